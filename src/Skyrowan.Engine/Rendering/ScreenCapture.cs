using Skyrowan.Engine.Core;

namespace Skyrowan.Engine.Rendering;

/// <summary>What became of a capture request: the file asked for, whether it was written, and why not.</summary>
public readonly record struct CaptureResult(string Path, bool Saved, string? Error);

/// <summary>Draws the current state and writes it as a PNG to the path; false with a reason when it could not.</summary>
public delegate bool CaptureHandler(string path, bool includeInterface, out string? error);

/// <summary>
/// Pictures of the window for the game (a photo button): a component asks for one with
/// <see cref="Request"/>, and at the end of that frame the host that draws the window writes it and
/// the request's callback hears where it went. Without a window (headless runs, tests) nothing is
/// written and the callback hears that there was nothing to capture. The game never talks to the
/// drawing library itself.
/// </summary>
public sealed class ScreenCapture : IFrameSystem
{
    /// <summary>The reason given when no host draws a window.</summary>
    public const string NoWindow = "there is no window to capture";

    private readonly List<(string Path, bool Interface, Action<CaptureResult>? Done)> pending = [];

    private ScreenCapture()
    {
    }

    /// <summary>The runtime's capture service, added on first use.</summary>
    public static ScreenCapture Install(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.GetSystem<ScreenCapture>() is { } existing)
            return existing;
        var capture = new ScreenCapture();
        runtime.AddSystem(capture);
        return capture;
    }

    /// <summary>The window host's capture; null headless.</summary>
    public CaptureHandler? Handler { get; set; }

    /// <summary>True when a window is there to be captured.</summary>
    public bool CanCapture => Handler is not null;

    /// <summary>Requests waiting for the end of the frame.</summary>
    public int Pending => pending.Count;

    /// <summary>
    /// Asks for a PNG of this frame at <paramref name="path"/> (its folder is made), with the user
    /// interface drawn or, for a clean photo of the world, without it. <paramref name="done"/> is
    /// called on the frame loop at the end of this frame.
    /// </summary>
    public void Request(string path, bool includeInterface, Action<CaptureResult>? done = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        pending.Add((path, includeInterface, done));
    }

    void IFrameSystem.EndOfFrame()
    {
        if (pending.Count == 0)
            return;
        var batch = pending.ToArray();
        pending.Clear();
        foreach (var (path, withInterface, done) in batch)
        {
            string? error = NoWindow;
            var saved = Handler is { } handler && handler(path, withInterface, out error);
            done?.Invoke(new CaptureResult(path, saved, saved ? null : error ?? "the picture could not be written"));
        }
    }
}
