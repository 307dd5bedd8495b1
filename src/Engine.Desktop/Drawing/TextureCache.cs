using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Engine.Desktop.Drawing;

/// <summary>
/// Textures for sprites. Small pictures are packed into atlas pages (one texture for many, so the
/// batch does not break between them); large ones keep a texture of their own. Pictures are
/// decoded ahead of the frame that first draws them where a scene names them (see
/// <see cref="PictureLoader"/>), and otherwise the first time they are drawn. Pixels are
/// premultiplied by alpha on load, as the sprite batch's blending expects.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private const int DotSize = 64;
    private const int WhiteSize = 4;

    private readonly GraphicsDevice _device;
    private readonly Dictionary<Sprite, TextureRegion?> _bySprite = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, TextureRegion?> _byPath = new(StringComparer.Ordinal);
    // Textures and pages by group: null holds the kept pictures (its first page shares the glyphs),
    // a scene's name the pictures let go when it is left.
    private readonly Dictionary<string, (List<AtlasPage> Pages, List<Texture2D> Own)> _groups = new(StringComparer.Ordinal);
    private readonly List<AtlasPage> _pages = [];
    private readonly List<Texture2D> _own = [];
    private readonly Dictionary<string, string> _groupOfPath = new(StringComparer.Ordinal);

    public TextureCache(GraphicsDevice device)
    {
        _device = device;
        _pages.Add(new AtlasPage(device, shared: true));
        var white = new Color[WhiteSize * WhiteSize];
        Array.Fill(white, Color.White);
        var block = Place(WhiteSize, WhiteSize, white);
        // The middle texels of a white block: linear filtering at their edges still reads white.
        White = new TextureRegion(block.Texture, new Rectangle(block.Source.X + 1, block.Source.Y + 1, 1, 1));
        Dot = Place(DotSize, DotSize, MakeDot());
    }

    /// <summary>The page the default font shares, so text between sprites stays in one batch.</summary>
    public AtlasPage SharedPage => _pages[0];

    /// <summary>One white texel: tinted, it draws plain rectangles.</summary>
    public TextureRegion White { get; }

    /// <summary>A soft round dot, for particles without a sprite of their own.</summary>
    public TextureRegion Dot { get; }

    /// <summary>Pictures a frame had to decode (or wait for) at their first draw, because nothing had them ready.</summary>
    public int DecodedInFrame { get; private set; }

    /// <summary>Decodes pictures ahead of their first draw; set by the loader itself.</summary>
    public PictureLoader? Loader { get; set; }

    /// <summary>True once the picture at this path is on the GPU (or known to be unreadable).</summary>
    public bool Has(string path) => _byPath.ContainsKey(path);

    /// <summary>A picture decoded ahead of time: uploaded now (with its group's), its pixels let go.</summary>
    public void Add(string path, Picture? picture, string? group = null)
    {
        if (_byPath.ContainsKey(path)) return;
        _byPath[path] = picture is null ? null : Upload(picture, group);
        if (group is not null) _groupOfPath[path] = group;
    }

    /// <summary>Disposes a group's textures and forgets its pictures: drawing one again decodes it again.</summary>
    public void Release(string group)
    {
        if (!_groups.Remove(group, out var textures)) return;
        foreach (var page in textures.Pages) page.Dispose();
        foreach (var t in textures.Own) t.Dispose();
        List<string>? gone = null;
        foreach (var (path, g) in _groupOfPath)
            if (g == group) (gone ??= []).Add(path);
        if (gone is null) return;
        foreach (var path in gone)
        {
            _groupOfPath.Remove(path);
            _byPath.Remove(path);
        }
        List<Sprite>? stale = null;
        foreach (var sprite in _bySprite.Keys)
            if (sprite.Path is { } p && gone.Contains(p)) (stale ??= []).Add(sprite);
        if (stale is not null) foreach (var s in stale) _bySprite.Remove(s);
        if (Log.TraceEnabled) Log.Trace($"pictures of '{group}' let go: {gone.Count}");
    }

    /// <summary>The sprite's texture, or null when its file cannot be read (reported once).</summary>
    public TextureRegion? Get(Sprite sprite)
    {
        if (_bySprite.TryGetValue(sprite, out var region)) return region;
        region = sprite.Pixels is { } pixels ? FromPixels(sprite, pixels) : sprite.Path is null ? White : Load(sprite.Path);
        _bySprite[sprite] = region;
        return region;
    }

    private TextureRegion? Load(string path)
    {
        if (_byPath.TryGetValue(path, out var region)) return region;
        DecodedInFrame++;
        if (Log.TraceEnabled) Log.Trace($"picture {path} decoded at its first draw");
        Picture? picture;
        if (Loader is null || !Loader.TryTake(path, out picture))
        {
            try
            {
                // Our own bounded decoder: the framework's picture loader can hang on a damaged file.
                picture = PngPicture.DecodeFile(path, premultiply: true);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Picture {path} cannot be drawn ({e.Message}); it is left out.");
                picture = null;
            }
        }
        region = picture is null ? null : Upload(picture);
        _byPath[path] = region;
        return region;
    }

    private TextureRegion Upload(Picture picture, string? group = null) => Place(picture.Width, picture.Height, picture.Rgba, group);

    /// <summary>A small picture goes on the first page with room (a new page when all are full); a large one gets its own texture.</summary>
    private TextureRegion Place<T>(int width, int height, T[] pixels, string? group = null) where T : struct
    {
        var (pages, own) = group is null ? (_pages, _own) : GroupLists(group);
        if (AtlasPage.Fits(width, height))
        {
            foreach (var page in pages)
                if (page.TryAdd(width, height, pixels, out var placed)) return placed;
            var fresh = new AtlasPage(_device, shared: false);
            pages.Add(fresh);
            if (fresh.TryAdd(width, height, pixels, out var region)) return region;
        }
        var texture = new Texture2D(_device, width, height, false, SurfaceFormat.Color);
        texture.SetData(pixels);
        own.Add(texture);
        return TextureRegion.Whole(texture);
    }

    private (List<AtlasPage>, List<Texture2D>) GroupLists(string group)
    {
        if (!_groups.TryGetValue(group, out var lists)) _groups[group] = lists = ([], []);
        return lists;
    }

    /// <summary>A texture for a picture held in memory; its straight alpha is premultiplied here, as for files.</summary>
    private TextureRegion FromPixels(Sprite sprite, byte[] rgba)
    {
        var colours = new Color[sprite.PixelWidth * sprite.PixelHeight];
        for (var i = 0; i < colours.Length; i++)
        {
            var a = rgba[i * 4 + 3];
            colours[i] = new Color(rgba[i * 4] * a / 255, rgba[i * 4 + 1] * a / 255, rgba[i * 4 + 2] * a / 255, a);
        }
        return Place(sprite.PixelWidth, sprite.PixelHeight, colours);
    }

    private static Color[] MakeDot()
    {
        var pixels = new Color[DotSize * DotSize];
        var centre = (DotSize - 1) / 2f;
        for (var y = 0; y < DotSize; y++)
            for (var x = 0; x < DotSize; x++)
            {
                var r = MathF.Sqrt((x - centre) * (x - centre) + (y - centre) * (y - centre)) / (DotSize / 2f);
                // Solid in the middle, a smooth falloff to the rim.
                var t = Math.Clamp((1f - r) / 0.45f, 0f, 1f);
                var a = t * t * (3 - 2 * t);
                pixels[y * DotSize + x] = new Color(a, a, a, a);
            }
        return pixels;
    }

    public void Dispose()
    {
        foreach (var t in _own) t.Dispose();
        _own.Clear();
        foreach (var p in _pages) p.Dispose();
        _pages.Clear();
        foreach (var (pages, own) in _groups.Values)
        {
            foreach (var p in pages) p.Dispose();
            foreach (var t in own) t.Dispose();
        }
        _groups.Clear();
        _byPath.Clear();
        _bySprite.Clear();
    }
}
