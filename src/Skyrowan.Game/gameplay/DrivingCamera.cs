using System.Globalization;
using System.Numerics;
using Skyrowan.Game.Levels;
using Skyrowan.Vehicles;

namespace Skyrowan.Game.Gameplay;

#pragma warning disable IDE1006 // Fixed names: the gameplay controller reads and sets these by name.

/// <summary>
/// The game's driving camera: the package's camera with a near and a far chase view. <see cref="Zoom"/>
/// sends it towards the other view, and it eases there over the next frames while it follows a truck.
/// The package measures follow distance behind the rear of the truck's hull and height above its roof,
/// so the near view frames a pickup and the long hauler alike and never sits inside a truck.
/// </summary>
public class DrivingCamera : Skyrowan.Vehicles.DrivingCamera
{
    /// <summary>Follow distance and height of the near view, metres.</summary>
    public const float NearDistance = 3.75f, NearHeight = 1.7f;

    /// <summary>Follow distance and height of the far view, metres.</summary>
    public const float FarDistance = 8f, FarHeight = 4f;

    /// <summary>Easing rate towards the chosen view, per second of game time.</summary>
    public const float ZoomRate = 1.2f;

    /// <summary>True while the camera eases towards the far view.</summary>
    public bool zoomin;

    /// <summary>True while the camera eases towards the near view.</summary>
    public bool zoomout;

    /// <summary>Sends the camera towards the far view when it is at or near the near view, else towards the near view.</summary>
    public void Zoom()
    {
        Log.Info("zooming");
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"{FollowDistance} {FollowHeight}"));
        if (FollowDistance < 3.8f && FollowHeight < 1.75f)
        {
            zoomin = true;
            zoomout = false;
            Log.Info("zooming in");
        }
        else
        {
            zoomin = false;
            zoomout = true;
            Log.Info("zooming out");
        }
    }

    private LevelObject? shownLevel;
    private double nextLevelSearch;

    /// <summary>
    /// Where the truck is to be parked: the bay of the parking level in play, or null in any other
    /// mode. The view from above keeps it in frame with the truck.
    /// </summary>
    public Vector3? ParkingBay()
    {
        if (shownLevel is not { IsDestroyed: false, GameObject.ActiveInHierarchy: true })
        {
            shownLevel = null;
            // Looked for now and then, not every frame, while no level shows.
            if (Clock.Time < nextLevelSearch)
                return null;
            nextLevelSearch = Clock.Time + 1.0;
            shownLevel = canvas_handler.instance?.ShownLevel();
        }
        return shownLevel is { Mode: LevelMode.Parking, WinZone: { } bay } ? bay.Transform.Position : null;
    }

    /// <remarks>The two flags are not written to the log every frame: sixty lines a second would bury everything else in it.</remarks>
    protected override void LateUpdate()
    {
        OverheadFocus = Mode == CameraMode.TopDownOrbit ? ParkingBay() : null;
        base.LateUpdate();
        if (Target is null || Target.IsDestroyed)
            return;
        var f = MathF.Min(1f, Clock.DeltaTime * ZoomRate);
        if (zoomin)
        {
            FollowDistance += (FarDistance - FollowDistance) * f;
            FollowHeight += (FarHeight - FollowHeight) * f;
            if (FollowHeight < FarHeight && FollowDistance < FarDistance)
                zoomout = false;
        }
        else if (zoomout)
        {
            FollowDistance += (NearDistance - FollowDistance) * f;
            FollowHeight += (NearHeight - FollowHeight) * f;
            if (FollowHeight < 1.75f && FollowDistance < NearDistance)
                zoomin = false;
        }
    }
}
#pragma warning restore IDE1006
