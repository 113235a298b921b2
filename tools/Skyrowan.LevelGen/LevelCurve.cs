using Skyrowan.Game.Levels;

namespace Skyrowan.LevelGen;

/// <summary>
/// The difficulty curve: the share of its countdown each level asks of a driver following its route
/// with the starter truck, rising with the level number in every mode, from about a fifth at level 1
/// to most of the clock on the last levels, where three stars take a better run.
/// </summary>
internal static class LevelCurve
{
    /// <summary>The share of the countdown the autopilot needs on level <paramref name="level"/> of <paramref name="mode"/>.</summary>
    public static float Share(LevelMode mode, int level)
    {
        var count = LevelRules.CountOf(mode);
        // The last fifth of a mode, and two more, steps up to where three stars are no longer certain.
        var hard = count - count / 5 - 1;
        if (level >= hard)
            return 0.87f + 0.03f * (level - hard) / MathF.Max(1f, count - hard);
        return 0.2f + 0.58f * (level - 1) / (float)(hard - 2);
    }

    /// <summary>
    /// The seconds the level's route should take at its target speeds (<see cref="LevelRules.RouteSeconds"/>)
    /// for the autopilot to need <see cref="Share"/> of <paramref name="countdown"/>: the autopilot, which
    /// brakes later and pulls away harder than that reckoning, drives about 0.92 of it, less 3 s. Never
    /// more than the countdown itself: a driver at the target speeds by that cautious reckoning still finishes.
    /// </summary>
    public static float RouteSeconds(LevelMode mode, int level, int countdown) => MathF.Min((Share(mode, level) * countdown + 3f) / 0.92f, countdown - 4f);
}
