using System.Runtime.InteropServices;

namespace Skyrowan.Engine.Raylib.Hosting;

/// <summary>
/// Holds one X11 connection open for the life of the process. An X server that resets when its last
/// client leaves (Xvfb as xvfb-run starts it) refuses connections for a moment after a window closes, so
/// a second window opened soon after would fail; with this connection held the server never resets
/// under us. Before the first window it also waits (briefly) for the display to accept connections.
/// </summary>
internal static partial class DisplayKeepAlive
{
    private static readonly object Gate = new();
    private static IntPtr display;
    private static bool unavailable;

    /// <summary>True when a connection is held (or the platform needs none).</summary>
    public static bool Ensure(TimeSpan wait)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return true;
        lock (Gate)
        {
            if (display != IntPtr.Zero)
                return true;
            if (unavailable)
                return false;
            var deadline = DateTime.UtcNow + wait;
            try
            {
                do
                {
                    display = XOpenDisplay(null);
                    if (display != IntPtr.Zero)
                        return true;
                    Thread.Sleep(100);
                }
                while (DateTime.UtcNow < deadline);
            }
            catch (DllNotFoundException)
            {
                unavailable = true;
                return true; // no libX11: let the window library report what it can
            }
            catch (EntryPointNotFoundException)
            {
                unavailable = true;
                return true;
            }
            return false;
        }
    }

    /// <summary>
    /// Tells the X server the user is active, so the screen saver and display power-down wait again
    /// (the game asks for this while it keeps the screen awake). Does nothing without a held connection.
    /// </summary>
    public static void ResetScreenSaver()
    {
        lock (Gate)
        {
            if (display == IntPtr.Zero)
                return;
            try
            {
                _ = XResetScreenSaver(display);
                _ = XFlush(display);
            }
            catch (EntryPointNotFoundException)
            {
                unavailable = true;
            }
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XResetScreenSaver(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);
}
