/*
 * Drives the AdMob back end through a FullScreenRig: each test picks its settings, starts the rig,
 * answers or fails the pending loads by hand and compares the exact log lines and event names. A
 * load stays pending until Fill or Fail answers it, so the test decides the order in which
 * callbacks arrive. Forget drops the lines gathered so far, which limits the next comparison to
 * the steps after it. Time moves only as frames are stepped, 60 to the second, so waits are
 * written as frame counts. Flags with no public view are read from the back end by field name.
 */
using BubbleBay.Ads;
using Zorvani;

namespace BubbleBay.Tests.Ads;

/// <summary>
/// The AdMob back end's interstitial, rewarded, rewarded-interstitial and app-open adverts over
/// the scripted test network, on the virtual clock: the request pass, the interval, the app-open
/// age and the resume rules, and the odd orders a network's callbacks can come in.
/// </summary>
public sealed class AdmobFullScreenTests
{
    /// <summary>
    /// The banner stays off so that its requests add nothing to the line lists, which are compared
    /// whole and in order.
    /// </summary>
    private static FakeAdmobSettings All(AdPhase? phase = AdPhase.HIGH_CPM) => new()
    {
        UseBanner = false,
        UseInterstitial = true,
        UseRewarded = true,
        UseRewardedInterstitial = true,
        UseAppOpenAd = true,
        CurrentAdPhase = phase,
    };

    /// <summary>
    /// The phase is left at the fake's own default, which an interstitial request logs as HIGH_CPM.
    /// The rewarded interstitial is not set here either, so a test that needs it uses All.
    /// </summary>
    private static FakeAdmobSettings Only(bool interstitial = false, bool rewarded = false, bool appOpen = false) => new()
    {
        UseBanner = false,
        UseInterstitial = interstitial,
        UseRewarded = rewarded,
        UseAppOpenAd = appOpen,
    };

    /// <summary>
    /// Finds the field by its text name, so renaming one in the back end breaks these tests when
    /// they run and not when they compile. A missing value read as bool throws at the cast.
    /// </summary>
    private static T Flag<T>(FullScreenRig rig, string field) => (T)rig.Field(field)!;

    // ---------------------------------------------------------------- the request pass

    [Fact]
    public void The_first_frame_in_high_cpm_requests_all_but_app_open_which_follows_the_interstitials_load()
    {
        using var rig = new FullScreenRig(All()).Started();

        Assert.Equal(
        [
            "Initializing Google Mobile Ads...", "[OnGMAInitializedEvent]: version 1.0.0-local",
            "Requesting interstitial...", "HIGH_CPM", "Requesting rewarded ad...", "Requesting rewarded interstitial ad...",
        ], rig.Lines);
        // App open is absent because it shares one request slot, m_currentRequest, with the
        // interstitial, which was asked for first. The two rewarded formats do not wait for that
        // slot.
        Assert.Equal([FullScreenFormat.Interstitial, FullScreenFormat.Rewarded, FullScreenFormat.RewardedInterstitial], rig.Waiting);
        Assert.Equal("inter-high", rig.Network.PendingFullScreenLoads[0].UnitId);
        // In AdMob the npa extra set to 1 asks for non-personalised adverts, and it has to travel
        // with the load request itself.
        Assert.Equal("1", rig.Network.PendingFullScreenLoads[0].Query.Extra("npa"));

        rig.Forget();
        // Half a second with three loads unanswered must add no line: an outstanding load holds
        // back a second request for its format, and the interstitial's also holds back app open.
        rig.Step(30);
        Assert.Empty(rig.Lines);
        // The answer empties the shared slot, so the app-open request goes out right behind the
        // loaded line.
        rig.Fill(FullScreenFormat.Interstitial);

        Assert.Equal(["[Interstitial.OnLoadedEvent]", "Requesting App Open Ad..."], rig.Lines);
        Assert.Equal(["State:INTERSTITIAL:True", "InterstitialLoaded"], rig.EventNames);
        Assert.True(rig.Backend.IsInterstitialAdLoaded());
    }

    [Fact]
    public void In_no_ads_only_the_rewarded_formats_load_and_a_later_resume_finds_no_app_open_advert()
    {
        using var rig = new FullScreenRig(All(AdPhase.NO_ADS)).Started();
        // Twelve seconds is well past the 5 seconds between attempts, so the missing interstitial
        // and app-open requests are down to the phase and not to a wait still running.
        rig.Step(60 * 12);
        Assert.Equal([FullScreenFormat.Rewarded, FullScreenFormat.RewardedInterstitial], rig.Waiting);
        rig.Forget();

        rig.MinimiseAndRestore(); // the first resume after creation is swallowed
        Assert.Empty(rig.Lines);
        // This second resume does reach the show path, which logs its refusal because the phase
        // never let an app-open advert load.
        rig.MinimiseAndRestore();
        Assert.Equal(["AppOpenAd ad not loaded. Show AppOpenAd cancelled"], rig.Lines);
    }

    [Fact]
    public void With_an_app_open_load_outstanding_the_interstitial_waits_for_the_shared_slot()
    {
        using var rig = new FullScreenRig(Only(appOpen: true)).Started();
        Assert.Equal([FullScreenFormat.AppOpen], rig.Waiting);
        // Switched on only after the start, so that app open is certain to hold the shared slot
        // first. With both on from the beginning the interstitial would take it.
        rig.Settings.UseInterstitial = true;
        rig.Forget();

        // Calling the request method directly logs the refusal. The ten seconds of ordinary frames
        // after it add no line, so the regular pass skips a taken slot silently and the list holds
        // this one entry.
        rig.Invoke("RequestInterstitial");
        rig.Step(60 * 10);
        Assert.Equal(["Interstitial already requested and waiting for response"], rig.Lines);

        rig.Forget();
        rig.Fill(FullScreenFormat.AppOpen);
        Assert.Equal(["[AppOpenAd.OnLoadedEvent]", "Requesting interstitial...", "HIGH_CPM"], rig.Lines);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failed_load_is_logged_and_tried_again_once_more_than_T_has_passed_since_the_attempt_began(bool withError)
    {
        using var rig = new FullScreenRig(Only(interstitial: true)).Started();
        var began = rig.Now;
        // One second passes before the failure so that the two possible starting points differ:
        // counted from the attempt the retry comes at 5 s, counted from the failure it would come
        // at about 6 s.
        rig.Step(60);
        rig.Forget();
        // A failure may arrive with no details. It must still be logged, with nothing after the
        // prefix, and must still empty the request slot.
        rig.Fail(FullScreenFormat.Interstitial, withError ? new LoadFailure(LoadFailure.NoFill, "No fill.") : null);

        Assert.Equal([withError ? "[Interstitial.OnFailedToLoadEvent]: Code: 3, Domain: local.testnetwork, Message: No fill." : "[Interstitial.OnFailedToLoadEvent]: "], rig.Lines);
        Assert.Equal(["State:INTERSTITIAL:False"], rig.EventNames);
        Assert.Null(rig.Field("m_currentRequest"));

        while (rig.Waiting.Length == 0) rig.Step();
        // The 0.02 leaves room for one frame of 1/60 s, about 0.017, since the first frame past
        // the limit can be that much late.
        Assert.InRange(rig.Now - began, 5f, 5.02f); // T = 5 from the start of the failed attempt, strictly more
    }

    [Fact]
    public void A_load_that_never_answers_is_given_up_after_its_time_out_and_its_late_answer_is_dropped()
    {
        using var rig = new FullScreenRig(Only(interstitial: true)).Started();
        rig.Forget();
        // 3600 frames are exactly 60 seconds, which is not yet over the limit. The two frames
        // after them cross it, and the same pass that gives the load up asks again.
        rig.Step(60 * 60);
        Assert.Empty(rig.Lines);
        rig.Step(2);

        Assert.Equal(["Interstitial load got no answer in 60 seconds. Request given up", "Requesting interstitial...", "HIGH_CPM"], rig.Lines);
        // Giving up is the back end's decision alone: the network still holds the first load, so
        // two are now pending and the older is answered first.
        Assert.Equal([FullScreenFormat.Interstitial, FullScreenFormat.Interstitial], rig.Waiting);
        rig.Forget();

        rig.Fill(FullScreenFormat.Interstitial); // the first, late answer
        Assert.Empty(rig.Lines);
        Assert.False(rig.Backend.IsInterstitialAdLoaded());
        Assert.Empty(rig.Network.FullScreenAds); // the late advert was destroyed, so it left the network's list
        // The slot now belongs to the second request. A late answer that emptied it would let a
        // further request start while that one is still outstanding.
        Assert.Equal(AdFormat.INTERSTITIAL, rig.Field("m_currentRequest"));

        rig.Fill(FullScreenFormat.Interstitial);
        Assert.Equal(["[Interstitial.OnLoadedEvent]"], rig.Lines);
        Assert.True(rig.Backend.IsInterstitialAdLoaded());
    }

    // ---------------------------------------------------------------- the interval

    [Theory]
    [InlineData(130.0, false)]
    [InlineData(130.5, true)]
    public void An_interstitial_shows_only_when_strictly_more_than_F_seconds_passed_since_the_last_close(double at, bool shows)
    {
        var settings = Only(interstitial: true);
        settings.Interval = 30;
        // The last close at 100 plus the interval of 30 puts the limit at 130. At 130.0 the gap
        // equals the interval and the show is refused; at 130.5 it is greater and the show goes
        // ahead.
        settings.LastFullScreenAdShown = 100;
        using var rig = new FullScreenRig(settings).Started();
        rig.Fill(FullScreenFormat.Interstitial);
        // Starting and filling have already used some frames, so only the rest are stepped: the
        // target is frame 7800 for 130.0 and frame 7830 for 130.5.
        rig.Step((int)Math.Round(at * 60) - rig.Rig.Net.Frame);
        Assert.Equal(at, rig.Runtime.Clock.Time, 1e-6);
        rig.Forget();

        Assert.Equal(shows, rig.Backend.WillInterstitialBeShown());
        Assert.Empty(rig.Lines); // the query writes nothing
        rig.Backend.ShowInterstitialAd();

        Assert.Equal([shows ? "Interstitial is loaded -> Showing interstitial..." : "Max interstitial interval has not been reached. Show interstitial cancelled"], rig.Lines);
        Assert.Equal(shows, Flag<bool>(rig, "m_interstitialShowing"));
        // Set by the show call itself, before another frame runs, so that the resume caused by
        // closing the advert can be told from the player coming back to the app.
        Assert.Equal(shows, Flag<bool>(rig, "m_appPausedInternally"));
    }

    [Fact]
    public void A_rewarded_view_raises_its_reward_once_before_its_close_which_restarts_the_interval_without_a_closed_event()
    {
        var settings = Only(interstitial: true, rewarded: true);
        settings.Interval = 30;
        // At 200 s the gap since -30 is 230 s, far over the interval. Whatever holds the
        // interstitial back later can therefore only be the rewarded advert's close.
        settings.LastFullScreenAdShown = -30;
        using var rig = new FullScreenRig(settings).Started();
        rig.Fill(FullScreenFormat.Interstitial);
        rig.Fill(FullScreenFormat.Rewarded);
        rig.Step(60 * 200 - rig.Rig.Net.Frame);
        rig.Forget();

        rig.Backend.ShowRewarded();
        rig.Step(2);
        Assert.True(rig.Runtime.IsCovered);
        while (!rig.EventNames.Contains("RewardEarned")) rig.Step();
        Assert.False(Flag<bool>(rig, "m_rewardedShowing")); // cleared by the reward, the advert still on screen
        Assert.NotNull(rig.Network.OnScreen);
        rig.CloseOnScreen();
        var closedAt = rig.Now;
        // Closed and destroyed, the shown advert left the network's list.
        Assert.DoesNotContain(rig.Network.FullScreenAds, a => a.Format == FullScreenFormat.Rewarded && a.State != FullScreenState.Ready);

        Assert.Equal(
        [
            "Rewarded ad is loaded -> Showing rewarded ad...", "[Rewarded.OnOpeningEvent]", "[Rewarded.OnDidRecordImpressionEvent]",
            "[Rewarded.OnPaidEvent]", "[Rewarded.OnUserEarnedRewardEvent]",
            // The reward cleared its flag, so the first pass after the resume already stocks a new one.
            "Requesting rewarded ad...", "[Rewarded.OnClosedEvent]",
        ], rig.Lines);
        Assert.Single(rig.EventNames, e => e == "RewardEarned");
        Assert.DoesNotContain("InterstitialClosed", rig.EventNames);
        Assert.Equal(closedAt, settings.LastFullScreenAdShown);
        Assert.InRange(closedAt, 200f, 200.1f); // the game stood still while the advert was up

        // The loaded interstitial is refused 29 s after the close. Another 90 frames bring the gap
        // to 30.5 s, just over the interval of 30, and it is allowed again.
        rig.Step(60 * 29);
        Assert.False(rig.Backend.WillInterstitialBeShown());
        rig.Step(60 + 30);
        Assert.True(rig.Backend.WillInterstitialBeShown());
    }

    // ---------------------------------------------------------------- app open: age and resume

    [Fact]
    public void An_app_open_advert_loaded_at_ten_counts_as_loaded_at_13_59_and_not_from_14_00_when_a_fresh_one_is_requested()
    {
        using var rig = new FullScreenRig(Only(appOpen: true)).Started();
        rig.Fill(FullScreenFormat.AppOpen);
        var first = rig.Latest(FullScreenFormat.AppOpen);
        // Six seconds outlast the 5 s between attempts, so from here only the advert being held
        // can keep a new request from going out.
        rig.Step(60 * 6);

        // Age is judged by the calendar time in rig.Dates and not by the frame clock, so the test
        // jumps the date. At 3 hours 59 minutes the advert still counts; at exactly 4 hours it
        // does not.
        rig.Dates.Utc = new DateTime(2026, 3, 1, 13, 59, 0, DateTimeKind.Utc);
        Assert.True(rig.Backend.IsAppOpenAdLoaded());
        rig.Step();
        Assert.Empty(rig.Waiting);

        rig.Dates.Utc = new DateTime(2026, 3, 1, 14, 0, 0, DateTimeKind.Utc);
        // The answer changes with the date, with no frame between. The next frame's pass then asks
        // for a replacement.
        Assert.False(rig.Backend.IsAppOpenAdLoaded());
        rig.Forget();
        rig.Step();
        Assert.Equal(["Requesting App Open Ad..."], rig.Lines);
        // Asking for the replacement also destroys the expired advert, so the old one is not left
        // behind in the network.
        Assert.Equal(FullScreenState.Destroyed, first.State);
    }

    [Fact]
    public void The_first_resume_shows_nothing_the_next_shows_the_app_open_advert_and_a_show_while_it_is_open_is_refused()
    {
        using var rig = new FullScreenRig(Only(appOpen: true)).Started();
        rig.Fill(FullScreenFormat.AppOpen);
        rig.Forget();

        rig.MinimiseAndRestore();
        Assert.Empty(rig.Lines);
        Assert.Null(rig.Network.OnScreen);

        rig.MinimiseAndRestore();
        Assert.Equal(["AppOpenAd is loaded -> Showing AppOpenAd..."], rig.Lines);
        // Showing an app-open advert also switches off the start-up check in the settings, before
        // the advert covers the app.
        Assert.False(rig.Settings.CheckForAppOpenAdAtStartup);
        rig.Step();
        Assert.True(rig.Runtime.IsCovered);
        Assert.True(Flag<bool>(rig, "m_isShowingAppOpenAd"));
        rig.Forget();

        rig.Backend.ShowAppOpenAd();
        Assert.Equal(["AppOpenAd is already being shown. Show AppOpenAd cancelled"], rig.Lines);
        rig.Forget();
        rig.CloseOnScreen();

        // The app comes back before the closed body runs: that resume finds the advert still open.
        Assert.Equal(["AppOpenAd is already being shown. Show AppOpenAd cancelled", "[AppOpenAd.OnClosedEvent]"], rig.Lines);
        Assert.Contains("AppOpenAdClosed", rig.EventNames);
        Assert.Null(rig.Field("m_appOpenAd"));
        // Two separate flags follow an app-open show, and the close has to clear both.
        Assert.False(Flag<bool>(rig, "m_isShowingAppOpenAd") || Flag<bool>(rig, "m_appOpenShowing"));
        Assert.False(rig.Runtime.IsPaused);
    }

    [Fact]
    public void After_an_interstitial_the_next_resume_is_the_apps_own_and_shows_no_app_open_advert_but_a_later_one_does()
    {
        using var rig = new FullScreenRig(Only(interstitial: true, appOpen: true)).Started();
        // The order of these two fills is fixed: app open is only requested once the
        // interstitial's answer has emptied the shared slot.
        rig.Fill(FullScreenFormat.Interstitial);
        rig.Fill(FullScreenFormat.AppOpen);
        // Uses up the resume that is swallowed after creation. Without it the resume after the
        // interstitial would be ignored for that reason, and the internal pause flag would go
        // untested.
        rig.MinimiseAndRestore(); // the launch's resume
        rig.Forget();

        rig.Backend.ShowInterstitialAd();
        rig.Step(2);
        // Closing uncovers the app and so causes a resume, which runs before the closed callback,
        // as the order of the lines below shows. That resume spends the internal pause flag
        // instead of showing an app-open advert.
        rig.CloseOnScreen();
        rig.Step();

        // Request lines are filtered out because restocking can fall between the callbacks, and
        // only the order of the callbacks and the refusal matters here.
        Assert.Equal(
        [
            "Interstitial is loaded -> Showing interstitial...", "[Interstitial.OnOpeningEvent]", "[Interstitial.OnDidRecordImpressionEvent]",
            "[Interstitial.OnPaidEvent]", "App paused internally/intentionally. Show AppOpenAd cancelled", "[Interstitial.OnClosedEvent]",
        ], rig.Lines.Where(l => !l.StartsWith("Requesting", StringComparison.Ordinal) && l != "HIGH_CPM"));
        Assert.Contains("InterstitialClosed", rig.EventNames);
        Assert.Null(rig.Network.OnScreen);
        Assert.False(Flag<bool>(rig, "m_appPausedInternally"));

        rig.Forget();
        rig.MinimiseAndRestore();
        // The internal pause covers a single resume, so an ordinary minimise and restore shows the
        // app-open advert again.
        Assert.Equal(["AppOpenAd is loaded -> Showing AppOpenAd..."], rig.Lines);
    }

    // ---------------------------------------------------------------- bad input

    [Fact]
    public void A_show_in_the_frame_of_a_load_answer_sees_the_state_from_before_it()
    {
        using var rig = new FullScreenRig(Only(interstitial: true)).Started();
        // Lets the network answer without running a frame. The back end handles the answer only in
        // the next Step, so the show in between still finds nothing loaded and the loaded line
        // comes second.
        rig.Rig.Release(n => n.ReleaseFullScreenLoad(FullScreenFormat.Interstitial));
        rig.Forget();

        rig.Backend.ShowInterstitialAd();
        rig.Step();
        Assert.Equal(["Interstitial not loaded. Show interstitial cancelled", "[Interstitial.OnLoadedEvent]"], rig.Lines);
        Assert.False(Flag<bool>(rig, "m_interstitialShowing"));
    }

    [Fact]
    public void Two_shows_at_once_put_one_advert_on_screen_and_a_show_refused_by_the_network_clears_its_flag()
    {
        using var rig = new FullScreenRig(Only(interstitial: true, rewarded: true)).Started();
        rig.Fill(FullScreenFormat.Interstitial);
        rig.Fill(FullScreenFormat.Rewarded);
        rig.Forget();

        rig.Backend.ShowRewarded();
        // The first show already makes the rewarded advert count as not loaded, so the back end
        // turns this one away itself. The interstitial passes the back end's checks and is refused
        // by the network instead.
        rig.Backend.ShowRewarded();
        rig.Backend.ShowInterstitialAd(); // the network refuses: another advert is on screen
        rig.Step(2);

        Assert.Equal(
        [
            "Rewarded ad is loaded -> Showing rewarded ad...", "Rewarded ad not loaded. Show rewarded ad cancelled",
            "Interstitial is loaded -> Showing interstitial...",
            "[Interstitial.OnFailedToShowEvent]: Code: 3, Domain: local.testnetwork, Message: Another full-screen ad is already showing.",
            "[Rewarded.OnOpeningEvent]", "[Rewarded.OnDidRecordImpressionEvent]", "[Rewarded.OnPaidEvent]",
        ], rig.Lines);
        Assert.Equal(FullScreenFormat.Rewarded, rig.Network.OnScreen!.Format);
        Assert.False(Flag<bool>(rig, "m_interstitialShowing"));
        Assert.True(Flag<bool>(rig, "m_rewardedShowing"));
    }

    [Fact]
    public void A_close_without_an_open_and_a_reward_without_a_show_leave_the_flags_consistent()
    {
        using var rig = new FullScreenRig(Only(interstitial: true, rewarded: true)).Started();
        rig.Fill(FullScreenFormat.Interstitial);
        rig.Fill(FullScreenFormat.Rewarded);
        rig.Forget();

        // Raises callbacks in an order no normal view gives: a close for an advert never shown, a
        // reward for one never shown, then a failure to show after the close.
        rig.Network.Raise(rig.Latest(FullScreenFormat.Interstitial), FullScreenCallback.Closed);
        rig.Network.Raise(rig.Latest(FullScreenFormat.Rewarded), FullScreenCallback.EarnedReward);
        rig.Network.Raise(rig.Latest(FullScreenFormat.Interstitial), FullScreenCallback.FailedToShow);
        rig.Rig.Net.Settle();
        rig.Step();

        // The reward leaves no line and no RewardEarned event, as no rewarded show was under way,
        // and its advert stays loaded. The close is taken at face value: it raises its event and
        // restarts the interval.
        Assert.Equal(["[Interstitial.OnClosedEvent]", "[Interstitial.OnFailedToShowEvent]: "], rig.Lines);
        Assert.Equal(["InterstitialClosed"], rig.EventNames);
        Assert.Equal(rig.Now, rig.Settings.LastFullScreenAdShown);
        Assert.False(Flag<bool>(rig, "m_interstitialShowing") || Flag<bool>(rig, "m_rewardedShowing"));
        Assert.True(rig.Backend.IsRewardedAdLoaded());
        Assert.DoesNotContain(rig.Rig.Net.Log.Entries, e => e.Level == Engine.LogLevel.Error);
    }

    [Fact]
    public void A_minimise_during_an_advert_keeps_the_app_paused_until_the_restore_with_one_pause_and_one_resume()
    {
        // No minimise and restore is run first here, so the resume swallowed after creation is
        // still to come when the advert closes.
        using var rig = new FullScreenRig(Only(interstitial: true, appOpen: true)).Started();
        rig.Fill(FullScreenFormat.Interstitial);
        rig.Fill(FullScreenFormat.AppOpen);
        var notices = new List<bool>();
        rig.Runtime.AppPaused += notices.Add;
        rig.Forget();

        rig.Backend.ShowInterstitialAd();
        rig.Step(2);
        rig.Runtime.SetPaused(true); // minimised over the advert
        rig.CloseOnScreen();
        Assert.True(rig.Runtime.IsPaused);
        // The closed callback is handled even though the app is still minimised, so the flag does
        // not wait for the restore.
        Assert.False(Flag<bool>(rig, "m_interstitialShowing"));
        rig.Runtime.SetPaused(false);
        rig.Step();

        // The app is paused for two overlapping reasons, the advert over it and the minimise. The
        // second adds no notice, the close alone does not resume, and only the restore, with both
        // reasons gone, sends the single false.
        Assert.Equal([true, false], notices);
        Assert.False(rig.Runtime.IsPaused);
        Assert.Null(rig.Network.OnScreen);
        // That resume is the launch's: swallowed, the internal pause left for the next one.
        Assert.True(Flag<bool>(rig, "m_appPausedInternally"));
        Assert.DoesNotContain(rig.Lines, l => l.Contains("Showing AppOpenAd", StringComparison.Ordinal));
    }
}
