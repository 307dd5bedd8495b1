namespace BubbleBay.Tests.Core;

/// <summary>The app started as a person starts it: what its console shows, what its log files keep, how it exits.</summary>
[RunsInParallel]
public sealed class AppProcessTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    // A display must not matter: these runs are headless or refused before any window.
    private static ProcessResult Start(params string[] args) => AppProcess.Run(args, new Dictionary<string, string?> { ["DISPLAY"] = null });

    private string LogFolder => Path.Combine(_dir.Path, Engine.RunLogFiles.FolderName);

    [Fact]
    public void A_plain_headless_run_shows_only_warnings_and_errors_and_its_log_file_has_every_line()
    {
        var log = Path.Combine(_dir.Path, "named.log");
        var run = Start("--headless", "--seconds", "8", "--scene", "Game", "--mode", "2", "--data-dir", _dir.Path, "--log", log);

        Assert.Equal(0, run.ExitCode);
        var console = (run.Stdout + run.Stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.All(console, l => Assert.Matches(@"\] (WARN |ERROR) ", l));
        foreach (var file in new[] { Engine.RunLogFiles.Current(LogFolder), log })
        {
            var text = File.ReadAllText(file);
            Assert.Contains(">>INICIAR RONDA", text);
            Assert.Contains("AUDIO MODO! letras", text);
            Assert.Contains("Headless run finished", text);
        }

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
        Assert.Contains(args[0], run.Stderr);
        Assert.False(Directory.Exists(LogFolder), "a refused command line still started the app");
    }
}
