using Engine;

namespace BubbleBay.Ads;

/// <summary>Where a full-screen test advert is in its life.</summary>
public enum FullScreenState
{
    /// <summary>Loaded, never shown: it can be shown.</summary>
    Ready,
    /// <summary>Asked to show: it covers the app at the network's next frame.</summary>
    Showing,
    /// <summary>Over the app, with its close button once that appears.</summary>
    OnScreen,
    /// <summary>Shown and closed, or failed to show.</summary>
    Done,
    Destroyed,
}

/// <summary>
/// A full-screen advert of the local test network. Shown, it covers the whole app (the app is
/// paused beneath it as a phone pauses behind another activity) until its close button is pressed;
/// the button appears after <see cref="LocalAdNetwork.CloseButtonSeconds"/>, or for the rewarded
/// formats when their countdown of <see cref="LocalAdNetwork.RewardSeconds"/> ends and the reward is
/// granted. Every callback is raised on the network's thread.
/// </summary>
public sealed class LocalFullScreenAd : IFullScreenAd
{
    private readonly LocalAdNetwork _network;
    private FullScreenState _state = FullScreenState.Ready;
    private Action<AdReward>? _earnedReward;
    private bool _rewarded;
    private bool _destroyAsked;

    internal LocalFullScreenAd(LocalAdNetwork network, FullScreenFormat format, string unitId, string adapter, string? brand = null)
    {
        _network = network;
        Format = format;
        UnitId = unitId;
        MediationAdapterClassName = adapter;
        Brand = brand;
        // Made with the advert, so that showing, clicking and closing it make no callback of their own.
        _raisePresented = RaisePresented;
        _raiseClosed = () => Closed?.Invoke();
        _raiseClicked = () => Clicked?.Invoke();
    }

    private readonly Action _raisePresented, _raiseClosed, _raiseClicked;
    private AdValue? _paid;

    /// <summary>The front end that loaded it, for the card's label: null for the first, "LEVELPLAY" for the second.</summary>
    public string? Brand { get; }

    /// <summary>The second front end's adverts raise their callbacks on the main thread.</summary>
    internal bool CallsBackOnMainThread => Brand is not null;

    public FullScreenFormat Format { get; }
    public string UnitId { get; }
    public string? MediationAdapterClassName { get; }

    public event Action? Opened;
    public event Action<ShowFailure?>? FailedToShow;
    public event Action? ImpressionRecorded;
    public event Action? Closed;
    public event Action? Clicked;
    public event Action<AdValue>? Paid;

    public FullScreenState State { get { lock (_network.Gate) return _state; } }

    /// <summary>The rewarded formats count down to their reward before they can be closed.</summary>
    public bool IsRewarded => Format is FullScreenFormat.Rewarded or FullScreenFormat.RewardedInterstitial;

    /// <summary>Real seconds (the network's clock) at which it went on screen.</summary>
    public double ShownAt { get; private set; }

    /// <summary>Whether the close button is there (on screen and its wait is over).</summary>
    public bool CanClose { get { lock (_network.Gate) return _state == FullScreenState.OnScreen && _network.Now + 1e-9 >= CloseAt; } }

    /// <summary>Real seconds at which the close button appears.</summary>
    public double CloseAt => ShownAt + (IsRewarded ? _network.RewardSeconds : _network.CloseButtonSeconds);

    /// <summary>Seconds left until the reward (rewarded formats on screen), else 0.</summary>
    public double RewardIn { get { lock (_network.Gate) return IsRewarded && _state == FullScreenState.OnScreen && !_rewarded ? Math.Max(0, CloseAt - _network.Now) : 0; } }

    public bool CanShowAd() { lock (_network.Gate) return _state == FullScreenState.Ready; }

    public void Show(Action<AdReward>? earnedReward = null)
    {
        ShowFailure? failure = null;
        lock (_network.Gate)
        {
            if (_state != FullScreenState.Ready)
                failure = new ShowFailure(ShowFailure.AlreadyShown, _state == FullScreenState.Destroyed ? "The ad has been destroyed." : "The ad has already been shown.");
            else if (_network.ScreenInUse)
                failure = new ShowFailure(ShowFailure.AnotherShowing, "Another full-screen ad is already showing.");
            else
            {
                // Shown once: from here on it no longer says it can be shown.
                _state = FullScreenState.Showing;
                _earnedReward = earnedReward;
                _network.QueuePresent(this);
            }
            if (failure is not null) ScheduleFailedToShow(failure);
        }
        if (failure is null) Log.Trace($"test network: {Format} '{UnitId}' asked to show");
        else Log.Trace($"test network: {Format} '{UnitId}' cannot show: {failure.Message}");
    }

    // Apart from Show: a lambda's captured local is made on entry to the method that holds it, and most shows succeed.
    private void ScheduleFailedToShow(ShowFailure failure) =>
        _network.Schedule(_network.Now, null, () => FailedToShow?.Invoke(failure), CallsBackOnMainThread);

    public void Destroy()
    {
        lock (_network.Gate)
        {
            if (_state is FullScreenState.Destroyed) return;
            // An advert on screen stays there until it is closed; it is simply no longer showable.
            if (_state is FullScreenState.Ready or FullScreenState.Done) Forget();
            else _destroyAsked = true;
        }
    }

    /// <summary>A tap on the advert's face: a click. A test advert has no landing page, so nothing opens.</summary>
    public void Click()
    {
        lock (_network.Gate)
        {
            if (_state != FullScreenState.OnScreen) return;
            _network.Schedule(_network.Now, null, _raiseClicked, CallsBackOnMainThread);
        }
        Log.Trace($"test network: test {Format} '{UnitId}' tapped; a test advert opens no link");
    }

    /// <summary>The close button: false while it is not there yet.</summary>
    public bool Close()
    {
        lock (_network.Gate)
        {
            if (_state != FullScreenState.OnScreen || _network.Now + 1e-9 < CloseAt) return false;
            _state = FullScreenState.Done;
            if (_destroyAsked) Forget();
        }
        _network.Dismiss(this);
        return true;
    }

    // ------------------------------------------------------------------ the network's side (main thread, under its lock)

    /// <summary>Goes on screen: opened, then one impression and its paid value.</summary>
    internal void Present(double now)
    {
        _state = FullScreenState.OnScreen;
        ShownAt = now;
        _paid = _network.Config.Paid;
        _network.Schedule(now, null, _raisePresented, CallsBackOnMainThread);
    }

    private void RaisePresented()
    {
        Opened?.Invoke();
        ImpressionRecorded?.Invoke();
        Paid?.Invoke(_paid!);
    }

    /// <summary>The rewarded formats: the reward when the countdown ends, before the close button appears.</summary>
    internal void CheckReward(double now)
    {
        if (!IsRewarded || _rewarded || _state != FullScreenState.OnScreen || now + 1e-9 < CloseAt) return;
        _rewarded = true;
        ScheduleReward(now, _earnedReward);
    }

    // Apart from the check: a lambda's captured local is made on entry to the method that holds it, and the check runs every frame.
    private void ScheduleReward(double now, Action<AdReward>? reward) =>
        _network.Schedule(now, null, () => reward?.Invoke(new AdReward("coins", 1)), CallsBackOnMainThread);

    private void Forget()
    {
        _state = FullScreenState.Destroyed;
        _network.ForgetFullScreen(this);
    }

    internal void ScheduleClosed() => _network.Schedule(_network.Now, null, _raiseClosed, CallsBackOnMainThread);

    /// <summary>Raises a callback out of turn (tests, tools).</summary>
    internal void RaiseCallback(FullScreenCallback callback, ShowFailure? failure)
    {
        switch (callback)
        {
            case FullScreenCallback.Opened: Opened?.Invoke(); break;
            case FullScreenCallback.ImpressionRecorded: ImpressionRecorded?.Invoke(); break;
            case FullScreenCallback.Clicked: Clicked?.Invoke(); break;
            case FullScreenCallback.Closed: Closed?.Invoke(); break;
            case FullScreenCallback.FailedToShow: FailedToShow?.Invoke(failure); break;
            case FullScreenCallback.EarnedReward: _earnedReward?.Invoke(new AdReward("coins", 1)); break;
        }
    }

    internal void RaisePaid(AdValue value) => Paid?.Invoke(value);

    public override string ToString() => $"{Format} '{UnitId}' ({State})";
}
