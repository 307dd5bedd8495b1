using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine;

// The file behind the store: where it is, loading it, moving a bad one aside and saving atomically.
public sealed partial class SettingsStore
{
    private const int FormatVersion = 1;
    /// <summary>A settings file larger than this is not read (the app's own are a few KB).</summary>
    public const int MaxFileBytes = 1 << 20;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is never embedded in HTML; keep non-Latin texts readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonDocumentOptions ReaderOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
    };

    private readonly object _saveGate = new();

    // Where saves go: the file itself or, for a link, its final target. Null when saving is off for the run.
    private string? _target;

    // The last save's failure, while saves keep failing.
    private string? _lastSaveFailure;

    /// <summary>Opens the store kept in <paramref name="filePath"/> and loads it now.</summary>
    public SettingsStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        _target = ResolveTarget(FilePath);
        if (_target is null) return;
        if (!CheckPlace(_target)) return;
        SaveTempFiles.RemoveLeftovers(_target);
        Load(_target);
    }

    /// <summary>
    /// False when the store keeps its values in memory only, for this run: the file could not be
    /// read nor moved aside, or its place is unusable. Saves then write nothing.
    /// </summary>
    public bool SavesToFile => _target is not null;

    /// <summary>The file a link points to (following every link), or the path itself; null (reported) when the links are broken.</summary>
    private static string? ResolveTarget(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget is null) return path;
            var link = info.ResolveLinkTarget(returnFinalTarget: true);
            if (link is null) return path;
            Log.Trace($"settings: {path} is a link; saving through it to {link.FullName}");
            return link.FullName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"settings: {path} is a link that cannot be followed ({e.Message}); keeping settings in memory for this run without saving");
            return null;
        }
    }

    /// <summary>Reports, once, a settings path that is a folder or a data folder that is a file.</summary>
    private bool CheckPlace(string target)
    {
        if (Directory.Exists(target))
            return StopSaving($"settings: {target} is a folder, not a settings file; keeping settings in memory for this run without saving");
        if (!RegularFile.Is(target))
            return StopSaving($"settings: {target} is not a plain file (a pipe, a device or a socket); keeping settings in memory for this run without saving");
        // The nearest part of the folder path that exists must be a folder, or no save can ever succeed.
        for (var dir = Path.GetDirectoryName(target); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
        {
            if (Directory.Exists(dir)) return true;
            if (File.Exists(dir))
                return StopSaving($"settings: the data folder {dir} is a file, not a folder; keeping settings in memory for this run without saving");
        }
        return true;
    }

    private bool StopSaving(string warning)
    {
        _target = null;
        Log.Warning(warning);
        return false;
    }

    /// <summary>
    /// Writes every value to the file, atomically. A failure writes one warning (repeated only when
    /// the failure changes, or after a save succeeded) and leaves memory as it was, so a later save
    /// can still succeed.
    /// </summary>
    public void Save()
    {
        // Saves from two threads (the freeze watch records a freeze while the main thread stands still)
        // go one after the other, so an older snapshot never lands over a newer one.
        lock (_saveGate) SaveNow();
    }

    private SoonWriter? _soonWriter;

    /// <summary>
    /// Has every value written to the file soon, on a pool thread, as <see cref="Save"/> writes it:
    /// for saves asked from a frame (the played time every few seconds), so that neither the
    /// serialising nor the disk happens on the frame's thread. It allocates nothing once the store
    /// has saved this way once. Saves still land one at a time, each with the values of the moment
    /// it is written, so the last one written holds the newest values; <see cref="Flush"/> waits
    /// for those asked so far.
    /// </summary>
    public void SaveSoon()
    {
        if (_target is null) return;
        (_soonWriter ??= new SoonWriter(_saveGate, SaveInBackground)).Ask();
    }

    /// <summary>Waits until every save asked with <see cref="SaveSoon"/> so far is written, or the timeout passes; true when written.</summary>
    public bool Flush(TimeSpan timeout) => _soonWriter?.Flush(timeout) ?? true;

    private void SaveInBackground()
    {
        try { SaveNow(); }
        catch (Exception e) { Log.Error($"settings: a save in the background failed: {e.GetType().Name}: {e.Message}"); }
    }

    private void SaveNow()
    {
        var target = _target;
        if (target is null) return;
        byte[] bytes;
        lock (_gate) bytes = Serialize();

        try
        {
            if (!AtomicFile.Write(target, bytes)) Log.Trace($"settings: could not flush the folder {Path.GetDirectoryName(target)}");
            if (Interlocked.Exchange(ref _lastSaveFailure, null) is not null) Log.Info($"settings: saved {target} again");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // A full or read-only disk fails every save alike: said once, and again only when it changes.
            var line = $"settings: could not save {target}: {e.Message}";
            if (Interlocked.Exchange(ref _lastSaveFailure, line) != line) Log.Warning(line + "; the values are kept in memory and saved when the disk allows");
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("ints");
            foreach (var (k, v) in _ints.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteNumber(k, v);
            w.WriteEndObject();
            w.WriteStartObject("floats");
            foreach (var (k, v) in _floats.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                // JSON has no NaN or infinities; they are kept as their names.
                if (float.IsFinite(v)) w.WriteNumber(k, v);
                else w.WriteString(k, v.ToString(CultureInfo.InvariantCulture));
            }
            w.WriteEndObject();
            w.WriteStartObject("texts");
            foreach (var (k, v) in _texts.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteString(k, v);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Load(string target)
    {
        if (!File.Exists(target)) return;
        byte[] bytes;
        try
        {
            bytes = BoundedFile.ReadAll(target, MaxFileBytes);
        }
        catch (InvalidDataException e)
        {
            SetAside(target, e.Message);
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Never start empty and then save over a file that is only unreadable.
            SetAside(target, "it cannot be read: " + e.Message);
            return;
        }

        var problem = Parse(bytes);
        if (problem is null) return;
        _ints.Clear();
        _floats.Clear();
        _texts.Clear();
        SetAside(target, problem);
    }

    /// <summary>Fills the store from the file's bytes; returns what is wrong with them, or null.</summary>
    private string? Parse(byte[] bytes)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, ReaderOptions);
        }
        catch (JsonException e)
        {
            return bytes.Length == 0 ? "the file is empty" : "not valid JSON: " + e.Message;
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "the top level is not an object";
            try
            {
                foreach (var section in root.EnumerateObject())
                {
                    var problem = section.Name switch
                    {
                        "version" => section.Value.ValueKind == JsonValueKind.Number && section.Value.TryGetInt32(out _)
                            ? null : "\"version\" is not a whole number",
                        "ints" => ReadSection(section, ReadInt),
                        "floats" => ReadSection(section, ReadFloat),
                        "texts" => ReadSection(section, ReadText),
                        _ => null, // written by a later version; ignored
                    };
                    if (problem is not null) return problem;
                }
            }
            catch (InvalidOperationException e)
            {
                // The parser checks structure only; broken UTF-8 or lone surrogates surface when a string is read.
                return "a text cannot be decoded: " + e.Message;
            }
        }
        return null;
    }

    private static string? ReadSection(JsonProperty section, Func<string, JsonElement, bool> read)
    {
        if (section.Value.ValueKind != JsonValueKind.Object) return $"\"{section.Name}\" is not an object";
        foreach (var entry in section.Value.EnumerateObject())
        {
            if (!read(entry.Name, entry.Value)) return $"\"{section.Name}\" has a bad value for key \"{entry.Name}\"";
        }
        return null;
    }

    private bool ReadInt(string key, JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var v)) return false;
        _ints[key] = v;
        return true;
    }

    private bool ReadFloat(string key, JsonElement value)
    {
        float v;
        if (value.ValueKind == JsonValueKind.Number)
        {
            if (!value.TryGetSingle(out v) || !float.IsFinite(v)) return false;
        }
        else if (value.ValueKind == JsonValueKind.String)
        {
            var s = value.GetString();
            if (s is not ("NaN" or "Infinity" or "-Infinity")) return false;
            v = float.Parse(s, CultureInfo.InvariantCulture);
        }
        else return false;
        _floats[key] = v;
        return true;
    }

    private bool ReadText(string key, JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.String) return false;
        _texts[key] = value.GetString()!;
        return true;
    }

    /// <summary>
    /// Moves an unreadable file out of the way, never deleting it: a person may want it back. Where
    /// it cannot be moved, the store stops saving for the run so the file is never overwritten.
    /// </summary>
    private void SetAside(string target, string problem)
    {
        if (AsideFile.Move(target, 10_000, out var error) is { } aside)
            Log.Warning($"settings: {target} could not be read ({problem}); moved it to {aside} and starting empty");
        else if (error is not null)
            StopSaving($"settings: {target} could not be read ({problem}) nor moved aside ({error}); keeping settings in memory for this run without saving over it");
        else
            StopSaving($"settings: {target} could not be read ({problem}) and no free name was left to move it to; keeping settings in memory for this run without saving over it");
    }
}
