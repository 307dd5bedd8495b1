using System.Buffers.Binary;
using System.IO.Compression;
using StbImageSharp;

namespace Engine;

/// <summary>The size and pixel format a PNG file's header gives.</summary>
public readonly record struct PngHeader(int Width, int Height, int BitDepth, int ColourType, bool Interlaced);

/// <summary>Decoded pixels: 8-bit RGBA, rows top to bottom.</summary>
public sealed record Picture(int Width, int Height, byte[] Rgba);

/// <summary>
/// PNG pictures decoded under fixed bounds, so a damaged or hostile file costs a bounded amount of
/// time and memory and ends in an <see cref="InvalidDataException"/>, never a hang or another
/// exception. Plain functions over bytes: safe to call from any thread.
/// </summary>
/// <remarks>
/// Before the pixel decoder sees a file, the header's size is checked against <see cref="MaxSide"/>
/// and <see cref="MaxPixels"/>, every chunk's length and checksum are checked, and the compressed
/// picture data is inflated once with a cap at the size the header allows, so a small file that
/// unpacks to gigabytes is refused.
/// </remarks>
public static class PngPicture
{
    public const int MaxFileBytes = 16 << 20;
    public const int MaxSide = 8192;
    /// <summary>About 16 million pixels (4096 × 4096): 64 MB once decoded.</summary>
    public const long MaxPixels = 1 << 24;
    private const int MaxChunks = 1 << 16;

    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Reads and checks the header (signature and IHDR chunk) only.</summary>
    public static PngHeader ReadHeader(ReadOnlySpan<byte> data)
    {
        if (data.Length < 33 || !data[..8].SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
        if (BinaryPrimitives.ReadUInt32BigEndian(data[8..]) != 13 || !data[12..16].SequenceEqual("IHDR"u8))
            throw new InvalidDataException("the PNG header chunk is missing");
        if (Crc32(data[12..29]) != BinaryPrimitives.ReadUInt32BigEndian(data[29..]))
            throw new InvalidDataException("the PNG header fails its checksum");
        var width = BinaryPrimitives.ReadUInt32BigEndian(data[16..]);
        var height = BinaryPrimitives.ReadUInt32BigEndian(data[20..]);
        if (width == 0 || height == 0) throw new InvalidDataException("the PNG header gives no size");
        if (width > MaxSide || height > MaxSide || (long)width * height > MaxPixels)
            throw new InvalidDataException($"the PNG header claims {width}×{height} pixels, more than {MaxSide} a side or {MaxPixels} in all");
        int depth = data[24], type = data[25];
        var valid = type switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => depth is 8 or 16,
            _ => false,
        };
        if (!valid) throw new InvalidDataException($"unknown PNG pixel format (type {type}, depth {depth})");
        if (data[26] != 0 || data[27] != 0 || data[28] > 1) throw new InvalidDataException("unknown PNG compression, filter or interlace method");
        return new PngHeader((int)width, (int)height, depth, type, data[28] == 1);
    }

    /// <summary>Reads a file (at most <see cref="MaxFileBytes"/>) and checks its header.</summary>
    public static PngHeader ReadHeader(string path)
    {
        Span<byte> head = stackalloc byte[33];
        using var s = File.OpenRead(path);
        if (s.Length > MaxFileBytes) throw new InvalidDataException($"larger than {MaxFileBytes >> 20} MB");
        var n = s.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        return ReadHeader(head[..n]);
    }

    /// <summary>
    /// Checks a whole file as <see cref="Decode(byte[], bool)"/> does before decoding (header,
    /// chunks, checksums, unpacked size) without making pixels; returns the header.
    /// </summary>
    public static PngHeader Check(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length > MaxFileBytes) throw new InvalidDataException($"larger than {MaxFileBytes >> 20} MB");
        var header = ReadHeader(data);
        CheckChunks(data, header, keepRaw: false);
        return header;
    }

    /// <summary>Reads and decodes a file; see <see cref="Decode(byte[], bool)"/>.</summary>
    public static Picture DecodeFile(string path, bool premultiply) => Decode(BoundedFile.ReadAll(path, MaxFileBytes), premultiply);

    /// <summary>
    /// Checks the whole file, then decodes it to RGBA (with <paramref name="premultiply"/>, colour
    /// multiplied by alpha, as alpha blending of premultiplied textures expects).
    /// </summary>
    public static Picture Decode(byte[] data, bool premultiply)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length > MaxFileBytes) throw new InvalidDataException($"larger than {MaxFileBytes >> 20} MB");
        var header = ReadHeader(data);
        var chunks = CheckChunks(data, header, keepRaw: true);
        // The picture data is inflated once by the check; the formats the game's pictures come in
        // are unfiltered from it here, the rest go to the general decoder.
        if (PngRows.TryDecode(header, chunks.Raw, chunks.RawLength, data, chunks.Palette, chunks.Transparency, premultiply) is { } fast)
            return new Picture(header.Width, header.Height, fast);
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException("damaged PNG data: " + e.Message, e);
        }
        if (image is null || image.Width != header.Width || image.Height != header.Height
            || image.Data is null || image.Data.LongLength != 4L * header.Width * header.Height)
            throw new InvalidDataException("the PNG data does not match its header");
        var rgba = image.Data;
        if (premultiply) PngRows.Premultiply(rgba);
        return new Picture(header.Width, header.Height, rgba);
    }

    /// <summary>What the chunk walk found: the inflated scan lines and where the palette and transparency chunks sit.</summary>
    private readonly record struct Chunks(byte[] Raw, int RawLength, (int Offset, int Length) Palette, (int Offset, int Length) Transparency);

    /// <summary>Walks the chunks up to IEND and inflates the picture data under a cap.</summary>
    private static Chunks CheckChunks(byte[] data, PngHeader header, bool keepRaw)
    {
        var pos = 8;
        var chunks = 0;
        var idat = new List<(int Offset, int Length)>();
        var ended = false;
        var palette = false;
        (int, int) plte = default, trns = default;
        while (!ended)
        {
            if (++chunks > MaxChunks) throw new InvalidDataException("too many PNG chunks");
            if (data.Length - pos < 12) throw new InvalidDataException("the PNG file is cut short");
            var length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos));
            if (length > (uint)(data.Length - pos - 12)) throw new InvalidDataException($"a PNG chunk claims {length} bytes, more than the file holds");
            var type = data.AsSpan(pos + 4, 4);
            foreach (var c in type)
                if (!char.IsAsciiLetter((char)c)) throw new InvalidDataException("a PNG chunk has a bad name");
            if (Crc32(data.AsSpan(pos + 4, 4 + (int)length)) != BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos + 8 + (int)length)))
                throw new InvalidDataException($"the PNG chunk {System.Text.Encoding.ASCII.GetString(type)} fails its checksum");
            if (type.SequenceEqual("IDAT"u8)) idat.Add((pos + 8, (int)length));
            else if (type.SequenceEqual("PLTE"u8))
            {
                palette = length is > 0 and <= 768 && length % 3 == 0 ? true : throw new InvalidDataException("a bad PNG palette");
                plte = (pos + 8, (int)length);
            }
            else if (type.SequenceEqual("tRNS"u8)) trns = (pos + 8, (int)length);
            else if (type.SequenceEqual("IEND"u8)) ended = true;
            else if (type.SequenceEqual("IHDR"u8) && chunks > 1) throw new InvalidDataException("a second PNG header");
            else if ((type[0] & 0x20) == 0 && chunks > 1) throw new InvalidDataException($"an unknown critical PNG chunk {System.Text.Encoding.ASCII.GetString(type)}");
            pos += 12 + (int)length;
        }
        if (idat.Count == 0) throw new InvalidDataException("the PNG file holds no picture data");
        if (header.ColourType == 3 && !palette) throw new InvalidDataException("a palette picture without a palette");
        var (raw, rawLength) = Inflate(data, idat, RawBound(header), keepRaw);
        return new Chunks(raw, rawLength, plte, trns);
    }

    /// <summary>The most bytes the filtered scan lines can take for this header (interlaced passes included).</summary>
    private static long RawBound(PngHeader h)
    {
        var samples = h.ColourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        long RowBytes(long width) => (width * samples * h.BitDepth + 7) / 8 + 1;
        var plain = RowBytes(h.Width) * h.Height;
        // Seven interlace passes add at most one filter byte and one partial byte per row of each pass.
        return h.Interlaced ? plain + 7L * (h.Height + 1) * 2 : plain;
    }

    /// <summary>
    /// Inflates the joined picture data, refusing more than <paramref name="bound"/> bytes; without
    /// <paramref name="keep"/> it only counts them (an empty array comes back).
    /// </summary>
    private static (byte[] Raw, int Length) Inflate(byte[] data, List<(int Offset, int Length)> idat, long bound, bool keep)
    {
        using var joined = new MemoryStream();
        foreach (var (offset, length) in idat) joined.Write(data, offset, length);
        joined.Position = 0;
        // The header's pixel cap keeps the bound well inside an array's reach.
        var raw = keep ? new byte[bound] : [];
        long total = 0;
        try
        {
            using var z = new ZLibStream(joined, CompressionMode.Decompress);
            if (keep)
            {
                int n;
                while (total < raw.Length && (n = z.Read(raw, (int)total, raw.Length - (int)total)) > 0) total += n;
                Span<byte> more = stackalloc byte[1];
                if (total == raw.Length && z.Read(more) > 0) throw new InvalidDataException("the PNG data unpacks to more than its header allows");
            }
            else
            {
                var buffer = new byte[1 << 16];
                int n;
                while ((n = z.Read(buffer, 0, buffer.Length)) > 0)
                {
                    total += n;
                    if (total > bound) throw new InvalidDataException("the PNG data unpacks to more than its header allows");
                }
            }
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException("damaged PNG data: " + e.Message, e);
        }
        return (raw, (int)Math.Min(total, int.MaxValue));
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>The PNG chunk checksum (CRC-32, reflected, polynomial 0xEDB88320).</summary>
    public static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
