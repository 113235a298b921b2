using System.Numerics;
using Skyrowan.Engine.Core;

namespace Skyrowan.Scenarios;

/// <summary>What a scenario script can ask of the running game besides the runtime itself.</summary>
public interface IScenarioWorld
{
    GameRuntime Runtime { get; }

    /// <summary>The centre of a widget in window pixels, or why there is none (not a widget, no UI, hidden).</summary>
    bool TryGetWidgetCenter(GameObject widget, out Vector2 pixel, out string reason);

    /// <summary>Active and drawn with non-zero alpha.</summary>
    bool IsVisible(GameObject target, out string seen);

    /// <summary>A button's interactable flag; null when the object holds no button.</summary>
    bool? IsInteractable(GameObject target);

    /// <summary>The text of a label on the object; null when it holds none.</summary>
    string? GetText(GameObject target);

    /// <summary>A stored preference as text (invariant culture); false when absent.</summary>
    bool TryGetPreference(string key, out string valueText);

    /// <summary>km/h of the player's vehicle (camera on or off); null when there is none.</summary>
    float? SpeedKmh();

    /// <summary>
    /// Starts driving the live reference route (one active in the hierarchy) with the player's vehicle;
    /// null with the reason when there is no route or no vehicle.
    /// </summary>
    IAutopilot? StartAutopilot(out string whyNot);
}

/// <summary>A running drive along a reference route.</summary>
public interface IAutopilot
{
    /// <summary>True once the route is driven to its end (or the vehicle is gone: the level ended).</summary>
    bool Finished { get; }

    /// <summary>How far the drive has got, for a failure message.</summary>
    string Progress { get; }

    /// <summary>How the level was lost, once the game has decided it so; null otherwise.</summary>
    string? LossReason(GameRuntime runtime);

    /// <summary>Called before every frame of the drive (the driving itself happens in the vehicle's physics steps).</summary>
    void Drive(GameRuntime runtime);

    /// <summary>Hands the vehicle back to the player's controls.</summary>
    void Stop(GameRuntime runtime);
}
