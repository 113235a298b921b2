using Skyrowan.Engine.Hosting;

namespace Skyrowan;

/// <summary>Runs the game in a desktop window.</summary>
internal static class WindowRunner
{
    /// <summary>True when an X11 or Wayland display is there to open a window on.</summary>
    public static bool DisplayAvailable(out string reason)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            reason = string.Empty;
            return true;
        }
        reason = "no display found (neither DISPLAY nor WAYLAND_DISPLAY is set)";
        return false;
    }

    public static int Run(GameApp app, IFrameDriver? driver)
    {
        _ = driver;
        app.Log.Error("the window host is not part of this build yet");
        return 3;
    }
}
