using Skyrowan.Engine.Core;

namespace Skyrowan.Game.Ads;

/// <summary>
/// The advert test panel: one operation per button, each forwarded to <see cref="AdmobManager.instance"/>.
/// It does nothing at start-up or per frame. The menu places it only when the setting
/// "AdmobTestCall.enabled" is on.
/// </summary>
public sealed class AdmobTestCall : Component
{
#pragma warning disable IDE1006 // Fixed name: the setting "AdmobTestCall.sceneToLoad".

    /// <summary>Setting: the scene <see cref="SceneLoad"/> loads, by name.</summary>
    public string sceneToLoad = string.Empty;

#pragma warning restore IDE1006

    public void LoadInterstitial() => AdmobManager.instance?.RequestInterstitial(false);

    public void ShowInterstitial()
    {
        if (AdmobManager.instance is { } ads && ads.IsInterstitialReady())
            ads.ShowInterstitial();
    }

    public void LoadBanner() => AdmobManager.instance?.RequestBanner();

    public void ShowBanner() => AdmobManager.instance?.ShowBannerAd();

    public void HideBanner() => AdmobManager.instance?.HideBannerAd();

    public void DestroyBanner() => AdmobManager.instance?.DestroyBannerAd();

    /// <summary>Loads the scene named by <see cref="sceneToLoad"/>; a name the build list does not hold is logged and ignored.</summary>
    public void SceneLoad()
    {
        if (Runtime.Scenes.IndexOf(sceneToLoad) < 0)
        {
            Log.Error($"no scene named '{sceneToLoad}' to load", GameObject);
            return;
        }
        Runtime.Scenes.LoadScene(sceneToLoad);
    }

    public void ShowRewardedVideo() => AdmobManager.instance?.ShowRewardBasedVideo();

    public void LoadRewardedBasedVideo()
    {
        AdmobManager.instance?.RequestRewardedVideo(AdmobManager.VideoForTruck);
        AdmobManager.instance?.RequestRewardedVideo(AdmobManager.VideoForFuel);
    }
}
