using System.Globalization;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Diagnostics;
using Skyrowan.Game.Levels;
using Skyrowan.Game.Platform;
using Skyrowan.Game.Progress;

namespace Skyrowan.Game.Gameplay;

#pragma warning disable IDE1006 // Fixed names: the scene wires these fields, the gameplay controller reaches each controller by its instance.

/// <summary>What the three level controllers do when they start: exactly the level object of the current level live.</summary>
internal static class LevelObjects
{
    /// <summary>Reads the level, logs it, shows element level − 1 and hides the rest (none live for 0 or beyond the array).</summary>
    public static int Start(IPreferences preferences, IntKey key, GameObject?[] objects, Log log)
    {
        var level = preferences.Read(key);
        log.Info("current level is " + level.ToString(CultureInfo.InvariantCulture));
        for (var i = 0; i < objects.Length; i++)
            objects[i]?.SetActive(level == i + 1);
        log.Info(level.ToString(CultureInfo.InvariantCulture));
        return level;
    }
}

/// <summary>Level mode's level objects: element i is the content of level i + 1.</summary>
public sealed class LevelsController(IPreferences preferences) : Component
{
    /// <summary>Levels of level mode.</summary>
    public const int LevelCount = LevelRules.LevelModeCount;

    public int sample;

    /// <summary>The current level ("levels").</summary>
    public int CurrentLevels;

    public GameObject?[] LevelObjects = [];

    public static LevelsController? instance;

    protected override void Awake() => instance = this;

    protected override void Start() => CurrentLevels = Gameplay.LevelObjects.Start(preferences, ProgressKeys.Level, LevelObjects, Log);

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }
}

/// <summary>Impossible mode's level objects.</summary>
public sealed class ImpossibleController(IPreferences preferences) : Component
{
    /// <summary>Levels of impossible mode.</summary>
    public const int LevelCount = LevelRules.ImpossibleCount;

    public int sample;

    /// <summary>The current level ("levelsnew").</summary>
    public int CurrentLevelsnew;

    public GameObject?[] LevelObjects = [];

    public static ImpossibleController? instance;

    protected override void Awake() => instance = this;

    protected override void Start() => CurrentLevelsnew = Gameplay.LevelObjects.Start(preferences, ProgressKeys.ImpossibleLevel, LevelObjects, Log);

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }
}

/// <summary>Parking mode's level objects.</summary>
public sealed class ParkingLevelsLocking(IPreferences preferences) : Component
{
    /// <summary>Levels of parking mode.</summary>
    public const int LevelCount = LevelRules.ParkingCount;

    public int sample;

    /// <summary>The current level ("levelsnewpark").</summary>
    public int CurrentLevelsnew;

    public GameObject?[] LevelObjects = [];

    public static ParkingLevelsLocking? instance;

    protected override void Awake() => instance = this;

    protected override void Start() => CurrentLevelsnew = Gameplay.LevelObjects.Start(preferences, ProgressKeys.ParkingLevel, LevelObjects, Log);

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }
}

#pragma warning restore IDE1006
