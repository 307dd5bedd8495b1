namespace Engine;

/// <summary>What a watch saw when the main loop stopped: how long it stood still (running time only) and at which frame.</summary>
public readonly record struct FreezeReport(double StalledSeconds, long Frame);

/// <summary>
/// Watches the main loop's heartbeat from outside it. A driver looks at it now and then
/// (<see cref="Look"/>): when the heartbeat has not moved for <see cref="ThresholdSeconds"/> of
/// running time, the watch reports once, on the driver's thread, and again only after the loop
/// has run again. Time does not count while the app is paused (minimised, covered by another
/// screen), while a debugger is attached, or across a gap between two looks longer than
/// <see cref="MaxLookGapSeconds"/> (the machine slept or the process was stopped: the watcher
/// itself was not running). Nothing is counted before the loop has beaten
/// <see cref="ArmAfterBeats"/> times since the watch started, so slow first frames are no freeze.
/// </summary>
public sealed class FreezeWatch
{
    public const double DefaultThresholdSeconds = 5;
    public const double MaxLookGapSeconds = 1.5;
    public const int ArmAfterBeats = 3;

    private readonly Runtime _runtime;
    private readonly Action<FreezeReport> _onFreeze;
    private readonly long _armBeat;
    private bool _armed;
    private long _lastBeat;
    private double _lastLook = double.NaN;
    private double _stalled;
    private bool _reported;

    /// <param name="onFreeze">Called on the driver's thread, at once: it must be quick and must not touch the scene.</param>
    public FreezeWatch(Runtime runtime, Action<FreezeReport> onFreeze, double thresholdSeconds = DefaultThresholdSeconds)
    {
        _runtime = runtime;
        _onFreeze = onFreeze;
        ThresholdSeconds = thresholdSeconds;
        _lastBeat = runtime.Heartbeat;
        _armBeat = _lastBeat + ArmAfterBeats;
    }

    public double ThresholdSeconds { get; }

    /// <summary>Freezes reported since the watch started.</summary>
    public int Reports { get; private set; }

    /// <summary>One look at the heartbeat at monotonic time <paramref name="now"/> (seconds); drivers call it from one thread only.</summary>
    public void Look(double now, bool debuggerAttached)
    {
        var beat = _runtime.Heartbeat;
        var gap = double.IsNaN(_lastLook) ? 0 : now - _lastLook;
        _lastLook = now;
        if (!_armed)
        {
            _armed = beat >= _armBeat;
            _lastBeat = beat;
            return;
        }
        if (beat != _lastBeat)
        {
            _lastBeat = beat;
            _stalled = 0;
            _reported = false;
            return;
        }
        if (_runtime.PausedForWatch || debuggerAttached || gap <= 0 || gap > MaxLookGapSeconds) return;
        _stalled += gap;
        if (_reported || _stalled < ThresholdSeconds) return;
        _reported = true;
        Reports++;
        _onFreeze(new FreezeReport(_stalled, beat));
    }
}

/// <summary>
/// Drives the freeze watches of a runtime and carries out a deliberate stall of the main thread.
/// The headless form (<see cref="VirtualFreezeWatchDriver"/>) looks once per frame on the virtual
/// clock; the desktop host puts a watching thread on the real clock in its place.
/// </summary>
public interface IFreezeWatchDriver
{
    void Attach(FreezeWatch watch);
    void Detach(FreezeWatch watch);

    /// <summary>Called by the runtime at the start of every frame, on the main thread, with the frame's real time.</summary>
    void FrameStarting(double realTime);

    /// <summary>
    /// Stops the main thread for <paramref name="seconds"/> of real time, to test the watch: the one
    /// place where the frame thread is allowed to stand still. Returns the seconds the runtime must add
    /// to the host's real time (a virtual stall), or 0 when the time really passed.
    /// </summary>
    double Stall(double seconds);
}

/// <summary>
/// The virtual clock's driver: one look per frame, and a stall that passes virtual time in looks
/// of <see cref="LookSeconds"/> while no frame runs; later frames come that much later.
/// </summary>
public sealed class VirtualFreezeWatchDriver : IFreezeWatchDriver
{
    public const double LookSeconds = 0.25;

    private readonly List<FreezeWatch> _watches = [];
    private double _lastRealTime;

    public void Attach(FreezeWatch watch)
    {
        if (!_watches.Contains(watch)) _watches.Add(watch);
    }

    public void Detach(FreezeWatch watch) => _watches.Remove(watch);

    public void FrameStarting(double realTime)
    {
        _lastRealTime = realTime;
        for (var i = 0; i < _watches.Count; i++) _watches[i].Look(realTime, debuggerAttached: false);
    }

    public double Stall(double seconds)
    {
        if (!(seconds > 0)) return 0;
        for (var t = LookSeconds; t <= seconds + 1e-9; t += LookSeconds)
            for (var i = 0; i < _watches.Count; i++) _watches[i].Look(_lastRealTime + t, debuggerAttached: false);
        _lastRealTime += seconds;
        return seconds;
    }
}
