/*
 * Checks positions and rotations of objects, alone and under a parent. The tests set a pose, apply
 * a move or turn, and compare the resulting world position or direction axes with values worked
 * out by hand or with System.Numerics. Forward is +Z when unrotated, and a yaw of 90 degrees turns
 * it to +X, which the expected values build on. Comparisons allow a small distance because
 * rotations pass through floating-point maths. The second class covers rotations about more than
 * one axis.
 */
using System.Numerics;
using Skyrowan.Engine.Core;

namespace Skyrowan.Engine.Tests.Core;

public class TransformTests
{
    private readonly TestWorld world = new();

    [Fact]
    public void A_child_follows_its_parent_and_keeps_its_world_pose_when_reparented()
    {
        var parent = world.Create("parent");
        var child = world.Create("child");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        // Lies 5 units along world Z from the parent. That offset must survive reparenting,
        // although the parent's yaw makes it a different vector in local terms.
        child.Transform.Position = new Vector3(10, 0, 5);

        child.Transform.SetParent(parent.Transform);
        AssertNear(new Vector3(10, 0, 5), child.Transform.Position);
        Assert.Same(child.Transform, parent.Transform.GetChild(0));

        // The parent's rotation is unchanged, so the child keeps its world offset (0, 0, 5) and
        // lands at (0, 2, 5).
        parent.Transform.Position = new Vector3(0, 2, 0);
        AssertNear(new Vector3(0, 2, 5), child.Transform.Position);
        // Gaining a parent must also take the child off the scene's list of roots.
        Assert.DoesNotContain(child, world.Scene.RootObjects);
    }

    [Fact]
    public void Yaw_of_ninety_degrees_turns_forward_to_the_right()
    {
        var o = world.Create("o");
        o.Transform.Rotate(new Vector3(0, 90, 0));
        AssertNear(Vector3.UnitX, o.Transform.Forward);
        AssertNear(new Vector3(0, 90, 0), o.Transform.EulerAngles);
    }

    [Fact]
    public void Rotate_around_a_point_moves_and_turns_the_object()
    {
        var o = world.Create("o");
        o.Transform.Position = new Vector3(0, 0, 5);
        // Position and facing turn together: (0, 0, 5) goes to (5, 0, 0) and forward goes from +Z
        // to +X.
        o.Transform.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        AssertNear(new Vector3(5, 0, 0), o.Transform.Position);
        AssertNear(Vector3.UnitX, o.Transform.Forward);
    }

    [Theory]
    [InlineData(90f)]
    [InlineData(-135f)]
    [InlineData(0.1f)]
    public void An_object_looking_down_at_a_point_keeps_looking_at_it_while_it_turns_around_it(float degrees)
    {
        // A camera above and behind a stage, tilted down at it: an orbit about the stage's vertical axis.
        var o = world.Create("o");
        o.Transform.Position = new Vector3(-2, 4, -10);
        var target = new Vector3(0, 1, 0);
        o.Transform.LookAt(target);
        // Ten small turns instead of one let any error in a single step add up, so drift would
        // show.
        for (var i = 0; i < 10; i++)
            o.Transform.RotateAround(Vector3.Zero, Vector3.UnitY, degrees / 10f);

        // The same orbit done as one rotation of the starting point, independent of the transform
        // code.
        var expected = Vector3.Transform(new Vector3(-2, 4, -10), Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f));
        AssertNear(expected, o.Transform.Position);
        // The target lies on the axis of the orbit and so does not move, which means the object
        // must still face it after any turn.
        AssertNear(Vector3.Normalize(target - o.Transform.Position), o.Transform.Forward);
        // A right axis with no vertical part means the view has not rolled. Checking forward alone
        // would miss that.
        Assert.True(o.Transform.Right.Y is > -1e-4f and < 1e-4f, $"the view stays level, right = {o.Transform.Right}");
    }

    [Fact]
    public void Translate_in_own_axes_follows_the_rotation()
    {
        var o = world.Create("o");
        o.Transform.EulerAngles = new Vector3(0, 90, 0);
        // With no space given, the move uses the object's own axes: 2 along its forward is 2 along
        // world X after the yaw.
        o.Transform.Translate(new Vector3(0, 0, 2));
        AssertNear(new Vector3(2, 0, 0), o.Transform.Position);
        o.Transform.Translate(new Vector3(0, 0, 2), Space.World);
        AssertNear(new Vector3(2, 0, 2), o.Transform.Position);
    }

    [Fact]
    public void An_object_cannot_become_a_child_of_its_own_descendant()
    {
        var a = world.Create("a");
        var b = a.CreateChild("b");
        // Accepting this would make a loop in which each object is the other's ancestor.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}

/// <summary>
/// Combines rotations about several axes, where the order of multiplication shows. A single-axis
/// test would pass with the order reversed.
/// </summary>
public class CompoundRotationTests
{
    private readonly TestWorld world = new();

    [Fact]
    public void World_rotation_of_a_child_is_its_parents_turn_applied_after_its_own()
    {
        var parent = world.Create("parent");
        var child = parent.CreateChild("child");
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        child.Transform.LocalEulerAngles = new Vector3(-90, 0, 0); // nose up in the parent's frame

        // The child's forward points up whatever the parent's yaw; its up then points along the parent's back.
        Near(Vector3.UnitY, child.Transform.Forward);
        // The pitch takes up from +Y to -Z in the parent's frame, and the parent's yaw then takes
        // -Z to -X.
        Near(-Vector3.UnitX, child.Transform.Up);
        // Carries the point one unit ahead through the matrix and subtracts the position, so the
        // matrix and the Forward property must agree.
        Near(Vector3.Transform(Vector3.UnitZ, child.Transform.LocalToWorld) - child.Transform.Position, child.Transform.Forward);
    }

    [Fact]
    public void Setting_a_childs_world_rotation_gives_back_the_same_rotation()
    {
        var parent = world.Create("parent");
        var child = parent.CreateChild("child");
        // Tilted on all three axes, so the setter has to undo the parent's full rotation to find
        // the local one.
        parent.Transform.EulerAngles = new Vector3(20, 70, -15);
        var wanted = MathUtil.FromEulerDegrees(new Vector3(-35, 10, 40));
        child.Transform.Rotation = wanted;
        // Two perpendicular axes fix an orientation completely; forward alone would leave roll
        // unchecked.
        Near(Vector3.Transform(Vector3.UnitZ, wanted), child.Transform.Forward);
        Near(Vector3.Transform(Vector3.UnitY, wanted), child.Transform.Up);
    }

    [Fact]
    public void Self_turns_use_the_objects_own_axes_and_world_turns_the_worlds()
    {
        var o = world.Create("o");
        o.Transform.EulerAngles = new Vector3(0, 90, 0);   // facing +X
        o.Transform.Rotate(new Vector3(-90, 0, 0));          // pitch up about its own right axis
        Near(Vector3.UnitY, o.Transform.Forward);

        var w = world.Create("w");
        w.Transform.EulerAngles = new Vector3(-90, 0, 0);  // facing up
        w.Transform.Rotate(new Vector3(0, 90, 0), Space.World); // spin about world Y: forward stays up
        Near(Vector3.UnitY, w.Transform.Forward);
        // Facing up, the object's up axis starts at -Z, and the world spin takes it to -X.
        Near(Vector3.UnitX, w.Transform.Up * -1f);
    }

    [Fact]
    public void Euler_angles_round_trip_for_compound_rotations()
    {
        var o = world.Create("o");
        o.Transform.EulerAngles = new Vector3(30, 120, 45);
        var back = MathUtil.FromEulerDegrees(o.Transform.EulerAngles);
        // Compares rotations, not angles, since different Euler triples can mean the same turn.
        // The absolute value is needed because q and -q are the same rotation, and 0.9999 allows
        // about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(back, o.Transform.Rotation)) > 0.9999f, $"got {o.Transform.EulerAngles}");
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
