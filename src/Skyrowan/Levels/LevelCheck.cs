using Skyrowan.Engine.Core;
using Skyrowan.Engine.Hosting;
using Skyrowan.Game.Levels;
using Skyrowan.Game.Frontend;
using Skyrowan.Game.Gameplay;
using Skyrowan.Game.Progress;
using Skyrowan.Game.Replay;

namespace Skyrowan.Levels;

/// <summary>
/// One level played by the autopilot in the real game, headless: a fresh data folder holding a player
/// who has the level open and the truck chosen, the menu built, the level picked on its level screen,
/// the gameplay scene with its real spawn and presets, and the game's route follower at the wheel from
/// the moment the loading screen goes until the game decides the level.
/// </summary>
public static class LevelCheck
{
    /// <summary>Game seconds the menu may take to hand over to the level before the run counts as broken.</summary>
    private const float StartSeconds = 30f;

    /// <summary>Game seconds past the countdown before a level that is still undecided counts as lost.</summary>
    private const float GraceSeconds = 30f;

    /// <summary>
    /// Plays <paramref name="level"/> of <paramref name="mode"/> with truck <paramref name="truck"/> and
    /// reports how it went; with <paramref name="file"/>, that file in place of the level, started
    /// straight away as <c>--level-file</c> does.
    /// </summary>
    public static LevelCheckResult Run(LevelMode mode, int level, int truck, PlayerLevelFile? file = null)
    {
        var folder = Directory.CreateTempSubdirectory("skyrowan-levels-check-").FullName;
        try
        {
            var options = new AppOptions
            {
                DataDirectory = folder,
                Headless = true,
                // No adverts: an advert pause only delays the overlay, and a run must not hang on one.
                SettingOverrides = [.. AppSettings.ExpandAdsShorthand("fill=0")],
                LevelFile = file,
            };
            using var app = GameApp.Create(options, echoLog: false);
            var store = app.Preferences;
            var screen = Screen(mode);
            store.SetInt(screen.Unlocked.Name, level);
            store.SetInt(ProgressKeys.SelectedTruck.Name, truck);
            if (truck < ProgressKeys.TruckOwned.Count)
                store.SetInt(ProgressKeys.TruckOwned[truck].Name, 1);
            store.Flush();
            var cashBefore = store.GetInt(ProgressKeys.Cash.Name, ProgressKeys.Cash.Absent);

            var host = new HeadlessHost(app.Runtime);
            app.InstallHeadlessSystems();
            app.LoadGame();
            var driver = new Driver(app.Runtime, mode, level, file is null ? screen.Choose : null);
            host.Run(driver);
            var cash = store.GetInt(ProgressKeys.Cash.Name, ProgressKeys.Cash.Absent) - cashBefore;
            return driver.Result(truck, cash, app.Log);
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }

    private sealed record LevelScreen(IntKey Unlocked, Func<GameRuntime, int, bool> Choose);

    /// <summary>The mode's level screen: its unlocked counter, and a press of its level button.</summary>
    private static LevelScreen Screen(LevelMode mode) => mode switch
    {
        LevelMode.Levels => new(ProgressKeys.UnlockedLevels, (r, n) => Press<LevelselectionNew>(r, s => s.Goto_Level_X(n))),
        LevelMode.Impossible => new(ProgressKeys.UnlockedImpossibleLevels, (r, n) => Press<Impossibleselection>(r, s => s.Goto_Level_X_new(n))),
        _ => new(ProgressKeys.UnlockedParkingLevels, (r, n) => Press<ParkingLevelselection>(r, s => s.Goto_Level_X_new(n))),
    };

    private static bool Press<T>(GameRuntime runtime, Action<T> choose)
        where T : class
    {
        foreach (var o in runtime.AllObjects())
        {
            if (o.GetComponent<T>() is { } screen)
            {
                choose(screen);
                return true;
            }
        }
        return false;
    }

    /// <summary>The run, frame by frame: pick the level, wait for the hand-over, drive, read the result.</summary>
    private sealed class Driver(GameRuntime runtime, LevelMode mode, int level, Func<GameRuntime, int, bool>? choose) : IFrameDriver
    {
        private IEnumerator<bool>? steps;
        private LevelDrive? drive;
        private string? problem;
        private int countdown;
        private int secondsLeft;
        private bool won;
        private int stars;
        private string? reason;
        private string? replay;

        public bool OwnsInput => true;

        public int? ExitCode { get; private set; }

        public bool BeforeFrame(GameRuntime frameRuntime, IHostServices host)
        {
            steps ??= Steps().GetEnumerator();
            if (steps.MoveNext())
                return true;
            ExitCode = 0;
            return false;
        }

        public void AfterFrame(GameRuntime frameRuntime, IHostServices host)
        {
        }

        public LevelCheckResult Result(int truck, int cash, Engine.Diagnostics.Log log)
        {
            var why = reason ?? problem;
            if (!won && why is null)
                why = "the level was not decided";
            // A level file that did not read leaves its level empty: the log line says why.
            if (!won && drive is null && LevelFileProblem(log) is { } file)
                why = $"{why}: {file}";
            return new LevelCheckResult(LevelRules.FileName(mode), level, truck, won, secondsLeft, countdown, won ? stars : 0, won ? cash : 0, won ? null : why)
            {
                Replay = won ? replay ?? "not run" : null,
            };
        }

        private string? LevelFileProblem(Engine.Diagnostics.Log log)
        {
            var name = $"file '{LevelLibrary.RelativePath(mode, level)}'";
            foreach (var line in log.Snapshot())
            {
                if (line.Message.Contains(name, StringComparison.Ordinal))
                    return line.Message;
            }
            return null;
        }

        private IEnumerable<bool> Steps()
        {
            // The menu's first frame, then the level button as the player presses it (a level file
            // goes straight into play).
            yield return true;
            if (choose is not null && !choose(runtime, level))
            {
                problem = "the menu has no level screen for this mode";
                yield break;
            }
            var deadline = runtime.Clock.Time + StartSeconds;
            canvas_handler? game = null;
            while (!(canvas_handler.instance is { IsDestroyed: false, GamePlay.ActiveInHierarchy: true } c && (game = c).PlayerVehicle is not null))
            {
                if (runtime.Clock.Time > deadline)
                {
                    problem = $"the level did not start within {StartSeconds:0} s of the level button";
                    yield break;
                }
                yield return true;
            }
            countdown = game.timeOfGamePlay;
            drive = LevelDrive.Start(runtime, game.PlayerVehicle, out var whyNot);
            if (drive is null)
            {
                problem = $"the level cannot be driven: {whyNot}";
                yield break;
            }
            var cap = runtime.Clock.Time + countdown + GraceSeconds;
            while (!drive.Decided)
            {
                if (runtime.Clock.Time > cap)
                {
                    problem = $"undecided {GraceSeconds:0} s after the countdown should have run out, {drive.Where}";
                    break;
                }
                drive.Observe(runtime);
                yield return true;
            }
            won = drive.Won;
            stars = game.StarsEarned;
            secondsLeft = game.timeOfGamePlay;
            reason = won ? null : drive.LossReason(runtime) ?? problem;
            drive.Stop();
            if (!won)
                yield break;
            // The win once more from its recording, as WATCH REPLAY plays it: the truck must keep to the run.
            if (RunRecording.Instance?.LastRun is not { } last)
            {
                replay = "not kept";
                yield break;
            }
            var session = ReplaySession.For(runtime);
            session.Watch(runtime, last.Run, "levels check");
            var frames = last.Run.Steps.Count + (int)(StartSeconds * 60);
            while (session.Verdict == ReplayVerdict.None && frames-- > 0)
                yield return true;
            replay = session.Verdict switch
            {
                ReplayVerdict.Matched => LevelCheckResult.MatchedReplay,
                ReplayVerdict.Drifted => "drifted",
                ReplayVerdict.DoesNotFit => "does not fit",
                _ => "did not end",
            };
            session.End();
        }
    }
}
