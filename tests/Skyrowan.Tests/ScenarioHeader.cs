namespace Skyrowan.Tests;

/// <summary>
/// The "#! " set-up lines of a scenario script: "prefs …" runs against the data folder before the
/// script, "args …" goes on the script's command line; any other directive is handed to the caller,
/// which answers false for one it does not know (the test then fails naming the line).
/// </summary>
internal static class ScenarioHeader
{
    public static List<string> Apply(IEnumerable<string> lines, string dataDir, string script, Func<string[], string, bool> other)
    {
        var args = new List<string>();
        foreach (var line in lines)
        {
            if (!line.StartsWith("#! ", StringComparison.Ordinal))
                continue;
            var words = line[3..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            switch (words[0])
            {
                case "prefs":
                    var r = SkyrowanProcess.Run(dataDir, words);
                    Assert.True(r.ExitCode == 0, $"setup '{line}' failed: {r}");
                    break;
                case "args":
                    args.AddRange(words[1..]);
                    break;
                default:
                    if (!other(words, line))
                        Assert.Fail($"unknown directive '{line}' in {script}");
                    break;
            }
        }
        return args;
    }
}
