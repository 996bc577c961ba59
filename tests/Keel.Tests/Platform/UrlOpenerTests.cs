/*
 * Checks which addresses UrlOpener.Open accepts. Other schemes, file paths, option-like text and
 * bare host names must return false with exactly one warning. Enabled is a static switch, so each
 * test's instance saves it first and Dispose restores it.
 */
using Keel.Platform;

namespace Keel.Tests.Platform;

public sealed class UrlOpenerTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly bool _wasEnabled = UrlOpener.Enabled;

    public void Dispose()
    {
        UrlOpener.Enabled = _wasEnabled;
        _log.Dispose();
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/file")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("--help")]
    [InlineData("example.com")]
    [InlineData("")]
    public void Anything_but_a_web_url_is_refused_with_a_warning(string url)
    {
        // Enabled stays on: a refusal must come before any launch.
        UrlOpener.Enabled = true;

        Assert.False(UrlOpener.Open(url));

        Assert.Single(_log.TextsAt(LogLevel.Warning));
    }

    [Fact]
    public void When_disabled_a_web_url_is_only_logged()
    {
        UrlOpener.Enabled = false;

        // True means the URL was accepted, not that a browser was started.
        Assert.True(UrlOpener.Open("https://example.com/privacy?lang=en"));

        Assert.Equal(["Open URL (disabled in this run): https://example.com/privacy?lang=en"], _log.TextsAt(LogLevel.Information));
    }
}
