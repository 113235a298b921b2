using Skyrowan.Engine.Core;

namespace Skyrowan.Engine.Diagnostics;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One logged line: its plain text, its level, and for errors the path of the scene object it concerns.</summary>
public sealed record LogEntry(LogLevel Level, string Message, string? Context, double UnscaledTime)
{
    /// <summary>The line as written to standard output and the log file.</summary>
    public string Formatted => Level switch
    {
        LogLevel.Error => Context is null ? $"error: {Message}" : $"error: {Message} (object: {Context})",
        LogLevel.Warning => $"warning: {Message}",
        _ => Message,
    };
}

/// <summary>Where log lines go besides the in-memory record.</summary>
public interface ILogSink
{
    void Write(LogEntry entry);
}

/// <summary>
/// The log. Every line is kept for the run (scenario assertions read them) and handed to the sinks
/// (standard output, the log file). Safe to call from any thread: the ad SDK logs from its workers.
/// </summary>
public sealed class Log
{
    private readonly object gate = new();
    private readonly List<LogEntry> entries = [];
    private readonly List<ILogSink> sinks = [];
    private Func<double> clock = static () => 0;

    /// <summary>Longest message kept whole; a longer one (a 5 MB setting value quoted in a failure) is cut to this, with the count of what was cut.</summary>
    public const int MaxMessageLength = 4000;

    /// <summary>Lines kept in memory before the oldest are dropped (the file keeps them all).</summary>
    public int MemoryLimit { get; set; } = 200_000;

    public int ErrorCount { get; private set; }

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public event Action<LogEntry>? Written;

    public void AddSink(ILogSink sink)
    {
        lock (gate)
            sinks.Add(sink);
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (gate)
            sinks.Remove(sink);
    }

    public void Info(string message) => Write(LogLevel.Info, message, null);

    public void Warning(string message) => Write(LogLevel.Warning, message, null);

    /// <summary>An error line, with the scene object it concerns when there is one.</summary>
    public void Error(string message, GameObject? context = null) => Write(LogLevel.Error, message, context?.Path);

    public void Exception(Exception ex, GameObject? context = null) =>
        Write(LogLevel.Error, $"{ex.GetType().Name}: {ex.Message}{Environment.NewLine}{ex.StackTrace}", context?.Path);

    public IReadOnlyList<LogEntry> Snapshot()
    {
        lock (gate)
            return entries.ToArray();
    }

    /// <summary>True when some line logged so far has exactly this text.</summary>
    public bool Contains(string message)
    {
        lock (gate)
        {
            foreach (var e in entries)
            {
                if (e.Message == message)
                    return true;
            }
            return false;
        }
    }

    internal void UseClock(Func<double> unscaledTime) => clock = unscaledTime;

    private static string Cut(string message) => message.Length <= MaxMessageLength
        ? message
        : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{message.AsSpan(0, MaxMessageLength)}... ({message.Length - MaxMessageLength} more characters cut)");

    private void Write(LogLevel level, string message, string? context)
    {
        var entry = new LogEntry(level, Cut(message ?? string.Empty), context, clock());
        ILogSink[] targets;
        lock (gate)
        {
            if (entries.Count >= MemoryLimit)
                entries.RemoveRange(0, MemoryLimit / 10);
            entries.Add(entry);
            if (level == LogLevel.Error)
                ErrorCount++;
            targets = sinks.Count == 0 ? [] : sinks.ToArray();
        }
        foreach (var s in targets)
        {
            try
            {
                s.Write(entry);
            }
            catch (IOException)
            {
                // A full disk or a closed pipe must not stop the game.
            }
        }
        Written?.Invoke(entry);
    }
}
