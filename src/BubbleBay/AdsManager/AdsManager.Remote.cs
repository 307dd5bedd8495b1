using System.Globalization;
using BubbleBay;
using BubbleBay.Services;

namespace Zorvani;

public sealed partial class AdsManager
{
    /// <summary>Whether the analytics manager has the remote values fetched and activated (false without one).</summary>
    private static bool IsRemoteReady() => FirebaseManager.Instance is { isRemoteReady_: true };

    /// <summary>The remote-configuration service's active value of a key, as text.</summary>
    private static string ReadRemoteText(string key) => AppServices.RemoteConfig.GetValue(key);

    /// <summary>One "low_memory" analytics event per run (the flag is set even when analytics is missing).</summary>
    private void OnLowMemory()
    {
        if (m_hasLowMemoryWarning) return;
        m_hasLowMemoryWarning = true;
        if (FirebaseManager.Instance is not { } analytics) return;
        var gigabytes = Math.Round(Runtime.Device.TotalMemoryMb * 0.0009765625, MidpointRounding.ToEven);
        analytics.LogEvent("low_memory",
        [
            new AnalyticsParameter("memory", ((long)gigabytes).ToString(CultureInfo.InvariantCulture)),
            new AnalyticsParameter("model", Runtime.Device.Model),
            new AnalyticsParameter("action", "none"),
        ]);
    }

    /// <summary>Runs the low-memory handling as if the platform had warned.</summary>
    public void ForceLowMemoryEvent() => OnLowMemory();
}
