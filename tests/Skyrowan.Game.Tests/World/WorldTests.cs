/*
 * Checks that the terrain functions, the layout data and the built scene agree, and that trucks
 * can stand, drive and climb on the result. Tests that need colliders or trucks build their own
 * WorldGround and step its host frame by frame; the track test only asks WorldTerrain and
 * WorldLayout. The driving tests turn a track into a function from distance to point with PathOf,
 * then loop: Follow sets the input and moves the distance on, and Host.Step runs the frame. That
 * distance, not the truck's position, decides when a run is complete.
 */
using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Physics;
using Skyrowan.Game.Scenes;
using Skyrowan.Game.World;
using Skyrowan.Vehicles;
using Skyrowan.Vehicles.Trucks;

namespace Skyrowan.Game.Tests.World;

/// <summary>
/// Map points are Vector2 values whose Y holds the world's z, so p.Y is a height only where p is a
/// Vector3.
/// </summary>
public class WorldTests
{
    /// <summary>
    /// Ten names in all: the three single spawns and positions_0 to positions_6. Each must exist in
    /// the scene, since the settling test looks it up without a check.
    /// </summary>
    private static readonly string[] SpawnNames =
        ["position_to_creat", "levels_position", "impossiblePositions", .. Enumerable.Range(0, 7).Select(i => $"positions_{i}")];

    /// <summary>
    /// One case for each roster index from 0 to Count - 1, so a truck added to the roster is tested
    /// without a change here.
    /// </summary>
    public static TheoryData<int> Trucks() => [.. Enumerable.Range(0, TruckRoster.Count)];

    [Fact]
    public void The_ground_height_is_where_the_terrain_colliders_are_hit()
    {
        var world = new WorldGround();
        // The fixed seed gives the same points on each run, so a failing point can be found again.
        var random = new Random(5);
        // NextSingle lies in 0 to 1, so each coordinate falls between -630 and 630; 0.25 becomes
        // -315.
        var points = Enumerable.Range(0, 600).Select(_ => new Vector2(random.NextSingle() * 1260f - 630f, random.NextSingle() * 1260f - 630f)).ToList();
        // Random points can miss small features, so a spot in each mud flat and each corner of the
        // tracks are added by hand.
        points.AddRange(WorldLayout.MudFlats.Select(m => m.Centre + new Vector2(3.3f, -7.1f)));
        points.AddRange(WorldLayout.Tracks.SelectMany(t => t));
        var compared = 0;
        foreach (var p in points)
        {
            Assert.True(world.GroundHit(p.X, p.Y, out var hit), $"a ray finds ground at {p}");
            if (hit.Collider is not TerrainCollider)
                continue; // a rock, a tree, a bridge or a wall stands there
            compared++;
            Assert.True(MathF.Abs(hit.Point.Y - WorldTerrain.Height(p.X, p.Y)) < 0.01f, $"at {p} the collider is at {hit.Point.Y:0.000}, Height says {WorldTerrain.Height(p.X, p.Y):0.000}");
        }
        // Rays that meet something else are skipped above, so without this count the test could
        // pass having compared nothing.
        Assert.True(compared > 500, $"most rays reach the terrain ({compared})");
        var mud = WorldLayout.MudFlats[0].Centre;
        Assert.True(world.GroundHit(mud.X, mud.Y, out var mudHit) && mudHit.Collider!.SurfaceGrip < 0.7f, "the mud flats grip less than dirt");
        // The collider and the lookup function must both report mud: one is read through the ray
        // hit, the other from the coordinates.
        Assert.Equal(WorldTerrain.MudGrip, WorldTerrain.SurfaceGrip(mud.X, mud.Y));
    }

    /// <summary>
    /// Heights are compared to three decimals with DriveHeight plus SpawnClearance, so changing
    /// either the ground or the clearance moves the expected spawn height too.
    /// </summary>
    [Fact]
    public void Spawn_points_stand_on_level_dry_ground_and_the_mode_roots_start_as_the_modes_expect()
    {
        var world = new WorldGround();
        foreach (var name in SpawnNames)
        {
            var spawn = world.Runtime.Find(name);
            Assert.NotNull(spawn);
            var p = spawn!.Transform.Position;
            var ground = WorldTerrain.DriveHeight(p.X, p.Z);
            Assert.Equal(ground + GamePlayWorld.SpawnClearance, p.Y, 3);
            // Over water a spawn passes only when its driving surface is more than 10 m above the
            // water level, which is how a high deck is told from a flooded spot.
            Assert.True(!WorldTerrain.IsWater(p.X, p.Z) || ground > WorldTerrain.WaterLevel(p.X, p.Z) + 10f, $"{name} is on dry ground or high on the stunt deck");
            // Samples a grid of 25 points, x at -6, -3, 0, 3 and 6 and z at -7, -3.5, 0, 3.5 and
            // 7, each within 5 cm of the middle.
            for (var dx = -6f; dx <= 6f; dx += 3f)
            {
                for (var dz = -7f; dz <= 7f; dz += 3.5f)
                    Assert.True(MathF.Abs(WorldTerrain.DriveHeight(p.X + dx, p.Z + dz) - ground) < 0.05f, $"{name} is level within a truck's length ({dx}, {dz})");
            }
        }
        Assert.True(world.Objects.RespawnPoints.Count >= 15, "respawn points at the junctions, the bridges and the lake");
        foreach (var respawn in world.Objects.RespawnPoints)
        {
            var p = respawn.Transform.Position;
            Assert.False(WorldTerrain.IsWater(p.X, p.Z), $"{respawn.Name} at {p} is on dry ground");
            // Compares the heights 2 m to either side along the world's x axis, whichever way the
            // respawn point faces; 0.3 m over those 4 m is a slope of 7.5 %.
            Assert.True(MathF.Abs(WorldTerrain.DriveHeight(p.X + 2f, p.Z) - WorldTerrain.DriveHeight(p.X - 2f, p.Z)) < 0.3f, $"{respawn.Name} is level across");
            Assert.Equal(WorldTerrain.DriveHeight(p.X, p.Z) + GamePlayWorld.SpawnClearance, p.Y, 3);
        }
        Assert.Equal(7, world.Objects.Positions.Count);
        // The order counts as well as the names: entry i of Positions must be positions_i.
        Assert.Equal([.. Enumerable.Range(0, 7).Select(i => $"positions_{i}")], world.Objects.Positions.Select(o => o.Name));
        Assert.False(world.Objects.ParkingObjects.ActiveSelf);
        Assert.True(world.Objects.Offroad.ActiveSelf && world.Objects.Levels.ActiveSelf && world.Objects.Impossible.ActiveSelf);
        Assert.Equal("skybox1", world.Objects.Skybox1.Name);
        Assert.NotSame(world.Runtime.RenderSettings.Sky, world.Objects.Skybox1);
        // Shared ground is outside the mode roots.
        Assert.Null(world.Runtime.Find("World")!.Transform.Parent);
    }

    [Theory]
    [MemberData(nameof(Trucks))]
    public void Every_truck_created_at_every_spawn_settles_upright_without_a_jolt(int truck)
    {
        // One world serves all the spawns of this truck, so each truck has to be removed before
        // the next is created.
        var world = new WorldGround();
        foreach (var name in SpawnNames)
        {
            var spawn = world.Runtime.Find(name)!.Transform.Position;
            var v = world.Create(truck, spawn);

            var fastestDrop = 0f;
            var worstTilt = 1f;
            // 180 frames of 1/60 s are 3 s of settling.
            for (var i = 0; i < 180; i++)
            {
                world.Host.Step();
                // Falling has a negative Y velocity, so it is negated; starting from 0 leaves
                // upward bounces out.
                fastestDrop = MathF.Max(fastestDrop, -v.Rigidbody.Velocity.Y);
                // Up.Y is the cosine of the tilt: the 0.99 allowed while settling is about 8
                // degrees, the 0.998 required at the end about 3.6.
                worstTilt = MathF.Min(worstTilt, v.Up.Y);
            }
            var at = v.Transform.Position;
            var name2 = $"{TruckRoster.Definition(truck).Name} at {name}";
            Assert.True(v.Up.Y > 0.998f, $"{name2} stands upright (up.y {v.Up.Y:0.0000})");
            Assert.True(worstTilt > 0.99f, $"{name2} never tips while settling (up.y {worstTilt:0.000})");
            Assert.True(fastestDrop < 2.5f, $"{name2} is set down, not dropped (falls at {fastestDrop:0.00} m/s)");
            Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(spawn.X, spawn.Z)) < 0.3f, $"{name2} stays where it was created");
            Assert.True(v.Rigidbody.Velocity.Length() < 0.2f, $"{name2} comes to rest ({v.Rigidbody.Velocity.Length():0.00} m/s)");
            world.Runtime.Destroy(v.GameObject);
            // Runs a frame after the removal, before the next truck is created.
            world.Host.Step();
        }
    }

    /// <summary>
    /// Each case pairs a truck with a side of the map: 0 north, 1 east, 2 south, 3 west.
    /// </summary>
    [Theory]
    [InlineData(6, 0)]
    [InlineData(0, 1)]
    [InlineData(4, 2)]
    [InlineData(1, 3)]
    public void A_truck_driven_flat_out_at_the_edge_stays_on_the_map(int truck, int side)
    {
        var world = new WorldGround();
        world.ClearScenery();
        // North, east, south, west: a start 45 m inside the edge, heading straight out.
        var (start, direction) = side switch
        {
            0 => (new Vector2(150f, 555f), Vector2.UnitY),
            1 => (new Vector2(555f, 250f), Vector2.UnitX),
            2 => (new Vector2(-300f, -555f), -Vector2.UnitY),
            _ => (new Vector2(-555f, -300f), -Vector2.UnitX),
        };
        var heading = MathUtil.LookRotation(new Vector3(direction.X, 0f, direction.Y), Vector3.UnitY);
        var v = world.Create(truck, new Vector3(start.X, WorldTerrain.DriveHeight(start.X, start.Y) + 1.2f, start.Y), heading);
        // Lets the truck land from its 1.2 m start height before the speed is forced on it; the
        // forced velocity has no vertical part.
        world.AdvanceSeconds(1.5f);
        // 45 m/s is 162 km/h, so the truck meets the edge at speed without needing a run-up.
        v.Rigidbody.Velocity = new Vector3(direction.X, 0f, direction.Y) * 45f;
        v.SetInput(new VehicleInput(1f, 0f, 0f));
        var farthest = 0f;
        for (var i = 0; i < 60 * 8; i++)
        {
            world.Host.Step();
            var p = v.Transform.Position;
            // The dot product with the outward direction is the distance from the centre towards
            // that side: heading south, z = -580 gives 580. The largest value is kept, so a truck
            // that bounces back is still judged by its farthest point.
            farthest = MathF.Max(farthest, Vector2.Dot(new Vector2(p.X, p.Z), direction));
            Assert.True(p.Y > WorldTerrain.Height(p.X, p.Z) - 1f, $"the truck never sinks into the ground (at {p})");
        }
        Assert.True(farthest < WorldLayout.PlayableHalfSize + 1f, $"{TruckRoster.Definition(truck).Name} stops at the edge, it reached {farthest:0.0} m");
        // Without this lower limit a truck that got stuck on the way would pass as having stayed
        // on the map.
        Assert.True(farthest > WorldLayout.PlayableHalfSize - 30f, $"the run reached the edge ({farthest:0.0} m)");
    }

    [Fact]
    public void The_river_zones_lie_on_the_river_and_cover_it_inside_the_map()
    {
        var world = new WorldGround();
        var zones = world.Runtime.Find("Water zones")!.Transform;
        var boxes = new List<(Transform T, Vector3 Size)>();
        for (var i = 0; i < zones.ChildCount; i++)
        {
            var o = zones.GetChild(i).GameObject;
            Assert.Equal("Water", o.Tag);
            var box = o.GetComponent<BoxCollider>()!;
            Assert.True(box.IsTrigger);
            // The sea zone is recorded before the skip below, because the sea check further down
            // searches the same list.
            boxes.Add((o.Transform, box.Size));
            if (o.Name == "Stunt sea zone")
                continue;
            var c = o.Transform.Position;
            Assert.True(WorldTerrain.IsWater(c.X, c.Z), $"{o.Name} at {c} lies over water");
            foreach (var (sx, sz) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
            {
                // The corner is worked out in the box's own frame and then transformed, so zones
                // turned to follow the river are checked at their real corners.
                var corner = o.Transform.TransformPoint(new Vector3(sx * box.Size.X * 0.5f, 0f, sz * box.Size.Z * 0.5f));
                Assert.True(NearWater(corner.X, corner.Z, 2.5f), $"{o.Name}'s corner {corner} is on the water, not the bank");
            }
        }
        var sea = WorldLayout.StuntSea;
        // The sea zone has to contain both the centre of the sea and a point 1 m inside one of its
        // corners, at a height of -1.
        Assert.Contains(boxes, b => Inside(b, new Vector3(sea.Centre.X, -1f, sea.Centre.Y)) && Inside(b, new Vector3(sea.MinX + 1f, -1f, sea.MaxZ - 1f)));

        // Every point of the river inside the playable area is in a zone, just under its surface.
        var lake = WorldLayout.LakeCentre + new Vector2(WorldLayout.LakeRadius * 0.7f, 0f);
        // The lake needs its own check, because RiverCentreAt leaves out water near the lake.
        Assert.Contains(boxes, b => Inside(b, new Vector3(lake.X, WorldTerrain.WaterLevel(lake.X, lake.Y) - 0.3f, lake.Y)));
        var covered = 0;
        var fordCovered = 0;
        for (var x = -WorldLayout.PlayableHalfSize; x <= WorldLayout.PlayableHalfSize; x += 3f)
        {
            var z = RiverCentreAt(x);
            var level = WorldTerrain.WaterLevel(x, z);
            Assert.False(float.IsNaN(level), $"the river runs through x = {x}");
            // A ford is driven through: the water there carries no zone, and only there.
            var ford = WorldLayout.Fords.Select(f => Vector2.Distance(f, new Vector2(x, z))).DefaultIfEmpty(float.MaxValue).Min();
            // Within 12 m of a ford any zone at this point is counted, and the total must stay 0.
            if (ford < 12f)
                fordCovered += boxes.Count(b => Inside(b, new Vector3(x, level - 0.3f, z)));
            // From 12 to 50 m from a ford neither rule is checked: a point 30 m away may be inside
            // a zone or outside.
            if (ford < 50f)
                continue;
            Assert.Contains(boxes, b => Inside(b, new Vector3(x, level - 0.3f, z)));
            covered++;
        }
        // Makes sure the ford exception has not skipped most of the river.
        Assert.True(covered > 300);
        Assert.Equal(0, fordCovered);
    }

    [Theory]
    [InlineData(0, 6)]
    [InlineData(1, 0)]
    [InlineData(2, 4)]
    public void A_bridge_carries_a_truck_across_the_river_without_touching_the_water(int bridge, int truck)
    {
        var world = new WorldGround();
        var (start, path) = BridgeApproach(bridge);
        var heading = Heading(path, start);
        var p0 = path(start);
        var v = world.Create(truck, new Vector3(p0.X, WorldTerrain.DriveHeight(p0.X, p0.Y) + GamePlayWorld.SpawnClearance, p0.Y),
            MathUtil.LookRotation(new Vector3(heading.X, 0f, heading.Y), Vector3.UnitY));
        // Added before the first step, so zones met while the truck settles are recorded too.
        var watch = (WaterWatch)v.GameObject.AddComponent(new WaterWatch());
        world.AdvanceSeconds(1.5f);
        // The start lies 60 m before the bridge vertex, so 120 m takes the truck to 60 m beyond
        // it.
        var end = start + 120f;
        var s = start;
        // The limit is 2400 frames, or 40 s, so a stuck truck ends the loop and fails below.
        for (var i = 0; i < 60 * 40 && s < end; i++)
        {
            s = Follow(v, path, s);
            world.Host.Step();
        }
        // Checked first, since a truck that never reached the river would also have entered no
        // water.
        Assert.True(s >= end, $"the truck crossed bridge {bridge} (got to {s - start:0} of 120 m)");
        Assert.Empty(watch.Entered);
        Assert.True(v.Up.Y > 0.95f, "and is still on its wheels");
    }

    [Fact]
    public void Every_track_stays_within_its_grade_and_is_level_across()
    {
        foreach (var (track, index) in WorldLayout.Tracks.Select((t, i) => (t, i)))
        {
            // Samples are 1 m apart, so samples i and i + 4 are 4 m apart along the track.
            var samples = Resample(track, 1f);
            for (var i = 0; i + 4 < samples.Count; i++)
            {
                var a = samples[i];
                var b = samples[i + 4];
                // Measured along the track (4 m of it), not across a bend's chord.
                var rise = MathF.Abs(WorldTerrain.DriveHeight(b.X, b.Y) - WorldTerrain.DriveHeight(a.X, a.Y)) / 4f;
                // A rise of 0.5 m over the 4 m gives 0.125 and just passes.
                Assert.True(rise <= 0.125f, $"track {index} at {a} climbs {rise:P1} (at most 12 %)");
                var dir = Vector2.Normalize(b - a);
                // A quarter turn of the direction, scaled to reach 1 m short of the track's edge
                // on either side.
                var side = new Vector2(-dir.Y, dir.X) * (WorldLayout.TrackHalfWidth - 1f);
                var left = WorldTerrain.DriveHeight(a.X + side.X, a.Y + side.Y);
                var right = WorldTerrain.DriveHeight(a.X - side.X, a.Y - side.Y);
                // The inside of a sharp bend (over 40°) on a climb is cut into the slope a little.
                var hairpin = Enumerable.Range(1, Math.Max(0, track.Length - 2)).Any(k => Vector2.Distance(track[k], a) < 6f
                    && Vector2.Dot(Vector2.Normalize(track[k] - track[k - 1]), Vector2.Normalize(track[k + 1] - track[k])) < 0.75f);
                // A dot product below 0.75 means a turn of more than about 41 degrees; within 6 m
                // of such a vertex the allowed difference grows from 0.25 to 0.6 m. The end points
                // have no turn and are left out.
                Assert.True(MathF.Abs(left - right) < (hairpin ? 0.6f : 0.25f), $"track {index} at {a} is level across ({left:0.00} / {right:0.00})");
                // Within 25 m of a ford the track may lie up to 0.5 m under water; elsewhere over
                // water it must be at least 1 m above it.
                if (WorldLayout.Fords.Any(f => Vector2.Distance(f, a) < 25f))
                    Assert.False(WorldTerrain.IsWater(a.X, a.Y) && WorldTerrain.DriveHeight(a.X, a.Y) < WorldTerrain.WaterLevel(a.X, a.Y) - 0.5f, $"track {index} at {a} wades a ford no deeper than 0.5 m");
                else
                    Assert.False(WorldTerrain.IsWater(a.X, a.Y) && WorldTerrain.DriveHeight(a.X, a.Y) < WorldTerrain.WaterLevel(a.X, a.Y) + 1f, $"track {index} at {a} runs over water only on a bridge");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Trucks))]
    public void Every_truck_climbs_the_steepest_stretch_of_track_from_a_standstill(int truck)
    {
        var (polyline, s0) = SteepestClimb();
        var path = PathOf(polyline);
        var world = new WorldGround();
        world.ClearScenery();
        var p0 = path(s0);
        var heading = Heading(path, s0);
        var v = world.Create(truck, new Vector3(p0.X, WorldTerrain.DriveHeight(p0.X, p0.Y) + GamePlayWorld.SpawnClearance, p0.Y),
            MathUtil.LookRotation(new Vector3(heading.X, 0f, heading.Y), Vector3.UnitY));
        // No input is set during these 2 s, so the climb begins from rest.
        world.AdvanceSeconds(2f);
        var s = s0;
        // The 60 m usually span 10 m of approach, the 40 m climb and 10 m beyond; the truck has 30
        // s for them.
        for (var i = 0; i < 60 * 30 && s < s0 + 60f; i++)
        {
            s = Follow(v, path, s, cruise: 25f);
            world.Host.Step();
        }
        Assert.True(s >= s0 + 60f, $"{TruckRoster.Definition(truck).Name} climbed the 60 m from the foot of the steepest stretch (got {s - s0:0.0} m)");
    }

    // ---- helpers ----

    private static bool Inside((Transform T, Vector3 Size) box, Vector3 p)
    {
        // Moving the point into the box's frame lets a turned box be tested against plain half
        // sizes. Points on a face count as inside.
        var local = box.T.InverseTransformPoint(p);
        var h = box.Size * 0.5f;
        return MathF.Abs(local.X) <= h.X && MathF.Abs(local.Y) <= h.Y && MathF.Abs(local.Z) <= h.Z;
    }

    private static bool NearWater(float x, float z, float margin)
    {
        // Tries eight points 45 degrees apart on a circle of radius margin, then the point itself,
        // so a corner slightly up the bank still counts.
        for (var a = 0; a < 8; a++)
        {
            var angle = a * MathF.Tau / 8f;
            if (WorldTerrain.IsWater(x + MathF.Cos(angle) * margin, z + MathF.Sin(angle) * margin))
                return true;
        }
        return WorldTerrain.IsWater(x, z);
    }

    /// <summary>The river's middle at <paramref name="x"/>: the middle of the run of water found along z.</summary>
    private static float RiverCentreAt(float x)
    {
        // NaN stands for no water found yet, and is also the result when the whole scan finds
        // none.
        float first = float.NaN, last = float.NaN;
        for (var z = -300f; z <= 400f; z += 0.5f)
        {
            // Water within 5 m of the lake's edge is skipped, as its width would pull the middle
            // away from the river.
            if (Vector2.Distance(new Vector2(x, z), WorldLayout.LakeCentre) < WorldLayout.LakeRadius + 5f || !WorldTerrain.IsWater(x, z))
                continue;
            if (float.IsNaN(first))
                first = z;
            last = z;
        }
        // Only the first and last hits matter: water from z = -20 to 10 gives -5.
        return (first + last) * 0.5f;
    }

    private static List<Vector2> Resample(Vector2[] polyline, float step)
    {
        var path = PathOf(polyline);
        var length = Length(polyline);
        // The count is rounded down and starts at 0, so the end is left out: 10.5 m at a step of 1
        // gives points at 0 to 9 m.
        return [.. Enumerable.Range(0, (int)(length / step)).Select(i => path(i * step))];
    }

    private static float Length(Vector2[] polyline) => polyline.Zip(polyline.Skip(1), Vector2.Distance).Sum();

    /// <summary>The point <c>s</c> metres along a polyline (clamped to its ends).</summary>
    private static Func<float, Vector2> PathOf(Vector2[] polyline) => s =>
    {
        for (var i = 0; i + 1 < polyline.Length; i++)
        {
            var len = Vector2.Distance(polyline[i], polyline[i + 1]);
            // The last segment takes whatever distance is left, and the clamp holds it at the end.
            // With segments of 10 and 20 m, s = 25 leaves 15 m in the second, a fraction of 0.75.
            if (s <= len || i + 2 == polyline.Length)
                return Vector2.Lerp(polyline[i], polyline[i + 1], Math.Clamp(s / len, 0f, 1f));
            s -= len;
        }
        // Reached only for a polyline of a single point, where the loop does not run.
        return polyline[^1];
    };

    /// <summary>
    /// Needs some path left after s: at the very end both points coincide and the normalised
    /// difference is NaN.
    /// </summary>
    private static Vector2 Heading(Func<float, Vector2> path, float s) => Vector2.Normalize(path(s + 2f) - path(s));

    /// <summary>Steers towards a point 10 m ahead on the path and holds about <paramref name="cruise"/> km/h; returns how far along the path the truck is.</summary>
    private static float Follow(VehicleController v, Func<float, Vector2> path, float s, float cruise = 35f)
    {
        var p = v.Transform.Position;
        var here = new Vector2(p.X, p.Z);
        // Progress only moves forward, in 1 m steps while the next point is nearer. Past the end
        // the clamped points are equally far away, so the strict comparison stops the loop.
        while (Vector2.Distance(path(s + 1f), here) < Vector2.Distance(path(s), here))
            s += 1f;
        var target = path(s + 10f) - here;
        var forward = new Vector2(v.Forward.X, v.Forward.Z);
        // The signed angle from the truck's forward direction to the target, from the cross and
        // dot products; facing +z with the target towards +x it is negative.
        var angle = MathF.Atan2(forward.X * target.Y - forward.Y * target.X, Vector2.Dot(forward, target));
        // The sign is flipped for the steering input, which reaches its full value at 0.4 rad,
        // about 23 degrees.
        var steer = Math.Clamp(-angle * 2.5f, -1f, 1f);
        var speed = v.ForwardSpeed;
        // With the default cruise of 35 the first input drops from 1 to 0.2 at 35, and the second
        // comes in above 45. The input takes effect when the caller steps the host.
        v.SetInput(new VehicleInput(speed < cruise ? 1f : 0.2f, speed > cruise + 10f ? 0.3f : 0f, steer));
        return s;
    }

    private static (float Start, Func<float, Vector2> Path) BridgeApproach(int bridge)
    {
        // The three river crossings: central track at (0, 60), west track at (-380, 170), east track at (440, -78).
        var (track, vertex) = bridge switch
        {
            0 => (0, 3),
            1 => (3, 3),
            _ => (4, 2),
        };
        var polyline = WorldLayout.Tracks[track];
        // The slice includes the vertex itself, so its length is the distance along the track from
        // the start to the bridge.
        var s = Length(polyline[..(vertex + 1)]);
        return (s - 60f, PathOf(polyline));
    }

    /// <summary>A track, run either way, and the distance along it 10 m before its steepest 40 m climb.</summary>
    private static (Vector2[] Polyline, float S) SteepestClimb()
    {
        // Starting with a rise of 0 means only real climbs replace this entry.
        var best = (Track: WorldLayout.Tracks[0], S: 0f, Rise: 0f);
        // Each track is also tried reversed, so a steep descent counts as a climb the other way.
        foreach (var t in WorldLayout.Tracks.Concat(WorldLayout.Tracks.Select(t => t.Reverse().ToArray())))
        {
            var path = PathOf(t);
            var length = Length(t);
            // A 40 m window slides along in 2 m steps and is judged by the height difference of
            // its ends; tracks of 40 m or less are passed over.
            for (var s = 0f; s + 40f < length; s += 2f)
            {
                var a = path(s);
                var b = path(s + 40f);
                var rise = WorldTerrain.DriveHeight(b.X, b.Y) - WorldTerrain.DriveHeight(a.X, a.Y);
                if (rise > best.Rise)
                    best = (t, s, rise);
            }
        }
        // A climb that begins less than 10 m along the track starts the run at 0 instead.
        return (best.Track, MathF.Max(0f, best.S - 10f));
    }
}
