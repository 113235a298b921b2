/*
 * Loads the shipped level files once and checks the data itself, without building a scene: spawns,
 * countdowns, routes, zones, props, and the decks and rails of the Impossible courses. Loading
 * collects complaints in a list that only the first test reads, and the other tests work on the
 * levels that came through. Most rules walk the levels of one mode, and those about variety
 * compare them in pairs. Route measures come from LevelRules and box geometry from LevelValidator.
 * When several tests fail together, start with the first, since a missing level reaches the others
 * as null.
 */
using System.Numerics;
using Skyrowan.Game.Levels;
using Skyrowan.Game.World;
using Skyrowan.Game.Scenes;

namespace Skyrowan.Game.Tests.Levels;

/// <summary>
/// The data check: every shipped level file of every mode reads without a complaint and holds a level
/// that can be played and won in time.
/// </summary>
public sealed class LevelDataTests
{
    /// <summary>
    /// Errors are gathered rather than thrown, so one run can report all the broken files. Load
    /// finishes inside the factory, so the list is complete by the time a test sees it.
    /// </summary>
    private static readonly Lazy<(LevelSet Set, List<string> Errors)> Shipped = new(() =>
    {
        var errors = new List<string>();
        var set = LevelLibrary.Load(GameAssets.Levels, errors.Add);
        return (set, errors);
    });

    public static TheoryData<LevelMode> Modes => [LevelMode.Levels, LevelMode.Impossible, LevelMode.Parking];

    [Fact]
    public void Every_shipped_file_reads_without_a_complaint()
    {
        var (set, errors) = Shipped.Value;
        Assert.True(errors.Count == 0, "no level file should be reported broken:\n" + string.Join("\n", errors));
        foreach (var mode in Enum.GetValues<LevelMode>())
        {
            var levels = set.For(mode);
            Assert.Equal(LevelRules.CountOf(mode), levels.Count);
            // The pattern also turns down null, so a missing level is reported by its number. A
            // level in the wrong slot fails too: index 4 must hold number 5.
            for (var i = 0; i < levels.Count; i++)
                Assert.True(levels[i] is { } l && l.Number == i + 1 && l.Mode == mode, $"{LevelRules.FileName(mode)} level {i + 1} should be present at index {i}");
        }
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void Every_level_starts_at_its_spawn_point_and_is_won_in_a_zone_with_the_modes_tag(LevelMode mode)
    {
        foreach (var level in Levels(mode))
        {
            var name = level.Source;
            var point = LevelRules.SpawnPointOf(mode, level.Number);
            Assert.True(level.Data.Spawn!.Point == point, $"{name} should start at {point}");
            // A spawn point without a known ground position has no value here and throws, which
            // fails the test before any distance is measured.
            var ground = LevelRules.SpawnGround(point)!.Value;
            // Only X and Z are compared, so the height of the spawn is not checked here. The
            // route's first point gets a wider margin below, 3 m instead of 1 m.
            Assert.True(Vector2.Distance(ground, new Vector2(level.Spawn.X, level.Spawn.Z)) < 1f, $"{name} should start where {point} is");
            Assert.True(level.Data.Countdown == LevelRules.CountdownOf(mode, level.Number), $"{name} should have the spawn table's countdown");
            Assert.True(level.Win.Tag == LevelRules.WinTag(mode), $"{name} should be won in a zone tagged {LevelRules.WinTag(mode)}");
            var start = level.Route[0].Position;
            Assert.True(Vector2.Distance(new Vector2(start.X, start.Z), ground) < 3f, $"{name}'s route should start at the spawn");
            // The last route point must lie in the win zone, so that driving the whole route ends
            // in a win.
            Assert.True(LevelValidator.Inside(level.Win, level.Route[^1].Position), $"{name}'s route should end inside the win zone");
        }
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void Every_route_fits_its_countdown_at_its_target_speeds(LevelMode mode)
    {
        foreach (var level in Levels(mode))
        {
            var countdown = level.Data.Countdown;
            var seconds = LevelRules.RouteSeconds(level.Route);
            // A cautious reckoning (gentle starts and stops): the game's autopilot drives about 0.9 of it.
            Assert.True(seconds <= countdown, $"{level.Source}: {seconds:0} s at target speeds should fit in {countdown} s");
            Assert.True(seconds >= 8f, $"{level.Source} should be more than a few metres of driving");
        }
    }

    [Fact]
    public void Level_mode_asks_a_rising_share_of_its_countdown()
    {
        // The share is route time over countdown: 30 s of driving in a 100 s countdown is 0.30.
        // The list must stay in level order, because the messages below take index i for level i +
        // 1.
        var shares = Levels(LevelMode.Levels).Select(l => LevelRules.RouteSeconds(l.Route) / l.Data.Countdown).ToList();
        // Each level is compared only with the one before it: after 0.50, a share of 0.40 is about
        // the lowest allowed. The two ranges below fix where the climb starts and ends.
        for (var i = 1; i < shares.Count; i++)
            Assert.True(shares[i] >= shares[i - 1] - 0.1f, $"level {i + 1} asks {shares[i]:0.00} of its countdown, level {i} {shares[i - 1]:0.00}: no dip of more than 0.1");
        Assert.InRange(shares[0], 0.1f, 0.35f);
        Assert.InRange(shares[^1], 0.8f, 1f);
        // Three stars (more than 30 s left) are certain on the early levels and not on the last ones.
        var hard = Levels(LevelMode.Levels).Count(l => l.Data.Countdown - LevelRules.RouteSeconds(l.Route) * 0.9f <= LevelRules.ThreeStarSeconds);
        // Counts the levels where a run at 0.9 of the reckoned time leaves too little for three
        // stars. With 100 s on the clock and an 80 s route, 100 - 72 leaves 28 s and the level
        // counts; a 70 s route leaves 37 s and it does not.
        Assert.True(hard >= 10, $"{hard} levels should leave three stars to a better run");
    }

    [Fact]
    public void Level_mode_levels_finish_apart()
    {
        var levels = Levels(LevelMode.Levels).ToList();
        for (var i = 0; i < levels.Count; i++)
        {
            // Starting at i + 1 takes each pair once and never sets a level against itself.
            // Distance works the same both ways, so once is enough.
            for (var j = i + 1; j < levels.Count; j++)
            {
                var a = levels[i];
                var b = levels[j];
                var apart = Vector2.Distance(new Vector2(a.Win.At.X, a.Win.At.Z), new Vector2(b.Win.At.X, b.Win.At.Z));
                Assert.True(apart >= 60f, $"{a.Source} and {b.Source} finish {apart:0} m apart (60 m or more)");
            }
        }
    }

    /// <summary>
    /// Kept apart from Modes because Parking is not held to this rule. Impossible has its own test
    /// of it further down.
    /// </summary>
    public static TheoryData<LevelMode> RouteModes => [LevelMode.Levels];

    [Theory]
    [MemberData(nameof(RouteModes))]
    public void No_two_levels_share_more_than_half_their_route(LevelMode mode)
    {
        var levels = Levels(mode).ToList();
        var shared = new List<(float Share, string Text)>();
        foreach (var a in levels)
        {
            // Pairs are taken in both directions because the share belongs to the first route: a
            // short route lying wholly along a long one may score 1.0 one way and little the
            // other.
            foreach (var b in levels.Where(b => b != a))
            {
                var share = LevelRules.RouteOverlap(a.Route, b.Route);
                if (share > 0.5f)
                    shared.Add((share, $"{a.Source} runs {share:0.00} of its way along {b.Source}'s"));
            }
        }
        // Pairs are collected before asserting, so that a failure lists them all with the largest
        // share first.
        Assert.True(shared.Count == 0, "no level should share more than half its route with another:\n" + string.Join("\n", shared.OrderByDescending(x => x.Share).Select(x => x.Text)));
    }

    [Fact]
    public void Level_mode_targets_speeds_a_heavy_truck_can_hold()
    {
        foreach (var level in Levels(LevelMode.Levels))
        {
            // The last levels open up to 95 km/h on the straights, where a truck that pulls harder gains.
            var most = level.Number >= 39 ? 95f : 50f;
            // The lower bound refuses points with zero or negative speed. The upper one steps at
            // level 39: level 38 may ask for 50 km/h at most, level 39 for 95.
            foreach (var p in level.Route)
                Assert.True(p.SpeedKmh > 0f && p.SpeedKmh <= most, $"{level.Source} asks for {p.SpeedKmh} km/h; its route keeps to {most} km/h, forwards");
        }
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void Routes_pass_clear_of_every_barrier_cone_and_block(LevelMode mode)
    {
        foreach (var level in Levels(mode))
        {
            foreach (var piece in level.Data.Pieces.Where(p => p.Kind is "barrier" or "cone" or "block"))
            {
                var rotation = LevelValidator.PieceRotation(piece.Yaw, piece.Pitch);
                var half = piece.Size * 0.5f;
                foreach (var p in level.Route)
                {
                    // Brings the route point into the piece's own axes, with the piece's centre at
                    // the origin. A turned box can then be tested by comparing each coordinate
                    // with half its size.
                    var local = Vector3.Transform(p.Position - piece.At, Quaternion.Inverse(rotation));
                    // The truck around a route point: 1.3 m either side, from its wheels to its roof.
                    var clearSides = MathF.Max(MathF.Abs(local.X) - half.X, MathF.Abs(local.Z) - half.Z) >= 1.3f;
                    // Clear above means the point is over the top by more than 0.3 m, clear below
                    // that 2.5 m of truck fits under the bottom. For a block 1 m high, a point 1 m
                    // above its centre passes (0.7 > 0.5), and so does one 3.1 m below it (-0.6 <
                    // -0.5).
                    var clearHeight = local.Y - 0.3f > half.Y || local.Y + 2.5f < -half.Y;
                    Assert.True(clearSides || clearHeight, $"{level.Source}: the route at ({p.Position.X:0.0}, {p.Position.Z:0.0}) runs into a {piece.Kind} at ({piece.At.X:0.0}, {piece.At.Z:0.0})");
                }
            }
        }
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void No_two_levels_of_a_mode_are_alike(LevelMode mode)
    {
        var levels = Levels(mode).ToList();
        for (var i = 0; i < levels.Count; i++)
        {
            for (var j = i + 1; j < levels.Count; j++)
            {
                var apart = Vector3.Distance(levels[i].Win.At, levels[j].Win.At);
                var lengths = MathF.Abs(LevelRules.RouteLength(levels[i].Route) - LevelRules.RouteLength(levels[j].Route));
                // Two levels are alike only when both measures are close. Finishes on the same
                // spot are fine if the routes are 120 m and 131 m long, and equal lengths are fine
                // if the finishes are 3 m apart.
                Assert.True(apart >= 3f || lengths >= 10f, $"{levels[i].Source} and {levels[j].Source} finish in the same place by the same route");
            }
        }
    }

    [Fact]
    public void The_animated_props_stand_in_the_levels_whose_zones_switch_them_on()
    {
        var parking = Shipped.Value.Set.For(LevelMode.Parking);
        // The same numbers and prop names drive the animation test in LevelBuilderTests, so moving
        // a prop to another level means changing both.
        foreach (var (number, prop) in new[] { (13, "animatedWood"), (19, "animContainer"), (22, "doorAnim") })
        {
            var level = parking[number - 1]!;
            Assert.Contains(level.Data.Props, p => p.Name == prop);
            Assert.Contains(level.Data.Zones, z => z.Tag == "wood");
        }
        var everyLevel = Enum.GetValues<LevelMode>().SelectMany(Levels).ToList();
        var wood1 = everyLevel.Where(l => l.Data.Zones.Exists(z => z.Tag == "wood1")).ToList();
        Assert.True(wood1.Count == 1 && wood1[0].Data.Props.Exists(p => p.Name == "animContainer2"), "one level should hold the wood1 zone and the prop it switches on");
        // Counts levels that hold props, not the props themselves, so putting one into a fifth
        // level fails here.
        Assert.True(everyLevel.Count(l => l.Data.Props.Count > 0) == 4, "each animated prop should stand in exactly one level");
    }

    [Fact]
    public void Impossible_levels_fail_in_the_sea_under_the_whole_course_and_leave_from_the_start_deck()
    {
        foreach (var level in Levels(LevelMode.Impossible))
        {
            var sea = level.Data.Zones.Where(z => z.Tag == "Water").ToList();
            Assert.True(sea.Count > 0, $"{level.Source} should have water under it");
            // The point's height is replaced by sea level before the test, so this asks for water
            // straight below it however high the course runs. Different points may lie over
            // different zones.
            foreach (var p in level.Route)
                Assert.True(sea.Exists(z => LevelValidator.Inside(z, p.Position with { Y = WorldLayout.StuntSeaLevel })), $"{level.Source}: the sea zone should lie under ({p.Position.X:0}, {p.Position.Z:0})");
            var decks = level.Data.Pieces.Where(p => p.Kind is "deck" or "narrow" or "ramp" or "goal" or "bank" or "platform").ToList();
            // The smaller of X and Z is taken as the width, whichever way the board is laid. At
            // 3.4 m, a 2.5 m truck has 0.45 m to spare on either side.
            Assert.True(decks.TrueForAll(p => MathF.Min(p.Size.X, p.Size.Z) >= 3.4f), $"{level.Source}: every deck should be at least 3.4 m wide (the widest truck is 2.5 m)");
            Assert.True(level.Route[0].Position.Y > WorldLayout.StuntDeckHeight, $"{level.Source} should start on the start deck");
        }
    }

    [Fact]
    public void No_two_impossible_courses_share_more_than_half_their_route()
    {
        var levels = Levels(LevelMode.Impossible).ToList();
        // Only the worst pair is kept for the message. It starts at 0 with empty names, which
        // remain if no two courses overlap, and the check then passes.
        var worst = (Share: 0f, A: "", B: "");
        foreach (var a in levels)
        {
            foreach (var b in levels.Where(b => b != a))
            {
                var share = LevelRules.RouteOverlap(a.Route, b.Route);
                if (share > worst.Share)
                    worst = (share, a.Source, b.Source);
            }
        }
        Assert.True(worst.Share <= 0.5f, $"{worst.Share:0.00} of {worst.A}'s route runs within 10 m of {worst.B}'s (at most half)");
    }

    [Fact]
    public void Impossible_levels_finish_apart()
    {
        var levels = Levels(LevelMode.Impossible).ToList();
        for (var i = 0; i < levels.Count; i++)
        {
            for (var j = i + 1; j < levels.Count; j++)
            {
                var (a, b) = (levels[i], levels[j]);
                // Heights are left out, so two finishes stacked above each other count as 0 m
                // apart.
                var apart = Vector2.Distance(new Vector2(a.Win.At.X, a.Win.At.Z), new Vector2(b.Win.At.X, b.Win.At.Z));
                Assert.True(apart >= 60f, $"{a.Source} and {b.Source} finish {apart:0} m apart (60 m or more)");
            }
        }
    }

    [Fact]
    public void Impossible_courses_hold_more_of_the_stunt_sections_and_scenery_as_they_grow()
    {
        var levels = Levels(LevelMode.Impossible).ToList();
        // Banked boards (banked and climbing turns), concrete (stairways and zig-zag pads), rock pillars and buoys.
        string[] kinds = ["bank", "platform", "pillar", "buoy"];
        // Counts courses, not pieces: twenty buoys in one course are still one towards the five.
        foreach (var kind in kinds)
            Assert.True(levels.Count(l => l.Data.Pieces.Exists(p => p.Kind == kind)) >= 5, $"at least five courses should hold a {kind}");
        // Each course gives its own ratio before averaging, so a long course weighs no more than a
        // short one. Scenery is left out of the total: 10 pieces with 2 buoys and 2 banks give 2 /
        // 8 = 0.25. The cast keeps the division from rounding down to 0.
        static float Share(IEnumerable<Level> part) => part.Average(l => l.Data.Pieces.Count(p => p.Kind is "bank" or "platform" or "narrow") / (float)l.Data.Pieces.Count(p => p.Kind is not ("pillar" or "buoy")));
        var third = levels.Count / 3;
        // With 30 courses this sets the last ten against the first ten. If the first average 0.20,
        // the last must come out above 0.30.
        Assert.True(Share(levels.Skip(2 * third)) > Share(levels.Take(third)) + 0.1f, "the last courses should be made of the harder sections more than the first");
        // The first courses teach: wide decks, no gaps, no narrow planks.
        foreach (var level in levels.Take(3))
        {
            Assert.Empty(level.Data.Gaps);
            Assert.True(level.Data.Pieces.Where(p => p.Kind is "deck" or "bank").All(p => p.Size.X >= 9.5f), $"{level.Source} should keep its decks wide");
            Assert.DoesNotContain(level.Data.Pieces, p => p.Kind == "narrow");
        }
    }

    [Fact]
    public void Guard_rails_run_on_without_a_gap_from_the_start_deck_to_the_goal()
    {
        // A truck scraping along a rail sticks by its corner in any gap at a joint: every end of a rail
        // meets another rail, but for the two where the rails start and the two where they stop.
        foreach (var level in Levels(LevelMode.Impossible).Where(l => l.Data.Pieces.Exists(p => p.Kind == "rail")))
        {
            var rails = level.Data.Pieces.Where(p => p.Kind == "rail").ToList();
            var open = 0;
            foreach (var rail in rails)
            {
                // Half the rail's length along its own Z axis, turned as the rail is turned. Added
                // to the centre and taken from it, this gives the two ends.
                var along = Vector3.Transform(new Vector3(0f, 0f, rail.Size.Z * 0.5f), LevelValidator.PieceRotation(rail.Yaw, rail.Pitch, rail.Roll));
                foreach (var end in new[] { rail.At + along, rail.At - along })
                {
                    // The rail itself must be left out, since its ends lie on its own box and
                    // would be met at distance 0. An end inside another rail also measures 0, so
                    // overlapping rails count as joined.
                    if (!rails.Exists(other => !ReferenceEquals(other, rail) && OutsideBy(other, end) <= 0.25f))
                        open++;
                }
            }
            // Four is two lines of rail with a start and a stop each. A single break in the middle
            // adds two free ends and goes over the limit.
            Assert.True(open <= 4, $"{level.Source}: {open} rail ends stand free; only where the rails start and stop should");
        }
    }

    /// <summary>How far <paramref name="point"/> lies outside the piece's box (0 inside it).</summary>
    private static float OutsideBy(PieceData piece, Vector3 point)
    {
        // Undoing the piece's rotation lines the box up with the axes, so the overhang can be
        // taken per axis. For a box of 2 by 2 by 10, a local point at (1.3, 0, 5.4) is over by 0.3
        // and 0.4, which makes 0.5 m.
        var local = Vector3.Transform(point - piece.At, Quaternion.Inverse(LevelValidator.PieceRotation(piece.Yaw, piece.Pitch, piece.Roll)));
        var over = Vector3.Max(Vector3.Abs(local) - piece.Size * 0.5f, Vector3.Zero);
        return over.Length();
    }

    [Fact]
    public void Every_level_mode_and_parking_level_has_respawn_points_within_the_limit()
    {
        // Impossible is left out, so this sets no rule for respawn points on its courses.
        foreach (var level in Levels(LevelMode.Levels).Concat(Levels(LevelMode.Parking)))
            Assert.True(level.Data.Respawns.Count is >= 1 and <= LevelRules.MaxRespawns, $"{level.Source} should have 1 to {LevelRules.MaxRespawns} respawn points");
    }

    /// <summary>
    /// The null-forgiving mark changes nothing at run time: a missing level is passed on as null,
    /// and the test that uses it fails there.
    /// </summary>
    private static IEnumerable<Level> Levels(LevelMode mode) => Shipped.Value.Set.For(mode).Select(l => l!);
}
