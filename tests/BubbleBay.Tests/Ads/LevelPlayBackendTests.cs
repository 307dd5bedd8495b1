/*
 * Drives LevelPlayAdsSystem through a LevelPlayRig, which joins the back end, a scripted SDK and
 * network, fake settings and a virtual clock. A test usually calls Started, acts on the back end,
 * lets the network answer with a Fill, Fail or Release helper, and then compares what was
 * recorded. Lines holds the log texts, EventNames the raised events and Trail both in order with
 * their threads; Forget empties the record, so a later check sees just what followed it. T in the
 * test names is Settings.TimeBetweenAdRequests, which spaces out loads and retries.
 */
using BubbleBay.Ads;
using Engine;
using Zorvani;

namespace BubbleBay.Tests.Ads;

/// <summary>
/// The LevelPlay back end over the test network's second front end, scripted: start-up, the
/// banner system, heights, the interstitial pass and the interval, rewarded videos, and where
/// the callbacks land (the main thread, in the frame after their release).
/// </summary>
public sealed class LevelPlayBackendTests
{
    /// <summary>
    /// Logged when ShowBanner finds a banner that has already loaded. Only the new request is
    /// cancelled: the existing banner is still put on screen.
    /// </summary>
    private const string AlreadyRequested = "Banner already requested (banner system running). Show banner cancelled";

    // ---------------------------------------------------------------- start-up

    [Theory]
    [InlineData(true, "  key42 \t", "true")]
    [InlineData(false, "key42", "false")]
    public void Start_up_sends_child_directed_metadata_both_ways_and_the_trimmed_key(bool child, string key, string metadata)
    {
        // Both rows expect "key42", so the padded key proves the trimming. The false row proves
        // that the metadata is sent as "false" and not simply left out.
        using var rig = new LevelPlayRig(new FakeLevelPlaySettings { TagForChildDirectedTreatment = child, LevelPlayAppKey = key });
        rig.Backend.Initialize();

        Assert.Equal(metadata, rig.Sdk.MetaData["is_child_directed"]);
        Assert.Equal("key42", rig.Sdk.AppKey);
        Assert.Equal(1, rig.Sdk.IntegrationChecks);
        Assert.Equal(["Initializing LevelPlay SDK...", "[Init IronSource]: key42"], rig.Lines);
        Assert.All(rig.Logs, l => Assert.Equal(AdLogContext.GENERAL, l.Context));
        // Initialize reports each format as not ready before the SDK has answered, so listeners
        // begin from a known state.
        Assert.Equal(["State:BANNER:False", "State:INTERSTITIAL:False", "State:REWARDED:False", "State:REWARDED_INTERSTITIAL:False", "State:APP_OPEN_AD:False"], rig.EventNames);
        // Initialize merely asks for the start; the flag turns true only once the SDK's report has
        // been handled.
        Assert.False(rig.Backend.IsSDKInitialized());
    }

    [Fact]
    public void A_banner_wanted_before_start_up_is_asked_for_after_the_start_up_event()
    {
        using var rig = new LevelPlayRig();
        rig.Backend.Initialize();
        rig.Forget();
        // The request is refused, but the wish is kept: "Banner ENABLED" is logged before the
        // refusal, and start-up acts on it later.
        rig.Backend.ShowBanner(false);
        Assert.Equal(["Banner ENABLED", "SDK not initialized. Show banner cancelled"], rig.Lines);
        rig.Forget();

        rig.Sdk.ReleaseStart();
        Assert.False(rig.Backend.IsSDKInitialized()); // the report comes in the next frame
        rig.Step();

        // SDKInitialized is raised before the kept wish is carried out, so a listener hears of the
        // start before any banner request. "Banner ENABLED" appears a second time because the show
        // is run again from its beginning.
        Assert.Equal(
        [
            "log: [OnLevelPlayInitializedEvent]: plugin version: 1.0.0-local, engine version: " + rig.Sdk.EngineVersion,
            "SDKInitialized",
            "log: Banner ENABLED",
            "log: Requesting banner...",
        ], rig.Trail.Select(t => t.What));
        Assert.NotNull(rig.Sdk.Banner);
    }

    /// <summary>
    /// Mixes banner, interstitial and rewarded callbacks in one run, then checks the thread stored
    /// with each log line and event. A callback handled directly where the network raises it could
    /// reach engine objects from another thread.
    /// </summary>
    [Fact]
    public void Every_callback_comes_on_the_main_thread_in_the_frame_after_its_release()
    {
        using var rig = new LevelPlayRig(new FakeLevelPlaySettings { UseInterstitial = true, UseRewarded = true });
        rig.Started();
        // The banner is asked for first so that its load is pending when FillBanner answers it.
        rig.Backend.ShowBanner(false);
        rig.FillBanner();
        rig.Step(); // the pass asks for an interstitial
        rig.FillFullScreen(FullScreenFormat.Interstitial);
        rig.FillFullScreen(FullScreenFormat.Rewarded);
        rig.Backend.ShowInterstitialAd();
        rig.Step();
        rig.CloseOnScreen();

        Assert.Contains("[Banner.OnLoadedEvent]", rig.Lines);
        Assert.Contains("[Interstitial.OnAdReadyEvent]", rig.Lines);
        Assert.Contains("[Rewarded.OnAdAvailable]", rig.Lines);
        Assert.Contains("[Interstitial.OnClosedEvent]", rig.Lines);
        Assert.Contains("Impression:interstitial:0.0015", rig.EventNames);
        Assert.All(rig.Trail, t => Assert.Equal(rig.Net.MainThreadId, t.Thread));
    }

    // ---------------------------------------------------------------- banners

    [Fact]
    public void ShowBanner_with_true_behaves_exactly_as_with_false()
    {
        // Each call gets a fresh rig and returns the whole trail plus the banner's final size,
        // position and visibility. Comparing the two results therefore covers load, hide and
        // second show without naming a single expected line.
        string[] Run(bool collapsible)
        {
            using var rig = new LevelPlayRig().Started();
            rig.Forget();
            rig.Backend.ShowBanner(collapsible);
            rig.FillBanner();
            rig.Backend.HideBanner();
            rig.Backend.ShowBanner(collapsible);
            return [.. rig.Trail.Select(t => t.What), $"{rig.Sdk.Banner!.Size} {rig.Sdk.Banner.Position} {rig.Sdk.Banner.IsOnScreen}"];
        }

        Assert.Equal(Run(false), Run(true));
    }

    /// <summary>
    /// The back end does not remember that a load is under way, so each show logs a request. The
    /// SDK drops the second one, which is why there are two log lines but one view, one query and
    /// one loaded event.
    /// </summary>
    [Fact]
    public void Two_shows_before_the_first_load_ask_twice_and_the_network_keeps_one_load()
    {
        using var rig = new LevelPlayRig().Started();
        rig.Forget();
        rig.Backend.ShowBanner(false);
        rig.Backend.ShowBanner(false);

        Assert.Equal(["Banner ENABLED", "Requesting banner...", "Banner ENABLED", "Requesting banner..."], rig.Lines);
        Assert.Equal(1, rig.Sdk.IgnoredBannerLoads);
        Assert.Single(rig.Network.Views);
        Assert.Single(rig.Sdk.Banner!.Queries);
        rig.FillBanner();
        Assert.Single(rig.EventNames, "BannerLoaded");
    }

    [Fact]
    public void A_banner_hidden_while_it_loads_is_loaded_hidden_without_OnBannerShown()
    {
        using var rig = new LevelPlayRig().Started();
        rig.Backend.ShowBanner(false);
        rig.Backend.HideBanner();
        rig.Forget();
        rig.FillBanner();

        // The whole trail is compared, so a shown event raised after the load would fail here.
        Assert.Equal(["log: [Banner.OnLoadedEvent]", "State:BANNER:True", "BannerLoaded"], rig.Trail.Select(t => t.What));
        Assert.False(rig.Backend.IsBannerShowing());
        Assert.False(rig.Sdk.Banner!.IsOnScreen);

        // Shown again: displayed at once without a load or an event, while the belief stays false.
        rig.Forget();
        // With the banner loaded, this show needs no network answer. IsBannerShowing and the SDK's
        // IsOnScreen disagree from here on, so the former does not tell whether a strip is
        // visible.
        rig.Backend.ShowBanner(false);
        rig.Step();
        Assert.Equal(["Banner ENABLED", AlreadyRequested], rig.Lines);
        Assert.Empty(rig.EventNames);
        Assert.True(rig.Sdk.Banner.IsOnScreen);
        Assert.False(rig.Backend.IsBannerShowing());
    }

    /// <summary>
    /// Here the failure comes after a successful load, unlike a failed first load, which is
    /// requested again. The single query at the end shows that the back end leaves a running banner
    /// system alone.
    /// </summary>
    [Fact]
    public void A_failure_while_the_banner_runs_hidden_retries_silently_and_asks_for_nothing()
    {
        using var rig = new LevelPlayRig().Started();
        rig.Backend.ShowBanner(false);
        rig.FillBanner();
        rig.Backend.HideBanner();
        rig.Forget();
        // The log line takes just the failure's message; the code 3 does not appear in it.
        rig.FailBanner(new LoadFailure(3, "No fill."));
        Assert.Equal(["[Banner.OnFailedToLoadEvent]: No fill."], rig.Lines);

        // Runs past T, when a retry would be due, so an unwanted request would have shown up by
        // now.
        rig.Net.RunFor(rig.Settings.TimeBetweenAdRequests + 1);
        Assert.Equal(["[Banner.OnFailedToLoadEvent]: No fill."], rig.Lines);
        Assert.Single(rig.Sdk.Banner!.Queries);
    }

    [Fact]
    public void A_failed_first_load_is_asked_for_again_after_T_and_destroy_stops_the_retry()
    {
        using var rig = new LevelPlayRig().Started();
        rig.Backend.ShowBanner(false);
        rig.Forget();
        // A failure without details is allowed: the line then ends after the colon and the event
        // is still raised.
        rig.FailBanner(null);
        Assert.Equal(["[Banner.OnFailedToLoadEvent]: "], rig.Lines);
        Assert.Equal(["BannerFailedToLoad"], rig.EventNames);

        // The small margin carries the clock just past T, the moment the retry falls due.
        rig.Net.RunFor(rig.Settings.TimeBetweenAdRequests + 0.1);
        Assert.Equal("Requesting banner...", rig.Lines[^1]);
        Assert.Equal(2, rig.Sdk.Banner!.Queries.Count);

        rig.FailBanner(null);
        // A second failure has just set up another retry. Destroying the banner must cancel it, or
        // the banner would come back after T without anyone asking.
        rig.Backend.DestroyBanner();
        rig.Forget();
        rig.Net.RunFor(rig.Settings.TimeBetweenAdRequests + 1);
        Assert.Empty(rig.Lines);
        Assert.Null(rig.Sdk.Banner);
    }

    /// <summary>
    /// The fraction is units × (dpi / 160) / screen height: BANNER at 480 dpi gives 50 × 3 / 2400 =
    /// 0.0625, and RECTANGLE at 320 dpi gives 250 × 2 / 1280 = 0.390625. SMART uses 90 units on a
    /// screen taller than 720 × density and 50 otherwise. That threshold takes the density rounded
    /// to a whole number, while the height keeps it unrounded, hence the 2.5f and 1.5f in the rows
    /// at 400 and 240 dpi.
    /// </summary>
    public static TheoryData<LevelPlayBannerSize, float, int, float> Heights => new()
    {
        { LevelPlayBannerSize.BANNER, 480, 2400, 0.0625f },
        { LevelPlayBannerSize.SMART, 480, 2400, 0.1125f },          // 2400 > 3 × 720
        { LevelPlayBannerSize.SMART, 480, 1920, 0.078125f },        // 1920 ≤ 2160
        { LevelPlayBannerSize.RECTANGLE, 320, 1280, 0.390625f },
        { LevelPlayBannerSize.LARGE, 320, 1280, 2f * 90 / 1280 },
        // 400 and 240 dpi both count as 2 density steps (halves to even): the smart threshold is 1440.
        { LevelPlayBannerSize.SMART, 400, 1440, 2.5f * 50 / 1440 },
        { LevelPlayBannerSize.SMART, 400, 1441, 2.5f * 90 / 1441 },
        { LevelPlayBannerSize.SMART, 240, 1440, 1.5f * 50 / 1440 },
        { LevelPlayBannerSize.SMART, 240, 1441, 1.5f * 90 / 1441 },
        // An unknown preset counts as smart.
        { (LevelPlayBannerSize)9, 480, 2400, 0.1125f },
        // A screen with no height has no fraction to give.
        { LevelPlayBannerSize.BANNER, 480, 0, 0f },
    };

    [Theory]
    [MemberData(nameof(Heights))]
    public void The_banner_height_is_the_presets_units_over_the_screen_height(LevelPlayBannerSize size, float dpi, int height, float expected)
    {
        using var rig = new LevelPlayRig(new FakeLevelPlaySettings { LevelPlayBannerSize = size }, new ScreenInfo { Width = 1080, Height = height, Dpi = dpi });
        // The height is available without ReleaseStart, so a layout can reserve the space before
        // the SDK is up.
        rig.Backend.Initialize();
        Assert.Equal(expected, rig.Backend.GetBannerHeight());
        // UseBanner is read at each call, so switching it off after Initialize takes effect at
        // once.
        rig.Settings.UseBanner = false;
        Assert.Equal(0f, rig.Backend.GetBannerHeight());
    }

    // ---------------------------------------------------------------- interstitials and rewarded videos

    private static FakeLevelPlaySettings Interstitials() => new() { UseInterstitial = true };

    [Fact]
    public void The_pass_loads_at_once_and_again_only_T_after_the_last_load_began()
    {
        using var rig = new LevelPlayRig(Interstitials()).Started();
        // The frame of the start-up report already asked.
        Assert.Equal("Requesting interstitial...", rig.Lines[^1]);
        rig.Forget();
        // The first load began in the start-up frame, so T is counted from about here.
        var began = rig.Now;

        // A slow answer: the back end asks again once more than T has passed (the back end keeps no
        // outstanding-load marker); the network keeps the one load in flight.
        rig.RunUntil(began + rig.Settings.TimeBetweenAdRequests - 0.05);
        Assert.Empty(rig.Lines);
        // Ends 0.05 past T, just after the limit that the previous run stopped 0.05 short of.
        rig.Net.RunFor(0.1);
        Assert.Equal(["Requesting interstitial..."], rig.Lines);
        Assert.Equal(1, rig.Sdk.IgnoredInterstitialLoads);
        Assert.Single(rig.Network.PendingFullScreenLoads, p => p.Format == FullScreenFormat.Interstitial);

        rig.Forget();
        rig.FailFullScreen(FullScreenFormat.Interstitial, null);
        // A failed load reports the state as False and raises no failure event of its own, unlike
        // a banner.
        Assert.Equal(["log: [Interstitial.OnFailedToLoadEvent]: ", "State:INTERSTITIAL:False"], rig.Trail.Select(t => t.What));
        rig.Forget();
        // The failure does not hurry the next request; that still waits until T has passed since
        // the last load began.
        rig.Net.RunFor(rig.Settings.TimeBetweenAdRequests + 0.1);
        rig.FillFullScreen(FullScreenFormat.Interstitial);
        Assert.Equal(["Requesting interstitial...", "[Interstitial.OnAdReadyEvent]"], rig.Lines);
        Assert.Equal(["State:INTERSTITIAL:True", "InterstitialLoaded"], rig.EventNames);
        rig.Forget();
        rig.Net.RunFor(rig.Settings.TimeBetweenAdRequests * 3);
        Assert.Empty(rig.Lines); // one is ready: no more loads
    }

    /// <summary>
    /// The interval counts from the close and not from the show. Shown at 99 and closed at 100, the
    /// advert holds the next one back up to and including 130.
    /// </summary>
    [Fact]
    public void An_interstitial_closed_at_100_s_holds_the_next_back_at_130_s_and_shows_it_after()
    {
        using var rig = new LevelPlayRig(Interstitials()).Started();
        rig.FillFullScreen(FullScreenFormat.Interstitial);
        rig.RunUntil(99);
        rig.Backend.ShowInterstitialAd();
        // The opening is reported a frame after the show, so the state is read only after this
        // step.
        rig.Step();
        Assert.Equal(FullScreenState.OnScreen, rig.Sdk.Interstitial!.State);
        // The app is paused under the advert; the close comes at 100 s of engine time.
        rig.Runtime.SetCovered(false);
        rig.RunUntil(100);
        // Covered again before the close, so that the callback arrives while the app is paused, as
        // it does under a real advert.
        rig.Runtime.SetCovered(true);
        rig.CloseOnScreen();
        // The show at 99 lies outside the tolerance, so this passes only if the close sets the
        // time.
        Assert.Equal(100f, rig.Settings.LastFullScreenAdShown, 0.05f);
        Assert.Contains("InterstitialClosed", rig.EventNames);

        // Gives the pass a frame to ask for the next advert; without a pending load there would be
        // nothing to fill.
        rig.Step();
        rig.FillFullScreen(FullScreenFormat.Interstitial);
        rig.RunUntil(rig.Settings.LastFullScreenAdShown + 30);
        // At 30 the interval is reached but not exceeded, and that still refuses. The advert is
        // loaded by now, so the interval alone is the reason.
        Assert.False(rig.Backend.WillInterstitialBeShown());
        rig.Forget();
        rig.Backend.ShowInterstitialAd();
        Assert.Equal(["Max interstitial interval has not been reached. Show interstitial cancelled"], rig.Lines);

        rig.RunUntil(rig.Settings.LastFullScreenAdShown + 30.5);
        // WillInterstitialBeShown and ShowInterstitialAd must agree on both sides of the limit,
        // since a caller may ask the first before relying on the second.
        Assert.True(rig.Backend.WillInterstitialBeShown());
        rig.Forget();
        rig.Backend.ShowInterstitialAd();
        Assert.Equal(["Interstitial is loaded -> Showing interstitial..."], rig.Lines);
    }

    [Fact]
    public void A_rewarded_close_restarts_the_interval_and_the_reward_is_raised()
    {
        using var rig = new LevelPlayRig(new FakeLevelPlaySettings { UseInterstitial = true, UseRewarded = true }).Started();
        rig.FillFullScreen(FullScreenFormat.Interstitial);
        rig.FillFullScreen(FullScreenFormat.Rewarded);
        Assert.True(rig.Backend.IsRewardedAdLoaded());
        // True before the video, which proves that the later False comes from the rewarded close.
        Assert.True(rig.Backend.WillInterstitialBeShown());

        rig.Forget();
        rig.Backend.ShowRewarded();
        rig.Step();
        rig.CloseOnScreen();
        var closedAt = rig.Now;
        // The order matters to listeners: the video becomes unavailable as soon as it opens, and
        // the reward arrives before the close.
        Assert.Equal(
        [
            "Rewarded ad is loaded -> Showing rewarded ad...", "[Rewarded.OnAdOpenedEvent]", "[Rewarded.OnAdUnavailable]",
            "[Rewarded.OnAdRewardedEvent]", "[Rewarded.OnAdClosedEvent]",
        ], rig.Lines);
        Assert.Contains("RewardEarned", rig.EventNames);
        // Both formats write the same LastFullScreenAdShown, and this is how a rewarded video
        // delays an interstitial.
        Assert.Equal(closedAt, rig.Settings.LastFullScreenAdShown, 0.02f);
        Assert.False(rig.Backend.WillInterstitialBeShown());
        rig.Forget();
        rig.Backend.ShowInterstitialAd();
        Assert.Equal(["Max interstitial interval has not been reached. Show interstitial cancelled"], rig.Lines);
    }

    /// <summary>
    /// Each row holds a callback's name for RaiseCallback, the expected log line and the expected
    /// events. Clicks and impressions raise an event; the banner's screen callbacks and the failed
    /// shows are only logged. An empty line text means that nothing is logged.
    /// </summary>
    public static TheoryData<string, string, string[]> Callbacks => new()
    {
        { "banner clicked", "[Banner.OnAdClickedEvent]", ["BannerClicked"] },
        { "banner screen presented", "[Banner.OnAdScreenPresentedEvent]", [] },
        { "banner screen dismissed", "[Banner.OnAdScreenDismissedEvent]", [] },
        { "banner left the app", "[Banner.OnAdLeftApplicationEvent]", [] },
        { "interstitial clicked", "[Interstitial.OnAdClickedEvent]", ["InterstitialClicked"] },
        { "interstitial show failed", "[Interstitial.OnAdShowFailedEvent]: LevelPlayError 3: Busy.", [] },
        { "interstitial show failed without an error", "[Interstitial.OnAdShowFailedEvent]: ", [] },
        { "rewarded clicked", "[Rewarded.OnAdClickedEvent]", ["RewardedClicked"] },
        { "rewarded show failed", "[Rewarded.OnAdShowFailedEvent]: LevelPlayError 2: Not ready.", [] },
        { "an impression (no line)", "", ["Impression:interstitial:2.5"] },
    };

    /// <summary>
    /// Turns a row's name into the scripted callback. The impression row is handled by the default
    /// branch, so a new row needs its own case here or it would raise a paid impression instead.
    /// </summary>
    private static void RaiseCallback(LevelPlayRig r, string what)
    {
        switch (what)
        {
            case "banner clicked": r.Release(n => n.Raise(r.Sdk.Banner!, BannerCallback.Clicked)); break;
            case "banner screen presented": r.Release(n => n.Raise(r.Sdk.Banner!, BannerCallback.ContentOpened)); break;
            case "banner screen dismissed": r.Release(n => n.Raise(r.Sdk.Banner!, BannerCallback.ContentClosed)); break;
            // This one is raised on the SDK directly and not through Release, so it needs its own
            // Step before the back end has handled it.
            case "banner left the app": r.Sdk.RaiseBannerLeftApplication(); r.Step(); break;
            case "interstitial clicked": r.Release(n => n.Raise(r.Sdk.Interstitial!, FullScreenCallback.Clicked)); break;
            case "interstitial show failed": r.Release(n => n.Raise(r.Sdk.Interstitial!, FullScreenCallback.FailedToShow, new ShowFailure(3, "Busy."))); break;
            case "interstitial show failed without an error": r.Release(n => n.Raise(r.Sdk.Interstitial!, FullScreenCallback.FailedToShow)); break;
            case "rewarded clicked": r.Release(n => n.Raise(r.Sdk.RewardedVideo!, FullScreenCallback.Clicked)); break;
            case "rewarded show failed": r.Release(n => n.Raise(r.Sdk.RewardedVideo!, FullScreenCallback.FailedToShow, new ShowFailure(2, "Not ready."))); break;
            // The amount is in millionths of the currency unit: 2,500,000 becomes the 2.5 in the
            // expected event.
            default: r.Release(n => n.RaisePaid(r.Sdk.Interstitial!, new AdValue(2_500_000, "USD"))); break;
        }
    }

    [Theory]
    [MemberData(nameof(Callbacks))]
    public void Each_other_callback_logs_its_line_and_raises_its_event(string what, string line, string[] events)
    {
        using var rig = new LevelPlayRig(new FakeLevelPlaySettings { UseInterstitial = true, UseRewarded = true }).Started();
        // All three formats are loaded first, because RaiseCallback needs an existing banner,
        // interstitial and rewarded video to raise on.
        rig.Backend.ShowBanner(false);
        rig.FillBanner();
        rig.FillFullScreen(FullScreenFormat.Interstitial);
        rig.FillFullScreen(FullScreenFormat.Rewarded);
        rig.Forget();
        RaiseCallback(rig, what);
        // Compares the complete list of lines, so an extra line fails too; the message names the
        // row and shows what was logged.
        Assert.True((line.Length == 0 ? [] : new[] { line }).SequenceEqual(rig.Lines), $"{what}: {string.Join(" | ", rig.Lines)}");
        Assert.Equal(events, rig.EventNames);
        // The expected context follows from the line's own prefix, with interstitial as the
        // remaining case.
        Assert.All(rig.Logs, l => Assert.Equal(l.Text.StartsWith("[Banner", StringComparison.Ordinal) ? AdLogContext.BANNER
            : l.Text.StartsWith("[Rewarded", StringComparison.Ordinal) ? AdLogContext.REWARDED : AdLogContext.INTERSTITIAL, l.Context));
    }

    [Fact]
    public void An_impression_record_goes_on_unchanged()
    {
        using var rig = new LevelPlayRig(Interstitials()).Started();
        rig.FillFullScreen(FullScreenFormat.Interstitial);
        var delivered = new List<ImpressionData>();
        var relayed = new List<ImpressionData>();
        rig.Sdk.ImpressionDataReady += delivered.Add;
        LevelPlayAdsSystem.OnImpressionDataReady += relayed.Add;
        rig.Release(n => n.RaisePaid(rig.Sdk.Interstitial!, new AdValue(1500, "USD")));
        var record = Assert.Single(relayed);
        // The same object must come through, not an equal copy; the next check then compares its
        // contents by value, with 1500 millionths as 0.0015.
        Assert.Same(Assert.Single(delivered), record);
        Assert.Equal(new ImpressionData("local-1", "interstitial", "LocalTestNetworkAdapter", "Bidding", "0", LocalLevelPlay.InterstitialPlacement, 0.0015), record);
    }

    // ---------------------------------------------------------------- checks, and what cannot act

    public static TheoryData<string, Action<LevelPlayAdsSystem>, string> NotStarted => new()
    {
        { "interstitial", b => b.ShowInterstitialAd(), "LevelPlay SDK not initialized. Show interstitial cancelled" },
        { "rewarded", b => b.ShowRewarded(), "LevelPlay SDK not initialized. Show rewarded ad cancelled" },
        { "hide", b => b.HideBanner(), "LevelPlay SDK not initialized. Hide banner cancelled" },
    };

    /// <summary>
    /// Initialize has run but ReleaseStart has not, so these calls meet an SDK that is still
    /// starting.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotStarted))]
    public void Before_start_up_the_shows_and_hide_log_their_lines(string what, Action<LevelPlayAdsSystem> call, string line)
    {
        using var rig = new LevelPlayRig();
        rig.Backend.Initialize();
        rig.Forget();
        call(rig.Backend);
        // Only the last line is compared, so lines logged before the refusal are allowed.
        Assert.True(rig.Lines[^1] == line, what);
    }

    /// <summary>
    /// Each row sets things up so that exactly one check refuses. For "interstitial not loaded",
    /// -1000 puts the last advert far enough back for the interval check to pass, and the long T
    /// keeps the pass from adding a request line while the test runs.
    /// </summary>
    public static TheoryData<string, Action<FakeLevelPlaySettings>, Action<LevelPlayAdsSystem>, string> Cancelled => new()
    {
        { "interstitial not in use", s => s.UseInterstitial = false, b => b.ShowInterstitialAd(), "Interstitial is not enabled. Show interstitial cancelled" },
        { "interstitial not loaded", s => { s.UseInterstitial = true; s.TimeBetweenAdRequests = 1000; s.LastFullScreenAdShown = -1000; }, b => b.ShowInterstitialAd(), "Interstitial not loaded. Show interstitial cancelled" },
        { "rewarded not in use", _ => { }, b => b.ShowRewarded(), "Rewarded ad is not enabled. Show rewarded ad cancelled" },
        { "rewarded none available", s => s.UseRewarded = true, b => b.ShowRewarded(), "Rewarded ad not loaded. Show rewarded ad cancelled" },
        { "banners not in use", s => s.UseBanner = false, b => b.ShowBanner(false), "Not using banners. Show banner cancelled" },
    };

    [Theory]
    [MemberData(nameof(Cancelled))]
    public void A_show_that_cannot_act_logs_its_line_and_changes_nothing(string what, Action<FakeLevelPlaySettings> set, Action<LevelPlayAdsSystem> call, string line)
    {
        // The settings are changed before the rig is built, so start-up already runs with them.
        var settings = new FakeLevelPlaySettings();
        set(settings);
        using var rig = new LevelPlayRig(settings).Started();
        rig.Forget();
        call(rig.Backend);
        // A frame more, so that a show or a log line that came late would be caught as well.
        rig.Step();
        Assert.True(rig.Lines.SequenceEqual([line]), $"{what}: {string.Join(" | ", rig.Lines)}");
        Assert.Null(rig.Network.OnScreen);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   \t")]
    public void An_empty_app_key_leaves_the_sdk_unstarted_with_one_warning(string key)
    {
        using var rig = new LevelPlayRig(new FakeLevelPlaySettings { LevelPlayAppKey = key });
        rig.Backend.Initialize();
        rig.Backend.ShowBanner(false);
        rig.Net.RunFor(2);

        // Zero means that no start was waiting to be released: the SDK was never asked to start.
        Assert.Equal(0, rig.Sdk.ReleaseStart());
        Assert.False(rig.Backend.IsSDKInitialized());
        Assert.Contains("[Init IronSource]: ", rig.Lines);
        // One warning must be enough, although a banner was requested and time ran on after the
        // refused start.
        Assert.Single(rig.Net.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("without an app key", StringComparison.Ordinal));
        Assert.DoesNotContain(rig.Net.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void An_unknown_banner_preset_loads_the_standard_strip_with_one_warning()
    {
        using var rig = new LevelPlayRig(new FakeLevelPlaySettings { LevelPlayBannerSize = (LevelPlayBannerSize)9 }).Started();
        rig.Backend.ShowBanner(false);
        // Failing the first load forces a second one, which shows that the warning is not repeated
        // with each load.
        rig.FailBanner(null);
        rig.Net.RunFor(rig.Settings.TimeBetweenAdRequests + 0.1);
        rig.FillBanner();

        // The loaded strip is 50 units high although GetBannerHeight treats the same unknown value
        // as SMART, so the two can differ on a tall screen.
        Assert.Equal(new BannerDimensions(320, 50, "banner"), rig.Sdk.Banner!.Size);
        Assert.True(rig.Sdk.Banner.IsOnScreen);
        Assert.Single(rig.Net.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("no banner size 9", StringComparison.Ordinal));
    }

    [Fact]
    public void A_close_without_an_open_and_a_callback_after_destroy_break_nothing()
    {
        using var rig = new LevelPlayRig(Interstitials()).Started();
        rig.FillFullScreen(FullScreenFormat.Interstitial);
        // Kept in a local because the same advert raises another callback after the back end has
        // been destroyed.
        var ad = rig.Sdk.Interstitial!;
        rig.Forget();
        // Nothing was shown, yet the close is handled in full and restarts the interval from now.
        rig.Release(n => n.Raise(ad, FullScreenCallback.Closed));
        Assert.Equal(["[Interstitial.OnClosedEvent]"], rig.Lines);
        Assert.Equal(rig.Now, rig.Settings.LastFullScreenAdShown, 0.02f);

        rig.Backend.ShowBanner(false);
        // Destroyed while a banner load is pending, so the answer given below finds no back end to
        // receive it.
        rig.Runtime.Destroy(rig.Backend);
        rig.Step();
        rig.Forget();
        rig.FillBanner();
        rig.Release(n => n.Raise(ad, FullScreenCallback.Clicked));
        // Neither the late fill nor the late click may leave a line or an event, so the back end
        // must no longer react to the SDK's callbacks once it is destroyed.
        Assert.Empty(rig.Trail);
        Assert.DoesNotContain(rig.Net.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_apps_pause_and_resume_go_to_the_sdk()
    {
        using var rig = new LevelPlayRig().Started();
        rig.Runtime.SetPaused(true);
        // The SDK's flag is read after a frame in both directions, so the test does not depend on
        // the pause being passed on immediately.
        rig.Step();
        Assert.True(rig.Sdk.Paused);
        rig.Runtime.SetPaused(false);
        rig.Step();
        Assert.False(rig.Sdk.Paused);
    }
}
