using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Skyrowan.Engine.Physics;

/// <summary>
/// The terrain's entry in the physics library's broad phase. It is not a library shape: when a moving
/// shape's box overlaps the terrain, <see cref="Collide"/> tests the triangles under that box (as solid
/// prisms reaching <see cref="TerrainCollider.SolidDepth"/> below the surface) and registers their
/// contacts with the world. Ray casts walk the grid cells directly.
/// </summary>
internal sealed class HeightfieldProxy : IDynamicTreeProxy, IRayCastable
{
    // Contacts whose separating direction leans more than 60 degrees from the triangle's own normal come
    // from the prism's inner side walls (a ghost edge between two triangles), not from the surface.
    private const float MinNormalAlignment = 0.5f;

    // A body whose box covers more cells than this along an axis is tested on this many only (a very
    // large body on a fine grid); no body in the game comes near it.
    private const int MaxCellsPerAxis = 96;

    private readonly Heightfield field;
    private readonly float depth;
    private readonly ulong firstId;
    private readonly ulong endId;
    private readonly World world;
    private readonly JVector origin;

    public HeightfieldProxy(TerrainCollider collider, Heightfield field, RigidBody body, Vector3 origin, float depth)
    {
        Collider = collider;
        this.field = field;
        this.depth = depth;
        Body = body;
        world = body.World;
        this.origin = origin.ToJitter();
        // One contact feature for the whole terrain: each body shape meets it in a single arbiter whose
        // manifold keeps the best four points from all the triangles under it, as a box on a box would.
        (firstId, endId) = World.RequestId(1);
        WorldBoundingBox = BoxFor(this.origin);
    }

    public TerrainCollider Collider { get; }

    /// <summary>The static body that stands for the terrain in contacts (its friction and tag).</summary>
    public RigidBody Body { get; }

    public int SetIndex { get; set; } = -1;

    public int NodePtr { get; set; }

    public JVector Velocity => JVector.Zero;

    public JBoundingBox WorldBoundingBox { get; private set; }

    /// <summary>Whether a contact feature id belongs to this terrain's triangles.</summary>
    public bool OwnsFeature(ulong id) => id >= firstId && id < endId;

    /// <summary>
    /// The longest ray the query under way keeps a hit of (the tree drops farther ones): the walk over
    /// the grid stops there. The world sets it around its own ray casts; unlimited otherwise.
    /// </summary>
    public float RayLimit { get; set; } = float.PositiveInfinity;

    public bool RayCast(in JVector rayOrigin, in JVector direction, out JVector normal, out float lambda)
    {
        var local = (rayOrigin - origin).ToNumerics();
        var hit = field.Raycast(local, direction.ToNumerics(), float.MaxValue, out lambda, out var n, RayLimit);
        normal = n.ToJitter();
        return hit;
    }

    // Shapes moving faster than this (m/s) get a contact before they touch a triangle, so
    // that the step that would carry them under the surface stops them on it instead.
    private const float SpeculativeSpeed = 10f;

    /// <summary>Length of the step being taken (seconds), for contacts made ahead of touching.</summary>
    public float StepSeconds { get; set; } = 1f / 60f;

    /// <summary>Registers the contacts between the terrain and one moving shape. Never allocates.</summary>
    public void Collide(RigidBodyShape shape)
    {
        var rb = shape.RigidBody;
        if (rb is null || rb.MotionType != MotionType.Dynamic || !rb.IsActive)
            return;
        var box = shape.WorldBoundingBox;
        // Widen the search by the distance the shape covers in this step.
        var travel = rb.Velocity * StepSeconds;
        var fast = travel.LengthSquared() > SpeculativeSpeed * SpeculativeSpeed * StepSeconds * StepSeconds;
        if (fast)
        {
            box = new JBoundingBox(
                JVector.Min(box.Min, box.Min + travel),
                JVector.Max(box.Max, box.Max + travel));
        }
        var s = field.CellSize;
        var i0 = Math.Max(0, (int)MathF.Floor((box.Min.X - origin.X) / s));
        var i1 = Math.Min(field.CellsX - 1, (int)MathF.Floor((box.Max.X - origin.X) / s));
        var j0 = Math.Max(0, (int)MathF.Floor((box.Min.Z - origin.Z) / s));
        var j1 = Math.Min(field.CellsZ - 1, (int)MathF.Floor((box.Max.Z - origin.Z) / s));
        if (i1 < i0 || j1 < j0)
            return;
        i1 = Math.Min(i1, i0 + MaxCellsPerAxis - 1);
        j1 = Math.Min(j1, j0 + MaxCellsPerAxis - 1);
        var bottom = box.Min.Y - origin.Y;
        var top = box.Max.Y - origin.Y;
        ref var data = ref rb.Data;
        for (var i = i0; i <= i1; i++)
        {
            for (var j = j0; j <= j1; j++)
            {
                field.CellRange(i, j, out var lo, out var hi);
                if (bottom > hi || top < lo - depth)
                    continue;
                for (var half = 0; half < 2; half++)
                    CollideTriangle(shape, ref data, i, j, half, fast);
            }
        }
    }

    private void CollideTriangle(RigidBodyShape shape, ref RigidBodyData data, int i, int j, int half, bool fast)
    {
        field.GetTriangle(i, j, half, out var la, out var lb, out var lc);
        var prism = new TerrainPrism(la.ToJitter() + origin, lb.ToJitter() + origin, lc.ToJitter() + origin, depth);
        var faceNormal = JVector.Normalize((prism.B - prism.A) % (prism.C - prism.A));
        var identity = JQuaternion.Identity;
        var zero = JVector.Zero;
        if (!NarrowPhase.MprEpa(prism, shape, identity, data.Orientation, zero, data.Position,
                out var pA, out var pB, out var normal, out _))
        {
            if (fast)
                CollideAhead(shape, ref data, prism, faceNormal, i, j, half);
            return;
        }
        if (JVector.Dot(normal, faceNormal) >= MinNormalAlignment)
        {
            // Pushed out along the triangle's own normal: a contact never leans on an inner edge.
            var manifold = default(CollisionManifold);
            manifold.BuildManifold(prism, shape, identity, data.Orientation, zero, data.Position, pA, pB, faceNormal);
            world.RegisterContact(firstId, shape.ShapeId, Body, shape.RigidBody, faceNormal, ref manifold);
            return;
        }

        // The overlap came through a side wall: push the shape's deepest point out along the face
        // instead, when that point lies over this triangle (deep or small shapes, ridge lines).
        var localDir = JVector.ConjugatedTransform(-faceNormal, data.Orientation);
        shape.SupportMap(localDir, out var support);
        var deepest = JVector.Transform(support, data.Orientation) + data.Position;
        var below = JVector.Dot(prism.A - deepest, faceNormal);
        if (below <= 0f || !OverTriangle(deepest, i, j, half))
            return;
        var onSurface = deepest + faceNormal * below;
        world.RegisterContact(firstId, shape.ShapeId, Body, shape.RigidBody, onSurface, deepest, faceNormal);
    }

    /// <summary>
    /// A contact for a shape that is still above the triangle but will pass it within this step: the
    /// solver then lets it close the gap and no more. Only its linear part is solved, as the library
    /// does for its own contacts made ahead of time.
    /// </summary>
    private void CollideAhead(RigidBodyShape shape, ref RigidBodyData data, in TerrainPrism prism, in JVector faceNormal, int i, int j, int half)
    {
        var localDir = JVector.ConjugatedTransform(-faceNormal, data.Orientation);
        shape.SupportMap(localDir, out var support);
        var deepest = JVector.Transform(support, data.Orientation) + data.Position;
        var gap = JVector.Dot(deepest - prism.A, faceNormal);
        if (gap <= 0f)
            return;
        var pointVelocity = data.Velocity + (data.AngularVelocity % (deepest - data.Position));
        var closing = -JVector.Dot(pointVelocity, faceNormal) * StepSeconds;
        if (closing <= gap || !OverTriangle(deepest, i, j, half))
            return;
        var onSurface = deepest - faceNormal * gap;
        world.RegisterContact(firstId, shape.ShapeId, Body, shape.RigidBody, onSurface, deepest, faceNormal);
    }

    private bool OverTriangle(JVector p, int i, int j, int half)
    {
        var u = (p.X - origin.X) / field.CellSize - i;
        var v = (p.Z - origin.Z) / field.CellSize - j;
        return half == 0
            ? u >= 0f && v >= 0f && u + v <= 1f
            : u <= 1f && v <= 1f && u + v >= 1f;
    }

    private JBoundingBox BoxFor(JVector o) =>
        new(new JVector(o.X, o.Y + field.MinHeight - depth, o.Z),
            new JVector(o.X + field.Width, o.Y + field.MaxHeight, o.Z + field.Depth));

    /// <summary>One terrain triangle extruded straight down: the solid under that piece of surface.</summary>
    private readonly struct TerrainPrism(JVector a, JVector b, JVector c, float depth) : ISupportMappable
    {
        public readonly JVector A = a;
        public readonly JVector B = b;
        public readonly JVector C = c;
        private readonly float depth = depth;

        public void SupportMap(in JVector direction, out JVector result)
        {
            var da = JVector.Dot(direction, A);
            var db = JVector.Dot(direction, B);
            var dc = JVector.Dot(direction, C);
            result = da >= db ? (da >= dc ? A : C) : (db >= dc ? B : C);
            if (direction.Y < 0f)
                result.Y -= depth;
        }

        public void GetCenter(out JVector point)
        {
            point = (A + B + C) * (1f / 3f);
            point.Y -= depth * 0.5f;
        }
    }
}
