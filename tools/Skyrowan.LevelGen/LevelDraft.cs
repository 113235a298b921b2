/*
 * Collects one level's contents in memory and turns them into JSON text on disk. A generator fills
 * the lists and sets the start, win zone and route; ToFile gathers them into a LevelFile, which
 * LevelWriter lays out and saves. Rounding is split: Piece, Zone and Marking round as they add,
 * ToFile rounds the spawn, respawns and route, and entries added straight to the other lists go
 * out as given.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Skyrowan.Game.Levels;
using Skyrowan.Vehicles.Autopilot;

namespace Skyrowan.LevelGen;

/// <summary>A level being put together: the lists of the file, filled by a mode's generator.</summary>
internal sealed class LevelDraft(LevelMode mode, int level)
{
    public LevelMode Mode { get; } = mode;

    public int Level { get; } = level;

    public string Title { get; set; } = "";

    public Vector3 Spawn { get; set; }

    public ZoneData? Win { get; set; }

    public List<PieceData> Pieces { get; } = [];

    public List<GapData> Gaps { get; } = [];

    public List<ZoneData> Zones { get; } = [];

    public List<PickupData> Pickups { get; } = [];

    public List<CheckpointData> Checkpoints { get; } = [];

    public List<Vector3> Respawns { get; } = [];

    public List<PropData> Props { get; } = [];

    public List<MarkingData> Markings { get; } = [];

    public List<RoutePoint> Route { get; } = [];

    /// <summary>
    /// Reckoned again from Route at each read, so it follows later edits to the route, and it uses
    /// the unrounded points.
    /// </summary>
    public float RouteSeconds => LevelRules.RouteSeconds(Route);

    /// <summary>
    /// Angles are in degrees. The tag stays null unless parking is set, as level mode does for
    /// barriers and cones.
    /// </summary>
    public void Piece(string kind, Vector3 at, Vector3 size, float yaw, float pitch = 0f, bool parking = false, float roll = 0f) =>
        Pieces.Add(new PieceData { Kind = kind, Tag = parking ? LevelValidator.ParkingTag : null, At = R(at), Size = R(size), Yaw = Geo.Round(yaw), Pitch = Geo.Round(pitch), Roll = Geo.Round(roll) });

    public void Zone(string tag, Vector3 at, Vector3 size, float yaw) =>
        Zones.Add(new ZoneData { Tag = tag, At = R(at), Size = R(size), Yaw = Geo.Round(yaw) });

    public void Marking(string kind, Vector3 at, Vector2 size, float yaw) =>
        Markings.Add(new MarkingData { Kind = kind, At = R(at), Size = new Vector2(Geo.Round(size.X), Geo.Round(size.Y)), Yaw = Geo.Round(yaw) });

    /// <summary>
    /// Passes most lists on as the same objects, but builds new ones for the respawns and route,
    /// leaving the draft's own points unrounded.
    /// </summary>
    public LevelFile ToFile() => new()
    {
        Format = LevelValidator.FormatVersion,
        Mode = LevelRules.FileName(Mode),
        Level = Level,
        Title = Title,
        Heights = Mode == LevelMode.Impossible ? LevelValidator.AbsoluteHeights : LevelValidator.GroundHeights,
        Spawn = new SpawnData { Point = LevelRules.SpawnPointOf(Mode, Level), At = R(Spawn) },
        Countdown = LevelRules.CountdownOf(Mode, Level),
        Win = Win,
        Pieces = Pieces,
        Gaps = Gaps,
        Zones = Zones,
        Pickups = Pickups,
        Checkpoints = Checkpoints,
        Respawns = [.. Respawns.Select(R)],
        Props = Props,
        Markings = Markings,
        Route = [.. Route.Select(p => new RouteData { At = R(p.Position), Kmh = Geo.Round(p.SpeedKmh) })],
    };

    public static Vector3 R(Vector3 v) => new(Geo.Round(v.X), Geo.Round(v.Y), Geo.Round(v.Z));
}

/// <summary>Writes level files the same way every time: indented JSON with each vector on one line, LF line ends.</summary>
internal static partial class LevelWriter
{
    public static string Serialize(LevelFile file)
    {
        var json = JsonSerializer.Serialize(file, LevelJson.WriterOptions);
        // Needs two or more numbers to match, so "[", "1,", "0.5,", "2", "]" on five lines become
        // "[1, 0.5, 2]".
        json = NumberArray().Replace(json, m => "[" + string.Join(", ", m.Groups[1].Value.Split(',').Select(s => s.Trim())) + "]");
        // Must follow the step above: the pattern accepts a vector only once it has no line break
        // inside.
        json = RouteObject().Replace(json, m => "{ " + Regex.Replace(m.Groups[1].Value.Trim(), @"\s*\n\s*", " ") + " }");
        return json.Replace("\r\n", "\n", StringComparison.Ordinal) + "\n";
    }

    public static void Write(string path, LevelFile file)
    {
        // The path needs a directory part, since CreateDirectory throws on an empty name; an
        // existing directory is left alone.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Replaces an existing file; false leaves out the byte order mark.
        File.WriteAllText(path, Serialize(file), new UTF8Encoding(false));
    }

    // An array holding nothing but numbers, spread over several lines by the indenting writer.
    [GeneratedRegex(@"\[\s*(-?[0-9.eE+-]+(?:\s*,\s*-?[0-9.eE+-]+)+)\s*\]")]
    private static partial Regex NumberArray();

    // Small objects without nested objects or arrays other than vectors already on one line (route points, pickups).
    [GeneratedRegex(@"\{((?:\s*""(?:at|kmh)"":\s*(?:\[[^\[\]\n]*\]|-?[0-9.eE+-]+),?)+\s*)\}")]
    private static partial Regex RouteObject();
}
