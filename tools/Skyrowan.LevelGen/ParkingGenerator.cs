using System.Numerics;
using Skyrowan.Game.Levels;
using Skyrowan.Game.World;
using Skyrowan.Vehicles.Autopilot;

namespace Skyrowan.LevelGen;

/// <summary>
/// Parking mode: from the yard's start through a lane of cones into a bay walled with striped barriers
/// (both fail the level when touched). Levels 1-6 drive straight in, 7-14 turn into a bay across the
/// lane, 15-22 weave through a barrier chicane first, 23-30 drive past an alley and reverse into it.
/// Bays and lanes narrow as the levels rise. Levels 13, 19 and 22 hold the props their "wood" zone
/// opens: a log boom, a container across the lane, and the roller door of a shed the bay is in.
/// </summary>
internal static class ParkingGenerator
{
    private const float LaneKmh = 12f;

    public static List<LevelDraft> Generate()
    {
        var drafts = new List<LevelDraft>();
        for (var n = 1; n <= LevelRules.CountOf(LevelMode.Parking); n++)
            drafts.Add(Make(n));
        return drafts;
    }

    private static LevelDraft Make(int n)
    {
        var d = (n - 1) / 29f;
        var dice = new Dice(0xBA7000UL + (ulong)n * 15485863UL);
        var spawn = WorldLayout.LevelsSpawn;
        var draft = new LevelDraft(LevelMode.Parking, n) { Spawn = Geo.At(spawn, 1.5f) };
        var bayWidth = 5.2f - 1.6f * d;
        var bayLength = 11.5f - 1.5f * d;
        var lane = 9f - 2.5f * d;
        var yard = WorldLayout.ParkingYard;
        string kind;
        if (n <= 6)
        {
            kind = "straight in";
            var x = new[] { -36f, 24f, -12f, 42f, 6f, -52f }[n - 1];
            var mouth = yard.MinZ + 16f + (n % 3) * 5f;
            var bay = new Vector2(x, mouth + bayLength * 0.5f);
            var line = DrivingLine.Round([spawn, spawn + new Vector2(0f, 22f), new Vector2(x, mouth - 16f), new Vector2(x, mouth), bay], 3f, 40f, 4f);
            Lane(draft, line, lane, 10f, line.Length - bayLength * 0.5f - 4f);
            Bay(draft, bay, 0f, bayWidth, bayLength);
            Drive(draft, line, reverse: false, last: true);
        }
        else if (n <= 14)
        {
            kind = "turn in";
            // Side of the turn, how far into the yard, and how far along the side lane the bay is.
            var (side, into, along) = new[] { (1f, 22f, 7f), (-1f, 30f, 12f), (1f, 38f, 17f), (-1f, 24f, 21f), (1f, 44f, 10f), (-1f, 36f, 6f), (1f, 28f, 24f), (-1f, 42f, 15f) }[n - 7];
            var turnZ = yard.MinZ + into;
            var corner = new Vector2(0f, turnZ);
            var r = 11f;
            var mouthX = side * (r + along);
            var bay = new Vector2(mouthX + side * bayLength * 0.5f, turnZ);
            var line = DrivingLine.Round([spawn, corner, new Vector2(mouthX, turnZ), bay], 4.5f, 40f, 4f);
            // Cones along the straight before the corner and along the side lane; the corner stays open.
            Lane(draft, line, lane, 10f, line.Length - bayLength * 0.5f - 4f, skipFrom: turnZ - spawn.Y - r - 4f, skipTo: turnZ - spawn.Y + r + 6f);
            Bay(draft, bay, side * 90f, bayWidth, bayLength);
            if (n == 13)
            {
                // A log boom across the side lane; the "wood" zone before the corner lifts it.
                var boomAt = new Vector2(mouthX - side * 3f, turnZ);
                draft.Props.Add(new PropData
                {
                    Name = "animatedWood",
                    Kind = "logs",
                    At = LevelDraft.R(Geo.At(boomAt, 1.1f)),
                    Size = new Vector3(lane + 1f, 1.2f, 0.6f),
                    Yaw = Geo.Round(side * 90f),
                    Motion = new PropMotion { Turn = new Vector3(0f, 0f, 80f), Pivot = new Vector3(-(lane + 1f) * 0.5f, 0f, 0f), Seconds = 2.5f },
                });
                draft.Zone("wood", Geo.At(new Vector2(0f, turnZ - r - 8f), 2f), new Vector3(lane + 2f, 4f, 5f), 0f);
                kind += " past a log boom";
            }
            Drive(draft, line, reverse: false, last: true);
        }
        else if (n <= 22)
        {
            kind = "chicane";
            var x = new[] { 20f, -24f, 30f, -8f, 12f, -30f, 26f, 0f }[n - 15];
            var mouth = yard.MinZ + 46f + (n % 2) * 6f;
            var bay = new Vector2(x, mouth + bayLength * 0.5f);
            var weave = 2.4f;
            var first = dice.Chance(0.5f) ? 1f : -1f;
            var a = spawn + new Vector2(weave * first, 20f);
            var b = spawn + new Vector2(-weave * first, 46f);
            var line = DrivingLine.Round([spawn, spawn + new Vector2(0f, 6f), a, b, new Vector2(x, mouth - 18f), new Vector2(x, mouth), bay], 2.5f, 40f, 4f);
            Lane(draft, line, lane + 2f, 10f, line.Length - bayLength * 0.5f - 4f);
            // The barriers the weave passes: each reaches from the lane's edge to 2.4 m short of the line (a truck is 2.5 m wide at most).
            foreach (var (p, side) in new[] { (a, first), (b, -first) })
            {
                var onLine = line.Samples.MinBy(q => MathF.Abs(q.Position.Y - p.Y)).Position.X;
                var outer = -side * (lane * 0.5f + 1f);
                var end = onLine - side * 2.4f;
                draft.Piece("barrier", Geo.At(new Vector2((outer + end) * 0.5f, p.Y), 0.55f), new Vector3(MathF.Abs(end - outer), 1.1f, 0.6f), 0f, parking: true);
            }
            if (n == 22)
            {
                Shed(draft, bay, bayWidth, bayLength);
                kind += " into a shed";
            }
            else
            {
                Bay(draft, bay, 0f, bayWidth, bayLength);
            }
            if (n == 19)
            {
                // A container across the lane ahead of the bay; the "wood" zone slides it out of the way.
                var at = new Vector2(x, mouth - 9f);
                draft.Props.Add(new PropData
                {
                    Name = "animContainer",
                    Kind = "container",
                    At = LevelDraft.R(Geo.At(at, 1.3f)),
                    Size = new Vector3(6.1f, 2.6f, 2.44f),
                    Yaw = 0f,
                    Motion = new PropMotion { Move = new Vector3(x > 0f ? -8f : 8f, 0f, 0f), Seconds = 3f },
                });
                draft.Zone("wood", Geo.At(new Vector2(x, mouth - 24f), 2f), new Vector3(lane + 4f, 4f, 5f), 0f);
                kind += " behind a container";
            }
            Drive(draft, line, reverse: false, last: true);
        }
        else
        {
            kind = "reverse into an alley";
            // The alley lies to the east or the west, at one of four distances from the lane.
            var side = n % 2 == 0 ? 1f : -1f;
            var crossZ = yard.MaxZ - 20f - (n % 3) * 3f;
            var alleyX = side * (15f + (n / 2 % 4) * 4f);
            // The alley runs 18 m south from the cross lane to the bay's mouth, room for a truck to swing its tail in.
            var mouthZ = crossZ - 18f;
            var bay = new Vector2(alleyX, mouthZ - bayLength * 0.5f);
            var past = new Vector2(alleyX + side * 22f, crossZ);
            var forward = DrivingLine.Round([spawn, new Vector2(0f, crossZ), past], 4.2f, 40f, 4f);
            var back = DrivingLine.Round([past, new Vector2(alleyX, crossZ), bay], 5f, 40f, 3f);
            Lane(draft, forward, lane, 10f, crossZ - spawn.Y - 14f);
            // A striped wall along the cross lane's far side, cones along its near side either side of the alley.
            var wallFrom = -side * (lane * 0.5f + 1f);
            var wallTo = past.X + side * 9f;
            draft.Piece("barrier", Geo.At(new Vector2((wallFrom + wallTo) * 0.5f, crossZ + 7.5f), 0.55f), new Vector3(MathF.Abs(wallTo - wallFrom), 1.1f, 0.6f), 0f, parking: true);
            for (var cx = 13f; cx < MathF.Abs(wallTo); cx += 5f)
            {
                if (MathF.Abs(cx - MathF.Abs(alleyX)) < bayWidth * 0.5f + 9f)
                    continue;
                draft.Piece("cone", Geo.At(new Vector2(side * cx, crossZ - 6f), 0.385f), new Vector3(0.5f, 0.77f, 0.5f), 0f, parking: true);
            }
            draft.Piece("barrier", Geo.At(new Vector2(wallTo + side * 0.3f, crossZ + 1f), 0.55f), new Vector3(0.6f, 1.1f, 13f), 0f, parking: true);
            Bay(draft, bay, 180f, bayWidth, bayLength);
            Drive(draft, forward, reverse: false, last: false);
            Drive(draft, back, reverse: true, last: true);
        }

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
            draft.Checkpoints.Add(new CheckpointData { At = LevelDraft.R(p with { Y = 2.5f }), Size = new Vector3(lane + 3f, 5f, 3f), Yaw = Geo.Round(heading), Seconds = (int)MathF.Ceiling(rest * 2f + 20f) });
        }
        draft.Respawns.Add(Geo.At(spawn, 1.5f));
        draft.Title = $"Parking, {kind}: bay {MathF.Round(bayWidth, 1)} by {MathF.Round(bayLength, 1)} m, lane {MathF.Round(lane, 1)} m; {MathF.Round(draft.RouteSeconds)} s at target speeds";
        return draft;
    }

    /// <summary>Cones either side of the driving line from <paramref name="from"/> to <paramref name="to"/> m along it, with dashes down its middle.</summary>
    private static void Lane(LevelDraft draft, DrivingLine line, float width, float from, float to, float skipFrom = float.MaxValue, float skipTo = float.MinValue)
    {
        for (var s = from; s <= to; s += 6f)
        {
            if (s >= skipFrom && s <= skipTo)
                continue;
            var (p, h) = line.At(s);
            foreach (var side in new[] { -1f, 1f })
                draft.Piece("cone", Geo.At(p + Geo.Right(h) * side * (width * 0.5f + 0.25f), 0.385f), new Vector3(0.5f, 0.77f, 0.5f), h, parking: true);
            draft.Marking("line", Geo.At(p, 0.02f), new Vector2(0.15f, 2f), h);
        }
    }

    /// <summary>A bay whose open end faces <paramref name="heading"/> + 180°: barriers at its back and sides, lines, a coloured pad, and the "park" zone in its middle.</summary>
    private static void Bay(LevelDraft draft, Vector2 centre, float heading, float width, float length)
    {
        var dir = Geo.Dir(heading);
        var right = Geo.Right(heading);
        draft.Piece("barrier", Geo.At(centre + dir * (length * 0.5f + 0.3f), 0.55f), new Vector3(width + 1.4f, 1.1f, 0.6f), heading, parking: true);
        foreach (var side in new[] { -1f, 1f })
        {
            draft.Piece("barrier", Geo.At(centre + right * side * (width * 0.5f + 0.4f), 0.55f), new Vector3(0.6f, 1.1f, length), heading, parking: true);
            draft.Marking("line", Geo.At(centre + right * side * (width * 0.5f - 0.1f), 0.02f), new Vector2(0.15f, length), heading);
        }
        draft.Marking("line", Geo.At(centre - dir * (length * 0.5f - 0.15f), 0.02f), new Vector2(width, 0.3f), heading);
        draft.Marking("pad", Geo.At(centre, 0.025f), new Vector2(width - 0.5f, length - 0.6f), heading);
        draft.Marking("hatch", Geo.At(centre + dir * (length * 0.5f - 0.6f), 0.02f), new Vector2(width - 0.4f, 0.9f), heading);
        draft.Win = new ZoneData { Tag = LevelRules.WinTag(LevelMode.Parking), At = LevelDraft.R(Geo.At(centre, 1.25f)), Size = new Vector3(MathF.Max(1f, width - 1.4f), 2.5f, 2f), Yaw = Geo.Round(heading) };
    }

    /// <summary>A bay inside a shed of concrete walls and a roof, closed by a roller door that the "wood" zone raises.</summary>
    private static void Shed(LevelDraft draft, Vector2 centre, float width, float length)
    {
        Bay(draft, centre, 0f, width, length);
        const float height = 4.6f;
        var outer = width + 3.2f;
        foreach (var side in new[] { -1f, 1f })
            draft.Piece("block", Geo.At(centre + new Vector2(side * (outer * 0.5f - 0.4f), 0f), height * 0.5f), new Vector3(0.8f, height, length + 1.6f), 0f);
        draft.Piece("block", Geo.At(centre + new Vector2(0f, length * 0.5f + 1.2f), height * 0.5f), new Vector3(outer, height, 0.8f), 0f);
        draft.Piece("block", Geo.At(centre + new Vector2(0f, 0.4f), height + 0.3f), new Vector3(outer, 0.6f, length + 2.4f), 0f);
        var doorAt = centre - new Vector2(0f, length * 0.5f + 0.6f);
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

    /// <summary>The route along a driving line: lane pace, slower in bends and creeping the last metres; reversing points have negative speeds.</summary>
    private static void Drive(LevelDraft draft, DrivingLine line, bool reverse, bool last)
    {
        var samples = line.Samples;
        var skip = draft.Route.Count > 0 ? 1 : 0;
        for (var i = skip; i < samples.Count; i++)
        {
            var s = samples[i];
            var v = reverse ? 5f : LaneKmh;
            if (!float.IsInfinity(s.Radius))
                v = MathF.Min(v, MathF.Max(6f, MathF.Sqrt(1.2f * s.Radius) * 3.6f));
            var left = line.Length - s.Distance;
            if (left < 10f)
                v = MathF.Min(v, last ? 4f : 5f);
            if (i == samples.Count - 1)
                v = 3f;
            if (draft.Route.Count == 0)
                v = 6f;
            draft.Route.Add(new RoutePoint(Geo.At(s.Position, 0.5f), MathF.Round(reverse ? -v : v, 1)));
        }
    }
}
