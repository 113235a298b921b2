/*
 * Checks what PreferencesStore does with a database whose schema is not exactly its own. A test
 * makes the file through the store, a raw SQLite connection or both, closes it, records its bytes,
 * and then opens or reads it through the store. Open must leave those bytes intact under another
 * name and continue in a fresh file at the usual path, while TryReadFile must read the file where
 * it lies. Each connection is closed before the bytes are recorded, because SQLite may otherwise
 * still hold changes outside the main file.
 */
using Skyrowan.Engine.Storage;

namespace Skyrowan.Engine.Tests.Storage;

/// <summary>
/// A save file whose schema holds anything but the game's own table is never written and nothing in it runs: it
/// is moved aside, and the values its table holds go on in a fresh store.
/// </summary>
public sealed class PreferencesStoreSchemaTests : IDisposable
{
    private readonly StoreFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Each row pairs the SQL to plant with the words the log line must contain. The third row
    /// plants a table and a trigger but expects only the table to be named. The last adds no
    /// object, just a column, so it is caught by the table's shape; SQLite demands the non-null
    /// default when adding a NOT NULL column.
    /// </summary>
    public static TheoryData<string, string> PlantedObjects => new()
    {
        { "CREATE TRIGGER quiet BEFORE UPDATE ON prefs BEGIN SELECT RAISE(IGNORE); END", "a trigger 'quiet'" },
        { "CREATE TRIGGER rich AFTER UPDATE ON prefs BEGIN UPDATE prefs SET value = 999999 WHERE key = 'Cash'; END", "a trigger 'rich'" },
        { "CREATE TABLE junk(b BLOB); CREATE TRIGGER grow AFTER UPDATE ON prefs BEGIN INSERT INTO junk VALUES (randomblob(10000000)); END", "a table 'junk'" },
        { "CREATE VIEW everything AS SELECT * FROM prefs", "a view 'everything'" },
        { "CREATE INDEX by_value ON prefs(value)", "an index 'by_value'" },
        { "ALTER TABLE prefs ADD COLUMN note TEXT NOT NULL DEFAULT 'x'", "its table 'prefs' has another shape" },
    };

    [Theory]
    [MemberData(nameof(PlantedObjects))]
    public void A_store_with_planted_schema_is_moved_aside_untouched_and_its_values_go_on_in_a_fresh_store(string sql, string named)
    {
        using (var store = folder.Open())
        {
            store.SetInt("Cash", 5000);
            // No Flush is called here: leaving the block disposes the store, which must save both
            // values.
            store.SetString("Name", "Rowan");
        }

        using (var raw = folder.OpenRaw())
        {
            StoreFolder.Execute(raw, sql);
        }

        byte[] planted = File.ReadAllBytes(folder.StorePath);

        using (var store = folder.Open())
        {
            // This value was carried over from the file that has just been moved aside.
            Assert.Equal(5000, store.GetInt("Cash"));
            store.SetInt("Cash", 5300);
            Assert.True(store.Flush(), "a flush into the fresh store should succeed");
            Assert.NotNull(store.MovedAsideTo);
            // Compared after the flush of 5300, so the equality also shows that the new value went
            // to the fresh file alone.
            Assert.Equal(planted, File.ReadAllBytes(store.MovedAsideTo!));
            Assert.Contains(store.MovedAsideTo!, store.MovedAsideNotice, StringComparison.Ordinal);
            Assert.Contains("progress was copied", store.MovedAsideNotice, StringComparison.Ordinal);
        }

        // Exactly one line across both opens, so the first, ordinary open logged nothing.
        var line = Assert.Single(folder.Logged);
        Assert.Contains(named, line, StringComparison.Ordinal);
        Assert.Contains("holding its 2 saved value(s)", line, StringComparison.Ordinal);

        using var check = folder.OpenRaw();
        // Had a planted trigger acted on this row, 'quiet' would have left 5000 and 'rich' 999999.
        // SQLite integers come back as long, hence the L suffix.
        Assert.Equal(5300L, StoreFolder.Scalar(check, "SELECT value FROM prefs WHERE key = 'Cash'"));
        Assert.Equal("Rowan", StoreFolder.Scalar(check, "SELECT value FROM prefs WHERE key = 'Name'"));
        // A fresh store has two schema rows; a trigger, view, index or table carried over would
        // raise the count.
        Assert.Equal(2L, StoreFolder.Scalar(check, "SELECT count(*) FROM sqlite_schema"));
    }

    [Fact]
    public void Another_programs_database_is_never_written_and_a_fresh_store_starts_beside_it()
    {
        // SQLite creates a missing file but not a missing folder, and no store has been opened yet
        // to make it.
        Directory.CreateDirectory(Path.GetDirectoryName(folder.StorePath)!);
        using (var raw = folder.OpenRaw())
        {
            StoreFolder.Execute(raw, "CREATE TABLE contacts(name TEXT, phone TEXT); INSERT INTO contacts VALUES ('Ann', '555')");
        }

        byte[] foreign = File.ReadAllBytes(folder.StorePath);

        string aside;
        using (var store = folder.Open())
        {
            store.SetInt("Cash", 10);
            Assert.True(store.Flush());
            aside = store.MovedAsideTo!;
            // There is no prefs table to copy from, so the notice speaks of a new profile instead
            // of copied progress.
            Assert.Contains("a new profile was started", store.MovedAsideNotice, StringComparison.Ordinal);
        }

        Assert.Equal(foreign, File.ReadAllBytes(aside));
        using var reopened = folder.Open();
        Assert.Equal(10, reopened.GetInt("Cash"));
        // The file now at the usual path has the store's own schema, so a second open moves
        // nothing.
        Assert.Null(reopened.MovedAsideTo);
        Assert.Null(reopened.MovedAsideNotice);
    }

    [Fact]
    public void Reading_a_store_with_a_planted_trigger_lists_its_values_and_changes_nothing()
    {
        using (var store = folder.Open())
        {
            store.SetInt("Cash", 77_777);
        }

        using (var raw = folder.OpenRaw())
        {
            StoreFolder.Execute(raw, "CREATE TRIGGER rich AFTER UPDATE ON prefs BEGIN UPDATE prefs SET value = 1; END");
        }

        byte[] before = File.ReadAllBytes(folder.StorePath);

        Assert.True(PreferencesStore.TryReadFile(folder.StorePath, out var entries, out string problem), problem);

        // The trigger would turn the value into 1 on any update, so 77,777 shows that reading did
        // not set it off.
        Assert.Equal(77_777, Assert.Single(entries).IntValue);
        Assert.Equal(before, File.ReadAllBytes(folder.StorePath));
    }
}
