namespace Zorvani;

/// <summary>
/// The contract of a network back end. A back end is a component the manager adds to its own scene
/// object at start-up; it is never created any other way. Members are in slot order.
/// </summary>
public interface IAdsSystem
{
    /// <summary>Constant per back end; the manager switches on it for events, ids, phases and AdMob-only formats.</summary>
    AdNetwork NetworkName { get; }

    /// <summary>Starts the network SDK; called at most once per run, only while <see cref="IsSDKInitialized"/> is false. The back end's OnSDKInitialized reports completion.</summary>
    void Initialize();

    /// <summary>True once the SDK reported successful start-up.</summary>
    bool IsSDKInitialized();

    /// <summary>True while the back end holds a banner request from the game.</summary>
    bool ShouldShowBanner();

    /// <summary>The back end's belief that a banner is on screen (set when a load completes while one is wanted).</summary>
    bool IsBannerShowing();

    /// <summary>The banner's height as a fraction of the screen height; 0 when banners are not in use.</summary>
    float GetBannerHeight();

    /// <summary>Requests and shows a banner.</summary>
    void ShowBanner(bool collapsible);

    /// <summary>Takes the banner off screen without releasing it.</summary>
    void HideBanner();

    /// <summary>Stops any pending banner request, releases the banner and raises OnAdStateChanged (BANNER, false).</summary>
    void DestroyBanner();

    /// <summary>True only if <see cref="ShowInterstitialAd"/> would show one right now.</summary>
    bool WillInterstitialBeShown();

    bool IsInterstitialAdLoaded();

    /// <summary>Shows the loaded interstitial when every condition holds; otherwise logs why not.</summary>
    void ShowInterstitialAd();

    bool IsRewardedAdLoaded();

    /// <summary>Shows the loaded rewarded advert; a completed view raises OnRewardEarned.</summary>
    void ShowRewarded();
}
