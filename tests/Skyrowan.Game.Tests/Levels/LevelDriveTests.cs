using Skyrowan.Engine.Core;
using Skyrowan.Game.Levels;
using Skyrowan.Game.Tests.Gameplay;
using Skyrowan.Vehicles.Trucks;

namespace Skyrowan.Game.Tests.Levels;

/// <summary>
/// Every shipped level, started in the real gameplay scene as the menu leaves it (the mode's spawn,
/// preset, torque and, in parking mode, neutral gear), is won by the game's autopilot driving its
/// route with the heaviest truck, the six-wheel hauler (longest and widest): the route is drivable,
/// the level's pieces carry the truck, and its zones are where the route says. (The starter truck
/// drives every level through the menu in `skyrowan levels check`, which the app's tests run.)
/// </summary>
public sealed class LevelDriveTests
{
    public static TheoryData<LevelMode, int> EveryLevel()
    {
        var data = new TheoryData<LevelMode, int>();
        foreach (var mode in Enum.GetValues<LevelMode>())
        {
            for (var n = 1; n <= LevelRules.CountOf(mode); n++)
                data.Add(mode, n);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void The_autopilot_wins_the_level_with_the_heaviest_truck(LevelMode mode, int number)
    {
        using var world = new GameplayWorld(GameplayWorld.Shipped);
        var truckIndex = TruckRoster.Count - 1;
        world.Start(
            impossible: mode == LevelMode.Impossible ? 1 : 0,
            parking: mode == LevelMode.Parking ? 1 : 0,
            levels: number,
            levelsnew: number,
            levelsnewpark: number,
            truck: truckIndex);
        Assert.True(world.RunUntil(() => world.Active("GamePlay"), 5f), "the loading screen should give way to the HUD");
        Assert.True(world.Find($"{Root(mode)}/Level_{number}").ActiveInHierarchy, "the level's object is the live one");
        var truck = world.Truck!;
        var heard = truck.GameObject.AddComponent<ZoneRecorder>();
        var countdown = world.Controller.timeOfGamePlay;

        var follower = world.DriveLiveLevel(countdown + 5f);

        var where = $"{TruckRoster.Definition(truckIndex).Name} stopped at {truck.Transform.Position}, {follower.Progress:0} of {follower.Length:0} m along, touching [{string.Join(", ", heard.Tags)}]";
        Assert.False(heard.Crashed, $"it should touch no obstacle tagged Parking on the way ({heard.CrashedInto}); {where}");
        Assert.DoesNotContain("Water", heard.Tags);
        Assert.True(world.Controller.LevelWon, $"{LevelLibrary.RelativePath(mode, number)} should be won within its {countdown} s; {where}, {world.Controller.timeOfGamePlay} s left");
    }

    private static string Root(LevelMode mode) => mode switch
    {
        LevelMode.Levels => "levels",
        LevelMode.Impossible => "impossible",
        _ => "parkingObjects",
    };

    /// <summary>Remembers the tags of the zones the truck entered and whether it hit an obstacle tagged "Parking".</summary>
    private sealed class ZoneRecorder : Component
    {
        public HashSet<string> Tags { get; } = [];

        public bool Crashed { get; private set; }

        public string CrashedInto { get; private set; } = "";

        protected override void OnTriggerEnter(GameObject other) => Tags.Add(other.Tag);

        protected override void OnCollisionEnter(Collision collision)
        {
            if (collision.Other.CompareTag("Parking"))
            {
                Crashed = true;
                CrashedInto = collision.Other.Path;
            }
        }
    }
}
