namespace Skyrowan.Engine.Core;

/// <summary>
/// The game clock. Read once per frame by the runtime; components read it through their runtime.
/// Scaled time drives frame time, delayed calls and waiting routines; a time scale of 0 pauses them.
/// Unscaled time always runs and belongs to the host (and to scenario scripts).
/// </summary>
public sealed class GameClock
{
    private float timeScale = 1f;

    /// <summary>Seconds of game time since the runtime started (scaled).</summary>
    public double Time { get; private set; }

    private float frameDelta;

    /// <summary>
    /// Game-clock seconds since the previous frame; 0 while the time scale is 0. Inside a fixed
    /// physics step it is the fixed step length.
    /// </summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : frameDelta;

    /// <summary>True while the runtime runs a fixed physics step.</summary>
    public bool InFixedStep { get; internal set; }

    /// <summary>Real seconds since the runtime started, unaffected by the time scale.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Real seconds since the previous frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Seconds of game time per fixed physics step (60 Hz).</summary>
    public float FixedDeltaTime { get; set; } = 1f / 60f;

    /// <summary>Frame time is capped at this many seconds so a long stall does not become a huge step.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Number of frames begun so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Game time multiplier: 1 normal speed, 0 stopped. Negative values are treated as 0.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>
    /// Starts a frame of <paramref name="unscaledDelta"/> real seconds. Game time advances by the
    /// scaled frame time, capped at <see cref="MaximumDeltaTime"/> and at <paramref name="simulatable"/>
    /// game seconds: what the fixed steps this frame can still simulate. A frame slower than the
    /// physics can follow so plays in slow motion; game time never runs ahead of the physics.
    /// </summary>
    internal void BeginFrame(float unscaledDelta, double simulatable = double.PositiveInfinity)
    {
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0f)
            unscaledDelta = 0f;
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTime += unscaledDelta;
        var scaled = Math.Min(unscaledDelta, MaximumDeltaTime) * timeScale;
        frameDelta = (float)Math.Max(0.0, Math.Min(scaled, simulatable));
        Time += frameDelta;
    }
}
