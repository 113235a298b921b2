using System.Numerics;
using Skyrowan.Game.Levels;
using Skyrowan.Game.World;
using Skyrowan.Vehicles.Autopilot;

namespace Skyrowan.LevelGen;

/// <summary>
/// Level mode: from the level's spawn point along the world's roads and trails, and on many levels
/// off them across open country, to a finish zone, with pickups, cone gates, table jumps, barrier
/// chicanes, timed sections and the river's water either side of its bridges. The share of the
/// countdown a level takes rises with its number (<see cref="LevelCurve"/>); no two levels finish
/// within <see cref="MinWinSpacing"/> m of each other, and no level runs more than
/// <see cref="MaxShared"/> of its way along another's.
/// </summary>
internal static partial class LevelModeGenerator
{
    private const float MinWinSpacing = 62f;
    private const float MaxOverlap = 0.45f;

    /// <summary>The most a finished level may share with another: what is left to spare under half of either's way.</summary>
    private const float MaxShared = 0.48f;

    /// <summary>The random ways out tried for each level.</summary>
    private const int Walks = 1500;
    private const float BridgeReach = 26f;
    private const float OpenCountryKmh = 26f;

    /// <summary>From this level on the routes ask for <see cref="FastKmh"/> on the straights.</summary>
    private const int FastFrom = 39;

    private const float FastKmh = 95f;

    public static List<LevelDraft> Generate()
    {
        var graph = new TrackGraph(WorldLayout.Tracks);
        var open = new OpenCountry();
        var net = new RoadNet(graph, open, Enumerable.Range(1, LevelRules.CountOf(LevelMode.Levels)).Select(n => LevelRules.SpawnGround(LevelRules.SpawnPointOf(LevelMode.Levels, n))!.Value));
        var done = new List<LevelDraft>();
        var indexes = new List<RouteIndex>();
        // The fast levels choose their ways first, while the long runs along the tracks are still free;
        // the rest fan out around them, across open country where the tracks are taken.
        var count = LevelRules.CountOf(LevelMode.Levels);
        foreach (var n in Enumerable.Range(FastFrom, count - FastFrom + 1).Concat(Enumerable.Range(1, FastFrom - 1)))
        {
            var draft = Make(graph, net, open, n, done, indexes);
            done.Add(draft);
            indexes.Add(new RouteIndex(draft.Route));
        }
        return [.. done.OrderBy(l => l.Level)];
    }

    private sealed record Candidate(DrivingLine Line, float OffFrom, float Seconds, float Overlap, float Open);

    private static LevelDraft Make(TrackGraph graph, RoadNet net, OpenCountry open, int n, List<LevelDraft> done, List<RouteIndex> indexes)
    {
        var d = (n - 1) / 49f;
        var dice = new Dice(0x5EED0000UL + (ulong)n * 7919UL);
        var point = LevelRules.SpawnPointOf(LevelMode.Levels, n);
        var spawn = LevelRules.SpawnGround(point)!.Value;
        var countdown = LevelRules.CountdownOf(LevelMode.Levels, n);
        var want = LevelCurve.RouteSeconds(LevelMode.Levels, n, countdown);

        // Random ways out from the start along the tracks, the yard and the links across open country:
        // the fast levels keep to the tracks, for their long straights; where every way along the
        // tracks is taken, the level looks further across open country.
        var start = net.Find(spawn);
        var tried = 0;
        foreach (var linkWeight in Fast(d) ? new[] { 0.05f, 0.35f, 1f } : [0.35f, 1f, 3f])
        {
            var seen = new HashSet<string>();
            var paths = new List<List<int>>();
            for (var w = 0; w < Walks; w++)
            {
                var path = net.Walk(start, want * 15f + 300f, linkWeight, dice, (a, b) => MathF.Abs(Geo.Heading(b - a)) <= 140f);
                if (path.Count >= 2 && seen.Add(string.Join(',', path)))
                    paths.Add(path);
            }

            // Every way out: along a path to a cut, or along it and then off across open country.
            var best = new List<Candidate>();
            foreach (var path in paths)
            {
                var line = DrivingLine.Round(LeadIn(net.Polyline(path)), minRadius: 10f);
                if (TimeTo(net, line, line.Length, d) < want * 0.8f)
                    continue;
                foreach (var (turn, leg) in Legs(dice))
                {
                    var legSeconds = leg <= 0f ? 0f : leg / (OpenCountryKmh / 3.6f) + 3f;
                    if (want - legSeconds < 4f)
                        continue;
                    var cut = SolveCut(net, line, want - legSeconds, d);
                    DrivingLine? route = null;
                    List<RoutePoint> plan = [];
                    var fits = false;
                    // Home in on the cut that makes the whole way take what is wanted.
                    for (var attempt = 0; attempt < 8 && cut >= 15f && cut <= line.Length; attempt++)
                    {
                        route = Route(line, cut, turn, leg, open, graph);
                        if (route is null)
                            break;
                        plan = Speeds(net, route, d, leg > 0f ? [(cut, route.Length + 1f, OpenCountryKmh, null, null)] : []);
                        var seconds = LevelRules.RouteSeconds(plan);
                        if (MathF.Abs(seconds - want) <= want * 0.03f)
                        {
                            fits = true;
                            break;
                        }
                        // At the way's mean speed so far.
                        cut += (want - seconds) * MathF.Max(3f, route.Length / MathF.Max(1f, seconds));
                    }
                    if (!fits || route is null)
                        continue;
                    var finish = route.At(route.Length).Position;
                    if (done.Exists(o => Vector2.Distance(Geo.Flat(o.Win!.At), finish) < MinWinSpacing) || NearRiver(finish, 30f) || graph.NearJunction(finish, 14f))
                        continue;
                    var index = new RouteIndex(plan);
                    var overlap = 0f;
                    foreach (var (o, oi) in done.Zip(indexes))
                    {
                        overlap = MathF.Max(overlap, MathF.Max(oi.Overlap(plan), index.Overlap(o.Route)));
                        if (overlap > 0.8f)
                            break;
                    }
                    best.Add(new Candidate(route, leg > 0f ? cut : route.Length, LevelRules.RouteSeconds(plan), overlap, OpenShare(net, route)));
                    break;
                }
                if (best.Count(c => c.Overlap <= MaxOverlap) >= 40)
                    break;
            }
            // The way least like the levels before it, and the least across open country (on the fast levels above all).
            var openWeight = Fast(d) ? 3f : 0.8f;
            foreach (var c in best.Where(c => c.Overlap <= MaxShared).OrderBy(c => c.Overlap + openWeight * c.Open))
            {
                var line = c.Line;
                var offFrom = c.OffFrom;
                // Features add time: shorten until the level takes what its place on the curve asks.
                for (var attempt = 0; attempt < 12; attempt++)
                {
                    var draft = Build(net, n, d, point, spawn, line, offFrom, dice, countdown);
                    var seconds = draft.RouteSeconds;
                    // A shortened way finishes somewhere else: the finish must still stand apart, off bridges and junctions.
                    var finish = Geo.Flat(draft.Win!.At);
                    var clash = done.Exists(o => Vector2.Distance(Geo.Flat(o.Win!.At), finish) < MinWinSpacing) || NearRiver(finish, 30f) || graph.NearJunction(finish, 14f);
                    if (!clash && seconds >= want * 0.97f && seconds <= MathF.Min(want * 1.05f, countdown - 2f))
                    {
                        // Shortened, it may now lie along another level's way: then it is no way of its own.
                        if (Shared(draft.Route, done, indexes) > MaxShared)
                            break;
                        return draft;
                    }
                    // Too long, or finishing where it may not: a little shorter.
                    var scale = clash ? MathF.Min(0.97f, want * 1.05f / seconds) : want / seconds;
                    if (scale >= 1f && clash)
                        break;
                    var length = line.Length * scale;
                    if (offFrom >= line.Length - 0.5f)
                    {
                        line = line.Cut(MathF.Min(length, line.Length));
                        offFrom = line.Length;
                    }
                    else if (seconds > want || clash)
                    {
                        line = line.Cut(length);
                        offFrom = MathF.Min(offFrom, line.Length);
                    }
                    else
                    {
                        break;
                    }
                }
            }
            tried += paths.Count;
        }
        throw new InvalidOperationException($"no distinct route fits level {n} of level mode ({tried} ways tried, {want:0} s wanted)");
    }

    /// <summary>The line cut at <paramref name="cut"/> m, then (with a <paramref name="leg"/>) turning off across open country, or null where that way is blocked.</summary>
    private static DrivingLine? Route(DrivingLine line, float cut, float turn, float leg, OpenCountry open, TrackGraph graph)
    {
        var trimmed = line.Cut(cut);
        if (leg <= 0f)
            return trimmed;
        var (at, heading) = line.At(cut);
        var end = at + Geo.Dir(heading + turn) * leg;
        var bend = at + Geo.Dir(heading + turn * 0.5f) * 12f;
        if (!open.Clear(bend, end) || graph.NearTrack(end, 14f))
            return null;
        var points = trimmed.Samples.Select(x => x.Position).ToList();
        points.Add(bend);
        points.Add(end);
        return DrivingLine.Round(points, minRadius: 10f);
    }

    /// <summary>The ways off the track at the cut tried for a level: straight on to the cut, or turning off across open country.</summary>
    private static IEnumerable<(float Turn, float Leg)> Legs(Dice dice)
    {
        var legs = new List<(float, float)>();
        foreach (var leg in new[] { 45f, 70f, 120f, 170f })
        {
            foreach (var turn in new[] { -70f, -50f, -30f, 30f, 50f, 70f })
                legs.Add((turn, leg));
        }
        Shuffle(legs, dice);
        // Half the levels try the open country first.
        return dice.Chance(0.5f) ? legs.Prepend((0f, 0f)) : legs.Append((0f, 0f));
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

    /// <summary>
    /// Where to cut the line so that the way to the cut takes about <paramref name="seconds"/>: the
    /// time along the whole line reckoned once as <see cref="LevelRules.RouteSeconds"/> does, plus the
    /// stop at the cut.
    /// </summary>
    private static float SolveCut(RoadNet net, DrivingLine line, float seconds, float d)
    {
        var plan = Speeds(net, line, d, []);
        var n = plan.Count;
        var v = new float[n];
        for (var i = 0; i < n; i++)
            v[i] = MathF.Max(MathF.Abs(plan[i].SpeedKmh) / 3.6f, 0.5f);
        v[0] = 0f;
        for (var i = 1; i < n; i++)
            v[i] = MathF.Min(v[i], MathF.Sqrt(v[i - 1] * v[i - 1] + 2f * 1.2f * Vector3.Distance(plan[i - 1].Position, plan[i].Position)));
        for (var i = n - 2; i >= 0; i--)
            v[i] = MathF.Min(v[i], MathF.Sqrt(v[i + 1] * v[i + 1] + 2f * 2.5f * Vector3.Distance(plan[i].Position, plan[i + 1].Position)));
        var t = 0f;
        for (var i = 1; i < n; i++)
        {
            t += Vector3.Distance(plan[i - 1].Position, plan[i].Position) / MathF.Max((v[i - 1] + v[i]) * 0.5f, 0.75f);
            if (t + v[i] / 2.5f * 0.5f >= seconds)
                return MathF.Max(15f, line.Samples[i].Distance);
        }
        return line.Length;
    }

    /// <summary>True on the levels from <see cref="FastFrom"/> on (<paramref name="d"/> is the level's place in the mode, 0 to 1).</summary>
    private static bool Fast(float d) => d >= (FastFrom - 1) / 49f - 1e-4f;

    private static float TimeTo(RoadNet net, DrivingLine line, float distance, float d) =>
        LevelRules.RouteSeconds(Speeds(net, line.Cut(distance), d, []));

    /// <summary>The share of the line's length across open country.</summary>
    private static float OpenShare(RoadNet net, DrivingLine line)
    {
        var open = 0f;
        for (var i = 1; i < line.Samples.Count; i++)
        {
            if (net.IsOpen(line.Samples[i].Position))
                open += line.Samples[i].Distance - line.Samples[i - 1].Distance;
        }
        return open / MathF.Max(1f, line.Length);
    }

    /// <summary>The most that <paramref name="route"/> and any level before it share, as a share of either's length.</summary>
    private static float Shared(List<RoutePoint> route, List<LevelDraft> done, List<RouteIndex> indexes)
    {
        var index = new RouteIndex(route);
        var most = 0f;
        foreach (var (o, oi) in done.Zip(indexes))
            most = MathF.Max(most, MathF.Max(oi.Overlap(route), index.Overlap(o.Route)));
        return most;
    }

    /// <summary>Target speeds along the line: the track's pace, slower in bends, on bridges, in mud and where a feature asks for less.</summary>
    private static List<RoutePoint> Speeds(RoadNet net, DrivingLine line, float d, List<(float From, float To, float Kmh, Func<float, float>? Offset, Func<float, float>? Lift)> slow)
    {
        var pace = 40f + 10f * d;
        // The last levels open up on the long straights, where a truck that pulls harder gains.
        var straights = Fast(d) ? FastKmh : pace;
        var points = new List<RoutePoint>();
        foreach (var s in line.Samples)
        {
            var v = float.IsInfinity(s.Radius) ? straights : MathF.Min(straights, MathF.Max(16f, MathF.Sqrt(1.8f * s.Radius) * 3.6f));
            if (NearRiver(s.Position, BridgeReach))
                v = MathF.Min(v, 28f);
            if (InMud(s.Position))
                v = MathF.Min(v, 30f);
            if (net.IsOpen(s.Position))
                v = MathF.Min(v, OpenCountryKmh);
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
        // Ease into every slow part: no point asks for more than a gentle stop allows before the next
        // (a firm one on the fast levels, which brake hard from the straights).
        var ease = straights > pace ? 2.5f : 1.2f;
        for (var i = points.Count - 2; i >= 0; i--)
        {
            var gap = Vector3.Distance(points[i].Position, points[i + 1].Position);
            var next = points[i + 1].SpeedKmh / 3.6f;
            var cap = MathF.Sqrt(next * next + 2f * ease * gap) * 3.6f;
            if (points[i].SpeedKmh > cap)
                points[i] = points[i] with { SpeedKmh = MathF.Round(cap, 1) };
        }
        return [.. points.Select(p => p with { SpeedKmh = MathF.Round(p.SpeedKmh, 1) })];
    }

    private static LevelDraft Build(RoadNet net, int n, float d, string point, Vector2 spawn, DrivingLine line, float offFrom, Dice dice, int countdown)
    {
        var draft = new LevelDraft(LevelMode.Levels, n) { Spawn = Geo.At(spawn, 1.5f) };
        var length = line.Length;
        var features = new List<(float From, float To, float Kmh, Func<float, float>? Offset, Func<float, float>? Lift)>();
        var taken = new List<(float From, float To)>();
        var crossings = Crossings(line);

        bool Free(float from, float to)
        {
            if (from < 45f || to > MathF.Min(length - 35f, offFrom - 10f))
                return false;
            if (taken.Exists(t => from < t.To + 20f && to > t.From - 20f))
                return false;
            foreach (var s in line.Samples)
            {
                if (s.Distance < from || s.Distance > to)
                    continue;
                if (s.Radius < 250f || NearRiver(s.Position, BridgeReach + 10f) || InMud(s.Position) || net.IsOpen(s.Position))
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

        if (offFrom < length - 1f)
            features.Add((offFrom, length + 1f, OpenCountryKmh, null, null));
        var route = Speeds(net, line, d, features);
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
        var openMetres = MathF.Round(OpenShare(net, line) * length);
        var across = openMetres >= 10f ? $", {openMetres} m across open country" : "";
        draft.Title = $"From {point}: {MathF.Round(length)} m" + across + (parts.Count > 0 ? ", " + string.Join(", ", parts.Distinct()) : "")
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
