/*
 * Declares the adjustable values of the ad manager, main menu, advert test panel and promotion
 * manager, and copies them onto those components. Each setting pairs a name built from the
 * component's class and field with a default, a description and, for some, a check that returns
 * null for acceptable text or a message saying what is wrong. All lists the settings for callers
 * that need the whole set. The Apply overloads read current values from a SettingsStore and assign
 * them to a component the caller supplies, turning text into enum values or lists where needed. No
 * overload here copies the two test-panel settings.
 */
using Skyrowan.Engine.Settings;
using Skyrowan.Game.Ads;
using Skyrowan.Game.Frontend;
using Skyrowan.Game.Platform;
using Skyrowan.Game.Promo;

namespace Skyrowan.Game.Scenes;

/// <summary>
/// The values the game's scene objects take from the settings, named "Component.field". The scene
/// builders read them and set the components' fields.
/// </summary>
public static class GameSettings
{
    /// <summary>
    /// These prefixes come from nameof, so renaming a component class also renames its settings,
    /// and a value stored under the old name would no longer match.
    /// </summary>
    private const string Menu = nameof(MainMenu_handler);
    private const string Ads = nameof(AdmobManager);
    private const string TestPanel = nameof(AdmobTestCall);
    private const string Promo = nameof(IAS_Manager);

    // ---- The menu's two store links ----

    public static readonly Setting<string> RateUsLink = new(
        $"{Menu}.{nameof(MainMenu_handler.RateUsLink)}",
        "https://store.marrowfen.games/app/com.Marrowfen.Skyrowan",
        "store page of this game, opened by the menu's rating buttons (only http(s) addresses are opened)");

    public static readonly Setting<string> MoreGamesLink = new(
        $"{Menu}.{nameof(MainMenu_handler.MoreGamesLink)}",
        "https://store.marrowfen.games/developer/Marrowfen",
        "the maker's developer page on the store, opened by the menu's more-games button (only http(s) addresses are opened)");

    // ---- The ad manager ----

    public static readonly Setting<string> AppId = Id(nameof(AdmobManager.ANDROID_AppId), "sky-app-5c1e9a", "app identifier given to the ad SDK");
    /// <summary>
    /// The setting's name follows the component field, not this member: BannerId is looked up as
    /// "AdmobManager.ANDROID_BannerId".
    /// </summary>
    public static readonly Setting<string> BannerId = Id(nameof(AdmobManager.ANDROID_BannerId), "sky-banner-menu-20a7", "banner unit");
    public static readonly Setting<string> InterstitialId = Id(nameof(AdmobManager.ANDROID_InterstitialId), "sky-interstitial-71d3", "interstitial unit");
    public static readonly Setting<string> RewardedFuelId = Id(nameof(AdmobManager.ANDROID_RewardedId_ForFuel), "sky-rewarded-fuel-3b40", "rewarded unit of the fuel videos");
    public static readonly Setting<string> RewardedTruckId = Id(nameof(AdmobManager.ANDROID_RewardedId_ForCar), "sky-rewarded-truck-8e62", "rewarded unit of the free-truck videos");
    public static readonly Setting<string> IosAppId = Id(nameof(AdmobManager.IOS_AppId), "sky-ios-app-5c1e9b", "app identifier of the other store build (not used by this build)");
    public static readonly Setting<string> IosBannerId = Id(nameof(AdmobManager.IOS_BannerId), "sky-ios-banner-20a8", "banner unit of the other store build (not used by this build)");
    public static readonly Setting<string> IosInterstitialId = Id(nameof(AdmobManager.IOS_InterstitialId), "sky-ios-interstitial-71d4", "interstitial unit of the other store build (not used by this build)");
    public static readonly Setting<string> IosRewardedId = Id(nameof(AdmobManager.IOS_RewardedId), "sky-ios-rewarded-3b41", "rewarded unit of the other store build (not used by this build)");

    /// <summary>
    /// Held as text, with the check limiting it to exact BannerAdSizes names, because Apply later
    /// hands the text to Enum.Parse. The allowed names in the description and message are read from
    /// the enum, so a new member appears in both by itself.
    /// </summary>
    public static readonly Setting<string> BannerSize = new(
        $"{Ads}.{nameof(AdmobManager.bannerAdsize)}",
        nameof(BannerAdSizes.StandardBanner_320x50),
        $"size of the menu banner: {string.Join(", ", Enum.GetNames<BannerAdSizes>())}",
        v => IsName<BannerAdSizes>(v) ? null : $"must be one of {string.Join(", ", Enum.GetNames<BannerAdSizes>())}");

    public static readonly Setting<string> BannerPosition = new(
        $"{Ads}.{nameof(AdmobManager.bannerAdPosition)}",
        nameof(AdPosition.Bottom),
        $"position of the menu banner: {string.Join(", ", Enum.GetNames<AdPosition>())}",
        v => IsName<AdPosition>(v) ? null : $"must be one of {string.Join(", ", Enum.GetNames<AdPosition>())}");

    public static readonly Setting<bool> LoadBannerInStart = new(
        $"{Ads}.{nameof(AdmobManager.loadBannerInStart)}", false, "request the banner when the ad manager starts (the menu requests one anyway)");

    public static readonly Setting<bool> TestAds = new(
        $"{Ads}.{nameof(AdmobManager.testAds)}", false, "use the ad network's test identifiers instead of the game's own");

    public static readonly Setting<string> TestAppId = Id(nameof(AdmobManager.TestAppId), "test-app", "the ad network's test app identifier");
    public static readonly Setting<string> TestBannerId = Id(nameof(AdmobManager.TestBannerId), "test-banner", "the ad network's test banner unit");
    public static readonly Setting<string> TestInterstitialId = Id(nameof(AdmobManager.TestInterstitialId), "test-interstitial", "the ad network's test interstitial unit");
    public static readonly Setting<string> TestRewardedId = Id(nameof(AdmobManager.TestRewardedId), "test-rewarded", "the ad network's test rewarded unit (both kinds of video)");

    // ---- The advert test panel ----

    public static readonly Setting<bool> AdTestPanel = new(
        $"{TestPanel}.enabled", false, "show the advert test panel in the main menu");

    public static readonly Setting<string> AdTestPanelScene = new(
        $"{TestPanel}.{nameof(AdmobTestCall.sceneToLoad)}", SceneNames.GamePlay, "scene the advert test panel's scene button loads");

    // ---- The promotion feed (each scene's manager) ----

    public static readonly Setting<string> PromoFeedUrl = new(
        $"{Promo}.{nameof(IAS_Manager.IAS_AdURL)}", GameAssets.PromoFeedAddress,
        "address of the promotion feed of the main banners (http, https or file; the shipped feed by default)", FeedAddressProblem);

    public static readonly Setting<string> PromoBackscreenFeedUrl = new(
        $"{Promo}.{nameof(IAS_Manager.IAS_AdURL_Backscreen)}", GameAssets.PromoFeedAddress,
        "address of the promotion feed of the backscreen banners on the quit panels (http, https or file)", FeedAddressProblem);

    public static readonly Setting<string> PromoBundleId = new(
        $"{Promo}.{nameof(IAS_Manager.BundleID)}", "com.Marrowfen.Skyrowan",
        "package name of this game: main-banner slots whose link contains it are left out");

    /// <summary>
    /// The check runs the same parser that Apply uses, so the two agree on what is valid. Empty
    /// text passes and gives an empty list, the form that stands for no restriction.
    /// </summary>
    public static readonly Setting<string> PromoIncludedScreens = new(
        $"{Promo}.{nameof(IAS_Manager.includedScreenIDs)}", string.Empty,
        "screens (1-based, comma-separated) whose main banner image is loaded; empty for every screen",
        v => TryParseScreens(v, out _) ? null : "must be screen numbers 1..9 separated by commas, or empty");

    /// <summary>
    /// Built once, so All and Apply share the same Setting objects. Position n - 1 holds "isAd"
    /// plus n: index 0 is isAd1 and index 4 is isAd5. Apply reads indexes 0 to 4, so a shorter
    /// range would make it throw.
    /// </summary>
    public static readonly IReadOnlyList<Setting<bool>> PromoSavesRotation =
    [
        .. Enumerable.Range(1, 5).Select(n => new Setting<bool>(
            $"{Promo}.isAd{n}", true, $"save the rotation of promotion screen {n}, so each rebuild shows its next slot")),
    ];

    /// <summary>
    /// A property that builds a new sequence on each read, so it doesn't depend on the order in
    /// which the static fields are initialised. The list is kept by hand: a setting added above
    /// must be added here too, or callers that walk All will miss it.
    /// </summary>
    public static IEnumerable<SettingDefinition> All =>
    [
        RateUsLink, MoreGamesLink,
        AppId, BannerId, InterstitialId, RewardedFuelId, RewardedTruckId,
        IosAppId, IosBannerId, IosInterstitialId, IosRewardedId,
        BannerSize, BannerPosition, LoadBannerInStart, TestAds,
        TestAppId, TestBannerId, TestInterstitialId, TestRewardedId,
        AdTestPanel, AdTestPanelScene,
        PromoFeedUrl, PromoBackscreenFeedUrl, PromoBundleId, PromoIncludedScreens, .. PromoSavesRotation,
    ];

    /// <summary>Sets the ad manager's fields from the settings, as its scene object would.</summary>
    public static void Apply(SettingsStore settings, AdmobManager ads)
    {
        // Both arguments are checked before the first assignment, so a null leaves the manager's
        // fields as they were.
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(ads);
        ads.ANDROID_AppId = settings.Get(AppId);
        ads.ANDROID_BannerId = settings.Get(BannerId);
        ads.ANDROID_InterstitialId = settings.Get(InterstitialId);
        ads.ANDROID_RewardedId_ForFuel = settings.Get(RewardedFuelId);
        ads.ANDROID_RewardedId_ForCar = settings.Get(RewardedTruckId);
        ads.IOS_AppId = settings.Get(IosAppId);
        ads.IOS_BannerId = settings.Get(IosBannerId);
        ads.IOS_InterstitialId = settings.Get(IosInterstitialId);
        ads.IOS_RewardedId = settings.Get(IosRewardedId);
        // Enum.Parse throws on an unknown name but would accept a number such as "7" even if no
        // member has that value. The IsName check on the setting is what keeps numbers out.
        ads.bannerAdsize = Enum.Parse<BannerAdSizes>(settings.Get(BannerSize));
        ads.bannerAdPosition = Enum.Parse<AdPosition>(settings.Get(BannerPosition));
        ads.loadBannerInStart = settings.Get(LoadBannerInStart);
        ads.testAds = settings.Get(TestAds);
        // The test identifiers are copied whether or not testAds is on, so the manager holds both
        // sets and the flag alone differs.
        ads.TestAppId = settings.Get(TestAppId);
        ads.TestBannerId = settings.Get(TestBannerId);
        ads.TestInterstitialId = settings.Get(TestInterstitialId);
        ads.TestRewardedId = settings.Get(TestRewardedId);
    }

    /// <summary>Sets the menu controller's fields from the settings.</summary>
    public static void Apply(SettingsStore settings, MainMenu_handler menu)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(menu);
        menu.RateUsLink = settings.Get(RateUsLink);
        menu.MoreGamesLink = settings.Get(MoreGamesLink);
    }

    /// <summary>Sets a promotion manager's fields from the settings.</summary>
    public static void Apply(SettingsStore settings, IAS_Manager promo)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(promo);
        promo.IAS_AdURL = settings.Get(PromoFeedUrl);
        promo.IAS_AdURL_Backscreen = settings.Get(PromoBackscreenFeedUrl);
        promo.BundleID = settings.Get(PromoBundleId);
        // The setting's own check refuses anything but screen numbers; a value it let through always parses.
        promo.includedScreenIDs = TryParseScreens(settings.Get(PromoIncludedScreens), out var screens) ? screens : [];
        // The list counts from 0 and the fields from 1, so each index is one less than the number
        // in its field's name.
        promo.isAd1 = settings.Get(PromoSavesRotation[0]);
        promo.isAd2 = settings.Get(PromoSavesRotation[1]);
        promo.isAd3 = settings.Get(PromoSavesRotation[2]);
        promo.isAd4 = settings.Get(PromoSavesRotation[3]);
        promo.isAd5 = settings.Get(PromoSavesRotation[4]);
    }

    /// <summary>"1,3" → [1, 3]; empty → none; false for anything but screen numbers 1..9.</summary>
    private static bool TryParseScreens(string text, out List<int> screens)
    {
        screens = [];
        // Trimming and dropping empty entries makes " 1, ,3 " read as 1 and 3, and text of only
        // commas or spaces read as an empty list that still succeeds.
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            // NumberStyles.None admits digits only, so "+1", "-1" and "1.0" fail to parse, while
            // "0" and "10" parse but fall outside 1 to 9.
            if (!int.TryParse(part, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) || n is < 1 or > 9)
            {
                // Drops the numbers gathered so far, so a failure never hands back a partial list:
                // "1,12" gives false and an empty list, not [1].
                screens = [];
                return false;
            }
            // Order and repeats are kept as typed: "3,1,3" gives [3, 1, 3].
            screens.Add(n);
        }
        return true;
    }

    /// <summary>A feed is fetched from an absolute http, https or file address.</summary>
    private static string? FeedAddressProblem(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var u) && address.Contains(':', StringComparison.Ordinal)
            && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeFile)
            ? null
            : "must be an absolute http, https or file address";

    /// <summary>
    /// Builds an ad manager setting from a field name, so callers pass nameof and the prefix is
    /// added here. It passes no check, so these identifiers aren't limited to any format by this
    /// class.
    /// </summary>
    private static Setting<string> Id(string field, string value, string description) => new($"{Ads}.{field}", value, description);

    /// <summary>One of the enumeration's names, letter for letter (numbers are not accepted).</summary>
    private static bool IsName<T>(string text)
        where T : struct, Enum => Enum.GetNames<T>().Contains(text, StringComparer.Ordinal);
}
