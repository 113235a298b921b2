/*
 * Plays levels to their result on the small fixture world and checks what the player sees and what
 * is stored. The truck reaches a zone by holding W, by Teleport or by standing in the parking bay;
 * the rules then log a line, latch the result in the controller and show an overlay after a delay.
 * Tests therefore wait for the log line first and let the delay pass before they read the overlay.
 * Other tests call the controller's methods directly to check cash, stars and unlocking without a
 * drive. Preferences a test depends on are written before Start.
 */
using System.Numerics;
using Skyrowan.Engine.Input;
using Skyrowan.Game.Frontend;
using Skyrowan.Game.Gameplay;
using Skyrowan.Game.SceneUtils;

namespace Skyrowan.Game.Tests.Gameplay;

/// <summary>A level driven to its end on the fixture world: the finish zone, a barrier, a pickup, water on the stunt track, and the next level.</summary>
public sealed class OutcomeTests : IDisposable
{
    private readonly GameplayWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>Holds W until <paramref name="until"/> or <paramref name="seconds"/> have passed.</summary>
    private void DriveUntil(Func<bool> until, float seconds)
    {
        // The key stays down over all the frames and is released at the end, with one frame for
        // the release to take effect. Running out of time raises no error, so callers assert
        // afterwards that the event happened.
        world.Runtime.Input.SetKey(Key.W, true);
        var end = world.Time + seconds;
        while (!until() && world.Time < end)
            world.Frames(1);
        world.Runtime.Input.SetKey(Key.W, false);
        world.Frames(1);
    }

    [Fact]
    public void Driving_into_the_finish_zone_wins_with_stars_cash_and_the_next_level_unlocked()
    {
        // Level 1 is the highest unlocked one, so winning it has to raise the stored value to 2.
        world.Prefs.SetInt("UnlockedLevels", 1);
        world.Start(levels: 1);
        world.AdvanceSeconds(2.5f);
        DriveUntil(() => world.Logged("working complete"), 20f);

        Assert.True(world.Logged("working complete"), "the truck should reach the finish zone 30 m ahead");
        var c = world.Controller;
        Assert.False(c.GamePlay!.ActiveSelf, "the HUD goes at the finish");
        Assert.False(c.IsInvoking(nameof(canvas_handler.timer)), "the countdown stops at the finish");
        // The remaining time is read at the finish and judged later; the timer is stopped, so it
        // is also the value the stars are worked out from.
        var left = c.timeOfGamePlay;
        // The overlay comes about two seconds after the finish, so it is read after that delay.
        world.AdvanceSeconds(2.1f);
        Assert.True(c.levelComplete!.ActiveSelf);
        Assert.Equal(2, world.Prefs.GetInt("UnlockedLevels"));
        Assert.True(left > 50, $"30 m take a few seconds of the 60, {left} s left");
        // Cash with nothing stored counts as 100, and three stars add 300.
        Assert.Equal(100 + 300, world.Prefs.GetInt("GameScore"));
        Assert.All(c.Stars, s => Assert.True(s!.ActiveSelf, "three stars with more than 30 s left"));

        // From here the same scene goes on with level 2: the level number is stored, the old
        // result is cleared, and the HUD returns after loading.
        world.Click("levelComplete/NextFunc");
        Assert.Equal(2, world.Prefs.GetInt("levels"));
        Assert.Equal("Level_2", world.LiveLevels("levels"));
        Assert.False(c.levelComplete.ActiveSelf);
        Assert.False(c.fail);
        world.AdvanceSeconds(2.1f);
        Assert.Equal("2", world.Text(nameof(canvas_handler.levelsNum)));
        Assert.True(c.GamePlay.ActiveSelf);
    }

    [Fact]
    public void Hitting_a_barrier_fails_the_level_after_two_seconds()
    {
        world.Start(levels: 2);
        world.AdvanceSeconds(2.5f);
        // This text is logged by the barrier rule, so it marks the moment of the crash.
        DriveUntil(() => world.Logged("PaRKING"), 20f);

        Assert.True(world.Logged("PaRKING"), "the truck should hit the barrier 25 m ahead");
        var c = world.Controller;
        // The fail overlay is still hidden at the crash and has to appear after the delay, while
        // the crash text is up at once.
        Assert.False(c.levelFailObject!.ActiveSelf);
        Assert.True(c.barriersText!.ActiveSelf, "the crash is named the moment it happens");
        Assert.Equal(("CRASHED", "You hit a barrier."), (world.Text("barriersText/Title"), world.Text("barriersText/Body")));
        world.AdvanceSeconds(2.1f);
        Assert.True(c.barriersText!.ActiveSelf);
        Assert.True(c.levelFailObject.ActiveSelf);
        Assert.True(world.Logged("Fail"));
    }

    [Fact]
    public void A_pickup_adds_ten_to_the_counter_once_and_leaves_the_cash_alone()
    {
        world.Prefs.SetInt("GameScore", 500);
        world.Start(levels: 3);
        world.AdvanceSeconds(2.5f);
        // The counter starts at the stored 500, so any other text means the pickup has been
        // counted.
        DriveUntil(() => world.Text(nameof(canvas_handler.NosCounterText)) != "500", 15f);

        Assert.Equal("510", world.Text(nameof(canvas_handler.NosCounterText)));
        Assert.False(world.Find("levels/Level_3/PickUpZone").ActiveSelf, "a pickup counts once");
        // The ten points go to the counter on screen; the stored cash stays at 500.
        Assert.Equal(500, world.Prefs.GetInt("GameScore"));
    }

    [Fact]
    public void A_collected_pickup_leaves_a_glint_that_removes_itself_two_seconds_later()
    {
        world.Start(levels: 3);
        world.AdvanceSeconds(2.5f);
        var pickup = world.Find("levels/Level_3/PickUpZone");
        // The test gives the pickup a visible gem of its own, with a mesh and a known position,
        // before the glint component is added.
        var gem = pickup.CreateChild("Gem");
        gem.AddComponent(new Engine.Rendering.MeshRenderer { Mesh = Engine.Rendering.MeshFactory.Box(1f, 1f, 1f), Material = new Engine.Rendering.Material("gem", Engine.Rendering.Color.White) });
        pickup.AddComponent(new Skyrowan.Game.Levels.PickupGlint());

        world.Teleport(pickup.Transform.Position);
        world.Frames(2);
        Assert.False(pickup.ActiveSelf, "the pickup is collected");
        var glint = world.Find("PickUpZone glint");
        // The glint is a separate object at the gem's position, since the pickup itself is
        // switched off.
        Assert.Equal(gem.Transform.Position, glint.Transform.Position);
        var largest = 0f;
        // The size is sampled on every frame because the peak lies somewhere inside the glint's
        // life. The loop covers 1.9 s, just short of its two seconds.
        for (var t = 0f; t < 1.9f; t += 1f / 60f)
        {
            world.Frames(1);
            largest = MathF.Max(largest, glint.Transform.LocalScale.X);
        }
        Assert.InRange(largest, 1.15f, 1.5f); // a sparkle a little larger than the gem, never a cover over the view
        // Together with the loop this makes about 2.2 s, past the end of the glint.
        world.AdvanceSeconds(0.3f);
        Assert.True(glint.IsDestroyed);
        Assert.True(world.Logged("Destroyed"));
    }

    [Fact]
    public void Water_on_the_stunt_track_fails_the_level_behind_the_black_cover()
    {
        world.Start(impossible: 1, levelsnew: 1);
        world.AdvanceSeconds(2.5f);
        // The black cover is the first visible sign of the water, so the drive stops there.
        DriveUntil(() => world.Controller.blackScreen!.ActiveSelf, 20f);

        var c = world.Controller;
        Assert.True(c.blackScreen!.ActiveSelf, "the truck should reach the water 25 m ahead");
        Assert.False(world.Camera.Enabled, "the view freezes in the water");
        // By then the cover has given way to the fail overlay with its water text.
        world.AdvanceSeconds(1.3f);
        Assert.True(c.levelFailObject!.ActiveSelf);
        Assert.True(c.waterText!.ActiveSelf);
        Assert.False(c.blackScreen.ActiveSelf);
    }

    [Fact]
    public void A_stunt_finish_stays_won_when_the_truck_rolls_on_off_the_goal_into_the_sea()
    {
        world.Start(impossible: 1, levelsnew: 2);
        world.AdvanceSeconds(2.5f);
        DriveUntil(() => world.Logged("working complete"), 20f);
        Assert.True(world.Logged("working complete"), "the truck should reach the finish 20 m ahead");

        // Off the goal's far edge, well before the win shows.
        world.Teleport(GameplayWorld.ImpossibleSpawn + new Vector3(0f, 1f, 30f));
        // Three seconds are longer than both the win delay and the water delay, so a late loss
        // would show here.
        world.AdvanceSeconds(3f);

        var c = world.Controller;
        Assert.True(c.LevelWon);
        Assert.True(c.levelComplete!.ActiveSelf);
        Assert.False(c.levelFailObject!.ActiveSelf);
        Assert.False(c.waterText!.ActiveSelf, "no splash message over a won level");
        Assert.False(c.blackScreen!.ActiveSelf);
        Assert.Equal(100 + 300, world.Prefs.GetInt("GameScore"));
    }

    [Fact]
    public void Standing_in_the_parking_bay_fills_the_dial_and_its_end_wins_the_level()
    {
        // Timeline: the truck settles on its springs in the bay, and from then on the dial fills at
        // 25 % a second; "DONE" at 100 %, the win half a second later.
        world.Prefs.SetInt("UnlockedLevelpark", 3);
        // The fixture's third parking level starts the truck in the bay, so no driving is needed.
        world.Start(parking: 1, levelsnewpark: 3);
        var c = world.Controller;
        world.AdvanceSeconds(3f);
        Assert.True(c.Radials!.ActiveSelf, "a truck standing in the bay sees the dial");
        Assert.False(c.GamePlay!.ActiveSelf, "the dial takes the HUD's place");
        var dial = Radial.instance!;
        Assert.Same(c.Radials.GetComponent<Radial>(), dial);
        // The dial has already begun to fill, so its amount and the time are noted together and
        // the rest is measured from this point.
        var (from, at) = (dial.currentAmount, world.Time);

        world.AdvanceSeconds(2f);
        // Two seconds at 25 % a second add 50, with a tolerance of one either way.
        Assert.Equal(from + 50f, dial.currentAmount, 1f);
        // The label cuts the fraction off, so 62.9 reads as 62%.
        Assert.Equal($"{(int)dial.currentAmount}%", world.Text("Radials/textIndicator"));
        Assert.True(world.Active("Radials/textLoading"));
        Assert.True(world.RunUntil(() => world.Logged("asad"), 4f), "the bay held to the end wins");
        // The rest of the dial divided by its speed, plus half a second. From 20 % that is 80 / 25
        // + 0.5 = 3.7 s after the noted time.
        var win = at + (100f - from) / Scenes.GamePlayHud.ParkingDialSpeed + 0.5f;
        Assert.InRange(world.Time, win - 0.05, win + 0.1);
        Assert.True(c.levelComplete!.ActiveSelf);
        Assert.False(c.Radials.ActiveSelf);
        Assert.Equal(4, world.Prefs.GetInt("UnlockedLevelpark"));
        Assert.False(c.IsInvoking(nameof(canvas_handler.timer)));

        // The lever is moved away from neutral first, so finding it in neutral after the click
        // proves that moving on resets it.
        c.gearSlider!.Value = GearLever.DrivePosition;
        world.Click("levelComplete/NextFunc");
        // Moving on sets the amount back to 0, while the label still reads 100% and the bar is at
        // 0.06.
        Assert.Equal((0f, "100%", 0.06f), (dial.currentAmount, world.Text("Radials/textIndicator"), world.Find("Radials/loadingBar").GetComponent<Engine.UI.Image>()!.FillAmount));
        Assert.Equal(GearLever.NeutralPosition, c.gearSlider.Value);
        Assert.Equal(4, world.Prefs.GetInt("levelsnewpark"));
        // The truck left in the bay takes no part in the next level: no dial over its start, no win.
        world.AdvanceSeconds(3f);
        Assert.False(c.Radials.ActiveSelf, "the next level starts without the dial");
        Assert.True(c.GamePlay.ActiveSelf, "the next level starts with its HUD");
        Assert.Equal(0f, dial.currentAmount);
        Assert.False(c.fail, "the next level is undecided");
    }

    [Fact]
    public void A_bay_held_to_the_end_after_the_countdown_ran_out_is_still_a_loss()
    {
        world.Start(parking: 1, levelsnewpark: 3);
        var c = world.Controller;
        // At 80 % the dial needs 0.8 s more and the win another half second, which gives the 1.3 s
        // below.
        Assert.True(world.RunUntil(() => Radial.instance is { currentAmount: >= 80f }, 8f), "the truck stands in the bay and the dial fills");
        // The clock's next tick (within a second) runs out; the dial is done 1.3 s from now at most,
        // before the loss shows two seconds after the time ran out.
        c.timeOfGamePlay = 1;
        // Long enough for the time to run out, the dial to finish and the loss to show, so the
        // order of the three is settled when the checks run.
        world.AdvanceSeconds(3.5f);

        Assert.True(world.Logged("calling Time"));
        // The parking win did run, so it is the controller that refuses a level already lost.
        Assert.True(world.Logged("asad"), "the dial still ran to its end");
        Assert.False(world.Logged("complete"), "a level whose time ran out wins nothing");
        Assert.False(c.levelComplete!.ActiveSelf);
        Assert.True(c.levelFailObject!.ActiveSelf);
        Assert.Equal(0, c.StarsEarned);
    }

    /// <summary>Pushes the truck along for <paramref name="seconds"/>, as if it were driven slowly through the bay, then lets it stand.</summary>
    private void Nudge(float seconds)
    {
        var truck = world.Truck!;
        var end = world.Time + seconds;
        while (world.Time < end)
        {
            // The velocity is set again before each frame, because physics would otherwise slow
            // the truck between frames. 0.5 m/s is 1.8 km/h.
            truck.Rigidbody.Velocity = new Vector3(0f, 0f, 0.5f);
            world.Frames(1);
        }
        truck.Rigidbody.Velocity = Vector3.Zero;
    }

    [Fact]
    public void Moving_in_the_bay_hides_the_dial_without_losing_its_count_and_stopping_again_resumes_it()
    {
        world.Start(parking: 1, levelsnewpark: 3);
        var c = world.Controller;
        Assert.True(world.RunUntil(() => c.Radials!.ActiveSelf, 3f));
        world.AdvanceSeconds(2f);
        var dial = Radial.instance!;
        // The amount is noted before the move, so both the hiding and the return can be compared
        // with it.
        var before = dial.currentAmount;

        Nudge(0.5f);
        Assert.False(c.Radials!.ActiveSelf, "moving hides the dial");
        Assert.True(c.GamePlay!.ActiveSelf, "and gives the HUD back");
        // Moving may add at most half a percent and must not set the dial back to 0.
        Assert.Equal(before, dial.currentAmount, 0.5f);

        Assert.True(world.RunUntil(() => c.Radials.ActiveSelf, 3f), "standing still again shows the dial");
        // The count goes on from the old amount, with room for the few frames between the dial
        // showing and the check.
        Assert.InRange(dial.currentAmount, before, before + 1f);
    }

    [Fact]
    public void A_truck_settling_in_the_bay_keeps_the_dial_steady_and_a_slow_creep_still_hides_it()
    {
        world.Start(parking: 1, levelsnewpark: 3);
        var c = world.Controller;
        var truck = world.Truck!;
        Assert.True(world.RunUntil(() => c.Radials!.ActiveSelf, 3f));
        // Settling: a few centimetres a second either way, the speed reading hovering round the line
        // (the upward part only offsets what one step of gravity adds before the reading).
        var flickers = 0;
        var lift = 9.81f / 60f;
        // For 1.5 s the forward speed alternates between 0.06 and 0.01 m/s, about 0.2 and 0.04
        // km/h, so a plain threshold would switch the dial on and off.
        for (var frame = 0; frame < 90; frame++)
        {
            truck.Rigidbody.Velocity = new System.Numerics.Vector3(0f, lift, frame % 2 == 0 ? 0.06f : 0.01f);
            world.Frames(1);
            // Either sign counts as a flicker: the dial gone or the HUD back.
            if (!c.Radials!.ActiveSelf || c.GamePlay!.ActiveSelf)
                flickers++;
        }
        Assert.Equal(0, flickers);

        // Creeping on at about 0.4 km/h is moving, after a moment's hold.
        var end = world.Time + 0.6;
        while (world.Time < end)
        {
            truck.Rigidbody.Velocity = new System.Numerics.Vector3(0f, lift, 0.11f);
            world.Frames(1);
        }
        // The creep lasted 0.6 s, so the hold that covers settling has to be shorter than that.
        Assert.False(c.Radials!.ActiveSelf, "a truck that keeps creeping is not parked");
        Assert.True(c.GamePlay!.ActiveSelf);
    }

    [Fact]
    public void Moving_after_the_dial_is_done_calls_the_win_off_until_the_truck_stands_still_again()
    {
        world.Start(parking: 1, levelsnewpark: 3);
        var c = world.Controller;
        // The cast is needed because the pending win is a method of the game's own
        // VehicleController.
        var truck = (VehicleController)world.Truck!;
        // The win is caught between the dial reaching its end and the half second after it, while
        // it is still scheduled.
        Assert.True(world.RunUntil(() => truck.IsInvoking(nameof(VehicleController.parkingwin)), 8f), "a done dial schedules the win");

        Nudge(1f);
        Assert.False(truck.IsInvoking(nameof(VehicleController.parkingwin)), "moving cancels the pending win");
        Assert.False(world.Logged("asad"));
        Assert.False(c.levelComplete!.ActiveSelf);

        // The dial is not filled again, so the four seconds only have to cover settling and the
        // half-second wait.
        Assert.True(world.RunUntil(() => c.levelComplete.ActiveSelf, 4f), "standing still again wins at once: the dial stays done");
    }

    /// <summary>
    /// The bounds of the cash: a negative value is read as 0, so -5000 becomes 300 after three
    /// stars. A sum above the largest int stops there, and 10 s left earns one star, 5000 + 100.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 60, int.MaxValue)]
    [InlineData(int.MaxValue - 100, 60, int.MaxValue)]
    [InlineData(-5000, 60, 300)]
    [InlineData(5000, 10, 5100)]
    public void Star_cash_is_added_to_the_cash_read_within_its_bounds_and_saturates_instead_of_wrapping(int stored, int secondsLeft, int after)
    {
        world.Prefs.SetInt("GameScore", stored);
        world.Start(levels: 1);
        var c = world.Controller;
        // The remaining time is written directly, because it alone decides here how many stars are
        // paid.
        c.timeOfGamePlay = secondsLeft;

        c.stars();

        Assert.Equal(after, world.Prefs.GetInt("GameScore"));
    }

    /// <summary>
    /// The cases cover a level played again below the highest unlocked one, which changes nothing,
    /// the step to the next, and the last level, where the count stays: 50 for levels, 30 for the
    /// other two modes.
    /// </summary>
    public static TheoryData<int, int, int, int> UnlockCases() => new()
    {
        // mode (0 level, 1 impossible, 2 parking), level finished, unlocked before, unlocked after
        { 0, 5, 9, 9 },
        { 0, 9, 9, 10 },
        { 0, 49, 49, 50 },
        { 0, 50, 50, 50 },
        { 1, 29, 29, 30 },
        { 1, 30, 30, 30 },
        { 2, 1, 1, 2 },
        { 2, 30, 30, 30 },
    };

    [Theory]
    [MemberData(nameof(UnlockCases))]
    public void A_finished_level_unlocks_the_next_one_up_to_the_modes_last_and_saves_before_and_after(int mode, int level, int unlocked, int after)
    {
        var key = mode switch { 0 => "UnlockedLevels", 1 => "UnlockedLevelsnew", _ => "UnlockedLevelpark" };
        world.Prefs.SetInt(key, unlocked);
        world.Start(impossible: mode == 1 ? 1 : 0, parking: mode == 2 ? 1 : 0, levels: level, levelsnew: level, levelsnewpark: level);
        var c = world.Controller;
        // Taking the journal empties it, so the writes made by Start do not mix with those of the
        // call under test.
        world.Prefs.TakeJournal();

        Action unlock = mode switch { 0 => c.OnLevelComplete, 1 => c.OnLevelCompleteNew, _ => c.OnLevelCompleteParkings };
        unlock();

        Assert.Equal(after, world.Prefs.GetInt(key));
        // One flush comes first in each case. The write and the second flush follow when the count
        // rises, so an unchanged count is not written again.
        Assert.Equal(after > unlocked ? ["flush", $"{key}={after}", "flush"] : ["flush"], world.Prefs.TakeJournal());
    }

    [Theory]
    [InlineData(0, 49, 50)]
    [InlineData(0, 50, 50)]
    [InlineData(1, 29, 30)]
    [InlineData(1, 30, 30)]
    [InlineData(2, 29, 30)]
    [InlineData(2, 30, 30)]
    public void Next_sets_up_the_following_level_in_the_same_scene_and_the_last_level_again(int mode, int level, int next)
    {
        var key = mode switch { 0 => "levels", 1 => "levelsnew", _ => "levelsnewpark" };
        world.Start(impossible: mode == 1 ? 1 : 0, parking: mode == 2 ? 1 : 0, levels: level, levelsnew: level, levelsnewpark: level);
        world.AdvanceSeconds(2.1f);
        var c = world.Controller;
        var scene = world.Runtime.Scenes.Active;
        var truck = world.Truck;
        // The label colour, the result flag, the overlay and the lever are put into a used state,
        // so that each reset made by NextFunc can be seen.
        c.timerText!.Color = new Engine.Rendering.Color(1f, 0f, 0f, 1f);
        c.fail = true;
        c.levelComplete!.SetActive(true);
        c.gearSlider!.Value = 0.8f;
        world.Prefs.TakeJournal();

        c.NextFunc();

        Assert.Equal(next, world.Prefs.GetInt(key));
        // The journal is filtered to the level key and flushes, since other writes do not matter
        // here. On the last level the number stays, so neither entry appears.
        Assert.Equal(next > level ? [$"{key}={next}", "flush"] : [], world.Prefs.TakeJournal().Where(e => e.StartsWith(key + "=", StringComparison.Ordinal) || e == "flush"));
        Assert.Equal(new Engine.Rendering.Color(1f, 1f, 1f, 1f), c.timerText.Color);
        Assert.Equal((false, false, true), (c.fail, c.levelComplete.ActiveSelf, c.LoadingPanel!.ActiveSelf));
        // The lever goes to 0.29 when a parking level moves on; in the other modes, and when the
        // last parking level is played again, it stays at 0.8.
        Assert.Equal(mode == 2 && next > level ? 0.29f : 0.8f, c.gearSlider.Value);
        Assert.True(world.Logged("asad"));
        // The fixture has three levels a mode: from level 29 on no level object is live.
        var root = mode switch { 0 => "levels", 1 => "impossible", _ => "parkingObjects" };
        Assert.Equal(string.Empty, world.LiveLevels(root));
        world.Frames(1);
        Assert.Same(scene, world.Runtime.Scenes.Active);
        // The scene stays but the truck is replaced, so code must not hold on to the old one
        // across NextFunc.
        Assert.NotSame(truck, world.Truck);
    }

    [Fact]
    public void A_finish_reached_after_the_countdown_ran_out_stores_the_unlock_but_shows_no_second_result()
    {
        world.Prefs.SetInt("UnlockedLevels", 1);
        world.Start(levels: 1);
        var c = world.Controller;
        // The limit of 66 s covers loading, the 60 s countdown and the two seconds before the loss
        // shows.
        Assert.True(world.RunUntil(() => c.levelFailObject!.ActiveSelf, 66f), "the countdown runs out and the level fails");

        // The truck is put into the finish although the level is lost, so the zone's rule still
        // runs and stores the unlock.
        world.Teleport(world.Find("levels/Level_1/completeZone").Transform.Position);
        world.AdvanceSeconds(2.5f);

        Assert.True(world.Logged("working complete"));
        Assert.Equal(2, world.Prefs.GetInt("UnlockedLevels"));
        Assert.False(c.levelComplete!.ActiveSelf, "the level was decided by the countdown");
        Assert.True(c.levelFailObject!.ActiveSelf);
        // With nothing stored the default of 100 comes back, so no star cash was paid.
        Assert.Equal(100, world.Prefs.GetInt("GameScore", 100));
        // The longer line was logged and this one was not, so Logged compares whole messages and
        // not parts of them.
        Assert.False(world.Logged("complete"));
    }

    /// <summary>
    /// Tags are compared with exact case. The first two stand on a solid wall the truck drives
    /// into, the others on trigger zones it is moved into.
    /// </summary>
    [Theory]
    [InlineData("parking", true)]
    [InlineData("PARKING", true)]
    [InlineData("Complete", false)]
    [InlineData("water", false)]
    [InlineData("pickup", false)]
    [InlineData("Park", false)]
    public void A_tag_that_differs_only_in_letter_case_does_nothing(string tag, bool obstacle)
    {
        // Level 5 starts at positions[0], clear of the fixture's zones.
        world.Start(levels: 5);
        world.AdvanceSeconds(2.5f);
        var c = world.Controller;
        var start = GameplayWorld.Position(0);
        if (obstacle)
        {
            var wall = world.CreateObject("Wall", start + new System.Numerics.Vector3(0f, 0.5f, 20f), tag);
            wall.AddComponent(new Engine.Physics.BoxCollider { Size = new System.Numerics.Vector3(20f, 3f, 1f) });
            DriveUntil(() => world.Truck!.CrashCount > 0, 15f);
            // Without a counted crash the test could pass because the truck never reached the
            // wall.
            Assert.True(world.Truck!.CrashCount > 0, "the truck should hit the wall 20 m ahead");
        }
        else
        {
            var zone = world.CreateObject("Zone", start + new System.Numerics.Vector3(0f, 1f, 20f), tag);
            zone.AddComponent(new Engine.Physics.BoxCollider { Size = new System.Numerics.Vector3(12f, 4f, 12f), IsTrigger = true });
            world.Teleport(zone.Transform.Position);
        }
        // Three seconds are longer than the delays before the results, so one that was wrongly
        // scheduled would have shown.
        world.AdvanceSeconds(3f);

        Assert.False(world.Logged("PaRKING") || world.Logged("working complete"), "no result rule ran");
        Assert.True(c.GamePlay!.ActiveSelf, "the HUD stays");
        Assert.True(world.Camera.Enabled, "the view keeps following");
        Assert.False(c.Radials!.ActiveSelf || c.levelFailObject!.ActiveSelf || c.levelComplete!.ActiveSelf);
        Assert.Equal("100", world.Text(nameof(canvas_handler.NosCounterText)));
        Assert.True(c.IsInvoking(nameof(canvas_handler.timer)), "the countdown goes on");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_an_advert_ready_the_result_waits_for_the_advert_pause(bool win)
    {
        // Timeline: the result at r; the advert panel at once; the advert at r + 1 s; the overlay at r + 2 s; new adverts asked for at r + 5 s.
        world.Start(levels: 1, fromMenu: true);
        world.AdvanceSeconds(2.1f);
        // The advert is made ready after loading, so it is the result that finds it ready.
        world.InterstitialReady = true;
        var c = world.Controller;
        var overlay = win ? c.levelComplete! : c.levelFailObject!;
        var advert = world.Ads.LastInterstitial!.Name;
        // The calls made while the scene was starting are thrown away, so the lists below hold
        // what the result causes.
        world.Ads.TakeCalls();

        if (win)
            c.CallComplete();
        else
            c.CallFail();
        Assert.True(c.fail, "the result is latched at once");
        Assert.True(c.loading_advert_panel!.ActiveSelf);
        Assert.False(overlay.ActiveSelf);
        // At 1.05 s the advert has just been shown; one more second brings the overlay without any
        // further advert call.
        world.AdvanceSeconds(1.05f);
        Assert.Equal([$"{advert}.Show"], world.Ads.TakeCalls());
        world.AdvanceSeconds(1f);
        Assert.False(c.loading_advert_panel.ActiveSelf);
        Assert.True(overlay.ActiveSelf);
        Assert.Empty(world.Ads.TakeCalls());
        world.AdvanceSeconds(3f);
        var calls = world.Ads.TakeCalls();
        // The names are matched by start and end, because the part between them can differ from
        // one advert to the next.
        Assert.Contains(calls, call => call.StartsWith("Interstitial", StringComparison.Ordinal) && call.EndsWith(".LoadAd", StringComparison.Ordinal));
        Assert.Contains(calls, call => call.StartsWith("Video.LoadAd", StringComparison.Ordinal));

        // A second result of either kind changes nothing.
        c.CallComplete();
        c.CallFail();
        world.AdvanceSeconds(2.5f);
        // The opposite overlay stays hidden and no advert is shown again, because the first result
        // is latched.
        Assert.False((win ? c.levelFailObject! : c.levelComplete!).ActiveSelf);
        Assert.DoesNotContain(world.Ads.TakeCalls(), call => call.EndsWith(".Show", StringComparison.Ordinal));
    }

    [Fact]
    public void The_advert_pause_that_restarts_shows_the_advert_then_loads_the_scene_afresh()
    {
        world.Start(levels: 1, fromMenu: true);
        world.AdvanceSeconds(2.1f);
        world.InterstitialReady = true;
        var scene = world.Runtime.Scenes.Active;
        world.Controller.show_admobs();
        Assert.True(world.Controller.loading_advert_panel!.ActiveSelf);
        // The two waits sit on either side of the two-second mark: at 1.95 s the old scene is
        // still active with the advert shown, and at 2.05 s a new one is.
        world.AdvanceSeconds(1.95f);
        Assert.Same(scene, world.Runtime.Scenes.Active);
        Assert.Contains(world.Ads.TakeCalls(), call => call.EndsWith(".Show", StringComparison.Ordinal));
        world.AdvanceSeconds(0.1f);
        Assert.NotSame(scene, world.Runtime.Scenes.Active);
        // The new scene object has the same name, so this is a restart and not a move to another
        // screen.
        Assert.Equal(SceneNames.GamePlay, world.Scene);
    }

    [Fact]
    public void Water_elsewhere_offers_a_respawn_at_the_nearest_point_and_the_engine_starts_again()
    {
        // Timeline: water at w; the offer at w + 1 s; the button at w + 3 s; respawn on the click; engine 2.75 s later.
        world.Start(offroad: 1);
        world.AdvanceSeconds(2.5f);
        // The frozen view marks the moment the truck is in the water, from which the waits below
        // are counted.
        DriveUntil(() => !world.Camera.Enabled, 20f);
        var c = world.Controller;
        var truck = world.Truck!;
        Assert.False(world.Camera.Enabled, "the truck should reach the pond 25 m ahead and the view freeze");
        // In the water the engine is off and the drag is raised to 10; the respawn has to undo
        // both.
        Assert.Equal((Skyrowan.Vehicles.EngineState.Off, 10f), (truck.EngineState, truck.Rigidbody.Drag));
        world.AdvanceSeconds(1.05f);
        Assert.True(c.waterRespawn!.ActiveSelf);
        // The message comes first and its button about two seconds later, so the click below has
        // to wait for it.
        Assert.False(c.respawnButton!.ActiveSelf);
        world.AdvanceSeconds(2f);
        Assert.True(c.respawnButton.ActiveSelf);

        world.Click(nameof(canvas_handler.respawnButton));
        var p = truck.Transform.Position;
        // Height is left out, because only the place on the map tells which respawn point was
        // used.
        Assert.True(MathF.Abs(p.X - GameplayWorld.OffroadSpawn.X) < 0.5f && MathF.Abs(p.Z - GameplayWorld.OffroadSpawn.Z) < 0.5f, $"the nearest respawn point is the offroad spawn, truck at {p}");
        Assert.False(c.waterRespawn.ActiveSelf);
        Assert.True(world.Camera.Enabled);
        Assert.Equal(0.05f, truck.Rigidbody.Drag);
        // The engine start has a delay of its own, which is added to the 2.75 s before it is asked
        // to start.
        world.AdvanceSeconds(2.8f + Skyrowan.Vehicles.VehicleController.DefaultEngineStartDelay);
        Assert.True(truck.EngineRunning, "the engine runs again after the respawn");
    }

    [Theory]
    [InlineData(0, "Stars_levels_2")]
    [InlineData(1, "Stars_parking_2")]
    public void A_win_keeps_the_levels_best_stars_and_a_slower_win_never_lowers_them(int parking, string key)
    {
        world.Start(parking: parking, levels: 2, levelsnewpark: 2);
        world.AdvanceSeconds(2.5f);
        var c = world.Controller;
        // The three calls earn two stars, then three, then fewer. The stored value follows the
        // rise and ignores the fall, and each mode keeps it under its own key.
        c.timeOfGamePlay = 25;
        c.stars();
        Assert.Equal(2, world.Prefs.GetInt(key));
        c.timeOfGamePlay = 45;
        c.stars();
        Assert.Equal(3, world.Prefs.GetInt(key));
        c.timeOfGamePlay = 5;
        c.stars();
        Assert.Equal(3, world.Prefs.GetInt(key));
    }
}
