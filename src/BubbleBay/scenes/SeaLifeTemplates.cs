using System.Numerics;
using Engine;

namespace BubbleBay;

/// <summary>
/// The fish (the board's pfPez) and the snail (pfCaracol): a root that moves and takes taps, with
/// the picture and its animations on a child, so the root's mirroring (scale x −1) and the
/// animations' squash and stretch never overwrite each other.
/// </summary>
public static class SeaLifeTemplates
{
    public const string Pez = "pfPez";
    public const string Caracol = "pfCaracol";

    // Fish: from the right at 1.8 units/s (about 12 s across a 16:9 screen), between the sand and the hunger bar.
    public const float PezVelocidad = -1.8f;
    public static readonly Vector2 PezRangoY = new(-2.6f, 3.2f);
    private static readonly Vector2 PezBurbuja = new(0.46f, 0.02f);
    private static readonly Vector2 PezCuerpo = new(-0.05f, 0);
    private const float PezRadio = 0.62f;

    // Snail: a slow climb, about 12 s from its start to the top.
    public const float CaracolVelocidad = 0.42f;
    private static readonly Vector2 CaracolConcha = new(-0.72f, -0.12f);
    private const float CaracolRadio = 0.72f;

    // Fish swim behind the bubbles; the snail sits on the rocky edge strips.
    private const int SortPez = -20;
    private const int SortCaracol = 6;

    // The clips hold no state of their own, so every fish shares them (a fish is made every few seconds).
    // Swimming: a soft body wave; tapped: a quick squash and a wiggle as it darts off.
    private static readonly AnimClip PezNadar = new("nadar", 0.9f, loop: true)
    {
        Scale = [new(0, Vector2.One), new(0.45f, new Vector2(1.04f, 0.96f)), new(0.9f, Vector2.One)],
        Position = [new(0, Vector2.Zero), new(0.45f, new Vector2(0, 0.06f)), new(0.9f, Vector2.Zero)],
    };

    private static readonly AnimClip PezClick = new("click", 0.5f)
    {
        Scale = [new(0, Vector2.One), new(0.08f, new Vector2(1.25f, 0.78f)), new(0.2f, new Vector2(0.9f, 1.1f)), new(0.34f, new Vector2(1.06f, 0.95f)), new(0.5f, Vector2.One)],
        Position = [new(0, Vector2.Zero), new(0.12f, new Vector2(0, 0.12f)), new(0.3f, new Vector2(0, -0.08f)), new(0.5f, Vector2.Zero)],
        Next = "nadar",
    };

    /// <summary>The fish pictures, in <see cref="GameArt.Fish"/>'s order; a new fish draws one of them.</summary>
    private static Sprite[] PezAspectos(Runtime rt) => Array.ConvertAll(GameArt.Fish, f => GameArt.Sprite(rt.Resources, f) ?? Sprite.White);

    public static SceneObject CreatePez(Runtime rt)
    {
        var res = rt.Resources;
        var root = new SceneObject(rt, "Pez");
        var arte = new SceneObject(rt, "Arte", root);
        var aspectos = PezAspectos(rt);
        var pinta = arte.AddComponent(new SpriteRenderer { Sprite = aspectos[rt.Rng.Range(0, aspectos.Length)], SortOrder = SortPez });
        var anim = arte.AddComponent(new Animator());
        anim.AddState(PezNadar, isDefault: true);
        anim.AddState(PezClick);
        anim.AddTrigger("click", "click");

        var spawn = new SceneObject(rt, "PuntoSpawn", root);
        spawn.Transform.LocalPosition = PezBurbuja;

        // A trigger: taps find it, bubbles drift through it.
        root.AddComponent(new CircleCollider2D { Radius = PezRadio, Offset = PezCuerpo, IsTrigger = true, TapOnly = true });
        root.AddComponent(new Ctrl_Pez { velMov = PezVelocidad, rangoPosY = PezRangoY, anim = anim, goPuntoSpawn = spawn, pinta = pinta, aspectos = aspectos });
        root.SetActive(false);
        return root;
    }

    public static SceneObject CreateCaracol(Runtime rt)
    {
        var res = rt.Resources;
        var root = new SceneObject(rt, "Caracol");
        var arte = new SceneObject(rt, "Arte", root);
        var fuera = GameArt.Sprite(res, GameArt.Snail);
        var escondido = GameArt.Sprite(res, GameArt.SnailHidden, GameArt.Snail);
        arte.AddComponent(new SpriteRenderer { Sprite = fuera ?? Sprite.White, SortOrder = SortCaracol });
        var anim = arte.AddComponent(new Animator());
        Key<Sprite>[]? Frame(Sprite? s) => s is null ? null : [new(0, s)];
        // Climbing: the foot stretches and gathers; tapped: into the shell with a little jolt,
        // and it stays in until "go", when it fades away.
        anim.AddState(new AnimClip("subir", 1.2f, loop: true)
        {
            Frames = Frame(fuera),
            Scale = [new(0, Vector2.One), new(0.6f, new Vector2(0.97f, 1.05f)), new(1.2f, Vector2.One)],
        }, isDefault: true);
        anim.AddState(new AnimClip("click", 0.35f)
        {
            Frames = Frame(escondido),
            Scale = [new(0, Vector2.One), new(0.1f, new Vector2(1.12f, 0.88f)), new(0.22f, new Vector2(0.95f, 1.04f)), new(0.35f, Vector2.One)],
            Next = "escondido",
        });
        anim.AddState(new AnimClip("escondido", 2.4f, loop: true)
        {
            Frames = Frame(escondido),
            Scale = [new(0, Vector2.One), new(1.2f, new Vector2(1.02f, 0.98f)), new(2.4f, Vector2.One)],
        });
        anim.AddState(new AnimClip("go", 1f)
        {
            Frames = Frame(escondido),
            Scale = [new(0, Vector2.One), new(1f, new Vector2(0.6f))],
            Alpha = [new(0, 1f), new(0.9f, 0f)],
            Next = "fuera",
        });
        anim.AddState(new AnimClip("fuera", 1f, loop: true) { Alpha = [new(0, 0f)] });
        anim.AddTrigger("click", "click");
        anim.AddTrigger("go", "go");

        root.AddComponent(new CircleCollider2D { Radius = CaracolRadio, Offset = CaracolConcha, IsTrigger = true, TapOnly = true });
        root.AddComponent(new Ctrl_Caracol { velMov = CaracolVelocidad, anim = anim });
        root.SetActive(false);
        return root;
    }
}
