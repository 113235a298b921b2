using System.Numerics;
using EngineColor = Skyrowan.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace Skyrowan.Engine.Raylib;

/// <summary>
/// The one place where engine maths meets raylib's. The engine's world is left-handed (+X right, +Y up,
/// +Z forward) with row-vector System.Numerics matrices and clockwise front faces; raylib's is
/// right-handed with column-vector matrices and counter-clockwise front faces. Mirroring Z maps one onto
/// the other: points and directions negate Z, matrices are conjugated by the mirror and transposed, and
/// triangle winding is reversed when meshes are uploaded.
/// </summary>
public static class RaylibConvert
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>A point or direction of the engine's world in raylib's world.</summary>
    public static Vector3 ToRaylib(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>A point or direction of raylib's world in the engine's world.</summary>
    public static Vector3 FromRaylib(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>An engine local-to-world matrix as raylib's model matrix (for DrawMesh and shader uniforms).</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 engineWorld) => Matrix4x4.Transpose(MirrorZ * engineWorld * MirrorZ);

    /// <summary>The triangle's indices in raylib's winding (reversed), for a triangle of the engine's winding.</summary>
    public static (int A, int B, int C) ToRaylibWinding(int a, int b, int c) => (a, c, b);

    public static RlColor ToRaylib(EngineColor c) => ToRaylib(Skyrowan.Engine.Rendering.VertexColor.From(c));

    public static RlColor ToRaylib(Skyrowan.Engine.Rendering.VertexColor c) => new(c.R, c.G, c.B, c.A);

    public static Vector4 ToVector4(EngineColor c) => new(c.R, c.G, c.B, c.A);

    public static Vector3 ToVector3(EngineColor c) => new(c.R, c.G, c.B);
}
