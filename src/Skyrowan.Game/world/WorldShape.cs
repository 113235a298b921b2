using System.Numerics;

namespace Skyrowan.Game.World;

/// <summary>
/// The world's shapes before they become a grid: the hills, the mountains round the edge, the river
/// (smoothed through <see cref="WorldLayout.River"/> and carried on through the mountains to the sea),
/// the lake, the mud flats, the depot yard, and the graded dirt tracks with their bridges. Built once
/// (deterministic, no shared state after construction, so any thread may read it).
/// </summary>
internal sealed class WorldShape
{
    /// <summary>Steepest grade of any track: 12 % (6.8°), which every truck of the roster climbs from a standstill.</summary>
    public const float MaxGrade = 0.12f;

    /// <summary>Sample spacing along the tracks, metres.</summary>
    public const float TrackStep = 2f;

    /// <summary>Flat shoulder beyond the track's half-width, then the ground blends back over <see cref="TrackBlend"/>.</summary>
    public const float TrackShoulder = 2f;

    public const float TrackBlend = 12f;

    /// <summary>Flat length either side of a junction or start along each track, and the flat pad's radius.</summary>
    public const float PadLength = 16f;

    public const float PadRadius = 10f;

    /// <summary>Water surface below the bank level, and the deepest water in the river's middle.</summary>
    public const float RiverSurfaceDrop = 0.5f, RiverDepth = 1.8f;

    /// <summary>Bridge deck height above the bank level.</summary>
    public const float BridgeRise = 2.6f;

    /// <summary>Depth of the water over a ford's gravel bed.</summary>
    public const float FordDepth = 0.35f;

    /// <summary>Depth of the lake's middle below its surface.</summary>
    public const float LakeDepth = 3.5f;

    /// <summary>Height of the sea floor of the stunt sea (its collider's top).</summary>
    public const float SeaFloor = -8f;

    /// <summary>How far the river's and the lake's banks blend into the hills.</summary>
    private const float ValleyBlend = 60f;

    private const float RiverInfluence = 100f;
    private const float TrackInfluence = WorldLayout.TrackHalfWidth + TrackShoulder + TrackBlend;
    private const float BucketSize = 40f;

    private static readonly Lazy<WorldShape> Shared = new(() => new WorldShape(), LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly SegmentIndex riverIndex;
    private readonly SegmentIndex trackIndex;

    private WorldShape()
    {
        River = BuildRiver();
        riverIndex = new SegmentIndex(River.Points.Length - 1, i => (River.Points[i], River.Points[i + 1]), RiverInfluence);
        LakeLevel = ComputeLakeLevel();
        MudLevels = [.. WorldLayout.MudFlats.Select(m => Stage1(m.Centre.X, m.Centre.Y))];
        YardLevel = Stage1(WorldLayout.DepotYard.Centre.X, WorldLayout.DepotYard.Centre.Y);
        QuarryLevel = Stage1(WorldLayout.QuarryCentre.X, WorldLayout.QuarryCentre.Y) + Hill(WorldLayout.QuarryCentre.X, WorldLayout.QuarryCentre.Y) - WorldLayout.QuarryDepth;
        Tracks = [.. WorldLayout.Tracks.Select(t => new TrackPath(t))];
        var segs = new List<(int Track, int Index)>();
        for (var t = 0; t < Tracks.Length; t++)
        {
            for (var i = 0; i + 1 < Tracks[t].Points.Length; i++)
                segs.Add((t, i));
        }
        trackSegments = [.. segs];
        Nodes = FindNodes();
        Bridges = FindBridges();
        GradeTracks();
        trackIndex = new SegmentIndex(trackSegments.Length, i => (Tracks[trackSegments[i].Track].Points[trackSegments[i].Index], Tracks[trackSegments[i].Track].Points[trackSegments[i].Index + 1]), TrackInfluence);
    }

    private readonly (int Track, int Index)[] trackSegments;

    public static WorldShape Instance => Shared.Value;

    public RiverPath River { get; }

    /// <summary>Bank level of the lake; its surface lies <see cref="RiverSurfaceDrop"/> lower.</summary>
    public float LakeLevel { get; }

    public float LakeSurface => LakeLevel - RiverSurfaceDrop;

    /// <summary>Ground level of each mud flat, in the order of <see cref="WorldLayout.MudFlats"/>.</summary>
    public float[] MudLevels { get; }

    /// <summary>Height of the depot yard's hard standing.</summary>
    public float YardLevel { get; }

    /// <summary>Height of the quarry's floor.</summary>
    public float QuarryLevel { get; }

    /// <summary>Where a track wades the river: the track, the distance along it, and the height of its gravel bed.</summary>
    public Ford[] Fords { get; private set; } = [];

    public TrackPath[] Tracks { get; }

    /// <summary>Junctions, track ends and starts: flat pads the tracks meet at.</summary>
    public TrackNode[] Nodes { get; }

    public Bridge[] Bridges { get; }

    // ---- The ground before the tracks ----

    /// <summary>Rolling hills, higher and rougher in the north-west.</summary>
    public static float Hills(float x, float z)
    {
        var h = 12f + 24f * WorldNoise.Fbm(x / 300f, z / 300f, 3, 11) + 8f * WorldNoise.Fbm(x / 110f + 7f, z / 110f - 3f, 2, 23);
        h += 1.1f * WorldNoise.Value(x / 28f, z / 28f, 37);
        var northWest = WorldNoise.SmoothStep(-200f, 500f, z - x);
        return h + northWest * (8f + 6f * WorldNoise.Fbm(x / 70f, z / 70f, 2, 41));
    }

    /// <summary>A rounded square measure of distance from the centre (the mountains follow it).</summary>
    public static float EdgeDistance(float x, float z)
    {
        var ax = MathF.Abs(x) / 600f;
        var az = MathF.Abs(z) / 600f;
        var a2 = ax * ax;
        var b2 = az * az;
        return 600f * MathF.Pow(a2 * a2 * a2 + b2 * b2 * b2, 1f / 6f);
    }

    /// <summary>Mountains: nothing inside 588 m, a short rise to the playable edge at 600 m, then steep ridges.</summary>
    public static float Mountains(float x, float z)
    {
        var r = EdgeDistance(x, z);
        if (r <= 588f)
            return 0f;
        var rise = (r - 588f) * (r - 588f) * 0.03f;
        var peak = 95f * (1f - MathF.Exp(-rise / 95f));
        var ridges = WorldNoise.SmoothStep(610f, 720f, r) * (30f + 35f * WorldNoise.Fbm(x / 90f, z / 90f, 3, 53));
        return peak + ridges;
    }

    /// <summary>Hills, mountains, the river's valley and bed, and the lake's basin.</summary>
    public float Stage1(float x, float z)
    {
        var h = Hills(x, z) + Mountains(x, z);
        var river = NearestRiver(x, z);
        if (river.Found)
        {
            var half = river.Width * 0.5f;
            var t = WorldNoise.SmoothStep(half + 6f, half + 6f + ValleyBlend, river.Distance);
            h = river.Level + (h - river.Level) * t;
            h = MathF.Min(h, Channel(river.Distance, half, river.Level, RiverDepth));
        }
        var lake = Vector2.Distance(new Vector2(x, z), WorldLayout.LakeCentre);
        if (lake < WorldLayout.LakeRadius + 4f + ValleyBlend + 10f)
        {
            var t = WorldNoise.SmoothStep(WorldLayout.LakeRadius + 4f, WorldLayout.LakeRadius + 4f + ValleyBlend + 10f, lake);
            h = LakeLevel + (h - LakeLevel) * t;
            h = MathF.Min(h, Channel(lake, WorldLayout.LakeRadius, LakeLevel, LakeDepth));
        }
        return h;
    }

    /// <summary>The switchbacks' hill: a smooth dome added to the ground before the tracks.</summary>
    public static float Hill(float x, float z)
    {
        var (centre, radius, height) = WorldLayout.SwitchbackHill;
        var d = Vector2.Distance(new Vector2(x, z), centre);
        return d >= radius ? 0f : height * WorldNoise.SmoothStep(radius, 0f, d);
    }

    /// <summary>Everything but the tracks: <see cref="Stage1"/> and the hill, then the quarry's pit, the mud flats and the yard flattened, then the coast east of the map.</summary>
    public float PreTrack(float x, float z)
    {
        var h = Stage1(x, z) + Hill(x, z);
        // The quarry: a flat floor, and walls rising steeply from it to the hills round it.
        var quarry = Vector2.Distance(new Vector2(x, z), WorldLayout.QuarryCentre);
        if (quarry < WorldLayout.QuarryRadius + 40f)
            h = MathF.Min(h, QuarryLevel + MathF.Max(0f, quarry - WorldLayout.QuarryRadius) * 1.3f);
        for (var i = 0; i < WorldLayout.MudFlats.Length; i++)
        {
            var (centre, radius) = WorldLayout.MudFlats[i];
            var d = Vector2.Distance(new Vector2(x, z), centre);
            if (d < radius + 25f)
                h = MudLevels[i] + (h - MudLevels[i]) * WorldNoise.SmoothStep(radius, radius + 25f, d);
        }
        var yard = OutsideDistance(WorldLayout.DepotYard, x, z) - 6f;
        if (yard < 30f)
            h = YardLevel + (h - YardLevel) * WorldNoise.SmoothStep(0f, 30f, yard);
        if (x > WorldLayout.MapHalfSize)
            h += (SeaFloor - 2f - h) * WorldNoise.SmoothStep(690f, 760f, x);
        return h;
    }

    /// <summary>Cross-section of a river or lake: the bed under the surface, a 3 m bank up to the bank level.</summary>
    private static float Channel(float d, float half, float level, float depth)
    {
        var surface = level - RiverSurfaceDrop;
        if (d <= half)
        {
            var u = d / half;
            return surface - depth * (1f - u * u);
        }
        return d <= half + 3f ? surface + (d - half) / 3f * RiverSurfaceDrop : float.PositiveInfinity;
    }

    /// <summary>Distance from a point outside a rectangle to it (0 inside).</summary>
    public static float OutsideDistance(RectangleXZ r, float x, float z)
    {
        var dx = MathF.Max(0f, MathF.Max(r.MinX - x, x - r.MaxX));
        var dz = MathF.Max(0f, MathF.Max(r.MinZ - z, z - r.MaxZ));
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    // ---- The river ----

    /// <summary>The nearest point of the river's centre line within 100 m.</summary>
    public RiverHit NearestRiver(float x, float z)
    {
        var best = new RiverHit(false, float.MaxValue, 0f, 0f, 0, 0f);
        var p = new Vector2(x, z);
        foreach (var i in riverIndex.Near(x, z))
        {
            var a = River.Points[i];
            var b = River.Points[i + 1];
            var t = SegmentParameter(p, a, b);
            var d = Vector2.Distance(p, Vector2.Lerp(a, b, t));
            if (d < best.Distance)
                best = new RiverHit(true, d, River.Widths[i] + (River.Widths[i + 1] - River.Widths[i]) * t, River.Levels[i] + (River.Levels[i + 1] - River.Levels[i]) * t, i, t);
        }
        return best.Distance <= RiverInfluence ? best : best with { Found = false };
    }

    private static RiverPath BuildRiver()
    {
        // The river comes out of the western mountains and runs on through the eastern ones into the stunt sea.
        var control = new List<RiverPoint> { new(new Vector2(-1000f, 270f), 16f) };
        control.AddRange(WorldLayout.River);
        control.Add(new RiverPoint(new Vector2(700f, -135f), 22f));
        control.Add(new RiverPoint(new Vector2(800f, -150f), 26f));
        var points = new List<Vector2>();
        var widths = new List<float>();
        for (var i = 0; i + 1 < control.Count; i++)
        {
            var p0 = control[Math.Max(0, i - 1)].Centre;
            var p1 = control[i].Centre;
            var p2 = control[i + 1].Centre;
            var p3 = control[Math.Min(control.Count - 1, i + 2)].Centre;
            var steps = Math.Max(2, (int)MathF.Ceiling(Vector2.Distance(p1, p2) / 6f));
            for (var s = 0; s < steps; s++)
            {
                var t = s / (float)steps;
                points.Add(CatmullRom(p0, p1, p2, p3, t));
                widths.Add(control[i].Width + (control[i + 1].Width - control[i].Width) * t);
            }
        }
        points.Add(control[^1].Centre);
        widths.Add(control[^1].Width);

        // Bank level: the hills along the river smoothed over ±60 m, 3 m lower, never rising downstream,
        // and down to the sea at the mouth.
        var raw = points.Select(p => Hills(p.X, p.Y) - 3f).ToArray();
        var levels = new float[raw.Length];
        for (var i = 0; i < raw.Length; i++)
        {
            var sum = 0f;
            var n = 0;
            for (var j = Math.Max(0, i - 10); j <= Math.Min(raw.Length - 1, i + 10); j++)
            {
                sum += raw[j];
                n++;
            }
            levels[i] = sum / n;
        }
        for (var i = 1; i < levels.Length; i++)
            levels[i] = MathF.Min(levels[i], levels[i - 1]);
        for (var i = 0; i < levels.Length; i++)
        {
            var toSea = WorldNoise.SmoothStep(560f, 790f, points[i].X);
            levels[i] = MathF.Max(levels[i], 1.5f) * (1f - toSea) + (WorldLayout.StuntSeaLevel + RiverSurfaceDrop) * toSea;
        }
        return new RiverPath([.. points], [.. widths], levels);
    }

    private static Vector2 CatmullRom(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * ((2f * p1) + (-p0 + p2) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (-p0 + 3f * p1 - 3f * p2 + p3) * t3);
    }

    private static float ComputeLakeLevel()
    {
        // Below the lowest of the hills round the shore, so the water sits in a basin all round.
        var lowest = float.MaxValue;
        for (var a = 0; a < 36; a++)
        {
            var angle = a * MathF.Tau / 36f;
            var p = WorldLayout.LakeCentre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (WorldLayout.LakeRadius + 30f);
            lowest = MathF.Min(lowest, Hills(p.X, p.Y));
        }
        return lowest - 1.5f;
    }

    // ---- The tracks ----

    /// <summary>The nearest point of any track's centre line within the track's reach (half-width, shoulder and blend).</summary>
    public TrackHit NearestTrack(float x, float z)
    {
        var best = new TrackHit(false, float.MaxValue, 0f, false, 0, 0);
        var p = new Vector2(x, z);
        foreach (var k in trackIndex.Near(x, z))
        {
            var (track, i) = trackSegments[k];
            var path = Tracks[track];
            var a = path.Points[i];
            var b = path.Points[i + 1];
            var t = SegmentParameter(p, a, b);
            var d = Vector2.Distance(p, Vector2.Lerp(a, b, t));
            if (d < best.Distance)
                best = new TrackHit(true, d, path.Profile[i] + (path.Profile[i + 1] - path.Profile[i]) * t, path.Deck[i] && path.Deck[i + 1], track, i);
        }
        return best.Distance <= TrackInfluence ? best : best with { Found = false };
    }

    private TrackNode[] FindNodes()
    {
        var points = new List<Vector2>();
        void AddPoint(Vector2 p)
        {
            if (!points.Exists(q => Vector2.Distance(q, p) < 0.5f))
                points.Add(p);
        }
        foreach (var track in WorldLayout.Tracks)
        {
            AddPoint(track[0]);
            AddPoint(track[^1]);
            foreach (var v in track)
            {
                if (WorldLayout.Tracks.Count(t => t.Any(q => Vector2.Distance(q, v) < 0.5f)) > 1)
                    AddPoint(v);
            }
        }
        foreach (var s in WorldLayout.LevelSpawns)
            AddPoint(s);
        AddPoint(WorldLayout.YardGate);
        return [.. points.Select(p =>
        {
            var fixedHeight = WorldLayout.DepotYard.Contains(p) || Vector2.Distance(p, WorldLayout.YardGate) < 0.5f;
            var h = fixedHeight ? YardLevel : AverageAround(p, 10f);
            return new TrackNode(p, h, fixedHeight);
        })];
    }

    private float AverageAround(Vector2 p, float radius)
    {
        var sum = PreTrack(p.X, p.Y);
        for (var a = 0; a < 8; a++)
        {
            var angle = a * MathF.Tau / 8f;
            sum += PreTrack(p.X + MathF.Cos(angle) * radius, p.Y + MathF.Sin(angle) * radius);
        }
        return sum / 9f;
    }

    private Bridge[] FindBridges()
    {
        var bridges = new List<Bridge>();
        var fords = new List<Ford>();
        for (var t = 0; t < Tracks.Length; t++)
        {
            var path = Tracks[t];
            for (var i = 0; i + 1 < path.Points.Length; i++)
            {
                for (var r = 0; r + 1 < River.Points.Length; r++)
                {
                    if (!Intersect(path.Points[i], path.Points[i + 1], River.Points[r], River.Points[r + 1], out var u, out var v))
                        continue;
                    var s = path.S[i] + (path.S[i + 1] - path.S[i]) * u;
                    if (bridges.Exists(b => b.Track == t && MathF.Abs(b.CrossingS - s) < 10f))
                        continue;
                    var width = River.Widths[r] + (River.Widths[r + 1] - River.Widths[r]) * v;
                    var level = River.Levels[r] + (River.Levels[r + 1] - River.Levels[r]) * v;
                    var at = Vector2.Lerp(path.Points[i], path.Points[i + 1], u);
                    if (Array.Exists(WorldLayout.Fords, f => Vector2.Distance(f, at) < 20f))
                    {
                        if (!fords.Exists(f => f.Track == t && MathF.Abs(f.CrossingS - s) < 10f))
                            fords.Add(new Ford(t, s, width, level - RiverSurfaceDrop - FordDepth, at));
                        continue;
                    }
                    // The deck spans the water, the banks and the foot of the embankments.
                    var half = width * 0.5f + 12f;
                    bridges.Add(new Bridge(t, s, s - half, s + half, level + BridgeRise, width, level - RiverSurfaceDrop, at));
                }
            }
        }
        Fords = [.. fords];
        return [.. bridges];
    }

    /// <summary>
    /// Gives each track its height profile: pinned flat at junctions and starts, on bridge decks and
    /// through the mud flats, elsewhere as close to the ground as a grade of at most
    /// <see cref="MaxGrade"/> allows (cut and fill about equal).
    /// </summary>
    private void GradeTracks()
    {
        // Pins on every track: (first sample, last sample, node or fixed height).
        var pins = new List<Pin>[Tracks.Length];
        for (var t = 0; t < Tracks.Length; t++)
        {
            pins[t] = [];
            var path = Tracks[t];
            for (var n = 0; n < Nodes.Length; n++)
            {
                for (var i = 0; i < path.Points.Length; i++)
                {
                    if (Vector2.Distance(path.Points[i], Nodes[n].Position) < 0.5f)
                    {
                        pins[t].Add(new Pin(path.IndexAt(path.S[i] - PadLength), path.IndexAt(path.S[i] + PadLength), n, 0f));
                        break;
                    }
                }
            }
            foreach (var b in Bridges.Where(b => b.Track == t))
                pins[t].Add(new Pin(path.IndexAt(b.StartS - 4f), path.IndexAt(b.EndS + 4f), -1, b.DeckHeight));
            // A ford's bed is level across the water and a few metres onto either bank.
            foreach (var f in Fords.Where(f => f.Track == t))
                pins[t].Add(new Pin(path.IndexAt(f.CrossingS - f.RiverWidth * 0.5f - 3f), path.IndexAt(f.CrossingS + f.RiverWidth * 0.5f + 3f), -1, f.BedHeight));
            for (var m = 0; m < WorldLayout.MudFlats.Length; m++)
            {
                var (centre, radius) = WorldLayout.MudFlats[m];
                int first = -1, last = -1;
                for (var i = 0; i < path.Points.Length; i++)
                {
                    // Level through the mud and a little beyond its edge, so the climb out starts on firm ground.
                    if (Vector2.Distance(path.Points[i], centre) < radius + 4f)
                    {
                        if (first < 0)
                            first = i;
                        last = i;
                    }
                }
                if (first >= 0)
                    pins[t].Add(new Pin(first, last, -1, MudLevels[m]));
            }
            pins[t].Sort((a, b) => a.First.CompareTo(b.First));
        }

        // Nodes move (never the yard gate) until every pair of neighbouring pins is reachable at the grade.
        for (var round = 0; round < 50; round++)
        {
            var moved = false;
            for (var t = 0; t < Tracks.Length; t++)
            {
                var list = pins[t];
                for (var k = 0; k + 1 < list.Count; k++)
                {
                    var a = list[k];
                    var b = list[k + 1];
                    var span = MathF.Max(0f, (b.First - a.Last) * TrackStep) * MaxGrade * 0.85f;
                    var ha = PinHeight(a);
                    var hb = PinHeight(b);
                    var excess = MathF.Abs(hb - ha) - span;
                    if (excess <= 0.01f)
                        continue;
                    var aFree = a.Node >= 0 && !Nodes[a.Node].Fixed;
                    var bFree = b.Node >= 0 && !Nodes[b.Node].Fixed;
                    if (!aFree && !bFree)
                        continue;
                    var towards = MathF.Sign(hb - ha);
                    if (aFree && bFree)
                    {
                        Nodes[a.Node] = Nodes[a.Node] with { Height = ha + towards * excess * 0.5f };
                        Nodes[b.Node] = Nodes[b.Node] with { Height = hb - towards * excess * 0.5f };
                    }
                    else if (aFree)
                    {
                        Nodes[a.Node] = Nodes[a.Node] with { Height = ha + towards * excess };
                    }
                    else
                    {
                        Nodes[b.Node] = Nodes[b.Node] with { Height = hb - towards * excess };
                    }
                    moved = true;
                }
            }
            if (!moved)
                break;
        }

        for (var t = 0; t < Tracks.Length; t++)
        {
            var path = Tracks[t];
            var n = path.Points.Length;
            var ground = new float[n];
            for (var i = 0; i < n; i++)
                ground[i] = PreTrack(path.Points[i].X, path.Points[i].Y);
            // Smoothed over ±30 m so the grade changes gently.
            var raw = new float[n];
            for (var i = 0; i < n; i++)
            {
                var sum = 0f;
                var c = 0;
                for (var j = Math.Max(0, i - 15); j <= Math.Min(n - 1, i + 15); j++)
                {
                    sum += ground[j];
                    c++;
                }
                raw[i] = sum / c;
            }
            var pinned = new float[n];
            Array.Fill(pinned, float.NaN);
            foreach (var p in pins[t])
            {
                for (var i = p.First; i <= p.Last; i++)
                    pinned[i] = PinHeight(p);
            }
            foreach (var b in Bridges.Where(b => b.Track == t))
            {
                for (var i = 0; i < n; i++)
                    path.Deck[i] |= path.S[i] >= b.StartS && path.S[i] <= b.EndS;
            }
            // A little under the limit: samples are not quite 2 m apart at the corners, and the ground's triangles round the profile.
            path.SetProfile(TrackGrade.Profile(raw, pinned, MaxGrade * 0.95f * TrackStep));
        }
    }

    private float PinHeight(Pin p) => p.Node >= 0 ? Nodes[p.Node].Height : p.Height;

    internal static float SegmentParameter(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        return len2 < 1e-9f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
    }

    private static bool Intersect(Vector2 a, Vector2 b, Vector2 c, Vector2 d, out float u, out float v)
    {
        var r = b - a;
        var s = d - c;
        var den = r.X * s.Y - r.Y * s.X;
        u = v = 0f;
        if (MathF.Abs(den) < 1e-9f)
            return false;
        var q = c - a;
        u = (q.X * s.Y - q.Y * s.X) / den;
        v = (q.X * r.Y - q.Y * r.X) / den;
        return u >= 0f && u <= 1f && v >= 0f && v <= 1f;
    }

    private readonly record struct Pin(int First, int Last, int Node, float Height);

    /// <summary>Segments bucketed on a 40 m grid by the area they influence.</summary>
    private sealed class SegmentIndex
    {
        private readonly Dictionary<(int, int), List<int>> buckets = [];

        public SegmentIndex(int count, Func<int, (Vector2 A, Vector2 B)> segment, float reach)
        {
            for (var i = 0; i < count; i++)
            {
                var (a, b) = segment(i);
                var x0 = (int)MathF.Floor((MathF.Min(a.X, b.X) - reach) / BucketSize);
                var x1 = (int)MathF.Floor((MathF.Max(a.X, b.X) + reach) / BucketSize);
                var z0 = (int)MathF.Floor((MathF.Min(a.Y, b.Y) - reach) / BucketSize);
                var z1 = (int)MathF.Floor((MathF.Max(a.Y, b.Y) + reach) / BucketSize);
                for (var x = x0; x <= x1; x++)
                {
                    for (var z = z0; z <= z1; z++)
                    {
                        if (!buckets.TryGetValue((x, z), out var list))
                            buckets[(x, z)] = list = [];
                        list.Add(i);
                    }
                }
            }
        }

        private static readonly IReadOnlyList<int> NoneNear = Array.Empty<int>();

        public IReadOnlyList<int> Near(float x, float z) =>
            buckets.TryGetValue(((int)MathF.Floor(x / BucketSize), (int)MathF.Floor(z / BucketSize)), out var list) ? list : NoneNear;
    }
}
