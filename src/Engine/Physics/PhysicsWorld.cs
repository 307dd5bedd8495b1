using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine;

public enum BodyKind { Dynamic, Static, Kinematic }

[Flags]
public enum BodyConstraints { None = 0, FreezePositionX = 1, FreezePositionY = 2, FreezeRotation = 4, FreezePosition = FreezePositionX | FreezePositionY, FreezeAll = FreezePosition | FreezeRotation }

/// <summary>
/// The 2D physics world (Aether, a Box2D-family engine). One world unit is one metre. Bodies and
/// colliders are components; the world steps once per frame with the engine's frame time, and
/// collision-begin notifications are delivered after the step, when the world is unlocked.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly Runtime _runtime;
    private readonly List<Collider2D> _colliders = [];
    private readonly List<Rigidbody2D> _bodies = [];
    private readonly List<(Collider2D A, Collider2D B)> _begun = [];
    private readonly List<(Collider2D A, Collider2D B)> _deliver = [];

    static PhysicsWorld()
    {
        // No body asks for continuous collision (see CreateBody), so the time-of-impact pass would
        // only walk every body and contact each step to find nothing: it is left out altogether.
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
    }

    internal PhysicsWorld(Runtime runtime)
    {
        _runtime = runtime;
        World = new World(new AVec(0, -9.81f));
        World.ContactManager.BeginContact = OnBeginContact;
        World.ContactManager.PreSolve = OnPreSolve;
    }

    internal World World { get; }

    /// <summary>
    /// Every body the engine makes. Continuous collision is off: Aether allocates on each
    /// time-of-impact query (a new vertex list per shape), which would put garbage on every frame
    /// a body nears the floor. Nothing in the game moves fast enough to pass through a wall in one
    /// step (Aether caps a step at 2 units; walls and bodies are thicker than the few tenths a
    /// bubble moves per frame).
    /// </summary>
    internal Body CreateBody(Vector2 position, float rotationDegrees, BodyType type)
    {
        var body = World.CreateBody(new AVec(position.X, position.Y), rotationDegrees * MathF.PI / 180f, type);
        body.IgnoreCCD = true;
        return body;
    }

    /// <summary>Global gravity in units per second squared; may change every frame.</summary>
    public Vector2 Gravity
    {
        get => new(World.Gravity.X, World.Gravity.Y);
        set
        {
            var g = new AVec(value.X, value.Y);
            if (g == World.Gravity) return;
            World.Gravity = g;
            // A sleeping body ignores gravity: wake them all, or bubbles resting at a wall stay stuck when the tilt changes.
            foreach (var b in _bodies)
                if (b.Body is { Enabled: true } body) body.Awake = true;
        }
    }

    internal void Register(Collider2D c) { if (!_colliders.Contains(c)) _colliders.Add(c); }
    internal void Unregister(Collider2D c) => _colliders.Remove(c);
    internal void Register(Rigidbody2D b) { if (!_bodies.Contains(b)) _bodies.Add(b); }
    internal void Unregister(Rigidbody2D b) => _bodies.Remove(b);

    private bool OnBeginContact(Contact contact)
    {
        // The world is locked here: only record the pair.
        if (contact.FixtureA.Tag is Collider2D a && contact.FixtureB.Tag is Collider2D b) _begun.Add((a, b));
        return true;
    }

    /// <summary>
    /// A trigger touches without pushing: its contact is switched off for the step, after Aether has
    /// found it touching. (Aether's own sensors test their overlap with a fresh vertex array per
    /// contact per step, which would put garbage on every frame a bubble lies in a trigger.)
    /// </summary>
    private static void OnPreSolve(Contact contact, ref nkast.Aether.Physics2D.Collision.Manifold oldManifold)
    {
        if (contact.FixtureA.Tag is Collider2D { IsTrigger: true } || contact.FixtureB.Tag is Collider2D { IsTrigger: true })
            contact.Enabled = false;
    }

    internal void Step(float dt)
    {
        // Code that moved an object since the last step moves its body too.
        foreach (var c in _colliders) c.SyncToBody();
        if (dt > 0)
        {
            World.Step(dt);
            foreach (var b in _bodies) b.AfterStep();
        }
        if (_begun.Count == 0) return;
        _deliver.Clear();
        _deliver.AddRange(_begun);
        _begun.Clear();
        foreach (var (a, b) in _deliver)
        {
            Deliver(a, b.SceneObject);
            Deliver(b, a.SceneObject);
        }
        _deliver.Clear();
    }

    private static void Deliver(Collider2D to, SceneObject other)
    {
        var obj = to.SceneObject;
        if (obj.IsDestroyed || other.IsDestroyed || !obj.ActiveInHierarchy) return;
        // Walk by index: a handler may add or remove components.
        var list = obj.ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            var comp = list[i];
            if (!comp.IsActiveAndEnabled) continue;
            try { comp.InvokeContactBegin(other); }
            catch (Exception e) { Log.Error($"{comp.GetType().Name}.OnContactBegin on '{obj.Name}' failed: {e}"); }
        }
    }

    /// <summary>The colliders under a world point, topmost first (higher sort order, then newer).</summary>
    public void CollidersAt(Vector2 point, List<Collider2D> into)
    {
        into.Clear();
        foreach (var c in _colliders)
            if (c.IsActiveAndEnabled && c.ContainsPoint(point)) into.Add(c);
        into.Sort(static (x, y) =>
        {
            var bySort = y.SortKey.CompareTo(x.SortKey);
            return bySort != 0 ? bySort : y.SceneObject.Id.CompareTo(x.SceneObject.Id);
        });
    }
}

/// <summary>A rigid body: gives its object's colliders mass, velocity and gravity.</summary>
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
        set { _kind = value; if (Body is not null) Body.BodyType = ToAether(value); }
    }

    private float _mass = 1f;
    private float _linearDamping;
    private float _angularDamping = 0.05f;

    public float Mass
    {
        get => _mass;
        set { _mass = value; if (Body is not null) ApplyMass(); }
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
            else Body.LinearVelocity = new AVec(value.X, value.Y);
        }
    }

    /// <summary>Adds a force (newtons, world axes) that acts during the next physics step.</summary>
    public void AddForce(Vector2 force)
    {
        var body = EnsureBody();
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
        if (Body is not null) Body.Enabled = false;
    }

    protected override void OnDestroyed()
    {
        if (Body is not null) Runtime.Physics.World.Remove(Body);
        Body = null;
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
        LastVersion = Transform.Version;
        return body;
    }

    internal int LastVersion;

    internal void AfterStep()
    {
        if (Body is null || !Body.Enabled) return;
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
        Transform.SetFromPhysics(new Vector2(Body.Position.X, Body.Position.Y), Body.Rotation * 180f / MathF.PI);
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

/// <summary>A collider shape on an object; it joins its object's rigid body, or a static body of its own.</summary>
public abstract class Collider2D : Component
{
    private Fixture? _fixture;
    private Body? _ownStaticBody;
    private Rigidbody2D? _rigidbody;
    private Vector2 _offset;
    private bool _isTrigger;

    /// <summary>Offset of the shape from the object's position, in world units at scale 1.</summary>
    public Vector2 Offset { get => _offset; set { _offset = value; Rebuild(); } }
    /// <summary>Triggers report contacts but do not push.</summary>
    public bool IsTrigger { get => _isTrigger; set { _isTrigger = value; if (_fixture?.Body is { } b) b.Awake = true; } }

    /// <summary>
    /// The shape only answers taps: it never joins the physics world, so it neither pushes nor
    /// reports contacts, and costs nothing while bodies pass through it (a swimming fish, a shell
    /// that bubbles rest on). Set it before the collider is enabled.
    /// </summary>
    public bool TapOnly { get; init; }
    public float Density { get; set; } = 1f;
    public float Friction { get; set; } = 0.2f;
    public float Restitution { get; set; } = 0.3f;

    /// <summary>Taps pick the collider with the highest key first: the object's sprite sort order.</summary>
    internal int SortKey => SceneObject.GetComponent<SpriteRenderer>()?.SortOrder ?? 0;

    internal abstract nkast.Aether.Physics2D.Collision.Shapes.Shape CreateShape(Vector2 scale);
    internal abstract bool ContainsPointLocal(Vector2 local, Vector2 scale);

    internal bool ContainsPoint(Vector2 world)
    {
        var local = world - Transform.Position;
        var r = -Transform.Rotation * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(r);
        local = new Vector2(local.X * cos - local.Y * sin, local.X * sin + local.Y * cos) - _offset * Transform.LossyScale;
        return ContainsPointLocal(local, Transform.LossyScale);
    }

    protected override void OnEnabled()
    {
        Runtime.Physics.Register(this);
        if (!Reattach()) Rebuild();
    }

    protected override void OnDisabled()
    {
        Runtime.Physics.Unregister(this);
        Detach();
    }

    protected override void OnDestroyed()
    {
        _kept = null;
        _keptOn = null;
        RemoveFixture();
    }

    // A collider switched off on a rigid body keeps its fixture, and puts the same one back when
    // switched on again (a pooled bubble launched anew), so that it makes no new shape or fixture.
    private Fixture? _kept;
    private Body? _keptOn;

    private void Detach()
    {
        if (_fixture is { Body: { } body } fixture && _rigidbody is not null && _ownStaticBody is null)
        {
            RemoveFixture();
            _kept = fixture;
            _keptOn = body;
            return;
        }
        if (_fixture is not null && _ownStaticBody is { World: not null } own)
        {
            // A collider of its own (a wall that comes and goes) parks its body out of the world's contacts.
            own.Enabled = false;
            _parked = true;
            return;
        }
        RemoveFixture();
    }

    private bool _parked;

    private bool Reattach()
    {
        if (_parked)
        {
            _parked = false;
            if (_fixture is { } f && _ownStaticBody is { World: not null } own && !TapOnly
                && SceneObjectOrNull is not null && IsActiveAndEnabled && SceneObject.GetComponent<Rigidbody2D>() is null)
            {
                var s = Transform.LossyScale;
                if (s == _builtScale || Resize(f.Shape, s))
                {
                    _builtScale = s;
                    f.Friction = Friction;
                    f.Restitution = Restitution;
                    var at = Transform.Position;
                    own.SetTransform(new AVec(at.X, at.Y), Transform.Rotation * MathF.PI / 180f);
                    own.Enabled = true;
                    return true;
                }
            }
            RemoveFixture();
            return false;
        }
        var fixture = _kept;
        var keptOn = _keptOn;
        _kept = null;
        _keptOn = null;
        if (fixture is null || keptOn is null || TapOnly || _fixture is not null) return false;
        if (SceneObjectOrNull is null || !IsActiveAndEnabled) return false;
        if (SceneObject.GetComponent<Rigidbody2D>() is not { } rb || rb != _rigidbody) return false;
        var body = rb.EnsureBody();
        if (body != keptOn || body.World is null) return false;
        var scale = Transform.LossyScale;
        if (!Resize(fixture.Shape, scale)) return false;
        _builtScale = scale;
        // As built: the collider's density, spread again over the body by its mass below.
        fixture.Shape.Density = Density;
        fixture.Friction = Friction;
        fixture.Restitution = Restitution;
        body.Add(fixture);
        _fixture = fixture;
        rb.ApplyMass();
        return true;
    }

    protected internal void Rebuild()
    {
        if (SceneObjectOrNull is null || !IsActiveAndEnabled)
        {
            // Changed while off: what was kept no longer fits; it is built anew when switched on.
            _kept = null;
            _keptOn = null;
            if (_parked) { _parked = false; RemoveFixture(); }
            return;
        }
        _kept = null;
        _keptOn = null;
        _parked = false;
        RemoveFixture();
        if (TapOnly) return;
        _rigidbody = SceneObject.GetComponent<Rigidbody2D>();
        Body body;
        if (_rigidbody is not null) body = _rigidbody.EnsureBody();
        else
        {
            var p = Transform.Position;
            _ownStaticBody = Runtime.Physics.CreateBody(p, Transform.Rotation, BodyType.Static);
            body = _ownStaticBody;
        }
        _builtScale = Transform.LossyScale;
        var shape = CreateShape(_builtScale);
        _fixture = body.CreateFixture(shape);
        _fixture.Tag = this;
        _fixture.Friction = Friction;
        _fixture.Restitution = Restitution;
        _rigidbody?.ApplyMass();
    }

    private Vector2 _builtScale;

    /// <summary>Fits the existing shape to the object's new scale without making a new one; false when it cannot.</summary>
    private protected virtual bool Resize(nkast.Aether.Physics2D.Collision.Shapes.Shape shape, Vector2 scale) => false;

    private bool ResizeInPlace()
    {
        var fixture = _fixture!;
        var scale = Transform.LossyScale;
        if (!Resize(fixture.Shape, scale)) return false;
        _builtScale = scale;
        var body = fixture.Body;
        _rigidbody?.ApplyMass();
        // Moving the body onto itself refreshes the shape's bounds in the broad phase.
        body.SetTransform(body.Position, body.Rotation);
        body.Awake = true;
        return true;
    }

    internal void SyncToBody()
    {
        // A shape is built at its object's scale: a scale animation (a creature shrinking, growing)
        // resizes a circle in place, and rebuilds any other shape.
        if (_fixture is not null && Transform.LossyScale != _builtScale && !ResizeInPlace()) Rebuild();
        if (_rigidbody is not null)
        {
            if (_rigidbody.Body is not { } body || Transform.Version == _rigidbody.LastVersion) return;
            var p = Transform.Position;
            body.SetTransform(new AVec(p.X, p.Y), Transform.Rotation * MathF.PI / 180f);
            body.Awake = true;
            _rigidbody.LastVersion = Transform.Version;
            return;
        }
        if (_ownStaticBody is not { } own) return;
        // Compare where the object is, not its own transform's version: a parent moved by code
        // (or by an animation) moves this collider without touching its transform.
        var at = Transform.Position;
        var angle = Transform.Rotation * MathF.PI / 180f;
        if (own.Position.X == at.X && own.Position.Y == at.Y && own.Rotation == angle) return;
        own.SetTransform(new AVec(at.X, at.Y), angle);
        // Bodies asleep on it would otherwise hang where it was.
        for (var edge = own.ContactList; edge is not null; edge = edge.Next) edge.Other.Awake = true;
    }

    private void RemoveFixture()
    {
        if (_fixture is not null)
        {
            var body = _fixture.Body;
            if (body is not null && body.World is not null) body.Remove(_fixture);
            _fixture = null;
        }
        if (_ownStaticBody is not null)
        {
            if (_ownStaticBody.World is not null) Runtime.Physics.World.Remove(_ownStaticBody);
            _ownStaticBody = null;
        }
    }
}

public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;
    public float Radius { get => _radius; set { _radius = value; Rebuild(); } }

    internal override nkast.Aether.Physics2D.Collision.Shapes.Shape CreateShape(Vector2 scale)
    {
        var s = MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        return new nkast.Aether.Physics2D.Collision.Shapes.CircleShape(MathF.Max(0.001f, _radius * s), Density)
        { Position = new AVec(Offset.X * scale.X, Offset.Y * scale.Y) };
    }

    private protected override bool Resize(nkast.Aether.Physics2D.Collision.Shapes.Shape shape, Vector2 scale)
    {
        if (shape is not nkast.Aether.Physics2D.Collision.Shapes.CircleShape circle) return false;
        var s = MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        circle.Radius = MathF.Max(0.001f, _radius * s);
        circle.Position = new AVec(Offset.X * scale.X, Offset.Y * scale.Y);
        return true;
    }

    internal override bool ContainsPointLocal(Vector2 local, Vector2 scale)
    {
        var r = _radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        return local.LengthSquared() <= r * r;
    }
}

public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;
    public Vector2 Size { get => _size; set { _size = value; Rebuild(); } }

    internal override nkast.Aether.Physics2D.Collision.Shapes.Shape CreateShape(Vector2 scale)
    {
        var hw = MathF.Max(0.001f, _size.X * MathF.Abs(scale.X) / 2);
        var hh = MathF.Max(0.001f, _size.Y * MathF.Abs(scale.Y) / 2);
        var verts = nkast.Aether.Physics2D.Common.PolygonTools.CreateRectangle(hw, hh, new AVec(Offset.X * scale.X, Offset.Y * scale.Y), 0);
        return new nkast.Aether.Physics2D.Collision.Shapes.PolygonShape(verts, Density);
    }

    internal override bool ContainsPointLocal(Vector2 local, Vector2 scale) =>
        MathF.Abs(local.X) <= _size.X * MathF.Abs(scale.X) / 2 && MathF.Abs(local.Y) <= _size.Y * MathF.Abs(scale.Y) / 2;
}
