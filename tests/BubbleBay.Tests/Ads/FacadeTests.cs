/*
 * Checks AdsManager as the layer between the game and whichever advert back end the country
 * selects: LevelPlay for RU, AdMob otherwise. AdsWorld supplies a scripted back end that records
 * the calls it gets, and TakeCalls hands over those made since it was last asked. In the other
 * direction, the tests raise the back ends' static events and watch what the manager passes on.
 * StartBackend makes the back end and ReportStarted plays its report that the SDK is up, so the
 * calls come in that order. The listener counts show when the manager is attached to a back end's
 * events.
 */
using BubbleBay.Ads;
using Engine;
using Zorvani;

namespace BubbleBay.Tests.Ads;

/// <summary>The facade: the no-adverts gate, the wanted banner, reward routing, the tablet test and the relayed events.</summary>
public sealed class FacadeTests
{
    [Fact]
    public void A_banner_asked_for_before_the_sdk_started_is_shown_right_after_it_reports()
    {
        // This setting leaves out the no-adverts phase, so the missing SDK is the one thing that
        // can hold the banner back.
        using var w = new AdsWorld(m => m.m_avoidNoAdsPhaseForTest = true);
        w.Manager.ShowBanner(false);
        var backend = w.StartBackend();
        Assert.Empty(backend.TakeCalls());
        var order = new List<string>();
        // The listener notes which calls the back end had at the moment of the event. "event:"
        // with nothing after it means that listeners hear of the start before the waiting banner
        // is requested.
        AdsManager.OnSDKInitialized += () => order.Add("event:" + string.Join(",", backend.Calls.Where(c => c != "Initialize")));
        backend.ReportStarted();
        Assert.Equal(["event:"], order);
        Assert.Equal(["ShowBanner(False)"], backend.TakeCalls());
    }

    [Fact]
    public void The_no_ads_phase_holds_banners_and_interstitials_back_and_its_end_shows_the_wanted_banner()
    {
        using var w = new AdsWorld();
        var backend = w.StartBackend();
        backend.ReportStarted();
        // The back end has an interstitial ready, so the false answers below come from the phase
        // and not from a missing advert.
        backend.InterstitialReady = true;
        Assert.Equal(AdPhase.NO_ADS, w.Manager.CurrentAdPhase);

        w.Manager.ShowBanner(true);
        w.Manager.ShowInterstitialAd();
        w.Manager.ShowAppOpenAd();
        // A destroy followed by a new request leaves the wish at collapsible, and neither call
        // reaches the back end while the phase lasts.
        w.Manager.DestroyBanner();
        w.Manager.ShowBanner(true);
        Assert.False(w.Manager.IsInterstitialAdLoaded() || w.Manager.WillInterstitialBeShown() || w.Manager.IsAppOpenAdLoaded());
        // Rewarded formats are not held back.
        w.Manager.ShowRewarded();
        Assert.Equal(["ShowRewarded"], backend.TakeCalls());
        Assert.Equal(BannerType.COLLAPSIBLE, w.Manager.m_currentBanner);

        // Long enough to leave the no-adverts phase. The waiting banner is then shown by the
        // manager itself, but the interstitial and app-open requests made earlier are dropped and
        // not replayed, so one call is expected.
        w.RunFor(100);
        Assert.Equal(AdPhase.HIGH_CPM, w.Manager.CurrentAdPhase);
        Assert.Equal(["ShowBanner(True)"], backend.TakeCalls());
        w.Manager.ShowInterstitialAd();
        Assert.True(w.Manager.WillInterstitialBeShown());
        Assert.Equal(["ShowInterstitialAd"], backend.TakeCalls());
    }

    [Fact]
    public void Hiding_the_banner_during_no_ads_clears_the_wish_so_the_phase_change_shows_nothing()
    {
        using var w = new AdsWorld();
        var backend = w.StartBackend();
        backend.ReportStarted();
        w.Manager.ShowBanner(false);
        // Hiding is not passed to the back end in this phase either; it sets the wanted banner to
        // NONE, and that is what the phase change looks at later.
        w.Manager.HideBanner();
        w.RunFor(100);
        Assert.Equal(AdPhase.HIGH_CPM, w.Manager.CurrentAdPhase);
        Assert.Empty(backend.TakeCalls());
        Assert.Equal(BannerType.NONE, w.Manager.m_currentBanner);
    }

    [Fact]
    public void LevelPlay_is_asked_for_a_plain_banner_while_the_wish_stays_collapsible_and_has_no_admob_formats()
    {
        using var w = new AdsWorld(country: "RU");
        var backend = w.StartBackend();
        Assert.Null(w.Manager.CurrentAdPhase);   // no phases: nothing is held back
        // The wish and the request part ways here: m_currentBanner keeps COLLAPSIBLE, while the
        // back end is asked with false.
        w.Manager.ShowBanner(true);
        Assert.Equal(BannerType.COLLAPSIBLE, w.Manager.m_currentBanner);
        var rewards = 0;
        w.Manager.ShowRewarded(() => rewards++);
        // With this back end the call stops before it touches the reward callback. On AdMob the
        // same call without a callback clears it, as the next test shows.
        w.Manager.ShowRewardedInterstitial();
        w.Manager.ShowAppOpenAd();
        w.Manager.SetAppPausedInternally();
        Assert.False(w.Manager.IsRewardedInterstitialAdLoaded() || w.Manager.IsAppOpenAdLoaded());
        Assert.Equal(["ShowBanner(False)", "ShowRewarded"], backend.TakeCalls());
        // The earlier callback is left in place.
        LevelPlayAdsSystem.RaiseRewardEarned();
        Assert.Equal(1, rewards);
    }

    /// <summary>
    /// A reward goes either to the callback of the latest show call or, when that call gave none,
    /// to OnRewardEarned, never to both. The callback is not used up by a reward, so two rewards
    /// after one show call run it twice.
    /// </summary>
    [Fact]
    public void A_reward_goes_to_the_last_callback_until_a_show_call_changes_it()
    {
        using var w = new AdsWorld(m => m.m_avoidNoAdsPhaseForTest = true);
        var backend = w.StartBackend();
        var callback = 0;
        var listeners = 0;
        AdsManager.OnRewardEarned += () => listeners++;

        w.Manager.ShowRewarded(() => callback++);
        AdmobAdsSystem.RaiseRewardEarned();
        AdmobAdsSystem.RaiseRewardEarned();   // a second reward without a new show call
        Assert.Equal((2, 0), (callback, listeners));

        w.Manager.ShowRewardedInterstitial();   // AdMob: clears the callback
        AdmobAdsSystem.RaiseRewardEarned();
        Assert.Equal((2, 1), (callback, listeners));

        // The new callback adds 10, so the total goes from 2 to 12 and shows which callback ran.
        // The plain ShowRewarded after it clears the callback, and the last reward raises
        // listeners from 1 to 2.
        w.Manager.ShowRewardedInterstitial(() => callback += 10);
        AdmobAdsSystem.RaiseRewardEarned();
        w.Manager.ShowRewarded();
        AdmobAdsSystem.RaiseRewardEarned();
        Assert.Equal((12, 2), (callback, listeners));
        Assert.Equal(["ShowRewarded", "ShowRewardedInterstitial", "ShowRewardedInterstitial", "ShowRewarded"], backend.TakeCalls());
    }

    [Theory]
    [InlineData("banner", new[] { AdFormat.BANNER, (AdFormat)99 })]   // a value outside the enumeration answers the banner setting
    [InlineData("interstitial", new[] { AdFormat.INTERSTITIAL })]
    [InlineData("rewarded", new[] { AdFormat.REWARDED })]
    [InlineData("rewardedInterstitial", new[] { AdFormat.REWARDED_INTERSTITIAL })]
    [InlineData("appOpen", new[] { AdFormat.APP_OPEN_AD })]
    public void Each_format_answers_its_own_setting(string setting, AdFormat[] answering)
    {
        // One setting is on in each row and the rest are off, so a format that read the wrong
        // setting would be missing from the answers or turn up as an extra.
        using var w = new AdsWorld(m =>
        {
            m.m_useBanner = setting == "banner";
            m.m_useInterstitial = setting == "interstitial";
            m.m_useRewarded = setting == "rewarded";
            m.m_useRewardedInterstitial = setting == "rewardedInterstitial";
            m.m_useAppOpenAd = setting == "appOpen";
        });
        // The value outside the enumeration is added last, which is why it follows BANNER in the
        // expected list.
        var all = Enum.GetValues<AdFormat>().Append((AdFormat)99);
        Assert.Equal(answering, all.Where(w.Manager.IsUsingAdFormat));
    }

    /// <summary>
    /// The diagonal is the pixel diagonal divided by the dpi: 2048 by 1536 gives 2560, and 2560 /
    /// 264 is about 9.7 in. The last two rows each fail on one condition alone: 1280 by 800 has a
    /// tablet's aspect but is too small, and 2000 by 1000 at 100 dpi is over 22 in but not below
    /// aspect 2.
    /// </summary>
    [Theory]
    [InlineData(2048, 1536, 264, true)]    // aspect 1.33, diagonal 9.7 in
    [InlineData(1536, 2048, 264, true)]    // either way round
    [InlineData(2400, 1080, 400, false)]   // aspect 2.22
    [InlineData(1280, 800, 240, false)]    // aspect 1.6 but a 6.3 in diagonal
    [InlineData(2000, 1000, 100, false)]   // aspect exactly 2: not below it
    public void A_tablet_has_a_squarish_screen_with_a_long_diagonal(int width, int height, float dpi, bool tablet)
    {
        using var w = new AdsWorld(screen: new ScreenInfo { Width = width, Height = height, Dpi = dpi });
        Assert.Equal(tablet, AdsManager.IsTablet());
    }

    [Fact]
    public void Every_admob_event_is_relayed_with_its_arguments_until_the_manager_is_disabled()
    {
        using var w = new AdsWorld(m => m.m_avoidNoAdsPhaseForTest = true);
        w.StartBackend();
        // Recording starts once the back end exists and before anything is raised, so the list
        // holds the events raised below and can be compared whole, order included.
        var seen = Listen();
        var value = new AdValue(1500, "EUR");
        AdmobAdsSystem.RaiseSDKInitialized();
        AdmobAdsSystem.RaiseLogSent("from the back end", AdLogContext.BANNER);
        AdmobAdsSystem.RaisePaidEvent(value, "Adapter");
        AdmobAdsSystem.RaiseBannerLoaded();
        AdmobAdsSystem.RaiseBannerFailedToLoad();
        AdmobAdsSystem.RaiseBannerShown();
        AdmobAdsSystem.RaiseBannerClicked();
        AdmobAdsSystem.RaiseInterstitialLoaded();
        AdmobAdsSystem.RaiseInterstitialClosed();
        AdmobAdsSystem.RaiseInterstitialClicked();
        AdmobAdsSystem.RaiseRewardEarned();
        AdmobAdsSystem.RaiseRewardedLoaded();
        AdmobAdsSystem.RaiseRewardedClicked();
        AdmobAdsSystem.RaiseRewardedInterstitialLoaded();
        AdmobAdsSystem.RaiseRewardedInterstitialClicked();
        AdmobAdsSystem.RaiseAppOpenAdLoaded();
        AdmobAdsSystem.RaiseAppOpenAdClosed();
        AdmobAdsSystem.RaiseAppOpenAdClicked();
        AdmobAdsSystem.RaiseAdStateChanged(AdFormat.INTERSTITIAL, true);
        Assert.Equal(
        [
            "SDKInitialized", "LogSent BANNER from the back end", "PaidEvent_Admob 1500 EUR Adapter", "BannerLoaded", "BannerFailedToLoad",
            "BannerShown", "BannerClicked", "InterstitialLoaded", "InterstitialClosed", "InterstitialClicked", "RewardEarned",
            "RewardedLoaded", "RewardedClicked", "RewardedInterstitialLoaded", "RewardedInterstitialClicked", "AppOpenAdLoaded",
            "AppOpenAdClosed", "AppOpenAdClicked", "AdStateChanged INTERSTITIAL True",
        ], seen);
        // A back end's line is also written to the debug log by the manager.
        Assert.Contains("from the back end", w.Log.Lines);
        // One listener per event shows that nothing was missed or attached twice, and zero on the
        // other back end shows that the manager attaches just to the one in use.
        Assert.All(AdmobAdsSystem.ListenerCounts(), n => Assert.Equal(1, n));
        Assert.All(LevelPlayAdsSystem.ListenerCounts(), n => Assert.Equal(0, n));

        // The back ends' events are static and would go on calling a manager that is switched off,
        // so disabling has to detach each handler. The test's own listeners stay attached, which
        // makes the empty list below meaningful.
        w.Manager.SceneObject.SetActive(false);
        Assert.All(AdmobAdsSystem.ListenerCounts(), n => Assert.Equal(0, n));
        seen.Clear();
        AdmobAdsSystem.RaiseBannerLoaded();
        Assert.Empty(seen);
    }

    /// <summary>
    /// LevelPlay has no rewarded-interstitial or app-open events, so this list is shorter than
    /// AdMob's. Its paid event carries impression data, recognised here by the auction id.
    /// </summary>
    [Fact]
    public void Every_levelplay_event_is_relayed_with_its_arguments()
    {
        using var w = new AdsWorld(country: "RU");
        w.StartBackend();
        var seen = Listen();
        var impression = new ImpressionData(AuctionId: "a1", Revenue: 0.02);
        LevelPlayAdsSystem.RaiseSDKInitialized();
        LevelPlayAdsSystem.RaiseLogSent("lp line", AdLogContext.INTERSTITIAL);
        LevelPlayAdsSystem.RaiseImpressionDataReady(impression);
        LevelPlayAdsSystem.RaiseBannerLoaded();
        LevelPlayAdsSystem.RaiseBannerFailedToLoad();
        LevelPlayAdsSystem.RaiseBannerShown();
        LevelPlayAdsSystem.RaiseBannerClicked();
        LevelPlayAdsSystem.RaiseInterstitialLoaded();
        LevelPlayAdsSystem.RaiseInterstitialClosed();
        LevelPlayAdsSystem.RaiseInterstitialClicked();
        LevelPlayAdsSystem.RaiseRewardEarned();
        LevelPlayAdsSystem.RaiseRewardedLoaded();
        LevelPlayAdsSystem.RaiseRewardedClicked();
        LevelPlayAdsSystem.RaiseAdStateChanged(AdFormat.BANNER, false);
        Assert.Equal(
        [
            "SDKInitialized", "LogSent INTERSTITIAL lp line", "PaidEvent_LevelPlay a1", "BannerLoaded", "BannerFailedToLoad",
            "BannerShown", "BannerClicked", "InterstitialLoaded", "InterstitialClosed", "InterstitialClicked", "RewardEarned",
            "RewardedLoaded", "RewardedClicked", "AdStateChanged BANNER False",
        ], seen);
        Assert.All(LevelPlayAdsSystem.ListenerCounts(), n => Assert.Equal(1, n));
        Assert.All(AdmobAdsSystem.ListenerCounts(), n => Assert.Equal(0, n));
        // Here the manager is destroyed and not just disabled, and after one frame its handlers
        // must be gone as well.
        w.Runtime.Destroy(w.Manager);
        w.Step();
        Assert.All(LevelPlayAdsSystem.ListenerCounts(), n => Assert.Equal(0, n));
    }

    [Theory]
    [InlineData("RU")]
    [InlineData("DE")]
    public void A_second_Initialize_makes_no_second_back_end_and_enabling_again_listens_again(string country)
    {
        using var w = new AdsWorld(country: country);
        var made = 0;
        // The factory in place is kept and wrapped, so the scripted back end is still the one made
        // while the calls are counted. The wrapping has to come before StartBackend, which uses
        // the factory.
        var make = country == "RU" ? AdsSystemFactory.LevelPlay! : AdsSystemFactory.AdMob!;
        if (country == "RU") AdsSystemFactory.LevelPlay = o => { made++; return make(o); };
        else AdsSystemFactory.AdMob = o => { made++; return make(o); };
        w.StartBackend();
        w.Manager.Initialize();
        // Leaves time for a back end that would be made some frames after the second Initialize,
        // so a late duplicate would be caught too.
        w.RunFor(5);
        Assert.Equal(1, made);
        Assert.Single(w.Runtime.FindAll<ScriptedAdsSystem>());
        // A function and not a stored array, because the counts have to be read afresh after each
        // change below.
        int[] Counts() => country == "RU" ? LevelPlayAdsSystem.ListenerCounts() : AdmobAdsSystem.ListenerCounts();
        Assert.All(Counts(), n => Assert.Equal(1, n));

        w.Manager.SceneObject.SetActive(false);
        Assert.All(Counts(), n => Assert.Equal(0, n));
        w.Manager.SceneObject.SetActive(true);
        Assert.All(Counts(), n => Assert.Equal(1, n));
        // Exactly one entry is expected: none would mean that enabling did not attach the manager
        // again, and two that it attached twice.
        var seen = Listen();
        if (country == "RU") LevelPlayAdsSystem.RaiseBannerLoaded();
        else AdmobAdsSystem.RaiseBannerLoaded();
        Assert.Equal(["BannerLoaded"], seen);
    }

    [Fact]
    public void Raising_any_event_without_listeners_does_nothing()
    {
        // No back end is started in this world, so the manager has not attached itself to either
        // set of events. Raising them must not throw, and the line stays out of the debug log
        // because the manager is what writes it there.
        using var w = new AdsWorld();
        AdmobAdsSystem.RaiseRewardEarned();
        LevelPlayAdsSystem.RaiseImpressionDataReady(new ImpressionData());
        AdmobAdsSystem.RaiseLogSent("nobody listens", AdLogContext.GENERAL);
        Assert.DoesNotContain("nobody listens", w.Log.Lines);
    }

    /// <summary>Records every relayed manager event in order.</summary>
    private static List<string> Listen()
    {
        // The handlers go onto static events and are not taken off here, so a test calls this once
        // and clears the list when it needs a fresh start.
        var seen = new List<string>();
        AdsManager.OnSDKInitialized += () => seen.Add("SDKInitialized");
        // Other log lines can pass through this event, so just the two texts the tests raise are
        // kept; anything more would upset the exact comparison of the lists.
        AdsManager.OnLogSent += (log, context) => { if (log is "from the back end" or "lp line") seen.Add($"LogSent {context} {log}"); };
        // The arguments are written into the entry, so a value lost or swapped on the way shows up
        // as a different string: 1500 with EUR and "Adapter" reads "PaidEvent_Admob 1500 EUR
        // Adapter".
        AdsManager.OnPaidEvent_Admob += (v, adapter) => seen.Add($"PaidEvent_Admob {v.Value} {v.CurrencyCode} {adapter}");
        AdsManager.OnPaidEvent_LevelPlay += d => seen.Add($"PaidEvent_LevelPlay {d.AuctionId}");
        AdsManager.OnBannerLoaded += () => seen.Add("BannerLoaded");
        AdsManager.OnBannerFailedToLoad += () => seen.Add("BannerFailedToLoad");
        AdsManager.OnBannerShown += () => seen.Add("BannerShown");
        AdsManager.OnBannerClicked += () => seen.Add("BannerClicked");
        AdsManager.OnInterstitialLoaded += () => seen.Add("InterstitialLoaded");
        AdsManager.OnInterstitialClosed += () => seen.Add("InterstitialClosed");
        AdsManager.OnInterstitialClicked += () => seen.Add("InterstitialClicked");
        AdsManager.OnRewardEarned += () => seen.Add("RewardEarned");
        AdsManager.OnRewardedLoaded += () => seen.Add("RewardedLoaded");
        AdsManager.OnRewardedClicked += () => seen.Add("RewardedClicked");
        AdsManager.OnRewardedInterstitialLoaded += () => seen.Add("RewardedInterstitialLoaded");
        AdsManager.OnRewardedInterstitialClicked += () => seen.Add("RewardedInterstitialClicked");
        AdsManager.OnAppOpenAdLoaded += () => seen.Add("AppOpenAdLoaded");
        AdsManager.OnAppOpenAdClosed += () => seen.Add("AppOpenAdClosed");
        AdsManager.OnAppOpenAdClicked += () => seen.Add("AppOpenAdClicked");
        AdsManager.OnAdStateChanged += (f, loaded) => seen.Add($"AdStateChanged {f} {loaded}");
        return seen;
    }
}
