using System.Numerics;
using Skyrowan.Game.Levels;
using Skyrowan.Game.World;
using Skyrowan.Vehicles.Autopilot;

namespace Skyrowan.LevelGen;

/// <summary>
/// Impossible mode: a raised track from the start deck over the stunt sea, made of plank decks, climbs
/// and descents, flat, banked and climbing turns, narrow bridges, zig-zags of narrow planks, stepped
/// platforms and ramps over gaps, ending on a chequered goal platform, with rock pillars and buoys in the
/// sea round it. Each course swings off the start deck its own way, and is laid again until no more
/// than half of it runs near any earlier course (nor half of an earlier one near it) and it finishes
/// well away from every earlier finish. The first courses teach: wide decks, gentle turns, no jumps.
/// With the level number the decks narrow, gaps lengthen, turns sharpen, the track climbs higher and
/// the harder sections come more often. The track never heads south, so it never crosses itself; it
/// stays 40 m inside the sea.
/// </summary>
internal static class StuntGenerator
{
    private const float Thickness = StuntCourse.Thickness;
    private const float Margin = 40f;
    private const int Layouts = 1000;

    /// <summary>Courses with a countdown this short or shorter are the short ones that fan out round the start deck.</summary>
    private const int ShortCountdown = 80;

    /// <summary>The most of a course that may run within 10 m of another (kept below the half the courses promise).</summary>
    public const float MaxOverlap = 0.45f;

    /// <summary>The least distance between two courses' finishes, metres.</summary>
    public const float FinishesApart = 66f;

    /// <summary>The courses that teach: wide decks, gentle turns, nothing that needs an exact speed.</summary>
    public const int Teaching = 3;

    private static readonly RectangleXZ Sea = WorldLayout.StuntSea;

    public static List<LevelDraft> Generate()
    {
        var drafts = new List<LevelDraft>();
        var indexes = new List<RouteIndex>();
        for (var n = 1; n <= LevelRules.CountOf(LevelMode.Impossible); n++)
        {
            // Laid again another way while it ran out of sea before it was long enough, or came too near an
            // earlier course; the best of the tries (long enough, least shared) stands if none was clear.
            var target = Target(n);
            LevelDraft? best = null;
            var bestScore = float.MaxValue;
            RouteIndex? bestIndex = null;
            for (var layout = 0; layout < Layouts; layout++)
            {
                var draft = Make(n, layout);
                var index = new RouteIndex(draft.Route);
                var shared = 0f;
                for (var i = 0; i < drafts.Count; i++)
                    shared = MathF.Max(shared, MathF.Max(indexes[i].Overlap(draft.Route), index.Overlap(drafts[i].Route)));
                var finish = Geo.Flat(draft.Win!.At);
                var closest = drafts.Count == 0 ? float.MaxValue : drafts.Min(o => Vector2.Distance(finish, Geo.Flat(o.Win!.At)));
                var shortBy = MathF.Max(0f, target * 0.93f - draft.RouteSeconds);
                var score = shortBy + 100f * MathF.Max(0f, shared - MaxOverlap) + MathF.Max(0f, FinishesApart - closest);
                if (score < bestScore)
                {
                    (best, bestScore, bestIndex) = (draft, score, index);
                    if (score == 0f)
                        break;
                }
            }
            drafts.Add(best!);
            indexes.Add(bestIndex!);
        }
        return drafts;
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
        var teach = n <= Teaching;
        var width = teach ? 10f : 8f - 3f * d;
        var narrow = 4.6f - 1.2f * d;
        var pace = 42f + 6f * d;

        var spawn = WorldLayout.ImpossibleSpawn;
        // The short courses fan out to either side, east and west in turn, so the long ones have the way
        // north to themselves; those run on some way before they swing off. Each leaves the start deck's
        // north edge at a slant of its own, so the courses part as soon as they are off it.
        var wide = countdown <= ShortCountdown;
        var side = n % 2 == 0 ? 1f : -1f;
        // The teaching courses go straight on off the deck, the way the truck faces at the start; the last
        // of them runs on further before it swings, to part from the first.
        var lead = teach ? 0f : wide ? side * dice.Range(0f, 20f) : dice.Range(-10f, 10f);
        var c = new StuntCourse { Position = spawn - Geo.Dir(lead) * 6f, Top = WorldLayout.StuntDeckHeight - 0.02f, Heading = lead };
        c.Route.Add(new RoutePoint(Geo.At(spawn, WorldLayout.StuntDeckHeight + 0.5f), 12f));
        // Off the start deck: a first straight, its start hidden under the platform, then a swing out to
        // the course's own heading over the sea.
        c.Deck("deck", 34f + 6f + (n == Teaching ? dice.Range(20f, 50f) : wide ? 0f : dice.Range(0f, 80f)), width, 0f, pace);
        var swing = (wide ? side * dice.Range(35f, 90f) : dice.Range(-25f, 25f)) - lead;
        if (MathF.Abs(swing) > 8f)
        {
            var radius = teach ? 40f : dice.Range(22f, 34f);
            c.Turn(swing, radius, width + 1.5f, teach ? 30f : 34f);
            c.Deck("deck", 10f, width, 0f, pace);
        }
        var lastKind = "straight";
        var guard = 0;
        while (LevelRules.RouteSeconds(c.Route) < target - 4f && guard++ < 200)
        {
            var options = new List<(string Kind, float Weight)>
            {
                ("straight", lastKind == "straight" ? 1f : 3f),
                ("turn", 2.5f - 1.5f * d),
                ("banked turn", n >= 2 ? 0.8f + 2f * d : 0f),
                ("climb", c.Top < 24f + 6f + 26f * d ? (teach ? 1f : 1.5f + d) : 0.2f),
                ("climbing turn", n >= 6 && c.Top < 24f + 6f + 26f * d ? 0.5f + 1.5f * d : 0f),
                ("descent", c.Top > 30f ? 0.8f : 0f),
                ("steps", n >= 5 && c.Top > 28f ? 0.6f + 1.2f * d : 0f),
                ("zig-zag", n >= 7 ? 0.5f + 2f * d : 0f),
                ("jump", teach ? 0f : 1f + 3f * d),
                ("narrow", teach ? 0f : 1f + 2f * d),
            };
            StuntCourse? next = null;
            string kind = "";
            for (var attempt = 0; attempt < 24 && next is null; attempt++)
            {
                kind = Weighted(options, dice);
                var trial = c.Clone();
                if (!Propose(trial, kind, teach, d, width, narrow, pace, dice))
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
            draft.Piece(piece.Kind, piece.At, piece.Size, piece.Yaw, piece.Pitch, roll: piece.Roll);
        if (teach)
            Rails(draft, c, width);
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

        Scenery(draft, c, n, min, max, dice);
        Pickups(draft, n);
        if (n >= 8)
            Checkpoint(draft, d, width);
        draft.Title = $"Stunt track of {MathF.Round(LevelRules.RouteLength(draft.Route))} m: {string.Join(", ", c.Parts.GroupBy(p => p).Select(g => g.Count() == 1 ? g.Key : $"{g.Count()} {g.Key}s"))}"
            + $"; deck {MathF.Round(width, 1)} m wide, top at {MathF.Round(c.Top)} m; {MathF.Round(draft.RouteSeconds)} s at target speeds of {countdown} s";
        return draft;
    }

    private static bool Propose(StuntCourse c, string kind, bool teach, float d, float width, float narrow, float pace, Dice dice)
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
                return Turning(c, "turn", TurnFor(c.Heading, d, dice), teach ? 34f : 18f - 3f * d, width, teach ? 30f : 26f, 30f);
            case "banked turn":
                // Leaning in, it is taken quicker than a flat one.
                return Turning(c, "banked turn", TurnFor(c.Heading, d, dice), teach ? 34f : 24f - 4f * d, width, teach ? 32f : 32f - 2f * d, 32f, 10f + 6f * d);
            case "climbing turn":
            {
                // A quarter or half of a spiral, leaning in as it climbs.
                var angle = TurnFor(c.Heading, d, dice);
                return Turning(c, "climbing turn", angle, 26f - 2f * d, width, 26f, 30f, 6f, MathF.Abs(angle) / 90f * (2f + 2f * d));
            }
            case "steps":
                c.Deck("deck", 6f, width, 0f, 28f);
                c.Steps(3 + (int)(3f * d), 7f, width, 0.3f + 0.15f * d, 26f);
                c.Deck("deck", 10f, width, 0f, 30f);
                c.Parts.Add("stairway");
                return true;
            case "zig-zag":
                c.Deck("deck", 6f, width, 0f, 24f);
                c.ZigZag(dice.Chance(0.5f) ? 4 : 2, 14f, MathF.Max(narrow, 3.8f), 14f + 8f * d, 20f - 2f * d);
                c.Deck("deck", 10f, width, 0f, 26f);
                c.Parts.Add("zig-zag");
                return true;
            case "jump":
                return Jump(c, d, width, pace);
            default:
                return false;
        }
    }

    /// <summary>A turn (flat, or on banked boards when it leans), then a straight <paramref name="afterKmh"/> on; none when there is no turn to make.</summary>
    private static bool Turning(StuntCourse c, string part, float angle, float radius, float width, float kmh, float afterKmh, float bank = 0f, float rise = 0f)
    {
        if (angle == 0f)
            return false;
        c.Turn(angle, radius, width + 1.5f, kmh, bank > 0f ? "bank" : "deck", bank, rise);
        c.Deck("deck", 10f, width, 0f, afterKmh);
        c.Parts.Add(part);
        return true;
    }

    /// <summary>The next turn: back towards north from a heading off it, or further out (or out to one side from north); never past east or west.</summary>
    private static float TurnFor(float heading, float d, Dice dice)
    {
        var big = d >= 0.3f && dice.Chance(0.5f) ? 90f : 45f;
        if (MathF.Abs(heading) < 1f)
            return dice.Chance(0.5f) ? big : -big;
        var back = -MathF.Sign(heading) * MathF.Min(MathF.Abs(heading), big);
        var room = MathF.Min(45f, 90f - MathF.Abs(heading));
        if (room >= 20f && dice.Chance(0.35f))
            return MathF.Sign(heading) * room;
        return back;
    }

    /// <summary>A run-up, a kicker ramp, a gap, a landing ramp down and a straight: the gap is as long as a 50 km/h run clears with room to spare.</summary>
    private static bool Jump(StuntCourse c, float d, float width, float pace)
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

    private static bool InBounds(StuntCourse c)
    {
        foreach (var (_, _, from, to) in c.Decks)
        {
            foreach (var p in new[] { from, to })
            {
                if (p.X < Sea.MinX + Margin || p.X > Sea.MaxX - Margin || p.Y < Sea.MinZ + Margin || p.Y > Sea.MaxZ - Margin - 20f)
                    return false;
            }
        }
        // Room to finish: the goal platform and a turn still fit ahead.
        var ahead = c.Position + Geo.Dir(c.Heading) * 30f;
        return ahead.X > Sea.MinX + Margin && ahead.X < Sea.MaxX - Margin && ahead.Y < Sea.MaxZ - Margin;
    }

    /// <summary>Whether a deck added since <paramref name="from"/> comes near an older deck at a similar height (the neighbours it joins excepted).</summary>
    private static bool Overlaps(StuntCourse c, int from)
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

    /// <summary>
    /// Guard rails along both edges of a teaching course, from the start deck's edge to the goal platform:
    /// a truck taken too wide scrapes along them instead of dropping into the sea.
    /// </summary>
    private static void Rails(LevelDraft draft, StuntCourse c, float width)
    {
        const float height = 0.7f;
        const float side = 0.4f;
        // Each rail stops short of its piece's joints: where a turn bends, the rail of one piece never
        // pokes into the lane of the next for a truck scraping along it to catch on.
        const float shortOfJoints = 0.3f;
        var edge = WorldLayout.StuntDeck.MaxZ;
        // The rails of every piece stand the course's deck width apart (a turn's wider boards too), so
        // they run on in one line from piece to piece.
        // Where a turn bends, the rails of the outer edge open a wedge at the joint that a truck's
        // corner scraping along them drops into and sticks; a short rail closes it.
        var lastEnds = new Dictionary<float, (Vector3 End, Vector3 Along)>();
        foreach (var (piece, _, start, end) in c.Decks.Where(d => d.Piece.Kind != "goal"))
        {
            var (from, to) = (start, end);
            if (to.Y <= edge + 2f)
                continue;
            // The first deck starts under the start platform: its rails begin at the platform's edge.
            if (from.Y < edge)
                from = Vector2.Lerp(from, to, (edge - from.Y) / (to.Y - from.Y));
            var rotation = LevelValidator.PieceRotation(piece.Yaw, piece.Pitch, piece.Roll);
            var along = Vector3.Transform(Vector3.UnitZ, rotation);
            var flat = new Vector2(along.X, along.Z);
            var t = Vector2.Dot((from + to) * 0.5f - Geo.Flat(piece.At), flat) / flat.LengthSquared();
            var centre = piece.At + along * t;
            var length = Vector2.Distance(from, to) / MathF.Cos(piece.Pitch * MathF.PI / 180f) - 2f * shortOfJoints;
            foreach (var s in new[] { -1f, 1f })
            {
                var at = centre + Vector3.Transform(new Vector3(s * (width * 0.5f - side * 0.5f), (piece.Size.Y + height) * 0.5f, 0f), rotation);
                draft.Piece("rail", at, new Vector3(side, height, length), piece.Yaw, piece.Pitch, roll: piece.Roll);
                var half = along * (length * 0.5f);
                if (lastEnds.TryGetValue(s, out var last))
                    JointRail(draft, last.End, at - half, last.Along, side, height);
                lastEnds[s] = (at + half, along);
            }
        }
    }

    /// <summary>
    /// A short rail from one rail's end to the next one's start when the joint opens a gap between them
    /// (the outer edge of a bend); where the rails overlap (the inner edge) nothing is added.
    /// </summary>
    private static void JointRail(LevelDraft draft, Vector3 end, Vector3 next, Vector3 along, float side, float height)
    {
        var gap = next - end;
        var length = gap.Length();
        if (length < 0.05f || length > 3f || Vector3.Dot(gap, along) <= 0f)
            return;
        var flat = MathF.Sqrt(gap.X * gap.X + gap.Z * gap.Z);
        var yaw = MathF.Atan2(gap.X, gap.Z) * 180f / MathF.PI;
        var pitch = MathF.Atan2(gap.Y, flat) * 180f / MathF.PI;
        // Half the rail's thickness over each end, so the faces meet without a notch.
        draft.Piece("rail", (end + next) * 0.5f, new Vector3(side, height, length + side), yaw, pitch);
    }

    /// <summary>
    /// Rock pillars and marker buoys in the sea beside the course, more of them on the longer courses: each
    /// well clear of every deck (and of the start deck), of each other, and of the course's jumps.
    /// </summary>
    private static void Scenery(LevelDraft draft, StuntCourse c, int n, Vector2 min, Vector2 max, Dice dice)
    {
        var placed = new List<(Vector2 At, float Radius)>();
        var deck = WorldLayout.StuntDeck;
        bool Clear(Vector2 p, float radius)
        {
            if (p.X < MathF.Max(min.X, Sea.MinX + 10f) || p.X > MathF.Min(max.X, Sea.MaxX - 10f) || p.Y < MathF.Max(min.Y, Sea.MinZ + 10f) || p.Y > MathF.Min(max.Y, Sea.MaxZ - 10f))
                return false;
            if (p.X > deck.MinX - radius - 10f && p.X < deck.MaxX + radius + 10f && p.Y > deck.MinZ - radius - 10f && p.Y < deck.MaxZ + radius + 10f)
                return false;
            foreach (var (_, w, from, to) in c.Decks)
            {
                if (Geo.DistanceToSegment(p, from, to) < w * 0.5f + radius + 8f)
                    return false;
            }
            return placed.TrueForAll(o => Vector2.Distance(o.At, p) > o.Radius + radius + 4f);
        }
        Vector2 Beside(float near, float far)
        {
            var (_, _, from, to) = c.Decks[dice.Below(c.Decks.Count)];
            var along = to - from;
            var side = along.LengthSquared() > 1e-4f ? Vector2.Normalize(new Vector2(along.Y, -along.X)) : Vector2.UnitX;
            return Vector2.Lerp(from, to, dice.Unit()) + side * (dice.Chance(0.5f) ? 1f : -1f) * dice.Range(near, far);
        }
        var bottom = WorldLayout.StuntSeaLevel - 3f;
        var pillars = 2 + n / 3;
        for (var tries = 0; tries < pillars * 12 && placed.Count < pillars; tries++)
        {
            var radius = dice.Range(2f, 4.5f);
            var p = Beside(16f, 50f);
            if (!Clear(p, radius))
                continue;
            var top = dice.Range(5f, c.Top + 10f);
            draft.Piece("pillar", Geo.At(p, (top + bottom) * 0.5f), new Vector3(radius * 2f, top - bottom, radius * 2f), dice.Range(0f, 90f));
            placed.Add((p, radius));
        }
        var buoys = 3 + n / 4;
        for (var (tries, count) = (0, 0); tries < buoys * 12 && count < buoys; tries++)
        {
            var p = Beside(10f, 30f);
            if (!Clear(p, 0.8f))
                continue;
            draft.Piece("buoy", Geo.At(p, WorldLayout.StuntSeaLevel + 0.5f), new Vector3(1.4f, 2.2f, 1.4f), 0f);
            placed.Add((p, 0.8f));
            count++;
        }
    }

    private static void Pickups(LevelDraft draft, int n)
    {
        // An upper limit, from 2 at level 1 to 8 at level 30, because a place within 3 m of a gap
        // is dropped and not moved. With two pickups they stand 28% and 68% along the route.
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
        // Stops at the first point at or past half the length. It takes at least one step, so
        // index - 1 is valid below.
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
        // The time granted is the rest of the route at target speeds, times a factor that falls to
        // 1.4 at level 30, plus 8 s: 41 s left there gives 65.4, rounded up to 66.
        var seconds = (int)MathF.Ceiling(rest * (1.9f - 0.5f * d) + 8f);
        draft.Checkpoints.Add(new CheckpointData { At = LevelDraft.R(p + new Vector3(0f, 2f, 0f)), Size = new Vector3(width + 3f, 5f, 3f), Yaw = Geo.Round(heading), Seconds = seconds });
    }

    /// <summary>
    /// Walks the legs until the one holding the distance and interpolates in it; a distance beyond
    /// the end gives the last point. The lower bound on seg avoids dividing by zero when two points
    /// coincide.
    /// </summary>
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

    /// <summary>
    /// Draws a kind in proportion to its weight by taking weights off x until it falls inside one.
    /// With weights 1, 2.5 and 1.5, a draw of 0.5 gives x = 2.5, then 1.5 after the first, which
    /// picks the second. The last kind is the fallback if rounding leaves x over.
    /// </summary>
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
