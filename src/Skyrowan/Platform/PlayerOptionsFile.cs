/*
 * Stores the player's options as a small JSON document and reads them back. Saving builds the tree
 * in memory, writes it to a temporary file and moves that over the old one. Loading passes one
 * problem list down through the section and value helpers: a helper that meets a bad value adds a
 * message and returns the fallback, so the values around it survive. Property names are spelled
 * out separately for writing and for reading, so a rename has to be made in both places.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Skyrowan.Engine.Diagnostics;
using Skyrowan.Engine.Hosting;
using Skyrowan.Engine.Input;
using Skyrowan.Engine.Settings;
using Skyrowan.Game.Platform;
using Skyrowan.Vehicles;

namespace Skyrowan.Platform;

/// <summary>
/// The player's options as <c>options.json</c> in the settings folder, beside <c>settings.json</c>:
/// written only by the game, whole (a temporary file in the same folder moved over the old one), read
/// at start. The file is outside input: capped in size and depth, every value checked on its own; a
/// bad value takes its default, and the problems found are one log line.
/// </summary>
public sealed class PlayerOptionsFile(string path, Log log) : IPlayerOptionsStore
{
    /// <summary>Largest file read, bytes.</summary>
    public const int MaxBytes = 64 * 1024;

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>
    /// A null path fails at construction. A relative one is kept as given, so it is resolved
    /// against the current directory at the time of use.
    /// </summary>
    public string FilePath { get; } = path ?? throw new ArgumentNullException(nameof(path));

    public PlayerOptions Load()
    {
        var problems = new List<string>();
        var options = Read(problems);
        // A missing file or a missing value adds no problem, so a first start logs nothing here. A
        // value such as 2 for sound.master is reported by name and the rest still loads.
        if (problems.Count > 0)
            log.Error($"{FilePath}: {string.Join("; ", problems)} (defaults used there)");
        return options;
    }

    /// <summary>
    /// Returns false, after logging, when the disk refuses the write. Values are written as they
    /// come, without range checks; those happen in Read at the next load.
    /// </summary>
    public bool Save(PlayerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        // Volumes are rounded to two decimals after widening to double: 0.7f widens to about
        // 0.69999999 and is written as 0.7.
        var json = new JsonObject
        {
            ["window"] = new JsonObject
            {
                ["width"] = options.WindowWidth,
                ["height"] = options.WindowHeight,
                ["fullscreen"] = options.Fullscreen,
                ["vsync"] = options.VSync,
                ["frameCap"] = options.FrameCap,
            },
            ["sound"] = new JsonObject
            {
                ["master"] = Math.Round(options.MasterVolume, 2),
                ["effects"] = Math.Round(options.EffectsVolume, 2),
            },
            ["controls"] = new JsonObject
            {
                ["onScreen"] = options.OnScreenControls,
            },
            ["play"] = new JsonObject
            {
                ["ghost"] = options.Ghost,
            },
        };
        // Null leaves the "keys" property out, which KeyTable reads back as null. An empty table
        // is written as {} and comes back empty, so the two cases stay distinct.
        if (options.Keys is { } keys)
        {
            var table = new JsonObject();
            // Sorting by action keeps the text the same whatever order the dictionary yields.
            // Names are written exactly as KeyTable parses them, letter case included.
            foreach (var (action, bound) in keys.OrderBy(k => k.Key))
                table[action.ToString()] = new JsonArray([.. bound.Select(k => (JsonNode?)JsonValue.Create(k.ToString()))]);
            ((JsonObject)json["controls"]!)["keys"] = table;
        }
        // The fixed name means a leftover from an interrupted save is truncated by FileMode.Create
        // and not piled up beside it.
        var temp = FilePath + ".tmp";
        try
        {
            // The full path is taken first because a bare "options.json" has an empty directory
            // part.
            var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath));
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            // The inner block closes the stream before the move; on Windows the open, unshared
            // handle would block it.
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(Encoding.UTF8.GetBytes(json.ToJsonString(Indented) + "\n"));
                // The bytes must reach the disk before the rename, or a power cut could leave the
                // new name pointing at incomplete content.
                stream.Flush(flushToDisk: true);
            }
            // Up to this step the old file is untouched, so a failure above costs the new options
            // and not the saved ones.
            File.Move(temp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.Error($"{FilePath}: the options could not be saved: {ex.Message}");
            TryDelete(temp);
            return false;
        }
    }

    /// <summary>
    /// Failures of the file as a whole (unreadable, not JSON, not an object) return the full
    /// defaults; past those checks, values fall back one at a time.
    /// </summary>
    private PlayerOptions Read(List<string> problems)
    {
        // File.Exists is false for a folder, so without the second test a folder at this path
        // would pass for a missing file and go unreported.
        if (!File.Exists(FilePath) && !Directory.Exists(FilePath))
            return PlayerOptions.Default;
        // The common capped reader: regular files only (a FIFO or a device is refused without waiting), the cap on
        // the bytes read rather than the length the file reports.
        if (!InputLimits.TryReadFile(FilePath, MaxBytes, out var bytes, out var why))
        {
            problems.Add($"unreadable ({why})");
            return PlayerOptions.Default;
        }
        var text = InputLimits.DecodeText(bytes);
        JsonObject? root;
        try
        {
            // Save nests four levels (root, controls, keys, list), well inside the depth limit;
            // deeper input raises JsonException. Comments are accepted but lost at the next save.
            // An array or a bare null becomes a null root, handled below.
            root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { MaxDepth = 8, AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }) as JsonObject;
        }
        catch (JsonException ex)
        {
            problems.Add($"not valid JSON ({ex.Message})");
            return PlayerOptions.Default;
        }
        if (root is null)
        {
            problems.Add("not a JSON object");
            return PlayerOptions.Default;
        }
        var d = PlayerOptions.Default;
        var window = Section(root, "window", problems);
        var sound = Section(root, "sound", problems);
        var controls = Section(root, "controls", problems);
        var play = Section(root, "play", problems);
        var width = Int(window, "window.width", d.WindowWidth, WindowMode.MinWidth, WindowMode.MaxWidth, problems);
        var height = Int(window, "window.height", d.WindowHeight, WindowMode.MinHeight, WindowMode.MaxHeight, problems);
        // The cap passes two checks: Int wants a whole number from 0 to 1000, then the value must
        // be in the list. So 1001 is reported by the first, and an unlisted number in range by the
        // second.
        var cap = Int(window, "window.frameCap", d.FrameCap, 0, 1000, problems);
        if (!WindowMode.FrameCaps.Contains(cap))
        {
            problems.Add($"window.frameCap: {cap} is not one of {string.Join(", ", WindowMode.FrameCaps)}");
            cap = d.FrameCap;
        }
        return new PlayerOptions
        {
            WindowWidth = width,
            WindowHeight = height,
            Fullscreen = Bool(window, "window.fullscreen", d.Fullscreen, problems),
            VSync = Bool(window, "window.vsync", d.VSync, problems),
            FrameCap = cap,
            MasterVolume = Fraction(sound, "sound.master", d.MasterVolume, problems),
            EffectsVolume = Fraction(sound, "sound.effects", d.EffectsVolume, problems),
            OnScreenControls = Bool(controls, "controls.onScreen", d.OnScreenControls, problems),
            Ghost = Bool(play, "play.ghost", d.Ghost, problems),
            Keys = KeyTable(controls, problems),
        };
    }

    /// <summary>
    /// A missing or null section gives null silently, and the helpers then treat its values as
    /// absent. A section of the wrong type is therefore reported once, not once per value.
    /// </summary>
    private static JsonObject? Section(JsonObject root, string name, List<string> problems)
    {
        if (!root.TryGetPropertyValue(name, out var node) || node is null)
            return null;
        if (node is JsonObject o)
            return o;
        problems.Add($"{name}: not an object");
        return null;
    }

    /// <summary>
    /// Callers pass the dotted name so messages can show it; the lookup uses what follows the first
    /// dot, "window.width" giving "width". A JSON null counts as absent.
    /// </summary>
    private static JsonNode? Value(JsonObject? section, string name) =>
        section is not null && section.TryGetPropertyValue(name[(name.IndexOf('.', StringComparison.Ordinal) + 1)..], out var node) ? node : null;

    private static bool Bool(JsonObject? section, string name, bool fallback, List<string> problems)
    {
        if (Value(section, name) is not { } node)
            return fallback;
        // The JSON literals true and false pass; the string "true" and the number 1 are reported.
        if (node is JsonValue v && v.TryGetValue<bool>(out var b))
            return b;
        problems.Add($"{name}: {node.ToJsonString()} is not true or false");
        return fallback;
    }

    private static int Int(JsonObject? section, string name, int fallback, int min, int max, List<string> problems)
    {
        if (Value(section, name) is not { } node)
            return fallback;
        // Reading as double accepts 1280.0 as 1280, while 1280.5 fails the floor test. The range
        // test comes before the cast, so 1e300 is refused before it could overflow int.
        if (node is JsonValue v && v.TryGetValue<double>(out var n) && n == Math.Floor(n) && n >= min && n <= max)
            return (int)n;
        problems.Add($"{name}: {node.ToJsonString()} is not a whole number from {min} to {max}");
        return fallback;
    }

    private static float Fraction(JsonObject? section, string name, float fallback, List<string> problems)
    {
        if (Value(section, name) is not { } node)
            return fallback;
        // Both ends are allowed. Values outside are not clamped: 1.2 yields the fallback, not 1.
        if (node is JsonValue v && v.TryGetValue<double>(out var n) && n >= 0 && n <= 1)
            return (float)n;
        problems.Add($"{name}: {node.ToJsonString()} is not a number from 0 to 1");
        return fallback;
    }

    /// <summary>
    /// Null means no usable table was given. Otherwise the result holds just the actions that were
    /// read, so callers must expect some to be missing.
    /// </summary>
    private static Dictionary<DrivingAction, IReadOnlyList<Key>>? KeyTable(JsonObject? controls, List<string> problems)
    {
        if (Value(controls, "controls.keys") is not { } node)
            return null;
        if (node is not JsonObject table)
        {
            problems.Add("controls.keys: not an object");
            return null;
        }
        var keys = new Dictionary<DrivingAction, IReadOnlyList<Key>>();
        foreach (var (name, value) in table)
        {
            // Enum.TryParse also accepts numbers as text. IsDefined rejects undefined ones, and
            // the integer test rejects "0" even where 0 is a defined action.
            if (!Enum.TryParse<DrivingAction>(name, ignoreCase: false, out var action) || !Enum.IsDefined(action) || int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
            {
                problems.Add($"controls.keys: unknown action '{name}'");
                continue;
            }
            if (value is not JsonArray list)
            {
                problems.Add($"controls.keys.{name}: not a list of keys");
                continue;
            }
            var bound = new List<Key>();
            foreach (var item in list)
            {
                // Digit strings are refused before the enum parse for the same reason. A bad entry
                // is dropped and reported while its neighbours stay.
                if (item is JsonValue v && v.TryGetValue<string>(out var s) && !int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)
                    && Enum.TryParse<Key>(s, ignoreCase: false, out var key) && Enum.IsDefined(key))
                    bound.Add(key);
                else
                    problems.Add($"controls.keys.{name}: {item?.ToJsonString() ?? "null"} is not a key");
            }
            // Stored even when the list is empty, so an action written as [] survives a save and
            // load.
            keys[action] = bound;
        }
        return keys;
    }

    /// <summary>
    /// Runs while Save is already reporting a failure, so an error here must not replace that
    /// result. File.Delete accepts a file that was not created.
    /// </summary>
    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A stray temporary file is harmless; the next save replaces it.
        }
    }
}
