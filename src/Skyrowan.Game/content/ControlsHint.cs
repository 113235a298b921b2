using Skyrowan.Engine.Input;

namespace Skyrowan.Game.Content;

/// <summary>
/// The driving keys as the on-screen controls read them, and the one-line hint the start panel shows
/// of them ("W A S D / ↑ ← ↓ →  drive · Space  handbrake · ...").
/// </summary>
public static class ControlsHint
{
    /// <summary>What a key does while driving, and the keys that do it.</summary>
    public sealed record Binding(string Action, IReadOnlyList<Key> Keys);

    public static readonly IReadOnlyList<Binding> Driving =
    [
        new("drive", [Key.W, Key.A, Key.S, Key.D, Key.Up, Key.Left, Key.Down, Key.Right]),
        new("handbrake", [Key.Space]),
        new("boost", [Key.LeftShift, Key.RightShift]),
        new("camera", [Key.C]),
        new("gear", [Key.G]),
        new("pause", [Key.Escape]),
    ];

    /// <summary>The hint line.</summary>
    public static string Text => string.Join("   ·   ", Driving.Select(b => $"{KeysText(b.Keys)}  {b.Action}"));

    /// <summary>The keys as a player reads them on the keyboard: letters, arrows, "Shift" once for both.</summary>
    public static string KeysText(IEnumerable<Key> keys)
    {
        var letters = new List<string>();
        var arrows = new List<string>();
        foreach (var key in keys)
        {
            var (name, isArrow) = key switch
            {
                Key.Up => ("↑", true),
                Key.Left => ("←", true),
                Key.Down => ("↓", true),
                Key.Right => ("→", true),
                Key.LeftShift or Key.RightShift => ("Shift", false),
                Key.Escape => ("Esc", false),
                _ => (key.ToString(), false),
            };
            var list = isArrow ? arrows : letters;
            if (!list.Contains(name))
                list.Add(name);
        }
        var text = string.Join(' ', letters);
        if (arrows.Count > 0)
            text = text.Length == 0 ? string.Join(' ', arrows) : $"{text} / {string.Join(' ', arrows)}";
        return text;
    }
}
