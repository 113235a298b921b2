using Skyrowan.Engine.Core;

namespace Skyrowan.Vehicles;

/// <summary>The driving behaviours; the numbers are fixed (the game stores and compares them).</summary>
public enum DrivingBehavior
{
    /// <summary>Plain tyre physics with no driving aids: heavy, honest, easy to spin and to roll.</summary>
    Simulator = 0,
    /// <summary>More grip, ABS, light traction and stability control, a little help with steering.</summary>
    Racing = 1,
    /// <summary>Between the two: clear aids, tyres that forgive, but a truck that still slides.</summary>
    SemiArcade = 2,
    /// <summary>Rear tyres that let go once sliding or on the handbrake, counter-steer help, no traction control.</summary>
    Drift = 3,
    /// <summary>Lots of grip and every aid: the truck goes where it points, lands upright and hardly rolls.</summary>
    Fun = 4,
    /// <summary>The values in <see cref="VehicleSettings.Custom"/>.</summary>
    Custom = 5,
}

/// <summary>
/// A set of handling values that every vehicle reads on each physics step.
/// </summary>
/// <param name="LateralGrip">Factor on the tyres' cornering grip.</param>
/// <param name="LongitudinalGrip">Factor on the tyres' grip for traction and braking.</param>
/// <param name="TractionControl">0..1: how much drive torque is taken away from a driven wheel spinning past its best slip.</param>
/// <param name="StabilityControl">0..1: how strongly a yaw torque pulls the truck's turn rate back to what the steering asks for.</param>
/// <param name="SteeringHelper">0..1: how much of the sideways slide is turned back into the heading each second, and how much counter-steer is added.</param>
/// <param name="DriftFriction">Factor on the rear tyres' cornering grip while they slide or the handbrake is on (1 = no change).</param>
/// <param name="RollStability">0..1: lifts the point where tyre forces act from the ground towards the centre of mass, so cornering rolls the body less.</param>
/// <param name="AntiLockBrakes">Brakes ease off a wheel that starts to lock.</param>
/// <param name="AirControl">0..1: how strongly the truck levels itself while all its wheels are off the ground.</param>
public sealed record HandlingProfile(
    float LateralGrip,
    float LongitudinalGrip,
    float TractionControl,
    float StabilityControl,
    float SteeringHelper,
    float DriftFriction,
    float RollStability,
    bool AntiLockBrakes,
    float AirControl)
{
    public static readonly HandlingProfile Simulator = new(1.00f, 1.00f, 0.00f, 0.00f, 0.00f, 1.00f, 0.00f, false, 0.00f);

    public static readonly HandlingProfile Racing = new(1.15f, 1.10f, 0.35f, 0.35f, 0.15f, 1.00f, 0.25f, true, 0.10f);

    public static readonly HandlingProfile SemiArcade = new(1.10f, 1.05f, 0.60f, 0.60f, 0.40f, 0.90f, 0.40f, true, 0.30f);

    public static readonly HandlingProfile Drift = new(0.95f, 1.00f, 0.00f, 0.00f, 0.50f, 0.50f, 0.30f, true, 0.20f);

    public static readonly HandlingProfile Fun = new(1.35f, 1.25f, 0.90f, 0.85f, 0.75f, 1.00f, 0.65f, true, 0.70f);

    /// <summary>The preset of a behaviour (Custom gives the Semi-arcade values as its starting point).</summary>
    public static HandlingProfile For(DrivingBehavior behavior) => behavior switch
    {
        DrivingBehavior.Simulator => Simulator,
        DrivingBehavior.Racing => Racing,
        DrivingBehavior.Drift => Drift,
        DrivingBehavior.Fun => Fun,
        _ => SemiArcade,
    };
}

/// <summary>
/// The vehicle package's settings for the whole run (they outlive every scene): the driving behaviour
/// that all vehicles drive with, the steering scheme switches of the on-screen controls, and whether
/// the on-screen controls are used at all. One instance per runtime, reached with <see cref="For"/>.
/// </summary>
public sealed class VehicleSettings : IFrameSystem
{
    private DrivingBehavior behavior = DrivingBehavior.SemiArcade;
    private HandlingProfile custom = HandlingProfile.SemiArcade;

    /// <summary>The behaviour every vehicle drives with; a change takes effect in the next physics step.</summary>
    public DrivingBehavior Behavior
    {
        get => behavior;
        set => behavior = Enum.IsDefined(value) ? value : DrivingBehavior.SemiArcade;
    }

    /// <summary>The values used when <see cref="Behavior"/> is <see cref="DrivingBehavior.Custom"/>.</summary>
    public HandlingProfile Custom
    {
        get => custom;
        set => custom = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The handling values in force now.</summary>
    public HandlingProfile Handling => behavior == DrivingBehavior.Custom ? custom : HandlingProfile.For(behavior);

    /// <summary>Steer by tilting (on the desktop: the mouse's horizontal offset from the window centre).</summary>
    public bool TiltSteering { get; set; }

    /// <summary>Steer with the on-screen steering wheel instead of the left and right buttons.</summary>
    public bool SteeringWheel { get; set; }

    /// <summary>
    /// The control type: true shows and uses the on-screen driving controls; keyboard and gamepad always
    /// work. Off by default: on a desktop the big buttons would cover the view of a keyboard driver.
    /// </summary>
    public bool UseTouchControls { get; set; }

    /// <summary>The driving keys (the player's bindings).</summary>
    public DrivingKeys Keys { get; } = new();

    /// <summary>The runtime's vehicle settings, made with the defaults the first time they are asked for.</summary>
    public static VehicleSettings For(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var existing = runtime.GetSystem<VehicleSettings>();
        if (existing is not null)
            return existing;
        var settings = new VehicleSettings();
        runtime.AddSystem(settings);
        return settings;
    }
}
