using System.CommandLine;
using System.Globalization;
using Skyrowan.Engine.Storage;

namespace Skyrowan;

/// <summary>`skyrowan prefs list | get KEY | set KEY int|float|string VALUE`: the saved progress, from the shell.</summary>
internal static class PrefsCommand
{
    public static Command Build(Option<string?> dataDir)
    {
        var prefs = new Command("prefs", "read or change the saved progress (preferences store)");

        var list = new Command("list", "every stored key with its type and value");
        list.SetAction(parse => WithStore(parse.GetValue(dataDir), store =>
        {
            foreach (var e in store.Entries())
                Console.Out.WriteLine($"{e.Key}\t{TypeWord(e.Type)}\t{e.ValueText}");
            return 0;
        }));

        var keyArg = new Argument<string>("KEY") { Description = "the key, letter case included" };
        var get = new Command("get", "print one stored value") { keyArg };
        get.SetAction(parse => WithStore(parse.GetValue(dataDir), store =>
        {
            var key = parse.GetValue(keyArg)!;
            if (!store.TryGet(key, out var e))
            {
                Console.Error.WriteLine($"skyrowan: '{key}' is not set");
                return 1;
            }
            Console.Out.WriteLine(e.ValueText);
            return 0;
        }));

        var setKey = new Argument<string>("KEY") { Description = "the key, letter case included" };
        var typeArg = new Argument<string>("TYPE") { Description = "int, float or string" };
        typeArg.AcceptOnlyFromAmong("int", "float", "string");
        var valueArg = new Argument<string>("VALUE") { Description = "the value (invariant culture: 0.5, not 0,5)" };
        var set = new Command("set", "store one value (flushed at once)") { setKey, typeArg, valueArg };
        set.SetAction(parse => WithStore(parse.GetValue(dataDir), store =>
        {
            var key = parse.GetValue(setKey)!;
            var text = parse.GetValue(valueArg)!;
            switch (parse.GetValue(typeArg))
            {
                case "int":
                    if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i))
                        return Bad(text, "a 32-bit integer");
                    store.SetInt(key, i);
                    break;
                case "float":
                    if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f))
                        return Bad(text, "a finite number");
                    store.SetFloat(key, f);
                    break;
                default:
                    store.SetString(key, text);
                    break;
            }
            store.Flush();
            return 0;
        }));

        prefs.Subcommands.Add(list);
        prefs.Subcommands.Add(get);
        prefs.Subcommands.Add(set);
        return prefs;
    }

    private static int WithStore(string? dataDir, Func<PreferencesStore, int> action)
    {
        var paths = GameApp.ResolvePaths(new AppOptions { DataDirectory = dataDir });
        using var store = PreferencesStore.Open(paths.PreferencesFile, line => Console.Error.WriteLine($"error: {line}"));
        return action(store);
    }

    private static string TypeWord(PreferenceType t) => t switch
    {
        PreferenceType.Int => "int",
        PreferenceType.Float => "float",
        _ => "string",
    };

    private static int Bad(string text, string expected)
    {
        Console.Error.WriteLine($"skyrowan: '{text}' is not {expected}");
        return 2;
    }
}
