using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Engine.Desktop;

// The window and the screen: the back buffer follows the window, full screen, the screen kept on, minimise and focus, frame pacing.
internal sealed partial class DesktopGame
{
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
            // Already covering the screen, without a frame, before the window manager is asked:
            // whatever it shows first is then where the full-screen window will be.
            Window.IsBorderless = true;
            if (Sdl.DisplayOrigin(Window.Handle, out var x, out var y)) Window.Position = new Point(x, y);
        }
        else
        {
            Window.IsBorderless = false;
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
}
