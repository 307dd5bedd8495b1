using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>The kinds of named resource, chosen by file extension.</summary>
public enum ResourceKind
{
    /// <summary>.csv .txt .json: text tables and data assets.</summary>
    Text,
    /// <summary>.png</summary>
    Sprite,
    /// <summary>.wav .ogg</summary>
    Clip,
    /// <summary>.ttf .otf</summary>
    Font,
}

/// <summary>
/// Named app resources: the files under one folder (the app ships <c>resources/</c> beside its
/// executable), found by file name without extension wherever they sit below the root.
/// </summary>
/// <remarks>
/// The folder is indexed once, at construction. Every load is cached, a missing name writes one
/// warning the first time it is asked for, and nothing throws: a missing or broken resource gives
/// null. Names are plain file names; a name with a path separator or ".." is treated as missing, so
/// nothing outside the root can be reached.
/// </remarks>
public sealed class Resources
{
    /// <summary>Beside "x.png", "x.sprite.json" sets the sprite's pixels per unit and pivot.</summary>
    public const string SpriteSidecarSuffix = ".sprite.json";
    public const float DefaultPixelsPerUnit = 100f;
    /// <summary>The largest text resource read (the text tables are a few KB).</summary>
    public const int MaxTextBytes = 4 << 20;
    private const int MaxSidecarBytes = 64 << 10;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    private static readonly JsonSerializerOptions DataOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly Dictionary<(ResourceKind, string), string> _index = [];
    private readonly HashSet<(ResourceKind, string)> _warned = [];
    private readonly Dictionary<string, string?> _texts = new(StringComparer.Ordinal);
    private readonly Dictionary<(string, Type), object?> _data = [];
    private readonly Dictionary<string, Sprite?> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip?> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, FontAsset?> _fonts = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    public Resources(string rootFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(rootFolder);
        RootFolder = Path.GetFullPath(rootFolder);
        BuildIndex();
    }

    public string RootFolder { get; }

    /// <summary>Every name of one kind, in ordinal order (content tests walk these).</summary>
    public IReadOnlyList<string> Names(ResourceKind kind)
    {
        lock (_gate)
        {
            return _index.Keys.Where(k => k.Item1 == kind).Select(k => k.Item2)
                .Order(StringComparer.Ordinal).ToArray();
        }
    }

    /// <summary>
    /// The sprites named by folders below the root (an entry with a slash, "sprites/game": every
    /// picture directly in it) or by name (an entry without one), in name order; entries that name
    /// nothing give nothing.
    /// </summary>
    public IReadOnlyList<Sprite> SpritesIn(IReadOnlyList<string> foldersOrNames)
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        lock (_gate)
        {
            foreach (var ((kind, name), path) in _index)
            {
                if (kind != ResourceKind.Sprite) continue;
                var folder = Path.GetRelativePath(RootFolder, Path.GetDirectoryName(path) ?? "").Replace('\\', '/');
                foreach (var entry in foldersOrNames)
                {
                    var match = entry.Contains('/')
                        ? string.Equals(folder, entry.TrimEnd('/'), StringComparison.Ordinal)
                        : string.Equals(name, entry, StringComparison.Ordinal);
                    if (match) { names.Add(name); break; }
                }
            }
        }
        var sprites = new List<Sprite>(names.Count);
        foreach (var name in names)
            if (LoadSprite(name) is { } sprite) sprites.Add(sprite);
        return sprites;
    }

    /// <summary>True when a file of this kind and name exists; never warns.</summary>
    public bool Exists(ResourceKind kind, string name)
    {
        lock (_gate) return IsPlainName(name) && _index.ContainsKey((kind, name));
    }

    /// <summary>The full path of the file behind a name, or null; never warns.</summary>
    public string? PathOf(ResourceKind kind, string name)
    {
        lock (_gate) return IsPlainName(name) && _index.TryGetValue((kind, name), out var p) ? p : null;
    }

    /// <summary>A text resource (UTF-8, byte-order mark removed).</summary>
    public string? LoadText(string name)
    {
        lock (_gate) return LoadTextLocked(name);
    }

    /// <summary>
    /// A data asset: the JSON text resource read into a <typeparamref name="T"/> by member name
    /// (fields included, names case-sensitive). A file that does not parse writes one error.
    /// The same object is returned on every call.
    /// </summary>
    public T? LoadData<T>(string name) where T : class
    {
        lock (_gate)
        {
            var key = (name, typeof(T));
            if (_data.TryGetValue(key, out var cached)) return (T?)cached;
            var text = LoadTextLocked(name);
            T? value = null;
            if (text is not null)
            {
                try
                {
                    value = JsonSerializer.Deserialize<T>(text, DataOptions);
                    if (value is null) Log.Error($"Resource {_index[(ResourceKind.Text, name)]} holds null, not a {typeof(T).Name}");
                }
                catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
                {
                    Log.Error($"Resource {_index[(ResourceKind.Text, name)]} is not a valid {typeof(T).Name}: {e.Message}");
                }
            }
            _data[key] = value;
            return value;
        }
    }

    /// <summary>
    /// A sprite; the PNG file is checked and its size read here, the host decodes the pixels when
    /// it first draws it.
    /// </summary>
    public Sprite? LoadSprite(string name)
    {
        lock (_gate)
        {
            return Cached(_sprites, ResourceKind.Sprite, name, static (self, name, path) =>
            {
                var (width, height) = ReadPngSize(path);
                var sprite = new Sprite(name, path, width, height, DefaultPixelsPerUnit);
                ApplySidecar(sprite, path);
                return sprite;
            });
        }
    }

    /// <summary>
    /// Loads (checks and measures) every sprite and clip on a worker thread, so a later scene finds
    /// them ready instead of reading their files while it is built. Only the small descriptions are
    /// kept, never pixels or samples. Safe beside loads on the frame loop: each waits for the other.
    /// </summary>
    public Task WarmInBackground() => Task.Run(() =>
    {
        foreach (var name in Names(ResourceKind.Sprite)) LoadSprite(name);
        foreach (var name in Names(ResourceKind.Clip)) LoadClip(name);
    });

    /// <summary>
    /// A sound clip with its length (no sound device needed): from the clip manifest when the file
    /// is listed there with its present size, else read from the file's own pages or header. The
    /// file is checked in full when it is decoded to play.
    /// </summary>
    public AudioClip? LoadClip(string name)
    {
        lock (_gate)
        {
            return Cached(_clips, ResourceKind.Clip, name, static (self, name, path) =>
            {
                if (self.FromManifest(path) is { } listed) return new AudioClip(name, path, listed.Length, listed.SampleRate, listed.Channels);
                var info = ClipDecoder.ReadInfo(path);
                return new AudioClip(name, path, info.Length, info.SampleRate, info.Channels);
            });
        }
    }

    /// <summary>Where the asset tools list every clip's size and length (tools/audio/clip_manifest.py).</summary>
    public const string ClipManifestPath = "audio/clips.json";
    private const int MaxManifestBytes = 1 << 20;

    internal sealed class ClipManifest
    {
        [JsonPropertyName("clips")] public Dictionary<string, ClipEntry>? Clips { get; set; }
    }

    internal sealed class ClipEntry
    {
        [JsonPropertyName("bytes")] public long Bytes { get; set; }
        [JsonPropertyName("frames")] public long Frames { get; set; }
        [JsonPropertyName("rate")] public int Rate { get; set; }
        [JsonPropertyName("channels")] public int Channels { get; set; }
    }

    private Dictionary<string, ClipEntry>? _manifest;
    private bool _manifestRead;

    private ClipInfo? FromManifest(string path)
    {
        if (!_manifestRead)
        {
            _manifestRead = true;
            var file = Path.Combine(RootFolder, ClipManifestPath);
            if (File.Exists(file))
            {
                try { _manifest = JsonSerializer.Deserialize(BoundedFile.ReadAll(file, MaxManifestBytes), ResourceJson.Default.ClipManifest)?.Clips; }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or JsonException)
                {
                    Log.Warning($"Resource {file} could not be read ({ex.Message}); clip lengths are read from the clips");
                }
            }
        }
        if (_manifest is null) return null;
        var key = Path.GetRelativePath(RootFolder, path).Replace(Path.DirectorySeparatorChar, '/');
        if (!_manifest.TryGetValue(key, out var e) || e is null) return null;
        // A file changed since the manifest was written (or an entry out of range) is read instead.
        if (e.Rate is <= 0 or > 192_000 || e.Channels is <= 0 or > 8 || e.Frames < 0) return null;
        try
        {
            if (new FileInfo(path).Length != e.Bytes) return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
        return new ClipInfo((float)((double)e.Frames / e.Rate), e.Rate, e.Channels);
    }

    public FontAsset? LoadFont(string name)
    {
        lock (_gate) return Cached(_fonts, ResourceKind.Font, name, static (_, name, path) => new FontAsset(name, path));
    }

    private string? LoadTextLocked(string name)
    {
        return Cached(_texts, ResourceKind.Text, name, static (_, _, path) =>
        {
            var bytes = BoundedFile.ReadAll(path, MaxTextBytes);
            var body = bytes.AsSpan();
            if (body.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) body = body[3..];
            return Utf8.GetString(body);
        });
    }

    /// <summary>
    /// Looks up, loads and caches one resource; a missing name warns once, a broken file errs once.
    /// The loader is given the store, the name and the path, so callers pass static lambdas and a
    /// look-up of a cached resource (a frame's) makes no closure.
    /// </summary>
    private T? Cached<T>(Dictionary<string, T?> cache, ResourceKind kind, string name, Func<Resources, string, string, T> load) where T : class
    {
        ArgumentNullException.ThrowIfNull(name);
        if (cache.TryGetValue(name, out var cached)) return cached;
        T? value = null;
        if (!IsPlainName(name) || !_index.TryGetValue((kind, name), out var path))
        {
            if (_warned.Add((kind, name))) Log.Warning($"Resource not found: {KindWord(kind)} '{name}'");
            // Refused names are not cached, so a caller cannot grow the cache without bound.
            return null;
        }
        try
        {
            value = load(this, name, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // A damaged file counts as missing: the game goes on without it.
            Log.Warning($"Resource {path} could not be read: {e.Message}");
        }
        cache[name] = value;
        return value;
    }

    private static bool IsPlainName(string name) =>
        name.Length > 0
        && !name.Contains("..", StringComparison.Ordinal)
        && name.IndexOfAny(['/', '\\', Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar, ':', '\0']) < 0;

    private static string KindWord(ResourceKind kind) => kind switch
    {
        ResourceKind.Text => "text",
        ResourceKind.Sprite => "sprite",
        ResourceKind.Clip => "clip",
        ResourceKind.Font => "font",
        _ => kind.ToString(),
    };

    private static ResourceKind? KindOf(string fileName) => Path.GetExtension(fileName).ToLowerInvariant() switch
    {
        _ when fileName.EndsWith(SpriteSidecarSuffix, StringComparison.OrdinalIgnoreCase) => null,
        ".csv" or ".txt" or ".json" => ResourceKind.Text,
        ".png" => ResourceKind.Sprite,
        ".wav" or ".ogg" => ResourceKind.Clip,
        ".ttf" or ".otf" => ResourceKind.Font,
        _ => null,
    };

    private void BuildIndex()
    {
        if (!Directory.Exists(RootFolder))
        {
            Log.Warning($"Resources folder not found: {RootFolder}");
            return;
        }
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true };
        var files = Directory.EnumerateFiles(RootFolder, "*", options)
            .Select(p => (full: p, relative: Path.GetRelativePath(RootFolder, p)))
            .OrderBy(f => f.relative, StringComparer.Ordinal);
        foreach (var (full, relative) in files)
        {
            if (KindOf(full) is not { } kind) continue;
            var key = (kind, Path.GetFileNameWithoutExtension(full));
            if (_index.TryGetValue(key, out var first))
            {
                Log.Warning($"Resources: two {KindWord(kind)}s named '{key.Item2}': using {Path.GetRelativePath(RootFolder, first)}, ignoring {relative}");
                continue;
            }
            _index[key] = full;
        }
    }

    private static (int width, int height) ReadPngSize(string path)
    {
        // The whole file is checked (not decoded) here, so a damaged picture is missing from the
        // start, in the headless host as in the window, rather than failing at its first draw.
        var header = PngPicture.Check(BoundedFile.ReadAll(path, PngPicture.MaxFileBytes));
        return (header.Width, header.Height);
    }

    private static void ApplySidecar(Sprite sprite, string pngPath)
    {
        var sidecar = Path.Combine(Path.GetDirectoryName(pngPath)!, sprite.Name + SpriteSidecarSuffix);
        if (!File.Exists(sidecar)) return;
        var problems = new List<string>();
        SpriteSettings settings;
        try
        {
            settings = SpriteSettings.Parse(BoundedFile.ReadAll(sidecar, MaxSidecarBytes), problems);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"Resource {sidecar} could not be read ({e.Message}); the sprite keeps its default size and pivot");
            return;
        }
        if (problems.Count > 0) Log.Warning($"Resource {sidecar}: {string.Join("; ", problems)}; using the defaults for those");
        if (settings.PixelsPerUnit is { } ppu) sprite.PixelsPerUnit = ppu;
        sprite.Pivot = new(settings.PivotX ?? sprite.Pivot.X, settings.PivotY ?? sprite.Pivot.Y);
    }
}

/// <summary>A sprite's side file: pixels per unit and pivot, each optional.</summary>
public readonly record struct SpriteSettings(float? PixelsPerUnit, float? PivotX, float? PivotY)
{
    public const float MaxPixelsPerUnit = 100_000f;
    /// <summary>A pivot may lie outside the picture (a fish held by its nose), but not absurdly far.</summary>
    public const float PivotReach = 4f;

    /// <summary>
    /// Reads what it can; a value of the wrong kind or out of range adds a line to
    /// <paramref name="problems"/> and is left unset.
    /// </summary>
    public static SpriteSettings Parse(ReadOnlySpan<byte> json, List<string> problems)
    {
        JsonDocument doc;
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 8 });
            doc = JsonDocument.ParseValue(ref reader);
        }
        catch (JsonException e)
        {
            problems.Add("not valid JSON: " + e.Message);
            return default;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problems.Add("the top level is not an object");
                return default;
            }
            var ppu = Number(root, "pixelsPerUnit", v => v > 0 && v <= MaxPixelsPerUnit, $"above 0 and at most {MaxPixelsPerUnit}", problems);
            var x = Number(root, "pivotX", v => v >= -PivotReach && v <= 1 + PivotReach, $"between {-PivotReach} and {1 + PivotReach}", problems);
            var y = Number(root, "pivotY", v => v >= -PivotReach && v <= 1 + PivotReach, $"between {-PivotReach} and {1 + PivotReach}", problems);
            return new SpriteSettings(ppu, x, y);
        }
    }

    private static float? Number(JsonElement root, string name, Func<float, bool> sane, string range, List<string> problems)
    {
        JsonElement e;
        try
        {
            if (!root.TryGetProperty(name, out e) || e.ValueKind == JsonValueKind.Null) return null;
        }
        catch (InvalidOperationException)
        {
            // A member name with a broken escape cannot be decoded, so nothing can be looked up.
            problems.Add("a member name cannot be decoded");
            return null;
        }
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var d))
        {
            problems.Add($"{name} is not a number");
            return null;
        }
        var v = (float)d;
        if (float.IsFinite(v) && sane(v)) return v;
        problems.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{name} must be {range}, not {d}"));
        return null;
    }
}
