/*
 * Tests what the gameplay scene sets up from the stored mode flags, level numbers and truck
 * choice: spawn point, countdown, banner, driving preset, live level object and the hand-over
 * after loading. Each test stores its inputs through GameplayWorld.Start, which also runs the
 * first frame, so the truck and labels can be checked straight after it. Tests of the hand-over
 * advance game time further, because the loading phase lasts 2 s and the clocks and hints start
 * only after it. Preferences and settings that Start does not cover must be set before it is
 * called.
 */
using System.Numerics;
using Skyrowan.Game.Gameplay;
using Skyrowan.Vehicles;

namespace Skyrowan.Game.Tests.Gameplay;

/// <summary>The scene start: mode choice, the four spawns with their tables, the presets, the counter, the hand-over after loading.</summary>
public sealed class LevelSetUpTests : IDisposable
{
    /// <summary>
    /// A fresh world per case matters because the controllers are reached through static instance
    /// fields, which GameplayWorld clears when it is built and when it is disposed.
    /// </summary>
    private readonly GameplayWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Compares X and Z only, since the spawns lie 1 m above the ground's top and the height may
    /// change as physics runs. Half a metre is enough to tell the points apart: the nearest two in
    /// the fixture are 40 m from each other.
    /// </summary>
    private void AssertTruckAt(Vector3 spawn, string what)
    {
        var truck = world.Controller.Player;
        Assert.NotNull(truck);
        var p = truck!.Transform.Position;
        Assert.True(MathF.Abs(p.X - spawn.X) < 0.5f && MathF.Abs(p.Z - spawn.Z) < 0.5f, $"the truck should stand at {what} {spawn}, not at {p}");
    }

    /// <summary>
    /// Expected spawn and countdown by stored level. For example, level 5 has spawn 0, which is
    /// Position(0) = (40, 1, 0), with 70 s. The rows for 0 and 51 pin the fallback, positions[3]
    /// with 180 s.
    /// </summary>
    public static TheoryData<int, int, int> LevelModeTable() => new()
    {
        // level, spawn (-1 = levels_position, else positions[i]), countdown
        { 1, -1, 60 }, { 4, -1, 60 }, { 5, 0, 70 }, { 6, 1, 70 }, { 7, -1, 80 }, { 8, 2, 80 },
        { 9, 3, 180 }, { 10, 4, 80 }, { 11, 5, 110 }, { 12, 3, 180 }, { 16, 2, 110 }, { 17, 5, 110 },
        { 18, -1, 110 }, { 23, 6, 110 }, { 24, 3, 180 }, { 25, 1, 110 }, { 48, 6, 180 }, { 50, 3, 180 },
        { 0, 3, 180 }, { 51, 3, 180 },
    };

    [Theory]
    [MemberData(nameof(LevelModeTable))]
    public void Level_mode_spawns_at_the_levels_start_with_its_countdown_and_banner(int level, int spawn, int seconds)
    {
        world.Start(levels: level);

        AssertTruckAt(spawn < 0 ? GameplayWorld.LevelsSpawn : GameplayWorld.Position(spawn), spawn < 0 ? "levels_position" : $"positions[{spawn}]");
        Assert.Equal(seconds, world.Controller.timeOfGamePlay);
        Assert.True(world.Find(nameof(canvas_handler.levelsNumsObject)).ActiveSelf, "level mode shows its banner");
        Assert.False(world.Find(nameof(canvas_handler.levelsNumsObjectnew)).ActiveSelf, "the impossible-mode banner stays hidden");
        // The banner shows the stored number as it is, even for the fallback levels 0 and 51.
        Assert.Equal(level.ToString(System.Globalization.CultureInfo.InvariantCulture), world.Text(nameof(canvas_handler.levelsNum)));
        Assert.True(world.Logged("is tyhos"));
    }

    /// <summary>
    /// The cases sit on the edges of the countdown bands: 80 s up to level 9, 150 s from 10, 180 s
    /// from 24 to 30. Levels 0 and 31 lie outside and get 150 s.
    /// </summary>
    [Theory]
    [InlineData(1, 80)]
    [InlineData(9, 80)]
    [InlineData(10, 150)]
    [InlineData(23, 150)]
    [InlineData(24, 180)]
    [InlineData(30, 180)]
    [InlineData(0, 150)]
    [InlineData(31, 150)]
    public void Impossible_mode_spawns_at_its_point_with_the_countdown_of_the_level(int level, int seconds)
    {
        world.Start(impossible: 1, levelsnew: level);

        AssertTruckAt(GameplayWorld.ImpossibleSpawn, "impossiblePositions");
        Assert.Equal(seconds, world.Controller.timeOfGamePlay);
        Assert.Equal(level.ToString(System.Globalization.CultureInfo.InvariantCulture), world.Text(nameof(canvas_handler.levelsNum2)));
        Assert.True(world.Find(nameof(canvas_handler.levelsNumsObjectnew)).ActiveSelf, "impossible mode shows its own banner");
        Assert.False(world.Find(nameof(canvas_handler.levelsNumsObject)).ActiveSelf);
        Assert.Same(world.Controller.skybox1, world.Runtime.RenderSettings.Sky);
        Assert.False(world.Logged("is tyhos"), "impossible mode logs nothing first");
    }

    [Theory]
    [InlineData(1, 80)]
    [InlineData(9, 80)]
    [InlineData(10, 150)]
    [InlineData(24, 180)]
    public void Parking_mode_spawns_at_levels_position_in_neutral_with_the_parking_preset(int level, int seconds)
    {
        // Read before Start so that the last assertion can show parking mode leaves the sky alone,
        // where impossible and offroad modes switch to skybox1.
        var sceneSky = world.Runtime.RenderSettings.Sky;
        world.Start(parking: 1, levelsnewpark: level);

        AssertTruckAt(GameplayWorld.LevelsSpawn, "levels_position");
        Assert.Equal(seconds, world.Controller.timeOfGamePlay);
        Assert.Equal(level.ToString(System.Globalization.CultureInfo.InvariantCulture), world.Text(nameof(canvas_handler.levelsNum)));
        var truck = world.Truck!;
        Assert.Equal(DrivingBehavior.Simulator, world.VehicleSettings.Behavior);
        Assert.Equal((DriveLayout.RearWheelDrive, 1000f, true), (truck.DriveLayout, truck.EngineTorque, truck.Neutral));
        Assert.True(world.Find(nameof(canvas_handler.gearButtonCanvas)).ActiveSelf, "parking mode shows the gear control");
        Assert.Same(sceneSky, world.Runtime.RenderSettings.Sky);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Level_and_stunt_modes_drive_with_the_fun_preset_and_no_gear_control(int impossible)
    {
        // Starts from a preset that neither mode uses, so finding Fun afterwards proves that the
        // scene start applied it.
        world.VehicleSettings.Behavior = DrivingBehavior.Racing;
        world.Start(impossible: impossible);

        var truck = world.Truck!;
        Assert.Equal(DrivingBehavior.Fun, world.VehicleSettings.Behavior);
        Assert.Equal((DriveLayout.AllWheelDrive, 4000f, false), (truck.DriveLayout, truck.EngineTorque, truck.Neutral));
        Assert.False(world.Find(nameof(canvas_handler.gearButtonCanvas)).ActiveSelf);
    }

    [Fact]
    public void The_parking_preset_is_Simulator_not_SemiArcade()
    {
        // Level mode starts with the Fun preset, so both calls below make a visible change.
        // SemiArcade selects Simulator despite its name.
        world.Start();
        world.Controller.SemiArcade();
        Assert.Equal(DrivingBehavior.Simulator, world.VehicleSettings.Behavior);
        world.Controller.FunPlay();
        Assert.Equal(DrivingBehavior.Fun, world.VehicleSettings.Behavior);
    }

    [Fact]
    public void Offroad_mode_spawns_at_its_point_keeps_its_gauges_and_sets_no_countdown()
    {
        world.Start(offroad: 1);

        AssertTruckAt(GameplayWorld.OffroadSpawn, "position_to_creat");
        // The countdown field stays at 0, as this mode runs a different clock after loading.
        Assert.Equal(0, world.Controller.timeOfGamePlay);
        Assert.True(world.Logged("offroad"));
        Assert.False(world.Logged("is tyhos"));
        foreach (var gauge in new[] { nameof(canvas_handler.timerObject), nameof(canvas_handler.timerObject_two_feul), nameof(canvas_handler.speedObject), nameof(canvas_handler.VideoIconFor2xFuel) })
            Assert.True(world.Find(gauge).ActiveSelf, $"offroad mode leaves {gauge} as the scene gives it (shown)");
        Assert.False(world.Find(nameof(canvas_handler.timerObjectNew)).ActiveSelf, "no countdown display in offroad mode");
        Assert.Equal(DrivingBehavior.Fun, world.VehicleSettings.Behavior);
        Assert.Same(world.Controller.skybox1, world.Runtime.RenderSettings.Sky);
    }

    /// <summary>
    /// The flags are tried in the order offroad, impossible, parking, with levels as the fallback.
    /// Only the value 1 counts, so an offroad flag of 2 ends in level mode.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0, "offroad")]
    [InlineData(1, 0, 1, "offroad")]
    [InlineData(0, 1, 1, "impossible")]
    [InlineData(0, 0, 1, "parkingObjects")]
    [InlineData(0, 0, 0, "levels")]
    [InlineData(2, 0, 0, "levels")]
    public void The_first_mode_flag_that_reads_1_wins(int offroad, int impossible, int parking, string shownRoot)
    {
        world.Start(offroad, impossible, parking);

        var roots = new[] { "offroad", "levels", "impossible", "parkingObjects" };
        // Single fails on no match as well as on several, so this also proves that the other three
        // roots are hidden.
        Assert.Equal(shownRoot, Assert.Single(roots, r => world.Find(r).ActiveSelf));
    }

    /// <summary>
    /// The fixture has three level objects per mode, so 0 and 4 match none. Nothing may go live
    /// then, and no exception may escape, because the runtime rethrows those of components;
    /// CurrentLevels still reports the stored number.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "Level_1")]
    [InlineData(3, "Level_3")]
    [InlineData(4, "")]
    public void The_level_controller_makes_only_the_current_levels_object_live(int level, string live)
    {
        world.Start(levels: level, levelsnew: level, levelsnewpark: level);

        Assert.Equal(live, world.LiveLevels("levels"));
        Assert.Equal(level, LevelsController.instance!.CurrentLevels);
        Assert.True(world.Logged("current level is " + level), "the controller logs the level it starts with");
    }

    [Theory]
    [InlineData(1, "impossible")]
    [InlineData(2, "parkingObjects")]
    public void A_stunt_or_parking_level_controller_starts_when_its_root_is_shown(int mode, string root)
    {
        // The level-mode number differs from the other two, so a live Level_2 shows that the
        // controller read its own mode's key and not "levels".
        world.Start(impossible: mode == 1 ? 1 : 0, parking: mode == 2 ? 1 : 0, levels: 1, levelsnew: 2, levelsnewpark: 2);

        Assert.Equal("Level_2", world.LiveLevels(root));
        // LiveLevels looks at each level's own active flag, not its parents', so an empty result
        // means no level was switched on there, not just that the root is hidden.
        Assert.Equal("", world.LiveLevels("levels"));
        Assert.Equal("", world.LiveLevels(mode == 1 ? "parkingObjects" : "impossible"));
    }

    [Theory]
    [InlineData(null, "100")]
    [InlineData(2345, "2345")]
    public void The_counter_starts_at_the_saved_cash(int? cash, string shown)
    {
        // With null the key is never written, which tests the default of 100. The value has to be
        // stored before Start, as the counter is filled during scene start.
        if (cash is { } c)
            world.Prefs.SetInt("GameScore", c);
        world.Start();

        Assert.Equal(shown, world.Text(nameof(canvas_handler.NosCounterText)));
        Assert.True(world.Logged(shown), "the counter's starting value is logged");
    }

    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(0, 0, 0)]
    [InlineData(0, 1, 0)]
    [InlineData(0, 0, 1)]
    public void Two_seconds_after_the_spawn_the_camera_takes_the_truck_and_the_mode_clock_starts(int offroad, int impossible, int parking)
    {
        // Timeline: the spawn at the first frame; 1.9 s still loading; 2.0 s the hand-over; 3.0 s the first countdown tick.
        world.Start(offroad, impossible, parking, levels: 1);
        var c = world.Controller;
        world.AdvanceSeconds(1.9f);
        Assert.True(c.LoadingPanel!.ActiveSelf, "the loading screen stays for 2 s");
        Assert.False(c.GamePlay!.ActiveSelf);
        Assert.Null(world.Camera.Target);

        // Brings the time to 2.1 s, just past the hand-over at 2.0 s.
        world.AdvanceSeconds(0.2f);
        Assert.Same(world.Truck, world.Camera.Target);
        Assert.True(c.GamePlay.ActiveSelf, "the HUD is shown after loading");
        Assert.False(c.LoadingPanel.ActiveSelf);
        // Offroad mode schedules Timer_Start, with count at 120, while the other modes schedule
        // timer, which lowers timeOfGamePlay.
        Assert.Equal(offroad == 1, c.IsInvoking(nameof(canvas_handler.Timer_Start)));
        Assert.Equal(offroad != 1, c.IsInvoking(nameof(canvas_handler.timer)));
        if (offroad == 1)
            Assert.Equal(120, c.count);

        var before = c.timeOfGamePlay;
        // Runs from 2.1 s to 3.1 s, which takes in the tick at 3.0 s but not the one at 4.0 s, so
        // the countdown drops by exactly 1. In offroad mode it must not move.
        world.AdvanceSeconds(1f);
        Assert.Equal(offroad == 1 ? before : before - 1, c.timeOfGamePlay);
    }

    [Fact]
    public void Parking_mode_switches_the_view_after_loading_and_plays_the_hint_until_it_has_been_seen()
    {
        world.Start(parking: 1);
        world.AdvanceSeconds(2.05f);
        var camera = Assert.IsType<Skyrowan.Game.Gameplay.DrivingCamera>(world.Camera);
        // Either flag will do: the test asks only that a view change has begun, not which way it
        // goes.
        Assert.True(camera.zoomin || camera.zoomout, "the parking hand-over changes the camera view");
        Assert.False(world.Find(nameof(canvas_handler.upAnimation)).ActiveSelf);
        world.AdvanceSeconds(1f);
        Assert.True(world.Find(nameof(canvas_handler.upAnimation)).ActiveSelf, "the hint starts 1 s after loading");
        // At about 11.2 s the hint has run its course and "anim" is stored as 1, which is what
        // suppresses it from now on.
        world.AdvanceSeconds(8.1f);
        Assert.Equal(1, world.Prefs.GetInt("anim"));

        world.Controller.PlayParking();
        // Covers the 2 s of loading and the 1 s delay of the hint, so a repeated hint would be
        // showing by now.
        world.AdvanceSeconds(3.2f);
        Assert.False(world.Find(nameof(canvas_handler.upAnimation)).ActiveSelf, "the hint, once seen, does not come again");
    }

    [Fact]
    public void A_second_spawn_replaces_the_truck_and_loads_again()
    {
        world.Start(levels: 2, truck: 3);
        world.AdvanceSeconds(2.5f);
        var first = world.Controller.Player!;
        // The base VehicleController is spelled out in full because Skyrowan.Game.Gameplay has a
        // class of the same name; searching by the base type counts trucks of either.
        Assert.Equal(1, world.Runtime.AllObjects().Count(o => o.GetComponent<Skyrowan.Vehicles.VehicleController>() is not null));

        world.Controller.PlayS();
        Assert.True(world.Controller.LoadingPanel!.ActiveSelf, "a new spawn shows the loading screen");
        // The loading screen is up as soon as PlayS returns, but the old truck's removal is
        // checked only after a frame has run.
        world.Frames(1);
        Assert.True(first.IsDestroyed, "the old truck goes");
        var second = world.Controller.Player!;
        Assert.NotSame(first, second);
        Assert.IsType<Skyrowan.Game.Gameplay.VehicleController>(second.GetComponent<Skyrowan.Vehicles.VehicleController>());
        Assert.Equal(1, world.Runtime.AllObjects().Count(o => !o.IsDestroyed && o.GetComponent<Skyrowan.Vehicles.VehicleController>() is not null));
        // The new truck goes through its own 2 s of loading before the camera takes it as target.
        world.AdvanceSeconds(2.05f);
        Assert.Same(second.GetComponent<Skyrowan.Vehicles.VehicleController>(), world.Camera.Target);
    }

    /// <summary>
    /// Indices 0 and 6 are the ends of the seven-truck roster; 9 lies beyond it and must give truck
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    [InlineData(9)]
    public void The_truck_chosen_in_the_showroom_is_created_and_an_unknown_index_gives_the_free_truck(int truck)
    {
        world.Start(truck: truck);
        var expected = Skyrowan.Vehicles.Trucks.TruckRoster.Definition(truck < 7 ? truck : 0).Name;
        Assert.Equal(expected, world.Controller.Player!.Name);
    }
}
