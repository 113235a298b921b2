namespace Skyrowan.Engine.Raylib.Hosting;

/// <summary>What the pacer decided for the next frame.</summary>
public readonly record struct FramePace(int TargetFps, bool Draw, FramePaceReason Reason);

/// <summary>Why the frame rate is what it is.</summary>
public enum FramePaceReason
{
    /// <summary>No cap: vsync paces the frames, or the player turned both off.</summary>
    Uncapped,

    /// <summary>The player's own frame cap.</summary>
    PlayerCap,

    /// <summary>Vsync is asked for but the display does not hold frames back: capped at its refresh rate.</summary>
    VSyncNotHonoured,

    /// <summary>Nothing moved and nobody touched anything for a while: a low rate until something does.</summary>
    Idle,

    /// <summary>The window is minimised or hidden: nothing is drawn, the loop ticks slowly.</summary>
    Hidden,
}

/// <summary>
/// Decides how fast the window loop runs. The player's frame cap wins when set. With vsync asked for,
/// the first frames are timed: a display that does not hold the swap back (a virtual or composited
/// display often does not) would otherwise let the loop spin as fast as the CPU goes, so the frames
/// are then capped at the display's refresh rate. A frame that shows exactly what the last one showed,
/// with no input for <see cref="IdleAfterSeconds"/>, drops the rate to <see cref="IdleFps"/>; any input
/// or change puts it back at once. A minimised window is not drawn at all.
/// </summary>
public sealed class FramePacer
{
    /// <summary>Frames timed before deciding whether vsync holds the swap back.</summary>
    public const int ProbeFrames = 30;

    /// <summary>Frames left alone first (loading, shader compiles) before the probe starts.</summary>
    public const int SettleFrames = 10;

    /// <summary>Rate of a window nobody is looking at (ticks without drawing).</summary>
    public const int HiddenFps = 10;

    private readonly double[] probe = new double[ProbeFrames];
    private int probed;
    private int settled;
    private bool? vsyncHonoured;
    private double stillSeconds;

    /// <param name="refreshRate">The display's refresh rate; 0 or less (unknown) counts as 60.</param>
    public FramePacer(int refreshRate) => RefreshRate = refreshRate > 0 ? refreshRate : 60;

    public int RefreshRate { get; }

    /// <summary>Seconds without input or change before the idle rate.</summary>
    public double IdleAfterSeconds { get; init; } = 2.0;

    /// <summary>Frames a second while idle.</summary>
    public int IdleFps { get; init; } = 15;

    /// <summary>Whether vsync held frames back in the frames timed so far (null until measured or when vsync is off; false is final).</summary>
    public bool? VSyncHonoured => vsyncHonoured;

    /// <summary>The last decision.</summary>
    public FramePace Current { get; private set; } = new(0, true, FramePaceReason.Uncapped);

    /// <summary>The vsync setting changed: measure it again.</summary>
    public void ResetProbe()
    {
        probed = 0;
        settled = 0;
        vsyncHonoured = null;
    }

    /// <summary>
    /// After a frame: how long it took from swap to swap (<paramref name="frameSeconds"/>), whether
    /// it was paced by a cap of ours (then its length says nothing about vsync), whether the player
    /// gave input, whether what was drawn differed from the frame before, and the window's state.
    /// Returns the pace for the next frame.
    /// </summary>
    public FramePace Next(double frameSeconds, bool vsync, int playerCap, bool input, bool changed, bool hidden)
    {
        if (vsync && vsyncHonoured != false && Current.TargetFps == 0 && !hidden && double.IsFinite(frameSeconds) && frameSeconds >= 0 && ++settled > SettleFrames)
        {
            probe[probed++] = frameSeconds;
            if (probed == ProbeFrames)
            {
                // A swap held back to the refresh makes the typical frame at least a whole refresh
                // period long; a shorter one means nothing waits for the display. Slow frames prove
                // nothing either way, so the timing goes on while frames are uncapped, and the first
                // window of short frames caps them for good (capping a display that does wait costs
                // nothing).
                Array.Sort(probe);
                vsyncHonoured = probe[ProbeFrames / 2] >= 0.9 / RefreshRate;
                probed = 0;
            }
        }
        if (!vsync)
            ResetProbe();
        stillSeconds = input || changed ? 0 : stillSeconds + Math.Max(0, frameSeconds);

        Current = hidden ? new FramePace(HiddenFps, false, FramePaceReason.Hidden)
            : stillSeconds >= IdleAfterSeconds && (playerCap == 0 || playerCap > IdleFps) ? new FramePace(IdleFps, true, FramePaceReason.Idle)
            : playerCap > 0 ? new FramePace(playerCap, true, FramePaceReason.PlayerCap)
            : vsync && vsyncHonoured == false ? new FramePace(RefreshRate, true, FramePaceReason.VSyncNotHonoured)
            : new FramePace(0, true, FramePaceReason.Uncapped);
        return Current;
    }
}
