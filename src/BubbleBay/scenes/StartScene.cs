using System.Numerics;
using Engine;

namespace BubbleBay;

/// <summary>
/// A small scene that proves the host (not part of the app's flow; open it with --scene Start): a greeting from the "Texts" table in
/// the device language, the logo, and a ball that falls, bounces with a sound and jumps when tapped.
/// </summary>
public static class StartScene
{
    public const string Name = "Start";

    public static void Build(Scene scene)
    {
        var rt = Runtime.Current!;
        var res = rt.Resources;

        var cam = new SceneObject("Main Camera");
        cam.AddComponent(new Camera { OrthographicSize = 5, Background = Rgba.Hex("#1C7FB8") });

        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector2(0, -4.6f);
        floor.AddComponent(new SpriteRenderer { Sprite = Sprite.White, Size = new Vector2(40, 0.8f), Color = Rgba.Hex("#F2D49B"), SortOrder = 1 });
        floor.AddComponent(new BoxCollider2D { Size = new Vector2(40, 0.8f) });

        var logo = new SceneObject("Logo");
        logo.Transform.Position = new Vector2(0, 1.9f);
        logo.AddComponent(new SpriteRenderer { Sprite = res.LoadSprite("menu_logo") ?? Sprite.White, SortOrder = 2 });

        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector2(0, 1.5f);
        ball.AddComponent(new SpriteRenderer { Sprite = res.LoadSprite("game_bubble") ?? Sprite.White, Size = new Vector2(1.4f, 1.4f), Color = Rgba.Hex("#FFB300"), SortOrder = 3 });
        ball.AddComponent(new Rigidbody2D { Mass = 1, LinearDamping = 0.05f });
        ball.AddComponent(new CircleCollider2D { Radius = 0.7f, Restitution = 0.7f });
        var bounce = ball.AddComponent(new AudioSource());
        ball.AddComponent(new StartBall { BounceSound = bounce, BounceClip = res.LoadClip("sfx_pop_1"), TapClip = res.LoadClip("sfx_click") });

        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent(new Canvas());
        var labelObj = new SceneObject("Greeting", canvasObj);
        labelObj.AddComponent(new UiRect().At(new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(1400, 160), new Vector2(0.5f, 1f)));
        var label = labelObj.AddComponent(new Label
        {
            Font = res.LoadFont("Comfortaa-Bold"),
            FontSize = 110,
            Material = new TextMaterial(Rgba.White, Rgba.Hex("#1B3A5C"), 6),
        });
        labelObj.AddComponent(new StartGreeting { Label = label });
    }
}

/// <summary>Shows the greeting and the hint in the device language.</summary>
public sealed class StartGreeting : Component
{
    public Label? Label;

    protected override void OnCreated()
    {
        var csv = Runtime.Resources.LoadText("Texts");
        if (csv is null || Label is null) return;
        var table = new global::Texts.Texts(csv);
        var lang = global::Texts.Texts.GetSystemLanguage();
        Label.Text = $"{table.GetText(lang, "hello")}  {table.GetText(lang, "tap_me")}";
    }
}

/// <summary>The ball: a sound when it lands, a jump and a click when tapped.</summary>
public sealed class StartBall : Component
{
    public AudioSource? BounceSound;
    public AudioClip? BounceClip;
    public AudioClip? TapClip;
    private Rigidbody2D? _body;

    protected override void OnFirstFrame() => _body = GetComponent<Rigidbody2D>();

    protected override void OnContactBegin(SceneObject other)
    {
        if (BounceSound is null || BounceClip is null) return;
        BounceSound.Clip = BounceClip;
        BounceSound.Play();
    }

    protected override void OnTap(Tap tap)
    {
        Log.Info("Ball tapped");
        _body?.AddForce(new Vector2(Runtime.Rng.Range(-150f, 150f), 900f));
        if (TapClip is null || BounceSound is null) return;
        BounceSound.Clip = TapClip;
        BounceSound.Play();
    }
}
