using Engine;

namespace BubbleBay.Tests;

/// <summary>
/// What every rig of these tests stands on: one runtime on the virtual clock at 60 frames a second
/// (frame n runs at n/60 s), the app's static state put back before and after, and every log line
/// captured. The game, app, ads, network and services rigs derive from it with only what is theirs.
/// </summary>
internal abstract class Rig : IDisposable
{
    public const int Fps = 60;
    public const double FrameTime = 1.0 / Fps;
    private readonly IDisposable _statics;

    protected Rig(RuntimeOptions options)
    {
        _statics = AppStatics.Scope();
        Engine.Log.AddSink(Log);
        Runtime = new Runtime(options);
    }

    /// <summary>The resources the app ships, as the build copies them beside the tests.</summary>
    public static string ShippedResources => Path.Combine(AppContext.BaseDirectory, "resources");

    public Runtime Runtime { get; }
    /// <summary>Every line written to the log while the rig stands, from any thread.</summary>
    public MemoryLogSink Log { get; } = new();
    /// <summary>Frames run so far.</summary>
    public int Frame { get; private set; }
    /// <summary>Game time of the last frame run (the time a routine started between frames counts from).</summary>
    public double Time => Frame / (double)Fps;

    public IEnumerable<string> Errors => Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text);
    public IEnumerable<string> Warnings => Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text);
    /// <summary>Warnings and errors, with their times.</summary>
    public IEnumerable<LogEntry> Faults => Log.Entries.Where(e => e.Level != LogLevel.Info);

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Frame++;
            Runtime.RunFrame(Time);
            AfterFrame();
        }
    }

    /// <summary>Runs after every frame (a rig waits for its worker threads here).</summary>
    protected virtual void AfterFrame() { }

    public void RunFor(double seconds) => Step((int)Math.Round(seconds * Fps));

    /// <summary>Runs frames until the condition holds and returns that frame's time; fails naming what it waited for.</summary>
    public double StepUntil(Func<bool> condition, double seconds, string what)
    {
        var last = Frame + (int)Math.Round(seconds * Fps);
        while (Frame < last)
        {
            Step();
            if (condition()) return Time;
        }
        throw new TimeoutException($"{what}: not within {seconds} s (at {Time:0.000} s){FaultsSoFar()}");
    }

    /// <summary>How many log lines are exactly this text.</summary>
    public int Count(string line) => Log.Lines.Count(l => l == line);

    /// <summary>How many log lines contain this text.</summary>
    public int CountContaining(string text) => Log.Lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>The time of the first log line that starts with the text.</summary>
    public double TimeOf(string text) => Log.Entries.First(e => e.Text.StartsWith(text, StringComparison.Ordinal)).Time;

    private string FaultsSoFar() => string.Concat(Faults.Take(10).Select(e => "\n" + e));

    /// <summary>Taps a world point through the main camera; the tap lands in the next frame, which runs.</summary>
    public void TapWorld(System.Numerics.Vector2 world)
    {
        var screen = Runtime.MainCamera!.WorldToScreen(world);
        Runtime.Input.PointerPressed(screen.X, screen.Y);
        Step();
    }

    /// <summary>Presses the middle of a UI object; the press lands in the next frame, which runs.</summary>
    public void TapUi(SceneObject o)
    {
        Press(o);
        Step();
    }

    /// <summary>Presses the middle of a UI object, delivered in the next frame.</summary>
    public void Press(SceneObject o)
    {
        var r = (o.GetComponent<UiRect>() ?? throw new InvalidOperationException($"{o.Name} is not a UI object")).ScreenRect;
        Runtime.Input.PointerPressed(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    /// <summary>Ends what the rig itself started (its network, its threads), before the statics go back.</summary>
    protected virtual void DisposeRig() { }

    public void Dispose()
    {
        DisposeRig();
        // As the app's exit does: saves asked off the frame's thread reach the file before the next start reads it.
        Runtime.Settings.Flush(TimeSpan.FromSeconds(5));
        Engine.Log.RemoveSink(Log);
        _statics.Dispose();
    }
}
