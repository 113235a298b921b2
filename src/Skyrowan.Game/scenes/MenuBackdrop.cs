using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.Scenes;

namespace Skyrowan.Game.Scenes;

/// <summary>
/// The 3D world behind the menu: a valley at golden hour with hills, pines and rocks around a round
/// showroom stage. The meshes are made in <see cref="Prepare"/> (any thread); <see cref="Build"/>
/// places them on the frame loop.
/// </summary>
internal static class MenuBackdrop
{
    /// <summary>Where the showroom view looks from, relative to the stage centre (metres).</summary>
    public static readonly Vector3 CameraOffset = new(-2.4f, 3.4f, -12.5f);

    /// <summary>The point the view looks at: just above the stage centre, so the truck stands between the showroom column and the menu's buttons.</summary>
    public static readonly Vector3 LookTarget = new(0f, 1.3f, 0f);

    /// <summary>Radius of the turntable deck, metres: the longest truck fits on it.</summary>
    public const float StageRadius = 5.2f;

    private const float PlinthHeight = 0.23f, DeckHeight = 0.22f;

    /// <summary>The meshes of the backdrop, made off the frame loop.</summary>
    /// <remarks>
    /// The ground and the pines come in pieces (ground in 40 m squares, pines by the direction they
    /// stand in) so that what is behind the view is culled and what lies beyond the sun's shadows is
    /// lit the cheaper way.
    /// </remarks>
    public sealed record Meshes(IReadOnlyList<Mesh> Terrain, Mesh Plinth, Mesh Deck, Mesh DeckInlay, Mesh StageRing, Mesh Posts, Mesh Lamps, IReadOnlyList<Mesh> Trees, Mesh Rocks);

    /// <summary>Pieces the pines are merged into, by the direction from the stage they stand in.</summary>
    private const int PineSectors = 8;

    public static Meshes Prepare()
    {
        var terrain = MeshFactory.HeightfieldChunks(MeshFactory.SampleHeights(121, 121, 2f, (x, z) => Height(x - 120f, z - 120f)), 2f, 20, new Vector3(-120f, 0f, -120f));
        var plinth = MeshFactory.Merge("Plinth",
            MeshFactory.Cylinder(StageRadius + 0.9f, 0.22f, 64, color: Color.FromHex("#3B3F46")),
            MeshFactory.Transform(MeshFactory.Cylinder(StageRadius + 0.55f, 0.12f, 64, color: Color.FromHex("#4A4F57")), MeshFactory.Trs(new Vector3(0, 0.17f, 0))));
        var deck = MeshFactory.Cylinder(StageRadius, DeckHeight, 64);
        var inlay = MeshFactory.Cylinder(StageRadius * 0.62f, 0.02f, 64);
        var ring = MeshFactory.Cylinder(StageRadius + 0.2f, 0.1f, 64);
        var (posts, lamps) = LightPosts();
        var random = new Random(7);
        var trees = new List<Mesh>[PineSectors];
        for (var i = 0; i < trees.Length; i++)
            trees[i] = [];
        var rocks = new List<Mesh>();
        for (var i = 0; i < 70; i++)
        {
            var p = Scatter(random, 16f, 95f);
            var h = 5f + (float)random.NextDouble() * 5f;
            var g = new Vector3(p.X, Height(p.X, p.Y), p.Y);
            var needles = Color.Lerp(Color.FromHex("#2F5A32"), Color.FromHex("#4C7A3A"), (float)random.NextDouble());
            // The trunk is centred on its position, the cone stands on its base: the crown starts a quarter up the trunk.
            var sector = trees[(int)((MathF.Atan2(p.Y, p.X) + MathF.PI) / MathF.Tau * PineSectors) % PineSectors];
            sector.Add(MeshFactory.Transform(MeshFactory.Cylinder(0.22f, h * 0.4f, 8, color: Color.FromHex("#5A3F2A")), MeshFactory.Trs(g + new Vector3(0, h * 0.2f, 0))));
            sector.Add(MeshFactory.Transform(MeshFactory.Cone(h * 0.26f, h * 0.78f, 10, needles), MeshFactory.Trs(g + new Vector3(0, h * 0.22f, 0))));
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
        return new Meshes(terrain, plinth, deck, inlay, ring, posts, lamps, [.. trees.Where(t => t.Count > 0).Select((t, i) => MeshFactory.Merge($"Pines {i}", [.. t]))], MeshFactory.Merge("Rocks", [.. rocks]));
    }

    /// <summary>Four lamp posts round the back of the stage, their heads turned in towards it: the posts lit by the sun, the lamps glowing.</summary>
    private static (Mesh Posts, Mesh Lamps) LightPosts()
    {
        var posts = new List<Mesh>();
        var lamps = new List<Mesh>();
        var metal = Color.FromHex("#2C3036");
        foreach (var degrees in new[] { 35f, 75f, 105f, 145f })
        {
            // Behind the stage as the view first sees it (the camera stands at -Z).
            var a = degrees * MathF.PI / 180f;
            var at = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * (StageRadius + 1.6f);
            var inward = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-at.X, -at.Z));
            posts.Add(MeshFactory.Transform(MeshFactory.Cylinder(0.07f, 4.2f, 10, color: metal), MeshFactory.Trs(at + new Vector3(0, 2.1f, 0))));
            posts.Add(MeshFactory.Transform(MeshFactory.Box(new Vector3(0.9f, 0.22f, 0.3f), metal), MeshFactory.Trs(at + new Vector3(0, 4.25f, 0), inward)));
            posts.Add(MeshFactory.Transform(MeshFactory.Cylinder(0.28f, 0.1f, 12, color: metal), MeshFactory.Trs(at + new Vector3(0, 0.05f, 0))));
            var face = at + Vector3.Transform(new Vector3(0, 4.2f, 0.16f), inward);
            lamps.Add(MeshFactory.Transform(MeshFactory.Box(new Vector3(0.78f, 0.14f, 0.04f), Color.FromHex("#FFF1D0")), MeshFactory.Trs(face, inward)));
        }
        return (MeshFactory.Merge("LightPosts", [.. posts]), MeshFactory.Merge("Lamps", [.. lamps]));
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

        var ground = new Material("ValleyGround", Color.FromHex("#8E8A58"))
        {
            Procedural = ProceduralTexture.Noise,
            SecondaryColor = Color.FromHex("#6F6A3E"),
            TextureScale = 24f,
        };
        var terrain = world.CreateChild("Terrain");
        foreach (var chunk in meshes.Terrain)
            Place(terrain, chunk.Name, chunk, ground, castShadows: false);
        var pines = world.CreateChild("Pines");
        var needles = new Material("Pines", Color.White) { UseVertexColors = true };
        foreach (var sector in meshes.Trees)
            Place(pines, sector.Name, sector, needles);
        Place(world, "Rocks", meshes.Rocks, new Material("Rocks", Color.White) { UseVertexColors = true, Glossiness = 0.05f });

        // The showroom stage: a turntable deck with a checker-plate top on a stepped plinth, a glowing
        // rim, lamp posts behind it. The trucks stand on the deck's top at the stage centre.
        var stage = world.CreateChild("ShowroomStage", new Vector3(0f, 0.05f, 0f));
        Place(stage, "Plinth", meshes.Plinth, new Material("StagePlinth", Color.White) { UseVertexColors = true, Glossiness = 0.2f }, position: new Vector3(0f, 0.11f, 0f));
        Place(stage, "Deck", meshes.Deck, new Material("StageDeck", Color.FromHex("#4A5059"))
        {
            Procedural = ProceduralTexture.Checker,
            SecondaryColor = Color.FromHex("#555C66"),
            TextureScale = 9f,
            Glossiness = 0.55f,
        }, position: new Vector3(0f, PlinthHeight + DeckHeight / 2f, 0f));
        Place(stage, "Inlay", meshes.DeckInlay, new Material("StageInlay", Color.FromHex("#6E757F")) { Glossiness = 0.8f },
            position: new Vector3(0f, PlinthHeight + DeckHeight + 0.01f, 0f), castShadows: false);
        Place(stage, "Ring", meshes.StageRing, new Material("StageRing", UiAccent) { Emission = UiAccent * 0.6f, Glossiness = 0.6f },
            position: new Vector3(0f, PlinthHeight + DeckHeight - 0.06f, 0f), castShadows: false);
        Place(stage, "LightPosts", meshes.Posts, new Material("LightPosts", Color.White) { UseVertexColors = true, Glossiness = 0.4f });
        Place(stage, "Lamps", meshes.Lamps, new Material("Lamps", Color.White, MaterialKind.Unlit) { UseVertexColors = true, CastsShadows = false }, castShadows: false);
        var root = stage.CreateChild("vehicleRoot", new Vector3(0f, PlinthHeight + DeckHeight + 0.02f, 0f));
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
