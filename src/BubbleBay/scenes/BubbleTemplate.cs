using System.Numerics;
using Engine;

namespace BubbleBay;

/// <summary>
/// The game bubble (the board's pfBola): a glassy body, a face (letter or number) or a shape, a
/// burst and a right-answer effect, and physics tuned so bubbles float, drift with the tilt and
/// bump softly off each other.
/// </summary>
public static class BubbleTemplate
{
    public const string Name = "pfBola";

    /// <summary>Diameter in world units: about an eighth of the screen's height, easy for small fingers.</summary>
    public const float Diameter = 1.3f;
    private const float FaceSize = 0.95f;
    private const float ShapeSize = 0.78f;

    // Physics, tuned by play: a launch (200 N for one step) carries a bubble about 2.5 units up;
    // upright, a bubble then sinks at about 1 unit/s; flat, it keeps drifting.
    public const float Mass = 1f;
    public const float Damping = 1.1f;
    public const float GravityScale = 0.12f;
    private const float Rebote = 0.55f;
    private const float Friccion = 0.05f;

    // Draw order inside a bubble and against the scene.
    public const int SortBody = 10;
    private const int SortPattern = 11;
    private const int SortFace = 12;
    private const int SortShine = 13;
    private const int SortEffects = 15;

    public static SceneObject Create(Runtime rt)
    {
        var res = rt.Resources;
        var root = new SceneObject(rt, "Bola") { Tag = Ctrl_Bubble.Tag };
        // The bubble's own renderer: a soft glassy shine over the face.
        root.AddComponent(new SpriteRenderer
        {
            Sprite = GameArt.Sprite(res, GameArt.BubbleShine),
            Size = new Vector2(Diameter, Diameter),
            Color = Rgba.White.WithAlpha(0.45f),
            SortOrder = SortShine,
        });

        var body = new SceneObject(rt, "Cuerpo", root);
        var srBody = body.AddComponent(new SpriteRenderer
        {
            Sprite = GameArt.Sprite(res, GameArt.BubblePlain, GameArt.BubbleClear) ?? Sprite.White,
            Size = new Vector2(Diameter, Diameter),
            SortOrder = SortBody,
        });

        // The colour's own pattern over the body, for children who tell colours apart with difficulty.
        var pattern = new SceneObject(rt, "Patron", root);
        var srPattern = pattern.AddComponent(new SpriteRenderer { Size = new Vector2(Diameter, Diameter), SortOrder = SortPattern });
        pattern.SetActive(false);

        var face = new SceneObject(rt, "Letra", root);
        face.Transform.LocalPosition = new Vector2(0, -0.03f);
        var txt = face.AddComponent(new WorldText
        {
            Font = res.LoadFont(GameArt.FaceFont),
            Size = FaceSize,
            Material = new TextMaterial(Rgba.White, Style.Outline, 0.075f),
            SortOrder = SortFace,
        });
        face.SetActive(false);

        var shape = new SceneObject(rt, "Forma", root);
        var srShape = shape.AddComponent(new SpriteRenderer { Size = new Vector2(ShapeSize, ShapeSize), SortOrder = SortFace });
        shape.SetActive(false);

        root.AddComponent(new Rigidbody2D
        {
            Mass = Mass,
            LinearDamping = Damping,
            GravityScale = GravityScale,
            Constraints = BodyConstraints.FreezeRotation, // faces stay upright
        });
        root.AddComponent(new CircleCollider2D { Radius = Diameter / 2, Restitution = Rebote, Friction = Friccion });
        root.AddComponent(new Ctrl_Bubble
        {
            srColor = srBody,
            txtLetra = txt,
            srForma = srShape,
            srPatron = srPattern,
            // The pop and the right-answer effects: the board makes them with its bubbles (no pop
            // makes an object); a crowd's bubble makes them at its first pop, since a bubble that
            // floats and is never popped costs five objects fewer.
            crearPart = BurstEffect,
            crearPartOk = RightAnswerEffect,
        });
        return root;
    }

    /// <summary>The pop: a ring that bursts outwards in four frames and a splash of droplets.</summary>
    internal static SceneObject BurstEffect(Runtime rt, SceneObject root)
    {
        var res = rt.Resources;
        var o = new SceneObject(rt, "Estallido", root);
        // The ring fades with its animation; the droplets, a sibling, live out their own time.
        var ring = new SceneObject(rt, "Aro", o);
        ring.AddComponent(new SpriteRenderer { Size = new Vector2(Diameter * 1.35f, Diameter * 1.35f), SortOrder = SortEffects });
        var anim = ring.AddComponent(new Animator());
        anim.AddState(new AnimClip("pop", 0.32f)
        {
            Frames = BubbleBay.Build.Frames(res, GameArt.Burst, 0.06f),
            Scale = [new(0, new Vector2(0.8f)), new(0.32f, new Vector2(1.15f))],
            Alpha = [new(0, 1f), new(0.22f, 1f), new(0.32f, 0f)],
            Next = "gone",
        }, isDefault: true);
        anim.AddState(new AnimClip("gone", 1f, loop: true) { Alpha = [new(0, 0f)] });
        var drops = new SceneObject(rt, "Gotas", o);
        drops.AddComponent(new ParticleEffect
        {
            Sprite = GameArt.Sprite(res, GameArt.SmallBubble),
            Burst = 10, MaxParticles = 12, Duration = 0.1f,
            LifeMin = 0.35f, LifeMax = 0.7f, SpeedMin = 1.4f, SpeedMax = 3f,
            StartSize = 0.26f, EndSize = 0.08f, EmitRadius = Diameter * 0.35f,
            StartColor = Rgba.White, EndColor = Rgba.White.WithAlpha(0),
            Gravity = new Vector2(0, 1.5f), SortOrder = SortEffects,
        });
        o.SetActive(false);
        return o;
    }

    /// <summary>A right answer: golden stars and twinkles fly out of the bubble.</summary>
    internal static SceneObject RightAnswerEffect(Runtime rt, SceneObject root)
    {
        var res = rt.Resources;
        var o = new SceneObject(rt, "Acierto", root);
        o.AddComponent(new ParticleEffect
        {
            Sprite = GameArt.Sprite(res, GameArt.Star),
            Burst = 9, MaxParticles = 10, Duration = 0.1f,
            LifeMin = 0.6f, LifeMax = 1.0f, SpeedMin = 2f, SpeedMax = 3.6f,
            StartSize = 0.5f, EndSize = 0.15f, SpinMax = 240f,
            StartColor = Rgba.White, EndColor = Rgba.White.WithAlpha(0),
            Gravity = new Vector2(0, -2.5f), SortOrder = SortEffects + 1,
        });
        var twinkle = new SceneObject(rt, "Brillos", o);
        twinkle.AddComponent(new ParticleEffect
        {
            Sprite = GameArt.Sprite(res, GameArt.Sparkle),
            Burst = 6, MaxParticles = 8, Duration = 0.1f,
            LifeMin = 0.4f, LifeMax = 0.8f, SpeedMin = 0.6f, SpeedMax = 1.6f,
            StartSize = 0.6f, EndSize = 0f, EmitRadius = Diameter * 0.4f,
            StartColor = Rgba.Hex("#FFF4B0"), EndColor = Rgba.Hex("#FFF4B0").WithAlpha(0),
            SortOrder = SortEffects + 1,
        });
        o.SetActive(false);
        return o;
    }
}
