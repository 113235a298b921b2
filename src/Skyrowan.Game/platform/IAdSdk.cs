namespace Skyrowan.Game.Platform;

/// <summary>
/// The ad SDK as the game uses it: initialisation with an app identifier, banner views, interstitials
/// and the one shared rewarded-video object. Requests are made on the frame loop; the SDK raises its
/// events on threads of its own, so handlers must not touch scene objects.
/// </summary>
public interface IAdSdk
{
    /// <summary>Starts the SDK for the app identified by <paramref name="appId"/>; once per run.</summary>
    void Initialize(string appId);

    /// <summary>A banner of <paramref name="size"/> at one of the SDK's fixed positions; nothing shows until it is loaded.</summary>
    IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position);

    /// <summary>A banner of <paramref name="size"/> whose top-left corner is at <paramref name="x"/>, <paramref name="y"/> (window units).</summary>
    IBannerView CreateBannerView(string adUnitId, AdSize size, int x, int y);

    IInterstitialAd CreateInterstitial(string adUnitId);

    /// <summary>The SDK's shared rewarded-video object (the same object for the whole run).</summary>
    IRewardBasedVideoAd RewardBasedVideo { get; }
}

/// <summary>A banner strip. Loaded banners show unless hidden.</summary>
public interface IBannerView
{
    event EventHandler? OnAdLoaded;

    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    /// <summary>The player opened the banner's advert.</summary>
    event EventHandler? OnAdOpening;

    /// <summary>The player came back from the banner's advert.</summary>
    event EventHandler? OnAdClosed;

    event EventHandler? OnAdLeavingApplication;

    void LoadAd(AdRequest request);

    void Show();

    void Hide();

    /// <summary>Removes the banner for good; no event follows.</summary>
    void Destroy();
}

/// <summary>A full-window advert shown between screens.</summary>
public interface IInterstitialAd
{
    event EventHandler? OnAdLoaded;

    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    event EventHandler? OnAdOpening;

    event EventHandler? OnAdClosed;

    event EventHandler? OnAdLeavingApplication;

    void LoadAd(AdRequest request);

    bool IsLoaded();

    /// <summary>Shows the advert when it is loaded; does nothing otherwise.</summary>
    void Show();

    /// <summary>Discards the advert (closing it if shown); no event follows.</summary>
    void Destroy();
}

/// <summary>The shared rewarded video: one load at a time, for the unit of the latest load.</summary>
public interface IRewardBasedVideoAd
{
    event EventHandler? OnAdLoaded;

    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    event EventHandler? OnAdOpening;

    event EventHandler? OnAdStarted;

    /// <summary>The player watched the video to its end.</summary>
    event EventHandler<RewardEventArgs>? OnAdRewarded;

    event EventHandler? OnAdClosed;

    event EventHandler? OnAdLeavingApplication;

    void LoadAd(AdRequest request, string adUnitId);

    bool IsLoaded();

    /// <summary>Plays the loaded video; does nothing when none is loaded.</summary>
    void Show();
}

/// <summary>What the game sends along with a load: no keywords, no targeting, no test devices.</summary>
public sealed class AdRequest
{
}

/// <summary>Why an advert could not be loaded, in the ad network's words.</summary>
public sealed class AdFailedToLoadEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

/// <summary>What a rewarded video pays out, as the ad network configures it (the game does not use it).</summary>
public sealed class RewardEventArgs(string type, double amount) : EventArgs
{
    public string Type { get; } = type;

    public double Amount { get; } = amount;
}

/// <summary>The SDK's fixed banner positions.</summary>
public enum AdPosition
{
    Top = 0,
    Bottom = 1,
    TopLeft = 2,
    TopRight = 3,
    BottomLeft = 4,
    BottomRight = 5,
    Center = 6,
}

/// <summary>Whether an advert size is fixed or chosen by the SDK for the window.</summary>
public enum AdSizeKind
{
    /// <summary>Exactly <see cref="AdSize.Width"/> x <see cref="AdSize.Height"/>.</summary>
    Standard,

    /// <summary>The full window width; the SDK picks the height for the window's size.</summary>
    Smart,
}

/// <summary>A banner size in window units (the canvas's 1280 x 720 reference units).</summary>
public readonly record struct AdSize(int Width, int Height, AdSizeKind Kind = AdSizeKind.Standard)
{
    /// <summary>The standard banner, 320 x 50.</summary>
    public static readonly AdSize Banner = new(320, 50);

    /// <summary>The medium rectangle, 300 x 250.</summary>
    public static readonly AdSize MediumRectangle = new(300, 250);

    /// <summary>The full banner, 468 x 60.</summary>
    public static readonly AdSize FullBanner = new(468, 60);

    /// <summary>The leaderboard, 728 x 90.</summary>
    public static readonly AdSize Leaderboard = new(728, 90);

    /// <summary>Full window width, height chosen by the SDK.</summary>
    public static readonly AdSize SmartBanner = new(0, 0, AdSizeKind.Smart);

    public override string ToString() => Kind == AdSizeKind.Smart ? "smart" : $"{Width}x{Height}";
}
