using BubbleBay.Ads;
using Engine;

namespace Zorvani;

public sealed partial class AdsManager
{
    /// <summary>The no-adverts phase holds banners, interstitials and app-open adverts back; no phase holds nothing back.</summary>
    private bool PhaseHoldsAdsBack => m_currentAdPhase == AdPhase.NO_ADS;

    private IAdmobOnlyFormats? AdmobFormats =>
        m_adsSystem is { NetworkName: AdNetwork.ADMOB } and IAdmobOnlyFormats admob ? admob : null;

    // ---------------------------------------------------------------- banners

    /// <summary>Wants a banner; it is shown now if nothing holds it back, else when the SDK starts, the no-adverts phase ends or a reset ends.</summary>
    public void ShowBanner(bool collapsible)
    {
        m_currentBanner = collapsible ? BannerType.COLLAPSIBLE : BannerType.NORMAL;
        if (Engine.Log.TraceEnabled) Engine.Log.Trace($"ads: ShowBanner({collapsible})");
        if (PhaseHoldsAdsBack || m_isBannerResetRunning || m_adsSystem is null) return;
        // LevelPlay has no collapsible banner.
        if (m_adsSystem.NetworkName == AdNetwork.LEVELPLAY) collapsible = false;
        m_adsSystem.ShowBanner(collapsible);
    }

    public void HideBanner()
    {
        m_currentBanner = BannerType.NONE;
        if (Engine.Log.TraceEnabled) Engine.Log.Trace("ads: HideBanner");
        if (PhaseHoldsAdsBack) return;
        m_adsSystem?.HideBanner();
    }

    public void DestroyBanner()
    {
        m_currentBanner = BannerType.NONE;
        if (Engine.Log.TraceEnabled) Engine.Log.Trace("ads: DestroyBanner");
        if (PhaseHoldsAdsBack) return;
        m_adsSystem?.DestroyBanner();
    }

    public bool IsBannerShowing() => m_adsSystem?.IsBannerShowing() ?? false;
    public bool ShouldShowBanner() => m_adsSystem?.ShouldShowBanner() ?? false;
    public float GetBannerHeight() => m_adsSystem?.GetBannerHeight() ?? 0f;

    // ---------------------------------------------------------------- full-screen formats

    public bool IsInterstitialAdLoaded() => !PhaseHoldsAdsBack && (m_adsSystem?.IsInterstitialAdLoaded() ?? false);
    public bool WillInterstitialBeShown() => !PhaseHoldsAdsBack && (m_adsSystem?.WillInterstitialBeShown() ?? false);

    /// <summary>Shows an interstitial if the phase allows; the back end applies the full-screen interval.</summary>
    public void ShowInterstitialAd()
    {
        InterstitialRequests++;
        if (Engine.Log.TraceEnabled) Engine.Log.Trace("ads: ShowInterstitialAd");
        if (PhaseHoldsAdsBack) return;
        m_adsSystem?.ShowInterstitialAd();
    }

    public bool IsRewardedAdLoaded() => m_adsSystem?.IsRewardedAdLoaded() ?? false;

    /// <summary>Shows a rewarded advert; its reward goes to the <see cref="OnRewardEarned"/> listeners.</summary>
    public void ShowRewarded()
    {
        m_rewardedCallback = null;
        m_adsSystem?.ShowRewarded();
    }

    /// <summary>Shows a rewarded advert; its reward (and any later one until the next show call) goes to <paramref name="callback"/>.</summary>
    public void ShowRewarded(Action callback)
    {
        m_rewardedCallback = callback;
        m_adsSystem?.ShowRewarded();
    }

    public bool IsRewardedInterstitialAdLoaded() => AdmobFormats?.IsRewardedInterstitialAdLoaded() ?? false;

    public void ShowRewardedInterstitial()
    {
        if (AdmobFormats is not { } admob) return;
        m_rewardedCallback = null;
        admob.ShowRewardedInterstitial();
    }

    public void ShowRewardedInterstitial(Action callback)
    {
        m_rewardedCallback = callback;
        AdmobFormats?.ShowRewardedInterstitial();
    }

    public bool IsAppOpenAdLoaded() => !PhaseHoldsAdsBack && (AdmobFormats?.IsAppOpenAdLoaded() ?? false);

    public void ShowAppOpenAd()
    {
        if (PhaseHoldsAdsBack) return;
        AdmobFormats?.ShowAppOpenAd();
    }

    public void SetAppPausedInternally() => AdmobFormats?.SetAppPausedInternally();

    /// <summary>The format settings; a value outside the enumeration answers the banner setting.</summary>
    public bool IsUsingAdFormat(AdFormat adFormat) => adFormat switch
    {
        AdFormat.INTERSTITIAL => m_useInterstitial,
        AdFormat.REWARDED => m_useRewarded,
        AdFormat.REWARDED_INTERSTITIAL => m_useRewardedInterstitial,
        AdFormat.APP_OPEN_AD => m_useAppOpenAd,
        _ => m_useBanner,
    };

    /// <summary>A tablet: long side over short side below 2.0, and a diagonal above 6.5 inches.</summary>
    public static bool IsTablet()
    {
        var screen = Runtime.Current?.Screen;
        if (screen is null || screen.Width <= 0 || screen.Height <= 0 || screen.Dpi <= 0) return false;
        double w = screen.Width, h = screen.Height, dpi = screen.Dpi;
        var aspect = Math.Max(w, h) / Math.Min(w, h);
        var diagonal = Math.Sqrt(w / dpi * (w / dpi) + h / dpi * (h / dpi));
        return aspect < 2.0 && diagonal > 6.5;
    }

    // ---------------------------------------------------------------- relaying the back end's events

    private void OnSDKInitializedReceived()
    {
        OnSDKInitialized?.Invoke();
        if (m_currentBanner != BannerType.NONE) ShowBanner(m_currentBanner == BannerType.COLLAPSIBLE);
    }

    private void OnLogReceived(string log, AdLogContext context) => Log(log, context, true);
    private void OnAdmobPaidEventReceived(AdValue advalue, string mediationAdapterClassName) => OnPaidEvent_Admob?.Invoke(advalue, mediationAdapterClassName);
    private void OnLevelPlayPaidEventReceived(ImpressionData impressionData) => OnPaidEvent_LevelPlay?.Invoke(impressionData);
    private void OnBannerLoadedReceived() => OnBannerLoaded?.Invoke();
    private void OnBannerFailedToLoadReceived() => OnBannerFailedToLoad?.Invoke();
    private void OnBannerShownReceived() => OnBannerShown?.Invoke();
    private void OnBannerClickedReceived() => OnBannerClicked?.Invoke();
    private void OnInterstitialLoadedReceived() => OnInterstitialLoaded?.Invoke();
    private void OnInterstitialClosedReceived() => OnInterstitialClosed?.Invoke();
    private void OnInterstitialClickedReceived() => OnInterstitialClicked?.Invoke();

    /// <summary>A reward goes to the callback of the last show call if it set one (and the callback stays), else to the listeners.</summary>
    private void OnRewardEarnedReceived()
    {
        if (m_rewardedCallback is { } callback) callback();
        else OnRewardEarned?.Invoke();
    }

    private void OnRewardedLoadedReceived() => OnRewardedLoaded?.Invoke();
    private void OnRewardedClickedReceived() => OnRewardedClicked?.Invoke();
    private void OnRewardedInterstitialLoadedReceived() => OnRewardedInterstitialLoaded?.Invoke();
    private void OnRewardedInterstitialClickedReceived() => OnRewardedInterstitialClicked?.Invoke();
    private void OnAppOpenAdLoadedReceived() => OnAppOpenAdLoaded?.Invoke();
    private void OnAppOpenAdClosedReceived() => OnAppOpenAdClosed?.Invoke();
    private void OnAppOpenAdClickedReceived() => OnAppOpenAdClicked?.Invoke();
    private void OnAdStateChangedReceived(AdFormat format, bool isLoaded) => OnAdStateChanged?.Invoke(format, isLoaded);
}
