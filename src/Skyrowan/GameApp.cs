using Skyrowan.Engine.Audio;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Diagnostics;
using Skyrowan.Engine.Hosting;
using Skyrowan.Engine.Scenes;
using Skyrowan.Engine.Settings;
using Skyrowan.Tools.Gallery;
using Skyrowan.Engine.Storage;
using Skyrowan.Engine.UI;
using Skyrowan.Vehicles;
using Skyrowan.Tools.TestDrive;
using Skyrowan.Vehicles.Trucks;
using Skyrowan.Game.Frontend;
using Skyrowan.Game.Levels;
using Skyrowan.Game.Platform;
using Skyrowan.Game.Progress;
using Skyrowan.Game.Replay;
using Skyrowan.Platform;
using Skyrowan.Platform.LocalAds;
using Skyrowan.Game.Scenes;

namespace Skyrowan;

/// <summary>
/// The composition root: where the data lives, the log, the settings, the preferences store, the
/// runtime with the game's scenes. Disposing it flushes the store (a clean exit never loses progress).
/// </summary>
public sealed class GameApp : IDisposable
{
    private readonly FileLogSink? fileLog;
    private readonly InstanceLock? instanceLock;
    private readonly Task<PreferencesStore> preferences;
    private SceneLoadOperation? menuPreparation;
    private bool loadingBegun;
    private DesktopWebRequests? webRequests;
    private bool disposed;

    private GameApp(AppOptions options, DataPaths paths, Log log, FileLogSink? fileLog, SettingsStore settings, Task<PreferencesStore> preferences, InstanceLock? instanceLock)
    {
        this.instanceLock = instanceLock;
        Options = options;
        Paths = paths;
        Log = log;
        this.fileLog = fileLog;
        Settings = settings;
        this.preferences = preferences;
        Runtime = new GameRuntime(log);
        Runtime.Quitting += () => Preferences.Flush();
        // The driving controls own the arrows, Space and the pad while no panel is in front of them.
        UiSystem.Install(Runtime).Navigation.AddPlayControls(typeof(TouchControls));
        CrashReporter.Process?.Attach(this);
    }

    public AppOptions Options { get; }

    public DataPaths Paths { get; }

    public Log Log { get; }

    public SettingsStore Settings { get; }

    /// <summary>The saved progress. Opening it (loading SQLite's native library) overlaps window start-up.</summary>
    public PreferencesStore Preferences => preferences.GetAwaiter().GetResult();

    public GameRuntime Runtime { get; }

    /// <summary>The player's options file, <c>options.json</c> in the settings folder.</summary>
    public PlayerOptionsFile PlayerOptions => playerOptions ??= new PlayerOptionsFile(Path.Combine(Paths.Config, "options.json"), Log);

    private PlayerOptionsFile? playerOptions;

    /// <summary>The local ad network, once <see cref="LoadGame"/> has run.</summary>
    public LocalAdNetwork? AdNetwork { get; private set; }

    /// <summary>Path of this run's log file, when one could be opened.</summary>
    public string? LogFile => fileLog?.FilePath;

    /// <summary>
    /// Sets up everything a run needs; <paramref name="echoLog"/> sends every log line to standard output. The
    /// data folder's lock comes first: when another copy of the game holds it, this throws
    /// <see cref="GameAlreadyRunningException"/> before anything is read or written.
    /// </summary>
    public static GameApp Create(AppOptions options, bool echoLog = true)
    {
        var paths = ResolvePaths(options);
        var instanceLock = InstanceLock.TryAcquire(paths.Data, out var locked, out var lockProblem);
        if (locked == InstanceLock.Outcome.Held)
            throw new GameAlreadyRunningException(paths.Data);
        var log = new Log();
        if (echoLog)
            log.AddSink(new ConsoleLogSink());
        if (locked == InstanceLock.Outcome.Unavailable)
            log.Warning($"no lock on {paths.Data} ({lockProblem}); a second copy of the game would not be stopped");
        var settings = SettingsStore.Load(AppSettings.Catalog(), paths.SettingsFile, options.SettingOverrides, log);
        var fileLog = FileLogSink.TryCreate(paths.LogFolder, settings.Get(AppSettings.LogFilesKept));
        if (fileLog is not null)
        {
            foreach (var earlier in log.Snapshot())
                fileLog.Write(earlier);
            log.AddSink(fileLog);
        }
        var prefs = Task.Run(() => PreferencesStore.Open(paths.PreferencesFile, line => log.Error(line)));
        return new GameApp(options, paths, log, fileLog, settings, prefs, instanceLock);
    }

    public static DataPaths ResolvePaths(AppOptions options) =>
        options.DataDirectory is { } dir ? DataPaths.UnderDirectory(dir) : DataPaths.FromEnvironment();

    /// <summary>
    /// Wires the game's ports to the desktop (saved progress, the local ad network, links, quit, the
    /// screen, the promotion feed's requests, banner folder and package lister), registers the game's scenes and builds the menu scene, ready for the first frame.
    /// </summary>
    public void LoadGame()
    {
        BeginLoadingGame();
        if (Options.LevelFile is { } level)
            StartLevel(level.Mode, level.Number);
        Runtime.Scenes.LoadInitialScene(menuPreparation!);
    }

    /// <summary>The player's own levels: <c>levels/</c> in the saved progress's folder, one folder per mode as shipped.</summary>
    public static string PlayerLevelsFolder(DataPaths paths) => Path.Combine(paths.Data, "levels");

    /// <summary>Stores the choice a level screen stores for level <paramref name="number"/> of <paramref name="mode"/> (the level and the mode flags).</summary>
    private void StartLevel(LevelMode mode, int number)
    {
        var store = Preferences;
        var level = mode switch
        {
            LevelMode.Levels => ProgressKeys.Level,
            LevelMode.Impossible => ProgressKeys.ImpossibleLevel,
            _ => ProgressKeys.ParkingLevel,
        };
        store.SetInt(level.Name, number);
        store.SetInt(ProgressKeys.OffroadMode.Name, 0);
        store.SetInt(ProgressKeys.ImpossibleMode.Name, mode == LevelMode.Impossible ? 1 : 0);
        store.SetInt(ProgressKeys.ParkingMode.Name, mode == LevelMode.Parking ? 1 : 0);
    }

    /// <summary>
    /// The first half of <see cref="LoadGame"/>: wires the ports and starts preparing the menu scene on
    /// a worker thread, so its heavy work overlaps the window's start-up.
    /// </summary>
    public void BeginLoadingGame()
    {
        if (loadingBegun)
            return;
        loadingBegun = true;
        UiSystem.Install(Runtime);
        PlayerSettings.Install(Runtime, PlayerOptions);
        AdNetwork = new LocalAdNetwork(Runtime, AdNetworkOptions.From(Settings), settleEventsEachFrame: Options.Headless);
        Runtime.AddSystem(AdNetwork);
        webRequests = new DesktopWebRequests(WebRequestOptions.From(Settings), settleEachFrame: Options.Headless);
        Runtime.AddSystem(webRequests);
        var ports = new GamePorts(
            new PreferencesAdapter(() => Preferences),
            AdNetwork,
            new DesktopLinks(Log, Options.Headless),
            new DesktopApplication(Runtime),
            new DesktopScreen(Runtime),
            Settings,
            webRequests,
            new DesktopFileSystem(Paths.BannerCache),
            new DesktopPackageLister(Runtime),
            Paths.Photos,
            PlayerOptions,
            PlayerLevelsFolder(Paths),
            Options.LevelFile,
            Paths.Replays);
        GameScenes.Register(Runtime.Scenes, ports);
        // A level file or a replay goes straight into play: the menu comes only when the player goes home.
        var first = Options.LevelFile is null && Options.Replay is null ? SceneNames.MainMenuIndex : SceneNames.GamePlayIndex;
        menuPreparation = Runtime.Scenes.LoadSceneAsync(first);
        menuPreparation.AllowActivation = false;
    }

    /// <summary>
    /// The game wired as for play, opening straight on the gameplay scene as the replay of
    /// <see cref="AppOptions.Replay"/>; leaving the replay ends the run. With no window the replay plays
    /// through once and the run ends at its end.
    /// </summary>
    public void LoadReplay()
    {
        if (Options.Replay is not { } replay)
            throw new InvalidOperationException("there is no replay to load");
        ReplaySession.For(Runtime).Begin(replay.Run, Path.GetFileName(replay.File), quitWhenDone: true, quitAtEnd: Options.Headless);
        LoadGame();
    }

    /// <summary>The UI (fixed font metrics) and silent audio that a window would otherwise bring.</summary>
    public void InstallHeadlessSystems()
    {
        UiSystem.Install(Runtime);
        AudioSystem.Install(Runtime, new SilentAudioBackend());
    }

    /// <summary>The gallery's objects, once <see cref="LoadGallery"/> has run.</summary>
    public GalleryScene.Handles? Gallery { get; private set; }

    /// <summary>The gallery of widgets, materials and effects, for visual checks; the back key leaves it.</summary>
    public void LoadGallery()
    {
        Gallery = GalleryScene.Build(Runtime);
        Runtime.AddSystem(new QuitOnBack(Runtime));
    }

    /// <summary>The test ground with truck <paramref name="truck"/> (checked by the command line: 0 to 6); the back key leaves it.</summary>
    public void LoadTestDrive(int truck)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(truck);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(truck, TruckRoster.Count);
        Runtime.Scenes.Register(TestDriveScene.Create(truck));
        Runtime.Scenes.LoadInitialScene(0);
        Runtime.AddSystem(new QuitOnBack(Runtime));
    }

    /// <summary>The tools (gallery, test drive) end the run on the back key (Escape, or the pad's Back or B).</summary>
    private sealed class QuitOnBack(GameRuntime runtime) : IFrameSystem
    {
        public void EarlyUpdate()
        {
            if (runtime.Input.BackPressed && !runtime.QuitRequested)
            {
                runtime.Log.Info("back key: leaving");
                runtime.RequestQuit();
            }
        }
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        AdNetwork?.Dispose();
        webRequests?.Dispose();
        var store = Preferences;
        store.Dispose();
        if (store.PendingChanges == 0 && store.SaveProblem is null)
            Log.Info("saved progress flushed");
        else
            Log.Warning($"saved progress not flushed: {store.PendingChanges} change(s) could not be written ({store.SaveProblem ?? "the store could not be written"})");
        if (fileLog is not null)
        {
            Log.RemoveSink(fileLog);
            fileLog.Dispose();
        }
        // Last: until the store is closed, no other copy may open it.
        instanceLock?.Dispose();
    }
}

/// <summary>Another copy of the game holds the data folder's lock; nothing was read or written.</summary>
public sealed class GameAlreadyRunningException(string dataFolder)
    : Exception($"the game is already running with the data folder {dataFolder}")
{
    public string DataFolder { get; } = dataFolder;
}
