using System.Text;
using Engine;
using StbTrueTypeSharp;

namespace BubbleBay.Tests.Content;

/// <summary>
/// Every character the game can show has a drawn glyph in each of its fonts: every text of both
/// tables in every language, and the letters and numbers the bubbles wear.
/// </summary>
public sealed class GlyphTests
{
    private static readonly Resources Shipped = new(Path.Combine(AppContext.BaseDirectory, "resources"));

    // Titles in Comfortaa, letters, numbers and texts in Andika; any label may take any of them.
    public static TheoryData<string> Fonts => new() { "Comfortaa-Bold", "Comfortaa-Regular", "Andika-Regular", "Andika-Bold" };

    [Theory]
    [MemberData(nameof(Fonts))]
    public void Every_character_the_game_shows_is_in_the_font(string font)
    {
        var path = Shipped.PathOf(ResourceKind.Font, font);
        Assert.True(path is not null, $"font {font} is missing");
        using var info = StbTrueType.CreateFont(File.ReadAllBytes(path), 0);
        Assert.NotNull(info);

        var shown = Shown().ToList();
        // A table that stopped parsing would leave nothing to check; the Russian column needs Cyrillic.
        Assert.Contains(shown, s => s.Where.StartsWith("TextsParental/", StringComparison.Ordinal));
        Assert.Contains(shown, s => s.Where.StartsWith("Texts/RU/", StringComparison.Ordinal) && s.Text.Any(c => c is >= '\u0400' and <= '\u04FF'));

        var missing = new SortedDictionary<int, List<string>>();
        foreach (var (where, text) in shown)
            foreach (var rune in text.EnumerateRunes())
            {
                if (Rune.IsWhiteSpace(rune)) continue;
                var glyph = StbTrueType.stbtt_FindGlyphIndex(info, rune.Value);
                // Index 0 is the "missing" box; an empty outline draws nothing at all.
                if (glyph != 0 && StbTrueType.stbtt_IsGlyphEmpty(info, glyph) == 0) continue;
                if (!missing.TryGetValue(rune.Value, out var uses)) missing[rune.Value] = uses = [];
                uses.Add(where);
            }

        Assert.True(missing.Count == 0, $"{font} has no glyph for:\n" + string.Join("\n",
            missing.Select(m => $"'{char.ConvertFromUtf32(m.Key)}' U+{m.Key:X4} in {string.Join(", ", m.Value.Distinct().Take(6))}{(m.Value.Count > 6 ? ", ..." : "")}")));
    }

    /// <summary>Each text with where it comes from ("Texts/RU/hello", "items/letters").</summary>
    private static IEnumerable<(string Where, string Text)> Shown()
    {
        foreach (var table in new[] { "Texts", "TextsParental" })
        {
            var csv = Shipped.LoadText(table) ?? throw new FileNotFoundException($"text table {table}");
            foreach (var row in global::Texts.CSVReader.Read(csv))
                foreach (var (column, cell) in row)
                    if (column != "Code")
                        yield return ($"{table}/{column}/{row["Code"]}", Convert.ToString(cell, System.Globalization.CultureInfo.InvariantCulture) ?? "");
        }
        var items = GameItems.Load(Shipped) ?? throw new FileNotFoundException("items");
        foreach (var letter in items.letters) yield return ("items/letters", letter);
        foreach (var number in items.numbers) yield return ("items/numbers", number);
    }
}
