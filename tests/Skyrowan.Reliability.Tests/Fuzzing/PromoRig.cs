using Skyrowan.Engine.Core;
using Skyrowan.Engine.Diagnostics;
using Skyrowan.Engine.Hosting;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.Scenes;
using Skyrowan.Engine.Settings;
using Skyrowan.Engine.Storage;
using Skyrowan.Game.Platform;
using Skyrowan.Game.Promo;
using Skyrowan.Platform;
using Skyrowan.Game.Scenes;

namespace Skyrowan.Reliability.Tests.Fuzzing;

/// <summary>
/// A headless runtime whose one scene holds a promotion manager on the desktop parts the game uses: web requests
/// that settle at the end of each frame, the banner folder, the package lister over a private XDG folder with two
/// of the maker's apps installed, and a store in memory. The feed is a local file with the shipped banner pictures
/// beside it, as the shipped feed is; addresses off the machine fail at once, so a run never waits on a network.
/// </summary>
internal sealed class PromoRig : IDisposable
{
    /// <summary>Most frames the passes of one feed may take; beyond it they count as running without end.</summary>
    public const int MaxFrames = 300;

    private readonly string folder = Directory.CreateDirectory(
        Path.Combine(Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath(), "skyrowan-promo-fuzz-" + Guid.NewGuid().ToString("N"))).FullName;

    private readonly string feedFile;
    private readonly DesktopWebRequests web;
    private readonly List<string> warnings = [];
    private bool started;

    public PromoRig(params string[] settings)
    {
        Directory.CreateDirectory(Path.Combine(folder, "promo", "ad"));
        Directory.CreateDirectory(Path.Combine(folder, "promo", "banners"));
        foreach (var picture in Directory.GetFiles(Path.Combine(Assets, "banners")))
            File.Copy(picture, Path.Combine(folder, "promo", "banners", Path.GetFileName(picture)));
        feedFile = Path.Combine(folder, "promo", "ad", "1.json");
        var feed = new Uri(feedFile).AbsoluteUri;
        foreach (var app in new[] { "com.marrowfen.towtruck", "com.quellis.skyfarm" })
        {
            var entries = Directory.CreateDirectory(Path.Combine(folder, "xdg", "applications")).FullName;
            File.WriteAllText(Path.Combine(entries, app + ".desktop"), $"[Desktop Entry]\nType=Application\nName={app}\nExec={app}\n");
        }

        Runtime = new GameRuntime { RethrowComponentExceptions = true };
        Runtime.Log.MemoryLimit = 2000;
        Runtime.Log.Written += e =>
        {
            if (e.Level >= LogLevel.Warning)
                warnings.Add(e.Message);
        };
        Host = new HeadlessHost(Runtime);
        var store = SettingsStore.Load([.. GameSettings.All, .. WebRequestSettings.All], null,
            [$"IAS_Manager.IAS_AdURL={feed}", $"IAS_Manager.IAS_AdURL_Backscreen={feed}", "IAS_Manager.isAd1=true", "IAS_Manager.isAd2=true", "IAS_Manager.isAd3=true", .. settings],
            Runtime.Log);
        web = new DesktopWebRequests(WebRequestOptions.From(store), settleEachFrame: true);
        Runtime.AddSystem(web);
        var requests = new OnThisMachine(web);
        var files = new DesktopFileSystem(Path.Combine(folder, "cache"));
        var lister = new DesktopPackageLister(Runtime, v => v switch
        {
            "XDG_DATA_HOME" => Path.Combine(folder, "xdg"),
            "XDG_DATA_DIRS" => Path.Combine(folder, "xdg-system"),
            _ => null,
        });
        var preferences = new PreferencesAdapter(() => Store);
        Runtime.Scenes.Register(new DelegateSceneDefinition("Promo", (scene, _) => PromoBanners.AddManager(scene, requests, files, preferences, lister, store)));
    }

    public static string Assets => GameAssets.Promo;

    public GameRuntime Runtime { get; }

    public HeadlessHost Host { get; }

    public PreferencesStore Store { get; } = PreferencesStore.InMemory();

    public string FeedFile => feedFile;

    public string Folder => folder;

    public IAS_Manager Manager => IAS_Manager.Instance ?? throw new InvalidOperationException("no promotion manager");

    /// <summary>How many feeds gave a ready main list, and a ready backscreen list.</summary>
    public int Ready { get; private set; }

    public int BackscreenReady { get; private set; }

    /// <summary>The warnings logged for the last feed.</summary>
    public IReadOnlyList<string> Warnings() => warnings;

    /// <summary>The scene loads afresh with <paramref name="feed"/> as its feed file; frames run until the manager's passes have ended.</summary>
    public void Run(byte[] feed)
    {
        File.WriteAllBytes(feedFile, feed);
        warnings.Clear();
        if (started)
        {
            Runtime.Scenes.LoadScene(0);
        }
        else
        {
            Runtime.Scenes.LoadInitialScene(0);
            started = true;
        }
        Settle("the main and backscreen passes");
        var manager = Manager;
        if (manager.Main_IASReady)
        {
            Ready++;
            Assert.Equal(manager.Main_BannerURLs.Count, manager.Main_BannerImageURLs.Count);
            Assert.Equal(manager.Main_BannerURLs.Count, manager.Main_BannerTextures.Count);
        }
        if (manager.Backscreen_IASReady)
        {
            BackscreenReady++;
            Assert.Equal(IAS_Manager.Backscreen_AdLimit, manager.Backscreen_BannerTextures.Count);
        }
    }

    /// <summary>The manager rebuilds its main banners from the feed it holds (the rotation advances).</summary>
    public void Rebuild()
    {
        Manager.ResetMainBanners();
        Settle("a rebuild of the main banners");
    }

    public void Dispose()
    {
        IAS_Manager.Instance = null;
        web.Dispose();
        Store.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private void Settle(string what)
    {
        for (int frame = 0; frame < MaxFrames; frame++)
        {
            Host.Step();
            if (frame > 0 && Runtime.Coroutines.Count == 0)
                return;
        }
        Assert.Fail($"{what} still ran after {MaxFrames} frames");
    }

    /// <summary>Local addresses go to the desktop requests; any other fails at once, as with no network.</summary>
    private sealed class OnThisMachine(DesktopWebRequests local) : IWebRequests
    {
        public IWebRequest Get(string address) => PromoFeed.IsLocal(address) ? local.Get(address) : new Unreachable(null);

        public IWebRequest GetTexture(string address) => PromoFeed.IsLocal(address) ? local.GetTexture(address) : new Unreachable(BannerPlaceholder.Image);
    }

    private sealed class Unreachable(TextureImage? placeholder) : IWebRequest
    {
        public bool IsDone => true;

        public bool KeepWaiting => false;

        public string Error => "connection failed: no network in this run";

        public string Text => string.Empty;

        public byte[] Bytes => [];

        public TextureImage? Texture => placeholder;
    }
}
