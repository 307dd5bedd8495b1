using System.IO.Compression;
using StbImageSharp;

namespace Engine.Tests.Assets;

/// <summary>
/// The quick scan-line decoder against the general one: every filter, on the first row and later
/// ones, in each format it takes, gives the same pixels, straight and premultiplied.
/// </summary>
public sealed class PngRowsTests
{
    private const int W = 7, H = 6;

    // Rows cycle through the five filters, so each one meets both a first row and a row above.
    public static TheoryData<string, int, int, byte[]?, byte[]?> Formats => new()
    {
        { "RGBA, filters 0-4", 6, 0, null, null },
        { "RGBA, filters 4-3", 6, 4, null, null },
        { "RGB", 2, 1, null, null },
        { "palette", 3, 2, Plte(9), null },
        { "palette with transparency", 3, 3, Plte(9), [0, 40, 128, 200, 255, 7] },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Each_filter_and_format_decodes_to_the_general_decoders_pixels(string what, int colourType, int firstFilter, byte[]? plte, byte[]? trns)
    {
        var png = Encode(colourType, firstFilter, plte, trns);
        var general = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha).Data;
        foreach (var premultiply in new[] { false, true })
        {
            var expected = (byte[])general.Clone();
            if (premultiply) PngRows.Premultiply(expected);
            var got = PngPicture.Decode(png, premultiply).Rgba;
            Assert.True(expected.AsSpan().SequenceEqual(got), $"{what}, premultiplied {premultiply}: first difference at byte {expected.AsSpan().CommonPrefixLength(got)}");
        }
    }

    [Fact]
    public void A_palette_index_past_the_palette_is_left_to_the_general_decoder()
    {
        // Index 8 of a 4-entry palette: the quick path refuses, so the result is the general decoder's.
        var png = Encode(3, 0, Plte(4), null);
        var got = () => PngPicture.Decode(png, premultiply: true);
        var general = () => ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        var thrown = Record.Exception(general);
        if (thrown is null) Assert.Equal(general().Data, got().Rgba);
        else Assert.Throws<InvalidDataException>(got);
    }

    private static byte[] Plte(int entries) => [.. Enumerable.Range(0, entries * 3).Select(i => (byte)(i * 37 + 11))];

    /// <summary>A small PNG whose samples vary everywhere, each row stored under a different filter.</summary>
    private static byte[] Encode(int colourType, int firstFilter, byte[]? plte, byte[]? trns)
    {
        var bpp = colourType switch { 3 => 1, 2 => 3, _ => 4 };
        var stride = W * bpp;
        var rows = new byte[H][];
        for (var y = 0; y < H; y++)
        {
            rows[y] = new byte[stride];
            for (var i = 0; i < stride; i++)
                rows[y][i] = colourType == 3 ? (byte)((y * 3 + i) % 9) : (byte)(y * 53 + i * 29 + (i * i * 7 + y) % 23);
        }
        var raw = new MemoryStream();
        for (var y = 0; y < H; y++)
        {
            var filter = (firstFilter + y) % 5;
            raw.WriteByte((byte)filter);
            var up = y > 0 ? rows[y - 1] : new byte[stride];
            for (var i = 0; i < stride; i++)
            {
                int a = i >= bpp ? rows[y][i - bpp] : 0, b = up[i], c = i >= bpp ? up[i - bpp] : 0;
                var predicted = filter switch { 1 => a, 2 => b, 3 => (a + b) >> 1, 4 => Paeth(a, b, c), _ => 0 };
                raw.WriteByte((byte)(rows[y][i] - predicted));
            }
        }
        var z = new MemoryStream();
        using (var deflate = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) deflate.Write(raw.ToArray());
        var chunks = new List<(string, byte[])>();
        if (plte is not null) chunks.Add(("PLTE", plte));
        if (trns is not null) chunks.Add(("tRNS", trns));
        chunks.Add(("IDAT", z.ToArray()));
        chunks.Add(("IEND", []));
        var png = DecoderTests.Png(W, H, [.. chunks]);
        png[8 + 8 + 8 + 1] = (byte)colourType; // the header's colour type (DecoderTests.Png writes RGBA)
        var crc = PngPicture.Crc32(png.AsSpan(12, 17));
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), crc);
        return png;
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
