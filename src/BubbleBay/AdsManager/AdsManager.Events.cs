/*
 * Connects the manager's relay handlers to the static events of the chosen back end and takes them
 * off again. RegisterToEvents builds a table of links for LevelPlay or AdMob on its first
 * successful call and runs each link's Add; UnregisterFromEvents runs each Remove over that same
 * table. Two flags steer this: m_listening says whether the handlers are on now, and
 * m_eventsWanted says whether enabling the manager should put them back. Because the events are
 * static, a handler left on one would keep the manager referenced and called, so adding and
 * removing must stay paired.
 */
using Engine;

namespace Zorvani;

public sealed partial class AdsManager
{
    /// <summary>One listening link: a handler put on a back-end event, and the same handler taken off it again.</summary>
    private readonly struct EventLink(Action add, Action remove)
    {
        /// <summary>
        /// Runs the += with the handler captured by Link. A second run without a Remove in between
        /// would subscribe the handler twice, which is what m_listening prevents.
        /// </summary>
        public readonly Action Add = add;
        /// <summary>
        /// Runs the -= with that same captured handler, so it undoes exactly one Add.
        /// </summary>
        public readonly Action Remove = remove;
    }

    /// <summary>The handler is given once, so what is added is exactly what is removed.</summary>
    private static EventLink Link<T>(Action<T> add, Action<T> remove, T handler) where T : Delegate =>
        new(() => add(handler), () => remove(handler));

    /// <summary>
    /// Null until the first registration, then kept through every disable and enable. The network
    /// is read only when the table is built, so the links stay tied to the back end that was chosen
    /// at that moment.
    /// </summary>
    private EventLink[]? m_eventLinks;
    /// <summary>The handlers are on the chosen back end's events now.</summary>
    private bool m_listening;
    /// <summary>Start-up has reached the subscription step: enabling the manager again listens again.</summary>
    private bool m_eventsWanted;

    /// <summary>Listens to the chosen back end's events (once its ids are set, and again whenever the manager is enabled).</summary>
    private void RegisterToEvents()
    {
        // Without a back end this returns before m_eventsWanted is set, so a later enable does not
        // subscribe either. When already listening it must not go on: with two subscriptions, one
        // earned reward would run the reward callback twice.
        if (m_adsSystem is null || m_listening) return;
        // UnregisterFromEvents leaves this set, which is how OnEnabled knows to subscribe again
        // after a disable.
        m_eventsWanted = true;
        // Any network other than LEVELPLAY gets the AdMob table. On later calls the right-hand
        // side is not evaluated and the stored links are reused.
        m_eventLinks ??= m_adsSystem.NetworkName == AdNetwork.LEVELPLAY ? LevelPlayLinks() : AdmobLinks();
        // Events raised before this loop are not replayed. If the SDK reported its start earlier,
        // OnSDKInitializedReceived would not run and a banner waiting for it would not be shown
        // from there.
        foreach (var link in m_eventLinks) link.Add();
        m_listening = true;
    }

    /// <summary>Stops listening (whenever the manager is disabled).</summary>
    private void UnregisterFromEvents()
    {
        // A repeated disable, or one before registration, ends here. m_listening is set only after
        // the table is built, so the null test mainly satisfies the compiler's null analysis.
        if (!m_listening || m_eventLinks is null) return;
        foreach (var link in m_eventLinks) link.Remove();
        // Lets the next RegisterToEvents pass its guard; the table itself is kept for it.
        m_listening = false;
    }

    /// <summary>
    /// Re-subscribes after a disable. For example, registration sets both flags, a disable clears
    /// only m_listening, and the next enable adds the same links again.
    /// </summary>
    protected override void OnEnabled()
    {
        // False until start-up has registered once, so an earlier enable subscribes nothing. If
        // the handlers are already on, the call returns at its own guard.
        if (m_eventsWanted) RegisterToEvents();
    }

    /// <summary>The LevelPlay back end's fourteen events.</summary>
    private EventLink[] LevelPlayLinks() =>
    [
        Link<LevelPlayAdsSystem.SDKInitialized>(h => LevelPlayAdsSystem.OnSDKInitialized += h, h => LevelPlayAdsSystem.OnSDKInitialized -= h, OnSDKInitializedReceived),
        Link<LevelPlayAdsSystem.LogSent>(h => LevelPlayAdsSystem.OnLogSent += h, h => LevelPlayAdsSystem.OnLogSent -= h, OnLogReceived),
        Link<LevelPlayAdsSystem.ImpressionDataReadyEvent>(h => LevelPlayAdsSystem.OnImpressionDataReady += h, h => LevelPlayAdsSystem.OnImpressionDataReady -= h, OnLevelPlayPaidEventReceived),
        Link<LevelPlayAdsSystem.BannerLoaded>(h => LevelPlayAdsSystem.OnBannerLoaded += h, h => LevelPlayAdsSystem.OnBannerLoaded -= h, OnBannerLoadedReceived),
        Link<LevelPlayAdsSystem.BannerFailedToLoad>(h => LevelPlayAdsSystem.OnBannerFailedToLoad += h, h => LevelPlayAdsSystem.OnBannerFailedToLoad -= h, OnBannerFailedToLoadReceived),
        Link<LevelPlayAdsSystem.BannerShown>(h => LevelPlayAdsSystem.OnBannerShown += h, h => LevelPlayAdsSystem.OnBannerShown -= h, OnBannerShownReceived),
        Link<LevelPlayAdsSystem.BannerClicked>(h => LevelPlayAdsSystem.OnBannerClicked += h, h => LevelPlayAdsSystem.OnBannerClicked -= h, OnBannerClickedReceived),
        Link<LevelPlayAdsSystem.InterstitialLoaded>(h => LevelPlayAdsSystem.OnInterstitialLoaded += h, h => LevelPlayAdsSystem.OnInterstitialLoaded -= h, OnInterstitialLoadedReceived),
        Link<LevelPlayAdsSystem.InterstitialClosed>(h => LevelPlayAdsSystem.OnInterstitialClosed += h, h => LevelPlayAdsSystem.OnInterstitialClosed -= h, OnInterstitialClosedReceived),
        Link<LevelPlayAdsSystem.InterstitialClicked>(h => LevelPlayAdsSystem.OnInterstitialClicked += h, h => LevelPlayAdsSystem.OnInterstitialClicked -= h, OnInterstitialClickedReceived),
        Link<LevelPlayAdsSystem.RewardEarned>(h => LevelPlayAdsSystem.OnRewardEarned += h, h => LevelPlayAdsSystem.OnRewardEarned -= h, OnRewardEarnedReceived),
        Link<LevelPlayAdsSystem.RewardedLoaded>(h => LevelPlayAdsSystem.OnRewardedLoaded += h, h => LevelPlayAdsSystem.OnRewardedLoaded -= h, OnRewardedLoadedReceived),
        Link<LevelPlayAdsSystem.RewardedClicked>(h => LevelPlayAdsSystem.OnRewardedClicked += h, h => LevelPlayAdsSystem.OnRewardedClicked -= h, OnRewardedClickedReceived),
        Link<LevelPlayAdsSystem.AdStateChanged>(h => LevelPlayAdsSystem.OnAdStateChanged += h, h => LevelPlayAdsSystem.OnAdStateChanged -= h, OnAdStateChangedReceived),
    ];

    /// <summary>The AdMob back end's nineteen events.</summary>
    private EventLink[] AdmobLinks() =>
    [
        Link<AdmobAdsSystem.SDKInitialized>(h => AdmobAdsSystem.OnSDKInitialized += h, h => AdmobAdsSystem.OnSDKInitialized -= h, OnSDKInitializedReceived),
        Link<AdmobAdsSystem.LogSent>(h => AdmobAdsSystem.OnLogSent += h, h => AdmobAdsSystem.OnLogSent -= h, OnLogReceived),
        Link<AdmobAdsSystem.PaidEvent>(h => AdmobAdsSystem.OnPaidEvent += h, h => AdmobAdsSystem.OnPaidEvent -= h, OnAdmobPaidEventReceived),
        Link<AdmobAdsSystem.BannerLoaded>(h => AdmobAdsSystem.OnBannerLoaded += h, h => AdmobAdsSystem.OnBannerLoaded -= h, OnBannerLoadedReceived),
        Link<AdmobAdsSystem.BannerFailedToLoad>(h => AdmobAdsSystem.OnBannerFailedToLoad += h, h => AdmobAdsSystem.OnBannerFailedToLoad -= h, OnBannerFailedToLoadReceived),
        Link<AdmobAdsSystem.BannerShown>(h => AdmobAdsSystem.OnBannerShown += h, h => AdmobAdsSystem.OnBannerShown -= h, OnBannerShownReceived),
        Link<AdmobAdsSystem.BannerClicked>(h => AdmobAdsSystem.OnBannerClicked += h, h => AdmobAdsSystem.OnBannerClicked -= h, OnBannerClickedReceived),
        Link<AdmobAdsSystem.InterstitialLoaded>(h => AdmobAdsSystem.OnInterstitialLoaded += h, h => AdmobAdsSystem.OnInterstitialLoaded -= h, OnInterstitialLoadedReceived),
        Link<AdmobAdsSystem.InterstitialClosed>(h => AdmobAdsSystem.OnInterstitialClosed += h, h => AdmobAdsSystem.OnInterstitialClosed -= h, OnInterstitialClosedReceived),
        Link<AdmobAdsSystem.InterstitialClicked>(h => AdmobAdsSystem.OnInterstitialClicked += h, h => AdmobAdsSystem.OnInterstitialClicked -= h, OnInterstitialClickedReceived),
        Link<AdmobAdsSystem.RewardEarned>(h => AdmobAdsSystem.OnRewardEarned += h, h => AdmobAdsSystem.OnRewardEarned -= h, OnRewardEarnedReceived),
        Link<AdmobAdsSystem.RewardedLoaded>(h => AdmobAdsSystem.OnRewardedLoaded += h, h => AdmobAdsSystem.OnRewardedLoaded -= h, OnRewardedLoadedReceived),
        Link<AdmobAdsSystem.RewardedClicked>(h => AdmobAdsSystem.OnRewardedClicked += h, h => AdmobAdsSystem.OnRewardedClicked -= h, OnRewardedClickedReceived),
        Link<AdmobAdsSystem.RewardedInterstitialLoaded>(h => AdmobAdsSystem.OnRewardedInterstitialLoaded += h, h => AdmobAdsSystem.OnRewardedInterstitialLoaded -= h, OnRewardedInterstitialLoadedReceived),
        Link<AdmobAdsSystem.RewardedInterstitialClicked>(h => AdmobAdsSystem.OnRewardedInterstitialClicked += h, h => AdmobAdsSystem.OnRewardedInterstitialClicked -= h, OnRewardedInterstitialClickedReceived),
        Link<AdmobAdsSystem.AppOpenAdLoaded>(h => AdmobAdsSystem.OnAppOpenAdLoaded += h, h => AdmobAdsSystem.OnAppOpenAdLoaded -= h, OnAppOpenAdLoadedReceived),
        Link<AdmobAdsSystem.AppOpenAdClosed>(h => AdmobAdsSystem.OnAppOpenAdClosed += h, h => AdmobAdsSystem.OnAppOpenAdClosed -= h, OnAppOpenAdClosedReceived),
        Link<AdmobAdsSystem.AppOpenAdClicked>(h => AdmobAdsSystem.OnAppOpenAdClicked += h, h => AdmobAdsSystem.OnAppOpenAdClicked -= h, OnAppOpenAdClickedReceived),
        Link<AdmobAdsSystem.AdStateChanged>(h => AdmobAdsSystem.OnAdStateChanged += h, h => AdmobAdsSystem.OnAdStateChanged -= h, OnAdStateChangedReceived),
    ];
}
