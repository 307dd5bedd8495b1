using BubbleBay.Ads;
using Engine;

namespace Zorvani;

/// <summary>
/// The AdMob back end's full-screen formats: the per-frame request pass that keeps one advert of
/// each format in stock, the interval rule, the app-open age limit, the shows and their callbacks,
/// and the answer to the app being paused and resumed. As with banners, every network callback only
/// captures its arguments and posts its body to the main thread.
/// </summary>
public partial class AdmobAdsSystem
{
    /// <summary>
    /// Seconds after which a load that never answered is given up, so that one lost answer does not
    /// stop a format (for the shared slot, interstitials and app-open adverts both) for the whole run.
    /// Well above a normal load, which takes a second or two.
    /// </summary>
    internal const float LOAD_TIMEOUT_SECONDS = 60f;
    private static readonly string LoadTimeoutText = LOAD_TIMEOUT_SECONDS.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>How old an app-open advert may be and still be shown.</summary>
    private const double APP_OPEN_MAX_AGE_HOURS = 4;

    /// <summary>
    /// One full-screen format's place in the back end: what its lines and events are called, which of
    /// its loads an answer belongs to (the answer of a load given up after its time-out is dropped),
    /// and what a load's answer changes: the request marker it clears, the field the advert is kept in,
    /// the event that says it is loaded.
    /// </summary>
    private sealed class FullScreenSlot(AdFormat format, FullScreenFormat network, string tag, AdLogContext context,
        Action clearRequest, Action<IFullScreenAd> keep, Action raiseLoaded)
    {
        public AdFormat Format { get; } = format;
        public FullScreenFormat Network { get; } = network;
        public string Tag { get; } = tag;
        public AdLogContext Context { get; } = context;
        public Action ClearRequest { get; } = clearRequest;
        public Action<IFullScreenAd> Keep { get; } = keep;
        public Action RaiseLoaded { get; } = raiseLoaded;
        /// <summary>The number of the newest load.</summary>
        public int Load { get; set; }
    }

    private FullScreenSlot? m_interstitialSlot, m_rewardedSlot, m_rewardedInterstitialSlot, m_appOpenSlot;

    // The interstitial and the app-open advert share one request slot, m_currentRequest.
    private FullScreenSlot InterstitialSlot => m_interstitialSlot ??= new(AdFormat.INTERSTITIAL, FullScreenFormat.Interstitial, "Interstitial", AdLogContext.INTERSTITIAL,
        () => { if (m_currentRequest == AdFormat.INTERSTITIAL) m_currentRequest = null; }, ad => m_interstitialAd = ad, RaiseInterstitialLoaded);

    private FullScreenSlot RewardedSlot => m_rewardedSlot ??= new(AdFormat.REWARDED, FullScreenFormat.Rewarded, "Rewarded", AdLogContext.REWARDED,
        () => m_rewardedRequested = false, ad => m_rewardedAd = ad, RaiseRewardedLoaded);

    private FullScreenSlot RewardedInterstitialSlot => m_rewardedInterstitialSlot ??= new(AdFormat.REWARDED_INTERSTITIAL, FullScreenFormat.RewardedInterstitial, "RewardedInterstitial", AdLogContext.REWARDED_INTERSTITIAL,
        () => m_rewardedInterstitialRequested = false, ad => m_rewardedInterstitialAd = ad, RaiseRewardedInterstitialLoaded);

    private FullScreenSlot AppOpenSlot => m_appOpenSlot ??= new(AdFormat.APP_OPEN_AD, FullScreenFormat.AppOpen, "AppOpenAd", AdLogContext.APP_OPEN_AD,
        () => { if (m_currentRequest == AdFormat.APP_OPEN_AD) m_currentRequest = null; },
        ad =>
        {
            m_appOpenAd = ad;
            m_appOpenAdLoadTime = Runtime.Clock.UtcNow;
        },
        RaiseAppOpenAdLoaded);

    protected override void OnEnabled() => Runtime.AppPaused += OnApplicationPause;

    protected override void OnDisabled() => Runtime.AppPaused -= OnApplicationPause;

    // ---------------------------------------------------------------- the per-frame request pass

    protected override void OnFrame()
    {
        if (!m_isSDKInitialized) return;
        var m = Manager;
        var now = Now;
        var t = m.TimeBetweenAdRequests;
        GiveUpSilentLoads(now);
        GiveUpSilentBannerLoad(now);

        if (m_currentRequest is null && m.CurrentAdPhase != AdPhase.NO_ADS)
        {
            if (IsUsingAdFormat(AdFormat.INTERSTITIAL) && now - m_lastTimeInterAdRequested > t && !IsInterstitialAdLoaded() && !m_interstitialShowing)
                RequestInterstitial();
            // Not in the frame in which the interstitial's load started: the two share one slot.
            if (IsUsingAdFormat(AdFormat.APP_OPEN_AD) && now - m_lastTimeAppOpenAdRequested > t && m_currentRequest is null && !IsAppOpenAdLoaded() && !m_appOpenShowing)
                RequestAppOpenAd();
        }
        if (IsUsingAdFormat(AdFormat.REWARDED) && now - m_lastTimeRewardedAdRequested > t && !m_rewardedRequested && !IsRewardedAdLoaded() && !m_rewardedShowing)
            RequestRewardedAd();
        if (IsUsingAdFormat(AdFormat.REWARDED_INTERSTITIAL) && now - m_lastTimeRewardedInterstitialAdRequested > t && !m_rewardedInterstitialRequested && !IsRewardedInterstitialAdLoaded() && !m_rewardedInterstitialShowing)
            RequestRewardedInterstitialAd();
    }

    /// <summary>A load outstanding for longer than the time-out is given up: one line, the marker cleared, and the pass asks again.</summary>
    private void GiveUpSilentLoads(float now)
    {
        if (m_currentRequest == AdFormat.INTERSTITIAL && now - m_lastTimeInterAdRequested > LOAD_TIMEOUT_SECONDS)
        {
            m_currentRequest = null;
            InterstitialSlot.Load++;
            Log("Interstitial load got no answer in " + LoadTimeoutText + " seconds. Request given up", AdLogContext.INTERSTITIAL);
        }
        else if (m_currentRequest == AdFormat.APP_OPEN_AD && now - m_lastTimeAppOpenAdRequested > LOAD_TIMEOUT_SECONDS)
        {
            m_currentRequest = null;
            AppOpenSlot.Load++;
            Log("AppOpenAd load got no answer in " + LoadTimeoutText + " seconds. Request given up", AdLogContext.APP_OPEN_AD);
        }
        if (m_rewardedRequested && now - m_lastTimeRewardedAdRequested > LOAD_TIMEOUT_SECONDS)
        {
            m_rewardedRequested = false;
            RewardedSlot.Load++;
            Log("Rewarded ad load got no answer in " + LoadTimeoutText + " seconds. Request given up", AdLogContext.REWARDED);
        }
        if (m_rewardedInterstitialRequested && now - m_lastTimeRewardedInterstitialAdRequested > LOAD_TIMEOUT_SECONDS)
        {
            m_rewardedInterstitialRequested = false;
            RewardedInterstitialSlot.Load++;
            Log("Rewarded interstitial ad load got no answer in " + LoadTimeoutText + " seconds. Request given up", AdLogContext.REWARDED_INTERSTITIAL);
        }
    }

    // ---------------------------------------------------------------- loading

    private void RequestInterstitial()
    {
        const AdLogContext c = AdLogContext.INTERSTITIAL;
        if (!m_isSDKInitialized) { Log("Admob SDK not initialized. Request interstitial cancelled", c); return; }
        if (!IsUsingAdFormat(AdFormat.INTERSTITIAL)) { Log("Interstitial is not enabled. Request interstitial cancelled", c); return; }
        if (IsInterstitialAdLoaded()) { Log("Interstitial already loaded. Request interstitial cancelled", c); return; }
        if (m_currentRequest is not null) { Log("Interstitial already requested and waiting for response", c); return; }
        Log("Requesting interstitial...", c);
        m_lastTimeInterAdRequested = Now;
        // The field keeps its reference: a destroyed advert counts as not loaded.
        m_interstitialAd?.Destroy();
        var unit = UnitForPhase(m_interstitialID, c);
        LoadFullScreen(InterstitialSlot, unit ?? "");
        m_currentRequest = AdFormat.INTERSTITIAL;
    }

    private void RequestRewardedAd()
    {
        const AdLogContext c = AdLogContext.REWARDED;
        if (!m_isSDKInitialized) { Log("Admob SDK not initialized. Request rewarded ad cancelled", c); return; }
        if (!IsUsingAdFormat(AdFormat.REWARDED)) { Log("Rewarded is not enabled. Request rewarded cancelled", c); return; }
        if (m_rewardedRequested) { Log("Rewarded ad already requested and waiting for response", c); return; }
        Log("Requesting rewarded ad...", c);
        m_lastTimeRewardedAdRequested = Now;
        m_rewardedAd?.Destroy();
        LoadFullScreen(RewardedSlot, m_rewardedID);
        m_rewardedRequested = true;
    }

    private void RequestRewardedInterstitialAd()
    {
        const AdLogContext c = AdLogContext.REWARDED_INTERSTITIAL;
        if (!m_isSDKInitialized) { Log("Admob SDK not initialized. Request rewarded interstitial ad cancelled", c); return; }
        if (!IsUsingAdFormat(AdFormat.REWARDED_INTERSTITIAL)) { Log("Rewarded is not enabled. Request rewarded interstitial cancelled", c); return; }
        if (m_rewardedInterstitialRequested) { Log("Rewarded ad already requested and waiting for response", c); return; }
        Log("Requesting rewarded interstitial ad...", c);
        m_lastTimeRewardedInterstitialAdRequested = Now;
        m_rewardedInterstitialAd?.Destroy();
        LoadFullScreen(RewardedInterstitialSlot, m_rewardedInterstitialID);
        m_rewardedInterstitialRequested = true;
    }

    private void RequestAppOpenAd()
    {
        const AdLogContext c = AdLogContext.APP_OPEN_AD;
        if (!IsUsingAdFormat(AdFormat.APP_OPEN_AD)) { Log("OpenAppAd is not enabled. Request AppOpenAd cancelled", c); return; }
        if (IsAppOpenAdLoaded()) { Log("OpenAppAd already loaded. Request AppOpenAd cancelled", c); return; }
        if (m_currentRequest is not null) { Log("AppOpenAd already requested and waiting for response", c); return; }
        Log("Requesting App Open Ad...", c);
        m_lastTimeAppOpenAdRequested = Now;
        m_appOpenAd?.Destroy();
        LoadFullScreen(AppOpenSlot, m_appOpenAdID);
        m_currentRequest = AdFormat.APP_OPEN_AD;
    }

    /// <summary>Asks the network for the slot's format under a new load number.</summary>
    private void LoadFullScreen(FullScreenSlot slot, string unit)
    {
        var load = ++slot.Load;
        if (Sdk is not { } sdk) return;
        sdk.LoadFullScreen(slot.Network, unit, FullScreenQuery(), LoadAnswer.For(this, slot, load));
    }

    // Every full-screen load asks with the same request while the child-directed flag stays: the network only reads it.
    private AdQuery? m_fullScreenQuery;
    private bool m_fullScreenQueryNpa;

    private AdQuery FullScreenQuery()
    {
        var npa = Manager.TagForChildDirectedTreatment;
        if (m_fullScreenQuery is null || m_fullScreenQueryNpa != npa)
        {
            m_fullScreenQuery = RequestBuilder(false);
            m_fullScreenQueryNpa = npa;
        }
        return m_fullScreenQuery;
    }

    /// <summary>
    /// A load's answer callback and the load it answers (the network answers each load once, on its thread).
    /// Kept for the next load once answered, so a load asked after a close makes none.
    /// </summary>
    private sealed class LoadAnswer
    {
        private static readonly Stack<LoadAnswer> Kept = new();
        private AdmobAdsSystem? _system;
        private FullScreenSlot? _slot;
        private int _load;
        private readonly Action<IFullScreenAd?, LoadFailure?> _answer;

        private LoadAnswer() => _answer = Answer;

        public static Action<IFullScreenAd?, LoadFailure?> For(AdmobAdsSystem system, FullScreenSlot slot, int load)
        {
            LoadAnswer? a;
            lock (Kept) a = Kept.Count > 0 ? Kept.Pop() : null;
            a ??= new LoadAnswer();
            a._system = system;
            a._slot = slot;
            a._load = load;
            return a._answer;
        }

        private void Answer(IFullScreenAd? ad, LoadFailure? error)
        {
            var (system, slot, load) = (_system, _slot, _load);
            _system = null;
            _slot = null;
            // A second answer to the same load (none is expected) is dropped rather than taken for another load's.
            if (system is null || slot is null) { ad?.Destroy(); return; }
            lock (Kept) Kept.Push(this);
            system.HandleOnRequestResult(slot, load, ad, error);
        }
    }

    // A load's answer: network thread. It posts its body; the answer of a load given up is dropped.
    private void HandleOnRequestResult(FullScreenSlot slot, int load, IFullScreenAd? ad, LoadFailure? error) => Post(() =>
    {
        if (Stale(load, slot.Load, ad)) return;
        slot.ClearRequest();
        if (Failed(ad, error, slot.Format, slot.Context)) return;
        slot.Keep(ad!);
        Subscribe(ad!, slot.Format);
        Log(Said(slot.Format, ".OnLoadedEvent]"), slot.Context);
        RaiseAdStateChanged(slot.Format, true);
        slot.RaiseLoaded();
    });

    /// <summary>The answer of a load given up after its time-out: its advert is destroyed and nothing else changes.</summary>
    private static bool Stale(int load, int current, IFullScreenAd? ad)
    {
        if (load == current) return false;
        ad?.Destroy();
        Engine.Log.Trace("AdMob: a load answered after it was given up; its answer is dropped");
        return true;
    }

    private static bool Failed(IFullScreenAd? ad, LoadFailure? error, AdFormat format, AdLogContext context)
    {
        if (ad is not null && error is null) return false;
        ad?.Destroy();
        Log(Said(format, ".OnFailedToLoadEvent]: ") + (error?.ToString() ?? ""), context);
        RaiseAdStateChanged(format, false);
        return true;
    }

    // ---------------------------------------------------------------- is loaded

    public bool IsInterstitialAdLoaded() => m_interstitialAd is { } ad && ad.CanShowAd();

    public bool IsRewardedAdLoaded() => m_rewardedAd is { } ad && ad.CanShowAd();

    public bool IsRewardedInterstitialAdLoaded() => m_rewardedInterstitialAd is { } ad && ad.CanShowAd();

    /// <summary>Loaded, showable and younger than four hours on the UTC clock (strictly).</summary>
    public bool IsAppOpenAdLoaded() =>
        m_appOpenAd is { } ad && ad.CanShowAd() && (Runtime.Clock.UtcNow - m_appOpenAdLoadTime).TotalHours < APP_OPEN_MAX_AGE_HOURS;

    /// <summary>Whether an interstitial would show now. Writes no log line.</summary>
    public bool WillInterstitialBeShown() =>
        m_isSDKInitialized && IsUsingAdFormat(AdFormat.INTERSTITIAL) && Manager.HasFullScreenIntervalPassed(Now) && IsInterstitialAdLoaded();

    // ---------------------------------------------------------------- showing

    public void ShowInterstitialAd()
    {
        const AdLogContext c = AdLogContext.INTERSTITIAL;
        if (!m_isSDKInitialized) { Log("Admob SDK not initialized. Show interstitial cancelled", c); return; }
        if (!IsUsingAdFormat(AdFormat.INTERSTITIAL)) { Log("Interstitial is not enabled. Show interstitial cancelled", c); return; }
        if (!Manager.HasFullScreenIntervalPassed(Now)) { Log("Max interstitial interval has not been reached. Show interstitial cancelled", c); return; }
        if (!IsInterstitialAdLoaded()) { Log("Interstitial not loaded. Show interstitial cancelled", c); return; }
        m_appPausedInternally = true;
        Log("Interstitial is loaded -> Showing interstitial...", c);
        m_interstitialShowing = true;
        m_interstitialAd!.Show();
    }

    public void ShowRewarded()
    {
        const AdLogContext c = AdLogContext.REWARDED;
        if (!m_isSDKInitialized) { Log("Admob SDK not initialized. Show rewarded ad cancelled", c); return; }
        if (!IsUsingAdFormat(AdFormat.REWARDED)) { Log("Rewarded ad is not enabled. Show rewarded ad cancelled", c); return; }
        if (!IsRewardedAdLoaded()) { Log("Rewarded ad not loaded. Show rewarded ad cancelled", c); return; }
        m_appPausedInternally = true;
        Log("Rewarded ad is loaded -> Showing rewarded ad...", c);
        m_rewardedShowing = true;
        m_rewardedAd!.Show(RewardedHandleUserEarnedReward);
    }

    public void ShowRewardedInterstitial()
    {
        const AdLogContext c = AdLogContext.REWARDED_INTERSTITIAL;
        if (!m_isSDKInitialized) { Log("Admob SDK not initialized. Show rewarded interstitial ad cancelled", c); return; }
        if (!IsUsingAdFormat(AdFormat.REWARDED_INTERSTITIAL)) { Log("Rewarded Interstitial ad is not enabled. Show rewarded interstitialad cancelled", c); return; }
        if (!IsRewardedInterstitialAdLoaded()) { Log("Rewarded Interstitial ad not loaded. Show rewarded interstitial ad cancelled", c); return; }
        m_appPausedInternally = true;
        Log("Rewarded Interstitial ad is loaded -> Showing rewarded interstitial ad...", c);
        m_rewardedInterstitialShowing = true;
        m_rewardedInterstitialAd!.Show(RewardedInterstitialHandleUserEarnedReward);
    }

    /// <summary>Also run on every resume after the first. Does not need the network started, and does not mark the app as pausing itself.</summary>
    public void ShowAppOpenAd()
    {
        const AdLogContext c = AdLogContext.APP_OPEN_AD;
        if (!IsUsingAdFormat(AdFormat.APP_OPEN_AD)) { Log("AppOpenAd is not enabled. Show AppOpenAd cancelled", c); return; }
        if (m_isShowingAppOpenAd) { Log("AppOpenAd is already being shown. Show AppOpenAd cancelled", c); return; }
        if (m_appPausedInternally)
        {
            Log("App paused internally/intentionally. Show AppOpenAd cancelled", c);
            m_appPausedInternally = false;
            return;
        }
        if (!IsAppOpenAdLoaded()) { Log("AppOpenAd ad not loaded. Show AppOpenAd cancelled", c); return; }
        Manager.ClearCheckForAppOpenAdAtStartup();
        Log("AppOpenAd is loaded -> Showing AppOpenAd...", c);
        m_appOpenShowing = true;
        m_appOpenAd!.Show();
    }

    // ---------------------------------------------------------------- app pause and resume

    /// <summary>Only a resume with app-open adverts in use does anything; the first one after creation is swallowed.</summary>
    private void OnApplicationPause(bool paused)
    {
        if (paused || !IsUsingAdFormat(AdFormat.APP_OPEN_AD)) return;
        if (m_appJustLaunchedPause)
        {
            m_appJustLaunchedPause = false;
            return;
        }
        ShowAppOpenAd();
    }

    // ---------------------------------------------------------------- callbacks of a loaded advert (network thread)

    private void Subscribe(IFullScreenAd ad, AdFormat format)
    {
        // Each format's handlers are made once: every advert loaded after a close takes the same ones.
        if (!m_adHandlers.TryGetValue(format, out var h)) m_adHandlers[format] = h = new AdHandlers(this, format);
        ad.Opened += h.Opened;
        ad.FailedToShow += h.FailedToShow;
        ad.ImpressionRecorded += h.ImpressionRecorded;
        ad.Closed += h.Closed;
        ad.Clicked += h.Clicked;
        ad.Paid += h.Paid;
    }

    private readonly Dictionary<AdFormat, AdHandlers> m_adHandlers = [];

    /// <summary>A loaded advert's callbacks for one format (network thread): each posts its handling to the main thread.</summary>
    private sealed class AdHandlers
    {
        public readonly Action Opened, ImpressionRecorded, Closed, Clicked;
        public readonly Action<ShowFailure?> FailedToShow;
        public readonly Action<AdValue> Paid;

        public AdHandlers(AdmobAdsSystem system, AdFormat format)
        {
            Opened = () => system.Post(() => system.HandleOnOpened(format));
            FailedToShow = error => system.Post(() => system.HandleOnFailedToShow(format, error));
            ImpressionRecorded = () => system.Post(() => Log(Said(format, ".OnDidRecordImpressionEvent]"), ContextOf(format)));
            Closed = () => system.Post(() => system.HandleOnClosed(format));
            Clicked = () => system.Post(() => system.HandleOnClicked(format));
            Paid = value => system.Post(() => system.HandleOnPaidEvent(format, value));
        }
    }

    private void RewardedHandleUserEarnedReward(AdReward reward) => Post(() =>
    {
        m_rewardedShowing = false;
        Log("[Rewarded.OnUserEarnedRewardEvent]", AdLogContext.REWARDED);
        RaiseRewardEarned();
    });

    private void RewardedInterstitialHandleUserEarnedReward(AdReward reward) => Post(() =>
    {
        m_rewardedInterstitialShowing = false;
        Log("[RewardedInterstitial.OnUserEarnedRewardEvent]", AdLogContext.REWARDED_INTERSTITIAL);
        RaiseRewardEarned();
    });

    private void HandleOnOpened(AdFormat format)
    {
        Log(Said(format, ".OnOpeningEvent]"), ContextOf(format));
        if (format == AdFormat.APP_OPEN_AD) m_isShowingAppOpenAd = true;
        RaiseAdStateChanged(format, false);
    }

    private void HandleOnFailedToShow(AdFormat format, ShowFailure? error)
    {
        switch (format)
        {
            case AdFormat.INTERSTITIAL: m_interstitialShowing = false; break;
            case AdFormat.REWARDED: m_rewardedShowing = false; break;
            case AdFormat.REWARDED_INTERSTITIAL: m_rewardedInterstitialShowing = false; break;
            default: m_appOpenShowing = false; break;
        }
        Log(Said(format, ".OnFailedToShowEvent]: ") + (error?.ToString() ?? ""), ContextOf(format));
    }

    private void HandleOnClosed(AdFormat format)
    {
        Log(Said(format, ".OnClosedEvent]"), ContextOf(format));
        switch (format)
        {
            case AdFormat.INTERSTITIAL:
                Manager.RestartFullScreenInterval(Now);
                m_interstitialShowing = false;
                RaiseInterstitialClosed();
                break;
            case AdFormat.REWARDED:
                Manager.RestartFullScreenInterval(Now);
                m_rewardedShowing = false;
                break;
            case AdFormat.REWARDED_INTERSTITIAL:
                Manager.RestartFullScreenInterval(Now);
                m_rewardedInterstitialShowing = false;
                break;
            default:
                RaiseAppOpenAdClosed();
                // Dropped, not destroyed: the network needs nothing more done with it.
                m_appOpenAd = null;
                m_isShowingAppOpenAd = false;
                m_appOpenShowing = false;
                break;
        }
    }

    private void HandleOnClicked(AdFormat format)
    {
        Log(Said(format, ".OnClickedEvent]"), ContextOf(format));
        m_appPausedInternally = true;
        switch (format)
        {
            case AdFormat.INTERSTITIAL: RaiseInterstitialClicked(); break;
            case AdFormat.REWARDED: RaiseRewardedClicked(); break;
            case AdFormat.REWARDED_INTERSTITIAL: RaiseRewardedInterstitialClicked(); break;
            default: RaiseAppOpenAdClicked(); break;
        }
    }

    private void HandleOnPaidEvent(AdFormat format, AdValue value)
    {
        Log(Said(format, ".OnPaidEvent]"), ContextOf(format));
        var stored = format switch
        {
            AdFormat.INTERSTITIAL => m_interstitialAd,
            AdFormat.REWARDED => m_rewardedAd,
            AdFormat.REWARDED_INTERSTITIAL => m_rewardedInterstitialAd,
            _ => m_appOpenAd,
        };
        RaisePaidEvent(value, stored?.MediationAdapterClassName ?? "");
    }

    // "[Tag" + the event's ending, made once per format and ending: log lines said in a frame allocate nothing.
    private static readonly Dictionary<(AdFormat, string), string> SaidLines = [];

    private static string Said(AdFormat format, string ending)
    {
        lock (SaidLines)
        {
            if (!SaidLines.TryGetValue((format, ending), out var line)) SaidLines[(format, ending)] = line = "[" + Tag(format) + ending;
            return line;
        }
    }

    private static string Tag(AdFormat format) => format switch
    {
        AdFormat.INTERSTITIAL => "Interstitial",
        AdFormat.REWARDED => "Rewarded",
        AdFormat.REWARDED_INTERSTITIAL => "RewardedInterstitial",
        _ => "AppOpenAd",
    };

    private static AdLogContext ContextOf(AdFormat format) => format switch
    {
        AdFormat.INTERSTITIAL => AdLogContext.INTERSTITIAL,
        AdFormat.REWARDED => AdLogContext.REWARDED,
        AdFormat.REWARDED_INTERSTITIAL => AdLogContext.REWARDED_INTERSTITIAL,
        _ => AdLogContext.APP_OPEN_AD,
    };
}
