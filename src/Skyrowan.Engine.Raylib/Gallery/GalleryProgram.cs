/*
 * Parses the gallery's options, opens a window, builds the presentation scene in a new runtime and
 * runs it until the window closes, the game quits or the frame limit is reached. A bad option ends
 * with code 2 before the window opens. When a screenshot is wanted, ScreenshotDriver counts
 * finished frames, saves the picture on the last one and sets an exit code, which stops the host's
 * loop. FrameTimer is ticked by the host's drawing event and feeds the statistics text given to
 * the controller.
 */
using System.Globalization;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Diagnostics;
using Skyrowan.Engine.Hosting;
using Skyrowan.Engine.Raylib.Hosting;
using Skyrowan.Engine.Rendering;

namespace Skyrowan.Engine.Raylib.Gallery;

/// <summary>
/// <c>skyrowan --gallery</c>: opens the presentation gallery in a window. Options:
/// <c>--size WxH</c>, <c>--vertex-lit</c>, <c>--still</c> (no camera orbit), <c>--frames N</c> (quit after N frames),
/// <c>--screenshot FILE</c> (save a PNG after the last frame, or after 90 frames when no count is given), <c>--hidden</c>,
/// <c>--no-ui</c>, <c>--angle DEGREES</c> (camera position around the showcase). Keys: Q quality, H hide the UI, F11, F12.
/// </summary>
public static class GalleryProgram
{
    public static int Run(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        int width = 1280, height = 720;
        // The maximum value means both "no limit" and "no --frames given"; the screenshot default
        // below tests for it.
        long frames = long.MaxValue;
        string? shot = null;
        var path = RenderingPath.Forward;
        bool orbit = true, hidden = false, noUi = false;
        float? angle = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--gallery":
                    break;
                case "--size" when i + 1 < args.Length:
                    var wh = args[++i].Split('x');
                    // The index has already moved on to the value, so the message quotes "800" or
                    // "800X600", not the flag. Only a lower-case x separates the two numbers.
                    if (wh.Length != 2 || !int.TryParse(wh[0], CultureInfo.InvariantCulture, out width) || !int.TryParse(wh[1], CultureInfo.InvariantCulture, out height))
                        return Fail($"--size wants WIDTHxHEIGHT, got '{args[i]}'");
                    break;
                case "--frames" when i + 1 < args.Length:
                    if (!long.TryParse(args[++i], CultureInfo.InvariantCulture, out frames) || frames < 1)
                        return Fail($"--frames wants a positive count, got '{args[i]}'");
                    break;
                case "--screenshot" when i + 1 < args.Length:
                    shot = args[++i];
                    break;
                case "--vertex-lit":
                    path = RenderingPath.VertexLit;
                    break;
                case "--still":
                    orbit = false;
                    break;
                case "--hidden":
                    hidden = true;
                    break;
                case "--no-ui":
                    noUi = true;
                    break;
                case "--angle" when i + 1 < args.Length:
                    if (!float.TryParse(args[++i], CultureInfo.InvariantCulture, out var a))
                        return Fail($"--angle wants degrees, got '{args[i]}'");
                    angle = a;
                    break;
                default:
                    return Fail($"unknown gallery option '{args[i]}'");
            }
        }
        // Without a limit the driver would never reach its last frame, and no picture would be
        // saved.
        if (shot is not null && frames == long.MaxValue)
            frames = 90;

        var log = new Log();
        log.AddSink(new ConsoleLineSink());
        var runtime = new GameRuntime(log);
        using var host = new WindowHost(runtime, new WindowOptions { Width = width, Height = height, Hidden = hidden, VSync = !hidden });
        // Open installs the UI and audio systems into the runtime, so it comes before the scene is
        // built. Run calls it again, which then returns at once.
        host.Open();
        var handles = GalleryScene.Build(runtime, path, orbit);
        var controller = handles.Camera.GetComponent<GalleryController>()!;
        if (noUi)
            handles.Canvas.GameObject.SetActive(false);
        // When no angle was given, the controller keeps its own starting angle.
        if (angle is { } deg)
            controller.OrbitAngleDegrees = deg;
        var fps = new FrameTimer();
        // The text is built when the delegate is called, so it shows the renderer's latest frame;
        // 12,345 triangles read as "12.3k tris".
        controller.Stats = () =>
        {
            var f = host.Renderer.LastFrame;
            return $"{fps.Fps,4:0} fps · {f.Drawn} drawn, {f.Culled} culled · {f.Triangles / 1000.0:0.0}k tris · {f.ShadowCasters} casters";
        };
        // The event also fires when a screenshot redraws the scene, so that redraw counts as one
        // more frame.
        host.AfterSceneDrawn += fps.Tick;
        var driver = shot is null ? null : new ScreenshotDriver(frames, shot);
        // Driver and host get the same limit. AfterFrame runs before the host checks its limit
        // again, so the last frame still reaches the driver.
        var code = host.Run(driver, frames);
        // The driver's code is null if the run ended before its last frame; the host's code is
        // used then.
        return driver?.ExitCode ?? code;
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine($"error: {message}");
        return 2;
    }

    private sealed class ConsoleLineSink : ILogSink
    {
        public void Write(LogEntry entry) => Console.WriteLine(entry.Formatted);
    }

    /// <summary>Frames per second over the last half second.</summary>
    private sealed class FrameTimer
    {
        private readonly System.Diagnostics.Stopwatch watch = System.Diagnostics.Stopwatch.StartNew();
        private int count;
        /// <summary>
        /// Start of the current measuring window, in seconds on the stopwatch; zero is the timer's
        /// creation.
        /// </summary>
        private double since;

        public double Fps { get; private set; }

        public void Tick()
        {
            count++;
            var now = watch.Elapsed.TotalSeconds;
            // Divides by the time really elapsed, not by 0.5: 33 frames in 0.55 s give 60. Until
            // the first window ends, Fps stays 0.
            if (now - since >= 0.5)
            {
                Fps = count / (now - since);
                count = 0;
                since = now;
            }
        }
    }

    /// <summary>Saves a screenshot after the last frame and ends the run.</summary>
    private sealed class ScreenshotDriver(long frames, string path) : IFrameDriver
    {
        private long done;

        /// <summary>
        /// False lets the host go on reading the real mouse and keyboard during the run.
        /// </summary>
        public bool OwnsInput => false;

        /// <summary>
        /// Null while frames remain; the host leaves its loop after the frame that sets it.
        /// </summary>
        public int? ExitCode { get; private set; }

        public bool BeforeFrame(GameRuntime runtime, IHostServices host) => true;

        public void AfterFrame(GameRuntime runtime, IHostServices host)
        {
            // With 90 frames, calls 1 to 89 return here and call 90 saves the picture.
            if (++done < frames)
                return;
            if (host.TryScreenshot(path, out var error))
            {
                runtime.Log.Info($"screenshot saved: {Path.GetFullPath(path)}");
                ExitCode = 0;
            }
            else
            {
                Console.Error.WriteLine($"error: screenshot failed: {error}");
                ExitCode = 1;
            }
        }
    }
}
