using Skyrowan.Engine.Storage;
using Skyrowan.Game.Platform;

namespace Skyrowan.Platform;

/// <summary>The game's preferences port over the engine's store (in-memory map in front of SQLite, safe from any thread).</summary>
internal sealed class PreferencesAdapter(PreferencesStore store) : IPreferences
{
    public int GetInt(string key) => store.GetInt(key);

    public int GetInt(string key, int defaultValue) => store.GetInt(key, defaultValue);

    public void SetInt(string key, int value) => store.SetInt(key, value);

    public float GetFloat(string key) => store.GetFloat(key);

    public void SetFloat(string key, float value) => store.SetFloat(key, value);

    public string GetString(string key, string defaultValue) => store.GetString(key, defaultValue);

    public void SetString(string key, string value) => store.SetString(key, value);

    public void Flush() => store.Flush();
}
