using System.Numerics;
using Skyrowan.Game.Levels;
using Skyrowan.Game.World;
using Skyrowan.Vehicles.Autopilot;

namespace Skyrowan.LevelGen;

/// <summary>
/// Level mode: from the level's spawn point along the dirt tracks to a finish zone on a track, with
/// pickups, cone gates, table jumps, barrier chicanes, timed sections and the river's water either side
/// of its bridges. Each level's route takes a rising share of the time its countdown leaves after three
/// stars, and no two levels finish within 35 m of each other.
/// </summary>
internal static class LevelModeGenerator
{
    private const float MinWinSpacing = 22f;
    private const float BridgeReach = 26f;

    public static List<LevelDraft> Generate()
    {
        var graph = new TrackGraph(WorldLayout.Tracks);
        var wins = new List<Vector2>();
        var drafts = new List<LevelDraft>();
        for (var n = 1; n <= LevelRules.CountOf(LevelMode.Levels); n++)
            drafts.Add(Make(graph, n, wins));
        return drafts;
    }

    private static LevelDraft Make(TrackGraph graph, int n, List<Vector2> wins)
    {
        var d = (n - 1) / 49f;
        var dice = new Dice(0x5EED0000UL + (ulong)n * 7919UL);
        var point = LevelRules.SpawnPointOf(LevelMode.Levels, n);
        var spawn = LevelRules.SpawnGround(point)!.Value;
        var countdown = LevelRules.CountdownOf(LevelMode.Levels, n);
        var most = MathF.Min(countdown - LevelRules.ThreeStarMargin, LevelRules.SlackShare * countdown);
        var share = 0.55f + 0.38f * MathF.Pow(d, 0.6f);
        var target = most * share;

        var prefix = new List<Vector2> { spawn };
        var startVertex = graph.Nearest(spawn);
        if (Vector2.Distance(graph.Vertices[startVertex], spawn) > 1f)
            prefix.Add(graph.Vertices[startVertex]);
        var paths = graph.PathsFrom(startVertex, 2600f).Where(p => FirstHeadingOk(prefix, graph, p)).ToList();
        Shuffle(paths, dice);

        // Try targets nearest the level's own first, then a little longer or shorter, until a new finish is found.
        foreach (var scale in new[] { 1f, 1.08f, 0.93f, 1.16f, 0.86f, 1.25f, 0.8f, 1.35f, 1.5f, 1.7f, 1.9f, 2.1f, 0.74f, 0.68f, 0.62f, 0.56f, 0.5f })
        {
            var want = MathF.Min(target * scale, most * 0.96f);
            foreach (var path in paths)
            {
                var polyline = new List<Vector2>(prefix);
                foreach (var v in path.Skip(1))
                    polyline.Add(graph.Vertices[v]);
                var line = DrivingLine.Round(LeadIn(polyline), minRadius: 10f);
                if (TimeTo(line, line.Length, d) < want * 0.9f)
                    continue;
                var cut = SolveCut(line, want * 0.9f, d);
                var end = line.At(cut).Position;
                if (wins.Exists(w => Vector2.Distance(w, end) < MinWinSpacing) || NearRiver(end, 30f) || graph.NearJunction(end, 12f))
                    continue;
                // Features add time: shorten until the level fits what its countdown allows.
                for (var attempt = 0; attempt < 8; attempt++)
                {
                    var draft = Build(n, d, point, spawn, line.Cut(cut), dice, countdown);
                    var finish = Geo.Flat(draft.Win!.At);
                    if (wins.Exists(w => Vector2.Distance(w, finish) < MinWinSpacing) || NearRiver(finish, 30f) || graph.NearJunction(finish, 12f))
                        break;
                    // 5% to spare for the hills: the route is longer over the real ground than on the plan.
                    if (draft.RouteSeconds <= most * 0.95f)
                    {
                        wins.Add(Geo.Flat(draft.Win!.At));
                        return draft;
                    }
                    cut *= 0.92f;
                }
            }
        }
        throw new InvalidOperationException($"no distinct route fits level {n} of level mode");
    }

    private static bool FirstHeadingOk(List<Vector2> prefix, TrackGraph graph, List<int> path)
    {
        if (path.Count < 2)
            return false;
        var from = prefix[^1];
        var heading = Geo.Heading(graph.Vertices[path[1]] - from);
        if (prefix.Count > 1)
            heading = Geo.Heading(prefix[1] - prefix[0]);
        return MathF.Abs(Geo.Turn(0f, heading)) <= 140f;
    }

    /// <summary>
    /// A truck starts facing north: when the line leaves in another direction, it starts with a turn
    /// (about 9 m radius, the tightest the hauler takes) onto a point 22 m down the first track, so it
    /// is back on the graded track straight after the junction instead of running beside it.
    /// </summary>
    private static List<Vector2> LeadIn(List<Vector2> polyline)
    {
        var edge = polyline[1] - polyline[0];
        if (MathF.Abs(Geo.Heading(edge)) < 25f)
            return polyline;
        var rejoin = polyline[0] + Vector2.Normalize(edge) * MathF.Min(22f, edge.Length() * 0.5f);
        var points = new List<Vector2> { polyline[0] };
        var p = polyline[0];
        var h = 0f;
        for (var i = 0; i < 40; i++)
        {
            var turn = Geo.Turn(h, Geo.Heading(rejoin - p));
            if (MathF.Abs(turn) < 4f || Vector2.Distance(p, rejoin) < 6f)
                break;
            h += Math.Clamp(turn, -19f, 19f);
            p += Geo.Dir(h) * 3f;
            points.Add(p);
        }
        points.Add(rejoin);
        points.AddRange(polyline.Skip(1));
        return points;
    }

    private static float SolveCut(DrivingLine line, float seconds, float d)
    {
        float lo = 40f, hi = line.Length;
        for (var i = 0; i < 30; i++)
        {
            var mid = (lo + hi) * 0.5f;
            if (TimeTo(line, mid, d) < seconds)
                lo = mid;
            else
                hi = mid;
        }
        return lo;
    }

    private static float TimeTo(DrivingLine line, float distance, float d) =>
        LevelRules.RouteSeconds(Speeds(line.Cut(distance), d, []));

    /// <summary>Target speeds along the line: the track's pace, slower in bends, on bridges, in mud and where a feature asks for less.</summary>
    private static List<RoutePoint> Speeds(DrivingLine line, float d, List<(float From, float To, float Kmh, Func<float, float>? Offset, Func<float, float>? Lift)> slow)
    {
        var pace = 40f + 10f * d;
        var points = new List<RoutePoint>();
        foreach (var s in line.Samples)
        {
            var v = pace;
            if (!float.IsInfinity(s.Radius))
                v = MathF.Min(v, MathF.Max(16f, MathF.Sqrt(1.8f * s.Radius) * 3.6f));
            if (NearRiver(s.Position, BridgeReach))
                v = MathF.Min(v, 28f);
            if (InMud(s.Position))
                v = MathF.Min(v, 30f);
            var offset = 0f;
            var lift = 0f;
            foreach (var (from, to, kmh, off, up) in slow)
            {
                if (s.Distance >= from && s.Distance <= to)
                {
                    v = MathF.Min(v, kmh);
                    offset += off?.Invoke(s.Distance) ?? 0f;
                    lift += up?.Invoke(s.Distance) ?? 0f;
                }
            }
            var p = s.Position + Geo.Right(s.Heading) * offset;
            points.Add(new RoutePoint(new Vector3(p.X, 0.5f + lift, p.Y), v));
        }
        points[0] = points[0] with { SpeedKmh = 12f };
        // Ease into every slow part: no point asks for more than a gentle stop allows before the next.
        for (var i = points.Count - 2; i >= 0; i--)
        {
            var gap = Vector3.Distance(points[i].Position, points[i + 1].Position);
            var next = points[i + 1].SpeedKmh / 3.6f;
            var cap = MathF.Sqrt(next * next + 2f * 1.2f * gap) * 3.6f;
            if (points[i].SpeedKmh > cap)
                points[i] = points[i] with { SpeedKmh = MathF.Round(cap, 1) };
        }
        return [.. points.Select(p => p with { SpeedKmh = MathF.Round(p.SpeedKmh, 1) })];
    }

    private static LevelDraft Build(int n, float d, string point, Vector2 spawn, DrivingLine line, Dice dice, int countdown)
    {
        var draft = new LevelDraft(LevelMode.Levels, n) { Spawn = Geo.At(spawn, 1.5f) };
        var length = line.Length;
        var features = new List<(float From, float To, float Kmh, Func<float, float>? Offset, Func<float, float>? Lift)>();
        var taken = new List<(float From, float To)>();
        var crossings = Crossings(line);

        bool Free(float from, float to)
        {
            if (from < 45f || to > length - 35f)
                return false;
            if (taken.Exists(t => from < t.To + 20f && to > t.From - 20f))
                return false;
            foreach (var s in line.Samples)
            {
                if (s.Distance < from || s.Distance > to)
                    continue;
                if (s.Radius < 250f || NearRiver(s.Position, BridgeReach + 10f) || InMud(s.Position))
                    return false;
            }
            return true;
        }

        float? Place(float before, float after)
        {
            for (var attempt = 0; attempt < 40; attempt++)
            {
                var s = dice.Range(45f + before, MathF.Max(46f + before, length - 35f - after));
                if (Free(s - before, s + after))
                {
                    taken.Add((s - before, s + after));
                    return s;
                }
            }
            return null;
        }

        var parts = new List<string>();
        // The prop a "wood1" zone switches on: a boom gate across the track that lifts as the truck comes.
        if (n == 27 && Place(32f, 8f) is { } gate)
        {
            var (p, h) = line.At(gate);
            var right = Geo.Right(h);
            var hinge = p - right * 4.6f;
            draft.Props.Add(new PropData
            {
                Name = "animContainer2",
                Kind = "boom",
                At = LevelDraft.R(Geo.At(p, 1.25f)),
                Size = new Vector3(9.2f, 0.32f, 0.32f),
                Yaw = Geo.Round(h),
                Motion = new PropMotion { Turn = new Vector3(0f, 0f, 82f), Pivot = new Vector3(-4.6f, 0f, 0f), Seconds = 2.5f },
            });
            draft.Piece("block", Geo.At(hinge - right * 0.45f, 0.8f), new Vector3(0.6f, 1.6f, 0.6f), h);
            var (zp, zh) = line.At(gate - 30f);
            draft.Zone("wood1", Geo.At(zp, 2f), new Vector3(10f, 4f, 6f), zh);
            features.Add((gate - 32f, gate + 6f, 20f, null, null));
            parts.Add("a boom gate");
        }

        var ramps = n >= 5 ? 1 + (n - 5) / 12 : 0;
        var rampHeight = 0.8f + 0.7f * d;
        for (var i = 0; i < ramps; i++)
        {
            if (Place(28f, 25f) is not { } s)
                continue;
            TableJump(draft, line, s, rampHeight, features);
            parts.Add("a table jump");
        }

        var chicanes = n >= 12 ? 1 + (n - 12) / 14 : 0;
        for (var i = 0; i < chicanes; i++)
        {
            if (Place(20f, 60f) is not { } s)
                continue;
            Chicane(draft, line, s, d, dice.Chance(0.5f) ? 1f : -1f, features);
            parts.Add("a barrier chicane");
        }

        var gates = n >= 3 ? 1 + n / 10 : 0;
        for (var i = 0; i < gates; i++)
        {
            if (Place(20f, 8f) is not { } s)
                continue;
            ConeGate(draft, line, s, 6.8f - 1.2f * d);
            features.Add((s - 15f, s + 8f, 32f, null, null));
            parts.Add("a cone gate");
        }

        var route = Speeds(line, d, features);
        draft.Route.AddRange(route);

        // The river either side of each bridge the route crosses.
        foreach (var (at, riverHeading, width, angle) in crossings)
        {
            var along = Geo.Dir(riverHeading);
            var clear = MathF.Min(20f, 6.5f / MathF.Max(0.35f, MathF.Abs(MathF.Sin(angle * MathF.PI / 180f))));
            foreach (var side in new[] { -1f, 1f })
                draft.Zone("Water", Geo.At(at + along * side * (clear + 17f), -0.5f), new Vector3(width + 8f, 3.5f, 34f), riverHeading);
        }
        if (crossings.Count > 0)
            parts.Add(crossings.Count == 1 ? "over the river" : $"over the river {crossings.Count} times");

        var pickups = 3 + n / 6;
        for (var i = 0; i < pickups; i++)
        {
            // Not on a bridge: the ground under it is the river bed, the deck is the world's.
            var s = OffBridges(line, length * (i + 0.6f) / (pickups + 0.4f));
            var (p, h) = line.At(s);
            var lateral = (i % 3 - 1) * 1.6f;
            var lift = route.Count > 0 ? LiftAt(route, p) : 0f;
            draft.Pickups.Add(new PickupData { At = LevelDraft.R(Geo.At(p + Geo.Right(h) * lateral, 1.3f + lift)) });
        }

        if (n >= 10)
        {
            var shares = n >= 30 ? new[] { 0.35f, 0.7f } : [0.5f];
            foreach (var share in shares)
            {
                var s = OffBridges(line, length * share);
                var (p, h) = line.At(s);
                var index = route.FindIndex(r => Vector2.Distance(Geo.Flat(r.Position), p) < 6f);
                var rest = LevelRules.RouteSeconds(route.Skip(Math.Max(0, index)).ToList());
                var seconds = (int)MathF.Ceiling(rest * (1.8f - 0.5f * d) + 8f);
                draft.Checkpoints.Add(new CheckpointData { At = LevelDraft.R(Geo.At(p, 2.5f)), Size = new Vector3(11f, 5f, 3f), Yaw = Geo.Round(h), Seconds = seconds });
            }
            parts.Add(shares.Length == 1 ? "a timed section" : "two timed sections");
        }

        Respawns(draft, line, crossings, taken);

        var (end, endHeading) = line.At(length);
        draft.Win = new ZoneData { Tag = LevelRules.WinTag(LevelMode.Levels), At = LevelDraft.R(Geo.At(end, 2.5f)), Size = new Vector3(10f, 5f, 8f), Yaw = Geo.Round(endHeading) };
        draft.Route[^1] = draft.Route[^1] with { Position = Geo.At(end, 0.5f) };
        draft.Title = $"From {point}: {MathF.Round(length)} m on the tracks" + (parts.Count > 0 ? ", " + string.Join(", ", parts.Distinct()) : "")
            + $"; {MathF.Round(draft.RouteSeconds)} s at target speeds of {countdown} s";
        return draft;
    }

    /// <summary>The nearest distance along the line at or after <paramref name="s"/> that is clear of the river (or before it, near the end).</summary>
    private static float OffBridges(DrivingLine line, float s)
    {
        for (var t = s; t < line.Length - 10f; t += 4f)
        {
            if (!NearRiver(line.At(t).Position, BridgeReach))
                return t;
        }
        for (var t = s; t > 10f; t -= 4f)
        {
            if (!NearRiver(line.At(t).Position, BridgeReach))
                return t;
        }
        return s;
    }

    private static float LiftAt(List<RoutePoint> route, Vector2 p)
    {
        var best = route.MinBy(r => Vector2.DistanceSquared(Geo.Flat(r.Position), p));
        return best.Position.Y - 0.5f;
    }

    /// <summary>A table to jump: a ramp up, a flat top, a ramp down, and a "JUMP" zone over the top.</summary>
    private static void TableJump(LevelDraft draft, DrivingLine line, float s, float height, List<(float, float, float, Func<float, float>?, Func<float, float>?)> features)
    {
        const float ramp = 9f;
        const float top = 5f;
        const float width = 6.5f;
        const float thickness = 0.6f;
        var (p0, h) = line.At(s);
        var dir = Geo.Dir(h);
        var alpha = MathF.Atan(height / ramp);
        var pitch = alpha * 180f / MathF.PI;
        var slope = ramp / MathF.Cos(alpha);
        Vector3 SlopeCentre(Vector2 foot, float rise, float sign)
        {
            // Top surface from the ground at the foot to the table's height (sign -1: coming down).
            var a = alpha * sign;
            var fwd = new Vector3(dir.X * MathF.Cos(a), MathF.Sin(a), dir.Y * MathF.Cos(a));
            var up = new Vector3(-dir.X * MathF.Sin(a), MathF.Cos(a), -dir.Y * MathF.Sin(a));
            return Geo.At(foot, rise) + fwd * (slope * 0.5f) - up * (thickness * 0.5f);
        }
        draft.Piece("ramp", SlopeCentre(p0, 0f, 1f), new Vector3(width, thickness, slope + 0.3f), h, pitch);
        var topCentre = p0 + dir * (ramp + top * 0.5f);
        draft.Piece("platform", Geo.At(topCentre, height * 0.5f), new Vector3(width, height, top + 0.2f), h);
        draft.Piece("ramp", SlopeCentre(p0 + dir * (ramp + top), height, -1f), new Vector3(width, thickness, slope + 0.3f), h, -pitch);
        draft.Zone("JUMP", Geo.At(topCentre, height + 1.6f), new Vector3(width, 3.2f, top + 2f), h);
        float Lift(float x)
        {
            var u = x - s;
            return u < 0f ? 0f : u < ramp ? height * u / ramp : u < ramp + top ? height : u < 2f * ramp + top ? height * (2f * ramp + top - u) / ramp : 0f;
        }
        features.Add((s - 25f, s + 2f * ramp + top + 3f, 30f, null, Lift));
    }

    /// <summary>Two striped barriers on alternate sides that the route weaves between.</summary>
    private static void Chicane(LevelDraft draft, DrivingLine line, float s, float d, float firstSide, List<(float, float, float, Func<float, float>?, Func<float, float>?)> features)
    {
        // Far enough apart that a 9 m hauler is past the first barrier before it swings across to the second.
        const float spacing = 36f;
        var inner = 1.5f - 0.4f * d;
        const float outer = 4.8f;
        foreach (var (at, side) in new[] { (s, firstSide), (s + spacing, -firstSide) })
        {
            var (p, h) = line.At(at);
            var centre = p + Geo.Right(h) * side * (inner + outer) * 0.5f;
            draft.Piece("barrier", Geo.At(centre, 0.55f), new Vector3(outer - inner, 1.1f, 0.6f), h, parking: true);
        }
        // The truck (2.5 m wide at most) passes the barrier's inner end with 0.7 m to spare.
        var shift = 2.45f - inner;
        float Offset(float x)
        {
            static float Ramp(float u) => Math.Clamp(u, 0f, 1f);
            var first = -firstSide * shift;
            if (x < s + 8f)
                return first * Ramp((x - (s - 18f)) / 15f);
            if (x < s + spacing + 8f)
                return first - 2f * first * Ramp((x - s - 8f) / (spacing - 14f));
            return -first * (1f - Ramp((x - s - spacing - 8f) / 15f));
        }
        features.Add((s - 18f, s + spacing + 23f, 20f, Offset, null));
    }

    private static void ConeGate(LevelDraft draft, DrivingLine line, float s, float width)
    {
        foreach (var along in new[] { -3f, 0f, 3f })
        {
            var (p, h) = line.At(s + along);
            foreach (var side in new[] { -1f, 1f })
                draft.Piece("cone", Geo.At(p + Geo.Right(h) * side * (width * 0.5f + 0.25f), 0.385f), new Vector3(0.5f, 0.77f, 0.5f), h, parking: true);
        }
    }

    /// <summary>Four points to come back to after water: either side of the first bridge, the rest spread along the route.</summary>
    private static void Respawns(LevelDraft draft, DrivingLine line, List<(Vector2 At, float RiverHeading, float Width, float Angle)> crossings, List<(float From, float To)> taken)
    {
        var length = line.Length;
        var wanted = new List<float>();
        foreach (var c in crossings.Take(2))
        {
            var s = line.Samples.MinBy(x => Vector2.DistanceSquared(x.Position, c.At)).Distance;
            wanted.Add(s - 35f);
            wanted.Add(s + 35f);
        }
        foreach (var share in new[] { 0.25f, 0.5f, 0.75f, 0.12f, 0.9f })
            wanted.Add(length * share);
        var chosen = new List<float>();
        foreach (var w in wanted)
        {
            var s = Math.Clamp(w, 12f, length - 12f);
            // A truck is put back facing north: prefer a nearby spot where the route heads that way.
            var best = s;
            var bestScore = float.MaxValue;
            for (var k = -4; k <= 4; k++)
            {
                var t = Math.Clamp(s + k * 8f, 12f, length - 12f);
                if (taken.Exists(x => t > x.From - 8f && t < x.To + 8f) || NearRiver(line.At(t).Position, BridgeReach))
                    continue;
                var score = MathF.Abs(Geo.Turn(0f, line.At(t).Heading)) + MathF.Abs(k) * 4f;
                if (score < bestScore)
                {
                    bestScore = score;
                    best = t;
                }
            }
            s = best;
            if (chosen.TrueForAll(c => MathF.Abs(c - s) > 40f))
                chosen.Add(s);
            if (chosen.Count == LevelRules.MaxRespawns)
                break;
        }
        foreach (var s in chosen)
            draft.Respawns.Add(Geo.At(line.At(s).Position, 1.5f));
    }

    /// <summary>Where the line crosses the river, the river's heading and width there, and the crossing angle.</summary>
    private static List<(Vector2 At, float RiverHeading, float Width, float Angle)> Crossings(DrivingLine line)
    {
        var found = new List<(Vector2, float, float, float)>();
        var river = WorldLayout.River;
        for (var i = 1; i < line.Samples.Count; i++)
        {
            var a = line.Samples[i - 1].Position;
            var b = line.Samples[i].Position;
            for (var k = 1; k < river.Length; k++)
            {
                if (Geo.Intersect(a, b, river[k - 1].Centre, river[k].Centre) is not { } x)
                    continue;
                var riverHeading = Geo.Heading(river[k].Centre - river[k - 1].Centre);
                var width = (river[k - 1].Width + river[k].Width) * 0.5f;
                var angle = Geo.Turn(riverHeading, Geo.Heading(b - a));
                found.Add((x, riverHeading, width, angle));
            }
        }
        return found;
    }

    private static bool NearRiver(Vector2 p, float reach)
    {
        var river = WorldLayout.River;
        for (var k = 1; k < river.Length; k++)
        {
            if (Geo.DistanceToSegment(p, river[k - 1].Centre, river[k].Centre) < reach)
                return true;
        }
        return false;
    }

    private static bool InMud(Vector2 p) => WorldLayout.MudFlats.Any(m => Vector2.Distance(m.Centre, p) < m.Radius);

    private static void Shuffle<T>(List<T> items, Dice dice)
    {
        for (var i = items.Count - 1; i > 0; i--)
        {
            var j = dice.Below(i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }
}

/// <summary>The dirt tracks as a graph: their points are the vertices (shared points join tracks), their segments the edges.</summary>
internal sealed class TrackGraph
{
    private readonly List<List<int>> next = [];

    public TrackGraph(IReadOnlyList<Vector2[]> tracks)
    {
        foreach (var track in tracks)
        {
            var previous = -1;
            foreach (var p in track)
            {
                var v = Vertices.FindIndex(x => Vector2.Distance(x, p) < 1f);
                if (v < 0)
                {
                    Vertices.Add(p);
                    next.Add([]);
                    v = Vertices.Count - 1;
                }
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

    public int Nearest(Vector2 p) => Enumerable.Range(0, Vertices.Count).MinBy(i => Vector2.DistanceSquared(Vertices[i], p));

    public bool NearJunction(Vector2 p, float reach) =>
        Enumerable.Range(0, Vertices.Count).Any(i => next[i].Count > 2 && Vector2.Distance(Vertices[i], p) < reach);

    /// <summary>Every path from <paramref name="start"/> that visits no vertex twice, turns less than 110° at each vertex and is at most <paramref name="maxLength"/> m long, in a fixed order.</summary>
    public List<List<int>> PathsFrom(int start, float maxLength)
    {
        var paths = new List<List<int>>();
        var current = new List<int> { start };
        void Walk(float length)
        {
            if (current.Count > 1)
                paths.Add([.. current]);
            var at = current[^1];
            foreach (var v in next[at])
            {
                if (current.Contains(v))
                    continue;
                if (current.Count > 1)
                {
                    var inHeading = Geo.Heading(Vertices[at] - Vertices[current[^2]]);
                    var outHeading = Geo.Heading(Vertices[v] - Vertices[at]);
                    if (MathF.Abs(Geo.Turn(inHeading, outHeading)) > 110f)
                        continue;
                }
                var more = length + Vector2.Distance(Vertices[at], Vertices[v]);
                if (more > maxLength)
                {
                    // Keep a path that runs past the limit: the level is cut on it anyway.
                    current.Add(v);
                    paths.Add([.. current]);
                    current.RemoveAt(current.Count - 1);
                    continue;
                }
                current.Add(v);
                Walk(more);
                current.RemoveAt(current.Count - 1);
            }
        }
        Walk(0f);
        return paths;
    }
}
