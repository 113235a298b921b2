using System.Numerics;
using Skyrowan.Game.Replay;
using static Skyrowan.Game.Tests.Replay.ReplayFileTests;

namespace Skyrowan.Game.Tests.Replay;

/// <summary>The replays folder keeps each level's best run and the last few runs, and a disk that refuses costs a log line, not the game.</summary>
public sealed class ReplayLibraryTests : IDisposable
{
    private readonly string folder = Path.Combine(Directory.CreateTempSubdirectory("skyrowan-library-").FullName, "replays");
    private readonly List<string> errors = [];
    private readonly ReplayLibrary library;

    public ReplayLibraryTests() => library = new ReplayLibrary(folder, errors.Add);

    public void Dispose() => Directory.Delete(Path.GetDirectoryName(folder)!, recursive: true);

    /// <summary>Runs of one level in the order driven (seconds left, finish step, outcome, level file), and the seconds left of the best kept after them.</summary>
    [Theory]
    [InlineData("won 30; won 45; won 20", 45)]
    [InlineData("won 30; lost 0; won 29", 30)]
    [InlineData("lost 0; won 10", 10)]
    [InlineData("won 50; won 12 changed-level", 12)]
    public void The_best_run_of_a_level_is_the_won_one_with_most_time_left_on_the_level_as_it_is_now(string runs, int bestSecondsLeft)
    {
        var minute = 0;
        foreach (var part in runs.Split("; "))
        {
            var words = part.Split(' ');
            var outcome = words[0] == "won" ? RunOutcome.Won : RunOutcome.Lost;
            var hash = words.Length > 2 ? "ee99" : "ab12";
            Assert.NotNull(library.Save(Run(steps: 60, levelHash: hash, outcome: outcome, secondsLeft: int.Parse(words[1]), at: new DateTime(2027, 1, 2, 20, minute++, 0, DateTimeKind.Utc))));
        }
        Assert.Equal(bestSecondsLeft, library.Best(RunMode.Levels, 7)!.SecondsLeft);
        Assert.Empty(errors);
    }

    [Fact]
    public void Only_the_last_ten_runs_are_kept_besides_the_best()
    {
        for (var i = 0; i < 13; i++)
            library.Save(Run(steps: 30, secondsLeft: i == 1 ? 59 : 5, at: new DateTime(2027, 1, 2, 20, i, 0, DateTimeKind.Utc)));
        var kept = library.RecentRuns();
        Assert.Equal(ReplayLibrary.RunsKept, kept.Count);
        Assert.EndsWith("run-20270102-201200-000-levels-07.skyrun", kept[0], StringComparison.Ordinal);
        Assert.EndsWith("run-20270102-200300-000-levels-07.skyrun", kept[^1], StringComparison.Ordinal);
        // The best one (the second run) outlives its place among the recent runs.
        Assert.Equal(59, library.Best(RunMode.Levels, 7)!.SecondsLeft);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_or_a_damaged_best_is_logged_and_nothing_throws()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(folder)!);
        File.WriteAllText(folder, "a file where the folder should be");
        Assert.Null(library.Save(Run(steps: 30)));
        Assert.Contains(errors, e => e.Contains("could not be saved", StringComparison.Ordinal));

        File.Delete(folder);
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(library.BestPath(RunMode.Levels, 7), [0x53, 0x4B, 0x59]);
        Assert.Null(library.Best(RunMode.Levels, 7));
        Assert.Contains(errors, e => e.Contains("is not used: it is not a replay file", StringComparison.Ordinal));
    }
}

/// <summary>The ghost's path: where it stands at any step, and how far ahead or behind the player is.</summary>
public sealed class GhostTrackTests
{
    /// <summary>A run that waits 2 s at the start, then drives north at 10 m/s.</summary>
    private static readonly RunPose[] Poses =
        [.. Enumerable.Range(0, 81).Select(i => new RunPose(new Vector3(0f, 0f, MathF.Max(0, i * 15 - 120) * 10f / 60f), Quaternion.Identity))];

    private static GhostTrack NewTrack() => new(Run(steps: 1200) with { Poses = Poses });

    /// <summary>Where the player is (metres north) at which of its own steps, and the gap: + behind the ghost, − ahead.</summary>
    [Theory]
    [InlineData(0f, 60, 0f)]
    [InlineData(0f, 110, 0f)]
    [InlineData(10f, 180, 0f)]
    [InlineData(10f, 240, 1f)]
    [InlineData(20f, 180, -1f)]
    public void The_gap_is_the_time_between_the_ghost_and_the_player_passing_the_same_spot(float north, int step, float gapSeconds)
    {
        var gap = NewTrack().GapSeconds(new Vector3(0.5f, 0f, north), step);
        Assert.NotNull(gap);
        Assert.InRange(gap.Value, gapSeconds - 0.05f, gapSeconds + 0.05f);
    }

    [Fact]
    public void Far_from_the_ghosts_line_there_is_no_gap_and_between_poses_the_ghost_eases_along()
    {
        var track = NewTrack();
        Assert.Null(track.GapSeconds(new Vector3(40f, 0f, 10f), 300));
        Assert.Equal(new Vector3(0f, 0f, 12.5f), track.PoseAt(195f).Position);
        Assert.Equal(track.PoseAt(track.LastStep).Position, track.PoseAt(track.LastStep + 500).Position);
    }

    [Theory]
    [InlineData(1.44f, "GHOST +1.4 s")]
    [InlineData(-0.6f, "GHOST -0.6 s")]
    [InlineData(12.06f, "GHOST +12.1 s")]
    [InlineData(0.02f, "GHOST ±0.0 s")]
    [InlineData(null, "GHOST")]
    public void The_gap_reads_in_tenths_with_its_sign(float? gap, string text)
    {
        Span<char> buffer = stackalloc char[24];
        Assert.Equal(text, GhostCar.FormatGap(gap, buffer).ToString());
    }
}
