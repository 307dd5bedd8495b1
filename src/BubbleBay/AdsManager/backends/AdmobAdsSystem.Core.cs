using BubbleBay.Ads;
using Engine;

namespace Zorvani;

/// <summary>
/// The AdMob back end over the mobile advert network: start-up with the audience settings, the
/// requests it builds, the unit ids by phase, and the banner system (request, show, hide, destroy,
/// retry). The network calls back on a thread of its own; every callback here only captures its
/// arguments and posts its body to the network's main-thread executor, so every field is read and
/// written on the main thread only, every event is raised there, and no lock is needed.
/// </summary>
public partial class AdmobAdsSystem : IAdsSystem, IAdmobOnlyFormats
{
    // ---------------------------------------------------------------- state, in declaration order

    /// <summary>Never assigned: always <see cref="AdNetwork.ADMOB"/>.</summary>
    public AdNetwork NetworkName { get; }

    private AdFormat? m_currentRequest;
    private bool m_rewardedRequested;
    private bool m_rewardedInterstitialRequested;
    private bool m_isBannerLoaded;
    private BannerType m_currentBanner = BannerType.NONE;
    private bool m_isBannerSystemRunning;
    private bool m_isBannerShowing;
    private RoutineHandle? m_bannerRequest;
    private float m_lastTimeInterAdRequested;
    private bool m_interstitialShowing;
    private float m_lastTimeRewardedAdRequested;
    private bool m_rewardedShowing;
    private float m_lastTimeRewardedInterstitialAdRequested;
    private bool m_rewardedInterstitialShowing;
    private bool m_appOpenShowing;
    private float m_lastTimeAppOpenAdRequested;
    private bool m_isShowingAppOpenAd;
    private DateTime m_appOpenAdLoadTime;
    /// <summary>Read by the app-open show on the next resume.</summary>
    private bool m_appPausedInternally;
    private bool m_isSDKInitialized;

    // Google's published test ad units. The Android ones marked "read" are read; the others are
    // kept for iOS builds and for collapsible banners, which on Android use the banner test unit.
    private const string m_testAndroidBannerID = "ca-app-pub-3940256099942544/6300978111"; // read
    private const string m_testAndroidInterstitialID = "ca-app-pub-3940256099942544/1033173712"; // read
    private const string m_testAndroidRewardedID = "ca-app-pub-3940256099942544/5224354917"; // read
    private const string m_testAndroidRewardedInterstitialID = "ca-app-pub-3940256099942544/5354046379"; // read
    private const string m_testAndroidAppOpenAdID = "ca-app-pub-3940256099942544/3419835294"; // read
    private const string m_testAndroidCollapsibleBannerID = "ca-app-pub-3940256099942544/2014213617";
    private const string m_testiOSBannerID = "ca-app-pub-3940256099942544/2934735716";
    private const string m_testiOSInterstitialID = "ca-app-pub-3940256099942544/4411468910";
    private const string m_testiOSRewardedID = "ca-app-pub-3940256099942544/1712485313";
    private const string m_testiOSRewardedInterstitialID = "ca-app-pub-3940256099942544/6978759866";
    private const string m_testiOSAppOpenAdID = "ca-app-pub-3940256099942544/5662855259";
    private const string m_testiOSCollapsibleBannerID = "ca-app-pub-3940256099942544/8388050270";

    private PhasesAdId m_interstitialID = new("", "", "");
    private PhasesAdId m_bannerID = new("", "", "");
    private string m_rewardedID = "";
    private string m_rewardedInterstitialID = "";
    private string m_appOpenAdID = "";
    private IBannerView? m_bannerAd;
    private IFullScreenAd? m_interstitialAd;
    private IFullScreenAd? m_rewardedAd;
    private IFullScreenAd? m_rewardedInterstitialAd;
    private IFullScreenAd? m_appOpenAd;
    private bool m_appJustLaunchedPause = true;

    // ---------------------------------------------------------------- what the back end reads

    /// <summary>Where the manager's settings come from: the manager's single instance, or a test's own.</summary>
    internal static Func<IAdmobSettings?> SettingsSource { get; set; } = DefaultSettings;

    private static IAdmobSettings? DefaultSettings() => AdsManager.Instance;


    /// <summary>The manager's settings; without a manager, the manager's defaults.</summary>
    private static IAdmobSettings Manager => SettingsSource() ?? NoAdsManager.Instance;

    /// <summary>The mobile advert network of this run (the SDK), or none.</summary>
    private static IMobileAdNetwork? Sdk => MobileAdNetwork.Current;

    private float Now => (float)Runtime.Clock.Time;

    // ---------------------------------------------------------------- start-up

    public void Initialize() => InitAdsSystem();

    private void InitAdsSystem()
    {
        var m = Manager;
        // Every format may load on its first frames once the network has started.
        m_lastTimeInterAdRequested = -m.TimeBetweenAdRequests;
        m_lastTimeRewardedAdRequested = -m.TimeBetweenAdRequests;
        m_lastTimeRewardedInterstitialAdRequested = -m.TimeBetweenAdRequests;
        m_lastTimeAppOpenAdRequested = -m.TimeBetweenAdRequests;

        Sdk?.SetAppPausesOnFullScreen(true);

        if (m.TestAds)
        {
            var banner = m_testAndroidBannerID.Trim();
            var inter = m_testAndroidInterstitialID.Trim();
            m_bannerID = new PhasesAdId(banner, banner, banner);
            m_interstitialID = new PhasesAdId(inter, inter, inter);
            m_rewardedID = m_testAndroidRewardedID.Trim();
            m_rewardedInterstitialID = m_testAndroidRewardedInterstitialID.Trim();
            m_appOpenAdID = m_testAndroidAppOpenAdID.Trim();
        }
        else
        {
            m_bannerID = m.AdmobBannerID;
            m_interstitialID = m.AdmobInterstitialID;
            m_rewardedID = (m.AdmobRewardedID ?? "").Trim();
            m_rewardedInterstitialID = (m.AdmobRewardedInterstitialID ?? "").Trim();
            m_appOpenAdID = (m.AdmobAppOpenAdID ?? "").Trim();
        }

        foreach (var format in (AdFormat[])[AdFormat.BANNER, AdFormat.INTERSTITIAL, AdFormat.REWARDED, AdFormat.REWARDED_INTERSTITIAL, AdFormat.APP_OPEN_AD])
            RaiseAdStateChanged(format, false);

        InitGoogleMobileAdsSDK();
    }

    private void InitGoogleMobileAdsSDK()
    {
        if (m_isSDKInitialized) return;
        Log("Initializing Google Mobile Ads...", AdLogContext.GENERAL);
        var m = Manager;
        var child = m.TagForChildDirectedTreatment;
        var audience = new AudienceSettings
        {
            ChildDirected = child,
            MaxContentRating = child ? ContentRating.G : ContentRating.Unspecified,
            UnderAgeOfConsent = m.IsUserUnderGDPR ? child : null,
        };
        MediatedNetworksUserConsent.SetConsent();
        var sdk = Sdk;
        if (sdk is null)
        {
            // Nothing can start: every later request is remembered and logged as cancelled.
            Log("No mobile advert network in this build. Ads will not start", AdLogContext.GENERAL);
            return;
        }
        sdk.ApplyAudience(audience);
        sdk.Start(HandleInitCompleteAction);
    }

    /// <summary>Network thread: the start-up report. Its status is not read.</summary>
    private void HandleInitCompleteAction(StartupReport status) => Post(() =>
    {
        Log("[OnGMAInitializedEvent]: version " + (Sdk?.Version ?? ""), AdLogContext.GENERAL);
        m_isSDKInitialized = true;
        // A banner wanted before the network was ready is requested now.
        if (m_currentBanner != BannerType.NONE) ShowBanner(m_currentBanner == BannerType.COLLAPSIBLE);
        RaiseSDKInitialized();
    });

    /// <summary>Hands a body to the main thread; it runs during the next frame while this component lives.</summary>
    private void Post(Action body)
    {
        var sdk = Sdk;
        if (sdk is null) return;
        sdk.RunOnMainThread(() =>
        {
            if (!IsDestroyed) body();
        });
    }

    public void SetAppPausedInternally() => m_appPausedInternally = true;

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

    // ---------------------------------------------------------------- requests

    /// <summary>Every request of the back end: "npa" for a child-directed app, "collapsible" for a collapsible banner at the top or bottom.</summary>
    private AdQuery RequestBuilder(bool collapsibleBanner)
    {
        var m = Manager;
        var request = Sdk?.NewQuery() ?? new AdQuery();
        if (m.TagForChildDirectedTreatment) request.AddExtra("npa", "1");
        if (collapsibleBanner)
        {
            // Position codes: 0 top, 1 bottom; at any other position the banner loads as an ordinary one.
            switch ((int)m.AdmobBannerPosition)
            {
                case 0: request.AddExtra("collapsible", "top"); break;
                case 1: request.AddExtra("collapsible", "bottom"); break;
            }
        }
        return request;
    }

    /// <summary>The unit for the manager's phase at this moment, which is logged (by name, or empty without a phase) first.</summary>
    private string UnitForPhase(PhasesAdId ids, AdLogContext context)
    {
        var phase = Manager.CurrentAdPhase;
        Log(phase switch
        {
            null => "",
            AdPhase.NO_ADS => nameof(AdPhase.NO_ADS),
            AdPhase.HIGH_CPM => nameof(AdPhase.HIGH_CPM),
            AdPhase.MEDIUM_CPM => nameof(AdPhase.MEDIUM_CPM),
            AdPhase.NORMAL_CPM => nameof(AdPhase.NORMAL_CPM),
            _ => phase.ToString()!,
        }, context);
        return ids.ForPhase(phase);
    }

    // ---------------------------------------------------------------- banners

    public bool ShouldShowBanner() => m_currentBanner != BannerType.NONE;

    public bool IsBannerShowing() => m_isBannerShowing;

    private BannerDimensions GetBannerSize()
    {
        var m = Manager;
        if (m.AdmobBannerSize == BannerSize.ADAPTIVE)
            return Sdk?.FullWidthAdaptiveBanner() ?? BannerDimensions.Standard;
        return m.IsTabletScreen ? BannerDimensions.Leaderboard : BannerDimensions.Standard;
    }

    /// <summary>The banner's height as a fraction of the screen height, whether or not a banner is loaded or shown.</summary>
    public float GetBannerHeight()
    {
        if (!IsUsingAdFormat(AdFormat.BANNER)) return 0f;
        var m = Manager;
        var adaptive = m.AdmobBannerSize == BannerSize.ADAPTIVE;
        var units = adaptive ? 90f : (m.IsTabletScreen ? 90f : 50f);
        var screen = Runtime.Screen;
        // A window with no height (minimised) has no banner fraction to give.
        if (screen.Height <= 0) return 0f;
        var pixels = units * (screen.Dpi / 160f);
        var fraction = pixels / screen.Height;
        return adaptive ? MathF.Min(fraction, 0.15f) : fraction;
    }

    public void ShowBanner(bool collapsible)
    {
        if (!IsUsingAdFormat(AdFormat.BANNER))
        {
            Log("Not using banners. Show banner cancelled", AdLogContext.BANNER);
            return;
        }
        m_currentBanner = collapsible ? BannerType.COLLAPSIBLE : BannerType.NORMAL;
        Log("Banner ENABLED", AdLogContext.BANNER);
        if (!m_isSDKInitialized)
        {
            Log("SDK not initialized. Show banner cancelled", AdLogContext.BANNER);
            return;
        }
        if (!m_isBannerSystemRunning)
        {
            RequestBanner(collapsible);
            return;
        }
        // A running banner is not reloaded for a change between normal and collapsible; the next request takes it.
        if (m_isBannerLoaded)
        {
            m_bannerAd?.Show();
            RaiseBannerShown();
        }
        Log("Banner already requested (banner system running). Show banner cancelled", AdLogContext.BANNER);
    }

    private void RequestBanner(bool collapsible)
    {
        var sdk = Sdk;
        if (!m_isSDKInitialized || m_isBannerSystemRunning || sdk is null) return;
        m_isBannerSystemRunning = true;
        m_bannerLoadStartedAt = Now;
        Log("Requesting banner...", AdLogContext.BANNER);
        var unit = UnitForPhase(m_bannerID, AdLogContext.BANNER);
        var view = sdk.CreateBanner(unit ?? "", GetBannerSize(), Manager.AdmobBannerPosition);
        m_bannerAd = view;
        view.Loaded += () => BannerHandleOnLoaded(view);
        view.LoadFailed += error => BannerHandleOnFailedToLoad(view, error);
        view.ContentOpened += () => BannerHandleOnOpened(view);
        view.ImpressionRecorded += () => BannerHandleOnImpressionRecorded(view);
        view.Clicked += () => BannerHandleOnClicked(view);
        view.ContentClosed += () => BannerHandleOnClosed(view);
        view.Paid += value => BannerHandleOnPaidEvent(view, value);
        view.Load(RequestBuilder(collapsible));
    }

    public void HideBanner()
    {
        m_currentBanner = BannerType.NONE;
        Log("Banner HIDDEN", AdLogContext.BANNER);
        if (!m_isSDKInitialized)
        {
            Log("Admob SDK not initialized. Hide banner cancelled", AdLogContext.BANNER);
            return;
        }
        // The banner system keeps running and the advert stays loaded, so a later show needs no load.
        m_isBannerShowing = false;
        m_bannerAd?.Hide();
    }

    public void DestroyBanner()
    {
        m_bannerRequest?.Stop();
        m_currentBanner = BannerType.NONE;
        Log("Banner DISABLED", AdLogContext.BANNER);
        m_isBannerSystemRunning = false;
        m_isBannerShowing = false;
        m_isBannerLoaded = false;
        RaiseAdStateChanged(AdFormat.BANNER, false);
        if (!m_isSDKInitialized) return;
        Log("Banner destroyed", AdLogContext.BANNER);
        DestroyBannerView();
    }

    private void DestroyBannerView()
    {
        if (m_bannerAd is null) return;
        m_bannerAd.Destroy();
        m_bannerAd = null;
    }

    /// <summary>When the current banner view's first load began (engine clock).</summary>
    private float m_bannerLoadStartedAt;

    /// <summary>
    /// A banner view whose first load got no answer within the full-screen formats' time-out is
    /// given up (one line) and, while a banner is wanted, asked for again; without this the banner
    /// system would stay in Loading for the whole run. A late answer of the old view is dropped.
    /// </summary>
    private void GiveUpSilentBannerLoad(float now)
    {
        if (!m_isBannerSystemRunning || m_isBannerLoaded || m_bannerAd is null || now - m_bannerLoadStartedAt <= LOAD_TIMEOUT_SECONDS) return;
        Log("Banner load got no answer in " + LoadTimeoutText + " seconds. Request given up", AdLogContext.BANNER);
        DestroyBannerView();
        m_isBannerSystemRunning = false;
        if (m_currentBanner != BannerType.NONE) RequestBanner(m_currentBanner == BannerType.COLLAPSIBLE);
    }

    /// <summary>Tears the banner down, waits, and asks again if a banner is still wanted.</summary>
    private IEnumerable<Wait> BannerRetry()
    {
        Log("Banner temporarily DISABLED", AdLogContext.BANNER);
        m_isBannerSystemRunning = false;
        m_isBannerShowing = false;
        DestroyBannerView();
        m_isBannerLoaded = false;
        RaiseAdStateChanged(AdFormat.BANNER, false);
        yield return Wait.Seconds(Manager.TimeBetweenAdRequests);
        if (m_currentBanner != BannerType.NONE) RequestBanner(m_currentBanner == BannerType.COLLAPSIBLE);
    }

    // Banner callbacks: network thread. Each posts its body; a body from a view that is no longer
    // the current one (destroyed since its callback was queued) changes nothing.

    private void BannerHandleOnLoaded(IBannerView view) => PostFor(view, () =>
    {
        Log("[Banner.OnLoadedEvent]", AdLogContext.BANNER);
        m_isBannerLoaded = true;
        RaiseAdStateChanged(AdFormat.BANNER, true);
        RaiseBannerLoaded();
        m_isBannerShowing = m_currentBanner != BannerType.NONE;
        if (m_currentBanner == BannerType.NONE) view.Hide();
        else
        {
            view.Show();
            RaiseBannerShown();
        }
    });

    private void BannerHandleOnFailedToLoad(IBannerView view, LoadFailure? error) => PostFor(view, () =>
    {
        Log("[Banner.OnFailedToLoadEvent]: " + (error?.ToString() ?? ""), AdLogContext.BANNER);
        RaiseBannerFailedToLoad();
        // A banner believed on screen stays; otherwise the view is torn down and asked for again.
        if (!m_isBannerShowing) m_bannerRequest = StartRoutine(BannerRetry());
    });

    private void BannerHandleOnImpressionRecorded(IBannerView view) =>
        PostFor(view, () => Log("[Banner.OnImpressionEvent]", AdLogContext.BANNER));

    private void BannerHandleOnClicked(IBannerView view) => PostFor(view, () =>
    {
        Log("[Banner.OnClickedEvent]", AdLogContext.BANNER);
        m_appPausedInternally = true;
        RaiseBannerClicked();
    });

    private void BannerHandleOnOpened(IBannerView view) =>
        PostFor(view, () => Log("[Banner.OnOpenedEvent]", AdLogContext.BANNER));

    private void BannerHandleOnClosed(IBannerView view) =>
        PostFor(view, () => Log("[Banner.OnClosedEvent]", AdLogContext.BANNER));

    private void BannerHandleOnPaidEvent(IBannerView view, AdValue value) => PostFor(view, () =>
    {
        Log("[Banner.OnPaidEvent]", AdLogContext.BANNER);
        RaisePaidEvent(value, view.MediationAdapterClassName ?? "");
    });

    private void PostFor(IBannerView view, Action body) => Post(() =>
    {
        if (ReferenceEquals(view, m_bannerAd)) body();
    });
}
