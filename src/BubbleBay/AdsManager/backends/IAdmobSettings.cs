using BubbleBay.Services.Ads;

namespace Zorvani;

/// <summary>
/// What the AdMob back end reads from the ads manager: its settings, its current phase and its
/// full-screen interval. The manager's single instance answers; tests hand in their own.
/// </summary>
public interface IAdmobSettings
{
    bool TestAds { get; }
    bool TagForChildDirectedTreatment { get; }
    bool IsUserUnderGDPR { get; }
    /// <summary>Seconds between load attempts.</summary>
    float TimeBetweenAdRequests { get; }
    AdPhase? CurrentAdPhase { get; }
    AdPosition AdmobBannerPosition { get; }
    AdmobAdsSystem.BannerSize AdmobBannerSize { get; }
    PhasesAdId AdmobBannerID { get; }
    PhasesAdId AdmobInterstitialID { get; }
    string AdmobRewardedID { get; }
    string AdmobRewardedInterstitialID { get; }
    string AdmobAppOpenAdID { get; }
    bool UseBanner { get; }
    bool UseInterstitial { get; }
    bool UseRewarded { get; }
    bool UseRewardedInterstitial { get; }
    bool UseAppOpenAd { get; }
    /// <summary>Whether more than the full-screen interval has passed since the last full-screen advert closed.</summary>
    bool HasFullScreenIntervalPassed(double now);
    /// <summary>An interstitial, rewarded or rewarded-interstitial advert closed now: the interval starts again.</summary>
    void RestartFullScreenInterval(double now);
    /// <summary>An app-open advert is being shown: the start-up's app-open check is over.</summary>
    void ClearCheckForAppOpenAdAtStartup();
    /// <summary>The manager's tablet test of the screen.</summary>
    bool IsTabletScreen { get; }
}
