/*
 * Assembles the menu screen and the bubble object that floats through it. Build creates the
 * Ctrl_Menu controller before the canvas, because the buttons take its methods as callbacks, and
 * then fills in its logo animator, sound image and parents' area as each is made. CreatePompa
 * builds a bubble whose Ctrl_BurbujaMenu holds references to the picture, the shell and the burst.
 * The controller receives its bubble through the runtime's template of the name PompaTemplate, so
 * that template has to be registered before Build runs.
 */
using System.Numerics;
using Engine;

namespace BubbleBay;

/// <summary>The menu: logo, a big picture button per mode, sound and parents' buttons, rising bubbles.</summary>
public static class MenuScene
{
    public const string Name = "Menu";
    public const string PompaTemplate = "pfPompa";

    // Reference pixels on the 1920×1080 canvas.
    private const float ModeButtonSize = 330;
    private const float ModeButtonGap = 60;
    private const float CornerButtonSize = 150;
    private const float CaptionGap = 38;
    private const float CaptionHeight = 80;
    private const float CaptionSize = 62;
    /// <summary>
    /// Buttons and captions share this anchor, so changing it moves the whole row together.
    /// </summary>
    private static readonly Vector2 ModeAnchor = new(0.5f, 0.36f);

    public static void Build(Scene scene)
    {
        var rt = scene.Runtime;
        rt.Instantiate(rt.GetTemplate(ManagersTemplate.Name)!);

        BubbleBay.Build.Camera(rt, Style.SeaDeep);
        BubbleBay.Build.Backdrop(rt, "menu_background");

        var menuObj = new SceneObject(rt, "Ctrl_Menu");
        // The sound sprites are ordered off, then on, so index 0 is the muted picture.
        var menu = menuObj.AddComponent(new Ctrl_Menu
        {
            pfPompa = rt.GetTemplate(PompaTemplate),
            lSpritesSound = [rt.Resources.LoadSprite("ui_btn_sound_off"), rt.Resources.LoadSprite("ui_btn_sound_on")],
        });

        var canvas = BubbleBay.Build.Canvas(rt, "Canvas");

        var logo = BubbleBay.Build.Image(canvas, "Logo", "menu_logo", new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(1000, 390));
        var logoAnim = logo.SceneObject.AddComponent(new Animator());
        // First and last keys are equal, so the loop restarts without a jump.
        logoAnim.AddState(new AnimClip("idle", 3f, loop: true)
        {
            Scale = [new(0, Vector2.One), new(1.5f, new Vector2(1.03f, 0.98f)), new(3f, Vector2.One)],
        }, isDefault: true);
        logoAnim.AddState(new AnimClip("click", 0.45f)
        {
            Scale = [new(0, Vector2.One), new(0.12f, new Vector2(1.15f, 0.9f)), new(0.28f, new Vector2(0.95f, 1.06f)), new(0.45f, Vector2.One)],
        });
        logoAnim.AddTrigger("click", "click");
        menu.animLogo = logoAnim;

        // One big picture per mode, left to right: colours, letters, numbers, shapes, each with its
        // name underneath for the grown-up beside the child.
        (string Sprite, string Code, Ctrl_Game.eModo Mode)[] modes =
        [
            ("menu_btn_colors", "colors", Ctrl_Game.eModo.colores),
            ("menu_btn_letters", "letters", Ctrl_Game.eModo.letras),
            ("menu_btn_numbers", "numbers", Ctrl_Game.eModo.numeros),
            ("menu_btn_shapes", "shapes", Ctrl_Game.eModo.formas),
        ];
        // Distance between the first and last button centres: 3 * 390 = 1170. The centres fall at
        // -585, -195, 195 and 585, which keeps the row centred for any number of modes.
        var row = (modes.Length - 1) * (ModeButtonSize + ModeButtonGap);
        for (var i = 0; i < modes.Length; i++)
        {
            // Declared inside the loop so that each callback captures its own value. Capturing i
            // instead would leave all callbacks with its final value, one past the end of the
            // array.
            var mode = (int)modes[i].Mode;
            var x = -row / 2 + i * (ModeButtonSize + ModeButtonGap);
            var b = BubbleBay.Build.Button(canvas, "Btn_" + modes[i].Mode, modes[i].Sprite, ModeAnchor, new Vector2(x, 0),
                new Vector2(ModeButtonSize, ModeButtonSize), () => menu.ClickModo(mode));
            // The caption is as wide as one step, 390, so neighbouring captions meet without
            // overlapping.
            BubbleBay.Build.TextLabel(canvas, "Caption_" + modes[i].Mode, modes[i].Code, ModeAnchor, new Vector2(x, -(ModeButtonSize / 2 + CaptionGap)),
                new Vector2(ModeButtonSize + ModeButtonGap, CaptionHeight), CaptionSize, pivot: new Vector2(0.5f, 0.5f));
            var bob = b.SceneObject.AddComponent(new Animator());
            // Each card breathes a little, out of step with its neighbours, to invite a tap.
            var phase = i * 0.35f;
            // The key times must stay in ascending order within the 2.4 seconds. For the fourth
            // card phase is 1.05, giving 1.65 and 2.325, which still fits; a fifth would have 1.4
            // and put its third key at 2.5, past the end.
            bob.AddState(new AnimClip("breathe", 2.4f, loop: true)
            {
                Scale = [new(0, Vector2.One), new(0.6f + phase, new Vector2(1.04f)), new(1.8f + phase * 0.5f, Vector2.One), new(2.4f, Vector2.One)],
            }, isDefault: true);
        }

        var sound = BubbleBay.Build.Button(canvas, "Btn_Sound", "ui_btn_sound_on", new Vector2(1, 1), new Vector2(-40, -40),
            new Vector2(CornerButtonSize, CornerButtonSize), menu.ClickSOund);
        // The controller needs the image itself to swap the picture when the sound is switched.
        menu.imgSound = sound.SceneObject.GetComponent<Image>();

        var parentsSize = CornerButtonSize * 0.8f;
        BubbleBay.Build.Button(canvas, "Btn_Parental", "ui_btn_parents", new Vector2(0, 1), new Vector2(40, -40),
            new Vector2(parentsSize, parentsSize), menu.ClickParental);
        // Beside the padlock, where even a long caption has room at full size.
        var parentsCaption = BubbleBay.Build.TextLabel(canvas, "Caption_Parental", "parents", new Vector2(0, 1), new Vector2(40 + parentsSize + 14, -40 - parentsSize / 2),
            new Vector2(300, 50), 36, pivot: new Vector2(0f, 0.5f));
        parentsCaption.Align = TextAlign.Left;

        PromoButton.Create(canvas);
        // The area comes back switched off on a canvas of its own; the controller keeps it to
        // switch on from the parents' button.
        menu.goParental = ParentsArea.Build(rt);
    }

    /// <summary>A rising menu bubble: a picture inside a bubble; a tap bursts the bubble and leaves the picture.</summary>
    public static SceneObject CreatePompa(Runtime rt)
    {
        var res = rt.Resources;
        var o = new SceneObject(rt, "Pompa");
        o.Transform.Position = new Vector2(0, -6.2f);
        var size = rt.Rng.Range(1.1f, 1.6f);
        o.Transform.LocalScale = new Vector2(size, size);
        var inner = new SceneObject(rt, "Picture", o);
        // No sprite is set here: the controller gets this renderer together with the list of
        // pictures. Sort orders 10, 11 and 12 put the picture behind the shell and the burst in
        // front of both.
        var sr = inner.AddComponent(new SpriteRenderer { SortOrder = 10, Size = new Vector2(0.6f, 0.6f) });
        // The shell is an object of its own so that a burst can remove it while the picture stays.
        var circle = new SceneObject(rt, "Circulo", o);
        circle.AddComponent(new SpriteRenderer { Sprite = res.LoadSprite("menu_bubble") ?? Sprite.White, Size = new Vector2(1, 1), SortOrder = 11 });
        var part = new SceneObject(rt, "Burst", o);
        part.AddComponent(new ParticleEffect
        {
            Sprite = res.LoadSprite("fx_sparkle"), Burst = 14, Duration = 0.5f, LifeMin = 0.3f, LifeMax = 0.6f,
            SpeedMin = 1.5f, SpeedMax = 3f, StartSize = 0.35f, EndSize = 0.05f, SortOrder = 12,
            StartColor = Rgba.White, EndColor = Rgba.White.WithAlpha(0),
        });
        part.AddComponent(new SpriteRenderer { Sprite = res.LoadSprite(GameArt.Burst[0]), Size = new Vector2(1.2f, 1.2f), SortOrder = 12 });
        var burstAnim = part.AddComponent(new Animator());
        // The frames change every 0.06 seconds, and the picture stays opaque until 0.24, then
        // fades out by 0.3. The "gone" state then holds it invisible for as long as the object
        // remains on.
        burstAnim.AddState(new AnimClip("pop", 0.3f) { Frames = BubbleBay.Build.Frames(res, GameArt.Burst, 0.06f), Alpha = [new(0, 1f), new(0.24f, 1f), new(0.3f, 0f)], Next = "gone" }, isDefault: true);
        burstAnim.AddState(new AnimClip("gone", 1f, loop: true) { Alpha = [new(0, 0f)] });
        // Kept off until the burst, since the default state "pop" is meant to play when the object
        // is switched on.
        part.SetActive(false);

        // The negative gravity scale makes the bubble rise, and the damping limits its speed.
        // Frozen rotation keeps the picture upright.
        o.AddComponent(new Rigidbody2D { Mass = 0.2f, GravityScale = -0.12f, LinearDamping = 0.9f, Constraints = BodyConstraints.FreezeRotation });
        // A radius of 0.5 matches the 1 by 1 shell, so the tap area is the visible bubble. As a
        // trigger it does not push other bodies away.
        o.AddComponent(new CircleCollider2D { Radius = 0.5f, IsTrigger = true });
        // Pictures that fail to load are left out, so the list can be shorter than PompaPictures,
        // or empty.
        var pictures = new List<Sprite>();
        foreach (var n in PompaPictures)
            if (res.LoadSprite(n) is { } s) pictures.Add(s);
        o.AddComponent(new Ctrl_BurbujaMenu { goPart = part, goCirculo = circle, srPompa = sr, lSprites = pictures });
        // Switched off last, so the finished object neither shows nor rises by itself.
        o.SetActive(false);
        return o;
    }

    /// <summary>What a menu bubble can carry.</summary>
    public static readonly string[] PompaPictures =
        ["menu_pic_fish", "menu_pic_crab", "menu_pic_shell", "menu_pic_starfish"];
}
