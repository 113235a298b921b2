using System.Text.Json;

namespace Skyrowan.Tests;

/// <summary>`skyrowan levels check`: levels played by the autopilot in the real game, one line and one JSON object each.</summary>
public class LevelCheckTests
{
    private static readonly string[] JsonFields = ["mode", "level", "truck", "won", "seconds_left", "countdown", "stars", "cash", "reason"];

    [Fact]
    public void A_level_won_is_a_line_a_json_object_with_the_listed_fields_and_exit_0()
    {
        using var dir = new TempDir();
        var json = dir.File("check.json");

        var run = SkyrowanProcess.Run(dir.Path, "levels", "check", "--mode", "impossible", "--level", "2", "--truck", "3", "--json", json);

        Assert.True(run.ExitCode == 0, run.ToString());
        var lines = run.Stdout.Trim().Split('\n');
        Assert.Matches(@"^impossible 2, truck 3: won, \d+ of 80 s left, [123] stars?, [123]00 cash$", lines[0]);
        Assert.Equal("won 1 of 1 levels", lines[^1]);
        using var doc = JsonDocument.Parse(File.ReadAllText(json));
        var only = Assert.Single(doc.RootElement.EnumerateArray().ToList());
        Assert.Equal(JsonFields, only.EnumerateObject().Select(p => p.Name));
        Assert.Equal("impossible", only.GetProperty("mode").GetString());
        Assert.Equal(2, only.GetProperty("level").GetInt32());
        Assert.Equal(3, only.GetProperty("truck").GetInt32());
        Assert.True(only.GetProperty("won").GetBoolean());
        Assert.Equal(80, only.GetProperty("countdown").GetInt32());
        var left = only.GetProperty("seconds_left").GetInt32();
        Assert.InRange(left, 1, 79);
        var stars = only.GetProperty("stars").GetInt32();
        Assert.Equal(left > 30 ? 3 : left > 20 ? 2 : 1, stars);
        Assert.Equal(100 * stars, only.GetProperty("cash").GetInt32());
        Assert.Equal(JsonValueKind.Null, only.GetProperty("reason").ValueKind);
    }

    [Fact]
    public void Levels_shared_out_to_worker_processes_give_what_one_process_gives()
    {
        using var dir = new TempDir();
        var alone = SkyrowanProcess.Run(dir.Path, "levels", "check", "--mode", "parking", "--level", "23", "--jobs", "1");
        var parallel = SkyrowanProcess.Run(dir.Path, "levels", "check", "--level", "23", "--jobs", "3");

        Assert.True(alone.ExitCode == 0, alone.ToString());
        Assert.True(parallel.ExitCode == 0, parallel.ToString());
        var lines = parallel.Stdout.Trim().Split('\n');
        Assert.StartsWith("levels 23, truck 0: won", lines[0], StringComparison.Ordinal);
        Assert.StartsWith("impossible 23, truck 0: won", lines[1], StringComparison.Ordinal);
        Assert.Equal(alone.Stdout.Trim().Split('\n')[0], lines[2]);
        Assert.Equal("won 3 of 3 levels", lines[^1]);
    }

    [Theory]
    [InlineData("--mode", "offroad")]
    [InlineData("--truck", "7")]
    [InlineData("--level", "31", "--mode", "parking")]
    [InlineData("--level", "0")]
    [InlineData("--jobs", "0")]
    public void A_check_of_something_that_does_not_exist_is_refused_with_exit_2(params string[] args)
    {
        using var dir = new TempDir();
        var run = SkyrowanProcess.Run(dir.Path, ["levels", "check", .. args]);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.StartsWith("skyrowan: ", run.Stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("won", run.Stdout, StringComparison.Ordinal);
    }

    [Fact]
    public void The_autopilot_that_loses_a_level_fails_the_script_naming_how()
    {
        using var dir = new TempDir();
        var script = Path.Combine(AppContext.BaseDirectory, "scenarios", "outcome", "autopilot-loses.scn");

        var run = SkyrowanProcess.Run(dir.Path, "--headless", "--script", script, "--ads", "fill=0");

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("autopilot: the level was lost: time out", run.Stderr, StringComparison.Ordinal);
    }
}
