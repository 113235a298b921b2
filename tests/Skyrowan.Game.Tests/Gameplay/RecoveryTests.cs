/*
 * Checks the ways a stuck or sunken truck is put back into play. The respawn tests replace the
 * scene's respawn points with their own, place the truck, and look at where it lands, which
 * distances were recorded and what state the camera and drag are in. The reset tests cover both
 * outcomes: offroad the truck is lifted and righted on the spot, in the other modes the scene is
 * loaded again. Each test starts the world and lets a few seconds pass before it touches the
 * controller or the truck.
 */
using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Physics;
using Skyrowan.Game.Gameplay;
using Skyrowan.Game.Frontend;

namespace Skyrowan.Game.Tests.Gameplay;

/// <summary>Getting a truck back: the nearest respawn point out of the water, and the reset button of each mode.</summary>
public sealed class RecoveryTests : IDisposable
{
    private readonly GameplayWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Looked up on each use and not stored, because a restart replaces the controller.
    /// </summary>
    private canvas_handler C => world.Controller;

    /// <summary>Respawn points of the scene replaced by points at these positions, in this order.</summary>
    private GameObject[] RespawnPoints(params Vector3[] at)
    {
        // Call it after the world has started, since it writes to the current controller. Dist
        // gets one slot per point but at least four, so with three points the last slot stays 0.
        var points = at.Select((p, i) => world.CreateObject($"test_respawn_{i}", p)).ToArray();
        C.Respawn_Objects = points;
        C.Dist = new float[Math.Max(4, points.Length)];
        return points;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Of_two_equally_near_respawn_points_the_earlier_one_wins_and_a_second_respawn_from_there_chooses_it_again(bool nearFirst)
    {
        world.Start(offroad: 1);
        world.AdvanceSeconds(2.5f);
        var from = new Vector3(100f, 1f, 100f);
        // Two points 10 m away on either side, one 20 m away: the tie goes to whichever comes first.
        Vector3 west = from + new Vector3(-10f, 0f, 0f), east = from + new Vector3(10f, 0f, 0f), far = from + new Vector3(0f, 0f, 20f);
        var points = nearFirst ? RespawnPoints(west, east, far) : RespawnPoints(far, east, west);
        var expected = nearFirst ? points[0] : points[1];
        world.Teleport(from);
        // Tilted on purpose, so that the identity rotation expected below can come from nothing
        // but the respawn.
        world.Truck!.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(10f, 70f, 90f));

        C.ReSpawn();
        Assert.Equal(expected.Transform.Position, world.Truck.Transform.Position);
        Assert.Equal(Quaternion.Identity, world.Truck.Transform.Rotation);
        // Distances stand in the order of the points. The trailing 0 is the slot without a point;
        // it is smaller than 10, yet must not be taken for the nearest.
        Assert.Equal(nearFirst ? [10f, 10f, 20f, 0f] : [20f, 10f, 10f, 0f], C.Dist.Select(d => MathF.Round(d, 3)));
        // The choice must leave the array in its order. If it were sorted by distance, the slots
        // would no longer match the points and a later tie could go the other way.
        Assert.Equal(points, C.Respawn_Objects);

        world.Teleport(from);
        C.ReSpawn();
        Assert.Equal(expected.Transform.Position, world.Truck.Transform.Position);
    }

    [Fact]
    public void A_respawn_point_of_a_level_that_is_not_live_is_passed_over()
    {
        world.Start(offroad: 1);
        world.AdvanceSeconds(2.5f);
        var from = new Vector3(100f, 1f, 100f);
        var points = RespawnPoints(from + new Vector3(5f, 0f, 0f), from + new Vector3(0f, 0f, 30f));
        var hiddenLevel = world.CreateObject("Level_9", Vector3.Zero);
        // Keeping the world position leaves the point 5 m away, so it would win on distance. It is
        // inactive through its parent alone, which means the check has to look at the hierarchy
        // and not at the point's own flag.
        points[0].Transform.SetParent(hiddenLevel.Transform, worldPositionStays: true);
        hiddenLevel.SetActive(false);
        world.Teleport(from);

        C.ReSpawn();

        Assert.Equal(points[1].Transform.Position, world.Truck!.Transform.Position);
        // The skipped point still gets its distance recorded: 5 is in the list although the truck
        // went to the point at 30.
        Assert.Equal([5f, 30f], C.Dist.Take(2).Select(d => MathF.Round(d, 3)));
    }

    [Fact]
    public void The_respawn_freezes_the_view_in_the_water_and_moves_the_truck_out_with_normal_drag_and_the_view_following()
    {
        world.Start(offroad: 1);
        world.AdvanceSeconds(2.5f);
        var point = RespawnPoints(new Vector3(-30f, 1f, -60f))[0];
        world.Teleport(world.Find("offroad/WaterZone").Transform.Position);
        world.Frames(2);
        Assert.False(world.Camera.Enabled);
        Assert.Equal(10f, world.Truck!.Rigidbody.Drag);
        // The wait lets the respawn button come up; the click below needs it on screen.
        world.AdvanceSeconds(3.1f);

        world.Click(nameof(canvas_handler.respawnButton));
        var truck = world.Truck!;
        // Height is left out of the comparison because physics runs during the click and can move
        // the truck vertically.
        Assert.Equal(new Vector2(point.Transform.Position.X, point.Transform.Position.Z), new Vector2(truck.Transform.Position.X, truck.Transform.Position.Z));
        Assert.True(world.Camera.Enabled);
        Assert.Equal(0.05f, truck.Rigidbody.Drag);
        Assert.False(C.waterRespawn!.ActiveSelf || C.respawnButton!.ActiveSelf);
    }

    [Fact]
    public void In_the_water_of_level_mode_the_countdown_goes_on_and_can_fail_the_level_before_the_respawn()
    {
        world.Start(levels: 5);
        // Waits until 4 seconds are left, so that the 3.2 seconds in the water use up most of them
        // and the failure falls due within the 4 seconds allowed further down.
        Assert.True(world.RunUntil(() => C.timeOfGamePlay == 4, 70f));
        var pond = world.CreateObject("Pond", GameplayWorld.Position(0) + new Vector3(0f, 1f, 30f), "Water");
        pond.AddComponent(new BoxCollider { Size = new Vector3(12f, 4f, 12f), IsTrigger = true });
        world.Teleport(pond.Transform.Position);
        world.AdvanceSeconds(3.2f);
        Assert.True(C.respawnButton!.ActiveInHierarchy, "the offer and its button come up as the clock runs");
        Assert.True(C.IsInvoking(nameof(canvas_handler.timer)));

        Assert.True(world.RunUntil(() => C.levelFailObject!.ActiveSelf, 4f), "the countdown fails the level while the truck waits in the water");
        Assert.True(C.timeText!.ActiveSelf);
    }

    [Fact]
    public void The_reset_button_in_offroad_mode_clicks_and_lifts_the_truck_upright()
    {
        world.Start(offroad: 1);
        world.AdvanceSeconds(2.5f);
        var truck = world.Truck!;
        var at = new Vector3(20f, 1.2f, -40f);
        world.Teleport(at);
        truck.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(0f, 90f, 90f));
        var plays = world.Sound.PlayCount;
        var scene = world.Runtime.Scenes.Active;

        world.Click(nameof(canvas_handler.ResetCar));

        // The reset ran in the release frame; one physics step has passed since.
        var p = truck.Transform.Position;
        // The lift is 3 m; 2.9 leaves room for the fall during the one physics step.
        Assert.True(p.Y > at.Y + 2.9f && MathF.Abs(p.X - at.X) < 0.05f && MathF.Abs(p.Z - at.Z) < 0.05f, $"3 m above {at}, got {p}");
        Assert.Equal(100f, MathUtil.ToEulerDegrees(truck.Transform.Rotation).Y, 1);
        Assert.Equal(plays + 1, world.Sound.PlayCount);
        // The same scene object shows that the truck was righted in place and the level was not
        // loaded again.
        Assert.Same(scene, world.Runtime.Scenes.Active);
    }

    /// <summary>
    /// The rows cover a truck on its side, a heading that passes 360 (355 + 10 = 365, so 5), one on
    /// its roof and a mixed tilt. Yaw 180 with roll 180 is the same orientation as a pitch of 180
    /// alone, so the expected 190 also fixes which reading of the angles the reset goes by.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 90f, 100f)]
    [InlineData(0f, 355f, 0f, 5f)]
    [InlineData(0f, 180f, 180f, 190f)]
    [InlineData(35f, 200f, 10f, 210f)]
    public void Reset_car_sets_the_truck_upright_with_its_heading_turned_by_ten_degrees(float pitch, float yaw, float roll, float heading)
    {
        world.Start(offroad: 1);
        world.AdvanceSeconds(2.5f);
        var truck = (VehicleController)world.Truck!;
        var at = new Vector3(20f, 1.2f, -40f);
        truck.Transform.SetPositionAndRotation(at, MathUtil.FromEulerDegrees(new Vector3(pitch, yaw, roll)));
        // Cleared first, so that the flag found set at the end was set by this reset.
        truck.RepairRequested = false;

        truck.reset_car();

        // No frame has run since the call, so gravity has not acted and the position can be
        // compared exactly.
        Assert.Equal(at + new Vector3(0f, 3f, 0f), truck.Transform.Position);
        var euler = MathUtil.ToEulerDegrees(truck.Transform.Rotation);
        Assert.Equal(0f, Wrapped(euler.X), 2);
        Assert.Equal(0f, Wrapped(euler.Z), 2);
        Assert.Equal(0f, Wrapped(euler.Y - heading), 2);
        Assert.True(truck.RepairRequested);
    }

    /// <summary>
    /// Maps an angle to the range from -180 up to but not including 180, so that 359.99 counts as
    /// -0.01 and compares as close to 0. The remainder keeps its sign in C#; adding 540 makes it
    /// positive before the second remainder: -350 gives 190, then 10.
    /// </summary>
    private static float Wrapped(float degrees) => ((degrees % 360f) + 540f) % 360f - 180f;

    [Theory]
    [InlineData(0, 0, 3)]
    [InlineData(1, 0, 1)]
    [InlineData(0, 1, 2)]
    public void Reset_outside_offroad_mode_plays_the_level_again_from_a_fresh_scene_without_a_click(int impossible, int parking, int level)
    {
        // The same level number goes to all three level settings, so whichever one the mode reads,
        // the label checked at the end is the same.
        world.Start(impossible: impossible, parking: parking, levels: level, levelsnew: level, levelsnewpark: level);
        world.AdvanceSeconds(2.5f);
        var scene = world.Runtime.Scenes.Active;
        var plays = world.Sound.PlayCount;

        C.ResetCar();
        // Checked before any frame runs, so sounds of the newly loaded scene cannot blur the
        // count.
        Assert.Equal(plays, world.Sound.PlayCount);
        world.Frames(2);

        Assert.NotSame(scene, world.Runtime.Scenes.Active);
        Assert.Equal(SceneNames.GamePlay, world.Scene);
        Assert.Equal(level.ToString(System.Globalization.CultureInfo.InvariantCulture), world.Text(impossible == 1 ? nameof(canvas_handler.levelsNum2) : nameof(canvas_handler.levelsNum)));
    }
}
