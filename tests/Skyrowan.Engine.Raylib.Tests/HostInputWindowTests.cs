/*
 * Runs the window host against the real pointer and the real file system. The click test drives
 * the mouse from outside the process with xdotool and counts what reaches a button; the file test
 * compares raylib's own screenshot call with the host's. Tool and Xdotool find and run the
 * external program, and the click test is skipped where it is not installed.
 */
using System.Diagnostics;
using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Raylib.Hosting;
using Skyrowan.Engine.UI;
using Rl = Raylib_cs.Raylib;

namespace Skyrowan.Engine.Raylib.Tests;

/// <summary>The window host with the real devices: clicks through the X server, and raylib's own file writes.</summary>
[Collection(WindowTestGroup.Name)]
public class HostInputWindowTests
{
    [SkippableFact]
    public void A_click_whose_press_and_release_fall_within_one_frame_counts_once()
    {
        Display.Require();
        Skip.IfNot(Tool("xdotool"), "needs xdotool to click through the X server");
        var runtime = new GameRuntime { RethrowComponentExceptions = true };
        using var host = new WindowHost(runtime, new WindowOptions { Width = 640, Height = 360, VSync = false, Audio = false, Splash = false });
        host.Open();
        // A window without the focus may miss the click, so it is asked for here and checked again
        // after the run.
        Rl.SetWindowFocused();
        var canvas = UiFactory.Canvas(runtime);
        var button = UiFactory.Button(canvas.GameObject, "play", "PLAY", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 120));
        var clicks = 0;
        button.Click += () => clicks++;

        // Timeline: frame 2 moves the pointer onto the button; frame 8 clicks (press, 12 ms, release)
        // before the frame reads its input, so both reach the X server between two of raylib's polls.
        host.Run(new StepDriver((frame, rt) =>
        {
            if (frame == 2)
            {
                Assert.True(runtime.GetSystem<UiSystem>()!.TryGetScreenRect(button.GameObject, out var r));
                // The button's rectangle is relative to the window while xdotool moves in screen
                // coordinates, so the window's position is added: a window at (100, 50) with the
                // button's centre at (320, 180) gives (420, 230).
                var at = Rl.GetWindowPosition() + r.Center;
                Xdotool("mousemove", ((int)at.X).ToString(System.Globalization.CultureInfo.InvariantCulture), ((int)at.Y).ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            // Xdotool waits for the program to end, so press and release have both been sent
            // before this frame goes on.
            if (frame == 8)
                Xdotool("click", "1");
            // The frames after the click leave time for a late or second click to show up in the
            // count.
            return frame < 20;
        }, realInput: true));

        Assert.True(Rl.IsWindowFocused(), "the test window has the focus");
        // Zero would mean the short press was lost between polls, two that it was counted twice.
        Assert.Equal(1, clicks);
    }

    [SkippableFact]
    public void Only_the_file_the_game_asks_for_is_written_never_raylibs_own_screenshot()
    {
        Display.Require();
        var runtime = new GameRuntime();
        using var host = new WindowHost(runtime, new WindowOptions { Width = 640, Height = 360, VSync = false, Audio = false, Splash = false });
        host.Open();
        host.Run(new StepDriver((f, _) => f < 2));
        // The process id keeps test runs going on at the same time from seeing each other's files.
        var name = $"skyrowan-stray-{Environment.ProcessId}.png";
        var stray = Path.Combine(Directory.GetCurrentDirectory(), name);

        // What raylib does by itself when F12 is pressed: a screenshot into the working directory.
        Rl.TakeScreenshot(name);
        // The result is noted and the file removed before the assertion, so a failing run leaves
        // nothing in the working directory.
        var written = File.Exists(stray);
        if (written)
            File.Delete(stray);
        Assert.False(written, $"raylib's own screenshot must not be written ({stray})");

        var wanted = Path.Combine(Path.GetTempPath(), $"skyrowan-test-{Environment.ProcessId}-wanted.png");
        Assert.True(host.TryScreenshot(wanted, out var error), error);
        // The size limit rules out an empty or barely started file, which mere existence would
        // not.
        Assert.True(new FileInfo(wanted).Length > 1000, "the game's own screenshot is written where it asked");
        File.Delete(wanted);
    }

    /// <summary>
    /// Looks for the file in each directory of PATH, split at colons as on Unix. An unset PATH
    /// counts as empty.
    /// </summary>
    private static bool Tool(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':').Any(d => File.Exists(Path.Combine(d, name)));

    /// <summary>
    /// Arguments go through ArgumentList one by one, so none needs quoting. A program still running
    /// after ten seconds fails the test instead of hanging it.
    /// </summary>
    private static void Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(10)), "xdotool finished");
    }
}
