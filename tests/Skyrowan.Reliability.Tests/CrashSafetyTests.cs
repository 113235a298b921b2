/*
 * Checks that saved values survive sudden death and a full disk. The long scenarios run in
 * KillHarness and DiskFullHarness, and the tests assert on the reports they return. One test
 * checks the checker itself, handing KillHarness.Check an invented write log and a store with a
 * known value.
 */
using System.Diagnostics;
using Skyrowan.Engine.Storage;
using Xunit.Abstractions;

namespace Skyrowan.Reliability.Tests;

/// <summary>
/// The game killed with SIGKILL at random moments while it buys, wins and flushes (200 kills here; the long run
/// is <c>Skyrowan.Reliability kill --kills 2000</c>), and the game on a disk that fills up.
/// </summary>
public sealed class CrashSafetyTests(ITestOutputHelper output) : IDisposable
{
    private readonly string work = Directory.CreateTempSubdirectory("skyrowan-kills-").FullName;

    public void Dispose()
    {
        // A folder that cannot be removed does not fail the test; only IOException is swallowed.
        try
        {
            Directory.Delete(work, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void Two_hundred_kills_lose_nothing_older_than_a_second_and_never_damage_the_store()
    {
        // Half the processors, held between 2 and 8: 2 cores give 2 runs at a time, 12 give 6, 32
        // give 8.
        var report = KillHarness.Run(work, kills: 200, parallel: Math.Clamp(Environment.ProcessorCount / 2, 2, 8));

        output.WriteLine(report.ToString());
        Assert.True(report.Failures == 0, report.ToString());
        Assert.Equal(200, report.Kills);
        Assert.True(report.KillsAfterWrites >= 100, $"most kills should come after the game wrote something: {report}");
    }

    [Fact]
    public void The_check_after_a_kill_catches_a_lost_write_and_accepts_a_late_one()
    {
        // Timeline: GameScore 100 verified; the child wrote 4000 two seconds before the kill and 4100 just before.
        string dataDir = Path.Combine(work, "check");
        string store = Path.Combine(dataDir, "data", "preferences.db");
        long kill = Stopwatch.GetTimestamp();
        // Stopwatch ticks: two seconds and a tenth of a second before the kill, on either side of
        // the one-second allowance.
        long old = kill - (2 * Stopwatch.Frequency), late = kill - (Stopwatch.Frequency / 10);
        var run = ChildOutput.Parse([Line(old, 4000), Line(late, 4100)]);

        // 100 on disk means the two-second-old 4000 is gone, a failure. 4000 lacks only the write
        // made 0.1 s before the kill, which is accepted, and 4100 lacks nothing.
        foreach (var (onDisk, lost) in new[] { (100, true), (4000, false), (4100, false) })
        {
            // The block disposes the store before Check is given its folder.
            using (var s = PreferencesStore.Open(store, _ => { }))
                s.SetInt("GameScore", onDisk);
            var verified = new Dictionary<string, PreferenceEntry>(StringComparer.Ordinal) { ["GameScore"] = Entry(100) };

            var result = KillHarness.Check(dataDir, run, kill, verified);

            Assert.True(lost == (result.Failure is not null), $"GameScore {onDisk} on disk: {result.Failure ?? "accepted"}");
        }
    }

    [SkippableFact]
    public void On_a_full_disk_the_game_logs_once_runs_on_and_keeps_what_it_saved()
    {
        var report = DiskFullHarness.Run(work, cycles: 1);

        output.WriteLine(report.ToString());
        // Skip comes before the assertion, so a run that could not take place is not reported as
        // failed.
        Skip.If(report.Skipped is not null, report.Skipped);
        Assert.True(report.Passed, report.ToString());
    }

    private static string Line(long ticks, int cash) => $"W {ticks} {WriteRecord.Encode(Entry(cash))}";

    private static PreferenceEntry Entry(int cash) => new("GameScore", PreferenceType.Int, cash, 0f, null);
}
