using System.Numerics;

namespace Engine;

/// <summary>
/// A picture the app can draw. The engine only knows its name, file and size; the desktop host
/// turns the file into a texture the first time it is drawn.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, string? path, int pixelWidth, int pixelHeight, float pixelsPerUnit = 100f)
    {
        Name = name;
        Path = path;
        PixelWidth = pixelWidth;
        PixelHeight = pixelHeight;
        PixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>
    /// A picture held in memory rather than in a file (one downloaded at run time): straight, not
    /// premultiplied, RGBA bytes, top row first, <paramref name="pixelWidth"/> × <paramref name="pixelHeight"/> × 4 long.
    /// </summary>
    public static Sprite FromPixels(string name, int pixelWidth, int pixelHeight, byte[] rgba, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(pixelWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(pixelHeight);
        if ((long)pixelWidth * pixelHeight * 4 != rgba.LongLength)
            throw new ArgumentException($"{pixelWidth}×{pixelHeight} RGBA needs {(long)pixelWidth * pixelHeight * 4} bytes, got {rgba.LongLength}", nameof(rgba));
        return new Sprite(name, null, pixelWidth, pixelHeight, pixelsPerUnit) { Pixels = rgba };
    }

    public string Name { get; }
    /// <summary>The PNG file; null for a sprite made in memory (a plain white square, or <see cref="Pixels"/>).</summary>
    public string? Path { get; }
    /// <summary>The pixels of a sprite made with <see cref="FromPixels"/>; null for every other sprite.</summary>
    public byte[]? Pixels { get; private init; }
    public int PixelWidth { get; }
    public int PixelHeight { get; }
    /// <summary>How many pixels make one world unit when the sprite is drawn at scale 1.</summary>
    public float PixelsPerUnit { get; set; }
    /// <summary>The point of the picture that sits on the object's position, (0,0) bottom left to (1,1) top right.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 WorldSize => new(PixelWidth / PixelsPerUnit, PixelHeight / PixelsPerUnit);

    /// <summary>A 1×1 white sprite: tinted, it draws plain rectangles.</summary>
    public static Sprite White { get; } = new("white", null, 1, 1, 1);

    public override string ToString() => Name;
}

/// <summary>A sound. Its length is known without a sound device, so silent hosts still end clips on time.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, string? path, float length, int sampleRate = 44100, int channels = 1)
    {
        Name = name;
        Path = path;
        Length = length;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }
    /// <summary>The WAV or OGG file; null for a clip made in memory (tests).</summary>
    public string? Path { get; }
    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length { get; }
    public int SampleRate { get; }
    public int Channels { get; }

    public override string ToString() => Name;
}

/// <summary>A TrueType font file, drawn at any size by the desktop host.</summary>
public sealed class FontAsset(string name, string path)
{
    public string Name { get; } = name;
    public string Path { get; } = path;
    public override string ToString() => Name;
}
