using System.Numerics;
using Engine;

namespace BubbleBay.Services.Consent;

/// <summary>
/// The consent question on the desktop: a card in the top layer over a dimmed game, in the
/// parents' language, with two clear buttons. It takes every tap while it is up; a choice counts
/// only after the grown-up gate.
/// </summary>
public static class ConsentDialog
{
    public const string Name = "ConsentDialog";

    /// <summary>Shows the question; <paramref name="answered"/> gets true for yes, false for no, once.</summary>
    public static SceneObject Show(Runtime rt, Action<bool> answered)
    {
        var texts = Texts(rt);
        var root = new SceneObject(Name, TopLayer.Get(rt));
        root.AddComponent(new UiRect().Stretch());
        root.AddComponent(new Image { Sprite = Sprite.White, Color = Style.Dim, RaycastTarget = true });

        var card = Build.Image(root, "Card", "ui_panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1300, 900), raycast: true);
        card.PreserveAspect = false;
        var title = Build.Label(card.SceneObject, "Title", texts("consent_title"), new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(1100, 120), 76);
        title.Material = Style.DarkText;
        var body = Build.Label(card.SceneObject, "Body", texts("consent_body").Replace("|", "\n", StringComparison.Ordinal),
            new Vector2(0.5f, 0.5f), new Vector2(0, 50), new Vector2(1150, 360), 52, font: "Andika-Regular");
        body.Material = Style.DarkText;

        var who = Build.Label(card.SceneObject, "GrownUps", texts("consent_gate"), new Vector2(0.5f, 0f), new Vector2(0, 80), new Vector2(1150, 64), 38, font: "Andika-Bold");
        who.Material = Style.DarkText;

        var done = false;
        void Answer(bool yes)
        {
            if (done) return;
            done = true;
            rt.Destroy(root);
            answered(yes);
        }

        // The answer is a grown-up's: a choice counts only once the year gate is passed; a closed or
        // failed gate leaves the question as it was.
        void Choose(bool yes)
        {
            AudioManager.Instance?.PlayClick(1f);
            if (!done) GrownUpGate.Ask(rt, () => Answer(yes));
        }

        // Two plain choices of equal size, told apart by colour as well as by their words.
        AnswerButton(card.SceneObject, "Btn_Yes", texts("consent_yes"), new Vector2(-290, 140), YesTint, () => Choose(true));
        AnswerButton(card.SceneObject, "Btn_No", texts("consent_no"), new Vector2(290, 140), Style.Sand, () => Choose(false));
        return root;
    }

    private static readonly Rgba YesTint = Rgba.Hex("#B8EBC0");

    private static void AnswerButton(SceneObject card, string name, string text, Vector2 position, Rgba tint, Action onClick)
    {
        var button = Build.Button(card, name, "ui_btn_blank", new Vector2(0.5f, 0f), position, new Vector2(500, 200), onClick);
        var face = button.GetComponent<Image>()!;
        face.PreserveAspect = false;
        face.Color = tint;
        var label = Build.Label(button.SceneObject, "Text", text, new Vector2(0.5f, 0.5f), new Vector2(0, 6), new Vector2(440, 120), 58);
        label.Material = Style.DarkText;
    }

    private static Func<string, string> Texts(Runtime rt) => ParentsTexts.For(rt);
}
