using Engine;
namespace BubbleBay.Ads;

// The second shape of advert SDK the back ends speak to: one banner held by the SDK itself,
// interstitials it loads on request, rewarded videos it keeps available by itself, and every
// callback delivered on the main thread.

/// <summary>Why a LevelPlay load or show failed: a code and a description; <see cref="ToString"/> is its text form.</summary>
public sealed record LevelPlayError(int Code, string Description)
{
    public override string ToString() => $"LevelPlayError {Code}: {Description}";
}

/// <summary>What the SDK says about the advert a callback concerns (the back end reads none of it).</summary>
public sealed record LevelPlayAdInfo(string AdUnit, string AdNetwork, string InstanceName);

/// <summary>The placement of a rewarded view and its reward (the back end reads none of it).</summary>
public sealed record LevelPlayPlacement(string Name, string RewardName, int RewardAmount);

/// <summary>
/// The LevelPlay SDK as the back end sees it: exactly the operations the back end uses. Every
/// callback comes on the main thread, during a frame, so a handler may touch game state at once.
/// </summary>
public interface ILevelPlaySdk
{
    /// <summary>Sets a metadata key to a text value (read by the SDK from its start on).</summary>
    void SetMetaData(string key, string value);

    event Action? SdkInitializationCompleted;
    event Action<ImpressionData>? ImpressionDataReady;

    event Action<LevelPlayAdInfo>? BannerLoaded;
    /// <summary>The failure may come without an error object (null).</summary>
    event Action<LevelPlayError?>? BannerLoadFailed;
    event Action<LevelPlayAdInfo>? BannerClicked;
    event Action<LevelPlayAdInfo>? BannerScreenPresented;
    event Action<LevelPlayAdInfo>? BannerScreenDismissed;
    event Action<LevelPlayAdInfo>? BannerLeftApplication;

    event Action<LevelPlayAdInfo>? InterstitialReady;
    event Action<LevelPlayError?>? InterstitialLoadFailed;
    event Action<LevelPlayAdInfo>? InterstitialOpened;
    event Action<LevelPlayAdInfo>? InterstitialClicked;
    event Action<LevelPlayAdInfo>? InterstitialShowSucceeded;
    event Action<LevelPlayError?, LevelPlayAdInfo>? InterstitialShowFailed;
    event Action<LevelPlayAdInfo>? InterstitialClosed;

    event Action<LevelPlayAdInfo>? RewardedVideoOpened;
    event Action<LevelPlayAdInfo>? RewardedVideoClosed;
    event Action<LevelPlayAdInfo>? RewardedVideoAvailable;
    event Action? RewardedVideoUnavailable;
    event Action<LevelPlayError?, LevelPlayAdInfo>? RewardedVideoShowFailed;
    event Action<LevelPlayPlacement, LevelPlayAdInfo>? RewardedVideoRewarded;
    event Action<LevelPlayPlacement, LevelPlayAdInfo>? RewardedVideoClicked;

    /// <summary>Checks the SDK's integration (adapters, settings) and reports it in the log.</summary>
    void ValidateIntegration();

    /// <summary>Starts the SDK with an app key alone; <see cref="SdkInitializationCompleted"/> comes later.</summary>
    void Init(string appKey);

    /// <summary>The app was paused (true) or resumed (false).</summary>
    void OnApplicationPause(bool paused);

    /// <summary>Loads the SDK's one banner with a size preset at a position; it shows as soon as it loads unless hidden.</summary>
    void LoadBanner(LevelPlayBannerSize size, LevelPlayBannerPosition position);
    void DisplayBanner();
    void HideBanner();
    void DestroyBanner();

    void LoadInterstitial();
    bool IsInterstitialReady();
    void ShowInterstitial();

    bool IsRewardedVideoAvailable();
    void ShowRewardedVideo();

    /// <summary>The plugin's version text.</summary>
    string PluginVersion { get; }

    /// <summary>The engine version text the SDK reports.</summary>
    string EngineVersion { get; }
}

/// <summary>The LevelPlay SDK of this run (the local test network's second front end here), or none.</summary>
public static class LevelPlayNetwork
{
    public static ILevelPlaySdk? Current { get; set; }

    static LevelPlayNetwork() => Statics.Register(typeof(LevelPlayNetwork));
}
