using System.Diagnostics;

namespace TestKit;

/// <summary>What a child process left behind; <see cref="Ended"/> is false when it was stopped at its time limit.</summary>
public sealed record ProcessResult(int ExitCode, string Stdout, string Stderr, bool Ended = true)
{
    /// <summary>Both streams, as a person at the console sees them.</summary>
    public string Console => Stdout + Stderr;
    public IEnumerable<string> ConsoleLines => Console.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    public IEnumerable<string> StderrLines => Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    public override string ToString() => $"exit {ExitCode}{(Ended ? "" : " (stopped at its time limit)")}\n--- stdout\n{Stdout}\n--- stderr\n{Stderr}";
}

/// <summary>
/// Starts a .NET program of this checkout (the app, a test helper, a test assembly again) as a child
/// process through the same host that runs the tests, with both output streams read.
/// </summary>
public static class ChildProcess
{
    public static readonly TimeSpan DefaultLimit = TimeSpan.FromSeconds(90);

    /// <summary>The start of <paramref name="dll"/> with its arguments; an environment value of null removes the variable.</summary>
    public static ProcessStartInfo StartInfo(string dll, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null) start.Environment.Remove(key);
            else start.Environment[key] = value;
        }
        return start;
    }

    /// <summary>Starts it and hands back the running process (the caller reads its streams and ends it).</summary>
    public static Process Start(string dll, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null) =>
        Process.Start(StartInfo(dll, args, environment)) ?? throw new InvalidOperationException($"{Path.GetFileName(dll)} did not start");

    /// <summary>Runs it to its end; past the limit it is killed and a <see cref="TimeoutException"/> says so.</summary>
    public static ProcessResult Run(string dll, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, TimeSpan? limit = null)
    {
        // Off the test's synchronisation context, so blocking here cannot starve the run's own continuations.
        var result = Task.Run(() => RunAsync(dll, args, environment, limit)).GetAwaiter().GetResult();
        if (!result.Ended) throw new TimeoutException($"{Path.GetFileName(dll)} ran past {(limit ?? DefaultLimit).TotalSeconds} s\n{result}");
        return result;
    }

    /// <summary>Runs it to its end, or kills it at the limit and says so in <see cref="ProcessResult.Ended"/>.</summary>
    public static async Task<ProcessResult> RunAsync(string dll, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, TimeSpan? limit = null)
    {
        using var process = Start(dll, args, environment);
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var timer = new CancellationTokenSource(limit ?? DefaultLimit);
        var ended = true;
        try { await process.WaitForExitAsync(timer.Token).ConfigureAwait(false); }
        catch (OperationCanceledException)
        {
            ended = false;
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync().ConfigureAwait(false);
        }
        return new ProcessResult(process.ExitCode, await stdout.ConfigureAwait(false), await stderr.ConfigureAwait(false), ended);
    }
}
