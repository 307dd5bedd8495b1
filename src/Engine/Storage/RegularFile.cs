using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Tells a plain file from a named pipe, a device or a socket without opening it: opening a pipe
/// for reading waits for a writer that may never come.
/// </summary>
public static class RegularFile
{
    // statx(2) keeps one layout on every Linux architecture, unlike stat(2).
    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirFd, string path, int flags, uint mask, byte[] buffer);

    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int ModeOffset = 28;
    private const int TypeMask = 0xF000, TypeRegular = 0x8000;
    private const int BufferBytes = 256;

    /// <summary>
    /// True for a plain file (links followed) and for a path that does not exist (opening it fails
    /// as usual); false for a folder, a pipe, a device or a socket. Where the system cannot tell
    /// (other than Linux), a path that is not a folder counts as a file.
    /// </summary>
    public static bool Is(string path)
    {
        if (Directory.Exists(path)) return false;
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            var buffer = new byte[BufferBytes];
            if (Statx(AtFdCwd, path, 0, StatxType, buffer) != 0) return true;
            return (BitConverter.ToUInt16(buffer, ModeOffset) & TypeMask) == TypeRegular;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }

    /// <summary>Throws <see cref="NotAPlainFileException"/> unless the path is a plain file (or missing).</summary>
    public static void Require(string path)
    {
        if (!Is(path)) throw new NotAPlainFileException(path);
    }
}

/// <summary>A read path that names a pipe, a device, a socket or a folder: it is never opened.</summary>
public sealed class NotAPlainFileException(string path)
    : IOException($"'{path}' is not a plain file (a pipe, a device, a socket or a folder), so it is not read")
{
    public string FilePath { get; } = path;
}
