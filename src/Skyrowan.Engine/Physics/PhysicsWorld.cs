/*
 * Keeps a Jitter2 world in line with the enabled bodies and colliders and runs it one fixed step
 * at a time. A collider goes through Attach, which makes it a trigger zone, part of the nearest
 * enabled body above it, or a static body of its own, and Detach undoes whichever was chosen.
 * Shape and centre-of-mass changes wait in pending lists until ApplyPendingChanges rebuilds them,
 * while removals asked for during a step wait in deferred lists until it ends. Transform version
 * numbers tell moves made by code from poses the step itself wrote. Jitter places a body at its
 * centre of mass, so poses are shifted by CenterOfMass on the way in and back on the way out.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Skyrowan.Engine.Core;

namespace Skyrowan.Engine.Physics;

/// <summary>
/// The physics of a runtime, on Jitter2: rigid bodies, static colliders, terrain, trigger zones and
/// ray casts. It steps once per fixed step of the frame loop (60 Hz), single-threaded and in the
/// library's deterministic solver mode, so the same inputs give the same motion on every run.
/// </summary>
/// <remarks>
/// <para>Each step: pending collider and body changes are applied; bodies whose objects were moved by
/// code are teleported; forces added since the last step are applied; the world steps; poses are
/// written back to the objects; trigger zones are tested; then collision enter and trigger
/// enter/stay/exit reach every enabled component of the objects involved (a failing component is
/// logged and the rest still get their calls).</para>
/// <para>Bodies and colliders register themselves when enabled and leave when disabled or destroyed,
/// at any time; removals asked for while the step runs are applied when it ends.</para>
/// <para>Add it to a runtime with <see cref="Install"/> (physics components do so themselves).</para>
/// </remarks>
public sealed partial class PhysicsWorld : IFrameSystem, IBroadPhaseFilter
{
    private readonly GameRuntime runtime;
    private readonly List<Rigidbody> bodies = [];
    private readonly List<Collider> staticColliders = [];
    private readonly List<Collider> zones = [];
    private readonly List<HeightfieldProxy> terrains = [];
    /// <summary>
    /// Colliders waiting to be attached or rebuilt. Callers check Contains before adding, so
    /// several changes between two steps cost one rebuild.
    /// </summary>
    private readonly List<Collider> pendingAttach = [];
    private readonly List<Rigidbody> pendingBodyRebuild = [];
    private readonly List<Collider> deferredColliderRemovals = [];
    private readonly List<Rigidbody> deferredBodyRemovals = [];
    /// <summary>
    /// Filled when shapes are attached and emptied by Detach. Ray casts look up the hit shape here,
    /// so a body made of several colliders still reports the one that was hit.
    /// </summary>
    private readonly Dictionary<ulong, Collider> colliderByShape = [];
    /// <summary>
    /// Reused by each attach to avoid a new list; its contents last only until the next attach
    /// clears it.
    /// </summary>
    private readonly List<RigidBodyShape> shapeScratch = [];
    /// <summary>
    /// One counter for bodies and colliders together, raised before use, so the first id is 1 and
    /// no body shares an id with a collider.
    /// </summary>
    private int nextId;
    /// <summary>
    /// True from the start of a step until its cleanup, event dispatch included; removals look at
    /// it to decide whether to wait.
    /// </summary>
    private bool inStep;

    public PhysicsWorld(GameRuntime runtime)
    {
        this.runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        World = new World
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = 1,
            AllowDeactivation = true,
        };
        World.BroadPhaseFilter = this;
        // The delegate is made once here, so a ray cast can pass it without allocating.
        rayPre = RayPreFilter;
    }

    /// <summary>The physics library's world (for code that needs more than this class offers).</summary>
    public World World { get; }

    /// <summary>Gravity in m/s², world space.</summary>
    public Vector3 Gravity
    {
        get => World.Gravity.ToNumerics();
        set => World.Gravity = value.ToJitter();
    }

    /// <summary>Physics steps run so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Rigid bodies in the world.</summary>
    public int BodyCount => bodies.Count;

    /// <summary>Static colliders (scenery and terrain).</summary>
    public int StaticColliderCount => staticColliders.Count;

    /// <summary>Trigger zones tested each step.</summary>
    public int ZoneCount => zones.Count;

    /// <summary>The runtime's physics, added first if it has none.</summary>
    public static PhysicsWorld Install(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var existing = runtime.GetSystem<PhysicsWorld>();
        if (existing is not null)
            return existing;
        var world = new PhysicsWorld(runtime);
        runtime.AddSystem(world);
        return world;
    }

    /// <summary>One physics step (the frame loop calls this at the fixed step).</summary>
    public void FixedStep(float deltaSeconds)
    {
        // Written as a negated test so that NaN is turned away along with zero and negative
        // lengths; such a call does not count as a step.
        if (!(deltaSeconds > 0f))
            return;
        inStep = true;
        try
        {
            // The order matters: shapes and teleports must be in place before forces become
            // velocities, and those must be set before the world integrates them. Poses are
            // written back before zones are tested and events sent, so event handlers read the
            // transforms of this step.
            ApplyPendingChanges();
            SyncFromTransforms();
            ApplyForcesAndDrag(deltaSeconds);
            // Set before World.Step because terrain contacts are made from inside it, through the
            // broad-phase filter.
            foreach (var t in terrains)
                t.StepSeconds = deltaSeconds;
            World.Step(deltaSeconds, multiThread: false);
            FinishMoves();
            WriteBackTransforms();
            TestZones();
            DispatchEvents();
        }
        finally
        {
            // The flag must be cleared first. RemoveCollider would otherwise put each collider
            // back in the deferred list and the loop in ApplyDeferredRemovals would not end. Being
            // in the finally block, this also runs when the step throws, though StepCount then
            // stays as it was.
            inStep = false;
            ApplyDeferredRemovals();
        }
        StepCount++;
    }

    // ---- Registration (called by the components) ----

    internal void AddBody(Rigidbody rb)
    {
        if (rb.World == this)
            return;
        if (inStep && deferredBodyRemovals.Remove(rb))
        {
            // Disabled and enabled again within the step: it never left.
            return;
        }
        rb.World = this;
        rb.Id = ++nextId;
        var body = World.CreateRigidBody();
        var rotation = TransformPose.WorldRotation(rb.Transform);
        // The body sits at the centre of mass, not at the object's origin. With the object at (0,
        // 1, 0), no rotation and CenterOfMass (0, -0.5, 0), the body is placed at (0, 0.5, 0).
        body.Position = (rb.Transform.Position + Vector3.Transform(rb.CenterOfMass, rotation)).ToJitter();
        body.Orientation = rotation.ToJitter();
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = rb.UseGravity;
        body.EnableCcd = rb.ContinuousCollision;
        body.Friction = rb.Friction;
        body.Restitution = rb.Restitution;
        body.Tag = rb;
        Subscribe(body);
        rb.Body = body;
        // Remembering the version now keeps the next SyncFromTransforms from taking the starting
        // pose for a move made by code.
        rb.SyncedVersion = rb.Transform.Version;
        // DampingFor gives 0 or more, so -1 matches no result and the first step as a dynamic body
        // writes the damping.
        rb.AppliedDamping = -1f;
        rb.AppliedAngularDamping = -1f;
        bodies.Add(rb);

        // Colliders enabled before the body may already be scenery or part of a body further up;
        // they are taken over here. The FindOwner test leaves alone those that belong to a nearer
        // body further down.
        foreach (var c in rb.GameObject.GetComponentsInChildren<Collider>())
        {
            if (c.World != this || c.IsTrigger || FindOwner(c) != rb)
                continue;
            if (c.Attached)
                Detach(c);
            AttachToBody(c, rb);
        }
        UpdateMass(rb);
        // Velocities set while there was no body. They are taken for a kinematic body as well,
        // where they are dropped.
        var (v, w) = rb.TakePendingVelocities();
        if (body.MotionType == MotionType.Dynamic)
        {
            body.Velocity = v.ToJitter();
            body.AngularVelocity = w.ToJitter();
        }
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.World != this)
            return;
        // The step loops over the body list and uses the bodies in it, so taking one out now would
        // disturb those loops.
        if (inStep)
        {
            if (!deferredBodyRemovals.Contains(rb))
                deferredBodyRemovals.Add(rb);
            return;
        }
        RemoveBodyNow(rb);
    }

    internal void AddCollider(Collider c)
    {
        if (c.World == this)
            return;
        if (inStep && deferredColliderRemovals.Remove(c))
            return;
        c.World = this;
        c.Id = ++nextId;
        Attach(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.World != this)
            return;
        if (inStep)
        {
            if (!deferredColliderRemovals.Contains(c))
                deferredColliderRemovals.Add(c);
            return;
        }
        if (c.Attached)
            Detach(c);
        // A collider can be queued without being attached, for example while it waits for its body
        // to register.
        pendingAttach.Remove(c);
        c.World = null;
    }

    /// <summary>A collider's shape or kind changed: rebuild it before the next step or query.</summary>
    internal void ColliderChanged(Collider c)
    {
        if (c.World == this && !pendingAttach.Contains(c))
            pendingAttach.Add(c);
    }

    /// <summary>A body's centre of mass changed: rebuild its shapes before the next step or query.</summary>
    internal void BodyShapeChanged(Rigidbody rb)
    {
        if (rb.World == this && !pendingBodyRebuild.Contains(rb))
            pendingBodyRebuild.Add(rb);
    }

    /// <summary>Applies collider and body changes made since the last step (steps and queries call it first).</summary>
    internal void ApplyPendingChanges()
    {
        // Body rebuilds come first because they only queue their colliders; the block below
        // attaches them again in the same call. Shape offsets are measured from the centre of
        // mass, so each shape of the body has to be made anew.
        if (pendingBodyRebuild.Count > 0)
        {
            foreach (var rb in pendingBodyRebuild)
            {
                if (rb.World != this || rb.Body is null)
                    continue;
                var rotation = rb.Rotation;
                rb.Body.Position = (rb.Position + Vector3.Transform(rb.CenterOfMass, rotation)).ToJitter();
                // A copy is needed because Detach removes the collider from this list.
                foreach (var c in rb.AttachedColliders.ToArray())
                {
                    Detach(c);
                    if (!pendingAttach.Contains(c))
                        pendingAttach.Add(c);
                }
            }
            pendingBodyRebuild.Clear();
        }
        if (pendingAttach.Count > 0)
        {
            // Copied and cleared before the loop because Attach edits the queue. A collider whose
            // body is not registered yet is queued again and waits for a later call instead of
            // being retried here.
            var list = pendingAttach.ToArray();
            pendingAttach.Clear();
            foreach (var c in list)
            {
                // The collider may have been removed or destroyed after it was queued.
                if (c.World != this || c.IsDestroyed)
                    continue;
                if (c.Attached)
                    Detach(c);
                Attach(c);
            }
        }
        // Done after the attaching, so a body that gained or lost several shapes has its inertia
        // worked out once, from the final set.
        foreach (var rb in bodies)
        {
            if (rb.MassDirty)
                UpdateMass(rb);
        }
    }

    private void ApplyDeferredRemovals()
    {
        while (deferredColliderRemovals.Count > 0 || deferredBodyRemovals.Count > 0)
        {
            var colliders = deferredColliderRemovals.ToArray();
            deferredColliderRemovals.Clear();
            // Colliders go before bodies. One disabled together with its body has left the body's
            // list by the time RemoveBodyNow runs, so it is not queued to come back as scenery.
            foreach (var c in colliders)
                RemoveCollider(c);
            var rbs = deferredBodyRemovals.ToArray();
            deferredBodyRemovals.Clear();
            foreach (var rb in rbs)
                RemoveBodyNow(rb);
        }
    }

    private void RemoveBodyNow(Rigidbody rb)
    {
        var colliders = rb.AttachedColliders.ToArray();
        foreach (var c in colliders)
            Detach(c);
        if (rb.Body is { } body)
        {
            // Pairs are forgotten while the body still exists, before its references are cleared.
            ForgetPairsOf(rb);
            World.Remove(body);
        }
        rb.Body = null;
        rb.World = null;
        bodies.Remove(rb);
        pendingBodyRebuild.Remove(rb);
        // Colliders that stay enabled become scenery, or part of a body further up.
        foreach (var c in colliders)
        {
            // Only queued here; the next ApplyPendingChanges runs FindOwner again and decides
            // where the collider belongs.
            if (c.World == this && !pendingAttach.Contains(c))
                pendingAttach.Add(c);
        }
    }

    private void Attach(Collider c)
    {
        if (c.IsTrigger)
        {
            if (!c.CanBeTrigger)
            {
                // The collider stays registered but unattached, so a later change to it queues
                // another try.
                runtime.Log.Error($"{c.GetType().Name} cannot be a trigger zone; use a box, sphere or capsule", c.GameObject);
                return;
            }
            c.Attached = true;
            c.ZoneShape = null;
            zones.Add(c);
            return;
        }
        var owner = FindOwner(c);
        if (owner is not null && !c.CanBeDynamic)
        {
            runtime.Log.Error($"{c.GetType().Name} cannot move with a body; it stays where it is as scenery", c.GameObject);
            // Without an owner it falls through to AttachStatic.
            owner = null;
        }
        if (owner is not null)
        {
            if (owner.World == this && owner.Body is not null)
                AttachToBody(c, owner);
            else if (!pendingAttach.Contains(c))
                pendingAttach.Add(c); // the body registers after it and collects this collider
            return;
        }
        AttachStatic(c);
    }

    private void AttachToBody(Collider c, Rigidbody rb)
    {
        var body = rb.Body!;
        var bodyRotation = TransformPose.WorldRotation(rb.Transform);
        var inverse = Quaternion.Inverse(bodyRotation);
        // The collider's centre in the body's own axes, measured from the centre of mass. For a
        // body at (10, 0, 0) turned 90° about Y, a collider centred at (10, 0, -1) lies at (1, 0,
        // 0) locally; with CenterOfMass (0, -0.5, 0) the offset is (1, 0.5, 0).
        var offset = Vector3.Transform(c.WorldCenter - rb.Transform.Position, inverse) - rb.CenterOfMass;
        // The collider's rotation relative to the body: its world rotation first, then the body's
        // undone.
        var turn = inverse * TransformPose.WorldRotation(c.Transform);
        c.Owner = rb;
        pendingAttach.Remove(c);
        shapeScratch.Clear();
        // Scale is built into the shapes, since the body pose holds only position and rotation.
        c.CreateShapes(Collider.AbsScale(c.Transform.LossyScale), shapeScratch);
        foreach (var raw in shapeScratch)
        {
            var shape = Offset(raw, offset, turn);
            // Preserve leaves mass and inertia untouched while shapes are added; MassDirty, set
            // below, makes UpdateMass work them out once.
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.Shapes.Add(shape);
            colliderByShape[shape.ShapeId] = c;
        }
        c.Attached = true;
        rb.AttachedColliders.Add(c);
        rb.MassDirty = true;
    }

    private void AttachStatic(Collider c)
    {
        var body = World.CreateRigidBody();
        // The body itself stands at the collider's centre with its rotation, so these shapes need
        // no offset, unlike those in AttachToBody.
        body.Position = c.WorldCenter.ToJitter();
        body.Orientation = TransformPose.WorldRotation(c.Transform).ToJitter();
        body.MotionType = MotionType.Static;
        body.Friction = c.Friction;
        body.Restitution = c.Restitution;
        body.Tag = c;
        Subscribe(body);
        c.StaticBody = body;
        c.Owner = null;
        pendingAttach.Remove(c);
        if (c is TerrainCollider terrain)
        {
            // A terrain without a heightfield still gets its static body and counts as attached,
            // but nothing can touch it.
            if (terrain.Heightfield is { } field)
            {
                // Terrain is placed by its origin and ignores the object's rotation.
                body.Position = terrain.Transform.Position.ToJitter();
                body.Orientation = JQuaternion.Identity;
                var proxy = new HeightfieldProxy(terrain, field, body, terrain.Transform.Position, terrain.SolidDepth);
                World.DynamicTree.AddProxy(proxy, active: false);
                terrain.Proxy = proxy;
                terrains.Add(proxy);
            }
        }
        else
        {
            shapeScratch.Clear();
            c.CreateShapes(Collider.AbsScale(c.Transform.LossyScale), shapeScratch);
            if (shapeScratch.Count > 0)
                body.AddShapes(shapeScratch, MassInertiaUpdateMode.Preserve);
            foreach (var shape in shapeScratch)
            {
                c.Shapes.Add(shape);
                colliderByShape[shape.ShapeId] = c;
            }
        }
        c.SyncedVersion = c.Transform.Version;
        c.Attached = true;
        staticColliders.Add(c);
    }

    private void Detach(Collider c)
    {
        if (!c.Attached)
            return;
        // From here on the work follows what was really attached (zone, static body or owner),
        // because the collider's settings may have changed since.
        c.Attached = false;
        ForgetPairsOf(c);
        // IsTrigger may already hold the new value when a collider has just stopped being a
        // trigger, so the zone list is asked too.
        if (c.IsTrigger || zones.Contains(c))
        {
            zones.Remove(c);
            ForgetZone(c);
            c.ZoneShape = null;
        }
        if (c.StaticBody is { } staticBody)
        {
            if (c is TerrainCollider { Proxy: { } proxy } terrain)
            {
                // The proxy was put into the tree directly, not as a shape of the static body, so
                // removing the body would leave it behind.
                World.DynamicTree.RemoveProxy(proxy);
                terrains.Remove(proxy);
                terrain.Proxy = null;
            }
            World.Remove(staticBody);
            c.StaticBody = null;
            staticColliders.Remove(c);
        }
        else if (c.Owner is { } rb)
        {
            if (rb.Body is { } body)
            {
                // The body can be null here, and then only the collider's own records are cleared.
                foreach (var shape in c.Shapes)
                    body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            }
            ForgetTriggersOf(c, rb);
            rb.AttachedColliders.Remove(c);
            rb.MassDirty = true;
        }
        // The map entries must go before the shape list is cleared, as the list holds the ids.
        foreach (var shape in c.Shapes)
            colliderByShape.Remove(shape.ShapeId);
        c.Shapes.Clear();
        c.Owner = null;
    }

    private static RigidBodyShape Offset(RigidBodyShape shape, Vector3 offset, Quaternion turn)
    {
        // The absolute value is used because q and -q are the same rotation. A W of 0.99999 is a
        // turn of about 0.5°; smaller turns are dropped, and with an offset under a micrometre the
        // shape is used without a wrapper.
        var turned = MathF.Abs(turn.W) < 0.99999f;
        if (!turned && offset.LengthSquared() < 1e-12f)
            return shape;
        return turned
            ? new TransformedShape(shape, offset.ToJitter(), turn.ToJitterMatrix())
            : new TransformedShape(shape, offset.ToJitter());
    }

    private static Rigidbody? FindOwner(Collider c)
    {
        // Starts at the collider's own object and goes up, so the nearest enabled body wins; a
        // disabled one is passed over and the search goes on above it.
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb is not null && rb.IsActiveAndEnabled)
                return rb;
        }
        return null;
    }

    private static void UpdateMass(Rigidbody rb)
    {
        // Cleared even when there is no body; AddBody calls this method itself once the shapes are
        // on.
        rb.MassDirty = false;
        if (rb.Body is not { } body)
            return;
        // Inertia from the shapes scaled to the mass (a unit inertia scaled to it while there are none).
        body.SetMassInertia(rb.Mass);
    }

    // ---- The step ----

    private void SyncFromTransforms()
    {
        foreach (var rb in bodies)
        {
            var t = rb.Transform;
            // WriteBackTransforms stores the version after each write, so a different number here
            // means something else has changed the transform.
            if (t.Version == rb.SyncedVersion || rb.Body is not { } body)
                continue;
            // Moved by code since the last step: teleport, keeping the velocity.
            var rotation = TransformPose.WorldRotation(t);
            body.Position = (t.Position + Vector3.Transform(rb.CenterOfMass, rotation)).ToJitter();
            body.Orientation = rotation.ToJitter();
            // A sleeping body must be woken, or it would hang at the new place without simulating.
            body.SetActivationState(true);
            rb.SyncedVersion = t.Version;
        }
        foreach (var c in staticColliders)
        {
            var t = c.Transform;
            if (t.Version == c.SyncedVersion || c.StaticBody is not { } body)
                continue;
            c.SyncedVersion = t.Version;
            if (c is TerrainCollider)
            {
                // The heightfield proxy was built with a fixed position, so terrain is attached
                // anew instead of being moved.
                ColliderChanged(c);
                continue;
            }
            body.Position = c.WorldCenter.ToJitter();
            body.Orientation = TransformPose.WorldRotation(t).ToJitter();
        }
        // Waits until the loop is over, because attaching again edits staticColliders, and runs
        // now so that this step already uses the moved terrain.
        if (pendingAttach.Count > 0)
            ApplyPendingChanges();
    }

    private void ApplyForcesAndDrag(float dt)
    {
        foreach (var rb in bodies)
        {
            if (rb.Body is not { } body)
                continue;
            if (body.MotionType == MotionType.Dynamic)
            {
                if (rb.HasPendingForces)
                {
                    // Taken and cleared together, so a force acts in one step only; a lasting push
                    // must be added again before each step.
                    rb.HasPendingForces = false;
                    var f = rb.AccumulatedForce;
                    var tq = rb.AccumulatedTorque;
                    rb.AccumulatedForce = Vector3.Zero;
                    rb.AccumulatedTorque = Vector3.Zero;
                    // A force held for one step equals the impulse F · dt: 600 N over 1/60 s is 10
                    // N·s, which changes a 1000 kg body's speed by 0.01 m/s.
                    if (f != Vector3.Zero)
                        body.ApplyImpulse((f * dt).ToJitter(), wakeup: true);
                    if (tq != Vector3.Zero)
                    {
                        // An angular impulse: Δω = I⁻¹ · τ · dt.
                        var dw = JitterConversions.Transform(body.Data.InverseInertiaWorld, tq * dt);
                        body.AngularVelocity += dw.ToJitter();
                    }
                }
                // Drag 10 at 1/60 s gives 1 - 1 / 1.1667, about 0.143, so some 86% of the speed is
                // left after the step.
                var linear = DampingFor(rb.Drag, dt);
                var angular = DampingFor(rb.AngularDrag, dt);
                // The body is written to only when a factor has changed, through a new drag or a
                // different step length.
                if (linear != rb.AppliedDamping || angular != rb.AppliedAngularDamping)
                {
                    body.Damping = (linear, angular);
                    rb.AppliedDamping = linear;
                    rb.AppliedAngularDamping = angular;
                }
            }
            else if (body.MotionType == MotionType.Kinematic)
            {
                // Forces do not move a kinematic body; dropping them keeps them from building up
                // and acting all at once if it turns dynamic.
                rb.HasPendingForces = false;
                rb.AccumulatedForce = Vector3.Zero;
                rb.AccumulatedTorque = Vector3.Zero;
                var (position, rotation) = rb.TakeMoveTargets();
                // The velocity that covers the whole way in one step: a target 0.5 m off at 1/60 s
                // gives 30 m/s. Moving by velocity instead of setting the pose is what lets
                // contacts push other bodies. The target is an object origin, so the centre of
                // mass is added, using the new rotation if there is one.
                if (position is { } p)
                    body.Velocity = ((p + Vector3.Transform(rb.CenterOfMass, rotation ?? rb.Rotation) - body.Position.ToNumerics()) / dt).ToJitter();
                if (rotation is { } q)
                {
                    var delta = q * Quaternion.Inverse(rb.Rotation);
                    // Negating the quaternion keeps the rotation but picks the short way round: a
                    // W of -0.5 would mean 240°, while 0.5 means 120° the other way.
                    if (delta.W < 0f)
                        delta = -delta;
                    // Rounding can push W slightly past 1, where Acos returns NaN; the clamp
                    // prevents that.
                    var angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
                    var axis = new Vector3(delta.X, delta.Y, delta.Z);
                    // With almost no turn there is no axis to normalize, and dividing by its zero
                    // length would give NaN.
                    body.AngularVelocity = axis.LengthSquared() > 1e-12f
                        ? (Vector3.Normalize(axis) * (angle / dt)).ToJitter()
                        : JVector.Zero;
                }
                // Marks the velocity as made for this step only, so FinishMoves clears it; a
                // velocity that code set on the body directly is kept.
                if (position is not null || rotation is not null)
                    rb.KinematicMoving = true;
            }
        }
    }

    private void FinishMoves()
    {
        foreach (var rb in bodies)
        {
            // The request stays open until a step ends with the body inactive, or until WakeUp
            // cancels it.
            if (rb.SleepRequested && rb.Body is { IsActive: false } sleeper)
            {
                // A body put to rest wakes with no left-over motion.
                rb.SleepRequested = false;
                sleeper.Velocity = JVector.Zero;
                sleeper.AngularVelocity = JVector.Zero;
            }
            if (!rb.KinematicMoving || rb.Body is not { } body)
                continue;
            // The target has been reached; without this the body would drift on at the same speed
            // in the next step.
            rb.KinematicMoving = false;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }
    }

    /// <summary>The per-step damping factor the library applies for a drag in 1/s: v·(1 − d) = v / (1 + drag·dt).</summary>
    internal static float DampingFor(float drag, float dt) => drag <= 0f ? 0f : 1f - 1f / (1f + drag * dt);

    private void WriteBackTransforms()
    {
        foreach (var rb in bodies)
        {
            // A sleeping body has not moved, so its transform and version are left as they are.
            if (rb.Body is not { } body || !body.IsActive)
                continue;
            var rotation = body.Orientation.ToNumerics();
            // Undoes the centre-of-mass shift to get back the object's origin.
            var position = body.Position.ToNumerics() - Vector3.Transform(rb.CenterOfMass, rotation);
            TransformPose.SetWorldPose(rb.Transform, position, rotation);
            // Must follow the write, which changes the transform; otherwise the next step would
            // treat this pose as a teleport by code.
            rb.SyncedVersion = rb.Transform.Version;
        }
    }

    // ---- Broad phase: terrain contacts ----

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        // Terrain makes its own contacts in Collide, so false tells the library to do nothing more
        // with the pair. The terrain may come as either proxy, so both orders are checked; two
        // terrains are dropped without any work.
        if (proxyA is HeightfieldProxy ta)
        {
            if (proxyB is RigidBodyShape sb)
                ta.Collide(sb);
            return false;
        }
        if (proxyB is HeightfieldProxy tb)
        {
            if (proxyA is RigidBodyShape sa)
                tb.Collide(sa);
            return false;
        }
        // Pairs without terrain go on to the library's own collision test.
        return true;
    }
}
