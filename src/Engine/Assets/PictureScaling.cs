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
    public static Picture Shrink(Picture picture, float scale)
    {
        var (w, h) = StoredSize(picture.Width, picture.Height, scale);
        if (w == picture.Width && h == picture.Height) return picture;
        // Across first (rows kept), then down: two one-dimensional box filters.
        var across = new float[w * picture.Height * 4];
        Pass(picture.Rgba, picture.Width, picture.Height, w, across);
        var down = new float[w * h * 4];
        PassDown(across, w, picture.Height, h, down);
        var rgba = new byte[w * h * 4];
        for (var i = 0; i < rgba.Length; i++) rgba[i] = (byte)Math.Clamp((int)(down[i] + 0.5f), 0, 255);
        return new Picture(w, h, rgba);
    }

    // Each output column covers [x·step, (x+1)·step) of the input row; partly covered pixels count by their share.
    private static void Pass(byte[] src, int srcW, int rows, int dstW, float[] dst)
    {
        var step = srcW / (float)dstW;
        for (var x = 0; x < dstW; x++)
        {
            var from = x * step;
            var to = Math.Min(srcW, from + step);
            for (var y = 0; y < rows; y++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (var sx = (int)from; sx < to; sx++)
                {
                    var weight = Math.Min(sx + 1, to) - Math.Max(sx, from);
                    var i = (y * srcW + sx) * 4;
                    r += src[i] * weight; g += src[i + 1] * weight; b += src[i + 2] * weight; a += src[i + 3] * weight;
                }
                var o = (y * dstW + x) * 4;
                dst[o] = r / step; dst[o + 1] = g / step; dst[o + 2] = b / step; dst[o + 3] = a / step;
            }
        }
    }

    private static void PassDown(float[] src, int width, int srcH, int dstH, float[] dst)
    {
        var step = srcH / (float)dstH;
        for (var y = 0; y < dstH; y++)
        {
            var from = y * step;
            var to = Math.Min(srcH, from + step);
            for (var x = 0; x < width * 4; x++)
            {
                float sum = 0;
                for (var sy = (int)from; sy < to; sy++)
                    sum += src[sy * width * 4 + x] * (Math.Min(sy + 1, to) - Math.Max(sy, from));
                dst[y * width * 4 + x] = sum / step;
            }
        }
    }
}
