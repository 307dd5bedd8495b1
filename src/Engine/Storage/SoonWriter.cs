namespace Engine;

/// <summary>
/// Writing asked from a frame and done soon on a pool thread, one pass at a time, under the owner's
/// gate: what is asked while a pass runs is taken by one more pass. <see cref="Flush"/> waits for
/// what was asked so far. Asking allocates nothing. The pass must not throw: it reports its own
/// failures, so that a later ask still finds a writer.
/// </summary>
public sealed class SoonWriter : IThreadPoolWorkItem
{
    private readonly object _gate;
    private readonly Action _pass;
    private long _asked, _written;
    private int _queued;

    public SoonWriter(object gate, Action pass)
    {
        _gate = gate;
        _pass = pass;
    }

    /// <summary>Has a pass run soon, on a pool thread, unless one is already on its way.</summary>
    public void Ask()
    {
        Interlocked.Increment(ref _asked);
        if (Interlocked.Exchange(ref _queued, 1) == 0) ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    /// <summary>Waits until a pass has run after every ask so far, or the timeout passes; true when it has.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var end = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_gate)
        {
            while (Interlocked.Read(ref _written) < Interlocked.Read(ref _asked))
            {
                var left = end - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(_gate, (int)Math.Min(left, 50));
            }
        }
        return true;
    }

    void IThreadPoolWorkItem.Execute()
    {
        while (true)
        {
            var asked = Interlocked.Read(ref _asked);
            lock (_gate)
            {
                _pass();
                Interlocked.Exchange(ref _written, asked);
                Monitor.PulseAll(_gate);
            }
            Volatile.Write(ref _queued, 0);
            // Something asked during this pass gets a pass of its own, from this thread unless another took it.
            if (Interlocked.Read(ref _asked) == asked || Interlocked.Exchange(ref _queued, 1) != 0) return;
        }
    }
}
