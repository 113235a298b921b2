using Skyrowan.Engine.Physics;
using Skyrowan.Game.Levels;
using Skyrowan.Vehicles.Autopilot;
using Timer = Skyrowan.Game.Gameplay.Timer;

namespace Skyrowan.Game.Tests.Gameplay;

/// <summary>
/// The checkpoint countdown zones as the gameplay scene places them: the real world and the shipped
/// level files, a level with a checkpoint near its start, the truck driven into the zone along the
/// level's route.
/// </summary>
public sealed class CheckpointZoneTests : IDisposable
{
    private readonly GameplayWorld world = new(GameplayWorld.Shipped);

    public void Dispose() => world.Dispose();

    [Fact]
    public void Every_checkpoint_of_every_level_counts_its_seconds_on_the_huds_panels_in_order()
    {
        world.Start(levels: 30);
        foreach (var level in world.Runtime.AllObjects().Select(o => o.GetComponent<LevelObject>()).OfType<LevelObject>())
        {
            for (var i = 0; i < level.Checkpoints.Count; i++)
            {
                var (zone, seconds) = level.Checkpoints[i];
                var timer = zone.GetComponent<Timer>();
                Assert.True(timer is not null, $"checkpoint {i + 1} of {level.GameObject.Path} should carry a countdown");
                Assert.Equal((seconds, $"Timer_text_{i + 1}"), (timer.CountDown, timer.Timer_text?.Name));
                Assert.Null(timer.player); // the run-out brakes the truck the level spawned
            }
        }
        // Level 30 of level mode has two checkpoints: both panels are armed while it is live.
        world.AdvanceSeconds(2.1f);
        Assert.Equal(("00", "Timer :"), (world.Text("Timer_text_2/Time"), world.Text("Timer_text_2/Caption")));
        Assert.False(world.Active("Timer_text_3"));
    }

    [Fact]
    public void Driving_into_a_levels_checkpoint_starts_its_count_and_the_run_out_brakes_the_spawned_truck()
    {
        // Parking level 18 has a checkpoint a third of the way along.
        world.Start(parking: 1, levelsnewpark: 18);
        world.AdvanceSeconds(2.1f);
        Assert.Equal("00", world.Text("Timer_text_1/Time"));
        Assert.False(world.Active("Timer_text_2"));

        var truck = world.Truck!;
        var level = world.Find("parkingObjects/Level_18");
        var (zone, seconds) = level.GetComponent<LevelObject>()!.Checkpoints[0];
        var follower = new RouteFollower(truck, level.GetComponent<ReferenceRoute>()!.Points);
        follower.Engage();
        var timer = zone.GetComponent<Timer>()!;
        var deadline = world.Time + 30;
        while (!timer.IsInvoking(nameof(Timer.Timer_Start)) && world.Time < deadline)
            world.Frames(1);
        Assert.True(timer.IsInvoking(nameof(Timer.Timer_Start)), $"the truck's collider should set the count off; it stopped at {truck.Transform.Position}, the zone is at {zone.Transform.Position}");
        var entered = world.Time;
        follower.Disengage();

        world.AdvanceSeconds(1.5f);
        var shown = seconds - 1;
        Assert.Equal($"{shown / 60}:{shown % 60:00}", world.Text("Timer_text_1/Time"));
        while (world.Time < entered + seconds + 1.5)
            world.Frames(1);
        Assert.Equal((Timer.BrakeDrag, false), (truck.GetComponent<Rigidbody>()!.Drag, world.Active("Timer_text_1")));
        // The panel going away is not left to speak for itself.
        Assert.True(world.Active(nameof(Skyrowan.Game.Gameplay.canvas_handler.CheckpointMissedMessage)), "the run-out says the checkpoint was missed");
        Assert.True(world.Logged("Checkpoint missed"));
        world.AdvanceSeconds(Skyrowan.Game.Gameplay.canvas_handler.CheckpointMessageSeconds + 0.5f);
        Assert.False(world.Active(nameof(Skyrowan.Game.Gameplay.canvas_handler.CheckpointMissedMessage)));
    }
}
