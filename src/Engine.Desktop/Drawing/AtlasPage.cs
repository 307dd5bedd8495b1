using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Engine.Desktop.Drawing;

/// <summary>A picture's place on a texture: the whole texture, or a rectangle of an atlas page.</summary>
internal readonly record struct TextureRegion(Texture2D Texture, Rectangle Source)
{
    public int Width => Source.Width;
    public int Height => Source.Height;

    public static TextureRegion Whole(Texture2D texture) => new(texture, new Rectangle(0, 0, texture.Width, texture.Height));
}

/// <summary>
/// One large texture that pictures are packed into, in shelves from the top, so that the sprite
/// batch draws many of them without switching textures (each switch is a draw call of its own).
/// A page can keep rows below its pictures (<see cref="PictureRows"/>) for glyphs, so that text
/// drawn among its pictures does not switch either: the shared page keeps them for the font drawn
/// most between sprites, the page of the layer drawn over every scene for the other fonts.
/// </summary>
internal sealed class AtlasPage : IDisposable
{
    // The shared page: room for the small pictures drawn in large numbers in a round (bubbles,
    // patterns, shapes, effects: 2.6 million texels, 1,500 rows as the shelves fall, at full size;
    // fewer for pictures stored smaller), and a glyph band as large as a font's own atlas was
    // (1024²), tall enough for the largest glyphs drawn.
    public const int Width = 2048;
    /// <summary>The rows the shared page packs pictures into at full size; pictures stored smaller need proportionally fewer.</summary>
    public const int FullPictureRows = 1536;
    /// <summary>The rows under the pictures of a page with text, left to the glyphs.</summary>
    public const int GlyphRows = 512;
    // A scene's own pages, let go with it, hold its pictures only, up to a whole screen's picture
    // among them (its background), so a scene draws in a batch or two. A page is as large as its
    // pictures need (see SizeFor), twice as wide where that packs them tighter; one made for
    // pictures nobody announced is a square.
    private const int OwnPageWidth = 2048, WideOwnPageWidth = 4096, OwnPageHeight = 4096, UnannouncedPageHeight = 2048;
    private const int WidestOnOwnPage = 1920, TallestOnOwnPage = 1100;

    private readonly int _width, _rows;
    /// <summary>Pictures wider or taller than this keep a texture of their own on the shared page's group (backgrounds, the dolphin).</summary>
    public const int LargestPacked = 512;
    // Empty texels around each picture: linear filtering at a picture's edge reads its neighbour.
    private const int Gutter = 2;

    private ShelfPacker _packer;

    /// <param name="size">
    /// How large its pictures' part needs to be: for a scene's own page, see <see cref="SizeFor"/>
    /// (null: a page for pictures nobody announced); for the shared page, the rows are
    /// <see cref="FullPictureRows"/> times the scale pictures are stored at.
    /// </param>
    /// <param name="withGlyphs">Whether <see cref="GlyphRows"/> are kept below the pictures (always on the shared page).</param>
    public AtlasPage(GraphicsDevice device, bool shared, (int Width, int Rows)? size = null, bool withGlyphs = false)
    {
        var glyphs = shared || withGlyphs ? GlyphRows : 0;
        (_width, _rows) = shared
            ? (Width, Math.Clamp(size?.Rows ?? FullPictureRows, 16, FullPictureRows))
            : (size?.Width == WideOwnPageWidth ? WideOwnPageWidth : OwnPageWidth, Math.Clamp(size?.Rows ?? UnannouncedPageHeight, 1, OwnPageHeight - glyphs));
        _packer = new ShelfPacker(_width, _rows, Gutter);
        HasGlyphs = shared || withGlyphs;
        // Not cleared: each picture is uploaded with its gutter of transparent texels.
        Texture = new Texture2D(device, _width, HasGlyphs ? _rows + GlyphRows : _rows, false, SurfaceFormat.Color);
    }

    /// <summary>The rows pictures are packed into; on a page with glyphs they take the rows below.</summary>
    public int PictureRows => _rows;

    /// <summary>True when the rows below the pictures are kept for glyphs.</summary>
    public bool HasGlyphs { get; }

    /// <summary>
    /// The size an own page needs for these pictures, packed in this order as <see cref="TryPlace"/>
    /// packs them (those too large for a page are left out): the narrower or the wider page,
    /// whichever holds them in fewer texels (a background beside tall scenery wastes less on a wide
    /// one); at most a whole page, the glyphs' rows included.
    /// </summary>
    public static (int Width, int Rows) SizeFor(IReadOnlyCollection<(int Width, int Height)> pictures, float scale = 1f, bool withGlyphs = false)
    {
        var most = OwnPageHeight - (withGlyphs ? GlyphRows : 0);
        var narrow = RowsAt(OwnPageWidth, pictures, scale);
        var wide = RowsAt(WideOwnPageWidth, pictures, scale);
        var narrowFits = narrow <= most;
        var wideIsSmaller = (long)WideOwnPageWidth * wide < (long)OwnPageWidth * narrow;
        return narrowFits && !wideIsSmaller ? (OwnPageWidth, narrow) : (WideOwnPageWidth, Math.Min(most, wide));
    }

    private static int RowsAt(int width, IEnumerable<(int Width, int Height)> pictures, float scale)
    {
        var packer = new ShelfPacker(width, int.MaxValue, Gutter);
        foreach (var (w, h) in pictures)
            if (Fits(w, h, shared: false, scale)) packer.TryPlace(w, h, out _);
        return (packer.RowsUsed + 15) / 16 * 16;
    }

    public Texture2D Texture { get; }

    /// <summary>
    /// Whether a picture goes on a page; <paramref name="scale"/> is the share of their full size
    /// pictures are stored at, so the same pictures go on pages whatever the window (a page sized
    /// for the pictures it had at full size would otherwise overflow).
    /// </summary>
    public static bool Fits(int width, int height, bool shared, float scale = 1f)
    {
        var s = Math.Min(1f, scale);
        var (widest, tallest) = shared ? (LargestPacked, LargestPacked) : (WidestOnOwnPage, TallestOnOwnPage);
        return width <= widest * s + 0.5f && height <= tallest * s + 0.5f;
    }

    // Transparent texels for the gutters, enough for the longest side of a packed picture.
    private static readonly Color[] Clear = new Color[(WidestOnOwnPage + 2 * Gutter) * Gutter];

    /// <summary>
    /// Places a picture and uploads its premultiplied pixels (four bytes or one colour a texel)
    /// straight from the array, with its gutter cleared around it; false when the page is full.
    /// </summary>
    public bool TryAdd<T>(int width, int height, T[] pixels, out TextureRegion region) where T : struct
    {
        region = default;
        if (!TryPlace(width, height, out var rect)) return false;
        var perTexel = 4 / System.Runtime.CompilerServices.Unsafe.SizeOf<T>();
        Texture.SetData(0, rect, pixels, 0, width * height * perTexel);
        ClearStrip(rect.X - Gutter, rect.Y - Gutter, width + 2 * Gutter, Gutter);
        ClearStrip(rect.X - Gutter, rect.Bottom, width + 2 * Gutter, Gutter);
        ClearStrip(rect.X - Gutter, rect.Y, Gutter, height);
        ClearStrip(rect.Right, rect.Y, Gutter, height);
        region = new TextureRegion(Texture, rect);
        return true;
    }

    private void ClearStrip(int x, int y, int width, int height)
    {
        if (x < 0 || y < 0 || x + width > Texture.Width || y + height > Texture.Height) return;
        Texture.SetData(0, new Rectangle(x, y, width, height), Clear, 0, width * height);
    }

    internal bool TryPlace(int width, int height, out Rectangle rect) => _packer.TryPlace(width, height, out rect);

    public void Dispose() => Texture.Dispose();
}

/// <summary>
/// Shelf packing: pictures go left to right along the current shelf, each with a gutter around it;
/// one that does not fit starts a new shelf under the tallest picture of this one.
/// </summary>
internal struct ShelfPacker(int width, int rows, int gutter)
{
    private int _x, _y, _shelf;

    /// <summary>The rows taken so far, the current shelf included.</summary>
    public readonly int RowsUsed => _y + _shelf;

    public bool TryPlace(int w, int h, out Rectangle rect)
    {
        rect = default;
        if (w <= 0 || h <= 0 || w + 2 * gutter > width || h + 2 * gutter > rows) return false;
        var x = _x;
        var y = _y;
        var shelf = _shelf;
        if (x + w + 2 * gutter > width)
        {
            y += shelf;
            x = 0;
            shelf = 0;
        }
        // A picture that does not fit leaves the packer as it was, for a smaller one after it.
        if ((long)y + h + 2 * gutter > rows) return false;
        rect = new Rectangle(x + gutter, y + gutter, w, h);
        _x = x + w + 2 * gutter;
        _y = y;
        _shelf = Math.Max(shelf, h + 2 * gutter);
        return true;
    }
}
