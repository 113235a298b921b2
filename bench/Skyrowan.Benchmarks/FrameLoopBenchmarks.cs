/*
 * Times GameRuntime.RunFrame at a fixed step of 1/60 s on three runtimes: an empty one, one with
 * 1000 rotating components and one with 10,000 delayed calls waiting. Setup builds all three, and
 * the benchmarks keep stepping those same instances, so their state carries over from call to
 * call. The empty frame is the baseline for the other two.
 */
using BenchmarkDotNet.Attributes;
using Skyrowan.Engine.Core;

namespace Skyrowan.Benchmarks;

/// <summary>The cost of the frame loop itself: components stepped each frame and pending delayed calls.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private GameRuntime emptyFrame = null!;
    private GameRuntime thousandObjects = null!;
    private GameRuntime pendingCalls = null!;

    [GlobalSetup]
    public void Setup()
    {
        emptyFrame = new GameRuntime();

        thousandObjects = new GameRuntime();
        for (var i = 0; i < 1000; i++)
            thousandObjects.CreateObject($"spinner {i}").AddComponent<Spinner>();
        // One frame runs here so that first-frame work stays out of the timings.
        thousandObjects.RunFrame(1f / 60f);

        pendingCalls = new GameRuntime();
        var caller = pendingCalls.CreateObject("caller").AddComponent<Caller>();
        // Delays run from 3600 to 13,599 s, so the earliest needs about 216,000 frames to fall
        // due.
        for (var i = 0; i < 10_000; i++)
            caller.Invoke(nameof(Caller.Ping), 3600f + i);
        pendingCalls.RunFrame(1f / 60f);
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => emptyFrame.RunFrame(1f / 60f);

    [Benchmark]
    public void FrameWith1000UpdatingObjects() => thousandObjects.RunFrame(1f / 60f);

    [Benchmark]
    public void FrameWith10000PendingDelayedCalls() => pendingCalls.RunFrame(1f / 60f);

    private sealed class Spinner : Component
    {
        /// <summary>
        /// At 1/60 s a frame this turns 1.5 about Y.
        /// </summary>
        protected override void Update() => Transform.Rotate(new System.Numerics.Vector3(0, 90f * Clock.DeltaTime, 0));
    }

    private sealed class Caller : Component
    {
        [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "Called by name, which binds instance methods.")]
        public void Ping()
        {
        }
    }
}
