namespace Zorvani.AudienceNetwork;

/// <summary>
/// Meta Audience Network's data-processing options. No Meta SDK runs on a desktop; in its place
/// this layer records the options it is given (the last call wins, as the SDK's setting does), so
/// testers and tests can see what a phone build would have set.
/// </summary>
public static class AdSettings
{
    /// <summary>One call's options: the list, and the country and state codes when given.</summary>
    public sealed record DataProcessingOptions(IReadOnlyList<string> Options, int? Country, int? State);

    private static readonly object Gate = new();
    private static DataProcessingOptions? _current;

    /// <summary>The options set last, or null when none were set in this run.</summary>
    public static DataProcessingOptions? Current
    {
        get { lock (Gate) return _current; }
    }

    public static void SetDataProcessingOptions(string[] dataProcessingOptions) => Set(dataProcessingOptions, null, null);

    public static void SetDataProcessingOptions(string[] dataProcessingOptions, int country, int state) => Set(dataProcessingOptions, country, state);

    private static void Set(string[]? options, int? country, int? state)
    {
        // A copy: the caller's array may change after the call, the setting does not.
        var copy = options is null ? [] : options.Select(o => o ?? "").ToArray();
        lock (Gate) _current = new DataProcessingOptions(copy, country, state);
        Engine.Log.Trace($"audience network: data processing options [{string.Join(", ", copy)}]{(country is null ? "" : $" country {country} state {state}")}");
    }

    static AdSettings() => Engine.Statics.Register(typeof(AdSettings));
}
