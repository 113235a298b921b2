using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Rendering;
using Skyrowan.Game.SceneUtils;

namespace Skyrowan.Game.Content.Levels;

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

/// <summary>
/// On a pickup: when a truck drives through it, a glint of the gem flares up where it was, swelling
/// and spinning, and removes itself two seconds later.
/// </summary>
public sealed class PickupGlint : Component
{
    /// <summary>How many times the gem's size the glint grows to.</summary>
    public const float Swell = 3f;

    protected override void OnTriggerEnter(GameObject other)
    {
        if (other?.GetComponentInParent<Skyrowan.Vehicles.VehicleController>() is null)
            return;
        if (GameObject.GetComponentInChildren<MeshRenderer>() is not { } gem)
            return;
        var glint = GameObject.Scene.CreateObject(GameObject.Name + " glint");
        glint.Layer = gem.GameObject.Layer;
        glint.Transform.SetPositionAndRotation(gem.Transform.Position, gem.Transform.Rotation);
        var size = gem.Transform.LossyScale;
        glint.Transform.LocalScale = size;
        glint.AddComponent(new MeshRenderer { Mesh = gem.Mesh, Material = gem.Material, CastShadows = false });
        glint.AddComponent(new rotate { axis = new Vector3(0f, 0f, 540f) });
        glint.AddComponent(new AnimationScript
        {
            isAnimated = true,
            isScaling = true,
            startScale = size,
            endScale = size * Swell,
            scaleSpeed = 4f,
            scaleRate = SelfDestroy.LifeSeconds,
        });
        glint.AddComponent(new SelfDestroy());
    }
}
