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

    /// <summary>The pen by its definition, one output pixel at a time: the largest neighbour's coverage times the pen's weight there.</summary>
    private static byte[] GrowByDefinition(byte[] input, int w, int h, int r)
    {
        var output = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var best = 0f;
                for (var sy = Math.Max(0, y - r - 1); sy <= Math.Min(h - 1, y + r + 1); sy++)
                    for (var sx = Math.Max(0, x - r - 1); sx <= Math.Min(w - 1, x + r + 1); sx++)
                    {
                        var dx = sx - x;
                        var dy = sy - y;
                        var weight = Math.Clamp(r + 0.5f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                        best = MathF.Max(best, input[sy * w + sx] * weight);
                    }
                var v = (byte)MathF.Round(best);
                output[(y * w + x) * 4] = output[(y * w + x) * 4 + 1] = output[(y * w + x) * 4 + 2] = output[(y * w + x) * 4 + 3] = v;
            }
        return output;
    }

    [Theory]
    // box width, height, growth: narrower than a row of lanes, odd widths (a row's tail), wide pens
    [InlineData(3, 5, 1)]
    [InlineData(13, 9, 2)]
    [InlineData(33, 39, 4)]
    [InlineData(50, 53, 6)]
    [InlineData(41, 20, 24)]
    public void A_glyph_grows_to_the_same_bytes_as_the_pen_by_its_definition(int w, int h, int growth)
    {
        // Soft-edged blobs and lone specks, as a rasteriser's anti-aliased coverage looks.
        var random = new Random(w * 1000 + h * 10 + growth);
        var input = new byte[w * h];
        for (var i = 0; i < input.Length; i++) input[i] = random.Next(4) == 0 ? (byte)random.Next(256) : (byte)0;
        input[(h / 2) * w + w / 2] = 255;
        var output = new byte[w * h * 4];
        TextDrawer.GrowGlyph(input, output, new GlyphRenderOptions
        {
            Effect = FontSystemEffect.Stroked, EffectAmount = growth, Size = new Point(w, h), PremultiplyAlpha = true,
        });
        Assert.Equal(GrowByDefinition(input, w, h, growth), output);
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
