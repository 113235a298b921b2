/*
 * Brings each truck up to 60 km/h on flat ground, applies full brake with no throttle or steering,
 * and counts simulation steps until it has all but stopped. Presets pairs each of the seven truck
 * indexes with both set-ups, which makes 14 cases.
 */
using System.Numerics;

namespace Skyrowan.Vehicles.Tests;

/// <summary>Braking under the two set-ups the game drives with: fun (every aid, all-wheel drive, 4000 N·m) and parking (no aids, rear-wheel drive, 1000 N·m).</summary>
public class BrakingTests
{
    public static TheoryData<int, DrivingBehavior, DriveLayout, float> Presets()
    {
        var data = new TheoryData<int, DrivingBehavior, DriveLayout, float>();
        for (var i = 0; i < 7; i++)
        {
            data.Add(i, DrivingBehavior.Fun, DriveLayout.AllWheelDrive, 4000f);
            data.Add(i, DrivingBehavior.Simulator, DriveLayout.RearWheelDrive, 1000f);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Presets))]
    public void Every_truck_stops_from_60_kmh_on_flat_dirt_within_three_seconds(int index, DrivingBehavior behavior, DriveLayout layout, float torque)
    {
        var g = new TestGround(behavior);
        g.Flat();
        // Starting at z = -900 leaves a long run-up along +Z for the slower trucks.
        var truck = g.Spawn(index, new Vector3(0, 0, -900));
        truck.DriveLayout = layout;
        truck.EngineTorque = torque;
        g.DriveUpTo(truck, 60f, maxSeconds: 60f);

        truck.SetInput(new VehicleInput(0f, 1f, 0f));
        var t = 0f;
        // Ends at 0.5 km/h rather than at zero, which a settling truck might not reach exactly.
        // The 10 s cap keeps the loop finite, and a truck that hits it fails the check below.
        while (truck.ForwardSpeed > 0.5f && t < 10f)
        {
            g.Steps(1);
            t += 1f / 60f;
        }

        Assert.True(t <= 3f, $"{truck.Setup!.Name} took {t:0.00} s to stop from 60 km/h ({behavior}, {layout}, {torque} N·m)");
    }
}
