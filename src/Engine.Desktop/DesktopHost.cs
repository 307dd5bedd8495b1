using Engine.Hosting;

namespace Engine.Desktop;

/// <summary>Opens the MonoGame window and runs the app in it.</summary>
public static class DesktopHost
{
    /// <summary>The exit code when there is no display to open a window on.</summary>
    public const int NoDisplayExitCode = 3;

    /// <summary>The exit code when the window could not start, or stopped on an error.</summary>
    public const int FailureExitCode = 1;

    public const string NoDisplayMessage = "BubbleBay needs a display to open its window: set DISPLAY, or run with --headless.";

    // SDL falls back to these when no real display answers; a window there is invisible.
    private static readonly string[] InvisibleDrivers = ["offscreen", "dummy", "evdev"];

    /// <summary>
    /// Runs until the window closes, <see cref="HostOptions.Seconds"/> or <see cref="HostOptions.Frames"/>
    /// pass, or the screenshot is saved. Returns the process exit code: 0 when all went well, 3 without a
    /// display, 1 when the window could not start or stopped on an error (with one line on standard error).
    /// </summary>
    public static int Run(HostOptions options, IApp app) => Run(options, app, null);

    internal static int Run(HostOptions options, IApp app, DesktopRunStats? stats)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(app);
        if (!DisplayNamed()) return NoDisplay();

        // One copy at a time: a second one brings the first to the front and leaves.
        using var instance = SingleInstance.Claim(options.DataDir ?? SettingsStore.DefaultDataDirectory(), out var otherRunning);
        if (otherRunning)
        {
            Log.Warning("BubbleBay is already running with this data folder; this copy leaves it alone.");
            return 0;
        }
        return RunClaimed(options, app, stats, instance);
    }

    /// <summary>
    /// Runs in a data folder this copy has already claimed (see <see cref="SingleInstance.Claim(string, bool)"/>);
    /// <paramref name="instance"/> hears later copies asking for the window.
    /// </summary>
    public static int RunClaimed(HostOptions options, IApp app, SingleInstance? instance) => RunClaimed(options, app, null, instance);

    private static int RunClaimed(HostOptions options, IApp app, DesktopRunStats? stats, SingleInstance? instance)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(app);
        if (!DisplayNamed()) return NoDisplay();

        Sdl.EnsureResolver();
        ChooseVideoDrivers();
        // A touch is a tap already; without this SDL also reports it as a mouse click.
        Sdl.SetHint("SDL_TOUCH_MOUSE_EVENTS", "0");
        // While the child lock grabs the keyboard, Alt+Tab reaches the game instead of the system.
        Sdl.SetHint("SDL_ALLOW_ALT_TAB_WHILE_GRABBED", "0");
        WindowIcon.SetWindowClass();

        DesktopGame? game = null;
        try
        {
            game = new DesktopGame(options, app, stats) { Instance = instance };
            if (!VisibleVideoDriver()) return NoDisplay();
            game.Run();
            return game.ExitCode;
        }
        catch (Exception) when (!VisibleVideoDriver())
        {
            return NoDisplay();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine(game is { HasStarted: true }
                ? $"BubbleBay stopped on an error: {e.GetType().Name}: {e.Message}"
                : $"BubbleBay could not start: {e.GetType().Name}: {e.Message}");
            return FailureExitCode;
        }
        finally
        {
            try { game?.Dispose(); }
            catch (Exception) { /* closing down after a failure; the exit code already says it */ }
        }
    }

    private static int NoDisplay()
    {
        Console.Error.WriteLine(NoDisplayMessage);
        return NoDisplayExitCode;
    }

    private static bool IsX11Family => OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD();

    private static bool Has(string variable) => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(variable));

    /// <summary>On Linux a window needs an X or Wayland display named in the environment (or a driver asked for by name).</summary>
    private static bool DisplayNamed() => !IsX11Family || Has("DISPLAY") || Has("WAYLAND_DISPLAY") || Has("SDL_VIDEODRIVER");

    /// <summary>Limits SDL to the displays the environment names, so it never settles for an invisible one.</summary>
    private static void ChooseVideoDrivers()
    {
        if (!IsX11Family || Has("SDL_VIDEODRIVER")) return;
        var drivers = Has("DISPLAY") ? Has("WAYLAND_DISPLAY") ? "x11,wayland" : "x11" : "wayland";
        Sdl.SetHint("SDL_VIDEODRIVER", drivers);
    }

    private static bool VisibleVideoDriver()
    {
        var driver = Sdl.CurrentVideoDriver();
        if (driver is null) return false;
        var asked = Environment.GetEnvironmentVariable("SDL_VIDEODRIVER");
        if (!string.IsNullOrEmpty(asked) && asked.Contains(driver, StringComparison.OrdinalIgnoreCase)) return true;
        return Array.IndexOf(InvisibleDrivers, driver) < 0;
    }
}
