/*
 * Checks when a PreferencesStore writes to disk and how it behaves when it cannot. Tests set
 * values on an open store, then look at the file from outside through TryReadFile, a raw SQLite
 * connection or a hash of its bytes, and compare that with what the store reports in Flush,
 * PendingChanges, SaveProblem and the log. Most failure tests follow one path: save good values
 * and close, make the file or folder unwritable, reopen, then show that reads work while the bytes
 * stay the same. Tests that depend on the file system skip themselves when the machine cannot set
 * up the condition.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Skyrowan.Engine.Storage;

namespace Skyrowan.Engine.Tests.Storage;

/// <summary>
/// When progress reaches the disk without a flush, and what happens when it cannot: a read-only file or folder,
/// a file from a newer version, a full disk. In every case the saved values load and the file is left as it was.
/// </summary>
public sealed class PreferencesStoreSavingTests : IDisposable
{
    private readonly StoreFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_write_reaches_the_file_in_the_background_without_a_flush()
    {
        using var store = folder.Open();
        store.SetInt("GameScore", 4242);
        store.SetInt("buyCar2", 1);

        // Read the file as another process would, while the store stays open.
        Assert.True(WaitUntil(() => ReadFile().GetValueOrDefault("GameScore") == "4242" && ReadFile().ContainsKey("buyCar2"), TimeSpan.FromSeconds(10)),
            "the background writer should commit the writes within about a second");
        // Polled as well, since the commit may be visible in the file before the store has lowered
        // its count.
        Assert.True(WaitUntil(() => store.PendingChanges == 0, TimeSpan.FromSeconds(10)), "nothing should stay pending once committed");
        Assert.Empty(folder.Logged);
    }

    [Fact]
    public void Without_a_background_writer_only_a_flush_writes()
    {
        // With WriteBehind null no background writer runs, so the value stays pending until Flush
        // is called.
        using var store = PreferencesStore.Open(folder.StorePath, _ => { }, new PreferencesStoreOptions { WriteBehind = null });
        store.SetInt("GameScore", 4242);
        // Leaves time in which a background writer, if there were one, could have written the
        // value.
        Thread.Sleep(600);

        Assert.False(ReadFile().ContainsKey("GameScore"));
        Assert.Equal(1, store.PendingChanges);
        Assert.True(store.Flush());
        Assert.Equal("4242", ReadFile()["GameScore"]);
    }

    [Fact]
    public async Task Writes_never_wait_for_the_disk_while_another_process_holds_the_file()
    {
        using var store = folder.Open();
        store.SetInt("a", 0);
        store.Flush();
        using var other = folder.OpenRaw();
        // BeginTransaction sends BEGIN IMMEDIATE by default, so the write lock is taken here and
        // not at a first statement.
        using var otherWrite = other.BeginTransaction(); // holds the write lock: every commit waits 1 s, then fails

        // Runs on another thread so that blocked writes end in a timeout below and do not hang the
        // test.
        var writes = Task.Run(() =>
        {
            for (int i = 1; i <= 200; i++)
            {
                store.SetInt("a", i);
                store.SetString("s", "value " + i);
                _ = store.GetInt("a");
            }
        });

        // 200 writes that each waited for the disk would take minutes; they finish while the lock is still held.
        await writes.WaitAsync(TimeSpan.FromSeconds(20)); // throws TimeoutException if the writes waited for the disk
        // Answered while the other connection still holds the lock, so the value comes from
        // memory.
        Assert.Equal(200, store.GetInt("a"));
        // The lock has to go first, or the flush below could not commit. The file then holds the
        // last value of the key, 200.
        otherWrite.Rollback();
        Assert.True(store.Flush());
        Assert.Equal("200", ReadFile()["a"]);
    }

    [SkippableFact]
    public void A_read_only_file_loads_the_saved_values_says_so_and_stays_untouched()
    {
        using (var store = folder.Open())
        {
            store.SetInt("GameScore", 4242);
            store.SetInt("PlayerNo", 3);
        }

        // Taken after the store is closed, when its closing save is already in the file.
        byte[] before = File.ReadAllBytes(folder.StorePath);
        using (var readOnly = FileSystemTricks.MakeReadOnly(folder.StorePath, out string why))
        {
            // A null result means the file could not be made read-only here; using accepts null,
            // and the test is reported as skipped with the reason.
            Skip.If(readOnly is null, why);
            // Declared after readOnly and therefore disposed before it, so the store also closes
            // while the file cannot be written.
            using var store = folder.Open();

            // The default of 100 tells a loaded value from a missing one: had loading failed, this
            // would read 100.
            Assert.Equal(4242, store.GetInt("GameScore", 100));
            Assert.Equal(3, store.GetInt("PlayerNo"));
            Assert.Equal(PreferencesStore.ReadOnlyProblem, store.SaveProblem);
            store.SetInt("GameScore", 4000); // the run goes on in memory
            Assert.Equal(4000, store.GetInt("GameScore"));
            Assert.False(store.Flush());
            // One line, although the failed flush came after the failed open.
            var line = Assert.Single(folder.Logged);
            Assert.Contains("cannot be written", line, StringComparison.Ordinal);
            Assert.Contains("2 saved value(s) loaded", line, StringComparison.Ordinal);
        }

        Assert.Equal(SHA256.HashData(before), SHA256.HashData(File.ReadAllBytes(folder.StorePath)));
        // A file that cannot be written must not be treated as a damaged one and moved aside.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(folder.StorePath)!, "*.corrupt-*"));
    }

    [SkippableFact]
    public void A_read_only_folder_loads_the_saved_values_and_creates_nothing()
    {
        using (var store = folder.Open())
        {
            store.SetInt("GameScore", 4242);
        }

        string data = Path.GetDirectoryName(folder.StorePath)!;
        // Listed after the store is closed, so side files that closing removes are not counted.
        string[] filesBefore = Directory.GetFiles(data);
        using (var readOnly = FileSystemTricks.MakeReadOnly(data, out string why))
        {
            Skip.If(readOnly is null, why);
            using var store = folder.Open();

            // A WAL database normally needs side files next to it, which this folder does not
            // allow; the value must load all the same.
            Assert.Equal(4242, store.GetInt("GameScore", 100));
            Assert.NotNull(store.SaveProblem);
            Assert.Single(folder.Logged);
        }

        Assert.Equal(filesBefore, Directory.GetFiles(data));
    }

    [Fact]
    public void A_store_from_a_newer_version_is_read_never_written_and_stays_in_place()
    {
        using (var store = folder.Open())
        {
            store.SetInt("GameScore", 4242);
        }

        using (var raw = folder.OpenRaw())
        {
            // user_version is a number SQLite keeps in the file header for the application's use.
            // Setting it to 7 makes the store see a schema newer than its own, and the extra table
            // stands for content it does not know.
            StoreFolder.Execute(raw, "PRAGMA user_version = 7");
            StoreFolder.Execute(raw, "CREATE TABLE garage(name TEXT)");
        }

        byte[] before = File.ReadAllBytes(folder.StorePath);
        using (var store = folder.Open())
        {
            Assert.Equal(4242, store.GetInt("GameScore", 100));
            Assert.Equal(PreferencesStore.NewerVersionProblem, store.SaveProblem);
            // Changes memory only; the hash below shows that closing the store did not write it
            // either.
            store.SetInt("GameScore", 1);
        }

        var line = Assert.Single(folder.Logged);
        Assert.Contains("schema 7", line, StringComparison.Ordinal);
        Assert.Equal(SHA256.HashData(before), SHA256.HashData(File.ReadAllBytes(folder.StorePath)));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(folder.StorePath)!, "*.corrupt-*"));
    }

    [SkippableFact]
    public void A_full_disk_is_logged_once_the_game_goes_on_and_the_saved_state_stays_intact()
    {
        string disk = Path.Combine(folder.Root, "disk");
        using var mount = FileSystemTricks.MountSmallDisk(disk, 512, out string why);
        Skip.If(mount is null, why);
        string path = Path.Combine(disk, "prefs.db");

        var store = folder.Open(path);
        store.SetInt("GameScore", 4242);
        // This save has to succeed while there is space: 4242 is the state that must survive the
        // full disk.
        Assert.True(store.Flush());
        string filler = FileSystemTricks.FillDisk(disk);

        // Writes keep coming (the frame loop), the writer and the flush points keep failing.
        for (int i = 0; i < 40; i++)
        {
            // Each round adds a new key with 8000 characters, so the database has to grow. The
            // letters run from a to z and start again at i = 26.
            store.SetString("big" + i, new string((char)('a' + (i % 26)), 8000));
            store.SetInt("GameScore", 5000 + i);
            _ = store.Flush();
        }

        // Lets the background writer run into the full disk too, so the single log line below
        // covers both ways of saving.
        Thread.Sleep(1500);
        Assert.Equal(PreferencesStore.DiskFullProblem, store.SaveProblem);
        // The last round had i = 39, so memory holds 5039 while the file still holds 4242.
        Assert.Equal(5039, store.GetInt("GameScore"));
        var line = Assert.Single(folder.Logged);
        Assert.Contains("database or disk is full", line, StringComparison.Ordinal);
        Assert.True(PreferencesStore.TryReadFile(path, out var saved, out string problem), problem);
        Assert.Contains(saved, e => e.Key == "GameScore" && e.IntValue == 4242);

        // Removing the filler frees the space the pending values need.
        File.Delete(filler);
        Assert.True(store.Flush(), "with space again the pending values are written");
        Assert.Null(store.SaveProblem);
        // Closed by hand, so that the reopened store reads from the file.
        store.Dispose();
        using var reopened = folder.Open(path);
        Assert.Equal(5039, reopened.GetInt("GameScore"));
        Assert.Equal(40, reopened.Entries().Count(e => e.Key.StartsWith("big", StringComparison.Ordinal)));
        Assert.Equal(2, folder.Logged.Count); // the failure, then that saving works again
    }

    public enum Shape
    {
        Missing,
        Damaged,
        CommittedOnlyInTheWal,
    }

    [Theory]
    [InlineData(Shape.Missing)]
    [InlineData(Shape.Damaged)]
    [InlineData(Shape.CommittedOnlyInTheWal)]
    public void Reading_the_file_for_the_command_line_never_creates_moves_or_changes_it(Shape shape)
    {
        string data = Path.GetDirectoryName(folder.StorePath)!;
        Directory.CreateDirectory(data);
        // Stays open across the read, because closing the store would move the WAL content into
        // the main file.
        PreferencesStore? open = null;
        switch (shape)
        {
            case Shape.Damaged:
                File.WriteAllBytes(folder.StorePath, new byte[4096]);
                break;
            case Shape.CommittedOnlyInTheWal:
                // The game is running (or was killed): the value is committed in the WAL, not in the main file.
                open = PreferencesStore.Open(folder.StorePath, _ => { }, new PreferencesStoreOptions { WriteBehind = null });
                open.SetInt("GameScore", 4242);
                // With no background writer this is the one commit, so the store changes no file
                // between the two snapshots.
                open.Flush();
                break;
        }

        var before = Directory.GetFiles(data).ToDictionary(f => f, f => SHA256.HashData(File.ReadAllBytes(f)));
        bool read = PreferencesStore.TryReadFile(folder.StorePath, out var entries, out string problem);

        var after = Directory.GetFiles(data).ToDictionary(f => f, f => SHA256.HashData(File.ReadAllBytes(f)));
        // Equal names before and after mean that no file was created, moved or deleted.
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        // Every file keeps its bytes; the -shm file is shared memory in which every reader takes its read mark.
        Assert.All(before.Where(kv => !kv.Key.EndsWith("-shm", StringComparison.Ordinal)), kv => Assert.Equal(kv.Value, after[kv.Key]));
        switch (shape)
        {
            case Shape.Missing:
                // A missing file is no error: reading succeeds and gives no entries.
                Assert.True(read);
                Assert.Empty(entries);
                break;
            case Shape.Damaged:
                Assert.False(read);
                Assert.Contains("cannot be read", problem, StringComparison.Ordinal);
                break;
            case Shape.CommittedOnlyInTheWal:
                Assert.True(read, problem);
                Assert.Equal(4242, Assert.Single(entries).IntValue);
                break;
        }

        open?.Dispose();
    }

    /// <summary>
    /// Reads the file without going through the open store. A failed read throws with the reported
    /// problem, so it cannot pass for a missing key; values come back as text, 4242 as "4242".
    /// </summary>
    private Dictionary<string, string> ReadFile() =>
        PreferencesStore.TryReadFile(folder.StorePath, out var entries, out string problem)
            ? entries.ToDictionary(e => e.Key, e => e.ValueText)
            : throw new InvalidOperationException(problem);

    /// <summary>
    /// Checks the condition about every 20 ms, and once more after the limit, so a condition that
    /// becomes true during the last sleep still counts. An exception from the condition ends the
    /// wait.
    /// </summary>
    private static bool WaitUntil(Func<bool> condition, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            if (condition())
                return true;
            Thread.Sleep(20);
        }

        return condition();
    }
}
