using Skyrowan.Engine.Core;

namespace Skyrowan.Engine.Hosting;

/// <summary>What the player can set about the window.</summary>
public sealed record WindowMode(int Width, int Height, bool Fullscreen, bool VSync, int FrameCap)
{
    /// <summary>Smallest window size, pixels.</summary>
    public const int MinWidth = 640, MinHeight = 360;

    /// <summary>Largest window size, pixels.</summary>
    public const int MaxWidth = 7680, MaxHeight = 4320;

    /// <summary>Frame caps a player can pick (0 = no cap).</summary>
    public static readonly IReadOnlyList<int> FrameCaps = [0, 30, 60, 75, 120, 144, 240];

    /// <summary>Window sizes a player can pick.</summary>
    public static readonly IReadOnlyList<(int Width, int Height)> Sizes =
        [(800, 600), (1024, 768), (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (3840, 2160)];

    public static readonly WindowMode Default = new(1280, 720, false, true, 0);
}

/// <summary>
/// The window as a service to the game: the host reports its focus, mode and the connected gamepads
/// here every frame, and the game asks for a new size, full screen, vsync or a frame cap, which the
/// host applies before the next frame. Game code reaches the window only through it; headless there is
/// no window (<see cref="HasWindow"/> false), the requests are kept and nothing else happens.
/// </summary>
public sealed class WindowControl : IFrameSystem
{
    private WindowMode? requested;
    private IReadOnlyList<string> gamepads = [];

    /// <summary>A real window reports here.</summary>
    public bool HasWindow { get; private set; }

    /// <summary>The window has the keyboard focus (always true headless until a test says otherwise).</summary>
    public bool Focused { get; private set; } = true;

    /// <summary>The mode in force, as the host last reported it (or as last asked, headless).</summary>
    public WindowMode Mode { get; private set; } = WindowMode.Default;

    /// <summary>Names of the connected gamepads, as their drivers name them.</summary>
    public IReadOnlyList<string> Gamepads => gamepads;

    /// <summary>Pixels of the monitor the window is on, as the host last reported them; null headless or not yet known.</summary>
    public (int Width, int Height)? Monitor { get; private set; }

    /// <summary>Screenshots the host has taken on the player's key (F12), saved or not; grows with each.</summary>
    public int Screenshots { get; private set; }

    /// <summary>The last of them: the file written, or why nothing was.</summary>
    public (string? Path, string? Error) LastScreenshot { get; private set; }

    /// <summary>
    /// The window sizes a player can pick that fit the monitor (all of them while it is not known; the
    /// smallest when none fits).
    /// </summary>
    public IReadOnlyList<(int Width, int Height)> SizesThatFit()
    {
        if (Monitor is not { } m)
            return WindowMode.Sizes;
        var fit = WindowMode.Sizes.Where(s => s.Width <= m.Width && s.Height <= m.Height).ToArray();
        return fit.Length > 0 ? fit : [WindowMode.Sizes[0]];
    }

    /// <summary>The host's report of the monitor the window is on (pixels; nonsense is ignored).</summary>
    public void ReportMonitor(int width, int height)
    {
        if (width > 0 && height > 0)
            Monitor = (width, height);
    }

    /// <summary>The host's report of a screenshot taken on the player's key: the file, or the error.</summary>
    public void ReportScreenshot(string? path, string? error)
    {
        LastScreenshot = (path, error);
        Screenshots++;
    }

    /// <summary>The runtime's window service, added (with no window) if it has none.</summary>
    public static WindowControl For(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.GetSystem<WindowControl>() is { } existing)
            return existing;
        var control = new WindowControl();
        runtime.AddSystem(control);
        return control;
    }

    /// <summary>
    /// Asks for <paramref name="mode"/> (size clamped to what a window can be, an unknown frame cap
    /// taken as none). Headless it is in force at once.
    /// </summary>
    public void Request(WindowMode mode)
    {
        ArgumentNullException.ThrowIfNull(mode);
        var clean = mode with
        {
            Width = Math.Clamp(mode.Width, WindowMode.MinWidth, WindowMode.MaxWidth),
            Height = Math.Clamp(mode.Height, WindowMode.MinHeight, WindowMode.MaxHeight),
            FrameCap = WindowMode.FrameCaps.Contains(mode.FrameCap) ? mode.FrameCap : 0,
        };
        requested = clean;
        if (!HasWindow)
            Mode = clean;
    }

    /// <summary>A request waits for the host (the mode reported is not yet the one asked for).</summary>
    public bool RequestPending => requested is not null && HasWindow;

    /// <summary>The host takes the pending request, if any, to apply it.</summary>
    public WindowMode? TakeRequest()
    {
        var r = requested;
        requested = null;
        return r;
    }

    /// <summary>The host's report of the frame: focus, mode in force and the pads connected.</summary>
    public void Report(bool focused, WindowMode mode, IReadOnlyList<string> pads)
    {
        ArgumentNullException.ThrowIfNull(mode);
        ArgumentNullException.ThrowIfNull(pads);
        HasWindow = true;
        Mode = mode;
        if (!pads.SequenceEqual(gamepads))
            gamepads = [.. pads];
        ReportFocus(focused);
    }

    /// <summary>Sets the focus (the host's report; a headless test stands for the window manager).</summary>
    public void ReportFocus(bool focused) => Focused = focused;
}
