using System.Globalization;

namespace Engine;

/// <summary>
/// Writes a whole file so that a crash or a power cut at any moment leaves either the old file or
/// the new one, never half of one: a temporary file beside it, flushed to disk, renamed over it,
/// and the folder flushed. Temporary files carry the writing process's id, so leftovers of a
/// crashed run can be told from a save in progress.
/// </summary>
public static class AtomicFile
{
    public const string TempMarker = ".tmp-";

    /// <summary>Replaces <paramref name="target"/> with <paramref name="bytes"/>; IOException and its kin when it cannot.</summary>
    public static void Write(string target, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(target))!;
        Directory.CreateDirectory(dir);
        var temp = target + TempMarker + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.Read | FileShare.Delete))
            {
                stream.Write(bytes);
                // Without this the rename may reach the disk before the data does.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
            temp = null;
            // Without this a power cut may lose the rename itself.
            FolderSync.Flush(dir);
        }
        finally
        {
            if (temp is not null)
            {
                try { File.Delete(temp); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    /// <summary>Removes temporary files of <paramref name="target"/> left by processes that are no longer running.</summary>
    public static void RemoveLeftovers(string target)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(target))!;
            if (!Directory.Exists(dir)) return;
            foreach (var temp in Directory.EnumerateFiles(dir, Path.GetFileName(target) + TempMarker + "*"))
            {
                if (OwnerIsRunning(temp)) continue;
                try { File.Delete(temp); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Harmless: leftovers are never read.
        }
    }

    private static bool OwnerIsRunning(string temp)
    {
        var tail = Path.GetFileName(temp).AsSpan();
        tail = tail[(tail.IndexOf(TempMarker, StringComparison.Ordinal) + TempMarker.Length)..];
        var dash = tail.IndexOf('-');
        if (dash <= 0 || !int.TryParse(tail[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out var pid)) return false;
        if (pid == Environment.ProcessId) return true;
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
