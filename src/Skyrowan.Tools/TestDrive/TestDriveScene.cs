using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Physics;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.Scenes;
using Skyrowan.Vehicles.Autopilot;
using Skyrowan.Vehicles.Trucks;
using Skyrowan.Vehicles;

namespace Skyrowan.Tools.TestDrive;

/// <summary>
/// The test ground: 512 m of rolling terrain with a flat start pad, plank ramps and a kicker, a
/// 30-degree hill, a field of moguls, a pond, stacks of crates and scattered rocks, and one truck of the
/// roster with the driving camera, the driving controls and a small read-out. Keys on top of the
/// driving keys: B next driving behaviour, R put the truck back on its wheels, 1 to 7 change truck.
/// A reference route, <see cref="Tour"/>, laps the start pad from the start point (object "Tour").
/// </summary>
public sealed class TestDriveScene : SceneDefinition
{
    /// <summary>Where the truck starts, on the start pad, facing +Z (towards the ramps).</summary>
    public static readonly Vector3 StartPoint = new(0f, 0f, -30f);

    /// <summary>
    /// A lap of about 330 m round the start pad and its ramps, with bends both ways: out to the east,
    /// across between the ramps and the table, round the west side and back to near the start.
    /// </summary>
    public static IReadOnlyList<RoutePoint> Tour => TourPoints.Value;

    // Made on first use: the ground's shape below must be set up first.
    private static readonly Lazy<RoutePoint[]> TourPoints = new(MakeTour);

    private const int Samples = 257;
    private const float Cell = 2f;
    private const float Half = (Samples - 1) * Cell * 0.5f;

    private static readonly Vector3 HillCenter = new(110f, 0f, 90f);
    private static readonly Vector3 MogulCenter = new(-110f, 0f, 70f);
    private static readonly Vector3 PondCenter = new(-70f, 0f, -95f);
    private const float PondRadius = 24f;
    private const float WaterLevel = -0.7f;

    private readonly int truckIndex;

    private TestDriveScene(int truckIndex) => this.truckIndex = truckIndex;

    public override string Name => "TestDrive";

    /// <summary>The test ground with truck <paramref name="truckIndex"/> (0 to 6) at the start.</summary>
    public static SceneDefinition Create(int truckIndex)
    {
        if ((uint)truckIndex >= TruckRoster.Count)
            throw new ArgumentOutOfRangeException(nameof(truckIndex), truckIndex, "the roster has trucks 0 to 6");
        return new TestDriveScene(truckIndex);
    }

    /// <summary>Height of the test ground at a world position, before it is sampled into the grid.</summary>
    public static float GroundHeight(float x, float z)
    {
        var h = 5f * MathF.Sin(x * 0.011f + 0.4f) * MathF.Cos(z * 0.013f) + 2.5f * MathF.Sin(x * 0.031f + 1.3f) * MathF.Sin(z * 0.027f);
        h += 0.25f * MathF.Sin(x * 0.37f) * MathF.Cos(z * 0.29f);
        // Start pad: flat within 45 m of the centre, blending out over 35 m.
        var pad = Smooth(Math.Clamp((MathF.Sqrt(x * x + z * z) - 45f) / 35f, 0f, 1f));
        h *= pad;
        // A hill with 30-degree flanks and a small top.
        var dh = Distance2(x, z, HillCenter);
        h += MathF.Max(0f, MathF.Min(26f, (48f - dh) * MathF.Tan(30f * MathF.PI / 180f)));
        // Moguls.
        var dm = Distance2(x, z, MogulCenter);
        if (dm < 40f)
            h += (1f - dm / 40f) * 1.1f * MathF.Sin(x * 0.9f) * MathF.Sin(z * 0.9f);
        // The pond: a bowl with a flat bottom under the water line.
        var dp = Distance2(x, z, PondCenter);
        if (dp < PondRadius + 12f)
        {
            var t = Math.Clamp((dp - PondRadius * 0.55f) / (PondRadius + 12f - PondRadius * 0.55f), 0f, 1f);
            h = h * Smooth(t) + (WaterLevel - 1.2f) * (1f - Smooth(t));
        }
        return h;
    }

    public override object? Prepare(SceneLoadContext context)
    {
        var heights = new float[Samples, Samples];
        for (var x = 0; x < Samples; x++)
        {
            for (var z = 0; z < Samples; z++)
                heights[x, z] = GroundHeight(x * Cell - Half, z * Cell - Half);
            if (x % 32 == 0)
                context.ReportProgress(x / (float)Samples * 0.5f);
        }
        var origin = new Vector3(-Half, 0f, -Half);
        var chunks = MeshFactory.HeightfieldChunks(heights, Cell, 64, origin).Select(Paint).ToList();
        context.ReportProgress(1f);
        return new Prepared(new Heightfield(heights, Cell), chunks);
    }

    public override void Build(Scene scene, object? prepared)
    {
        var data = prepared as Prepared ?? (Prepared)Prepare(new SceneLoadContext(new Progress<float>(), CancellationToken.None))!;
        var runtime = scene.Runtime;
        runtime.RenderSettings.AmbientColor = new Color(0.46f, 0.5f, 0.56f);
        runtime.RenderSettings.Fog = true;
        runtime.RenderSettings.FogColor = new Color(0.72f, 0.8f, 0.88f);
        runtime.RenderSettings.FogDensity = 0.0032f;
        runtime.RenderSettings.Sky = new SkyMaterial { CloudCover = 0.4f };

        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(52f, 35f, 0f));
        sun.AddComponent(new DirectionalLight { Intensity = 1.05f, ShadowDistance = 70f });

        BuildTerrain(scene, data);
        BuildRamps(scene);
        BuildCrates(scene);
        BuildRocks(scene);
        BuildPond(scene);

        var start = StartPoint with { Y = GroundHeight(StartPoint.X, StartPoint.Z) + TruckRoster.Definition(truckIndex).Setup.Wheels[0].Radius + 0.4f };
        var truck = scene.Instantiate(TruckRoster.Template(truckIndex), start, Quaternion.Identity);
        var vehicle = truck.GetComponent<VehicleController>()!;

        var tour = scene.CreateObject("Tour");
        tour.AddComponent(new ReferenceRoute { Points = Tour });

        var follow = DrivingCameraRig.Create(scene, new DrivingCamera(), farClip: 900f);
        follow.SetTarget(vehicle);

        var controls = scene.CreateObject("Controls");
        var touch = (TouchControls)controls.AddComponent(new TouchControls { DrivingCamera = follow });
        // Free drive: the gear control is always there.
        touch.CreateWidgets();
        touch.GearControl!.SetActive(true);
        var hud = scene.CreateObject("TestDriveHud");
        hud.AddComponent(new TestDriveHud { Camera = follow, TruckIndex = truckIndex });
    }

    private static void BuildTerrain(Scene scene, Prepared data)
    {
        var terrain = scene.CreateObject("Terrain");
        terrain.Tag = "ground";
        terrain.Transform.Position = new Vector3(-Half, 0f, -Half);
        terrain.AddComponent(new TerrainCollider { Heightfield = data.Field, Friction = 0.8f });
        var material = new Material("Ground", Color.White)
        {
            UseVertexColors = true,
            Procedural = ProceduralTexture.Noise,
            SecondaryColor = new Color(0.78f, 0.78f, 0.78f),
            TextureScale = 9f,
            Glossiness = 0.05f,
        };
        for (var i = 0; i < data.Chunks.Count; i++)
        {
            // Chunk vertices are already in world coordinates.
            var chunk = scene.CreateObject($"Terrain chunk {i}");
            chunk.AddComponent(new MeshRenderer { Mesh = data.Chunks[i], Material = material, CastShadows = false });
        }
    }

    /// <summary>Plank ramps and a kicker on the start pad, and a table to land on.</summary>
    private static void BuildRamps(Scene scene)
    {
        var wood = new Material("Planks", new Color(0.55f, 0.4f, 0.26f)) { Procedural = ProceduralTexture.Stripes, SecondaryColor = new Color(0.45f, 0.32f, 0.2f), TextureScale = 1.2f };
        var concrete = new Material("Concrete", new Color(0.62f, 0.62f, 0.6f)) { Procedural = ProceduralTexture.Gravel, SecondaryColor = new Color(0.5f, 0.5f, 0.49f), TextureScale = 2f };
        Slab(scene, "Ramp gentle", new Vector3(-14f, 0f, 12f), new Vector3(5f, 0.6f, 14f), 9f, wood);
        Slab(scene, "Ramp kicker", new Vector3(0f, 0f, 18f), new Vector3(4.5f, 0.6f, 8f), 19f, wood);
        Slab(scene, "Ramp steep", new Vector3(14f, 0f, 12f), new Vector3(5f, 0.6f, 10f), 27f, wood);
        var table = scene.CreateObject("Table");
        table.Transform.Position = new Vector3(0f, 1f, 40f);
        table.AddComponent(new BoxCollider { Size = new Vector3(10f, 2f, 12f) });
        table.AddComponent(new MeshRenderer { Mesh = MeshFactory.Box(new Vector3(10f, 2f, 12f)), Material = concrete });
        Slab(scene, "Table landing", new Vector3(0f, 0f, 52.5f), new Vector3(10f, 0.6f, 11f), -10f, concrete);
    }

    /// <summary>A slab tilted up by <paramref name="degrees"/> about X whose high end points +Z, resting on the ground at <paramref name="foot"/>.</summary>
    private static void Slab(Scene scene, string name, Vector3 foot, Vector3 size, float degrees, Material material)
    {
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -degrees * MathUtil.Deg2Rad);
        var ground = GroundHeight(foot.X, foot.Z);
        // Centre so the slab's top surface starts at ground level at the foot.
        var center = new Vector3(foot.X, ground, foot.Z) - Vector3.Transform(new Vector3(0f, size.Y * 0.5f, -size.Z * 0.5f), tilt);
        var o = scene.CreateObject(name);
        o.Transform.SetPositionAndRotation(center, tilt);
        o.AddComponent(new BoxCollider { Size = size, Friction = 0.9f });
        o.AddComponent(new MeshRenderer { Mesh = MeshFactory.Box(size), Material = material });
    }

    /// <summary>Stacks of crates and a row of barrels to drive through.</summary>
    private static void BuildCrates(Scene scene)
    {
        var crateMaterial = new Material("Crate", new Color(0.72f, 0.55f, 0.32f)) { Procedural = ProceduralTexture.Checker, SecondaryColor = new Color(0.62f, 0.46f, 0.26f), TextureScale = 0.5f };
        var crateMesh = MeshFactory.Box(Vector3.One);
        var basePoint = new Vector3(24f, 0f, -8f);
        var n = 0;
        for (var layer = 0; layer < 4; layer++)
        {
            for (var i = 0; i < 4 - layer; i++)
            {
                for (var j = 0; j < 2; j++)
                {
                    var p = basePoint + new Vector3(i * 1.05f + layer * 0.52f, 0.5f + layer * 1.0f + GroundHeight(basePoint.X, basePoint.Z), j * 1.05f);
                    Body(scene, $"Crate {n++}", p, crateMesh, crateMaterial, 60f, new BoxCollider { Size = Vector3.One });
                }
            }
        }
        var barrelMaterial = new Material("Barrel", new Color(0.15f, 0.4f, 0.7f)) { Glossiness = 0.5f };
        var barrelMesh = MeshFactory.Cylinder(0.35f, 1.1f, 16);
        for (var i = 0; i < 8; i++)
        {
            var p = new Vector3(-22f + i * 1.0f, GroundHeight(-22f, -4f) + 0.56f, -4f + (i % 2) * 0.6f);
            Body(scene, $"Barrel {i}", p, barrelMesh, barrelMaterial, 40f, new CapsuleCollider { Radius = 0.35f, Height = 1.1f });
        }
    }

    private static void Body(Scene scene, string name, Vector3 position, Mesh mesh, Material material, float mass, Collider collider)
    {
        var o = scene.CreateObject(name);
        o.Tag = "crate";
        o.Transform.Position = position;
        o.AddComponent(collider);
        o.AddComponent(new Rigidbody { Mass = mass, Friction = 0.6f });
        o.AddComponent(new MeshRenderer { Mesh = mesh, Material = material });
    }

    private static void BuildRocks(Scene scene)
    {
        var rock = new Material("Rock", new Color(0.5f, 0.49f, 0.47f)) { Procedural = ProceduralTexture.Noise, SecondaryColor = new Color(0.38f, 0.37f, 0.36f), TextureScale = 1.5f };
        var rng = new Random(17);
        for (var i = 0; i < 40; i++)
        {
            var angle = rng.NextSingle() * MathF.Tau;
            var radius = 70f + rng.NextSingle() * 150f;
            var x = MathF.Cos(angle) * radius;
            var z = MathF.Sin(angle) * radius;
            if (Distance2(x, z, PondCenter) < PondRadius + 6f || Distance2(x, z, HillCenter) < 50f)
                continue;
            var size = new Vector3(1f + rng.NextSingle() * 2.5f, 0.8f + rng.NextSingle() * 1.6f, 1f + rng.NextSingle() * 2.5f);
            var o = scene.CreateObject($"Rock {i}");
            o.Tag = "rock";
            o.Transform.SetPositionAndRotation(new Vector3(x, GroundHeight(x, z) + size.Y * 0.3f, z),
                MathUtil.FromEulerDegrees(new Vector3(rng.NextSingle() * 20f - 10f, rng.NextSingle() * 360f, rng.NextSingle() * 20f - 10f)));
            o.AddComponent(new BoxCollider { Size = size, Friction = 0.9f });
            o.AddComponent(new MeshRenderer { Mesh = MeshFactory.Box(size), Material = rock });
        }
    }

    private static void BuildPond(Scene scene)
    {
        var water = scene.CreateObject("Pond");
        water.Tag = "Water";
        water.Transform.Position = PondCenter with { Y = WaterLevel };
        water.AddComponent(new MeshRenderer
        {
            Mesh = MeshFactory.Plane(PondRadius * 2.6f, PondRadius * 2.6f, 24),
            Material = new Material("Water", new Color(0.18f, 0.38f, 0.5f, 0.8f), MaterialKind.Water) { Glossiness = 0.9f },
            CastShadows = false,
        });
        var zone = water.CreateChild("Pond volume", new Vector3(0f, -1.2f, 0f));
        zone.Tag = "Water";
        zone.AddComponent(new BoxCollider { Size = new Vector3(PondRadius * 1.7f, 2.4f, PondRadius * 1.7f), IsTrigger = true });
        zone.AddComponent(new WaterZone());
    }

    /// <summary>Colours the ground by slope and height: grass on the flat, dirt on slopes, rock on the steep, sand at the pond.</summary>
    private static Mesh Paint(Mesh chunk)
    {
        var colors = new Color[chunk.VertexCount];
        var grass = new Color(0.36f, 0.47f, 0.22f);
        var dry = new Color(0.52f, 0.5f, 0.3f);
        var dirt = new Color(0.5f, 0.4f, 0.28f);
        var rock = new Color(0.47f, 0.46f, 0.44f);
        var sand = new Color(0.7f, 0.63f, 0.47f);
        for (var i = 0; i < colors.Length; i++)
        {
            var p = chunk.Positions[i];
            var up = chunk.Normals[i].Y;
            var variation = 0.5f + 0.5f * MathF.Sin(p.X * 0.05f + MathF.Cos(p.Z * 0.04f) * 2f);
            var c = Color.Lerp(grass, dry, variation * 0.6f);
            c = Color.Lerp(c, dirt, Math.Clamp((0.95f - up) / 0.1f, 0f, 1f));
            c = Color.Lerp(c, rock, Math.Clamp((0.84f - up) / 0.06f, 0f, 1f));
            c = Color.Lerp(c, sand, Math.Clamp((WaterLevel + 0.6f - p.Y) / 0.6f, 0f, 1f));
            var pad = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
            c = Color.Lerp(c, dirt, Math.Clamp((48f - pad) / 6f, 0f, 1f) * 0.55f);
            colors[i] = c;
        }
        return new Mesh(chunk.Name, chunk.Positions, chunk.Normals, chunk.Uvs, chunk.Indices, colors);
    }

    private static RoutePoint[] MakeTour()
    {
        (float X, float Z, float Kmh)[] plan =
        [
            (0f, -30f, 20f), (2f, -18f, 35f), (20f, -20f, 40f), (42f, -8f, 40f), (50f, 18f, 40f), (40f, 42f, 35f),
            (20f, 30f, 30f), (-20f, 30f, 35f), (-42f, 40f, 35f), (-50f, 10f, 40f), (-40f, -20f, 40f), (-20f, -42f, 35f),
            (0f, -48f, 30f), (15f, -40f, 15f),
        ];
        return [.. plan.Select(p => new RoutePoint(new Vector3(p.X, GroundHeight(p.X, p.Z), p.Z), p.Kmh))];
    }

    private static float Distance2(float x, float z, Vector3 c) => MathF.Sqrt((x - c.X) * (x - c.X) + (z - c.Z) * (z - c.Z));

    private static float Smooth(float t) => t * t * (3f - 2f * t);

    private sealed record Prepared(Heightfield Field, IReadOnlyList<Mesh> Chunks);
}
