namespace Engine;

/// <summary>A loaded scene: its name and its root objects in sibling order.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> RootList = [];

    internal Scene(Runtime runtime, string name, bool isKeptScene = false)
    {
        Runtime = runtime;
        Name = name;
        IsKeptScene = isKeptScene;
    }

    /// <summary>The runtime the scene belongs to: its builder makes objects and reads resources through it.</summary>
    public Runtime Runtime { get; }
    public string Name { get; }
    /// <summary>The pseudo-scene of objects kept across scene loads.</summary>
    public bool IsKeptScene { get; }
    public IReadOnlyList<SceneObject> Roots => RootList;

    internal void AddRoot(SceneObject o)
    {
        if (!RootList.Contains(o)) RootList.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => RootList.Remove(o);

    /// <summary>The first root with this name, or a path below it ("Canvas/Logo").</summary>
    public SceneObject? Find(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var r in RootList)
            if (r.Name == rootName && !r.IsDestroyed)
                return slash < 0 ? r : r.Find(path[(slash + 1)..]);
        return null;
    }

    public override string ToString() => Name;
}

/// <summary>
/// A scene loading in the background. It is ready when <see cref="Progress"/> reaches 0.9; with
/// <see cref="AllowActivation"/> false it stays there until released, then the scene replaces the
/// current one at the end of that frame and <see cref="IsDone"/> turns true.
/// </summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName, double readyAtRealTime)
    {
        SceneName = sceneName;
        ReadyAt = readyAtRealTime;
    }

    public string SceneName { get; }
    internal double ReadyAt { get; }
    internal double StartedAt { get; set; }
    public float Progress { get; internal set; }
    public bool AllowActivation { get; set; } = true;
    public bool IsDone { get; internal set; }
    public bool IsReady => Progress >= 0.9f;
}

/// <summary>Scenes registered by name and built by code; loads take effect at the end of a frame.</summary>
public sealed class SceneManager
{
    private readonly Runtime _runtime;
    private readonly Dictionary<string, (Action<Scene> Build, float LoadSeconds)> _registered = new(StringComparer.Ordinal);
    private readonly List<SceneLoadOperation> _background = [];
    private string? _pendingLoad;
    private Scene _active;

    internal SceneManager(Runtime runtime)
    {
        _runtime = runtime;
        Kept = new Scene(runtime, "KeptAcrossScenes", isKeptScene: true);
        _active = new Scene(runtime, "(empty)");
    }

    /// <summary>Raised after a scene has replaced the previous one and its objects were created.</summary>
    public event Action<Scene>? SceneLoaded;

    public Scene ActiveScene => _active;
    public Scene Kept { get; }
    internal Scene SceneForNewObjects => _active;
    public IEnumerable<string> RegisteredNames => _registered.Keys;
    public bool IsRegistered(string name) => _registered.ContainsKey(name);

    /// <summary>
    /// Registers a scene's builder. <paramref name="simulatedLoadSeconds"/> is how long a background
    /// load takes to become ready (real seconds), so slow loads can be played and tested.
    /// </summary>
    public void Register(string name, Action<Scene> build, float simulatedLoadSeconds = 0f) =>
        _registered[name] = (build, simulatedLoadSeconds);

    public void SetSimulatedLoadSeconds(string name, float seconds)
    {
        if (_registered.TryGetValue(name, out var r)) _registered[name] = (r.Build, seconds);
    }

    /// <summary>Loads a scene by name; it replaces the current one at the end of this frame.</summary>
    public void Load(string name)
    {
        if (!_registered.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' is not registered; known scenes: {string.Join(", ", _registered.Keys)}.");
            return;
        }
        _pendingLoad = name;
    }

    /// <summary>Starts loading a scene in the background.</summary>
    public SceneLoadOperation LoadInBackground(string name)
    {
        if (!_registered.TryGetValue(name, out var entry))
        {
            Log.Error($"Scene '{name}' is not registered; known scenes: {string.Join(", ", _registered.Keys)}.");
            return new SceneLoadOperation(name, double.MaxValue);
        }
        var op = new SceneLoadOperation(name, _runtime.Clock.RealTime + entry.LoadSeconds) { StartedAt = _runtime.Clock.RealTime };
        _background.Add(op);
        return op;
    }

    /// <summary>Moves a root object (with its children) out of its scene so scene loads keep it.</summary>
    public void KeepAcrossScenes(SceneObject obj)
    {
        var root = obj;
        while (root.Parent is not null) root = root.Parent;
        if (root.Scene == Kept) return;
        root.Scene.RemoveRoot(root);
        root.SetSceneRecursive(Kept);
        Kept.AddRoot(root);
    }

    /// <summary>Advances background loads; called at the start of a frame.</summary>
    internal void UpdateBackgroundLoads()
    {
        var now = _runtime.Clock.RealTime;
        foreach (var op in _background)
        {
            if (op.IsDone) continue;
            var span = op.ReadyAt - op.StartedAt;
            op.Progress = now + 1e-9 >= op.ReadyAt ? 0.9f : (float)(0.9 * Math.Clamp((now - op.StartedAt) / Math.Max(span, 1e-9), 0, 0.99));
        }
    }

    /// <summary>The scene switch point of the frame: applies a pending load or a released background load.</summary>
    internal void ApplyPendingSwitch()
    {
        string? target = _pendingLoad;
        SceneLoadOperation? released = null;
        if (target is null)
        {
            foreach (var op in _background)
                if (!op.IsDone && op.IsReady && op.AllowActivation) { released = op; target = op.SceneName; break; }
        }
        if (target is null) return;
        _pendingLoad = null;
        Switch(target);
        if (released is not null)
        {
            released.Progress = 1f;
            released.IsDone = true;
            _background.Remove(released);
        }
    }

    /// <summary>Builds the first scene at start-up, without waiting for a frame.</summary>
    internal void LoadImmediately(string name)
    {
        if (!_registered.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' is not registered; known scenes: {string.Join(", ", _registered.Keys)}.");
            return;
        }
        Switch(name);
    }

    private void Switch(string name)
    {
        var old = _active;
        // Roots go last first. Objects that hooks make while this scene is torn down land in it
        // too, so loop until it is empty rather than over a count taken before.
        while (old.RootList.Count > 0)
        {
            var root = old.RootList[^1];
            _runtime.DestroyImmediate(root);
            old.RootList.Remove(root);
        }
        var scene = new Scene(_runtime, name);
        _active = scene;
        Log.Trace($"scene loaded: {name}");
        _runtime.BuildScope(() => _registered[name].Build(scene));
        SceneLoaded?.Invoke(scene);
    }
}
