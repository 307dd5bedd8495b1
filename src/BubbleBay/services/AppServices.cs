using Engine;

namespace BubbleBay.Services;

/// <summary>
/// The services the app talks to in place of the phone's SDKs, chosen once by the host at start-up.
/// Until then (and in tests that install nothing) they are scripted services that never answer, so
/// nothing happens and nothing leaves the machine.
/// </summary>
public static class AppServices
{
    public const string ShippedServerResource = "remote-config";
    /// <summary>The server document of <c>--ads-test-fast</c>: the advert phases last 20 s each instead of minutes.</summary>
    public const string FastAdsServerResource = "remote-config-fast-ads";

    public static IAnalyticsService Analytics { get; private set; } = new ScriptedAnalytics();
    /// <summary>The remote-configuration service's default instance.</summary>
    public static IRemoteConfigService RemoteConfig { get; private set; } = new ScriptedRemoteConfig();
    public static IImageLoader Images { get; private set; } = new ImageLoader(allowWeb: false);

    // Put back as fresh scripted services, not the first ones (a scripted service keeps what it was sent).
    static AppServices() => Statics.Register(typeof(AppServices), Reset, nameof(Analytics), nameof(RemoteConfig), nameof(Images));

    public static void Install(IAnalyticsService analytics, IRemoteConfigService remoteConfig, IImageLoader images)
    {
        Analytics = analytics;
        RemoteConfig = remoteConfig;
        Images = images;
    }

    /// <summary>Back to services that never answer.</summary>
    public static void Reset() => Install(new ScriptedAnalytics(), new ScriptedRemoteConfig(), new ImageLoader(allowWeb: false));

    /// <summary>
    /// The local services for a run: events and active remote values in the settings' data folder;
    /// the shipped server document unless a tester named another. Pictures are fetched from the web
    /// only when a tester pointed the remote configuration somewhere, so a plain run never goes online.
    /// A runtime whose settings live in memory (tests, tools) writes no files.
    /// </summary>
    public static void InstallLocal(Runtime runtime, ServiceOptions options, bool headless)
    {
        var dataFolder = runtime.Settings.FilePath is { } settingsFile ? Path.GetDirectoryName(settingsFile) : null;
        var timer = new ClockWorkerTimer(runtime, joinWorkers: headless);
        var server = options.RemoteConfig ?? runtime.Resources.PathOf(ResourceKind.Text, options.FastAdPhases ? FastAdsServerResource : ShippedServerResource);
        if (server is null)
            Log.Warning($"The remote configuration has no server document: resource '{ShippedServerResource}' is missing, so every fetch fails.");
        Install(
            new LocalAnalytics(timer, dataFolder, () => runtime.Clock.UtcNow, options.AnalyticsStatus, options.AnalyticsDelay),
            new LocalRemoteConfig(timer, server ?? "", dataFolder, options.Remote, options.RemoteDelay),
            new ImageLoader(allowWeb: options.RemoteConfig is not null));
        // Ad revenue reports beside the analytics events.
        if (dataFolder is not null) Attribution.Singular.Current = new Attribution.LocalSingular(dataFolder, () => runtime.Clock.UtcNow);
        Log.Trace($"services: analytics {options.AnalyticsStatus} after {options.AnalyticsDelay} s; remote {options.Remote} after {options.RemoteDelay} s from {server}; data in {dataFolder ?? "memory"}");
    }
}
