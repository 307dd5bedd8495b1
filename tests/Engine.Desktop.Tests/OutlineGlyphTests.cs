using Engine.Desktop.Drawing;
using FontStashSharp;
using Microsoft.Xna.Framework;

namespace Engine.Desktop.Tests;

/// <summary>The outline glyph: a glyph's coverage grown by a round pen, drawn in one pass.</summary>
public class OutlineGlyphTests
{
    private const int Size = 15;
    private const int Centre = 7;

    /// <summary>A padded box with one fully covered pixel in its centre, grown by <paramref name="growth"/>.</summary>
    private static byte[] GrowDot(int growth)
    {
        var input = new byte[Size * Size];
        input[Centre * Size + Centre] = 255;
        var output = new byte[Size * Size * 4];
        TextDrawer.GrowGlyph(input, output, new GlyphRenderOptions
        {
            Effect = FontSystemEffect.Stroked, EffectAmount = growth, Size = new Point(Size, Size), PremultiplyAlpha = true,
        });
        return output;
    }

    [Theory]
    // growth, dx, dy, alpha expected (within a step of rounding)
    [InlineData(3, 0, 0, 255)]
    [InlineData(3, 2, 0, 255)]     // well inside the pen
    [InlineData(3, 3, 0, 128)]     // on the pen's edge: half, the rim is one pixel wide
    [InlineData(3, 0, -3, 128)]    // the same upwards: the disc is centred, not shifted
    [InlineData(3, 2, 2, 170)]     // 2.83 from the centre
    [InlineData(3, 3, 2, 0)]       // 3.61: past the rim
    [InlineData(3, 4, 0, 0)]
    [InlineData(1, 1, 0, 128)]
    [InlineData(1, 1, 1, 22)]
    public void A_dot_grows_into_a_round_white_disc(int growth, int dx, int dy, int alpha)
    {
        var o = (Centre + dy) * Size + Centre + dx;
        var px = GrowDot(growth);
        Assert.InRange(px[o * 4 + 3], Math.Max(0, alpha - 1), Math.Min(255, alpha + 1));
        // Premultiplied white: colour equals coverage, so the draw's tint colours all of it.
        Assert.Equal(px[o * 4 + 3], px[o * 4]);
    }

    [Fact]
    public void A_plain_glyph_is_left_to_the_library()
    {
        var input = new byte[4];
        input[1] = 200;
        var mine = new byte[16];
        var theirs = new byte[16];
        var options = new GlyphRenderOptions { Effect = FontSystemEffect.None, Size = new Point(2, 2), PremultiplyAlpha = true };
        TextDrawer.GrowGlyph(input, mine, options);
        GlyphRenderers.Default(input, theirs, options);
        Assert.Equal(theirs, mine);
    }

    [Theory]
    [InlineData(0.2f, 1)]
    [InlineData(2.6f, 3)]
    [InlineData(500f, 24)]
    public void Outline_widths_are_whole_raster_pixels_within_bounds(float rasterPx, int expected) =>
        Assert.Equal(expected, TextDrawer.GrowthFor(rasterPx));
}
