using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>What a tap carries: the screen point (pixels, origin top left) and the world point under it.</summary>
public readonly record struct Tap(float ScreenX, float ScreenY, System.Numerics.Vector2 WorldPoint, int PointerId);

/// <summary>
/// Behaviour attached to a scene object. The hooks, and when the runtime calls them:
/// <list type="bullet">
/// <item><see cref="OnCreated"/>: once, when the component is added (for a template or a scene being built:
/// once the whole tree exists, so siblings can be found).</item>
/// <item><see cref="OnEnabled"/>: right after creation if the object is active, then each time the object
/// (with its parents) turns on, or the component is enabled.</item>
/// <item><see cref="OnFirstFrame"/>: once, at the start of the first frame in which the component is active;
/// never for an object destroyed before that.</item>
/// <item><see cref="OnFrame"/>: every frame while active, after taps and physics, before routines resume.</item>
/// <item><see cref="OnTap"/>: when a tap lands on the object (UI first, then world colliders).</item>
/// <item><see cref="OnContactBegin"/>: after the physics step in which this object's collider began touching another.</item>
/// <item><see cref="OnDisabled"/>: when the object turns off, or before destruction if it was active.</item>
/// <item><see cref="OnDestroyed"/>: once, at the frame's destroy point.</item>
/// </list>
/// </summary>
public abstract class Component
{
    private SceneObject? _sceneObject;
    private bool _enabled = true;

    internal SceneObject? SceneObjectOrNull => _sceneObject;
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");
    public Transform Transform => SceneObject.Transform;
    public Runtime Runtime => SceneObject.Runtime;
    public string Name => SceneObject.Name;

    internal bool Created;
    internal bool Started;
    internal bool EnabledHookState; // whether OnEnabled has fired without a matching OnDisabled
    internal bool QueuedForStart;
    public bool IsDestroyed { get; internal set; }

    /// <summary>The component's own switch; the object's active state is separate.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_sceneObject is not null && Created) Runtime.RefreshEnabledState(this);
        }
    }

    /// <summary>Active and enabled: the component takes part in the frame.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _sceneObject is not null && _sceneObject.ActiveInHierarchy;

    internal void Attach(SceneObject owner)
    {
        _sceneObject = owner;
        WantsFrame = FrameOverrides.GetOrAdd(GetType(), static t =>
            t.GetMethod(nameof(OnFrame), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!.DeclaringType != typeof(Component));
        WantsTap = TapOverrides.GetOrAdd(GetType(), static t =>
            t.GetMethod(nameof(OnTap), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!.DeclaringType != typeof(Component));
    }

    protected virtual void OnCreated() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnFirstFrame() { }
    protected virtual void OnFrame() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnDestroyed() { }
    protected virtual void OnTap(Tap tap) { }
    protected virtual void OnContactBegin(SceneObject other) { }

    // The runtime calls the hooks through these, so subclasses in any assembly override them as plain protected.
    internal void InvokeCreated() => OnCreated();
    internal void InvokeEnabled() => OnEnabled();
    internal void InvokeFirstFrame() => OnFirstFrame();
    internal void InvokeFrame() => OnFrame();
    internal void InvokeDisabled() => OnDisabled();
    internal void InvokeDestroyed() => OnDestroyed();
    internal void InvokeTap(Tap tap) => OnTap(tap);
    internal void InvokeContactBegin(SceneObject other) => OnContactBegin(other);

    /// <summary>Starts a timed routine owned by this component; it runs to its first wait at once.</summary>
    public RoutineHandle StartRoutine(IEnumerable<Wait> routine) => Runtime.Routines.Start(this, routine.GetEnumerator());

    public RoutineHandle StartRoutine(IEnumerator<Wait> routine) => Runtime.Routines.Start(this, routine);

    public void StopRoutine(RoutineHandle handle) => handle.Stop();

    public void StopAllRoutines() => Runtime.Routines.StopAllOf(this);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>Whether a subclass overrides the per-frame hook (lets the runtime skip the rest cheaply).</summary>
    internal bool WantsFrame { get; private set; }

    /// <summary>Its place in the order components were added in, across the whole runtime.</summary>
    internal long Serial { get; set; }

    internal bool WantsTap { get; private set; }

    private static readonly ConcurrentDictionary<Type, bool> FrameOverrides = new();
    private static readonly ConcurrentDictionary<Type, bool> TapOverrides = new();
}
