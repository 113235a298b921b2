using System.Numerics;
using Skyrowan.Engine.Core;

namespace Skyrowan.Engine.Physics;

/// <summary>What a ray hit: where, facing which way, how far along the ray, and which collider.</summary>
/// <param name="Point">World-space hit point.</param>
/// <param name="Normal">Unit surface normal at the hit, facing the ray's origin side.</param>
/// <param name="Distance">Metres from the ray's origin.</param>
/// <param name="Collider">The collider that was hit.</param>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    /// <summary>The body the collider belongs to, or null for static scenery.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public GameObject GameObject => Collider.GameObject;
}
