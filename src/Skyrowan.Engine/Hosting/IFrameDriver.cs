using Skyrowan.Engine.Core;

namespace Skyrowan.Engine.Hosting;

/// <summary>
/// Drives a host frame by frame from outside the game: a scenario script, a benchmark, a test.
/// The host calls <see cref="BeforeFrame"/> before each frame's tick and <see cref="AfterFrame"/>
/// after its end; the driver feeds input through <see cref="GameRuntime.Input"/> and decides when
/// the run ends.
/// </summary>
public interface IFrameDriver
{
    /// <summary>When true the host does not read the real mouse, keyboard or gamepad (the driver feeds input).</summary>
    bool OwnsInput { get; }

    /// <summary>Called before each frame; return false to end the run before this frame.</summary>
    bool BeforeFrame(GameRuntime runtime, IHostServices host);

    /// <summary>Called after each frame (drawn and ended).</summary>
    void AfterFrame(GameRuntime runtime, IHostServices host);

    /// <summary>The process exit code once the driver has finished; null while it runs.</summary>
    int? ExitCode { get; }
}

/// <summary>What a host offers a driver besides the runtime.</summary>
public interface IHostServices
{
    /// <summary>True for a real window (screenshots possible).</summary>
    bool HasWindow { get; }

    /// <summary>Writes a PNG of the last drawn frame to <paramref name="path"/>; false when no window or it failed.</summary>
    bool TryScreenshot(string path, out string? error);
}
