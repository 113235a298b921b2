/*
 * Drives the promotion banners through a PromoWorld and checks what the player would meet: a
 * view's colour and texture, the log lines, and whether a tap opens a link. Each test scripts the
 * feed and image replies on its own local server before the world starts, waits with MainReady or
 * BackscreenReady, then steps frames so the views can pick up the new list. The last tests cover
 * JarLoader, whose bridge and logging switch are static, so they put back what they changed in a
 * finally block.
 */
using Skyrowan.Engine.Core;
using Skyrowan.Engine.UI;
using Skyrowan.Game.Platform;
using Skyrowan.Game.Promo;
using Skyrowan.Platform;
using static Skyrowan.Tests.Promo.PromoFixtures;

namespace Skyrowan.Tests.Promo;

/// <summary>The banner views on screen and the package-lister bridge.</summary>
[Collection(GameInProcess.Name)]
public sealed class BannerViewTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance for each test and awaits InitializeAsync before the test body, so
    /// no test meets the null.
    /// </summary>
    private PromoServer server = null!;

    public async Task InitializeAsync()
    {
        server = await PromoServer.StartAsync();
        // A general reply for the images; a test that needs a different picture or a delay gives
        // that one path its own reply.
        server.ServeEvery("/img/", PromoFixtures.Image);
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Both lists read the same feed address, so a test scripts one reply for the two. It is a
    /// property because the address is known only once the server runs.
    /// </summary>
    private string[] Feeds => [$"IAS_Manager.IAS_AdURL={server.Url("/ad/1.json")}", $"IAS_Manager.IAS_AdURL_Backscreen={server.Url("/ad/1.json")}"];

    /// <summary>Two screens (two slots on the first), four apps in all.</summary>
    private void TwoScreens() => server.ServeText("/ad/1.json", Feed(
        ("s22", "com.marrowfen.d", server.Url("/img/d.png?1")), ("s21", "com.marrowfen.c", server.Url("/img/c.png?1")),
        ("s12", "com.marrowfen.b", server.Url("/img/b.png?1")), ("s11", "com.marrowfen.a", server.Url("/img/a.png?1"))));

    /// <summary>
    /// Looks the component up again on each call, so an assertion made after more frames reads the
    /// current colour and texture.
    /// </summary>
    private static RawImage Raw(PromoWorld world, string name) => world.Find(name).GetComponent<RawImage>()!;

    [Fact]
    public void A_view_stays_invisible_until_its_image_arrives_then_shows_it()
    {
        var gate = new SemaphoreSlim(0);
        // The feed is reversed when read, so screen 1 offers a then b, and a fresh rotation starts
        // at position 1. That makes b.png the picture IAS_Main_1 waits for, and so the one to hold
        // back.
        server.ServeAfter("/img/b.png", gate, PromoFixtures.Image);
        TwoScreens();
        using var world = new PromoWorld(Feeds).Start();
        world.Frames(30);
        Assert.Equal(0f, Raw(world, "IAS_Main_1").Color.A);
        Assert.Null(Raw(world, "IAS_Main_1").Texture);

        // Two permits allow for the main and the backscreen fetch both asking for b.png before
        // either has it.
        gate.Release(2);
        world.MainReady();
        world.Frames(2);

        Assert.Equal(1f, Raw(world, "IAS_Main_1").Color.A);
        Assert.Same(world.Manager.Main_BannerTextures[0], Raw(world, "IAS_Main_1").Texture);
        Assert.Same(world.Manager.Main_BannerTextures[1], Raw(world, "IAS_Main_2").Texture);
    }

    [Fact]
    public void A_rebuild_while_the_game_clock_is_stopped_reloads_each_view_once()
    {
        // The two pictures must differ: equal image data decodes to one shared texture, and then a
        // view that never reloaded would still pass the comparison.
        server.Serve("/img/a.png", Picture("snowplow"));
        server.Serve("/img/b.png", Picture("towtruck"));
        TwoScreens();
        using var world = new PromoWorld(Feeds).Start();
        world.MainReady();
        world.BackscreenReady();
        world.Frames(3);
        // Frames go on while scaled time stands still, so a view that waited in scaled time would
        // never notice the rebuild.
        world.Runtime.Clock.TimeScale = 0f;
        world.Frames(10);

        world.Manager.ResetMainBanners();
        world.MainReady();
        // The log already holds requests from the first showing, so this count is subtracted below
        // and only those made during the next 60 frames remain.
        var asked = world.LogLines.Count(l => l.StartsWith("GetAdTexture requested! bannerIndex:1, isBackscreen:False", StringComparison.Ordinal));
        world.Frames(60);

        Assert.Same(world.Manager.Main_BannerTextures[0], Raw(world, "IAS_Main_1").Texture);
        var reloads = world.LogLines.Count(l => l.StartsWith("GetAdTexture requested! bannerIndex:1, isBackscreen:False", StringComparison.Ordinal)) - asked;
        // A view that asked again on each frame would reach about 60 here, far above the upper
        // bound.
        Assert.InRange(reloads, 1, 2);
    }

    /// <summary>
    /// The feed has two screens and each screen gives one main banner, so the third view has no
    /// entry to show or open.
    /// </summary>
    [Fact]
    public void A_view_beyond_its_list_stays_invisible_and_its_tap_opens_nothing()
    {
        TwoScreens();
        using var world = new PromoWorld(Feeds).Start();
        world.MainReady();
        world.Frames(3);

        Assert.Equal(0f, Raw(world, "IAS_Main_3").Color.A);
        world.View("IAS_Main_3").FncBtnPress();
        Assert.Contains("IAS_Main_3: I am clicked.", world.LogLines);
        Assert.DoesNotContain(world.LogLines, l => l.StartsWith("link: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_view_follows_every_rebuild_of_its_own_list_only()
    {
        // Screen 1 offers a then b and starts at b; the rebuild steps past the end and wraps to a.
        // Different pictures for the two make that change visible in the texture.
        server.Serve("/img/a.png", Picture("snowplow"));
        server.Serve("/img/b.png", Picture("towtruck"));
        TwoScreens();
        using var world = new PromoWorld(Feeds).Start();
        world.MainReady();
        world.BackscreenReady();
        world.Frames(3);
        var mainImage = Raw(world, "IAS_Main_1").Texture;
        // Kept to prove the negative: had the backscreen view reacted to the main list's rebuild,
        // its time would have moved.
        var backscreenAsked = world.View("IAS_Backscreen_1").LastUpdated;

        world.Manager.ResetMainBanners();
        world.MainReady();
        world.Frames(3);

        Assert.Same(world.Manager.Main_BannerTextures[0], Raw(world, "IAS_Main_1").Texture);
        Assert.NotSame(mainImage, Raw(world, "IAS_Main_1").Texture);
        Assert.Equal(backscreenAsked, world.View("IAS_Backscreen_1").LastUpdated);
    }

    [Fact]
    public void A_tap_before_the_list_is_ready_only_writes_the_log_line()
    {
        // Nothing releases this gate, so the feed stays unanswered and the test steps a few frames
        // instead of waiting for a ready list.
        server.ServeAfter("/ad/1.json", new SemaphoreSlim(0), []);
        using var world = new PromoWorld(Feeds).Start();
        world.Frames(5);

        world.View("IAS_Main_1").FncBtnPress();

        Assert.Contains("IAS_Main_1: I am clicked.", world.LogLines);
        // The BannerIndex line is written when a banner's address is looked up, so its absence
        // shows that the tap stopped before reaching the list.
        Assert.DoesNotContain(world.LogLines, l => l.StartsWith("BannerIndex", StringComparison.Ordinal) || l.StartsWith("link: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// All the links carry the same app name after an equals sign, so they differ in their address
    /// form and a refusal can be put down to the scheme.
    /// </summary>
    [Theory]
    [InlineData("https://store.marrowfen.games/app?id=com.marrowfen.a", true)]
    [InlineData("http://store.marrowfen.games/app?id=com.marrowfen.a", true)]
    [InlineData("javascript:alert(1)//=com.marrowfen.a", false)]
    [InlineData("file:///etc/passwd?id=com.marrowfen.a", false)]
    [InlineData("store://details?id=com.marrowfen.a", false)]
    public void A_tap_opens_the_banners_link_only_when_it_is_an_http_address(string link, bool opened)
    {
        server.ServeText("/ad/1.json", $$"""{"slots":[{"slotid":"s11","adurl":"{{link}}","imgurl":"{{server.Url("/img/a.png")}}"}]}""");
        using var world = new PromoWorld(Feeds).Start();
        world.MainReady();
        world.Frames(2);

        world.View("IAS_Main_1").FncBtnPress();

        // Expected for refused links too: it shows the tap did reach the banner, so a missing link
        // line comes from the address check and not from an empty list.
        Assert.Contains("BannerIndex>>>>>>>>>>>1", world.LogLines);
        Assert.Equal(opened, world.LogLines.Any(l => l.StartsWith("link: ", StringComparison.Ordinal)));
        Assert.Equal(!opened, world.LogLines.Any(l => l.Contains("only http(s) links are opened", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_banner_access_logs_its_lines_and_answers_nothing_outside_the_list()
    {
        TwoScreens();
        using var world = new PromoWorld(Feeds).Start();
        world.MainReady();
        world.BackscreenReady();
        var m = world.Manager;

        // Banner indexes count from 1, so 0 is outside the list, and 5 is past the end with four
        // apps in the feed. An address outside the list comes back as an empty string, a texture
        // as null.
        Assert.Equal(string.Empty, m.GetAdURL(0, false));
        Assert.Equal(string.Empty, m.GetAdURL(5, true));
        Assert.Null(m.GetAdTexture(3, false));
        // Index 3 maps to list position 2. The same index on the main list gave null above,
        // because that list has only two entries.
        Assert.Same(m.Backscreen_BannerTextures[2], m.GetAdTexture(3, true));
        Assert.Contains("GetAdTexture requested! bannerIndex:3, isBackscreen:True", world.LogLines);
        Assert.Contains("COUNT IS>>>>>>>>>>>>>>3", world.LogLines);
        Assert.Contains("BannerIndex>>>>>>>>>>>5", world.LogLines);
    }

    [Fact]
    public void The_bridge_object_is_made_once_and_a_second_one_removes_itself()
    {
        TwoScreens();
        using var world = new PromoWorld(Feeds).Start();
        // The line about the duplicate is looked for in the log below, so logging has to be on
        // before the second loader is added.
        JarLoader.LoggingEnabled = true;
        try
        {
            Assert.Single(world.Runtime.AllObjects(), o => o.Name == JarLoader.ObjectName);
            Assert.True(JarLoader.ScriptReady);

            world.Runtime.Scenes.Active.CreateObject("AnotherLoader").AddComponent(new JarLoader());
            // The second loader removes itself while frames run; the check below also accepts an
            // object that is still listed but already marked as destroyed.
            world.Frames(2);

            Assert.DoesNotContain(world.Runtime.AllObjects(), o => o.Name == "AnotherLoader" && !o.IsDestroyed);
            Assert.Contains("Destroyed duplicate JarLoader!", world.LogLines);
        }
        finally
        {
            // The switch is static and would stay on for whichever test runs next.
            JarLoader.LoggingEnabled = false;
        }
    }

    /// <summary>
    /// The two halves show the rounding rule: 96.5 goes down to 96 and 97.5 up to 98, both even,
    /// where rounding halves up would give 97 for the first.
    /// </summary>
    [Theory]
    [InlineData(96f, 96)]
    [InlineData(96.5f, 96)]
    [InlineData(97.5f, 98)]
    [InlineData(141.3f, 141)]
    public void Without_the_plug_in_the_density_is_the_screens_dots_per_inch_rounded_half_to_even(float dpi, int expected)
    {
        var runtime = new GameRuntime();
        runtime.Screen.SetDpi(dpi);
        // JarLoader keeps the bridge and runtime it is given here, which is why the finally block
        // connects null again.
        JarLoader.Connect(new UnreachableBridge(), runtime);
        JarLoader.LoggingEnabled = true;
        try
        {
            Assert.Equal(expected, JarLoader.GetDensity());
            // A failed attach gives an empty package list, not an exception, so callers need no
            // special case for a missing plug-in.
            Assert.Equal(string.Empty, JarLoader.GetPackageList("com.marrowfen."));
            Assert.Contains("Failed to attach current thread to Java (Dalvik) VM", runtime.Log.Snapshot().Select(e => e.Message));
            Assert.Contains("Failed to get display density!", runtime.Log.Snapshot().Select(e => e.Message));
        }
        finally
        {
            JarLoader.LoggingEnabled = false;
            JarLoader.Connect(null, runtime);
        }
    }

    [Fact]
    public void The_desktop_plug_in_answers_the_density_and_shows_and_ends_its_message()
    {
        var runtime = new GameRuntime();
        var host = new Engine.Hosting.HeadlessHost(runtime);
        UiSystem.Install(runtime);
        runtime.Screen.SetDpi(108.4f);
        // The second argument answers null for every name, so nothing from the machine running the
        // test reaches the lister.
        JarLoader.Connect(new DesktopPackageLister(runtime, _ => null), runtime);
        try
        {
            Assert.Equal(108, JarLoader.GetDensity());
            JarLoader.DisplayToastMessage("Saved to the garage");
            var toast = runtime.AllObjects().Single(o => o.Name == "PluginToast");
            Assert.True(toast.ActiveInHierarchy);
            Assert.Equal("Saved to the garage", toast.Transform.GetChild(0).GameObject.GetComponent<Label>()!.Text);

            JarLoader.CancelToastMessage();
            Assert.False(toast.ActiveInHierarchy);

            // Shown again after the cancel, so that this time the message can only go away through
            // its own time limit.
            JarLoader.DisplayToastMessage("Again");
            // Half a second beyond the limit, so the check does not depend on the exact frame in
            // which the message ends.
            host.Advance(JarLoader.ToastSeconds + 0.5f);
            Assert.False(toast.ActiveInHierarchy, "the message goes by itself after its seconds");
        }
        finally
        {
            JarLoader.Connect(null, runtime);
        }
    }

    private sealed class UnreachableBridge : IPackageListerBridge
    {
        /// <summary>
        /// This refusal alone sends GetDensity to the screen's value; the null answers below only
        /// complete the interface.
        /// </summary>
        public bool AttachCurrentThread() => false;

        public object? CurrentActivity() => null;

        public IPluginClass? FindClass(string className) => null;
    }
}
