using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Hosting;
using Skyrowan.Engine.Physics;
using Skyrowan.Engine.Scenes;
using Skyrowan.Game.Levels;
using Skyrowan.Game.World;
using Skyrowan.Vehicles;
using Skyrowan.Vehicles.Autopilot;
using Skyrowan.Vehicles.Trucks;
using Skyrowan.Game.Scenes;

namespace Skyrowan.Game.Tests.Levels;

/// <summary>
/// A truck of the roster driven along a level's reference route by a plain follower reaches the win
/// zone in time: the route is drivable, the level's pieces carry the truck, and its zones are where
/// the route says.
/// </summary>
public sealed class LevelDriveTests
{
    private static readonly Lazy<LevelSet> Shipped = new(() => LevelLibrary.Load(GameAssets.Levels, e => throw new InvalidOperationException(e)));

    /// <summary>Every level with the heaviest truck (the six-wheel hauler, longest and widest), every fifth with the lightest.</summary>
    public static TheoryData<LevelMode, int, int> EveryLevel()
    {
        var data = new TheoryData<LevelMode, int, int>();
        foreach (var mode in Enum.GetValues<LevelMode>())
        {
            for (var n = 1; n <= LevelRules.CountOf(mode); n++)
            {
                data.Add(mode, n, TruckRoster.Count - 1);
                if (n % 5 == 1)
                    data.Add(mode, n, 0);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void A_truck_following_the_route_reaches_the_win_zone_before_the_countdown_ends(LevelMode mode, int number, int truckIndex)
    {
        var level = Shipped.Value.For(mode)[number - 1]!;
        var runtime = new GameRuntime { RethrowComponentExceptions = true };
        GameObject[] levels = [];
        VehicleController truck = null!;
        var heard = new ZoneRecorder();
        runtime.Scenes.Register(new DelegateSceneDefinition("Drive", (scene, _) =>
        {
            if (mode != LevelMode.Impossible)
                Ground(scene, level);
            var root = scene.CreateObject("root");
            levels = LevelBuilder.Build(scene, root, mode, Shipped.Value);
            levels[number - 1].SetActive(true);
            var spawn = level.Spawn;
            var body = scene.Instantiate(TruckRoster.Template(truckIndex), spawn, Quaternion.Identity);
            truck = body.GetComponent<VehicleController>()!;
            heard.Props = levels[number - 1].GetComponent<LevelObject>()!.Props;
            body.AddComponent(heard);
            body.AddComponent(new RouteFollower { Route = levels[number - 1].GetComponent<ReferenceRoute>()!.Points, Vehicle = truck });
        }));
        runtime.Scenes.LoadInitialScene(0);
        var host = new HeadlessHost(runtime);

        var countdown = level.Data.Countdown;
        while (runtime.Clock.Time < countdown && !heard.Tags.Contains(level.Win.Tag))
            host.Step();

        Assert.True(heard.Tags.Contains(level.Win.Tag),
            $"{TruckRoster.Definition(truckIndex).Name} should reach the {level.Win.Tag} zone of {level.Source} within {countdown} s; it stopped at {truck.Transform.Position} having touched [{string.Join(", ", heard.Tags)}]");
        var fastest = LevelRules.RouteLength(level.Route) / (level.Route.Max(p => MathF.Abs(p.SpeedKmh)) / 3.6f);
        Assert.True(runtime.Clock.Time > fastest * 0.8f, $"the zone was reached after {runtime.Clock.Time:0.0} s, sooner than the route can be driven ({fastest:0.0} s)");
        Assert.DoesNotContain("Water", heard.Tags);
        Assert.False(heard.Crashed, $"it should touch no obstacle tagged Parking on the way ({heard.CrashedInto})");
    }

    /// <summary>The terrain under the level, sampled from the world's height function.</summary>
    private static void Ground(Scene scene, Level level)
    {
        const float cell = 2f;
        var min = new Vector2(level.Route.Min(p => p.Position.X), level.Route.Min(p => p.Position.Z)) - new Vector2(60f);
        var max = new Vector2(level.Route.Max(p => p.Position.X), level.Route.Max(p => p.Position.Z)) + new Vector2(60f);
        var nx = (int)MathF.Ceiling((max.X - min.X) / cell) + 1;
        var nz = (int)MathF.Ceiling((max.Y - min.Y) / cell) + 1;
        var heights = new float[nx, nz];
        for (var x = 0; x < nx; x++)
        {
            for (var z = 0; z < nz; z++)
                heights[x, z] = WorldTerrain.Height(min.X + x * cell, min.Y + z * cell);
        }
        var ground = scene.CreateObject("Terrain");
        ground.Transform.Position = new Vector3(min.X, 0f, min.Y);
        ground.AddComponent(new TerrainCollider { Heightfield = new Heightfield(heights, cell), Friction = 0.8f });
        Bridges(scene, level);
    }

    /// <summary>
    /// Where the route crosses the river, a deck of planks along it as the world's bridges carry the
    /// tracks: it follows the ground's upper envelope (never below the ground, never steeper than 15%),
    /// so it spans the channel level with the higher bank and ramps onto the banks and embankments.
    /// </summary>
    private static void Bridges(Scene scene, Level level)
    {
        var river = WorldLayout.River;
        float FromRiver(Vector3 p)
        {
            var best = float.MaxValue;
            for (var k = 1; k < river.Length; k++)
            {
                var a = river[k - 1].Centre;
                var ab = river[k].Centre - a;
                var q = new Vector2(p.X, p.Z);
                var t = Math.Clamp(Vector2.Dot(q - a, ab) / ab.LengthSquared(), 0f, 1f);
                best = MathF.Min(best, Vector2.Distance(q, a + ab * t) - (river[k - 1].Width + river[k].Width) * 0.25f);
            }
            return best;
        }
        var route = level.Route;
        var along = new float[route.Count];
        for (var i = 1; i < route.Count; i++)
            along[i] = along[i - 1] + Vector3.Distance(route[i - 1].Position, route[i].Position);
        for (var i = 0; i < route.Count; i++)
        {
            if (FromRiver(route[i].Position) > 0f)
                continue;
            var first = i;
            while (i < route.Count - 1 && FromRiver(route[i + 1].Position) <= 0f)
                i++;
            // The stretch of route within 40 m of the crossing, at least one route point either side.
            var from = first;
            while (from > 0 && along[first] - along[from] < 40f)
                from--;
            var to = i;
            while (to < route.Count - 1 && along[to] - along[i] < 40f)
                to++;
            // The ground every metre along that stretch, and its upper envelope.
            var points = new List<Vector3>();
            for (var k = from; k < to; k++)
            {
                var a = route[k].Position;
                var b = route[k + 1].Position;
                var steps = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(a, b)));
                for (var j = 0; j < steps; j++)
                    points.Add(Vector3.Lerp(a, b, j / (float)steps));
            }
            points.Add(route[to].Position);
            var ground = points.Select(q => WorldTerrain.Height(q.X, q.Z)).ToArray();
            var top = new float[points.Count];
            for (var k = 0; k < points.Count; k++)
            {
                top[k] = float.MinValue;
                for (var j = 0; j < points.Count; j++)
                    top[k] = MathF.Max(top[k], ground[j] - 0.15f * MathF.Abs(k - j));
            }
            for (var k = 0; k + 2 < points.Count; k += 2)
            {
                var a = points[k] with { Y = top[k] };
                var b = points[k + 2] with { Y = top[k + 2] };
                var span = b - a;
                var length = span.Length();
                if (length < 0.1f)
                    continue;
                var rotation = MathUtil.LookRotation(span / length, Vector3.UnitY);
                var plank = scene.CreateObject("Bridge");
                plank.Transform.SetPositionAndRotation((a + b) * 0.5f - Vector3.Transform(new Vector3(0f, 0.5f, 0f), rotation), rotation);
                plank.AddComponent(new BoxCollider { Size = new Vector3(9f, 1f, length + 0.3f) });
            }
        }
    }

    /// <summary>Remembers the tags of the zones the truck entered and whether it hit an obstacle tagged "Parking".</summary>
    private sealed class ZoneRecorder : Component
    {
        public HashSet<string> Tags { get; } = [];

        public bool Crashed { get; private set; }

        public string CrashedInto { get; private set; } = "";

        /// <summary>The level's animated props: a "wood" or "wood1" zone switches them on, as the truck's zone rules do in the game.</summary>
        public IReadOnlyDictionary<string, GameObject> Props { get; set; } = new Dictionary<string, GameObject>();

        protected override void OnTriggerEnter(GameObject other)
        {
            Tags.Add(other.Tag);
            if (other.Tag is "wood" or "wood1")
            {
                foreach (var prop in Props.Values)
                    prop.GetComponent<LevelPropAnimator>()!.Play();
            }
        }

        protected override void OnCollisionEnter(Collision collision)
        {
            if (collision.Other.CompareTag("Parking"))
            {
                Crashed = true;
                CrashedInto = collision.Other.Path;
            }
        }
    }

    /// <summary>
    /// A plain pursuit follower: steers at a point a few metres ahead on the route, holds the target
    /// speed of the nearest route point with throttle and brake, and reverses where the route does.
    /// </summary>
    private sealed class RouteFollower : Component
    {
        private int index;

        public IReadOnlyList<RoutePoint> Route { get; set; } = [];

        public VehicleController Vehicle { get; set; } = null!;

        protected override void FixedUpdate()
        {
            if (Route.Count < 2)
                return;
            var here = Vehicle.Transform.Position;
            // Advance along the route past points already reached.
            while (index < Route.Count - 1 && Flat(Route[index].Position - here).Length() < 4f)
                index++;
            while (index < Route.Count - 1 && Vector2.Dot(Flat(Route[index + 1].Position - Route[index].Position), Flat(here - Route[index].Position)) > 0f
                   && Flat(Route[index + 1].Position - here).Length() < Flat(Route[index].Position - here).Length() + 6f)
                index++;
            var target = Route[index];
            var reverse = target.SpeedKmh < 0f;
            var look = 6f + MathF.Abs(Vehicle.ForwardSpeed) / 3.6f * 0.6f;
            var aim = target.Position;
            for (var i = index; i < Route.Count && Flat(Route[i].Position - here).Length() < look; i++)
                aim = Route[i].Position;
            var forward = Flat(Vehicle.Forward);
            var to = Vector2.Normalize(Flat(aim - here) + new Vector2(1e-4f));
            if (reverse)
                forward = -forward;
            var cross = forward.X * to.Y - forward.Y * to.X;
            var steer = Math.Clamp(-cross * 2.2f, -1f, 1f) * (reverse ? -1f : 1f);
            // The package swaps between drive and reverse at a standstill with the other pedal held; in
            // reverse the brake pedal drives and the gas brakes. So the pedal of the wanted direction
            // drives (and first stops a truck rolling the other way), the other one slows it.
            var want = MathF.Abs(target.SpeedKmh);
            var speed = Vehicle.ForwardSpeed * (reverse ? -1f : 1f);
            var inGear = reverse ? Vehicle.Gear < 0 : Vehicle.Gear > 0;
            var drive = !inGear ? 1f : speed < want ? Math.Clamp((want - speed) / 6f, 0.25f, 1f) : 0f;
            var slow = inGear && speed > want + 4f ? Math.Clamp((speed - want) / 10f, 0.2f, 1f) : 0f;
            Vehicle.SetInput(reverse ? new VehicleInput(slow, drive, steer) : new VehicleInput(drive, slow, steer));
        }

        private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
    }
}
