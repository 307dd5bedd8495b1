/*
 * Carries a colour as four unclamped floats and blends, multiplies or parses it, with one hex
 * parser behind both the reporting and the throwing entry point.
 */
using System.Globalization;

namespace Engine;

/// <summary>A colour with straight (not premultiplied) alpha, each channel 0 to 1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);
    /// <summary>
    /// White under zero alpha, so a fade from White keeps its hue: halfway is (1, 1, 1, 0.5), not
    /// grey.
    /// </summary>
    public static readonly Rgba Clear = new(1, 1, 1, 0);

    public Rgba WithAlpha(float a) => this with { A = a };

    /// <summary>
    /// Does not clamp t: outside 0 to 1 it extrapolates, and channels may leave their range.
    /// </summary>
    public static Rgba Lerp(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Rgba operator *(Rgba a, Rgba b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Reads "#RRGGBB" or "#RRGGBBAA"; anything else gives white and false.</summary>
    public static bool TryParseHex(string? hex, out Rgba colour)
    {
        colour = White;
        if (hex is null) return false;
        var s = hex.StartsWith('#') ? hex[1..] : hex;
        if (s.Length is not (6 or 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits shift up a byte to take opaque alpha, FF8000 becoming FF8000FF, so one
        // unpacking serves both lengths.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        colour = new Rgba(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public static Rgba Hex(string hex) => TryParseHex(hex, out var c) ? c : throw new FormatException($"Not a colour: '{hex}' (use #RRGGBB or #RRGGBBAA)");
}
