using Skyrowan.Engine.Audio;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Hosting;
using Skyrowan.Engine.Input;
using Skyrowan.Engine.Settings;
using Skyrowan.Engine.Storage;
using Skyrowan.Engine.UI;
using Skyrowan.Game.Ads;
using Skyrowan.Game.Frontend;
using Skyrowan.Game.Platform;
using Skyrowan.Game.Scenes;

namespace Skyrowan.Game.Tests.Support;

/// <summary>
/// The game's scenes on a headless runtime with fixed 1/60 s frames: the real UI hit testing, the real
/// preferences store (in memory unless a file store is given), a scripted ad SDK and recording links,
/// quit and screen ports. Step helpers advance game time, click widgets by object name and press the
/// back key.
/// </summary>
internal sealed class GameWorld : IDisposable
{
    public GameWorld(PreferencesStore? store = null, params string[] settings)
        : this(store, null, settings)
    {
    }

    /// <summary>A world whose player keeps level files of their own in <paramref name="playerLevels"/>.</summary>
    public static GameWorld WithPlayerLevels(string playerLevels) => new(null, playerLevels, []);

    private GameWorld(PreferencesStore? store, string? playerLevels, string[] settings)
    {
        // The ad manager keeps the process's first manager in its static instance across scene loads,
        // where a new one would give way to it: each world starts without an earlier world's.
        AdmobManager.instance = null;
        Runtime = new GameRuntime { RethrowComponentExceptions = true };
        Host = new HeadlessHost(Runtime);
        Ui = UiSystem.Install(Runtime);
        Sound = new SilentAudioBackend();
        Audio = AudioSystem.Install(Runtime, Sound);
        Prefs = new StorePreferences(store ?? PreferencesStore.InMemory());
        Settings = SettingsStore.Load(GameSettings.All, null, settings, Runtime.Log);
        Ports = new GamePorts(Prefs, Ads, Links, App, Screen, Settings, PlayerLevels: playerLevels);
        GameScenes.Register(Runtime.Scenes, Ports);
    }

    public GameRuntime Runtime { get; }

    public HeadlessHost Host { get; }

    public UiSystem Ui { get; }

    public AudioSystem Audio { get; }

    public SilentAudioBackend Sound { get; }

    public StorePreferences Prefs { get; }

    public ScriptedAdSdk Ads { get; } = new();

    public RecordingLinks Links { get; } = new();

    public RecordingApplication App { get; } = new();

    public RecordingScreen Screen { get; } = new();

    public SettingsStore Settings { get; }

    public GamePorts Ports { get; }

    public MainMenu_handler Menu => Runtime.FindComponent<MainMenu_handler>(includeInactive: true)
        ?? throw new InvalidOperationException("no menu controller in the loaded scenes");

    public AdmobManager Manager => AdmobManager.instance ?? throw new InvalidOperationException("no ad manager");

    /// <summary>Seconds of game time so far.</summary>
    public double Time => Runtime.Clock.Time;

    public string Scene => Runtime.Scenes.Active.Name;

    /// <summary>Builds the menu scene as the game starts (the store holds what the test put there).</summary>
    public GameWorld StartMenu()
    {
        Runtime.Scenes.LoadInitialScene(SceneNames.MainMenuIndex);
        return this;
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++)
            Host.Step();
    }

    public void AdvanceSeconds(float seconds) => Host.Advance(seconds);

    /// <summary>Runs frames until game time reaches <paramref name="time"/> seconds.</summary>
    public void AdvanceTo(double time)
    {
        while (Time < time)
            Host.Step();
    }

    /// <summary>The one live object with this name, or with a path ending in this slash-separated suffix; the shown one when several match.</summary>
    public GameObject Find(string path)
    {
        var leaf = path.Contains('/', StringComparison.Ordinal) ? path[(path.LastIndexOf('/') + 1)..] : path;
        var matches = Runtime.AllObjects()
            .Where(o => !o.IsDestroyed && o.Name == leaf && (o.Path == path || o.Path.EndsWith("/" + path, StringComparison.Ordinal) || leaf == path))
            .ToList();
        if (matches.Count > 1)
            matches = matches.Where(o => o.ActiveInHierarchy).ToList();
        return matches.Count == 1 ? matches[0] : throw new InvalidOperationException($"'{path}' matches {matches.Count} objects");
    }

    public int Count(string name) => Runtime.AllObjects().Count(o => !o.IsDestroyed && o.Name == name);

    public bool Active(string path) => Find(path).ActiveInHierarchy;

    public string Text(string path) => Find(path).GetComponent<Label>()?.Text ?? throw new InvalidOperationException($"'{path}' holds no label");

    /// <summary>A pointer click at the centre of the widget, as a player's click arrives (press one frame, release the next).</summary>
    public void Click(string path)
    {
        var target = Find(path);
        Assert.True(target.ActiveInHierarchy, $"'{path}' should be shown to be clicked");
        Assert.True(Ui.TryGetScreenRect(target, out var rect), $"'{path}' should be a widget on a shown canvas");
        var hit = Ui.HitTest(rect.Center);
        Assert.True(hit is not null && IsUnder(hit, target), $"a click on '{path}' would land on '{hit?.Path ?? "nothing"}'");
        Runtime.Input.SetPointer(rect.Center, true);
        Host.Step();
        Runtime.Input.SetPointer(rect.Center, false);
        Host.Step();
    }

    /// <summary>Presses and releases the back key (Escape).</summary>
    public void PressBack()
    {
        Runtime.Input.SetKey(Key.Escape, true);
        Host.Step();
        Runtime.Input.SetKey(Key.Escape, false);
        Host.Step();
    }

    /// <summary>Names of the menu's panels that are shown now, in a fixed order (for state assertions).</summary>
    public string ShownPanels()
    {
        string[] panels =
        [
            nameof(MainMenu_handler.startpanel), nameof(MainMenu_handler.MainMenu_Panel), nameof(MainMenu_handler.Quit_panel),
            nameof(MainMenu_handler.selectionPanel), nameof(MainMenu_handler.scrolPanel), nameof(MainMenu_handler.modeSelectText),
            nameof(MainMenu_handler.levelsPanel), nameof(MainMenu_handler.ImpossibleSelection), nameof(MainMenu_handler.parkingPanel),
            nameof(MainMenu_handler.levelsOff), nameof(MainMenu_handler.impossibleOffs), nameof(MainMenu_handler.parkingOff),
            nameof(MainMenu_handler.loading_advert_panel), nameof(MainMenu_handler.Laoding_panel),
        ];
        return string.Join(" ", panels.Where(Active));
    }

    public void Dispose()
    {
        AdmobManager.instance = null;
        Prefs.Store.Dispose();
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
