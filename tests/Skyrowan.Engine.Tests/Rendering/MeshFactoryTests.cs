/*
 * Checks the geometry that MeshFactory and MeshBuilder produce: winding, normals, sizes, colours,
 * and terrain split into chunks at several levels of detail. The primitive tests run the same
 * rules over a list of shape names, which Make turns into meshes. The terrain tests sample a
 * height function into a grid, cut it into chunks and compare these with a whole, finer or
 * copied-out version of the same ground. Many comparisons are exact, by value or by reference,
 * because neighbouring chunks must meet without a seam and chunks of equal size must share one
 * index list.
 */
using System.Numerics;
using Skyrowan.Engine.Rendering;

namespace Skyrowan.Engine.Tests.Rendering;

public class MeshFactoryTests
{
    /// <summary>
    /// Each name needs a case in Make, which throws for a name it does not know. A new shape added
    /// to both is put through the winding, normal and outward tests.
    /// </summary>
    public static TheoryData<string> Primitives => new() { "box", "cylinder", "cone", "sphere", "plane", "heightfield", "merged", "mirrored" };

    /// <summary>
    /// The mirrored box is scaled by -1 along X, which turns every triangle inside out unless
    /// Transform also reverses its vertex order. It is then moved to x = 4, so tests cannot take
    /// the origin as its centre.
    /// </summary>
    private static Mesh Make(string kind) => kind switch
    {
        "box" => MeshFactory.Box(new Vector3(2, 1, 3)),
        "cylinder" => MeshFactory.Cylinder(0.5f, 2f, 16),
        "cone" => MeshFactory.Cone(1f, 2f, 12),
        "sphere" => MeshFactory.Sphere(1.5f, 10, 16),
        "plane" => MeshFactory.Plane(10, 6, 4),
        "heightfield" => MeshFactory.Heightfield(9, 7, 2f, (x, z) => MathF.Sin(x * 0.3f) * 2f + z * 0.2f),
        "merged" => new MeshBuilder()
            .Add(MeshFactory.Box(1, 1, 1), new Vector3(3, 0, 0), color: Color.Red)
            .Add(MeshFactory.Cylinder(0.4f, 0.3f, 12), new Vector3(-2, 0, 1), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2))
            .Build("truck-ish"),
        "mirrored" => MeshFactory.Transform(MeshFactory.Box(1, 2, 3), Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(4, 0, 0)),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Every_triangle_winds_clockwise_seen_from_the_side_its_normals_face(string kind)
    {
        var mesh = Make(kind);
        var p = mesh.Positions;
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            int a = mesh.Indices[t], b = mesh.Indices[t + 1], c = mesh.Indices[t + 2];
            var face = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
            // The cross product is twice the triangle's area in length, so this asks for an area
            // above 5e-7. It also keeps the Normalize below from dividing by zero.
            Assert.True(face.LengthSquared() > 1e-12f, $"{kind}: triangle {t / 3} is degenerate");
            var vertexNormal = mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c];
            // 0.2 is the cosine of about 78 degrees. Smooth normals on a curved shape may lean
            // away from the flat face by less than that, while a flipped triangle gives a negative
            // value.
            Assert.True(Vector3.Dot(Vector3.Normalize(face), Vector3.Normalize(vertexNormal)) > 0.2f,
                $"{kind}: triangle {t / 3} faces {face} but its normals say {vertexNormal} (expected (b-a)x(c-a) along the normal)");
        }
    }

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Normals_are_unit_length_and_uvs_finite(string kind)
    {
        var mesh = Make(kind);
        Assert.All(mesh.Normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));
        Assert.All(mesh.Uvs, uv => Assert.True(float.IsFinite(uv.X) && float.IsFinite(uv.Y)));
    }

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Closed_primitives_have_outward_normals(string kind)
    {
        // These cases return before any check and so pass; a vertex of an open or many-bodied mesh
        // need not face away from the common centre.
        if (kind is "plane" or "heightfield" or "merged")
            return; // open surfaces or several bodies
        var mesh = Make(kind);
        var centre = mesh.Bounds.Center;
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            var outward = mesh.Positions[i] - centre;
            // For a convex body around its centre, an outward normal makes an angle under 90
            // degrees with the line from the centre to the vertex, so the dot product is positive.
            Assert.True(Vector3.Dot(outward, mesh.Normals[i]) > 0f, $"{kind}: vertex {i} at {mesh.Positions[i]} has inward normal {mesh.Normals[i]}");
        }
    }

    [Fact]
    public void Box_has_the_requested_size_centred_on_the_origin()
    {
        var b = MeshFactory.Box(new Vector3(2, 4, 6)).Bounds;
        Assert.Equal(new Vector3(-1, -2, -3), b.Min);
        Assert.Equal(new Vector3(1, 2, 3), b.Max);
    }

    [Fact]
    public void Heightfield_places_samples_on_the_grid_and_tilts_normals_downhill()
    {
        // Height rises along +X: normals must lean towards -X.
        var mesh = MeshFactory.Heightfield(5, 5, 2f, (x, z) => x * 0.5f, origin: new Vector3(10, 0, 20));
        Assert.Equal(25, mesh.VertexCount);
        Assert.Equal(32, mesh.TriangleCount);
        Assert.Equal(new Vector3(10, 0, 20), mesh.Positions[0]);
        Assert.Equal(new Vector3(18, 4, 28), mesh.Positions[24]);
        Assert.All(mesh.Normals, n => Assert.True(n.X < -0.4f && n.Y > 0.8f, $"normal {n} should lean downhill (-X)"));
    }

    [Fact]
    public void Heightfield_chunks_cover_the_grid_and_share_edge_vertices()
    {
        var heights = MeshFactory.SampleHeights(257, 257, 2f, (x, z) => MathF.Sin(x * 0.05f) * 5f + MathF.Cos(z * 0.03f) * 3f);
        var chunks = MeshFactory.HeightfieldChunks(heights, 2f);
        // 257 samples a side make 256 cells, and 16 chunks in a 4 by 4 layout take 64 cells a side
        // each. At 2 m a cell the first seam is at x = 128.
        Assert.Equal(16, chunks.Count);
        Assert.All(chunks, c => Assert.True(c.VertexCount <= 65535, $"{c.Name} has {c.VertexCount} vertices"));
        Assert.Equal(256 * 256 * 2, chunks.Sum(c => c.TriangleCount));

        // The vertex at x = 128 m on the seam between chunk 0 and 1 has the same position and normal in both.
        var whole = MeshFactory.Heightfield(heights, 2f);
        var left = chunks[0];
        var right = chunks[1];
        var leftEdge = left.Positions.Select((p, i) => (p, i)).First(v => v.p.X == 128f && v.p.Z == 64f).i;
        var rightEdge = right.Positions.Select((p, i) => (p, i)).First(v => v.p.X == 128f && v.p.Z == 64f).i;
        Assert.Equal(left.Normals[leftEdge], right.Normals[rightEdge]);
        // Samples run along X first, so x = 128 and z = 64 are column 64 of row 32 in a row of
        // 257. Matching the whole field shows that the edge normal was worked out with the heights
        // beyond the seam.
        Assert.Equal(whole.Normals[32 * 257 + 64], left.Normals[leftEdge]);

        // Chunks of one size have the same triangles: they share one index list rather than a copy each.
        Assert.All(chunks, c => Assert.Same(chunks[0].Indices, c.Indices));
    }

    [Fact]
    public void Builder_colours_parts_and_keeps_colours_when_merging()
    {
        var body = new MeshBuilder()
            .Add(MeshFactory.Box(1, 1, 1), Vector3.Zero, color: Color.Red)
            .Add(MeshFactory.Box(1, 1, 1), new Vector3(2, 0, 0), color: Color.Blue)
            .Build("body");
        Assert.NotNull(body.Colors);
        // Parts keep the order in which they were added, so the first vertex belongs to the red
        // box and the last to the blue one.
        Assert.Equal(Color.Red, body.Colors![0].ToColor());
        Assert.Equal(Color.Blue, body.Colors![^1].ToColor());
        var merged = MeshFactory.Merge("two", body, MeshFactory.Sphere(1));
        Assert.Equal(body.VertexCount + MeshFactory.Sphere(1).VertexCount, merged.VertexCount);
        // The sphere comes without colours and is merged last; its vertices are filled with white
        // so that the colour array covers the whole mesh.
        Assert.Equal(Color.White, merged.Colors![^1].ToColor());
    }
}

public class TerrainLodTests
{
    [Fact]
    public void Coarser_chunks_keep_every_other_sample_and_hang_skirts_below_their_edges()
    {
        var heights = MeshFactory.SampleHeights(65, 65, 2f, (x, z) => MathF.Sin(x * 0.2f) * 3f + z * 0.1f);
        var full = MeshFactory.HeightfieldChunks(heights, 2f, 32);
        var half = MeshFactory.HeightfieldChunks(heights, 2f, 32, null, 2, 1.5f);
        Assert.Equal(full.Count, half.Count);
        Assert.Equal(32 * 32 * 2, full[0].TriangleCount);
        // Step 2 leaves 16 cells a side, so the grid has 512 triangles. Each of the 4 edges has 16
        // skirt segments with two triangles on each of two sides, 256 in all, for a total of 768.
        Assert.Equal(16 * 16 * 2 + 4 * 16 * 4, half[0].TriangleCount); // grid + two-sided skirts on 4 edges

        // Shared samples sit exactly where the full-detail chunk has them; skirts go straight down.
        var fullPositions = full[3].Positions.ToHashSet();
        var tops = half[3].Positions.Where(p => fullPositions.Contains(p)).Count();
        // The exact count also shows that the skirts reuse the grid's edge vertices as their tops;
        // duplicates would be counted here too.
        Assert.Equal(17 * 17, tops);
        var skirtBottoms = half[3].Positions.Count(p => fullPositions.Contains(p + new Vector3(0, 1.5f, 0)));
        Assert.Equal(4 * 17, skirtBottoms); // one under every edge sample of each of the four edges
        // ... with the full chunk's normal and texture coordinate at that sample, so the levels light and map alike.
        var fullAt = Enumerable.Range(0, full[3].VertexCount).ToDictionary(k => full[3].Positions[k]);
        for (var k = 0; k < half[3].VertexCount; k++)
        {
            // Skirt bottoms have no counterpart in the full chunk and are passed over.
            if (!fullAt.TryGetValue(half[3].Positions[k], out var f))
                continue;
            Assert.Equal(full[3].Normals[f], half[3].Normals[k]);
            Assert.Equal(full[3].Uvs[f], half[3].Uvs[k]);
        }

        // Coarse chunks of one size share their triangles too, and each still indexes its own vertices.
        Assert.All(half, c => Assert.Same(half[0].Indices, c.Indices));
        // A shared index list suits each chunk only if its highest index is that chunk's last
        // vertex.
        Assert.All(half, c => Assert.Equal(c.VertexCount - 1, c.Indices.Max()));

        // A step of 3 does not divide the 32 cells of a chunk and must be refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshFactory.HeightfieldChunks(heights, 2f, 32, null, 3, 0f));
    }

    [Theory]
    [InlineData(10f, "full")]
    [InlineData(100f, "half")]
    [InlineData(500f, "quarter")]
    public void A_renderer_draws_the_level_of_detail_for_its_distance(float distance, string expected)
    {
        var full = MeshFactory.Box(1, 1, 1);
        var half = MeshFactory.Box(1, 1, 1);
        var quarter = MeshFactory.Box(1, 1, 1);
        // Each level carries the distance from which it takes over: 10 is below 80 and keeps the
        // full mesh, 100 lies between 80 and 200, and 500 is past both. The three boxes are equal
        // in shape, so only the reference tells which was chosen.
        var r = new MeshRenderer { Mesh = full, Lods = [new MeshLod(half, 80f), new MeshLod(quarter, 200f)] };
        var chosen = r.MeshFor(distance);
        Assert.Same(expected switch { "full" => full, "half" => half, _ => quarter }, chosen);
    }
}

public class VertexColorTests
{
    /// <summary>
    /// 0.38 * 255 is 96.9, which rounds to 97 where cutting off would give 96; 0.5 gives 127.5 and
    /// goes up to 128. Components outside 0 to 1 are clamped to 0 or 255.
    /// </summary>
    [Theory]
    [InlineData(0.38f, 97)]
    [InlineData(0.5f, 128)]
    [InlineData(1.2f, 255)]
    [InlineData(-0.1f, 0)]
    public void Colours_are_kept_as_the_nearest_byte_and_stay_it_through_merges(float component, int expected)
    {
        var colour = new Color(component, 0.2f, 0.2f);
        var mesh = new MeshBuilder().Add(MeshFactory.Box(1, 1, 1), Vector3.Zero, color: colour).Build("box");
        Assert.Equal(expected, mesh.Colors![0].R);
        // A merged copy of a merged copy carries the same bytes: no drift from turning them back into colours.
        var twice = MeshFactory.Merge("twice", MeshFactory.Merge("once", mesh));
        Assert.All(twice.Colors!, c => Assert.Equal(mesh.Colors[0], c));
    }
}

public class HeightfieldChunkTests
{
    [Theory]
    [InlineData(1, 0f)]
    [InlineData(2, 1.5f)]
    [InlineData(4, 0f)]
    public void A_chunk_of_a_window_is_the_chunk_of_that_window_copied_out(int step, float skirt)
    {
        var heights = MeshFactory.SampleHeights(97, 81, 2f, (x, z) => MathF.Sin(x * 0.17f) * 4f + MathF.Cos(z * 0.11f) * 3f);
        // A window away from every edge of the grid, as the middle band of a map is: its edge samples'
        // normals and texture coordinates must be the copy's, not the whole grid's.
        var window = new GridWindow(8, 12, 64, 48);
        // A run of cells has one more sample than cells, hence the + 1 here and the inclusive
        // loops.
        var part = new float[window.CellsX + 1, window.CellsZ + 1];
        for (var i = 0; i <= window.CellsX; i++)
        {
            for (var j = 0; j <= window.CellsZ; j++)
                part[i, j] = heights[window.X + i, window.Z + j];
        }
        // The window's first sample times the 2 m spacing: 8 * 2 = 16 and 12 * 2 = 24.
        var origin = new Vector3(16f, 0f, 24f);
        // Full detail without skirts goes through the shorter overload, so the single-chunk method
        // is held against both ways of calling HeightfieldChunks.
        var copied = step == 1 && skirt == 0f
            ? MeshFactory.HeightfieldChunks(part, 2f, 32, origin)
            : MeshFactory.HeightfieldChunks(part, 2f, 32, origin, step, skirt);
        Assert.Equal(copied.Count, MeshFactory.ChunkCount(window, 32));
        for (var k = 0; k < copied.Count; k++)
        {
            var chunk = MeshFactory.HeightfieldChunk(heights, window, 2f, 32, origin, k, step, skirt);
            Assert.Equal(copied[k].Name, chunk.Name);
            Assert.Equal(copied[k].Positions, chunk.Positions);
            Assert.Equal(copied[k].Normals, chunk.Normals);
            Assert.Equal(copied[k].Uvs, chunk.Uvs);
            Assert.Equal(copied[k].Indices, chunk.Indices);
        }
        // Chunk numbers run from 0 to the count less one, so the count itself is the first one
        // refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshFactory.HeightfieldChunk(heights, window, 2f, 32, origin, copied.Count, step, skirt));
        // 40 + 64 = 104 cells would run past the 96 cells that 97 samples span.
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshFactory.HeightfieldChunk(heights, window with { X = 40 }, 2f, 32, origin, 0, step, skirt));
    }
}
