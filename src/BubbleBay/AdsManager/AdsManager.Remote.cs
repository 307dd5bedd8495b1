namespace Zorvani;

public sealed partial class AdsManager
{
    internal static Func<bool> RemoteReadySource = static () => false;
    internal static Func<string, string> RemoteValueSource = static _ => "";

    private static bool IsRemoteReady() => RemoteReadySource();
    private static string ReadRemoteText(string key) => RemoteValueSource(key);

    private void OnLowMemory()
    {
        if (m_hasLowMemoryWarning) return;
        m_hasLowMemoryWarning = true;
    }

    /// <summary>Runs the low-memory handling as if the platform had warned.</summary>
    public void ForceLowMemoryEvent() => OnLowMemory();
}
