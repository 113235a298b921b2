using Skyrowan.Engine.Core;
using Skyrowan.Engine.Input;
using Skyrowan.Game.Gameplay;
using Skyrowan.Vehicles;

namespace Skyrowan.Game.Ui;

/// <summary>
/// The keys and pad buttons of play, beside the driving controls: reset (the RESET button), restart,
/// pause, the near and far view (VIEW), a photo (PHOTO), the map and the extra tank (+TANK), each with
/// the keys bound in the driving key table and a pad button of its own (RB belongs to the driving
/// controls' view from above). They act only while driving (nothing open over the drive), except the pause key, which also resumes from the pause panel, and
/// the map key, which also opens the map over the pause panel and closes it again. While the settings
/// or the help are open they do nothing (a key being rebound is not a command).
/// </summary>
public sealed class PlayKeys : Component
{
    public canvas_handler? Controller { get; set; }

    public SettingsScreen? Settings { get; set; }

    public WorldMap? Map { get; set; }

    public ControlsHelp? Help { get; set; }

    /// <summary>The photo button's holder, whose first child is the shutter flash.</summary>
    public GameObject? PhotoCamera { get; set; }

    /// <summary>The pad button of an action of play, or null for the driving actions (the driving controls read those).</summary>
    public static GamepadButton? PadButton(DrivingAction action) => action switch
    {
        DrivingAction.Pause => GamepadButton.Start,
        DrivingAction.View => GamepadButton.LeftStick,
        DrivingAction.Map => GamepadButton.DPadUp,
        DrivingAction.Reset => GamepadButton.DPadDown,
        DrivingAction.Restart => GamepadButton.DPadLeft,
        DrivingAction.Photo => GamepadButton.DPadRight,
        DrivingAction.ExtraTank => GamepadButton.RightStick,
        _ => null,
    };

    protected override void Update()
    {
        if (Controller is not { } c || Settings is { IsOpen: true } || Help is { IsOpen: true })
            return;
        var keys = VehicleSettings.For(Runtime).Keys;
        var mapOpen = Map is { IsOpen: true };
        if (Pressed(keys, DrivingAction.Map) && Map is { } map)
        {
            if (mapOpen)
                map.CloseMap();
            else if (c.Pause_Panel is { ActiveInHierarchy: true } || DrivingState.Driving(c, Runtime, Settings, Help, Map))
                map.OpenMap();
            return;
        }
        if (mapOpen)
            return;
        if (Pressed(keys, DrivingAction.Pause))
        {
            if (c.Pause_Panel is { ActiveInHierarchy: true } || DrivingState.Driving(c, Runtime, Settings, Help, Map))
                c.Pause_Resume();
            return;
        }
        if (!DrivingState.Driving(c, Runtime, Settings, Help, Map))
            return;
        if (Pressed(keys, DrivingAction.Reset))
            c.ResetCar();
        else if (Pressed(keys, DrivingAction.Restart))
            c.Restart();
        else if (Pressed(keys, DrivingAction.View))
            c.ChangeCamera();
        else if (Pressed(keys, DrivingAction.Photo))
            c.CameraEffect(PhotoCamera);
        else if (Pressed(keys, DrivingAction.ExtraTank) && c.VideoIconFor2xFuel is { ActiveInHierarchy: true })
            c.WatchVideoAdForFreeFuel();
    }

    private bool Pressed(DrivingKeys keys, DrivingAction action) =>
        keys.WasPressed(Runtime.Input, action) || (PadButton(action) is { } button && Runtime.Input.GetButtonDown(button));
}
