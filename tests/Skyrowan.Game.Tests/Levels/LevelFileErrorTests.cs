/*
 * Feeds LevelLibrary level files broken in a chosen way, beside a few good ones, and checks the
 * lines it reports and the levels it returns. The constructor makes a folder for the test, the
 * test writes files there and loads them with lines.Add as the report callback, and Dispose
 * deletes the folder. Most contents come from Fixture, which starts from the shipped level 1 of
 * level mode and changes it by name. xUnit builds a new instance for each test case, so no case
 * sees another's files.
 */
using System.Text.Json.Nodes;
using Skyrowan.Game.Levels;
using Skyrowan.Game.Scenes;

namespace Skyrowan.Game.Tests.Levels;

/// <summary>A level file that cannot be used is reported in one line naming it and the problem, and its level stays empty.</summary>
public sealed class LevelFileErrorTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "skyrowan-levels-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Only levels is created; the folders of the other two modes stay absent, which the whole-set
    /// test counts on for its two missing-folder lines.
    /// </summary>
    public LevelFileErrorTests() => Directory.CreateDirectory(Path.Combine(folder, "levels"));

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Each row pairs a fixture name with a piece of the expected line. A name needs an arm in
    /// Fixture, which throws on one it does not know; only fifo has none, as the test makes that
    /// one itself.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "not-json", "not a level file" },
        { "missing-win", "it has no win zone" },
        { "wrong-tag", "win zone is tagged \"impossible\"" },
        { "huge", "more than the 262144 bytes" },
        { "deep", "not a level file" },
        { "unknown-field", "not a level file" },
        { "route-outside", "its route ends outside the win zone" },
        { "wrong-spawn", "the spawn table starts this level at \"levels_position\"" },
        { "wrong-countdown", "the spawn table gives 60 s" },
        { "vector-of-two", "not a level file" },
        { "cone-untagged", "without the tag \"Parking\"" },
        { "over-banked", "piece 1 is banked -40 degrees, more than 30" },
        { "unknown-prop", "which is none of animatedWood" },
        { "too-many-respawns", "at most 4 are allowed" },
        { "null", "the file holds null" },
        { "win-out-of-reach", "win zone is 396.5 m above anything a truck can stand on there" },
        { "route-point-out-of-reach", "route point 2 is " },
        { "fifo", "it is a FIFO (named pipe), not a regular file" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_file_gives_one_line_naming_it_and_its_problem_and_no_level(string fixture, string problem)
    {
        var path = Path.Combine(folder, "levels", "01.json");
        if (fixture == "fifo")
        {
            // Opening a named pipe for reading blocks until something opens it for writing, and
            // nothing here does, so the loader has to refuse it by its type before reading, or
            // this case would hang. Waiting for mkfifo to exit makes sure the pipe exists before
            // the load.
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", path);
            mkfifo.WaitForExit();
        }
        else
        {
            File.WriteAllText(path, Fixture(fixture));
        }
        var lines = new List<string>();

        var level = LevelLibrary.LoadFile(folder, LevelMode.Levels, 1, lines.Add);

        Assert.Null(level);
        var line = Assert.Single(lines);
        Assert.StartsWith("Level file 'levels/01.json' is broken: ", line, StringComparison.Ordinal);
        Assert.Contains(problem, line, StringComparison.Ordinal);
        Assert.EndsWith("level 1 of level mode stays empty.", line, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', line);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_untouched_fixture_reads_with_or_without_a_byte_order_mark(bool byteOrderMark)
    {
        // UTF8Encoding(true) makes WriteAllText put the bytes EF BB BF before the text; with false
        // the file starts at the JSON itself.
        File.WriteAllText(Path.Combine(folder, "levels", "01.json"), Fixture("valid"), new System.Text.UTF8Encoding(byteOrderMark));
        var lines = new List<string>();

        Assert.NotNull(LevelLibrary.LoadFile(folder, LevelMode.Levels, 1, lines.Add));
        Assert.Empty(lines);
    }

    [Fact]
    public void A_banked_piece_keeps_its_roll_and_a_level_piece_writes_none()
    {
        File.WriteAllText(Path.Combine(folder, "levels", "01.json"), Fixture("banked"));
        var lines = new List<string>();

        var level = LevelLibrary.LoadFile(folder, LevelMode.Levels, 1, lines.Add);

        Assert.Empty(lines);
        Assert.Equal(12f, level!.Data.Pieces[0].Roll);
        // The writer leaves out a roll of 0. The zero is set on a copy, so the piece still has its
        // 12 for the next check.
        Assert.DoesNotContain("roll", System.Text.Json.JsonSerializer.Serialize(level.Data.Pieces[0] with { Roll = 0f }, LevelJson.WriterOptions), StringComparison.Ordinal);
        Assert.Contains("\"roll\": 12", System.Text.Json.JsonSerializer.Serialize(level.Data.Pieces[0], LevelJson.WriterOptions), StringComparison.Ordinal);
    }

    [Fact]
    public void A_set_with_broken_and_missing_files_keeps_the_good_levels_and_reports_each_bad_one_once()
    {
        File.WriteAllText(Path.Combine(folder, "levels", "01.json"), Fixture("valid"));
        // Cut off after the first colon, so parsing fails, while levels 3 to 50 have no file at
        // all: two kinds of problem, one line each.
        File.WriteAllText(Path.Combine(folder, "levels", "02.json"), "{ \"format\": ");
        var lines = new List<string>();

        var set = LevelLibrary.Load(folder, lines.Add);

        Assert.NotNull(set.For(LevelMode.Levels)[0]);
        Assert.All(set.For(LevelMode.Levels).Skip(1), Assert.Null);
        // Levels 2 to 50 of level mode one line each; the two missing folders one line each.
        Assert.Equal(49 + 2, lines.Count);
        Assert.Contains(lines, l => l.StartsWith("Level file 'levels/02.json' is broken: not a level file", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("Level file 'levels/03.json' is broken: the file is missing", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("'impossible'", StringComparison.Ordinal) || l.Contains("impossible' is missing", StringComparison.Ordinal));
    }

    private static string Fixture(string name)
    {
        var shipped = File.ReadAllText(Path.Combine(GameAssets.Levels, "levels", "01.json"));
        // The parser rejects comments unless told to skip them. Edited fixtures lose them, while
        // valid returns the shipped text untouched.
        JsonNode Doc() => JsonNode.Parse(shipped, documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        string Edit(Action<JsonObject> edit)
        {
            var doc = Doc().AsObject();
            edit(doc);
            return doc.ToJsonString();
        }
        // The banked and over-banked arms insert their piece at index 0, which is Pieces[0] to the
        // test and piece 1 in the message. A roll of 12 passes and -40 breaks the limit of 30, so
        // a tilt to either side counts.
        return name switch
        {
            "valid" => shipped,
            "not-json" => "this is not JSON at all {",
            "missing-win" => Edit(d => d.Remove("win")),
            "wrong-tag" => Edit(d => d["win"]!["tag"] = "impossible"),
            "huge" => Edit(d => d["title"] = new string('x', 300_000)),
            "deep" => new string('[', 200) + new string(']', 200),
            "unknown-field" => Edit(d => d["wins"] = 3),
            "route-outside" => Edit(d => d["route"]!.AsArray().Add(new JsonObject { ["at"] = new JsonArray(300, 0.5, 300), ["kmh"] = 20 })),
            "wrong-spawn" => Edit(d => d["spawn"]!["point"] = "positions[3]"),
            "wrong-countdown" => Edit(d => d["countdown"] = 90),
            "vector-of-two" => Edit(d => d["win"]!["at"] = new JsonArray(1, 2)),
            "banked" or "over-banked" => Edit(d => d["pieces"]!.AsArray().Insert(0, new JsonObject { ["kind"] = "bank", ["at"] = new JsonArray(0, 0.4, -500), ["size"] = new JsonArray(6, 0.8, 6), ["roll"] = name == "banked" ? 12 : -40 })),
            "cone-untagged" => Edit(d => d["pieces"]!.AsArray().Add(new JsonObject { ["kind"] = "cone", ["at"] = new JsonArray(0, 0.4, -500), ["size"] = new JsonArray(0.5, 0.77, 0.5) })),
            "unknown-prop" => Edit(d => d["props"]!.AsArray().Add(new JsonObject { ["name"] = "door", ["kind"] = "door", ["at"] = new JsonArray(0, 1, -500), ["size"] = new JsonArray(1, 1, 1) })),
            "too-many-respawns" => Edit(d =>
            {
                var r = new JsonArray();
                // Five points, at z -520, -515, -510, -505 and -500: one over the limit of 4.
                for (var i = 0; i < 5; i++)
                    r.Add(new JsonArray(0, 1.5, -520 + i * 5));
                d["respawns"] = r;
            }),
            "null" => "null",
            "win-out-of-reach" => Edit(d =>
            {
                // Index 1 of a position is its height. The last route point is raised along with
                // the zone; otherwise the route would end outside it, which is a different problem
                // from the height this case is about.
                d["win"]!["at"]![1] = 399;
                d["route"]!.AsArray()[^1]!["at"]![1] = 399;
            }),
            "route-point-out-of-reach" => Edit(d => d["route"]!.AsArray()[1]!["at"]![1] = 200),
            _ => throw new ArgumentOutOfRangeException(nameof(name)),
        };
    }
}
