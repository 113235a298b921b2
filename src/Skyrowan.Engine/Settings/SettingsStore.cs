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
        if (file is not null)
            store.ReadFile(file);
        foreach (var o in overrides)
            store.ApplyOverride(o);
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

    private void ReadFile(string file)
    {
        if (!File.Exists(file))
            return;
        JsonDocument doc;
        try
        {
            var bytes = File.ReadAllBytes(file);
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            problems.Add($"settings: {file} could not be read ({ex.Message}); using built-in defaults");
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"settings: {file} must hold one JSON object of \"Component.field\": value; using built-in defaults");
                return;
            }
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                if (!definitions.TryGetValue(prop.Name, out var def))
                {
                    problems.Add($"settings: unknown setting '{prop.Name}' in {file} ignored");
                    continue;
                }
                if (def.TryRead(prop.Value, out var value, out var reason))
                    values[def.Name] = (value, SettingSource.File);
                else
                    problems.Add($"settings: {def.Name} has a bad value {Shorten(prop.Value.GetRawText())} ({reason}); using {SettingDefinition.Format(def.DefaultValue)}");
            }
        }
    }

    private void ApplyOverride(string assignment)
    {
        var eq = assignment.IndexOf('=', StringComparison.Ordinal);
        if (eq <= 0)
        {
            problems.Add($"settings: --set {Shorten(assignment)} is not NAME=VALUE; ignored");
            return;
        }
        var name = assignment[..eq];
        var text = assignment[(eq + 1)..];
        if (!definitions.TryGetValue(name, out var def))
        {
            problems.Add($"settings: unknown setting '{Shorten(name)}' in --set ignored");
            return;
        }
        if (def.TryParse(text, out var value, out var reason))
        {
            values[def.Name] = (value, SettingSource.CommandLine);
        }
        else
        {
            var fallback = values.TryGetValue(def.Name, out var v) ? v.Value : def.DefaultValue;
            problems.Add($"settings: {def.Name} has a bad value '{Shorten(text)}' ({reason}); using {SettingDefinition.Format(fallback)}");
        }
    }

    private static string Shorten(string s) => s.Length <= 80 ? s : s[..77] + "...";
}
