using System.Numerics;
using Skyrowan.Engine.Rendering;
using Skyrowan.Game.World;

namespace Skyrowan.Game.Levels;

/// <summary>What a merged mesh of a level is drawn with.</summary>
public enum DressingKind
{
    /// <summary>White paint on the ground.</summary>
    Lines,
    /// <summary>The bay's coloured floor.</summary>
    Pads,
    /// <summary>Yellow and black keep-out paint.</summary>
    Hatches,
    /// <summary>Concrete legs from the stunt decks down to the sea.</summary>
    Supports,
}

/// <summary>One merged mesh of a level's static dressing (world space) and what it is drawn with.</summary>
public sealed record LevelMesh(DressingKind Kind, Mesh Mesh);

/// <summary>
/// Merges what a level shows but never touches into a few meshes, once, while the level is read (off
/// the frame loop): its ground markings by kind, and in impossible mode the legs that carry every
/// deck down to the sea. They have no colliders.
/// </summary>
public static class LevelDressing
{
    /// <summary>Legs stand about this far apart under a deck.</summary>
    public const float SupportSpacing = 20f;

    private const float SupportSide = 1.3f;

    public static IReadOnlyList<LevelMesh> Build(LevelMode mode, LevelFile world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var meshes = new List<LevelMesh>();
        var box = MeshFactory.Box(Vector3.One);
        foreach (var (kind, marking) in new[] { (DressingKind.Lines, "line"), (DressingKind.Pads, "pad"), (DressingKind.Hatches, "hatch") })
        {
            var parts = world.Markings.Where(m => m.Kind == marking).ToList();
            if (parts.Count == 0)
                continue;
            var b = new MeshBuilder();
            foreach (var m in parts)
            {
                // Pads lie a hair lower than the lines and hatches painted on them.
                var thickness = kind == DressingKind.Pads ? 0.015f : 0.03f;
                b.Add(box, m.At, LevelValidator.Heading(m.Yaw), new Vector3(m.Size.X, thickness, m.Size.Y));
            }
            meshes.Add(new LevelMesh(kind, b.Build($"{world.Mode} {world.Level} {marking}s")));
        }
        if (mode == LevelMode.Impossible && Supports(world, box) is { } legs)
            meshes.Add(new LevelMesh(DressingKind.Supports, legs));
        return meshes;
    }

    private static Mesh? Supports(LevelFile world, Mesh box)
    {
        var b = new MeshBuilder();
        var bottom = WorldLayout.StuntSeaLevel - 1.5f;
        foreach (var p in world.Pieces.Where(p => p.Kind is "deck" or "narrow" or "ramp" or "goal" or "platform" or "bank"))
        {
            var rotation = LevelValidator.PieceRotation(p.Yaw, p.Pitch, p.Roll);
            var count = Math.Max(1, (int)MathF.Round(p.Size.Z / SupportSpacing));
            for (var k = 0; k < count; k++)
            {
                var along = ((k + 0.5f) / count - 0.5f) * p.Size.Z;
                var under = p.At + Vector3.Transform(new Vector3(0f, -p.Size.Y * 0.5f, along), rotation);
                var top = under.Y - 0.05f;
                if (top - bottom < 1f)
                    continue;
                b.Add(box, new Vector3(under.X, (top + bottom) * 0.5f, under.Z), LevelValidator.Heading(p.Yaw), new Vector3(SupportSide, top - bottom, SupportSide));
            }
        }
        return b.VertexCount == 0 ? null : b.Build($"{world.Mode} {world.Level} supports");
    }
}
