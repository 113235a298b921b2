using System.Globalization;
using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.UI;
using Skyrowan.Game.Gameplay;
using Skyrowan.Levels;
using Skyrowan.Scenarios;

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
    private Vehicles.VehicleController? PlayerVehicle()
    {
        if (canvas_handler.instance is { IsDestroyed: false } controller)
        {
            return controller.Player is { IsDestroyed: false } player
                ? player.GetComponent<Vehicles.VehicleController>()
                : null;
        }
        foreach (var o in app.Runtime.AllObjects())
        {
            if (o.ActiveInHierarchy && o.GetComponent<Vehicles.DrivingCamera>() is { Enabled: true, Target: { IsDestroyed: false } vehicle })
                return vehicle;
        }
        return null;
    }

    public IAutopilot? StartAutopilot(out string whyNot)
    {
        var drive = LevelDrive.Start(app.Runtime, PlayerVehicle(), out whyNot);
        return drive is null ? null : new Autopilot(drive);
    }

    /// <summary>
    /// The scenario's handle on the autopilot at the wheel of the player's vehicle. It is finished at
    /// the route's end once the truck has stopped there (handed back still rolling it would coast on,
    /// past a parking bay), or once the gameplay controller has decided the level (a win zone stops the
    /// engine as the truck enters it, so the truck may roll out short of the route's last point).
    /// </summary>
    private sealed class Autopilot(LevelDrive drive) : IAutopilot
    {
        public bool Finished => drive.Follower.Finished && (drive.Follower.Vehicle.IsDestroyed || drive.Follower.Vehicle.Speed < 1f) || drive.Decided;

        public string Progress => drive.Follower.Vehicle.IsDestroyed
            ? "the vehicle is gone"
            : string.Create(CultureInfo.InvariantCulture, $"{drive.Where}, {drive.Follower.DistanceToEnd:0} m from the end, {drive.Follower.Recoveries} recoveries");

        public string? LossReason(GameRuntime runtime) => drive.LossReason(runtime);

        public void Drive(GameRuntime runtime) => drive.Observe(runtime);

        public void Stop(GameRuntime runtime) => drive.Stop();
    }
}
