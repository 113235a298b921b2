using System.Numerics;

namespace Skyrowan.Engine.Physics;

/// <summary>
/// A regular grid of terrain heights in metres: sample [x, z] sits at (x·CellSize, height, z·CellSize)
/// relative to the grid's origin, the same layout <see cref="Rendering.MeshFactory.Heightfield(float[,], float, Vector3?, Rendering.Color?)"/>
/// draws. Each cell is split into two triangles along the diagonal from (x, z+1) to (x+1, z), exactly
/// as the render mesh is, so what the physics touches is what the player sees.
/// </summary>
/// <remarks>
/// The heights are copied on construction (4 bytes a sample: a 257 x 257 grid holds 264 KB, where a
/// triangle mesh of the same terrain costs about 50 MB in the physics library). Positions outside the
/// grid clamp to its border.
/// </remarks>
public sealed class Heightfield
{
    private readonly float[] heights;

    public Heightfield(float[,] heights, float cellSize)
    {
        ArgumentNullException.ThrowIfNull(heights);
        if (heights.GetLength(0) < 2 || heights.GetLength(1) < 2)
            throw new ArgumentException("a heightfield needs at least 2 x 2 samples", nameof(heights));
        if (!(cellSize > 0f) || !float.IsFinite(cellSize))
            throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "cell size must be a positive number of metres");
        SamplesX = heights.GetLength(0);
        SamplesZ = heights.GetLength(1);
        CellSize = cellSize;
        this.heights = new float[SamplesX * SamplesZ];
        var min = float.MaxValue;
        var max = float.MinValue;
        for (var x = 0; x < SamplesX; x++)
        {
            for (var z = 0; z < SamplesZ; z++)
            {
                var h = heights[x, z];
                if (!float.IsFinite(h))
                    throw new ArgumentException($"height [{x}, {z}] is not a finite number", nameof(heights));
                this.heights[x * SamplesZ + z] = h;
                min = MathF.Min(min, h);
                max = MathF.Max(max, h);
            }
        }
        MinHeight = min;
        MaxHeight = max;
    }

    public int SamplesX { get; }

    public int SamplesZ { get; }

    /// <summary>Metres between neighbouring samples.</summary>
    public float CellSize { get; }

    public int CellsX => SamplesX - 1;

    public int CellsZ => SamplesZ - 1;

    /// <summary>Extent along X in metres.</summary>
    public float Width => CellsX * CellSize;

    /// <summary>Extent along Z in metres.</summary>
    public float Depth => CellsZ * CellSize;

    public float MinHeight { get; }

    public float MaxHeight { get; }

    /// <summary>Managed memory held by the heights, in bytes.</summary>
    public long MemoryBytes => heights.LongLength * sizeof(float);

    /// <summary>The height of sample [x, z] (clamped to the grid).</summary>
    public float this[int x, int z] => heights[Math.Clamp(x, 0, SamplesX - 1) * SamplesZ + Math.Clamp(z, 0, SamplesZ - 1)];

    /// <summary>Surface height under a point given relative to the grid's origin (metres), on the drawn triangles.</summary>
    public float SampleHeight(float localX, float localZ)
    {
        Locate(localX, localZ, out var i, out var j, out var u, out var v);
        return HeightInCell(i, j, u, v);
    }

    /// <summary>The upward unit normal of the triangle under a point (relative to the grid's origin).</summary>
    public Vector3 SampleNormal(float localX, float localZ)
    {
        Locate(localX, localZ, out var i, out var j, out var u, out var v);
        GetTriangle(i, j, u + v <= 1f ? 0 : 1, out var a, out var b, out var c);
        return Vector3.Normalize(Vector3.Cross(b - a, c - a));
    }

    /// <summary>
    /// Triangle <paramref name="half"/> (0 or 1) of cell [<paramref name="i"/>, <paramref name="j"/>] in grid-local
    /// metres. Its vertices run so that (b − a) × (c − a) points up.
    /// </summary>
    public void GetTriangle(int i, int j, int half, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        var s = CellSize;
        var x0 = i * s;
        var x1 = x0 + s;
        var z0 = j * s;
        var z1 = z0 + s;
        if (half == 0)
        {
            a = new Vector3(x0, H(i, j), z0);
            b = new Vector3(x0, H(i, j + 1), z1);
            c = new Vector3(x1, H(i + 1, j), z0);
        }
        else
        {
            a = new Vector3(x1, H(i + 1, j), z0);
            b = new Vector3(x0, H(i, j + 1), z1);
            c = new Vector3(x1, H(i + 1, j + 1), z1);
        }
    }

    /// <summary>Highest and lowest of the four corner heights of a cell.</summary>
    public void CellRange(int i, int j, out float min, out float max)
    {
        var h00 = H(i, j);
        var h10 = H(i + 1, j);
        var h01 = H(i, j + 1);
        var h11 = H(i + 1, j + 1);
        min = MathF.Min(MathF.Min(h00, h10), MathF.Min(h01, h11));
        max = MathF.Max(MathF.Max(h00, h10), MathF.Max(h01, h11));
    }

    /// <summary>
    /// Casts a ray given relative to the grid's origin against the surface seen from above. Returns the
    /// ray parameter <paramref name="lambda"/> of the first hit (the point is origin + lambda·direction, so
    /// lambda is in metres when the direction is a unit vector) and the triangle's upward normal. A ray that
    /// starts below the surface inside the grid hits at once (lambda 0). Never allocates. No cell the ray
    /// enters beyond <paramref name="walkLimit"/> is looked at: a caller that would drop any hit farther
    /// away passes it so a short ray that misses does not walk the rest of the grid. Unlike
    /// <paramref name="maxLambda"/> it leaves the cells it does look at as they are, so a hit before it
    /// is the same to the last bit as without it.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxLambda, out float lambda, out Vector3 normal, float walkLimit = float.PositiveInfinity)
    {
        lambda = 0f;
        normal = Vector3.UnitY;
        if (!(maxLambda > 0f) || direction == Vector3.Zero)
            return false;

        // A ray that starts in the ground hits at once.
        if (InsideFootprint(origin) && origin.Y <= SampleHeight(origin.X, origin.Z))
        {
            normal = SampleNormal(origin.X, origin.Z);
            return true;
        }

        // Clip the ray to the grid's box (heights widened a little so grazing rays are not lost).
        var t0 = 0f;
        var t1 = maxLambda;
        if (!Slab(origin.X, direction.X, 0f, Width, ref t0, ref t1)
            || !Slab(origin.Z, direction.Z, 0f, Depth, ref t0, ref t1)
            || !Slab(origin.Y, direction.Y, MinHeight - 0.01f, MaxHeight + 0.01f, ref t0, ref t1))
            return false;

        // Walk the cells the ray's horizontal projection crosses, in order of the ray parameter.
        var p = origin + direction * t0;
        var s = CellSize;
        var i = Math.Clamp((int)MathF.Floor(p.X / s), 0, CellsX - 1);
        var j = Math.Clamp((int)MathF.Floor(p.Z / s), 0, CellsZ - 1);
        var stepI = direction.X > 0f ? 1 : -1;
        var stepJ = direction.Z > 0f ? 1 : -1;
        var tMaxX = direction.X != 0f ? ((i + (stepI > 0 ? 1 : 0)) * s - origin.X) / direction.X : float.PositiveInfinity;
        var tMaxZ = direction.Z != 0f ? ((j + (stepJ > 0 ? 1 : 0)) * s - origin.Z) / direction.Z : float.PositiveInfinity;
        var tDeltaX = direction.X != 0f ? s / MathF.Abs(direction.X) : float.PositiveInfinity;
        var tDeltaZ = direction.Z != 0f ? s / MathF.Abs(direction.Z) : float.PositiveInfinity;

        var tEnter = t0;
        var fEnter = Above(origin, direction, tEnter, i, j);
        if (fEnter <= 0f)
        {
            // Starts under the surface: inside the ground.
            lambda = tEnter;
            normal = CellNormal(origin + direction * tEnter, i, j);
            return true;
        }
        for (var guard = CellsX + CellsZ + 2; guard > 0; guard--)
        {
            var tExit = MathF.Min(MathF.Min(tMaxX, tMaxZ), t1);
            if (HitInCell(origin, direction, i, j, tEnter, fEnter, tExit, out lambda, out normal))
                return true;
            if (tExit >= t1)
                return false;
            if (tMaxX < tMaxZ)
            {
                i += stepI;
                tMaxX += tDeltaX;
            }
            else
            {
                j += stepJ;
                tMaxZ += tDeltaZ;
            }
            if (i < 0 || j < 0 || i >= CellsX || j >= CellsZ || tExit > walkLimit)
                return false;
            tEnter = tExit;
            fEnter = Above(origin, direction, tEnter, i, j);
            if (fEnter <= 0f)
            {
                lambda = tEnter;
                normal = CellNormal(origin + direction * tEnter, i, j);
                return true;
            }
        }
        return false;
    }

    private float H(int x, int z) => heights[x * SamplesZ + z];

    private bool InsideFootprint(Vector3 p) => p.X >= 0f && p.Z >= 0f && p.X <= Width && p.Z <= Depth;

    private void Locate(float x, float z, out int i, out int j, out float u, out float v)
    {
        var fx = Math.Clamp(x / CellSize, 0f, CellsX);
        var fz = Math.Clamp(z / CellSize, 0f, CellsZ);
        i = Math.Min((int)fx, CellsX - 1);
        j = Math.Min((int)fz, CellsZ - 1);
        u = fx - i;
        v = fz - j;
    }

    private float HeightInCell(int i, int j, float u, float v)
    {
        if (u + v <= 1f)
        {
            var h00 = H(i, j);
            return h00 + u * (H(i + 1, j) - h00) + v * (H(i, j + 1) - h00);
        }
        var h11 = H(i + 1, j + 1);
        return h11 + (1f - u) * (H(i, j + 1) - h11) + (1f - v) * (H(i + 1, j) - h11);
    }

    /// <summary>Height of the ray above the surface at parameter t, measured within cell [i, j].</summary>
    private float Above(Vector3 o, Vector3 d, float t, int i, int j)
    {
        var p = o + d * t;
        var u = Math.Clamp(p.X / CellSize - i, 0f, 1f);
        var v = Math.Clamp(p.Z / CellSize - j, 0f, 1f);
        return p.Y - HeightInCell(i, j, u, v);
    }

    private Vector3 CellNormal(Vector3 p, int i, int j)
    {
        var u = p.X / CellSize - i;
        var v = p.Z / CellSize - j;
        GetTriangle(i, j, u + v <= 1f ? 0 : 1, out var a, out var b, out var c);
        return Vector3.Normalize(Vector3.Cross(b - a, c - a));
    }

    /// <summary>
    /// Within one cell the surface is linear on each side of the diagonal, so the height of the ray above
    /// it is linear in t on each piece: test the piece before and after the diagonal crossing.
    /// </summary>
    private bool HitInCell(Vector3 o, Vector3 d, int i, int j, float tA, float fA, float tB, out float lambda, out Vector3 normal)
    {
        lambda = 0f;
        normal = Vector3.UnitY;
        if (tB < tA)
            return false;
        // Diagonal u + v = 1 in cell coordinates: (o.x + d.x t)/s − i + (o.z + d.z t)/s − j = 1.
        var s = CellSize;
        var du = (d.X + d.Z) / s;
        var tM = float.NaN;
        if (MathF.Abs(du) > 1e-12f)
        {
            var t = (1f + i + j - (o.X + o.Z) / s) / du;
            if (t > tA && t < tB)
                tM = t;
        }
        if (!float.IsNaN(tM))
        {
            var fM = Above(o, d, tM, i, j);
            if (fM <= 0f)
            {
                lambda = Interpolate(tA, fA, tM, fM);
                normal = CellNormal(o + d * ((tA + tM) * 0.5f), i, j);
                return true;
            }
            tA = tM;
            fA = fM;
        }
        var fB = Above(o, d, tB, i, j);
        if (fB <= 0f)
        {
            lambda = Interpolate(tA, fA, tB, fB);
            normal = CellNormal(o + d * ((tA + tB) * 0.5f), i, j);
            return true;
        }
        return false;
    }

    private static float Interpolate(float tA, float fA, float tB, float fB)
    {
        var den = fA - fB;
        return den <= 1e-12f ? tA : tA + (tB - tA) * (fA / den);
    }

    private static bool Slab(float o, float d, float min, float max, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f)
            return o >= min && o <= max;
        var a = (min - o) / d;
        var b = (max - o) / d;
        if (a > b)
            (a, b) = (b, a);
        t0 = MathF.Max(t0, a);
        t1 = MathF.Min(t1, b);
        return t0 <= t1;
    }
}
