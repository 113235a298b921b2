namespace Skyrowan.Game.Tests.Gameplay;

/// <summary>
/// NEXT on the overlay of a mode's last level plays that level again in the same scene, and afresh:
/// no countdown, checkpoint count, brake, collected pickup or played prop of the run before reaches
/// the new truck, so the autopilot wins it again as it did the first time.
/// </summary>
public sealed class LastLevelReplayTests : IDisposable
{
    private readonly GameplayWorld world = new(GameplayWorld.Shipped);

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(0, 0, 50, "levels")]
    [InlineData(1, 0, 30, "levelsnew")]
    [InlineData(0, 1, 30, "levelsnewpark")]
    public void The_last_level_won_then_next_is_won_again_as_the_first_time(int impossible, int parking, int last, string levelKey)
    {
        world.Start(impossible: impossible, parking: parking, levels: last, levelsnew: last, levelsnewpark: last);
        Assert.True(world.RunUntil(() => world.Active("GamePlay"), 5f));
        var countdown = world.Controller.timeOfGamePlay;
        var first = world.DriveLiveLevel(countdown + 5f);
        Assert.True(world.Controller.LevelWon, $"the first run should win: {first.Progress:0} of {first.Length:0} m, {world.Controller.timeOfGamePlay} s left");
        var firstLeft = world.Controller.timeOfGamePlay;
        var cash = world.Prefs.GetInt("GameScore");
        Assert.True(world.RunUntil(() => world.Active("levelComplete"), 5f), "the overlay shows");

        world.Click("levelComplete/NextFunc");
        Assert.True(world.RunUntil(() => world.Active("GamePlay"), 5f));
        Assert.Equal(last, world.Prefs.GetInt(levelKey));
        Assert.Equal(countdown, world.Controller.timeOfGamePlay);
        var again = world.DriveLiveLevel(countdown + 5f);

        Assert.True(world.Controller.LevelWon, $"the replay should win as well: {again.Progress:0} of {again.Length:0} m along, truck at {world.Truck?.Transform.Position}, {world.Controller.timeOfGamePlay} s left");
        Assert.InRange(world.Controller.timeOfGamePlay, firstLeft - 2, firstLeft + 2);
        Assert.True(world.Prefs.GetInt("GameScore") > cash, "the replay pays again");
    }
}
