using System.Globalization;
using System.Text.RegularExpressions;

namespace Texts;

/// <summary>
/// Reads the text tables: a header line of column names, then one row per line.
/// Cells become a boxed int, a boxed float or a string.
/// </summary>
public static partial class CSVReader
{
    /// <summary>Line breaks; alternatives are tried in order, so LF CR is one break and CR LF CR LF is two.</summary>
    public static readonly Regex LINE_SPLIT_RE = LineBreaks();

    /// <summary>
    /// A comma followed by an even number of quotes up to the line's end, i.e. not inside a quoted
    /// field. This pattern defines the rule; <see cref="Split"/> applies it in one pass, because
    /// the pattern's look-ahead rescans the rest of the line at every comma (quadratic time).
    /// </summary>
    public static readonly Regex SPLIT_RE = CommaOutsideQuotes();

    // Made at build time: built at run time, each pattern is parsed and set up for the
    // interpreter at the first text the game shows.
    [GeneratedRegex(@"\r\n|\n\r|\n|\r", RegexOptions.CultureInvariant)]
    private static partial Regex LineBreaks();

    [GeneratedRegex(@",(?=(?:[^""]*""[^""]*"")*(?![^""]*""))", RegexOptions.CultureInvariant)]
    private static partial Regex CommaOutsideQuotes();

    /// <summary>Stripped from both ends of a field (never from inside it).</summary>
    public static readonly char[] TRIM_CHARS = ['"'];

    // Sign, decimal point and exponent, but no group separator: a quoted "1,000" stays text.
    private const NumberStyles FloatStyle = NumberStyles.Float;

    public static List<Dictionary<string, object>> Read(string data)
    {
        var rows = new List<Dictionary<string, object>>();
        var lines = LINE_SPLIT_RE.Split(data ?? string.Empty);
        if (lines.Length <= 1) return rows;

        // Header names are taken as they stand: they are column names, not cells.
        var header = Split(lines[0]);

        for (var i = 1; i < lines.Length; i++)
        {
            var values = Split(lines[i]);
            // Blank lines and lines opening with a comma carry no code.
            if (values.Length == 0 || values[0].Length == 0) continue;

            var row = new Dictionary<string, object>(StringComparer.Ordinal);
            var count = Math.Min(header.Length, values.Length);
            for (var j = 0; j < count; j++)
            {
                row[header[j]] = Typed(Clean(values[j]));
            }
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>
    /// Cuts a line at every comma followed by an even number of quotes (as <see cref="SPLIT_RE"/>
    /// does), in time linear in the line's length.
    /// </summary>
    public static string[] Split(string line)
    {
        var quotesAfter = 0;
        foreach (var c in line)
            if (c == '"') quotesAfter++;
        var fields = new List<string>();
        var start = 0;
        for (var i = 0; i < line.Length; i++)
        {
            var c = line[i];
            if (c == '"') quotesAfter--;
            else if (c == ',' && (quotesAfter & 1) == 0)
            {
                fields.Add(line[start..i]);
                start = i + 1;
            }
        }
        fields.Add(line[start..]);
        return [.. fields];
    }

    private static string Clean(string field) =>
        field.TrimStart(TRIM_CHARS).TrimEnd(TRIM_CHARS).Replace("\\", string.Empty, StringComparison.Ordinal);

    private static object Typed(string value)
    {
        // The tables are authored once for every machine: a decimal comma or a local minus sign
        // must not turn a text into a number on some machines only.
        var culture = CultureInfo.InvariantCulture;
        if (int.TryParse(value, NumberStyles.Integer, culture, out var n)) return n;
        // Word symbols such as "NaN" or "Infinity" are texts, not decimal numbers.
        if (float.TryParse(value, FloatStyle, culture, out var f) && float.IsFinite(f)) return f;
        return value;
    }
}
