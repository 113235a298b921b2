using System.Numerics;

namespace Skyrowan.Engine.Rendering;

/// <summary>
/// Triangle mesh data on the CPU: positions, normals, texture coordinates, optional vertex colours (as
/// bytes, <see cref="VertexColor"/>) and 32-bit indices (the renderer splits meshes that exceed a backend's 16-bit index limit). Winding is
/// clockwise seen from the front in the engine's left-handed world (+X right, +Y up, +Z forward).
/// Bumping <see cref="Version"/> after editing tells the renderer to upload it again.
/// </summary>
/// <remarks>
/// A mesh made with <see cref="Rebuildable"/> knows how to make its arrays again, so the renderer lets
/// go of them once the GPU holds the mesh (<see cref="ReleaseArrays"/>); reading any of them later
/// makes them again (a second GL context, the next visit after the GPU cache let the mesh go). Its
/// name, counts and bounds stay known without them. Such a mesh is not for editing in place.
/// </remarks>
public sealed class Mesh
{
    private readonly Func<Mesh>? source;
    private readonly Lock gate = new();
    private readonly int vertexCount;
    private readonly int indexCount;
    private readonly bool hasColors;
    private Vector3[]? positions;
    private Vector3[]? normals;
    private Vector2[]? uvs;
    private VertexColor[]? colors;
    private int[]? indices;

    /// <summary>A mesh whose vertex colours are given as colours; they are kept as bytes.</summary>
    public Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices, Color[]? colors)
        : this(name, positions, normals, uvs, indices, colors is null ? null : Array.ConvertAll(colors, VertexColor.From))
    {
    }

    public Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices, VertexColor[]? colors = null)
    {
        Check(positions, normals, uvs, indices, colors);
        Name = name;
        this.positions = positions;
        this.normals = normals;
        this.uvs = uvs;
        this.indices = indices;
        this.colors = colors;
        vertexCount = positions.Length;
        indexCount = indices.Length;
        hasColors = colors is not null;
        Bounds = Bounds.FromPoints(positions);
    }

    private Mesh(Mesh built, Func<Mesh> source)
        : this(built.Name, built.Positions, built.Normals, built.Uvs, built.Indices, built.Colors)
    {
        this.source = source;
    }

    public string Name { get; }

    public Vector3[] Positions => positions ?? Restore().Positions!;

    public Vector3[] Normals => normals ?? Restore().Normals!;

    public Vector2[] Uvs => uvs ?? Restore().Uvs!;

    public VertexColor[]? Colors => hasColors ? colors ?? Restore().Colors : null;

    public int[] Indices => indices ?? Restore().Indices!;

    public int VertexCount => vertexCount;

    public int TriangleCount => indexCount / 3;

    /// <summary>Local-space bounding box.</summary>
    public Bounds Bounds { get; private set; }

    public int Version { get; private set; }

    /// <summary>False while the arrays are let go (<see cref="ReleaseArrays"/>); reading one makes them again.</summary>
    public bool HasArrays => positions is not null;

    /// <summary>True for a mesh that can let its arrays go: made with <see cref="Rebuildable"/> and never edited.</summary>
    public bool CanRelease => source is not null && Version == 0;

    /// <summary>Bytes the arrays take (the indices too).</summary>
    public long ArrayBytes => vertexCount * (24L + 8L + (hasColors ? 4L : 0L)) + indexCount * 4L;

    /// <summary>
    /// The mesh <paramref name="built"/> from <paramref name="build"/> (which must make the same mesh at
    /// every call: it is called again whenever the arrays are needed after <see cref="ReleaseArrays"/>).
    /// </summary>
    public static Mesh Rebuildable(Mesh built, Func<Mesh> build)
    {
        ArgumentNullException.ThrowIfNull(built);
        ArgumentNullException.ThrowIfNull(build);
        return new Mesh(built, build);
    }

    /// <summary>Lets go of the arrays of a mesh that <see cref="CanRelease"/>; true when it did.</summary>
    public bool ReleaseArrays()
    {
        if (!CanRelease)
            return false;
        lock (gate)
        {
            var had = positions is not null;
            positions = null;
            normals = null;
            uvs = null;
            colors = null;
            indices = null;
            return had;
        }
    }

    /// <summary>Makes the arrays again now if they were let go (for example on a worker, before an upload).</summary>
    public void EnsureArrays()
    {
        if (positions is null)
            Restore();
    }

    /// <summary>Call after changing vertex data in place.</summary>
    public void MarkChanged()
    {
        Bounds = Bounds.FromPoints(Positions);
        Version++;
    }

    private static void Check(Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices, VertexColor[]? colors)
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
    }

    /// <summary>Makes the arrays again from the source (once, whichever thread asks first).</summary>
    private (Vector3[]? Positions, Vector3[]? Normals, Vector2[]? Uvs, VertexColor[]? Colors, int[]? Indices) Restore()
    {
        lock (gate)
        {
            if (positions is null)
            {
                var again = source!();
                if (again.VertexCount != vertexCount || again.indexCount != indexCount || (again.Colors is not null) != hasColors)
                    throw new InvalidOperationException($"mesh \"{Name}\" was made again with {again.VertexCount} vertices and {again.TriangleCount} triangles instead of {vertexCount} and {TriangleCount}");
                normals = again.Normals;
                uvs = again.Uvs;
                colors = again.Colors;
                indices = again.Indices;
                positions = again.Positions;
            }
            return (positions, normals, uvs, colors, indices);
        }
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
