using BubbleBay.Ads;
using Engine;
using Zorvani;

namespace BubbleBay.Tests.Ads;

/// <summary>The manager's settings as a LevelPlay test sets them (child-directed, banners in use; each test switches on the full-screen formats it plays).</summary>
public sealed class FakeLevelPlaySettings : ILevelPlaySettings
{
    public bool TagForChildDirectedTreatment { get; set; } = true;
    public float TimeBetweenAdRequests { get; set; } = 5;
    public bool UseBanner { get; set; } = true;
    public bool UseInterstitial { get; set; }
    public bool UseRewarded { get; set; }
    public bool UseRewardedInterstitial { get; set; }
    public bool UseAppOpenAd { get; set; }
    public string LevelPlayAppKey { get; set; } = "key42";
    public LevelPlayBannerPosition LevelPlayBannerPosition { get; set; } = LevelPlayBannerPosition.BottomCenter;
    public LevelPlayBannerSize LevelPlayBannerSize { get; set; } = LevelPlayBannerSize.BANNER;
    /// <summary>The manager's rule: more than this many seconds since <see cref="LastFullScreenAdShown"/>.</summary>
    public float Interval { get; set; } = 30;
    public float LastFullScreenAdShown { get; set; } = -30;
    public bool HasFullScreenIntervalPassed(double now) => now - LastFullScreenAdShown > Interval;
    public void RestartFullScreenInterval(double now) => LastFullScreenAdShown = (float)now;
}

/// <summary>
/// The LevelPlay back end on a scene object over the test network's second front end in scripted
/// mode: the test releases each answer (from a worker thread when it wants to show where the
/// callback lands), and the network raises it on the main thread in the next frame. Records the
/// back end's log lines and events in one trail, each with the thread it came on.
/// </summary>
internal sealed class LevelPlayRig(FakeLevelPlaySettings? settings = null, ScreenInfo? screen = null, Action<NetworkConfig>? network = null)
    : BackendRig<LevelPlayAdsSystem, FakeLevelPlaySettings>(settings ?? new FakeLevelPlaySettings(), screen, network, null)
{
    /// <summary>Log lines ("log: …") and events in the order they came.</summary>
    public readonly List<(string What, int Thread)> Trail = [];

    public LocalLevelPlay Sdk => Net.Layer.LevelPlay!;
    public float Now => (float)Runtime.Clock.Time;

    public string[] EventNames => Trail.Where(t => !t.What.StartsWith("log: ", StringComparison.Ordinal)).Select(t => t.What).ToArray();

    /// <summary>Initialize, the start-up released, and the frame in which the SDK reports it.</summary>
    public LevelPlayRig Started()
    {
        Backend.Initialize();
        Assert.Equal(1, Sdk.ReleaseStart());
        Step();
        Assert.True(Backend.IsSDKInitialized());
        return this;
    }


    /// <summary>Runs frames until the engine clock has passed <paramref name="time"/> seconds.</summary>
    public void RunUntil(double time)
    {
        while (Runtime.Clock.Time < time - 1e-9) Step();
    }

    /// <summary>Answers the banner's waiting load with a fill from a worker thread, and runs the frame that raises it.</summary>
    public void FillBanner() => Release(n => Assert.True(n.ReleaseLoad(Sdk.Banner!)));

    public void FailBanner(LoadFailure? failure) => Release(n => Assert.True(n.ReleaseFailure(Sdk.Banner!, failure)));

    public void FillFullScreen(FullScreenFormat format) => Release(n => Assert.True(n.ReleaseFullScreenLoad(format), $"no {format} load waiting"));

    public void FailFullScreen(FullScreenFormat format, LoadFailure? failure) => Release(n => Assert.True(n.ReleaseFullScreenFailure(format, failure), $"no {format} load waiting"));

    /// <summary>Runs network calls on a worker thread, then the frame in which the network raises them on the main thread.</summary>
    public void Release(Action<LocalAdNetwork> release)
    {
        NetworkRig.OnWorker(() => release(Network));
        Step();
    }

    /// <summary>Frames until the advert on screen may be closed, its close, and the frame that raises the closed callback.</summary>
    public void CloseOnScreen()
    {
        var ad = Network.OnScreen ?? throw new InvalidOperationException("no advert on screen");
        for (var i = 0; i < 600 && !ad.CanClose; i++) Step();
        Assert.True(ad.Close());
        Step();
    }

    /// <summary>Lines and events from now on only.</summary>
    public void Forget()
    {
        Logs.Clear();
        Trail.Clear();
    }

    protected override void Listen()
    {
        LevelPlayAdsSystem.SettingsSource = () => Settings;
        LevelPlayAdsSystem.OnLogSent += (text, context) =>
        {
            NoteLog(text, context);
            Note("log: " + text);
        };
        LevelPlayAdsSystem.OnImpressionDataReady += d => Note($"Impression:{d.AdUnit}:{d.Revenue}");
        LevelPlayAdsSystem.OnAdStateChanged += (format, loaded) => Note($"State:{format}:{loaded}");
        // Every other event of the back end carries nothing: each is noted by its name.
        StaticEvents.NoteEach(typeof(LevelPlayAdsSystem), Note);
    }

    private void Note(string what) => Trail.Add((what, Environment.CurrentManagedThreadId));
}
