using System.Numerics;
using Skyrowan.Engine.Audio;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Hosting;
using Skyrowan.Engine.Input;
using Skyrowan.Engine.Physics;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.Scenes;
using Skyrowan.Engine.Settings;
using Skyrowan.Engine.Storage;
using Skyrowan.Engine.UI;
using Skyrowan.Game.Ads;
using Skyrowan.Game.Levels;
using Skyrowan.Game.Gameplay;
using Skyrowan.Game.Platform;
using Skyrowan.Game.Tests.Support;
using Skyrowan.Vehicles;
using Skyrowan.Vehicles.Autopilot;
using Skyrowan.Game.Frontend;
using Skyrowan.Game.Scenes;

namespace Skyrowan.Game.Tests.Gameplay;

/// <summary>
/// The real gameplay scene (screen, camera rig, controller, level controllers, trucks) on a small
/// fixture world: flat ground, the spawn points spread out so each can be told apart, the four mode
/// roots, and <see cref="LevelsPerMode"/> level objects per mode, each with a straight route (level mode
/// with a finish, a barrier and a pickup; impossible level 1 with water, level 2 with a finish at the water's edge; parking level 3 with a bay). The menu
/// is scene 0 as in the game. Headless, fixed 1/60 s frames.
/// </summary>
internal sealed class GameplayWorld : IDisposable
{
    /// <summary>Level objects each mode has in the fixture.</summary>
    public const int LevelsPerMode = 3;

    public static readonly Vector3 OffroadSpawn = new(0f, 1f, -60f);
    public static readonly Vector3 LevelsSpawn = new(0f, 1f, 0f);
    public static readonly Vector3 ImpossibleSpawn = new(0f, 1f, 60f);

    /// <summary>positions[i] of level mode.</summary>
    public static Vector3 Position(int i) => new(40f * (i + 1), 1f, 0f);

    /// <param name="content">The world and levels; the small fixture unless given.</param>
    /// <param name="photoFolder">Where the photo button saves; none unless given.</param>
    /// <param name="replayFolder">Where runs are recorded; none unless given.</param>
    public GameplayWorld(GamePlayContent? content = null, string? photoFolder = null, string? replayFolder = null)
    {
        ResetInstances();
        Skyrowan.Game.SceneUtils.GameLayers.Define();
        Runtime = new GameRuntime { RethrowComponentExceptions = true };
        Host = new HeadlessHost(Runtime);
        Ui = UiSystem.Install(Runtime);
        Audio = AudioSystem.Install(Runtime, Sound);
        PhysicsWorld.Install(Runtime);
        Prefs = new StorePreferences(PreferencesStore.InMemory());
        var settings = SettingsStore.Load(GameSettings.All, null, [], Runtime.Log);
        Ports = new GamePorts(Prefs, Ads, Links, App, new RecordingScreen(), settings, PhotoFolder: photoFolder, ReplayFolder: replayFolder);
        Runtime.Scenes.Register(new MainMenuScene(Ports));
        Runtime.Scenes.Register(new GamePlayScene(Ports, content ?? Fixture));
    }

    /// <summary>The shipped world, prepared once per test run and shared.</summary>
    public static readonly Lazy<object> ShippedWorld = new(() => GamePlayWorld.Prepare(new SceneLoadContext(new Progress<float>(), CancellationToken.None)));

    /// <summary>The shipped level files, read once per test run.</summary>
    public static readonly Lazy<LevelSet> ShippedLevels = new(() => LevelLibrary.Load(GameAssets.Levels, e => throw new InvalidOperationException(e)));

    /// <summary>The game's own world and the shipped level files (prepared once for every test that asks).</summary>
    public static GamePlayContent Shipped { get; } = new(
        _ => ShippedWorld.Value,
        GamePlayWorld.Build,
        _ => ShippedLevels.Value,
        (scene, root, mode, levels) => LevelBuilder.Build(scene, root, mode, (LevelSet)levels));

    public static GamePlayContent Fixture { get; } = new(
        _ => new object(),
        BuildWorld,
        _ => new object(),
        BuildLevels);

    public GameRuntime Runtime { get; }

    public HeadlessHost Host { get; }

    public UiSystem Ui { get; }

    public AudioSystem Audio { get; }

    public SilentAudioBackend Sound { get; } = new();

    public StorePreferences Prefs { get; }

    public ScriptedAdSdk Ads { get; } = new();

    public RecordingApplication App { get; } = new();

    public RecordingLinks Links { get; } = new();

    public GamePorts Ports { get; }

    public canvas_handler Controller => canvas_handler.instance ?? throw new InvalidOperationException("no gameplay controller");

    public Skyrowan.Vehicles.VehicleController? Truck => Controller.PlayerVehicle;

    public Skyrowan.Vehicles.DrivingCamera Camera => Runtime.FindComponent<Skyrowan.Vehicles.DrivingCamera>(includeInactive: true)!;

    public VehicleSettings VehicleSettings => VehicleSettings.For(Runtime);

    public double Time => Runtime.Clock.Time;

    public string Scene => Runtime.Scenes.Active.Name;

    /// <summary>
    /// Stores the mode flags and levels as the menu would, then builds the gameplay scene and runs its
    /// first frame. With <paramref name="fromMenu"/> the menu scene comes first, as in the game, so the
    /// run's ad manager exists and the scene's adverts reach the scripted ad SDK.
    /// </summary>
    public GameplayWorld Start(int offroad = 0, int impossible = 0, int parking = 0, int levels = 1, int levelsnew = 1, int levelsnewpark = 1, int truck = 0, bool fromMenu = false)
    {
        if (fromMenu)
        {
            Runtime.Scenes.LoadInitialScene(SceneNames.MainMenuIndex);
            Frames(2);
        }
        Prefs.SetInt("offroad", offroad);
        Prefs.SetInt("impossible", impossible);
        Prefs.SetInt("parking", parking);
        Prefs.SetInt("levels", levels);
        Prefs.SetInt("levelsnew", levelsnew);
        Prefs.SetInt("levelsnewpark", levelsnewpark);
        Prefs.SetInt("PlayerNo", truck);
        if (fromMenu)
        {
            Runtime.Scenes.LoadScene(SceneNames.GamePlayIndex);
            Host.Step();
        }
        else
        {
            Runtime.Scenes.LoadInitialScene(SceneNames.GamePlayIndex);
        }
        Host.Step();
        return this;
    }

    /// <summary>Whether the run's current interstitial reports loaded (needs <see cref="Start"/> from the menu).</summary>
    public bool InterstitialReady
    {
        get => Ads.LastInterstitial?.IsLoaded() ?? false;
        set => (Ads.LastInterstitial ?? throw new InvalidOperationException("no interstitial requested yet: start from the menu")).Loaded = value;
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="maxSeconds"/> of game time pass; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        var end = Time + maxSeconds;
        while (!condition())
        {
            if (Time >= end)
                return false;
            Host.Step();
        }
        return true;
    }

    /// <summary>
    /// Puts the game's route follower at the wheel of the truck on the live level's route (the first
    /// active one) and runs frames until the controller decides the level or <paramref name="maxSeconds"/> pass.
    /// </summary>
    public RouteFollower DriveLiveLevel(float maxSeconds)
    {
        var truck = Truck ?? throw new InvalidOperationException("no truck yet");
        var route = Runtime.AllObjects().Select(o => o.GetComponent<ReferenceRoute>()).FirstOrDefault(r => r is { IsActiveAndEnabled: true, Points.Count: > 0 })
            ?? throw new InvalidOperationException("no live reference route");
        var follower = new RouteFollower(truck, route.Points);
        follower.Engage();
        RunUntil(() => Controller.fail, maxSeconds);
        return follower;
    }

    /// <summary>Runs frames until game time reaches <paramref name="time"/>.</summary>
    public void AdvanceTo(double time)
    {
        while (Time < time)
            Host.Step();
    }

    /// <summary>Puts the truck at <paramref name="at"/>, upright, at rest; trigger zones there hear it at the next physics step.</summary>
    public void Teleport(Vector3 at)
    {
        var truck = Truck ?? throw new InvalidOperationException("no truck yet");
        truck.Transform.SetPositionAndRotation(at, Quaternion.Identity);
        truck.Rigidbody.Velocity = Vector3.Zero;
    }

    /// <summary>An object of the live gameplay scene, made by a test.</summary>
    public GameObject CreateObject(string name, Vector3 at, string tag = "Untagged")
    {
        var o = Runtime.Scenes.Active.CreateObject(name);
        o.Tag = tag;
        o.Transform.Position = at;
        return o;
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++)
            Host.Step();
    }

    public void AdvanceSeconds(float seconds) => Host.Advance(seconds);

    /// <summary>The one live object with this name, or with a path ending in this slash-separated suffix; the shown one when several match.</summary>
    public GameObject Find(string path)
    {
        var leaf = path.Contains('/', StringComparison.Ordinal) ? path[(path.LastIndexOf('/') + 1)..] : path;
        var matches = Runtime.AllObjects()
            .Where(o => !o.IsDestroyed && o.Name == leaf && (leaf == path || o.Path == path || o.Path.EndsWith("/" + path, StringComparison.Ordinal)))
            .ToList();
        if (matches.Count > 1)
            matches = matches.Where(o => o.ActiveInHierarchy).ToList();
        return matches.Count == 1 ? matches[0] : throw new InvalidOperationException($"'{path}' matches {matches.Count} objects");
    }

    public bool Active(string name) => Find(name).ActiveInHierarchy;

    public string Text(string name) => Find(name).GetComponent<Label>()?.Text ?? throw new InvalidOperationException($"'{name}' holds no label");

    /// <summary>Names of the level objects of a mode root that are live.</summary>
    public string LiveLevels(string root) =>
        string.Join(" ", Find(root).Transform.Children.Select(t => t.GameObject).Where(o => o.Name.StartsWith("Level_", StringComparison.Ordinal) && o.ActiveSelf).Select(o => o.Name));

    /// <summary>A pointer click at the centre of a widget (press one frame, release the next).</summary>
    public void Click(string name)
    {
        var target = Find(name);
        Assert.True(target.ActiveInHierarchy, $"'{name}' should be shown to be clicked");
        Assert.True(Ui.TryGetScreenRect(target, out var rect), $"'{name}' should be a widget on a shown canvas");
        var hit = Ui.HitTest(rect.Center);
        Assert.True(hit is not null && IsUnder(hit, target), $"a click on '{name}' would land on '{hit?.Path ?? "nothing"}'");
        Runtime.Input.SetPointer(rect.Center, true);
        Host.Step();
        Runtime.Input.SetPointer(rect.Center, false);
        Host.Step();
    }

    public void PressBack() => PressKey(Key.Escape);

    /// <summary>A key pressed one frame and released the next.</summary>
    public void PressKey(Key key)
    {
        Runtime.Input.SetKey(key, true);
        Host.Step();
        Runtime.Input.SetKey(key, false);
        Host.Step();
    }

    public bool Logged(string line) => Runtime.Log.Contains(line);

    public void Dispose()
    {
        ResetInstances();
        Prefs.Store.Dispose();
    }

    /// <summary>The game's statics belong to one runtime: each world starts and ends without them.</summary>
    private static void ResetInstances()
    {
        AdmobManager.instance = null;
        canvas_handler.instance = null;
        LevelsController.instance = null;
        ImpossibleController.instance = null;
        ParkingLevelsLocking.instance = null;
    }

    private static WorldObjects BuildWorld(Scene scene, object prepared)
    {
        var ground = scene.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0f, -1f, 0f);
        ground.AddComponent(new BoxCollider { Size = new Vector3(800f, 2f, 800f) });
        GameObject Point(string name, Vector3 at)
        {
            var o = scene.CreateObject(name);
            o.Transform.Position = at;
            return o;
        }
        var parking = scene.CreateObject("parkingObjects");
        parking.SetActive(false);
        // Offroad mode's pond, 25 m ahead of its spawn.
        var offroad = scene.CreateObject("offroad");
        Zone(offroad, "Water", OffroadSpawn + new Vector3(0f, 0f, 25f), new Vector3(20f, 4f, 4f));
        var spawns = new[] { Point("position_to_creat", OffroadSpawn), Point("levels_position", LevelsSpawn), Point("impossiblePositions", ImpossibleSpawn) };
        var positions = Enumerable.Range(0, 7).Select(i => Point($"positions_{i}", Position(i))).ToArray();
        return new WorldObjects(
            offroad,
            scene.CreateObject("levels"),
            scene.CreateObject("impossible"),
            parking,
            spawns[0],
            spawns[1],
            positions,
            spawns[2],
            new SkyMaterial { Name = "skybox1" })
        {
            // Each spawn point is also a respawn point, as the game's track starts are.
            RespawnPoints = [.. spawns.Select((s, i) => Point($"respawn_{i}", s.Transform.Position))],
        };
    }

    private static GameObject[] BuildLevels(Scene scene, GameObject root, LevelMode mode, object levels)
    {
        var objects = new GameObject[LevelsPerMode];
        for (var i = 0; i < objects.Length; i++)
        {
            var level = scene.CreateObject($"Level_{i + 1}", root.Transform);
            var start = root.Name switch { "impossible" => ImpossibleSpawn, "levels" => LevelsSpawn, _ => LevelsSpawn };
            level.AddComponent(new ReferenceRoute { Points = [new RoutePoint(start, 30f), new RoutePoint(start + new Vector3(0f, 0f, 100f + 50f * i), 30f)] });
            if (root.Name == "levels")
                LevelContent(level, i + 1, start);
            if (root.Name == "parkingObjects" && i == 2)
                Zone(level, "park", start + new Vector3(0f, 1f, 0f), new Vector3(12f, 4f, 12f));
            if (root.Name == "impossible" && i == 0)
                Zone(level, "Water", start + new Vector3(0f, 1f, 25f), new Vector3(20f, 4f, 4f));
            if (root.Name == "impossible" && i == 1)
            {
                Zone(level, "impossible", start + new Vector3(0f, 1f, 20f), new Vector3(20f, 4f, 4f));
                Zone(level, "Water", start + new Vector3(0f, 1f, 30f), new Vector3(20f, 4f, 4f));
            }
            level.SetActive(false);
            objects[i] = level;
        }
        return objects;
    }

    /// <summary>Level 1: a finish zone 30 m ahead; level 2: a barrier 25 m ahead; level 3: a pickup 15 m ahead and a finish 60 m ahead.</summary>
    private static void LevelContent(GameObject level, int number, Vector3 start)
    {
        switch (number)
        {
            case 1:
                Zone(level, "complete", start + new Vector3(0f, 1f, 30f), new Vector3(20f, 4f, 4f));
                break;
            case 2:
                var barrier = level.CreateChild("Barrier");
                barrier.Tag = "Parking";
                barrier.Transform.Position = start + new Vector3(0f, 0.5f, 25f);
                barrier.AddComponent(new BoxCollider { Size = new Vector3(20f, 3f, 1f) });
                break;
            default:
                Zone(level, "PickUp", start + new Vector3(0f, 1f, 15f), new Vector3(20f, 4f, 2f));
                Zone(level, "complete", start + new Vector3(0f, 1f, 60f), new Vector3(20f, 4f, 4f));
                break;
        }
    }

    private static void Zone(GameObject level, string tag, Vector3 at, Vector3 size)
    {
        var zone = level.CreateChild(tag + "Zone");
        zone.Tag = tag;
        zone.Transform.Position = at;
        zone.AddComponent(new BoxCollider { Size = size, IsTrigger = true });
    }

    private static bool IsUnder(GameObject o, GameObject ancestor)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject == ancestor)
                return true;
        }
        return false;
    }
}
