using System.Diagnostics;
using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Raylib.Hosting;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.Scenes;
using Skyrowan.Game.Scenes;
using Skyrowan.Game.World;
using Skyrowan.Game.SceneUtils;
using Skyrowan.Vehicles;
using Skyrowan.Vehicles.Trucks;

namespace Skyrowan.Bench;

/// <summary>
/// `bench --scenario render.world`: one truck of the roster drives the central track of the gameplay
/// world as offroad mode shows it (from the start south of the river, over the bridge, north) followed
/// by the driving camera,
/// in a 1280x720 window with vsync off, once on each rendering path. Reports frames per second (mean
/// and the 1 % low), frame time p99, allocations per frame, what was drawn, and the world's
/// preparation and build times.
/// </summary>
internal static class WorldBench
{
    private const int WarmupFrames = 150;

    public static BenchResult Run(BenchContext ctx)
    {
        if (!WindowRunner.DisplayAvailable(out var why))
            return new BenchResult("render.world", new Dictionary<string, double>(), $"skipped: {why}");
        var watch = Stopwatch.StartNew();
        var allocated = GC.GetTotalAllocatedBytes();
        var prepared = GamePlayWorld.Prepare(new SceneLoadContext(new Progress<float>(), CancellationToken.None));
        var figures = new Dictionary<string, double> { ["prepareMs"] = Math.Round(watch.Elapsed.TotalMilliseconds, 1) };
        // As the game's background preparation does before the scene is built.
        PreparationGarbage.Release(GC.GetTotalAllocatedBytes() - allocated);
        foreach (var path in new[] { RenderingPath.VertexLit, RenderingPath.Forward })
        {
            var key = path.ToString();
            foreach (var (name, value) in Drive(prepared, path, Math.Max(ctx.Frames, 900)))
                figures[$"{key}.{name}"] = value;
        }
        // The High path at 1920x1080, the size of most players' screens.
        foreach (var (name, value) in Drive(prepared, RenderingPath.Forward, Math.Max(ctx.Frames, 600), size: (1920, 1080)))
        {
            if (name is "fps" or "p1LowFps" or "meanMs" or "p99Ms" or "cpuPercent" or "phase.renderMs")
                figures[$"Forward1080.{name}"] = value;
        }
        return new BenchResult("render.world", figures, BenchContext.Renderer);
    }

    /// <summary>
    /// `bench --scenario render.distances`: the same drive on both rendering paths, once with the
    /// driving camera's layer drawing distances (small props 150 m, trees 400 m, as the game sets
    /// them) and once without, so the report shows what they save on the big map.
    /// </summary>
    public static BenchResult RunDistances(BenchContext ctx)
    {
        if (!WindowRunner.DisplayAvailable(out var why))
            return new BenchResult("render.distances", new Dictionary<string, double>(), $"skipped: {why}");
        GameLayers.Define();
        var prepared = GamePlayWorld.Prepare(new SceneLoadContext(new Progress<float>(), CancellationToken.None));
        var figures = new Dictionary<string, double>();
        foreach (var path in new[] { RenderingPath.VertexLit, RenderingPath.Forward })
        {
            foreach (var limits in new[] { false, true })
            {
                var key = $"{path}.{(limits ? "limited" : "unlimited")}";
                foreach (var (name, value) in Drive(prepared, path, Math.Max(ctx.Frames, 900), limits))
                {
                    if (name is "fps" or "p1LowFps" or "meanMs" or "p99Ms" or "trianglesMean" or "drawnMean")
                        figures[$"{key}.{name}"] = value;
                }
            }
        }
        return new BenchResult("render.distances", figures, BenchContext.Renderer);
    }

    private static IEnumerable<(string, double)> Drive(object prepared, RenderingPath path, int frames, bool limits = false, (int Width, int Height)? size = null)
    {
        var runtime = new GameRuntime();
        var (width, height) = size ?? (1280, 720);
        using var host = new WindowHost(runtime, new WindowOptions { Width = width, Height = height, VSync = false, Audio = false, Splash = false, IdleFps = 0 });
        host.Open();
        var buildMs = 0.0;
        TrackDriver? driver = null;
        runtime.Scenes.Register(new DelegateSceneDefinition("GamePlay", (scene, p) =>
        {
            var t = Stopwatch.StartNew();
            var world = GamePlayWorld.Build(scene, p!);
            buildMs = t.Elapsed.TotalMilliseconds;
            // Offroad mode's set-up: its root and sky, the other modes' roots hidden.
            world.Levels.SetActive(false);
            world.Impossible.SetActive(false);
            scene.Runtime.RenderSettings.Sky = world.Skybox1;
            var start = world.Positions[3].Transform.Position;
            var truck = scene.Instantiate(TruckRoster.Template(3), start, Quaternion.Identity);
            var vehicle = truck.GetComponent<VehicleController>()!;
            var camera = DrivingCameraRig.Create(scene, new DrivingCamera());
            camera.SetTarget(vehicle);
            var view = camera.GameObject.GetComponentInChildren<Camera>()!;
            view.RenderingPath = path;
            if (limits)
                view.GameObject.AddComponent(new LimitRenderDistance { RenderLimitData = GameLayers.DrivingCameraLimits() });
            driver = truck.AddComponent<TrackDriver>();
        }, _ => prepared));
        runtime.Scenes.LoadInitialScene(0);
        host.Renderer.Preload(runtime);
        var timer = new WindowFrameTimer(WarmupFrames, frames, host);
        host.Run(timer, WarmupFrames + frames + 1);
        foreach (var (name, value) in timer.Figures(runtime))
        {
            if (name is not "frames" and not "maxMs" and not "p50Ms")
                yield return (name, value);
        }
        yield return ("drivenM", Math.Round(driver?.Travelled ?? 0f, 1));
        yield return ("buildMs", Math.Round(buildMs, 2));
    }

    /// <summary>Steers the truck towards a point 12 m ahead on the central track and holds about 45 km/h.</summary>
    internal sealed class TrackDriver : Component
    {
        private static readonly Vector2[] Track = WorldLayout.Tracks[0][1..];
        private VehicleController? vehicle;
        private int next = 1;
        private Vector2 last;

        public float Travelled { get; private set; }

        protected override void Start()
        {
            vehicle = GetComponent<VehicleController>();
            last = new Vector2(Transform.Position.X, Transform.Position.Z);
        }

        protected override void Update()
        {
            if (vehicle is null)
                return;
            var p = new Vector2(Transform.Position.X, Transform.Position.Z);
            Travelled += Vector2.Distance(p, last);
            last = p;
            while (next < Track.Length - 1 && Vector2.Distance(p, Track[next]) < 14f)
                next++;
            var a = Track[next - 1];
            var b = Track[next];
            var along = Vector2.Normalize(b - a);
            var ahead = a + along * MathF.Min(Vector2.Distance(a, b), Vector2.Dot(p - a, along) + 12f);
            var target = ahead - p;
            var forward = new Vector2(vehicle.Forward.X, vehicle.Forward.Z);
            var angle = MathF.Atan2(forward.X * target.Y - forward.Y * target.X, Vector2.Dot(forward, target));
            var speed = vehicle.ForwardSpeed;
            var stop = next == Track.Length - 1 && Vector2.Distance(p, Track[^1]) < 20f;
            vehicle.SetInput(new VehicleInput(stop || speed > 45f ? 0f : 0.8f, stop ? 1f : 0f, Math.Clamp(-angle * 2.5f, -1f, 1f)));
        }
    }
}
