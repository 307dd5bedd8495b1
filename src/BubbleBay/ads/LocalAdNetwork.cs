using Engine;

namespace BubbleBay.Ads;

/// <summary>The banner callbacks a test or tool can raise on purpose.</summary>
public enum BannerCallback { ImpressionRecorded, Clicked, ContentOpened, ContentClosed }

/// <summary>A load waiting for its answer in scripted mode.</summary>
public sealed record PendingLoad(LocalBannerView View, AdQuery Query);

/// <summary>
/// The local test network. It keeps one timeline of answers due at real-clock times, the banner
/// views the strip layer draws and the full-screen advert that covers the app; two front ends
/// speak to the back ends over it. This class answers the first (<see cref="IMobileAdNetwork"/>)
/// itself: <see cref="Pump"/> (called once a frame on the main thread) hands its due callbacks to
/// the network's own thread, so they arrive off the main thread as that SDK's do. The second,
/// <see cref="LocalLevelPlay"/>, marks its callbacks for the main thread, and <see cref="Pump"/>
/// raises those itself. In scripted mode nothing answers by itself: the caller releases each answer
/// (from any thread). Fill, latency, errors and silent loads come from <see cref="NetworkConfig"/>;
/// the draws come from a seeded source.
/// </summary>
public sealed partial class LocalAdNetwork : IMobileAdNetwork, IDisposable
{
    private readonly struct Scheduled(double due, long seq, LocalBannerView? owner, Action raise, bool onMainThread)
    {
        public readonly double Due = due;
        public readonly long Seq = seq;
        public readonly LocalBannerView? Owner = owner;
        public readonly Action Raise = raise;
        /// <summary>Raised on the main thread, inside <see cref="Pump"/> (the second front end's callbacks), not on the network's thread.</summary>
        public readonly bool OnMainThread = onMainThread;
    }

    private static readonly TimeSpan IdleTimeout = TimeSpan.FromSeconds(5);

    internal readonly object Gate = new();
    private readonly NetworkThread _thread;
    private readonly List<Scheduled> _timeline = [];
    private readonly List<Scheduled> _due = [];
    private readonly List<LocalBannerView> _views = [];
    private readonly List<Action<StartupReport>> _pendingStarts = [];
    private readonly List<PendingLoad> _pendingLoads = [];
    private readonly Func<double> _now;
    private readonly Action<Action> _post;
    private readonly Func<ScreenInfo> _screen;
    private readonly Rng _rng;
    private long _seq;
    private int _viewsVersion;

    /// <param name="config">what the network does</param>
    /// <param name="now">real seconds since start (the runtime's real clock)</param>
    /// <param name="postToMainThread">the runtime's main-thread posting</param>
    /// <param name="screen">the screen, for full-width banners</param>
    /// <param name="seed">seed of the fill, latency and silence draws</param>
    public LocalAdNetwork(NetworkConfig config, Func<double> now, Action<Action> postToMainThread, Func<ScreenInfo> screen, int seed)
    {
        Config = config;
        _now = now;
        _post = postToMainThread;
        _screen = screen;
        _rng = new Rng(seed);
        _thread = new NetworkThread("test-ad-network");
    }

    /// <summary>A network over a runtime: its real clock, its posting and its screen.</summary>
    public static LocalAdNetwork For(Runtime runtime, NetworkConfig config, int seed) =>
        new(config, () => runtime.Clock.RealTime, runtime.Post, () => runtime.Screen, seed) { CoverApp = runtime.SetCovered };

    public NetworkConfig Config { get; }

    /// <summary>When set, <see cref="Pump"/> returns only once the callbacks it handed over have run
    /// (headless runs: the same run gives the same frames every time).</summary>
    public bool Lockstep { get; set; }

    public string Version => Config.Version;

    /// <summary>The id of the thread that raises the callbacks.</summary>
    public int NetworkThreadId => _thread.ManagedThreadId;

    public bool PausesAppOnFullScreen { get; private set; }
    public AudienceSettings? Audience { get; private set; }
    public int StartCalls { get; private set; }
    /// <summary>Whether the start-up report has been raised.</summary>
    public bool StartReported { get; private set; }

    /// <summary>The banner views not yet destroyed (for tests and the drawing layer).</summary>
    public IReadOnlyList<LocalBannerView> Views
    {
        get { lock (Gate) return _views.ToArray(); }
    }

    /// <summary>How many banner views were made in all, and the last one, destroyed or not (for tests and tools).</summary>
    public int ViewsMade { get; private set; }

    /// <inheritdoc cref="ViewsMade"/>
    public LocalBannerView? LastViewMade { get; private set; }

    /// <summary>Changes whenever a view is made or destroyed.</summary>
    public int ViewsVersion => Volatile.Read(ref _viewsVersion);

    internal double Now => _now();

    internal ScreenInfo Screen => _screen();

    // ------------------------------------------------------------------ the back end's operations

    public void SetAppPausesOnFullScreen(bool pause)
    {
        PausesAppOnFullScreen = pause;
        Log.Trace($"test network: app pauses on full-screen adverts: {pause}");
    }

    public void ApplyAudience(AudienceSettings settings)
    {
        Audience = settings;
        Log.Trace($"test network: audience settings: {settings}");
    }

    public void Start(Action<StartupReport> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        lock (Gate)
        {
            StartCalls++;
            if (Config.StartNeverCompletes)
            {
                Log.Trace("test network: start asked; it is set never to complete");
                return;
            }
            if (Config.Scripted)
            {
                _pendingStarts.Add(completed);
                return;
            }
            Schedule(Now + Config.StartDelaySeconds, null, () => ReportStart(completed));
        }
        Log.Trace($"test network: starting, report in {Config.StartDelaySeconds} s");
    }

    public void RunOnMainThread(Action action) => _post(action);

    public AdQuery NewQuery() => new();

    public IBannerView CreateBanner(string unitId, BannerDimensions size, AdPosition position) => MakeBannerView(unitId, size, position, null);

    /// <summary>A banner view for either front end; a branded one (the second front end's) calls back on the main thread.</summary>
    internal LocalBannerView MakeBannerView(string unitId, BannerDimensions size, AdPosition position, string? brand, double? noAnswerTimeoutSeconds = null)
    {
        var view = new LocalBannerView(this, unitId ?? "", size, position, brand) { NoAnswerTimeoutSeconds = noAnswerTimeoutSeconds };
        lock (Gate)
        {
            _views.Add(view);
            _viewsVersion++;
            ViewsMade++;
            LastViewMade = view;
        }
        Log.Trace($"test network: banner view made for '{unitId}', {size}, {position}");
        return view;
    }

    public BannerDimensions FullWidthAdaptiveBanner()
    {
        var s = _screen();
        var dpi = s.Dpi > 0 ? s.Dpi : 160;
        var widthDp = (int)MathF.Round(s.Width * 160f / dpi);
        var heightDp = (int)MathF.Round(s.Height * 160f / dpi);
        // A strip of about a seventh of the screen, never under the phone banner's height nor over the tablet's.
        var bannerDp = Math.Clamp((int)MathF.Round(heightDp * 0.15f), 50, 90);
        return new BannerDimensions(widthDp, bannerDp, "adaptive", FullWidth: true);
    }

    // ------------------------------------------------------------------ time

    /// <summary>Hands every answer that is due to the network's thread. Main thread, once a frame.</summary>
    public void Pump()
    {
        PumpFullScreen();
        lock (Gate)
        {
            if (_timeline.Count == 0) return;
            var now = Now;
            var n = 0;
            while (n < _timeline.Count && _timeline[n].Due <= now + 1e-9) n++;
            if (n == 0) return;
            for (var i = 0; i < n; i++) _due.Add(_timeline[i]);
            _timeline.RemoveRange(0, n);
        }
        var handedOver = false;
        foreach (var d in _due)
        {
            if (d.OnMainThread) continue;
            _thread.Enqueue(d.Raise);
            handedOver = true;
        }
        if (Lockstep && handedOver) WaitIdle();
        foreach (var d in _due)
            if (d.OnMainThread) RaiseOnMainThread(d.Raise);
        _due.Clear();
    }

    private static void RaiseOnMainThread(Action raise)
    {
        // As on the network's thread: a failing callback is reported and the others still run.
        try { raise(); }
        catch (Exception e) { Log.Error($"Test advert network: a callback failed on the main thread: {e}"); }
    }

    /// <summary>Waits until every callback handed to the network's thread so far has been raised.</summary>
    public bool WaitIdle() => _thread.WaitIdle(IdleTimeout);

    /// <summary>Seconds until the next scheduled answer, or null when none is scheduled.</summary>
    public double? NextDueIn
    {
        get { lock (Gate) return _timeline.Count == 0 ? null : _timeline[0].Due - Now; }
    }

    internal void Schedule(double due, LocalBannerView? owner, Action raise, bool onMainThread = false)
    {
        // Kept in (due, order) order; new entries are nearly always last.
        var entry = new Scheduled(due, ++_seq, owner, raise, onMainThread);
        var i = _timeline.Count;
        while (i > 0 && _timeline[i - 1].Due > due) i--;
        _timeline.Insert(i, entry);
    }

    /// <summary>Raises a callback now on the network's thread, or (for the main thread) at the next <see cref="Pump"/>.</summary>
    internal void RaiseNow(Action raise, bool onMainThread = false)
    {
        if (!onMainThread)
        {
            _thread.Enqueue(raise);
            return;
        }
        lock (Gate) Schedule(Now, null, raise, onMainThread: true);
    }

    internal void Forget(LocalBannerView view)
    {
        // A destroyed view leaves the list: an app that makes a view per banner would otherwise keep every one for the run.
        _views.Remove(view);
        _timeline.RemoveAll(s => ReferenceEquals(s.Owner, view));
        _pendingLoads.RemoveAll(p => ReferenceEquals(p.View, view));
        _viewsVersion++;
    }

    internal Rng Draws => _rng;

    internal void AddPendingLoad(PendingLoad load) => _pendingLoads.Add(load);

    private void ReportStart(Action<StartupReport> completed)
    {
        lock (Gate) StartReported = true;
        completed(new StartupReport(new Dictionary<string, string> { [Config.AdapterClassName] = "ready" }));
    }

    // ------------------------------------------------------------------ scripted answers (any thread)

    /// <summary>Loads waiting for an answer (scripted mode).</summary>
    public IReadOnlyList<PendingLoad> PendingLoads
    {
        get { lock (Gate) return _pendingLoads.ToArray(); }
    }

    /// <summary>Raises every start-up report asked for so far (scripted mode).</summary>
    public int ReleaseStart()
    {
        Action<StartupReport>[] starts;
        lock (Gate)
        {
            starts = [.. _pendingStarts];
            _pendingStarts.Clear();
        }
        foreach (var s in starts) RaiseNow(() => ReportStart(s));
        return starts.Length;
    }

    /// <summary>Answers a view's load with a fill. With no load waiting it reports a further load of
    /// the same view (as a refresh does). False for a destroyed view.</summary>
    public bool ReleaseLoad(IBannerView view) => Release(view, fill: true, failure: null);

    /// <summary>Answers a view's load with a failure; <paramref name="failure"/> may be null (no error object).</summary>
    public bool ReleaseFailure(IBannerView view, LoadFailure? failure) => Release(view, fill: false, failure);

    private bool Release(IBannerView view, bool fill, LoadFailure? failure)
    {
        var v = (LocalBannerView)view;
        lock (Gate)
        {
            if (v.IsDestroyed) return false;
            var i = _pendingLoads.FindIndex(p => ReferenceEquals(p.View, v));
            if (i >= 0) _pendingLoads.RemoveAt(i);
        }
        RaiseNow(fill ? v.DeliverFill : () => v.DeliverFailure(failure), v.CallsBackOnMainThread);
        return true;
    }

    /// <summary>Raises one of a view's other callbacks on the network's thread, as the network would.</summary>
    public void Raise(IBannerView view, BannerCallback callback)
    {
        var v = (LocalBannerView)view;
        RaiseNow(() => v.RaiseCallback(callback), v.CallsBackOnMainThread);
    }

    public void RaisePaid(IBannerView view, AdValue value)
    {
        var v = (LocalBannerView)view;
        RaiseNow(() => v.RaisePaid(value), v.CallsBackOnMainThread);
    }

    public void Dispose() => _thread.Dispose();
}
