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

    /// <summary>Starts driving the current level's reference route; null when the scene has none.</summary>
    IAutopilot? StartAutopilot();
}

/// <summary>A running drive along a reference route.</summary>
public interface IAutopilot
{
    /// <summary>True once the route is driven to its end (or the level ended).</summary>
    bool Finished { get; }

    /// <summary>Feeds this frame's driving input.</summary>
    void Drive(GameRuntime runtime);

    void Stop(GameRuntime runtime);
}
