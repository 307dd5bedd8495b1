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

    public enum Launcher { Windows, MacOS, Linux }

    private static Launcher ThisSystem =>
        OperatingSystem.IsWindows() ? Launcher.Windows : OperatingSystem.IsMacOS() ? Launcher.MacOS : Launcher.Linux;

    /// <summary>The launcher for this system, with the address as its last argument.</summary>
    internal static ProcessStartInfo StartInfo(string url) => StartInfo(url, ThisSystem);

    /// <summary>
    /// Never the shell: on Windows the URL protocol handler is started directly (the shell would
    /// also open files and programs the address might name); elsewhere the desktop's opener.
    /// </summary>
    internal static ProcessStartInfo StartInfo(string url, Launcher system)
    {
        var psi = system switch
        {
            Launcher.Windows => new ProcessStartInfo("rundll32.exe") { ArgumentList = { "url.dll,FileProtocolHandler" } },
            Launcher.MacOS => new ProcessStartInfo("open"),
            _ => new ProcessStartInfo("xdg-open"),
        };
        psi.UseShellExecute = false;
        // The policy has already refused anything starting with '-', so the address cannot pass as an option.
        psi.ArgumentList.Add(url);
        return psi;
    }
}
