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

    public static GameItems? Load(Resources resources)
    {
        var text = resources.LoadText("items");
        if (text is null) return null;
        try
        {
            var items = JsonSerializer.Deserialize<GameItems>(text);
            if (items is null)
            {
                Log.Error("The item lists ('items') are empty");
                return null;
            }
            // A list written as null in the file reads as empty, never as a null the game trips on.
            items.colors ??= [];
            items.letters ??= [];
            items.numbers ??= [];
            items.shapes ??= [];
            return items;
        }
        catch (JsonException e)
        {
            Log.Error($"The item lists ('items') are not readable: {e.Message}");
            return null;
        }
    }
}
