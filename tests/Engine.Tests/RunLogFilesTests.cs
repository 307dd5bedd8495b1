using Engine.Tests.Storage;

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

        var last = RunLogFiles.Kept + 2;
        Assert.Equal(RunLogFiles.Kept, Directory.GetFiles(folder).Length);
        Assert.EndsWith($"] INFO  run {last}", File.ReadAllText(RunLogFiles.Current(folder)).Trim());
        for (var ago = 1; ago < RunLogFiles.Kept; ago++)
            Assert.EndsWith($"run {last - ago}", File.ReadAllText(RunLogFiles.Earlier(folder, ago)).Trim());
    }
}
