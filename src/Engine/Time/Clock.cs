namespace Engine;

/// <summary>Where wall-clock dates come from; the headless host gives a fixed, advancing one.</summary>
public interface IDateSource
{
    DateTime UtcNow { get; }
    DateTime LocalNow { get; }
}

/// <summary>
/// The engine's clock. The host advances it once per frame with the real time that passed.
/// Engine time stands still while the app is paused; real time never does.
/// </summary>
public sealed class Clock
{
    private readonly IDateSource _dates;
    private double _realAtPrevFrame;

    public Clock(IDateSource dates) => _dates = dates;

    /// <summary>Engine seconds that passed during the current frame (0 while paused).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds that passed during the current frame.</summary>
    public float RealDeltaTime { get; private set; }

    /// <summary>Engine seconds since start; stands still while <see cref="Paused"/>.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since start.</summary>
    public double RealTime { get; private set; }

    /// <summary>Frames begun since start; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>When true the engine time and the physics stand still (a full-screen advert, a minimised window).</summary>
    public bool Paused { get; set; }

    public DateTime UtcNow => _dates.UtcNow;
    public DateTime LocalToday => _dates.LocalNow.Date;

    /// <summary>Begins a frame at the given real time (seconds since start, never decreasing).</summary>
    internal void BeginFrame(double realTime)
    {
        if (realTime < _realAtPrevFrame) realTime = _realAtPrevFrame;
        var realDelta = realTime - _realAtPrevFrame;
        RealDeltaTime = (float)realDelta;
        _realAtPrevFrame = realTime;
        RealTime = realTime;
        // A long stall (debugger, minimised window) must not make the physics jump.
        // Summed in double so engine time does not drift from the frames that made it.
        var engineDelta = Paused ? 0 : Math.Min(realDelta, 0.1);
        DeltaTime = (float)engineDelta;
        Time += engineDelta;
        FrameCount++;
    }
}

/// <summary>The machine's own clock, for the desktop host.</summary>
public sealed class SystemDateSource : IDateSource
{
#pragma warning disable RS0030 // the one place that reads the machine's clock
    public DateTime UtcNow => DateTime.UtcNow;
    public DateTime LocalNow => DateTime.Now;
#pragma warning restore RS0030
}

/// <summary>A date that starts at a fixed moment and advances with the virtual clock.</summary>
public sealed class VirtualDateSource(DateTime startUtc, Func<double> realSeconds, TimeSpan? utcOffset = null) : IDateSource
{
    public DateTime UtcNow => startUtc.AddSeconds(realSeconds());
    public DateTime LocalNow => UtcNow + (utcOffset ?? TimeSpan.Zero);
}
