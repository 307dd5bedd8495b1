using System.Globalization;
using BubbleBay.Ads;
using Engine;
using Zorvani.Utils;

namespace Zorvani;

/// <summary>
/// The advert manager: one per app, reached through <see cref="Instance"/>. It waits for the remote
/// settings, gathers consent, derives the region, chooses and starts one network back end, runs the
/// advert phases over the user's play time, and is the game's only door to adverts (the facade).
/// Until a back end exists every request only records what the game wants.
/// </summary>
public sealed partial class AdsManager : Component
{
    /// <summary>What to do on a device that froze before; the remote setting holds one as a plain integer, and any other value acts as <see cref="NONE"/>.</summary>
    public enum ActionsWithANR
    {
        NONE = 0,
        CHANGE_TO_LEVELPLAY = 1,
        NOADS = 2,
    }

    public const string REMOTE_CONFIG_JSON_NAME = "AdSettings";
    public const string PLAYED_TIME_PPKEY = "zCr8R2)@ZKGdmlCht9+a52%";
    public const float WAIT_SECONDS_INTERVAL = 0.5f;
    public const float MAX_WAIT_SECONDS = 10.0f;
    /// <summary>The resource template of the ads debug overlay.</summary>
    public const string DEBUGGER_TEMPLATE = "AdsManagerDebugger";

    // ---------------------------------------------------------------- settings (scene data)

    // Debug
    /// <summary>Create the ads debug overlay at start-up.</summary>
    public bool m_enableDebugger;
    /// <summary>Testing only: back ends use the networks' test adverts.</summary>
    public bool m_testAds;
    /// <summary>Testing only: zero all phase times so adverts show from the start.</summary>
    public bool m_avoidNoAdsPhaseForTest;
    /// <summary>Replace the detected region by <see cref="m_debugRegion"/>.</summary>
    public bool m_forceDebugRegion;
    [CountryCode] public Region m_debugRegion = Region.RUSSIA;

    // Important settings
    /// <summary>The user is a child: under the age of consent for the consent form, child-directed for both networks.</summary>
    public bool m_tagForChildDirectedTreatment;
    /// <summary>Add the freeze tracker at start-up.</summary>
    public bool m_detectANR = true;

    // Ads to use
    public bool m_useBanner;
    public bool m_useInterstitial;
    public bool m_useRewarded;
    public bool m_useRewardedInterstitial;
    public bool m_useAppOpenAd;

    // AdMob banner
    public AdPosition m_admobBannerPosition = AdPosition.Bottom;
    public AdmobAdsSystem.BannerSize m_admobBannerSize = AdmobAdsSystem.BannerSize.ADAPTIVE;

    // App-open adverts
    public int m_appOpenAdFrequency = 2;
    /// <summary>The next app-open check is the start-up one.</summary>
    public bool m_checkForAppOpenAdAtStartup = true;

    // Placement ids
    public AdmobAdsSystem.PlacementIds m_admobIdsAndroid;
    /// <summary>For iOS builds; never read here.</summary>
    public AdmobAdsSystem.PlacementIds_iOS m_admobIdsIOS;

    // LevelPlay
    public string m_androidLevelPlayAppKey = "";
    /// <summary>For iOS builds; never read here.</summary>
    public string m_iOSLevelPlayAppKey = "";
    public LevelPlayBannerPosition m_levelPlayBannerPosition = LevelPlayBannerPosition.BottomCenter;
    public LevelPlayBannerSize m_levelPlayBannerSize = LevelPlayBannerSize.SMART;

    // ---------------------------------------------------------------- run-time state

    public static AdsManager? Instance { get; private set; }

    private IAdsSystem? m_adsSystem;
    private bool m_isAdNetworkSelected;
    private LocationInfo? m_locationInfo;
    private bool m_hasLowMemoryWarning;
    private AdPhase? m_currentAdPhase;
    /// <summary>Engine clock (seconds since start) at the last full-screen advert's close; the back ends read and write it.</summary>
    public float m_lastTimeFullScreenAdShown;
    private RemoteConfigStructure m_adsInfo = new();
    private bool m_isLowMemoryDevice;
    private int m_lastStoredTime;
    private RoutineHandle? m_phasesRoutine;
    private float m_timeBetweenAdRequests = 5;
    private Action? m_rewardedCallback;
    /// <summary>The banner the game last asked for (read by tests).</summary>
    internal BannerType m_currentBanner = BannerType.NONE;
    private bool m_isBannerResetRunning;
    private PhasesAdId m_admobBannerID = new("", "", "");
    private PhasesAdId m_admobInterstitialID = new("", "", "");
    private string m_admobRewardedID = "";
    private string m_admobRewardedInterstitialID = "";
    private string m_admobAppOpenAdID = "";
    private string m_levelPlayAppKey = "";
    private bool m_adsInfoRetrieved;
    private BubbleBay.Services.Consent.IConsentForm? m_consentForm;
    private bool m_userUnderGDPR;
    private bool m_isConsentFormModificationEnabled;
    private bool m_isConsentProcessCompleted;

    private IFreezeTracker? m_freezeTracker;

    /// <summary>How many interstitials the game asked for, shown or not (the back end's pacing decides).</summary>
    public int InterstitialRequests { get; private set; }

    // ---------------------------------------------------------------- events

    public delegate void LogSent(string log, AdLogContext context);
    public delegate void ConsentProcessCompleted();
    public delegate void ConsentFormModificationEnabled();
    public delegate void RegionDetected(Region currentRegion);
    public delegate void AdNetworkSelected(AdNetwork? selectedNetwork);
    public delegate void AdPhaseChanged(AdPhase? adPhase);
    public delegate void SDKInitialized();
    public delegate void PaidEvent_Admob(AdValue advalue, string mediationAdapterClassName);
    public delegate void PaidEvent_LevelPlay(ImpressionData impressionData);
    public delegate void BannerLoaded();
    public delegate void BannerFailedToLoad();
    public delegate void BannerShown();
    public delegate void BannerClicked();
    public delegate void InterstitialLoaded();
    public delegate void InterstitialClosed();
    public delegate void InterstitialClicked();
    public delegate void RewardEarned();
    public delegate void RewardedLoaded();
    public delegate void RewardedClicked();
    public delegate void RewardedInterstitialLoaded();
    public delegate void RewardedInterstitialClicked();
    public delegate void AppOpenAdLoaded();
    public delegate void AppOpenAdClosed();
    public delegate void AppOpenAdClicked();
    public delegate void AdStateChanged(AdFormat format, bool isLoaded);

    public static event LogSent? OnLogSent;
    public static event ConsentProcessCompleted? OnConsentProcessCompleted;
    public static event ConsentFormModificationEnabled? OnConsentFormModificationEnabled;
    public static event RegionDetected? OnRegionDetected;
    public static event AdNetworkSelected? OnAdNetworkSelected;
    public static event AdPhaseChanged? OnAdPhaseChanged;
    public static event SDKInitialized? OnSDKInitialized;
    public static event PaidEvent_Admob? OnPaidEvent_Admob;
    public static event PaidEvent_LevelPlay? OnPaidEvent_LevelPlay;
    public static event BannerLoaded? OnBannerLoaded;
    public static event BannerFailedToLoad? OnBannerFailedToLoad;
    public static event BannerShown? OnBannerShown;
    public static event BannerClicked? OnBannerClicked;
    public static event InterstitialLoaded? OnInterstitialLoaded;
    public static event InterstitialClosed? OnInterstitialClosed;
    public static event InterstitialClicked? OnInterstitialClicked;
    public static event RewardEarned? OnRewardEarned;
    public static event RewardedLoaded? OnRewardedLoaded;
    public static event RewardedClicked? OnRewardedClicked;
    public static event RewardedInterstitialLoaded? OnRewardedInterstitialLoaded;
    public static event RewardedInterstitialClicked? OnRewardedInterstitialClicked;
    public static event AppOpenAdLoaded? OnAppOpenAdLoaded;
    public static event AppOpenAdClosed? OnAppOpenAdClosed;
    public static event AppOpenAdClicked? OnAppOpenAdClicked;
    public static event AdStateChanged? OnAdStateChanged;

    // ---------------------------------------------------------------- properties

    public LocationInfo? LocationInfo => m_locationInfo;
    public bool TestAds => m_testAds;
    public bool TagForChildDirectedTreatment => m_tagForChildDirectedTreatment;
    public bool IsUserUnderGDPR => m_userUnderGDPR;
    public bool IsConsentProcessCompleted => m_isConsentProcessCompleted;
    public string LevelPlayAppKey => m_levelPlayAppKey;
    public LevelPlayBannerPosition LevelPlayBannerPosition => m_levelPlayBannerPosition;
    public LevelPlayBannerSize LevelPlayBannerSize => m_levelPlayBannerSize;
    public AdPosition AdmobBannerPosition => m_admobBannerPosition;
    public AdmobAdsSystem.BannerSize AdmobBannerSize => m_admobBannerSize;
    public PhasesAdId AdmobBannerID => m_admobBannerID;
    public PhasesAdId AdmobInterstitialID => m_admobInterstitialID;
    public string AdmobRewardedID => m_admobRewardedID;
    public string AdmobRewardedInterstitialID => m_admobRewardedInterstitialID;
    public string AdmobAppOpenAdID => m_admobAppOpenAdID;
    /// <summary>Seconds between a back end's load retries.</summary>
    public float TimeBetweenAdRequests => m_timeBetweenAdRequests;

    public bool UseBanner => m_useBanner;
    public bool UseInterstitial => m_useInterstitial;
    public bool UseRewarded => m_useRewarded;
    public bool UseRewardedInterstitial => m_useRewardedInterstitial;
    public bool UseAppOpenAd => m_useAppOpenAd;

    /// <summary>The current phase; no value while the phase system is not running.</summary>
    public AdPhase? CurrentAdPhase => m_currentAdPhase;
    public RemoteConfigStructure AdsInfo => m_adsInfo;
    /// <summary>Minimum seconds between full-screen adverts (the back ends enforce it).</summary>
    public float TimeBetweenFullScreenAdShow => m_adsInfo.TimeBetweenFullScreenAds;
    public int GetAppOpenAdFrequency() => m_appOpenAdFrequency;

    public bool IsAdNetworkSelected() => m_isAdNetworkSelected;
    public AdNetwork? GetSelectedAdNetwork() => m_adsSystem?.NetworkName;
    public bool IsSDKInitialized() => m_adsSystem?.IsSDKInitialized() ?? false;
    public bool IsConsentFormModificationEnabled() => m_isConsentFormModificationEnabled;

    // ---------------------------------------------------------------- logging

    /// <summary>
    /// Every advert log line: written to the debug log as an information line (when
    /// <paramref name="showDebugLog"/>), then raised as <see cref="OnLogSent"/>.
    /// </summary>
    public static void Log(string text, AdLogContext context, bool showDebugLog)
    {
        if (showDebugLog) Engine.Log.Info(text);
        OnLogSent?.Invoke(text, context);
    }

    private static void Log(string text) => Log(text, AdLogContext.GENERAL, true);

    /// <summary>Numbers in log lines read the same on every machine.</summary>
    private static string Num(float value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Num(int value) => value.ToString(CultureInfo.InvariantCulture);

    // ---------------------------------------------------------------- lifecycle

    protected override void OnCreated()
    {
        if (Instance is not null && !Instance.IsDestroyed)
        {
            // A second manager (a scene that carries one too) removes itself; the first keeps running.
            Runtime.Destroy(this);
            return;
        }
        Instance = this;
    }

    protected override void OnFirstFrame()
    {
        if (Instance != this) return;
        Runtime.LowMemory += OnLowMemory;
        StartRoutine(StartUp());
    }

    protected override void OnDisabled() => UnregisterFromEvents();

    protected override void OnDestroyed()
    {
        if (Instance != this) return;
        Runtime.LowMemory -= OnLowMemory;
        Instance = null;
    }

    static AdsManager() => Statics.Register(typeof(AdsManager));
}
