/*
 * Starts the full game headless with a local ad network, plays a rewarded video through simulated
 * clicks and time, and checks what ends up in the saved preferences. WatchTruckVideo carries the
 * shared steps, and the two tests differ only in whether the video runs to its end. The ad
 * manager's static instance outlives a game, so it is cleared around each test and the tests do
 * not run in parallel.
 */
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Hosting;
using Skyrowan.Engine.UI;
using Skyrowan.Game.Ads;

namespace Skyrowan.Tests;

/// <summary>The whole game in process with the local ad network: rewarded videos reach the saved progress through the ad manager.</summary>
[Collection(GameInProcess.Name)]
public sealed class MenuAdvertTests : IDisposable
{
    private readonly TempDir dir = new();
    private readonly GameApp app;
    private readonly HeadlessHost host;

    public MenuAdvertTests()
    {
        // Cleared before the game is created, so that it cannot pick up a manager left by an
        // earlier game.
        AdmobManager.instance = null;
        app = GameApp.Create(new AppOptions
        {
            DataDirectory = dir.Path,
            Headless = true,
            SettingOverrides = [.. AppSettings.ExpandAdsShorthand("fill=1,load=0.3,video=2"), "AdmobTestCall.enabled=true"],
        }, echoLog: false);
        app.Runtime.RethrowComponentExceptions = true;
        host = new HeadlessHost(app.Runtime);
        app.LoadGame();
    }

    public void Dispose()
    {
        app.Dispose();
        AdmobManager.instance = null;
        dir.Dispose();
    }

    /// <summary>
    /// Single throws if no live, active object has this name or if several do, so a click cannot
    /// land on the wrong one.
    /// </summary>
    private GameObject Find(string name) => app.Runtime.AllObjects().Single(o => !o.IsDestroyed && o.Name == name && o.ActiveInHierarchy);

    private void Click(string name)
    {
        Assert.True(app.Runtime.GetSystem<UiSystem>()!.TryGetScreenRect(Find(name), out var r), $"{name} should be on screen");
        // Press and release each get a frame of their own, so the UI sees the pointer go down and
        // then up.
        app.Runtime.Input.SetPointer(r.Center, true);
        host.Step();
        app.Runtime.Input.SetPointer(r.Center, false);
        host.Step();
    }

    private void WatchTruckVideo(bool toTheEnd)
    {
        app.Preferences.SetInt("AdForCar", 1);
        host.Advance(6.5f);
        Click(nameof(AdmobTestCall.ShowRewardedVideo));
        Assert.True(app.Log.Contains("HandleRewardBasedVideoStarted event received"), "the video started");
        if (toTheEnd)
        {
            // The video length is set to 2 in the constructor, so 4 seconds run past its end and
            // the 1 second below does not.
            host.Advance(4f);
        }
        else
        {
            host.Advance(1f);
            // Leaving early takes two clicks: the close button, then the confirmation to leave.
            Click("ad_close");
            Click("ad_leave_video");
        }
        Assert.True(app.Log.Contains("HandleRewardBasedVideoClosed event received"), "the video closed");
    }

    [Fact]
    public void A_truck_video_watched_to_its_end_counts_once_in_the_showroom()
    {
        WatchTruckVideo(toTheEnd: true);
        // The ad manager set the truck flag; the showroom counted the video and cleared the flag.
        Assert.True(app.Log.Contains("car rewarded...................."), "the showroom consumed the reward");
        Assert.Equal(1, app.Preferences.GetInt("TotoalWatchedVideos"));
        // Zero here means set and then cleared; in the test below the key must not exist at all.
        Assert.Equal(0, app.Preferences.GetInt("video_ads"));
        Assert.False(app.Preferences.HasKey("ads_for_fuel"));
        // Game time must run at normal speed again once the video has closed.
        Assert.Equal(1f, app.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void A_truck_video_closed_early_writes_nothing()
    {
        WatchTruckVideo(toTheEnd: false);
        Assert.False(app.Preferences.HasKey("video_ads"));
        Assert.Equal(1, app.Preferences.GetInt("AdForCar"));
        Assert.Equal(1f, app.Runtime.Clock.TimeScale);
    }
}

/// <summary>Tests that run the whole game in this process share the ad manager's static instance: one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameInProcess
{
    /// <summary>
    /// Both attributes use this constant, since xUnit matches a collection to its definition by
    /// name.
    /// </summary>
    public const string Name = "game in process";
}
