using System.Globalization;

namespace Skyrowan.Tests;

/// <summary>
/// Runs every script under tests/scenarios headless against the real program, each on a fresh data
/// directory. Lines "#! prefs set KEY TYPE VALUE" prepare the store, "#! args ..." add command-line
/// arguments, "#! expect N" names the exit code (0 by default).
/// </summary>
public class ScenarioFolderTests
{
    public static TheoryData<string> Scripts()
    {
        var data = new TheoryData<string>();
        var root = Path.Combine(AppContext.BaseDirectory, "scenarios");
        foreach (var f in Directory.EnumerateFiles(root, "*.scn", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            data.Add(Path.GetRelativePath(root, f));
        return data;
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Scenario_passes_headless(string script)
    {
        var file = Path.Combine(AppContext.BaseDirectory, "scenarios", script);
        using var dir = new TempDir();
        var expect = 0;
        var args = new List<string>();
        foreach (var line in File.ReadLines(file))
        {
            if (!line.StartsWith("#! ", StringComparison.Ordinal))
                continue;
            var words = line[3..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            switch (words[0])
            {
                case "prefs":
                    var r = SkyrowanProcess.Run(dir.Path, words);
                    Assert.True(r.ExitCode == 0, $"setup '{line}' failed: {r}");
                    break;
                case "args":
                    args.AddRange(words[1..]);
                    break;
                case "expect":
                    expect = int.Parse(words[1], CultureInfo.InvariantCulture);
                    break;
                default:
                    Assert.Fail($"unknown directive '{line}' in {script}");
                    break;
            }
        }
        var run = SkyrowanProcess.Run(dir.Path, ["--headless", "--script", file, .. args]);
        Assert.True(run.ExitCode == expect, $"{script}: expected exit {expect}\n{run}");
    }
}
