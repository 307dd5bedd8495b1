using System.Runtime.InteropServices;

namespace Engine.Desktop;

// The child lock's side in the window: the keyboard grab and the close filter that holds back the window manager's close.
internal sealed partial class DesktopGame
{
    // SDL_QUIT, SDL_WINDOWEVENT and its close, and where SDL_WindowEvent keeps which one it is.
    private const int SdlQuit = 0x100, SdlWindowEvent = 0x200, SdlWindowEventClose = 14, WindowEventOffset = 12;
    private readonly Sdl.EventWatch _closeFilter;
    private bool _filtering;
    // Read by the filter on the thread that pumps SDL's events.
    private volatile bool _lockHeld;
    private volatile bool _exiting;
    private int _closeAsked;
    private bool _keyboardGrabbed;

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
}
