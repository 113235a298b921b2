/*
 * Compares the display version of each roster truck with a driveable one that has settled on flat
 * ground: the same meshes in the same order and nearly the same wheel positions, but no
 * controller, rigid body or colliders.
 */
using System.Numerics;
using Skyrowan.Engine.Physics;
using Skyrowan.Engine.Rendering;
using Skyrowan.Vehicles.Trucks;

namespace Skyrowan.Vehicles.Tests;

public class DisplayTruckTests
{
    public static TheoryData<int> Roster => [0, 1, 2, 3, 4, 5, 6];

    [Theory]
    [MemberData(nameof(Roster))]
    public void A_display_truck_is_the_model_alone_standing_as_the_real_truck_does_at_rest(int index)
    {
        var ground = new TestGround();
        ground.Flat();
        var truck = ground.Spawn(index, Vector3.Zero);
        // The suspension needs time to settle before its wheel positions can serve as the
        // reference.
        ground.AdvanceSeconds(3f);
        var display = ground.Runtime.Scenes.Active.Instantiate(TruckRoster.DisplayTemplate(index), new Vector3(20f, 5f, 0f), Quaternion.Identity);
        // The display hangs 5 m up with nothing under it, so an unchanged position after half a
        // second shows that gravity does not act on it.
        ground.AdvanceSeconds(0.5f);

        Assert.Null(display.GetComponent<VehicleController>());
        Assert.Null(display.GetComponent<Rigidbody>());
        Assert.Empty(display.GetComponentsInChildren<Collider>());
        Assert.Equal(new Vector3(20f, 5f, 0f), display.Transform.Position);
        Assert.Equal(
            truck.GameObject.GetComponentsInChildren<MeshRenderer>().Select(r => r.Mesh).ToList(),
            display.GetComponentsInChildren<MeshRenderer>().Select(r => r.Mesh).ToList());
        for (var i = 0; i < truck.Setup!.Wheels.Count; i++)
        {
            // Local positions are compared, since the two trucks stand in different places.
            var resting = truck.Transform.Find($"Wheel {i}")!.LocalPosition;
            var shown = display.Transform.Find($"Wheel {i}")!.LocalPosition;
            // The display spreads the weight evenly; the real truck settles a few centimetres lower towards its centre of mass.
            Assert.True(Vector3.Distance(resting, shown) < 0.06f, $"wheel {i}: display {shown}, at rest {resting}");
        }
    }
}
