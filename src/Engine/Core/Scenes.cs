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
    private double _pendingSince;
    private Scene _active;
    private readonly Dictionary<string, List<PictureSet>> _pictureSets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IReadOnlyList<Sprite>> _pictures = new(StringComparer.Ordinal);

    private sealed class PictureSet(string[] folders, bool keptWithText)
    {
        public string[] Folders { get; } = folders;
        public bool KeptWithText { get; } = keptWithText;
        public IReadOnlyList<Sprite>? Sprites { get; set; }
    }

    /// <summary>
    /// How long a switch may wait for its scene's pictures (real seconds): a picture that cannot
    /// be decoded must not keep the child on the old scene.
    /// </summary>
    public const double PictureWaitLimitSeconds = 1.5;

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

    /// <summary>
    /// Names pictures a scene can draw, by folder ("sprites/game") or by name; each call adds to
    /// its list. Where the host has a picture loader, loading the scene starts decoding them, and
    /// the switch waits (frames go on, the old scene stays) until they are all drawable, so its
    /// first frame decodes none.
    /// Leaving the scene lets them go, unless <paramref name="keptWithText"/>: pictures drawn in
    /// large numbers between texts (bubbles and their letters) are kept for the run, beside the
    /// glyphs, so that they draw in one batch. A picture named in a set of the scene's own stays
    /// its own even where a kept set's folder holds it too. The pictures of <see cref="Kept"/> are
    /// always kept.
    /// </summary>
    public void AddPictures(string name, string[] foldersOrNames, bool keptWithText = false)
    {
        if (!_pictureSets.TryGetValue(name, out var sets)) _pictureSets[name] = sets = [];
        sets.Add(new PictureSet(foldersOrNames, keptWithText));
        _pictures.Remove(name);
    }

    /// <summary>Every picture named for a scene (see <see cref="AddPictures"/>); empty when none were.</summary>
    public IReadOnlyList<Sprite> PicturesOf(string name)
    {
        if (_pictures.TryGetValue(name, out var list)) return list;
        var all = new List<Sprite>();
        if (_pictureSets.TryGetValue(name, out var sets))
            foreach (var set in sets) all.AddRange(SpritesOf(set));
        _pictures[name] = all;
        return all;
    }

    private IReadOnlyList<Sprite> SpritesOf(PictureSet set) => set.Sprites ??= _runtime.Resources.SpritesIn(set.Folders);

    /// <summary>Starts making a scene's pictures drawable before it is loaded (a transition's start).</summary>
    public void Prepare(string name)
    {
        if (_runtime.Pictures is not { } loader || !(_registered.ContainsKey(name) || name == Kept.Name)) return;
        if (!_pictureSets.TryGetValue(name, out var sets)) return;
        // A scene's own pictures are grouped under its name and let go when it is left. One it
        // names as its own stays its own where a folder kept with the text holds it too.
        HashSet<Sprite>? own = null;
        foreach (var set in sets)
            if (!set.KeptWithText) (own ??= new HashSet<Sprite>(ReferenceEqualityComparer.Instance)).UnionWith(SpritesOf(set));
        foreach (var set in sets)
        {
            if (!set.KeptWithText) loader.Prepare(SpritesOf(set), name);
            else loader.Prepare(own is null ? SpritesOf(set) : SpritesOf(set).Where(s => !own.Contains(s)).ToList(), null);
        }
    }

    private bool PicturesReady(string name, double since) =>
        _runtime.Pictures is not { } loader
        || loader.IsReady(PicturesOf(name))
        || _runtime.Clock.RealTime - since >= PictureWaitLimitSeconds;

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
        if (_pendingLoad != name) _pendingSince = _runtime.Clock.RealTime;
        _pendingLoad = name;
        Prepare(name);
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
        Prepare(name);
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
        if (target is not null)
        {
            if (!PicturesReady(target, _pendingSince)) return;
        }
        else
        {
            foreach (var op in _background)
                if (!op.IsDone && op.IsReady && op.AllowActivation && PicturesReady(op.SceneName, op.StartedAt)) { released = op; target = op.SceneName; break; }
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
        // The old scene's own pictures go with it (a scene loaded again decodes them again).
        if (old.Name != name) _runtime.Pictures?.Release(old.Name);
        SceneLoaded?.Invoke(scene);
    }
}
