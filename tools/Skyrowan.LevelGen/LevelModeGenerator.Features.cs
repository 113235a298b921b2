using System.Numerics;
using Skyrowan.Game.Levels;

namespace Skyrowan.LevelGen;

/// <summary>Level mode's features along a route: table jumps, barrier chicanes, cone gates and the points to come back to after water.</summary>
internal static partial class LevelModeGenerator
{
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
}
