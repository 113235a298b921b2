using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;

namespace Skyrowan.Engine.Storage;

/// <summary>
/// The game's saved progress: typed values (32-bit int, 32-bit float, string) under case-sensitive keys, read
/// from an in-memory map and persisted to SQLite in the background and by <see cref="Flush"/>.
/// </summary>
/// <remarks>
/// <para>Reads are dictionary reads (no SQL, no allocation). A write is visible to every later read at once.
/// A background writer commits every change within <see cref="PreferencesStoreOptions.WriteBehind"/>
/// (200 ms) plus one commit, in one small transaction off the caller's thread, so a killed process loses at most
/// the last fraction of a second. <see cref="Flush"/> writes every key changed so far in one transaction and is
/// durable when it returns.</para>
/// <para>A key holds one type: reading it as another type gives the absent value or the default, and writing
/// it with another type replaces it. Writing the value a key already holds changes nothing and costs no write.</para>
/// <para>Thread-safe: every operation is atomic. One lock guards the map and the set of changed keys (it is
/// held for a dictionary operation, never for I/O); a second lock serialises commits, so a commit writes a
/// snapshot taken at one instant and a later commit can never overwrite it with older values. A write never
/// waits for the disk.</para>
/// <para>Failures never throw into the game: a store file that is damaged is moved aside and replaced by a
/// fresh one; a file that can be read but not written (read-only, from a newer version, held by another
/// process) is loaded and left untouched, and the values of this run stay in memory; a failed commit is logged
/// once and retried. <see cref="SaveProblem"/> says, in words for the player, when progress is not being saved.
/// Only a null key or value throws (<see cref="ArgumentNullException"/>), as a programming error. The log
/// callback runs on whichever thread opens or commits, so it must be thread-safe.</para>
/// </remarks>
public sealed class PreferencesStore : IDisposable
{
    /// <summary><see cref="SaveProblem"/> when the file can be read but not written.</summary>
    public const string ReadOnlyProblem = "Progress cannot be saved: the save file is read-only.";

    /// <summary><see cref="SaveProblem"/> when the file comes from a newer version of the game.</summary>
    public const string NewerVersionProblem = "Progress cannot be saved: the save file is from a newer version of the game.";

    /// <summary><see cref="SaveProblem"/> when no file could be opened at all.</summary>
    public const string UnavailableProblem = "Progress cannot be saved: the save file cannot be opened.";

    /// <summary><see cref="SaveProblem"/> while commits fail because the disk is full.</summary>
    public const string DiskFullProblem = "Progress cannot be saved: the disk is full.";

    /// <summary><see cref="SaveProblem"/> while commits fail for another reason.</summary>
    public const string WriteFailedProblem = "Progress cannot be saved: the save file cannot be written.";

    private const int SqliteFull = 13;

    /// <summary>Longest pause of the background writer between retries of a failing commit.</summary>
    private static readonly TimeSpan MaxRetryDelay = TimeSpan.FromSeconds(15);

    private readonly Lock gate = new();
    private readonly Dictionary<string, PreferenceEntry> map;
    private readonly HashSet<string> dirty = new(StringComparer.Ordinal);

    /// <summary>Keys of the commit under way (guarded by gate): still pending until it succeeds.</summary>
    private readonly HashSet<string> inFlight = new(StringComparer.Ordinal);

    private readonly Lock flushGate = new();
    private readonly List<PreferenceEntry> flushBatch = [];
    private readonly Action<string> logError;

    /// <summary>False for <see cref="InMemory"/>: its Flush has nowhere to write and just clears the changes.</summary>
    private readonly bool persistent;

    private readonly Thread? writer;
    private readonly TimeSpan writeBehind;
    private readonly ManualResetEventSlim stop = new(false);

    private PreferencesDatabase? database;
    private bool disposed;
    private volatile string? saveProblem;

    /// <summary>The reason of the last failed commit that was logged; null after a success. Guarded by flushGate.</summary>
    private string? loggedFailure;

    private PreferencesStore(
        string? filePath, PreferencesDatabase? database, List<PreferenceEntry> rows, bool persistent, Action<string> logError,
        string? saveProblem = null, TimeSpan? writeBehind = null)
    {
        FilePath = filePath;
        this.database = database;
        this.persistent = persistent;
        this.logError = logError;
        this.saveProblem = saveProblem;
        map = new Dictionary<string, PreferenceEntry>(Math.Max(rows.Count, 16), StringComparer.Ordinal);
        foreach (var row in rows)
        {
            map[row.Key] = row;
        }

        if (database is not null && writeBehind is { } delay)
        {
            // At least a millisecond: the writer's rounds must not spin.
            this.writeBehind = delay < TimeSpan.FromMilliseconds(1) ? TimeSpan.FromMilliseconds(1) : delay;
            writer = new Thread(WriteBehindLoop) { IsBackground = true, Name = "preferences writer" };
            writer.Start();
        }
    }

    /// <summary>The full path of the store file; null for <see cref="InMemory"/>.</summary>
    public string? FilePath { get; }

    /// <summary>Number of keys changed since the last successful commit (those of a commit under way included).</summary>
    public int PendingChanges
    {
        get
        {
            lock (gate)
            {
                int pending = dirty.Count;
                foreach (string key in inFlight)
                {
                    if (!dirty.Contains(key))
                    {
                        pending++;
                    }
                }

                return pending;
            }
        }
    }

    /// <summary>Raised for every write that changes a value, on the writing thread, before the write can reach
    /// the disk; a handler must be quick and thread-safe (diagnostics, a "saving" indicator).</summary>
    public event Action<PreferenceEntry>? Changed;

    /// <summary>
    /// Null while progress is being saved; otherwise one sentence for the player saying that it is not (the file
    /// is read-only or from a newer version, it could not be opened, or commits are failing — the disk is full).
    /// Cleared again once a commit succeeds. Safe to read every frame from any thread.
    /// </summary>
    public string? SaveProblem => saveProblem;

    /// <summary>Where the file found at open was moved aside to (damaged, or holding someone else's schema); null
    /// when it was used as it was.</summary>
    public string? MovedAsideTo { get; private init; }

    /// <summary>
    /// Null when the save file was used as found; otherwise one sentence for the player saying that it was set
    /// aside, whether its progress was kept, and where the old copy is. It lasts for the run.
    /// </summary>
    public string? MovedAsideNotice => MovedAsideTo is not { } aside
        ? null
        : carriedValues
            ? $"The save file held unexpected contents; your progress was copied to a new one. The old file is kept as {aside}"
            : $"The save file was damaged; a new profile was started. The old file is kept as {aside}";

    private bool carriedValues;

    /// <summary>
    /// Opens the store at <paramref name="filePath"/>, creating its folder and file as needed, loads every value
    /// and starts the background writer. Never throws for a bad file: one that is not a database, is truncated or
    /// fails its integrity check is renamed to <c>&lt;name&gt;.corrupt-&lt;yyyyMMdd-HHmmss&gt;</c> (with its
    /// -wal/-shm files), reported once through <paramref name="logError"/>, and replaced by a fresh empty store.
    /// A file that can be read but not written, or that a newer version wrote, is loaded, reported once and left
    /// untouched; this run's values then stay in memory. If no file can be used at all (folder not writable, file
    /// unreadable), the store starts empty in memory, reports that once, and leaves the file untouched.
    /// </summary>
    public static PreferencesStore Open(string filePath, Action<string> logError) => Open(filePath, logError, new PreferencesStoreOptions());

    /// <inheritdoc cref="Open(string, Action{string})"/>
    public static PreferencesStore Open(string filePath, Action<string> logError, PreferencesStoreOptions options)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        ArgumentNullException.ThrowIfNull(logError);
        ArgumentNullException.ThrowIfNull(options);
        var log = Guard(logError);
        string path = Path.GetFullPath(filePath);
        var rows = new List<PreferenceEntry>();
        var writeBehind = options.WriteBehind;

        try
        {
            string? folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log($"preferences: {path} could not be opened (cannot create its folder: {ex.Message}); " +
                "keeping preferences in memory only for this run");
            return new PreferencesStore(path, null, rows, persistent: true, log, UnavailableProblem);
        }

        var database = PreferencesDatabase.TryOpen(path, rows, out var failure, out string reason, out int ignored);
        // A file with someone else's schema is never written: what its table held is carried into a fresh store.
        var carried = failure == StoreOpenFailure.ForeignSchema ? rows.ToList() : [];
        if (ignored > 0)
        {
            log($"preferences: {path}: {ignored} stored value(s) had an unknown type or shape and were ignored");
        }

        switch (failure)
        {
            case StoreOpenFailure.None:
                return new PreferencesStore(path, database, rows, persistent: true, log, writeBehind: writeBehind);
            case StoreOpenFailure.NotWritable:
                log(string.Create(CultureInfo.InvariantCulture,
                    $"preferences: {path} cannot be written ({reason}); {rows.Count} saved value(s) loaded, the file is left untouched and progress is not saved this run"));
                return new PreferencesStore(path, null, rows, persistent: true, log, ReadOnlyProblem);
            case StoreOpenFailure.NewerVersion:
                log(string.Create(CultureInfo.InvariantCulture,
                    $"preferences: {path} is not written by this version: {reason}; {rows.Count} saved value(s) loaded, the file is left untouched and progress is not saved this run"));
                return new PreferencesStore(path, null, rows, persistent: true, log, NewerVersionProblem);
            case StoreOpenFailure.Unavailable:
                log($"preferences: {path} could not be opened ({reason}); the file is left untouched; " +
                    "keeping preferences in memory only for this run");
                return new PreferencesStore(path, null, rows, persistent: true, log, UnavailableProblem);
        }

        if (!StoreQuarantine.TryMoveAside(path, DateTime.Now, out string aside, out string moveError))
        {
            log($"preferences: {path} could not be opened ({reason}); moving it aside failed ({moveError}); " +
                "keeping preferences in memory only for this run");
            return new PreferencesStore(path, null, rows, persistent: true, log, UnavailableProblem);
        }

        rows.Clear();
        database = PreferencesDatabase.TryOpen(path, rows, out _, out string freshReason, out _);
        if (database is null)
        {
            log($"preferences: {path} could not be opened ({reason}); moved aside to {aside}; " +
                $"a fresh store could not be created either ({freshReason}); keeping preferences in memory only for this run");
            return new PreferencesStore(path, null, carried, persistent: true, log, UnavailableProblem) { MovedAsideTo = aside };
        }

        if (carried.Count == 0)
        {
            log($"preferences: {path} could not be opened ({reason}); moved aside to {aside}; starting with a fresh store");
            return new PreferencesStore(path, database, rows, persistent: true, log, writeBehind: writeBehind) { MovedAsideTo = aside };
        }

        log(string.Create(CultureInfo.InvariantCulture,
            $"preferences: {path} could not be opened ({reason}); moved aside to {aside}; starting with a fresh store holding its {carried.Count} saved value(s)"));
        var store = new PreferencesStore(path, database, [], persistent: true, log, writeBehind: writeBehind) { MovedAsideTo = aside, carriedValues = true };
        foreach (var row in carried)
        {
            store.Put(row);
        }

        store.Flush();
        return store;
    }

    /// <summary>A store with no file, for tests: Flush writes nothing but still clears the pending changes.</summary>
    public static PreferencesStore InMemory() => new(null, null, [], persistent: false, static _ => { });

    /// <summary>
    /// Reads every value of the store file at <paramref name="filePath"/> without creating, moving or changing
    /// anything (the command line's <c>prefs list</c> and <c>prefs get</c>). A missing file reads as empty. False,
    /// with <paramref name="problem"/> set, when the file exists but cannot be read as a store.
    /// </summary>
    public static bool TryReadFile(string filePath, out IReadOnlyList<PreferenceEntry> entries, out string problem)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        string path = Path.GetFullPath(filePath);
        var rows = new List<PreferenceEntry>();
        entries = [];
        problem = string.Empty;
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            return true;
        }

        var failure = PreferencesDatabase.TryLoad(path, rows, out string reason, out _);
        // A file with someone else's schema is only read here (no trigger runs on a read), so its values are listed.
        if (failure is not (StoreOpenFailure.None or StoreOpenFailure.NewerVersion or StoreOpenFailure.ForeignSchema)
            || (failure is StoreOpenFailure.NewerVersion or StoreOpenFailure.ForeignSchema && rows.Count == 0))
        {
            problem = $"{path} cannot be read as saved progress ({reason})";
            return false;
        }

        var byKey = new Dictionary<string, PreferenceEntry>(StringComparer.Ordinal);
        foreach (var row in rows)
        {
            byKey[row.Key] = row;
        }

        var sorted = byKey.Values.ToArray();
        Array.Sort(sorted, static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        entries = sorted;
        return true;
    }

    /// <summary>The int stored under <paramref name="key"/>, or 0 when absent or of another type.</summary>
    public int GetInt(string key) => GetInt(key, 0);

    /// <summary>The int stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or of another type.</summary>
    public int GetInt(string key, int defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ref readonly var entry = ref CollectionsMarshal.GetValueRefOrNullRef(map, key);
            return !Unsafe.IsNullRef(in entry) && entry.Type == PreferenceType.Int ? entry.IntValue : defaultValue;
        }
    }

    /// <summary>The float stored under <paramref name="key"/>, or 0f when absent or of another type.</summary>
    public float GetFloat(string key) => GetFloat(key, 0f);

    /// <summary>The float stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or of another type.</summary>
    public float GetFloat(string key, float defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ref readonly var entry = ref CollectionsMarshal.GetValueRefOrNullRef(map, key);
            return !Unsafe.IsNullRef(in entry) && entry.Type == PreferenceType.Float ? entry.FloatValue : defaultValue;
        }
    }

    /// <summary>The string stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or of another type.</summary>
    public string GetString(string key, string defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ref readonly var entry = ref CollectionsMarshal.GetValueRefOrNullRef(map, key);
            return !Unsafe.IsNullRef(in entry) && entry.Type == PreferenceType.String ? entry.StringValue! : defaultValue;
        }
    }

    /// <summary>True when <paramref name="key"/> holds a value of any type.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return map.ContainsKey(key);
        }
    }

    /// <summary>The entry stored under <paramref name="key"/>, whatever its type.</summary>
    public bool TryGet(string key, out PreferenceEntry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return map.TryGetValue(key, out entry);
        }
    }

    /// <summary>A snapshot of every entry, sorted by key (ordinal).</summary>
    public IReadOnlyList<PreferenceEntry> Entries()
    {
        PreferenceEntry[] entries;
        lock (gate)
        {
            entries = new PreferenceEntry[map.Count];
            map.Values.CopyTo(entries, 0);
        }

        Array.Sort(entries, static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return entries;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Put(PreferenceEntry.OfInt(key, value));
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Put(PreferenceEntry.OfFloat(key, value));
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        Put(PreferenceEntry.OfString(key, value));
    }

    /// <summary>
    /// Writes every key changed so far in one transaction; the values are durable when this returns (also those a
    /// background commit running at the same moment took). Costs only a lock check when nothing changed. On
    /// failure it logs (once for a repeated failure), keeps the changes pending for the next commit and returns
    /// false. True when nothing is pending afterwards; always false for a store that cannot save.
    /// After <see cref="Dispose"/> it writes nothing.
    /// </summary>
    public bool Flush()
    {
        lock (flushGate)
        {
            return FlushLocked();
        }
    }

    /// <summary>Stops the background writer, flushes, then closes the file. Later reads still see every value;
    /// later writes stay in memory only.</summary>
    public void Dispose()
    {
        if (writer is not null)
        {
            stop.Set();
            writer.Join();
        }

        lock (flushGate)
        {
            if (disposed)
            {
                return;
            }

            FlushLocked();
            disposed = true;
            var closing = database;
            database = null;
            try
            {
                closing?.Dispose();
            }
            catch (Exception ex)
            {
                logError($"preferences: closing {FilePath} failed ({ex.Message})");
            }
        }
    }

    private void Put(PreferenceEntry entry)
    {
        lock (gate)
        {
            ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(map, entry.Key, out bool exists);
            if (exists && slot.HasSameValueAs(entry))
            {
                return;
            }

            slot = entry;
            // The writer finds the change on its next round: a write costs no system call.
            dirty.Add(entry.Key);
        }

        Changed?.Invoke(entry);
    }

    /// <summary>
    /// The background writer: every write-behind interval it commits whatever changed since its last round, so
    /// a write waits at most one interval plus one commit and a burst of writes becomes one transaction. A
    /// failing commit is retried after 1 s, 2 s, 4 s ... up to 15 s; a flush point in between still tries at once.
    /// </summary>
    private void WriteBehindLoop()
    {
        var retryDelay = TimeSpan.Zero;
        long retryAt = 0;
        while (!stop.Wait(writeBehind))
        {
            if (retryDelay > TimeSpan.Zero && Environment.TickCount64 < retryAt)
            {
                continue;
            }

            lock (gate)
            {
                if (dirty.Count == 0)
                {
                    continue;
                }
            }

            bool saved;
            lock (flushGate)
            {
                if (disposed)
                {
                    return;
                }

                saved = FlushLocked();
            }

            if (saved)
            {
                retryDelay = TimeSpan.Zero;
                continue;
            }

            retryDelay = retryDelay == TimeSpan.Zero ? TimeSpan.FromSeconds(1) : TimeSpan.FromTicks(Math.Min(retryDelay.Ticks * 2, MaxRetryDelay.Ticks));
            retryAt = Environment.TickCount64 + (long)retryDelay.TotalMilliseconds;
        }
    }

    /// <summary>Caller holds <see cref="flushGate"/>. True when nothing is pending afterwards.</summary>
    private bool FlushLocked()
    {
        var target = database;
        lock (gate)
        {
            if (dirty.Count == 0)
            {
                return persistent ? target is not null || saveProblem is null : true;
            }

            if (target is null)
            {
                // InMemory has nowhere to write; a store whose file cannot be written (or is closed) keeps its changes.
                if (!persistent)
                {
                    dirty.Clear();
                    return true;
                }

                return false;
            }

            foreach (string key in dirty)
            {
                flushBatch.Add(map[key]);
            }

            inFlight.UnionWith(dirty);
            dirty.Clear();
        }

        try
        {
            target.Write(flushBatch);
            lock (gate)
            {
                inFlight.Clear();
            }

            if (loggedFailure is not null)
            {
                loggedFailure = null;
                logError(string.Create(CultureInfo.InvariantCulture,
                    $"preferences: saving to {FilePath} works again ({flushBatch.Count} value(s) written)"));
            }

            saveProblem = null;
            return true;
        }
        catch (Exception ex)
        {
            // The map already holds each key's latest value, so marking the keys dirty again is all a retry needs.
            lock (gate)
            {
                dirty.UnionWith(inFlight);
                inFlight.Clear();
            }

            string reason = ex is SqliteException sqlite ? PreferencesDatabase.Describe(sqlite) : ex.Message;
            saveProblem = ex is SqliteException { SqliteErrorCode: SqliteFull } ? DiskFullProblem : WriteFailedProblem;
            if (!string.Equals(reason, loggedFailure, StringComparison.Ordinal))
            {
                loggedFailure = reason;
                logError(string.Create(CultureInfo.InvariantCulture,
                    $"preferences: saving {flushBatch.Count} changed value(s) to {FilePath} failed ({reason}); they stay pending and are retried (this is logged once until saving works again)"));
            }

            return false;
        }
        finally
        {
            flushBatch.Clear();
        }
    }

    /// <summary>One line per report (SQLite messages can span lines), and a throwing logger must not turn a
    /// handled storage failure into a crash.</summary>
    private static Action<string> Guard(Action<string> logError) => line =>
    {
        try
        {
            logError(line.ReplaceLineEndings(" "));
        }
        catch (Exception)
        {
            // Nothing better to do with a line the logger refused.
        }
    };
}
