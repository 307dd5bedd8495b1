namespace Engine.Tests;

/// <summary>
/// A runtime on the virtual clock for behaviour tests: in-memory settings, an empty temporary
/// resources folder, a fixed seed and a memory log. Frames advance exactly 1/60 s each.
/// </summary>
internal sealed class TestWorld : IDisposable
{
    public const int Fps = 60;
    public const string FirstScene = "Test";
    private readonly string _resources;

    /// <param name="files">Writes files into the resources folder before it is indexed.</param>
    public TestWorld(Action<Scene>? build = null, int seed = 7, ScreenInfo? screen = null, IAudioDevice? audio = null, Action<string>? files = null)
    {
        // The engine's statics (the ambient runtime, the trace switch) start as they were, and go back after.
        RunsInParallelAttribute.RefuseSharedState();
        Statics.ResetAll();
        Log = new MemoryLogSink();
        Engine.Log.AddSink(Log);
        _resources = Directory.CreateTempSubdirectory("bubblebay-engine-").FullName;
        files?.Invoke(_resources);
        Runtime = new Runtime(new RuntimeOptions
        {
            Seed = seed,
            Settings = SettingsStore.InMemory(),
            Resources = new Resources(_resources),
            Screen = screen,
            Audio = audio,
        });
        if (build is not null) Start(build);
    }

    public Runtime Runtime { get; }
    public MemoryLogSink Log { get; }
    /// <summary>The last frame run (0 before the first).</summary>
    public long Frame { get; private set; }
    /// <summary>Called before each frame runs, with that frame's number (feed input here).</summary>
    public Action<long>? BeforeFrame { get; set; }

    /// <summary>When set, each frame is also drawn through it, as a host would.</summary>
    public RecordingRenderer? Renderer { get; set; }

    public IEnumerable<string> Errors => Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text);

    /// <summary>Registers the first scene from a builder and builds it.</summary>
    public TestWorld Start(Action<Scene> build)
    {
        Runtime.Scenes.Register(FirstScene, build);
        Runtime.Start(FirstScene);
        return this;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Frame++;
            BeforeFrame?.Invoke(Frame);
            Runtime.RunFrame(Time);
            Renderer?.Draw(Runtime);
        }
    }

    /// <summary>Game time of the last frame run.</summary>
    public double Time => Frame / (double)Fps;

    public void RunFor(double seconds) => Step((int)Math.Round(seconds * Fps));

    /// <summary>Runs frames until the condition holds (none if it holds already) and returns the time; fails naming what it waited for.</summary>
    public double StepUntil(Func<bool> condition, double seconds, string what)
    {
        var last = Frame + (long)Math.Round(seconds * Fps);
        while (!condition())
        {
            if (Frame >= last) throw new TimeoutException($"{what}: not within {seconds} s (at {Time:0.000} s)");
            Step();
        }
        return Time;
    }

    /// <summary>How many log lines are exactly this text.</summary>
    public int Count(string line) => Log.Lines.Count(l => l == line);

    public SceneObject Object(string name, SceneObject? parent = null) => new(Runtime, name, parent);

    public void Dispose()
    {
        Engine.Log.RemoveSink(Log);
        Statics.ResetAll();
        try { Directory.Delete(_resources, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Appends "name:hook" to a shared trail for each hook it is asked to record (all by default).</summary>
internal sealed class Recorder : Component
{
    public static readonly string[] AllHooks = ["created", "enabled", "first", "frame", "disabled", "destroyed", "tap", "contact"];

    public List<string> Trail { get; set; } = [];
    public string[] Hooks { get; set; } = AllHooks;
    /// <summary>Runs after the hook is recorded; the argument is the hook's name.</summary>
    public Action<Recorder, string>? Then { get; set; }

    public Recorder Records(params string[] hooks)
    {
        Hooks = hooks;
        return this;
    }

    public void Note(string what) => Trail.Add($"{SceneObjectOrNull?.Name}:{what}");

    private void Hook(string hook)
    {
        if (Array.IndexOf(Hooks, hook) >= 0) Note(hook);
        Then?.Invoke(this, hook);
    }

    protected override void OnCreated() => Hook("created");
    protected override void OnEnabled() => Hook("enabled");
    protected override void OnFirstFrame() => Hook("first");
    protected override void OnFrame() => Hook("frame");
    protected override void OnDisabled() => Hook("disabled");
    protected override void OnDestroyed() => Hook("destroyed");
    protected override void OnTap(Tap tap) => Hook("tap");
    protected override void OnContactBegin(SceneObject other) => Hook("contact");
}

/// <summary>Runs test code in the every-frame hook, with the frame number.</summary>
internal sealed class Driver : Component
{
    public Action<long>? Frame { get; set; }
    protected override void OnFrame() => Frame?.Invoke(Runtime.Clock.FrameCount);
}

/// <summary>Starts a routine from its created hook (before the first frame when built with the scene).</summary>
internal sealed class RoutineHost : Component
{
    public Func<RoutineHost, IEnumerable<Wait>>? Routine { get; set; }
    public RoutineHandle Handle { get; private set; }

    protected override void OnCreated()
    {
        if (Routine is not null) Handle = StartRoutine(Routine(this));
    }
}
