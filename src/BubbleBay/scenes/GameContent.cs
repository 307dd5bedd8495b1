using System.Text.Json;
using Engine;

namespace BubbleBay;

/// <summary>
/// The board's editor lists, built from the item lists ("items") and the art: bubble bodies per
/// colour, letter and number faces with their text materials, shapes with their bodies. Each list
/// stays index for index with the voice packs, so a missing picture ends its list there (with one
/// warning) rather than shifting the voices.
/// </summary>
internal sealed class GameContent
{
    public List<Sprite> Bodies { get; } = [];
    public List<TextMaterial> Materials { get; } = [];
    public List<string> Letters { get; } = [];
    public List<string> Numbers { get; } = [];
    public List<Sprite> Shapes { get; } = [];
    public List<Sprite> ShapeBodies { get; } = [];
    public Rgba[] Confetti { get; private set; } = [Rgba.Hex("#E8383D"), Rgba.Hex("#FFE14D"), Rgba.Hex("#2F7FE0"), Rgba.Hex("#3DB54A")];

    private static readonly Rgba FaceFallback = Rgba.White;
    // Outline widths of world text are in world units at scale 1.
    private const float FaceOutline = 0.075f;
    private const float FaceOutlineThin = 0.04f;

    public static GameContent Load(Resources res)
    {
        var c = new GameContent();
        var items = GameItems.Load(res);
        var faces = ReadFaces(res, c);
        if (items is null)
        {
            Log.Warning("The item lists ('items') are missing: the board has nothing to show.");
            return c;
        }

        foreach (var colour in items.colors)
        {
            var name = GameArt.BubblePrefix + colour.id;
            if (!res.Exists(ResourceKind.Sprite, name))
            {
                Log.Warning($"Bubble body '{name}' is missing: colour mode plays with the {c.Bodies.Count} colours before it.");
                break;
            }
            c.Bodies.Add(res.LoadSprite(name)!);
            var face = faces.TryGetValue(colour.id, out var f) ? f : FaceFallback;
            // A light face gets the dark outline; a dark face stands on a light body without one.
            var dark = face.R + face.G + face.B < 1.5f;
            c.Materials.Add(new TextMaterial(face, dark ? Rgba.White.WithAlpha(0.85f) : Style.Outline, dark ? FaceOutlineThin : FaceOutline));
        }

        c.Letters.AddRange(items.letters);
        c.Numbers.AddRange(items.numbers);

        for (var i = 0; i < items.shapes.Count; i++)
        {
            var name = GameArt.ShapePrefix + items.shapes[i];
            if (!res.Exists(ResourceKind.Sprite, name))
            {
                Log.Warning($"Shape '{name}' is missing: shape mode plays with the {c.Shapes.Count} shapes before it.");
                break;
            }
            c.Shapes.Add(res.LoadSprite(name)!);
            // Each shape keeps one body colour, so a shape and its bubble always go together.
            c.ShapeBodies.Add(c.Bodies.Count > 0 ? c.Bodies[i % c.Bodies.Count] : GameArt.Sprite(res, GameArt.BubblePlain, GameArt.BubbleClear) ?? Sprite.White);
        }
        return c;
    }

    /// <summary>The face colour of each item colour, from the shared palette.</summary>
    private static Dictionary<string, Rgba> ReadFaces(Resources res, GameContent c)
    {
        var faces = new Dictionary<string, Rgba>(StringComparer.Ordinal);
        var text = res.LoadText("palette");
        if (text is null) return faces;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.TryGetProperty("itemColors", out var list))
                foreach (var e in list.EnumerateArray())
                    if (e.TryGetProperty("id", out var id) && e.TryGetProperty("face", out var face) && Rgba.TryParseHex(face.GetString(), out var rgba))
                        faces[id.GetString() ?? ""] = rgba;
            if (doc.RootElement.TryGetProperty("confetti", out var confetti))
            {
                var colours = new List<Rgba>();
                foreach (var e in confetti.EnumerateArray())
                    if (Rgba.TryParseHex(e.GetString(), out var rgba)) colours.Add(rgba);
                if (colours.Count > 0) c.Confetti = [.. colours];
            }
        }
        catch (JsonException e)
        {
            Log.Warning($"The palette ('palette') is not readable: {e.Message}; using plain faces.");
        }
        return faces;
    }
}
