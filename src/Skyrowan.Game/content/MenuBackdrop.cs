using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.Scenes;

namespace Skyrowan.Game.Content;

/// <summary>
/// The 3D world behind the menu: a valley at golden hour with hills, pines and rocks around a round
/// showroom stage. The meshes are made in <see cref="Prepare"/> (any thread); <see cref="Build"/>
/// places them on the frame loop.
/// </summary>
internal static class MenuBackdrop
{
    /// <summary>Where the showroom view looks from, relative to the stage centre (metres).</summary>
    public static readonly Vector3 CameraOffset = new(-2.4f, 3.4f, -12.5f);

    /// <summary>The point the view looks at: right of the stage centre, so the truck sits left of the menu's buttons.</summary>
    public static readonly Vector3 LookTarget = new(2.6f, 1.1f, 0f);

    private const float StageRadius = 4.6f;

    /// <summary>The meshes of the backdrop, made off the frame loop.</summary>
    public sealed record Meshes(Mesh Terrain, Mesh Stage, Mesh StageRing, Mesh Trees, Mesh Rocks, Mesh Truck);

    public static Meshes Prepare()
    {
        var terrain = MeshFactory.Heightfield(121, 121, 2f, (x, z) => Height(x - 120f, z - 120f), new Vector3(-120f, 0f, -120f));
        var stage = MeshFactory.Cylinder(StageRadius, 0.35f, 48);
        var ring = MeshFactory.Cylinder(StageRadius + 0.25f, 0.18f, 48);
        var random = new Random(7);
        var trees = new List<Mesh>();
        var rocks = new List<Mesh>();
        for (var i = 0; i < 70; i++)
        {
            var p = Scatter(random, 16f, 95f);
            var h = 5f + (float)random.NextDouble() * 5f;
            var g = new Vector3(p.X, Height(p.X, p.Y), p.Y);
            var needles = Color.Lerp(Color.FromHex("#2F5A32"), Color.FromHex("#4C7A3A"), (float)random.NextDouble());
            // The trunk is centred on its position, the cone stands on its base: the crown starts a quarter up the trunk.
            trees.Add(MeshFactory.Transform(MeshFactory.Cylinder(0.22f, h * 0.4f, 8, color: Color.FromHex("#5A3F2A")), MeshFactory.Trs(g + new Vector3(0, h * 0.2f, 0))));
            trees.Add(MeshFactory.Transform(MeshFactory.Cone(h * 0.26f, h * 0.78f, 10, needles), MeshFactory.Trs(g + new Vector3(0, h * 0.22f, 0))));
        }
        for (var i = 0; i < 40; i++)
        {
            var p = Scatter(random, 7f, 70f);
            var s = 0.4f + (float)random.NextDouble() * 1.4f;
            var g = new Vector3(p.X, Height(p.X, p.Y) + s * 0.15f, p.Y);
            var rot = Quaternion.CreateFromYawPitchRoll((float)random.NextDouble() * 6f, (float)random.NextDouble() * 0.6f, 0f);
            var tone = Color.Lerp(Color.FromHex("#6E675E"), Color.FromHex("#8C8274"), (float)random.NextDouble());
            rocks.Add(MeshFactory.Transform(MeshFactory.Sphere(1f, 6, 9, tone), MeshFactory.Trs(g, rot, new Vector3(s * 1.3f, s * 0.7f, s))));
        }
        return new Meshes(terrain, stage, ring, MeshFactory.Merge("Pines", [.. trees]), MeshFactory.Merge("Rocks", [.. rocks]), DisplayTruck());
    }

    /// <summary>
    /// The truck on the stage until the showroom puts the roster's trucks there: a lifted pickup with
    /// big tyres, bull bar and light bar, front towards +Z, wheels on y = 0.
    /// </summary>
    private static Mesh DisplayTruck()
    {
        var paint = Color.FromHex("#C8452B");
        var dark = Color.FromHex("#23262B");
        var trim = Color.FromHex("#3A3F47");
        var glass = Color.FromHex("#1B2A3A");
        var chrome = Color.FromHex("#B9BEC6");
        var amber = Color.FromHex("#FFC53D");
        var parts = new List<Mesh>();
        void Box(Vector3 size, Vector3 at, Color c) => parts.Add(MeshFactory.Transform(MeshFactory.Box(size, c), MeshFactory.Trs(at)));
        Box(new Vector3(1.9f, 0.3f, 4.9f), new Vector3(0, 0.95f, 0), dark);
        Box(new Vector3(2.2f, 0.65f, 1.5f), new Vector3(0, 1.45f, 1.75f), paint);
        Box(new Vector3(2.2f, 1.05f, 1.9f), new Vector3(0, 1.65f, 0.3f), paint);
        Box(new Vector3(2.24f, 0.5f, 1.5f), new Vector3(0, 1.9f, 0.35f), glass);
        Box(new Vector3(1.9f, 0.46f, 0.06f), new Vector3(0, 1.9f, 1.27f), glass);
        Box(new Vector3(2.2f, 0.75f, 2.3f), new Vector3(0, 1.45f, -1.8f), paint);
        Box(new Vector3(1.9f, 0.1f, 2.1f), new Vector3(0, 1.83f, -1.8f), dark);
        Box(new Vector3(2.3f, 0.28f, 0.22f), new Vector3(0, 1.0f, 2.6f), trim);
        Box(new Vector3(0.12f, 0.6f, 0.12f), new Vector3(-0.75f, 1.35f, 2.62f), chrome);
        Box(new Vector3(0.12f, 0.6f, 0.12f), new Vector3(0.75f, 1.35f, 2.62f), chrome);
        Box(new Vector3(1.62f, 0.1f, 0.1f), new Vector3(0, 1.64f, 2.62f), chrome);
        Box(new Vector3(1.6f, 0.14f, 0.22f), new Vector3(0, 2.24f, 1.0f), amber);
        Box(new Vector3(0.36f, 0.16f, 0.06f), new Vector3(-0.78f, 1.55f, 2.51f), amber);
        Box(new Vector3(0.36f, 0.16f, 0.06f), new Vector3(0.78f, 1.55f, 2.51f), amber);
        Box(new Vector3(2.3f, 0.22f, 0.2f), new Vector3(0, 1.0f, -3.0f), trim);
        var axis = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        foreach (var z in new[] { 1.65f, -1.75f })
        {
            foreach (var x in new[] { -1.08f, 1.08f })
            {
                parts.Add(MeshFactory.Transform(MeshFactory.Cylinder(0.68f, 0.55f, 20, color: Color.FromHex("#16171A")), MeshFactory.Trs(new Vector3(x, 0.68f, z), axis)));
                parts.Add(MeshFactory.Transform(MeshFactory.Cylinder(0.34f, 0.58f, 14, color: chrome), MeshFactory.Trs(new Vector3(x, 0.68f, z), axis)));
                Box(new Vector3(0.62f, 0.14f, 1.6f), new Vector3(x * 1.02f, 1.42f, z), dark);
            }
        }
        return MeshFactory.Merge("DisplayTruck", [.. parts]);
    }

    /// <summary>Places the backdrop in <paramref name="scene"/>; returns the stage centre the view orbits.</summary>
    public static Transform Build(Scene scene, Meshes meshes)
    {
        var settings = scene.Runtime.RenderSettings;
        settings.Sky = new SkyMaterial
        {
            Name = "GoldenHour",
            Zenith = Color.FromHex("#2C4F86"),
            Horizon = Color.FromHex("#F2B27A"),
            Ground = Color.FromHex("#4A4036"),
            CloudCover = 0.3f,
            CloudColor = Color.FromHex("#FFE9D6"),
            SunDisc = true,
        };
        settings.AmbientColor = new Color(0.45f, 0.42f, 0.46f);
        settings.Fog = true;
        settings.FogColor = Color.FromHex("#D9B394");
        settings.FogDensity = 0.006f;

        var world = scene.CreateObject("World");
        var sun = world.CreateChild("Sun");
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(-0.9f, 0.42f, 0f);
        sun.AddComponent(new DirectionalLight { Color = new Color(1f, 0.86f, 0.68f), Intensity = 1.15f, ShadowDistance = 40f });

        Place(world, "Terrain", meshes.Terrain, new Material("ValleyGround", Color.FromHex("#8E8A58"))
        {
            Procedural = ProceduralTexture.Noise,
            SecondaryColor = Color.FromHex("#6F6A3E"),
            TextureScale = 24f,
        }, castShadows: false);
        Place(world, "Pines", meshes.Trees, new Material("Pines", Color.White) { UseVertexColors = true });
        Place(world, "Rocks", meshes.Rocks, new Material("Rocks", Color.White) { UseVertexColors = true, Glossiness = 0.05f });

        var stage = world.CreateChild("ShowroomStage", new Vector3(0f, 0.05f, 0f));
        Place(stage, "Deck", meshes.Stage, new Material("StageDeck", Color.FromHex("#2B3038"))
        {
            Procedural = ProceduralTexture.Checker,
            SecondaryColor = Color.FromHex("#323842"),
            TextureScale = 6f,
            Glossiness = 0.45f,
        }, position: new Vector3(0f, 0.175f, 0f));
        Place(stage, "Ring", meshes.StageRing, new Material("StageRing", UiAccent) { Emission = UiAccent * 0.35f, Glossiness = 0.6f },
            position: new Vector3(0f, 0.09f, 0f), castShadows: false);
        var root = stage.CreateChild("vehicleRoot", new Vector3(0f, 0.35f, 0f));
        var truck = root.CreateChild("DisplayTruck");
        // Three-quarter view: the front turned towards the camera, to the right.
        truck.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2.3f);
        truck.AddComponent(new MeshRenderer { Mesh = meshes.Truck, Material = new Material("DisplayTruck", Color.White) { UseVertexColors = true, Glossiness = 0.55f } });
        return root.Transform;
    }

    private static readonly Color UiAccent = Color.FromHex("#F5A524");

    /// <summary>Ground height in metres: flat around the stage, rolling hills beyond, ridges far out.</summary>
    private static float Height(float x, float z)
    {
        var d = MathF.Sqrt(x * x + z * z);
        var rise = Smooth((d - 12f) / 40f);
        var hills = Noise(x * 0.035f, z * 0.035f) * 9f + Noise(x * 0.09f + 11f, z * 0.09f) * 2.5f;
        var ridge = Smooth((d - 55f) / 45f) * (14f + Noise(x * 0.02f + 3f, z * 0.02f + 5f) * 20f);
        return rise * hills + ridge - 0.2f;
    }

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Smooth value noise, 0..1.</summary>
    private static float Noise(float x, float z)
    {
        var xi = (int)MathF.Floor(x);
        var zi = (int)MathF.Floor(z);
        var fx = Smooth(x - xi);
        var fz = Smooth(z - zi);
        var a = Hash(xi, zi);
        var b = Hash(xi + 1, zi);
        var c = Hash(xi, zi + 1);
        var d = Hash(xi + 1, zi + 1);
        return a + (b - a) * fx + (c - a) * fz + (a - b - c + d) * fx * fz;
    }

    private static float Hash(int x, int z)
    {
        var h = (uint)(x * 374761393 + z * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFFFF) / 16777215f;
    }

    /// <summary>A point on the ground between <paramref name="near"/> and <paramref name="far"/> metres from the stage, kept out of the view's foreground.</summary>
    private static Vector2 Scatter(Random random, float near, float far)
    {
        while (true)
        {
            var a = (float)random.NextDouble() * MathF.Tau;
            var r = near + (float)random.NextDouble() * (far - near);
            var p = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
            // The camera stands at -Z; leave the ground between it and the stage open.
            if (p.Y < -2f && MathF.Abs(p.X) < r * 0.5f)
                continue;
            return p;
        }
    }

    private static void Place(GameObject parent, string name, Mesh mesh, Material material, Vector3? position = null, bool castShadows = true)
    {
        var o = parent.CreateChild(name, position);
        o.AddComponent(new MeshRenderer { Mesh = mesh, Material = material, CastShadows = castShadows });
    }
}
