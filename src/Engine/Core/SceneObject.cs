namespace Engine;

/// <summary>
/// A scene object: a name, a tag, an on/off switch, a place in the hierarchy, a transform and
/// its components. It belongs to the scene that was active when it was made, or to the set of
/// objects kept across scene loads.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = [];
    internal readonly List<Component> ComponentList = [];
    private bool _activeSelf = true;
    private SceneObject? _parent;

    /// <summary>Makes an object under <paramref name="parent"/>, in its runtime and scene.</summary>
    public SceneObject(string name, SceneObject parent)
        : this(parent.Runtime, name, parent)
    {
    }

    public SceneObject(Runtime runtime, string name, SceneObject? parent = null)
    {
        Runtime = runtime;
        Name = name;
        Transform = new Transform(this);
        Id = runtime.NextObjectId();
        if (parent is not null)
        {
            _parent = parent;
            parent._children.Add(this);
            Scene = parent.Scene;
        }
        else
        {
            Scene = runtime.Scenes.SceneForNewObjects;
            Scene.AddRoot(this);
        }
        runtime.ObjectCreated(this);
    }

    public Runtime Runtime { get; }
    /// <summary>Creation order; ties in draw and tap order go to the newer object.</summary>
    public long Id { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    /// <summary>The scene the object lives in (the "kept" scene once kept across loads).</summary>
    public Scene Scene { get; internal set; }
    public SceneObject? Parent => _parent;
    public IReadOnlyList<SceneObject> Children => _children;
    // The list itself, for engine loops on the frame path: a foreach over the interface boxes its enumerator.
    internal List<SceneObject> ChildList => _children;
    public IReadOnlyList<Component> Components => ComponentList;

    /// <summary>True once destroyed (or queued for destruction in this frame).</summary>
    public bool IsDestroyed { get; internal set; }
    internal bool TornDown;

    /// <summary>
    /// Marks the top layer: an object (with its children) that goes on running while the app is
    /// paused — its first frames, taps, every-frame work and routines — when the game beneath stands still.
    /// </summary>
    public bool RunsWhilePaused { get; set; }

    /// <summary>It or a parent runs while the app is paused.</summary>
    public bool RunsWhilePausedInHierarchy => RunsWhilePaused || (_parent is not null && _parent.RunsWhilePausedInHierarchy);

    /// <summary>The object's own switch.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>On when it and every parent are on, and it is not destroyed.</summary>
    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (_parent is null || _parent.ActiveInHierarchy);

    /// <summary>
    /// Switches the object on or off. The state and the enabled/disabled hooks apply at once;
    /// every frame phase walks a snapshot, so switching inside a hook is safe.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        var before = ActiveInHierarchy;
        _activeSelf = value;
        var after = ActiveInHierarchy;
        if (before != after) Runtime.ActiveChanged(this, after);
    }

    public int SiblingIndex
    {
        get
        {
            var list = _parent?._children ?? Scene.RootList;
            return list.IndexOf(this);
        }
    }

    /// <summary>Moves the object among its siblings; later siblings draw on top.</summary>
    public void SetSiblingIndex(int index)
    {
        var list = _parent?._children ?? Scene.RootList;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Moves the object under a new parent (null: a root of its scene), keeping its world position.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPosition = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");
        var before = ActiveInHierarchy;
        var world = Transform.Position;
        if (_parent is null) Scene.RemoveRoot(this); else _parent._children.Remove(this);
        _parent = parent;
        if (parent is null) Scene.AddRoot(this);
        else
        {
            parent._children.Add(this);
            SetSceneRecursive(parent.Scene);
        }
        if (keepWorldPosition) Transform.Position = world;
        var after = ActiveInHierarchy;
        if (before != after) Runtime.ActiveChanged(this, after);
    }

    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var c in _children) c.SetSceneRecursive(scene);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component; its created hook runs at once (or when the template being built is complete).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {typeof(T).Name} to destroyed object '{Name}'.");
        if (component.SceneObjectOrNull is not null) throw new InvalidOperationException($"{typeof(T).Name} already belongs to '{component.SceneObject.Name}'.");
        component.Attach(this);
        ComponentList.Add(component);
        Runtime.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>This object's component first, then its descendants' in hierarchy order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
        }
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in _children) child.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o._parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>A direct or deeper child by name ("a/b" walks a path).</summary>
    public SceneObject? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            foreach (var c in current._children)
                if (c.Name == part) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    internal void DetachFromParentForDestroy()
    {
        if (_parent is null) Scene.RemoveRoot(this);
        else _parent._children.Remove(this);
    }

    public override string ToString() => Name;
}
