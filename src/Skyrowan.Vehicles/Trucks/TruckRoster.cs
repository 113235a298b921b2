using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Rendering;

namespace Skyrowan.Vehicles.Trucks;

/// <summary>The body shapes the roster's models are built from.</summary>
public enum BodyStyle
{
    Pickup,
    CrewCab,
    OffRoader,
    Utility,
    Monster,
    Tipper,
    Hauler,
}

/// <summary>How a truck looks: paint, trim and rims, and its body style with a few extras.</summary>
public sealed record TruckLook(
    BodyStyle Style,
    Color Paint,
    Color Trim,
    Color Rims,
    bool LightBar = false,
    bool Snorkel = false,
    bool RollBar = false,
    bool Stacks = false,
    bool SpareWheel = false,
    Color? Stripe = null);

/// <summary>
/// One truck of the roster: its build for the physics, its looks, and the speed band it reaches on
/// flat ground in 10 s from a standstill at full throttle with its own torque (Simulator behaviour,
/// its default drive layout), which the roster tests hold it to.
/// </summary>
public sealed record TruckDefinition(int Index, string Name, string Tagline, VehicleSetup Setup, TruckLook Look, (float Min, float Max) SpeedAfter10Seconds);

/// <summary>
/// The seven trucks, index 0 to 6, from a modest pickup to a heavy six-wheel hauler. Each is a
/// template the gameplay scene creates at a position: the object carries a <see cref="VehicleController"/>
/// with its <see cref="VehicleSetup"/> and a rigid body; the body's box colliders sit on one child,
/// <see cref="ChassisName"/>, tagged <see cref="ChassisTag"/>; then the model (body, glass, lights, and
/// one child object "Wheel i" per wheel that the controller moves).
/// </summary>
public static class TruckRoster
{
    private static readonly Lazy<TruckDefinition[]> All = new(Build);

    public const int Count = 7;

    /// <summary>The child object of every truck that carries its collision hull.</summary>
    public const string ChassisName = "Chassis";

    /// <summary>
    /// The tag of the chassis object. A trigger zone hears each collider object inside it by its own
    /// tag, so a zone can tell a driven truck's body from anything else that enters.
    /// </summary>
    public const string ChassisTag = "Player_collider";

    /// <summary>The truck definitions, in showroom order.</summary>
    public static IReadOnlyList<TruckDefinition> Definitions => All.Value;

    public static TruckDefinition Definition(int index) =>
        (uint)index < Count ? All.Value[index] : throw new ArgumentOutOfRangeException(nameof(index), index, "the roster has trucks 0 to 6");

    /// <summary>A template that builds truck <paramref name="index"/> (its root object is named after it).</summary>
    public static ObjectTemplate Template(int index) => Template(index, static () => new VehicleController());

    /// <summary>
    /// A template that builds truck <paramref name="index"/> with the car component made by
    /// <paramref name="createController"/>: the game's own subclass of <see cref="VehicleController"/>.
    /// </summary>
    public static ObjectTemplate Template(int index, Func<VehicleController> createController)
    {
        ArgumentNullException.ThrowIfNull(createController);
        var definition = Definition(index);
        return new ObjectTemplate(definition.Name, root => TruckBuilder.Build(root, definition, createController()));
    }

    /// <summary>
    /// A template of truck <paramref name="index"/>'s model alone, its wheels where they sit at rest on
    /// level ground: no body, colliders or controller (showrooms, previews).
    /// </summary>
    public static ObjectTemplate DisplayTemplate(int index)
    {
        var definition = Definition(index);
        return new ObjectTemplate(definition.Name, root => TruckBuilder.BuildDisplay(root, definition));
    }

    /// <summary>Builds truck <paramref name="index"/>'s meshes now (any thread), so that creating the truck later builds none.</summary>
    public static void PrepareModel(int index) => TruckBuilder.Prepare(Definition(index));

    /// <summary>Templates for the whole roster, by index (what the gameplay scene's vehicle list holds).</summary>
    public static IReadOnlyList<ObjectTemplate> Templates() => [.. Enumerable.Range(0, Count).Select(Template)];

    private static TruckDefinition[] Build() =>
    [
        new(0, "Scout", "A modest pickup that goes anywhere it is pointed",
            Truck("Scout", mass: 1850f, wheelbase: 3.0f, track: 1.58f, wheelRadius: 0.40f, wheelWidth: 0.26f, travel: 0.30f, frequency: 1.75f,
                hull: [(new(0f, 0.36f, -0.15f), new(1.86f, 0.62f, 4.95f)), (new(0f, 1.0f, 0.45f), new(1.72f, 0.70f, 1.75f))],
                com: new(0f, 0.32f, 0.18f), torque: 360f, idle: 800f, max: 5600f, curve: PetrolCurve, gears: 5, firstOverall: 18f, maxSpeed: 135f,
                layout: DriveLayout.RearWheelDrive, brake: 1700f, eye: new(-0.38f, 1.28f, 0.55f), hood: new(0f, 1.22f, 1.35f)),
            new TruckLook(BodyStyle.Pickup, Color.FromHex("#C8372D"), Color.FromHex("#2B2E33"), Color.FromHex("#B9BEC6")),
            (85f, 108f)),

        new(1, "Trailhand", "A crew-cab workhorse with a long bed and room for five",
            Truck("Trailhand", mass: 2250f, wheelbase: 3.45f, track: 1.66f, wheelRadius: 0.42f, wheelWidth: 0.28f, travel: 0.32f, frequency: 1.7f,
                hull: [(new(0f, 0.40f, -0.2f), new(1.96f, 0.66f, 5.55f)), (new(0f, 1.08f, 0.55f), new(1.82f, 0.74f, 2.35f))],
                com: new(0f, 0.36f, 0.2f), torque: 500f, idle: 750f, max: 5400f, curve: PetrolCurve, gears: 6, firstOverall: 18.5f, maxSpeed: 140f,
                layout: DriveLayout.AllWheelDrive, brake: 2000f, eye: new(-0.4f, 1.36f, 0.95f), hood: new(0f, 1.3f, 1.7f)),
            new TruckLook(BodyStyle.CrewCab, Color.FromHex("#1F4E8C"), Color.FromHex("#C9CED6"), Color.FromHex("#2B2E33"), Stripe: Color.FromHex("#E8E9EB")),
            (95f, 120f)),

        new(2, "Ridgeback", "Short, lifted and locked: the trail specialist",
            Truck("Ridgeback", mass: 2400f, wheelbase: 2.85f, track: 1.70f, wheelRadius: 0.48f, wheelWidth: 0.33f, travel: 0.42f, frequency: 1.55f,
                hull: [(new(0f, 0.55f, 0f), new(1.92f, 0.78f, 4.35f)), (new(0f, 1.32f, -0.25f), new(1.84f, 0.80f, 2.6f))],
                com: new(0f, 0.45f, 0.05f), torque: 560f, idle: 750f, max: 5000f, curve: DieselCurve, gears: 6, firstOverall: 24f, maxSpeed: 125f,
                layout: DriveLayout.AllWheelDrive, brake: 2200f, eye: new(-0.42f, 1.58f, 0.2f), hood: new(0f, 1.5f, 1.2f)),
            new TruckLook(BodyStyle.OffRoader, Color.FromHex("#E0A526"), Color.FromHex("#23262B"), Color.FromHex("#23262B"), LightBar: true, Snorkel: true, SpareWheel: true),
            (88f, 112f)),

        new(3, "Mule", "A utility flatbed with a crane and a toolbox that never quits",
            Truck("Mule", mass: 3300f, wheelbase: 3.9f, track: 1.74f, wheelRadius: 0.46f, wheelWidth: 0.30f, travel: 0.32f, frequency: 1.6f,
                hull: [(new(0f, 0.46f, -0.35f), new(2.05f, 0.70f, 6.0f)), (new(0f, 1.25f, 1.45f), new(1.98f, 0.95f, 1.7f))],
                com: new(0f, 0.42f, 0.35f), torque: 640f, idle: 700f, max: 4200f, curve: DieselCurve, gears: 6, firstOverall: 22f, maxSpeed: 120f,
                layout: DriveLayout.AllWheelDrive, brake: 2900f, eye: new(-0.45f, 1.6f, 1.55f), hood: new(0f, 1.62f, 2.3f)),
            new TruckLook(BodyStyle.Utility, Color.FromHex("#F2F2EE"), Color.FromHex("#E86B1A"), Color.FromHex("#9CA3AD"), LightBar: true),
            (78f, 102f)),

        new(4, "Boulder", "Giant tyres and a big V8: climbs what others look at",
            Truck("Boulder", mass: 3100f, wheelbase: 3.35f, track: 2.05f, wheelRadius: 0.64f, wheelWidth: 0.46f, travel: 0.52f, frequency: 1.35f,
                hull: [(new(0f, 0.92f, -0.1f), new(2.15f, 0.72f, 5.1f)), (new(0f, 1.62f, 0.45f), new(1.9f, 0.78f, 1.9f))],
                com: new(0f, 0.72f, 0.1f), torque: 1150f, idle: 800f, max: 5400f, curve: PetrolCurve, gears: 5, firstOverall: 20f, maxSpeed: 125f,
                layout: DriveLayout.AllWheelDrive, brake: 3800f, eye: new(-0.42f, 1.9f, 0.55f), hood: new(0f, 1.85f, 1.5f)),
            new TruckLook(BodyStyle.Monster, Color.FromHex("#3A9D3F"), Color.FromHex("#111315"), Color.FromHex("#D9DDE3"), LightBar: true, RollBar: true, Stripe: Color.FromHex("#F4D03F")),
            (110f, 126f)),

        new(5, "Timberline", "A tipper that hauls rock down mountain roads",
            Truck("Timberline", mass: 7200f, wheelbase: 4.3f, track: 2.0f, wheelRadius: 0.54f, wheelWidth: 0.36f, travel: 0.30f, frequency: 1.45f,
                hull: [(new(0f, 0.70f, -0.7f), new(2.35f, 1.05f, 6.5f)), (new(0f, 1.55f, 2.15f), new(2.3f, 1.2f, 1.7f))],
                com: new(0f, 0.62f, 0.3f), torque: 1300f, idle: 650f, max: 2900f, curve: DieselCurve, gears: 8, firstOverall: 30f, maxSpeed: 100f,
                layout: DriveLayout.AllWheelDrive, brake: 6500f, eye: new(-0.55f, 2.05f, 2.25f), hood: new(0f, 2.2f, 3.0f)),
            new TruckLook(BodyStyle.Tipper, Color.FromHex("#E6B81C"), Color.FromHex("#3B4148"), Color.FromHex("#C7CCD3"), Stacks: true),
            (60f, 82f)),

        new(6, "Goliath", "The heavy six-wheel hauler: slow to start, impossible to stop",
            Truck("Goliath", mass: 11500f, wheelbase: 5.5f, track: 2.1f, wheelRadius: 0.58f, wheelWidth: 0.40f, travel: 0.32f, frequency: 1.4f, sixWheels: true,
                hull: [(new(0f, 0.78f, -1.0f), new(2.45f, 1.15f, 8.6f)), (new(0f, 1.75f, 2.9f), new(2.4f, 1.3f, 1.9f)), (new(0f, 2.05f, -1.55f), new(2.45f, 1.6f, 5.6f))],
                com: new(0f, 0.72f, 0.2f), torque: 1900f, idle: 600f, max: 2600f, curve: DieselCurve, gears: 8, firstOverall: 34f, maxSpeed: 95f,
                layout: DriveLayout.AllWheelDrive, brake: 9000f, eye: new(-0.6f, 2.3f, 3.05f), hood: new(0f, 2.45f, 3.8f)),
            new TruckLook(BodyStyle.Hauler, Color.FromHex("#8E1B1B"), Color.FromHex("#C9CED6"), Color.FromHex("#C9CED6"), LightBar: true, Stacks: true, Stripe: Color.FromHex("#F2F2EE")),
            (56f, 77f)),
    ];

    /// <summary>Torque fractions of a petrol engine from 0 to its limiter (11 points).</summary>
    private static readonly float[] PetrolCurve = [0.55f, 0.68f, 0.80f, 0.90f, 0.97f, 1.0f, 0.99f, 0.95f, 0.88f, 0.80f, 0.70f];

    /// <summary>Torque fractions of a diesel: strong and flat low down, falling off early.</summary>
    private static readonly float[] DieselCurve = [0.60f, 0.78f, 0.93f, 1.0f, 1.0f, 0.99f, 0.96f, 0.91f, 0.84f, 0.75f, 0.62f];

    /// <summary>
    /// Builds a truck's setup from its main dimensions. Springs come from a ride frequency on each
    /// corner's share of the mass, dampers from damping ratios (light on bump, firmer on rebound); the
    /// gearbox spaces its gears evenly (in ratio) from a first gear that can just spin the tyres to a
    /// top gear that reaches the governed speed near the limiter.
    /// </summary>
    /// <summary>Metres from a driver's eyes up to the cab roof.</summary>
    private const float DriverHeadRoom = 0.25f;

    private static VehicleSetup Truck(
        string name, float mass, float wheelbase, float track, float wheelRadius, float wheelWidth, float travel, float frequency,
        (Vector3 Center, Vector3 Size)[] hull, Vector3 com, float torque, float idle, float max, float[] curve, int gears,
        float firstOverall, float maxSpeed, DriveLayout layout, float brake, Vector3 eye, Vector3 hood,
        bool sixWheels = false)
    {
        var count = sixWheels ? 6 : 4;
        var corner = mass / count;
        var omega = MathF.Tau * frequency;
        var spring = corner * omega * omega;
        var critical = 2f * MathF.Sqrt(spring * corner);
        var sag = corner * 9.81f / spring;
        var rest = travel + 0.1f;
        var mountY = rest - sag;
        var half = track * 0.5f;
        var front = wheelbase * 0.5f;
        var wheelMass = 18f + wheelRadius * wheelRadius * 220f * (wheelWidth / 0.3f);
        var axles = sixWheels ? new[] { front, -front + 1.45f, -front } : new[] { front, -front };
        var wheels = new List<WheelSetup>();
        for (var a = 0; a < axles.Length; a++)
        {
            foreach (var side in new[] { -1f, 1f })
            {
                wheels.Add(new WheelSetup(
                    Mount: new Vector3(side * half, mountY, axles[a]),
                    Radius: wheelRadius,
                    Width: wheelWidth,
                    Axle: a,
                    Steered: a == 0,
                    RestLength: rest,
                    Travel: travel,
                    Spring: spring,
                    BumpDamping: critical * 0.32f,
                    ReboundDamping: critical * 0.55f,
                    Mass: wheelMass));
            }
        }
        const float finalDrive = 4.1f;
        var topOverall = max * 0.97f * MathF.Tau * wheelRadius / (60f * maxSpeed / 3.6f);
        var step = MathF.Pow(topOverall / firstOverall, 1f / (gears - 1));
        var ratios = new float[gears];
        for (var g = 0; g < gears; g++)
            ratios[g] = firstOverall * MathF.Pow(step, g) / finalDrive;
        var setup = new VehicleSetup
        {
            Name = name,
            Mass = mass,
            CenterOfMass = com,
            Hull = hull,
            Wheels = wheels,
            Engine = new EngineSetup(idle, max, torque, curve, Inertia: 0.25f + torque / 4000f, EngineBraking: 0.22f),
            Gearbox = new GearboxSetup(ratios, Reverse: ratios[0] * 0.95f, FinalDrive: finalDrive,
                ShiftUpRpm: max * 0.86f, ShiftDownRpm: max * 0.86f * step * 0.8f, ShiftSeconds: 0.25f, Efficiency: 0.88f),
            DriveLayout = layout,
            BrakeTorque = brake,
            FrontBrakeFactor = 1.6f,
            HandbrakeTorque = brake * 1.6f,
            MaxSteerAngle = sixWheels ? 30f : 34f,
            SteerSpeed = sixWheels ? 110f : 140f,
            TyreGrip = 1.0f,
            RollingResistance = 0.022f,
            DragArea = 0.45f * (hull.Max(h => h.Center.Y + h.Size.Y * 0.5f) + wheelRadius) * track,
            AntiRoll = spring * 0.7f,
            MaxSpeed = maxSpeed,
            // A driver's eyes sit a head's room under the cab roof, whatever the table says: higher, the
            // roof panel cuts through the view.
            DriverEye = eye with { Y = MathF.Min(eye.Y, hull[1].Center.Y + hull[1].Size.Y * 0.5f - DriverHeadRoom) },
            HoodCamera = hood,
        };
        setup.Validate();
        return setup;
    }
}
