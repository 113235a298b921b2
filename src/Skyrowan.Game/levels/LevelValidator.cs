using System.Numerics;

namespace Skyrowan.Game.Levels;

/// <summary>
/// Checks a parsed level file against the format: the first problem found, in words a level editor
/// understands, or null when the level can be built.
/// </summary>
public static class LevelValidator
{
    public const int FormatVersion = 1;
    public const string GroundHeights = "ground";
    public const string AbsoluteHeights = "absolute";
    public const string ParkingTag = "Parking";

    /// <summary>Zone tags a level may carry besides its win zone.</summary>
    public static readonly IReadOnlyList<string> ZoneTags = ["Water", "JUMP", "wood", "wood1"];

    public static readonly IReadOnlyList<string> PieceKinds = ["deck", "ramp", "narrow", "platform", "goal", "barrier", "cone", "block", "bank", "rail", "pillar", "buoy"];

    /// <summary>The most a piece may be banked, degrees.</summary>
    public const float MaxRoll = 30f;

    /// <summary>The animated props, by the name the gameplay controller knows them by.</summary>
    public static readonly IReadOnlyList<string> PropNames = ["animatedWood", "animContainer", "doorAnim", "animContainer2"];

    public static readonly IReadOnlyList<string> PropKinds = ["logs", "container", "door", "boom"];

    public static readonly IReadOnlyList<string> MarkingKinds = ["line", "pad", "hatch"];

    /// <summary>Horizontal distance from the named spawn point that the file's spawn may be off by.</summary>
    public const float SpawnTolerance = 1f;

    /// <summary>The route starts within this horizontal distance of the spawn.</summary>
    public const float RouteStartTolerance = 3f;

    /// <summary>
    /// Highest a win zone's floor or a route point may lie above what can carry a truck there (the ground, the
    /// top of a piece under it, the lips of a gap it jumps): a truck's jump off a ramp rises a few metres; a
    /// zone or a point much higher is one no truck ever reaches.
    /// </summary>
    public const float MaxReach = 12f;

    /// <summary>How far beyond a piece's own extent (seen from above) it still counts as under a point.</summary>
    private const float SupportMargin = 5f;

    private const float MaxCoordinate = 2000f;
    private const float MinHeight = -100f;
    private const float MaxHeight = 400f;

    public static string? Check(LevelFile file, LevelMode mode, int level)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (file.Format != FormatVersion)
            return $"format is {file.Format}, this game reads format {FormatVersion}";
        if (file.Mode != LevelRules.FileName(mode))
            return $"mode is \"{file.Mode}\", the file is in the folder of \"{LevelRules.FileName(mode)}\"";
        if (file.Level != level)
            return $"level is {file.Level}, the file name says {level}";
        var heights = mode == LevelMode.Impossible ? AbsoluteHeights : GroundHeights;
        if (file.Heights != heights)
            return $"heights is \"{file.Heights}\", {LevelRules.FileName(mode)} levels measure them as \"{heights}\"";
        return CheckSpawn(file, mode, level)
            ?? CheckWin(file, mode)
            ?? CheckLists(file)
            ?? CheckPieces(file)
            ?? CheckZones(file)
            ?? CheckProps(file)
            ?? CheckRoute(file)
            ?? CheckReach(file, heights == GroundHeights);
    }

    /// <summary>Whether a world point lies inside a zone's box (its heading taken into account).</summary>
    public static bool Inside(ZoneData zone, Vector3 point, float margin = 0f)
    {
        ArgumentNullException.ThrowIfNull(zone);
        var local = Vector3.Transform(point - zone.At, Quaternion.Inverse(Heading(zone.Yaw)));
        var half = zone.Size * 0.5f + new Vector3(margin);
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z;
    }

    /// <summary>The rotation of a heading in degrees clockwise from north seen from above (+Z towards +X).</summary>
    public static Quaternion Heading(float yawDegrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);

    /// <summary>The rotation of a piece: its bank (right-hand side down for a positive roll), its slope (forward end up for a positive pitch), then its heading.</summary>
    public static Quaternion PieceRotation(float yawDegrees, float pitchDegrees, float rollDegrees = 0f) =>
        Heading(yawDegrees) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -pitchDegrees * MathF.PI / 180f) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -rollDegrees * MathF.PI / 180f);

    private static string? CheckSpawn(LevelFile file, LevelMode mode, int level)
    {
        if (file.Spawn is not { } spawn)
            return "it has no spawn";
        var expected = LevelRules.SpawnPointOf(mode, level);
        if (spawn.Point != expected)
            return $"spawn point is \"{spawn.Point}\", the spawn table starts this level at \"{expected}\"";
        var ground = LevelRules.SpawnGround(expected)!.Value;
        if (Vector2.Distance(ground, new Vector2(spawn.At.X, spawn.At.Z)) > SpawnTolerance)
            return $"spawn is at ({spawn.At.X}, {spawn.At.Z}), but {expected} is at ({ground.X}, {ground.Y})";
        var countdown = LevelRules.CountdownOf(mode, level);
        if (file.Countdown != countdown)
            return $"countdown is {file.Countdown} s, the spawn table gives {countdown} s";
        return Where(spawn.At, "spawn");
    }

    private static string? CheckWin(LevelFile file, LevelMode mode)
    {
        if (file.Win is not { } win)
            return "it has no win zone";
        var tag = LevelRules.WinTag(mode);
        if (win.Tag != tag)
            return $"win zone is tagged \"{win.Tag}\", {LevelRules.FileName(mode)} levels are won in a zone tagged \"{tag}\"";
        return Size(win.Size, 80f, "win zone") ?? Where(win.At, "win zone");
    }

    private static string? CheckLists(LevelFile file)
    {
        static string? Most(int count, int max, string what) => count > max ? $"it has {count} {what}, at most {max} are allowed" : null;
        return Most(file.Pieces.Count, 600, "pieces")
            ?? Most(file.Gaps.Count, 30, "gaps")
            ?? Most(file.Zones.Count, 100, "zones")
            ?? Most(file.Pickups.Count, 100, "pickups")
            ?? Most(file.Checkpoints.Count, 10, "checkpoints")
            ?? Most(file.Respawns.Count, LevelRules.MaxRespawns, "respawn points")
            ?? Most(file.Props.Count, PropNames.Count, "props")
            ?? Most(file.Markings.Count, 300, "markings")
            ?? Most(file.Route.Count, 4000, "route points");
    }

    private static string? CheckPieces(LevelFile file)
    {
        for (var i = 0; i < file.Pieces.Count; i++)
        {
            var p = file.Pieces[i];
            var what = $"piece {i + 1}";
            if (!PieceKinds.Contains(p.Kind))
                return $"{what} is a \"{p.Kind}\", which is none of {string.Join(", ", PieceKinds)}";
            if (p.Tag is not null && p.Tag != ParkingTag)
                return $"{what} is tagged \"{p.Tag}\"; a piece is tagged \"{ParkingTag}\" or not at all";
            if (p.Kind is "barrier" or "cone" && p.Tag != ParkingTag)
                return $"{what} is a {p.Kind} without the tag \"{ParkingTag}\"";
            if (MathF.Abs(p.Pitch) > 45f)
                return $"{what} has a slope of {p.Pitch} degrees, more than 45";
            if (MathF.Abs(p.Roll) > MaxRoll)
                return $"{what} is banked {p.Roll} degrees, more than {MaxRoll}";
            if ((Size(p.Size, 400f, what) ?? Where(p.At, what)) is { } problem)
                return problem;
        }
        for (var i = 0; i < file.Gaps.Count; i++)
        {
            var g = file.Gaps[i];
            if ((Where(g.From, $"gap {i + 1}") ?? Where(g.To, $"gap {i + 1}") ?? Speed(g.Kmh, $"gap {i + 1}", allowReverse: false)) is { } problem)
                return problem;
        }
        return null;
    }

    private static string? CheckZones(LevelFile file)
    {
        for (var i = 0; i < file.Zones.Count; i++)
        {
            var z = file.Zones[i];
            var what = $"zone {i + 1}";
            if (!ZoneTags.Contains(z.Tag))
                return $"{what} is tagged \"{z.Tag}\", which is none of {string.Join(", ", ZoneTags)}";
            if ((Size(z.Size, 2000f, what) ?? Where(z.At, what)) is { } problem)
                return problem;
        }
        for (var i = 0; i < file.Pickups.Count; i++)
        {
            if (Where(file.Pickups[i].At, $"pickup {i + 1}") is { } problem)
                return problem;
        }
        for (var i = 0; i < file.Checkpoints.Count; i++)
        {
            var c = file.Checkpoints[i];
            var what = $"checkpoint {i + 1}";
            if (c.Seconds is < 1 or > 600)
                return $"{what} gives {c.Seconds} s, a checkpoint gives 1 to 600 s";
            if ((Size(c.Size, 100f, what) ?? Where(c.At, what)) is { } problem)
                return problem;
        }
        for (var i = 0; i < file.Respawns.Count; i++)
        {
            if (Where(file.Respawns[i], $"respawn point {i + 1}") is { } problem)
                return problem;
        }
        for (var i = 0; i < file.Markings.Count; i++)
        {
            var m = file.Markings[i];
            var what = $"marking {i + 1}";
            if (!MarkingKinds.Contains(m.Kind))
                return $"{what} is a \"{m.Kind}\", which is none of {string.Join(", ", MarkingKinds)}";
            if ((Size(new Vector3(m.Size.X, 1f, m.Size.Y), 200f, what) ?? Where(m.At, what)) is { } problem)
                return problem;
        }
        return null;
    }

    private static string? CheckProps(LevelFile file)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < file.Props.Count; i++)
        {
            var p = file.Props[i];
            var what = $"prop {i + 1}";
            if (!PropNames.Contains(p.Name))
                return $"{what} is named \"{p.Name}\", which is none of {string.Join(", ", PropNames)}";
            if (!seen.Add(p.Name))
                return $"{what} repeats the name \"{p.Name}\"";
            if (!PropKinds.Contains(p.Kind))
                return $"{what} is a \"{p.Kind}\", which is none of {string.Join(", ", PropKinds)}";
            if (p.Motion is not { } m)
                return $"{what} has no motion";
            if (!(m.Seconds > 0f && m.Seconds <= 30f))
                return $"{what} moves for {m.Seconds} s, a prop moves for more than 0 and at most 30 s";
            if (m.Move.Length() > 100f || MathF.Abs(m.Turn.X) > 360f || MathF.Abs(m.Turn.Y) > 360f || MathF.Abs(m.Turn.Z) > 360f)
                return $"{what} moves more than 100 m or turns more than a full turn";
            if ((Size(p.Size, 100f, what) ?? Where(p.At, what)) is { } problem)
                return problem;
        }
        return null;
    }

    private static string? CheckRoute(LevelFile file)
    {
        var route = file.Route;
        if (route.Count < 2)
            return "its route has fewer than 2 points";
        for (var i = 0; i < route.Count; i++)
        {
            if ((Where(route[i].At, $"route point {i + 1}") ?? Speed(route[i].Kmh, $"route point {i + 1}", allowReverse: true)) is { } problem)
                return problem;
        }
        var spawn = file.Spawn!.At;
        var start = route[0].At;
        if (Vector2.Distance(new Vector2(start.X, start.Z), new Vector2(spawn.X, spawn.Z)) > RouteStartTolerance)
            return $"its route starts at ({start.X}, {start.Z}), more than {RouteStartTolerance} m from the spawn";
        // Heights above the ground compare directly with the zone's, which is measured the same way.
        if (!Inside(file.Win!, route[^1].At))
            return "its route ends outside the win zone";
        return null;
    }

    private static string? CheckReach(LevelFile file, bool groundHeights)
    {
        var win = file.Win!;
        var floor = win.At with { Y = win.At.Y - (win.Size.Y * 0.5f) };
        if (AboveSupport(file, floor, groundHeights) is { } winGap)
            return $"win zone is {winGap:0.#} m above anything a truck can stand on there; no truck reaches it (at most {MaxReach} m)";
        for (var i = 0; i < file.Route.Count; i++)
        {
            if (AboveSupport(file, file.Route[i].At, groundHeights) is { } pointGap)
                return $"route point {i + 1} is {pointGap:0.#} m above anything a truck can stand on there; no truck reaches it (at most {MaxReach} m)";
        }
        return null;
    }

    /// <summary>
    /// Null when <paramref name="point"/> lies at most <see cref="MaxReach"/> above the highest surface near it
    /// that can carry a truck (a surface above the point counts as the point's own height: it runs under a deck);
    /// otherwise how far above the highest one it is.
    /// </summary>
    private static float? AboveSupport(LevelFile file, Vector3 point, bool groundHeights)
    {
        // Ground heights measure every Y above the terrain, so the ground is 0 in the file's own terms.
        var best = groundHeights ? 0f : World.WorldTerrain.Height(point.X, point.Z);
        foreach (var piece in file.Pieces)
        {
            // Seen from above, a piece reaches at most half its diagonal from its centre; its top is the deck's
            // surface raised by its slope at the far end.
            var reach = new Vector2(piece.Size.X, piece.Size.Z).Length() * 0.5f;
            if (Vector2.Distance(new Vector2(piece.At.X, piece.At.Z), new Vector2(point.X, point.Z)) > reach + SupportMargin)
                continue;
            var slope = MathF.Abs(piece.Pitch) * MathF.PI / 180f;
            var bank = MathF.Abs(piece.Roll) * MathF.PI / 180f;
            var top = piece.At.Y + (piece.Size.Y * 0.5f * MathF.Cos(slope)) + (piece.Size.Z * 0.5f * MathF.Sin(slope)) + (piece.Size.X * 0.5f * MathF.Sin(bank));
            best = MathF.Max(best, MathF.Min(top, point.Y));
        }
        foreach (var gap in file.Gaps)
        {
            var from = new Vector2(gap.From.X, gap.From.Z);
            var to = new Vector2(gap.To.X, gap.To.Z);
            if (DistanceToSegment(new Vector2(point.X, point.Z), from, to) <= SupportMargin)
                best = MathF.Max(best, MathF.Min(MathF.Max(gap.From.Y, gap.To.Y), point.Y));
        }
        var above = point.Y - best;
        return above > MaxReach ? above : null;
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = ab.LengthSquared() < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + (ab * t));
    }

    private static string? Size(Vector3 size, float max, string what) =>
        size.X > 0f && size.Y > 0f && size.Z > 0f && size.X <= max && size.Y <= max && size.Z <= max
            ? null
            : $"{what} has a size of ({size.X}, {size.Y}, {size.Z}); each side is more than 0 and at most {max} m";

    private static string? Where(Vector3 p, string what) =>
        MathF.Abs(p.X) <= MaxCoordinate && MathF.Abs(p.Z) <= MaxCoordinate && p.Y >= MinHeight && p.Y <= MaxHeight
            ? null
            : $"{what} is at ({p.X}, {p.Y}, {p.Z}), outside the world";

    private static string? Speed(float kmh, string what, bool allowReverse) =>
        (allowReverse ? MathF.Abs(kmh) : kmh) is >= 2f and <= 120f
            ? null
            : $"{what} asks for {kmh} km/h; a speed is {(allowReverse ? "2 to 120 km/h forwards or backwards (negative)" : "2 to 120 km/h")}";
}
