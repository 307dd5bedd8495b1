/*
 * Checks the path from a paid impression to a revenue report: a static raise method on a back-end
 * class reaches a SingularAdImpressionTracker in the scene, which passes a SingularAdData to
 * whatever Singular.Current holds. The first two tests put a RecordingSingular there and inspect
 * its list; the last one leaves the tracker out and drives LocalSingular against a temporary
 * folder. Singular.Current is static, so a test that reads reports installs its own recorder
 * before it raises an impression.
 */
using System.Text.Json;
using BubbleBay.Ads;
using BubbleBay.Services.Attribution;
using Engine;
using Zorvani;

namespace BubbleBay.Tests.Ads;

/// <summary>Every paid impression the manager relays becomes one ad-revenue report, and one line of revenue.jsonl.</summary>
public sealed class RevenueTests
{
    /// <summary>
    /// The caller owns the returned world and has to dispose it. The recorder is installed before
    /// the trackers are added and the back end starts, so no report can go to an earlier one.
    /// </summary>
    private static (AdsWorld World, RecordingSingular Reports) Tracked()
    {
        var world = new AdsWorld();
        var reports = new RecordingSingular();
        Singular.Current = reports;
        new SceneObject(world.Runtime, "Revenue").AddComponent(new SingularAdImpressionTracker());
        // A second one (a scene that carries one too) removes itself, so nothing is reported twice.
        new SceneObject(world.Runtime, "Revenue2").AddComponent(new SingularAdImpressionTracker());
        world.StartBackend();
        return (world, reports);
    }

    [Fact]
    public void An_admob_paid_value_reports_its_micros_in_single_precision_with_the_adapter()
    {
        var (world, reports) = Tracked();
        using (world)
        {
            AdmobAdsSystem.RaisePaidEvent(new AdValue(1500, "EUR"), "com.google.ads.mediation.Adapter");
            var report = Assert.Single(reports.Reports);
            // 1500 micros divided by 1,000,000 gives 0.0015 as a float. Widened to double it keeps
            // the float's rounding, so it differs from the double literal 0.0015, which the next
            // assertion confirms.
            Assert.Equal((double)0.0015f, report.Revenue);
            Assert.NotEqual(0.0015, report.Revenue);
            Assert.Equal(("Admob", "EUR", "com.google.ads.mediation.Adapter"), (report.AdPlatform, report.Currency, report.NetworkName));
            Assert.Contains("SINGULAR ON PAID EVENT", world.AdLines);
        }
    }

    [Fact]
    public void A_levelplay_record_without_revenue_reports_zero_with_its_impression()
    {
        // Country RU makes start-up choose LevelPlay, so the impression is raised on the class of
        // the running back end.
        using var world = new AdsWorld(country: "RU");
        var reports = new RecordingSingular();
        Singular.Current = reports;
        new SceneObject(world.Runtime, "Revenue").AddComponent(new SingularAdImpressionTracker());
        world.StartBackend();
        LevelPlayAdsSystem.RaiseImpressionDataReady(new ImpressionData("auction-1", "interstitial", "unity", "inst", "42", "Home"));
        var report = Assert.Single(reports.Reports);
        // The record carries no revenue and no currency, yet the report has 0 and USD.
        Assert.Equal(new SingularAdData("IronSource", "USD", 0)
        {
            AdUnitId = "42", AdUnitName = "inst", ImpressionId = "auction-1", NetworkName = "unity", PlacementName = "Home", AdType = "interstitial",
        }, report);
    }

    [Fact]
    public void Reports_are_json_lines_and_a_line_cut_short_before_them_is_kept_apart_with_one_warning()
    {
        using var folder = new TempFolder();
        var logs = new LogCapture(allThreads: true);
        try
        {
            var singular = new LocalSingular(folder.Path, () => new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc));
            // The fragment has no line break at its end, so a plain append would glue the first
            // report to it and spoil both.
            File.WriteAllText(singular.FilePath, "{\"adPlatform\":\"Admob\",\"rev");
            singular.AdRevenue(new SingularAdData("Admob", "USD", (float)1500 / 1000000f) { NetworkName = "n" });
            singular.AdRevenue(new SingularAdData("IronSource", "USD", 0));
            // Written on a pool thread, in the order taken.
            Assert.True(singular.Flush(TimeSpan.FromSeconds(10)));
            var lines = File.ReadAllLines(singular.FilePath);
            Assert.Equal(3, lines.Length);
            Assert.Equal("{\"adPlatform\":\"Admob\",\"rev", lines[0]);
            using var first = JsonDocument.Parse(lines[1]);
            Assert.Equal((double)0.0015f, first.RootElement.GetProperty("revenue").GetDouble());
            Assert.Equal("n", first.RootElement.GetProperty("networkName").GetString());
            using var second = JsonDocument.Parse(lines[2]);
            // A field left null is omitted from the line, not written as a JSON null.
            Assert.False(second.RootElement.TryGetProperty("adUnitId", out _));
            // Two reports follow the fragment, but the warning comes once.
            Assert.Single(logs.Entries, e => e.Level == LogLevel.Warning);
        }
        finally
        {
            logs.Dispose();
        }
    }
}
