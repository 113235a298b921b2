using System.Globalization;
using StbImageSharp;

namespace Skyrowan.Tests;

/// <summary>
/// The game end to end in a real window (Xvfb on CI): every script under tests/window-scenarios runs
/// against the real program on a fresh data directory, and every screenshot it names must show a drawn
/// frame (many colours) and what the script's directive says of it. Directives: "#! prefs ..." and
/// "#! args ..." as for the headless scripts; "#! shot NAME [size WxH] CLAUSE..." with corners as
/// fractions of the window, where a clause is "differs X0 Y0 X1 Y1 from X0 Y0 X1 Y1" (a widget's
/// region stands out from the scenery beside it) or "fill X0 Y0 X1 Y1 #RRGGBB MIN MAX" (the share of
/// the box's width that a bar of that colour fills lies between MIN and MAX); "#! quits" for a script
/// that ends by quitting the game, which the run's log must then say the script did. "{shots}" in a
/// script is the folder the screenshots go to; a failing script's screenshots are kept (the failure
/// says where).
/// </summary>
[Collection(WindowSuite.Name)]
public sealed class WindowSuiteTests
{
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
        Display.Require();
        using var dir = new TempDir();
        var shots = WindowShots.For("window-suite-" + Path.GetFileNameWithoutExtension(script));
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "window-scenarios", script));
        var file = dir.File(script);
        File.WriteAllText(file, text.Replace("{shots}", shots.Folder, StringComparison.Ordinal));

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
        Assert.NotEmpty(checks);
        var run = SkyrowanProcess.Run(dir.Path, ["--script", file, "--size", "1280x720", "--windowed", .. args]);
        shots.Check(() =>
        {
            Assert.True(run.ExitCode == 0, $"{script}: expected exit 0\n{run}");
            var quitLine = run.Stdout.Split('\n').FirstOrDefault(l => l.Contains("scenario: the script quit the game", StringComparison.Ordinal));
            if (quits)
                Assert.True(quitLine is not null, $"{script}: the script should have quit the game, but the run ended otherwise\n{run}");
            else
                Assert.True(quitLine is null, $"{script}: the run ended in a quit the script does not declare with \"#! quits\" ({quitLine})");
            foreach (var check in checks)
                check.Verify(shots.File(check.Name));
        });
        shots.Passed();
    }

    /// <summary>What a screenshot must show; parsed from "#! shot ..." and checked against the saved PNG.</summary>
    internal sealed record ShotCheck(string Name, (int W, int H)? Size, IReadOnlyList<ShotClause> Clauses)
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
            var clauses = new List<ShotClause>();
            while (i < w.Length)
            {
                if (w[i] == "differs" && w.Length >= i + 10 && w[i + 5] == "from")
                {
                    clauses.Add(new Differs(Box(w, i + 1), Box(w, i + 6)));
                    i += 10;
                }
                else if (w[i] == "fill" && w.Length >= i + 8 && w[i + 5].StartsWith('#'))
                {
                    clauses.Add(new Fill(Box(w, i + 1), Rgb(w[i + 5], line), Number(w[i + 6]), Number(w[i + 7])));
                    i += 8;
                }
                else
                {
                    Assert.Fail($"bad shot directive '{line}' at '{w[i]}'");
                }
            }
            Assert.True(clauses.Count > 0, $"bad shot directive '{line}': nothing to check");
            return new ShotCheck(w[0], size, clauses);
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
            foreach (var clause in Clauses)
                clause.Verify(Name, image);
        }

        private static double[] Box(string[] w, int at) => [.. w.Skip(at).Take(4).Select(Number)];

        private static double Number(string s) => double.Parse(s, CultureInfo.InvariantCulture);

        private static double[] Rgb(string hex, string line)
        {
            if (hex.Length != 7 || !int.TryParse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
                throw new Xunit.Sdk.XunitException($"bad colour '{hex}' in '{line}'");
            return [v >> 16 & 0xFF, v >> 8 & 0xFF, v & 0xFF];
        }
    }

    internal abstract record ShotClause
    {
        public abstract void Verify(string shot, ImageResult image);

        /// <summary>A box given as fractions of the picture, in pixels (at least one pixel each way).</summary>
        protected static (int X0, int Y0, int X1, int Y1) Pixels(ImageResult image, double[] box)
        {
            int x0 = (int)(box[0] * image.Width), y0 = (int)(box[1] * image.Height);
            return (x0, y0, Math.Max(x0 + 1, (int)(box[2] * image.Width)), Math.Max(y0 + 1, (int)(box[3] * image.Height)));
        }

        protected static double[] Mean(ImageResult image, int x0, int y0, int x1, int y1)
        {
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

        protected static double Distance(double[] a, double[] b) => Math.Sqrt(Enumerable.Range(0, 3).Sum(c => (a[c] - b[c]) * (a[c] - b[c])));

        protected static string Fmt(double[] c) => string.Create(CultureInfo.InvariantCulture, $"({c[0]:0},{c[1]:0},{c[2]:0})");
    }

    /// <summary>A widget's region stands out from the scenery beside it.</summary>
    internal sealed record Differs(double[] Widget, double[] Scenery) : ShotClause
    {
        /// <summary>Mean colour distance (0..441) that tells a widget from the scenery behind it.</summary>
        private const double MinContrast = 24.0;

        public override void Verify(string shot, ImageResult image)
        {
            var (wx0, wy0, wx1, wy1) = Pixels(image, Widget);
            var (sx0, sy0, sx1, sy1) = Pixels(image, Scenery);
            var widget = Mean(image, wx0, wy0, wx1, wy1);
            var scenery = Mean(image, sx0, sy0, sx1, sy1);
            var contrast = Distance(widget, scenery);
            Assert.True(contrast >= MinContrast,
                $"{shot}: the widget region should stand out from the scenery (mean colours {Fmt(widget)} and {Fmt(scenery)}, distance {contrast:0.0})");
        }
    }

    /// <summary>
    /// A bar filled from the left: the share of the box's columns whose mean colour is the bar's own
    /// lies between Min and Max. An empty bar's track, however it stands out from the sky, counts as
    /// unfilled.
    /// </summary>
    internal sealed record Fill(double[] Box, double[] Colour, double Min, double Max) : ShotClause
    {
        /// <summary>How far (0..441) a column's mean colour may be from the bar's colour and still count as filled.</summary>
        private const double Tolerance = 60.0;

        public override void Verify(string shot, ImageResult image)
        {
            var share = Share(image);
            Assert.True(share >= Min - 1e-9 && share <= Max + 1e-9,
                string.Create(CultureInfo.InvariantCulture, $"{shot}: the bar of colour {Fmt(Colour)} should fill {Min:0.##}..{Max:0.##} of its box, fills {share:0.00}"));
        }

        public double Share(ImageResult image)
        {
            var (x0, y0, x1, y1) = Pixels(image, Box);
            var filled = 0;
            for (var x = x0; x < x1; x++)
            {
                if (Distance(Mean(image, x, y0, x + 1, y1), Colour) <= Tolerance)
                    filled++;
            }
            return (double)filled / (x1 - x0);
        }
    }
}

/// <summary>
/// The program's window tests run one at a time (each opens a window on the shared display), holding
/// the display against the window tests of the other test assemblies.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowSuite : ICollectionFixture<DisplayLock>
{
    public const string Name = "window suite";
}
