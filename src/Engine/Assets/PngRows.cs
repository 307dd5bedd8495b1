namespace Engine;

/// <summary>
/// Turns inflated PNG scan lines into RGBA for the formats the game's own pictures use (8 bits a
/// sample, not interlaced: palette with or without transparency, RGB, RGBA), undoing each row's
/// filter in place. Several times faster than the general decoder, which inflates a second time in
/// managed code; anything else (or data that does not fit the header) is left to it.
/// </summary>
internal static class PngRows
{
    private const int Palette = 3, Rgb = 2, Rgba = 6;

    /// <summary>The RGBA pixels, or null where the general decoder should decode the file.</summary>
    public static byte[]? TryDecode(PngHeader h, byte[] raw, int rawLength, byte[] file, (int Offset, int Length) palette, (int Offset, int Length) transparency, bool premultiply)
    {
        if (h.BitDepth != 8 || h.Interlaced) return null;
        var bpp = h.ColourType switch { Palette => 1, Rgb => 3, Rgba => 4, _ => 0 };
        if (bpp == 0 || (h.ColourType == Rgb && transparency.Length > 0)) return null;
        var stride = h.Width * bpp;
        if (rawLength != (long)(stride + 1) * h.Height) return null;
        if (!Unfilter(raw, h.Height, stride, bpp)) return null;
        var rgba = new byte[4L * h.Width * h.Height];
        switch (h.ColourType)
        {
            case Rgba:
                for (var y = 0; y < h.Height; y++) raw.AsSpan(y * (stride + 1) + 1, stride).CopyTo(rgba.AsSpan(y * stride));
                if (premultiply) Premultiply(rgba);
                break;
            case Rgb:
                for (int y = 0, o = 0; y < h.Height; y++)
                {
                    var i = y * (stride + 1) + 1;
                    for (var x = 0; x < h.Width; x++, i += 3, o += 4)
                    {
                        rgba[o] = raw[i];
                        rgba[o + 1] = raw[i + 1];
                        rgba[o + 2] = raw[i + 2];
                        rgba[o + 3] = 255;
                    }
                }
                break;
            default:
                if (!FromPalette(raw, h, file.AsSpan(palette.Offset, palette.Length), file.AsSpan(transparency.Offset, transparency.Length), premultiply, rgba)) return null;
                break;
        }
        return rgba;
    }

    /// <summary>Colour multiplied by alpha, rounded as the GPU's blending of premultiplied textures expects.</summary>
    public static void Premultiply(byte[] rgba)
    {
        for (var i = 0; i < rgba.Length; i += 4)
        {
            var a = rgba[i + 3];
            if (a == 255) continue;
            rgba[i] = (byte)((rgba[i] * a + 127) / 255);
            rgba[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            rgba[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
        }
    }

    private static bool FromPalette(byte[] raw, PngHeader h, ReadOnlySpan<byte> plte, ReadOnlySpan<byte> trns, bool premultiply, byte[] rgba)
    {
        var entries = plte.Length / 3;
        if (trns.Length > entries) return false;
        Span<uint> table = stackalloc uint[256];
        for (var e = 0; e < entries; e++)
        {
            int r = plte[3 * e], g = plte[3 * e + 1], b = plte[3 * e + 2], a = e < trns.Length ? trns[e] : 255;
            if (premultiply && a != 255) (r, g, b) = ((r * a + 127) / 255, (g * a + 127) / 255, (b * a + 127) / 255);
            table[e] = (uint)(r | g << 8 | b << 16 | a << 24);
        }
        var stride = h.Width;
        var pixels = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba.AsSpan());
        for (int y = 0, o = 0; y < h.Height; y++)
        {
            var row = raw.AsSpan(y * (stride + 1) + 1, stride);
            foreach (var index in row)
            {
                // An index past the palette is a damaged file: the general decoder says how.
                if (index >= entries) return false;
                pixels[o++] = BitConverter.IsLittleEndian ? table[index] : System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(table[index]);
            }
        }
        return true;
    }

    /// <summary>Undoes the five PNG row filters in place (each row's first byte names its filter).</summary>
    private static bool Unfilter(byte[] raw, int height, int stride, int bpp)
    {
        var up = Span<byte>.Empty;
        for (var y = 0; y < height; y++)
        {
            var start = y * (stride + 1);
            var filter = raw[start];
            var row = raw.AsSpan(start + 1, stride);
            switch (filter)
            {
                case 0:
                    break;
                case 1:
                    for (var i = bpp; i < row.Length; i++) row[i] += row[i - bpp];
                    break;
                case 2:
                    if (!up.IsEmpty)
                        for (var i = 0; i < row.Length; i++) row[i] += up[i];
                    break;
                case 3:
                    if (up.IsEmpty)
                        for (var i = bpp; i < row.Length; i++) row[i] += (byte)(row[i - bpp] >> 1);
                    else
                    {
                        for (var i = 0; i < bpp; i++) row[i] += (byte)(up[i] >> 1);
                        for (var i = bpp; i < row.Length; i++) row[i] += (byte)((row[i - bpp] + up[i]) >> 1);
                    }
                    break;
                case 4:
                    if (up.IsEmpty)
                        for (var i = bpp; i < row.Length; i++) row[i] += row[i - bpp]; // Paeth over a zero row is the left byte
                    else
                    {
                        for (var i = 0; i < bpp; i++) row[i] += up[i];
                        for (var i = bpp; i < row.Length; i++) row[i] += Paeth(row[i - bpp], up[i], up[i - bpp]);
                    }
                    break;
                default:
                    return false;
            }
            up = row;
        }
        return true;
    }

    private static byte Paeth(byte a, byte b, byte c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
