using System.Globalization;
using Engine;

namespace Zorvani;

/// <summary>
/// Holds the app's start behind a loading screen while it decides whether this start gets an
/// app-open advert, waits for one if needed, shows it, and then lets the app begin. It counts app
/// starts in the settings store; an advert is due on every N-th start (N the manager's app-open
/// frequency; 0 is never). It acts once per run, and only when the app uses the app-open format.
/// <see cref="m_InitApp"/> runs exactly once on every path, also when the advert is refused, fails
/// to show or never reports closing (<see cref="SHOW_CLOSE_WAIT_SECONDS"/>).
/// </summary>
public sealed class AppOpenAdLoading : Component
{
    /// <summary>Settings-store key of the start counter (absent means 0).</summary>
    public const string PP_TIMES_OPENED = "LpAZ^ka1aiiC7xHF0dY$u$V";

    /// <summary>
    /// After the advert was asked to show: seconds of app time (which stands still while an advert
    /// covers the app) to wait for its close before the app begins anyway. A refused or failed show
    /// never reports a close, nor does an advert that closes without saying so.
    /// </summary>
    public const float SHOW_CLOSE_WAIT_SECONDS = 3f;

    /// <summary>The loading screen; hidden when the component is created.</summary>
    public SceneObject? m_loadingObject;
    /// <summary>How long the screen waits for an advert, and how long it shows when none is due (1 to 10).</summary>
    public float m_maxTimeInSeconds = 2;
    /// <summary>Run first, to hold the app back.</summary>
    public ActionList m_StopApp = new();
    /// <summary>Run last, to let the app begin.</summary>
    public ActionList m_InitApp = new();

    private RoutineHandle? m_waitForAppOpenAdCR;
    private RoutineHandle? _closeWaitCR;
    private bool _subscribedLoaded;
    private bool _subscribedClosed;
    private bool _appBegun;

    /// <summary>Whether the app was let begin (tests and the testers' log read it).</summary>
    public bool AppBegun => _appBegun;

    protected override void OnCreated()
    {
        m_maxTimeInSeconds = Math.Clamp(float.IsFinite(m_maxTimeInSeconds) ? m_maxTimeInSeconds : 2f, 1f, 10f);
        m_loadingObject?.SetActive(false);
    }

    protected override void OnFirstFrame()
    {
        m_StopApp.Invoke();
        var ads = AdsManager.Instance;
        if (ads is null || !ads.IsUsingAdFormat(AdFormat.APP_OPEN_AD) || !ads.m_checkForAppOpenAdAtStartup)
        {
            BeginApp();
            return;
        }
        ads.m_checkForAppOpenAdAtStartup = false;
        var count = ReadCounter(Runtime.Settings) is var stored && stored == int.MaxValue ? int.MaxValue : stored + 1;
        var frequency = ads.GetAppOpenAdFrequency();
        var due = frequency > 0 && count % frequency == 0;
        Runtime.Settings.SetInt(PP_TIMES_OPENED, due ? 0 : count);
        Runtime.Settings.Save();
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"App-open check: start {count}, frequency {frequency}: {(due ? "an advert is due" : "no advert due")}"));

        var loaded = false;
        if (due)
        {
            loaded = ads.IsAppOpenAdLoaded();
            if (!loaded)
            {
                AdsManager.OnAppOpenAdLoaded += OnAppOpenAdLoaded;
                _subscribedLoaded = true;
            }
            AdsManager.OnAppOpenAdClosed += OnAppOpenAdClosed;
            _subscribedClosed = true;
        }
        m_waitForAppOpenAdCR = StartRoutine(WaitForAppOpenAd(isFake: !due, appOpenAdLoaded: due && loaded));
    }

    private IEnumerable<Wait> WaitForAppOpenAd(bool isFake, bool appOpenAdLoaded)
    {
        m_loadingObject?.SetActive(true);
        if (!isFake && appOpenAdLoaded)
        {
            yield return Wait.Seconds(1);
            ShowAdvert();
            yield break;
        }
        yield return Wait.Seconds(m_maxTimeInSeconds);
        if (!isFake && AdsManager.Instance is not null) UnsubscribeLoaded();
        Hide();
    }

    private void OnAppOpenAdLoaded()
    {
        m_waitForAppOpenAdCR?.Stop();
        UnsubscribeLoaded();
        ShowAdvert();
    }

    private void OnAppOpenAdClosed() => Hide();

    private void ShowAdvert()
    {
        if (_appBegun) return;
        AdsManager.Instance?.ShowAppOpenAd();
        _closeWaitCR = StartRoutine(WaitForClose());
    }

    /// <summary>A show that never reports its close (refused, failed, or silent) lets the app begin after a bounded wait.</summary>
    private IEnumerable<Wait> WaitForClose()
    {
        yield return Wait.Seconds(SHOW_CLOSE_WAIT_SECONDS);
        if (_appBegun) yield break;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"App-open advert: no close within {SHOW_CLOSE_WAIT_SECONDS} s of app time after it was asked to show; the app begins"));
        Hide();
    }

    private void Hide()
    {
        if (_appBegun) return;
        UnsubscribeClosed();
        m_loadingObject?.SetActive(false);
        BeginApp();
    }

    private void BeginApp()
    {
        if (_appBegun) return;
        _appBegun = true;
        m_waitForAppOpenAdCR?.Stop();
        _closeWaitCR?.Stop();
        m_InitApp.Invoke();
    }

    protected override void OnDestroyed()
    {
        UnsubscribeLoaded();
        UnsubscribeClosed();
    }

    private void UnsubscribeLoaded()
    {
        if (!_subscribedLoaded) return;
        AdsManager.OnAppOpenAdLoaded -= OnAppOpenAdLoaded;
        _subscribedLoaded = false;
    }

    private void UnsubscribeClosed()
    {
        if (!_subscribedClosed) return;
        AdsManager.OnAppOpenAdClosed -= OnAppOpenAdClosed;
        _subscribedClosed = false;
    }

    /// <summary>The stored start counter; a value that is not a whole number of 0 or more starts again from 0, with a warning.</summary>
    private static int ReadCounter(SettingsStore settings)
    {
        if (!settings.HasKey(PP_TIMES_OPENED)) return 0;
        var stored = settings.GetInt(PP_TIMES_OPENED, -1);
        if (stored >= 0) return stored;
        Log.Warning($"The stored app-start counter ({PP_TIMES_OPENED}) is not a whole number of 0 or more; counting from 0 again.");
        return 0;
    }
}
