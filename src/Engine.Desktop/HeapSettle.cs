using System.Diagnostics;

namespace Engine.Desktop;

/// <summary>
/// Gives back the memory a scene's load leaves behind. Frames allocate nothing once warm, so after
/// a load the collector never runs again by itself: the load's garbage (up to a whole first-generation
/// budget, tens of MiB on a machine with a large cache) would stay committed for the rest of the run.
/// A while after each scene has loaded (its pictures uploaded, its first frames drawn), one full
/// collection compacts the heap and lets the runtime decommit what it no longer holds.
/// </summary>
internal sealed class HeapSettle(Action? collect = null)
{
    /// <summary>Real seconds from a scene's load to the collection; a later load moves it on.</summary>
    public const double DelaySeconds = 2;

    private readonly Action _collect = collect ?? Collect;
    private double _due = -1;

    /// <summary>A scene was built at <paramref name="now"/> (real seconds).</summary>
    public void SceneLoaded(double now) => _due = now + DelaySeconds;

    /// <summary>Each frame: collects once when a load has settled. True on the frame it collects.</summary>
    public bool Update(double now)
    {
        if (_due < 0 || now < _due) return false;
        _due = -1;
        _collect();
        return true;
    }

    private static void Collect()
    {
        var start = Stopwatch.GetTimestamp();
        // Reading the committed size allocates; only a traced run pays for the figure.
        var before = Log.TraceEnabled ? GC.GetGCMemoryInfo().TotalCommittedBytes : 0;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (Log.TraceEnabled)
            Log.Trace($"heap settled after the scene's load in {Stopwatch.GetElapsedTime(start).TotalMilliseconds:0.0} ms: committed {before / 1048576.0:0.0} → {GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:0.0} MiB, live {GC.GetTotalMemory(false) / 1048576.0:0.0} MiB");
    }
}
