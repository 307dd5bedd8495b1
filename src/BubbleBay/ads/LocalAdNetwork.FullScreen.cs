using Engine;

namespace BubbleBay.Ads;

/// <summary>A full-screen load waiting for its answer in scripted mode.</summary>
public sealed record PendingFullScreenLoad(FullScreenFormat Format, string UnitId, AdQuery Query, Action<IFullScreenAd?, LoadFailure?> Completed, string? Brand = null)
{
    /// <summary>The second front end's loads answer on the main thread.</summary>
    public bool OnMainThread => Brand is not null;
}

public sealed partial class LocalAdNetwork
{
    private readonly List<PendingFullScreenLoad> _pendingFullScreen = [];
    private readonly List<LocalFullScreenAd> _fullScreenAds = [];
    private LocalFullScreenAd? _toPresent;
    private LocalFullScreenAd? _onScreen;

    /// <summary>Seconds (real time) before the close button of an interstitial or app-open advert appears.</summary>
    public double CloseButtonSeconds { get; set; } = 2;

    /// <summary>Seconds (real time) of a rewarded advert's countdown: the reward comes at its end, then the close button.</summary>
    public double RewardSeconds { get; set; } = 4;

    /// <summary>
    /// Covers the app (true) or uncovers it (false) when a full-screen advert comes and goes: over a
    /// runtime, its <see cref="Runtime.SetCovered"/>, which pauses the app beneath the advert.
    /// </summary>
    public Action<bool>? CoverApp { get; set; }

    /// <summary>Raised on the main thread when a full-screen advert goes on screen (the drawing layer shows it) and when it goes.</summary>
    public event Action<LocalFullScreenAd>? FullScreenPresented;
    public event Action<LocalFullScreenAd>? FullScreenDismissed;

    /// <summary>The full-screen advert over the app now, or null.</summary>
    public LocalFullScreenAd? OnScreen { get { lock (Gate) return _onScreen; } }

    /// <summary>Every full-screen advert loaded so far, oldest first (tests, tools).</summary>
    public IReadOnlyList<LocalFullScreenAd> FullScreenAds { get { lock (Gate) return _fullScreenAds.ToArray(); } }

    /// <summary>Full-screen loads waiting for an answer (scripted mode).</summary>
    public IReadOnlyList<PendingFullScreenLoad> PendingFullScreenLoads { get { lock (Gate) return _pendingFullScreen.ToArray(); } }

    /// <summary>An advert is asked to show or on screen: a second one cannot show meanwhile.</summary>
    internal bool ScreenInUse => _toPresent is not null || _onScreen is not null;

    /// <summary>The name of a format's section in the configuration file.</summary>
    public static string SectionOf(FullScreenFormat format) => format switch
    {
        FullScreenFormat.Interstitial => "interstitial",
        FullScreenFormat.Rewarded => "rewarded",
        FullScreenFormat.RewardedInterstitial => "rewarded_interstitial",
        _ => "app_open",
    };

    public void LoadFullScreen(FullScreenFormat format, string unitId, AdQuery query, Action<IFullScreenAd?, LoadFailure?> completed) =>
        LoadFullScreen(format, unitId, query, completed, brand: null, noAnswerTimeoutSeconds: null);

    /// <summary>
    /// A full-screen load for either front end. A branded one (the second front end's) answers on
    /// the main thread, and with a time-out a load that gets no answer is reported as failed then.
    /// </summary>
    internal void LoadFullScreen(FullScreenFormat format, string unitId, AdQuery query, Action<IFullScreenAd?, LoadFailure?> completed, string? brand, double? noAnswerTimeoutSeconds)
    {
        ArgumentNullException.ThrowIfNull(query);
        ArgumentNullException.ThrowIfNull(completed);
        unitId ??= "";
        var main = brand is not null;
        Log.Trace($"test network: {format} load for '{unitId}' ({query})");
        lock (Gate)
        {
            if (string.IsNullOrWhiteSpace(unitId))
            {
                // Answered at once, as a real network refuses a request it cannot route.
                ScheduleNoFill(Now, new LoadFailure(LoadFailure.InvalidRequest, "Invalid request: the ad unit id is empty."), completed, main);
                return;
            }
            if (Config.Scripted)
            {
                _pendingFullScreen.Add(new PendingFullScreenLoad(format, unitId, query, completed, brand));
                return;
            }
            var b = Config.For(SectionOf(format));
            if (b.NeverAnswerRate > 0 && Draws.Value < b.NeverAnswerRate)
            {
                if (noAnswerTimeoutSeconds is { } timeout)
                {
                    Log.Trace($"test network: this {format} load of '{unitId}' will get no answer; the SDK gives it up after {timeout} s");
                    ScheduleNoFill(Now + timeout, new LoadFailure(LoadFailure.NetworkError, "Load timed out."), completed, main);
                    return;
                }
                Log.Trace($"test network: this {format} load of '{unitId}' will never answer");
                return;
            }
            var due = Now + Draws.Range((float)b.LatencyMin, (float)b.LatencyMax);
            var fills = b.FillRate >= 1 || (b.FillRate > 0 && Draws.Value < b.FillRate);
            if (fills) Schedule(due, null, FillAnswer.For(this, format, unitId, brand, completed), main);
            else ScheduleNoFill(due, b.FailWithoutError ? null : b.Error, completed, main);
        }
    }

    // Apart from the load: a lambda's captured parameters are made on entry to the method that holds them.
    private void ScheduleNoFill(double due, LoadFailure? error, Action<IFullScreenAd?, LoadFailure?> completed, bool main) =>
        Schedule(due, null, () => completed(null, error), main);

    /// <summary>A filled load's answer, kept for the next load once raised (a load after every close).</summary>
    private sealed class FillAnswer
    {
        private LocalAdNetwork? _network;
        private FullScreenFormat _format;
        private string _unitId = "";
        private string? _brand;
        private Action<IFullScreenAd?, LoadFailure?>? _completed;
        private readonly Action _raise;

        private FillAnswer() => _raise = Raise;

        // Under the network's gate.
        public static Action For(LocalAdNetwork network, FullScreenFormat format, string unitId, string? brand, Action<IFullScreenAd?, LoadFailure?> completed)
        {
            var a = network._fillAnswers.Count > 0 ? network._fillAnswers.Pop() : new FillAnswer();
            (a._network, a._format, a._unitId, a._brand, a._completed) = (network, format, unitId, brand, completed);
            return a._raise;
        }

        private void Raise()
        {
            var (network, format, unitId, brand, completed) = (_network!, _format, _unitId, _brand, _completed!);
            (_network, _brand, _completed) = (null, null, null);
            lock (network.Gate) network._fillAnswers.Push(this);
            completed(network.MakeAd(format, unitId, brand), null);
        }
    }

    private readonly Stack<FillAnswer> _fillAnswers = new();

    /// <summary>A destroyed advert leaves the list (under <see cref="Gate"/>): one is made for every load of a long run.</summary>
    internal void ForgetFullScreen(LocalFullScreenAd ad) => _fullScreenAds.Remove(ad);

    private LocalFullScreenAd MakeAd(FullScreenFormat format, string unitId, string? brand)
    {
        var ad = new LocalFullScreenAd(this, format, unitId, Config.AdapterClassName, brand);
        lock (Gate) _fullScreenAds.Add(ad);
        return ad;
    }

    // ------------------------------------------------------------------ showing (main thread)

    internal void QueuePresent(LocalFullScreenAd ad) => _toPresent = ad;

    /// <summary>Once a frame, from <see cref="Pump"/>: puts an advert asked to show on screen and counts rewarded adverts down.</summary>
    private void PumpFullScreen()
    {
        LocalFullScreenAd? presented = null;
        lock (Gate)
        {
            if (_toPresent is { } ad)
            {
                _toPresent = null;
                _onScreen = ad;
                ad.Present(Now);
                presented = ad;
            }
            _onScreen?.CheckReward(Now);
        }
        if (presented is null) return;
        Log.Trace($"test network: {presented.Format} '{presented.UnitId}' covers the app");
        // The app is paused beneath the advert, as a phone pauses it behind another activity.
        CoverApp?.Invoke(true);
        FullScreenPresented?.Invoke(presented);
    }

    internal void Dismiss(LocalFullScreenAd ad)
    {
        lock (Gate)
        {
            if (!ReferenceEquals(_onScreen, ad)) return;
            _onScreen = null;
            ad.ScheduleClosed();
        }
        Log.Trace($"test network: {ad.Format} '{ad.UnitId}' closed");
        FullScreenDismissed?.Invoke(ad);
        // The app comes back (its resume notice) before the closed callback reaches it.
        CoverApp?.Invoke(false);
    }

    // ------------------------------------------------------------------ scripted answers (any thread)

    /// <summary>Answers a waiting full-screen load with an advert; false when none of that format waits.</summary>
    public bool ReleaseFullScreenLoad(FullScreenFormat format) => ReleaseFullScreen(format, fill: true, null);

    /// <summary>Answers a waiting full-screen load with a failure; <paramref name="failure"/> may be null (no error object).</summary>
    public bool ReleaseFullScreenFailure(FullScreenFormat format, LoadFailure? failure) => ReleaseFullScreen(format, fill: false, failure);

    private bool ReleaseFullScreen(FullScreenFormat format, bool fill, LoadFailure? failure)
    {
        PendingFullScreenLoad? load;
        lock (Gate)
        {
            var i = _pendingFullScreen.FindIndex(p => p.Format == format);
            if (i < 0) return false;
            load = _pendingFullScreen[i];
            _pendingFullScreen.RemoveAt(i);
        }
        RaiseNow(fill ? () => load.Completed(MakeAd(format, load.UnitId, load.Brand), null) : () => load.Completed(null, failure), load.OnMainThread);
        return true;
    }

    /// <summary>Raises one of a full-screen advert's callbacks on the network's thread, as the network would, in any order.</summary>
    public void Raise(IFullScreenAd ad, FullScreenCallback callback, ShowFailure? failure = null)
    {
        var a = (LocalFullScreenAd)ad;
        RaiseNow(() => a.RaiseCallback(callback, failure), a.CallsBackOnMainThread);
    }

    public void RaisePaid(IFullScreenAd ad, AdValue value)
    {
        var a = (LocalFullScreenAd)ad;
        RaiseNow(() => a.RaisePaid(value), a.CallsBackOnMainThread);
    }
}
