/*
 * Checks the pure arithmetic behind UI drawing, with no window or graphics device. The geometry
 * tests share one rectangle and compare exact results for aspect fitting, linear fills and radial
 * fills. The last test instead sweeps text sizes through TextDrawer.RasterSize.
 */
using System.Numerics;
using Engine.Desktop.Drawing;

namespace Engine.Desktop.Tests;

public class UiGeometryTests
{
    /// <summary>
    /// Left 100, top 50, right 300, bottom 150, so the centre is (200, 100).
    /// </summary>
    private static readonly PixelRect Box = new(100, 50, 200, 100);

    [Fact]
    public void Kept_proportions_centre_the_picture_in_the_rectangle()
    {
        // Aspect is width over height: 1 gives a 100 wide picture with 50 spare on each side, and
        // 4 gives a 50 high one with 25 above and below.
        Assert.Equal(new PixelRect(150, 50, 100, 100), UiGeometry.FitAspect(Box, 1f));
        Assert.Equal(new PixelRect(100, 75, 200, 50), UiGeometry.FitAspect(Box, 4f));
    }

    [Theory]
    // method, amount, then source x, y, w, h (of a 64×32 texture) and destination x, y, w, h
    [InlineData(FillMethod.Horizontal, 0.25f, 0, 0, 16, 32, 100, 50, 50, 100)]
    [InlineData(FillMethod.Vertical, 0.25f, 0, 24, 64, 8, 100, 125, 200, 25)]
    [InlineData(FillMethod.Horizontal, 1.5f, 0, 0, 64, 32, 100, 50, 200, 100)]
    [InlineData(FillMethod.None, 0.25f, 0, 0, 64, 32, 100, 50, 200, 100)]
    public void Linear_fills_crop_picture_and_rectangle_alike(FillMethod method, float amount,
        float sx, float sy, float sw, float sh, float dx, float dy, float dw, float dh)
    {
        // A vertical fill keeps the bottom part: a quarter of 32 rows starts at 24, and a quarter
        // of the box at 150 - 25 = 125. Amounts over 1 count as 1, and None ignores the amount.
        var (src, dst) = UiGeometry.LinearFill(method, amount, 64, 32, Box);
        Assert.Equal(new PixelRect(sx, sy, sw, sh), src);
        Assert.Equal(new PixelRect(dx, dy, dw, dh), dst);
    }

    [Theory]
    // amount, then the outline's points (x,y pairs): clockwise from twelve o'clock
    [InlineData(0f, new float[0])]
    [InlineData(0.25f, new float[] { 200, 50, 300, 50, 300, 100 })]
    [InlineData(0.5f, new float[] { 200, 50, 300, 50, 300, 150, 200, 150 })]
    [InlineData(1f, new float[] { 200, 50, 300, 50, 300, 150, 100, 150, 100, 50, 200, 50 })]
    public void A_radial_fill_sweeps_clockwise_from_the_top_along_the_rectangle(float amount, float[] expected)
    {
        Span<Vector2> points = stackalloc Vector2[UiGeometry.MaxRadialPoints];
        // Only the first n points are meaningful. A quarter turn passes the corner (300, 50) and
        // stops at mid-right (300, 100); a full turn repeats its starting point.
        var n = UiGeometry.RadialOutline(Box, amount, points);
        var got = points[..n].ToArray().SelectMany(p => new[] { MathF.Round(p.X, 2), MathF.Round(p.Y, 2) });
        Assert.Equal(expected, got);
    }

    [Fact]
    public void Glyph_sizes_cover_the_wanted_size_from_a_small_set()
    {
        // Animated text asks for a new size every frame; the atlas must only ever see a few.
        var sizes = new HashSet<float>();
        // About 12,000 sizes are tried; past 320 the glyphs may be smaller than the text and are
        // stretched.
        for (var px = 1f; px < 600f; px += 0.05f)
        {
            var raster = TextDrawer.RasterSize(px);
            sizes.Add(raster);
            if (px <= 320f) Assert.True(raster >= px, $"{px} px drawn from {raster} px glyphs");
        }
        Assert.InRange(sizes.Count, 1, 80);
    }
}
