using System.Numerics;
using Engine;

namespace BubbleBay;

/// <summary>
/// The cross-promotion button on the menu: a small sun-yellow card in the bottom right corner, on
/// the sand, clear of the mode cards' names. Until the drawn game's picture has loaded it shows sea glass with bubbles, so it reads
/// as part of the menu; then the game's picture takes its place.
/// </summary>
internal static class PromoButton
{
    public const string Name = "Btn_AnuncioRemote";
    public const string WaitingSprite = "promo_waiting";
    private const float CardSize = 200;
    private const float PictureSize = 146;

    public static Ctrl_BotonAnuncioRemote Create(SceneObject canvas)
    {
        var card = Build.Image(canvas, Name, "promo_card", new Vector2(1, 0), new Vector2(-24, 24), new Vector2(CardSize, CardSize), raycast: true);
        card.SceneObject.GetComponent<UiRect>()!.Pivot = new Vector2(1, 0);
        var picture = Build.Image(card.SceneObject, "imgJuego", WaitingSprite, new Vector2(0.5f, 0.5f), new Vector2(0, 6), new Vector2(PictureSize, PictureSize));
        var ctrl = card.SceneObject.AddComponent(new Ctrl_BotonAnuncioRemote { imgJuego = picture });
        var button = card.SceneObject.AddComponent(new Button());
        button.Clicked += ctrl.ClickBoton;
        var fit = card.SceneObject.AddComponent(new ClearOfCaptions { FullSize = CardSize, SmallestSize = CardSize * 0.7f });
        foreach (var label in canvas.GetComponentsInChildren<Label>())
            if (label.SceneObject.Name.StartsWith("Caption_", StringComparison.Ordinal) && label.SceneObject.Name != "Caption_Parental")
                fit.Captions.Add(label);
        return ctrl;
    }
}

/// <summary>
/// Keeps the card off the mode names: on a narrow screen (4:3, 16:10) or with a long name the last
/// name reaches the corner, so the card shrinks, keeping its corner, until none of its pixels lies over
/// a letter (down to <see cref="SmallestSize"/>). It looks again whenever the screen, a name's text or
/// a name's place changes; between changes it does nothing.
/// </summary>
public sealed class ClearOfCaptions : Component
{
    private const float Step = 4;
    private const float Sample = 2;

    public float FullSize = 200;
    public float SmallestSize = 140;
    public List<Label> Captions { get; } = [];

    private string?[] _texts = [];
    private PixelRect[] _places = [];
    private int _width = -1, _height = -1;

    protected override void OnFrame()
    {
        if (GetComponent<UiRect>() is not { } rect || rect.Scale <= 0) return;
        if (!Changed()) return;
        var box = rect.ScreenRect;
        // The pivot is the bottom right corner: it stays where it is at any size.
        var right = box.X + box.Width;
        var bottom = box.Y + box.Height;
        var size = FullSize;
        while (size > SmallestSize && Covers(right, bottom, size * rect.Scale)) size = MathF.Max(SmallestSize, size - Step);
        rect.SizeDelta = new Vector2(size, size);
    }

    private bool Changed()
    {
        var screen = Runtime.Screen;
        var changed = screen.Width != _width || screen.Height != _height;
        _width = screen.Width;
        _height = screen.Height;
        if (_texts.Length != Captions.Count)
        {
            _texts = new string?[Captions.Count];
            _places = new PixelRect[Captions.Count];
            changed = true;
        }
        for (var i = 0; i < Captions.Count; i++)
        {
            var label = Captions[i];
            var place = label.GetComponent<UiRect>()?.ScreenRect ?? default;
            if (ReferenceEquals(_texts[i], label.Text) && _places[i] == place) continue;
            _texts[i] = label.Text;
            _places[i] = place;
            changed = true;
        }
        return changed;
    }

    private bool Covers(float right, float bottom, float side)
    {
        var layout = Runtime.TextLayout;
        var (x0, y0) = (right - side, bottom - side);
        foreach (var label in Captions)
        {
            if (label.Text.Length == 0 || !label.SceneObject.ActiveInHierarchy || label.GetComponent<UiRect>() is not { } r) continue;
            var c = r.ScreenRect;
            // Only where the card and the name's rectangle meet can a letter lie under the card.
            var (ax, ay) = (MathF.Max(x0, c.X), MathF.Max(y0, c.Y));
            var (bx, by) = (MathF.Min(right, c.X + c.Width), MathF.Min(bottom, c.Y + c.Height));
            for (var y = ay; y < by; y += Sample)
                for (var x = ax; x < bx; x += Sample)
                    if (layout.CharacterAt(label, x, y) >= 0) return true;
        }
        return false;
    }
}
