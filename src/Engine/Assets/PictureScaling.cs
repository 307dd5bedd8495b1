using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Shrinks decoded pictures to the size they are drawn at, so a 1920×1080 background in a 1280×720
/// window holds 3.5 MB instead of 7.9. Each output pixel is the area-weighted mean of the input
/// pixels it covers (a box filter), which is what the screen would show of the full picture; the
/// pixels are expected premultiplied by alpha, so edges stay clean. Safe on any thread.
/// </summary>
public static class PictureScaling
{
    /// <summary>The size a picture is stored at for a scale: never under one pixel a side.</summary>
    public static (int Width, int Height) StoredSize(int width, int height, float scale)
    {
        if (scale >= 1f) return (width, height);
        return (Math.Max(1, (int)MathF.Round(width * scale)), Math.Max(1, (int)MathF.Round(height * scale)));
    }

    /// <summary>The picture shrunk by the scale (returned as it is at 1 or more, or when nothing would change).</summary>
    // Optimised from the first call: the first pictures are shrunk before the first frame, while
    // the tiered compiler would still be running its unoptimised code.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Picture Shrink(Picture picture, float scale)
    {
        var (w, h) = StoredSize(picture.Width, picture.Height, scale);
        if (w == picture.Width && h == picture.Height) return picture;
        // Row by row, so the only memory beside the result is two rows of sums: each output row
        // adds up the input rows it covers, each first shrunk across. Which input pixels an output
        // column covers, and by how much, is the same on every row: worked out once.
        var src = picture.Rgba;
        var across = Cover.For(picture.Width, w);
        var down = Cover.For(picture.Height, h);
        var pixels = new Vector4[picture.Width];
        var row = new Vector4[w];
        var sum = new Vector4[w];
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            Array.Clear(sum);
            for (int k = down.First[y], n = down.First[y + 1]; k < n; k++)
            {
                Across(src, down.Source[k], pixels, across, row);
                var weight = down.Weight[k];
                for (var x = 0; x < w; x++) sum[x] += row[x] * weight;
            }
            var o = y * w * 4;
            for (var x = 0; x < w; x++, o += 4)
            {
                var p = Vector4.Clamp(sum[x] + Half, Vector4.Zero, Top);
                rgba[o] = (byte)p.X;
                rgba[o + 1] = (byte)p.Y;
                rgba[o + 2] = (byte)p.Z;
                rgba[o + 3] = (byte)p.W;
            }
        }
        return new Picture(w, h, rgba);
    }

    /// <summary>
    /// For each output pixel along one side, the input pixels it covers (Source[First[x]..First[x+1]])
    /// and each one's share of it (the covered part of the input pixel over the output's width, so
    /// the shares of one output add up to 1; partly covered pixels count by their share).
    /// </summary>
    private sealed record Cover(int[] First, int[] Source, float[] Weight)
    {
        public static Cover For(int from, int to)
        {
            var step = from / (float)to;
            var first = new int[to + 1];
            var source = new List<int>(from + to);
            var weight = new List<float>(from + to);
            for (var x = 0; x < to; x++)
            {
                first[x] = source.Count;
                var lo = x * step;
                var hi = Math.Min(from, lo + step);
                for (var sx = (int)lo; sx < hi; sx++)
                {
                    source.Add(sx);
                    weight.Add((Math.Min(sx + 1, hi) - Math.Max(sx, lo)) / step);
                }
            }
            first[to] = source.Count;
            return new Cover(first, [.. source], [.. weight]);
        }
    }

    private static readonly Vector4 Half = new(0.5f), Top = new(255f);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Across(byte[] src, int y, Vector4[] pixels, Cover cover, Vector4[] dst)
    {
        var rowStart = y * pixels.Length * 4;
        for (var x = 0; x < pixels.Length; x++)
        {
            var i = rowStart + x * 4;
            pixels[x] = new Vector4(src[i], src[i + 1], src[i + 2], src[i + 3]);
        }
        var first = cover.First;
        var source = cover.Source;
        var weights = cover.Weight;
        for (var x = 0; x < dst.Length; x++)
        {
            var total = Vector4.Zero;
            for (int k = first[x], n = first[x + 1]; k < n; k++) total += pixels[source[k]] * weights[k];
            dst[x] = total;
        }
    }
}
