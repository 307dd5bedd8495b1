using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine;

namespace BubbleBay.Services;

/// <summary>
/// The analytics service of this desktop build: the dependency check answers what the tester asked
/// for after a delay, and every event becomes one JSON line in <c>analytics.jsonl</c> in the user's
/// data folder and a trace line; the file before it is kept as <c>analytics.1.jsonl</c>. Nothing
/// leaves the machine.
/// </summary>
public sealed class LocalAnalytics : IAnalyticsService
{
    public const string FileName = "analytics.jsonl";

    /// <summary>Past this size the file is set aside as the earlier one and a new one begun (promo taps can write thousands an hour).</summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;

    private static readonly UTF8Encoding Utf8NoMark = new(encoderShouldEmitUTF8Identifier: false);
    private static readonly JsonWriterOptions LineOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly IWorkerTimer _timer;
    private readonly Func<DateTime> _utcNow;
    private readonly object _fileGate = new();
    // The last write's failure, while writes keep failing.
    private string? _lastFailure;
    // A torn last line can only be left by an earlier run or by a failed write of ours, so the
    // file's end is checked at the first append and after a failure, not at every event.
    private bool _endChecked;

    /// <param name="timer">Where the dependency status is reported from.</param>
    /// <param name="dataFolder">The user's data folder; null keeps events in the trace only.</param>
    /// <param name="utcNow">The injected clock, for the time stamp of each line.</param>
    /// <param name="status">What the dependency check reports.</param>
    /// <param name="delaySeconds">How long the check takes.</param>
    public LocalAnalytics(IWorkerTimer timer, string? dataFolder, Func<DateTime> utcNow, DependencyStatus status, double delaySeconds)
    {
        _timer = timer;
        _utcNow = utcNow;
        Status = status;
        DelaySeconds = delaySeconds;
        FilePath = dataFolder is null ? null : Path.Combine(dataFolder, FileName);
    }

    public DependencyStatus Status { get; }
    public double DelaySeconds { get; }
    /// <summary>Where events are written; null when they are only traced.</summary>
    public string? FilePath { get; }

    public void CheckAndFixDependencies(Action<DependencyStatus> reported)
    {
        ArgumentNullException.ThrowIfNull(reported);
        Log.Trace($"analytics: checking dependencies (answers {Status} in {DelaySeconds:0.###} s)");
        _timer.RunOnWorker(DelaySeconds, () => reported(Status));
    }

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        var line = Line(_utcNow(), name, parameters);
        if (Log.TraceEnabled) Log.Trace("analytics: " + line);
        if (FilePath is null) return;
        lock (_fileGate)
        {
            try
            {
                Append(FilePath, Utf8NoMark.GetBytes(line + "\n"), ref _endChecked);
                if (_lastFailure is not null) Log.Info($"Analytics events are written to {FilePath} again");
                _lastFailure = null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Said once while the failure stays the same, so a full disk does not flood the log.
                if (_lastFailure != e.Message) Log.Warning($"Cannot write analytics events to {FilePath}: {e.Message}");
                _lastFailure = e.Message;
                _endChecked = false;
            }
        }
    }

    /// <summary>The file of events before the current one, kept when the current one reaches <see cref="MaxFileBytes"/>.</summary>
    public static string EarlierFile(string path) => Path.Combine(Path.GetDirectoryName(path)!, Path.GetFileNameWithoutExtension(path) + ".1" + Path.GetExtension(path));

    /// <summary>
    /// Adds one line at the end: on a fresh line whatever happened before (a half line left by a
    /// full disk or a kill is cut back first, and one this write leaves is cut back at once), and in
    /// a fresh file once the current one is full.
    /// </summary>
    private static void Append(string path, byte[] line, ref bool endChecked)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        RegularFile.Require(path);
        if (File.Exists(path) && new FileInfo(path).Length >= MaxFileBytes) File.Move(path, EarlierFile(path), overwrite: true);
        using var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        var end = endChecked ? file.Length : WholeLinesEnd(file);
        if (end != file.Length) file.SetLength(end);
        endChecked = true;
        file.Position = end;
        try
        {
            file.Write(line);
            file.Flush();
        }
        catch (IOException)
        {
            try { file.SetLength(end); }
            catch (IOException) { /* the next append cuts it back */ }
            throw;
        }
    }

    /// <summary>Where the file's last whole line ends (0 when it has none).</summary>
    private static long WholeLinesEnd(FileStream file)
    {
        var length = file.Length;
        var chunk = new byte[4096];
        for (var end = length; end > 0;)
        {
            var start = Math.Max(0, end - chunk.Length);
            file.Position = start;
            file.ReadExactly(chunk, 0, (int)(end - start));
            var newline = Array.LastIndexOf(chunk, (byte)'\n', (int)(end - start - 1));
            if (newline >= 0) return start + newline + 1;
            end = start;
        }
        return 0;
    }

    /// <summary>One event as one JSON line: time, event name, parameters in their order.</summary>
    public static string Line(DateTime utc, string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, LineOptions))
        {
            w.WriteStartObject();
            w.WriteString("time", utc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("event", name ?? "");
            w.WriteStartObject("params");
            foreach (var p in parameters) w.WriteString(p.Name ?? "", p.Value ?? "");
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
