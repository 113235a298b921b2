/*
 * Runs the test drive scene headless and plays it through simulated keys and moved objects. Load
 * builds a runtime with the scene for one truck, and the tests reach that truck through the
 * camera's Target. Time passes only when a test advances the host, so each key press or move is
 * followed by an advance before anything is checked.
 */
using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Hosting;
using Skyrowan.Engine.Input;
using Skyrowan.Tools.TestDrive;
using Skyrowan.Vehicles.Trucks;

namespace Skyrowan.Vehicles.Tests;

public class TestDriveTests
{
    private static (GameRuntime Runtime, HeadlessHost Host, DrivingCamera Camera) Load(int truck)
    {
        // Exceptions in components are rethrown so they fail the test. The scene has to be
        // registered before it is loaded, and the second of running lets it start up before a test
        // looks at it.
        var runtime = new GameRuntime { RethrowComponentExceptions = true };
        runtime.Scenes.Register(TestDriveScene.Create(truck));
        runtime.Scenes.LoadInitialScene(0);
        var host = new HeadlessHost(runtime);
        host.Advance(1f);
        return (runtime, host, runtime.FindComponent<DrivingCamera>()!);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    public void The_test_ground_loads_with_the_chosen_truck_followed_and_driven_by_the_keys(int index)
    {
        var (runtime, host, camera) = Load(index);
        var truck = camera.Target!;
        Assert.Equal(TruckRoster.Definition(index).Name, truck.Setup!.Name);
        var start = truck.Transform.Position;

        runtime.Input.SetKey(Key.W, true);
        host.Advance(4f);

        Assert.True(truck.ForwardSpeed > 20f, $"holding W drives the truck, it does {truck.ForwardSpeed:0.0} km/h");
        Assert.True(truck.Transform.Position.Z > start.Z + 10f, "it drove forward from the start");
    }

    [Fact]
    public void Driving_into_the_pond_slows_the_truck_hard_and_leaving_it_restores_the_drag()
    {
        var (runtime, host, camera) = Load(2);
        var truck = camera.Target!;
        var pond = runtime.Find("Pond volume")!;

        // Moves the truck straight into the volume instead of driving there, so the drag check
        // does not depend on handling.
        truck.Transform.Position = pond.Transform.Position + new Vector3(0f, 2.5f, 0f);
        host.Advance(1f);
        Assert.Equal(10f, truck.Rigidbody.Drag);

        truck.Transform.Position = new Vector3(0f, 3f, -30f);
        host.Advance(1f);
        Assert.Equal(0.05f, truck.Rigidbody.Drag);
    }

    [Fact]
    public void The_number_keys_change_the_truck_and_the_camera_follows_the_new_one()
    {
        var (runtime, host, camera) = Load(0);
        // Kept from before the switch, because Target refers to the new truck afterwards.
        var first = camera.Target!;

        runtime.Input.SetKey(Key.D7, true);
        host.Step();
        // Held for a single step and then released, so the key acts as one tap.
        runtime.Input.SetKey(Key.D7, false);
        host.Advance(0.5f);

        Assert.True(first.GameObject.IsDestroyed);
        Assert.Equal("Goliath", camera.Target!.Setup!.Name);
    }
}
