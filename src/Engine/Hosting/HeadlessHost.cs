using System.Diagnostics;

#pragma warning disable RS0030 // a host measures real time: wall-clock figures for the run summary and the benchmark

namespace Engine.Hosting;

/// <summary>
/// Runs the frame loop on a virtual clock: each frame advances exactly 1/fps seconds, as fast as
/// the CPU allows, with scripted input and a silent audio device that still keeps clip time.
/// </summary>
public sealed class HeadlessHost
{
    private readonly HostOptions _options;
    private readonly InputScript? _script;

    public HeadlessHost(HostOptions options, IApp app, DeviceInfo? device = null, InputScript? script = null)
    {
        _options = options;
        var screen = new ScreenInfo { Width = options.WindowWidth, Height = options.WindowHeight, RefreshRate = options.Fps, FullScreen = options.Fullscreen };
        // The virtual dates follow the runtime's own real-time clock, made just below.
        Runtime? made = null;
        var dates = options.StartDate is { } day
            ? new VirtualDateSource(DateTime.SpecifyKind(day.Date.AddHours(9), DateTimeKind.Utc), () => made?.Clock.RealTime ?? 0)
            : null;
        Runtime = made = HostSetup.CreateRuntime(options, app, new SilentAudioDevice(), new RecordingPlatformServices(), dates, device ?? new DeviceInfo(), screen);
        _script = script ?? (options.ScriptPath is { } path ? InputScript.Load(path) : null);
    }

    public Runtime Runtime { get; }
    public long Frame { get; private set; }

    /// <summary>Every frame is drawn through this, as the window draws it, without a screen.</summary>
    public RecordingRenderer Renderer { get; } = new();

    /// <summary>Game time of the next frame's start.</summary>
    public double Time => Frame / (double)_options.Fps;

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        Frame++;
        var t = Frame / (double)_options.Fps;
        _script?.FeedUntil(Runtime, t);
        Runtime.RunFrame(t);
        Renderer.Draw(Runtime);
    }

    /// <summary>Runs frames until the given game time has passed.</summary>
    public void RunFor(double seconds)
    {
        var end = Frame + (long)Math.Round(seconds * _options.Fps);
        while (Frame < end) Step();
    }

    /// <summary>Runs as the command line asks and returns the exit code.</summary>
    public int Run()
    {
        if (_options.BenchSeconds is { } bench) return Bench(bench);
        var frames = _options.Frames ?? (long)Math.Round((_options.Seconds ?? 10) * _options.Fps);
        var wall = Stopwatch.StartNew();
        for (long i = 0; i < frames && Runtime.ExitCode is null; i++) Step();
        wall.Stop();
        Log.Info($"Headless run finished: {frames} frames, {Time:0.00} s of game time in {wall.Elapsed.TotalSeconds:0.000} s; " +
                 $"{Runtime.ObjectCount} objects, {Runtime.ComponentCount} components, {Runtime.Audio.PlayingCount} sounds playing");
        return Runtime.ExitCode ?? 0;
    }

    /// <summary>Real seconds of warm-up: the JIT's second tier replaces first-tier code by then.</summary>
    private const double BenchWarmRealSeconds = 3;

    /// <summary>
    /// Prints the median and 99th percentile of a frame's main-thread CPU time (update and the
    /// recorded draw) and the bytes allocated per frame once warm.
    /// </summary>
    public int Bench(double seconds)
    {
        // Warm-up: at least five seconds of game time (pools of sound voices and physics contacts
        // reach their steady size) and three real seconds, so the methods that run every frame
        // have been compiled again with optimisation, as they are after a minute of play.
        var warm = _options.Fps * 5;
        var warmClock = Stopwatch.StartNew();
        for (var i = 0; i < warm || warmClock.Elapsed.TotalSeconds < BenchWarmRealSeconds; i++) Step();
        var frames = (int)Math.Max(1, Math.Round(seconds * _options.Fps));
        var times = new double[frames];
        GC.Collect();
        var allocStart = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var start = ThreadClock.Milliseconds();
            Step();
            times[i] = ThreadClock.Milliseconds() - start;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocStart;
        Array.Sort(times);
        var median = times[frames / 2];
        var p99 = times[Math.Min(frames - 1, (int)Math.Ceiling(frames * 0.99) - 1)];
        var perFrame = allocated / (double)frames;
        Console.Out.WriteLine($"bench scene '{Runtime.Scenes.ActiveScene.Name}': {frames} frames; frame {(ThreadClock.IsThreadCpu ? "CPU" : "wall time")} median {median:0.000} ms, p99 {p99:0.000} ms; allocated {perFrame:0.#} bytes/frame ({allocated} bytes in all); {Runtime.ObjectCount} objects, {Runtime.ComponentCount} components alive; {Runtime.Physics.AwakeBodyCount} of {Runtime.Physics.BodyCount} bodies awake; {Runtime.Physics.ContactCounts.Held} contacts, {Runtime.Physics.ContactCounts.Touching} touching");
        return 0;
    }
}
