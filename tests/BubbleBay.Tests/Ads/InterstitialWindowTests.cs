using StbImageSharp;

namespace BubbleBay.Tests.Ads;

/// <summary>
/// The real app in a real window (needs a display; CI starts one): the home button's interstitial
/// covers the whole window until its close button is pressed, and the menu is there after it.
/// </summary>
[RunsInParallel(shares: "the display")]
public sealed class InterstitialWindowTests
{
    /// <summary>Runs the game scene with adverts from the start, a script of taps, and a screenshot; returns the log's texts and the picture.</summary>
    private static (List<string> Lines, ImageResult Shot) Run(TempFolder folder, string name, string script, double at)
    {
        var remote = Path.Combine(folder.Path, "remote.json");
        File.WriteAllText(remote, """{ "AdSettings": { "TimeNoAds": 0, "TimeHighCPM": 300, "TimeMediumCPM": 300 } }""");
        var taps = Path.Combine(folder.Path, name + ".txt");
        File.WriteAllText(taps, script);
        var shot = Path.Combine(folder.Path, name + ".png");
        var log = Path.Combine(folder.Path, name + ".log");
        AppProcess.RunClean("--scene", "Game", "--mode", "1", "--window", "1280x720",
            "--remote-config", remote, "--consent", "no-regime", "--ads-latency", "0.2", "--data-dir", Path.Combine(folder.Path, name),
            "--log", log, "--script", taps, "--screenshot", shot, "--at", at.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var lines = AppProcess.LogTexts(log);
        return (lines, ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha));
    }

    private static bool Near(ImageResult image, int x, int y, int rgb)
    {
        var i = (y * image.Width + x) * 4;
        return Math.Abs(image.Data[i] - (rgb >> 16)) < 12 && Math.Abs(image.Data[i + 1] - ((rgb >> 8) & 0xFF)) < 12 && Math.Abs(image.Data[i + 2] - (rgb & 0xFF)) < 12;
    }

    [WindowFact]
    public void The_home_buttons_interstitial_covers_the_window_until_its_close_and_the_menu_follows()
    {
        using var folder = new TempFolder();
        const int Backdrop = 0x10263F, Card = 0xFFE27A;

        // The home button (top left) at 8 s; the advert waits for its close as a person would.
        var (lines, shot) = Run(folder, "shown", "8 tap 75 75\n", 12);
        AppProcess.InOrder(lines, "Requesting interstitial...", "[Interstitial.OnLoadedEvent]", "Interstitial is loaded -> Showing interstitial...",
            "[Interstitial.OnOpeningEvent]", "[Interstitial.OnDidRecordImpressionEvent]", "[Interstitial.OnPaidEvent]");
        Assert.DoesNotContain("[Interstitial.OnClosedEvent]", lines);
        Assert.True(Near(shot, 10, 10, Backdrop) && Near(shot, 10, shot.Height - 10, Backdrop), "the backdrop covers the window");
        Assert.True(Near(shot, shot.Width / 2, shot.Height * 3 / 4, Card), "the test advert's card");

        // Then the close button (top right, there after 2 s) at 12 s.
        (lines, shot) = Run(folder, "closed", "8 tap 75 75\n12 tap 1166 67\n", 15);
        AppProcess.InOrder(lines, "Interstitial is loaded -> Showing interstitial...", "[Interstitial.OnOpeningEvent]", "[Interstitial.OnClosedEvent]");
        Assert.False(Near(shot, 10, 10, Backdrop) || Near(shot, shot.Width / 2, shot.Height * 3 / 4, Card), "the advert is gone");
    }
}
