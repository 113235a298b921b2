using System.Numerics;
using Skyrowan.Game.World;

namespace Skyrowan.LevelGen;

/// <summary>
/// The open country on a 4 m grid: where a truck can go off the tracks (dry, clear of trunks, rocks
/// and sheds, ground no steeper than a loaded truck holds, a little steeper on the graded banks beside
/// the tracks), and the shortest way across it between two points of the tracks.
/// </summary>
internal sealed class OpenGrid
{
    private const float Cell = 4f;
    private const float Grade = 0.12f;
    private const float BankGrade = 0.3f;

    /// <summary>A way across open country keeps this far from every track but near its two ends.</summary>
    private const float TrackClear = 12f;

    private const float EndReach = 24f;
    private const int MaxVisits = 40000;
    private readonly int side;
    private readonly bool[] standable;
    private readonly bool[] nearTrack;

    public OpenGrid(OpenCountry open, TrackGraph graph)
    {
        side = (int)MathF.Ceiling(2f * WorldLayout.MapHalfSize / Cell);
        standable = new bool[side * side];
        nearTrack = new bool[side * side];
        for (var z = 0; z < side; z++)
        {
            for (var x = 0; x < side; x++)
            {
                var p = Centre(x, z);
                var i = z * side + x;
                nearTrack[i] = graph.NearTrack(p, TrackClear);
                standable[i] = !Walled(p) && open.Standable(p, graph.NearTrack(p, 20f) ? BankGrade : Grade);
            }
        }
    }

    /// <summary>The way across open country from <paramref name="a"/> to <paramref name="b"/> as a few straight pieces, or null where there is none.</summary>
    public List<Vector2>? Way(Vector2 a, Vector2 b)
    {
        var start = Index(a);
        var goal = Index(b);
        if (start < 0 || goal < 0)
            return null;
        var cost = new Dictionary<int, float> { [start] = 0f };
        var from = new Dictionary<int, int>();
        var queue = new PriorityQueue<int, float>();
        queue.Enqueue(start, 0f);
        var visits = 0;
        while (queue.TryDequeue(out var at, out _))
        {
            if (at == goal)
                return Simplify(Trace(from, goal, a, b));
            if (++visits > MaxVisits)
                return null;
            var (ax, az) = (at % side, at / side);
            for (var dz = -1; dz <= 1; dz++)
            {
                for (var dx = -1; dx <= 1; dx++)
                {
                    var (nx, nz) = (ax + dx, az + dz);
                    if ((dx == 0 && dz == 0) || nx < 0 || nz < 0 || nx >= side || nz >= side)
                        continue;
                    var n = nz * side + nx;
                    var p = Centre(nx, nz);
                    if (!standable[n] || (nearTrack[n] && Vector2.Distance(p, a) > EndReach && Vector2.Distance(p, b) > EndReach))
                        continue;
                    var c = cost[at] + (dx != 0 && dz != 0 ? 1.4142f : 1f) * Cell;
                    if (cost.TryGetValue(n, out var old) && old <= c)
                        continue;
                    cost[n] = c;
                    from[n] = at;
                    queue.Enqueue(n, c + Vector2.Distance(p, b));
                }
            }
        }
        return null;
    }

    private List<Vector2> Trace(Dictionary<int, int> from, int goal, Vector2 a, Vector2 b)
    {
        var points = new List<Vector2> { b };
        for (var at = goal; from.TryGetValue(at, out var previous); at = previous)
        {
            if (from.ContainsKey(previous))
                points.Add(Centre(previous % side, previous / side));
        }
        points.Add(a);
        points.Reverse();
        return points;
    }

    /// <summary>The grid's staircase drawn as straight pieces that stray at most 1.5 m from it.</summary>
    private static List<Vector2> Simplify(List<Vector2> points)
    {
        var keep = new bool[points.Count];
        keep[0] = keep[^1] = true;
        void Split(int i, int j)
        {
            var worst = -1;
            var most = 1.5f;
            for (var k = i + 1; k < j; k++)
            {
                var d = Geo.DistanceToSegment(points[k], points[i], points[j]);
                if (d > most)
                {
                    most = d;
                    worst = k;
                }
            }
            if (worst < 0)
                return;
            keep[worst] = true;
            Split(i, worst);
            Split(worst, j);
        }
        Split(0, points.Count - 1);
        return [.. points.Where((_, k) => keep[k])];
    }

    /// <summary>True by the yard's fence and over the quarry's rim, where the ground is no way in or out.</summary>
    private static bool Walled(Vector2 p)
    {
        var yard = WorldLayout.DepotYard;
        var outside = MathF.Max(MathF.Max(yard.MinX - p.X, p.X - yard.MaxX), MathF.Max(yard.MinZ - p.Y, p.Y - yard.MaxZ));
        return outside < 14f || Vector2.Distance(p, WorldLayout.QuarryCentre) < WorldLayout.QuarryRadius + 16f;
    }

    private int Index(Vector2 p)
    {
        var x = (int)MathF.Floor((p.X + WorldLayout.MapHalfSize) / Cell);
        var z = (int)MathF.Floor((p.Y + WorldLayout.MapHalfSize) / Cell);
        return x < 0 || z < 0 || x >= side || z >= side ? -1 : z * side + x;
    }

    private static Vector2 Centre(int x, int z) => new((x + 0.5f) * Cell - WorldLayout.MapHalfSize, (z + 0.5f) * Cell - WorldLayout.MapHalfSize);
}
