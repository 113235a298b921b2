using System.Diagnostics;

namespace Skyrowan.Engine.Core;

/// <summary>The parts of a frame whose time is kept apart.</summary>
public enum FramePhase
{
    /// <summary>Input, systems' early steps, start steps, per-frame steps, delayed calls and waiting routines.</summary>
    Update,

    /// <summary>The fixed steps: components' fixed steps and the physics world.</summary>
    Physics,

    /// <summary>Late steps of components and systems.</summary>
    LateUpdate,

    /// <summary>End-of-frame routines, destruction and scene loads.</summary>
    EndOfFrame,

    /// <summary>Drawing the world (the window host).</summary>
    Render,

    /// <summary>Laying out and drawing the interface (the window host).</summary>
    Ui,
}

/// <summary>
/// Where the frame time goes: the last frame's milliseconds per phase and the mean since the last
/// <see cref="Reset"/>. The runtime times its own phases, a window host adds drawing. Nothing here
/// allocates.
/// </summary>
public sealed class FramePhases
{
    /// <summary>Number of phases.</summary>
    public const int Count = (int)FramePhase.Ui + 1;

    private readonly long[] current = new long[Count];
    private readonly long[] last = new long[Count];
    private readonly long[] total = new long[Count];

    /// <summary>Frames summed since the last <see cref="Reset"/>.</summary>
    public long Frames { get; private set; }

    /// <summary>Milliseconds the phase took in the last whole frame.</summary>
    public double LastMs(FramePhase phase) => Ms(last[(int)phase]);

    /// <summary>Mean milliseconds a frame of the phase since the last <see cref="Reset"/>.</summary>
    public double MeanMs(FramePhase phase) => Frames == 0 ? 0 : Ms(total[(int)phase]) / Frames;

    /// <summary>Adds time to a phase of the frame under way (a host's drawing).</summary>
    public void Add(FramePhase phase, long stopwatchTicks) => current[(int)phase] += stopwatchTicks;

    /// <summary>Starts summing again.</summary>
    public void Reset()
    {
        Array.Clear(total);
        Frames = 0;
    }

    /// <summary>Closes the frame: what was added becomes the last frame's figures.</summary>
    internal void CloseFrame()
    {
        for (var i = 0; i < Count; i++)
        {
            last[i] = current[i];
            total[i] += current[i];
            current[i] = 0;
        }
        Frames++;
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
