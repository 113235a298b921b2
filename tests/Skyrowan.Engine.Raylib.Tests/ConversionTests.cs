/*
 * Checks the conversions between the engine's left-handed space and raylib's right-handed one, the
 * splitting of large meshes into parts with 16-bit indices, and the first line of the shader
 * sources. The expected results are worked out on the CPU from positions, normals and indices.
 */
using System.Numerics;
using Skyrowan.Engine.Raylib.Rendering;
using Skyrowan.Engine.Rendering;

namespace Skyrowan.Engine.Raylib.Tests;

/// <summary>Headless: the handedness conversion and the mesh split need no window.</summary>
public class ConversionTests
{
    [Fact]
    public void A_transformed_point_lands_in_the_same_place_whichever_side_converts_it()
    {
        // Uneven angles and an offset on each axis, so that a wrong sign or a swapped factor in
        // the matrix conversion shows up as a different point.
        var world = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateFromYawPitchRoll(0.7f, 0.2f, -0.4f) * Matrix4x4.CreateTranslation(5, -1, 9);
        var p = new Vector3(1, 2, 3);
        var viaEngine = RaylibConvert.ToRaylib(Vector3.Transform(p, world));
        // raylib applies its (column-vector) model matrix as M · v; undo the transpose to apply it here.
        var viaRaylib = Vector3.Transform(RaylibConvert.ToRaylib(p), Matrix4x4.Transpose(RaylibConvert.ToRaylib(world)));
        // The two routes round differently, hence a tolerance; the checks below only flip the sign
        // of Z and can be exact.
        Assert.True(Vector3.Distance(viaEngine, viaRaylib) < 1e-4f, $"{viaEngine} vs {viaRaylib}");
        Assert.Equal(new Vector3(1, 2, -3), RaylibConvert.ToRaylib(p));
        Assert.Equal(p, RaylibConvert.FromRaylib(RaylibConvert.ToRaylib(p)));
    }

    [Fact]
    public void Clockwise_engine_triangles_become_counter_clockwise_raylib_triangles_facing_the_same_way()
    {
        var box = MeshFactory.Box(1, 1, 1);
        for (var t = 0; t < box.Indices.Length; t += 3)
        {
            var (a, b, c) = RaylibConvert.ToRaylibWinding(box.Indices[t], box.Indices[t + 1], box.Indices[t + 2]);
            var pa = RaylibConvert.ToRaylib(box.Positions[a]);
            var pb = RaylibConvert.ToRaylib(box.Positions[b]);
            var pc = RaylibConvert.ToRaylib(box.Positions[c]);
            // Right-handed, counter-clockwise front: (b - a) × (c - a) points along the converted normal.
            var face = Vector3.Cross(pb - pa, pc - pa);
            // Mirroring Z reverses a triangle's winding, so the converter has to reorder the
            // indices as well. If it did not, the face would point against its normal and the
            // product would be negative.
            Assert.True(Vector3.Dot(face, RaylibConvert.ToRaylib(box.Normals[a])) > 0f, $"triangle {t / 3}");
        }
    }

    [Fact]
    public void A_mesh_over_65535_vertices_is_split_into_parts_that_keep_every_triangle()
    {
        // 257 × 257 samples give 66,049 vertices, just above what 16-bit indices can address, so
        // one part cannot hold them.
        var heights = MeshFactory.SampleHeights(257, 257, 2f, (x, z) => MathF.Sin(x * 0.1f) + z * 0.01f);
        var mesh = MeshFactory.Heightfield(heights, 2f);
        Assert.Equal(66049, mesh.VertexCount);
        var parts = GpuMeshCache.Split(mesh);
        Assert.True(parts.Count >= 2, "66,049 vertices do not fit one 16-bit part");
        Assert.All(parts, p => Assert.True(p.Vertices.Count <= GpuMeshCache.MaxVerticesPerPart, $"part of {p.Vertices.Count} vertices"));
        // Equal totals show that no triangle was lost or doubled; the loop below then checks their
        // order.
        Assert.Equal(mesh.Indices.Length, parts.Sum(p => p.Triangles.Count));

        // Every part triangle refers to the same positions as the source triangle, in order.
        var t = 0;
        foreach (var (vertices, triangles) in parts)
        {
            foreach (var local in triangles)
            {
                // A part's index points into its own vertex list, whose entries are vertex numbers
                // in the source mesh. As t runs on across the parts, they must also come in source
                // order.
                Assert.Equal(mesh.Positions[mesh.Indices[t]], mesh.Positions[vertices[local]]);
                t++;
            }
        }
        var small = GpuMeshCache.Split(MeshFactory.Box(1, 1, 1));
        Assert.Single(small);
    }

    [Fact]
    public void Every_shader_is_glsl_330_text()
    {
        string[] sources =
        [
            ShaderLibrary.ForwardVertex, ShaderLibrary.ForwardFragment, ShaderLibrary.VertexLitVertex, ShaderLibrary.VertexLitFragment,
            ShaderLibrary.ShadowVertex, ShaderLibrary.ShadowFragment, ShaderLibrary.SkyVertex, ShaderLibrary.SkyFragment,
            ShaderLibrary.WaterVertex, ShaderLibrary.WaterFragment, ShaderLibrary.UiVertex, ShaderLibrary.UiFragment,
        ];
        // The directive has to be the very first text, so a blank line or comment before it fails
        // the test.
        Assert.All(sources, s => Assert.StartsWith("#version 330", s));
    }
}
