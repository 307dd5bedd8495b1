using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine;

namespace BubbleBay.Services;

/// <summary>
/// The analytics service of this desktop build: the dependency check answers what the tester asked
/// for after a delay, and every event becomes one JSON line in <c>analytics.jsonl</c> in the user's
/// data folder and a trace line. Nothing leaves the machine.
/// </summary>
public sealed class LocalAnalytics : IAnalyticsService
{
    public const string FileName = "analytics.jsonl";

    private static readonly UTF8Encoding Utf8NoMark = new(encoderShouldEmitUTF8Identifier: false);
    private static readonly JsonWriterOptions LineOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly IWorkerTimer _timer;
    private readonly Func<DateTime> _utcNow;
    private readonly object _fileGate = new();
    private bool _writeFailed;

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
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                File.AppendAllText(FilePath, line + "\n", Utf8NoMark);
                _writeFailed = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Said once per run of failures, so a full disk does not flood the log.
                if (!_writeFailed) Log.Warning($"Cannot write analytics events to {FilePath}: {e.Message}");
                _writeFailed = true;
            }
        }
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
