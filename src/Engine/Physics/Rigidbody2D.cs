using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine;

public enum BodyKind { Dynamic, Static, Kinematic }

[Flags]
public enum BodyConstraints { None = 0, FreezePositionX = 1, FreezePositionY = 2, FreezeRotation = 4, FreezePosition = FreezePositionX | FreezePositionY, FreezeAll = FreezePosition | FreezeRotation }

/// <summary>
/// A rigid body: gives its object's colliders mass, velocity and gravity.
/// A dynamic body that has moved slower than <see cref="PhysicsWorld.RestSpeed"/> for
/// <see cref="PhysicsWorld.RestSeconds"/> rests: the physics world holds it as a static shape, so a
/// heap of resting bubbles costs nothing while one of them is pushed about. It wakes, as it was,
/// when code moves it, gives it a velocity or a force, changes the gravity, a body moving faster
/// than <see cref="PhysicsWorld.WakeSpeed"/> touches it, or a shape beside it moves or goes.
/// <see cref="Kind"/> stays what the game set.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private BodyKind _kind = BodyKind.Dynamic;
    private BodyConstraints _constraints;
    private Vector2 _pendingVelocity;
    private bool _hasPendingVelocity;
    private float _gravityScale = 1f;

    internal Body? Body { get; private set; }

    public BodyKind Kind
    {
        get => _kind;
        set
        {
            _kind = value;
            if (Body is null) return;
            if (Resting) { Resting = false; Runtime.Physics.RestingCount--; }
            Body.BodyType = ToAether(value);
        }
    }

    /// <summary>True while the body rests (see the class summary); the physics world holds it as static.</summary>
    public bool Resting { get; private set; }

    // Seconds the body has moved slower than the rest speed.
    private float _stillFor;
    // Where the body was before its last step, for drawing it between its last two steps.
    private AVec _fromPosition;
    private float _fromRotation;
    private bool _presented;

    /// <summary>The world's step count when the body last began or ended a rest (its contacts are made again then).</summary>
    internal long RetypedAtStep { get; private set; } = -10;

    private float _mass = 1f;
    private float _linearDamping;
    private float _angularDamping = 0.05f;

    public float Mass
    {
        get => _mass;
        set { _mass = value; if (Body is not null) { Wake(); ApplyMass(); } }
    }

    public float LinearDamping
    {
        get => _linearDamping;
        set { _linearDamping = value; if (Body is not null) Body.LinearDamping = value; }
    }

    public float AngularDamping
    {
        get => _angularDamping;
        set { _angularDamping = value; if (Body is not null) Body.AngularDamping = value; }
    }

    /// <summary>Our mass is per body: spread it as density over the body's shapes.</summary>
    internal void ApplyMass()
    {
        var body = Body!;
        if (body.BodyType != BodyType.Dynamic) return;
        body.ResetMassData();
        if (body.Mass > 0 && _mass > 0 && body.FixtureList.Count > 0)
        {
            var ratio = _mass / body.Mass;
            foreach (var f in body.FixtureList) f.Shape.Density *= ratio;
            body.ResetMassData();
        }
    }

    /// <summary>How strongly global gravity pulls this body (0 floats freely).</summary>
    public float GravityScale
    {
        get => _gravityScale;
        set { _gravityScale = value; if (Body is not null) Body.IgnoreGravity = value == 0; }
    }

    public BodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (Body is null) return;
            Body.FixedRotation = (value & BodyConstraints.FreezeRotation) != 0;
            if ((value & BodyConstraints.FreezePosition) != 0) Body.LinearVelocity = ZeroFrozen(Body.LinearVelocity);
        }
    }

    public Vector2 Velocity
    {
        get => Body is null ? _pendingVelocity : new Vector2(Body.LinearVelocity.X, Body.LinearVelocity.Y);
        set
        {
            if (Body is null) { _pendingVelocity = value; _hasPendingVelocity = true; }
            else { Wake(); Body.LinearVelocity = new AVec(value.X, value.Y); }
        }
    }

    /// <summary>Adds a force (newtons, world axes) that acts during the next physics step.</summary>
    public void AddForce(Vector2 force)
    {
        var body = EnsureBody();
        Wake();
        body.Awake = true;
        body.ApplyForce(new AVec(force.X, force.Y));
    }

    protected override void OnEnabled()
    {
        Runtime.Physics.Register(this);
        if (Body is not null) { Body.Enabled = true; return; }
        // A collider enabled before this body sits on a static body of its own: move it onto ours.
        // (Colliders not yet enabled find this body when they are.)
        foreach (var c in SceneObject.ComponentList)
            if (c is Collider2D { EnabledHookState: true } collider) collider.Rebuild();
    }

    protected override void OnDisabled()
    {
        Runtime.Physics.Unregister(this);
        if (Body is null) return;
        Wake();
        WakeNeighbours();
        Body.Enabled = false;
    }

    protected override void OnDestroyed()
    {
        if (Body is not null)
        {
            WakeNeighbours();
            if (Resting) { Resting = false; Runtime.Physics.RestingCount--; }
            Runtime.Physics.World.Remove(Body);
        }
        Body = null;
    }

    private void WakeNeighbours()
    {
        if (Body is null || Body.World is null || !Body.Enabled) return;
        var fixtures = Body.FixtureList;
        for (var i = 0; i < fixtures.Count; i++) Runtime.Physics.WakeAround(fixtures[i]);
    }

    /// <summary>Ends a rest: the body is dynamic again, awake, where it rested.</summary>
    internal void Wake()
    {
        if (!Resting || Body is null) return;
        Resting = false;
        Runtime.Physics.RestingCount--;
        _stillFor = 0;
        RetypedAtStep = Runtime.Physics.StepCount;
        Body.BodyType = ToAether(_kind);
        Runtime.Physics.ContactsChanged();
        Body.Awake = true;
        _fromPosition = Body.Position;
        _fromRotation = Body.Rotation;
    }

    private void Rest()
    {
        var body = Body!;
        Resting = true;
        Runtime.Physics.RestingCount++;
        RetypedAtStep = Runtime.Physics.StepCount;
        body.BodyType = BodyType.Static;
        // Held as a static shape, it is also out of every island: asleep, as far as the world goes.
        body.Awake = false;
        _fromPosition = body.Position;
        _fromRotation = body.Rotation;
        Runtime.Physics.ContactsChanged();
    }

    internal Body EnsureBody()
    {
        if (Body is not null) return Body;
        var p = Transform.Position;
        var body = Runtime.Physics.CreateBody(p, Transform.Rotation, ToAether(_kind));
        body.Tag = this;
        body.LinearDamping = LinearDamping;
        body.AngularDamping = AngularDamping;
        body.IgnoreGravity = _gravityScale == 0;
        body.FixedRotation = (_constraints & BodyConstraints.FreezeRotation) != 0;
        body.Enabled = IsActiveAndEnabled || !Created;
        if (_hasPendingVelocity) body.LinearVelocity = new AVec(_pendingVelocity.X, _pendingVelocity.Y);
        Body = body;
        _fromPosition = body.Position;
        _fromRotation = body.Rotation;
        LastVersion = Transform.Version;
        return body;
    }

    internal int LastVersion;

    internal void BeforeStep()
    {
        if (Body is null || Resting || !Body.Enabled) return;
        _fromPosition = Body.Position;
        _fromRotation = Body.Rotation;
        // What it is about to move into must give way in this step, as any body would.
        if (Body.Awake && Body.BodyType != BodyType.Static) Runtime.Physics.WakeInTheWayOf(Body, Body.LinearVelocity * PhysicsWorld.FixedStep);
    }

    /// <summary>Restarts drawing between steps at where the body is now (code moved it).</summary>
    internal void Teleported()
    {
        if (Body is null) return;
        Wake();
        _fromPosition = Body.Position;
        _fromRotation = Body.Rotation;
    }

    internal void AfterStep(float step)
    {
        if (Body is null || !Body.Enabled || Resting) return;
        if ((_constraints & BodyConstraints.FreezePosition) != 0)
        {
            Body.LinearVelocity = ZeroFrozen(Body.LinearVelocity);
            var t = Transform.Position;
            var bp = Body.Position;
            var x = (_constraints & BodyConstraints.FreezePositionX) != 0 ? t.X : bp.X;
            var y = (_constraints & BodyConstraints.FreezePositionY) != 0 ? t.Y : bp.Y;
            Body.Position = new AVec(x, y);
        }
        // Only while awake: a force wakes a body, and one that has come to rest must be let sleep (a
        // change of gravity wakes every body anyway), or a thousand resting bubbles cost as much as moving ones.
        if (_gravityScale != 1 && _gravityScale != 0 && _kind == BodyKind.Dynamic && Body.Awake)
        {
            // Aether has no per-body scale: add the difference as a force for the next step.
            var g = Runtime.Physics.World.Gravity;
            Body.ApplyForce(g * (Body.Mass * (_gravityScale - 1)));
        }
        _presented = false;
        if (_kind != BodyKind.Dynamic || Body.BodyType != BodyType.Dynamic || !Runtime.Physics.RestingBodies) { _stillFor = 0; return; }
        // Asleep in its island is still too: an island woken every so often by a neighbour (the
        // creature brushing past) rests as soon as it wakes, instead of starting to count again.
        if (!Body.Awake) { _stillFor += step; return; }
        // Pushed out of an overlap (a floor moved up under it), a body moves with no velocity to speak of.
        Runtime.Physics.WakeInTheWayOf(Body, Body.Position - _fromPosition);
        if (Body.LinearVelocity.LengthSquared() < PhysicsWorld.RestSpeed * PhysicsWorld.RestSpeed
            && MathF.Abs(Body.AngularVelocity) < PhysicsWorld.RestSpeed)
        {
            _stillFor += step;
            if (_stillFor < PhysicsWorld.RestSeconds) return;
            if (HeldUp()) Rest();
            // Still but balanced on a point (a bubble on top of another, a column): it stays awake, as
            // it would fall the moment anything stirs; asked again in a while.
            else _stillFor = PhysicsWorld.RestSeconds / 2;
        }
        else _stillFor = 0;
    }

    /// <summary>
    /// Whether what the body touches holds it against its gravity for good: a flat shape under it,
    /// or shapes under it on both sides. A ball on the very top of another one is balanced, not
    /// held: it must not rest, or a tower that would have toppled stands for ever.
    /// </summary>
    private bool HeldUp()
    {
        var body = Body!;
        var g = Runtime.Physics.World.Gravity * _gravityScale;
        var pull = g.Length();
        if (pull < 1e-4f) return true;
        var up = -g / pull;
        bool left = false, right = false;
        for (var edge = body.ContactList; edge is not null; edge = edge.Next)
        {
            var c = edge.Contact;
            if (!c.IsTouching || !c.Enabled) continue;
            var mine = c.FixtureA.Body == body;
            var other = mine ? c.FixtureB : c.FixtureA;
            if (other.IsSensor || other.Tag is Collider2D { IsTrigger: true }) continue;
            c.GetWorldManifold(out var normal, out _);
            // The manifold's normal points from A to B: turn it to point from the other shape to this body.
            var n = mine ? -normal : normal;
            var along = n.X * up.X + n.Y * up.Y;
            if (along < 0.1f) continue;
            var side = up.X * n.Y - up.Y * n.X;
            var round = other.Shape is nkast.Aether.Physics2D.Collision.Shapes.CircleShape;
            if (!round && MathF.Abs(side) < 0.05f) return true;
            if (side > 0.02f) left = true;
            else if (side < -0.02f) right = true;
        }
        return left && right;
    }

    /// <summary>Places the object between the body's last two steps (<paramref name="blend"/> 1: at the last).</summary>
    internal void Present(float blend)
    {
        if (Body is null || !Body.Enabled) return;
        // A resting body stands still: placed once, where it came to rest.
        if (Resting && _presented) return;
        _presented = Resting;
        var at = Body.Position;
        var angle = Body.Rotation;
        if (blend < 1f && !Resting)
        {
            at = _fromPosition + (at - _fromPosition) * blend;
            angle = _fromRotation + (angle - _fromRotation) * blend;
        }
        Transform.SetFromPhysics(new Vector2(at.X, at.Y), angle * 180f / MathF.PI);
        LastVersion = Transform.Version;
    }

    private AVec ZeroFrozen(AVec v) => new(
        (_constraints & BodyConstraints.FreezePositionX) != 0 ? 0 : v.X,
        (_constraints & BodyConstraints.FreezePositionY) != 0 ? 0 : v.Y);

    private static BodyType ToAether(BodyKind k) => k switch
    {
        BodyKind.Static => BodyType.Static,
        BodyKind.Kinematic => BodyType.Kinematic,
        _ => BodyType.Dynamic,
    };
}
