/*
 * Checks the behaviour of PreferencesStore that does not depend on a file, using stores made by
 * InMemory. Each test sets values and reads them back through the typed getters, TryGet or
 * Entries, and uses PendingChanges to see what the store counts as a change. Flush resets that
 * count even though there is no file behind the store, so tests call it to get a clean starting
 * point.
 */
using Skyrowan.Engine.Storage;

namespace Skyrowan.Engine.Tests.Storage;

/// <summary>Values, types, keys and pending changes: the behaviour every store has, file or not.</summary>
public sealed class PreferencesStoreTests
{
    [Fact]
    public void Absent_keys_read_as_zero_or_the_given_default()
    {
        using var store = PreferencesStore.InMemory();

        Assert.Equal(0, store.GetInt("Cash"));
        Assert.Equal(5000, store.GetInt("Cash", 5000));
        Assert.Equal(0f, store.GetFloat("Volume"));
        Assert.Equal(0.75f, store.GetFloat("Volume", 0.75f));
        Assert.Equal("none", store.GetString("Truck", "none"));
        // The reads above, with and without a default, must not have created the key.
        Assert.False(store.HasKey("Cash"));
        Assert.False(store.TryGet("Cash", out _));
        Assert.Empty(store.Entries());
        Assert.Null(store.FilePath);
    }

    [Fact]
    public void A_write_is_visible_at_once_and_pending_until_flushed()
    {
        using var store = PreferencesStore.InMemory();

        store.SetInt("Cash", 5000);
        store.SetFloat("Volume", 0.25f);
        store.SetString("Truck", "Rowan 4x4");

        Assert.Equal(5000, store.GetInt("Cash"));
        Assert.Equal(0.25f, store.GetFloat("Volume"));
        Assert.Equal("Rowan 4x4", store.GetString("Truck", "none"));
        Assert.True(store.HasKey("Cash"));
        // One for each key written: Cash, Volume and Truck.
        Assert.Equal(3, store.PendingChanges);

        store.Flush();

        Assert.Equal(0, store.PendingChanges);
        Assert.Equal(5000, store.GetInt("Cash"));
    }

    [Fact]
    public void Writing_the_same_key_twice_is_one_pending_change()
    {
        using var store = PreferencesStore.InMemory();

        store.SetInt("Cash", 1);
        store.SetInt("Cash", 2);

        // Pending changes are counted by key, not by call, and the later value wins.
        Assert.Equal(1, store.PendingChanges);
        Assert.Equal(2, store.GetInt("Cash"));
    }

    [Fact]
    public void Writing_the_value_a_key_already_holds_is_no_change()
    {
        using var store = PreferencesStore.InMemory();
        store.SetInt("Cash", 7);
        store.SetFloat("Volume", 0.5f);
        store.SetString("Truck", "Rowan");
        // Brings the count to zero, so any change counted below comes from the writes that follow.
        store.Flush();

        store.SetInt("Cash", 7);
        store.SetFloat("Volume", 0.5f);
        store.SetString("Truck", "Rowan");
        Assert.Equal(0, store.PendingChanges);

        store.SetFloat("Volume", -0f);
        store.SetFloat("Zero", 0f);
        store.SetFloat("Zero", -0f);
        // Volume went from 0.5 to negative zero and Zero is a new key. The count goes by key, so
        // writing Zero twice adds only one.
        Assert.Equal(2, store.PendingChanges);
    }

    [Fact]
    public void Reading_a_key_as_another_type_gives_the_absent_value()
    {
        using var store = PreferencesStore.InMemory();
        store.SetInt("Level", 3);

        // No conversion takes place: the int 3 is not read as 3f, and the caller gets zero or its
        // own default.
        Assert.Equal(0f, store.GetFloat("Level"));
        Assert.Equal(9f, store.GetFloat("Level", 9f));
        Assert.Equal("default", store.GetString("Level", "default"));
        Assert.True(store.HasKey("Level"), "the key exists, only with another type");
    }

    [Fact]
    public void Writing_a_key_with_another_type_replaces_it()
    {
        using var store = PreferencesStore.InMemory();
        store.SetInt("Level", 3);

        store.SetString("Level", "three");

        // Level now holds a string, so reading it as an int falls back to the default of -1.
        Assert.Equal(-1, store.GetInt("Level", -1));
        Assert.Equal("three", store.GetString("Level", "?"));
        Assert.True(store.TryGet("Level", out var entry));
        // Compared as a whole, so the 3 that the key held as an int must be gone from the entry
        // too.
        Assert.Equal(new PreferenceEntry("Level", PreferenceType.String, 0, 0f, "three"), entry);

        store.SetFloat("Level", 1.5f);
        Assert.Equal(1.5f, store.GetFloat("Level"));
        Assert.Equal("?", store.GetString("Level", "?"));
        // The key alone identifies an entry; three types in turn have left one entry, not three.
        Assert.Single(store.Entries());
    }

    [Fact]
    public void Keys_are_case_sensitive_and_any_string_is_a_key()
    {
        using var store = PreferencesStore.InMemory();

        store.SetInt("Game Won", 1);
        store.SetInt("game won", 2);
        store.SetInt("", 3);
        store.SetInt(" ", 4);

        Assert.Equal(1, store.GetInt("Game Won"));
        Assert.Equal(2, store.GetInt("game won"));
        Assert.Equal(3, store.GetInt(""));
        Assert.Equal(4, store.GetInt(" "));
        // A third spelling, never written, finds neither of the other two.
        Assert.Equal(0, store.GetInt("GAME WON"));
    }

    /// <summary>
    /// One row for each call that must reject null. The text names the call in the failure message,
    /// and the null value row passes a good key, so there it is the value that must be refused.
    /// </summary>
    public static TheoryData<string, Action<PreferencesStore>> NullKeyCalls => new()
    {
        { "GetInt", s => s.GetInt(null!) },
        { "GetInt(default)", s => s.GetInt(null!, 1) },
        { "GetFloat", s => s.GetFloat(null!) },
        { "GetFloat(default)", s => s.GetFloat(null!, 1f) },
        { "GetString", s => s.GetString(null!, "") },
        { "SetInt", s => s.SetInt(null!, 1) },
        { "SetFloat", s => s.SetFloat(null!, 1f) },
        { "SetString", s => s.SetString(null!, "") },
        { "SetString(null value)", s => s.SetString("key", null!) },
        { "HasKey", s => s.HasKey(null!) },
        { "TryGet", s => s.TryGet(null!, out _) },
    };

    [Theory]
    [MemberData(nameof(NullKeyCalls))]
    public void A_null_key_is_a_programming_error(string call, Action<PreferencesStore> act)
    {
        using var store = PreferencesStore.InMemory();

        // Caught and not asserted directly, so the message can name the call and the exception it
        // really threw, or say that nothing was thrown.
        var ex = Record.Exception(() => act(store));

        Assert.True(ex is ArgumentNullException, $"{call} with null should throw ArgumentNullException, threw {ex?.GetType().Name ?? "nothing"}");
    }

    [Fact]
    public void Entries_are_a_snapshot_sorted_by_ordinal_key_with_invariant_value_text()
    {
        using var store = PreferencesStore.InMemory();
        store.SetInt("b", 5000);
        store.SetFloat("a", 0.25f);
        store.SetString("B", "Rowan 4x4");
        store.SetFloat("neg", -1.5e-7f);

        var entries = store.Entries();
        // Written after the list was taken; the list must still have four entries.
        store.SetInt("later", 1);

        // Ordinal order compares character codes: B is 66, a is 97 and b is 98, so the capital
        // comes first.
        Assert.Equal(["B", "a", "b", "neg"], entries.Select(e => e.Key));
        // The decimal point stays a point whatever the culture of the machine.
        Assert.Equal(["Rowan 4x4", "0.25", "5000", "-1.5E-07"], entries.Select(e => e.ValueText));
        Assert.Equal([PreferenceType.String, PreferenceType.Float, PreferenceType.Int, PreferenceType.Float], entries.Select(e => e.Type));
        Assert.Equal(4, entries.Count);
    }

    [Fact]
    public void In_memory_flush_and_dispose_are_harmless_and_reads_go_on_after_dispose()
    {
        // Held without using, because the test goes on working with the store after disposing it.
        var store = PreferencesStore.InMemory();
        store.Flush();
        store.SetInt("Cash", 1);

        store.Dispose();
        // A second Dispose must do nothing and must not throw.
        store.Dispose();

        Assert.Equal(1, store.GetInt("Cash"));
        store.SetInt("Cash", 2);
        // Flushing after Dispose must not throw, nor lose the value written since.
        store.Flush();
        Assert.Equal(2, store.GetInt("Cash"));
    }
}
