using Skyrowan.Engine.Core;
using Skyrowan.Game.Gameplay;

namespace Skyrowan.Game.Ui;

/// <summary>Whether the player is driving right now: what the keys of play and the focus pause ask before they act.</summary>
public static class DrivingState
{
    /// <summary>
    /// The in-play HUD shows, the clock runs, and nothing is open over the drive: no panel of the
    /// controller, no settings, help or map (the scene's own, passed in: asked every frame, so no search).
    /// </summary>
    public static bool Driving(canvas_handler c, GameRuntime runtime, SettingsScreen? settings, ControlsHelp? help, WorldMap? map)
    {
        ArgumentNullException.ThrowIfNull(c);
        ArgumentNullException.ThrowIfNull(runtime);
        if (c.GamePlay is not { ActiveInHierarchy: true } || runtime.Clock.TimeScale == 0f || settings is { IsOpen: true })
            return false;
        return !AnyOverlay(c) && help is not { IsOpen: true } && map is not { IsOpen: true };
    }

    /// <summary>One of the controller's panels or covers is up.</summary>
    public static bool AnyOverlay(canvas_handler c)
    {
        ArgumentNullException.ThrowIfNull(c);
        return Shown(c.Pause_Panel) || Shown(c.Quit_Panel) || Shown(c.levelComplete) || Shown(c.levelFailObject) || Shown(c.fuelEndPanel)
            || Shown(c.waterRespawn) || Shown(c.Rate_us_popup_panel) || Shown(c.loading_advert_panel) || Shown(c.LoadingPanel) || Shown(c.blackScreen);
    }

    private static bool Shown(GameObject? o) => o is { ActiveInHierarchy: true };
}
