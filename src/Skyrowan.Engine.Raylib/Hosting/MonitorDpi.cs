using Rl = Raylib_cs.Raylib;

namespace Skyrowan.Engine.Raylib.Hosting;

/// <summary>Dots per inch of the monitor the window is on, from its size in pixels and in millimetres.</summary>
internal static class MonitorDpi
{
    /// <summary>The monitor's horizontal dots per inch, or 0 when it reports no physical size (virtual displays).</summary>
    public static float Current()
    {
        var monitor = Rl.GetCurrentMonitor();
        var millimetres = Rl.GetMonitorPhysicalWidth(monitor);
        var pixels = Rl.GetMonitorWidth(monitor);
        return millimetres > 0 && pixels > 0 ? pixels / (millimetres / 25.4f) : 0f;
    }
}
