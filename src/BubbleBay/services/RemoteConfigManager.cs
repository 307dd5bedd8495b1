using BubbleBay.Services;
using Engine;

namespace BubbleBay;

/// <summary>Raised when the remote values have been fetched and activated.</summary>
public delegate void RemoteConfigReady();

/// <summary>
/// Fetches and activates the remote values as soon as the analytics services are ready, and marks
/// them ready on the analytics manager (<see cref="FirebaseManager.isRemoteReady_"/>).
/// </summary>
/// <remarks>
/// Readiness and the end of the fetch are reported on a worker thread: <see cref="IniciarRemoteConfig"/>
/// (through the notification), the flag and <see cref="OnRemoteConfigReady"/> run there, so listeners
/// must not touch main-thread-only facilities.
/// </remarks>
public sealed class RemoteConfigManager : Component
{
    public static RemoteConfigManager? Instance { get; private set; }
    public static event RemoteConfigReady? OnRemoteConfigReady;

    private bool _subscribed;

    static RemoteConfigManager() => Statics.Register(typeof(RemoteConfigManager));

    protected override void OnCreated()
    {
        // The first manager stays; a later one is left in place but never fetches.
        if (Instance is null || Instance.IsDestroyed) Instance = this;
    }

    protected override void OnEnabled()
    {
        if (!ReferenceEquals(Instance, this) || _subscribed) return;
        FirebaseManager.OnFirebaseInitialized += IniciarRemoteConfig;
        _subscribed = true;
    }

    protected override void OnDisabled()
    {
        if (!_subscribed) return;
        FirebaseManager.OnFirebaseInitialized -= IniciarRemoteConfig;
        _subscribed = false;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Starts the fetch-and-activate of the remote values.</summary>
    public void IniciarRemoteConfig()
    {
        Log.Info("initRemote");
        AppServices.RemoteConfig.FetchAndActivate(FetchEnded);
    }

    private static void FetchEnded(RequestOutcome outcome)
    {
        // Whether anything new was activated does not matter; a failed or cancelled fetch is not retried.
        if (outcome != RequestOutcome.Completed)
        {
            Log.Trace($"remote config: fetch {outcome}");
            return;
        }
        if (FirebaseManager.Instance is { } firebase) firebase.isRemoteReady_ = true;
        try { OnRemoteConfigReady?.Invoke(); }
        catch (Exception e) { Log.Error($"An OnRemoteConfigReady listener failed: {e}"); }
    }
}
