using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Hosting;
using Skyrowan.Engine.Physics;
using Skyrowan.Engine.Scenes;
using Skyrowan.Game.Gameplay;
using Skyrowan.Game.Platform;
using Skyrowan.Platform;
using Skyrowan.Scenarios;
using Skyrowan.Vehicles;
using Skyrowan.Vehicles.Trucks;

namespace Skyrowan.Tests;

/// <summary>`assert speed` reads the player's vehicle: the gameplay controller's Player, whatever the driving camera does.</summary>
[Collection(GameInProcess.Name)]
public sealed class PlayerSpeedTests : IDisposable
{
    private readonly TempDir dir = new();
    private readonly GameApp app;
    private readonly StringWriter errors = new();
    private GameObject? player;
    private Vehicles.DrivingCamera? camera;

    public PlayerSpeedTests()
    {
        app = GameApp.Create(new AppOptions { DataDirectory = dir.Path }, echoLog: false);
        app.Runtime.RethrowComponentExceptions = true;
        app.Runtime.Scenes.Register(new DelegateSceneDefinition("GamePlay", (scene, _) => Build(scene)));
        app.Runtime.Scenes.LoadInitialScene(0);
    }

    public void Dispose()
    {
        canvas_handler.instance = null;
        app.Dispose();
        dir.Dispose();
    }

    private void Build(Scene scene)
    {
        var heights = new float[65, 65];
        var ground = scene.CreateObject("ground");
        ground.Transform.Position = new Vector3(-256f, 0f, -256f);
        ground.AddComponent(new TerrainCollider { Heightfield = new Heightfield(heights, 8f) });
        player = scene.Instantiate(TruckRoster.Template(1), new Vector3(0f, 1.2f, -100f), Quaternion.Identity);
        var parked = scene.Instantiate(TruckRoster.Template(0), new Vector3(20f, 1.2f, -100f), Quaternion.Identity);
        // The camera follows another, parked truck, as it may while the loading screen is up.
        camera = DrivingCameraRig.Create(scene, new Vehicles.DrivingCamera());
        camera.SetTarget(parked.GetComponent<Vehicles.VehicleController>());
        scene.CreateObject("Controls").AddComponent(new Vehicles.TouchControls { Vehicle = player.GetComponent<Vehicles.VehicleController>() });
        // A stand-in controller that only names the player's truck (not placed, so it sets up no level).
        var ports = new GamePorts(
            new PreferencesAdapter(() => app.Preferences), new Skyrowan.Platform.LocalAds.LocalAdNetwork(app.Runtime, Skyrowan.Platform.LocalAds.AdNetworkOptions.From(app.Settings), settleEventsEachFrame: true),
            new DesktopLinks(app.Runtime.Log, headless: true), new DesktopApplication(app.Runtime), new DesktopScreen(app.Runtime), app.Settings);
        canvas_handler.instance = new canvas_handler(ports) { Player = player };
    }

    private int Run(string script)
    {
        var runner = new ScenarioRunner(ScenarioParser.Parse(script), new AppScenarioWorld(app), errors, dir.Path);
        return new HeadlessHost(app.Runtime).Run(runner, maxFrames: 10_000);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Speed_is_the_gameplay_player_s_with_the_camera_on_or_off(bool cameraEnabled)
    {
        camera!.Enabled = cameraEnabled;
        Assert.Equal(0, Run("wait 1\nassert speed <= 1\nhold W 3\nassert speed >= 15"));
    }

    [Fact]
    public void Without_a_player_vehicle_a_speed_assertion_fails_and_says_so()
    {
        canvas_handler.instance!.Player = null;
        Assert.Equal(ScenarioRunner.AssertionFailed, Run("assert speed <= 1"));
        Assert.Contains("no player vehicle", errors.ToString(), StringComparison.Ordinal);
    }
}
