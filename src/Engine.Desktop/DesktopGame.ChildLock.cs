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
        SetKeyboardGrab(locked && IsActive && !_exiting);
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
