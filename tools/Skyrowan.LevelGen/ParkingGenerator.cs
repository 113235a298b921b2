using System.Numerics;
using Skyrowan.Game.Levels;
using Skyrowan.Game.World;
using Skyrowan.Vehicles.Autopilot;

namespace Skyrowan.LevelGen;

/// <summary>
/// Parking mode: from the start at the depot, through a lane of cones that snakes across the southern
/// half of the parking yard, into one of ten layouts in its northern half: a bay straight ahead, a bay
/// round a corner, an angled bay, a barrier chicane, a bay between parked trucks, a garage, a bay behind
/// a gate, a bay past a log boom, an alley to reverse into and a loading dock to back onto, each at three
/// tightnesses: bays and lanes narrow and the reversing grows as the levels rise, and the snake is cut so
/// the route takes a rising share of the countdown.
/// Cones and striped barriers fail the level when touched.
/// </summary>
internal static class ParkingGenerator
{
    /// <summary>The layouts, in the order the levels take them.</summary>
    public static readonly IReadOnlyList<string> Layouts =
    [
        "straight in", "round a corner", "angled bay", "chicane", "between parked trucks",
        "into a garage", "behind a gate", "past a log boom", "reverse into an alley", "back onto a loading dock",
    ];

    /// <summary>
    /// Level n's layout and its tightness (0 to 2). The first nine levels, with the shortest countdown, drive in
    /// forwards; the alley and the dock come in after each round of the others. The gameplay switches on the log
/// boom in level 13, the container in level 19 and the garage door in level 22, so those layouts fall there.
    /// </summary>
    private static readonly (int Layout, int Step)[] Order =
    [
        (0, 0), (1, 0), (2, 0), (3, 0), (4, 0), (5, 0), (6, 0), (2, 1), (1, 1), (8, 0),
        (9, 0), (0, 1), (7, 0), (3, 1), (4, 1), (5, 1), (8, 1), (9, 1), (6, 1), (7, 1),
        (0, 2), (5, 2), (1, 2), (2, 2), (3, 2), (4, 2), (6, 2), (7, 2), (8, 2), (9, 2),
    ];

    /// <summary>
    /// Rows of the snake, north of each other; the layout starts past the last. The first row lies on the hard
    /// standing short of the parking yard, and the rows are far enough apart for the six-wheel hauler to swing
    /// round between them: wider U-turns at the lowest tightness, the tightest 18 m apart.
    /// </summary>
    private static float RowSpacing(int step) => 22f - 2f * step;
    private const float FirstRowZ = -501f;

    /// <summary>Where a layout with no snake starts: the parking yard's south edge.</summary>
    private static readonly float OpenZ = WorldLayout.ParkingYard.MinZ;

    /// <summary>The most room north of its start a layout with no snake has.</summary>
    private static readonly float MaxDepth = WorldLayout.ParkingYard.MaxZ - 2f - OpenZ;

    /// <summary>
    /// Where each layout stands across the yard, as a multiple of the level's side: the levels with no snake
    /// drive off the straight line north to reach it, so no two of them run the same lane.
    /// </summary>
    private static readonly float[] Spots = [0f, -10f, -16f, 14f, -22f, -20f, -26f, 8f, -18f, -24f];

    public static List<LevelDraft> Generate()
    {
        var drafts = new List<LevelDraft>();
        for (var n = 1; n <= LevelRules.CountOf(LevelMode.Parking); n++)
            drafts.Add(Make(n));
        return drafts;
    }

    /// <summary>The share of the countdown the autopilot should need: about a fifth on level 1, rising evenly to four fifths on the last.</summary>
    public static float Share(int n) => 0.2f + 0.6f * (n - 1) / (LevelRules.CountOf(LevelMode.Parking) - 1f);

    private static LevelDraft Make(int n)
    {
        var countdown = LevelRules.CountdownOf(LevelMode.Parking, n);
        // The autopilot drives a forward route in about 0.95 of the cautious reckoning, the long slow lanes of the
        // last levels in less, and backing in (which the reckoning takes slowly) in less still.
        var pace = Order[n - 1].Layout >= 8 ? 0.85f : countdown > 150 ? 0.885f : 0.945f;
        var want = Share(n) * countdown / pace;
        LevelDraft? best = null;
        // No snake and the layout as far south as it goes, then further north; then a row or two of snake, reaching further out.
        for (var rows = 0; rows <= RowsOf(n) && best is null; rows++)
        {
            var (lo, hi) = rows == 0 ? (0f, MaxDepth - DepthOf(n)) : (18f, 70f);
            if (Make(n, rows, hi).RouteSeconds < want && rows < RowsOf(n))
                continue;
            for (var i = 0; i < 24; i++)
            {
                var mid = (lo + hi) * 0.5f;
                if (Make(n, rows, mid).RouteSeconds < want)
                    lo = mid;
                else
                    hi = mid;
            }
            best = Make(n, rows, MathF.Round(hi, 1));
        }
        return best!;
    }

    /// <summary>
    /// The room north of its start a level's layout takes: a bay needs its length and a straight run up to it, the
    /// chicane and the gate a run through their barriers first, and backing in a long run to swing the tail round.
    /// </summary>
    private static float DepthOf(int n) => Order[n - 1].Layout switch
    {
        >= 8 => 47f,
        3 => 38f,
        6 => 32f,
        1 or 2 or 7 => 30f,
        _ => 26f,
    };

    /// <summary>The most rows of snake a level has room for south of its layout: backing in keeps the room for a long straight run back into the bay.</summary>
    private static int RowsOf(int n) => Order[n - 1].Layout >= 8 ? 1 : 2;

    private static LevelDraft Make(int n, int rows, float reach)
    {
        var (layout, step) = Order[n - 1];
        var d = (n - 1) / 29f;
        var t = step / 2f;
        var spawn = WorldLayout.LevelsSpawn;
        var countdownOf = LevelRules.CountdownOf(LevelMode.Parking, n);
        var draft = new LevelDraft(LevelMode.Parking, n) { Spawn = Geo.At(spawn, 1.5f) };
        // The first levels teach: their bays are roomier still.
        var teach = MathF.Max(0f, 4f - n);
        var bayWidth = 5.2f - 1.6f * d + 0.4f * teach;
        var bayLength = 11.5f - 1.5f * d + 0.5f * teach;
        var lane = 9f - 2.5f * d + 0.5f * teach;
        // Backing in takes one row of snake at most, so those levels' lanes are slower.
        var laneKmh = 18f - 10f * d - (layout >= 8 ? 2f * d : 0f);
        // Mirror every other level so the same layout does not stand in the same place.
        var side = n % 2 == 0 ? 1f : -1f;

        // With no snake, the lane bends off the line north to the layout's own spot in the yard. The snake: north
        // from the start, then east and west along its rows, back to the middle.
        var points = new List<Vector2> { spawn };
        // With a snake the layout stands nearer the middle, where the snake's last row comes back to.
        // The first levels' lanes run straight from the start to a spot nearer the middle, with one gentle bend.
        var origin = new Vector2(side * Spots[layout] * (rows > 0 ? 0.4f : teach > 0f ? 0.25f : 1f), OpenZ);
        if (rows == 0 && origin.X != 0f)
        {
            if (teach == 0f)
                points.Add(spawn + new Vector2(0f, 12f));
            points.Add(new Vector2(origin.X, OpenZ - 4f));
        }
        if (rows > 0)
        {
            var x = side * reach;
            for (var r = 0; r < rows; r++)
            {
                var z = FirstRowZ + r * RowSpacing(step);
                points.Add(new Vector2(r == 0 ? 0f : x, z));
                x = r % 2 == 0 ? side * reach : -side * reach;
                points.Add(new Vector2(x, z));
            }
            var back = FirstRowZ + rows * RowSpacing(step);
            points.Add(new Vector2(x, back));
            points.Add(new Vector2(origin.X, back));
            origin = origin with { Y = back };
        }
        var depth = rows == 0 ? DepthOf(n) + reach : WorldLayout.ParkingYard.MaxZ - 2f - origin.Y;
        var plan = new Plan(draft, side, origin, depth, bayWidth, bayLength, lane, t, 1.5f * teach);
        var kind = Layouts[layout];
        switch (layout)
        {
            case 0:
                plan.Ahead(points, 0f);
                break;
            case 1:
                plan.Corner(points, 90f);
                break;
            case 2:
                plan.Corner(points, 45f + 10f * step);
                break;
            case 3:
                plan.Chicane(points);
                break;
            case 4:
                plan.Ahead(points, 0f);
                plan.ParkedTrucks();
                break;
            case 5:
                plan.Ahead(points, 0f);
                plan.Garage(door: step == 2);
                break;
            case 6:
                plan.Ahead(points, 0f);
                plan.Gate(moving: step == 1);
                break;
            case 7:
                plan.Corner(points, 90f);
                plan.Boom(moving: step == 0);
                break;
            case 8:
                plan.Reverse(points, dock: false);
                break;
            default:
                plan.Reverse(points, dock: true);
                break;
        }
        var forward = DrivingLine.Round(points, 3.5f, 40f, 4f, 6f);
        var back2 = plan.BackPoints is { } bp ? DrivingLine.Round(bp, 5f, 40f, 3f) : null;
        plan.Barriers(forward);
        var near = forward.Samples.Select(q => q.Position).Concat(back2?.Samples.Select(q => q.Position) ?? []).ToList();
        // The cones stand closer together as the levels rise.
        Lane(draft, forward, lane, 6f - 1.5f * d, 8f, forward.Length - plan.LaneStop, near);
        Drive(draft, forward, reverse: false, last: back2 is null, d, laneKmh);
        if (back2 is not null)
            Drive(draft, back2, reverse: true, last: true, d, laneKmh, 6f - 2f * t);

        var pickups = 1 + n / 10;
        for (var i = 0; i < pickups; i++)
        {
            var at = draft.Route[Math.Min(draft.Route.Count - 1, (int)(draft.Route.Count * (0.25f + 0.2f * i)))].Position;
            draft.Pickups.Add(new PickupData { At = LevelDraft.R(at with { Y = 1.3f }) });
        }
        if (n >= 16)
        {
            var index = draft.Route.Count / 3;
            var p = draft.Route[index].Position;
            var heading = Geo.Heading(Geo.Flat(draft.Route[index + 1].Position - draft.Route[index - 1].Position));
            var rest = LevelRules.RouteSeconds(draft.Route.Skip(index).ToList());
            // Twice the rest of the route and some, but never more than the level's own clock has left there at the
            // route's pace: a checkpoint that outlasts the countdown would count for nothing.
            var left = countdownOf - (draft.RouteSeconds - rest);
            draft.Checkpoints.Add(new CheckpointData { At = LevelDraft.R(p with { Y = 2.5f }), Size = new Vector3(lane + 3f, 5f, 3f), Yaw = Geo.Round(heading), Seconds = (int)MathF.Ceiling(MathF.Min(rest * 2f + 20f, left)) });
        }
        draft.Respawns.Add(Geo.At(spawn, 1.5f));
        draft.Title = $"Parking, {kind}, tightness {step + 1}: bay {MathF.Round(bayWidth, 1)} by {MathF.Round(bayLength, 1)} m, lane {MathF.Round(lane, 1)} m; {MathF.Round(draft.RouteSeconds)} s at target speeds of {countdownOf} s";
        return draft;
    }

    /// <summary>
    /// Cones either side of the driving line, every <paramref name="spacing"/> m from <paramref name="from"/> to <paramref name="to"/> m along it, with dashes
    /// down its middle; a cone that would stand within half a lane of any part of the route is left out (the inside of a
    /// hairpin, a row beside the next), and so is every cone round a hairpin.
    /// </summary>
    private static void Lane(LevelDraft draft, DrivingLine line, float width, float spacing, float from, float to, IReadOnlyList<Vector2> route)
    {
        for (var s = from; s <= to; s += spacing)
        {
            var (p, h) = line.At(s);
            // The snake's hairpins are left open: a long truck swings its tail wide there.
            var hairpin = line.TightestNear(s, 8f) < 9f;
            foreach (var side in new[] { -1f, 1f })
            {
                if (hairpin)
                    continue;
                var at = p + Geo.Right(h) * side * (width * 0.5f + 0.25f);
                if (route.Any(q => Vector2.Distance(q, at) < width * 0.5f + 0.2f))
                    continue;
                draft.Piece("cone", Geo.At(at, 0.385f), new Vector3(0.5f, 0.77f, 0.5f), h, parking: true);
            }
            draft.Marking("line", Geo.At(p, 0.02f), new Vector2(0.15f, 2f), h);
        }
    }

    /// <summary>The route along a driving line: lane pace, slower in bends and creeping the last metres, longer and slower as <paramref name="tightness"/> (0 to 1) grows; reversing points have negative speeds.</summary>
    private static void Drive(LevelDraft draft, DrivingLine line, bool reverse, bool last, float tightness, float laneKmh, float reverseKmh = 6f)
    {
        var samples = line.Samples;
        var skip = draft.Route.Count > 0 ? 1 : 0;
        for (var i = skip; i < samples.Count; i++)
        {
            var s = samples[i];
            // The run up from the depot to the parking yard is open hard standing.
            var v = reverse ? reverseKmh : s.Position.Y < WorldLayout.ParkingYard.MinZ - 8f ? MathF.Max(laneKmh, 24f) : laneKmh;
            if (!float.IsInfinity(s.Radius))
                v = MathF.Min(v, MathF.Max(6f, MathF.Sqrt(1.2f * s.Radius) * 3.6f));
            var left = line.Length - s.Distance;
            // The last metres into a roomy bay go at a walking pace; a tight one is crept into for longer.
            if (left < 8f + 4f * tightness)
                v = MathF.Min(v, last ? 6f - 2f * tightness : 5f);
            if (i == samples.Count - 1)
                v = 3f;
            if (draft.Route.Count == 0)
                v = 6f;
            draft.Route.Add(new RoutePoint(Geo.At(s.Position, 0.5f), MathF.Round(reverse ? -v : v, 1)));
        }
    }

    /// <summary>One level's layout past the snake, in the yard's northern part: what it adds to the route and the pieces it stands.</summary>
    private sealed class Plan(LevelDraft draft, float side, Vector2 origin, float depth, float width, float length, float lane, float tightness, float open)
    {
        private readonly float top = origin.Y + depth;
        private Vector2 bay;
        private Vector2 mouthDir;
        private Vector2 cornerAt;

        /// <summary>Metres short of the forward line's end where the lane's cones stop.</summary>
        public float LaneStop { get; private set; }

        /// <summary>Where the chicane weaves (north coordinate) and to which side; its barriers are placed once the line is rounded.</summary>
        public List<(float Z, float Side)> Weaves { get; private set; } = [];

        /// <summary>The chicane's barriers: each reaches from the lane's edge to 2.6 m short of the rounded line (a truck is 2.5 m wide at most).</summary>
        public void Barriers(DrivingLine line)
        {
            foreach (var (z, s) in Weaves)
            {
                var onLine = line.Samples.Where(q => q.Position.Y > origin.Y).MinBy(q => MathF.Abs(q.Position.Y - z)).Position.X;
                var outer = origin.X - s * (lane * 0.5f + 1f);
                var end = onLine - s * 2.6f;
                draft.Piece("barrier", Geo.At(new Vector2((outer + end) * 0.5f, z), 0.55f), new Vector3(MathF.Abs(end - outer), 1.1f, 0.6f), 0f, parking: true);
            }
        }

        /// <summary>The reversing leg, if the layout backs in.</summary>
        public List<Vector2>? BackPoints { get; private set; }

        /// <summary>A bay straight ahead at the yard's north edge, a little to one side.</summary>
        public void Ahead(List<Vector2> points, float _)
        {
            var x = origin.X + side * 2f * tightness;
            bay = new Vector2(x, top - length * 0.5f - 0.6f);
            var mouth = bay.Y - length * 0.5f;
            points.Add(new Vector2(x, mouth - 9f));
            points.Add(new Vector2(x, mouth));
            points.Add(bay);
            mouthDir = new Vector2(0f, 1f);
            Bay(draft, bay, 0f, width, length, open);
            LaneStop = length * 0.5f + 4f;
        }

        /// <summary>North, then round a corner to one side into a bay at <paramref name="angle"/>° off north.</summary>
        public void Corner(List<Vector2> points, float angle)
        {
            var h = side * angle;
            var dir = Geo.Dir(h);
            var rad = angle * MathF.PI / 180f;
            var along = 18f + 5f * tightness + 2f * open;
            var cz = top - 1.5f - MathF.Max(lane * 0.5f + 0.5f, (along + length + 0.6f) * MathF.Cos(rad) + (width * 0.5f + 0.8f) * MathF.Sin(rad));
            cornerAt = new Vector2(origin.X, cz);
            bay = cornerAt + dir * (along + length * 0.5f);
            points.Add(cornerAt);
            points.Add(cornerAt + dir * along);
            points.Add(bay);
            mouthDir = dir;
            Bay(draft, bay, h, width, length, open);
            // A learner's lane ends before the corner, so swinging wide round it touches nothing.
            LaneStop = length * 0.5f + 4f + (open > 0f ? along + 8f : 0f);
        }

        /// <summary>A bay ahead through a weave in the line past two barriers.</summary>
        public void Chicane(List<Vector2> points)
        {
            bay = new Vector2(origin.X, top - length * 0.5f - 0.6f);
            var mouth = bay.Y - length * 0.5f;
            var weave = 2.6f;
            var a = new Vector2(origin.X + side * weave, mouth - 20f);
            var b = new Vector2(origin.X - side * weave, mouth - 10f);
            points.Add(a);
            points.Add(b);
            points.Add(new Vector2(origin.X, mouth));
            points.Add(bay);
            Weaves = [(a.Y, side), (b.Y, -side)];
            Bay(draft, bay, 0f, width, length, open);
            LaneStop = length * 0.5f + 26f;
        }

        /// <summary>Parked trucks (concrete blocks of a truck's size) either side of the bay and one more each side beyond.</summary>
        public void ParkedTrucks()
        {
            var right = new Vector2(1f, 0f);
            for (var k = 0; k < 2; k++)
            {
                foreach (var s in new[] { -1f, 1f })
                {
                    var at = bay + right * s * (width * 0.5f + 0.7f + 1.6f + k * 3.6f);
                    draft.Piece("block", Geo.At(at + new Vector2(0f, k * 1.5f), 1.5f), new Vector3(2.5f, 3f, 7.5f), 0f);
                }
            }
        }

        /// <summary>The bay in a garage of concrete walls and a roof; one level closes it with a roller door that the "wood" zone raises.</summary>
        public void Garage(bool door)
        {
            var height = 4.6f - 0.4f * tightness;
            var outer = width + 3.2f;
            foreach (var s in new[] { -1f, 1f })
                draft.Piece("block", Geo.At(bay + new Vector2(s * (outer * 0.5f - 0.4f), 0f), height * 0.5f), new Vector3(0.8f, height, length + 1.6f), 0f);
            draft.Piece("block", Geo.At(bay + new Vector2(0f, length * 0.5f + 1.2f), height * 0.5f), new Vector3(outer, height, 0.8f), 0f);
            draft.Piece("block", Geo.At(bay + new Vector2(0f, 0.4f), height + 0.3f), new Vector3(outer, 0.6f, length + 2.4f), 0f);
            if (!door)
                return;
            var doorAt = bay - new Vector2(0f, length * 0.5f + 0.6f);
            draft.Props.Add(new PropData
            {
                Name = "doorAnim",
                Kind = "door",
                At = LevelDraft.R(Geo.At(doorAt, height * 0.5f)),
                Size = new Vector3(outer - 1.6f, height, 0.2f),
                Yaw = 0f,
                Motion = new PropMotion { Move = new Vector3(0f, height - 0.4f, 0f), Seconds = 3f },
            });
            draft.Zone("wood", Geo.At(doorAt - new Vector2(0f, 14f), 2f), new Vector3(outer + 4f, 4f, 5f), 0f);
        }

        /// <summary>A striped wall across the lane with a gateway between concrete posts; one level holds a container across the gateway that the "wood" zone slides away.</summary>
        public void Gate(bool moving)
        {
            var gateZ = bay.Y - length * 0.5f - 6f;
            var gap = 4.4f - 0.8f * tightness;
            var x = bay.X;
            foreach (var s in new[] { -1f, 1f })
            {
                var inner = x + s * (gap * 0.5f + 0.3f);
                var outer = origin.X + s * (lane * 0.5f + 8f);
                draft.Piece("block", Geo.At(new Vector2(inner, gateZ), 1.2f), new Vector3(0.6f, 2.4f, 0.6f), 0f);
                var from = inner + s * 0.3f;
                draft.Piece("barrier", Geo.At(new Vector2((from + outer) * 0.5f, gateZ), 0.55f), new Vector3(MathF.Abs(outer - from), 1.1f, 0.6f), 0f, parking: true);
            }
            if (!moving)
                return;
            draft.Props.Add(new PropData
            {
                Name = "animContainer",
                Kind = "container",
                At = LevelDraft.R(Geo.At(new Vector2(x, gateZ - 2.5f), 1.3f)),
                Size = new Vector3(6.1f, 2.6f, 2.44f),
                Yaw = 0f,
                Motion = new PropMotion { Move = new Vector3(-side * 8f, 0f, 0f), Seconds = 3f },
            });
            draft.Zone("wood", Geo.At(new Vector2(x, gateZ - 18f), 2f), new Vector3(lane + 4f, 4f, 5f), 0f);
        }

        /// <summary>Log stacks either side of the lane round the corner; one level swings a log boom across it that the "wood" zone before the corner lifts.</summary>
        public void Boom(bool moving)
        {
            var at = cornerAt + mouthDir * (12.5f + tightness);
            var right = Geo.Right(Geo.Heading(mouthDir));
            var gap = lane - 1f - tightness;
            foreach (var s in new[] { -1f, 1f })
                draft.Piece("block", Geo.At(at + right * s * (gap * 0.5f + 0.6f), 0.8f), new Vector3(1.2f, 1.6f, 2f), Geo.Heading(mouthDir));
            if (!moving)
                return;
            draft.Props.Add(new PropData
            {
                Name = "animatedWood",
                Kind = "logs",
                At = LevelDraft.R(Geo.At(at, 1.1f)),
                Size = new Vector3(gap, 1.2f, 0.6f),
                Yaw = Geo.Round(Geo.Heading(mouthDir)),
                Motion = new PropMotion { Turn = new Vector3(0f, 0f, 80f), Pivot = new Vector3(-gap * 0.5f, 0f, 0f), Seconds = 2.5f },
            });
            draft.Zone("wood", Geo.At(cornerAt - new Vector2(0f, 12f), 2f), new Vector3(lane + 2f, 4f, 5f), 0f);
        }

        /// <summary>
        /// Along a cross lane past an opening on its north side, then back into the bay beyond it; the dock has concrete
        /// walls and a loading platform behind the bay, and a longer run back.
        /// </summary>
        public void Reverse(List<Vector2> points, bool dock)
        {
            // The run past the opening, and the run back from the cross lane to the bay (all the room there is, 13 m
            // past the layout's start), are long enough for a six-wheel hauler to swing its tail round and straighten
            // up in reverse.
            var run = MathF.Max(20f, depth - 0.6f - length - 13f);
            var cz = top - 0.6f - length - run;
            var alleyX = origin.X + side * (dock ? 14f + 6f * tightness : 10f + 8f * tightness);
            var past = new Vector2(alleyX + side * (20f + 8f * tightness + (dock ? 4f : 0f)), cz);
            bay = new Vector2(alleyX, cz + run + length * 0.5f);
            points.Add(new Vector2(origin.X, cz));
            points.Add(past);
            BackPoints = [past, new Vector2(alleyX, cz), bay];
            // A striped wall along the cross lane's far side past the opening, and one across its end.
            var wallTo = past.X + side * 9f;
            var wallFrom = alleyX + side * (width * 0.5f + 6f);
            draft.Piece("barrier", Geo.At(new Vector2((wallFrom + wallTo) * 0.5f, cz + 7f), 0.55f), new Vector3(MathF.Abs(wallTo - wallFrom), 1.1f, 0.6f), 0f, parking: true);
            draft.Piece("barrier", Geo.At(new Vector2(wallTo + side * 0.3f, cz), 0.55f), new Vector3(0.6f, 1.1f, 13f), 0f, parking: true);
            // Backing in, the bay is a little wider than a forward one of the same level.
            var w = width + 0.4f;
            Bay(draft, bay, 0f, w, length);
            // Concrete walls line the alley from where the tail has swung round to the bay's mouth.
            var mouth = bay.Y - length * 0.5f;
            for (var z = cz + lane * 0.5f + 9f; z + 4f <= mouth; z += 4.2f)
            {
                foreach (var s in new[] { -1f, 1f })
                    draft.Piece("block", Geo.At(new Vector2(alleyX + s * (w * 0.5f + 1.3f), z + 2f), 1.2f), new Vector3(0.6f, 2.4f, 4f), 0f);
            }
            if (dock)
            {
                draft.Piece("platform", Geo.At(bay + new Vector2(0f, length * 0.5f + 3f), 0.6f), new Vector3(w + 6f, 1.2f, 4.4f), 0f);
                foreach (var s in new[] { -1f, 1f })
                    draft.Piece("block", Geo.At(bay + new Vector2(s * (w * 0.5f + 1.4f), 0f), 1.5f), new Vector3(0.8f, 3f, length), 0f);
            }
            LaneStop = 8f + MathF.Abs(past.X - origin.X);
        }
    }

    /// <summary>
    /// A bay whose open end faces <paramref name="heading"/> + 180°: barriers at its back and sides, lines, a coloured pad, and the
    /// "park" zone in its middle. The side barriers leave the first <paramref name="open"/> m from the mouth to the painted lines,
    /// so a learner coming in at an angle does not clip their near ends.
    /// </summary>
    private static void Bay(LevelDraft draft, Vector2 centre, float heading, float width, float length, float open = 0f)
    {
        var dir = Geo.Dir(heading);
        var right = Geo.Right(heading);
        draft.Piece("barrier", Geo.At(centre + dir * (length * 0.5f + 0.3f), 0.55f), new Vector3(width + 1.4f, 1.1f, 0.6f), heading, parking: true);
        foreach (var side in new[] { -1f, 1f })
        {
            draft.Piece("barrier", Geo.At(centre + right * side * (width * 0.5f + 0.4f) + dir * (open * 0.5f), 0.55f), new Vector3(0.6f, 1.1f, length - open), heading, parking: true);
            draft.Marking("line", Geo.At(centre + right * side * (width * 0.5f - 0.1f), 0.02f), new Vector2(0.15f, length), heading);
        }
        draft.Marking("line", Geo.At(centre - dir * (length * 0.5f - 0.15f), 0.02f), new Vector2(width, 0.3f), heading);
        draft.Marking("pad", Geo.At(centre, 0.025f), new Vector2(width - 0.5f, length - 0.6f), heading);
        draft.Marking("hatch", Geo.At(centre + dir * (length * 0.5f - 0.6f), 0.02f), new Vector2(width - 0.4f, 0.9f), heading);
        draft.Win = new ZoneData { Tag = LevelRules.WinTag(LevelMode.Parking), At = LevelDraft.R(Geo.At(centre, 1.25f)), Size = new Vector3(MathF.Max(1f, width - 1.4f), 2.5f, 2f), Yaw = Geo.Round(heading) };
    }
}
