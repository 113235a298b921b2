using Skyrowan.Engine.Core;

namespace Skyrowan.Engine.Hosting;

/// <summary>
/// Runs the frame loop without a window: fixed 1/60 s frames as fast as the machine goes, nothing
/// drawn, no audio device. Used by tests, scenario runs and benchmarks.
/// </summary>
public sealed class HeadlessHost : IHostServices
{
    public const float FrameSeconds = 1f / 60f;

    public HeadlessHost(GameRuntime runtime)
    {
        Runtime = runtime;
        // Frames run faster than real time here; background loads finish within their frame so
        // every run of a script or test sees the same frames.
        runtime.Scenes.FinishBackgroundWorkEachFrame = true;
    }

    public GameRuntime Runtime { get; }

    public bool HasWindow => false;

    /// <summary>Frames run so far by this host.</summary>
    public long Frames { get; private set; }

    public bool TryScreenshot(string path, out string? error)
    {
        error = "screenshots need a window (run without --headless)";
        return false;
    }

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        Runtime.RunFrame(FrameSeconds);
        Frames++;
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void Advance(float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds / FrameSeconds - 1e-4f);
        for (var i = 0; i < frames && !Runtime.QuitRequested; i++)
            Step();
    }

    /// <summary>Runs until the driver finishes or the game quits; returns the exit code.</summary>
    public int Run(IFrameDriver? driver, long maxFrames = long.MaxValue)
    {
        while (!Runtime.QuitRequested && Frames < maxFrames)
        {
            if (driver is not null && !driver.BeforeFrame(Runtime, this))
                break;
            Step();
            driver?.AfterFrame(Runtime, this);
            if (driver?.ExitCode is not null)
                break;
        }
        return driver?.ExitCode ?? 0;
    }
}
