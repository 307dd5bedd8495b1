using System.Text.Encodings.Web;
using System.Text.Json;
using Engine;

namespace BubbleBay.Services;

/// <summary>How the local remote-configuration service answers a fetch (chosen by a tester).</summary>
public enum FetchBehaviour
{
    /// <summary>Read the server document and activate it.</summary>
    Normal,
    /// <summary>End the fetch with a fault.</summary>
    Fail,
    /// <summary>End the fetch as cancelled.</summary>
    Cancel,
    /// <summary>Never end the fetch.</summary>
    Never,
}

/// <summary>
/// The remote-configuration service of this desktop build. The maker's server is a JSON document:
/// the file shipped in resources/, a tester's file, or an http/https address. A fetch reads it on a
/// worker thread after a delay and makes its values the active ones; active values are kept in the
/// user's data folder, so the next run starts with them. Before the first activation every key reads
/// as empty: the app sets no in-app defaults.
/// </summary>
/// <remarks>
/// The document is one JSON object; each member is a key. A string member is the key's text; any
/// other member (an object, a list, a number) is kept as its JSON text, so a record can be written
/// as plain JSON in the file and still be read as text. A document that is not such an object faults
/// the fetch and leaves the active values as they were.
/// </remarks>
public sealed class LocalRemoteConfig : IRemoteConfigService
{
    public const string ActiveFileName = "remote-config-active.json";
    /// <summary>The largest server document read, in bytes.</summary>
    public const int MaxDocumentBytes = 1024 * 1024;
    public static readonly TimeSpan WebTimeout = TimeSpan.FromSeconds(10);

    private static readonly JsonDocumentOptions ReadOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 32 };
    private static readonly JsonWriterOptions CompactOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static readonly JsonWriterOptions WriteOptions = new() { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly IWorkerTimer _timer;
    private readonly HttpClient? _client;
    private readonly string? _activeFile;
    private readonly object _saveGate = new();
    private IReadOnlyDictionary<string, string> _active;

    /// <param name="timer">Where the end of a fetch is reported from.</param>
    /// <param name="server">The server document: a file path, or an http/https address.</param>
    /// <param name="dataFolder">The user's data folder, where active values are kept; null keeps them in memory.</param>
    /// <param name="client">The HTTP client for a web server document; null uses the shared one.</param>
    public LocalRemoteConfig(IWorkerTimer timer, string server, string? dataFolder, FetchBehaviour behaviour, double delaySeconds, HttpClient? client = null)
    {
        _client = client;
        _timer = timer;
        Server = server;
        Behaviour = behaviour;
        DelaySeconds = delaySeconds;
        _activeFile = dataFolder is null ? null : Path.Combine(dataFolder, ActiveFileName);
        if (_activeFile is not null) RemoveLeftovers(_activeFile);
        _active = LoadActive(_activeFile);
    }

    public string Server { get; }
    public FetchBehaviour Behaviour { get; }
    public double DelaySeconds { get; }

    public string GetValue(string key) =>
        key is not null && Volatile.Read(ref _active).TryGetValue(key, out var v) ? v : "";

    public void FetchAndActivate(Action<RequestOutcome> ended)
    {
        ArgumentNullException.ThrowIfNull(ended);
        Log.Trace($"remote config: fetch from {Server} ({Behaviour}, {DelaySeconds:0.###} s)");
        if (Behaviour == FetchBehaviour.Never) return;
        _timer.RunOnWorker(DelaySeconds, () => ended(Fetch()));
    }

    private RequestOutcome Fetch()
    {
        switch (Behaviour)
        {
            case FetchBehaviour.Fail:
                Log.Trace("remote config: fetch made to fail");
                return RequestOutcome.Faulted;
            case FetchBehaviour.Cancel:
                Log.Trace("remote config: fetch made to cancel");
                return RequestOutcome.Cancelled;
        }
        Dictionary<string, string> values;
        try
        {
            var bytes = BoundedFetch.IsWebAddress(Server, out var uri)
                ? BoundedFetch.GetAsync(uri!, WebTimeout, MaxDocumentBytes, _client).GetAwaiter().GetResult()
                : BoundedFetch.ReadFile(Server, MaxDocumentBytes);
            values = Parse(bytes);
        }
        catch (FetchFailedException e)
        {
            Log.Warning($"Remote configuration could not be fetched from {Server}: {e.Message}");
            return RequestOutcome.Faulted;
        }
        var changed = !SameValues(values, Volatile.Read(ref _active));
        Volatile.Write(ref _active, values);
        if (changed) SaveActive(values);
        Log.Trace($"remote config: {values.Count} value(s) active{(changed ? "" : ", nothing new")}");
        return RequestOutcome.Completed;
    }

    /// <summary>A server document's keys and their texts; throws <see cref="FetchFailedException"/> when it is not one JSON object.</summary>
    public static Dictionary<string, string> Parse(ReadOnlySpan<byte> document)
    {
        if (document.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) document = document[3..];
        try
        {
            using var doc = JsonDocument.Parse(document.ToArray(), ReadOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new FetchFailedException($"the document is a JSON {doc.RootElement.ValueKind.ToString().ToLowerInvariant()}, not an object of keys");
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var member in doc.RootElement.EnumerateObject())
                values[member.Name] = member.Value.ValueKind == JsonValueKind.String ? member.Value.GetString()! : Compact(member.Value);
            return values;
        }
        catch (JsonException e)
        {
            throw new FetchFailedException($"the document is not valid JSON ({e.Message})", e);
        }
        catch (InvalidOperationException e)
        {
            // A string escape that is half a surrogate pair parses, but cannot be read as text.
            throw new FetchFailedException($"the document holds text that is not valid ({e.Message})", e);
        }
    }

    /// <summary>A member that is not a string, as compact JSON text (one line, as a console would store it).</summary>
    private static string Compact(JsonElement value)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, CompactOptions)) value.WriteTo(w);
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static bool SameValues(IReadOnlyDictionary<string, string> a, IReadOnlyDictionary<string, string> b) =>
        a.Count == b.Count && a.All(kv => b.TryGetValue(kv.Key, out var v) && v == kv.Value);

    private static IReadOnlyDictionary<string, string> LoadActive(string? file)
    {
        var empty = new Dictionary<string, string>(StringComparer.Ordinal);
        if (file is null || !File.Exists(file)) return empty;
        try
        {
            var values = Parse(BoundedFetch.ReadFile(file, MaxDocumentBytes));
            Log.Trace($"remote config: {values.Count} value(s) active from the last run");
            return values;
        }
        catch (FetchFailedException e)
        {
            Log.Warning($"The remote values kept from the last run ({file}) cannot be read, so none are active: {e.Message}");
            return empty;
        }
    }

    /// <summary>A save cut short by a kill leaves its temporary file; so did the one fixed name of earlier versions.</summary>
    private static void RemoveLeftovers(string activeFile)
    {
        SaveTempFiles.RemoveLeftovers(activeFile);
        try { File.Delete(activeFile + ".tmp"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* never read, so harmless */ }
    }

    private void SaveActive(IReadOnlyDictionary<string, string> values)
    {
        if (_activeFile is null) return;
        lock (_saveGate)
        {
            try
            {
                using var buffer = new MemoryStream();
                using (var w = new Utf8JsonWriter(buffer, WriteOptions))
                {
                    w.WriteStartObject();
                    foreach (var kv in values.OrderBy(kv => kv.Key, StringComparer.Ordinal)) w.WriteString(kv.Key, kv.Value);
                    w.WriteEndObject();
                }
                AtomicFile.Write(_activeFile, buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Cannot keep the remote values in {_activeFile}: {e.Message}");
            }
        }
    }
}
