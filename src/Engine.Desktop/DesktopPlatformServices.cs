using System.ComponentModel;
using System.Diagnostics;

namespace Engine.Desktop;

/// <summary>Opens addresses in the system's browser; never through a shell, only addresses the policy allows.</summary>
internal sealed class DesktopPlatformServices : IPlatformServices
{
    /// <summary>How long the opener may run before it counts as having opened the address (a browser started by it may keep it waiting).</summary>
    private static readonly TimeSpan OpenerAnswerWait = TimeSpan.FromSeconds(5);

    public bool OpenUrl(string url)
    {
        var started = Start(url, out var target);
        started?.Dispose();
        if (started is not null) Log.Trace($"link handed to the system: {target}");
        return started is not null;
    }

    /// <summary>Reports, from a worker thread, whether the opener answered that it opened the address.</summary>
    public void OpenUrl(string url, Action<bool> done)
    {
        var process = Start(url, out var target);
        if (process is null)
        {
            done(false);
            return;
        }
        _ = Task.Run(() =>
        {
            bool opened;
            using (process)
            {
                try { opened = !process.WaitForExit(OpenerAnswerWait) || process.ExitCode == 0; }
                catch (InvalidOperationException) { opened = true; }
                if (opened) Log.Trace($"link opened: {target}");
                else Log.Warning($"The link {target} could not be opened: {process.StartInfo.FileName} answered {process.ExitCode}.");
            }
            done(opened);
        });
    }

    private static Process? Start(string url, out string? target)
    {
        target = DesktopLinks.Resolve(url);
        if (target is null) return null;
        try
        {
            return Process.Start(StartInfo(target)) ?? throw new InvalidOperationException("no process was started");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"Could not open the link {target}: {e.Message}");
            return null;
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
