using System.Numerics;
using Skyrowan.Engine.Rendering;

namespace Skyrowan.Game.World;

/// <summary>A named place the world map marks.</summary>
/// <param name="Name">The marker's object name.</param>
/// <param name="Caption">What the map writes beside it.</param>
/// <param name="Position">Where it is on the ground plane, metres (X east, Z north).</param>
/// <param name="Color">The marker's colour.</param>
public readonly record struct MapPlace(string Name, string Caption, Vector2 Position, Color Color);

/// <summary>
/// The picture of the whole map seen from above, north up: ground shaded by its height and slope, the
/// dirt tracks, the mud flats, the river and the lake, the depot yard; and the places the map names.
/// Drawn from the terrain's own grids, so it always matches the ground a truck drives on.
/// </summary>
public static class WorldMapImage
{
    /// <summary>Pixels along each side of the picture (4 m a pixel).</summary>
    public const int Size = 320;

    private static readonly Color Low = new(0.36f, 0.52f, 0.27f);
    private static readonly Color High = new(0.55f, 0.5f, 0.38f);
    private static readonly Color Peak = new(0.78f, 0.77f, 0.74f);
    private static readonly Color Track = new(0.86f, 0.74f, 0.52f);
    private static readonly Color Mud = new(0.38f, 0.28f, 0.18f);
    private static readonly Color Shore = new(0.78f, 0.72f, 0.55f);
    private static readonly Color Yard = new(0.62f, 0.62f, 0.6f);
    private static readonly Color Water = new(0.2f, 0.45f, 0.72f);

    /// <summary>The places the map names: the depot, its gate and fuel stand, the lake, the river, the mud flats.</summary>
    public static IReadOnlyList<MapPlace> Places { get; } = BuildPlaces();

    /// <summary>Where a ground point falls on the picture, 0..1 from its top-left corner (north up).</summary>
    public static Vector2 ToMap(Vector2 ground) => new(
        (ground.X + WorldLayout.MapHalfSize) / (2f * WorldLayout.MapHalfSize),
        (WorldLayout.MapHalfSize - ground.Y) / (2f * WorldLayout.MapHalfSize));

    /// <summary>Draws the picture from the terrain's grids (any thread).</summary>
    public static TextureImage Draw()
    {
        var data = WorldTerrain.Data;
        var rgba = new byte[Size * Size * 4];
        var metresPerPixel = 2f * WorldLayout.MapHalfSize / Size;
        for (var row = 0; row < Size; row++)
        {
            var z = WorldLayout.MapHalfSize - (row + 0.5f) * metresPerPixel;
            for (var col = 0; col < Size; col++)
            {
                var x = -WorldLayout.MapHalfSize + (col + 0.5f) * metresPerPixel;
                var c = Ground(data, x, z, metresPerPixel);
                var i = (row * Size + col) * 4;
                rgba[i] = ToByte(c.R);
                rgba[i + 1] = ToByte(c.G);
                rgba[i + 2] = ToByte(c.B);
                rgba[i + 3] = 255;
            }
        }
        return new TextureImage(Size, Size, rgba);
    }

    private static Color Ground(TerrainData data, float x, float z, float step)
    {
        if (WorldTerrain.IsWater(x, z))
            return Water;
        var (gx, gz) = Sample(x, z);
        var kind = (SurfaceKind)data.Surface[gx, gz];
        var heights = data.Visible;
        var h = heights[gx, gz];
        Color c = kind switch
        {
            SurfaceKind.Track => Track,
            SurfaceKind.Mud => Mud,
            SurfaceKind.Shore => Shore,
            SurfaceKind.Yard or SurfaceKind.Parking => Yard,
            _ => h < 40f ? Lerp(Low, High, h / 40f) : Lerp(High, Peak, MathF.Min(1f, (h - 40f) / 60f)),
        };
        if (kind != SurfaceKind.Track && data.TrackDistance[gx, gz] < WorldLayout.TrackHalfWidth + 1f)
            c = Track;
        // Light from the north-west: slopes facing it brighter, the others darker (from the grid itself, a pixel either side).
        var reach = Math.Max(1, (int)(step / WorldTerrain.CellSize));
        var last = WorldTerrain.Samples - 1;
        var east = heights[Math.Min(gx + reach, last), gz] - heights[Math.Max(gx - reach, 0), gz];
        var north = heights[gx, Math.Min(gz + reach, last)] - heights[gx, Math.Max(gz - reach, 0)];
        var shade = Math.Clamp(1f + (north - east) * 0.06f, 0.6f, 1.25f);
        return new Color(c.R * shade, c.G * shade, c.B * shade);
    }

    private static (int X, int Z) Sample(float x, float z)
    {
        var o = WorldTerrain.GridOrigin;
        var gx = Math.Clamp((int)MathF.Round((x - o.X) / WorldTerrain.CellSize), 0, WorldTerrain.Samples - 1);
        var gz = Math.Clamp((int)MathF.Round((z - o.Z) / WorldTerrain.CellSize), 0, WorldTerrain.Samples - 1);
        return (gx, gz);
    }

    private static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static MapPlace[] BuildPlaces()
    {
        var yard = WorldLayout.DepotYard;
        var places = new List<MapPlace>
        {
            new("Depot", "DEPOT", new Vector2(yard.Centre.X + 40f, yard.MinZ + 30f), new Color(0.85f, 0.85f, 0.9f)),
            new("Gate", "GATE", WorldLayout.YardGate, new Color(1f, 0.55f, 0.1f)),
            new("Fuel", "FUEL", WorldLayout.OffroadSpawn, new Color(0.95f, 0.3f, 0.25f)),
            new("Lake", "LAKE", WorldLayout.LakeCentre, new Color(0.55f, 0.8f, 1f)),
            new("River", "RIVER", WorldLayout.River[1].Centre, new Color(0.55f, 0.8f, 1f)),
        };
        for (var i = 0; i < WorldLayout.MudFlats.Length; i++)
            places.Add(new($"Mud_{i + 1}", "MUD", WorldLayout.MudFlats[i].Centre, new Color(0.75f, 0.55f, 0.35f)));
        return [.. places];
    }
}
