using System.Diagnostics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Hosting;
using Skyrowan.Engine.Raylib.Hosting;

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

    /// <summary>Opens the window (while the saved progress opens in the background), loads the menu and plays.</summary>
    public static int Run(GameApp app, IFrameDriver? driver, Action<GameApp>? loadContent = null)
    {
        // The player's options give the window; the command line wins for this run.
        var player = app.Options is { Gallery: false, TestDrive: null } ? app.PlayerOptions.Load() : Game.Platform.PlayerOptions.Default;
        var size = app.Options.Size ?? (player.WindowWidth, player.WindowHeight);
        var options = new WindowOptions
        {
            Width = size.Width,
            Height = size.Height,
            Fullscreen = app.Options.Fullscreen || (player.Fullscreen && !app.Options.Windowed && app.Options.Size is null),
            VSync = app.Settings.Get(AppSettings.VSync) && player.VSync,
            FrameCap = player.FrameCap,
            Overlay = app.Settings.Get(AppSettings.FrameOverlay),
            IdleFps = app.Settings.Get(AppSettings.IdleFps),
            DataDirectory = app.Paths.Data,
            GamepadMappingFile = Path.Combine(app.Paths.Config, "gamecontrollerdb.txt"),
        };
        if (app.Options is { Gallery: false, TestDrive: null })
            app.BeginLoadingGame();
        using var host = new WindowHost(app.Runtime, options);
        try
        {
            host.Open();
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine($"skyrowan: {ex.Message}");
            return 3;
        }
        var windowOpen = SinceStart();
        var splash = host.SplashDrawnAt is { } at ? (at - Process.GetCurrentProcess().StartTime).TotalMilliseconds : double.NaN;
        (loadContent ?? (a => a.LoadGame()))(app);
        if (app.Gallery is { } gallery)
            ShowGalleryFigures(gallery, host);
        // Upload every mesh and texture of a scene as it arrives, so play itself uploads nothing.
        host.Renderer.Preload(app.Runtime);
        app.Runtime.Scenes.SceneLoaded += _ => host.Renderer.Preload(app.Runtime);
        var contentBuilt = SinceStart();
        return host.Run(new FirstFrameProbe(driver, splash, windowOpen, contentBuilt));
    }

    /// <summary>The gallery's stats label: frames per second and what the renderer drew, twice a second.</summary>
    private static void ShowGalleryFigures(Tools.Gallery.GalleryScene.Handles gallery, WindowHost host)
    {
        if (gallery.Camera.GetComponent<Tools.Gallery.GalleryController>() is not { } controller)
            return;
        var frames = 0;
        var since = Stopwatch.GetTimestamp();
        host.AfterSceneDrawn += () => frames++;
        controller.Stats = () =>
        {
            var now = Stopwatch.GetTimestamp();
            var fps = frames / Math.Max(1e-6, Stopwatch.GetElapsedTime(since, now).TotalSeconds);
            frames = 0;
            since = now;
            var f = host.Renderer.LastFrame;
            return string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{fps:0} fps · {f.Drawn} drawn, {f.Culled} culled · {f.Triangles / 1000.0:0.0}k triangles · {f.ShadowCasters} casters");
        };
    }

    /// <summary>Logs how long after the process started the first frame was on screen, then steps aside.</summary>
    private static double SinceStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    private sealed class FirstFrameProbe(IFrameDriver? inner, double splashMs, double windowOpenMs, double contentBuiltMs) : IFrameDriver
    {
        private bool logged;

        public bool OwnsInput => inner?.OwnsInput ?? false;

        public int? ExitCode => inner?.ExitCode;

        public bool BeforeFrame(GameRuntime runtime, IHostServices host) => inner?.BeforeFrame(runtime, host) ?? true;

        public void AfterFrame(GameRuntime runtime, IHostServices host)
        {
            if (!logged)
            {
                logged = true;
                var card = double.IsNaN(splashMs) ? string.Empty : $"title card at {splashMs:0} ms, ";
                runtime.Log.Info($"first frame drawn {SinceStart():0} ms after start ({card}window open at {windowOpenMs:0} ms, scene built at {contentBuiltMs:0} ms)");
            }
            inner?.AfterFrame(runtime, host);
        }
    }
}
