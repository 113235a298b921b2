using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Skyrowan.Engine.Physics;

/// <summary>
/// Static terrain from a <see cref="Physics.Heightfield"/>, whose grid origin is this object's world
/// position (the object's rotation and scale are not applied). Contacts are made per triangle on demand
/// from the heights alone, so a 512 m map costs the physics a few hundred kilobytes rather than the
/// tens of megabytes of a triangle mesh, and it builds at once.
/// </summary>
/// <remarks>
/// Underneath the surface the terrain is solid to <see cref="SolidDepth"/> metres below each triangle,
/// which stops fast bodies from falling through it. Ray casts hit the surface seen from above.
/// </remarks>
public sealed class TerrainCollider : Collider
{
    private Heightfield? heightfield;
    private float solidDepth = 5f;

    public Heightfield? Heightfield
    {
        get => heightfield;
        set { if (heightfield != value) { heightfield = value; Changed(); } }
    }

    /// <summary>How deep below the surface the ground is solid, in metres.</summary>
    public float SolidDepth
    {
        get => solidDepth;
        set { if (solidDepth != value) { solidDepth = MathF.Max(0.5f, value); Changed(); } }
    }

    /// <summary>Surface height at a world position (metres), or the origin's height when there is no field.</summary>
    public float SampleHeight(Vector3 worldPosition)
    {
        var o = Transform.Position;
        return heightfield is null ? o.Y : o.Y + heightfield.SampleHeight(worldPosition.X - o.X, worldPosition.Z - o.Z);
    }

    internal override bool CanBeTrigger => false;

    internal override bool CanBeDynamic => false;

    internal HeightfieldProxy? Proxy { get; set; }

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> shapes)
    {
        // The terrain has no library shapes: its proxy makes contacts itself.
    }
}
