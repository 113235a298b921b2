using System.Numerics;

namespace Skyrowan.Vehicles;

/// <summary>Which wheels the engine drives.</summary>
public enum DriveLayout
{
    FrontWheelDrive,
    RearWheelDrive,
    AllWheelDrive,
}

/// <summary>
/// One wheel and its suspension. Positions are in the vehicle object's local space (metres; +X right,
/// +Y up, +Z forward). The suspension hangs from <paramref name="Mount"/> straight down the body's up
/// axis: at full extension the wheel centre is <paramref name="RestLength"/> below the mount, and it can
/// rise by <paramref name="Travel"/> before the bump stop.
/// </summary>
/// <param name="Mount">Top of the suspension, body space.</param>
/// <param name="Radius">Tyre radius, m.</param>
/// <param name="Width">Tyre width, m (looks only).</param>
/// <param name="Axle">0 for the front axle, counting back.</param>
/// <param name="Steered">Turns with the steering.</param>
/// <param name="RestLength">Mount to wheel centre at full extension, m.</param>
/// <param name="Travel">Usable compression before the bump stop, m.</param>
/// <param name="Spring">Spring rate, N/m.</param>
/// <param name="BumpDamping">Damping while compressing, N·s/m.</param>
/// <param name="ReboundDamping">Damping while extending, N·s/m.</param>
/// <param name="Mass">Wheel and tyre mass, kg (its spin inertia is that of a disc of this radius).</param>
public sealed record WheelSetup(
    Vector3 Mount,
    float Radius,
    float Width,
    int Axle,
    bool Steered,
    float RestLength,
    float Travel,
    float Spring,
    float BumpDamping,
    float ReboundDamping,
    float Mass)
{
    /// <summary>−1 for a wheel on the left, +1 on the right.</summary>
    public int Side => Mount.X < 0f ? -1 : 1;

    /// <summary>Spin inertia about the axle, kg·m².</summary>
    public float Inertia => 0.5f * Mass * Radius * Radius;
}

/// <summary>
/// The engine: a torque curve over its speed range, scaled to <paramref name="PeakTorque"/>.
/// </summary>
/// <param name="IdleRpm">Speed at idle, rpm.</param>
/// <param name="MaxRpm">Rev limiter, rpm.</param>
/// <param name="PeakTorque">Default peak torque, N·m (the game may change it on the vehicle at run time).</param>
/// <param name="TorqueCurve">Torque as a fraction of the peak at evenly spaced speeds from 0 to <paramref name="MaxRpm"/>.</param>
/// <param name="Inertia">Flywheel inertia, kg·m² (how fast it revs free).</param>
/// <param name="EngineBraking">Drag torque at the limiter with the throttle closed, as a fraction of the peak.</param>
public sealed record EngineSetup(float IdleRpm, float MaxRpm, float PeakTorque, float[] TorqueCurve, float Inertia, float EngineBraking)
{
    /// <summary>Torque fraction (0..1) at an engine speed, by linear interpolation of the curve.</summary>
    public float CurveAt(float rpm)
    {
        var curve = TorqueCurve;
        if (curve.Length == 0)
            return 1f;
        if (curve.Length == 1)
            return curve[0];
        var x = Math.Clamp(rpm / MaxRpm, 0f, 1f) * (curve.Length - 1);
        var i = Math.Min((int)x, curve.Length - 2);
        return curve[i] + (curve[i + 1] - curve[i]) * (x - i);
    }
}

/// <summary>An automatic gearbox.</summary>
/// <param name="Ratios">Forward gear ratios, first gear first.</param>
/// <param name="Reverse">Reverse ratio (positive number).</param>
/// <param name="FinalDrive">Axle ratio.</param>
/// <param name="ShiftUpRpm">Engine speed at which it changes up under throttle.</param>
/// <param name="ShiftDownRpm">Engine speed under which it changes down.</param>
/// <param name="ShiftSeconds">Time a change takes, during which no torque reaches the wheels.</param>
/// <param name="Efficiency">Fraction of the engine torque that reaches the wheels.</param>
public sealed record GearboxSetup(float[] Ratios, float Reverse, float FinalDrive, float ShiftUpRpm, float ShiftDownRpm, float ShiftSeconds, float Efficiency);

/// <summary>
/// Everything that makes one vehicle drive the way it does: mass, shape, wheels, engine, gearbox,
/// brakes, steering, tyres and where the cameras sit. Values are SI units unless a name says otherwise.
/// </summary>
public sealed record VehicleSetup
{
    public required string Name { get; init; }

    /// <summary>Kilograms.</summary>
    public required float Mass { get; init; }

    /// <summary>Centre of mass in body space (low, and a little towards the heavier axle).</summary>
    public required Vector3 CenterOfMass { get; init; }

    /// <summary>Boxes (centre, full size) in body space that make the collision shape of the body.</summary>
    public required IReadOnlyList<(Vector3 Center, Vector3 Size)> Hull { get; init; }

    public required IReadOnlyList<WheelSetup> Wheels { get; init; }

    public required EngineSetup Engine { get; init; }

    public required GearboxSetup Gearbox { get; init; }

    public DriveLayout DriveLayout { get; init; } = DriveLayout.AllWheelDrive;

    /// <summary>Brake torque per wheel at full pedal, N·m.</summary>
    public float BrakeTorque { get; init; } = 2500f;

    /// <summary>
    /// Factor on <see cref="BrakeTorque"/> for the front axle's wheels. A braking truck's weight moves
    /// onto its front tyres, so real brakes are biased to the front; with an even split the front
    /// brakes run out of torque while the unloaded rear ones lock.
    /// </summary>
    public float FrontBrakeFactor { get; init; } = 1f;

    /// <summary>Handbrake torque on each rear wheel, N·m.</summary>
    public float HandbrakeTorque { get; init; } = 4000f;

    /// <summary>Steering lock of the front wheels at low speed, degrees.</summary>
    public float MaxSteerAngle { get; init; } = 34f;

    /// <summary>How fast the steering turns, degrees per second.</summary>
    public float SteerSpeed { get; init; } = 140f;

    /// <summary>Fraction of the steering lock left at <see cref="SteerFadeSpeed"/> and above.</summary>
    public float HighSpeedSteerFactor { get; init; } = 0.3f;

    /// <summary>Speed at which the steering has faded to <see cref="HighSpeedSteerFactor"/>, km/h.</summary>
    public float SteerFadeSpeed { get; init; } = 110f;

    /// <summary>Peak tyre friction coefficient on a grip-1 surface (dry dirt, rock, tarmac).</summary>
    public float TyreGrip { get; init; } = 1.0f;

    /// <summary>How much the friction coefficient falls as the load on a tyre rises above its share of the weight (0 none).</summary>
    public float LoadSensitivity { get; init; } = 0.12f;

    /// <summary>Rolling resistance coefficient (force per unit load).</summary>
    public float RollingResistance { get; init; } = 0.02f;

    /// <summary>Drag coefficient times frontal area, m².</summary>
    public float DragArea { get; init; } = 1.6f;

    /// <summary>Anti-roll bar stiffness per axle, N per metre of compression difference.</summary>
    public float AntiRoll { get; init; } = 30000f;

    /// <summary>Speed the engine is governed to, km/h.</summary>
    public float MaxSpeed { get; init; } = 140f;

    /// <summary>Drive torque factor while boosting.</summary>
    public float BoostTorque { get; init; } = 1.6f;

    /// <summary>Extra push along the heading while boosting on the ground, m/s².</summary>
    public float BoostThrust { get; init; } = 2.5f;

    /// <summary>Lets the governed speed rise by this factor while boosting.</summary>
    public float BoostSpeedFactor { get; init; } = 1.2f;

    /// <summary>Impact speed along the contact normal above which a collision makes a crash sound, m/s.</summary>
    public float CrashSpeed { get; init; } = 3f;

    /// <summary>Impact speed that adds full damage, m/s (damage starts above twice <see cref="CrashSpeed"/>).</summary>
    public float WreckSpeed { get; init; } = 30f;

    /// <summary>
    /// Fraction of the closing speed the truck comes back off something it cannot move (a wall, a rock,
    /// a tree) in a crash: the bumper and the body give and spring back, so it never stops dead.
    /// </summary>
    public float CrashRebound { get; init; } = 0.3f;

    /// <summary>
    /// Third-person follow distance the driving camera starts from: metres behind the rear of the hull
    /// (<see cref="HullRear"/>), so the same value frames a pickup and a long hauler alike and the
    /// camera is never inside the truck.
    /// </summary>
    public float CameraDistance { get; init; } = 3.75f;

    /// <summary>Follow height the driving camera starts from: metres above the hull's roof (<see cref="HullRoof"/>).</summary>
    public float CameraHeight { get; init; } = 1.7f;

    /// <summary>How far the hull reaches behind the body origin, m (positive).</summary>
    public float HullRear => Hull.Count == 0 ? 0f : MathF.Max(0f, -Hull.Min(h => h.Center.Z - h.Size.Z * 0.5f));

    /// <summary>How far the hull reaches ahead of the body origin, m (positive).</summary>
    public float HullFront => Hull.Count == 0 ? 0f : MathF.Max(0f, Hull.Max(h => h.Center.Z + h.Size.Z * 0.5f));

    /// <summary>Height of the hull's highest point above the body origin, m.</summary>
    public float HullRoof => Hull.Count == 0 ? 0f : MathF.Max(0f, Hull.Max(h => h.Center.Y + h.Size.Y * 0.5f));

    /// <summary>Driver's eye in body space (cab camera).</summary>
    public Vector3 DriverEye { get; init; } = new(-0.4f, 1.6f, 0.4f);

    /// <summary>Bonnet camera position in body space.</summary>
    public Vector3 HoodCamera { get; init; } = new(0f, 1.5f, 1.6f);

    /// <summary>Throws when the setup cannot drive (no wheels, impossible numbers).</summary>
    public void Validate()
    {
        if (Wheels.Count < 2)
            throw new ArgumentException($"{Name}: a vehicle needs at least two wheels");
        if (!(FrontBrakeFactor > 0f))
            throw new ArgumentException($"{Name}: the front brake factor must be positive");
        if (!(Mass > 0f))
            throw new ArgumentException($"{Name}: mass must be positive");
        if (Gearbox.Ratios.Length == 0)
            throw new ArgumentException($"{Name}: the gearbox needs at least one forward gear");
        if (!(Engine.MaxRpm > Engine.IdleRpm) || !(Engine.IdleRpm > 0f))
            throw new ArgumentException($"{Name}: the engine must rev above idle");
        foreach (var w in Wheels)
        {
            if (!(w.Radius > 0f) || !(w.RestLength > 0f) || !(w.Travel > 0f) || !(w.Spring > 0f) || !(w.Mass > 0f))
                throw new ArgumentException($"{Name}: every wheel needs a positive radius, rest length, travel, spring and mass");
        }
    }
}
