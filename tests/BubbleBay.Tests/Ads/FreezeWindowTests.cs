using Engine;
using Zorvani;

namespace BubbleBay.Tests.Ads;

/// <summary>
/// The freeze watch in the real window (needs a display; CI starts one): its thread sees the
/// window's main thread held still and reports it once the thread runs again; a paused app whose
/// main thread stands still as long is no freeze.
/// </summary>
[RunsInParallel(shares: "the display")]
public sealed class FreezeWindowTests
{
    /// <summary>Runs the game scene in a window with a script for <paramref name="seconds"/>; returns the log's texts and the stored freeze count.</summary>
    private static (List<string> Lines, int Count) Run(TempFolder folder, string name, string script, double seconds)
    {
        var taps = Path.Combine(folder.Path, name + ".txt");
        File.WriteAllText(taps, script);
        var data = Path.Combine(folder.Path, name);
        var log = Path.Combine(folder.Path, name + ".log");
        AppProcess.RunClean("--scene", "Game", "--mode", "1", "--window", "640x360",
            "--consent", "no-regime", "--data-dir", data, "--log", log, "--script", taps,
            "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var lines = AppProcess.LogTexts(log);
        var count = new SettingsStore(Path.Combine(data, "settings.json")).GetInt(SystemControlZRV.PP_ANR_AMOUNT);
        return (lines, count);
    }

    [WindowFact]
    public void The_watch_reports_a_held_main_thread_and_not_a_paused_app_that_stands_still_for_ten_seconds()
    {
        using var folder = new TempFolder();

        var (lines, count) = Run(folder, "frozen", "3 freeze 7\n", 12);
        var report = Assert.Single(lines, l => l.StartsWith("[ANR tracker]: ", StringComparison.Ordinal));
        Assert.Contains("did not answer for", report);
        Assert.Equal(1, count);

        // Minimised (the host's pause), and the main thread held still meanwhile, as a phone may stop a hidden app.
        (lines, count) = Run(folder, "minimised", "2 pause\n2.5 freeze 10\n13 resume\n", 15);
        Assert.DoesNotContain(lines, l => l.StartsWith("[ANR tracker]: ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("The main thread is held still for 10 s", StringComparison.Ordinal));
        Assert.Equal(0, count);
    }
}
