using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Game.Progress;
using Skyrowan.Vehicles;

namespace Skyrowan.Game.Gameplay;

#pragma warning disable IDE1006 // Fixed operation names: called by name (delayed calls, buttons, the next-level control).

/// <summary>The four spawn operations, the hand-over after loading, and the two driving presets.</summary>
public partial class canvas_handler
{
    /// <summary>Engine torque of the fun preset.</summary>
    public const float FunTorque = 4000f;

    /// <summary>Engine torque of the parking preset.</summary>
    public const float ParkingTorque = 1000f;

    /// <summary>Offroad mode: the chosen truck at <see cref="position_to_creat"/> with the fun preset; no countdown.</summary>
    public void Play()
    {
        Spawn(position_to_creat);
        FunPlay();
        Invoke(nameof(LoadingOff), LoadingSeconds);
    }

    /// <summary>Impossible mode: its banner, the countdown of the level, the truck at <see cref="impossiblePositions"/> with the fun preset.</summary>
    public void imPlay()
    {
        ShowLevelHud(levelsNumsObjectnew, levelsNum2, CurrentLevelsnew);
        timeOfGamePlay = StuntOrParkingCountdown(CurrentLevelsnew);
        ShowCountdown();
        Spawn(impossiblePositions);
        FunPlay();
        Invoke(nameof(LoadingOff), LoadingSeconds);
        Invoke(nameof(callTime), LoadingSeconds);
    }

    /// <summary>Parking mode: its banner, the countdown of the level, the truck at <see cref="levels_position"/> with the parking preset, in neutral.</summary>
    public void PlayParking()
    {
        Log.Info("is tyhos");
        ShowLevelHud(levelsNumsObject, levelsNum, CurrentParking);
        timeOfGamePlay = StuntOrParkingCountdown(CurrentParking);
        ShowCountdown();
        Spawn(levels_position);
        SemiArcade();
        Show(gearButtonCanvas);
        if (PlayerVehicle is { } vehicle)
        {
            vehicle.Neutral = true;
            vehicle.DriveLayout = DriveLayout.RearWheelDrive;
            vehicle.EngineTorque = ParkingTorque;
        }
        Invoke(nameof(LoadingOff), LoadingSeconds);
        Invoke(nameof(callTime), LoadingSeconds);
    }

    /// <summary>Level mode: its banner, then spawn point and countdown from the stored level ("levels").</summary>
    public void PlayS()
    {
        Log.Info("is tyhos");
        ShowLevelHud(levelsNumsObject, levelsNum, CurrentLevels);
        var (spawn, seconds) = LevelModeStart(preferences.Read(ProgressKeys.Level));
        timeOfGamePlay = seconds;
        ShowCountdown();
        Spawn(spawn is { } index ? At(positions, index) ?? levels_position : levels_position);
        FunPlay();
        Invoke(nameof(LoadingOff), LoadingSeconds);
        Invoke(nameof(callTime), LoadingSeconds);
    }

    /// <summary>The countdown label reads the level's time from the spawn on, so its first frame never shows another time.</summary>
    private void ShowCountdown()
    {
        if (timerText is not null)
            CountdownText.Show(timerText, timeOfGamePlay);
    }

    /// <summary>The end of the loading screen: the camera takes the truck, the HUD shows, and the mode's clock or view starts.</summary>
    public void LoadingOff()
    {
        if (MainCamera?.GetComponent<Skyrowan.Vehicles.DrivingCamera>() is { } camera)
            camera.SetTarget(PlayerVehicle);
        Show(GamePlay);
        Hide(LoadingPanel);
        if (preferences.IsSet(ProgressKeys.OffroadMode))
        {
            StartTimer();
        }
        else if (preferences.IsSet(ProgressKeys.ParkingMode))
        {
            ChangeCamera();
            if (preferences.Read(ProgressKeys.ParkingHintSeen) == 0)
                Invoke(nameof(OnAnim), 1f);
        }
    }

    /// <summary>The fun preset: behaviour Fun, all-wheel drive, engine torque 4000.</summary>
    public void FunPlay()
    {
        if (PlayerVehicle is not { } vehicle)
            return;
        if (vehicle is VehicleController game)
            game.FunPlay();
        else
            VehicleSettings.For(Runtime).Behavior = DrivingBehavior.Fun;
        vehicle.DriveLayout = DriveLayout.AllWheelDrive;
        vehicle.EngineTorque = FunTorque;
    }

    /// <summary>The parking preset's behaviour: Simulator (plain tyre physics, no aids).</summary>
    public void SemiArcade()
    {
        if (PlayerVehicle is VehicleController game)
            game.semiArcade();
        else
            VehicleSettings.For(Runtime).Behavior = DrivingBehavior.Simulator;
    }

    /// <summary>Countdown of an impossible-mode or parking-mode level, seconds: 80 for 1 to 9, 180 for 24 to 30, 150 otherwise.</summary>
    public static int StuntOrParkingCountdown(int level) => level switch
    {
        >= 1 and <= 9 => 80,
        >= 24 and <= 30 => 180,
        _ => 150,
    };

    /// <summary>
    /// Where a level-mode level starts and how long its countdown is: the index into
    /// <see cref="positions"/>, or null for <see cref="levels_position"/>, and the seconds.
    /// </summary>
    public static (int? Position, int Seconds) LevelModeStart(int level) => level switch
    {
        >= 1 and <= 4 => (null, 60),
        5 => (0, 70),
        6 => (1, 70),
        7 => (null, 80),
        8 => (2, 80),
        10 => (4, 80),
        11 => (5, 110),
        16 => (2, 110),
        17 => (5, 110),
        18 => (null, 110),
        23 => (6, 110),
        25 => (1, 110),
        48 => (6, 180),
        _ => (3, 180),
    };

    /// <summary>The player's truck's car component, or null before the first spawn.</summary>
    public Skyrowan.Vehicles.VehicleController? PlayerVehicle =>
        Player is { IsDestroyed: false } p ? p.GetComponent<Skyrowan.Vehicles.VehicleController>() : null;

    /// <summary>The HUD of a level: the offroad gauges hidden, the countdown shown, the mode's banner with the level number.</summary>
    private void ShowLevelHud(GameObject? banner, Engine.UI.Label? label, int level)
    {
        Hide(timerObject);
        Hide(timerObject_two_feul);
        Hide(VideoIconFor2xFuel);
        Hide(starsObject);
        Hide(speedObject);
        Show(timerObjectNew);
        Show(banner);
        SetText(label, level);
    }

    /// <summary>Replaces the truck: the old one goes, the loading screen shows, the chosen truck stands upright at the spawn point.</summary>
    private void Spawn(GameObject? spawnPoint)
    {
        if (Player is { IsDestroyed: false } old)
        {
            // The destroy waits for the end of the frame; until then the old truck would still stand in
            // its bay (showing the parking dial over the new run) and its pending results (a bay held, a
            // finish, a crash) would decide the new run. It leaves play now.
            foreach (var component in old.Components)
                component.CancelInvoke();
            old.SetActive(false);
            Destroy(old);
        }
        Player = null;
        Show(LoadingPanel);
        var index = preferences.Read(ProgressKeys.SelectedTruck);
        // A store edited from outside could name a truck the scene does not have: the free one comes instead.
        if ((uint)index >= (uint)Player_to_creat.Length || Player_to_creat[index] is null)
            index = 0;
        if (index >= Player_to_creat.Length || Player_to_creat[index] is not { } template)
        {
            Log.Error("the gameplay scene has no truck to create", GameObject);
            return;
        }
        var at = spawnPoint is { IsDestroyed: false } point ? point.Transform.Position : Vector3.Zero;
        Player = Instantiate(template, at, Quaternion.Identity);
        if (PlayerVehicle is { } spawned)
        {
            foreach (var observer in RunObservers)
                observer.TruckSpawned(spawned, index);
        }
    }

    private static GameObject? At(GameObject?[] array, int index) => (uint)index < (uint)array.Length ? array[index] : null;
}
#pragma warning restore IDE1006
