using Engine;
using System.Globalization;

namespace Texts;

/// <summary>The game's languages. Only the names are stored or head table columns.</summary>
public enum LanguageCode
{
    EN = 0,
    ES = 1,
    FR = 2,
    PT = 3,
    RU = 4,
    DE = 5,
    IT = 6,
    ID = 7,
}

/// <summary>The game's text table: one map of code to text per language, fixed once built.</summary>
public class Texts
{
    public readonly Dictionary<LanguageCode, Dictionary<string, string>> texts_;

    /// <summary>The device language before an engine points <see cref="SystemLanguageSource"/> at its device: English.</summary>
    public static readonly Func<string> DefaultLanguageSource = static () => "English";

    /// <summary>
    /// The device language by its English name. The running engine points this at its device
    /// facts; tests replace it.
    /// </summary>
    public static Func<string> SystemLanguageSource { get; set; } = DefaultLanguageSource;

    static Texts() => Statics.Register(typeof(Texts));

    public Texts(string csvFile)
    {
        var rows = CSVReader.Read(csvFile);
        Engine.Log.Info("hola");
        texts_ = TextTable.Build<LanguageCode>(rows, nameof(Texts));
    }

    public string GetText(LanguageCode language, string textCode) => TextTable.Lookup(texts_, language, textCode);

    public static LanguageCode GetSystemLanguage() => GetSystemLanguage(SystemLanguageSource());

    /// <summary>Maps an English language name; Indonesian is never chosen from the device.</summary>
    public static LanguageCode GetSystemLanguage(string englishName)
    {
        var name = englishName ?? string.Empty;
        if (name.Contains("Spanish", StringComparison.Ordinal)) return LanguageCode.ES;
        if (name.Contains("French", StringComparison.Ordinal)) return LanguageCode.FR;
        if (name.Contains("Russian", StringComparison.Ordinal)) return LanguageCode.RU;
        if (name.Contains("Portuguese", StringComparison.Ordinal)) return LanguageCode.PT;
        if (name.Contains("German", StringComparison.Ordinal)) return LanguageCode.DE;
        if (name.Contains("Italian", StringComparison.Ordinal)) return LanguageCode.IT;
        return LanguageCode.EN;
    }
}

/// <summary>Builds and reads the per-language maps of both text tables.</summary>
internal static class TextTable
{
    private const string CodeColumn = "Code";

    public static Dictionary<TLanguage, Dictionary<string, string>> Build<TLanguage>(
        List<Dictionary<string, object>> rows, string tableName)
        where TLanguage : struct, Enum
    {
        var result = new Dictionary<TLanguage, Dictionary<string, string>>();
        if (rows.Count == 0)
        {
            Engine.Log.Warning($"Text table {tableName} has no rows: every label shows its code.");
            return result;
        }
        var columns = new List<string>();

        // The first row's columns in header order; the first is the code column whatever its name.
        foreach (var column in rows[0].Keys.Skip(1))
        {
            if (!TryParseExact<TLanguage>(column, out var language))
            {
                Engine.Log.Warning($"{tableName}: column \"{column}\" is not a language code, skipped");
                continue;
            }

            columns.Add(column);
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var row in rows)
            {
                if (!row.TryGetValue(CodeColumn, out var code) || !row.TryGetValue(column, out var text)) continue;
                map[CellText(code)] = CellText(text);
            }
            result[language] = map;
        }
        CheckRules<TLanguage>(rows, columns, result.Keys, tableName);
        return result;
    }

    private const int MaxRowReports = 10;

    /// <summary>
    /// Reports what breaks the tables' authoring rules, once per table and row: a language without
    /// its column, and rows without a code or a text, with a number where a text belongs, or with a
    /// code used before. The table keeps whatever could be read.
    /// </summary>
    private static void CheckRules<TLanguage>(
        List<Dictionary<string, object>> rows, List<string> columns, IEnumerable<TLanguage> present, string tableName)
        where TLanguage : struct, Enum
    {
        var missing = Enum.GetValues<TLanguage>().Except(present).Select(l => l.ToString()).ToList();
        if (missing.Count > 0)
            Engine.Log.Warning($"Text table {tableName} has no column for {string.Join(", ", missing)}: labels in those languages show their codes.");

        var seen = new HashSet<string>(StringComparer.Ordinal);
        var faulty = 0;
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            var problems = new List<string>();
            string? code = null;
            if (!row.TryGetValue(CodeColumn, out var codeCell)) problems.Add("no Code cell");
            else
            {
                code = CellText(codeCell);
                if (codeCell is not string) problems.Add("its code reads as a number");
                if (!seen.Add(code)) problems.Add("its code is used by an earlier row, which it replaces");
            }
            foreach (var column in columns)
            {
                if (!row.TryGetValue(column, out var cell)) problems.Add($"no {column} text");
                else if (cell is not string) problems.Add($"its {column} text reads as a number");
            }
            if (problems.Count == 0) continue;
            faulty++;
            if (faulty > MaxRowReports) continue;
            var name = code is null ? "" : $" (\"{code}\")";
            Engine.Log.Warning($"Text table {tableName}, data row {i + 1}{name}: {string.Join("; ", problems)}.");
        }
        if (faulty > MaxRowReports)
            Engine.Log.Warning($"Text table {tableName}: {faulty - MaxRowReports} more faulty rows not listed.");
    }

    public static string Lookup<TLanguage>(
        Dictionary<TLanguage, Dictionary<string, string>> texts, TLanguage language, string textCode)
        where TLanguage : struct, Enum
    {
        var code = textCode ?? string.Empty;
        var text = texts.TryGetValue(language, out var map) && map.TryGetValue(code, out var found)
            ? found
            : code + " Key Not Found";
        return text.Length == 0 ? "NoTextFound" : text;
    }

    // Only the exact member name counts: Enum.TryParse would also take "3", " EN" or "EN,ES".
    private static bool TryParseExact<TLanguage>(string name, out TLanguage language)
        where TLanguage : struct, Enum
    {
        foreach (var value in Enum.GetValues<TLanguage>())
        {
            if (string.Equals(value.ToString(), name, StringComparison.Ordinal))
            {
                language = value;
                return true;
            }
        }
        language = default;
        return false;
    }

    // A valid table has only text cells; a number is kept in its culture-independent form.
    private static string CellText(object cell) => cell switch
    {
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => cell.ToString() ?? string.Empty,
    };
}
