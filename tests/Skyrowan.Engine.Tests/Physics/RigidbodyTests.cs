/*
 * Checks rigid body behaviour by building a scene through PhysicsFixture, running whole 1/60 s
 * frames and reading the pose, velocity or sleep state back from the body. xUnit constructs the
 * class again for each test case, so the fixture in f is a fresh world and no case sees another's
 * bodies. Forces, velocities and moves are applied between frames and show their effect in the
 * frames run afterwards, which makes the order of calls part of each test. Expected values follow
 * from the 1/60 s step and the sizes of the shapes.
 */
using System.Numerics;
using Skyrowan.Engine.Physics;

namespace Skyrowan.Engine.Tests.Physics;

public class RigidbodyTests
{
    private readonly PhysicsFixture f = new();

    [Fact]
    public void A_dropped_box_comes_to_rest_on_the_floor_and_its_object_follows_the_body()
    {
        f.Floor();
        var box = f.Box("crate", new Vector3(0, 3, 0));

        f.AdvanceSeconds(3f);

        // The floor's top is y = 0 and the crate is 1 m high, so its centre rests at 0.5, with 3
        // cm either way for contact settling.
        Assert.InRange(box.Transform.Position.Y, 0.47f, 0.53f);
        Assert.True(box.Velocity.Length() < 0.05f, $"expected the crate at rest, moving at {box.Velocity.Length():0.000} m/s");
        // The crate falls 2.5 m, which takes about 0.7 s, and so has more than two of the three
        // seconds in which to settle and fall asleep.
        Assert.True(box.IsSleeping, "a crate resting for two seconds should be asleep");
    }

    /// <summary>
    /// Rest heights are half the vertical extent times the scale of 1.5: the unit box gives 0.5 *
    /// 1.5 = 0.75, the sphere 0.4 * 1.5 = 0.6. The upright capsule's Height includes its round
    /// ends, so 1.6 / 2 * 1.5 = 1.2, while the lying one rests on its radius, 0.4 * 1.5 = 0.6.
    /// </summary>
    [Theory]
    [InlineData("box", 0.75f)]
    [InlineData("sphere", 0.6f)]
    [InlineData("capsule upright", 1.2f)]
    [InlineData("capsule lying", 0.6f)]
    public void Each_shape_comes_to_rest_at_its_own_height_scaled_with_its_object(string shape, float restHeight)
    {
        f.Floor();
        var o = f.World.Create(shape);
        o.Transform.Position = new Vector3(0, 4, 0);
        o.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        o.AddComponent(shape switch
        {
            "box" => new BoxCollider(),
            "sphere" => new SphereCollider { Radius = 0.4f },
            "capsule upright" => new CapsuleCollider { Radius = 0.2f, Height = 1.6f },
            _ => new CapsuleCollider { Radius = 0.4f, Height = 2f, Direction = CapsuleAxis.X },
        });
        var body = (Rigidbody)o.AddComponent(new Rigidbody { Mass = 20f, AngularDrag = 2f });

        f.AdvanceSeconds(4f);

        Assert.InRange(body.Transform.Position.Y, restHeight - 0.04f, restHeight + 0.04f);
    }

    [Fact]
    public void A_mesh_collider_is_solid_scenery_with_the_mesh_surface()
    {
        var ramp = f.World.Create("ramp");
        ramp.Transform.Position = new Vector3(0, 1, 0);
        ramp.AddComponent(new MeshCollider { Mesh = Skyrowan.Engine.Rendering.MeshFactory.Box(new Vector3(6, 2, 6)) });
        var crate = f.Box("crate", new Vector3(0, 5, 0));

        f.AdvanceSeconds(3f);

        // The mesh is 2 m high and centred at y = 1, so its top is y = 2 and the crate's centre
        // rests at 2.5.
        Assert.InRange(crate.Transform.Position.Y, 2.46f, 2.54f);
        // The ray comes down at x = z = 2, clear of the crate around the origin but inside the 6 m
        // wide mesh, so it measures the mesh itself.
        Assert.True(f.Physics.Raycast(new Vector3(2, 10, 2), -Vector3.UnitY, 20f, out var hit));
        Assert.Equal(2f, hit.Point.Y, 3);
    }

    [Fact]
    public void Moving_the_object_from_code_teleports_its_body_and_keeps_simulating_from_there()
    {
        f.Floor();
        var box = f.Box("crate", new Vector3(0, 0.5f, 0));
        // Lets the crate settle first, so that the move has to act on a body already at rest.
        f.AdvanceSeconds(1.5f);

        box.Transform.Position = new Vector3(20, 4, -5);
        f.Steps(1);

        Assert.Equal(20f, box.Position.X, 3);
        Assert.Equal(-5f, box.Position.Z, 3);
        // One step of gravity from rest lowers the crate by only about 3 mm, so the check is for
        // any fall at all, not for a distance.
        Assert.True(box.Position.Y < 4f, "the teleported crate should start falling at once");
        f.AdvanceSeconds(2f);
        Assert.InRange(box.Transform.Position.Y, 0.47f, 0.53f);
        Assert.Equal(20f, box.Transform.Position.X, 1);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.05f)]
    [InlineData(1f)]
    [InlineData(10f)]
    public void Linear_drag_divides_the_speed_by_one_plus_drag_times_dt_every_step(float drag)
    {
        f.Physics.Gravity = Vector3.Zero;
        var body = f.Box("probe", Vector3.Zero);
        body.Drag = drag;
        body.Velocity = new Vector3(13.9f, 0, 0);

        f.Steps(60);

        // Sixty steps each divide by 1 + drag / 60. With drag 1 that leaves about 5.16 m/s, where
        // a continuous exponential decay would leave 5.11, a gap the tolerance is tight enough to
        // catch.
        var expected = 13.9f / MathF.Pow(1f + drag / 60f, 60);
        // The fixed 1e-4 matters at drag 10, where the expected speed is near 0.0013 m/s and a
        // purely relative tolerance would fall below float noise.
        Assert.Equal(expected, body.Velocity.X, expected * 1e-3f + 1e-4f);
    }

    [Fact]
    public void Drag_ten_stops_a_body_sliding_at_50_kmh_within_two_seconds()
    {
        var ice = f.Floor();
        // Friction is zero on both floor and sled, so that drag alone can account for the loss of
        // speed.
        ice.GetComponent<BoxCollider>()!.Friction = 0f;
        var sled = f.Box("sled", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 4), 2000f);
        sled.Friction = 0f;
        f.Steps(10);
        sled.Velocity = new Vector3(0, 0, 50f / 3.6f);

        sled.Drag = 10f;
        f.AdvanceSeconds(2f);

        Assert.True(sled.Velocity.Length() * 3.6f < 0.5f, $"expected below 0.5 km/h after 2 s, was {sled.Velocity.Length() * 3.6f:0.00} km/h");
    }

    [Fact]
    public void A_force_changes_the_velocity_in_the_very_next_step()
    {
        f.Physics.Gravity = Vector3.Zero;
        var body = f.Box("probe", Vector3.Zero, mass: 10f);
        f.Steps(1);

        body.AddForce(new Vector3(600f, 0, 0));
        f.Steps(1);

        // 600 N on 10 kg for 1/60 s adds exactly 1 m/s. The further step must leave it at 1, since
        // a force lasts for a single step; if it were kept, the speed would reach 2.
        Assert.Equal(1f, body.Velocity.X, 3);
        f.Steps(1);
        Assert.Equal(1f, body.Velocity.X, 3);
    }

    [Fact]
    public void A_force_off_centre_also_turns_the_body()
    {
        f.Physics.Gravity = Vector3.Zero;
        var body = f.Box("probe", Vector3.Zero, mass: 10f);
        f.Steps(1);

        // The torque is the lever arm crossed with the force, (0.5, 0, 0) x (0, 0, 60) = (0, -30,
        // 0), hence a negative yaw. The linear part is the same as for a central push: 60 / 10 /
        // 60 = 0.1 m/s.
        body.AddForceAtPosition(new Vector3(0, 0, 60f), new Vector3(0.5f, 0, 0));
        f.Steps(1);

        Assert.True(body.AngularVelocity.Y < -0.1f, $"a push forward on the right side should yaw the box left, got {body.AngularVelocity}");
        Assert.Equal(0.1f, body.Velocity.Z, 3);
    }

    [Fact]
    public void A_kinematic_body_moved_into_a_box_pushes_it_and_is_not_pushed_back()
    {
        f.Floor();
        var crate = f.Box("crate", new Vector3(2f, 0.5f, 0));
        var pusher = f.Box("pusher", new Vector3(0, 0.5f, 0), new Vector3(1, 1, 3), 1000f);
        pusher.IsKinematic = true;
        f.Steps(30);

        for (var i = 0; i < 60; i++)
        {
            // The target is an absolute position, advanced 5 cm before each step, which amounts to
            // 3 m/s. The last one is 59 * 0.05 = 2.95; the pusher's front face is then at 3.45, so
            // a crate shoved ahead of it has passed the 3.3 checked below.
            pusher.MovePosition(new Vector3(i * 0.05f, 0.5f, 0));
            f.Steps(1);
        }

        Assert.True(crate.Position.X > 3.3f, $"the crate should have been shoved along, it is at x = {crate.Position.X:0.00}");
        Assert.Equal(2.95f, pusher.Position.X, 2);
    }

    [Fact]
    public void A_collider_on_a_child_object_becomes_part_of_the_parent_body()
    {
        f.Floor();
        Rigidbody body = null!;
        f.World.Scene.Build(() =>
        {
            var root = f.World.Scene.CreateObject("cart");
            root.Transform.Position = new Vector3(0, 2, 0);
            var deck = root.CreateChild("deck", new Vector3(0, -0.25f, 0));
            deck.AddComponent(new BoxCollider { Size = new Vector3(2, 0.5f, 3) });
            body = (Rigidbody)root.AddComponent(new Rigidbody { Mass = 300f });
        });

        f.AdvanceSeconds(2.5f);

        Assert.Single(body.Colliders);
        // The deck's underside is 0.25 + 0.25 = 0.5 m below the root, so the root rests at 0.5
        // although it has no collider of its own.
        Assert.InRange(body.Transform.Position.Y, 0.47f, 0.53f);
        Assert.Equal(1, f.Physics.StaticColliderCount); // the floor only
    }

    [Fact]
    public void Removing_the_body_leaves_its_colliders_behind_as_scenery()
    {
        var box = f.Box("crate", new Vector3(0, 5, 0));
        // Gravity goes off before the first step, so the crate hangs at y = 5 and its top face
        // stays at exactly 5.5 for the ray.
        f.Physics.Gravity = Vector3.Zero;
        f.Steps(2);

        box.Enabled = false;
        f.Steps(1);

        Assert.Equal(1, f.Physics.StaticColliderCount);
        Assert.True(f.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20f, out var hit));
        Assert.Equal(5.5f, hit.Point.Y, 3);
        Assert.Null(hit.Rigidbody);
    }

    [Fact]
    public void The_same_drop_gives_the_same_poses_on_every_run()
    {
        Assert.Equal(DropCrates(), DropCrates());
    }

    /// <summary>
    /// Builds a whole new world on each call, so comparing two results compares two independent
    /// runs. The 24 crates start in a 6 by 4 grid, each 0.7 m above the one before.
    /// </summary>
    private static string DropCrates()
    {
        var run = new PhysicsFixture();
        run.Terrain(33, 2f, (x, z) => 2f * MathF.Sin(x * 0.2f) * MathF.Cos(z * 0.17f));
        var crates = new List<Rigidbody>();
        for (var i = 0; i < 24; i++)
            crates.Add(run.Box($"crate {i}", new Vector3((i % 6) * 1.6f - 4f, 4f + i * 0.7f, (i / 6) * 1.6f - 3f)));
        run.AdvanceSeconds(4f);
        // The R format writes enough digits to restore each float, so a difference in the last bit
        // changes the string.
        return string.Join(";", crates.Select(c => $"{c.Position.X:R},{c.Position.Y:R},{c.Position.Z:R},{c.Rotation.X:R},{c.Rotation.W:R}"));
    }
}
