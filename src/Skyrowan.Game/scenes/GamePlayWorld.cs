using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Physics;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.Scenes;
using Skyrowan.Game.SceneUtils;
using Skyrowan.Game.World;

namespace Skyrowan.Game.Scenes;

/// <summary>
/// The gameplay scene's world: the shared ground (outside the four mode roots), the four mode roots,
/// the spawn points named after the controller's fields, the sky and light.
/// </summary>
/// <remarks>
/// The shared ground is one object, `World`, holding the terrain (the 1.28 km map in 128 m chunks with
/// three coarser levels of detail each, the mud flats as colliders of their own), the forest and rocks
/// merged per chunk, the river, lake and stunt sea with their "Water" zones, the bridges, the depot
/// yard, the mountains beyond the edge and the invisible walls on it, and the stunt platform. The spawn
/// points are root objects: `position_to_creat`, `levels_position`, `positions_0` to `positions_6`
/// (the controller's array `positions`, in order) and `impossiblePositions`; a truck created at one
/// with no rotation stands on level ground facing north. `respawn_0` and onwards are the world's own
/// respawn points (the track junctions and starts, both ends of each bridge, the track by the lake).
/// </remarks>
public static class GamePlayWorld
{
    /// <summary>
    /// Height of a spawn point above the ground: the tallest truck's origin at rest on its springs
    /// (0.64 m; the lowest rests at 0.40 m) plus a few centimetres, so every truck of the roster is set
    /// down onto its wheels from at most 0.3 m rather than dropped.
    /// </summary>
    public const float SpawnClearance = 0.7f;

    /// <summary>The heavy work (terrain, meshes, colliders); thread-safe, touches no scene object.</summary>
    public static object Prepare(SceneLoadContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        context.ReportProgress(0.02f);
        var data = WorldTerrain.Data;
        context.Cancellation.ThrowIfCancellationRequested();
        context.ReportProgress(0.3f);
        var chunks = WorldMeshes.TerrainChunks(data);
        context.ReportProgress(0.55f);
        var scenery = WorldMeshes.Scenery(data);
        context.Cancellation.ThrowIfCancellationRequested();
        context.ReportProgress(0.75f);
        var far = WorldMeshes.FarGround();
        var (sea, seaFloor) = WorldMeshes.Sea();
        var (masts, lamps) = WorldMeshes.ParkingProps();
        var prepared = new PreparedWorld(
            data, chunks, scenery, far,
            WorldMeshes.RiverSurface(), MeshFactory.Cylinder(WorldLayout.LakeRadius + 2f, 0.01f, 48), WorldMeshes.Puddles(), sea, seaFloor, WorldMeshes.Islands(),
            [.. WorldMeshes.RiverZones(), .. WorldMeshes.LakeZones()], WorldMeshes.SeaZone(),
            WorldMeshes.Bridges(), WorldMeshes.Yard(), WorldMeshes.YardMarkings(), WorldMeshes.Walls(), WorldMeshes.SeaSolids(), WorldMeshes.StuntPlatform(),
            WorldMeshes.OffroadProps(), masts, lamps, WorldMeshes.ImpossibleProps(), RespawnPoints())
        {
            Map = WorldMapImage.Draw(),
        };
        context.ReportProgress(1f);
        return prepared;
    }

    /// <summary>Creates the world's objects from what <see cref="Prepare"/> made.</summary>
    public static WorldObjects Build(Scene scene, object prepared)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var data = prepared as PreparedWorld ?? throw new ArgumentException("expected what GamePlayWorld.Prepare returned", nameof(prepared));
        var materials = new WorldMaterials();
        SetMood(scene);

        var world = scene.CreateObject("World");
        var sun = world.CreateChild("Sun");
        sun.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(44f, 38f, 0f));
        sun.AddComponent(new DirectionalLight { Color = new Color(1f, 0.94f, 0.84f), Intensity = 1.1f, ShadowDistance = 60f });

        BuildTerrain(world, data, materials);
        BuildWater(world, data, materials);
        BuildScenery(world, data, materials);

        var offroad = scene.CreateObject("offroad");
        var levels = scene.CreateObject("levels");
        var impossible = scene.CreateObject("impossible");
        var parking = scene.CreateObject("parkingObjects");
        Place(offroad, data.OffroadProps, materials.Props, GameLayers.SmallProps);
        Place(parking, data.Floodlights, materials.Props, GameLayers.SmallProps);
        Renderer(parking, "Floodlight lamps", data.FloodlightLamps, materials.Lamps, GameLayers.SmallProps, castShadows: false);
        Place(impossible, data.StuntStart, materials.Props, GameLayers.SmallProps);
        // The islands are seen only from the stunt sea (the mountains hide them from the map).
        Renderer(impossible, "Islands", data.Islands, materials.FarGround, GameLayers.FarScenery, castShadows: false);
        parking.SetActive(false);

        GameObject Spawn(string name, Vector2 p)
        {
            var o = scene.CreateObject(name);
            o.Transform.Position = new Vector3(p.X, WorldTerrain.DriveHeight(p.X, p.Y) + SpawnClearance, p.Y);
            return o;
        }
        var positions = new GameObject[WorldLayout.LevelSpawns.Length];
        for (var i = 0; i < positions.Length; i++)
            positions[i] = Spawn($"positions_{i}", WorldLayout.LevelSpawns[i]);
        var respawns = new GameObject[data.Respawns.Length];
        for (var i = 0; i < respawns.Length; i++)
            respawns[i] = Spawn($"respawn_{i}", data.Respawns[i]);
        return new WorldObjects(
            offroad,
            levels,
            impossible,
            parking,
            Spawn("position_to_creat", WorldLayout.OffroadSpawn),
            Spawn("levels_position", WorldLayout.LevelsSpawn),
            positions,
            Spawn("impossiblePositions", WorldLayout.ImpossibleSpawn),
            Skybox1())
        {
            RespawnPoints = respawns,
            Sun = sun.GetComponent<DirectionalLight>()!,
            Map = data.Map,
        };
    }

    /// <summary>The sky of offroad and impossible mode: a warm late afternoon under towering cloud.</summary>
    public static SkyMaterial Skybox1() => new()
    {
        Name = "skybox1",
        Zenith = Color.FromHex("#35538C"),
        Horizon = Color.FromHex("#E9C9A4"),
        Ground = Color.FromHex("#5A5046"),
        CloudCover = 0.5f,
        CloudColor = Color.FromHex("#FFF0DC"),
        SunDisc = true,
    };

    /// <summary>The scene's own sky (level and parking mode): a clear, bright day; a soft haze over the distance.</summary>
    private static void SetMood(Scene scene)
    {
        var settings = scene.Runtime.RenderSettings;
        settings.Sky = new SkyMaterial
        {
            Name = "ClearDay",
            Zenith = Color.FromHex("#2E62B5"),
            Horizon = Color.FromHex("#C9DCEB"),
            Ground = Color.FromHex("#4F4A42"),
            CloudCover = 0.3f,
            CloudColor = Color.White,
            SunDisc = true,
        };
        settings.AmbientColor = new Color(0.47f, 0.5f, 0.55f);
        settings.Fog = true;
        settings.FogColor = Color.FromHex("#C8D2DA");
        settings.FogDensity = 0.0013f;
    }

    private static void BuildTerrain(GameObject world, PreparedWorld data, WorldMaterials m)
    {
        var terrain = world.CreateChild("Terrain");
        terrain.Tag = "ground";
        terrain.Transform.Position = WorldTerrain.GridOrigin;
        terrain.AddComponent(new TerrainCollider { Heightfield = data.Terrain.Main, Friction = 0.8f, SurfaceGrip = 1f });
        for (var i = 0; i < data.Mud.Length; i++)
        {
            var mud = data.Terrain.Mud[i];
            var o = world.CreateChild($"Mud {i}");
            o.Tag = "ground";
            o.Transform.Position = new Vector3(mud.Origin.X, 0f, mud.Origin.Y);
            o.AddComponent(new TerrainCollider { Heightfield = mud.Field, Friction = 0.6f, SurfaceGrip = WorldTerrain.MudGrip });
        }
        var chunks = terrain.CreateChild("Chunks");
        for (var i = 0; i < data.Chunks.Length; i++)
        {
            var c = data.Chunks[i];
            var o = chunks.CreateChild(c.Mesh.Name);
            // Chunk vertices are in world coordinates: undo the collider's grid offset.
            o.Transform.LocalPosition = -WorldTerrain.GridOrigin;
            o.AddComponent(new MeshRenderer { Mesh = c.Mesh, Lods = c.Lods, Material = m.Ground, CastShadows = false });
        }
        var far = world.CreateChild("Far mountains");
        far.Layer = GameLayers.FarScenery;
        foreach (var mesh in data.Far)
            Renderer(far, mesh.Name, mesh, m.Ground, GameLayers.FarScenery, castShadows: false);
        Place(world, data.Walls, null, 0);
    }

    private static void BuildWater(GameObject world, PreparedWorld data, WorldMaterials m)
    {
        var water = world.CreateChild("Water");
        foreach (var mesh in data.River)
            Renderer(water, mesh.Name, mesh, m.River, 0, castShadows: false);
        var lake = Renderer(water, "Lake", data.Lake, m.Lake, 0, castShadows: false);
        lake.Transform.Position = new Vector3(WorldLayout.LakeCentre.X, WorldShape.Instance.LakeSurface, WorldLayout.LakeCentre.Y);
        Renderer(water, "Puddles", data.Puddles, m.Puddles, 0, castShadows: false);
        var sea = Renderer(water, "Stunt sea", data.Sea, m.Sea, 0, castShadows: false);
        sea.Transform.Position = new Vector3(WorldLayout.MapHalfSize + 20f + 2200f, WorldLayout.StuntSeaLevel, 0f);
        var floor = Renderer(water, "Sea floor", data.SeaFloor, m.SeaFloor, 0, castShadows: false);
        floor.Transform.Position = new Vector3(WorldLayout.MapHalfSize + 20f + 2200f, WorldTerrain.SeaFloor - 0.02f, 0f);

        var zones = water.CreateChild("Water zones");
        for (var i = 0; i < data.WaterZones.Length; i++)
            Zone(zones, $"Water zone {i}", data.WaterZones[i]);
        Zone(zones, "Stunt sea zone", data.SeaZone);
        Place(world, data.SeaSolids, null, 0);
    }

    private static void Zone(GameObject parent, string name, WaterBox box)
    {
        var o = parent.CreateChild(name);
        o.Tag = "Water";
        o.Transform.SetPositionAndRotation(box.Centre, box.Rotation);
        // The "Water" tag is all the zone carries: the gameplay controller's water handling slows the
        // truck (outside impossible mode) and gives its drag back when it respawns.
        o.AddComponent(new BoxCollider { Size = box.Size, IsTrigger = true });
    }

    private static void BuildScenery(GameObject world, PreparedWorld data, WorldMaterials m)
    {
        var forest = world.CreateChild("Forest");
        forest.Layer = GameLayers.Trees;
        foreach (var chunk in data.Scenery)
        {
            var o = Renderer(forest, chunk.Name, chunk.Near, m.Trees, GameLayers.Trees, castShadows: true);
            o.GetComponent<MeshRenderer>()!.Lods = [new MeshLod(chunk.Far, 100f)];
            foreach (var (foot, radius, height) in chunk.Trunks)
                o.AddComponent(new CapsuleCollider { Center = foot + new Vector3(0f, height * 0.5f, 0f), Radius = radius, Height = height, Friction = 0.6f });
            foreach (var (centre, radius) in chunk.Rocks)
                o.AddComponent(new SphereCollider { Center = centre, Radius = radius, Friction = 0.9f });
        }
        var bridges = world.CreateChild("Bridges");
        foreach (var b in data.Bridges)
            Place(bridges, b, m.Props, 0);
        Place(world, data.Yard, m.Props, 0);
        Renderer(world, "Yard markings", data.YardMarkings, m.Paint, 0, castShadows: false);
        Place(world, data.StuntPlatform, m.Props, 0);
    }

    /// <summary>A merged prop mesh and its solids under <paramref name="parent"/> (no renderer when <paramref name="material"/> is null: the walls).</summary>
    private static void Place(GameObject parent, PropMesh props, Material? material, int layer)
    {
        var o = parent.CreateChild(props.Name);
        o.Layer = layer;
        if (material is not null)
            o.AddComponent(new MeshRenderer { Mesh = props.Mesh, Material = material });
        for (var i = 0; i < props.Solids.Length; i++)
        {
            var s = props.Solids[i];
            var c = o.CreateChild($"{props.Name} solid {i}");
            c.Transform.SetPositionAndRotation(s.Centre, s.Rotation);
            c.AddComponent(new BoxCollider { Size = s.Size, Friction = 0.7f });
        }
    }

    private static GameObject Renderer(GameObject parent, string name, Mesh mesh, Material material, int layer, bool castShadows)
    {
        var o = parent.CreateChild(name);
        o.Layer = layer;
        o.AddComponent(new MeshRenderer { Mesh = mesh, Material = material, CastShadows = castShadows });
        return o;
    }

    /// <summary>
    /// Where a truck taken out of the water is put back: the flat pads at the track junctions and starts,
    /// the level ends of each bridge's embankments, and the point of the east track nearest the lake.
    /// </summary>
    private static Vector2[] RespawnPoints()
    {
        var shape = WorldShape.Instance;
        var points = new List<Vector2>();
        foreach (var node in shape.Nodes)
        {
            if (!points.Exists(p => Vector2.Distance(p, node.Position) < 1f))
                points.Add(node.Position);
        }
        foreach (var b in shape.Bridges)
        {
            var track = shape.Tracks[b.Track];
            points.Add(track.PointAt(b.StartS - 3f));
            points.Add(track.PointAt(b.EndS + 3f));
        }
        var lakeSide = shape.Tracks[4].Points.MinBy(p => Vector2.Distance(p, WorldLayout.LakeCentre));
        points.Add(lakeSide);
        return [.. points];
    }

    /// <summary>Everything <see cref="Prepare"/> makes.</summary>
    private sealed record PreparedWorld(
        TerrainData Terrain,
        TerrainChunk[] Chunks,
        SceneryChunk[] Scenery,
        Mesh[] Far,
        Mesh[] River,
        Mesh Lake,
        Mesh Puddles,
        Mesh Sea,
        Mesh SeaFloor,
        Mesh Islands,
        WaterBox[] WaterZones,
        WaterBox SeaZone,
        PropMesh[] Bridges,
        PropMesh Yard,
        Mesh YardMarkings,
        PropMesh Walls,
        PropMesh SeaSolids,
        PropMesh StuntPlatform,
        PropMesh OffroadProps,
        PropMesh Floodlights,
        Mesh FloodlightLamps,
        PropMesh StuntStart,
        Vector2[] Respawns)
    {
        public MudField[] Mud => Terrain.Mud;

        /// <summary>The ground seen from above, for the world map.</summary>
        public TextureImage? Map { get; init; }
    }

    /// <summary>The world's materials, made per build (the renderer keys its uploads on the meshes).</summary>
    private sealed class WorldMaterials
    {
        public Material Ground { get; } = new("WorldGround", Color.White)
        {
            UseVertexColors = true,
            Procedural = ProceduralTexture.Noise,
            SecondaryColor = new Color(0.8f, 0.8f, 0.8f),
            TextureScale = 7f,
            Glossiness = 0.04f,
        };

        public Material FarGround { get; } = new("WorldFarGround", Color.White)
        {
            UseVertexColors = true,
            Procedural = ProceduralTexture.Noise,
            SecondaryColor = new Color(0.85f, 0.85f, 0.85f),
            TextureScale = 40f,
            Glossiness = 0.02f,
        };

        public Material Trees { get; } = new("WorldTrees", Color.White) { UseVertexColors = true, Glossiness = 0.04f };

        public Material Props { get; } = new("WorldProps", Color.White) { UseVertexColors = true, Glossiness = 0.25f };

        public Material Paint { get; } = new("YardPaint", new Color(0.92f, 0.92f, 0.86f)) { Glossiness = 0.1f, CastsShadows = false };

        public Material Lamps { get; } = new("FloodlightLamps", new Color(1f, 0.96f, 0.85f), MaterialKind.Unlit) { CastsShadows = false };

        public Material River { get; } = new("River", new Color(0.2f, 0.36f, 0.36f, 0.82f), MaterialKind.Water) { Glossiness = 0.85f };

        public Material Lake { get; } = new("Lake", new Color(0.14f, 0.3f, 0.4f, 0.85f), MaterialKind.Water) { Glossiness = 0.9f };

        public Material Puddles { get; } = new("Puddles", new Color(0.26f, 0.24f, 0.2f, 0.75f), MaterialKind.Water) { Glossiness = 0.95f };

        public Material Sea { get; } = new("StuntSea", new Color(0.1f, 0.32f, 0.46f, 0.86f), MaterialKind.Water) { Glossiness = 0.9f };

        public Material SeaFloor { get; } = new("SeaFloor", new Color(0.55f, 0.52f, 0.4f)) { Procedural = ProceduralTexture.Noise, SecondaryColor = new Color(0.45f, 0.43f, 0.34f), TextureScale = 12f, CastsShadows = false };
    }
}

/// <summary>What the world hands to the gameplay scene's builder.</summary>
/// <param name="Offroad">Root of offroad mode's own objects (`offroad`).</param>
/// <param name="Levels">Root of level mode's objects (`levels`); level objects go under it.</param>
/// <param name="Impossible">Root of impossible mode's objects (`impossible`).</param>
/// <param name="ParkingObjects">Root of parking mode's objects (`parkingObjects`), hidden at first.</param>
/// <param name="PositionToCreate">Spawn point of offroad mode (`position_to_creat`).</param>
/// <param name="LevelsPosition">Default spawn of level mode and spawn of parking mode (`levels_position`).</param>
/// <param name="Positions">Further level-mode spawns (`positions`, seven), objects `positions_0` to `positions_6`.</param>
/// <param name="ImpossiblePositions">Spawn point of impossible mode (`impossiblePositions`).</param>
/// <param name="Skybox1">The sky of offroad and impossible modes (`skybox1`); the scene's own sky is already set.</param>
public sealed record WorldObjects(
    GameObject Offroad,
    GameObject Levels,
    GameObject Impossible,
    GameObject ParkingObjects,
    GameObject PositionToCreate,
    GameObject LevelsPosition,
    IReadOnlyList<GameObject> Positions,
    GameObject ImpossiblePositions,
    SkyMaterial Skybox1)
{
    /// <summary>The world's own respawn points (`respawn_0` onwards): track junctions and starts, both ends of each bridge, the track by the lake.</summary>
    public IReadOnlyList<GameObject> RespawnPoints { get; init; } = [];

    /// <summary>The sun.</summary>
    public DirectionalLight? Sun { get; init; }

    /// <summary>The ground seen from above, for the world map; null: the map draws a plain ground.</summary>
    public TextureImage? Map { get; init; }
}
