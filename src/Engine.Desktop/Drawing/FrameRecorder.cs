using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Engine.Desktop.Drawing;

/// <summary>
/// Writes one frame's draw list for the bare loop to replay (tools/bench-bare --replay): every
/// texture the frame drew from, saved beside the list as a PNG, and every quad with its texture,
/// position, source rectangle, colour, rotation, origin, scale and flips, in drawing order. Lines:
/// <c>texture ID FILE</c>, <c>clear R G B</c>, <c>quad ID X Y SX SY SW SH R G B A ROT OX OY SCX SCY FLIPS</c>
/// (SW 0 when the whole texture is drawn), <c>flush</c> where the batch was ended and begun again.
/// </summary>
internal sealed class FrameRecorder
{
    private readonly Dictionary<Texture2D, int> _ids = new(ReferenceEqualityComparer.Instance);
    private readonly List<string> _lines = [];
    private static readonly CultureInfo C = CultureInfo.InvariantCulture;

    public int Quads { get; private set; }

    public void Clear(Color colour) => _lines.Add(string.Create(C, $"clear {colour.R} {colour.G} {colour.B}"));

    public void Flush() => _lines.Add("flush");

    public void Quad(Texture2D texture, Vector2 position, Rectangle? source, Color colour, float rotation, Vector2 origin, Vector2 scale, SpriteEffects effects, float depth)
    {
        if (!_ids.TryGetValue(texture, out var id)) _ids[texture] = id = _ids.Count;
        var s = source ?? Rectangle.Empty;
        _lines.Add(string.Create(C, $"quad {id} {position.X:R} {position.Y:R} {s.X} {s.Y} {s.Width} {s.Height} {colour.R} {colour.G} {colour.B} {colour.A} {rotation:R} {origin.X:R} {origin.Y:R} {scale.X:R} {scale.Y:R} {(int)effects}"));
        Quads++;
    }

    /// <summary>Saves the textures beside <paramref name="path"/> and writes the list; returns the number of quads.</summary>
    public int Save(string path)
    {
        var full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
        var header = new List<string> { "# BubbleBay frame: textures, then the quads in drawing order" };
        foreach (var (texture, id) in _ids)
        {
            var file = $"{Path.GetFileName(full)}.{id}.png";
            using (var png = File.Create(Path.Combine(Path.GetDirectoryName(full) ?? ".", file))) texture.SaveAsPng(png, texture.Width, texture.Height);
            header.Add(string.Create(C, $"texture {id} {file}"));
        }
        File.WriteAllLines(full, header.Concat(_lines));
        return Quads;
    }
}
