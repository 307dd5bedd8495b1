using System.Numerics;

namespace Engine.Tests;

public sealed class AllocationTests
{
    /// <summary>A small scene with one of each moving part the game uses every frame.</summary>
    private static void Busy(TestWorld world)
    {
        world.Object("Camera").AddComponent<Camera>();
        world.Object("Sprite").AddComponent(new SpriteRenderer { Sprite = Sprite.White, SortOrder = 2 });

        var canvas = world.Object("Canvas");
        canvas.AddComponent<Canvas>();
        var label = world.Object("Label", canvas);
        label.AddComponent<UiRect>().At(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(800, 120));
        label.AddComponent(new Label { Text = "Hello" });
        var button = world.Object("Button", canvas);
        button.AddComponent<UiRect>().At(new Vector2(0, 0), new Vector2(40, 40), new Vector2(200, 200));
        button.AddComponent<Image>();
        button.AddComponent<Button>();

        var floor = world.Object("Floor");
        floor.Transform.Position = new Vector2(0, -4);
        floor.AddComponent(new BoxCollider2D { Size = new Vector2(20, 1) });
        var ball = world.Object("Ball");
        ball.Transform.Position = new Vector2(0, 3);
        ball.AddComponent(new Rigidbody2D { Mass = 1 });
        ball.AddComponent(new CircleCollider2D { Radius = 0.5f, Restitution = 0.9f });
        ball.AddComponent(new SpriteRenderer { Sprite = Sprite.White });

        world.Object("Sparkles").AddComponent(new ParticleEffect { Loop = true, Duration = 0.5f, Burst = 8, Rate = 20, MaxParticles = 64 });

        var pulse = new AnimClip("pulse", 1f, loop: true)
        {
            Scale = [new(0, Vector2.One), new(0.5f, new Vector2(1.2f)), new(1, Vector2.One)],
            Alpha = [new(0, 1f), new(0.5f, 0.5f), new(1, 1f)],
        };
        var pulsing = world.Object("Pulsing");
        world.Object("PulsingChild", pulsing).AddComponent(new SpriteRenderer { Sprite = Sprite.White });
        pulsing.AddComponent(new Animator().AddState(pulse, isDefault: true).AddState(new AnimClip("hop", 0.3f)
        {
            Position = [new(0, Vector2.Zero), new(0.15f, new Vector2(0, 0.5f)), new(0.3f, Vector2.Zero)],
        }).AddTrigger("hop", "hop"));
        world.Object("Background").AddComponent<MissedTaps>();

        // A trigger zone that breathes (a scale animation resizes its circle every frame) with a ball lying in it.
        var zone = world.Object("Zone");
        zone.Transform.Position = new Vector2(4, -3.2f);
        zone.AddComponent(new CircleCollider2D { Radius = 0.8f, IsTrigger = true });
        zone.AddComponent(new Animator().AddState(new AnimClip("breathe", 1f, loop: true)
        {
            Scale = [new(0, Vector2.One), new(0.5f, new Vector2(1.3f)), new(1, Vector2.One)],
        }, isDefault: true));
        var resting = world.Object("Resting");
        resting.Transform.Position = new Vector2(4, -3f);
        resting.AddComponent(new Rigidbody2D { Mass = 1 });
        resting.AddComponent(new CircleCollider2D { Radius = 0.3f });

        world.Object("Music").AddComponent(new AudioSource { Clip = new AudioClip("music", null, 3f), Loop = true, PlayOnAwake = true });
    }

    private sealed class MissedTaps : Component, IMissedTapReceiver
    {
        public int Count;
        public void OnMissedTap(Tap tap) => Count++;
    }

    /// <summary>
    /// Warm frames, taps (on UI, on a body, on nothing) and animation triggers allocate nothing while
    /// tracing is off, in update and in the draw walk (over the recording renderer, which does what
    /// the window's renderer does before the GPU: order, camera, text runs, particle looks).
    /// </summary>
    [Fact]
    public void A_warm_frame_allocates_nothing()
    {
        using var world = new TestWorld();
        var renderer = new RecordingRenderer();
        world.Renderer = renderer;
        world.Start(_ => Busy(world));
        var input = world.Runtime.Input;
        var clicks = 0;
        world.Runtime.FindFirst<Button>()!.Clicked += () => clicks++;
        world.BeforeFrame = f =>
        {
            switch (f % 60)
            {
                case 10: input.PointerPressed(40 * 2 / 3f + 10, 720 - 40 * 2 / 3f - 10); break; // the button, bottom left
                case 30:
                    var ball = world.Runtime.MainCamera!.WorldToScreen(world.Runtime.Scenes.ActiveScene.Find("Ball")!.Transform.Position);
                    input.PointerPressed(ball.X, ball.Y);
                    break;
                case 50: input.PointerPressed(1200, 100); break;
            }
            if (f % 45 == 0) world.Runtime.FindFirst<Animator>()!.SetTrigger("hop");
        };
        world.Step(120);
        var missedBefore = world.Runtime.FindFirst<MissedTaps>()!.Count;

        var before = GC.GetAllocatedBytesForCurrentThread();
        world.Step(600);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Everything was drawn: two sprites and the pulsing child, the world text is absent, a label, the button's image, particles.
        Assert.Equal(3, renderer.Sprites);
        Assert.Equal(1, renderer.Labels);
        Assert.Equal(1, renderer.Images);
        Assert.True(renderer.ParticlesDrawn > 0);
        Assert.Equal(0, renderer.Failures);
        Assert.Equal(12, clicks);
        Assert.Equal(10, world.Runtime.FindFirst<MissedTaps>()!.Count - missedBefore);
        Assert.Empty(world.Log.Entries);
        Assert.True(world.Runtime.FindFirst<AudioSource>()!.IsPlaying);
        Assert.True(world.Runtime.FindFirst<ParticleEffect>()!.AliveCount > 0);
    }
}
