using System.Numerics;
using Skyrowan.Engine.Rendering;

namespace Skyrowan.Game.World;

/// <summary>A solid box of scenery: centre, size along its own axes, rotation.</summary>
internal readonly record struct SolidBox(Vector3 Centre, Vector3 Size, Quaternion Rotation);

/// <summary>A "Water" zone: a box with its rotation.</summary>
internal readonly record struct WaterBox(Vector3 Centre, Vector3 Size, Quaternion Rotation);

/// <summary>One merged, vertex-coloured mesh of props and the boxes that make it solid.</summary>
internal sealed record PropMesh(string Name, Mesh Mesh, SolidBox[] Solids);

/// <summary>The terrain of one 128 m chunk with its coarser meshes for distance.</summary>
internal sealed record TerrainChunk(Mesh Mesh, MeshLod[] Lods);

/// <summary>
/// The trees and rocks of one 128 m square, merged into a near and a far mesh (one draw call each),
/// each trunk as a solid (foot, radius, height) and each big rock as a sphere (centre, radius).
/// </summary>
internal sealed record SceneryChunk(string Name, Mesh Near, Mesh Far, (Vector3 Foot, float Radius, float Height)[] Trunks, (Vector3 Centre, float Radius)[] Rocks);

/// <summary>Collects props into one vertex-coloured mesh plus their solid boxes.</summary>
internal sealed class PropBuilder
{
    private readonly MeshBuilder mesh = new();
    private readonly List<SolidBox> solids = [];

    public bool IsEmpty => mesh.VertexCount == 0;

    public void Box(Vector3 centre, Vector3 size, Quaternion rotation, Color color, bool solid = true)
    {
        mesh.Add(MeshFactory.Box(size), MeshFactory.Trs(centre, rotation), color);
        if (solid)
            solids.Add(new SolidBox(centre, size, rotation));
    }

    public void Box(Vector3 centre, Vector3 size, Color color, bool solid = true) => Box(centre, size, Quaternion.Identity, color, solid);

    public void Cylinder(Vector3 centre, float radius, float height, Color color, bool solid = true, int segments = 10)
    {
        mesh.Add(MeshFactory.Cylinder(radius, height, segments), MeshFactory.Trs(centre), color);
        if (solid)
            solids.Add(new SolidBox(centre, new Vector3(radius * 1.6f, height, radius * 1.6f), Quaternion.Identity));
    }

    /// <summary>A solid nobody sees (the invisible walls).</summary>
    public void Invisible(Vector3 centre, Vector3 size) => solids.Add(new SolidBox(centre, size, Quaternion.Identity));

    public void Mesh(Mesh part, Matrix4x4 transform, Color? color = null) => mesh.Add(part, transform, color);

    public PropMesh Build(string name) => new(name, mesh.VertexCount > 0 ? mesh.Build(name, keepColors: true) : MeshFactory.Box(Vector3.Zero), [.. solids]);
}

/// <summary>Makes every mesh of the world from the terrain grids and the shapes (thread-safe, no scene objects).</summary>
internal static partial class WorldMeshes
{
    /// <summary>Terrain chunks are 64 cells (128 m) a side: few enough draw calls for the whole map in view, and only the one or two under the camera at full detail.</summary>
    public const int ChunkCells = 64;

    /// <summary>Trees and rocks are merged per 128 m square.</summary>
    public const int PropChunkCells = 64;

    private static readonly Color Grass = new(0.38f, 0.5f, 0.23f);
    private static readonly Color DryGrass = new(0.56f, 0.55f, 0.32f);
    private static readonly Color ForestFloor = new(0.27f, 0.36f, 0.18f);
    private static readonly Color Dirt = new(0.55f, 0.44f, 0.3f);
    private static readonly Color TrackDirt = new(0.62f, 0.5f, 0.35f);
    private static readonly Color RockFace = new(0.44f, 0.42f, 0.4f);
    private static readonly Color Snow = new(0.92f, 0.93f, 0.96f);
    private static readonly Color MudColor = new(0.24f, 0.18f, 0.12f);
    private static readonly Color Sand = new(0.66f, 0.6f, 0.45f);
    private static readonly Color Concrete = new(0.6f, 0.6f, 0.58f);
    private static readonly Color Asphalt = new(0.3f, 0.31f, 0.33f);

    /// <summary>The rocks' shapes near and far, shared by every square (meshes are only read).</summary>
    private static readonly Mesh Rock = MeshFactory.Sphere(1f, 3, 6);

    private static readonly Mesh RockFar = MeshFactory.Sphere(1f, 2, 4);

    // ---- Terrain ----

    public static TerrainChunk[] TerrainChunks(TerrainData data)
    {
        var cuts = ChunkCuts();
        var chunks = new TerrainChunk[cuts.Count];
        Parallel.For(0, cuts.Count, i => chunks[i] = new TerrainChunk(
            Level(data, cuts[i], 1, 0f),
            // The farthest level has no skirts: its neighbours are of the same level or carry skirts themselves.
            [new MeshLod(Level(data, cuts[i], 2, 1.5f), 14f), new MeshLod(Level(data, cuts[i], 4, 3f), 60f), new MeshLod(Level(data, cuts[i], 8, 0f), 180f)]));
        return chunks;
    }

    /// <summary>
    /// One level of a chunk, painted, holding only its bounds and counts: the renderer makes its arrays
    /// again from the grids when it uploads it, and only the GPU keeps them after that. Until the world
    /// is shown (it is prepared while the menu shows) nothing holds the terrain's 25 MiB of arrays, and
    /// the preparation does not hold them all at once.
    /// </summary>
    /// <remarks>The colours, the costly part to work out (four bytes a vertex), are kept and given to every new make.</remarks>
    private static Mesh Level(TerrainData data, ChunkCut cut, int step, float skirt)
    {
        Mesh Cut() => MeshFactory.HeightfieldChunk(data.Visible, cut.Window, WorldTerrain.CellSize, ChunkCells, cut.Origin, cut.Index, step, skirt);
        var painted = Paint(data, Cut(), step);
        var colors = painted.Colors!;
        var mesh = Mesh.Rebuildable(painted, () => Paint(data, Cut(), step, colors));
        mesh.ReleaseArrays();
        return mesh;
    }

    /// <summary>Where a terrain chunk lies: the band of the grid it was cut from, that band's origin, its place in the band.</summary>
    private readonly record struct ChunkCut(GridWindow Window, Vector3 Origin, int Index);

    /// <summary>
    /// The grid cut into 128 m chunks whose edges lie half a chunk off the map's centre lines (the
    /// central track runs along x = 0, so a truck on it sits in the middle of a chunk, not on the corner
    /// of four), with 64 m strips round the border. Every call cuts the same chunks in the same order.
    /// </summary>
    private static List<ChunkCut> ChunkCuts()
    {
        var cells = WorldTerrain.Samples - 1;
        var half = ChunkCells / 2;
        int[] bands = [0, half, cells - half, cells];
        var list = new List<ChunkCut>();
        for (var bz = 0; bz < 3; bz++)
        {
            for (var bx = 0; bx < 3; bx++)
            {
                int x0 = bands[bx], x1 = bands[bx + 1], z0 = bands[bz], z1 = bands[bz + 1];
                var window = new GridWindow(x0, z0, x1 - x0, z1 - z0);
                var origin = WorldTerrain.GridOrigin + new Vector3(x0 * WorldTerrain.CellSize, 0f, z0 * WorldTerrain.CellSize);
                for (var k = 0; k < MeshFactory.ChunkCount(window, ChunkCells); k++)
                    list.Add(new ChunkCut(window, origin, k));
            }
        }
        return list;
    }

    /// <summary>
    /// Colours the ground by what covers it, its slope and its height, and gives every vertex the
    /// normal of the whole grid at its sample (so chunk and strip edges show no seams).
    /// </summary>
    /// <remarks>
    /// Coarser meshes (every <paramref name="step"/>-th sample) paint the tracks wider, so they do not
    /// break up into dashes. Given the <paramref name="colors"/> of an earlier paint of the same chunk,
    /// only the normals are worked out.
    /// </remarks>
    private static Mesh Paint(TerrainData data, Mesh chunk, int step, VertexColor[]? colors = null)
    {
        var band = WorldLayout.TrackHalfWidth + 0.5f + (step - 1) * WorldTerrain.CellSize * 0.5f;
        var painted = colors is not null;
        colors ??= new VertexColor[chunk.VertexCount];
        // The cut chunk is a step on the way: its normals are overwritten with the whole grid's here.
        var normals = chunk.Normals;
        var o = WorldTerrain.GridOrigin;
        var n = WorldTerrain.Samples;
        var h = data.Visible;
        var cell = WorldTerrain.CellSize;
        for (var k = 0; k < colors.Length; k++)
        {
            var p = chunk.Positions[k];
            var i = Math.Clamp((int)MathF.Round((p.X - o.X) / cell), 0, n - 1);
            var j = Math.Clamp((int)MathF.Round((p.Z - o.Z) / cell), 0, n - 1);
            int il = Math.Max(i - step, 0), ir = Math.Min(i + step, n - 1), jd = Math.Max(j - step, 0), ju = Math.Min(j + step, n - 1);
            var normal = Vector3.Normalize(new Vector3(-(h[ir, j] - h[il, j]) / ((ir - il) * cell), 1f, -(h[i, ju] - h[i, jd]) / ((ju - jd) * cell)));
            normals[k] = normal;
            if (painted)
                continue;
            var kind = (SurfaceKind)data.Surface[i, j];
            var c = GroundColor(kind, p, normal.Y);
            if (kind is SurfaceKind.Ground or SurfaceKind.Shore)
            {
                var onTrack = WorldNoise.SmoothStep(band + 1f, band - 1f, data.TrackDistance[i, j]);
                c = Color.Lerp(c, Color.Lerp(TrackDirt, Dirt, 0.5f + 0.5f * WorldNoise.Value(p.X / 9f, p.Z / 9f, 93)), onTrack);
            }
            colors[k] = VertexColor.From(c);
        }
        return new Mesh(chunk.Name, chunk.Positions, normals, chunk.Uvs, chunk.Indices, colors);
    }

    public static Color GroundColor(SurfaceKind kind, Vector3 p, float up)
    {
        var variation = 0.5f + 0.5f * WorldNoise.Fbm(p.X / 60f, p.Z / 60f, 2, 91);
        switch (kind)
        {
            case SurfaceKind.Track:
                return Color.Lerp(TrackDirt, Dirt, variation * 0.6f);
            case SurfaceKind.Mud:
                return Color.Lerp(MudColor, MudColor * 0.8f, variation);
            case SurfaceKind.Yard:
                return Color.Lerp(Concrete, Concrete * 0.9f, variation);
            case SurfaceKind.Parking:
                return Color.Lerp(Asphalt, Asphalt * 1.1f, variation);
        }
        var forest = ForestDensity(p.X, p.Z);
        var c = Color.Lerp(Grass, DryGrass, MathF.Max(0f, variation - 0.25f) * 0.9f);
        c = Color.Lerp(c, ForestFloor, MathF.Min(1f, forest * 1.3f));
        c = Color.Lerp(c, Dirt, Math.Clamp((0.93f - up) / 0.1f, 0f, 1f));
        c = Color.Lerp(c, RockFace, Math.Clamp((0.72f - up) / 0.12f, 0f, 1f));
        c = Color.Lerp(c, Color.Lerp(RockFace, new Color(0.36f, 0.42f, 0.28f), variation), WorldNoise.SmoothStep(80f, 115f, p.Y + 15f * WorldNoise.Value(p.X / 35f, p.Z / 35f, 6)));
        c = Color.Lerp(c, Snow, WorldNoise.SmoothStep(138f, 150f, p.Y + 10f * WorldNoise.Value(p.X / 20f, p.Z / 20f, 5)) * Math.Clamp((up - 0.6f) * 4f, 0f, 1f));
        if (kind == SurfaceKind.Shore)
            c = Color.Lerp(c, Sand, 0.75f);
        // The quarry's floor is crushed stone.
        var quarry = Vector2.Distance(new Vector2(p.X, p.Z), WorldLayout.QuarryCentre);
        c = Color.Lerp(c, Color.Lerp(RockFace, Sand, 0.35f * variation), WorldNoise.SmoothStep(WorldLayout.QuarryRadius + 6f, WorldLayout.QuarryRadius - 2f, quarry));
        return c;
    }

    /// <summary>
    /// The far ground round the map (30 m cells) in eight pieces: mountains west, north and south,
    /// the river's gorges, and the coast and cliffs falling to the stunt sea in the east. It starts
    /// 30 m inside the map's edge, a little under the map's own ground, so no gap shows between them.
    /// </summary>
    public static Mesh[] FarGround()
    {
        const float cell = 30f;
        const float minX = -1210f, maxX = 800f, minZ = -1210f, maxZ = 1190f;
        var nx = (int)((maxX - minX) / cell) + 1;
        var nz = (int)((maxZ - minZ) / cell) + 1;
        var shape = WorldShape.Instance;
        var h = new float[nx, nz];
        Parallel.For(0, nx, i =>
        {
            for (var j = 0; j < nz; j++)
            {
                var x = minX + i * cell;
                var z = minZ + j * cell;
                var inside = MathF.Abs(x) < WorldLayout.MapHalfSize && MathF.Abs(z) < WorldLayout.MapHalfSize;
                h[i, j] = shape.PreTrack(x, z) - (inside ? 8f : 0f);
            }
        });
        var pieces = new MeshBuilder[8];
        for (var k = 0; k < pieces.Length; k++)
            pieces[k] = new MeshBuilder();
        const float inner = WorldLayout.MapHalfSize - cell;
        for (var i = 0; i + 1 < nx; i++)
        {
            for (var j = 0; j + 1 < nz; j++)
            {
                var x0 = minX + i * cell;
                var z0 = minZ + j * cell;
                if (x0 >= -inner && x0 + cell <= inner && z0 >= -inner && z0 + cell <= inner)
                    continue;
                var cx = x0 + cell * 0.5f;
                var cz = z0 + cell * 0.5f;
                var sector = (int)MathF.Floor((MathF.Atan2(cz, cx) + MathF.PI) / MathF.Tau * 8f) % 8;
                var b = pieces[sector];
                var v = new int[4];
                for (var c = 0; c < 4; c++)
                {
                    var ii = i + (c & 1);
                    var jj = j + (c >> 1);
                    var p = new Vector3(minX + ii * cell, h[ii, jj], minZ + jj * cell);
                    var hl = h[Math.Max(ii - 1, 0), jj];
                    var hr = h[Math.Min(ii + 1, nx - 1), jj];
                    var hd = h[ii, Math.Max(jj - 1, 0)];
                    var hu = h[ii, Math.Min(jj + 1, nz - 1)];
                    var normal = Vector3.Normalize(new Vector3(-(hr - hl) / (2f * cell), 1f, -(hu - hd) / (2f * cell)));
                    var kind = p.Y < 1.5f ? SurfaceKind.Shore : SurfaceKind.Ground;
                    v[c] = b.AddVertex(p, normal, new Vector2(p.X / 200f, p.Z / 200f), GroundColor(kind, p, normal.Y));
                }
                b.AddTriangle(v[0], v[2], v[1]);
                b.AddTriangle(v[1], v[2], v[3]);
            }
        }
        return [.. pieces.Select((b, k) => b.Build($"Far ground {k}", keepColors: true))];
    }

    // ---- Forest and rocks ----

    /// <summary>0..1: how thick the forest grows (dense in the north-west, patches and single trees elsewhere).</summary>
    public static float ForestDensity(float x, float z)
    {
        var northWest = WorldNoise.SmoothStep(150f, 420f, z - x) * WorldNoise.SmoothStep(-60f, -180f, x);
        var patches = WorldNoise.SmoothStep(0.25f, 0.6f, WorldNoise.Fbm(x / 140f, z / 140f, 2, 97));
        return Math.Clamp(northWest * (0.55f + 0.45f * patches) + patches * 0.22f + 0.025f, 0f, 1f);
    }

    /// <summary>True where nothing may grow or lie: tracks, pads, water and its banks, mud, the yard, steep rock, beyond the walls.</summary>
    private static bool Keep(WorldShape shape, float x, float z, float clearance)
    {
        if (MathF.Abs(x) > WorldLayout.PlayableHalfSize + 30f || MathF.Abs(z) > WorldLayout.PlayableHalfSize + 30f)
            return false;
        if (WorldShape.OutsideDistance(WorldLayout.DepotYard, x, z) < 14f + clearance)
            return false;
        var track = shape.NearestTrack(x, z);
        if (track.Found && track.Distance < WorldLayout.TrackHalfWidth + WorldShape.TrackShoulder + 3f + clearance)
            return false;
        foreach (var node in shape.Nodes)
        {
            if (Vector2.Distance(node.Position, new Vector2(x, z)) < WorldShape.PadRadius + 6f + clearance)
                return false;
        }
        if (Vector2.Distance(new Vector2(x, z), WorldLayout.LakeCentre) < WorldLayout.LakeRadius + 8f)
            return false;
        if (Vector2.Distance(new Vector2(x, z), WorldLayout.QuarryCentre) < WorldLayout.QuarryRadius + 4f + clearance)
            return false;
        var river = shape.NearestRiver(x, z);
        if (river.Found && river.Distance < river.Width * 0.5f + 7f)
            return false;
        foreach (var (centre, radius) in WorldLayout.MudFlats)
        {
            if (Vector2.Distance(new Vector2(x, z), centre) < radius + 3f)
                return false;
        }
        return true;
    }

    public static SceneryChunk[] Scenery(TerrainData data)
    {
        var perSide = (WorldTerrain.Samples - 1) / PropChunkCells;
        var result = new SceneryChunk?[perSide * perSide];
        Parallel.For(0, perSide * perSide, c =>
        {
            var made = SceneryAt(data, c);
            if (made is null)
                return;
            // As the terrain: the square is planted again when its meshes are uploaded, once for both.
            var again = new Replanting(data, c);
            var near = Mesh.Rebuildable(made.Near, () => again.Take(near: true));
            var far = Mesh.Rebuildable(made.Far, () => again.Take(near: false));
            near.ReleaseArrays();
            far.ReleaseArrays();
            result[c] = made with { Near = near, Far = far };
        });
        return [.. result.Where(r => r is not null).Select(r => r!)];
    }

    /// <summary>
    /// Plants a square again for whichever of its two meshes asks first and keeps the other's half
    /// until that one asks too, so making both again costs one planting.
    /// </summary>
    private sealed class Replanting(TerrainData data, int square)
    {
        private readonly Lock gate = new();
        private SceneryChunk? planted;
        private bool nearTaken;
        private bool farTaken;

        public Mesh Take(bool near)
        {
            lock (gate)
            {
                if (planted is null || (near ? nearTaken : farTaken))
                {
                    planted = SceneryAt(data, square)!;
                    nearTaken = farTaken = false;
                }
                var mesh = near ? planted.Near : planted.Far;
                if (near)
                    nearTaken = true;
                else
                    farTaken = true;
                if (nearTaken && farTaken)
                    planted = null;
                return mesh;
            }
        }
    }

    /// <summary>The trees and rocks of square <paramref name="c"/> (rows of squares from the map's south-west corner), or null for none.</summary>
    private static SceneryChunk? SceneryAt(TerrainData data, int c)
    {
        var shape = WorldShape.Instance;
        var perSide = (WorldTerrain.Samples - 1) / PropChunkCells;
        var chunkSize = PropChunkCells * WorldTerrain.CellSize;
        var cx = c % perSide;
        var cz = c / perSide;
        var x0 = -WorldLayout.MapHalfSize + cx * chunkSize;
        var z0 = -WorldLayout.MapHalfSize + cz * chunkSize;
        var near = new MeshBuilder();
        var far = new MeshBuilder();
        var trunks = new List<(Vector3, float, float)>();
        const float spacing = 9f;
        var steps = (int)(chunkSize / spacing);
        for (var a = 0; a < steps; a++)
        {
            for (var b = 0; b < steps; b++)
            {
                var gx = (int)MathF.Round(x0 / spacing) + a;
                var gz = (int)MathF.Round(z0 / spacing) + b;
                var x = x0 + (a + 0.5f + 0.4f * WorldNoise.Lattice(gx, gz, 3)) * spacing;
                var z = z0 + (b + 0.5f + 0.4f * WorldNoise.Lattice(gx, gz, 4)) * spacing;
                var chance = 0.5f + 0.5f * WorldNoise.Lattice(gx, gz, 5);
                if (chance > ForestDensity(x, z) * 0.55f || !Keep(shape, x, z, 0f))
                    continue;
                var ground = data.GroundHeight(x, z);
                if (ground > 70f || Slope(data, x, z) > 0.6f)
                    continue;
                var height = 8f + 6f * (0.5f + 0.5f * WorldNoise.Lattice(gx, gz, 6));
                var tone = 0.5f + 0.5f * WorldNoise.Lattice(gx, gz, 7);
                var broadleaf = WorldNoise.Lattice(gx, gz, 8) > 0.45f && ForestDensity(x, z) < 0.4f;
                AddTree(near, far, new Vector3(x, ground, z), height, tone, broadleaf);
                trunks.Add((new Vector3(x, ground, z), 0.3f + height * 0.015f, height * 0.55f));
            }
        }
        var rocks = new List<(Vector3, float)>();
        AddRocks(data, shape, x0, z0, chunkSize, Rock, RockFar, near, far, rocks);
        return near.VertexCount == 0 ? null : new SceneryChunk($"Scenery {cx},{cz}", near.Build($"Scenery {cx},{cz}", keepColors: true), far.Build($"Scenery far {cx},{cz}", keepColors: true), [.. trunks], [.. rocks]);
    }

    private static float Slope(TerrainData data, float x, float z)
    {
        var dx = data.GroundHeight(x + 1.5f, z) - data.GroundHeight(x - 1.5f, z);
        var dz = data.GroundHeight(x, z + 1.5f) - data.GroundHeight(x, z - 1.5f);
        return MathF.Sqrt(dx * dx + dz * dz) / 3f;
    }

    private static void AddTree(MeshBuilder near, MeshBuilder far, Vector3 foot, float height, float tone, bool broadleaf)
    {
        var bark = new Color(0.36f, 0.26f, 0.18f);
        var trunkHeight = height * (broadleaf ? 0.45f : 0.3f);
        Prism(near, foot, 0.28f + height * 0.012f, 0.12f, trunkHeight + 0.5f, 5, bark, bark * 0.8f);
        if (broadleaf)
        {
            var leaf = Color.Lerp(new Color(0.3f, 0.45f, 0.18f), new Color(0.45f, 0.55f, 0.2f), tone);
            var crown = foot + new Vector3(0f, trunkHeight + height * 0.25f, 0f);
            Blob(near, crown, height * 0.32f, height * 0.3f, 7, leaf);
            Blob(far, crown, height * 0.32f, height * 0.3f, 4, leaf);
            Prism(far, foot, 0.3f, 0.2f, trunkHeight, 3, bark, bark);
            return;
        }
        var needles = Color.Lerp(new Color(0.17f, 0.32f, 0.17f), new Color(0.28f, 0.42f, 0.2f), tone);
        var radius = height * 0.24f;
        Prism(near, foot + new Vector3(0f, trunkHeight * 0.6f, 0f), radius, 0f, height * 0.55f, 7, needles * 0.85f, needles);
        Prism(near, foot + new Vector3(0f, trunkHeight * 0.6f + height * 0.35f, 0f), radius * 0.72f, 0f, height * 0.45f, 7, needles, needles * 1.1f);
        Prism(far, foot + new Vector3(0f, trunkHeight * 0.3f, 0f), radius * 0.9f, 0f, height * 0.85f, 4, needles * 0.9f, needles);
    }

    /// <summary>A tapered prism without caps (a cone when <paramref name="top"/> is 0), standing on <paramref name="foot"/>.</summary>
    private static void Prism(MeshBuilder b, Vector3 foot, float bottom, float top, float height, int sides, Color low, Color high)
    {
        var slope = (bottom - top) / MathF.Max(height, 0.01f);
        for (var s = 0; s < sides; s++)
        {
            var a0 = s / (float)sides * MathF.Tau;
            var a1 = (s + 1) / (float)sides * MathF.Tau;
            var d0 = new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1));
            var n0 = Vector3.Normalize(d0 + new Vector3(0f, slope, 0f));
            var n1 = Vector3.Normalize(d1 + new Vector3(0f, slope, 0f));
            var up = new Vector3(0f, height, 0f);
            var v0 = b.AddVertex(foot + d0 * bottom, n0, Vector2.Zero, low);
            var v1 = b.AddVertex(foot + d1 * bottom, n1, Vector2.UnitX, low);
            var v2 = b.AddVertex(foot + up + d0 * top, n0, Vector2.UnitY, high);
            var v3 = b.AddVertex(foot + up + d1 * top, n1, Vector2.One, high);
            // Angle grows from +X towards +Z: seen from outside that runs right to left.
            b.AddTriangle(v0, v2, v1);
            if (top > 0f)
                b.AddTriangle(v1, v2, v3);
        }
    }

    /// <summary>A rough, faceted ball (tree crowns, rocks).</summary>
    private static void Blob(MeshBuilder b, Vector3 centre, float radius, float halfHeight, int segments, Color color)
    {
        var sphere = MeshFactory.Sphere(1f, Math.Max(2, segments / 2), segments);
        b.Add(sphere, MeshFactory.Trs(centre, Quaternion.Identity, new Vector3(radius, halfHeight, radius)), color);
    }

    /// <summary>Rocks, more on slopes and at the foot of the mountains, kept off the tracks and the water.</summary>
    private static void AddRocks(TerrainData data, WorldShape shape, float x0, float z0, float chunkSize, Mesh rock, Mesh rockFar, MeshBuilder near, MeshBuilder far, List<(Vector3, float)> solids)
    {
        // Scattered rocks over the whole map, then the boulder fields of the rock sections on a finer grid.
        AddRocks(data, shape, x0, z0, chunkSize, 20f, 0, rock, rockFar, near, far, solids);
        AddRocks(data, shape, x0, z0, chunkSize, 7f, 100, rock, rockFar, near, far, solids);
    }

    /// <summary>How thick the boulders of the rock sections lie: 1 in a field's middle, 0 beyond its edge.</summary>
    public static float RockField(float x, float z)
    {
        var most = 0f;
        foreach (var (centre, radius) in WorldLayout.RockFields)
            most = MathF.Max(most, WorldNoise.SmoothStep(radius, radius * 0.5f, Vector2.Distance(new Vector2(x, z), centre)));
        return most;
    }

    private static void AddRocks(TerrainData data, WorldShape shape, float x0, float z0, float chunkSize, float spacing, int seed, Mesh rock, Mesh rockFar, MeshBuilder near, MeshBuilder far, List<(Vector3, float)> solids)
    {
        var fieldsOnly = seed != 0;
        var steps = (int)(chunkSize / spacing);
        for (var a = 0; a < steps; a++)
        {
            for (var k = 0; k < steps; k++)
            {
                var gx = (int)MathF.Round(x0 / spacing) + a;
                var gz = (int)MathF.Round(z0 / spacing) + k;
                var x = x0 + (a + 0.5f + 0.45f * WorldNoise.Lattice(gx, gz, 13 + seed)) * spacing;
                var z = z0 + (k + 0.5f + 0.45f * WorldNoise.Lattice(gx, gz, 14 + seed)) * spacing;
                var field = RockField(x, z);
                if (fieldsOnly && field <= 0f)
                    continue;
                var chance = 0.5f + 0.5f * WorldNoise.Lattice(gx, gz, 15 + seed);
                var likely = fieldsOnly ? field * 0.6f : 0.03f + Slope(data, x, z) * 0.35f + WorldNoise.SmoothStep(560f, 600f, WorldShape.EdgeDistance(x, z)) * 0.2f;
                if (chance > likely || !Keep(shape, x, z, 1.5f))
                    continue;
                var size = (fieldsOnly ? 0.8f : 0.5f) + 2.2f * MathF.Pow(0.5f + 0.5f * WorldNoise.Lattice(gx, gz, 16 + seed), 2.5f);
                var ground = data.GroundHeight(x, z);
                var tone = Color.Lerp(new Color(0.4f, 0.38f, 0.35f), new Color(0.56f, 0.53f, 0.48f), 0.5f + 0.5f * WorldNoise.Lattice(gx, gz, 17 + seed));
                var yaw = Quaternion.CreateFromYawPitchRoll(WorldNoise.Lattice(gx, gz, 18 + seed) * 3f, WorldNoise.Lattice(gx, gz, 19 + seed) * 0.3f, 0f);
                var centre = new Vector3(x, ground + size * 0.25f, z);
                var shape3 = MeshFactory.Trs(centre, yaw, new Vector3(size * 1.3f, size * 0.75f, size));
                near.Add(rock, shape3, tone);
                far.Add(rockFar, shape3, tone);
                if (size > 0.8f)
                    solids.Add((centre, size * 0.75f));
            }
        }
    }
}
