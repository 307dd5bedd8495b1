namespace Engine.Tests.Platform;

public class UrlPolicyTests
{
    [Theory]
    [InlineData("https://example.org/games?id=7&x=%20")]
    [InlineData("http://example.org")]
    [InlineData("market://details?id=com.bubblebay.game")]
    [InlineData("https://пример.рф/страница")]
    [InlineData("https://example.org/\U0001F600")] // a paired surrogate that is a picture, not a mark
    public void Clean_web_and_store_addresses_are_allowed(string url) => Assert.True(UrlPolicy.IsAllowed(url));

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("-https://example.org")]                // would read as an option to the launcher
    [InlineData("https://example.org/a b")]             // white space anywhere
    [InlineData(" https://example.org")]
    [InlineData("https://example.org\t")]
    [InlineData("https://example.org/\u00A0")]           // no-break space
    [InlineData("https://example.org/\n--help")]
    [InlineData("https://exa\0mple.org")]
    [InlineData("https://example.org/\u202Egpj.exe")]    // right-to-left override
    [InlineData("https://example.org/\u200F")]           // right-to-left mark
    [InlineData("https://exam\u200Bple.org")]            // zero-width space
    [InlineData("file://\u200F")]                        // made the parser throw
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:a@example.org")]
    [InlineData("https://")]
    [InlineData("/relative/path")]
    public void Anything_else_is_refused_without_throwing(string? url) => Assert.False(UrlPolicy.IsAllowed(url));

    [Fact]
    public void A_lone_surrogate_is_refused()
    {
        // Built here: a test case's text is passed through a form that cannot hold it.
        Assert.False(UrlPolicy.IsAllowed("https://example.org/" + (char)0xD800));
        Assert.False(UrlPolicy.IsAllowed("https://example.org/" + (char)0xDC00 + "a"));
    }

    [Fact]
    public void An_address_over_the_length_limit_is_refused()
    {
        Assert.True(UrlPolicy.IsAllowed("https://example.org/" + new string('a', UrlPolicy.MaxLength - 20)));
        Assert.False(UrlPolicy.IsAllowed("https://example.org/" + new string('a', UrlPolicy.MaxLength)));
    }
}
