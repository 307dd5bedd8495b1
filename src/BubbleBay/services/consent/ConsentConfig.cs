using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace BubbleBay.Services.Consent;

/// <summary>
/// How the local consent service behaves: whether the user counts as under a consent regime, which
/// calls fail and with which code, and how a run without a window answers the form. Read from the
/// shipped "consent_config" resource, a file, or the --consent option, so a tester can play every path.
/// </summary>
public sealed class ConsentConfig
{
    /// <summary>The user must answer the consent form once, and may change the answer later (privacy options required).</summary>
    [JsonPropertyName("underConsentRegime")] public bool UnderConsentRegime { get; set; }

    /// <summary>Non-zero: the consent information update fails with this code (3 is a publisher misconfiguration).</summary>
    [JsonPropertyName("updateErrorCode")] public int UpdateErrorCode { get; set; }

    /// <summary>Non-zero: showing the form at start-up fails with this code.</summary>
    [JsonPropertyName("formErrorCode")] public int FormErrorCode { get; set; }

    /// <summary>Loading the privacy-options form fails this many times (code <see cref="LoadErrorCode"/>) before it loads.</summary>
    [JsonPropertyName("loadErrors")] public int LoadErrors { get; set; }
    [JsonPropertyName("loadErrorCode")] public int LoadErrorCode { get; set; } = 1;

    /// <summary>Showing the privacy-options form fails this many times (code <see cref="ShowErrorCode"/>) before it shows.</summary>
    [JsonPropertyName("showErrors")] public int ShowErrors { get; set; }
    [JsonPropertyName("showErrorCode")] public int ShowErrorCode { get; set; } = 2;

    /// <summary>Without a window the form is answered at once: "accept" or "decline".</summary>
    [JsonPropertyName("headlessAnswer")] public string HeadlessAnswer { get; set; } = "accept";

    /// <summary>Forget a stored answer at start, so the form is asked again.</summary>
    [JsonPropertyName("askAgain")] public bool AskAgain { get; set; }

    /// <summary>The most a configuration file may hold.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>The user is outside any consent regime and nothing fails.</summary>
    public static ConsentConfig Default => new();


    /// <summary>Reads a configuration text; throws <see cref="FormatException"/> naming what is wrong.</summary>
    public static ConsentConfig Parse(string json)
    {
        try
        {
            var config = JsonSerializer.Deserialize(json, ConsentJson.Default.ConsentConfig) ?? throw new FormatException("the consent configuration is null");
            return config.Checked();
        }
        catch (JsonException e)
        {
            throw new FormatException("the consent configuration is not valid: " + e.Message, e);
        }
    }

    /// <summary>
    /// Applies the --consent option over this configuration: comma-separated words —
    /// "regime" / "no-regime", "update-error=CODE", "form-error=CODE", "load-errors=N", "show-errors=N",
    /// "answer=accept|decline", "ask-again". Throws <see cref="FormatException"/> for anything else.
    /// </summary>
    public ConsentConfig With(string option)
    {
        foreach (var raw in option.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var (key, value) = raw.IndexOf('=') is var i and >= 0 ? (raw[..i], raw[(i + 1)..]) : (raw, "");
            switch (key)
            {
                case "regime": UnderConsentRegime = true; break;
                case "no-regime": UnderConsentRegime = false; break;
                case "ask-again": AskAgain = true; break;
                case "update-error": UpdateErrorCode = Number(raw, value); break;
                case "form-error": FormErrorCode = Number(raw, value); break;
                case "load-errors": LoadErrors = Number(raw, value); break;
                case "show-errors": ShowErrors = Number(raw, value); break;
                case "answer" when value is "accept" or "decline": HeadlessAnswer = value; break;
                default:
                    throw new FormatException($"--consent does not know '{raw}'; use regime, no-regime, update-error=CODE, form-error=CODE, load-errors=N, show-errors=N, answer=accept|decline, ask-again");
            }
        }
        return this;
    }

    /// <summary>A file is held to what the --consent words allow: answers of accept or decline, and no negative numbers.</summary>
    private ConsentConfig Checked()
    {
        if (HeadlessAnswer is not ("accept" or "decline"))
            throw new FormatException($"the consent configuration's headlessAnswer is '{HeadlessAnswer}'; use accept or decline");
        foreach (var (name, n) in new[] { ("updateErrorCode", UpdateErrorCode), ("formErrorCode", FormErrorCode), ("loadErrors", LoadErrors),
                     ("loadErrorCode", LoadErrorCode), ("showErrors", ShowErrors), ("showErrorCode", ShowErrorCode) })
            if (n < 0) throw new FormatException($"the consent configuration's {name} is {n}; it needs a whole number of 0 or more");
        return this;
    }

    private static int Number(string raw, string value) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0
            ? n
            : throw new FormatException($"--consent '{raw}' needs a whole number of 0 or more");
}

/// <summary>
/// The configuration's reader, made at build time (comments and trailing commas allowed, an unknown
/// member refused): reading by reflection builds and compiles it at start-up instead.
/// </summary>
[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(ConsentConfig))]
internal sealed partial class ConsentJson : JsonSerializerContext;
