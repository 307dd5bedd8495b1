/*
 * Feeds the sound, picture, font and file readers damaged input and checks that they refuse it
 * with InvalidDataException, and good input to check what they return. Bad files are either read
 * from the test assets or built here: Pages and WithPageField alter one field of a good OGG, while
 * Png and Deflate put together a PNG from chunks. Both builders renew checksums, so that a reader
 * gets past them to the damage under test. Decoders that might hang run inside Within, which
 * limits the time.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine.Tests.Assets;

/// <summary>The bounded sound, picture and font readers, on files that once hung or crashed the game.</summary>
public sealed class DecoderTests
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(5);

    /// <summary>
    /// This name hides System.IO.File inside the class, so file calls here must spell out the full
    /// name.
    /// </summary>
    internal static byte[] File(string name) => System.IO.File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "Files", name));

    /// <summary>Runs <paramref name="work"/> on its own thread, failing the test if it does not end in time.</summary>
    internal static T Within<T>(Func<T> work)
    {
        T result = default!;
        Exception? error = null;
        // A background thread does not keep the test process alive if the decoder never returns.
        // After a timeout it is not stopped and goes on running.
        var thread = new Thread(() =>
        {
            try { result = work(); }
            catch (Exception e) { error = e; }
        }) { IsBackground = true };
        thread.Start();
        Assert.True(thread.Join(Bound), "the decoder did not finish in time");
        // Rethrows on the test's thread with the worker's stack trace kept. Without the catch in
        // the worker, a failed assertion there would bring down the whole process.
        if (error is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(error);
        return result;
    }

    public static TheoryData<string, Func<byte[], object>> Hostile => new()
    {
        { "min_ogg_hang.ogg", d => OggVorbis.Check(d) },
        { "min_ogg_hang.ogg", d => OggVorbis.Decode(d) },
        // Without its leading bytes the page walk meets the repeated sequence number itself.
        { "min_ogg_hang.ogg", d => OggVorbis.Check(d[d.AsSpan().IndexOf("OggS"u8)..]) },
        { "min_png_hang.png", d => PngPicture.Decode(d, premultiply: true) },
        // The resource loader's check, without pixels, already refuses it.
        { "min_png_hang.png", d => PngPicture.Check(d) },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_file_that_hung_the_game_is_refused_in_bounded_time(string file, Func<byte[], object> decode)
    {
        var data = File(file);
        // Throws accepts only this exact type, and it runs inside Within so that a hang and a
        // wrong exception both fail the test.
        var e = Within(() => Assert.Throws<InvalidDataException>(() => decode(data)));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    [Fact]
    public void The_OGG_whose_length_threw_either_decodes_or_is_refused_as_damaged()
    {
        var data = File("ogg_argexc.ogg");
        // As it is (a page fails its checksum) and with every checksum made right, so the decoder
        // itself meets the damage: only InvalidDataException may come out, and the length comes
        // from the pages, never from the decoder's own length search.
        var repaired = (byte[])data.Clone();
        var at = repaired.AsSpan().IndexOf("OggS"u8);
        // Pages expects a page at position 0, hence the slice, and at is added back to each start.
        // The checksum is at byte 22 of a page. The last page may claim more bytes than the file
        // has, so its length is cut to what is there.
        foreach (var (start, length) in Pages(repaired[at..]))
            BinaryPrimitives.WriteUInt32LittleEndian(repaired.AsSpan(at + start + 22), OggVorbis.Crc(repaired.AsSpan(at + start, Math.Min(length, repaired.Length - at - start))));
        foreach (var file in new[] { data, repaired })
        {
            var outcome = Within<Exception?>(() =>
            {
                try { OggVorbis.Check(file); OggVorbis.Decode(file); return null; }
                catch (InvalidDataException e) { return e; }
            });
            Assert.True(outcome is null or InvalidDataException);
        }
    }

    [Fact]
    public void A_good_OGG_gives_its_length_from_the_pages_and_decodes_to_exactly_that_many_samples()
    {
        var data = File("seed_pop.ogg");
        var info = OggVorbis.Check(data);
        var (samples, rate, channels) = OggVorbis.Decode(data);

        Assert.Equal((info.SampleRate, info.Channels), (rate, channels));
        // Frames count one sample per channel, while the decoded array holds the channels
        // interleaved.
        Assert.Equal(info.Frames * channels, samples.Length);
        Assert.InRange(info.Seconds, 0.02, 2);
        Assert.Contains(samples, s => Math.Abs(s) > 0.05f);
    }

    /// <summary>Rewrites one page field of a good file and fixes the page's checksum, so only the field is wrong.</summary>
    private static byte[] WithPageField(byte[] ogg, int page, int offset, Action<Span<byte>> write)
    {
        var copy = (byte[])ogg.Clone();
        var (start, length) = Pages(copy)[page];
        // The field must be written before the checksum is taken, or the page would be refused for
        // its checksum instead.
        write(copy.AsSpan(start + offset));
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(start + 22), OggVorbis.Crc(copy.AsSpan(start, length)));
        return copy;
    }

    internal static List<(int Start, int Length)> Pages(byte[] ogg)
    {
        var pages = new List<(int, int)>();
        // A page has 27 fixed bytes, the last of them the number of segments, then one size byte
        // per segment, then the body. Two segments of 255 and 10 give 27 + 2 + 265 = 294. The
        // length is what the page claims and may run past the end of a cut file.
        for (var pos = 0; pos + 27 <= ogg.Length;)
        {
            int segments = ogg[pos + 26];
            var body = 0;
            for (var i = 0; i < segments; i++) body += ogg[pos + 27 + i];
            pages.Add((pos, 27 + segments + body));
            pos += 27 + segments + body;
        }
        return pages;
    }

    /// <summary>
    /// Each name must appear in the refusal's message. The offsets are page fields: 6 is the sample
    /// position, 14 the stream number and 18 the page number, so "repeats" gives page 2 the number
    /// of page 1. In "channels", 28 skips the header of a page with one segment, and 11 is the
    /// channel count in the Vorbis header. Only "checksum" flips a body bit and leaves the checksum
    /// stale.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> BrokenPages => new()
    {
        { "repeats", d => WithPageField(d, 2, 18, s => BinaryPrimitives.WriteUInt32LittleEndian(s, BinaryPrimitives.ReadUInt32LittleEndian(s) - 1)) },
        { "back in time", d => WithPageField(d, 1, 6, s => BinaryPrimitives.WriteInt64LittleEndian(s, 10_000_000)) },
        { "more than one stream", d => WithPageField(d, 1, 14, s => s[0] ^= 1) },
        { "checksum", d => { var c = (byte[])d.Clone(); c[Pages(c)[1].Start + 40] ^= 0x10; return c; } },
        { "cut short", d => d[..^7] },
        { "channels", d => WithPageField(d, 0, 28 + 11, s => s[0] = 0) },
        { "samples", d => WithPageField(d, Pages(d).Count - 1, 6, s => BinaryPrimitives.WriteInt64LittleEndian(s, long.MaxValue / 2)) },
    };

    [Theory]
    [MemberData(nameof(BrokenPages))]
    public void A_damaged_page_is_named_in_the_refusal(string what, Func<byte[], byte[]> damage)
    {
        var e = Assert.Throws<InvalidDataException>(() => OggVorbis.ReadInfo(damage(File("seed_pop.ogg"))));
        Assert.Contains(what, e.Message);
    }

    [Fact]
    public void A_good_PNG_decodes_to_premultiplied_RGBA_of_its_header_size()
    {
        var data = File("seed_burst.png");
        var header = PngPicture.ReadHeader(data);
        var straight = PngPicture.Decode(data, premultiply: false);
        var premultiplied = PngPicture.Decode(data, premultiply: true);

        Assert.Equal((header.Width, header.Height), (straight.Width, straight.Height));
        Assert.Equal(4 * header.Width * header.Height, straight.Rgba.Length);
        // Looks for a partly transparent pixel, because at alpha 0 or 255 a wrong multiplication
        // could go unseen. The result is a byte index, hence the final * 4.
        var i = Enumerable.Range(0, straight.Rgba.Length / 4).First(p => straight.Rgba[4 * p + 3] is > 20 and < 235) * 4;
        var a = straight.Rgba[i + 3];
        // Adding 127 rounds to the nearest whole number: colour 200 at alpha 128 gives (25600 +
        // 127) / 255 = 100.
        Assert.Equal((straight.Rgba[i] * a + 127) / 255, premultiplied.Rgba[i]);
        Assert.Equal(a, premultiplied.Rgba[i + 3]);
    }

    /// <summary>A PNG of one chunk list, every chunk with its right checksum.</summary>
    internal static byte[] Png(int width, int height, params (string Type, byte[] Body)[] chunks)
    {
        var s = new MemoryStream();
        s.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        // Eight bits a channel and colour type 6, which is RGBA; the three bytes after them stay
        // 0.
        ihdr[8] = 8;
        ihdr[9] = 6;
        foreach (var (type, body) in chunks.Prepend(("IHDR", ihdr)))
        {
            // The 12 extra bytes are length, type and checksum, four each.
            var chunk = new byte[12 + body.Length];
            BinaryPrimitives.WriteInt32BigEndian(chunk, body.Length);
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(chunk, 4);
            body.CopyTo(chunk, 8);
            // The checksum covers the type and the body but not the length field.
            BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + body.Length), PngPicture.Crc32(chunk.AsSpan(4, 4 + body.Length)));
            s.Write(chunk);
        }
        return s.ToArray();
    }

    private static byte[] Deflate(byte[] raw)
    {
        var s = new MemoryStream();
        // The zlib stream must be closed before ToArray, as closing writes its last bytes;
        // leaveOpen keeps the memory stream usable afterwards.
        using (var z = new ZLibStream(s, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);
        return s.ToArray();
    }

    /// <summary>
    /// The text is what the message must contain. The two huge pictures carry no data, so the size
    /// in the header is all there is to refuse. The 68 bytes are exactly 4 × (1 + 16), so in the
    /// last cases the pixels fit and the fault is elsewhere: ^6 cuts into the 12-byte IEND chunk,
    /// and "cut short" has none.
    /// </summary>
    public static TheoryData<string, byte[]> BadPngs => new()
    {
        { "2147483647×2", Png(int.MaxValue, 2, ("IEND", [])) },
        { "65536×65536", Png(65536, 65536, ("IEND", [])) },
        // 4×4 RGBA needs 4 × (1 + 16) bytes; this unpacks to 8 MB.
        { "unpacks to more", Png(4, 4, ("IDAT", Deflate(new byte[8 << 20])), ("IEND", [])) },
        { "more than the file holds", Png(4, 4, ("IDAT", Deflate(new byte[68])))[..^6] },
        { "no picture data", Png(4, 4, ("IEND", [])) },
        { "cut short", Png(4, 4, ("IDAT", Deflate(new byte[68]))) },
    };

    [Theory]
    [MemberData(nameof(BadPngs))]
    public void A_PNG_of_an_absurd_size_or_shape_is_refused_before_decoding(string what, byte[] png)
    {
        var e = Within(() => Assert.Throws<InvalidDataException>(() => PngPicture.Decode(png, premultiply: true)));
        Assert.Contains(what, e.Message);
    }

    [Fact]
    public void A_file_over_the_limit_is_refused_without_being_read_whole()
    {
        using var folder = new TempFolder();
        var path = folder.File("big.bin");
        // SetLength gives the file its 64 MB without the test having to write them.
        using (var f = System.IO.File.Create(path)) f.SetLength(64 << 20);
        var e = Assert.Throws<InvalidDataException>(() => BoundedFile.ReadAll(path, 1 << 20));
        Assert.Contains("larger than 1 MB", e.Message);
        // The limit itself is allowed: a file of exactly 1 MB is read in full.
        Assert.Equal(1 << 20, BoundedFile.ReadAll(folder.Write("exact.bin", new byte[1 << 20]), 1 << 20).Length);
    }

    [Fact]
    public void A_font_whose_tables_lie_outside_the_file_is_refused()
    {
        // A 12-byte header and five table entries of 16 bytes, 92 in all. Every entry points at
        // offset 12 with length 4, which lies inside the file.
        var font = new byte[12 + 16 * 5];
        BinaryPrimitives.WriteUInt32BigEndian(font, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(4), 5);
        string[] names = ["cmap", "head", "hhea", "hmtx", "maxp"];
        for (var i = 0; i < 5; i++)
        {
            System.Text.Encoding.ASCII.GetBytes(names[i]).CopyTo(font, 12 + 16 * i);
            BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(12 + 16 * i + 8), 12);
            BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(12 + 16 * i + 12), 4);
        }
        // The font must pass unchanged first, so that the refusal below can come only from the one
        // altered length.
        FontFile.Check(font);
        // Chosen to overflow: 4294967291 + 12 wraps to 7 in 32 bits, which would look like an end
        // inside the file. The check must add in a wider type or compare without adding.
        BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(12 + 16 * 4 + 12), uint.MaxValue - 4);
        Assert.Contains("outside the file", Assert.Throws<InvalidDataException>(() => FontFile.Check(font)).Message);
    }
}
