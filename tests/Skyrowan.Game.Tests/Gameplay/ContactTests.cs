using System.Numerics;
using Skyrowan.Engine.Physics;
using Skyrowan.Game.Gameplay;
using Skyrowan.Game.Levels;
using Skyrowan.Game.Scenes;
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

    [Fact]
    public void A_cone_brushed_by_the_side_of_a_crawling_truck_is_a_near_miss_that_costs_nothing()
    {
        world.Start(parking: 1, levelsnewpark: 1);
        world.AdvanceSeconds(2.1f);
        // A cone of its own, as a level builds one, on open ground beside the level's lane.
        var laneCone = world.Find("parkingObjects/Level_1").GetComponentsInChildren<LevelObstacle>().First(o => o.Noun == "cone");
        var home = laneCone.Transform.Position + new Vector3(25f, 0f, 0f);
        var o = world.CreateObject("LoneCone", home, "Parking");
        o.AddComponent(new Rigidbody { Mass = LevelBuilder.ConeMass, CenterOfMass = new Vector3(0f, -0.15f, 0f), AngularDrag = 0.4f });
        o.AddComponent(new BoxCollider { Size = LevelKit.ConeSize, Friction = 0.7f });
        var cone = new LevelObstacle { Noun = "cone" };
        o.AddComponent(cone);
        world.Frames(2);
        var truck = world.Truck!;
        // 6 m short of it, heading 6 degrees in towards it: the right side
        // of the widest hull box meets the cone's left face 5 cm deep, as a side swinging in does.
        var side = truck.GameObject.GetComponentsInChildren<BoxCollider>().Max(b => b.Center.X + b.Size.X * 0.5f);
        var yaw = 6f * MathF.PI / 180f;
        world.Teleport(new Vector3(home.X - LevelKit.ConeSize.X * 0.5f - side + 0.05f - MathF.Sin(yaw) * 6f, home.Y + 0.6f, home.Z - MathF.Cos(yaw) * 6f));
        truck.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        truck.ShiftGearControl();
        var named = false;
        var passed = world.RunUntil(() =>
        {
            named |= world.Controller.BrushedMessage is { ActiveSelf: true };
            truck.SetInput(new VehicleInput(truck.Speed < 8f ? 0.4f : 0f, 0f, 0f));
            return named || world.Controller.fail || truck.Transform.Position.Z > home.Z + 4f;
        }, 15f);
        // On past it, then stopped, and watched long enough for a shove to show.
        world.RunUntil(() =>
        {
            truck.SetInput(new VehicleInput(truck.Speed < 8f ? 0.4f : 0f, 0f, 0f));
            return truck.Transform.Position.Z > home.Z + 4f;
        }, 5f);
        truck.SetInput(new VehicleInput(0f, 1f, 0f));
        world.AdvanceSeconds(ObstacleTouches.WatchSeconds + 0.5f);

        Assert.True(passed && named, $"the truck's side should brush the cone at {home} and the brush be named; the truck is at {truck.Transform.Position}");
        Assert.Equal("You brushed a cone. Knock one and the level is lost.", world.Text("BrushedMessage/Body"));
        Assert.False(cone.Knocked, $"a brush leaves the cone standing near {home}; it is at {cone.Transform.Position}");
        Assert.False(world.Controller.fail, "a brushed cone must not lose the level");
        Assert.False(world.Logged("PaRKING"), "a brush is not a hit: " + string.Join(" | ", world.Runtime.Log.Snapshot().Select(e => e.Message).Where(m => m.Contains("hit ", StringComparison.Ordinal) || m.Contains("brushed", StringComparison.Ordinal))));
    }

    [Theory]
    [InlineData(0.3f, 0f, 0.5f, true)]
    [InlineData(0f, 40f, 0.5f, true)]
    [InlineData(0.08f, 6f, 0.5f, false)]
    [InlineData(0.3f, 0f, ObstacleTouches.WatchSeconds + 0.5f, false)]
    public void A_brushed_cone_counts_as_hit_only_when_knocked_from_its_place_while_watched(float pushed, float tipped, float after, bool hit)
    {
        world.Start(parking: 1, levelsnewpark: 1);
        var o = world.CreateObject("LoneCone", new Vector3(0f, 30f, 0f), "Parking");
        var cone = new LevelObstacle { Noun = "cone" };
        o.AddComponent(cone);
        world.Frames(1);
        var touches = new ObstacleTouches();
        touches.Watch(o, 10.0);
        // Seen once before it moves, as every physics step does.
        Assert.Null(touches.KnockedBy(10.0 + 0.1));

        o.Transform.SetPositionAndRotation(o.Transform.Position + new Vector3(pushed, 0f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, tipped * MathF.PI / 180f));
        var knocked = touches.KnockedBy(10.0 + after);

        Assert.Equal(hit, knocked == cone);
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
