using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Input;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.Scenes;
using Skyrowan.Engine.UI;
using Skyrowan.Vehicles;
using static Skyrowan.Game.Ui.MenuUi;

namespace Skyrowan.Game.Ui;

/// <summary>What a row of the controls help does when its key or pad input is used while driving.</summary>
public enum HelpEffect
{
    Throttle,
    Brake,
    SteerLeft,
    SteerRight,
    Handbrake,
    Boost,
    Camera,
    Gear,
    Overhead,
    LookAround,
    Back,
    MoveFocus,
    Press,
    Help,
    /// <summary>A command of play: the row's <see cref="HelpRow.Command"/>.</summary>
    Command,
}

/// <summary>A gamepad input as the help names it: a button or an axis.</summary>
public readonly record struct PadInput(GamepadButton? Button = null, GamepadAxis? Axis = null)
{
    public string Caption => Button switch
    {
        GamepadButton.South => "A",
        GamepadButton.East => "B",
        GamepadButton.West => "X",
        GamepadButton.North => "Y",
        GamepadButton.LeftShoulder => "LB",
        GamepadButton.RightShoulder => "RB",
        GamepadButton.Back => "BACK",
        GamepadButton.Start => "START",
        GamepadButton.DPadUp => "D-PAD ↑",
        GamepadButton.DPadDown => "D-PAD ↓",
        GamepadButton.DPadLeft => "D-PAD ←",
        GamepadButton.DPadRight => "D-PAD →",
        GamepadButton.RightStick => "R3",
        GamepadButton.LeftStick => "L3",
        { } b => b.ToString().ToUpperInvariant(),
        null => Axis switch
        {
            GamepadAxis.LeftX or GamepadAxis.LeftY => "L STICK",
            GamepadAxis.RightX or GamepadAxis.RightY => "R STICK",
            GamepadAxis.LeftTrigger => "LT",
            GamepadAxis.RightTrigger => "RT",
            _ => string.Empty,
        },
    };
}

/// <summary>A row of the controls help: what it does, its keys and its pad inputs.</summary>
public sealed record HelpRow(string Action, HelpEffect Effect, Key[] Keys, PadInput[] Pad, string? Extra = null, DrivingAction? Command = null);

/// <summary>
/// The controls help: a full-window overlay listing the driving keys and pad inputs and the menu keys.
/// F1 opens and closes it; while it is open the back key (Escape, pad B or Back) closes it and goes no
/// further, and its close button has the keys' focus. It is placed on a canvas of its own, in front of
/// everything the scene draws.
/// </summary>
public sealed class ControlsHelp : Component
{
    /// <summary>In front of the menu, the driving controls and the adverts.</summary>
    public const int SortOrder = 1100;

    /// <summary>The driving controls with the default keys.</summary>
    public static IReadOnlyList<HelpRow> Driving => DrivingRows(new DrivingKeys());

    /// <summary>The driving controls as the driving controls read them, with the keys of <paramref name="keys"/>.</summary>
    public static IReadOnlyList<HelpRow> DrivingRows(DrivingKeys keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        Key[] Bound(DrivingAction action) => [.. keys.KeysFor(action)];
        return
        [
            new("Accelerate", HelpEffect.Throttle, Bound(DrivingAction.Accelerate), [new(Axis: GamepadAxis.RightTrigger)]),
            new("Brake, reverse", HelpEffect.Brake, Bound(DrivingAction.Brake), [new(Axis: GamepadAxis.LeftTrigger)]),
            new("Steer left", HelpEffect.SteerLeft, Bound(DrivingAction.SteerLeft), [new(Axis: GamepadAxis.LeftX)]),
            new("Steer right", HelpEffect.SteerRight, Bound(DrivingAction.SteerRight), [new(Axis: GamepadAxis.LeftX)]),
            new("Handbrake", HelpEffect.Handbrake, Bound(DrivingAction.Handbrake), [new(GamepadButton.South)]),
            new("Boost", HelpEffect.Boost, Bound(DrivingAction.Boost), [new(GamepadButton.West)]),
            new("Next camera", HelpEffect.Camera, Bound(DrivingAction.Camera), [new(GamepadButton.North)]),
            new("Gear: drive, reverse (parking)", HelpEffect.Gear, Bound(DrivingAction.Gear), [new(GamepadButton.LeftShoulder)]),
            new("View from above, and back", HelpEffect.Overhead, Bound(DrivingAction.Overhead), [new(GamepadButton.RightShoulder)]),
            new("Look around", HelpEffect.LookAround, [], [new(Axis: GamepadAxis.RightX)], "drag the mouse"),
            new("Back", HelpEffect.Back, [Key.Escape], [new(GamepadButton.East)]),
        ];
    }

    /// <summary>The keys of play with the default keys.</summary>
    public static IReadOnlyList<HelpRow> InPlay => InPlayRows(new DrivingKeys());

    /// <summary>The keys of play (reset, restart, pause, view, photo, map, extra tank) as the game reads them, with the keys of <paramref name="keys"/>.</summary>
    public static IReadOnlyList<HelpRow> InPlayRows(DrivingKeys keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        HelpRow Row(string caption, DrivingAction action) =>
            new(caption, HelpEffect.Command, [.. keys.KeysFor(action)], PlayKeys.PadButton(action) is { } b ? [new(b)] : [], Command: action);
        return
        [
            Row("Reset truck (RESET)", DrivingAction.Reset),
            Row("Restart the level", DrivingAction.Restart),
            Row("Pause, resume", DrivingAction.Pause),
            Row("Near, far view (VIEW)", DrivingAction.View),
            Row("Photo (PHOTO)", DrivingAction.Photo),
            Row("Map", DrivingAction.Map),
            Row("Extra tank (+TANK)", DrivingAction.ExtraTank),
        ];
    }

    /// <summary>The menu keys, as the UI's focus navigation reads them.</summary>
    public static readonly IReadOnlyList<HelpRow> Menus =
    [
        new("Move", HelpEffect.MoveFocus, [Key.Up, Key.Down, Key.Left, Key.Right], [new(GamepadButton.DPadUp), new(Axis: GamepadAxis.LeftX)]),
        new("Next, previous", HelpEffect.MoveFocus, [Key.Tab], [], "Shift+Tab"),
        new("Press", HelpEffect.Press, [Key.Enter, Key.Space], [new(GamepadButton.South)]),
        new("Back", HelpEffect.Back, [Key.Escape], [new(GamepadButton.East)]),
        new("This help", HelpEffect.Help, [Key.F1], []),
    ];

    private static readonly Color KeyCap = Color.FromHex("#2C3442");

    private static readonly Vector2 DrivingAt = new(40, 118);
    private static readonly Vector2 InPlayAt = new(580, 118);

    /// <summary>Version of the bindings the driving section shows (-1: the defaults it was built with).</summary>
    private int shownKeys = -1;

    /// <summary>The shade and the card; hidden until opened.</summary>
    public GameObject? Overlay { get; set; }

    public bool IsOpen => Overlay is { ActiveSelf: true };

    /// <summary>Called as the help opens, before it shows (the gameplay scene pauses a drive here).</summary>
    public Action? Opening { get; set; }

    /// <summary>Places the help on its own canvas in <paramref name="scene"/>, closed.</summary>
    public static ControlsHelp Place(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = CanvasRoot(scene, nameof(ControlsHelp), SortOrder);
        var help = new ControlsHelp();
        help.Overlay = Build(root, help);
        help.Overlay.SetActive(false);
        root.AddComponent(help);
        return help;
    }

    /// <summary>Opens the help, its driving keys as bound now.</summary>
    public void OpenHelp()
    {
        if (!IsOpen)
            Opening?.Invoke();
        // Without vehicle settings the keys are the defaults the help was built with.
        if (Runtime.GetSystem<VehicleSettings>()?.Keys is { } keys && keys.Version != shownKeys && Overlay?.Transform.Find("Card")?.GameObject is { } card)
        {
            // Redrawn from the bindings: the old sections go at the end of the frame, hidden now.
            Replace(card, "Driving", "DrivingOld");
            Replace(card, "InPlay", "InPlayOld");
            Section(card, "Driving", "DRIVING", DrivingAt, 500, 0.36f, 0.32f, DrivingRows(keys));
            Section(card, "InPlay", "IN PLAY", InPlayAt, 440, 0.44f, 0.3f, InPlayRows(keys));
            shownKeys = keys.Version;
        }
        Overlay?.SetActive(true);
    }

    public void CloseHelp() => Overlay?.SetActive(false);

    private void Replace(GameObject card, string name, string oldName)
    {
        if (card.Transform.Find(name)?.GameObject is not { } old)
            return;
        old.SetActive(false);
        old.Name = oldName;
        Runtime.Destroy(old);
    }

    protected override void Update()
    {
        var input = Runtime.Input;
        if (input.GetKeyDown(Key.F1))
        {
            if (IsOpen)
                CloseHelp();
            else
                OpenHelp();
        }
        else if (IsOpen && input.BackPressed)
        {
            // Back closes the help and nothing else: the screen behind keeps its state.
            input.ConsumeBackPress();
            CloseHelp();
        }
    }

    /// <summary>The key's caption on its key cap.</summary>
    public static string Caption(Key key) => key switch
    {
        Key.Up => "↑",
        Key.Down => "↓",
        Key.Left => "←",
        Key.Right => "→",
        Key.LeftShift or Key.RightShift => "SHIFT",
        Key.Escape => "ESC",
        Key.Space => "SPACE",
        Key.Enter => "ENTER",
        Key.Tab => "TAB",
        _ => key.ToString().ToUpperInvariant(),
    };

    private const float RowHeight = 34f;

    private static GameObject Build(GameObject root, ControlsHelp help)
    {
        var overlay = Layer(root, "HelpOverlay");
        Backdrop(overlay, "Shade", new Color(0.02f, 0.03f, 0.05f, 0.78f), new Color(0.02f, 0.03f, 0.05f, 0.9f));
        var card = UiFactory.Panel(overlay, "Card", Centre, Vector2.Zero, new Vector2(1060, 690), MenuPalette.InkSoft with { A = 0.97f }).GameObject;
        Shape(card, "Stripe", Top, Vector2.Zero, new Vector2(1060, 8), MenuPalette.Accent, 4);
        Text(card, "Title", "CONTROLS", TopLeft, new Vector2(40, 26), new Vector2(400, 50), 36, TextAlign.Left, weight: FontWeight.Bold);
        Text(card, "Subtitle", "Keyboard and gamepad; the mouse works everywhere too.", TopLeft, new Vector2(40, 74), new Vector2(700, 26), 17, TextAlign.Left, MenuPalette.TextDim);

        Section(card, "Driving", "DRIVING", DrivingAt, 500, 0.36f, 0.32f, Driving);
        Section(card, "InPlay", "IN PLAY", InPlayAt, 440, 0.44f, 0.3f, InPlay);
        Section(card, "Menus", "MENUS", new Vector2(580, InPlayAt.Y + 60 + 7 * RowHeight + 12), 440, 0.28f, 0.36f, Menus);

        Action(card, nameof(CloseHelp), help, "CLOSE   F1 / ESC", BottomLeft, new Vector2(40, -26), new Vector2(300, 56), MenuPalette.Neutral, 21);
        return overlay;
    }

    private static void Section(GameObject card, string name, string title, Vector2 at, float width, float actionShare, float keysShare, IReadOnlyList<HelpRow> rows)
    {
        const float rowHeight = RowHeight;
        var group = UiFactory.Group(card, name, TopLeft, at, new Vector2(width, 60 + rows.Count * rowHeight)).GameObject;
        var actionWidth = width * actionShare;
        var keysWidth = width * keysShare;
        Text(group, "Title", title, TopLeft, Vector2.Zero, new Vector2(width, 28), 20, TextAlign.Left, MenuPalette.Accent, FontWeight.Bold, shadow: false);
        Text(group, "KeysHeading", "KEYBOARD", TopLeft, new Vector2(actionWidth, 34), new Vector2(keysWidth, 20), 13, TextAlign.Left, MenuPalette.TextDim, FontWeight.Bold, shadow: false);
        Text(group, "PadHeading", "GAMEPAD", TopLeft, new Vector2(actionWidth + keysWidth, 34), new Vector2(width - actionWidth - keysWidth, 20), 13, TextAlign.Left, MenuPalette.TextDim, FontWeight.Bold, shadow: false);
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            var y = 60 + i * rowHeight;
            if (i % 2 == 0)
                Shape(group, $"Band{i}", TopLeft, new Vector2(-10, y - 4), new Vector2(width + 20, rowHeight), new Color(1, 1, 1, 0.035f), 8);
            Text(group, $"Action{i}", row.Action, TopLeft, new Vector2(0, y), new Vector2(actionWidth - 8, 30), 17, TextAlign.Left, MenuPalette.Text, shadow: false);
            var x = actionWidth;
            var shownCaps = new HashSet<string>();
            foreach (var key in row.Keys)
            {
                if (shownCaps.Add(Caption(key)))
                    x += Cap(group, Caption(key), x, y, round: false, KeyCap) + 6;
            }
            if (row.Extra is { } extra && row.Pad.Length == 0)
                Text(group, $"Extra{i}", extra, TopLeft, new Vector2(x + 4, y), new Vector2(actionWidth + keysWidth + 200 - x, 30), 15, TextAlign.Left, MenuPalette.TextDim, shadow: false);
            x = actionWidth + keysWidth;
            var shownPad = new HashSet<string>();
            foreach (var pad in row.Pad)
            {
                if (shownPad.Add(pad.Caption))
                    x += Cap(group, pad.Caption, x, y, pad.Button is { } b && b <= GamepadButton.North, PadColor(pad)) + 6;
            }
            if (row.Extra is { } mouse && row.Pad.Length > 0)
            {
                // The mouse's way sits in the keyboard column.
                Text(group, $"Extra{i}", mouse, TopLeft, new Vector2(actionWidth, y), new Vector2(keysWidth, 30), 15, TextAlign.Left, MenuPalette.TextDim, shadow: false);
            }
        }
    }

    /// <summary>A key cap or a pad button with its caption; returns its width.</summary>
    private static float Cap(GameObject parent, string caption, float x, float y, bool round, Color color)
    {
        var width = round ? 30f : MathF.Max(30f, caption.Length * 9f + 14f);
        var cap = UiFactory.Image(parent, "Cap_" + caption, TopLeft, new Vector2(x, y), new Vector2(width, 30), color, round ? 15f : 6f);
        cap.GradientBottom = color * 0.78f;
        cap.OutlineColor = new Color(1, 1, 1, 0.22f);
        cap.OutlineWidth = 1.2f;
        cap.RaycastTarget = false;
        var dark = color.R * 0.3f + color.G * 0.59f + color.B * 0.11f > 0.6f;
        Text(cap.GameObject, "Caption", caption, Centre, Vector2.Zero, new Vector2(width, 28), caption.Length > 2 ? 13 : 16, TextAlign.Center,
            dark ? MenuPalette.Ink : MenuPalette.Text, FontWeight.Bold, shadow: false);
        return width;
    }

    private static Color PadColor(PadInput pad) => pad.Button switch
    {
        GamepadButton.South => UiTheme.Success,
        GamepadButton.East => UiTheme.Danger,
        GamepadButton.West => UiTheme.Secondary,
        GamepadButton.North => Color.FromHex("#E8B923"),
        _ => KeyCap,
    };
}
