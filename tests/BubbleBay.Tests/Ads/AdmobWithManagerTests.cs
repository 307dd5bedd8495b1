/*
 * Sends banner requests the whole way from the ads manager through the AdMob back end to a network
 * view and the strip drawn for it. The private Run class puts the real back end, a scripted
 * network and a drawing layer into the shared ads rig. A test hands over the remote settings,
 * steps until the back end has asked the network to start, and then releases the start and the
 * loads by hand. Each release is followed by a frame, in which the game sees the result.
 */
using BubbleBay.Ads;
using Engine;
using Zorvani;

namespace BubbleBay.Tests.Ads;

/// <summary>
/// The game's ads manager driving the real AdMob back end over the scripted test network: the
/// start-up order, the wanted banner, and the banner once the advert-free time is over.
/// </summary>
public sealed class AdmobWithManagerTests
{
    /// <summary>
    /// The unit the banner request is expected to carry, so a live unit reaching the network would
    /// fail the test.
    /// </summary>
    private const string TestBannerUnit = "ca-app-pub-3940256099942544/6300978111";

    /// <summary>The ads rig with the game's AdMob settings, the real back end and the scripted test network, settled after every frame.</summary>
    private sealed class Run : AdsWorld
    {
        public Run() : base(Game, screen: new ScreenInfo { Width = 1280, Height = 720, Dpi = 96 })
        {
            // The factory is static and runs only when the manager makes its back end, so Admob
            // stays null until then.
            AdsSystemFactory.AdMob = o => Admob = o.AddComponent(new AdmobAdsSystem());
            // Scripted makes starts and loads wait for a release, which lets a test act while an
            // answer is outstanding.
            Network = LocalAdNetwork.For(Runtime, new NetworkConfig { Scripted = true }, 5);
            Layer = TestAdLayer.Install(Runtime, Network, GameAds.BannerTier);
        }

        /// <summary>
        /// Copies the game's own values field by field onto the rig's manager. A setting added to
        /// GameAds has no effect in these tests until it is copied here as well.
        /// </summary>
        private static void Game(AdsManager m)
        {
            var game = GameAds.CreateAdsManager();
            m.m_testAds = game.m_testAds;
            m.m_tagForChildDirectedTreatment = game.m_tagForChildDirectedTreatment;
            m.m_useBanner = game.m_useBanner;
            m.m_useInterstitial = game.m_useInterstitial;
            m.m_admobIdsAndroid = game.m_admobIdsAndroid;
            m.m_detectANR = false;
        }

        public LocalAdNetwork Network { get; }
        public TestAdLayer Layer { get; }
        public AdmobAdsSystem? Admob { get; private set; }
        /// <summary>
        /// The newest view; reading it before a banner has been requested throws, as the list is
        /// empty.
        /// </summary>
        public LocalBannerView View => Network.Views[^1];

        protected override void AfterFrame() => Assert.True(Network.WaitIdle());

        /// <summary>
        /// The release runs on a worker thread, as a network's callbacks can, and the wait makes
        /// sure it has finished before the frame that handles it.
        /// </summary>
        public void Release(Action<LocalAdNetwork> release)
        {
            NetworkRig.OnWorker(() => release(Network));
            Assert.True(Network.WaitIdle());
            Step();
        }

        /// <summary>Frames until the back end has asked the network to start.</summary>
        public void UntilNetworkStarting()
        {
            // Stops after 1800 frames, 30 seconds, so a start that is never asked for fails the
            // check below instead of looping for ever.
            for (var i = 0; i < 60 * 30 && Network.StartCalls == 0; i++) Step();
            Assert.Equal(1, Network.StartCalls);
        }
    }

    [Fact]
    public void A_banner_wanted_while_the_network_starts_is_requested_once_and_the_managers_replay_is_cancelled()
    {
        using var run = new Run();
        run.RemoteReady("{\"TimeNoAds\": 0}");
        run.UntilNetworkStarting();
        run.Manager.ShowBanner(false);
        var before = run.AdLines.Count;

        run.Release(n => n.ReleaseStart());

        // Each show logs Banner ENABLED before it is checked, so the line appears twice. The first
        // show sends the request; the second is the manager's replay, cancelled because the banner
        // is already running.
        Assert.Equal(
        [
            "[OnGMAInitializedEvent]: version 1.0.0-local",
            "Banner ENABLED", "Requesting banner...", "HIGH_CPM",
            "Banner ENABLED", "Banner already requested (banner system running). Show banner cancelled",
            // Then the same frame's request pass stocks the game's interstitial.
            "Requesting interstitial...", "HIGH_CPM",
        ], run.AdLines.Skip(before).ToArray());
        Assert.Single(run.Network.Views);
        Assert.Equal(TestBannerUnit, run.View.UnitId);
        Assert.Equal("1", run.View.Queries.Single().Extra("npa"));
        Assert.Equal(new AudienceSettings { ChildDirected = true, MaxContentRating = ContentRating.G, UnderAgeOfConsent = null }, run.Network.Audience);
        Assert.Empty(run.Faults);
    }

    [Fact]
    public void After_the_advert_free_time_the_wanted_banner_is_drawn_at_the_bottom_with_its_tier_for_testers()
    {
        using var run = new Run();
        TestAdLayer.ShowDetails = true;
        run.RemoteReady("{\"TimeNoAds\": 20, \"TimeHighCPM\": 20, \"TimeMediumCPM\": 20}");
        run.UntilNetworkStarting();
        run.Release(n => n.ReleaseStart());
        run.Manager.ShowBanner(false); // the menu's request, held back while no adverts are shown
        var start = run.Time;

        run.Step(60 * 15);
        Assert.Empty(run.Network.Views);
        // The 20 seconds without adverts began before start was read, so the banner may come a
        // little early by this count. The range of 15 to 21 allows for that, and the loop gives up
        // after 10 more seconds.
        for (var i = 0; i < 60 * 10 && run.Network.Views.Count == 0; i++) run.Step();
        Assert.Equal(AdPhase.HIGH_CPM, run.Manager.CurrentAdPhase);
        Assert.InRange(run.Time - start, 15, 21);

        run.Release(n => n.ReleaseLoad(run.View));
        Assert.True(run.Manager.IsBannerShowing());
        var strip = run.Layer.StripOf(run.View)!;
        Assert.True(strip.ActiveInHierarchy);
        var rect = strip.GetComponent<UiRect>()!.ScreenRect;
        // The strip's lower edge must meet the bottom of the 720-high screen given to the base
        // class, and its width the full 1280, each within half a pixel.
        Assert.Equal(720, rect.Y + rect.Height, 0.5f);
        Assert.Equal(1280, rect.Width, 0.5f);
        Assert.Contains(strip.GetComponentsInChildren<Label>(), l => l.Text.Contains("HIGH_CPM", StringComparison.Ordinal));
        Assert.Equal(0.075f, run.Manager.GetBannerHeight());
        Assert.Empty(run.Faults);
    }
}
