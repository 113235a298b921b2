/*
 * These tests run a scripted parking level in a GameplayWorld and check the gear prompt, the
 * lever, the views and the key-driven speed. Each one starts a level, advances simulated time past
 * the opening seconds, feeds keys through the input system and then reads UI text, truck motion or
 * camera state. Input only counts once frames run, so key changes are always followed by frames or
 * elapsed time. One test plays the world made from GameplayWorld.Shipped, because it needs a bay
 * far from the truck.
 */
using System.Numerics;
using Skyrowan.Engine.Input;
using Skyrowan.Engine.UI;
using Skyrowan.Game.Gameplay;
using Skyrowan.Vehicles;

namespace Skyrowan.Game.Tests.Gameplay;

/// <summary>
/// A parking level starts in neutral, and the player is told so: the lever's N lit, a prompt naming the
/// bound gear key until a gear is chosen, the far view, and a key for the view from above.
/// </summary>
public sealed class ParkingStartTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each data row, so settings,
    /// bindings and truck position never carry over.
    /// </summary>
    private readonly GameplayWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Holds the key for one frame and releases it for one, so two taps in a row arrive as two
    /// separate presses instead of one long one.
    /// </summary>
    private void Tap(Key key)
    {
        world.Runtime.Input.SetKey(key, true);
        world.Frames(1);
        world.Runtime.Input.SetKey(key, false);
        world.Frames(1);
    }

    /// <summary>
    /// A gear letter counts as lit when its label is almost opaque (alpha above 0.9), so a dimmed
    /// letter reads as unlit whatever its colour.
    /// </summary>
    private bool Lit(string letter) => world.Find($"{nameof(canvas_handler.gearButtonCanvas)}/{letter}").GetComponent<Label>()!.Color.A > 0.9f;

    [Fact]
    public void The_lever_lights_N_and_the_prompt_names_the_gear_key_until_a_gear_is_chosen()
    {
        world.Start(parking: 1);
        world.AdvanceSeconds(2.2f);

        Assert.True(world.Ui.IsDrawnVisible(world.Find("GearPrompt")), "the prompt shows while the truck waits in neutral");
        Assert.Equal("Press G for Drive", world.Text("GearPrompt/Text"));
        Assert.Equal((false, true, false), (Lit("D"), Lit("N"), Lit("R")));
        world.AdvanceSeconds(5f);
        Assert.True(world.Active("GearPrompt"), "it stays until a gear is chosen");

        Tap(Key.G);
        Assert.False(world.Truck!.Neutral);
        Assert.False(world.Active("GearPrompt"));
        Assert.Equal((true, false, false), (Lit("D"), Lit("N"), Lit("R")));
    }

    [Fact]
    public void The_prompt_names_the_key_the_player_bound_to_the_gear()
    {
        // Bound before the level starts, so the prompt, the lever's key label and the hint are all
        // built with K already in place.
        world.VehicleSettings.Keys.Bind(DrivingAction.Gear, 0, Key.K);
        world.Start(parking: 1);
        world.AdvanceSeconds(2.2f);

        Assert.Equal("Press K for Drive", world.Text("GearPrompt/Text"));
        Assert.Equal("K", world.Text($"{nameof(canvas_handler.gearButtonCanvas)}/Key"));
        // The hint panel appears some time after the start, so its text is read only after waiting
        // up to 5 seconds for it to become active.
        world.RunUntil(() => world.Active(nameof(canvas_handler.upAnimation)), 5f);
        Assert.Equal("Drive into the marked bay. The lever (or K) picks drive and reverse.", world.Text($"{nameof(canvas_handler.upAnimation)}/Body"));
        Tap(Key.K);
        Assert.False(world.Active("GearPrompt"));
    }

    [Fact]
    public void The_view_from_above_keeps_a_far_bay_in_frame_with_the_truck_and_comes_down_close_to_it()
    {
        using var shipped = new GameplayWorld(GameplayWorld.Shipped);
        shipped.Start(parking: 1, levelsnewpark: 1);
        shipped.AdvanceSeconds(2.2f);
        shipped.Runtime.Input.SetKey(Key.O, true);
        shipped.Frames(1);
        shipped.Runtime.Input.SetKey(Key.O, false);
        shipped.AdvanceSeconds(3f);
        var camera = (Skyrowan.Game.Gameplay.DrivingCamera)shipped.Camera;
        // ParkingBay can return null, and without a bay the framing checks below would have
        // nothing to measure, so the test stops here.
        var bay = camera.ParkingBay() ?? throw new InvalidOperationException("parking level 1 should have a bay");
        var truck = shipped.Truck!.Transform.Position;
        var eye = camera.Transform.Position;
        // Where a point shows on a 16:9 screen, -1..1 across and down, for the camera's 60 degrees of height.
        Vector2 OnScreen(Vector3 point)
        {
            // Undoing the camera's position and rotation gives the point in camera space, where Z
            // is depth. Half the visible height at that depth is tan(30°) times Z: at depth 60
            // that is about 34.6, so a point 17.3 above the centre line lands at Y 0.5.
            var local = Vector3.Transform(point - eye, Quaternion.Inverse(camera.Transform.Rotation));
            var half = MathF.Tan(30f * MathF.PI / 180f) * local.Z;
            return new Vector2(local.X / (half * 16f / 9f), local.Y / half);
        }
        // The limit of 0.95 keeps both points slightly inside the screen edge, where exactly 1
        // would be on it.
        bool InFrame(Vector2 p) => MathF.Abs(p.X) < 0.95f && MathF.Abs(p.Y) < 0.95f;
        // Guards the scenario: with the truck already near the bay, having both in frame would
        // prove little.
        Assert.True(Vector3.Distance(bay, truck) > 50f, "the truck starts far from the bay");
        Assert.True(InFrame(OnScreen(bay)) && InFrame(OnScreen(truck)),
            $"the bay (at {OnScreen(bay)} on the screen) and the truck ({OnScreen(truck)}) should both be in the view from above");

        // Puts the truck 9 units from the bay along Z and half a unit up, then gives the camera 3
        // seconds to settle at its lower height.
        shipped.Teleport(bay + new Vector3(0f, 0.5f, -9f));
        shipped.AdvanceSeconds(3f);
        truck = shipped.Truck!.Transform.Position;
        eye = camera.Transform.Position;
        Assert.InRange(eye.Y - truck.Y, camera.TopDownHeight * 0.9f, camera.TopDownHeight * 1.3f);
    }

    /// <summary>
    /// The last value is the expected direction: multiplying ForwardSpeed by it makes travel the
    /// right way positive, so backing up at -10 counts as 10 and all rows share the same limits.
    /// </summary>
    [Theory]
    [InlineData(1, Key.W, 1f)]
    [InlineData(1, Key.S, -1f)]
    [InlineData(2, Key.W, -1f)]
    public void In_a_parking_level_a_held_key_creeps_up_to_the_parking_speed_and_no_faster(int gearTaps, Key key, float way)
    {
        world.Start(parking: 1);
        world.AdvanceSeconds(2.2f);
        var truck = world.Truck!;
        // One tap of G is drive (where S backs up on its own), a second is reverse (where W backs up).
        for (var i = 0; i < gearTaps; i++)
            Tap(Key.G);
        var fastest = 0f;
        world.Runtime.Input.SetKey(key, true);
        // The predicate never returns true, so RunUntil lasts the full 8 seconds and serves as a
        // sampler that catches a brief overshoot the final speed would hide.
        world.RunUntil(() =>
        {
            fastest = MathF.Max(fastest, truck.ForwardSpeed * way);
            return false;
        }, 8f);
        var held = truck.ForwardSpeed * way;
        world.Runtime.Input.SetKey(key, false);

        var limit = Skyrowan.Game.Gameplay.TouchControls.ParkingKeyKmh;
        Assert.True(fastest < limit + 4f, $"a held key should not send the truck much past {limit} km/h; it reached {fastest:0.0}");
        // Read while the key was still down. The lower bound also fails a truck that barely moves
        // or goes the wrong way, which the check on the fastest speed would let through.
        Assert.InRange(held, limit - 2f, limit + 1f);

        // Let go, it slows on its own and stops within a few metres, still in the gear it had.
        var gear = Math.Sign(truck.Gear);
        var from = truck.Transform.Position;
        world.AdvanceSeconds(5f);
        var rolled = Vector3.Distance(from, truck.Transform.Position);
        Assert.True(rolled < 5f, $"a truck let go at {held:0.0} km/h should stop within a few metres; it rolled {rolled:0.0} m");
        Assert.True(MathF.Abs(truck.ForwardSpeed) < 1f, $"and stand still; it moves at {truck.ForwardSpeed:0.0} km/h");
        Assert.Equal(gear, Math.Sign(truck.Gear));
    }

    [Fact]
    public void Outside_parking_a_held_gas_key_is_not_limited()
    {
        world.Start(levels: 1);
        world.AdvanceSeconds(2.2f);
        var truck = world.Truck!;
        world.Runtime.Input.SetKey(Key.W, true);
        // RunUntil stops as soon as the truck is 10 km/h over the parking limit and returns false
        // if 8 seconds pass first.
        var fast = world.RunUntil(() => truck.ForwardSpeed > Skyrowan.Game.Gameplay.TouchControls.ParkingKeyKmh + 10f, 8f);
        world.Runtime.Input.SetKey(Key.W, false);

        Assert.True(fast, $"the truck should pass {Skyrowan.Game.Gameplay.TouchControls.ParkingKeyKmh + 10f} km/h in level mode; it reached {truck.ForwardSpeed:0}");
    }

    [Fact]
    public void Parking_keeps_the_far_view_and_the_overhead_key_goes_up_above_the_truck_and_back_to_it()
    {
        world.Start(parking: 1);
        // The camera eases outwards instead of jumping, so it gets 8 seconds, and the check below
        // allows it to be 0.3 short of FarDistance.
        world.AdvanceSeconds(8f);
        var camera = world.Camera;
        var far = Skyrowan.Game.Gameplay.DrivingCamera.FarDistance;
        Assert.True(camera.FollowDistance > far - 0.3f, $"parking eases to the far view; the camera is {camera.FollowDistance:0.0} m back");

        Tap(Key.O);
        Assert.Equal(CameraMode.TopDownOrbit, camera.Mode);
        world.AdvanceSeconds(2f);
        var truck = world.Truck!.Transform.Position;
        var eye = camera.Transform.Position;
        Assert.True(eye.Y - truck.Y > 15f, $"the view from above is high over the truck ({eye.Y - truck.Y:0} m)");
        // A sideways offset below 0.3 of the height keeps the line of sight within about 17
        // degrees of vertical: at 20 m up, the camera may be at most 6 m to the side.
        Assert.True(MathF.Sqrt(MathF.Pow(eye.X - truck.X, 2) + MathF.Pow(eye.Z - truck.Z, 2)) < (eye.Y - truck.Y) * 0.3f, "and looks down steeply on it");

        Tap(Key.O);
        Assert.Equal(CameraMode.ThirdPerson, camera.Mode);
        world.AdvanceSeconds(3f);
        Assert.True(camera.FollowDistance > far - 0.3f, $"back from above the far view is kept; the camera is {camera.FollowDistance:0.0} m back");
    }
}
