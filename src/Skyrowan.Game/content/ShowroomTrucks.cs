using System.Globalization;
using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Scenes;
using Skyrowan.Game.Frontend;
using Skyrowan.Vehicles;
using Skyrowan.Vehicles.Trucks;

namespace Skyrowan.Game.Content;

/// <summary>What the showroom tells about a truck: its name and line, and its figures from the roster's build.</summary>
/// <param name="Index">Position in the roster, 0 to 6.</param>
/// <param name="Name">The truck's name.</param>
/// <param name="Tagline">One line about it.</param>
/// <param name="PowerHp">Peak engine power, horsepower.</param>
/// <param name="TorqueNm">Peak engine torque, N·m.</param>
/// <param name="MassKg">Kerb weight, kg.</param>
/// <param name="TopSpeedKmh">Governed top speed, km/h.</param>
/// <param name="Drive">Wheels in total by driven wheels ("4x4", "6x6", "4x2").</param>
internal sealed record ShowroomTruck(int Index, string Name, string Tagline, float PowerHp, float TorqueNm, float MassKg, float TopSpeedKmh, string Drive)
{
    private const float WattsPerHorsepower = 745.7f;

    /// <summary>The showroom's seven trucks, in roster order.</summary>
    public static IReadOnlyList<ShowroomTruck> Roster { get; } = [.. TruckRoster.Definitions.Select(From)];

    public static ShowroomTruck From(TruckDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        var setup = definition.Setup;
        var engine = setup.Engine;
        // Peak power: the best torque x speed over the engine's range.
        var peakWatts = 0f;
        for (var i = 0; i <= 100; i++)
        {
            var rpm = engine.MaxRpm * i / 100f;
            peakWatts = MathF.Max(peakWatts, engine.PeakTorque * engine.CurveAt(rpm) * rpm * MathF.Tau / 60f);
        }
        var wheels = setup.Wheels.Count;
        var driven = setup.DriveLayout == DriveLayout.AllWheelDrive ? wheels : 2;
        return new ShowroomTruck(definition.Index, definition.Name, definition.Tagline, peakWatts / WattsPerHorsepower, engine.PeakTorque, setup.Mass, setup.MaxSpeed,
            wheels.ToString(CultureInfo.InvariantCulture) + "x" + driven.ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>The seven trucks on the showroom stage: display models from the roster, one shown at a time.</summary>
internal static class ShowroomStage
{
    /// <summary>How the trucks stand on the turntable: front towards the view, turned to its right (a three-quarter view).</summary>
    private static readonly Quaternion Facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2.3f);

    /// <summary>Builds every truck's meshes (any thread), so that placing them costs none.</summary>
    public static void Prepare()
    {
        for (var i = 0; i < TruckRoster.Count; i++)
            TruckRoster.PrepareModel(i);
    }

    /// <summary>
    /// Places the roster's display trucks on the stage under a holder "cars", each centred on the stage by
    /// its hull and standing on the deck, all hidden (the menu shows the one on show). Element i is truck i.
    /// </summary>
    public static GameObject?[] Place(Scene scene, Transform stageCentre)
    {
        var holder = scene.CreateObject("cars", stageCentre);
        var cars = new GameObject?[TruckRoster.Count];
        for (var i = 0; i < cars.Length; i++)
        {
            var setup = TruckRoster.Definition(i).Setup;
            var front = setup.Hull.Max(h => h.Center.Z + h.Size.Z / 2f);
            var back = setup.Hull.Min(h => h.Center.Z - h.Size.Z / 2f);
            var lift = setup.Wheels.Max(w => w.Radius);
            var centre = Vector3.Transform(new Vector3(0f, 0f, -(front + back) / 2f), Facing) + new Vector3(0f, lift, 0f);
            var truck = scene.Instantiate(TruckRoster.DisplayTemplate(i), stageCentre.Position + centre, stageCentre.Rotation * Facing, holder.Transform);
            truck.SetActive(false);
            cars[i] = truck;
        }
        return cars;
    }
}

/// <summary>
/// Frames the truck on show: after the controller's orbit, it eases the showroom view along its line of
/// sight to a distance that suits the truck's length, so a small pickup fills the stage as well as the
/// six-wheel hauler. The orbit's angle and the view's direction are left as the controller set them.
/// </summary>
internal sealed class ShowroomFraming(MainMenu_handler menu, Vector3 lookOffset) : Component
{
    /// <summary>Distance from the look point, metres: a base plus this many metres per metre of truck length.</summary>
    public const float BaseDistance = 3.5f, DistancePerMetre = 1.2f;

    /// <summary>How quickly the distance follows a change of truck (1/s).</summary>
    public const float Ease = 4f;

    private readonly float[] distances = [.. TruckRoster.Definitions.Select(s => BaseDistance + DistancePerMetre * Length(s))];

    /// <summary>The distance the view settles at for truck <paramref name="truck"/>.</summary>
    public float DistanceFor(int truck) => (uint)truck < (uint)distances.Length ? distances[truck] : distances[0];

    protected override void Start() => Frame(snap: true);

    protected override void LateUpdate() => Frame(snap: false);

    private void Frame(bool snap)
    {
        if (menu.vehicleRoot is not { } root)
            return;
        var target = root.Position + lookOffset;
        var offset = Transform.Position - target;
        var current = offset.Length();
        if (current < 1e-3f)
            return;
        var wanted = DistanceFor(menu.Player_no);
        var next = snap ? wanted : current + (wanted - current) * (1f - MathF.Exp(-Ease * Clock.DeltaTime));
        Transform.Position = target + offset * (next / current);
    }

    private static float Length(TruckDefinition definition) =>
        definition.Setup.Hull.Max(h => h.Center.Z + h.Size.Z / 2f) - definition.Setup.Hull.Min(h => h.Center.Z - h.Size.Z / 2f);
}
