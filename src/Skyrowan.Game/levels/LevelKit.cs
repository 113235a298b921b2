using System.Numerics;
using Skyrowan.Engine.Rendering;

namespace Skyrowan.Game.Levels;

/// <summary>
/// The meshes and materials that every level object shares: each kind is built once (any thread,
/// touching no scene object) and drawn scaled to size, so 110 levels add no meshes of their own.
/// Materials texture by world position, so a scaled box keeps its planks and stripes at their size.
/// </summary>
public sealed class LevelKit
{
    private LevelKit()
    {
    }

    /// <summary>A 1 m cube centred on its origin; decks, barriers, posts and markings are it, scaled.</summary>
    public Mesh Box { get; private init; } = null!;

    /// <summary>The size of <see cref="Cone"/>: its base is 0.5 m square, it stands 0.77 m tall.</summary>
    public static readonly Vector3 ConeSize = new(0.5f, 0.77f, 0.5f);

    /// <summary>A traffic cone centred on its origin (<see cref="ConeSize"/>): orange with a white band, on a dark base.</summary>
    public Mesh Cone { get; private init; } = null!;

    /// <summary>
    /// A cut gem, 1 m tall, centred on its origin, modelled with its height along +Z: its object is
    /// turned so that Z points up, which is the axis prop animators bob along (pickups).
    /// </summary>
    public Mesh Gem { get; private init; } = null!;

    /// <summary>A beacon column 1 m across and 1 m tall standing on its origin (the win zone seen from afar).</summary>
    public Mesh Beacon { get; private init; } = null!;

    /// <summary>An arrow 1 m long pointing down its own −Z (its object is turned so that Z points up), its tip at its origin (over the win zone).</summary>
    public Mesh Arrow { get; private init; } = null!;

    /// <summary>A rock column 1 m across and 1 m tall, centred, a little wider at its foot (pillars standing in the stunt sea).</summary>
    public Mesh Pillar { get; private init; } = null!;

    /// <summary>A marker buoy 1 m across and 1 m tall, centred: a red float with a white band under a dark cap.</summary>
    public Mesh Buoy { get; private init; } = null!;

    /// <summary>A log 1 m long along X, 1 m across, centred (log booms).</summary>
    public Mesh Log { get; private init; } = null!;

    public Material Planks { get; private init; } = null!;
    public Material Narrow { get; private init; } = null!;
    public Material Hazard { get; private init; } = null!;
    public Material Concrete { get; private init; } = null!;
    public Material Goal { get; private init; } = null!;
    public Material Barrier { get; private init; } = null!;
    public Material ConePaint { get; private init; } = null!;
    public Material Block { get; private init; } = null!;
    public Material PickupGlow { get; private init; } = null!;
    public Material BeaconGlow { get; private init; } = null!;
    public Material ArrowGlow { get; private init; } = null!;
    public Material CheckpointPaint { get; private init; } = null!;
    public Material CheckpointGlow { get; private init; } = null!;
    public Material LinePaint { get; private init; } = null!;
    public Material PadPaint { get; private init; } = null!;
    public Material HatchPaint { get; private init; } = null!;
    public Material Wood { get; private init; } = null!;
    public Material ContainerPaint { get; private init; } = null!;
    public Material DoorPaint { get; private init; } = null!;
    public Material BoomPaint { get; private init; } = null!;
    public Material BankPaint { get; private init; } = null!;
    public Material RailPaint { get; private init; } = null!;
    public Material Rock { get; private init; } = null!;
    public Material BuoyPaint { get; private init; } = null!;

    /// <summary>Builds every mesh and material once.</summary>
    public static LevelKit Create() => new()
    {
        Box = MeshFactory.Box(Vector3.One),
        Cone = BuildCone(),
        Gem = ZUp(BuildGem()),
        Beacon = MeshFactory.Transform(MeshFactory.Cylinder(0.5f, 1f, 24, caps: false), Matrix4x4.CreateTranslation(0f, 0.5f, 0f), "Beacon"),
        Arrow = ZUp(BuildArrow()),
        Pillar = BuildPillar(),
        Buoy = BuildBuoy(),
        Log = MeshFactory.Transform(MeshFactory.Cylinder(0.5f, 1f, 12), Matrix4x4.CreateRotationZ(MathF.PI / 2f), "Log"),
        Planks = new Material("Deck planks", new Color(0.58f, 0.42f, 0.27f)) { Procedural = ProceduralTexture.Stripes, SecondaryColor = new Color(0.47f, 0.33f, 0.2f), TextureScale = 1.4f },
        Narrow = new Material("Narrow bridge", new Color(0.5f, 0.52f, 0.55f)) { Procedural = ProceduralTexture.Checker, SecondaryColor = new Color(0.38f, 0.4f, 0.43f), TextureScale = 0.6f, Glossiness = 0.4f },
        Hazard = new Material("Ramp hazard", new Color(0.95f, 0.75f, 0.1f)) { Procedural = ProceduralTexture.Stripes, SecondaryColor = new Color(0.12f, 0.12f, 0.12f), TextureScale = 1.6f },
        Concrete = new Material("Platform concrete", new Color(0.66f, 0.66f, 0.63f)) { Procedural = ProceduralTexture.Gravel, SecondaryColor = new Color(0.54f, 0.54f, 0.52f), TextureScale = 2f },
        Goal = new Material("Goal chequer", new Color(0.95f, 0.95f, 0.95f)) { Procedural = ProceduralTexture.Checker, SecondaryColor = new Color(0.08f, 0.08f, 0.08f), TextureScale = 2.5f },
        Barrier = new Material("Barrier stripes", new Color(0.86f, 0.12f, 0.1f)) { Procedural = ProceduralTexture.Stripes, SecondaryColor = new Color(0.96f, 0.96f, 0.96f), TextureScale = 1.1f, Emission = new Color(0.08f, 0.01f, 0.01f) },
        ConePaint = new Material("Cone", Color.White) { UseVertexColors = true, Glossiness = 0.35f, Emission = new Color(0.1f, 0.04f, 0f) },
        Block = new Material("Block", new Color(0.45f, 0.45f, 0.47f)) { Procedural = ProceduralTexture.Noise, SecondaryColor = new Color(0.36f, 0.36f, 0.38f), TextureScale = 3f },
        PickupGlow = new Material("Pickup glow", new Color(1f, 0.82f, 0.15f), MaterialKind.Unlit) { CastsShadows = false },
        BeaconGlow = new Material("Win beacon", new Color(0.2f, 1f, 0.35f, 0.32f), MaterialKind.Unlit) { CastsShadows = false },
        ArrowGlow = new Material("Win arrow", new Color(0.3f, 1f, 0.4f), MaterialKind.Unlit) { CastsShadows = false },
        CheckpointPaint = new Material("Checkpoint posts", new Color(0.1f, 0.45f, 0.95f)) { Procedural = ProceduralTexture.Stripes, SecondaryColor = new Color(0.95f, 0.95f, 0.95f), TextureScale = 1.2f },
        CheckpointGlow = new Material("Checkpoint banner", new Color(0.2f, 0.6f, 1f, 0.45f), MaterialKind.Unlit) { CastsShadows = false },
        LinePaint = new Material("Bay lines", new Color(0.96f, 0.96f, 0.92f), MaterialKind.Unlit) { CastsShadows = false },
        PadPaint = new Material("Bay pad", new Color(0.15f, 0.85f, 0.3f, 0.45f), MaterialKind.Unlit) { CastsShadows = false },
        HatchPaint = new Material("Keep-out hatch", new Color(0.95f, 0.8f, 0.1f)) { Procedural = ProceduralTexture.Stripes, SecondaryColor = new Color(0.15f, 0.15f, 0.15f), TextureScale = 1.2f, CastsShadows = false },
        Wood = new Material("Logs", new Color(0.5f, 0.34f, 0.2f)) { Procedural = ProceduralTexture.Noise, SecondaryColor = new Color(0.4f, 0.27f, 0.15f), TextureScale = 0.8f },
        ContainerPaint = new Material("Container", new Color(0.13f, 0.35f, 0.6f)) { Procedural = ProceduralTexture.Stripes, SecondaryColor = new Color(0.1f, 0.28f, 0.5f), TextureScale = 0.5f, Glossiness = 0.3f },
        DoorPaint = new Material("Roller door", new Color(0.7f, 0.72f, 0.74f)) { Procedural = ProceduralTexture.Stripes, SecondaryColor = new Color(0.55f, 0.57f, 0.6f), TextureScale = 0.35f, Glossiness = 0.35f },
        BoomPaint = new Material("Boom gate", new Color(0.9f, 0.1f, 0.1f)) { Procedural = ProceduralTexture.Stripes, SecondaryColor = new Color(0.97f, 0.97f, 0.97f), TextureScale = 0.9f },
        BankPaint = new Material("Banked boards", new Color(0.16f, 0.42f, 0.8f)) { Procedural = ProceduralTexture.Stripes, SecondaryColor = new Color(0.93f, 0.93f, 0.93f), TextureScale = 1.2f },
        RailPaint = new Material("Guard rail", new Color(0.92f, 0.92f, 0.9f)) { Procedural = ProceduralTexture.Stripes, SecondaryColor = new Color(0.95f, 0.42f, 0.08f), TextureScale = 0.9f, Glossiness = 0.3f },
        Rock = new Material("Sea rock", new Color(0.42f, 0.38f, 0.33f)) { Procedural = ProceduralTexture.Noise, SecondaryColor = new Color(0.3f, 0.28f, 0.25f), TextureScale = 2.5f },
        BuoyPaint = new Material("Buoy", Color.White) { UseVertexColors = true, Glossiness = 0.4f, Emission = new Color(0.08f, 0.01f, 0.01f) },
    };

    /// <summary>The material a solid piece of this kind is drawn with.</summary>
    public Material PieceMaterial(string kind) => kind switch
    {
        "deck" => Planks,
        "ramp" => Hazard,
        "narrow" => Narrow,
        "platform" => Concrete,
        "goal" => Goal,
        "bank" => BankPaint,
        "rail" => RailPaint,
        "pillar" => Rock,
        "buoy" => BuoyPaint,
        "barrier" => Barrier,
        "cone" => ConePaint,
        _ => Block,
    };

    /// <summary>The mesh a solid piece of this kind is drawn with, scaled to its size (cones are drawn apart).</summary>
    public Mesh PieceMesh(string kind) => kind switch
    {
        "pillar" => Pillar,
        "buoy" => Buoy,
        _ => Box,
    };

    public Material DressingMaterial(DressingKind kind) => kind switch
    {
        DressingKind.Lines => LinePaint,
        DressingKind.Pads => PadPaint,
        DressingKind.Hatches => HatchPaint,
        _ => Concrete,
    };

    public Material PropMaterial(string kind) => kind switch
    {
        "logs" => Wood,
        "container" => ContainerPaint,
        "door" => DoorPaint,
        _ => BoomPaint,
    };

    /// <summary>The rotation that turns an object's +Z to point up: small props bob along their own Z.</summary>
    public static readonly Quaternion ZAxisUp = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);

    /// <summary>A mesh modelled upright, re-expressed for an object turned by <see cref="ZAxisUp"/>.</summary>
    private static Mesh ZUp(Mesh upright) => MeshFactory.Transform(upright, Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(ZAxisUp)), upright.Name);

    private static Mesh BuildCone()
    {
        var orange = new Color(1f, 0.42f, 0.05f);
        var white = new Color(0.97f, 0.97f, 0.97f);
        var b = new MeshBuilder();
        // An orange base as well as the cone: from the view above the bay, a cone is an orange square, not a speck.
        b.Add(MeshFactory.Box(new Vector3(0.5f, 0.05f, 0.5f)), new Vector3(0f, 0.025f, 0f), color: new Color(0.95f, 0.36f, 0.04f));
        b.Add(MeshFactory.Cone(0.22f, 0.72f, 16), new Vector3(0f, 0.05f, 0f), color: orange);
        // The reflective band sits just proud of the cone's surface at 40-55% of its height.
        b.Add(MeshFactory.Cylinder(0.135f, 0.11f, 16, caps: false), new Vector3(0f, 0.4f, 0f), color: white);
        return MeshFactory.Transform(b.Build("Traffic cone"), Matrix4x4.CreateTranslation(0f, -ConeSize.Y * 0.5f, 0f), "Traffic cone");
    }

    private static Mesh BuildPillar()
    {
        // Three drums, each narrower than the one under it, so the column reads as weathered stone.
        var b = new MeshBuilder();
        b.Add(MeshFactory.Cylinder(0.5f, 0.45f, 10), new Vector3(0f, -0.275f, 0f));
        b.Add(MeshFactory.Cylinder(0.44f, 0.3f, 10), new Vector3(0f, 0.1f, 0f));
        b.Add(MeshFactory.Cylinder(0.38f, 0.25f, 10), new Vector3(0f, 0.375f, 0f));
        return b.Build("Sea pillar");
    }

    private static Mesh BuildBuoy()
    {
        var red = new Color(0.88f, 0.1f, 0.08f);
        var b = new MeshBuilder();
        b.Add(MeshFactory.Cylinder(0.5f, 0.45f, 16), new Vector3(0f, -0.275f, 0f), color: red);
        b.Add(MeshFactory.Cylinder(0.42f, 0.2f, 16), new Vector3(0f, 0.05f, 0f), color: new Color(0.96f, 0.96f, 0.96f));
        b.Add(MeshFactory.Cylinder(0.36f, 0.2f, 16), new Vector3(0f, 0.25f, 0f), color: red);
        b.Add(MeshFactory.Cone(0.3f, 0.15f, 16), new Vector3(0f, 0.35f, 0f), color: new Color(0.12f, 0.12f, 0.12f));
        return b.Build("Marker buoy");
    }

    private static Mesh BuildGem()
    {
        // Two square pyramids base to base: eight flat faces that catch the light from any side.
        var b = new MeshBuilder();
        var top = new Vector3(0f, 0.5f, 0f);
        var bottom = new Vector3(0f, -0.5f, 0f);
        Vector3[] ring = [new(0.36f, 0f, 0f), new(0f, 0f, 0.36f), new(-0.36f, 0f, 0f), new(0f, 0f, -0.36f)];
        for (var i = 0; i < 4; i++)
        {
            var a = ring[i];
            var c = ring[(i + 1) % 4];
            Face(b, a, top, c);
            Face(b, c, bottom, a);
        }
        return b.Build("Pickup gem");
    }

    private static Mesh BuildArrow()
    {
        var b = new MeshBuilder();
        // The head: a cone turned tip down; the shaft above it.
        b.Add(MeshFactory.Cone(0.45f, 0.5f, 16), MeshFactory.Trs(new Vector3(0f, 0.5f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI)));
        b.Add(MeshFactory.Cylinder(0.16f, 0.55f, 12), new Vector3(0f, 0.75f, 0f));
        return b.Build("Win arrow");
    }

    /// <summary>A flat triangle; the corners in clockwise order seen from the side its normal points to.</summary>
    private static void Face(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2)
    {
        var n = Vector3.Normalize(Vector3.Cross(p1 - p0, p2 - p0));
        if (Vector3.Dot(n, (p0 + p1 + p2) / 3f) < 0f)
        {
            (p1, p2) = (p2, p1);
            n = -n;
        }
        b.AddTriangle(b.AddVertex(p0, n, Vector2.Zero), b.AddVertex(p1, n, new Vector2(0.5f, 1f)), b.AddVertex(p2, n, Vector2.UnitX));
    }
}
