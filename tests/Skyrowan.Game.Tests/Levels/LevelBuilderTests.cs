/*
 * Runs LevelBuilder over the shipped level set in a headless runtime and checks the objects it
 * makes: their order, tags, colliders, meshes, scenery and moving props. The tests go through
 * Build, which loads a scene whose body calls the builder, steps the host once and hands back the
 * pieces a test needs. The loaded set is static and shared between the tests, so they only read
 * it, while each Build call has a runtime of its own. Levels come out hidden, so a test about
 * physics or motion switches its level on first.
 */
using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Hosting;
using Skyrowan.Engine.Physics;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.Scenes;
using Skyrowan.Game.Levels;
using Skyrowan.Vehicles.Autopilot;
using Skyrowan.Game.Scenes;

namespace Skyrowan.Game.Tests.Levels;

/// <summary>The level objects the builder makes from the shipped files, in a headless scene.</summary>
public sealed class LevelBuilderTests
{
    /// <summary>
    /// Loaded on first use and kept for the whole class. The error callback throws, so one
    /// complaint about a file stops the load; Lazy keeps that exception and throws it again for
    /// each test that asks for the value.
    /// </summary>
    private static readonly Lazy<LevelSet> Shipped = new(() => LevelLibrary.Load(GameAssets.Levels, e => throw new InvalidOperationException(e)));

    public static TheoryData<LevelMode> Modes => [LevelMode.Levels, LevelMode.Impossible, LevelMode.Parking];

    private sealed record Built(GameRuntime Runtime, HeadlessHost Host, GameObject Root, GameObject[] Levels);

    /// <summary>
    /// Root and levels leave the scene body through captured locals, so they hold only placeholders
    /// until the scene has loaded. The host step comes before the return, so callers see the levels
    /// after a frame has run.
    /// </summary>
    private static Built Build(LevelMode mode, LevelSet set)
    {
        var runtime = new GameRuntime { RethrowComponentExceptions = true };
        GameObject root = null!;
        GameObject[] levels = [];
        runtime.Scenes.Register(new DelegateSceneDefinition("Levels", (scene, _) =>
        {
            root = scene.CreateObject(LevelRules.FileName(mode));
            levels = LevelBuilder.Build(scene, root, mode, set);
        }));
        runtime.Scenes.LoadInitialScene(0);
        var host = new HeadlessHost(runtime);
        host.Step();
        return new Built(runtime, host, root, levels);
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void One_hidden_object_per_level_in_level_order_under_the_mode_root(LevelMode mode)
    {
        var built = Build(mode, Shipped.Value);

        Assert.Equal(LevelRules.CountOf(mode), built.Levels.Length);
        // Index and number differ by one: levels[0] must be named Level_1 and carry Number 1.
        // Other tests rely on this when they look a level up by number - 1.
        for (var i = 0; i < built.Levels.Length; i++)
        {
            var level = built.Levels[i];
            Assert.Equal($"Level_{i + 1}", level.Name);
            Assert.Same(built.Root.Transform, level.Transform.Parent);
            Assert.False(level.ActiveSelf, $"Level_{i + 1} should start hidden");
            Assert.Equal(i + 1, level.GetComponent<LevelObject>()!.Number);
            Assert.True(level.GetComponent<ReferenceRoute>()!.Points.Count >= 2, $"Level_{i + 1} should carry its reference route");
        }
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void Zones_are_tagged_triggers_and_obstacles_are_tagged_solid_boxes(LevelMode mode)
    {
        var built = Build(mode, Shipped.Value);
        foreach (var level in built.Levels)
        {
            var content = level.GetComponent<LevelObject>()!;
            var win = content.WinZone;
            Assert.Equal(LevelRules.WinTag(mode), win.Tag);
            Assert.True(win.GetComponent<BoxCollider>() is { IsTrigger: true }, $"{level.Name}'s win zone should be a trigger");
            Assert.All(content.Pickups, p => Assert.True(p.CompareTag("PickUp") && p.GetComponent<BoxCollider>()!.IsTrigger, $"{p.Path} should be a PickUp trigger"));
            // Both sides are compared as sequences, so the checkpoints must keep the order of the
            // level's data as well as their seconds. The respawn points below are held to the same
            // rule by position.
            Assert.Equal(content.Level.Data.Checkpoints.Select(c => c.Seconds), content.Checkpoints.Select(c => c.Seconds));
            Assert.All(content.Checkpoints, c => Assert.True(c.Zone.GetComponent<BoxCollider>()!.IsTrigger));
            Assert.Equal(content.Level.Data.Respawns, content.RespawnPoints.Select(r => r.Transform.Position));
            var zones = level.Transform.Find("Zones")!.Children.Select(t => t.GameObject).ToList();
            // The extra one is the win zone, which hangs under Zones with the others: a level with
            // three zones in its data needs four children here.
            Assert.Equal(content.Level.Data.Zones.Count + 1, zones.Count);
            Assert.All(zones, z => Assert.True(z.GetComponent<BoxCollider>()!.IsTrigger, $"{z.Path} should be a trigger"));
            // Sorting both sides makes the order irrelevant but still counts repeats: two zones
            // with one tag in the data need two objects with that tag. The win zone is left out
            // because it is not in Data.Zones.
            Assert.Equal(content.Level.Data.Zones.Select(z => z.Tag).Order(), zones.Where(z => z != win).Select(z => z.Tag).Order());
            // A level without an Obstacles child gives an empty list, which passes. Of the
            // children, only those named barrier or cone are held to the Parking tag.
            var obstacles = level.Transform.Find("Obstacles")?.Children.Select(t => t.GameObject).ToList() ?? [];
            Assert.All(obstacles.Where(o => o.Name.StartsWith("barrier", StringComparison.Ordinal) || o.Name.StartsWith("cone", StringComparison.Ordinal)),
                o => Assert.True(o.CompareTag("Parking") && o.GetComponent<BoxCollider>() is { IsTrigger: false }, $"{o.Path} should be a solid obstacle tagged Parking"));
            var track = level.Transform.Find("Track")?.Children.Select(t => t.GameObject).ToList() ?? [];
            Assert.All(track, t => Assert.True(t.GetComponent<BoxCollider>() is { IsTrigger: false } && t.CompareTag("Untagged"), $"{t.Path} should be a solid untagged deck"));
        }
    }

    [Fact]
    public void Level_objects_draw_only_the_kits_shared_meshes_and_their_levels_prepared_dressing()
    {
        var set = Shipped.Value;
        var kit = set.Kit;
        var shared = new HashSet<Mesh> { kit.Box, kit.Cone, kit.Gem, kit.Beacon, kit.Arrow, kit.Log, kit.Pillar, kit.Buoy };
        // Gathered over all modes, because a kit mesh need not appear in each mode, only
        // somewhere.
        var used = new HashSet<Mesh>();
        foreach (var mode in Enum.GetValues<LevelMode>())
        {
            var built = Build(mode, set);
            foreach (var level in built.Levels)
            {
                // Only this level's own dressing is allowed, so drawing a mesh prepared for
                // another level fails as surely as drawing one made during the build.
                var own = level.GetComponent<LevelObject>()!.Level.Dressing.Select(d => d.Mesh).ToHashSet();
                foreach (var r in level.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
                {
                    Assert.True(shared.Contains(r.Mesh!) || own.Contains(r.Mesh!), $"{r.GameObject.Path} draws a mesh made while building");
                    used.Add(r.Mesh!);
                }
            }
        }
        // The superset is the first argument, so this asks that all eight kit meshes were drawn at
        // least once. A kit mesh that no level draws fails here.
        Assert.Subset(used, shared);
        Assert.All(set.For(LevelMode.Impossible), l => Assert.Contains(l!.Dressing, d => d.Kind == DressingKind.Supports));
    }

    /// <summary>
    /// The course is found by its contents, not by number, so level data can be reordered freely.
    /// First throws when no course qualifies, which keeps the test from passing with nothing
    /// checked.
    /// </summary>
    [Fact]
    public void Banked_boards_lean_into_their_turn_where_the_truck_drives_and_sea_scenery_stands_apart_from_the_track()
    {
        var set = Shipped.Value;
        var built = Build(LevelMode.Impossible, set);
        var physics = PhysicsWorld.Install(built.Runtime);
        // A level with banked boards turning both ways, pillars and buoys.
        var index = Enumerable.Range(0, built.Levels.Length).First(i =>
            set.For(LevelMode.Impossible)[i]!.Data.Pieces is var pieces && pieces.Exists(p => p.Roll > 5f) && pieces.Exists(p => p.Roll < -5f) && pieces.Exists(p => p.Kind == "buoy"));
        var level = built.Levels[index];
        level.SetActive(true);
        built.Host.Step();
        var data = set.For(LevelMode.Impossible)[index]!.Data;

        // With no pitch, the tilt of the surface normal comes from the roll alone, so it can be
        // compared with the roll directly.
        foreach (var bank in data.Pieces.Where(p => p.Kind == "bank" && MathF.Abs(p.Roll) > 5f && p.Pitch == 0f))
        {
            // Straight down onto the middle of the board: the surface leans its right-hand side down for a positive roll.
            var right = new Vector3(MathF.Cos(bank.Yaw * MathF.PI / 180f), 0f, -MathF.Sin(bank.Yaw * MathF.PI / 180f));
            // The ray runs from 5 m above the board's centre to 5 m below it, so the board must be
            // the first thing it meets there.
            Assert.True(physics.Raycast(bank.At + new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f, out var hit), $"a ray should meet the banked board at {bank.At}");
            // The normal's share along the board's right is the sine of the lean: a 10 degree roll
            // gives about 0.17, and the arcsine turns that back into 10. A board leaning the wrong
            // way gives -10 and fails.
            var lean = MathF.Asin(Vector3.Dot(hit.Normal, right)) * 180f / MathF.PI;
            Assert.True(MathF.Abs(lean - bank.Roll) < 1f, $"the board at {bank.At} should lean {bank.Roll} degrees, it leans {lean:0.0}");
        }

        var scenery = level.Transform.Find("Scenery")!.Children.Select(t => t.GameObject).ToList();
        Assert.Equal(data.Pieces.Count(p => p.Kind is "pillar" or "buoy"), scenery.Count);
        Assert.All(scenery, o => Assert.True(o.GetComponent<BoxCollider>() is { IsTrigger: false }, $"{o.Path} should be solid"));
        Assert.Contains(scenery, o => o.GetComponent<MeshRenderer>()!.Mesh == set.Kit.Pillar);
        Assert.Contains(scenery, o => o.GetComponent<MeshRenderer>()!.Mesh == set.Kit.Buoy);
        // Nothing of the scenery stands under or beside the route.
        foreach (var o in scenery)
        {
            var at = new Vector2(o.Transform.Position.X, o.Transform.Position.Z);
            var near = level.GetComponent<LevelObject>()!.Level.Route.Min(r => Vector2.Distance(at, new Vector2(r.Position.X, r.Position.Z)));
            // Half the object's X scale stands for its radius, with 8 m of clear space on top: a
            // pillar scaled to 6 must be more than 11 m from the nearest route point, measured on
            // the ground plane.
            Assert.True(near > o.Transform.LocalScale.X * 0.5f + 8f, $"{o.Path} stands {near:0} m from the route");
        }
    }

    [Fact]
    public void A_missing_level_leaves_an_empty_hidden_object_in_its_place()
    {
        // An empty set has no level data at all, yet the builder must still return 30 objects, so
        // that an index keeps meaning the same level number when a level is missing.
        var built = Build(LevelMode.Impossible, new LevelSet());

        Assert.Equal(30, built.Levels.Length);
        Assert.All(built.Levels, l => Assert.True(!l.ActiveSelf && l.Transform.ChildCount == 0 && l.Components.Count == 0, $"{l.Name} should be empty and hidden"));
    }

    [Theory]
    [InlineData(LevelMode.Parking, 13, "animatedWood")]
    [InlineData(LevelMode.Parking, 19, "animContainer")]
    [InlineData(LevelMode.Parking, 22, "doorAnim")]
    [InlineData(LevelMode.Levels, 27, "animContainer2")]
    public void An_animated_prop_holds_still_until_switched_on_then_plays_its_motion_once_with_its_collider(LevelMode mode, int number, string name)
    {
        var built = Build(mode, Shipped.Value);
        var level = built.Levels[number - 1];
        level.SetActive(true);
        var prop = level.GetComponent<LevelObject>()!.Props[name];
        // The motion is read from the Body child, which also carries the collider, not from the
        // prop itself.
        var body = prop.Transform.Find("Body")!;
        var rest = body.Position;
        var animator = prop.GetComponent<LevelPropAnimator>()!;

        built.Host.Advance(2f);
        Assert.Equal(rest, body.Position);

        animator.Play();
        // Half a second beyond the motion's length, so that it has ended before Finished is read.
        built.Host.Advance(animator.Seconds + 0.5f);
        var moved = body.Position;
        Assert.True(Vector3.Distance(rest, moved) > 1.5f, $"{name} should have moved well clear, it moved {Vector3.Distance(rest, moved):0.00} m");
        Assert.True(animator.Finished);
        Assert.True(body.GameObject.GetComponent<BoxCollider>()!.IsRegistered, "its collider should be in the physics world");

        built.Host.Advance(1f);
        // Exact equality after one more second shows that the motion neither repeats nor drifts
        // once it has finished.
        Assert.Equal(moved, body.Position);
    }
}
