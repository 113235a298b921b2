using System.Globalization;

namespace Skyrowan.Game.Gameplay;

#pragma warning disable IDE1006 // Fixed names: the gameplay controller reads and sets these by name.

/// <summary>
/// The game's driving camera: the package's camera with a near and a far chase view. <see cref="Zoom"/>
/// sends it towards the other view, and it eases there over the next frames while it follows a truck.
/// The near view keeps clear of long trucks: it never sits closer behind the truck's origin than the
/// rear of its hull plus <see cref="NearClearance"/> (the heavy hauler's hull reaches 5.3 m back).
/// </summary>
public class DrivingCamera : Skyrowan.Vehicles.DrivingCamera
{
    /// <summary>Follow distance (at least; see <see cref="NearClearance"/>) and height of the near view, metres.</summary>
    public const float NearDistance = 3.75f, NearHeight = 1.7f;

    /// <summary>Follow distance and height of the far view, metres.</summary>
    public const float FarDistance = 8f, FarHeight = 4f;

    /// <summary>Metres the near view keeps behind the hull's rear.</summary>
    public const float NearClearance = 1f;

    /// <summary>Easing rate towards the chosen view, per second of game time.</summary>
    public const float ZoomRate = 1.2f;

    /// <summary>True while the camera eases towards the far view.</summary>
    public bool zoomin;

    /// <summary>True while the camera eases towards the near view.</summary>
    public bool zoomout;

    /// <summary>The near view for the followed truck: the fixed values, the distance pushed clear of a long hull.</summary>
    public (float Distance, float Height) NearView
    {
        get
        {
            if (Target?.Setup is not { } setup)
                return (NearDistance, NearHeight);
            var rear = 0f;
            foreach (var (centre, size) in setup.Hull)
                rear = MathF.Max(rear, -(centre.Z - size.Z * 0.5f));
            return (MathF.Max(NearDistance, rear + NearClearance), NearHeight);
        }
    }

    /// <summary>Sends the camera towards the far view when it is at or near the near view, else towards the near view.</summary>
    public void Zoom()
    {
        Log.Info("zooming");
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"{FollowDistance} {FollowHeight}"));
        var near = NearView;
        if (FollowDistance < near.Distance + 0.05f && FollowHeight < near.Height + 0.05f)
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

    protected override void LateUpdate()
    {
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
            var near = NearView;
            FollowDistance += (near.Distance - FollowDistance) * f;
            FollowHeight += (near.Height - FollowHeight) * f;
            if (FollowHeight < near.Height + 0.05f && FollowDistance < near.Distance)
                zoomin = false;
        }
    }
}
#pragma warning restore IDE1006
