using Xunit.Abstractions;

namespace BubbleBay.Tests.Learning;

/// <summary>
/// The app killed at random moments while it plays and saves its record (a headless run saves a
/// round's record many times a second): the file left behind always reads whole. The delays are
/// only the moments of the kill, not timing under test.
/// </summary>
public sealed class RecordKillTests(ITestOutputHelper output) : IDisposable
{
    private const int Kills = 8;
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_run_killed_while_saving_its_record_leaves_a_file_that_reads_whole()
    {
        var file = Path.Combine(_dir.Path, PlayRecordFile.FileName);
        var rng = new Random(2026_12_25);
        var asked = 0;
        var leftTemp = 0;
        for (var k = 0; k < Kills; k++)
        {
            string[] args = ["--headless", "--autoplay", "--seconds", "100000", "--seed", k.ToString(), "--consent", "no-regime", "--data-dir", _dir.Path];
            using (var p = AppProcess.Start(args, new Dictionary<string, string?> { ["DISPLAY"] = null }))
            {
                _ = p.StandardOutput.ReadToEndAsync();
                _ = p.StandardError.ReadToEndAsync();
                // Once its first save is on disk (or at most 30 s), play on a little, then the kill.
                var until = DateTime.UtcNow.AddSeconds(30);
                var before = File.Exists(file) ? File.GetLastWriteTimeUtc(file) : DateTime.MinValue;
                while (DateTime.UtcNow < until && !p.HasExited && (!File.Exists(file) || File.GetLastWriteTimeUtc(file) == before)) Thread.Sleep(20);
                Thread.Sleep(rng.Next(0, 400));
                if (!p.HasExited) p.Kill(entireProcessTree: true);
                p.WaitForExit();
            }
            if (Directory.GetFiles(_dir.Path, PlayRecordFile.FileName + ".tmp-*").Length > 0) leftTemp++;

            using var log = new LogCapture(allThreads: true);
            var record = new PlayRecordStore(file).Load(PlayRecordFile.DayNumber(new DateTime(2026, 1, 1)), new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc));
            Assert.Empty(log.Warnings);
            var now = Enumerable.Range(1, 4).Sum(m => record.Items((Ctrl_Game.eModo)m).Sum(i => i.Asked));
            Assert.True(now >= asked && now > 0, $"kill {k}: {now} asks after {asked}");
            Assert.Empty(Directory.GetFiles(_dir.Path, PlayRecordFile.FileName + ".unreadable-*"));
            asked = now;
        }
        output.WriteLine($"{Kills} kills, {leftTemp} left a temporary file behind; {asked} asks recorded");
    }
}
