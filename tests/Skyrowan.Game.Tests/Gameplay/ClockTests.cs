/*
 * Drives a real gameplay scene through simulated time and checks the level countdown, the fuel
 * clock and the prefs that videos write. Tests start the world, run it until a clock reaches a
 * known point, then compare bars, panels, engine state, advert calls and the prefs journal. Fuel
 * tests hang on the time returned by StartFuelClock, from which AfterTick works out when to look.
 * Journals and call lists are emptied just before the step under test, so what is read next
 * belongs to that step.
 */
using Skyrowan.Engine.Audio;
using Skyrowan.Engine.Rendering;
using Skyrowan.Game.Gameplay;

namespace Skyrowan.Game.Tests.Gameplay;

/// <summary>
/// The two clocks on the fixture world: the level countdown's warning and its stop at a finish, the
/// offroad fuel tank with its refill panel and the extra tank of a fuel video, and the rewards that
/// videos hand over while driving.
/// </summary>
public sealed class ClockTests : IDisposable
{
    /// <summary>
    /// One fuel tick moves a bar by 0.0084, so this tolerance absorbs float rounding but still
    /// tells neighbouring ticks apart.
    /// </summary>
    private const float Tolerance = 1e-4f;

    /// <summary>
    /// xUnit builds a new instance for each test and theory case, so clocks, prefs and advert calls
    /// start afresh each time.
    /// </summary>
    private readonly GameplayWorld world = new();

    public void Dispose() => world.Dispose();

    private canvas_handler C => world.Controller;

    private float MainBar => C.fill_Image!.FillAmount;

    private float ExtraBar => C.fill_Image2!.FillAmount;

    /// <summary>
    /// Found by position: the control must stay the second child of the fuel panel. ActiveSelf
    /// reads its own flag, whether or not the panel itself is showing.
    /// </summary>
    private bool ResumeShown => C.fuelEndPanel!.Transform.GetChild(1).GameObject.ActiveSelf;

    /// <summary>Offroad mode up to the moment the fuel clock starts (2 s after the spawn); returns that time.</summary>
    private double StartFuelClock(bool fromMenu = false)
    {
        world.Start(offroad: 1, fromMenu: fromMenu);
        Assert.True(world.RunUntil(() => C.IsInvoking(nameof(canvas_handler.Timer_Start)), 3f), "the fuel clock starts after the loading screen");
        // The moment the repeating tick is first seen scheduled, which makes tick n fall at about
        // this time plus n seconds.
        return world.Time;
    }

    /// <summary>Half a second past the <paramref name="tick"/>th fuel tick of a clock started at <paramref name="started"/>.</summary>
    private void AfterTick(double started, int tick) => world.AdvanceTo(started + tick + 0.5);

    [Fact]
    public void The_countdown_warns_at_ten_seconds_with_the_beep_and_the_warning_sound_until_it_runs_out()
    {
        world.Start(levels: 1);
        var warning = C.CanvasObj!.GetComponent<AudioSource>()!;
        // Stopping one second above the threshold gives a baseline for the sound count just before
        // the warning begins.
        Assert.True(world.RunUntil(() => C.timeOfGamePlay == 11, 62f));
        var plays = world.Sound.PlayCount;
        Assert.False(warning.IsPlaying);

        Assert.True(world.RunUntil(() => C.timeOfGamePlay == 10, 1.1f));
        Assert.Equal(("0:10", new Color(1f, 0f, 0f, 1f)), (C.timerText!.Text, C.timerText.Color));
        Assert.True(warning.IsPlaying, "the warning sound starts at ten seconds left");
        Assert.Equal(plays + 2, world.Sound.PlayCount); // the beep and the warning loop
        // This log line comes with the warning, and the finish test relies on its absence to show
        // that no warning ran.
        Assert.True(world.Logged("aaaa"));

        Assert.True(world.RunUntil(() => C.timeOfGamePlay == 0, 10.1f));
        Assert.False(warning.IsPlaying, "the warning sound stops when the clock runs out");
        Assert.Equal(Skyrowan.Vehicles.EngineState.Off, world.Truck!.EngineState);
        Assert.False(C.IsInvoking(nameof(canvas_handler.timer)), "the ticks stop at 0");
        Assert.Equal("0:00", C.timerText.Text);
    }

    [Fact]
    public void A_finish_with_time_left_stops_the_countdown_where_it_was_with_no_warning()
    {
        world.Start(levels: 1);
        // 12 seconds left is still above the warning threshold of ten, so the text must keep its
        // white colour.
        Assert.True(world.RunUntil(() => C.timeOfGamePlay == 12, 52f));
        world.Teleport(world.Find("levels/Level_1/completeZone").Transform.Position);
        // Longer than the 12 seconds left: a countdown still running would have passed both the
        // warning at 10 and the end at 0.
        world.AdvanceSeconds(15f);

        Assert.Equal(12, C.timeOfGamePlay);
        Assert.Equal(("0:12", new Color(1f, 1f, 1f, 1f)), (C.timerText!.Text, C.timerText.Color));
        Assert.False(world.Logged("aaaa"), "no warning after the finish");
        Assert.True(C.levelComplete!.ActiveSelf);
        Assert.Equal(1, C.Stars.Count(s => s!.ActiveSelf));
    }

    [Fact]
    public void The_main_tank_drains_to_half_by_tick_60_and_empty_by_tick_120_and_runs_dry_at_tick_121()
    {
        // No interstitial ready: a dry tank fills up again by itself and no panel shows.
        var started = StartFuelClock();
        // The bar and the count are separate measures of the same tank: the bar falls by a
        // fraction per tick, the count by one.
        Assert.Equal((1f, canvas_handler.TankTicks), (MainBar, C.count));

        AfterTick(started, 60);
        // After 60 ticks 0.504 is gone, 0.0084 a tick. At that rate 120 ticks would burn 1.008,
        // slightly more than a tank, so the bar reads exactly 0 at tick 120.
        Assert.Equal(0.496f, MainBar, Tolerance);
        Assert.Equal(60, C.count);
        AfterTick(started, 120);
        Assert.Equal((0f, 0), (MainBar, C.count));
        // An empty bar does not stop the truck yet; running dry is handled one tick later, at 121.
        Assert.True(world.Truck!.EngineRunning);

        AfterTick(started, 121);
        Assert.Equal((1f, canvas_handler.TankTicks), (MainBar, C.count));
        Assert.False(C.fuelEndPanel!.ActiveSelf);
        Assert.True(world.Truck.EngineRunning, "without an advert to show the truck drives on");
        Assert.True(C.IsInvoking(nameof(canvas_handler.Timer_Start)));
    }

    [Fact]
    public void Half_way_down_the_tank_a_new_interstitial_is_asked_for_only_when_none_is_ready()
    {
        var started = StartFuelClock(fromMenu: true);
        AfterTick(started, 59);
        // Drops the calls made up to tick 59, so a load found below was asked for by tick 60.
        world.Ads.TakeCalls();
        AfterTick(started, 60);
        Assert.Contains(world.Ads.TakeCalls(), call => call.StartsWith("Interstitial", StringComparison.Ordinal) && call.EndsWith(".LoadAd", StringComparison.Ordinal));

        // The same tick of the next tank, with an advert waiting: nothing asked for.
        AfterTick(started, 121 + 59);
        // Set before tick 60 of the second tank. The first tank took 121 ticks, 120 to drain and
        // one to refill, so that tick falls at 181.
        world.InterstitialReady = true;
        world.Ads.TakeCalls();
        AfterTick(started, 121 + 60);
        Assert.DoesNotContain(world.Ads.TakeCalls(), call => call.EndsWith(".LoadAd", StringComparison.Ordinal));
    }

    [Fact]
    public void A_dry_tank_with_an_advert_ready_stops_the_truck_refills_on_the_panel_and_drives_on_after_the_advert()
    {
        // Timeline: dry at tick 121 (engine off, view frozen, ticks cancelled); the panel at 122 s;
        // the bar full 5 s later, then the control that drives on; the advert pause after the click.
        var started = StartFuelClock(fromMenu: true);
        AfterTick(started, 120);
        // Readiness is what tick 121 decides on: with an advert the truck stops, without one the
        // tank refills at once.
        world.InterstitialReady = true;
        AfterTick(started, 121);
        Assert.Equal(Skyrowan.Vehicles.EngineState.Off, world.Truck!.EngineState);
        Assert.False(world.Camera.Enabled, "the view freezes while the tank is dry");
        Assert.False(C.IsInvoking(nameof(canvas_handler.Timer_Start)));
        Assert.Equal((0f, 0f), (MainBar, C.fill_img_on_panel!.FillAmount));
        Assert.False(C.fuelEndPanel!.ActiveSelf);

        world.AdvanceTo(started + 122.05);
        Assert.True(C.fuelEndPanel.ActiveSelf);
        Assert.False(C.GamePlay!.ActiveSelf);
        Assert.False(ResumeShown, "the control that drives on waits for the full bar");
        Assert.True(C.Fill_fuel_start);

        world.AdvanceSeconds(2.5f);
        // The panel came up at 122 s and it is now 124.55 s, about 2.5 of the 5 seconds of refill.
        // The tolerance of 0.02 allows 0.1 s of frame timing.
        Assert.Equal(0.5f, C.fill_img_on_panel.FillAmount, 0.02f);
        Assert.Equal(MainBar, C.fill_img_on_panel.FillAmount);
        Assert.False(ResumeShown);
        world.AdvanceSeconds(2.6f);
        // At 127.15 s the refill is just over, so the bar is full and the filling flag has
        // dropped.
        Assert.Equal((1f, false), (MainBar, C.Fill_fuel_start));
        Assert.True(ResumeShown);
        Assert.Equal(1, world.Prefs.GetInt("Game Won"));

        world.Ads.TakeCalls();
        world.Click(nameof(canvas_handler.OnClickFuelFill));
        Assert.False(C.fuelEndPanel.ActiveSelf);
        Assert.True(C.GamePlay.ActiveSelf);
        Assert.True(world.Camera.Enabled);
        // The click restarts the clock with a whole tank, so the next dry tick is again 121 ticks
        // away.
        Assert.Equal(canvas_handler.TankTicks, C.count);
        Assert.True(C.IsInvoking(nameof(canvas_handler.Timer_Start)));
        Assert.NotEqual(Skyrowan.Vehicles.EngineState.Off, world.Truck.EngineState);
        Assert.True(C.loading_advert_panel!.ActiveSelf, "the advert pause follows the refill");
        // The advert is shown about a second after the click, once the pause panel has been up.
        world.AdvanceSeconds(1.1f);
        Assert.Contains($"{world.Ads.LastInterstitial!.Name}.Show", world.Ads.TakeCalls());
        world.AdvanceSeconds(1f);
        Assert.False(C.loading_advert_panel.ActiveSelf);
    }

    /// <summary>
    /// The points of the fuel cycle at which a video reward may arrive; Reach brings the clock to
    /// each.
    /// </summary>
    public enum FuelState
    {
        MainTank,
        ExtraTank,
        Dry,
        Refilling,
        Refilled,
    }

    /// <summary>
    /// Brings the clock into <paramref name="state"/>; returns the time the last tick ran before it,
    /// or null while the ticks are cancelled.
    /// </summary>
    private double? Reach(FuelState state)
    {
        var started = StartFuelClock(fromMenu: true);
        switch (state)
        {
            case FuelState.MainTank:
                AfterTick(started, 60);
                return started + 60;
            case FuelState.ExtraTank:
                // Grants a first extra tank at the start of the clock, so after 30 ticks it is
                // partly drained and the second reward has to top it up.
                world.Prefs.SetInt("ads_for_fuel", 1);
                AfterTick(started, 30);
                return started + 30;
            default:
                // Dry stays at 121.5 s, with the engine off and the panel still to come at 122 s.
                // Refilling goes on to 124 s, two seconds into the refill, and Refilled to 129 s,
                // two seconds after its end.
                AfterTick(started, 120);
                world.InterstitialReady = true;
                AfterTick(started, 121);
                if (state == FuelState.Refilling)
                    world.AdvanceTo(started + 124);
                if (state == FuelState.Refilled)
                    world.AdvanceTo(started + 129);
                return null;
        }
    }

    [Theory]
    [InlineData(FuelState.MainTank)]
    [InlineData(FuelState.ExtraTank)]
    [InlineData(FuelState.Dry)]
    [InlineData(FuelState.Refilling)]
    [InlineData(FuelState.Refilled)]
    public void A_fuel_video_fills_both_bars_at_once_and_the_extra_tank_drains_first_once_the_ticks_run(FuelState state)
    {
        var lastTick = Reach(state);
        // A known count before the reward, so the journal must show 4. Both writes happen before
        // the journal is emptied, which keeps them out of the comparison.
        world.Prefs.SetInt("TotoalWatchedVideos", 3);
        world.Prefs.SetInt("ads_for_fuel", 1);
        world.Prefs.TakeJournal();
        world.Frames(1);

        // One frame is enough whatever the state: both bars full, the extra tank in use and the
        // tick count reset.
        Assert.Equal((1f, 1f, true, canvas_handler.TankTicks), (MainBar, ExtraBar, C.ExtraFueling, C.count));
        Assert.False(C.VideoIconFor2xFuel!.ActiveSelf);
        Assert.Equal(["TotoalWatchedVideos=4", "ads_for_fuel=0"], world.Prefs.TakeJournal());

        if (lastTick is null)
        {
            // The ticks stay cancelled until the player drives on; a full bar ends the refill at once.
            world.AdvanceSeconds(1.1f);
            // More than a second passes without a tick, so the extra tank must still be whole.
            Assert.Equal(1f, ExtraBar);
            Assert.True(world.RunUntil(() => ResumeShown, 1.5f), "a full tank ends the refill at once");
            world.Click(nameof(canvas_handler.OnClickFuelFill));
            // Driving on schedules the ticks anew, so they are counted from the click.
            lastTick = world.Time;
        }
        var from = lastTick.Value;
        world.AdvanceTo(from + 60.5);
        Assert.Equal(1f - 60 * canvas_handler.FuelPerTick, ExtraBar, Tolerance);
        Assert.Equal(1f, MainBar);
        world.AdvanceTo(from + 120.5);
        // The extra tank lasts like the main one: empty by tick 120, given up at tick 121. That
        // tick takes nothing from the main tank, which loses its first 0.0084 at tick 122.
        Assert.True(C.ExtraFueling);
        world.AdvanceTo(from + 121.5);
        Assert.Equal((false, 0f, canvas_handler.TankTicks), (C.ExtraFueling, ExtraBar, C.count));
        Assert.True(C.VideoIconFor2xFuel.ActiveSelf, "the video offer comes back with the main tank");
        world.AdvanceTo(from + 122.5);
        Assert.Equal(1f - canvas_handler.FuelPerTick, MainBar, Tolerance);
    }

    [Fact]
    public void The_fuel_video_button_routes_the_reward_to_fuel_and_asks_for_the_video()
    {
        StartFuelClock(fromMenu: true);
        // A leftover car request, which the fuel button has to clear so that the reward is not
        // routed to the car.
        world.Prefs.SetInt("AdForCar", 1);
        world.Ads.Video.Loaded = true;
        world.Ads.TakeCalls();
        world.Prefs.TakeJournal();
        world.Click(nameof(canvas_handler.VideoIconFor2xFuel));

        Assert.Equal(["AdForFuel=1", "AdForCar=0"], world.Prefs.TakeJournal());
        Assert.True(world.Logged("watch video ad for fuel free"));
        Assert.Contains("Video.Show", world.Ads.TakeCalls());
    }

    [Fact]
    public void A_free_truck_video_watched_in_the_scene_counts_once_and_its_flag_is_cleared_before_the_flush()
    {
        world.Start(levels: 1, fromMenu: true);
        world.Teleport(world.Find("levels/Level_1/completeZone").Transform.Position);
        // The video button sits on the finish panel, so the click has to wait until that panel is
        // really visible.
        Assert.True(world.RunUntil(() => C.levelComplete!.ActiveInHierarchy, 5f));
        world.Prefs.SetInt("TotoalWatchedVideos", 7);
        world.Prefs.TakeJournal();
        world.Ads.Video.Loaded = true;
        world.Click(nameof(canvas_handler.WatchVideoAdForFreeCar));
        Assert.Equal(["AdForCar=1", "AdForFuel=0"], world.Prefs.TakeJournal());
        Assert.Contains("Video.Show", world.Ads.TakeCalls());

        world.Ads.Video.RaiseRewarded();
        // The reward callback itself just raises a flag; the counting happens in the frames that
        // follow.
        Assert.Equal(["video_ads=1"], world.Prefs.TakeJournal());
        world.Frames(2);
        // The flag is cleared before the flush, so the count and the cleared flag reach the disk together.
        Assert.Equal(["video_ads=0", "TotoalWatchedVideos=8", "flush"], world.Prefs.TakeJournal());
        // Nothing is left unsaved, so a restart could not find the flag still set and count the
        // video twice.
        Assert.Equal(0, world.Prefs.Store.PendingChanges);
    }
}
