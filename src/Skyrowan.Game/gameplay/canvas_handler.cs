using System.Globalization;
using Skyrowan.Engine.Audio;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.UI;
using Skyrowan.Game.Ads;
using Skyrowan.Game.Platform;
using Skyrowan.Game.Progress;

namespace Skyrowan.Game.Gameplay;

#pragma warning disable IDE1006 // Fixed names: the gameplay scene wires these fields and binds these operations by name, other game code reaches the controller by them, and scenario scripts name objects after them.

/// <summary>
/// The gameplay scene's controller. When the scene starts it reads which mode the menu chose, the
/// current level of each mode and the chosen truck, shows the mode's part of the world, creates the
/// truck at the level's spawn point with the mode's driving preset and sets the level countdown; after
/// two seconds of loading screen the driving camera takes the truck and the mode's clock starts.
/// <para>
/// Every scene reference may be missing; a step then skips what needs it. The scene must give truck
/// templates for every index the showroom stores, and seven level-mode spawn points.
/// </para>
/// </summary>
public partial class canvas_handler : Component
{
    /// <summary>Seconds of game time the loading screen stays after a spawn.</summary>
    public const float LoadingSeconds = 2f;

    private readonly IPreferences preferences;
    private readonly IApplication application;
    private readonly ILinks links;

    public canvas_handler(GamePorts ports)
    {
        ArgumentNullException.ThrowIfNull(ports);
        preferences = ports.Preferences;
        application = ports.Application;
        links = ports.Links;
    }

    /// <summary>The controller of the current gameplay scene.</summary>
    public static canvas_handler? instance;

    /// <summary>The saved progress this controller reads and writes.</summary>
    internal IPreferences Preferences => preferences;

    // ---- Set-up: spawn, modes and HUD ----

    /// <summary>The vehicle the player drives; null until the first spawn.</summary>
    public GameObject? Player;

    /// <summary>Truck templates, indexed by "PlayerNo".</summary>
    public ObjectTemplate?[] Player_to_creat = [];

    /// <summary>Spawn point of offroad mode.</summary>
    public GameObject? position_to_creat;

    /// <summary>Default spawn point of level mode and the spawn point of parking mode.</summary>
    public GameObject? levels_position;

    /// <summary>Further spawn points of level mode; 0 to 6 are used.</summary>
    public GameObject?[] positions = [];

    /// <summary>Spawn point of impossible mode.</summary>
    public GameObject? impossiblePositions;

    /// <summary>The object carrying the driving camera; found when the controller is created.</summary>
    public GameObject? MainCamera;

    /// <summary>Current level of level mode ("levels").</summary>
    public int CurrentLevels;

    /// <summary>Current level of impossible mode ("levelsnew").</summary>
    public int CurrentLevelsnew;

    /// <summary>Current level of parking mode ("levelsnewpark").</summary>
    public int CurrentParking;

    /// <summary>The level countdown, whole seconds; set at spawn, counted down once a second.</summary>
    public int timeOfGamePlay;

    /// <summary>Root of offroad mode's objects.</summary>
    public GameObject? offroad;

    /// <summary>Root of level mode's objects.</summary>
    public GameObject? levels;

    /// <summary>Root of impossible mode's objects.</summary>
    public GameObject? impossible;

    /// <summary>Root of parking mode's objects.</summary>
    public GameObject? parkingObjects;

    /// <summary>The sky of offroad mode and impossible mode.</summary>
    public SkyMaterial? skybox1;

    /// <summary>The loading screen.</summary>
    public GameObject? LoadingPanel;

    /// <summary>The in-play HUD: driving controls and gauges.</summary>
    public GameObject? GamePlay;

    /// <summary>The fuel gauge.</summary>
    public GameObject? timerObject;

    /// <summary>The gauge of the extra tank.</summary>
    public GameObject? timerObject_two_feul;

    /// <summary>The button that offers a video for an extra tank.</summary>
    public GameObject? VideoIconFor2xFuel;

    /// <summary>The speed gauge.</summary>
    public GameObject? speedObject;

    /// <summary>A stars display of the HUD.</summary>
    public GameObject? starsObject;

    /// <summary>The countdown display.</summary>
    public GameObject? timerObjectNew;

    /// <summary>Level banner of level mode and parking mode.</summary>
    public GameObject? levelsNumsObject;

    /// <summary>The level number on <see cref="levelsNumsObject"/>.</summary>
    public Label? levelsNum;

    /// <summary>Level banner of impossible mode.</summary>
    public GameObject? levelsNumsObjectnew;

    /// <summary>The level number on <see cref="levelsNumsObjectnew"/>.</summary>
    public Label? levelsNum2;

    /// <summary>The gear-shift control, shown in parking mode.</summary>
    public GameObject? gearButtonCanvas;

    /// <summary>The pickup counter: the cash at scene start plus 10 a pickup.</summary>
    public int NosCounter;

    /// <summary>Shows <see cref="NosCounter"/>.</summary>
    public Label? NosCounterText;

    /// <summary>The controller's own audio source, taken at start (the countdown beep plays on it).</summary>
    public AudioSource? source;

    /// <summary>Hear each run: its spawn, finish, recovery actions and result (the run recorder, the ghost, a replay).</summary>
    public readonly List<IRunObserver> RunObservers = [];

    // ---- Declared for the scene; nothing in the game reads or writes them ----

    public GameObject? MainMenuPanel;
    public GameObject? VehicleSelectionPanel;
    public GameObject? ContactPaticles;
    public Transform? TransformForTraffic;
    public GameObject? RateToUnlockBtn;
    public GameObject?[] Locks = [];
    public int temp2;
    public GameObject? DestroyTraffic;
    public Image? FillImgIcon;
    public GameObject? levelCompletenew;
    public GameObject? levelCompletepark;
    public GameObject?[] Starsnew = [];
    public GameObject?[] starsPark = [];
    public ButtonType _buttonType;

    /// <summary>The dashboard buttons of a truck's cab.</summary>
    public enum ButtonType
    {
        Start = 0,
        ABS = 1,
        ESP = 2,
        TCS = 3,
        Headlights = 4,
        LeftIndicator = 5,
        RightIndicator = 6,
        Gear = 7,
        Low = 8,
        Med = 9,
        High = 10,
        SH = 11,
        GearUp = 12,
        GearDown = 13,
        HazardLights = 14,
        SlowMo = 15,
    }

    // ---- Creation and start ----

    /// <summary>Creation: this is the scene's controller, the game runs at normal speed, the driving camera is found.</summary>
    protected override void Awake()
    {
        instance = this;
        Clock.TimeScale = 1f;
        MainCamera = Runtime.FindComponent<Skyrowan.Vehicles.DrivingCamera>(includeInactive: true)?.GameObject;
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    /// <summary>The scene's start: levels, mode, sound, counter, audio source, adverts.</summary>
    protected override void Start()
    {
        CurrentLevels = preferences.Read(ProgressKeys.Level);
        CurrentLevelsnew = preferences.Read(ProgressKeys.ImpossibleLevel);
        CurrentParking = preferences.Read(ProgressKeys.ParkingLevel);

        if (preferences.IsSet(ProgressKeys.OffroadMode))
        {
            Log.Info("offroad");
            UseSky(skybox1);
            Show(offroad);
            Hide(levels);
            Hide(impossible);
            Play();
        }
        else if (preferences.IsSet(ProgressKeys.ImpossibleMode))
        {
            UseSky(skybox1);
            Hide(offroad);
            Hide(levels);
            Show(impossible);
            imPlay();
        }
        else
        {
            Hide(offroad);
            if (preferences.IsSet(ProgressKeys.ParkingMode))
            {
                Hide(levels);
                Hide(impossible);
                Show(parkingObjects);
                PlayParking();
            }
            else
            {
                Show(levels);
                Hide(impossible);
                PlayS();
            }
        }

        Sound();
        // The graphics quality the player chose last time, not the scene's default.
        Quality();

        NosCounter = preferences.Read(ProgressKeys.Cash);
        SetText(NosCounterText, NosCounter);
        Log.Info(Decimal(NosCounter));

        source = GetComponent<AudioSource>();

        if (AdmobManager.instance is { } ads)
            ads.HideBannerAd();
        LoadInterstitial();
    }

    /// <summary>Asks the ad manager for the next interstitial and a fuel video.</summary>
    public void LoadInterstitial()
    {
        if (AdmobManager.instance is not { } ads)
            return;
        ads.RequestInterstitial(false);
        ads.RequestRewardedVideo(AdmobManager.VideoForFuel);
    }

    // ---- Helpers ----

    private void UseSky(SkyMaterial? sky)
    {
        if (sky is not null)
            Runtime.RenderSettings.Sky = sky;
    }

    private static void Show(GameObject? o) => o?.SetActive(true);

    private static void Hide(GameObject? o) => o?.SetActive(false);

    private static bool IsActive(GameObject? o) => o is { ActiveInHierarchy: true, IsDestroyed: false };

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static void SetText(Label? label, int value)
    {
        if (label is not null)
            label.Text = Decimal(value);
    }
}
#pragma warning restore IDE1006
