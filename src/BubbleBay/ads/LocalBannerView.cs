using Engine;

namespace BubbleBay.Ads;

/// <summary>
/// A banner view of the local test network. Made hidden; a load answers after the configured
/// latency (or never, or when a test releases it); a loaded view that is shown records one
/// impression and one paid value per load. The drawing layer shows it while it is loaded and shown.
/// </summary>
public sealed class LocalBannerView : IBannerView
{
    private readonly LocalAdNetwork _network;
    private readonly List<AdQuery> _queries = [];
    private bool _loaded;
    private bool _visible;
    private bool _destroyed;
    private bool _impressionDue;
    private string? _adapter;

    private bool _loading;

    internal LocalBannerView(LocalAdNetwork network, string unitId, BannerDimensions size, AdPosition position, string? brand = null)
    {
        _network = network;
        UnitId = unitId;
        Size = size;
        Position = position;
        Brand = brand;
    }

    public string UnitId { get; }

    /// <summary>The front end that made it, for the strip's label: null for the first, "LEVELPLAY" for the second.</summary>
    public string? Brand { get; }

    /// <summary>The second front end's views raise their callbacks on the main thread.</summary>
    internal bool CallsBackOnMainThread => Brand is not null;

    /// <summary>A load was asked for and has not answered yet (a refresh of its own does not count).</summary>
    public bool IsLoading { get { lock (_network.Gate) return _loading; } }
    public BannerDimensions Size { get; }
    public AdPosition Position { get; }

    public event Action? Loaded;
    public event Action<LoadFailure?>? LoadFailed;
    public event Action? ImpressionRecorded;
    public event Action? Clicked;
    public event Action? ContentOpened;
    public event Action? ContentClosed;
    public event Action<AdValue>? Paid;

    public bool IsLoaded { get { lock (_network.Gate) return _loaded; } }
    public bool IsVisible { get { lock (_network.Gate) return _visible; } }
    public bool IsDestroyed { get { lock (_network.Gate) return _destroyed; } }
    /// <summary>Drawn: loaded, shown and not destroyed.</summary>
    public bool IsOnScreen { get { lock (_network.Gate) return _loaded && _visible && !_destroyed; } }

    /// <summary>Every request this view was loaded with, oldest first.</summary>
    public IReadOnlyList<AdQuery> Queries { get { lock (_network.Gate) return _queries.ToArray(); } }

    public string? MediationAdapterClassName { get { lock (_network.Gate) return _adapter; } }

    private LoadBehaviour Behaviour => _network.Config.For("banner");

    /// <summary>Seconds after which a load that gets no answer is reported as failed; null: it stays silent (the first SDK's way).</summary>
    internal double? NoAnswerTimeoutSeconds { get; init; }

    public void Load(AdQuery query)
    {
        ArgumentNullException.ThrowIfNull(query);
        lock (_network.Gate)
        {
            if (_destroyed)
            {
                Log.Trace($"test network: load of a destroyed banner view ('{UnitId}') ignored");
                return;
            }
            _queries.Add(query);
            _loading = true;
            Log.Trace($"test network: banner load for '{UnitId}' ({query})");
            if (string.IsNullOrWhiteSpace(UnitId))
            {
                // Answered at once, as a real network refuses a request it cannot route.
                _network.Schedule(_network.Now, this, () => DeliverFailure(new LoadFailure(LoadFailure.InvalidRequest, "Invalid request: the ad unit id is empty.")), CallsBackOnMainThread);
                return;
            }
            if (_network.Config.Scripted)
            {
                _network.AddPendingLoad(new PendingLoad(this, query));
                return;
            }
            ScheduleAnswer(query);
        }
    }

    // Under the network's lock.
    private void ScheduleAnswer(AdQuery query)
    {
        var b = Behaviour;
        var draws = _network.Draws;
        if (b.NeverAnswerRate > 0 && draws.Value < b.NeverAnswerRate)
        {
            if (NoAnswerTimeoutSeconds is { } timeout)
            {
                // The second SDK gives a load up by itself after its time-out, and says so.
                Log.Trace($"test network: this load of '{UnitId}' will get no answer; the SDK gives it up after {timeout} s");
                _network.Schedule(_network.Now + timeout, this, () => DeliverFailure(new LoadFailure(LoadFailure.NetworkError, "Load timed out.")), CallsBackOnMainThread);
                return;
            }
            Log.Trace($"test network: this load of '{UnitId}' will never answer");
            return;
        }
        var due = _network.Now + draws.Range((float)b.LatencyMin, (float)b.LatencyMax);
        var fills = b.FillRate >= 1 || (b.FillRate > 0 && draws.Value < b.FillRate);
        if (fills)
        {
            _network.Schedule(due, this, () =>
            {
                DeliverFill();
                ScheduleRefresh(query);
            }, CallsBackOnMainThread);
        }
        else
        {
            var error = b.FailWithoutError ? null : b.Error;
            _network.Schedule(due, this, () => DeliverFailure(error), CallsBackOnMainThread);
        }
    }

    // Network thread: the view loads again by itself after the refresh time, while it lives.
    private void ScheduleRefresh(AdQuery query)
    {
        var refresh = Behaviour.RefreshSeconds;
        if (refresh <= 0) return;
        lock (_network.Gate)
        {
            if (_destroyed) return;
            _network.Schedule(_network.Now + refresh, this, () =>
            {
                lock (_network.Gate)
                {
                    if (_destroyed) return;
                    _queries.Add(query);
                    ScheduleAnswer(query);
                }
            }, CallsBackOnMainThread);
        }
    }

    public void Show()
    {
        lock (_network.Gate)
        {
            if (_destroyed) return;
            _visible = true;
            QueueImpressionIfDue();
        }
    }

    public void Hide()
    {
        lock (_network.Gate) _visible = false;
    }

    public void Destroy()
    {
        lock (_network.Gate)
        {
            if (_destroyed) return;
            _destroyed = true;
            _visible = false;
            _network.Forget(this);
        }
        Log.Trace($"test network: banner view for '{UnitId}' destroyed");
    }

    /// <summary>A tap on the drawn strip: a click. A test advert has no landing page, so nothing is opened.</summary>
    internal void Tap()
    {
        lock (_network.Gate)
        {
            if (_destroyed || !_loaded || !_visible) return;
            // Through the timeline, so a headless run in lockstep sees it in a fixed frame.
            _network.Schedule(_network.Now, this, () => Clicked?.Invoke(), CallsBackOnMainThread);
            if (_network.Config.ClickOpensContent)
            {
                _network.Schedule(_network.Now, this, () => ContentOpened?.Invoke(), CallsBackOnMainThread);
                _network.Schedule(_network.Now + _network.Config.ContentSeconds, this, () => ContentClosed?.Invoke(), CallsBackOnMainThread);
            }
        }
        Log.Trace($"test network: test banner '{UnitId}' tapped; a test advert opens no link");
    }

    // ------------------------------------------------------------------ network thread

    internal void DeliverFill()
    {
        lock (_network.Gate)
        {
            _loading = false;
            if (!_destroyed)
            {
                _loaded = true;
                _adapter = _network.Config.AdapterClassName;
                _impressionDue = true;
            }
        }
        Loaded?.Invoke();
        // A view that is already on screen shows the new advert at once.
        lock (_network.Gate) QueueImpressionIfDue();
    }

    internal void DeliverFailure(LoadFailure? failure)
    {
        lock (_network.Gate) _loading = false;
        LoadFailed?.Invoke(failure);
    }

    internal void RaiseCallback(BannerCallback callback)
    {
        switch (callback)
        {
            case BannerCallback.ImpressionRecorded: ImpressionRecorded?.Invoke(); break;
            case BannerCallback.Clicked: Clicked?.Invoke(); break;
            case BannerCallback.ContentOpened: ContentOpened?.Invoke(); break;
            case BannerCallback.ContentClosed: ContentClosed?.Invoke(); break;
        }
    }

    internal void RaisePaid(AdValue value) => Paid?.Invoke(value);

    // Under the network's lock: one impression and one paid value per load that reaches the screen.
    private void QueueImpressionIfDue()
    {
        // Scripted: a test releases every callback itself.
        if (_network.Config.Scripted || _destroyed || !_loaded || !_visible || !_impressionDue) return;
        _impressionDue = false;
        var paid = _network.Config.Paid;
        _network.Schedule(_network.Now, this, () =>
        {
            ImpressionRecorded?.Invoke();
            Paid?.Invoke(paid);
        }, CallsBackOnMainThread);
    }

    public override string ToString() => $"banner view '{UnitId}' {Size} {Position}";
}
