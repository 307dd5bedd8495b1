using Engine;
using Engine.Hosting;

namespace BubbleBay.Tests.Game;

/// <summary>The soak-run player over the whole app: what it presses when something covers the menu.</summary>
public sealed class AutoplayTests
{
    [Fact]
    public void When_the_rating_window_covers_the_menu_the_player_says_not_now_instead_of_pressing_what_lies_over_its_mode()
    {
        using var scope = new HostScope();
        // First start: a game visit of three rounds, then home; the second menu load opens the rating window.
        var host = new HeadlessHost(new HostOptions { Headless = true, Autoplay = true, DataDir = scope.Dir.Path }, new BubbleBayApp());
        host.RunFor(90);

        Assert.Contains("rate_title", scope.Log.Lines);
        Assert.Empty(((RecordingPlatformServices)host.Runtime.Platform).OpenedUrls);
        Assert.DoesNotContain(scope.Log.Lines, l => l.Contains("review request", StringComparison.Ordinal));
        // And it went on playing: a second visit to the game after the window.
        Assert.True(scope.Log.Lines.Count(l => l.StartsWith("AUDIO MODO!", StringComparison.Ordinal)) >= 2, "the player stayed in the menu");
    }
}
