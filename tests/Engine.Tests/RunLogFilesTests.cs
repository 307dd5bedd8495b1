
/*
 * Checks the log files on disk: how many runs are kept and in which order, and how a single file
 * behaves at its size limit. Both tests close their sinks before reading the files back.
 */
namespace Engine.Tests;

public sealed class RunLogFilesTests
{
    [Fact]
    public void Each_run_gets_a_fresh_file_and_only_the_last_few_runs_are_kept_newest_first()
    {
        using var dir = new TempFolder();
        var folder = Path.Combine(dir.Path, "logs");
        for (var run = 1; run <= RunLogFiles.Kept + 2; run++)
        {
            using var sink = RunLogFiles.Open(folder);
            sink.Write(new LogEntry(0, LogLevel.Info, $"run {run}"));
        }

        // Two runs more than are kept, so runs 1 and 2 must be gone. Current holds the last run,
        // and the largest step back, Kept - 1, reaches run 3.
        var last = RunLogFiles.Kept + 2;
        Assert.Equal(RunLogFiles.Kept, Directory.GetFiles(folder).Length);
        Assert.EndsWith($"] INFO  run {last}", File.ReadAllText(RunLogFiles.Current(folder)).Trim());
        for (var ago = 1; ago < RunLogFiles.Kept; ago++)
            Assert.EndsWith($"run {last - ago}", File.ReadAllText(RunLogFiles.Earlier(folder, ago)).Trim());
    }

    [Fact]
    public void A_file_that_reaches_its_limit_says_so_once_and_takes_no_more()
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "capped.log");
        // The entries come to more than 4,700 characters, far past the limit. The file may end
        // slightly above 1000 bytes because the closing notice is still written.
        using (var sink = new FileLogSink(path, append: false, maxBytes: 1000))
            for (var i = 0; i < 100; i++) sink.Write(new LogEntry(i, LogLevel.Info, $"line {i} " + new string('x', 40)));

        var lines = File.ReadAllLines(path);
        Assert.InRange(new FileInfo(path).Length, 1000, 1200);
        Assert.Single(lines, l => l.Contains("has reached", StringComparison.Ordinal));
        Assert.Contains("has reached", lines[^1]);
    }
}
