using System.Globalization;
using System.Text.RegularExpressions;

namespace Texts;

/// <summary>
/// Reads the text tables: a header line of column names, then one row per line.
/// Cells become a boxed int, a boxed float or a string.
/// </summary>
public static class CSVReader
{
    /// <summary>Line breaks; alternatives are tried in order, so LF CR is one break and CR LF CR LF is two.</summary>
    public static readonly Regex LINE_SPLIT_RE = new(@"\r\n|\n\r|\n|\r", RegexOptions.CultureInvariant);

    /// <summary>A comma followed by an even number of quotes up to the line's end, i.e. not inside a quoted field.</summary>
    public static readonly Regex SPLIT_RE = new(@",(?=(?:[^""]*""[^""]*"")*(?![^""]*""))", RegexOptions.CultureInvariant);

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
        var header = SPLIT_RE.Split(lines[0]);

        for (var i = 1; i < lines.Length; i++)
        {
            var values = SPLIT_RE.Split(lines[i]);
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

    private static string Clean(string field) =>
        field.TrimStart(TRIM_CHARS).TrimEnd(TRIM_CHARS).Replace("\\", string.Empty, StringComparison.Ordinal);

    private static object Typed(string value)
    {
        var culture = CultureInfo.CurrentCulture;
        if (int.TryParse(value, NumberStyles.Integer, culture, out var n)) return n;
        // Word symbols such as "NaN" or "Infinity" are texts, not decimal numbers.
        if (float.TryParse(value, FloatStyle, culture, out var f) && float.IsFinite(f)) return f;
        return value;
    }
}
