using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Hosting;
using Skyrowan.Engine.Physics;
using Skyrowan.Engine.Scenes;
using Skyrowan.Game.Scenes;
using Skyrowan.Vehicles;
using Skyrowan.Vehicles.Trucks;

namespace Skyrowan.Game.Tests.World;

/// <summary>
/// The gameplay world alone on a headless runtime with physics and fixed 1/60 s frames (the world's
/// preparation is made once per test run and shared; every test gets its own scene built from it).
/// </summary>
internal sealed class WorldGround
{
    public WorldGround()
    {
        Runtime = new GameRuntime { RethrowComponentExceptions = true };
        Host = new HeadlessHost(Runtime);
        Physics = PhysicsWorld.Install(Runtime);
        WorldObjects? built = null;
        Runtime.Scenes.Register(new DelegateSceneDefinition("GamePlay", (scene, prepared) => built = GamePlayWorld.Build(scene, prepared!), _ => Gameplay.GameplayWorld.ShippedWorld.Value));
        Runtime.Scenes.LoadInitialScene(0);
        Objects = built!;
        Host.Step();
    }

    public GameRuntime Runtime { get; }

    public HeadlessHost Host { get; }

    public PhysicsWorld Physics { get; }

    public WorldObjects Objects { get; }

    /// <summary>Truck <paramref name="index"/> created at <paramref name="position"/> as the game creates it (no physics step yet).</summary>
    public VehicleController Create(int index, Vector3 position, Quaternion? rotation = null)
    {
        var truck = Runtime.Scenes.Active.Instantiate(TruckRoster.Template(index), position, rotation ?? Quaternion.Identity);
        return truck.GetComponent<VehicleController>()!;
    }

    /// <summary>Hides the trees and rocks, so a test drives straight at what it means to test.</summary>
    public void ClearScenery() => Runtime.Find("Forest")!.SetActive(false);

    public void AdvanceSeconds(float seconds) => Host.Advance(seconds);

    /// <summary>The first thing a ray straight down meets, ignoring one vehicle.</summary>
    public bool GroundHit(float x, float z, out RaycastHit hit, VehicleController? past = null) =>
        Physics.Raycast(new Vector3(x, 400f, z), -Vector3.UnitY, 800f, out hit, PhysicsWorld.AllLayers, past?.Rigidbody);
}

/// <summary>Records the "Water" zones a truck enters.</summary>
internal sealed class WaterWatch : Component
{
    public List<string> Entered { get; } = [];

    protected override void OnTriggerEnter(GameObject other)
    {
        if (other.CompareTag("Water"))
            Entered.Add(other.Name);
    }
}
