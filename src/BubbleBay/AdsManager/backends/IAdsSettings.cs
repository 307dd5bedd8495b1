using BubbleBay.Ads;

namespace Zorvani;

/// <summary>
/// What every back end reads from the ads manager: the audience, the retry time, the formats in use
/// and the full-screen interval. The manager's single instance answers; tests hand in their own.
/// </summary>
public interface IAdsSettings
{
    bool TagForChildDirectedTreatment { get; }
    /// <summary>Seconds between load attempts.</summary>
    float TimeBetweenAdRequests { get; }
    bool UseBanner { get; }
    bool UseInterstitial { get; }
    bool UseRewarded { get; }
    bool UseRewardedInterstitial { get; }
    bool UseAppOpenAd { get; }
    /// <summary>Whether more than the full-screen interval has passed since the last full-screen advert closed.</summary>
    bool HasFullScreenIntervalPassed(double now);
    /// <summary>An interstitial, rewarded or rewarded-interstitial advert closed now: the interval starts again.</summary>
    void RestartFullScreenInterval(double now);
}

/// <summary>What only the AdMob back end reads from the ads manager: its ids, its banner settings, the phase and the app-open check.</summary>
public interface IAdmobSettings : IAdsSettings
{
    bool TestAds { get; }
    bool IsUserUnderGDPR { get; }
    AdPhase? CurrentAdPhase { get; }
    AdPosition AdmobBannerPosition { get; }
    AdmobAdsSystem.BannerSize AdmobBannerSize { get; }
    PhasesAdId AdmobBannerID { get; }
    PhasesAdId AdmobInterstitialID { get; }
    string AdmobRewardedID { get; }
    string AdmobRewardedInterstitialID { get; }
    string AdmobAppOpenAdID { get; }
    /// <summary>An app-open advert is being shown: the start-up's app-open check is over.</summary>
    void ClearCheckForAppOpenAdAtStartup();
    /// <summary>The manager's tablet test of the screen.</summary>
    bool IsTabletScreen { get; }
}

/// <summary>What only the LevelPlay back end reads from the ads manager: its app key and its banner settings.</summary>
public interface ILevelPlaySettings : IAdsSettings
{
    /// <summary>The app key in use (already trimmed by the manager; the back end trims it again).</summary>
    string LevelPlayAppKey { get; }
    LevelPlayBannerPosition LevelPlayBannerPosition { get; }
    LevelPlayBannerSize LevelPlayBannerSize { get; }
}

/// <summary>
/// The manager's defaults, for a back end that finds no manager: nothing in use, nothing held back
/// by the interval. One place for both back ends.
/// </summary>
internal sealed class NoAdsManager : IAdmobSettings, ILevelPlaySettings
{
    public static readonly NoAdsManager Instance = new();

    public bool TagForChildDirectedTreatment => false;
    public float TimeBetweenAdRequests => 5f;
    public bool UseBanner => false;
    public bool UseInterstitial => false;
    public bool UseRewarded => false;
    public bool UseRewardedInterstitial => false;
    public bool UseAppOpenAd => false;
    public bool HasFullScreenIntervalPassed(double now) => true;
    public void RestartFullScreenInterval(double now) { }

    public bool TestAds => false;
    public bool IsUserUnderGDPR => false;
    public AdPhase? CurrentAdPhase => null;
    public AdPosition AdmobBannerPosition => AdPosition.Bottom;
    public AdmobAdsSystem.BannerSize AdmobBannerSize => AdmobAdsSystem.BannerSize.ADAPTIVE;
    public PhasesAdId AdmobBannerID => new("", "", "");
    public PhasesAdId AdmobInterstitialID => new("", "", "");
    public string AdmobRewardedID => "";
    public string AdmobRewardedInterstitialID => "";
    public string AdmobAppOpenAdID => "";
    public void ClearCheckForAppOpenAdAtStartup() { }
    public bool IsTabletScreen => false;

    public string LevelPlayAppKey => "";
    public LevelPlayBannerPosition LevelPlayBannerPosition => LevelPlayBannerPosition.BottomCenter;
    public LevelPlayBannerSize LevelPlayBannerSize => LevelPlayBannerSize.SMART;
}
