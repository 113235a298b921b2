using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Game.Levels;

namespace Skyrowan.Game.Gameplay;

/// <summary>
/// Judges the truck's touches of a level's obstacles: a hit ends the level, a brush does not. A touch
/// is a hit when it closes at <see cref="LevelObstacle.KnockSpeed"/> or faster, or when the obstacle it
/// touched is knocked from its place (<see cref="LevelObstacle.Knocked"/>) within
/// <see cref="WatchSeconds"/> of the touch: a side that slides along a cone and leaves it standing is
/// a brush; one that drags it along knocks it a moment later. Anything tagged as an obstacle that is
/// not a level's obstacle is a hit at any touch.
/// </summary>
public sealed class ObstacleTouches
{
    /// <summary>Seconds after a brush during which the obstacle is watched for being knocked.</summary>
    public const float WatchSeconds = 2f;

    private readonly List<(LevelObstacle Obstacle, double Until)> watched = [];

    /// <summary>True when a first contact with <paramref name="other"/> is a hit by itself.</summary>
    public static bool IsHit(GameObject other, Collision collision)
    {
        ArgumentNullException.ThrowIfNull(collision);
        var obstacle = LevelObstacle.Of(other);
        var closing = MathF.Abs(Vector3.Dot(collision.RelativeVelocity, collision.Normal));
        return obstacle is null || closing >= LevelObstacle.KnockSpeed || obstacle.Knocked;
    }

    /// <summary>Watches <paramref name="other"/>'s obstacle from <paramref name="now"/> (game seconds) on.</summary>
    public void Watch(GameObject other, double now)
    {
        if (LevelObstacle.Of(other) is not { } obstacle)
            return;
        watched.RemoveAll(w => w.Obstacle == obstacle);
        watched.Add((obstacle, now + WatchSeconds));
    }

    /// <summary>The first watched obstacle knocked by <paramref name="now"/>, if any; those watched long enough are let go.</summary>
    public LevelObstacle? KnockedBy(double now)
    {
        watched.RemoveAll(w => w.Until < now || w.Obstacle.GameObject is not { ActiveInHierarchy: true });
        foreach (var (obstacle, _) in watched)
        {
            if (obstacle.Knocked)
                return obstacle;
        }
        return null;
    }

    /// <summary>Nothing is watched any more (the level is decided, or set up again).</summary>
    public void Clear() => watched.Clear();

    /// <summary>True while a brushed obstacle is still watched.</summary>
    public bool Watching => watched.Count > 0;
}
