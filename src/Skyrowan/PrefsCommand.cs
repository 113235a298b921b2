using System.CommandLine;
using System.Globalization;
using Skyrowan.Engine.Hosting;
using Skyrowan.Engine.Storage;

namespace Skyrowan;

/// <summary>`skyrowan prefs list | get KEY | set KEY int|float|string VALUE`: the saved progress, from the shell.</summary>
internal static class PrefsCommand
{
    /// <summary>
    /// The dataDir object must be the one added to the root command, because parse.GetValue finds a
    /// value by the option instance and not by its name.
    /// </summary>
    public static Command Build(Option<string?> dataDir)
    {
        var prefs = new Command("prefs", "read or change the saved progress (preferences store)");

        var list = new Command("list", "every stored key with its type and value");
        list.SetAction(parse => WithEntries(parse.GetValue(dataDir), entries =>
        {
            foreach (var e in entries)
                Console.Out.WriteLine($"{e.Key}\t{TypeWord(e.Type)}\t{e.ValueText}");
            return 0;
        }));

        var keyArg = new Argument<string>("KEY") { Description = "the key, letter case included" };
        var get = new Command("get", "print one stored value") { keyArg };
        get.SetAction(parse => WithEntries(parse.GetValue(dataDir), entries =>
        {
            var key = parse.GetValue(keyArg)!;
            // The comparison is ordinal: asking for "Coins" does not find "coins".
            var found = entries.Where(e => e.Key == key).ToList();
            if (found.Count == 0)
            {
                Console.Error.WriteLine($"skyrowan: '{key}' is not set");
                return 1;
            }
            Console.Out.WriteLine(found[0].ValueText);
            return 0;
        }));

        var setKey = new Argument<string>("KEY") { Description = "the key, letter case included" };
        var typeArg = new Argument<string>("TYPE") { Description = "int, float or string" };
        typeArg.AcceptOnlyFromAmong("int", "float", "string");
        var valueArg = new Argument<string>("VALUE") { Description = "the value (invariant culture: 0.5, not 0,5)" };
        var set = new Command("set", "store one value (flushed at once)") { setKey, typeArg, valueArg };
        set.SetAction(parse => WithStore(parse.GetValue(dataDir), (store, problems) =>
        {
            var key = parse.GetValue(setKey)!;
            var text = parse.GetValue(valueArg)!;
            switch (parse.GetValue(typeArg))
            {
                case "int":
                    // Surrounding spaces and a leading sign are accepted, but 2147483648 overflows
                    // and is refused. Returning here leaves before any Set call, so the stored
                    // value stays as it was.
                    if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i))
                        return Bad(text, "a 32-bit integer");
                    store.SetInt(key, i);
                    break;
                case "float":
                    // TryParse succeeds for "NaN" and "Infinity", and turns 1e40 into infinity, so
                    // IsFinite is needed to refuse them.
                    if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f))
                        return Bad(text, "a finite number");
                    store.SetFloat(key, f);
                    break;
                // AcceptOnlyFromAmong lets nothing but "string" get this far. A new type needs its
                // word there and a case here, or it would be stored as text.
                default:
                    store.SetString(key, text);
                    break;
            }
            if (store.Flush())
            {
                // Stored, but worth knowing: a damaged store was moved aside to make room for this one.
                foreach (var line in problems)
                    Console.Error.WriteLine($"skyrowan: {line}");
                return 0;
            }
            // The latest reported problem is preferred as the likeliest cause of the failed flush,
            // then the store's own SaveProblem, then a general phrase.
            var why = problems.Count > 0 ? problems[^1] : store.SaveProblem ?? "the store could not be written";
            Console.Error.WriteLine($"skyrowan: {key} was not stored: {why}");
            return 1;
        }));

        prefs.Subcommands.Add(list);
        prefs.Subcommands.Add(get);
        prefs.Subcommands.Add(set);
        return prefs;
    }

    /// <summary>
    /// Opens the store for one change, holding the data folder's lock as the game does. What the store reports (a damaged file moved aside, a file that cannot be
    /// written) is collected, not printed: a failed command prints one line of its own.
    /// </summary>
    private static int WithStore(string? dataDir, Func<PreferencesStore, IReadOnlyList<string>, int> action)
    {
        var paths = GameApp.ResolvePaths(new AppOptions { DataDirectory = dataDir });
        // A running game keeps its own copy of the progress and would write it over this change: wait for it to quit.
        using var instance = InstanceLock.TryAcquire(paths.Data, out var locked, out var lockProblem);
        if (locked == InstanceLock.Outcome.Held)
        {
            Console.Error.WriteLine($"skyrowan: nothing was stored: {lockProblem} ({paths.Data}); quit the game first");
            return 1;
        }
        var problems = new List<string>();
        using var store = PreferencesStore.Open(
            paths.PreferencesFile,
            line => problems.Add(line.StartsWith("preferences: ", StringComparison.Ordinal) ? line["preferences: ".Length..] : line),
            new PreferencesStoreOptions { WriteBehind = null });
        return action(store, problems);
    }

    /// <summary>Reads the store without creating, moving or changing anything: a damaged file stays where it is.</summary>
    private static int WithEntries(string? dataDir, Func<IReadOnlyList<PreferenceEntry>, int> action)
    {
        var paths = GameApp.ResolvePaths(new AppOptions { DataDirectory = dataDir });
        if (!PreferencesStore.TryReadFile(paths.PreferencesFile, out var entries, out var problem))
        {
            Console.Error.WriteLine($"skyrowan: {problem}");
            return 1;
        }
        return action(entries);
    }

    /// <summary>
    /// These are the words set accepts as TYPE, so a type shown by list can be typed back.
    /// </summary>
    private static string TypeWord(PreferenceType t) => t switch
    {
        PreferenceType.Int => "int",
        PreferenceType.Float => "float",
        _ => "string",
    };

    /// <summary>
    /// Returns the exit code, so a case can report and leave in one statement.
    /// </summary>
    private static int Bad(string text, string expected)
    {
        Console.Error.WriteLine($"skyrowan: '{text}' is not {expected}");
        return 2;
    }
}
