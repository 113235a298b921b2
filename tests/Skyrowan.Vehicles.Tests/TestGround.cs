using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Hosting;
using Skyrowan.Engine.Physics;
using Skyrowan.Vehicles.Trucks;

namespace Skyrowan.Vehicles.Tests;

/// <summary>A headless runtime with physics, the run's vehicle settings, and helpers to lay ground and drive.</summary>
internal sealed class TestGround
{
    public TestGround(DrivingBehavior behavior = DrivingBehavior.Simulator)
    {
        Runtime = new GameRuntime { RethrowComponentExceptions = true };
        Host = new HeadlessHost(Runtime);
        Physics = PhysicsWorld.Install(Runtime);
        Settings = VehicleSettings.For(Runtime);
        Settings.Behavior = behavior;
    }

    public GameRuntime Runtime { get; }

    public HeadlessHost Host { get; }

    public PhysicsWorld Physics { get; }

    public VehicleSettings Settings { get; }

    /// <summary>Flat ground, 2 km square, centred on the origin, surface at y = 0.</summary>
    public TerrainCollider Flat() => Terrain(257, 8f, (_, _) => 0f);

    /// <summary>Terrain of <paramref name="samples"/>² heights from a function of world x, z, centred on the origin.</summary>
    public TerrainCollider Terrain(int samples, float cellSize, Func<float, float, float> height)
    {
        var half = (samples - 1) * cellSize * 0.5f;
        var heights = new float[samples, samples];
        for (var x = 0; x < samples; x++)
        {
            for (var z = 0; z < samples; z++)
                heights[x, z] = height(x * cellSize - half, z * cellSize - half);
        }
        var o = Runtime.CreateObject("ground");
        o.Tag = "ground";
        o.Transform.Position = new Vector3(-half, 0f, -half);
        return (TerrainCollider)o.AddComponent(new TerrainCollider { Heightfield = new Heightfield(heights, cellSize), Friction = 0.8f });
    }

    /// <summary>Truck <paramref name="index"/> of the roster, dropped from 0.6 m above the ground and left to settle for a second.</summary>
    public VehicleController Spawn(int index, Vector3 position, float yawDegrees = 0f)
    {
        var ground = Physics.Raycast(position + new Vector3(0, 50, 0), -Vector3.UnitY, 200f, out var hit) ? hit.Point.Y : position.Y;
        var at = new Vector3(position.X, ground + TruckRoster.Definition(index).Setup.Wheels[0].Radius + 0.6f, position.Z);
        var truck = Runtime.Scenes.Active.Instantiate(TruckRoster.Template(index), at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathUtil.Deg2Rad));
        AdvanceSeconds(1f);
        return truck.GetComponent<VehicleController>()!;
    }

    public void AdvanceSeconds(float seconds) => Host.Advance(seconds);

    public void Steps(int n)
    {
        for (var i = 0; i < n; i++)
            Host.Step();
    }

    /// <summary>Holds an input for a while (the input stays set afterwards).</summary>
    public void Hold(VehicleController v, VehicleInput input, float seconds)
    {
        v.SetInput(input);
        AdvanceSeconds(seconds);
    }

    /// <summary>Full throttle until the truck does <paramref name="kmh"/>, then lets go; fails after <paramref name="maxSeconds"/>.</summary>
    public void DriveUpTo(VehicleController v, float kmh, float maxSeconds = 30f)
    {
        v.SetInput(new VehicleInput(1f, 0f, 0f));
        for (var t = 0f; v.ForwardSpeed < kmh; t += HeadlessHost.FrameSeconds)
        {
            Assert.True(t < maxSeconds, $"{v.Setup!.Name} did not reach {kmh} km/h within {maxSeconds} s (it does {v.ForwardSpeed:0.0})");
            Host.Step();
        }
        v.SetInput(VehicleInput.None);
    }

    /// <summary>Height of the ground under a point, looking past one vehicle.</summary>
    public float GroundAt(Vector3 p, VehicleController? past = null) =>
        Physics.Raycast(new Vector3(p.X, 500f, p.Z), -Vector3.UnitY, 1000f, out var hit, PhysicsWorld.AllLayers, past?.Rigidbody) ? hit.Point.Y : float.NegativeInfinity;
}
