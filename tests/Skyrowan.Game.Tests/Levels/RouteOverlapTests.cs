using System.Numerics;
using Skyrowan.Game.Levels;
using Skyrowan.Vehicles.Autopilot;

namespace Skyrowan.Game.Tests.Levels;

/// <summary>How much of one route runs near another: the measure that keeps levels from being one drive.</summary>
public sealed class RouteOverlapTests
{
    private static List<RoutePoint> Line(params (float X, float Z)[] points) => [.. points.Select(p => new RoutePoint(new Vector3(p.X, 0.5f, p.Z), 30f))];

    public static TheoryData<string, float> Cases => new()
    {
        // The same way, a way beside it within the reach, and one beyond it.
        { "same", 1f },
        { "8 m aside", 1f },
        { "14 m aside", 0f },
        // A 200 m route runs on the other's 100 m and on beyond its end: 100 m, and 10 m still within reach.
        { "half then away", 0.55f },
        // A route that crosses the other square on: only the metres within reach count.
        { "crossing", 0.1f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_share_of_a_route_near_another_is_measured_along_its_length(string name, float expected)
    {
        var main = Line((0f, 0f), (0f, 200f));
        var other = name switch
        {
            "same" => Line((0f, 0f), (0f, 200f)),
            "8 m aside" => Line((8f, 0f), (8f, 200f)),
            "14 m aside" => Line((14f, 0f), (14f, 200f)),
            "half then away" => Line((0f, 0f), (0f, 100f)),
            _ => Line((-100f, 100f), (100f, 100f)),
        };
        Assert.Equal(expected, LevelRules.RouteOverlap(main, other), 2);
    }

    [Fact]
    public void The_measure_is_not_symmetric_a_short_route_inside_a_long_one_is_all_shared()
    {
        var longer = Line((0f, 0f), (0f, 400f));
        var shorter = Line((0f, 100f), (0f, 200f));
        Assert.Equal(1f, LevelRules.RouteOverlap(shorter, longer), 2);
        // 100 m of the 400, and 10 m within reach at either end.
        Assert.Equal(0.3f, LevelRules.RouteOverlap(longer, shorter), 2);
    }
}
