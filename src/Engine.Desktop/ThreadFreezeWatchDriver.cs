using System.Diagnostics;

#pragma warning disable RS0030 // the watching thread keeps real time, and a provoked stall really blocks: both belong to the host

namespace Engine.Desktop;

/// <summary>
/// The window's freeze watches: a background thread looks at the main loop's heartbeat four times a
/// second on the monotonic clock. The thread starts with the first watch and stops with the last.
/// </summary>
internal sealed class ThreadFreezeWatchDriver : IFreezeWatchDriver, IDisposable
{
    private static readonly TimeSpan LookEvery = TimeSpan.FromMilliseconds(250);

    private readonly object _gate = new();
    private readonly List<FreezeWatch> _watches = [];
    private readonly AutoResetEvent _wake = new(false);
    private Thread? _thread;
    // Each watching thread runs while the generation it was started in is current, so a stop and a
    // quick start again never leave two threads looking at once.
    private volatile int _generation;

    public void Attach(FreezeWatch watch)
    {
        lock (_gate)
        {
            if (!_watches.Contains(watch)) _watches.Add(watch);
            if (_thread is not null) return;
            var generation = ++_generation;
            _thread = new Thread(() => Watch(generation)) { IsBackground = true, Name = "freeze watch", Priority = ThreadPriority.AboveNormal };
            _thread.Start();
        }
    }

    public void Detach(FreezeWatch watch)
    {
        lock (_gate)
        {
            _watches.Remove(watch);
            if (_watches.Count > 0 || _thread is null) return;
            _generation++;
            _thread = null;
        }
        _wake.Set();
    }

    public void FrameStarting(double realTime) { }

    /// <summary>Really blocks the main thread: the watching thread must see it from outside.</summary>
    public double Stall(double seconds)
    {
        if (seconds > 0) Thread.Sleep(TimeSpan.FromSeconds(seconds));
        return 0;
    }

    private void Watch(int generation)
    {
        var buffer = new List<FreezeWatch>();
        while (generation == _generation)
        {
            _wake.WaitOne(LookEvery);
            if (generation != _generation) break;
            // Stopwatch runs on the monotonic clock, which does not count a machine's sleep on Linux;
            // a long gap between looks is left out by the watch elsewhere.
            var now = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
            var debugger = Debugger.IsAttached;
            lock (_gate)
            {
                if (generation != _generation) break;
                buffer.Clear();
                buffer.AddRange(_watches);
            }
            foreach (var w in buffer)
            {
                try { w.Look(now, debugger); }
                catch (Exception e) { Log.Error($"The freeze watch failed: {e.Message}"); }
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _generation++;
            _thread = null;
        }
        _wake.Set();
    }
}
