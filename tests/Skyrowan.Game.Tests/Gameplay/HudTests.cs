/*
 * Checks the on-screen pieces of the gameplay scene against a running GameplayWorld. A test starts
 * the world in one mode and level, lets simulated time pass until the loading panel has gone, acts
 * through a click or a property write, and reads texts, object states and the truck. xUnit builds
 * a new instance of the class for each case, so the world field carries nothing from one case to
 * the next and Dispose ends it.
 */
using Skyrowan.Engine.Input;
using Skyrowan.Game.Gameplay;
using Skyrowan.Vehicles;

namespace Skyrowan.Game.Tests.Gameplay;

/// <summary>The screen's own pieces: every object the controller needs is wired, the guide follows the live route, the gear lever drives the gearbox.</summary>
public sealed class HudTests : IDisposable
{
    private readonly GameplayWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void The_get_ready_screen_names_the_driving_keys_as_bound()
    {
        // No time is advanced after Start, because the key list belongs to the loading panel and
        // has to be readable while that panel is up.
        world.Start(impossible: 1);
        Assert.True(world.Controller.LoadingPanel!.ActiveSelf);
        Assert.Equal("W / S  gas and brake    A / D  steer    Space  handbrake    C  camera    G  gear    Esc  menu", world.Text("LoadingPanel/Keys"));

        world.VehicleSettings.Keys.Bind(DrivingAction.Brake, 0, Key.K);
        world.VehicleSettings.Keys.Bind(DrivingAction.SteerLeft, 0, Key.J);
        world.VehicleSettings.Keys.Bind(DrivingAction.Handbrake, 0, Key.B);
        // One frame passes before the label is read again, so it may be refreshed by a per-frame
        // update instead of at the moment of binding.
        world.Frames(1);
        Assert.Equal("W / K  gas and brake    J / D  steer    B  handbrake    C  camera    G  gear    Esc  menu", world.Text("LoadingPanel/Keys"));
    }

    [Fact]
    public void Every_scene_object_the_controller_works_with_is_wired_and_named_after_its_field()
    {
        world.Start();
        var c = world.Controller;
        // Each pair takes the expected name from nameof, so renaming a field also changes the
        // object name the scene must use.
        var objects = new (string Field, Engine.Core.GameObject? Object)[]
        {
            (nameof(c.LoadingPanel), c.LoadingPanel), (nameof(c.GamePlay), c.GamePlay), (nameof(c.timerObject), c.timerObject),
            (nameof(c.timerObject_two_feul), c.timerObject_two_feul), (nameof(c.VideoIconFor2xFuel), c.VideoIconFor2xFuel),
            (nameof(c.speedObject), c.speedObject), (nameof(c.starsObject), c.starsObject), (nameof(c.timerObjectNew), c.timerObjectNew),
            (nameof(c.levelsNumsObject), c.levelsNumsObject), (nameof(c.levelsNumsObjectnew), c.levelsNumsObjectnew),
            (nameof(c.gearButtonCanvas), c.gearButtonCanvas), (nameof(c.levelComplete), c.levelComplete), (nameof(c.levelFailObject), c.levelFailObject),
            (nameof(c.loading_advert_panel), c.loading_advert_panel), (nameof(c.barriersText), c.barriersText), (nameof(c.JUMP), c.JUMP),
            (nameof(c.Radials), c.Radials), (nameof(c.timeText), c.timeText), (nameof(c.CanvasObj), c.CanvasObj), (nameof(c.fuelEndPanel), c.fuelEndPanel),
            (nameof(c.waterRespawn), c.waterRespawn), (nameof(c.respawnButton), c.respawnButton), (nameof(c.blackScreen), c.blackScreen),
            (nameof(c.waterText), c.waterText), (nameof(c.Pause_Panel), c.Pause_Panel), (nameof(c.Quit_Panel), c.Quit_Panel),
            (nameof(c.Rate_us_popup_panel), c.Rate_us_popup_panel), (nameof(c.upAnimation), c.upAnimation), (nameof(c.downAnimation), c.downAnimation),
            (nameof(c.MainCamera), c.MainCamera),
        };
        foreach (var (field, o) in objects)
            Assert.True(o is not null && o.Name == field, $"{field} should be wired to an object named {field}, got {o?.Name ?? "nothing"}");
        // These are checked for presence alone, since their objects do not have to carry the
        // field's name.
        Assert.All(new object?[] { c.levelsNum, c.levelsNum2, c.NosCounterText, c.timerText, c.speed_text, c.camera_status, c.fill_Image, c.fill_Image2, c.fill_img_on_panel, c.gearSlider, c.source, c.beep, c.btn_click, c.winSound, c.failSound, c.ShutterSound, c.skybox1 }, Assert.NotNull);
        // The order counts as well as the names: the comparison is element by element.
        Assert.Equal(["Stars_0", "Stars_1", "Stars_2"], c.Stars.Select(s => s!.Name));
        // The button is reached by its position in the panel, so putting another child in front of
        // it breaks this check.
        Assert.Equal(nameof(canvas_handler.OnClickFuelFill), c.fuelEndPanel!.Transform.GetChild(1).GameObject.Name);
        Assert.Equal(7, c.Player_to_creat.Length);
        Assert.Equal(7, c.positions.Length);
    }

    [Fact]
    public void The_guide_points_along_the_live_levels_route_and_counts_down_the_distance()
    {
        world.Start(levels: 2);
        world.AdvanceSeconds(3f);
        var guide = world.Runtime.FindComponent<RouteGuide>()!;
        // Same compares references, so a guide holding an equal copy, or the route of another
        // level, fails.
        Assert.Same(world.Find("levels/Level_2").GetComponent<Skyrowan.Vehicles.Autopilot.ReferenceRoute>(), guide.Route);
        Assert.True(world.Find("RouteGuide/Face").ActiveSelf, "the guide shows while a route is live");
        // Level 2's fixture route runs 150 m straight ahead of the spawn; the camera looks the same way.
        var metres = int.Parse(world.Text("Distance").Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        // The label is a number, a space and more text, so the part before the first space is
        // parsed. The 150 m route gets 10 m of slack below and 5 m above.
        Assert.InRange(metres, 140, 155);
        var marker = guide.Marker!.AnchoredPosition;
        // Y is negative towards the top of the dial, and an X near zero means the marker leans to
        // neither side.
        Assert.True(marker.Y < -40f && MathF.Abs(marker.X) < 8f, $"straight ahead puts the marker at the top of the dial, got {marker}");
    }

    [Fact]
    public void Offroad_mode_has_no_route_and_the_guide_stays_empty()
    {
        world.Start(offroad: 1);
        world.AdvanceSeconds(3f);
        // The face is a child that is switched off, while the lookup by path still has to find it.
        Assert.False(world.Find("RouteGuide/Face").ActiveSelf);
    }

    [Fact]
    public void The_gear_lever_takes_the_parking_truck_out_of_neutral_and_follows_the_gear_key()
    {
        world.Start(parking: 1);
        world.AdvanceSeconds(2.2f);
        var truck = world.Truck!;
        var lever = world.Controller.gearSlider!;
        Assert.True(truck.Neutral);

        // The lever is written and the truck read with no frame between, so the gearbox has to
        // react to the change of value itself.
        lever.Value = GearLever.DrivePosition;
        Assert.False(truck.Neutral);
        Assert.True(truck.Gear > 0);
        lever.Value = GearLever.ReversePosition;
        Assert.True(truck.Gear < 0);

        // Now the other direction: the truck shifts by its own control, from reverse to drive, and
        // the lever has one frame to catch up.
        truck.ShiftGearControl();
        world.Frames(1);
        Assert.Equal(GearLever.DrivePosition, lever.Value);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    public void The_view_button_eases_to_the_far_view_and_back_to_the_near_view(int truck)
    {
        const float near = Skyrowan.Game.Gameplay.DrivingCamera.NearDistance;
        world.Start(levels: 5, truck: truck);
        world.AdvanceSeconds(2.1f);
        var camera = Assert.IsType<Skyrowan.Game.Gameplay.DrivingCamera>(world.Camera);
        Assert.Equal((near, Skyrowan.Game.Gameplay.DrivingCamera.NearHeight), (camera.FollowDistance, camera.FollowHeight));

        world.Click($"{nameof(canvas_handler.GamePlay)}/{nameof(canvas_handler.ChangeCamera)}");
        // The flag names run against the distance: zoomin marks the move out to the far view and
        // zoomout the move back.
        Assert.True(camera.zoomin && !camera.zoomout, "from the near view the button goes far");
        world.AdvanceSeconds(6f);
        // The view eases towards 8 m and 4 m, so after six seconds it may still be slightly short
        // but must not be past them.
        Assert.InRange(camera.FollowDistance, 7.9f, 8f);
        Assert.InRange(camera.FollowHeight, 3.95f, 4f);

        world.Click($"{nameof(canvas_handler.GamePlay)}/{nameof(canvas_handler.ChangeCamera)}");
        Assert.True(camera.zoomout && !camera.zoomin, "from the far view it comes back near");
        world.AdvanceSeconds(6f);
        // The lower bound is the near distance itself, so swinging in closer than that fails.
        Assert.InRange(camera.FollowDistance, near, near + 0.05f);
        Assert.True(world.Logged("zooming out") && world.Logged("zooming in"));
    }

    /// <summary>
    /// The two driving levels have written-out times, 60 s as 1:00 and 80 s as 1:20. The null case
    /// takes its text from the controller's own remaining time.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "1:00")]
    [InlineData(0, 7, "1:20")]
    [InlineData(1, 1, null)]
    public void The_countdown_reads_the_levels_time_from_the_first_frame_the_hud_shows(int parking, int level, string? expected)
    {
        world.Start(parking: parking, levels: level, levelsnewpark: level);
        // The wait ends on the first frame with the HUD active, because a fixed wait could let the
        // clock tick before the label is read.
        Assert.True(world.RunUntil(() => world.Controller.GamePlay!.ActiveInHierarchy, 3f));
        // Whatever the level's time, never the label's placeholder while the clock waits to start.
        Assert.Equal(expected ?? CountdownText.Of(world.Controller.timeOfGamePlay), world.Text(nameof(canvas_handler.timerText)));
        // The null case compares the label with a computed text, which would also match if both
        // were zero; this rules that out.
        Assert.NotEqual("0:00", world.Text(nameof(canvas_handler.timerText)));
    }

    [Fact]
    public void The_pause_panel_offers_the_drift_style_with_the_others_and_shows_the_one_in_force()
    {
        world.Start();
        world.AdvanceSeconds(2.1f);
        world.Click(nameof(canvas_handler.Pause_Resume));
        Assert.Equal(Vehicles.DrivingBehavior.Fun, world.VehicleSettings.Behavior);

        world.Click($"DrivingStyles/{nameof(canvas_handler.DrfitPlay)}");
        // The frame gives the style buttons time to take their new colours.
        world.Frames(1);
        Assert.Equal(Vehicles.DrivingBehavior.Drift, world.VehicleSettings.Behavior);
        var drift = world.Find($"DrivingStyles/{nameof(canvas_handler.DrfitPlay)}").GetComponent<Engine.UI.Image>()!.Color;
        var fun = world.Find($"DrivingStyles/{nameof(canvas_handler.FunPlay)}").GetComponent<Engine.UI.Image>()!.Color;
        Assert.NotEqual(drift, fun);
        // Despite its name, the SemiArcade button selects the Simulator behaviour.
        world.Click($"DrivingStyles/{nameof(canvas_handler.SemiArcade)}");
        Assert.Equal(Vehicles.DrivingBehavior.Simulator, world.VehicleSettings.Behavior);
    }

    [Fact]
    public void A_parking_level_keeps_its_own_set_up_and_offers_no_driving_style()
    {
        world.Start(parking: 1);
        world.AdvanceSeconds(2.1f);
        // The pause panel is opened first, so the style buttons are missing because of the mode
        // and not because their panel is closed.
        world.Click(nameof(canvas_handler.Pause_Resume));
        Assert.False(world.Active($"DrivingStyles/{nameof(canvas_handler.DrfitPlay)}"));
        Assert.False(world.Active("StyleCaption"));
    }
}
