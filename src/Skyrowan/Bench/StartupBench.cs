using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Skyrowan.Bench;

/// <summary>
/// Figures only a fresh process can give, each from runs of this same executable as a child:
/// "startup" starts the game in a window three times and reads when its first frame was drawn from
/// its log (the median); "memory.peak" runs the menu and the drive on the real world each in a
/// process of its own and reports their peak resident memory.
/// </summary>
internal static partial class StartupBench
{
    private const int Runs = 3;

    public static BenchResult Run(BenchContext ctx)
    {
        if (!WindowRunner.DisplayAvailable(out var why))
            return new BenchResult("startup", new Dictionary<string, double>(), $"skipped: {why}");
        var firstFrames = new List<double>();
        var titleCards = new List<double>();
        for (var i = 0; i < Runs; i++)
        {
            using var dir = new TempFolder();
            var script = Path.Combine(dir.Path, "start.scn");
            File.WriteAllText(script, "wait 0.5\n");
            if (RunSelf(["--data-dir", dir.Path, "--size", "1280x720", "--script", script], out _) != 0)
                return new BenchResult("startup", new Dictionary<string, double>(), "the game did not start");
            var log = Directory.GetFiles(Path.Combine(dir.Path, "state"), "*.log").Select(File.ReadAllText).FirstOrDefault(t => FirstFrame().IsMatch(t));
            if (log is null)
                return new BenchResult("startup", new Dictionary<string, double>(), "the log says nothing of a first frame");
            var line = FirstFrame().Match(log);
            firstFrames.Add(double.Parse(line.Groups[1].Value, CultureInfo.InvariantCulture));
            if (line.Groups[2].Success)
                titleCards.Add(double.Parse(line.Groups[2].Value, CultureInfo.InvariantCulture));
        }
        firstFrames.Sort();
        titleCards.Sort();
        var figures = new Dictionary<string, double>
        {
            ["firstFrameMs"] = firstFrames[Runs / 2],
            ["fastestMs"] = firstFrames[0],
            ["slowestMs"] = firstFrames[^1],
        };
        // The title card the window shows while the menu is made: what the player sees first.
        if (titleCards.Count == Runs)
            figures["titleCardMs"] = titleCards[Runs / 2];
        return new BenchResult("startup", figures, "the menu's first frame drawn, from process start, median of three starts (titleCardMs: the title card before it)");
    }

    public static BenchResult MemoryPeak(BenchContext ctx)
    {
        if (!WindowRunner.DisplayAvailable(out var why))
            return new BenchResult("memory.peak", new Dictionary<string, double>(), $"skipped: {why}");
        var figures = new Dictionary<string, double>();
        foreach (var (key, scenario) in new[] { ("menuPeakMiB", "render.menu"), ("drivingPeakMiB", "render.world") })
        {
            if (RunSelf(["bench", "--scenario", scenario, "--frames", "600"], out var output) != 0)
                return new BenchResult("memory.peak", figures, $"bench --scenario {scenario} failed");
            using var json = JsonDocument.Parse(output);
            figures[key] = json.RootElement.GetProperty("peakWorkingSetMiB").GetDouble();
            // Where it was at the end of the measured frames, by kind (the first case that says).
            var prefix = key.Replace("PeakMiB", ".", StringComparison.Ordinal);
            foreach (var figure in json.RootElement.GetProperty("results")[0].GetProperty("Figures").EnumerateObject())
            {
                var at = figure.Name.IndexOf("mem.", StringComparison.Ordinal);
                if (at >= 0 && !figures.ContainsKey(prefix + figure.Name[(at + 4)..]))
                    figures[prefix + figure.Name[(at + 4)..]] = figure.Value.GetDouble();
            }
        }
        return new BenchResult("memory.peak", figures, "peak resident memory of a process that shows the menu (render.menu), and of one that drives the real world (render.world)");
    }

    /// <summary>Runs this executable with <paramref name="args"/> and waits (at most two minutes); its standard output comes back.</summary>
    private static int RunSelf(IEnumerable<string> args, out string output)
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("the running executable is unknown");
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            start.ArgumentList.Add(typeof(StartupBench).Assembly.Location);
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start the game");
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            return -1;
        }
        return process.ExitCode;
    }

    [GeneratedRegex(@"first frame drawn (\d+) ms after start \((?:title card at (\d+) ms)?")]
    private static partial Regex FirstFrame();
}
