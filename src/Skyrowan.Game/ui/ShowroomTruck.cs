using System.Globalization;
using Skyrowan.Vehicles;
using Skyrowan.Vehicles.Trucks;

namespace Skyrowan.Game.Ui;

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
