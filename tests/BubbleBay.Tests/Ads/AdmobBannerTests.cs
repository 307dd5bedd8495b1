/*
 * Runs the AdMob back end against a scripted network and checks its log lines, its events and the
 * banner views it creates. A test builds an AdmobRig, usually starts it, asks for a banner and
 * lets the network answer through Release; the answer takes effect only in the following Step.
 * Forget empties the recorded lines and events, so an exact list compared afterwards covers only
 * what came later. The wish for a banner (ShouldShowBanner), a loaded view and the belief that it
 * is on screen (IsBannerShowing) are separate states, and several tests drive them apart on
 * purpose.
 */
using BubbleBay.Ads;
using Engine;
using Zorvani;

namespace BubbleBay.Tests.Ads;

/// <summary>
/// The AdMob back end's start-up and banner system over the scripted test network: every answer is
/// released from a worker thread and its body runs in the next frame, as on a phone.
/// </summary>
public sealed class AdmobBannerTests
{
    /// <summary>
    /// Expected in each row that has test adverts on, whatever its phase.
    /// </summary>
    private const string TestBannerUnit = "ca-app-pub-3940256099942544/6300978111";
    /// <summary>
    /// Logged when ShowBanner finds a banner already asked for, whether it is still loading or
    /// already loaded.
    /// </summary>
    private const string AlreadyRequested = "Banner already requested (banner system running). Show banner cancelled";

    /// <summary>A started back end with one banner asked for, loaded and on screen.</summary>
    private static AdmobRig Showing(FakeAdmobSettings? settings = null)
    {
        // Starting comes first because a banner asked for earlier is not requested until the
        // network reports its start-up.
        var rig = new AdmobRig(settings).Started();
        rig.Backend.ShowBanner(false);
        rig.Release(n => n.ReleaseLoad(rig.View));
        rig.Step();
        Assert.True(rig.Backend.IsBannerShowing());
        // Clears the lines and events of the set-up, so callers can compare exact lists from here
        // on.
        rig.Forget();
        return rig;
    }

    // ---------------------------------------------------------------- start-up

    public static TheoryData<bool, bool, bool?, ContentRating, string?> Audiences => new()
    {
        // child-directed, under the consent regime → under-age tag sent, rating cap, "npa"
        { true, false, null, ContentRating.G, "1" },
        { true, true, true, ContentRating.G, "1" },
        { false, true, false, ContentRating.Unspecified, null },
        { false, false, null, ContentRating.Unspecified, null },
    };

    /// <summary>
    /// In the rows the under-age tag repeats the child flag when gdpr is on and stays null when it
    /// is off. The "npa" extra depends on the child flag alone: child without gdpr still sends "1".
    /// </summary>
    [Theory]
    [MemberData(nameof(Audiences))]
    public void Start_up_sends_the_audience_settings_and_requests_carry_npa_only_for_a_child_directed_app(
        bool child, bool gdpr, bool? underAge, ContentRating cap, string? npa)
    {
        using var rig = new AdmobRig(new FakeAdmobSettings { TagForChildDirectedTreatment = child, IsUserUnderGDPR = gdpr });
        // Calls Initialize itself instead of Started, so that what is sent before the network
        // reports can be checked on its own.
        rig.Backend.Initialize();

        Assert.Equal(new AudienceSettings { ChildDirected = child, UnderAgeOfConsent = underAge, MaxContentRating = cap }, rig.Network.Audience);
        Assert.True(rig.Network.PausesAppOnFullScreen);
        // Each kind of advert is announced as not available during Initialize, before any answer
        // from the network.
        Assert.Equal(["State:BANNER:False", "State:INTERSTITIAL:False", "State:REWARDED:False", "State:REWARDED_INTERSTITIAL:False", "State:APP_OPEN_AD:False"], rig.EventNames);
        Assert.Equal(["Initializing Google Mobile Ads..."], rig.Lines);
        Assert.Equal(AdLogContext.GENERAL, rig.Logs[0].Context);

        // The extras can be read only from a request, and a request needs a finished start-up, so
        // the report is released and its body run first.
        rig.Release(n => n.ReleaseStart());
        rig.Step();
        rig.Backend.ShowBanner(false);
        Assert.Equal(npa, rig.View.Queries.Single().Extra("npa"));
        Assert.Null(rig.View.Queries.Single().Extra("collapsible"));
    }

    [Fact]
    public void A_banner_wanted_before_start_up_is_requested_once_when_the_network_reports_then_OnSDKInitialized()
    {
        using var rig = new AdmobRig();
        rig.Backend.Initialize();
        rig.Forget();
        rig.Backend.ShowBanner(false);
        // The wish is recorded before the start-up check cancels the request; that is what lets
        // the report bring the banner up by itself later.
        Assert.Equal(["Banner ENABLED", "SDK not initialized. Show banner cancelled"], rig.Lines);
        Assert.Equal(0, rig.ViewCount);
        rig.Forget();

        rig.Release(n => n.ReleaseStart());
        Assert.False(rig.Backend.IsSDKInitialized()); // the report came on the network thread: nothing until the next frame
        rig.Step();

        Assert.True(rig.Backend.IsSDKInitialized());
        // The second "Banner ENABLED" comes without a new call from the test: the recorded wish
        // goes through the show step again once the network has reported.
        Assert.Equal(["[OnGMAInitializedEvent]: version 1.0.0-local", "Banner ENABLED", "Requesting banner...", "HIGH_CPM"], rig.Lines);
        Assert.Equal(["SDKInitialized"], rig.EventNames);
        Assert.Equal(1, rig.ViewCount);
        // The manager shows the wanted banner again when it hears of the start-up: no second request.
        rig.Backend.ShowBanner(false);
        Assert.Equal(AlreadyRequested, rig.Lines[^1]);
        Assert.Equal(1, rig.ViewCount);
        Assert.Single(rig.View.Queries);
    }

    [Fact]
    public void Before_start_up_hide_and_destroy_touch_no_view_and_a_hidden_wish_requests_nothing_later()
    {
        using var rig = new AdmobRig();
        rig.Backend.Initialize();
        rig.Forget();
        rig.Backend.ShowBanner(false);
        rig.Backend.HideBanner();
        rig.Backend.DestroyBanner();
        // Hide logs its wish before it finds that start-up is missing, and destroy announces the
        // banner state although there is no view to take down.
        Assert.Equal(["Banner ENABLED", "SDK not initialized. Show banner cancelled", "Banner HIDDEN", "Admob SDK not initialized. Hide banner cancelled", "Banner DISABLED"], rig.Lines);
        Assert.Equal(["State:BANNER:False"], rig.EventNames);

        rig.Release(n => n.ReleaseStart());
        // Runs the body of the report and leaves ample time for a late request to appear as a
        // view.
        rig.RunFor(10);
        Assert.Equal(0, rig.ViewCount);
        Assert.False(rig.Backend.ShouldShowBanner());
    }

    [Fact]
    public void Without_banners_in_use_show_is_cancelled_and_the_wish_is_not_recorded()
    {
        using var rig = new AdmobRig(new FakeAdmobSettings { UseBanner = false }).Started();
        rig.Forget();
        rig.Backend.ShowBanner(true);
        // There is no "Banner ENABLED" line, because this check comes before the wish is recorded.
        // A show before start-up differs: its request is cancelled too, but the wish stays.
        Assert.Equal(["Not using banners. Show banner cancelled"], rig.Lines);
        Assert.False(rig.Backend.ShouldShowBanner());
        Assert.Equal(0, rig.ViewCount);
    }

    // ---------------------------------------------------------------- units and requests

    public static TheoryData<bool, AdPhase?, bool, string, string> Units => new()
    {
        // test adverts, phase, collapsible → phase line logged, unit loaded
        { false, AdPhase.HIGH_CPM, false, "HIGH_CPM", "banner-high" },
        { false, AdPhase.MEDIUM_CPM, false, "MEDIUM_CPM", "banner-medium" },
        { false, AdPhase.NORMAL_CPM, false, "NORMAL_CPM", "banner-normal" },
        { false, AdPhase.NO_ADS, false, "NO_ADS", "banner-normal" },
        { false, null, false, "", "banner-normal" },
        { true, AdPhase.HIGH_CPM, false, "HIGH_CPM", TestBannerUnit },
        { true, AdPhase.MEDIUM_CPM, true, "MEDIUM_CPM", TestBannerUnit },
        { true, AdPhase.NORMAL_CPM, true, "NORMAL_CPM", TestBannerUnit },
        { true, null, false, "", TestBannerUnit },
    };

    /// <summary>
    /// NO_ADS and a missing phase both fall back to the normal unit. A missing phase still logs its
    /// line, as empty text, so the list always has three entries.
    /// </summary>
    [Theory]
    [MemberData(nameof(Units))]
    public void The_banner_unit_follows_the_phase_at_the_request_and_test_adverts_use_the_test_unit(bool testAds, AdPhase? phase, bool collapsible, string phaseLine, string unit)
    {
        using var rig = new AdmobRig(new FakeAdmobSettings { TestAds = testAds, CurrentAdPhase = phase }).Started();
        rig.Forget();
        rig.Backend.ShowBanner(collapsible);
        Assert.Equal(["Banner ENABLED", "Requesting banner...", phaseLine], rig.Lines);
        Assert.Equal(unit, rig.View.UnitId);
    }

    public static TheoryData<AdPosition, string?> Collapsible => new()
    {
        { AdPosition.Top, "top" },
        { AdPosition.Bottom, "bottom" },
        { AdPosition.TopLeft, null },
        { AdPosition.Center, null },
    };

    /// <summary>
    /// A corner counts as neither edge: TopLeft gets no extra although it lies at the top.
    /// </summary>
    [Theory]
    [MemberData(nameof(Collapsible))]
    public void A_collapsible_banner_asks_for_its_edge_only_at_the_top_or_bottom(AdPosition position, string? extra)
    {
        using var rig = new AdmobRig(new FakeAdmobSettings { AdmobBannerPosition = position }).Started();
        rig.Backend.ShowBanner(true);
        Assert.Equal(extra, rig.View.Queries.Single().Extra("collapsible"));
        // The view gets the configured position in each row, including those where the extra is
        // left out.
        Assert.Equal(position, rig.View.Position);
    }

    /// <summary>
    /// A unit is dpi / 160 pixels. At 480 dpi that is 3 pixels, so 0.1125 of 2400 is 270 pixels or
    /// 90 units, and 0.0625 is 150 pixels or 50 units. At 96 dpi it is 0.6 pixels: 90 units make 54
    /// pixels, and 54 / 720 is 0.075. An adaptive banner is not fixed at 90 units: on the
    /// 1600-pixel screen 0.15 is 240 pixels, only 80 units.
    /// </summary>
    public static TheoryData<float, int, AdmobAdsSystem.BannerSize, bool, bool, float, string> Heights => new()
    {
        // dpi, screen height, size, tablet, banners in use → height fraction, view size
        { 480, 2400, AdmobAdsSystem.BannerSize.ADAPTIVE, false, true, 0.1125f, "adaptive" },
        { 480, 2400, AdmobAdsSystem.BannerSize.STANDARD, false, true, 0.0625f, "standard" },
        { 480, 2400, AdmobAdsSystem.BannerSize.STANDARD, true, true, 0.1125f, "leaderboard" },
        { 480, 1600, AdmobAdsSystem.BannerSize.ADAPTIVE, false, true, 0.15f, "adaptive" },
        { 480, 2400, AdmobAdsSystem.BannerSize.ADAPTIVE, false, false, 0f, "" },
        { 96, 720, AdmobAdsSystem.BannerSize.ADAPTIVE, false, true, 0.075f, "adaptive" },
    };

    [Theory]
    [MemberData(nameof(Heights))]
    public void The_banner_height_is_its_units_in_pixels_over_the_screen_height(float dpi, int height, AdmobAdsSystem.BannerSize size, bool tablet, bool inUse, float expected, string view)
    {
        var screen = new ScreenInfo { Width = height / 2, Height = height, Dpi = dpi };
        using var rig = new AdmobRig(new FakeAdmobSettings { AdmobBannerSize = size, IsTabletScreen = tablet, UseBanner = inUse }, screen);
        // Asked before start-up, when no view exists yet: the height comes from the settings and
        // the screen, not from a loaded banner.
        Assert.Equal(expected, rig.Backend.GetBannerHeight());
        rig.Started();
        rig.Backend.ShowBanner(false);
        // With banners not in use the show is cancelled and no view is made, so there is no size
        // to compare.
        if (inUse) Assert.Equal(view, rig.View.Size.Name);
        Assert.Equal(expected, rig.Backend.GetBannerHeight()); // loaded or not, the same
    }

    // ---------------------------------------------------------------- the banner system

    [Fact]
    public void A_banner_load_without_an_answer_is_given_up_after_60_s_and_asked_for_again()
    {
        using var rig = new AdmobRig().Started();
        rig.Backend.ShowBanner(false);
        // Kept in a variable because rig.View stands for the newest view, which is another one
        // after the second request.
        var lost = rig.View;
        rig.Forget();
        // 59.9 and then 0.2 seconds put the 60-second limit between the two checks: nothing at
        // 59.9, given up by 60.1.
        rig.RunFor(59.9);
        Assert.Empty(rig.Lines);
        rig.RunFor(0.2);
        // All three lines fall within those 0.2 seconds, so the new request follows the give-up
        // directly and does not sit out the interval used after a failed load.
        Assert.Equal(["Banner load got no answer in 60 seconds. Request given up", "Requesting banner...", "HIGH_CPM"], rig.Lines);
        Assert.True(lost.IsDestroyed);
        Assert.Equal(2, rig.ViewCount);

        // Answers the second view; the first is destroyed by now.
        rig.Release(n => n.ReleaseLoad(rig.View));
        rig.Step();
        Assert.True(rig.Backend.IsBannerShowing());
        // A loaded banner is never given up.
        rig.Forget();
        rig.RunFor(120);
        Assert.Empty(rig.Lines);
    }

    [Fact]
    public void A_load_while_a_banner_is_wanted_shows_it_and_raises_loaded_state_and_shown()
    {
        using var rig = new AdmobRig().Started();
        rig.Backend.ShowBanner(false);
        rig.Forget();
        rig.Release(n => n.ReleaseLoad(rig.View));
        // The network has answered, but the body waits for the next frame, so the view must still
        // be hidden here.
        Assert.False(rig.View.IsVisible);
        rig.Step();

        Assert.Equal(["[Banner.OnLoadedEvent]"], rig.Lines);
        // The order counts: the state changes first, then the load is reported, and the banner is
        // reported as shown last.
        Assert.Equal(["State:BANNER:True", "BannerLoaded", "BannerShown"], rig.EventNames);
        Assert.True(rig.Backend.IsBannerShowing());
        Assert.True(rig.View.IsOnScreen);
    }

    [Fact]
    public void Collapsible_over_a_loaded_normal_banner_shows_it_without_a_load_and_the_next_request_is_collapsible()
    {
        using var rig = Showing();
        var normal = rig.View;
        rig.Backend.ShowBanner(true);

        Assert.Equal(["Banner ENABLED", AlreadyRequested], rig.Lines);
        // Shown is raised again although the banner was on screen already, so a listener may hear
        // it more than once for one load.
        Assert.Equal(["BannerShown"], rig.EventNames);
        Assert.True(rig.Backend.ShouldShowBanner());
        // Still the one request from the set-up: the collapsible flag does not reload a banner
        // that is there, it only shapes the next request.
        Assert.Single(normal.Queries);

        // The view has to go first; while it exists, ShowBanner is turned away as already
        // requested.
        rig.Backend.DestroyBanner();
        rig.Backend.ShowBanner(true);
        Assert.True(normal.IsDestroyed);
        Assert.Equal("bottom", rig.View.Queries.Single().Extra("collapsible"));
    }

    [Fact]
    public void Hide_then_show_puts_the_loaded_view_back_without_a_load_and_a_failure_then_takes_it_down()
    {
        using var rig = Showing();
        var view = rig.View;
        rig.Backend.HideBanner();
        Assert.False(view.IsVisible);
        // Hiding clears both the wish and the belief that the banner is showing, but the view
        // stays loaded.
        Assert.False(rig.Backend.IsBannerShowing());
        Assert.False(rig.Backend.ShouldShowBanner());

        rig.Backend.ShowBanner(false);
        Assert.True(view.IsOnScreen);
        Assert.Contains("BannerShown", rig.EventNames);
        Assert.False(rig.Backend.IsBannerShowing()); // only the next loaded callback sets it
        Assert.Single(view.Queries);
        rig.Forget();

        // What a failure does depends on IsBannerShowing, not on what is visible. It is false here
        // after hide and show, so the view is destroyed although it is on screen; while it is
        // true, a failure leaves the view alone.
        rig.Release(n => n.ReleaseFailure(view, new LoadFailure(2, "Network error.")));
        rig.Step();
        Assert.Equal(["[Banner.OnFailedToLoadEvent]: Code: 2, Domain: local.testnetwork, Message: Network error.", "Banner temporarily DISABLED"], rig.Lines);
        Assert.Equal(["BannerFailedToLoad", "State:BANNER:False"], rig.EventNames);
        Assert.True(view.IsDestroyed);
    }

    [Fact]
    public void A_load_that_ends_after_hide_stays_hidden_and_raises_no_shown()
    {
        using var rig = new AdmobRig().Started();
        rig.Backend.ShowBanner(false);
        rig.Backend.HideBanner();
        rig.Forget();
        rig.Release(n => n.ReleaseLoad(rig.View));
        rig.Step();

        // The state and the load are reported even though no banner is wanted; only the shown
        // event is missing.
        Assert.Equal(["State:BANNER:True", "BannerLoaded"], rig.EventNames);
        Assert.False(rig.Backend.IsBannerShowing());
        Assert.False(rig.View.IsVisible);
        // The hidden view is kept loaded, so a later ShowBanner can put it up without another
        // request.
        Assert.True(rig.View.IsLoaded);
    }

    [Fact]
    public void A_failure_while_the_banner_is_believed_on_screen_changes_nothing_else()
    {
        using var rig = Showing();
        var view = rig.View;
        // A failure without details is allowed and logs the prefix with nothing after it.
        rig.Release(n => n.ReleaseFailure(view, null));
        // Ten seconds outlast the five-second retry wait, so a retry started by this failure would
        // appear below as a second view.
        rig.RunFor(10);

        Assert.Equal(["[Banner.OnFailedToLoadEvent]: "], rig.Lines);
        Assert.Equal(["BannerFailedToLoad"], rig.EventNames);
        Assert.True(view.IsOnScreen);
        Assert.Equal(1, rig.ViewCount);
        Assert.True(rig.Backend.IsBannerShowing());
    }

    [Fact]
    public void A_failed_load_retries_after_the_request_interval_for_as_long_as_a_banner_is_wanted()
    {
        using var rig = new AdmobRig(new FakeAdmobSettings { TimeBetweenAdRequests = 5 }).Started();
        rig.Backend.ShowBanner(false);
        rig.Release(n => n.ReleaseFailure(rig.View, new LoadFailure(3, "No fill.")));
        rig.Step();
        // Read after the Step that ran the failure's body, so it is the frame from which the wait
        // is counted.
        var failedAt = rig.Net.Frame;
        Assert.True(rig.View.IsDestroyed);
        Assert.False(rig.Backend.ShouldShowBanner() && rig.Backend.IsBannerShowing());

        // Stops one frame short of five seconds, so that the next single Step must bring the
        // request.
        rig.Step(5 * NetworkRig.Fps - 1);
        Assert.Equal(1, rig.ViewCount);
        rig.Step();
        Assert.Equal(2, rig.ViewCount); // exactly 5 s of engine time after the failure's body
        Assert.Equal(failedAt + 5 * NetworkRig.Fps, rig.Net.Frame);

        rig.Release(n => n.ReleaseFailure(rig.View, null));
        rig.Step();
        // Hiding does not need to stop the wait itself. Six seconds run past its end, and the view
        // count must stay at 2.
        rig.Backend.HideBanner(); // no banner wanted any more: the wait ends with no request
        rig.RunFor(6);
        Assert.Equal(2, rig.ViewCount);
    }

    [Fact]
    public void Destroy_during_the_retry_wait_stops_it_and_no_request_follows_from_it()
    {
        using var rig = new AdmobRig().Started();
        rig.Backend.ShowBanner(false);
        rig.Release(n => n.ReleaseFailure(rig.View, null));
        rig.Step(); // this wait would end 5 s from here
        rig.RunFor(2);
        rig.Backend.DestroyBanner();

        // Wanted again at once: the new banner fails a second later and waits its own 5 s.
        rig.Backend.ShowBanner(false);
        rig.RunFor(1);
        rig.Release(n => n.ReleaseFailure(rig.View, null));
        rig.Step();
        var failedAt = rig.Net.Frame;
        // Counted from the first failure, the banner is destroyed and asked for again at 2 seconds
        // and fails again at about 3, so the new wait ends at about 8. The old end at 5 seconds
        // falls inside these frames, where a leftover wait would have created a third view.
        rig.Step(5 * NetworkRig.Fps - 1);
        Assert.Equal(2, rig.ViewCount); // the stopped wait asked for nothing at its old time
        rig.Step();
        Assert.Equal(3, rig.ViewCount);
        Assert.Equal(failedAt + 5 * NetworkRig.Fps, rig.Net.Frame);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void An_empty_unit_id_fails_with_the_networks_error_line_and_keeps_retrying(string unit)
    {
        var settings = new FakeAdmobSettings { AdmobBannerID = new PhasesAdId(unit, unit, unit) };
        // With Scripted off the network answers by itself, so the failures arrive without any
        // Release.
        using var rig = new AdmobRig(settings, network: c => { c.Scripted = false; c.StartDelaySeconds = 0; }).Started();
        rig.Backend.ShowBanner(false);
        // Failures come at about 0, 5 and 10 seconds; 11 seconds take in the third and end well
        // before a fourth at 15.
        rig.RunFor(11);

        var failures = rig.Lines.Where(l => l.StartsWith("[Banner.OnFailedToLoadEvent]: ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(3, failures.Length); // at once, then after each 5-second wait
        Assert.All(failures, l => Assert.Contains("Code: 1", l));
        Assert.Equal(3, rig.ViewCount);
        Assert.False(rig.Backend.IsBannerShowing());
    }

    [Fact]
    public void A_load_that_never_answers_leaves_the_banner_loading_and_nothing_waits_for_it()
    {
        // A rate of 1 leaves each load unanswered, so the banner stays in its loading state for
        // the whole run.
        using var rig = new AdmobRig(network: c => { c.Scripted = false; c.Loads.NeverAnswerRate = 1; }).Started();
        rig.Backend.ShowBanner(false);
        var frame = rig.Net.Frame;
        // Do not lengthen this run: an unanswered load is given up at the 60-second limit, and
        // past it a second view would appear and break the count below.
        rig.RunFor(60);
        rig.Backend.ShowBanner(false);

        // Exactly 60 seconds' worth of frames went by, so the pending load held up none of them.
        Assert.Equal(frame + 60 * NetworkRig.Fps, rig.Net.Frame);
        Assert.Equal(AlreadyRequested, rig.Lines[^1]);
        Assert.Equal(1, rig.ViewCount);
        Assert.False(rig.Backend.IsBannerShowing());
        Assert.True(rig.Backend.ShouldShowBanner());
    }

    [Fact]
    public void Callbacks_queued_by_a_destroyed_view_do_not_touch_the_current_banner()
    {
        using var rig = new AdmobRig().Started();
        rig.Backend.ShowBanner(false);
        var old = rig.View;
        // Both callbacks are queued while the old view is still the current one; it is destroyed
        // only afterwards, so their bodies run in the Step below with a view that is out of date.
        rig.Release(n =>
        {
            n.ReleaseLoad(old);
            n.Raise(old, BannerCallback.Clicked);
        });
        // Before the next frame runs the bodies, the game takes that banner down and asks again.
        rig.Backend.DestroyBanner();
        rig.Backend.ShowBanner(false);
        var current = rig.View;
        rig.Forget();
        rig.Step();

        Assert.Empty(rig.Lines);
        Assert.Empty(rig.EventNames);
        Assert.False(rig.Backend.IsBannerShowing());
        // Field takes the member's name as text, so renaming it in the back end is not caught by
        // the compiler and fails here at run time.
        Assert.False((bool)rig.Field("m_isBannerLoaded")!);
        Assert.False((bool)rig.Field("m_appPausedInternally")!);

        // Shows that the stale callbacks were ignored without harm to the new view, whose own load
        // is still accepted.
        rig.Release(n => n.ReleaseLoad(current));
        rig.Step();
        Assert.True(rig.Backend.IsBannerShowing());
        Assert.True(current.IsOnScreen);
    }

    [Fact]
    public void Click_impression_content_and_paid_log_their_lines_and_the_paid_value_passes_unchanged()
    {
        using var rig = Showing();
        var value = new AdValue(2750, "EUR", AdValuePrecision.Precise);
        rig.Release(n =>
        {
            n.Raise(rig.View, BannerCallback.ImpressionRecorded);
            n.Raise(rig.View, BannerCallback.Clicked);
            n.Raise(rig.View, BannerCallback.ContentOpened);
            n.Raise(rig.View, BannerCallback.ContentClosed);
            n.RaisePaid(rig.View, value);
        });
        rig.Step();

        // The lines keep the order in which the callbacks were raised, although they were raised
        // off the main thread and run together in one frame.
        Assert.Equal(["[Banner.OnImpressionEvent]", "[Banner.OnClickedEvent]", "[Banner.OnOpenedEvent]", "[Banner.OnClosedEvent]", "[Banner.OnPaidEvent]"], rig.Lines);
        Assert.All(rig.Logs, l => Assert.Equal(AdLogContext.BANNER, l.Context));
        // Only the click and the paid value become events; the impression and the opened and
        // closed callbacks are just logged. 2750 must arrive as it is, with no scaling or
        // conversion of currency.
        Assert.Equal(["BannerClicked", "Paid:2750 EUR Precise LocalTestNetworkAdapter"], rig.EventNames);
        // The flag is still set when the whole sequence has run, the closed callback included.
        Assert.True((bool)rig.Field("m_appPausedInternally")!);
    }

    [Fact]
    public void A_burst_of_callbacks_from_many_threads_is_taken_in_the_next_frame_on_the_main_thread()
    {
        // The banner has to be on screen first. Otherwise the first failure would destroy the
        // view, the callbacks queued behind it would be ignored and the line count would come out
        // lower.
        using var rig = Showing();
        var view = rig.View;
        // Release does not return before all eight workers are done, so the complete burst is
        // queued when the next line checks that nothing has been logged.
        rig.Release(n => Parallel.For(0, 8, new ParallelOptions { MaxDegreeOfParallelism = 8 }, _ =>
        {
            for (var k = 0; k < 25; k++)
            {
                n.Raise(view, (k % 2 == 0) ? BannerCallback.ImpressionRecorded : BannerCallback.Clicked);
                n.ReleaseLoad(view);
                // True for k = 0, 5, 10, 15 and 20, which makes five failures for each worker.
                if (k % 5 == 0) n.ReleaseFailure(view, null);
            }
        }));
        Assert.Empty(rig.Lines);
        rig.Step();

        // Each callback logs one line: 200 impressions and clicks, 200 loads and 40 failures make
        // 440. Only the number is compared, because the order in which the workers interleave
        // differs from run to run.
        Assert.Equal(8 * 25 * 2 + 8 * 5, rig.Lines.Length);
        Assert.All(rig.Logs, l => Assert.Equal(rig.Net.MainThreadId, l.Thread));
        Assert.All(rig.Events, e => Assert.Equal(rig.Net.MainThreadId, e.Thread));
        Assert.True(view.IsOnScreen); // failures while the banner is believed on screen leave it
    }

    [Fact]
    public void Every_field_changes_only_on_the_main_thread_in_the_frame_after_the_callbacks()
    {
        using var rig = new AdmobRig().Started();
        rig.Backend.ShowBanner(false);
        // Takes the fields by reflection, private ones included, so a field added to the back end
        // is watched without a change here.
        var fields = typeof(AdmobAdsSystem).GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public)
            .Where(f => f.DeclaringType == typeof(AdmobAdsSystem)).ToArray();
        // Copies the field values only. A change inside an object that a field refers to does not
        // show, because the reference stays the same.
        object?[] Snapshot() => fields.Select(f => f.GetValue(rig.Backend)).ToArray();
        var before = Snapshot();
        rig.Forget();

        // A load, a click and a paid value raised from worker threads; then a failure of the shown banner.
        rig.Release(n =>
        {
            n.ReleaseLoad(rig.View);
            n.Raise(rig.View, BannerCallback.Clicked);
            n.RaisePaid(rig.View, new AdValue(10, "USD", AdValuePrecision.Estimated));
        });
        // The callbacks have been raised at this point but no frame has run, so a difference here
        // would mean that a worker thread wrote to the back end.
        Assert.Equal(before, Snapshot());
        Assert.Empty(rig.Logs);
        Assert.Empty(rig.Events);

        rig.Step();
        var after = Snapshot();
        // The values are boxed, so they are compared with Equals; a comparison by reference would
        // report each unchanged bool as changed.
        var changed = fields.Where((f, i) => !Equals(before[i], after[i])).Select(f => f.Name).ToArray();
        // The names appear in the order in which GetFields returns them, so moving these
        // declarations may alter the list. A callback that sets one more field also has to be
        // entered here.
        Assert.Equal(["m_isBannerLoaded", "m_isBannerShowing", "m_appPausedInternally"], changed);
        Assert.All(rig.Logs, l => Assert.Equal(rig.Net.MainThreadId, l.Thread));
        Assert.All(rig.Events, e => Assert.Equal(rig.Net.MainThreadId, e.Thread));
    }
}
