using Skyrowan.Engine.Input;
using Skyrowan.Vehicles;

namespace Skyrowan.Game.Platform;

/// <summary>The options a player sets on the settings screen (kept apart from the saved progress).</summary>
public sealed record PlayerOptions
{
    /// <summary>Windowed size, pixels.</summary>
    public int WindowWidth { get; init; } = 1280;

    public int WindowHeight { get; init; } = 720;

    public bool Fullscreen { get; init; }

    public bool VSync { get; init; } = true;

    /// <summary>Frames per second at most; 0 is no cap.</summary>
    public int FrameCap { get; init; }

    /// <summary>Master volume, 0..1.</summary>
    public float MasterVolume { get; init; } = 1f;

    /// <summary>Effects volume, 0..1.</summary>
    public float EffectsVolume { get; init; } = 1f;

    /// <summary>Show the on-screen driving buttons (keyboard and pad always drive); off until the player turns them on.</summary>
    public bool OnScreenControls { get; init; }

    /// <summary>In a level won before, a see-through ghost drives the best run alongside.</summary>
    public bool Ghost { get; init; } = true;

    /// <summary>The driving keys; null is the defaults.</summary>
    public IReadOnlyDictionary<DrivingAction, IReadOnlyList<Key>>? Keys { get; init; }

    public static PlayerOptions Default { get; } = new();
}

/// <summary>Where the player's options are kept.</summary>
public interface IPlayerOptionsStore
{
    /// <summary>The stored options; a missing store gives the defaults, a bad value its default (and one log line).</summary>
    PlayerOptions Load();

    /// <summary>Stores <paramref name="options"/> whole (never half written); false when it could not.</summary>
    bool Save(PlayerOptions options);
}
