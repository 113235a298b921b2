using Microsoft.Data.Sqlite;
using Skyrowan.Engine.Storage;

namespace Skyrowan.Engine.Tests.Storage;

/// <summary>A temporary folder for store files, deleted with everything in it on dispose; collects logged lines.</summary>
internal sealed class StoreFolder : IDisposable
{
    private readonly List<string> logged = [];

    public StoreFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "skyrowan-prefs-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    /// <summary>The default store file, in a subfolder that does not exist yet.</summary>
    public string StorePath => Path.Combine(Root, "data", "prefs.db");

    /// <summary>Every line the stores opened here logged, in order.</summary>
    public IReadOnlyList<string> Logged
    {
        get
        {
            lock (logged)
            {
                return [.. logged];
            }
        }
    }

    public PreferencesStore Open() => Open(StorePath);

    public PreferencesStore Open(string path) => PreferencesStore.Open(path, Log);

    /// <summary>A plain SQLite connection to the store file, bypassing the store.</summary>
    public SqliteConnection OpenRaw(string? path = null)
    {
        var connection = new SqliteConnection($"Data Source={path ?? StorePath};Pooling=False");
        connection.Open();
        return connection;
    }

    public static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    public static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // Best effort: a leftover temp folder must not fail a test.
        }
    }

    private void Log(string line)
    {
        lock (logged)
        {
            logged.Add(line);
        }
    }
}
