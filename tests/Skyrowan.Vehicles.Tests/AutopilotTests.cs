/*
 * Checks RouteFollower by letting it drive trucks along routes of points, each with a position and
 * a speed in km/h, and then looking at where and how they end up. Load gives a truck in the
 * test-drive scene with its runtime and host, while other tests spawn one on a flat TestGround.
 * The route tests engage the follower, then step the simulation until it is finished or a time
 * budget is spent. Running out of time raises nothing in those loops, so Finished is asserted
 * afterwards.
 */
using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Hosting;
using Skyrowan.Engine.Physics;
using Skyrowan.Vehicles.Autopilot;
using Skyrowan.Tools.TestDrive;

namespace Skyrowan.Vehicles.Tests;

/// <summary>The autopilot drives the test ground's lap with each truck's own inputs.</summary>
public class AutopilotTests
{
    /// <summary>
    /// The truck is read from the driving camera's target, after one second of game time has run.
    /// Component exceptions are rethrown, so an error inside the scene fails the test instead of
    /// passing unnoticed.
    /// </summary>
    private static (GameRuntime Runtime, HeadlessHost Host, VehicleController Truck) Load(int truck, DrivingBehavior behavior)
    {
        var runtime = new GameRuntime { RethrowComponentExceptions = true };
        runtime.Scenes.Register(TestDriveScene.Create(truck));
        runtime.Scenes.LoadInitialScene(0);
        VehicleSettings.For(runtime).Behavior = behavior;
        var host = new HeadlessHost(runtime);
        host.Advance(1f);
        return (runtime, host, runtime.FindComponent<DrivingCamera>()!.Target!);
    }

    /// <summary>Runs frames until the follower is finished or the budget of game seconds is spent; returns the seconds taken.</summary>
    private static float DriveToEnd(HeadlessHost host, RouteFollower follower, float budget)
    {
        // Time is counted in game frames, not by the clock, so a slow machine gets the same
        // budget.
        var t = 0f;
        while (!follower.Finished && t < budget)
        {
            host.Step();
            t += HeadlessHost.FrameSeconds;
        }
        return t;
    }

    /// <summary>
    /// The last value picks the parking set-up: here trucks 1 and 5 run the Simulator behaviour
    /// with it, and the others the Fun behaviour with all-wheel drive and four times the torque.
    /// </summary>
    public static TheoryData<int, DrivingBehavior, bool> Drivers() => new()
    {
        { 0, DrivingBehavior.Fun, false },
        { 3, DrivingBehavior.Fun, false },
        { 4, DrivingBehavior.Fun, false },
        { 6, DrivingBehavior.Fun, false },
        { 1, DrivingBehavior.Simulator, true },
        { 5, DrivingBehavior.Simulator, true },
    };

    [Theory]
    [MemberData(nameof(Drivers))]
    public void Each_truck_drives_the_lap_to_its_end_within_the_time_budget(int index, DrivingBehavior behavior, bool parkingSetUp)
    {
        var (runtime, host, truck) = Load(index, behavior);
        if (parkingSetUp)
        {
            // The test never takes the truck out of neutral again, so finishing the lap also shows
            // that the autopilot can set off from there.
            truck.Neutral = true;
            truck.DriveLayout = DriveLayout.RearWheelDrive;
            truck.EngineTorque = 1000f;
        }
        else
        {
            truck.DriveLayout = DriveLayout.AllWheelDrive;
            truck.EngineTorque = 4000f;
        }
        var route = runtime.FindComponent<ReferenceRoute>()!;
        var follower = new RouteFollower(truck, route.Points);
        follower.Engage();

        var seconds = DriveToEnd(host, follower, 60f);

        Assert.True(follower.Finished, $"{truck.Setup!.Name} did not finish the {follower.Length:0} m lap in 60 s: {follower.Progress:0} m along, {follower.DistanceToEnd:0} m from the end, {follower.Recoveries} recoveries");
        Assert.True(follower.DistanceToEnd <= follower.FinishRadius + 1f, $"it finished {follower.DistanceToEnd:0.0} m from the last point");
        // An up vector with Y above 0.8 leans less than about 37 degrees.
        Assert.True(truck.Up.Y > 0.8f, "it finished on its wheels");
        // Reaching the end is not enough: three seconds later the truck must also be standing, or
        // it would roll on once the route is done.
        host.Advance(3f);
        Assert.True(truck.Speed < 1f, $"finished, it stops and holds still ({truck.Speed:0.0} km/h, {seconds:0} s taken)");
    }

    /// <summary>
    /// Records the tags, not the names, of the objects that enter the zone it sits on.
    /// </summary>
    private sealed class ZoneLog : Component
    {
        public List<string> Entered { get; } = [];

        protected override void OnTriggerEnter(GameObject other) => Entered.Add(other.Tag);
    }

    [Fact]
    public void A_route_ending_in_a_trigger_zone_drives_into_it()
    {
        var (runtime, host, truck) = Load(2, DrivingBehavior.Fun);
        var end = TestDriveScene.Tour[^1].Position;
        var zone = runtime.CreateObject("Finish");
        zone.Tag = "complete";
        // Raised by 1.5 m, the 4 m high box reaches from 0.5 m below the route's last point to 3.5
        // m above it, so the truck's body passes through it.
        zone.Transform.Position = end + new Vector3(0f, 1.5f, 0f);
        zone.AddComponent(new BoxCollider { Size = new Vector3(8f, 4f, 8f), IsTrigger = true });
        var log = (ZoneLog)zone.AddComponent(new ZoneLog());
        var follower = new RouteFollower(truck, TestDriveScene.Tour);
        follower.Engage();

        DriveToEnd(host, follower, 100f);
        // Leaves some frames after the finish for the zone to report the truck before the log is
        // read.
        host.Advance(0.5f);

        Assert.True(follower.Finished);
        Assert.Contains("Player_collider", log.Entered);
    }

    [Fact]
    public void A_truck_against_a_wall_backs_up_and_goes_round_it()
    {
        var (runtime, host, truck) = Load(0, DrivingBehavior.Fun);
        var start = truck.Transform.Position;
        // A short route straight ahead, with a wall across it close in front of the truck.
        var wall = runtime.CreateObject("Wall");
        // The wall reaches 2.5 m to either side of the straight line, so the truck has to swing
        // out by that much and half its own width to pass.
        wall.Transform.Position = start + new Vector3(0f, 1f, 8f);
        wall.AddComponent(new BoxCollider { Size = new Vector3(5f, 2f, 0.5f) });
        // The route itself knows nothing of the wall: its only two points are the start and a
        // point 40 m ahead, so the way round must come from the follower.
        RoutePoint[] route = [new(start, 15f), new(start + new Vector3(0f, 0f, 40f), 15f)];
        var follower = new RouteFollower(truck, route);
        follower.Engage();

        DriveToEnd(host, follower, 40f);

        Assert.True(follower.Recoveries >= 1, "it had to back up");
        Assert.True(follower.Finished, $"it got past the wall: {follower.DistanceToEnd:0.0} m from the end");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    public void A_route_that_leads_away_behind_the_truck_is_driven_after_turning_round(int index)
    {
        var g = new TestGround(DrivingBehavior.Fun);
        g.Flat();
        var truck = g.Spawn(index, Vector3.Zero);
        // The truck stands at the origin facing +Z, while the route begins 10 m behind it and runs
        // on to z -110. The speeds are positive, so it has to be driven nose first.
        RoutePoint[] route = [new(new Vector3(0f, 0f, -10f), 20f), new(new Vector3(5f, 0f, -60f), 30f), new(new Vector3(0f, 0f, -110f), 10f)];
        var follower = new RouteFollower(truck, route);
        follower.Engage();

        for (var t = 0f; !follower.Finished && t < 60f; t += HeadlessHost.FrameSeconds)
            g.Steps(1);

        Assert.True(follower.Finished, $"{truck.Setup!.Name} is {follower.DistanceToEnd:0} m from the end");
        // Facing -Z to within about 37 degrees rules out a truck that simply backed the whole way.
        Assert.True(truck.Forward.Z < -0.8f, "it drives the route facing along it, not backwards");
    }

    /// <summary>
    /// Up a lane and past the alley's mouth, then back into the alley: the route's negative speeds.
    /// With the parking set-up (Simulator, rear-wheel drive, low torque, waiting in neutral) and with the fun one.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(6, true)]
    [InlineData(0, false)]
    [InlineData(3, false)]
    public void A_route_with_negative_speeds_is_backed_along_and_ends_facing_out(int index, bool parkingSetUp)
    {
        var g = new TestGround(parkingSetUp ? DrivingBehavior.Simulator : DrivingBehavior.Fun);
        g.Flat();
        var truck = g.Spawn(index, Vector3.Zero);
        if (parkingSetUp)
        {
            truck.Neutral = true;
            truck.DriveLayout = DriveLayout.RearWheelDrive;
            truck.EngineTorque = 1000f;
        }
        // North 40 m, then east past the alley to (25, 50); back west to (12, 50) and round into the
        // alley, which runs south from (8, 46) to (8, 30).
        RoutePoint[] route =
        [
            new(new Vector3(0f, 0f, 0f), 6f), new(new Vector3(0f, 0f, 40f), 12f), new(new Vector3(4f, 0f, 48f), 10f),
            new(new Vector3(12f, 0f, 50f), 10f), new(new Vector3(25f, 0f, 50f), 3f),
            new(new Vector3(16f, 0f, 50f), -5f), new(new Vector3(11f, 0f, 49f), -5f), new(new Vector3(8f, 0f, 45f), -5f),
            new(new Vector3(8f, 0f, 38f), -4f), new(new Vector3(8f, 0f, 30f), -3f),
        ];
        // The sign of the speed changes after (25, 50): that point is reached forwards at 3 km/h,
        // and the next one, (16, 50), is driven to in reverse.
        var follower = new RouteFollower(truck, route);
        follower.Engage();
        var backed = false;
        for (var t = 0f; !follower.Finished && t < 90f; t += HeadlessHost.FrameSeconds)
        {
            g.Steps(1);
            // Once set it stays set. It needs both the follower's intent and real motion, since
            // ForwardSpeed is negative when the truck rolls backwards, so selecting reverse while
            // standing still does not count.
            backed |= follower.Reversing && truck.ForwardSpeed < -2f;
        }

        Assert.True(follower.Finished, $"{truck.Setup!.Name} is {follower.DistanceToEnd:0.0} m from the alley's end, {follower.Progress:0} of {follower.Length:0} m along");
        Assert.True(backed, "it drove the alley backwards");
        Assert.True(follower.DistanceToEnd < 1.5f, $"it stopped {follower.DistanceToEnd:0.0} m from the end");
        // The alley is entered southwards and tail first, so the nose must end up pointing north,
        // along +Z.
        Assert.True(truck.Forward.Z > 0.9f, $"it stands in the alley facing out of it, north (forward {truck.Forward})");
        var x = truck.Transform.Position.X;
        Assert.True(MathF.Abs(x - 8f) < 1f, $"it stands on the alley's line (x {x:0.0}, the line at 8)");
        g.Steps(180);
        Assert.True(truck.Speed < 0.1f, $"finished, it comes to rest ({truck.Speed:0.00} km/h)");
    }

    /// <summary>Drives a bend of <paramref name="degrees"/> to the right after 80 m, 80 m on, and returns the furthest the truck strayed from the line.</summary>
    private static float WorstOffLine(int index, float degrees, float kmh, float cornerCut)
    {
        // A fresh ground for each call keeps two runs with different corner cuts comparable.
        var g = new TestGround(DrivingBehavior.Fun);
        g.Flat();
        var truck = g.Spawn(index, Vector3.Zero);
        var corner = new Vector2(0f, 80f);
        // The heading is measured from +Z towards +X: 45 degrees puts the end at about (56.6,
        // 136.6), 90 degrees at (80, 80).
        var heading = degrees * MathF.PI / 180f;
        var end = corner + new Vector2(MathF.Sin(heading), MathF.Cos(heading)) * 80f;
        RoutePoint[] route = [new(Vector3.Zero, kmh), new(new Vector3(corner.X, 0f, corner.Y), kmh), new(new Vector3(end.X, 0f, end.Y), kmh)];
        var follower = new RouteFollower(truck, route) { CornerCut = cornerCut };
        follower.Engage();
        var worst = 0f;
        for (var t = 0f; !follower.Finished && t < 40f; t += HeadlessHost.FrameSeconds)
        {
            g.Steps(1);
            var p = new Vector2(truck.Transform.Position.X, truck.Transform.Position.Z);
            // The nearer leg counts in each frame, so a truck past the corner is not measured
            // against the leg it has left. With a right angle, a truck at (2, 78) is 2 m off.
            worst = MathF.Max(worst, MathF.Min(ToSegment(p, Vector2.Zero, corner), ToSegment(p, corner, end)));
        }
        // A truck that never moved would have strayed 0 m, so an unfinished run must fail here
        // instead of returning a flattering number.
        Assert.True(follower.Finished, $"the bend route was not finished ({follower.DistanceToEnd:0} m to go)");
        return worst;
    }

    [Theory]
    [InlineData(0, 45f, 45f, 2f)]
    [InlineData(6, 45f, 45f, 2f)]
    [InlineData(0, 90f, 30f, 3.5f)]
    [InlineData(6, 90f, 30f, 3.5f)]
    public void A_bend_is_taken_close_to_the_line_rather_than_cut(int index, float degrees, float kmh, float mostOff)
    {
        var held = WorstOffLine(index, degrees, kmh, cornerCut: 1.5f);
        // A limit of 100 m is longer than either 80 m leg, so this run serves as the yardstick for
        // a look-ahead that is hardly limited. It too must finish the route.
        var loose = WorstOffLine(index, degrees, kmh, cornerCut: 100f);

        // Round a right angle the trucks' own turning circles (4.5 m for the pickup, 9.5 m for the
        // hauler) take them some way off the corner whatever the look-ahead does.
        Assert.True(held < mostOff, $"it strayed {held:0.0} m from the line at the {degrees}-degree bend");
        if (degrees < 60f)
            Assert.True(held < loose - 1f, $"the corner-cut limit keeps it closer than a free look-ahead ({held:0.0} m against {loose:0.0} m)");
    }

    /// <summary>
    /// Projects p onto the line and clamps the result to the segment, so a point beyond an end is
    /// measured to that end. For p (3, 100) and the leg (0, 0) to (0, 80), t is 1.25, clamped to 1,
    /// and the distance is about 20.2. The ends must differ, or the division gives NaN.
    /// </summary>
    private static float ToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    [Fact]
    public void While_the_autopilot_drives_the_controls_leave_the_truck_alone_and_get_it_back_after()
    {
        var (runtime, host, truck) = Load(0, DrivingBehavior.Fun);
        var follower = new RouteFollower(truck, TestDriveScene.Tour);
        follower.Engage();
        // The key is never released, so it works against the autopilot for the whole drive and is
        // still down when the follower lets go.
        runtime.Input.SetKey(Engine.Input.Key.S, true);
        host.Advance(3f);
        Assert.True(truck.ForwardSpeed > 15f, $"the autopilot drives on, whatever is held ({truck.ForwardSpeed:0.0} km/h)");

        follower.Disengage();
        host.Advance(0.5f);
        // Full brake comes from the S key still being held, which shows that the player's input
        // reaches the truck again.
        Assert.Equal(1f, truck.Input.Brake);
    }

    [Fact]
    public void The_follower_allocates_nothing_per_step()
    {
        var (_, host, truck) = Load(0, DrivingBehavior.Fun);
        var follower = new RouteFollower(truck, TestDriveScene.Tour);
        // A first call outside the measurement keeps one-time set-up costs out of the count.
        follower.NextInput(truck, 1f / 60f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 600; i++)
            follower.NextInput(truck, 1f / 60f);
        // The counter covers this thread's managed allocations and only grows, so equality means
        // that not one byte was allocated in 600 calls.
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        host.Step();
    }
}
