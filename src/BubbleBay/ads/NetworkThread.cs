using System.Collections.Concurrent;
using Engine;

namespace BubbleBay.Ads;

/// <summary>
/// The network's own thread: it raises every callback, one after another, in the order they were
/// handed over. <see cref="WaitIdle"/> lets a caller know that everything handed over so far has run.
/// </summary>
internal sealed class NetworkThread : IDisposable
{
    private readonly BlockingCollection<Action> _queue = new();
    private readonly Thread _thread;
    private readonly object _idleGate = new();
    private int _outstanding;

    public NetworkThread(string name)
    {
        _thread = new Thread(Run) { IsBackground = true, Name = name };
        _thread.Start();
    }

    public int ManagedThreadId => _thread.ManagedThreadId;

    public void Enqueue(Action action)
    {
        Interlocked.Increment(ref _outstanding);
        try { _queue.Add(action); }
        catch (InvalidOperationException)
        {
            // Shut down: nothing more is raised.
            Done();
        }
    }

    /// <summary>Blocks until every action handed over so far has run; false when the time-out passed first.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        lock (_idleGate)
        {
            while (Volatile.Read(ref _outstanding) > 0)
                if (!Monitor.Wait(_idleGate, timeout)) return Volatile.Read(ref _outstanding) == 0;
        }
        return true;
    }

    private void Run()
    {
        foreach (var action in _queue.GetConsumingEnumerable())
        {
            try { action(); }
            catch (Exception e) { Log.Error($"Test advert network: a callback failed on the network thread: {e}"); }
            finally { Done(); }
        }
    }

    private void Done()
    {
        if (Interlocked.Decrement(ref _outstanding) != 0) return;
        lock (_idleGate) Monitor.PulseAll(_idleGate);
    }

    public void Dispose()
    {
        _queue.CompleteAdding();
        // Drained actions still run; a caller that disposes from a callback does not wait for itself.
        if (Thread.CurrentThread != _thread) _thread.Join(TimeSpan.FromSeconds(2));
    }
}
