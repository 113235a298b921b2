namespace Skyrowan.Engine.Hosting;

/// <summary>
/// Where the game keeps its files: saved progress (data), settings (config), logs (state) and the
/// banner image cache (cache), and the player's photos. From the XDG base directories, each falling back to its usual default
/// when the variable is unset, empty or not an absolute path; or all four under one folder.
/// </summary>
public sealed record DataPaths(string Data, string Config, string State, string Cache)
{
    public const string AppFolder = "skyrowan";

    /// <summary>The SQLite file of the preferences store.</summary>
    public string PreferencesFile => Path.Combine(Data, "preferences.db");

    /// <summary>The settings file (flat JSON object, "Component.field": value).</summary>
    public string SettingsFile => Path.Combine(Config, "settings.json");

    /// <summary>One log file per run goes here.</summary>
    public string LogFolder => State;

    /// <summary>Downloaded banner images; never shared with the other folders.</summary>
    public string BannerCache => Path.Combine(Cache, "banners");

    /// <summary>Recorded runs: the best of each level and the last few (beside the saved progress).</summary>
    public string Replays => Path.Combine(Data, "replays");

    private readonly string? photos;

    /// <summary>The player's photos from the game (the photo button): beside the saved progress, or DIR/photos under one folder.</summary>
    public string Photos
    {
        get => photos ?? Path.Combine(Data, "photos");
        init => photos = value;
    }

    /// <summary>All four under <paramref name="directory"/> (tests and scenario runs).</summary>
    public static DataPaths UnderDirectory(string directory)
    {
        var root = Path.GetFullPath(directory);
        return new DataPaths(
            Path.Combine(root, "data"),
            Path.Combine(root, "config"),
            Path.Combine(root, "state"),
            Path.Combine(root, "cache"))
        {
            Photos = Path.Combine(root, "photos"),
        };
    }

    /// <summary>From the environment (XDG_DATA_HOME, XDG_CONFIG_HOME, XDG_STATE_HOME, XDG_CACHE_HOME, HOME).</summary>
    public static DataPaths FromEnvironment(Func<string, string?> getVariable)
    {
        var home = Absolute(getVariable("HOME")) ?? Absolute(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile))
            ?? throw new InvalidOperationException("HOME is not set to an absolute path; pass --data-dir DIR");
        string Base(string variable, params string[] fallback) =>
            Path.Combine(Absolute(getVariable(variable)) ?? Path.Combine([home, .. fallback]), AppFolder);
        return new DataPaths(
            Base("XDG_DATA_HOME", ".local", "share"),
            Base("XDG_CONFIG_HOME", ".config"),
            Base("XDG_STATE_HOME", ".local", "state"),
            Base("XDG_CACHE_HOME", ".cache"));
    }

    /// <summary>Resolved from the process environment.</summary>
    public static DataPaths FromEnvironment() => FromEnvironment(Environment.GetEnvironmentVariable);

    private static string? Absolute(string? value) =>
        string.IsNullOrWhiteSpace(value) || !Path.IsPathRooted(value) ? null : value;
}
