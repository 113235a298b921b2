/*
 * Checks how DesktopWebRequests copes with bad answers: a failure must end the request with a text
 * in Error, not hang or throw. Tests register routes on a loopback PromoServer, start Get or
 * GetTexture on a client from Requests and pass the result through Done, which blocks until the
 * request has finished. One test skips the network and gives ImageScaling.FitWithin a small pixel
 * array, and another reads a file address. The server and the temp folder are made anew for each
 * test and removed after it.
 */
using Skyrowan.Game.Platform;
using Skyrowan.Game.Promo;
using Skyrowan.Platform;

namespace Skyrowan.Tests.Promo;

/// <summary>Answers a hostile feed server or disk can give: redirects to other schemes, endless redirects, images that decode huge, FIFOs.</summary>
public sealed class HostileAnswerTests : IAsyncLifetime, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("skyrowan-hostile-").FullName;
    private PromoServer server = null!;

    public async Task InitializeAsync() => server = await PromoServer.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static DesktopWebRequests Requests() => new(new WebRequestOptions(TimeSpan.FromSeconds(10), 1 << 20));

    /// <summary>
    /// Error, Text and Texture are read only after IsDone. The 15 s allowed here exceed the 10 s
    /// passed in Requests, so a slow request can end by itself before the assertion fails.
    /// </summary>
    private static IWebRequest Done(IWebRequest request)
    {
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(15)), "the request should end within 15 s");
        return request;
    }

    /// <summary>
    /// The location is sent as given, so a test can use a relative path, a full address or a
    /// foreign scheme.
    /// </summary>
    private void Redirect(string path, string location, int status = 302) => server.Route(path, ctx =>
    {
        ctx.Response.StatusCode = status;
        ctx.Response.Headers.Location = location;
        return Task.CompletedTask;
    });

    [Theory]
    [InlineData("file:///etc/passwd", "file")]
    [InlineData("javascript:alert(1)", "javascript")]
    [InlineData("data:image/png;base64,iVBORw0KGgo=", "data")]
    [InlineData("ftp://127.0.0.1:21/feed.json", "ftp")]
    [InlineData("gopher://127.0.0.1:70/", "gopher")]
    [InlineData("mailto:someone@example.com", "mailto")]
    public void A_redirect_to_another_scheme_fails_the_request_and_nothing_else(string location, string scheme)
    {
        Redirect("/feed.json", location);
        // The image gets a 301 and the feed a 302, so both kinds of request and two redirect codes
        // go through the same refusal.
        Redirect("/banner.png", location, status: 301);
        using var web = Requests();

        var feed = Done(web.Get(server.Url("/feed.json")));
        var image = Done(web.GetTexture(server.Url("/banner.png")));

        Assert.Equal($"a redirect to the address scheme \"{scheme}\" was refused (only http and https are followed)", feed.Error);
        Assert.Equal(feed.Error, image.Error);
        // A failed texture request still hands out a texture, the shared placeholder, so callers
        // need not handle null here.
        Assert.Same(BannerPlaceholder.Image, image.Texture);
    }

    [Fact]
    public void Redirects_between_http_addresses_are_followed_a_few_hops_and_no_more()
    {
        server.ServeText("/real.json", "{\"slots\":[]}");
        // The chain takes two hops, first to a relative location with 307, then to a full address
        // with 308. Both forms have to be resolved to reach the text.
        Redirect("/moved.json", "/hop.json", status: 307);
        Redirect("/hop.json", server.Url("/real.json"), status: 308);
        Redirect("/loop.json", "/loop.json");
        using var web = Requests();

        Assert.Equal(("", "{\"slots\":[]}"), (Done(web.Get(server.Url("/moved.json"))).Error, Done(web.Get(server.Url("/moved.json"))).Text));
        Assert.Equal($"more than {DesktopWebRequests.MaxRedirects} redirects", Done(web.Get(server.Url("/loop.json"))).Error);
        // The first request is not a redirect, so a limit of n allows n + 1 requests; the answer
        // to the last one breaks the limit.
        Assert.Equal(DesktopWebRequests.MaxRedirects + 1, server.Hits("/loop.json"));
    }

    /// <summary>
    /// The longer side is brought to 768 and the other follows in proportion: 4096 x 1024 is scaled
    /// by 0.1875 to 768 x 192, and 600 x 4000 by 0.192 to 115.2, cut to 115. An image of 768 x 300
    /// already fits and keeps its size.
    /// </summary>
    [Theory]
    [InlineData(4096, 4096, 768, 768)]
    [InlineData(4096, 1024, 768, 192)]
    [InlineData(600, 4000, 115, 768)]
    [InlineData(768, 300, 768, 300)]
    public void A_small_file_that_decodes_huge_is_held_at_the_size_a_banner_shows(int width, int height, int heldWidth, int heldHeight)
    {
        server.Serve("/huge.png", Reliability.Tests.TestImages.Png(width, height), "image/png");
        using var web = Requests();

        var image = Done(web.GetTexture(server.Url("/huge.png")));

        Assert.Equal("", image.Error);
        // Four bytes per pixel, so the buffer itself must have shrunk and not only the stated
        // size: 768 x 192 holds 589,824 bytes.
        Assert.Equal((heldWidth, heldHeight, heldWidth * heldHeight * 4), (image.Texture!.Width, image.Texture.Height, image.Texture.Rgba.Length));
        Assert.Equal((128, 255), (image.Texture.Rgba[2], image.Texture.Rgba[3]));
    }

    [Fact]
    public void The_images_kept_for_reuse_stay_within_their_memory_budget_not_only_their_count()
    {
        // 2.2 to 2.3 MiB each once decoded: 30 of them are fewer than the 32 kept by count, more than the 64 MiB budget.
        var images = Enumerable.Range(0, 30).Select(i => Reliability.Tests.TestImages.Png(768, 740 + i)).ToArray();
        for (var i = 0; i < images.Length; i++)
            server.Serve($"/b{i}.png", images[i], "image/png");
        using var web = Requests();

        var first = Done(web.GetTexture(server.Url("/b0.png"))).Texture;
        for (var i = 1; i < images.Length; i++)
            Assert.Equal("", Done(web.GetTexture(server.Url($"/b{i}.png"))).Error);
        // Asked for last, after the other 29 have pushed the first image out, so it has to be
        // decoded into a new object.
        var again = Done(web.GetTexture(server.Url("/b0.png"))).Texture;
        var newest = Done(web.GetTexture(server.Url($"/b{images.Length - 1}.png"))).Texture;

        Assert.NotSame(first, again);
        // The newest image is still the same object. Without this check, a client that kept
        // nothing at all would pass the one above.
        Assert.Same(newest, Done(web.GetTexture(server.Url($"/b{images.Length - 1}.png"))).Texture);
        // Array.IndexOf recovers each image's number and so its height. The sum is 768 x 4 x
        // 22,635 = 69,534,720 bytes, above 64 MiB (67,108,864).
        Assert.True(images.Sum(b => 768L * (740 + Array.IndexOf(images, b)) * 4) > DesktopWebRequests.DecodedBudgetBytes, "the fixture must exceed the budget");
    }

    [Fact]
    public void Scaling_down_averages_what_each_pixel_covers_and_transparent_pixels_do_not_darken_it()
    {
        // 4 x 2: a white opaque pixel beside a transparent black one, then two grey opaque pixels, twice over.
        byte[] rgba =
        [
            255, 255, 255, 255, 0, 0, 0, 0, 100, 100, 100, 255, 100, 100, 100, 255,
            255, 255, 255, 255, 0, 0, 0, 0, 100, 100, 100, 255, 100, 100, 100, 255,
        ];

        // The limit of 2 halves both sides, so each result pixel covers a block of 2 x 2 source
        // pixels.
        var image = ImageScaling.FitWithin(4, 2, rgba, 2);

        Assert.Equal((2, 1), (image.Width, image.Height));
        // The left block has two opaque white and two transparent pixels: alpha is 510 / 4 =
        // 127.5, cut to 127. Colours are weighted by alpha, so the transparent black adds nothing
        // and white stays 255 instead of dropping to about 127.
        Assert.Equal([255, 255, 255, 127, 100, 100, 100, 255], image.Rgba);
    }

    [Fact]
    public void A_fifo_named_by_a_file_address_fails_at_once_instead_of_waiting_for_a_writer()
    {
        var fifo = Path.Combine(folder, "feed.json");
        // No process ever opens the pipe for writing, so a plain blocking open for reading would
        // wait without end.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", fifo))
            mkfifo.WaitForExit();
        using var web = Requests();

        var request = Done(web.Get(new Uri(fifo).AbsoluteUri));

        Assert.Equal("it is a FIFO (named pipe), not a regular file", request.Error);
    }
}
