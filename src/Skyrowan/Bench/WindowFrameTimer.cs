using System.Diagnostics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Hosting;
using Skyrowan.Engine.Raylib.Hosting;

namespace Skyrowan.Bench;

/// <summary>
/// Times whole window frames (input, tick, draw, swap, end of frame) from one end of a frame to the
/// next after a warm-up, and adds up what the renderer drew, the managed allocations, the process's
/// CPU time and each phase of the frame. Every window scenario of the bench measures with it.
/// </summary>
internal sealed class WindowFrameTimer(int warmup, int frames, WindowHost host, bool ownsInput = true) : IFrameDriver
{
    private long last;
    private long allocStart;
    private TimeSpan cpuStart;
    private long wallStart;
    private int frame;

    public List<double> Times { get; } = new(frames);

    public double AllocatedBytesPerFrame { get; private set; }

    public long Triangles { get; private set; }

    public long Drawn { get; private set; }

    /// <summary>The process's CPU time over wall time while measuring, in per cent of one core.</summary>
    public double CpuPercent { get; private set; }

    private readonly Dictionary<string, double> memory = [];

    public bool OwnsInput => ownsInput;

    public int? ExitCode { get; private set; }

    public bool BeforeFrame(GameRuntime runtime, IHostServices h) => true;

    public void AfterFrame(GameRuntime runtime, IHostServices h)
    {
        var now = Stopwatch.GetTimestamp();
        frame++;
        if (frame < warmup)
            return;
        if (frame == warmup)
        {
            allocStart = GC.GetAllocatedBytesForCurrentThread();
            cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
            wallStart = now;
            runtime.Phases.Reset();
        }
        else
        {
            Times.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            Triangles += host.Renderer.LastFrame.Triangles;
            Drawn += host.Renderer.LastFrame.Drawn;
            if (Times.Count >= frames)
            {
                AllocatedBytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - allocStart) / (double)Times.Count;
                var wall = Stopwatch.GetElapsedTime(wallStart, now).TotalSeconds;
                CpuPercent = wall <= 0 ? 0 : (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalSeconds / wall * 100.0;
                MemoryCategories.Add(memory);
                ExitCode = 0;
            }
        }
        last = now;
    }

    /// <summary>The figures every window scenario reports: frame rate and times, the slowest 1 %, what was drawn, allocations and the phases.</summary>
    public Dictionary<string, double> Figures(GameRuntime runtime)
    {
        var sorted = Times.Order().ToArray();
        var figures = BenchContext.Summarize(sorted, AllocatedBytesPerFrame);
        var mean = sorted.Length == 0 ? 0 : sorted.Average();
        var slowest = sorted.Length == 0 ? [0.0] : sorted[^Math.Max(1, sorted.Length / 100)..];
        figures["fps"] = Math.Round(mean > 0 ? 1000.0 / mean : 0, 1);
        figures["p1LowFps"] = Math.Round(1000.0 / Math.Max(1e-6, slowest.Average()), 1);
        figures["p50Ms"] = Math.Round(sorted.Length == 0 ? 0 : sorted[sorted.Length / 2], 2);
        figures["trianglesMean"] = Math.Round(Triangles / (double)Math.Max(1, Times.Count));
        figures["drawnMean"] = Math.Round(Drawn / (double)Math.Max(1, Times.Count));
        figures["cpuPercent"] = Math.Round(CpuPercent, 0);
        BenchContext.AddPhases(figures, runtime.Phases);
        foreach (var (name, value) in memory)
            figures[name] = value;
        return figures;
    }
}
