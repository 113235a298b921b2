using System.Globalization;
using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.UI;
using Skyrowan.Game.Gameplay;
using Skyrowan.Scenarios;
using Skyrowan.Vehicles.Autopilot;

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
        // The live route: the first with points that is active in the hierarchy (the current level's).
        ReferenceRoute? route = null;
        foreach (var o in app.Runtime.AllObjects())
        {
            if (o.GetComponent<ReferenceRoute>() is { IsActiveAndEnabled: true, Points.Count: > 0 } live)
            {
                route = live;
                break;
            }
        }
        if (route is null)
        {
            whyNot = "this scene has no live reference route";
            return null;
        }
        if (PlayerVehicle() is not { } vehicle)
        {
            whyNot = "there is no player vehicle to drive";
            return null;
        }
        whyNot = string.Empty;
        var follower = new RouteFollower(vehicle, route.Points);
        follower.Engage();
        app.Runtime.Log.Info($"autopilot: driving {vehicle.GameObject.Name} along {route.GameObject.Path} ({follower.Length:0} m)");
        return new Autopilot(follower, canvas_handler.instance);
    }

    /// <summary>
    /// The scenario's handle on a route follower at the wheel of the player's vehicle. It is finished
    /// at the route's end, or once the gameplay controller has decided the level (a win zone stops the
    /// engine as the truck enters it, so the truck may roll out short of the route's last point).
    /// </summary>
    private sealed class Autopilot(RouteFollower follower, canvas_handler? level) : IAutopilot
    {
        public bool Finished => follower.Finished || follower.Vehicle.IsDestroyed || level is { IsDestroyed: false, fail: true };

        public string Progress => follower.Vehicle.IsDestroyed
            ? "the vehicle is gone"
            : string.Create(CultureInfo.InvariantCulture, $"{follower.Progress:0} of {follower.Length:0} m along, {follower.DistanceToEnd:0} m from the end, {follower.Recoveries} recoveries");

        public void Drive(GameRuntime runtime)
        {
            // The follower works in the vehicle's physics steps; a vehicle that was replaced (a new
            // spawn) is no longer driven.
        }

        public void Stop(GameRuntime runtime)
        {
            if (!follower.Vehicle.IsDestroyed)
                follower.Disengage();
        }
    }
}
