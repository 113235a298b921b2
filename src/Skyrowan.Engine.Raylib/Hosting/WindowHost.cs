using System.Diagnostics;
using Raylib_cs;
using Skyrowan.Engine.Audio;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Hosting;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.Raylib.Audio;
using Skyrowan.Engine.Raylib.Input;
using Skyrowan.Engine.Raylib.Rendering;
using Skyrowan.Engine.UI;
using Rl = Raylib_cs.Raylib;

namespace Skyrowan.Engine.Raylib.Hosting;

/// <summary>How the window opens.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Fullscreen { get; init; }

    public bool VSync { get; init; } = true;

    /// <summary>Frames per second at most; 0 is no cap.</summary>
    public int FrameCap { get; init; }

    /// <summary>Open without showing the window (screenshots and benchmarks still work).</summary>
    public bool Hidden { get; init; }

    public string Title { get; init; } = "Skyrowan";

    /// <summary>Where F12 screenshots go when neither $XDG_PICTURES_DIR nor ~/Pictures can be used (the game's data directory).</summary>
    public string? DataDirectory { get; init; }

    /// <summary>SDL controller-database file the player can edit to fix an unknown pad.</summary>
    public string? GamepadMappingFile { get; init; }

    /// <summary>Sun shadow map size in texels per side.</summary>
    public int ShadowMapSize { get; init; } = 1024;

    /// <summary>
    /// Frames a second while nothing moves and nobody touches anything (see <see cref="FramePacer"/>);
    /// 0 never idles (benchmarks that measure how fast frames can go).
    /// </summary>
    public int IdleFps { get; init; } = 15;

    /// <summary>Show the frame-time overlay (F3 toggles it).</summary>
    public bool Overlay { get; init; }

    /// <summary>Open the sound device (when one exists); false keeps the silent backend.</summary>
    public bool Audio { get; init; } = true;

    /// <summary>
    /// Draw a title card (the window title on a dusk gradient) as soon as the window exists, so the
    /// player sees the game at once while shaders compile and the first scene is built.
    /// </summary>
    public bool Splash { get; init; } = true;
}

/// <summary>
/// The desktop window: a resizable raylib window titled "Skyrowan" running the same frame loop as the
/// headless host — <c>runtime.Tick(dt)</c>, draw the scene and the UI, <c>runtime.EndFrame()</c> — with an
/// optional <see cref="IFrameDriver"/>. F11 toggles fullscreen, F12 saves a screenshot, Escape is only the
/// game's back key, and closing the window ends the run cleanly (the runtime's quit runs first).
/// </summary>
public sealed class WindowHost : IHostServices, IDisposable
{
    private readonly WindowOptions options;
    private readonly RaylibInput input = new();
    private SceneRenderer? scene;
    private UiRenderer? ui;
    private FontManager? fonts;
    private UiSystem? uiSystem;
    private bool opened;
    private CaptureHandler? captureHandler;

    public WindowHost(GameRuntime runtime, WindowOptions? options = null)
    {
        Runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        this.options = options ?? new WindowOptions();
    }

    public GameRuntime Runtime { get; }

    public bool HasWindow => true;

    public long Frames { get; private set; }

    /// <summary>The scene renderer (after <see cref="Open"/>); its <see cref="SceneRenderer.PathOverride"/> switches quality.</summary>
    public SceneRenderer Renderer => scene ?? throw new InvalidOperationException("the window is not open");

    public UiRenderer UiRenderer => ui ?? throw new InvalidOperationException("the window is not open");

    public FontManager Fonts => fonts ?? throw new InvalidOperationException("the window is not open");

    /// <summary>Whether the last frame's interface was laid over from the still picture of it (see <see cref="UiLayerCache"/>).</summary>
    public bool InterfaceFromCache => uiLayer.LastFromCache;

    /// <summary>The still interface's picture and where it is laid over the world.</summary>
    internal UiLayerCache InterfaceLayer => uiLayer;

    /// <summary>Milliseconds the last frame took from one end of drawing to the next.</summary>
    public double LastFrameMilliseconds { get; private set; }

    /// <summary>Called every frame after the scene and before the UI is drawn (overlays, debug drawing).</summary>
    public event Action? AfterSceneDrawn;

    /// <summary>
    /// Opens the window and its renderers, installs the UI system and the
    /// audio system (with the sound device, or silence) into the runtime. <see cref="Run"/> calls it when needed.
    /// </summary>
    public void Open()
    {
        if (opened)
            return;
        if (!DisplayKeepAlive.Ensure(TimeSpan.FromSeconds(5)))
            throw new InvalidOperationException($"the display '{Environment.GetEnvironmentVariable("DISPLAY")}' does not accept connections");
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        RaylibFileWrites.Install();
        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync)
            flags |= ConfigFlags.VSyncHint;
        if (options.Hidden)
            flags |= ConfigFlags.HiddenWindow;
        Rl.SetConfigFlags(flags);
        // The font lookups start other processes: they run while the window and its GL context open.
        var fontFiles = Task.Run(FontManager.Locate);
        Rl.InitWindow(options.Width, options.Height, options.Title);
        if (!Rl.IsWindowReady())
            throw new InvalidOperationException("the window could not be opened (is DISPLAY set?)");
        Rl.SetExitKey(KeyboardKey.Null);
        Rl.SetWindowMinSize(640, 360);
        frameCap = Math.Max(0, options.FrameCap);
        Rl.SetTargetFPS(frameCap);
        appliedFps = frameCap;
        if (options.Fullscreen)
            Rl.ToggleBorderlessWindowed();
        opened = true;

        fonts = new FontManager(Runtime.Log, fontFiles.GetAwaiter().GetResult());
        if (options.Splash && !options.Hidden)
            DrawSplash(fonts);
        scene = new SceneRenderer(options.ShadowMapSize);
        ui = new UiRenderer(fonts);
        uiSystem = UiSystem.Install(Runtime);
        if (Runtime.GetSystem<AudioSystem>() is null)
            AudioSystem.Install(Runtime, options.Audio ? RaylibAudioBackend.CreateOrSilent(Runtime.Log) : new SilentAudioBackend());
        RaylibInput.LoadGamepadMappings(Runtime.Log, options.GamepadMappingFile);
        Runtime.Screen.SetSize(Rl.GetScreenWidth(), Rl.GetScreenHeight());
        Runtime.Screen.SetDpi(MonitorDpi.Current());
        captureHandler = Capture;
        ScreenCapture.Install(Runtime).Handler = captureHandler;
        vsync = options.VSync;
        pacer = new FramePacer(Rl.GetMonitorRefreshRate(Rl.GetCurrentMonitor())) { IdleFps = options.IdleFps > 0 ? options.IdleFps : int.MaxValue, IdleAfterSeconds = options.IdleFps > 0 ? 2.0 : double.PositiveInfinity };
        overlayShown = options.Overlay;
        windowedSize = (options.Width, options.Height);
        windowControl = WindowControl.For(Runtime);
        ReportWindow();
        Runtime.Log.Info($"window: {Rl.GetScreenWidth()}x{Rl.GetScreenHeight()}");
    }

    /// <summary>
    /// Runs frames until the window is closed, the game quits, the driver finishes, or
    /// <paramref name="maxFrames"/> have run; returns the driver's exit code (0 without one).
    /// When the driver owns input the real mouse, keyboard and pad are not read.
    /// </summary>
    public int Run(IFrameDriver? driver = null, long maxFrames = long.MaxValue)
    {
        Open();
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var startFrames = Frames;
        while (!Runtime.QuitRequested && Frames - startFrames < maxFrames)
        {
            if (Rl.WindowShouldClose())
            {
                Runtime.Log.Info("window closed");
                Runtime.RequestQuit("the window's close button");
                break;
            }
            if (driver is not null && !driver.BeforeFrame(Runtime, this))
                break;
            if (driver is null || !driver.OwnsInput)
            {
                input.Poll(Runtime.Input, Runtime.Log);
                HandleHostKeys();
                KeepScreenAwake(clock.Elapsed.TotalSeconds);
            }
            ApplyWindowRequest();
            ReportWindow();
            Runtime.Screen.SetSize(Rl.GetScreenWidth(), Rl.GetScreenHeight());

            var now = clock.Elapsed.TotalSeconds;
            var dt = (float)Math.Clamp(now - last, 0.0, 0.25);
            last = now;
            if (Frames == startFrames)
                dt = 1f / 60f;

            Runtime.Tick(dt);
            var changed = true;
            if (Pace.Draw)
            {
                Rl.BeginDrawing();
                changed = DrawFrame();
                Rl.EndDrawing();
            }
            else
            {
                // Nothing to look at: keep the events flowing and the loop slow.
                Rl.PollInputEvents();
                Rl.WaitTime(1.0 / FramePacer.HiddenFps);
            }
            Runtime.EndFrame();
            Frames++;
            var end = clock.Elapsed.TotalSeconds;
            LastFrameMilliseconds = (end - now) * 1000.0;
            UpdatePace(end - now, Runtime.Input.AnyActivity, changed);

            driver?.AfterFrame(Runtime, this);
            if (driver?.ExitCode is not null)
                break;
        }
        return driver?.ExitCode ?? 0;
    }

    /// <summary>How the loop is paced now (the player's cap, the refresh rate where vsync does not hold, idle, hidden).</summary>
    public FramePace Pace => pacer?.Current ?? new FramePace(frameCap, true, frameCap > 0 ? FramePaceReason.PlayerCap : FramePaceReason.Uncapped);

    private FramePacer? pacer;
    private int lastSignature;

    private void UpdatePace(double frameSeconds, bool activity, bool changed)
    {
        if (pacer is null)
            return;
        var before = pacer.Current;
        var minimised = Rl.IsWindowMinimized() || (!options.Hidden && Rl.IsWindowHidden());
        var pace = pacer.Next(frameSeconds, vsync, frameCap, activity, changed, minimised);
        ApplyTargetFps(pace);
        if (pace.Reason != before.Reason && pace.Reason is not FramePaceReason.Idle && before.Reason is not FramePaceReason.Idle)
            Runtime.Log.Info($"window: frames {Describe(pace)}");
    }

    private int appliedFps;

    private void ApplyTargetFps(FramePace pace)
    {
        var fps = pace.Draw ? pace.TargetFps : 0;
        if (fps == appliedFps)
            return;
        Rl.SetTargetFPS(fps);
        appliedFps = fps;
    }

    private static string Describe(FramePace pace) => pace.Reason switch
    {
        FramePaceReason.VSyncNotHonoured => $"capped at the display's {pace.TargetFps} Hz (vsync does not hold frames back here)",
        FramePaceReason.PlayerCap => $"capped at {pace.TargetFps} a second",
        FramePaceReason.Hidden => "not drawn while the window is minimised",
        FramePaceReason.Idle => $"at {pace.TargetFps} a second while nothing moves",
        _ => "uncapped",
    };

    /// <summary>When the title card was on screen (local time), or null when none was drawn.</summary>
    public DateTime? SplashDrawnAt { get; private set; }

    private void DrawSplash(FontManager titleFonts)
    {
        var w = Rl.GetScreenWidth();
        var h = Rl.GetScreenHeight();
        var title = options.Title.ToUpperInvariant();
        var size = Math.Max(24, (int)(h * 0.15f));
        var width = titleFonts.MeasureWidth(title, size, FontWeight.Bold);
        Rl.BeginDrawing();
        Rl.DrawRectangleGradientV(0, 0, w, h, new Raylib_cs.Color(22, 27, 48, 255), new Raylib_cs.Color(150, 78, 44, 255));
        titleFonts.DrawLine(title, (w - width) * 0.5f + 4f, h * 0.22f + 5f, size, FontWeight.Bold, new Raylib_cs.Color(30, 20, 20, 160));
        titleFonts.DrawLine(title, (w - width) * 0.5f, h * 0.22f, size, FontWeight.Bold, new Raylib_cs.Color(244, 246, 250, 255));
        Rl.EndDrawing();
        SplashDrawnAt = DateTime.Now;
    }

    private double lastScreenSaverReset = double.NegativeInfinity;

    /// <summary>While the game asks the screen never to sleep, nudge the screen saver every 30 s.</summary>
    private void KeepScreenAwake(double now)
    {
        if (Runtime.Screen.SleepTimeout != Screen.NeverSleep || now - lastScreenSaverReset < 30.0)
            return;
        lastScreenSaverReset = now;
        DisplayKeepAlive.ResetScreenSaver();
    }

    /// <summary>Draws the current state again and writes it as a PNG to <paramref name="path"/> (directories are created).</summary>
    public bool TryScreenshot(string path, out string? error) => Capture(path, includeInterface: true, out error);

    /// <summary>Draws the current state again, with or without the user interface, and writes it as a PNG to <paramref name="path"/>.</summary>
    private bool Capture(string path, bool includeInterface, out string? error)
    {
        error = null;
        if (!opened)
        {
            error = "the window is not open";
            return false;
        }
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            // Redraw into the back buffer (nothing in the game changes) and read it before any swap.
            Rlgl.DrawRenderBatchActive();
            Rlgl.LoadIdentity();
            DrawFrame(includeInterface);
            Rlgl.DrawRenderBatchActive();
            var img = Rl.LoadImageFromScreen();
            var ok = RaylibFileWrites.WriteOnly(full, () => Rl.ExportImage(img, full));
            Rl.UnloadImage(img);
            if (!ok)
                error = $"could not write {full}";
            return ok;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = ex.Message;
            return false;
        }
    }

    /// <summary>
    /// Asks for a window of <paramref name="width"/> x <paramref name="height"/> pixels (leaving full
    /// screen first); the picture follows from the next frame, as it does when the player resizes it.
    /// </summary>
    public void SetWindowSize(int width, int height)
    {
        if (!opened)
            throw new InvalidOperationException("the window is not open");
        if (Rl.IsWindowState(ConfigFlags.BorderlessWindowMode))
            Rl.ToggleBorderlessWindowed();
        Rl.SetWindowSize(Math.Max(640, width), Math.Max(360, height));
    }

    /// <summary>Switches between full screen (a borderless window over the monitor) and the window.</summary>
    public void ToggleFullscreen()
    {
        if (!opened)
            throw new InvalidOperationException("the window is not open");
        Rl.ToggleBorderlessWindowed();
        Runtime.Log.Info(Rl.IsWindowState(ConfigFlags.BorderlessWindowMode) ? "window: fullscreen" : "window: windowed");
    }

    /// <summary>Where F12 screenshots go: $XDG_PICTURES_DIR, else ~/Pictures, else the data directory (absolute paths only).</summary>
    public static string ScreenshotDirectory(string? dataDirectory)
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            return xdg;
        var home = Environment.GetEnvironmentVariable("HOME");
        if (!string.IsNullOrEmpty(home) && Path.IsPathRooted(home))
        {
            var pictures = Path.Combine(home, "Pictures");
            if (Directory.Exists(pictures))
                return pictures;
        }
        if (!string.IsNullOrEmpty(dataDirectory) && Path.IsPathRooted(dataDirectory))
            return dataDirectory;
        return !string.IsNullOrEmpty(home) && Path.IsPathRooted(home) ? Path.Combine(home, "Pictures") : Path.GetTempPath();
    }

    public void Dispose()
    {
        if (!opened)
            return;
        if (Runtime.GetSystem<ScreenCapture>() is { } capture && capture.Handler == captureHandler)
            capture.Handler = null;
        input.Dispose();
        uiLayer.Dispose();
        ui?.Dispose();
        scene?.Dispose();
        fonts?.Dispose();
        if (Runtime.GetSystem<AudioSystem>() is { } audio)
            audio.Dispose();
        Rl.CloseWindow();
        opened = false;
    }

    /// <summary>Draws the scene and the interface; true when the picture differs from the last one drawn.</summary>
    private bool DrawFrame(bool includeInterface = true)
    {
        var w = Rl.GetScreenWidth();
        var h = Rl.GetScreenHeight();
        // The interface is laid out first: the world is not shaded under its opaque panels.
        var t0 = Stopwatch.GetTimestamp();
        IReadOnlyList<UiDrawItem>? list = null;
        if (includeInterface)
        {
            list = uiSystem!.BuildDrawList();
            UiOccluders.Collect(list, w, h, occluders);
        }
        var t1 = Stopwatch.GetTimestamp();
        scene!.Draw(Runtime, w, h, includeInterface ? occluders : null);
        var t2 = Stopwatch.GetTimestamp();
        Runtime.Phases.Add(FramePhase.Render, t2 - t1);
        if (list is null)
            return true;
        AfterSceneDrawn?.Invoke();
        var uiSignature = UiSystem.Signature(list);
        uiLayer.Draw(ui!, list, uiSignature, w, h);
        var signature = HashCode.Combine(scene.LastSignature, uiSignature);
        if (overlayShown)
            overlay.Draw(Runtime, this, fonts!);
        Runtime.Phases.Add(FramePhase.Ui, Stopwatch.GetTimestamp() - t2 + (t1 - t0));
        var changed = signature != lastSignature;
        lastSignature = signature;
        return changed || overlayShown;
    }

    private bool overlayShown;
    private readonly FrameOverlay overlay = new();
    private readonly UiLayerCache uiLayer = new();
    private readonly List<UiRect> occluders = [];

    private bool vsync;
    private int frameCap;
    private (int Width, int Height) windowedSize;
    private WindowControl? windowControl;
    private (int Width, int Height)? pendingSize;
    private int pendingFrames;
    private readonly List<string> padNames = [];

    private static bool IsFullscreen => Rl.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Applies what the game asked of the window (size, full screen, vsync, frame cap) since the last frame.</summary>
    private void ApplyWindowRequest()
    {
        if (windowControl?.TakeRequest() is not { } mode)
            return;
        if (mode.VSync != vsync)
        {
            if (mode.VSync)
                Rl.SetWindowState(ConfigFlags.VSyncHint);
            else
                Rl.ClearWindowState(ConfigFlags.VSyncHint);
            vsync = mode.VSync;
            pacer?.ResetProbe();
        }
        if (mode.FrameCap != frameCap)
        {
            frameCap = mode.FrameCap;
            ApplyTargetFps(pacer?.Next(0, vsync, frameCap, true, true, false) ?? Pace);
        }
        if (!mode.Fullscreen && (mode.Width, mode.Height) != windowedSize)
        {
            SetWindowSize(mode.Width, mode.Height);
            // The window manager answers a few frames later: until then the size asked is the size.
            pendingSize = (mode.Width, mode.Height);
            pendingFrames = 30;
        }
        windowedSize = (mode.Width, mode.Height);
        if (mode.Fullscreen != IsFullscreen)
            ToggleFullscreen();
        Runtime.Log.Info($"window: {mode.Width}x{mode.Height}{(mode.Fullscreen ? " fullscreen" : string.Empty)}, vsync {(mode.VSync ? "on" : "off")}, frame cap {(mode.FrameCap == 0 ? "none" : mode.FrameCap.ToString(System.Globalization.CultureInfo.InvariantCulture))}");
    }

    /// <summary>Tells the game's window service the focus, the mode in force and the connected pads.</summary>
    private void ReportWindow()
    {
        if (windowControl is null)
            return;
        var fullscreen = IsFullscreen;
        var screen = (Rl.GetScreenWidth(), Rl.GetScreenHeight());
        if (pendingSize is { } pending && (screen == pending || --pendingFrames <= 0))
            pendingSize = null;
        if (!fullscreen && pendingSize is null)
            windowedSize = screen;
        var monitor = Rl.GetCurrentMonitor();
        windowControl.ReportMonitor(Rl.GetMonitorWidth(monitor), Rl.GetMonitorHeight(monitor));
        padNames.Clear();
        for (var pad = 0; pad < 4; pad++)
        {
            if (Rl.IsGamepadAvailable(pad))
                padNames.Add(Rl.GetGamepadName_(pad));
        }
        if (!padNames.SequenceEqual(windowControl.Gamepads) || windowControl.Mode.Fullscreen != fullscreen || (windowControl.Mode.Width, windowControl.Mode.Height) != windowedSize
            || windowControl.Mode.VSync != vsync || windowControl.Mode.FrameCap != frameCap || !windowControl.HasWindow)
            windowControl.Report(Rl.IsWindowFocused(), new WindowMode(windowedSize.Width, windowedSize.Height, fullscreen, vsync, frameCap), padNames);
        else
            windowControl.ReportFocus(Rl.IsWindowFocused());
    }

    private void HandleHostKeys()
    {
        if (input.WasPressed(Engine.Input.Key.F3))
            overlayShown = !overlayShown;
        if (input.WasPressed(Engine.Input.Key.F11))
            ToggleFullscreen();
        if (input.WasPressed(Engine.Input.Key.F12))
        {
            var dir = ScreenshotDirectory(options.DataDirectory);
            var file = Path.Combine(dir, $"skyrowan-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
            var saved = TryScreenshot(file, out var err);
            Runtime.Log.Info(saved ? $"screenshot saved: {file}" : $"screenshot failed: {err}");
            // The game says so on screen (after the capture, so the notice is not in the picture).
            windowControl?.ReportScreenshot(saved ? file : null, saved ? null : err ?? "not saved");
        }
    }
}
