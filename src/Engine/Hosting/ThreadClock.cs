#pragma warning disable RS0030 // a host measures real time: the bench's frame figures
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The calling thread's own CPU time, so a frame's figure does not count the time the thread
/// waited (for vsync, or behind other processes on a loaded machine). Where the system has no
/// such clock, the monotonic clock stands in.
/// </summary>
public static class ThreadClock
{
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    private const int ClockThreadCpuTime = 3;

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private static bool _threadClock = OperatingSystem.IsLinux();

    // A fact of the machine, found once.
    static ThreadClock() => Statics.Register(typeof(ThreadClock), keep: nameof(_threadClock));

    /// <summary>True while the figures are the thread's CPU time rather than wall time.</summary>
    public static bool IsThreadCpu => _threadClock;

    public static double Milliseconds()
    {
        if (_threadClock)
        {
            try
            {
                if (ClockGetTime(ClockThreadCpuTime, out var t) == 0) return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
            _threadClock = false;
        }
        return Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;
    }
}
