/*
 * Measures the renderer by running each pairing of two scenes with two rendering paths in turn,
 * each in a runtime and window of its own. Run loops over the pairings and keys the figures by
 * scene and path; RunCase builds the scene, preloads it and lets a WindowFrameTimer measure while
 * the host runs frames. In the terrain scene one height function shapes the ground, seats the
 * boxes and is handed to CircleDriver, which moves the truck and chase camera on each Update.
 */
using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Tools.Gallery;
using Skyrowan.Engine.Raylib.Hosting;
using Skyrowan.Engine.Rendering;

namespace Skyrowan.Bench;

/// <summary>
/// `bench --scenario render`: frames in a real window at 1280 x 720 (under Xvfb on CI): the gallery,
/// and a 257 x 257 terrain with 200 boxes and a 2,000-triangle truck followed by a chase camera, on
/// both rendering paths. Vsync is off and nothing else is throttled.
/// </summary>
internal static class RenderBenchmark
{
    private const int WarmupFrames = 60;

    public static BenchResult Run(BenchContext ctx)
    {
        if (!WindowRunner.DisplayAvailable(out var why))
            return new BenchResult("render", new Dictionary<string, double>(), $"skipped: {why}");
        var figures = new Dictionary<string, double>();
        var worstAlloc = 0.0;
        foreach (var scene in new[] { "gallery", "terrain" })
        {
            foreach (var path in new[] { RenderingPath.VertexLit, RenderingPath.Forward })
            {
                foreach (var (name, value) in RunCase(scene, path, ctx.Frames))
                {
                    // Only these six are kept, under keys such as "terrain.Forward.fps"; the
                    // timer's other figures, such as p1LowFps, are dropped.
                    if (name is "fps" or "meanMs" or "p99Ms" or "trianglesMean" or "allocBytesPerFrame" or "cpuPercent")
                        figures[$"{scene}.{path}.{name}"] = value;
                    if (name == "allocBytesPerFrame")
                        worstAlloc = Math.Max(worstAlloc, value);
                }
            }
        }
        // The worst case over scenes and paths, so every scenario of the report has the same figure.
        figures["allocBytesPerFrame"] = worstAlloc;
        return new BenchResult("render", figures, BenchContext.Renderer);
    }

    private static Dictionary<string, double> RunCase(string scene, RenderingPath path, int frames)
    {
        var runtime = new GameRuntime();
        using var host = new WindowHost(runtime, new WindowOptions { VSync = false, Audio = false, IdleFps = 0 });
        host.Open();
        switch (scene)
        {
            case "gallery":
                GalleryScene.Build(runtime, path, orbit: true);
                break;
            // Any name but "gallery" lands here, so a scene added to Run's list needs its own case
            // or it is measured as terrain.
            default:
                BenchScenes.Terrain(runtime, path, shadows: true, terrain: true, boxes: true);
                break;
        }
        // Uploads happen before the first frame, which keeps them out of the timed ones.
        host.Renderer.Preload(runtime);
        var timer = new WindowFrameTimer(WarmupFrames, frames, host);
        // Frame 60 only sets the timer's baseline, so the last time is recorded at frame 60 +
        // frames, where the timer sets its exit code; the limit lies one frame beyond that.
        host.Run(timer, WarmupFrames + frames + 1);
        return timer.Figures(runtime);
    }
}

/// <summary>The benchmark's terrain scene, also usable as a stress scene elsewhere.</summary>
public static class BenchScenes
{
    /// <summary>257 x 257 samples at 2 m (512 m, 131k triangles in 16 chunks), 200 boxes, a truck on a 150 m circle and a chase camera.</summary>
    public static void Terrain(GameRuntime runtime, RenderingPath path, bool shadows, bool terrain, bool boxes)
    {
        // Ground height in metres at a world position; the amplitudes add up to 17.85, so it stays
        // within 17.85 m of zero.
        static float H(float x, float z) => MathF.Sin(x * 0.013f) * 9f + MathF.Cos(z * 0.011f) * 7f + MathF.Sin((x + z) * 0.045f) * 1.5f + MathF.Sin(x * 0.31f) * MathF.Cos(z * 0.29f) * 0.35f;
        runtime.RenderSettings.FogDensity = 0.004f;
        var cam = runtime.CreateObject("Main Camera").AddComponent<Camera>();
        cam.RenderingPath = path;
        // Reaches past the farthest terrain corner, which is about 513 m from the camera on its
        // circle.
        cam.FarClip = 700f;
        cam.FieldOfView = 60f;
        var sunObj = runtime.CreateObject("Sun");
        sunObj.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(50f, 30f, 0f));
        var sun = sunObj.AddComponent<DirectionalLight>();
        sun.Shadows = shadows;
        sun.ShadowDistance = 40f;
        const int n = 257;
        const float cell = 2f;
        // Half of 256 cells x 2 m, which centres the terrain on the world origin; the sampler's
        // coordinates are shifted by it so that H gets world positions.
        var origin = new Vector3(-256f, 0f, -256f);
        if (terrain)
        {
            var heights = MeshFactory.SampleHeights(n, n, cell, (x, z) => H(x + origin.X, z + origin.Z));
            var mat = new Material("Terrain", new Color(0.42f, 0.56f, 0.3f)) { Procedural = ProceduralTexture.Noise, SecondaryColor = new Color(0.33f, 0.42f, 0.24f), TextureScale = 8f };
            var root = runtime.CreateObject("Terrain");
            // Unset or not a number gives 64 cells a side: 256 / 64 = 4, so 4 x 4 chunks.
            var chunkCells = int.TryParse(Environment.GetEnvironmentVariable("SKYROWAN_BENCH_CHUNK"), out var cc) ? cc : 64;
            // Only the exact value "0" turns the coarser meshes off.
            var useLod = Environment.GetEnvironmentVariable("SKYROWAN_BENCH_LOD") != "0";
            var chunks = MeshFactory.HeightfieldChunks(heights, cell, chunkCells, origin);
            // Both coarser lists take the same chunk size and origin as the full one, because the
            // loop below pairs them by index.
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
            // The fixed seed gives both rendering paths the same boxes, so their figures compare.
            var rng = new Random(42);
            var box = MeshFactory.Box(2f, 2f, 2f);
            var crate = new Material("Crate", new Color(0.62f, 0.46f, 0.3f)) { Procedural = ProceduralTexture.Noise, SecondaryColor = new Color(0.45f, 0.32f, 0.2f), TextureScale = 1.5f };
            for (var i = 0; i < 200; i++)
            {
                var a = (float)(rng.NextDouble() * MathF.Tau);
                // 120 to 180 m from the centre, a ring on both sides of the truck's 150 m circle.
                var d = 120f + (float)rng.NextDouble() * 60f;
                var p = new Vector3(MathF.Cos(a) * d, 0, MathF.Sin(a) * d);
                var o = runtime.CreateObject($"Box {i}");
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
            // Speed over radius gives 0.133 radians a second, a lap in about 47 s whatever the
            // frame rate.
            angle += 20f / 150f * Clock.DeltaTime;
            var p = new Vector3(MathF.Cos(angle) * 150f, 0, MathF.Sin(angle) * 150f);
            p.Y = Height(p.X, p.Z);
            // The circle's tangent in the direction of growing angle: at angle 0 the truck is at x
            // = 150 and faces +Z. It has no Y part, so the truck stays level on slopes.
            var forward = Vector3.Normalize(new Vector3(-MathF.Sin(angle), 0, MathF.Cos(angle)));
            Transform.Position = p;
            Transform.Rotation = MathUtil.LookRotation(forward, Vector3.UnitY);
            if (Camera is null)
                return;
            var c = p - forward * 12f;
            // Takes the higher of the ground under the camera and the truck, so a rise behind the
            // truck can't bury the camera: ground at 6 m and truck at 2 m put it at 11 m.
            c.Y = MathF.Max(Height(c.X, c.Z), p.Y) + 5f;
            Camera.Transform.Position = c;
            Camera.Transform.LookAt(p + new Vector3(0, 1.5f, 0) + forward * 6f);
        }
    }
}
