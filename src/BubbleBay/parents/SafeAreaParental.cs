using System.Numerics;
using Engine;

namespace BubbleBay;

/// <summary>
/// Keeps the parents' panel inside the screen's safe area, clear of notches and rounded corners,
/// by setting the panel's anchors to the safe area's share of the screen. Follows the safe area and
/// the screen size every frame (a turned phone, a resized window, full screen).
/// </summary>
public sealed class SafeAreaParental : Component
{
    /// <summary>The panel's rectangle, found on this object when created.</summary>
    public UiRect? Panel;
    /// <summary>The safe area last applied, in pixels as the screen reports it (y from the top).</summary>
    public PixelRect LastSafeArea;
    /// <summary>Follow the safe area horizontally.</summary>
    public bool ConformX = true;
    /// <summary>Follow the safe area vertically.</summary>
    public bool ConformY = true;

    private int _lastWidth;
    private int _lastHeight;

    protected override void OnCreated()
    {
        Panel = GetComponent<UiRect>();
        if (Panel is null)
        {
            Log.Error($"SafeAreaParental on '{SceneObject.Name}' has no UI rectangle to fit; the object is removed.");
            Runtime.Destroy(SceneObject);
            return;
        }
        Refresh();
    }

    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        if (Panel is null) return;
        var screen = Runtime.Screen;
        var safe = screen.SafeArea;
        if (safe == LastSafeArea && screen.Width == _lastWidth && screen.Height == _lastHeight) return;
        ApplySafeArea(safe);
    }

    private void ApplySafeArea(PixelRect r)
    {
        var screen = Runtime.Screen;
        float w = screen.Width, h = screen.Height;
        // A window with no size yet (minimised) has no shares to take; the next real size applies.
        if (w <= 0 || h <= 0) return;
        LastSafeArea = r;
        _lastWidth = screen.Width;
        _lastHeight = screen.Height;

        float x = r.X, width = r.Width;
        // The screen counts y from the top, the anchors from the bottom.
        float y = h - (r.Y + r.Height), height = r.Height;
        if (!ConformX) { x = 0; width = w; }
        if (!ConformY) { y = 0; height = h; }
        Panel!.AnchorMin = new Vector2(x / w, y / h);
        Panel.AnchorMax = new Vector2((x + width) / w, (y + height) / h);
        if (Log.TraceEnabled) Log.Trace($"safe area applied: x {x:0} y {y:0} w {width:0} h {height:0} of {w:0}x{h:0}");
    }
}
