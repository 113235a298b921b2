using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Skyrowan.Engine.Rendering;

namespace Skyrowan.Engine.Physics;

/// <summary>
/// A collider made from a triangle mesh (ramps, rocks, buildings). As static scenery every triangle
/// collides, front face as drawn. With <see cref="Convex"/> set the mesh's convex hull is used, which is
/// also what a moving body needs; a non-convex mesh under a moving body is treated as convex. Triggers
/// from meshes are not supported (use a box, sphere or capsule zone).
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? mesh;
    private bool convex;

    public Mesh? Mesh
    {
        get => mesh;
        set { if (mesh != value) { mesh = value; Changed(); } }
    }

    /// <summary>Use the convex hull of the vertices instead of the triangles.</summary>
    public bool Convex
    {
        get => convex;
        set { if (convex != value) { convex = value; Changed(); } }
    }

    internal override bool CanBeTrigger => false;

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> shapes)
    {
        if (mesh is null || mesh.TriangleCount == 0)
            return;
        var verts = new JVector[mesh.VertexCount];
        for (var i = 0; i < verts.Length; i++)
            verts[i] = (mesh.Positions[i] * scale).ToJitter();
        if (convex || Owner is not null)
        {
            shapes.Add(new PointCloudShape(verts));
            return;
        }
        var triangles = new TriangleMesh(verts, mesh.Indices, ignoreDegenerated: true);
        shapes.AddRange(TriangleShape.CreateAllShapes(triangles));
    }
}
