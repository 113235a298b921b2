using Skyrowan.Engine.Core;
using Skyrowan.Engine.Input;
using Skyrowan.Engine.UI;
using Skyrowan.Vehicles;

namespace Skyrowan.Game.Ui;

/// <summary>
/// The driving keys as the on-screen controls read them, and the one-line hint the start panel shows
/// of them ("W A S D / ↑ ← ↓ →  drive · Space  handbrake · ...").
/// </summary>
public static class ControlsHint
{
    /// <summary>What a key does while driving, and the keys that do it.</summary>
    public sealed record Binding(string Action, IReadOnlyList<Key> Keys);

    /// <summary>The hint's bindings for the default keys.</summary>
    public static IReadOnlyList<Binding> Driving => For(new DrivingKeys());

    /// <summary>
    /// The hint's bindings for <paramref name="keys"/>: the four driving directions together (every
    /// first key in the order accelerate, left, brake, right, then every second key), then the rest.
    /// </summary>
    public static IReadOnlyList<Binding> For(DrivingKeys keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        DrivingAction[] directions = [DrivingAction.Accelerate, DrivingAction.SteerLeft, DrivingAction.Brake, DrivingAction.SteerRight];
        var drive = new List<Key>();
        for (var slot = 0; slot < DrivingKeys.SlotsPerAction; slot++)
        {
            foreach (var action in directions)
            {
                if (keys.KeyAt(action, slot) is not Key.None and var key)
                    drive.Add(key);
            }
        }
        return
        [
            new("drive", drive),
            new("handbrake", keys.KeysFor(DrivingAction.Handbrake)),
            new("boost", keys.KeysFor(DrivingAction.Boost)),
            new("camera", keys.KeysFor(DrivingAction.Camera)),
            new("gear", keys.KeysFor(DrivingAction.Gear)),
            new("pause", [Key.Escape]),
        ];
    }

    /// <summary>The second line's bindings: the keys of play, and F1 for the rest.</summary>
    public static IReadOnlyList<Binding> InPlay(DrivingKeys keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        return
        [
            new("reset", keys.KeysFor(DrivingAction.Reset)),
            new("restart", keys.KeysFor(DrivingAction.Restart)),
            new("pause", keys.KeysFor(DrivingAction.Pause)),
            new("view", keys.KeysFor(DrivingAction.View)),
            new("photo", keys.KeysFor(DrivingAction.Photo)),
            new("map", keys.KeysFor(DrivingAction.Map)),
            new("extra tank", keys.KeysFor(DrivingAction.ExtraTank)),
            new("all keys", [Key.F1]),
        ];
    }

    /// <summary>The hint for the default keys.</summary>
    public static string Text => TextFor(new DrivingKeys());

    /// <summary>The hint for <paramref name="keys"/>: the driving keys, then on a second line the keys of play.</summary>
    public static string TextFor(DrivingKeys keys) =>
        string.Join("   ·   ", For(keys).Select(b => $"{KeysText(b.Keys)}  {b.Action}")) + "\n"
        + string.Join("  ·  ", InPlay(keys).Select(b => $"{KeysText(b.Keys)}  {b.Action}"));

    /// <summary>
    /// The get-ready screen's line for <paramref name="keys"/>: the first key of each pedal and of each
    /// side, then the handbrake, camera and gear keys ("W / S  gas and brake    A / D  steer    ...").
    /// </summary>
    public static string GetReadyLineFor(DrivingKeys keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        string First(DrivingAction action) => KeysText(keys.KeysFor(action).Take(1));
        return $"{First(DrivingAction.Accelerate)} / {First(DrivingAction.Brake)}  gas and brake    "
            + $"{First(DrivingAction.SteerLeft)} / {First(DrivingAction.SteerRight)}  steer    "
            + $"{KeysText(keys.KeysFor(DrivingAction.Handbrake))}  handbrake    {KeysText(keys.KeysFor(DrivingAction.Camera))}  camera    "
            + $"{KeysText(keys.KeysFor(DrivingAction.Gear))}  gear    Esc  menu";
    }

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

/// <summary>
/// Keeps a label showing the driving keys as bound now (by default the hint line; <see cref="Compose"/>
/// writes any text that names keys), redrawn when a binding changes and each time it shows.
/// </summary>
public sealed class BoundKeysHint : Component
{
    private int shownVersion = -1;

    public Label? Label { get; set; }

    /// <summary>The text for the keys as bound.</summary>
    public Func<DrivingKeys, string> Compose { get; init; } = ControlsHint.TextFor;

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var keys = VehicleSettings.For(Runtime).Keys;
        if (Label is null || keys.Version == shownVersion)
            return;
        shownVersion = keys.Version;
        Label.Text = Compose(keys);
    }
}
