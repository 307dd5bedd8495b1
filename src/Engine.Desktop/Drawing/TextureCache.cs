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
    // The group key of pictures kept for the run; its first page shares the glyphs.
    private const string Kept = "";
    // Pages and own textures by the group that owns them (a scene's name, or Kept), the texture
    // each picture lies on, and the groups that still want each picture.
    private readonly Dictionary<string, List<object>> _owned = new(StringComparer.Ordinal) { [Kept] = [] };
    private readonly Dictionary<string, object> _containerOf = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HashSet<string>> _wantedBy = new(StringComparer.Ordinal);
    private readonly List<AtlasPage> _pages = [];

    /// <param name="picturesMadeFor">The screen the pictures were made for (see <see cref="Runtime.PicturesMadeFor"/>); null keeps them whole.</param>
    /// <param name="textGroup">
    /// The group whose first page keeps rows for the glyphs of every font but the shared page's:
    /// the layer drawn over every scene, whose buttons and labels then draw in one batch.
    /// </param>
    public TextureCache(GraphicsDevice device, (int Width, int Height)? picturesMadeFor = null, string? textGroup = null)
    {
        _device = device;
        _madeFor = picturesMadeFor;
        _textGroup = textGroup;
        var pp = device.PresentationParameters;
        StoreFor(pp.BackBufferWidth, pp.BackBufferHeight);
        // The shared page's pictures stored smaller take fewer rows (linear in the scale: room to spare).
        _pages.Add(new AtlasPage(device, shared: true, (AtlasPage.Width, (int)MathF.Ceiling(AtlasPage.FullPictureRows * StoredScale / 16) * 16)));
        _owned[Kept].Add(_pages[0]);
        var white = new Color[WhiteSize * WhiteSize];
        Array.Fill(white, Color.White);
        var block = Place(WhiteSize, WhiteSize, white).Region;
        // The middle texels of a white block: linear filtering at their edges still reads white.
        White = new TextureRegion(block.Texture, new Rectangle(block.Source.X + 1, block.Source.Y + 1, 1, 1));
        Dot = Place(DotSize, DotSize, MakeDot()).Region;
    }

    /// <summary>The page the default font shares, so text between sprites stays in one batch.</summary>
    public AtlasPage SharedPage => _pages[0];

    private readonly string? _textGroup;

    /// <summary>The page whose lower rows the other fonts' glyphs go on, once the text group has placed a picture; null before.</summary>
    public AtlasPage? TextPage { get; private set; }

    /// <summary>One white texel: tinted, it draws plain rectangles.</summary>
    public TextureRegion White { get; }

    /// <summary>A soft round dot, for particles without a sprite of their own.</summary>
    public TextureRegion Dot { get; }

    /// <summary>Pictures a frame had to decode (or wait for) at their first draw, because nothing had them ready.</summary>
    public int DecodedInFrame { get; private set; }

    /// <summary>
    /// The share of their full size pictures are stored at: the window's size against the canvas the
    /// pictures were made for, never above 1. A picture drawn smaller than it was made needs no more
    /// texels than it shows, and with a software renderer every texel lives in the process's memory.
    /// </summary>
    public float StoredScale { get; private set; } = 1f;
    private bool _scaleSet;
    private readonly (int Width, int Height)? _madeFor;

    /// <summary>
    /// Pictures decoded from now on are stored for a screen this size. The scale only ever grows:
    /// a window made larger (F11) has its next pictures decoded larger, and a scene's own pictures
    /// are decoded again when it is entered again; a smaller window keeps what it has.
    /// </summary>
    public void StoreFor(int width, int height)
    {
        if (_madeFor is not { } canvas) return;
        var scale = Math.Min(1f, Math.Max(width / (float)canvas.Width, height / (float)canvas.Height));
        if (scale <= 0) return;
        if (!_scaleSet || scale > StoredScale) StoredScale = scale;
        _scaleSet = true;
    }

    /// <summary>Decodes pictures ahead of their first draw; set by the loader itself.</summary>
    public PictureLoader? Loader { get; set; }

    /// <summary>True once the picture at this path is on the GPU (or known to be unreadable).</summary>
    public bool Has(string path) => _byPath.ContainsKey(path);

    /// <summary>A picture decoded ahead of time: uploaded now (with its group's), its pixels let go.</summary>
    public void Add(string path, Picture? picture, string? group = null)
    {
        if (_byPath.ContainsKey(path)) return;
        _byPath[path] = picture is null ? null : Upload(path, picture, group ?? Kept);
        Want(path, group);
    }

    // The size the next own page of a group needs for the pictures it was told to expect.
    private readonly Dictionary<string, (int Width, int Rows)> _expectedSize = new(StringComparer.Ordinal);

    /// <summary>A scene's pictures are on their way, in this order: its first page is made just tall enough for them.</summary>
    public void Expect(string group, IEnumerable<(int Width, int Height)> pictures)
    {
        if (group == Kept || (_owned.TryGetValue(group, out var owned) && owned.Count > 0)) return;
        _expectedSize[group] = AtlasPage.SizeFor(pictures.ToList(), StoredScale, withGlyphs: TextPage is null && group == _textGroup);
    }

    /// <summary>Another group wants a picture already here: it stays until every group that wants it is let go.</summary>
    public void Want(string path, string? group)
    {
        if (!_wantedBy.TryGetValue(path, out var groups)) _wantedBy[path] = groups = new HashSet<string>(StringComparer.Ordinal);
        groups.Add(group ?? Kept);
    }

    /// <summary>True when a group other than this one wants the picture.</summary>
    public bool WantedByOthers(string path, string group) =>
        _wantedBy.TryGetValue(path, out var groups) && (groups.Count > 1 || (groups.Count == 1 && !groups.Contains(group)));

    /// <summary>
    /// A group no longer wants its pictures (its scene was left): each of its textures that holds
    /// no picture another group wants is disposed, and its pictures forgotten (drawing one again
    /// decodes it again); one that still does passes to that group.
    /// </summary>
    public void Release(string group)
    {
        // The text group's page holds the glyphs of every label: it stays for the run.
        if (group == Kept || group == _textGroup || !_owned.Remove(group, out var containers)) return;
        foreach (var groups in _wantedBy.Values) groups.Remove(group);
        var forgotten = 0;
        foreach (var container in containers)
        {
            string? heir = null;
            var paths = new List<string>();
            foreach (var (path, on) in _containerOf)
            {
                if (on != container) continue;
                paths.Add(path);
                if (heir is null && _wantedBy.TryGetValue(path, out var wanting) && wanting.Count > 0) heir = wanting.First();
            }
            if (heir is not null)
            {
                if (!_owned.TryGetValue(heir, out var list)) _owned[heir] = list = [];
                list.Add(container);
                continue;
            }
            if (container is AtlasPage page) page.Dispose();
            else ((Texture2D)container).Dispose();
            foreach (var path in paths)
            {
                _containerOf.Remove(path);
                _byPath.Remove(path);
                _wantedBy.Remove(path);
            }
            forgotten += paths.Count;
            List<Sprite>? stale = null;
            foreach (var sprite in _bySprite.Keys)
                if (sprite.Path is { } p && paths.Contains(p)) (stale ??= []).Add(sprite);
            if (stale is not null) foreach (var st in stale) _bySprite.Remove(st);
        }
        if (Log.TraceEnabled) Log.Trace($"pictures of '{group}' let go: {forgotten}");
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
                picture = PictureScaling.Shrink(PngPicture.DecodeFile(path, premultiply: true), StoredScale);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Picture {path} cannot be drawn ({e.Message}); it is left out.");
                picture = null;
            }
        }
        region = picture is null ? null : Upload(path, picture, Kept);
        _byPath[path] = region;
        Want(path, null);
        return region;
    }

    private TextureRegion Upload(string path, Picture picture, string group)
    {
        var (region, container) = Place(picture.Width, picture.Height, picture.Rgba, group);
        _containerOf[path] = container;
        return region;
    }

    /// <summary>
    /// A small picture goes on the first of its group's pages with room (a new page when all are
    /// full; the kept group's first page is the shared one); a large one gets its own texture.
    /// </summary>
    private (TextureRegion Region, object Container) Place<T>(int width, int height, T[] pixels, string group = Kept) where T : struct
    {
        if (!_owned.TryGetValue(group, out var owned)) _owned[group] = owned = [];
        if (AtlasPage.Fits(width, height, shared: group == Kept, StoredScale))
        {
            foreach (var c in owned)
                if (c is AtlasPage page && page.TryAdd(width, height, pixels, out var placed)) return (placed, page);
            var withGlyphs = TextPage is null && group == _textGroup;
            var fresh = new AtlasPage(_device, shared: false, _expectedSize.Remove(group, out var size) ? size : null, withGlyphs);
            if (withGlyphs) TextPage = fresh;
            owned.Add(fresh);
            if (fresh.TryAdd(width, height, pixels, out var region)) return (region, fresh);
        }
        var texture = new Texture2D(_device, width, height, false, SurfaceFormat.Color);
        texture.SetData(pixels);
        owned.Add(texture);
        return (TextureRegion.Whole(texture), texture);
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
        return Place(sprite.PixelWidth, sprite.PixelHeight, colours).Region;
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
        foreach (var list in _owned.Values)
            foreach (var c in list)
            {
                if (c is AtlasPage page) page.Dispose();
                else ((Texture2D)c).Dispose();
            }
        _owned.Clear();
        _pages.Clear();
        TextPage = null;
        _containerOf.Clear();
        _wantedBy.Clear();
        _byPath.Clear();
        _bySprite.Clear();
    }
}
