using System.Globalization;
using System.Text.RegularExpressions;

namespace BubbleBay.Tests.Performance;

/// <summary>
/// The real app in its window, over a whole round once warm: the autoplay bot plays from the menu
/// into the game, with the banner shown, an interstitial after every round, the fish and the snail
/// coming and going. The window's own bench counts the bytes its main thread allocates in update
/// and in draw, exactly; from the second round on (the first warms every pool, cache and glyph)
/// not one may be allocated. Allocation counts are exact, so this is a test, not a timing. Needs a
/// display (CI starts one); left out without one.
/// </summary>
// It times nothing: it may share the display with one other window.
[RunsInParallel]
public sealed partial class WindowAllocationTests
{
    // Adverts from the start, and an interstitial after each round (the shipped gap is minutes).
    private const string RemoteConfig = """
        { "AdSettings": { "TimeNoAds": 0, "TimeHighCPM": 600, "TimeMediumCPM": 600, "RAM_Limit_GB": 2,
          "LowEndTimeNoAds": 0, "LowEndTimeHighCPM": 600, "LowEndTimeMediumCPM": 600,
          "TimeBetweenFullScreenAds": 5, "ActionWithANR": 0, "NativeAdOrder": -1 } }
        """;

    // The bot marks the steady round: from the second round's opening (its bubbles launched) to the
    // third's, about 18 s; the first round, its interstitial and the second's opening warm up. The
    // bench gives up at this many seconds, so a round that never ends fails the test.
    private const int MostSeconds = 60;

    [GeneratedRegex(@"(Update|Draw)\s+CPU ms:.*allocated [\d.]+ B/frame \((\d+) B in all\)")]
    private static partial Regex Allocated();

    [WindowFact]
    public async Task A_whole_round_with_sea_life_a_banner_and_an_interstitial_allocates_nothing_once_warm()
    {
        using var data = new TempFolder();
        var config = Path.Combine(data.Path, "remote.json");
        File.WriteAllText(config, RemoteConfig);
        var run = await AppProcess.RunAsync(
            ["--scene", "Menu", "--autoplay", "--remote-config", config, "--window", "1280x720", "--consent", "no-regime",
             "--data-dir", Path.Combine(data.Path, "data"), "--bench", MostSeconds.ToString(CultureInfo.InvariantCulture), "--bench-round"],
            limit: TimeSpan.FromSeconds(120));
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run}");

        // The counted span held what it must: a round's end and the next one's start, an interstitial shown and closed.
        var log = AppProcess.LogTexts(Path.Combine(data.Path, "data", "logs", "bubblebay.log"));
        var from = log.FindIndex(l => l.Contains("bench: counting", StringComparison.Ordinal));
        Assert.True(from >= 0, "the bench never started counting\n" + string.Join("\n", log));
        var counted = log.Skip(from).ToList();
        AppProcess.InOrder(counted, ">>>>COMPLETOOO", "Interstitial is loaded -> Showing interstitial...", ">>INICIAR RONDA", "[Interstitial.OnClosedEvent]");
        Assert.Contains(log.Take(from), l => l.Contains("[Banner.OnImpressionEvent]", StringComparison.Ordinal));

        var bytes = Allocated().Matches(run.Console).ToDictionary(m => m.Groups[1].Value, m => long.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
        Assert.True(bytes.Count == 2, "no bench figures\n" + run.Console);
        Assert.True(bytes["Update"] == 0 && bytes["Draw"] == 0, $"allocated once warm: update {bytes["Update"]} B, draw {bytes["Draw"]} B\n{run.Console}");
    }
}
