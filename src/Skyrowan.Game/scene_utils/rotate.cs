using System.Numerics;
using Skyrowan.Engine.Core;

namespace Skyrowan.Game.SceneUtils;

#pragma warning disable IDE1006, CS8981 // Fixed names: scenes place this component and set its field by these names.

/// <summary>
/// Turns its object at a steady angular velocity, late in each frame: <see cref="axis"/> degrees per
/// second of game time about its own axes (so it stands still while the game clock is stopped).
/// </summary>
public sealed class rotate : Component
{
    /// <summary>Degrees per second about the object's own x, y and z axes (Euler angles).</summary>
    public Vector3 axis;

    protected override void LateUpdate() => Transform.Rotate(axis * Clock.DeltaTime);
}
