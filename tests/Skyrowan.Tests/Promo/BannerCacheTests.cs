/*
 * Exercises IAS_Manager's banner image cache against a PromoServer on the loopback address. A
 * typical test publishes feeds and images, builds a PromoWorld with settings that point at them,
 * starts it and calls MainReady or BackscreenReady before it looks at the outcome. The evidence is
 * the server's request counts, the names, bytes and dates of files in the banner folder, and the
 * textures the manager holds. The test framework makes a new instance of the class for each test,
 * so counts start at zero and routes are not shared. Two theories call the static naming helpers
 * directly, without a world.
 */
using Skyrowan.Engine.Hosting;
using Skyrowan.Game.Promo;
using static Skyrowan.Tests.Promo.PromoFixtures;

namespace Skyrowan.Tests.Promo;

/// <summary>The two-level banner image cache: memory for the manager's life, files in the banner folder across runs.</summary>
[Collection(GameInProcess.Name)]
public sealed class BannerCacheTests : IAsyncLifetime
{
    /// <summary>
    /// Has no fraction of a second and is in UTC, so a date set on a file can be read back and
    /// compared for equality.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 12, 24, 12, 0, 0, DateTimeKind.Utc);

    private PromoServer server = null!;

    public async Task InitializeAsync()
    {
        server = await PromoServer.StartAsync();
        // A fallback for paths without a route of their own: the server looks for an exact path
        // first, which lets a test override a single image with an error status or a page.
        server.ServeEvery("/img/", Image);
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// With no backscreen argument both settings name the same feed, so the two lists then ask for
    /// the same images.
    /// </summary>
    private string[] Feeds(string main = "/ad/1.json", string? backscreen = null) =>
        [$"IAS_Manager.IAS_AdURL={server.Url(main)}", $"IAS_Manager.IAS_AdURL_Backscreen={server.Url(backscreen ?? main)}"];

    /// <summary>A feed of one screen with one slot, and a backscreen feed of three other apps.</summary>
    private void OneBanner(string image)
    {
        // The image string keeps its query, so "/img/a.png?4" gives the manager timestamp 4, while
        // the server counts the request under "/img/a.png" alone.
        server.ServeText("/ad/1.json", Feed(("s11", "com.marrowfen.a", server.Url(image))));
        // These addresses have no query, so their timestamp is 0 and their files are p_0.png,
        // q_0.png and r_0.png.
        server.ServeText("/ad/back.json", Feed(("s11", "com.marrowfen.p", server.Url("/img/p.png")), ("s12", "com.marrowfen.q", server.Url("/img/q.png")),
            ("s13", "com.marrowfen.r", server.Url("/img/r.png"))));
    }

    /// <summary>
    /// The number ends at a second question mark, so "?7?9" gives 7, and a minus sign is accepted.
    /// Text that is no int gives 0 instead of an exception: 2147483648 is one above int.MaxValue
    /// and becomes 0, not a wrapped negative number.
    /// </summary>
    [Theory]
    [InlineData("http://h/x/truck.png", 0)]
    [InlineData("http://h/x/truck.png?42", 42)]
    [InlineData("http://h/x/truck.png?7?9", 7)]
    [InlineData("http://h/x/truck.png?", 0)]
    [InlineData("http://h/x/truck.png?v2", 0)]
    [InlineData("http://h/x/truck.png?2147483647", 2147483647)]
    [InlineData("http://h/x/truck.png?2147483648", 0)]
    [InlineData("http://h/x/truck.png?-12", -12)]
    public void The_timestamp_is_the_number_after_the_first_question_mark(string imageAddress, int expected)
    {
        Assert.Equal(expected, IAS_Manager.TimeStampOf(imageAddress, out var address));
        // The address comes back cut at the first question mark in every case, even where the
        // number was unusable.
        Assert.Equal("http://h/x/truck.png", address);
    }

    /// <summary>
    /// The name comes from the last part of the address, unescaped, with other characters turned
    /// into "_" and the stamp put before the extension. "..%2F..%2F..%2Fetc%2Fpasswd" unescapes to
    /// "../../../etc/passwd"; its slashes become "_" and its leading dots go, which leaves
    /// "_.._.._etc_passwd" and then "_3". "%2e%2e" is only dots, so nothing is left and "banner"
    /// stands in. A leading "-" is dropped as well.
    /// </summary>
    [Theory]
    [InlineData("http://h/x/truck.png", 42, "truck_42.png")]
    [InlineData("https://cdn.example/a/b/truck.png", 0, "truck_0.png")]
    [InlineData("file:///srv/promo/banners/snow%20plow.png", 1, "snow_plow_1.png")]
    [InlineData("http://h/x/..%2F..%2F..%2Fetc%2Fpasswd", 3, "_.._.._etc_passwd_3")]
    [InlineData("http://h/x/%2e%2e", 3, "banner_3")]
    [InlineData("http://h/x/.bashrc", 3, "bashrc_3")]
    [InlineData("http://h/x/-rf;rm *.png", 3, "rf_rm___3.png")]
    [InlineData("http://h/x/$(reboot)`x`.png#frag", 3, "__reboot__x__3.png")]
    [InlineData("C:\\promo\\truck.png", 5, "truck_5.png")]
    [InlineData("http://h/", 0, "banner_0")]
    public void A_cache_file_name_keeps_only_a_safe_file_name_of_the_address(string address, int stamp, string expected)
    {
        var name = IAS_Manager.CacheFileName(address, stamp);

        Assert.Equal(expected, name);
        var folder = Path.Combine(Path.GetTempPath(), "banners");
        // Normalising the combined path would resolve a ".." or a separator in the name, so this
        // holds only if the file lands directly in the folder.
        Assert.Equal(folder, Path.GetDirectoryName(Path.GetFullPath(Path.Combine(folder, name))));
    }

    [Fact]
    public void The_banner_folder_is_a_folder_of_its_own()
    {
        // HOME is set too, which shows that XDG_CACHE_HOME takes precedence when both are present.
        var env = DataPaths.FromEnvironment(v => v switch { "HOME" => "/home/p", "XDG_CACHE_HOME" => "/var/cache/p", _ => null });
        Assert.Equal("/var/cache/p/skyrowan/banners", env.BannerCache);
        var dir = DataPaths.UnderDirectory("/tmp/run");
        Assert.Equal("/tmp/run/cache/banners", dir.BannerCache);
        // Tested in both directions, because the clean-up deletes by age inside the banner folder:
        // neither may that folder contain saved data, nor may it lie inside one of the other
        // folders.
        foreach (var other in new[] { dir.Data, dir.Config, dir.State })
            Assert.False(dir.BannerCache.StartsWith(other, StringComparison.Ordinal) || other.StartsWith(dir.BannerCache, StringComparison.Ordinal));
    }

    [Fact]
    public void A_downloaded_image_is_written_to_the_cache_and_a_restart_reads_it_from_there()
    {
        OneBanner("/img/a.png?4");
        using var first = new PromoWorld(Feeds(backscreen: "/ad/back.json")).Start();
        first.MainReady();
        first.BackscreenReady();
        Assert.Equal(1, server.Hits("/img/a.png"));
        Assert.Equal(["a_4.png", "p_0.png", "q_0.png", "r_0.png"], first.CacheFiles);
        Assert.Equal(Image, File.ReadAllBytes(Path.Combine(first.Paths.BannerCache, "a_4.png")));

        // The clock moves before the restart, so a date set by the second run differs from the one
        // the first run left.
        first.Now = Noon.AddDays(3);
        using var second = first.Restart();
        second.Start().MainReady();
        second.BackscreenReady();

        // The count covers both runs, so a total of one means the second manager took the image
        // from the file.
        Assert.Equal(1, server.Hits("/img/a.png"));
        Assert.Equal((480, 360), (second.Manager.Main_BannerTextures[0].Width, second.Manager.Main_BannerTextures[0].Height));
        // A file's last write time serves as its last-used date: reading the image moves it to the
        // current clock, which puts off the 30-day clean-up.
        Assert.Equal(Noon.AddDays(3), File.GetLastWriteTimeUtc(Path.Combine(second.Paths.BannerCache, "a_4.png")));
    }

    [Fact]
    public void A_file_left_by_an_earlier_run_is_read_instead_of_downloaded_and_touched()
    {
        OneBanner("/img/a.png?4");
        using var world = new PromoWorld(Feeds(backscreen: "/ad/back.json")) { Now = Noon };
        // The name must be exactly what CacheFileName gives for a.png with timestamp 4, or the
        // manager would not find the file and would download.
        var file = Path.Combine(world.Paths.BannerCache, "a_4.png");
        Directory.CreateDirectory(world.Paths.BannerCache);
        File.WriteAllBytes(file, Image);
        // Ten days is under the clean-up's 30-day limit, so the file survives, yet differs from
        // Noon, so the touch can be seen.
        File.SetLastWriteTimeUtc(file, Noon.AddDays(-10));
        world.Start().MainReady();

        Assert.Equal(0, server.Hits("/img/a.png"));
        Assert.Equal(Noon, File.GetLastWriteTimeUtc(file));
    }

    [Fact]
    public void A_rebuild_serves_every_image_from_memory_without_a_request()
    {
        server.ServeText("/ad/1.json", Feed(("s11", "com.marrowfen.a", server.Url("/img/a.png?1")), ("s12", "com.marrowfen.b", server.Url("/img/b.png?1")),
            ("s13", "com.marrowfen.c", server.Url("/img/c.png?1"))));
        using var world = new PromoWorld(Feeds()).Start();
        world.MainReady();
        world.BackscreenReady();
        // Taken after both lists are ready, so that requests of the first build are not counted
        // against the rebuild.
        var hits = server.TotalHits;
        var times = world.CacheFiles.Select(f => File.GetLastWriteTimeUtc(Path.Combine(world.Paths.BannerCache, f))).ToList();

        world.Manager.ResetMainBanners();
        world.MainReady();
        world.Manager.ResetBackscreenBanners();
        world.BackscreenReady();

        // The total includes the feed addresses, so the rebuild may not fetch the feeds again
        // either.
        Assert.Equal(hits, server.TotalHits);
        // Request counts alone would not tell memory from disk; a read from the folder would also
        // set the file's date to the clock.
        Assert.Equal(times, world.CacheFiles.Select(f => File.GetLastWriteTimeUtc(Path.Combine(world.Paths.BannerCache, f))));
    }

    [Fact]
    public void A_new_timestamp_downloads_into_a_new_file_and_the_old_file_stays()
    {
        OneBanner("/img/a.png?4");
        using var first = new PromoWorld(Feeds(backscreen: "/ad/back.json")).Start();
        first.MainReady();

        // Replaces the feed at the same path. Only the number in the image address changes, from 4
        // to 5, and that is enough to make the cached file miss.
        OneBanner("/img/a.png?5");
        using var second = first.Restart();
        second.Start().MainReady();

        // The server ignores the query, so the downloads for both timestamps add up under one
        // path.
        Assert.Equal(2, server.Hits("/img/a.png"));
        Assert.Contains("a_4.png", second.CacheFiles);
        Assert.Contains("a_5.png", second.CacheFiles);
    }

    [Fact]
    public void The_clean_up_deletes_files_unused_for_30_days_and_keeps_a_second_younger_and_what_lies_elsewhere()
    {
        OneBanner("/img/a.png?4");
        using var world = new PromoWorld(Feeds(backscreen: "/ad/back.json")) { Now = Noon };
        var cache = world.Paths.BannerCache;
        Directory.CreateDirectory(Path.Combine(cache, "nested"));
        Directory.CreateDirectory(world.Paths.Data);
        var old = Path.Combine(cache, "old_1.png");
        var young = Path.Combine(cache, "young_1.png");
        var nested = Path.Combine(cache, "nested", "old_2.png");
        var progress = Path.Combine(world.Paths.Data, "preferences.db");
        // Three bytes that are no image will do, as the clean-up judges these files by date and
        // place, not by content.
        foreach (var f in new[] { old, young, nested, progress })
            File.WriteAllBytes(f, [1, 2, 3]);
        File.SetLastWriteTimeUtc(old, Noon - TimeSpan.FromDays(30));
        // The limit includes its boundary: an age of exactly 30 days is deleted, 30 days less one
        // second is kept.
        File.SetLastWriteTimeUtc(young, Noon - TimeSpan.FromDays(30) + TimeSpan.FromSeconds(1));
        // Twice the limit, so only its place in a subfolder can save this file.
        File.SetLastWriteTimeUtc(nested, Noon - TimeSpan.FromDays(60));
        File.SetLastWriteTimeUtc(progress, Noon - TimeSpan.FromDays(60));

        world.Start().MainReady();
        world.BackscreenReady();

        // Checked first, because the files expected to stay would also be there if no clean-up had
        // run.
        Assert.True(world.Manager.CacheCleanedThisSession);
        Assert.False(File.Exists(old), "a file last written exactly 30 days ago goes");
        Assert.True(File.Exists(young), "a file written one second later stays");
        Assert.True(File.Exists(nested), "files in folders below the banner folder are not the cache's");
        Assert.True(File.Exists(progress), "the saved progress is never in the banner folder");
    }

    [Fact]
    public void Two_addresses_with_the_same_file_name_and_timestamp_share_one_file()
    {
        // The first two addresses differ only in their folder, which CacheFileName drops, so both
        // map to x_3.png.
        server.ServeText("/ad/back.json", Feed(("s11", "com.marrowfen.a", server.Url("/img/one/x.png?3")), ("s12", "com.marrowfen.b", server.Url("/img/two/x.png?3")),
            ("s13", "com.marrowfen.c", server.Url("/img/y.png?3"))));
        // Without a main feed only the backscreen list asks for images, so the request count below
        // belongs to one list.
        server.ServeStatus("/ad/1.json", 404);
        using var world = new PromoWorld(Feeds(backscreen: "/ad/back.json")).Start();
        world.BackscreenReady();

        // The sum is compared because either address may be the one that is fetched; the other is
        // then served from the shared entry.
        Assert.Equal(1, server.Hits("/img/one/x.png") + server.Hits("/img/two/x.png"));
        Assert.Equal(["x_3.png", "y_3.png"], world.CacheFiles);
    }

    [Fact]
    public void A_cache_file_that_is_not_an_image_is_deleted_and_the_image_downloaded_again()
    {
        OneBanner("/img/a.png?4");
        using var world = new PromoWorld(Feeds(backscreen: "/ad/back.json"));
        var file = Path.Combine(world.Paths.BannerCache, "a_4.png");
        Directory.CreateDirectory(world.Paths.BannerCache);
        // Has the right name but cannot be decoded, so the manager must notice the damage when it
        // reads the file.
        File.WriteAllText(file, "half a download");
        world.Start().MainReady();

        Assert.Equal(1, server.Hits("/img/a.png"));
        Assert.Equal(Image, File.ReadAllBytes(file));
        // The placeholder is one shared instance, so comparing references tells whether a real
        // image took its place.
        Assert.NotSame(BannerPlaceholder.Image, world.Manager.Main_BannerTextures[0]);
        Assert.Contains(world.LogLines, l => l.StartsWith("banner cache: a_4.png could not be read", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public void A_failed_download_writes_nothing_and_keeps_the_placeholder_for_the_managers_life(int status)
    {
        OneBanner("/img/broken.png?4");
        server.ServeStatus("/img/broken.png", status);
        using var world = new PromoWorld(Feeds(backscreen: "/ad/back.json")).Start();
        world.MainReady();
        world.Manager.ResetMainBanners();
        world.MainReady();

        Assert.Same(BannerPlaceholder.Image, world.Manager.Main_BannerTextures[0]);
        // One request over two builds: the manager remembers the failed address, and
        // ResetMainBanners does not make it try again.
        Assert.Equal(1, server.Hits("/img/broken.png"));
        Assert.DoesNotContain("broken_4.png", world.CacheFiles);
        Assert.Contains(world.LogLines, l => l.Contains($"could not be downloaded: HTTP {status}", StringComparison.Ordinal));
    }

    [Fact]
    public void A_download_that_is_not_an_image_keeps_the_placeholder_and_writes_nothing()
    {
        OneBanner("/img/page.png?1");
        // The status is a success, so only decoding the body can reveal that it is no image.
        server.ServeText("/img/page.png", "<html>not found</html>", "text/html");
        using var world = new PromoWorld(Feeds(backscreen: "/ad/back.json")).Start();
        world.MainReady();

        Assert.Same(BannerPlaceholder.Image, world.Manager.Main_BannerTextures[0]);
        Assert.DoesNotContain("page_1.png", world.CacheFiles);
    }

    [Fact]
    public void An_image_address_with_folder_parts_in_its_name_is_cached_inside_the_banner_folder()
    {
        OneBanner("/img/..%2F..%2Fescape.png?1");
        using var world = new PromoWorld(Feeds(backscreen: "/ad/back.json")).Start();
        world.MainReady();

        Assert.Contains("_.._escape_1.png", world.CacheFiles);
        // The pattern is matched from the start of the name, so "_.._escape_1.png" does not count,
        // while an "escape" file written elsewhere under the world's folder would.
        Assert.Empty(Directory.EnumerateFiles(world.Folder, "escape*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_feed_from_the_network_may_not_name_local_files_as_images()
    {
        // Holds a valid image, so a placeholder in the result comes from refusing the address and
        // not from a decoding error.
        var secret = Path.Combine(Path.GetTempPath(), $"skyrowan-secret-{Guid.NewGuid():N}.png");
        File.WriteAllBytes(secret, Image);
        try
        {
            OneBanner("/img/a.png");
            // Overwrites the main feed that OneBanner has just set; its backscreen feed stays in
            // use.
            server.ServeText("/ad/1.json", Feed(("s11", "com.marrowfen.a", new Uri(secret).AbsoluteUri + "?1")));
            using var world = new PromoWorld(Feeds(backscreen: "/ad/back.json")).Start();
            world.MainReady();

            Assert.Same(BannerPlaceholder.Image, world.Manager.Main_BannerTextures[0]);
            Assert.DoesNotContain(world.CacheFiles, f => f.StartsWith("skyrowan-secret", StringComparison.Ordinal));
            Assert.Contains(world.LogLines, l => l.Contains("may only name http(s) images", StringComparison.Ordinal));
        }
        finally
        {
            // The file lies in the shared temp folder, outside the world's own, so nothing else
            // here removes it.
            File.Delete(secret);
        }
    }

    [Fact]
    public void The_shipped_feed_works_offline_from_its_files()
    {
        // No settings are passed, so the manager runs on its default feed addresses.
        using var world = new PromoWorld().Start();
        world.MainReady();
        world.BackscreenReady();

        Assert.Equal(3, world.Manager.Main_BannerURLs.Count);
        Assert.All(world.Manager.Main_BannerTextures.Concat(world.Manager.Backscreen_BannerTextures), t => Assert.Equal((480, 360), (t.Width, t.Height)));
        Assert.All(world.Manager.Main_BannerURLs.Concat(world.Manager.Backscreen_BannerURLs), l => Assert.StartsWith("https://store.marrowfen.games/app?id=com.", l, StringComparison.Ordinal));
        Assert.Equal(0, server.TotalHits);
        // Images that come from shipped files are put into the banner folder just as downloads
        // are.
        Assert.NotEmpty(world.CacheFiles);
    }
}
