using BubbleBay.Ads;
using Engine;
using Zorvani;

namespace BubbleBay.Tests.Ads;

/// <summary>
/// The manager's three roads to the LevelPlay back end, each with the build's own back ends and
/// freeze history over the test network (answering by itself): the wanted banner ends on screen.
/// </summary>
public sealed class LevelPlayRouteTests
{
    public static TheoryData<string, string, bool, int, AdNetwork> Routes => new()
    {
        { "the Russia region", "RU", false, 0, AdNetwork.LEVELPLAY },
        { "a forced debug region", "DE", true, 0, AdNetwork.LEVELPLAY },
        { "a stored freeze count with ActionWithANR 1", "DE", false, 2, AdNetwork.LEVELPLAY },
        { "no road: a German device without freezes", "DE", false, 0, AdNetwork.ADMOB },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void Each_road_plays_on_its_back_end(string road, string country, bool forceRussia, int storedFreezes, AdNetwork expected)
    {
        var store = SettingsStore.InMemory();
        if (storedFreezes > 0) store.SetInt(SystemControlZRV.PP_ANR_AMOUNT, storedFreezes);
        using var w = new AdsWorld(m =>
        {
            m.m_useBanner = m.m_useInterstitial = true;
            m.m_testAds = true;
            m.m_avoidNoAdsPhaseForTest = true;
            m.m_androidLevelPlayAppKey = " key42 ";
            m.m_forceDebugRegion = forceRussia;
            m.m_debugRegion = Region.RUSSIA;
        }, country: country, store: store);
        // The build's own back ends and freeze history in place of the scripted ones.
        AdsSystemFactory.UseBuildComponents();
        var network = LocalAdNetwork.For(w.Runtime, new NetworkConfig { StartDelaySeconds = 0.5 }, 1);
        network.Lockstep = true;
        var layer = TestAdLayer.Install(w.Runtime, network);

        w.Manager.ShowBanner(false);
        w.RemoteReady("""{ "ActionWithANR": 1 }""");
        w.RunFor(5);

        Assert.True(expected == w.Manager.GetSelectedAdNetwork(), road);
        Assert.True(w.Manager.IsSDKInitialized(), road);
        Assert.True(w.Manager.IsBannerShowing(), road);
        if (expected == AdNetwork.LEVELPLAY)
        {
            Assert.NotNull(w.Runtime.FindFirst<LevelPlayAdsSystem>());
            Assert.Null(w.Runtime.FindFirst<AdmobAdsSystem>());
            Assert.Equal("key42", layer.LevelPlay!.AppKey);
            Assert.True(layer.LevelPlay.Banner!.IsOnScreen);
            Assert.True(layer.LevelPlay.IsInterstitialReady());
            Assert.Null(w.Manager.CurrentAdPhase);
        }
        else Assert.Null(w.Runtime.FindFirst<LevelPlayAdsSystem>());
        Assert.Empty(w.Faults);
    }
}
