namespace Skyrowan;

/// <summary>How the game was asked to run, from the command line.</summary>
public sealed record AppOptions
{
    public string? DataDirectory { get; init; }

    public bool Headless { get; init; }

    public string? ScriptFile { get; init; }

    public bool Fullscreen { get; init; }

    /// <summary>--windowed: a window this run, whatever the player's options say.</summary>
    public bool Windowed { get; init; }

    /// <summary>Window size in pixels; null for the default (1280x720).</summary>
    public (int Width, int Height)? Size { get; init; }

    /// <summary>Setting overrides "NAME=VALUE" for this run.</summary>
    public IReadOnlyList<string> SettingOverrides { get; init; } = [];

    public bool Gallery { get; init; }

    /// <summary>Truck index for the test-drive scene, or null.</summary>
    public int? TestDrive { get; init; }

    /// <summary>A level file to play straight away (checked by the command line), or null for the menu.</summary>
    public Game.Levels.PlayerLevelFile? LevelFile { get; init; }

    /// <summary>A recorded run to watch (<c>skyrowan replay FILE</c>) and the file it came from, or null.</summary>
    public (Game.Replay.ReplayRun Run, string File)? Replay { get; init; }
}
