#pragma warning disable RS0030 // the step budget is main-thread time, read only when a window sets one
using System.Diagnostics;
using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine;

/// <summary>
/// The 2D physics world (Aether, a Box2D-family engine). One world unit is one metre. Bodies and
/// colliders are components. The world steps in fixed steps of <see cref="FixedStep"/>, as many
/// as the frame's engine time needs (at most <see cref="MaxStepsPerFrame"/>; a slower frame drops
/// the rest rather than paying for more steps), and moved objects are drawn between their last two
/// steps. Collision-begin notifications are delivered after the frame's steps, when the world is
/// unlocked. Bodies that have kept still a while rest (see <see cref="Rigidbody2D"/>): they cost
/// nothing until something moves them.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly Runtime _runtime;
    private readonly List<Collider2D> _colliders = [];
    private readonly List<Rigidbody2D> _bodies = [];
    // Room for the most contacts a frame begins, so that a crowded frame does not grow them.
    private readonly List<(Collider2D A, Collider2D B)> _begun = new(256);
    private readonly List<(Collider2D A, Collider2D B)> _deliver = new(256);

    static PhysicsWorld()
    {
        // No body asks for continuous collision (see CreateBody), so the time-of-impact pass would
        // only walk every body and contact each step to find nothing: it is left out altogether.
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
    }

    /// <summary>Seconds of one physics step.</summary>
    public const float FixedStep = 1f / 60f;

    /// <summary>Steps one frame may take; a frame slower than this many steps drops the time beyond.</summary>
    public int MaxStepsPerFrame { get; set; } = 3;

    /// <summary>
    /// Main-thread seconds the steps of one frame may take before the world drops the time still
    /// owed (null: no limit, as on the headless host's virtual clock, where a frame's steps depend
    /// on nothing but its time). A window sets one: on a machine where a step costs nearly a frame,
    /// catching up after a slow frame would make the next one slower again; past the budget the
    /// world runs a little slow instead, one step a frame.
    /// </summary>
    public double? StepBudgetSeconds { get; set; }

    // A frame's time within this share of a step is taken as that many whole steps: the clock's
    // frames of 1/60 s in double come out a few units of the last place either side of a step.
    private const double StepTolerance = 1e-3;

    /// <summary>Steps taken in the current frame.</summary>
    public int StepsThisFrame { get; private set; }

    /// <summary>Steps taken since start.</summary>
    public long StepCount { get; private set; }

    // Seconds the world's last step is ahead of the engine clock (0 to one step): drawn positions
    // are that far back between the last two steps.
    private double _ahead;

    /// <summary>How far between its last two steps a moving body is drawn (1: at its last step).</summary>
    internal float DrawBlend { get; private set; } = 1f;

    /// <summary>A body slower than this (units a second)...</summary>
    public const float RestSpeed = 0.03f;
    /// <summary>...for this long rests, until something moves it (longer than the engine's own sleep, so a still island sleeps first).</summary>
    public const float RestSeconds = 1f;
    /// <summary>A body faster than this wakes the resting bodies it touches.</summary>
    public const float WakeSpeed = 0.06f;
    // A change of gravity smaller than this share of it wakes nobody (a tilt reading settling in its last digits).
    private const float GravityWakeShare = 1e-3f;

    private readonly List<Rigidbody2D> _toWake = new(64);

    /// <summary>
    /// Whether bodies that have kept still a while rest (held as static shapes, out of the solver,
    /// until something moves them). Off, every body is left to Aether's own island sleep; switching
    /// it off wakes the resting ones where they lie.
    /// </summary>
    public bool RestingBodies
    {
        get => _restingBodies;
        set
        {
            if (_restingBodies == value) return;
            _restingBodies = value;
            if (!value) foreach (var b in _bodies) b.Wake();
        }
    }
    private bool _restingBodies = DefaultRestingBodies;

    /// <summary>
    /// Off by default: on this machine's window the walks that keep resting bodies safe to wake cost
    /// more at 1,000 and 2,500 bubbles than the resting saves (docs/performance.md, "Round three:
    /// physics in proportion").
    /// </summary>
    public const bool DefaultRestingBodies = false;

    /// <summary>Bodies resting now.</summary>
    public int RestingCount { get; internal set; }
    private readonly QueryReportFixtureDelegate _collectResting;
    private Vector2 _gravityAtWake;

    // Aether's members reached by reflection below: kept whole when the published build trims the library.
    [System.Diagnostics.CodeAnalysis.DynamicDependency("FindNewContacts", typeof(ContactManager))]
    [System.Diagnostics.CodeAnalysis.DynamicDependency("_contactPoolList", typeof(ContactManager))]
    [System.Diagnostics.CodeAnalysis.DynamicDependency("updateList", typeof(ContactManager))]
    [System.Diagnostics.CodeAnalysis.DynamicDependency(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.NonPublicConstructors, typeof(Contact))]
    [System.Diagnostics.CodeAnalysis.DynamicDependency("Next", typeof(Contact))]
    [System.Diagnostics.CodeAnalysis.DynamicDependency(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.NonPublicFields, "nkast.Aether.Physics2D.Collision.DynamicTreeBroadPhase`1", "Aether.Physics2D")]
    [System.Diagnostics.CodeAnalysis.DynamicDependency(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.NonPublicFields, "nkast.Aether.Physics2D.Collision.DynamicTree`1", "Aether.Physics2D")]
    [System.Diagnostics.CodeAnalysis.DynamicDependency("Island", typeof(World))]
    [System.Diagnostics.CodeAnalysis.DynamicDependency("Reset", "nkast.Aether.Physics2D.Dynamics.Island", "Aether.Physics2D")]
    internal PhysicsWorld(Runtime runtime)
    {
        _runtime = runtime;
        _collectResting = CollectResting;
        _toWake.Capacity = 64;
        // Aether's broad phase with bounds that fit small shapes: a crowd of small bubbles pairs
        // only the neighbours that nearly touch (see SnugBroadPhase).
        World = new World(new SnugBroadPhase());
        World.Gravity = new AVec(0, -9.81f);
        World.ContactManager.BeginContact = OnBeginContact;
        World.ContactManager.PreSolve = OnPreSolve;
        _gravityAtWake = new Vector2(World.Gravity.X, World.Gravity.Y);
        var find = typeof(ContactManager).GetMethod("FindNewContacts", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public)
            ?? throw new MissingMethodException(nameof(ContactManager), "FindNewContacts");
        _findNewContacts = (Action)Delegate.CreateDelegate(typeof(Action), World.ContactManager, find);
        WarmContactPool();
        WarmStepBuffers();
    }

    // Contacts made ahead into Aether's pool (about 0.5 MiB): a round of play holds a few hundred.
    private const int ContactsAhead = 2048;

    /// <summary>
    /// Aether keeps the contacts it is done with for reuse and makes a new one only past the most
    /// it has ever held at once. Resting and waking make and drop contacts as bodies go, so that
    /// most can come late in play, and a frame then allocates. The pool and the contact manager's
    /// update list are filled ahead here, before the first frame, without touching the broad phase
    /// (so nothing of the simulation changes).
    /// </summary>
    private void WarmContactPool()
    {
        const System.Reflection.BindingFlags inside = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic;
        var manager = World.ContactManager;
        if (typeof(ContactManager).GetField("_contactPoolList", inside)?.GetValue(manager) is not Contact pool
            || typeof(Contact).GetConstructor(inside, [typeof(Fixture), typeof(int), typeof(Fixture), typeof(int)]) is not { } make
            || typeof(Contact).GetProperty(nameof(Contact.Next))?.GetSetMethod(true) is not { } next)
            return;
        var setNext = (Action<Contact, Contact>)Delegate.CreateDelegate(typeof(Action<Contact, Contact>), next);
        var a = new Fixture(new nkast.Aether.Physics2D.Collision.Shapes.CircleShape(0.1f, 1f));
        var b = new Fixture(new nkast.Aether.Physics2D.Collision.Shapes.CircleShape(0.1f, 1f));
        for (var i = 0; i < ContactsAhead; i++)
        {
            var c = (Contact)make.Invoke([a, 0, b, 0]);
            setNext(c, pool.Next);
            setNext(pool, c);
        }
        if (typeof(ContactManager).GetField("updateList", inside)?.GetValue(manager) is List<Contact> update && update.Capacity < ContactsAhead)
            update.Capacity = ContactsAhead;
    }

    // Room made ahead in the broad phase's buffers (moved proxies, candidate pairs) and in the island
    // the step solves (bodies; contacts up to the pool's size).
    private const int BroadPhaseAhead = 2048;
    private const int IslandBodiesAhead = 1024;

    /// <summary>
    /// The broad phase keeps a buffer of moved proxies and one of candidate pairs, and the step an
    /// island sized by the world's bodies and contacts; each grows whenever a step needs more than
    /// ever before, so a crowd that moves or meets more than it ever did would allocate in play.
    /// They are made large enough ahead. Only capacities change, so the simulation is the same.
    /// (The contact solver's constraints still grow with the most contacts touching at once.)
    /// </summary>
    private void WarmStepBuffers()
    {
        const System.Reflection.BindingFlags inside = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic;
        IBroadPhase broad = World.ContactManager.BroadPhase is SnugBroadPhase snug ? snug.Tree : World.ContactManager.BroadPhase;
        static System.Reflection.FieldInfo? Field(Type? t, string name)
        {
            for (; t is not null; t = t.BaseType)
                if (t.GetField(name, inside) is { } f) return f;
            return null;
        }
        void Grow(string buffer, string capacity)
        {
            if (Field(broad.GetType(), buffer) is not { } bf || Field(broad.GetType(), capacity) is not { } cf || bf.GetValue(broad) is not Array old) return;
            if (old.Length >= BroadPhaseAhead) return;
            var grown = Array.CreateInstance(old.GetType().GetElementType()!, BroadPhaseAhead);
            Array.Copy(old, grown, old.Length);
            bf.SetValue(broad, grown);
            cf.SetValue(broad, BroadPhaseAhead);
        }
        Grow("_moveBuffer", "_moveCapacity");
        Grow("_pairBuffer", "_pairCapacity");
        if (Field(broad.GetType(), "_tree")?.GetValue(broad) is { } tree && Field(tree.GetType(), "_queryStack")?.GetValue(tree) is Stack<int> stack)
            stack.EnsureCapacity(256);
        if (typeof(World).GetProperty("Island", inside | System.Reflection.BindingFlags.Public)?.GetValue(World) is { } island
            && island.GetType().GetMethod("Reset", inside | System.Reflection.BindingFlags.Public) is { } reset)
            reset.Invoke(island, [IslandBodiesAhead, ContactsAhead, 0, World.ContactManager]);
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
            // A sleeping body ignores gravity: wake them all, or bubbles resting at a wall stay stuck
            // when the tilt changes. A change in the last digits of a settling reading wakes nobody;
            // changes add up against the gravity of the last wake.
            if (Vector2.Distance(value, _gravityAtWake) <= GravityWakeShare * Math.Max(value.Length(), _gravityAtWake.Length())) return;
            _gravityAtWake = value;
            foreach (var b in _bodies)
            {
                b.Wake();
                if (b.Body is { Enabled: true } body) body.Awake = true;
            }
        }
    }

    /// <summary>Moving bodies: enabled, not static, and awake (for the benches; walks every body).</summary>
    public int AwakeBodyCount
    {
        get
        {
            var n = 0;
            foreach (var b in World.BodyList)
                if (b.Enabled && b.Awake && b.BodyType != BodyType.Static) n++;
            return n;
        }
    }

    /// <summary>Contacts the world holds (pairs whose padded bounds meet) and how many of them touch (for the benches; walks every contact).</summary>
    public (int Held, int Touching) ContactCounts
    {
        get
        {
            var touching = 0;
            var list = World.ContactManager.ContactList;
            for (var c = list.Next; c != list; c = c.Next)
                if (c.IsTouching) touching++;
            return (World.ContactManager.ContactCount, touching);
        }
    }

    /// <summary>Bodies in the world, static ones included.</summary>
    public int BodyCount => World.BodyList.Count;

    internal void Register(Collider2D c) { if (!_colliders.Contains(c)) _colliders.Add(c); }
    internal void Unregister(Collider2D c) => _colliders.Remove(c);
    internal void Register(Rigidbody2D b) { if (!_bodies.Contains(b)) _bodies.Add(b); }
    internal void Unregister(Rigidbody2D b) => _bodies.Remove(b);

    private bool OnBeginContact(Contact contact)
    {
        // The world is locked here: only record the pair.
        if (contact.FixtureA.Tag is not Collider2D a || contact.FixtureB.Tag is not Collider2D b) return true;
        var ra = contact.FixtureA.Body?.Tag as Rigidbody2D;
        var rb = contact.FixtureB.Body?.Tag as Rigidbody2D;
        // A body that began or ended a rest has its contacts made again: between two things that
        // were not moving, that is a touch they already had, not a new contact.
        if ((JustRetyped(ra) || JustRetyped(rb))
            && !IsMoving(contact.FixtureA.Body) && !IsMoving(contact.FixtureB.Body) && !a.MovedRecently && !b.MovedRecently)
            return true;
        _begun.Add((a, b));
        return true;
    }

    private bool JustRetyped(Rigidbody2D? r) => r is not null && StepCount - r.RetypedAtStep <= 2;

    // Aether makes the contacts of a body whose type changed at the start of its next step's end:
    // without this, a body that begins or ends a rest would go one step with no contacts (a woken
    // bubble in free fall for a step, pushing its neighbours awake). The contact manager's own
    // search, run before the step, makes them at once.
    private readonly Action _findNewContacts;
    private bool _contactsChanged;

    internal void ContactsChanged() => _contactsChanged = true;

    private static bool IsMoving(Body? body) =>
        body is { Awake: true } && body.BodyType != BodyType.Static && body.LinearVelocity.LengthSquared() > WakeSpeed * WakeSpeed;

    /// <summary>Wakes the resting bodies whose shapes come near <paramref name="fixture"/>'s (it moved, changed or goes).</summary>
    internal void WakeAround(Fixture? fixture)
    {
        if (fixture is not { Body.World: not null, ProxyCount: > 0 }) return;
        for (var i = 0; i < fixture.ProxyCount; i++)
        {
            var box = BoundsOf(fixture, i);
            var margin = new AVec(nkast.Aether.Physics2D.Settings.AABBExtension, nkast.Aether.Physics2D.Settings.AABBExtension);
            var around = new AABB(box.LowerBound - margin, box.UpperBound + margin);
            World.QueryAABB(_collectResting, ref around);
        }
        WakeCollected();
    }

    private bool CollectResting(Fixture f)
    {
        if (f.Body?.Tag is Rigidbody2D { Resting: true } rb) _toWake.Add(rb);
        return true;
    }

    // Where a shape is now (the fixture's proxies hold copies of their bounds that can be out of date).
    private static AABB BoundsOf(Fixture f, int child)
    {
        f.Body.GetTransform(out var xf);
        f.Shape.ComputeAABB(out var box, ref xf, child);
        return box;
    }

    /// <summary>
    /// Before a step: the resting bodies in the way of a body that moves faster than
    /// <see cref="WakeSpeed"/> wake, so that the step pushes them as it would any body (a bubble
    /// flung into a resting heap moves it, rather than bouncing off it as off a wall). The body's
    /// contacts are every shape whose fattened bounds overlap its own, which reach further than a
    /// step's move: what the sweep can reach is among them.
    /// </summary>
    /// <summary>The same for a move of <paramref name="move"/> in a step (after one: what the solver moved it, pushes included).</summary>
    internal void WakeInTheWayOf(Body body, AVec move)
    {
        if (RestingCount == 0 || move.LengthSquared() <= WakeSpeed * WakeSpeed * FixedStep * FixedStep || body.ContactList is null) return;
        var slop = nkast.Aether.Physics2D.Settings.LinearSlop;
        var fixtures = body.FixtureList;
        for (var i = 0; i < fixtures.Count; i++)
        {
            var f = fixtures[i];
            if (f.ProxyCount == 0 || f.IsSensor) continue;
            var box = BoundsOf(f, 0);
            var sweep = new AABB(
                new AVec(box.LowerBound.X + Math.Min(0, move.X) - slop, box.LowerBound.Y + Math.Min(0, move.Y) - slop),
                new AVec(box.UpperBound.X + Math.Max(0, move.X) + slop, box.UpperBound.Y + Math.Max(0, move.Y) + slop));
            for (var edge = body.ContactList; edge is not null; edge = edge.Next)
            {
                // A resting body is static to the world: most neighbours are ruled out without a look at their component.
                if (edge.Other is not { BodyType: BodyType.Static } near || near.Tag is not Rigidbody2D { Resting: true } other) continue;
                var c = edge.Contact;
                var theirs = c.FixtureA == f ? c.FixtureB : c.FixtureB == f ? c.FixtureA : null;
                if (theirs is null) continue;
                var their = BoundsOf(theirs, 0);
                if (AABB.TestOverlap(ref their, ref sweep)) _toWake.Add(other);
            }
        }
    }

    private void WakeCollected()
    {
        // Waking changes a body's contacts and proxies: never while walking them.
        for (var i = 0; i < _toWake.Count; i++) _toWake[i].Wake();
        _toWake.Clear();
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

    /// <summary>
    /// Advances the world by a frame of <paramref name="dt"/> engine seconds: code's moves go to
    /// the bodies, then as many fixed steps as the time needs (the last one may run ahead of the
    /// clock by less than a step), then every moving body's object is placed between its last two
    /// steps at the clock's time.
    /// </summary>
    internal void Step(float dt)
    {
        // Code that moved an object since the last step moves its body too.
        foreach (var c in _colliders) c.SyncToBody();
        StepsThisFrame = 0;
        if (dt > 0)
        {
            var owed = dt - _ahead;
            var steps = (int)Math.Ceiling(owed / FixedStep - StepTolerance);
            if (steps < 0) steps = 0;
            var dropped = steps > MaxStepsPerFrame;
            if (dropped) steps = MaxStepsPerFrame;
            var taken = 0;
            var started = StepBudgetSeconds is null ? 0 : Stopwatch.GetTimestamp();
            while (taken < steps)
            {
                OneStep();
                taken++;
                if (taken < steps && StepBudgetSeconds is { } budget)
                {
                    // Another step would cost about what the average one did.
                    var spent = Stopwatch.GetElapsedTime(started).TotalSeconds;
                    if (spent + spent / taken > budget) { dropped = true; break; }
                }
            }
            _ahead = dropped ? 0 : taken * (double)FixedStep - owed;
            if (_ahead < StepTolerance * FixedStep) _ahead = 0;
            DrawBlend = (float)(1 - _ahead / FixedStep);
            foreach (var b in _bodies) b.Present(DrawBlend);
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

    private void OneStep()
    {
        foreach (var b in _bodies) b.BeforeStep();
        WakeCollected();
        if (_contactsChanged)
        {
            _contactsChanged = false;
            _findNewContacts();
        }
        World.Step(FixedStep);
        StepsThisFrame++;
        StepCount++;
        foreach (var b in _bodies) b.AfterStep(FixedStep);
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
