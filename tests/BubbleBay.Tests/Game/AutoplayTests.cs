using Engine;
using Engine.Hosting;

namespace BubbleBay.Tests.Game;

/// <summary>The soak-run player over the whole app: what it presses when something covers the menu.</summary>
public sealed class AutoplayTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly IDisposable _statics = AppStatics.Scope();
    private readonly MemoryLogSink _log = new();

    public AutoplayTests() => Log.AddSink(_log);

    public void Dispose()
    {
        Log.RemoveSink(_log);
        _statics.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void When_the_rating_window_covers_the_menu_the_player_says_not_now_instead_of_pressing_what_lies_over_its_mode()
    {
        // First start: a game visit of three rounds, then home; the second menu load opens the rating window.
        var host = new HeadlessHost(new HostOptions { Headless = true, Autoplay = true, DataDir = _dir.Path }, new BubbleBayApp());
        host.RunFor(90);

        Assert.Contains("rate_title", _log.Lines);
        Assert.Empty(((RecordingPlatformServices)host.Runtime.Platform).OpenedUrls);
        Assert.DoesNotContain(_log.Lines, l => l.Contains("review request", StringComparison.Ordinal));
        // And it went on playing: a second visit to the game after the window.
        Assert.True(_log.Lines.Count(l => l.StartsWith("AUDIO MODO!", StringComparison.Ordinal)) >= 2, "the player stayed in the menu");
    }
}
