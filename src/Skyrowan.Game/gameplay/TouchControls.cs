using Skyrowan.Engine.Audio;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.UI;
using Skyrowan.Game.Platform;
using Skyrowan.Game.Progress;

namespace Skyrowan.Game.Gameplay;

#pragma warning disable IDE1006 // Fixed names: the scene wires these fields and binds the scheme icons and the camera button to these operations.

/// <summary>
/// The game's driving controls: the package's controls plus the choice of steering scheme (left and
/// right buttons 0, tilt 1, steering wheel 2), stored in "ControlsType" and shown by three icons, the
/// chosen one grey.
/// <para>
/// The stored scheme stays in force when the controls start: a player who chose the wheel finds the
/// wheel again in the next level and the next run. Without on-screen controls (the desktop set-up
/// without touch) the widgets and the two groups <see cref="Acc_Parent"/> and <see cref="LR_parent"/>
/// are hidden, but the controls stay on, so the keyboard and a pad always drive.
/// </para>
/// </summary>
public class TouchControls : Skyrowan.Vehicles.TouchControls
{
    /// <summary>Icon colour of the scheme in force.</summary>
    public static readonly Color ChosenIcon = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Icon colour of the other two schemes.</summary>
    public static readonly Color OtherIcon = new(1f, 1f, 1f, 1f);

    private readonly IPreferences preferences;

    public TouchControls(IPreferences preferences)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        this.preferences = preferences;
    }

    /// <summary>A group of the on-screen controls (the pedals), hidden with the others when touch controls are not in use.</summary>
    public GameObject? Acc_Parent;

    /// <summary>The parent of the left and right steering buttons.</summary>
    public GameObject? LR_parent;

    /// <summary>The icon of the button scheme.</summary>
    public GameObject? btn_ctrl;

    /// <summary>The icon of the steering-wheel scheme.</summary>
    public GameObject? Steering_ctrl;

    /// <summary>The icon of the tilt scheme.</summary>
    public GameObject? acc_ctrl;

    /// <summary>The driving camera's object, found when the controls start.</summary>
    public GameObject? MainCamera;

    /// <summary>The click of the controls' camera button.</summary>
    public AudioClip? click;

    /// <summary>
    /// Selects steering scheme 0 (buttons), 1 (tilt) or 2 (wheel): the package's two steering switches,
    /// the icons (the scheme's own grey, the others white), the left and right buttons, and "ControlsType".
    /// Any other index does nothing.
    /// </summary>
    public void ChangeController(int index)
    {
        if (index is < 0 or > 2)
            return;
        Apply(index);
        preferences.Write(ProgressKeys.ControlsType, index);
    }

    /// <summary>Applies the stored steering scheme; a stored value other than 0, 1 or 2 changes nothing.</summary>
    public void ControlInStart()
    {
        // The store already holds the scheme: it is applied, not written again.
        var stored = preferences.Read(ProgressKeys.ControlsType);
        if (stored is >= 0 and <= 2)
            Apply(stored);
    }

    private void Apply(int index)
    {
        Settings.TiltSteering = index == 1;
        Settings.SteeringWheel = index == 2;
        Tint(btn_ctrl, index == 0);
        Tint(acc_ctrl, index == 1);
        Tint(Steering_ctrl, index == 2);
        LR_parent?.SetActive(index == 0);
    }

    /// <summary>The camera button, C and the pad's top button: <see cref="click"/> on the driving camera's audio source, then its next view.</summary>
    public override void ChangeCamera()
    {
        if (click is not null && MainCamera?.GetComponent<AudioSource>() is { } source)
            source.PlayOneShot(click, 1f);
        if (MainCamera?.GetComponent<Skyrowan.Vehicles.DrivingCamera>() is { } camera)
            camera.NextMode();
    }

    protected override void OnStarting()
    {
        MainCamera = (DrivingCamera ?? Runtime.FindComponent<Skyrowan.Vehicles.DrivingCamera>(includeInactive: true))?.GameObject;
        // The switches first, so the package's own start-up shows the stored scheme's widgets.
        if (Settings.UseTouchControls)
            ControlInStart();
    }

    protected override void OnWidgetsCreated()
    {
        // Scaled as the HUD around them is, so the camera button keeps its place beside the HUD's row.
        if (WidgetRoot?.GetComponent<Canvas>() is { } canvas)
            canvas.ScaleMode = CanvasScaleMode.Expand;
        ControlInStart();
    }

    protected override void OnStarted()
    {
        // Again now that every widget exists: the icons (on the pause card whether or not the controls
        // show) and the steering buttons follow the stored scheme.
        ControlInStart();
        if (Settings.UseTouchControls)
            return;
        WidgetRoot?.SetActive(false);
        Acc_Parent?.SetActive(false);
        LR_parent?.SetActive(false);
    }

    /// <summary>The on-screen controls turned on mid-drive bring the pedals and the stored scheme back; turned off they all go.</summary>
    protected override void OnTouchControlsSwitched(bool shown)
    {
        Acc_Parent?.SetActive(shown);
        if (shown)
            ControlInStart();
        else
            LR_parent?.SetActive(false);
    }

    private static void Tint(GameObject? icon, bool chosen)
    {
        if (icon?.GetComponent<Image>() is { } image)
            image.Color = chosen ? ChosenIcon : OtherIcon;
    }
}
#pragma warning restore IDE1006
