/*
 * Tests the level checker and the player's own level files by running the real program as a child
 * process and reading its exit code, its text and its JSON. Exit 0 means every level was won, 1
 * that a level was lost or a script failed, and 2 that the request was refused. Tests of player
 * levels build their file with ShortLevel3, which shortens a shipped level and can then spoil it
 * on purpose. Script writes the commands that steer a headless game, and RouteMetres works out the
 * length the autopilot should report.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Skyrowan.Tests;

/// <summary>`skyrowan levels check`: levels played by the autopilot in the real game, one line and one JSON object each.</summary>
public class LevelCheckTests
{
    /// <summary>
    /// Compared as a sequence, so the order of the fields is fixed as well as their names.
    /// </summary>
    private static readonly string[] JsonFields = ["mode", "level", "truck", "won", "seconds_left", "countdown", "stars", "cash", "reason", "replay"];

    [Fact]
    public void A_level_won_is_a_line_a_json_object_with_the_listed_fields_and_exit_0()
    {
        using var dir = new TempDir();
        var json = dir.File("check.json");

        var run = SkyrowanProcess.Run(dir.Path, "levels", "check", "--mode", "impossible", "--level", "2", "--truck", "3", "--json", json);

        Assert.True(run.ExitCode == 0, run.ToString());
        var lines = run.Stdout.Trim().Split('\n');
        Assert.Matches(@"^impossible 2, truck 3: won, \d+ of 80 s left, [123] stars?, [123]00 cash, replay matched$", lines[0]);
        // The summary lines are addressed from the end: the replay count is second to last and the
        // tally of wins last.
        Assert.Equal("replays: 1 of 1 wins matched their run", lines[^2]);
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
        // The limits are strict: 31 seconds left give 3 stars, 30 give 2 and 20 give 1. Cash
        // follows at 100 per star, so 25 seconds left mean 2 stars and 200 cash.
        Assert.Equal(left > 30 ? 3 : left > 20 ? 2 : 1, stars);
        Assert.Equal(100 * stars, only.GetProperty("cash").GetInt32());
        Assert.Equal(JsonValueKind.Null, only.GetProperty("reason").ValueKind);
        Assert.Equal("matched", only.GetProperty("replay").GetString());
    }

    [Fact]
    public void Every_shipped_level_is_won_by_the_autopilot_with_the_starter_truck()
    {
        using var dir = new TempDir();
        var json = dir.File("check.json");

        var run = SkyrowanProcess.Run(dir.Path, null, TimeSpan.FromMinutes(8), "levels", "check", "--json", json);

        // Collected only for the failure message, so that it names the lost levels out of 110
        // lines.
        var lost = run.Stdout.Split('\n').Where(l => l.Contains(": LOST", StringComparison.Ordinal));
        Assert.True(run.ExitCode == 0, "every level should be won:\n" + string.Join("\n", lost) + "\n" + run.Stderr);
        Assert.Equal("won 110 of 110 levels", run.Stdout.Trim().Split('\n')[^1]);
        using var doc = JsonDocument.Parse(File.ReadAllText(json));
        var runs = doc.RootElement.EnumerateArray().Select(r => (r.GetProperty("mode").GetString(), r.GetProperty("level").GetInt32())).ToList();
        // Distinct pairs of mode and level show that the 110 wins are 110 different levels and
        // none was counted twice.
        Assert.Equal(110, runs.Distinct().Count());
    }

    [Fact]
    public void Levels_shared_out_to_worker_processes_give_what_one_process_gives()
    {
        using var dir = new TempDir();
        var alone = SkyrowanProcess.Run(dir.Path, "levels", "check", "--mode", "parking", "--level", "23", "--jobs", "1");
        // Without --mode, level 23 of all three modes is played, one for each of the three jobs.
        var parallel = SkyrowanProcess.Run(dir.Path, "levels", "check", "--level", "23", "--jobs", "3");

        Assert.True(alone.ExitCode == 0, alone.ToString());
        Assert.True(parallel.ExitCode == 0, parallel.ToString());
        var lines = parallel.Stdout.Trim().Split('\n');
        Assert.StartsWith("levels 23, truck 0: won", lines[0], StringComparison.Ordinal);
        Assert.StartsWith("impossible 23, truck 0: won", lines[1], StringComparison.Ordinal);
        // The results must come in the order of the modes, whichever worker ends first. Parking is
        // third, and its line has to equal that of the single process run in full, seconds and
        // stars included.
        Assert.Equal(alone.Stdout.Trim().Split('\n')[0], lines[2]);
        Assert.Equal("won 3 of 3 levels", lines[^1]);
    }

    /// <summary>
    /// Each case is a bad value or a bad pairing: parking has a level 23 but no 31, and --file does
    /// not go together with --mode.
    /// </summary>
    [Theory]
    [InlineData("--mode", "offroad")]
    [InlineData("--truck", "7")]
    [InlineData("--level", "31", "--mode", "parking")]
    [InlineData("--level", "0")]
    [InlineData("--jobs", "0")]
    [InlineData("--file", "mine.json", "--mode", "levels")]
    public void A_check_of_something_that_does_not_exist_is_refused_with_exit_2(params string[] args)
    {
        using var dir = new TempDir();
        var run = SkyrowanProcess.Run(dir.Path, ["levels", "check", .. args]);

        // Exit 2 sets a refused request apart from exit 1, which a lost level gives. Nothing may
        // have been played, so no "won" is printed.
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

    /// <summary>Shipped level 3 of level mode with its route cut to its first six points and the finish where it now ends: a level of the player's own.</summary>
    private static string ShortLevel3(Action<JsonObject>? change = null)
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "levels", "levels", "03.json"));
        // System.Text.Json rejects comments and trailing commas unless told otherwise, so these
        // options let the level file contain them.
        var level = JsonNode.Parse(text, documentOptions: new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!.AsObject();
        var route = level["route"]!.AsArray();
        while (route.Count > 6)
            route.RemoveAt(route.Count - 1);
        // The finish moves to the new last point, or it would lie beyond the shortened route. The
        // clone is required because a JsonNode can have only one parent and assigning the route's
        // own node would throw.
        level["win"]!["at"] = route[^1]!["at"]!.DeepClone();
        // Runs last, so a change sees the shortened route and the moved finish and can override
        // either.
        change?.Invoke(level);
        return level.ToJsonString();
    }

    /// <summary>The length of a level file's route on the ground plane, m.</summary>
    private static double RouteMetres(string level)
    {
        // Elements 0 and 2 of "at" are the ground coordinates; element 1, the height, is left out.
        var points = JsonNode.Parse(level)!["route"]!.AsArray().Select(p => (X: (double)p!["at"]![0]!, Z: (double)p!["at"]![2]!)).ToList();
        // Pairs each point with the next and adds up the distances. Points (0, 0), (3, 4) and (3,
        // 10) give 5 + 6 = 11, and a single point gives 0.
        return points.Zip(points.Skip(1), (a, b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z))).Sum();
    }

    /// <summary>
    /// The file name is fixed, so a second script in the same folder replaces the first.
    /// </summary>
    private static string Script(TempDir dir, params string[] lines)
    {
        var path = dir.File("run.scn");
        File.WriteAllLines(path, lines);
        return path;
    }

    [Fact]
    public void A_level_file_of_the_players_in_the_levels_folder_is_played_from_the_level_screen_in_place_of_the_shipped_one()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(Path.Combine(dir.Path, "data", "levels", "levels"));
        // The folder and file name mirror those of the shipped level 3, which is how the game
        // knows which level to replace.
        File.WriteAllText(Path.Combine(dir.Path, "data", "levels", "levels", "03.json"), ShortLevel3());
        // Level 3 is unlocked in a run of its own before the game starts, since the script enters
        // it by a click on the level screen.
        Assert.Equal(0, SkyrowanProcess.Run(dir.Path, "prefs", "set", "UnlockedLevels", "int", "3").ExitCode);
        var script = Script(dir,
            "await inactive startpanel within 8", "click selectScene", "click Levels",
            "assert text levelsPanel/Level_3/Mine/Caption \"YOURS\"", "click levelsPanel/Level_3",
            "await scene GamePlay within 5", "await visible GamePlay within 4", "autopilot 60", "await visible levelComplete within 5");

        var run = SkyrowanProcess.Run(dir.Path, "--headless", "--script", script, "--ads", "fill=0");

        Assert.True(run.ExitCode == 0, run.ToString());
        // The route length in the output tells the shortened file from the shipped one. It is
        // rounded to whole metres.
        Assert.Matches($@"autopilot: driving \w+ along levels/Level_3 \({RouteMetres(ShortLevel3()):0} m\)", run.Stdout);
    }

    [Fact]
    public void A_level_file_named_on_the_command_line_starts_straight_in_its_level_and_a_broken_one_is_refused_saying_why()
    {
        using var dir = new TempDir();
        var mine = dir.File("mine.json");
        File.WriteAllText(mine, ShortLevel3());
        var script = Script(dir,
            "await scene GamePlay within 5", "await visible GamePlay within 4", "assert text levelsNum \"3\"",
            "autopilot 60", "await visible levelComplete within 5");

        var run = SkyrowanProcess.Run(dir.Path, "--headless", "--level-file", mine, "--script", script, "--ads", "fill=0");
        var broken = dir.File("broken.json");
        // Only the countdown is altered, so the refusal can have no other cause than the 5 seconds
        // against the 60 of the spawn table.
        File.WriteAllText(broken, ShortLevel3(l => l["countdown"] = 5));
        var refused = SkyrowanProcess.Run(dir.Path, "--headless", "--level-file", broken, "--script", script);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("MainMenu", run.Stdout.Split('\n').Where(l => l.StartsWith("scene", StringComparison.Ordinal)));
        // Starting the game with the bad file is a refused request, hence 2; "levels check"
        // reports the same fault as a lost level with exit 1.
        Assert.Equal(2, refused.ExitCode);
        Assert.Contains("is not a level this game can play: countdown is 5 s, the spawn table gives 60 s", refused.Stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row is the fault to build in, the exit code and a text the output must contain. "fine"
    /// matches no branch of the test, so its file stays playable.
    /// </summary>
    public static TheoryData<string, int, string> CheckedFiles() => new()
    {
        { "fine", 0, "levels 3, truck 0: won" },
        { "countdown", 1, ": LOST: not a level this game can play: countdown is 5 s, the spawn table gives 60 s" },
        { "wall", 1, "levels 3, truck 0: LOST" },
    };

    [Theory]
    [MemberData(nameof(CheckedFiles))]
    public void A_level_file_is_checked_for_its_format_and_driven_by_the_autopilot_with_a_message_to_act_on(string fault, int exit, string line)
    {
        using var dir = new TempDir();
        var file = dir.File("mine.json");
        File.WriteAllText(file, ShortLevel3(level =>
        {
            if (fault == "countdown")
                level["countdown"] = 5;
            if (fault == "wall")
            {
                // A barrier across the route, halfway along it.
                var at = level["route"]![3]!["at"]!.AsArray();
                // Index 3 is the fourth of the six points that ShortLevel3 keeps, so the autopilot
                // meets the barrier before the finish. In this raw string double braces insert a
                // value and single ones belong to the JSON.
                level["pieces"]!.AsArray().Add(JsonNode.Parse($$"""{ "kind": "barrier", "tag": "Parking", "at": [{{at[0]}}, 0.55, {{at[2]}}], "size": [14, 1.1, 0.6], "yaw": 0, "pitch": 0 }"""));
            }
        }));

        var run = SkyrowanProcess.Run(dir.Path, "levels", "check", "--file", file);

        Assert.True(run.ExitCode == exit, run.ToString());
        Assert.Contains(line, run.Stdout, StringComparison.Ordinal);
        // The tally is the last line even when the level was lost or its format refused.
        Assert.Equal(exit == 0 ? "won 1 of 1 levels" : "won 0 of 1 levels", run.Stdout.Trim().Split('\n')[^1]);
        if (fault == "wall")
            Assert.Contains("hit the obstacle", run.Stdout, StringComparison.Ordinal);
        if (exit != 0)
            Assert.Contains("check it again", run.Stdout, StringComparison.Ordinal);
    }
}
