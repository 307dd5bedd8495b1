namespace Engine.Desktop.Tests;

/// <summary>This test assembly started again as the <see cref="WindowChild"/>, which opens the window.</summary>
public static class ChildRun
{
    /// <summary>Runs the window child with the given arguments and environment changes (null removes).</summary>
    public static ProcessResult Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null) =>
        ChildProcess.Run(typeof(WindowChild).Assembly.Location, [WindowChild.Flag, .. args], environment);
}
