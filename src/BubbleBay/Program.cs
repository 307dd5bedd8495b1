using Engine;
using Engine.Desktop;
using Engine.Hosting;

namespace BubbleBay;

public static class Program
{
    /// <summary>The exit code of a copy refused because another one runs on its data folder (0 when that one was brought to the front).</summary>
    public const int AlreadyRunningExitCode = 1;

    public static int Main(string[] args)
    {
        if (CommandLine.Read(args, Console.Out, Console.Error, out var launch) is { } exit) return exit;
        var options = launch.Host;

        // The folder is claimed before anything is written there: a refused copy touches none of the
        // running copy's files (its run logs, settings, kept values) and says so on the console only.
        var dataDir = options.DataDir ?? SettingsStore.DefaultDataDirectory();
        var claim = SingleInstance.Claim(dataDir, window: !options.Headless);
        if (!claim.MayRun)
        {
            Log.ClearSinks();
            Log.AddSink(new ConsoleLogSink(LogLevel.Warning));
            Log.Warning(SingleInstance.RefusalLine(claim, dataDir));
            return claim.Outcome == SingleInstance.ClaimOutcome.Raised ? 0 : AlreadyRunningExitCode;
        }
        using var instance = claim.Instance;

        HostSetup.ConfigureLog(options);
        if (claim.Problem is { } problem) Log.Warning(problem);
        var app = new BubbleBayApp { Services = launch.Services, AdNetwork = launch.Network, ConsentOption = launch.Consent, HasWindow = !options.Headless };
        var code = options.Headless ? new HeadlessHost(options, app).Run() : DesktopHost.RunClaimed(options, app, instance);
        // Saves asked in the last frames (written off the frame's thread) reach the file before the process ends.
        Runtime.Current?.Settings.Flush(TimeSpan.FromSeconds(2));
        (BubbleBay.Services.Attribution.Singular.Current as BubbleBay.Services.Attribution.LocalSingular)?.Flush(TimeSpan.FromSeconds(2));
        return code;
    }
}
