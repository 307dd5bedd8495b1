using System.Numerics;
using Engine;

namespace BubbleBay;

/// <summary>The first scene: the maker's brand bobbing in with its jingle while the menu loads.</summary>
public static class SplashScene
{
    public const string Name = "Splash";

    public static void Build(Scene scene)
    {
        var rt = scene.Runtime;
        rt.Instantiate(rt.GetTemplate(ManagersTemplate.Name)!);

        BubbleBay.Build.Camera(rt, Style.SeaLight);
        BubbleBay.Build.Backdrop(rt, "splash_background");

        // The app-open loading screen first: its hold on the switch to the menu acts before the splash starts loading it.
        Splash_Pimbly? splashComponent = null;
        AppOpenLoadingScreen.Create(rt, () => splashComponent);

        var brand = new SceneObject(rt, "Brand");
        brand.AddComponent(new SpriteRenderer { Sprite = BubbleBay.Build.SpriteOr(rt.Resources, "splash_brand"), SortOrder = 5 });
        var jingle = brand.AddComponent(new AudioSource { Clip = rt.Resources.LoadClip("sfx_jingle") });
        var splash = brand.AddComponent(new Splash_Pimbly { sceneToGo = MenuScene.Name, audioSource = jingle });
        splashComponent = splash;
        var anim = brand.AddComponent(new Animator());
        // Pops in, then the jingle starts (the animation's event), then a gentle bob.
        anim.AddState(new AnimClip("intro", 0.6f)
        {
            Scale = [new(0, new Vector2(0.2f)), new(0.35f, new Vector2(1.08f)), new(0.6f, Vector2.One)],
            Alpha = [new(0, 0f), new(0.3f, 1f)],
            Events = [new(0.15f, _ => splash.PlaySoundFromAnimation())],
            Next = "bob",
        }, isDefault: true);
        anim.AddState(new AnimClip("bob", 2f, loop: true)
        {
            Position = [new(0, Vector2.Zero), new(1f, new Vector2(0, 0.12f)), new(2f, Vector2.Zero)],
        });

        var bubbles = new SceneObject(rt, "Bubbles");
        bubbles.Transform.Position = new Vector2(0, -5.5f);
        bubbles.AddComponent(new ParticleEffect
        {
            Sprite = rt.Resources.LoadSprite("menu_bubble"),
            Loop = true, Duration = 1f, Burst = 0, Rate = 6, MaxParticles = 48,
            LifeMin = 3f, LifeMax = 5f, SpeedMin = 1.2f, SpeedMax = 2.4f, Direction = 90, Spread = 20,
            StartSize = 0.5f, EndSize = 0.3f, StartColor = Rgba.White.WithAlpha(0.8f), EndColor = Rgba.White.WithAlpha(0f),
            EmitRadius = 8f, SortOrder = 2,
        });
    }
}
