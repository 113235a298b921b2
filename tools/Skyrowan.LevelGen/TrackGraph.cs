/*
 * Builds an undirected graph once, in the constructor, by merging track points that nearly
 * coincide, then answers two distance queries: one against the edges, one against the vertices
 * with more than two neighbour entries.
 */
using System.Numerics;

namespace Skyrowan.LevelGen;

/// <summary>The dirt tracks as a graph: their points are the vertices (shared points join tracks), their segments the edges.</summary>
internal sealed class TrackGraph
{
    /// <summary>
    /// Runs parallel to Vertices by index, so both must grow together.
    /// </summary>
    private readonly List<List<int>> next = [];

    public TrackGraph(IReadOnlyList<Vector2[]> tracks)
    {
        foreach (var track in tracks)
        {
            var previous = -1;
            foreach (var p in track)
            {
                // The first vertex under 1 m away stands in for the point and keeps its own
                // position: one at 0 absorbs 0.8 but not 1.6.
                var v = Vertices.FindIndex(x => Vector2.Distance(x, p) < 1f);
                if (v < 0)
                {
                    Vertices.Add(p);
                    next.Add([]);
                    v = Vertices.Count - 1;
                }
                // A stretch two tracks share is linked once, so it can't inflate the neighbour
                // counts NearJunction reads.
                if (previous >= 0 && !next[previous].Contains(v))
                {
                    next[previous].Add(v);
                    next[v].Add(previous);
                }
                previous = v;
            }
        }
    }

    public List<Vector2> Vertices { get; } = [];

    /// <summary>True within <paramref name="reach"/> m of any track's line.</summary>
    public bool NearTrack(Vector2 p, float reach)
    {
        for (var i = 0; i < next.Count; i++)
        {
            foreach (var j in next[i])
            {
                // Edges are listed from both ends; j > i measures each once.
                if (j > i && Geo.DistanceToSegment(p, Vertices[i], Vertices[j]) < reach)
                    return true;
            }
        }
        return false;
    }

    public bool NearJunction(Vector2 p, float reach) =>
        Enumerable.Range(0, Vertices.Count).Any(i => next[i].Count > 2 && Vector2.Distance(Vertices[i], p) < reach);
}
