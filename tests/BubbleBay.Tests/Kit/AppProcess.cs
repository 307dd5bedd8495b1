using System.Diagnostics;

namespace BubbleBay.Tests;

/// <summary>The app started as a person starts it, as a process of its own, from the build beside these tests (or a copy of it).</summary>
internal static class AppProcess
{
    public static string Dll => typeof(BubbleBayApp).Assembly.Location;

    /// <summary>Runs the app to its end; past the limit (90 s) it is stopped and the test fails saying so.</summary>
    public static ProcessResult Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null) =>
        ChildProcess.Run(Dll, args, environment);

    /// <summary>Runs the app to its end; past the limit (90 s unless given) it is stopped and the test fails saying so.</summary>
    public static async Task<ProcessResult> RunAsync(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, TimeSpan? limit = null)
    {
        var run = await ChildProcess.RunAsync(Dll, args, environment, limit);
        return run.Ended ? run : throw new TimeoutException($"the app ran past its time limit\n{run}");
    }

    /// <summary>Runs the app to its end and fails the test unless it exits with code 0.</summary>
    public static ProcessResult RunClean(params string[] args)
    {
        var run = Run(args);
        Assert.True(run.ExitCode == 0, run.ToString());
        return run;
    }

    /// <summary>Runs the app of another folder (a copy of the build) to its end, or stops it at the limit.</summary>
    public static Task<ProcessResult> RunFromAsync(string folder, IEnumerable<string> args) =>
        ChildProcess.RunAsync(Path.Combine(folder, Path.GetFileName(Dll)), args);

    /// <summary>Starts the app and hands back the running process.</summary>
    public static Process Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null) => ChildProcess.Start(Dll, args, environment);

    /// <summary>The texts of a run's log file, without the time at the start of each line.</summary>
    public static List<string> LogTexts(string file) => File.ReadAllLines(file).Select(l => l.Length > 18 ? l[18..] : l).ToList();

    /// <summary>Fails unless the lines hold the expected ones in this order (others may stand between).</summary>
    public static void InOrder(IReadOnlyList<string> lines, params string[] expected)
    {
        var at = 0;
        foreach (var line in lines)
            if (at < expected.Length && line == expected[at]) at++;
        Assert.True(at == expected.Length, $"missing from the log in this order: \"{expected[Math.Min(at, expected.Length - 1)]}\"\n{string.Join("\n", lines)}");
    }
}
