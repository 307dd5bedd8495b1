using System.Numerics;
using Engine;

namespace BubbleBay;

/// <summary>
/// The app-open loading screen of the splash: the soft sea picture of the scene transitions with
/// three bubbles rising in turn, above the splash and below the advert layers. Its component holds
/// the splash's switch to the menu while it waits.
/// </summary>
public static class AppOpenLoadingScreen
{
    /// <summary>Above the splash's own pictures and the transition overlay, below every advert layer.</summary>
    public const int SortOrder = 600;

    /// <summary>Builds the screen and its component; call before the splash's brand is made, so its first frame comes first.</summary>
    public static Zorvani.AppOpenAdLoading Create(Runtime rt, Func<Splash_Pimbly?> splash)
    {
        var canvas = BubbleBay.Build.Canvas(rt, "AppOpenLoading", SortOrder);
        var screen = new SceneObject("LoadingScreen", canvas);
        screen.AddComponent(new UiRect().Stretch());
        // Raycast: while it shows, taps go nowhere beneath it.
        BubbleBay.Build.Fill(screen, "Sea", "ui_transition", Rgba.White, raycast: true);
        // A card in the middle, so the three bubbles read as "wait a moment" against the picture's own bubbles.
        var card = BubbleBay.Build.Image(screen, "Card", "ui_panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 300));
        card.PreserveAspect = false;
        card.Color = Style.Cream;
        for (var i = 0; i < 3; i++)
        {
            var bubble = BubbleBay.Build.Image(card.SceneObject, "Bubble" + i, "menu_bubble", new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 150, -30), new Vector2(110, 110));
            bubble.Color = Style.SeaLight;
            bubble.SceneObject.AddComponent(new RisingBubble { Phase = i / 3f });
        }
        var loading = canvas.AddComponent(new Zorvani.AppOpenAdLoading { m_loadingObject = screen, m_maxTimeInSeconds = 2 });
        loading.m_StopApp.Add(() => splash()?.HoldHandOver());
        loading.m_InitApp.Add(() => splash()?.ReleaseHandOver());
        return loading;
    }
}

/// <summary>A bubble of the loading screen: rises and swells a little, then starts again, each a third of a turn after the last.</summary>
public sealed class RisingBubble : Component
{
    public float Phase;
    private const float Period = 1.2f;
    private UiRect? _rect;
    private Vector2 _home;

    protected override void OnFirstFrame()
    {
        _rect = GetComponent<UiRect>();
        if (_rect is not null) _home = _rect.AnchoredPosition;
    }

    protected override void OnFrame()
    {
        if (_rect is null) return;
        var t = (float)(Runtime.Clock.RealTime / Period + Phase) % 1f;
        // Up by 60 reference pixels with an easing that slows at the top.
        var rise = MathF.Sin(t * MathF.PI);
        _rect.AnchoredPosition = _home + new Vector2(0, 60 * rise);
        var size = 110 + 24 * rise;
        _rect.SizeDelta = new Vector2(size, size);
    }
}
