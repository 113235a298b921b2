using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Skyrowan.Engine.Storage;

/// <summary>Why a store file could not be used.</summary>
internal enum StoreOpenFailure
{
    None,

    /// <summary>The file is not a usable preferences database (garbage, truncated, failed the check, foreign
    /// schema). Moving it aside and starting fresh is the remedy.</summary>
    Damaged,

    /// <summary>The file may be fine but cannot be used now (locked by another process, disk error, out of
    /// memory, native library missing). Leave it untouched.</summary>
    Unavailable,

    /// <summary>The file was read, but cannot be written (a read-only file or folder, a full or failing disk,
    /// another process holding it). Its values are loaded; leave it untouched.</summary>
    NotWritable,

    /// <summary>The file was written by a later build (a higher <c>user_version</c>). Its values are loaded
    /// when its table still has the known shape; it is never written or moved.</summary>
    NewerVersion,

    /// <summary>The file holds more than the game's own table, or that table in another shape: triggers, views,
    /// other tables or indexes, extra columns or constraints. Writing to it would run or trip over what someone
    /// else put there, so it is never written: the rows its table gives as values are kept, and the file is moved
    /// aside like a damaged one.</summary>
    ForeignSchema,
}

/// <summary>
/// The SQLite side of <see cref="PreferencesStore"/>: one connection, validated and loaded at open, and one
/// prepared upsert reused by every flush. Not thread-safe: the store serialises every call.
/// </summary>
internal sealed class PreferencesDatabase : IDisposable
{
    /// <summary>Stored in <c>PRAGMA user_version</c>. Version 1: <c>prefs(key TEXT PRIMARY KEY, type INTEGER NOT NULL,
    /// value)</c>, type = <see cref="PreferenceType"/>, ints as INTEGER, floats as their IEEE-754 bits in an INTEGER
    /// (bit-exact, including -0 and NaN payloads, which a REAL would turn into NULL), strings as TEXT.
    /// A later version must keep that table readable and writable in the same way.</summary>
    public const int SchemaVersion = 1;

    /// <summary>The game's one table, as SQLite keeps its definition in <c>sqlite_schema</c>.</summary>
    private const string TableSql = "CREATE TABLE prefs(key TEXT PRIMARY KEY, type INTEGER NOT NULL, value)";

    private const string UpsertSql =
        "INSERT INTO prefs(key, type, value) VALUES ($key, $type, $value) " +
        "ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value";

    private readonly SqliteConnection connection;
    private readonly SqliteCommand upsert;
    private readonly SqliteParameter keyParameter;
    private readonly SqliteParameter typeParameter;
    private readonly SqliteParameter valueParameter;

    private PreferencesDatabase(SqliteConnection connection)
    {
        this.connection = connection;
        upsert = connection.CreateCommand();
        upsert.CommandText = UpsertSql;
        keyParameter = upsert.Parameters.Add("$key", SqliteType.Text);
        typeParameter = upsert.Parameters.Add("$type", SqliteType.Integer);
        // No declared type: the storage class follows the bound value (long -> INTEGER, string -> TEXT).
        valueParameter = upsert.CreateParameter();
        valueParameter.ParameterName = "$value";
        upsert.Parameters.Add(valueParameter);
        upsert.Prepare();
    }

    /// <summary>
    /// Opens (creating if missing) the database at <paramref name="path"/> for reading and writing: an existing
    /// file is first checked and loaded into <paramref name="rows"/> without changing it (<see cref="TryLoad"/>),
    /// then opened for writing with WAL and synchronous=FULL, and the schema is created if needed.
    /// Returns null with <paramref name="failure"/> and <paramref name="reason"/> set when the file cannot be used;
    /// for <see cref="StoreOpenFailure.NotWritable"/> and <see cref="StoreOpenFailure.NewerVersion"/>
    /// <paramref name="rows"/> keeps what was read. Never throws.
    /// </summary>
    public static PreferencesDatabase? TryOpen(
        string path, List<PreferenceEntry> rows, out StoreOpenFailure failure, out string reason, out int ignoredRows)
    {
        ignoredRows = 0;
        bool existed = File.Exists(path) || Directory.Exists(path);
        if (existed)
        {
            failure = TryLoad(path, rows, out reason, out ignoredRows);
            if (failure != StoreOpenFailure.None)
            {
                return null;
            }
        }

        failure = StoreOpenFailure.None;
        reason = string.Empty;
        SqliteConnection? connection = null;
        try
        {
            connection = Connect(path, SqliteOpenMode.ReadWriteCreate);
            // SQLite quietly opens a write-protected file for reading only; every flush would then fail.
            if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
            {
                failure = StoreOpenFailure.NotWritable;
                reason = "the file is read-only";
            }
            else
            {
                // WAL: a flush appends to the log with one fsync per commit (synchronous=FULL), so it is durable
                // when COMMIT returns, across a killed process and a power cut; readers in other processes never
                // block it.
                Execute(connection, "PRAGMA journal_mode=WAL");
                Execute(connection, "PRAGMA synchronous=FULL");

                long version = Scalar(connection, "PRAGMA user_version") is long v ? v : 0;
                if (version == 0 || !HasTable(connection))
                {
                    using var transaction = connection.BeginTransaction();
                    using var create = connection.CreateCommand();
                    create.Transaction = transaction;
                    create.CommandText = "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY, type INTEGER NOT NULL, value)";
                    create.ExecuteNonQuery();
                    if (version == 0)
                    {
                        create.CommandText = "PRAGMA user_version = " + SchemaVersion.ToString(CultureInfo.InvariantCulture);
                        create.ExecuteNonQuery();
                    }

                    transaction.Commit();
                }

                return new PreferencesDatabase(connection);
            }
        }
        catch (SqliteException ex)
        {
            // A file that was just read whole is not damaged: what stops the writing is the file system.
            failure = existed ? StoreOpenFailure.NotWritable : Classify(ex, path);
            reason = Describe(ex);
        }
        catch (Exception ex)
        {
            failure = existed ? StoreOpenFailure.NotWritable : StoreOpenFailure.Unavailable;
            reason = ex.GetType().Name + ": " + ex.Message;
        }

        if (!existed)
        {
            rows.Clear();
        }

        try
        {
            connection?.Dispose();
        }
        catch (SqliteException)
        {
            // Closing a connection that failed to open; nothing else to release.
        }

        return null;
    }

    /// <summary>
    /// Checks the database at <paramref name="path"/> and adds every stored row to <paramref name="rows"/>, on a
    /// read-only connection that never changes the file or its WAL (closing it never checkpoints). A read-only
    /// folder without the WAL's shared-memory file is read as an immutable file (the main file alone).
    /// <see cref="StoreOpenFailure.NewerVersion"/> keeps the rows it could read; any other failure clears them.
    /// A missing file is <see cref="StoreOpenFailure.Unavailable"/>. Never throws.
    /// </summary>
    public static StoreOpenFailure TryLoad(string path, List<PreferenceEntry> rows, out string reason, out int ignoredRows)
    {
        ignoredRows = 0;
        reason = string.Empty;
        try
        {
            if (!File.Exists(path) && !Directory.Exists(path))
            {
                reason = "there is no such file";
                return StoreOpenFailure.Unavailable;
            }

            if (Directory.Exists(path))
            {
                reason = "it is a folder, not a file";
                return StoreOpenFailure.Damaged;
            }

            // A FIFO or a device in place of the file would hang or feed SQLite without end: not a store.
            if (!Skyrowan.Engine.Settings.RegularFile.IsRegular(path, out string notRegular))
            {
                reason = notRegular;
                return StoreOpenFailure.Damaged;
            }

            // Permission to read is the file system's business, not a sign of damage.
            using (var probe = Skyrowan.Engine.Settings.RegularFile.TryOpenRead(path, out string unreadable))
            {
                if (probe is null)
                {
                    reason = unreadable;
                    return StoreOpenFailure.Unavailable;
                }
            }

            using var check = ConnectForReading(path);
            long version = Scalar(check, "PRAGMA user_version") is long v ? v : 0;
            if (version > SchemaVersion)
            {
                reason = string.Create(CultureInfo.InvariantCulture,
                    $"it was written by a newer version of the game (schema {version}; this version knows {SchemaVersion})");
                TryLoadNewer(check, rows, out ignoredRows);
                return StoreOpenFailure.NewerVersion;
            }

            string? problem = IntegrityProblem(check);
            if (problem is not null)
            {
                reason = problem;
                return StoreOpenFailure.Damaged;
            }

            if (ForeignObject(check) is { } foreign)
            {
                reason = "it holds more than the game's own table: " + foreign;
                ignoredRows = TryLoadRows(check, rows);
                return StoreOpenFailure.ForeignSchema;
            }

            if (HasTable(check))
            {
                ignoredRows = LoadRows(check, rows);
            }

            return StoreOpenFailure.None;
        }
        catch (SqliteException ex)
        {
            rows.Clear();
            reason = Describe(ex);
            return Classify(ex, path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            rows.Clear();
            reason = ex.Message;
            return StoreOpenFailure.Unavailable;
        }
        catch (Exception ex)
        {
            rows.Clear();
            reason = ex.GetType().Name + ": " + ex.Message;
            return StoreOpenFailure.Unavailable;
        }
    }

    /// <summary>Reads a newer build's table when it still has the shape this build knows; leaves rows empty otherwise.</summary>
    private static void TryLoadNewer(SqliteConnection connection, List<PreferenceEntry> rows, out int ignoredRows)
    {
        ignoredRows = 0;
        try
        {
            if (IntegrityProblem(connection) is not null || !HasTable(connection))
            {
                return;
            }

            ignoredRows = LoadRows(connection, rows);
            // Preparing the upsert proves the table still has the shape this build reads (the key as primary key).
            using var shapeCheck = connection.CreateCommand();
            shapeCheck.CommandText = UpsertSql;
            shapeCheck.Prepare();
        }
        catch (SqliteException)
        {
            rows.Clear();
            ignoredRows = 0;
        }
    }

    /// <summary>Writes <paramref name="changes"/> in one transaction with the prepared upsert; durable when it
    /// returns. Throws on failure, after rolling back (nothing of the batch is written then).</summary>
    public void Write(List<PreferenceEntry> changes)
    {
        using var transaction = connection.BeginTransaction();
        try
        {
            upsert.Transaction = transaction;
            foreach (var entry in changes)
            {
                keyParameter.Value = entry.Key;
                typeParameter.Value = (long)entry.Type;
                valueParameter.Value = entry.Type switch
                {
                    PreferenceType.Int => (long)entry.IntValue,
                    PreferenceType.Float => (long)BitConverter.SingleToInt32Bits(entry.FloatValue),
                    _ => entry.StringValue ?? string.Empty,
                };
                upsert.ExecuteNonQuery();
            }

            transaction.Commit();
        }
        catch
        {
            TryRollback(transaction);
            throw;
        }
        finally
        {
            upsert.Transaction = null;
        }
    }

    public void Dispose()
    {
        upsert.Dispose();
        // Closing the last connection checkpoints the WAL into the main file and deletes the -wal file.
        connection.Dispose();
    }

    private static SqliteConnection Connect(string path, SqliteOpenMode mode)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = mode,
            Cache = SqliteCacheMode.Private,
            // A pooled connection keeps the file open after Dispose; the store owns its one connection.
            Pooling = false,
            // Seconds Microsoft.Data.Sqlite retries a busy database (another process writing) before failing.
            // Its default of 30 would freeze the frame loop; a failed flush is retried by the next one anyway.
            DefaultTimeout = 1,
        };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            Distrust(connection);
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>A read-only connection; where SQLite cannot open the WAL's shared-memory file (a read-only folder
    /// without one), the main file is opened as immutable instead, which needs neither.</summary>
    private static SqliteConnection ConnectForReading(string path)
    {
        try
        {
            return Touched(Connect(path, SqliteOpenMode.ReadOnly));
        }
        catch (SqliteException ex) when (ex.SqliteErrorCode is 8 or 14 && File.Exists(path))
        {
            var builder = new SqliteConnectionStringBuilder
            {
                DataSource = new Uri(path).AbsoluteUri + "?immutable=1",
                Mode = SqliteOpenMode.ReadOnly,
                Pooling = false,
                DefaultTimeout = 1,
            };
            var connection = new SqliteConnection(builder.ToString());
            try
            {
                connection.Open();
                Distrust(connection);
            }
            catch
            {
                connection.Dispose();
                throw;
            }

            return Touched(connection);
        }
    }

    /// <summary>Functions with side effects are never run from the file's own schema (a view or a trigger someone
    /// planted), whatever this SQLite build's default.</summary>
    private static void Distrust(SqliteConnection connection) => Execute(connection, "PRAGMA trusted_schema = OFF");

    /// <summary>Opening is lazy: the first statement is what reads the header, the WAL and its shared memory.</summary>
    private static SqliteConnection Touched(SqliteConnection connection)
    {
        try
        {
            _ = Scalar(connection, "SELECT count(*) FROM sqlite_schema");
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Null when SQLite's page check passes, else its finding. Throws <see cref="SqliteException"/> for a
    /// file SQLite refuses (not a database, malformed, locked).</summary>
    private static string? IntegrityProblem(SqliteConnection connection)
    {
        // quick_check reads every page (O(pages), without the index cross-checks of integrity_check):
        // well under a millisecond for a store of this size.
        string check = Scalar(connection, "PRAGMA quick_check(1)") as string ?? "no result";
        return string.Equals(check, "ok", StringComparison.Ordinal) ? null : "integrity check failed: " + check;
    }

    /// <summary>
    /// The first schema object that is not the game's own (the <c>prefs</c> table as this build creates it and
    /// the index of its primary key), in words such as "a trigger 'keep'"; null for an empty schema or the
    /// game's own. Only reads <c>sqlite_schema</c>: nothing in it is run.
    /// </summary>
    private static string? ForeignObject(SqliteConnection connection)
    {
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT type, name, tbl_name, sql FROM sqlite_schema ORDER BY rowid";
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            string type = reader.IsDBNull(0) ? "?" : reader.GetString(0);
            string name = reader.IsDBNull(1) ? "?" : reader.GetString(1);
            string table = reader.IsDBNull(2) ? "?" : reader.GetString(2);
            string? sql = reader.IsDBNull(3) ? null : reader.GetString(3);
            bool own = (type, name) switch
            {
                ("table", "prefs") => string.Equals(Normalized(sql), Normalized(TableSql), StringComparison.Ordinal),
                ("index", "sqlite_autoindex_prefs_1") => table == "prefs" && sql is null,
                _ => false,
            };
            if (!own)
            {
                return type == "table" && name == "prefs"
                    ? "its table 'prefs' has another shape"
                    : $"{Article(type)} {type} '{Shorten(name)}'";
            }
        }

        return null;
    }

    private static string Article(string type) => type.Length > 0 && "aeiou".Contains(type[0], StringComparison.Ordinal) ? "an" : "a";

    private static string Shorten(string name) => name.Length <= 60 ? name : name[..60] + "...";

    /// <summary>Case and runs of white space do not change a definition.</summary>
    private static string? Normalized(string? sql) =>
        sql is null ? null : string.Join(' ', sql.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)).ToUpperInvariant();

    /// <summary>The rows of a foreign file's <c>prefs</c> table that read as values (none when it has no such
    /// table or no such columns). A SELECT runs no trigger.</summary>
    private static int TryLoadRows(SqliteConnection connection, List<PreferenceEntry> rows)
    {
        try
        {
            return HasTable(connection) ? LoadRows(connection, rows) : 0;
        }
        catch (SqliteException)
        {
            rows.Clear();
            return 0;
        }
    }

    private static bool HasTable(SqliteConnection connection) =>
        Scalar(connection, "SELECT count(*) FROM sqlite_schema WHERE type = 'table' AND name = 'prefs'") is 1L;

    private static int LoadRows(SqliteConnection connection, List<PreferenceEntry> rows)
    {
        int ignored = 0;
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT key, type, value, typeof(value) FROM prefs";
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            if (reader.IsDBNull(0) || reader.IsDBNull(1))
            {
                ignored++;
                continue;
            }

            string key = reader.GetString(0);
            long type = reader.GetInt64(1);
            string storage = reader.GetString(3);
            switch (type)
            {
                case (long)PreferenceType.Int when storage == "integer" && FitsInt(reader.GetInt64(2)):
                    rows.Add(PreferenceEntry.OfInt(key, (int)reader.GetInt64(2)));
                    break;
                case (long)PreferenceType.Float when storage == "integer" && FitsInt(reader.GetInt64(2)):
                    rows.Add(PreferenceEntry.OfFloat(key, BitConverter.Int32BitsToSingle((int)reader.GetInt64(2))));
                    break;
                case (long)PreferenceType.Float when storage == "real":
                    // Not written by this store; accepted so a value typed in by hand still loads.
                    rows.Add(PreferenceEntry.OfFloat(key, (float)reader.GetDouble(2)));
                    break;
                case (long)PreferenceType.String when storage == "text":
                    rows.Add(PreferenceEntry.OfString(key, reader.GetString(2)));
                    break;
                default:
                    ignored++;
                    break;
            }
        }

        return ignored;
    }

    private static bool FitsInt(long value) => value is >= int.MinValue and <= int.MaxValue;

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static void TryRollback(SqliteTransaction transaction)
    {
        try
        {
            transaction.Rollback();
        }
        catch (Exception)
        {
            // SQLite may already have rolled back by itself (disk full, I/O error); the transaction is gone
            // either way and the using block disposes the object.
        }
    }

    private static StoreOpenFailure Classify(SqliteException ex, string path) => ex.SqliteErrorCode switch
    {
        // SQLITE_PERM, BUSY, LOCKED, NOMEM, READONLY, INTERRUPT, IOERR, FULL: the file may be fine.
        3 or 5 or 6 or 7 or 8 or 9 or 10 or 13 => StoreOpenFailure.Unavailable,
        // SQLITE_CANTOPEN for a missing file means the folder is the problem, not the file.
        14 when !File.Exists(path) && !Directory.Exists(path) => StoreOpenFailure.Unavailable,
        // SQLITE_NOTADB, CORRUPT, CANTOPEN (a directory, an unreadable file), ERROR (foreign schema), ...
        _ => StoreOpenFailure.Damaged,
    };

    internal static string Describe(SqliteException ex) => ex.Message.TrimEnd('.');
}
