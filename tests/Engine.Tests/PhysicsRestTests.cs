using System.Numerics;

namespace Engine.Tests;

/// <summary>
/// Resting bodies and the fixed step. The heap: a pyramid of six balls on a floor (three, two, one),
/// the bottom-left one touched by a static post that code nudges every frame (as the creature
/// wanders), which keeps the heap's island awake in the engine's own sleep.
/// </summary>
public sealed class PhysicsRestTests
{
    private const float Radius = 0.5f;
    private const float FloorTop = 0.25f;

    private sealed class Nudged : Component
    {
        protected override void OnFrame() =>
            Transform.Position = new Vector2(PostX + (Runtime.Clock.FrameCount % 2) * 0.0002f, Transform.Position.Y);
    }

    private const float PostX = -3 * Radius - 0.255f;
    private static readonly float Row = MathF.Sqrt(3) * Radius;
    private static readonly Vector2[] Places =
    [
        new(-2 * Radius, 0), new(0, 0), new(2 * Radius, 0),
        new(-Radius, Row), new(Radius, Row),
        new(0, 2 * Row),
    ];

    /// <summary>Resting on, the floor, and the nudged post beside the heap's bottom-left place.</summary>
    private static void FloorAndPost(TestWorld world)
    {
        world.Runtime.Physics.RestingBodies = true;
        var floor = world.Object("Floor");
        floor.AddComponent(new BoxCollider2D { Size = new Vector2(10, 0.5f), Restitution = 0 });
        var post = world.Object("Post");
        post.Transform.Position = new Vector2(PostX, FloorTop + Radius);
        post.AddComponent(new BoxCollider2D { Size = new Vector2(0.5f, 0.5f) });
        post.AddComponent<Nudged>();
    }

    private static List<Rigidbody2D> Pyramid(TestWorld world)
    {
        FloorAndPost(world);
        var balls = new List<Rigidbody2D>();
        for (var i = 0; i < Places.Length; i++)
        {
            var ball = world.Object($"Ball{i}");
            ball.Transform.Position = Places[i] + new Vector2(0, FloorTop + Radius);
            balls.Add(ball.AddComponent(new Rigidbody2D { Constraints = BodyConstraints.FreezeRotation }));
            ball.AddComponent(new CircleCollider2D { Radius = Radius, Restitution = 0 });
        }
        return balls;
    }

    [Fact]
    public void A_still_heap_rests_beside_something_that_keeps_moving()
    {
        using var world = new TestWorld();
        List<Rigidbody2D> balls = null!;
        world.Start(_ => balls = Pyramid(world));
        world.RunFor(3);

        // The post wakes the bottom-left ball whenever it moves; the five others rest.
        Assert.All(balls.Skip(1), b => Assert.True(b.Resting, $"{b.SceneObject.Name} should rest: at {b.Transform.Position}, awake {b.Body!.Awake}, v {b.Velocity}"));
        Assert.InRange(world.Runtime.Physics.AwakeBodyCount, 0, 1);
        // Resting moved nothing: each ball is still where the pyramid put it.
        for (var i = 0; i < balls.Count; i++)
            Assert.True(Vector2.Distance(balls[i].Transform.Position, Places[i] + new Vector2(0, FloorTop + Radius)) < 0.03f, $"{balls[i].SceneObject.Name} at {balls[i].Transform.Position}");
    }

    [Fact]
    public void Switched_off_a_resting_heap_wakes_where_it_lies_and_rests_no_more()
    {
        using var world = new TestWorld();
        List<Rigidbody2D> balls = null!;
        world.Start(_ => balls = Pyramid(world));
        world.RunFor(3);
        Assert.True(balls[5].Resting);
        var before = balls.Select(b => b.Transform.Position).ToArray();

        world.Runtime.Physics.RestingBodies = false;
        Assert.Equal(0, world.Runtime.Physics.RestingCount);
        world.RunFor(3);
        Assert.All(balls, b => Assert.False(b.Resting, $"{b.SceneObject.Name} rests with resting off"));
        // Woken as they lay: the heap stands as it stood.
        for (var i = 0; i < balls.Count; i++)
            Assert.True(Vector2.Distance(balls[i].Transform.Position, before[i]) < 0.03f, $"{balls[i].SceneObject.Name} moved to {balls[i].Transform.Position}");
    }

    [Fact]
    public void A_ball_balanced_on_the_top_of_another_never_rests()
    {
        using var world = new TestWorld();
        var column = new List<Rigidbody2D>();
        world.Start(_ =>
        {
            FloorAndPost(world);
            for (var i = 0; i < 3; i++)
            {
                var ball = world.Object($"Ball{i}");
                ball.Transform.Position = new Vector2(-2 * Radius, FloorTop + Radius + i * 2 * Radius);
                column.Add(ball.AddComponent(new Rigidbody2D { Constraints = BodyConstraints.FreezeRotation }));
                ball.AddComponent(new CircleCollider2D { Radius = Radius, Restitution = 0 });
            }
        });
        // A column stands only while nothing stirs it: held as static, it would stand for ever.
        for (var frame = 0; frame < 180; frame++)
        {
            world.Step();
            Assert.False(column[1].Resting || column[2].Resting, $"a ball of the column rests at frame {world.Frame}");
        }
    }

    public enum Wake { Tilt, PopUnder, Force, MovedByCode, HitByAMovingBall }

    [Theory]
    [InlineData(Wake.Tilt)]
    [InlineData(Wake.PopUnder)]
    [InlineData(Wake.Force)]
    [InlineData(Wake.MovedByCode)]
    [InlineData(Wake.HitByAMovingBall)]
    public void A_resting_heap_responds_at_once(Wake how)
    {
        using var world = new TestWorld();
        List<Rigidbody2D> balls = null!;
        SceneObject? thrown = null;
        world.Start(_ => balls = Pyramid(world));
        world.RunFor(3);
        var top = balls[5];
        Assert.True(top.Resting);
        var before = top.Transform.Position;

        switch (how)
        {
            case Wake.Tilt: world.Runtime.Physics.Gravity = new Vector2(9.81f, -9.81f); break;
            case Wake.PopUnder: balls[3].GetComponent<CircleCollider2D>()!.Enabled = false; break;
            case Wake.Force: top.AddForce(new Vector2(300, 0)); break;
            case Wake.MovedByCode: top.Transform.Position = before + new Vector2(0, 0.5f); break;
            case Wake.HitByAMovingBall:
                // Right beside it and still, then flung at it: it must give way in the very first step.
                thrown = world.Object("Thrown");
                thrown.Transform.Position = before + new Vector2(2 * Radius + 0.02f, 0);
                var flung = thrown.AddComponent(new Rigidbody2D { GravityScale = 0 });
                thrown.AddComponent(new CircleCollider2D { Radius = Radius, Restitution = 0.5f });
                world.Step();
                Assert.True(top.Resting);
                flung.Velocity = new Vector2(-6, 0);
                break;
        }
        // Within the frame (a pop: once the ball under it has started to fall).
        world.StepUntil(() => !top.Resting, how == Wake.PopUnder ? 0.1 : 1.0 / 60,
            "the top ball wakes");
        world.Step(20);

        var moved = top.Transform.Position - before;
        switch (how)
        {
            case Wake.Tilt: Assert.True(moved.X > 0.05f, $"tilted right, moved {moved}"); break;
            case Wake.PopUnder: Assert.True(moved.Y < -0.1f && moved.X < 0, $"the ball under it on the left went, moved {moved}"); break;
            case Wake.Force: Assert.True(moved.X > 0.1f, $"pushed right, moved {moved}"); break;
            case Wake.MovedByCode: Assert.True(moved.Y < 0.45f, $"lifted, it falls again: moved {moved}"); break;
            case Wake.HitByAMovingBall:
                Assert.True(moved.X < -0.05f, $"hit from the right, moved {moved}");
                // It hit a ball that gave way, not a wall: it did not bounce back.
                var after = thrown!.GetComponent<Rigidbody2D>()!.Velocity;
                Assert.True(after.X < 0.5f, $"the thrown ball bounced back at {after}");
                break;
        }
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void Resting_and_waking_again_is_no_new_contact()
    {
        var trail = new List<string>();
        using var world = new TestWorld();
        List<Rigidbody2D> balls = null!;
        world.Start(_ =>
        {
            balls = Pyramid(world);
            balls[5].SceneObject.AddComponent(new Recorder { Trail = trail, Hooks = ["contact"] });
        });
        world.RunFor(3);
        Assert.True(balls[5].Resting);
        Assert.Equal(["Ball5:contact", "Ball5:contact"], trail); // on the two balls under it, once each

        balls[5].Velocity = Vector2.Zero; // wakes it where it is
        world.Step(10);
        Assert.False(balls[5].Resting);
        Assert.Equal(["Ball5:contact", "Ball5:contact"], trail);
    }

    // Frames of these lengths (seconds), and the steps each should take: 1/60 s steps, at most three a frame.
    [Theory]
    [InlineData(1 / 60.0, new[] { 1, 1, 1, 1 })]
    [InlineData(1 / 30.0, new[] { 2, 2, 2, 2 })]
    [InlineData(1 / 120.0, new[] { 1, 0, 1, 0 })]
    [InlineData(0.1, new[] { 3, 3, 3, 3 })] // a slow frame drops time rather than taking six steps
    public void Frames_take_fixed_steps_and_a_slow_frame_no_more_than_the_cap(double frame, int[] steps)
    {
        using var world = new TestWorld();
        Rigidbody2D body = null!;
        world.Start(_ =>
        {
            var ball = world.Object("Ball");
            ball.Transform.Position = new Vector2(0, 50);
            body = ball.AddComponent<Rigidbody2D>();
            ball.AddComponent(new CircleCollider2D { Radius = Radius });
        });
        var physics = world.Runtime.Physics;
        Assert.Equal(3, physics.MaxStepsPerFrame);
        var t = 0.0;
        var taken = new List<int>();
        var drawn = new List<float>();
        var lastStepAt = new List<float>();
        foreach (var _ in steps)
        {
            t += frame;
            world.Runtime.RunFrame(t);
            taken.Add(physics.StepsThisFrame);
            drawn.Add(body.SceneObject.Transform.Position.Y);
            lastStepAt.Add(body.Body!.Position.Y);
        }
        Assert.Equal(steps, taken);
        for (var i = 0; i < steps.Length; i++)
        {
            if (frame >= 1 / 60.0 - 1e-9)
                Assert.Equal(lastStepAt[i], drawn[i]); // whole steps: drawn where the last one left it
            else if (steps[i] == 1)
            {
                // Half a step ahead of the clock: drawn halfway back towards the step before.
                var previous = i == 0 ? 50f : lastStepAt[i - 1];
                Assert.True(drawn[i] < previous && drawn[i] > lastStepAt[i], $"frame {i}: drawn at {drawn[i]}, steps at {previous} and {lastStepAt[i]}");
            }
            else Assert.Equal(lastStepAt[i], drawn[i]); // the clock caught up with the step
        }
    }
}
