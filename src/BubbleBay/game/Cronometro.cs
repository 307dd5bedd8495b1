using Engine;

namespace BubbleBay;

/// <summary>
/// The waits of one timed routine, each counted from the moment the previous one was due rather
/// than from the frame the routine resumed in. A chain of waits thus keeps its exact schedule at
/// any frame rate (every step at most one frame late, never drifting), and a wait of nothing
/// costs no frame: it resumes at the end of the current one.
/// </summary>
internal sealed class Cronometro
{
    private const double Epsilon = 1e-6;
    private readonly Clock _clock;
    private double _due;

    public Cronometro(Runtime runtime)
    {
        _clock = runtime.Clock;
        _due = _clock.RealTime;
    }

    /// <summary>Starts the schedule again from now (a reused routine's next pass).</summary>
    public void Reiniciar() => _due = _clock.RealTime;

    /// <summary>The wait for the next <paramref name="ms"/> milliseconds of the schedule.</summary>
    public Wait Ms(int ms)
    {
        _due += Math.Max(0, ms) / 1000.0;
        var left = _due - _clock.RealTime;
        return left > Epsilon ? Wait.RealSeconds((float)left) : Wait.EndOfFrame;
    }
}
