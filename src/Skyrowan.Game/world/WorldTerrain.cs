using System.Numerics;
using Skyrowan.Engine.Physics;

namespace Skyrowan.Game.World;

/// <summary>
/// The ground of the gameplay world, anywhere: pure, deterministic and thread-safe (the grids are made
/// once, on first use, from <see cref="WorldShape"/>). Inside the map the heights are exactly what the
/// terrain colliders touch: a 2 m grid of 641 x 641 samples, split into triangles as the physics and
/// the drawn mesh split them, with the mud flats as colliders of their own a little above the main one.
/// </summary>
public static class WorldTerrain
{
    /// <summary>Metres between grid samples.</summary>
    public const float CellSize = 2f;

    /// <summary>Samples along each side of the map's grid.</summary>
    public const int Samples = (int)(WorldLayout.MapHalfSize * 2f / CellSize) + 1;

    /// <summary>Tyre grip factor on the mud flats (1 on the rest of the ground).</summary>
    public const float MudGrip = 0.55f;

    /// <summary>Height of the stunt sea's floor (the top of its collider).</summary>
    public const float SeaFloor = WorldShape.SeaFloor;

    /// <summary>How far the main terrain sits under a mud flat's own collider.</summary>
    internal const float MudDip = 0.1f;

    private static readonly Lazy<TerrainData> Shared = new(TerrainData.Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>World position of grid sample [0, 0].</summary>
    public static Vector3 GridOrigin => new(-WorldLayout.MapHalfSize, 0f, -WorldLayout.MapHalfSize);

    internal static TerrainData Data => Shared.Value;

    /// <summary>
    /// Height of the ground at X, Z: on the map, the terrain colliders' surface (the higher of the main
    /// ground and a mud flat); over the stunt sea, its floor; elsewhere the far scenery's shape, which
    /// has no collider. Bridge decks and the stunt platform are not ground: see <see cref="DriveHeight"/>.
    /// </summary>
    public static float Height(float x, float z)
    {
        if (InsideMap(x, z))
            return Data.GroundHeight(x, z);
        if (InsideSea(x, z))
            return SeaFloor;
        return WorldShape.Instance.PreTrack(x, z);
    }

    /// <summary>The surface a truck stands on at X, Z: the ground, or a bridge deck or the stunt deck above it.</summary>
    public static float DriveHeight(float x, float z)
    {
        var h = Height(x, z);
        if (WorldLayout.StuntDeck.Contains(new Vector2(x, z)))
            return MathF.Max(h, WorldLayout.StuntDeckHeight);
        foreach (var deck in Data.Decks)
        {
            if (deck.Contains(x, z))
                h = MathF.Max(h, deck.Top);
        }
        return h;
    }

    /// <summary>True over the river, the lake or the stunt sea (where the "Water" zones lie).</summary>
    public static bool IsWater(float x, float z) => !float.IsNaN(WaterLevel(x, z));

    /// <summary>Height of the water surface at X, Z, or NaN where there is none.</summary>
    public static float WaterLevel(float x, float z)
    {
        if (InsideSea(x, z))
            return WorldLayout.StuntSeaLevel;
        var shape = WorldShape.Instance;
        if (Vector2.Distance(new Vector2(x, z), WorldLayout.LakeCentre) < WorldLayout.LakeRadius)
            return shape.LakeSurface;
        var river = shape.NearestRiver(x, z);
        return river.Found && river.Distance < river.Width * 0.5f ? river.Level - WorldShape.RiverSurfaceDrop : float.NaN;
    }

    /// <summary>True on a mud flat.</summary>
    public static bool IsMud(float x, float z)
    {
        foreach (var (centre, radius) in WorldLayout.MudFlats)
        {
            if (Vector2.Distance(new Vector2(x, z), centre) < radius)
                return true;
        }
        return false;
    }

    /// <summary>Tyre grip factor of the ground at X, Z (<see cref="MudGrip"/> on mud, else 1).</summary>
    public static float SurfaceGrip(float x, float z) => IsMud(x, z) ? MudGrip : 1f;

    /// <summary>Starts building the grids now (for example on a loading thread) so that the first call to <see cref="Height"/> is quick.</summary>
    public static void Warm() => _ = Data;

    internal static bool InsideMap(float x, float z) => MathF.Abs(x) <= WorldLayout.MapHalfSize && MathF.Abs(z) <= WorldLayout.MapHalfSize;

    internal static bool InsideSea(float x, float z) =>
        x >= WorldLayout.StuntSea.MinX - 60f && x <= WorldLayout.StuntSea.MaxX + 60f && z >= WorldLayout.StuntSea.MinZ - 60f && z <= WorldLayout.StuntSea.MaxZ + 60f;
}

/// <summary>A level box on the ground plane (a bridge deck): centre, half-extents along its own axes, yaw.</summary>
internal readonly record struct DeckArea(Vector2 Centre, Vector2 Along, float HalfLength, float HalfWidth, float Top)
{
    public bool Contains(float x, float z)
    {
        var d = new Vector2(x, z) - Centre;
        var a = Vector2.Dot(d, Along);
        var c = d.X * Along.Y - d.Y * Along.X;
        return MathF.Abs(a) <= HalfLength && MathF.Abs(c) <= HalfWidth;
    }
}

/// <summary>The map's height grids and what else the terrain knows per sample.</summary>
internal sealed class TerrainData
{
    private TerrainData(float[,] visible, Heightfield main, MudField[] mud, byte[,] surface, float[,] trackDistance, DeckArea[] decks)
    {
        Visible = visible;
        TrackDistance = trackDistance;
        Main = main;
        Mud = mud;
        Surface = surface;
        Decks = decks;
    }

    /// <summary>The heights drawn: the higher of the main ground and the mud at each sample.</summary>
    public float[,] Visible { get; }

    /// <summary>The main terrain collider's heights (under the mud flats by <see cref="WorldTerrain.MudDip"/>).</summary>
    public Heightfield Main { get; }

    public MudField[] Mud { get; }

    /// <summary>What covers each sample (<see cref="SurfaceKind"/>), for painting.</summary>
    public byte[,] Surface { get; }

    /// <summary>Distance of each sample from the nearest track's centre line (capped at the track's reach), for painting.</summary>
    public float[,] TrackDistance { get; }

    /// <summary>Bridge decks, for <see cref="WorldTerrain.DriveHeight"/>.</summary>
    public DeckArea[] Decks { get; }

    public float GroundHeight(float x, float z)
    {
        var o = WorldTerrain.GridOrigin;
        var h = Main.SampleHeight(x - o.X, z - o.Z);
        foreach (var m in Mud)
        {
            var lx = x - m.Origin.X;
            var lz = z - m.Origin.Y;
            if (lx >= 0f && lz >= 0f && lx <= m.Field.Width && lz <= m.Field.Depth)
                h = MathF.Max(h, m.Field.SampleHeight(lx, lz));
        }
        return h;
    }

    public static TerrainData Build()
    {
        var shape = WorldShape.Instance;
        var n = WorldTerrain.Samples;
        var cell = WorldTerrain.CellSize;
        var o = WorldTerrain.GridOrigin;
        var heights = new float[n, n];
        var surface = new byte[n, n];
        var trackDistance = new float[n, n];
        Parallel.For(0, n, i =>
        {
            var x = o.X + i * cell;
            for (var j = 0; j < n; j++)
            {
                var z = o.Z + j * cell;
                heights[i, j] = Sample(shape, x, z, out var kind, out var track);
                surface[i, j] = (byte)kind;
                trackDistance[i, j] = track;
            }
        });

        // Mud: the main ground dips under each flat, whose own grid carries the mud surface.
        var mud = new List<MudField>();
        var main = (float[,])heights.Clone();
        foreach (var (centre, radius) in WorldLayout.MudFlats)
        {
            var i0 = Math.Max(0, (int)MathF.Floor((centre.X - radius - 4f - o.X) / cell));
            var j0 = Math.Max(0, (int)MathF.Floor((centre.Y - radius - 4f - o.Z) / cell));
            var i1 = Math.Min(n - 1, (int)MathF.Ceiling((centre.X + radius + 4f - o.X) / cell));
            var j1 = Math.Min(n - 1, (int)MathF.Ceiling((centre.Y + radius + 4f - o.Z) / cell));
            var field = new float[i1 - i0 + 1, j1 - j0 + 1];
            for (var i = i0; i <= i1; i++)
            {
                for (var j = j0; j <= j1; j++)
                {
                    var inside = Vector2.Distance(new Vector2(o.X + i * cell, o.Z + j * cell), centre) < radius;
                    field[i - i0, j - j0] = inside ? heights[i, j] : heights[i, j] - WorldTerrain.MudDip;
                    if (inside)
                        main[i, j] = heights[i, j] - WorldTerrain.MudDip;
                }
            }
            mud.Add(new MudField(new Heightfield(field, cell), new Vector2(o.X + i0 * cell, o.Z + j0 * cell)));
        }

        var decks = new List<DeckArea>();
        foreach (var b in shape.Bridges)
        {
            foreach (var piece in BridgePieces(shape.Tracks[b.Track], b))
                decks.Add(piece);
        }
        return new TerrainData(heights, new Heightfield(main, cell), [.. mud], surface, trackDistance, [.. decks]);
    }

    /// <summary>The bridge's deck as straight pieces, one per stretch of the track's polyline it covers, overlapping at bends.</summary>
    internal static IEnumerable<DeckArea> BridgePieces(TrackPath track, Bridge bridge)
    {
        var halfWidth = WorldLayout.TrackHalfWidth + 1.5f;
        for (var v = 0; v + 1 < track.Vertices.Length; v++)
        {
            var s0 = track.S[track.Vertices[v]];
            var s1 = track.S[track.Vertices[v + 1]];
            var a = MathF.Max(s0, bridge.StartS - 2f);
            var b = MathF.Min(s1, bridge.EndS + 2f);
            if (b <= a)
                continue;
            // Carry on past a bend by the deck's width so the pieces overlap there.
            var dir = Vector2.Normalize(track.Polyline[v + 1] - track.Polyline[v]);
            var pa = track.PointAt(a);
            var pb = track.PointAt(b);
            if (s0 > bridge.StartS - 2f)
                pa -= dir * halfWidth;
            if (s1 < bridge.EndS + 2f)
                pb += dir * halfWidth;
            yield return new DeckArea((pa + pb) * 0.5f, dir, Vector2.Distance(pa, pb) * 0.5f, halfWidth, bridge.DeckHeight);
        }
    }

    /// <summary>The height at a grid point: the ground before the tracks, the tracks and pads stamped on it, ruts in the mud.</summary>
    private static float Sample(WorldShape shape, float x, float z, out SurfaceKind kind, out float trackDistance)
    {
        var h = shape.PreTrack(x, z);
        kind = SurfaceKind.Ground;
        var p = new Vector2(x, z);
        if (WorldTerrain.IsMud(x, z))
            kind = SurfaceKind.Mud;
        else if (Vector2.Distance(p, WorldLayout.LakeCentre) < WorldLayout.LakeRadius + 3f || shape.NearestRiver(x, z) is { Found: true } r && r.Distance < r.Width * 0.5f + 3f)
            kind = SurfaceKind.Shore;
        if (WorldLayout.DepotYard.Contains(p))
            kind = WorldLayout.ParkingYard.Contains(p) ? SurfaceKind.Parking : SurfaceKind.Yard;

        var track = shape.NearestTrack(x, z);
        trackDistance = track.Found ? track.Distance : float.MaxValue;
        if (track.Found && !track.OnDeck)
        {
            var flat = WorldLayout.TrackHalfWidth + WorldShape.TrackShoulder;
            var t = WorldNoise.SmoothStep(flat, flat + WorldShape.TrackBlend, track.Distance);
            h = track.Height + (h - track.Height) * t;
        }
        foreach (var node in shape.Nodes)
        {
            var d = Vector2.Distance(p, node.Position);
            if (d < WorldShape.PadRadius + 8f && !(track.Found && track.Distance < WorldLayout.TrackHalfWidth + WorldShape.TrackShoulder))
                h = node.Height + (h - node.Height) * WorldNoise.SmoothStep(WorldShape.PadRadius, WorldShape.PadRadius + 8f, d);
            if (d < WorldShape.PadRadius && kind is SurfaceKind.Ground or SurfaceKind.Shore)
                trackDistance = MathF.Min(trackDistance, MathF.Max(0f, d - WorldShape.PadRadius + WorldLayout.TrackHalfWidth));
        }
        if (kind == SurfaceKind.Mud)
        {
            foreach (var (centre, radius) in WorldLayout.MudFlats)
            {
                var d = Vector2.Distance(p, centre);
                if (d < radius)
                    h += 0.16f * WorldNoise.Value(x / 3.5f, z / 3.5f, 71) * WorldNoise.SmoothStep(radius, radius - 4f, d);
            }
        }
        return h;
    }
}

/// <summary>A mud flat's own collider grid and where its sample [0, 0] lies.</summary>
internal sealed record MudField(Heightfield Field, Vector2 Origin);

/// <summary>What the ground is at a sample, for painting.</summary>
internal enum SurfaceKind : byte
{
    Ground,
    Track,
    Mud,
    Shore,
    Yard,
    Parking,
}
