using Skyrowan.Game.Platform;
using Skyrowan.Game.Progress;

namespace Skyrowan.Game.Replay;

/// <summary>
/// The saved progress as a replay's gameplay scene sees it: the mode, level and truck of the run in
/// place of the player's choice, and every write kept in memory for the scene alone. Watching a run
/// never pays cash, unlocks a level or changes what the player chose; everything else reads through.
/// Safe from other threads, as the store it stands for.
/// </summary>
public sealed class ReplayPreferences : IPreferences
{
    private readonly IPreferences saved;
    private readonly Dictionary<string, int> ints = [];
    private readonly Dictionary<string, float> floats = [];
    private readonly Dictionary<string, string> strings = [];

    public ReplayPreferences(IPreferences saved, ReplayRun run)
    {
        ArgumentNullException.ThrowIfNull(saved);
        ArgumentNullException.ThrowIfNull(run);
        this.saved = saved;
        ints[ProgressKeys.OffroadMode.Name] = run.Mode == RunMode.Offroad ? 1 : 0;
        ints[ProgressKeys.ImpossibleMode.Name] = run.Mode == RunMode.Impossible ? 1 : 0;
        ints[ProgressKeys.ParkingMode.Name] = run.Mode == RunMode.Parking ? 1 : 0;
        var level = Math.Max(1, run.Level);
        ints[ProgressKeys.Level.Name] = run.Mode == RunMode.Levels ? level : saved.Read(ProgressKeys.Level);
        ints[ProgressKeys.ImpossibleLevel.Name] = run.Mode == RunMode.Impossible ? level : saved.Read(ProgressKeys.ImpossibleLevel);
        ints[ProgressKeys.ParkingLevel.Name] = run.Mode == RunMode.Parking ? level : saved.Read(ProgressKeys.ParkingLevel);
        ints[ProgressKeys.SelectedTruck.Name] = run.Truck;
        // The parking hint is for a player at the wheel.
        ints[ProgressKeys.ParkingHintSeen.Name] = 1;
    }

    public string? SaveProblem => saved.SaveProblem;

    public string? MovedAsideNotice => saved.MovedAsideNotice;

    public int GetInt(string key)
    {
        lock (ints)
            return ints.TryGetValue(key, out var v) ? v : saved.GetInt(key);
    }

    public int GetInt(string key, int defaultValue)
    {
        lock (ints)
            return ints.TryGetValue(key, out var v) ? v : saved.GetInt(key, defaultValue);
    }

    public void SetInt(string key, int value)
    {
        lock (ints)
            ints[key] = value;
    }

    public float GetFloat(string key)
    {
        lock (floats)
            return floats.TryGetValue(key, out var v) ? v : saved.GetFloat(key);
    }

    public void SetFloat(string key, float value)
    {
        lock (floats)
            floats[key] = value;
    }

    public string GetString(string key, string defaultValue)
    {
        lock (strings)
            return strings.TryGetValue(key, out var v) ? v : saved.GetString(key, defaultValue);
    }

    public void SetString(string key, string value)
    {
        lock (strings)
            strings[key] = value;
    }

    /// <summary>Nothing of a replay is kept.</summary>
    public void Flush()
    {
    }
}
