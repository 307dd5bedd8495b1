using System.Diagnostics;
using System.Globalization;

namespace Engine.Desktop.Bench;

/// <summary>
/// Measures a window's frames the same way for the game and for the bare MonoGame loop beside it
/// (tools/bench-bare links this file): the main thread's CPU time in update, draw and present, the
/// bytes each allocates, frame rate, the longest frame, process CPU and resident memory, and when
/// the window and its first content appeared after the process started, and the draw calls and
/// texture switches of each frame. It reads the host's clocks only, never the game's, and its
/// samples live in arrays sized before the count starts, so it allocates nothing per frame itself.
/// </summary>
public sealed class FrameMeter
{
    public enum Phase { Update, Draw, Present }

    private const int PhaseCount = 3;

    private readonly double _warmSeconds;
    private readonly double _measureSeconds;
    private readonly long _origin = Stopwatch.GetTimestamp();
    // Process start in the same clock as _origin, so start-up figures count the runtime's own start too.
    private readonly double _processAge = ProcessAgeSeconds();
    // One sample per frame, up to a thousand frames a second: never grown while measuring.
    private readonly double[][] _cpu;
    private readonly double[] _drawCalls, _textureSwitches;
    private readonly int _capacity;
    private int _samples;
    private int _pendingDraws, _pendingTextures;
    private long _maxDrawCalls;
    private readonly long[] _bytes = new long[PhaseCount];
    private readonly double[] _phaseStart = new double[PhaseCount];
    private readonly long[] _phaseAlloc = new long[PhaseCount];
    private readonly double[] _longestPhase = new double[PhaseCount];
    private double _measureStart = -1;
    private TimeSpan _processCpuStart;
    private double _lastFrameEnd = -1;
    private double _longestFrame;
    private double _longestFrameAt;
    private int _frames;
    private double _firstWindow = -1;
    private double _firstContent = -1;
    private double _longestWarmFrame;
    // The frames just after a scene switch, where loading shows as a hitch.
    private const double SwitchWindowSeconds = 3;
    private string? _switchName;
    private double _switchAt = -1;
    private double _switchFrame, _switchUpdate, _switchDraw, _switchPresent;
    // Wall time of this frame's phases (updates summed: a fixed step may run several in one frame),
    // and the same for the longest frame after a switch, so its report says where that frame went.
    private readonly double[] _frameWall = new double[PhaseCount];
    private readonly double[] _phaseWallStart = new double[PhaseCount];
    private readonly double[] _switchFrameWall = new double[PhaseCount];
    private int _frameUpdates, _switchFrameUpdates;
    private readonly List<string> _switches = [];

    public FrameMeter(double warmSeconds, double measureSeconds)
    {
        _warmSeconds = warmSeconds;
        _measureSeconds = measureSeconds;
        _capacity = (int)Math.Clamp(measureSeconds * 1000, 1024, 1 << 22);
        _cpu = [new double[_capacity], new double[_capacity], new double[_capacity]];
        _drawCalls = new double[_capacity];
        _textureSwitches = new double[_capacity];
    }

    /// <summary>Seconds since this meter was made, on the host's monotonic clock.</summary>
    public double Now => Stopwatch.GetElapsedTime(_origin).TotalSeconds;

    public bool Measuring => _measureStart >= 0;

    /// <summary>Raised once, when the warm-up is over and the count starts (the game writes it to its log).</summary>
    public event Action? CountingStarted;

    /// <summary>True once the measured span is over: print <see cref="Report"/> and exit.</summary>
    public bool Done => _measureStart >= 0 && (Now - _measureStart >= _measureSeconds || _countingEnded);

    /// <summary>
    /// When set, the count starts at the first frame after the warm-up in which it holds, and ends at
    /// the first after that in which it no longer does (or when the measured seconds are over).
    /// </summary>
    public Func<bool>? CountWhile { get; set; }

    private bool _countingEnded;

    public int MeasuredFrames => _frames;

    public void WindowShown()
    {
        if (_firstWindow < 0) _firstWindow = Now;
    }

    /// <summary>A new scene was built: the next frames' longest update, draw and frame are reported for it.</summary>
    public void SceneSwitched(string name)
    {
        CloseSwitch();
        _switchName = name;
        _switchAt = Now;
    }

    private void CloseSwitch()
    {
        if (_switchName is null) return;
        _switches.Add(string.Create(CultureInfo.InvariantCulture,
            $"  switch to '{_switchName}': longest frame {_switchFrame * 1000:0.0} ms, update {_switchUpdate:0.0} ms, draw {_switchDraw:0.0} ms, present {_switchPresent:0.0} ms (CPU, over {SwitchWindowSeconds:0} s); that frame's wall time: {_switchFrameUpdates} update(s) {_switchFrameWall[0]:0.0}, draw {_switchFrameWall[1]:0.0}, present {_switchFrameWall[2]:0.0}, outside them {_switchFrame * 1000 - _switchFrameWall[0] - _switchFrameWall[1] - _switchFrameWall[2]:0.0} ms"));
        _switchName = null;
        _switchFrame = _switchUpdate = _switchDraw = _switchPresent = 0;
        _switchFrameUpdates = 0;
        Array.Clear(_switchFrameWall);
    }

    private bool InSwitch => _switchName is not null && Now - _switchAt <= SwitchWindowSeconds;

    public void Begin(Phase phase)
    {
        var i = (int)phase;
        _phaseStart[i] = ThreadClock.Milliseconds();
        _phaseAlloc[i] = GC.GetAllocatedBytesForCurrentThread();
        _phaseWallStart[i] = Now;
    }

    public void End(Phase phase)
    {
        var i = (int)phase;
        var cpu = ThreadClock.Milliseconds() - _phaseStart[i];
        _frameWall[i] += (Now - _phaseWallStart[i]) * 1000;
        if (phase == Phase.Update) _frameUpdates++;
        if (InSwitch)
        {
            if (phase == Phase.Update) _switchUpdate = Math.Max(_switchUpdate, cpu);
            else if (phase == Phase.Draw) _switchDraw = Math.Max(_switchDraw, cpu);
            else _switchPresent = Math.Max(_switchPresent, cpu);
        }
        if (!Measuring) return;
        if (_samples < _capacity) _cpu[i][_samples] = cpu;
        _bytes[i] += GC.GetAllocatedBytesForCurrentThread() - _phaseAlloc[i];
        _longestPhase[i] = Math.Max(_longestPhase[i], cpu);
    }

    /// <summary>The frame's draw calls and texture switches, read from the device before it presents.</summary>
    public void Counted(long drawCalls, long textureSwitches)
    {
        _pendingDraws = (int)Math.Min(int.MaxValue, drawCalls);
        _pendingTextures = (int)Math.Min(int.MaxValue, textureSwitches);
    }

    /// <summary>Call after each present: counts the frame and starts the measured span after the warm-up.</summary>
    public void FrameEnded()
    {
        var now = Now;
        if (_firstContent < 0) _firstContent = now;
        if (_lastFrameEnd >= 0)
        {
            var gap = now - _lastFrameEnd;
            if (InSwitch && gap > _switchFrame)
            {
                _switchFrame = gap;
                Array.Copy(_frameWall, _switchFrameWall, PhaseCount);
                _switchFrameUpdates = _frameUpdates;
            }
            if (Measuring)
            {
                if (gap > _longestFrame) { _longestFrame = gap; _longestFrameAt = now - _measureStart; }
            }
            else if (_lastFrameEnd > _firstContent) _longestWarmFrame = Math.Max(_longestWarmFrame, gap);
        }
        _lastFrameEnd = now;
        Array.Clear(_frameWall);
        _frameUpdates = 0;
        if (Measuring && CountWhile is { } holds && !holds()) _countingEnded = true;
        if (Measuring && !_countingEnded)
        {
            _frames++;
            if (_samples < _capacity)
            {
                _drawCalls[_samples] = _pendingDraws;
                _textureSwitches[_samples] = _pendingTextures;
                _samples++;
            }
            _maxDrawCalls = Math.Max(_maxDrawCalls, _pendingDraws);
        }
        else if (!Measuring && now - _firstContent >= _warmSeconds && (CountWhile is null || CountWhile()))
        {
            GC.Collect();
            _measureStart = Now;
            CountingStarted?.Invoke();
            _processCpuStart = Process.GetCurrentProcess().TotalProcessorTime;
            _lastFrameEnd = _measureStart;
        }
    }

    /// <summary>The figures, one per line, in a fixed form that is easy to read and to compare.</summary>
    public string Report(string what, string extra)
    {
        var seconds = Math.Max(1e-9, Now - _measureStart);
        var frames = Math.Max(1, _frames);
        var processCpu = (Process.GetCurrentProcess().TotalProcessorTime - _processCpuStart).TotalMilliseconds / frames;
        var (rss, peak) = ResidentMiB();
        var c = CultureInfo.InvariantCulture;
        var w = new StringWriter(c);
        w.WriteLine($"bench {what}: {_frames} frames in {seconds:0.00} s after {_warmSeconds:0} s of warm-up; {extra}");
        double updateDraw = 0;
        for (var i = 0; i < PhaseCount; i++)
        {
            var list = new List<double>(new ArraySegment<double>(_cpu[i], 0, _samples));
            list.Sort();
            var median = Percentile(list, 0.5);
            if (i < 2) updateDraw += median;
            w.WriteLine(string.Create(c, $"  {(Phase)i,-8} CPU ms: median {median:0.000}, p99 {Percentile(list, 0.99):0.000}, max {_longestPhase[i]:0.000}; allocated {_bytes[i] / (double)frames:0.#} B/frame ({_bytes[i]} B in all)"));
        }
        w.WriteLine(string.Create(c, $"  update + draw median {updateDraw:0.000} ms; whole process CPU {processCpu:0.000} ms/frame"));
        var draws = new List<double>(new ArraySegment<double>(_drawCalls, 0, _samples));
        var textures = new List<double>(new ArraySegment<double>(_textureSwitches, 0, _samples));
        draws.Sort();
        textures.Sort();
        w.WriteLine(string.Create(c, $"  draw calls per frame: median {Percentile(draws, 0.5):0}, max {_maxDrawCalls}; texture switches median {Percentile(textures, 0.5):0}"));
        w.WriteLine(string.Create(c, $"  {_frames / seconds:0.0} fps; longest frame {_longestFrame * 1000:0.0} ms (at {_longestFrameAt:0.00} s); longest warm-up frame {_longestWarmFrame * 1000:0.0} ms"));
        CloseSwitch();
        foreach (var line in _switches) w.WriteLine(line);
        var gc = GC.GetGCMemoryInfo();
        w.WriteLine(string.Create(c, $"  managed heap {gc.HeapSizeBytes / 1048576.0:0.0} MiB, committed {gc.TotalCommittedBytes / 1048576.0:0.0} MiB"));
        w.WriteLine(string.Create(c, $"  resident {rss:0.0} MiB (peak {peak:0.0} MiB); first window {_processAge + _firstWindow:0.000} s, first content {_processAge + _firstContent:0.000} s after the process started"));
        return w.ToString();
    }

    private static double Percentile(List<double> sorted, double p)
    {
        if (sorted.Count == 0) return 0;
        var k = Math.Clamp((int)Math.Ceiling(sorted.Count * p) - 1, 0, sorted.Count - 1);
        return sorted[k];
    }

    // ------------------------------------------------------------------ clocks and memory

    private static double ProcessAgeSeconds()
    {
        try
        {
#pragma warning disable RS0030 // the process's start is only known as a wall-clock time
            return Math.Max(0, (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds);
#pragma warning restore RS0030
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return 0;
        }
    }

    private static (double Rss, double Peak) ResidentMiB()
    {
        try
        {
            double rss = 0, peak = 0;
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kib(line) / 1024;
                else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kib(line) / 1024;
            }
            return (rss, peak);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var p = Process.GetCurrentProcess();
            return (p.WorkingSet64 / 1048576.0, p.PeakWorkingSet64 / 1048576.0);
        }
    }

    private static double Kib(string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length > 1 && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }
}
