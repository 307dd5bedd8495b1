using System.Runtime.InteropServices;

namespace Engine.Desktop.Drawing;

/// <summary>
/// The C heap's free memory handed back to the system. The picture decoder works in C-heap
/// buffers on worker threads; glibc keeps what they freed in per-thread arenas, so a scene's
/// decoding would otherwise leave tens of megabytes resident that nothing uses.
/// </summary>
internal static class NativeHeap
{
    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    private static bool _available = OperatingSystem.IsLinux();

    public static void Trim()
    {
        if (!_available) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _available = false; }
    }
}
