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
    /// <summary>Each colour's pattern, index for index with <see cref="Bodies"/>; shorter when a picture is missing.</summary>
    public List<Sprite> Patterns { get; } = [];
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
            var pattern = GameArt.PatternPrefix + colour.id;
            if (c.Patterns.Count == c.Bodies.Count - 1 && res.Exists(ResourceKind.Sprite, pattern)) c.Patterns.Add(res.LoadSprite(pattern)!);
            else if (c.Patterns.Count == c.Bodies.Count - 1) Log.Warning($"Colour pattern '{pattern}' is missing: the colours from '{colour.id}' on show no pattern.");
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

    /// <summary>The face colour of each item colour and the confetti colours, from the shared palette.</summary>
    private static Dictionary<string, Rgba> ReadFaces(Resources res, GameContent c)
    {
        var text = res.LoadText("palette");
        if (text is null) return new(StringComparer.Ordinal);
        var problems = new List<string>();
        var palette = PaletteFile.Parse(text, problems);
        if (problems.Count > 0)
            Log.Warning($"The palette ({res.PathOf(ResourceKind.Text, "palette")}): {DataProblems.Join(problems)}; using plain colours where it gives none.");
        if (palette.Confetti.Length > 0) c.Confetti = palette.Confetti;
        return palette.Faces;
    }
}

/// <summary>The parts of the shared palette the game reads at run time: item faces and confetti.</summary>
public sealed record PaletteFile(Dictionary<string, Rgba> Faces, Rgba[] Confetti)
{
    /// <summary>Reads what it can; each part of the wrong shape adds a line to <paramref name="problems"/> and is skipped.</summary>
    public static PaletteFile Parse(string json, List<string> problems)
    {
        var faces = new Dictionary<string, Rgba>(StringComparer.Ordinal);
        var confetti = new List<Rgba>();
        using var doc = DataProblems.Open(json, problems);
        if (doc is null) return new(faces, []);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"the top level is {DataProblems.Kind(root)}, not an object");
            return new(faces, []);
        }
        var i = 0;
        foreach (var e in DataProblems.List(root, "itemColors", problems))
        {
            var at = $"itemColors[{i++}]";
            if (e.ValueKind != JsonValueKind.Object) { problems.Add($"{at} is {DataProblems.Kind(e)}, not an object"); continue; }
            if (!DataProblems.TryMember(e, "id", out var id) || !DataProblems.TryString(id, out var idText)) { problems.Add($"{at} has no text \"id\""); continue; }
            if (!DataProblems.TryMember(e, "face", out var face)) continue;
            if (DataProblems.TryString(face, out var hex) && Rgba.TryParseHex(hex, out var rgba)) faces[idText] = rgba;
            else problems.Add($"{at}.face is not a colour (#RRGGBB or #RRGGBBAA)");
        }
        i = 0;
        foreach (var e in DataProblems.List(root, "confetti", problems))
        {
            if (DataProblems.TryString(e, out var hex) && Rgba.TryParseHex(hex, out var rgba)) confetti.Add(rgba);
            else problems.Add($"confetti[{i}] is not a colour (#RRGGBB or #RRGGBBAA)");
            i++;
        }
        return new(faces, [.. confetti]);
    }
}
