namespace Engine;

/// <summary>
/// Writes a whole file so that a crash or a power cut at any moment leaves either the old file or
/// the new one, never half of one: a locked temporary file beside it (<see cref="SaveTempFiles"/>),
/// flushed to disk, renamed over it, and the folder flushed.
/// </summary>
public static class AtomicFile
{
    /// <summary>
    /// Replaces <paramref name="target"/> with <paramref name="bytes"/>; IOException and its kin when it
    /// cannot. False when the file was replaced but its folder could not be flushed.
    /// </summary>
    public static bool Write(string target, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(target))!;
        Directory.CreateDirectory(dir);
        string? temp = null;
        try
        {
            // Held open until after the rename: its lock tells another copy of the app it is a save in progress.
            using (var stream = SaveTempFiles.Create(target, out temp))
            {
                stream.Write(bytes);
                // Without this the rename may reach the disk before the data does.
                stream.Flush(flushToDisk: true);
                File.Move(temp, target, overwrite: true);
                temp = null;
            }
            // Without this a power cut may lose the rename itself.
            return FolderSync.Flush(dir);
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
}
