using System.CommandLine;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Skyrowan.Engine.Diagnostics;
using Skyrowan.Engine.Hosting;

namespace Skyrowan;

/// <summary>
/// Writes what happened when an error reaches the top: a crash report ("crash-yyyyMMdd-HHmmss.log")
/// in the state folder with the exception, the version, the system and the last log lines, and one
/// line on standard error telling the player where it is. A fault the frame loop caught, or a failed
/// background task nobody waited for, is reported and the game goes on; an exception that leaves the
/// main thread or kills another thread ends the process after the saved progress is flushed.
/// </summary>
public sealed class CrashReporter
{
    /// <summary>Exit code of a run ended by an error (EX_SOFTWARE).</summary>
    public const int CrashExitCode = 70;

    /// <summary>Crash reports kept in the state folder; older ones are removed.</summary>
    public const int ReportsKept = 5;

    /// <summary>How many of the run's last log lines a report carries.</summary>
    public const int LogLinesInReport = 60;

    /// <summary>Reports of faults the game survived, at most, in one run (each kind of fault once).</summary>
    public const int RecoveredReportsPerRun = 3;

    /// <summary>How commands are invoked under the reporter: exceptions reach it instead of the parser's printer.</summary>
    public static readonly InvocationConfiguration Invocation = new() { EnableDefaultExceptionHandler = false };

    private static CrashReporter? process;

    private readonly object gate = new();
    private readonly Func<string?> defaultStateFolder;
    private readonly TextWriter error;
    private readonly Func<DateTime> now;
    private readonly HashSet<string> recoveredKinds = [];
    private readonly List<string> written = [];
    private GameApp? app;
    private bool fatalReported;

    public CrashReporter(Func<string?> stateFolder, TextWriter error, Func<DateTime>? now = null)
    {
        defaultStateFolder = stateFolder;
        this.error = error;
        this.now = now ?? (() => DateTime.Now);
    }

    /// <summary>The process-wide reporter while a guarded command runs, if any.</summary>
    public static CrashReporter? Process => process;

    /// <summary>Reports written by this reporter, in order.</summary>
    public IReadOnlyList<string> Written
    {
        get
        {
            lock (gate)
                return written.ToArray();
        }
    }

    /// <summary>
    /// Runs <paramref name="body"/> (the parsed command) with the process-wide reporter installed: an
    /// exception from it is reported and the run ends with <see cref="CrashExitCode"/>; so is an
    /// exception that kills another thread; a failed task nobody observed is reported and ignored.
    /// </summary>
    public static int Guard(ParseResult parse, Func<int> body)
    {
        ArgumentNullException.ThrowIfNull(parse);
        return Guard(() => DataDirectoryOf(parse), body);
    }

    /// <summary>The same, with the --data-dir value given directly (null: the XDG folders).</summary>
    public static int Guard(Func<string?> dataDirectory, Func<int> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var reporter = new CrashReporter(() => StateFolderFor(dataDirectory()), Console.Error);
        process = reporter;
        AppDomain.CurrentDomain.UnhandledException += reporter.OnUnhandledException;
        TaskScheduler.UnobservedTaskException += reporter.OnUnobservedTaskException;
        try
        {
            return body();
        }
        catch (Exception ex)
        {
            reporter.ReportFatal(ex, "the main thread");
            return CrashExitCode;
        }
        finally
        {
            AppDomain.CurrentDomain.UnhandledException -= reporter.OnUnhandledException;
            TaskScheduler.UnobservedTaskException -= reporter.OnUnobservedTaskException;
            process = null;
        }
    }

    /// <summary>
    /// From now on reports carry this run's log and its state folder, faults the frame loop catches are
    /// reported, and a fatal error flushes its saved progress before the process ends.
    /// </summary>
    public void Attach(GameApp game)
    {
        ArgumentNullException.ThrowIfNull(game);
        lock (gate)
            app = game;
        game.Runtime.ComponentFaulted += (component, ex) => ReportRecovered(ex, $"a frame step of {component.GetType().Name} on {component.GameObject.Path}");
    }

    /// <summary>A fault the game survived: reported once per kind of fault, a few per run at most.</summary>
    public string? ReportRecovered(Exception ex, string where)
    {
        ArgumentNullException.ThrowIfNull(ex);
        lock (gate)
        {
            if (fatalReported || recoveredKinds.Count >= RecoveredReportsPerRun || !recoveredKinds.Add(KindOf(ex, where)))
                return null;
        }
        return Report(ex, $"{where}; the game went on");
    }

    /// <summary>An error that ends the run: reported, then the saved progress is flushed.</summary>
    public string? ReportFatal(Exception ex, string where)
    {
        ArgumentNullException.ThrowIfNull(ex);
        lock (gate)
        {
            if (fatalReported)
                return null;
            fatalReported = true;
        }
        var path = Report(ex, $"{where}; the game had to close");
        FlushSavedProgress();
        return path;
    }

    private void OnUnhandledException(object sender, UnhandledExceptionEventArgs e)
    {
        var ex = e.ExceptionObject as Exception ?? new InvalidOperationException($"a non-exception object was thrown: {e.ExceptionObject}");
        var thread = Thread.CurrentThread.Name is { Length: > 0 } name ? $"thread '{name}'" : $"thread {Environment.CurrentManagedThreadId}";
        ReportFatal(ex, thread);
        // The runtime would print the exception with its stack and abort; the report holds it instead.
        error.Flush();
        Environment.Exit(CrashExitCode);
    }

    private void OnUnobservedTaskException(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        e.SetObserved();
        ReportRecovered(e.Exception.InnerExceptions.Count == 1 ? e.Exception.InnerExceptions[0] : e.Exception, "a background task nobody waited for");
    }

    private string? Report(Exception ex, string where)
    {
        GameApp? game;
        lock (gate)
            game = app;
        string? folder;
        try
        {
            folder = game?.Paths.State ?? defaultStateFolder();
        }
        catch (Exception pathError) when (pathError is InvalidOperationException or ArgumentException or IOException)
        {
            folder = null;
        }
        var text = Compose(ex, where, game);
        lock (gate)
        {
            string? path = null;
            string? why = null;
            if (folder is null)
                why = "no state folder (HOME is not an absolute path)";
            else
            {
                try
                {
                    path = WriteReport(folder, text);
                }
                catch (Exception writeError) when (writeError is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    why = writeError.Message;
                }
            }
            if (path is not null)
            {
                written.Add(path);
                error.WriteLine($"Skyrowan hit an error; details are in {path}");
                game?.Log.Info($"crash report written to {path}");
            }
            else
            {
                error.WriteLine($"Skyrowan hit an error ({ex.GetType().Name}: {OneLine(ex.Message)}) and could not write a crash report: {why}");
            }
            error.Flush();
            return path;
        }
    }

    private string Compose(Exception ex, string where, GameApp? game)
    {
        var time = now();
        var b = new StringBuilder();
        b.AppendLine("Skyrowan crash report");
        b.AppendLine(CultureInfo.InvariantCulture, $"Time: {time:yyyy-MM-dd HH:mm:ss zzz}");
        b.AppendLine(CultureInfo.InvariantCulture, $"Version: {BuildInfo.Description}");
        b.AppendLine(CultureInfo.InvariantCulture, $"System: {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture}), {RuntimeInformation.FrameworkDescription}");
        b.AppendLine(CultureInfo.InvariantCulture, $"Command line: skyrowan {string.Join(' ', Environment.GetCommandLineArgs().Skip(1))}");
        b.AppendLine(CultureInfo.InvariantCulture, $"Where: {where}");
        if (game?.LogFile is { } runLog)
            b.AppendLine(CultureInfo.InvariantCulture, $"Run log: {runLog}");
        b.AppendLine();
        b.AppendLine("Exception:");
        b.AppendLine(ex.ToString());
        if (game is not null)
        {
            var lines = game.Log.Snapshot();
            var shown = Math.Min(LogLinesInReport, lines.Count);
            b.AppendLine();
            b.AppendLine(CultureInfo.InvariantCulture, $"Last {shown} log lines:");
            for (var i = lines.Count - shown; i < lines.Count; i++)
                b.AppendLine(lines[i].Formatted);
        }
        return b.ToString();
    }

    /// <summary>Writes a new report file (never over an older one) and keeps only the newest few.</summary>
    private string WriteReport(string folder, string text)
    {
        Directory.CreateDirectory(folder);
        var stem = $"crash-{now():yyyyMMdd-HHmmss}";
        for (var n = 1; ; n++)
        {
            var path = Path.Combine(folder, n == 1 ? $"{stem}.log" : $"{stem}-{n}.log");
            FileStream stream;
            try
            {
                stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
            }
            catch (IOException) when (File.Exists(path) && n < 100)
            {
                continue;
            }
            using (var writer = new StreamWriter(stream, new UTF8Encoding(false)))
                writer.Write(text);
            Prune(folder, path);
            return path;
        }
    }

    private static void Prune(string folder, string current)
    {
        var old = new DirectoryInfo(folder).GetFiles("crash-*.log")
            .Where(f => f.FullName != current)
            .OrderByDescending(f => f.LastWriteTimeUtc)
            .ThenByDescending(f => f.Name, StringComparer.Ordinal)
            .Skip(ReportsKept - 1);
        foreach (var f in old)
        {
            try
            {
                f.Delete();
            }
            catch (IOException)
            {
                // Another run may have it open; it goes next time.
            }
        }
    }

    private void FlushSavedProgress()
    {
        GameApp? game;
        lock (gate)
            game = app;
        try
        {
            game?.Preferences.Flush();
        }
        catch (Exception)
        {
            // The store logs its own write failures; nothing here may hide the report already written.
        }
    }

    private static string KindOf(Exception ex, string where) =>
        $"{ex.GetType().FullName}|{where}|{ex.StackTrace?.Split('\n')[0].Trim()}";

    private static string OneLine(string text) => text.ReplaceLineEndings(" ");

    private static string? DataDirectoryOf(ParseResult parse)
    {
        try
        {
            return parse.GetValue<string?>("--data-dir");
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static string? StateFolderFor(string? dataDirectory)
    {
        try
        {
            return (dataDirectory is null ? DataPaths.FromEnvironment() : DataPaths.UnderDirectory(dataDirectory)).State;
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IOException or NotSupportedException)
        {
            return null;
        }
    }
}
