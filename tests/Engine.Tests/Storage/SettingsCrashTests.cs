/*
 * Runs the save loop of a helper program in a child process and checks its settings file from
 * outside. One test kills the child during its saves, round after round on the same file, and
 * opens the file after each kill; the other opens many stores beside a child that goes on saving.
 * Both first wait for the child's ready line, and both end the child in a finally block so that it
 * cannot outlive the test.
 */
using System.Diagnostics;
using Engine;
using SettingsSaveChild;
using Xunit.Abstractions;

namespace Engine.Tests.Storage;

/// <summary>
/// Kills a real process while it saves, at random moments, and checks that the file left behind
/// always loads as one whole save. The delays here are only the moments of the kill, not timing
/// under test.
/// </summary>
[RunsInParallel]
public sealed class SettingsCrashTests(ITestOutputHelper output) : IDisposable
{
    private const int Rounds = 20;
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_process_killed_while_saving_leaves_a_file_that_loads_whole()
    {
        var path = _folder.File("settings.json");
        // A fixed seed gives the same delays on each run, from 5 to 60 ms since the upper bound is
        // exclusive. What the child is doing at that moment still varies.
        var rng = new Random(20_251_107);
        var last = 0;
        var killedMidSave = 0;

        for (var round = 0; round < Rounds; round++)
        {
            RunAndKill(path, TimeSpan.FromMilliseconds(rng.Next(5, 61)));
            // Has to be counted before the store is opened, because opening it removes leftover
            // temporary files, as the check of the file names below confirms.
            if (_folder.FileNames().Any(n => n.Contains(".tmp-", StringComparison.Ordinal))) killedMidSave++;

            using var log = new LogCapture();
            var store = new SettingsStore(path);

            Assert.Empty(log.Warnings);
            Assert.Empty(log.Errors);
            var n = store.GetInt(SaveLoop.CounterKey);
            // The file is carried over from round to round, so a counter below the last one would
            // mean that a finished save was lost.
            Assert.True(n >= last && n > 0, $"round {round}: counter {n} after {last}");
            // The other values are all derived from the counter. If any of them belonged to a
            // different n, the file would be a mix of two saves.
            Assert.Equal(n / 2f, store.GetFloat(SaveLoop.HalfKey));
            Assert.Equal(SaveLoop.Text(n), store.GetString(SaveLoop.TextKey));
            Assert.Equal(n, store.GetInt(SaveLoop.RollingKey(n)));
            Assert.Equal(["settings.json"], _folder.FileNames());
            last = n;
        }

        output.WriteLine($"{Rounds} kills, {killedMidSave} of them left a temporary file; last counter {last}");
    }

    [Fact]
    public async Task A_second_copy_starting_up_leaves_the_first_copys_saves_whole()
    {
        var path = _folder.File("settings.json");
        using var child = StartSaveLoop(path);
        // Read from the start, so that a full pipe cannot block the child while it writes.
        var stderr = child.StandardError.ReadToEndAsync();
        Task<string> stdout;
        int before, after, opened = 0;
        try
        {
            WaitForReady(child, stderr);
            // Started only after the ready line was seen: WaitForReady reads the same stream, and
            // a stream reader does not allow two reads at once.
            stdout = child.StandardOutput.ReadToEndAsync();
            before = new SettingsStore(path).GetInt(SaveLoop.CounterKey);
            after = before;
            // Each new store is a second copy of the app starting up beside the first one's saves,
            // until the first copy has saved 50 more times (or the loop gives up).
            while (after < before + 50 && opened < 20_000)
            {
                after = new SettingsStore(path).GetInt(SaveLoop.CounterKey);
                opened++;
            }
        }
        finally
        {
            if (!child.HasExited) child.Kill(entireProcessTree: true);
            // Once the child has ended, both output streams close and the two pending reads can
            // finish.
            await child.WaitForExitAsync();
        }

        var lines = ((await stdout) + (await stderr)).Split('\n');
        var failed = lines.Count(l => l.Contains("could not save", StringComparison.Ordinal));
        foreach (var l in lines.Where(l => l.Contains("could not save", StringComparison.Ordinal)).Take(3)) output.WriteLine(l);
        output.WriteLine($"counter {before} -> {after} while {opened} stores opened; {failed} failed saves");
        Assert.True(after >= before + 50, $"the first copy saved only {after - before} times");
        Assert.Equal(0, failed);
    }

    // The helper is referenced by this project, so its dll (with its runtimeconfig) sits beside ours.
    private static Process StartSaveLoop(string settingsPath) => ChildProcess.Start(typeof(SaveLoop).Assembly.Location, [settingsPath]);

    private static void RunAndKill(string settingsPath, TimeSpan delay)
    {
        using var child = StartSaveLoop(settingsPath);
        var stderr = child.StandardError.ReadToEndAsync();
        try
        {
            WaitForReady(child, stderr);
            Thread.Sleep(delay);
        }
        finally
        {
            if (!child.HasExited) child.Kill(entireProcessTree: true);
            // Waits until the process is really gone, so that nothing changes in the folder while
            // the caller inspects it.
            child.WaitForExit();
        }
    }

    /// <summary>
    /// Reads the child's output line by line until the ready line appears and skips other lines.
    /// The timeout applies to each line and not to the whole wait.
    /// </summary>
    private static void WaitForReady(Process child, Task<string> stderr)
    {
        while (true)
        {
            var line = child.StandardOutput.ReadLineAsync();
            if (!line.Wait(StartTimeout)) throw new TimeoutException("the save loop did not report ready");
            if (line.Result == SaveLoop.ReadyLine) return;
            // Null means that the output was closed, so the child ended before it was ready. Its
            // exit code can only be read after it has exited, hence the wait, and its error output
            // goes into the message.
            if (line.Result is null)
            {
                child.WaitForExit();
                throw new InvalidOperationException($"the save loop ended with {child.ExitCode}: {stderr.Result}");
            }
        }
    }
}
