using System.Text.Json;
using Engine;

namespace BubbleBay;

/// <summary>One of the maker's games that the cross-promotion button can advertise.</summary>
public sealed class AnuncioRemote
{
    /// <summary>The game's name, sent with the analytics event.</summary>
    public string? nombre { get; set; }
    /// <summary>The address opened on a tap.</summary>
    public string? link { get; set; }
    /// <summary>The address of the button's picture.</summary>
    public string? img { get; set; }
    /// <summary>The entry's weight in the draw; a negative weight counts as 0.</summary>
    public int prob { get; set; }

    /// <summary>The longest remote list read, in characters; a longer one yields no entries.</summary>
    public const int MaxJsonChars = 64 * 1024;
    /// <summary>The most entries read from one list; the rest are left out with one line.</summary>
    public const int MaxEntries = 100;

    private static readonly JsonDocumentOptions ReadOptions = new() { MaxDepth = 16, AllowTrailingCommas = true };

    /// <summary>
    /// The entries of a remote list: a JSON array of objects with "nombre", "link", "img" (strings)
    /// and "prob" (a whole number), matched without regard to case; other members are ignored and
    /// an absent member leaves its property empty (or 0). A value that is empty, not JSON, not an
    /// array or over <see cref="MaxJsonChars"/> gives no entries, with one line saying why; an entry
    /// of the wrong shape is left out, or has the member read as absent, with one line each.
    /// </summary>
    public static List<AnuncioRemote> ParseList(string? json)
    {
        var list = new List<AnuncioRemote>();
        if (string.IsNullOrWhiteSpace(json))
        {
            Log.Warning("Cross-promotion list is empty: no game to show");
            return list;
        }
        if (json.Length > MaxJsonChars)
        {
            Log.Warning($"Cross-promotion list is {json.Length} characters, over the cap of {MaxJsonChars}: no game to show");
            return list;
        }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, ReadOptions); }
        catch (JsonException e)
        {
            Log.Warning($"Cross-promotion list is not valid JSON ({e.Message}): no game to show");
            return list;
        }
        catch (ArgumentException)
        {
            // Half a surrogate pair in the text itself (not an escape): it has no UTF-8 form to parse.
            Log.Warning("Cross-promotion list holds text that is not valid text: no game to show");
            return list;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                Log.Warning($"Cross-promotion list is a JSON {doc.RootElement.ValueKind.ToString().ToLowerInvariant()}, not a list: no game to show");
                return list;
            }
            var index = 0;
            foreach (var item in doc.RootElement.EnumerateArray())
            {
                if (list.Count == MaxEntries)
                {
                    Log.Warning($"Cross-promotion list has more than {MaxEntries} entries; the rest are left out");
                    break;
                }
                if (item.ValueKind != JsonValueKind.Object)
                    Log.Warning($"Cross-promotion entry {index} is not an object; left out");
                else
                {
                    // A string escape that is half a surrogate pair parses, but cannot be read as text.
                    try { list.Add(FromObject(item, index)); }
                    catch (InvalidOperationException) { Log.Warning($"Cross-promotion entry {index} holds text that is not valid text; left out"); }
                }
                index++;
            }
        }
        return list;
    }

    private static AnuncioRemote FromObject(JsonElement o, int index)
    {
        var entry = new AnuncioRemote();
        var problems = new List<string>();
        // A member named twice (in any case) keeps its last value, as a case-insensitive reader does.
        foreach (var member in o.EnumerateObject())
        {
            switch (member.Name.ToLowerInvariant())
            {
                case "nombre": entry.nombre = Text(member, problems); break;
                case "link": entry.link = Text(member, problems); break;
                case "img": entry.img = Text(member, problems); break;
                case "prob":
                    if (member.Value.ValueKind == JsonValueKind.Number && member.Value.TryGetInt32(out var p)) entry.prob = p;
                    else
                    {
                        entry.prob = 0;
                        problems.Add($"\"{member.Name}\" is not a whole number");
                    }
                    break;
            }
        }
        if (entry.prob < 0) problems.Add($"weight {entry.prob} is negative and counts as 0");
        if (problems.Count > 0) Log.Warning($"Cross-promotion entry {index}: {string.Join("; ", problems)}");
        return entry;
    }

    private static string? Text(JsonProperty member, List<string> problems)
    {
        if (member.Value.ValueKind == JsonValueKind.String) return member.Value.GetString();
        if (member.Value.ValueKind != JsonValueKind.Null) problems.Add($"\"{member.Name}\" is not a text");
        return null;
    }
}
