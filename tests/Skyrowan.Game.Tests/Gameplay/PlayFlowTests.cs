/*
 * These tests drive whole scenes through a GameplayWorld and check the flow around a level:
 * adverts, countdown, dialogs, level progress, rewards and quality. Most start a level, advance
 * past the 2-second loading screen, act through keys or clicks, and read back panels, clock, audio
 * or saved preferences. Others call the level-change component or the star calculation directly,
 * which avoids playing a level to its end. Times are picked just before or after an expected
 * event, so changing a delay in the game means changing them too.
 */
using Skyrowan.Game.Gameplay;
using Skyrowan.Game.Frontend;

namespace Skyrowan.Game.Tests.Gameplay;

/// <summary>What happens around a level once it runs: the advert preparation, the countdown, pause and the quit dialog, the level-change component.</summary>
public sealed class PlayFlowTests : IDisposable
{
    /// <summary>
    /// Preferences, the clock's time scale and the master volume live in this world, and a new one
    /// per test keeps a paused or muted state from leaking into the next.
    /// </summary>
    private readonly GameplayWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void From_the_menu_the_scene_hides_the_banner_and_asks_for_an_interstitial_and_a_fuel_video()
    {
        world.Runtime.Scenes.LoadInitialScene(SceneNames.MainMenuIndex);
        world.Frames(2);
        // Drops the calls made while the menu loaded, so the list read later holds only what the
        // gameplay scene asked for.
        world.Ads.TakeCalls();
        world.Runtime.Scenes.LoadScene(SceneNames.GamePlayIndex);
        world.Frames(2);

        var calls = world.Ads.TakeCalls();
        var hide = calls.FindIndex(c => c.EndsWith(".Hide", StringComparison.Ordinal));
        var interstitial = calls.FindIndex(c => c.StartsWith("Interstitial", StringComparison.Ordinal) && c.EndsWith(".LoadAd", StringComparison.Ordinal));
        var video = calls.FindIndex(c => c.StartsWith("Video.LoadAd", StringComparison.Ordinal));
        // FindIndex gives -1 for a missing call. Requiring hide to be at least 0 and the indexes
        // to rise strictly therefore also proves that the other two calls were made.
        Assert.True(hide >= 0 && hide < interstitial && interstitial < video, $"banner hidden, then an interstitial, then a fuel video: {string.Join(", ", calls)}");
    }

    [Fact]
    public void The_countdown_ticks_turns_red_at_ten_and_fails_the_level_at_zero()
    {
        // Timeline: spawn at 0; countdown from 2 s (60 s, level 1); first tick at 3 s; 0:10 at 52 s; 0:00 at 62 s; failed overlay at 64 s.
        world.Start(levels: 1);
        var c = world.Controller;
        // Each step lands 0.05 s or more past its event: 3.05 s is after the first tick, 52.05 s
        // has 10 of the 60 seconds left, 62.05 s is after zero and 64.15 s is after the overlay's
        // delay.
        world.AdvanceSeconds(3.05f);
        Assert.Equal("0:59", world.Text(nameof(canvas_handler.timerText)));
        world.AdvanceSeconds(49f);
        Assert.Equal("0:10", world.Text(nameof(canvas_handler.timerText)));
        Assert.Equal(new Engine.Rendering.Color(1f, 0f, 0f, 1f), c.timerText!.Color);
        Assert.True(world.Logged("aaaa"));
        world.AdvanceSeconds(10f);
        Assert.True(world.Logged("calling Time"));
        Assert.True(c.timeText!.ActiveSelf, "the time's-up message shows");
        Assert.False(c.GamePlay!.ActiveSelf, "the HUD goes when the clock runs out");
        Assert.False(c.levelFailObject!.ActiveSelf, "the failed overlay follows 2 s later");
        world.AdvanceSeconds(2.1f);
        Assert.True(c.levelFailObject.ActiveSelf);
        Assert.True(c.fail);
    }

    [Fact]
    public void The_level_banner_goes_ten_seconds_after_the_countdown_starts()
    {
        world.Start(levels: 3);
        // The countdown starts at 2 s, so the banner should go at 12 s; the checks at 11.9 s and
        // 12.1 s bracket that moment.
        world.AdvanceSeconds(11.9f);
        Assert.True(world.Find(nameof(canvas_handler.levelsNumsObject)).ActiveSelf);
        world.AdvanceSeconds(0.2f);
        Assert.False(world.Find(nameof(canvas_handler.levelsNumsObject)).ActiveSelf);
    }

    [Fact]
    public void Escape_opens_the_quit_dialog_which_stops_the_clock_and_closes_again_or_leads_home()
    {
        world.Start(levels: 1);
        // Pressed right after the start, while the loading screen is still up, so this press must
        // be ignored and not remembered for later.
        world.PressBack();
        Assert.False(world.Controller.Quit_Panel!.ActiveSelf, "the back key waits while the loading screen shows");
        world.AdvanceSeconds(2.1f);

        world.PressBack();
        Assert.True(world.Controller.Quit_Panel.ActiveSelf);
        Assert.Equal(0f, world.Runtime.Clock.TimeScale);
        world.PressBack();
        Assert.False(world.Controller.Quit_Panel.ActiveSelf);
        Assert.Equal(1f, world.Runtime.Clock.TimeScale);

        // Opens the dialog again so that Home is clicked with the clock stopped. The time scale
        // has to be back at 1 afterwards, or the menu would load frozen.
        world.PressBack();
        world.Click("Quit_Panel/Home");
        world.Frames(1);
        Assert.Equal(SceneNames.MainMenu, world.Scene);
        Assert.Equal(1f, world.Runtime.Clock.TimeScale);
    }

    [Theory]
    [InlineData(nameof(canvas_handler.levelComplete))]
    [InlineData(nameof(canvas_handler.levelFailObject))]
    [InlineData(nameof(canvas_handler.fuelEndPanel))]
    [InlineData(nameof(canvas_handler.loading_advert_panel))]
    [InlineData(nameof(canvas_handler.LoadingPanel))]
    public void The_back_key_does_nothing_while_a_result_the_fuel_panel_an_advert_pause_or_the_loading_screen_shows(string panel)
    {
        world.Start(levels: 1);
        world.AdvanceSeconds(2.1f);
        var shown = world.Find(panel);
        // Switching the panel on directly reproduces the blocking state without having to win,
        // fail or run out of fuel. The wait before it ends the normal loading screen, so only the
        // named panel can be what holds the back key.
        shown.SetActive(true);

        world.PressBack();

        Assert.True(shown.ActiveSelf);
        Assert.False(world.Controller.Quit_Panel!.ActiveSelf, "no quit dialog over it");
        Assert.Equal(1f, world.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void The_pause_button_pauses_and_mutes_and_escape_resumes()
    {
        world.Start(offroad: 1);
        world.AdvanceSeconds(2.1f);
        world.Click(nameof(canvas_handler.Pause_Resume));
        var c = world.Controller;
        Assert.True(c.Pause_Panel!.ActiveSelf);
        Assert.False(c.GamePlay!.ActiveSelf);
        // Comparing time scale and volume as a pair makes sure neither is changed without the
        // other; resuming must restore both to 1.
        Assert.Equal((0f, 0f), (world.Runtime.Clock.TimeScale, world.Audio.MasterVolume));

        world.PressBack();
        Assert.False(c.Pause_Panel.ActiveSelf);
        Assert.True(c.GamePlay.ActiveSelf);
        Assert.Equal((1f, 1f), (world.Runtime.Clock.TimeScale, world.Audio.MasterVolume));
    }

    [Fact]
    public void Keyboard_driving_moves_the_truck_once_the_hud_is_up()
    {
        // Level 5 starts at positions[0], clear of the fixture's zones.
        world.Start(levels: 5);
        // Waits until after the loading screen, since driving input only matters once the HUD is
        // up.
        world.AdvanceSeconds(3f);
        world.Runtime.Input.SetKey(Engine.Input.Key.W, true);
        world.AdvanceSeconds(3f);
        world.Runtime.Input.SetKey(Engine.Input.Key.W, false);
        Assert.True(world.Truck!.Speed > 15f, $"W should drive the truck, speed {world.Truck.Speed:0.0} km/h");
        // The HUD shows the rounded speed with at least two digits, so 42.6 reads 43. No frame
        // runs between releasing the key and this check, so the text and the truck's speed belong
        // to the same moment.
        Assert.Equal(((int)Math.Round(world.Truck.Speed)).ToString("00", System.Globalization.CultureInfo.InvariantCulture), world.Text(nameof(canvas_handler.speed_text)));
    }

    /// <summary>
    /// Level 19 moves on to 20, while 20 is the last level and stays where it is.
    /// </summary>
    [Theory]
    [InlineData(19, 20)]
    [InlineData(20, 20)]
    public void The_level_change_component_moves_on_up_to_level_20_and_reloads_the_scene(int level, int next)
    {
        world.Start(levels: level);
        var change = world.Runtime.FindComponent<canvascontro>()!;
        Assert.Equal(level, change.CurrentLevels);
        // The flush count and scene object are captured before the change, so the checks below can
        // tell a save and a real reload from unchanged state.
        var flushes = world.Prefs.Flushes;
        var scene = world.Runtime.Scenes.Active;

        change.OnLevelChange();
        world.Frames(2);

        Assert.Equal(next, world.Prefs.GetInt("levels"));
        // Preferences are flushed once when the level number rises and not at all at level 20, yet
        // the scene is reloaded in both cases.
        Assert.Equal(level < 20 ? flushes + 1 : flushes, world.Prefs.Flushes);
        Assert.NotSame(scene, world.Runtime.Scenes.Active);
        Assert.Equal(SceneNames.GamePlay, world.Scene);
        Assert.Equal(next.ToString(System.Globalization.CultureInfo.InvariantCulture), world.Text(nameof(canvas_handler.levelsNum)));
    }

    /// <summary>
    /// The columns are the level played, the highest unlocked before and the highest after.
    /// Finishing level 5 with 9 unlocked leaves 9, so replaying an early level never takes progress
    /// away.
    /// </summary>
    [Theory]
    [InlineData(19, 19, 20)]
    [InlineData(20, 20, 20)]
    [InlineData(5, 9, 9)]
    public void The_level_change_component_unlocks_the_next_level_up_to_20(int level, int unlocked, int after)
    {
        world.Prefs.SetInt("UnlockedLevels", unlocked);
        world.Start(levels: level);
        world.Runtime.FindComponent<canvascontro>()!.OnLevelComplete();
        Assert.Equal(after, world.Prefs.GetInt("UnlockedLevels"));
    }

    /// <summary>
    /// The rows sit on both sides of each threshold: 31 seconds or more gives three stars, 21 to 30
    /// gives two, and 20 or fewer, even 0, gives one.
    /// </summary>
    [Theory]
    [InlineData(51, 3, 300)]
    [InlineData(31, 3, 300)]
    [InlineData(30, 2, 200)]
    [InlineData(21, 2, 200)]
    [InlineData(20, 1, 100)]
    [InlineData(0, 1, 100)]
    public void Stars_and_cash_follow_the_seconds_left(int left, int stars, int cash)
    {
        world.Start();
        var c = world.Controller;
        // Setting the remaining seconds by hand lets stars() be checked without running the
        // countdown.
        c.timeOfGamePlay = left;
        c.stars();
        Assert.Equal(stars, c.Stars.Count(s => s!.ActiveSelf));
        // The reward comes on top of 100, so 51 seconds left ends with a GameScore of 400, while
        // the label checked next reads 100 in every row.
        Assert.Equal(100 + cash, world.Prefs.GetInt("GameScore"));
        Assert.Equal("100", world.Text(nameof(canvas_handler.NosCounterText)));
    }

    [Fact]
    public void The_quality_button_flips_between_vertex_lighting_and_the_forward_path()
    {
        world.Start();
        world.AdvanceSeconds(2.1f);
        // The rendering camera is not on the follow object itself but two levels down, on the
        // first child of its first child.
        var camera = world.Camera.GameObject.Transform.GetChild(0).GetChild(0).GameObject.GetComponent<Engine.Rendering.Camera>()!;

        world.Click(nameof(canvas_handler.Change_Quality));
        // The fallback is High, so a missing preference would read as High; seeing Low proves the
        // click stored a value.
        Assert.Equal("Low", world.Prefs.GetString("Quality", "High"));
        Assert.Equal(Engine.Rendering.RenderingPath.VertexLit, camera.RenderingPath);
        Assert.Equal(("Low", canvas_handler.LowQualityColor), (world.Text(nameof(canvas_handler.camera_status)), world.Controller.camera_status!.Color));

        world.Click(nameof(canvas_handler.Change_Quality));
        Assert.Equal("High", world.Prefs.GetString("Quality", "High"));
        Assert.Equal(Engine.Rendering.RenderingPath.Forward, camera.RenderingPath);
    }
}
