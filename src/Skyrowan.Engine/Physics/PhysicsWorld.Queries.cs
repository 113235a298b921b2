using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Skyrowan.Engine.Physics;

/// <summary>Ray casts. Trigger zones are never part of the library's world, so rays cannot hit them.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Every layer (the default mask of a query).</summary>
    public const int AllLayers = -1;

    private readonly DynamicTree.RayCastFilterPre rayPre;
    private int rayLayerMask = AllLayers;
    private RigidBody? rayIgnore;

    /// <summary>
    /// Casts a ray and reports the nearest collider it hits within <paramref name="maxDistance"/> metres.
    /// <paramref name="layerMask"/> selects the object layers that count (bit n = layer n);
    /// <paramref name="ignore"/> skips one body (a vehicle's own wheels look past its chassis).
    /// Trigger zones are never hit. Does not allocate.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = AllLayers, Rigidbody? ignore = null)
    {
        hit = default;
        var length = direction.Length();
        if (!(length > 1e-9f) || !(maxDistance > 0f) || !float.IsFinite(length))
            return false;
        if (pendingAttach.Count > 0 || pendingBodyRebuild.Count > 0)
            ApplyPendingChanges();
        var dir = direction / length;
        rayLayerMask = layerMask;
        rayIgnore = ignore?.Body;
        LimitTerrainRays(maxDistance);
        try
        {
            if (!World.DynamicTree.RayCast(origin.ToJitter(), dir.ToJitter(), maxDistance, rayPre, null, out var proxy, out var normal, out var lambda))
                return false;
            var collider = proxy switch
            {
                HeightfieldProxy h => h.Collider,
                RigidBodyShape s => ColliderForShape(s),
                _ => null,
            };
            if (collider is null)
                return false;
            hit = new RaycastHit(origin + dir * lambda, normal.ToNumerics(), lambda, collider);
            return true;
        }
        finally
        {
            rayIgnore = null;
            rayLayerMask = AllLayers;
            LimitTerrainRays(float.PositiveInfinity);
        }
    }

    private void LimitTerrainRays(float limit)
    {
        foreach (var t in terrains)
            t.RayLimit = limit;
    }

    private Collider? ColliderForShape(RigidBodyShape s) =>
        colliderByShape.TryGetValue(s.ShapeId, out var c) ? c : null;

    private bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        Collider? c;
        if (proxy is RigidBodyShape s)
        {
            if (s.RigidBody is null || s.RigidBody == rayIgnore)
                return false;
            c = ColliderForShape(s);
        }
        else if (proxy is HeightfieldProxy h)
        {
            c = h.Collider;
        }
        else
        {
            return false;
        }
        return c is not null && (rayLayerMask == AllLayers || (rayLayerMask & (1 << c.GameObject.Layer)) != 0);
    }
}
