using Skyrowan.Engine.Input;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.UI;
using Skyrowan.Game.Frontend;
using Skyrowan.Game.Gameplay;
using Skyrowan.Vehicles;
using GameCamera = Skyrowan.Game.Gameplay.DrivingCamera;
using GameControls = Skyrowan.Game.Gameplay.TouchControls;

namespace Skyrowan.Game.Tests.Gameplay;

/// <summary>The in-game options on the real gameplay scene: sound and pause, quality, the rating prompt, the steering schemes, the photo button.</summary>
public sealed class OptionsTests : IDisposable
{
    private readonly string photos = Path.Combine(Path.GetTempPath(), "skyrowan-photos-" + Guid.NewGuid().ToString("N"));
    private readonly GameplayWorld world;

    /// <summary>
    /// The field initialiser for photos runs before this body, so the folder name is ready when the
    /// world takes it.
    /// </summary>
    public OptionsTests() => world = new GameplayWorld(photoFolder: photos);

    public void Dispose()
    {
        // The world goes first, so nothing in it is still running when its photo folder is
        // deleted. The folder may not exist, since many cases take no photo.
        world.Dispose();
        if (Directory.Exists(photos))
            Directory.Delete(photos, recursive: true);
    }

    /// <summary>
    /// Inactive objects are included so the controls are found even when an option hides them.
    /// </summary>
    private GameControls Controls => world.Runtime.FindComponent<GameControls>(includeInactive: true)!;

    private GameCamera Camera => Assert.IsType<GameCamera>(world.Camera);

    /// <summary>
    /// The camera that draws is two levels below the rig, as first child of the first child, so the
    /// rig's hierarchy must keep that order.
    /// </summary>
    private Camera RenderingCamera => world.Camera.GameObject.Transform.GetChild(0).GetChild(0).GameObject.GetComponent<Camera>()!;

    /// <summary>The player's option, as the settings screen sets it (the run's options keep the vehicle settings in line).</summary>
    private void OnScreenControls(bool shown)
    {
        var options = PlayerSettings.Install(world.Runtime, null);
        options.Change(options.Current with { OnScreenControls = shown });
    }

    /// <summary>
    /// The 2.1 s wait takes the run past the loading panel, so the HUD is up and the truck is
    /// there.
    /// </summary>
    private void Play(int parking = 0)
    {
        world.Start(parking: parking);
        world.AdvanceSeconds(2.1f);
    }

    [Theory]
    [InlineData(null, 1f)] // absent: full volume
    [InlineData(1, 1f)]
    [InlineData(0, 0f)] // the sound switch is off: resuming keeps it muted
    public void Pausing_mutes_everything_and_resuming_brings_back_the_sound_setting(int? audioVolume, float afterResume)
    {
        // A null case writes nothing, which is how the missing preference is tested.
        if (audioVolume is { } v)
            world.Prefs.SetInt("AudioVolume", v);
        Play();
        Assert.Equal(afterResume, world.Audio.MasterVolume);

        // The HUD and the pause panel both have a button of this name, so the path says which one
        // is pressed.
        world.Click($"{nameof(canvas_handler.GamePlay)}/{nameof(canvas_handler.Pause_Resume)}");
        // In order: volume, clock speed, pause panel, HUD.
        Assert.Equal((0f, 0f, true, false), (world.Audio.MasterVolume, world.Runtime.Clock.TimeScale, world.Active(nameof(canvas_handler.Pause_Panel)), world.Controller.GamePlay!.ActiveSelf));

        world.Click($"{nameof(canvas_handler.Pause_Panel)}/{nameof(canvas_handler.Pause_Resume)}");
        Assert.Equal((afterResume, 1f, false, true), (world.Audio.MasterVolume, world.Runtime.Clock.TimeScale, world.Controller.Pause_Panel!.ActiveSelf, world.Controller.GamePlay.ActiveSelf));
    }

    [Fact]
    public void The_quit_dialog_stops_the_clock_without_touching_the_sound_and_quit_yes_ends_the_game()
    {
        Play();
        world.Controller.Quit();
        // Unlike the pause, the dialog leaves the volume at 1 while the clock stands still.
        Assert.Equal((0f, 1f), (world.Runtime.Clock.TimeScale, world.Audio.MasterVolume));
        world.Click($"{nameof(canvas_handler.Quit_Panel)}/{nameof(canvas_handler.Quit_Yes)}");
        Assert.Equal(1, world.App.QuitRequests);
    }

    [Fact]
    public void A_second_press_half_way_to_the_far_view_sends_the_camera_back_to_the_near_view()
    {
        Play();
        var camera = Camera;
        Assert.Equal((3.75f, 1.7f), (camera.FollowDistance, camera.FollowHeight));
        camera.Zoom();
        Assert.True(world.Logged("zooming") && world.Logged("3.75 1.7") && world.Logged("zooming in"));
        // The loop has no time limit; it ends because the far view at 8 m lies beyond 6 m.
        while (camera.FollowDistance < 6f)
            world.Frames(1);
        // At 6 m the distance has covered 2.25 of 4.25 m, about 53 %. The same share of the rise
        // from 1.7 to 4 m gives about 2.9 m.
        Assert.InRange(camera.FollowHeight, 2.8f, 3.1f); // both ease at the same rate

        camera.Zoom();
        Assert.True(camera.zoomout && !camera.zoomin, "half-way out, the press goes back near");
        world.AdvanceSeconds(5f);
        Assert.InRange(camera.FollowDistance, 3.75f, 3.8f);
        Assert.InRange(camera.FollowHeight, 1.7f, 1.75f);
        // Arriving does not clear the flag, so it keeps telling the next press which way to go.
        Assert.True(camera.zoomout, "the flag that was set stays set");
    }

    [Fact]
    public void The_camera_does_not_ease_while_it_follows_no_truck()
    {
        world.Start();
        var camera = Camera;
        // The press is made during loading and one second is less than loading takes, so the
        // distances must still be the near ones.
        camera.Zoom();
        world.AdvanceSeconds(1f); // still loading: the camera has no truck yet
        Assert.Equal((3.75f, 1.7f), (camera.FollowDistance, camera.FollowHeight));
    }

    [Theory]
    [InlineData(null, "Low", RenderingPath.VertexLit, "Low")] // no stored value: "High" is assumed, so the button stores "Low"
    [InlineData("Low", "High", RenderingPath.Forward, "High")]
    [InlineData("Medium", "Low", RenderingPath.VertexLit, "Low")] // neither: the flip stores "Low"
    public void The_quality_button_flips_the_stored_quality_and_applies_it(string? stored, string storedAfter, RenderingPath path, string shown)
    {
        if (stored is not null)
            world.Prefs.SetString("Quality", stored);
        Play();
        // The click has to change three things together: the stored word, the camera's rendering
        // path and the label.
        world.Click(nameof(canvas_handler.Change_Quality));
        Assert.Equal((storedAfter, path, shown), (world.Prefs.GetString("Quality", "?"), RenderingCamera.RenderingPath, world.Text(nameof(canvas_handler.camera_status))));
        // High reads green, Low amber: the better picture is the one drawn as good.
        Assert.Equal(shown == "Low" ? canvas_handler.LowQualityColor : canvas_handler.HighQualityColor, world.Controller.camera_status!.Color);
        // The comparison of green and red is evaluated before the equality, so on Low the line
        // demands that green does not lead.
        Assert.True(world.Controller.camera_status.Color.G > world.Controller.camera_status.Color.R == (shown == "High"), "green leads on High only");
    }

    [Theory]
    [InlineData(null, RenderingPath.Forward, "High")]
    [InlineData("Low", RenderingPath.VertexLit, "Low")]
    [InlineData("High", RenderingPath.Forward, "High")]
    public void The_scene_starts_with_the_stored_quality(string? stored, RenderingPath path, string shown)
    {
        if (stored is not null)
            world.Prefs.SetString("Quality", stored);
        Play();
        Assert.Equal((path, shown), (RenderingCamera.RenderingPath, world.Text(nameof(canvas_handler.camera_status))));
    }

    [Fact]
    public void A_stored_quality_that_is_neither_level_leaves_the_camera_and_label_alone()
    {
        Play();
        // The path is set by hand to differ from what the High start gave, so the call would show
        // up if it rewrote the path.
        RenderingCamera.RenderingPath = RenderingPath.VertexLit;
        world.Prefs.SetString("Quality", "Ultra");
        world.Controller.Quality();
        Assert.Equal((RenderingPath.VertexLit, "High"), (RenderingCamera.RenderingPath, world.Text(nameof(canvas_handler.camera_status))));
    }

    [Fact]
    public void The_rating_prompt_comes_at_the_fifth_refill_again_five_after_closing_and_never_after_rating()
    {
        Play();
        var c = world.Controller;
        // A count of 4 makes the next refill the fifth. That call opens the prompt and leaves the
        // count at 4.
        world.Prefs.SetInt("Game Won", 4);
        c.Rate_us_popup();
        Assert.True(c.Rate_us_popup_panel!.ActiveSelf);
        Assert.Equal(4, world.Prefs.GetInt("Game Won"));

        world.Click($"{nameof(canvas_handler.Rate_us_popup_panel)}/{nameof(canvas_handler.close_Rate_us_popup)}");
        // Closing sets the count back to 0, so four more refills bring it to 4 without a prompt
        // and the one after them opens it.
        Assert.Equal((false, 0), (c.Rate_us_popup_panel.ActiveSelf, world.Prefs.GetInt("Game Won")));
        for (var refill = 1; refill <= 4; refill++)
        {
            c.Rate_us_popup();
            Assert.False(c.Rate_us_popup_panel.ActiveSelf, $"refill {refill} after closing counts on");
        }
        c.Rate_us_popup();
        Assert.True(c.Rate_us_popup_panel.ActiveSelf, "the fifth refill brings the prompt back");

        world.Click($"{nameof(canvas_handler.Rate_us_popup_panel)}/{nameof(canvas_handler.RateUs)}");
        // Rating stores 10, and the twelve refills below neither move that number nor open the
        // prompt.
        Assert.Equal((false, 10), (c.Rate_us_popup_panel.ActiveSelf, world.Prefs.GetInt("Game Won")));
        Assert.Equal([c.RateUsLink], world.Links.Opened);
        for (var refill = 0; refill < 12; refill++)
            c.Rate_us_popup();
        Assert.Equal((false, 10), (c.Rate_us_popup_panel.ActiveSelf, world.Prefs.GetInt("Game Won")));
    }

    [Fact]
    public void Scheme_1_tilts_hides_the_steering_buttons_greys_its_icon_and_is_stored_and_3_changes_nothing()
    {
        Play();
        var controls = Controls;
        // The scheme icons are on the pause card, so it has to be open before they can be clicked.
        world.Click(nameof(canvas_handler.Pause_Resume));
        world.Click(nameof(GameControls.acc_ctrl));
        AssertScheme(controls, 1, tilt: true, wheel: false);

        // The schemes are 0 to 2, so 3 has to leave both the settings and the stored value as they
        // were.
        controls.ChangeController(3);
        AssertScheme(controls, 1, tilt: true, wheel: false);

        world.Click(nameof(GameControls.Steering_ctrl));
        AssertScheme(controls, 2, tilt: false, wheel: true);
    }

    /// <summary>
    /// The scheme number is also the index into the icons: 0 for the buttons, 1 for tilt, 2 for the
    /// wheel. The steering buttons show for scheme 0 alone, and one icon has the chosen colour.
    /// </summary>
    private void AssertScheme(GameControls controls, int scheme, bool tilt, bool wheel)
    {
        Assert.Equal((tilt, wheel, scheme), (world.VehicleSettings.TiltSteering, world.VehicleSettings.SteeringWheel, world.Prefs.GetInt("ControlsType")));
        Assert.Equal(scheme == 0, controls.LR_parent!.ActiveSelf);
        var icons = new[] { controls.btn_ctrl, controls.acc_ctrl, controls.Steering_ctrl };
        for (var i = 0; i < icons.Length; i++)
            Assert.Equal(i == scheme ? GameControls.ChosenIcon : GameControls.OtherIcon, icons[i]!.GetComponent<Image>()!.Color);
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData(2, 2)] // the scheme chosen last time is in force from the start
    [InlineData(7, 0)] // a stored value that is no scheme changes nothing: the buttons stay
    public void The_controls_start_with_the_stored_scheme(int? stored, int scheme)
    {
        if (stored is { } s)
            world.Prefs.SetInt("ControlsType", s);
        // The option is set before Play so that the widgets whose state is checked below are
        // switched on from the start.
        OnScreenControls(true);
        Play();
        var controls = Controls;
        Assert.Equal((scheme == 1, scheme == 2), (world.VehicleSettings.TiltSteering, world.VehicleSettings.SteeringWheel));
        Assert.Equal(scheme == 0, controls.LR_parent!.ActiveSelf);
        Assert.Equal(scheme == 2, controls.SteeringWheel!.GameObject.ActiveSelf);
        Assert.Same(world.Camera.GameObject, controls.MainCamera);
    }

    [Fact]
    public void Without_touch_controls_the_widgets_are_hidden_and_the_keys_still_drive()
    {
        OnScreenControls(false);
        Play();
        var controls = Controls;
        Assert.True(controls.IsActiveAndEnabled, "the controls stay on for the keyboard and the pad");
        Assert.Equal(GameControls.ChosenIcon, controls.btn_ctrl!.GetComponent<Image>()!.Color); // the pause card still shows the scheme in force
        // The pattern is also false for null, so a widget that does not exist counts as hidden.
        Assert.False(controls.WidgetRoot is { ActiveInHierarchy: true }, "the on-screen widgets are hidden");
        Assert.False(controls.Acc_Parent is { ActiveInHierarchy: true } || controls.LR_parent is { ActiveInHierarchy: true }, "so are the pedals and the steering buttons");

        world.Runtime.Input.SetKey(Key.W, true);
        world.AdvanceSeconds(2f);
        // The key is released before the check; two seconds of gas have to leave the truck above 5
        // km/h.
        world.Runtime.Input.SetKey(Key.W, false);
        Assert.True(world.Truck!.Speed > 5f, $"W should drive the truck; it is at {world.Truck.Speed} km/h");
    }

    [Fact]
    public void The_controls_camera_button_clicks_on_the_rig_and_moves_to_the_next_view()
    {
        OnScreenControls(true);
        Play();
        var before = world.Camera.Mode;
        world.Click($"TouchControlsCanvas/{Skyrowan.Vehicles.TouchControls.CameraButtonName}");
        // There are four views and the button wraps round, so from view 3 it goes to (3 + 1) % 4 =
        // 0.
        Assert.Equal((CameraMode)(((int)before + 1) % 4), world.Camera.Mode);
    }

    [Fact]
    public void The_photo_button_flashes_and_without_a_window_logs_that_nothing_was_saved()
    {
        Play();
        // No capture handler is installed here, so the photo cannot be saved and the reason has to
        // reach the log.
        world.Click(nameof(canvas_handler.CameraEffect));
        Assert.True(world.Find("PhotoCamera/Flash").ActiveSelf, "the flash plays");
        Assert.True(world.Logged("photo not saved: " + ScreenCapture.NoWindow));
        Assert.False(world.Controller.PhotoMessage!.ActiveSelf);
        world.AdvanceSeconds(1f);
        Assert.False(world.Find("PhotoCamera/Flash").ActiveSelf, "the flash is over within a second");
    }

    [Fact]
    public void A_photo_the_window_saved_is_named_in_the_log_and_on_screen_for_a_few_seconds()
    {
        Play();
        var asked = new List<(string Path, bool Interface)>();
        // The handler stands in for the window: it notes what it was asked for and reports success
        // without writing a file.
        ScreenCapture.Install(world.Runtime).Handler = (string path, bool withInterface, out string? error) =>
        {
            asked.Add((path, withInterface));
            error = null;
            return true;
        };
        world.Click(nameof(canvas_handler.CameraEffect));

        var (file, withUi) = Assert.Single(asked);
        Assert.False(withUi, "a photo is of the world, without the HUD");
        Assert.Equal(photos, Path.GetDirectoryName(file));
        Assert.EndsWith(".png", file, StringComparison.Ordinal);
        Assert.True(world.Logged("photo saved: " + file));
        Assert.Equal((true, file), (world.Controller.PhotoMessage!.ActiveSelf, world.Text(nameof(canvas_handler.PhotoMessageText))));
        // The message is timed by the world's clock, so a tenth of a second past its length is
        // enough to see it gone.
        world.AdvanceSeconds(canvas_handler.PhotoMessageSeconds + 0.1f);
        Assert.False(world.Controller.PhotoMessage.ActiveSelf);
    }

    [Fact]
    public void The_rendering_camera_draws_small_props_and_trees_only_to_their_distances_and_far_scenery_to_the_far_clip()
    {
        Play();
        var camera = RenderingCamera;
        // Far scenery and layer 0 have no distance of their own, so the camera answers with its
        // far clip for both.
        Assert.Equal(
            (Skyrowan.Game.SceneUtils.GameLayers.SmallPropsDistance, Skyrowan.Game.SceneUtils.GameLayers.TreesDistance, camera.FarClip, camera.FarClip),
            (camera.CullDistanceFor(Skyrowan.Game.SceneUtils.GameLayers.SmallProps), camera.CullDistanceFor(Skyrowan.Game.SceneUtils.GameLayers.Trees),
                camera.CullDistanceFor(Skyrowan.Game.SceneUtils.GameLayers.FarScenery), camera.CullDistanceFor(0)));
        Assert.False(world.Logged(Skyrowan.Game.SceneUtils.LimitRenderDistance.NoCameraError));
    }

    [Fact]
    public void The_store_links_are_opened_only_through_the_links_port()
    {
        Play();
        // The recorded list must hold this one link, so opening a second one would fail as well.
        world.Controller.MoreGames();
        Assert.Equal([world.Controller.MoreGamesLink], world.Links.Opened);
    }
}
