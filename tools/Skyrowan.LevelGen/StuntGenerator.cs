using System.Numerics;
using Skyrowan.Game.Levels;
using Skyrowan.Game.World;
using Skyrowan.Vehicles.Autopilot;

namespace Skyrowan.LevelGen;

/// <summary>
/// Impossible mode: a raised track from the start deck over the stunt sea, made of plank decks, climbs
/// and descents, banked-free turns, narrow bridges and ramps over gaps, ending on a chequered goal
/// platform. With the level number the decks narrow, gaps lengthen, turns sharpen and the track climbs
/// higher. The track never heads south, so it never crosses itself; it stays 40 m inside the sea.
/// </summary>
internal static class StuntGenerator
{
    private const float Thickness = 0.8f;
    private const float Margin = 40f;
    private static readonly RectangleXZ Sea = WorldLayout.StuntSea;

    public static List<LevelDraft> Generate()
    {
        var drafts = new List<LevelDraft>();
        for (var n = 1; n <= LevelRules.CountOf(LevelMode.Impossible); n++)
        {
            // A course that ran out of sea before it was long enough is laid again another way.
            var target = Target(n);
            var best = Make(n, 0);
            for (var attempt = 1; attempt < 12 && best.RouteSeconds < target * 0.93f; attempt++)
            {
                var other = Make(n, attempt);
                if (other.RouteSeconds > best.RouteSeconds)
                    best = other;
            }
            drafts.Add(best);
        }
        return drafts;
    }

    private sealed class Course
    {
        public Vector2 Position;
        public float Top;
        public float Heading;
        public readonly List<(PieceData Piece, float Width, Vector2 From, Vector2 To)> Decks = [];
        public readonly List<RoutePoint> Route = [];
        public readonly List<GapData> Gaps = [];
        public readonly List<ZoneData> Jumps = [];
        public readonly List<string> Parts = [];

        public Course Clone()
        {
            var c = new Course { Position = Position, Top = Top, Heading = Heading };
            c.Decks.AddRange(Decks);
            c.Route.AddRange(Route);
            c.Gaps.AddRange(Gaps);
            c.Jumps.AddRange(Jumps);
            c.Parts.AddRange(Parts);
            return c;
        }

        public void Point(Vector2 p, float top, float kmh) => Route.Add(new RoutePoint(Geo.At(p, top + 0.5f), kmh));

        /// <summary>A deck from here along the heading, <paramref name="length"/> m over the ground and rising <paramref name="rise"/> m.</summary>
        public void Deck(string kind, float length, float width, float rise, float kmh)
        {
            var dir = Geo.Dir(Heading);
            var slope = MathF.Sqrt(length * length + rise * rise);
            var a = MathF.Atan2(rise, length);
            var fwd = new Vector3(dir.X * MathF.Cos(a), MathF.Sin(a), dir.Y * MathF.Cos(a));
            var up = new Vector3(-dir.X * MathF.Sin(a), MathF.Cos(a), -dir.Y * MathF.Sin(a));
            var start = Geo.At(Position, Top);
            // Each deck reaches 0.4 m into the next so the joint has no slot.
            var centre = start + fwd * (slope * 0.5f + 0.2f) - up * (Thickness * 0.5f);
            var end = Position + dir * length;
            Decks.Add((new PieceData { Kind = kind, At = centre, Size = new Vector3(width, Thickness, slope + 0.4f), Yaw = Heading, Pitch = a * 180f / MathF.PI }, width, Position, end));
            var steps = Math.Max(1, (int)MathF.Ceiling(length / 8f));
            for (var k = 1; k <= steps; k++)
                Point(Vector2.Lerp(Position, end, k / (float)steps), Top + rise * k / steps, kmh);
            Position = end;
            Top += rise;
        }

        /// <summary>A flat turn of <paramref name="angle"/> degrees (positive: right) on a circle of <paramref name="radius"/> m, built of short straight decks.</summary>
        public void Turn(float angle, float radius, float width, float kmh)
        {
            var count = (int)MathF.Ceiling(MathF.Abs(angle) / 15f);
            var step = angle / count;
            var chord = 2f * radius * MathF.Sin(MathF.Abs(step) * MathF.PI / 360f);
            for (var k = 0; k < count; k++)
            {
                var h = Heading + step * 0.5f;
                var dir = Geo.Dir(h);
                var end = Position + dir * chord;
                // Long enough to cover the outside corner where two chords meet.
                var length = chord + width * MathF.Tan(MathF.Abs(step) * MathF.PI / 360f) + 0.3f;
                var centre = Geo.At((Position + end) * 0.5f, Top - Thickness * 0.5f);
                Decks.Add((new PieceData { Kind = "deck", At = centre, Size = new Vector3(width, Thickness, length), Yaw = h, Pitch = 0f }, width, Position, end));
                Position = end;
                Heading += step;
                Point(Position, Top, kmh);
            }
        }
    }

    /// <summary>The seconds the course's route should take at its target speeds, leaving room for the goal platform at its end.</summary>
    private static float Target(int n)
    {
        var countdown = LevelRules.CountdownOf(LevelMode.Impossible, n);
        return MathF.Min(LevelCurve.RouteSeconds(LevelMode.Impossible, n, countdown), countdown - 14f);
    }

    private static LevelDraft Make(int n, int layout)
    {
        var d = (n - 1) / 29f;
        var dice = new Dice(0x57A7000UL + (ulong)n * 104729UL + (ulong)layout * 0x9E3779B1UL);
        var countdown = LevelRules.CountdownOf(LevelMode.Impossible, n);
        var target = Target(n);
        var width = 8f - 3f * d;
        var narrow = 4.6f - 1.2f * d;
        var pace = 42f + 6f * d;

        var spawn = WorldLayout.ImpossibleSpawn;
        var c = new Course { Position = spawn - new Vector2(0f, 6f), Top = WorldLayout.StuntDeckHeight - 0.02f, Heading = 0f };
        c.Route.Add(new RoutePoint(Geo.At(spawn, WorldLayout.StuntDeckHeight + 0.5f), 12f));
        // Off the start deck: a first straight, its start hidden under the platform.
        c.Deck("deck", 34f + 6f, width, 0f, pace);
        var lastKind = "straight";
        var guard = 0;
        while (LevelRules.RouteSeconds(c.Route) < target - 4f && guard++ < 200)
        {
            var options = new List<(string Kind, float Weight)>
            {
                ("straight", lastKind == "straight" ? 1f : 3f),
                ("turn", 2.5f),
                ("climb", c.Top < 24f + 6f + 26f * d ? 1.5f + d : 0.2f),
                ("descent", c.Top > 30f ? 0.8f : 0f),
                ("jump", n >= 3 ? 1f + 3f * d : 0f),
                ("narrow", n >= 2 ? 1f + 2f * d : 0f),
            };
            Course? next = null;
            string kind = "";
            for (var attempt = 0; attempt < 24 && next is null; attempt++)
            {
                kind = Weighted(options, dice);
                var trial = c.Clone();
                if (!Propose(trial, kind, d, width, narrow, pace, dice))
                    continue;
                if (InBounds(trial) && !Overlaps(trial, c.Decks.Count))
                    next = trial;
            }
            if (next is null)
                break;
            c = next;
            lastKind = kind;
        }

        // The goal: a chequered platform with the finish zone on it.
        var dirGoal = Geo.Dir(c.Heading);
        c.Deck("deck", 10f, width, 0f, 25f);
        var goalCentre = c.Position + dirGoal * 9f;
        c.Decks.Add((new PieceData { Kind = "goal", At = Geo.At(goalCentre, c.Top - Thickness * 0.5f), Size = new Vector3(18f, Thickness, 18.4f), Yaw = c.Heading }, 18f, c.Position, c.Position + dirGoal * 18f));
        c.Point(goalCentre, c.Top, 15f);

        var draft = new LevelDraft(LevelMode.Impossible, n) { Spawn = Geo.At(spawn, WorldLayout.StuntDeckHeight + 1.5f) };
        // The game draws the legs under the decks itself.
        foreach (var (piece, _, _, _) in c.Decks)
            draft.Piece(piece.Kind, piece.At, piece.Size, piece.Yaw, piece.Pitch);
        draft.Win = new ZoneData { Tag = LevelRules.WinTag(LevelMode.Impossible), At = LevelDraft.R(Geo.At(goalCentre, c.Top + 2.5f)), Size = new Vector3(12f, 5f, 12f), Yaw = Geo.Round(c.Heading) };
        draft.Route.AddRange(c.Route.Select(r => r with { SpeedKmh = MathF.Round(r.SpeedKmh, 1) }));
        draft.Gaps.AddRange(c.Gaps.Select(g => new GapData { From = LevelDraft.R(g.From), To = LevelDraft.R(g.To), Kmh = Geo.Round(g.Kmh) }));
        foreach (var j in c.Jumps)
            draft.Zone(j.Tag, j.At, j.Size, j.Yaw);

        // The sea under the whole course: touching it fails the level.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var (_, _, from, to) in c.Decks)
        {
            min = Vector2.Min(min, Vector2.Min(from, to));
            max = Vector2.Max(max, Vector2.Max(from, to));
        }
        min = Vector2.Max(min - new Vector2(Margin), new Vector2(Sea.MinX, Sea.MinZ));
        max = Vector2.Min(max + new Vector2(Margin), new Vector2(Sea.MaxX, Sea.MaxZ));
        draft.Zone("Water", Geo.At((min + max) * 0.5f, WorldLayout.StuntSeaLevel - 1f), new Vector3(max.X - min.X, 3.5f, max.Y - min.Y), 0f);

        Pickups(draft, n);
        if (n >= 8)
            Checkpoint(draft, d, width);
        draft.Title = $"Stunt track of {MathF.Round(LevelRules.RouteLength(draft.Route))} m: {string.Join(", ", c.Parts.GroupBy(p => p).Select(g => g.Count() == 1 ? g.Key : $"{g.Count()} {g.Key}s"))}"
            + $"; deck {MathF.Round(width, 1)} m wide, top at {MathF.Round(c.Top)} m; {MathF.Round(draft.RouteSeconds)} s at target speeds of {countdown} s";
        return draft;
    }

    private static bool Propose(Course c, string kind, float d, float width, float narrow, float pace, Dice dice)
    {
        switch (kind)
        {
            case "straight":
                c.Deck("deck", dice.Range(20f, 40f), width, 0f, pace);
                return true;
            case "climb":
                c.Deck("deck", 36f, width, 3f + 3f * d, 34f);
                c.Deck("deck", 10f, width, 0f, 34f);
                c.Parts.Add("climb");
                return true;
            case "descent":
                c.Deck("deck", 30f, width, -(2f + 2f * d), 32f);
                c.Deck("deck", 10f, width, 0f, 32f);
                c.Parts.Add("descent");
                return true;
            case "narrow":
                c.Deck("narrow", 20f + 25f * d, narrow, 0f, 24f - 4f * d);
                c.Deck("deck", 8f, width, 0f, 28f);
                c.Parts.Add("narrow bridge");
                return true;
            case "turn":
            {
                var angle = TurnFor(c.Heading, d, dice);
                if (angle == 0f)
                    return false;
                c.Turn(angle, 18f - 3f * d, width + 1.5f, 26f);
                c.Deck("deck", 10f, width, 0f, 30f);
                c.Parts.Add("turn");
                return true;
            }
            case "jump":
                return Jump(c, d, width, pace);
            default:
                return false;
        }
    }

    /// <summary>The next turn: back towards north from a heading off it, or out to one side from north; never past east or west.</summary>
    private static float TurnFor(float heading, float d, Dice dice)
    {
        var big = d >= 0.3f && dice.Chance(0.5f) ? 90f : 45f;
        if (MathF.Abs(heading) < 1f)
            return dice.Chance(0.5f) ? big : -big;
        var back = -MathF.Sign(heading) * MathF.Min(MathF.Abs(heading), big);
        if (MathF.Abs(heading) < 89f && dice.Chance(0.35f))
            return MathF.Sign(heading) * 45f;
        return back;
    }

    /// <summary>A run-up, a kicker ramp, a gap, a landing ramp down and a straight: the gap is as long as a 50 km/h run clears with room to spare.</summary>
    private static bool Jump(Course c, float d, float width, float pace)
    {
        var alpha = (10f + 5f * d) * MathF.PI / 180f;
        const float kicker = 7f;
        const float landingSlope = 6f * MathF.PI / 180f;
        var drop = 1.5f + 1f * (1f - d);
        var gap = 5f + 8f * d;
        float Required(float g)
        {
            // The truck's centre lands 4 m down the landing ramp.
            var x = g + 4f;
            var fall = drop + 4f * MathF.Tan(landingSlope);
            var v2 = 9.81f * x * x / (2f * MathF.Cos(alpha) * MathF.Cos(alpha) * (x * MathF.Tan(alpha) + fall));
            return MathF.Sqrt(v2) * 3.6f;
        }
        while (Required(gap) > 46f && gap > 4f)
            gap -= 0.5f;
        var kmh = MathF.Min(Required(gap) * 1.15f, 56f);
        c.Deck("deck", 50f + 25f * d, width, 0f, MathF.Max(pace, kmh));
        var rise = kicker * MathF.Tan(alpha);
        c.Deck("ramp", kicker, width, rise, kmh);
        var lip = Geo.At(c.Position, c.Top);
        var dir = Geo.Dir(c.Heading);
        c.Jumps.Add(new ZoneData { Tag = "JUMP", At = Geo.At(c.Position - dir * 2.5f, c.Top + 1.6f), Size = new Vector3(width, 3.2f, 5f), Yaw = c.Heading });
        c.Position += dir * gap;
        c.Top -= drop;
        var landing = Geo.At(c.Position, c.Top);
        c.Gaps.Add(new GapData { From = lip, To = landing, Kmh = Required(gap) });
        c.Point(c.Position, c.Top, kmh);
        c.Deck("ramp", 10f, width + 1f, -10f * MathF.Tan(landingSlope), 38f);
        c.Deck("deck", 15f, width, 0f, 30f);
        c.Parts.Add("jump");
        return true;
    }

    private static bool InBounds(Course c)
    {
        foreach (var (_, _, from, to) in c.Decks)
        {
            foreach (var p in new[] { from, to })
            {
                if (p.X < Sea.MinX + Margin || p.X > Sea.MaxX - Margin || p.Y > Sea.MaxZ - Margin - 20f)
                    return false;
            }
        }
        // Room to finish: the goal platform and a turn still fit ahead.
        var ahead = c.Position + Geo.Dir(c.Heading) * 30f;
        return ahead.X > Sea.MinX + Margin && ahead.X < Sea.MaxX - Margin && ahead.Y < Sea.MaxZ - Margin;
    }

    /// <summary>Whether a deck added since <paramref name="from"/> comes near an older deck at a similar height (the neighbours it joins excepted).</summary>
    private static bool Overlaps(Course c, int from)
    {
        for (var i = from; i < c.Decks.Count; i++)
        {
            var (a, wa, a0, a1) = c.Decks[i];
            for (var j = 0; j < Math.Max(0, from - 3); j++)
            {
                var (b, wb, b0, b1) = c.Decks[j];
                if (MathF.Abs(a.At.Y - b.At.Y) > 8f)
                    continue;
                for (var k = 0; k <= 8; k++)
                {
                    var p = Vector2.Lerp(a0, a1, k / 8f);
                    if (Geo.DistanceToSegment(p, b0, b1) < (wa + wb) * 0.5f + 3f)
                        return true;
                }
            }
        }
        return false;
    }

    private static void Pickups(LevelDraft draft, int n)
    {
        var count = 2 + n / 5;
        var length = LevelRules.RouteLength(draft.Route);
        for (var i = 0; i < count; i++)
        {
            var at = PointAt(draft.Route, length * (i + 0.7f) / (count + 0.5f));
            if (draft.Gaps.Exists(g => Geo.DistanceToSegment(Geo.Flat(at), Geo.Flat(g.From), Geo.Flat(g.To)) < 3f))
                continue;
            draft.Pickups.Add(new PickupData { At = LevelDraft.R(at + new Vector3(0f, 0.8f, 0f)) });
        }
    }

    private static void Checkpoint(LevelDraft draft, float d, float width)
    {
        var route = draft.Route;
        var length = LevelRules.RouteLength(route);
        var index = 0;
        var run = 0f;
        for (var i = 1; i < route.Count && run < length * 0.5f; i++)
        {
            run += Vector3.Distance(route[i - 1].Position, route[i].Position);
            index = i;
        }
        // Not on a ramp or over a gap: walk on to a point whose neighbours lie level with it.
        while (index < route.Count - 3 && (MathF.Abs(route[index + 1].Position.Y - route[index].Position.Y) > 0.05f || MathF.Abs(route[index].Position.Y - route[index - 1].Position.Y) > 0.05f))
            index++;
        var p = route[index].Position;
        var heading = Geo.Heading(Geo.Flat(route[index + 1].Position - route[index - 1].Position));
        var rest = LevelRules.RouteSeconds(route.Skip(index).ToList());
        var seconds = (int)MathF.Ceiling(rest * (1.9f - 0.5f * d) + 8f);
        draft.Checkpoints.Add(new CheckpointData { At = LevelDraft.R(p + new Vector3(0f, 2f, 0f)), Size = new Vector3(width + 3f, 5f, 3f), Yaw = Geo.Round(heading), Seconds = seconds });
    }

    private static Vector3 PointAt(List<RoutePoint> route, float distance)
    {
        var run = 0f;
        for (var i = 1; i < route.Count; i++)
        {
            var seg = Vector3.Distance(route[i - 1].Position, route[i].Position);
            if (run + seg >= distance)
                return Vector3.Lerp(route[i - 1].Position, route[i].Position, (distance - run) / MathF.Max(seg, 1e-3f));
            run += seg;
        }
        return route[^1].Position;
    }

    private static string Weighted(List<(string Kind, float Weight)> options, Dice dice)
    {
        var total = options.Sum(o => o.Weight);
        var x = dice.Unit() * total;
        foreach (var (kind, weight) in options)
        {
            if (x < weight)
                return kind;
            x -= weight;
        }
        return options[^1].Kind;
    }
}
