using System.Numerics;
using System.Text;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Hosting;
using Skyrowan.Engine.Scenes;
using Skyrowan.Engine.Settings;
using Skyrowan.Engine.Storage;
using Skyrowan.Engine.UI;
using Skyrowan.Game.Promo;
using Skyrowan.Platform;
using Skyrowan.Game.Scenes;

namespace Skyrowan.Tests.Promo;

/// <summary>
/// A headless scene with one promotion manager, three main banner views and the backscreen row, on the
/// real desktop adapters: web requests (HttpClient and local files), the banner folder under a
/// temporary data folder (its clock settable) and the package lister over a temporary XDG data folder
/// whose desktop entries are the installed apps. Frames are the engine's fixed 1/60 s frames.
/// </summary>
internal sealed class PromoWorld : IDisposable
{
    private readonly bool ownsFolder;

    public PromoWorld(params string[] settings)
        : this(null, settings)
    {
    }

    private PromoWorld(PromoWorld? earlier, string[] settings, string? parent = null)
    {
        Folder = earlier?.Folder ?? (parent is null
            ? Directory.CreateTempSubdirectory("skyrowan-promo-").FullName
            : Directory.CreateDirectory(Path.Combine(parent, "skyrowan-promo-" + Guid.NewGuid().ToString("N"))).FullName);
        ownsFolder = earlier is null;
        Store = earlier?.Store ?? PreferencesStore.InMemory();
        Now = earlier?.Now;
        SettingOverrides = settings;
        Runtime = new GameRuntime { RethrowComponentExceptions = true };
        Host = new HeadlessHost(Runtime);
        UiSystem.Install(Runtime);
        Settings = SettingsStore.Load([.. GameSettings.All, .. WebRequestSettings.All], null, settings, Runtime.Log);
        Web = new DesktopWebRequests(WebRequestOptions.From(Settings));
        Files = new DesktopFileSystem(Paths.BannerCache, () => Now ?? DateTime.UtcNow);
        Lister = new DesktopPackageLister(Runtime, v => v switch
        {
            "XDG_DATA_HOME" => Path.Combine(Folder, "xdg"),
            "XDG_DATA_DIRS" => Path.Combine(Folder, "xdg-system"),
            _ => null,
        });
        Links = new DesktopLinks(Runtime.Log, headless: true);
        Runtime.Scenes.Register(new DelegateSceneDefinition("Promo", (scene, _) => Build(scene)));
    }

    /// <summary>A world whose data folder lies under <paramref name="parent"/> (a file system with other limits than the temp folder's).</summary>
    public static PromoWorld Under(string parent, params string[] settings) => new(null, settings, parent);

    public string Folder { get; }

    public DataPaths Paths => DataPaths.UnderDirectory(Folder);

    public PreferencesStore Store { get; }

    /// <summary>The banner folder's clock; null for the real time.</summary>
    public DateTime? Now { get; set; }

    public string[] SettingOverrides { get; }

    public GameRuntime Runtime { get; }

    public HeadlessHost Host { get; }

    public SettingsStore Settings { get; }

    public DesktopWebRequests Web { get; }

    public DesktopFileSystem Files { get; }

    public DesktopPackageLister Lister { get; }

    public DesktopLinks Links { get; }

    /// <summary>A plug-in bridge used instead of the desktop lister (set before <see cref="Start"/>).</summary>
    public Game.Platform.IPackageListerBridge? ListerOverride { get; set; }

    public IAS_Manager Manager => IAS_Manager.Instance ?? throw new InvalidOperationException("no promotion manager");

    public IEnumerable<string> LogLines => Runtime.Log.Snapshot().Select(e => e.Message);

    /// <summary>The banner files on disk, by name.</summary>
    public string[] CacheFiles => Directory.Exists(Paths.BannerCache)
        ? [.. Directory.EnumerateFiles(Paths.BannerCache).Select(Path.GetFileName).Order(StringComparer.Ordinal)!]
        : [];

    /// <summary>The scene starts: its manager asks for the installed apps and fetches the feeds.</summary>
    public PromoWorld Start()
    {
        Runtime.Scenes.LoadInitialScene(0);
        Frames(1);
        return this;
    }

    /// <summary>The same data folder, saved progress and settings in a new runtime: the game started again.</summary>
    public PromoWorld Restart(params string[] settings)
    {
        var next = new PromoWorld(this, settings.Length > 0 ? settings : SettingOverrides);
        DisposeRuntime();
        return next;
    }

    /// <summary>Loads the scene again: a new manager with an empty memory cache.</summary>
    public void ReloadScene()
    {
        var old = IAS_Manager.Instance;
        Runtime.Scenes.LoadScene(0);
        RunUntil(() => IAS_Manager.Instance is { } m && m != old, "the reloaded scene has a manager of its own");
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++)
            Host.Step();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails after <paramref name="seconds"/> of real time.</summary>
    public void RunUntil(Func<bool> condition, string expectation, double seconds = 15)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"expected within {seconds} s: {expectation}");
            Host.Step();
            Thread.Sleep(1);
        }
    }

    public void MainReady() => RunUntil(() => Manager.Main_IASReady, "the main banners are ready");

    public void BackscreenReady() => RunUntil(() => Manager.Backscreen_IASReady, "the backscreen banners are ready");

    /// <summary>Runs frames until every request of the manager has had time to end (a fetch that ends without a ready list).</summary>
    public void Settle(double seconds = 1.5)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            Host.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>Installs an app for the user: a desktop entry named after its package.</summary>
    public void Install(string package, bool hidden = false)
    {
        var dir = Path.Combine(Folder, "xdg", "applications");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, package + ".desktop"),
            $"[Desktop Entry]\nType=Application\nName={package}\nExec={package}\n{(hidden ? "Hidden=true\n" : string.Empty)}", Encoding.UTF8);
    }

    public GameObject Find(string name) => Runtime.AllObjects().Single(o => !o.IsDestroyed && o.Name == name);

    public IAS_Handler View(string name) => Find(name).GetComponent<IAS_Handler>()!;

    public void Dispose()
    {
        DisposeRuntime();
        Store.Dispose();
        if (ownsFolder)
        {
            try
            {
                Directory.Delete(Folder, recursive: true);
            }
            catch (IOException)
            {
                // A file still held by a request that ended with the test; the temp folder is swept later.
            }
        }
    }

    private void DisposeRuntime()
    {
        IAS_Manager.Instance = null;
        Web.Dispose();
    }

    private void Build(Scene scene)
    {
        PromoBanners.AddManager(scene, Web, Files, new PreferencesAdapter(() => Store), ListerOverride ?? Lister, Settings);
        var canvas = scene.CreateObject("PromoCanvas");
        canvas.AddComponent(new Canvas());
        RectTransform.Of(canvas).Stretch();
        for (var i = 1; i <= 3; i++)
            PromoBanners.AddMain(canvas, Links, i, new Vector2(0, 0), new Vector2(20 + (i - 1) * 320, 20), new Vector2(300, 225));
        PromoBanners.AddBackscreenRow(canvas, Links, new Vector2(0.5f, 0.5f), new Vector2(0, 200), 180);
    }
}

/// <summary>Feeds and images for the tests.</summary>
internal static class PromoFixtures
{
    private static readonly Lazy<byte[]> Png = new(() => File.ReadAllBytes(Path.Combine(GameAssets.Promo, "banners", "dunerally.png")));

    /// <summary>A real banner picture (480 x 360 PNG).</summary>
    public static byte[] Image => Png.Value;

    /// <summary>One of the shipped banner pictures by name ("snowplow", "towtruck", ...).</summary>
    public static byte[] Picture(string name) => File.ReadAllBytes(Path.Combine(GameAssets.Promo, "banners", name + ".png"));

    /// <summary>The store link of an app: its package name after the first "=".</summary>
    public static string Link(string app) => $"https://store.marrowfen.games/app?id={app}";

    /// <summary>A feed whose slots are (slot id, app, image address) in the order served.</summary>
    public static string Feed(params (string Id, string App, string Image)[] slots) =>
        "{\"slots\":[" + string.Join(",", slots.Select(s =>
            $"{{\"slotid\":\"{s.Id}\",\"adurl\":\"{Link(s.App)}\",\"imgurl\":\"{s.Image}\"}}")) + "]}";
}
