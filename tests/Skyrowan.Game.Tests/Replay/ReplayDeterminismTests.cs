using System.Numerics;
using Skyrowan.Engine.Input;
using Skyrowan.Game.Frontend;
using Skyrowan.Game.Levels;
using Skyrowan.Game.Scenes;
using Skyrowan.Game.Replay;
using Skyrowan.Game.Tests.Gameplay;
using Skyrowan.Vehicles.Autopilot;
using Skyrowan.Vehicles.Trucks;

namespace Skyrowan.Game.Tests.Replay;

/// <summary>
/// A run is its inputs: a level won by the autopilot in the real gameplay scene (the game's world and
/// level files) is recorded, then watched in the same game with frames of uneven length, and the
/// truck stands where it stood in the run at every whole second, to the centimetre.
/// </summary>
public sealed class ReplayDeterminismTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("skyrowan-replays-").FullName;
    private readonly GameplayWorld world;

    public ReplayDeterminismTests() => world = new GameplayWorld(GameplayWorld.Shipped, replayFolder: folder);

    public void Dispose()
    {
        world.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>Two levels of level mode (the second a long forest track) and a stunt track over the sea.</summary>
    [Theory]
    [InlineData(LevelMode.Levels, 4)]
    [InlineData(LevelMode.Levels, 9)]
    [InlineData(LevelMode.Impossible, 2)]
    public void A_won_run_replays_within_centimetres_at_every_second_whatever_the_frame_lengths(LevelMode mode, int level)
    {
        var (run, file) = WinWithAutopilot(mode, level);
        Assert.True(File.Exists(file), "the run should be in the replays folder");
        Assert.True(ReplayLibrary.TryLoad(file!, out var stored, out var problem), problem);
        var cash = world.Prefs.GetInt("GameScore");
        var unlocked = (world.Prefs.GetInt("UnlockedLevels"), world.Prefs.GetInt("UnlockedLevelsnew"), world.Prefs.GetInt("UnlockedLevelpark"));

        // The file as read back, watched at 20 to 144 frames a second, changing every frame.
        var session = ReplaySession.For(world.Runtime);
        session.Watch(world.Runtime, stored, Path.GetFileName(file!));
        var random = new Random(20);
        var frames = 0;
        while (session.Verdict == ReplayVerdict.None && frames++ < 60 * 400)
            world.Runtime.RunFrame(1f / (20f + random.NextSingle() * 124f));

        var playback = world.Runtime.FindComponent<ReplayPlayback>()!;
        var driver = playback.Driver!;
        Assert.True(session.Verdict == ReplayVerdict.Matched, $"the replay should match the run, not end {session.Verdict} ({driver.MaxDeviation:0.000} m off at most)");
        Assert.True(driver.DeviationEverySecond.Count >= (int)(stored.Seconds - 1.5f),
            $"the truck should have been compared at every second of the {stored.Seconds:0.0} s run, not {driver.DeviationEverySecond.Count} times");
        Assert.True(driver.DeviationEverySecond.Max() < 0.03f,
            $"the replayed truck should stay within 3 cm of the run at every second; it was {driver.DeviationEverySecond.Max():0.000} m off");
        // Watching it paid nothing and opened nothing.
        Assert.Equal(cash, world.Prefs.GetInt("GameScore"));
        Assert.Equal(unlocked, (world.Prefs.GetInt("UnlockedLevels"), world.Prefs.GetInt("UnlockedLevelsnew"), world.Prefs.GetInt("UnlockedLevelpark")));
        Assert.False(world.Active("levelComplete"), "a replay stops before the result and shows no overlay");
    }

    [Fact]
    public void Scrubbing_goes_on_by_running_faster_and_back_by_running_the_run_again_and_the_run_still_matches()
    {
        var (run, _) = WinWithAutopilot(LevelMode.Levels, 4);
        var session = ReplaySession.For(world.Runtime);
        session.Watch(world.Runtime, run, "test");
        world.Frames(3);
        world.PressKey(Key.Space);
        var playback = world.Runtime.FindComponent<ReplayPlayback>()!;
        Assert.True(playback.Paused);

        // Halfway along the bar: the steps run on to there and the replay waits there, still paused.
        world.Click("ScrubToPointer");
        world.Frames(60);
        Assert.InRange(playback.Step, playback.EndStep / 2 - 2, playback.EndStep / 2 + 2);
        Assert.True(playback.Paused);

        // Five seconds back: the scene is set up again and runs forward to the step.
        var half = playback.Step;
        world.Click("ReplayControls/SkipBack");
        world.Frames(60);
        var again = world.Runtime.FindComponent<ReplayPlayback>()!;
        Assert.NotSame(playback, again);
        Assert.Equal(half - (int)(ReplayPlayback.SkipSeconds * 60), again.Step);
        Assert.True(again.Paused, "a replay paused before going back waits paused");

        world.PressKey(Key.Space);
        Assert.True(world.RunUntil(() => session.Verdict != ReplayVerdict.None, run.Seconds + 5));
        Assert.True(session.Verdict == ReplayVerdict.Matched, $"after the scrubbing the run should still match, not {session.Verdict} ({again.Driver!.MaxDeviation:0.000} m off)");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_ghost_drives_the_best_run_when_the_level_is_played_again_unless_the_player_turned_it_off(bool ghostOn)
    {
        var (run, _) = WinWithAutopilot(LevelMode.Levels, 4);
        Skyrowan.Game.Frontend.PlayerSettings.Install(world.Runtime, null).Change(Skyrowan.Game.Platform.PlayerOptions.Default with { Ghost = ghostOn });
        world.Controller.Restart();
        world.Frames(3);
        Assert.Equal(ghostOn, world.Runtime.Find("GhostTruck") is { IsDestroyed: false });
        // Under the HUD, which shows when the loading screen goes.
        Assert.Equal(ghostOn, world.Find("GhostGapPanel").ActiveSelf);
        if (!ghostOn)
            return;
        // Its model only: it drives the run's poses and touches nothing.
        var ghost = world.Runtime.Find("GhostTruck")!;
        Assert.Empty(ghost.GetComponentsInChildren<Skyrowan.Engine.Physics.Collider>(includeInactive: true));
        world.AdvanceSeconds(6f);
        var recorded = new GhostTrack(run).PoseAt(world.Runtime.FindComponent<RunRecording>()!.Current!.StepCount).Position;
        Assert.True(Vector3.Distance(recorded, ghost.Transform.Position) < 0.01f, "the ghost should stand where the best run stood at the player's step");
        Assert.StartsWith("GHOST +", world.Text("GhostGap"), StringComparison.Ordinal);
    }

    /// <summary>A run of level 1 of level mode with the free truck, as driven on this game's level and truck, but for one change.</summary>
    [Theory]
    [InlineData("level", "level 1 has changed since it was recorded")]
    [InlineData("truck build", "has been rebuilt since it was recorded")]
    [InlineData("truck", "truck 9, which this game does not have")]
    [InlineData("physics rate", "another physics rate")]
    public void A_replay_that_no_longer_fits_the_game_says_why_and_shows_no_run(string changed, string reason)
    {
        var fits = ReplayFileTests.Run(steps: 600) with
        {
            Level = 1,
            Truck = 0,
            LevelHash = LevelLibrary.LoadFile(GameAssets.Levels, LevelMode.Levels, 1, e => throw new InvalidOperationException(e))!.ContentHash,
            TruckHash = RunRecorder.TruckHash(TruckRoster.Definition(0).Setup),
        };
        var run = changed switch
        {
            "level" => fits with { LevelHash = "0123" },
            "truck build" => fits with { TruckHash = "4567" },
            "truck" => fits with { Truck = 9 },
            _ => fits with { StepSeconds = 1f / 50f },
        };
        var session = ReplaySession.For(world.Runtime);
        session.Begin(run, "a file");
        world.Runtime.Scenes.LoadInitialScene(SceneNames.GamePlayIndex);
        world.AdvanceSeconds(4f);

        Assert.Equal(ReplayVerdict.DoesNotFit, session.Verdict);
        Assert.True(world.Active("ReplayMismatch"), "the notice should show");
        Assert.Contains(reason, world.Text("ReplayMismatchText"), StringComparison.Ordinal);
        Assert.False(world.Active("ReplayControls"));
        Assert.True(world.Truck!.Speed < 0.5f, "nothing should drive the truck while the notice shows");

        // DONE leaves for the level as the player's own, nothing of the replay left.
        world.Click("ReplayMismatch/Done");
        world.Frames(2);
        Assert.Null(session.Run);
        Assert.Null(world.Runtime.FindComponent<ReplayPlayback>());
    }

    private (ReplayRun Run, string? File) WinWithAutopilot(LevelMode mode, int level)
    {
        world.Start(impossible: mode == LevelMode.Impossible ? 1 : 0, parking: mode == LevelMode.Parking ? 1 : 0,
            levels: level, levelsnew: level, levelsnewpark: level);
        var recording = world.Runtime.FindComponent<RunRecording>()!;
        var route = world.Runtime.AllObjects()
            .Select(o => o.GetComponent<LevelObject>())
            .Single(l => l is not null && l.GameObject.ActiveInHierarchy && l.Mode == mode)!
            .GameObject.GetComponent<ReferenceRoute>()!;
        // At the wheel once the loading screen goes, as a player is.
        world.AdvanceSeconds(2.1f);
        new RouteFollower(world.Truck!, route.Points).Engage();
        Assert.True(world.RunUntil(() => recording.LastRun is not null, 240), $"the autopilot should finish {mode} {level}; the truck stopped at {world.Truck!.Transform.Position}");
        var last = recording.LastRun!.Value;
        Assert.True(last.Run.Outcome == RunOutcome.Won, $"the autopilot should win {mode} {level}, not {last.Run.Outcome} after {last.Run.Seconds:0.0} s at {world.Truck!.Transform.Position}; {string.Join(" | ", world.Runtime.Log.Snapshot().TakeLast(12).Select(l => l.Formatted))}");
        Assert.NotEqual(Vector3.Zero, last.Run.Poses[^1].Position - last.Run.Poses[0].Position);
        return last;
    }
}
