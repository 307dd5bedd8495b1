using BubbleBay.Services;
using System.Globalization;
using System.Text.Json;
using Engine;

namespace BubbleBay.Ads;

/// <summary>How loads of one advert format answer.</summary>
public sealed class LoadBehaviour
{
    /// <summary>Share of answered loads that fill (0 to 1); the rest fail with <see cref="Error"/>.</summary>
    public double FillRate { get; set; } = 1;
    /// <summary>Seconds (real time) from a load to its answer, drawn uniformly between the two.</summary>
    public double LatencyMin { get; set; } = 0.4;
    public double LatencyMax { get; set; } = 1.2;
    /// <summary>Share of loads that never answer at all (0 to 1).</summary>
    public double NeverAnswerRate { get; set; }
    /// <summary>The error a failed load reports.</summary>
    public LoadFailure Error { get; set; } = new(LoadFailure.NoFill, "No fill.");
    /// <summary>Failed loads report no error object at all.</summary>
    public bool FailWithoutError { get; set; }
    /// <summary>Seconds after a fill at which a banner view loads again by itself; 0 never.</summary>
    public double RefreshSeconds { get; set; }

    public LoadBehaviour Copy() => (LoadBehaviour)MemberwiseClone();

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"fill {FillRate:0.##}, latency {LatencyMin:0.##}-{LatencyMax:0.##} s, never answers {NeverAnswerRate:0.##}, error {(FailWithoutError ? "none" : Error.Code.ToString(CultureInfo.InvariantCulture))}, refresh {RefreshSeconds:0.##} s");
}

/// <summary>
/// What the local test network does: start-up delay, fill, latency, errors, loads that never
/// answer, what a click does and what an impression earns. Read from a JSON file, then adjusted by
/// command-line options; every value is checked, and a bad one is reported and left at its default.
/// </summary>
public sealed class NetworkConfig
{
    /// <summary>Seconds (real time) from start to the start-up report.</summary>
    public double StartDelaySeconds { get; set; } = 1;
    public bool StartNeverCompletes { get; set; }
    /// <summary>Nothing answers by itself: a test or tool releases each answer.</summary>
    public bool Scripted { get; set; }
    /// <summary>A click on a banner also opens (and after <see cref="ContentSeconds"/> closes) full-screen content.</summary>
    public bool ClickOpensContent { get; set; }
    public double ContentSeconds { get; set; } = 2;
    public AdValue Paid { get; set; } = new(1500, "USD", AdValuePrecision.Estimated);
    public string AdapterClassName { get; set; } = "LocalTestNetworkAdapter";
    public string Version { get; set; } = "1.0.0-local";

    /// <summary>What every format does unless its own section says otherwise.</summary>
    public LoadBehaviour Loads { get; private set; } = new();
    private readonly Dictionary<string, LoadBehaviour> _formats = new(StringComparer.Ordinal);

    /// <summary>How loads of a format answer ("banner", and the full-screen formats by their names).</summary>
    public LoadBehaviour For(string format) => _formats.TryGetValue(format, out var b) ? b : Loads;

    /// <summary>Every format section read from the file, by name.</summary>
    public IReadOnlyDictionary<string, LoadBehaviour> Formats => _formats;

    /// <summary>The most a configuration file may hold.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>Reads a file; a missing, oversized or broken file gives the defaults and one warning.</summary>
    public static NetworkConfig Load(string path)
    {
        string text;
        try { text = BoundedFetch.ReadText(path, MaxFileBytes); }
        catch (Exception e) when (e is FetchFailedException or ArgumentException)
        {
            Log.Warning($"Test advert network: cannot read '{path}' ({e.Message}); using the defaults.");
            return new NetworkConfig();
        }
        return Parse(text, path);
    }

    /// <summary>Parses the JSON text; problems are logged as warnings naming <paramref name="source"/>.</summary>
    public static NetworkConfig Parse(string text, string source = "configuration")
    {
        try { return Read(text, source); }
        catch (InvalidOperationException e)
        {
            // A string escape that is half a surrogate pair parses, but cannot be read as text.
            Log.Warning($"Test advert network: '{source}' holds text that is not valid ({e.Message}); using the defaults.");
            return new NetworkConfig();
        }
    }

    private static NetworkConfig Read(string text, string source)
    {
        var config = new NetworkConfig();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e)
        {
            Log.Warning($"Test advert network: '{source}' is not JSON ({e.Message}); using the defaults.");
            return config;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"Test advert network: '{source}' must hold one JSON object; using the defaults.");
                return config;
            }
            var r = new Reader(source);
            var sections = new List<(string Name, JsonElement Body)>();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "startDelaySeconds": r.Seconds(p, v => config.StartDelaySeconds = v); break;
                    case "startNeverCompletes": r.Bool(p, v => config.StartNeverCompletes = v); break;
                    case "answers":
                        r.Text(p, v =>
                        {
                            if (v is "automatic" or "scripted") config.Scripted = v == "scripted";
                            else r.Bad(p.Name, "\"automatic\" or \"scripted\"");
                        });
                        break;
                    case "clickOpensContent": r.Bool(p, v => config.ClickOpensContent = v); break;
                    case "contentSeconds": r.Seconds(p, v => config.ContentSeconds = v); break;
                    case "adapterClassName": r.Text(p, v => config.AdapterClassName = v); break;
                    case "version": r.Text(p, v => config.Version = v); break;
                    case "paid": r.Paid(p, v => config.Paid = v); break;
                    case "loads": r.Behaviour(p.Value, p.Name, config.Loads); break;
                    default:
                        if (p.Value.ValueKind == JsonValueKind.Object) sections.Add((p.Name, p.Value.Clone()));
                        else Log.Warning($"Test advert network: '{source}' has an unknown key \"{p.Name}\"; ignored.");
                        break;
                }
            }
            // Format sections start from the shared "loads" and override what they name.
            foreach (var (name, body) in sections)
            {
                var b = config.Loads.Copy();
                r.Behaviour(body, name, b);
                config._formats[name] = b;
            }
        }
        return config;
    }

    /// <summary>Applies a change to the shared behaviour and to every format section (command-line options).</summary>
    public void ForEveryFormat(Action<LoadBehaviour> change)
    {
        change(Loads);
        foreach (var b in _formats.Values) change(b);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"start {(StartNeverCompletes ? "never completes" : $"after {StartDelaySeconds:0.##} s")}, answers {(Scripted ? "scripted" : "automatic")}, loads: {Loads}") +
        string.Concat(_formats.Select(f => $"; {f.Key}: {f.Value}"));

    private sealed class Reader(string source)
    {
        public void Bad(string key, string wanted) =>
            Log.Warning($"Test advert network: \"{key}\" in '{source}' must be {wanted}; the default stays.");

        public void Bool(JsonProperty p, Action<bool> set)
        {
            if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) set(p.Value.GetBoolean());
            else Bad(p.Name, "true or false");
        }

        public void Text(JsonProperty p, Action<string> set)
        {
            if (p.Value.ValueKind == JsonValueKind.String) set(p.Value.GetString()!);
            else Bad(p.Name, "a text");
        }

        public bool Number(JsonElement e, double min, double max, out double value)
        {
            value = 0;
            return e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out value) && double.IsFinite(value) && value >= min && value <= max;
        }

        public void Seconds(JsonProperty p, Action<double> set)
        {
            if (Number(p.Value, 0, 86400, out var v)) set(v);
            else Bad(p.Name, "a number of seconds from 0 to 86400");
        }

        private void Rate(JsonProperty p, Action<double> set)
        {
            if (Number(p.Value, 0, 1, out var v)) set(v);
            else Bad(p.Name, "a number from 0 to 1");
        }

        public void Paid(JsonProperty p, Action<AdValue> set)
        {
            if (p.Value.ValueKind != JsonValueKind.Object) { Bad(p.Name, "an object with micros, currency and precision"); return; }
            long micros = 1500;
            var currency = "USD";
            var precision = AdValuePrecision.Estimated;
            foreach (var q in p.Value.EnumerateObject())
            {
                switch (q.Name)
                {
                    case "micros":
                        if (q.Value.ValueKind == JsonValueKind.Number && q.Value.TryGetInt64(out var m) && m >= 0) micros = m;
                        else Bad("paid.micros", "a whole number of micros, 0 or more");
                        break;
                    case "currency":
                        if (q.Value.ValueKind == JsonValueKind.String && q.Value.GetString() is { Length: 3 } c && c.All(char.IsAsciiLetterUpper)) currency = c;
                        else Bad("paid.currency", "a three-letter currency code such as \"USD\"");
                        break;
                    case "precision":
                        if (q.Value.ValueKind == JsonValueKind.String && Enum.TryParse<AdValuePrecision>(q.Value.GetString(), ignoreCase: true, out var pr) && Enum.IsDefined(pr)) precision = pr;
                        else Bad("paid.precision", "one of unknown, estimated, publisherProvided, precise");
                        break;
                    default: Log.Warning($"Test advert network: unknown key \"paid.{q.Name}\" in '{source}'; ignored."); break;
                }
            }
            set(new AdValue(micros, currency, precision));
        }

        public void Behaviour(JsonElement body, string section, LoadBehaviour b)
        {
            if (body.ValueKind != JsonValueKind.Object) { Bad(section, "an object"); return; }
            foreach (var p in body.EnumerateObject())
            {
                var key = $"{section}.{p.Name}";
                switch (p.Name)
                {
                    case "fillRate": Rate(p, v => b.FillRate = v); break;
                    case "neverAnswerRate": Rate(p, v => b.NeverAnswerRate = v); break;
                    case "failWithoutError": Bool(p, v => b.FailWithoutError = v); break;
                    case "refreshSeconds": Seconds(p, v => b.RefreshSeconds = v); break;
                    case "latencySeconds":
                        if (Number(p.Value, 0, 3600, out var one)) b.LatencyMin = b.LatencyMax = one;
                        else if (p.Value.ValueKind == JsonValueKind.Array && p.Value.GetArrayLength() == 2
                                 && Number(p.Value[0], 0, 3600, out var lo) && Number(p.Value[1], 0, 3600, out var hi) && lo <= hi)
                        {
                            b.LatencyMin = lo;
                            b.LatencyMax = hi;
                        }
                        else Bad(key, "seconds from 0 to 3600, or [min, max]");
                        break;
                    case "error":
                        if (p.Value.ValueKind == JsonValueKind.Object
                            && p.Value.TryGetProperty("code", out var code) && code.ValueKind == JsonValueKind.Number && code.TryGetInt32(out var c)
                            && p.Value.TryGetProperty("message", out var msg) && msg.ValueKind == JsonValueKind.String)
                            b.Error = new LoadFailure(c, msg.GetString()!);
                        else Bad(key, "an object with a whole-number \"code\" and a \"message\" text");
                        break;
                    default: Log.Warning($"Test advert network: unknown key \"{key}\" in '{source}'; ignored."); break;
                }
            }
        }
    }
}
