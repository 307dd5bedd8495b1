using System.Collections.Concurrent;

namespace Engine;

/// <summary>Everything a runtime is built from; hosts and tests fill what they need.</summary>
public sealed class RuntimeOptions
{
    public IDateSource? Dates { get; init; }
    public int Seed { get; init; } = 1;
    public SettingsStore? Settings { get; init; }
    public Resources? Resources { get; init; }
    public IAudioDevice? Audio { get; init; }
    public IPlatformServices? Platform { get; init; }
    public DeviceInfo? Device { get; init; }
    public ScreenInfo? Screen { get; init; }
}

/// <summary>
/// The engine: owns the scenes, the clock, the routines, physics, input, audio and the stores,
/// and runs frames. One runtime runs at a time (<see cref="Current"/>); game code reaches it
/// through its components.
/// </summary>
public sealed class Runtime
{
    private readonly List<Component> _components = [];
    // The components with every-frame work and the world's renderers, in creation order: the
    // every-frame pass and the draw walk go through these, not through every component.
    private readonly List<Component> _frameComponents = [];
    private readonly List<WorldRenderer> _worldRenderers = [];
    private readonly List<Canvas> _canvases = [];
    private readonly List<Component> _frameBuffer = [];
    private readonly List<Component> _pendingStart = [];
    private readonly List<Component> _startBuffer = [];
    private readonly List<Component> _heldStart = [];
    private readonly List<Component> _pendingCreated = [];
    private readonly List<object> _destroyQueue = [];
    private readonly List<object> _destroyBuffer = [];
    private readonly List<(object Target, double Due)> _delayedDestroys = [];
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);
    private long _nextObjectId;
    private int _buildDepth;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Current = this;
        Clock = new Clock(options.Dates ?? new VirtualDateSource(new DateTime(2026, 1, 1, 9, 0, 0, DateTimeKind.Utc), () => Clock!.RealTime));
        Log.TimeSource = () => Clock.Time;
        Rng = new Rng(options.Seed);
        Settings = options.Settings ?? SettingsStore.InMemory();
        Resources = options.Resources ?? new Resources(Path.Combine(AppContext.BaseDirectory, "resources"));
        Audio = options.Audio ?? new SilentAudioDevice();
        Platform = options.Platform ?? new RecordingPlatformServices();
        Device = options.Device ?? new DeviceInfo();
        Screen = options.Screen ?? new ScreenInfo();
        Scenes = new SceneManager(this);
        Routines = new RoutineScheduler(this);
        Physics = new PhysicsWorld(this);
        Input = new InputState(this);
        Ui = new UiSystem(this);
    }

    /// <summary>The runtime that is running now (the last one made).</summary>
    public static Runtime? Current { get; private set; }

    static Runtime() => Statics.Register(typeof(Runtime));

    public Clock Clock { get; }
    public Rng Rng { get; }
    public SettingsStore Settings { get; }
    public Resources Resources { get; }
    public IAudioDevice Audio { get; }
    public IPlatformServices Platform { get; }
    public DeviceInfo Device { get; }
    public ScreenInfo Screen { get; }
    public SceneManager Scenes { get; }
    public RoutineScheduler Routines { get; }
    public PhysicsWorld Physics { get; }
    public InputState Input { get; }
    public UiSystem Ui { get; }

    /// <summary>
    /// Answers which character of a label lies under a screen point. The headless form lays text out on
    /// a fixed advance; the desktop host replaces it with one that measures the font's real glyphs.
    /// </summary>
    public ITextLayout TextLayout { get; set; } = new FixedAdvanceTextLayout();

    /// <summary>
    /// The font drawn in large numbers between sprites (the bubbles' letters): the window keeps its
    /// glyphs on the same texture as the pictures drawn most, so both draw in one batch. Null: the
    /// first font opened.
    /// </summary>
    public string? FontDrawnMost { get; set; }

    /// <summary>
    /// The screen size the app's pictures were made for, drawn at their full size there. In a
    /// smaller window the host stores them shrunk to the size they are drawn (less memory, the same
    /// look). Null: pictures are stored as they are.
    /// </summary>
    public (int Width, int Height)? PicturesMadeFor { get; set; }

    /// <summary>The host's picture loader (the window's); null headless. See <see cref="SceneManager.AddPictures"/>.</summary>
    public IPictureLoader? Pictures { get; set; }

    /// <summary>
    /// Set by a player that knows when play is steady (the autoplay bot: one whole round after the
    /// first, from one round's opening to the next one's): a window bench asked to count a round
    /// (<see cref="Hosting.HostOptions.BenchRound"/>) counts exactly the frames while it holds.
    /// </summary>
    public bool SteadyPlay { get; set; }

    /// <summary>The host's glyph rasteriser, for texts a scene will draw (the window's); null headless.</summary>
    public IGlyphsAhead? Glyphs { get; set; }

    /// <summary>The camera that turns screen points into world points; the scene sets it.</summary>
    public Camera? MainCamera { get; set; }

    /// <summary>Raised when the app is paused (true) or resumed (false): a minimised window, a full-screen advert.</summary>
    public event Action<bool>? AppPaused;
    /// <summary>Raised when the app gains (true) or loses (false) focus.</summary>
    public event Action<bool>? AppFocused;
    /// <summary>Raised when the system reports low memory.</summary>
    public event Action? LowMemory;

    /// <summary>Live components (for content checks and soak runs).</summary>
    public int ComponentCount => _components.Count;
    /// <summary>Live scene objects, counted over every scene.</summary>
    public int ObjectCount { get; private set; }

    internal long NextObjectId() => ++_nextObjectId;

    private long _nextSerial, _drawWalks;

    /// <summary>A number no other draw walk of this runtime had, for a walker to mark what it has seen.</summary>
    internal long NextDrawWalk() => ++_drawWalks;

    // ------------------------------------------------------------------ running

    /// <summary>Builds the first scene at once (before the first frame).</summary>
    public void Start(string firstScene) => Scenes.LoadImmediately(firstScene);

    /// <summary>
    /// Runs one frame at the given real time (seconds since start). The order, which game code relies on:
    /// <list type="number">
    /// <item>clock, then actions posted from other threads, then background scene loads advance;</item>
    /// <item>first frames: <see cref="Component.OnFirstFrame"/> of every component that became active since the last frame;</item>
    /// <item>taps: each pointer press of the frame goes to the topmost thing under it (UI, then world colliders, then missed-tap receivers);</item>
    /// <item>physics: one step of the world, then collision-begin notifications to both objects;</item>
    /// <item>every frame: <see cref="Component.OnFrame"/> of every active component, in creation order;</item>
    /// <item>routine resumes: routines whose wait is over take their next step;</item>
    /// <item>end of frame: routines waiting for the end of the frame take their next step;</item>
    /// <item>destroy queue: objects and components destroyed during the frame (or whose delay ran out) go;</item>
    /// <item>scene switch: a scene load asked for during the frame, or a released background load, takes effect;</item>
    /// <item>then the host draws.</item>
    /// </list>
    /// Objects made during a frame get their first frame at the start of the next; those made while
    /// first frames run get theirs in the same pass. While the app is paused only objects that run while
    /// paused take part in first frames, taps, every frame and routines, and physics does not step
    /// (<see cref="IsPaused"/>).
    /// </summary>
    public void RunFrame(double realTime)
    {
        Current = this;
        realTime += _stalledSeconds;
        FreezeWatchDriver.FrameStarting(realTime);
        Interlocked.Increment(ref _heartbeat);
        Clock.BeginFrame(realTime);
        Audio.Update(Clock.RealDeltaTime);
        while (_posted.TryDequeue(out var action)) Guard(action, "posted action");
        if (FrameStarted is { } started) Guard(started, "frame-start listener");
        Scenes.UpdateBackgroundLoads();

        RunFirstFrames();
        Ui.UpdateLayout();
        Input.DispatchTaps();
        // A paused world stands still: no step, no moved bodies, no contacts until it runs again.
        if (!Clock.Paused) Physics.Step(Clock.DeltaTime);
        RunEveryFrame();
        Routines.ResumeDue();
        Routines.ResumeEndOfFrame();
        ProcessDestroys();
        Scenes.ApplyPendingSwitch();
        Ui.UpdateLayout();
    }

    private void RunFirstFrames()
    {
        // Starting may create new objects; they join in the same pass.
        while (_pendingStart.Count > 0)
        {
            _startBuffer.Clear();
            _startBuffer.AddRange(_pendingStart);
            _pendingStart.Clear();
            foreach (var c in _startBuffer)
            {
                c.QueuedForStart = false;
                if (c.Started || c.IsDestroyed) continue;
                if (!c.IsActiveAndEnabled) continue; // queued again when it is enabled
                if (IsFrozen(c))
                {
                    // Starts in the first frame the app runs again.
                    c.QueuedForStart = true;
                    _heldStart.Add(c);
                    continue;
                }
                c.Started = true;
                try { c.InvokeFirstFrame(); }
                catch (Exception e) { HookFailed(c, "OnFirstFrame", e); }
            }
        }
        _startBuffer.Clear();
        if (_heldStart.Count == 0) return;
        _pendingStart.AddRange(_heldStart);
        _heldStart.Clear();
    }

    private void RunEveryFrame()
    {
        _frameBuffer.Clear();
        _frameBuffer.AddRange(_frameComponents);
        foreach (var c in _frameBuffer)
        {
            if (!c.Started || !c.IsActiveAndEnabled || IsFrozen(c)) continue;
            try { c.InvokeFrame(); }
            catch (Exception e) { HookFailed(c, "OnFrame", e); }
        }
        _frameBuffer.Clear();
    }

    private long _heartbeat;
    private volatile bool _pausedForWatch;
    private double _stalledSeconds;

    /// <summary>Frames begun so far, readable from any thread: the main loop's heartbeat for freeze watches.</summary>
    public long Heartbeat => Interlocked.Read(ref _heartbeat);

    /// <summary>Whether the app is paused, readable from any thread (a paused app's time is no freeze).</summary>
    public bool PausedForWatch => _pausedForWatch;

    /// <summary>Looks at the freeze watches; the headless form runs on the virtual clock, the desktop host puts a watching thread in its place.</summary>
    public IFreezeWatchDriver FreezeWatchDriver { get; set; } = new VirtualFreezeWatchDriver();

    /// <summary>
    /// Holds the main thread still for <paramref name="seconds"/>, as a freeze would (testers provoke one
    /// to see it detected). Never use it for anything else: the frame loop otherwise never blocks.
    /// </summary>
    public void StallMainThread(double seconds)
    {
        Log.Warning($"The main thread is held still for {seconds.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)} s on purpose (a provoked freeze).");
        _stalledSeconds += FreezeWatchDriver.Stall(seconds);
    }

    /// <summary>Runs an action on the main thread at the start of the next frame; safe from any thread.</summary>
    public void Post(Action action) => _posted.Enqueue(action);

    /// <summary>
    /// Raised on the main thread at the start of every frame, right after the posted actions ran and
    /// before any component: services that keep time on the runtime's clock (local stand-ins for
    /// outside SDKs) look at it here. Listeners must not allocate once warm.
    /// </summary>
    public event Action? FrameStarted;

    /// <summary>The exit code the app asked to stop with, or null while it runs on.</summary>
    public int? ExitCode { get; private set; }

    /// <summary>Asks the host to stop the app after this frame with <paramref name="code"/> (the first request wins).</summary>
    public void Quit(int code = 0)
    {
        if (ExitCode is not null) return;
        ExitCode = code;
        Log.Info($"The app asked to stop (exit code {code}).");
    }

    /// <summary>
    /// Decides whether the window manager's close (or the system's quit) may end the app; null lets it.
    /// It returns false to keep running (a child lock); it must not throw.
    /// </summary>
    public Func<bool>? CloseGuard { get; set; }

    /// <summary>The host's window is being closed: true when the app agrees and stops, false when it stays.</summary>
    public bool RequestClose()
    {
        var allowed = true;
        if (CloseGuard is { } guard)
        {
            try { allowed = guard(); }
            catch (Exception e) { Log.Error($"The close guard failed: {e.Message}; closing."); }
        }
        if (!allowed)
        {
            Log.Info("The window's close was refused: the child lock holds.");
            return false;
        }
        Quit(0);
        return true;
    }

    private bool _hostPaused;
    private bool _covered;
    private long _pausedSinceFrame;

    /// <summary>
    /// Whether the app is paused, for any reason. While paused the app stands still as a phone's does
    /// behind another activity: engine time, physics and sound stop; only objects that run while paused
    /// (the services' top layer) get first frames, taps, every-frame work and routine steps; the game's
    /// taps are dropped. Real-time waits keep counting, and those that fell due resume in the first
    /// frame after the pause ends. Posted actions and frame-start listeners go on running.
    /// </summary>
    public bool IsPaused => Clock.Paused;

    /// <summary>Whether another screen (a full-screen advert) covers the app and keeps it paused.</summary>
    public bool IsCovered => _covered;

    /// <summary>The host's pause: a minimised window, a scripted pause.</summary>
    public void SetPaused(bool paused)
    {
        _hostPaused = paused;
        UpdatePause();
    }

    /// <summary>
    /// Another screen covers the app (true) or has gone (false), as another activity does on a phone:
    /// the app is paused until it goes and, if the host paused it meanwhile, until the host resumes it.
    /// </summary>
    public void SetCovered(bool covered)
    {
        _covered = covered;
        UpdatePause();
    }

    private void UpdatePause()
    {
        var paused = _hostPaused || _covered;
        if (Clock.Paused == paused) return;
        Clock.Paused = paused;
        _pausedForWatch = paused;
        Audio.Paused = paused;
        if (paused) _pausedSinceFrame = Clock.FrameCount;
        // Frame waits of the game count frames it ran, not the frames it stood still.
        else Routines.ShiftFrameWaitsOfFrozen(Clock.FrameCount - _pausedSinceFrame);
        Log.Trace(paused ? "app paused" : "app resumed");
        AppPaused?.Invoke(paused);
    }

    /// <summary>Stands still now: the app is paused and the component is not in the top layer.</summary>
    internal bool IsFrozen(Component c) => Clock.Paused && !(c.SceneObjectOrNull?.RunsWhilePausedInHierarchy ?? false);

    public void SetFocus(bool focused)
    {
        Log.Trace(focused ? "focus gained" : "focus lost");
        AppFocused?.Invoke(focused);
    }

    public void RaiseLowMemory()
    {
        Log.Trace("low memory");
        LowMemory?.Invoke();
    }

    // ------------------------------------------------------------------ building

    /// <summary>
    /// Runs a builder with creation hooks held back until it returns, so every component of the
    /// tree exists before the first created hook runs (templates and scenes are built this way).
    /// </summary>
    public void BuildScope(Action build)
    {
        _buildDepth++;
        try { build(); }
        finally
        {
            _buildDepth--;
            if (_buildDepth == 0) FlushCreated();
        }
    }

    private void FlushCreated()
    {
        // Created hooks may add components; those run in the same flush.
        for (var i = 0; i < _pendingCreated.Count; i++) RunCreated(_pendingCreated[i]);
        _pendingCreated.Clear();
    }

    public void RegisterTemplate(string name, Func<Runtime, SceneObject> build) => _templates[name] = new Template(name, build);

    public Template? GetTemplate(string name)
    {
        if (_templates.TryGetValue(name, out var t)) return t;
        Log.Warning($"Template not found: '{name}'");
        return null;
    }

    public IEnumerable<string> TemplateNames => _templates.Keys;

    /// <summary>Makes a copy of a template at a world position, optionally under a parent.</summary>
    public SceneObject Instantiate(Template template, System.Numerics.Vector2? position = null, SceneObject? parent = null)
    {
        SceneObject? made = null;
        BuildScope(() =>
        {
            made = template.Build(this);
            if (parent is not null) made.SetParent(parent, keepWorldPosition: false);
            if (position is { } p) made.Transform.Position = p;
        });
        if (Log.TraceEnabled) Log.Trace($"instantiated {template.Name}");
        return made!;
    }

    // ------------------------------------------------------------------ lifecycle bookkeeping

    internal void ObjectCreated(SceneObject obj) => ObjectCount++;

    internal void ComponentAdded(Component c)
    {
        c.Serial = ++_nextSerial;
        _components.Add(c);
        if (c.WantsFrame) _frameComponents.Add(c);
        if (c is WorldRenderer r) _worldRenderers.Add(r);
        else if (c is Canvas canvas) _canvases.Add(canvas);
        if (_buildDepth > 0) _pendingCreated.Add(c);
        else RunCreated(c);
    }

    private void RunCreated(Component c)
    {
        if (c.Created || c.IsDestroyed) return;
        c.Created = true;
        try { c.InvokeCreated(); }
        catch (Exception e) { HookFailed(c, "OnCreated", e); }
        if (c.IsActiveAndEnabled && !c.EnabledHookState) FireEnabled(c);
    }

    private void FireEnabled(Component c)
    {
        c.EnabledHookState = true;
        try { c.InvokeEnabled(); }
        catch (Exception e) { HookFailed(c, "OnEnabled", e); }
        if (!c.Started && !c.QueuedForStart)
        {
            c.QueuedForStart = true;
            _pendingStart.Add(c);
        }
    }

    private void FireDisabled(Component c)
    {
        c.EnabledHookState = false;
        try { c.InvokeDisabled(); }
        catch (Exception e) { HookFailed(c, "OnDisabled", e); }
    }

    internal void RefreshEnabledState(Component c)
    {
        if (!c.Created) return;
        if (c.IsActiveAndEnabled && !c.EnabledHookState) FireEnabled(c);
        else if (!c.IsActiveAndEnabled && c.EnabledHookState) FireDisabled(c);
    }

    internal void ActiveChanged(SceneObject obj, bool nowActive)
    {
        // Copies of the lists (a hook may add or remove components and children), in pooled arrays.
        var list = obj.ComponentList;
        var n = list.Count;
        var components = System.Buffers.ArrayPool<Component>.Shared.Rent(Math.Max(1, n));
        for (var i = 0; i < n; i++) components[i] = list[i];
        try
        {
            for (var i = 0; i < n; i++) RefreshEnabledState(components[i]);
        }
        finally
        {
            Array.Clear(components, 0, n);
            System.Buffers.ArrayPool<Component>.Shared.Return(components);
        }
        if (!nowActive) Routines.StopAllOfObject(obj);
        var kids = obj.Children;
        var k = kids.Count;
        if (k == 0) return;
        var children = System.Buffers.ArrayPool<SceneObject>.Shared.Rent(k);
        for (var i = 0; i < k; i++) children[i] = kids[i];
        try
        {
            for (var i = 0; i < k; i++)
                if (children[i].ActiveSelf) ActiveChanged(children[i], nowActive);
        }
        finally
        {
            Array.Clear(children, 0, k);
            System.Buffers.ArrayPool<SceneObject>.Shared.Return(children);
        }
    }

    private static void HookFailed(Component c, string hook, Exception e) =>
        Log.Error($"{c.GetType().Name}.{hook} on '{c.SceneObjectOrNull?.Name}' failed: {e}");

    private static void Guard(Action a, string what)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"{what} failed: {e}"); }
    }

    // ------------------------------------------------------------------ destruction

    /// <summary>Destroys an object (with its children) at this frame's destroy point, or after a delay in engine seconds.</summary>
    public void Destroy(SceneObject? obj, float delaySeconds = 0)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (delaySeconds > 0) { _delayedDestroys.Add((obj, Clock.Time + delaySeconds)); return; }
        MarkDestroyed(obj);
        _destroyQueue.Add(obj);
    }

    /// <summary>Destroys one component at this frame's destroy point.</summary>
    public void Destroy(Component? c, float delaySeconds = 0)
    {
        if (c is null || c.IsDestroyed) return;
        if (delaySeconds > 0) { _delayedDestroys.Add((c, Clock.Time + delaySeconds)); return; }
        c.IsDestroyed = true;
        _destroyQueue.Add(c);
    }

    private static void MarkDestroyed(SceneObject obj)
    {
        obj.IsDestroyed = true;
        foreach (var c in obj.ComponentList) c.IsDestroyed = true;
        foreach (var child in obj.Children) MarkDestroyed(child);
    }

    private void ProcessDestroys()
    {
        for (var i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (target, due) = _delayedDestroys[i];
            if (Clock.Time + 1e-6 < due) continue;
            _delayedDestroys.RemoveAt(i);
            if (target is SceneObject o) Destroy(o); else Destroy((Component)target);
        }
        while (_destroyQueue.Count > 0)
        {
            _destroyBuffer.Clear();
            _destroyBuffer.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            foreach (var target in _destroyBuffer)
            {
                if (target is SceneObject o) TearDown(o, detach: true);
                else TearDownComponent((Component)target);
            }
        }
        _destroyBuffer.Clear();
    }

    /// <summary>Destroys at once (scene switch): hooks run now.</summary>
    internal void DestroyImmediate(SceneObject obj)
    {
        if (!obj.IsDestroyed) MarkDestroyed(obj);
        TearDown(obj, detach: true);
    }

    private void TearDown(SceneObject obj, bool detach)
    {
        if (obj.TornDown) return;
        obj.TornDown = true;
        foreach (var child in obj.Children.ToArray()) TearDown(child, detach: false);
        foreach (var c in obj.ComponentList.ToArray()) TearDownComponent(c);
        Routines.StopAllOfObject(obj);
        if (detach) obj.DetachFromParentForDestroy();
        ObjectCount--;
    }

    private void TearDownComponent(Component c)
    {
        if (!_components.Remove(c)) return;
        if (c.WantsFrame) _frameComponents.Remove(c);
        if (c is WorldRenderer r) _worldRenderers.Remove(r);
        else if (c is Canvas canvas) _canvases.Remove(canvas);
        c.IsDestroyed = true;
        if (c.EnabledHookState)
        {
            c.EnabledHookState = false;
            try { c.InvokeDisabled(); }
            catch (Exception e) { HookFailed(c, "OnDisabled", e); }
        }
        if (c.Created)
        {
            try { c.InvokeDestroyed(); }
            catch (Exception e) { HookFailed(c, "OnDestroyed", e); }
        }
        Routines.StopAllOf(c);
        c.SceneObjectOrNull?.ComponentList.Remove(c);
    }

    /// <summary>Every live component of a type, in every scene (for tests and tools).</summary>
    public List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    public T? FindFirst<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy) return t;
        return null;
    }

    /// <summary>Every live component, for hosts that walk them (draw, debug).</summary>
    internal List<Component> AllComponents => _components;

    /// <summary>Every live world renderer (sprites, texts, particles), in creation order: what the draw walk sorts.</summary>
    internal List<WorldRenderer> WorldRenderers => _worldRenderers;

    /// <summary>Every live canvas, in creation order: what the layout goes through.</summary>
    internal List<Canvas> Canvases => _canvases;
}

/// <summary>A template: a named factory that builds an object tree with its editor values.</summary>
public sealed class Template(string name, Func<Runtime, SceneObject> build)
{
    public string Name { get; } = name;
    internal SceneObject Build(Runtime runtime) => build(runtime);
    public override string ToString() => Name;
}
