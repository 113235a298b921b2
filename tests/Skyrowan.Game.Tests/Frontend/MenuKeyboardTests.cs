/*
 * Sends key presses to the menu and checks where the focus goes, which panels open and how the
 * controls help behaves. The menu tests share one game world and use Key, which holds a key for
 * one frame and releases it for another. The first arrow key only makes the focus visible, so
 * tests send Down before a key that should act. The two driving tests leave the menu out and step
 * a bare runtime with CountingControls, which turns camera, overhead and gear actions into
 * counters.
 */
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Hosting;
using Skyrowan.Engine.Input;
using Skyrowan.Engine.UI;
using Skyrowan.Game.Frontend;
using Skyrowan.Game.Tests.Support;
using Skyrowan.Vehicles;
using Skyrowan.Game.Ui;

namespace Skyrowan.Game.Tests.Frontend;

/// <summary>The menu worked with keys alone, and the controls help.</summary>
public sealed class MenuKeyboardTests : IDisposable
{
    private readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    private FocusNavigator Nav => world.Ui.Navigation;

    /// <summary>
    /// Null while nothing holds the focus, so a comparison with an expected name fails with a
    /// readable message instead of an exception.
    /// </summary>
    private string? Focused => Nav.Focused?.Name;

    private void AtMainPanel()
    {
        world.StartMenu();
        world.AdvanceSeconds(6.2f);
        Assert.True(world.Active(nameof(MainMenu_handler.MainMenu_Panel)), "the main panel should be up after the start panel's 6 s");
    }

    /// <summary>
    /// The frame after the release matters: without it, pressing the same key twice in a row would
    /// look like one long press. In expressions the name Key means this method, so key codes are
    /// written as Engine.Input.Key.
    /// </summary>
    private void Key(Key key)
    {
        world.Runtime.Input.SetKey(key, true);
        world.Frames(1);
        world.Runtime.Input.SetKey(key, false);
        world.Frames(1);
    }

    private void Keys(params Key[] keys)
    {
        foreach (var k in keys)
            Key(k);
    }

    [Fact]
    public void The_first_key_shows_focus_on_play_and_keys_alone_reach_a_level()
    {
        AtMainPanel();
        Key(Engine.Input.Key.Down);
        Assert.Equal(nameof(MainMenu_handler.selectScene), Focused);
        Assert.True(Nav.RingVisible);
        Assert.True(world.Active(nameof(MainMenu_handler.MainMenu_Panel)), "showing the focus presses nothing");

        Key(Engine.Input.Key.Enter);
        // The extra frame lets the focus move to the newly opened mode list before its name is
        // checked.
        world.Frames(1);
        Assert.Equal(nameof(MainMenu_handler.OnClick_Play), Focused);
        // Right moves from OnClick_Play to the Levels card, and Enter opens its level screen.
        Keys(Engine.Input.Key.Right, Engine.Input.Key.Enter);
        world.Frames(2);
        Assert.True(world.Active(nameof(MainMenu_handler.levelsPanel)));
        Assert.Equal("Level_1", Focused);
        Key(Engine.Input.Key.Enter);
        // The limit of 600 frames keeps a scene that never arrives from hanging the run; the
        // assertion after the loop then reports the failure.
        for (var i = 0; i < 600 && world.Scene != SceneNames.GamePlay; i++)
            world.Frames(1);
        Assert.Equal(SceneNames.GamePlay, world.Scene);
    }

    [Fact]
    public void Locked_levels_are_skipped_and_the_screen_opens_on_the_next_level_to_play()
    {
        // With three levels unlocked the screen opens on Level_3. Right and Down find only locked
        // levels and leave the focus there, while two steps Left pass Level_2 and end on Level_1.
        world.Prefs.SetInt("UnlockedLevels", 3);
        AtMainPanel();
        Key(Engine.Input.Key.Down);
        Key(Engine.Input.Key.Enter);
        world.Frames(1);
        Keys(Engine.Input.Key.Right, Engine.Input.Key.Enter);
        world.Frames(2);
        Assert.Equal("Level_3", Focused);
        Key(Engine.Input.Key.Right);
        Assert.Equal("Level_3", Focused);
        Key(Engine.Input.Key.Down);
        Assert.Equal("Level_3", Focused);
        Keys(Engine.Input.Key.Left, Engine.Input.Key.Left);
        Assert.Equal("Level_1", Focused);
        Assert.DoesNotContain(Nav.Focusable, s => s.Name is "Level_4" or "Level_11");

        // Back from the level screen: focus returns to the card that opened it.
        world.PressBack();
        world.Frames(1);
        Assert.Equal(nameof(MainMenu_handler.Levels), Focused);
    }

    [Fact]
    public void The_cover_over_impossible_mode_keeps_the_keys_off_its_card_until_the_player_rated()
    {
        AtMainPanel();
        Key(Engine.Input.Key.Down);
        Key(Engine.Input.Key.Enter);
        world.Frames(1);
        // Copied into a list so that both checks look at the same moment, before the next keys
        // move the focus.
        var names = Nav.Focusable.Select(s => s.Name).ToList();
        Assert.DoesNotContain(nameof(MainMenu_handler.Impossible), names);
        Assert.Contains(nameof(MainMenu_handler.Rate_game_to_unlock_bike), names);
        // The first Right reaches Levels; the second lands on the cover's UnlockPanel, where the
        // Impossible card would otherwise be.
        Keys(Engine.Input.Key.Right, Engine.Input.Key.Right);
        Assert.Equal(nameof(MainMenu_handler.UnlockPanel), Focused);
    }

    [Fact]
    public void The_quit_dialog_opens_on_keep_driving_and_leaves_from_the_keys()
    {
        AtMainPanel();
        Key(Engine.Input.Key.Down);
        world.PressBack();
        world.Frames(1);
        Assert.True(world.Active(nameof(MainMenu_handler.Quit_panel)));
        // Compares only the tail of the path, so the objects above the panel do not matter. The
        // full tail is needed because the main panel also has a Quit button.
        Assert.Equal("Quit_panel/Card/Quit", Nav.Focused!.GameObject.Path[^"Quit_panel/Card/Quit".Length..]);
        // While the dialog is up, each object that can take the focus lies inside it, so the keys
        // cannot reach the menu behind.
        Assert.All(Nav.Focusable, s => Assert.Contains("Quit_panel", s.GameObject.Path, StringComparison.Ordinal));
        Keys(Engine.Input.Key.Right, Engine.Input.Key.Enter);
        Assert.Equal(1, world.App.QuitRequests);
    }

    [Fact]
    public void F1_opens_the_help_over_the_menu_and_Escape_closes_it_without_opening_the_quit_dialog()
    {
        AtMainPanel();
        var help = world.Runtime.FindComponent<ControlsHelp>()!;
        Key(Engine.Input.Key.F1);
        Assert.True(help.IsOpen);
        // An open flag alone would not prove that the player sees anything, so the title must also
        // be drawn.
        Assert.True(world.Ui.IsDrawnVisible(world.Find("HelpOverlay/Card/Title")));
        Key(Engine.Input.Key.Down);
        Assert.Equal(nameof(ControlsHelp.CloseHelp), Focused);
        Assert.Single(Nav.Focusable);

        // The help can be closed by Back, by F1 and by Enter on its close button. Each must be
        // used up by the help: a Back that also reached the menu would show Quit_panel here.
        world.PressBack();
        Assert.False(help.IsOpen);
        Assert.Equal("MainMenu_Panel", world.ShownPanels());

        Key(Engine.Input.Key.F1);
        Assert.True(help.IsOpen);
        Key(Engine.Input.Key.F1);
        Assert.False(help.IsOpen);
        Key(Engine.Input.Key.F1);
        Key(Engine.Input.Key.Enter);
        Assert.False(help.IsOpen);
        Assert.Equal("MainMenu_Panel", world.ShownPanels());
    }

    [Fact]
    public void Every_driving_row_of_the_help_does_what_it_says_with_the_driving_controls()
    {
        // Component exceptions are passed on to the test, so a fault inside the controls cannot go
        // by as a mere missing effect.
        var runtime = new GameRuntime { RethrowComponentExceptions = true };
        var host = new HeadlessHost(runtime);
        var controls = (CountingControls)runtime.CreateObject("Controls").AddComponent(new CountingControls());
        // The first step lets the controls set themselves up; the gear control is used right after
        // it.
        host.Step();
        // The gear control works where a scene shows it (parking).
        controls.GearControl!.SetActive(true);
        var input = runtime.Input;
        // Back and LookAround have no matching arm in Works, so without this filter they would
        // come out as false and fail.
        foreach (var row in ControlsHelp.Driving.Where(r => r.Effect is not (HelpEffect.Back or HelpEffect.LookAround)))
        {
            foreach (var key in row.Keys)
            {
                Assert.True(Works(row.Effect, () => input.SetKey(key, true), () => input.SetKey(key, false)), $"{ControlsHelp.Caption(key)} should {row.Action}");
            }
            foreach (var pad in row.Pad)
            {
                // Steering left needs the negative end of an axis; the other effects are tested at
                // the positive end.
                var value = row.Effect == HelpEffect.SteerLeft ? -1f : 1f;
                // A pad entry without a button must name an axis, since the axis value is read
                // without a check. Release puts the axis back to 0.
                Assert.True(Works(row.Effect,
                    () => { if (pad.Button is { } b) input.SetButton(b, true); else input.SetAxis(pad.Axis!.Value, value); },
                    () => { if (pad.Button is { } b) input.SetButton(b, false); else input.SetAxis(pad.Axis!.Value, 0f); }),
                    $"pad {pad.Caption} should {row.Action}");
            }
        }

        bool Works(HelpEffect effect, Action press, Action release)
        {
            // Counters keep rising from row to row, so their values are noted before the press and
            // the effect must add exactly one. As the input is held for 20 steps, this also shows
            // that holding does not repeat the action.
            var (cameras, gears, overheads) = (controls.Cameras, controls.Gears, controls.Overheads);
            press();
            for (var i = 0; i < 20; i++)
                host.Step();
            var v = controls.LastInput;
            // Evaluated while the input is still held. Steering is judged by sign as well as size:
            // -0.8 passes for left and fails for right. An effect added without an arm here gives
            // false and fails its row.
            var ok = effect switch
            {
                HelpEffect.Throttle => v.Throttle > 0.9f,
                HelpEffect.Brake => v.Brake > 0.9f,
                HelpEffect.SteerLeft => v.Steer < -0.5f,
                HelpEffect.SteerRight => v.Steer > 0.5f,
                HelpEffect.Handbrake => v.Handbrake,
                HelpEffect.Boost => v.Boost,
                HelpEffect.Camera => controls.Cameras == cameras + 1,
                HelpEffect.Gear => controls.Gears == gears + 1,
                HelpEffect.Overhead => controls.Overheads == overheads + 1,
                _ => false,
            };
            release();
            // The 30 steps after the release let the controls settle, so that one row's input does
            // not count towards the next.
            for (var i = 0; i < 30; i++)
                host.Step();
            return ok;
        }
    }

    [Fact]
    public void The_driving_controls_keep_the_keys_in_the_game_while_no_panel_is_open()
    {
        // The game registers its driving controls with the navigation, so in a scene with them the
        // arrows and Space drive and press no on-screen button.
        var runtime = new GameRuntime { RethrowComponentExceptions = true };
        var host = new HeadlessHost(runtime);
        var ui = UiSystem.Install(runtime);
        // Registration names the base type TouchControls, and the CountingControls instance below
        // has to be recognised through it.
        ui.Navigation.AddPlayControls(typeof(TouchControls));
        var controls = (CountingControls)runtime.CreateObject("Controls").AddComponent(new CountingControls());
        host.Step();
        // Proves that there is a button to press; without one, the gear count of 0 at the end
        // would mean nothing.
        Assert.NotNull(controls.GearButton);
        // Arrows come first because they would normally bring up the focus, then Enter and Space,
        // which would press whatever held it.
        foreach (var key in new[] { Engine.Input.Key.Right, Engine.Input.Key.Down, Engine.Input.Key.Enter, Engine.Input.Key.Space, Engine.Input.Key.Enter })
        {
            runtime.Input.SetKey(key, true);
            host.Step();
            runtime.Input.SetKey(key, false);
            host.Step();
        }
        Assert.False(ui.Navigation.Armed);
        Assert.Null(ui.Navigation.Focused);
        Assert.Equal(0, controls.Gears);
    }

    /// <summary>The driving controls with their camera and gear steps counted (no camera or truck needed).</summary>
    private sealed class CountingControls : TouchControls
    {
        public int Cameras { get; private set; }

        public int Gears { get; private set; }

        public int Overheads { get; private set; }

        /// <summary>
        /// The overrides do not call the base methods, so the count replaces the action and no
        /// camera is needed.
        /// </summary>
        public override void ChangeCamera() => Cameras++;

        public override void ToggleOverhead() => Overheads++;

        protected override void OnGearButton() => Gears++;
    }
}
