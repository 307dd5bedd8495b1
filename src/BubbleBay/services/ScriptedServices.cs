using System.Collections.Concurrent;

namespace BubbleBay.Services;

/// <summary>
/// An analytics service a test drives: the dependency check waits until the test reports a status,
/// and sent events are recorded in order. Also the service of runs that must not answer at all.
/// </summary>
public sealed class ScriptedAnalytics : IAnalyticsService
{
    private readonly ConcurrentQueue<(string Name, AnalyticsParameter[] Parameters)> _sent = new();
    private Action<DependencyStatus>? _pending;

    /// <summary>How many times the dependency check was asked for.</summary>
    public int ChecksAsked { get; private set; }

    /// <summary>Events sent, in the order the service received them.</summary>
    public IReadOnlyList<(string Name, AnalyticsParameter[] Parameters)> Sent => _sent.ToArray();

    public void CheckAndFixDependencies(Action<DependencyStatus> reported)
    {
        ChecksAsked++;
        Volatile.Write(ref _pending, reported);
    }

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) => _sent.Enqueue((name, [.. parameters]));

    /// <summary>Reports the status on the calling thread (a test's own worker).</summary>
    public void Report(DependencyStatus status)
    {
        var pending = Interlocked.Exchange(ref _pending, null) ?? throw new InvalidOperationException("the dependency check was not asked for");
        pending(status);
    }

    /// <summary>Reports the status from a thread-pool thread; the task ends when the report has been handled.</summary>
    public Task ReportOnWorker(DependencyStatus status) => Task.Run(() => Report(status));
}

/// <summary>
/// A remote-configuration service a test drives: the test sets the server's values, and a fetch
/// waits until the test ends it; a completed fetch activates the server's values.
/// </summary>
public sealed class ScriptedRemoteConfig : IRemoteConfigService
{
    private readonly ConcurrentDictionary<string, string> _server = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string> _active = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<Action<RequestOutcome>> _pending = new();
    private int _fetches;

    /// <summary>How many fetches were asked for.</summary>
    public int FetchesAsked => Volatile.Read(ref _fetches);

    public void SetServerValue(string key, string value) => _server[key] = value;

    /// <summary>Makes a value active at once, as if a fetch of an earlier run had activated it.</summary>
    public void SetActiveValue(string key, string value) => _active[key] = value;

    public void FetchAndActivate(Action<RequestOutcome> ended)
    {
        Interlocked.Increment(ref _fetches);
        _pending.Enqueue(ended);
    }

    public string GetValue(string key) => _active.TryGetValue(key, out var v) ? v : "";

    /// <summary>Ends the oldest fetch on the calling thread; a completed one activates the server's values first.</summary>
    public void End(RequestOutcome outcome)
    {
        if (!_pending.TryDequeue(out var ended)) throw new InvalidOperationException("no fetch is waiting");
        if (outcome == RequestOutcome.Completed)
            foreach (var kv in _server) _active[kv.Key] = kv.Value;
        ended(outcome);
    }

    /// <summary>Ends the oldest fetch from a thread-pool thread.</summary>
    public Task EndOnWorker(RequestOutcome outcome) => Task.Run(() => End(outcome));
}
