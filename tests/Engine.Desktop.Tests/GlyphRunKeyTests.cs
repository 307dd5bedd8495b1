using Engine.Desktop.Drawing;

namespace Engine.Desktop.Tests;

/// <summary>
/// A world text's glyph quads are kept from the frame that laid it out and drawn again while it
/// stands as it was: anything that changes its glyphs (letters, font, size on screen, colours,
/// alignment, outline) must lay it out afresh, or the child sees the last letter on a new bubble;
/// moving or turning its object must not, or nothing is kept.
/// </summary>
public sealed class GlyphRunKeyTests
{
    private static readonly object Font = new(), OtherFont = new();

    public static TheoryData<string, Action<WorldText>> Changes => new()
    {
        { "letters", t => t.Text = "B" },
        { "size", t => t.Size = 2f },
        { "colour", t => t.Color = t.Color with { A = 0.5f } },
        { "alignment", t => t.Align = TextAlign.Left },
        { "outline", t => t.Material = t.Material with { OutlineWidth = 0.2f } },
        { "raster scale", t => t.RasterScale = 0.5f },
    };

    private static WorldText Letter() => new() { Text = "A", Size = 1f, Material = new TextMaterial(Rgba.White, Rgba.Black, 0.1f) };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_its_glyphs_lays_the_text_out_again(string what, Action<WorldText> change)
    {
        var text = Letter();
        var kept = GlyphRuns.Key.Of(text, Font, 40f);
        change(text);
        Assert.True(kept != GlyphRuns.Key.Of(text, Font, 40f), what);
    }

    [Fact]
    public void Its_font_and_size_on_screen_count_but_not_where_it_stands()
    {
        var text = Letter();
        var kept = GlyphRuns.Key.Of(text, Font, 40f);
        Assert.True(kept != GlyphRuns.Key.Of(text, OtherFont, 40f), "font");
        Assert.True(kept != GlyphRuns.Key.Of(text, Font, 41f), "size on screen (a bubble growing)");
        // The same letter and material built afresh, as a pooled bubble gets them again.
        var again = new WorldText { Text = new string('A', 1), Size = 1f, Material = new TextMaterial(Rgba.White, Rgba.Black, 0.1f) };
        Assert.True(kept == GlyphRuns.Key.Of(again, Font, 40f), "an equal text");
    }
}
