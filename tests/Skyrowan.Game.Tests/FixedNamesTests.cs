/*
 * Pins the spelling of types, fields, methods, enum values and one parameter name by comparing
 * string literals with what reflection reports. Two tables map a type to a space-separated list of
 * names; one theory checks the fields including their order, the other checks the methods without
 * order. The remaining tests compare type names and enum values with literal lists. No game object
 * is created and no state is shared, so the tests don't depend on one another. When a member is
 * renamed on purpose, the matching literal has to change with it, as the compiler doesn't look
 * inside these strings.
 */
using System.Reflection;
using Skyrowan.Game.Ads;
using Skyrowan.Game.Frontend;
using Skyrowan.Game.Gameplay;
using Skyrowan.Game.SceneUtils;
using Timer = Skyrowan.Game.Gameplay.Timer;

namespace Skyrowan.Game.Tests;

/// <summary>
/// The game's fixed names: scenes bind buttons and delayed calls to these operations by name, settings
/// files and scenario scripts use these field names, other game code calls these handlers. A "spelling
/// fix" of any of them must fail here.
/// </summary>
public class FixedNamesTests
{
    /// <summary>
    /// DeclaredOnly leaves out inherited members, so a name that moves to a base class counts as
    /// missing. Static is included because the lists hold static fields too. NonPublic members are
    /// fetched as well, but both theories filter them out again with IsPublic.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Fields of each fixed type, in declaration order.</summary>
    public static TheoryData<Type, string> Fields() => new()
    {
        {
            typeof(MainMenu_handler),
            "VideosFillImg async Laoding_panel ImpossibleSelection MainMenu_Panel Quit_panel startpanel buy_button not_enough_cash " +
            "Selected_text car_select_button loading_advert_panel rate_to_unlock selectionPanel levelsPanel unlockPanel parkingPanel " +
            "scrolPanel levelsOff parkingOff impossibleOffs modeSelectText Cash_text Price_text offroadTotal parkTotal impossibleTotal " +
            "TotalVodesWatched source button_sound cameraRotateSpeed x vehicleRoot cars Player_no offroad impossible parking Ads_Button Trucks Ias"
        },
        {
            typeof(AdmobManager),
            "ANDROID_AppId ANDROID_BannerId ANDROID_InterstitialId ANDROID_RewardedId_ForFuel ANDROID_RewardedId_ForCar " +
            "IOS_AppId IOS_BannerId IOS_InterstitialId IOS_RewardedId bannerAdsize bannerAdPosition loadBannerInStart testAds " +
            "instance bannerView interstitial rewardBasedVideo adUnitId"
        },
        { typeof(AdmobTestCall), "sceneToLoad" },
        { typeof(LevelSelection), "Locks ButtonsAll selection loading m_h" },
        { typeof(Radial), "loadingBar textIndicator textLoading instance currentAmount speed" },
        { typeof(Rotater), "Value" },
        { typeof(rotate), "axis" },
        { typeof(FollowTargetCamera), "Target PositionFolowForce RotationFolowForce instance" },
        {
            typeof(AnimationScript),
            "isAnimated isRotating isFloating isScaling rotationAngle rotationSpeed floatSpeed goingUp floatRate floatTimer " +
            "startScale endScale scalingUp scaleSpeed scaleRate scaleTimer"
        },
        { typeof(LayerRenderLimitData), "LayerName RenderDistance" },
        { typeof(LimitRenderDistance), "SelfCamera RenderLimitData" },
        { typeof(Timer), "CountDown Timer_text temp player" },
        {
            typeof(canvas_handler),
            "instance Player Player_to_creat position_to_creat levels_position positions impossiblePositions MainCamera CurrentLevels CurrentLevelsnew " +
            "CurrentParking timeOfGamePlay offroad levels impossible parkingObjects skybox1 LoadingPanel GamePlay timerObject timerObject_two_feul " +
            "VideoIconFor2xFuel speedObject starsObject timerObjectNew levelsNumsObject levelsNum levelsNumsObjectnew levelsNum2 gearButtonCanvas " +
            "NosCounter NosCounterText source MainMenuPanel VehicleSelectionPanel ContactPaticles TransformForTraffic RateToUnlockBtn Locks temp2 " +
            "DestroyTraffic FillImgIcon levelCompletenew levelCompletepark Starsnew starsPark _buttonType"
        },
        { typeof(LevelsController), "sample CurrentLevels LevelObjects instance" },
        { typeof(ImpossibleController), "sample CurrentLevelsnew LevelObjects instance" },
        { typeof(ParkingLevelsLocking), "sample CurrentLevelsnew LevelObjects instance" },
        { typeof(canvascontro), "CurrentLevels" },
        { typeof(Skyrowan.Game.Gameplay.DrivingCamera), "zoomin zoomout" },
        { typeof(Skyrowan.Game.Gameplay.TouchControls), "Acc_Parent LR_parent btn_ctrl Steering_ctrl acc_ctrl MainCamera click" },
    };

    /// <summary>Operations each fixed type must offer.</summary>
    public static TheoryData<Type, string> Operations() => new()
    {
        {
            typeof(MainMenu_handler),
            "selectScene Levels Impossible Parking BackToMain OnClick_Play OnClick_PlayS Quit Quit_Yes Rate_us Rate_game_to_unlock_bike " +
            "More_Games UnlockPanel free Gameplay_active show_admob wait_advert loadlevels unlcokImpossible Load_next_Scene Start_panel_off " +
            "Next Previous Purchase_vehical warning_off Select_vehicle Selected_off WatchVideoAdForFreeCar Vehical_lock Locking"
        },
        { typeof(LevelselectionNew), "Goto_Level_X" },
        { typeof(Impossibleselection), "Goto_Level_X_new" },
        { typeof(ParkingLevelselection), "Goto_Level_X_new" },
        {
            typeof(AdmobManager),
            "RequestBanner ShowBannerAd HideBannerAd DestroyBannerAd RequestInterstitial IsInterstitialReady ShowInterstitial " +
            "RegisterRewardEvents RequestRewardedVideo ShowRewardBasedVideo HandleAdLoaded HandleAdFailedToLoad HandleAdOpened HandleAdClosed " +
            "HandleAdLeftApplication HandleInterstitialLoaded HandleInterstitialFailedToLoad HandleInterstitialOpened HandleInterstitialClosed " +
            "HandleInterstitialLeftApplication HandleRewardBasedVideoLoaded HandleRewardBasedVideoFailedToLoad HandleRewardBasedVideoOpened " +
            "HandleRewardBasedVideoStarted HandleRewardBasedVideoRewarded HandleRewardBasedVideoClosed HandleRewardBasedVideoLeftApplication"
        },
        {
            typeof(AdmobTestCall),
            "LoadInterstitial ShowInterstitial LoadBanner ShowBanner HideBanner DestroyBanner SceneLoad ShowRewardedVideo LoadRewardedBasedVideo"
        },
        { typeof(SelfDestroy), "DestroyItSelf" },
        { typeof(FollowTargetCamera), "AssignTarget" },
        { typeof(Timer), "Time_Count Timer_Start Stop_Timer" },
        {
            typeof(canvas_handler),
            "Play imPlay PlayParking PlayS LoadingOff FunPlay SemiArcade LoadInterstitial Sound ChangeCamera OnAnim OnDownAnim OffAnim StartTimer callTime " +
            "timer stopTimer offlevel Timer_Start LaterOff fillfuelComplete OnClickFuelFill WatchVideoAdForFreeFuel WatchVideoAdForFreeCar NOsCounterFn " +
            "CallComplete CallFail stars OnLevelComplete OnLevelCompleteNew OnLevelCompleteParkings NextFunc Restart Home levelFail show_admob show_admobs " +
            "show_admobComplete show_admob_fail wait_advert wait_adverts wait_advertComplete wait_advert_fail DroppedOntoWater water RespawnButtonActive " +
            "RespawnWater ReSpawn ResetCar Fade_In_Out Fade_In_Outs DrfitPlay Change_Quality Quality Pause_Resume Quit Quit_Yes Rate_us_popup " +
            "close_Rate_us_popup RateUs MoreGames Beep_sound Black_screen_off CameraEffect"
        },
        { typeof(canvascontro), "OnLevelComplete OnLevelChange" },
        { typeof(Skyrowan.Game.Gameplay.VehicleController), "FunPlay semiArcade DriftPlay reset_car" },
        { typeof(Skyrowan.Game.Gameplay.DrivingCamera), "Zoom" },
        { typeof(Skyrowan.Game.Gameplay.TouchControls), "ChangeController ControlInStart ChangeCamera" },
    };

    /// <summary>
    /// A field fails here when it is renamed, removed, made non-public or moved past another listed
    /// field. New public fields may be added anywhere, because names outside the list are dropped
    /// before the comparison.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fields))]
    public void Fixed_fields_keep_their_names_and_order(Type type, string names)
    {
        // The split is on single spaces, so each literal that continues on another line must end
        // with a space. Without it two names would run together and be looked up as one.
        var fixedNames = names.Split(' ');
        // GetFields promises no order, so the fields are sorted by metadata token, which follows
        // the declaration order within a type. Filtering by the fixed list comes last: with
        // "LayerName RenderDistance", a new field between the two still yields exactly those two
        // names.
        var declared = type.GetFields(Declared).Where(f => f.IsPublic).OrderBy(f => f.MetadataToken).Select(f => f.Name).Where(fixedNames.Contains).ToList();
        // The sequences are compared item by item, so swapping the two fields of
        // LayerRenderLimitData gives "RenderDistance LayerName" and fails although both names
        // still exist.
        Assert.Equal(fixedNames, declared);
    }

    /// <summary>
    /// Unlike fields, operations are checked for presence alone: their order, parameters and return
    /// types are free to change, and additional methods are ignored.
    /// </summary>
    [Theory]
    [MemberData(nameof(Operations))]
    public void Fixed_operations_keep_their_names(Type type, string names)
    {
        // Overloads share one name and collapse into one entry of the set. The comparison is
        // ordinal, so a change of case counts as a missing name, and odd spellings such as
        // "unlcokImpossible" must match letter for letter.
        var methods = type.GetMethods(Declared).Where(m => m.IsPublic).Select(m => m.Name).ToHashSet(StringComparer.Ordinal);
        // The missing names are gathered before the assertion, so one failing run reports the
        // complete list for the type instead of stopping at the first.
        var missing = names.Split(' ').Where(n => !methods.Contains(n)).ToList();
        Assert.True(missing.Count == 0, $"{type.Name} lacks {string.Join(", ", missing)}");
    }

    /// <summary>
    /// The operations table checks method names only; this test adds the signature of the three
    /// level choices, down to the name of the parameter.
    /// </summary>
    [Fact]
    public void The_level_choices_take_the_level_number_by_its_fixed_name()
    {
        foreach (var (type, name) in new[] { (typeof(LevelselectionNew), "Goto_Level_X"), (typeof(Impossibleselection), "Goto_Level_X_new"), (typeof(ParkingLevelselection), "Goto_Level_X_new") })
        {
            // GetMethod by name alone throws when there are several public overloads, so adding an
            // overload of one of these methods fails here too. Single then demands exactly one
            // parameter.
            var parameter = Assert.Single(type.GetMethod(name)!.GetParameters());
            // Name and type are compared as one pair: an int called `level` fails, and so does a
            // `Target_Level` of type long.
            Assert.Equal(("Target_Level", typeof(int)), (parameter.Name, parameter.ParameterType));
        }
    }

    /// <summary>
    /// A rename carried through the code also changes the typeof expressions and still compiles;
    /// only the literals on the left hold the old name. Both lists must stay in the same order, as
    /// they are compared by position. `Timer` means the gameplay type here, through the alias among
    /// the usings.
    /// </summary>
    [Fact]
    public void Scene_behaviour_and_checkpoint_type_names_stay() =>
        Assert.Equal(["Radial", "Rotater", "rotate", "SelfDestroy", "FollowTargetCamera", "AnimationScript", "LimitRenderDistance", "LayerRenderLimitData", "Timer"],
            new[]
            {
                typeof(Radial), typeof(Rotater), typeof(rotate), typeof(SelfDestroy), typeof(FollowTargetCamera), typeof(AnimationScript),
                typeof(LimitRenderDistance), typeof(LayerRenderLimitData), typeof(Timer),
            }.Select(t => t.Name));

    [Fact]
    public void The_gameplay_types_and_the_dashboard_buttons_keep_their_names()
    {
        // Type.Name is the simple name without the namespace or the enclosing type, so the nested
        // enum appears as "ButtonType", and moving a type to another namespace goes unnoticed
        // here.
        Assert.Equal(
            ["canvas_handler", "LevelsController", "ImpossibleController", "ParkingLevelsLocking", "canvascontro", "VehicleController", "DrivingCamera", "TouchControls", "ButtonType"],
            new[]
            {
                typeof(canvas_handler), typeof(LevelsController), typeof(ImpossibleController), typeof(ParkingLevelsLocking), typeof(canvascontro),
                typeof(Skyrowan.Game.Gameplay.VehicleController), typeof(Skyrowan.Game.Gameplay.DrivingCamera), typeof(Skyrowan.Game.Gameplay.TouchControls), typeof(canvas_handler.ButtonType),
            }.Select(t => t.Name));
        // Both the names and the numbers are pinned: after sorting by number, a value is printed
        // by name only if its number equals its position, from Start at 0 to SlowMo at 15. With
        // SlowMo set to 20 it would still sort to position 15, but print "?" and fail. Inserting a
        // value in the middle shifts the later ones and fails as well, so the numbering must stay
        // gapless from zero.
        Assert.Equal(
            "Start ABS ESP TCS Headlights LeftIndicator RightIndicator Gear Low Med High SH GearUp GearDown HazardLights SlowMo",
            string.Join(" ", Enum.GetValues<canvas_handler.ButtonType>().OrderBy(v => (int)v).Select((v, i) => (int)v == i ? v.ToString() : "?")));
    }

    /// <summary>
    /// Covers the menu, advert and level choice types in the same way as the scene behaviours:
    /// literals on one side, typeof on the other, matched by position.
    /// </summary>
    [Fact]
    public void Fixed_type_and_value_names_stay()
    {
        Assert.Equal(["MainMenu_handler", "AdmobManager", "AdmobTestCall", "BannerAdSizes", "LevelselectionNew", "Impossibleselection", "ParkingLevelselection"],
            new[]
            {
                typeof(MainMenu_handler), typeof(AdmobManager), typeof(AdmobTestCall), typeof(BannerAdSizes),
                typeof(LevelselectionNew), typeof(Impossibleselection), typeof(ParkingLevelselection),
            }.Select(t => t.Name));
        // Here the numbers serve only to sort. The names must come in this order, but gaps between
        // their values would pass, which is a looser rule than the one for the dashboard buttons.
        Assert.Equal(
            ["StandardBanner_320x50", "LargeBanner_320x100", "IABMediumRectangle_300x250", "IABBanner_468x60", "Leaderboard_728x90", "SmartBanner"],
            Enum.GetValues<BannerAdSizes>().OrderBy(v => (int)v).Select(v => v.ToString()));
    }
}
