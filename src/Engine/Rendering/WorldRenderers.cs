using System.Numerics;

namespace Engine;

/// <summary>Anything the host draws in world space; higher <see cref="SortOrder"/> draws on top.</summary>
public abstract class WorldRenderer : Component
{
    public int SortOrder { get; set; }
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>The last draw walk that took it (see <see cref="DrawWalker"/>).</summary>
    internal long DrawWalk { get; set; }
}

/// <summary>Draws a sprite at the object's position, scale and rotation.</summary>
public sealed class SpriteRenderer : WorldRenderer
{
    public Sprite? Sprite { get; set; }
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    /// <summary>When set, the drawn size in world units at scale 1 (else the sprite's own size).</summary>
    public Vector2? Size { get; set; }

    public Vector2 DrawSize => Size ?? Sprite?.WorldSize ?? Vector2.One;
}

public enum TextAlign { Left, Center, Right }

/// <summary>Text drawn in the world (a letter on a bubble).</summary>
public sealed class WorldText : WorldRenderer
{
    public string Text { get; set; } = "";
    public FontAsset? Font { get; set; }
    /// <summary>Line height in world units at scale 1.</summary>
    public float Size { get; set; } = 1f;
    public TextMaterial Material { get; set; } = TextMaterial.Plain;
    public TextAlign Align { get; set; } = TextAlign.Center;
    /// <summary>
    /// When above 0, the glyphs are rasterised as if the object's scale were this and scaled to
    /// the size drawn: a text whose scale is animated (a pop, a pulse) draws from one raster size
    /// instead of rasterising its letters anew at each step. 0: they follow the object's scale.
    /// </summary>
    public float RasterScale { get; set; }
}

/// <summary>How text is painted: face colour and an outline (the font material).</summary>
public sealed record TextMaterial(Rgba Face, Rgba Outline, float OutlineWidth)
{
    public static readonly TextMaterial Plain = new(Rgba.White, Rgba.Black, 0);
}
