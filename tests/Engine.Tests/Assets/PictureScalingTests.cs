namespace Engine.Tests.Assets;

public class PictureScalingTests
{
    // One row of grey levels (alpha 255), shrunk across: each output pixel is the mean of what it covers.
    public static TheoryData<byte[], float, byte[]> Rows => new()
    {
        // Halved: pairs averaged.
        { [0, 255, 100, 200], 0.5f, [128, 150] },
        // Two thirds: the middle pixel is split between both outputs, half each.
        { [0, 255, 0], 2f / 3, [85, 85] },
        // A third: three pixels become one, partial cover at neither end.
        { [30, 60, 90], 1f / 3, [60] },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_shrunk_row_is_the_area_mean_of_the_pixels_each_output_covers(byte[] greys, float scale, byte[] expected)
    {
        var picture = new Picture(greys.Length, 1, greys.SelectMany(g => new[] { g, g, g, (byte)255 }).ToArray());
        var shrunk = PictureScaling.Shrink(picture, scale);
        Assert.Equal((expected.Length, 1), (shrunk.Width, shrunk.Height));
        Assert.Equal(expected, Enumerable.Range(0, shrunk.Width).Select(i => shrunk.Rgba[i * 4]).ToArray());
        Assert.All(Enumerable.Range(0, shrunk.Width), i => Assert.Equal(255, shrunk.Rgba[i * 4 + 3]));
    }

    [Fact]
    public void Columns_shrink_as_rows_do_and_a_transparent_half_leaves_premultiplied_colour()
    {
        // 2×2: the top row opaque red (premultiplied), the bottom transparent; halved to one pixel.
        var picture = new Picture(2, 2, [255, 0, 0, 255, 255, 0, 0, 255, 0, 0, 0, 0, 0, 0, 0, 0]);
        var shrunk = PictureScaling.Shrink(picture, 0.5f);
        Assert.Equal((1, 1), (shrunk.Width, shrunk.Height));
        // Half-covered red: colour and alpha both halve, which is red at half opacity premultiplied.
        Assert.Equal(new byte[] { 128, 0, 0, 128 }, shrunk.Rgba);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void A_scale_of_one_or_more_keeps_the_picture_as_it_is(float scale)
    {
        var picture = new Picture(3, 2, new byte[24]);
        Assert.Same(picture, PictureScaling.Shrink(picture, scale));
    }

    [Fact]
    public void A_tiny_picture_keeps_at_least_one_pixel_a_side()
    {
        Assert.Equal((1, 1), PictureScaling.StoredSize(2, 1, 0.1f));
        Assert.Equal((1280, 720), PictureScaling.StoredSize(1920, 1080, 2f / 3));
    }
}
