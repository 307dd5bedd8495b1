using System.Runtime.CompilerServices;

namespace Texts;

/// <summary>
/// Text tables parsed once per text: a scene that makes its table's container again (the menu, at
/// every visit) takes the table parsed before instead of reading the CSV again in the frame that
/// builds it. Keyed by the text itself, as the resources hand it out, so runs and tests that load
/// their own files never share a table. A table may be parsed ahead on a worker (<see cref="Ahead"/>).
/// </summary>
public static class ParsedTables
{
    private static readonly ConditionalWeakTable<string, object> Tables = new();

    /// <summary>The table parsed from <paramref name="csv"/>, parsing it now if no one has yet.</summary>
    public static T Get<T>(string csv, Func<string, T> parse) where T : class
    {
        if (Tables.TryGetValue(csv, out var found) && found is T table) return table;
        var parsed = parse(csv);
        // Two threads may parse the same text at once; the first to finish is the one kept.
        return Tables.GetValue(csv, _ => parsed) as T ?? parsed;
    }

    /// <summary>Parses a table on a worker, so that its container finds it ready.</summary>
    public static Task Ahead<T>(Func<string?> read, Func<string, T> parse) where T : class =>
        Task.Run(() =>
        {
            if (read() is { } csv) Get(csv, parse);
        });
}
