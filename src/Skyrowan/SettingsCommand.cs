/*
 * Builds the `settings list` command, whose action resolves the data paths, loads the settings
 * store from the catalogue, the settings file and the command-line overrides, and prints one line
 * per setting. The options belong to the caller; only their parsed values are read here. The
 * listing goes to standard output and log messages to standard error, so the listing can be piped
 * on its own.
 */
using System.CommandLine;
using Skyrowan.Engine.Diagnostics;
using Skyrowan.Engine.Settings;

namespace Skyrowan;

/// <summary>`skyrowan settings list`: every setting with its value for this run and where it came from.</summary>
internal static class SettingsCommand
{
    public static Command Build(Option<string?> dataDir, Option<string[]> sets, Option<string?> ads)
    {
        var settings = new Command("settings", "show the game's settings");
        var list = new Command("list", "every setting, its value and where the value comes from");
        list.SetAction(parse =>
        {
            var paths = GameApp.ResolvePaths(new AppOptions { DataDirectory = parse.GetValue(dataDir) });
            var log = new Log();
            // Subscribed before the load, so messages logged while loading are shown.
            log.Written += e => Console.Error.WriteLine(e.Formatted);
            var store = SettingsStore.Load(AppSettings.Catalog(), paths.SettingsFile, Program.Overrides(parse.GetValue(sets), parse.GetValue(ads)), log);
            foreach (var (def, value, source) in store.List())
                Console.Out.WriteLine($"{def.Name} = {SettingDefinition.Format(value)}\t({def.TypeName}, {Source(source)})\t{def.Description}");
            return 0;
        });
        settings.Subcommands.Add(list);
        return settings;
    }

    private static string Source(SettingSource s) => s switch
    {
        SettingSource.File => "settings.json",
        SettingSource.CommandLine => "--set",
        _ => "default",
    };
}
