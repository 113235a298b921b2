/*
 * Drives a whole gameplay scene through simulated keys, pad buttons and clicks, then checks which
 * panels are open, where the focus is and whether the game clock runs. Drive starts a level and
 * lets it settle; the tests then send input through the shared world and read the result from its
 * controller, UI and clock. The theory takes its cases from the help's own table, so what the help
 * lists and what the game does are checked against each other. The other tests cover layers: help,
 * map, settings, result cards and covers that must not let the back key through.
 */
using System.Numerics;
using Skyrowan.Engine.Input;
using Skyrowan.Engine.UI;
using Skyrowan.Game.Gameplay;
using Skyrowan.Game.Ui;
using Skyrowan.Vehicles;

namespace Skyrowan.Game.Tests.Gameplay;

/// <summary>
/// Everything in play works from the keyboard and the pad: the keys of play do what the help says,
/// the help and the map open over the drive, the result cards put the focus on the way forward, and
/// the back key never opens a panel where it cannot be seen.
/// </summary>
public sealed class PlayKeysTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no pause, binding or open
    /// panel carries over from one case to the next.
    /// </summary>
    private readonly GameplayWorld world = new();

    public void Dispose() => world.Dispose();

    private UiSystem Ui => world.Ui;

    private void Drive(int offroad = 0)
    {
        world.Start(offroad: offroad);
        world.AdvanceSeconds(2.1f);
    }

    /// <summary>
    /// Gives two cases per help row, keyboard first and then pad. A row without a command would
    /// throw here, before its case could run, so rows in the in-play list must carry one.
    /// </summary>
    public static TheoryData<DrivingAction, bool> InPlayActions()
    {
        var data = new TheoryData<DrivingAction, bool>();
        foreach (var row in ControlsHelp.InPlay)
        {
            var action = row.Command!.Value;
            data.Add(action, false);
            data.Add(action, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(InPlayActions))]
    public void Every_key_of_play_in_the_help_does_what_it_says_from_the_keyboard_and_the_pad(DrivingAction action, bool pad)
    {
        Drive(offroad: 1);
        var c = world.Controller;
        // Single fails if two rows share an action, so an action may appear in the list just once.
        var row = ControlsHelp.InPlay.Single(r => r.Command == action);
        // Sends one complete press and release through the binding the help shows. Assert.Single
        // also makes it a rule that a row names exactly one pad entry and one key. The pad button
        // is held for one frame and released for another, so that a second Press counts as a new
        // press.
        void Press()
        {
            if (pad)
            {
                var button = Assert.Single(row.Pad).Button!.Value;
                world.Runtime.Input.SetButton(button, true);
                world.Frames(1);
                world.Runtime.Input.SetButton(button, false);
                world.Frames(1);
            }
            else
            {
                world.PressKey(Assert.Single(row.Keys));
            }
        }
        switch (action)
        {
            case DrivingAction.Reset:
                // A quarter turn about Z lays the truck on its side: its up vector becomes
                // horizontal, with Y at 0, well short of the 0.95 wanted after the reset.
                world.Truck!.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
                Press();
                Assert.True(world.Truck.Transform.Up.Y > 0.95f, "reset puts the truck back on its wheels");
                break;
            case DrivingAction.Restart:
                Press();
                world.Frames(2);
                // The variable c still holds the controller from before the press, so a different
                // instance shows that the scene was really built again.
                Assert.NotSame(c, world.Controller);
                break;
            case DrivingAction.Pause:
                Press();
                Assert.True(c.Pause_Panel!.ActiveSelf);
                Assert.Equal(0f, world.Runtime.Clock.TimeScale);
                // This press arrives at time scale 0, so the key has to be read while the game
                // clock stands still.
                Press();
                Assert.False(c.Pause_Panel.ActiveSelf, "the pause key resumes too");
                Assert.Equal(1f, world.Runtime.Clock.TimeScale);
                break;
            case DrivingAction.View:
                Press();
                Assert.True(world.Logged("zooming in"));
                break;
            case DrivingAction.Photo:
                Press();
                Assert.True(world.Find("PhotoCamera/Flash").ActiveSelf, "the shutter flash plays");
                break;
            case DrivingAction.Map:
                Press();
                var map = world.Runtime.FindComponent<WorldMap>()!;
                Assert.True(map.IsOpen);
                Assert.Equal(0f, world.Runtime.Clock.TimeScale);
                Press();
                Assert.False(map.IsOpen);
                Assert.False(c.Pause_Panel!.ActiveSelf, "the map opened from the drive drives on when closed");
                Assert.Equal(1f, world.Runtime.Clock.TimeScale);
                break;
            case DrivingAction.ExtraTank:
                Press();
                Assert.True(world.Logged("watch video ad for fuel free"));
                break;
            default:
                // Makes the test fail for a newly listed action until a case here states its
                // effect.
                throw new InvalidOperationException($"the help lists {action}: say here what it does");
        }
    }

    [Fact]
    public void A_key_being_rebound_in_the_settings_is_not_a_command()
    {
        Drive();
        // The path is pause, settings, next keys page, then the binding button, which waits for a
        // key. K is taken as the new binding; M follows once the capture is over, with the
        // settings still open, and must not reach the drive behind them.
        world.PressKey(Key.P);
        world.Click("Pause_Panel/OpenSettings");
        world.Click(nameof(SettingsScreen.NextKeysPage));
        world.Click("Key_Map_1");
        world.PressKey(Key.K);
        world.PressKey(Key.M);

        Assert.False(world.Runtime.FindComponent<WorldMap>()!.IsOpen, "M pressed in the settings opens nothing");
        Assert.Contains(Key.K, world.VehicleSettings.Keys.KeysFor(DrivingAction.Map));
        Assert.True(world.Runtime.FindComponent<SettingsScreen>()!.IsOpen);
    }

    [Fact]
    public void F1_over_the_drive_pauses_it_under_the_help_and_Escape_peels_one_layer_at_a_time()
    {
        Drive();
        var c = world.Controller;
        var help = world.Runtime.FindComponent<ControlsHelp>()!;

        // F1 opens two layers at once, the help on top of the pause panel. The first back press
        // may remove the help alone; the second closes the pause panel and sets the clock going,
        // without the quit dialog coming up on the way.
        world.PressKey(Key.F1);
        Assert.True(help.IsOpen);
        Assert.True(Ui.IsDrawnVisible(world.Find("HelpOverlay/Card/InPlay/Title")), "the help lists the keys of play");
        Assert.True(c.Pause_Panel!.ActiveSelf, "the drive waits under the help");

        world.PressBack();
        Assert.False(help.IsOpen);
        Assert.True(c.Pause_Panel.ActiveSelf, "Escape closed the help and nothing else");
        Assert.False(c.Quit_Panel!.ActiveSelf);

        world.PressBack();
        Assert.False(c.Pause_Panel.ActiveSelf);
        Assert.Equal(1f, world.Runtime.Clock.TimeScale);
    }

    /// <summary>
    /// The counterpart of the Map case above: there, closing the map drives on, while here it has
    /// to return to the pause panel with the clock still at 0.
    /// </summary>
    [Fact]
    public void The_map_opened_from_the_pause_panel_closes_on_Escape_and_leaves_the_pause_panel_up()
    {
        Drive(offroad: 1);
        var c = world.Controller;
        world.Click(nameof(canvas_handler.Pause_Resume));
        world.Click("Pause_Panel/OpenMap");
        var map = world.Runtime.FindComponent<WorldMap>()!;
        Assert.True(map.IsOpen);
        // The truck sits at the offroad spawn of the fixture: its marker is where the map puts that point.
        var spawn = GameplayWorld.OffroadSpawn;
        // ToMap gives a position that is scaled by the side of the map to get the marker's place;
        // the 3 units of tolerance allow for the truck having settled a little off its spawn.
        var expected = Skyrowan.Game.World.WorldMapImage.ToMap(new Vector2(spawn.X, spawn.Z)) * WorldMap.MapSide;
        Assert.True(Vector2.Distance(expected, map.Truck!.AnchoredPosition) < 3f, $"the truck's marker should be at {expected}, is at {map.Truck.AnchoredPosition}");

        world.PressBack();
        Assert.False(map.IsOpen);
        Assert.True(c.Pause_Panel!.ActiveSelf);
        Assert.Equal(0f, world.Runtime.Clock.TimeScale);
    }

    /// <summary>
    /// The buttons are objects named after the handler methods, so nameof serves as the expected
    /// object name: NextFunc after a win, Restart after a failure.
    /// </summary>
    [Theory]
    [InlineData(true, nameof(canvas_handler.NextFunc))]
    [InlineData(false, nameof(canvas_handler.Restart))]
    public void The_result_cards_put_the_focus_on_the_way_forward(bool won, string forward)
    {
        Drive();
        // A keyboard driver (the arrows drive too): the card shows its focus as it opens.
        world.PressKey(Key.Up);
        if (won)
            world.Controller.CallComplete();
        else
            world.Controller.CallFail();
        world.Frames(2);
        Assert.Equal(forward, Ui.Navigation.Focused?.GameObject.Name);
    }

    [Fact]
    public void Escape_over_the_water_offer_or_the_black_fade_opens_nothing_behind_them()
    {
        Drive(offroad: 1);
        var c = world.Controller;
        c.water();
        world.PressBack();
        Assert.False(c.Quit_Panel!.ActiveSelf, "no quit dialog behind the water offer");
        Assert.True(c.waterRespawn!.ActiveSelf);
        c.RespawnWater();
        world.Frames(2);

        // The cover is switched on directly, without the fade that would bring it up, which keeps
        // the moment of the back press under the test's control.
        c.blackScreen!.SetActive(true);
        world.PressBack();
        Assert.False(c.Quit_Panel.ActiveSelf, "no invisible quit dialog behind the black cover");
        c.blackScreen.SetActive(false);

        // Without this last press the test would also pass if the back key had stopped working
        // altogether.
        world.PressBack();
        Assert.True(c.Quit_Panel.ActiveSelf, "in the open drive Escape still offers the quit dialog");
    }
}
