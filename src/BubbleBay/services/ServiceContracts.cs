using Engine;

namespace BubbleBay.Services;

/// <summary>What the analytics dependency check found on this device.</summary>
public enum DependencyStatus
{
    /// <summary>The analytics and remote-configuration services can run.</summary>
    Available,
    /// <summary>The services are switched off on this device (a tester's choice here).</summary>
    UnavailableDisabled,
    /// <summary>A part the services need is missing and could not be installed.</summary>
    UnavailableMissing,
    /// <summary>A part the services need is too old and could not be updated.</summary>
    UnavailableUpdateRequired,
    /// <summary>The check itself failed.</summary>
    UnavailableOther,
}

/// <summary>How an asynchronous request of a service ended.</summary>
public enum RequestOutcome { Completed, Faulted, Cancelled }

/// <summary>One analytics parameter: a name and a text value.</summary>
public readonly record struct AnalyticsParameter(string Name, string Value);

/// <summary>The analytics service, with the operations the app uses and nothing more.</summary>
public interface IAnalyticsService
{
    /// <summary>
    /// Checks, and where it can fixes, what the services need on this device. The status is reported
    /// once, on a worker thread, never on the caller's thread.
    /// </summary>
    void CheckAndFixDependencies(Action<DependencyStatus> reported);

    /// <summary>Sends one event with its text parameters, in the given order. Safe from any thread.</summary>
    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);
}

/// <summary>The remote-configuration service's default instance: values by key, fetched from the maker's server.</summary>
public interface IRemoteConfigService
{
    /// <summary>
    /// Fetches the server's values and makes them the active ones. The end is reported once, on a
    /// worker thread: completed (whether or not anything changed), faulted or cancelled.
    /// </summary>
    void FetchAndActivate(Action<RequestOutcome> ended);

    /// <summary>The active value of a key as text; empty when the key has no active value. Safe from any thread.</summary>
    string GetValue(string key);
}

/// <summary>Loads a picture by address into a UI image.</summary>
public interface IImageLoader
{
    /// <summary>
    /// Loads the picture at <paramref name="address"/> into <paramref name="target"/>. When it is in,
    /// <paramref name="loaded"/> runs on the main thread; a picture that cannot be loaded writes one
    /// line and is never reported.
    /// </summary>
    void Load(string address, Image target, Action loaded);
}
