/*
 * Runs the whole game without a window and checks that promotion banners reach the menu, from the
 * manager's lists to visible images. Start creates the app and a HeadlessHost on a temp data
 * folder, and the helpers then step that host until a condition holds or 20 s have passed. The
 * order matters: BothListsShown waits for the lists before it looks up banner objects, and the
 * quit panel is opened only after that. Static instances outlive an app, so Stop clears them
 * between starts and at the end.
 */
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Hosting;
using Skyrowan.Engine.Input;
using Skyrowan.Engine.UI;
using Skyrowan.Game.Ads;
using Skyrowan.Game.Frontend;
using Skyrowan.Game.Promo;
using static Skyrowan.Tests.Promo.PromoFixtures;

namespace Skyrowan.Tests.Promo;

/// <summary>The whole game in process: the menu's promotion banners in the showroom and on the quit panel.</summary>
[Collection(GameInProcess.Name)]
public sealed class MenuBannerTests : IDisposable
{
    private readonly TempDir dir = new();
    private GameApp? app;
    private HeadlessHost? host;

    public void Dispose()
    {
        Stop();
        dir.Dispose();
    }

    private GameApp Start(params string[] settings)
    {
        // Lets a test call Start twice to imitate a restart: the old app is disposed first, while
        // the data folder, and with it the banner cache, stays.
        Stop();
        AdmobManager.instance = null;
        app = GameApp.Create(new AppOptions { DataDirectory = dir.Path, Headless = true, SettingOverrides = settings }, echoLog: false);
        // Makes an exception inside a component fail the test instead of being passed over while
        // the game runs on.
        app.Runtime.RethrowComponentExceptions = true;
        host = new HeadlessHost(app.Runtime);
        app.LoadGame();
        return app;
    }

    private void Stop()
    {
        app?.Dispose();
        app = null;
        AdmobManager.instance = null;
        // A stale manager would otherwise satisfy the readiness check of the next start before the
        // new menu has built its own.
        IAS_Manager.Instance = null;
    }

    private static IAS_Manager Manager => IAS_Manager.Instance ?? throw new InvalidOperationException("the menu has no promotion manager");

    /// <summary>
    /// Single throws unless exactly one live object has the name. Destroyed objects are skipped,
    /// because a rebuild may leave them in the list.
    /// </summary>
    private GameObject Find(string name) => app!.Runtime.AllObjects().Single(o => !o.IsDestroyed && o.Name == name);

    /// <summary>
    /// Being active is not enough: the image needs a texture and an alpha above 0 as well. A
    /// missing object makes Find throw instead of giving false.
    /// </summary>
    private bool Visible(string name) => Find(name) is { ActiveInHierarchy: true } o && o.GetComponent<RawImage>() is { Color.A: > 0f, Texture: not null };

    /// <summary>
    /// The limit is measured in real time, not game time, since feeds and images arrive from
    /// background work. The short sleep gives that work room between steps.
    /// </summary>
    private void RunUntil(Func<bool> condition, string expectation)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"expected within 20 s: {expectation}");
            host!.Step();
            Thread.Sleep(1);
        }
    }

    private void BothListsShown()
    {
        // The pattern is simply false while Instance is null, so the wait may begin before the
        // menu has made its manager.
        RunUntil(() => IAS_Manager.Instance is { Main_IASReady: true, Backscreen_IASReady: true }, "both promotion lists are ready");
        // The start panel leaves after 6 s; the showroom holder shows for the truck the player owns.
        host!.Advance(6.5f);
        RunUntil(() => Visible("IAS_Main_1"), "the showroom's main banner shows");
    }

    private void OpenQuitPanel()
    {
        // Inactive objects are included, so the handler is found whichever menu panel is showing.
        var menu = app!.Runtime.FindComponent<MainMenu_handler>(includeInactive: true)!;
        menu.Quit();
        host!.Step();
    }

    [Fact]
    public void With_the_default_settings_the_shipped_banners_show_in_the_showroom_and_on_the_quit_panel_and_rotate()
    {
        Start();
        BothListsShown();
        Assert.True(Find("IAS_Main_1").Transform.Parent!.GameObject.Name == nameof(MainMenu_handler.Ias), "the main banner sits in the showroom's holder");
        var first = Manager.Main_BannerURLs[0];

        OpenQuitPanel();
        RunUntil(() => Visible("IAS_Backscreen_1") && Visible("IAS_Backscreen_2") && Visible("IAS_Backscreen_3"), "the quit panel's three banners show");
        // The three slots must lead to three different addresses, so no app is advertised twice on
        // the panel.
        Assert.Equal(3, Manager.Backscreen_BannerURLs.Take(3).Distinct().Count());

        // Held for a single step, then released, so the game sees one key press and the banners
        // move on once.
        app!.Runtime.Input.SetKey(Key.G, true);
        host!.Step();
        app.Runtime.Input.SetKey(Key.G, false);
        RunUntil(() => Manager.Main_IASReady, "the rebuilt main banners are ready");
        Assert.NotEqual(first, Manager.Main_BannerURLs[0]);
        Assert.True(Directory.EnumerateFiles(Path.Combine(dir.Path, "cache", "banners")).Any(), "the shipped images went into the banner folder");
    }

    [Fact]
    public async Task A_feed_on_a_loopback_server_is_shown_and_a_restart_serves_its_images_from_the_disk_cache()
    {
        await using var server = await PromoServer.StartAsync();
        server.ServeEvery("/img/", PromoFixtures.Image);
        server.ServeText("/ad/1.json", Feed(("s21", "com.marrowfen.c", server.Url("/img/c.png?2")), ("s11", "com.marrowfen.a", server.Url("/img/a.png?2")),
            ("s12", "com.marrowfen.b", server.Url("/img/b.png?2"))));
        string[] settings = [$"IAS_Manager.IAS_AdURL={server.Url("/ad/1.json")}", $"IAS_Manager.IAS_AdURL_Backscreen={server.Url("/ad/1.json")}"];

        Start(settings);
        BothListsShown();
        // Kept as the baseline for the second start, because the exact number can vary with the
        // timing of the two lists.
        var images = server.Hits("/img/a.png") + server.Hits("/img/b.png") + server.Hits("/img/c.png");
        // The two fetches run side by side: an image both ask for before either has it may come twice.
        Assert.InRange(images, 3, 6);

        Start(settings);
        BothListsShown();

        Assert.Equal(images, server.Hits("/img/a.png") + server.Hits("/img/b.png") + server.Hits("/img/c.png"));
        // Two lists in two starts make four requests: the feed is fetched afresh by each start,
        // and only images are kept on disk.
        Assert.Equal(4, server.Hits("/ad/1.json"));
        // Sorted, because the order in which a folder lists its files is not guaranteed.
        Assert.Equal(["a_2.png", "b_2.png", "c_2.png"], Directory.EnumerateFiles(Path.Combine(dir.Path, "cache", "banners")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }
}
