using System.Numerics;
using Skyrowan.Engine.Diagnostics;
using Skyrowan.Game.Ads;
using Skyrowan.Game.Platform;
using Skyrowan.Game.Tests.Support;
using Skyrowan.Game.Scenes;

namespace Skyrowan.Game.Tests.Ads;

public sealed class AdmobManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so the preferences, the log
    /// and the advert numbering start afresh; the expected names rely on that.
    /// </summary>
    private readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    private ScriptedAdSdk Sdk => world.Ads;

    /// <summary>A started manager on its own object, its fields set from the settings as the menu scene sets them.</summary>
    private AdmobManager Started(Action<AdmobManager>? configure = null)
    {
        // The order matters: the settings go in first so that configure can override them, and the
        // component is added last because its start-up reads those fields. The single frame lets
        // start-up run before the manager is returned.
        var ads = new AdmobManager(Sdk, world.Prefs);
        GameSettings.Apply(world.Settings, ads);
        configure?.Invoke(ads);
        world.Runtime.CreateObject("ads").AddComponent(ads);
        world.Frames(1);
        return ads;
    }

    /// <summary>
    /// Returns the messages, oldest first, as a copy; with no filter it takes entries of every
    /// level. Tests that care about new lines note the count first and skip that many afterwards.
    /// </summary>
    private List<string> Lines(Func<LogEntry, bool>? where = null) =>
        world.Runtime.Log.Snapshot().Where(where ?? (_ => true)).Select(e => e.Message).ToList();

    /// <summary>
    /// The expected calls are joined with a bar because inline data needs a constant. Test mode
    /// swaps the app id as well as the units, and a banner at start must come after Initialize.
    /// </summary>
    [Theory]
    [InlineData(false, false, "Initialize sky-app-5c1e9a")]
    [InlineData(true, false, "Initialize test-app")]
    [InlineData(false, true, "Initialize sky-app-5c1e9a|Banner1 sky-banner-menu-20a7 320x50 at Bottom|Banner1.LoadAd")]
    public void Start_up_initialises_the_sdk_once_and_asks_for_a_banner_only_when_set_to(bool testAds, bool bannerAtStart, string expected)
    {
        var ads = Started(a => (a.testAds, a.loadBannerInStart) = (testAds, bannerAtStart));
        Assert.Equal(expected.Split('|'), Sdk.TakeCalls());
        Assert.Same(Sdk.Video, ads.rewardBasedVideo);
        Assert.Same(ads, AdmobManager.instance);
    }

    [Fact]
    public void In_test_mode_every_request_uses_the_test_units_except_the_custom_size_banner()
    {
        var ads = Started(a => a.testAds = true);
        Sdk.TakeCalls();
        ads.RequestBanner();
        ads.RequestBanner(AdSize.Leaderboard, AdPosition.Top, false);
        // This overload takes a size and a corner and keeps the configured unit even in test mode,
        // so the expected list holds a real unit name between the test ones.
        ads.RequestBanner(new Vector2(300, 60), new Vector2(5, 5));
        ads.RequestInterstitial(false);
        ads.RequestRewardedVideo("Car");
        ads.RequestRewardedVideo("Fuel");

        // The filter keeps creation lines, which contain no dot, and drops follow-ups such as
        // "Banner1.LoadAd" or "Banner1.Destroy". Video lines are let through despite their dot,
        // because the one shared video object has no creation line and its unit shows only in
        // LoadAd. Both kinds of rewarded video use the same test unit.
        Assert.Equal(
        [
            "Banner1 test-banner 320x50 at Bottom",
            "Banner2 test-banner 728x90 at Top",
            "Banner3 sky-banner-menu-20a7 300x60 at 5,5",
            "Interstitial1 test-interstitial",
            "Video.LoadAd test-rewarded",
            "Video.LoadAd test-rewarded",
        ], Sdk.TakeCalls().Where(c => !c.Contains('.', StringComparison.Ordinal) || c.StartsWith("Video", StringComparison.Ordinal)));
        Assert.Equal("test-rewarded", ads.adUnitId);
    }

    /// <summary>
    /// Fractions are dropped, not rounded or floored: 320.9 becomes 320, -3.7 becomes -3 and -0.9
    /// becomes 0. Values that fit no int must not wrap: NaN gives 0, while 1e12 and positive
    /// infinity stop at 2147483647. Negative sizes and corners are passed on as they are.
    /// </summary>
    [Theory]
    [InlineData(320.9f, 50.2f, 10.7f, 0.4f, "320x50 at 10,0")]
    [InlineData(468f, 60f, 0f, 660f, "468x60 at 0,660")]
    [InlineData(-3.7f, 90.99f, -0.9f, -12.5f, "-3x90 at 0,-12")]
    [InlineData(float.NaN, 1e12f, float.PositiveInfinity, 2.5f, "0x2147483647 at 2147483647,2")]
    public void A_custom_size_banner_cuts_its_size_and_corner_toward_zero(float w, float h, float x, float y, string asked)
    {
        var ads = Started();
        Sdk.TakeCalls();
        ads.RequestBanner(new Vector2(w, h), new Vector2(x, y));
        Assert.Equal($"Banner1 sky-banner-menu-20a7 {asked}", Sdk.TakeCalls()[0]);
    }

    /// <summary>
    /// The last row casts a number that the enum does not define, as a stale saved setting could
    /// hold. The request must still go out, with the 320x50 size.
    /// </summary>
    [Theory]
    [InlineData(BannerAdSizes.StandardBanner_320x50, "320x50")]
    [InlineData(BannerAdSizes.LargeBanner_320x100, "320x100")]
    [InlineData(BannerAdSizes.IABMediumRectangle_300x250, "300x250")]
    [InlineData(BannerAdSizes.IABBanner_468x60, "468x60")]
    [InlineData(BannerAdSizes.Leaderboard_728x90, "728x90")]
    [InlineData(BannerAdSizes.SmartBanner, "smart")]
    [InlineData((BannerAdSizes)42, "320x50")]
    public void The_default_banner_asks_for_the_size_its_setting_names(BannerAdSizes size, string asked)
    {
        var ads = Started(a => (a.bannerAdsize, a.bannerAdPosition) = (size, AdPosition.TopRight));
        Sdk.TakeCalls();
        ads.RequestBanner();
        Assert.Equal($"Banner1 sky-banner-menu-20a7 {asked} at TopRight", Sdk.TakeCalls()[0]);
        // Only the undefined value may cause a warning that names it, so the expected result is
        // simply whether the enum lacks the size.
        var warned = Lines(e => e.Level == LogLevel.Warning).Any(l => l.Contains("42", StringComparison.Ordinal));
        Assert.Equal(!Enum.IsDefined(size), warned);
    }

    [Fact]
    public void A_new_banner_replaces_the_current_one_and_a_destroyed_banner_takes_no_more_calls()
    {
        var ads = Started();
        Sdk.TakeCalls();
        ads.RequestBanner();
        // The old banner is destroyed before its successor is created, so two never exist
        // together. Hide comes after LoadAd, so a hidden banner is still loaded and ShowBannerAd
        // can reveal it later.
        ads.RequestBanner(AdSize.MediumRectangle, AdPosition.Center, Hide: true);
        Assert.Equal(
        [
            "Banner1 sky-banner-menu-20a7 320x50 at Bottom", "Banner1.LoadAd",
            "Banner1.Destroy", "Banner2 sky-banner-menu-20a7 300x250 at Center", "Banner2.LoadAd", "Banner2.Hide",
        ], Sdk.TakeCalls());

        ads.ShowBannerAd();
        ads.HideBannerAd();
        ads.DestroyBannerAd();
        // The second round runs with bannerView already null. All three calls must return quietly
        // without reaching the SDK, so the list below holds only the first round.
        ads.ShowBannerAd();
        ads.HideBannerAd();
        ads.DestroyBannerAd();
        Assert.Equal(["Banner2.Show", "Banner2.Hide", "Banner2.Destroy"], Sdk.TakeCalls());
        Assert.Null(ads.bannerView);
    }

    [Fact]
    public void A_second_interstitial_request_discards_the_first_even_when_it_had_loaded()
    {
        var ads = Started();
        Assert.False(ads.IsInterstitialReady(), "nothing requested yet");
        // Showing before any request must do nothing instead of failing on a missing interstitial.
        ads.ShowInterstitial();
        ads.RequestInterstitial(false);
        Sdk.LastInterstitial!.Loaded = true;
        Assert.True(ads.IsInterstitialReady());
        Sdk.TakeCalls();

        // A loaded but unshown interstitial is not reused: it is destroyed first, and readiness
        // goes back to false until the replacement has loaded.
        ads.RequestInterstitial(false);
        Assert.Equal(["Interstitial1.Destroy", "Interstitial2 sky-interstitial-71d3", "Interstitial2.LoadAd"], Sdk.TakeCalls());
        Assert.False(ads.IsInterstitialReady(), "the new one has not loaded");
        // Showing while the advert is still loading makes no SDK call and is not remembered, so
        // the caller has to ask again once it is loaded.
        ads.ShowInterstitial();
        Assert.Empty(Sdk.TakeCalls());
        Sdk.LastInterstitial!.Loaded = true;
        ads.ShowInterstitial();
        Assert.Equal(["Interstitial2.Show"], Sdk.TakeCalls());
    }

    [Fact]
    public void Asked_to_show_at_once_the_interstitial_is_shown_right_after_its_load_request()
    {
        var ads = Started();
        Sdk.TakeCalls();
        // Passing true sends Show straight after LoadAd without checking readiness, unlike
        // ShowInterstitial, which waits for Loaded.
        ads.RequestInterstitial(true);
        Assert.Equal(["Interstitial1 sky-interstitial-71d3", "Interstitial1.LoadAd", "Interstitial1.Show"], Sdk.TakeCalls());
    }

    /// <summary>
    /// Matching is exact and case-sensitive, so "car" is not "Car". Unknown or empty text still
    /// sends a request, using whatever unit adUnitId held from the previous one.
    /// </summary>
    [Theory]
    [InlineData("Car", "sky-rewarded-truck-8e62")]
    [InlineData("Fuel", "sky-rewarded-fuel-3b40")]
    [InlineData("car", "sky-rewarded-fuel-3b40")]
    [InlineData("", "sky-rewarded-fuel-3b40")]
    public void A_rewarded_request_picks_the_unit_of_its_kind_and_any_other_text_keeps_the_last_unit(string videoFor, string unit)
    {
        var ads = Started();
        // Sets the remembered unit to fuel first, so the rows with unknown text have a definite
        // unit to fall back on.
        ads.RequestRewardedVideo("Fuel");
        Sdk.TakeCalls();
        ads.RequestRewardedVideo(videoFor);
        Assert.Equal([$"Video.LoadAd {unit}"], Sdk.TakeCalls());
        Assert.Equal(unit, ads.adUnitId);
    }

    [Fact]
    public void Showing_a_rewarded_video_with_none_loaded_asks_for_a_truck_and_then_a_fuel_video()
    {
        var ads = Started();
        world.Prefs.SetInt("AdForCar", 1);
        Sdk.TakeCalls();
        // With nothing loaded, the call turns into two load requests in a fixed order. The fuel
        // unit therefore stays in adUnitId, and the AdForCar flag does not influence the choice
        // and is left alone.
        ads.ShowRewardBasedVideo();
        Assert.Equal(["Video.LoadAd sky-rewarded-truck-8e62", "Video.LoadAd sky-rewarded-fuel-3b40"], Sdk.TakeCalls());
        Assert.Equal("sky-rewarded-fuel-3b40", ads.adUnitId);
        Assert.Equal(1, world.Prefs.GetInt("AdForCar"));

        Sdk.Video.Loaded = true;
        ads.ShowRewardBasedVideo();
        Assert.Equal(["Video.Show"], Sdk.TakeCalls());
    }

    /// <summary>
    /// The request flags say what the video was for, and only the exact value 1 counts. Truck is
    /// tested first, so 1 and 1 pays out only video_ads, while 2 and 1 falls through to
    /// ads_for_fuel. With neither set, no key is written at all.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 0)]
    [InlineData(1, 0, 1, 0)]
    [InlineData(0, 1, 0, 1)]
    [InlineData(0, 0, 0, 0)]
    [InlineData(2, 1, 0, 1)]
    public void An_earned_video_hands_its_reward_over_as_one_flag_and_leaves_the_request_flags(int forTruck, int forFuel, int truckEarned, int fuelEarned)
    {
        Started();
        world.Prefs.SetInt("AdForCar", forTruck);
        world.Prefs.SetInt("AdForFuel", forFuel);
        world.Prefs.Store.Flush();

        Sdk.Video.RaiseRewarded();

        Assert.Equal(truckEarned == 1, world.Prefs.Store.HasKey("video_ads"));
        Assert.Equal(fuelEarned == 1, world.Prefs.Store.HasKey("ads_for_fuel"));
        // The sum proves that the flag written is exactly 1, and that at most one reward is paid
        // per video.
        Assert.Equal(truckEarned + fuelEarned, world.Prefs.GetInt("video_ads") + world.Prefs.GetInt("ads_for_fuel"));
        Assert.Equal((forTruck, forFuel), (world.Prefs.GetInt("AdForCar"), world.Prefs.GetInt("AdForFuel")));
        // Handing over the reward must change the preferences without flushing them itself, and it
        // must not write a log line of its own either.
        Assert.Equal(0, world.Prefs.Flushes);
        Assert.Empty(Lines(l => l.Message.Contains("Rewarded", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_video_closed_before_its_reward_writes_nothing_and_the_flags_wait_for_the_next_reward()
    {
        Started();
        world.Prefs.SetInt("AdForCar", 1);
        Sdk.Video.RaiseOpened();
        Sdk.Video.RaiseStarted();
        // Closing without a reward leaves AdForCar at 1. The reward raised afterwards still finds
        // it and pays the truck flag, so closing must not clear request flags.
        Sdk.Video.RaiseClosed();
        Assert.False(world.Prefs.Store.HasKey("video_ads"));
        Sdk.Video.RaiseRewarded();
        Assert.Equal(1, world.Prefs.GetInt("video_ads"));
    }

    /// <summary>
    /// Pairs an event key, which the test below maps to a raise method, with the exact log line
    /// expected. The rewarded event is missing because it logs nothing.
    /// </summary>
    public static TheoryData<string, string> EventLines() => new()
    {
        { "banner loaded", "HandleAdLoaded event received" },
        { "banner failed", "HandleFailedToReceiveAd event received with message: No fill" },
        { "banner opened", "HandleAdOpened event received" },
        { "banner closed", "HandleAdClosed event received" },
        { "banner left", "HandleAdLeftApplication event received" },
        { "interstitial loaded", "HandleInterstitialLoaded event received" },
        { "interstitial failed", "HandleInterstitialFailedToLoad event received with message: No fill" },
        { "interstitial opened", "HandleInterstitialOpened event received" },
        { "interstitial closed", "HandleInterstitialClosed event received" },
        { "interstitial left", "HandleInterstitialLeftApplication event received" },
        { "video loaded", "HandleRewardBasedVideoLoaded event received" },
        { "video failed", "HandleRewardBasedVideoFailedToLoad event received with message: No fill" },
        { "video opened", "HandleRewardBasedVideoOpened event received" },
        { "video started", "HandleRewardBasedVideoStarted event received" },
        { "video closed", "HandleRewardBasedVideoClosed event received" },
        { "video left", "HandleRewardBasedVideoLeftApplication event received" },
    };

    [Theory]
    [MemberData(nameof(EventLines))]
    public void Every_sdk_event_is_logged_in_its_own_words_from_the_sdk_thread(string sdkEvent, string line)
    {
        var ads = Started();
        ads.RequestBanner();
        ads.RequestInterstitial(false);
        var banner = Sdk.LastBanner!;
        var interstitial = Sdk.LastInterstitial!;
        var video = Sdk.Video;
        // The failure events need a message, so they are wrapped in lambdas. The last arm catches
        // "video left" and also any key without an arm, so a new row in EventLines needs its own
        // arm here or it raises the wrong event.
        Action raise = sdkEvent switch
        {
            "banner loaded" => banner.RaiseLoaded,
            "banner failed" => () => banner.RaiseFailed("No fill"),
            "banner opened" => banner.RaiseOpened,
            "banner closed" => banner.RaiseClosed,
            "banner left" => banner.RaiseLeft,
            "interstitial loaded" => interstitial.RaiseLoaded,
            "interstitial failed" => () => interstitial.RaiseFailed("No fill"),
            "interstitial opened" => interstitial.RaiseOpened,
            "interstitial closed" => interstitial.RaiseClosed,
            "interstitial left" => interstitial.RaiseLeft,
            "video loaded" => video.RaiseLoaded,
            "video failed" => () => video.RaiseFailed("No fill"),
            "video opened" => video.RaiseOpened,
            "video started" => video.RaiseStarted,
            "video closed" => video.RaiseClosed,
            _ => video.RaiseLeft,
        };
        var before = Lines().Count;
        raise();
        // No frame runs between the raise and this read, so the line must reach the log without
        // waiting for the game loop. Comparing the whole tail also catches a second line from a
        // doubled handler.
        Assert.Equal([line], Lines().Skip(before));
    }

    [Fact]
    public void A_replaced_banner_and_interstitial_keep_their_handlers_only_on_the_new_objects()
    {
        var ads = Started();
        ads.RequestBanner();
        // The old objects are kept by reference because the manager lets go of them on the next
        // request.
        var oldBanner = Sdk.Banners[^1];
        ads.RequestBanner();
        var newBanner = Sdk.Banners[^1];
        ads.RequestInterstitial(false);
        var oldInterstitial = Sdk.LastInterstitial!;
        ads.RequestInterstitial(false);
        var newInterstitial = Sdk.LastInterstitial!;

        Assert.True(oldBanner.Destroyed && oldInterstitial.Destroyed, "each request destroys the object it replaces");
        Assert.Equal(0, oldBanner.HandlerCount);
        Assert.Equal(0, oldInterstitial.HandlerCount);
        var before = Lines().Count;
        // Imitates events that arrive late from adverts already destroyed; none may reach the log.
        RaiseEverything(oldBanner);
        RaiseEverything(oldInterstitial);
        Assert.Empty(Lines().Skip(before));

        // Five is one handler for each of loaded, failed, opened, closed and left; a larger count
        // would mean a double subscription. The old count in before still holds, since the late
        // events added no lines.
        Assert.Equal(5, newBanner.HandlerCount);
        Assert.Equal(5, newInterstitial.HandlerCount);
        newBanner.RaiseLoaded();
        newInterstitial.RaiseLoaded();
        Assert.Equal(["HandleAdLoaded event received", "HandleInterstitialLoaded event received"], Lines().Skip(before));
    }

    [Fact]
    public void A_destroyed_banner_no_longer_reaches_the_manager()
    {
        var ads = Started();
        ads.RequestBanner();
        var banner = Sdk.Banners[^1];
        // Destroying without a replacement must detach the handlers too, not just the path where a
        // new request swaps the banner.
        ads.DestroyBannerAd();
        Assert.True(banner.Destroyed);
        Assert.Equal(0, banner.HandlerCount);
        var before = Lines().Count;
        RaiseEverything(banner);
        Assert.Empty(Lines().Skip(before));
    }

    [Fact]
    public void A_manager_that_goes_takes_its_handlers_off_every_advert_it_held()
    {
        var ads = Started();
        ads.RequestBanner();
        ads.RequestInterstitial(false);
        // Six logged video events plus the rewarded one make seven. The manager subscribes to them
        // at start-up, before any video is requested.
        Assert.Equal(7, Sdk.Video.HandlerCount);
        world.Runtime.Destroy(ads.GameObject);
        // The frame lets the destruction take effect. The video object belongs to the SDK and
        // outlives the manager, so handlers left on it would keep calling a destroyed component,
        // and the static instance must be cleared for the same reason.
        world.Frames(1);
        Assert.Null(AdmobManager.instance);
        Assert.Equal(0, Sdk.Banners[^1].HandlerCount);
        Assert.Equal(0, Sdk.LastInterstitial!.HandlerCount);
        Assert.Equal(0, Sdk.Video.HandlerCount);
    }

    /// <summary>
    /// Raises all five events the manager subscribes to on a banner, so one forgotten handler is
    /// enough to produce a log line.
    /// </summary>
    private static void RaiseEverything(ScriptedBanner banner)
    {
        banner.RaiseLoaded();
        banner.RaiseFailed("late");
        banner.RaiseOpened();
        banner.RaiseClosed();
        banner.RaiseLeft();
    }

    private static void RaiseEverything(ScriptedInterstitial interstitial)
    {
        interstitial.RaiseLoaded();
        interstitial.RaiseFailed("late");
        interstitial.RaiseOpened();
        interstitial.RaiseClosed();
        interstitial.RaiseLeft();
    }
}
