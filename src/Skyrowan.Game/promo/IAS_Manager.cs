using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Input;
using Skyrowan.Engine.Rendering;
using Skyrowan.Game.Platform;

namespace Skyrowan.Game.Promo;

#pragma warning disable IDE1006 // Fixed names: the promotion feed's fields, operations and parameters are named this way throughout the game, its scenes and settings.

/// <summary>
/// The promotion feed of one scene. At start-up it asks the package lister which of the maker's apps
/// are installed, then fetches the feed twice side by side: the main banners (one per screen of the
/// feed, chosen by a rotation that advances with every rebuild and is kept in the saved progress) and
/// the backscreen banners (up to three different apps in a random order). Images come through the
/// two-level image cache. Banner views read the ready flags, the last-updated times and the banners by
/// their 1-based index.
/// <para>
/// Each scene with banners carries its own manager; <see cref="Instance"/> is the one created last.
/// Its object must stay shown: hiding it would end its fetches.
/// </para>
/// </summary>
public sealed partial class IAS_Manager : Component
{
    /// <summary>The maker's package-name prefixes, asked of the package lister in this order.</summary>
    public static readonly IReadOnlyList<string> MakerPrefixes = ["com.marrowfen.", "com.quellis."];

    /// <summary>How many backscreen banners a manager shows.</summary>
    public const int Backscreen_AdLimit = 3;

    /// <summary>An existing local file is read instead of downloading.</summary>
    public const bool UseCaching = true;

    private readonly IWebRequests web;
    private readonly IFileSystem files;
    private readonly IPreferences preferences;
    private readonly IPackageListerBridge? packageLister;

    public IAS_Manager(IWebRequests web, IFileSystem files, IPreferences preferences, IPackageListerBridge? packageLister)
    {
        this.web = web ?? throw new ArgumentNullException(nameof(web));
        this.files = files ?? throw new ArgumentNullException(nameof(files));
        this.preferences = preferences ?? throw new ArgumentNullException(nameof(preferences));
        this.packageLister = packageLister;
    }

    // ---- Settings (set on the scene object) ----

    /// <summary>Package name of this app: main-banner slots whose link contains it are skipped.</summary>
    public string BundleID = "com.Marrowfen.Skyrowan";

    /// <summary>Screens (1-based) whose main banner image is loaded; empty means every screen.</summary>
    public List<int> includedScreenIDs = [];

    /// <summary>Address of the feed of the main banners.</summary>
    public string IAS_AdURL = string.Empty;

    /// <summary>Address of the feed of the backscreen banners.</summary>
    public string IAS_AdURL_Backscreen = string.Empty;

    /// <summary>For screens 1 to 5: whether the advanced rotation position of that screen is saved.</summary>
    public bool isAd1, isAd2, isAd3, isAd4, isAd5;

    // ---- State ----

    /// <summary>The manager created most recently (null once it is destroyed).</summary>
    public static IAS_Manager? Instance;

    public bool Main_IASReady { get; private set; }

    public bool Backscreen_IASReady { get; private set; }

    /// <summary>Seconds of unscaled time at which the main list last became ready (0 before); it runs on while the game clock is stopped.</summary>
    public float MainLastUpdated { get; private set; }

    /// <summary>Seconds of unscaled time at which the backscreen list last became ready (0 before).</summary>
    public float BackscreenLastUpdated { get; private set; }

    /// <summary>Installed package names with one of the maker's prefixes.</summary>
    public List<string> InstalledApps { get; } = [];

    /// <summary>The main feed, with its slots in reverse order; kept for the manager's life.</summary>
    public JsonNode? MainRootNode;

    /// <summary>The backscreen feed as received; kept for the manager's life.</summary>
    public JsonNode? BackscreenRootNode;

    public List<string> Main_BannerURLs = [];
    public List<string> Main_BannerImageURLs = [];
    public List<TextureImage> Main_BannerTextures = [];

    public List<string> Backscreen_BannerURLs = [];
    public List<string> Backscreen_BannerImageURLs = [];
    public List<TextureImage> Backscreen_BannerTextures = [];

    // ---- Steps ----

    protected override void Awake()
    {
        Instance = this;
        JarLoader.Connect(packageLister, Runtime);
    }

    protected override void Start()
    {
        UpdateInstalledPackages();
        StartCoroutine(FetchMainBanners(null));
        StartCoroutine(FetchBackscreenBanners(false));
    }

    protected override void Update()
    {
        if (Runtime.Input.GetKeyDown(Key.G))
            ResetMainBanners();
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    // ---- Installed apps ----

    public void UpdateInstalledPackages()
    {
        InstalledApps.Clear();
        var answers = MakerPrefixes.Select(JarLoader.GetPackageList).ToList();
        if (answers.All(string.IsNullOrEmpty))
            return;
        foreach (var answer in answers)
        {
            if (string.IsNullOrEmpty(answer))
                continue;
            // The lister ends its answer with the separator.
            var trimmed = answer.Trim();
            var names = trimmed.Length > 0 ? trimmed[..^1] : trimmed;
            var parts = names.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (parts.Length == 0)
                Log.Info("Installed package array length was 0");
            else
                InstalledApps.AddRange(parts);
        }
    }

    /// <summary>A slot is installed when its link contains an installed package name.</summary>
    private bool IsInstalled(string link)
    {
        foreach (var app in InstalledApps)
        {
            if (link.Contains(app, StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    // ---- Completion and rebuilds ----

    public void OnIASComplete()
    {
        UpdateInstalledPackages();
        if (Main_IASReady && Backscreen_IASReady && !CacheCleanedThisSession)
            CleanOldCacheData();
    }

    /// <summary>A new set of main banners from the feed already held (the rotation advances); nothing while the list is not ready.</summary>
    public void ResetMainBanners()
    {
        if (!Main_IASReady)
            return;
        Main_IASReady = false;
        Main_BannerURLs.Clear();
        Main_BannerImageURLs.Clear();
        Main_BannerTextures.Clear();
        StartCoroutine(FetchMainBanners(null));
    }

    /// <summary>A new random draw of backscreen banners from the feed already held; nothing while the list is not ready.</summary>
    public void ResetBackscreenBanners()
    {
        if (!Backscreen_IASReady)
            return;
        Backscreen_IASReady = false;
        Backscreen_BannerURLs.Clear();
        Backscreen_BannerImageURLs.Clear();
        Backscreen_BannerTextures.Clear();
        StartCoroutine(FetchBackscreenBanners(false));
    }

    // ---- Banner access ----

    /// <summary>The link of banner <paramref name="bannerIndex"/> (1-based) of the chosen list; empty outside the list.</summary>
    public string GetAdURL(int bannerIndex, bool isBackscreen)
    {
        Log.Info("BannerIndex>>>>>>>>>>>" + bannerIndex.ToString(CultureInfo.InvariantCulture));
        var list = isBackscreen ? Backscreen_BannerURLs : Main_BannerURLs;
        return bannerIndex >= 1 && bannerIndex <= list.Count ? list[bannerIndex - 1] : string.Empty;
    }

    /// <summary>The image of banner <paramref name="bannerIndex"/> (1-based) of the chosen list; null outside the list.</summary>
    public TextureImage? GetAdTexture(int bannerIndex, bool isBackscreen)
    {
        Log.Info("GetAdTexture requested! bannerIndex:" + bannerIndex.ToString(CultureInfo.InvariantCulture) + ", isBackscreen:" + (isBackscreen ? "True" : "False"));
        Log.Info("COUNT IS>>>>>>>>>>>>>>" + Backscreen_BannerTextures.Count.ToString(CultureInfo.InvariantCulture));
        var list = isBackscreen ? Backscreen_BannerTextures : Main_BannerTextures;
        return bannerIndex >= 1 && bannerIndex <= list.Count ? list[bannerIndex - 1] : null;
    }

    /// <summary>Sends a request to <paramref name="URL"/>, waits for it and discards the answer.</summary>
    public IEnumerator ProcessRequest(string URL)
    {
        yield return web.Get(URL);
    }

    /// <summary>Whether the rotation position of screen <paramref name="screen"/> (1 to 5) is saved.</summary>
    private bool SavesRotation(int screen) => screen switch
    {
        1 => isAd1,
        2 => isAd2,
        3 => isAd3,
        4 => isAd4,
        5 => isAd5,
        _ => false,
    };
}
