using System.CommandLine;
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Skyrowan.Engine.Core;

namespace Skyrowan.Bench;

/// <summary>One measured scenario of `skyrowan bench`.</summary>
public sealed record BenchResult(string Scenario, IReadOnlyDictionary<string, double> Figures, string? Note = null);

/// <summary>
/// `skyrowan bench`: measures the game as it runs (frame cost of logic and physics, allocations per
/// frame, start-up, background load, render frame time, peak memory) and prints a JSON report.
/// </summary>
internal static class BenchCommand
{
    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull };

    /// <summary>Scenarios by name; each returns its figures.</summary>
    private static readonly Dictionary<string, Func<BenchContext, BenchResult>> Scenarios = new(StringComparer.Ordinal)
    {
        ["frame.menu"] = MenuFrames,
        ["frame.objects1000"] = ThousandObjects,
        ["frame.testdrive"] = TestDriveFrames,
        ["load.gameplay"] = GamePlayLoad,
        ["frame.gameplay"] = GamePlayFrames,
        ["render"] = RenderBenchmark.Run,
        ["physics.truck"] = Physics,
        ["render.menu"] = MenuRender,
        ["menu.pacing"] = MenuPacing,
        ["render.world"] = WorldBench.Run,
        ["render.distances"] = WorldBench.RunDistances,
        ["memory.scenes"] = SceneRoundTrips.Bench,
        ["play.level30"] = PlayBench.Level30,
        ["play.offroad"] = PlayBench.Offroad,
        ["startup"] = StartupBench.Run,
        ["memory.peak"] = StartupBench.MemoryPeak,
    };

    public static Command Build()
    {
        var scenario = new Option<string[]>("--scenario") { Description = "run only these scenarios (repeatable); default: all", HelpName = "NAME" };
        var frames = new Option<int>("--frames") { Description = "frames measured per scenario", DefaultValueFactory = _ => 600 };
        var output = new Option<FileInfo?>("--output") { Description = "also write the JSON report to FILE", HelpName = "FILE" };
        var list = new Option<bool>("--list") { Description = "list the scenarios and exit" };
        var bench = new Command("bench", "measure frame cost, allocations, start-up and load times; prints JSON") { scenario, frames, output, list };
        bench.SetAction(parse =>
        {
            if (parse.GetValue(list))
            {
                foreach (var n in Scenarios.Keys.Order(StringComparer.Ordinal))
                    Console.Out.WriteLine(n);
                return 0;
            }
            var chosen = parse.GetValue(scenario) is { Length: > 0 } names ? names : [.. Scenarios.Keys.Order(StringComparer.Ordinal)];
            var unknown = chosen.Where(n => !Scenarios.ContainsKey(n)).ToList();
            if (unknown.Count > 0)
            {
                Console.Error.WriteLine($"skyrowan: unknown bench scenario {string.Join(", ", unknown)} (see bench --list)");
                return 2;
            }
            var context = new BenchContext(Math.Max(10, parse.GetValue(frames)));
            var results = new List<BenchResult>();
            foreach (var name in chosen)
            {
                Console.Error.WriteLine($"bench: {name} ...");
                results.Add(Scenarios[name](context));
            }
            var report = new
            {
                machine = new { Environment.ProcessorCount, os = Environment.OSVersion.VersionString, runtime = Environment.Version.ToString() },
                peakWorkingSetMiB = Math.Round(Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0, 1),
                summary = BenchSummary.From(results),
                results,
            };
            var text = JsonSerializer.Serialize(report, Json);
            Console.Out.WriteLine(text);
            if (parse.GetValue(output) is { } file)
                File.WriteAllText(file.FullName, text);
            return 0;
        });
        return bench;
    }

    private static BenchResult MenuFrames(BenchContext ctx)
    {
        using var dir = new TempFolder();
        using var app = GameApp.Create(new AppOptions { DataDirectory = dir.Path }, echoLog: false);
        app.LoadGame();
        return ctx.MeasureFrames("frame.menu", app.Runtime);
    }

    /// <summary>The test ground with truck 0 driving a circle: physics, the truck, the driving camera and the read-out.</summary>
    private static BenchResult TestDriveFrames(BenchContext ctx)
    {
        using var dir = new TempFolder();
        using var app = GameApp.Create(new AppOptions { DataDirectory = dir.Path, Headless = true, TestDrive = 0 }, echoLog: false);
        app.InstallHeadlessSystems();
        app.LoadTestDrive(0);
        // Throttle and steering held: speed, gear and engine speed change every frame, so the read-out does too.
        app.Runtime.Input.SetKey(Engine.Input.Key.W, true);
        app.Runtime.Input.SetKey(Engine.Input.Key.D, true);
        return ctx.MeasureFrames("frame.testdrive", app.Runtime);
    }

    /// <summary>
    /// Level 2 of level mode, headless, the truck driving: the gameplay controller's per-frame work, the
    /// countdown, the HUD and its guide, physics, the driving camera.
    /// </summary>
    private static BenchResult GamePlayFrames(BenchContext ctx)
    {
        using var dir = new TempFolder();
        using var app = GameApp.Create(new AppOptions { DataDirectory = dir.Path, Headless = true }, echoLog: false);
        app.LoadGame();
        app.Preferences.SetInt("levels", 2);
        app.Runtime.Scenes.LoadScene(Game.Frontend.SceneNames.GamePlay);
        // Past the loading screen: the camera follows the truck and the countdown runs.
        for (var i = 0; i < 200; i++)
            app.Runtime.RunFrame(1f / 60f);
        app.Runtime.Input.SetKey(Engine.Input.Key.W, true);
        app.Runtime.Input.SetKey(Engine.Input.Key.D, true);
        return ctx.MeasureFrames("frame.gameplay", app.Runtime);
    }

    private static BenchResult ThousandObjects(BenchContext ctx)
    {
        var runtime = new GameRuntime();
        for (var i = 0; i < 1000; i++)
            runtime.CreateObject($"spinner {i}").AddComponent<Spinner>();
        return ctx.MeasureFrames("frame.objects1000", runtime);
    }

    private static BenchResult GamePlayLoad(BenchContext ctx)
    {
        using var dir = new TempFolder();
        using var app = GameApp.Create(new AppOptions { DataDirectory = dir.Path }, echoLog: false);
        app.LoadGame();
        var sw = Stopwatch.StartNew();
        var op = app.Runtime.Scenes.LoadSceneAsync(Game.Frontend.SceneNames.GamePlay);
        op.AllowActivation = false;
        // The menu's frames while the gameplay scene is prepared on a worker thread (their allocations on the frame thread).
        var frames = 0;
        var allocBefore = GC.GetAllocatedBytesForCurrentThread();
        while (!op.IsPrepared && !op.IsCancelled)
        {
            app.Runtime.RunFrame(1f / 60f);
            frames++;
        }
        var alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        var prepared = sw.Elapsed.TotalMilliseconds;
        op.AllowActivation = true;
        app.Runtime.RunFrame(1f / 60f);
        var activated = sw.Elapsed.TotalMilliseconds;
        return new BenchResult("load.gameplay", new Dictionary<string, double>
        {
            ["preparedMs"] = Math.Round(prepared, 2),
            ["activatedMs"] = Math.Round(activated, 2),
            ["activationMs"] = Math.Round(activated - prepared, 2),
            ["framesWhilePreparing"] = frames,
            ["allocBytesPerFrame"] = frames == 0 ? 0 : Math.Round(alloc / (double)frames, 1),
        });
    }

    /// <summary>The real menu (3D valley, showroom stage, UI) in a 1280x720 window with vsync off and no cap: frame times after the start panel.</summary>
    private static BenchResult MenuRender(BenchContext ctx) =>
        MenuWindow("render.menu", ctx, new Engine.Raylib.Hosting.WindowOptions { VSync = false, Audio = false, IdleFps = 0 });

    /// <summary>
    /// The same menu with the window's default pacing (vsync asked for, no cap of the player's, the
    /// idle rate on): the frames a second and the CPU the process takes, in per cent of one core.
    /// </summary>
    private static BenchResult MenuPacing(BenchContext ctx) =>
        MenuWindow("menu.pacing", ctx, new Engine.Raylib.Hosting.WindowOptions { Audio = false });

    private static BenchResult MenuWindow(string name, BenchContext ctx, Engine.Raylib.Hosting.WindowOptions options)
    {
        if (!WindowRunner.DisplayAvailable(out var why))
            return new BenchResult(name, new Dictionary<string, double>(), $"skipped: {why}");
        using var dir = new TempFolder();
        using var app = GameApp.Create(new AppOptions { DataDirectory = dir.Path }, echoLog: false);
        using var host = new Engine.Raylib.Hosting.WindowHost(app.Runtime, options);
        host.Open();
        app.LoadGame();
        host.Renderer.Preload(app.Runtime);
        // Past the start panel (6 s of game time at 1/60 s a frame here) onto the showroom, then measure.
        var startPanel = app.Runtime.Find("startpanel");
        for (var i = 0; i < 2000 && startPanel is { ActiveInHierarchy: true }; i++)
            host.Run(null, maxFrames: 1);
        var timer = new WindowFrameTimer(60, ctx.Frames, host, ownsInput: false);
        host.Run(timer, 60 + ctx.Frames + 1);
        var figures = timer.Figures(app.Runtime);
        figures["drawnObjects"] = host.Renderer.LastFrame.Drawn;
        figures["triangles"] = host.Renderer.LastFrame.Triangles;
        return new BenchResult(name, figures, $"{BenchContext.Renderer}; frames {host.Pace.Reason} {host.Pace.TargetFps}");
    }

    /// <summary>Physics plus one truck's step on the 512 m map with 200 boxes (60 simulated seconds).</summary>
    private static BenchResult Physics(BenchContext ctx)
    {
        var r = PhysicsBenchmark.Run(new PhysicsBenchmarkOptions(Seconds: Math.Max(10f, ctx.Frames / 10f)));
        // One physics step per frame here, so the allocation per step is the allocation per frame.
        var figures = new Dictionary<string, double>(r.ToFigures(), StringComparer.Ordinal) { ["allocBytesPerFrame"] = r.AllocatedBytesPerStep };
        return new BenchResult("physics.truck", figures);
    }

    private sealed class Spinner : Component
    {
        protected override void Update() => Transform.Rotate(new System.Numerics.Vector3(0, 90f * Clock.DeltaTime, 0));
    }
}

/// <summary>Shared measuring helpers for bench scenarios.</summary>
public sealed class BenchContext(int frames)
{
    public int Frames { get; } = frames;

    /// <summary>The GL driver the window benchmarks ran on, as the report names it.</summary>
    public static string Renderer => Environment.GetEnvironmentVariable("GALLIUM_DRIVER") ?? "default GL driver";

    /// <summary>Adds the mean milliseconds a frame of each phase (update, physics, late update, end of frame, render, UI) as "phase.NAMEMs".</summary>
    public static void AddPhases(Dictionary<string, double> figures, FramePhases phases)
    {
        for (var i = 0; i < FramePhases.Count; i++)
        {
            var phase = (FramePhase)i;
            figures[$"phase.{char.ToLowerInvariant(phase.ToString()[0])}{phase.ToString()[1..]}Ms"] = Math.Round(phases.MeanMs(phase), 4);
        }
    }

    /// <summary>Runs warm-up frames (so the JIT has tiered up), then measures <see cref="Frames"/> headless frames of logic and physics.</summary>
    public BenchResult MeasureFrames(string name, GameRuntime runtime)
    {
        var warmUp = Stopwatch.StartNew();
        while (warmUp.Elapsed < TimeSpan.FromSeconds(1.5))
            runtime.RunFrame(1f / 60f);
        var times = new double[Frames];
        runtime.Phases.Reset();
        var allocBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Frames; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            runtime.RunFrame(1f / 60f);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        var alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        var figures = Summarize(times, alloc / (double)Frames);
        AddPhases(figures, runtime.Phases);
        return new BenchResult(name, figures);
    }

    public static Dictionary<string, double> Summarize(double[] frameMs, double allocBytesPerFrame)
    {
        var sorted = frameMs.Order().ToArray();
        return new Dictionary<string, double>
        {
            ["meanMs"] = Math.Round(frameMs.Average(), 4),
            ["p99Ms"] = Math.Round(sorted[(int)Math.Min(sorted.Length - 1, Math.Ceiling(sorted.Length * 0.99) - 1)], 4),
            ["maxMs"] = Math.Round(sorted[^1], 4),
            ["allocBytesPerFrame"] = Math.Round(allocBytesPerFrame, 1),
            ["frames"] = frameMs.Length,
        };
    }
}

/// <summary>A scratch folder for a bench run, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("skyrowan-bench-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
