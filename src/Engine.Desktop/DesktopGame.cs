using System.Diagnostics;
using System.Runtime.InteropServices;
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

    // SDL_QUIT, SDL_WINDOWEVENT and its close, and where SDL_WindowEvent keeps which one it is.
    private const int SdlQuit = 0x100, SdlWindowEvent = 0x200, SdlWindowEventClose = 14, WindowEventOffset = 12;
    private readonly Sdl.EventWatch _closeFilter;
    private bool _filtering;
    // Read by the filter on the thread that pumps SDL's events.
    private volatile bool _lockHeld;
    private volatile bool _exiting;
    private int _closeAsked;
    private bool _keyboardGrabbed;

    /// <summary>The first copy's listener: a second copy asks it to come to the front.</summary>
    public SingleInstance? Instance { get; init; }

    public DesktopGame(HostOptions options, IApp app, DesktopRunStats? stats)
    {
        _closeFilter = OnCloseFilter;
        _options = options;
        _app = app;
        _stats = stats;
        if (options.BenchSeconds is { } bench) _meter = new FrameMeter(BenchWarmSeconds, bench);
        _windowedSize = new Point(Math.Max(160, options.WindowWidth), Math.Max(120, options.WindowHeight));
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = _windowedSize.X,
            PreferredBackBufferHeight = _windowedSize.Y,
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

        _runtime = HostSetup.CreateRuntime(_options, _app, _audio, new DesktopPlatformServices(), new SystemDateSource(), DeviceFacts.Read(), _screen);
        // Freeze watches look from a thread of their own on the real clock (components start them from their first frame on).
        _runtime.FreezeWatchDriver = _freezeWatches;
        _renderer = new Renderer(GraphicsDevice, _runtime.Resources, _runtime.FontDrawnMost, _runtime.PicturesMadeFor);
        // Links inside texts ask the drawn layout which character is under the pointer.
        _runtime.TextLayout = _renderer;
        // Scenes switch once their pictures are uploaded; the first scene's, and those of the
        // objects kept across scenes, are decoded on workers now, before the first frame.
        _runtime.Pictures = _renderer.Pictures;
        _runtime.Scenes.Prepare(_runtime.Scenes.Kept.Name);
        _runtime.Scenes.Prepare(_runtime.Scenes.ActiveScene.Name);
        _renderer.Pictures.UploadAll();
        if (_meter is { } meter) _runtime.Scenes.SceneLoaded += scene => meter.SceneSwitched(scene.Name);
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
        Log.Info($"Window {_screen.Width}x{_screen.Height}, {_screen.RefreshRate} Hz, {_screen.Dpi:0} dpi, video driver {Sdl.CurrentVideoDriver()}, sound {(_audio.Enabled ? "on" : "off")}");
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
        if (_frames++ == 0) _ = runtime.Resources.WarmInBackground();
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
        if (_meter is not { } meter) return;
        meter.End(FrameMeter.Phase.Present);
        meter.FrameEnded();
        if (!meter.Done || _runtime is not { } runtime) return;
        var scene = runtime.Scenes.ActiveScene.Name;
        Console.Out.Write(meter.Report($"window, scene '{scene}'", $"{runtime.ObjectCount} objects, {runtime.ComponentCount} components alive; sound {(_audio.Enabled ? "on" : "off")}"));
        ExitCode = 0;
        ExitNow();
    }

    // ------------------------------------------------------------------ window and screen

    /// <summary>
    /// Every frame: the back buffer follows the window's real drawable size, whatever changed it (a
    /// drag, F11, the window manager, a screen change), so the picture and the taps match what shows.
    /// </summary>
    private void SyncScreen()
    {
        int w, h;
        var fromX = false;
        _x11 ??= _x11Tried ? null : X11Size.For(Window.Handle);
        _x11Tried = true;
        if (_x11 is { } x && ReadX(x, out w, out h))
        {
            fromX = true;
            CoverIfNoWindowManager(x, w, h);
        }
        else if (!Sdl.DrawableSize(Window.Handle, out w, out h)) w = h = 0;
        if (w > 0 && h > 0)
        {
            var pp = GraphicsDevice.PresentationParameters;
            if (pp.BackBufferWidth != w || pp.BackBufferHeight != h) ResizeBackBuffer(w, h);
        }
        var now = GraphicsDevice.PresentationParameters;
        var changed = _screen.Width != now.BackBufferWidth || _screen.Height != now.BackBufferHeight;
        _screen.Width = Math.Max(1, now.BackBufferWidth);
        _screen.Height = Math.Max(1, now.BackBufferHeight);
        _screen.FullScreen = _graphics.IsFullScreen;
        _renderer?.StorePicturesFor(_screen.Width, _screen.Height);
        if (_input is not null) _input.DrawableSize = new Point(_screen.Width, _screen.Height);
        // Pointer positions come in window units; on a high-DPI screen the drawable has more pixels.
        // X reports both in pixels.
        if (_input is not null)
            _input.PointerScale = !fromX && Sdl.WindowSize(Window.Handle, out var ww, out var wh)
                ? new System.Numerics.Vector2(_screen.Width / (float)ww, _screen.Height / (float)wh)
                : System.Numerics.Vector2.One;
        if (_stats is not null)
        {
            _stats.BackBuffer = (_screen.Width, _screen.Height);
            _stats.XWindow = fromX ? (w, h) : (0, 0);
            _stats.Desktop = Sdl.DesktopSize(Window.Handle, out var dw, out var dh) ? (dw, dh) : (0, 0);
        }
        if (changed && _runtime is not null) Log.Info($"Window {_screen.Width}x{_screen.Height}{(_graphics.IsFullScreen ? ", full screen" : "")}");
        KeepScreenOn();
    }

    private X11Size? _x11;
    private bool _x11Tried;
    // The X server is asked (a round trip) only while full screen is pending, when SDL's own idea of
    // the size changes, and otherwise twice a second; between, the last answer stands.
    private const int XReadEveryFrames = 30;
    private int _framesSinceXRead = XReadEveryFrames;
    private (int W, int H) _lastX, _lastSdl;

    private bool ReadX(X11Size x, out int w, out int h)
    {
        Sdl.WindowSize(Window.Handle, out var sw, out var sh);
        var due = _fullScreenWait >= 0 || (sw, sh) != _lastSdl || ++_framesSinceXRead >= XReadEveryFrames || _lastX.W <= 0;
        _lastSdl = (sw, sh);
        if (due)
        {
            _framesSinceXRead = 0;
            if (!x.TryRead(out w, out h)) { _lastX = (0, 0); return false; }
            _lastX = (w, h);
            return true;
        }
        (w, h) = _lastX;
        return true;
    }
    // Frames since full screen was asked for; -1 when it is not pending.
    private int _fullScreenWait = -1;
    private const int WindowManagerGraceFrames = 30;

    /// <summary>
    /// A window manager carries out full screen within a few frames; with none (a bare X server),
    /// the window keeps its size, so the host covers the screen with it itself.
    /// </summary>
    private void CoverIfNoWindowManager(X11Size x, int w, int h)
    {
        if (_fullScreenWait < 0) return;
        if (!_graphics.IsFullScreen || !Sdl.DesktopSize(Window.Handle, out var dw, out var dh) || (w == dw && h == dh))
        {
            _fullScreenWait = -1;
            return;
        }
        if (++_fullScreenWait < WindowManagerGraceFrames) return;
        _fullScreenWait = -1;
        Log.Trace($"no window manager made the window full screen; covering the {dw}x{dh} screen");
        x.Cover(dw, dh);
    }

    private void ResizeBackBuffer(int w, int h)
    {
        _graphics.PreferredBackBufferWidth = w;
        _graphics.PreferredBackBufferHeight = h;
        _graphics.ApplyChanges();
    }

    private void OnClientSizeChanged()
    {
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return; // minimised: keep the last size
        if (!_graphics.IsFullScreen) _windowedSize = new Point(bounds.Width, bounds.Height);
        SyncScreen();
        _screen.RefreshRate = Sdl.RefreshRate(Window.Handle) is > 0 and var hz ? hz : _screen.RefreshRate;
    }

    private void SetFullScreen(bool on)
    {
        if (on)
        {
            // Borderless full screen covers the desktop of the display the window is on.
            if (!Sdl.DesktopSize(Window.Handle, out var w, out var h))
                (w, h) = (GraphicsAdapter.DefaultAdapter.CurrentDisplayMode.Width, GraphicsAdapter.DefaultAdapter.CurrentDisplayMode.Height);
            _graphics.PreferredBackBufferWidth = w;
            _graphics.PreferredBackBufferHeight = h;
        }
        else
        {
            _graphics.PreferredBackBufferWidth = _windowedSize.X;
            _graphics.PreferredBackBufferHeight = _windowedSize.Y;
        }
        _graphics.IsFullScreen = on;
        _graphics.ApplyChanges();
        _fullScreenWait = on ? 0 : -1;
        // The window may take its new size a few frames later; each frame's check follows it.
        SyncScreen();
    }

    private bool? _screenKeptOn;

    /// <summary>The board asks that the screen never dims while a child plays (a sleep time-out of -1).</summary>
    private void KeepScreenOn()
    {
        var on = _screen.SleepTimeout < 0;
        if (_screenKeptOn == on) return;
        _screenKeptOn = on;
        Sdl.KeepScreenOn(on);
        if (Log.TraceEnabled) Log.Trace($"screen saver {(on ? "held off" : "allowed")} (the system now allows it: {Sdl.ScreenSaverAllowed()?.ToString() ?? "unknown"})");
    }

    private void UpdateMinimised(Runtime runtime)
    {
        // The host's pause is its own: an advert covering the app keeps it paused after a restore.
        var minimised = Sdl.IsMinimized(Window.Handle);
        if (minimised == _pausedByMinimise) return;
        _pausedByMinimise = minimised;
        runtime.SetPaused(minimised);
    }

    private void SetFocus(bool focused)
    {
        if (_focused == focused || _runtime is null) return;
        _focused = focused;
        _runtime.SetFocus(focused);
    }

    /// <summary>
    /// Vsync paces the loop; a target frame rate other than the display's switches to a fixed step.
    /// Where vsync has no effect (a virtual display), the loop is held at the refresh rate instead of spinning.
    /// </summary>
    private void ApplyPacing(Runtime runtime, double now)
    {
        var target = runtime.Screen.TargetFrameRate;
        var refresh = Math.Max(1, _screen.RefreshRate);
        if (!_vsyncCap && !IsFixedTimeStep)
        {
            // Windows of frames, once start-up's slow frames are over; the first that runs far too fast decides.
            if (_pacingProbeStart < 0 || _frames < DesktopRunStats.WarmFrames)
            {
                _pacingProbeStart = now;
                _pacingProbeCount = 0;
            }
            else if (++_pacingProbeCount == PacingProbeFrames)
            {
                var fps = PacingProbeFrames / Math.Max(1e-6, now - _pacingProbeStart);
                if (fps > refresh * 1.1)
                {
                    _vsyncCap = true;
                    Log.Trace($"vsync does not pace this display ({fps:0} fps); holding {refresh} fps");
                }
                _pacingProbeStart = now;
                _pacingProbeCount = 0;
            }
        }
        var wanted = target > 0 && Math.Abs(target - refresh) > 1 ? target : _vsyncCap ? refresh : 0;
        if (wanted == _appliedTargetFps) return;
        _appliedTargetFps = wanted;
        if (wanted > 0)
        {
            TargetElapsedTime = TimeSpan.FromTicks(Math.Max(1, TimeSpan.TicksPerSecond / wanted));
            IsFixedTimeStep = true;
        }
        else IsFixedTimeStep = false;
    }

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

    // ------------------------------------------------------------------ the child lock

    /// <summary>
    /// After each frame: the keyboard is grabbed while the app's lock holds, the window covers the
    /// screen and has the focus; the close filter reads the lock from here.
    /// </summary>
    private void UpdateLock(Runtime runtime)
    {
        var locked = runtime.Screen.ChildLock && _graphics.IsFullScreen;
        _lockHeld = locked && _filtering;
        var focused = IsActive && !Sdl.IsMinimized(Window.Handle);
        SetKeyboardGrab(locked && focused && !_exiting);
        SetMouseGrab(locked && focused && !_exiting);
        KeepFocus(locked && !focused && !_exiting);
        KeepFullScreen(locked && !_exiting);
    }

    private bool _mouseGrabbed;

    /// <summary>The pointer is held like the keyboard: the window manager's panels, edges and desktop get no click.</summary>
    private void SetMouseGrab(bool grab)
    {
        if (_mouseGrabbed == grab) return;
        if (!grab)
        {
            Sdl.SetMouseGrab(Window.Handle, false);
            _mouseGrabbed = false;
            Log.Trace("pointer let go");
            return;
        }
        // Tried again with the keyboard's rhythm until the window manager lets the window have it.
        if (_frames < _mouseRetryFrame) return;
        if (Sdl.SetMouseGrab(Window.Handle, true))
        {
            _mouseGrabbed = true;
            Log.Trace("pointer held");
        }
        else _mouseRetryFrame = _frames + GrabRetryFrames;
    }

    private long _mouseRetryFrame;
    private const double FocusRetakeSeconds = 0.4;
    private double _lastFocusTry = double.NegativeInfinity;

    /// <summary>While locked, a lost focus (a window another program opened, a click elsewhere) or a minimise is undone within half a second.</summary>
    private void KeepFocus(bool retake)
    {
        if (!retake) return;
        var now = RealTime;
        if (now - _lastFocusTry < FocusRetakeSeconds) return;
        _lastFocusTry = now;
        Log.Trace("child lock: taking the focus back");
        Sdl.TakeFocus(Window.Handle);
    }

    private const double FullScreenLossSeconds = 0.5;
    private double _fullScreenLostSince = -1;

    /// <summary>While locked, a window manager that drops full screen (a key of its own, a drag) is asked for it again.</summary>
    private void KeepFullScreen(bool locked)
    {
        if (!locked || _fullScreenWait >= 0 || _x11 is null || _lastX.W <= 0 || !Sdl.DesktopSize(Window.Handle, out var dw, out var dh)
            || (_lastX.W == dw && _lastX.H == dh) || Sdl.IsMinimized(Window.Handle))
        {
            _fullScreenLostSince = -1;
            return;
        }
        var now = RealTime;
        if (_fullScreenLostSince < 0) _fullScreenLostSince = now;
        if (now - _fullScreenLostSince < FullScreenLossSeconds) return;
        _fullScreenLostSince = -1;
        Log.Info($"The window is {_lastX.W}x{_lastX.H}, not full screen, while the child lock holds: asking for full screen again");
        SetFullScreen(false);
        SetFullScreen(true);
    }

    private int _grabTries;
    private long _grabRetryFrame;
    private const int GrabRetryFrames = 30;
    private const int GrabTriesBeforeWarning = 5;

    /// <summary>SDL grabs only a focused, shown window: a refused grab is tried again every half second or so.</summary>
    private void SetKeyboardGrab(bool grab)
    {
        if (_keyboardGrabbed == grab)
        {
            if (!grab) _grabTries = 0;
            return;
        }
        if (!grab)
        {
            Sdl.SetKeyboardGrab(Window.Handle, false);
            _keyboardGrabbed = false;
            Log.Trace("keyboard let go");
            return;
        }
        if (_frames < _grabRetryFrame) return;
        if (Sdl.SetKeyboardGrab(Window.Handle, true))
        {
            _keyboardGrabbed = true;
            _grabTries = 0;
            Log.Trace("keyboard grabbed");
            return;
        }
        _grabRetryFrame = _frames + GrabRetryFrames;
        if (++_grabTries == GrabTriesBeforeWarning)
            Log.Warning("The keyboard cannot be grabbed here: the system's own shortcuts still work while the child lock holds.");
    }

    /// <summary>In SDL's event queue: while the lock holds, the window manager's close and the system's quit are held back and passed to the app.</summary>
    private int OnCloseFilter(IntPtr userData, IntPtr sdlEvent)
    {
        if (!_lockHeld || _exiting) return 1;
        var type = Marshal.ReadInt32(sdlEvent);
        var close = type == SdlQuit || (type == SdlWindowEvent && Marshal.ReadByte(sdlEvent, WindowEventOffset) == SdlWindowEventClose);
        if (!close) return 1;
        Interlocked.Exchange(ref _closeAsked, 1);
        return 0;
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
