using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Diagnostics;
using Skyrowan.Game.Platform;
using Skyrowan.Game.Progress;

namespace Skyrowan.Game.Ads;

/// <summary>
/// The game's one way to the ad SDK. It initialises the SDK once per run, owns the banner view and the
/// interstitial (each request destroys the previous one first), holds the SDK's shared rewarded-video
/// object, logs every event the SDK reports, and turns an earned rewarded video into a flag in the saved
/// progress ("video_ads" or "ads_for_fuel") that the scene on screen picks up in its next frame.
/// <para>
/// The first manager created in a run becomes <see cref="instance"/> and survives scene loads; a later
/// copy (the menu scene loaded again) destroys its own object when it is created. The SDK raises its
/// events on its own threads: the handlers touch nothing but the log and the preferences store.
/// </para>
/// </summary>
public sealed class AdmobManager : Component
{
    /// <summary>The rewarded kind of the free-truck videos.</summary>
    public const string VideoForTruck = "Car";

    /// <summary>The rewarded kind of the fuel videos.</summary>
    public const string VideoForFuel = "Fuel";

    private readonly IAdSdk sdk;
    private readonly IPreferences preferences;
    private Log? log;

    public AdmobManager(IAdSdk sdk, IPreferences preferences)
    {
        this.sdk = sdk ?? throw new ArgumentNullException(nameof(sdk));
        this.preferences = preferences ?? throw new ArgumentNullException(nameof(preferences));
    }

#pragma warning disable IDE1006 // Fixed names: settings files, the scene and the rest of the game use these fields by these names.

    /// <summary>Setting: the app identifier given to the SDK at initialisation.</summary>
    public string ANDROID_AppId = string.Empty;

    /// <summary>Setting: banner unit.</summary>
    public string ANDROID_BannerId = string.Empty;

    /// <summary>Setting: interstitial unit.</summary>
    public string ANDROID_InterstitialId = string.Empty;

    /// <summary>Setting: rewarded unit of the fuel videos.</summary>
    public string ANDROID_RewardedId_ForFuel = string.Empty;

    /// <summary>Setting: rewarded unit of the free-truck videos.</summary>
    public string ANDROID_RewardedId_ForCar = string.Empty;

    /// <summary>Settings for the other store build; nothing in this build reads them.</summary>
    public string IOS_AppId = string.Empty;

    public string IOS_BannerId = string.Empty;

    public string IOS_InterstitialId = string.Empty;

    public string IOS_RewardedId = string.Empty;

    /// <summary>Setting: size of the default banner.</summary>
    public BannerAdSizes bannerAdsize;

    /// <summary>Setting: position of the default banner.</summary>
    public AdPosition bannerAdPosition;

    /// <summary>Setting: request the default banner at start-up.</summary>
    public bool loadBannerInStart;

    /// <summary>Setting: use the ad network's test identifiers instead of the app and unit identifiers (not for the custom-size banner).</summary>
    public bool testAds;

    /// <summary>The one live manager of the run.</summary>
    public static AdmobManager? instance;

    /// <summary>The current banner, or null.</summary>
    public IBannerView? bannerView;

    /// <summary>The current interstitial, or null.</summary>
    public IInterstitialAd? interstitial;

    /// <summary>The SDK's shared rewarded-video object, taken at start-up.</summary>
    public IRewardBasedVideoAd? rewardBasedVideo;

    /// <summary>The rewarded unit chosen by the last rewarded request.</summary>
    public string adUnitId = string.Empty;

#pragma warning restore IDE1006

    /// <summary>Setting: the ad network's test app identifier.</summary>
    public string TestAppId = string.Empty;

    /// <summary>Setting: the ad network's test banner unit.</summary>
    public string TestBannerId = string.Empty;

    /// <summary>Setting: the ad network's test interstitial unit.</summary>
    public string TestInterstitialId = string.Empty;

    /// <summary>Setting: the ad network's test rewarded unit, for both kinds of video.</summary>
    public string TestRewardedId = string.Empty;

    // ---- Creation and start-up ----

    protected override void Awake()
    {
        log = Log;
        if (instance is { IsDestroyed: false })
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        sdk.Initialize(testAds ? TestAppId : ANDROID_AppId);
        rewardBasedVideo = sdk.RewardBasedVideo;
        RegisterRewardEvents();
        if (loadBannerInStart)
            RequestBanner();
    }

    /// <summary>A manager that goes (the run ends) takes its handlers off every advert it held, the shared video's too.</summary>
    protected override void OnDestroy()
    {
        if (instance != this)
            return;
        instance = null;
        if (bannerView is { } banner)
            Detach(banner);
        if (interstitial is { } ad)
            Detach(ad);
        if (rewardBasedVideo is { } video)
        {
            video.OnAdLoaded -= HandleRewardBasedVideoLoaded;
            video.OnAdFailedToLoad -= HandleRewardBasedVideoFailedToLoad;
            video.OnAdOpening -= HandleRewardBasedVideoOpened;
            video.OnAdStarted -= HandleRewardBasedVideoStarted;
            video.OnAdRewarded -= HandleRewardBasedVideoRewarded;
            video.OnAdClosed -= HandleRewardBasedVideoClosed;
            video.OnAdLeavingApplication -= HandleRewardBasedVideoLeftApplication;
        }
    }

    // ---- Banners ----

    /// <summary>The default banner: unit, size and position from the settings.</summary>
    public void RequestBanner()
    {
        var size = BannerAdSizeMap.ToAdSize(bannerAdsize, out var known);
        if (!known)
            Log.Warning($"banner size {(int)bannerAdsize} is not a known size; asking for the standard banner");
        MakeBanner(() => sdk.CreateBannerView(testAds ? TestBannerId : ANDROID_BannerId, size, bannerAdPosition), hide: false);
    }

#pragma warning disable IDE1006 // Fixed parameter names of the game's ad calls.

    /// <summary>
    /// A banner of a custom size at a custom place: width and height, and the x and y of its top-left
    /// corner, each cut toward zero to whole units. Always the app's own banner unit, test mode or not.
    /// </summary>
    public void RequestBanner(Vector2 custom_BannerSize, Vector2 custom_BannerPos)
    {
        var size = new AdSize(Truncate(custom_BannerSize.X), Truncate(custom_BannerSize.Y));
        var x = Truncate(custom_BannerPos.X);
        var y = Truncate(custom_BannerPos.Y);
        MakeBanner(() => sdk.CreateBannerView(ANDROID_BannerId, size, x, y), hide: false);
    }

    /// <summary>A banner of the given size at the given position, hidden at once when <paramref name="Hide"/>.</summary>
    public void RequestBanner(AdSize BannerSize, AdPosition BannerPos, bool Hide) =>
        MakeBanner(() => sdk.CreateBannerView(testAds ? TestBannerId : ANDROID_BannerId, BannerSize, BannerPos), Hide);

#pragma warning restore IDE1006

    public void ShowBannerAd() => bannerView?.Show();

    /// <summary>Hides the banner; it stays loaded.</summary>
    public void HideBannerAd() => bannerView?.Hide();

    public void DestroyBannerAd()
    {
        DiscardBanner();
        bannerView = null;
    }

    // ---- Interstitials ----

    /// <summary>Makes and loads a new interstitial (discarding the current one, loaded or not); shows it right away when asked.</summary>
    public void RequestInterstitial(bool showInstantly)
    {
        DiscardInterstitial();
        var ad = sdk.CreateInterstitial(testAds ? TestInterstitialId : ANDROID_InterstitialId);
        interstitial = ad;
        ad.OnAdLoaded += HandleInterstitialLoaded;
        ad.OnAdFailedToLoad += HandleInterstitialFailedToLoad;
        ad.OnAdOpening += HandleInterstitialOpened;
        ad.OnAdClosed += HandleInterstitialClosed;
        ad.OnAdLeavingApplication += HandleInterstitialLeftApplication;
        ad.LoadAd(new AdRequest());
        if (showInstantly)
            ad.Show();
    }

    public bool IsInterstitialReady() => interstitial?.IsLoaded() ?? false;

    /// <summary>Shows the interstitial when it is loaded; does nothing otherwise.</summary>
    public void ShowInterstitial()
    {
        if (interstitial is { } ad && ad.IsLoaded())
            ad.Show();
    }

    // ---- Rewarded videos ----

    /// <summary>Attaches the seven rewarded-video handlers to the SDK's shared object (once per run, at start-up).</summary>
    public void RegisterRewardEvents()
    {
        if (rewardBasedVideo is not { } video)
            return;
        video.OnAdLoaded += HandleRewardBasedVideoLoaded;
        video.OnAdFailedToLoad += HandleRewardBasedVideoFailedToLoad;
        video.OnAdOpening += HandleRewardBasedVideoOpened;
        video.OnAdStarted += HandleRewardBasedVideoStarted;
        video.OnAdRewarded += HandleRewardBasedVideoRewarded;
        video.OnAdClosed += HandleRewardBasedVideoClosed;
        video.OnAdLeavingApplication += HandleRewardBasedVideoLeftApplication;
    }

    /// <summary>
    /// Loads a rewarded video from the unit of <paramref name="videoFor"/>: "Car" or "Fuel", compared
    /// exactly; any other text keeps the unit of the previous request. Test mode uses the test unit.
    /// </summary>
    public void RequestRewardedVideo(string videoFor)
    {
        if (string.Equals(videoFor, VideoForTruck, StringComparison.Ordinal))
            adUnitId = ANDROID_RewardedId_ForCar;
        else if (string.Equals(videoFor, VideoForFuel, StringComparison.Ordinal))
            adUnitId = ANDROID_RewardedId_ForFuel;
        if (testAds)
            adUnitId = TestRewardedId;
        rewardBasedVideo?.LoadAd(new AdRequest(), adUnitId);
    }

    /// <summary>Whether the SDK has a rewarded video loaded, so a video button can say when there is none.</summary>
    public bool IsRewardedVideoReady() => rewardBasedVideo?.IsLoaded() ?? false;

    /// <summary>Plays the rewarded video when one is loaded; otherwise asks for a free-truck and then a fuel video.</summary>
    public void ShowRewardBasedVideo()
    {
        if (rewardBasedVideo is { } video && video.IsLoaded())
        {
            video.Show();
            return;
        }
        var manager = instance ?? this;
        manager.RequestRewardedVideo(VideoForTruck);
        manager.RequestRewardedVideo(VideoForFuel);
    }

    // ---- Banner events ----

    public void HandleAdLoaded(object? sender, EventArgs args) => Write("HandleAdLoaded event received");

    public void HandleAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        Write("HandleFailedToReceiveAd event received with message: " + args?.Message);

    public void HandleAdOpened(object? sender, EventArgs args) => Write("HandleAdOpened event received");

    public void HandleAdClosed(object? sender, EventArgs args) => Write("HandleAdClosed event received");

    public void HandleAdLeftApplication(object? sender, EventArgs args) => Write("HandleAdLeftApplication event received");

    // ---- Interstitial events ----

    public void HandleInterstitialLoaded(object? sender, EventArgs args) => Write("HandleInterstitialLoaded event received");

    public void HandleInterstitialFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        Write("HandleInterstitialFailedToLoad event received with message: " + args?.Message);

    public void HandleInterstitialOpened(object? sender, EventArgs args) => Write("HandleInterstitialOpened event received");

    public void HandleInterstitialClosed(object? sender, EventArgs args) => Write("HandleInterstitialClosed event received");

    public void HandleInterstitialLeftApplication(object? sender, EventArgs args) =>
        Write("HandleInterstitialLeftApplication event received");

    // ---- Rewarded-video events ----

    public void HandleRewardBasedVideoLoaded(object? sender, EventArgs args) => Write("HandleRewardBasedVideoLoaded event received");

    public void HandleRewardBasedVideoFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        Write("HandleRewardBasedVideoFailedToLoad event received with message: " + args?.Message);

    public void HandleRewardBasedVideoOpened(object? sender, EventArgs args) => Write("HandleRewardBasedVideoOpened event received");

    public void HandleRewardBasedVideoStarted(object? sender, EventArgs args) => Write("HandleRewardBasedVideoStarted event received");

    /// <summary>
    /// The reward hand-over: "AdForCar" = 1 sets "video_ads" (and wins over fuel); otherwise "AdForFuel" = 1
    /// sets "ads_for_fuel"; otherwise nothing. The SDK's reward type and amount are not used, the request
    /// flags are left as they are, and nothing is flushed. Runs on the SDK's thread.
    /// </summary>
    public void HandleRewardBasedVideoRewarded(object? sender, RewardEventArgs args)
    {
        if (preferences.Read(ProgressKeys.VideoForTruck) == 1)
        {
            preferences.Write(ProgressKeys.TruckVideoEarned, 1);
            return;
        }
        if (preferences.Read(ProgressKeys.VideoForFuel) == 1)
            preferences.Write(ProgressKeys.FuelVideoEarned, 1);
    }

    public void HandleRewardBasedVideoClosed(object? sender, EventArgs args) => Write("HandleRewardBasedVideoClosed event received");

    public void HandleRewardBasedVideoLeftApplication(object? sender, EventArgs args) =>
        Write("HandleRewardBasedVideoLeftApplication event received");

    // ---- Helpers ----

    /// <summary>Cut toward zero to a whole number; values beyond the integer range saturate, NaN becomes 0.</summary>
    private static int Truncate(float v) => float.IsNaN(v) ? 0 : (int)Math.Clamp(MathF.Truncate(v), int.MinValue, int.MaxValue);

    private void MakeBanner(Func<IBannerView> create, bool hide)
    {
        DiscardBanner();
        var banner = create();
        bannerView = banner;
        banner.OnAdLoaded += HandleAdLoaded;
        banner.OnAdFailedToLoad += HandleAdFailedToLoad;
        banner.OnAdOpening += HandleAdOpened;
        banner.OnAdClosed += HandleAdClosed;
        banner.OnAdLeavingApplication += HandleAdLeftApplication;
        banner.LoadAd(new AdRequest());
        if (hide)
            banner.Hide();
    }

    /// <summary>
    /// Takes the manager's handlers off the current banner, then destroys it: an event the SDK had
    /// already queued for a banner the manager gave up no longer reaches the manager.
    /// </summary>
    private void DiscardBanner()
    {
        if (bannerView is not { } banner)
            return;
        Detach(banner);
        banner.Destroy();
    }

    /// <summary>The same for the current interstitial.</summary>
    private void DiscardInterstitial()
    {
        if (interstitial is not { } ad)
            return;
        Detach(ad);
        ad.Destroy();
    }

    private void Detach(IBannerView banner)
    {
        banner.OnAdLoaded -= HandleAdLoaded;
        banner.OnAdFailedToLoad -= HandleAdFailedToLoad;
        banner.OnAdOpening -= HandleAdOpened;
        banner.OnAdClosed -= HandleAdClosed;
        banner.OnAdLeavingApplication -= HandleAdLeftApplication;
    }

    private void Detach(IInterstitialAd ad)
    {
        ad.OnAdLoaded -= HandleInterstitialLoaded;
        ad.OnAdFailedToLoad -= HandleInterstitialFailedToLoad;
        ad.OnAdOpening -= HandleInterstitialOpened;
        ad.OnAdClosed -= HandleInterstitialClosed;
        ad.OnAdLeavingApplication -= HandleInterstitialLeftApplication;
    }

    /// <summary>Logs from whatever thread the SDK raised the event on.</summary>
    private void Write(string line) => (log ?? Log).Info(line);
}
