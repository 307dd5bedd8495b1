using System.Diagnostics;

namespace Engine.Desktop.Tests;

/// <summary>What a run of <see cref="WindowChild"/> left behind.</summary>
public sealed record ChildResult(int ExitCode, string Stdout, string Stderr)
{
    public IEnumerable<string> StderrLines => Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Stdout}\n--- stderr\n{Stderr}";
}

public static class ChildRun
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                                     || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public const string NoDisplaySkip = "no display: start Xvfb :99, set DISPLAY=:99";

    /// <summary>Starts this test assembly as the window child with the given arguments and environment changes (null removes).</summary>
    public static ChildResult Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(WindowChild).Assembly.Location);
        start.ArgumentList.Add(WindowChild.Flag);
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null) start.Environment.Remove(key);
            else start.Environment[key] = value;
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the child did not start");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the window child ran past {Timeout.TotalSeconds} s");
        }
        return new ChildResult(process.ExitCode, stdout.Result, stderr.Result);
    }
}
