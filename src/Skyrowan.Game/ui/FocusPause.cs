using Skyrowan.Engine.Core;
using Skyrowan.Engine.Hosting;
using Skyrowan.Game.Gameplay;

namespace Skyrowan.Game.Ui;

/// <summary>
/// Pauses the drive when the window loses the keyboard focus: the pause panel opens (the player
/// resumes from it on return; nothing resumes by itself). It acts only while driving — the in-play HUD
/// shown, the clock running — and not when the pause panel or any other overlay is already up.
/// </summary>
public sealed class FocusPause : Component
{
    private bool wasFocused = true;

    public canvas_handler? Controller { get; set; }

    public SettingsScreen? Settings { get; set; }

    public ControlsHelp? Help { get; set; }

    public WorldMap? Map { get; set; }

    protected override void Update()
    {
        var focused = Runtime.GetSystem<WindowControl>()?.Focused ?? true;
        var lost = wasFocused && !focused;
        wasFocused = focused;
        if (lost && Controller is { } c && Driving(c))
        {
            Runtime.Log.Info("window lost focus: paused");
            c.Pause_Resume();
        }
    }

    private bool Driving(canvas_handler c) => DrivingState.Driving(c, Runtime, Settings, Help, Map);
}
