using Skyrowan.Engine.Diagnostics;
using Skyrowan.Platform;

namespace Skyrowan.Tests.Platform;

public class DesktopLinksTests
{
    [Theory]
    [InlineData("https://store.marrowfen.games/app/com.Marrowfen.Skyrowan", true)]
    [InlineData("http://example.org/a?b=c", true)]
    [InlineData("  https://example.org/  ", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org/x", false)]
    [InlineData("https://", false)]
    [InlineData("example.org", false)]
    [InlineData("--help", false)]
    [InlineData("https://example.org/\nrm -rf", false)]
    [InlineData("", false)]
    public void Only_absolute_http_and_https_addresses_are_opened(string address, bool opens)
    {
        Assert.Equal(opens, DesktopLinks.TryParse(address, out _));
    }

    [Theory]
    [InlineData("https://user:secret@example.org/page", "link: https://example.org/page (headless run: not opened)")]
    [InlineData("file:///etc/passwd", "link not opened: 'file:///etc/passwd' is not an http(s) address")]
    [InlineData("ftp://x\u0007y", "link not opened: 'ftp://x?y' is not an http(s) address")]
    public void A_request_is_logged_in_one_line_without_secrets_or_control_characters(string address, string line)
    {
        var log = new Log();
        new DesktopLinks(log, headless: true).OpenUrl(address);
        Assert.Equal([line], log.Snapshot().Select(e => e.Message));
    }
}
