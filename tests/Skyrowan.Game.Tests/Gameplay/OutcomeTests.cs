using Skyrowan.Engine.Input;
using Skyrowan.Game.Gameplay;

namespace Skyrowan.Game.Tests.Gameplay;

/// <summary>A level driven to its end on the fixture world: the finish zone, a barrier, a pickup, water on the stunt track, and the next level.</summary>
public sealed class OutcomeTests : IDisposable
{
    private readonly GameplayWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>Holds W until <paramref name="until"/> or <paramref name="seconds"/> have passed.</summary>
    private void DriveUntil(Func<bool> until, float seconds)
    {
        world.Runtime.Input.SetKey(Key.W, true);
        var end = world.Time + seconds;
        while (!until() && world.Time < end)
            world.Frames(1);
        world.Runtime.Input.SetKey(Key.W, false);
        world.Frames(1);
    }

    [Fact]
    public void Driving_into_the_finish_zone_wins_with_stars_cash_and_the_next_level_unlocked()
    {
        world.Prefs.SetInt("UnlockedLevels", 1);
        world.Start(levels: 1);
        world.AdvanceSeconds(2.5f);
        DriveUntil(() => world.Logged("working complete"), 20f);

        Assert.True(world.Logged("working complete"), "the truck should reach the finish zone 30 m ahead");
        var c = world.Controller;
        Assert.False(c.GamePlay!.ActiveSelf, "the HUD goes at the finish");
        Assert.False(c.IsInvoking(nameof(canvas_handler.timer)), "the countdown stops at the finish");
        var left = c.timeOfGamePlay;
        world.AdvanceSeconds(2.1f);
        Assert.True(c.levelComplete!.ActiveSelf);
        Assert.Equal(2, world.Prefs.GetInt("UnlockedLevels"));
        Assert.True(left > 50, $"30 m take a few seconds of the 60, {left} s left");
        Assert.Equal(100 + 300, world.Prefs.GetInt("GameScore"));
        Assert.All(c.Stars, s => Assert.True(s!.ActiveSelf, "three stars with more than 30 s left"));

        world.Click("levelComplete/NextFunc");
        Assert.Equal(2, world.Prefs.GetInt("levels"));
        Assert.Equal("Level_2", world.LiveLevels("levels"));
        Assert.False(c.levelComplete.ActiveSelf);
        Assert.False(c.fail);
        world.AdvanceSeconds(2.1f);
        Assert.Equal("2", world.Text(nameof(canvas_handler.levelsNum)));
        Assert.True(c.GamePlay.ActiveSelf);
    }

    [Fact]
    public void Hitting_a_barrier_fails_the_level_after_two_seconds()
    {
        world.Start(levels: 2);
        world.AdvanceSeconds(2.5f);
        DriveUntil(() => world.Logged("PaRKING"), 20f);

        Assert.True(world.Logged("PaRKING"), "the truck should hit the barrier 25 m ahead");
        var c = world.Controller;
        Assert.False(c.levelFailObject!.ActiveSelf);
        world.AdvanceSeconds(2.1f);
        Assert.True(c.barriersText!.ActiveSelf);
        Assert.True(c.levelFailObject.ActiveSelf);
        Assert.True(world.Logged("Fail"));
    }

    [Fact]
    public void A_pickup_adds_ten_to_the_counter_once_and_leaves_the_cash_alone()
    {
        world.Prefs.SetInt("GameScore", 500);
        world.Start(levels: 3);
        world.AdvanceSeconds(2.5f);
        DriveUntil(() => world.Text(nameof(canvas_handler.NosCounterText)) != "500", 15f);

        Assert.Equal("510", world.Text(nameof(canvas_handler.NosCounterText)));
        Assert.False(world.Find("levels/Level_3/PickUpZone").ActiveSelf, "a pickup counts once");
        Assert.Equal(500, world.Prefs.GetInt("GameScore"));
    }

    [Fact]
    public void Water_on_the_stunt_track_fails_the_level_behind_the_black_cover()
    {
        world.Start(impossible: 1, levelsnew: 1);
        world.AdvanceSeconds(2.5f);
        DriveUntil(() => world.Controller.blackScreen!.ActiveSelf, 20f);

        var c = world.Controller;
        Assert.True(c.blackScreen!.ActiveSelf, "the truck should reach the water 25 m ahead");
        Assert.False(world.Camera.Enabled, "the view freezes in the water");
        world.AdvanceSeconds(1.3f);
        Assert.True(c.levelFailObject!.ActiveSelf);
        Assert.True(c.waterText!.ActiveSelf);
        Assert.False(c.blackScreen.ActiveSelf);
    }

    [Fact]
    public void Standing_in_the_parking_bay_shows_the_dial_and_its_end_wins_the_level()
    {
        world.Prefs.SetInt("UnlockedLevelpark", 3);
        world.Start(parking: 1, levelsnewpark: 3);
        world.AdvanceSeconds(3f);
        var c = world.Controller;
        Assert.True(c.Radials!.ActiveSelf, "a truck standing in the bay sees the dial");
        Assert.False(c.GamePlay!.ActiveSelf, "the dial takes the HUD's place");

        // The dial's own count is its component's business: here it is read as done.
        c.RadialText!.Text = "DONE";
        world.AdvanceSeconds(0.6f);
        Assert.True(world.Logged("asad"));
        Assert.True(c.levelComplete!.ActiveSelf);
        Assert.Equal(4, world.Prefs.GetInt("UnlockedLevelpark"));
        Assert.False(c.IsInvoking(nameof(canvas_handler.timer)));

        world.Click("levelComplete/NextFunc");
        Assert.Equal(("100%", 0.06f), (c.RadialText.Text, c.RadialBar!.FillAmount));
        Assert.Equal(GearLever.NeutralPosition, c.gearSlider!.Value);
        Assert.Equal(4, world.Prefs.GetInt("levelsnewpark"));
    }

    [Fact]
    public void Water_elsewhere_offers_a_respawn_at_the_nearest_point_and_the_engine_starts_again()
    {
        // Timeline: water at w; the offer at w + 1 s; the button at w + 3 s; respawn on the click; engine 2.75 s later.
        world.Start(offroad: 1);
        world.AdvanceSeconds(2.5f);
        DriveUntil(() => !world.Camera.Enabled, 20f);
        var c = world.Controller;
        var truck = world.Truck!;
        Assert.False(world.Camera.Enabled, "the truck should reach the pond 25 m ahead and the view freeze");
        Assert.Equal((Skyrowan.Vehicles.EngineState.Off, 10f), (truck.EngineState, truck.Rigidbody.Drag));
        world.AdvanceSeconds(1.05f);
        Assert.True(c.waterRespawn!.ActiveSelf);
        Assert.False(c.respawnButton!.ActiveSelf);
        world.AdvanceSeconds(2f);
        Assert.True(c.respawnButton.ActiveSelf);

        world.Click(nameof(canvas_handler.respawnButton));
        var p = truck.Transform.Position;
        Assert.True(MathF.Abs(p.X - GameplayWorld.OffroadSpawn.X) < 0.5f && MathF.Abs(p.Z - GameplayWorld.OffroadSpawn.Z) < 0.5f, $"the nearest respawn point is the offroad spawn, truck at {p}");
        Assert.False(c.waterRespawn.ActiveSelf);
        Assert.True(world.Camera.Enabled);
        Assert.Equal(0.05f, truck.Rigidbody.Drag);
        world.AdvanceSeconds(2.8f + Skyrowan.Vehicles.VehicleController.DefaultEngineStartDelay);
        Assert.True(truck.EngineRunning, "the engine runs again after the respawn");
    }
}
