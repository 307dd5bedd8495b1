using Engine.Desktop.Drawing;
using Microsoft.Xna.Framework;

namespace Engine.Desktop.Tests;

/// <summary>
/// Atlas packing: pictures never overlap or touch (a gutter apart, so filtering at an edge reads
/// nothing of a neighbour), and a scene's page made as large as <see cref="AtlasPage.SizeFor"/> says
/// holds every picture it was made for (a page too short would spill pictures to a second one, a
/// texture switch each).
/// </summary>
public sealed class ShelfPackerTests
{
    public static TheoryData<string, (int, int)[]> Sets => new()
    {
        // As the game's scenery is prepared: tallest first.
        { "scenery", [(1920, 1080), (216, 1080), (216, 1080), (768, 576), (768, 576), (768, 576), (768, 576), (540, 540), (540, 540), (384, 320), (384, 320), (320, 320), (320, 320), (256, 320), (384, 288), (384, 288), (384, 288), (256, 192), (160, 480), (160, 160)] },
        { "one row of icons", [(100, 100), (120, 120), (140, 140), (100, 100)] },
        { "mixed, not sorted, one too wide", [(64, 64), (500, 500), (2000, 10), (48, 32), (1024, 400), (360, 360), (360, 360), (1, 1)] },
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void A_page_as_tall_as_asked_holds_every_picture_apart(string what, (int, int)[] pictures)
    {
        var (width, rows) = AtlasPage.SizeFor(pictures);
        var packer = new ShelfPacker(width, rows, 2);
        var placed = new List<Rectangle>();
        // Pictures too large for a page get a texture of their own, as the cache gives them.
        foreach (var (w, h) in pictures.Where(p => AtlasPage.Fits(p.Item1, p.Item2, shared: false)))
        {
            Assert.True(packer.TryPlace(w, h, out var rect), $"{what}: {w}x{h} did not fit a page of {width}×{rows}");
            Assert.True(rect.X >= 2 && rect.Y >= 2 && rect.Right <= width - 2 && rect.Bottom <= rows - 2, $"{what}: {rect} leaves no gutter at the page's edge");
            placed.Add(rect);
        }
        for (var i = 0; i < placed.Count; i++)
            for (var j = i + 1; j < placed.Count; j++)
            {
                var grown = placed[i];
                grown.Inflate(2, 2);
                Assert.False(grown.Intersects(placed[j]), $"{what}: {placed[i]} and {placed[j]} are closer than the gutter");
            }
    }

    [Fact]
    public void A_picture_that_does_not_fit_leaves_room_for_a_smaller_one()
    {
        var packer = new ShelfPacker(100, 60, 2);
        Assert.True(packer.TryPlace(40, 20, out _));
        // Too wide for what is left of the shelf and too tall for a new one.
        Assert.False(packer.TryPlace(70, 50, out _));
        // Still beside the first, on the same shelf.
        Assert.True(packer.TryPlace(40, 20, out var rect));
        Assert.Equal(new Rectangle(46, 2, 40, 20), rect);
    }

    // A picture goes on a page, or gets a texture of its own, by its full size whatever the window:
    // one packed at 1080 but not at 720 would overflow a page sized for the pictures it had. (Sides
    // a pixel apart can shrink to the same size, so the ones past a limit are a few pixels past.)
    // A scene's own page takes up to a whole screen's picture (its background), so the layers
    // drawn between the background and the scenery do not switch textures.
    [Theory]
    [InlineData(512, 512, true, true)]
    [InlineData(520, 520, true, false)]
    [InlineData(768, 768, true, false)]
    [InlineData(1100, 1100, false, true)]
    [InlineData(1920, 1080, false, true)]
    [InlineData(1930, 1080, false, false)]
    [InlineData(1920, 1920, false, false)]
    public void A_shrunk_picture_goes_where_it_would_at_full_size(int width, int height, bool shared, bool onPage)
    {
        foreach (var scale in new[] { 1f, 2f / 3, 0.5f, 1f / 3 })
        {
            var (w, h) = PictureScaling.StoredSize(width, height, scale);
            Assert.True(AtlasPage.Fits(w, h, shared, scale) == onPage, $"{width}×{height} at {scale:0.00} ({w}×{h})");
        }
    }
}
