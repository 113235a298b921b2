using System.Numerics;
using System.Text.Json;
using Skyrowan.Engine.Settings;
using Skyrowan.Game.World;
using Skyrowan.Vehicles.Autopilot;

namespace Skyrowan.Game.Levels;

/// <summary>
/// A level ready to build: its file's content with every position in world space (heights above the
/// ground already resolved against the terrain), and its reference route.
/// </summary>
/// <param name="Mode">The mode the level belongs to.</param>
/// <param name="Number">The level number, from 1.</param>
/// <param name="Source">The file it came from, relative to the levels folder ("levels/07.json").</param>
/// <param name="Data">The level's content in world space.</param>
/// <param name="Route">The reference route in world space, spawn to win zone.</param>
/// <param name="Dressing">The level's merged static meshes (markings, supports), made while it was read.</param>
/// <param name="Players">True when the level comes from a file of the player's own, in place of the shipped one.</param>
public sealed record Level(LevelMode Mode, int Number, string Source, LevelFile Data, IReadOnlyList<RoutePoint> Route, IReadOnlyList<LevelMesh> Dressing, bool Players = false)
{
    public ZoneData Win => Data.Win!;

    public Vector3 Spawn => Data.Spawn!.At;

    /// <summary>Lower-case hex SHA-256 of the level's content as read (<see cref="LevelLibrary.ContentHashOf"/>): a replay names the level it was driven on by it.</summary>
    public string ContentHash { get; init; } = string.Empty;
}

/// <summary>Every level of every mode as read from the level files; a level that failed to read is null.</summary>
public sealed class LevelSet
{
    private readonly Level?[][] levels;

    internal LevelSet(Level?[][] levels, LevelKit kit)
    {
        this.levels = levels;
        Kit = kit;
    }

    /// <summary>An empty set: every level of every mode missing.</summary>
    public LevelSet()
        : this([.. Enum.GetValues<LevelMode>().Select(m => new Level?[LevelRules.CountOf(m)])], LevelKit.Create())
    {
    }

    public static int CountOf(LevelMode mode) => LevelRules.CountOf(mode);

    /// <summary>The meshes and materials every level object shares (made once, with the set).</summary>
    public LevelKit Kit { get; }

    /// <summary>Level i + 1 of the mode at index i (null: missing or broken, so empty).</summary>
    public IReadOnlyList<Level?> For(LevelMode mode) => levels[(int)mode];
}

/// <summary>
/// Reads the level files (thread-safe; runs in the scene's preparation, off the frame loop). Files are
/// outside input: each is read with a size cap and a nesting limit, checked field by field, and a file
/// that fails is reported in one line and leaves its level empty; nothing here throws for bad data.
/// </summary>
public static class LevelLibrary
{
    /// <summary>A level file larger than this is refused unread (the largest shipped file is far smaller).</summary>
    public const int MaxFileBytes = 256 * 1024;

    /// <summary>Reads every level under <paramref name="directory"/>; a file that does not read is reported through <paramref name="logError"/> in one line and its level stays empty.</summary>
    public static LevelSet Load(string directory, Action<string> logError) => Load(directory, null, null, logError);

    /// <summary>
    /// Reads every level under <paramref name="directory"/>, a level file of the player's own taking the
    /// place of the shipped one of its number: from <paramref name="playerDirectory"/> (the same
    /// layout; missing is fine) and <paramref name="playerFile"/> (one file named on the command line).
    /// A player's file that does not read is reported in one line and the shipped level is played.
    /// </summary>
    public static LevelSet Load(string directory, string? playerDirectory, PlayerLevelFile? playerFile, Action<string> logError)
    {
        ArgumentNullException.ThrowIfNull(directory);
        ArgumentNullException.ThrowIfNull(logError);
        var all = new Level?[3][];
        foreach (var mode in Enum.GetValues<LevelMode>())
        {
            var count = LevelRules.CountOf(mode);
            all[(int)mode] = new Level?[count];
            var folder = Path.Combine(directory, LevelRules.FileName(mode));
            if (!Directory.Exists(folder))
                logError($"Level folder '{folder}' is missing: the {count} levels of {Describe(mode)} stay empty.");
            for (var n = 1; n <= count; n++)
            {
                Level? own = null;
                if (playerFile is { } single && single.Mode == mode && single.Number == n)
                    own = Players(single.Path, single.Path, mode, n, logError);
                else if (playerDirectory is not null && File.Exists(Path.Combine(playerDirectory, RelativePath(mode, n))))
                    own = Players(Path.Combine(playerDirectory, RelativePath(mode, n)), RelativePath(mode, n), mode, n, logError);
                all[(int)mode][n - 1] = own ?? (Directory.Exists(folder) ? LoadFile(directory, mode, n, logError) : null);
            }
        }
        return new LevelSet(all, LevelKit.Create());
    }

    private static Level? Players(string path, string name, LevelMode mode, int level, Action<string> logError)
    {
        var file = ReadFile(path, mode, level, out var problem);
        if (file is not null)
            return Build(file, mode, level, name, players: true);
        logError($"Your level file '{name}' is broken: {problem}; the game's own level {level} of {Describe(mode)} is played instead.");
        return null;
    }

    /// <summary>The file name of a level, relative to the levels folder ("levels/07.json").</summary>
    public static string RelativePath(LevelMode mode, int level) => $"{LevelRules.FileName(mode)}/{level:00}.json";

    /// <summary>Reads and checks one level file; null (and one line through <paramref name="logError"/>) when it cannot be used.</summary>
    public static Level? LoadFile(string directory, LevelMode mode, int level, Action<string> logError)
    {
        ArgumentNullException.ThrowIfNull(directory);
        ArgumentNullException.ThrowIfNull(logError);
        var relative = RelativePath(mode, level);
        var file = ReadFile(Path.Combine(directory, relative), mode, level, out var problem);
        if (file is null)
        {
            logError($"Level file '{relative}' is broken: {problem}; level {level} of {Describe(mode)} stays empty.");
            return null;
        }
        return Build(file, mode, level, relative, players: false);
    }

    /// <summary>
    /// Reads one level file at <paramref name="path"/> and checks it as level <paramref name="level"/> of
    /// <paramref name="mode"/>: the file as written (heights as the file gives them), or null with the
    /// first problem in words.
    /// </summary>
    public static LevelFile? ReadFile(string path, LevelMode mode, int level, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(path);
        var file = Parse(path, out problem);
        problem ??= LevelValidator.Check(file!, mode, level);
        return problem is null ? file : null;
    }

    /// <summary>Reads and parses a level file without checking it against a mode; null with the problem when it is not a level file at all.</summary>
    internal static LevelFile? Parse(string path, out string? problem)
    {
        problem = TryRead(path, out var bytes);
        if (problem is not null)
            return null;
        try
        {
            var file = JsonSerializer.Deserialize<LevelFile>(bytes, LevelJson.Options);
            problem = file is null ? "the file holds null, not a level" : null;
            return file;
        }
        catch (JsonException e)
        {
            problem = Clean(e);
        }
        catch (NotSupportedException e)
        {
            problem = e.Message;
        }
        return null;
    }

    /// <summary>A checked level file made ready to build: heights resolved, the route, the merged meshes.</summary>
    private static Level Build(LevelFile file, LevelMode mode, int level, string source, bool players)
    {
        var world = Resolve(file);
        var route = world.Route.Select(r => new RoutePoint(r.At, r.Kmh)).ToArray();
        return new Level(mode, level, source, world, route, LevelDressing.Build(mode, world), players)
        {
            ContentHash = ContentHashOf(file),
        };
    }

    /// <summary>
    /// Lower-case hex SHA-256 of a level's content as read (its fields and values in the format's own
    /// order, so spacing and comments in the file do not count): what a replay names its level by.
    /// </summary>
    public static string ContentHashOf(LevelFile file) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(JsonSerializer.SerializeToUtf8Bytes(file, LevelJson.Options)));

    /// <summary>The level's content with every height made absolute (ground heights from the terrain).</summary>
    public static LevelFile Resolve(LevelFile file)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (file.Heights != LevelValidator.GroundHeights)
            return file;
        static Vector3 W(Vector3 p) => p with { Y = WorldTerrain.Height(p.X, p.Z) + p.Y };
        return file with
        {
            Heights = LevelValidator.AbsoluteHeights,
            Spawn = file.Spawn! with { At = W(file.Spawn.At) },
            Win = file.Win! with { At = W(file.Win.At) },
            Pieces = [.. file.Pieces.Select(OnGround)],
            Gaps = [.. file.Gaps.Select(g => g with { From = W(g.From), To = W(g.To) })],
            Zones = [.. file.Zones.Select(z => z with { At = W(z.At) })],
            Pickups = [.. file.Pickups.Select(p => p with { At = W(p.At) })],
            Checkpoints = [.. file.Checkpoints.Select(c => c with { At = W(c.At) })],
            Respawns = [.. file.Respawns.Select(W)],
            Props = [.. file.Props.Select(p => p with { At = W(p.At) })],
            Markings = [.. file.Markings.Select(m => m with { At = W(m.At) })],
            Route = [.. file.Route.Select(r => r with { At = W(r.At) })],
        };
    }

    /// <summary>
    /// A piece on the ground follows the ground's slope along its heading: its height is measured from
    /// the ground line under it and its pitch from that line's slope, so a ramp's foot meets the ground
    /// on a hillside as it does on the flat.
    /// </summary>
    private static PieceData OnGround(PieceData p)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, LevelValidator.Heading(p.Yaw));
        var half = forward * (p.Size.Z * 0.5f);
        var back = WorldTerrain.Height(p.At.X - half.X, p.At.Z - half.Z);
        var front = WorldTerrain.Height(p.At.X + half.X, p.At.Z + half.Z);
        var slope = MathF.Atan2(front - back, p.Size.Z) * 180f / MathF.PI;
        return p with { At = p.At with { Y = (back + front) * 0.5f + p.At.Y }, Pitch = p.Pitch + slope };
    }

    public static string Describe(LevelMode mode) => mode switch
    {
        LevelMode.Levels => "level mode",
        LevelMode.Impossible => "impossible mode",
        _ => "parking mode",
    };

    /// <summary>
    /// The file's bytes through the common capped reader (regular files only: a FIFO or a device in place of a
    /// level is refused without waiting; the cap holds on the bytes read), a UTF-8 byte-order mark dropped; null,
    /// or the problem in words.
    /// </summary>
    private static string? TryRead(string path, out byte[] bytes)
    {
        bytes = [];
        if (!File.Exists(path) && !Directory.Exists(path))
            return "the file is missing";
        if (!InputLimits.TryReadFile(path, MaxFileBytes, out var read, out var problem))
            return problem.StartsWith("it is larger than", StringComparison.Ordinal)
                ? $"it is more than the {MaxFileBytes} bytes a level file may have"
                : $"it cannot be read ({problem})";
        bytes = read.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? read[3..] : read;
        return null;
    }

    /// <summary>The parser's message, with its line, without the type names it adds.</summary>
    private static string Clean(JsonException e)
    {
        var message = e.Message;
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut > 0)
            message = message[..cut];
        message = message.Replace("'System.Numerics.Vector3'", "a vector", StringComparison.Ordinal)
            .Replace("Skyrowan.Game.Levels.", "", StringComparison.Ordinal);
        var where = e.LineNumber is { } line ? $" (line {line + 1}{(e.Path is { Length: > 0 } p ? $", at {p}" : "")})" : "";
        return $"not a level file: {message.TrimEnd('.')}{where}";
    }
}
