using System.Numerics;

namespace Engine.Tests;

/// <summary>The physics step allocates nothing when play reaches more than it ever did.</summary>
public sealed class PhysicsAllocationTests
{
    /// <summary>
    /// A crowd spread out and still, then all of it moved at once close together: more proxies move
    /// in one step, and more pairs meet, than ever before. The broad phase's buffers and the island
    /// were made large enough ahead, so the step still allocates nothing.
    /// </summary>
    [Fact]
    public void A_crowd_that_moves_and_meets_more_than_ever_allocates_nothing_in_the_step()
    {
        const int count = 300;
        using var world = new TestWorld();
        var balls = new List<SceneObject>();
        world.Start(_ =>
        {
            world.Runtime.Physics.Gravity = Vector2.Zero;
            for (var i = 0; i < count; i++)
            {
                var ball = world.Object($"Ball{i}");
                ball.Transform.Position = new Vector2(i % 30 * 4f, i / 30 * 4f);
                ball.AddComponent(new Rigidbody2D());
                ball.AddComponent(new CircleCollider2D { Radius = 0.5f });
                balls.Add(ball);
            }
        });
        world.Step(30);

        // Neighbours 1.1 apart: each ball's margin meets theirs (a contact each), no two touch.
        var heap = balls.Select((_, i) => new Vector2(i % 30 * 1.1f, i / 30 * 1.1f)).ToArray();
        var spread = balls.Select(b => b.Transform.Position).ToArray();
        // A small meeting first, as a round has: the step's first use of each path is behind it.
        for (var i = 0; i < 12; i++) balls[i].Transform.Position = heap[i];
        world.Step(2);
        for (var i = 0; i < 12; i++) balls[i].Transform.Position = spread[i];
        world.Step(2);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < count; i++) balls[i].Transform.Position = heap[i];
        world.Step(10);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
