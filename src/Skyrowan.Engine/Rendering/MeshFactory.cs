using System.Collections.Concurrent;
using System.Numerics;

namespace Skyrowan.Engine.Rendering;

/// <summary>
/// Builds meshes in code: primitives, heightfield terrain, and composites made by transforming and
/// merging parts. Every mesh has unit normals, texture coordinates and clockwise winding seen from the
/// front in the left-handed world (for a triangle a, b, c the cross product (b − a) × (c − a) points
/// out of the surface). Primitives are centred on the origin unless a method says otherwise.
/// </summary>
public static class MeshFactory
{
    /// <summary>An axis-aligned box centred on the origin; each face has its own vertices (flat normals) and 0..1 texture coordinates.</summary>
    public static Mesh Box(Vector3 size, Color? color = null)
    {
        var h = size * 0.5f;
        var b = new MeshBuilder();
        // Each face: its normal and the face's "up" axis; its "right" axis seen from outside is normal × up.
        AddBoxFace(b, Vector3.UnitX, Vector3.UnitY, h);
        AddBoxFace(b, -Vector3.UnitX, Vector3.UnitY, h);
        AddBoxFace(b, Vector3.UnitY, Vector3.UnitZ, h);
        AddBoxFace(b, -Vector3.UnitY, -Vector3.UnitZ, h);
        AddBoxFace(b, Vector3.UnitZ, Vector3.UnitY, h);
        AddBoxFace(b, -Vector3.UnitZ, Vector3.UnitY, h);
        return b.Build($"Box {size.X}x{size.Y}x{size.Z}", color);
    }

    /// <summary>An axis-aligned box centred on the origin.</summary>
    public static Mesh Box(float width, float height, float depth, Color? color = null) => Box(new Vector3(width, height, depth), color);

    /// <summary>
    /// A cylinder along the Y axis, centred on the origin (from −height/2 to +height/2), with smooth
    /// sides and flat caps. Texture u runs around the side, v along it.
    /// </summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24, bool caps = true, Color? color = null)
    {
        segments = Math.Max(3, segments);
        var b = new MeshBuilder();
        var hy = height * 0.5f;
        var first = b.VertexCount;
        for (var i = 0; i <= segments; i++)
        {
            var t = i / (float)segments;
            var a = t * MathF.Tau;
            var n = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            b.AddVertex(n * radius + new Vector3(0, -hy, 0), n, new Vector2(t, 1f));
            b.AddVertex(n * radius + new Vector3(0, hy, 0), n, new Vector2(t, 0f));
        }
        for (var i = 0; i < segments; i++)
        {
            var lo0 = first + i * 2;
            var hi0 = lo0 + 1;
            var lo1 = lo0 + 2;
            var hi1 = lo0 + 3;
            // Angle grows from +X towards +Z; seen from outside that runs right to left.
            b.AddTriangle(lo0, hi0, lo1);
            b.AddTriangle(lo1, hi0, hi1);
        }
        if (caps)
        {
            AddDisc(b, radius, hy, Vector3.UnitY, segments);
            AddDisc(b, radius, -hy, -Vector3.UnitY, segments);
        }
        return b.Build($"Cylinder r{radius} h{height}", color);
    }

    /// <summary>A cone along the Y axis with its base at y = 0 and its tip at y = height.</summary>
    public static Mesh Cone(float radius, float height, int segments = 24, Color? color = null)
    {
        segments = Math.Max(3, segments);
        var b = new MeshBuilder();
        var slope = radius / MathF.Max(height, 1e-6f);
        for (var i = 0; i < segments; i++)
        {
            var a0 = i / (float)segments * MathF.Tau;
            var a1 = (i + 1) / (float)segments * MathF.Tau;
            var am = (a0 + a1) * 0.5f;
            Vector3 Dir(float a) => new(MathF.Cos(a), 0f, MathF.Sin(a));
            Vector3 Normal(float a) => Vector3.Normalize(Dir(a) + new Vector3(0, slope, 0));
            var v0 = b.AddVertex(Dir(a0) * radius, Normal(a0), new Vector2(i / (float)segments, 1f));
            var v1 = b.AddVertex(Dir(a1) * radius, Normal(a1), new Vector2((i + 1) / (float)segments, 1f));
            var tip = b.AddVertex(new Vector3(0, height, 0), Normal(am), new Vector2((i + 0.5f) / segments, 0f));
            b.AddTriangle(v0, tip, v1);
        }
        AddDisc(b, radius, 0f, -Vector3.UnitY, segments);
        return b.Build($"Cone r{radius} h{height}", color);
    }

    /// <summary>A UV sphere centred on the origin: <paramref name="rings"/> bands from pole to pole, <paramref name="segments"/> around.</summary>
    public static Mesh Sphere(float radius, int rings = 12, int segments = 24, Color? color = null)
    {
        rings = Math.Max(2, rings);
        segments = Math.Max(3, segments);
        var b = new MeshBuilder();
        for (var r = 0; r <= rings; r++)
        {
            var v = r / (float)rings;
            var phi = v * MathF.PI; // 0 at the top pole
            var y = MathF.Cos(phi);
            var ring = MathF.Sin(phi);
            for (var s = 0; s <= segments; s++)
            {
                var u = s / (float)segments;
                var theta = u * MathF.Tau;
                var n = new Vector3(ring * MathF.Cos(theta), y, ring * MathF.Sin(theta));
                if (r == 0 || r == rings)
                    n = new Vector3(0, y, 0);
                b.AddVertex(n * radius, Vector3.Normalize(n), new Vector2(u, v));
            }
        }
        var row = segments + 1;
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = r * row + s;
                var c = a + row;
                if (r != 0)
                    b.AddTriangle(a, a + 1, c);
                if (r != rings - 1)
                    b.AddTriangle(a + 1, c + 1, c);
            }
        }
        return b.Build($"Sphere r{radius}", color);
    }

    /// <summary>
    /// A flat rectangle in the XZ plane facing +Y, centred on the origin, split into
    /// <paramref name="subdivisions"/> cells along each side (water, floors). Texture coordinates run 0..1.
    /// </summary>
    public static Mesh Plane(float width, float depth, int subdivisions = 1, Color? color = null)
    {
        subdivisions = Math.Max(1, subdivisions);
        var n = subdivisions + 1;
        var heights = new float[n, n];
        var mesh = Grid(new GridSampler(heights, width / subdivisions, depth / subdivisions, new Vector3(-width * 0.5f, 0, -depth * 0.5f), GridWindow.Whole(heights)), 0, 0, subdivisions, subdivisions, $"Plane {width}x{depth}", color);
        return mesh;
    }

    /// <summary>
    /// Terrain from a grid of heights: sample [x, z] sits at origin + (x·cellSize, height, z·cellSize).
    /// Normals come from the neighbouring samples (smooth shading); texture coordinates run 0..1 over
    /// the whole grid. The mesh may exceed 65,535 vertices: renderers split it. For large terrain prefer
    /// <see cref="HeightfieldChunks(float[,], float, int, Vector3?)"/>, which frustum culling can skip piece by piece.
    /// </summary>
    public static Mesh Heightfield(float[,] heights, float cellSize, Vector3? origin = null, Color? color = null)
    {
        ArgumentNullException.ThrowIfNull(heights);
        CheckGrid(heights, cellSize);
        return Grid(new GridSampler(heights, cellSize, cellSize, origin ?? Vector3.Zero, GridWindow.Whole(heights)), 0, 0, heights.GetLength(0) - 1, heights.GetLength(1) - 1, "Heightfield", color);
    }

    /// <summary>
    /// Terrain of <paramref name="columns"/> × <paramref name="rows"/> samples whose heights come from
    /// <paramref name="height"/>(x, z) in metres relative to <paramref name="origin"/>.
    /// </summary>
    public static Mesh Heightfield(int columns, int rows, float cellSize, Func<float, float, float> height, Vector3? origin = null, Color? color = null) =>
        Heightfield(SampleHeights(columns, rows, cellSize, height), cellSize, origin, color);

    /// <summary>Heights sampled from a function at each grid point: result[x, z] = height(x·cellSize, z·cellSize).</summary>
    public static float[,] SampleHeights(int columns, int rows, float cellSize, Func<float, float, float> height)
    {
        ArgumentNullException.ThrowIfNull(height);
        if (columns < 2 || rows < 2)
            throw new ArgumentOutOfRangeException(nameof(columns), "a heightfield needs at least 2 x 2 samples");
        var h = new float[columns, rows];
        for (var x = 0; x < columns; x++)
        {
            for (var z = 0; z < rows; z++)
                h[x, z] = height(x * cellSize, z * cellSize);
        }
        return h;
    }

    /// <summary>
    /// The same terrain as <see cref="Heightfield(float[,], float, Vector3?, Color?)"/> cut into square chunks of
    /// <paramref name="chunkCells"/> cells (65 × 65 vertices for the default 64), each a separate mesh in
    /// the same world coordinates. Normals at chunk edges use the neighbours across the edge, so seams
    /// do not show.
    /// </summary>
    public static IReadOnlyList<Mesh> HeightfieldChunks(float[,] heights, float cellSize, int chunkCells = 64, Vector3? origin = null)
    {
        ArgumentNullException.ThrowIfNull(heights);
        var window = GridWindow.Whole(heights);
        var list = new List<Mesh>();
        for (var k = 0; k < ChunkCount(window, chunkCells); k++)
            list.Add(HeightfieldChunk(heights, window, cellSize, chunkCells, origin ?? Vector3.Zero, k));
        return list;
    }

    /// <summary>
    /// Like <see cref="HeightfieldChunks(float[,], float, int, Vector3?)"/> but keeping every
    /// <paramref name="step"/>-th sample (a coarser level of detail; <paramref name="chunkCells"/> must be a
    /// multiple of it), with skirts hanging <paramref name="skirtDepth"/> metres down from each chunk's edges
    /// (both faces) so that neighbours at different levels show no cracks. Chunks come in the same order.
    /// </summary>
    public static IReadOnlyList<Mesh> HeightfieldChunks(float[,] heights, float cellSize, int chunkCells, Vector3? origin, int step, float skirtDepth)
    {
        ArgumentNullException.ThrowIfNull(heights);
        var window = GridWindow.Whole(heights);
        var list = new List<Mesh>();
        for (var k = 0; k < ChunkCount(window, chunkCells); k++)
            list.Add(HeightfieldChunk(heights, window, cellSize, chunkCells, origin ?? Vector3.Zero, k, step, skirtDepth));
        return list;
    }

    /// <summary>How many chunks of <paramref name="chunkCells"/> cells a side <see cref="HeightfieldChunk"/> cuts <paramref name="window"/> into.</summary>
    public static int ChunkCount(GridWindow window, int chunkCells)
    {
        if (chunkCells < 1)
            throw new ArgumentOutOfRangeException(nameof(chunkCells), chunkCells, "a chunk has at least one cell a side");
        return ((window.CellsX + chunkCells - 1) / chunkCells) * ((window.CellsZ + chunkCells - 1) / chunkCells);
    }

    /// <summary>
    /// Chunk <paramref name="index"/> of <see cref="HeightfieldChunks(float[,], float, int, Vector3?, int, float)"/>
    /// (step 1 and no skirts: of <see cref="HeightfieldChunks(float[,], float, int, Vector3?)"/>) of the
    /// part of <paramref name="heights"/> that <paramref name="window"/> covers, as if that part had been
    /// copied out into a grid of its own with <paramref name="origin"/> at its first sample: the same
    /// vertices, texture coordinates and triangles, without the copy. One chunk can be made again alone.
    /// </summary>
    public static Mesh HeightfieldChunk(float[,] heights, GridWindow window, float cellSize, int chunkCells, Vector3 origin, int index, int step = 1, float skirtDepth = 0f)
    {
        ArgumentNullException.ThrowIfNull(heights);
        CheckGrid(heights, cellSize);
        if (window.X < 0 || window.Z < 0 || window.CellsX < 1 || window.CellsZ < 1
            || window.X + window.CellsX > heights.GetLength(0) - 1
            || window.Z + window.CellsZ > heights.GetLength(1) - 1)
            throw new ArgumentOutOfRangeException(nameof(window), window, "the window lies outside the height grid");
        if (chunkCells < 1 || (chunkCells + 1) * (chunkCells + 1) > 65535)
            throw new ArgumentOutOfRangeException(nameof(chunkCells), chunkCells, "a chunk has 1..254 cells per side");
        if (step < 1 || chunkCells % step != 0)
            throw new ArgumentOutOfRangeException(nameof(step), step, "the step must divide the chunk size");
        if (window.CellsX % step != 0 || window.CellsZ % step != 0)
            throw new ArgumentOutOfRangeException(nameof(step), step, "the step must divide the grid's cells");
        if ((uint)index >= (uint)ChunkCount(window, chunkCells))
            throw new ArgumentOutOfRangeException(nameof(index), index, "no chunk of the window has this index");
        var perRow = (window.CellsX + chunkCells - 1) / chunkCells;
        var x0 = index % perRow * chunkCells;
        var z0 = index / perRow * chunkCells;
        var cx = Math.Min(chunkCells, window.CellsX - x0);
        var cz = Math.Min(chunkCells, window.CellsZ - z0);
        var sampler = new GridSampler(heights, cellSize, cellSize, origin, window);
        return step == 1 && skirtDepth <= 0f
            ? Grid(sampler, x0, z0, cx, cz, $"Terrain {x0 / chunkCells},{z0 / chunkCells}", null)
            : SteppedGrid(sampler, x0, z0, cx, cz, step, skirtDepth);
    }

    private static Mesh SteppedGrid(GridSampler sampler, int x0, int z0, int cx, int cz, int step, float skirt)
    {
        var b = new MeshBuilder();
        var nx = cx / step;
        var nz = cz / step;
        var map = new int[(nx + 1) * (nz + 1)];
        for (var j = 0; j <= nz; j++)
        {
            for (var i = 0; i <= nx; i++)
            {
                var (position, normal, uv) = sampler.At(x0 + i * step, z0 + j * step);
                map[j * (nx + 1) + i] = b.AddVertex(position, normal, uv);
            }
        }
        for (var j = 0; j < nz; j++)
        {
            for (var i = 0; i < nx; i++)
            {
                var a = map[j * (nx + 1) + i];
                var a1 = map[j * (nx + 1) + i + 1];
                var up = map[(j + 1) * (nx + 1) + i];
                var up1 = map[(j + 1) * (nx + 1) + i + 1];
                b.AddTriangle(a, up, a1);
                b.AddTriangle(a1, up, up1);
            }
        }
        if (skirt > 0f)
        {
            void Edge(Func<int, int> index, int count)
            {
                var bottom = new int[count];
                for (var e = 0; e < count; e++)
                {
                    var top = index(e);
                    var v = b.VertexAt(top);
                    bottom[e] = b.AddVertex(v.Position - new Vector3(0, skirt, 0), v.Normal, v.Uv);
                }
                for (var e = 0; e + 1 < count; e++)
                {
                    int t0 = index(e), t1 = index(e + 1), b0 = bottom[e], b1 = bottom[e + 1];
                    // Both faces, so the skirt hides a crack seen from either side.
                    b.AddTriangle(t0, t1, b0);
                    b.AddTriangle(t1, b1, b0);
                    b.AddTriangle(t0, b0, t1);
                    b.AddTriangle(t1, b0, b1);
                }
            }
            Edge(i => map[i], nx + 1);
            Edge(i => map[nz * (nx + 1) + i], nx + 1);
            Edge(j => map[j * (nx + 1)], nz + 1);
            Edge(j => map[j * (nx + 1) + nx], nz + 1);
        }
        var mesh = b.Build($"Terrain {x0},{z0} /{step}");
        // The triangles depend only on the chunk's size, its step and whether it has skirts: chunks alike share them.
        var shared = SteppedIndices.GetOrAdd((cx, cz, step, skirt > 0f), mesh.Indices);
        return ReferenceEquals(shared, mesh.Indices) ? mesh : new Mesh(mesh.Name, mesh.Positions, mesh.Normals, mesh.Uvs, shared, mesh.Colors);
    }

    /// <summary>A copy of <paramref name="mesh"/> with every vertex moved by <paramref name="transform"/> (normals follow; a mirroring transform keeps the winding facing out).</summary>
    public static Mesh Transform(Mesh mesh, Matrix4x4 transform, string? name = null)
    {
        var b = new MeshBuilder();
        b.Add(mesh, transform);
        return b.Build(name ?? mesh.Name, null, keepColors: mesh.Colors is not null);
    }

    /// <summary>A transform from a position, rotation and scale (scale, then rotate, then move).</summary>
    public static Matrix4x4 Trs(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    /// <summary>A transform from a position and rotation.</summary>
    public static Matrix4x4 Trs(Vector3 position, Quaternion? rotation = null) =>
        Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(position);

    /// <summary>One mesh from several (no transform); vertex colours are kept where parts have them (white elsewhere).</summary>
    public static Mesh Merge(string name, params Mesh[] meshes)
    {
        var b = new MeshBuilder();
        var anyColors = false;
        foreach (var m in meshes)
        {
            b.Add(m, Matrix4x4.Identity);
            anyColors |= m.Colors is not null;
        }
        return b.Build(name, null, keepColors: anyColors);
    }

    /// <summary>A copy of the mesh with every vertex coloured <paramref name="color"/> (for merged models drawn with one vertex-coloured material).</summary>
    public static Mesh Colored(Mesh mesh, Color color)
    {
        var colors = new VertexColor[mesh.VertexCount];
        Array.Fill(colors, VertexColor.From(color));
        return new Mesh(mesh.Name, (Vector3[])mesh.Positions.Clone(), (Vector3[])mesh.Normals.Clone(), (Vector2[])mesh.Uvs.Clone(), (int[])mesh.Indices.Clone(), colors);
    }

    private static void CheckGrid(float[,] heights, float cellSize)
    {
        if (heights.GetLength(0) < 2 || heights.GetLength(1) < 2)
            throw new ArgumentException("a heightfield needs at least 2 x 2 samples", nameof(heights));
        if (!(cellSize > 0f))
            throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "cell size must be positive");
    }

    /// <summary>
    /// Index lists of chunk-sized grids by their cells across and along: the same for every chunk of a
    /// size, so the chunks of a terrain share one list (a few sizes, a few hundred kilobytes in all).
    /// </summary>
    private static readonly ConcurrentDictionary<(int Cx, int Cz), int[]> GridIndices = new();

    /// <summary>The same for the coarser levels of chunks (cells across and along, step, skirts or not).</summary>
    private static readonly ConcurrentDictionary<(int Cx, int Cz, int Step, bool Skirts), int[]> SteppedIndices = new();

    /// <summary>A grid of cells [x0, x0+cx) × [z0, z0+cz) of the height grid.</summary>
    private static Mesh Grid(GridSampler sampler, int x0, int z0, int cx, int cz, string name, Color? color)
    {
        var vertsX = cx + 1;
        var count = vertsX * (cz + 1);
        var pos = new Vector3[count];
        var nrm = new Vector3[count];
        var uv = new Vector2[count];
        for (var j = 0; j <= cz; j++)
        {
            for (var i = 0; i <= cx; i++)
            {
                var k = j * vertsX + i;
                (pos[k], nrm[k], uv[k]) = sampler.At(x0 + i, z0 + j);
            }
        }
        // Chunk-sized grids share their index list; a whole large grid (one mesh of its own) does not pin one.
        var idx = count <= 65535 ? GridIndices.GetOrAdd((cx, cz), static size => GridTriangles(size.Cx, size.Cz)) : GridTriangles(cx, cz);
        VertexColor[]? colors = null;
        if (color is { } c)
        {
            colors = new VertexColor[count];
            Array.Fill(colors, VertexColor.From(c));
        }
        return new Mesh(name, pos, nrm, uv, idx, colors);
    }

    private static int[] GridTriangles(int cx, int cz)
    {
        var vertsX = cx + 1;
        var idx = new int[cx * cz * 6];
        var t = 0;
        for (var j = 0; j < cz; j++)
        {
            for (var i = 0; i < cx; i++)
            {
                var a = j * vertsX + i;
                var up = a + vertsX; // +Z neighbour
                // (a, a+row, a+1) and (a+1, a+row, a+row+1): (+Z) × (+X) = +Y, facing up.
                idx[t++] = a;
                idx[t++] = up;
                idx[t++] = a + 1;
                idx[t++] = a + 1;
                idx[t++] = up;
                idx[t++] = up + 1;
            }
        }
        return idx;
    }

    /// <summary>The vertex of a height grid at a sample: its position, its normal by central differences (one-sided at the border) and its texture coordinate over the whole grid.</summary>
    /// <summary>Reads a window of a height grid as if it were a grid of its own (sample [0, 0] at the window's corner).</summary>
    private readonly struct GridSampler(float[,] heights, float cellX, float cellZ, Vector3 origin, GridWindow window)
    {
        private readonly int sx = window.CellsX + 1;
        private readonly int sz = window.CellsZ + 1;

        public (Vector3 Position, Vector3 Normal, Vector2 Uv) At(int gx, int gz)
        {
            var uDen = MathF.Max(1, sx - 1);
            var vDen = MathF.Max(1, sz - 1);
            var position = origin + new Vector3(gx * cellX, H(gx, gz), gz * cellZ);
            var hl = H(Math.Max(gx - 1, 0), gz);
            var hr = H(Math.Min(gx + 1, sx - 1), gz);
            var hd = H(gx, Math.Max(gz - 1, 0));
            var hu = H(gx, Math.Min(gz + 1, sz - 1));
            var dx = (Math.Min(gx + 1, sx - 1) - Math.Max(gx - 1, 0)) * cellX;
            var dz = (Math.Min(gz + 1, sz - 1) - Math.Max(gz - 1, 0)) * cellZ;
            var normal = Vector3.Normalize(new Vector3(-(hr - hl) / dx, 1f, -(hu - hd) / dz));
            return (position, normal, new Vector2(gx / uDen, 1f - gz / vDen));
        }

        private float H(int gx, int gz) => heights[window.X + gx, window.Z + gz];
    }

    private static void AddBoxFace(MeshBuilder b, Vector3 normal, Vector3 up, Vector3 half)
    {
        var right = Vector3.Cross(normal, up);
        var centre = normal * half;
        var r = right * half;
        var u = up * half;
        var bl = b.AddVertex(centre - r - u, normal, new Vector2(0, 1));
        var br = b.AddVertex(centre + r - u, normal, new Vector2(1, 1));
        var tl = b.AddVertex(centre - r + u, normal, new Vector2(0, 0));
        var tr = b.AddVertex(centre + r + u, normal, new Vector2(1, 0));
        // Seen from outside (left-handed): bottom-left → top-left → bottom-right is clockwise.
        b.AddTriangle(bl, tl, br);
        b.AddTriangle(br, tl, tr);
    }

    private static void AddDisc(MeshBuilder b, float radius, float y, Vector3 normal, int segments)
    {
        var centre = b.AddVertex(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        var first = b.VertexCount;
        for (var i = 0; i <= segments; i++)
        {
            var a = i / (float)segments * MathF.Tau;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            b.AddVertex(d * radius + new Vector3(0, y, 0), normal, new Vector2(0.5f + d.X * 0.5f, 0.5f - d.Z * 0.5f));
        }
        for (var i = 0; i < segments; i++)
        {
            // Angle grows from +X to +Z; seen from above (+Y) that is counter-clockwise in the
            // left-handed view, so the top disc takes (centre, next, this).
            if (normal.Y > 0)
                b.AddTriangle(centre, first + i + 1, first + i);
            else
                b.AddTriangle(centre, first + i, first + i + 1);
        }
    }
}

/// <summary>
/// Collects vertices and triangles for a mesh built in code; add parts with a transform and an
/// optional colour to make one composite model (one draw call for a whole truck body).
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = [];
    private readonly List<Vector3> normals = [];
    private readonly List<Vector2> uvs = [];
    private readonly List<VertexColor> colors = [];
    private readonly List<int> indices = [];

    public int VertexCount => positions.Count;

    public int TriangleCount => indices.Count / 3;

    /// <summary>A vertex added so far.</summary>
    public (Vector3 Position, Vector3 Normal, Vector2 Uv) VertexAt(int index) => (positions[index], normals[index], uvs[index]);

    /// <summary>Adds a vertex (white) and returns its index.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color? color = null)
    {
        positions.Add(position);
        normals.Add(normal);
        uvs.Add(uv);
        colors.Add(color is { } c ? VertexColor.From(c) : VertexColor.White);
        return positions.Count - 1;
    }

    /// <summary>Adds a triangle; clockwise seen from its front in the left-handed world.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>
    /// Adds a copy of <paramref name="mesh"/> moved by <paramref name="transform"/>. When
    /// <paramref name="color"/> is given every vertex of the part takes it; otherwise the part keeps
    /// its vertex colours (white if it has none).
    /// </summary>
    public MeshBuilder Add(Mesh mesh, Matrix4x4 transform, Color? color = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var normalMatrix = Matrix4x4.Invert(transform, out var inv) ? Matrix4x4.Transpose(inv) : transform;
        var mirrored = transform.GetDeterminant() < 0f;
        var baseIndex = positions.Count;
        VertexColor? part = color is { } c ? VertexColor.From(c) : null;
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            positions.Add(Vector3.Transform(mesh.Positions[i], transform));
            var n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
            normals.Add(n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY);
            uvs.Add(mesh.Uvs[i]);
            colors.Add(part ?? mesh.Colors?[i] ?? VertexColor.White);
        }
        var src = mesh.Indices;
        for (var t = 0; t < src.Length; t += 3)
        {
            indices.Add(baseIndex + src[t]);
            indices.Add(baseIndex + (mirrored ? src[t + 2] : src[t + 1]));
            indices.Add(baseIndex + (mirrored ? src[t + 1] : src[t + 2]));
        }
        return this;
    }

    /// <summary>Adds a part with a position, rotation and optional scale.</summary>
    public MeshBuilder Add(Mesh mesh, Vector3 position, Quaternion? rotation = null, Vector3? scale = null, Color? color = null) =>
        Add(mesh, MeshFactory.Trs(position, rotation ?? Quaternion.Identity, scale ?? Vector3.One), color);

    /// <summary>
    /// The finished mesh. Vertex colours are included when <paramref name="color"/> is given (all
    /// vertices take it), or when <paramref name="keepColors"/> is true or any part was added with a colour.
    /// </summary>
    public Mesh Build(string name, Color? color = null, bool keepColors = false)
    {
        VertexColor[]? cols = null;
        if (color is { } c)
        {
            cols = new VertexColor[positions.Count];
            Array.Fill(cols, VertexColor.From(c));
        }
        else if (keepColors || colors.Exists(static k => k != VertexColor.White))
        {
            cols = colors.ToArray();
        }
        return new Mesh(name, positions.ToArray(), normals.ToArray(), uvs.ToArray(), indices.ToArray(), cols);
    }
}

/// <summary>The part of a height grid from sample [X, Z] over <paramref name="CellsX"/> × <paramref name="CellsZ"/> cells (one sample more each way).</summary>
public readonly record struct GridWindow(int X, int Z, int CellsX, int CellsZ)
{
    /// <summary>The whole of <paramref name="heights"/>.</summary>
    public static GridWindow Whole(float[,] heights)
    {
        ArgumentNullException.ThrowIfNull(heights);
        return new GridWindow(0, 0, heights.GetLength(0) - 1, heights.GetLength(1) - 1);
    }
}
