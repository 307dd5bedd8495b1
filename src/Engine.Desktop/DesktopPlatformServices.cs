using System.ComponentModel;
using System.Diagnostics;

namespace Engine.Desktop;

/// <summary>Opens addresses in the system's browser; never through a shell, only addresses the policy allows.</summary>
internal sealed class DesktopPlatformServices : IPlatformServices
{
    public bool OpenUrl(string url)
    {
        if (!UrlPolicy.IsAllowed(url))
        {
            Log.Warning($"Refused to open a link that is not an absolute web or store address: {url}");
            return false;
        }
        try
        {
            using var process = Process.Start(StartInfo(url));
            Log.Trace($"link opened: {url}");
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"Could not open the link {url}: {e.Message}");
            return false;
        }
    }

    /// <summary>The launcher for this system, with the address as its one argument.</summary>
    internal static ProcessStartInfo StartInfo(string url)
    {
        if (OperatingSystem.IsWindows())
            return new ProcessStartInfo(url) { UseShellExecute = true };
        var psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        // The policy has already refused anything starting with '-', so the address cannot pass as an option.
        psi.ArgumentList.Add(url);
        return psi;
    }
}
