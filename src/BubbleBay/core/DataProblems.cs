using System.Text.Json;

namespace BubbleBay;

/// <summary>
/// Reading the app's JSON data files leniently: each part of the wrong shape is noted as a short
/// line and skipped, so one bad entry never costs the rest of the file, and the caller reports all
/// the lines in one warning.
/// </summary>
internal static class DataProblems
{
    private const int MaxListed = 6;
    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 32 };

    /// <summary>The parsed document, or null with the reason noted.</summary>
    public static JsonDocument? Open(string json, List<string> problems)
    {
        try
        {
            return JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            problems.Add("not valid JSON: " + e.Message);
            return null;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // Text that is not valid Unicode (a broken surrogate pair) cannot be read as JSON at all.
            problems.Add("not valid text: " + e.Message);
            return null;
        }
    }

    /// <summary>The problems as one line, the first few in full and the rest counted.</summary>
    public static string Join(List<string> problems) =>
        problems.Count <= MaxListed ? string.Join("; ", problems)
            : string.Join("; ", problems.Take(MaxListed)) + $"; and {problems.Count - MaxListed} more";

    public static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>The entries of the list <paramref name="name"/> of an object; none (noted) when it is of another kind.</summary>
    public static IEnumerable<JsonElement> List(JsonElement obj, string name, List<string> problems)
    {
        if (obj.ValueKind != JsonValueKind.Object || !TryMember(obj, name, out var value)) return [];
        if (value.ValueKind == JsonValueKind.Array) return value.EnumerateArray();
        problems.Add($"\"{name}\" is {Kind(value)}, not a list");
        return [];
    }

    /// <summary>
    /// A member of an object. Looking a name up decodes the file's member names, and one with a
    /// broken escape (a lone surrogate) cannot be decoded: such an object has no usable members.
    /// </summary>
    public static bool TryMember(JsonElement obj, string name, out JsonElement value)
    {
        try
        {
            return obj.TryGetProperty(name, out value);
        }
        catch (InvalidOperationException)
        {
            value = default;
            return false;
        }
    }

    /// <summary>The text of a string element; false for another kind or a text that cannot be decoded (a lone surrogate).</summary>
    public static bool TryString(JsonElement e, out string value)
    {
        value = "";
        if (e.ValueKind != JsonValueKind.String) return false;
        try
        {
            value = e.GetString()!;
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>A text member; a member of another kind is noted, a missing one only when required.</summary>
    public static bool Text(JsonElement obj, string name, out string value, List<string> problems, bool required)
    {
        value = "";
        if (!TryMember(obj, name, out var e))
        {
            if (required) problems.Add($"\"{name}\" is missing");
            return false;
        }
        if (TryString(e, out value)) return true;
        problems.Add($"\"{name}\" is {Kind(e)}, not a readable text");
        return false;
    }
}
