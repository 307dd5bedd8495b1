using System.Globalization;
using BubbleBay;
using BubbleBay.Services.Platform;
using Engine;

namespace Zorvani;

/// <summary>
/// The freeze (ANR) tracker the manager adds to its own object at start-up. It keeps the device's
/// count of freezes seen in earlier runs, drives the freeze detector, and counts a freeze of this
/// run at most once: the stored count ends at the start count plus one however many freezes a run
/// sees. The count only grows; a device with a count above 0 keeps its fallback in later runs.
/// </summary>
public sealed class SystemControlZRV : Component, IFreezeTracker, IFreezeReceiver
{
    /// <summary>Settings-store key of the freeze count (absent means 0).</summary>
    public const string PP_ANR_AMOUNT = "kShmtj0x8sCLJfhB";

    public static SystemControlZRV? Instance { get; private set; }

    /// <summary>The freeze detector (the platform's detector class on a phone).</summary>
    private FreezeDetector? m_SystemControlZRV;
    /// <summary>Freezes counted before this run, read once at start.</summary>
    private int m_anrCount;
    private SettingsStore? _settings;

    protected override void OnCreated()
    {
        if (Instance is not null && !Instance.IsDestroyed)
        {
            Runtime.Destroy(this);
            return;
        }
        Instance = this;
        // Read at once rather than on the first frame: the manager may ask HadANR() in the frame it adds the tracker.
        _settings = Runtime.Settings;
        m_anrCount = ReadCount(_settings);
    }

    protected override void OnFirstFrame()
    {
        if (Instance != this) return;
        m_SystemControlZRV = FreezeDetector.Create(Runtime, this);
        m_SystemControlZRV.Start();
    }

    protected override void OnDestroyed()
    {
        if (Instance != this) return;
        m_SystemControlZRV?.Stop();
        Instance = null;
    }

    /// <summary>Whether the device froze in an earlier run (the count read at start; this run's freezes do not change it).</summary>
    public bool HadANR() => m_anrCount > 0;

    /// <summary>The detector saw a freeze (on the main thread, once it runs again).</summary>
    public void ANRDetected(string info)
    {
        Log.Warning("[ANR tracker]: " + info);
        // Already stored by the watching thread when it saw the freeze; stored again here for a
        // detector that reports only this way. The value is the same, so it still counts once.
        StoreCount();
        if (FirebaseManager.Instance is { } analytics)
            analytics.LogEvent("ANR", "count", (m_anrCount + 1).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The detector's own diagnostics, as warnings.</summary>
    public void DebugFromJava(string text) => Log.Warning("[FROM JAVA]: " + text);

    /// <summary>On the watching thread, the moment a freeze is seen: the store is thread-safe and its save atomic.</summary>
    void IFreezeReceiver.FreezeSeenOffMainThread() => StoreCount();

    /// <summary>Testers' button: provokes a freeze (the button stays off for the run).</summary>
    public void CreateANR(Button? button)
    {
        if (button is not null) button.Interactable = false;
        if (m_SystemControlZRV is null)
        {
            Log.Warning("[ANR tracker]: the freeze detector has not started yet; no freeze provoked");
            return;
        }
        m_SystemControlZRV.ForceANR();
    }

    /// <summary>Testers' button: starts the detector again.</summary>
    public void InitSystemControlZRV(Button? button)
    {
        if (button is not null) button.Interactable = false;
        m_SystemControlZRV?.Start();
    }

    private void StoreCount()
    {
        if (_settings is not { } settings) return;
        // A count at the top of the range stays there rather than wrapping to a negative one.
        settings.SetInt(PP_ANR_AMOUNT, m_anrCount == int.MaxValue ? int.MaxValue : m_anrCount + 1);
        settings.Save();
    }

    /// <summary>The stored count; a value that is not a whole number of 0 or more counts as one freeze, with a warning.</summary>
    private static int ReadCount(SettingsStore settings)
    {
        if (!settings.HasKey(PP_ANR_AMOUNT)) return 0;
        var count = settings.GetInt(PP_ANR_AMOUNT, -1);
        if (count >= 0) return count;
        // Something was stored under the key, so a freeze was recorded; keep the fallback rather than forget it.
        Log.Warning($"The stored freeze count ({PP_ANR_AMOUNT}) is not a whole number of 0 or more; counting it as one freeze.");
        return 1;
    }

    static SystemControlZRV() => Statics.Register(typeof(SystemControlZRV));
}
