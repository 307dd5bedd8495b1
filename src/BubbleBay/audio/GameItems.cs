using System.Text.Json;
using Engine;

namespace BubbleBay;

/// <summary>
/// The items the game offers, in the order the voice packs speak them (resource "items"):
/// colours with their bubble colour, letters, numbers and shapes.
/// </summary>
public sealed class GameItems
{
    public sealed class ColourItem
    {
        public string id { get; set; } = "";
        public string hex { get; set; } = "#FFFFFF";
        public Rgba Colour => Rgba.TryParseHex(hex, out var c) ? c : Rgba.White;
    }

    public List<ColourItem> colors { get; set; } = [];
    public List<string> letters { get; set; } = [];
    public List<string> numbers { get; set; } = [];
    public List<string> shapes { get; set; } = [];

    /// <summary>
    /// Reads the lists from the resource "items". What is of the wrong shape is reported in one
    /// warning naming the file, and the rest is kept: a list ends at its first bad entry, so the
    /// items stay index for index with the voice packs. Null only when the file is missing or
    /// holds no lists at all.
    /// </summary>
    public static GameItems? Load(Resources resources)
    {
        var text = resources.LoadText("items");
        if (text is null) return null;
        var source = resources.PathOf(ResourceKind.Text, "items") ?? "items";
        var problems = new List<string>();
        var items = Parse(text, problems);
        if (problems.Count > 0)
            Log.Warning($"The item lists ({source}): {DataProblems.Join(problems)}" + (items is null ? "; the board has nothing to show." : "; using the rest."));
        return items;
    }

    /// <summary>The lists in <paramref name="json"/>; each thing of the wrong shape adds a line to <paramref name="problems"/>.</summary>
    public static GameItems? Parse(string json, List<string> problems)
    {
        using var doc = DataProblems.Open(json, problems);
        if (doc is null) return null;
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"the top level is {DataProblems.Kind(root)}, not an object");
            return null;
        }
        var items = new GameItems();
        foreach (var e in DataProblems.List(root, "colors", problems))
        {
            if (e.ValueKind != JsonValueKind.Object || !DataProblems.TryMember(e, "id", out var idElement) || !DataProblems.TryString(idElement, out var id))
            {
                problems.Add($"colors[{items.colors.Count}] is not an object with a text \"id\"; the list stops there");
                break;
            }
            var hex = DataProblems.Text(e, "hex", out var h, problems, required: false) ? h : "#FFFFFF";
            items.colors.Add(new ColourItem { id = id, hex = hex });
        }
        items.letters = Texts(root, "letters", problems);
        items.numbers = Texts(root, "numbers", problems);
        items.shapes = Texts(root, "shapes", problems);
        return items;
    }

    private static List<string> Texts(JsonElement root, string name, List<string> problems)
    {
        var list = new List<string>();
        foreach (var e in DataProblems.List(root, name, problems))
        {
            if (!DataProblems.TryString(e, out var text))
            {
                problems.Add($"{name}[{list.Count}] is {DataProblems.Kind(e)}, not a readable text; the list stops there");
                break;
            }
            list.Add(text);
        }
        return list;
    }
}
