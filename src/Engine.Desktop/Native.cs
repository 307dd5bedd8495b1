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

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate int EventWatch(IntPtr userData, IntPtr sdlEvent);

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

    /// <summary>The diagonal DPI of the window's display, or 0 when SDL does not know it.</summary>
    public static float Dpi(IntPtr window) => Guard(() =>
    {
        var index = Math.Max(0, GetWindowDisplayIndex(window));
        return GetDisplayDpi(index, out var d, out _, out _) == 0 && float.IsFinite(d) ? d : 0f;
    }, 0f);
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
