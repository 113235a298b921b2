using System.Collections.Concurrent;
using Skyrowan.Engine.Audio;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Hosting;
using Skyrowan.Engine.UI;
using Skyrowan.Game.Platform;
using Skyrowan.Platform.LocalAds;

namespace Skyrowan.Tests.Platform;

/// <summary>The local ad network on a headless runtime with the real UI: latency, fill, pausing, closing, rewards.</summary>
public sealed class LocalAdNetworkTests : IDisposable
{
    private readonly GameRuntime runtime = new() { RethrowComponentExceptions = true };
    private readonly HeadlessHost host;
    private readonly UiSystem ui;
    private readonly AudioSystem audio;
    private readonly ConcurrentQueue<(string Event, int Thread)> seen = new();
    private LocalAdNetwork network;

    public LocalAdNetworkTests()
    {
        host = new HeadlessHost(runtime);
        ui = UiSystem.Install(runtime);
        audio = AudioSystem.Install(runtime);
        network = Network(fill: 1f);
    }

    public void Dispose() => network.Dispose();

    private LocalAdNetwork Network(float fill, float load = 0.5f, float interstitial = 2f, float video = 3f, bool initialise = true)
    {
        var n = new LocalAdNetwork(runtime, new AdNetworkOptions(fill, load, interstitial, video, "No fill", "Invalid request", Seed: 5), settleEventsEachFrame: true);
        runtime.AddSystem(n);
        if (initialise)
            n.Initialize("sky-app-test");
        return n;
    }

    private void Use(LocalAdNetwork n)
    {
        network.Dispose();
        network = n;
    }

    private void Seen(string name) => seen.Enqueue((name, Environment.CurrentManagedThreadId));

    private List<string> Events() => seen.Select(e => e.Event).ToList();

    private IInterstitialAd Interstitial(string unit = "sky-interstitial")
    {
        var ad = network.CreateInterstitial(unit);
        ad.OnAdLoaded += (_, _) => Seen("loaded");
        ad.OnAdFailedToLoad += (_, e) => Seen($"failed: {e.Message}");
        ad.OnAdOpening += (_, _) => Seen("opened");
        ad.OnAdClosed += (_, _) => Seen("closed");
        ad.OnAdLeavingApplication += (_, _) => Seen("left");
        return ad;
    }

    private IRewardBasedVideoAd Video()
    {
        var v = network.RewardBasedVideo;
        v.OnAdLoaded += (_, _) => Seen("loaded");
        v.OnAdFailedToLoad += (_, e) => Seen($"failed: {e.Message}");
        v.OnAdOpening += (_, _) => Seen("opened");
        v.OnAdStarted += (_, _) => Seen("started");
        v.OnAdRewarded += (_, _) => Seen("rewarded");
        v.OnAdClosed += (_, _) => Seen("closed");
        return v;
    }

    private GameObject Find(string name) => runtime.AllObjects().Single(o => !o.IsDestroyed && o.Name == name && o.ActiveInHierarchy);

    private bool Shown(string name) => runtime.AllObjects().Any(o => !o.IsDestroyed && o.Name == name && o.ActiveInHierarchy);

    private void Click(string name)
    {
        Assert.True(ui.TryGetScreenRect(Find(name), out var r), $"{name} should be on screen");
        runtime.Input.SetPointer(r.Center, true);
        host.Step();
        runtime.Input.SetPointer(r.Center, false);
        host.Step();
    }

    [Theory]
    [InlineData(1f, "loaded", true)]
    [InlineData(0f, "failed: No fill", false)]
    public void A_request_is_answered_after_the_latency_on_the_network_thread(float fill, string answer, bool loaded)
    {
        Use(Network(fill));
        var ad = Interstitial();
        ad.LoadAd(new AdRequest());
        host.Advance(0.45f);
        Assert.Empty(Events());
        Assert.False(ad.IsLoaded());
        host.Advance(0.1f);
        Assert.Equal([answer], Events());
        Assert.Equal(loaded, ad.IsLoaded());
        var thread = seen.Single().Thread;
        Assert.Equal(network.EventThreadId, thread);
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
    }

    [Fact]
    public void Requests_without_an_app_or_a_unit_or_with_an_unusable_size_fail_as_invalid()
    {
        Use(Network(1f, initialise: false));
        var early = Interstitial();
        early.LoadAd(new AdRequest());
        host.Advance(0.6f);
        network.Initialize("sky-app-test");
        Interstitial(unit: "").LoadAd(new AdRequest());
        foreach (var size in new[] { new AdSize(0, 50), new AdSize(320, -1), new AdSize(5000, 50) })
        {
            var banner = network.CreateBannerView("sky-banner", size, AdPosition.Top);
            banner.OnAdFailedToLoad += (_, e) => Seen($"banner failed: {e.Message}");
            banner.LoadAd(new AdRequest());
        }
        host.Advance(0.6f);
        Assert.Equal(
        [
            "failed: Invalid request", "failed: Invalid request",
            "banner failed: Invalid request", "banner failed: Invalid request", "banner failed: Invalid request",
        ], Events());
    }

    [Fact]
    public void An_interstitial_pauses_and_mutes_the_game_until_its_close_button_and_shows_only_once()
    {
        runtime.Clock.TimeScale = 0.5f;
        var ad = Interstitial();
        ad.LoadAd(new AdRequest());
        host.Advance(0.6f);
        ad.Show();
        host.Step();

        Assert.Equal(0f, runtime.Clock.TimeScale);
        Assert.True(audio.Muted);
        Assert.True(ui.IsDrawnVisible(Find(AdViews.CloseButton)));
        Assert.Equal("Ad", Find("AdBadge").GetComponentInChildren<Label>()!.Text);
        Assert.False(ad.IsLoaded(), "a shown interstitial is used up");

        Click(AdViews.CloseButton);
        Assert.Equal(0.5f, runtime.Clock.TimeScale);
        Assert.False(audio.Muted);
        Assert.False(Shown("AdInterstitial"));
        ad.Show();
        host.Step();
        Assert.False(Shown("AdInterstitial"));
        Assert.Equal(["loaded", "opened", "closed"], Events());
    }

    [Fact]
    public void An_interstitial_counts_down_and_closes_by_itself_and_its_button_reaches_the_advertiser()
    {
        var ad = Interstitial("test-interstitial");
        ad.LoadAd(new AdRequest());
        host.Advance(0.6f);
        ad.Show();
        host.Step();
        Assert.Equal("Closes in 2 s", Find(AdViews.Countdown).GetComponent<Label>()!.Text);
        Assert.Equal("Test Ad", Find("AdBadge").GetComponentInChildren<Label>()!.Text);
        Click(AdViews.CallToAction);
        Assert.True(Shown("AdInterstitial"), "the advertiser's button leaves the advert up");

        host.Advance(1.6f);
        Assert.Equal("Closes in 1 s", Find(AdViews.Countdown).GetComponent<Label>()!.Text);
        host.Advance(0.4f);
        Assert.False(Shown("AdInterstitial"));
        Assert.Equal(1f, runtime.Clock.TimeScale);
        Assert.Equal(["loaded", "opened", "left", "closed"], Events());
    }

    [Fact]
    public void A_rewarded_video_pays_when_played_to_its_end_and_closes_a_moment_later()
    {
        var video = Video();
        video.LoadAd(new AdRequest(), "sky-rewarded");
        host.Advance(0.6f);
        video.Show();
        host.Step();
        Assert.Equal("Reward in 3 s", Find(AdViews.Countdown).GetComponent<Label>()!.Text);
        Assert.Equal(0f, runtime.Clock.TimeScale);

        host.Advance(1.5f);
        Assert.Equal("Reward in 2 s", Find(AdViews.Countdown).GetComponent<Label>()!.Text);
        var played = Find(AdViews.Progress).Transform.GetChild(0).GameObject.GetComponent<Image>()!.FillAmount;
        Assert.InRange(played, 0.48f, 0.56f);
        host.Advance(1.6f);
        Assert.Equal(["loaded", "opened", "started", "rewarded"], Events());
        Assert.True(Shown("RewardEarned"), "the video says the reward is earned before it closes");

        host.Advance(1.6f);
        Assert.False(Shown("AdRewardedVideo"));
        Assert.Equal(1f, runtime.Clock.TimeScale);
        Assert.Equal(["loaded", "opened", "started", "rewarded", "closed"], Events());
    }

    [Fact]
    public void A_rewarded_video_closed_early_asks_first_and_then_pays_nothing()
    {
        var video = VideoPlayingForOneSecond();
        Click(AdViews.CloseButton);
        Assert.True(Shown(AdViews.LeaveQuestion), "closing early asks first, since the reward is lost");
        // While it asks, the video is paused: however long the player thinks, no reward is paid.
        host.Advance(10f);
        Assert.Equal(["loaded", "opened", "started"], Events());
        Click(AdViews.LeaveButton);
        host.Advance(1f);
        Assert.False(Shown("AdRewardedVideo"));
        Assert.Equal(["loaded", "opened", "started", "closed"], Events());
        Assert.False(video.IsLoaded());
    }

    [Fact]
    public void Keep_watching_plays_the_video_on_from_where_it_was_paused_and_pays_at_its_end()
    {
        var video = VideoPlayingForOneSecond();
        Click(AdViews.CloseButton);
        host.Advance(10f);
        Click(AdViews.KeepWatchingButton);
        Assert.False(Shown(AdViews.LeaveQuestion));
        // Timeline: 1 s watched before the question, so the rest of the video is still to come.
        host.Advance(0.5f);
        Assert.Equal(["loaded", "opened", "started"], Events());
        host.Advance(6f);
        Assert.Equal(["loaded", "opened", "started", "rewarded", "closed"], Events());
    }

    [Fact]
    public void The_back_key_closes_a_full_window_advert_and_does_not_reach_the_game()
    {
        var probe = runtime.CreateObject("game").AddComponent<BackKeyProbe>();
        var ad = Interstitial();
        ad.LoadAd(new AdRequest());
        host.Advance(0.6f);
        ad.Show();
        host.Step();

        runtime.Input.SetKey(Engine.Input.Key.Escape, true);
        host.Step();
        runtime.Input.SetKey(Engine.Input.Key.Escape, false);
        host.Step();

        Assert.False(Shown("AdInterstitial"));
        Assert.Equal(1f, runtime.Clock.TimeScale);
        Assert.Equal(["loaded", "opened", "closed"], Events());
        Assert.Equal(0, probe.BackPresses);

        runtime.Input.SetKey(Engine.Input.Key.Escape, true);
        host.Step();
        Assert.Equal(1, probe.BackPresses);
    }

    [Fact]
    public void The_back_key_on_a_rewarded_video_asks_first_and_again_dismisses_the_question()
    {
        var video = VideoPlayingForOneSecond();
        PressBack();
        Assert.True(Shown(AdViews.LeaveQuestion));
        PressBack();
        Assert.False(Shown(AdViews.LeaveQuestion));
        PressBack();
        Click(AdViews.LeaveButton);
        host.Advance(5f);
        Assert.Equal(["loaded", "opened", "started", "closed"], Events());
    }

    /// <summary>A rewarded video loaded, shown and watched for one second.</summary>
    private IRewardBasedVideoAd VideoPlayingForOneSecond()
    {
        var video = Video();
        video.LoadAd(new AdRequest(), "sky-rewarded");
        host.Advance(0.6f);
        video.Show();
        host.Advance(1f);
        return video;
    }

    private void PressBack()
    {
        runtime.Input.SetKey(Engine.Input.Key.Escape, true);
        host.Step();
        runtime.Input.SetKey(Engine.Input.Key.Escape, false);
        host.Step();
    }

    private sealed class BackKeyProbe : Component
    {
        public int BackPresses { get; private set; }

        protected override void Update()
        {
            if (Runtime.Input.BackPressed)
                BackPresses++;
        }
    }

    [Fact]
    public void A_new_rewarded_load_replaces_the_one_before_it()
    {
        var video = Video();
        video.LoadAd(new AdRequest(), "sky-rewarded-truck");
        host.Advance(0.2f);
        video.LoadAd(new AdRequest(), "sky-rewarded-fuel");
        host.Advance(0.6f);
        Assert.Equal(["loaded"], Events());
        Assert.Equal("sky-rewarded-fuel", ((LocalRewardedVideo)video).Unit);
    }

    [Theory]
    [InlineData(AdPosition.Bottom, 320, 50, 480, 670, 320, 50)]
    [InlineData(AdPosition.TopRight, 728, 90, 552, 0, 728, 90)]
    [InlineData(AdPosition.Center, 300, 250, 490, 235, 300, 250)]
    [InlineData(AdPosition.Top, 0, 0, 0, 0, 1280, 50)]
    public void A_banner_strip_shows_at_its_position_and_size_once_loaded(AdPosition position, int w, int h, float x, float y, float width, float height)
    {
        var size = w == 0 ? AdSize.SmartBanner : new AdSize(w, h);
        var banner = network.CreateBannerView("sky-banner", size, position);
        banner.LoadAd(new AdRequest());
        host.Step();
        Assert.False(Shown(AdViews.Banner), "nothing shows before the banner has loaded");
        host.Advance(0.6f);
        Assert.True(ui.TryGetScreenRect(Find(AdViews.Banner), out var r));
        Assert.Equal((x, y, width, height), (r.X, r.Y, r.Width, r.Height));
    }

    [Fact]
    public void A_banner_at_a_corner_hidden_before_it_loaded_stays_hidden_until_shown_and_a_destroyed_one_is_silent()
    {
        var banner = network.CreateBannerView("sky-banner", new AdSize(320, 100), 10, 20);
        banner.OnAdLoaded += (_, _) => Seen("loaded");
        banner.OnAdOpening += (_, _) => Seen("opened");
        banner.OnAdLeavingApplication += (_, _) => Seen("left");
        banner.OnAdClosed += (_, _) => Seen("closed");
        banner.LoadAd(new AdRequest());
        banner.Hide();
        host.Advance(0.6f);
        Assert.False(Shown(AdViews.Banner));
        banner.Show();
        Assert.True(ui.TryGetScreenRect(Find(AdViews.Banner), out var r));
        Assert.Equal((10f, 20f, 320f, 100f), (r.X, r.Y, r.Width, r.Height));

        Click(AdViews.Banner);
        Assert.Equal(["loaded", "opened", "left", "closed"], Events());

        banner.LoadAd(new AdRequest());
        banner.Destroy();
        host.Advance(0.6f);
        Assert.False(Shown(AdViews.Banner));
        Assert.Equal(4, Events().Count);
    }
}
