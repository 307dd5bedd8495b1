/*
 * Carries the AdMob back end's news to whoever subscribes, and defines the shapes in which its
 * advert ids and banner size are configured. News flows one way: code in the assembly calls a
 * raiser, which invokes the matching static event on the caller's thread, so the handlers have
 * finished before the raiser returns. With no subscriber a raise does nothing, and nothing is kept
 * for a later one, so listeners must subscribe before the back end starts. The subscriber lists
 * are shared by the whole class, and the listener counts expose their lengths so that a missed or
 * doubled subscription shows up.
 */
using BubbleBay.Ads;
using Engine;

namespace Zorvani;

/// <summary>
/// The AdMob back end: its nested records, its events and its logging. The events are class-level
/// callback lists, so the manager listens without holding the instance.
/// </summary>
public partial class AdmobAdsSystem : Component
{
    /// <summary>AdMob banner sizing mode.</summary>
    public enum BannerSize
    {
        /// <summary>
        /// Being zero, this is what an unset field of this type holds, whereas the fallback
        /// settings in NoAdsManager answer ADAPTIVE.
        /// </summary>
        STANDARD = 0,
        ADAPTIVE = 1,
    }

    /// <summary>The manager's Android AdMob placements.</summary>
    [Serializable]
    public struct PlacementIds
    {
        /// <summary>
        /// Banner and interstitial ids are grouped in a PhasesAdId and read together with the
        /// current AdPhase; the three formats below have one plain id each.
        /// </summary>
        public PhasesAdId m_banner;
        public PhasesAdId m_interstitial;
        /// <summary>
        /// In a default-constructed struct this string and the two after it are null, not empty,
        /// despite their non-nullable type.
        /// </summary>
        public string m_rewarded;
        public string m_rewardedInterstitial;
        public string m_appOpenAd;
    }

    /// <summary>The iOS placements, carried in the settings for iOS builds; the desktop and Android builds never read them.</summary>
    [Serializable]
    public struct PlacementIds_iOS
    {
        public PhasesAdId_iOS m_banner;
        public PhasesAdId_iOS m_interstitial;
        public string m_rewarded;
        public string m_rewardedInterstitial;
        public string m_appOpenAd;
    }

    public delegate void SDKInitialized();
    public delegate void LogSent(string log, AdLogContext context);
    public delegate void PaidEvent(AdValue advalue, string mediationAdapterClassName);
    public delegate void BannerLoaded();
    /// <summary>
    /// The signature has no room for a reason, so any error detail has to travel separately as a
    /// log message.
    /// </summary>
    public delegate void BannerFailedToLoad();
    public delegate void BannerShown();
    public delegate void BannerClicked();
    public delegate void InterstitialLoaded();
    public delegate void InterstitialClosed();
    public delegate void InterstitialClicked();
    /// <summary>
    /// Carries neither amount nor format, so a handler cannot tell from the call alone which kind
    /// of advert paid out.
    /// </summary>
    public delegate void RewardEarned();
    public delegate void RewardedLoaded();
    public delegate void RewardedClicked();
    public delegate void RewardedInterstitialLoaded();
    public delegate void RewardedInterstitialClicked();
    public delegate void AppOpenAdLoaded();
    public delegate void AppOpenAdClosed();
    public delegate void AppOpenAdClicked();
    /// <summary>
    /// One signal serves all formats: a handler must check the format before acting on the flag,
    /// where true means loaded and false means not loaded.
    /// </summary>
    public delegate void AdStateChanged(AdFormat format, bool isLoaded);

    /// <summary>
    /// A static event holds a reference to each handler's target, so a listener that goes away must
    /// remove the same method it added, or it can still be called.
    /// </summary>
    public static event SDKInitialized? OnSDKInitialized;
    public static event LogSent? OnLogSent;
    public static event PaidEvent? OnPaidEvent;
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
    /// <summary>
    /// Nineteenth event, so its count sits at index 18 of the listener counts. A new event needs
    /// its own entry there at the matching position, since the array is written by hand.
    /// </summary>
    public static event AdStateChanged? OnAdStateChanged;

    /// <summary>A back end writes nothing to the debug log itself: the manager writes and re-raises what it sends here.</summary>
    private static void Log(string text, AdLogContext context) => OnLogSent?.Invoke(text, context);

    // Raisers for the back end's own code and for scripted back ends in tests (an event is raised only by its class).
    internal static void RaiseSDKInitialized() => OnSDKInitialized?.Invoke();
    /// <summary>
    /// Goes through the same private method as the class's own logging, so both reach subscribers
    /// alike; without a subscriber the text is dropped.
    /// </summary>
    internal static void RaiseLogSent(string log, AdLogContext context) => Log(log, context);
    internal static void RaisePaidEvent(AdValue advalue, string mediationAdapterClassName) => OnPaidEvent?.Invoke(advalue, mediationAdapterClassName);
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
    internal static void RaiseRewardedInterstitialLoaded() => OnRewardedInterstitialLoaded?.Invoke();
    internal static void RaiseRewardedInterstitialClicked() => OnRewardedInterstitialClicked?.Invoke();
    internal static void RaiseAppOpenAdLoaded() => OnAppOpenAdLoaded?.Invoke();
    internal static void RaiseAppOpenAdClosed() => OnAppOpenAdClosed?.Invoke();
    internal static void RaiseAppOpenAdClicked() => OnAppOpenAdClicked?.Invoke();
    /// <summary>
    /// Repeats are not filtered: raising BANNER with false twice calls each handler twice, so
    /// handlers must tolerate hearing an unchanged state.
    /// </summary>
    internal static void RaiseAdStateChanged(AdFormat format, bool isLoaded) => OnAdStateChanged?.Invoke(format, isLoaded);

    /// <summary>How many handlers listen to each event, in declaration order (tests check subscribe and unsubscribe).</summary>
    internal static int[] ListenerCounts() =>
    [
        Count(OnSDKInitialized), Count(OnLogSent), Count(OnPaidEvent), Count(OnBannerLoaded), Count(OnBannerFailedToLoad),
        Count(OnBannerShown), Count(OnBannerClicked), Count(OnInterstitialLoaded), Count(OnInterstitialClosed),
        Count(OnInterstitialClicked), Count(OnRewardEarned), Count(OnRewardedLoaded), Count(OnRewardedClicked),
        Count(OnRewardedInterstitialLoaded), Count(OnRewardedInterstitialClicked), Count(OnAppOpenAdLoaded),
        Count(OnAppOpenAdClosed), Count(OnAppOpenAdClicked), Count(OnAdStateChanged),
    ];

    /// <summary>
    /// An explicit static constructor runs once, before the first instance is created or the first
    /// static member is used, so the type is registered before any handler can be added.
    /// </summary>
    static AdmobAdsSystem() => Statics.Register(typeof(AdmobAdsSystem));

    /// <summary>
    /// An event without handlers is null, which gives 0 here. Adding one method twice counts as 2,
    /// and removing it once leaves 1, which is how a doubled subscription is noticed.
    /// </summary>
    private static int Count(Delegate? d) => d?.GetInvocationList().Length ?? 0;
}
