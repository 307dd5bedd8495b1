/*
 * Starts the application as real processes and judges them by exit code, console output and log
 * file. The first copy must have logged its window before the second starts, or the two would race
 * for the data folder. Output pipes are drained while the processes run, and the first copy is
 * killed if a check fails early.
 */
using System.Diagnostics;

namespace BubbleBay.Tests.Parents;

/// <summary>
/// The real app in its window: a second copy started on the same data folder brings the first to
/// the front and exits with code 0 while the first goes on. Needs a display (CI starts one);
/// left out without one. Windowed, so a developer's keyboard is never grabbed.
/// </summary>
[RunsInParallel(shares: "the display")]
public sealed class OneCopyWindowTests : IDisposable
{
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    /// <summary>
    /// Both copies get the same data folder but separate logs. The invariant culture keeps a
    /// decimal comma out of the seconds argument.
    /// </summary>
    private Process Start(double seconds, string log)
    {
        return AppProcess.Start(["--windowed", "--scene", "Menu", "--consent", "no-regime",
            "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", _data.Path, "--log", log]);
    }

    private static string Read(string path)
    {
        try
        {
            // The running copy may still hold its log open for writing, so the sharing flags allow
            // that. A missing or locked file reads as empty text, which lets the caller keep
            // polling.
            using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(s).ReadToEnd();
        }
        catch (IOException) { return ""; }
    }

    [WindowFact]
    public void A_second_copy_exits_while_the_first_stays()
    {
        var firstLog = Path.Combine(_data.Path, "first.log");
        using var first = Start(12, firstLog);
        // Reading in the background keeps a full pipe from blocking the process.
        var firstOut = first.StandardOutput.ReadToEndAsync();
        var firstErr = first.StandardError.ReadToEndAsync();
        try
        {
            // An early exit ends the wait too; the next check tells it apart from an opened
            // window.
            Assert.True(SpinWait.SpinUntil(() => Read(firstLog).Contains("Window ", StringComparison.Ordinal) || first.HasExited, TimeSpan.FromSeconds(60)),
                "the first copy opened no window");
            Assert.False(first.HasExited, "the first copy ended early");

            // Its 30 seconds outlast the first copy's 12, so a second copy that kept running would
            // show.
            using var second = Start(30, Path.Combine(_data.Path, "second.log"));
            var secondErr = second.StandardError.ReadToEndAsync();
            var secondOut = second.StandardOutput.ReadToEnd();
            Assert.True(second.WaitForExit(TimeSpan.FromSeconds(30)), "the second copy kept running");
            Assert.Equal(0, second.ExitCode);
            Assert.Contains("already running", secondOut + secondErr.Result, StringComparison.Ordinal);
            Assert.False(first.HasExited, "the first copy stopped when the second started");

            Assert.True(first.WaitForExit(TimeSpan.FromSeconds(60)), "the first copy did not end on time");
            Assert.Equal(0, first.ExitCode);
            Assert.Contains("A second copy was started: bringing the window to the front", Read(firstLog), StringComparison.Ordinal);
        }
        finally
        {
            // Killing comes first, because the reads below finish only once the pipes close.
            if (!first.HasExited) first.Kill(entireProcessTree: true);
            _ = firstOut.Result + firstErr.Result;
        }
    }
}
