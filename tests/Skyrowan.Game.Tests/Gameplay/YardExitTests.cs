using System.Numerics;
using Skyrowan.Engine.Input;
using Skyrowan.Game.Ui;
using Skyrowan.Game.World;

namespace Skyrowan.Game.Tests.Gameplay;

/// <summary>
/// The free drive starts at the depot's fuel stand: a player on the keys follows the painted arrows
/// to the gate and out onto the track north, in the real world with its fences, sheds and signs, and
/// the map shows the truck, the gate and the fuel stand where they are.
/// </summary>
public sealed class YardExitTests : IDisposable
{
    private readonly GameplayWorld world = new(GameplayWorld.Shipped);

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_keyboard_driver_follows_the_arrows_out_of_the_gate_onto_the_track()
    {
        world.Start(offroad: 1);
        world.AdvanceSeconds(2.5f);
        var truck = world.Truck!;
        // What a person does: aim at the next arrow (then the gate, then the track beyond), steer with
        // A and D while the truck points more than a few degrees off, hold W up to a yard's speed.
        var marks = WorldMeshes.YardArrows().Select(a => a.At)
            .Append(WorldLayout.YardGate + new Vector2(0f, -4f)).Append(WorldLayout.YardGate + new Vector2(0f, 25f)).ToList();
        var next = 0;
        var input = world.Runtime.Input;
        var deadline = world.Time + 60;
        while (world.Time < deadline && truck.Transform.Position.Z < WorldLayout.YardGate.Y + 20f)
        {
            var at = new Vector2(truck.Transform.Position.X, truck.Transform.Position.Z);
            while (next < marks.Count - 1 && Vector2.Distance(at, marks[next]) < 6f)
                next++;
            var to = marks[next] - at;
            var forward = truck.Transform.Forward;
            var error = MathF.Atan2(to.X, to.Y) - MathF.Atan2(forward.X, forward.Z);
            error = MathF.Atan2(MathF.Sin(error), MathF.Cos(error));
            input.SetKey(Key.D, error > 0.08f);
            input.SetKey(Key.A, error < -0.08f);
            input.SetKey(Key.W, truck.Speed < 25f);
            world.Frames(1);
        }
        foreach (var key in new[] { Key.W, Key.A, Key.D })
            input.SetKey(key, false);

        var end = truck.Transform.Position;
        Assert.True(end.Z > WorldLayout.YardGate.Y + 20f, $"the truck should be out of the gate on the track north; it stopped at {end} after {world.Time:0} s");
        Assert.True(MathF.Abs(end.X - WorldLayout.YardGate.X) < WorldLayout.TrackHalfWidth + 2f, $"and on the track, not beside it: x = {end.X}");
    }

    [Fact]
    public void The_map_shows_the_ground_picture_the_gate_the_fuel_stand_and_the_truck_at_its_start()
    {
        world.Start(offroad: 1);
        world.AdvanceSeconds(2.5f);
        world.PressKey(Key.M);
        var map = world.Runtime.FindComponent<WorldMap>()!;
        Assert.True(map.IsOpen);
        Assert.NotNull(map.Picture);
        Assert.True(world.Ui.IsDrawnVisible(world.Find("MapOverlay/Card/Ground/Picture")));
        foreach (var (name, at) in new[] { ("Gate", WorldLayout.YardGate), ("Fuel", WorldLayout.OffroadSpawn) })
            Assert.Equal(WorldMapImage.ToMap(at) * WorldMap.MapSide, world.Find($"Ground/{name}").GetComponent<Engine.UI.RectTransform>()!.AnchoredPosition);
        var truckAt = map.Truck!.AnchoredPosition;
        var fuelAt = WorldMapImage.ToMap(WorldLayout.OffroadSpawn) * WorldMap.MapSide;
        Assert.True(Vector2.Distance(truckAt, fuelAt) < 4f, $"the truck starts at the fuel stand: marker {truckAt}, stand {fuelAt}");
        // The picture's pixel under the lake is water blue, the one under the yard is grey.
        var picture = map.Picture!;
        Assert.True(Pixel(picture, WorldLayout.LakeCentre).B > 150, "the lake is drawn blue");
        var yard = Pixel(picture, WorldLayout.DepotYard.Centre);
        Assert.True(Math.Abs(yard.R - yard.G) < 20 && Math.Abs(yard.G - yard.B) < 20, "the yard is drawn grey");
    }

    private static (byte R, byte G, byte B) Pixel(Engine.Rendering.TextureImage image, Vector2 ground)
    {
        var uv = WorldMapImage.ToMap(ground);
        var x = Math.Clamp((int)(uv.X * image.Width), 0, image.Width - 1);
        var y = Math.Clamp((int)(uv.Y * image.Height), 0, image.Height - 1);
        var i = (y * image.Width + x) * 4;
        return (image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2]);
    }
}
