using Engine;

namespace Zorvani;

public sealed partial class AdsManager
{
    /// <summary>Seconds of play between two steps of the phase routine.</summary>
    private const int PHASE_STEP_SECONDS = 10;

    /// <summary>Called once at start-up (AdMob outside Russia), once the device's class is known.</summary>
    private void StartPhases()
    {
        // A stored value below 0 (damaged, or written by hand) would hold the advert-free phase for ever.
        m_lastStoredTime = Math.Max(0, Runtime.Settings.GetInt(PLAYED_TIME_PPKEY, 0));
        m_currentAdPhase = PhaseFor(m_lastStoredTime);
        if (m_currentAdPhase != AdPhase.NORMAL_CPM) m_phasesRoutine = StartRoutine(PhasesRoutine(PHASE_STEP_SECONDS));
    }

    /// <summary>The phase that holds for a played time (sums in 64 bits, so large remote times cannot wrap).</summary>
    private AdPhase PhaseFor(long played)
    {
        var (a, ab, abc) = Thresholds();
        if (played < a) return AdPhase.NO_ADS;
        if (played < ab) return AdPhase.HIGH_CPM;
        if (played < abc) return AdPhase.MEDIUM_CPM;
        return AdPhase.NORMAL_CPM;
    }

    private (long A, long AB, long ABC) Thresholds()
    {
        long a = m_adsInfo.GetTimeNoAds(m_isLowMemoryDevice);
        long b = m_adsInfo.GetTimeHighCPM(m_isLowMemoryDevice);
        long c = m_adsInfo.GetTimeMediumCPM(m_isLowMemoryDevice);
        return (a, a + b, a + b + c);
    }

    /// <summary>Counts play in steps on the game clock (still while paused) and moves at most one phase forward per step.</summary>
    private IEnumerable<Wait> PhasesRoutine(int step)
    {
        while (m_currentAdPhase != AdPhase.NORMAL_CPM)
        {
            yield return Wait.Seconds(step);
            // Saturates rather than wrapping round to a negative time.
            m_lastStoredTime = (int)Math.Min(int.MaxValue, (long)m_lastStoredTime + step);
            // Saved at every step: a short play still counts on the next start. Written off the
            // frame's thread: the step comes in the middle of play.
            Runtime.Settings.SetInt(PLAYED_TIME_PPKEY, m_lastStoredTime);
            Runtime.Settings.SaveSoon();

            var (a, ab, abc) = Thresholds();
            long t = m_lastStoredTime;
            switch (m_currentAdPhase)
            {
                case AdPhase.NO_ADS when t >= a:
                    m_currentAdPhase = AdPhase.HIGH_CPM;
                    Log("HighCPM phase started");
                    OnAdPhaseChanged?.Invoke(AdPhase.HIGH_CPM);
                    // The banner was held back during the no-adverts phase.
                    if (m_currentBanner != BannerType.NONE) ShowBanner(m_currentBanner == BannerType.COLLAPSIBLE);
                    break;
                case AdPhase.HIGH_CPM when t >= ab:
                    m_currentAdPhase = AdPhase.MEDIUM_CPM;
                    OnAdPhaseChanged?.Invoke(AdPhase.MEDIUM_CPM);
                    Log("MediumCPM phase started");
                    RefreshBanner();
                    break;
                case AdPhase.MEDIUM_CPM when t >= abc:
                    m_currentAdPhase = AdPhase.NORMAL_CPM;
                    OnAdPhaseChanged?.Invoke(AdPhase.NORMAL_CPM);
                    Log("NormalCPM phase started");
                    RefreshBanner();
                    break;
            }
        }
        m_phasesRoutine = null;
    }

    /// <summary>A wanted banner that is not showing is loaded again with the new phase's unit; a showing one is left alone.</summary>
    private void RefreshBanner()
    {
        if (m_adsSystem is { } ads && ads.ShouldShowBanner() && !ads.IsBannerShowing()) StartRoutine(ResetBannerSystem());
    }

    /// <summary>Destroys the banner, waits 5 seconds (shows are only recorded meanwhile), then shows the wanted banner again.</summary>
    private IEnumerable<Wait> ResetBannerSystem()
    {
        m_isBannerResetRunning = true;
        m_adsSystem?.DestroyBanner();
        yield return Wait.Seconds(5);
        m_isBannerResetRunning = false;
        if (m_currentBanner != BannerType.NONE) ShowBanner(m_currentBanner == BannerType.COLLAPSIBLE);
    }

    /// <summary>
    /// The full-screen interval rule the back ends apply: a full-screen advert may show only when
    /// strictly more than <see cref="TimeBetweenFullScreenAdShow"/> seconds have passed since the last one closed.
    /// </summary>
    public bool HasFullScreenIntervalPassed(double now) => now - m_lastTimeFullScreenAdShown > TimeBetweenFullScreenAdShow;

    /// <summary>A back end calls this when an interstitial, rewarded or rewarded-interstitial advert closes.</summary>
    public void RestartFullScreenInterval(double now) => m_lastTimeFullScreenAdShown = (float)now;
}
