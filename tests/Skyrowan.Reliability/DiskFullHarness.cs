using System.Diagnostics;
using System.Globalization;
using Skyrowan.Engine.Storage;
using Skyrowan.Engine.Tests.Storage;

namespace Skyrowan.Reliability;

/// <summary>What the disk-full run found.</summary>
public sealed record DiskFullReport
{
    /// <summary>
    /// A run without one completed cycle does not pass, even with no problems listed.
    /// </summary>
    public bool Passed => Skipped is null && Problems.Count == 0 && Cycles > 0;

    /// <summary>Why it did not run (no permission to mount a small disk); null when it ran.</summary>
    public string? Skipped { get; init; }

    /// <summary>
    /// Counts cycles that reached their end, including those that reported problems; a child that
    /// does not start ends the run before its cycle is counted.
    /// </summary>
    public int Cycles { get; init; }

    public List<string> Problems { get; init; } = [];

    /// <summary>Lines about failed saving each full-disk run logged (one expected).</summary>
    public List<int> FailureLinesPerRun { get; init; } = [];

    /// <summary>Frames each child ran after the disk filled (it keeps running).</summary>
    public List<long> FramesAfterFull { get; init; } = [];

    /// <summary>Exit codes of the runs that quit by themselves on the full disk (0 expected: a clean exit).</summary>
    public List<int> ExitCodesOnFullDisk { get; init; } = [];

    public override string ToString() => Skipped is { } why
        ? "disk-full: skipped (" + why + ")"
        : string.Create(CultureInfo.InvariantCulture,
            $"disk-full: {Cycles} cycles, failure lines per run [{string.Join(", ", FailureLinesPerRun)}], frames after the disk filled [{string.Join(", ", FramesAfterFull)}], exit codes of clean exits on the full disk [{string.Join(", ", ExitCodesOnFullDisk)}], {Problems.Count} problems")
          + string.Concat(Problems.Select(p => "\n  " + p));
}

/// <summary>
/// The game on a small disk (a tmpfs) that fills up while it plays: the failed write is logged once, the game
/// keeps running, the state saved before the disk filled is intact; a game that quits on the full disk exits
/// cleanly (exit 0, no crash report) and says that progress was not flushed; with space again, saving works again.
/// </summary>
public static class DiskFullHarness
{
    public static DiskFullReport Run(string workDir, int cycles, int diskKilobytes = 4096)
    {
        string disk = Path.Combine(workDir, "small-disk");
        Directory.CreateDirectory(disk);
        if (!Shell.Run("mount", ["-t", "tmpfs", "-o", $"size={diskKilobytes}k", "tmpfs", disk], out string why))
            return new DiskFullReport { Skipped = why };
        var report = new DiskFullReport();
        try
        {
            string dataDir = Path.Combine(disk, "game");
            var verified = new Dictionary<string, PreferenceEntry>(StringComparer.Ordinal);
            int done = 0;
            for (int c = 0; c < cycles; c++)
            {
                // A run that fills the disk while it plays.
                using (var child = ChildProcess.Start("kill-child", "--data-dir", dataDir, "--seed", c.ToString(CultureInfo.InvariantCulture), "--big-writes"))
                {
                    if (!child.WaitForLine(l => l == "R", TimeSpan.FromSeconds(60)))
                    {
                        report.Problems.Add($"cycle {c}: the game did not start: {child.Errors}");
                        break;
                    }
                    child.WaitFor(TimeSpan.FromSeconds(2.5));
                    long fullTicks = Stopwatch.GetTimestamp();
                    string filler = FileSystemTricks.FillDisk(disk);
                    int beatsBefore = ChildOutput.Parse(child.Lines).Heartbeats.Count;
                    child.WaitFor(TimeSpan.FromSeconds(3));
                    if (child.HasExited)
                        report.Problems.Add($"cycle {c}: the game ended on the full disk (exit {child.ExitCode}): {Last(child.Errors)}");
                    child.Kill();
                    var run = ChildOutput.Parse(child.Lines);
                    var beats = run.Heartbeats;
                    report.FramesAfterFull.Add(beats.Count > beatsBefore && beatsBefore > 0 ? beats[^1] - beats[beatsBefore - 1] : 0);
                    int failureLines = run.Log.Count(l => l.Contains("preferences: saving", StringComparison.Ordinal) && l.Contains("failed", StringComparison.Ordinal));
                    report.FailureLinesPerRun.Add(failureLines);
                    if (failureLines != 1)
                        report.Problems.Add($"cycle {c}: {failureLines} lines about failed saving, expected one");
                    if (beats.Count <= beatsBefore + 1)
                        report.Problems.Add($"cycle {c}: the game stopped running frames on the full disk");
                    var check = KillHarness.Check(dataDir, run, fullTicks, verified, readOnly: true);
                    if (check.Failure is not null)
                        report.Problems.Add($"cycle {c}, disk full: {check.Failure}");
                    File.Delete(filler);
                }

                // A run that quits by itself on the full disk: a clean exit, never a crash.
                using (var child = ChildProcess.Start("kill-child", "--data-dir", dataDir, "--seed", (200 + c).ToString(CultureInfo.InvariantCulture), "--big-writes", "--quit-after", "6"))
                {
                    if (child.WaitForLine(l => l == "R", TimeSpan.FromSeconds(60)))
                    {
                        child.WaitFor(TimeSpan.FromSeconds(2.5));
                        long fullTicks = Stopwatch.GetTimestamp();
                        string filler = FileSystemTricks.FillDisk(disk);
                        child.WaitFor(TimeSpan.FromSeconds(30));
                        child.Kill();
                        report.ExitCodesOnFullDisk.Add(child.ExitCode);
                        var run = ChildOutput.Parse(child.Lines);
                        if (child.ExitCode != 0)
                            report.Problems.Add($"cycle {c}: quitting on the full disk ended with exit {child.ExitCode}: {Last(child.Errors)}");
                        if (run.Log.Contains("saved progress flushed"))
                            report.Problems.Add($"cycle {c}: \"saved progress flushed\" was logged though the disk was full");
                        if (!run.Log.Any(l => l.StartsWith("warning: saved progress not flushed", StringComparison.Ordinal)))
                            report.Problems.Add($"cycle {c}: the exit on the full disk did not say that progress was not flushed");
                        if (Directory.GetFiles(Path.Combine(dataDir, "state"), "crash-*").Length > 0)
                            report.Problems.Add($"cycle {c}: a crash report was written on the full disk");
                        // What was written before the disk filled is on it; what came after had no room.
                        var check = KillHarness.Check(dataDir, run, fullTicks, verified, readOnly: true);
                        if (check.Failure is not null)
                            report.Problems.Add($"cycle {c}, quitting on the full disk: {check.Failure}");
                        File.Delete(filler);
                    }
                    else
                    {
                        report.Problems.Add($"cycle {c}: the game did not start for the clean exit: {child.Errors}");
                    }
                }

                // A run with space again: what it writes is saved.
                using (var child = ChildProcess.Start("kill-child", "--data-dir", dataDir, "--seed", (100 + c).ToString(CultureInfo.InvariantCulture)))
                {
                    child.WaitForLine(l => l == "R", TimeSpan.FromSeconds(60));
                    child.WaitFor(TimeSpan.FromSeconds(2.5));
                    long killTicks = child.Kill();
                    var run = ChildOutput.Parse(child.Lines);
                    var check = KillHarness.Check(dataDir, run, killTicks, verified);
                    if (check.Failure is not null)
                        report.Problems.Add($"cycle {c}, space again: {check.Failure}");
                    if (run.WriteCount == 0)
                        report.Problems.Add($"cycle {c}, space again: the game wrote nothing");
                }
                done++;
            }
            return report with { Cycles = done };
        }
        finally
        {
            Shell.Run("umount", ["-l", disk], out _);
        }
    }

    /// <summary>
    /// Shortens an error text to its last non-empty line: "a\nb\n" gives "b", and an empty text
    /// gives an empty string.
    /// </summary>
    private static string Last(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? string.Empty;
}

/// <summary>Runs a system tool (mount, umount) and says why it failed.</summary>
public static class Shell
{
    /// <summary>
    /// True only for exit code 0. The out text is filled on success as well, so it is a reason only
    /// when the result is false.
    /// </summary>
    public static bool Run(string program, string[] args, out string why)
    {
        try
        {
            var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in args)
                start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            string error = process.StandardError.ReadToEnd();
            process.WaitForExit();
            why = $"{program} {string.Join(' ', args)}: exit {process.ExitCode} {error.Trim()}";
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            // Thrown when the program cannot be started, for example because it is not installed;
            // a missing mount thus leads to a skipped run, not an exception.
            why = $"{program}: {ex.Message}";
            return false;
        }
    }
}
