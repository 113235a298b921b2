using System.Numerics;
using Skyrowan.Engine.Core;

namespace Skyrowan.Engine.Rendering;

/// <summary>The six planes of a camera's view volume, for culling boxes (left-handed world, row-vector matrices).</summary>
public readonly struct Frustum
{
    private readonly Plane p0, p1, p2, p3, p4, p5;

    private Frustum(Plane a, Plane b, Plane c, Plane d, Plane e, Plane f)
    {
        p0 = Plane.Normalize(a);
        p1 = Plane.Normalize(b);
        p2 = Plane.Normalize(c);
        p3 = Plane.Normalize(d);
        p4 = Plane.Normalize(e);
        p5 = Plane.Normalize(f);
    }

    /// <summary>Planes of a view-projection matrix whose clip depth runs 0..1 (as <see cref="CameraMath.Projection"/> makes), normals pointing inwards.</summary>
    public static Frustum FromViewProjection(Matrix4x4 m)
    {
        // clip = v · M, so each clip coordinate is v dotted with a column of M.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        static Plane P(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
        return new Frustum(P(c4 + c1), P(c4 - c1), P(c4 + c2), P(c4 - c2), P(c3), P(c4 - c3));
    }

    /// <summary>False only when the box is certainly outside (entirely behind one plane).</summary>
    public bool Intersects(Bounds box)
    {
        return Inside(p0, box) && Inside(p1, box) && Inside(p2, box) && Inside(p3, box) && Inside(p4, box) && Inside(p5, box);

        static bool Inside(Plane p, Bounds b)
        {
            // The box corner farthest along the plane normal.
            var v = new Vector3(p.Normal.X >= 0 ? b.Max.X : b.Min.X, p.Normal.Y >= 0 ? b.Max.Y : b.Min.Y, p.Normal.Z >= 0 ? b.Max.Z : b.Min.Z);
            return Vector3.Dot(p.Normal, v) + p.D >= 0f;
        }
    }

    public bool Contains(Vector3 point) => Intersects(new Bounds(point, point));
}

/// <summary>View and projection matrices for the engine's cameras (left-handed, looking along +Z, clip depth 0..1).</summary>
public static class CameraMath
{
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        return Matrix4x4.CreateLookAtLeftHanded(position, position + forward, up);
    }

    public static Matrix4x4 Projection(Camera camera, float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(
            MathUtil.DegToRad(Math.Clamp(camera.FieldOfView, 1f, 179f)),
            MathF.Max(aspect, 1e-4f),
            MathF.Max(camera.NearClip, 1e-3f),
            MathF.Max(camera.FarClip, camera.NearClip + 1e-2f));

    public static Matrix4x4 ViewProjection(Camera camera, float aspect) =>
        View(camera.Transform.Position, camera.Transform.Rotation) * Projection(camera, aspect);

    /// <summary>Distance from a point to the nearest point of a box (0 inside).</summary>
    public static float DistanceToBox(Vector3 p, Bounds b) =>
        Vector3.Distance(p, Vector3.Clamp(p, b.Min, b.Max));
}
