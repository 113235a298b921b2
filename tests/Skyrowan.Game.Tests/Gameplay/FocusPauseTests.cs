/*
 * Brings a drive into play, reports focus changes through the runtime's `WindowControl`, steps
 * frames, then reads the pause panel and the clock's time scale. Both tests start offroad and wait
 * 2.1 seconds, so the drive is running before focus is lost. One covers a drive with nothing over
 * it, the other a drive already stopped by an overlay.
 */
using Skyrowan.Engine.Hosting;
using Skyrowan.Game.Gameplay;
using Skyrowan.Game.Ui;

namespace Skyrowan.Game.Tests.Gameplay;

/// <summary>Losing the window's focus while driving opens the pause panel; nothing resumes by itself.</summary>
public sealed class FocusPauseTests : IDisposable
{
    private readonly GameplayWorld world = new();

    private WindowControl Window => WindowControl.For(world.Runtime);

    [Fact]
    public void Losing_focus_while_driving_opens_the_pause_panel_and_return_leaves_it_open()
    {
        world.Start(offroad: 1);
        world.AdvanceSeconds(2.1f);
        var c = world.Controller;
        Assert.True(c.GamePlay!.ActiveSelf);

        Window.ReportFocus(false);
        world.Frames(2);
        Assert.True(c.Pause_Panel!.ActiveSelf, "the pause panel should open when the window loses focus");
        Assert.Equal(0f, world.Runtime.Clock.TimeScale);

        Window.ReportFocus(true);
        // A full second, not a single frame, gives a delayed resume the chance to show itself.
        world.AdvanceSeconds(1f);
        Assert.True(c.Pause_Panel.ActiveSelf, "coming back must not resume by itself");
        Assert.Equal(0f, world.Runtime.Clock.TimeScale);
    }

    [Theory]
    [InlineData(nameof(canvas_handler.Pause_Panel))]
    [InlineData(nameof(canvas_handler.Quit_Panel))]
    [InlineData("Settings")]
    public void An_overlay_already_up_is_left_alone(string overlay)
    {
        world.Start(offroad: 1);
        world.AdvanceSeconds(2.1f);
        var c = world.Controller;
        switch (overlay)
        {
            case nameof(canvas_handler.Pause_Panel):
                c.Pause_Resume();
                break;
            case nameof(canvas_handler.Quit_Panel):
                c.Quit();
                break;
            // Settings are reached through the pause panel, so that panel has to be opened before
            // its button can be clicked.
            default:
                c.Pause_Resume();
                world.Click("Pause_Panel/OpenSettings");
                Assert.True(world.Runtime.FindComponent<SettingsScreen>()!.IsOpen);
                break;
        }
        world.Frames(1);
        // Recorded instead of assumed, because the quit case never opens the pause panel itself;
        // the focus loss must leave whichever state was found.
        var pauseShown = c.Pause_Panel!.ActiveSelf;
        Window.ReportFocus(false);
        world.Frames(2);
        Assert.Equal(pauseShown, c.Pause_Panel.ActiveSelf);
        Assert.Equal(0f, world.Runtime.Clock.TimeScale);
    }

    public void Dispose() => world.Dispose();
}
