using System.Globalization;
using Engine;

namespace BubbleBay.Ads;

/// <summary>
/// The command line's say over the local test network: a configuration file in place of the
/// shipped one, and single values on top of it. Null leaves the file's value.
/// </summary>
public sealed class TestNetworkOptions
{
    public const string ShippedConfig = "test_ad_network";

    public string? ConfigPath { get; init; }
    public double? FillRate { get; init; }
    public double? LatencySeconds { get; init; }
    public double? NeverAnswerRate { get; init; }
    public double? StartDelaySeconds { get; init; }

    /// <summary>The configuration to run with: the file (or the shipped one), then these values; bad values are reported and skipped.</summary>
    public NetworkConfig Resolve(Resources resources)
    {
        var config = ConfigPath is { } path
            ? NetworkConfig.Load(path)
            : NetworkConfig.Parse(resources.LoadText(ShippedConfig) ?? "{}", ShippedConfig + ".json");
        if (Checked("--ads-fill", FillRate, 0, 1) is { } fill) config.ForEveryFormat(b => b.FillRate = fill);
        if (Checked("--ads-latency", LatencySeconds, 0, 3600) is { } latency) config.ForEveryFormat(b => b.LatencyMin = b.LatencyMax = latency);
        if (Checked("--ads-no-answer", NeverAnswerRate, 0, 1) is { } silent) config.ForEveryFormat(b => b.NeverAnswerRate = silent);
        if (StartDelaySeconds is { } delay)
        {
            // A negative delay means the start-up never completes.
            if (double.IsFinite(delay) && delay < 0) config.StartNeverCompletes = true;
            else if (Checked("--ads-start-delay", delay, 0, 86400) is { } d) config.StartDelaySeconds = d;
        }
        return config;
    }

    private static double? Checked(string option, double? value, double min, double max)
    {
        if (value is not { } v) return null;
        if (double.IsFinite(v) && v >= min && v <= max) return v;
        Log.Warning(string.Create(CultureInfo.InvariantCulture, $"{option} takes a number from {min} to {max} (got {v}); ignored."));
        return null;
    }
}
