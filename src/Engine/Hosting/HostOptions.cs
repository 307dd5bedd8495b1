namespace Engine.Hosting;

/// <summary>The command line as the hosts see it (parsed by the app's entry point).</summary>
public sealed class HostOptions
{
    public bool Headless { get; set; }
    /// <summary>Stop after this much game time (headless) or real time (window).</summary>
    public double? Seconds { get; set; }
    public long? Frames { get; set; }
    public int Fps { get; set; } = 60;
    public int Seed { get; set; } = 1;
    /// <summary>Headless: the local date the virtual clock starts on (at 09:00); null: the engine's fixed default.</summary>
    public DateTime? StartDate { get; set; }
    public string? ScriptPath { get; set; }
    public bool Autoplay { get; set; }
    public string? LogPath { get; set; }
    public bool Trace { get; set; }
    /// <summary>Every log line on the console too, not only warnings and errors.</summary>
    public bool Verbose { get; set; }
    public string? DataDir { get; set; }
    public string? Lang { get; set; }
    public string? Country { get; set; }
    public int WindowWidth { get; set; } = 1280;
    public int WindowHeight { get; set; } = 720;
    public bool Fullscreen { get; set; }
    public string? ScreenshotPath { get; set; }
    public double ScreenshotAt { get; set; } = 2;
    /// <summary>Window only: write the frame drawn at <see cref="ScreenshotAt"/> as a draw list to this file, and exit.</summary>
    public string? RecordPath { get; set; }
    /// <summary>Benchmark: after a warm-up, run this many seconds (game time headless, real time in the window) and print frame figures.</summary>
    public double? BenchSeconds { get; set; }
    /// <summary>Window benchmark: seconds after the first frame before the count starts (pools and caches reach their steady size); null: the host's own.</summary>
    public double? BenchWarmSeconds { get; set; }
    /// <summary>Window benchmark: count the frames while <see cref="Runtime.SteadyPlay"/> holds (a whole round), at most <see cref="BenchSeconds"/>.</summary>
    public bool BenchRound { get; set; }
    /// <summary>Open this scene first instead of the app's first scene (testers, screenshots).</summary>
    public string? Scene { get; set; }
    /// <summary>With <see cref="Scene"/>: the play mode to start in (1 colours, 2 letters, 3 numbers, 4 shapes).</summary>
    public int? Mode { get; set; }
    /// <summary>How the app's stand-in for the store's review card answers (the app reads it); null for the platform's own.</summary>
    public string? Review { get; set; }
    /// <summary>Physics: still bodies rest (<see cref="PhysicsWorld.RestingBodies"/>); null for the engine's default.</summary>
    public bool? RestingBodies { get; set; }
    /// <summary>Stress: keep this many bubbles on the game board.</summary>
    public int? Bubbles { get; set; }
    /// <summary>A simulated safe area (a notch), in pixels.</summary>
    public PixelRect? SafeArea { get; set; }
}

/// <summary>What the app gives a host: its scenes and templates, and the first scene.</summary>
public interface IApp
{
    string FirstScene { get; }
    /// <summary>Registers scenes and templates on a new runtime, before the first scene is built.</summary>
    void Configure(Runtime runtime, HostOptions options);
}
