namespace Engine;

/// <summary>Reads whole files only up to a size limit, so a huge or endless file (a device, a pipe) cannot stall a load.</summary>
public static class BoundedFile
{
    /// <summary>
    /// The file's bytes; InvalidDataException when it holds more than <paramref name="maxBytes"/>
    /// (the length is checked before reading and again while reading, for files that grow or lie);
    /// <see cref="NotAPlainFileException"/>, before any open, for a pipe, a device or a socket.
    /// </summary>
    public static byte[] ReadAll(string path, int maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        RegularFile.Require(path);
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        if (s.CanSeek && s.Length > maxBytes) throw TooLarge(maxBytes);
        var buffer = new byte[s.CanSeek ? (int)s.Length : Math.Min(maxBytes, 1 << 16)];
        var filled = 0;
        while (true)
        {
            if (filled == buffer.Length)
            {
                // One byte more than the limit tells a file of exactly the limit from a longer one.
                if (buffer.Length > maxBytes) throw TooLarge(maxBytes);
                Array.Resize(ref buffer, (int)Math.Min((long)maxBytes + 1, Math.Max(16L, buffer.Length * 2L)));
            }
            var n = s.Read(buffer, filled, buffer.Length - filled);
            if (n == 0) break;
            filled += n;
        }
        if (filled > maxBytes) throw TooLarge(maxBytes);
        if (filled != buffer.Length) Array.Resize(ref buffer, filled);
        return buffer;
    }

    private static InvalidDataException TooLarge(int maxBytes) =>
        new(maxBytes >= 1 << 20 ? $"larger than {maxBytes >> 20} MB" : $"larger than {maxBytes / 1024} KB");
}
