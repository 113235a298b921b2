using System.Numerics;
using Jitter2.Dynamics;
using Skyrowan.Engine.Core;

namespace Skyrowan.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, acting over the next physics step.</summary>
    Force,
    /// <summary>Metres per second squared over the next step, whatever the mass.</summary>
    Acceleration,
    /// <summary>Newton-seconds, applied at once.</summary>
    Impulse,
    /// <summary>Metres per second, applied at once, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>
/// Makes its object a physics body: the colliders on it and below it (down to the next body) become
/// its shape, gravity and contacts move it, and after every physics step its pose is written to the
/// object's transform. Moving the transform from code teleports the body (velocity kept).
/// </summary>
/// <remarks>
/// Units: mass in kilograms, velocities in metres per second (world space), angular velocity in
/// radians per second. <see cref="Drag"/> and <see cref="AngularDrag"/> are in 1/s: each physics step
/// multiplies the velocity by 1 / (1 + drag · dt), so drag 10 leaves 0.86 of the speed after one
/// 60 Hz step and stops a truck from 50 km/h in well under 2 s, while 0.05 is barely felt.
/// The physics library's own body is <see cref="Body"/>, for code that needs more than this surface.
/// </remarks>
public sealed class Rigidbody : Component
{
    private float mass = 1f;
    private float drag;
    private float angularDrag = 0.05f;
    private bool useGravity = true;
    private bool isKinematic;
    private bool continuousCollision;
    private float friction = 0.5f;
    private float restitution;
    private Vector3 centerOfMass;
    private Vector3 pendingVelocity;
    private Vector3 pendingAngularVelocity;
    private Vector3? moveTarget;
    private Quaternion? rotateTarget;

    /// <summary>Kilograms; must be positive.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "mass must be a positive number of kilograms");
            mass = value;
            MassDirty = true;
        }
    }

    /// <summary>Linear drag in 1/s (0 none; 10 brakes hard, as water does). See the remarks for the exact rule.</summary>
    public float Drag
    {
        get => drag;
        set => drag = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    /// <summary>Angular drag in 1/s, the same rule as <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set => angularDrag = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Body is { } b)
                b.AffectedByGravity = value;
        }
    }

    /// <summary>Moved only by code (its transform or <see cref="MovePosition"/>); pushes dynamic bodies, is never pushed.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            isKinematic = value;
            if (Body is { } b)
                b.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
        }
    }

    /// <summary>Sweeps the body between steps so it cannot pass through thin shapes at high speed (costs more).</summary>
    public bool ContinuousCollision
    {
        get => continuousCollision;
        set
        {
            continuousCollision = value;
            if (Body is { } b)
                b.EnableCcd = value;
        }
    }

    /// <summary>Friction of this body's surfaces against others (a contact takes the larger of the two).</summary>
    public float Friction
    {
        get => friction;
        set
        {
            friction = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
            if (Body is { } b)
                b.Friction = friction;
        }
    }

    /// <summary>Bounciness 0..1.</summary>
    public float Restitution
    {
        get => restitution;
        set
        {
            restitution = MathUtil.Clamp01(value);
            if (Body is { } b)
                b.Restitution = restitution;
        }
    }

    /// <summary>
    /// The centre of mass in the object's local space (metres, unscaled). The body turns about it and
    /// gravity acts on it; a truck sets it low and between its axles.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get => centerOfMass;
        set
        {
            if (centerOfMass == value)
                return;
            centerOfMass = value;
            World?.BodyShapeChanged(this);
        }
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Body is { } b ? b.Position.ToNumerics() : Transform.TransformPoint(centerOfMass);

    /// <summary>World-space velocity of the centre of mass, m/s.</summary>
    public Vector3 Velocity
    {
        get => Body is { } b ? b.Velocity.ToNumerics() : pendingVelocity;
        set
        {
            if (Body is { } b && b.MotionType != MotionType.Static)
                b.Velocity = value.ToJitter();
            else
                pendingVelocity = value;
        }
    }

    /// <summary>World-space angular velocity, rad/s.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is { } b ? b.AngularVelocity.ToNumerics() : pendingAngularVelocity;
        set
        {
            if (Body is { } b && b.MotionType != MotionType.Static)
                b.AngularVelocity = value.ToJitter();
            else
                pendingAngularVelocity = value;
        }
    }

    /// <summary>The body's pose (object origin and rotation) as the physics has it now.</summary>
    public Vector3 Position => Body is { } b ? b.Position.ToNumerics() - Vector3.Transform(centerOfMass, Rotation) : Transform.Position;

    public Quaternion Rotation => Body is { } b ? b.Orientation.ToNumerics() : Transform.Rotation;

    /// <summary>True while the physics has put the body to rest (no steps cost anything for it).</summary>
    public bool IsSleeping => Body is { } b && !b.IsActive;

    /// <summary>The physics library's body; null until the component is enabled in a live scene.</summary>
    public RigidBody? Body { get; internal set; }

    /// <summary>The colliders whose shapes make up this body.</summary>
    public IReadOnlyList<Collider> Colliders => AttachedColliders;

    // ---- State kept by the physics world ----

    internal PhysicsWorld? World { get; set; }

    internal int Id { get; set; }

    internal bool KinematicMoving { get; set; }

    /// <summary>Asked to rest: once the step has put it to sleep its stored velocity is cleared.</summary>
    internal bool SleepRequested { get; set; }

    internal List<Collider> AttachedColliders { get; } = [];

    internal bool MassDirty { get; set; } = true;

    internal long SyncedVersion { get; set; } = -1;

    internal Vector3 AccumulatedForce { get; set; }

    internal Vector3 AccumulatedTorque { get; set; }

    internal float AppliedDamping { get; set; } = -1f;

    internal float AppliedAngularDamping { get; set; } = -1f;

    internal bool HasPendingForces { get; set; }

    internal (Vector3 Linear, Vector3 Angular) TakePendingVelocities()
    {
        var v = (pendingVelocity, pendingAngularVelocity);
        pendingVelocity = Vector3.Zero;
        pendingAngularVelocity = Vector3.Zero;
        return v;
    }

    internal (Vector3? Position, Quaternion? Rotation) TakeMoveTargets()
    {
        var t = (moveTarget, rotateTarget);
        moveTarget = null;
        rotateTarget = null;
        return t;
    }

    // ---- Forces ----

    /// <summary>Adds a force through the centre of mass (see <see cref="ForceMode"/>; forces act in the next step, impulses at once).</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force))
            return;
        switch (mode)
        {
            case ForceMode.Force:
                AccumulatedForce += force;
                HasPendingForces = true;
                break;
            case ForceMode.Acceleration:
                AccumulatedForce += force * mass;
                HasPendingForces = true;
                break;
            case ForceMode.Impulse:
                AddImpulse(force);
                break;
            case ForceMode.VelocityChange:
                AddImpulse(force * mass);
                break;
        }
    }

    /// <summary>Adds a force at a world point: it pushes and turns the body, acting in the next step.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint)
    {
        if (!IsFinite(force) || !IsFinite(worldPoint))
            return;
        AccumulatedForce += force;
        AccumulatedTorque += Vector3.Cross(worldPoint - WorldCenterOfMass, force);
        HasPendingForces = true;
    }

    /// <summary>Adds a torque in N·m (world axes), acting in the next step.</summary>
    public void AddTorque(Vector3 torque)
    {
        if (!IsFinite(torque))
            return;
        AccumulatedTorque += torque;
        HasPendingForces = true;
    }

    /// <summary>Changes the momentum at once by <paramref name="impulse"/> N·s through the centre of mass (wakes the body).</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (Body is not { } b || b.MotionType != MotionType.Dynamic || !IsFinite(impulse) || impulse == Vector3.Zero)
            return;
        b.ApplyImpulse(impulse.ToJitter(), wakeup: true);
    }

    /// <summary>Changes momentum and spin at once by an impulse at a world point (wakes the body).</summary>
    public void AddImpulseAtPosition(Vector3 impulse, Vector3 worldPoint)
    {
        if (Body is not { } b || b.MotionType != MotionType.Dynamic || !IsFinite(impulse) || impulse == Vector3.Zero)
            return;
        b.ApplyImpulse(impulse.ToJitter(), worldPoint.ToJitter(), wakeup: true);
    }

    /// <summary>Velocity of the body's material at a world point, m/s.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (Body is not { } b)
            return pendingVelocity;
        var r = worldPoint - b.Position.ToNumerics();
        return b.Velocity.ToNumerics() + Vector3.Cross(b.AngularVelocity.ToNumerics(), r);
    }

    /// <summary>
    /// The mass an impulse along <paramref name="direction"/> at <paramref name="worldPoint"/> meets:
    /// the push needed to change the point's speed along that direction by 1 m/s (kg). Wheel and tyre
    /// code uses it to find the impulse that stops a slide without overshooting.
    /// </summary>
    public float GetEffectiveMass(Vector3 worldPoint, Vector3 direction)
    {
        if (Body is not { } b || b.MotionType != MotionType.Dynamic)
            return float.PositiveInfinity;
        var n = Vector3.Normalize(direction);
        var r = worldPoint - b.Position.ToNumerics();
        var rn = Vector3.Cross(r, n);
        var angular = Vector3.Dot(Vector3.Cross(JitterConversions.Transform(b.Data.InverseInertiaWorld, rn), r), n);
        return 1f / (1f / b.Mass + angular);
    }

    /// <summary>Moves a kinematic body to a pose over the next step, pushing what is in its way.</summary>
    public void MovePosition(Vector3 position) => moveTarget = position;

    /// <summary>Turns a kinematic body to a rotation over the next step.</summary>
    public void MoveRotation(Quaternion rotation) => rotateTarget = Quaternion.Normalize(rotation);

    /// <summary>Wakes a sleeping body so it simulates again.</summary>
    public void WakeUp()
    {
        SleepRequested = false;
        Body?.SetActivationState(true);
    }

    /// <summary>Puts the body to rest at once (its velocity is cleared); contacts or forces wake it again.</summary>
    public void Sleep()
    {
        if (Body is not { } b || b.MotionType == MotionType.Static)
            return;
        b.Velocity = Jitter2.LinearMath.JVector.Zero;
        b.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
        b.SetActivationState(false);
        SleepRequested = true;
    }

    protected override void OnEnable() => PhysicsWorld.Install(Runtime).AddBody(this);

    protected override void OnDisable() => World?.RemoveBody(this);

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
