/*
 * Puts IAS_Manager's banner folder into states that normal use does not produce and checks that
 * the cache harms no file outside it and still shows its banner. Each test prepares the folder on
 * disk before Start, because the manager reads, writes and cleans it during the run. The feeds are
 * the same throughout, so the planted names can match those the cache will use. MainReady and
 * BackscreenReady are both called before the disk is examined.
 */
using static Skyrowan.Tests.Promo.PromoFixtures;

namespace Skyrowan.Tests.Promo;

/// <summary>The banner cache under a hostile disk and clock: links, planted files, a folder that never stops growing, the last day of the calendar.</summary>
[Collection(GameInProcess.Name)]
public sealed class HostileCacheTests : IAsyncLifetime
{
    private static readonly DateTime Noon = new(2026, 12, 24, 12, 0, 0, DateTimeKind.Utc);

    private PromoServer server = null!;

    public async Task InitializeAsync()
    {
        server = await PromoServer.StartAsync();
        server.ServeEvery("/img/", Image);
        // Timestamp 4 makes this image a_4.png in the cache, while the three backscreen images
        // have no query and get 0, as in p_0.png. The tests plant files and links under these
        // names.
        server.ServeText("/ad/1.json", Feed(("s11", "com.marrowfen.a", server.Url("/img/a.png?4"))));
        server.ServeText("/ad/back.json", Feed(("s11", "com.marrowfen.p", server.Url("/img/p.png")), ("s12", "com.marrowfen.q", server.Url("/img/q.png")),
            ("s13", "com.marrowfen.r", server.Url("/img/r.png"))));
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    private string[] Feeds => [$"IAS_Manager.IAS_AdURL={server.Url("/ad/1.json")}", $"IAS_Manager.IAS_AdURL_Backscreen={server.Url("/ad/back.json")}"];

    [Fact]
    public void A_banner_folder_replaced_by_a_link_deletes_nothing_where_it_points()
    {
        using var world = new PromoWorld(Feeds) { Now = Noon };
        var users = Path.Combine(world.Folder, "users-photos");
        Directory.CreateDirectory(users);
        var photo = Path.Combine(users, "holiday_1.png");
        File.WriteAllBytes(photo, [1, 2, 3]);
        // Far beyond the 30-day limit, so a clean-up that followed the link would delete the
        // photo.
        File.SetLastWriteTimeUtc(photo, Noon.AddDays(-400));
        // Only the parent is created, since the link must take the banner folder's own name.
        Directory.CreateDirectory(Path.GetDirectoryName(world.Paths.BannerCache)!);
        Directory.CreateSymbolicLink(world.Paths.BannerCache, users);

        world.Start().MainReady();
        world.BackscreenReady();

        Assert.True(File.Exists(photo), "a file in the folder the link points to is not the cache's");
        // The list must be unchanged, which also rules out downloads being written through the
        // link.
        Assert.Equal(["holiday_1.png"], Directory.GetFiles(users).Select(Path.GetFileName));
        Assert.Contains(world.LogLines, l => l.Contains("is a link", StringComparison.Ordinal));
        // Giving up the disk cache must not cost the banner: the image is still downloaded and
        // shown.
        Assert.NotSame(Game.Promo.BannerPlaceholder.Image, world.Manager.Main_BannerTextures[0]);
    }

    [Fact]
    public void Links_planted_in_the_banner_folder_are_never_written_through_touched_or_followed_by_the_clean_up()
    {
        using var world = new PromoWorld(Feeds) { Now = Noon };
        var outside = Path.Combine(world.Folder, "outside.txt");
        File.WriteAllText(outside, "keep me");
        File.SetLastWriteTimeUtc(outside, Noon.AddDays(-400));
        var cache = world.Paths.BannerCache;
        Directory.CreateDirectory(cache);
        // Each link covers another access: a_4.png is a name the cache looks up and then writes,
        // p_0.png.part lies beside the name of a backscreen image, and old_1.png is one that only
        // the clean-up would meet.
        File.CreateSymbolicLink(Path.Combine(cache, "a_4.png"), outside);
        File.CreateSymbolicLink(Path.Combine(cache, "p_0.png.part"), outside);
        File.CreateSymbolicLink(Path.Combine(cache, "old_1.png"), outside);

        world.Start().MainReady();
        world.BackscreenReady();

        Assert.Equal("keep me", File.ReadAllText(outside));
        // Setting a date through a link would change its target, so the old date shows that no
        // touch got through.
        Assert.Equal(Noon.AddDays(-400), File.GetLastWriteTimeUtc(outside));
        Assert.Equal(Image, File.ReadAllBytes(Path.Combine(cache, "a_4.png")));
        // A null LinkTarget means the link itself was replaced by a regular file; reading the
        // bytes alone would not show that.
        Assert.Null(new FileInfo(Path.Combine(cache, "a_4.png")).LinkTarget);
        Assert.Equal(Image, File.ReadAllBytes(Path.Combine(cache, "p_0.png")));
    }

    [Fact]
    public void The_banner_folder_is_held_to_its_size_least_recently_used_first()
    {
        using var world = new PromoWorld(Feeds) { Now = Noon };
        var cache = world.Paths.BannerCache;
        Directory.CreateDirectory(cache);
        // Sparse files: their stated sizes count, no disk is used.
        var planted = Enumerable.Range(0, 70).Select(i => Path.Combine(cache, $"old{i:00}_1.png")).ToArray();
        for (var i = 0; i < planted.Length; i++)
        {
            // The file is closed before its date is set, so that closing it cannot change the date
            // afterwards.
            using (var f = new FileStream(planted[i], FileMode.CreateNew))
                f.SetLength(1 << 20);
            // About 20 days old, so the 30-day rule spares them all and only the size limit can
            // remove any. The minute between neighbours makes the order of use clear, with index 0
            // the oldest.
            File.SetLastWriteTimeUtc(planted[i], Noon.AddDays(-20).AddMinutes(i));
        }

        world.Start().MainReady();
        world.BackscreenReady();

        var total = new DirectoryInfo(cache).EnumerateFiles().Sum(f => f.Length);
        // The lower bound of 1 rules out meeting the limit by emptying the folder.
        Assert.InRange(total, 1, Game.Promo.IAS_Manager.CacheMaxBytes);
        Assert.False(File.Exists(planted[0]), "the least recently used file goes first");
        Assert.True(File.Exists(planted[^1]), "the most recently used planted file stays");
        Assert.True(File.Exists(Path.Combine(cache, "a_4.png")), "what was just downloaded stays");
    }

    [Fact]
    public void A_clock_at_the_end_of_the_calendar_neither_crashes_the_clean_up_nor_loses_the_banner()
    {
        // One second before the largest DateTime, so adding even a few seconds to this clock
        // throws ArgumentOutOfRangeException.
        var last = DateTime.MaxValue.AddSeconds(-1);
        // tmpfs keeps a file date in the year 9999; ext4 would clamp it to 2446 and hide the fault.
        using var world = Directory.Exists("/dev/shm") ? PromoWorld.Under("/dev/shm", Feeds) : new PromoWorld(Feeds);
        world.Now = last;
        var cache = world.Paths.BannerCache;
        Directory.CreateDirectory(cache);
        File.WriteAllBytes(Path.Combine(cache, "a_4.png"), Image);
        // Less than two days before the end of the calendar: adding the 30-day limit to this date
        // would overflow, whereas subtracting it from the clock does not.
        File.SetLastWriteTimeUtc(Path.Combine(cache, "a_4.png"), new DateTime(9999, 12, 30, 0, 0, 0, DateTimeKind.Utc));

        world.Start().MainReady();
        world.BackscreenReady();

        // The log is checked as well, because an exception that is caught and logged would not
        // fail the test by itself.
        Assert.Equal(0, world.Runtime.Log.ErrorCount);
        Assert.NotSame(Game.Promo.BannerPlaceholder.Image, world.Manager.Main_BannerTextures[0]);
    }
}
