using System.Numerics;

namespace Engine;

/// <summary>
/// A screen-space canvas: the root of a UI tree. UI is laid out in reference pixels
/// (<see cref="ReferenceWidth"/> × <see cref="ReferenceHeight"/>) and scaled to the screen by
/// <see cref="ScaleFactor"/>, matching width and height half and half.
/// </summary>
public sealed class Canvas : Component
{
    public float ReferenceWidth { get; set; } = 1920;
    public float ReferenceHeight { get; set; } = 1080;
    /// <summary>0 matches the width, 1 the height; between mixes them (logarithmically).</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    /// <summary>Canvases with a higher order draw above and take taps first (the services' top layer is high).</summary>
    public int SortOrder { get; set; }

    /// <summary>Screen pixels per reference pixel.</summary>
    public float ScaleFactor
    {
        get
        {
            var s = Runtime.Screen;
            var lw = MathF.Log2(Math.Max(1, s.Width) / ReferenceWidth);
            var lh = MathF.Log2(Math.Max(1, s.Height) / ReferenceHeight);
            return MathF.Pow(2, lw + (lh - lw) * MatchWidthOrHeight);
        }
    }
}

/// <summary>
/// A UI rectangle: anchors (fractions of the parent, (0,0) bottom left), a pivot, the anchored
/// position of the pivot and the size added to the anchor span, all in reference pixels.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>The laid-out rectangle in screen pixels (origin top left), scale animation included.</summary>
    public PixelRect ScreenRect { get; internal set; }
    /// <summary>Screen pixels per reference pixel of this rectangle's canvas.</summary>
    public float Scale { get; internal set; } = 1;

    /// <summary>Stretches over the whole parent.</summary>
    public UiRect Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = new Vector2(-2 * inset, -2 * inset);
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Anchors to a point of the parent (0..1 each way) with a fixed size.</summary>
    public UiRect At(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        Pivot = pivot ?? anchor;
        return this;
    }
}

/// <summary>Something drawn on a canvas.</summary>
public abstract class Graphic : Component
{
    public Rgba Color { get; set; } = Rgba.White;
    public float Alpha { get => Color.A; set => Color = Color with { A = value }; }
    /// <summary>Whether taps stop at this graphic (a button's picture does; a decoration may not).</summary>
    public bool RaycastTarget { get; set; } = true;
}

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    public FillMethod Fill { get; set; } = FillMethod.None;
    private float _fillAmount = 1f;
    public float FillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(value, 0f, 1f); }
    /// <summary>Keeps the sprite's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }
}

/// <summary>Text on a canvas. With <see cref="Rich"/> it understands &lt;color=#hex&gt;, &lt;b&gt; and &lt;size=N&gt; tags.</summary>
public sealed class Label : Graphic
{
    public Label() => RaycastTarget = false;
    public string Text { get; set; } = "";
    public bool Rich { get; set; }
    public FontAsset? Font { get; set; }
    /// <summary>Font size in reference pixels.</summary>
    public float FontSize { get; set; } = 48;
    public TextMaterial Material { get; set; } = TextMaterial.Plain;
    public TextAlign Align { get; set; } = TextAlign.Center;
    /// <summary>Shrinks the text to fit its rectangle's width.</summary>
    public bool AutoFit { get; set; } = true;
    /// <summary>
    /// For a label whose own scale is animated (a pop-in): laid out at its rectangle's resting size and
    /// drawn scaled with it, so every step of the animation draws the glyphs of one raster size
    /// (shrinking to fit a rectangle that grows would rasterise new sizes each step).
    /// </summary>
    public bool ScalesAtRest { get; set; }

    private readonly List<TextColourRange> _colourRanges = [];

    /// <summary>Stretches of <see cref="Text"/> drawn in a colour of their own, over their tags' colours (a hovered link).</summary>
    public IReadOnlyList<TextColourRange> ColourRanges => _colourRanges;

    /// <summary>Draws the characters from <paramref name="start"/> on in <paramref name="colour"/>; a range with the same start is replaced.</summary>
    public void SetColourRange(int start, int length, Rgba colour)
    {
        ClearColourRange(start);
        if (length > 0) _colourRanges.Add(new TextColourRange(start, length, colour));
    }

    /// <summary>Gives the characters of the range that starts at <paramref name="start"/> back their own colours.</summary>
    public void ClearColourRange(int start)
    {
        for (var i = _colourRanges.Count - 1; i >= 0; i--)
            if (_colourRanges[i].Start == start) _colourRanges.RemoveAt(i);
    }
}

/// <summary>Characters <see cref="Start"/> to <see cref="Start"/> + <see cref="Length"/> of a label's text, drawn in one colour.</summary>
public readonly record struct TextColourRange(int Start, int Length, Rgba Colour);

/// <summary>A tappable UI element: presses shrink it a little, a release-free tap fires <see cref="Clicked"/>.</summary>
public sealed class Button : Component
{
    public event Action? Clicked;
    public bool Interactable { get; set; } = true;
    private float _pressTime = -1;

    protected override void OnTap(Tap tap)
    {
        if (!Interactable) return;
        if (Log.TraceEnabled) Log.Trace($"button: {SceneObject.Name}");
        _pressTime = 0;
        Clicked?.Invoke();
    }

    protected override void OnFrame()
    {
        if (_pressTime < 0) return;
        _pressTime += Runtime.Clock.RealDeltaTime;
        const float press = 0.15f;
        var t = Math.Min(1, _pressTime / press);
        var s = 1 - 0.08f * MathF.Sin(t * MathF.PI);
        PressScale = s;
        if (t >= 1) { _pressTime = -1; PressScale = 1; }
    }

    /// <summary>The press feedback factor drawn on top of the object's own scale.</summary>
    public float PressScale { get; private set; } = 1;
}

public enum ChildAlignment { Top, Middle, Bottom }

/// <summary>Stacks the child rectangles from top to bottom.</summary>
public sealed class VerticalLayoutGroup : Component
{
    public float Spacing { get; set; } = 16;
    public float PaddingTop { get; set; }
    public float PaddingBottom { get; set; }
    public ChildAlignment Alignment { get; set; } = ChildAlignment.Top;
}

/// <summary>Lays out every canvas and answers which UI element is under a screen point.</summary>
public sealed class UiSystem
{
    private readonly Runtime _runtime;
    private readonly List<Canvas> _canvases = [];
    private readonly List<SceneObject> _drawOrder = [];

    internal UiSystem(Runtime runtime) => _runtime = runtime;

    /// <summary>UI objects in draw order (back to front), after the last layout.</summary>
    public IReadOnlyList<SceneObject> DrawOrder => _drawOrder;

    internal void UpdateLayout()
    {
        _canvases.Clear();
        foreach (var canvas in _runtime.Canvases)
            if (canvas.IsActiveAndEnabled) _canvases.Add(canvas);
        _canvases.Sort(static (a, b) =>
        {
            var s = a.SortOrder.CompareTo(b.SortOrder);
            return s != 0 ? s : a.SceneObject.Id.CompareTo(b.SceneObject.Id);
        });
        _drawOrder.Clear();
        var screen = _runtime.Screen;
        foreach (var canvas in _canvases)
        {
            var scale = canvas.ScaleFactor;
            var root = new PixelRect(0, 0, screen.Width, screen.Height);
            foreach (var child in canvas.SceneObject.ChildList) Layout(child, root, scale);
        }
    }

    private void Layout(SceneObject obj, PixelRect parent, float scale)
    {
        if (!obj.ActiveInHierarchy) return;
        var rect = obj.GetComponent<UiRect>();
        var here = parent;
        if (rect is not null)
        {
            here = Resolve(rect, parent, scale);
            rect.ScreenRect = here;
            rect.Scale = scale;
        }
        _drawOrder.Add(obj);
        // A switched-off group leaves its children where it last put them.
        var layout = obj.GetComponent<VerticalLayoutGroup>();
        if (layout is { Enabled: true }) StackChildren(obj, layout, here, scale);
        foreach (var child in obj.ChildList) Layout(child, here, scale);
    }

    private static PixelRect Resolve(UiRect r, PixelRect parent, float scale)
    {
        // Work y-up inside the parent, then flip to screen pixels.
        var minX = parent.X + r.AnchorMin.X * parent.Width;
        var maxX = parent.X + r.AnchorMax.X * parent.Width;
        var minYUp = r.AnchorMin.Y * parent.Height;
        var maxYUp = r.AnchorMax.Y * parent.Height;
        var w = maxX - minX + r.SizeDelta.X * scale;
        var h = maxYUp - minYUp + r.SizeDelta.Y * scale;
        var pivotX = minX + (maxX - minX) * r.Pivot.X + r.AnchoredPosition.X * scale;
        var pivotYUp = minYUp + (maxYUp - minYUp) * r.Pivot.Y + r.AnchoredPosition.Y * scale;
        var s = r.Transform.LocalScale;
        var press = r.SceneObject.GetComponent<Button>()?.PressScale ?? 1;
        w *= s.X * press;
        h *= s.Y * press;
        var x = pivotX - w * r.Pivot.X;
        var yUp = pivotYUp - h * r.Pivot.Y;
        var top = parent.Y + parent.Height - (yUp + h);
        return new PixelRect(x, top, w, h);
    }

    private static void StackChildren(SceneObject obj, VerticalLayoutGroup layout, PixelRect here, float scale)
    {
        float total = 0;
        var n = 0;
        foreach (var child in obj.ChildList)
            if (child.ActiveInHierarchy && child.GetComponent<UiRect>() is { } cr) { total += cr.SizeDelta.Y; n++; }
        total += Math.Max(0, n - 1) * layout.Spacing;
        var free = here.Height / scale - layout.PaddingTop - layout.PaddingBottom - total;
        var y = layout.PaddingTop + layout.Alignment switch { ChildAlignment.Middle => free / 2, ChildAlignment.Bottom => free, _ => 0 };
        foreach (var child in obj.ChildList)
        {
            if (!child.ActiveInHierarchy || child.GetComponent<UiRect>() is not { } cr) continue;
            cr.AnchorMin = new Vector2(cr.AnchorMin.X, 1);
            cr.AnchorMax = new Vector2(cr.AnchorMax.X, 1);
            cr.Pivot = new Vector2(cr.Pivot.X, 1);
            cr.AnchoredPosition = new Vector2(cr.AnchoredPosition.X, -y);
            y += cr.SizeDelta.Y + layout.Spacing;
        }
    }

    /// <summary>The topmost UI object under a screen point that stops taps, or null; optionally only among objects that run while paused.</summary>
    public SceneObject? HitTest(float x, float y, bool runningWhilePausedOnly = false)
    {
        for (var i = _drawOrder.Count - 1; i >= 0; i--)
        {
            var obj = _drawOrder[i];
            if (!obj.ActiveInHierarchy) continue;
            if (runningWhilePausedOnly && !obj.RunsWhilePausedInHierarchy) continue;
            var rect = obj.GetComponent<UiRect>();
            if (rect is null || !rect.ScreenRect.Contains(x, y)) continue;
            if (obj.GetComponent<Button>() is { } b && b.IsActiveAndEnabled) return obj;
            foreach (var c in obj.ComponentList)
                if (c is Graphic { RaycastTarget: true } g && g.IsActiveAndEnabled) return obj;
        }
        return null;
    }
}
