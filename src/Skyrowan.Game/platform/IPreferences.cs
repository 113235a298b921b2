namespace Skyrowan.Game.Platform;

/// <summary>
/// The saved-progress store as the game uses it: typed values under case-sensitive keys. A read without
/// a default gives 0 (or 0.0) for a missing key; a write is visible to every later read at once; a flush
/// makes the writes so far durable. Safe to call from the ad SDK's threads as well as the frame loop.
/// Every key the game uses is in <see cref="Progress.ProgressKeys"/>; nothing else names keys.
/// </summary>
public interface IPreferences
{
    int GetInt(string key);

    int GetInt(string key, int defaultValue);

    void SetInt(string key, int value);

    float GetFloat(string key);

    void SetFloat(string key, float value);

    string GetString(string key, string defaultValue);

    void SetString(string key, string value);

    /// <summary>Makes every write made so far durable on the device.</summary>
    void Flush();

    /// <summary>
    /// Null while progress is being saved; otherwise one sentence for the player saying that it is not (the
    /// save file is read-only, from a newer version, cannot be opened, or the disk is full). It clears once
    /// saving works again. Cheap enough to read every frame.
    /// </summary>
    string? SaveProblem { get; }

    /// <summary>
    /// Null when the save file was used as found; otherwise one sentence for the player saying that it was set
    /// aside at start (damaged, or holding what the game did not put there), whether the progress was kept, and
    /// where the old copy is. It lasts for the run.
    /// </summary>
    string? MovedAsideNotice { get; }
}
