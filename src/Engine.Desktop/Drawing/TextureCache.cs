using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Engine.Desktop.Drawing;

/// <summary>
/// Textures for sprites, decoded from their PNG files the first time they are drawn and kept for
/// the run. Pixels are premultiplied by alpha on load, as the sprite batch's blending expects.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private const int DotSize = 64;

    private readonly GraphicsDevice _device;
    private readonly Dictionary<Sprite, Texture2D?> _bySprite = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, Texture2D?> _byPath = new(StringComparer.Ordinal);
    private readonly List<Texture2D> _inMemory = [];

    public TextureCache(GraphicsDevice device)
    {
        _device = device;
        White = new Texture2D(device, 1, 1);
        White.SetData([Color.White]);
        Dot = MakeDot(device);
    }

    /// <summary>A 1×1 white texture: tinted, it draws plain rectangles.</summary>
    public Texture2D White { get; }

    /// <summary>A soft round dot, for particles without a sprite of their own.</summary>
    public Texture2D Dot { get; }

    /// <summary>The sprite's texture, or null when its file cannot be read (reported once).</summary>
    public Texture2D? Get(Sprite sprite)
    {
        if (_bySprite.TryGetValue(sprite, out var texture)) return texture;
        texture = sprite.Pixels is { } pixels ? FromPixels(sprite, pixels) : sprite.Path is null ? White : Load(sprite.Path);
        _bySprite[sprite] = texture;
        return texture;
    }

    private Texture2D? Load(string path)
    {
        if (_byPath.TryGetValue(path, out var texture)) return texture;
        try
        {
            // Our own bounded decoder: the framework's picture loader can hang on a damaged file.
            var picture = PngPicture.DecodeFile(path, premultiply: true);
            texture = new Texture2D(_device, picture.Width, picture.Height, false, SurfaceFormat.Color);
            texture.SetData(picture.Rgba);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Picture {path} cannot be drawn ({e.Message}); it is left out.");
            texture = null;
        }
        _byPath[path] = texture;
        return texture;
    }

    /// <summary>A texture for a picture held in memory; its straight alpha is premultiplied here, as for files.</summary>
    private Texture2D FromPixels(Sprite sprite, byte[] rgba)
    {
        var colours = new Color[sprite.PixelWidth * sprite.PixelHeight];
        for (var i = 0; i < colours.Length; i++)
        {
            var a = rgba[i * 4 + 3];
            colours[i] = new Color(rgba[i * 4] * a / 255, rgba[i * 4 + 1] * a / 255, rgba[i * 4 + 2] * a / 255, a);
        }
        var texture = new Texture2D(_device, sprite.PixelWidth, sprite.PixelHeight);
        texture.SetData(colours);
        _inMemory.Add(texture);
        return texture;
    }

    private static Texture2D MakeDot(GraphicsDevice device)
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
        var texture = new Texture2D(device, DotSize, DotSize);
        texture.SetData(pixels);
        return texture;
    }

    public void Dispose()
    {
        foreach (var t in _byPath.Values) t?.Dispose();
        _byPath.Clear();
        foreach (var t in _inMemory) t.Dispose();
        _inMemory.Clear();
        _bySprite.Clear();
        White.Dispose();
        Dot.Dispose();
    }
}
