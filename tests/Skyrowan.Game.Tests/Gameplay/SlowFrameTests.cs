using Skyrowan.Vehicles.Autopilot;

namespace Skyrowan.Game.Tests.Gameplay;

/// <summary>
/// A slow machine plays in slow motion and loses no time: a level driven by the autopilot on the real
/// world ends the same way, with the same seconds left on the countdown, whether the frames come at
/// 60 a second or at 8 (more than the fixed steps of one frame can follow).
/// </summary>
public sealed class SlowFrameTests
{
    [Fact]
    public void Level_30_driven_at_eight_frames_a_second_ends_as_it_does_at_sixty()
    {
        var smooth = Drive(30, 1f / 60f);
        Assert.True(smooth.Won, $"the autopilot should win level 30 at 60 frames a second: {smooth}");

        foreach (var frame in new[] { 1f / 11f, 1f / 8f })
        {
            var slow = Drive(30, frame);
            Assert.True(smooth == slow, $"with frames of {frame:0.###} s the level should end as with 1/60 s frames ({smooth}); it ended {slow}");
        }
    }

    private static Outcome Drive(int level, float frameSeconds)
    {
        using var world = new GameplayWorld(GameplayWorld.Shipped);
        world.Start(levels: level);
        Assert.True(world.RunUntil(() => world.Active("GamePlay"), 6f), "the HUD shows after the loading screen");
        var route = world.Runtime.AllObjects()
            .Select(o => o.GetComponent<ReferenceRoute>())
            .First(r => r is { IsActiveAndEnabled: true, Points.Count: > 0 })!;
        new RouteFollower(world.Truck!, route.Points).Engage();
        var controller = world.Controller;
        var clock = world.Runtime.Clock;
        var limit = clock.Time + controller.timeOfGamePlay + 10;
        while (!controller.fail && clock.Time < limit)
            world.Runtime.RunFrame(frameSeconds);
        return new Outcome(controller.levelComplete!.ActiveSelf, controller.timeOfGamePlay, world.Prefs.GetInt("GameScore"));
    }

    private readonly record struct Outcome(bool Won, int SecondsLeft, int Cash);
}
