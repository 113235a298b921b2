using System.Numerics;
using Skyrowan.Game.World;
using Skyrowan.Vehicles.Autopilot;

namespace Skyrowan.Game.Levels;

/// <summary>The three modes that have levels.</summary>
public enum LevelMode
{
    Levels,
    Impossible,
    Parking,
}

/// <summary>
/// What every level of a mode must agree with: where it starts and its countdown (the level set-up's
/// table), the tag of its win zone, and the time a route takes at its target speeds.
/// </summary>
public static class LevelRules
{
    public const string LevelsPosition = "levels_position";
    public const string ImpossiblePositions = "impossiblePositions";

    /// <summary>Seconds left at the finish that earn three stars (two from <see cref="TwoStarSeconds"/>).</summary>
    public const int ThreeStarSeconds = 31;

    /// <summary>Seconds left at the finish that earn two stars (fewer earn one).</summary>
    public const int TwoStarSeconds = 21;

    /// <summary>A route's time at its target speeds leaves at least this much of the countdown (three stars with a few seconds to spare).</summary>
    public const int ThreeStarMargin = ThreeStarSeconds + 4;

    /// <summary>A route's time at its target speeds is at most this share of the countdown: a driver 30% slower still finishes.</summary>
    public const float SlackShare = 0.7f;

    /// <summary>The most respawn points a level has (the controller measures distances to four).</summary>
    public const int MaxRespawns = 4;

    /// <summary>Levels of level mode; the selection screen, the level objects and the level files all count these.</summary>
    public const int LevelModeCount = 50;

    /// <summary>Stunt tracks of impossible mode.</summary>
    public const int ImpossibleCount = 30;

    /// <summary>Bays of parking mode.</summary>
    public const int ParkingCount = 30;

    public static int CountOf(LevelMode mode) => mode switch
    {
        LevelMode.Levels => LevelModeCount,
        LevelMode.Impossible => ImpossibleCount,
        _ => ParkingCount,
    };

    /// <summary>The name of the mode in level files and folder names.</summary>
    public static string FileName(LevelMode mode) => mode switch
    {
        LevelMode.Levels => "levels",
        LevelMode.Impossible => "impossible",
        _ => "parking",
    };

    /// <summary>The tag of the zone that wins a level of the mode.</summary>
    public static string WinTag(LevelMode mode) => mode switch
    {
        LevelMode.Levels => "complete",
        LevelMode.Impossible => "impossible",
        _ => "park",
    };

    /// <summary>The spawn point a level starts at: "levels_position", "positions[k]" or "impossiblePositions".</summary>
    public static string SpawnPointOf(LevelMode mode, int level) => mode switch
    {
        LevelMode.Impossible => ImpossiblePositions,
        LevelMode.Parking => LevelsPosition,
        _ => level switch
        {
            1 or 2 or 3 or 4 or 7 or 18 => LevelsPosition,
            5 => Positions(0),
            6 or 25 => Positions(1),
            8 or 16 => Positions(2),
            10 => Positions(4),
            11 or 17 => Positions(5),
            23 or 48 => Positions(6),
            _ => Positions(3),
        },
    };

    /// <summary>The level countdown in whole seconds.</summary>
    public static int CountdownOf(LevelMode mode, int level)
    {
        if (mode != LevelMode.Levels)
            return level is >= 1 and <= 9 ? 80 : level is >= 24 and <= 30 ? 180 : 150;
        return level switch
        {
            1 or 2 or 3 or 4 => 60,
            5 or 6 => 70,
            7 or 8 or 10 => 80,
            11 or 16 or 17 or 18 or 23 or 25 => 110,
            _ => 180,
        };
    }

    /// <summary>Where a named spawn point is on the ground plane (X, Z), or null for an unknown name.</summary>
    public static Vector2? SpawnGround(string point)
    {
        if (point == LevelsPosition)
            return WorldLayout.LevelsSpawn;
        if (point == ImpossiblePositions)
            return WorldLayout.ImpossibleSpawn;
        for (var i = 0; i < WorldLayout.LevelSpawns.Length; i++)
        {
            if (point == Positions(i))
                return WorldLayout.LevelSpawns[i];
        }
        return null;
    }

    /// <summary>
    /// Seconds a truck takes along <paramref name="route"/> at its target speeds, from a standstill:
    /// it speeds up at <paramref name="accelerate"/> m/s² at most (a loaded hauler manages about 1.2),
    /// slows down at <paramref name="brake"/> m/s² at most, and never passes a point faster than the
    /// point asks. Reversing points count by the size of their speed, and a change of direction
    /// passes through a standstill.
    /// </summary>
    public static float RouteSeconds(IReadOnlyList<RoutePoint> route, float accelerate = 1.2f, float brake = 2.5f)
    {
        ArgumentNullException.ThrowIfNull(route);
        var n = route.Count;
        if (n < 2)
            return 0f;
        var cap = new float[n];
        for (var i = 0; i < n; i++)
            cap[i] = MathF.Max(MathF.Abs(route[i].SpeedKmh) / 3.6f, 0.5f);
        // The truck starts from a standstill and stops where it changes direction.
        cap[0] = 0f;
        for (var i = 1; i < n; i++)
        {
            if (MathF.Sign(route[i].SpeedKmh) != MathF.Sign(route[i - 1].SpeedKmh))
                cap[i - 1] = 0f;
        }
        // Forward pass (acceleration), then backward pass (braking) on the speed at each point.
        var v = (float[])cap.Clone();
        for (var i = 1; i < n; i++)
        {
            var d = Vector3.Distance(route[i - 1].Position, route[i].Position);
            v[i] = MathF.Min(cap[i], MathF.Sqrt(v[i - 1] * v[i - 1] + 2f * accelerate * d));
        }
        for (var i = n - 2; i >= 0; i--)
        {
            var d = Vector3.Distance(route[i].Position, route[i + 1].Position);
            v[i] = MathF.Min(v[i], MathF.Sqrt(v[i + 1] * v[i + 1] + 2f * brake * d));
        }
        var seconds = 0f;
        for (var i = 1; i < n; i++)
        {
            var d = Vector3.Distance(route[i - 1].Position, route[i].Position);
            var mean = (v[i - 1] + v[i]) * 0.5f;
            // A segment between two standstills (a change of direction) still moves at walking pace.
            seconds += d / MathF.Max(mean, 0.75f);
        }
        return seconds;
    }

    /// <summary>The length of a route in metres.</summary>
    public static float RouteLength(IReadOnlyList<RoutePoint> route)
    {
        ArgumentNullException.ThrowIfNull(route);
        var length = 0f;
        for (var i = 1; i < route.Count; i++)
            length += Vector3.Distance(route[i - 1].Position, route[i].Position);
        return length;
    }

    /// <summary>
    /// The share of <paramref name="route"/>'s length (on the ground plane) that runs within
    /// <paramref name="reach"/> m of <paramref name="other"/>: 1 for the same way, 0 for two ways apart.
    /// </summary>
    public static float RouteOverlap(IReadOnlyList<RoutePoint> route, IReadOnlyList<RoutePoint> other, float reach = 10f)
    {
        ArgumentNullException.ThrowIfNull(route);
        ArgumentNullException.ThrowIfNull(other);
        if (route.Count < 2 || other.Count == 0)
            return 0f;
        var near = 0f;
        var total = 0f;
        for (var i = 1; i < route.Count; i++)
        {
            var a = Flat(route[i - 1].Position);
            var b = Flat(route[i].Position);
            var length = Vector2.Distance(a, b);
            // Halves of long segments are judged apart, so a long straight that leaves the other route counts as leaving it.
            var steps = Math.Max(1, (int)MathF.Ceiling(length / 2f));
            for (var k = 0; k < steps; k++)
            {
                var p = Vector2.Lerp(a, b, (k + 0.5f) / steps);
                total += length / steps;
                if (DistanceTo(other, p) <= reach)
                    near += length / steps;
            }
        }
        return total > 0f ? near / total : 0f;
    }

    private static float DistanceTo(IReadOnlyList<RoutePoint> route, Vector2 p)
    {
        var best = float.MaxValue;
        for (var i = 1; i < route.Count; i++)
        {
            var a = Flat(route[i - 1].Position);
            var ab = Flat(route[i].Position) - a;
            var t = ab.LengthSquared() > 1e-9f ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return route.Count == 1 ? Vector2.Distance(p, Flat(route[0].Position)) : best;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static string Positions(int index) => $"positions[{index}]";
}
