namespace Zorvani;

/// <summary>
/// The AdMob back end's formats beyond the shared contract; the manager calls them only when the
/// chosen back end's <see cref="IAdsSystem.NetworkName"/> is <see cref="AdNetwork.ADMOB"/>.
/// </summary>
public interface IAdmobOnlyFormats
{
    bool IsRewardedInterstitialAdLoaded();
    void ShowRewardedInterstitial();
    bool IsAppOpenAdLoaded();
    void ShowAppOpenAd();
    /// <summary>The next return to the app shows no app-open advert (the app itself sends the user away).</summary>
    void SetAppPausedInternally();
}
