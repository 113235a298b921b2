using Skyrowan.Game.Platform;

namespace Skyrowan.Game.Ads;

/// <summary>The size of the default banner request. The names are fixed: settings files hold them.</summary>
public enum BannerAdSizes
{
    StandardBanner_320x50 = 0,
    LargeBanner_320x100 = 1,
    IABMediumRectangle_300x250 = 2,
    IABBanner_468x60 = 3,
    Leaderboard_728x90 = 4,
    SmartBanner = 5,
}

/// <summary>What the default banner request asks of the ad SDK for each <see cref="BannerAdSizes"/>.</summary>
public static class BannerAdSizeMap
{
    /// <summary>The large banner: the SDK has no predefined size for it, so it is asked for as a fixed 320 x 100 banner.</summary>
    public static readonly AdSize LargeBanner = new(320, 100);

    /// <summary>
    /// The SDK size for <paramref name="size"/>. <see cref="BannerAdSizes.LargeBanner_320x100"/> becomes a
    /// fixed 320 x 100 banner, the size its name promises; a value outside the enumeration falls back to
    /// the standard banner (<paramref name="known"/> is then false so the caller can say so).
    /// </summary>
    public static AdSize ToAdSize(BannerAdSizes size, out bool known)
    {
        known = true;
        switch (size)
        {
            case BannerAdSizes.StandardBanner_320x50:
                return AdSize.Banner;
            case BannerAdSizes.LargeBanner_320x100:
                return LargeBanner;
            case BannerAdSizes.IABMediumRectangle_300x250:
                return AdSize.MediumRectangle;
            case BannerAdSizes.IABBanner_468x60:
                return AdSize.FullBanner;
            case BannerAdSizes.Leaderboard_728x90:
                return AdSize.Leaderboard;
            case BannerAdSizes.SmartBanner:
                return AdSize.SmartBanner;
            default:
                known = false;
                return AdSize.Banner;
        }
    }
}
