namespace Engine;

/// <summary>
/// What a timed routine waits for before its next step. Yield one of these from the iterator:
/// <c>yield return Wait.Seconds(2f);</c>. A routine never resumes in the frame in which it
/// yielded, except for <see cref="EndOfFrame"/>, which resumes at the end of the same frame.
/// </summary>
public readonly struct Wait
{
    internal enum Kind : byte { Frames, EngineSeconds, RealSeconds, EndOfFrame, Until, Done }

    internal readonly Kind WaitKind;
    internal readonly double Amount;
    internal readonly Func<bool>? Condition;

    private Wait(Kind kind, double amount, Func<bool>? condition = null)
    {
        WaitKind = kind;
        Amount = amount;
        Condition = condition;
    }

    /// <summary>Resume in the next frame.</summary>
    public static Wait NextFrame => new(Kind.Frames, 1);

    /// <summary>Resume after this many frames (at least one).</summary>
    public static Wait Frames(int count) => new(Kind.Frames, Math.Max(1, count));

    /// <summary>Engine seconds: stand still while the app is paused.</summary>
    public static Wait Seconds(float seconds) => new(Kind.EngineSeconds, seconds);

    /// <summary>Milliseconds of real time, like a timer that keeps counting while the app is paused (a wait that fell due then resumes as soon as the app runs again).</summary>
    public static Wait Ms(int milliseconds) => new(Kind.RealSeconds, milliseconds / 1000.0);

    /// <summary>Real seconds: keep counting while paused; due during a pause, resume as soon as the app runs again.</summary>
    public static Wait RealSeconds(float seconds) => new(Kind.RealSeconds, seconds);

    /// <summary>Resume at the end of this frame, after every-frame work and routines, before destruction.</summary>
    public static Wait EndOfFrame => new(Kind.EndOfFrame, 0);

    /// <summary>Resume in the first later frame in which the condition holds (checked once per frame).</summary>
    public static Wait Until(Func<bool> condition) => new(Kind.Until, 0, condition);

    /// <summary>Resume in the first later frame in which the condition no longer holds.</summary>
    public static Wait While(Func<bool> condition) => new(Kind.Until, 0, () => !condition());

    /// <summary>
    /// Ends the routine here, exactly as if the iterator had ended, but leaves the iterator where it is:
    /// an iterator whose body loops and yields this at the end of each pass is started again by
    /// <see cref="Component.StartRoutine(IEnumerator{Wait})"/> and runs its next pass (see <see cref="RoutinePool{TArgs}"/>).
    /// </summary>
    public static Wait Done => new(Kind.Done, 0);

    /// <summary>Whether this is <see cref="Done"/>.</summary>
    public bool IsDone => WaitKind == Kind.Done;

    public override string ToString() => $"{WaitKind}({Amount})";
}

/// <summary>
/// A handle to a running routine; stopping it twice, or after it ended, is harmless (the routine's
/// record is reused once it ended, and a handle only ever speaks for the run it was given for).
/// </summary>
public readonly struct RoutineHandle
{
    private readonly Routine? _routine;
    private readonly int _run;

    internal RoutineHandle(Routine routine)
    {
        _routine = routine;
        _run = routine.Run;
    }

    public bool IsRunning => _routine is { } r && r.Run == _run && !r.Finished;

    public void Stop()
    {
        if (IsRunning) _routine!.Finished = true;
    }
}

internal sealed class Routine
{
    public Component Owner = null!;
    public IEnumerator<Wait> Steps = null!;
    public int Run;
    public bool Finished;
    public bool WaitsEndOfFrame;
    // In the scheduler's list of routines (until the sweep after it finished takes it out).
    public bool Listed;
    public Wait Current;
    public long YieldFrame;
    public double ResumeAt; // engine or real seconds, or frame number

    public void Begin(Component owner, IEnumerator<Wait> steps)
    {
        Owner = owner;
        Steps = steps;
        Run++;
        Finished = false;
        WaitsEndOfFrame = false;
        Current = default;
        YieldFrame = 0;
        ResumeAt = 0;
    }

    public void Release()
    {
        Owner = null!;
        Steps = null!;
    }
}

/// <summary>Runs every timed routine; owned by the runtime.</summary>
public sealed class RoutineScheduler
{
    // A wait is "due" a hair early so 120 frames of 1/60 s reach a 2 s wait exactly.
    private const double Epsilon = 1e-6;
    private readonly Runtime _runtime;
    // Room for more routines at once than a scene runs (a round's completion runs a few dozen), and
    // their records made ahead, so that the busiest moment of play adds no list room or record.
    private const int RoutinesAhead = 256;
    private const int RecordsAhead = 128;
    private readonly List<Routine> _routines = new(RoutinesAhead);
    private readonly List<Routine> _endOfFrame = new(RecordsAhead);
    private readonly List<Routine> _endOfFrameBuffer = new(RecordsAhead);
    // Records of routines that ended, reused by the next start (a routine started per answer makes no garbage).
    private readonly Stack<Routine> _free = new(RoutinesAhead);

    internal RoutineScheduler(Runtime runtime)
    {
        _runtime = runtime;
        for (var i = 0; i < RecordsAhead; i++) _free.Push(new Routine());
    }

    public int Count => _routines.Count;

    internal RoutineHandle Start(Component owner, IEnumerator<Wait> steps)
    {
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine not started: '{owner.SceneObject.Name}' is inactive or destroyed.");
            return default;
        }
        var routine = _free.Count > 0 ? _free.Pop() : new Routine();
        routine.Begin(owner, steps);
        var handle = new RoutineHandle(routine);
        routine.Listed = true;
        _routines.Add(routine);
        Advance(routine);
        return handle;
    }

    internal void StopAllOf(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.Finished = true;
    }

    internal void StopAllOfObject(SceneObject obj)
    {
        foreach (var r in _routines)
            if (r.Owner.SceneObjectOrNull == obj) r.Finished = true;
    }

    /// <summary>Resumes every routine whose wait is over (the "routine resumes" point of the frame).</summary>
    internal void ResumeDue()
    {
        var clock = _runtime.Clock;
        var frame = clock.FrameCount;
        // Routines started during this pass have YieldFrame == frame and are skipped.
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.Finished || r.YieldFrame >= frame) continue;
            if (!OwnerAlive(r)) { r.Finished = true; continue; }
            // A paused game's routines stand still; a time wait that fell due meanwhile resumes in the first frame it runs again.
            if (_runtime.IsFrozen(r.Owner)) continue;
            var due = r.Current.WaitKind switch
            {
                Wait.Kind.Frames => frame >= r.ResumeAt,
                Wait.Kind.EngineSeconds => clock.Time + Epsilon >= r.ResumeAt,
                Wait.Kind.RealSeconds => clock.RealTime + Epsilon >= r.ResumeAt,
                Wait.Kind.Until => SafeCondition(r),
                _ => false,
            };
            if (due) Advance(r);
        }
        Compact();
    }

    /// <summary>Resumes the routines that wait for the end of this frame.</summary>
    internal void ResumeEndOfFrame()
    {
        if (_endOfFrame.Count == 0) return;
        _endOfFrameBuffer.Clear();
        _endOfFrameBuffer.AddRange(_endOfFrame);
        _endOfFrame.Clear();
        foreach (var r in _endOfFrameBuffer)
        {
            r.WaitsEndOfFrame = false;
            if (r.Finished)
            {
                // Swept from the list while it waited here: its record is free now.
                if (!r.Listed) Recycle(r);
                continue;
            }
            if (!OwnerAlive(r)) { r.Finished = true; continue; }
            if (_runtime.IsFrozen(r.Owner))
            {
                // Held for the end of the first frame the app runs again.
                r.WaitsEndOfFrame = true;
                _endOfFrame.Add(r);
                continue;
            }
            Advance(r);
        }
        _endOfFrameBuffer.Clear();
        Compact();
    }

    /// <summary>After a pause: frame waits of the routines that stood still count only the frames they ran.</summary>
    internal void ShiftFrameWaitsOfFrozen(long pausedFrames)
    {
        if (pausedFrames <= 0) return;
        foreach (var r in _routines)
        {
            if (r.Finished || r.Current.WaitKind != Wait.Kind.Frames) continue;
            if (r.Owner.SceneObjectOrNull?.RunsWhilePausedInHierarchy ?? false) continue;
            r.ResumeAt += pausedFrames;
        }
    }

    private static bool OwnerAlive(Routine r) =>
        !r.Owner.IsDestroyed && r.Owner.SceneObjectOrNull is { IsDestroyed: false, ActiveInHierarchy: true };

    private static bool SafeCondition(Routine r)
    {
        try { return r.Current.Condition!(); }
        catch (Exception e)
        {
            Log.Error($"Routine condition of '{r.Owner.SceneObject.Name}' failed: {e.Message}");
            r.Finished = true;
            return false;
        }
    }

    private void Advance(Routine r)
    {
        bool more;
        try { more = r.Steps.MoveNext(); }
        catch (Exception e)
        {
            // A faulty routine ends alone; the frame and the other routines go on.
            Log.Error($"Routine of {r.Owner.GetType().Name} on '{r.Owner.SceneObjectOrNull?.Name}' failed: {e}");
            r.Finished = true;
            return;
        }
        if (!more || r.Finished) { r.Finished = true; return; }
        var clock = _runtime.Clock;
        var w = r.Steps.Current;
        if (w.WaitKind == Wait.Kind.Done) { r.Finished = true; return; }
        r.Current = w;
        r.YieldFrame = clock.FrameCount;
        switch (w.WaitKind)
        {
            case Wait.Kind.Frames: r.ResumeAt = clock.FrameCount + w.Amount; break;
            case Wait.Kind.EngineSeconds: r.ResumeAt = clock.Time + w.Amount; break;
            case Wait.Kind.RealSeconds: r.ResumeAt = clock.RealTime + w.Amount; break;
            case Wait.Kind.EndOfFrame:
                // Yielded again at the end of a frame: the list was swapped out, so this waits for the next one.
                r.WaitsEndOfFrame = true;
                _endOfFrame.Add(r);
                break;
        }
    }

    private void Compact()
    {
        for (var i = _routines.Count - 1; i >= 0; i--)
        {
            var r = _routines[i];
            if (!r.Finished) continue;
            _routines.RemoveAt(i);
            r.Listed = false;
            // One still waiting for the end of the frame is freed by that pass, not reused under its list.
            if (r.WaitsEndOfFrame) continue;
            Recycle(r);
        }
    }

    private void Recycle(Routine r)
    {
        r.Release();
        _free.Push(r);
    }
}
