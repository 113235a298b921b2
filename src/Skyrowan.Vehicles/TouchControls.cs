using System.Numerics;
using Skyrowan.Engine.Audio;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Input;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.UI;

namespace Skyrowan.Vehicles;

/// <summary>
/// The driving controls: on-screen gas, brake, left, right, handbrake, boost, gear and camera buttons,
/// a steering wheel and tilt steering, all worked by the pointer, plus the keyboard (the bindings of
/// <see cref="VehicleSettings.Keys"/>: by default W/S/A/D and the arrows, Space handbrake, Shift boost,
/// C camera, G gear) and a gamepad, which always drive as well.
/// Each frame it turns what is held into a <see cref="VehicleInput"/> for the vehicle it drives.
/// The gear control (<see cref="GearControl"/>: its button, the G key, the pad's left shoulder) is
/// hidden and does nothing until the scene shows it; the camera button, named after its operation
/// <see cref="ChangeCamera"/>, clicks on the driving camera's audio source and changes the view.
/// </summary>
/// <remarks>
/// <para>The steering scheme follows the run's <see cref="VehicleSettings"/>: with
/// <see cref="VehicleSettings.SteeringWheel"/> the wheel replaces the buttons; with
/// <see cref="VehicleSettings.TiltSteering"/> tilting steers (on the desktop the pointer's horizontal
/// offset from the window centre, while its button is held away from the widgets, stands for the
/// device's tilt). With <see cref="VehicleSettings.UseTouchControls"/> off the widgets are hidden
/// (they are built all the same, and show as soon as the switch is turned on).</para>
/// <para>It drives <see cref="Vehicle"/> when set, otherwise whatever the scene's
/// <see cref="DrivingCamera"/> follows. The widgets are built when the controls start, or earlier by
/// <see cref="CreateWidgets"/> when a scene builder wants to wire them into its own objects. The game
/// extends it by subclassing: <see cref="BuildWidgets"/>, <see cref="ReadInput"/>,
/// <see cref="ChangeCamera"/>, <see cref="OnGearButton"/> and <see cref="ApplySteeringScheme"/> are
/// virtual, <see cref="OnStarting"/> and <see cref="OnStarted"/> run before and after the start-up,
/// and the widgets are reachable by name.</para>
/// </remarks>
public class TouchControls : Component
{
    private float wheelAngle;
    private float wheelGrab;
    private bool wheelHeld;
    private bool schemeApplied;
    private bool lastWheel;
    private bool lastTilt;
    private bool widgetsCreated;
    private VehicleSettings? settings;

    /// <summary>Name of the camera button: the operation it calls.</summary>
    public const string CameraButtonName = nameof(ChangeCamera);

    /// <summary>Name of the object that holds the gear control.</summary>
    public const string GearControlName = "GearControl";

    /// <summary>The vehicle driven; when null, the one the scene's driving camera follows.</summary>
    public VehicleController? Vehicle { get; set; }

    /// <summary>The camera the camera button and key cycle; when null, the scene's first driving camera.</summary>
    public DrivingCamera? DrivingCamera { get; set; }

    /// <summary>How the steering keys and the left and right buttons wind the steering in and out.</summary>
    public KeySteering KeySteering { get; } = new();

    /// <summary>
    /// Speed (km/h, either way) up to which a held gas key or button drives with the whole pedal; above it
    /// the key's pedal fades out, to nothing at <see cref="KeySpeedLimitKmh"/>. Infinite (the default):
    /// no limit. A slow, exact level sets it, so a person holding the key creeps instead of racing; the
    /// pad's triggers, which a foot can hold part way, are never limited.
    /// </summary>
    public float KeySpeedLimitKmh { get; set; } = float.PositiveInfinity;

    /// <summary>Km/h below <see cref="KeySpeedLimitKmh"/> at which a held key's pedal starts to fade.</summary>
    public float KeySpeedFadeKmh { get; set; } = 5f;

    /// <summary>The share of the pedal a held key gives at <paramref name="kmh"/>: 1 well under the limit, 0 at it and above.</summary>
    public float KeyGasTaper(float kmh)
    {
        if (!float.IsFinite(KeySpeedLimitKmh))
            return 1f;
        var speed = float.IsFinite(kmh) ? MathF.Abs(kmh) : 0f;
        var fade = MathF.Max(0.1f, KeySpeedFadeKmh);
        return Math.Clamp((KeySpeedLimitKmh - speed) / fade, 0f, 1f);
    }

    /// <summary>Pointer offset from the window centre, as a fraction of half the width, that gives full lock when tilting.</summary>
    public float TiltRange { get; set; } = 0.6f;

    /// <summary>Offset that counts as level, same units.</summary>
    public float TiltDeadZone { get; set; } = 0.04f;

    /// <summary>Degrees the on-screen wheel turns from centre to full lock.</summary>
    public float WheelLock { get; set; } = 135f;

    /// <summary>Degrees per second the wheel springs back when let go.</summary>
    public float WheelReturnSpeed { get; set; } = 400f;

    /// <summary>The camera button's click; null plays the stock button click.</summary>
    public AudioClip? ClickSound { get; set; }

    /// <summary>The input sent to the vehicle this frame.</summary>
    public VehicleInput LastInput { get; private set; }

    // ---- Widgets (null until built, and when touch controls are off) ----

    public GameObject? WidgetRoot { get; protected set; }

    public GameObject? SteerButtons { get; protected set; }

    public GameObject? Pedals { get; protected set; }

    public Button? GasButton { get; protected set; }

    public Button? BrakeButton { get; protected set; }

    public Button? LeftButton { get; protected set; }

    public Button? RightButton { get; protected set; }

    public Button? HandbrakeButton { get; protected set; }

    public Button? BoostButton { get; protected set; }

    public Button? GearButton { get; protected set; }

    /// <summary>
    /// The gear control's object, hidden until the scene shows it (a parking level). While it is hidden
    /// the gear button, key and pad button do nothing. It exists from <see cref="CreateWidgets"/> on,
    /// with or without on-screen controls (without them it holds no button, and the key still needs it shown).
    /// </summary>
    public GameObject? GearControl { get; protected set; }

    /// <summary>The gear control is shown, so its button and key work.</summary>
    /// <remarks>Its own switch counts, not the canvas above it: with the on-screen controls hidden the key still works.</remarks>
    public bool GearControlShown => GearControl is { ActiveSelf: true } && GameObject.ActiveInHierarchy;

    public Button? CameraButton { get; protected set; }

    /// <summary>The steering wheel: a round button; drag round it to steer.</summary>
    public Button? SteeringWheel { get; protected set; }

    public Label? GearLabel { get; protected set; }

    /// <summary>The wheel's current angle, degrees (positive clockwise, for its looks).</summary>
    public float WheelAngle => wheelAngle;

    /// <summary>The vehicle these controls drive now.</summary>
    public VehicleController? CurrentVehicle => Vehicle ?? FindCamera()?.Target;

    protected VehicleSettings Settings => settings ??= VehicleSettings.For(Runtime);

    /// <summary>
    /// Builds the controls' objects now, once: the on-screen widgets when the run uses touch controls,
    /// and always the hidden <see cref="GearControl"/>. The controls do it when they start; a scene
    /// builder calls it first when it wires the gear control (or any widget) into its own objects.
    /// </summary>
    public void CreateWidgets()
    {
        if (widgetsCreated)
            return;
        widgetsCreated = true;
        // Built whether or not they show, so that turning them on mid-drive brings them at once.
        UiSystem.Install(Runtime);
        var canvas = GameObject.CreateChild("TouchControlsCanvas");
        RectTransform.Of(canvas).Stretch();
        canvas.AddComponent(new Canvas { SortOrder = 5 });
        WidgetRoot = canvas;
        BuildWidgets(canvas);
        canvas.SetActive(Settings.UseTouchControls);
        if (GearControl is null)
        {
            GearControl = GameObject.CreateChild(GearControlName);
            GearControl.SetActive(false);
        }
        // The scheme in force from the first frame the widgets are drawn: never the wheel and the buttons together.
        OnWidgetsCreated();
        ApplySteeringScheme();
    }

    /// <summary>
    /// Called when the widgets have just been built, before the steering scheme is shown on them: a
    /// subclass sets the switches of the scheme it wants here.
    /// </summary>
    protected virtual void OnWidgetsCreated()
    {
    }

    /// <summary>Called when the on-screen controls switch is turned on or off while the controls run (the widgets follow it).</summary>
    protected virtual void OnTouchControlsSwitched(bool shown)
    {
    }

    protected override void Start()
    {
        OnStarting();
        CreateWidgets();
        ApplySteeringScheme();
        OnStarted();
    }

    /// <summary>
    /// Called when the controls start, before their own start-up (widgets built if not yet, the
    /// steering scheme of the settings shown): a subclass sets the scheme it wants in force here.
    /// </summary>
    protected virtual void OnStarting()
    {
    }

    /// <summary>Called at the end of the controls' start-up, when every widget exists.</summary>
    protected virtual void OnStarted()
    {
    }

    /// <summary>
    /// The camera button, the C key and the pad's top button: the click, once at volume 1 on the audio
    /// source of the driving camera's object, then the driving camera moves on to its next view.
    /// </summary>
    public virtual void ChangeCamera()
    {
        var camera = FindCamera();
        var clip = ClickSound ?? (Runtime.GetSystem<AudioSystem>() is { } audio && audio.TryGetClip(SoundSynth.ButtonClick, out var stock) ? stock : null);
        if (clip is not null && camera?.GetComponent<AudioSource>() is { } source)
            source.PlayOneShot(clip, 1f);
        camera?.NextMode();
    }

    /// <summary>The overhead key and the pad's right shoulder: the driving camera goes up above the truck, or back to the view it left.</summary>
    public virtual void ToggleOverhead() => FindCamera()?.ToggleOverhead();

    protected override void Update()
    {
        if (Settings.SteeringWheel != lastWheel || Settings.TiltSteering != lastTilt || !schemeApplied)
            ApplySteeringScheme();
        // The on-screen controls follow their switch at once (the settings can turn them off mid-drive).
        if (WidgetRoot is { } widgets && widgets.ActiveSelf != Settings.UseTouchControls)
        {
            widgets.SetActive(Settings.UseTouchControls);
            OnTouchControlsSwitched(Settings.UseTouchControls);
        }
        var input = Runtime.Input;
        var keys = Settings.Keys;
        if (keys.WasPressed(input, DrivingAction.Camera) || input.GetButtonDown(GamepadButton.North))
            ChangeCamera();
        if ((keys.WasPressed(input, DrivingAction.Gear) || input.GetButtonDown(GamepadButton.LeftShoulder)) && GearControlShown)
            OnGearButton();
        if (keys.WasPressed(input, DrivingAction.Overhead) || input.GetButtonDown(GamepadButton.RightShoulder))
            ToggleOverhead();
        var camera = FindCamera();
        if (camera is not null)
        {
            var stick = input.GetAxis(GamepadAxis.RightX);
            if (MathF.Abs(stick) > 0.1f)
                camera.Orbit(stick * 120f * Clock.DeltaTime);
            if (input.PointerHeld && !input.PointerOverUi && !input.PointerPressed && input.PointerDelta.X != 0f && !Settings.TiltSteering)
                camera.Orbit(input.PointerDelta.X * 0.35f);
        }
        var value = ReadInput().Clamped();
        LastInput = value;
        // An autopilot at the wheel has the vehicle to itself.
        if (CurrentVehicle is { Driver: null } vehicle)
            vehicle.SetInput(value);
        if (GearLabel is not null && CurrentVehicle is { } v)
            GearLabel.Text = v.Neutral ? "N" : v.Gear < 0 ? "R" : "D";
    }

    protected override void OnDisable()
    {
        // Hidden controls hold nothing down.
        LastInput = VehicleInput.None;
        wheelHeld = false;
        KeySteering.Reset();
        if (CurrentVehicle is { Driver: null } vehicle)
            vehicle.SetInput(VehicleInput.None);
    }

    /// <summary>The gear button or key: the vehicle's gear control (out of neutral, between drive and reverse).</summary>
    protected virtual void OnGearButton() => CurrentVehicle?.ShiftGearControl();

    /// <summary>
    /// Shows the widgets of the steering scheme in force: the wheel when the steering-wheel switch is on,
    /// nothing for tilt, the left and right buttons otherwise.
    /// </summary>
    protected virtual void ApplySteeringScheme()
    {
        lastWheel = Settings.SteeringWheel;
        lastTilt = Settings.TiltSteering;
        schemeApplied = true;
        SteerButtons?.SetActive(!lastWheel && !lastTilt);
        SteeringWheel?.GameObject.SetActive(lastWheel);
        if (!lastWheel)
        {
            wheelHeld = false;
            wheelAngle = 0f;
        }
    }

    /// <summary>
    /// Combines everything held this frame: pedals from keys, gamepad triggers and the gas and brake
    /// buttons; steering from the active on-screen scheme when it is in use, else the keys (eased to and
    /// from full lock), else the gamepad stick.
    /// </summary>
    protected virtual VehicleInput ReadInput()
    {
        var input = Runtime.Input;
        var dt = Clock.DeltaTime;

        var keys = Settings.Keys;
        var gas = keys.IsHeld(input, DrivingAction.Accelerate) || Held(GasButton) ? 1f : 0f;
        var brake = keys.IsHeld(input, DrivingAction.Brake) || Held(BrakeButton) ? 1f : 0f;
        // A held key is all or nothing: under a speed limit it lets the engine pull only up to it, and
        // past it (the tyres still catching up with the engine) it leans on the brake a little.
        // The pedal that drives is the gas in drive and in a reverse chosen with the gear control, and
        // the brake in the reverse the automatic takes.
        if (CurrentVehicle is { } driven && float.IsFinite(KeySpeedLimitKmh))
        {
            var (along, gasDrives) = Driving(driven);
            var held = gasDrives ? gas : brake;
            if (held > 0f && along > 0f)
            {
                held *= KeyGasTaper(along);
                var over = Math.Clamp((along - KeySpeedLimitKmh) / 4f, 0f, 0.6f);
                if (gasDrives)
                    (gas, brake) = (held, MathF.Max(brake, over));
                else
                    (brake, gas) = (held, MathF.Max(gas, over));
            }
        }
        gas = MathF.Max(gas, input.GetAxis(GamepadAxis.RightTrigger));
        brake = MathF.Max(brake, input.GetAxis(GamepadAxis.LeftTrigger));
        var handbrake = keys.IsHeld(input, DrivingAction.Handbrake) || Held(HandbrakeButton) || input.GetButton(GamepadButton.South);
        var boost = keys.IsHeld(input, DrivingAction.Boost) || Held(BoostButton) || input.GetButton(GamepadButton.West);
        if (!handbrake)
            (gas, brake) = CoastBrake(gas, brake);

        // Keys: wound in over a fraction of a second, less far the faster the truck goes.
        var left = keys.IsHeld(input, DrivingAction.SteerLeft) || Held(LeftButton);
        var right = keys.IsHeld(input, DrivingAction.SteerRight) || Held(RightButton);
        var keySteer = KeySteering.Step(left, right, CurrentVehicle?.ForwardSpeed ?? 0f, dt);

        // Keys win while held or easing back; then the on-screen scheme; then the stick, in proportion.
        var screen = UpdateScreenSteering(dt);
        var stick = input.GetAxis(GamepadAxis.LeftX);
        float steer;
        if (KeySteering.Active)
            steer = keySteer;
        else if (screen is { } s && MathF.Abs(s) > 0.001f)
            steer = s;
        else
            steer = stick;
        return new VehicleInput(gas, brake, steer, handbrake, boost);
    }

    /// <summary>
    /// Under a key speed limit (parking), a truck left with no pedal at all slows on its own, as an
    /// automatic's engine holds it back at a crawl: it stops within a few metres instead of rolling on
    /// into the cones. It lets go below <see cref="CoastBrakeUntilKmh"/>, so a truck at rest never reads it
    /// as the other pedal held (which would swap it between drive and reverse).
    /// </summary>
    private (float Gas, float Brake) CoastBrake(float gas, float brake)
    {
        if (gas > 0.02f || brake > 0.02f || !float.IsFinite(KeySpeedLimitKmh) || CurrentVehicle is not { Neutral: false } driven)
            return (gas, brake);
        var (along, gasDrives) = Driving(driven);
        if (along <= CoastBrakeUntilKmh)
            return (gas, brake);
        // The pedal that brakes is the one that does not drive.
        return gasDrives ? (gas, CoastBrakePedal) : (CoastBrakePedal, brake);
    }

    /// <summary>
    /// The truck's speed the way its gear drives it (km/h, positive when going that way), and whether the
    /// gas pedal drives: in drive and in a reverse chosen with the gear control; in the reverse the
    /// automatic takes, the brake pedal drives and the gas brakes.
    /// </summary>
    private static (float AlongKmh, bool GasDrives) Driving(VehicleController driven)
    {
        var reversing = driven.Gear < 0;
        return (reversing ? -driven.ForwardSpeed : driven.ForwardSpeed, !reversing || driven.GasDrivesReverse);
    }

    /// <summary>The pedal a crawling truck with no pedal held gets, as a share of a full press.</summary>
    public const float CoastBrakePedal = 0.25f;

    /// <summary>Km/h below which the crawl's own braking lets go.</summary>
    public const float CoastBrakeUntilKmh = 2f;

    /// <summary>
    /// Builds the on-screen controls under <paramref name="canvas"/> (a stretched canvas object): the
    /// steering buttons group (<see cref="SteerButtons"/>) and wheel bottom left, the pedals bottom right
    /// with handbrake and boost, the gear button above them in the hidden <see cref="GearControl"/>,
    /// the camera button top right.
    /// </summary>
    protected virtual void BuildWidgets(GameObject canvas)
    {
        var bottomLeft = new Vector2(0f, 1f);
        var bottomRight = new Vector2(1f, 1f);
        var steer = canvas.CreateChild("SteerButtons");
        RectTransform.Of(steer).Stretch();
        SteerButtons = steer;
        LeftButton = UiFactory.Button(steer, "Left", "<", bottomLeft, new Vector2(36f, -36f), new Vector2(150f, 150f), UiTheme.Secondary, 64f);
        RightButton = UiFactory.Button(steer, "Right", ">", bottomLeft, new Vector2(206f, -36f), new Vector2(150f, 150f), UiTheme.Secondary, 64f);

        SteeringWheel = UiFactory.Button(canvas, "SteeringWheel", string.Empty, bottomLeft, new Vector2(40f, -40f), new Vector2(250f, 250f), new Color(0.16f, 0.18f, 0.22f, 0.85f));
        // The wheel turns under the finger; it must not shrink or move while held.
        SteeringWheel.PressedScale = 1f;
        if (SteeringWheel.GetComponent<Image>() is { } ring)
            ring.CornerRadius = 125f;
        var hub = UiFactory.Image(SteeringWheel.GameObject, "Hub", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70f, 70f), new Color(0.32f, 0.35f, 0.4f), 35f);
        hub.RaycastTarget = false;
        var knob = UiFactory.Image(SteeringWheel.GameObject, "Knob", new Vector2(0.5f, 0.5f), new Vector2(0f, -95f), new Vector2(44f, 44f), UiTheme.Accent, 22f);
        knob.RaycastTarget = false;

        var pedals = canvas.CreateChild("Pedals");
        RectTransform.Of(pedals).Stretch();
        Pedals = pedals;
        GasButton = UiFactory.Button(pedals, "Gas", "GAS", bottomRight, new Vector2(-36f, -36f), new Vector2(150f, 220f), UiTheme.Success, 30f);
        BrakeButton = UiFactory.Button(pedals, "Brake", "BRAKE", bottomRight, new Vector2(-200f, -36f), new Vector2(150f, 150f), UiTheme.Danger, 26f);
        HandbrakeButton = UiFactory.Button(pedals, "Handbrake", "HAND", bottomRight, new Vector2(-364f, -36f), new Vector2(120f, 110f), UiTheme.SecondaryDark, 24f);
        BoostButton = UiFactory.Button(pedals, "Boost", "BOOST", bottomRight, new Vector2(-36f, -272f), new Vector2(150f, 96f), UiTheme.Accent, 26f);
        var gear = canvas.CreateChild(GearControlName);
        RectTransform.Of(gear).Stretch();
        gear.SetActive(false);
        GearControl = gear;
        GearButton = UiFactory.Button(gear, "Gear", string.Empty, bottomRight, new Vector2(-200f, -202f), new Vector2(150f, 84f), UiTheme.SecondaryDark, 26f);
        GearButton.Click += OnGearButton;
        GearLabel = GearButton.GameObject.Transform.Find("Text")?.GameObject.GetComponent<Label>();
        CameraButton = UiFactory.Button(canvas, CameraButtonName, "CAM", new Vector2(1f, 0f), new Vector2(-36f, 36f), new Vector2(110f, 70f), UiTheme.Secondary, 24f);
        CameraButton.Click += ChangeCamera;
    }

    /// <summary>Steering from the on-screen scheme, or null when none is in use this frame.</summary>
    private float? UpdateScreenSteering(float dt)
    {
        var s = Settings;
        if (s.SteeringWheel && SteeringWheel is { } wheel && wheel.IsActiveAndEnabled)
            return UpdateWheel(wheel, dt);
        if (s.TiltSteering)
        {
            // On the desktop the pointer stands for the tilt only while the on-screen controls are in
            // use and the player holds the button down away from them: moving the mouse to a button,
            // or pressing GAS, never steers.
            var pointer = Runtime.Input;
            if (!s.UseTouchControls || !pointer.PointerHeld || pointer.PointerOverUi || WidgetRoot is not { ActiveInHierarchy: true })
                return 0f;
            var width = MathF.Max(1f, Runtime.Screen.Width);
            var offset = (pointer.PointerPosition.X - width * 0.5f) / (width * 0.5f);
            if (MathF.Abs(offset) < TiltDeadZone)
                return 0f;
            offset -= MathF.Sign(offset) * TiltDeadZone;
            return Math.Clamp(offset / MathF.Max(0.05f, TiltRange - TiltDeadZone), -1f, 1f);
        }
        return null;
    }

    private float UpdateWheel(Button wheel, float dt)
    {
        var ui = Runtime.GetSystem<UiSystem>();
        var pointer = Runtime.Input.PointerPosition;
        if (wheel.IsPointerDown && ui is not null && ui.TryGetScreenRect(wheel.GameObject, out var rect))
        {
            var d = pointer - rect.Center;
            // Screen Y grows downwards: 0 degrees is straight up, positive turns clockwise.
            var angle = MathF.Atan2(d.X, -d.Y) * MathUtil.Rad2Deg;
            if (!wheelHeld)
            {
                wheelHeld = true;
                wheelGrab = angle - wheelAngle;
            }
            var turned = angle - wheelGrab;
            while (turned - wheelAngle > 180f)
                turned -= 360f;
            while (turned - wheelAngle < -180f)
                turned += 360f;
            wheelAngle = Math.Clamp(turned, -WheelLock, WheelLock);
        }
        else
        {
            wheelHeld = false;
            wheelAngle = MathUtil.MoveTowards(wheelAngle, 0f, WheelReturnSpeed * dt);
        }
        if (wheel.GameObject.Transform.Find("Knob")?.GameObject.GetComponent<RectTransform>() is { } knob)
        {
            var a = wheelAngle * MathUtil.Deg2Rad;
            knob.AnchoredPosition = new Vector2(MathF.Sin(a), -MathF.Cos(a)) * 95f;
        }
        return wheelAngle / WheelLock;
    }

    private static bool Held(Button? b) => b is not null && b.IsActiveAndEnabled && b.IsPointerDown && b.IsPointerOver;

    private DrivingCamera? FindCamera() => DrivingCamera ??= Runtime.FindComponent<DrivingCamera>();
}
