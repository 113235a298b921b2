/*
 * Checks the desktop side of the promotion feed without a running menu: web and file requests with
 * their limits, image decoding, the banner folder's path rule and the package lister. Requests
 * work in the background, so a test starts one with Get or GetTexture and hands it to Done, which
 * blocks until it ends, before reading the result. Failures are reported in the request's Error,
 * not thrown. Each test has its own server and temporary folder, both cleared away afterwards.
 */
using Skyrowan.Game.Platform;
using Skyrowan.Game.Promo;
using Skyrowan.Platform;

namespace Skyrowan.Tests.Promo;

/// <summary>The desktop adapters of the promotion feed: web requests, the banner folder, the package lister.</summary>
public sealed class DesktopPromoAdapterTests : IAsyncLifetime, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("skyrowan-adapters-").FullName;
    private PromoServer server = null!;

    public async Task InitializeAsync() => server = await PromoServer.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Recursive, because the tests leave files and nested folders behind and a plain delete fails
    /// on a folder that is not empty.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The defaults, 10 seconds and 1,048,576 bytes, are roomy; a test lowers just the limit it
    /// wants to hit.
    /// </summary>
    private static DesktopWebRequests Requests(double timeoutSeconds = 10, long maxBytes = 1 << 20) =>
        new(new WebRequestOptions(TimeSpan.FromSeconds(timeoutSeconds), maxBytes));

    /// <summary>Waits (bounded) for a request to end, as a waiting routine would across frames.</summary>
    private static IWebRequest Done(IWebRequest request)
    {
        // The 15 seconds lie above the default 10-second request limit, so a stuck request ends by
        // its own timeout and shows its Error before this wait gives up.
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(15)), "the request should end within 15 s");
        return request;
    }

    [Fact]
    public void A_request_runs_off_the_frame_loop_until_the_server_answers()
    {
        var gate = new SemaphoreSlim(0);
        server.ServeAfter("/slow", gate, "hello"u8.ToArray());
        using var web = Requests();

        var request = web.Get(server.Url("/slow"));
        // Real time has to pass here, since the request runs on its own and there are no frames to
        // step.
        Thread.Sleep(200);
        Assert.False(request.IsDone, "nothing is answered while the server holds the reply");
        Assert.True(request.KeepWaiting);

        gate.Release();
        Assert.Equal(("", "hello"), (Done(request).Error, request.Text));
        // Get leaves the texture null, while GetTexture supplies the placeholder when it fails.
        Assert.Null(request.Texture);
    }

    [Fact]
    public void A_request_that_outlasts_its_time_limit_fails()
    {
        // The gate is never released, so the time limit is the only thing that can end this
        // request.
        server.ServeAfter("/never", new SemaphoreSlim(0), []);
        using var web = Requests(timeoutSeconds: 1);

        var request = Done(web.Get(server.Url("/never")));

        Assert.StartsWith("timed out after 1 s", request.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// With a length header the size is known before the body is read; without one it shows only as
    /// bytes arrive, so the cap has to hold on both paths.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_answer_larger_than_the_cap_fails_with_or_without_its_length_announced(bool announced)
    {
        server.Route("/big", async ctx =>
        {
            if (announced)
                ctx.Response.ContentLength = 4096;
            await ctx.Response.Body.WriteAsync(new byte[4096]);
        });
        using var web = Requests(maxBytes: 2048);

        var request = Done(web.Get(server.Url("/big")));

        Assert.Equal("the answer is larger than 2048 bytes", request.Error);
        // Nothing of the oversized answer is kept, not even the first 2048 bytes that would have
        // fitted.
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public void Local_files_are_read_from_file_addresses_and_capped_too()
    {
        // The space turns into %20 in the file address, so the reader has to unescape the path to
        // find the file.
        var small = Path.Combine(folder, "feed with space.json");
        // The file starts with a byte order mark, which must be gone from Text or the JSON would
        // begin with a stray character.
        File.WriteAllText(small, "\uFEFF{\"slots\":[]}");
        var big = Path.Combine(folder, "big.bin");
        File.WriteAllBytes(big, new byte[5000]);
        using var web = Requests(maxBytes: 4096);

        var read = Done(web.Get(new Uri(small).AbsoluteUri));
        Assert.Equal(("", "{\"slots\":[]}"), (read.Error, read.Text));
        Assert.Equal("the file is larger than 4096 bytes", Done(web.Get(new Uri(big).AbsoluteUri)).Error);
        Assert.Equal("file not found", Done(web.Get(new Uri(Path.Combine(folder, "missing.json")).AbsoluteUri)).Error);
    }

    /// <summary>
    /// On Unix, .NET's Uri accepts a rooted path such as /etc/hostname as an absolute file address,
    /// so that case makes sure a bare path is still refused.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/feed.json", "unsupported address scheme \"ftp\"")]
    [InlineData("/etc/hostname", "not an absolute address")]
    [InlineData("feed.json", "not an absolute address")]
    public void Other_addresses_fail(string address, string error)
    {
        using var web = Requests();
        var request = Done(web.GetTexture(address));

        Assert.Equal(error, request.Error);
        // A failed texture request still hands out an image, so a caller can show something
        // without checking for null.
        Assert.Same(BannerPlaceholder.Image, request.Texture);
    }

    [Fact]
    public void Images_are_decoded_off_the_frame_loop_and_data_that_is_not_an_image_fails()
    {
        server.Serve("/banner.png", PromoFixtures.Image, "image/png");
        server.ServeText("/page.png", "<html></html>", "text/html");
        server.ServeStatus("/gone.png", 404);
        using var web = Requests();

        var banner = Done(web.GetTexture(server.Url("/banner.png?3")));
        // Four bytes for each pixel: 480 * 360 * 4 = 691,200.
        Assert.Equal((480, 360, 480 * 360 * 4), (banner.Texture!.Width, banner.Texture.Height, banner.Texture.Rgba.Length));
        Assert.Equal(PromoFixtures.Image, banner.Bytes);

        // This request succeeds over HTTP and fails only at decoding, unlike the 404 below, so the
        // two errors differ.
        var page = Done(web.GetTexture(server.Url("/page.png")));
        Assert.StartsWith("the image was refused: not an image", page.Error, StringComparison.Ordinal);
        Assert.Same(BannerPlaceholder.Image, page.Texture);

        Assert.Equal("HTTP 404 (Not Found)", Done(web.GetTexture(server.Url("/gone.png"))).Error);

        // The same picture again (another scene's manager, a local copy) is the same image: the renderer uploads it once.
        var file = Path.Combine(folder, "copy.png");
        // The same bytes now come from a file address instead of the server, so the shared texture
        // must be found by content and not by address.
        File.WriteAllBytes(file, PromoFixtures.Image);
        Assert.Same(banner.Texture, Done(web.GetTexture(new Uri(file).AbsoluteUri)).Texture);
    }

    [Fact]
    public void The_banner_folder_refuses_paths_outside_it()
    {
        var files = new DesktopFileSystem(Path.Combine(folder, "cache", "banners"));
        // A write inside the folder goes through first, so the refusals that follow are due to
        // their paths.
        files.WriteAllBytes(Path.Combine(files.BannerCacheFolder, "a_1.png"), [1]);

        // The text of this path begins with the banner folder, so it is caught only if the dots
        // are resolved before comparing.
        Assert.Throws<UnauthorizedAccessException>(() => files.WriteAllBytes(Path.Combine(files.BannerCacheFolder, "..", "escape.png"), [1]));
        // The name bannersX begins with banners, so a comparison of path text without the closing
        // separator would let it in.
        Assert.Throws<UnauthorizedAccessException>(() => files.Delete(Path.Combine(folder, "cache", "bannersX", "a.png")));
        Assert.Equal(["a_1.png"], files.ListFiles(files.BannerCacheFolder).Select(f => Path.GetFileName(f.Path)));
        Assert.False(File.Exists(Path.Combine(folder, "cache", "escape.png")));
    }

    [Fact]
    public void The_package_list_names_the_users_desktop_entries_that_match_the_prefix()
    {
        var home = Path.Combine(folder, "home-share");
        var system = Path.Combine(folder, "system-share");
        Entry(home, "com.Marrowfen.Skyrowan");
        Entry(home, "com.marrowfen.a");
        // The user's hidden entry also suppresses the system entry with the same id, so
        // com.marrowfen.d is missing from the result although the system folder has it.
        Entry(home, "com.marrowfen.d", "Hidden=true");
        Entry(home, "org.example.Other");
        Entry(home, "firefox");
        // An entry in a subfolder does not count under its bare file name.
        Entry(home, Path.Combine("vendor", "com.marrowfen.e"));
        // The result is joined with commas, so an id that holds one would read as two packages and
        // is left out.
        Entry(home, "com.marrowfen.bad,name");
        Entry(system, "com.marrowfen.b");
        Entry(system, "com.marrowfen.d");
        Entry(system, "com.marrowfen.a");

        // The prefix matches whatever the case, the id keeps its own spelling, an app found in
        // both folders appears once, and a comma follows the last name too.
        Assert.Equal("com.Marrowfen.Skyrowan,com.marrowfen.a,com.marrowfen.b,", DesktopPackageLister.ListPackages([home, system], "com.marrowfen."));
        Assert.Equal(string.Empty, DesktopPackageLister.ListPackages([home, system], "com.quellis."));
        Assert.Equal(string.Empty, DesktopPackageLister.ListPackages([Path.Combine(folder, "nowhere")], "com."));
    }

    [Fact]
    public void The_data_folders_follow_the_xdg_rules()
    {
        Assert.Equal(["/home/p/.local/share", "/usr/local/share", "/usr/share"],
            DesktopPackageLister.DataFolders(v => v == "HOME" ? "/home/p" : null));
        // Variables that are set replace the defaults, and the relative and empty parts of the
        // colon-separated list are dropped.
        Assert.Equal(["/x/share", "/opt/share", "/var/lib/flatpak/exports/share"],
            DesktopPackageLister.DataFolders(v => v switch
            {
                "HOME" => "/home/p",
                "XDG_DATA_HOME" => "/x/share",
                "XDG_DATA_DIRS" => "/opt/share:relative/share::/var/lib/flatpak/exports/share",
                _ => null,
            }));
    }

    [Fact]
    public void The_plug_in_class_is_found_by_its_name_only()
    {
        var lister = new DesktopPackageLister(new Engine.Core.GameRuntime(), _ => null);
        Assert.True(lister.AttachCurrentThread());
        Assert.NotNull(lister.CurrentActivity());
        Assert.NotNull(lister.FindClass(JarLoader.PluginClass));
        // An unknown class gives null, as a bridge without the plug-in would, and does not throw.
        Assert.Null(lister.FindClass("com.example.Other"));
    }

    private static void Entry(string share, string id, string extra = "")
    {
        var path = Path.Combine(share, "applications", id + ".desktop");
        // Creates the folder of the final path and not just the applications folder, because an id
        // may contain a subfolder.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, $"[Desktop Entry]\nType=Application\nName=x\n{extra}\n");
    }
}
