using System.Numerics;
using Skyrowan.Engine.Audio;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.Scenes;
using Skyrowan.Engine.UI;
using Skyrowan.Game.Ads;
using Skyrowan.Game.Frontend;
using Skyrowan.Game.Levels;
using Skyrowan.Game.Platform;
using Skyrowan.Game.Ui;

namespace Skyrowan.Game.Scenes;

/// <summary>
/// The main-menu scene (build index 0): the ad manager, the showroom backdrop with the menu controller
/// on its camera, and the menu's screens.
/// </summary>
public sealed class MainMenuScene(GamePorts ports) : SceneDefinition
{
    private static readonly Lazy<AudioClip> ClickClip = new(() => SoundSynth.Create(SoundSynth.ButtonClick));
    private static readonly Lazy<AudioClip> PurchaseClip = new(() => SoundSynth.Create(SoundSynth.WinJingle));

    /// <summary>The backdrop's meshes never change: made once, they serve every later load of the menu (no rebuild, no re-upload).</summary>
    private static readonly Lazy<MenuBackdrop.Meshes> BackdropMeshes = new(MenuBackdrop.Prepare, LazyThreadSafetyMode.ExecutionAndPublication);

    public override string Name => SceneNames.MainMenu;

    /// <remarks>
    /// The backdrop, each truck of the showroom and each mode's level pictures are made side by side: the
    /// first frame of the game waits for this preparation, and the pieces share nothing.
    /// </remarks>
    public override object? Prepare(SceneLoadContext context)
    {
        // The level screens' pictures, read afresh each visit: the player's own level files may change.
        var modes = Enum.GetValues<LevelMode>();
        var levels = new LevelGrid.LevelButtons[modes.Length];
        var pieces = new List<Action> { () => _ = BackdropMeshes.Value };
        pieces.AddRange(ShowroomStage.Preparations());
        pieces.AddRange(modes.Select((mode, i) => (Action)(() => levels[i] = LevelGrid.LevelButtons.Read(mode, GameAssets.Levels, ports.PlayerLevels))));
        Parallel.Invoke(pieces.ToArray());
        return new Prepared(BackdropMeshes.Value, levels);
    }

    private sealed record Prepared(MenuBackdrop.Meshes Backdrop, IReadOnlyList<LevelGrid.LevelButtons> Levels);

    public override void Build(Scene scene, object? prepared)
    {
        // The ad manager comes first: its start-up must have run when the menu's start step asks for adverts.
        var ads = new AdmobManager(ports.Ads, ports.Preferences);
        GameSettings.Apply(ports.Settings, ads);
        scene.CreateObject(nameof(AdmobManager)).AddComponent(ads);
        ControlsHelp.Place(scene); // before the menu controller: while open, the help takes the back key first
        ScreenshotNotice.Place(scene);
        var settings = SettingsScreen.Place(scene, ports.Preferences, PlayerSettings.Install(scene.Runtime, ports.PlayerOptions)); // likewise
        var promo = PromoBanners.AddManager(scene, ports);

        var data = prepared as Prepared;
        var stageCentre = MenuBackdrop.Build(scene, data?.Backdrop ?? BackdropMeshes.Value);
        var cars = ShowroomStage.Place(scene, stageCentre);

        // The controller's object is the showroom camera: turning it orbits the view around the stage.
        var menu = new MainMenu_handler(ports);
        GameSettings.Apply(ports.Settings, menu);
        var rig = scene.CreateObject(nameof(MainMenu_handler));
        rig.Transform.Position = stageCentre.Position + MenuBackdrop.CameraOffset;
        rig.Transform.LookAt(stageCentre.Position + MenuBackdrop.LookTarget);
        rig.AddComponent(new Camera { FieldOfView = 60f, FarClip = 600f });
        rig.AddComponent(new AudioSource());
        menu.vehicleRoot = stageCentre;
        menu.cars = cars;
        menu.button_sound = ClickClip.Value;
        menu.PurchaseSound = PurchaseClip.Value;

        MenuScreens.Build(scene.CreateObject("MenuCanvas"), menu, ports.Preferences, settings, data?.Levels);
        if (promo is not null)
            PlaceBanners(menu, ports);
        if (ports.Settings.Get(GameSettings.AdTestPanel))
            AdTestPanel(scene, ports.Settings.Get(GameSettings.AdTestPanelScene));
        rig.AddComponent(menu);
        rig.AddComponent(new ShowroomFraming(menu, MenuBackdrop.LookTarget));
    }

    /// <summary>The promotion banners: the main banner in the showroom's holder, the three backscreen banners under the quit card.</summary>
    private static void PlaceBanners(MainMenu_handler menu, GamePorts ports)
    {
        if (menu.Ias is { } holder)
            PromoBanners.AddMain(holder, ports.Links, 1, MenuUi.Top, new Vector2(0, 28), new Vector2(300, 300 / PromoBanners.ImageAspect));
        if (menu.Quit_panel is { } quit)
            PromoBanners.AddBackscreenRow(quit, ports.Links, MenuUi.Centre, new Vector2(0, 234), 180, 14);
    }

    /// <summary>The advert test panel, on a canvas of its own in the top-left corner.</summary>
    private static void AdTestPanel(Scene scene, string sceneToLoad)
    {
        var o = scene.CreateObject(nameof(AdmobTestCall));
        o.AddComponent(new Canvas { SortOrder = 50 });
        RectTransform.Of(o).Stretch();
        var panel = UiFactory.Panel(o, "AdTests", MenuUi.BottomLeft, new Vector2(16, -16), new Vector2(250, 520), MenuPalette.InkSoft).GameObject;
        var calls = (AdmobTestCall)panel.AddComponent(new AdmobTestCall { sceneToLoad = sceneToLoad });
        MenuUi.Text(panel, "Title", "AD TESTS", MenuUi.Top, new Vector2(0, 10), new Vector2(230, 28), 18, TextAlign.Center, weight: FontWeight.Bold);
        string[] operations =
        [
            nameof(AdmobTestCall.LoadInterstitial), nameof(AdmobTestCall.ShowInterstitial),
            nameof(AdmobTestCall.LoadBanner), nameof(AdmobTestCall.ShowBanner), nameof(AdmobTestCall.HideBanner), nameof(AdmobTestCall.DestroyBanner),
            nameof(AdmobTestCall.LoadRewardedBasedVideo), nameof(AdmobTestCall.ShowRewardedVideo), nameof(AdmobTestCall.SceneLoad),
        ];
        for (var i = 0; i < operations.Length; i++)
            MenuUi.Action(panel, operations[i], calls, operations[i], MenuUi.Top, new Vector2(0, 46 + i * 52), new Vector2(226, 44), MenuPalette.Neutral, 17);
    }
}
