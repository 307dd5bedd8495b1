using System.Runtime.InteropServices;
using Xunit.Abstractions;

namespace Engine.Desktop.Tests;

public sealed class WindowIconTests(ITestOutputHelper output)
{
    // The game's own window picture, copied beside this assembly as the published game has it.
    private static string ShippedIcon => WindowIcon.DefaultPath;

    /// <summary>
    /// The X server holds the icon as the window manager reads it (_NET_WM_ICON: width, height, then
    /// ARGB pixels): it must be the shipped picture, every pixel, colour channels in their places.
    /// </summary>
    [WindowFact]
    public void The_window_carries_the_shipped_icon_pixel_for_pixel()
    {
        var expected = PngPicture.DecodeFile(ShippedIcon, premultiply: false);
        var dir = Path.Combine(Path.GetTempPath(), "bubblebay-icon-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            FixtureFiles.WritePng(Path.Combine(dir, SmokeApp.SpriteFile), 64, 64, (_, _) => (255, 255, 255, 255));
            FixtureFiles.WriteWav(Path.Combine(dir, SmokeApp.ClipFile), SmokeApp.ClipSeconds);
            var child = Task.Run(() => ChildRun.Run([$"dir={dir}", "seconds=3"]));
            // Read while the window is open, up to its last second: MonoGame gives the window its own
            // icon when it makes it, so only the icon the window keeps counts.
            ulong[]? icon = null;
            while (!child.Wait(100))
                if (X11Icons.Read("BubbleBay").FirstOrDefault(i => i.Length > 2) is { } seen) icon = seen;
            var result = child.Result;
            output.WriteLine(result.ToString());
            Assert.True(icon is not null, "no window showed an icon while the game ran\n" + result);
            Assert.Equal((ulong)expected.Width, icon![0]);
            Assert.Equal((ulong)expected.Height, icon[1]);
            Assert.Equal(2 + expected.Width * expected.Height, icon.Length);
            var wrong = 0;
            for (var p = 0; p < expected.Width * expected.Height; p++)
            {
                var rgba = expected.Rgba.AsSpan(p * 4, 4);
                var argb = (ulong)rgba[3] << 24 | (ulong)rgba[0] << 16 | (ulong)rgba[1] << 8 | rgba[2];
                if ((icon[2 + p] & 0xFFFFFFFF) != argb) wrong++;
            }
            Assert.Equal(0, wrong);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    public static TheoryData<string, Action<string>?> Unusable => new()
    {
        { "missing", null },
        { "not a picture", path => File.WriteAllText(path, "<svg/>") },
        { "cut short", path => File.WriteAllBytes(path, File.ReadAllBytes(ShippedIcon)[..2000]) },
        { "too large", path => FixtureFiles.WritePng(path, WindowIcon.MaxSide + 1, 8, (_, _) => (0, 0, 0, 255)) },
    };

    /// <summary>A file the icon cannot come from costs the icon only: no exception reaches the window.</summary>
    [Theory]
    [MemberData(nameof(Unusable))]
    public void An_unusable_icon_file_is_refused_without_an_exception(string name, Action<string>? write)
    {
        var path = Path.Combine(Path.GetTempPath(), $"bubblebay-icon-{Guid.NewGuid():N}.png");
        try
        {
            write?.Invoke(path);
            Assert.True(WindowIcon.Read(path) is null, name);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void The_shipped_icon_is_read_whole()
    {
        var picture = WindowIcon.Read(ShippedIcon);
        Assert.NotNull(picture);
        Assert.Equal((128, 128), (picture!.Width, picture.Height));
    }
}

/// <summary>Reads the _NET_WM_ICON of the X windows with a given name, straight from the X server of DISPLAY.</summary>
internal static class X11Icons
{
    private const string Lib = "libX11.so.6";

    [DllImport(Lib)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(Lib)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(Lib)] private static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(Lib)] private static extern nuint XInternAtom(IntPtr display, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int onlyIfExists);
    [DllImport(Lib)] private static extern int XFree(IntPtr data);
    [DllImport(Lib)] private static extern int XSync(IntPtr display, int discard);
    [DllImport(Lib)] private static extern IntPtr XSetErrorHandler(IntPtr handler);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int ErrorHandler(IntPtr display, IntPtr error);

    // Other clients' windows (another test run's game, say) can vanish between listing a window and
    // asking for its name; Xlib's own handler would end the whole process on that BadWindow.
    private static readonly ErrorHandler IgnoreErrors = (_, _) => 0;
    private static readonly IntPtr IgnoreErrorsPointer = Marshal.GetFunctionPointerForDelegate(IgnoreErrors);
    [DllImport(Lib)] private static extern int XFetchName(IntPtr display, nuint window, out IntPtr name);
    [DllImport(Lib)]
    private static extern int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out IntPtr children, out uint count);
    [DllImport(Lib)]
    private static extern int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, int delete, nuint type,
        out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr data);

    /// <summary>The icon property of every window (at any depth) named <paramref name="name"/>; an empty array where it has none.</summary>
    public static List<ulong[]> Read(string name)
    {
        var found = new List<ulong[]>();
        var display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) return found;
        var previous = XSetErrorHandler(IgnoreErrorsPointer);
        try
        {
            var atom = XInternAtom(display, "_NET_WM_ICON", 0);
            Walk(display, XDefaultRootWindow(display), name, atom, found);
        }
        finally
        {
            XSync(display, 0);
            XSetErrorHandler(previous);
            XCloseDisplay(display);
        }
        return found;
    }

    private static void Walk(IntPtr display, nuint window, string name, nuint atom, List<ulong[]> found)
    {
        if (XFetchName(display, window, out var text) != 0 && text != IntPtr.Zero)
        {
            var title = Marshal.PtrToStringUTF8(text);
            XFree(text);
            if (title == name) found.Add(Icon(display, window, atom));
        }
        if (XQueryTree(display, window, out _, out _, out var children, out var count) == 0 || children == IntPtr.Zero) return;
        try
        {
            for (var i = 0; i < count; i++) Walk(display, (nuint)Marshal.ReadIntPtr(children, i * IntPtr.Size), name, atom, found);
        }
        finally { XFree(children); }
    }

    private static ulong[] Icon(IntPtr display, nuint window, nuint atom)
    {
        // Format 32 comes back as one C long per item.
        if (XGetWindowProperty(display, window, atom, 0, 1 << 20, 0, 0, out _, out var format, out var items, out _, out var data) != 0
            || data == IntPtr.Zero) return [];
        try
        {
            if (format != 32) return [];
            var values = new ulong[(int)items];
            for (var i = 0; i < values.Length; i++) values[i] = (ulong)Marshal.ReadIntPtr(data, i * IntPtr.Size);
            return values;
        }
        finally { XFree(data); }
    }
}
