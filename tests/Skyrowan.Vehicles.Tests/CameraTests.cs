/*
 * Checks where DrivingCamera puts itself around a truck: behind it, in its other modes, while
 * backing up and against terrain. A test lays the ground, spawns a truck facing +Z, hands it to
 * the camera with SetTarget and lets game time pass so that the view can settle before its pose is
 * read. Since the truck faces +Z, a camera behind it has the smaller Z, and offsets are taken from
 * the truck's origin with the hull's measurements added. Rig builds a minimal camera, and one test
 * uses the game's own DrivingCameraRig instead.
 */
using System.Numerics;
using Skyrowan.Engine.Rendering;

namespace Skyrowan.Vehicles.Tests;

public class CameraTests
{
    /// <summary>
    /// xUnit creates the class anew for each test and each theory row, so no ground, truck or
    /// camera carries over.
    /// </summary>
    private readonly TestGround g = new();

    private DrivingCamera Rig()
    {
        var rig = g.Runtime.CreateObject("MainCamera");
        // The child with the rendering camera is in place before the DrivingCamera is added to its
        // parent.
        g.Runtime.Scenes.Active.Build(() => rig.CreateChild("Camera").AddComponent(new Camera()));
        return (DrivingCamera)rig.AddComponent(new DrivingCamera());
    }

    [Fact]
    public void Taking_a_vehicle_starts_from_its_follow_distance_and_height_and_settles_behind_it()
    {
        g.Flat();
        var truck = g.Spawn(6, new Vector3(0, 0, -100));
        var camera = Rig();
        // These are set before the truck is taken and must give way to the truck's own distance
        // and height.
        camera.FollowDistance = 3.75f;
        camera.FollowHeight = 1.7f;

        camera.SetTarget(truck);
        g.AdvanceSeconds(1f);

        Assert.Equal(truck.Setup!.CameraDistance, camera.FollowDistance);
        Assert.Equal(truck.Setup.CameraHeight, camera.FollowHeight);
        var offset = camera.Transform.Position - truck.Transform.Position;
        // The follow distance counts from the hull's rear end and the follow height from its roof,
        // not from the truck's origin, so long and tall trucks keep the same clearance.
        Assert.Equal(-(truck.Setup.HullRear + truck.Setup.CameraDistance), offset.Z, 0.1);
        Assert.Equal(truck.Setup.HullRoof + truck.Setup.CameraHeight, offset.Y, 0.1);
        Assert.True(Vector3.Dot(camera.Transform.Forward, Vector3.UnitZ) > 0.9f, "the camera looks along the truck's heading");
    }

    /// <summary>
    /// Two views for each of seven trucks, 14 rows in all.
    /// </summary>
    public static TheoryData<int, float, float> ViewsOfEveryTruck()
    {
        var data = new TheoryData<int, float, float>();
        for (var i = 0; i < 7; i++)
        {
            data.Add(i, 3.75f, 1.7f);
            data.Add(i, 8f, 4f);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ViewsOfEveryTruck))]
    public void The_near_and_far_views_sit_behind_and_above_every_truck_never_inside_it(int index, float distance, float height)
    {
        g.Flat();
        var truck = g.Spawn(index, new Vector3(0, 0, -100));
        var camera = Rig();
        camera.SetTarget(truck);
        // Must come after SetTarget, which overwrites both values with the truck's own.
        camera.FollowDistance = distance;
        camera.FollowHeight = height;
        g.AdvanceSeconds(1f);

        Assert.True(Vector3.Dot(camera.Transform.Forward, Vector3.UnitZ) > 0.8f, "the camera looks along the truck");
        // The hull boxes are given in body space, so the camera's position is brought there by the
        // inverse of the truck's transform.
        Matrix4x4.Invert(truck.Transform.LocalToWorld, out var toBody);
        var local = Vector3.Transform(camera.Transform.Position, toBody);
        foreach (var (center, size) in truck.Setup!.Hull)
        {
            // Holds the gap to the box's faces along each axis, negative where the camera is
            // within the box's extent. For a 2 m cube at the origin and a camera at (0, 0, -5) it
            // is (-1, -1, 4). One axis with more than 1 m is enough to be clear of the box.
            var d = Vector3.Abs(local - center) - size * 0.5f;
            Assert.True(MathF.Max(d.X, MathF.Max(d.Y, d.Z)) > 1f, $"{truck.Setup.Name}: the camera at {local} (body space) is within 1 m of the hull box at {center} of size {size}");
        }
        var offset = camera.Transform.Position - truck.Transform.Position;
        Assert.Equal(-(truck.Setup.HullRear + distance), offset.Z, 0.1);
        Assert.Equal(truck.Setup.HullRoof + height, offset.Y, 0.1);
    }

    [Fact]
    public void The_rig_puts_the_rendering_camera_two_levels_under_MainCamera_which_carries_the_driving_camera_and_an_audio_source()
    {
        var camera = DrivingCameraRig.Create(g.Runtime.Scenes.Active, new DrivingCamera());
        g.Flat();
        var truck = g.Spawn(3, Vector3.Zero);
        camera.SetTarget(truck);
        g.AdvanceSeconds(1f);

        var root = camera.GameObject;
        Assert.Equal("MainCamera", root.Name);
        Assert.NotNull(root.GetComponent<Engine.Audio.AudioSource>());
        // The path is fixed at two levels, so putting another object between the root and the
        // camera, or ahead of them among the children, breaks this lookup.
        var rendering = root.Transform.GetChild(0).GetChild(0).GameObject.GetComponent<Camera>();
        Assert.NotNull(rendering);
        Assert.Same(rendering, camera.Camera);
        Assert.True(Vector3.Distance(rendering.Transform.Position, truck.Transform.Position) > truck.Setup!.HullRear + 2f, "the rendering camera moves with the rig behind the truck");
        Assert.True(Vector3.Dot(rendering.Transform.Forward, Vector3.UnitZ) > 0.8f, "and looks along it");
    }

    [Fact]
    public void Follow_distance_and_height_changed_at_run_time_move_the_camera()
    {
        g.Flat();
        var truck = g.Spawn(0, Vector3.Zero);
        var camera = Rig();
        camera.SetTarget(truck);
        g.AdvanceSeconds(1f);

        camera.FollowDistance = 8f;
        camera.FollowHeight = 4f;
        // The new values are given three seconds to take effect, because only the settled pose is
        // checked.
        g.AdvanceSeconds(3f);

        var offset = camera.Transform.Position - truck.Transform.Position;
        Assert.Equal(-(truck.Setup!.HullRear + 8f), offset.Z, 0.1);
        Assert.Equal(truck.Setup.HullRoof + 4f, offset.Y, 0.1);
    }

    [Fact]
    public void A_disabled_camera_keeps_its_pose_while_the_truck_drives_away_and_follows_again_when_enabled()
    {
        g.Flat();
        var truck = g.Spawn(0, new Vector3(0, 0, -300));
        var camera = Rig();
        camera.SetTarget(truck);
        g.AdvanceSeconds(1f);
        var position = camera.Transform.Position;
        var rotation = camera.Transform.Rotation;

        camera.Enabled = false;
        // Full throttle for four seconds, the three inputs being throttle, brake and steering.
        g.Hold(truck, new VehicleInput(1f, 0f, 0f), 4f);

        // Compared without a tolerance: a disabled camera must not move at all, not even drift.
        Assert.Equal(position, camera.Transform.Position);
        Assert.Equal(rotation, camera.Transform.Rotation);
        Assert.True(Vector3.Distance(truck.Transform.Position, position) > 30f, "the truck moved on");

        camera.Enabled = true;
        // Throttle is released so that the camera is not chasing an accelerating truck while it
        // catches up.
        truck.SetInput(VehicleInput.None);
        g.AdvanceSeconds(4f);
        Assert.True(Vector3.Distance(camera.Transform.Position, truck.Transform.Position) < truck.Setup!.HullRear + truck.Setup.CameraDistance + 3f, "enabled again it catches up");
    }

    [Fact]
    public void The_camera_stays_out_of_a_hill_behind_the_truck()
    {
        // A steep bank rises 6 m right behind where the truck stands facing +Z.
        g.Terrain(129, 1f, (_, z) => z < -3f ? MathF.Min(6f, (-3f - z) * 2f) : 0f);
        // The bank climbs 2 m per metre from z -3, so it is 2 m high at z -4 and reaches its full
        // 6 m at z -6.
        var truck = g.Spawn(2, Vector3.Zero);
        var camera = Rig();

        camera.SetTarget(truck);
        g.AdvanceSeconds(1f);

        var p = camera.Transform.Position;
        Assert.True(p.Y > g.GroundAt(p, truck) + 0.2f, $"the camera at {p} should be above the bank");
        var reach = truck.Setup!.HullRear + truck.Setup.CameraDistance;
        // In the open the camera would sit this far back and also higher up, so its straight
        // distance would exceed the reach. A shorter one shows that the bank pushed it in.
        Assert.True(Vector3.Distance(p, truck.Transform.Position) < reach, $"it pulled in towards the truck: {Vector3.Distance(p, truck.Transform.Position):0.00} m against {reach:0.00} m");
        // The ray starts 1.5 m above the truck's origin, ends at the camera and ignores the
        // truck's own body, which would otherwise be the first thing hit.
        Assert.False(g.Physics.Raycast(truck.Transform.Position + new Vector3(0, 1.5f, 0), p - truck.Transform.Position - new Vector3(0, 1.5f, 0),
            Vector3.Distance(p, truck.Transform.Position + new Vector3(0, 1.5f, 0)), out _, ignore: truck.Rigidbody), "nothing stands between the truck and the camera");
    }

    [Fact]
    public void The_camera_modes_cycle_third_person_cab_hood_top_down_and_back()
    {
        g.Flat();
        var truck = g.Spawn(2, Vector3.Zero);
        var camera = Rig();
        camera.SetTarget(truck);
        var seen = new List<(CameraMode Mode, float Height)>();

        // Each round records the mode before switching, so the first entry is the starting mode
        // and the fifth proves that four switches lead back to it.
        for (var i = 0; i < 5; i++)
        {
            g.AdvanceSeconds(0.6f);
            seen.Add((camera.Mode, camera.Transform.Position.Y - truck.Transform.Position.Y));
            camera.NextMode();
        }

        Assert.Equal([CameraMode.ThirdPerson, CameraMode.Cab, CameraMode.Hood, CameraMode.TopDownOrbit, CameraMode.ThirdPerson], seen.Select(s => s.Mode));
        Assert.InRange(seen[1].Height, 1f, 2.2f);
        Assert.True(seen[3].Height > 15f, $"the top-down view looks from high up, it was {seen[3].Height:0.0} m above");
    }

    /// <summary>Where the camera's line of sight meets the flat ground (height 0).</summary>
    private static Vector3 SightOnGround(DrivingCamera camera)
    {
        var from = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        // Keeps the division below away from zero and from a view that rises and never meets the
        // ground ahead.
        Assert.True(forward.Y < -0.05f, $"the camera should look down at the ground, its line of sight is {forward}");
        // Follows the sight line until its height is 0: from 4 m up with a forward Y of -0.25,
        // that is 16 m along it.
        return from + forward * (-from.Y / forward.Y);
    }

    [Fact]
    public void The_chase_view_looks_past_the_truck_at_the_road_ahead_of_its_nose()
    {
        g.Flat();
        var truck = g.Spawn(0, new Vector3(0, 0, -100));
        var camera = Rig();
        camera.SetTarget(truck);
        g.AdvanceSeconds(1f);

        var sight = SightOnGround(camera);
        var nose = truck.Transform.Position.Z + truck.Setup!.HullFront;
        Assert.True(sight.Z > nose + 8f, $"the view should fall on the road well ahead of the nose at {nose:0.0} (8 m or more), not at {sight.Z:0.0}");
    }

    [Fact]
    public void Backing_up_swings_the_view_above_the_nose_to_look_at_the_ground_behind_the_tail_and_driving_on_brings_it_back()
    {
        g.Flat();
        var truck = g.Spawn(0, new Vector3(0, 0, -100));
        var camera = Rig();
        camera.SetTarget(truck);
        g.AdvanceSeconds(1f);
        // Measured before the truck backs up, as the baseline the reversing view must exceed.
        var chaseHeight = camera.Transform.Position.Y - truck.Transform.Position.Y;

        // The brake pedal at a standstill selects reverse and backs the truck up (along -Z).
        g.Hold(truck, new VehicleInput(0f, 1f, 0f), 3f);
        var here = truck.Transform.Position;
        Assert.True(truck.ForwardSpeed < -3f, $"the truck should be backing up, it does {truck.ForwardSpeed:0.0} km/h");
        Assert.True(camera.Transform.Position.Z > here.Z, "backing up, the view sits over the truck's nose end");
        Assert.True(camera.Transform.Position.Y - here.Y > chaseHeight + 0.5f, "and higher than the chase view, to see over the truck");
        var sight = SightOnGround(camera);
        // The truck still faces +Z while backing, so the ground behind its tail has a smaller Z
        // than the rear of the hull.
        Assert.True(sight.Z < here.Z - truck.Setup!.HullRear, $"it looks at the ground behind the tail at {here.Z - truck.Setup.HullRear:0.0}, not at {sight.Z:0.0}");

        g.Hold(truck, new VehicleInput(1f, 0f, 0f), 4f);
        Assert.True(truck.ForwardSpeed > 3f);
        Assert.True(camera.Transform.Position.Z < truck.Transform.Position.Z, "driving forwards again, the view is back behind the truck");
        // Exactly zero: the reversing view must have faded out completely, not merely be fading.
        Assert.Equal(0f, camera.ReverseBlend);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(6)]
    public void The_cab_view_leaves_the_trucks_own_windows_out_and_sits_under_the_roof(int index)
    {
        g.Flat();
        var truck = g.Spawn(index, Vector3.Zero);
        var camera = Rig();
        camera.SetTarget(truck);
        var glass = truck.Transform.Find("Glass")!.GameObject.GetComponent<MeshRenderer>()!;
        camera.SetMode(CameraMode.Cab);
        g.AdvanceSeconds(0.5f);

        Assert.False(glass.Enabled, "from the driver's seat the tinted windows would hide the road");
        // Hull[1] is read as the cab's box, so the order of a truck's hull boxes matters here. Its
        // top is the centre plus half the height.
        var cabRoof = truck.Setup!.Hull[1].Center.Y + truck.Setup.Hull[1].Size.Y * 0.5f;
        var eye = camera.Transform.Position.Y - truck.Transform.Position.Y;
        Assert.True(eye < cabRoof - 0.2f, $"the eye at {eye:0.00} m should be a head's room under the cab roof at {cabRoof:0.00} m");

        camera.SetMode(CameraMode.Hood);
        // No time passes after SetMode, so the windows must come back within the call itself and
        // not on a later frame.
        Assert.True(glass.Enabled, "every other view shows the windows");
    }
}
