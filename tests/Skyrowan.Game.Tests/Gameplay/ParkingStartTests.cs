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
    private readonly GameplayWorld world = new();

    public void Dispose() => world.Dispose();

    private void Tap(Key key)
    {
        world.Runtime.Input.SetKey(key, true);
        world.Frames(1);
        world.Runtime.Input.SetKey(key, false);
        world.Frames(1);
    }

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
        world.VehicleSettings.Keys.Bind(DrivingAction.Gear, 0, Key.K);
        world.Start(parking: 1);
        world.AdvanceSeconds(2.2f);

        Assert.Equal("Press K for Drive", world.Text("GearPrompt/Text"));
        Assert.Equal("K", world.Text($"{nameof(canvas_handler.gearButtonCanvas)}/Key"));
        world.RunUntil(() => world.Active(nameof(canvas_handler.upAnimation)), 5f);
        Assert.Equal("Drive into the marked bay. The lever (or K) picks drive and reverse.", world.Text($"{nameof(canvas_handler.upAnimation)}/Body"));
        Tap(Key.K);
        Assert.False(world.Active("GearPrompt"));
    }

    [Fact]
    public void Parking_keeps_the_far_view_and_the_overhead_key_goes_up_above_the_truck_and_back_to_it()
    {
        world.Start(parking: 1);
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
        Assert.True(MathF.Sqrt(MathF.Pow(eye.X - truck.X, 2) + MathF.Pow(eye.Z - truck.Z, 2)) < (eye.Y - truck.Y) * 0.3f, "and looks down steeply on it");

        Tap(Key.O);
        Assert.Equal(CameraMode.ThirdPerson, camera.Mode);
        world.AdvanceSeconds(3f);
        Assert.True(camera.FollowDistance > far - 0.3f, $"back from above the far view is kept; the camera is {camera.FollowDistance:0.0} m back");
    }
}
