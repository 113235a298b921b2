using System.Numerics;
using Skyrowan.Engine.Core;

namespace Skyrowan.Game.SceneUtils;

#pragma warning disable IDE1006 // Fixed names: the scene sets these fields by name and other code reaches the camera through instance.

/// <summary>
/// A camera that glides after <see cref="Target"/> and turns to face the target's horizontal heading,
/// late in each frame. It never pitches or rolls with the target, and its lag shrinks by the set rates
/// per second of game time. Nothing happens while there is no target (a destroyed target counts as none).
/// </summary>
public sealed class FollowTargetCamera : Component
{
    // A forward axis this close to vertical has no usable heading (float noise would pick one at random).
    private const float MinHeadingLength = 1e-4f;

    /// <summary>The object followed, or none.</summary>
    public GameObject? Target;

    /// <summary>Position smoothing rate per second.</summary>
    public float PositionFolowForce = 5f;

    /// <summary>Rotation smoothing rate per second.</summary>
    public float RotationFolowForce = 5f;

    /// <summary>The camera most recently created; null once it is destroyed.</summary>
    public static FollowTargetCamera? instance;

    /// <summary>Makes the camera follow <paramref name="target"/> (none stops it).</summary>
    public void AssignTarget(GameObject? target) => Target = target;

    protected override void Awake() => instance = this;

    protected override void LateUpdate()
    {
        if (Target is not { IsDestroyed: false } target)
            return;
        var dt = Clock.DeltaTime;
        if (dt <= 0f)
            return; // the game clock is stopped: nothing to ease
        var forward = target.Transform.Forward;
        var heading = new Vector3(forward.X, 0f, forward.Z);
        heading = heading.Length() > MinHeadingLength ? Vector3.Normalize(heading) : Vector3.UnitZ;
        Transform.Position = Vector3.Lerp(Transform.Position, target.Transform.Position, MathUtil.Clamp01(PositionFolowForce * dt));
        var facing = MathUtil.LookRotation(heading, Vector3.UnitY);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, facing, MathUtil.Clamp01(RotationFolowForce * dt));
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }
}
