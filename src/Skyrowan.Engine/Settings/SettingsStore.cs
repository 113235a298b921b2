using System.Globalization;
using System.Text.Json;
using Skyrowan.Engine.Diagnostics;

namespace Skyrowan.Engine.Settings;

/// <summary>Where a setting's value came from.</summary>
public enum SettingSource
{
    Default,
    File,
    CommandLine,
}

/// <summary>
/// The settings of one run: built-in defaults, overridden by settings.json, overridden by --set.
/// A bad value is reported with its name and the default is used; an unreadable file is reported
/// and ignored. Nothing here throws for outside input.
/// </summary>
public sealed class SettingsStore
{
    private readonly Dictionary<string, SettingDefinition> definitions = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (object Value, SettingSource Source)> values = new(StringComparer.Ordinal);

    private SettingsStore()
    {
    }

    /// <summary>Lines describing rejected values, unknown names and unreadable files, also sent to the log.</summary>
    public IReadOnlyList<string> Problems => problems;

    private readonly List<string> problems = [];

    /// <summary>Problems listed one by one; past these, only their number (a file of 100,000 unknown names is one summary, not 100,000 lines).</summary>
    public const int ProblemsListed = 20;

    private int problemsNotListed;

    /// <summary>Settings with every definition at its default (tests).</summary>
    public static SettingsStore Defaults(IEnumerable<SettingDefinition> definitions) =>
        Load(definitions, null, [], null);

    /// <summary>
    /// Loads the settings file (may be absent) and applies command-line overrides "NAME=VALUE".
    /// </summary>
    public static SettingsStore Load(IEnumerable<SettingDefinition> definitions, string? file, IEnumerable<string> overrides, Log? log)
    {
        var store = new SettingsStore();
        foreach (var d in definitions)
        {
            if (!store.definitions.TryAdd(d.Name, d))
                throw new ArgumentException($"setting '{d.Name}' is defined twice", nameof(definitions));
        }
        // The cap on outside input is the engine's own setting, there for every reader of files and downloads.
        store.definitions.TryAdd(InputLimits.MaxFileBytes.Name, InputLimits.MaxFileBytes);
        var overrideList = overrides.ToList();
        if (file is not null)
            store.ReadFile(file, FileLimit(overrideList));
        foreach (var o in overrideList)
            store.ApplyOverride(o);
        if (store.problemsNotListed > 0)
            store.problems.Add(string.Create(CultureInfo.InvariantCulture, $"settings: {store.problemsNotListed} more problems like these were not listed"));
        foreach (var p in store.problems)
            log?.Error(p);
        return store;
    }

    public T Get<T>(Setting<T> setting)
        where T : notnull
    {
        ArgumentNullException.ThrowIfNull(setting);
        if (!definitions.ContainsKey(setting.Name))
            throw new ArgumentException($"setting '{setting.Name}' is not registered", nameof(setting));
        return values.TryGetValue(setting.Name, out var v) ? (T)v.Value : setting.Default;
    }

    /// <summary>Every registered setting with its value and where it came from, sorted by name.</summary>
    public IEnumerable<(SettingDefinition Definition, object Value, SettingSource Source)> List() =>
        definitions.Values
            .OrderBy(d => d.Name, StringComparer.Ordinal)
            .Select(d => values.TryGetValue(d.Name, out var v) ? (d, v.Value, v.Source) : (d, d.DefaultValue, SettingSource.Default));

    /// <summary>The cap for the settings file itself: a valid --set of it, else the default (the file cannot set its own cap).</summary>
    private static int FileLimit(List<string> overrides)
    {
        var prefix = InputLimits.MaxFileBytes.Name + "=";
        for (var i = overrides.Count - 1; i >= 0; i--)
        {
            if (overrides[i].StartsWith(prefix, StringComparison.Ordinal)
                && InputLimits.MaxFileBytes.TryParse(overrides[i][prefix.Length..], out var value, out _))
                return (int)value;
        }
        return InputLimits.DefaultMaxFileBytes;
    }

    private void ReadFile(string file, int maxBytes)
    {
        if (!File.Exists(file) && !Directory.Exists(file))
            return;
        if (!InputLimits.TryReadFile(file, maxBytes, out var bytes, out var problem))
        {
            Problem($"settings: {file} could not be read ({problem}); using built-in defaults");
            return;
        }
        JsonDocument doc;
        try
        {
            // Editors on some systems start a UTF-8 file with a byte-order mark; the JSON reader does not take one.
            var text = InputLimits.DecodeText(bytes);
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            Problem($"settings: {file} could not be read ({ex.Message}); using built-in defaults");
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Problem($"settings: {file} must hold one JSON object of \"Component.field\": value; using built-in defaults");
                return;
            }
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                string name;
                try
                {
                    name = prop.Name;
                }
                catch (InvalidOperationException)
                {
                    // A name with a lone surrogate escape ("\ud800") is valid JSON but not text.
                    Problem($"settings: a setting name in {file} is not valid text; ignored");
                    continue;
                }
                if (!definitions.TryGetValue(name, out var def))
                {
                    Problem($"settings: unknown setting '{Shorten(name)}' in {file} ignored");
                    continue;
                }
                if (def.TryRead(prop.Value, out var value, out var reason))
                    values[def.Name] = (value, SettingSource.File);
                else
                    Problem($"settings: {def.Name} has a bad value {Shorten(prop.Value.GetRawText())} ({reason}); using {SettingDefinition.Format(def.DefaultValue)}");
            }
        }
    }

    private void ApplyOverride(string assignment)
    {
        var eq = assignment.IndexOf('=', StringComparison.Ordinal);
        if (eq <= 0)
        {
            Problem($"settings: --set {Shorten(assignment)} is not NAME=VALUE; ignored");
            return;
        }
        var name = assignment[..eq];
        var text = assignment[(eq + 1)..];
        if (!definitions.TryGetValue(name, out var def))
        {
            Problem($"settings: unknown setting '{Shorten(name)}' in --set ignored");
            return;
        }
        if (def.TryParse(text, out var value, out var reason))
        {
            values[def.Name] = (value, SettingSource.CommandLine);
        }
        else
        {
            var fallback = values.TryGetValue(def.Name, out var v) ? v.Value : def.DefaultValue;
            Problem($"settings: {def.Name} has a bad value '{Shorten(text)}' ({reason}); using {SettingDefinition.Format(fallback)}");
        }
    }

    private void Problem(string line)
    {
        if (problems.Count < ProblemsListed)
            problems.Add(line);
        else
            problemsNotListed++;
    }

    private static string Shorten(string s) => s.Length <= 80 ? s : s[..77] + "...";
}
