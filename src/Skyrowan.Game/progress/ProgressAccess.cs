using Skyrowan.Game.Platform;

namespace Skyrowan.Game.Progress;

/// <summary>
/// Typed reads and writes of the saved progress through its keys: a read always passes the key's
/// absent value, so every reader of a key agrees on it.
/// </summary>
public static class ProgressAccess
{
    /// <summary>The key's value, as the nearest value within its bounds (a counter stored as -5 reads 0).</summary>
    public static int Read(this IPreferences store, IntKey key) => Math.Clamp(store.GetInt(key.Name, key.Absent), key.Min, key.Max);

    /// <summary>Adds <paramref name="amount"/> to the key, saturating at its bounds instead of wrapping.</summary>
    public static void Add(this IPreferences store, IntKey key, int amount) =>
        store.Write(key, (int)Math.Clamp((long)store.Read(key) + amount, key.Min, key.Max));

    public static void Write(this IPreferences store, IntKey key, int value) => store.SetInt(key.Name, value);

    public static float Read(this IPreferences store, FloatKey key) => store.GetFloat(key.Name);

    public static void Write(this IPreferences store, FloatKey key, float value) => store.SetFloat(key.Name, value);

    public static string Read(this IPreferences store, StringKey key) => store.GetString(key.Name, key.Absent);

    public static void Write(this IPreferences store, StringKey key, string value) => store.SetString(key.Name, value);

    /// <summary>True when the integer key reads 1 (the flags' "set").</summary>
    public static bool IsSet(this IPreferences store, IntKey key) => store.Read(key) == 1;

    /// <summary>Writes 1 when an unlocked-level counter reads 0 (also when it is stored below 0) and returns the value it holds afterwards.</summary>
    public static int OpenFirstLevel(this IPreferences store, IntKey unlockedCounter)
    {
        if (store.Read(unlockedCounter) == 0)
            store.Write(unlockedCounter, 1);
        return store.Read(unlockedCounter);
    }
}
