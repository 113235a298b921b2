/*
 * Checks how a player's level files replace shipped ones, through the loader, the level cards, the
 * single-file reader and the level screen itself. Tests write into a temporary folder that lasts
 * for one test case, mostly with ShortLevel3, a valid level made recognisable by its six route
 * points, or with a damaged variant of it. The folder is then passed beside the shipped one, and
 * the shipped files are only read. The last test stands apart: it draws a thumbnail from a level
 * built in memory and samples its pixels.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Skyrowan.Game.Levels;
using Skyrowan.Game.Scenes;
using Skyrowan.Game.Tests.Support;

namespace Skyrowan.Game.Tests.Levels;

/// <summary>
/// Level files of the player's own: a file in the player's levels folder takes the place of the
/// shipped level of its number (and says so on its button); a broken one is named, with its problem,
/// on the level screen and in the log, and the shipped level is played.
/// </summary>
public sealed class PlayerLevelTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("skyrowan-player-levels-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>Shipped level 3 of level mode with its route cut to the first half and the finish moved to where it now ends.</summary>
    private static JsonObject ShortLevel3()
    {
        var level = JsonNode.Parse(File.ReadAllText(Path.Combine(GameAssets.Levels, "levels", "03.json")), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })!.AsObject();
        var route = level["route"]!.AsArray();
        // Six points stay, and a route of six is how the tests below know this level again.
        while (route.Count > 6)
            route.RemoveAt(route.Count - 1);
        // A JsonNode can have only one parent, so assigning the route's own node would throw;
        // hence the clone. Putting the finish on the last point keeps the route ending inside the
        // win zone.
        level["win"]!["at"] = route[^1]!["at"]!.DeepClone();
        return level;
    }

    private void Write(string relative, string text)
    {
        var path = Path.Combine(folder, relative);
        // The path may name a mode folder that is not there yet; when it is, CreateDirectory does
        // nothing.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void A_players_file_takes_the_place_of_the_shipped_level_and_a_broken_one_leaves_the_shipped_level_with_its_problem_told()
    {
        Write("levels/03.json", ShortLevel3().ToJsonString());
        var broken = ShortLevel3();
        // The level field has to agree with the file name, so that the countdown, 5 s against the
        // table's 60, is the single problem reported.
        broken["level"] = 4;
        broken["countdown"] = 5;
        Write("levels/04.json", broken.ToJsonString());
        var errors = new List<string>();

        var set = LevelLibrary.Load(GameAssets.Levels, folder, null, errors.Add);
        // The catalogue reads the same two folders separately, so both readers must agree on which
        // file wins. It has no error callback and keeps the problem in the card, hence the two
        // wordings checked below.
        var cards = LevelCatalog.Read(LevelMode.Levels, GameAssets.Levels, folder);

        var mine = set.For(LevelMode.Levels)[2]!;
        Assert.True(mine.Players, "level 3 comes from the player's file");
        Assert.Equal(6, mine.Route.Count);
        Assert.True(cards[2] is { Players: true, Problem: null } && cards[2].Data!.Route.Count == 6, "its button shows the player's level");
        var shipped4 = set.For(LevelMode.Levels)[3]!;
        Assert.False(shipped4.Players, "the broken file leaves the shipped level 4");
        Assert.Equal(LevelLibrary.LoadFile(GameAssets.Levels, LevelMode.Levels, 4, _ => { })!.Route.Count, shipped4.Route.Count);
        var line = Assert.Single(errors);
        Assert.Equal("Your level file 'levels/04.json' is broken: countdown is 5 s, the spawn table gives 60 s; the game's own level 4 of level mode is played instead.", line);
        Assert.Equal("Your level file 'levels/04.json' is broken: countdown is 5 s, the spawn table gives 60 s. The game's own level 4 is played.", cards[3].Problem);
        Assert.False(cards[3].Players);
        Assert.All(cards.Where(c => c.Number is not (3 or 4)), c => Assert.True(c is { Players: false, Problem: null, Data: not null }, $"level {c.Number} is the shipped one"));
    }

    /// <summary>
    /// The JSON texts also lack a route and a win zone, so a wrong mode, number, format or unknown
    /// field must be reported ahead of those missing parts.
    /// </summary>
    public static TheoryData<string, string> NotAPlayableFile() => new()
    {
        { """{ "format": 1, "mode": "offroad", "level": 1 }""", "its mode is \"offroad\"; a level's mode is \"levels\", \"impossible\" or \"parking\"" },
        { """{ "format": 1, "mode": "parking", "level": 31 }""", "its level is 31; parking mode has levels 1 to 30" },
        { """{ "format": 2, "mode": "levels", "level": 3 }""", "format is 2, this game reads format 1" },
        { """{ "format": 1, "mode": "levels", "level": 3, "colour": "red" }""", "not a level file" },
        { "not json", "not a level file" },
    };

    [Theory]
    [MemberData(nameof(NotAPlayableFile))]
    public void A_file_named_on_the_command_line_is_refused_with_its_first_problem(string text, string problem)
    {
        var path = Path.Combine(folder, "mine.json");
        File.WriteAllText(path, text);

        Assert.Null(PlayerLevelFile.Identify(path, out var why));
        Assert.StartsWith(problem, why, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_named_on_the_command_line_is_the_level_its_own_fields_name()
    {
        // The file name gives neither mode nor number, so both can only come from the fields
        // inside.
        var path = Path.Combine(folder, "anything.json");
        File.WriteAllText(path, ShortLevel3().ToJsonString());

        var level = PlayerLevelFile.Identify(path, out var why);
        // With no player's folder, the identified level is handed over by itself and must still
        // take the place of shipped level 3.
        var set = LevelLibrary.Load(GameAssets.Levels, null, level, _ => { });

        Assert.Equal((LevelMode.Levels, 3), (level?.Mode, level?.Number));
        Assert.Null(why);
        Assert.True(set.For(LevelMode.Levels)[2] is { Players: true, Route.Count: 6 });
    }

    [Fact]
    public void The_level_screen_marks_the_players_levels_and_says_what_is_wrong_with_a_broken_one()
    {
        Write("levels/03.json", ShortLevel3().ToJsonString());
        Write("levels/05.json", "{ \"format\": 1 ");
        using var world = GameWorld.WithPlayerLevels(folder);
        world.StartMenu();
        world.AdvanceSeconds(6.2f);
        world.Click("selectScene");
        world.Click("Levels");

        Assert.Equal("YOURS", world.Text("levelsPanel/Level_3/Mine/Caption"));
        Assert.Equal("FIX", world.Text("levelsPanel/Level_5/Mine/Caption"));
        // One mark for level 3 and one for level 5; the shipped levels have none.
        Assert.Equal(2, world.Count("Mine"));
        Assert.True(world.Active("levelsPanel/PlayerLevelNotice"));
        Assert.StartsWith("Your level file 'levels/05.json' is broken: not a level file", world.Text("levelsPanel/PlayerLevelNotice"), StringComparison.Ordinal);
        Assert.True(world.Find("levelsPanel/Level_3/Thumbnail").GetComponent<Engine.UI.RawImage>()!.Texture is not null, "every level shows its picture");
        // The notice is judged for each mode's panel: the folder holds no parking files, so the
        // broken level 5 must not show there.
        world.Click("BackToMain");
        world.Click("Parking");
        Assert.False(world.Active("parkingPanel/PlayerLevelNotice"), "the parking files are all right");
    }

    [Fact]
    public void A_thumbnail_shows_the_route_north_up_from_its_start_to_its_finish()
    {
        // A route 200 m due north, then 100 m east: the start low on the left, the finish on the right, higher up.
        var level = new LevelFile
        {
            Route = [new RouteData { At = new Vector3(0, 0, 0), Kmh = 30 }, new RouteData { At = new Vector3(0, 0, 200), Kmh = 30 }, new RouteData { At = new Vector3(100, 0, 200), Kmh = 30 }],
            Win = new ZoneData { Tag = "complete", At = new Vector3(100, 0, 200), Size = new Vector3(8, 4, 8) },
        };

        // The 200 m northward take 110 px, 0.55 px a metre, so the 100 m eastward take 55 px,
        // about 27 either side of the centre at 60.
        var picture = LevelThumbnail.Draw(level, LevelMode.Levels, 120, 120);

        (float R, float G, float B) At(int x, int y)
        {
            // Four bytes a pixel, rows counted from the top: the start at (33, 115) begins at (115
            // * 120 + 33) * 4 = 55332. The fourth byte is not read.
            var i = (y * picture.Width + x) * 4;
            return (picture.Rgba[i] / 255f, picture.Rgba[i + 1] / 255f, picture.Rgba[i + 2] / 255f);
        }
        // 200 m fill the 110 px left after the margin: the start at the bottom, 27 px left of centre;
        // the finish at the top, 27 px right of it; the route's corner at the top left.
        var start = At(60 - 27, 60 + 55);
        var finish = At(60 + 27, 60 - 55);
        var corner = At(60 - 27, 60 - 55);
        // The one corner the route does not touch. Flipped top to bottom, the picture would have
        // the finish here, and mirrored left to right, the start, so the four samples together fix
        // its orientation.
        var empty = At(60 + 27, 60 + 55);
        Assert.True(start.B > 0.8f && start.R < 0.5f, $"the start is blue ({start})");
        Assert.True(finish.G > 0.75f && finish.R < 0.5f, $"the finish is green ({finish})");
        Assert.True(corner.R > 0.8f && corner.G > 0.8f, $"the route passes the top left ({corner})");
        Assert.True(empty.R < 0.3f && empty.G < 0.4f, $"nothing is drawn at the bottom right ({empty})");
    }
}
