namespace Skyrowan.Engine.Diagnostics;

/// <summary>Writes each line as plain text to standard output.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object gate = new();

    public void Write(LogEntry entry)
    {
        lock (gate)
            Console.Out.WriteLine(entry.Formatted);
    }
}

/// <summary>
/// One log file per run in the log folder ("skyrowan-yyyyMMdd-HHmmss-pid.log"); only the newest
/// few files are kept.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object gate = new();
    private readonly StreamWriter writer;

    private FileLogSink(string path, StreamWriter writer)
    {
        FilePath = path;
        this.writer = writer;
    }

    public string FilePath { get; }

    /// <summary>Opens a new log file in <paramref name="folder"/>, removing all but the newest <paramref name="keep"/> files.</summary>
    public static FileLogSink? TryCreate(string folder, int keep = 5)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var name = $"skyrowan-{DateTime.Now:yyyyMMdd-HHmmss}-{Environment.ProcessId}.log";
            var path = System.IO.Path.Combine(folder, name);
            var sink = Open(path);
            Prune(folder, keep, path);
            return sink;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"warning: no log file in {folder}: {ex.Message}");
            return null;
        }
    }

    /// <summary>A sink appending to <paramref name="path"/>, every line flushed as it is written.</summary>
    internal static FileLogSink Open(string path) =>
        new(path, new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true });

    public void Write(LogEntry entry)
    {
        lock (gate)
            writer.WriteLine(entry.Formatted);
    }

    /// <summary>Closes the file. Lines the disk had no room for are dropped: a full disk never turns an exit into a crash.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            try
            {
                writer.Dispose();
            }
            catch (IOException)
            {
                // The buffered tail could not be written (disk full, file system gone); the handle is closed anyway.
            }
        }
    }

    private static void Prune(string folder, int keep, string current)
    {
        var old = new DirectoryInfo(folder).GetFiles("skyrowan-*.log")
            .Where(f => f.FullName != current)
            .OrderByDescending(f => f.LastWriteTimeUtc)
            .Skip(Math.Max(0, keep - 1));
        foreach (var f in old)
        {
            try
            {
                f.Delete();
            }
            catch (IOException)
            {
                // Another run may still be writing it.
            }
        }
    }
}
