using Engine;

namespace BubbleBay.Services;

/// <summary>Runs work on a worker thread once a delay has passed.</summary>
public interface IWorkerTimer
{
    void RunOnWorker(double delaySeconds, Action work);
}

/// <summary>
/// Keeps its delays on the runtime's real-time clock (the window's clock, or the headless host's
/// virtual one), looked at once a frame, and hands each due piece of work to the thread pool.
/// </summary>
/// <remarks>
/// With <see cref="JoinWorkers"/> (headless runs) the frame waits for the work it handed out, so a
/// seeded headless run sees the services' answers at the same frame every time; the work itself
/// still runs on a worker thread.
/// </remarks>
public sealed class ClockWorkerTimer : IWorkerTimer
{
    private readonly object _gate = new();
    private readonly List<(double Due, Action Work)> _pending = [];
    private readonly List<Action> _due = [];
    private readonly Runtime _runtime;
    private int _pendingCount;

    public ClockWorkerTimer(Runtime runtime, bool joinWorkers)
    {
        _runtime = runtime;
        JoinWorkers = joinWorkers;
        runtime.FrameStarted += Pump;
    }

    public bool JoinWorkers { get; }

    public void RunOnWorker(double delaySeconds, Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (_gate)
        {
            // Asked for from a worker, the clock is read as of the last frame: good enough for a delay.
            _pending.Add((_runtime.Clock.RealTime + Math.Max(0, delaySeconds), work));
            Volatile.Write(ref _pendingCount, _pending.Count);
        }
    }

    private void Pump()
    {
        // A plain read keeps the idle frame free of locks and allocations.
        if (Volatile.Read(ref _pendingCount) == 0) return;
        var now = _runtime.Clock.RealTime;
        lock (_gate)
        {
            for (var i = 0; i < _pending.Count; i++)
            {
                if (_pending[i].Due > now + 1e-9) continue;
                _due.Add(_pending[i].Work);
                _pending.RemoveAt(i--);
            }
            Volatile.Write(ref _pendingCount, _pending.Count);
        }
        if (_due.Count == 0) return;
        var work = _due.ToArray();
        _due.Clear();
        var tasks = new Task[work.Length];
        for (var i = 0; i < work.Length; i++) tasks[i] = Task.Run(Guarded(work[i]));
        if (JoinWorkers) Task.WaitAll(tasks);
    }

    private static Action Guarded(Action work) => () =>
    {
        try { work(); }
        catch (Exception e) { Log.Error($"A service's worker failed: {e}"); }
    };
}
