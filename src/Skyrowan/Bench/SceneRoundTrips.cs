using System.Globalization;
using System.Text;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Hosting;
using Skyrowan.Engine.Raylib.Hosting;
using Skyrowan.Scenarios;

namespace Skyrowan.Bench;

/// <summary>What one visit of the gameplay scene cost: the peak resident memory from its start to the next visit, and the renderer's GPU resources.</summary>
/// <param name="Visit">1 for the first visit.</param>
/// <param name="PeakMiB">Peak resident memory over the visit and the menu after it, MiB.</param>
/// <param name="Meshes">Meshes on the GPU in the gameplay scene's first frame.</param>
/// <param name="Textures">Textures on the GPU (3D and UI) in its first frame.</param>
/// <param name="MenuMeshes">Meshes on the GPU when the menu was back.</param>
/// <param name="MenuTextures">Textures on the GPU when the menu was back.</param>
/// <param name="PreloadMs">The renderer's preload (uploads and releases) when the gameplay scene arrived, ms.</param>
/// <param name="MenuPreloadMs">The same when the menu was back, ms.</param>
public readonly record struct SceneVisit(int Visit, double PeakMiB, int Meshes, int Textures, int MenuMeshes, int MenuTextures, double PreloadMs = 0, double MenuPreloadMs = 0);

/// <summary>
/// The bench "memory.scenes": the real game in a 1280x720 window goes from the menu to the gameplay
/// scene and back, <c>trips</c> times, driven by a scenario script as a player would (level button,
/// Escape and the quit dialog's way home), and reports the peak resident memory of every visit with the GPU resources held. A scene's
/// resources that outlive it show as a curve that climbs from visit to visit.
/// </summary>
public static class SceneRoundTrips
{
    public const int DefaultTrips = 20;

    /// <summary>The bench: 20 round trips in a window (skipped without a display).</summary>
    public static BenchResult Bench(BenchContext context)
    {
        var visits = Run(DefaultTrips, Console.Error, out var note);
        return new BenchResult("memory.scenes", visits is null ? [] : Figures(visits), note);
    }

    /// <summary>The scenario of <paramref name="trips"/> round trips (adverts never fill, so none interrupts).</summary>
    public static string Script(int trips)
    {
        var s = new StringBuilder();
        s.AppendLine("await inactive startpanel within 15");
        for (var i = 0; i < trips; i++)
        {
            s.AppendLine("click selectScene");
            s.AppendLine("click OnClick_PlayS");
            s.AppendLine("await scene GamePlay within 20");
            s.AppendLine("wait 2.5");
            s.AppendLine("key Escape");
            s.AppendLine("await visible Quit_Panel within 5");
            s.AppendLine("click Quit_Panel/Home");
            s.AppendLine("await scene MainMenu within 15");
            s.AppendLine("await inactive startpanel within 15");
        }
        s.AppendLine("wait 1");
        return s.ToString();
    }

    /// <summary>Runs the round trips in a window; null with the reason when there is no display.</summary>
    public static IReadOnlyList<SceneVisit>? Run(int trips, TextWriter errors, out string note)
    {
        if (!WindowRunner.DisplayAvailable(out var why))
        {
            note = $"skipped: {why}";
            return null;
        }
        using var dir = new TempFolder();
        using var app = GameApp.Create(new AppOptions { DataDirectory = dir.Path, SettingOverrides = ["AdNetwork.fill=0"] }, echoLog: false);
        using var host = new WindowHost(app.Runtime, new WindowOptions { VSync = false, Audio = false });
        host.Open();
        app.LoadGame();
        host.Renderer.Preload(app.Runtime);
        app.Runtime.Scenes.SceneLoaded += _ => host.Renderer.Preload(app.Runtime);
        var runner = new ScenarioRunner(ScenarioParser.Parse(Script(trips)), new AppScenarioWorld(app), errors, dir.Path);
        var probe = new Probe(runner, host);
        host.Run(probe);
        note = runner.ExitCode == ScenarioRunner.Passed
            ? $"{trips} round trips; renderer {host.Renderer.Residency}"
            : $"the round trips stopped early (exit {runner.ExitCode}, line {runner.FailedLine})";
        return probe.Visits;
    }

    /// <summary>The bench's figures: peak per visit, the first and the largest, and the GPU counts.</summary>
    public static Dictionary<string, double> Figures(IReadOnlyList<SceneVisit> visits)
    {
        var figures = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var v in visits)
        {
            var k = v.Visit.ToString("00", CultureInfo.InvariantCulture);
            figures[$"visit{k}.peakMiB"] = Math.Round(v.PeakMiB, 1);
            figures[$"visit{k}.gpuMeshes"] = v.Meshes;
            figures[$"visit{k}.gpuTextures"] = v.Textures;
            figures[$"visit{k}.menuGpuMeshes"] = v.MenuMeshes;
            figures[$"visit{k}.menuGpuTextures"] = v.MenuTextures;
            figures[$"visit{k}.preloadMs"] = Math.Round(v.PreloadMs, 1);
            figures[$"visit{k}.menuPreloadMs"] = Math.Round(v.MenuPreloadMs, 1);
        }
        if (visits.Count > 0)
        {
            var first = visits[0].PeakMiB;
            var most = visits.Max(v => v.PeakMiB);
            figures["firstPeakMiB"] = Math.Round(first, 1);
            figures["maxPeakMiB"] = Math.Round(most, 1);
            figures["lastPeakMiB"] = Math.Round(visits[^1].PeakMiB, 1);
            figures["growthMiB"] = Math.Round(visits[^1].PeakMiB - first, 1);
            figures["maxOverFirstPercent"] = Math.Round((most / first - 1.0) * 100.0, 1);
        }
        return figures;
    }

    /// <summary>Runs the scenario and samples resident memory after every frame, by visit.</summary>
    private sealed class Probe(ScenarioRunner runner, WindowHost host) : IFrameDriver
    {
        private readonly List<SceneVisit> visits = [];
        private string lastScene = string.Empty;
        private double peak;

        public IReadOnlyList<SceneVisit> Visits => visits;

        public bool OwnsInput => runner.OwnsInput;

        public int? ExitCode => runner.ExitCode;

        public bool BeforeFrame(GameRuntime runtime, IHostServices hostServices) => runner.BeforeFrame(runtime, hostServices);

        public void AfterFrame(GameRuntime runtime, IHostServices hostServices)
        {
            runner.AfterFrame(runtime, hostServices);
            var scene = runtime.Scenes.Active.Name;
            var residency = host.Renderer.Residency;
            var gpuTextures = residency.Textures + host.UiRenderer.ResidentTextures;
            if (scene != lastScene)
            {
                if (scene == Game.Frontend.SceneNames.GamePlay)
                {
                    peak = 0;
                    visits.Add(new SceneVisit(visits.Count + 1, 0, residency.Meshes, gpuTextures, -1, -1, host.Renderer.LastPreload.Milliseconds));
                }
                else if (visits.Count > 0)
                {
                    var v = visits[^1];
                    visits[^1] = v with { MenuMeshes = residency.Meshes, MenuTextures = gpuTextures, MenuPreloadMs = host.Renderer.LastPreload.Milliseconds };
                }
                lastScene = scene;
            }
            if (visits.Count > 0)
            {
                peak = Math.Max(peak, Environment.WorkingSet / 1048576.0);
                visits[^1] = visits[^1] with { PeakMiB = peak };
            }
        }
    }
}
