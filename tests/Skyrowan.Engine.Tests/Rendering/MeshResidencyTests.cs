/*
 * Checks when a mesh may drop its vertex and index arrays and how it gets them back.
 * Mesh.Rebuildable takes a finished mesh and a function that makes it again; ReleaseArrays drops
 * the arrays, and the next read of one calls that function. Tests count its calls to show when
 * rebuilding happens, including under parallel reads. Others cover the refusals: a mesh without a
 * source, an edited mesh, and a source whose result no longer matches.
 */
using System.Numerics;
using Skyrowan.Engine.Rendering;

namespace Skyrowan.Engine.Tests.Rendering;

/// <summary>Meshes that let their arrays go once the GPU holds them, and make them again when read.</summary>
public class MeshResidencyTests
{
    /// <summary>
    /// Adds a red colour per vertex to a plain box, so the colour array too has something to lose
    /// and restore.
    /// </summary>
    private static Mesh Coloured(float size)
    {
        var box = MeshFactory.Box(Vector3.One * size);
        return new Mesh("box", box.Positions, box.Normals, box.Uvs, box.Indices, [.. box.Positions.Select(_ => Color.Red)]);
    }

    [Fact]
    public void A_released_mesh_keeps_its_counts_and_bounds_and_makes_the_same_arrays_again_when_read()
    {
        var built = 0;
        Mesh Make()
        {
            built++;
            return Coloured(2f);
        }
        var mesh = Mesh.Rebuildable(Make(), Make);
        var original = Coloured(2f);

        Assert.True(mesh.ReleaseArrays());
        Assert.False(mesh.HasArrays);
        // The one build so far is the Make() passed to Rebuildable; the release and the counts and
        // bounds below need no other.
        Assert.Equal(1, built);
        Assert.Equal((original.VertexCount, original.TriangleCount, original.Bounds), (mesh.VertexCount, mesh.TriangleCount, mesh.Bounds));

        Assert.Equal(original.Normals, mesh.Normals);
        Assert.Equal(2, built);
        Assert.True(mesh.HasArrays);
        Assert.Equal(original.Positions, mesh.Positions);
        Assert.Equal(original.Uvs, mesh.Uvs);
        Assert.Equal(original.Colors, mesh.Colors);
        Assert.Equal(original.Indices, mesh.Indices);
        // The first read of Normals brought back all the arrays together, so reading the rest
        // builds nothing more.
        Assert.Equal(2, built);
    }

    [Fact]
    public void Threads_reading_a_released_mesh_at_once_make_it_again_only_once()
    {
        var built = 0;
        Mesh Make()
        {
            Interlocked.Increment(ref built);
            // The pause keeps the first rebuild running long enough for other threads to arrive in
            // the middle of it. The count uses Interlocked because the function itself could be
            // entered by several threads.
            Thread.Sleep(20);
            return MeshFactory.Sphere(1f, 12, 16);
        }
        var mesh = Mesh.Rebuildable(Make(), Make);
        mesh.ReleaseArrays();
        var counts = new int[8];
        Parallel.For(0, counts.Length, i => counts[i] = mesh.Positions.Length + mesh.Indices.Length);
        Assert.Equal(2, built);
        Assert.All(counts, c => Assert.Equal(counts[0], c));
    }

    [Fact]
    public void Only_a_mesh_that_can_be_made_again_and_was_never_edited_lets_its_arrays_go()
    {
        var plain = Coloured(1f);
        Assert.False(plain.CanRelease);
        Assert.False(plain.ReleaseArrays());
        Assert.True(plain.HasArrays);

        var edited = Mesh.Rebuildable(Coloured(1f), () => Coloured(1f));
        edited.Positions[0] += Vector3.UnitY;
        edited.MarkChanged();
        // Building again from the source would lose the moved vertex, so an edited mesh has to
        // keep its arrays.
        Assert.False(edited.ReleaseArrays());
        Assert.Equal(Coloured(1f).Positions[0] + Vector3.UnitY, edited.Positions[0]);
    }

    [Fact]
    public void A_source_that_makes_a_different_mesh_is_refused_when_read()
    {
        var size = 1f;
        // 8 and 10 segments give different vertex counts. The release succeeds, and the mismatch
        // shows only when a read calls the source.
        var mesh = Mesh.Rebuildable(MeshFactory.Sphere(size, 8, 8), () => MeshFactory.Sphere(size, 8, 10));
        mesh.ReleaseArrays();
        var error = Assert.Throws<InvalidOperationException>(() => mesh.Positions);
        Assert.Contains("made again", error.Message, StringComparison.Ordinal);
    }
}
