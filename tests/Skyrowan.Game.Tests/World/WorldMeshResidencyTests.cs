using Skyrowan.Engine.Rendering;
using Skyrowan.Game.World;

namespace Skyrowan.Game.Tests.World;

/// <summary>The world's big meshes let their arrays go after upload; made again, they are the same meshes.</summary>
public class WorldMeshResidencyTests
{
    private static void AssertMadeAgainAlike(Mesh mesh)
    {
        Assert.True(mesh.CanRelease, $"{mesh.Name} can be made again");
        var positions = mesh.Positions;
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
