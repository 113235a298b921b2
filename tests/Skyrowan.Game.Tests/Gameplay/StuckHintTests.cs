using System.Numerics;
using Skyrowan.Engine.Input;
using Skyrowan.Engine.Physics;
using Skyrowan.Game.Gameplay;

namespace Skyrowan.Game.Tests.Gameplay;

/// <summary>
/// A truck that cannot go on (hung on an edge with its wheels spinning, wedged, on its roof) gets a
/// message saying which key helps; a truck merely standing, waiting in neutral or paused does not.
/// </summary>
public sealed class StuckHintTests : IDisposable
{
    private readonly GameplayWorld world = new();

    public void Dispose() => world.Dispose();

    public static TheoryData<string, bool, float, float, float, bool> Frames() => new()
    {
        // case, pedal, speed km/h, up, seconds of it, shown afterwards
        { "pedal held, truck still", true, 0.2f, 1f, StuckHint.StuckSeconds + 0.1f, true },
        { "pedal held, not yet long", true, 0.2f, 1f, StuckHint.StuckSeconds - 0.2f, false },
        { "standing without the pedal", false, 0f, 1f, 10f, false },
        { "pedal held, creeping on", true, 3f, 1f, 10f, false },
        { "on its roof", false, 0f, -1f, StuckHint.TippedSeconds + 0.1f, true },
        { "on its side, briefly", false, 0f, 0.1f, StuckHint.TippedSeconds - 0.2f, false },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void The_rule_shows_the_hint_only_for_a_truck_that_cannot_go_on(string what, bool pedal, float kmh, float up, float seconds, bool shown)
    {
        var (stuck, tipped, show) = (0f, 0f, false);
        for (var t = 0f; t < seconds; t += 1f / 60f)
            (stuck, tipped, show) = StuckHint.Watch(stuck, tipped, show, 1f / 60f, live: true, pedal, kmh, up);
        Assert.True(show == shown, what);
    }

    [Fact]
    public void The_rule_drops_the_hint_once_the_truck_moves_and_forgets_while_the_level_is_not_live()
    {
        var (stuck, tipped, show) = (0f, 0f, false);
        for (var i = 0; i < 240; i++)
            (stuck, tipped, show) = StuckHint.Watch(stuck, tipped, show, 1f / 60f, true, true, 0f, 1f);
        Assert.True(show);
        // Freed at last: slow at first (the hint stays while the truck is barely moving), then away.
        (stuck, tipped, show) = StuckHint.Watch(stuck, tipped, show, 1f / 60f, true, true, 3f, 1f);
        Assert.True(show);
        (stuck, tipped, show) = StuckHint.Watch(stuck, tipped, show, 1f / 60f, true, true, StuckHint.MovingKmh + 1f, 1f);
        Assert.False(show);
        Assert.Equal(0f, stuck);

        // Paused or decided: nothing counts, and the count starts again afterwards.
        for (var i = 0; i < 170; i++)
            (stuck, tipped, show) = StuckHint.Watch(stuck, tipped, show, 1f / 60f, true, true, 0f, 1f);
        (stuck, tipped, show) = StuckHint.Watch(stuck, tipped, show, 1f / 60f, false, true, 0f, 1f);
        Assert.Equal((0f, 0f, false), (stuck, tipped, show));
    }

    [Fact]
    public void A_truck_driven_into_a_wall_is_told_which_key_starts_the_level_again()
    {
        world.Start(levels: 1);
        world.AdvanceSeconds(2.5f);
        var wall = world.CreateObject("Wall", GameplayWorld.LevelsSpawn + new Vector3(0f, 1f, 5f));
        wall.AddComponent(new BoxCollider { Size = new Vector3(12f, 4f, 1f) });

        world.Runtime.Input.SetKey(Key.W, true);
        world.AdvanceSeconds(1.5f);
        Assert.False(world.Active("StuckHint"), "not while the truck has just reached the wall");
        world.AdvanceSeconds(StuckHint.StuckSeconds + 0.5f);
        Assert.True(world.Truck!.Speed < StuckHint.StillKmh, $"the wall should hold the truck; it moves at {world.Truck.Speed:0.0} km/h");
        Assert.True(world.Active("StuckHint"), "a truck pushing against a wall for seconds gets the hint");
        Assert.Equal("Press R to start the level again.", world.Text("StuckHint/Body"));

        // The reset key starts the level again, without the hint.
        world.Runtime.Input.SetKey(Key.W, false);
        world.PressKey(Key.R);
        world.Frames(3);
        Assert.False(world.Active("StuckHint"));
    }

    [Fact]
    public void A_parking_truck_waiting_in_neutral_with_the_pedal_down_gets_the_gear_prompt_not_the_stuck_hint()
    {
        world.Start(parking: 1);
        world.AdvanceSeconds(2.5f);
        Assert.True(world.Truck!.Neutral);
        world.Runtime.Input.SetKey(Key.W, true);
        world.AdvanceSeconds(StuckHint.StuckSeconds + 2f);
        world.Runtime.Input.SetKey(Key.W, false);
        Assert.False(world.Active("StuckHint"));
    }
}
