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
        return ctrl;
    }
}
