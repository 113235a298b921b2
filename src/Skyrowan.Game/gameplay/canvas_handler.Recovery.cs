using System.Collections;
using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Scheduling;
using Skyrowan.Game.Progress;

namespace Skyrowan.Game.Gameplay;

#pragma warning disable IDE1006 // Fixed names: the scene wires these fields and binds these operations to its buttons.

/// <summary>Recovery: out of the water at the nearest respawn point, and the reset button.</summary>
public partial class canvas_handler
{
    /// <summary>Linear drag of a truck in the water, and when driving again.</summary>
    public const float WaterDrag = 10f, DryDrag = 0.05f;

    /// <summary>The respawn points of the scene, in a fixed order.</summary>
    public GameObject?[] Respawn_Objects = [];

    /// <summary>Distance from the truck to each respawn point at the last respawn.</summary>
    public float[] Dist = new float[4];

    /// <summary>The respawn offer after the truck fell into water.</summary>
    public GameObject? waterRespawn;

    /// <summary>The respawn button, shown two seconds after the offer.</summary>
    public GameObject? respawnButton;

    /// <summary>The message when water ends an impossible-mode level.</summary>
    public GameObject? waterText;

    /// <summary>
    /// The truck is in the water: the view freezes; in impossible mode the level is lost, elsewhere a
    /// respawn is offered. A level already decided, or finished with its win on the way, is left as it is.
    /// </summary>
    public void DroppedOntoWater()
    {
        if (fail || FinishPending)
            return;
        if (MainCamera?.GetComponent<Skyrowan.Vehicles.DrivingCamera>() is { } camera)
            camera.Enabled = false;
        if (preferences.IsSet(ProgressKeys.ImpossibleMode))
        {
            StartCoroutine(Fade_In_Outs());
            return;
        }
        PlayerVehicle?.StopEngine();
        SetDrag(WaterDrag);
        Invoke(nameof(water), 1f);
    }

    /// <summary>Shows the respawn offer.</summary>
    public void water()
    {
        Show(waterRespawn);
        Invoke(nameof(RespawnButtonActive), 2f);
    }

    public void RespawnButtonActive() => Show(respawnButton);

    /// <summary>The respawn button: back on land at the nearest respawn point.</summary>
    public void RespawnWater()
    {
        foreach (var observer in RunObservers)
            observer.TruckRespawned();
        StartCoroutine(Fade_In_Out());
    }

    public IEnumerator Fade_In_Out()
    {
        Hide(waterRespawn);
        Hide(respawnButton);
        ReSpawn();
        SetDrag(DryDrag);
        yield return new WaitForSeconds(2.75f);
        PlayerVehicle?.StartEngine();
    }

    public IEnumerator Fade_In_Outs()
    {
        Show(blackScreen);
        yield return new WaitForSeconds(1.2f);
        CallFail();
        Hide(GamePlay);
        Show(waterText);
        Hide(blackScreen);
        yield return new WaitForSeconds(2.75f);
    }

    /// <summary>
    /// Moves the truck, upright, to the nearest respawn point (the earliest of equally near ones). Only
    /// points in play count: those of a level that is not live stand on ground that may not be there.
    /// </summary>
    public void ReSpawn()
    {
        if (Player is not { IsDestroyed: false } truck)
            return;
        var from = truck.Transform.Position;
        GameObject? chosen = null;
        var best = float.PositiveInfinity;
        for (var i = 0; i < Respawn_Objects.Length; i++)
        {
            if (Respawn_Objects[i] is not { IsDestroyed: false } point)
                continue;
            var d = Vector3.Distance(from, point.Transform.Position);
            if (i < Dist.Length)
                Dist[i] = d;
            if (d < best && point.ActiveInHierarchy)
            {
                best = d;
                chosen = point;
            }
        }
        if (chosen is not null)
            truck.Transform.SetPositionAndRotation(chosen.Transform.Position, Quaternion.Identity);
        if (MainCamera?.GetComponent<Skyrowan.Vehicles.DrivingCamera>() is { } camera)
            camera.Enabled = true;
        SetDrag(DryDrag);
    }

    /// <summary>The reset button: rights the truck in offroad mode, restarts the level elsewhere.</summary>
    public void ResetCar()
    {
        if (!preferences.IsSet(ProgressKeys.OffroadMode))
        {
            Restart();
            return;
        }
        ClickSound();
        foreach (var observer in RunObservers)
            observer.TruckReset();
        (PlayerVehicle as VehicleController)?.reset_car();
    }

    private void SetDrag(float drag)
    {
        if (PlayerVehicle is { Rigidbody: { } body })
            body.Drag = drag;
    }
}
#pragma warning restore IDE1006
