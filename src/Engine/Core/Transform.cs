using System.Numerics;

namespace Engine;

/// <summary>
/// Where a scene object stands. Positions are world units, y up. A child's world position is its
/// parent's world position plus its local position scaled by the parent's world scale; rotation
/// adds up along the chain (scale does not rotate children: nothing in the game needs that).
/// </summary>
public sealed class Transform
{
    private Vector2 _localPosition;
    private Vector2 _localScale = Vector2.One;
    private float _localRotation; // degrees, counter-clockwise

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    /// <summary>Bumped whenever code moves or turns the object; physics uses it to teleport bodies.</summary>
    internal int Version { get; private set; }

    private Transform? ParentTransform => SceneObject.Parent?.Transform;

    public Vector2 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Version++; }
    }

    public Vector2 LocalScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    /// <summary>Local rotation in degrees, counter-clockwise.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; Version++; }
    }

    public Vector2 Position
    {
        get
        {
            var p = ParentTransform;
            return p is null ? _localPosition : p.Position + _localPosition * p.LossyScale;
        }
        set
        {
            var p = ParentTransform;
            if (p is null) { LocalPosition = value; return; }
            var s = p.LossyScale;
            LocalPosition = new Vector2(s.X == 0 ? 0 : (value.X - p.Position.X) / s.X, s.Y == 0 ? 0 : (value.Y - p.Position.Y) / s.Y);
        }
    }

    /// <summary>World scale: the product of the local scales up the chain.</summary>
    public Vector2 LossyScale
    {
        get
        {
            var p = ParentTransform;
            return p is null ? _localScale : p.LossyScale * _localScale;
        }
    }

    /// <summary>World rotation in degrees.</summary>
    public float Rotation
    {
        get
        {
            var p = ParentTransform;
            return p is null ? _localRotation : p.Rotation + _localRotation;
        }
        set
        {
            var p = ParentTransform;
            LocalRotation = p is null ? value : value - p.Rotation;
        }
    }

    /// <summary>The object's up direction (unit vector); setting it turns the object.</summary>
    public Vector2 Up
    {
        get
        {
            var r = Rotation * MathF.PI / 180f;
            return new Vector2(-MathF.Sin(r), MathF.Cos(r));
        }
        set
        {
            if (value == Vector2.Zero) return;
            Rotation = MathF.Atan2(-value.X, value.Y) * 180f / MathF.PI;
        }
    }

    /// <summary>Written by physics after a step: does not count as a move by code.</summary>
    internal void SetFromPhysics(Vector2 worldPosition, float worldRotationDegrees)
    {
        var v = Version;
        Position = worldPosition;
        Rotation = worldRotationDegrees;
        Version = v;
    }
}
