using BubbleBay.Ads;
using Engine;
using System.Reflection;
using Zorvani;

namespace BubbleBay.Tests.Ads;

/// <summary>The manager's settings as a test sets them (child-directed, banners in use; each test switches on the full-screen formats it plays).</summary>
internal sealed class FakeAdmobSettings : IAdmobSettings
{
    public bool TestAds { get; set; }
    public bool TagForChildDirectedTreatment { get; set; } = true;
    public bool IsUserUnderGDPR { get; set; }
    public float TimeBetweenAdRequests { get; set; } = 5;
    public AdPhase? CurrentAdPhase { get; set; } = AdPhase.HIGH_CPM;
    public AdPosition AdmobBannerPosition { get; set; } = AdPosition.Bottom;
    public AdmobAdsSystem.BannerSize AdmobBannerSize { get; set; } = AdmobAdsSystem.BannerSize.ADAPTIVE;
    public PhasesAdId AdmobBannerID { get; set; } = new("banner-high", "banner-medium", "banner-normal");
    public PhasesAdId AdmobInterstitialID { get; set; } = new("inter-high", "inter-medium", "inter-normal");
    public string AdmobRewardedID { get; set; } = "rewarded";
    public string AdmobRewardedInterstitialID { get; set; } = "rewarded-inter";
    public string AdmobAppOpenAdID { get; set; } = "app-open";
    public bool UseBanner { get; set; } = true;
    public bool UseInterstitial { get; set; }
    public bool UseRewarded { get; set; }
    public bool UseRewardedInterstitial { get; set; }
    public bool UseAppOpenAd { get; set; }
    public bool IntervalPassed { get; set; } = true;
    /// <summary>With a value, the manager's own rule: more than this many seconds since <see cref="LastFullScreenAdShown"/>.</summary>
    public float? Interval { get; set; }
    public float LastFullScreenAdShown { get; set; }
    public bool CheckForAppOpenAdAtStartup { get; set; } = true;
    public bool HasFullScreenIntervalPassed(double now) => Interval is { } f ? now - LastFullScreenAdShown > f : IntervalPassed;
    public void RestartFullScreenInterval(double now) => LastFullScreenAdShown = (float)now;
    public void ClearCheckForAppOpenAdAtStartup() => CheckForAppOpenAdAtStartup = false;
    public bool IsTabletScreen { get; set; }
}

/// <summary>
/// The AdMob back end on a scene object over the test network in scripted mode: the test releases
/// every answer from a worker thread, then steps a frame to let the posted bodies run. Records the
/// back end's log lines and events with the thread each came on.
/// </summary>
internal sealed class AdmobRig(FakeAdmobSettings? settings = null, ScreenInfo? screen = null, Action<NetworkConfig>? network = null, IDateSource? dates = null)
    : BackendRig<AdmobAdsSystem, FakeAdmobSettings>(settings ?? new FakeAdmobSettings(), screen, network, dates)
{
    public readonly List<(string What, int Thread)> Events = [];

    /// <summary>The newest banner view (the back end's current one).</summary>
    public LocalBannerView View => Network.LastViewMade ?? throw new InvalidOperationException("no banner view made");
    public int ViewCount => Network.ViewsMade;

    public string[] EventNames => Events.Select(e => e.What).ToArray();

    /// <summary>Initialize, then the start-up report released from a worker thread and the frame that runs its body.</summary>
    public AdmobRig Started()
    {
        Backend.Initialize();
        Release(n => n.ReleaseStart());
        Step();
        return this;
    }

    /// <summary>Runs network calls on a worker thread and waits until the network's thread has raised them.</summary>
    public void Release(Action<LocalAdNetwork> release)
    {
        NetworkRig.OnWorker(() => release(Network));
        Net.Settle();
    }

    public void RunFor(double seconds) => Net.RunFor(seconds);

    /// <summary>Lines and events from now on only.</summary>
    public void Forget()
    {
        Logs.Clear();
        Events.Clear();
    }

    public object? Field(string name) =>
        typeof(AdmobAdsSystem).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(Backend);

    protected override void Listen()
    {
        AdmobAdsSystem.SettingsSource = () => Settings;
        AdmobAdsSystem.OnLogSent += NoteLog;
        AdmobAdsSystem.OnPaidEvent += (v, adapter) => Note($"Paid:{v.Value} {v.CurrencyCode} {v.Precision} {adapter}");
        AdmobAdsSystem.OnAdStateChanged += (f, l) => Note($"State:{f}:{l}");
        // Every other event of the back end carries nothing: each is noted by its name.
        StaticEvents.NoteEach(typeof(AdmobAdsSystem), Note);
    }

    private void Note(string what) => Events.Add((what, Environment.CurrentManagedThreadId));
}
