/*
 * Defines the command line, turns a parsed one into AppOptions and runs the game from them, in a
 * window or headless. Main parses and then invokes the chosen command under the crash reporter;
 * the root command's action checks how options combine before handing them to Run. Run reads the
 * script and looks for a display, and creates the app only after both. From there the window or
 * headless host produces an exit code, which a scenario driver, if there is one, turns into the
 * final result. Parse errors exit with 1, options refused by the root action with 2, a missing
 * display with 3.
 */
using System.CommandLine;
using System.Globalization;
using Skyrowan.Engine.Hosting;
using Skyrowan.Game.Levels;
using Skyrowan.Scenarios;
using Skyrowan.Vehicles.Trucks;

namespace Skyrowan;

/// <summary>The command line: play, run a scenario, inspect preferences and settings, benchmarks.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var root = BuildCommandLine();
        // Errors from validators and custom parsers are gathered here too, so "--testdrive abc"
        // ends with 1. The help and version switches are looked for in the raw arguments, so an
        // error beside them does not stop the answer.
        var parsed = root.Parse(args);
        // A command line that does not parse says why in one line (the help is one --help away).
        if (parsed.Errors.Count > 0 && !args.Contains("--help") && !args.Contains("-h") && !args.Contains("-?") && !args.Contains("--version"))
        {
            Console.Error.WriteLine($"skyrowan: {parsed.Errors[0].Message} (skyrowan --help lists the options)");
            return 1;
        }
        return CrashReporter.Guard(parsed, () => parsed.Invoke(CrashReporter.Invocation));
    }

    /// <summary>
    /// Builds the tree without running anything. Values are looked up by option object, so the
    /// subcommands must receive these same instances and not new options with equal names.
    /// </summary>
    internal static RootCommand BuildCommandLine()
    {
        // Recursive lets the option also follow a subcommand, as in "skyrowan prefs list
        // --data-dir DIR".
        var dataDir = new Option<string?>("--data-dir") { Description = "keep saved progress, settings, logs and the banner cache under DIR", HelpName = "DIR", Recursive = true };
        dataDir.Validators.Add(r =>
        {
            // Whitespace counts as empty. A missing value has no token and is left to the parser's
            // own error.
            if (r.Tokens.Count == 1 && string.IsNullOrWhiteSpace(r.Tokens[0].Value))
                r.AddError("--data-dir needs a folder name, not an empty one");
        });
        // One value per occurrence: two overrides need "--set A=1 --set B=2", and a word after the
        // first value is not swallowed as another override.
        var sets = new Option<string[]>("--set") { Description = "override one setting for this run (repeatable)", HelpName = "NAME=VALUE", Recursive = true, AllowMultipleArgumentsPerToken = false };
        var ads = new Option<string?>("--ads") { Description = "local ad network behaviour: fill=F,load=S,interstitial=S,video=S", HelpName = "LIST", Recursive = true };
        var headless = new Option<bool>("--headless") { Description = "no window: fixed 1/60 s frames, no audio device (needs --script)" };
        var script = new Option<FileInfo?>("--script") { Description = "run a scenario script", HelpName = "FILE" };
        var windowed = new Option<bool>("--windowed") { Description = "play in a window (the default)" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "play full screen" };
        var size = new Option<string?>("--size") { Description = "window size, e.g. 1600x900", HelpName = "WxH" };
        var levelFile = new Option<FileInfo?>("--level-file") { Description = "play this level file straight away, in its mode (a level of your own, or one you are making)", HelpName = "F" };
        var gallery = new Option<bool>("--gallery") { Description = "show every widget, material and effect (visual checks)" };
        var testDrive = new Option<int?>("--testdrive")
        {
            Description = "drive truck N (0-6) on the test ground",
            HelpName = "N",
            CustomParser = r =>
            {
                var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : string.Empty;
                // The leading sign is allowed so that -1 parses as a number and is answered by the
                // range check in the action, which names the valid trucks.
                if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
                    return n;
                r.AddError($"--testdrive wants a truck number, got '{text}'");
                // The null is not acted on: the error just added makes Main stop before the action
                // runs.
                return null;
            },
        };

        var root = new RootCommand("Skyrowan: heavy off-road trucks.")
        {
            dataDir, sets, ads, headless, script, windowed, fullscreen, size, gallery, testDrive, levelFile,
        };
        // The first check that fails ends the action with code 2, before Run has created anything.
        root.SetAction(parse =>
        {
            if (parse.GetValue(windowed) && parse.GetValue(fullscreen))
                return Fail("--windowed and --fullscreen cannot be used together");
            (int, int)? windowSize = null;
            if (parse.GetValue(size) is { } sz)
            {
                if (!TryParseSize(sz, out var parsed))
                    return Fail($"--size '{sz}' is not WIDTHxHEIGHT (e.g. 1280x720)");
                windowSize = parsed;
            }
            PlayerLevelFile? level = null;
            if (parse.GetValue(levelFile) is { } file)
            {
                // The file is identified up front, so an unplayable level is refused in the
                // terminal and no window opens.
                level = PlayerLevelFile.Identify(file.FullName, out var problem);
                if (level is null)
                    return Fail($"{file.FullName} is not a level this game can play: {problem} (docs/LEVELS.md describes the format)");
            }
            // Both window flags are passed on, so "neither given" stays distinct from an explicit
            // --windowed.
            var options = new AppOptions
            {
                LevelFile = level,
                DataDirectory = parse.GetValue(dataDir),
                Headless = parse.GetValue(headless),
                ScriptFile = parse.GetValue(script)?.FullName,
                Fullscreen = parse.GetValue(fullscreen),
                Windowed = parse.GetValue(windowed),
                Size = windowSize,
                SettingOverrides = Overrides(parse.GetValue(sets), parse.GetValue(ads)),
                Gallery = parse.GetValue(gallery),
                TestDrive = parse.GetValue(testDrive),
            };
            // The parser guarantees a number but not its range; limit and message both come from
            // the roster, so they follow its size.
            if (options.TestDrive is { } truck && (truck < 0 || truck >= TruckRoster.Count))
                return Fail($"--testdrive {truck}: there is no such truck (the trucks are 0 to {TruckRoster.Count - 1})");
            // This rule belongs to the root command and not to Run, which also handles a headless
            // replay without a script.
            if (options.Headless && options.ScriptFile is null)
                return Fail("--headless needs --script FILE (there is nothing to play without a window)");
            return Run(options);
        });

        root.Subcommands.Add(PrefsCommand.Build(dataDir));
        root.Subcommands.Add(SettingsCommand.Build(dataDir, sets, ads));
        root.Subcommands.Add(Bench.BenchCommand.Build());
        root.Subcommands.Add(ReplayCommand.Build(dataDir, sets, ads));
        root.Subcommands.Add(Levels.LevelsCommand.Build());
        root.Subcommands.Add(DesktopEntryCommand.Build());
        VersionOutput.Use(root);
        return root;
    }

    /// <summary>
    /// Returns the process exit code. Script and display are checked before the app exists, so
    /// those early returns have nothing to dispose.
    /// </summary>
    internal static int Run(AppOptions options)
    {
        // Stays null without a script, and that null later decides that there is no driver.
        IReadOnlyList<ScenarioCommand>? commands = null;
        if (options.ScriptFile is { } file)
        {
            try
            {
                commands = ScenarioScriptFile.Parse(file);
            }
            catch (ScenarioSyntaxException ex)
            {
                Console.Error.WriteLine($"{file}: {ex.Message}");
                return ScenarioRunner.ScriptError;
            }
            catch (IOException ex)
            {
                Console.Error.WriteLine($"{file}: {ex.Message}");
                return ScenarioRunner.ScriptError;
            }
        }

        // Headless runs skip the display test, which lets them work on machines without a desktop.
        if (!options.Headless && !WindowRunner.DisplayAvailable(out var why))
        {
            Console.Error.WriteLine($"skyrowan: {why}; the game needs a graphical desktop (tests and scripts can use --headless --script FILE)");
            return 3;
        }

        // Declared outside the try because a using declaration inside it would dispose the app at
        // the end of that block.
        GameApp created;
        try
        {
            created = GameApp.Create(options);
        }
        catch (GameAlreadyRunningException ex)
        {
            // The player started the game twice: say so where they look, touch nothing, and leave quietly.
            var message = $"Skyrowan is already running with the data folder {ex.DataFolder}. Switch to its window, or quit it first.";
            Console.Error.WriteLine($"skyrowan: {message}");
            if (!options.Headless)
                AlreadyRunningWindow.Show(message);
            // Windowed and headless runs both return 0 here, so the error line is what tells a
            // script that nothing was played.
            return 0;
        }
        using var app = created;
        // Disposal runs in reverse order, so the signal handling goes before the app whose runtime
        // it was given.
        using var signals = ExitSignals.Install(app.Runtime);
        // The scenario gets the script's own folder. ScriptFile cannot be null here, since
        // commands are set only when it is present.
        var driver = commands is null
            ? null
            : new ScenarioRunner(commands, new AppScenarioWorld(app), Console.Error, Path.GetDirectoryName(options.ScriptFile!)!);
        if (!options.Headless)
        {
            var shown = WindowRunner.Run(app, driver, Content(options));
            // With a driver, the host's code is an input to the scenario's verdict; without one it
            // is returned unchanged.
            return driver?.Conclude(shown) ?? shown;
        }
        // The order matters: the headless systems are installed before the content loads, and the
        // content is loaded before the host starts running frames.
        var host = new HeadlessHost(app.Runtime);
        app.InstallHeadlessSystems();
        Content(options)(app);
        var ran = host.Run(driver);
        // A replay played through with nobody watching is a check: did the truck keep to the recording?
        if (options.Replay is not null && driver is null)
            return ReplayCommand.ExitCode(Game.Replay.ReplaySession.For(app.Runtime).Verdict);
        return driver?.Conclude(ran) ?? ran;
    }

    /// <summary>What the run shows: the game, the gallery, or a test drive.</summary>
    private static Action<GameApp> Content(AppOptions options) => options switch
    {
        { Gallery: true } => app => app.LoadGallery(),
        { TestDrive: { } truck } => app => app.LoadTestDrive(truck),
        { Replay: not null } => app => app.LoadReplay(),
        _ => app => app.LoadGame(),
    };

    /// <summary>
    /// The expanded --ads entries come first and the --set values after them, so a reader applying
    /// them in order lets an explicit --set win. Without either option the list is empty, not null.
    /// </summary>
    internal static IReadOnlyList<string> Overrides(string[]? sets, string? ads)
    {
        var list = new List<string>();
        if (ads is not null)
            list.AddRange(AppSettings.ExpandAdsShorthand(ads));
        if (sets is not null)
            list.AddRange(sets);
        return list;
    }

    /// <summary>
    /// Accepts exactly two runs of digits around one x or X: "1600x900" gives (1600, 900), while
    /// "1600x900x2", "+1600x900" and "1600 x 900" fail. Width must be 320 to 16384 and height 240
    /// to 16384, ends included. On failure size is (0, 0).
    /// </summary>
    internal static bool TryParseSize(string text, out (int Width, int Height) size)
    {
        size = default;
        var parts = text.Split('x', 'X');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            || w is < 320 or > 16384 || h is < 240 or > 16384)
            return false;
        size = (w, h);
        return true;
    }

    /// <summary>
    /// Gives the action a one-line way out: it prints the reason and returns the code for refused
    /// options.
    /// </summary>
    private static int Fail(string message)
    {
        Console.Error.WriteLine($"skyrowan: {message}");
        return 2;
    }
}
