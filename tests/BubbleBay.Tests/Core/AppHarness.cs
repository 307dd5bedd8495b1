using System.Numerics;
using Engine;
using Engine.Hosting;

namespace BubbleBay.Tests;

/// <summary>
/// One runtime on the virtual clock at 60 frames a second, with the game's single instances
/// forgotten before and after, and the log captured.
/// </summary>
internal sealed class AppHarness : IDisposable
{
    public const int Fps = 60;

    public AppHarness(SettingsStore? settings = null, string? resources = null, DeviceInfo? device = null, ScreenInfo? screen = null, IDateSource? dates = null)
    {
        AppStatics.Reset();
        Engine.Log.AddSink(Log);
        Runtime = new Runtime(new RuntimeOptions
        {
            Seed = 7,
            Dates = dates,
            Settings = settings ?? SettingsStore.InMemory(),
            Resources = new Resources(resources ?? Path.Combine(AppContext.BaseDirectory, "resources")),
            Device = device,
            Screen = screen,
        });
        var rt = Runtime;
        global::Texts.Texts.SystemLanguageSource = () => rt.Device.SystemLanguage;
    }

    public Runtime Runtime { get; }
    public MemoryLogSink Log { get; } = new();
    /// <summary>Frames run so far; frame n runs at n/60 s.</summary>
    public int Frame { get; private set; }

    /// <summary>What the game scene saw of the chosen mode when it was built (null: not built yet).</summary>
    public Ctrl_Game.eModo? ModeSeenByGame { get; private set; }

    public AudioManager Audio => AudioManager.Instance ?? throw new InvalidOperationException("no audio manager");

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Frame++;
            Runtime.RunFrame(Frame / (double)Fps);
        }
    }

    public void RunFor(double seconds) => Step((int)Math.Round(seconds * Fps));

    /// <summary>Runs frames until the condition holds; returns the frame it first held in.</summary>
    public int StepUntil(Func<bool> condition, double maxSeconds)
    {
        var last = Frame + (int)Math.Round(maxSeconds * Fps);
        while (Frame < last)
        {
            Step();
            if (condition()) return Frame;
        }
        throw new TimeoutException($"condition not met within {maxSeconds} s");
    }

    /// <summary>
    /// The app as the hosts configure it, started at <paramref name="firstScene"/>. The game scene is
    /// replaced by an empty one that notes the mode it finds, so these tests do not depend on the board.
    /// </summary>
    public void StartApp(string firstScene = SplashScene.Name, BubbleBayApp? app = null, HostOptions? options = null)
    {
        (app ?? new BubbleBayApp()).Configure(Runtime, options ?? new HostOptions());
        Runtime.Scenes.Register(GameScene.Name, _ => ModeSeenByGame = GameManager.Instance?.modoSelect);
        Runtime.Start(firstScene);
    }

    /// <summary>An audio manager alone on an object kept across scene loads.</summary>
    public AudioManager AddAudioManager()
    {
        var o = new SceneObject(Runtime, "Audio");
        Runtime.Scenes.KeepAcrossScenes(o);
        return o.AddComponent(new AudioManager { audioClick = Clip("click", 0.2f) });
    }

    /// <summary>Taps a world point through the main camera, in the next frame.</summary>
    public void TapWorld(Vector2 world)
    {
        var screen = Runtime.MainCamera!.WorldToScreen(world);
        Runtime.Input.PointerPressed(screen.X, screen.Y);
        Step();
    }

    public static AudioClip Clip(string name, float seconds) => new(name, null, seconds);

    public int Count(string text) => Log.Lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        Engine.Log.RemoveSink(Log);
        AppStatics.Reset();
    }
}

/// <summary>A folder under the system's temporary directory, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("bubblebay-tests-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { /* a left-over temp folder harms nothing */ }
    }
}
