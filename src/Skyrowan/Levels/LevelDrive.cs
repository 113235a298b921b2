using System.Globalization;
using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Game.Gameplay;
using Skyrowan.Vehicles.Autopilot;

namespace Skyrowan.Levels;

/// <summary>
/// The game's autopilot at the wheel of the player's truck on the live level, and what became of the
/// level: won, or lost and how (an obstacle tagged "Parking", the water, the countdown run out while
/// the truck was stuck or simply too slow), with where the truck was.
/// </summary>
public sealed class LevelDrive
{
    /// <summary>Seconds without headway along the route before a loss by the countdown counts as stuck.</summary>
    public const float StuckSeconds = 15f;

    private readonly canvas_handler? level;
    private readonly DriveWatch watch;
    private float bestProgress;
    private double lastHeadway;

    private LevelDrive(RouteFollower follower, canvas_handler? level, DriveWatch watch, double now)
    {
        Follower = follower;
        this.level = level;
        this.watch = watch;
        lastHeadway = now;
    }

    /// <summary>The follower at the wheel.</summary>
    public RouteFollower Follower { get; }

    /// <summary>The gameplay controller decided the level (won or lost), or the truck is gone.</summary>
    public bool Decided => Follower.Vehicle.IsDestroyed || level is { IsDestroyed: false, fail: true };

    /// <summary>The level was decided as a win.</summary>
    public bool Won => level is { IsDestroyed: false, fail: true, LevelWon: true };

    /// <summary>
    /// Starts driving the live reference route (the first with points that is active in the hierarchy:
    /// the current level's) with the player's truck; null with the reason when there is no route or no truck.
    /// </summary>
    public static LevelDrive? Start(GameRuntime runtime, Vehicles.VehicleController? vehicle, out string whyNot)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ReferenceRoute? route = null;
        foreach (var o in runtime.AllObjects())
        {
            if (o.GetComponent<ReferenceRoute>() is { IsActiveAndEnabled: true, Points.Count: > 0 } live)
            {
                route = live;
                break;
            }
        }
        if (route is null)
        {
            whyNot = "this scene has no live reference route";
            return null;
        }
        if (vehicle is null || vehicle.IsDestroyed)
        {
            whyNot = "there is no player vehicle to drive";
            return null;
        }
        whyNot = string.Empty;
        var follower = new RouteFollower(vehicle, route.Points);
        follower.Engage();
        var watch = vehicle.GameObject.GetComponent<DriveWatch>() ?? vehicle.GameObject.AddComponent<DriveWatch>();
        runtime.Log.Info($"autopilot: driving {vehicle.GameObject.Name} along {route.GameObject.Path} ({follower.Length:0} m)");
        var controller = canvas_handler.instance is { IsDestroyed: false } c ? c : null;
        return new LevelDrive(follower, controller, watch, runtime.Clock.Time);
    }

    /// <summary>Notes the headway made; call once a frame while driving.</summary>
    public void Observe(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (Follower.Progress > bestProgress + 2f)
        {
            bestProgress = Follower.Progress;
            lastHeadway = runtime.Clock.Time;
        }
        if (!Follower.Vehicle.IsDestroyed)
            watch.Progress = Follower.Progress;
    }

    /// <summary>How far the drive got, for a message.</summary>
    public string Where => Follower.Vehicle.IsDestroyed
        ? "the truck is gone"
        : At(Follower.Progress, Follower.Vehicle.Transform.Position);

    /// <summary>How the level was lost; null while it is undecided or when it was won.</summary>
    public string? LossReason(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (level is null || !Decided || Won)
            return null;
        if (Follower.Vehicle.IsDestroyed)
            return "the truck was taken away before the level was decided";
        if (watch.Obstacle is { } hit)
            return $"hit the obstacle '{hit.Name}' (tagged \"Parking\") {At(hit.Progress, hit.Position)}";
        if (watch.Water is { } water)
            return $"drove into the water {At(water.Progress, water.Position)}";
        if (level.timeOfGamePlay <= 0)
        {
            var idle = runtime.Clock.Time - lastHeadway;
            if (Follower.Finished)
                return $"time out: the route was driven to its end but the level was not won there ({Where})";
            if (idle >= StuckSeconds)
                return string.Create(CultureInfo.InvariantCulture, $"time out: stuck for the last {idle:0} s {Where}, after {Follower.Recoveries} tries to back out");
            return $"time out: too slow, {Where}";
        }
        return $"lost {Where}";
    }

    /// <summary>Hands the truck back to the player's controls with nothing pressed.</summary>
    public void Stop()
    {
        if (!Follower.Vehicle.IsDestroyed)
            Follower.Disengage();
    }

    private string At(float progress, Vector3 position) =>
        string.Create(CultureInfo.InvariantCulture, $"{progress:0} of {Follower.Length:0} m along the route, at ({position.X:0}, {position.Z:0})");

    /// <summary>A sighting: what, where the truck was and how far along the route.</summary>
    public readonly record struct Sighting(string Name, Vector3 Position, float Progress);

    /// <summary>Notes on the truck the first water zone it enters and the first obstacle tagged "Parking" it hits.</summary>
    public sealed class DriveWatch : Component
    {
        /// <summary>How far along the route the truck is, kept by the drive.</summary>
        public float Progress { get; set; }

        public Sighting? Water { get; private set; }

        public Sighting? Obstacle { get; private set; }

        protected override void OnTriggerEnter(GameObject other)
        {
            if (Water is null && other is { Tag: "Water" })
                Water = new Sighting(other.Path, Transform.Position, Progress);
        }

        protected override void OnCollisionEnter(Collision collision)
        {
            if (Obstacle is null && collision.Other is { Tag: "Parking" } other)
                Obstacle = new Sighting(other.Path, Transform.Position, Progress);
        }
    }
}
