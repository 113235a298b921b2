/*
 * Feeds raw keyboard, gamepad and pointer state into a simulated runtime and checks what
 * TouchControls turns it into. The constructor lays the ground, spawns a truck and aims a camera
 * at it; the controls are not handed the truck but follow the one the camera targets. Controls()
 * then adds the component under test, and tests read LastInput for the translated input and the
 * truck for its effect. Input state stays as set until it is changed, and a change is seen only in
 * a later step, so steps must come between a change and its assertion.
 */
using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Input;
using Skyrowan.Engine.UI;

namespace Skyrowan.Vehicles.Tests;

public class ControlsTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the ground, truck and camera
    /// below are not shared and held keys cannot leak from one case to the next.
    /// </summary>
    private readonly TestGround g = new();
    private readonly VehicleController truck;
    private readonly DrivingCamera camera;

    public ControlsTests()
    {
        g.Flat();
        truck = g.Spawn(0, new Vector3(0, 0, -300));
        var rig = g.Runtime.CreateObject("MainCamera");
        camera = (DrivingCamera)rig.AddComponent(new DrivingCamera());
        camera.SetTarget(truck);
    }

    /// <summary>
    /// Sets the touch switch before the component exists, then steps twice, so callers get controls
    /// that have already run and can use their widgets directly. Other settings, such as the
    /// steering scheme, have to be set before this call to count from the first frame.
    /// </summary>
    private TouchControls Controls(bool touch = true)
    {
        g.Settings.UseTouchControls = touch;
        var o = g.Runtime.CreateObject("Controls");
        var c = (TouchControls)o.AddComponent(new TouchControls());
        g.Steps(2);
        return c;
    }

    /// <summary>
    /// The release at the end is not followed by a step, so a caller that reads the truck straight
    /// afterwards sees it as it was with the keys still down.
    /// </summary>
    private void HoldKeys(float seconds, params Key[] keys)
    {
        foreach (var k in keys)
            g.Runtime.Input.SetKey(k, true);
        g.AdvanceSeconds(seconds);
        foreach (var k in keys)
            g.Runtime.Input.SetKey(k, false);
    }

    /// <summary>
    /// Steps once with the key down and once with it up, so the controls see a complete press and a
    /// second tap of the same key counts as a new one.
    /// </summary>
    private void Tap(Key key)
    {
        g.Runtime.Input.SetKey(key, true);
        g.Steps(1);
        g.Runtime.Input.SetKey(key, false);
        g.Steps(1);
    }

    /// <summary>Presses the pointer on a widget's centre and keeps it down.</summary>
    private void PressOn(GameObject widget)
    {
        var ui = g.Runtime.GetSystem<UiSystem>()!;
        // Fails here when the widget is hidden, which keeps a press at a meaningless position from
        // passing for a control that does not work.
        Assert.True(ui.TryGetScreenRect(widget, out var rect), $"{widget.Name} should be on screen");
        g.Runtime.Input.SetPointer(rect.Center, true);
        g.Steps(1);
    }

    /// <summary>
    /// Lifts the pointer where it stands, so a widget pressed with PressOn gets its release on the
    /// same spot. Call it before pressing another widget, or the pointer would move there already
    /// down.
    /// </summary>
    private void Release()
    {
        g.Runtime.Input.SetPointer(g.Runtime.Input.PointerPosition, false);
        g.Steps(1);
    }

    /// <summary>
    /// Pedal keys have no easing: two frames after the press the value is exactly 0 or 1.
    /// </summary>
    [Theory]
    [InlineData(Key.W, 1f, 0f)]
    [InlineData(Key.Up, 1f, 0f)]
    [InlineData(Key.S, 0f, 1f)]
    [InlineData(Key.Down, 0f, 1f)]
    public void Pedal_keys_work_the_throttle_and_brake(Key key, float throttle, float brake)
    {
        var c = Controls(touch: false);
        g.Runtime.Input.SetKey(key, true);
        g.Steps(2);

        Assert.Equal(throttle, c.LastInput.Throttle);
        Assert.Equal(brake, c.LastInput.Brake);
        // Compares the whole input, so steering, handbrake and boost must reach the truck
        // unchanged too, not just the pedal.
        Assert.Equal(c.LastInput, truck.Input);
    }

    /// <summary>
    /// Unlike the pedals, steering moves over several frames. The exact comparisons with full lock
    /// and with 0 mean it has to arrive at the limit within half a second, not merely come near it.
    /// </summary>
    [Theory]
    [InlineData(Key.A, -1f)]
    [InlineData(Key.Left, -1f)]
    [InlineData(Key.D, 1f)]
    [InlineData(Key.Right, 1f)]
    public void Steering_keys_ease_to_full_lock_and_spring_back(Key key, float full)
    {
        var c = Controls(touch: false);
        g.Runtime.Input.SetKey(key, true);
        g.Steps(3);
        // Kept in a local because LastInput moves on during the half second that follows.
        var early = c.LastInput.Steer;
        g.AdvanceSeconds(0.5f);
        Assert.True(MathF.Abs(early) < 0.5f && MathF.Sign(early) == MathF.Sign(full), $"steering eases in, it was at {early:0.00} after three frames");
        Assert.Equal(full, c.LastInput.Steer);

        g.Runtime.Input.SetKey(key, false);
        g.AdvanceSeconds(0.5f);
        Assert.Equal(0f, c.LastInput.Steer);
    }

    [Fact]
    public void Space_is_the_handbrake_shift_boosts_c_cycles_the_camera_and_g_works_the_gear_control()
    {
        var c = Controls(touch: false);
        // Starting in neutral gives the G key a visible result: it either leaves neutral or it
        // does not.
        truck.Neutral = true;

        g.Runtime.Input.SetKey(Key.Space, true);
        g.Runtime.Input.SetKey(Key.LeftShift, true);
        g.Steps(2);
        Assert.True(c.LastInput.Handbrake);
        Assert.True(c.LastInput.Boost);

        Tap(Key.C);
        Assert.Equal(CameraMode.Cab, camera.Mode);
        Tap(Key.G);
        Assert.True(truck.Neutral, "G does nothing while the scene keeps the gear control hidden");

        // The gear control object also acts as the gate for the key. Its own active flag is enough
        // to let G through, even with the on-screen controls switched off.
        c.GearControl!.SetActive(true);
        Tap(Key.G);
        Assert.False(truck.Neutral);
        Assert.Equal(1, truck.Gear);
    }

    [Fact]
    public void A_gamepad_drives_with_its_triggers_stick_and_buttons()
    {
        var c = Controls(touch: false);
        var pad = g.Runtime.Input;

        pad.SetAxis(GamepadAxis.RightTrigger, 0.7f);
        pad.SetAxis(GamepadAxis.LeftX, -0.5f);
        pad.SetButton(GamepadButton.West, true);
        g.Steps(2);
        // Trigger and stick values pass through unscaled: 0.7 and -0.5 arrive exactly after two
        // frames, where a steering key would still be easing in.
        Assert.Equal(new VehicleInput(0.7f, 0f, -0.5f, Handbrake: false, Boost: true), c.LastInput);

        // The stick and the West button stay as they were, so the checks below look only at the
        // brake, handbrake and camera.
        pad.SetAxis(GamepadAxis.RightTrigger, 0f);
        pad.SetAxis(GamepadAxis.LeftTrigger, 1f);
        pad.SetButton(GamepadButton.South, true);
        pad.SetButton(GamepadButton.North, true);
        g.Steps(2);
        Assert.Equal(1f, c.LastInput.Brake);
        Assert.True(c.LastInput.Handbrake);
        // The North button was down for two frames, yet the view is the one a single tap of C
        // gives, so a held button must count as one press.
        Assert.Equal(CameraMode.Cab, camera.Mode);
    }

    [Fact]
    public void Holding_the_on_screen_gas_button_drives_and_letting_go_stops_pressing()
    {
        var c = Controls();

        PressOn(c.GasButton!.GameObject);
        g.Steps(10);
        Assert.Equal(1f, c.LastInput.Throttle);
        // The pointer is not touched again: a press that stays down has to keep the throttle on
        // for the whole two seconds.
        g.AdvanceSeconds(2f);
        Assert.True(truck.ForwardSpeed > 10f, "holding gas drives the truck");

        Release();
        g.Steps(2);
        Assert.Equal(0f, c.LastInput.Throttle);
    }

    [Theory]
    [InlineData("Brake")]
    [InlineData("Handbrake")]
    [InlineData("Boost")]
    [InlineData("Right")]
    public void Each_on_screen_control_works_its_input(string name)
    {
        var c = Controls();
        // "Right" takes the default arm here and in the switch below, so a new case needs an arm
        // in both or it would be checked as steering.
        var widget = name switch
        {
            "Brake" => c.BrakeButton!,
            "Handbrake" => c.HandbrakeButton!,
            "Boost" => c.BoostButton!,
            _ => c.RightButton!,
        };

        PressOn(widget.GameObject);
        // Half a second gives steering time to reach full lock, which the "Right" case compares
        // exactly.
        g.AdvanceSeconds(0.5f);

        var input = c.LastInput;
        switch (name)
        {
            case "Brake":
                Assert.Equal(1f, input.Brake);
                break;
            case "Handbrake":
                Assert.True(input.Handbrake);
                break;
            case "Boost":
                Assert.True(input.Boost);
                break;
            default:
                Assert.Equal(1f, input.Steer);
                break;
        }
    }

    [Fact]
    public void The_gear_button_leaves_neutral_and_the_camera_button_changes_view()
    {
        var c = Controls();
        truck.Neutral = true;
        Assert.False(c.GearControl!.ActiveSelf, "the gear control starts hidden");
        // ActiveInHierarchy also depends on the parents, so this checks that the button is really
        // out of view, while the line above reads only the control's own flag.
        Assert.False(c.GearButton!.GameObject.ActiveInHierarchy);
        c.GearControl.SetActive(true);

        PressOn(c.GearButton!.GameObject);
        Release();
        PressOn(c.CameraButton!.GameObject);
        Release();

        // One press takes the truck from neutral into drive, and the label must follow with "D".
        Assert.False(truck.Neutral);
        Assert.Equal("D", c.GearLabel!.Text);
        Assert.Equal(CameraMode.Cab, camera.Mode);
    }

    [Fact]
    public void The_camera_button_is_named_after_ChangeCamera_and_clicks_once_on_the_rig_s_audio_source()
    {
        var audio = new RecordingAudio();
        Engine.Audio.AudioSystem.Install(g.Runtime, audio);
        // This is a second camera beside the constructor's, so the controls are given it
        // explicitly below; the mode is then checked on this rig and not on the field.
        var rig = DrivingCameraRig.Create(g.Runtime.Scenes.Active, new DrivingCamera());
        rig.SetTarget(truck);
        var o = g.Runtime.CreateObject("Controls");
        g.Settings.UseTouchControls = true;
        var c = (TouchControls)o.AddComponent(new TouchControls { DrivingCamera = rig });
        // Builds the widgets by hand before any step has run; the assertion after it needs them to
        // exist at once.
        c.CreateWidgets();
        Assert.NotNull(c.GearControl);
        g.Steps(2);
        // Drops whatever was played during start-up, so the list compared at the end holds only
        // what the button press caused.
        audio.Played.Clear();

        var button = g.Runtime.Find(nameof(TouchControls.ChangeCamera))!;
        Assert.Same(c.CameraButton!.GameObject, button);
        PressOn(button);
        Release();

        Assert.Equal(CameraMode.Cab, rig.Mode);
        // Comparing the whole list demands exactly one sound: press and release together must not
        // click twice.
        Assert.Equal([(Engine.Audio.SoundSynth.ButtonClick, 1f, false)], audio.Played);
    }

    [Fact]
    public void Tilt_steering_follows_the_held_pointer_offset_from_the_window_centre_and_nothing_else()
    {
        g.Settings.TiltSteering = true;
        var c = Controls();
        var input = g.Runtime.Input;
        var centre = new Vector2(g.Runtime.Screen.Width / 2f, g.Runtime.Screen.Height / 2f);
        // The offset that should give full lock is TiltRange times half the window width, measured
        // from the centre.
        var fullRight = centre + new Vector2(g.Runtime.Screen.Width * 0.5f * c.TiltRange, 0f);

        // The pointer is already at the full-lock position but not held down, so it must not
        // steer.
        input.MovePointer(fullRight);
        g.Steps(2);
        Assert.Equal(0f, c.LastInput.Steer);

        input.SetPointer(fullRight, true);
        g.Steps(2);
        Assert.Equal(1f, c.LastInput.Steer, 2);

        // 0.15 of the width is 0.3 of the half width, so a linear response would give -0.3 /
        // TiltRange. The bounds below then fit a TiltRange between 0.5 and 1.
        input.SetPointer(centre - new Vector2(g.Runtime.Screen.Width * 0.15f, 0f), true);
        g.Steps(2);
        Assert.InRange(c.LastInput.Steer, -0.6f, -0.3f);

        Release();
        g.Steps(1);
        Assert.Equal(0f, c.LastInput.Steer);
        Assert.False(c.SteerButtons!.ActiveSelf, "tilting hides the left and right buttons");

        // GAS sits at the far right: pressing it drives and never steers.
        PressOn(c.GasButton!.GameObject);
        g.Steps(1);
        Assert.Equal(1f, c.LastInput.Throttle);
        Assert.Equal(0f, c.LastInput.Steer);
        Release();

        // With the on-screen controls off the tilt scheme leaves the mouse alone.
        g.Settings.UseTouchControls = false;
        // Same held position that gave full lock above, so only the switch can account for the
        // zero.
        input.SetPointer(fullRight, true);
        g.Steps(2);
        Assert.Equal(0f, c.LastInput.Steer);
    }

    [Fact]
    public void Dragging_the_steering_wheel_round_steers_and_it_springs_back_when_let_go()
    {
        g.Settings.SteeringWheel = true;
        var c = Controls();
        Assert.True(c.SteeringWheel!.GameObject.ActiveSelf);
        Assert.False(c.SteerButtons!.ActiveSelf);
        var ui = g.Runtime.GetSystem<UiSystem>()!;
        Assert.True(ui.TryGetScreenRect(c.SteeringWheel.GameObject, out var rect));
        var centre = rect.Center;
        // 0.4 of the width is 80 % of the half width, which keeps the pointer inside the wheel all
        // the way round.
        var radius = rect.Width * 0.4f;

        // Grab the top of the wheel and pull it round a quarter turn clockwise.
        g.Runtime.Input.SetPointer(centre + new Vector2(0f, -radius), true);
        g.Steps(1);
        // Turns in ten-degree steps with a frame after each, so the controls see a continuous
        // drag. The first pass, at 0, repeats the grab point and adds no turn.
        for (var a = 0; a <= 90; a += 10)
        {
            var r = a * MathF.PI / 180f;
            // Screen Y grows downwards, so angle 0 is above the centre and 90 is to its right: sin
            // 90 = 1 and cos 90 = 0 give (radius, 0).
            g.Runtime.Input.MovePointer(centre + new Vector2(MathF.Sin(r), -MathF.Cos(r)) * radius);
            g.Steps(1);
        }
        Assert.Equal(90f, c.WheelAngle, 1);
        // Steering is the share of WheelLock turned so far; a lock of 180, for example, would make
        // this quarter turn 0.5.
        Assert.Equal(90f / c.WheelLock, c.LastInput.Steer, 3);

        Release();
        g.AdvanceSeconds(1f);
        Assert.Equal(0f, c.LastInput.Steer);
    }

    [Fact]
    public void On_a_desktop_the_widgets_start_hidden_the_keyboard_drives_and_turning_them_on_shows_them_at_once()
    {
        // Asks a fresh settings object, since Controls() writes the switch on the shared one and
        // would hide the default.
        Assert.False(new VehicleSettings().UseTouchControls, "the on-screen controls are off until the player turns them on");
        var c = Controls(touch: false);

        HoldKeys(2f, Key.W);

        Assert.False(c.WidgetRoot!.ActiveInHierarchy, "no on-screen widgets while the switch is off");
        Assert.False(c.GasButton!.GameObject.ActiveInHierarchy);
        Assert.True(truck.ForwardSpeed > 10f);

        // Changed on running controls, with a single step to take effect.
        g.Settings.UseTouchControls = true;
        g.Steps(1);
        Assert.True(c.GasButton.GameObject.ActiveInHierarchy, "turned on mid-drive, the pedals show in the next frame");
        Assert.True(c.SteerButtons!.ActiveInHierarchy);
    }

    [Fact]
    public void The_widgets_show_one_steering_scheme_from_their_first_frame()
    {
        g.Settings.UseTouchControls = true;
        g.Settings.SteeringWheel = true;
        // Does not use Controls(), because that helper steps the runtime and this test needs the
        // state before the first step.
        var c = (TouchControls)g.Runtime.CreateObject("Controls").AddComponent(new TouchControls());

        // Built by a scene before the controls ever ran a step (the HUD can be drawn before they start).
        c.CreateWidgets();

        Assert.True(c.SteeringWheel!.GameObject.ActiveSelf);
        Assert.False(c.SteerButtons!.ActiveSelf, "the wheel and the left and right buttons never show together");
    }

    [Fact]
    public void Hiding_the_controls_lets_go_of_everything()
    {
        var c = Controls(touch: false);
        g.Runtime.Input.SetKey(Key.W, true);
        g.Steps(5);

        // W is still down here, so the empty input asserted below has to come from the controls
        // being switched off and not from a released key.
        c.GameObject.SetActive(false);
        g.Steps(1);

        Assert.Equal(VehicleInput.None, truck.Input);
    }

    [Fact]
    public void The_controls_drive_whatever_truck_the_camera_takes_next()
    {
        var c = Controls(touch: false);
        // Spawned 20 m to the side, clear of the first truck's path.
        var other = g.Spawn(3, new Vector3(20, 0, -300));

        camera.SetTarget(other);
        g.Runtime.Input.SetKey(Key.W, true);
        g.AdvanceSeconds(2f);

        // Only the camera's target was changed; the controls must pick up the new truck from it
        // and stop feeding the old one.
        Assert.Same(other, c.CurrentVehicle);
        Assert.True(other.ForwardSpeed > 5f);
        Assert.True(truck.Speed < 1f, "the first truck is left alone");
    }
}
