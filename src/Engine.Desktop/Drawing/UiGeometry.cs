using System.Numerics;

namespace Engine.Desktop.Drawing;

/// <summary>Where the parts of a UI image go: kept proportions and the three fill methods.</summary>
internal static class UiGeometry
{
    /// <summary>The largest rectangle of the given aspect (width ÷ height) centred inside <paramref name="rect"/>.</summary>
    public static PixelRect FitAspect(PixelRect rect, float aspect)
    {
        if (aspect <= 0 || rect.Width <= 0 || rect.Height <= 0) return rect;
        var w = rect.Width;
        var h = w / aspect;
        if (h > rect.Height)
        {
            h = rect.Height;
            w = h * aspect;
        }
        return new PixelRect(rect.X + (rect.Width - w) / 2, rect.Y + (rect.Height - h) / 2, w, h);
    }

    /// <summary>
    /// The part of the texture (in texels) and of the screen rectangle that a horizontal fill (from
    /// the left) or vertical fill (from the bottom) shows; any other method shows all of it.
    /// </summary>
    public static (PixelRect Source, PixelRect Dest) LinearFill(FillMethod method, float amount, int texWidth, int texHeight, PixelRect dest)
    {
        var f = Math.Clamp(amount, 0f, 1f);
        return method switch
        {
            FillMethod.Horizontal => (new PixelRect(0, 0, texWidth * f, texHeight), dest with { Width = dest.Width * f }),
            FillMethod.Vertical => (new PixelRect(0, texHeight * (1 - f), texWidth, texHeight * f),
                new PixelRect(dest.X, dest.Y + dest.Height * (1 - f), dest.Width, dest.Height * f)),
            _ => (new PixelRect(0, 0, texWidth, texHeight), dest),
        };
    }

    /// <summary>Most points a radial outline can have: start, four corners, end.</summary>
    public const int MaxRadialPoints = 6;

    /// <summary>
    /// The outline of a radial fill: the rectangle swept clockwise from twelve o'clock by
    /// <paramref name="amount"/> of a full turn, as points on the rectangle's edge (screen pixels).
    /// With the rectangle's centre they make a triangle fan. Returns how many points were written.
    /// </summary>
    public static int RadialOutline(PixelRect rect, float amount, Span<Vector2> points)
    {
        var f = Math.Clamp(amount, 0f, 1f);
        if (f <= 0 || rect.Width <= 0 || rect.Height <= 0) return 0;
        var sweep = f * MathF.Tau;
        var hw = rect.Width / 2;
        var hh = rect.Height / 2;
        var centre = new Vector2(rect.X + hw, rect.Y + hh);
        var n = 0;
        points[n++] = Edge(centre, hw, hh, 0);
        // The corners clockwise from the top right, each at its angle from twelve o'clock.
        var corner = MathF.Atan2(hw, hh);
        ReadOnlySpan<float> cornerAngles = [corner, MathF.PI - corner, MathF.PI + corner, MathF.Tau - corner];
        ReadOnlySpan<Vector2> cornerOffsets = [new(hw, -hh), new(hw, hh), new(-hw, hh), new(-hw, -hh)];
        for (var i = 0; i < 4; i++)
            if (cornerAngles[i] < sweep) points[n++] = centre + cornerOffsets[i];
        points[n++] = Edge(centre, hw, hh, sweep);
        return n;
    }

    private static Vector2 Edge(Vector2 centre, float hw, float hh, float angle)
    {
        // Clockwise from twelve o'clock on a screen whose y grows downwards.
        var d = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        var tx = MathF.Abs(d.X) < 1e-6f ? float.MaxValue : hw / MathF.Abs(d.X);
        var ty = MathF.Abs(d.Y) < 1e-6f ? float.MaxValue : hh / MathF.Abs(d.Y);
        return centre + d * MathF.Min(tx, ty);
    }
}
