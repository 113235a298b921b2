/*
 * Checks how a promotion feed becomes the main and backscreen banner lists: slot order, rotation,
 * the skipping of this game and of installed apps, and feeds that are broken or too long. Each
 * test serves a feed, adds stored positions or installed apps before Start, then waits with
 * MainReady or BackscreenReady, or with Settle where no ready list is expected. Expected results
 * follow from two rules: the feed is read in reverse, and a fresh rotation starts at position 1,
 * the second slot of a screen. Server hit counts show what was really downloaded.
 */
using Skyrowan.Engine.Input;
using Skyrowan.Game.Platform;
using Skyrowan.Game.Promo;
using static Skyrowan.Tests.Promo.PromoFixtures;

namespace Skyrowan.Tests.Promo;

/// <summary>The promotion feed's passes against a real HTTP server on 127.0.0.1, on the engine's frame loop.</summary>
[Collection(GameInProcess.Name)]
public sealed class PromoFeedTests : IAsyncLifetime
{
    private PromoServer server = null!;

    public async Task InitializeAsync()
    {
        server = await PromoServer.StartAsync();
        server.ServeEvery("/img/", Image);
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    private string FeedUrl => server.Url("/ad/1.json");

    /// <summary>
    /// Without an argument both lists read the same feed; a second address keeps the backscreen's
    /// downloads apart from the main list's.
    /// </summary>
    private string[] Feeds(string? backscreen = null) =>
        [$"IAS_Manager.IAS_AdURL={FeedUrl}", $"IAS_Manager.IAS_AdURL_Backscreen={backscreen ?? FeedUrl}"];

    /// <summary>
    /// The app's name is part of the image path, so a test can count the downloads of a single
    /// app's picture.
    /// </summary>
    private (string, string, string) Slot(string id, string app) => (id, app, server.Url($"/img/{app}.png?1"));

    [Fact]
    public void Screens_served_from_the_last_down_come_out_in_screen_order_each_at_its_second_slot()
    {
        // Served 31, 32, 21, 22, 11, 12; reversed, screen 1 offers 12 then 11, and position 1 of a fresh rotation is 11.
        server.ServeText("/ad/1.json", Feed(Slot("s31", "com.marrowfen.c31"), Slot("s32", "com.marrowfen.c32"), Slot("s21", "com.marrowfen.b21"),
            Slot("s22", "com.marrowfen.b22"), Slot("s11", "com.marrowfen.a11"), Slot("s12", "com.marrowfen.a12")));
        using var world = new PromoWorld(Feeds()).Start();
        world.MainReady();

        Assert.Equal([Link("com.marrowfen.a11"), Link("com.marrowfen.b21"), Link("com.marrowfen.c31")], world.Manager.Main_BannerURLs);
        Assert.Equal([server.Url("/img/com.marrowfen.a11.png?1"), server.Url("/img/com.marrowfen.b21.png?1"), server.Url("/img/com.marrowfen.c31.png?1")],
            world.Manager.Main_BannerImageURLs);
        // The stored positions are numbered from 0, so IAS_ADSlot_0 belongs to screen 1. The
        // default of -1 tells a missing key from a stored 0.
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal(1, world.Store.GetInt($"IAS_ADSlot_{i}", -1)));
        // One request for each list, even though both use the same address.
        Assert.Equal(2, server.Hits("/ad/1.json"));
    }

    /// <summary>
    /// Over c, b, a a fresh start shows position 1 (b); saved rebuilds then go to 2 (a), wrap to 0
    /// (c) and return to 1 (b). With saving off no position is stored, so each rebuild starts
    /// afresh at 1 and shows b again.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "com.marrowfen.b", "com.marrowfen.a", "com.marrowfen.c", "com.marrowfen.b" })]
    [InlineData(false, new[] { "com.marrowfen.b", "com.marrowfen.b", "com.marrowfen.b", "com.marrowfen.b" })]
    public void Each_rebuild_advances_the_rotation_when_it_is_saved_and_asks_the_server_for_nothing(bool saved, string[] shown)
    {
        // One screen with three slots, served 11 (a), 12 (b), 13 (c): the rotation runs over c, b, a.
        server.ServeText("/ad/1.json", Feed(Slot("s11", "com.marrowfen.a"), Slot("s12", "com.marrowfen.b"), Slot("s13", "com.marrowfen.c")));
        using var world = new PromoWorld([.. Feeds(), $"IAS_Manager.isAd1={(saved ? "true" : "false")}"]).Start();
        world.MainReady();
        // The backscreen list must be finished too before the requests are counted, or its late
        // downloads would be blamed on the rebuilds.
        world.BackscreenReady();
        var requests = server.TotalHits;
        var seen = new List<string> { world.Manager.Main_BannerURLs.Single() };
        for (var i = 1; i < shown.Length; i++)
        {
            var before = world.Manager.MainLastUpdated;
            world.Manager.ResetMainBanners();
            world.MainReady();
            // Has to be strictly greater, since an equal time would make the rebuilt list look
            // like the old one.
            Assert.True(world.Manager.MainLastUpdated > before, "a rebuild raises the main list's last-updated time");
            seen.Add(world.Manager.Main_BannerURLs.Single());
        }

        Assert.Equal(shown.Select(Link), seen);
        // Rebuilds reuse the feed and the images already held in memory.
        Assert.Equal(requests, server.TotalHits);
        Assert.Equal(saved, world.Store.HasKey("IAS_ADSlot_0"));
    }

    [Fact]
    public void A_stored_position_beyond_the_screen_starts_it_over_at_its_first_slot()
    {
        server.ServeText("/ad/1.json", Feed(Slot("s11", "a"), Slot("s12", "b"), Slot("s13", "c")));
        using var world = new PromoWorld(Feeds());
        // Has to be stored before Start, because the first pass already reads it.
        world.Store.SetInt("IAS_ADSlot_0", 5);
        world.Start().MainReady();

        // Three slots allow positions 0 to 2, so 5 falls back to 0. Reversed, the screen reads c,
        // b, a, which puts c there, and the corrected 0 is what gets saved.
        Assert.Equal([Link("c")], world.Manager.Main_BannerURLs);
        Assert.Equal(0, world.Store.GetInt("IAS_ADSlot_0", -1));
    }

    [Fact]
    public void A_slot_of_this_game_is_never_a_main_banner_but_may_be_a_backscreen_banner()
    {
        // Reversed, screen 1 reads w and then this game. Position 1 would land on this game, so
        // the main list has to pass over it to w.
        server.ServeText("/ad/1.json", Feed(Slot("s21", "com.marrowfen.x"), Slot("s22", "com.marrowfen.y"), Slot("s11", "com.Marrowfen.Skyrowan"), Slot("s12", "com.marrowfen.w")));
        using var world = new PromoWorld(Feeds()).Start();
        world.MainReady();
        world.BackscreenReady();

        Assert.Equal(Link("com.marrowfen.w"), world.Manager.Main_BannerURLs[0]);
        Assert.DoesNotContain(Link("com.Marrowfen.Skyrowan"), world.Manager.Main_BannerURLs);
        Assert.Contains(Link("com.Marrowfen.Skyrowan"), world.Manager.Backscreen_BannerURLs);
    }

    [Fact]
    public void A_screen_of_installed_apps_is_offered_again_with_them_while_other_screens_still_leave_theirs_out()
    {
        server.ServeText("/ad/1.json", Feed(Slot("s22", "com.marrowfen.w"), Slot("s21", "com.marrowfen.z"), Slot("s12", "com.quellis.y"), Slot("s11", "com.marrowfen.x")));
        using var world = new PromoWorld(Feeds());
        // The installed apps are read while the world starts, so they must be in place before
        // Start.
        world.Install("com.marrowfen.x");
        world.Install("com.quellis.y");
        world.Install("com.marrowfen.z");
        world.Start().MainReady();

        Assert.Equal(["com.marrowfen.x", "com.marrowfen.z", "com.quellis.y"], world.Manager.InstalledApps.Order(StringComparer.Ordinal));
        // Exactly one such line means the pass was repeated once, not over and over.
        Assert.Single(world.LogLines, l => l == "All games in slot installed (Main) Screen ID: 1");
        // Screen 1 (x, y, both installed) shows its position 1, y; screen 2 still skips the installed z.
        Assert.Equal([Link("com.quellis.y"), Link("com.marrowfen.w")], world.Manager.Main_BannerURLs);
    }

    [Fact]
    public void A_screen_whose_every_slot_promotes_this_game_stays_empty_after_one_rerun_and_the_rest_is_shown()
    {
        // The second app only begins with this game's id, so the skip goes by that beginning and
        // not by an exact match.
        server.ServeText("/ad/1.json", Feed(Slot("s31", "c"), Slot("s22", "com.Marrowfen.Skyrowan.pro"), Slot("s21", "com.Marrowfen.Skyrowan"), Slot("s11", "a")));
        using var world = new PromoWorld(Feeds()).Start();
        world.MainReady();

        // The empty screen takes up no entry: c, from screen 3, moves up to second place.
        Assert.Equal([Link("a"), Link("c")], world.Manager.Main_BannerURLs);
        // The rerun lets installed apps back in but not this game, so screen 2 is still empty
        // after it. One log line shows the pass then carries on instead of trying for ever.
        Assert.Single(world.LogLines, l => l == "All games in slot installed (Main) Screen ID: 2");
        Assert.Single(world.LogLines, l => l.Contains("screen 2 has no slot to show", StringComparison.Ordinal));
        // And a rebuild stays as orderly.
        world.Manager.ResetMainBanners();
        // The rebuild meets the same empty screen again and has to reach a ready list a second
        // time.
        world.MainReady();
        Assert.Equal([Link("a"), Link("c")], world.Manager.Main_BannerURLs);
    }

    [Fact]
    public void Only_the_included_screens_load_their_images_and_the_others_keep_the_placeholder()
    {
        server.ServeText("/ad/1.json", Feed(Slot("s31", "c"), Slot("s21", "b"), Slot("s11", "a")));
        // The backscreen gets different apps, so its downloads cannot raise the counts for a, b
        // and c checked below.
        server.ServeText("/ad/back.json", Feed(Slot("s11", "p"), Slot("s12", "q"), Slot("s13", "r")));
        using var world = new PromoWorld([.. Feeds(server.Url("/ad/back.json")), "IAS_Manager.includedScreenIDs=2"]).Start();
        world.MainReady();

        var textures = world.Manager.Main_BannerTextures;
        // Screens that are not included still hold a place, so a texture keeps the same position
        // as its link.
        Assert.Equal(3, textures.Count);
        Assert.Same(BannerPlaceholder.Image, textures[0]);
        Assert.Same(BannerPlaceholder.Image, textures[2]);
        Assert.Equal((100, 100), (textures[0].Width, textures[0].Height));
        Assert.Equal((480, 360), (textures[1].Width, textures[1].Height));
        // Only screen 2's picture was asked for; the placeholders cost no download.
        Assert.Equal((0, 1, 0), (server.Hits("/img/a.png"), server.Hits("/img/b.png"), server.Hits("/img/c.png")));
    }

    [Fact]
    public void Backscreen_banners_are_three_different_apps_in_a_random_order()
    {
        // "a" twice (the text after the first "=", up to a second one, names the app) and this game itself.
        const string feed = """
            {"slots":[
              {"slotid":"s11","adurl":"https://store.marrowfen.games/app?id=com.marrowfen.a","imgurl":"IMG/a1.png"},
              {"slotid":"s12","adurl":"https://mirror.example/app?id=com.marrowfen.a=ref","imgurl":"IMG/a2.png"},
              {"slotid":"s21","adurl":"https://store.marrowfen.games/app?id=com.marrowfen.b","imgurl":"IMG/b.png"},
              {"slotid":"s22","adurl":"https://store.marrowfen.games/app?id=com.marrowfen.c","imgurl":"IMG/c.png"}
            ]}
            """;
        // The server's address is known only at run time, so the constant text carries IMG where
        // it belongs.
        server.ServeText("/ad/1.json", feed.Replace("IMG", server.Url("/img"), StringComparison.Ordinal));
        using var world = new PromoWorld(Feeds()).Start();
        world.BackscreenReady();

        // Sorted before comparing because the order is random; three apps for three places means
        // all of them must appear.
        Assert.Equal([Link("com.marrowfen.a"), Link("com.marrowfen.b"), Link("com.marrowfen.c")], world.Manager.Backscreen_BannerURLs.Order(StringComparer.Ordinal));
        Assert.Equal(3, world.Manager.Backscreen_BannerTextures.Count);
        // The second entry for the same app is dropped before any image is fetched.
        Assert.Equal(0, server.Hits("/img/a2.png"));
        Assert.Contains("test>>>>>>3", world.LogLines);
    }

    [Fact]
    public void Too_few_apps_for_the_backscreen_end_its_fetch_without_a_ready_list_after_one_rerun()
    {
        server.ServeText("/ad/1.json", Feed(Slot("s11", "com.marrowfen.a"), Slot("s12", "com.marrowfen.b")));
        using var world = new PromoWorld(Feeds());
        // With one of the two apps installed, the first pass finds a single app. The rerun lets
        // the installed one back in and reaches two, still short of the three needed.
        world.Install("com.marrowfen.a");
        world.Start().MainReady();
        // No ready list will come to wait for, so the world is left to run until the fetch has
        // ended.
        world.Settle();

        Assert.False(world.Manager.Backscreen_IASReady);
        Assert.Equal(2, world.Manager.Backscreen_BannerURLs.Count);
        Assert.Single(world.LogLines, l => l.Contains("only 2 different apps", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row holds the answer for the com.marrowfen. prefix, the answer for the other prefix,
    /// the apps expected and the number of lines about an empty array. A lone comma splits into
    /// nothing and writes one such line, so two of them give 2; spaces around a name are trimmed.
    /// </summary>
    public static TheoryData<string, string, string[], int> ListerAnswers => new()
    {
        { "com.marrowfen.a,com.marrowfen.b,", ",", ["com.marrowfen.a", "com.marrowfen.b"], 1 },
        { " com.marrowfen.a , ", "com.quellis.q,", ["com.marrowfen.a", "com.quellis.q"], 0 },
        { ",", ",", [], 2 },
        { string.Empty, string.Empty, [], 0 },
    };

    [Theory]
    [MemberData(nameof(ListerAnswers))]
    public void The_package_listers_answers_become_the_installed_apps(string marrowfen, string quellis, string[] installed, int emptyLines)
    {
        server.ServeText("/ad/1.json", Feed(Slot("s11", "a")));
        using var world = new PromoWorld(Feeds()) { ListerOverride = new AnsweringBridge(marrowfen, quellis) };
        world.Start();

        // Read straight after Start without waiting for a list, because the installed apps are
        // known before any feed arrives.
        Assert.Equal(installed, world.Manager.InstalledApps);
        Assert.Equal(emptyLines, world.LogLines.Count(l => l == "Installed package array length was 0"));
    }

    [Fact]
    public void A_rebuild_while_the_list_is_not_ready_does_nothing()
    {
        server.ServeStatus("/ad/1.json", 404);
        using var world = new PromoWorld(Feeds()).Start();
        // Both fetches must have failed before the hits are counted, or a late first request would
        // look like one caused by the rebuild.
        world.Settle();
        var hits = server.TotalHits;

        world.Manager.ResetMainBanners();
        // The key is tried as well as the direct call, since both have to respect the same ready
        // check.
        PressG(world);
        world.Settle(0.5);

        Assert.False(world.Manager.Main_IASReady);
        Assert.Equal(hits, server.TotalHits);
        Assert.Contains(world.LogLines, l => l.Contains("could not be fetched: HTTP 404", StringComparison.Ordinal));
    }

    [Fact]
    public void The_g_key_rebuilds_the_main_banners_from_memory()
    {
        // Screen 1 has two slots, so the rotation can move to another link; with a single slot the
        // rebuilt banner would be the same one.
        server.ServeText("/ad/1.json", Feed(Slot("s21", "com.marrowfen.c"), Slot("s11", "com.marrowfen.a"), Slot("s12", "com.marrowfen.b")));
        using var world = new PromoWorld(Feeds()).Start();
        world.MainReady();
        world.BackscreenReady();
        var hits = server.TotalHits;
        var first = world.Manager.Main_BannerURLs[0];

        PressG(world);
        world.MainReady();

        Assert.NotEqual(first, world.Manager.Main_BannerURLs[0]);
        Assert.Equal(hits, server.TotalHits);
    }

    /// <summary>
    /// The cases fail at successive steps of reading: the text does not parse, it parses but is not
    /// an object, or the object lacks the slots array.
    /// </summary>
    [Theory]
    [InlineData("this is not JSON", "not JSON")]
    [InlineData("[1, 2, 3]", "not a JSON object")]
    [InlineData("{\"slot\": []}", "no \"slots\" array")]
    public void A_feed_that_is_not_a_feed_leaves_its_list_not_ready(string text, string reason)
    {
        server.ServeText("/ad/1.json", text);
        using var world = new PromoWorld(Feeds()).Start();
        world.Settle();

        Assert.False(world.Manager.Main_IASReady);
        Assert.False(world.Manager.Backscreen_IASReady);
        Assert.Contains(world.LogLines, l => l.Contains("is not a promotion feed (" + reason, StringComparison.Ordinal));
    }

    [Fact]
    public void Slots_without_a_usable_slot_id_are_left_out_and_the_rest_is_shown()
    {
        // Three slots are unusable, each in its own way: no slot id, an id that names screen 0,
        // and an id that is a number instead of text. Only the last slot can be shown.
        var feed = $$"""
            {"slots":[
              {"adurl":"{{Link("nope")}}","imgurl":"{{server.Url("/img/nope.png")}}"},
              {"slotid":"s0","adurl":"{{Link("zero")}}","imgurl":"{{server.Url("/img/zero.png")}}"},
              {"slotid":7,"adurl":"{{Link("number")}}","imgurl":"{{server.Url("/img/number.png")}}"},
              {"slotid":"s11","adurl":"{{Link("a")}}","imgurl":"{{server.Url("/img/a.png")}}"}
            ]}
            """;
        server.ServeText("/ad/1.json", feed);
        using var world = new PromoWorld(Feeds()).Start();
        world.MainReady();

        Assert.Equal([Link("a")], world.Manager.Main_BannerURLs);
        // The rebuild works from the slots already read, so it should not report the bad ones
        // again.
        world.Manager.ResetMainBanners();
        world.MainReady();
        // Said once for the feed, not again by each rebuild.
        Assert.Equal(3, world.LogLines.Count(l => l.StartsWith("promo feed (Main): slot", StringComparison.Ordinal) && l.Contains("left out", StringComparison.Ordinal)));
    }

    [Fact]
    public void Screens_out_of_order_end_the_main_fetch_instead_of_rerunning()
    {
        // Reversed, the screens read 1, 3: screen 2 is missing.
        server.ServeText("/ad/1.json", Feed(Slot("s31", "c"), Slot("s11", "a")));
        using var world = new PromoWorld(Feeds()).Start();
        world.Settle();

        Assert.False(world.Manager.Main_IASReady);
        Assert.Contains(world.LogLines, l => l.Contains("comes out of order", StringComparison.Ordinal));
        // A rerun would read the same screens and meet the same gap, so the pass must stop here
        // without starting one.
        Assert.DoesNotContain(world.LogLines, l => l.StartsWith("All games in slot installed", StringComparison.Ordinal));
    }

    /// <summary>
    /// Of the 5000 slots, numbers 0 to 4743 belong to screen 2 and the last 256 to screen 1.
    /// Reading from the end and stopping at 256 leaves screen 1 alone, hence a single banner; one
    /// slot more would bring in screen 2 and a second one.
    /// </summary>
    [Fact]
    public void A_runaway_feed_is_read_up_to_its_slot_limit()
    {
        // Served from the last slot down: after the reversal the first 256 slots are screen 1's.
        var slots = Enumerable.Range(0, 5000).Select(i => (i < 4744 ? "s2x" : "s1x", $"com.marrowfen.app{i}", server.Url($"/img/{i}.png"))).ToArray();
        server.ServeText("/ad/1.json", Feed(slots));
        using var world = new PromoWorld(Feeds()).Start();
        world.MainReady();

        Assert.Single(world.Manager.Main_BannerURLs);
        Assert.Contains(world.LogLines, l => l.Contains("5000 slots; only the first 256 are read", StringComparison.Ordinal));
    }

    /// <summary>
    /// Steps one frame with the key down and one with it up, so each call is a complete press and a
    /// later call counts as a new one.
    /// </summary>
    private static void PressG(PromoWorld world)
    {
        world.Runtime.Input.SetKey(Key.G, true);
        world.Frames(1);
        world.Runtime.Input.SetKey(Key.G, false);
        world.Frames(1);
    }

    /// <summary>A plug-in runtime whose package lister gives fixed answers for the maker's two prefixes.</summary>
    private sealed class AnsweringBridge(string marrowfen, string quellis) : IPackageListerBridge, IPluginClass
    {
        public bool AttachCurrentThread() => true;

        /// <summary>
        /// Any object that is not null will do as the activity, because CallStaticString ignores
        /// its first argument.
        /// </summary>
        public object? CurrentActivity() => this;

        /// <summary>
        /// The bridge is its own plug-in class, so a single object supplies both the lookup and the
        /// answers.
        /// </summary>
        public IPluginClass? FindClass(string className) => className == JarLoader.PluginClass ? this : null;

        /// <summary>
        /// The prefix picks the answer: com.marrowfen. gets the first, any other prefix the second.
        /// A different method or argument list throws, so an unexpected call is not mistaken for an
        /// empty answer.
        /// </summary>
        public string CallStaticString(string method, params object?[] args) =>
            method == "GetPackageList" && args is [_, string prefix] ? (prefix == "com.marrowfen." ? marrowfen : quellis) : throw new MissingMethodException(method);

        /// <summary>
        /// The list of packages is the only thing this bridge can answer; asking for a number, such
        /// as the density, throws.
        /// </summary>
        public int CallStaticInt(string method, params object?[] args) => throw new MissingMethodException(method);

        public void CallStatic(string method, params object?[] args) => throw new MissingMethodException(method);
    }
}
