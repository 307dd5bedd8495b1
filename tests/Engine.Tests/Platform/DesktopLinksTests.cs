/*
 * Checks how an address is turned into the one the desktop opens, and what the caller is told
 * about it. DesktopLinks.Resolve gives the address or null, and OpenUrl on a
 * RecordingPlatformServices must agree with it through its callback and its lists of opened and
 * failed addresses. A second test makes the opener fail and reads the log as well.
 */
namespace Engine.Tests.Platform;

/// <summary>What the desktop opens for an address: a store address becomes the store's web page, or nothing.</summary>
public class DesktopLinksTests
{
    [Theory]
    [InlineData("market://details?id=com.bubblebay.farmfriends", "https://play.google.com/store/apps/details?id=com.bubblebay.farmfriends")]
    [InlineData("market://details?id=com.a.b&hl=es", "https://play.google.com/store/apps/details?id=com.a.b&hl=es")]
    [InlineData("market://search?q=pub:BubbleBay%20Studio", "https://play.google.com/store/search?q=pub:BubbleBay%20Studio&c=apps")]
    [InlineData("market://search?q=dino&c=apps", "https://play.google.com/store/search?q=dino&c=apps")]
    [InlineData("market://dev?id=123", "https://play.google.com/store/apps/dev?id=123")]
    [InlineData("https://example.org/x", "https://example.org/x")]
    // A store address without a web page, and what the policy refuses, open nothing.
    [InlineData("market://details", null)]
    [InlineData("market://details?id=", null)]
    [InlineData("market://details?hl=es", null)]
    [InlineData("market://launch?id=com.a.b", null)]
    [InlineData("market:details?id=x", null)]
    [InlineData("file:///etc/passwd", null)]
    public void A_store_address_opens_its_web_page_and_one_without_a_page_opens_nothing(string url, string? opens)
    {
        Assert.Equal(opens, DesktopLinks.Resolve(url));
        var platform = new RecordingPlatformServices();
        // Starts as null, so a callback that never runs fails the check below instead of passing
        // for false.
        var reported = (bool?)null;
        ((IPlatformServices)platform).OpenUrl(url, ok => reported = ok);
        Assert.Equal(opens is not null, reported);
        Assert.Equal(opens is null ? [] : [opens], platform.OpenedUrls);
    }

    [Fact]
    public void An_opener_that_cannot_open_it_is_reported_as_not_opened_and_never_as_opened()
    {
        using var log = new LogCapture(allThreads: true);
        var trace = Log.TraceEnabled;
        // With tracing off, a trace line could be missing from the capture, and the check that no
        // "link opened" line exists would prove little.
        Log.TraceEnabled = true;
        try
        {
            var platform = new RecordingPlatformServices { Opens = _ => false };
            var reported = (bool?)null;
            ((IPlatformServices)platform).OpenUrl("market://details?id=com.a.b", ok => reported = ok);
            Assert.False(reported);
            Assert.Empty(platform.OpenedUrls);
            // The failed entry holds the web address, so the translation happens before the opener
            // is tried.
            Assert.Equal(["https://play.google.com/store/apps/details?id=com.a.b"], platform.FailedUrls);
            Assert.DoesNotContain(log.Lines, l => l.Contains("link opened", StringComparison.Ordinal));
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("could not be opened", StringComparison.Ordinal));
        }
        finally
        {
            // The switch is static and shared with other tests, so it is put back even when an
            // assertion throws.
            Log.TraceEnabled = trace;
        }
    }
}
