using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Skyrowan.Engine.Storage;

namespace Skyrowan.Reliability;

/// <summary>What a kill run found.</summary>
public sealed record KillReport
{
    public int Kills { get; init; }

    /// <summary>Kills after which the child had reported at least one write.</summary>
    public int KillsAfterWrites { get; init; }

    /// <summary>Kills of a child that had driven a level to its win (its outcome's writes and flushes among its last).</summary>
    public int KillsAfterWins { get; init; }

    /// <summary>Levels won, over all kills.</summary>
    public int Wins { get; init; }

    /// <summary>Writes the children reported, over all kills.</summary>
    public long WritesReported { get; init; }

    /// <summary>Kills whose check failed (a value older than the grace lost, a torn value, a damaged store).</summary>
    public int Failures { get; init; }

    /// <summary>The first few failures, in words.</summary>
    public IReadOnlyList<string> FailureDetails { get; init; } = [];

    /// <summary>Age at the kill of the oldest write that was not on disk afterwards (the measured loss window), seconds.</summary>
    public double LongestLossSeconds { get; init; }

    public double ElapsedSeconds { get; init; }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Kills} kills ({KillsAfterWrites} after writes, {KillsAfterWins} after level wins, {Wins} wins), {WritesReported} writes, {Failures} failures, longest loss {LongestLossSeconds * 1000:0} ms, {ElapsedSeconds:0.0} s")
        + string.Concat(FailureDetails.Select(d => "\n  " + d));
}

/// <summary>
/// Runs the game (<see cref="KillChild"/>) in child processes and kills each with SIGKILL at a random moment;
/// after every kill the store must open without a complaint, pass SQLite's integrity check, and hold every value
/// written more than <see cref="Grace"/> before the kill (or a value written after it): nothing lost, nothing torn.
/// Each worker keeps its own data folder across its kills, so every child starts from what the last one left.
/// </summary>
public static class KillHarness
{
    /// <summary>How old a write may be at the kill and still be missing afterwards.</summary>
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(1);

    public static KillReport Run(string workDir, int kills, int parallel, double maxKillSeconds = 4.0, int seed = 1, TextWriter? progress = null)
    {
        var clock = Stopwatch.StartNew();
        int started = 0;
        var results = new ConcurrentBag<KillResult>();
        var workers = Enumerable.Range(0, Math.Max(1, parallel)).Select(w => Task.Factory.StartNew(() =>
        {
            var random = new Random(seed * 1000 + w);
            var dataDir = Path.Combine(workDir, "worker" + w.ToString(CultureInfo.InvariantCulture));
            var verified = new Dictionary<string, PreferenceEntry>(StringComparer.Ordinal);
            while (Interlocked.Increment(ref started) <= kills)
            {
                var result = KillOnce(dataDir, random.Next(), TimeSpan.FromSeconds(0.05 + random.NextDouble() * maxKillSeconds), verified);
                results.Add(result);
                if (progress is not null && results.Count % 50 == 0)
                    progress.WriteLine($"{results.Count} kills, {results.Count(r => r.Failure is not null)} failures");
            }
        }, TaskCreationOptions.LongRunning)).ToArray();
        Task.WaitAll(workers);

        var all = results.ToList();
        return new KillReport
        {
            Kills = all.Count,
            KillsAfterWrites = all.Count(r => r.Writes > 0),
            KillsAfterWins = all.Count(r => r.Wins > 0),
            Wins = all.Sum(r => r.Wins),
            WritesReported = all.Sum(r => (long)r.Writes),
            Failures = all.Count(r => r.Failure is not null),
            FailureDetails = all.Where(r => r.Failure is not null).Select(r => r.Failure!).Take(10).ToList(),
            LongestLossSeconds = all.Count == 0 ? 0 : all.Max(r => r.LongestLossSeconds),
            ElapsedSeconds = clock.Elapsed.TotalSeconds,
        };
    }

    /// <summary>One child started in <paramref name="dataDir"/>, killed after <paramref name="after"/>, checked.
    /// <paramref name="verified"/> holds what the store held after the previous kill and is updated.</summary>
    public static KillResult KillOnce(string dataDir, int seed, TimeSpan after, Dictionary<string, PreferenceEntry> verified)
    {
        using var child = ChildProcess.Start("kill-child", "--data-dir", dataDir, "--seed", seed.ToString(CultureInfo.InvariantCulture));
        // Half the kills count from the start (so some land while the game starts and opens the store), half from
        // the moment the menu runs, so that on a loaded machine, where starting takes seconds, kills still land in play.
        if (seed % 4 >= 2)
            child.WaitForLine(l => l == "R", TimeSpan.FromSeconds(60));
        child.WaitFor(after);
        long killTicks = child.Kill();
        var run = ChildOutput.Parse(child.Lines);
        // Every other check only reads, so the next child finds the killed one's WAL and recovers it itself; the
        // others open the store as the game does (which checkpoints the WAL when it closes).
        return Check(dataDir, run, killTicks, verified, readOnly: seed % 2 == 0) with { Wins = run.Wins };
    }

    /// <summary>Checks the store in <paramref name="dataDir"/> against what a killed child reported.</summary>
    /// <remarks>With <paramref name="readOnly"/> the store is only read (a full disk: closing a connection would
    /// checkpoint the WAL into the main file, which needs space).</remarks>
    public static KillResult Check(string dataDir, ChildOutput run, long killTicks, Dictionary<string, PreferenceEntry> verified, bool readOnly = false)
    {
        string storePath = Path.Combine(dataDir, "data", "preferences.db");
        var problems = new List<string>();
        if (run.Crashes.Count > 0)
            problems.Add("the child logged: " + run.Crashes[0]);

        string? integrity = IntegrityCheck(storePath);
        if (integrity is not null)
            problems.Add(integrity);

        var logged = new List<string>();
        var found = new Dictionary<string, PreferenceEntry>(StringComparer.Ordinal);
        if (readOnly)
        {
            if (!PreferencesStore.TryReadFile(storePath, out var entries, out string problem))
                problems.Add(problem);
            foreach (var e in entries)
                found[e.Key] = e;
        }
        else if (File.Exists(storePath))
        {
            using var store = PreferencesStore.Open(storePath, logged.Add, new PreferencesStoreOptions { WriteBehind = null });
            foreach (var e in store.Entries())
                found[e.Key] = e;
        }

        if (logged.Count > 0)
            problems.Add("opening the store after the kill logged: " + logged[0]);
        if (Directory.Exists(Path.GetDirectoryName(storePath)) && Directory.GetFiles(Path.GetDirectoryName(storePath)!, "*.corrupt-*").Length > 0)
            problems.Add("a store was moved aside");

        long cutoff = killTicks - (long)(Grace.TotalSeconds * Stopwatch.Frequency);
        double longestLoss = 0;
        foreach (var key in verified.Keys.Union(run.Writes.Keys).ToList())
        {
            var writes = run.Writes.TryGetValue(key, out var w) ? w : [];
            PreferenceEntry? actual = found.TryGetValue(key, out var a) ? a : null;
            int lastOld = writes.FindLastIndex(x => x.Ticks <= cutoff);
            var acceptable = new List<PreferenceEntry?>();
            if (lastOld < 0)
                acceptable.Add(verified.TryGetValue(key, out var v) ? v : null);
            acceptable.AddRange(writes.Skip(Math.Max(lastOld, 0)).Select(x => (PreferenceEntry?)x.Entry));
            int match = acceptable.FindLastIndex(x => Same(x, actual));
            if (match < 0)
            {
                problems.Add($"'{key}' holds {Show(actual)} after the kill; expected {string.Join(" or ", acceptable.Distinct().Select(Show))}" +
                    (lastOld >= 0 ? string.Create(CultureInfo.InvariantCulture, $" (written {(killTicks - writes[lastOld].Ticks) / (double)Stopwatch.Frequency:0.000} s before the kill)") : string.Empty));
                continue;
            }

            // The writes after the one found were lost: the oldest of them tells how long the loss window was.
            int firstLost = (lastOld < 0 ? match - 1 : Math.Max(lastOld, 0) + match) + 1;
            if (firstLost >= 0 && firstLost < writes.Count)
                longestLoss = Math.Max(longestLoss, (killTicks - writes[firstLost].Ticks) / (double)Stopwatch.Frequency);
        }

        verified.Clear();
        foreach (var (k, e) in found)
            verified[k] = e;
        return new KillResult(run.WriteCount, longestLoss, problems.Count == 0 ? null : string.Join("; ", problems));
    }

    /// <summary>SQLite's full integrity check on a read-only connection; null when the file is sound (or absent).</summary>
    public static string? IntegrityCheck(string storePath)
    {
        if (!File.Exists(storePath))
            return null;
        try
        {
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = storePath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA integrity_check";
            var result = command.ExecuteScalar() as string;
            return result == "ok" ? null : "integrity check: " + result;
        }
        catch (SqliteException ex)
        {
            return "integrity check could not run: " + ex.Message;
        }
    }

    private static bool Same(PreferenceEntry? a, PreferenceEntry? b) =>
        a is null ? b is null : b is not null && a.Value == b.Value;

    private static string Show(PreferenceEntry? e) => e is { } x ? $"{x.ValueText} ({x.Type})" : "nothing";
}

/// <summary>One kill: writes reported, the measured loss window, and what went wrong (null when nothing).</summary>
public sealed record KillResult(int Writes, double LongestLossSeconds, string? Failure)
{
    /// <summary>Levels the killed child had won.</summary>
    public int Wins { get; init; }
}

/// <summary>What a child printed: its writes by key in order, its log lines, its heartbeats.</summary>
public sealed class ChildOutput
{
    public Dictionary<string, List<(long Ticks, PreferenceEntry Entry)>> Writes { get; } = new(StringComparer.Ordinal);

    public List<string> Log { get; } = [];

    /// <summary>Log lines that speak of an exception that reached the frame loop.</summary>
    public List<string> Crashes { get; } = [];

    public int WriteCount { get; private set; }

    /// <summary>Levels the child drove to a win before it was killed.</summary>
    public int Wins { get; private set; }

    public bool Ready { get; private set; }

    /// <summary>Frames at each heartbeat, with the tick it was read at.</summary>
    public List<long> Heartbeats { get; } = [];

    public static ChildOutput Parse(IEnumerable<string> lines)
    {
        var output = new ChildOutput();
        var all = lines as IReadOnlyList<string> ?? [.. lines];
        for (var i = 0; i < all.Count; i++)
        {
            var line = all[i];
            var parts = line.Split(' ');
            // A kill can cut the child's last line short (a long text value half written to the pipe): that
            // line is no record. Any other line that does not read is the harness's fault and fails loudly.
            if (i == all.Count - 1 && parts[0] == "W" && !WriteRecord.IsWhole(parts))
                break;
            switch (parts[0])
            {
                case "R":
                    output.Ready = true;
                    break;
                case "V":
                    output.Wins++;
                    break;
                case "W" when parts.Length == 5:
                    var entry = WriteRecord.Decode(parts[2], parts[3], parts[4]);
                    if (!output.Writes.TryGetValue(entry.Key, out var list))
                        output.Writes[entry.Key] = list = [];
                    list.Add((long.Parse(parts[1], CultureInfo.InvariantCulture), entry));
                    output.WriteCount++;
                    break;
                case "F" when parts.Length == 2:
                    output.Heartbeats.Add(long.Parse(parts[1], CultureInfo.InvariantCulture));
                    break;
                case "L":
                    var text = line.Length > 2 ? line[2..] : string.Empty;
                    output.Log.Add(text);
                    if (text.Contains("Exception", StringComparison.Ordinal))
                        output.Crashes.Add(text);
                    break;
            }
        }
        return output;
    }
}
