using BubbleBay.Services;
using Engine;
using HeldEvent = BubbleBay.FirebaseEvent;

namespace BubbleBay;

/// <summary>Raised once when the analytics services have been found ready.</summary>
public delegate void FirebaseInitialized();

/// <summary>One analytics event held back until the services are ready, in the form it was logged in.</summary>
public sealed class FirebaseEvent
{
    /// <summary>Single-parameter form: event name, parameter name, parameter value.</summary>
    public FirebaseEvent(string str1, string str2, string str3)
    {
        str1_ = str1;
        str2_ = str2;
        str3_ = str3;
    }

    /// <summary>Parameter-list form.</summary>
    public FirebaseEvent(string eventName, List<AnalyticsParameter> parameters)
    {
        this.eventName = eventName;
        this.parameters = parameters;
    }

    public string? str1_;
    public string? str2_;
    public string? str3_;
    public string? eventName;
    public List<AnalyticsParameter>? parameters;

    public bool IsParameterList => parameters is not null;
}

/// <summary>
/// The analytics wrapper: checks once at start that the services can run, sends events, and holds
/// back the events logged before the services are ready, sending them, in order, once they are.
/// </summary>
/// <remarks>
/// The dependency status arrives on a worker thread, so the two flags are atomic and the held-back
/// list is guarded by one lock. Deciding whether an event is held back and appending it happen under
/// that lock, and so does the flush that empties the list: an event logged from any thread while
/// readiness arrives is sent exactly once, after every event logged before it on its thread. Events
/// logged while the readiness notification is being raised join the list and go out with it.
/// </remarks>
public sealed class FirebaseManager : Component
{
    public const string ButtonTapEvent = "button_tap";

    public static FirebaseManager? Instance { get; private set; }
    public static event FirebaseInitialized? OnFirebaseInitialized;

    private readonly object _eventsGate = new();
    private int _firebaseReady;
    private int _remoteReady;
    /// <summary>True once the held-back list has been sent: events then go out as they are logged.</summary>
    private bool _flushed;
    private bool _inert;

    /// <summary>Events held back until ready, in logging order.</summary>
    public readonly List<HeldEvent> eventList = [];

    /// <summary>The services can be used.</summary>
    public bool isFirebaseReady_
    {
        get => Volatile.Read(ref _firebaseReady) != 0;
        private set => Volatile.Write(ref _firebaseReady, value ? 1 : 0);
    }

    /// <summary>Remote values have been fetched and activated (written by the remote-config manager on a worker thread).</summary>
    public bool isRemoteReady_
    {
        get => Volatile.Read(ref _remoteReady) != 0;
        set => Volatile.Write(ref _remoteReady, value ? 1 : 0);
    }

    static FirebaseManager() => Statics.Register(typeof(FirebaseManager));

    protected override void OnCreated()
    {
        if (Instance is not null && !Instance.IsDestroyed)
        {
            _inert = true;
            Runtime.Destroy(this);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void OnFirstFrame()
    {
        if (_inert) return;
        // The remote-config service must exist before anyone reads a value from it.
        _ = AppServices.RemoteConfig;
        AppServices.Analytics.CheckAndFixDependencies(DependencyStatusArrived);
    }

    /// <summary>Runs on the worker thread that reports the dependency check.</summary>
    internal void DependencyStatusArrived(DependencyStatus status)
    {
        if (status != DependencyStatus.Available)
        {
            Log.Error($"Could not resolve all Firebase dependencies: {status}");
            isFirebaseReady_ = false;
            return;
        }
        lock (_eventsGate) isFirebaseReady_ = true;
        try { OnFirebaseInitialized?.Invoke(); }
        catch (Exception e) { Log.Error($"An OnFirebaseInitialized listener failed: {e}"); }
        lock (_eventsGate)
        {
            foreach (var e in eventList) Send(e);
            eventList.Clear();
            _flushed = true;
        }
    }

    public bool IsFireBaseReady() => isFirebaseReady_;

    /// <summary>Event <paramref name="text1"/> with one parameter <paramref name="text2"/> = <paramref name="text3"/>; held back until ready.</summary>
    public void FirebaseEvent(string text1, string text2, string text3) => HoldOrSend(new HeldEvent(text1, text2, text3));

    /// <summary>Event <paramref name="eventName"/> with its parameters; held back until ready.</summary>
    public void LogEvent(string eventName, List<AnalyticsParameter> parameters) =>
        HoldOrSend(new HeldEvent(eventName, [.. parameters ?? []]));

    /// <summary>Event <paramref name="eventName"/> with one parameter; held back (as a list of one) until ready.</summary>
    public void LogEvent(string eventName, string parameterName, string parameterValue) =>
        HoldOrSend(new HeldEvent(eventName, [new AnalyticsParameter(parameterName, parameterValue)]));

    /// <summary>
    /// Event <paramref name="evento"/> with 1 to 3 name/value pairs as parameters, in list order; any
    /// other count sends nothing. Dropped before the services are ready. Returns whether it was sent
    /// (or queued behind the held-back events that are going out at this moment).
    /// </summary>
    public bool FirebaseEventMultiParam(string evento, List<(string Name, string Value)> paramameters)
    {
        if (paramameters is null || paramameters.Count is < 1 or > 3) return false;
        var list = new List<AnalyticsParameter>(paramameters.Count);
        foreach (var (name, value) in paramameters) list.Add(new AnalyticsParameter(name, value));
        lock (_eventsGate)
        {
            if (!isFirebaseReady_) return false;
            if (!_flushed) eventList.Add(new HeldEvent(evento, list));
            else Send(evento, list);
            return true;
        }
    }

    /// <summary>"button_tap" with the button's name and screen, then its log line; dropped before ready.</summary>
    public void FirebaseButtonTapEvent(string value1, string value2)
    {
        if (!FirebaseEventMultiParam(ButtonTapEvent, [("button_name", value1), ("button_screen_name", value2)])) return;
        Log.Info("FIREBASE_EVENT button_tap // button_name: " + value1 + ", button_screen_name: " + value2);
    }

    private void HoldOrSend(HeldEvent e)
    {
        lock (_eventsGate)
        {
            if (!_flushed) eventList.Add(e);
            else Send(e);
        }
    }

    private static void Send(HeldEvent e)
    {
        if (e.IsParameterList) Send(e.eventName ?? "", e.parameters!);
        else Send(e.str1_ ?? "", [new AnalyticsParameter(e.str2_ ?? "", e.str3_ ?? "")]);
    }

    private static void Send(string name, List<AnalyticsParameter> parameters)
    {
        try { AppServices.Analytics.LogEvent(name, parameters); }
        catch (Exception ex) { Log.Error($"Analytics could not send '{name}': {ex.Message}"); }
    }
}
