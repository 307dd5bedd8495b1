/*
 * Builds a self-contained scene in code: Build creates each object, gives it its components and
 * hands the loaded clips to StartBall. From then on the scene runs on callbacks, with StartBall
 * answering contacts and taps. Both callbacks play through the ball's one AudioSource, so each
 * sets the clip it needs before playing.
 */
using System.Numerics;
using Engine;

namespace BubbleBay;

/// <summary>
/// A small scene that proves the host (not part of the app's flow; open it with --scene Start): a greeting from the "Texts" table in
/// the game's language, the logo, and a ball that falls, bounces with a sound and jumps when tapped.
/// </summary>
public static class StartScene
{
    public const string Name = "Start";

    public static void Build(Scene scene)
    {
        var rt = scene.Runtime;
        var res = rt.Resources;

        var cam = new SceneObject(rt, "Main Camera");
        cam.AddComponent(new Camera { OrthographicSize = 5, Background = Rgba.Hex("#1C7FB8") });

        var floor = new SceneObject(rt, "Floor");
        floor.Transform.Position = new Vector2(0, -4.6f);
        floor.AddComponent(new SpriteRenderer { Sprite = Sprite.White, Size = new Vector2(40, 0.8f), Color = Rgba.Hex("#F2D49B"), SortOrder = 1 });
        // Same size as the drawn strip, so the ball lands on the visible edge: -4.6 + 0.8 / 2 puts
        // the top at y = -4.2.
        floor.AddComponent(new BoxCollider2D { Size = new Vector2(40, 0.8f) });

        var logo = new SceneObject(rt, "Logo");
        logo.Transform.Position = new Vector2(0, 1.9f);
        logo.AddComponent(new SpriteRenderer { Sprite = res.LoadSprite("menu_logo") ?? Sprite.White, SortOrder = 2 });

        var ball = new SceneObject(rt, "Ball");
        ball.Transform.Position = new Vector2(0, 1.5f);
        ball.AddComponent(new SpriteRenderer { Sprite = res.LoadSprite("game_bubble") ?? Sprite.White, Size = new Vector2(1.4f, 1.4f), Color = Rgba.Hex("#FFB300"), SortOrder = 3 });
        ball.AddComponent(new Rigidbody2D { Mass = 1, LinearDamping = 0.05f });
        // Half the 1.4 picture width, so the ball touches where it is drawn; at rest on the floor
        // its centre is near -4.2 + 0.7 = -3.5.
        ball.AddComponent(new CircleCollider2D { Radius = 0.7f, Restitution = 0.7f });
        var bounce = ball.AddComponent(new AudioSource());
        ball.AddComponent(new StartBall { BounceSound = bounce, BounceClip = res.LoadClip("sfx_pop_1"), TapClip = res.LoadClip("sfx_click") });

        var canvasObj = new SceneObject(rt, "Canvas");
        canvasObj.AddComponent(new Canvas());
        var look = new TextMaterial(Rgba.White, Rgba.Hex("#1B3A5C"), 6);
        (string Name, string Code, float Y, float Size)[] lines = [("Greeting", "hello", -40, 110), ("Hint", "tap_me", -190, 70)];
        foreach (var (name, code, y, size) in lines)
        {
            // The namespace is needed because plain Build here means this class's own method. With
            // anchor and pivot both at top centre, y places the box's top edge: the greeting, 110
            // * 1.4 = 154 high, runs from -40 to -194.
            var label = BubbleBay.Build.TextLabel(canvasObj, name, code, new Vector2(0.5f, 1f), new Vector2(0, y), new Vector2(1400, size * 1.4f), size,
                pivot: new Vector2(0.5f, 1f));
            label.Material = look;
        }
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
        // A missing source or clip only makes the landing silent.
        if (BounceSound is null || BounceClip is null) return;
        BounceSound.Clip = BounceClip;
        BounceSound.Play();
    }

    protected override void OnTap(Tap tap)
    {
        Log.Info("Ball tapped");
        // Pushed before the sound check, so the ball jumps even without a clip; the sideways part
        // is random, to either side.
        _body?.AddForce(new Vector2(Runtime.Rng.Range(-150f, 150f), 900f));
        if (TapClip is null || BounceSound is null) return;
        BounceSound.Clip = TapClip;
        BounceSound.Play();
    }
}
