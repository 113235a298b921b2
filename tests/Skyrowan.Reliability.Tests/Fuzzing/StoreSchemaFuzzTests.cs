/*
 * Each number below Inputs is one case: Plant builds a file from it and tells whether the result
 * has the game's own schema, then the test opens the store on that file, writes one score and
 * closes it. The file's bytes are read between Plant and the opening, since the comparison with a
 * file moved aside depends on them. Raw and Scalar then inspect the outcome over a plain SQLite
 * connection, so the checks do not rely on the store they test.
 */
using Microsoft.Data.Sqlite;
using Skyrowan.Engine.Storage;
using Xunit.Abstractions;

namespace Skyrowan.Reliability.Tests.Fuzzing;

/// <summary>
/// The store opened over save files whose schema someone else wrote: random triggers (that ignore, abort, rewrite
/// or grow), views, other tables and indexes, extra columns and constraints, the game's table in other shapes or
/// missing. Whatever the file holds, opening it runs nothing of it: the file is used only when it holds exactly
/// the game's table, otherwise it is moved aside byte for byte unchanged; a write afterwards reaches a store with
/// the game's schema alone.
/// </summary>
public sealed class StoreSchemaFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// A fifth of the usual count, 2,000 by default; each case here builds and opens a database of
    /// its own.
    /// </summary>
    private static readonly int Inputs = (int.TryParse(Environment.GetEnvironmentVariable("SKYROWAN_FUZZ_INPUTS"), out var n) ? n : 10_000) / 5;

    /// <summary>
    /// Not every event fits every table: SQLite takes INSTEAD OF only on a view, and BEFORE and
    /// AFTER only on a table. Plant lets the refused pairs drop out.
    /// </summary>
    private static readonly string[] Events = ["BEFORE INSERT", "AFTER INSERT", "BEFORE UPDATE", "AFTER UPDATE", "BEFORE DELETE", "INSTEAD OF INSERT"];

    /// <summary>
    /// Each body would leave a trace or stop the write if the store let it fire: a score of 999999
    /// instead of 5300, a 'planted' row, a type of 9, an aborted insert, or a long join.
    /// </summary>
    private static readonly string[] Bodies =
    [
        "SELECT RAISE(IGNORE);",
        "SELECT RAISE(ABORT, 'no');",
        "SELECT RAISE(FAIL, 'no');",
        "UPDATE prefs SET value = 999999 WHERE key = 'GameScore';",
        "DELETE FROM prefs;",
        "INSERT INTO prefs(key, type, value) VALUES ('planted', 0, 1);",
        "INSERT INTO junk VALUES (randomblob(1000000));",
        "SELECT count(*) FROM prefs a, prefs b, prefs c, prefs d;",
        "UPDATE prefs SET type = 9;",
    ];

    /// <summary>
    /// Creating the view slow costs nothing, but its recursion has no end, so a store that read
    /// from it would hang.
    /// </summary>
    private static readonly string[] Extras =
    [
        "CREATE TABLE junk(b BLOB)",
        "CREATE TABLE contacts(name TEXT NOT NULL, phone TEXT)",
        "CREATE VIEW everything AS SELECT * FROM prefs",
        "CREATE VIEW slow AS WITH RECURSIVE c(x) AS (SELECT 1 UNION ALL SELECT x + 1 FROM c) SELECT x FROM c",
        "CREATE INDEX by_value ON prefs(value)",
        "CREATE UNIQUE INDEX one_type ON prefs(type)",
        "CREATE INDEX partial ON prefs(key) WHERE type = 2",
        "ALTER TABLE prefs ADD COLUMN note TEXT NOT NULL DEFAULT 'x'",
        "ALTER TABLE prefs ADD COLUMN checked INTEGER CHECK (checked IS NULL OR checked > 0)",
    ];

    /// <summary>
    /// Only the first text is the schema Plant accepts as the game's own. The empty entry stands
    /// for a file without the table, and the view takes the table's name without being one.
    /// </summary>
    private static readonly string[] Tables =
    [
        "CREATE TABLE prefs(key TEXT PRIMARY KEY, type INTEGER NOT NULL, value)",
        "CREATE TABLE prefs(key TEXT PRIMARY KEY, type INTEGER NOT NULL, value CHECK (value < 100))",
        "CREATE TABLE prefs(key TEXT, type INTEGER, value)",
        "CREATE TABLE prefs(key TEXT PRIMARY KEY, type INTEGER NOT NULL, value) WITHOUT ROWID",
        "CREATE TABLE prefs(key TEXT PRIMARY KEY, type INTEGER NOT NULL, value, extra NOT NULL DEFAULT 0)",
        "CREATE TABLE prefs(name TEXT, data BLOB)",
        "CREATE VIEW prefs AS SELECT 'GameScore' AS key, 0 AS type, 1 AS value",
        "",
    ];

    [Fact]
    public void A_store_whose_schema_someone_else_wrote_is_never_run_and_never_written()
    {
        string root = Directory.CreateDirectory(Path.Combine(Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath(), "skyrowan-schemas-" + Guid.NewGuid().ToString("N"))).FullName;
        int used = 0, movedAside = 0;
        try
        {
            // The number is both the random seed and the folder name, so a failing case can be
            // built again from its number alone.
            var report = Fuzz.Run("store schema", Enumerable.Range(0, Inputs), seed =>
            {
                string folder = Path.Combine(root, seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
                string path = Path.Combine(folder, "preferences.db");
                Directory.CreateDirectory(folder);
                bool clean = Plant(path, new Random(seed));
                byte[] before = File.ReadAllBytes(path);
                var logged = new List<string>();

                string? aside;
                // With WriteBehind null the test calls Flush itself to get a definite answer on
                // the write. The block closes the store before the files are read below.
                using (var store = PreferencesStore.Open(path, logged.Add, new PreferencesStoreOptions { WriteBehind = null }))
                {
                    store.SetInt("GameScore", 5300);
                    Assert.True(store.Flush(), $"the write should be stored: {string.Join(" | ", logged)}");
                    aside = store.MovedAsideTo;
                }

                // At most one message per opening, whatever the file held.
                Assert.True(logged.Count <= 1, string.Join(" | ", logged));
                // No aside path means the store kept the file, which is allowed only when Plant
                // found the game's schema in it.
                if (aside is null)
                {
                    Assert.True(clean, $"a file with a foreign schema was used: {Describe(before)}");
                    used++;
                }
                else
                {
                    Assert.Equal(before, File.ReadAllBytes(aside));
                    movedAside++;
                }
                using var check = Raw(path);
                // The score must be at the original path whether the old file was kept or
                // replaced.
                Assert.Equal(5300L, Scalar(check, "SELECT value FROM prefs WHERE key = 'GameScore'"));
                // The two entries are the table prefs and the index SQLite makes for its text
                // primary key. Any trigger, view or further index would raise the count.
                Assert.Equal(2L, Scalar(check, "SELECT count(*) FROM sqlite_schema"));
                Assert.Equal(0L, Scalar(check, "SELECT count(*) FROM prefs WHERE key = 'planted' OR type NOT IN (0, 1, 2)"));
                Directory.Delete(folder, recursive: true);
            });

            output.WriteLine(report.ToString());
            output.WriteLine($"{used} files used as they were, {movedAside} moved aside");
            Assert.True(report.Failures.Count == 0, report.ToString());
            // Without both kinds the run would have tested only one branch, for example if every
            // file were moved aside.
            Assert.True(used > 0 && movedAside > 0, "the run should see both kinds of file");
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>A save file with the game's values and a random schema around them; true when it is the game's own schema.</summary>
    private static bool Plant(string path, Random random)
    {
        string table = Tables[random.Next(Tables.Length)];
        var statements = new List<string>();
        if (table.Length > 0)
            statements.Add(table);
        // Matches the five tables that have key, type and value columns. The one with CHECK (value
        // < 100) still stays empty: 5000 is too large, and SQLite sorts text such as 'High' above
        // any number.
        bool realTable = table.StartsWith("CREATE TABLE prefs(key", StringComparison.Ordinal);
        if (realTable)
        {
            // The rows go in before the extras, so no planted trigger can change or block them
            // while the file is being built.
            statements.Add("INSERT INTO prefs(key, type, value) VALUES ('GameScore', 0, 5000)");
            statements.Add("INSERT INTO prefs(key, type, value) VALUES ('Quality', 2, 'High')");
        }
        // Up to two extras, each an entry of Extras or a trigger with equal chance. Without a
        // table the trigger half adds nothing.
        int extras = random.Next(3);
        for (int i = 0; i < extras; i++)
        {
            if (random.Next(2) == 0)
                statements.Add(Extras[random.Next(Extras.Length)]);
            else if (table.Length > 0)
                statements.Add($"CREATE TRIGGER t{i} {Events[random.Next(Events.Length)]} ON prefs BEGIN {Bodies[random.Next(Bodies.Length)]} END");
        }

        using (var raw = Raw(path))
        {
            SqliteCommand? command = null;
            // Each statement runs and commits by itself, so one that is refused leaves the earlier
            // ones in place.
            foreach (var sql in statements)
            {
                try
                {
                    command = raw.CreateCommand();
                    command.CommandText = sql;
                    command.ExecuteNonQuery();
                }
                catch (SqliteException)
                {
                    // A combination SQLite refuses (a trigger on a view, an index on a column that is not there).
                }
                finally
                {
                    command?.Dispose();
                }
            }
        }
        // The verdict is read from the finished file, not from the statements chosen, because a
        // refused extra leaves the schema as it was. Both checks are needed: the table with CHECK
        // (value < 100) has the same two names, and only its SQL text gives it away.
        using var look = Raw(path);
        // NULL comes back as DBNull: an empty schema is the game's own too (a fresh file).
        return Scalar(look, "SELECT group_concat(name, ',') FROM sqlite_schema") is DBNull or "prefs,sqlite_autoindex_prefs_1"
            && Scalar(look, "SELECT sql FROM sqlite_schema WHERE name = 'prefs'") is null or DBNull or "CREATE TABLE prefs(key TEXT PRIMARY KEY, type INTEGER NOT NULL, value)";
    }

    /// <summary>
    /// Works from the saved bytes because the store has already written to the file at its path.
    /// The caller builds its message before the assert runs, so this is called for each file used
    /// in place, not just on failure.
    /// </summary>
    private static string Describe(byte[] file)
    {
        string copy = Path.GetTempFileName();
        File.WriteAllBytes(copy, file);
        using var look = Raw(copy);
        var text = Scalar(look, "SELECT group_concat(sql, '; ') FROM sqlite_schema") as string ?? "(empty)";
        File.Delete(copy);
        return text;
    }

    /// <summary>
    /// Without pooling, disposing the connection really closes the file. A pooled one would keep it
    /// open while the test reads its bytes and the store moves it.
    /// </summary>
    private static SqliteConnection Raw(string path)
    {
        var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        return connection;
    }

    /// <summary>
    /// Gives null when no row matches and DBNull when the value is NULL, and Plant depends on both.
    /// Integers come back as long, hence the 5300L in the checks.
    /// </summary>
    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
