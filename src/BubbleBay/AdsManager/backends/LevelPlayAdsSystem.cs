using BubbleBay.Ads;
using Engine;

namespace Zorvani;

/// <summary>
/// The LevelPlay back end: its events and its logging. The events are class-level callback lists,
/// so the manager listens without holding the instance. Each callback type is named after its event
/// without "On", except the impression event's, <see cref="ImpressionDataReadyEvent"/>.
/// </summary>
public partial class LevelPlayAdsSystem : Component
{
    public delegate void SDKInitialized();
    public delegate void LogSent(string log, AdLogContext context);
    public delegate void ImpressionDataReadyEvent(ImpressionData impressionData);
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
    public delegate void AdStateChanged(AdFormat format, bool isLoaded);

    public static event SDKInitialized? OnSDKInitialized;
    public static event LogSent? OnLogSent;
    public static event ImpressionDataReadyEvent? OnImpressionDataReady;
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
    public static event AdStateChanged? OnAdStateChanged;

    /// <summary>A back end writes nothing to the debug log itself: the manager writes and re-raises what it sends here.</summary>
    private static void Log(string text, AdLogContext context) => OnLogSent?.Invoke(text, context);

    // Raisers for the back end's own code and for scripted back ends in tests (an event is raised only by its class).
    internal static void RaiseSDKInitialized() => OnSDKInitialized?.Invoke();
    internal static void RaiseLogSent(string log, AdLogContext context) => Log(log, context);
    internal static void RaiseImpressionDataReady(ImpressionData impressionData) => OnImpressionDataReady?.Invoke(impressionData);
    internal static void RaiseBannerLoaded() => OnBannerLoaded?.Invoke();
    internal static void RaiseBannerFailedToLoad() => OnBannerFailedToLoad?.Invoke();
    internal static void RaiseBannerShown() => OnBannerShown?.Invoke();
    internal static void RaiseBannerClicked() => OnBannerClicked?.Invoke();
    internal static void RaiseInterstitialLoaded() => OnInterstitialLoaded?.Invoke();
    internal static void RaiseInterstitialClosed() => OnInterstitialClosed?.Invoke();
    internal static void RaiseInterstitialClicked() => OnInterstitialClicked?.Invoke();
    internal static void RaiseRewardEarned() => OnRewardEarned?.Invoke();
    internal static void RaiseRewardedLoaded() => OnRewardedLoaded?.Invoke();
    internal static void RaiseRewardedClicked() => OnRewardedClicked?.Invoke();
    internal static void RaiseAdStateChanged(AdFormat format, bool isLoaded) => OnAdStateChanged?.Invoke(format, isLoaded);

    /// <summary>How many handlers listen to each event, in declaration order (tests check subscribe and unsubscribe).</summary>
    internal static int[] ListenerCounts() =>
    [
        Count(OnSDKInitialized), Count(OnLogSent), Count(OnImpressionDataReady), Count(OnBannerLoaded), Count(OnBannerFailedToLoad),
        Count(OnBannerShown), Count(OnBannerClicked), Count(OnInterstitialLoaded), Count(OnInterstitialClosed),
        Count(OnInterstitialClicked), Count(OnRewardEarned), Count(OnRewardedLoaded), Count(OnRewardedClicked),
        Count(OnAdStateChanged),
    ];

    static LevelPlayAdsSystem() => Statics.Register(typeof(LevelPlayAdsSystem));

    private static int Count(Delegate? d) => d?.GetInvocationList().Length ?? 0;
}
