/*
 * Checks by reflection that the promotion types still carry the names that are used elsewhere as
 * text. Members gives one row for each type, and the theory looks up each listed name among that
 * type's own public members. The facts pin the type names, the plugin class string and the
 * parameter names. Only names are compared, so extra members pass, and so does a listed member
 * whose type changes.
 */
using System.Reflection;
using Skyrowan.Game.Promo;

namespace Skyrowan.Game.Tests.Promo;

/// <summary>
/// The promotion feed's fixed names: settings files name the manager's fields ("IAS_Manager.IAS_AdURL"),
/// the gameplay scene calls its rebuild, buttons call the banner view's tap by name. A "spelling fix"
/// of any of them must fail here.
/// </summary>
public class PromoFixedNamesTests
{
    /// <summary>
    /// DeclaredOnly leaves out inherited members, so a name moved to a base class counts as
    /// missing, as does one that is no longer public.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Names are parted by single spaces. A piece that is continued must end with a space, or two
    /// names fuse into one that no type declares.
    /// </summary>
    public static TheoryData<Type, string> Members() => new()
    {
        {
            typeof(IAS_Manager),
            "BundleID includedScreenIDs IAS_AdURL IAS_AdURL_Backscreen isAd1 isAd2 isAd3 isAd4 isAd5 Backscreen_AdLimit UseCaching Instance " +
            "Main_IASReady Backscreen_IASReady MainLastUpdated BackscreenLastUpdated InstalledApps MainRootNode BackscreenRootNode " +
            "Main_BannerURLs Main_BannerImageURLs Main_BannerTextures Backscreen_BannerURLs Backscreen_BannerImageURLs Backscreen_BannerTextures " +
            "CachedURLs CachedTextures CacheCleanedThisSession UpdateInstalledPackages FetchMainBanners FetchBackscreenBanners ResetMainBanners " +
            "ResetBackscreenBanners GetAdURL GetAdTexture OnIASComplete ProcessRequest NeedToDownload SetCachedTexture CleanOldCacheData"
        },
        { typeof(IAS_Grouping), "ScreenID SlotIDs" },
        { typeof(IAS_Handler), "bannerID backscreen_ad textureSet LastUpdated TextureIas LoadTexture FncBtnPress" },
        {
            typeof(JarLoader),
            "LoggingEnabled ScriptReady ActivityContext JavaClass GetInstance GetPackageList GetDensity DisplayToastMessage CancelToastMessage DebugLog"
        },
    };

    [Theory]
    [MemberData(nameof(Members))]
    public void Fixed_members_keep_their_names(Type type, string names)
    {
        // The set merges overloads and compares by exact case.
        var declared = type.GetMembers(Declared).Select(m => m.Name).ToHashSet(StringComparer.Ordinal);
        // All missing names are gathered first, so one failure reports the whole list.
        var missing = names.Split(' ').Where(n => !declared.Contains(n)).ToList();
        Assert.True(missing.Count == 0, $"{type.Name} lacks {string.Join(", ", missing)}");
    }

    [Fact]
    public void Fixed_type_names_stay()
    {
        // typeof follows a rename in the code but the literals do not, and that difference is what
        // makes a rename fail.
        Assert.Equal(["IAS_Manager", "IAS_Grouping", "IAS_Handler", "JarLoader"], new[] { typeof(IAS_Manager), typeof(IAS_Grouping), typeof(IAS_Handler), typeof(JarLoader) }.Select(t => t.Name));
        Assert.Equal("com.vesk.PackageLister.PackageLister", JarLoader.PluginClass);
    }

    [Fact]
    public void The_fetch_and_cache_operations_take_their_fixed_parameter_names()
    {
        // Lookup by name alone throws if the method is overloaded and gives null if it is not
        // public, so each of these must stay a single public method. The names are joined in
        // order, so swapping two parameters fails too.
        string Params(string method) => string.Join(",", typeof(IAS_Manager).GetMethod(method)!.GetParameters().Select(p => p.Name));
        Assert.Equal("SkipInstalledCheck", Params(nameof(IAS_Manager.FetchMainBanners)));
        Assert.Equal("SkipInstalledCheck", Params(nameof(IAS_Manager.FetchBackscreenBanners)));
        Assert.Equal("URL,TimeStamp", Params(nameof(IAS_Manager.NeedToDownload)));
        Assert.Equal("URL,TimeStamp,DLTexture", Params(nameof(IAS_Manager.SetCachedTexture)));
        Assert.Equal("bannerIndex,isBackscreen", Params(nameof(IAS_Manager.GetAdURL)));
    }
}
