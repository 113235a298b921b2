/*
 * Loads the shipped parking levels once and compares them with one another, first by the layout
 * and tightness their titles state, then by the pieces they place. Both tests read the same lazily
 * loaded list. Load reports are discarded, so a level that failed to load is a null in that list
 * and makes the tests throw.
 */
using System.Text.RegularExpressions;
using Skyrowan.Game.Levels;
using Skyrowan.Game.Scenes;

namespace Skyrowan.Game.Tests.Levels;

/// <summary>The parking levels are many layouts at rising tightness, not one bay moved about.</summary>
public sealed partial class ParkingLayoutTests
{
    private static readonly Lazy<List<Level>> Parking = new(() =>
    {
        var set = LevelLibrary.Load(GameAssets.Levels, _ => { });
        return [.. set.For(LevelMode.Parking).Select(l => l!)];
    });

    [Fact]
    public void Ten_layouts_or_more_and_no_layout_twice_at_one_tightness()
    {
        var seen = new Dictionary<(string Layout, int Tightness), int>();
        foreach (var level in Parking.Value)
        {
            var m = TitleLayout().Match(level.Data.Title ?? "");
            Assert.True(m.Success, $"parking {level.Number}'s title should name its layout and tightness: \"{level.Data.Title}\"");
            var key = (m.Groups[1].Value, int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture));
            Assert.False(seen.TryGetValue(key, out var other), $"parking {level.Number} repeats level {other}: {key.Item1} at tightness {key.Item2}");
            seen[key] = level.Number;
        }
        Assert.True(seen.Keys.Select(k => k.Layout).Distinct().Count() >= 10, "there should be at least ten layouts");
    }

    [Fact]
    public void No_two_levels_share_most_of_their_obstacles()
    {
        // An obstacle is the same in two levels when it is of the same kind within half a metre.
        var sets = Parking.Value.Select(l => l.Data.Pieces.Select(p => (p.Kind, X: MathF.Round(p.At.X * 2f), Z: MathF.Round(p.At.Z * 2f))).ToHashSet()).ToList();
        for (var i = 0; i < sets.Count; i++)
        {
            for (var j = i + 1; j < sets.Count; j++)
            {
                // Dividing by the smaller set makes a small level contained in a larger one count
                // as fully shared: 6 common pieces between sets of 10 and 40 give 0.6 and fail,
                // where dividing by 40 would give 0.15.
                var shared = sets[i].Intersect(sets[j]).Count() / (float)Math.Min(sets[i].Count, sets[j].Count);
                Assert.True(shared < 0.5f, $"parking {i + 1} and {j + 1} share {shared:P0} of their pieces");
            }
        }
    }

    /// <summary>
    /// A title starting "Parking, bay row, tightness 3:" gives the layout "bay row" and the
    /// tightness 3.
    /// </summary>
    [GeneratedRegex(@"^Parking, ([a-z ]+), tightness ([0-9]+):")]
    private static partial Regex TitleLayout();
}
