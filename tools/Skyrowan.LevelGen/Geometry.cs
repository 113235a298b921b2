using System.Numerics;

namespace Skyrowan.LevelGen;

/// <summary>A small deterministic random source (SplitMix64): the same seed gives the same levels on every machine and runtime.</summary>
internal sealed class Dice(ulong seed)
{
    private ulong state = seed;

    public ulong Next()
    {
        state += 0x9E3779B97F4A7C15UL;
        var z = state;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A number in [0, 1).</summary>
    public float Unit() => (Next() >> 40) / (float)(1UL << 24);

    public float Range(float min, float max) => min + (max - min) * Unit();

    public int Below(int n) => n <= 1 ? 0 : (int)(Next() % (ulong)n);

    public bool Chance(float p) => Unit() < p;

    public T Pick<T>(IReadOnlyList<T> items) => items[Below(items.Count)];
}

/// <summary>Headings and points on the ground plane: heading in degrees clockwise from north (+Z).</summary>
internal static class Geo
{
    public static Vector2 Dir(float headingDegrees)
    {
        var r = headingDegrees * MathF.PI / 180f;
        return new Vector2(MathF.Sin(r), MathF.Cos(r));
    }

    /// <summary>The right-hand side of a heading (east when facing north).</summary>
    public static Vector2 Right(float headingDegrees)
    {
        var r = headingDegrees * MathF.PI / 180f;
        return new Vector2(MathF.Cos(r), -MathF.Sin(r));
    }

    public static float Heading(Vector2 d) => MathF.Atan2(d.X, d.Y) * 180f / MathF.PI;

    /// <summary>The signed turn from heading a to heading b, in (−180, 180].</summary>
    public static float Turn(float a, float b)
    {
        var d = (b - a) % 360f;
        if (d > 180f)
            d -= 360f;
        if (d <= -180f)
            d += 360f;
        return d;
    }

    public static Vector3 At(Vector2 p, float y) => new(p.X, y, p.Y);

    public static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    public static float Round(float v) => MathF.Round(v, 2);

    /// <summary>Distance from a point to a segment.</summary>
    public static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = ab.LengthSquared() > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>Where two segments cross, if they do.</summary>
    public static Vector2? Intersect(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        var r = b - a;
        var s = d - c;
        var den = r.X * s.Y - r.Y * s.X;
        if (MathF.Abs(den) < 1e-6f)
            return null;
        var t = ((c.X - a.X) * s.Y - (c.Y - a.Y) * s.X) / den;
        var u = ((c.X - a.X) * r.Y - (c.Y - a.Y) * r.X) / den;
        return t is >= 0f and <= 1f && u is >= 0f and <= 1f ? a + r * t : null;
    }
}

/// <summary>One sample of a driving line: where, which way, how far along, and how tight the bend is there.</summary>
internal record struct LineSample(Vector2 Position, float Heading, float Distance, float Radius);

/// <summary>
/// A driving line on the ground plane made from a polyline: each corner is rounded with an arc that
/// stays within a few metres of the corner point (so the line keeps to an 8 m track), then the line is
/// sampled every few metres. Speeds are given by the caller from the samples.
/// </summary>
internal sealed class DrivingLine
{
    private DrivingLine(List<LineSample> samples) => Samples = samples;

    public List<LineSample> Samples { get; }

    public float Length => Samples[^1].Distance;

    /// <summary>
    /// Rounds the corners of <paramref name="points"/> (at most <paramref name="maxOffset"/> m inside each
    /// corner unless that makes the radius smaller than <paramref name="minRadius"/>; radius at most
    /// <paramref name="maxRadius"/>) and samples the line every <paramref name="step"/> m.
    /// </summary>
    public static DrivingLine Round(IReadOnlyList<Vector2> points, float maxOffset = 3f, float maxRadius = 70f, float step = 8f, float minRadius = 0f)
    {
        var parts = new List<(Vector2 P, float R, int Arc)> { (points[0], float.PositiveInfinity, -1) };
        for (var i = 1; i < points.Count - 1; i++)
        {
            var a = points[i - 1];
            var b = points[i];
            var c = points[i + 1];
            var u = Vector2.Normalize(b - a);
            var v = Vector2.Normalize(c - b);
            var theta = MathF.Acos(Math.Clamp(Vector2.Dot(u, v), -1f, 1f));
            if (theta < 2f * MathF.PI / 180f)
            {
                parts.Add((b, float.PositiveInfinity, -1));
                continue;
            }
            var half = theta * 0.5f;
            var byOffset = maxOffset / (1f / MathF.Cos(half) - 1f);
            var byLength = 0.45f * MathF.Min(Vector2.Distance(a, b), Vector2.Distance(b, c)) / MathF.Tan(half);
            // A bend no truck can take is widened (cutting further inside the corner) as far as the segments allow.
            var r = MathF.Min(MathF.Min(MathF.Max(byOffset, minRadius), byLength), maxRadius);
            var t = r * MathF.Tan(half);
            var t1 = b - u * t;
            var t2 = b + v * t;
            // The arc's centre lies on the inside of the turn.
            var side = u.X * v.Y - u.Y * v.X < 0f ? 1f : -1f; // +1: turning right (clockwise seen from above)
            var normal = new Vector2(u.Y, -u.X) * side; // right of u for a right turn
            var centre = t1 + normal * r;
            var a0 = MathF.Atan2(t1.Y - centre.Y, t1.X - centre.X);
            var a1 = MathF.Atan2(t2.Y - centre.Y, t2.X - centre.X);
            var sweep = a1 - a0;
            while (sweep > MathF.PI)
                sweep -= MathF.Tau;
            while (sweep < -MathF.PI)
                sweep += MathF.Tau;
            var count = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(sweep) * r / 4f));
            for (var k = 0; k <= count; k++)
            {
                var ang = a0 + sweep * k / count;
                parts.Add((centre + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * r, r, i));
            }
        }
        parts.Add((points[^1], float.PositiveInfinity, -1));
        return Sample(parts, step);
    }

    private static DrivingLine Sample(List<(Vector2 P, float R, int Arc)> parts, float step)
    {
        var samples = new List<LineSample>();
        var distance = 0f;
        for (var i = 0; i < parts.Count; i++)
        {
            if (i > 0)
            {
                var from = parts[i - 1].P;
                var to = parts[i].P;
                var len = Vector2.Distance(from, to);
                if (len < 0.05f)
                    continue;
                var heading = Geo.Heading(to - from);
                // A segment is part of a bend only between two points of the same arc; the rest is straight.
                var straight = parts[i].Arc < 0 || parts[i].Arc != parts[i - 1].Arc;
                var pieces = straight ? Math.Max(1, (int)MathF.Ceiling(len / step)) : 1;
                for (var k = 1; k <= pieces; k++)
                {
                    var p = Vector2.Lerp(from, to, k / (float)pieces);
                    var r = straight && k < pieces ? float.PositiveInfinity : parts[i].R;
                    samples.Add(new LineSample(p, heading, distance + len * k / pieces, r));
                }
                distance += len;
            }
            else
            {
                samples.Add(new LineSample(parts[0].P, parts.Count > 1 ? Geo.Heading(parts[1].P - parts[0].P) : 0f, 0f, float.PositiveInfinity));
            }
        }
        return new DrivingLine(samples);
    }

    /// <summary>The point and heading at <paramref name="distance"/> m along the line.</summary>
    public (Vector2 Position, float Heading) At(float distance)
    {
        var s = Samples;
        if (distance <= 0f)
            return (s[0].Position, s.Count > 1 ? s[1].Heading : s[0].Heading);
        for (var i = 1; i < s.Count; i++)
        {
            if (s[i].Distance >= distance)
            {
                var t = (distance - s[i - 1].Distance) / MathF.Max(1e-4f, s[i].Distance - s[i - 1].Distance);
                return (Vector2.Lerp(s[i - 1].Position, s[i].Position, t), s[i].Heading);
            }
        }
        return (s[^1].Position, s[^1].Heading);
    }

    /// <summary>The line up to <paramref name="distance"/> m, ending exactly there.</summary>
    public DrivingLine Cut(float distance)
    {
        var kept = Samples.Where(x => x.Distance < distance - 0.5f).ToList();
        var (p, h) = At(distance);
        kept.Add(new LineSample(p, h, distance, float.PositiveInfinity));
        return new DrivingLine(kept);
    }

    /// <summary>The tightest bend radius within <paramref name="around"/> m of <paramref name="distance"/>.</summary>
    public float TightestNear(float distance, float around)
    {
        var r = float.PositiveInfinity;
        foreach (var x in Samples)
        {
            if (MathF.Abs(x.Distance - distance) <= around)
                r = MathF.Min(r, x.Radius);
        }
        return r;
    }
}

/// <summary>
/// A route's segments bucketed on a 10 m grid, to measure quickly how much of another route runs
/// near it: the same measure as <see cref="Skyrowan.Game.Levels.LevelRules.RouteOverlap"/>.
/// </summary>
internal sealed class RouteIndex
{
    private const float Cell = 10f;
    private const float Reach = 10f;
    private readonly List<(Vector2 A, Vector2 B)> segments = [];
    private readonly Dictionary<(int, int), List<int>> cells = [];

    public RouteIndex(IReadOnlyList<Skyrowan.Vehicles.Autopilot.RoutePoint> route)
    {
        for (var i = 1; i < route.Count; i++)
        {
            var a = Geo.Flat(route[i - 1].Position);
            var b = Geo.Flat(route[i].Position);
            segments.Add((a, b));
            var x0 = (int)MathF.Floor((MathF.Min(a.X, b.X) - Reach) / Cell);
            var x1 = (int)MathF.Floor((MathF.Max(a.X, b.X) + Reach) / Cell);
            var z0 = (int)MathF.Floor((MathF.Min(a.Y, b.Y) - Reach) / Cell);
            var z1 = (int)MathF.Floor((MathF.Max(a.Y, b.Y) + Reach) / Cell);
            for (var x = x0; x <= x1; x++)
            {
                for (var z = z0; z <= z1; z++)
                {
                    if (!cells.TryGetValue((x, z), out var list))
                        cells[(x, z)] = list = [];
                    list.Add(segments.Count - 1);
                }
            }
        }
    }

    /// <summary>The share of <paramref name="route"/>'s length within 10 m of this route.</summary>
    public float Overlap(IReadOnlyList<Skyrowan.Vehicles.Autopilot.RoutePoint> route)
    {
        var near = 0f;
        var total = 0f;
        for (var i = 1; i < route.Count; i++)
        {
            var a = Geo.Flat(route[i - 1].Position);
            var b = Geo.Flat(route[i].Position);
            var length = Vector2.Distance(a, b);
            var steps = Math.Max(1, (int)MathF.Ceiling(length / 2f));
            for (var k = 0; k < steps; k++)
            {
                var p = Vector2.Lerp(a, b, (k + 0.5f) / steps);
                total += length / steps;
                if (Near(p))
                    near += length / steps;
            }
        }
        return total > 0f ? near / total : 0f;
    }

    private bool Near(Vector2 p)
    {
        if (!cells.TryGetValue(((int)MathF.Floor(p.X / Cell), (int)MathF.Floor(p.Y / Cell)), out var list))
            return false;
        foreach (var k in list)
        {
            if (Geo.DistanceToSegment(p, segments[k].A, segments[k].B) <= Reach)
                return true;
        }
        return false;
    }
}
