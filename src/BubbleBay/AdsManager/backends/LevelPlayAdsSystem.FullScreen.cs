/*
 * Loads and shows LevelPlay's full-screen adverts and passes the SDK's callbacks on as class-level
 * events. OnFrame starts interstitial loads; the two show methods log the first condition that
 * fails, or hand over to the SDK. The callbacks log, raise events and, on close, restart the
 * manager's full-screen interval. These paths share the time of the last interstitial request and
 * m_interstitialShowing, which is set before a show and cleared when that show fails or closes.
 */
using BubbleBay.Ads;
using Engine;

namespace Zorvani;

/// <summary>
/// The LevelPlay back end's full-screen formats: the per-frame interstitial pass, the interval
/// rule, the interstitial and rewarded shows and their callbacks. Rewarded videos are never
/// requested here: the SDK keeps them available by itself and says when that changes.
/// </summary>
public partial class LevelPlayAdsSystem
{
    // ---------------------------------------------------------------- the per-frame pass

    protected override void OnFrame()
    {
        // The time test below is strict: with a spacing of 10, a request made at 100 allows the
        // next one just after 110, not at 110.
        if (!m_isSDKInitialized || !IsUsingAdFormat(AdFormat.INTERSTITIAL)) return;
        // No outstanding-load marker: a load may start whenever T has passed since the last one began and none is ready.
        if (Now - m_lastTimeInterAdRequested > Manager.TimeBetweenAdRequests && !IsInterstitialAdLoaded() && !m_interstitialShowing)
            RequestInterstitial();
    }

    private void RequestInterstitial()
    {
        // These guards do not test the spacing between requests or whether an interstitial is on
        // screen. OnFrame does both before it calls, and another caller would have to do the same.
        const AdLogContext c = AdLogContext.INTERSTITIAL;
        if (!m_isSDKInitialized) { Log("LevelPlay SDK not initialized. Request interstitial cancelled", c); return; }
        if (!IsUsingAdFormat(AdFormat.INTERSTITIAL)) { Log("Interstitial is not enabled. Request interstitial cancelled", c); return; }
        if (IsInterstitialAdLoaded()) { Log("Interstitial already loaded. Request interstitial cancelled", c); return; }
        Log("Requesting interstitial...", c);
        // Stamped when the load starts, so a load that fails or never answers is followed by
        // another only after the full spacing. It is written even when Sdk is null, which keeps
        // OnFrame from trying again on each frame.
        m_lastTimeInterAdRequested = Now;
        Sdk?.LoadInterstitial();
    }

    // ---------------------------------------------------------------- queries

    public bool IsInterstitialAdLoaded() => Sdk?.IsInterstitialReady() ?? false;

    public bool IsRewardedAdLoaded() => Sdk?.IsRewardedVideoAvailable() ?? false;

    /// <summary>Whether an interstitial would show now. Writes no log line.</summary>
    public bool WillInterstitialBeShown() =>
        m_isSDKInitialized && IsUsingAdFormat(AdFormat.INTERSTITIAL) && Manager.HasFullScreenIntervalPassed(Now) && IsInterstitialAdLoaded();

    // ---------------------------------------------------------------- showing

    public void ShowInterstitialAd()
    {
        // The same four conditions, in the same order, as WillInterstitialBeShown. A condition
        // added to one belongs in the other, or the query and the show would disagree.
        const AdLogContext c = AdLogContext.INTERSTITIAL;
        if (!m_isSDKInitialized) { Log("LevelPlay SDK not initialized. Show interstitial cancelled", c); return; }
        if (!IsUsingAdFormat(AdFormat.INTERSTITIAL)) { Log("Interstitial is not enabled. Show interstitial cancelled", c); return; }
        if (!Manager.HasFullScreenIntervalPassed(Now)) { Log("Max interstitial interval has not been reached. Show interstitial cancelled", c); return; }
        if (!IsInterstitialAdLoaded()) { Log("Interstitial not loaded. Show interstitial cancelled", c); return; }
        Log("Interstitial is loaded -> Showing interstitial...", c);
        // Set before the SDK call: if a callback cleared the flag during that call, setting it
        // afterwards would leave it true and OnFrame would request no more interstitials.
        m_interstitialShowing = true;
        Sdk?.ShowInterstitial();
    }

    /// <summary>No interval applies, and no flag marks a rewarded video on screen.</summary>
    public void ShowRewarded()
    {
        const AdLogContext c = AdLogContext.REWARDED;
        if (!m_isSDKInitialized) { Log("LevelPlay SDK not initialized. Show rewarded ad cancelled", c); return; }
        if (!IsUsingAdFormat(AdFormat.REWARDED)) { Log("Rewarded ad is not enabled. Show rewarded ad cancelled", c); return; }
        if (!IsRewardedAdLoaded()) { Log("Rewarded ad not loaded. Show rewarded ad cancelled", c); return; }
        Log("Rewarded ad is loaded -> Showing rewarded ad...", c);
        Sdk?.ShowRewardedVideo();
    }

    // ---------------------------------------------------------------- interstitial callbacks (main thread; the advert info is not read)

    private void InterstitialOnAdReadyEvent(LevelPlayAdInfo info)
    {
        Log("[Interstitial.OnAdReadyEvent]", AdLogContext.INTERSTITIAL);
        RaiseAdStateChanged(AdFormat.INTERSTITIAL, true);
        RaiseInterstitialLoaded();
    }

    private void InterstitialOnAdLoadFailed(LevelPlayError? error)
    {
        Log("[Interstitial.OnFailedToLoadEvent]: " + (error?.ToString() ?? ""), AdLogContext.INTERSTITIAL);
        // No retry starts here; OnFrame requests again once the spacing has passed.
        RaiseAdStateChanged(AdFormat.INTERSTITIAL, false);
    }

    private void InterstitialOnAdOpenedEvent(LevelPlayAdInfo info)
    {
        Log("[Interstitial.OnAdOpenedEvent]", AdLogContext.INTERSTITIAL);
        RaiseAdStateChanged(AdFormat.INTERSTITIAL, false);
    }

    private void InterstitialOnAdShowFailedEvent(LevelPlayError? error, LevelPlayAdInfo info)
    {
        // Left true, the flag would stop OnFrame from loading. The interval is not restarted and
        // no closed event is raised, so this failure does not hold back the next show.
        m_interstitialShowing = false;
        Log("[Interstitial.OnAdShowFailedEvent]: " + (error?.ToString() ?? ""), AdLogContext.INTERSTITIAL);
    }

    private void InterstitialOnAdShowSucceededEvent(LevelPlayAdInfo info) => Log("[Interstitial.OnAdShowSucceededEvent]", AdLogContext.INTERSTITIAL);

    private void InterstitialOnAdClosedEvent(LevelPlayAdInfo info)
    {
        Log("[Interstitial.OnClosedEvent]", AdLogContext.INTERSTITIAL);
        // The interval restarts and the flag clears before the closed event, so a handler that
        // asks at once for another interstitial already meets the new interval.
        Manager.RestartFullScreenInterval(Now);
        m_interstitialShowing = false;
        RaiseInterstitialClosed();
    }

    private void InterstitialOnAdClickedEvent(LevelPlayAdInfo info)
    {
        Log("[Interstitial.OnAdClickedEvent]", AdLogContext.INTERSTITIAL);
        RaiseInterstitialClicked();
    }

    // ---------------------------------------------------------------- rewarded callbacks (main thread; placement and reward are not read)

    private void RewardedVideoOnAdAvailable(LevelPlayAdInfo info)
    {
        Log("[Rewarded.OnAdAvailable]", AdLogContext.REWARDED);
        RaiseAdStateChanged(AdFormat.REWARDED, true);
        RaiseRewardedLoaded();
    }

    private void RewardedVideoOnAdUnavailable()
    {
        Log("[Rewarded.OnAdUnavailable]", AdLogContext.REWARDED);
        RaiseAdStateChanged(AdFormat.REWARDED, false);
    }

    private void RewardedVideoOnAdOpenedEvent(LevelPlayAdInfo info)
    {
        Log("[Rewarded.OnAdOpenedEvent]", AdLogContext.REWARDED);
        RaiseAdStateChanged(AdFormat.REWARDED, false);
    }

    /// <summary>
    /// Only logs: ShowRewarded sets no flag, so there is nothing to undo.
    /// </summary>
    private void RewardedVideoOnAdShowFailedEvent(LevelPlayError? error, LevelPlayAdInfo info) =>
        Log("[Rewarded.OnAdShowFailedEvent]: " + (error?.ToString() ?? ""), AdLogContext.REWARDED);

    private void RewardedVideoOnAdRewardedEvent(LevelPlayPlacement placement, LevelPlayAdInfo info)
    {
        Log("[Rewarded.OnAdRewardedEvent]", AdLogContext.REWARDED);
        // Closing the video raises no reward, so one that closes without this callback earns
        // nothing.
        RaiseRewardEarned();
    }

    private void RewardedVideoOnAdClosedEvent(LevelPlayAdInfo info)
    {
        Log("[Rewarded.OnAdClosedEvent]", AdLogContext.REWARDED);
        // ShowInterstitialAd tests this same interval, so a rewarded video also pushes back the
        // next interstitial.
        Manager.RestartFullScreenInterval(Now);
    }

    private void RewardedVideoOnAdClickedEvent(LevelPlayPlacement placement, LevelPlayAdInfo info)
    {
        Log("[Rewarded.OnAdClickedEvent]", AdLogContext.REWARDED);
        RaiseRewardedClicked();
    }
}
