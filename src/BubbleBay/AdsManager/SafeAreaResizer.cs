using System.Numerics;
using Engine;

namespace Zorvani;

/// <summary>
/// Fits its own UI rectangle to the screen's safe area (the overlay's panels), whenever the safe
/// area changes. An object without a UI rectangle is removed with an error line; a screen 0 pixels
/// wide or high is skipped until it has a size.
/// </summary>
public sealed class SafeAreaResizer : Component
{
    public UiRect? Panel;
    /// <summary>The safe area last applied, in pixels (all 0 at start).</summary>
    public PixelRect LastSafeArea;

    protected override void OnCreated()
    {
        Panel = GetComponent<UiRect>();
        if (Panel is null)
        {
            Log.Error($"SafeAreaResizer on '{SceneObject.Name}': the safe area cannot be applied without a UI rectangle; the object is removed.");
            Runtime.Destroy(SceneObject);
            return;
        }
        Fit();
    }

    protected override void OnFrame() => Fit();

    private void Fit()
    {
        if (Panel is null) return;
        var screen = Runtime.Screen;
        var safe = screen.SafeArea;
        if (safe == LastSafeArea) return;
        float w = screen.Width, h = screen.Height;
        // No shares to take of a screen without a size (a minimised window): the next real size applies.
        if (w <= 0 || h <= 0) return;
        LastSafeArea = safe;
        // The screen counts y from the top, the anchors from the bottom.
        var bottom = h - (safe.Y + safe.Height);
        Panel.AnchorMin = new Vector2(safe.X / w, bottom / h);
        Panel.AnchorMax = new Vector2((safe.X + safe.Width) / w, (bottom + safe.Height) / h);
    }
}
