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
/// The whole app as the hosts configure it, on the kit's rig with the shipped resources (or a folder
/// of the test's), a fresh settings store, seed 1 and the device language it is given.
/// </summary>
internal sealed class AppRun : Rig
{
    public AppRun(string deviceLanguage = "English", string? resourcesRoot = null)
        : base(new RuntimeOptions
        {
            Settings = SettingsStore.InMemory(),
            Resources = new Resources(resourcesRoot ?? ShippedResources),
            Device = new DeviceInfo { SystemLanguage = deviceLanguage },
            Seed = 1,
        })
    {
        new BubbleBayApp().Configure(Runtime, new HostOptions());
    }

    public string Scene => Runtime.Scenes.ActiveScene.Name;

    public void Start(string scene) => Runtime.Start(scene);

    /// <summary>Runs frames until that scene is the active one (none if it is already).</summary>
    public void StepUntilScene(string scene, double seconds)
    {
        if (Scene != scene) StepUntil(() => Scene == scene, seconds, $"scene {scene} active");
    }

    /// <summary>Presses the middle of a control of the active scene's "Canvas" through the input path, and runs that frame.</summary>
    public void Tap(string control)
    {
        var canvas = Runtime.Scenes.ActiveScene.Find("Canvas") ?? throw new InvalidOperationException($"{Scene} has no Canvas");
        var rect = canvas.GetComponentsInChildren<UiRect>().FirstOrDefault(r => r.SceneObject.Name == control)
            ?? throw new InvalidOperationException($"{Scene}: no control {control} under Canvas");
        var r = rect.ScreenRect;
        Assert.True(r.Width > 0 && r.Height > 0, $"{control} has not been laid out");
        TapUi(rect.SceneObject);
    }
}
