using System.Globalization;
using Engine;

namespace BubbleBay.Services.Platform;

/// <summary>What the freeze detector calls on the app's side, on the main thread.</summary>
public interface IFreezeReceiver
{
    /// <summary>A freeze was seen; the text describes it.</summary>
    void ANRDetected(string info);

    /// <summary>The detector's own diagnostics.</summary>
    void DebugFromJava(string text);

    /// <summary>
    /// Called on the watching thread the moment a freeze is seen, before the main thread runs again:
    /// the app records it at once, so a freeze that ends with the app being killed still counts.
    /// It must be quick and thread-safe.
    /// </summary>
    void FreezeSeenOffMainThread();
}

/// <summary>
/// The freeze detector that the phone's platform plugin is on a phone: it watches the main loop's
/// heartbeat from outside it (a watch of the engine, driven by the host: a thread in the window,
/// the virtual clock headless) and reports a freeze of <see cref="FreezeWatch.DefaultThresholdSeconds"/>
/// or more to its receiver. Its operations are the three the tracker calls (create, start, and forceANR, which provokes a freeze), and a stop.
/// </summary>
public sealed class FreezeDetector
{
    /// <summary>How long a provoked freeze holds the main thread: well past the detection threshold.</summary>
    public const double FORCED_FREEZE_SECONDS = 7;

    private readonly Runtime _runtime;
    private readonly IFreezeReceiver _receiver;
    private FreezeWatch? _watch;

    private FreezeDetector(Runtime runtime, IFreezeReceiver receiver)
    {
        _runtime = runtime;
        _receiver = receiver;
    }

    /// <summary>Prepares a detector for the receiver (nothing is watched until <see cref="Start"/>).</summary>
    public static FreezeDetector Create(Runtime runtime, IFreezeReceiver receiver) => new(runtime, receiver);

    /// <summary>Starts watching the main thread; a second call starts a fresh watch.</summary>
    public void Start()
    {
        var again = _watch is not null;
        Stop();
        _watch = new FreezeWatch(_runtime, OnFreeze);
        _runtime.FreezeWatchDriver.Attach(_watch);
        var line = string.Create(CultureInfo.InvariantCulture, $"watching the main thread (a freeze is {_watch.ThresholdSeconds:0.#} s without a frame)");
        // A start is routine; a second one (the testers' button) is worth their attention.
        if (again) _receiver.DebugFromJava("restarted: " + line);
        else Log.Info("Freeze detector: " + line);
    }

    /// <summary>Stops watching (the tracker is gone).</summary>
    public void Stop()
    {
        if (_watch is null) return;
        _runtime.FreezeWatchDriver.Detach(_watch);
        _watch = null;
    }

    /// <summary>Holds the main thread still long enough to be seen as a freeze (testers).</summary>
    public void ForceANR() => _runtime.StallMainThread(FORCED_FREEZE_SECONDS);

    /// <summary>On the watching thread: record at once, then tell the tracker on the main thread.</summary>
    private void OnFreeze(FreezeReport report)
    {
        try { _receiver.FreezeSeenOffMainThread(); }
        catch (Exception e) { Log.Error($"The freeze could not be recorded at once: {e.Message}"); }
        var info = string.Create(CultureInfo.InvariantCulture, $"the main thread did not answer for {report.StalledSeconds:0.0} s (after frame {report.Frame})");
        _runtime.Post(() => _receiver.ANRDetected(info));
    }
}
