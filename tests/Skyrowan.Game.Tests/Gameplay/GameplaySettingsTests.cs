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
        world.Start(offroad: 1);
        world.AdvanceSeconds(2.1f);
        world.Click(nameof(canvas_handler.Pause_Resume));
        world.Click("Pause_Panel/OpenSettings");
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
        world.Start(offroad: 1);
        world.AdvanceSeconds(2.1f);
        world.Click(nameof(canvas_handler.Pause_Resume));
        world.Click("Pause_Panel/OpenSettings");
        var before = world.Prefs.GetString("Quality", "High");
        world.Click("Settings_Panel/Card/Quality");
        var after = world.Prefs.GetString("Quality", "High");
        Assert.NotEqual(before, after);
        Assert.Equal(after == "Low" ? RenderingPath.VertexLit : RenderingPath.Forward, world.Controller.MainCamera!.Transform.GetChild(0).GetChild(0).GameObject.GetComponent<Camera>()!.RenderingPath);
        Assert.Equal(after, world.Text(nameof(canvas_handler.camera_status)));
    }

    public void Dispose() => world.Dispose();
}
