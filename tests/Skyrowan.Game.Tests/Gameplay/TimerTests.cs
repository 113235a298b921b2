/*
 * Tests the checkpoint countdown: a zone arms itself when enabled, starts counting when a collider
 * with the right tag enters, ticks once a second and brakes the truck one tick after reaching 0.
 * Zone and Truck build the two sides, DriveIn and DriveOut move the truck across the boundary, and
 * At runs the game to a time measured from the last entry. DriveIn therefore has to come before
 * At. The tests sample between ticks, mostly at half seconds, so a frame more or less does not
 * change the reading. The static controller instance is shared with the rest of the game, so it is
 * cleared before and after each test.
 */
using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Physics;
using Skyrowan.Engine.Settings;
using Skyrowan.Engine.Storage;
using Skyrowan.Game.Gameplay;
using Skyrowan.Game.Platform;
using Skyrowan.Game.Tests.SceneUtils;
using Skyrowan.Game.Tests.Support;
using Timer = Skyrowan.Game.Gameplay.Timer;
using Skyrowan.Game.Scenes;

namespace Skyrowan.Game.Tests.Gameplay;

/// <summary>
/// A checkpoint zone with its panel on a headless runtime with physics, and a truck (a body whose
/// child collider carries the tag "Player_collider") that the tests put into and out of the zone.
/// </summary>
public sealed class TimerTests : IDisposable
{
    /// <summary>
    /// The zone's box is 10 by 4 by 10, so the centre is well inside and 60 units along Z is well
    /// clear of it, even with the truck's own length.
    /// </summary>
    private static readonly Vector3 Inside = Vector3.Zero;
    private static readonly Vector3 Outside = new(0, 0, -60);

    private readonly SceneFixture f = new();
    private readonly GameObject panel;
    private readonly GameObject timeLabel;
    private readonly GameObject captionLabel;
    /// <summary>
    /// Game time just after the frame of the latest DriveIn. A second entry overwrites it, so a
    /// test that needs the first one has to keep a copy.
    /// </summary>
    private double entryTime;

    public TimerTests()
    {
        // A controller left over from elsewhere would offer its own truck to the brake, and the
        // cases that expect no braking could then fail.
        canvas_handler.instance = null;
        _ = f.Physics;
        panel = f.Create("Timer_text");
        timeLabel = f.LabelObject("time", panel.Transform);
        captionLabel = f.LabelObject("caption", panel.Transform);
        // Starts hidden, so that a visible panel proves the timer showed it.
        panel.SetActive(false);
    }

    public void Dispose() => canvas_handler.instance = null;

    private string TimeText => SceneFixture.TextOf(timeLabel);

    /// <summary>
    /// Asks about the hierarchy, so a panel whose parent is hidden counts as not shown, whatever
    /// its own flag says.
    /// </summary>
    private bool PanelShown => panel.ActiveInHierarchy;

    private (Timer Timer, GameObject Zone) Zone(int countDown, GameObject? player = null, bool withPanel = true)
    {
        // The fields are set before the object is created, because the timer arms itself with them
        // on being enabled. The box starts switched off so that a test can see the timer switch it
        // on.
        var timer = new Timer { CountDown = countDown, Timer_text = withPanel ? panel : null, player = player };
        var box = new BoxCollider { Size = new Vector3(10, 4, 10), IsTrigger = true, Enabled = false };
        var zone = f.Create("checkpoint", timer, box);
        return (timer, zone);
    }

    /// <summary>A truck body standing outside the zone, its collider object tagged as given.</summary>
    private Rigidbody Truck(string colliderTag = Timer.PlayerColliderTag)
    {
        // Assigned inside the lambda, where the compiler cannot follow it; the null stands just
        // until Build has run the lambda.
        Rigidbody body = null!;
        f.Scene.Build(() =>
        {
            var root = f.Scene.CreateObject("truck");
            root.Transform.Position = Outside;
            // The tag sits on the child that has the collider while the body is on the root, so
            // the zone must judge an entry by the collider's object and not by the body's.
            var collider = root.CreateChild("body collider");
            collider.Tag = colliderTag;
            collider.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 4) });
            body = (Rigidbody)root.AddComponent(new Rigidbody { Mass = 3000f });
        });
        f.Frames(1);
        return body;
    }

    /// <summary>Puts the truck into the zone; the entry comes at the next physics step.</summary>
    private void DriveIn(Rigidbody truck)
    {
        // Moved by position and not by driving, so it works just as well when the brake is on.
        truck.Transform.Position = Inside;
        f.Frames(1);
        entryTime = f.Time;
    }

    private void DriveOut(Rigidbody truck)
    {
        truck.Transform.Position = Outside;
        f.Frames(1);
    }

    /// <summary>Runs until <paramref name="seconds"/> of game time after the last entry.</summary>
    private void At(double seconds) => f.RunUntil(entryTime + seconds);

    /// <summary>
    /// Minutes are not padded and seconds are: 75 gives 1:15 and 9 gives 0:09. Minutes run on past
    /// one digit, as 600 gives 10:00.
    /// </summary>
    [Theory]
    [InlineData("1:15", 75)]
    [InlineData("0:09", 9)]
    [InlineData("0:00", 0)]
    [InlineData("10:00", 600)]
    [InlineData("1:00", 60)]
    public void The_panel_shows_whole_minutes_then_two_digit_seconds(string expected, int seconds) =>
        Assert.Equal(expected, Timer.FormatTime(seconds));

    [Fact]
    public void Enabled_it_is_armed_before_the_truck_arrives()
    {
        var (timer, zone) = Zone(60);
        Truck();
        // Two seconds' worth of ticks would show if arming alone started the count. The label
        // reads "00", which the formatter does not produce, so an armed zone can be told apart
        // from a count that has reached "0:00".
        f.Frames(120);

        Assert.True(PanelShown, "the panel shows as soon as the zone is enabled");
        Assert.Equal(("00", "Timer :"), (TimeText, SceneFixture.TextOf(captionLabel)));
        Assert.True(zone.GetComponent<BoxCollider>()!.Enabled, "the zone switches its trigger volume on");
        // CountDown is what the ticks lower, while temp keeps the full length to restore it from.
        Assert.Equal((60, 60), (timer.CountDown, timer.temp));
        Assert.False(timer.IsInvoking(nameof(Timer.Timer_Start)));
    }

    [Theory]
    [InlineData(60)] // 0:59 at the first tick
    [InlineData(61)] // 1:00 at the first tick
    [InlineData(1)]
    [InlineData(0)]  // nothing to count: the first tick brakes
    public void The_count_ticks_once_a_second_after_the_entry_and_brakes_the_truck_a_second_after_0(int length)
    {
        var truck = Truck();
        var (timer, _) = Zone(length, player: truck.GameObject);
        DriveIn(truck);

        var seen = new List<string>();
        var expected = new List<string>();
        for (var k = 0; k <= length + 1; k++)
        {
            // Ticks fall on whole seconds after the entry, so half past each one reads a settled
            // value.
            At(k + 0.5);
            seen.Add($"{k}: {TimeText} {(PanelShown ? "shown" : "hidden")} drag {truck.Drag}");
            // With a length of 60: "00" at k = 0, 0:59 at k = 1, 0:00 at k = 60, and at k = 61 the
            // panel is hidden, the drag is 10 and the label is back at 1:00. With a length of 0
            // the middle case never applies and k = 1 is already the run-out.
            expected.Add(k == 0 ? "0: 00 shown drag 0"
                : k <= length ? $"{k}: {Timer.FormatTime(length - k)} shown drag 0"
                : $"{k}: {Timer.FormatTime(length)} hidden drag 10"); // the hidden label holds the full length again
        }

        Assert.Equal(expected, seen);
        Assert.Equal(length, timer.CountDown);
        Assert.False(timer.IsInvoking(nameof(Timer.Timer_Start)), "the run-out stops the ticks");
        // Ten more seconds show that no leftover tick goes on lowering the restored count.
        At(length + 10);
        Assert.Equal(Timer.FormatTime(length), TimeText);
    }

    [Fact]
    public void Each_entry_stacks_one_more_tick_and_the_run_out_stops_them_all()
    {
        var truck = Truck();
        var (timer, _) = Zone(10, player: truck.GameObject);
        DriveIn(truck);
        // Kept because the second DriveIn replaces entryTime; the times below are all measured
        // from the first entry.
        var first = entryTime;
        At(0.5);
        DriveOut(truck);
        DriveIn(truck); // a second entry a little over half a second after the first

        // Two repeating ticks now run half a second apart, so the count of 10 falls by two a
        // second and reaches 0 after about five and a half seconds. Sampling at three quarters
        // lies between the two series.
        f.RunUntil(first + 1.75); // the first entry's tick at 1 s and the second's half a second later
        Assert.Equal("0:08", TimeText);
        f.RunUntil(first + 3.75);
        Assert.Equal("0:04", TimeText); // two seconds later: four more ticks
        f.RunUntil(first + 5.75);
        Assert.Equal(("0:00", true, 0f), (TimeText, PanelShown, truck.Drag));

        f.RunUntil(first + 6.25); // the first entry's tick finds 0
        // One run-out has to cancel both series. If the second went on, it would lower the
        // restored 10 and the label would not still read 0:10 at 15 seconds.
        Assert.Equal((Timer.BrakeDrag, false, 10), (truck.Drag, PanelShown, timer.CountDown));
        Assert.False(timer.IsInvoking(nameof(Timer.Timer_Start)));
        f.RunUntil(first + 15);
        Assert.Equal("0:10", TimeText);
    }

    [Fact]
    public void A_new_entry_after_the_run_out_starts_a_full_count_again()
    {
        var truck = Truck();
        Zone(3, player: truck.GameObject);
        DriveIn(truck);
        // A count of 3 reaches 0 at the third second and brakes at the fourth, so 4.5 is just past
        // the run-out.
        At(4.5);
        DriveOut(truck);
        Assert.False(PanelShown);

        DriveIn(truck);
        At(1.5);

        Assert.Equal(("0:02", true), (TimeText, PanelShown));
    }

    [Fact]
    public void Disabling_the_zone_mid_count_hides_the_panel_and_stops_the_ticks_and_enabling_re_arms_it()
    {
        var truck = Truck();
        var (timer, zone) = Zone(30, player: truck.GameObject);
        DriveIn(truck);
        At(5.5);
        Assert.Equal("0:25", TimeText);

        zone.SetActive(false);
        Assert.False(PanelShown);
        Assert.False(timer.IsInvoking(nameof(Timer.Timer_Start)));
        DriveOut(truck);
        // The count would have run out at 31 seconds; the drag still being 0 at 40 shows that no
        // tick outlived the disabling.
        At(40);
        Assert.Equal(0f, truck.Drag);

        zone.SetActive(true);
        // Enabling goes back to the full 30 and not to the 25 that were left.
        Assert.Equal(("00", "Timer :", true, 30), (TimeText, SceneFixture.TextOf(captionLabel), PanelShown, timer.CountDown));
        f.Frames(300);
        Assert.Equal("00", TimeText); // nothing counts until the truck comes in again

        DriveIn(truck);
        At(1.5);
        Assert.Equal("0:29", TimeText);
    }

    [Fact]
    public void A_zone_disabled_while_its_panels_hud_is_hidden_leaves_the_panel_hidden_when_the_hud_returns()
    {
        var hud = f.Create("GamePlay");
        panel.Transform.SetParent(hud.Transform);
        var (_, zone) = Zone(30);
        Assert.True(PanelShown);

        // The order matters. Once the HUD is hidden the panel is already invisible, though its own
        // flag is still on, so the timer must clear that flag without first asking whether the
        // panel can be seen. Otherwise the panel would come back with the HUD.
        hud.SetActive(false); // a result on screen
        zone.SetActive(false); // the next level replaces this one
        hud.SetActive(true);

        Assert.False(PanelShown, "the panel of a level that is gone stays hidden");
    }

    [Fact]
    public void Disabling_only_the_component_also_stops_the_count_and_leaves_the_zone_volume_on()
    {
        var truck = Truck();
        var (timer, zone) = Zone(30, player: truck.GameObject);
        DriveIn(truck);
        At(2.5);

        timer.Enabled = false;
        At(40);

        // Ticks at 1 and 2 seconds took 30 down to 28. Disabling freezes the text there, hides the
        // panel and leaves the drag alone.
        Assert.Equal(("0:28", false, 0f), (TimeText, PanelShown, truck.Drag));
        Assert.True(zone.GetComponent<BoxCollider>()!.Enabled);
    }

    [Theory]
    [InlineData("player_collider")] // tags are compared exactly
    [InlineData("Player")]
    [InlineData("Untagged")]
    public void A_collider_with_any_other_tag_leaves_the_zone_armed(string tag)
    {
        var truck = Truck(tag);
        var (timer, _) = Zone(5, player: truck.GameObject);
        DriveIn(truck);
        // Long past the 6 seconds a count of 5 would need to brake, so an entry counted by mistake
        // would show.
        At(10);

        Assert.Equal(("00", true, 0f, 5), (TimeText, PanelShown, truck.Drag, timer.CountDown));
        Assert.False(timer.IsInvoking(nameof(Timer.Timer_Start)));
    }

    [Fact]
    public void Without_its_panel_the_zone_shows_nothing_and_schedules_nothing()
    {
        var truck = Truck();
        var (timer, _) = Zone(2, player: truck.GameObject, withPanel: false);
        DriveIn(truck);
        // A count of 2 would brake at 3 seconds; drag 0 at 5 shows that the missing panel prevents
        // the whole count and not merely its display.
        At(5);

        Assert.False(timer.IsInvoking(nameof(Timer.Timer_Start)));
        Assert.Equal(0f, truck.Drag);
    }

    /// <summary>
    /// Picks how the theory below sets up the zone's player and the controller. It is public
    /// because a public test method takes it as a parameter.
    /// </summary>
    public enum Braked
    {
        /// <summary>The scene set <see cref="Timer.player"/> to the truck.</summary>
        SetOnTheZone,

        /// <summary>Unset: the truck the level spawned (the gameplay controller's player).</summary>
        SpawnedTruck,

        /// <summary>Unset, and no truck was spawned.</summary>
        Nothing,

        /// <summary>Set to an object without a physics body.</summary>
        ObjectWithoutBody,

        /// <summary>Set to a truck that has since been removed (a respawn); the spawned one is braked.</summary>
        RemovedTruck,
    }

    [Theory]
    [InlineData(Braked.SetOnTheZone, true)]
    [InlineData(Braked.SpawnedTruck, true)]
    [InlineData(Braked.Nothing, false)]
    [InlineData(Braked.ObjectWithoutBody, false)]
    [InlineData(Braked.RemovedTruck, true)]
    public void The_run_out_brakes_the_zones_player_or_else_the_spawned_truck_and_never_fails_without_one(Braked who, bool brakes)
    {
        var truck = Truck();
        GameObject? player = who switch
        {
            Braked.SetOnTheZone => truck.GameObject,
            Braked.ObjectWithoutBody => f.Create("sign"),
            Braked.RemovedTruck => f.Create("old truck", new Rigidbody()),
            _ => null,
        };
        // The controller's player is the fallback. It is set for a removed truck as well, so that
        // there is something to fall back on.
        if (who is Braked.SpawnedTruck or Braked.RemovedTruck)
            canvas_handler.instance = new canvas_handler(Ports()) { Player = truck.GameObject };
        var (timer, _) = Zone(2, player);
        if (who == Braked.RemovedTruck)
        {
            // The zone still holds its reference to the destroyed object, which is not null in
            // itself. The brake must notice that the object is gone before it turns to the spawned
            // truck.
            f.Runtime.Destroy(player!);
            f.Frames(1);
        }
        DriveIn(truck);

        // Two ticks reach 0 and the third, at 3 seconds, is the run-out.
        At(3.5);

        Assert.Equal(brakes ? Timer.BrakeDrag : 0f, truck.Drag);
        Assert.Equal((false, 2, "0:02"), (PanelShown, timer.CountDown, TimeText)); // the rest of the run-out happens all the same
        Assert.False(timer.IsInvoking(nameof(Timer.Timer_Start)));
    }

    [Fact]
    public void The_brake_stops_the_truck_and_stays_until_another_part_of_the_game_releases_it()
    {
        var truck = Truck();
        Zone(1, player: truck.GameObject);
        DriveIn(truck);
        At(2.5);
        Assert.Equal(Timer.BrakeDrag, truck.Drag);

        // The limits fit drag acting as a rate of decay per second: at 10, a speed of 10 m/s is
        // next to nothing after one second, while at 0.05 about 9.5 m/s remain, above the 9 asked
        // for below.
        truck.Velocity = new Vector3(0, 0, 10f);
        f.RunUntil(f.Time + 1.0);
        Assert.True(truck.Velocity.Length() < 0.1f, $"braked hard, but still at {truck.Velocity.Length()} m/s");
        Assert.Equal(Timer.BrakeDrag, truck.Drag);

        truck.Drag = 0.05f; // as the water recovery does
        truck.Velocity = new Vector3(0, 0, 10f);
        f.RunUntil(f.Time + 1.0);
        Assert.True(truck.Velocity.Length() > 9f, "released, the truck rolls on");
        Assert.Equal(0.05f, truck.Drag);
    }

    [Fact]
    public void No_tick_fires_while_the_game_clock_is_stopped()
    {
        var truck = Truck();
        Zone(20, player: truck.GameObject);
        DriveIn(truck);
        At(1.5);

        f.TimeScale = 0f;
        // With the clock stopped these frames add no game time, so the time of the entry stays
        // valid and the next tick comes at 2 seconds of game time as if there had been no break.
        f.Frames(600);
        Assert.Equal("0:19", TimeText);

        f.TimeScale = 1f;
        At(2.5);
        Assert.Equal("0:18", TimeText);
    }

    /// <summary>Ports for a controller that only has to name the spawned truck.</summary>
    private static GamePorts Ports() => new(
        new StorePreferences(PreferencesStore.InMemory()), new ScriptedAdSdk(), new RecordingLinks(), new RecordingApplication(), new RecordingScreen(),
        SettingsStore.Load(GameSettings.All, null, [], null));
}
