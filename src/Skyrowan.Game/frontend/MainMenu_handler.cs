using System.Collections;
using System.Globalization;
using Skyrowan.Engine.Audio;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Scenes;
using Skyrowan.Engine.Scheduling;
using Skyrowan.Engine.UI;
using Skyrowan.Game.Ads;
using Skyrowan.Game.Platform;
using Skyrowan.Game.Progress;

namespace Skyrowan.Game.Frontend;

#pragma warning disable IDE1006 // Fixed names: the menu scene wires these fields and binds these operations by name, and scenario scripts name objects after them.

/// <summary>
/// The main menu. It restores the saved progress onto the screen, shows the start panel for the first
/// six seconds, loads the gameplay scene in the background from one second after start, switches the
/// menu's panels, writes the mode flags when the player picks a mode, and releases the gameplay scene
/// (after an interstitial when one is ready). The showroom and the level screens build on it.
/// <para>
/// Every scene reference may be missing; a step then skips what needs it.
/// </para>
/// </summary>
public sealed partial class MainMenu_handler : Component
{
    /// <summary>The click plays at this volume scale.</summary>
    public const float ClickVolume = 0.75f;

    /// <summary>Seconds of game time from the start step to the background load of the gameplay scene.</summary>
    public const float LoadDelay = 1f;

    /// <summary>Seconds of game time the start panel stays.</summary>
    public const float StartPanelSeconds = 6f;

    /// <summary>Seconds of game time the unlock message stays.</summary>
    public const float UnlockMessageSeconds = 2f;

    /// <summary>Seconds of game time the advert overlay waits before and after the interstitial.</summary>
    public const float AdvertLeadSeconds = 2f, AdvertTailSeconds = 1f;

    private readonly IPreferences preferences;
    private readonly ILinks links;
    private readonly IApplication application;
    private readonly IScreen screen;

    public MainMenu_handler(GamePorts ports)
    {
        ArgumentNullException.ThrowIfNull(ports);
        preferences = ports.Preferences;
        links = ports.Links;
        application = ports.Application;
        screen = ports.Screen;
    }

    // ---- Fields, in the order the scene knows them ----

    /// <summary>The showroom's watched-videos bar; its fill is restored at start.</summary>
    public Image? VideosFillImg;

    /// <summary>The pending background load of the gameplay scene; null until <see cref="Load_next_Scene"/> ran.</summary>
    public SceneLoadOperation? async;

    /// <summary>Loading overlay, shown when the gameplay scene is released.</summary>
    public GameObject? Laoding_panel;

    /// <summary>The impossible-mode level screen.</summary>
    public GameObject? ImpossibleSelection;

    public GameObject? MainMenu_Panel;

    /// <summary>The quit confirmation.</summary>
    public GameObject? Quit_panel;

    /// <summary>The start panel of the first six seconds.</summary>
    public GameObject? startpanel;

    public GameObject? buy_button;

    /// <summary>Showroom warning; hidden at start.</summary>
    public GameObject? not_enough_cash;

    /// <summary>Showroom confirmation; hidden at start.</summary>
    public GameObject? Selected_text;

    public GameObject? car_select_button;

    /// <summary>Overlay shown while an interstitial is awaited.</summary>
    public GameObject? loading_advert_panel;

    /// <summary>Cover that stays until the player has opened the rating page once.</summary>
    public GameObject? rate_to_unlock;

    /// <summary>The mode selection panel.</summary>
    public GameObject? selectionPanel;

    /// <summary>The level-mode level screen.</summary>
    public GameObject? levelsPanel;

    /// <summary>A message shown for two seconds.</summary>
    public GameObject? unlockPanel;

    /// <summary>The parking-mode level screen.</summary>
    public GameObject? parkingPanel;

    /// <summary>The list of modes inside the selection panel.</summary>
    public GameObject? scrolPanel;

    /// <summary>Shown with the level-mode screen, hidden when it closes.</summary>
    public GameObject? levelsOff;

    /// <summary>Shown with the parking-mode screen, hidden when it closes.</summary>
    public GameObject? parkingOff;

    /// <summary>Shown with the impossible-mode screen, hidden when it closes.</summary>
    public GameObject? impossibleOffs;

    /// <summary>The heading of the mode list.</summary>
    public GameObject? modeSelectText;

    /// <summary>The cash ("GameScore") in decimal.</summary>
    public Label? Cash_text;

    public Label? Price_text;

    /// <summary>Shows "UnlockedLevels".</summary>
    public Label? offroadTotal;

    /// <summary>Shows "UnlockedLevelpark".</summary>
    public Label? parkTotal;

    /// <summary>Shows "UnlockedLevelsnew".</summary>
    public Label? impossibleTotal;

    public Label? TotalVodesWatched;

    /// <summary>The audio source of the controller's own object, taken at start.</summary>
    public AudioSource? source;

    /// <summary>The button click.</summary>
    public AudioClip? button_sound;

    /// <summary>Orbit speed factor of the showroom view.</summary>
    public float cameraRotateSpeed = 5f;

    /// <summary>Current orbit step of the showroom view, degrees per frame.</summary>
    public float x;

    /// <summary>The point the showroom view orbits around.</summary>
    public Transform? vehicleRoot;

    /// <summary>One display object per truck, element i showing truck i.</summary>
    public GameObject?[] cars = [];

    /// <summary>The truck on show, 0 to 6.</summary>
    public int Player_no;

    /// <summary>"UnlockedLevels" as read at start.</summary>
    public int offroad;

    /// <summary>"UnlockedLevelsnew" as read at start.</summary>
    public int impossible;

    /// <summary>"UnlockedLevelpark" as read at start.</summary>
    public int parking;

    public GameObject? Ads_Button;

    /// <summary>The offer objects of trucks 1 to 6.</summary>
    public GameObject?[] Trucks = [];

    /// <summary>Holder of a promotion banner.</summary>
    public GameObject? Ias;

#pragma warning restore IDE1006

    // ---- Settings of the menu ----

    /// <summary>Setting "MainMenu_handler.RateUsLink": the store page of this game, opened by the rating buttons.</summary>
    public string RateUsLink = string.Empty;

    /// <summary>Setting "MainMenu_handler.MoreGamesLink": the maker's developer page on the store.</summary>
    public string MoreGamesLink = string.Empty;

    // ---- Creation and start ----

    /// <summary>Creation: normal game speed, the truck of "PlayerNo" on show, a screen that never sleeps.</summary>
    protected override void Awake()
    {
        Clock.TimeScale = 1f;
        Player_no = preferences.Read(ProgressKeys.SelectedTruck);
        // A store edited from outside could name a truck the showroom does not have: show the free one.
        if (Player_no < 0 || Player_no >= Math.Max(cars.Length, ProgressKeys.TruckCount))
            Player_no = 0;
        if (Player_no < cars.Length)
            Show(cars[Player_no]);
        screen.SetSleepTimeout(IScreen.NeverSleep);
    }

#pragma warning disable IDE1006 // Fixed operation names, bound to buttons and delayed calls by name.

    protected override void Start()
    {
        offroad = preferences.OpenFirstLevel(ProgressKeys.UnlockedLevels);
        parking = preferences.OpenFirstLevel(ProgressKeys.UnlockedParkingLevels);
        impossible = preferences.OpenFirstLevel(ProgressKeys.UnlockedImpossibleLevels);

        if (Runtime.GetSystem<AudioSystem>() is { } audio)
            audio.MasterVolume = 1f;

        Hide(MainMenu_Panel);
        Hide(Laoding_panel);
        Hide(Quit_panel);
        Show(startpanel);

        SetText(Cash_text, preferences.Read(ProgressKeys.Cash));
        if (VideosFillImg is not null)
            VideosFillImg.FillAmount = preferences.Read(ProgressKeys.VideoBarFill);
        SetText(offroadTotal, offroad);
        SetText(impossibleTotal, impossible);
        SetText(parkTotal, parking);

        source = GetComponent<AudioSource>();
        Hide(not_enough_cash);
        Hide(Selected_text);
        RefreshShowroom();

        Invoke(nameof(Load_next_Scene), LoadDelay);
        Invoke(nameof(Start_panel_off), StartPanelSeconds);

        if (preferences.Read(ProgressKeys.RatedFromMenu) == 0)
            Show(rate_to_unlock);

        if (AdmobManager.instance is { } ads)
        {
            ads.RequestBanner();
            ads.RequestInterstitial(false);
            ads.RequestRewardedVideo(AdmobManager.VideoForTruck);
        }
    }

    /// <summary>The back key first, then the showroom's per-frame work.</summary>
    protected override void Update()
    {
        if (Runtime.Input.BackPressed && !IsActive(Laoding_panel) && !IsActive(startpanel))
        {
            if (IsActive(selectionPanel))
                BackToMain();
            else
                Quit();
        }
        ShowroomFrame();
    }

    // ---- Panels ----

    /// <summary>Main panel to the mode list.</summary>
    public void selectScene()
    {
        Click();
        Show(selectionPanel);
        Show(scrolPanel);
        Hide(MainMenu_Panel);
    }

    /// <summary>Mode list to the level-mode screen.</summary>
    public void Levels()
    {
        Click();
        Hide(scrolPanel);
        Hide(modeSelectText);
        Show(levelsPanel);
        Show(levelsOff);
    }

    /// <summary>Mode list to the impossible-mode screen.</summary>
    public void Impossible()
    {
        Click();
        Hide(scrolPanel);
        Show(ImpossibleSelection);
        Hide(modeSelectText);
        Show(impossibleOffs);
    }

    /// <summary>Mode list to the parking-mode screen.</summary>
    public void Parking()
    {
        Click();
        Hide(scrolPanel);
        Show(parkingPanel);
        Hide(modeSelectText);
        Show(parkingOff);
    }

    /// <summary>Closes the innermost open screen: a level screen back to the mode list, the mode list back to the main panel.</summary>
    public void BackToMain()
    {
        if (IsActive(levelsPanel))
        {
            Hide(levelsPanel);
            Show(scrolPanel);
            Show(modeSelectText);
            Hide(levelsOff);
        }
        else if (IsActive(ImpossibleSelection))
        {
            Hide(ImpossibleSelection);
            Show(scrolPanel);
            Show(modeSelectText);
            Hide(impossibleOffs);
        }
        else if (IsActive(parkingPanel))
        {
            Hide(parkingPanel);
            Show(modeSelectText);
            Show(scrolPanel);
            Hide(parkingOff);
        }
        else if (IsActive(selectionPanel))
        {
            Hide(selectionPanel);
            Show(MainMenu_Panel);
        }
    }

    /// <summary>Offroad mode: free drive.</summary>
    public void OnClick_Play()
    {
        Hide(selectionPanel);
        Click();
        WriteModeFlags(offroadMode: 1, impossibleMode: 0, parkingMode: 0);
        Gameplay_active();
    }

    /// <summary>Level mode at the stored current level.</summary>
    public void OnClick_PlayS()
    {
        Hide(selectionPanel);
        Click();
        WriteModeFlags(offroadMode: 0, impossibleMode: 0, parkingMode: 0);
        // Before any level was chosen the stored level is 0, a level with no course: quick play starts
        // a new player at level 1.
        if (preferences.Read(ProgressKeys.Level) < 1)
            preferences.Write(ProgressKeys.Level, 1);
        Gameplay_active();
    }

    /// <summary>Toggles the quit panel against the main panel.</summary>
    public void Quit()
    {
        if (IsActive(Quit_panel))
        {
            Hide(Quit_panel);
            Show(MainMenu_Panel);
        }
        else
        {
            Show(Quit_panel);
            Hide(MainMenu_Panel);
        }
        Click();
    }

    public void Quit_Yes()
    {
        Click();
        application.Quit();
    }

    /// <summary>Opens this game's store page; the rate-to-unlock cover goes for good.</summary>
    public void Rate_us()
    {
        links.OpenUrl(RateUsLink);
        preferences.Write(ProgressKeys.RatedFromMenu, 1);
        unlcokImpossible();
        Click();
    }

    public void Rate_game_to_unlock_bike() => Rate_us();

    public void More_Games() => links.OpenUrl(MoreGamesLink);

    /// <summary>Shows the unlock message for two seconds (a second press does not extend it).</summary>
    public void UnlockPanel()
    {
        Show(unlockPanel);
        Invoke(nameof(free), UnlockMessageSeconds);
    }

    public void free() => Hide(unlockPanel);

    public void unlcokImpossible()
    {
        if (preferences.Read(ProgressKeys.RatedFromMenu) == 1)
            Hide(rate_to_unlock);
    }

    // ---- Release of the gameplay scene ----

    /// <summary>Lets the gameplay scene replace the menu, after an interstitial when one is ready.</summary>
    public void Gameplay_active()
    {
        if (AdmobManager.instance is { } ads && ads.IsInterstitialReady())
            show_admob();
        else
            loadlevels();
    }

    public void show_admob()
    {
        Show(loading_advert_panel);
        StartCoroutine(wait_advert());
    }

    /// <summary>Two seconds of the advert overlay, the interstitial, one second more, then the release.</summary>
    public IEnumerator wait_advert()
    {
        yield return new WaitForSeconds(AdvertLeadSeconds);
        AdmobManager.instance?.ShowInterstitial();
        yield return new WaitForSeconds(AdvertTailSeconds);
        loadlevels();
    }

    /// <summary>
    /// Allows the held-back gameplay load to activate and shows the loading overlay. Should the load not
    /// have begun yet, or have failed, a fresh one starts now and activates as soon as it is prepared,
    /// so the player is never left on the loading overlay.
    /// </summary>
    public void loadlevels()
    {
        if (async is null || async.IsCancelled)
            Load_next_Scene();
        async!.AllowActivation = true;
        Show(Laoding_panel);
    }

    /// <summary>Begins loading "GamePlay" in the background with its activation held back.</summary>
    public void Load_next_Scene()
    {
        async = Runtime.Scenes.LoadSceneAsync(SceneNames.GamePlay);
        async.AllowActivation = false;
    }

    public void Start_panel_off()
    {
        Hide(startpanel);
        Show(MainMenu_Panel);
    }

#pragma warning restore IDE1006

    // ---- Hooks for the showroom ----

    /// <summary>Refreshes the showroom for the truck on show; the start step calls it once the cash and totals are shown.</summary>
    partial void RefreshShowroom();

    /// <summary>The showroom's per-frame work, after the back key.</summary>
    partial void ShowroomFrame();

    // ---- Helpers ----

    private static void Show(GameObject? o) => o?.SetActive(true);

    private static void Hide(GameObject? o) => o?.SetActive(false);

    private static bool IsActive(GameObject? o) => o is { ActiveInHierarchy: true };

    private static void SetText(Label? label, int value)
    {
        if (label is not null)
            label.Text = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The button click, on the controller's own audio source.</summary>
    private void Click()
    {
        if (source is not null && button_sound is not null)
            source.PlayOneShot(button_sound, ClickVolume);
    }

    private void WriteModeFlags(int offroadMode, int impossibleMode, int parkingMode)
    {
        preferences.Write(ProgressKeys.OffroadMode, offroadMode);
        preferences.Write(ProgressKeys.ImpossibleMode, impossibleMode);
        preferences.Write(ProgressKeys.ParkingMode, parkingMode);
    }
}
