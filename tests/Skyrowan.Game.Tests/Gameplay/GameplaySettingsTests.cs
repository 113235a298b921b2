/*
 * Works the settings screen, and the screenshot notice, through the same clicks and key presses a
 * player would make, then checks labels, stored preferences and live objects. The settings tests
 * begin with `OpenSettingsOverThePausePanel`, which leaves the drive paused with the settings on
 * top. The screenshot test needs no panel: it hands results straight to `WindowControl` and reads
 * the message while play runs.
 */
using Skyrowan.Engine.Rendering;
using Skyrowan.Game.Gameplay;
using Skyrowan.Game.Ui;

namespace Skyrowan.Game.Tests.Gameplay;

/// <summary>The settings over the pause panel: back closes only them, and quality applies to the running drive.</summary>
public sealed class GameplaySettingsTests : IDisposable
{
    private readonly GameplayWorld world = new();

    [Fact]
    public void Back_over_the_pause_panels_settings_closes_the_settings_and_the_game_stays_paused()
    {
        OpenSettingsOverThePausePanel();
        var settings = world.Runtime.FindComponent<SettingsScreen>()!;
        Assert.True(settings.IsOpen);

        world.PressBack();
        Assert.False(settings.IsOpen);
        Assert.True(world.Controller.Pause_Panel!.ActiveSelf, "the pause panel should still be up");
        Assert.Equal(0f, world.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void Quality_switched_in_the_settings_applies_to_the_drive_at_once()
    {
        OpenSettingsOverThePausePanel();
        // "High" stands in when nothing is stored yet, so the comparison below also works on fresh
        // preferences.
        var before = world.Prefs.GetString("Quality", "High");
        world.Click("Settings_Panel/Card/Quality");
        var after = world.Prefs.GetString("Quality", "High");
        Assert.NotEqual(before, after);
        // The camera checked is the first child of the main camera's first child. Only "Low" maps
        // to vertex lighting; any other value expects forward rendering.
        Assert.Equal(after == "Low" ? RenderingPath.VertexLit : RenderingPath.Forward, world.Controller.MainCamera!.Transform.GetChild(0).GetChild(0).GameObject.GetComponent<Camera>()!.RenderingPath);
        Assert.Equal(after, world.Text(nameof(canvas_handler.camera_status)));
    }

    [Fact]
    public void The_keys_of_play_have_their_own_page_and_rebinding_says_which_action_lost_its_key()
    {
        OpenSettingsOverThePausePanel();
        Assert.False(world.Active("Key_Reset_0"), "the driving page shows first");

        // The page button is clicked twice in this test: once to reach the in-play keys, and again
        // to get to the page with `Key_Boost_0`, since `Click` fails on a widget that is not
        // shown.
        world.Click(nameof(SettingsScreen.NextKeysPage));
        Assert.True(world.Active("Key_Reset_0"));
        Assert.False(world.Active("Key_Accelerate_0"));
        Assert.Equal(("IN-PLAY KEYS", "R"), (world.Text("KeysHeading"), world.Text("KeysPage_1/Key_Reset_0/Text")));
        world.Click(nameof(SettingsScreen.NextKeysPage));

        // Clicking a key slot makes the next key pressed its binding. R belonged to Reset, so
        // giving it to Boost must take it away there.
        world.Click("Key_Boost_0");
        world.PressKey(Engine.Input.Key.R);

        var reset = world.VehicleSettings.Keys.KeysFor(Vehicles.DrivingAction.Reset);
        Assert.DoesNotContain(Engine.Input.Key.R, reset);
        // Reading `reset[0]` relies on Reset still having a key after losing R; the note must name
        // that remaining one.
        Assert.Equal($"R was Reset truck's key; Reset truck now has {ControlsHelp.Caption(reset[0])}.", world.Text("KeysNote"));
    }

    [Theory]
    [InlineData(1366, 768, "1366 x 768")]
    [InlineData(1920, 1080, "1920 x 1080")]
    [InlineData(640, 480, "800 x 600")] // nothing fits: the smallest size is all there is
    public void The_window_sizes_offered_stop_at_what_the_monitor_can_show(int monitorWidth, int monitorHeight, string largest)
    {
        OpenSettingsOverThePausePanel();
        // The monitor is reported after the settings are already open, so the sizes offered have
        // to follow a late report.
        Engine.Hosting.WindowControl.For(world.Runtime).ReportMonitor(monitorWidth, monitorHeight);
        // Ten clicks are meant to run past the last size, showing where stepping stops. On the 640
        // x 480 monitor every click is surplus and the label must stay at 800 x 600.
        for (var i = 0; i < 10; i++)
            world.Click("WindowSize_Next");
        Assert.Equal(largest, world.Text("Settings_Panel/Card/WindowSize"));
    }

    [Fact]
    public void The_screenshot_key_says_what_it_saved_and_where_for_a_few_seconds()
    {
        world.Start();
        world.AdvanceSeconds(2.1f);
        var window = Engine.Hosting.WindowControl.For(world.Runtime);
        // Only the path is reported; the test itself writes no image. The label is compared by its
        // start, leaving room for text after the file name.
        var file = Path.Combine(Path.GetTempPath(), "skyrowan-20270102-212500-001.png");
        window.ReportScreenshot(file, null);
        world.Frames(1);
        Assert.True(world.Active("ScreenshotMessage"));
        Assert.Equal("SCREENSHOT SAVED", world.Text("ScreenshotMessage/Title"));
        Assert.StartsWith("skyrowan-20270102-212500-001.png", world.Text("ScreenshotMessage/File"), StringComparison.Ordinal);
        // The extra 0.2 seconds puts the check clearly beyond the display time.
        world.AdvanceSeconds(ScreenshotNotice.ShowSeconds + 0.2f);
        Assert.False(world.Active("ScreenshotMessage"));

        // A null file with a reason reports a failed save, and the reason becomes the message's
        // second line.
        window.ReportScreenshot(null, "the folder is read-only");
        world.Frames(1);
        Assert.Equal(("SCREENSHOT NOT SAVED", "the folder is read-only"), (world.Text("ScreenshotMessage/Title"), world.Text("ScreenshotMessage/File")));
    }

    /// <summary>
    /// The 2.1 seconds must pass before the first click, because `Click` asserts that its target is
    /// shown and not covered.
    /// </summary>
    private void OpenSettingsOverThePausePanel()
    {
        world.Start(offroad: 1);
        world.AdvanceSeconds(2.1f);
        world.Click(nameof(canvas_handler.Pause_Resume));
        world.Click("Pause_Panel/OpenSettings");
    }

    public void Dispose() => world.Dispose();
}
