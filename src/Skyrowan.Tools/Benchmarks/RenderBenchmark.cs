/*
 * Measures rendering speed by driving a real window through scripted scenes and timing the gap
 * between the ends of consecutive frames. Run goes through each scene and rendering path, and
 * RunCase gives each pairing its own runtime and window, builds the scene, preloads it, then lets
 * the host loop call a TimingDriver. The driver skips the warm-up, collects one time per measured
 * frame and tracks allocations, and RunCase reduces these to statistics. The terrain scene comes
 * from BenchScenes, where a single height function places the ground, boxes and truck, and a
 * component moves truck and camera on every update.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Hosting;
using Skyrowan.Tools.Gallery;
using Skyrowan.Engine.Raylib.Hosting;
using Skyrowan.Engine.Rendering;

namespace Skyrowan.Tools.Benchmarks;

/// <summary>What to measure.</summary>
public sealed record RenderBenchmarkOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>Frames run before timing starts (uploads, shader warm-up, JIT).</summary>
    public int WarmupFrames { get; init; } = 60;

    public int Frames { get; init; } = 600;

    /// <summary>Scenes to run: "gallery", "terrain" (257² terrain, 200 boxes, a 2,000-triangle truck), "terrain-no-shadows", "terrain-only", "boxes-only".</summary>
    public IReadOnlyList<string> Scenes { get; init; } = ["gallery", "terrain"];

    /// <summary>Paths to run each scene on.</summary>
    public IReadOnlyList<RenderingPath> Paths { get; init; } = [RenderingPath.VertexLit, RenderingPath.Forward];

    public bool Hidden { get; init; }
}

/// <summary>One scene on one path: frame times between consecutive ends of drawing.</summary>
public sealed record RenderBenchmarkCase(
    string Scene,
    string Path,
    int Frames,
    double MeanMs,
    double P50Ms,
    double P99Ms,
    double MaxMs,
    double Fps,
    int DrawnObjects,
    int CulledObjects,
    int Triangles,
    int ShadowCasters,
    long AllocatedBytesPerFrame);

/// <summary>
/// Width and Height are the requested window size copied from the options, not a measured
/// framebuffer size.
/// </summary>
public sealed record RenderBenchmarkResult(int Width, int Height, string Renderer, IReadOnlyList<RenderBenchmarkCase> Cases)
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public string ToJson() => JsonSerializer.Serialize(this, Indented);
}

/// <summary>
/// Frames per second in a real window at 1280 x 720 (under Xvfb on CI): the gallery, and a 257 x 257
/// terrain with 200 boxes and a 2,000-triangle truck followed by a chase camera, on both rendering paths.
/// Vsync is off and nothing else is throttled.
/// </summary>
public static class RenderBenchmark
{
    /// <summary>
    /// Null options mean the defaults. Cases come out grouped by scene, with the paths in option
    /// order inside each group. An exception in one case ends the whole run, so no partial result
    /// is returned.
    /// </summary>
    public static RenderBenchmarkResult Run(RenderBenchmarkOptions? options = null)
    {
        options ??= new RenderBenchmarkOptions();
        var cases = new List<RenderBenchmarkCase>();
        // This is only a label, read from the environment; the graphics driver itself is not asked
        // what it is.
        var renderer = Environment.GetEnvironmentVariable("GALLIUM_DRIVER") ?? "default GL driver";
        foreach (var scene in options.Scenes)
        {
            foreach (var path in options.Paths)
                cases.Add(RunCase(scene, path, options));
        }
        return new RenderBenchmarkResult(options.Width, options.Height, renderer, cases);
    }

    /// <summary>
    /// The order matters: the window is opened before the scene is built, and the preload needs the
    /// finished scene so that its uploads happen before the frame loop. Disposing the host at the
    /// end closes this case's window before the next case opens its own.
    /// </summary>
    private static RenderBenchmarkCase RunCase(string scene, RenderingPath path, RenderBenchmarkOptions o)
    {
        var runtime = new GameRuntime();
        using var host = new WindowHost(runtime, new WindowOptions { Width = o.Width, Height = o.Height, VSync = false, Hidden = o.Hidden, Audio = false });
        host.Open();
        switch (scene)
        {
            case "gallery":
                GalleryScene.Build(runtime, path, orbit: true);
                break;
            case "terrain":
                BenchScenes.Terrain(runtime, path, shadows: true, terrain: true, boxes: true);
                break;
            case "terrain-no-shadows":
                BenchScenes.Terrain(runtime, path, shadows: false, terrain: true, boxes: true);
                break;
            case "terrain-only":
                BenchScenes.Terrain(runtime, path, shadows: true, terrain: true, boxes: false);
                break;
            case "boxes-only":
                BenchScenes.Terrain(runtime, path, shadows: true, terrain: false, boxes: true);
                break;
            default:
                throw new ArgumentException($"unknown benchmark scene '{scene}'");
        }
        host.Renderer.Preload(runtime);
        var driver = new TimingDriver(o.WarmupFrames, o.Frames, host);
        // The driver needs the warm-up frames plus one frame per sample, 660 with the defaults.
        // The extra frame is headroom, so the limit does not cut off the last sample.
        host.Run(driver, o.WarmupFrames + o.Frames + 1);
        var t = driver.Times;
        // Sorted in place because Percentile and the maximum, taken from the last element, need
        // ascending order. Frame order is lost from here on.
        t.Sort();
        var mean = t.Count == 0 ? 0 : t.Average();
        // The object, triangle and shadow counts describe the last rendered frame only; they are
        // not averages over the run.
        var f = host.Renderer.LastFrame;
        return new RenderBenchmarkCase(
            scene,
            path.ToString(),
            t.Count,
            Math.Round(mean, 2),
            Math.Round(Percentile(t, 0.5), 2),
            Math.Round(Percentile(t, 0.99), 2),
            Math.Round(t.Count == 0 ? 0 : t[^1], 2),
            Math.Round(mean > 0 ? 1000.0 / mean : 0, 1),
            f.Drawn,
            f.Culled,
            f.Triangles,
            f.ShadowCasters,
            driver.AllocatedPerFrame);
    }

    /// <summary>
    /// Nearest-rank percentile, with no interpolation: 600 samples at 0.5 give ceil(300) - 1, so
    /// index 299. The clamp keeps p = 0 from giving index -1, and an empty list gives 0.
    /// </summary>
    private static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];

    private sealed class TimingDriver(int warmup, int frames, WindowHost host) : IFrameDriver
    {
        private readonly Stopwatch watch = new();
        private long frame;
        private long allocStart;

        /// <summary>
        /// Sized up front so that adding samples does not grow the list and count as allocation
        /// during the measurement.
        /// </summary>
        public List<double> Times { get; } = new(frames);

        public long AllocatedPerFrame { get; private set; }

        public bool OwnsInput => true;

        public int? ExitCode { get; private set; }

        public bool BeforeFrame(GameRuntime runtime, IHostServices h) => true;

        /// <summary>
        /// Frames are counted from 1. The end of frame number warmup only starts the clock and the
        /// allocation baseline; each later frame adds one sample, so with 60 warm-up frames the
        /// first sample is frame 61.
        /// </summary>
        public void AfterFrame(GameRuntime runtime, IHostServices h)
        {
            frame++;
            if (frame == warmup)
            {
                watch.Restart();
                allocStart = GC.GetAllocatedBytesForCurrentThread();
                return;
            }
            if (frame > warmup)
            {
                // The elapsed time is read before the list is touched and the watch restarts
                // afterwards, so the cost of storing a sample falls outside every sample.
                Times.Add(watch.Elapsed.TotalMilliseconds);
                watch.Restart();
                if (Times.Count >= frames)
                {
                    // Whole bytes per frame, rounded down, counting only allocations made on the
                    // thread that runs this callback.
                    AllocatedPerFrame = (GC.GetAllocatedBytesForCurrentThread() - allocStart) / Times.Count;
                    ExitCode = 0;
                }
            }
            _ = host;
        }
    }
}

/// <summary>The benchmark's terrain scene, also usable as a stress scene elsewhere.</summary>
public static class BenchScenes
{
    /// <summary>257 x 257 samples at 2 m (512 m, 131k triangles in 16 chunks), 200 boxes, a truck on a 150 m circle and a chase camera.</summary>
    public static void Terrain(GameRuntime runtime, RenderingPath path, bool shadows, bool terrain, bool boxes)
    {
        // The amplitudes sum to 17.85, so heights stay within that distance of zero. Ground, boxes
        // and truck must all use this function, or objects would float or sink.
        static float H(float x, float z) => MathF.Sin(x * 0.013f) * 9f + MathF.Cos(z * 0.011f) * 7f + MathF.Sin((x + z) * 0.045f) * 1.5f + MathF.Sin(x * 0.31f) * MathF.Cos(z * 0.29f) * 0.35f;
        runtime.RenderSettings.FogDensity = 0.004f;
        var cam = runtime.CreateObject("Main Camera").AddComponent<Camera>();
        cam.RenderingPath = path;
        cam.FarClip = 700f;
        cam.FieldOfView = 60f;
        var sunObj = runtime.CreateObject("Sun");
        sunObj.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(50f, 30f, 0f));
        var sun = sunObj.AddComponent<DirectionalLight>();
        sun.Shadows = shadows;
        sun.ShadowDistance = 40f;
        const int n = 257;
        const float cell = 2f;
        // 256 cells of 2 m span 512 m, so -256 centres the terrain on the world origin.
        var origin = new Vector3(-256f, 0f, -256f);
        if (terrain)
        {
            // Grid coordinates start at the corner, so the origin is added to evaluate H at world
            // positions, as the boxes and truck do.
            var heights = MeshFactory.SampleHeights(n, n, cell, (x, z) => H(x + origin.X, z + origin.Z));
            var mat = new Material("Terrain", new Color(0.42f, 0.56f, 0.3f)) { Procedural = ProceduralTexture.Noise, SecondaryColor = new Color(0.33f, 0.42f, 0.24f), TextureScale = 8f };
            var root = runtime.CreateObject("Terrain");
            // An absent or unparsable variable gives 64 cells per chunk: 256 / 64 = 4 per side, 16
            // chunks.
            var chunkCells = int.TryParse(Environment.GetEnvironmentVariable("SKYROWAN_BENCH_CHUNK"), out var cc) ? cc : 64;
            var useLod = Environment.GetEnvironmentVariable("SKYROWAN_BENCH_LOD") != "0";
            var chunks = MeshFactory.HeightfieldChunks(heights, cell, chunkCells, origin);
            // Both coarser sets use the same chunk size and origin as the full one, because the
            // loop below pairs the three lists by index.
            var lod1 = MeshFactory.HeightfieldChunks(heights, cell, chunkCells, origin, 2, 1.5f);
            var lod2 = MeshFactory.HeightfieldChunks(heights, cell, chunkCells, origin, 4, 3f);
            for (var i = 0; i < chunks.Count; i++)
            {
                var r = root.CreateChild(chunks[i].Name).AddComponent<MeshRenderer>();
                r.Mesh = chunks[i];
                r.Material = mat;
                r.CastShadows = false;
                if (useLod)
                    r.Lods = [new MeshLod(lod1[i], 70f), new MeshLod(lod2[i], 160f)];
            }
        }
        if (boxes)
        {
            // The fixed seed repeats the same layout on every run, which keeps results comparable.
            // Adding or reordering draws moves the boxes.
            var rng = new Random(42);
            var box = MeshFactory.Box(2f, 2f, 2f);
            var crate = new Material("Crate", new Color(0.62f, 0.46f, 0.3f)) { Procedural = ProceduralTexture.Noise, SecondaryColor = new Color(0.45f, 0.32f, 0.2f), TextureScale = 1.5f };
            for (var i = 0; i < 200; i++)
            {
                var a = (float)(rng.NextDouble() * MathF.Tau);
                // Distances of 120 to 180 m scatter the boxes on both sides of the truck's 150 m
                // circle.
                var d = 120f + (float)rng.NextDouble() * 60f;
                var p = new Vector3(MathF.Cos(a) * d, 0, MathF.Sin(a) * d);
                var o = runtime.CreateObject($"Box {i}");
                // Half the 2 m box height is added so that its underside sits at ground height. H
                // applies even when the terrain is not drawn.
                o.Transform.Position = p + new Vector3(0, H(p.X, p.Z) + 1f, 0);
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = box;
                r.Material = crate;
            }
        }
        var truck = GalleryScene.BuildTruck(runtime, Vector3.Zero, 0f);
        var driver = truck.AddComponent<CircleDriver>();
        driver.Height = H;
        driver.Camera = cam;
    }

    /// <summary>Drives its object round a 150 m circle at 20 m/s on the terrain, with the camera 12 m behind.</summary>
    private sealed class CircleDriver : Component
    {
        private float angle;

        public Func<float, float, float> Height { get; set; } = static (_, _) => 0f;

        public Camera? Camera { get; set; }

        protected override void Update()
        {
            // Speed over radius gives 0.133 radians per second, about 47 s a lap. Progress follows
            // clock time, not frame count, so 600 frames of 1/60 s cover 200 m.
            angle += 20f / 150f * Clock.DeltaTime;
            var p = new Vector3(MathF.Cos(angle) * 150f, 0, MathF.Sin(angle) * 150f);
            p.Y = Height(p.X, p.Z);
            // The tangent of the circle: at angle 0 the truck is at X = 150 heading +Z. It has no
            // vertical part, so the truck stays level on slopes.
            var forward = Vector3.Normalize(new Vector3(-MathF.Sin(angle), 0, MathF.Cos(angle)));
            Transform.Position = p;
            Transform.Rotation = MathUtil.LookRotation(forward, Vector3.UnitY);
            if (Camera is null)
                return;
            var c = p - forward * 12f;
            // Taking the higher of the two grounds keeps the camera above a rise behind the truck:
            // 3 m under the camera and 1 m under the truck give 8 m.
            c.Y = MathF.Max(Height(c.X, c.Z), p.Y) + 5f;
            Camera.Transform.Position = c;
            Camera.Transform.LookAt(p + new Vector3(0, 1.5f, 0) + forward * 6f);
        }
    }
}
