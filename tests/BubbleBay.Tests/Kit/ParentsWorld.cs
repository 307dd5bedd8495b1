using Engine;

namespace BubbleBay.Tests.Parents;

/// <summary>The menu scene with its parents' area, reached through its buttons as a parent's taps reach it.</summary>
internal sealed class ParentsWorld : IDisposable
{
    public const int CloseFrames = 12; // 0.2 s at 60 fps

    public ParentsWorld(SettingsStore? settings = null, IDateSource? dates = null, ScreenInfo? screen = null)
    {
        H = new AppHarness(settings, screen: screen, dates: dates);
        H.StartApp(MenuScene.Name);
        H.Step();
    }

    public AppHarness H { get; }
    public Runtime Rt => H.Runtime;
    public ParentalController Gate => Rt.FindAll<ParentalController>().Single();
    public SceneObject Area => Gate.SceneObject;
    public RecordingPlatformServices Links => (RecordingPlatformServices)Rt.Platform;
    public int Year => Rt.Clock.LocalToday.Year;

    /// <summary>The object of that name anywhere under the parents' canvas.</summary>
    public SceneObject Named(string name)
    {
        var canvas = Rt.Scenes.ActiveScene.Roots.Single(o => o.Name == ParentsArea.CanvasName);
        return Find(canvas, name) ?? throw new InvalidOperationException($"no '{name}' under the parents' canvas");
    }

    private static SceneObject? Find(SceneObject o, string name)
    {
        if (o.Name == name) return o;
        foreach (var c in o.Children)
            if (Find(c, name) is { } hit) return hit;
        return null;
    }

    /// <summary>Presses the middle of a UI object, delivered in the next frame.</summary>
    public void Press(SceneObject o)
    {
        var r = o.GetComponent<UiRect>()!.ScreenRect;
        Rt.Input.PointerPressed(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    public void Tap(SceneObject o)
    {
        Press(o);
        H.Step();
    }

    public void Tap(string name) => Tap(Named(name));

    public void OpenArea() => Tap(Rt.Scenes.ActiveScene.Roots.Single(o => o.Name == "Canvas").Find("Btn_Parental")!);

    /// <summary>Types on the digit pad, one key a frame.</summary>
    public void Type(string digits)
    {
        foreach (var d in digits) Tap("Key_" + d);
    }

    public void Dispose() => H.Dispose();
}

internal static class LogLevels
{
    public static IEnumerable<string> Warnings(this MemoryLogSink log) => log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text);
    public static IEnumerable<string> Errors(this MemoryLogSink log) => log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text);
}
