using System.Numerics;
using Engine;

namespace BubbleBay;

/// <summary>
/// The round creature: a friendly dolphin with a speech bubble that shows the asked item, a hunger
/// bar that floats under it, a blowhole that spouts when bubbles come out, its animations
/// ("loop" and "win" on its own controller; "eat", "click" and "win" on the eating one) and the
/// confetti streamers of the celebration.
/// </summary>
internal static class CreatureBuilder
{
    /// <summary>The dolphin's scale while it swims; it grows to <see cref="Ctrl_Pulpo.EscalaLlamada"/> to ask and to celebrate.</summary>
    public const float BaseScale = 0.22f;
    /// <summary>The drawn size at scale 1 (the art is 4:3): about 2.8 × 2.1 units while swimming.</summary>
    private static readonly Vector2 SizeCuerpo = new(12.8f, 9.6f);
    private const float RadioColision = 4.1f;

    // Local positions at scale 1, measured on the art.
    private static readonly Vector2 BlowholePosition = new(2.7f, 2.7f);
    private static readonly Vector2 PosSpawn = new(0.4f, 7.6f);
    private const float InclinacionLanzamiento = 22f;
    private static readonly Vector2 PosBurbuja = new(11.8f, 7.95f);
    private static readonly Vector2 SizeBurbuja = new(12.6f, 11.2f);
    // The round window of the speech bubble art, from the bubble's centre. Inside it sizes are world
    // units at the swimming scale, so the asked item matches its bubbles (and their text materials).
    private static readonly Vector2 PosVentana = new(0.14f, 0.84f);
    private const float SizeVentana = 1.45f;

    private const int SortCuerpo = 5;
    // Above the bubbles: the asked item is never hidden.
    private const int SortBurbuja = 20;

    public static Ctrl_Pulpo Build(Runtime rt, GameContent content, out List<SceneObject> confetti)
    {
        var res = rt.Resources;
        var root = new SceneObject(rt, "Delfin");
        root.Transform.Position = new Vector2(0, -1.4f);
        root.Transform.LocalScale = new Vector2(BaseScale, BaseScale);

        var pose = new SceneObject(rt, "Pose", root);
        var animDelfin = pose.AddComponent(new Animator());
        animDelfin.AddState(new AnimClip("swim", 2.6f, loop: true)
        {
            Position = [new(0, Vector2.Zero), new(1.3f, new Vector2(0, 0.9f)), new(2.6f, Vector2.Zero)],
            Scale = [new(0, Vector2.One), new(0.65f, new Vector2(1.02f, 0.98f)), new(1.95f, new Vector2(0.98f, 1.02f)), new(2.6f, Vector2.One)],
        }, isDefault: true);
        // "loop": a little leap each time bubbles come out.
        animDelfin.AddState(new AnimClip("loop", 0.45f)
        {
            Position = [new(0, Vector2.Zero), new(0.2f, new Vector2(0, 1.8f)), new(0.45f, Vector2.Zero)],
            Scale = [new(0, Vector2.One), new(0.12f, new Vector2(0.94f, 1.08f)), new(0.34f, new Vector2(1.06f, 0.94f)), new(0.45f, Vector2.One)],
        });
        // "win": two happy jumps.
        animDelfin.AddState(new AnimClip("win", 1.4f)
        {
            Position = [new(0, Vector2.Zero), new(0.35f, new Vector2(0, 3.2f)), new(0.7f, Vector2.Zero), new(1.05f, new Vector2(0, 2.2f)), new(1.4f, Vector2.Zero)],
            Scale = [new(0, Vector2.One), new(0.35f, new Vector2(1.1f, 1.1f)), new(0.7f, new Vector2(1.08f, 0.92f)), new(1.05f, new Vector2(1.05f)), new(1.4f, Vector2.One)],
        });
        animDelfin.AddTrigger("loop", "loop").AddTrigger("win", "win");

        var cuerpoObj = new SceneObject(rt, "Cuerpo", pose);
        var idle = GameArt.Sprite(res, GameArt.DolphinIdle) ?? Sprite.White;
        var blink = GameArt.Sprite(res, GameArt.DolphinBlink) ?? idle;
        var eat = GameArt.Sprite(res, GameArt.DolphinEat) ?? idle;
        var win = GameArt.Sprite(res, GameArt.DolphinWin) ?? idle;
        var cuerpo = cuerpoObj.AddComponent(new SpriteRenderer { Sprite = idle, Size = SizeCuerpo, SortOrder = SortCuerpo });
        var animComer = cuerpoObj.AddComponent(new Animator());
        animComer.AddState(new AnimClip("idle", 3.4f, loop: true)
        {
            Frames = [new(0, idle), new(3.1f, blink), new(3.25f, idle)],
        }, isDefault: true);
        animComer.AddState(new AnimClip("eat", 0.4f)
        {
            Frames = [new(0, eat), new(0.3f, idle)],
            Scale = [new(0, Vector2.One), new(0.1f, new Vector2(1.08f, 0.93f)), new(0.25f, new Vector2(0.97f, 1.03f)), new(0.4f, Vector2.One)],
        });
        animComer.AddState(new AnimClip("click", 0.5f)
        {
            Frames = [new(0, win), new(0.4f, idle)],
            Scale = [new(0, Vector2.One), new(0.12f, new Vector2(1.12f, 0.9f)), new(0.3f, new Vector2(0.95f, 1.06f)), new(0.5f, Vector2.One)],
        });
        animComer.AddState(new AnimClip("win", 3.2f)
        {
            Frames = [new(0, win), new(3.1f, idle)],
        });
        // "yawn": the mouth opens wide and slow, the body stretches, the eyes close; then it sleeps.
        animComer.AddState(new AnimClip("yawn", 2.4f)
        {
            Frames = [new(0, eat), new(1.5f, blink)],
            Scale = [new(0, Vector2.One), new(0.9f, new Vector2(0.94f, 1.1f)), new(1.6f, new Vector2(1.04f, 0.97f)), new(2.4f, Vector2.One)],
            Next = "sleep",
        });
        animComer.AddState(new AnimClip("sleep", 3f, loop: true)
        {
            Frames = [new(0, blink)],
            Scale = [new(0, Vector2.One), new(1.5f, new Vector2(1.02f, 0.98f)), new(3f, Vector2.One)],
        });
        animComer.AddTrigger("eat", "eat").AddTrigger("click", "click").AddTrigger("win", "win").AddTrigger("yawn", "yawn");

        var blowhole = Blowhole(rt, root);

        var spawn = new SceneObject(rt, "PuntoSpawn", root);
        spawn.Transform.LocalPosition = PosSpawn;
        // Launch up and a little back, away from the speech bubble on the head's side.
        spawn.Transform.LocalRotation = InclinacionLanzamiento;

        // The speech bubble with the asked item in its round window.
        var burbuja = new SceneObject(rt, "Burbuja", root);
        burbuja.Transform.LocalPosition = PosBurbuja;
        var srBurbuja = burbuja.AddComponent(new SpriteRenderer
        {
            Sprite = GameArt.Sprite(res, GameArt.SpeechBubble, GameArt.SpeechBubbleFallback) ?? Sprite.White,
            Size = SizeBurbuja,
            SortOrder = SortBurbuja,
        });
        // Taps on the speech bubble stop there, rather than popping a bubble hidden behind it.
        burbuja.AddComponent(new CircleCollider2D { Radius = SizeBurbuja.Y * 0.42f, IsTrigger = true });
        var ventana = new SceneObject(rt, "Ventana", burbuja);
        ventana.Transform.LocalPosition = PosVentana;
        ventana.Transform.LocalScale = new Vector2(1 / BaseScale, 1 / BaseScale);
        var color = new SceneObject(rt, "Color", ventana);
        var colorQuerido = new SceneObject(rt, "ColorQuerido", color);
        var srColor = colorQuerido.AddComponent(new SpriteRenderer { Size = new Vector2(SizeVentana, SizeVentana), SortOrder = SortBurbuja + 1 });
        PulseWhileShown(colorQuerido);
        var patronQuerido = new SceneObject(rt, "PatronQuerido", colorQuerido);
        var srPatron = patronQuerido.AddComponent(new SpriteRenderer { Size = new Vector2(SizeVentana, SizeVentana), SortOrder = SortBurbuja + 2 });
        patronQuerido.SetActive(false);
        // Letters, numbers and shapes sit on the body their bubbles wear, so the child can match them by eye.
        var letra = new SceneObject(rt, "Letra", ventana);
        var txt = letra.AddComponent(new WorldText
        {
            Font = res.LoadFont(GameArt.FaceFont),
            Size = SizeVentana * 0.73f,
            Material = new TextMaterial(Rgba.White, Style.Outline, 0.075f),
            SortOrder = SortBurbuja + 2,
            // The window pops in from a third of its size and then bobs: its letter is drawn from
            // the glyphs of its resting size (about 1.1 with the creature's own scale), scaled.
            RasterScale = 1.1f,
        });
        BodyBehind(rt, letra, formas: false);
        PulseWhileShown(letra);
        var forma = new SceneObject(rt, "Forma", ventana);
        var srForma = forma.AddComponent(new SpriteRenderer { Size = new Vector2(SizeVentana * 0.6f, SizeVentana * 0.6f), SortOrder = SortBurbuja + 2 });
        BodyBehind(rt, forma, formas: true);
        PulseWhileShown(forma);
        color.SetActive(false);
        letra.SetActive(false);
        forma.SetActive(false);
        var popIn = burbuja.AddComponent(new Animator());
        popIn.AddState(new AnimClip("show", 0.35f)
        {
            Scale = [new(0, new Vector2(0.3f)), new(0.22f, new Vector2(1.08f)), new(0.35f, Vector2.One)],
            Alpha = [new(0, 0f), new(0.15f, 1f)],
            Next = "still",
        }, isDefault: true);
        popIn.AddState(new AnimClip("still", 1f, loop: true));

        root.AddComponent(new CircleCollider2D { Radius = RadioColision, Restitution = 0.4f, Friction = 0.1f });
        var pulpo = root.AddComponent(new Ctrl_Pulpo
        {
            fVel = 0.45f,
            iHambreIni = 8,
            fRetrasoSpawn = 0f,
            rangoPosY = new Vector2(-1.1f, 0.9f),
            vPosObj = Vector2.Zero,
            animComer = animComer,
            animDelfin = animDelfin,
            goPuntoSpawn = spawn,
            goPartEspiraculo = blowhole,
            goBurbuja = burbuja,
            goColor = color,
            srColorQuerido = srColor,
            srPatronQuerido = srPatron,
            txtLetra = txt,
            srForma = srForma,
        });
        root.AddComponent(new DelfinAspecto { cuerpo = cuerpo, burbuja = srBurbuja, lados = [blowhole, spawn, burbuja, ventana] });

        pulpo.imgBarra = HungerBar(rt, root);
        confetti = Confetti(rt, content);
        pulpo.lGoSerpentinas = confetti;
        return pulpo;
    }

    private static void BodyBehind(Runtime rt, SceneObject face, bool formas)
    {
        var o = new SceneObject(rt, "Fondo", face);
        o.AddComponent(new SpriteRenderer { Size = new Vector2(SizeVentana, SizeVentana), SortOrder = SortBurbuja + 1 });
        o.AddComponent(new CuerpoDelObjetivo { formas = formas });
    }

    /// <summary>A gentle beat on the asked item, so the eye goes to it.</summary>
    private static void PulseWhileShown(SceneObject o)
    {
        var a = o.AddComponent(new Animator());
        a.AddState(new AnimClip("beat", 1.2f, loop: true)
        {
            Scale = [new(0, Vector2.One), new(0.3f, new Vector2(1.08f)), new(0.6f, Vector2.One), new(1.2f, Vector2.One)],
        }, isDefault: true);
    }

    /// <summary>The blowhole: a spout of water and a few droplets, restarted at every launch.</summary>
    private static SceneObject Blowhole(Runtime rt, SceneObject root)
    {
        var res = rt.Resources;
        var o = new SceneObject(rt, "Espiraculo", root);
        o.Transform.LocalPosition = BlowholePosition;
        var jet = new SceneObject(rt, "Chorro", o);
        jet.AddComponent(new SpriteRenderer { Sprite = GameArt.Sprite(res, GameArt.Spout), Size = new Vector2(3.6f, 4.5f), SortOrder = SortCuerpo - 1 });
        var anim = jet.AddComponent(new Animator());
        anim.AddState(new AnimClip("spout", 0.55f)
        {
            Scale = [new(0, new Vector2(0.4f, 0.1f)), new(0.12f, new Vector2(1.05f, 1.1f)), new(0.35f, new Vector2(1f, 1f)), new(0.55f, new Vector2(0.7f, 0.2f))],
            Alpha = [new(0, 1f), new(0.35f, 1f), new(0.55f, 0f)],
            Next = "off",
        }, isDefault: true);
        anim.AddState(new AnimClip("off", 1f, loop: true) { Alpha = [new(0, 0f)] });
        var drops = new SceneObject(rt, "Gotas", o);
        drops.Transform.LocalPosition = new Vector2(0, 2.5f);
        drops.AddComponent(new ParticleEffect
        {
            Sprite = GameArt.Sprite(res, GameArt.Droplet),
            Burst = 7, MaxParticles = 8, Duration = 0.1f,
            LifeMin = 0.45f, LifeMax = 0.8f, SpeedMin = 1.6f, SpeedMax = 3f, Direction = 90, Spread = 70,
            StartSize = 0.24f, EndSize = 0.12f, Gravity = new Vector2(0, -6f),
            StartColor = Rgba.White, EndColor = Rgba.White.WithAlpha(0), SortOrder = SortCuerpo - 1,
        });
        o.SetActive(false);
        return o;
    }

    /// <summary>The hunger bar, in the screen's canvas, floating under the dolphin.</summary>
    private static Image HungerBar(Runtime rt, SceneObject dolphin)
    {
        var res = rt.Resources;
        var canvas = BubbleBay.Build.Canvas(rt, "CanvasPulpo", sortOrder: -10);
        var holder = new SceneObject(rt, "Barra", canvas);
        holder.AddComponent(new UiRect { SizeDelta = new Vector2(330, 66) });
        var frameSprite = GameArt.Sprite(res, GameArt.HungerFrame);
        holder.AddComponent(new Image
        {
            Sprite = frameSprite ?? Sprite.White,
            Color = frameSprite is null ? Style.Cream : Rgba.White,
            RaycastTarget = false,
        });
        holder.AddComponent(new SeguirEnPantalla { objetivo = dolphin, desplazamiento = new Vector2(0, -1.45f), escalaBase = BaseScale });
        // The fill sits in the frame's track (measured on the art).
        var fill = new SceneObject(rt, "Relleno", holder);
        fill.AddComponent(new UiRect { AnchorMin = new Vector2(0.1833f, 0.271f), AnchorMax = new Vector2(0.9667f, 0.729f), SizeDelta = Vector2.Zero });
        var fillSprite = GameArt.Sprite(res, GameArt.HungerFill);
        return fill.AddComponent(new Image
        {
            Sprite = fillSprite ?? Sprite.White,
            Color = fillSprite is null ? Rgba.Hex("#5CCB5F") : Rgba.White,
            Fill = FillMethod.Horizontal,
            FillAmount = 0,
            RaycastTarget = false,
        });
    }

    /// <summary>The streamers of the celebration: paper confetti from the four corners of the sea.</summary>
    private static List<SceneObject> Confetti(Runtime rt, GameContent content)
    {
        var res = rt.Resources;
        var list = new List<SceneObject>();
        (Vector2 Pos, float Dir, string Sprite)[] spots =
        [
            (new(-8.4f, 5.4f), -55f, GameArt.ConfettiStreamer),
            (new(8.4f, 5.4f), -125f, GameArt.ConfettiStreamer),
            (new(-8.4f, -4.6f), 62f, GameArt.ConfettiRect),
            (new(8.4f, -4.6f), 118f, GameArt.ConfettiRect),
            (new(0f, 5.6f), -90f, GameArt.ConfettiRect),
        ];
        foreach (var (pos, dir, sprite) in spots)
        {
            var o = new SceneObject(rt, "Serpentina");
            o.Transform.Position = pos;
            o.AddComponent(new ParticleEffect
            {
                Sprite = GameArt.Sprite(res, sprite),
                Palette = content.Confetti,
                Burst = 20, Rate = 26, Duration = 0.6f, MaxParticles = 56,
                LifeMin = 0.9f, LifeMax = 1.45f, SpeedMin = 6f, SpeedMax = 11f,
                Direction = dir, Spread = 38f, SpinMax = 540f,
                StartSize = 0.36f, EndSize = 0.3f, EndColor = Rgba.White.WithAlpha(0.6f),
                Gravity = new Vector2(0, -7f), SortOrder = 30,
            });
            o.SetActive(false);
            list.Add(o);
        }
        return list;
    }
}

/// <summary>Behind the asked letter, number or shape: the body its bubbles wear.</summary>
public sealed class CuerpoDelObjetivo : Component
{
    public bool formas;
    private SpriteRenderer? _sr;

    protected override void OnEnabled()
    {
        _sr = GetComponent<SpriteRenderer>();
        Copiar();
    }

    protected override void OnFrame() => Copiar();

    private void Copiar()
    {
        if (_sr is null || Ctrl_Game.Instance is not { } g || g.pulpo is not { } p) return;
        var bodies = formas ? g.lSpritesSelectColores : g.lSpriteBurbujasColores;
        var i = p.iColorSelec;
        _sr.Sprite = i >= 0 && i < bodies.Count ? bodies[i] : null;
    }
}
