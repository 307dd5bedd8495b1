using Engine;

namespace BubbleBay.Services;

/// <summary>
/// The layer above every scene where the services show their own screens (the consent form, test
/// adverts). It is a canvas kept across scene loads, drawn above everything and first to take taps.
/// </summary>
public static class TopLayer
{
    public const string Name = "TopLayer";
    /// <summary>Above the game's canvases and the transition overlay.</summary>
    public const int SortOrder = 10_000;

    /// <summary>The layer of the running app, made on first use.</summary>
    public static SceneObject Get(Runtime runtime)
    {
        foreach (var canvas in runtime.FindAll<Canvas>())
            if (canvas.SortOrder == SortOrder && canvas.SceneObject.Name == Name && !canvas.SceneObject.IsDestroyed) return canvas.SceneObject;
        // The services' screens go on while the app is paused beneath them.
        var layer = new SceneObject(runtime, Name) { RunsWhilePaused = true };
        layer.AddComponent(new Canvas { SortOrder = SortOrder });
        runtime.Scenes.KeepAcrossScenes(layer);
        return layer;
    }
}
