using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Skyrowan.Game.Levels;
using Skyrowan.Vehicles.Trucks;

namespace Skyrowan.Levels;

/// <summary>
/// `skyrowan levels check [--mode M] [--level N] [--truck K] [--json FILE]`: every level chosen is
/// played by the autopilot in the real game, headless, one line each, then "won N of M levels". Exit 0
/// only when every level checked was won. Levels run in a few worker processes side by side (each
/// level in a fresh game of its own, so the result does not depend on how they are shared out).
/// </summary>
internal static class LevelsCommand
{
    /// <summary>Exit code when a level was lost.</summary>
    public const int LevelLost = 1;

    /// <summary>Exit code for a command line that asks for something that does not exist.</summary>
    public const int BadRequest = 2;

    public static Command Build()
    {
        var mode = new Option<string?>("--mode") { Description = "only this mode: levels, impossible or parking", HelpName = "M" };
        var level = new Option<int?>("--level") { Description = "only this level number (of each mode checked)", HelpName = "N" };
        var truck = new Option<int>("--truck") { Description = "the truck to drive, 0 (the starter truck, the default) to 6", HelpName = "K", DefaultValueFactory = _ => 0 };
        var json = new Option<FileInfo?>("--json") { Description = "also write the results as JSON to FILE", HelpName = "FILE" };
        var jobs = new Option<int?>("--jobs") { Description = "worker processes side by side (default: a few, by the cores)", HelpName = "J" };
        var file = new Option<FileInfo?>("--file") { Description = "check this level file of your own instead: its format, that its route can be driven, that the autopilot wins it", HelpName = "F" };
        var runs = new Option<string?>("--runs") { Hidden = true };

        var check = new Command("check", "play levels with the autopilot in the real game (headless) and report each: won or lost, seconds left, stars, cash, what went wrong")
        {
            mode, level, truck, json, jobs, file, runs,
        };
        check.SetAction(parse =>
        {
            if (parse.GetValue(runs) is { } list)
                return Worker(list, parse.GetValue(json));
            var modes = Enum.GetValues<LevelMode>().ToList();
            if (parse.GetValue(mode) is { } name)
            {
                var chosen = modes.Where(m => LevelRules.FileName(m) == name).ToList();
                if (chosen.Count == 0)
                    return Refuse($"--mode '{name}' is not a mode with levels (levels, impossible or parking)");
                modes = chosen;
            }
            var truckIndex = parse.GetValue(truck);
            if (truckIndex < 0 || truckIndex >= TruckRoster.Count)
                return Refuse($"--truck {truckIndex}: there is no such truck (the trucks are 0 to {TruckRoster.Count - 1})");
            if (parse.GetValue(file) is { } levelFile)
            {
                if (parse.GetValue(mode) is not null || parse.GetValue(level) is not null)
                    return Refuse("--file checks the one file: its own mode and level fields say which level it is (leave out --mode and --level)");
                return CheckFile(levelFile, truckIndex, parse.GetValue(json));
            }
            var number = parse.GetValue(level);
            var chosenRuns = new List<Run>();
            foreach (var m in modes)
            {
                var count = LevelRules.CountOf(m);
                if (number is { } n)
                {
                    if (n >= 1 && n <= count)
                        chosenRuns.Add(new Run(m, n, truckIndex));
                }
                else
                {
                    for (var n2 = 1; n2 <= count; n2++)
                        chosenRuns.Add(new Run(m, n2, truckIndex));
                }
            }
            if (chosenRuns.Count == 0)
                return Refuse($"--level {number}: no mode checked has such a level (level mode has 50, impossible and parking 30)");
            var workers = parse.GetValue(jobs) ?? DefaultJobs();
            if (workers < 1)
                return Refuse("--jobs wants at least 1");
            var results = workers == 1 || chosenRuns.Count == 1 ? RunHere(chosenRuns) : RunInWorkers(chosenRuns, workers);
            return Report(results, parse.GetValue(json));
        });

        var levels = new Command("levels", "tools for the level files") { check };
        return levels;
    }

    /// <summary>One level to check.</summary>
    internal readonly record struct Run(LevelMode Mode, int Level, int Truck)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{LevelRules.FileName(Mode)}:{Level}:{Truck}");

        public static bool TryParse(string text, out Run run)
        {
            run = default;
            var parts = text.Split(':');
            if (parts.Length != 3
                || Enum.GetValues<LevelMode>().Where(m => LevelRules.FileName(m) == parts[0]).ToList() is not [var mode]
                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var level)
                || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var truck)
                || level < 1 || level > LevelRules.CountOf(mode) || truck >= TruckRoster.Count)
                return false;
            run = new Run(mode, level, truck);
            return true;
        }
    }

    /// <summary>
    /// A level file of the player's: first what is wrong with it as a file (with what to change), then
    /// the autopilot's drive in the game, with what went wrong and where.
    /// </summary>
    private static int CheckFile(FileInfo file, int truck, FileInfo? json)
    {
        var level = PlayerLevelFile.Identify(file.FullName, out var problem);
        if (level is null)
        {
            var unread = new LevelCheckResult("", 0, truck, false, 0, 0, 0, 0, $"not a level this game can play: {problem}");
            return Report([unread], json, file.FullName, "Change that and check it again; docs/LEVELS.md describes every field and the rules a level keeps.");
        }
        Console.Out.WriteLine($"{file.FullName}: level {level.Number} of {LevelLibrary.Describe(level.Mode)}; the file reads and keeps the format's rules. The autopilot drives it now.");
        var result = LevelCheck.Run(level.Mode, level.Number, truck, level);
        return Report([result], json, file.FullName, result.Won ? null
            : "The autopilot drives the file's route at its speeds: a route that leads through an obstacle, into water, off a deck or too slowly for the countdown loses the level. Move the route (or what is in its way), or give it more time with higher speeds, and check it again.");
    }

    /// <summary>A few workers: a quarter of the cores, at least one and at most six (the machine may be shared).</summary>
    private static int DefaultJobs() => Math.Clamp(Environment.ProcessorCount / 4, 1, 6);

    private static List<LevelCheckResult> RunHere(IEnumerable<Run> runs) =>
        [.. runs.Select(r => LevelCheck.Run(r.Mode, r.Level, r.Truck))];

    /// <summary>A worker: the runs given, its results as JSON to the file the parent reads.</summary>
    private static int Worker(string list, FileInfo? json)
    {
        var runs = new List<Run>();
        foreach (var item in list.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Run.TryParse(item, out var run))
                return Refuse($"--runs: '{item}' is not MODE:LEVEL:TRUCK");
            runs.Add(run);
        }
        var results = RunHere(runs);
        if (json is not null)
            File.WriteAllText(json.FullName, LevelCheckResult.ToJson(results));
        return 0;
    }

    /// <summary>
    /// Shares the runs out in small batches to <paramref name="workers"/> processes of this program at a
    /// time; a batch whose process fails is reported as lost with what the process said.
    /// </summary>
    private static List<LevelCheckResult> RunInWorkers(List<Run> runs, int workers)
    {
        var batchSize = Math.Max(1, (int)Math.Ceiling(runs.Count / (workers * 4.0)));
        var batches = runs.Chunk(batchSize).ToList();
        var results = new LevelCheckResult[batches.Count][];
        Parallel.For(0, batches.Count, new ParallelOptions { MaxDegreeOfParallelism = workers }, i => results[i] = RunBatch(batches[i]));
        return [.. results.SelectMany(r => r)];
    }

    private static LevelCheckResult[] RunBatch(Run[] batch)
    {
        var output = Path.Combine(Path.GetTempPath(), $"skyrowan-levels-check-{Guid.NewGuid():N}.json");
        try
        {
            var psi = SelfStart();
            foreach (var a in new[] { "levels", "check", "--runs", string.Join(',', batch.Select(r => r.ToString())), "--json", output })
                psi.ArgumentList.Add(a);
            psi.RedirectStandardOutput = true;
            psi.RedirectStandardError = true;
            psi.UseShellExecute = false;
            using var process = Process.Start(psi) ?? throw new InvalidOperationException("the worker process did not start");
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            process.WaitForExit();
            var said = (stderr.Result + stdout.Result).Trim();
            if (process.ExitCode == 0 && File.Exists(output))
            {
                var read = LevelCheckResult.FromJson(File.ReadAllText(output));
                if (read.Count == batch.Length)
                    return [.. read];
            }
            var why = $"the worker process checking it failed (exit {process.ExitCode}){(said.Length > 0 ? ": " + Tail(said) : "")}";
            return [.. batch.Select(r => Failed(r, why))];
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception or System.Text.Json.JsonException)
        {
            return [.. batch.Select(r => Failed(r, $"the worker process checking it failed: {e.Message}"))];
        }
        finally
        {
            File.Delete(output);
        }
    }

    private static LevelCheckResult Failed(Run run, string why) =>
        new(LevelRules.FileName(run.Mode), run.Level, run.Truck, false, 0, LevelRules.CountdownOf(run.Mode, run.Level), 0, 0, why);

    private static string Tail(string text)
    {
        var lines = text.Split('\n');
        return string.Join(" / ", lines.TakeLast(3)).Trim();
    }

    /// <summary>How to start this same program again: the app host itself, or `dotnet skyrowan.dll`.</summary>
    private static ProcessStartInfo SelfStart()
    {
        var host = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(host);
        if (Path.GetFileNameWithoutExtension(host) == "dotnet")
            psi.ArgumentList.Add(typeof(LevelsCommand).Assembly.Location);
        return psi;
    }

    private static int Report(List<LevelCheckResult> results, FileInfo? json, string? file = null, string? hint = null)
    {
        results.Sort((a, b) => (Order(a.Mode), a.Level, a.Truck).CompareTo((Order(b.Mode), b.Level, b.Truck)));
        foreach (var r in results)
            Console.Out.WriteLine(file is not null && r.Mode.Length == 0 ? $"{file}: LOST: {r.Reason}" : r.Line());
        if (hint is not null)
            Console.Out.WriteLine(hint);
        if (file is null)
            Console.Out.Write(LevelCheckResult.Figures(results));
        var written = true;
        if (json is not null)
        {
            try
            {
                File.WriteAllText(json.FullName, LevelCheckResult.ToJson(results));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"skyrowan: the results could not be written to {json.FullName}: {e.Message}");
                written = false;
            }
        }
        Console.Out.WriteLine(LevelCheckResult.Replays(results));
        Console.Out.WriteLine(LevelCheckResult.Summary(results));
        // A win that does not replay as it was driven is a broken level too: its run is not its inputs.
        return !results.All(r => r.Passed) ? LevelLost : written ? 0 : BadRequest;
    }

    private static int Order(string mode) => Enum.GetValues<LevelMode>().ToList().FindIndex(m => LevelRules.FileName(m) == mode);

    private static int Refuse(string message)
    {
        Console.Error.WriteLine($"skyrowan: {message}");
        return BadRequest;
    }
}
