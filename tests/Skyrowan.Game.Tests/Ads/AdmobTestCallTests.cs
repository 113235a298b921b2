using Skyrowan.Engine.Diagnostics;
using Skyrowan.Game.Ads;
using Skyrowan.Game.Tests.Support;
using Skyrowan.Game.Frontend;

namespace Skyrowan.Game.Tests.Ads;

public sealed class AdmobTestCallTests : IDisposable
{
    private readonly GameWorld world = new(null, "AdmobTestCall.enabled=true");

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(nameof(AdmobTestCall.LoadInterstitial), "Interstitial2 sky-interstitial-71d3|Interstitial2.LoadAd", "Interstitial1.Destroy")]
    [InlineData(nameof(AdmobTestCall.LoadBanner), "Banner2 sky-banner-menu-20a7 320x50 at Bottom|Banner2.LoadAd", "Banner1.Destroy")]
    [InlineData(nameof(AdmobTestCall.ShowBanner), "Banner1.Show", null)]
    [InlineData(nameof(AdmobTestCall.HideBanner), "Banner1.Hide", null)]
    [InlineData(nameof(AdmobTestCall.DestroyBanner), "Banner1.Destroy", null)]
    [InlineData(nameof(AdmobTestCall.LoadRewardedBasedVideo), "Video.LoadAd sky-rewarded-truck-8e62|Video.LoadAd sky-rewarded-fuel-3b40", null)]
    [InlineData(nameof(AdmobTestCall.ShowRewardedVideo), "Video.LoadAd sky-rewarded-truck-8e62|Video.LoadAd sky-rewarded-fuel-3b40", null)]
    [InlineData(nameof(AdmobTestCall.ShowInterstitial), "", null)]
    public void Each_test_button_forwards_to_the_ad_manager(string button, string calls, string? first)
    {
        world.StartMenu();
        world.AdvanceSeconds(6.2f);
        world.Ads.TakeCalls();
        world.Click(button);
        // A replaced advert is destroyed before its successor is built, so `first` goes in front:
        // LoadBanner expects Banner1.Destroy, then Banner2 with its id and size, then
        // Banner2.LoadAd.
        var expected = (first is null ? [] : new[] { first }).Concat(calls.Split('|', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(expected, world.Ads.TakeCalls());
    }

    [Fact]
    public void The_interstitial_button_shows_only_a_loaded_interstitial()
    {
        world.StartMenu();
        world.AdvanceSeconds(6.2f);
        // The menu start has already requested this interstitial; marking it loaded is the one
        // difference from the theory case that expects no call.
        world.Ads.LastInterstitial!.Loaded = true;
        world.Ads.TakeCalls();
        world.Click(nameof(AdmobTestCall.ShowInterstitial));
        Assert.Equal(["Interstitial1.Show"], world.Ads.TakeCalls());
    }

    [Fact]
    public void The_scene_button_loads_the_scene_it_names_and_an_unknown_name_is_logged()
    {
        world.StartMenu();
        world.AdvanceSeconds(6.2f);
        world.Click(nameof(AdmobTestCall.SceneLoad));
        Assert.Equal(SceneNames.GamePlay, world.Scene);

        // No button is bound to this second component, so it is called directly. Its unknown name
        // must leave the scene unchanged and give an error entry instead of an exception.
        var calls = (AdmobTestCall)world.Runtime.CreateObject("panel").AddComponent(new AdmobTestCall { sceneToLoad = "Nowhere" });
        world.Frames(1);
        calls.SceneLoad();
        world.Frames(1);
        Assert.Equal(SceneNames.GamePlay, world.Scene);
        Assert.Contains(world.Runtime.Log.Snapshot(), e => e.Level == LogLevel.Error && e.Message == "no scene named 'Nowhere' to load");
    }
}
