using System.Diagnostics;
using Engine.Desktop.Bench;
using Engine.Desktop.Drawing;
using Engine.Hosting;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Engine.Desktop;

/// <summary>Figures a test run reads back from the window: frames and what drawing allocated once warm.</summary>
internal sealed class DesktopRunStats
{
    /// <summary>Frames drawn before the allocation count starts (textures, glyphs and lists are made by then).</summary>
    public const int WarmFrames = 30;

    public int FramesDrawn;
    public int MeasuredFrames;
    public long DrawAllocatedBytes;
    public long UpdateAllocatedBytes;
    /// <summary>Pictures a frame had to decode at their first draw because its scene had not named them.</summary>
    public int PicturesDecodedInFrame;
    /// <summary>At the last frame: the back buffer, the window as the X server has it (0 elsewhere) and the desktop.</summary>
    public (int W, int H) BackBuffer, XWindow, Desktop;
}

/// <summary>
/// The MonoGame game behind the window: it owns the runtime, feeds it input and real time each
/// update, and draws it each frame.
/// </summary>
internal sealed partial class DesktopGame : Game
{
    private const string Title = "BubbleBay";
    private const int LowMemoryThresholdMb = 150;
    private static readonly TimeSpan LowMemoryPeriod = TimeSpan.FromSeconds(5);
    // Frames over which the host checks that vsync really paces the loop.
    private const int PacingProbeFrames = 60;
    // As the headless bench: pools and caches reach their steady size before frames are counted.
    private const double BenchWarmSeconds = 5;

    private readonly HostOptions _options;
    private readonly IApp _app;
    private readonly GraphicsDeviceManager _graphics;
    private DesktopInput? _input;
    private readonly DesktopAudioDevice _audio = new();
    private readonly ScreenInfo _screen = new();
    private readonly HashSet<(string, Type)> _reported = [];
    private readonly LowMemoryWatch _lowMemory = new(LowMemoryThresholdMb);
    private readonly ThreadFreezeWatchDriver _freezeWatches = new();
    private readonly HeapSettle _heapSettle = new();
    private readonly DesktopRunStats? _stats;
    private readonly FrameMeter? _meter;
    private Runtime? _runtime;
    private Renderer? _renderer;
    private Timer? _memoryTimer;
    private InputScript? _script;
    private long _startTimestamp;
    private double _lastRealTime;
    private double _firstFrameTime = -1;
    private long _frames;
    private bool _pausedByMinimise;
    private bool _focused = true;
    private bool _vsyncCap;
    private int _appliedTargetFps = int.MinValue;
    private double _pacingProbeStart = -1;
    private int _pacingProbeCount;
    private Point _windowedSize;
    private bool _screenshotTaken;
    // Fonts open one a frame behind the first scene once the code is compiled (see Renderer.OpenNextFont).
    private bool _fontsToOpen = true;
    private Thread? _codeWarmer;

    /// <summary>The first copy's listener: a second copy asks it to come to the front.</summary>
    public SingleInstance? Instance { get; init; }

    public DesktopGame(HostOptions options, IApp app, DesktopRunStats? stats)
    {
        _closeFilter = OnCloseFilter;
        _options = options;
        _app = app;
        _stats = stats;
        if (options.BenchSeconds is { } bench) _meter = new FrameMeter(options.BenchWarmSeconds ?? BenchWarmSeconds, bench);
        _windowedSize = new Point(Math.Max(160, options.WindowWidth), Math.Max(120, options.WindowHeight));
        // A game that starts full screen makes its window the screen's size from the first, so the
        // window manager never shows it at the windowed size first.
        var first = _windowedSize;
        if (options.Fullscreen && GraphicsAdapter.DefaultAdapter.CurrentDisplayMode is { Width: > 0, Height: > 0 } mode) first = new Point(mode.Width, mode.Height);
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = first.X,
            PreferredBackBufferHeight = first.Y,
            SynchronizeWithVerticalRetrace = true,
            // Borderless full screen: no video mode switch, and F11 is instant.
            HardwareModeSwitch = false,
            IsFullScreen = false,
            PreferMultiSampling = false,
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.Title = Title;
        Window.AllowUserResizing = true;
    }

    /// <summary>The process exit code once <see cref="Game.Run()"/> returns.</summary>
    public int ExitCode { get; private set; }

    /// <summary>True once the runtime exists and the first scene is built.</summary>
    public bool HasStarted => _runtime is not null;

    protected override void Initialize()
    {
        _meter?.WindowShown();
        base.Initialize();
        // After MonoGame's own start-up, which gives the window MonoGame's icon.
        WindowIcon.Apply(Window.Handle, WindowIcon.DefaultPath);
        if (_options.Fullscreen) SetFullScreen(true);
        SyncScreen();
        _screen.Dpi = Sdl.Dpi(Window.Handle) is > 0f and var dpi ? dpi : 96f;
        _screen.RefreshRate = Sdl.RefreshRate(Window.Handle) is > 0 and var hz ? hz : 60;
        _audio.Open();

        _runtime = HostSetup.CreateRuntime(_options, _app, _audio, new DesktopPlatformServices(), new SystemDateSource(), DeviceFacts.Read(), _screen, PrepareFirstScene);
        // Freeze watches look from a thread of their own on the real clock (components start them from their first frame on).
        _runtime.FreezeWatchDriver = _freezeWatches;
        // Half a 60 Hz frame for the physics: a frame that would need more steps than that drops the time instead.
        _runtime.Physics.StepBudgetSeconds = 0.008;
        _renderer!.Pictures.UploadAll();
        if (_meter is { } meter)
        {
            _runtime.Scenes.SceneLoaded += scene => meter.SceneSwitched(scene.Name);
            // What the log shows after this line happened in the counted frames.
            meter.CountingStarted += () =>
            {
                Log.Info("bench: counting from here");
                (_stepsAtCount, _countFrom) = (_runtime.Physics.StepCount, meter.Now);
            };
            if (_options.BenchRound)
            {
                var runtime = _runtime;
                meter.CountWhile = () => runtime.SteadyPlay;
            }
        }
        _runtime.Scenes.SceneLoaded += _ => _heapSettle.SceneLoaded(RealTime);
        _input = new DesktopInput(Window);
        // A script plays in the window too (screenshots of a state), on real seconds since start.
        if (_options.ScriptPath is { } script) _script = InputScript.Load(script);
        Window.ClientSizeChanged += (_, _) => OnClientSizeChanged();
        // The window manager's close goes through the app's child lock.
        _filtering = Sdl.SetEventFilter(_closeFilter);
        Activated += (_, _) => SetFocus(true);
        Deactivated += (_, _) => SetFocus(false);
        if (DeviceFacts.ReadMemInfo() is not null) _memoryTimer = new Timer(_ => CheckMemory(), null, LowMemoryPeriod, LowMemoryPeriod);
        _startTimestamp = Stopwatch.GetTimestamp();
        _heapSettle.SceneLoaded(0);
        Log.Info($"Window {_screen.Width}x{_screen.Height}, {_screen.RefreshRate} Hz, {_screen.Dpi:0} dpi, video driver {Sdl.CurrentVideoDriver()}, sound {(_audio.Enabled ? "on" : "off")}");
    }

    /// <summary>
    /// Once the app has named its scenes' pictures, before the first scene is built: the first
    /// scene's pictures, and those of the objects kept across scenes, start decoding on workers
    /// while it is built, and are all uploaded before the first frame (scenes switch once their
    /// pictures are uploaded).
    /// </summary>
    private void PrepareFirstScene(Runtime runtime, string first)
    {
        _renderer = new Renderer(GraphicsDevice, runtime.Resources, runtime.FontDrawnMost, runtime.PicturesMadeFor, runtime.Scenes.Kept.Name);
        // Links inside texts ask the drawn layout which character is under the pointer.
        runtime.TextLayout = _renderer;
        runtime.Pictures = _renderer.Pictures;
        runtime.Glyphs = _renderer.Glyphs;
        runtime.Scenes.Prepare(runtime.Scenes.Kept.Name);
        runtime.Scenes.Prepare(first);
    }

    private double RealTime => Stopwatch.GetElapsedTime(_startTimestamp).TotalSeconds;

    protected override void Update(GameTime gameTime)
    {
        var runtime = _runtime;
        if (runtime is null) return;
        var before = _stats is not null && _frames > DesktopRunStats.WarmFrames ? GC.GetAllocatedBytesForCurrentThread() : 0;
        _meter?.Begin(FrameMeter.Phase.Update);
        var now = RealTime;
        try
        {
            SyncScreen();
            UpdateMinimised(runtime);
            ApplyPacing(runtime, now);
            _input!.Poll(runtime.Input, IsActive, (float)(now - _lastRealTime));
            // While the child lock holds, F11 cannot take the game out of full screen.
            if (_input.FullScreenToggleRequested && !runtime.Screen.ChildLock) SetFullScreen(!_graphics.IsFullScreen);
            if (Interlocked.Exchange(ref _closeAsked, 0) != 0) runtime.RequestClose();
            if (Instance?.TakeRaiseRequest() == true)
            {
                Log.Info("A second copy was started: bringing the window to the front");
                Sdl.Raise(Window.Handle);
            }
            _script?.FeedUntil(runtime, now);
        }
        catch (Exception e) { Report("input", e); }
        _lastRealTime = now;
        // The engine guards each component itself; this catches a failure of the frame machinery.
        try { runtime.RunFrame(now); }
        catch (Exception e) { Report("frame", e); }
        if (_script is not null && runtime.Input.GetKeyDown(Key.F11) && !_input!.FullScreenToggleRequested && !runtime.Screen.ChildLock) SetFullScreen(!_graphics.IsFullScreen);
        UpdateLock(runtime);
        if (_stats is not null && _frames > DesktopRunStats.WarmFrames) _stats.UpdateAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        CheckExit(now);
        base.Update(gameTime);
        _meter?.End(FrameMeter.Phase.Update);
    }

    protected override void Draw(GameTime gameTime)
    {
        var runtime = _runtime;
        var renderer = _renderer;
        if (runtime is null || renderer is null) return;
        var measure = _stats is not null && _frames > DesktopRunStats.WarmFrames;
        _meter?.Begin(FrameMeter.Phase.Draw);
        var before = measure ? GC.GetAllocatedBytesForCurrentThread() : 0;
        var now = RealTime;
        if (_firstFrameTime < 0) _firstFrameTime = now;
        StartRecordingIfDue(renderer, now);
        try { renderer.Draw(runtime); }
        catch (Exception e)
        {
            renderer.Recover();
            Report("draw", e);
        }
        if (measure)
        {
            _stats!.DrawAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            _stats.MeasuredFrames++;
        }
        if (_stats is not null) _stats.PicturesDecodedInFrame = renderer.DecodedInFrame;
        // Once the first scene shows, every other picture and sound is checked behind it.
        if (_frames++ == 0)
        {
            _ = runtime.Resources.WarmInBackground();
            // The later scenes' code is compiled behind the first one, not in the frame that builds them.
            _codeWarmer = CodeWarmer.Start(_app.GetType().Assembly);
        }
        else if (_fontsToOpen && _codeWarmer is { IsAlive: false }) _fontsToOpen = renderer.OpenNextFont();
        if (_stats is not null) _stats.FramesDrawn++;
        RecordIfDue(renderer, now);
        if (_options.ScreenshotPath is { } path && !_screenshotTaken && now - _firstFrameTime >= _options.ScreenshotAt)
        {
            _screenshotTaken = true;
            ExitCode = SaveScreenshot(runtime, renderer, path) ? 0 : 1;
            ExitNow();
        }
        base.Draw(gameTime);
        _meter?.End(FrameMeter.Phase.Draw);
    }

    protected override void EndDraw()
    {
        if (_meter is { } counting)
        {
            // Present starts the device's counts afresh: read them before it.
            var metrics = GraphicsDevice.Metrics;
            counting.Counted(metrics.DrawCount, metrics.TextureCount);
        }
        _meter?.Begin(FrameMeter.Phase.Present);
        base.EndDraw();
        _meter?.End(FrameMeter.Phase.Present);
        _meter?.FrameEnded();
        // Once the frame is shown: the collection falls in the wait for the next frame's tick rather
        // than in a frame's own work.
        _heapSettle.Update(RealTime);
        if (_meter is not { } meter || !meter.Done || _runtime is not { } runtime) return;
        var scene = runtime.Scenes.ActiveScene.Name;
        Console.Out.Write(meter.Report($"window, scene '{scene}'", $"{runtime.ObjectCount} objects, {runtime.ComponentCount} components alive; {runtime.Physics.AwakeBodyCount} of {runtime.Physics.BodyCount} bodies awake; {runtime.Physics.ContactCounts.Held} contacts, {runtime.Physics.ContactCounts.Touching} touching; world at {WorldSpeed(runtime, meter):0.00}x real time; sound {(_audio.Enabled ? "on" : "off")}"));
        ExitCode = 0;
        ExitNow();
    }

    // Physics steps and real time when the bench began counting: the world's speed is their ratio.
    private long _stepsAtCount;
    private double _countFrom;

    private double WorldSpeed(Runtime runtime, FrameMeter meter) =>
        (runtime.Physics.StepCount - _stepsAtCount) * (double)PhysicsWorld.FixedStep / Math.Max(1e-9, meter.Now - _countFrom);

    // ------------------------------------------------------------------ exits, screenshot, memory

    private void CheckExit(double now)
    {
        if (_runtime?.ExitCode is { } code)
        {
            ExitCode = code;
            ExitNow();
            return;
        }
        var secondsDone = _options.Seconds is { } s && _firstFrameTime >= 0 && now - _firstFrameTime >= s;
        var framesDone = _options.Frames is { } f && _frames >= f;
        if (!secondsDone && !framesDone) return;
        ExitCode = 0;
        ExitNow();
    }

    /// <summary>Leaves the loop; the close filter lets the quit through from now on.</summary>
    private void ExitNow()
    {
        _exiting = true;
        SetKeyboardGrab(false);
        SetMouseGrab(false);
        Exit();
    }

    private bool SaveScreenshot(Runtime runtime, Renderer renderer, string path)
    {
        var w = _screen.Width;
        var h = _screen.Height;
        try
        {
            using var target = new RenderTarget2D(GraphicsDevice, w, h, false, SurfaceFormat.Color, DepthFormat.None);
            GraphicsDevice.SetRenderTarget(target);
            renderer.Draw(runtime);
            GraphicsDevice.SetRenderTarget(null);
            var full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            using (var file = File.Create(full)) target.SaveAsPng(file, w, h);
            Log.Info($"Screenshot saved: {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            GraphicsDevice.SetRenderTarget(null);
            renderer.Recover();
            Log.Error($"Cannot save the screenshot {path}: {e.Message}");
            return false;
        }
    }

    private void CheckMemory()
    {
        // A timer thread: reading the file stays off the frame loop; the notice is posted to it.
        if (DeviceFacts.ReadMemInfo() is not { } info) return;
        if (_lowMemory.Feed(info.AvailableMb) && _runtime is { } runtime) runtime.Post(runtime.RaiseLowMemory);
    }

    private void Report(string where, Exception e)
    {
        if (_reported.Add((where, e.GetType())))
            Log.Error($"The window's {where} step failed (reported once): {e.GetType().Name}: {e.Message} {FirstFrame(e)}");
    }

    private static string FirstFrame(Exception e)
    {
        var trace = e.StackTrace;
        if (string.IsNullOrEmpty(trace)) return "";
        var line = trace.AsSpan().TrimStart();
        var end = line.IndexOfAny('\r', '\n');
        return "(" + (end < 0 ? line : line[..end]).ToString().Trim() + ")";
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _exiting = true;
            if (_keyboardGrabbed) Sdl.SetKeyboardGrab(Window.Handle, false);
            if (_mouseGrabbed) Sdl.SetMouseGrab(Window.Handle, false);
            if (_filtering) Sdl.SetEventFilter(null);
            _memoryTimer?.Dispose();
            _freezeWatches.Dispose();
            _x11?.Dispose();
            _input?.Dispose();
            _renderer?.Dispose();
            _audio.Dispose();
        }
        base.Dispose(disposing);
    }
}
