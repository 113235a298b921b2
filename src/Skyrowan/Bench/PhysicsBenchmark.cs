using System.Diagnostics;
using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Hosting;
using Skyrowan.Engine.Physics;
using Skyrowan.Vehicles.Trucks;
using Skyrowan.Vehicles;

namespace Skyrowan.Bench;

/// <summary>What the physics benchmark runs.</summary>
/// <param name="TruckIndex">The roster truck that drives.</param>
/// <param name="Boxes">Boxes scattered over the map.</param>
/// <param name="DynamicBoxes">Loose crates (that fall, settle and sleep) instead of fixed blocks.</param>
/// <param name="Seconds">Simulated seconds measured.</param>
/// <param name="WarmUpSeconds">
/// Simulated seconds run first and not measured (first contacts); the warm-up then goes on until the
/// JIT has stopped compiling for a second of wall time, so tiered compilation has finished.
/// </param>
/// <param name="TerrainSamples">Heights per side of the 512 m map (257 gives 2 m cells).</param>
public sealed record PhysicsBenchmarkOptions(
    int TruckIndex = 6,
    int Boxes = 200,
    bool DynamicBoxes = false,
    float Seconds = 60f,
    float WarmUpSeconds = 3f,
    int TerrainSamples = 257);

/// <summary>Figures of one benchmark run. Step times cover the vehicle's step, the physics step and the rest of a headless frame.</summary>
public sealed record PhysicsBenchmarkResult(
    int Steps,
    double MeanMilliseconds,
    double P99Milliseconds,
    double MaxMilliseconds,
    double AllocatedBytesPerStep,
    double RealTimeFactor,
    long TerrainBytes,
    long ManagedHeapBytes,
    double DistanceMetres,
    double TopSpeedKmh,
    bool EndedUpright,
    double WarmUpWallSeconds)
{
    /// <summary>The figures by name, for a report.</summary>
    public IReadOnlyDictionary<string, double> ToFigures() => new Dictionary<string, double>(StringComparer.Ordinal)
    {
        ["steps"] = Steps,
        ["mean_ms"] = MeanMilliseconds,
        ["p99_ms"] = P99Milliseconds,
        ["max_ms"] = MaxMilliseconds,
        ["alloc_bytes_per_step"] = AllocatedBytesPerStep,
        ["real_time_factor"] = RealTimeFactor,
        ["terrain_bytes"] = TerrainBytes,
        ["managed_heap_bytes"] = ManagedHeapBytes,
        ["distance_m"] = DistanceMetres,
        ["top_speed_kmh"] = TopSpeedKmh,
        ["upright"] = EndedUpright ? 1 : 0,
        ["warm_up_s"] = WarmUpWallSeconds,
    };
}

/// <summary>
/// Physics plus vehicle step on the 512 m benchmark map: rolling hills with bumps, boxes scattered
/// about, one truck driving a 150 m circle at about 70 km/h under a simple autopilot. Runs headless in
/// fixed 1/60 s frames (one physics step each) and times every frame after the warm-up.
/// </summary>
public static class PhysicsBenchmark
{
    public static PhysicsBenchmarkResult Run(PhysicsBenchmarkOptions? options = null)
    {
        var o = options ?? new PhysicsBenchmarkOptions();
        var runtime = new GameRuntime();
        var host = new HeadlessHost(runtime);
        PhysicsWorld.Install(runtime);
        VehicleSettings.For(runtime).Behavior = DrivingBehavior.SemiArcade;

        var heapBefore = GC.GetTotalMemory(forceFullCollection: true);
        var samples = Math.Max(17, o.TerrainSamples);
        var cell = 512f / (samples - 1);
        var heights = new float[samples, samples];
        for (var x = 0; x < samples; x++)
        {
            for (var z = 0; z < samples; z++)
                heights[x, z] = Height(x * cell - 256f, z * cell - 256f);
        }
        var field = new Heightfield(heights, cell);
        var terrain = runtime.CreateObject("Terrain");
        terrain.Transform.Position = new Vector3(-256f, 0f, -256f);
        terrain.AddComponent(new TerrainCollider { Heightfield = field, Friction = 0.8f });

        var rng = new Random(42);
        for (var i = 0; i < o.Boxes; i++)
        {
            // Anywhere but on the truck's circle.
            float x, z;
            do
            {
                x = rng.NextSingle() * 480f - 240f;
                z = rng.NextSingle() * 480f - 240f;
            }
            while (MathF.Abs(MathF.Sqrt(x * x + z * z) - 150f) < 15f);
            var size = o.DynamicBoxes ? new Vector3(1f) : new Vector3(1f + rng.NextSingle() * 3f, 1f + rng.NextSingle() * 2f, 1f + rng.NextSingle() * 3f);
            runtime.Scenes.Active.Build(() =>
            {
                var box = runtime.CreateObject($"Box {i}");
                box.Transform.Position = new Vector3(x, Height(x, z) + size.Y * (o.DynamicBoxes ? 1.5f : 0.4f), z);
                box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rng.NextSingle() * MathF.Tau);
                box.AddComponent(new BoxCollider { Size = size });
                if (o.DynamicBoxes)
                    box.AddComponent(new Rigidbody { Mass = 50f });
            });
        }

        var start = new Vector3(150f, Height(150f, 0f) + 2f, 0f);
        var truck = runtime.Scenes.Active.Instantiate(TruckRoster.Template(o.TruckIndex), start, Quaternion.Identity);
        var vehicle = truck.GetComponent<VehicleController>()!;
        var pilot = new CirclePilot(vehicle, 150f, 70f);
        var heapAfter = GC.GetTotalMemory(forceFullCollection: true);

        var warmUpClock = Stopwatch.StartNew();
        var warmUp = (int)(o.WarmUpSeconds * 60f);
        for (var i = 0; i < warmUp; i++)
        {
            pilot.Steer();
            host.Step();
        }
        // Tiered compilation re-compiles hot code in the background for a few seconds: wait until
        // nothing new has been compiled for a second (at most half a minute).
        var compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        var quietSince = warmUpClock.Elapsed;
        while (warmUpClock.Elapsed - quietSince < TimeSpan.FromSeconds(1) && warmUpClock.Elapsed < TimeSpan.FromSeconds(30))
        {
            for (var i = 0; i < 60; i++)
            {
                pilot.Steer();
                host.Step();
            }
            var now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now != compiled)
            {
                compiled = now;
                quietSince = warmUpClock.Elapsed;
            }
        }
        warmUpClock.Stop();

        var steps = Math.Max(1, (int)(o.Seconds * 60f));
        var times = new double[steps];
        var topSpeed = 0f;
        var distance = 0.0;
        var last = vehicle.Transform.Position;
        var frequency = Stopwatch.Frequency;
        var alloc0 = GC.GetAllocatedBytesForCurrentThread();
        var wall = Stopwatch.StartNew();
        for (var i = 0; i < steps; i++)
        {
            pilot.Steer();
            var t0 = Stopwatch.GetTimestamp();
            host.Step();
            times[i] = (Stopwatch.GetTimestamp() - t0) * 1000.0 / frequency;
            var p = vehicle.Transform.Position;
            distance += Vector3.Distance(p, last);
            last = p;
            topSpeed = MathF.Max(topSpeed, vehicle.Speed);
        }
        wall.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - alloc0;

        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        var upright = Vector3.Transform(Vector3.UnitY, vehicle.Rigidbody.Rotation).Y > 0.5f;
        return new PhysicsBenchmarkResult(
            steps,
            times.Average(),
            sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))],
            sorted[^1],
            allocated / (double)steps,
            o.Seconds / Math.Max(1e-9, wall.Elapsed.TotalSeconds),
            field.MemoryBytes,
            heapAfter - heapBefore,
            distance,
            topSpeed,
            upright,
            warmUpClock.Elapsed.TotalSeconds);
    }

    /// <summary>The benchmark map: three sine octaves of hills (about ±13 m) with 0.35 m bumps.</summary>
    public static float Height(float x, float z) =>
        8f * MathF.Sin(x * 0.012f) * MathF.Cos(z * 0.01f)
        + 3.5f * MathF.Sin(x * 0.041f + 1.1f) * MathF.Sin(z * 0.037f)
        + 1.2f * MathF.Sin(x * 0.13f) * MathF.Cos(z * 0.11f + 0.7f)
        + 0.35f * MathF.Sin(x * 0.9f) * MathF.Cos(z * 0.8f);

    /// <summary>Keeps a truck on a circle round the origin at a target speed (pure pursuit, proportional throttle).</summary>
    private sealed class CirclePilot(VehicleController vehicle, float radius, float kmh)
    {
        public void Steer()
        {
            var p = vehicle.Transform.Position;
            var around = MathF.Atan2(p.Z, p.X) + 18f / radius;
            var target = new Vector3(MathF.Cos(around) * radius, p.Y, MathF.Sin(around) * radius);
            var heading = Vector3.Transform(Vector3.UnitZ, vehicle.Rigidbody.Rotation);
            heading.Y = 0f;
            var to = target - p;
            to.Y = 0f;
            var angle = heading.LengthSquared() > 1e-6f && to.LengthSquared() > 1e-6f
                ? MathF.Atan2(Vector3.Cross(heading, to).Y, Vector3.Dot(heading, to))
                : 0f;
            var steer = Math.Clamp(angle / 0.45f, -1f, 1f);
            var throttle = Math.Clamp((kmh - vehicle.ForwardSpeed) * 0.1f, 0f, 1f);
            vehicle.SetInput(new VehicleInput(throttle, 0f, steer));
        }
    }
}
