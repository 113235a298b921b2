using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.UI;
using Skyrowan.Game.Gameplay;
using Skyrowan.Scenarios;
using Skyrowan.Vehicles;

namespace Skyrowan;

/// <summary>Answers a scenario's questions from the running game.</summary>
internal sealed class AppScenarioWorld(GameApp app) : IScenarioWorld
{
    public GameRuntime Runtime => app.Runtime;

    private UiSystem? Ui => app.Runtime.GetSystem<UiSystem>();

    public bool TryGetWidgetCenter(GameObject widget, out Vector2 pixel, out string reason)
    {
        pixel = default;
        if (Ui is not { } ui)
        {
            reason = "the scene has no user interface";
            return false;
        }
        if (!ui.TryGetScreenRect(widget, out var rect))
        {
            reason = "it is not a widget on a shown canvas";
            return false;
        }
        pixel = rect.Center;
        reason = string.Empty;
        return true;
    }

    public bool IsVisible(GameObject target, out string seen)
    {
        if (!target.ActiveInHierarchy)
        {
            seen = "inactive";
            return false;
        }
        var visible = Ui?.IsDrawnVisible(target) ?? false;
        seen = visible ? "visible" : "active, but nothing of it is drawn with non-zero alpha";
        return visible;
    }

    public bool? IsInteractable(GameObject target) => target.GetComponent<Selectable>()?.Interactable;

    public string? GetText(GameObject target) => target.GetComponent<Label>()?.Text;

    public bool TryGetPreference(string key, out string valueText)
    {
        if (app.Preferences.TryGet(key, out var entry))
        {
            valueText = entry.ValueText;
            return true;
        }
        valueText = string.Empty;
        return false;
    }

    public float? SpeedKmh() => PlayerVehicle()?.Speed;

    /// <summary>
    /// The vehicle the player drives: in the gameplay scene the controller's <c>Player</c> (whether or
    /// not the driving camera follows it yet); elsewhere (the test ground) the vehicle an enabled
    /// driving camera follows.
    /// </summary>
    private VehicleController? PlayerVehicle()
    {
        if (canvas_handler.instance is { IsDestroyed: false } controller)
        {
            return controller.Player is { IsDestroyed: false } player
                ? player.GetComponent<VehicleController>()
                : null;
        }
        foreach (var o in app.Runtime.AllObjects())
        {
            if (o.ActiveInHierarchy && o.GetComponent<DrivingCamera>() is { Enabled: true, Target: { IsDestroyed: false } vehicle })
                return vehicle;
        }
        return null;
    }

    public IAutopilot? StartAutopilot() => null;
}
