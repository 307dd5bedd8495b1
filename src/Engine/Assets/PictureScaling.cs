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
        // adds up the input rows it covers, each first shrunk across.
        var src = picture.Rgba;
        var stepY = picture.Height / (float)h;
        var row = new float[w * 4];
        var sum = new float[w * 4];
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            Array.Clear(sum);
            var from = y * stepY;
            var to = Math.Min(picture.Height, from + stepY);
            for (var sy = (int)from; sy < to; sy++)
            {
                Across(src, sy, picture.Width, w, row);
                var weight = Math.Min(sy + 1, to) - Math.Max(sy, from);
                for (var i = 0; i < sum.Length; i++) sum[i] += row[i] * weight;
            }
            var o = y * w * 4;
            for (var i = 0; i < sum.Length; i++) rgba[o + i] = (byte)Math.Clamp((int)(sum[i] / stepY + 0.5f), 0, 255);
        }
        return new Picture(w, h, rgba);
    }

    // Each output pixel covers [x·step, (x+1)·step) of the input row; partly covered pixels count by their share.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Across(byte[] src, int y, int srcW, int dstW, float[] dst)
    {
        var step = srcW / (float)dstW;
        var rowStart = y * srcW * 4;
        for (var x = 0; x < dstW; x++)
        {
            var from = x * step;
            var to = Math.Min(srcW, from + step);
            float r = 0, g = 0, b = 0, a = 0;
            for (var sx = (int)from; sx < to; sx++)
            {
                var weight = Math.Min(sx + 1, to) - Math.Max(sx, from);
                var i = rowStart + sx * 4;
                r += src[i] * weight; g += src[i + 1] * weight; b += src[i + 2] * weight; a += src[i + 3] * weight;
            }
            var o = x * 4;
            dst[o] = r / step; dst[o + 1] = g / step; dst[o + 2] = b / step; dst[o + 3] = a / step;
        }
    }
}
