using Skyrowan.Engine.Core;

namespace Skyrowan.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's transform, when the object is active.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }

    public Material? Material { get; set; }

    /// <summary>Drawn into the sun's shadow map (forward path), so it shades what lies behind it.</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>The sun's shadows darken this renderer's surface (forward path); false draws it fully sunlit.</summary>
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>
    /// Coarser versions of <see cref="Mesh"/> for distance, nearest first: each is drawn from its
    /// <see cref="MeshLod.FromDistance"/> (metres from the camera to the mesh's box) until the next one's.
    /// Culling and shadows use <see cref="Mesh"/>. Null or empty: always the full mesh.
    /// </summary>
    public IReadOnlyList<MeshLod>? Lods { get; set; }

    /// <summary>The mesh to draw at <paramref name="distance"/> metres.</summary>
    public Mesh? MeshFor(float distance)
    {
        var chosen = Mesh;
        if (Lods is { } lods)
        {
            for (var i = 0; i < lods.Count; i++)
            {
                if (distance >= lods[i].FromDistance)
                    chosen = lods[i].Mesh;
            }
        }
        return chosen;
    }
}

/// <summary>A coarser mesh drawn from a distance on.</summary>
public readonly record struct MeshLod(Mesh Mesh, float FromDistance);
