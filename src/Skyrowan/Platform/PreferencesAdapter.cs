using Skyrowan.Engine.Storage;
using Skyrowan.Game.Platform;

namespace Skyrowan.Platform;

/// <summary>
/// The game's preferences port over the engine's store (in-memory map in front of SQLite, safe from any
/// thread). The store is reached through <paramref name="opened"/>, so the scenes can be set up while it
/// is still opening; the first read or write waits for it.
/// </summary>
internal sealed class PreferencesAdapter(Func<PreferencesStore> opened) : IPreferences
{
    private PreferencesStore Store => opened();

    public int GetInt(string key) => Store.GetInt(key);

    public int GetInt(string key, int defaultValue) => Store.GetInt(key, defaultValue);

    public void SetInt(string key, int value) => Store.SetInt(key, value);

    public float GetFloat(string key) => Store.GetFloat(key);

    public void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public string GetString(string key, string defaultValue) => Store.GetString(key, defaultValue);

    public void SetString(string key, string value) => Store.SetString(key, value);

    public void Flush() => Store.Flush();

    public string? SaveProblem => Store.SaveProblem;

    public string? MovedAsideNotice => Store.MovedAsideNotice;
}
