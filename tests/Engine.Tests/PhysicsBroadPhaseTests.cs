using System.Numerics;

namespace Engine.Tests;

/// <summary>
/// Small shapes pair only with what nearly touches them, and never miss a touch for it. Balls a
/// tenth of a unit across sit well inside the physics engine's own fixed padding, so these cases
/// are the ones where the snug bounds, not the engine's, decide.
/// </summary>
public sealed class PhysicsBroadPhaseTests
{
    private const float Small = 0.05f;

    public static TheoryData<string, float, float> Approaches => new()
    {
        // name, the moving ball's scale when made, its scale from the second frame on
        { "small throughout", 1f, 1f },
        { "made large, then shrunk", 12f, 1f },
        { "made small, then grown", 1f, 4f },
    };

    [Theory]
    [MemberData(nameof(Approaches))]
    public void A_small_ball_rolled_slowly_into_another_pushes_it(string name, float madeAt, float then)
    {
        using var world = new TestWorld();
        Rigidbody2D mover = null!, still = null!;
        world.Start(_ =>
        {
            world.Runtime.Physics.Gravity = Vector2.Zero;
            // The touch comes before the mover leaves the engine's padded bounds: only a pair search
            // made as its own snug bounds move finds it.
            mover = Ball(world, "Mover", new Vector2(0, 0), madeAt);
            // 0.06 apart at the mover's larger size: under the engine's padding of 0.1.
            still = Ball(world, "Still", new Vector2(Small * Math.Max(madeAt, then) + Small + 0.06f, 0), 1f);
        });
        world.Step();
        mover.Transform.LocalScale = new Vector2(then, then);
        mover.Velocity = new Vector2(0.5f, 0);
        var startX = still.Transform.Position.X;

        for (var i = 0; i < 120; i++)
        {
            world.Step();
            var gap = still.Transform.Position.X - mover.Transform.Position.X;
            Assert.True(gap > Small * (then + 1) * 0.9f, $"{name}: the balls passed into each other at frame {i} (centres {gap} apart)");
        }
        Assert.True(still.Transform.Position.X > startX + 0.05f, $"{name}: the still ball was never pushed (at {still.Transform.Position.X}, from {startX})");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(3f)] // made larger and shrunk before the first step, as a stress crowd is laid out
    public void A_settled_crowd_of_small_balls_holds_few_contacts_beyond_those_that_touch(float madeAt)
    {
        using var world = new TestWorld();
        var balls = new List<Rigidbody2D>();
        world.Start(_ =>
        {
            var floor = world.Object("Floor");
            floor.Transform.Position = new Vector2(0, -0.25f);
            floor.AddComponent(new BoxCollider2D { Size = new Vector2(4, 0.5f) });
            foreach (var x in new[] { -1.1f, 1.1f })
            {
                var wall = world.Object("Wall");
                wall.Transform.Position = new Vector2(x, 1);
                wall.AddComponent(new BoxCollider2D { Size = new Vector2(0.2f, 2) });
            }
            // Rows of 18 and 17 a little apart: the crowd settles as a close-packed heap.
            for (var row = 0; row < 12; row++)
                for (var i = 0; i < 18 - row % 2; i++)
                    balls.Add(Ball(world, $"Ball{row}.{i}", new Vector2(-0.85f + i * 0.1f + row % 2 * 0.05f, 0.06f + row * 0.095f), madeAt));
        });
        foreach (var b in balls) b.Transform.LocalScale = Vector2.One;
        world.RunFor(3);

        var (held, touching) = world.Runtime.Physics.ContactCounts;
        Assert.True(touching > 300, $"the crowd did not settle into a heap: {touching} touching");
        // The engine's own padding reaches the next ring of neighbours: two or three contacts for every one that touches.
        Assert.True(held < touching * 1.3f, $"{held} contacts held for {touching} touching");
    }

    private static Rigidbody2D Ball(TestWorld world, string name, Vector2 at, float scale)
    {
        var o = world.Object(name);
        o.Transform.Position = at;
        o.Transform.LocalScale = new Vector2(scale, scale);
        var body = o.AddComponent(new Rigidbody2D { Constraints = BodyConstraints.FreezeRotation });
        o.AddComponent(new CircleCollider2D { Radius = Small, Restitution = 0, Friction = 0 });
        return body;
    }
}
