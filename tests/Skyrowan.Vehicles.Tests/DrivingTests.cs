/*
 * Drives whole trucks over simulated ground and judges them by speed in km/h, distance and height
 * in metres, gear and engine state. Each test builds its own TestGround, lays flat or shaped
 * terrain, spawns a truck and then alternates between giving input and advancing time. An input
 * stays in force until another replaces it, also after Hold returns, and several tests rely on
 * that. ForwardSpeed is signed and goes negative in reverse. Many limits are bands or margins, so
 * a change to truck tuning can move a result out of them without any logic being broken.
 */
using System.Numerics;
using Skyrowan.Vehicles.Trucks;

namespace Skyrowan.Vehicles.Tests;

public class DrivingTests
{
    /// <summary>
    /// Roster indexes for the speed band test; a truck whose index is not listed here is not
    /// measured by it.
    /// </summary>
    public static TheoryData<int> Roster => [0, 1, 2, 3, 4, 5, 6];

    [Theory]
    [MemberData(nameof(Roster))]
    public void Each_truck_reaches_its_documented_speed_band_in_ten_seconds_on_flat_ground(int index)
    {
        var g = new TestGround();
        g.Flat();
        // Trucks drive towards +Z, so starting far back at -600 leaves a long run ahead.
        var truck = g.Spawn(index, new Vector3(0, 0, -600));
        // The band comes from the truck's own definition, so a change to its tuning and a change
        // to its stated band have to be made together.
        var band = TruckRoster.Definition(index).SpeedAfter10Seconds;

        g.Hold(truck, new VehicleInput(1f, 0f, 0f), 10f);

        Assert.InRange(truck.ForwardSpeed, band.Min, band.Max);
    }

    /// <summary>
    /// 60 km/h is 16.7 m/s, so stopping within 15 to 35 m means an average deceleration between
    /// about 9.3 and 4 m/s².
    /// </summary>
    [Theory]
    [InlineData(0, DrivingBehavior.Simulator)]
    [InlineData(0, DrivingBehavior.SemiArcade)]
    [InlineData(3, DrivingBehavior.SemiArcade)]
    [InlineData(6, DrivingBehavior.Simulator)]
    [InlineData(6, DrivingBehavior.Fun)]
    public void Full_braking_from_60_kmh_stops_within_15_to_35_metres(int index, DrivingBehavior behavior)
    {
        var g = new TestGround(behavior);
        g.Flat();
        var truck = g.Spawn(index, new Vector3(0, 0, -600));
        g.DriveUpTo(truck, 60f);
        // Taken after the run-up, so only the braking distance is measured.
        var start = truck.Transform.Position;

        truck.SetInput(new VehicleInput(0f, 1f, 0f));
        // Ends at 0.5 km/h and not later, because a brake held at a standstill selects reverse and
        // the truck would start to back up. The loop variable counts simulated seconds, one
        // sixtieth for each step.
        for (var t = 0f; truck.ForwardSpeed > 0.5f; t += 1f / 60f)
        {
            Assert.True(t < 10f, "the truck should stop within 10 s");
            g.Steps(1);
        }

        var distance = Vector3.Distance(start, truck.Transform.Position);
        Assert.InRange(distance, 15f, 35f);
    }

    [Fact]
    public void In_neutral_the_engine_revs_but_the_truck_stays_until_a_gear_is_chosen_with_the_gear_control()
    {
        var g = new TestGround();
        g.Flat();
        var truck = g.Spawn(0, Vector3.Zero);
        truck.Neutral = true;

        g.Hold(truck, new VehicleInput(1f, 0f, 0f), 3f);
        Assert.True(truck.Speed < 0.5f, $"in neutral the truck must not drive, it does {truck.Speed:0.0} km/h");
        Assert.True(truck.EngineRpm > truck.Setup!.Engine.IdleRpm * 3f, $"the engine should rev freely, it turns {truck.EngineRpm:0} rpm");
        Assert.Equal("N", truck.GearName);

        // Full gas is still applied from the Hold above, so choosing a gear is all it takes to
        // pull away.
        truck.ShiftGearControl();
        g.AdvanceSeconds(3f);

        Assert.False(truck.Neutral);
        Assert.True(truck.ForwardSpeed > 15f, $"after selecting drive the truck should pull away, it does {truck.ForwardSpeed:0.0} km/h");
    }

    [Fact]
    public void Holding_the_brake_at_a_standstill_selects_reverse_and_backs_up()
    {
        var g = new TestGround();
        g.Flat();
        var truck = g.Spawn(1, Vector3.Zero);

        // Four seconds have to cover both the change into reverse and the run up to 8 km/h.
        g.Hold(truck, new VehicleInput(0f, 1f, 0f), 4f);

        Assert.Equal("R", truck.GearName);
        Assert.True(truck.ForwardSpeed < -8f, $"the truck should reverse, it does {truck.ForwardSpeed:0.0} km/h");
        // The truck is still rolling backwards here, so the gas has to stop it, bring back a
        // forward gear and gain 5 km/h within the four seconds.
        g.Hold(truck, new VehicleInput(1f, 0f, 0f), 4f);
        Assert.True(truck.ForwardSpeed > 5f, "gas at a standstill in reverse goes back into drive");
    }

    /// <summary>
    /// The counterpart of the test above: there the brake selects reverse by itself and the gas
    /// ends it, while here the driver's choice holds and the pedals keep their usual meaning.
    /// </summary>
    [Fact]
    public void Reverse_chosen_with_the_gear_control_backs_up_on_the_gas_and_stays_until_the_control_changes_it()
    {
        var g = new TestGround();
        g.Flat();
        var truck = g.Spawn(1, Vector3.Zero);
        truck.Neutral = true;
        // From neutral the first shift gives drive and the second reverse.
        truck.ShiftGearControl();
        truck.ShiftGearControl();
        Assert.Equal("R", truck.GearName);

        g.Hold(truck, new VehicleInput(1f, 0f, 0f), 4f);
        Assert.Equal("R", truck.GearName);
        Assert.True(truck.ForwardSpeed < -8f, $"gas in the chosen reverse should back up, the truck does {truck.ForwardSpeed:0.0} km/h");

        // In automatic reverse a pedal can change the direction; in chosen reverse the brake must
        // only stop the truck and hold it there.
        g.Hold(truck, new VehicleInput(0f, 1f, 0f), 4f);
        Assert.Equal("R", truck.GearName);
        Assert.True(MathF.Abs(truck.ForwardSpeed) < 0.5f, $"the brake in the chosen reverse brakes and holds, the truck does {truck.ForwardSpeed:0.0} km/h");

        // The next shift after reverse is drive again, not neutral.
        truck.ShiftGearControl();
        g.Hold(truck, new VehicleInput(1f, 0f, 0f), 4f);
        Assert.True(truck.ForwardSpeed > 5f, $"back in drive the gas drives forward, the truck does {truck.ForwardSpeed:0.0} km/h");
    }

    [Theory]
    [InlineData(DriveLayout.AllWheelDrive, true)]
    [InlineData(DriveLayout.RearWheelDrive, false)]
    public void All_wheel_drive_climbs_a_32_degree_slope_that_rear_wheel_drive_cannot(DriveLayout layout, bool reachesTheTop)
    {
        var g = new TestGround();
        // tan 32° is about 0.625, so the 15 m face ends some 24 m past its foot.
        var tan = MathF.Tan(32f * MathF.PI / 180f);
        // Flat run-up for z < 0, then a 32-degree face 15 m high, then a plateau.
        g.Terrain(201, 1f, (_, z) => z <= 0f ? 0f : MathF.Min(z * tan, 15f));
        var truck = g.Spawn(0, new Vector3(0, 0, -25));
        truck.DriveLayout = layout;

        // The highest point is kept because a truck that gives up slides back, and its final
        // height would say little about how far it got.
        var highest = 0f;
        truck.SetInput(new VehicleInput(1f, 0f, 0f));
        for (var i = 0; i < 60 * 20; i++)
        {
            g.Steps(1);
            highest = MathF.Max(highest, truck.Transform.Position.Y);
        }

        // The limits of 15 m and 10 m leave a gap, so a layout that only just makes it or only
        // just fails passes neither way.
        if (reachesTheTop)
            Assert.True(highest > 15f, $"{layout} should reach the plateau at 15 m, it got to {highest:0.0} m");
        else
            Assert.True(highest < 10f, $"{layout} should give up on the face, yet it reached {highest:0.0} m");
    }

    [Theory]
    [InlineData(6, DrivingBehavior.SemiArcade)]
    [InlineData(0, DrivingBehavior.Fun)]
    public void With_traction_control_an_all_wheel_drive_truck_standing_on_a_30_degree_slope_pulls_away_uphill(int index, DrivingBehavior behavior)
    {
        var g = new TestGround(behavior);
        var tan = MathF.Tan(30f * MathF.PI / 180f);
        g.Terrain(201, 1f, (_, z) => z <= 0f ? 0f : MathF.Min(z * tan, 20f));
        // Stand the truck on the face, nose up; with no pedal pressed it holds itself there.
        var at = new Vector3(0f, 12f * tan + TruckRoster.Definition(index).Setup.Wheels[0].Radius + 0.4f, 12f);
        // A negative turn about X lifts the +Z end, so the nose points up the slope.
        var o = g.Runtime.Scenes.Active.Instantiate(TruckRoster.Template(index), at, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -30f * MathF.PI / 180f));
        var truck = o.GetComponent<VehicleController>()!;
        truck.DriveLayout = DriveLayout.AllWheelDrive;
        // Two seconds for the truck to drop onto its wheels and settle, so the start height is
        // that of a truck at rest.
        g.AdvanceSeconds(2f);
        var start = truck.Transform.Position.Y;
        Assert.True(truck.Speed < 1f, $"the truck should stand still on the slope, it moves at {truck.Speed:0.0} km/h");

        truck.SetInput(new VehicleInput(1f, 0f, 0f));
        var lowest = start;
        for (var i = 0; i < 60 * 8; i++)
        {
            g.Steps(1);
            lowest = MathF.Min(lowest, truck.Transform.Position.Y);
            // A gear above third is accepted only once the truck moves faster than 5 km/h;
            // shifting up while it still struggles on the slope fails at that very step.
            Assert.True(truck.Gear is 1 or 2 or 3 || truck.ForwardSpeed > 5f, $"it should pull in a low gear, it was in {truck.GearName} at {truck.ForwardSpeed:0.0} km/h");
        }

        Assert.True(start - lowest < 1f, $"it should not slide back more than a little ({start - lowest:0.0} m)");
        // The face levels out at 20 m, about 35 m past its foot; 19 m leaves one metre of
        // tolerance.
        Assert.True(truck.Transform.Position.Y > 19f, $"it should reach the top at 20 m, it is at {truck.Transform.Position.Y:0.0} m");
    }

    [Fact]
    public void Stopping_the_engine_releases_the_throttle_and_the_truck_rolls_out_to_a_standstill()
    {
        var g = new TestGround();
        g.Flat();
        var truck = g.Spawn(2, new Vector3(0, 0, -600));
        g.DriveUpTo(truck, 50f);
        // Full gas is pressed just before the engine stops, so the slowing down that follows
        // proves the pedal no longer has any effect.
        truck.SetInput(new VehicleInput(1f, 0f, 0f));

        truck.StopEngine();
        var start = truck.Transform.Position;
        g.AdvanceSeconds(2f);
        Assert.False(truck.EngineRunning);
        // Below 50 km/h because it is already slowing, above 15 because a stopped engine must let
        // it roll and not brake it hard.
        Assert.InRange(truck.ForwardSpeed, 15f, 49f);

        g.AdvanceSeconds(60f);
        // Exact zero: the roll-out has to end in a true standstill, not in a creep.
        Assert.Equal(0f, truck.Speed);
        Assert.True(Vector3.Distance(start, truck.Transform.Position) > 40f, "it should roll on a good way before it stops");
    }

    [Fact]
    public void The_engine_starts_again_only_after_the_start_delay()
    {
        var g = new TestGround();
        g.Flat();
        var truck = g.Spawn(0, Vector3.Zero);
        truck.StopEngine();
        g.AdvanceSeconds(0.5f);

        truck.StartEngine();
        // Gas is given while the engine is still starting and stays on, so the truck must drive
        // off by itself once the engine runs.
        truck.SetInput(new VehicleInput(1f, 0f, 0f));
        g.AdvanceSeconds(truck.EngineStartDelay * 0.8f);
        Assert.Equal(EngineState.Starting, truck.EngineState);
        Assert.True(truck.Speed < 0.5f, "a starting engine does not drive yet");

        // The remaining fifth of the delay, plus two seconds of actual driving.
        g.AdvanceSeconds(truck.EngineStartDelay * 0.2f + 2f);
        Assert.True(truck.EngineRunning);
        Assert.True(truck.ForwardSpeed > 8f, $"once running it drives, {truck.ForwardSpeed:0.0} km/h");
    }

    [Fact]
    public void Drag_ten_on_the_body_stops_a_truck_from_50_kmh_within_two_seconds()
    {
        var g = new TestGround();
        g.Flat();
        var truck = g.Spawn(6, new Vector3(0, 0, -600));
        g.DriveUpTo(truck, 50f);

        // With the engine off nothing pulls against the drag, so the stop is due to the body
        // alone.
        truck.StopEngine();
        truck.Rigidbody.Drag = 10f;
        g.AdvanceSeconds(2f);

        Assert.True(truck.Speed < 1f, $"drag 10 should stop it, it still does {truck.Speed:0.00} km/h");
        truck.Rigidbody.Drag = 0.05f;
        truck.StartEngine();
        // Waits out the start delay with a small margin, so the three seconds of gas that follow
        // are all spent with the engine running.
        g.AdvanceSeconds(truck.EngineStartDelay + 0.1f);
        g.Hold(truck, new VehicleInput(1f, 0f, 0f), 3f);
        Assert.True(truck.ForwardSpeed > 10f, "with drag back at 0.05 it drives again");
    }

    [Fact]
    public void Boost_pulls_harder_and_lets_the_truck_past_its_governed_speed()
    {
        var g = new TestGround();
        g.Flat();
        // Two trucks of the same kind, 40 m apart, driven with inputs that differ only in the
        // boost.
        var plain = g.Spawn(4, new Vector3(-20, 0, -900));
        var boosted = g.Spawn(4, new Vector3(20, 0, -900));

        plain.SetInput(new VehicleInput(1f, 0f, 0f));
        boosted.SetInput(new VehicleInput(1f, 0f, 0f, Boost: true));
        g.AdvanceSeconds(4f);
        Assert.True(boosted.Boosting);
        Assert.True(boosted.ForwardSpeed > plain.ForwardSpeed + 8f, $"boost should pull clearly harder ({boosted.ForwardSpeed:0.0} against {plain.ForwardSpeed:0.0} km/h)");

        g.AdvanceSeconds(20f);
        var governed = plain.Setup!.MaxSpeed;
        // After 24 s the plain truck must sit at its governed speed, with a little more room below
        // than above.
        Assert.InRange(plain.ForwardSpeed, governed - 3f, governed + 1f);
        Assert.True(boosted.ForwardSpeed > governed + 5f, $"boosting should lift the governed {governed} km/h, it does {boosted.ForwardSpeed:0.0}");
    }

    [Fact]
    public void A_parked_truck_reads_exactly_zero_speed()
    {
        var g = new TestGround();
        g.Flat();
        var truck = g.Spawn(3, Vector3.Zero);
        g.DriveUpTo(truck, 20f);

        truck.SetInput(new VehicleInput(0f, 1f, 0f));
        // Brakes only down to 0.5 km/h and then lets go, since holding on at a standstill would
        // select reverse.
        while (truck.Speed > 0.5f)
            g.Steps(1);
        truck.SetInput(VehicleInput.None);
        g.AdvanceSeconds(2f);

        // Compared exactly: physics jitter in a resting truck must not show up as a small speed.
        Assert.Equal(0f, truck.Speed);
        Assert.True(truck.Rigidbody.IsSleeping, "a parked truck rests");
    }

    [Fact]
    public void Engine_torque_set_at_run_time_changes_the_pull_at_once()
    {
        var g = new TestGround();
        g.Flat();
        var strong = g.Spawn(6, new Vector3(-20, 0, -600));
        var weak = g.Spawn(6, new Vector3(20, 0, -600));

        strong.EngineTorque = 4000f;
        weak.EngineTorque = 1000f;
        strong.SetInput(new VehicleInput(1f, 0f, 0f));
        weak.SetInput(new VehicleInput(1f, 0f, 0f));
        g.AdvanceSeconds(3f);

        // Four times the torque is asked to give only one and a half times the speed, so the check
        // shows a clear difference without assuming speed grows in step with torque.
        Assert.True(strong.ForwardSpeed > weak.ForwardSpeed * 1.5f, $"4000 N·m should pull much harder than 1000 ({strong.ForwardSpeed:0.0} against {weak.ForwardSpeed:0.0} km/h)");
    }

    [Theory]
    [InlineData(DriveLayout.FrontWheelDrive)]
    [InlineData(DriveLayout.RearWheelDrive)]
    [InlineData(DriveLayout.AllWheelDrive)]
    public void The_drive_layout_set_at_run_time_decides_which_wheels_pull(DriveLayout layout)
    {
        var g = new TestGround();
        g.Flat();
        var truck = g.Spawn(0, Vector3.Zero);

        truck.DriveLayout = layout;
        // The gas stays on after Hold, so the wheel torques read below are those of a truck being
        // driven.
        g.Hold(truck, new VehicleInput(0.5f, 0f, 0f), 0.5f);

        foreach (var w in truck.Wheels)
        {
            // With all-wheel drive each wheel is expected to pull. Otherwise the two conditions
            // must agree: front drive with axle 0 is true, rear drive with another axle is false
            // == false and so also true, and rear drive with axle 0 is false.
            var expected = layout == DriveLayout.AllWheelDrive || (layout == DriveLayout.FrontWheelDrive) == (w.Setup.Axle == 0);
            Assert.Equal(expected, w.IsDriven);
            Assert.Equal(expected, w.DriveTorque > 0f);
        }
        Assert.True(truck.ForwardSpeed > 3f, $"{layout} drives off");
    }

    [Fact]
    public void Driving_fast_across_bumpy_terrain_never_sinks_through_it()
    {
        var g = new TestGround(DrivingBehavior.SemiArcade);
        // Swells up to 3 m high and about 126 m long (2π / 0.05), with bumps of 0.35 m every 7 m
        // or so on top.
        g.Terrain(257, 2f, (x, z) => 3f * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.043f) + 0.35f * MathF.Sin(x * 0.9f) * MathF.Cos(z * 0.7f));
        var truck = g.Spawn(0, new Vector3(0, 0, -220));
        truck.EngineTorque = 3000f;
        truck.SetInput(new VehicleInput(1f, 0f, 0f, Boost: true));

        var fastest = 0f;
        for (var i = 0; i < 60 * 14; i++)
        {
            g.Steps(1);
            fastest = MathF.Max(fastest, truck.Rigidbody.Velocity.Length());
            var p = truck.Rigidbody.WorldCenterOfMass;
            // Checked after each step, because a truck that dips under the ground and pops out
            // again would look fine at the end.
            Assert.True(p.Y > g.GroundAt(p, truck), $"the truck's centre went under the ground at step {i}");
        }

        // Guards the test itself: 25 m/s is 90 km/h, and a slow run would say nothing about fast
        // driving.
        Assert.True(fastest > 25f, $"the run should reach 25 m/s, it topped {fastest:0.0}");
    }

    [Fact]
    public void The_same_drive_gives_the_same_result_on_every_run()
    {
        // Builds its own ground and truck on each call, and being static it cannot capture
        // anything from the test, so the two runs share no local state.
        static string Drive()
        {
            var g = new TestGround(DrivingBehavior.Drift);
            g.Terrain(129, 2f, (x, z) => 2f * MathF.Sin(x * 0.07f + z * 0.05f));
            var truck = g.Spawn(4, new Vector3(0, 0, -60));
            g.Hold(truck, new VehicleInput(1f, 0f, 0.6f, Handbrake: false, Boost: true), 4f);
            g.Hold(truck, new VehicleInput(0.5f, 0f, -1f, Handbrake: true), 2f);
            var p = truck.Rigidbody.Position;
            var q = truck.Rigidbody.Rotation;
            // The R format writes each float so that it can be read back exactly, so even the
            // smallest drift between the runs changes the text.
            return $"{p.X:R} {p.Y:R} {p.Z:R} {q.X:R} {q.Y:R} {q.Z:R} {q.W:R} {truck.EngineRpm:R}";
        }

        Assert.Equal(Drive(), Drive());
    }
}
