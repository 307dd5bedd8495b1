using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine;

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
