/*
 * Finds collisions and trigger overlaps while physics runs, and hands them to components as
 * callbacks afterwards. Contact callbacks from the library keep a count of live arbiters per pair
 * of objects and queue a collision when a count leaves zero. Trigger zones are tested against the
 * bodies by TestZones, which stamps each overlapping pair and then sweeps the pair list to queue
 * enters, stays and exits. Both sides share one event queue, which DispatchEvents drains in order,
 * so TestZones has to run before it for a step's trigger events to go out in that dispatch.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Skyrowan.Engine.Core;

namespace Skyrowan.Engine.Physics;

/// <summary>Collision enter and trigger enter/stay/exit: found during the step, delivered after it.</summary>
public sealed partial class PhysicsWorld
{
    private readonly List<PendingEvent> events = [];
    /// <summary>
    /// Live arbiters per object pair, smaller object id first. A pair without contact has no entry,
    /// so a stored count is at least 1.
    /// </summary>
    private readonly Dictionary<(long, long), int> contactPairs = [];
    /// <summary>
    /// The key each arbiter was counted under, so that its end can be undone without looking up
    /// colliders again.
    /// </summary>
    private readonly Dictionary<Arbiter, (long, long)> arbiterPairs = [];
    private readonly List<(long, long)> pairScratch = [];
    private readonly List<Arbiter> arbiterScratch = [];
    /// <summary>
    /// Holds the same pairs as zonePairIndex, in first-seen order; whatever adds or removes a pair
    /// must change both.
    /// </summary>
    private readonly List<ZonePair> zonePairs = [];
    /// <summary>
    /// Keyed by zone id plus the collider object's id, or plus the negated body id for the entry
    /// that stands for the body as a whole.
    /// </summary>
    private readonly Dictionary<(int, long), ZonePair> zonePairIndex = [];
    private readonly Stack<ZonePair> zonePairPool = new();
    /// <summary>
    /// Parallel to the bodies list: index i here belongs to bodies[i], so that list must not change
    /// between MeasureBodies and the zone tests.
    /// </summary>
    private readonly List<JBoundingBox> bodyBoxes = [];
    private long zoneStamp;
    /// <summary>
    /// The deliver fields carry the current event's arguments to the cached delegates below, which
    /// read them when run; this avoids a new closure per event.
    /// </summary>
    private GameObject? deliverOther;
    private Collision? deliverCollision;
    private Action<Component>? deliverEnter;
    private Action<Component>? deliverStay;
    private Action<Component>? deliverExit;
    private Action<Component>? deliverCollisionEnter;

    private enum EventKind
    {
        CollisionEnter,
        TriggerEnter,
        TriggerStay,
        TriggerExit,
    }

    /// <summary>Trigger pairs (zone with a collider object, zone with a body) currently overlapping.</summary>
    public int TriggerPairCount => zonePairs.Count;

    /// <summary>
    /// Call this once per body. With a second subscription each begin would count twice but only
    /// one end would find its arbiter, so the pair would never return to zero.
    /// </summary>
    private void Subscribe(RigidBody body)
    {
        // One small closure per body, made when it joins the world; every arbiter is handled once,
        // when its first body raises it.
        body.BeginCollide += arbiter => OnBeginCollide(arbiter, body);
        body.EndCollide += arbiter => OnEndCollide(arbiter, body);
    }

    /// <summary>
    /// Looks the id up among the shapes first, then asks each terrain whether it owns it; null
    /// means no collider is known for it.
    /// </summary>
    private Collider? ColliderForFeature(ulong id)
    {
        if (colliderByShape.TryGetValue(id, out var c))
            return c;
        foreach (var t in terrains)
        {
            if (t.OwnsFeature(id))
                return t.Collider;
        }
        return null;
    }

    private void OnBeginCollide(Arbiter arbiter, RigidBody raisedBy)
    {
        if (raisedBy != arbiter.Body1 || arbiter.Handle.IsZero)
            return;
        ref var data = ref arbiter.Handle.Data;
        var a = ColliderForFeature(data.Key.Key1);
        var b = ColliderForFeature(data.Key.Key2);
        if (a is null || b is null)
            return;
        // Counted per pair of objects: two colliders on one object touch as one.
        var ka = a.GameObject.Id;
        var kb = b.GameObject.Id;
        if (ka == kb)
            return;
        // Ordering the ids gives both directions one key: objects 7 and 3 become (3, 7) either way
        // round.
        var key = ka < kb ? (ka, kb) : (kb, ka);
        arbiterPairs[arbiter] = key;
        // A missing key leaves count at 0, so the first arbiter stores 1 and goes on to report. A
        // second arbiter for the same pair stores 2 and returns below.
        contactPairs.TryGetValue(key, out var count);
        contactPairs[key] = count + 1;
        if (count > 0)
            return;

        // First contact between these two colliders: report it with the state just before the solve.
        var body1 = arbiter.Body1;
        var body2 = arbiter.Body2;
        // These defaults, body 1's position and straight up, stand when neither of the two contact
        // slots checked below is marked as used.
        var point = body1.Position;
        var normal = JVector.UnitY;
        if ((data.UsageMask & ContactData.MaskContact0) != 0)
        {
            point = body1.Position + data.Contact0.RelativePosition1;
            normal = data.Contact0.Normal;
        }
        else if ((data.UsageMask & ContactData.MaskContact1) != 0)
        {
            point = body1.Position + data.Contact1.RelativePosition1;
            normal = data.Contact1.Normal;
        }
        var p = point.ToNumerics();
        var n = normal.ToNumerics();
        // Velocities are taken at the contact point, so spin counts too. If body 1 moves at +5
        // along X into a static wall, its side is told -5 (other minus own) and the wall's side
        // +5.
        var v1 = PointVelocity(body1, p);
        var v2 = PointVelocity(body2, p);
        // The library's normal points from body 1 towards body 2.
        QueueCollision(a, b, p, -n, v2 - v1);
        QueueCollision(b, a, p, n, v1 - v2);
    }

    /// <summary>
    /// Arbiters that were never counted, or were dropped by ForgetPairsOf, are not in arbiterPairs
    /// and are ignored here.
    /// </summary>
    private void OnEndCollide(Arbiter arbiter, RigidBody raisedBy)
    {
        if (raisedBy != arbiter.Body1 || !arbiterPairs.Remove(arbiter, out var key))
            return;
        if (!contactPairs.TryGetValue(key, out var count))
            return;
        // Removing the entry with the last arbiter makes the next touch count from 0 again, and so
        // report a new enter.
        if (count <= 1)
            contactPairs.Remove(key);
        else
            contactPairs[key] = count - 1;
    }

    /// <summary>
    /// Linear velocity plus spin cross offset: a spin of (0, 2, 0) at offset (3, 0, 0) adds (0, 0,
    /// -6).
    /// </summary>
    private static Vector3 PointVelocity(RigidBody body, Vector3 point)
    {
        if (body.MotionType == MotionType.Static)
            return Vector3.Zero;
        return body.Velocity.ToNumerics() + Vector3.Cross(body.AngularVelocity.ToNumerics(), point - body.Position.ToNumerics());
    }

    /// <summary>Queues the collision as <paramref name="self"/> sees it: normal from the other towards it, the other's velocity relative to it.</summary>
    private void QueueCollision(Collider self, Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        var collision = new Collision(other.GameObject, relativeVelocity, point, normal);
        events.Add(new PendingEvent(EventKind.CollisionEnter, self.GameObject, other.GameObject, collision));
        // When the collider sits on an object below its body, the body's object is told as well;
        // when both are the same object, one event is enough.
        if (self.Owner is { } rb && rb.GameObject != self.GameObject)
            events.Add(new PendingEvent(EventKind.CollisionEnter, rb.GameObject, other.GameObject, collision));
    }

    /// <summary>Drops the contact bookkeeping of a collider leaving the world (no exit is reported).</summary>
    private void ForgetPairsOf(Collider c)
    {
        if (contactPairs.Count == 0)
            return;
        var id = c.GameObject.Id;
        pairScratch.Clear();
        foreach (var key in contactPairs.Keys)
        {
            if (key.Item1 == id || key.Item2 == id)
                pairScratch.Add(key);
        }
        if (pairScratch.Count == 0)
            return;
        foreach (var key in pairScratch)
            contactPairs.Remove(key);
        // The arbiters must go with the counts. Otherwise a late end of an old arbiter would lower
        // a count started by a newer contact of the same pair.
        arbiterScratch.Clear();
        foreach (var (arbiter, key) in arbiterPairs)
        {
            if (key.Item1 == id || key.Item2 == id)
                arbiterScratch.Add(arbiter);
        }
        foreach (var arbiter in arbiterScratch)
            arbiterPairs.Remove(arbiter);
    }

    /// <summary>Drops a body's trigger pairs when it leaves the world (no exit is reported).</summary>
    private void ForgetPairsOf(Rigidbody rb) => RemoveZonePairs(p => p.Body == rb);

    private void ForgetZone(Collider zone) => RemoveZonePairs(p => p.Zone == zone);

    /// <summary>A collider left its body: its object's pairs go too, unless another of its colliders remains.</summary>
    private void ForgetTriggersOf(Collider c, Rigidbody rb)
    {
        foreach (var other in rb.AttachedColliders)
        {
            if (other != c && other.GameObject == c.GameObject)
                return;
        }
        // Only per-object pairs can match, since the whole-body pair has a null Other. That one
        // stays, and the next zone test decides whether it still holds.
        var o = c.GameObject;
        RemoveZonePairs(p => p.Other == o);
    }

    private void RemoveZonePairs(Func<ZonePair, bool> match)
    {
        // Compacts the list in place and keeps its order: with A, B, C and B matched, C moves to
        // slot 1, kept ends at 2 and the last slot is cut.
        var kept = 0;
        for (var i = 0; i < zonePairs.Count; i++)
        {
            var p = zonePairs[i];
            if (match(p))
            {
                zonePairIndex.Remove(p.Key);
                zonePairPool.Push(p);
                continue;
            }
            zonePairs[kept++] = p;
        }
        zonePairs.RemoveRange(kept, zonePairs.Count - kept);
    }

    // ---- Trigger zones ----

    private void TestZones()
    {
        // Raising the stamp first makes every existing pair out of date until Mark touches it
        // again in this pass.
        zoneStamp++;
        // Without zones or bodies nothing is marked, but the sweep below still runs and turns the
        // remaining pairs into exits.
        if (zones.Count > 0 && bodies.Count > 0)
        {
            MeasureBodies();
            foreach (var zone in zones)
                TestZone(zone);
        }
        if (zonePairs.Count == 0)
            return;

        // Exits, enters and stays, in the order the pairs were first seen.
        var kept = 0;
        for (var i = 0; i < zonePairs.Count; i++)
        {
            var p = zonePairs[i];
            // A pair last marked at stamp 41 was not seen in pass 42, so it has ended. It can be
            // pooled at once because the queued event holds the objects, not the pair.
            if (p.Stamp != zoneStamp)
            {
                QueueTrigger(EventKind.TriggerExit, p);
                zonePairIndex.Remove(p.Key);
                zonePairPool.Push(p);
                continue;
            }
            // A new pair gets its enter and its first stay in the same pass.
            if (p.Fresh)
            {
                p.Fresh = false;
                QueueTrigger(EventKind.TriggerEnter, p);
            }
            QueueTrigger(EventKind.TriggerStay, p);
            zonePairs[kept++] = p;
        }
        zonePairs.RemoveRange(kept, zonePairs.Count - kept);
    }

    private void TestZone(Collider zone)
    {
        // A disabled zone marks nothing, so pairs it still has go out of date and exit in the
        // sweep.
        if (!zone.IsActiveAndEnabled)
            return;
        var t = zone.Transform;
        var scale = Collider.AbsScale(t.LossyScale);
        if (zone.ZoneShape is null || zone.ZoneScale != scale)
        {
            shapeScratch.Clear();
            zone.CreateShapes(scale, shapeScratch);
            zone.ZoneShape = shapeScratch.Count > 0 ? shapeScratch[0] : null;
            zone.ZoneScale = scale;
            // A new shape or scale makes the cached box wrong even if the transform has not moved;
            // -1 forces the pose block below to run.
            zone.ZonePoseVersion = -1;
            if (zone.ZoneShape is null)
                return;
        }
        var shape = zone.ZoneShape;
        // Zones mostly stand still: their pose is worked out again only when their transform moved.
        if (zone.ZonePoseVersion != t.Version)
        {
            var worldCenter = zone.WorldCenter.ToJitter();
            var worldRotation = TransformPose.WorldRotation(t).ToJitter();
            shape.CalculateBoundingBox(worldRotation, worldCenter, out var box);
            zone.ZonePosition = worldCenter;
            zone.ZoneRotation = worldRotation;
            zone.ZoneBox = box;
            zone.ZonePoseVersion = t.Version;
        }
        var position = zone.ZonePosition;
        var rotation = zone.ZoneRotation;
        var zoneBox = zone.ZoneBox;
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            // A body whose every shape lies clear of the zone's box cannot touch it.
            if (rb.Body is not { } body || rb.AttachedColliders.Count == 0 || !Overlaps(bodyBoxes[i], zoneBox) || IsInside(zone, rb))
                continue;
            var any = false;
            foreach (var c in rb.AttachedColliders)
            {
                if (!Touches(shape, rotation, position, zoneBox, c, body))
                    continue;
                any = true;
                // Several colliders on one object share this key, so they refresh one pair instead
                // of adding more.
                Mark(zone, c.GameObject, rb, c.GameObject.Id);
            }
            // One extra pair stands for the whole body. Negating the id keeps it apart from object
            // keys, which relies on both kinds of id being positive.
            if (any)
                Mark(zone, null, rb, -rb.Id);
        }
    }

    /// <summary>A zone that is part of a body's own object tree does not report that body.</summary>
    private static bool IsInside(Collider zone, Rigidbody rb)
    {
        // The walk starts at the zone's own transform, so a zone on the body's own object is
        // inside too.
        for (var t = zone.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject == rb.GameObject)
                return true;
        }
        return false;
    }

    /// <summary>The box around every shape of each body (in the order of <c>bodies</c>), for this step's zone tests.</summary>
    private void MeasureBodies()
    {
        bodyBoxes.Clear();
        foreach (var rb in bodies)
        {
            // Starts inside out, so the first merge yields exactly that shape's box. A body
            // without shapes keeps the inverted box, which Overlaps rejects, and is still added so
            // the indices stay aligned.
            var box = new JBoundingBox(new JVector(float.MaxValue), new JVector(float.MinValue));
            foreach (var c in rb.AttachedColliders)
            {
                foreach (var s in c.Shapes)
                    JBoundingBox.CreateMerged(box, s.WorldBoundingBox, out box);
            }
            bodyBoxes.Add(box);
        }
    }

    /// <summary>
    /// The boxes are apart if a gap exists on any axis. The comparisons are strict, so faces that
    /// just meet, such as 2 against 2, count as overlapping.
    /// </summary>
    private static bool Overlaps(in JBoundingBox a, in JBoundingBox b) =>
        !(a.Max.X < b.Min.X || a.Min.X > b.Max.X || a.Max.Y < b.Min.Y || a.Min.Y > b.Max.Y || a.Max.Z < b.Min.Z || a.Min.Z > b.Max.Z);

    private static bool Touches(Jitter2.Collision.Shapes.RigidBodyShape zoneShape, in JQuaternion zoneRotation, in JVector zonePosition, in JBoundingBox zoneBox, Collider c, RigidBody body)
    {
        // The cheap box check spares most shapes the exact test, and the first shape that really
        // overlaps settles it.
        foreach (var s in c.Shapes)
        {
            if (!Overlaps(s.WorldBoundingBox, zoneBox))
                continue;
            ref var data = ref body.Data;
            if (NarrowPhase.Overlap(zoneShape, s, zoneRotation, data.Orientation, zonePosition, data.Position))
                return true;
        }
        return false;
    }

    private void Mark(Collider zone, GameObject? other, Rigidbody rb, long otherId)
    {
        var key = (zone.Id, otherId);
        if (!zonePairIndex.TryGetValue(key, out var pair))
        {
            // A pooled pair still carries its last use, so each field is set anew; Stamp is
            // written below for new and known pairs alike.
            pair = zonePairPool.Count > 0 ? zonePairPool.Pop() : new ZonePair();
            pair.Key = key;
            pair.Zone = zone;
            pair.Other = other;
            pair.Body = rb;
            pair.Fresh = true;
            zonePairIndex[key] = pair;
            zonePairs.Add(pair);
        }
        pair.Stamp = zoneStamp;
    }

    /// <summary>
    /// Take zone Z and a body object B with a collider object C below it. The object pair tells Z
    /// about C and C about Z, and the whole-body pair tells B about Z. If the collider sits on B
    /// itself, the object pair tells only Z, so B does not hear twice.
    /// </summary>
    private void QueueTrigger(EventKind kind, ZonePair p)
    {
        if (p.Other is { } o)
        {
            // The zone hears about each object with colliders inside it; a collider object below the
            // body's own object hears about the zone too.
            events.Add(new PendingEvent(kind, p.Zone.GameObject, o, null));
            if (o != p.Body.GameObject)
                events.Add(new PendingEvent(kind, o, p.Zone.GameObject, null));
        }
        else
        {
            // The body's own object hears once per zone, however many of its colliders are inside.
            events.Add(new PendingEvent(kind, p.Body.GameObject, p.Zone.GameObject, null));
        }
    }

    // ---- Delivery ----

    private void DispatchEvents()
    {
        if (events.Count == 0)
            return;
        deliverEnter ??= c => c.RunTriggerEnter(deliverOther!);
        deliverStay ??= c => c.RunTriggerStay(deliverOther!);
        deliverExit ??= c => c.RunTriggerExit(deliverOther!);
        deliverCollisionEnter ??= c => c.RunCollisionEnter(deliverCollision!);
        try
        {
            // Count is read afresh each round, so events queued by a handler during delivery are
            // delivered in this same loop.
            for (var i = 0; i < events.Count; i++)
            {
                var e = events[i];
                // An earlier handler in this loop may have destroyed the recipient.
                if (e.Recipient.IsDestroyed)
                    continue;
                var step = e.Kind switch
                {
                    EventKind.TriggerEnter => deliverEnter,
                    EventKind.TriggerStay => deliverStay,
                    EventKind.TriggerExit => deliverExit,
                    _ => deliverCollisionEnter,
                };
                var components = e.Recipient.Components;
                var count = components.Count;
                // Two limits, because handlers may change the list: components added during the
                // event are beyond count and not called for it, and if 3 shrink to 2 the loop ends
                // before index 2.
                for (var k = 0; k < count && k < components.Count; k++)
                {
                    var c = components[k];
                    if (!c.IsActiveAndEnabled)
                        continue;
                    deliverOther = e.Other;
                    deliverCollision = e.Collision;
                    runtime.Guard(c, step);
                }
            }
        }
        finally
        {
            // Runs even if an exception gets out, so old events are not delivered again and the
            // fields keep no objects alive.
            events.Clear();
            deliverOther = null;
            deliverCollision = null;
        }
    }

    /// <summary>
    /// Collision is set only for CollisionEnter; trigger events carry null.
    /// </summary>
    private readonly record struct PendingEvent(EventKind Kind, GameObject Recipient, GameObject Other, Collision? Collision);

    /// <summary>
    /// One overlap between a zone and either a collider object or, when Other is null, a whole
    /// body. Stamp is the last pass that saw it, and Fresh holds until its enter is queued.
    /// </summary>
    private sealed class ZonePair
    {
        public (int, long) Key;
        public Collider Zone = null!;
        public GameObject? Other;
        public Rigidbody Body = null!;
        public long Stamp;
        public bool Fresh;
    }
}
