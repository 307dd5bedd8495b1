using System.Diagnostics;
using StbImageSharp;

namespace BubbleBay.Tests.Ads;

/// <summary>
/// The real app in a real window (needs a display; CI starts one): with no advert-free time the
/// menu's banner request reaches the test network, and the strip is drawn at the bottom of the game,
/// through either back end.
/// </summary>
public sealed class BannerWindowTests
{
    private const string NoDisplaySkip = "skipped: no display (set DISPLAY, e.g. run Xvfb :99 and DISPLAY=:99)";

    private static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    [WindowFact]
    public void The_game_shows_the_test_banner_strip_at_the_bottom_and_logs_the_back_ends_lines()
    {
        Skip.IfNot(HasDisplay, NoDisplaySkip);
        using var folder = new TempFolder();
        var remote = Path.Combine(folder.Path, "remote.json");
        File.WriteAllText(remote, """{ "AdSettings": { "TimeNoAds": 0, "TimeHighCPM": 300, "TimeMediumCPM": 300 } }""");
        var shot = Path.Combine(folder.Path, "shot.png");
        var log = Path.Combine(folder.Path, "run.log");

        Run([typeof(BubbleBayApp).Assembly.Location, "--autoplay", "--remote-config", remote, "--consent", "no-regime",
            "--ads-latency", "0.2", "--data-dir", Path.Combine(folder.Path, "data"), "--log", log, "--screenshot", shot, "--at", "8"]);

        var lines = File.ReadAllLines(log).Select(l => l.Length > 18 ? l[18..] : l).ToList();
        var expected = new[]
        {
            "Initializing Google Mobile Ads...", "[OnGMAInitializedEvent]: version 1.0.0-local",
            "Banner ENABLED", "Requesting banner...", "HIGH_CPM", "[Banner.OnLoadedEvent]", "[Banner.OnImpressionEvent]", "[Banner.OnPaidEvent]",
        };
        var at = 0;
        foreach (var line in lines)
            if (at < expected.Length && line == expected[at]) at++;
        Assert.True(at == expected.Length, $"missing from the log in this order: \"{expected[Math.Min(at, expected.Length - 1)]}\"\n{string.Join("\n", lines)}");

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        (int R, int G, int B) Pixel(int x, int y)
        {
            var i = (y * image.Width + x) * 4;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        bool IsStrip((int R, int G, int B) p) => Math.Abs(p.R - 0xFF) < 12 && Math.Abs(p.G - 0xE2) < 12 && Math.Abs(p.B - 0x7A) < 12;
        // The adaptive strip of a 720-pixel window at 96 dpi is 54 pixels high, across the whole width.
        Assert.True(IsStrip(Pixel(20, image.Height - 10)), $"bottom left {Pixel(20, image.Height - 10)}");
        Assert.True(IsStrip(Pixel(image.Width - 20, image.Height - 45)), $"bottom right {Pixel(image.Width - 20, image.Height - 45)}");
        Assert.False(IsStrip(Pixel(image.Width / 2, image.Height - 80)), "the strip is taller than its size");
    }

    [SkippableFact]
    public void In_russia_the_levelplay_strip_is_drawn_at_the_bottom_centre()
    {
        Skip.IfNot(HasDisplay, NoDisplaySkip);
        using var folder = new TempFolder();
        var shot = Path.Combine(folder.Path, "shot.png");
        var log = Path.Combine(folder.Path, "run.log");
        Run([typeof(BubbleBayApp).Assembly.Location, "--autoplay", "--country", "RU", "--ads-test-fast", "--consent", "no-regime", "--window", "1280x720",
            "--ads-latency", "0.2", "--data-dir", Path.Combine(folder.Path, "data"), "--log", log, "--screenshot", shot, "--at", "8"]);

        var lines = File.ReadAllLines(log).Select(l => l.Length > 18 ? l[18..] : l).ToList();
        var expected = new[]
        {
            "Initializing LevelPlay SDK...", "[Init IronSource]: 1f9b3c2d5", "Banner ENABLED", "Requesting banner...", "[Banner.OnLoadedEvent]",
        };
        var at = 0;
        foreach (var line in lines)
            if (at < expected.Length && line == expected[at]) at++;
        Assert.True(at == expected.Length, $"missing from the log in this order: \"{expected[Math.Min(at, expected.Length - 1)]}\"\n{string.Join("\n", lines)}");
        Assert.DoesNotContain(lines, l => l.StartsWith("HIGH_CPM", StringComparison.Ordinal));

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        (int R, int G, int B) Pixel(int x, int y)
        {
            var i = (y * image.Width + x) * 4;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        bool IsStrip((int R, int G, int B) p) => Math.Abs(p.R - 0xFF) < 12 && Math.Abs(p.G - 0xE2) < 12 && Math.Abs(p.B - 0x7A) < 12;
        // The smart preset on a 720-pixel window at 96 dpi is the 320×50 banner: 192×30 pixels, centred.
        Assert.True(IsStrip(Pixel(image.Width / 2 - 80, image.Height - 6)), $"bottom centre {Pixel(image.Width / 2 - 80, image.Height - 6)}");
        Assert.False(IsStrip(Pixel(image.Width / 2 - 110, image.Height - 6)), "the strip is wider than its size");
        Assert.False(IsStrip(Pixel(image.Width / 2 - 80, image.Height - 40)), "the strip is taller than its size");
    }

    /// <summary>Runs the app with these arguments and waits for it (at most 90 s); it must exit with 0.</summary>
    private static void Run(string[] arguments)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the app ran past 90 s");
        }
        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}\n{output.Result}\n{errors.Result}");
    }
}
