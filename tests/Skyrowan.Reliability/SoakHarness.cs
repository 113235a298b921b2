using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Hosting;
using Skyrowan.Engine.Input;
using Skyrowan.Engine.Raylib.Hosting;
using Skyrowan.Engine.UI;
using Skyrowan.Game.Frontend;
using Skyrowan.Game.Gameplay;

namespace Skyrowan.Reliability;

public sealed record SoakOptions
{
    /// <summary>Headless: game time (frames run as fast as the machine goes). In a window: real time.</summary>
    public TimeSpan Duration { get; init; } = TimeSpan.FromMinutes(1);

    public string DataDir { get; init; } = Path.Combine(Path.GetTempPath(), "skyrowan-soak");

    public bool Window { get; init; }

    public int Seed { get; init; } = 1;

    /// <summary>Between two samples of memory and counts (game time headless, real time in a window).</summary>
    public TimeSpan SampleEvery { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Log lines kept in memory (the log file keeps every line).</summary>
    public int LogLinesKept { get; init; } = 2_000;

    /// <summary>The share of the run before the baseline is taken (start-up, first scene loads, JIT).</summary>
    public double WarmUpShare { get; init; } = 0.2;
}

/// <summary>One sample of a soak run.</summary>
public sealed record SoakSample(
    double GameSeconds, double RealSeconds, long Frames, string Scene, long ManagedBytes, long WorkingSetBytes,
    int Objects, int PendingCalls, int Routines, int Errors, int LogLines);

public sealed record SoakReport
{
    public bool Passed => Problems.Count == 0;

    public List<string> Problems { get; init; } = [];

    public List<SoakSample> Samples { get; init; } = [];

    public int SceneLoads { get; init; }

    public int Clicks { get; init; }

    public int Keys { get; init; }

    /// <summary>Levels the autopilot drove to a win.</summary>
    public int LevelWins { get; init; }

    public double ManagedGrowthPercent { get; init; }

    public double WorkingSetGrowthPercent { get; init; }
}

/// <summary>
/// Long play of the real app with random input: clicks on shown buttons (never the ones that leave the game
/// or open links), keys, scene reloads and level choices; a chosen level is driven by the autopilot to its outcome
/// and left by its result screen (next level, restart, home). Sampled for managed memory, the working set, the
/// number of objects, pending delayed calls and waiting routines. Passes when no exception reached the frame
/// loop, managed memory after the warm-up grew by at most 5 % (plus 2 MiB), and per scene the object, call and
/// routine counts stayed within what the warm-up saw.
/// </summary>
public static class SoakHarness
{
    private static readonly string[] NeverPressed = ["Quit_Yes", "Rate", "More", "rate", "link", "Link", "Store", "store"];

    public static SoakReport Run(SoakOptions options, TextWriter? progress = null)
    {
        using var app = GameApp.Create(new AppOptions { DataDirectory = options.DataDir, Headless = !options.Window }, echoLog: false);
        // The log keeps its lines in memory for scenario assertions (up to 200,000, then it drops the oldest):
        // a bounded buffer, but over hours of play it would hide what the game itself keeps. The file gets them all.
        app.Log.MemoryLimit = options.LogLinesKept;
        var driver = new SoakDriver(options, progress, app);
        if (options.Window)
        {
            app.BeginLoadingGame();
            using var host = new WindowHost(app.Runtime, new WindowOptions { DataDirectory = app.Paths.Data, VSync = false, Audio = false });
            host.Open();
            app.LoadGame();
            host.Renderer.Preload(app.Runtime);
            app.Runtime.Scenes.SceneLoaded += _ => host.Renderer.Preload(app.Runtime);
            host.Run(driver);
        }
        else
        {
            app.InstallHeadlessSystems();
            app.LoadGame();
            new HeadlessHost(app.Runtime).Run(driver);
        }
        return driver.Report(app.Runtime);
    }

    private sealed class SoakDriver(SoakOptions options, TextWriter? progress, GameApp app) : IFrameDriver
    {
        private readonly Random random = new(options.Seed);
        private readonly LevelPlayer player = new(new Random(options.Seed + 1));
        private int wins;
        private readonly Stopwatch real = Stopwatch.StartNew();
        private readonly List<SoakSample> samples = [];
        private readonly List<string> exceptions = [];
        private double nextSample;
        private double nextReload = 20;
        private double nextLevel = 35;
        private int releaseFrames;
        private Vector2? held;
        private Key? heldKey;
        private int sceneLoads;
        private int clicks;
        private int keys;
        private bool subscribed;

        public bool OwnsInput => true;

        public int? ExitCode { get; private set; }

        private double Now(GameRuntime runtime) => options.Window ? real.Elapsed.TotalSeconds : runtime.Clock.UnscaledTime;

        public bool BeforeFrame(GameRuntime runtime, IHostServices host)
        {
            if (!subscribed)
            {
                subscribed = true;
                runtime.Log.Written += e =>
                {
                    if (e.Message.Contains("Exception", StringComparison.Ordinal))
                    {
                        lock (exceptions)
                            exceptions.Add(e.Message.Split('\n')[0]);
                    }
                };
                runtime.Scenes.SceneLoaded += _ => sceneLoads++;
                player.Won += () => wins++;
            }

            double now = Now(runtime);
            if (now >= options.Duration.TotalSeconds)
            {
                ExitCode = 0;
                return false;
            }

            // A press from the last frame is released now: a click is a press and a release.
            if (held is { } at && --releaseFrames <= 0)
            {
                runtime.Input.SetPointer(at, false);
                held = null;
            }
            if (heldKey is { } k)
            {
                runtime.Input.SetKey(k, false);
                heldKey = null;
            }

            var menu = runtime.FindComponent<MainMenu_handler>(includeInactive: false);
            if (menu is not null && menu.Quit_panel is { ActiveInHierarchy: true } && random.Next(4) == 0)
                menu.Quit(); // the player thinks better of leaving

            // In a level the autopilot drives it to its outcome; the player's random input waits meanwhile.
            if (canvas_handler.instance is { IsDestroyed: false } level && (player.Busy || !level.fail))
            {
                player.Frame(runtime, level);
                if (player.Busy)
                {
                    nextReload = Math.Max(nextReload, now + 5);
                    return true;
                }
            }
            else
            {
                player.Left();
            }

            if (now >= nextReload)
            {
                nextReload = now + 15 + random.NextDouble() * 20;
                runtime.Scenes.LoadScene(random.Next(2));
            }
            else if (now >= nextLevel && runtime.FindComponent<LevelselectionNew>(includeInactive: true) is { } levels)
            {
                nextLevel = now + 25 + random.NextDouble() * 20;
                levels.Goto_Level_X(random.Next(1, Math.Max(1, app.Preferences.GetInt("UnlockedLevels")) + 1));
            }
            else if (held is null && random.Next(20) == 0)
            {
                Click(runtime);
            }
            else if (heldKey is null && random.Next(40) == 0)
            {
                Key[] choice = [Key.Escape, Key.Enter, Key.Space, Key.Up, Key.Down, Key.Left, Key.Right, Key.W, Key.A, Key.S, Key.D, Key.Tab];
                heldKey = choice[random.Next(choice.Length)];
                runtime.Input.SetKey(heldKey.Value, true);
                keys++;
            }
            return true;
        }

        public void AfterFrame(GameRuntime runtime, IHostServices host)
        {
            double now = Now(runtime);
            if (now < nextSample)
                return;
            nextSample = now + options.SampleEvery.TotalSeconds;
            var sample = new SoakSample(
                runtime.Clock.UnscaledTime, real.Elapsed.TotalSeconds, runtime.Clock.FrameCount, SceneLabel(runtime),
                GC.GetTotalMemory(forceFullCollection: true), Environment.WorkingSet, runtime.AllObjects().Count(o => !o.IsDestroyed),
                runtime.Scheduler.PendingCount, runtime.Coroutines.Count, runtime.Log.ErrorCount, runtime.Log.Snapshot().Count);
            samples.Add(sample);
            progress?.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{sample.GameSeconds,8:0} s game, {sample.RealSeconds,7:0} s real, {sample.Scene,-9} managed {sample.ManagedBytes / 1048576.0,7:0.0} MiB, RSS {sample.WorkingSetBytes / 1048576.0,7:0.0} MiB, objects {sample.Objects,5}, calls {sample.PendingCalls,3}, routines {sample.Routines,3}, errors {sample.Errors}, log lines {sample.LogLines}"));
        }

        /// <summary>The scene, and in the gameplay scene the truck (trucks differ in their number of parts).</summary>
        private string SceneLabel(GameRuntime runtime)
        {
            var scene = runtime.Scenes.Active.Name;
            return scene == "MainMenu" ? scene : scene + "/truck " + app.Preferences.GetInt("PlayerNo").ToString(CultureInfo.InvariantCulture);
        }

        /// <summary>A click at the centre of a random shown, interactable button.</summary>
        private void Click(GameRuntime runtime)
        {
            if (runtime.GetSystem<UiSystem>() is not { } ui)
                return;
            var buttons = runtime.AllObjects()
                .Where(o => o.ActiveInHierarchy && !o.IsDestroyed && o.GetComponent<Button>() is { Interactable: true }
                    && !NeverPressed.Any(n => o.Name.Contains(n, StringComparison.Ordinal)))
                .ToList();
            if (buttons.Count == 0 || !ui.TryGetScreenRect(buttons[random.Next(buttons.Count)], out var rect))
                return;
            held = rect.Center;
            releaseFrames = 1;
            runtime.Input.SetPointer(rect.Center, true);
            clicks++;
        }

        public SoakReport Report(GameRuntime runtime)
        {
            var problems = new List<string>();
            lock (exceptions)
            {
                if (exceptions.Count > 0)
                    problems.Add($"{exceptions.Count} exception(s) reached the frame loop, the first: {exceptions[0]}");
            }

            double managedGrowth = 0, rssGrowth = 0;
            int warm = (int)Math.Ceiling(samples.Count * options.WarmUpShare);
            if (samples.Count >= 4 && warm < samples.Count)
            {
                var baseline = samples.Take(warm).ToList();
                var rest = samples.Skip(warm).ToList();
                long baseManaged = baseline.Max(s => s.ManagedBytes);
                long lastManaged = rest.TakeLast(Math.Max(1, rest.Count / 4)).Min(s => s.ManagedBytes);
                managedGrowth = 100.0 * (lastManaged - baseManaged) / baseManaged;
                long baseRss = baseline.Max(s => s.WorkingSetBytes);
                rssGrowth = 100.0 * (rest.TakeLast(Math.Max(1, rest.Count / 4)).Min(s => s.WorkingSetBytes) - baseRss) / baseRss;
                if (lastManaged > baseManaged * 1.05 + (2 << 20))
                    problems.Add(string.Create(CultureInfo.InvariantCulture, $"managed memory grew by {managedGrowth:0.0} % after the warm-up"));
                foreach (var scene in rest.Select(s => s.Scene).Distinct())
                {
                    var before = baseline.Where(s => s.Scene == scene).ToList();
                    if (before.Count == 0)
                        continue;
                    var after = rest.Where(s => s.Scene == scene).ToList();
                    Compare(problems, scene, "objects", before.Max(s => s.Objects), after.Max(s => s.Objects));
                    Compare(problems, scene, "pending calls", before.Max(s => s.PendingCalls), after.Max(s => s.PendingCalls));
                    Compare(problems, scene, "waiting routines", before.Max(s => s.Routines), after.Max(s => s.Routines));
                }
            }
            else
            {
                problems.Add($"too few samples ({samples.Count}) to judge growth");
            }

            return new SoakReport
            {
                Problems = problems,
                Samples = samples,
                SceneLoads = sceneLoads,
                LevelWins = wins,
                Clicks = clicks,
                Keys = keys,
                ManagedGrowthPercent = managedGrowth,
                WorkingSetGrowthPercent = rssGrowth,
            };
        }

        private static void Compare(List<string> problems, string scene, string what, int warmUpMax, int laterMax)
        {
            // An advert or a panel shown at the moment of a sample adds a few dozen objects; a leak grows past any margin.
            if (laterMax > warmUpMax + Math.Max(30, warmUpMax / 10))
                problems.Add($"{scene}: {what} rose from at most {warmUpMax} in the warm-up to {laterMax}");
        }
    }
}
