using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Game.SceneUtils;
using Skyrowan.Game.Levels;

namespace Skyrowan.Game.Scenes;

/// <summary>
/// Puts the small scene behaviours on what the level builder lists: pickup gems spin at a steady rate
/// (<see cref="rotate"/>) and bob and pulse, the win arrows and bay signs float and pulse
/// (<see cref="AnimationScript"/>), and a collected pickup leaves a glint that clears itself away
/// (<see cref="SelfDestroy"/>).
/// </summary>
public static class LevelMotion
{
    /// <summary>Places the behaviours on every level object that carries a <see cref="LevelObject"/>.</summary>
    public static void Place(IEnumerable<GameObject> levels)
    {
        ArgumentNullException.ThrowIfNull(levels);
        foreach (var level in levels)
        {
            if (level.GetComponent<LevelObject>() is not { } data)
                continue;
            var pickups = new HashSet<GameObject>(data.Pickups);
            foreach (var b in data.Behaviours)
            {
                var isGem = b.Target.Transform.Parent?.GameObject is { } parent && pickups.Contains(parent);
                Animate(b, spinByItself: isGem);
            }
            foreach (var pickup in data.Pickups)
                pickup.AddComponent(new PickupGlint());
        }
    }

    /// <summary>The respawn points of every level, level by level in file order.</summary>
    public static IEnumerable<GameObject> RespawnPoints(IEnumerable<GameObject> levels)
    {
        ArgumentNullException.ThrowIfNull(levels);
        foreach (var level in levels)
        {
            if (level.GetComponent<LevelObject>() is { } data)
            {
                foreach (var point in data.RespawnPoints)
                    yield return point;
            }
        }
    }

    /// <summary>One prop's motion; a pickup gem's spin goes to a <see cref="rotate"/> of its own, late in the frame.</summary>
    private static void Animate(PropBehaviour b, bool spinByItself)
    {
        var target = b.Target;
        var spins = b.SpinSpeed != 0f && b.SpinAxis != Vector3.Zero;
        if (spins && spinByItself)
            target.AddComponent(new rotate { axis = b.SpinAxis * b.SpinSpeed });
        var rest = target.Transform.LocalScale;
        target.AddComponent(new AnimationScript
        {
            isAnimated = true,
            isRotating = spins && !spinByItself,
            rotationAngle = b.SpinAxis,
            rotationSpeed = b.SpinSpeed,
            isFloating = b.FloatStep != 0f,
            floatSpeed = b.FloatStep,
            floatRate = b.FloatSeconds,
            isScaling = b.PulseScale != 1f,
            startScale = rest,
            endScale = rest * b.PulseScale,
            scaleRate = b.PulseSeconds,
            scaleSpeed = b.PulseRate,
        });
    }
}
