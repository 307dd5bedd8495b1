using System.Numerics;
using Engine;

namespace BubbleBay;

/// <summary>Small helpers that keep the scene builders readable: UI pieces and world sprites.</summary>
internal static class Build
{
    public static Sprite SpriteOr(Resources res, string name) => res.LoadSprite(name) ?? Sprite.White;

    /// <summary>
    /// A sprite-frame track: frame i at i × <paramref name="step"/> seconds; a picture that does not
    /// exist leaves its slot empty. Null when none exists, so the clip keeps the renderer's sprite.
    /// </summary>
    public static Key<Sprite>[]? Frames(Resources res, IReadOnlyList<string> names, float step)
    {
        var frames = new List<Key<Sprite>>();
        for (var i = 0; i < names.Count; i++)
            if (GameArt.Sprite(res, names[i]) is { } s) frames.Add(new(i * step, s));
        return frames.Count > 0 ? [.. frames] : null;
    }

    public static SceneObject Canvas(Runtime rt, string name, int sortOrder = 0, SceneObject? parent = null)
    {
        var o = new SceneObject(rt, name, parent);
        o.AddComponent(new Canvas { SortOrder = sortOrder });
        return o;
    }

    /// <summary>A UI picture anchored at a point of its parent (0..1 each way, bottom left origin).</summary>
    public static Image Image(SceneObject parent, string name, string? sprite, Vector2 anchor, Vector2 position, Vector2 size, bool raycast = false)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent(new UiRect().At(anchor, position, size));
        return o.AddComponent(new Image { Sprite = sprite is null ? Sprite.White : SpriteOr(parent.Runtime.Resources, sprite), RaycastTarget = raycast, PreserveAspect = sprite is not null });
    }

    /// <summary>A full-screen picture or colour.</summary>
    public static Image Fill(SceneObject parent, string name, string? sprite, Rgba colour, bool raycast = false)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent(new UiRect().Stretch());
        return o.AddComponent(new Image { Sprite = sprite is null ? Sprite.White : SpriteOr(parent.Runtime.Resources, sprite), Color = colour, RaycastTarget = raycast });
    }

    public static Button Button(SceneObject parent, string name, string sprite, Vector2 anchor, Vector2 position, Vector2 size, Action onClick)
    {
        var img = Image(parent, name, sprite, anchor, position, size, raycast: true);
        var b = img.SceneObject.AddComponent(new Button());
        b.Clicked += onClick;
        return b;
    }

    public static Label Label(SceneObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, string font = "Comfortaa-Bold", Vector2? pivot = null)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent(new UiRect().At(anchor, position, size, pivot));
        return o.AddComponent(new Label
        {
            Text = text,
            Font = parent.Runtime.Resources.LoadFont(font),
            FontSize = fontSize,
            Material = Style.TitleText,
        });
    }

    /// <summary>A game label: the text of <paramref name="code"/> in the "Texts" table, in the game's language.</summary>
    public static Label TextLabel(SceneObject parent, string name, string code, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, string font = "Comfortaa-Bold", Vector2? pivot = null)
    {
        var label = Label(parent, name, "", anchor, position, size, fontSize, font, pivot);
        label.SceneObject.AddComponent(new global::Texts.SetText { textCode = code });
        return label;
    }

    /// <summary>A parents' area label: the text of <paramref name="code"/> in the "TextsParental" table, in the area's language.</summary>
    public static Label ParentalLabel(SceneObject parent, string name, string code, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, string font = "Comfortaa-Bold", Vector2? pivot = null)
    {
        var label = Label(parent, name, "", anchor, position, size, fontSize, font, pivot);
        label.SceneObject.AddComponent(new global::TextsParental.SetTextParental { textCode = code });
        return label;
    }

    public static SceneObject Camera(Runtime rt, Rgba background)
    {
        var cam = new SceneObject(rt, "Main Camera");
        cam.AddComponent(new Camera { OrthographicSize = 5, Background = background });
        return cam;
    }

    /// <summary>A world sprite that always covers the camera's view (backgrounds).</summary>
    public static SceneObject Backdrop(Runtime rt, string sprite, int sortOrder = -100)
    {
        var o = new SceneObject(rt, "Background");
        o.AddComponent(new SpriteRenderer { Sprite = SpriteOr(rt.Resources, sprite), SortOrder = sortOrder });
        o.AddComponent(new CoverCamera());
        return o;
    }
}

/// <summary>
/// Scales a sprite so it covers the whole view of the main camera, whatever the window's shape. Its
/// bottom stays on the view's bottom, so on a screen wider than the picture the sand stays in view
/// and the surface is what is cropped.
/// </summary>
public sealed class CoverCamera : Component
{
    protected override void OnFrame() => Fit();
    protected override void OnFirstFrame() => Fit();

    private void Fit()
    {
        if (Runtime.MainCamera is not { } cam || GetComponent<SpriteRenderer>() is not { Sprite: { } sprite }) return;
        var size = sprite.WorldSize;
        if (size.X <= 0 || size.Y <= 0) return;
        var s = MathF.Max(cam.WorldWidth / size.X, cam.WorldHeight / size.Y);
        Transform.LocalScale = new Vector2(s, s);
        var c = cam.Transform.Position;
        var bottom = c.Y - cam.WorldHeight / 2;
        Transform.Position = new Vector2(c.X, bottom + size.Y * s * sprite.Pivot.Y);
    }
}

/// <summary>
/// Keeps a decoration at the same fraction of the visible half-width (and a particle emitter's
/// spread across it) whatever the window's shape, so the sand's plants and stones stay spread out.
/// </summary>
public sealed class SeguirAncho : Component
{
    public float fraccionX;
    /// <summary>When above 0, the emitter on this object spreads over this fraction of the half-width.</summary>
    public float fraccionEmision;

    private float _mitad = -1;

    protected override void OnFirstFrame() => Fit();
    protected override void OnFrame() => Fit();

    private void Fit()
    {
        if (Runtime.MainCamera is not { } cam) return;
        var mitad = cam.WorldWidth / 2;
        if (mitad == _mitad) return;
        _mitad = mitad;
        var p = Transform.Position;
        Transform.Position = new Vector2(cam.Transform.Position.X + fraccionX * mitad, p.Y);
        if (fraccionEmision > 0 && GetComponent<ParticleEffect>() is { } fx) fx.EmitRadius = fraccionEmision * mitad;
    }
}


/// <summary>
/// Keeps something a child taps on the sand clear of a banner shown along the bottom of the screen:
/// while one shows, the object rises just enough that the lowest point of its tap circle
/// (<see cref="radio"/> below it) meets the banner's top edge, and it settles back when the banner goes.
/// A tap on the strip is an advert click, which no child should make by aiming at a shell.
/// </summary>
public sealed class EvitarBanner : Component
{
    public float radio;

    private float _baseY;

    protected override void OnFirstFrame()
    {
        _baseY = Transform.Position.Y;
        Fit();
    }

    protected override void OnFrame() => Fit();

    private void Fit()
    {
        if (Runtime.MainCamera is not { } cam) return;
        var y = _baseY;
        if (Zorvani.AdsManager.Instance is { } ads && ads.IsBannerShowing() && AlongTheBottom(ads))
        {
            var bottom = cam.Transform.Position.Y - cam.WorldHeight / 2;
            var top = bottom + ads.GetBannerHeight() * cam.WorldHeight;
            y = MathF.Max(_baseY, top + radio);
        }
        var p = Transform.Position;
        if (p.Y != y) Transform.Position = new Vector2(p.X, y);
    }

    private static bool AlongTheBottom(Zorvani.AdsManager ads) => ads.GetSelectedAdNetwork() == Zorvani.AdNetwork.LEVELPLAY
        ? ads.LevelPlayBannerPosition == BubbleBay.Ads.LevelPlayBannerPosition.BottomCenter
        : ads.AdmobBannerPosition is BubbleBay.Ads.AdPosition.Bottom or BubbleBay.Ads.AdPosition.BottomLeft or BubbleBay.Ads.AdPosition.BottomRight;
}
