using System.Numerics;
using Skyrowan.Engine.Audio;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.Scenes;
using Skyrowan.Game.Levels;
using Skyrowan.Game.Frontend;
using Skyrowan.Game.Gameplay;
using Skyrowan.Game.Platform;
using Skyrowan.Game.Replay;
using Skyrowan.Vehicles;
using Skyrowan.Vehicles.Trucks;
using Skyrowan.Game.SceneUtils;
using Skyrowan.Game.World;
using GameDrivingCamera = Skyrowan.Game.Gameplay.DrivingCamera;
using GameTouchControls = Skyrowan.Game.Gameplay.TouchControls;
using GameVehicleController = Skyrowan.Game.Gameplay.VehicleController;
using Skyrowan.Game.Ui;

namespace Skyrowan.Game.Scenes;

/// <summary>
/// The gameplay scene (build index 1, "GamePlay"): the world with its four mode roots and spawn points,
/// the level objects of the three level modes under their roots with their level controllers, the
/// driving camera rig, the screen, and the controller <see cref="canvas_handler"/>.
/// <para>
/// Its heavy work — the world's terrain and meshes, the level files, the trucks' meshes — is done in
/// <see cref="Prepare"/>, off the frame loop while the menu runs, so that its release is one short frame.
/// The controller's object is made first: its start step runs before every other one in the scene and
/// shows the chosen mode's root, whose level controller then starts in the same pass.
/// </para>
/// </summary>
public sealed class GamePlayScene(GamePorts ports, GamePlayContent content) : SceneDefinition
{
    /// <summary>The gameplay scene with the game's world and level files, and the player's own levels.</summary>
    public GamePlayScene(GamePorts ports)
        : this(ports, GamePlayContent.With(ports?.PlayerLevels, ports?.LevelFile))
    {
    }

    private static readonly Lazy<Sounds> Clips = new(() => new Sounds(
        SoundSynth.Create(SoundSynth.ButtonClick),
        SoundSynth.Create(SoundSynth.Beep),
        SoundSynth.Create(SoundSynth.CameraShutter),
        SoundSynth.Create(SoundSynth.WinJingle),
        SoundSynth.Create(SoundSynth.FailSting),
        SoundSynth.Create(SoundSynth.WarningLoop)));

    private readonly Lock preparedLock = new();
    private Prepared? preparedOnce;

    public override string Name => SceneNames.GamePlay;

    public override object? Prepare(SceneLoadContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        // The world and the level files are the same on every visit: prepared once, they serve every
        // later load of the scene (a restart, a return from the menu) without the second or so of work.
        lock (preparedLock)
        {
            if (preparedOnce is not null)
            {
                context.ReportProgress(1f);
                return preparedOnce;
            }
        }
        var errors = new List<string>();
        var world = content.PrepareWorld(new SceneLoadContext(new Progress<float>(p => context.ReportProgress(p * 0.8f)), context.Cancellation));
        context.Cancellation.ThrowIfCancellationRequested();
        var levels = content.LoadLevels(error =>
        {
            lock (errors)
                errors.Add(error);
        });
        context.ReportProgress(0.9f);
        for (var i = 0; i < TruckRoster.Count; i++)
            TruckRoster.PrepareModel(i);
        _ = Clips.Value;
        context.ReportProgress(1f);
        lock (preparedLock)
            return preparedOnce ??= new Prepared(world, levels, errors);
    }

    public override void Build(Scene scene, object? prepared)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var data = prepared as Prepared ?? (Prepared)Prepare(new SceneLoadContext(new Progress<float>(), CancellationToken.None))!;
        foreach (var error in data.LevelErrors)
            scene.Runtime.Log.Error(error);

        // A replay watched is this scene with the run's level and truck, and nothing of it is saved.
        var replay = ReplaySession.For(scene.Runtime).Run;
        var scenePorts = replay is null ? ports : ports with { Preferences = new ReplayPreferences(ports.Preferences, replay) };

        // The photo button's pictures: the window host captures them, headless runs only log.
        ScreenCapture.Install(scene.Runtime);

        // Ahead of the controller, so that while they are open they take the back key first (the help
        // over everything, then the settings, then the map).
        var help = ControlsHelp.Place(scene);
        ScreenshotNotice.Place(scene);
        var options = PlayerSettings.Install(scene.Runtime, scenePorts.PlayerOptions);
        var settings = SettingsScreen.Place(scene, scenePorts.Preferences, options);
        var map = WorldMap.Place(scene, null, WorldMapImage.Places);
        // First of the gameplay objects, so that its start step runs first.
        var controllerObject = scene.CreateObject(nameof(canvas_handler));
        controllerObject.AddComponent(new AudioSource());
        var warning = controllerObject.CreateChild(nameof(canvas_handler.CanvasObj));
        warning.AddComponent(new AudioSource { Clip = Clips.Value.Warning, Loop = true });

        var world = content.BuildWorld(scene, data.World);
        var levelObjects = LevelControllers(scene, world, data.Levels, scenePorts.Preferences);
        LevelMotion.Place(levelObjects);

        var camera = DrivingCameraRig.Create(scene, new GameDrivingCamera());
        LimitDrawingDistances(camera);
        var controller = new canvas_handler(scenePorts);
        var controls = new GameTouchControls(scenePorts.Preferences) { DrivingCamera = camera, click = Clips.Value.Click };
        var checkpointPanels = GamePlayHud.Build(scene.CreateObject("GamePlayCanvas"), controller, controls, settings, map);
        map.Picture = world.Map;
        map.Controller = controller;
        map.Settings = settings;
        map.Help = help;
        // The help over a drive pauses it first, so closing the help finds the pause panel, not a truck that drove on.
        help.Opening = () =>
        {
            if (DrivingState.Driving(controller, scene.Runtime, settings, help, map))
                controller.Pause_Resume();
        };
        settings.ApplyQuality = controller.Quality;
        settings.ApplySteering = controls.ChangeController;
        settings.ApplySound = controller.Sound;
        controllerObject.AddComponent(new FocusPause { Controller = controller, Settings = settings, Help = help, Map = map });
        controllerObject.AddComponent(new PlayKeys { Controller = controller, Settings = settings, Help = help, Map = map, PhotoCamera = scene.Find(GamePlayHud.PhotoCameraName) });
        // Before the controller, so that in a replay the replay's controls take the back key first.
        PlaceRunParts(scene, controllerObject, controller, camera, options, replay);
        controller.GamePlay?.SetActive(false);
        PlaceCheckpointTimers(levelObjects, checkpointPanels);

        Wire(controller, world, Clips.Value, warning);
        controller.Respawn_Objects = [.. world.RespawnPoints, .. LevelMotion.RespawnPoints(levelObjects)];
        controller.Dist = new float[Math.Max(4, controller.Respawn_Objects.Length)];
        controller.animatedWood = scene.Find(nameof(canvas_handler.animatedWood));
        controller.animContainer = scene.Find(nameof(canvas_handler.animContainer));
        controller.doorAnim = scene.Find(nameof(canvas_handler.doorAnim));
        controller.animContainer2 = scene.Find(nameof(canvas_handler.animContainer2));
        controller.RateUsLink = scenePorts.Settings.Get(GameSettings.RateUsLink);
        controller.MoreGamesLink = scenePorts.Settings.Get(GameSettings.MoreGamesLink);
        controller.PhotoFolder = scenePorts.PhotoFolder ?? string.Empty;
        controllerObject.AddComponent(controller);
        if (replay is null)
            PlaceBanners(scene, controller);
    }

    /// <summary>
    /// In play: the run recorder on the controller's object, WATCH REPLAY on the level-complete overlay and
    /// the ghost with its gap on the HUD. In a replay: the replay's player, its free camera on the rig and
    /// its screen.
    /// </summary>
    private void PlaceRunParts(Scene scene, GameObject controllerObject, canvas_handler controller, Skyrowan.Vehicles.DrivingCamera camera, PlayerSettings options, ReplayRun? replay)
    {
        if (replay is not null)
        {
            var orbit = (ReplayOrbitCamera)camera.GameObject.AddComponent(new ReplayOrbitCamera { Enabled = false });
            var playback = new ReplayPlayback
            {
                Controller = controller,
                Session = ReplaySession.For(scene.Runtime),
                DrivingCamera = camera,
                Orbit = orbit,
            };
            GamePlayHud.ReplayScreen(scene.CreateObject("ReplayCanvas"), playback);
            controllerObject.AddComponent(playback);
            return;
        }
        var library = ports.ReplayFolder is { Length: > 0 } folder ? new ReplayLibrary(folder, line => scene.Runtime.Log.Error(line)) : null;
        var recording = new RunRecording { Controller = controller, Library = library };
        controllerObject.AddComponent(recording);
        if (controller.levelComplete is { } overlay)
            GamePlayHud.WatchReplay(overlay, recording);
        if (controller.GamePlay is { } hud)
        {
            var (panel, label) = GamePlayHud.GhostGap(hud);
            controllerObject.AddComponent(new GhostCar { Controller = controller, Recording = recording, Library = library, Options = options, GapPanel = panel, GapLabel = label });
        }
    }

    /// <summary>The scene's own promotion manager, a main banner beside the pause card and the three backscreen banners under the quit card.</summary>
    private void PlaceBanners(Scene scene, canvas_handler controller)
    {
        if (PromoBanners.AddManager(scene, ports) is null)
            return;
        if (controller.Pause_Panel is { } pause)
            PromoBanners.AddMain(pause, ports.Links, 1, MenuUi.Centre, new Vector2(400, 0), new Vector2(300, 300 / PromoBanners.ImageAspect));
        if (controller.Quit_Panel is { } quit)
            PromoBanners.AddBackscreenRow(quit, ports.Links, MenuUi.Centre, new Vector2(0, 234), 180, 14);
    }

    /// <summary>The vehicle templates, spawn points, mode roots, sky and sounds.</summary>
    private static void Wire(canvas_handler c, WorldObjects world, Sounds sounds, GameObject warning)
    {
        var templates = new ObjectTemplate?[TruckRoster.Count];
        for (var i = 0; i < templates.Length; i++)
            templates[i] = TruckRoster.Template(i, static () => new GameVehicleController());
        c.Player_to_creat = templates;
        c.position_to_creat = world.PositionToCreate;
        c.levels_position = world.LevelsPosition;
        c.positions = [.. world.Positions];
        c.impossiblePositions = world.ImpossiblePositions;
        c.offroad = world.Offroad;
        c.levels = world.Levels;
        c.impossible = world.Impossible;
        c.parkingObjects = world.ParkingObjects;
        c.skybox1 = world.Skybox1;
        c.CanvasObj = warning;
        c.beep = sounds.Beep;
        c.btn_click = sounds.Click;
        c.ShutterSound = sounds.Shutter;
        c.winSound = sounds.Win;
        c.failSound = sounds.Fail;
    }

    /// <summary>
    /// The rendering camera of the rig (the first child of the root's first child) stops drawing small
    /// props and trees beyond their distances; far scenery keeps the far clip.
    /// </summary>
    private static void LimitDrawingDistances(Skyrowan.Vehicles.DrivingCamera rig)
    {
        var view = rig.Transform.GetChild(0).GetChild(0).GameObject;
        view.AddComponent(new LimitRenderDistance { RenderLimitData = GameLayers.DrivingCameraLimits() });
    }

    /// <summary>
    /// A countdown <see cref="Gameplay.Timer"/> on every checkpoint zone of every level, with the zone's
    /// seconds; a level's zones count on the HUD's panels in order. The zones leave <c>player</c> unset,
    /// so the run-out brakes the truck the level spawned, whichever it is by then.
    /// </summary>
    private static void PlaceCheckpointTimers(IEnumerable<GameObject> levelObjects, GameObject[] panels)
    {
        foreach (var level in levelObjects)
        {
            if (level.GetComponent<LevelObject>() is not { } data)
                continue;
            for (var i = 0; i < data.Checkpoints.Count && i < panels.Length; i++)
            {
                var (zone, seconds) = data.Checkpoints[i];
                zone.AddComponent(new Gameplay.Timer { CountDown = seconds, Timer_text = panels[i] });
            }
        }
    }

    /// <summary>Each level mode's objects under its root, and the mode's controller on an object under the same root; returns every level object.</summary>
    private GameObject[] LevelControllers(Scene scene, WorldObjects world, object set, IPreferences prefs)
    {
        var levels = content.BuildLevels(scene, world.Levels, LevelMode.Levels, set);
        var impossible = content.BuildLevels(scene, world.Impossible, LevelMode.Impossible, set);
        var parking = content.BuildLevels(scene, world.ParkingObjects, LevelMode.Parking, set);
        scene.CreateObject(nameof(LevelsController), world.Levels.Transform).AddComponent(new LevelsController(prefs) { LevelObjects = levels });
        scene.CreateObject(nameof(canvascontro), world.Levels.Transform).AddComponent(new canvascontro(prefs));
        scene.CreateObject(nameof(ImpossibleController), world.Impossible.Transform).AddComponent(new ImpossibleController(prefs) { LevelObjects = impossible });
        scene.CreateObject(nameof(ParkingLevelsLocking), world.ParkingObjects.Transform).AddComponent(new ParkingLevelsLocking(prefs) { LevelObjects = parking });
        return [.. levels, .. impossible, .. parking];
    }

    private sealed record Prepared(object World, object Levels, IReadOnlyList<string> LevelErrors);

    private sealed record Sounds(AudioClip Click, AudioClip Beep, AudioClip Shutter, AudioClip Win, AudioClip Fail, AudioClip Warning);
}

/// <summary>
/// Where the gameplay scene's world and level objects come from: the world's preparation (any thread)
/// and build, the level files' reading (any thread; errors reported one line each) and the level
/// objects of a mode under its root, in level order, hidden.
/// </summary>
public sealed record GamePlayContent(
    Func<SceneLoadContext, object> PrepareWorld,
    Func<Scene, object, WorldObjects> BuildWorld,
    Func<Action<string>, object> LoadLevels,
    Func<Scene, GameObject, LevelMode, object, GameObject[]> BuildLevels)
{
    /// <summary>The game's own world and the level files shipped with it.</summary>
    public static GamePlayContent Shipped { get; } = With(null, null);

    /// <summary>The game's own world and level files, the player's own files in place of the shipped ones of their numbers.</summary>
    public static GamePlayContent With(string? playerLevels, PlayerLevelFile? levelFile) => new(
        GamePlayWorld.Prepare,
        GamePlayWorld.Build,
        logError => LevelLibrary.Load(GameAssets.Levels, playerLevels, levelFile, logError),
        (scene, root, mode, levels) => LevelBuilder.Build(scene, root, mode, (LevelSet)levels));
}
