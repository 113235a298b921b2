using System.Diagnostics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Raylib.Rendering;
using Skyrowan.Engine.UI;
using Rl = Raylib_cs.Raylib;

namespace Skyrowan.Engine.Raylib.Hosting;

/// <summary>
/// The F3 overlay: frames a second, the frame time and where it goes phase by phase (update, physics,
/// late update, end of frame, world drawing, interface), what the renderer drew, how the loop is
/// paced and the memory in use. The figures are means over a quarter of a second, written into a
/// reused buffer, so showing it costs no allocation per frame.
/// </summary>
internal sealed class FrameOverlay
{
    private const double RefreshSeconds = 0.25;
    private const int Lines = 5;
    private const int Size = 16;

    private readonly char[][] text = [new char[160], new char[160], new char[160], new char[160], new char[160]];
    private readonly int[] length = new int[Lines];
    private readonly double[] phaseSums = new double[FramePhases.Count];
    private long lastRefresh = Stopwatch.GetTimestamp();
    private long framesSince;
    private double frameMsSum;
    private double frameMsMax;

    public void Draw(GameRuntime runtime, WindowHost host, FontManager fonts)
    {
        var phases = runtime.Phases;
        for (var i = 0; i < FramePhases.Count; i++)
            phaseSums[i] += phases.LastMs((FramePhase)i);
        frameMsSum += host.LastFrameMilliseconds;
        frameMsMax = Math.Max(frameMsMax, host.LastFrameMilliseconds);
        framesSince++;
        var elapsed = Stopwatch.GetElapsedTime(lastRefresh).TotalSeconds;
        if (elapsed >= RefreshSeconds)
            Refresh(host, elapsed);

        var width = 0f;
        for (var i = 0; i < Lines; i++)
            width = MathF.Max(width, fonts.MeasureWidth(text[i].AsSpan(0, length[i]), Size, FontWeight.Regular));
        Rl.DrawRectangle(8, 8, (int)width + 16, (Lines * (Size + 4)) + 12, new Raylib_cs.Color(0, 0, 0, 170));
        for (var i = 0; i < Lines; i++)
            fonts.DrawLine(text[i].AsSpan(0, length[i]), 16f, 14f + (i * (Size + 4)), Size, FontWeight.Regular, new Raylib_cs.Color(235, 240, 245, 255));
    }

    private void Refresh(WindowHost host, double elapsed)
    {
        var n = Math.Max(1, framesSince);
        double P(FramePhase p) => phaseSums[(int)p] / n;
        var stats = host.Renderer.LastFrame;
        var pace = host.Pace;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        text[0].AsSpan().TryWrite(inv, $"{framesSince / elapsed:0} fps   frame {frameMsSum / n:0.00} ms (max {frameMsMax:0.0})", out length[0]);
        text[1].AsSpan().TryWrite(inv, $"update {P(FramePhase.Update):0.00}  physics {P(FramePhase.Physics):0.00}  late {P(FramePhase.LateUpdate):0.00}  end {P(FramePhase.EndOfFrame):0.00} ms", out length[1]);
        text[2].AsSpan().TryWrite(inv, $"render {P(FramePhase.Render):0.00}  ui {P(FramePhase.Ui):0.00} ms   {stats.Path}", out length[2]);
        text[3].AsSpan().TryWrite(inv, $"{stats.Drawn} drawn  {stats.Culled} culled  {stats.Triangles / 1000.0:0.0}k triangles  {stats.ShadowCasters} casters", out length[3]);
        text[4].AsSpan().TryWrite(inv, $"pace {pace.Reason} {pace.TargetFps}   managed {GC.GetTotalMemory(false) / 1048576.0:0} MiB  resident {Environment.WorkingSet / 1048576.0:0} MiB", out length[4]);
        Array.Clear(phaseSums);
        framesSince = 0;
        frameMsSum = 0;
        frameMsMax = 0;
        lastRefresh = Stopwatch.GetTimestamp();
    }
}
