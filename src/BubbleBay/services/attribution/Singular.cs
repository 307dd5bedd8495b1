using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine;

namespace BubbleBay.Services.Attribution;

/// <summary>One ad-revenue report: platform, currency and revenue, and what is known of the impression.</summary>
public sealed record SingularAdData(string AdPlatform, string Currency, double Revenue)
{
    public string? AdUnitId { get; init; }
    public string? AdUnitName { get; init; }
    public string? ImpressionId { get; init; }
    public string? NetworkName { get; init; }
    public string? PlacementName { get; init; }
    public string? AdType { get; init; }
}

/// <summary>The attribution service's one operation the app uses: report ad revenue.</summary>
public interface ISingularService
{
    void AdRevenue(SingularAdData data);
}

/// <summary>The attribution service in use: the app's configuration installs the local one; tests keep the recording one.</summary>
public static class Singular
{
    public static ISingularService Current { get; set; } = new RecordingSingular();

    // Put back as a fresh recording service, not the first one (it keeps what it was sent).
    static Singular() => Statics.Register(typeof(Singular), static () => Current = new RecordingSingular(), nameof(Current));
}

/// <summary>Keeps the reports in memory (tests, runs without a data folder).</summary>
public sealed class RecordingSingular : ISingularService
{
    public List<SingularAdData> Reports { get; } = [];
    public void AdRevenue(SingularAdData data) => Reports.Add(data);
}

/// <summary>
/// The attribution service of this desktop build: each report becomes one JSON line in
/// <c>revenue.jsonl</c> in the user's data folder. Nothing leaves the machine. Reports come from a
/// frame (an advert's paid event), so the line is made and written on a pool thread, in the order
/// the reports came; <see cref="Flush"/> waits for them. A file whose last line was cut off (a crash
/// mid-write) gets the next report on a line of its own; a file that cannot be written is said once
/// per run of failures, and the game goes on.
/// </summary>
public sealed class LocalSingular : ISingularService
{
    public const string FileName = "revenue.jsonl";

    private static readonly UTF8Encoding Utf8NoMark = new(encoderShouldEmitUTF8Identifier: false);
    private static readonly JsonWriterOptions LineOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly Func<DateTime> _utcNow;
    private readonly object _gate = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<(DateTime Utc, SingularAdData Data)> _waiting = new();
    private readonly SoonWriter _writer;
    private bool _writeFailed;

    public LocalSingular(string dataFolder, Func<DateTime> utcNow)
    {
        FilePath = Path.Combine(dataFolder, FileName);
        _utcNow = utcNow;
        _writer = new SoonWriter(_gate, WriteWaiting);
    }

    public string FilePath { get; }

    /// <summary>Takes the report with the time of now; it is written soon, off the caller's thread.</summary>
    public void AdRevenue(SingularAdData data)
    {
        _waiting.Enqueue((_utcNow(), data));
        _writer.Ask();
    }

    /// <summary>Waits until every report taken so far is written (or given up on a failing disk), or the timeout passes; true when written.</summary>
    public bool Flush(TimeSpan timeout) => _writer.Flush(timeout);

    // Under the writer's gate; Write reports its own failures.
    private void WriteWaiting()
    {
        while (_waiting.TryDequeue(out var report)) Write(report.Utc, report.Data);
    }

    private void Write(DateTime utc, SingularAdData data)
    {
        var line = Line(utc, data);
        if (Log.TraceEnabled) Log.Trace("singular: " + line);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            // A pipe or a device in its place would hold the read below for ever.
            RegularFile.Require(FilePath);
            var prefix = EndsInBrokenLine() ? "\n" : "";
            if (prefix.Length > 0) Log.Warning($"{FileName} ended in a line cut short; the next report starts on a line of its own.");
            File.AppendAllText(FilePath, prefix + line + "\n", Utf8NoMark);
            _writeFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_writeFailed) Log.Warning($"Cannot write ad revenue to {FilePath}: {e.Message}");
            _writeFailed = true;
        }
        catch (Exception e)
        {
            Log.Error($"Ad revenue could not be written: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>The file exists, is not empty, and its last byte is not a line break.</summary>
    private bool EndsInBrokenLine()
    {
        var info = new FileInfo(FilePath);
        if (!info.Exists || info.Length == 0) return false;
        using var stream = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        stream.Seek(-1, SeekOrigin.End);
        return stream.ReadByte() != '\n';
    }

    /// <summary>One report as one JSON line; members without a value are left out.</summary>
    public static string Line(DateTime utc, SingularAdData data)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, LineOptions))
        {
            w.WriteStartObject();
            w.WriteString("time", utc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("adPlatform", data.AdPlatform);
            w.WriteString("currency", data.Currency);
            // The double as it stands (round-trip), so 0.0015f widened reads 0.001500000013038516.
            if (double.IsFinite(data.Revenue)) w.WriteNumber("revenue", data.Revenue);
            else w.WriteNumber("revenue", 0);
            Optional(w, "adUnitId", data.AdUnitId);
            Optional(w, "adUnitName", data.AdUnitName);
            Optional(w, "impressionId", data.ImpressionId);
            Optional(w, "networkName", data.NetworkName);
            Optional(w, "placementName", data.PlacementName);
            Optional(w, "adType", data.AdType);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void Optional(Utf8JsonWriter w, string name, string? value)
    {
        if (value is not null) w.WriteString(name, value);
    }
}
