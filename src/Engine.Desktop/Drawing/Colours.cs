using Microsoft.Xna.Framework;

namespace Engine.Desktop.Drawing;

internal static class Colours
{
    /// <summary>An engine colour (straight alpha) as the premultiplied colour the sprite batch blends with.</summary>
    public static Color Premultiply(Rgba c)
    {
        var a = Math.Clamp(c.A, 0f, 1f);
        return new Color(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    /// <summary>An opaque colour for clearing the screen.</summary>
    public static Color Opaque(Rgba c) => new(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), 1f);
}
