/*
 * Runs the engine's 2D physics through whole scenes in a TestWorld and checks where bodies end up
 * and which contacts and taps are heard. A test usually builds its objects in the callback given
 * to Start, moves time on with Step at 60 steps a second, changes something between steps, and
 * then reads positions, velocities or the trail. Several tests share BallOverFloor, whose Recorder
 * components write name:hook entries to a list owned by the test. Expected heights come from
 * FloorTop and Radius: a ball at rest has its centre at 0.25 + 0.5 = 0.75.
 */
using System.Numerics;

namespace Engine.Tests;

public sealed class PhysicsTests
{
    /// <summary>
    /// Half the height of the box in BallOverFloor, whose object stays at y 0. Change it together
    /// with that box's Size.
    /// </summary>
    private const float FloorTop = 0.25f;
    private const float Radius = 0.5f;

    /// <summary>A static floor from x -5 to 5 with its top at y 0.25, and a ball above it.</summary>
    private static (SceneObject Ball, Rigidbody2D Body, SceneObject Floor) BallOverFloor(TestWorld world, List<string> trail, float height = 3f)
    {
        // The floor gets no Rigidbody2D, which is what makes it static.
        var floor = world.Object("Floor");
        // Zero restitution here and on the ball keeps the landing free of bounces, which the tests
        // that count contacts or wait for rest depend on.
        floor.AddComponent(new BoxCollider2D { Size = new Vector2(10, 0.5f), Restitution = 0 });
        floor.AddComponent(new Recorder { Trail = trail, Hooks = ["contact"] });
        var ball = world.Object("Ball");
        ball.Transform.Position = new Vector2(0, height);
        var body = ball.AddComponent<Rigidbody2D>();
        ball.AddComponent(new CircleCollider2D { Radius = Radius, Restitution = 0 });
        ball.AddComponent(new Recorder { Trail = trail, Hooks = ["contact"] });
        return (ball, body, floor);
    }

    [Fact]
    public void A_falling_ball_lands_on_the_floor_and_both_hear_it_after_the_step()
    {
        var trail = new List<string>();
        using var world = new TestWorld();
        SceneObject ball = null!;
        Vector2? atContact = null;
        world.Start(scene =>
        {
            (ball, _, _) = BallOverFloor(world, trail);
            // Keeps the position from the first contact, as ??= ignores later ones. It is compared
            // below with the position after the frame.
            ball.GetComponent<Recorder>()!.Then = (r, hook) => { if (hook == "contact") atContact ??= r.Transform.Position; };
        });

        world.Step(30);
        // Half a second of free fall is about 1.2 units, so the ball is near y 1.8 and has not
        // landed yet. Landing takes a fall of 2.25, about 41 steps.
        Assert.True(ball.Transform.Position.Y < 3f - 1f, "the ball should fall under gravity");
        world.StepUntil(() => trail.Count > 0, 2, "contact");
        var contactFrame = world.Frame;
        // Sorted, so the test does not depend on which of the two objects hears the contact first.
        Assert.Equal(["Ball:contact", "Floor:contact"], trail.Order());
        // Delivered after the step: the handler saw this frame's position, already on the floor.
        Assert.Equal(ball.Transform.Position, atContact);
        Assert.InRange(atContact!.Value.Y, FloorTop + Radius - 0.1f, FloorTop + Radius + 0.1f);

        world.Step(120);
        Assert.InRange(ball.Transform.Position.Y, FloorTop + Radius - 0.05f, FloorTop + Radius + 0.05f);
        Assert.True(ball.GetComponent<Rigidbody2D>()!.Velocity.Length() < 0.01f);
        Assert.Equal(2, trail.Count); // one begin, while it rests
        Assert.Empty(world.Errors);
    }

    [Theory]
    [InlineData(0f, 9.81f)]
    [InlineData(9.81f, 0f)]
    [InlineData(-9.81f, 0f)]
    public void Gravity_changed_at_run_time_moves_even_a_resting_ball(float gx, float gy)
    {
        using var world = new TestWorld();
        SceneObject ball = null!;
        // Starts 0.01 above its resting height, so almost all of the 300 steps are spent at rest.
        world.Start(scene => (ball, _, _) = BallOverFloor(world, [], height: FloorTop + Radius + 0.01f));
        world.Step(300); // long enough to fall asleep
        var rest = ball.Transform.Position;

        world.Runtime.Physics.Gravity = new Vector2(gx, gy);
        world.Step(30);

        // The displacement is projected on the direction of the new gravity, so one check serves
        // all three cases. Half a second at 9.81 gives about 1.2 units, well over 0.5. The
        // sideways cases have no downward part that would press the ball on the floor.
        var moved = ball.Transform.Position - rest;
        var dir = Vector2.Normalize(new Vector2(gx, gy));
        Assert.True(Vector2.Dot(moved, dir) > 0.5f, $"moved {moved} under gravity ({gx}, {gy})");
    }

    /// <summary>
    /// Whether the mass is assigned while the scene is being built or after the first step, when
    /// the body is already being simulated.
    /// </summary>
    public enum MassSet { BeforeTheBody, AfterTheBody }

    [Theory]
    [InlineData(1f, 6f, 0f, MassSet.BeforeTheBody)]
    [InlineData(2f, 6f, 3f, MassSet.BeforeTheBody)]
    [InlineData(0.5f, -3f, 0f, MassSet.BeforeTheBody)]
    [InlineData(4f, 12f, 0f, MassSet.AfterTheBody)]
    public void A_force_acts_over_the_next_step(float mass, float fx, float fy, MassSet when)
    {
        using var world = new TestWorld();
        Rigidbody2D body = null!;
        world.Start(scene =>
        {
            var o = world.Object("Body");
            // Without gravity the force is the only thing that changes the velocity, so the
            // difference measured below belongs to it alone.
            body = o.AddComponent(new Rigidbody2D { GravityScale = 0 });
            if (when == MassSet.BeforeTheBody) body.Mass = mass;
            o.AddComponent(new CircleCollider2D { Radius = 0.3f });
        });
        world.Step();
        if (when == MassSet.AfterTheBody) body.Mass = mass;
        var before = body.Velocity;

        body.AddForce(new Vector2(fx, fy));
        world.Step();
        var dv = body.Velocity - before;
        // One step of 1/60 s at acceleration F / m. For mass 2 and force (6, 3) that is (3, 1.5) /
        // 60 = (0.05, 0.025). If the late mass of 4 were ignored in the last case, the change
        // would differ from the expected 12 / 4 / 60 = 0.05.
        var expected = new Vector2(fx, fy) / mass / 60f;
        Assert.True(Vector2.Distance(expected, dv) < 0.01f * Math.Max(1, expected.Length()), $"velocity changed by {dv}, expected {expected}");

        world.Step(); // the force does not stay
        Assert.True(Vector2.Distance(before + dv, body.Velocity) < 1e-4f);
    }

    [Fact]
    public void Frozen_position_holds_against_gravity_and_force()
    {
        using var world = new TestWorld();
        SceneObject obj = null!;
        Rigidbody2D body = null!;
        world.Start(scene =>
        {
            obj = world.Object("Frozen");
            obj.Transform.Position = new Vector2(1, 2);
            body = obj.AddComponent(new Rigidbody2D { Constraints = BodyConstraints.FreezePosition });
            obj.AddComponent(new CircleCollider2D());
        });
        // The first half second tries gravity alone and the second adds a force. Nothing lies
        // below the object to hold it up, so the exact comparison at the end passes only if the
        // constraint held in both.
        world.Step(30);
        body.AddForce(new Vector2(100, 100));
        world.Step(30);

        Assert.Equal(new Vector2(1, 2), obj.Transform.Position);
        Assert.Equal(Vector2.Zero, body.Velocity);
    }

    [Fact]
    public void A_static_collider_follows_a_parent_moved_by_code()
    {
        using var world = new TestWorld();
        SceneObject holder = null!, ball = null!;
        world.Start(scene =>
        {
            holder = world.Object("Holder");
            var floor = world.Object("Floor", holder);
            floor.AddComponent(new BoxCollider2D { Size = new Vector2(4, 0.5f) });
            ball = world.Object("Ball");
            // The floor reaches from x -2 to 2, so at x 20 the ball has nothing beneath it until
            // the holder moves. If the collider stayed behind, the ball would fall past.
            ball.Transform.Position = new Vector2(20, 2);
            ball.AddComponent<Rigidbody2D>();
            ball.AddComponent(new CircleCollider2D { Radius = Radius });
        });
        // Lets the collider take its place at the origin first, so the move that follows has to be
        // noticed on a running world.
        world.Step();
        holder.Transform.Position = new Vector2(20, 0); // only the parent's own transform changes
        world.Step(120);

        Assert.InRange(ball.Transform.Position.Y, FloorTop + Radius - 0.05f, FloorTop + Radius + 0.05f);
    }

    [Fact]
    public void A_collider_follows_its_object_s_scale()
    {
        // A creature grown to twice its size must be touched (and tapped) at its new edge.
        using var world = new TestWorld();
        SceneObject big = null!, ball = null!;
        world.Start(scene =>
        {
            big = world.Object("Creature");
            big.AddComponent(new CircleCollider2D { Radius = 0.5f });
            ball = world.Object("Ball");
            ball.Transform.Position = new Vector2(0, 3);
            ball.AddComponent<Rigidbody2D>();
            ball.AddComponent(new CircleCollider2D { Radius = Radius });
        });
        world.Step();
        // Scaled after a step, so an existing shape has to grow. Its radius becomes 0.5 * 2 = 1
        // and the ball rests at 1 + 0.5 = 1.5; with the scale ignored it would rest at 1.
        big.Transform.LocalScale = new Vector2(2, 2);
        world.Step(120);

        Assert.InRange(ball.Transform.Position.Y, 1f + Radius - 0.05f, 1f + Radius + 0.05f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.12f)] // a bubble's: the scaled part of gravity is a force, which must not keep it awake
    public void A_ball_at_rest_falls_asleep_and_a_change_of_gravity_wakes_it(float gravityScale)
    {
        using var world = new TestWorld();
        Rigidbody2D body = null!;
        world.Start(scene => (_, body, _) = BallOverFloor(world, [], height: 1f));
        // At scale 0.12 the ball falls at about 1.2 units per second squared and needs some 0.65 s
        // for the 0.25 down to the floor. The 300 steps are 5 s, which leaves time to settle and
        // fall asleep.
        body.GravityScale = gravityScale;
        world.Step(300);
        Assert.False(body.Body!.Awake, "resting, it should sleep");

        // The downward part stays as it was, so it is the change itself that has to wake the ball,
        // within a single step.
        world.Runtime.Physics.Gravity = new Vector2(3f, -9.81f);
        world.Step();
        Assert.True(body.Body.Awake);
    }

    [Fact]
    public void A_trigger_hears_a_ball_pass_through_it_without_slowing_it()
    {
        var trail = new List<string>();
        using var world = new TestWorld();
        SceneObject ball = null!;
        SceneObject zone = null!;
        world.Start(scene =>
        {
            (ball, _, _) = BallOverFloor(world, trail, height: 6f);
            zone = world.Object("Zone");
            // With radii 1 and 0.5 the two overlap while the ball's centre is between y 4.5 and
            // 1.5, which the fall from 6 enters well before the loop ends.
            zone.Transform.Position = new Vector2(0, 3);
            zone.AddComponent(new CircleCollider2D { Radius = 1f, IsTrigger = true });
            zone.AddComponent(new Recorder { Trail = trail, Hooks = ["contact"] });
        });
        // A second world with the same ball and floor but no trigger serves as the measure. Its
        // trail is a list nobody reads.
        var free = new TestWorld();
        SceneObject freeBall = null!;
        free.Start(scene => (freeBall, _, _) = BallOverFloor(free, [], height: 6f));

        // Until it reaches the floor, the ball falls exactly as one with no trigger in its way.
        for (var i = 0; i < 55; i++)
        {
            world.Step();
            free.Step();
        }
        // After 55 steps the ball has fallen about 4.2, to y 1.8, below the lowest point of the
        // trigger at y 2. It would need about 62 steps to reach the floor, so no floor contact can
        // be in the trail yet. Raising the step count would break the list expected below.
        Assert.True(ball.Transform.Position.Y < 2f, "the ball passed the trigger");
        Assert.Equal(freeBall.Transform.Position.Y, ball.Transform.Position.Y, 3);
        Assert.Equal(["Ball:contact", "Zone:contact"], trail.Order());
        free.Dispose();
    }

    [Fact]
    public void A_collider_added_before_its_body_still_falls_with_it()
    {
        using var world = new TestWorld();
        // Starts an empty scene and steps it, so the object below is added to a world that is
        // already running.
        world.Start(_ => { });
        world.Step();
        // Outside a scene build each component's hooks run as it is added.
        var obj = world.Object("Late");
        obj.Transform.Position = new Vector2(0, 3);
        // At this moment the object has no body, so the collider begins without one and has to
        // join the body added on the next line. If it did not, the fall checked below could fail.
        obj.AddComponent(new CircleCollider2D());
        var body = obj.AddComponent<Rigidbody2D>();
        world.Step(30);

        Assert.True(obj.Transform.Position.Y < 2f, $"still at {obj.Transform.Position}");
        Assert.True(body.Velocity.Y < -1f);
    }

    [Fact]
    public void A_disabled_collider_gets_no_contacts_and_no_taps()
    {
        var trail = new List<string>();
        using var world = new TestWorld();
        SceneObject ball = null!;
        var missed = new MissedTaps();
        world.Start(scene =>
        {
            // The camera is needed to turn the ball's position into the screen point that is
            // tapped.
            world.Object("Camera").AddComponent<Camera>();
            world.Object("Background").AddComponent(missed);
            (ball, _, _) = BallOverFloor(world, trail, height: 1.5f);
            ball.GetComponent<Recorder>()!.Hooks = ["contact", "tap"];
        });
        // One step with the collider on, so that switching it off acts on a collider already in
        // use. From y 1.5 the ball cannot reach the floor this early.
        world.Step();
        ball.GetComponent<CircleCollider2D>()!.Enabled = false;
        world.Step(60);
        Assert.Empty(trail);
        Assert.True(ball.Transform.Position.Y < 0, "it falls through the floor");

        // Brings the ball back from below the floor for the tap. As a kinematic body it is no
        // longer pulled by gravity away from the point being aimed at.
        ball.Transform.Position = new Vector2(0, 3);
        ball.GetComponent<Rigidbody2D>()!.Kind = BodyKind.Kinematic;
        world.Step();
        var p = world.Runtime.MainCamera!.WorldToScreen(ball.Transform.Position);
        // The press is handled in the following step, not in this call.
        world.Runtime.Input.PointerPressed(p.X, p.Y);
        world.Step();
        Assert.Empty(trail);
        // Shows that the tap was delivered and found no taker. An empty trail alone would also fit
        // a tap that was lost.
        Assert.Equal(1, missed.Count);
    }

    [Fact]
    public void A_tap_only_collider_takes_taps_where_its_object_is_and_nothing_touches_it()
    {
        var trail = new List<string>();
        using var world = new TestWorld();
        SceneObject ball = null!;
        SceneObject target = null!;
        world.Start(scene =>
        {
            world.Object("Camera").AddComponent<Camera>();
            (ball, _, _) = BallOverFloor(world, trail, height: 3f);
            // Right under the falling ball, and moved by code before the first step.
            target = world.Object("Target");
            target.AddComponent(new CircleCollider2D { Radius = 1f, TapOnly = true });
            target.AddComponent(new Recorder { Trail = trail, Hooks = ["contact", "tap"] });
        });
        target.Transform.Position = new Vector2(0, 1.5f);
        world.Step(60);

        // The ball fell through it onto the floor: only the floor was touched.
        Assert.Equal(["Ball:contact", "Floor:contact"], trail.Order());
        Assert.True(ball.Transform.Position.Y < 1, "it fell past the tap area");
        // Drops the contact entries so that the last check sees the tap alone.
        trail.Clear();
        target.Transform.Position = new Vector2(3, 2);
        // Half a unit beside the target's new centre and inside its radius of 1, but far from its
        // former place at x 0. The tap lands only if the area moved with the object.
        var p = world.Runtime.MainCamera!.WorldToScreen(new Vector2(3.5f, 2));
        world.Runtime.Input.PointerPressed(p.X, p.Y);
        world.Step();
        Assert.Equal(["Target:tap"], trail);
    }

    /// <summary>
    /// The moment of destruction and its victim. The first two are done by the test between steps,
    /// the last two from inside a contact handler, while contacts are being delivered.
    /// </summary>
    public enum DestroyWhen { Falling, Resting, InItsContactHandler, FloorInContactHandler }

    [Theory]
    [InlineData(DestroyWhen.Falling)]
    [InlineData(DestroyWhen.Resting)]
    [InlineData(DestroyWhen.InItsContactHandler)]
    [InlineData(DestroyWhen.FloorInContactHandler)]
    public void Destroying_a_body_mid_run_is_safe(DestroyWhen when)
    {
        var trail = new List<string>();
        using var world = new TestWorld();
        SceneObject ball = null!, floor = null!;
        world.Start(scene =>
        {
            (ball, _, floor) = BallOverFloor(world, trail);
            ball.GetComponent<Recorder>()!.Then = (r, hook) =>
            {
                if (hook != "contact") return;
                if (when == DestroyWhen.InItsContactHandler) r.Runtime.Destroy(r.SceneObject);
                if (when == DestroyWhen.FloorInContactHandler) r.Runtime.Destroy(floor);
            };
        });
        // After 10 steps the ball has fallen only about 0.15 and is still in the air; 120 steps
        // are well past the landing at about step 41, so the handler cases have fired by then.
        world.Step(when == DestroyWhen.Falling ? 10 : 120);
        if (when is DestroyWhen.Falling or DestroyWhen.Resting) world.Runtime.Destroy(ball);
        // Gives anything left behind by the destroyed object a second in which to show up as an
        // error.
        world.Step(60);

        Assert.Empty(world.Errors);
        var gone = when == DestroyWhen.FloorInContactHandler ? floor : ball;
        Assert.True(gone.IsDestroyed);
        // The scene had two objects, ball and floor, and one of them is gone.
        Assert.Equal(1, world.Runtime.ObjectCount);
        // The world still runs: a new ball falls.
        var again = world.Object("Again");
        // Set at x 2, apart from the first ball's path at x 0. In 20 steps it falls about 0.57, to
        // y 4.43.
        again.Transform.Position = new Vector2(2, 5);
        again.AddComponent<Rigidbody2D>();
        again.AddComponent(new CircleCollider2D());
        world.Step(20);
        Assert.True(again.Transform.Position.Y < 4.5f);
    }

    /// <summary>
    /// Counts the taps that no collider took, which lets a test tell a missed tap from one that
    /// never arrived.
    /// </summary>
    private sealed class MissedTaps : Component, IMissedTapReceiver
    {
        public int Count { get; private set; }
        public void OnMissedTap(Tap tap) => Count++;
    }

    /// <summary>
    /// What changes while both colliders are off. Plain has no case in the switch below, so the
    /// ball should return to its usual height.
    /// </summary>
    public enum OffAndOn { Plain, ScaledWhileOff, RadiusChangedWhileOff, FloorMovedWhileOff }

    /// <summary>
    /// A collider switched off and on again (a pooled ball launched anew keeps its fixture; a floor
    /// keeps its own body, parked) collides exactly as a new one at its current size and place.
    /// </summary>
    [Theory]
    [InlineData(OffAndOn.Plain, FloorTop + Radius)]
    [InlineData(OffAndOn.ScaledWhileOff, FloorTop + 2 * Radius)]
    [InlineData(OffAndOn.RadiusChangedWhileOff, FloorTop + 1f)]
    [InlineData(OffAndOn.FloorMovedWhileOff, FloorTop - 2f + Radius)]
    public void A_collider_switched_off_and_on_collides_at_its_current_size_and_place(OffAndOn how, float restY)
    {
        using var world = new TestWorld();
        SceneObject ball = null!, floor = null!;
        world.Start(scene => { (ball, _, floor) = BallOverFloor(world, []); });
        world.Step(150);
        Assert.InRange(ball.Transform.Position.Y, FloorTop + Radius - 0.05f, FloorTop + Radius + 0.05f);

        var circle = ball.GetComponent<CircleCollider2D>()!;
        var box = floor.GetComponent<BoxCollider2D>()!;
        // Lifted clear of the floor first, so that a ball or radius twice as large does not
        // overlap it when the colliders come back.
        ball.Transform.Position = new Vector2(0, 3f);
        circle.Enabled = false;
        box.Enabled = false;
        switch (how)
        {
            case OffAndOn.ScaledWhileOff: ball.Transform.LocalScale = new Vector2(2, 2); break;
            case OffAndOn.RadiusChangedWhileOff: circle.Radius = 1f; break;
            case OffAndOn.FloorMovedWhileOff: floor.Transform.Position = new Vector2(0, -2f); break;
        }
        // No step runs between off and on, so the new size or place has to be picked up by
        // switching on or in the steps after it.
        circle.Enabled = true;
        box.Enabled = true;
        // The longest fall, from 3 to -1.25 with the floor moved, takes under a second of these
        // four, which leaves time to settle.
        world.Step(240);

        Assert.InRange(ball.Transform.Position.Y, restY - 0.05f, restY + 0.05f);
        Assert.Empty(world.Errors);
    }
}
