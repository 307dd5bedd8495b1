using BubbleBay.Services;
using BubbleBay.Services.Consent;
using Engine;
using Zorvani;

namespace BubbleBay.Tests.Ads;

/// <summary>
/// An ads manager alone on the virtual clock at 60 frames a second: an analytics manager whose
/// ready flag the test sets, a scripted remote configuration, a scripted consent service, scripted
/// back ends made through the manager's factory, and every log line and manager event recorded.
/// </summary>
internal class AdsWorld : Rig
{
    public AdsWorld(Action<AdsManager>? settings = null, string country = "DE", int memoryMb = 4096, SettingsStore? store = null,
        ScriptedConsent? consent = null, bool? hadAnr = null, ScreenInfo? screen = null)
        : base(new RuntimeOptions
        {
            Settings = store ?? SettingsStore.InMemory(),
            Device = new DeviceInfo { Country = country, TotalMemoryMb = memoryMb, Model = "Test Phone" },
            Screen = screen,
        })
    {
        AppServices.Install(Analytics, Remote, new ImageLoader(allowWeb: false));
        Consent = consent ?? new ScriptedConsent();
        ConsentServices.Current = Consent;
        AdsSystemFactory.AdMob = o => Made(o.AddComponent(new ScriptedAdsSystem(AdNetwork.ADMOB)));
        AdsSystemFactory.LevelPlay = o => Made(o.AddComponent(new ScriptedAdsSystem(AdNetwork.LEVELPLAY)));
        AdsSystemFactory.FreezeTracker = hadAnr is { } had ? _ => new ScriptedFreezeTracker(had) : null;

        var obj = new SceneObject(Runtime, "Managers");
        Runtime.Scenes.KeepAcrossScenes(obj);
        Firebase = obj.AddComponent(new FirebaseManager());
        var manager = new AdsManager();
        settings?.Invoke(manager);
        Manager = obj.AddComponent(manager);

        AdsManager.OnLogSent += (text, context) => Events.Add($"log {context}: {text}");
        AdsManager.OnConsentProcessCompleted += () => Events.Add("ConsentProcessCompleted");
        AdsManager.OnConsentFormModificationEnabled += () => Events.Add("ConsentFormModificationEnabled");
        AdsManager.OnRegionDetected += r => Events.Add($"RegionDetected {r}");
        AdsManager.OnAdNetworkSelected += n => Events.Add($"AdNetworkSelected {n?.ToString() ?? "none"}");
        AdsManager.OnAdPhaseChanged += p => Events.Add($"AdPhaseChanged {p}");
    }

    public ScriptedAnalytics Analytics { get; } = new();
    public ScriptedRemoteConfig Remote { get; } = new();
    public ScriptedConsent Consent { get; }
    public FirebaseManager Firebase { get; }
    public AdsManager Manager { get; }
    /// <summary>The back end the manager made, once it made one.</summary>
    public ScriptedAdsSystem? Backend { get; private set; }
    /// <summary>Manager events and advert log lines as they were raised, in order.</summary>
    public List<string> Events { get; } = [];

    /// <summary>Remote values fetched and activated now, with this "AdSettings" text.</summary>
    public AdsWorld RemoteReady(string adSettings = "")
    {
        Remote.SetActiveValue(AdsManager.REMOTE_CONFIG_JSON_NAME, adSettings);
        Firebase.isRemoteReady_ = true;
        return this;
    }

    /// <summary>Runs until the back end has started (remote ready at once, consent without a form).</summary>
    public ScriptedAdsSystem StartBackend()
    {
        if (!Firebase.isRemoteReady_) RemoteReady();
        for (var i = 0; i < Fps * 30 && Backend is not { InitializeCalls: > 0 }; i++) Step();
        return Backend ?? throw new InvalidOperationException("no back end was made:\n" + string.Join("\n", Log.Lines));
    }

    /// <summary>The manager's own lines (text only), in the order written.</summary>
    public List<string> AdLines => Events.Where(e => e.StartsWith("log ", StringComparison.Ordinal)).Select(e => e[(e.IndexOf(": ", StringComparison.Ordinal) + 2)..]).ToList();

    private ScriptedAdsSystem Made(ScriptedAdsSystem backend) => Backend = backend;
}

/// <summary>A back end that records what the manager asks and answers as the test sets it.</summary>
internal sealed class ScriptedAdsSystem(AdNetwork network) : Component, IAdsSystem, IAdmobOnlyFormats
{
    public AdNetwork NetworkName { get; } = network;
    public List<string> Calls { get; } = [];
    public int InitializeCalls => Calls.Count(c => c == "Initialize");
    public bool SdkStarted { get; set; }
    public bool Wanted { get; set; }
    public bool Showing { get; set; }
    public bool InterstitialReady { get; set; }

    public void Initialize() => Calls.Add("Initialize");
    public bool IsSDKInitialized() => SdkStarted;
    public bool ShouldShowBanner() => Wanted;
    public bool IsBannerShowing() => Showing;
    public float GetBannerHeight() => Showing ? 0.1f : 0f;
    public void ShowBanner(bool collapsible) { Wanted = true; Calls.Add($"ShowBanner({collapsible})"); }
    public void HideBanner() { Wanted = Showing = false; Calls.Add("HideBanner"); }
    public void DestroyBanner() { Wanted = Showing = false; Calls.Add("DestroyBanner"); }
    public bool WillInterstitialBeShown() => InterstitialReady;
    public bool IsInterstitialAdLoaded() => InterstitialReady;
    public void ShowInterstitialAd() => Calls.Add("ShowInterstitialAd");
    public bool IsRewardedAdLoaded() => true;
    public void ShowRewarded() => Calls.Add("ShowRewarded");
    public bool IsRewardedInterstitialAdLoaded() => true;
    public void ShowRewardedInterstitial() => Calls.Add("ShowRewardedInterstitial");
    /// <summary>Whether an app-open advert is ready (true unless a test says otherwise).</summary>
    public bool AppOpenReady { get; set; } = true;
    public bool IsAppOpenAdLoaded() => AppOpenReady;
    public void ShowAppOpenAd() => Calls.Add("ShowAppOpenAd");
    public void SetAppPausedInternally() => Calls.Add("SetAppPausedInternally");

    /// <summary>The SDK reports it has started (through the back end's own event).</summary>
    public void ReportStarted()
    {
        SdkStarted = true;
        if (NetworkName == AdNetwork.ADMOB) AdmobAdsSystem.RaiseSDKInitialized();
        else LevelPlayAdsSystem.RaiseSDKInitialized();
    }

    /// <summary>The calls since the last look, then forgets them.</summary>
    public List<string> TakeCalls()
    {
        var calls = Calls.Where(c => c != "Initialize").ToList();
        Calls.RemoveAll(c => c != "Initialize");
        return calls;
    }
}

internal sealed class ScriptedFreezeTracker(bool hadAnr) : IFreezeTracker
{
    public bool HadANR() => hadAnr;
}

/// <summary>
/// A consent service that answers as the test scripts it: at once by default, or held until the
/// test releases it. Records the calls and the under-age tag it was given.
/// </summary>
internal sealed class ScriptedConsent : IConsentService
{
    public ConsentError? UpdateError { get; set; }
    public ConsentError? FormError { get; set; }
    public PrivacyOptionsRequirementStatus Status { get; set; } = PrivacyOptionsRequirementStatus.NotRequired;
    public bool CanRequest { get; set; } = true;
    /// <summary>Load errors handed out before a form loads, one per load.</summary>
    public Queue<ConsentError> LoadErrors { get; } = new();
    /// <summary>Show errors handed out before a form shows, one per show.</summary>
    public Queue<ConsentError> ShowErrors { get; } = new();
    /// <summary>When set, the update callback waits here until the test calls it.</summary>
    public bool HoldUpdate { get; set; }
    public Action? ReleaseUpdate { get; private set; }
    public List<string> Calls { get; } = [];
    public bool? UnderAgeTag { get; private set; }

    public PrivacyOptionsRequirementStatus PrivacyOptionsRequirementStatus => Status;

    public void RequestConsentInfoUpdate(bool tagForUnderAgeOfConsent, Action<ConsentError?> onDone)
    {
        Calls.Add("update");
        UnderAgeTag = tagForUnderAgeOfConsent;
        if (HoldUpdate) ReleaseUpdate = () => onDone(UpdateError);
        else onDone(UpdateError);
    }

    public void LoadAndShowConsentFormIfRequired(Action<ConsentError?> onDone)
    {
        Calls.Add("form");
        onDone(FormError);
    }

    public bool CanRequestAds() => CanRequest;

    public void LoadForm(Action<IConsentForm?, ConsentError?> onLoaded)
    {
        Calls.Add("load");
        if (LoadErrors.TryDequeue(out var error)) onLoaded(null, error);
        else onLoaded(new Form(this), null);
    }

    private sealed class Form(ScriptedConsent owner) : IConsentForm
    {
        public void Show(Action<ConsentError?> onDismissed)
        {
            owner.Calls.Add("show");
            onDismissed(owner.ShowErrors.TryDequeue(out var error) ? error : null);
        }
    }
}
