using System.Numerics;

namespace Skyrowan.Engine.Rendering;

/// <summary>
/// Triangle mesh data on the CPU: positions, normals, texture coordinates, optional vertex colours (as
/// bytes, <see cref="VertexColor"/>) and 32-bit indices (the renderer splits meshes that exceed a backend's 16-bit index limit). Winding is
/// clockwise seen from the front in the engine's left-handed world (+X right, +Y up, +Z forward).
/// Bumping <see cref="Version"/> after editing tells the renderer to upload it again.
/// </summary>
public sealed class Mesh
{
    /// <summary>A mesh whose vertex colours are given as colours; they are kept as bytes.</summary>
    public Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices, Color[]? colors)
        : this(name, positions, normals, uvs, indices, colors is null ? null : Array.ConvertAll(colors, VertexColor.From))
    {
    }

    public Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices, VertexColor[]? colors = null)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(uvs);
        ArgumentNullException.ThrowIfNull(indices);
        if (normals.Length != positions.Length || uvs.Length != positions.Length || (colors is not null && colors.Length != positions.Length))
            throw new ArgumentException("every vertex attribute needs one value per position");
        if (indices.Length % 3 != 0)
            throw new ArgumentException("indices must form whole triangles", nameof(indices));
        foreach (var i in indices)
        {
            if ((uint)i >= (uint)positions.Length)
                throw new ArgumentException($"index {i} is outside the {positions.Length} vertices", nameof(indices));
        }
        Name = name;
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        Colors = colors;
        Bounds = Bounds.FromPoints(positions);
    }

    public string Name { get; }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public Vector2[] Uvs { get; }

    public VertexColor[]? Colors { get; }

    public int[] Indices { get; }

    public int VertexCount => Positions.Length;

    public int TriangleCount => Indices.Length / 3;

    /// <summary>Local-space bounding box.</summary>
    public Bounds Bounds { get; private set; }

    public int Version { get; private set; }

    /// <summary>Call after changing vertex data in place.</summary>
    public void MarkChanged()
    {
        Bounds = Bounds.FromPoints(Positions);
        Version++;
    }
}

/// <summary>An axis-aligned box.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;

    public Vector3 Size => Max - Min;

    public static Bounds FromPoints(ReadOnlySpan<Vector3> points)
    {
        if (points.Length == 0)
            return new Bounds(Vector3.Zero, Vector3.Zero);
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return new Bounds(min, max);
    }

    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.Y >= Min.Y && p.Z >= Min.Z && p.X <= Max.X && p.Y <= Max.Y && p.Z <= Max.Z;

    /// <summary>The box around this one after a transform.</summary>
    public Bounds Transformed(Matrix4x4 m)
    {
        Span<Vector3> corners =
        [
            new(Min.X, Min.Y, Min.Z), new(Max.X, Min.Y, Min.Z), new(Min.X, Max.Y, Min.Z), new(Max.X, Max.Y, Min.Z),
            new(Min.X, Min.Y, Max.Z), new(Max.X, Min.Y, Max.Z), new(Min.X, Max.Y, Max.Z), new(Max.X, Max.Y, Max.Z),
        ];
        for (var i = 0; i < corners.Length; i++)
            corners[i] = Vector3.Transform(corners[i], m);
        return FromPoints(corners);
    }
}
