using Engine;
using GameTexts = global::Texts;

namespace TextsParental;

/// <summary>
/// Loads the parents' area table ("TextsParental") when created and keeps the area's own language:
/// the stored "idioma" if it names one of the area's five languages, else English; keys 1 to 5 of
/// a keyboard switch it while the area is shown.
/// </summary>
public sealed class GameTextsContainerParental : Component
{
    public const string ResourceName = "TextsParental";
    /// <summary>The settings-store key of the language; read here, never written.</summary>
    public const string PP_language = "idioma";

    // Key 4 is Italian and key 5 Portuguese, unlike the order of the enumeration.
    private static readonly (Key Key, LanguageCode Language)[] LanguageKeys =
    [
        (Key.D1, LanguageCode.EN), (Key.D2, LanguageCode.ES), (Key.D3, LanguageCode.FR), (Key.D4, LanguageCode.IT), (Key.D5, LanguageCode.PT),
    ];

    /// <summary>The live container; set by the first one created.</summary>
    public static GameTextsContainerParental? Instance { get; private set; }

    public TextsParental? texts_;
    public LanguageCode language_;

    static GameTextsContainerParental() => Statics.Register(typeof(GameTextsContainerParental));

    protected override void OnCreated()
    {
        if (Instance is { IsDestroyed: false }) return;
        Instance = this;
        var csv = Runtime.Resources.LoadText(ResourceName);
        if (csv is null) Log.Warning($"Text table \"{ResourceName}\" is missing: the parents' labels show their codes.");
        texts_ = csv is null ? new TextsParental("") : GameTexts.ParsedTables.Get(csv, static c => new TextsParental(c));

        var device = TextsParental.GetSystemLanguage().ToString();
        var stored = Runtime.Settings.GetString(PP_language, device);
        language_ = Parse(stored);
    }

    protected override void OnFrame()
    {
        if (Instance != this) return;
        var input = Runtime.Input;
        foreach (var (key, language) in LanguageKeys)
            if (input.GetKeyDown(key)) language_ = language;
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The exact name of one of the five codes; anything else (a game-only language such as "RU") is English.</summary>
    public static LanguageCode Parse(string? name)
    {
        foreach (var value in Enum.GetValues<LanguageCode>())
            if (string.Equals(value.ToString(), name, StringComparison.Ordinal)) return value;
        return LanguageCode.EN;
    }
}

/// <summary>A parents' area label: the text of its code in the parents' container's current language.</summary>
public sealed class SetTextParental : GameTexts.TextLabel<LanguageCode>
{
    protected override bool TryContainerLanguage(out LanguageCode language)
    {
        if (GameTextsContainerParental.Instance is { IsDestroyed: false, texts_: not null } container)
        {
            language = container.language_;
            return true;
        }
        language = default;
        return false;
    }

    protected override void OnFetch() => Log.Info(textCode ?? "");

    protected override string LookUp(LanguageCode language, string code) =>
        GameTextsContainerParental.Instance!.texts_!.GetText(language, code);
}
