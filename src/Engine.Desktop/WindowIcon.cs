using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// The game's icon on its window (title bar, task bar, window switcher; the Dock on macOS), given
/// through SDL so every system gets the same picture, and the window class the desktop entry names,
/// so task bars match the running window to the menu entry and its icon.
/// </summary>
internal static class WindowIcon
{
    /// <summary>The window class, as the desktop entry's StartupWMClass names it.</summary>
    public const string WindowClass = "BubbleBay";

    /// <summary>Where the published game keeps the window's picture (a PNG).</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "icon", "window.png");

    // Window managers show icons at 16 to 256 px; a bigger picture is only memory on the X server.
    internal const int MaxSide = 512;

    private const string Lib = "SDL2";
    // SDL_PIXELFORMAT_ABGR8888 and _RGBA8888: bytes R, G, B, A in memory on little- and big-endian machines.
    private const uint Abgr8888 = 0x16762004;
    private const uint Rgba8888 = 0x16462004;

    [DllImport(Lib, EntryPoint = "SDL_CreateRGBSurfaceWithFormatFrom", CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr CreateSurfaceFrom(IntPtr pixels, int width, int height, int depth, int pitch, uint format);

    [DllImport(Lib, EntryPoint = "SDL_SetWindowIcon", CallingConvention = CallingConvention.Cdecl)]
    private static extern void SetWindowIconNative(IntPtr window, IntPtr surface);

    [DllImport(Lib, EntryPoint = "SDL_FreeSurface", CallingConvention = CallingConvention.Cdecl)]
    private static extern void FreeSurface(IntPtr surface);

    /// <summary>Names the window class on X11 and Wayland; call before the window is made.</summary>
    public static void SetWindowClass()
    {
        Sdl.SetHint("SDL_VIDEO_X11_WMCLASS", WindowClass);
        Sdl.SetHint("SDL_VIDEO_WAYLAND_WMCLASS", WindowClass);
    }

    /// <summary>
    /// Gives <paramref name="window"/> the picture at <paramref name="path"/>. A missing or damaged
    /// file costs the icon and one warning, never the window.
    /// </summary>
    public static bool Apply(IntPtr window, string path)
    {
        if (window == IntPtr.Zero || Read(path) is not { } picture) return false;
        var pinned = GCHandle.Alloc(picture.Rgba, GCHandleType.Pinned);
        try
        {
            var format = BitConverter.IsLittleEndian ? Abgr8888 : Rgba8888;
            var surface = CreateSurfaceFrom(pinned.AddrOfPinnedObject(), picture.Width, picture.Height, 32, picture.Width * 4, format);
            if (surface == IntPtr.Zero) return false;
            // SDL copies the pixels into the window system's own icon before this returns.
            SetWindowIconNative(window, surface);
            FreeSurface(surface);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
        finally
        {
            pinned.Free();
        }
    }

    /// <summary>The icon's pixels (RGBA, not premultiplied), or null with a warning when it cannot be used.</summary>
    internal static Picture? Read(string path)
    {
        try
        {
            if (PngPicture.ReadHeader(path) is { Width: > MaxSide } or { Height: > MaxSide })
            {
                Log.Warning($"The window icon {path} is larger than {MaxSide} px a side: the window keeps the system's icon.");
                return null;
            }
            return PngPicture.DecodeFile(path, premultiply: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"The window icon {path} could not be read ({e.Message}): the window keeps the system's icon.");
            return null;
        }
    }
}
