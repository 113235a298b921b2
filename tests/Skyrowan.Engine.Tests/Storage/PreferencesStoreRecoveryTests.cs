/*
 * Checks what opening a preferences store does when its path holds something unusable. A bad file,
 * side file or directory is put at the path, the store is opened through StoreFolder, and the
 * tests then inspect the collected log lines and the files left in the data folder. Stores are
 * closed before their files are read or overwritten, which is why most opens sit in a using block
 * of their own. The two generated patterns at the end take the log line and the moved-aside name
 * apart, so the tests can find the file without knowing its timestamp beforehand.
 */
using System.Text.RegularExpressions;

namespace Skyrowan.Engine.Tests.Storage;

/// <summary>A store file that cannot be used is moved aside with a timestamped name, logged once, and replaced.</summary>
public sealed partial class PreferencesStoreRecoveryTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every row starts with an
    /// empty folder and an empty log, and counting log lines is meaningful.
    /// </summary>
    private readonly StoreFolder folder = new();

    public void Dispose() => folder.Dispose();

    public enum Damage
    {
        GarbageBytes,
        Zeroed,
        TruncatedToHalf,
        TruncatedInsideTheHeader,
        PageOverwritten,
        /// <summary>
        /// A valid SQLite database whose prefs table has other columns.
        /// </summary>
        ForeignTableShape,
    }

    [Theory]
    [InlineData(Damage.GarbageBytes, "file is not a database")]
    [InlineData(Damage.Zeroed, "file is not a database")]
    [InlineData(Damage.TruncatedToHalf, "malformed")]
    [InlineData(Damage.TruncatedInsideTheHeader, "malformed")]
    [InlineData(Damage.PageOverwritten, "integrity check failed")]
    [InlineData(Damage.ForeignTableShape, "")]
    public void A_damaged_file_is_moved_aside_logged_once_and_replaced_by_a_fresh_store(Damage damage, string reasonPart)
    {
        // An unrelated file in the same folder, used to show that recovery leaves such a neighbour
        // alone. It can be written only once MakeDamagedStore has created the folder.
        string bystander = Path.Combine(Path.GetDirectoryName(folder.StorePath)!, "settings.json");
        MakeDamagedStore(damage);
        File.WriteAllText(bystander, "{}");
        // Read before the open, because opening moves this file away.
        byte[] damagedBytes = File.ReadAllBytes(folder.StorePath);
        // The stamp in the name holds whole seconds: a move at 12:00:05.8 parses as 12:00:05.0,
        // earlier than the real moment, so the lower bound gets a second of slack.
        var before = DateTime.Now.AddSeconds(-1);

        using (var store = folder.Open())
        {
            Assert.Empty(store.Entries());
            // No flush follows, so the value found after reopening was saved by Dispose.
            store.SetInt("Cash", 10);
        }

        var line = Assert.Single(folder.Logged);
        var match = LogLine().Match(line);
        Assert.True(match.Success, $"unexpected log line: {line}");
        Assert.Equal(folder.StorePath, match.Groups["path"].Value);
        Assert.Contains(reasonPart, match.Groups["reason"].Value, StringComparison.Ordinal);
        string aside = match.Groups["aside"].Value;
        Assert.Equal(Path.GetDirectoryName(folder.StorePath), Path.GetDirectoryName(aside));
        var name = AsideName().Match(Path.GetFileName(aside));
        Assert.True(name.Success, $"moved-aside name should be prefs.db.corrupt-yyyyMMdd-HHmmss, was {Path.GetFileName(aside)}");
        var stamp = DateTime.ParseExact(name.Groups["stamp"].Value, "yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(stamp, before, DateTime.Now.AddSeconds(1));
        Assert.Equal(damagedBytes, File.ReadAllBytes(aside));
        Assert.Equal("{}", File.ReadAllText(bystander));

        using var reopened = folder.Open();
        Assert.Equal(10, reopened.GetInt("Cash"));
        // Still one line: opening the healthy replacement logs nothing.
        Assert.Single(folder.Logged);
    }

    [Fact]
    public void The_wal_and_shm_files_move_aside_with_the_database()
    {
        MakeDamagedStore(Damage.GarbageBytes);
        File.WriteAllText(folder.StorePath + "-wal", "stale wal");
        File.WriteAllText(folder.StorePath + "-shm", "stale shm");

        using (folder.Open())
        {
        }

        // The search pattern also matches the moved side files, so the filter leaves the database
        // itself.
        string aside = Assert.Single(
            Directory.GetFiles(Path.GetDirectoryName(folder.StorePath)!, "prefs.db.corrupt-*"),
            f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
        Assert.Equal("stale wal", File.ReadAllText(aside + "-wal"));
        Assert.True(File.Exists(aside + "-shm"), "the -shm file should move aside too");
        // The fresh store may have a WAL of its own, so the file may exist as long as it does not
        // hold the stale text.
        Assert.False(File.Exists(folder.StorePath + "-wal") && File.ReadAllText(folder.StorePath + "-wal") == "stale wal", "the stale WAL must not stay beside the fresh store");
        Assert.Single(folder.Logged);
    }

    [Fact]
    public void A_second_damage_in_the_same_second_gets_its_own_name()
    {
        MakeDamagedStore(Damage.GarbageBytes);
        using (folder.Open())
        {
        }

        File.WriteAllText(folder.StorePath, "garbage again, and long enough to be read as a header: 0123456789012345678901234567890123456789012345678901234567890123456789");
        using (folder.Open())
        {
        }

        var moved = Directory.GetFiles(Path.GetDirectoryName(folder.StorePath)!, "prefs.db.corrupt-*");
        // Two opens within one second get equal stamps, so finding two files means the second move
        // did not overwrite the first.
        Assert.Equal(2, moved.Length);
        Assert.Equal(2, folder.Logged.Count);
    }

    [Fact]
    public void A_directory_in_place_of_the_file_is_moved_aside_too()
    {
        Directory.CreateDirectory(folder.StorePath);
        File.WriteAllText(Path.Combine(folder.StorePath, "inside.txt"), "kept");

        using (var store = folder.Open())
        {
            store.SetInt("Cash", 1);
            store.Flush();
            Assert.Equal(0, store.PendingChanges);
        }

        var line = Assert.Single(folder.Logged);
        string aside = LogLine().Match(line).Groups["aside"].Value;
        // The moved item is a directory here, so its content is reached through the path taken
        // from the log line.
        Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "inside.txt")));
    }

    /// <summary>
    /// Garbage, zeroes and the foreign table are written straight to the path and return early; the
    /// other cases first build a healthy store and then cut or overwrite it. No store may be open
    /// on the path meanwhile.
    /// </summary>
    private void MakeDamagedStore(Damage damage)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(folder.StorePath)!);
        if (damage == Damage.GarbageBytes)
        {
            // The fixed seed gives the same bytes on every run.
            var random = new Random(1234);
            byte[] bytes = new byte[10_000];
            random.NextBytes(bytes);
            File.WriteAllBytes(folder.StorePath, bytes);
            return;
        }

        if (damage == Damage.Zeroed)
        {
            File.WriteAllBytes(folder.StorePath, new byte[16384]);
            return;
        }

        if (damage == Damage.ForeignTableShape)
        {
            using var raw = folder.OpenRaw();
            StoreFolder.Execute(raw, "CREATE TABLE prefs(name TEXT, data BLOB)");
            return;
        }

        // A real store, many pages long, closed cleanly (everything checkpointed into the main file).
        using (var store = folder.Open())
        {
            // 1000 values of 200 characters make at least 200,000 bytes, so the overwritten range
            // and the halfway cut both fall inside real data.
            for (int i = 0; i < 1000; i++)
            {
                store.SetString($"key{i}", new string('x', 200));
            }
        }

        Assert.Empty(folder.Logged);
        using var file = new FileStream(folder.StorePath, FileMode.Open, FileAccess.ReadWrite);
        switch (damage)
        {
            case Damage.TruncatedToHalf:
                file.SetLength(file.Length / 2);
                break;
            case Damage.TruncatedInsideTheHeader:
                // The SQLite header is 100 bytes long, so 60 bytes end inside it.
                file.SetLength(60);
                break;
            case Damage.PageOverwritten:
                // Page 2 onwards (the table's b-tree) overwritten with a pattern.
                file.Position = 4096;
                // Covers bytes 4096 to 12287. The header on page 1 stays intact, so the file still
                // looks like a database and the damage shows up in the integrity check.
                file.Write(Enumerable.Repeat((byte)0x5A, 8192).ToArray());
                break;
        }
    }

    [GeneratedRegex(@"^preferences: (?<path>.+) could not be opened \((?<reason>.+)\); moved aside to (?<aside>.+); starting with a fresh store$")]
    private static partial Regex LogLine();

    /// <summary>
    /// The end anchor rejects a name with anything after the time, such as a side file's suffix.
    /// </summary>
    [GeneratedRegex(@"^prefs\.db\.corrupt-(?<stamp>\d{8}-\d{6})$")]
    private static partial Regex AsideName();
}
