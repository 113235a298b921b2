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
        var args = ScenarioHeader.Apply(File.ReadLines(file), dir.Path, script, (words, _) =>
        {
            if (words[0] != "expect")
                return false;
            expect = int.Parse(words[1], CultureInfo.InvariantCulture);
            return true;
        });
        var run = SkyrowanProcess.Run(dir.Path, ["--headless", "--script", file, .. args]);
        Assert.True(run.ExitCode == expect, $"{script}: expected exit {expect}\n{run}");
    }
}
