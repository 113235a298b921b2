using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Scenarios;

namespace Skyrowan;

/// <summary>Answers a scenario's questions from the running game.</summary>
internal sealed class AppScenarioWorld(GameApp app) : IScenarioWorld
{
    public GameRuntime Runtime => app.Runtime;

    public bool TryGetWidgetCenter(GameObject widget, out Vector2 pixel, out string reason)
    {
        pixel = default;
        reason = "it is not a widget on a canvas";
        return false;
    }

    public bool IsVisible(GameObject target, out string seen)
    {
        seen = target.ActiveInHierarchy ? "active, but not a drawn widget" : "inactive";
        return false;
    }

    public bool? IsInteractable(GameObject target) => null;

    public string? GetText(GameObject target) => null;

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

    public float? SpeedKmh() => null;

    public IAutopilot? StartAutopilot() => null;
}
