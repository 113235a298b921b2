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

    [SkippableFact]
    public void Each_opener_process_is_disposed_once_it_has_exited()
    {
        Skip.IfNot(File.Exists("/bin/true"), "needs /bin/true as a stand-in browser opener");
        var log = new Log();
        var links = new DesktopLinks(log, headless: false, openerOverride: "/bin/true");
        for (var i = 0; i < 5; i++)
            links.OpenUrl("https://example.org/page");
        Assert.Equal(5, log.Snapshot().Count(e => e.Message == "link: opening https://example.org/page"));
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (links.RunningOpeners > 0 && DateTime.UtcNow < deadline)
            Thread.Sleep(10);
        Assert.True(links.RunningOpeners == 0, $"every opener that exited is disposed, {links.RunningOpeners} still held");
    }
}
