using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Physics;

namespace Skyrowan.Vehicles;

/// <summary>
/// A truck on raycast wheels: the car component of a vehicle. It owns the vehicle's
/// <see cref="Engine.Physics.Rigidbody"/> (added if the object has none) and, every physics step, casts
/// one ray per wheel, pushes the body with spring, damper, bump-stop and anti-roll forces, and drives,
/// brakes and steers it through a tyre model with longitudinal and lateral slip, a friction ellipse and
/// load sensitivity. An engine with a torque curve feeds an automatic gearbox with reverse.
/// </summary>
/// <remarks>
/// <para>Controls feed it with <see cref="SetInput"/>; it reads no devices and draws nothing itself.
/// The handling aids come from the run's <see cref="VehicleSettings"/>, read every step.</para>
/// <para>The game extends it by subclassing. Override the component steps (call the base version:
/// <see cref="OnCollisionEnter"/> does the crash handling, <see cref="FixedUpdate"/> the driving,
/// <see cref="Update"/> the wheel looks and engine sound) and the hooks <see cref="OnCrash"/>,
/// <see cref="OnEngineStarted"/>, <see cref="OnEngineStopped"/>, <see cref="OnGearChanged"/> and
/// <see cref="OnRepaired"/>. Trigger events reach it with the other object's tag.</para>
/// </remarks>
public partial class VehicleController : Component
{
    /// <summary>Seconds between asking for the engine and it running.</summary>
    public const float DefaultEngineStartDelay = 1.2f;

    private const float GravityAccel = 9.81f;

    /// <summary>Seconds a truck must stand still with nothing asked of it before its body rests.</summary>
    private const float RestSeconds = 0.5f;

    private WheelState[] wheels = [];
    private VehicleInput input;
    private VehicleSettings? settings;
    private DriveLayout driveLayout;
    private bool layoutSet;
    private float engineTorque = float.NaN;
    private float restTimer;
    private float airTimer;
    private float wheelbase = 3f;
    private float track = 1.7f;

    /// <summary>The vehicle's build. Set it before the object goes live (the truck templates do).</summary>
    public VehicleSetup? Setup { get; set; }

    /// <summary>The physics body; the game changes its <see cref="Rigidbody.Drag"/> (water, timed zones).</summary>
    public Rigidbody Rigidbody { get; private set; } = null!;

    /// <summary>The wheels as the last physics step left them.</summary>
    public IReadOnlyList<WheelState> Wheels => wheels;

    /// <summary>Which wheels the engine drives; takes effect at once.</summary>
    public DriveLayout DriveLayout
    {
        get => layoutSet || Setup is null ? driveLayout : Setup.DriveLayout;
        set
        {
            driveLayout = value;
            layoutSet = true;
            MarkDrivenWheels();
        }
    }

    /// <summary>Peak engine torque in N·m; takes effect at once. Starts at the setup's value.</summary>
    public float EngineTorque
    {
        get => float.IsNaN(engineTorque) ? Setup?.Engine.PeakTorque ?? 0f : engineTorque;
        set => engineTorque = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    /// <summary>
    /// Drives the vehicle instead of the player's controls (an autopilot) while set: at the start of
    /// every physics step the vehicle asks it for its input and sets it with <see cref="SetInput"/>;
    /// the driving controls leave the vehicle alone meanwhile. Null hands it back to the controls.
    /// </summary>
    public IVehicleDriver? Driver { get; set; }

    /// <summary>
    /// Hears the input of every physics step (after <see cref="Driver"/> has set it) and every gear picked
    /// by hand, and may round the input to what it keeps: a run recorder. Null records nothing.
    /// </summary>
    public IVehicleRecorder? Recorder { get; set; }

    /// <summary>The input set last; it stays in force until the next <see cref="SetInput"/>.</summary>
    public VehicleInput Input => input;

    /// <summary>Speed in km/h (0 while the body rests).</summary>
    public float Speed => Rigidbody is { IsSleeping: false } rb ? rb.Velocity.Length() * 3.6f : 0f;

    /// <summary>Speed along the vehicle's heading in km/h, negative when going backwards.</summary>
    public float ForwardSpeed => Rigidbody is { IsSleeping: false } rb ? Vector3.Dot(rb.Velocity, Forward) * 3.6f : 0f;

    /// <summary>Number of wheels touching the ground.</summary>
    public int GroundedWheelCount { get; private set; }

    public bool IsGrounded => GroundedWheelCount > 0;

    /// <summary>The current steering position −1..1 after smoothing (not the wheel angle).</summary>
    public float Steering { get; private set; }

    /// <summary>Boost is being applied (pressed, engine running, moving under throttle).</summary>
    public bool Boosting { get; private set; }

    /// <summary>The handling values driving now (from the run's settings).</summary>
    public HandlingProfile Handling => (settings ?? VehicleSettings.For(Runtime)).Handling;

    /// <summary>World-space heading of the body.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rigidbody?.Rotation ?? Quaternion.Identity);

    /// <summary>World-space up axis of the body.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rigidbody?.Rotation ?? Quaternion.Identity);

    /// <summary>Sets what the driver asks for; it applies from the next physics step on.</summary>
    public void SetInput(in VehicleInput value)
    {
        input = value.Clamped();
        if (!input.IsIdle && Rigidbody is { IsSleeping: true } rb && EngineRunning)
            rb.WakeUp();
    }

    protected override void Awake()
    {
        if (Setup is null)
            throw new InvalidOperationException($"{GameObject.Name}: a vehicle needs its {nameof(Setup)} before it goes live");
        Setup.Validate();
        settings = VehicleSettings.For(Runtime);
        Rigidbody = GetComponent<Rigidbody>() ?? (Rigidbody)GameObject.AddComponent(new Rigidbody());
        Rigidbody.Mass = Setup.Mass;
        Rigidbody.CenterOfMass = Setup.CenterOfMass;
        Rigidbody.Friction = 0.45f;
        Rigidbody.AngularDrag = 0.05f;
        wheels = new WheelState[Setup.Wheels.Count];
        for (var i = 0; i < wheels.Length; i++)
            wheels[i] = new WheelState(Setup.Wheels[i], i);
        MeasureLayout();
        MarkDrivenWheels();
        ResetDrivetrain();
        AwakeAudio();
    }

    /// <summary>Runs the vehicle for one physics step. Overrides should call the base version.</summary>
    protected override void FixedUpdate()
    {
        var setup = Setup;
        var rb = Rigidbody;
        if (setup is null || rb?.Body is null)
            return;
        var dt = Clock.FixedDeltaTime;
        if (Driver is { } driver)
            SetInput(driver.NextInput(this, dt));
        if (Recorder is { } recorder)
            input = recorder.RecordStep(this, input).Clamped();
        var handling = Handling;
        HandleRepair();
        UpdateEngineState(dt);
        var pedals = UpdateGearbox(dt);

        if (rb.IsSleeping)
        {
            if (pedals.Drive > 0.01f || MathF.Abs(input.Steer) > 0.01f)
                rb.WakeUp();
            else
            {
                IdleWhileResting(dt);
                return;
            }
        }

        if (restTimer >= RestSeconds)
        {
            // Stood still long enough: rest now, before any push of this step wakes the body again.
            restTimer = 0f;
            foreach (var w in wheels)
            {
                w.AngularVelocity = 0f;
                w.Skid = 0f;
            }
            rb.Sleep();
            return;
        }

        var rotation = rb.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var velocity = rb.Velocity;
        var forwardSpeed = Vector3.Dot(velocity, forward);

        UpdateSteering(dt, forwardSpeed, handling);
        ProbeWheels(dt, up);
        ApplySuspension(dt, up);
        UpdateEngine(dt, pedals, forwardSpeed);
        ApplyTyres(dt, up, forward, pedals, handling);
        ApplyAids(dt, up, forward, handling, pedals);
        ManageRest(dt, velocity, pedals);
    }

    /// <summary>Wheel looks and engine sound, once a frame. Overrides should call the base version.</summary>
    protected override void Update()
    {
        UpdateAudio();
    }

    /// <summary>Lays out the wheel models after the frame's physics. Overrides should call the base version.</summary>
    protected override void LateUpdate() => PlaceWheelModels();

    /// <summary>The wheel models by wheel index (children named "Wheel 0", "Wheel 1", ... when present).</summary>
    protected Transform?[] WheelModels { get; private set; } = [];

    protected override void Start()
    {
        var models = new Transform?[wheels.Length];
        for (var i = 0; i < models.Length; i++)
            models[i] = Transform.Find($"Wheel {i}");
        WheelModels = models;
        PlaceWheelModels();
    }

    private void PlaceWheelModels()
    {
        var models = WheelModels;
        for (var i = 0; i < models.Length && i < wheels.Length; i++)
        {
            if (models[i] is not { } t)
                continue;
            var w = wheels[i];
            t.LocalPosition = w.LocalCenter;
            var spin = w.LocalRotation;
            t.LocalRotation = w.Setup.Side < 0 ? spin * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) : spin;
        }
    }

    private void MeasureLayout()
    {
        var front = float.MinValue;
        var rear = float.MaxValue;
        var left = 0f;
        var right = 0f;
        foreach (var w in wheels)
        {
            front = MathF.Max(front, w.Setup.Mount.Z);
            rear = MathF.Min(rear, w.Setup.Mount.Z);
            left = MathF.Min(left, w.Setup.Mount.X);
            right = MathF.Max(right, w.Setup.Mount.X);
        }
        wheelbase = MathF.Max(0.5f, front - rear);
        track = MathF.Max(0.5f, right - left);
    }

    private void MarkDrivenWheels()
    {
        if (wheels.Length == 0)
            return;
        var lastAxle = 0;
        foreach (var w in wheels)
            lastAxle = Math.Max(lastAxle, w.Setup.Axle);
        var layout = DriveLayout;
        foreach (var w in wheels)
        {
            w.IsDriven = layout switch
            {
                DriveLayout.FrontWheelDrive => w.Setup.Axle == 0,
                DriveLayout.RearWheelDrive => w.Setup.Axle > 0 || lastAxle == 0,
                _ => true,
            };
        }
    }

    /// <summary>
    /// Puts the body to rest once the truck has stood still on its wheels with nothing asked of it for
    /// half a second: the physics then costs nothing and the speed reads exactly 0.
    /// </summary>
    private void ManageRest(float dt, Vector3 velocity, Pedals pedals)
    {
        var still = GroundedWheelCount == wheels.Length
            && velocity.LengthSquared() < 0.05f * 0.05f
            && Rigidbody.AngularVelocity.LengthSquared() < 0.05f * 0.05f
            && pedals.Drive <= 0.01f
            && MathF.Abs(input.Steer) <= 0.01f;
        restTimer = still ? restTimer + dt : 0f;
    }

    private void IdleWhileResting(float dt)
    {
        UpdateEngine(dt, default, 0f);
        foreach (var w in wheels)
        {
            w.AngularVelocity = 0f;
            w.Skid = 0f;
        }
    }
}
