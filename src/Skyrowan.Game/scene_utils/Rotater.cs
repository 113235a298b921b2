using System.Numerics;
using Skyrowan.Engine.Core;

namespace Skyrowan.Game.SceneUtils;

/// <summary>
/// Turns its object about its own x axis by <see cref="Value"/> degrees every frame. The step is per
/// frame, not per second: the turning speed follows the frame rate, and it keeps turning while the game
/// clock is stopped.
/// </summary>
public sealed class Rotater : Component
{
#pragma warning disable IDE1006 // Fixed name: the scene sets this field by name.
    /// <summary>Degrees turned per frame.</summary>
    public float Value = 1f;
#pragma warning restore IDE1006

    protected override void Update() => Transform.Rotate(new Vector3(Value, 0f, 0f));
}
