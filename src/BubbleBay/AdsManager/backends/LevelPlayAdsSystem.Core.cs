using BubbleBay.Ads;
using Engine;

namespace Zorvani;

/// <summary>
/// The LevelPlay back end over the LevelPlay SDK: start-up with the child-directed metadata and the
/// app key, the app's pause passed on, and the banner system (show, request, hide, destroy, retry).
/// The SDK holds the adverts itself and calls back on the main thread, so each callback is handled
/// at once, where it arrives; no lock is used. There is no phase system here.
/// </summary>
public partial class LevelPlayAdsSystem : IAdsSystem
{
    // ---------------------------------------------------------------- state, in declaration order

    public AdNetwork NetworkName { get; } = AdNetwork.LEVELPLAY;

    private LevelPlayBannerPosition m_bannerPosition;
    private LevelPlayBannerSize m_bannerSize;
    private bool m_isBannerLoaded;
    private bool m_showBanner;
    private bool m_isBannerSystemRunning;
    private bool m_isBannerShowing;
    private RoutineHandle? m_bannerRequest;
    private float m_lastTimeInterAdRequested;
    private bool m_interstitialShowing;
    private bool m_isSDKInitialized;

    /// <summary>The SDK whose callbacks this back end listens to; dropped (and unsubscribed) when the component goes.</summary>
    private ILevelPlaySdk? m_subscribed;

    // ---------------------------------------------------------------- what the back end reads

    /// <summary>Where the manager's settings come from: the manager's single instance, or a test's own.</summary>
    internal static Func<ILevelPlaySettings?> SettingsSource { get; set; } = DefaultSettings;

    private static ILevelPlaySettings? DefaultSettings() => AdsManager.Instance;

    /// <summary>The manager's settings; without a manager, the manager's defaults.</summary>
    private static ILevelPlaySettings Manager => SettingsSource() ?? NoAdsManager.Instance;

    /// <summary>The LevelPlay SDK of this run, or none.</summary>
    private static ILevelPlaySdk? Sdk => LevelPlayNetwork.Current;

    private float Now => (float)Runtime.Clock.Time;

    // ---------------------------------------------------------------- start-up

    public void Initialize()
    {
        var m = Manager;
        // The per-frame pass may load an interstitial at once.
        m_lastTimeInterAdRequested = -m.TimeBetweenAdRequests;
        m_bannerPosition = m.LevelPlayBannerPosition;
        m_bannerSize = m.LevelPlayBannerSize;
        foreach (var format in (AdFormat[])[AdFormat.BANNER, AdFormat.INTERSTITIAL, AdFormat.REWARDED, AdFormat.REWARDED_INTERSTITIAL, AdFormat.APP_OPEN_AD])
            RaiseAdStateChanged(format, false);
        InitLevelPlaySDK();
    }

    private void InitLevelPlaySDK()
    {
        if (m_isSDKInitialized) return;
        Log("Initializing LevelPlay SDK...", AdLogContext.GENERAL);
        var m = Manager;
        var sdk = Sdk;
        if (sdk is null)
        {
            // Nothing can start: every later request is remembered or logged as cancelled.
            Log("No LevelPlay SDK in this build. Ads will not start", AdLogContext.GENERAL);
            return;
        }
        sdk.SetMetaData("is_child_directed", m.TagForChildDirectedTreatment ? "true" : "false");
        Subscribe(sdk);
        sdk.ValidateIntegration();
        var appKey = (m.LevelPlayAppKey ?? "").Trim();
        Log("[Init IronSource]: " + appKey, AdLogContext.GENERAL);
        sdk.Init(appKey);
    }

    /// <summary>Subscribes in the SDK's order: start-up, impressions, banner, interstitial, rewarded video. Once per SDK.</summary>
    private void Subscribe(ILevelPlaySdk sdk)
    {
        if (ReferenceEquals(m_subscribed, sdk)) return;
        m_subscribed = sdk;
        sdk.SdkInitializationCompleted += SdkInitializationCompletedEvent;
        sdk.ImpressionDataReady += AdImpressionDataReadyEvent;

        sdk.BannerLoaded += BannerOnAdLoadedEvent;
        sdk.BannerLoadFailed += BannerOnAdLoadFailedEvent;
        sdk.BannerClicked += BannerOnAdClickedEvent;
        sdk.BannerScreenPresented += BannerOnAdScreenPresentedEvent;
        sdk.BannerScreenDismissed += BannerOnAdScreenDismissedEvent;
        sdk.BannerLeftApplication += BannerOnAdLeftApplicationEvent;

        sdk.InterstitialReady += InterstitialOnAdReadyEvent;
        sdk.InterstitialLoadFailed += InterstitialOnAdLoadFailed;
        sdk.InterstitialOpened += InterstitialOnAdOpenedEvent;
        sdk.InterstitialClicked += InterstitialOnAdClickedEvent;
        sdk.InterstitialShowSucceeded += InterstitialOnAdShowSucceededEvent;
        sdk.InterstitialShowFailed += InterstitialOnAdShowFailedEvent;
        sdk.InterstitialClosed += InterstitialOnAdClosedEvent;

        sdk.RewardedVideoOpened += RewardedVideoOnAdOpenedEvent;
        sdk.RewardedVideoClosed += RewardedVideoOnAdClosedEvent;
        sdk.RewardedVideoAvailable += RewardedVideoOnAdAvailable;
        sdk.RewardedVideoUnavailable += RewardedVideoOnAdUnavailable;
        sdk.RewardedVideoShowFailed += RewardedVideoOnAdShowFailedEvent;
        sdk.RewardedVideoRewarded += RewardedVideoOnAdRewardedEvent;
        sdk.RewardedVideoClicked += RewardedVideoOnAdClickedEvent;
    }

    /// <summary>A destroyed back end hears nothing more from the SDK.</summary>
    private void Unsubscribe()
    {
        if (m_subscribed is not { } sdk) return;
        m_subscribed = null;
        sdk.SdkInitializationCompleted -= SdkInitializationCompletedEvent;
        sdk.ImpressionDataReady -= AdImpressionDataReadyEvent;

        sdk.BannerLoaded -= BannerOnAdLoadedEvent;
        sdk.BannerLoadFailed -= BannerOnAdLoadFailedEvent;
        sdk.BannerClicked -= BannerOnAdClickedEvent;
        sdk.BannerScreenPresented -= BannerOnAdScreenPresentedEvent;
        sdk.BannerScreenDismissed -= BannerOnAdScreenDismissedEvent;
        sdk.BannerLeftApplication -= BannerOnAdLeftApplicationEvent;

        sdk.InterstitialReady -= InterstitialOnAdReadyEvent;
        sdk.InterstitialLoadFailed -= InterstitialOnAdLoadFailed;
        sdk.InterstitialOpened -= InterstitialOnAdOpenedEvent;
        sdk.InterstitialClicked -= InterstitialOnAdClickedEvent;
        sdk.InterstitialShowSucceeded -= InterstitialOnAdShowSucceededEvent;
        sdk.InterstitialShowFailed -= InterstitialOnAdShowFailedEvent;
        sdk.InterstitialClosed -= InterstitialOnAdClosedEvent;

        sdk.RewardedVideoOpened -= RewardedVideoOnAdOpenedEvent;
        sdk.RewardedVideoClosed -= RewardedVideoOnAdClosedEvent;
        sdk.RewardedVideoAvailable -= RewardedVideoOnAdAvailable;
        sdk.RewardedVideoUnavailable -= RewardedVideoOnAdUnavailable;
        sdk.RewardedVideoShowFailed -= RewardedVideoOnAdShowFailedEvent;
        sdk.RewardedVideoRewarded -= RewardedVideoOnAdRewardedEvent;
        sdk.RewardedVideoClicked -= RewardedVideoOnAdClickedEvent;
    }

    /// <summary>The SDK has started: the event first, then a banner wanted before the start is asked for.</summary>
    private void SdkInitializationCompletedEvent()
    {
        var sdk = Sdk;
        Log("[OnLevelPlayInitializedEvent]: plugin version: " + (sdk?.PluginVersion ?? "") + ", engine version: " + (sdk?.EngineVersion ?? ""), AdLogContext.GENERAL);
        m_isSDKInitialized = true;
        RaiseSDKInitialized();
        if (m_showBanner) ShowBanner(false);
    }

    protected override void OnEnabled() => Runtime.AppPaused += OnApplicationPause;

    protected override void OnDisabled() => Runtime.AppPaused -= OnApplicationPause;

    protected override void OnDestroyed() => Unsubscribe();

    /// <summary>The paused state goes to the SDK; nothing else happens.</summary>
    private void OnApplicationPause(bool paused) => Sdk?.OnApplicationPause(paused);

    public bool IsSDKInitialized() => m_isSDKInitialized;

    public bool IsUsingAdFormat(AdFormat adFormat)
    {
        var m = Manager;
        return adFormat switch
        {
            AdFormat.INTERSTITIAL => m.UseInterstitial,
            AdFormat.REWARDED => m.UseRewarded,
            AdFormat.REWARDED_INTERSTITIAL => m.UseRewardedInterstitial,
            AdFormat.APP_OPEN_AD => m.UseAppOpenAd,
            _ => m.UseBanner,
        };
    }

    // ---------------------------------------------------------------- banner size and height

    /// <summary>The banner's height as a fraction of the screen height (single precision, uncapped).</summary>
    public float GetBannerHeight()
    {
        if (!IsUsingAdFormat(AdFormat.BANNER)) return 0f;
        var screen = Runtime.Screen;
        // A window with no height (minimised) has no banner fraction to give.
        if (screen.Height <= 0) return 0f;
        return screen.Dpi / 160f * GetDP() / screen.Height;
    }

    /// <summary>The preset's height in density-independent units; the smart preset, and any unknown size, by the screen.</summary>
    private int GetDP() => m_bannerSize switch
    {
        LevelPlayBannerSize.BANNER => 50,
        LevelPlayBannerSize.LARGE => 90,
        LevelPlayBannerSize.RECTANGLE => 250,
        _ => CalculateSmartBannerHeightDP(),
    };

    /// <summary>90 units on a screen taller than 720 units counted in whole density steps (halves to the even step), else 50.</summary>
    private int CalculateSmartBannerHeightDP()
    {
        var screen = Runtime.Screen;
        var k = (int)Math.Round(screen.Dpi / 160.0, MidpointRounding.ToEven);
        return screen.Height > k * 720 ? 90 : 50;
    }

    // ---------------------------------------------------------------- banners

    public bool ShouldShowBanner() => m_showBanner;

    public bool IsBannerShowing() => m_isBannerShowing;

    /// <summary>Wants a banner and shows or requests it. LevelPlay banners are never collapsible: the argument is ignored.</summary>
    public void ShowBanner(bool collapsible)
    {
        if (!IsUsingAdFormat(AdFormat.BANNER))
        {
            Log("Not using banners. Show banner cancelled", AdLogContext.BANNER);
            return;
        }
        m_showBanner = true;
        Log("Banner ENABLED", AdLogContext.BANNER);
        if (!m_isSDKInitialized)
        {
            // The start-up callback asks again.
            Log("SDK not initialized. Show banner cancelled", AdLogContext.BANNER);
            return;
        }
        if (!m_isBannerSystemRunning)
        {
            RequestBanner();
            return;
        }
        // A loaded banner is displayed again; no event, and the belief about the screen is left as it is.
        if (m_isBannerLoaded) Sdk?.DisplayBanner();
        Log("Banner already requested (banner system running). Show banner cancelled", AdLogContext.BANNER);
    }

    /// <summary>Only a successful load sets the system running, so every request before the first load asks the SDK again.</summary>
    private void RequestBanner()
    {
        if (!m_isSDKInitialized || m_isBannerSystemRunning) return;
        Log("Requesting banner...", AdLogContext.BANNER);
        Sdk?.LoadBanner(m_bannerSize, m_bannerPosition);
    }

    public void HideBanner()
    {
        m_showBanner = false;
        Log("Banner HIDDEN", AdLogContext.BANNER);
        if (!m_isSDKInitialized)
        {
            Log("LevelPlay SDK not initialized. Hide banner cancelled", AdLogContext.BANNER);
            return;
        }
        m_isBannerShowing = false;
        Sdk?.HideBanner();
    }

    public void DestroyBanner()
    {
        m_bannerRequest?.Stop();
        m_showBanner = false;
        Log("Banner DISABLED", AdLogContext.BANNER);
        m_isBannerSystemRunning = false;
        m_isBannerShowing = false;
        m_isBannerLoaded = false;
        RaiseAdStateChanged(AdFormat.BANNER, false);
        if (!m_isSDKInitialized) return;
        Log("Banner destroyed", AdLogContext.BANNER);
        Sdk?.DestroyBanner();
    }

    /// <summary>Waits, then asks once; it neither logs nor resets a flag, so a running system asks for nothing.</summary>
    private IEnumerable<Wait> BannerRetry()
    {
        yield return Wait.Seconds(Manager.TimeBetweenAdRequests);
        RequestBanner();
    }

    // Banner callbacks (main thread). The advert info is not read.

    private void BannerOnAdLoadedEvent(LevelPlayAdInfo info)
    {
        Log("[Banner.OnLoadedEvent]", AdLogContext.BANNER);
        m_isBannerSystemRunning = true;
        m_isBannerLoaded = true;
        RaiseAdStateChanged(AdFormat.BANNER, true);
        RaiseBannerLoaded();
        m_isBannerShowing = m_showBanner;
        if (!m_showBanner) Sdk?.HideBanner();
        else
        {
            Sdk?.DisplayBanner();
            RaiseBannerShown();
        }
    }

    private void BannerOnAdLoadFailedEvent(LevelPlayError? error)
    {
        Log("[Banner.OnFailedToLoadEvent]: " + (error?.Description ?? ""), AdLogContext.BANNER);
        RaiseBannerFailedToLoad();
        if (!m_isBannerShowing) m_bannerRequest = StartRoutine(BannerRetry());
    }

    private void BannerOnAdClickedEvent(LevelPlayAdInfo info)
    {
        Log("[Banner.OnAdClickedEvent]", AdLogContext.BANNER);
        RaiseBannerClicked();
    }

    private void BannerOnAdScreenPresentedEvent(LevelPlayAdInfo info) => Log("[Banner.OnAdScreenPresentedEvent]", AdLogContext.BANNER);

    private void BannerOnAdScreenDismissedEvent(LevelPlayAdInfo info) => Log("[Banner.OnAdScreenDismissedEvent]", AdLogContext.BANNER);

    private void BannerOnAdLeftApplicationEvent(LevelPlayAdInfo info) => Log("[Banner.OnAdLeftApplicationEvent]", AdLogContext.BANNER);

    /// <summary>The SDK's impression record goes on unchanged, without a log line.</summary>
    private void AdImpressionDataReadyEvent(ImpressionData impressionData) => RaiseImpressionDataReady(impressionData);
}
