using Skyrowan.Engine.Rendering;
using Skyrowan.Game.World;

namespace Skyrowan.Game.Tests.World;

/// <summary>The world's big meshes hold no arrays until uploaded; made again, they are the same meshes each time.</summary>
public class WorldMeshResidencyTests
{
    private static void AssertMadeAgainAlike(Mesh mesh)
    {
        Assert.True(mesh.CanRelease, $"{mesh.Name} can be made again");
        Assert.False(mesh.HasArrays, $"{mesh.Name} holds no arrays until it is uploaded");
        var positions = mesh.Positions;
        // The bounds were taken from the first make: a later make lies exactly within them.
        Assert.Equal(mesh.Bounds, Bounds.FromPoints(positions));
        var normals = mesh.Normals;
        var uvs = mesh.Uvs;
        var colors = mesh.Colors;
        var indices = mesh.Indices;
        var bounds = mesh.Bounds;
        Assert.True(mesh.ReleaseArrays());
        Assert.Equal(bounds, mesh.Bounds);
        Assert.Equal(positions, mesh.Positions);
        Assert.Equal(normals, mesh.Normals);
        Assert.Equal(uvs, mesh.Uvs);
        Assert.Equal(colors, mesh.Colors);
        Assert.Equal(indices, mesh.Indices);
    }

    [Fact]
    public void Every_level_of_a_terrain_chunk_and_the_trees_of_a_square_are_made_again_alike()
    {
        var data = WorldTerrain.Data;
        var chunks = WorldMeshes.TerrainChunks(data);
        // A chunk in the middle band, one in a border strip and the corner.
        foreach (var chunk in new[] { chunks[chunks.Length / 2], chunks[1], chunks[^1] })
        {
            AssertMadeAgainAlike(chunk.Mesh);
            foreach (var lod in chunk.Lods)
                AssertMadeAgainAlike(lod.Mesh);
        }
        var scenery = WorldMeshes.Scenery(data);
        var forest = scenery.MaxBy(s => s.Near.VertexCount)!;
        AssertMadeAgainAlike(forest.Near);
        AssertMadeAgainAlike(forest.Far);
    }
}
