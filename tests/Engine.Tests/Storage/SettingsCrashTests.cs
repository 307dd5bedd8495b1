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
        var rng = new Random(20_251_107);
        var last = 0;
        var killedMidSave = 0;

        for (var round = 0; round < Rounds; round++)
        {
            RunAndKill(path, TimeSpan.FromMilliseconds(rng.Next(5, 61)));
            if (_folder.FileNames().Any(n => n.Contains(".tmp-", StringComparison.Ordinal))) killedMidSave++;

            using var log = new LogCapture();
            var store = new SettingsStore(path);

            Assert.Empty(log.Warnings);
            Assert.Empty(log.Errors);
            var n = store.GetInt(SaveLoop.CounterKey);
            Assert.True(n >= last && n > 0, $"round {round}: counter {n} after {last}");
            Assert.Equal(n / 2f, store.GetFloat(SaveLoop.HalfKey));
            Assert.Equal(SaveLoop.Text(n), store.GetString(SaveLoop.TextKey));
            Assert.Equal(n, store.GetInt(SaveLoop.RollingKey(n)));
            Assert.Equal(["settings.json"], _folder.FileNames());
            last = n;
        }

        output.WriteLine($"{Rounds} kills, {killedMidSave} of them left a temporary file; last counter {last}");
    }

    private static void RunAndKill(string settingsPath, TimeSpan delay)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The helper is referenced by this project, so its dll (with its runtimeconfig) sits beside ours.
        start.ArgumentList.Add(typeof(SaveLoop).Assembly.Location);
        start.ArgumentList.Add(settingsPath);

        using var child = Process.Start(start) ?? throw new InvalidOperationException("could not start the save loop");
        var stderr = child.StandardError.ReadToEndAsync();
        try
        {
            WaitForReady(child, stderr);
            Thread.Sleep(delay);
        }
        finally
        {
            if (!child.HasExited) child.Kill(entireProcessTree: true);
            child.WaitForExit();
        }
    }

    private static void WaitForReady(Process child, Task<string> stderr)
    {
        while (true)
        {
            var line = child.StandardOutput.ReadLineAsync();
            if (!line.Wait(StartTimeout)) throw new TimeoutException("the save loop did not report ready");
            if (line.Result == SaveLoop.ReadyLine) return;
            if (line.Result is null)
            {
                child.WaitForExit();
                throw new InvalidOperationException($"the save loop ended with {child.ExitCode}: {stderr.Result}");
            }
        }
    }
}
