using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Physics;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.Scenes;
using Skyrowan.Game.SceneUtils;
using Skyrowan.Vehicles.Autopilot;
using Skyrowan.Game.Levels;

namespace Skyrowan.Game.Scenes;

/// <summary>
/// Makes the level objects of a mode from its level data, on the frame loop: objects and components
/// only; every mesh and material comes from the set's <see cref="LevelKit"/>.
/// </summary>
public static class LevelBuilder
{
    /// <summary>The tag of checkpoint zones (no tag rule of the truck reacts to it).</summary>
    public const string CheckpointTag = "Checkpoint";

    /// <summary>A traffic cone's mass, kg.</summary>
    public const float ConeMass = 4f;

    /// <summary>A plastic barrier's mass for each metre of its length, kg.</summary>
    public const float BarrierMassPerMetre = 15f;

    /// <summary>One object "Level_N" per level under <paramref name="modeRoot"/>, in level order, all hidden; a missing level's object is empty.</summary>
    public static GameObject[] Build(Scene scene, GameObject modeRoot, LevelMode mode, LevelSet set)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(modeRoot);
        ArgumentNullException.ThrowIfNull(set);
        var levels = set.For(mode);
        var objects = new GameObject[levels.Count];
        for (var i = 0; i < objects.Length; i++)
        {
            var root = scene.CreateObject($"Level_{i + 1}", modeRoot.Transform);
            // Hidden before anything is put under it, so nothing in it wakes up until the level is chosen.
            root.SetActive(false);
            if (levels[i] is { } level)
                Fill(root, level, set.Kit);
            objects[i] = root;
        }
        return objects;
    }

    private static void Fill(GameObject root, Level level, LevelKit kit)
    {
        var data = level.Data;
        GameObject? track = null, obstacles = null, scenery = null;
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        string Next(string kind)
        {
            counts[kind] = counts.GetValueOrDefault(kind) + 1;
            return $"{kind}_{counts[kind]}";
        }
        foreach (var p in data.Pieces)
        {
            var isObstacle = p.Kind is "barrier" or "cone" or "block";
            var group = isObstacle ? obstacles ??= root.CreateChild("Obstacles")
                : p.Kind is "pillar" or "buoy" ? scenery ??= root.CreateChild("Scenery")
                : track ??= root.CreateChild("Track");
            var o = group.CreateChild(Next(p.Kind));
            o.Transform.LocalPosition = p.At;
            o.Transform.LocalRotation = LevelValidator.PieceRotation(p.Yaw, p.Pitch, p.Roll);
            if (p.Tag is { } tag)
                o.Tag = tag;
            if (p.Kind == "cone")
            {
                // One object: the cone's collider is its size, the model is scaled to match. A light
                // body, weighted low, that a bumper knocks over.
                o.Layer = GameLayers.SmallProps;
                o.Transform.LocalScale = p.Size / LevelKit.ConeSize;
                o.AddComponent(new Rigidbody { Mass = ConeMass, CenterOfMass = new Vector3(0f, -0.15f, 0f), AngularDrag = 0.4f });
                o.AddComponent(new BoxCollider { Size = LevelKit.ConeSize, Friction = 0.7f });
                o.AddComponent(new MeshRenderer { Mesh = kit.Cone, Material = kit.ConePaint });
                o.AddComponent(new LevelObstacle { Noun = "cone" });
                continue;
            }
            o.Transform.LocalScale = p.Size;
            if (p.Kind == "barrier")
            {
                // A run of plastic barrier the truck shoves aside.
                o.AddComponent(new Rigidbody { Mass = BarrierMassPerMetre * MathF.Max(1f, p.Size.Z), AngularDrag = 0.5f, Drag = 0.2f });
            }
            o.AddComponent(new BoxCollider { Size = Vector3.One, Friction = SurfaceFriction(p.Kind) });
            o.AddComponent(new MeshRenderer { Mesh = kit.PieceMesh(p.Kind), Material = kit.PieceMaterial(p.Kind) });
            if (isObstacle)
                o.AddComponent(new LevelObstacle { Noun = p.Kind });
        }

        var zones = root.CreateChild("Zones");
        var behaviours = new List<PropBehaviour>();
        var win = Zone(zones, "WinZone", data.Win!);
        WinMarker(win, data.Win!, level.Mode, kit, behaviours);
        foreach (var z in data.Zones)
            Zone(zones, Next(z.Tag), z);

        var pickups = new List<GameObject>();
        GameObject? pickupRoot = null;
        foreach (var p in data.Pickups)
        {
            var o = (pickupRoot ??= root.CreateChild("Pickups")).CreateChild(Next("PickUp"), p.At);
            o.Tag = "PickUp";
            o.Layer = GameLayers.SmallProps;
            o.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2.2f, 2.2f, 2.2f) });
            var gem = Bobbing(o, "Gem", Vector3.Zero, 1.3f, kit.Gem, kit.PickupGlow);
            behaviours.Add(new PropBehaviour(gem, new Vector3(0f, 0f, 1f), 120f, 0.006f, 0.7f, 1.15f, 0.6f));
            pickups.Add(o);
        }

        var checkpoints = new List<CheckpointZone>();
        GameObject? checkpointRoot = null;
        foreach (var c in data.Checkpoints)
        {
            var o = (checkpointRoot ??= root.CreateChild("Checkpoints")).CreateChild(Next(CheckpointTag), c.At);
            o.Tag = CheckpointTag;
            o.Transform.LocalRotation = LevelValidator.Heading(c.Yaw);
            o.AddComponent(new BoxCollider { IsTrigger = true, Size = c.Size });
            Arch(o, c.Size, kit, kit.CheckpointPaint, kit.CheckpointGlow);
            checkpoints.Add(new CheckpointZone(o, c.Seconds));
        }

        var respawns = new List<GameObject>();
        GameObject? respawnRoot = null;
        foreach (var r in data.Respawns)
            respawns.Add((respawnRoot ??= root.CreateChild("Respawns")).CreateChild(Next("Respawn"), r));

        var props = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        GameObject? propRoot = null;
        foreach (var p in data.Props)
            props[p.Name] = Prop(propRoot ??= root.CreateChild("Props"), p, kit);

        if (level.Dressing.Count > 0)
        {
            var dressing = root.CreateChild("Dressing");
            foreach (var d in level.Dressing)
            {
                var o = dressing.CreateChild(d.Kind.ToString());
                var small = d.Kind != DressingKind.Supports;
                if (small)
                    o.Layer = GameLayers.SmallProps;
                o.AddComponent(new MeshRenderer { Mesh = d.Mesh, Material = kit.DressingMaterial(d.Kind), CastShadows = !small });
            }
        }

        root.AddComponent(new ReferenceRoute { Points = level.Route });
        root.AddComponent(new LevelObject
        {
            Mode = level.Mode,
            Number = level.Number,
            Level = level,
            WinZone = win,
            Pickups = pickups,
            Checkpoints = checkpoints,
            RespawnPoints = respawns,
            Props = props,
            Behaviours = behaviours,
        });
    }

    /// <summary>
    /// Grip of a piece's surface: decks and ramps hold the tyres; a guard rail is smooth steel, so a
    /// truck that meets it at an angle slides along it instead of sticking by its nose; a plastic
    /// barrier gives way.
    /// </summary>
    private static float SurfaceFriction(string kind) => kind switch
    {
        "barrier" => 0.4f,
        "rail" => 0f,
        _ => 0.9f,
    };

    private static GameObject Zone(GameObject parent, string name, ZoneData z)
    {
        var o = parent.CreateChild(name, z.At);
        o.Tag = z.Tag;
        o.Transform.LocalRotation = LevelValidator.Heading(z.Yaw);
        o.AddComponent(new BoxCollider { IsTrigger = true, Size = z.Size });
        return o;
    }

    /// <summary>What shows where the level ends: a tall glowing beacon, an arrow bobbing over the zone, and a finish arch on the tracks.</summary>
    private static void WinMarker(GameObject zone, ZoneData z, LevelMode mode, LevelKit kit, List<PropBehaviour> behaviours)
    {
        var floor = -z.Size.Y * 0.5f;
        var parking = mode == LevelMode.Parking;
        var radius = MathF.Max(z.Size.X, z.Size.Z) * (parking ? 0.5f : 0.55f);
        var beacon = zone.CreateChild("Beacon", new Vector3(0f, floor, 0f));
        beacon.Transform.LocalScale = new Vector3(radius * 2f, parking ? 9f : 45f, radius * 2f);
        beacon.AddComponent(new MeshRenderer { Mesh = kit.Beacon, Material = kit.BeaconGlow, CastShadows = false, ReceiveShadows = false });
        var arrow = Bobbing(zone, "Arrow", new Vector3(0f, floor + (parking ? 5f : 8f), 0f), parking ? 2.6f : 5f, kit.Arrow, kit.ArrowGlow);
        behaviours.Add(new PropBehaviour(arrow, new Vector3(0f, 0f, 1f), 60f, 0.012f, 0.9f, 1f, 0f));
        if (!parking)
            Arch(zone, z.Size, kit, kit.Barrier, kit.Goal);
    }

    /// <summary>A small prop that bobs up and down: its own Z axis points up (prop animators bob along an object's Z); its mesh is modelled that way.</summary>
    private static GameObject Bobbing(GameObject parent, string name, Vector3 localPosition, float scale, Mesh mesh, Material material)
    {
        var o = parent.CreateChild(name, localPosition);
        o.Layer = GameLayers.SmallProps;
        o.Transform.LocalRotation = LevelKit.ZAxisUp;
        o.Transform.LocalScale = new Vector3(scale);
        o.AddComponent(new MeshRenderer { Mesh = mesh, Material = material, CastShadows = false });
        return o;
    }

    /// <summary>Two posts either side of a zone and a banner across the top.</summary>
    private static void Arch(GameObject zone, Vector3 size, LevelKit kit, Material posts, Material banner)
    {
        var floor = -size.Y * 0.5f;
        var height = MathF.Min(MathF.Max(size.Y, 4.5f), 7f);
        var half = size.X * 0.5f + 0.45f;
        foreach (var side in new[] { -1f, 1f })
        {
            var post = zone.CreateChild(side < 0 ? "PostLeft" : "PostRight", new Vector3(side * half, floor + height * 0.5f, 0f));
            post.Transform.LocalScale = new Vector3(0.6f, height, 0.6f);
            post.AddComponent(new MeshRenderer { Mesh = kit.Box, Material = posts });
        }
        var top = zone.CreateChild("Banner", new Vector3(0f, floor + height - 0.45f, 0f));
        top.Transform.LocalScale = new Vector3(half * 2f + 0.6f, 1.1f, 0.3f);
        top.AddComponent(new MeshRenderer { Mesh = kit.Box, Material = banner, CastShadows = false });
    }

    private static GameObject Prop(GameObject parent, PropData p, LevelKit kit)
    {
        var o = parent.CreateChild(p.Name, p.At);
        o.Transform.LocalRotation = LevelValidator.Heading(p.Yaw);
        var motion = p.Motion!;
        o.AddComponent(new LevelPropAnimator { Move = motion.Move, Turn = motion.Turn, Pivot = motion.Pivot, Seconds = motion.Seconds, Enabled = false });
        var material = kit.PropMaterial(p.Kind);
        var body = o.CreateChild("Body");
        body.Transform.LocalScale = p.Size;
        body.AddComponent(new BoxCollider { Size = Vector3.One });
        if (p.Kind == "logs")
        {
            // Three logs lashed one above the other, each as long as the prop is wide.
            var logs = o.CreateChild("Logs");
            for (var i = 0; i < 3; i++)
            {
                var log = logs.CreateChild($"Log_{i + 1}", new Vector3(0f, (i - 1) * p.Size.Y / 3f, 0f));
                log.Transform.LocalScale = new Vector3(p.Size.X, p.Size.Y / 3f, MathF.Min(p.Size.Z, p.Size.Y / 3f));
                log.AddComponent(new MeshRenderer { Mesh = kit.Log, Material = material });
            }
        }
        else
        {
            body.AddComponent(new MeshRenderer { Mesh = kit.Box, Material = material });
        }
        return o;
    }
}
