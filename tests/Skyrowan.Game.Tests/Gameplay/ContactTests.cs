using System.Numerics;
using Skyrowan.Engine.Physics;
using Skyrowan.Game.Levels;
using Skyrowan.Vehicles;

namespace Skyrowan.Game.Tests.Gameplay;

/// <summary>
/// What a player sees when the truck touches something on the shipped levels: a cone is knocked
/// aside and named at once, and stands in its place again when its level is set up anew; the clock
/// running out is told in the mode's own words.
/// </summary>
public sealed class ContactTests : IDisposable
{
    private readonly GameplayWorld world = new(GameplayWorld.Shipped);

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_cone_touched_at_a_crawl_is_knocked_aside_and_named_at_once_then_stands_again_when_its_level_is_set_up_anew()
    {
        world.Start(parking: 1, levelsnewpark: 1);
        world.AdvanceSeconds(2.1f);
        var level = world.Find("parkingObjects/Level_1");
        var cone = level.GetComponentsInChildren<LevelObstacle>().First(o => o.Noun == "cone");
        var home = cone.Transform.Position;
        // The truck 7 m short of the cone, facing it along +Z, in drive.
        world.Teleport(home + new Vector3(0f, 0.6f, -7f));
        var truck = world.Truck!;
        truck.ShiftGearControl();
        var contact = -1.0;
        var deadline = world.Time + 12;
        while (world.Time < deadline && contact < 0)
        {
            truck.SetInput(new VehicleInput(0.35f, 0f, 0f));
            world.Frames(1);
            if (world.Logged("PaRKING"))
                contact = world.Time;
        }
        Assert.True(contact >= 0, $"the truck should reach the cone at {home}; it stopped at {truck.Transform.Position}");
        world.Frames(1);

        Assert.True(world.Active("barriersText"), "the message comes with the touch, not two seconds later");
        Assert.Equal(("CONE HIT", "You hit a cone."), (world.Text("barriersText/Title"), world.Text("barriersText/Body")));
        world.AdvanceSeconds(1f);
        Assert.True(cone.Moved, $"the cone should be knocked from where it stood ({home}); it is at {cone.Transform.Position}");
        Assert.False(cone.GetComponent<Rigidbody>()!.IsKinematic);

        level.SetActive(false);
        world.Teleport(home + new Vector3(0f, 0.6f, -30f));
        level.SetActive(true);
        world.Frames(2);
        Assert.False(cone.Moved, $"set up again, the cone stands at {home}, not at {cone.Transform.Position}");
    }

    [Theory]
    [InlineData(0, 0, "The clock ran out before the finish.")]
    [InlineData(1, 0, "The clock ran out before the end of the track.")]
    [InlineData(0, 1, "The clock ran out before the truck was parked.")]
    public void The_time_up_message_says_what_was_not_done_in_that_mode(int impossible, int parking, string line)
    {
        world.Start(impossible: impossible, parking: parking);
        Assert.True(world.RunUntil(() => world.Controller.timeText!.ActiveSelf, 400f), "the clock should run out with nobody driving");
        Assert.Equal(("TIME'S UP", line), (world.Text("timeText/Title"), world.Text("timeText/Body")));
    }
}
