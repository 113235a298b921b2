using System.Globalization;
using Skyrowan.Engine.Settings;

namespace Skyrowan.Game.Replay;

/// <summary>
/// The replays folder: the best run of each level (<c>best-levels-07.skyrun</c>: won, most time left)
/// and the last <see cref="RunsKept"/> runs of any kind (<c>run-20270102-210512-123-levels-07.skyrun</c>,
/// older ones deleted). Files are written whole to a temporary file beside them, then moved over, so a
/// crash never leaves half a replay. A disk that refuses is one log line; nothing here throws for it.
/// </summary>
public sealed class ReplayLibrary
{
    /// <summary>Recent runs kept besides the best ones.</summary>
    public const int RunsKept = 10;

    private const string RunPrefix = "run-";
    private const string BestPrefix = "best-";
    private readonly Action<string> logError;

    public ReplayLibrary(string folder, Action<string> logError)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentNullException.ThrowIfNull(logError);
        Folder = folder;
        this.logError = logError;
    }

    public string Folder { get; }

    /// <summary>The file of the best run of a level.</summary>
    public string BestPath(RunMode mode, int level) => Path.Combine(Folder, $"{BestPrefix}{Slug(mode, level)}{ReplayCodec.Extension}");

    /// <summary>
    /// Keeps a finished run: as the newest of the recent runs, and as its level's best when it beats the
    /// best kept (or the best kept was driven on another version of the level). Returns the run's file,
    /// or null when it could not be written (logged).
    /// </summary>
    public string? Save(ReplayRun run)
    {
        ArgumentNullException.ThrowIfNull(run);
        var bytes = ReplayCodec.Write(run);
        var stamp = run.RecordedAt.ToUniversalTime().ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var path = Path.Combine(Folder, $"{RunPrefix}{stamp}-{Slug(run.Mode, run.Level)}{ReplayCodec.Extension}");
        if (!TryWrite(path, bytes))
            return null;
        PruneRuns();
        if (run.Mode != RunMode.Offroad && run.Outcome == RunOutcome.Won)
        {
            var best = Best(run.Mode, run.Level);
            if (best is null || best.LevelHash != run.LevelHash || run.Beats(best))
                TryWrite(BestPath(run.Mode, run.Level), bytes);
        }
        return path;
    }

    /// <summary>The best run kept for a level; null when there is none or it does not read (logged).</summary>
    public ReplayRun? Best(RunMode mode, int level)
    {
        var path = BestPath(mode, level);
        if (!File.Exists(path))
            return null;
        if (TryLoad(path, out var run, out var problem))
            return run;
        logError($"Replay '{path}' is not used: {problem}.");
        return null;
    }

    /// <summary>The recent runs' files, newest first.</summary>
    public IReadOnlyList<string> RecentRuns()
    {
        try
        {
            if (!Directory.Exists(Folder))
                return [];
            return [.. Directory.EnumerateFiles(Folder, RunPrefix + "*" + ReplayCodec.Extension)
                .OrderByDescending(Path.GetFileName, StringComparer.Ordinal)];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logError($"The replays folder '{Folder}' cannot be listed: {e.Message}");
            return [];
        }
    }

    /// <summary>Reads a replay file (capped, regular files only) and checks it; false with the reason in words.</summary>
    public static bool TryLoad(string path, out ReplayRun run, out string problem)
    {
        ArgumentNullException.ThrowIfNull(path);
        run = null!;
        if (!InputLimits.TryReadFile(path, ReplayCodec.MaxFileBytes, out var bytes, out problem))
            return false;
        return ReplayCodec.TryRead(bytes, out run, out problem);
    }

    private static string Slug(RunMode mode, int level) => mode switch
    {
        RunMode.Offroad => "offroad",
        _ => string.Create(CultureInfo.InvariantCulture, $"{mode.ToString().ToLowerInvariant()}-{level:00}"),
    };

    private void PruneRuns()
    {
        var runs = RecentRuns();
        for (var i = RunsKept; i < runs.Count; i++)
        {
            try
            {
                File.Delete(runs[i]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                logError($"An old replay '{runs[i]}' could not be deleted: {e.Message}");
            }
        }
    }

    private bool TryWrite(string path, byte[] bytes)
    {
        var part = path + ".part";
        try
        {
            Directory.CreateDirectory(Folder);
            File.WriteAllBytes(part, bytes);
            File.Move(part, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logError($"Replay '{path}' could not be saved: {e.Message}");
            try
            {
                File.Delete(part);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // The temporary file stays; the next save of the same name replaces it.
            }
            return false;
        }
    }
}
