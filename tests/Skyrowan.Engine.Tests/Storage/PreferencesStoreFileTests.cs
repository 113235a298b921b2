/*
 * Exercises the preferences store against a real SQLite file. Most tests follow one path: open
 * through StoreFolder, set values in memory, flush or dispose to commit, then reopen and compare.
 * The first store is closed before the second opens, so what is read back comes from disk and not
 * from memory. Other tests use a raw connection to the same file to inspect it, or to plant odd
 * rows, a failing trigger or a lock. folder.Logged holds the store's messages, so tests can check
 * how often it reports as well as what it says.
 */
using Skyrowan.Engine.Storage;

namespace Skyrowan.Engine.Tests.Storage;

/// <summary>Persistence: what a flush writes, how it is stored, and what a reopened store reads back.</summary>
public sealed class PreferencesStoreFileTests : IDisposable
{
    private readonly StoreFolder folder = new();

    public void Dispose() => folder.Dispose();

    public static TheoryData<int> Ints => new() { 0, 1, -1, 5000, int.MinValue, int.MaxValue };

    /// <summary>
    /// Floats are passed as int bit patterns because comparing by value would hide the differences
    /// under test: -0f equals 0f, and NaN payloads cannot be told apart.
    /// </summary>
    public static TheoryData<int> FloatBits => new()
    {
        BitConverter.SingleToInt32Bits(0.25f),
        BitConverter.SingleToInt32Bits(-0f),
        BitConverter.SingleToInt32Bits(float.Epsilon),
        BitConverter.SingleToInt32Bits(float.MaxValue),
        BitConverter.SingleToInt32Bits(float.NegativeInfinity),
        BitConverter.SingleToInt32Bits(0.1f),
        unchecked((int)0x7FC0_1234), // a NaN with a payload
        unchecked((int)0xFFFF_FFFF), // a negative NaN
    };

    /// <summary>
    /// An embedded NUL must not cut the text short, non-ASCII text must keep its encoding, and SQL
    /// inside a value must be stored rather than run.
    /// </summary>
    public static TheoryData<string> Strings => new()
    {
        "",
        " ",
        "Rowan 4x4",
        "°C, 5 €, 日本語, 🚚",
        "with\0nul",
        "'); DROP TABLE prefs; --",
        new string('x', 100_000),
    };

    [Fact]
    public void Open_creates_the_folder_and_an_empty_store()
    {
        using var store = folder.Open();

        Assert.Equal(folder.StorePath, store.FilePath);
        Assert.True(File.Exists(folder.StorePath));
        Assert.Empty(store.Entries());
        Assert.Empty(folder.Logged);
    }

    [Fact]
    public void A_relative_path_is_made_absolute()
    {
        string relative = Path.GetRelativePath(Environment.CurrentDirectory, folder.StorePath);

        using var store = folder.Open(relative);

        Assert.Equal(folder.StorePath, store.FilePath);
    }

    [Theory]
    [MemberData(nameof(Ints))]
    public void An_int_survives_flush_and_reopen(int value)
    {
        using (var store = folder.Open())
        {
            store.SetInt("Cash", value);
            store.Flush();
        }

        using var reopened = folder.Open();
        // The fallback 12345 is not one of the tested values, so a lost key cannot pass for a
        // stored one, as it could for 0 with a fallback of 0.
        Assert.Equal(value, reopened.GetInt("Cash", 12345));
    }

    [Theory]
    [MemberData(nameof(FloatBits))]
    public void A_float_survives_flush_and_reopen_bit_exactly(int bits)
    {
        using (var store = folder.Open())
        {
            store.SetFloat("Volume", BitConverter.Int32BitsToSingle(bits));
            store.Flush();
        }

        using var reopened = folder.Open();
        Assert.True(reopened.TryGet("Volume", out var entry));
        Assert.Equal(PreferenceType.Float, entry.Type);
        // Eight hex digits keep -0f (80000000) apart from 0f (00000000) and make a failure message
        // readable.
        Assert.Equal(bits.ToString("X8"), BitConverter.SingleToInt32Bits(entry.FloatValue).ToString("X8"));
    }

    [Theory]
    [MemberData(nameof(Strings))]
    public void A_string_survives_flush_and_reopen(string value)
    {
        using (var store = folder.Open())
        {
            store.SetString("Truck", value);
            store.Flush();
        }

        using var reopened = folder.Open();
        Assert.Equal(value, reopened.GetString("Truck", "absent"));
    }

    [Fact]
    public void Unusual_keys_survive_reopen_exactly()
    {
        // "Game Won" and "game won" differ only in case, so a case-insensitive key would merge
        // them and lose one value. "$key" looks like an SQL parameter name and must still be
        // stored literally.
        string[] keys = ["Game Won", "game won", "", "'; DROP TABLE prefs; --", "Lock_1/é", "$key"];
        using (var store = folder.Open())
        {
            for (int i = 0; i < keys.Length; i++)
            {
                store.SetInt(keys[i], i + 1);
            }

            store.Flush();
        }

        using var reopened = folder.Open();
        Assert.Equal(keys.Order(StringComparer.Ordinal), reopened.Entries().Select(e => e.Key));
        for (int i = 0; i < keys.Length; i++)
        {
            Assert.Equal(i + 1, reopened.GetInt(keys[i]));
        }
    }

    [Fact]
    public void A_type_change_is_persisted()
    {
        using (var store = folder.Open())
        {
            store.SetInt("Level", 3);
            store.Flush();
            // The second flush must replace the row's type along with its value. After reopening,
            // GetInt returns the caller's -1 because the key now holds a string.
            store.SetString("Level", "three");
            store.Flush();
        }

        using var reopened = folder.Open();
        Assert.Equal(-1, reopened.GetInt("Level", -1));
        Assert.Equal("three", reopened.GetString("Level", "?"));
    }

    [Fact]
    public void Dispose_flushes_what_is_pending()
    {
        using (var store = folder.Open())
        {
            store.SetInt("Cash", 5000);
        }

        using var reopened = folder.Open();
        Assert.Equal(5000, reopened.GetInt("Cash"));
    }

    [Fact]
    public void A_flush_writes_only_changed_keys_and_an_empty_flush_writes_nothing()
    {
        using var store = folder.Open();
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.Flush();
        // Commits append to the WAL, so an unchanged length shows that nothing was written. The
        // store has to stay open while it is measured, since closing the last connection removes
        // the file.
        string wal = folder.StorePath + "-wal";
        long walAfterFirstFlush = new FileInfo(wal).Length;

        store.Flush();
        store.SetInt("a", 1); // unchanged value
        store.Flush();

        Assert.Equal(walAfterFirstFlush, new FileInfo(wal).Length);
        Assert.Equal(0, store.PendingChanges);
    }

    [Fact]
    public void The_file_has_the_documented_schema_and_storage_classes()
    {
        using (var store = folder.Open())
        {
            store.SetInt("i", 5000);
            store.SetFloat("f", 0.25f);
            store.SetString("s", "text");
        }

        using var raw = folder.OpenRaw();
        Assert.Equal(1L, StoreFolder.Scalar(raw, "PRAGMA user_version"));
        Assert.Equal("wal", StoreFolder.Scalar(raw, "PRAGMA journal_mode"));
        // Each column reads as name, declared type, key position and NOT NULL flag. The value
        // column has no declared type, hence the double space, so SQLite keeps integers and text
        // as they were given.
        Assert.Equal(
            "key TEXT 1 0;type INTEGER 0 1;value  0 0",
            StoreFolder.Scalar(raw, "SELECT group_concat(name || ' ' || type || ' ' || pk || ' ' || \"notnull\", ';') FROM pragma_table_info('prefs')"));
        // The type codes are 0 for int, 1 for float and 2 for string. A float is stored as the
        // integer of its bits: 0.25f is 0x3E800000, which is 1048576000.
        Assert.Equal(
            "f 1 integer 1048576000;i 0 integer 5000;s 2 text text",
            StoreFolder.Scalar(raw, "SELECT group_concat(key || ' ' || type || ' ' || typeof(value) || ' ' || value, ';') FROM (SELECT * FROM prefs ORDER BY key)"));
    }

    [Fact]
    public void Rows_of_an_unknown_type_are_ignored_with_one_line_and_the_rest_loads()
    {
        using (var store = folder.Open())
        {
            store.SetInt("good", 1);
        }

        using (var raw = folder.OpenRaw())
        {
            // Three of the four rows are refused: type 7 is unknown, a blob is no int, and
            // 9999999999 is above int.MaxValue (2147483647). The last is accepted, so a float may
            // also be stored as a plain real number instead of its bits.
            StoreFolder.Execute(raw, "INSERT INTO prefs VALUES ('future', 7, x'00'), ('blob int', 0, x'01'), ('huge', 0, 9999999999), ('typed by hand', 1, 0.5)");
        }

        using var reopened = folder.Open();

        Assert.Equal(1, reopened.GetInt("good"));
        Assert.Equal(0.5f, reopened.GetFloat("typed by hand"));
        Assert.False(reopened.HasKey("future"));
        Assert.False(reopened.HasKey("huge"));
        var line = Assert.Single(folder.Logged);
        Assert.Contains("3 stored value(s)", line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_failed_flush_logs_one_line_keeps_every_change_pending_and_the_next_flush_retries()
    {
        using var store = folder.Open();
        store.SetInt("a", 1);
        store.Flush();
        using (var raw = folder.OpenRaw())
        {
            // The second key of the batch fails, as a disk error would, after the first was written.
            StoreFolder.Execute(raw, "CREATE TRIGGER refuse_b BEFORE INSERT ON prefs WHEN NEW.key = 'b' BEGIN SELECT RAISE(ABORT, 'simulated write failure'); END");
        }

        store.SetInt("a", 2);
        store.SetInt("b", 3);
        Assert.False(store.Flush(), "a failed flush should say so");
        Assert.False(store.Flush(), "the failure repeats while the trigger is there");

        var line = Assert.Single(folder.Logged); // once, however often it is retried
        Assert.Equal(PreferencesStore.WriteFailedProblem, store.SaveProblem);
        Assert.Contains("simulated write failure", line, StringComparison.Ordinal);
        Assert.Contains(folder.StorePath, line, StringComparison.Ordinal);
        // Only b was refused, yet both keys stay pending, because the rollback also undid a = 2.
        // Clearing a here would leave the old 1 on disk with nothing left to retry.
        Assert.Equal(2, store.PendingChanges);
        Assert.Equal(2, store.GetInt("a"));
        using (var raw = folder.OpenRaw())
        {
            Assert.Equal(1L, StoreFolder.Scalar(raw, "SELECT value FROM prefs WHERE key = 'a'")); // rolled back as a whole
            StoreFolder.Execute(raw, "DROP TRIGGER refuse_b");
        }

        Assert.True(store.Flush(), "the retry should write both values");

        Assert.Equal(0, store.PendingChanges);
        Assert.Null(store.SaveProblem);
        Assert.Equal(2, folder.Logged.Count);
        Assert.Contains("works again", folder.Logged[1], StringComparison.Ordinal);
        // Closing here makes the reopened store read from disk. The using declaration disposes the
        // store a second time at the end, which it must tolerate.
        store.Dispose();
        using var reopened = folder.Open();
        Assert.Equal(2, reopened.GetInt("a"));
        Assert.Equal(3, reopened.GetInt("b"));
    }

    [Fact]
    public void A_flush_blocked_by_another_writer_fails_within_seconds_and_retries_later()
    {
        using var store = folder.Open();
        store.SetInt("a", 1);
        store.Flush();
        using var other = folder.OpenRaw();
        using var otherWrite = other.BeginTransaction(); // BEGIN IMMEDIATE: holds the write lock
        // Setting a value touches only memory, so it succeeds while the other connection holds the
        // lock; it is the flush that needs it.
        store.SetInt("a", 2);

        var started = System.Diagnostics.Stopwatch.StartNew();
        store.Flush();

        // Not a speed check: the store caps SQLite's busy wait at 1 s instead of the library's 30 s default,
        // so a flush on the frame loop gives up instead of freezing the game.
        Assert.True(started.Elapsed < TimeSpan.FromSeconds(15), $"a blocked flush should give up after about 1 s, not wait 30 s; took {started.Elapsed}");
        Assert.Equal(1, store.PendingChanges);
        Assert.Single(folder.Logged);
        otherWrite.Rollback();

        Assert.True(store.Flush());
        Assert.Equal(0, store.PendingChanges);
        Assert.Equal(2, folder.Logged.Count); // the failure, then that saving works again
    }

    [Fact]
    public void A_folder_that_cannot_be_created_leaves_a_memory_only_store_and_one_line()
    {
        // A plain file takes the name the store's folder needs, so creating the folder fails even
        // for root, which file modes would not stop.
        File.WriteAllText(Path.Combine(folder.Root, "data"), "a file where the folder should be");

        using var store = folder.Open();
        store.SetInt("Cash", 5);
        store.Flush();

        Assert.Equal(5, store.GetInt("Cash"));
        Assert.Equal(1, store.PendingChanges);
        var line = Assert.Single(folder.Logged);
        Assert.StartsWith($"preferences: {folder.StorePath} could not be opened", line, StringComparison.Ordinal);
        Assert.Equal("a file where the folder should be", File.ReadAllText(Path.Combine(folder.Root, "data")));
    }

    [Fact]
    public void A_throwing_logger_does_not_escape_the_store()
    {
        File.WriteAllText(Path.Combine(folder.Root, "data"), "not a folder");

        // The blocked folder makes the open fail, and that failure is what calls the logger. An
        // exception escaping from Open would end the test here.
        using var store = PreferencesStore.Open(folder.StorePath, _ => throw new InvalidOperationException("logger broke"));

        store.SetInt("Cash", 5);
        Assert.Equal(5, store.GetInt("Cash"));
    }

    [Fact]
    public void Writes_after_dispose_stay_in_memory_and_flush_does_nothing()
    {
        var store = folder.Open();
        store.SetInt("a", 1);
        store.Dispose();

        store.SetInt("a", 2);
        store.Flush();

        // Memory and disk now differ: this instance reads 2, while the file keeps the 1 that
        // Dispose committed.
        Assert.Equal(2, store.GetInt("a"));
        Assert.Equal(1, store.PendingChanges);
        using var reopened = folder.Open();
        Assert.Equal(1, reopened.GetInt("a"));
    }

    [Fact]
    public void Open_after_a_normal_close_leaves_no_wal_behind()
    {
        using (var store = folder.Open())
        {
            store.SetInt("a", 1);
        }

        // After the checkpoint the main database file alone holds the committed value.
        Assert.False(File.Exists(folder.StorePath + "-wal"), "closing the last connection checkpoints and removes the WAL");
    }
}
