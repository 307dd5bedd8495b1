using Engine;

namespace BubbleBay;

/// <summary>The one palette and outline of every scene, so art made at different times looks like one game.</summary>
internal static class Style
{
    public static readonly Rgba SeaDeep = Rgba.Hex("#0B5FA5");
    public static readonly Rgba SeaLight = Rgba.Hex("#47B8E0");
    public static readonly Rgba Outline = Rgba.Hex("#1B3A5C");
    public static readonly Rgba Sand = Rgba.Hex("#F2D49B");
    public static readonly Rgba Cream = Rgba.Hex("#FFF8E7");
    public static readonly Rgba Dim = new(0.04f, 0.12f, 0.25f, 0.6f);
    public const float OutlineWidth = 6f;
    /// <summary>A link inside a text, and the same link under the pointer.</summary>
    public static readonly Rgba Link = Rgba.Hex("#1E8AC9");
    public static readonly Rgba LinkHover = Rgba.Hex("#FF8A5C");

    public static readonly TextMaterial TitleText = new(Rgba.White, Outline, OutlineWidth);
    public static readonly TextMaterial DarkText = new(Outline, Rgba.Clear, 0);
}
