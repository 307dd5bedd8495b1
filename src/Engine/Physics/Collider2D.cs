using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine;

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
            Runtime.Physics.WakeAround(_fixture);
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
        _rigidbody?.Wake();
        body.SetTransform(body.Position, body.Rotation);
        body.Awake = true;
        Runtime.Physics.WakeAround(fixture);
        return true;
    }

    private long _movedAtStep = -10;

    /// <summary>A collider of its own moved by code within the last two steps (a contact it begins then is a new touch).</summary>
    internal bool MovedRecently => _ownStaticBody is not null && Runtime.Physics.StepCount - _movedAtStep <= 2;

    internal void SyncToBody()
    {
        // A shape is built at its object's scale: a scale animation (a creature shrinking, growing)
        // resizes a circle in place, and rebuilds any other shape.
        if (_fixture is not null && Transform.LossyScale != _builtScale && !ResizeInPlace()) Rebuild();
        if (_rigidbody is not null)
        {
            if (_rigidbody.Body is not { } body || Transform.Version == _rigidbody.LastVersion) return;
            var p = Transform.Position;
            _rigidbody.Wake();
            body.SetTransform(new AVec(p.X, p.Y), Transform.Rotation * MathF.PI / 180f);
            body.Awake = true;
            _rigidbody.Teleported();
            _rigidbody.LastVersion = Transform.Version;
            Runtime.Physics.WakeAround(_fixture);
            return;
        }
        if (_ownStaticBody is not { } own) return;
        // Compare where the object is, not its own transform's version: a parent moved by code
        // (or by an animation) moves this collider without touching its transform.
        var at = Transform.Position;
        var angle = Transform.Rotation * MathF.PI / 180f;
        if (own.Position.X == at.X && own.Position.Y == at.Y && own.Rotation == angle) return;
        own.SetTransform(new AVec(at.X, at.Y), angle);
        _movedAtStep = Runtime.Physics.StepCount;
        // Bodies asleep on it would otherwise hang where it was; resting ones it now reaches wake too.
        for (var edge = own.ContactList; edge is not null; edge = edge.Next) edge.Other.Awake = true;
        Runtime.Physics.WakeAround(_fixture);
    }

    private void RemoveFixture()
    {
        if (_fixture is not null)
        {
            // What rested on or against it must not hang where it was.
            if (SceneObjectOrNull is not null) Runtime.Physics.WakeAround(_fixture);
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
