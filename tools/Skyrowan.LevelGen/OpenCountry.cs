using System.Numerics;
using Skyrowan.Game.World;

namespace Skyrowan.LevelGen;

/// <summary>
/// What a route off the tracks must stay clear of: every tree trunk, rock, yard shed and bridge solid
/// of the world, water and its banks, slopes a loaded truck cannot hold, and the map's edge.
/// </summary>
internal sealed class OpenCountry
{
    private const float Cell = 16f;

    /// <summary>The steepest slope, along or across the way, a loaded truck holds off the tracks.</summary>
    private const float Grade = 0.13f;

    /// <summary>The steepest short bank a truck climbs leaving a graded track.</summary>
    private const float BankGrade = 0.3f;
    private readonly Dictionary<(int, int), List<(Vector2 At, float Radius)>> obstacles = [];

    public OpenCountry()
    {
        foreach (var chunk in WorldMeshes.Scenery(WorldTerrain.Data))
        {
            foreach (var (foot, radius, _) in chunk.Trunks)
                Add(new Vector2(foot.X, foot.Z), radius);
            foreach (var (centre, radius) in chunk.Rocks)
                Add(new Vector2(centre.X, centre.Z), radius);
        }
        boxes = [.. WorldMeshes.Yard().Solids];
    }

    private readonly SolidBox[] boxes;

    /// <summary>True when a truck can drive straight from <paramref name="a"/> to <paramref name="b"/> over open ground.</summary>
    public bool Clear(Vector2 a, Vector2 b) => Clear(a, b, 0f);

    /// <summary>
    /// As <see cref="Clear(Vector2, Vector2)"/>, but across the first and last <paramref name="banks"/> m
    /// (where a way off a track climbs its graded bank) slopes up to <see cref="BankGrade"/> are taken.
    /// </summary>
    public bool Clear(Vector2 a, Vector2 b, float banks)
    {
        var length = Vector2.Distance(a, b);
        var dir = (b - a) / MathF.Max(length, 1e-3f);
        var side = new Vector2(dir.Y, -dir.X);
        for (var s = 0f; s <= length; s += 2f)
        {
            var p = a + dir * s;
            if (WorldShape.EdgeDistance(p.X, p.Y) > 560f || Wet(p) || Blocked(p, 3.6f))
                return false;
            var grade = s < banks || s > length - banks ? BankGrade : Grade;
            var ahead = p + dir * 4f;
            if (MathF.Abs(WorldTerrain.Height(ahead.X, ahead.Y) - WorldTerrain.Height(p.X, p.Y)) > 4f * grade)
                return false;
            var l = p + side * 3f;
            var r = p - side * 3f;
            if (MathF.Abs(WorldTerrain.Height(l.X, l.Y) - WorldTerrain.Height(r.X, r.Y)) > 6f * grade)
                return false;
        }
        return true;
    }

    /// <summary>True where a truck can stand off the tracks: dry, clear of every obstacle, inside the map, on ground no steeper than <paramref name="grade"/>.</summary>
    public bool Standable(Vector2 p, float grade)
    {
        if (WorldShape.EdgeDistance(p.X, p.Y) > 560f || Wet(p) || Blocked(p, 3.6f))
            return false;
        var gx = WorldTerrain.Height(p.X + 2f, p.Y) - WorldTerrain.Height(p.X - 2f, p.Y);
        var gz = WorldTerrain.Height(p.X, p.Y + 2f) - WorldTerrain.Height(p.X, p.Y - 2f);
        return MathF.Sqrt(gx * gx + gz * gz) <= 4f * grade;
    }

    private static bool Wet(Vector2 p)
    {
        for (var a = 0; a < 8; a++)
        {
            var q = p + Geo.Dir(a * 45f) * 10f;
            if (WorldTerrain.IsWater(q.X, q.Y))
                return true;
        }
        return WorldTerrain.IsWater(p.X, p.Y);
    }

    private bool Blocked(Vector2 p, float clearance)
    {
        foreach (var box in boxes)
        {
            var local = Vector3.Transform(new Vector3(p.X, box.Centre.Y, p.Y) - box.Centre, Quaternion.Inverse(box.Rotation));
            if (MathF.Abs(local.X) < box.Size.X * 0.5f + clearance && MathF.Abs(local.Z) < box.Size.Z * 0.5f + clearance)
                return true;
        }
        var cx = (int)MathF.Floor(p.X / Cell);
        var cz = (int)MathF.Floor(p.Y / Cell);
        for (var x = cx - 1; x <= cx + 1; x++)
        {
            for (var z = cz - 1; z <= cz + 1; z++)
            {
                if (!obstacles.TryGetValue((x, z), out var list))
                    continue;
                foreach (var (at, radius) in list)
                {
                    if (Vector2.Distance(at, p) < radius + clearance)
                        return true;
                }
            }
        }
        return false;
    }

    private void Add(Vector2 at, float radius)
    {
        var key = ((int)MathF.Floor(at.X / Cell), (int)MathF.Floor(at.Y / Cell));
        if (!obstacles.TryGetValue(key, out var list))
            obstacles[key] = list = [];
        list.Add((at, radius));
    }
}
