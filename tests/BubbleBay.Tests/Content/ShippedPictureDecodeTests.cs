/*
 * Decodes each shipped PNG with both PngPicture and StbImageSharp and compares the RGBA bytes,
 * listing the pictures that differ.
 */
using Engine;
using StbImageSharp;

namespace BubbleBay.Tests.Content;

/// <summary>The game's own pictures go through the quick scan-line decoder: it must see them as the general decoder does.</summary>
public sealed class ShippedPictureDecodeTests
{
    [Fact]
    public void Every_shipped_picture_decodes_to_the_general_decoders_pixels()
    {
        var root = Path.Combine(AppContext.BaseDirectory, "resources");
        var files = Directory.GetFiles(root, "*.png", SearchOption.AllDirectories);
        Assert.NotEmpty(files);
        var faults = new List<string>();
        foreach (var file in files)
        {
            var data = File.ReadAllBytes(file);
            var expected = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha).Data;
            // StbImageSharp leaves colours unmultiplied by alpha, so premultiplying here would
            // make translucent pixels differ.
            var got = PngPicture.Decode(data, premultiply: false).Rgba;
            // Unequal lengths count as a difference too; the reported byte is then at most the
            // shorter length.
            if (!expected.AsSpan().SequenceEqual(got))
                faults.Add($"{Path.GetRelativePath(root, file)}: first difference at byte {expected.AsSpan().CommonPrefixLength(got)}");
        }
        Assert.Empty(faults);
    }
}
