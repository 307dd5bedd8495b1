using System.Text.RegularExpressions;
using GameTexts = global::Texts;

namespace TextsParental;

/// <summary>The parents' area languages. Only the names are stored or head table columns.</summary>
public enum LanguageCode
{
    EN = 0,
    ES = 1,
    FR = 2,
    PT = 3,
    IT = 4,
}

/// <summary>The parents' area reader: the same dialect as the game's, so it hands over to it.</summary>
public static class CSVReader
{
    public static readonly Regex LINE_SPLIT_RE = GameTexts.CSVReader.LINE_SPLIT_RE;
    public static readonly Regex SPLIT_RE = GameTexts.CSVReader.SPLIT_RE;
    public static readonly char[] TRIM_CHARS = GameTexts.CSVReader.TRIM_CHARS;

    public static List<Dictionary<string, object>> Read(string data) => GameTexts.CSVReader.Read(data);
}

/// <summary>The parents' area text table: one map of code to text per language, fixed once built.</summary>
public class TextsParental
{
    public readonly Dictionary<LanguageCode, Dictionary<string, string>> texts_;

    public TextsParental(string csvFile)
    {
        var rows = CSVReader.Read(csvFile);
        texts_ = GameTexts.TextTable.Build<LanguageCode>(rows, nameof(TextsParental));
    }

    public string GetText(LanguageCode language, string textCode) => GameTexts.TextTable.Lookup(texts_, language, textCode);

    /// <summary>The device language, from the same source as the game's table.</summary>
    public static LanguageCode GetSystemLanguage() => GetSystemLanguage(GameTexts.Texts.SystemLanguageSource());

    /// <summary>Maps an English language name; Russian and German devices read this area in English.</summary>
    public static LanguageCode GetSystemLanguage(string englishName)
    {
        var name = englishName ?? string.Empty;
        if (name.Contains("Spanish", StringComparison.Ordinal)) return LanguageCode.ES;
        if (name.Contains("French", StringComparison.Ordinal)) return LanguageCode.FR;
        if (name.Contains("Portuguese", StringComparison.Ordinal)) return LanguageCode.PT;
        if (name.Contains("Italian", StringComparison.Ordinal)) return LanguageCode.IT;
        return LanguageCode.EN;
    }
}
