/*
 * Checks crash reporting from two sides. RunProbe starts a child process that fails in the way its
 * mode names, and the tests then read its exit code, its output and the files it left under the
 * temporary data folder. The remaining tests call CrashReporter directly with a chosen folder,
 * error writer and clock, which makes naming, pruning and limits repeatable.
 */
using System.Diagnostics;
using System.Reflection;
using System.Text.RegularExpressions;
using Skyrowan.Engine.Diagnostics;
using Skyrowan.Engine.Storage;

namespace Skyrowan.Tests;

/// <summary>
/// Crash reports: a real child process fails on its main thread, on a worker thread, in a task nobody
/// waited for and in a frame step; the reporter itself names, keeps and prunes its files.
/// </summary>
public sealed partial class CrashReportTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// The child derives the same folder from its --data-dir argument, so this path has to match
    /// the program's own layout. Nothing creates it up front; the pruning test does so itself
    /// because it plants files there.
    /// </summary>
    private string StateFolder => Path.Combine(dir.Path, "state");

    /// <summary>
    /// Exit code 70 with no output means the fault ended the process. Exit code 0 with text on
    /// standard output shows that the probe carried on after the fault.
    /// </summary>
    [Theory]
    [InlineData("main", 70, "the main thread; the game had to close", "probe: the main thread failed", "")]
    [InlineData("thread", 70, "thread 'probe worker'; the game had to close", "probe: a worker thread failed", "")]
    [InlineData("task", 0, "a background task nobody waited for; the game went on", "probe: a background task failed", "still running")]
    [InlineData("frame", 0, "a frame step of FaultyComponent on Faulty; the game went on", "probe: a frame step failed", "frames: 30")]
    public void An_error_is_written_to_a_crash_report_and_the_player_told_where_in_one_line(
        string mode, int exitCode, string where, string message, string stdout)
    {
        var run = RunProbe(mode);

        Assert.True(run.ExitCode == exitCode, $"the {mode} fault should end with exit {exitCode}\n{run}");
        Assert.Equal(stdout, run.Stdout.Trim());
        var report = Assert.Single(Directory.GetFiles(StateFolder, "crash-*.log"));
        Assert.Matches(ReportName(), Path.GetFileName(report));
        // Comparing with a one-element array checks the wording and the full path, and also that
        // nothing else reached standard error.
        Assert.Equal([$"Skyrowan hit an error; details are in {report}"], run.Stderr.TrimEnd().Split('\n'));

        var text = File.ReadAllText(report);
        Assert.Contains($"Version: {BuildInfo.Description}", text, StringComparison.Ordinal);
        Assert.Contains("System: ", text, StringComparison.Ordinal);
        Assert.Contains($"Where: {where}", text, StringComparison.Ordinal);
        Assert.Contains($"System.InvalidOperationException: {message}", text, StringComparison.Ordinal);
        // The piece after the final "Last " is the tail of the report, so the logged line has to
        // appear there and not merely somewhere above.
        Assert.Contains("probe: before the fault", text.Split("Last ")[^1], StringComparison.Ordinal);
        Assert.Contains("Run log: " + StateFolder, text, StringComparison.Ordinal);

        // Whether the run ended or went on, the progress stored just before the fault is on disk.
        using var store = PreferencesStore.Open(Path.Combine(dir.Path, "data", "preferences.db"), _ => { });
        // The fallback of -1 differs from the stored 7, so a lost write cannot look like a kept
        // one.
        Assert.Equal(7, store.GetInt("ProbeValue", -1));
    }

    [Fact]
    public void An_error_before_start_up_is_reported_in_the_state_folder_of_the_command_line_s_data_dir()
    {
        var run = RunProbe("early");

        Assert.True(run.ExitCode == 70, run.ToString());
        var report = Assert.Single(Directory.GetFiles(StateFolder, "crash-*.log"));
        Assert.Equal([$"Skyrowan hit an error; details are in {report}"], run.Stderr.TrimEnd().Split('\n'));
        Assert.Contains("System.InvalidOperationException: probe: failed before start-up", File.ReadAllText(report), StringComparison.Ordinal);
    }

    [Fact]
    public void Reports_are_named_by_the_time_never_overwrite_one_another_and_only_the_newest_five_stay()
    {
        Directory.CreateDirectory(StateFolder);
        for (var i = 0; i < 6; i++)
        {
            var old = Path.Combine(StateFolder, $"crash-2026010{i + 1}-080000.log");
            File.WriteAllText(old, "an old report");
            // The files are all created at this moment, so their write times are set to agree with
            // the dates in their names: 1 to 6 January, oldest first.
            File.SetLastWriteTimeUtc(old, new DateTime(2026, 1, i + 1, 8, 0, 0, DateTimeKind.Utc));
        }
        // This log carries the date of the oldest report and differs from it by its prefix, so
        // pruning by age alone would delete it.
        var runLog = Path.Combine(StateFolder, "skyrowan-20260101-080000-1.log");
        File.WriteAllText(runLog, "a run's log");
        var at = new DateTime(2026, 5, 1, 10, 20, 30, DateTimeKind.Local);

        // Both reporters get the same fixed time, so the second report finds its name taken and
        // must add "-2".
        var first = Reporter(at).ReportFatal(new InvalidOperationException("first"), "the main thread");
        var second = Reporter(at).ReportFatal(new InvalidOperationException("second"), "the main thread");

        Assert.Equal(Path.Combine(StateFolder, "crash-20260501-102030.log"), first);
        Assert.Equal(Path.Combine(StateFolder, "crash-20260501-102030-2.log"), second);
        Assert.Contains("first", File.ReadAllText(first!), StringComparison.Ordinal);
        var kept = Directory.GetFiles(StateFolder, "crash-*.log").Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray();
        // Six old and two new reports make eight, so the three oldest go. In ordinal order '-'
        // comes before '.', which puts the "-2" report ahead of the first one.
        Assert.Equal(
            ["crash-20260104-080000.log", "crash-20260105-080000.log", "crash-20260106-080000.log", "crash-20260501-102030-2.log", "crash-20260501-102030.log"],
            kept);
        Assert.True(File.Exists(runLog), "run logs are not crash reports: pruning leaves them alone");
    }

    [Fact]
    public void A_fault_the_game_survives_is_reported_once_per_kind_and_only_a_few_times_a_run()
    {
        var error = new StringWriter();
        // One reporter serves the whole test because it keeps the count and the errors already
        // seen.
        var reporter = new CrashReporter(() => StateFolder, error);

        var first = reporter.ReportRecovered(new InvalidOperationException("A"), "a frame step of X on a");
        var again = reporter.ReportRecovered(new InvalidOperationException("A"), "a frame step of X on a");
        reporter.ReportRecovered(new InvalidOperationException("B"), "a frame step of X on b");
        reporter.ReportRecovered(new InvalidOperationException("C"), "a frame step of X on c");
        // The repeated A uses up no report, so A, B and C are the only ones that can be written
        // before D. If RecoveredReportsPerRun is raised above three, this test needs more distinct
        // errors.
        var beyond = reporter.ReportRecovered(new InvalidOperationException("D"), "a frame step of X on d");

        Assert.NotNull(first);
        Assert.Null(again);
        Assert.Null(beyond);
        Assert.Equal(CrashReporter.RecoveredReportsPerRun, reporter.Written.Count);
        // One line per written report means that the suppressed faults are silent for the player
        // too.
        Assert.Equal(CrashReporter.RecoveredReportsPerRun, error.ToString().TrimEnd().Split('\n').Length);
        Assert.Contains("Where: a frame step of X on a; the game went on", File.ReadAllText(first!), StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_writable_state_folder_the_player_still_gets_one_line_naming_the_error()
    {
        // A regular file stands where the folder should be, which makes writing fail whatever
        // rights the test user has.
        var notAFolder = dir.File("state-is-a-file");
        File.WriteAllText(notAFolder, "");
        var error = new StringWriter();

        // The line break in the message must come out as a space, or the player would get two
        // lines.
        var path = new CrashReporter(() => notAFolder, error).ReportFatal(new InvalidDataException("bad\nthing"), "the main thread");

        Assert.Null(path);
        var line = Assert.Single(error.ToString().TrimEnd().Split('\n'));
        Assert.StartsWith("Skyrowan hit an error (InvalidDataException: bad thing) and could not write a crash report: ", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// The player's line is thrown away here, since the tests that use this helper look only at the
    /// files and returned paths.
    /// </summary>
    private CrashReporter Reporter(DateTime at) => new(() => StateFolder, TextWriter.Null, () => at);

    private SkyrowanProcess.Result RunProbe(string mode)
    {
        // The build stores the probe's path in the test assembly's metadata; without it the tests
        // stop with a message that says where to look.
        var probe = typeof(CrashReportTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .SingleOrDefault(a => a.Key == "CrashProbePath")?.Value
            ?? throw new InvalidOperationException("the test assembly has no CrashProbePath metadata (see Skyrowan.Tests.csproj)");
        Assert.True(File.Exists(probe), $"the crash probe should be built at {probe}");
        // The dotnet command sets this variable for its child processes, so the probe runs on the
        // same host as the tests. An empty value counts as unset and falls back to the dotnet
        // found on the path.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { probe, mode, "--data-dir", dir.Path })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the child runs. If they were read only after the wait, a
        // child that filled a pipe would block and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(1)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the crash probe ({mode}) did not finish within a minute");
        }
        return new SkyrowanProcess.Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// There is no room for a "-2" suffix: the first report of a run in an empty folder must have
    /// the plain name.
    /// </summary>
    [GeneratedRegex(@"^crash-\d{8}-\d{6}\.log$")]
    private static partial Regex ReportName();
}
