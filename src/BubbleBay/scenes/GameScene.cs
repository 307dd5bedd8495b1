using System.Numerics;
using Engine;

namespace BubbleBay;

/// <summary>
/// The game scene "Game": the sea with its floor, the side walls and edge strips, the two corner
/// ledges, the dolphin, the confetti, the screen's canvas (touch effect, home button, the grown-ups'
/// mode button with its caption, the praise caption) and the board with every list, clip and template it hands to the bubbles.
/// </summary>
public static class GameScene
{
    public const string Name = "Game";

    // Where the sea floor's top is (bubbles settle on the sand) and how high the sea goes.
    private const float FloorY = -4.25f;
    private const float FloorThickness = 4f;
    private const float TechoY = 5f;
    private const float ParedAlto = 14f;
    private const float TramoAlto = 5f;
    private const float TramoGrosor = 0.9f;
    private const float EsquinaRadio = 1.05f;
    private static readonly Vector2 EsquinaCentro = new(1.05f, -0.2f);

    private const int SortFondo = -100;
    private const int SortDecorado = -40;
    private const int SortParedes = 3;

    // Reference pixels on the 1920×1080 canvas.
    private const float HomeButtonSize = 150;
    private const float ModeButtonSize = 104;
    private const float TouchSize = 280;

    public static void Build(Scene scene)
    {
        var rt = scene.Runtime;
        var res = rt.Resources;
        var content = GameContent.Load(res);

        BubbleBay.Build.Camera(rt, Style.SeaDeep);
        Sea(rt);

        // The creature first: its first frame (base scale, wander range) comes before the board's start.
        var pulpo = CreatureBuilder.Build(rt, content, out _);
        var lados = SideWalls(rt);
        var esquinas = new List<SceneObject> { Corner(rt, left: true), Corner(rt, left: false) };
        Floor(rt);

        var canvasObj = BubbleBay.Build.Canvas(rt, "Canvas");
        var touch = TouchEffect(rt, canvasObj);

        var boardObj = new SceneObject(rt, "Ctrl_Game");
        var board = boardObj.AddComponent(new Ctrl_Game
        {
            lLetras = content.Letters,
            lNumeros = content.Numbers,
            lSpriteBurbujasColores = content.Bodies,
            lSpritesPatrones = content.Patterns,
            lMaterialesText = content.Materials,
            lSpritesFormas = content.Shapes,
            lSpritesFormasColores = content.ShapeBodies,
            spriteTransparente = GameArt.Sprite(res, GameArt.BubbleClear),
            pfBola = rt.GetTemplate(BubbleTemplate.Name),
            bolasDeReserva = Ctrl_Game.BolasDeReserva,
            pecesDeReserva = Ctrl_Game.PecesDeReserva,
            pulpo = pulpo,
            audio_romperBurbuja = res.LoadClip(GameArt.SfxPop),
            audio_almeja = res.LoadClip(GameArt.SfxClam),
            audio_puntos = res.LoadClip(GameArt.SfxPoints),
            audio_objetivoCumplido = res.LoadClip(GameArt.SfxRoundComplete),
            audio_explosionBurbujas = res.LoadClip(GameArt.SfxTouchBurst),
            audio_pez = res.LoadClip(GameArt.SfxFish),
            audio_caracol = res.LoadClip(GameArt.SfxSnail),
            audio_pompa_transparente = res.LoadClip(GameArt.SfxPopTransparent),
            lAudioDelfin = GameArt.Clips(res, GameArt.SfxDolphin),
            goPartTouch = touch,
            canvas = canvasObj.GetComponent<Canvas>(),
            lGoParedesLados = lados,
            lParedes = esquinas,
            pfPez = rt.GetTemplate(SeaLifeTemplates.Pez),
            pfCaracol = rt.GetTemplate(SeaLifeTemplates.Caracol),
        });
        Shells(rt);

        BubbleBay.Build.Button(canvasObj, "Btn_Home", GameArt.HomeButton, new Vector2(0, 1), new Vector2(40, -40),
            new Vector2(HomeButtonSize, HomeButtonSize), board.ClickHome);
        ModeButton(canvasObj, board);
        Praise(canvasObj, pulpo);
    }

    // ------------------------------------------------------------------ the sea

    private static void Sea(Runtime rt)
    {
        var res = rt.Resources;
        var o = new SceneObject(rt, "Fondo");
        o.AddComponent(new SpriteRenderer { Sprite = GameArt.Sprite(res, GameArt.Background, GameArt.BackgroundFallback) ?? Sprite.White, SortOrder = SortFondo });
        o.AddComponent(new CoverCamera());
        o.AddComponent(new Ctrl_Fondo());

        // A few plants and stones on the sand, away from the middle where the play is.
        var half = HalfWidth(rt);
        (string Sprite, float X, float Scale, bool Sway)[] props =
        [
            ("sea_coral", -0.74f, 1.05f, false),
            ("sea_rock", -0.6f, 0.9f, false),
            ("sea_seaweed", -0.84f, 1.1f, true),
            ("sea_starfish", 0.3f, 0.75f, false),
            ("sea_seaweed", 0.66f, 0.9f, true),
            ("sea_rock", 0.78f, 1.1f, false),
            ("sea_coral", 0.88f, 0.85f, false),
        ];
        foreach (var (name, x, scale, sway) in props)
        {
            if (GameArt.Sprite(res, name) is not { } sprite) continue;
            var p = new SceneObject(rt, name);
            p.Transform.Position = new Vector2(x * half, sprite.Pivot.Y < 0.25f ? FloorY - 0.35f : FloorY - 0.2f);
            p.Transform.LocalScale = new Vector2(scale, scale);
            p.AddComponent(new SpriteRenderer { Sprite = sprite, SortOrder = SortDecorado });
            p.AddComponent(new SeguirAncho { fraccionX = x });
            if (!sway) continue;
            var a = p.AddComponent(new Animator());
            a.AddState(new AnimClip("sway", 3.2f + x, loop: true)
            {
                Scale = [new(0, Vector2.One), new(1.6f, new Vector2(1.06f, 0.97f)), new(3.2f + x, Vector2.One)],
            }, isDefault: true);
        }

        // Tiny bubbles rise from the sand all the time.
        var fizz = new SceneObject(rt, "Burbujitas");
        fizz.Transform.Position = new Vector2(0, FloorY);
        fizz.AddComponent(new ParticleEffect
        {
            Sprite = GameArt.Sprite(res, GameArt.SmallBubble),
            Loop = true, Duration = 1f, Burst = 0, Rate = 2.5f, MaxParticles = 40,
            LifeMin = 4f, LifeMax = 6.5f, SpeedMin = 0.8f, SpeedMax = 1.6f, Direction = 90, Spread = 14,
            StartSize = 0.22f, EndSize = 0.14f, EmitRadius = half * 0.95f,
            StartColor = Rgba.White.WithAlpha(0.75f), EndColor = Rgba.White.WithAlpha(0f),
            SortOrder = SortDecorado + 1,
        });
        fizz.AddComponent(new SeguirAncho { fraccionEmision = 0.95f });
    }

    // ------------------------------------------------------------------ the shells

    /// <summary>Where the shells lie on the sand, as a fraction of the half-width (left, right).</summary>
    private static readonly float[] ConchaX = [-0.46f, 0.5f];
    private const float ShellY = FloorY + 0.3f;
    private const float ConchaRadio = 0.8f;
    private const float FuerzaAltura = 0.5f;
    private const int SortConcha = SortDecorado + 4;

    /// <summary>The two shells on the sand with their bubble bursts and force objects, and the controller that opens them.</summary>
    private static Ctrl_Botones Shells(Runtime rt)
    {
        var res = rt.Resources;
        var closed = GameArt.Sprite(res, GameArt.ShellClosed);
        var open = GameArt.Sprite(res, GameArt.ShellOpen, GameArt.ShellClosed);
        var half = HalfWidth(rt);
        var botones = new SceneObject(rt, "Ctrl_Botones").AddComponent(new Ctrl_Botones());
        for (var i = 0; i < ConchaX.Length; i++)
        {
            var derecha = i == 1;
            var concha = new SceneObject(rt, derecha ? "ConchaDer" : "ConchaIzq");
            concha.Transform.Position = new Vector2(ConchaX[i] * half, ShellY);
            concha.AddComponent(new CircleCollider2D { Radius = ConchaRadio, IsTrigger = true, TapOnly = true });
            concha.AddComponent(new SeguirAncho { fraccionX = ConchaX[i] });
            concha.AddComponent(new EvitarBanner { radio = ConchaRadio });
            concha.AddComponent(new ToqueConcha { botones = botones, derecha = derecha });
            // The picture and its animation on a child: a collider whose object changes scale is rebuilt every frame.
            var arte = new SceneObject(rt, "Arte", concha);
            arte.AddComponent(new SpriteRenderer { Sprite = closed ?? Sprite.White, SortOrder = SortConcha, FlipX = derecha });
            var anim = arte.AddComponent(new Animator());
            // Resting, it breathes a little; "open" pops it open with the pearl showing, then it closes again.
            anim.AddState(new AnimClip("cerrada", 3f + i * 0.4f, loop: true)
            {
                Frames = closed is null ? null : [new(0, closed)],
                Scale = [new(0, Vector2.One), new(1.5f, new Vector2(1.03f, 0.98f)), new(3f + i * 0.4f, Vector2.One)],
            }, isDefault: true);
            anim.AddState(new AnimClip("open", 1.4f)
            {
                Frames = open is null ? null : [new(0, open)],
                Scale = [new(0, Vector2.One), new(0.1f, new Vector2(1.14f, 0.9f)), new(0.25f, new Vector2(0.96f, 1.06f)), new(0.4f, Vector2.One), new(1.4f, Vector2.One)],
                Next = "cerrada",
            });
            anim.AddTrigger("open", "open");

            var burbujas = new SceneObject(rt, "Burbujas", concha);
            burbujas.Transform.LocalPosition = new Vector2(0, FuerzaAltura);
            var fx = burbujas.AddComponent(new ParticleEffect
            {
                Sprite = GameArt.Sprite(res, GameArt.SmallBubble),
                PlayOnEnable = false, Burst = 18, Duration = 0.6f, MaxParticles = 24,
                LifeMin = 0.9f, LifeMax = 1.6f, SpeedMin = 1.6f, SpeedMax = 3.4f, Direction = 90, Spread = 70,
                StartSize = 0.34f, EndSize = 0.18f, EmitRadius = 0.35f, Gravity = new Vector2(0, 0.8f),
                StartColor = Rgba.White.WithAlpha(0.95f), EndColor = Rgba.White.WithAlpha(0f),
                SortOrder = SortConcha + 1,
            });

            // The force object: a soft ring that spreads while it pushes the bubbles near it away.
            var fuerza = new SceneObject(rt, "Fuerza", concha);
            fuerza.Transform.LocalPosition = new Vector2(0, FuerzaAltura);
            fuerza.AddComponent(new FuerzaConcha());
            var ring = new SceneObject(rt, "Onda", fuerza);
            ring.AddComponent(new SpriteRenderer { Sprite = GameArt.Sprite(res, GameArt.Ripple), Size = new Vector2(2.4f, 2.4f), SortOrder = SortConcha + 1 });
            var ringAnim = ring.AddComponent(new Animator());
            ringAnim.AddState(new AnimClip("onda", 0.3f)
            {
                Scale = [new(0, new Vector2(0.3f)), new(0.3f, new Vector2(2.2f))],
                Alpha = [new(0, 0.85f), new(0.3f, 0f)],
                Next = "quieta",
            }, isDefault: true);
            ringAnim.AddState(new AnimClip("quieta", 1f, loop: true) { Alpha = [new(0, 0f)] });
            fuerza.SetActive(false);

            botones.lGoFuerzas.Add(fuerza);
            botones.lAnimConchas.Add(anim);
            botones.lParticulas.Add(fx);
        }
        return botones;
    }

    private static float HalfWidth(Runtime rt) => 5f * rt.Screen.Width / Math.Max(1, rt.Screen.Height);

    private static void Floor(Runtime rt)
    {
        var floor = new SceneObject(rt, "Suelo");
        floor.Transform.Position = new Vector2(0, FloorY - FloorThickness / 2);
        floor.AddComponent(new BoxCollider2D { Size = new Vector2(60, FloorThickness), Restitution = 0.3f, Friction = 0.2f });
        // Bubbles rest above a banner along the bottom, as the shells do: a tap on one is never an
        // advert click. The floor is deep, so when it rises under resting bubbles they end up on it, not below it.
        floor.AddComponent(new EvitarBanner { radio = -FloorThickness / 2 });
        var top = new SceneObject(rt, "Techo");
        top.Transform.Position = new Vector2(0, TechoY + 0.5f);
        top.AddComponent(new BoxCollider2D { Size = new Vector2(60, 1), Restitution = 0.3f });
    }

    /// <summary>The side walls just outside the screen (0 left, 1 right) and the four rocky strips on the edges.</summary>
    private static List<SceneObject> SideWalls(Runtime rt)
    {
        var res = rt.Resources;
        var list = new List<SceneObject>();
        foreach (var name in new[] { "ParedIzq", "ParedDer" })
        {
            var w = new SceneObject(rt, name);
            w.AddComponent(new BoxCollider2D { Size = new Vector2(1, ParedAlto), Restitution = 0.4f, Friction = 0.1f });
            list.Add(w);
        }
        (string Name, string Sprite, float Y)[] strips =
        [
            ("TramoIzqArriba", GameArt.EdgeLeft, TramoAlto / 2), ("TramoIzqAbajo", GameArt.EdgeLeft, -TramoAlto / 2),
            ("TramoDerArriba", GameArt.EdgeRight, TramoAlto / 2), ("TramoDerAbajo", GameArt.EdgeRight, -TramoAlto / 2),
        ];
        foreach (var (name, sprite, y) in strips)
        {
            var s = new SceneObject(rt, name);
            s.Transform.Position = new Vector2(0, y);
            if (GameArt.Sprite(res, sprite) is { } art) s.AddComponent(new SpriteRenderer { Sprite = art, SortOrder = SortParedes, FlipY = y < 0 });
            s.AddComponent(new BoxCollider2D { Size = new Vector2(TramoGrosor, TramoAlto), Restitution = 0.4f, Friction = 0.1f });
            list.Add(s);
        }
        return list;
    }

    /// <summary>A rock ledge that pokes in from one side; it hides ("ocultarse") and pops out again elsewhere.</summary>
    private static SceneObject Corner(Runtime rt, bool left)
    {
        var res = rt.Resources;
        var o = new SceneObject(rt, left ? "EsquinaIzq" : "EsquinaDer");
        var c = left ? EsquinaCentro : new Vector2(-EsquinaCentro.X, EsquinaCentro.Y);
        o.AddComponent(new CircleCollider2D { Radius = EsquinaRadio, Offset = c, Restitution = 0.45f, Friction = 0.1f });
        var art = new SceneObject(rt, "Arte", o);
        art.AddComponent(new SpriteRenderer { Sprite = GameArt.Sprite(res, left ? GameArt.CornerLeft : GameArt.CornerRight), SortOrder = SortParedes + 1 });
        var anim = art.AddComponent(new Animator());
        anim.AddState(new AnimClip("aparecer", 0.45f)
        {
            Scale = [new(0, new Vector2(0.1f, 0.8f)), new(0.3f, new Vector2(1.08f, 1.02f)), new(0.45f, Vector2.One)],
            Next = "quieto",
        }, isDefault: true);
        anim.AddState(new AnimClip("quieto", 4f, loop: true)
        {
            Scale = [new(0, Vector2.One), new(2f, new Vector2(1.02f, 0.99f)), new(4f, Vector2.One)],
        });
        anim.AddState(new AnimClip("ocultarse", 0.4f)
        {
            Scale = [new(0, Vector2.One), new(0.4f, new Vector2(0.05f, 0.7f))],
            Alpha = [new(0, 1f), new(0.4f, 0f)],
            Next = "oculto",
        });
        anim.AddState(new AnimClip("oculto", 1f, loop: true) { Alpha = [new(0, 0f)] });
        anim.AddTrigger("ocultarse", "ocultarse");
        o.SetActive(false);
        return o;
    }

    // ------------------------------------------------------------------ the canvas

    /// <summary>The screen-touch effect: a burst of rings where the finger landed.</summary>
    private static SceneObject TouchEffect(Runtime rt, SceneObject canvas)
    {
        var res = rt.Resources;
        var o = new SceneObject(rt, "PartTouch", canvas);
        o.AddComponent(new UiRect().At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(TouchSize, TouchSize)));
        o.AddComponent(new Image { Sprite = GameArt.Sprite(res, GameArt.Burst[0]) ?? Sprite.White, RaycastTarget = false, PreserveAspect = true });
        var anim = o.AddComponent(new Animator());
        anim.AddState(new AnimClip("burst", 0.4f)
        {
            Frames = BubbleBay.Build.Frames(res, GameArt.Burst, 0.07f),
            Scale = [new(0, new Vector2(0.5f)), new(0.4f, new Vector2(1.25f))],
            Alpha = [new(0, 0.95f), new(0.28f, 0.9f), new(0.4f, 0f)],
            Next = "done",
        }, isDefault: true);
        anim.AddState(new AnimClip("done", 1f, loop: true) { Alpha = [new(0, 0f)] });
        o.SetActive(false);
        return o;
    }

    /// <summary>A small button for grown-ups: shows the mode, with its name underneath, and switches to another one.</summary>
    private static void ModeButton(SceneObject canvas, Ctrl_Game board)
    {
        var b = BubbleBay.Build.Button(canvas, "Btn_Modo", GameArt.ModeIcons[0], new Vector2(1, 1), new Vector2(-40, -40),
            new Vector2(ModeButtonSize, ModeButtonSize), board.CambiarModo);
        // Beside the button rather than under it, where the snail climbs out at the top of the right edge.
        var caption = BubbleBay.Build.TextLabel(canvas, "Caption_Modo", IconoModo.Codigos[0], new Vector2(1, 1),
            new Vector2(-40 - ModeButtonSize - 14, -40 - ModeButtonSize / 2), new Vector2(300, 48), 36, pivot: new Vector2(1f, 0.5f));
        caption.Align = TextAlign.Right;
        b.SceneObject.AddComponent(new IconoModo
        {
            imagen = b.SceneObject.GetComponent<Image>(),
            nombre = caption.SceneObject.GetComponent<global::Texts.SetText>(),
        });
    }

    /// <summary>"Well done!" over the sea while a completed round is celebrated, until the next round asks.</summary>
    private static void Praise(SceneObject canvas, Ctrl_Pulpo pulpo)
    {
        var holder = new SceneObject("Premio", canvas);
        holder.AddComponent(new UiRect().Stretch());
        var label = BubbleBay.Build.TextLabel(holder, "Cartel", "well_done", new Vector2(0.5f, 0.8f), Vector2.Zero, new Vector2(1100, 190), 150,
            pivot: new Vector2(0.5f, 0.5f));
        label.ScalesAtRest = true;
        var anim = label.SceneObject.AddComponent(new Animator());
        // It pops in when switched on, then bobs gently until the next round begins.
        anim.AddState(new AnimClip("entrar", 0.45f)
        {
            Scale = [new(0, new Vector2(0.3f)), new(0.28f, new Vector2(1.12f)), new(0.45f, Vector2.One)],
            Alpha = [new(0, 0f), new(0.2f, 1f)],
            Next = "flotar",
        }, isDefault: true);
        anim.AddState(new AnimClip("flotar", 1.6f, loop: true)
        {
            Scale = [new(0, Vector2.One), new(0.8f, new Vector2(1.05f, 0.97f)), new(1.6f, Vector2.One)],
        });
        label.SceneObject.SetActive(false);
        holder.AddComponent(new CartelPremio { pulpo = pulpo, cartel = label.SceneObject });
    }
}

/// <summary>Shows the board's current mode on the mode button, and its name in the caption.</summary>
public sealed class IconoModo : Component
{
    /// <summary>The text codes of the modes' names, in the order of the mode values 1 to 4.</summary>
    public static readonly string[] Codigos = ["colors", "letters", "numbers", "shapes"];

    public Image? imagen;
    public global::Texts.SetText? nombre;
    private Ctrl_Game.eModo _shown = (Ctrl_Game.eModo)(-1);

    protected override void OnFrame()
    {
        if (Ctrl_Game.Instance is not { } g || g.modoAct == _shown) return;
        _shown = g.modoAct;
        var i = (int)_shown - 1;
        if (i < 0 || i >= GameArt.ModeIcons.Length) return;
        if (imagen is not null && GameArt.Sprite(Runtime.Resources, GameArt.ModeIcons[i]) is { } s) imagen.Sprite = s;
        if (nombre is not null && i < Codigos.Length)
        {
            nombre.textCode = Codigos[i];
            nombre.CheckAndChangeText();
        }
    }
}

/// <summary>Switches the praise caption on while the creature celebrates a completed round.</summary>
public sealed class CartelPremio : Component
{
    public Ctrl_Pulpo? pulpo;
    public SceneObject? cartel;

    // At the end of every frame, after the creature's routines have run, so the card goes in the
    // same frame as the next round's question comes up and never stands beside it.
    protected override void OnFirstFrame() => StartRoutine(Seguir());

    private IEnumerable<Wait> Seguir()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            if (cartel is null) continue;
            // From the round's completion until the next round asks for its item.
            var celebrando = pulpo is { completo: true } && pulpo.goBurbuja is not { ActiveSelf: true };
            if (cartel.ActiveSelf != celebrando) cartel.SetActive(celebrando);
        }
    }
}
