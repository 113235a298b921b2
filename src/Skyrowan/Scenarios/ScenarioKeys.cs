/*
 * Maps key names written in a scenario to the engine's Key values, trying the alias table before
 * the enum's own names.
 */
using Skyrowan.Engine.Input;

namespace Skyrowan.Scenarios;

/// <summary>Key names a scenario may press: the engine's key names, case-insensitive, plus a few usual aliases.</summary>
public static class ScenarioKeys
{
    private static readonly Dictionary<string, Key> Aliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Esc"] = Key.Escape,
        ["Return"] = Key.Enter,
        ["Shift"] = Key.LeftShift,
        ["Ctrl"] = Key.LeftControl,
        ["Control"] = Key.LeftControl,
        ["Alt"] = Key.LeftAlt,
        ["0"] = Key.D0, ["1"] = Key.D1, ["2"] = Key.D2, ["3"] = Key.D3, ["4"] = Key.D4,
        ["5"] = Key.D5, ["6"] = Key.D6, ["7"] = Key.D7, ["8"] = Key.D8, ["9"] = Key.D9,
    };

    public static bool TryParse(string name, out Key key)
    {
        if (Aliases.TryGetValue(name, out key))
            return true;
        // Enum.TryParse also accepts numbers, so the int check turns away a raw value such as
        // "65", while "7" has already matched D7 as an alias.
        return Enum.TryParse(name, ignoreCase: true, out key) && key != Key.None && !int.TryParse(name, out _);
    }
}
