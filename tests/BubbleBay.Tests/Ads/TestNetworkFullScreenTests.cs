/*
 * Loads full-screen adverts from the local network, shows them over a stepped runtime and compares
 * the callbacks with an expected sequence. Load requests an advert and steps the rig until the
 * answer comes or the frames run out; Seen then subscribes to the advert and logs its callbacks.
 * Seen must be attached before Show, or the first callbacks are missed. Callbacks come on the
 * network's thread and the test steps on its own, so the log is locked and tests step the rig
 * before reading it. Some tests close the advert directly, others through pointer and key input on
 * the drawn screen.
 */
using BubbleBay.Ads;

namespace BubbleBay.Tests.Ads;

/// <summary>The local test network's full-screen adverts on their own: loads, the shown advert over the app, its close and reward, and its callbacks' thread.</summary>
public sealed class TestNetworkFullScreenTests
{
    /// <summary>
    /// Logs an advert's callbacks in order of arrival, each with its thread and the rig's time, so
    /// one log can answer for order, thread and timing.
    /// </summary>
    private sealed class Seen
    {
        public readonly List<(string What, int Thread, double At)> Calls = [];
        private readonly NetworkRig _rig;

        public Seen(NetworkRig rig, IFullScreenAd ad)
        {
            _rig = rig;
            ad.Opened += () => Add("opened");
            ad.ImpressionRecorded += () => Add("impression");
            ad.Paid += v => Add($"paid:{v.ValueMicros}");
            ad.Clicked += () => Add("clicked");
            ad.FailedToShow += e => Add($"failed:{e?.Code}");
            ad.Closed += () => Add("closed");
        }

        /// <summary>
        /// Public so that a test can log the reward too, which comes through the delegate given to
        /// Show and not through an event.
        /// </summary>
        public void Add(string what)
        {
            lock (Calls) Calls.Add((what, Environment.CurrentManagedThreadId, _rig.Time));
        }

        /// <summary>
        /// Copies the names under the lock, so an assertion works on a fixed array even if another
        /// callback arrives meanwhile.
        /// </summary>
        public string[] Names { get { lock (Calls) return Calls.Select(c => c.What).ToArray(); } }
    }

    /// <summary>
    /// Returns neither advert nor error when no answer comes within maxFrames. Frame is the rig's
    /// running count, so it equals the load's own duration only on a rig that has not been stepped
    /// before.
    /// </summary>
    private static (IFullScreenAd? Ad, LoadFailure? Error, int Frame) Load(NetworkRig rig, FullScreenFormat format, string unit = "unit", int maxFrames = 200)
    {
        IFullScreenAd? ad = null;
        LoadFailure? error = null;
        var done = false;
        // The done flag is written last and with Volatile, so once the loop reads it as true, the
        // advert and error set before it are visible to the test's thread as well.
        rig.Network.LoadFullScreen(format, unit, new AdQuery(), (a, e) => { ad = a; error = e; Volatile.Write(ref done, true); });
        for (var i = 0; i < maxFrames && !Volatile.Read(ref done); i++) rig.Step();
        return (ad, error, rig.Frame);
    }

    /// <summary>
    /// With both rates at 1 the never-answer rate wins over the fill rate. The blank unit fails
    /// with code 1 although the fill rate is 1, so the unit is judged before the fill.
    /// </summary>
    public static TheoryData<double, double, string, string?> Loads => new()
    {
        // fill rate, never-answer rate, unit → the answer (null: none within 200 frames)
        { 1, 0, "unit", "ad" },
        { 0, 0, "unit", "failed:3" },
        { 1, 1, "unit", null },
        { 1, 0, "  ", "failed:1" },
    };

    [Theory]
    [MemberData(nameof(Loads))]
    public void A_load_answers_after_its_latency_with_an_advert_an_error_or_never(double fill, double never, string unit, string? answer)
    {
        var config = new NetworkConfig();
        config.Loads.LatencyMin = config.Loads.LatencyMax = 0.5;
        config.Loads.FillRate = fill;
        config.Loads.NeverAnswerRate = never;
        using var rig = new NetworkRig(config);
        var (ad, error, frame) = Load(rig, FullScreenFormat.Interstitial, unit);

        Assert.Equal(answer, ad is not null ? "ad" : error is not null ? $"failed:{error.Code}" : null);
        // 0.5 s at 60 frames a second is 30 frames. The blank unit's failure is left out, as its
        // timing is not part of this check.
        if (answer is "ad" or "failed:3") Assert.Equal(30, frame);
        if (ad is not null) Assert.True(ad.CanShowAd());
    }

    [Theory]
    [InlineData(FullScreenFormat.Interstitial)]
    [InlineData(FullScreenFormat.AppOpen)]
    [InlineData(FullScreenFormat.Rewarded)]
    [InlineData(FullScreenFormat.RewardedInterstitial)]
    public void A_shown_advert_covers_the_app_until_its_close_and_calls_back_on_the_network_thread_in_order(FullScreenFormat format)
    {
        using var rig = new NetworkRig(new NetworkConfig());
        var ad = (LocalFullScreenAd)Load(rig, format).Ad!;
        var seen = new Seen(rig, ad);
        var rewarded = ad.IsRewarded;

        // The reward delegate is given for all four formats; for the ones that are not rewarded,
        // the expected list below proves that it is not called.
        ad.Show(_ => seen.Add("reward"));
        // The advert is used up by the Show call itself, before any frame has run.
        Assert.False(ad.CanShowAd());
        rig.Step();
        Assert.True(rig.Runtime.IsCovered);
        Assert.Same(ad, rig.Network.OnScreen);
        var shownAt = rig.Time;
        // Close reports a refusal by returning false and leaves the advert on screen, as the loop
        // that follows relies on.
        Assert.False(ad.Close()); // no button yet

        while (!ad.CanClose) rig.Step();
        var closeAfter = rig.Time - shownAt;
        Assert.InRange(closeAfter, 0.5, 5.0);
        rig.Step();
        Assert.True(ad.Close());
        // The app resumes within the Close call; the step after it is there for the closed
        // callback to arrive.
        Assert.False(rig.Runtime.IsPaused);
        rig.Step();

        Assert.Equal(rewarded ? ["opened", "impression", "paid:1500", "reward", "closed"] : ["opened", "impression", "paid:1500", "closed"], seen.Names);
        // The reward must have come by the frame in which closing became possible, so closing at
        // the first chance does not lose it. The 1e-9 absorbs rounding in the sum of times.
        if (rewarded) Assert.True(seen.Calls.Single(c => c.What == "reward").At <= shownAt + closeAfter + 1e-9);
        Assert.All(seen.Calls, c => Assert.Equal(rig.Network.NetworkThreadId, c.Thread));
        Assert.Null(rig.Network.OnScreen);
    }

    [Fact]
    public void The_drawn_advert_takes_every_tap_counts_only_its_card_shows_its_button_only_when_allowed_and_closes_on_it_or_escape()
    {
        using var rig = new NetworkRig(new NetworkConfig(), new Engine.ScreenInfo { Width = 1280, Height = 720 });
        var screen = rig.Runtime.FindFirst<TestFullScreenScreen>()!;
        // Both rounds share one rig and one screen component, so the second also proves that the
        // screen can be used again after a close.
        foreach (var useEscape in new[] { false, true })
        {
            var ad = (LocalFullScreenAd)Load(rig, FullScreenFormat.Interstitial).Ad!;
            var seen = new Seen(rig, ad);
            ad.Show();
            rig.Step();
            Assert.Same(ad, screen.Showing);
            Assert.False(screen.CloseButton!.ActiveSelf);
            // This tap and the Escape press come before closing is allowed: neither may close the
            // advert, and the tap may not count as a click.
            rig.Runtime.Input.PointerPressed(1200, 60); // where the button will be: the backdrop, no click
            rig.Runtime.Input.KeyPressed(Engine.Key.Escape);
            rig.Step(2);
            // Released here so that the press after the button appears is a new one and not a key
            // still held down.
            rig.Runtime.Input.KeyReleased(Engine.Key.Escape);
            Assert.Same(ad, rig.Network.OnScreen);
            Assert.DoesNotContain("clicked", seen.Names);
            rig.Runtime.Input.PointerPressed(640, 360); // the card
            rig.Step(2);

            while (!screen.CloseButton.ActiveSelf) rig.Step();
            if (useEscape) rig.Runtime.Input.KeyPressed(Engine.Key.Escape);
            else
            {
                // The tap goes to the centre of the button's actual rectangle, so the test does
                // not depend on where the layout puts it.
                var r = screen.CloseButton.GetComponent<Engine.UiRect>()!.ScreenRect;
                rig.Runtime.Input.PointerPressed(r.X + r.Width / 2, r.Y + r.Height / 2);
            }
            rig.Step(2);
            if (useEscape) rig.Runtime.Input.KeyReleased(Engine.Key.Escape);

            Assert.Null(screen.Showing);
            Assert.False(rig.Runtime.IsPaused);
            // A single "clicked" stands for the tap on the card; the tap on the close button adds
            // none.
            Assert.Equal(["opened", "impression", "paid:1500", "clicked", "closed"], seen.Names);
        }
    }

    [Fact]
    public void Of_a_tap_on_every_point_of_the_screen_only_those_on_the_card_are_clicks()
    {
        using var rig = new NetworkRig(new NetworkConfig(), new Engine.ScreenInfo { Width = 1280, Height = 720 });
        var screen = rig.Runtime.FindFirst<TestFullScreenScreen>()!;
        var ad = (LocalFullScreenAd)Load(rig, FullScreenFormat.Interstitial).Ad!;
        var seen = new Seen(rig, ad);
        ad.Show();
        rig.Step();
        // Single throws unless exactly one rectangle belongs to an object named "Card", so a
        // renamed or doubled card fails here instead of giving a wrong count.
        var card = rig.Runtime.FindAll<Engine.UiRect>().Single(r => r.SceneObject.Name == "Card").ScreenRect;

        // One row of the grid a frame: the whole screen is tapped before the close button comes.
        var onCard = 0;
        // Points 20 pixels apart, starting at 10, make 36 rows of 64 columns. At one row a frame
        // that is 36 frames, or 0.6 s; a finer grid would take longer and could run into the close
        // button's appearance.
        for (var y = 10f; y < 720; y += 20)
        {
            for (var x = 10f; x < 1280; x += 20)
            {
                // All 64 taps of a row land in the same frame, so the final count also fails if
                // taps within a frame are merged or dropped.
                rig.Runtime.Input.PointerPressed(x, y);
                if (card.Contains(x, y)) onCard++;
            }
            rig.Step();
        }
        // Lets callbacks still on their way arrive before the clicks are counted.
        rig.Settle();
        Assert.False(screen.CloseButton!.ActiveSelf);
        Assert.Same(ad, screen.Showing);
        // Guards the test itself: with no point on the card, equal counts would prove nothing. The
        // upper limit is half the grid, 64 * 36 / 2 = 1152, so the card must leave much of the
        // screen as backdrop.
        Assert.InRange(onCard, 100, 64 * 36 / 2);
        Assert.Equal(onCard, seen.Names.Count(n => n == "clicked"));
        Assert.Empty(((Engine.RecordingPlatformServices)rig.Runtime.Platform).OpenedUrls);
    }

    [Fact]
    public void A_shown_or_destroyed_advert_cannot_be_shown_and_says_why()
    {
        using var rig = new NetworkRig(new NetworkConfig());
        var shown = (LocalFullScreenAd)Load(rig, FullScreenFormat.Interstitial).Ad!;
        var destroyed = (LocalFullScreenAd)Load(rig, FullScreenFormat.Interstitial).Ad!;
        var other = (LocalFullScreenAd)Load(rig, FullScreenFormat.Rewarded).Ad!;
        var a = new Seen(rig, shown);
        var b = new Seen(rig, destroyed);
        var c = new Seen(rig, other);

        shown.Show();
        rig.Step();
        // Refused with code 3 because the screen is taken. The refusal does not use the advert up:
        // CanShowAd is still true for it below.
        other.Show(); // another advert is on screen
        // Fails with code 1, not 3, although an advert is on screen: an advert's own state is
        // judged before the busy screen. The destroyed advert below gets code 1 for the same
        // reason.
        shown.Show();
        destroyed.Destroy();
        destroyed.Show();
        rig.Step();

        Assert.False(destroyed.CanShowAd() || shown.CanShowAd());
        Assert.True(other.CanShowAd());
        Assert.Equal(["opened", "impression", "paid:1500", "failed:1"], a.Names);
        Assert.Equal(["failed:1"], b.Names);
        Assert.Equal(["failed:3"], c.Names);
    }

    [Fact]
    public void Destroyed_adverts_leave_the_networks_lists_so_a_long_run_keeps_only_the_live_ones()
    {
        var config = new NetworkConfig();
        // Zero latency keeps the hundred full-screen loads of the loop short.
        config.Loads.LatencyMin = config.Loads.LatencyMax = 0;
        using var rig = new NetworkRig(config);
        for (var i = 0; i < 50; i++)
        {
            var view = rig.Network.CreateBanner("unit-" + i, BannerDimensions.Standard, AdPosition.Bottom);
            view.Show();
            rig.Step();
            view.Destroy();
            // A loaded advert destroyed unseen, and one destroyed while on screen (it leaves once closed).
            ((LocalFullScreenAd)Load(rig, FullScreenFormat.Interstitial).Ad!).Destroy();
            var shown = (LocalFullScreenAd)Load(rig, FullScreenFormat.Interstitial).Ad!;
            shown.Show();
            rig.Step();
            // Destroying the advert on screen does not take it down: it must still reach CanClose
            // and be closed, and Close still returns true.
            shown.Destroy();
            while (!shown.CanClose) rig.Step();
            Assert.True(shown.Close());
            rig.Step();
        }
        var live = rig.Network.CreateBanner("live", BannerDimensions.Standard, AdPosition.Bottom);
        var ready = Load(rig, FullScreenFormat.Rewarded).Ad!;
        rig.Step();

        // Single fails on leftovers as well as on an empty list: of 51 views and 101 full-screen
        // adverts created, one of each may remain.
        Assert.Same(live, Assert.Single(rig.Network.Views));
        Assert.Same(ready, Assert.Single(rig.Network.FullScreenAds));
    }
}
