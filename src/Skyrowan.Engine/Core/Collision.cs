using System.Numerics;

namespace Skyrowan.Engine.Core;

/// <summary>A first contact between two physics bodies, as seen by one of them.</summary>
/// <param name="Other">The other body's object; its tag says what was hit.</param>
/// <param name="RelativeVelocity">Velocity of the other body relative to this one at first contact, m/s.</param>
/// <param name="Point">A contact point in world space.</param>
/// <param name="Normal">Contact normal in world space, pointing from the other body to this one.</param>
public sealed record Collision(GameObject Other, Vector3 RelativeVelocity, Vector3 Point, Vector3 Normal)
{
    public string OtherTag => Other.Tag;
}
