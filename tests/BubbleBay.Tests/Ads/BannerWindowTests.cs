using StbImageSharp;

namespace BubbleBay.Tests.Ads;

/// <summary>
/// The real app in a real window (needs a display; CI starts one): with no advert-free time the
/// menu's banner request reaches the test network, and the strip is drawn at the bottom of the game,
/// through either back end.
/// </summary>
[RunsInParallel(shares: "the display")]
public sealed class BannerWindowTests
{
    [WindowFact]
    public void The_game_shows_the_test_banner_strip_at_the_bottom_and_logs_the_back_ends_lines()
    {
        using var folder = new TempFolder();
        var remote = Path.Combine(folder.Path, "remote.json");
        File.WriteAllText(remote, """{ "AdSettings": { "TimeNoAds": 0, "TimeHighCPM": 300, "TimeMediumCPM": 300 } }""");
        var shot = Path.Combine(folder.Path, "shot.png");
        var log = Path.Combine(folder.Path, "run.log");

        AppProcess.RunClean("--autoplay", "--remote-config", remote, "--consent", "no-regime",
            "--ads-latency", "0.2", "--data-dir", Path.Combine(folder.Path, "data"), "--log", log, "--screenshot", shot, "--at", "8");

        AppProcess.InOrder(AppProcess.LogTexts(log),
            "Initializing Google Mobile Ads...", "[OnGMAInitializedEvent]: version 1.0.0-local",
            "Banner ENABLED", "Requesting banner...", "HIGH_CPM", "[Banner.OnLoadedEvent]", "[Banner.OnImpressionEvent]", "[Banner.OnPaidEvent]");

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        // The adaptive strip of a 720-pixel window at 96 dpi is 54 pixels high, across the whole width.
        Assert.True(IsStrip(image, 20, image.Height - 10), $"bottom left {Pixel(image, 20, image.Height - 10)}");
        Assert.True(IsStrip(image, image.Width - 20, image.Height - 45), $"bottom right {Pixel(image, image.Width - 20, image.Height - 45)}");
        Assert.False(IsStrip(image, image.Width / 2, image.Height - 80), "the strip is taller than its size");
    }

    [WindowFact]
    public void In_russia_the_levelplay_strip_is_drawn_at_the_bottom_centre()
    {
        using var folder = new TempFolder();
        var shot = Path.Combine(folder.Path, "shot.png");
        var log = Path.Combine(folder.Path, "run.log");
        AppProcess.RunClean("--autoplay", "--country", "RU", "--ads-test-fast", "--consent", "no-regime", "--window", "1280x720",
            "--ads-latency", "0.2", "--data-dir", Path.Combine(folder.Path, "data"), "--log", log, "--screenshot", shot, "--at", "8");

        var lines = AppProcess.LogTexts(log);
        AppProcess.InOrder(lines, "Initializing LevelPlay SDK...", "[Init IronSource]: 1f9b3c2d5", "Banner ENABLED", "Requesting banner...", "[Banner.OnLoadedEvent]");
        Assert.DoesNotContain(lines, l => l.StartsWith("HIGH_CPM", StringComparison.Ordinal));

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        // The smart preset on a 720-pixel window at 96 dpi is the 320×50 banner: 192×30 pixels, centred.
        Assert.True(IsStrip(image, image.Width / 2 - 80, image.Height - 6), $"bottom centre {Pixel(image, image.Width / 2 - 80, image.Height - 6)}");
        Assert.False(IsStrip(image, image.Width / 2 - 110, image.Height - 6), "the strip is wider than its size");
        Assert.False(IsStrip(image, image.Width / 2 - 80, image.Height - 40), "the strip is taller than its size");
    }

    private static (int R, int G, int B) Pixel(ImageResult image, int x, int y)
    {
        var i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    /// <summary>The test strip's yellow.</summary>
    private static bool IsStrip(ImageResult image, int x, int y)
    {
        var p = Pixel(image, x, y);
        return Math.Abs(p.R - 0xFF) < 12 && Math.Abs(p.G - 0xE2) < 12 && Math.Abs(p.B - 0x7A) < 12;
    }
}
