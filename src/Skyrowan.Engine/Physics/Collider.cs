using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Skyrowan.Engine.Core;

namespace Skyrowan.Engine.Physics;

/// <summary>
/// A collision shape on a scene object. Under a <see cref="Rigidbody"/> (on the same object or an
/// ancestor) the shape becomes part of that body; otherwise it is static scenery that follows its
/// object's transform. With <see cref="IsTrigger"/> set it is a trigger zone instead: nothing collides
/// with it and ray casts pass through it, but bodies moving into it raise
/// <see cref="Component"/> OnTriggerEnter, OnTriggerStay (every physics step) and OnTriggerExit on both
/// sides. Sizes are in the object's local units and follow its world scale.
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;
    private Vector3 center;
    private float friction = 0.6f;
    private float restitution;
    private float surfaceGrip = 1f;

    /// <summary>A zone that reports overlaps instead of colliding (and that ray casts never hit).</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger != value) { isTrigger = value; Changed(); } }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set { if (center != value) { center = value; Changed(); } }
    }

    /// <summary>
    /// Coulomb friction of this surface for static scenery (0 ice .. 1 rubber on rock). A body's own
    /// colliders use <see cref="Rigidbody.Friction"/>; a contact takes the larger of the two.
    /// </summary>
    public float Friction
    {
        get => friction;
        set
        {
            friction = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
            Changed();
        }
    }

    /// <summary>Bounciness 0..1 for static scenery.</summary>
    public float Restitution
    {
        get => restitution;
        set
        {
            restitution = MathUtil.Clamp01(value);
            Changed();
        }
    }

    /// <summary>
    /// How well tyres grip this surface, as a factor on their friction (1 packed dirt or asphalt,
    /// about 0.6 mud, 0.3 ice). Read by wheel code through <see cref="RaycastHit.Collider"/>.
    /// </summary>
    public float SurfaceGrip
    {
        get => surfaceGrip;
        set => surfaceGrip = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>The body this collider is part of, or null for static scenery and trigger zones.</summary>
    public Rigidbody? AttachedRigidbody => Owner;

    /// <summary>True once the physics world holds the shape (or the zone).</summary>
    public bool IsRegistered => World is not null;

    // ---- State kept by the physics world ----

    internal PhysicsWorld? World { get; set; }

    internal int Id { get; set; }

    internal Rigidbody? Owner { get; set; }

    /// <summary>The static body holding this collider's shapes, when it is scenery.</summary>
    internal RigidBody? StaticBody { get; set; }

    internal List<RigidBodyShape> Shapes { get; } = [];

    internal long SyncedVersion { get; set; }

    internal bool Attached { get; set; }

    /// <summary>The shape used for overlap tests when this collider is a trigger zone.</summary>
    internal RigidBodyShape? ZoneShape { get; set; }

    internal Vector3 ZoneScale { get; set; }

    /// <summary>The zone's world pose and box as last worked out, for the transform version they were worked out at (-1: none).</summary>
    internal long ZonePoseVersion { get; set; } = -1;

    internal JVector ZonePosition { get; set; }

    internal JQuaternion ZoneRotation { get; set; }

    internal JBoundingBox ZoneBox { get; set; }

    /// <summary>Builds the collider's shapes centred on its own origin at the given world scale.</summary>
    internal abstract void CreateShapes(Vector3 scale, List<RigidBodyShape> shapes);

    /// <summary>Whether the shape can act as a trigger zone (convex primitives only).</summary>
    internal virtual bool CanBeTrigger => true;

    /// <summary>Whether the shape may be part of a moving body.</summary>
    internal virtual bool CanBeDynamic => true;

    /// <summary>World position of the shape's centre.</summary>
    internal Vector3 WorldCenter => Transform.TransformPoint(center);

    protected override void OnEnable() => PhysicsWorld.Install(Runtime).AddCollider(this);

    protected override void OnDisable() => World?.RemoveCollider(this);

    /// <summary>Call from a property setter after a change that alters the shape.</summary>
    protected void Changed() => World?.ColliderChanged(this);

    internal static Vector3 AbsScale(Vector3 s) => new(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));

    /// <summary>A size that the physics library accepts (it rejects zero extents).</summary>
    internal static float Positive(float v) => MathF.Max(Math.Abs(v), 1e-3f);
}
