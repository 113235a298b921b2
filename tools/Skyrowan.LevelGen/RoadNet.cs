using System.Numerics;
using Skyrowan.Game.World;

namespace Skyrowan.LevelGen;

/// <summary>
/// The ways a level-mode route may take: the world's tracks and trails, marked every few tens of
/// metres, the depot yard's hard standing, and straight links across open country between two
/// points of different tracks (clear of trees, rocks, water and steep ground), so that a route can
/// leave one track and cut across to another instead of keeping to the ways every other level takes.
/// </summary>
internal sealed class RoadNet
{
    private const float Mark = 40f;
    private const float MinLink = 70f;
    private const float MaxLink = 240f;

    /// <summary>A link's middle keeps this far from every track: one that runs beside a track is no other way.</summary>
    private const float LinkClear = 14f;

    /// <summary>Within this distance of a track's line a point is on the track.</summary>
    private const float OnTrack = 6f;

    private const float GridCell = 2f;
    private readonly List<List<(int To, List<Vector2>? Link)>> next = [];
    private readonly bool[] nearTrack;
    private readonly int gridSide;

    public RoadNet(TrackGraph graph, OpenCountry open, IEnumerable<Vector2> spawns)
    {
        gridSide = (int)MathF.Ceiling(2f * WorldLayout.MapHalfSize / GridCell);
        nearTrack = new bool[gridSide * gridSide];
        foreach (var track in WorldLayout.Tracks)
        {
            for (var i = 1; i < track.Length; i++)
                MarkNear(track[i - 1], track[i]);
        }

        // The tracks, marked every Mark m.
        var trackMarks = new List<int>();
        foreach (var track in WorldLayout.Tracks)
        {
            var previous = Add(track[0]);
            trackMarks.Add(previous);
            for (var i = 1; i < track.Length; i++)
            {
                var pieces = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(track[i - 1], track[i]) / Mark));
                for (var k = 1; k <= pieces; k++)
                {
                    var v = Add(Vector2.Lerp(track[i - 1], track[i], k / (float)pieces));
                    Join(previous, v, null);
                    trackMarks.Add(v);
                    previous = v;
                }
            }
        }

        // The yard: its starts, and points across its hard standing to its gates.
        var yard = WorldLayout.DepotYard;
        var yardPoints = new List<int>();
        foreach (var s in spawns.Where(yard.Contains))
            yardPoints.Add(Add(s));
        for (var x = yard.MinX + 20f; x <= yard.MaxX - 19f; x += 35f)
        {
            for (var z = yard.MinZ + 20f; z <= yard.MaxZ - 14f; z += 35f)
            {
                if (open.Clear(new Vector2(x, z), new Vector2(x, z)))
                    yardPoints.Add(Add(new Vector2(x, z)));
            }
        }
        var gates = WorldLayout.YardSideGates.Append(WorldLayout.YardGate).Select(g => Vertices.FindIndex(v => Vector2.Distance(v, g) < 1f)).Where(g => g >= 0);
        var yardAll = yardPoints.Concat(gates).Distinct().ToList();
        foreach (var a in yardAll)
        {
            foreach (var b in yardAll.Where(b => b > a))
            {
                var d = Vector2.Distance(Vertices[a], Vertices[b]);
                if (d is >= 20f and <= 130f && open.Clear(Vertices[a], Vertices[b]) && !next[a].Exists(e => e.To == b))
                    Join(a, b, null);
            }
        }

        // Links across open country between marks of different tracks (or far apart along one), found on a grid.
        var grid = new OpenGrid(open, graph);
        for (var i = 0; i < trackMarks.Count; i++)
        {
            for (var j = i + 1; j < trackMarks.Count; j++)
            {
                var a = trackMarks[i];
                var b = trackMarks[j];
                if (a == b || next[a].Exists(e => e.To == b))
                    continue;
                var pa = Vertices[a];
                var pb = Vertices[b];
                var d = Vector2.Distance(pa, pb);
                if (d < MinLink || d > MaxLink || yard.Contains(pa) || yard.Contains(pb))
                    continue;
                // A link that runs where a track already goes is no other way.
                if (graph.NearTrack(Vector2.Lerp(pa, pb, 0.5f), LinkClear))
                    continue;
                if (grid.Way(pa, pb) is not { } shape || Length(shape) > d * 1.5f)
                    continue;
                Join(a, b, shape);
            }
        }
    }

    public List<Vector2> Vertices { get; } = [];

    public int Find(Vector2 p) => Vertices.FindIndex(v => Vector2.Distance(v, p) < 1f);

    /// <summary>True off every track and outside the yard: across open country, where a truck goes at a walk.</summary>
    public bool IsOpen(Vector2 p)
    {
        if (WorldLayout.DepotYard.Contains(p))
            return false;
        var x = (int)MathF.Floor((p.X + WorldLayout.MapHalfSize) / GridCell);
        var z = (int)MathF.Floor((p.Y + WorldLayout.MapHalfSize) / GridCell);
        return x < 0 || z < 0 || x >= gridSide || z >= gridSide || !nearTrack[z * gridSide + x];
    }

    /// <summary>
    /// A random way from <paramref name="start"/> of at least <paramref name="length"/> m (or as far as
    /// it goes): no point twice, none back beside the way already taken, no turn sharper than 110°,
    /// and a link across open country taken with the weight <paramref name="linkWeight"/> against a track's 1.
    /// </summary>
    public List<int> Walk(int start, float length, float linkWeight, Dice dice, Func<Vector2, Vector2, bool> firstOk)
    {
        var path = new List<int> { start };
        var driven = new List<Vector2> { Vertices[start] };
        var total = 0f;
        var inHeading = 0f;
        var options = new List<(int To, List<Vector2> Shape, float Weight)>();
        while (total < length)
        {
            var at = path[^1];
            options.Clear();
            foreach (var (to, link) in next[at])
            {
                var shape = link ?? [Vertices[at], Vertices[to]];
                if (path.Count == 1 && !firstOk(shape[0], shape[1]))
                    continue;
                if (path.Count > 1 && MathF.Abs(Geo.Turn(inHeading, Geo.Heading(shape[1] - shape[0]))) > 110f)
                    continue;
                // Not back onto or beside the way already driven.
                var back = false;
                foreach (var p in shape.Skip(1))
                {
                    for (var k = 0; k < driven.Count - 2 && !back; k++)
                        back = Geo.DistanceToSegment(p, driven[k], driven[k + 1]) < 14f;
                }
                // Once out of the yard, not back into it: the yard is the first levels' own.
                if (back || path.Contains(to) || (WorldLayout.DepotYard.Contains(shape[^1]) && !WorldLayout.DepotYard.Contains(shape[0])))
                    continue;
                options.Add((to, shape, link is null ? 1f : linkWeight));
            }
            if (options.Count == 0)
                break;
            var roll = dice.Unit() * options.Sum(o => o.Weight);
            var chosen = options[^1];
            foreach (var o in options)
            {
                roll -= o.Weight;
                if (roll < 0f)
                {
                    chosen = o;
                    break;
                }
            }
            total += Length(chosen.Shape);
            inHeading = Geo.Heading(chosen.Shape[^1] - chosen.Shape[^2]);
            driven.AddRange(chosen.Shape.Skip(1));
            path.Add(chosen.To);
        }
        return path;
    }

    private int Add(Vector2 p)
    {
        var v = Find(p);
        if (v >= 0)
            return v;
        Vertices.Add(p);
        next.Add([]);
        return Vertices.Count - 1;
    }

    private void Join(int a, int b, List<Vector2>? link)
    {
        if (a == b || next[a].Exists(e => e.To == b))
            return;
        next[a].Add((b, link));
        next[b].Add((a, link is null ? null : Enumerable.Reverse(link).ToList()));
    }

    private static float Length(List<Vector2> shape)
    {
        var length = 0f;
        for (var i = 1; i < shape.Count; i++)
            length += Vector2.Distance(shape[i - 1], shape[i]);
        return length;
    }

    /// <summary>The points a path of vertices passes, links across open country drawn out in full.</summary>
    public List<Vector2> Polyline(List<int> path)
    {
        var points = new List<Vector2> { Vertices[path[0]] };
        for (var i = 1; i < path.Count; i++)
        {
            var link = next[path[i - 1]].Find(e => e.To == path[i]).Link;
            if (link is not null)
                points.AddRange(link.Skip(1).SkipLast(1));
            points.Add(Vertices[path[i]]);
        }
        return points;
    }

    private void MarkNear(Vector2 a, Vector2 b)
    {
        var h = WorldLayout.MapHalfSize;
        var x0 = Math.Max(0, (int)MathF.Floor((MathF.Min(a.X, b.X) - OnTrack + h) / GridCell));
        var x1 = Math.Min(gridSide - 1, (int)MathF.Floor((MathF.Max(a.X, b.X) + OnTrack + h) / GridCell));
        var z0 = Math.Max(0, (int)MathF.Floor((MathF.Min(a.Y, b.Y) - OnTrack + h) / GridCell));
        var z1 = Math.Min(gridSide - 1, (int)MathF.Floor((MathF.Max(a.Y, b.Y) + OnTrack + h) / GridCell));
        for (var z = z0; z <= z1; z++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var c = new Vector2((x + 0.5f) * GridCell - h, (z + 0.5f) * GridCell - h);
                if (Geo.DistanceToSegment(c, a, b) <= OnTrack)
                    nearTrack[z * gridSide + x] = true;
            }
        }
    }
}
