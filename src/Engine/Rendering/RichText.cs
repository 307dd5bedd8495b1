using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// One stretch of rich text with a single look: a range of the source string, or a line break.
/// </summary>
/// <param name="Start">First character of the stretch in the source text.</param>
/// <param name="Length">Characters in the stretch (0 for a line break).</param>
/// <param name="Color">The tag colour, or null for the text's own colour.</param>
/// <param name="Bold">Inside &lt;b&gt;.</param>
/// <param name="Size">Font size in the same units as the text's own size.</param>
/// <param name="LinkStart">Where the id of the enclosing &lt;link&gt; starts in the source text, or -1.</param>
/// <param name="LinkLength">Length of that id.</param>
public readonly record struct RichRun(int Start, int Length, Rgba? Color, bool Bold, float Size, bool IsLineBreak, int LinkStart = -1, int LinkLength = 0);

/// <summary>
/// Reads the tags that labels understand: &lt;color=#RRGGBB&gt; (or #RRGGBBAA, a quoted value, a colour
/// name, or the short &lt;#RRGGBB&gt;) up to &lt;/color&gt;, &lt;b&gt;, &lt;size=N&gt; (also N%, +N, -N) up to
/// &lt;/size&gt;, &lt;link=id&gt;, &lt;br&gt;; &lt;i&gt;, &lt;u&gt; and &lt;s&gt; are accepted and drawn plain. A tag
/// it does not know stays in the text as written. Tags nest; a closing tag with nothing open is ignored.
/// </summary>
/// <remarks>Parsing writes into a list the caller keeps, so drawing a label every frame allocates nothing.</remarks>
public static class RichText
{
    private const int MaxDepth = 16;
    private const int MaxTagLength = 256;

    private static readonly (string Name, Rgba Colour)[] Named =
    [
        ("white", new Rgba(1, 1, 1)),
        ("black", new Rgba(0, 0, 0)),
        ("red", new Rgba(1, 0, 0)),
        ("green", new Rgba(0, 1, 0)),
        ("blue", new Rgba(0, 0, 1)),
        ("yellow", new Rgba(1, 0.92f, 0.016f)),
        ("orange", new Rgba(1, 0.5f, 0)),
        ("purple", new Rgba(0.63f, 0.13f, 0.94f)),
        ("cyan", new Rgba(0, 1, 1)),
        ("magenta", new Rgba(1, 0, 1)),
        ("grey", new Rgba(0.5f, 0.5f, 0.5f)),
        ("gray", new Rgba(0.5f, 0.5f, 0.5f)),
    ];

    /// <summary>
    /// Splits <paramref name="text"/> into runs (cleared first). With <paramref name="tags"/> false only
    /// line breaks split it, so plain labels go through the same drawing code.
    /// </summary>
    public static void Parse(string text, float baseSize, List<RichRun> into, bool tags = true)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        Span<Rgba> colours = stackalloc Rgba[MaxDepth];
        Span<float> sizes = stackalloc float[MaxDepth];
        var colourDepth = 0;
        var sizeDepth = 0;
        var bold = 0;
        int linkStart = -1, linkLength = 0;
        var segment = 0;
        var i = 0;
        // The next '>' at or after the scan point (-1: none is left). Searching afresh at every '<'
        // would make a label of many '<' and no '>' quadratic.
        var nextClose = -2;

        void Flush(int end, Span<Rgba> c, int cd, Span<float> s, int sd)
        {
            if (end > segment)
                into.Add(new RichRun(segment, end - segment, cd > 0 ? c[cd - 1] : null, bold > 0, sd > 0 ? s[sd - 1] : baseSize, false, linkStart, linkLength));
        }

        while (i < text.Length)
        {
            var ch = text[i];
            if (ch == '\n')
            {
                Flush(i, colours, colourDepth, sizes, sizeDepth);
                into.Add(new RichRun(i, 0, null, false, sizeDepth > 0 ? sizes[sizeDepth - 1] : baseSize, true));
                segment = ++i;
                continue;
            }
            if (ch == '\r' && i + 1 < text.Length && text[i + 1] == '\n')
            {
                Flush(i, colours, colourDepth, sizes, sizeDepth);
                segment = ++i;
                continue;
            }
            if (!tags || ch != '<')
            {
                i++;
                continue;
            }
            if (nextClose != -1 && nextClose <= i) nextClose = text.IndexOf('>', i + 1);
            var close = nextClose;
            // No tag is longer than a link id; a longer stretch up to a '>' is text.
            if (close < 0 || close - i - 1 > MaxTagLength) { i++; continue; }
            var tag = text.AsSpan(i + 1, close - i - 1);
            var current = sizeDepth > 0 ? sizes[sizeDepth - 1] : baseSize;
            var known = true;
            // The state changes only after the text before the tag has been written with the old state.
            if (tag is "b" or "B") { Flush(i, colours, colourDepth, sizes, sizeDepth); bold++; }
            else if (tag is "/b" or "/B") { Flush(i, colours, colourDepth, sizes, sizeDepth); if (bold > 0) bold--; }
            else if (tag is "i" or "/i" or "u" or "/u" or "s" or "/s" or "I" or "/I" or "U" or "/U" or "S" or "/S") Flush(i, colours, colourDepth, sizes, sizeDepth);
            else if (tag is "br" or "br/" or "br /")
            {
                Flush(i, colours, colourDepth, sizes, sizeDepth);
                into.Add(new RichRun(i, 0, null, false, current, true));
            }
            else if (tag is "/color")
            {
                Flush(i, colours, colourDepth, sizes, sizeDepth);
                if (colourDepth > 0) colourDepth--;
            }
            else if (tag is "/size")
            {
                Flush(i, colours, colourDepth, sizes, sizeDepth);
                if (sizeDepth > 0) sizeDepth--;
            }
            else if (tag is "/link")
            {
                Flush(i, colours, colourDepth, sizes, sizeDepth);
                linkStart = -1;
                linkLength = 0;
            }
            else if (TryValue(tag, "color=", out var value) ? TryColour(value, out var colour)
                     : tag.Length > 1 && tag[0] == '#' && Rgba.TryParseHex(tag.ToString(), out colour))
            {
                Flush(i, colours, colourDepth, sizes, sizeDepth);
                if (colourDepth < MaxDepth) colours[colourDepth++] = colour;
            }
            else if (TryValue(tag, "size=", out value) && TrySize(value, baseSize, current, out var size))
            {
                Flush(i, colours, colourDepth, sizes, sizeDepth);
                if (sizeDepth < MaxDepth) sizes[sizeDepth++] = size;
            }
            else if (TryValue(tag, "link=", out value))
            {
                Flush(i, colours, colourDepth, sizes, sizeDepth);
                tag.Overlaps(value, out var offset);
                linkStart = i + 1 + offset;
                linkLength = value.Length;
            }
            else known = false;

            if (!known) { i++; continue; }
            i = close + 1;
            segment = i;
        }
        Flush(text.Length, colours, colourDepth, sizes, sizeDepth);
    }

    /// <summary>The text as it reads on screen: tags removed, &lt;br&gt; as a line break.</summary>
    public static string Strip(string text)
    {
        var runs = new List<RichRun>();
        Parse(text, 1, runs);
        var sb = new StringBuilder(text.Length);
        foreach (var r in runs)
        {
            if (r.IsLineBreak) sb.Append('\n');
            else sb.Append(text, r.Start, r.Length);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Copies <paramref name="runs"/> into <paramref name="into"/> (cleared first), split where a colour
    /// range begins or ends, with the range's colour on the pieces inside it. Allocates nothing.
    /// </summary>
    public static void ApplyColourRanges(List<RichRun> runs, IReadOnlyList<TextColourRange> ranges, List<RichRun> into)
    {
        ArgumentNullException.ThrowIfNull(runs);
        ArgumentNullException.ThrowIfNull(ranges);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        foreach (var run in runs)
        {
            if (run.IsLineBreak || ranges.Count == 0) { into.Add(run); continue; }
            var at = run.Start;
            var end = run.Start + run.Length;
            while (at < end)
            {
                // The next boundary after 'at' inside this run, and the range covering 'at' if any.
                var next = end;
                Rgba? colour = run.Color;
                for (var k = 0; k < ranges.Count; k++)
                {
                    var r = ranges[k];
                    var rEnd = r.Start + r.Length;
                    if (r.Start <= at && at < rEnd) { colour = r.Colour; next = Math.Min(next, rEnd); }
                    else if (r.Start > at) next = Math.Min(next, r.Start);
                }
                into.Add(run with { Start = at, Length = next - at, Color = colour });
                at = next;
            }
        }
    }

    /// <summary>The id of a run's link, or null.</summary>
    public static string? LinkOf(string text, in RichRun run) =>
        run.LinkStart < 0 ? null : text.Substring(run.LinkStart, run.LinkLength);

    private static bool TryValue(ReadOnlySpan<char> tag, string prefix, out ReadOnlySpan<char> value)
    {
        value = default;
        if (!tag.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) return false;
        value = tag[prefix.Length..].Trim();
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];
        return value.Length > 0;
    }

    private static bool TryColour(ReadOnlySpan<char> value, out Rgba colour)
    {
        if (value[0] == '#')
        {
            colour = default;
            var hex = value[1..];
            if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
            if (hex.Length == 6) v = (v << 8) | 0xFF;
            colour = new Rgba(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
            return true;
        }
        foreach (var (name, c) in Named)
            if (value.Equals(name, StringComparison.OrdinalIgnoreCase)) { colour = c; return true; }
        colour = default;
        return false;
    }

    private static bool TrySize(ReadOnlySpan<char> value, float baseSize, float current, out float size)
    {
        size = current;
        var percent = value[^1] == '%';
        var relative = value[0] is '+' or '-';
        var number = percent ? value[..^1] : value;
        if (number.EndsWith("px", StringComparison.OrdinalIgnoreCase)) number = number[..^2];
        if (!float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || !float.IsFinite(n)) return false;
        size = percent ? baseSize * n / 100f : relative ? current + n : n;
        size = MathF.Max(0, size);
        return true;
    }
}
