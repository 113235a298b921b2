using System.CommandLine;
using Skyrowan.Game.Replay;

namespace Skyrowan;

/// <summary>
/// <c>skyrowan replay FILE</c>: watch a recorded run in the game's world, with the replay's controls;
/// leaving it ends the run. With <c>--headless</c> the run is played through once with no window, as a
/// check: exit 0 when the truck kept to the recorded run, 1 when it drifted or the replay no longer
/// fits the game, 2 when the file is not a replay.
/// </summary>
internal static class ReplayCommand
{
    public static Command Build(Option<string?> dataDir, Option<string[]> sets, Option<string?> ads)
    {
        var file = new Argument<FileInfo>("FILE") { Description = "a replay file (the replays folder beside the saved progress holds them)" };
        var headless = new Option<bool>("--headless") { Description = "no window: play the run through once and say whether it matched the recording" };
        var script = new Option<FileInfo?>("--script") { Description = "run a scenario script over the replay", HelpName = "FILE" };
        var size = new Option<string?>("--size") { Description = "window size, e.g. 1600x900", HelpName = "WxH" };
        var command = new Command("replay", "watch a recorded run") { file, headless, script, size };
        command.SetAction(parse =>
        {
            var path = parse.GetValue(file)!.FullName;
            if (!ReplayLibrary.TryLoad(path, out var run, out var problem))
            {
                Console.Error.WriteLine($"skyrowan: '{path}' cannot be watched: {problem}");
                return 2;
            }
            (int, int)? windowSize = null;
            if (parse.GetValue(size) is { } sz)
            {
                if (!Program.TryParseSize(sz, out var parsed))
                {
                    Console.Error.WriteLine($"skyrowan: --size '{sz}' is not WIDTHxHEIGHT (e.g. 1280x720)");
                    return 2;
                }
                windowSize = parsed;
            }
            var options = new AppOptions
            {
                DataDirectory = parse.GetValue(dataDir),
                Headless = parse.GetValue(headless),
                ScriptFile = parse.GetValue(script)?.FullName,
                Size = windowSize,
                Windowed = windowSize is not null,
                SettingOverrides = Program.Overrides(parse.GetValue(sets), parse.GetValue(ads)),
                Replay = (run, path),
            };
            return Program.Run(options);
        });
        return command;
    }

    /// <summary>The exit code of a replay played through with no window and no script: whether it matched.</summary>
    public static int ExitCode(ReplayVerdict verdict) => verdict == ReplayVerdict.Matched ? 0 : 1;
}
