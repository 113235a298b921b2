using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Rendering;
using Skyrowan.Game.SceneUtils;

namespace Skyrowan.Game.Levels;

/// <summary>
/// On a pickup: when a truck drives through it, a small glint of the gem flares where it was, swelling
/// a little and spinning, and removes itself two seconds later (a sparkle, not a cover over the view).
/// </summary>
public sealed class PickupGlint : Component
{
    /// <summary>How many times the gem's size the glint grows to.</summary>
    public const float Swell = 1.35f;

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
