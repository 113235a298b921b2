/*
 * Checks small scene behaviours (turning, counting, self-removal, camera following and the
 * three-part animator) by building objects in a SceneFixture, stepping a chosen number of frames
 * and comparing the pose or state that results. Frame lengths and counts are picked so that the
 * expected angle, distance or phase end can be worked out by hand. The tests separate what
 * advances per frame from what advances per second of game time, above all through the theory that
 * stops the clock. Radial and FollowTargetCamera publish themselves through static instance
 * fields, which outlive a fixture, so the constructor and Dispose both clear them.
 */
using System.Globalization;
using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Game.SceneUtils;

namespace Skyrowan.Game.Tests.SceneUtils;

public sealed class SmallBehaviourTests : IDisposable
{
    // Frames of 1/8 s add up exactly, so phase ends fall on known frames.
    private const float EighthSecond = 0.125f;

    /// <summary>
    /// xUnit builds this class anew for each test, so a test gets its own fixture and a clock that
    /// no other test has advanced.
    /// </summary>
    private readonly SceneFixture f = new();

    public SmallBehaviourTests()
    {
        // Long frames here are simulated whole: the step cap would otherwise turn them into slow motion.
        f.Runtime.MaxFixedStepsPerFrame = 120;
        // An instance left by an earlier test would belong to that test's runtime, so the static
        // fields start empty.
        Radial.instance = null;
        FollowTargetCamera.instance = null;
    }

    public void Dispose()
    {
        // Cleared again so that tests in other classes do not meet a behaviour from this fixture.
        Radial.instance = null;
        FollowTargetCamera.instance = null;
    }

    /// <summary>
    /// The angle in degrees, from 0 to 180, of the turn that leads from one rotation to the other.
    /// A quaternion and its negative are the same rotation, hence the absolute value, and Min keeps
    /// rounding just above 1 from making Acos return NaN. A dot product of 0.7071 gives 2 × 45 = 90
    /// degrees.
    /// </summary>
    private static float AngleBetween(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))))) * MathUtil.Rad2Deg;

    private static Quaternion Euler(float x, float y, float z) => MathUtil.FromEulerDegrees(new Vector3(x, y, z));

    // ---- The game clock stopped ----

    /// <summary>What each behaviour shows of itself, to compare before and after frames at time scale 0.</summary>
    private Func<string> Place(string behaviour)
    {
        // IsDestroyed is part of the text so that an object's removal counts as a change even if
        // its pose stays the same.
        static string Pose(GameObject o) => string.Create(CultureInfo.InvariantCulture,
            $"{o.Transform.Position} {o.Transform.Rotation} {o.Transform.LocalScale} {o.IsDestroyed}");
        // The type names place one behaviour each; the last three names all place an
        // AnimationScript with just one of its parts switched on, so that a change can come from
        // that part alone.
        switch (behaviour)
        {
            case nameof(Rotater):
                var turner = f.Create("wheel", new Rotater { Value = 2f });
                return () => Pose(turner);
            case nameof(rotate):
                var spinner = f.Create("pickup", new rotate { axis = new Vector3(0, 90, 0) });
                return () => Pose(spinner);
            case nameof(Radial):
                var label = f.LabelObject("textIndicator");
                var radial = new Radial { textIndicator = label, speed = 20f };
                f.Create("Radials", radial);
                // Radial is judged by its count and label text, since its progress shows there and
                // not in a pose.
                return () => $"{radial.currentAmount} {SceneFixture.TextOf(label)}";
            case nameof(SelfDestroy):
                var smoke = f.Create("smoke", new SelfDestroy());
                return () => Pose(smoke);
            case nameof(FollowTargetCamera):
                var target = f.Create("truck");
                // The target stands away from the camera and is turned, so there is a gap to
                // close. At a twelfth per 1/60 s frame, about 59% of the distance is left after
                // the six warm-up frames, enough for wrong movement to show.
                target.Transform.Position = new Vector3(30, 0, 30);
                target.Transform.Rotation = Euler(0, 90, 0);
                var camera = f.Create("camera", new FollowTargetCamera { Target = target });
                return () => Pose(camera);
            case "spin":
                var spin = f.Create("prop", new AnimationScript { isAnimated = true, isRotating = true, rotationAngle = Vector3.UnitY, rotationSpeed = 90f });
                return () => Pose(spin);
            case "bobbing":
                // The step is 0.01 a frame and a phase lasts 30 frames, so a full cycle of four
                // phases takes 2 s.
                var bob = f.Create("prop", new AnimationScript { isAnimated = true, isFloating = true, floatSpeed = 0.01f, floatRate = 0.5f });
                return () => Pose(bob);
            case "pulse":
                var pulse = f.Create("prop", new AnimationScript
                {
                    isAnimated = true, isScaling = true, startScale = Vector3.One, endScale = new Vector3(2f), scaleSpeed = 3f, scaleRate = 0.5f,
                });
                return () => Pose(pulse);
            default:
                throw new ArgumentOutOfRangeException(nameof(behaviour), behaviour, null);
        }
    }

    [Theory]
    // Per-frame steps keep going while the clock is stopped; per-second steps, delays and phase timers stand still.
    [InlineData(nameof(Rotater), true)]
    [InlineData("bobbing", true)]
    [InlineData(nameof(rotate), false)]
    [InlineData(nameof(Radial), false)]
    [InlineData(nameof(SelfDestroy), false)]
    [InlineData(nameof(FollowTargetCamera), false)]
    [InlineData("spin", false)]
    [InlineData("pulse", false)]
    public void With_the_game_clock_stopped_only_the_per_frame_steps_go_on(string behaviour, bool keepsMoving)
    {
        var state = Place(behaviour);
        f.Frames(6); // running normally first: the count, the delay and the phase timers are under way
        f.TimeScale = 0f;
        var before = state();

        // Five seconds is longer than SelfDestroy's 2 s delay, so a delay counted in real time
        // would end here and fail the test.
        f.Frames(300); // five seconds of real time

        // One comparison serves both kinds of row: a change must be seen exactly when the row says
        // that the behaviour keeps moving.
        Assert.True((state() != before) == keepsMoving, $"{behaviour} should {(keepsMoving ? "keep moving" : "stand still")} while the game clock is stopped");

        f.TimeScale = 1f;
        var paused = state();
        // These 2.5 s outlast the 1.9 s left of SelfDestroy's delay. They are also no whole number
        // of cycles for the bobbing (2 s) or the pulse (1 s), which could otherwise end where they
        // began and look unmoved.
        f.Frames(150);
        Assert.True(state() != paused, $"{behaviour} should move again once the clock runs");
    }

    // ---- Rotater and rotate ----

    [Fact]
    public void Rotater_turns_its_set_degrees_every_frame_about_its_own_x_axis_whatever_the_frame_time()
    {
        // A start turned by 90 degrees sets the object's own x axis apart from world x.
        // Multiplying the expected turn on the right applies it about the object's own axis, so a
        // turn about world x would not match.
        var start = Euler(0, 90, 0);
        var wheel = f.Create("wheel", o => o.Transform.Rotation = start, new Rotater { Value = 3f });

        // The two frame lengths differ sixfold, so a turn scaled by time would not come to 10 × 3
        // = 30 degrees.
        f.Frames(5, frameSeconds: 1f / 60f);
        f.Frames(5, frameSeconds: 1f / 10f);

        Assert.True(AngleBetween(wheel.Transform.Rotation, start * Euler(30, 0, 0)) < 0.01f, "ten frames of 3 degrees about the own x axis");
    }

    [Fact]
    public void Rotater_turns_one_degree_a_frame_unless_set()
    {
        var wheel = f.Create("wheel", new Rotater());

        // Forty-five frames at the default of 1 degree make 45 degrees.
        f.Frames(45);

        Assert.True(AngleBetween(wheel.Transform.Rotation, Euler(45, 0, 0)) < 0.01f);
    }

    [Fact]
    public void Rotate_turns_at_its_angular_velocity_per_second_of_game_time()
    {
        // Tilted by 20 degrees so that the object's own y axis and world y differ.
        var start = Euler(20, 0, 0);
        var pickup = f.Create("pickup", o => o.Transform.Rotation = start, new rotate { axis = new Vector3(0, 90, 0) });

        f.Frames(30);   // half a second at 60 frames a second
        // 30/60 + 4 × 0.125 is one second in all, so 90 degrees are due however the time is cut
        // into frames.
        f.Frames(4, EighthSecond); // and half a second in four long frames

        Assert.True(AngleBetween(pickup.Transform.Rotation, start * Euler(0, 90, 0)) < 0.05f, "90 degrees about its own y axis in one second");
    }

    // ---- SelfDestroy ----

    [Fact]
    public void SelfDestroy_removes_its_object_2_s_after_it_first_becomes_active_and_logs_it_once()
    {
        var smoke = f.Create("smoke", o => o.SetActive(false), new SelfDestroy());
        // Well past 2 s, so a count that began at creation would have removed the hidden object by
        // now.
        f.RunUntil(5.0);
        Assert.False(smoke.IsDestroyed, "hidden, it has not started its count");

        smoke.SetActive(true);
        // Shown at 5 s, the object is due to go at 7 s; the two checks sit 0.05 s, or three
        // frames, on either side of that.
        f.RunUntil(6.95);
        Assert.False(smoke.IsDestroyed);
        f.RunUntil(7.05);

        Assert.True(smoke.IsDestroyed, "removed 2 s after it was shown");
        // Single fails on none as well as on several, so a second removal message would be caught.
        Assert.Single(f.Runtime.Log.Snapshot(), e => e.Message == "Destroyed");
    }

    // ---- FollowTargetCamera ----

    [Fact]
    public void FollowTargetCamera_closes_the_gap_by_its_rate_times_the_frame_time()
    {
        var target = f.Create("truck");
        // At a twelfth of the gap per frame, 12 units give a first step of exactly 1.
        target.Transform.Position = new Vector3(12, 0, 0);
        var camera = f.Create("camera", new FollowTargetCamera());

        f.Frames(1);
        Assert.Equal(Vector3.Zero, camera.Transform.Position); // no target yet

        // The camera is reached through the static instance, which creating it has filled, so this
        // also checks that route.
        FollowTargetCamera.instance!.AssignTarget(target);
        f.Frames(1);

        Assert.Equal(1f, camera.Transform.Position.X, 4); // 5 per second for 1/60 s: a twelfth of the way
        // The second step is a twelfth of the 11 units left, not of the first 12, so the steps
        // shrink as the camera draws near.
        f.Frames(1);
        Assert.Equal(1f + 11f / 12f, camera.Transform.Position.X, 4);
    }

    [Fact]
    public void FollowTargetCamera_faces_the_targets_horizontal_heading_and_never_pitches_or_rolls()
    {
        var target = f.Create("truck");
        target.Transform.Rotation = Euler(30, 90, 20); // nose up 30 degrees, heading east, rolled
        var camera = f.Create("camera", new FollowTargetCamera { Target = target });

        // Five seconds let the easing settle, so the checks see the final heading and not a point
        // along the turn.
        f.Frames(300);

        Assert.True(Vector3.Distance(camera.Transform.Forward, Vector3.UnitX) < 1e-3f, $"faces east, not {camera.Transform.Forward}");
        Assert.True(Vector3.Distance(camera.Transform.Up, Vector3.UnitY) < 1e-3f, $"stays upright, not {camera.Transform.Up}");
    }

    [Theory]
    [InlineData(-90f)] // nose straight up
    [InlineData(90f)]  // nose straight down
    public void FollowTargetCamera_turns_to_world_forward_when_the_target_points_straight_up_or_down(float pitch)
    {
        var target = f.Create("truck");
        // The heading of 37 degrees is there to be dropped: a camera that kept it would not end up
        // facing world z.
        target.Transform.Rotation = Euler(0, 37, 0);
        target.Transform.Rotate(new Vector3(pitch / 2f, 0, 0)); // tipping over in two turns, as a truck does:
        target.Transform.Rotate(new Vector3(pitch / 2f, 0, 0)); // its forward axis keeps a little float noise sideways
        // Starting east, the camera has to turn to pass; one that merely held its rotation would
        // fail.
        var camera = f.Create("camera", o => o.Transform.Rotation = Euler(0, 90, 0), new FollowTargetCamera { Target = target });

        f.Frames(300);

        Assert.True(Vector3.Distance(camera.Transform.Forward, Vector3.UnitZ) < 1e-3f, $"faces world forward, not {camera.Transform.Forward}");
    }

    [Fact]
    public void FollowTargetCamera_jumps_to_the_target_when_a_long_frame_makes_the_factor_reach_1()
    {
        var target = f.Create("truck");
        target.Transform.Position = new Vector3(40, 3, -25);
        // The target has a heading but no pitch or roll, so its whole rotation can be compared
        // with the camera's.
        target.Transform.Rotation = Euler(0, 200, 0);
        var camera = f.Create("camera", new FollowTargetCamera { Target = target });

        f.Frames(1, frameSeconds: 0.25f); // 5 × 0.25 = 1.25, limited to 1

        // Exact equality holds because a factor of 1 lands on the target itself. Without the
        // limit, 1.25 would overshoot to (50, 3.75, -31.25).
        Assert.Equal(target.Transform.Position, camera.Transform.Position);
        Assert.True(AngleBetween(camera.Transform.Rotation, target.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void FollowTargetCamera_stops_where_it_is_when_its_target_is_removed()
    {
        var target = f.Create("truck");
        target.Transform.Position = new Vector3(10, 0, 0);
        var camera = f.Create("camera", new FollowTargetCamera { Target = target });
        // Ten frames cover about 5.8 of the 10 units, so a camera still following after the
        // removal would have some way to go and would be noticed.
        f.Frames(10);

        f.Runtime.Destroy(target);
        f.Frames(1); // removed at the end of this frame
        var stopped = camera.Transform.Position;
        f.Frames(60);

        Assert.Equal(stopped, camera.Transform.Position);
    }

    [Fact]
    public void FollowTargetCamera_instance_is_the_camera_created_last()
    {
        var first = new FollowTargetCamera();
        f.Create("camera 1", first);
        var second = new FollowTargetCamera();
        var last = f.Create("camera 2", second);
        Assert.Same(second, FollowTargetCamera.instance);

        // Destruction takes effect at the end of a frame, so one frame has to run before instance
        // is read.
        f.Runtime.Destroy(last);
        f.Frames(1);

        // The field goes back to null and not to the first camera, which is still in the scene;
        // code that reads instance has to allow for that.
        Assert.Null(FollowTargetCamera.instance);
    }

    // ---- AnimationScript ----

    /// <summary>The prop's travel along its own z axis after each frame, in steps of <paramref name="step"/>.</summary>
    private List<float> BobTravel(GameObject prop, int frames, float step, float frameSeconds = EighthSecond)
    {
        // Start and axis are read at the call, so a later call on the same prop counts from where
        // the prop stands by then, not from where it was created.
        var start = prop.Transform.Position;
        var along = prop.Transform.Forward;
        var travel = new List<float>();
        for (var i = 0; i < frames; i++)
        {
            f.Frames(1, frameSeconds);
            // Projecting on the axis keeps the sign, so backward travel is negative: 0.2 back at a
            // step of 0.1 gives -2. Rounding removes float noise, so the lists can be compared
            // exactly.
            travel.Add(MathF.Round(Vector3.Dot(prop.Transform.Position - start, along) / step, 3));
        }
        return travel;
    }

    [Fact]
    public void Bobbing_goes_plus_minus_minus_plus_phase_by_phase_along_the_props_own_z_axis()
    {
        // Phases of 0.5 s are four frames of 1/8 s. The prop faces east, so its own z axis is world x.
        var prop = f.Create("barrel", o => o.Transform.Rotation = Euler(0, 90, 0),
            new AnimationScript { isAnimated = true, isFloating = true, floatSpeed = 0.1f, floatRate = 0.5f });

        // Sixteen frames of 1/8 s are 2 s, one full cycle of four phases.
        var travel = BobTravel(prop, 16, 0.1f);

        // Highest at the end of the first phase, back at the start after the second, lowest after the
        // third, back again after the fourth.
        Assert.Equal([1, 2, 3, 4, 3, 2, 1, 0, -1, -2, -3, -4, -3, -2, -1, 0], travel);
        Assert.True(MathF.Abs(prop.Transform.Position.Z) < 1e-5f, "it moves along its own z axis (world x), not world z");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // a phase of 0 s ends every frame, even with the clock stopped
    public void Bobbing_with_a_phase_of_0_ends_a_phase_every_frame(float timeScale)
    {
        var prop = f.Create("barrel", new AnimationScript { isAnimated = true, isFloating = true, floatSpeed = 0.1f, floatRate = 0f });
        f.TimeScale = timeScale;

        // With one frame to a phase, the order plus, minus, minus, plus shows as 1, 0, -1, 0 and
        // repeats after four frames.
        Assert.Equal([1, 0, -1, 0, 1, 0, -1, 0], BobTravel(prop, 8, 0.1f));
    }

    [Fact]
    public void Bobbing_keeps_drifting_while_the_clock_is_stopped_but_its_phase_does_not_end()
    {
        var script = new AnimationScript { isAnimated = true, isFloating = true, floatSpeed = 0.1f, floatRate = 0.5f };
        var prop = f.Create("barrel", script);
        // Two frames leave the phase timer at 0.25 s, halfway through the 0.5 s phase, when the
        // clock stops.
        Assert.Equal([1, 2], BobTravel(prop, 2, 0.1f));

        f.TimeScale = 0f;
        var paused = BobTravel(prop, 10, 0.1f);
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8, 9, 10], paused); // still forwards: no phase end
        // The timer holds its 0.25 s and the direction is unchanged, though the prop has moved ten
        // more steps.
        Assert.Equal((0.25f, true), (script.floatTimer, script.goingUp));

        f.TimeScale = 1f;
        var travel = BobTravel(prop, 3, 0.1f); // the phase ends 0.5 s of game time after it began, not sooner
        // The 0.25 s still owed are two frames forward, and the third frame already goes back.
        Assert.Equal([1, 2, 1], travel);
    }

    [Fact]
    public void The_pulse_eases_towards_the_large_size_then_the_small_one_by_turns()
    {
        // A factor of 2 × 1/8 = 0.25 a frame; phases of 0.25 s are two frames.
        var prop = f.Create("pickup", new AnimationScript
        {
            isAnimated = true, isScaling = true, startScale = Vector3.One, endScale = new Vector3(2f), scaleSpeed = 2f, scaleRate = 0.25f,
        });

        var sizes = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            f.Frames(1, EighthSecond);
            sizes.Add(prop.Transform.LocalScale.X);
        }

        // Each frame closes a quarter of the gap to the current target: 1 + 0.25 × 1 = 1.25, then
        // 1.25 + 0.25 × 0.75 = 1.4375. The target then becomes 1, giving 1.4375 - 0.25 × 0.4375 =
        // 1.3281 and 1.2461, and the fifth frame heads for 2 again. The phases end before the
        // target size is reached.
        Assert.Equal([1.25f, 1.4375f, 1.3281f, 1.2461f, 1.4346f], sizes.Select(s => MathF.Round(s, 4)));
        Assert.Equal(prop.Transform.LocalScale.X, prop.Transform.LocalScale.Z);
    }

    [Fact]
    public void The_pulse_jumps_to_its_target_when_the_factor_reaches_1()
    {
        // The factor is 8 × 1/8 = 1, so one frame covers the whole gap, and the 0.1 s phase is
        // shorter than a frame, so the target changes after each frame.
        var prop = f.Create("pickup", new AnimationScript
        {
            isAnimated = true, isScaling = true, startScale = new Vector3(0.5f), endScale = new Vector3(3f), scaleSpeed = 8f, scaleRate = 0.1f,
        });

        f.Frames(1, EighthSecond);
        Assert.Equal(new Vector3(3f), prop.Transform.LocalScale);
        f.Frames(1, EighthSecond);
        Assert.Equal(new Vector3(0.5f), prop.Transform.LocalScale);
    }

    [Fact]
    public void The_spin_turns_by_its_angles_times_its_speed_per_second()
    {
        // The angle vector is 2 long on purpose: its length counts, giving 90 degrees a second,
        // where a normalised axis would give 45.
        var prop = f.Create("pickup", new AnimationScript { isAnimated = true, isRotating = true, rotationAngle = new Vector3(0, 2, 0), rotationSpeed = 45f });

        f.Frames(8, EighthSecond);

        Assert.True(AngleBetween(prop.Transform.Rotation, Euler(0, 90, 0)) < 0.01f, "2 × 45 degrees a second for one second");
    }

    [Fact]
    public void With_its_master_switch_off_the_animator_does_nothing()
    {
        // isAnimated is left unset while the three parts have working values, so any part that
        // ignored the switch would show in the pose or the timers.
        var script = new AnimationScript
        {
            isRotating = true, rotationAngle = Vector3.One, rotationSpeed = 90f,
            isFloating = true, floatSpeed = 0.1f, floatRate = 0.1f,
            isScaling = true, endScale = new Vector3(2f), scaleSpeed = 5f, scaleRate = 0.1f,
        };
        var prop = f.Create("prop", script);

        // One second is ten phases of 0.1 s, time enough for a running part to show itself.
        f.Frames(60);

        Assert.Equal((Vector3.Zero, Quaternion.Identity, Vector3.One), (prop.Transform.Position, prop.Transform.Rotation, prop.Transform.LocalScale));
        // The timers and directions must keep their starting values too, so switching the animator
        // on later would begin a fresh first phase.
        Assert.Equal((0f, 0f, true, true), (script.floatTimer, script.scaleTimer, script.goingUp, script.scalingUp));
    }
}
