using System.Text.RegularExpressions;
using Engine;
using Engine.Hosting;

namespace BubbleBay.Tests.Content;

/// <summary>The checkout the tests run from: the app's C# sources and the files beside them.</summary>
internal static class Repo
{
    public static string Root { get; } = FindRoot();

    public static string AppSources => Path.Combine(Root, "src", "BubbleBay");

    /// <summary>Every C# file of the app (build output left out), by its path from the repo root.</summary>
    public static IReadOnlyList<(string Path, string Text)> AppCode { get; } = ReadAppCode();

    /// <summary>Every match of <paramref name="pattern"/> in the app's code, with the file and line it is on.</summary>
    public static List<(Match Match, string File, int Line, string Text)> Find(Regex pattern)
    {
        var hits = new List<(Match, string, int, string)>();
        foreach (var (path, text) in AppCode)
            foreach (Match m in pattern.Matches(text))
                hits.Add((m, path, text.AsSpan(0, m.Index).Count('\n') + 1, text));
        return hits;
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "BubbleBay.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException($"No folder above {AppContext.BaseDirectory} holds BubbleBay.slnx");
    }

    private static List<(string, string)> ReadAppCode()
    {
        var sep = Path.DirectorySeparatorChar;
        return Directory.EnumerateFiles(AppSources, "*.cs", SearchOption.AllDirectories)
            .Where(p => !p.Contains($"{sep}obj{sep}", StringComparison.Ordinal) && !p.Contains($"{sep}bin{sep}", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .Select(p => (Path.GetRelativePath(Root, p), File.ReadAllText(p)))
            .ToList();
    }
}

/// <summary>
/// The whole app as the hosts configure it, on a headless runtime at 60 frames a second with the
/// shipped resources, a fresh settings store, seed 1 and every log line captured. The game's
/// single instances are forgotten before and after.
/// </summary>
internal sealed class AppRun : IDisposable
{
    public const int Fps = 60;

    public AppRun(string deviceLanguage = "English", string? resourcesRoot = null)
    {
        AppStatics.Reset();
        Log.AddSink(Logs);
        Runtime = new Runtime(new RuntimeOptions
        {
            Settings = SettingsStore.InMemory(),
            Resources = new Resources(resourcesRoot ?? ShippedResources),
            Device = new DeviceInfo { SystemLanguage = deviceLanguage },
            Seed = 1,
        });
        new BubbleBayApp().Configure(Runtime, new HostOptions());
    }

    public static string ShippedResources => Path.Combine(AppContext.BaseDirectory, "resources");

    public Runtime Runtime { get; }
    public MemoryLogSink Logs { get; } = new();
    public int Frame { get; private set; }
    public string Scene => Runtime.Scenes.ActiveScene.Name;

    public void Start(string scene) => Runtime.Start(scene);

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Frame++;
            Runtime.RunFrame(Frame / (double)Fps);
        }
    }

    public void RunFor(double seconds) => Step((int)Math.Round(seconds * Fps));

    public void StepUntilScene(string scene, double maxSeconds)
    {
        var last = Frame + (int)Math.Round(maxSeconds * Fps);
        while (Scene != scene)
        {
            if (Frame >= last)
            {
                var why = Logs.Entries.Where(e => e.Level != LogLevel.Info).Select(e => "\n" + e).Take(10);
                throw new TimeoutException($"scene {scene} not active within {maxSeconds} s (still in {Scene}){string.Concat(why)}");
            }
            Step();
        }
    }

    /// <summary>Presses the middle of a control of the active scene's "Canvas" through the input path, and runs that frame.</summary>
    public void Tap(string control)
    {
        var canvas = Runtime.Scenes.ActiveScene.Find("Canvas") ?? throw new InvalidOperationException($"{Scene} has no Canvas");
        var rect = canvas.GetComponentsInChildren<UiRect>().FirstOrDefault(r => r.SceneObject.Name == control)
            ?? throw new InvalidOperationException($"{Scene}: no control {control} under Canvas");
        var r = rect.ScreenRect;
        Assert.True(r.Width > 0 && r.Height > 0, $"{control} has not been laid out");
        Runtime.Input.PointerPressed(r.X + r.Width / 2, r.Y + r.Height / 2);
        Step();
    }

    public void Dispose()
    {
        Log.RemoveSink(Logs);
        AppStatics.Reset();
    }
}
