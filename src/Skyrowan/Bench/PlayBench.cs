using System.Diagnostics;
using System.Runtime;
using Skyrowan.Engine.Core;
using Skyrowan.Game.Frontend;
using Skyrowan.Game.Gameplay;

namespace Skyrowan.Bench;

/// <summary>
/// Real play, headless: the whole game (gameplay controller, HUD, level, physics, the driving camera)
/// with logic and physics only, nothing drawn. "play.level30" drives level 30 of level mode with the
/// autopilot on the level's route; "play.offroad" drives the offroad map along the central track.
/// After a warm-up drive, every frame until the level is decided or 60 game seconds have passed is
/// timed; <c>simSpeedX</c> is game seconds simulated per second of wall time.
/// </summary>
/// <remarks>
/// The same drive runs twice, each in a game of its own: the first in a process whose hot code the
/// runtime is still compiling (its frames ran two to three times slower, by how far the compiler had
/// got when they were timed, and so by which scenarios ran before), reported as <c>coldMeanMs</c> and
/// <c>coldSimSpeedX</c>; the second, timed for every other figure, once that has settled.
/// </remarks>
internal static class PlayBench
{
    private const int WarmupFrames = 600;
    private const int MeasuredFrames = 3600;

    public static BenchResult Level30(BenchContext ctx) => Play("play.level30", offroad: false);

    public static BenchResult Offroad(BenchContext ctx) => Play("play.offroad", offroad: true);

    private static BenchResult Play(string name, bool offroad)
    {
        var (cold, _) = Drive(offroad, settle: true);
        var (figures, note) = Drive(offroad, settle: false);
        figures["coldMeanMs"] = cold["meanMs"];
        figures["coldSimSpeedX"] = cold["simSpeedX"];
        return new BenchResult(name, figures, note);
    }

    /// <summary>
    /// Goes on playing (up to 5 s) until the runtime has compiled no method for 300 ms while frames run:
    /// the code the drive made hot is in its final form. Frames have to run meanwhile, as the runtime
    /// recompiles only what is called after it has counted the calls.
    /// </summary>
    private static void PlayUntilCompiled(GameRuntime runtime)
    {
        var wait = Stopwatch.StartNew();
        var count = JitInfo.GetCompiledMethodCount();
        var quietSince = wait.Elapsed;
        while (wait.Elapsed - quietSince < TimeSpan.FromMilliseconds(300) && wait.Elapsed < TimeSpan.FromSeconds(5))
        {
            runtime.RunFrame(1f / 60f);
            var now = JitInfo.GetCompiledMethodCount();
            if (now != count)
            {
                count = now;
                quietSince = wait.Elapsed;
            }
        }
    }

    private static (Dictionary<string, double> Figures, string Note) Drive(bool offroad, bool settle)
    {
        using var dir = new TempFolder();
        using var app = GameApp.Create(new AppOptions { DataDirectory = dir.Path, Headless = true, SettingOverrides = ["AdNetwork.fill=0"] }, echoLog: false);
        app.InstallHeadlessSystems();
        app.LoadGame();
        app.Preferences.SetInt("offroad", offroad ? 1 : 0);
        app.Preferences.SetInt("impossible", 0);
        app.Preferences.SetInt("parking", 0);
        app.Preferences.SetInt("levels", 30);
        app.Runtime.Scenes.LoadScene(SceneNames.GamePlay);
        var runtime = app.Runtime;
        for (var i = 0; i < 300 && canvas_handler.instance?.PlayerVehicle is null; i++)
            runtime.RunFrame(1f / 60f);
        // Past the loading screen, then at the wheel.
        for (var i = 0; i < 200; i++)
            runtime.RunFrame(1f / 60f);
        var level = canvas_handler.instance ?? throw new InvalidOperationException("the gameplay scene has no controller");
        var truck = level.PlayerVehicle ?? throw new InvalidOperationException("the gameplay scene spawned no truck");
        string note;
        if (offroad)
        {
            truck.GameObject.AddComponent<WorldBench.TrackDriver>();
            note = "offroad, truck 0 along the central track";
        }
        else
        {
            _ = new AppScenarioWorld(app).StartAutopilot(out var why) ?? throw new InvalidOperationException($"no autopilot: {why}");
            note = "level 30 of level mode, the autopilot on its route";
        }
        for (var i = 0; i < WarmupFrames && !level.fail; i++)
            runtime.RunFrame(1f / 60f);

        var times = new List<double>(MeasuredFrames);
        runtime.Phases.Reset();
        var allocBefore = GC.GetAllocatedBytesForCurrentThread();
        var wall = Stopwatch.StartNew();
        while (times.Count < MeasuredFrames && !level.fail)
        {
            var t0 = Stopwatch.GetTimestamp();
            runtime.RunFrame(1f / 60f);
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        var seconds = wall.Elapsed.TotalSeconds;
        var alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        var figures = BenchContext.Summarize([.. times], alloc / (double)Math.Max(1, times.Count));
        figures["simSpeedX"] = Math.Round(times.Count / 60.0 / Math.Max(1e-9, seconds), 1);
        figures["gameSeconds"] = Math.Round(times.Count / 60.0, 1);
        BenchContext.AddPhases(figures, runtime.Phases);
        if (settle)
            PlayUntilCompiled(runtime);
        return (figures, level.fail ? $"{note}; decided after {times.Count / 60.0:0.0} measured s" : note);
    }
}
