using Engine;

namespace BubbleBay.Tests.Parents;

/// <summary>The menu scene with its parents' area, reached through its buttons as a parent's taps reach it.</summary>
internal sealed class ParentsWorld : AppHarness
{
    public const int CloseFrames = 12; // 0.2 s at 60 fps

    public ParentsWorld(SettingsStore? settings = null, IDateSource? dates = null, ScreenInfo? screen = null)
        : base(settings, screen: screen, dates: dates)
    {
        StartApp(MenuScene.Name);
        Step();
    }

    public Runtime Rt => Runtime;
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

    public void Tap(SceneObject o) => TapUi(o);

    public void Tap(string name) => Tap(Named(name));

    public void OpenArea() => Tap(Rt.Scenes.ActiveScene.Roots.Single(o => o.Name == "Canvas").Find("Btn_Parental")!);

    /// <summary>Types on the digit pad, one key a frame.</summary>
    public void Type(string digits)
    {
        foreach (var d in digits) Tap("Key_" + d);
    }

}
