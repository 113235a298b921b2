/*
 * Runs the real program in child processes to check the replay command end to end. A scripted
 * headless drive leaves a .skyrun file in its data folder, and a second process then plays that
 * file back. The exit code carries the verdict: 0 when the run matched, 1 when it no longer fits
 * its level, and 2 when the file cannot be read as a replay. The reason is looked for on stdout
 * after a 1 and on stderr after a 2.
 */
using Skyrowan.Game.Replay;

namespace Skyrowan.Tests;

/// <summary>`skyrowan replay FILE --headless`: a recorded run played through as a check of itself.</summary>
public class ReplayCommandTests
{
    [Fact]
    public void A_run_won_in_the_game_replays_as_it_was_driven_and_one_whose_level_changed_does_not_fit()
    {
        using var dir = new TempDir();
        var script = Path.Combine(AppContext.BaseDirectory, "scenarios", "outcome", "win-level-1.scn");
        var won = SkyrowanProcess.Run(dir.Path, "--headless", "--script", script, "--ads", "fill=0");
        Assert.True(won.ExitCode == 0, won.ToString());
        var best = Path.Combine(dir.Path, "data", "replays", "best-levels-01.skyrun");
        Assert.True(File.Exists(best), "the win should be kept as the level's best run in the replays folder");

        // A second, fresh data folder keeps the recording's own replays folder out of the way, so
        // the check below that no such folder exists really concerns the playback.
        using var watch = new TempDir();
        var replayed = SkyrowanProcess.Run(watch.Path, "replay", best, "--headless");
        Assert.True(replayed.ExitCode == 0, replayed.ToString());
        Assert.Contains("replay matched the recorded run", replayed.Stdout, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(watch.Path, "data", "replays")), "watching a run records nothing");

        // Only the level hash is altered and the file is written again by the codec, so it still
        // loads as a well-formed replay and is refused for the hash alone.
        Assert.True(ReplayLibrary.TryLoad(best, out var run, out var problem), problem);
        var changed = dir.File("changed.skyrun");
        File.WriteAllBytes(changed, ReplayCodec.Write(run with { LevelHash = new string('0', 64) }));
        var refused = SkyrowanProcess.Run(watch.Path, "replay", changed, "--headless");
        Assert.True(refused.ExitCode == 1, refused.ToString());
        Assert.Contains("replay does not fit: level 1 has changed since it was recorded", refused.Stdout, StringComparison.Ordinal);
    }

    [Fact]
    public void An_offroad_drive_by_keys_with_a_reset_is_kept_when_the_game_quits_and_replays_as_it_was_driven()
    {
        using var dir = new TempDir();
        // The script drives for 3 + 1.5 + 2 = 6.5 seconds with a reset in between, then leaves
        // through the quit panel without finishing, so the recording has to be saved on the way
        // out.
        var script = dir.File("drive.scn");
        File.WriteAllLines(script,
        [
            "await inactive startpanel within 8",
            "click selectScene",
            "click OnClick_Play",
            "await visible GamePlay within 6",
            "hold W 3",
            "hold D 1.5",
            "click ResetCar",
            "hold W 2",
            "key Escape",
            "click Quit_Panel/Quit_Yes",
        ]);
        var drove = SkyrowanProcess.Run(dir.Path, "--headless", "--script", script, "--ads", "fill=0");
        Assert.True(drove.ExitCode == 0, drove.ToString());
        var kept = Directory.GetFiles(Path.Combine(dir.Path, "data", "replays"), "run-*-offroad.skyrun");
        Assert.True(kept.Length == 1, $"quitting mid-drive should keep the drive as a run\n{drove}");

        using var watch = new TempDir();
        var replayed = SkyrowanProcess.Run(watch.Path, "replay", kept[0], "--headless");
        Assert.True(replayed.ExitCode == 0, replayed.ToString());
    }

    /// <summary>
    /// The first row has the signature and format 2 but a body that does not unpack, the second
    /// stops at its format number, and the third lacks the signature. A null content puts a folder
    /// at the path.
    /// </summary>
    [Theory]
    [InlineData("SKYRUN\u0002not deflated", "its contents are damaged")]
    [InlineData("SKYRUN\u0001from before", "replay format 1")]
    [InlineData("hello", "it is not a replay file")]
    [InlineData(null, "it is a folder, not a file")]
    public void A_file_that_is_not_a_replay_is_refused_with_exit_2_and_the_reason(string? content, string reason)
    {
        using var dir = new TempDir();
        var file = dir.File("run.skyrun");
        if (content is null)
            Directory.CreateDirectory(file);
        else
            File.WriteAllText(file, content);

        var run = SkyrowanProcess.Run(dir.Path, "replay", file, "--headless");

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(reason, run.Stderr, StringComparison.Ordinal);
    }
}
