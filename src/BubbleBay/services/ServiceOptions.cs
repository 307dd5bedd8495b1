using System.Globalization;

namespace BubbleBay.Services;

/// <summary>
/// How the local services behave, from the command line: <c>--analytics off|fail|delay=S</c>,
/// <c>--remote fail|cancel|never|delay=S</c> (items may be joined with commas, e.g. <c>fail,delay=3</c>)
/// and <c>--remote-config FILE|URL</c>.
/// </summary>
public sealed class ServiceOptions
{
    public const double DefaultAnalyticsDelay = 0.5;
    public const double DefaultRemoteDelay = 1.0;
    /// <summary>The longest delay a tester may ask for, in seconds (a day).</summary>
    public const double MaxDelay = 86400;

    public DependencyStatus AnalyticsStatus { get; set; } = DependencyStatus.Available;
    public double AnalyticsDelay { get; set; } = DefaultAnalyticsDelay;
    public FetchBehaviour Remote { get; set; } = FetchBehaviour.Normal;
    public double RemoteDelay { get; set; } = DefaultRemoteDelay;
    /// <summary>The server document a tester pointed the remote configuration at; null for the shipped one.</summary>
    public string? RemoteConfig { get; set; }
    /// <summary>Testers: without <see cref="RemoteConfig"/>, serve the document whose advert phases are short (<c>--ads-test-fast</c>).</summary>
    public bool FastAdPhases { get; set; }
    /// <summary>Testers: the ads manager uses app-open adverts, which the game's own configuration keeps off (<c>--ads-app-open</c>).</summary>
    public bool AppOpenAds { get; set; }
    /// <summary>Testers: the ads manager shows its debug overlay (<c>--ads-debug</c>).</summary>
    public bool AdsDebugger { get; set; }

    /// <summary>Reads <c>--analytics</c>: <c>off</c> (the services are switched off), <c>fail</c> (a missing dependency), <c>delay=S</c>.</summary>
    public bool TryParseAnalytics(string text, out string error)
    {
        foreach (var item in Items(text))
        {
            if (item == "off") { AnalyticsStatus = DependencyStatus.UnavailableDisabled; AnalyticsDelay = 0; }
            else if (item == "fail") AnalyticsStatus = DependencyStatus.UnavailableMissing;
            else if (item == "on") AnalyticsStatus = DependencyStatus.Available;
            else if (TryDelay(item, out var d, out error)) AnalyticsDelay = d;
            else
            {
                error = error.Length > 0 ? error : $"--analytics takes off, fail or delay=S (got '{item}')";
                return false;
            }
        }
        error = "";
        return true;
    }

    /// <summary>Reads <c>--remote</c>: <c>fail</c>, <c>cancel</c>, <c>never</c> (the fetch never ends), <c>delay=S</c>.</summary>
    public bool TryParseRemote(string text, out string error)
    {
        foreach (var item in Items(text))
        {
            if (item == "fail") Remote = FetchBehaviour.Fail;
            else if (item == "cancel") Remote = FetchBehaviour.Cancel;
            else if (item == "never") Remote = FetchBehaviour.Never;
            else if (item == "ok") Remote = FetchBehaviour.Normal;
            else if (TryDelay(item, out var d, out error)) RemoteDelay = d;
            else
            {
                error = error.Length > 0 ? error : $"--remote takes fail, cancel, never or delay=S (got '{item}')";
                return false;
            }
        }
        error = "";
        return true;
    }

    private static IEnumerable<string> Items(string text) =>
        text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(s => s.ToLowerInvariant());

    private static bool TryDelay(string item, out double seconds, out string error)
    {
        seconds = 0;
        error = "";
        if (!item.StartsWith("delay=", StringComparison.Ordinal)) return false;
        var value = item["delay=".Length..];
        if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) || !double.IsFinite(seconds) || seconds < 0 || seconds > MaxDelay)
        {
            error = $"delay= takes seconds from 0 to {MaxDelay} (got '{value}')";
            return false;
        }
        return true;
    }
}
