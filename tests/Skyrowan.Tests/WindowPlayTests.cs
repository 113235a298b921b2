/*
 * Runs the program with a short script that waits, checks the menu scene, saves a screenshot and
 * quits. The test then judges the run from outside, by its exit code, its standard output and the
 * saved PNG. The temporary directory holds the script and serves as the run's data directory until
 * Dispose.
 */
using StbImageSharp;

namespace Skyrowan.Tests;

/// <summary>The real program in a real window (Xvfb on CI): start-up, a scripted run, a screenshot.</summary>
[Collection(WindowSuite.Name)]
public sealed class WindowPlayTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    [SkippableFact]
    public void A_scenario_runs_in_a_window_and_its_screenshot_shows_the_drawn_frame()
    {
        Display.Require();
        var shots = WindowShots.For(nameof(A_scenario_runs_in_a_window_and_its_screenshot_shows_the_drawn_frame));
        var shot = shots.File("menu.png");
        var script = dir.File("window.scn");
        File.WriteAllText(script, $"wait 0.5\nassert scene MainMenu\nassert visible startpanel\nscreenshot {shot}\nquit\n");

        var run = SkyrowanProcess.Run(dir.Path, "--script", script, "--size", "960x540");

        shots.Check(() =>
        {
            Assert.True(run.ExitCode == 0, run.ToString());
            Assert.Contains("first frame drawn", run.Stdout, StringComparison.Ordinal);
            var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((960, 540), (image.Width, image.Height));
            var distinct = new HashSet<int>();
            // Reads one pixel in 97, about 5,300 of the 518,400. The step stays a multiple of 4 so
            // that i lands on a red byte.
            for (var i = 0; i < image.Data.Length; i += 4 * 97)
                distinct.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
            Assert.True(distinct.Count > 8, $"the screenshot should show a drawn frame, not a blank window ({distinct.Count} colours)");
        });
        shots.Passed();
    }
}
