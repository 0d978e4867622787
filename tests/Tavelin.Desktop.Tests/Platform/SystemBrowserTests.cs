/*
 * Checks which addresses SystemBrowser agrees to open and how it reports an opener that does not
 * work.
 */
using Tavelin.Desktop.Platform;
using Tavelin.Engine.Services;

namespace Tavelin.Desktop.Tests.Platform;

public class SystemBrowserTests
{
    /// <summary>
    /// Only the http and https rows pass. Text such as "--help" or a file path must be refused
    /// before it reaches the opener as an argument.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/help?a=1", true)]
    [InlineData("http://127.0.0.1:5000/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("", false)]
    public void Only_web_addresses_are_opened(string url, bool allowed)
    {
        Assert.Equal(allowed, SystemBrowser.IsAllowed(url, out _));
        // "true" stands in for the opener so nothing is really launched
        Assert.Equal(allowed, new SystemBrowser(new MemoryLog(), "true").Open(url));
    }

    /// <summary>
    /// The address is an allowed one, so the refusal comes from the opener: one exits with a
    /// failure code, the other does not exist. Both give false and one logged error, not an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("false")]
    [InlineData("/nonexistent/xdg-open")]
    public void An_opener_that_fails_or_is_missing_counts_as_no_browser(string opener)
    {
        var log = new MemoryLog();
        Assert.False(new SystemBrowser(log, opener).Open("https://example.org/"));
        Assert.Single(log.Errors);
    }
}
