/*
 * Exercises the local network's start, banner loads, impressions, scripted mode and configuration
 * on a rig whose clock moves only when stepped, so delays can be checked to the frame at 60 frames
 * a second. Config supplies fixed delays that a test may change, and Recorder logs a view's
 * callbacks with their threads. A recorder must be attached before Load, and the rig stepped past
 * the delay before its log is read. In scripted mode time releases nothing and the test hands out
 * the answers itself. The last tests cover parsing the JSON file and laying command-line values
 * over it.
 */
using Engine;
using BubbleBay.Ads;

namespace BubbleBay.Tests.Ads;

/// <summary>The local test network on its own: timing on the virtual clock, its thread, its answers and its configuration.</summary>
public sealed class TestNetworkTests
{
    /// <summary>
    /// Equal latency ends remove the random spread, so an answer is due at exactly 0.5 s, or 30
    /// frames. The change runs last and can therefore replace these values.
    /// </summary>
    private static NetworkConfig Config(Action<NetworkConfig>? change = null)
    {
        var c = new NetworkConfig { StartDelaySeconds = 1.5 };
        c.Loads.LatencyMin = c.Loads.LatencyMax = 0.5;
        change?.Invoke(c);
        return c;
    }

    /// <summary>Records every callback of a view with the thread it came on and the frame it was seen in.</summary>
    private sealed class Recorder
    {
        private readonly NetworkRig _rig;
        public readonly List<(string What, int Thread)> Calls = [];

        public Recorder(NetworkRig rig, IBannerView view)
        {
            _rig = rig;
            view.Loaded += () => Add("loaded");
            // A failure may carry no error object; it is logged as "failed:none" to keep it apart
            // from a failure with a code.
            view.LoadFailed += e => Add(e is null ? "failed:none" : $"failed:{e.Code}");
            view.ImpressionRecorded += () => Add("impression");
            view.Clicked += () => Add("clicked");
            view.ContentOpened += () => Add("opened");
            view.ContentClosed += () => Add("closed");
            view.Paid += v => Add($"paid:{v.ValueMicros} {v.CurrencyCode}");
        }

        private void Add(string what)
        {
            lock (Calls) Calls.Add((what, Environment.CurrentManagedThreadId));
        }

        public string[] Names { get { lock (Calls) return Calls.Select(c => c.What).ToArray(); } }

        /// <summary>
        /// The second check gives the first its meaning: it rules out that the network simply runs
        /// on the test's own thread. With no calls logged the first check passes trivially, so
        /// tests compare Names as well.
        /// </summary>
        public void AssertAllOnNetworkThread()
        {
            lock (Calls)
                Assert.All(Calls, c => Assert.Equal(_rig.Network.NetworkThreadId, c.Thread));
            Assert.NotEqual(_rig.MainThreadId, _rig.Network.NetworkThreadId);
        }
    }

    public static TheoryData<bool, int?> Starts => new()
    {
        // never completes, the frame in which the report comes (1.5 s at 60 fps)
        { false, 90 },
        { true, null },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void Start_reports_on_the_network_thread_after_its_delay(bool never, int? frame)
    {
        using var rig = new NetworkRig(Config(c => c.StartNeverCompletes = never));
        // Both stay null if the report does not come, which is the expected result of the row that
        // never completes.
        int? seenAt = null, thread = null;
        rig.Network.Start(_ => { seenAt = rig.Frame; thread = Environment.CurrentManagedThreadId; });

        // 20 s is 1200 frames, far beyond the 90 of the delay, so a null frame means that no
        // report came and not that the test stopped too early.
        rig.RunFor(20);

        Assert.Equal(frame, seenAt);
        if (frame is not null) Assert.Equal(rig.Network.NetworkThreadId, thread);
        Assert.Equal(1, rig.Network.StartCalls);
    }

    /// <summary>
    /// Each row changes one aspect of the load behaviour. A fill rate of 0 gives code 3 unless
    /// Error supplies another, and FailWithoutError drops the error altogether. Empty and
    /// whitespace units fail with code 1 although nothing else is changed.
    /// </summary>
    public static TheoryData<string, string, Action<LoadBehaviour>> Loads => new()
    {
        { "fills", "unit-a", _ => { } },
        { "failed:3", "unit-a", b => b.FillRate = 0 },
        { "failed:7", "unit-a", b => { b.FillRate = 0; b.Error = new LoadFailure(7, "Timed out."); } },
        { "failed:none", "unit-a", b => { b.FillRate = 0; b.FailWithoutError = true; } },
        { "silent", "unit-a", b => b.NeverAnswerRate = 1 },
        { "failed:1", "", _ => { } },
        { "failed:1", "   ", _ => { } },
    };

    [Theory]
    [MemberData(nameof(Loads))]
    public void A_load_answers_as_configured_on_the_network_thread_after_its_latency(string expected, string unit, Action<LoadBehaviour> behaviour)
    {
        using var rig = new NetworkRig(Config(c => behaviour(c.Loads)));
        var view = rig.Network.CreateBanner(unit, BannerDimensions.Standard, AdPosition.Bottom);
        var calls = new Recorder(rig, view);
        view.Load(rig.Network.NewQuery().AddExtra("npa", "1"));

        var blankUnit = string.IsNullOrWhiteSpace(unit);
        // The answer is due in frame 30, so 29 steps stop one frame short of it. A blank unit is
        // excused from this check, since its failure is not expected to wait for the latency.
        rig.Step(blankUnit ? 1 : 29);
        if (!blankUnit) Assert.Empty(calls.Names); // nothing before the latency has passed
        rig.RunFor(30);

        // DefaultIfEmpty turns an empty log into "silent", so one comparison covers the load that
        // gets no answer. Single also fails if a load is answered twice.
        var answer = Assert.Single(calls.Names.DefaultIfEmpty("silent"));
        Assert.Equal(expected == "fills" ? "loaded" : expected, answer);
        calls.AssertAllOnNetworkThread();
        // The query is kept with its extras whatever the outcome, even for a blank unit or a
        // silent load.
        Assert.Equal("1", ((LocalBannerView)view).Queries.Single().Extra("npa"));
    }

    [Fact]
    public void A_loaded_view_records_one_impression_and_paid_value_per_load_and_only_on_screen()
    {
        using var rig = new NetworkRig(Config(c => c.For("banner").RefreshSeconds = 5));
        var view = (LocalBannerView)rig.Network.CreateBanner("unit-a", BannerDimensions.Standard, AdPosition.Bottom);
        var calls = new Recorder(rig, view);
        view.Load(rig.Network.NewQuery());
        rig.RunFor(1);
        Assert.Equal(["loaded"], calls.Names); // hidden: no impression

        view.Show();
        rig.Step();
        // Hiding and showing again must not count the same advert twice: the impression belongs to
        // the load, not to the showing.
        view.Hide();
        view.Show();
        rig.Step();
        Assert.Equal(["loaded", "impression", "paid:1500 USD"], calls.Names);

        // The first advert loaded at 0.5 s and about 1 s has passed. Five more seconds hold one
        // refresh and its 0.5 s latency, but not a second refresh, which would be due after 10 s.
        rig.RunFor(5); // the refresh loads again; the view is on screen, so the new advert is seen at once
        Assert.Equal(["loaded", "impression", "paid:1500 USD", "loaded", "impression", "paid:1500 USD"], calls.Names);
        // One query is the test's own and the other the refresh's, so a refresh goes through the
        // same recorded path as a load.
        Assert.Equal(2, view.Queries.Count);
        Assert.Equal("LocalTestNetworkAdapter", view.MediationAdapterClassName);
        calls.AssertAllOnNetworkThread();
    }

    [Fact]
    public void Destroying_a_view_cancels_its_answers_that_are_not_due_and_its_strip()
    {
        // Raises the latency to 1 s, so that destroying the view after about 0.5 s falls between
        // the request and its answer.
        using var rig = new NetworkRig(Config(c => c.Loads.LatencyMin = c.Loads.LatencyMax = 1));
        var view = rig.Network.CreateBanner("unit-a", BannerDimensions.Standard, AdPosition.Bottom);
        var calls = new Recorder(rig, view);
        view.Load(rig.Network.NewQuery());
        rig.Step();
        Assert.NotNull(rig.Layer.StripOf(view));

        rig.RunFor(0.5);
        view.Destroy();
        // Load and Show on a destroyed view must neither throw nor have an effect; the 3 s that
        // follow would be enough for this load's answer to appear.
        view.Load(rig.Network.NewQuery());
        view.Show();
        rig.RunFor(3);

        Assert.Empty(calls.Names);
        Assert.Null(rig.Layer.StripOf(view));
        // Null means that nothing is scheduled any more: the cancelled answer was removed from the
        // schedule, not just ignored when due.
        Assert.Null(rig.Network.NextDueIn);
    }

    [Fact]
    public void Scripted_answers_wait_for_the_test_and_come_on_the_network_thread()
    {
        using var rig = new NetworkRig(Config(c => c.Scripted = true));
        var started = 0;
        rig.Network.Start(_ => Interlocked.Increment(ref started));
        var view = rig.Network.CreateBanner("unit-a", BannerDimensions.Standard, AdPosition.Bottom);
        var calls = new Recorder(rig, view);
        view.Load(rig.Network.NewQuery());
        // Far longer than the 1.5 s start delay and the 0.5 s latency, so only scripted mode can
        // explain the silence.
        rig.RunFor(30);
        Assert.Equal(0, started);
        Assert.Empty(calls.Names);
        Assert.Same(view, Assert.Single(rig.Network.PendingLoads).View);

        // The releases are made from a worker, a thread other than the network's, to prove that
        // callbacks are moved to the network's thread and do not run on the caller's.
        NetworkRig.OnWorker(() =>
        {
            rig.Network.ReleaseStart();
            rig.Network.ReleaseLoad(view);
            // Delivered although the load was already answered one call earlier: a script may send
            // a view any sequence of callbacks.
            rig.Network.ReleaseFailure(view, null);
            rig.Network.Raise(view, BannerCallback.ContentOpened);
            rig.Network.RaisePaid(view, new AdValue(7, "EUR", AdValuePrecision.Precise));
        });
        rig.Settle();
        view.Show();
        rig.RunFor(1); // scripted: showing records no impression by itself

        Assert.Equal(1, started);
        Assert.Equal(["loaded", "failed:none", "opened", "paid:7 EUR"], calls.Names);
        Assert.Empty(rig.Network.PendingLoads);
        calls.AssertAllOnNetworkThread();
        view.Destroy();
        // A destroyed view has no load to release, which is reported by false and not by an
        // exception.
        Assert.False(rig.Network.ReleaseLoad(view));
    }

    /// <summary>
    /// The readers return boxed values or tuples, which Assert.Equal compares by value, so one row
    /// can check several settings at once.
    /// </summary>
    public static TheoryData<string, string, Func<NetworkConfig, object>, object> Files => new()
    {
        // what, JSON, the value read back, the value expected (and a warning unless the text is clean)
        { "clean", """{ "loads": { "fillRate": 0.25 }, "banner": { "latencySeconds": [1, 2] } }""", c => (c.For("banner").FillRate, c.For("banner").LatencyMax, c.For("interstitial").LatencyMax), (0.25, 2.0, 1.2) },
        { "rate out of range", """{ "loads": { "fillRate": 2 } }""", c => c.Loads.FillRate, 1.0 },
        { "wrong type", """{ "startDelaySeconds": "soon" }""", c => c.StartDelaySeconds, 1.0 },
        { "unknown answers", """{ "answers": "sometimes" }""", c => c.Scripted, false },
        { "negative paid", """{ "paid": { "micros": -5, "currency": "usd" } }""", c => c.Paid, new AdValue(1500, "USD", AdValuePrecision.Estimated) },
        { "backwards latency", """{ "loads": { "latencySeconds": [3, 1] } }""", c => (c.Loads.LatencyMin, c.Loads.LatencyMax), (0.4, 1.2) },
        { "not JSON", "fill everything", c => c.Loads.FillRate, 1.0 },
        { "not an object", "[1, 2]", c => c.Loads.FillRate, 1.0 },
        { "half a surrogate pair", """{ "loads": { "fillRate": 0.25 }, "answers": "\ud800" }""", c => c.Loads.FillRate, 1.0 },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void The_configuration_file_keeps_defaults_for_bad_values_and_says_so(string what, string json, Func<NetworkConfig, object> read, object expected)
    {
        // Captures warnings from all threads, and the check below looks for the file's name, so an
        // unrelated warning does not count.
        using var log = new LogCapture(allThreads: true);
        var config = NetworkConfig.Parse(json, "net.json");
        Assert.Equal(expected, read(config));
        var warned = log.Warnings.Any(w => w.Contains("net.json", StringComparison.Ordinal));
        // Works both ways: a bad text must warn and the clean one must not.
        Assert.True(warned == (what != "clean"), $"{what}: warning expected {what != "clean"}, got {warned}");
    }

    [Fact]
    public void Command_line_values_override_every_format_and_bad_ones_are_refused()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "net.json");
        File.WriteAllText(path, """{ "banner": { "fillRate": 0.5 } }""");
        var resources = new Resources(folder.Path);

        // One call mixes three cases: 0.1 is valid and replaces even the banner's own 0.5 from the
        // file, 1.5 is no valid rate and leaves 0 in place, and the negative start delay is
        // accepted as a request for a start that does not complete.
        var config = new TestNetworkOptions { ConfigPath = path, FillRate = 0.1, NeverAnswerRate = 1.5, StartDelaySeconds = -1 }.Resolve(resources);

        Assert.Equal(0.1, config.For("banner").FillRate);
        Assert.Equal(0.1, config.Loads.FillRate);
        Assert.Equal(0, config.For("banner").NeverAnswerRate);
        Assert.True(config.StartNeverCompletes);
        // A path to an absent file does not throw; the fill rate is then the default 1.0.
        var missing = new TestNetworkOptions { ConfigPath = Path.Combine(folder.Path, "absent.json") }.Resolve(resources);
        Assert.Equal(1.0, missing.Loads.FillRate);
    }
}
