using System.Reflection;
using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// The few SDL calls MonoGame does not expose (display mode, DPI, window flags, hints), made on the
/// very SDL library MonoGame ships and loads, so hints set here reach the copy that opens the window.
/// </summary>
internal static class Sdl
{
    private const string Lib = "SDL2";
    private const uint WindowMinimized = 0x40;

    [StructLayout(LayoutKind.Sequential)]
    private struct DisplayMode
    {
        public uint Format;
        public int W;
        public int H;
        public int RefreshRate;
        public IntPtr DriverData;
    }

    [DllImport(Lib, EntryPoint = "SDL_SetHint", CallingConvention = CallingConvention.Cdecl)]
    private static extern int SetHintNative([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value);

    [DllImport(Lib, EntryPoint = "SDL_GetCurrentVideoDriver", CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr GetCurrentVideoDriverNative();

    [DllImport(Lib, EntryPoint = "SDL_GetWindowFlags", CallingConvention = CallingConvention.Cdecl)]
    private static extern uint GetWindowFlags(IntPtr window);

    [DllImport(Lib, EntryPoint = "SDL_GetWindowDisplayIndex", CallingConvention = CallingConvention.Cdecl)]
    private static extern int GetWindowDisplayIndex(IntPtr window);

    [DllImport(Lib, EntryPoint = "SDL_GetCurrentDisplayMode", CallingConvention = CallingConvention.Cdecl)]
    private static extern int GetCurrentDisplayMode(int displayIndex, out DisplayMode mode);

    [DllImport(Lib, EntryPoint = "SDL_GetDisplayDPI", CallingConvention = CallingConvention.Cdecl)]
    private static extern int GetDisplayDpi(int displayIndex, out float ddpi, out float hdpi, out float vdpi);

    [StructLayout(LayoutKind.Sequential)]
    private struct Rect
    {
        public int X, Y, W, H;
    }

    [DllImport(Lib, EntryPoint = "SDL_GetDisplayBounds", CallingConvention = CallingConvention.Cdecl)]
    private static extern int GetDisplayBounds(int displayIndex, out Rect rect);

    [DllImport(Lib, EntryPoint = "SDL_GetDesktopDisplayMode", CallingConvention = CallingConvention.Cdecl)]
    private static extern int GetDesktopDisplayMode(int displayIndex, out DisplayMode mode);

    [DllImport(Lib, EntryPoint = "SDL_GL_GetDrawableSize", CallingConvention = CallingConvention.Cdecl)]
    private static extern void GetDrawableSizeNative(IntPtr window, out int w, out int h);

    [DllImport(Lib, EntryPoint = "SDL_GetWindowSize", CallingConvention = CallingConvention.Cdecl)]
    private static extern void GetWindowSizeNative(IntPtr window, out int w, out int h);

    [DllImport(Lib, EntryPoint = "SDL_GetWindowWMInfo", CallingConvention = CallingConvention.Cdecl)]
    private static extern int GetWindowWMInfoNative(IntPtr window, IntPtr info);

    [DllImport(Lib, EntryPoint = "SDL_GetVersion", CallingConvention = CallingConvention.Cdecl)]
    private static extern void GetVersionNative(IntPtr version);

    [DllImport(Lib, EntryPoint = "SDL_DisableScreenSaver", CallingConvention = CallingConvention.Cdecl)]
    private static extern void DisableScreenSaverNative();

    [DllImport(Lib, EntryPoint = "SDL_EnableScreenSaver", CallingConvention = CallingConvention.Cdecl)]
    private static extern void EnableScreenSaverNative();

    [DllImport(Lib, EntryPoint = "SDL_IsScreenSaverEnabled", CallingConvention = CallingConvention.Cdecl)]
    private static extern int IsScreenSaverEnabledNative();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate int EventWatch(IntPtr userData, IntPtr sdlEvent);

    [DllImport(Lib, EntryPoint = "SDL_SetWindowKeyboardGrab", CallingConvention = CallingConvention.Cdecl)]
    private static extern void SetWindowKeyboardGrabNative(IntPtr window, int grabbed);

    [DllImport(Lib, EntryPoint = "SDL_GetWindowKeyboardGrab", CallingConvention = CallingConvention.Cdecl)]
    private static extern int GetWindowKeyboardGrabNative(IntPtr window);

    [DllImport(Lib, EntryPoint = "SDL_SetWindowMouseGrab", CallingConvention = CallingConvention.Cdecl)]
    private static extern void SetWindowMouseGrabNative(IntPtr window, int grabbed);

    [DllImport(Lib, EntryPoint = "SDL_GetWindowMouseGrab", CallingConvention = CallingConvention.Cdecl)]
    private static extern int GetWindowMouseGrabNative(IntPtr window);

    [DllImport(Lib, EntryPoint = "SDL_SetWindowInputFocus", CallingConvention = CallingConvention.Cdecl)]
    private static extern int SetWindowInputFocusNative(IntPtr window);

    [DllImport(Lib, EntryPoint = "SDL_SetEventFilter", CallingConvention = CallingConvention.Cdecl)]
    private static extern void SetEventFilterNative(IntPtr filter, IntPtr userData);

    [DllImport(Lib, EntryPoint = "SDL_RaiseWindow", CallingConvention = CallingConvention.Cdecl)]
    private static extern void RaiseWindowNative(IntPtr window);

    [DllImport(Lib, EntryPoint = "SDL_RestoreWindow", CallingConvention = CallingConvention.Cdecl)]
    private static extern void RestoreWindowNative(IntPtr window);

    /// <summary>
    /// Grabs (true) or lets go of (false) the keyboard for the window: while grabbed, the system's own
    /// shortcuts (switching windows, the system key, the window manager's close keys) reach the game
    /// instead, where the system allows it. False when SDL cannot do it here.
    /// </summary>
    public static bool SetKeyboardGrab(IntPtr window, bool grab)
    {
        if (!_available || window == IntPtr.Zero) return false;
        try
        {
            SetWindowKeyboardGrabNative(window, grab ? 1 : 0);
            return GetWindowKeyboardGrabNative(window) != 0 == grab;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>
    /// Holds (true) or lets go of (false) the pointer for the window: while held, it stays inside the
    /// window and every button reaches the game, not the window manager's panels, edges or desktop.
    /// False when SDL cannot do it here.
    /// </summary>
    public static bool SetMouseGrab(IntPtr window, bool grab)
    {
        if (!_available || window == IntPtr.Zero) return false;
        try
        {
            SetWindowMouseGrabNative(window, grab ? 1 : 0);
            return GetWindowMouseGrabNative(window) != 0 == grab;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>Takes the focus back for the window: restored, raised and given the keyboard's input.</summary>
    public static void TakeFocus(IntPtr window)
    {
        if (!_available || window == IntPtr.Zero) return;
        try
        {
            RestoreWindowNative(window);
            RaiseWindowNative(window);
            SetWindowInputFocusNative(window);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _available = false; }
    }

    /// <summary>
    /// Puts <paramref name="filter"/> in front of SDL's event queue: an event it answers 0 for is
    /// dropped before the game sees it (null removes the filter). False when SDL cannot be reached.
    /// </summary>
    public static bool SetEventFilter(EventWatch? filter)
    {
        if (!_available) return false;
        try
        {
            SetEventFilterNative(filter is null ? IntPtr.Zero : Marshal.GetFunctionPointerForDelegate(filter), IntPtr.Zero);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>Brings the window to the front (restoring it when minimised).</summary>
    public static void Raise(IntPtr window)
    {
        if (!_available || window == IntPtr.Zero) return;
        try
        {
            RestoreWindowNative(window);
            RaiseWindowNative(window);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _available = false; }
    }

    [DllImport(Lib, EntryPoint = "SDL_AddEventWatch", CallingConvention = CallingConvention.Cdecl)]
    private static extern void AddEventWatchNative(IntPtr filter, IntPtr userData);

    [DllImport(Lib, EntryPoint = "SDL_DelEventWatch", CallingConvention = CallingConvention.Cdecl)]
    private static extern void DelEventWatchNative(IntPtr filter, IntPtr userData);

    /// <summary>Calls <paramref name="watch"/> for every event SDL takes in; false when SDL cannot be reached.</summary>
    public static bool AddEventWatch(EventWatch watch)
    {
        if (!_available) return false;
        try
        {
            AddEventWatchNative(Marshal.GetFunctionPointerForDelegate(watch), IntPtr.Zero);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _available = false;
            return false;
        }
    }

    public static void RemoveEventWatch(EventWatch watch)
    {
        if (!_available) return;
        try { DelEventWatchNative(Marshal.GetFunctionPointerForDelegate(watch), IntPtr.Zero); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _available = false; }
    }

    private static int _resolverSet;
    private static bool _available = true;

    // Facts of the process, found once.
    static Sdl() => Statics.Register(typeof(Sdl), keep: [nameof(_resolverSet), nameof(_available)]);

    /// <summary>Points this assembly's "SDL2" imports at the library file MonoGame uses.</summary>
    public static void EnsureResolver()
    {
        if (Interlocked.Exchange(ref _resolverSet, 1) != 0) return;
        NativeLibrary.SetDllImportResolver(typeof(Sdl).Assembly, Resolve);
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != Lib) return IntPtr.Zero;
        foreach (var candidate in Candidates())
            if (NativeLibrary.TryLoad(candidate, out var handle)) return handle;
        return IntPtr.Zero;
    }

    // The same places, in the same order, as MonoGame's own loader looks.
    private static IEnumerable<string> Candidates()
    {
        string file, rid;
        if (OperatingSystem.IsWindows()) { file = "SDL2.dll"; rid = RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? "win-arm64" : "win-x64"; }
        else if (OperatingSystem.IsMacOS()) { file = "libSDL2-2.0.0.dylib"; rid = "osx"; }
        else { file = "libSDL2-2.0.so.0"; rid = RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? "linux-arm64" : "linux-x64"; }
        var monoGameDir = Path.GetDirectoryName(typeof(Microsoft.Xna.Framework.Game).Assembly.Location);
        foreach (var dir in new[] { monoGameDir, AppContext.BaseDirectory })
        {
            if (string.IsNullOrEmpty(dir)) continue;
            yield return Path.Combine(dir, "runtimes", rid, "native", file);
            yield return Path.Combine(dir, file);
        }
        yield return file;
    }

    private static T Guard<T>(Func<T> call, T fallback)
    {
        if (!_available) return fallback;
        try { return call(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _available = false;
            return fallback;
        }
    }

    public static void SetHint(string name, string value) => Guard(() => SetHintNative(name, value), 0);

    /// <summary>The video driver SDL chose ("x11", "wayland", "cocoa", "windows", "offscreen"), or null when none started.</summary>
    public static string? CurrentVideoDriver() => Guard(() =>
    {
        var p = GetCurrentVideoDriverNative();
        return p == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(p);
    }, (string?)"unknown");

    public static bool IsMinimized(IntPtr window)
    {
        if (!_available || window == IntPtr.Zero) return false;
        try { return (GetWindowFlags(window) & WindowMinimized) != 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _available = false; return false; }
    }

    /// <summary>The refresh rate of the display the window is on, or 0 when SDL does not know it.</summary>
    public static int RefreshRate(IntPtr window) => Guard(() =>
    {
        var index = Math.Max(0, GetWindowDisplayIndex(window));
        return GetCurrentDisplayMode(index, out var mode) == 0 ? mode.RefreshRate : 0;
    }, 0);

    /// <summary>
    /// The size in pixels of what the window really shows (its GL drawable), read every frame; false
    /// when SDL cannot tell. It can differ from the window's size in points (high-DPI screens) and, for
    /// a moment after a switch to or from full screen, from the size asked for.
    /// </summary>
    public static bool DrawableSize(IntPtr window, out int width, out int height)
    {
        width = height = 0;
        if (!_available || window == IntPtr.Zero) return false;
        try { GetDrawableSizeNative(window, out width, out height); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _available = false; return false; }
        return width > 0 && height > 0;
    }

    private const int SysWmX11 = 2;

    /// <summary>The X display and window behind an SDL window on X11, or false elsewhere.</summary>
    public static bool X11Handles(IntPtr window, out IntPtr display, out ulong xWindow)
    {
        display = IntPtr.Zero;
        xWindow = 0;
        if (!_available || window == IntPtr.Zero) return false;
        // SDL_SysWMinfo: the version (3 bytes), the subsystem (an int at 4), then the X11 part at 8:
        // the Display pointer and the Window id. 256 bytes covers every SDL 2 layout.
        var info = Marshal.AllocHGlobal(256);
        try
        {
            for (var i = 0; i < 256; i++) Marshal.WriteByte(info, i, 0);
            GetVersionNative(info);
            if (GetWindowWMInfoNative(window, info) == 0 || Marshal.ReadInt32(info, 4) != SysWmX11) return false;
            display = Marshal.ReadIntPtr(info, 8);
            xWindow = (ulong)Marshal.ReadInt64(info, 8 + IntPtr.Size);
            return display != IntPtr.Zero && xWindow != 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _available = false; return false; }
        finally { Marshal.FreeHGlobal(info); }
    }

    /// <summary>The window's size in the units of pointer positions; false when SDL cannot tell.</summary>
    public static bool WindowSize(IntPtr window, out int width, out int height)
    {
        width = height = 0;
        if (!_available || window == IntPtr.Zero) return false;
        try { GetWindowSizeNative(window, out width, out height); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _available = false; return false; }
        return width > 0 && height > 0;
    }

    /// <summary>The desktop's resolution on the window's display (what a borderless full screen covers), or false.</summary>
    public static bool DesktopSize(IntPtr window, out int width, out int height)
    {
        width = height = 0;
        if (!_available) return false;
        try
        {
            var index = Math.Max(0, GetWindowDisplayIndex(window));
            if (GetDesktopDisplayMode(index, out var mode) != 0 || mode.W <= 0 || mode.H <= 0) return false;
            (width, height) = (mode.W, mode.H);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _available = false; return false; }
    }

    /// <summary>The top-left corner of the window's display on the desktop, or false.</summary>
    public static bool DisplayOrigin(IntPtr window, out int x, out int y)
    {
        x = y = 0;
        if (!_available) return false;
        try
        {
            if (GetDisplayBounds(Math.Max(0, GetWindowDisplayIndex(window)), out var r) != 0) return false;
            (x, y) = (r.X, r.Y);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _available = false; return false; }
    }

    /// <summary>Keeps the screen from blanking or locking (true) or lets it (false).</summary>
    public static void KeepScreenOn(bool on)
    {
        if (!_available) return;
        try
        {
            if (on) DisableScreenSaverNative();
            else EnableScreenSaverNative();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _available = false; }
    }

    /// <summary>Whether the system's screen saver may start; null when SDL cannot tell.</summary>
    public static bool? ScreenSaverAllowed()
    {
        if (!_available) return null;
        try { return IsScreenSaverEnabledNative() != 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _available = false; return null; }
    }

    /// <summary>The diagonal DPI of the window's display, or 0 when SDL does not know it.</summary>
    public static float Dpi(IntPtr window) => Guard(() =>
    {
        var index = Math.Max(0, GetWindowDisplayIndex(window));
        return GetDisplayDpi(index, out var d, out _, out _) == 0 && float.IsFinite(d) ? d : 0f;
    }, 0f);
}

/// <summary>
/// Asks the X server itself how big a window is. SDL records the size it asked for: without a
/// window manager a switch to full screen is never carried out, yet SDL reports the screen's size.
/// </summary>
internal sealed class X11Size : IDisposable
{
    private const string Lib = "libX11.so.6";

    [DllImport(Lib, EntryPoint = "XGetWindowAttributes")]
    private static extern int GetWindowAttributes(IntPtr display, ulong window, IntPtr attributes);

    [DllImport(Lib, EntryPoint = "XMoveResizeWindow")]
    private static extern int MoveResizeWindow(IntPtr display, ulong window, int x, int y, uint width, uint height);

    [DllImport(Lib, EntryPoint = "XFlush")]
    private static extern int Flush(IntPtr display);

    private readonly IntPtr _display;
    private readonly ulong _window;
    // XWindowAttributes begins with int x, y, width, height; the whole record is under 256 bytes.
    private readonly IntPtr _attributes = Marshal.AllocHGlobal(256);
    private bool _failed;

    private X11Size(IntPtr display, ulong window)
    {
        _display = display;
        _window = window;
    }

    /// <summary>A reader for this SDL window, or null when it is not an X11 window.</summary>
    public static X11Size? For(IntPtr sdlWindow) =>
        Sdl.X11Handles(sdlWindow, out var display, out var window) ? new X11Size(display, window) : null;

    /// <summary>The window's size on the X server now; false when it cannot be read.</summary>
    public bool TryRead(out int width, out int height)
    {
        width = height = 0;
        if (_failed) return false;
        try
        {
            if (GetWindowAttributes(_display, _window, _attributes) == 0) return false;
            width = Marshal.ReadInt32(_attributes, 8);
            height = Marshal.ReadInt32(_attributes, 12);
            return width > 0 && height > 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _failed = true;
            return false;
        }
    }

    /// <summary>Places the window over the whole screen itself, for when no window manager does it.</summary>
    public void Cover(int width, int height)
    {
        if (_failed) return;
        try
        {
            MoveResizeWindow(_display, _window, 0, 0, (uint)width, (uint)height);
            Flush(_display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _failed = true; }
    }

    public void Dispose() => Marshal.FreeHGlobal(_attributes);
}

/// <summary>
/// Sends the process's standard error to /dev/null for the length of one call. OpenAL's probe of a
/// machine without a sound card prints a page of ALSA complaints from native code; the host says
/// it once, in its own words.
/// </summary>
internal static class QuietStderr
{
    [DllImport("libc", EntryPoint = "dup", SetLastError = true)]
    private static extern int Dup(int fd);

    [DllImport("libc", EntryPoint = "dup2", SetLastError = true)]
    private static extern int Dup2(int fd, int fd2);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    public static T Run<T>(Func<T> action)
    {
        if (OperatingSystem.IsWindows()) return action();
        int saved = -1, devNull = -1;
        try
        {
            Console.Error.Flush();
            saved = Dup(2);
            devNull = Open("/dev/null", 1 /* O_WRONLY */);
            if (saved >= 0 && devNull >= 0) Dup2(devNull, 2);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            saved = -1;
        }
        try { return action(); }
        finally
        {
            if (saved >= 0)
            {
                Dup2(saved, 2);
                Close(saved);
            }
            if (devNull >= 0) Close(devNull);
        }
    }
}
