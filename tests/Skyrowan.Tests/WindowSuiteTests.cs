using System.Globalization;
using StbImageSharp;

namespace Skyrowan.Tests;

/// <summary>
/// The game end to end in a real window (Xvfb on CI): every script under tests/window-scenarios runs
/// against the real program on a fresh data directory, and every screenshot it names must show a drawn
/// frame (many colours) with its HUD or menu there (a region where a widget sits differs from a region
/// of the world or sky beside it). Directives: "#! prefs ..." and "#! args ..." as for the headless
/// scripts; "#! shot NAME [size WxH] differs X0 Y0 X1 Y1 from X0 Y0 X1 Y1" with corners as fractions of
/// the window; "#! quits" for a script that ends by quitting the game, which the run's log must then
/// say the script did. "{shots}" in a script is the folder the screenshots go to.
/// </summary>
[Collection(WindowSuite.Name)]
public sealed class WindowSuiteTests
{
    /// <summary>Mean colour distance (0..441) that tells a widget from the scenery behind it.</summary>
    private const double MinContrast = 24.0;

    public static TheoryData<string> Scripts()
    {
        var data = new TheoryData<string>();
        var root = Path.Combine(AppContext.BaseDirectory, "window-scenarios");
        foreach (var f in Directory.EnumerateFiles(root, "*.scn").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileName(f));
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(Scripts))]
    public void Scenario_plays_in_a_window_and_its_screenshots_show_the_game(string script)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs an X display (CI runs these under Xvfb)");
        using var dir = new TempDir();
        var shots = Path.Combine(dir.Path, "shots");
        Directory.CreateDirectory(shots);
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "window-scenarios", script));
        var file = dir.File(script);
        File.WriteAllText(file, text.Replace("{shots}", shots, StringComparison.Ordinal));

        var checks = new List<ShotCheck>();
        var quits = false;
        var args = ScenarioHeader.Apply(text.Split('\n'), dir.Path, script, (words, line) =>
        {
            if (words is ["quits"])
                return quits = true;
            if (words[0] != "shot")
                return false;
            checks.Add(ShotCheck.Parse(words[1..], line));
            return true;
        });
        var run = SkyrowanProcess.Run(dir.Path, ["--script", file, "--size", "1280x720", "--windowed", .. args]);
        Assert.True(run.ExitCode == 0, $"{script}: expected exit 0\n{run}");
        var quitLine = run.Stdout.Split('\n').FirstOrDefault(l => l.Contains("scenario: the script quit the game", StringComparison.Ordinal));
        if (quits)
            Assert.True(quitLine is not null, $"{script}: the script should have quit the game, but the run ended otherwise\n{run}");
        else
            Assert.True(quitLine is null, $"{script}: the run ended in a quit the script does not declare with \"#! quits\" ({quitLine})");
        Assert.NotEmpty(checks);
        foreach (var check in checks)
            check.Verify(Path.Combine(shots, check.Name));
    }

    private sealed record ShotCheck(string Name, (int W, int H)? Size, double[] Widget, double[] Scenery)
    {
        public static ShotCheck Parse(string[] w, string line)
        {
            var i = 1;
            (int, int)? size = null;
            if (w.Length > 2 && w[1] == "size")
            {
                var parts = w[2].Split('x');
                size = (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
                i = 3;
            }
            Assert.True(w.Length == i + 10 && w[i] == "differs" && w[i + 5] == "from", $"bad shot directive '{line}'");
            double[] Box(int at) => [.. w.Skip(at).Take(4).Select(s => double.Parse(s, CultureInfo.InvariantCulture))];
            return new ShotCheck(w[0], size, Box(i + 1), Box(i + 6));
        }

        public void Verify(string path)
        {
            Assert.True(File.Exists(path), $"the script should have saved {Name}");
            var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            if (Size is { } size)
                Assert.Equal(size, (image.Width, image.Height));
            var distinct = new HashSet<int>();
            for (var p = 0; p < image.Data.Length; p += 4 * 37)
                distinct.Add(image.Data[p] << 16 | image.Data[p + 1] << 8 | image.Data[p + 2]);
            Assert.True(distinct.Count > 64, $"{Name} should show a drawn frame, not a blank window ({distinct.Count} colours)");
            var widget = Mean(image, Widget);
            var scenery = Mean(image, Scenery);
            var contrast = Math.Sqrt(Enumerable.Range(0, 3).Sum(c => (widget[c] - scenery[c]) * (widget[c] - scenery[c])));
            Assert.True(contrast >= MinContrast,
                $"{Name}: the widget region should stand out from the scenery (mean colours {Fmt(widget)} and {Fmt(scenery)}, distance {contrast:0.0})");
        }

        private static double[] Mean(ImageResult image, double[] box)
        {
            int x0 = (int)(box[0] * image.Width), y0 = (int)(box[1] * image.Height);
            int x1 = Math.Max(x0 + 1, (int)(box[2] * image.Width)), y1 = Math.Max(y0 + 1, (int)(box[3] * image.Height));
            var sum = new double[3];
            long n = 0;
            for (var y = y0; y < y1; y++)
            {
                for (var x = x0; x < x1; x++)
                {
                    var p = (y * image.Width + x) * 4;
                    for (var c = 0; c < 3; c++)
                        sum[c] += image.Data[p + c];
                    n++;
                }
            }
            return [.. sum.Select(s => s / n)];
        }

        private static string Fmt(double[] c) => string.Create(CultureInfo.InvariantCulture, $"({c[0]:0},{c[1]:0},{c[2]:0})");
    }
}

/// <summary>The window suite's scripts run one at a time (each opens a window on the shared display).</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowSuite
{
    public const string Name = "window suite";
}
