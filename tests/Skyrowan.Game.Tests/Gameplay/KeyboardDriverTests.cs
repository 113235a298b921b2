using Skyrowan.Game.Levels;
using Skyrowan.Vehicles.Autopilot;

namespace Skyrowan.Game.Tests.Gameplay;

/// <summary>
/// The first levels of each mode won by keys: the real gameplay scene on the shipped world and level
/// files, the starter truck, and a driver that only presses the driving keys (pedals on or off,
/// steering through the controls' key ramp, the gear key) a quarter of a second after it sees the road.
/// A level the autopilot wins but this driver loses is a level a person at a keyboard cannot win.
/// </summary>
public sealed class KeyboardDriverTests : IDisposable
{
    private readonly GameplayWorld world = new(GameplayWorld.Shipped);

    public void Dispose() => world.Dispose();

    public static TheoryData<LevelMode, int> FirstLevels()
    {
        var data = new TheoryData<LevelMode, int>();
        foreach (var mode in new[] { LevelMode.Levels, LevelMode.Impossible, LevelMode.Parking })
        {
            for (var n = 1; n <= 5; n++)
                data.Add(mode, n);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(FirstLevels))]
    public void A_driver_on_the_keys_with_a_persons_reaction_wins_the_level(LevelMode mode, int number)
    {
        var root = mode switch { LevelMode.Impossible => "impossible", LevelMode.Parking => "parkingObjects", _ => "levels" };
        var countdown = GameplayWorld.ShippedLevels.Value.For(mode)[number - 1]!.Data.Countdown;
        world.Start(impossible: mode == LevelMode.Impossible ? 1 : 0, parking: mode == LevelMode.Parking ? 1 : 0,
            levels: number, levelsnew: number, levelsnewpark: number);
        world.AdvanceSeconds(2.1f);
        var level = world.Find($"{root}/Level_{number}");
        var driver = new KeyboardDriver { Vehicle = world.Truck, Route = level.GetComponent<ReferenceRoute>()!.Points };
        world.CreateObject("KeyboardDriver", default).AddComponent(driver);

        var decided = world.RunUntil(() => world.Controller.fail, countdown + 10f);

        var truck = world.Truck!;
        Assert.True(decided, $"{level.Path} should be decided within its {countdown} s; the truck stopped at {truck.Transform.Position}, {driver.Follower?.Progress:0} of {driver.Follower?.Length:0} m along the route");
        Assert.True(world.Active("levelComplete"),
            $"{level.Path} should be won by keys; it was lost {driver.Follower?.Progress:0} of {driver.Follower?.Length:0} m along the route at {truck.Transform.Position}, with {world.Controller.timeOfGamePlay} s left, {truck.CrashCount} crashes");
    }
}
