using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Skyrowan.Engine.Storage;

/// <summary>
/// The game's saved progress: typed values (32-bit int, 32-bit float, string) under case-sensitive keys, read
/// from an in-memory map and persisted to SQLite by <see cref="Flush"/>.
/// </summary>
/// <remarks>
/// <para>Reads are dictionary reads (no SQL, no allocation). A write is visible to every later read at once;
/// it reaches the disk at the next <see cref="Flush"/>, which writes every key changed since the last flush in
/// one transaction and is durable when it returns. Writes not yet flushed may be lost in a crash.</para>
/// <para>A key holds one type: reading it as another type gives the absent value or the default, and writing
/// it with another type replaces it. Writing the value a key already holds changes nothing and costs no flush.</para>
/// <para>Thread-safe: every operation is atomic. One lock guards the map and the set of changed keys (it is
/// held for a dictionary operation, never for I/O); a second lock serialises flushes, so a flush writes a
/// snapshot taken at one instant and a later flush can never overwrite it with older values.</para>
/// <para>Failures never throw into the game: a store file that cannot be used is moved aside and replaced by a
/// fresh one, a failed flush is logged and retried by the next flush. Only a null key or value throws
/// (<see cref="ArgumentNullException"/>), as a programming error. The log callback runs on whichever thread
/// opens or flushes, so it must be thread-safe.</para>
/// </remarks>
public sealed class PreferencesStore : IDisposable
{
    private readonly Lock gate = new();
    private readonly Dictionary<string, PreferenceEntry> map;
    private readonly HashSet<string> dirty = new(StringComparer.Ordinal);

    private readonly Lock flushGate = new();
    private readonly List<PreferenceEntry> flushBatch = [];
    private readonly Action<string> logError;

    /// <summary>False for <see cref="InMemory"/>: its Flush has nowhere to write and just clears the changes.</summary>
    private readonly bool persistent;
    private PreferencesDatabase? database;
    private bool disposed;

    private PreferencesStore(string? filePath, PreferencesDatabase? database, List<PreferenceEntry> rows, bool persistent, Action<string> logError)
    {
        FilePath = filePath;
        this.database = database;
        this.persistent = persistent;
        this.logError = logError;
        map = new Dictionary<string, PreferenceEntry>(Math.Max(rows.Count, 16), StringComparer.Ordinal);
        foreach (var row in rows)
        {
            map[row.Key] = row;
        }
    }

    /// <summary>The full path of the store file; null for <see cref="InMemory"/>.</summary>
    public string? FilePath { get; }

    /// <summary>Number of keys changed since the last successful flush.</summary>
    public int PendingChanges
    {
        get
        {
            lock (gate)
            {
                return dirty.Count;
            }
        }
    }

    /// <summary>
    /// Opens the store at <paramref name="filePath"/>, creating its folder and file as needed, and loads every
    /// value. Never throws for a bad file: one that will not open, is not a database or fails its integrity check
    /// is renamed to <c>&lt;name&gt;.corrupt-&lt;yyyyMMdd-HHmmss&gt;</c> (with its -wal/-shm files), reported once
    /// through <paramref name="logError"/>, and replaced by a fresh empty store. If no file can be used at all
    /// (folder not writable, file locked by another process), the store keeps values in memory only for this run,
    /// reports that once, and leaves the file untouched.
    /// </summary>
    public static PreferencesStore Open(string filePath, Action<string> logError)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        ArgumentNullException.ThrowIfNull(logError);
        var log = Guard(logError);
        string path = Path.GetFullPath(filePath);
        var rows = new List<PreferenceEntry>();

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
            return new PreferencesStore(path, null, rows, persistent: true, log);
        }

        var database = PreferencesDatabase.TryOpen(path, rows, out var failure, out string reason, out int ignored);
        if (database is not null)
        {
            if (ignored > 0)
            {
                log($"preferences: {path}: {ignored} stored value(s) had an unknown type or shape and were ignored");
            }

            return new PreferencesStore(path, database, rows, persistent: true, log);
        }

        if (failure == StoreOpenFailure.Unavailable)
        {
            log($"preferences: {path} could not be opened ({reason}); the file is left untouched; " +
                "keeping preferences in memory only for this run");
            return new PreferencesStore(path, null, rows, persistent: true, log);
        }

        if (!StoreQuarantine.TryMoveAside(path, DateTime.Now, out string aside, out string moveError))
        {
            log($"preferences: {path} could not be opened ({reason}); moving it aside failed ({moveError}); " +
                "keeping preferences in memory only for this run");
            return new PreferencesStore(path, null, rows, persistent: true, log);
        }

        database = PreferencesDatabase.TryOpen(path, rows, out _, out string freshReason, out _);
        if (database is null)
        {
            log($"preferences: {path} could not be opened ({reason}); moved aside to {aside}; " +
                $"a fresh store could not be created either ({freshReason}); keeping preferences in memory only for this run");
            return new PreferencesStore(path, null, rows, persistent: true, log);
        }

        log($"preferences: {path} could not be opened ({reason}); moved aside to {aside}; starting with a fresh store");
        return new PreferencesStore(path, database, rows, persistent: true, log);
    }

    /// <summary>A store with no file, for tests: Flush writes nothing but still clears the pending changes.</summary>
    public static PreferencesStore InMemory() => new(null, null, [], persistent: false, static _ => { });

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
    /// Writes every key changed since the last flush in one transaction; the values are durable when this returns.
    /// Costs only a lock check when nothing changed. On failure it logs one line, keeps the changes pending for
    /// the next flush and returns normally. After <see cref="Dispose"/> it does nothing.
    /// </summary>
    public void Flush()
    {
        lock (flushGate)
        {
            FlushLocked();
        }
    }

    /// <summary>Flushes, then closes the file. Later reads still see every value; later writes stay in memory only.</summary>
    public void Dispose()
    {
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
            dirty.Add(entry.Key);
        }
    }

    /// <summary>Caller holds <see cref="flushGate"/>.</summary>
    private void FlushLocked()
    {
        var target = database;
        lock (gate)
        {
            if (dirty.Count == 0)
            {
                return;
            }

            if (target is null)
            {
                // InMemory has nowhere to write; a store whose file failed to open (or is closed) keeps its changes.
                if (!persistent)
                {
                    dirty.Clear();
                }

                return;
            }

            foreach (string key in dirty)
            {
                flushBatch.Add(map[key]);
            }

            dirty.Clear();
        }

        try
        {
            target.Write(flushBatch);
        }
        catch (Exception ex)
        {
            // The map already holds each key's latest value, so marking the keys dirty again is all a retry needs.
            lock (gate)
            {
                foreach (var entry in flushBatch)
                {
                    dirty.Add(entry.Key);
                }
            }

            string reason = ex is Microsoft.Data.Sqlite.SqliteException sqlite ? PreferencesDatabase.Describe(sqlite) : ex.Message;
            logError(string.Create(CultureInfo.InvariantCulture,
                $"preferences: saving {flushBatch.Count} changed value(s) to {FilePath} failed ({reason}); they stay pending and the next flush retries"));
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
