using Skyrowan.Engine.Core;
using Skyrowan.Game.Levels;
using Skyrowan.Game.Gameplay;
using Skyrowan.Game.Progress;

namespace Skyrowan.Game.Replay;

/// <summary>What a run is played on, as the gameplay controller has it set up now.</summary>
public static class RunContext
{
    /// <summary>The mode (the flags in their order: offroad, impossible, parking, else level mode) and its current level (0 offroad).</summary>
    public static (RunMode Mode, int Level) Of(canvas_handler controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        var prefs = controller.Preferences;
        if (prefs.IsSet(ProgressKeys.OffroadMode))
            return (RunMode.Offroad, 0);
        if (prefs.IsSet(ProgressKeys.ImpossibleMode))
            return (RunMode.Impossible, controller.CurrentLevelsnew);
        if (prefs.IsSet(ProgressKeys.ParkingMode))
            return (RunMode.Parking, controller.CurrentParking);
        return (RunMode.Levels, controller.CurrentLevels);
    }

    /// <summary>The level file's content hash of a level in the scene; empty for offroad or a level the scene lacks.</summary>
    public static string LevelHash(GameRuntime runtime, RunMode mode, int level)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (ToLevelMode(mode) is not { } levelMode)
            return string.Empty;
        foreach (var o in runtime.Scenes.Active.AllObjects())
        {
            if (o.GetComponent<LevelObject>() is { } data && data.Mode == levelMode && data.Number == level)
                return data.Level.ContentHash;
        }
        return string.Empty;
    }

    public static LevelMode? ToLevelMode(RunMode mode) => mode switch
    {
        RunMode.Levels => LevelMode.Levels,
        RunMode.Impossible => LevelMode.Impossible,
        RunMode.Parking => LevelMode.Parking,
        _ => null,
    };

    /// <summary>The key that counts the unlocked levels of a mode; null for offroad.</summary>
    public static IntKey? UnlockedKey(RunMode mode) => mode switch
    {
        RunMode.Levels => ProgressKeys.UnlockedLevels,
        RunMode.Impossible => ProgressKeys.UnlockedImpossibleLevels,
        RunMode.Parking => ProgressKeys.UnlockedParkingLevels,
        _ => null,
    };

    /// <summary>How a player reads the run: "level 7", "stunt track 3", "parking 12", "offroad drive".</summary>
    public static string Describe(RunMode mode, int level) => mode switch
    {
        RunMode.Levels => $"level {level}",
        RunMode.Impossible => $"stunt track {level}",
        RunMode.Parking => $"parking level {level}",
        _ => "offroad drive",
    };
}
