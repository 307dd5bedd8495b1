using System.Globalization;

namespace Engine;

/// <summary>
/// The temporary file a save writes before renaming it over the real one. Its name carries the
/// saving process's id ("name.tmp-PID-GUID"), so two copies of the app never share one, and a
/// later start can tell a crash's leftover from another copy's save in progress.
/// </summary>
public static class SaveTempFiles
{
    private const string TempMarker = ".tmp-";

    /// <summary>
    /// A new temporary file beside <paramref name="target"/>, open and locked. Shared read (so
    /// readers of the renamed file are not refused) and delete (so it can be renamed while open);
    /// held open until after the rename, its lock tells other copies of the app that it is a save
    /// in progress. Another copy's clean-up can take a new file in the instant before its lock is
    /// set; that file is then theirs to remove, and a fresh name is tried.
    /// </summary>
    public static FileStream Create(string target, out string temp)
    {
        for (var attempt = 1; ; attempt++)
        {
            temp = target + TempMarker + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N");
            try
            {
                return new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.Read | FileShare.Delete);
            }
            catch (IOException) when (attempt < 3 && !Directory.Exists(temp))
            {
            }
        }
    }

    /// <summary>
    /// A crash between writing and renaming leaves a temporary file; the real file is still whole.
    /// Only files no save holds are removed: taking the lock fails while another copy of the app is
    /// writing or renaming one.
    /// </summary>
    public static void RemoveLeftovers(string target)
    {
        try
        {
            var dir = Path.GetDirectoryName(target)!;
            if (!Directory.Exists(dir)) return;
            foreach (var temp in Directory.EnumerateFiles(dir, Path.GetFileName(target) + TempMarker + "*"))
            {
                if (OwnerIsRunning(temp)) continue;
                try
                {
                    // Deleted only while its lock is ours. (On Unix a refused open with DeleteOnClose
                    // would still remove the file, so it is removed by name while held.)
                    if (OperatingSystem.IsWindows())
                    {
                        using var owned = new FileStream(temp, FileMode.Open, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose);
                    }
                    else
                    {
                        using var owned = new FileStream(temp, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
                        File.Delete(temp);
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Held by a save in progress, or already renamed: not ours to touch.
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Harmless: leftovers are never read.
        }
    }

    /// <summary>True when the process named in a temporary file's name ("name.tmp-PID-GUID") is running.</summary>
    private static bool OwnerIsRunning(string temp)
    {
        var tail = Path.GetFileName(temp).AsSpan();
        tail = tail[(tail.IndexOf(TempMarker, StringComparison.Ordinal) + TempMarker.Length)..];
        var dash = tail.IndexOf('-');
        if (dash <= 0 || !int.TryParse(tail[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out var pid)) return false;
        try
        {
            using var owner = System.Diagnostics.Process.GetProcessById(pid);
            return !owner.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            return false;
        }
    }
}
