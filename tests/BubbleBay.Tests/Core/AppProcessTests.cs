/*
 * Starts the app as a separate process through AppProcess, with a temporary data folder, and
 * checks exit code, console output and the files left behind. The cases are a normal headless run,
 * a refused command line, and ten copies started while the test itself holds the data folder.
 * DISPLAY is cleared for each process, so the outcome does not depend on the machine's screen.
 */
namespace BubbleBay.Tests.Core;

/// <summary>The app started as a person starts it: what its console shows, what its log files keep, how it exits.</summary>
[RunsInParallel]
public sealed class AppProcessTests : IDisposable
{
    /// <summary>
    /// A new folder for each case, which is why a log folder found after a refusal can only come
    /// from that run.
    /// </summary>
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    // A display must not matter: these runs are headless or refused before any window.
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null };

    private static ProcessResult Start(params string[] args) => AppProcess.Run(args, NoDisplay);

    private static Task<ProcessResult> StartAsync(params string[] args) => AppProcess.RunAsync(args, NoDisplay);

    private string LogFolder => Path.Combine(_dir.Path, Engine.RunLogFiles.FolderName);

    [Fact]
    public void A_plain_headless_run_shows_only_warnings_and_errors_and_its_log_file_has_every_line()
    {
        var log = Path.Combine(_dir.Path, "named.log");
        var run = Start("--headless", "--seconds", "8", "--scene", "Game", "--mode", "2", "--data-dir", _dir.Path, "--log", log);

        Assert.Equal(0, run.ExitCode);
        var console = (run.Stdout + run.Stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Passes on an empty console as well; what it forbids is a line of a lower level.
        Assert.All(console, l => Assert.Matches(@"\] (WARN |ERROR) ", l));
        // The lines kept off the console must be in both files: the one in the data folder and the
        // one named by --log.
        foreach (var file in new[] { Engine.RunLogFiles.Current(LogFolder), log })
        {
            var text = File.ReadAllText(file);
            Assert.Contains(">>INICIAR RONDA", text);
            Assert.Contains("AUDIO MODO! letras", text);
            Assert.Contains("Headless run finished", text);
        }

        // The same round line now has to reach standard output, which shows that --verbose widens
        // the console.
        var verbose = Start("--headless", "--seconds", "3", "--scene", "Game", "--mode", "1", "--data-dir", _dir.Path, "--verbose");
        Assert.Contains(">>INICIAR RONDA", verbose.Stdout);
    }

    [Theory]
    [InlineData("--fps", "0")]
    [InlineData("--bench", "NaN")]
    [InlineData("--mode", "3")]
    [InlineData("--screenshot", "x.png", "--headless")]
    [InlineData("--log", "")]
    public void A_bad_option_exits_with_2_and_one_plain_line(params string[] args)
    {
        var run = Start([.. args, "--data-dir", _dir.Path]);
        Assert.Equal(2, run.ExitCode);
        Assert.Equal("", run.Stdout);
        Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // In each row the option at fault comes first, so its name is expected in the message.
        Assert.Contains(args[0], run.Stderr);
        Assert.False(Directory.Exists(LogFolder), "a refused command line still started the app");
    }

    [Fact]
    public async Task Copies_started_beside_a_running_one_are_refused_and_leave_its_files_whole()
    {
        // The running copy: this test holds the data folder as a windowed game does.
        using var running = Engine.Desktop.SingleInstance.Claim(_dir.Path, window: true).Instance;
        Assert.NotNull(running);
        Directory.CreateDirectory(LogFolder);
        // The current log and Kept - 1 earlier ones, the full set, so a copy that rotated the logs
        // would have to move or drop one.
        var logs = new[] { Engine.RunLogFiles.Current(LogFolder) }.Concat(Enumerable.Range(1, Engine.RunLogFiles.Kept - 1).Select(i => Engine.RunLogFiles.Earlier(LogFolder, i))).ToArray();
        // Each file gets its own number, so a shifted file shows by its content even if the names
        // stay the same.
        foreach (var (file, i) in logs.Select((f, i) => (f, i))) File.WriteAllText(file, $"run {i}\n");

        // Ten at once: five that would open a window, five without one.
        var copies = Enumerable.Range(0, 10)
            .Select(i => StartAsync(i % 2 == 0 ? ["--windowed", "--data-dir", _dir.Path] : ["--headless", "--seconds", "1", "--data-dir", _dir.Path]))
            .ToArray();
        var runs = await Task.WhenAll(copies);

        // Compared in sorted order because GetFiles promises none.
        Assert.Equal(logs.Order(), Directory.GetFiles(LogFolder).Order());
        Assert.All(logs.Select((f, i) => (f, i)), p => Assert.Equal($"run {p.i}\n", File.ReadAllText(p.f)));
        Assert.False(File.Exists(Path.Combine(_dir.Path, "settings.json")), "a refused copy wrote the settings");

        for (var i = 0; i < runs.Length; i++)
        {
            var (exit, line) = (runs[i].ExitCode, (runs[i].Stdout + runs[i].Stderr).Trim());
            // Even numbers are the windowed copies, which end with 0 after handing over to the
            // running one; odd ones are headless and get the code for already running.
            Assert.Equal(i % 2 == 0 ? 0 : BubbleBay.Program.AlreadyRunningExitCode, exit);
            Assert.Contains(i % 2 == 0 ? "its window was asked to come to the front" : "no window of it answered", line);
            Assert.Single(line.Split('\n'));
        }
        // The request is read from the held instance, so the message on the copies' consoles is
        // not taken at its word.
        Assert.True(running.TakeRaiseRequest(), "the running copy was never asked for its window");
    }
}
