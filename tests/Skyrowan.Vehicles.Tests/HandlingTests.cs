/*
 * Compares the driving behaviours by putting trucks on flat headless ground and measuring how they
 * move. SkidpadGrip and TailOut build a fresh TestGround for each run, spawn a truck, feed it
 * input step by step and return one number, which the tests compare as ratios. The remaining tests
 * read the settings, profiles and wheel angles directly. Input starts only after Spawn, which
 * gives the truck a second to settle.
 */
using System.Numerics;

namespace Skyrowan.Vehicles.Tests;

public class HandlingTests
{
    /// <summary>
    /// Drives a circle at full lock holding about 50 km/h and returns the mean lateral acceleration
    /// (m/s²) over the last four seconds, once the truck has settled into the turn.
    /// </summary>
    private static float SkidpadGrip(DrivingBehavior behavior, HandlingProfile? custom = null)
    {
        var g = new TestGround(behavior);
        if (custom is not null)
            g.Settings.Custom = custom;
        g.Flat();
        var v = g.Spawn(0, new Vector3(0, 0, -300));
        // Guards the measurement: a truck running another profile than the one asked for fails
        // here instead of yielding a misleading figure.
        Assert.Equal(custom ?? HandlingProfile.For(behavior), v.Handling);
        var sum = 0f;
        var samples = 0;
        // Twelve seconds at 60 steps each: four straight to gain speed, four for the turn to
        // settle, four measured. Steps 481 to 719 count, giving 239 samples.
        for (var i = 0; i < 60 * 12; i++)
        {
            var speed = v.ForwardSpeed;
            // Full throttle up to about 43 km/h, then easing to zero at 50; at 47 km/h it is 3 ×
            // 0.15 = 0.45.
            var throttle = Math.Clamp((50f - speed) * 0.15f, 0f, 1f);
            v.SetInput(new VehicleInput(throttle, 0f, i > 60 * 4 ? 1f : 0f));
            g.Steps(1);
            if (i > 60 * 8)
            {
                // In a steady circle lateral acceleration is yaw rate times speed: 0.5 rad/s at 10
                // m/s gives 5 m/s². The absolute value ignores the turn's direction.
                sum += MathF.Abs(v.Rigidbody.AngularVelocity.Y * v.Rigidbody.Velocity.Length());
                samples++;
            }
        }
        return sum / samples;
    }

    /// <summary>
    /// Each pair is ordered lower grip first. Pairs sharing a behaviour chain up: Simulator to
    /// Racing to Fun implies at least 1.1 × 1.1 = 1.21 times.
    /// </summary>
    [Theory]
    [InlineData(DrivingBehavior.Simulator, DrivingBehavior.Racing)]
    [InlineData(DrivingBehavior.Racing, DrivingBehavior.Fun)]
    [InlineData(DrivingBehavior.SemiArcade, DrivingBehavior.Fun)]
    [InlineData(DrivingBehavior.Drift, DrivingBehavior.SemiArcade)]
    public void The_second_behaviour_corners_with_clearly_more_lateral_grip(DrivingBehavior lower, DrivingBehavior higher)
    {
        var a = SkidpadGrip(lower);
        var b = SkidpadGrip(higher);

        Assert.True(b > a * 1.1f, $"{higher} should hold at least 10% more lateral acceleration than {lower}: {b:0.00} against {a:0.00} m/s²");
    }

    [Fact]
    public void A_custom_behaviour_drives_with_its_own_values()
    {
        // Both with the roll held down, so the tyres and not the truck's roll set the limit.
        var steady = HandlingProfile.Simulator with { RollStability = 0.7f };
        var stock = SkidpadGrip(DrivingBehavior.Custom, steady);
        var grippy = SkidpadGrip(DrivingBehavior.Custom, steady with { LateralGrip = 1.6f });

        Assert.True(grippy > stock * 1.2f, $"1.6 times the lateral grip should corner harder: {grippy:0.00} against {stock:0.00} m/s²");
    }

    [Fact]
    public void A_handbrake_turn_slides_the_tail_out_far_further_in_Drift_than_in_Fun()
    {
        static float TailOut(DrivingBehavior behavior)
        {
            var g = new TestGround(behavior);
            g.Flat();
            var v = g.Spawn(1, new Vector3(0, 0, -300));
            g.DriveUpTo(v, 60f);
            var most = 0f;
            v.SetInput(new VehicleInput(0.3f, 0f, 1f, Handbrake: true));
            for (var i = 0; i < 90; i++)
            {
                g.Steps(1);
                var rb = v.Rigidbody;
                var right = Vector3.Transform(Vector3.UnitX, rb.Rotation);
                var forward = Vector3.Transform(Vector3.UnitZ, rb.Rotation);
                // Slip is the angle between the nose and the direction of travel, in degrees: 5
                // m/s sideways with 10 m/s forward gives about 26.6.
                var slip = MathF.Abs(MathF.Atan2(Vector3.Dot(rb.Velocity, right), Vector3.Dot(rb.Velocity, forward))) * 57.3f;
                most = MathF.Max(most, slip);
            }
            return most;
        }

        var drift = TailOut(DrivingBehavior.Drift);
        var fun = TailOut(DrivingBehavior.Fun);

        // The ratio below would also hold for two tiny slides, such as 3 against 1 degree, so
        // Drift must pass an absolute floor too.
        Assert.True(drift > 20f, $"a handbrake turn in Drift should slide past 20 degrees, it reached {drift:0.0}");
        Assert.True(drift > fun * 1.5f, $"Drift should slide much more than Fun: {drift:0.0} against {fun:0.0} degrees");
    }

    [Fact]
    public void The_behaviour_lasts_for_the_runtime_and_applies_to_every_vehicle_at_once()
    {
        var g = new TestGround(DrivingBehavior.Simulator);
        g.Flat();
        var a = g.Spawn(0, new Vector3(-10, 0, 0));
        var b = g.Spawn(5, new Vector3(10, 0, 0));

        // Changed after both trucks have spawned, so the test fails if a truck keeps the profile
        // it started with.
        VehicleSettings.For(g.Runtime).Behavior = DrivingBehavior.Fun;

        Assert.Same(g.Settings, VehicleSettings.For(g.Runtime));
        Assert.Equal(HandlingProfile.Fun, a.Handling);
        Assert.Equal(HandlingProfile.Fun, b.Handling);
    }

    [Fact]
    public void Steering_lock_fades_with_speed()
    {
        var g = new TestGround();
        g.Flat();
        var v = g.Spawn(0, new Vector3(0, 0, -600));
        g.Hold(v, new VehicleInput(0f, 0f, 1f), 1f);
        // Hold has given the wheels a second to turn; the larger angle of the steered wheels
        // counts, whichever way they point.
        var slow = v.Wheels.Where(w => w.Setup.Steered).Max(w => MathF.Abs(w.SteerAngle));

        g.DriveUpTo(v, 100f);
        v.SetInput(new VehicleInput(0.5f, 0f, 1f));
        g.Steps(30);
        var fast = v.Wheels.Where(w => w.Setup.Steered).Max(w => MathF.Abs(w.SteerAngle));

        Assert.True(slow > 30f, $"full lock at a standstill should be near the maximum, was {slow:0.0} degrees");
        Assert.True(fast < slow * 0.6f, $"at 100 km/h the lock should fade to well under {slow * 0.6f:0.0} degrees, was {fast:0.0}");
    }
}
