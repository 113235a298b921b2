using System.Numerics;
using Raylib_cs;
using Skyrowan.Engine.Diagnostics;
using Skyrowan.Engine.Input;
using Rl = Raylib_cs.Raylib;
using EngineAxis = Skyrowan.Engine.Input.GamepadAxis;
using EngineButton = Skyrowan.Engine.Input.GamepadButton;
using RlAxis = Raylib_cs.GamepadAxis;
using RlButton = Raylib_cs.GamepadButton;

namespace Skyrowan.Engine.Raylib.Input;

/// <summary>
/// Reads raylib's mouse, keyboard and first gamepad into the runtime's <see cref="InputState"/> once per
/// frame: the mouse is the single touch, the wheel is scroll, Escape and the pad's Back/B are the back key.
/// A key tapped or a button clicked so quickly that press and release fall between two frames still
/// counts as a press and a release: keys through raylib's queue of key presses, the mouse button through
/// the X server's own reports (<see cref="X11ButtonEvents"/>), since raylib keeps only its state.
/// </summary>
public sealed class RaylibInput : IDisposable
{
    private static readonly (Key Key, KeyboardKey Rl)[] Keys = BuildKeys();
    private static readonly Dictionary<int, Key> KeyByCode = Keys.ToDictionary(k => (int)k.Rl, k => k.Key);
    private static readonly EngineAxis[] Axes = Enum.GetValues<EngineAxis>();

    private static readonly (EngineButton Button, RlButton Rl)[] Buttons =
    [
        (EngineButton.South, RlButton.RightFaceDown), (EngineButton.East, RlButton.RightFaceRight),
        (EngineButton.West, RlButton.RightFaceLeft), (EngineButton.North, RlButton.RightFaceUp),
        (EngineButton.Back, RlButton.MiddleLeft), (EngineButton.Start, RlButton.MiddleRight), (EngineButton.Guide, RlButton.Middle),
        (EngineButton.LeftShoulder, RlButton.LeftTrigger1), (EngineButton.RightShoulder, RlButton.RightTrigger1),
        (EngineButton.DPadUp, RlButton.LeftFaceUp), (EngineButton.DPadDown, RlButton.LeftFaceDown),
        (EngineButton.DPadLeft, RlButton.LeftFaceLeft), (EngineButton.DPadRight, RlButton.LeftFaceRight),
        (EngineButton.LeftStick, RlButton.LeftThumb), (EngineButton.RightStick, RlButton.RightThumb),
    ];

    private bool hadFocus = true;
    private bool padReported;
    private readonly bool[] pressedThisPoll = new bool[Enum.GetValues<Key>().Length];
    private bool pointerWasDown;
    private bool clicksOpened;
    private X11ButtonEvents? clicks;

    /// <summary>Loads SDL controller mappings from the user's file and <c>SDL_GAMECONTROLLERCONFIG</c>; logs how many.</summary>
    public static void LoadGamepadMappings(Log log, string? userMappingFile)
    {
        var fileText = GamepadMapping.ReadUserFile(userMappingFile, Settings.InputLimits.DefaultMaxFileBytes, out var problem);
        if (problem is not null)
            log.Error(problem);
        var lines = GamepadMapping.CollectSdlMappings(Environment.GetEnvironmentVariable("SDL_GAMECONTROLLERCONFIG"), fileText);
        if (lines.Count == 0)
            return;
        var applied = Rl.SetGamepadMappings(string.Join('\n', lines));
        log.Info($"gamepad: {lines.Count} SDL controller mapping(s) loaded ({applied} applied)");
    }

    public void Poll(InputState input, Log log)
    {
        var focused = Rl.IsWindowFocused();
        if (!focused && hadFocus)
            input.ReleaseAll();
        hadFocus = focused;

        // A key pressed and released between two polls is in raylib's press queue but no longer down.
        Array.Clear(pressedThisPoll);
        int code;
        while ((code = Rl.GetKeyPressed()) != 0)
        {
            if (!KeyByCode.TryGetValue(code, out var tapped))
                continue;
            pressedThisPoll[(int)tapped] = true;
            if (!Rl.IsKeyDown((KeyboardKey)code))
                input.SetKey(tapped, true);
        }
        foreach (var (key, rl) in Keys)
            input.SetKey(key, Rl.IsKeyDown(rl));

        PollPointer(input, log, focused);
        var wheel = Rl.GetMouseWheelMove();
        if (wheel != 0f)
            input.AddScroll(wheel);

        const int pad = 0;
        var connected = Rl.IsGamepadAvailable(pad);
        if (connected != input.GamepadConnected || (connected && !padReported))
        {
            log.Info(connected ? $"gamepad: connected ({Rl.GetGamepadName_(pad)})" : "gamepad: disconnected");
            padReported = connected;
        }
        input.GamepadConnected = connected;
        if (!connected)
        {
            foreach (var (b, _) in Buttons)
                input.SetButton(b, false);
            foreach (var a in Axes)
                input.SetAxis(a, 0f);
            return;
        }
        foreach (var (b, rl) in Buttons)
            input.SetButton(b, Rl.IsGamepadButtonDown(pad, rl));
        var left = GamepadMapping.ApplyDeadZone(new Vector2(Rl.GetGamepadAxisMovement(pad, RlAxis.LeftX), Rl.GetGamepadAxisMovement(pad, RlAxis.LeftY)));
        var right = GamepadMapping.ApplyDeadZone(new Vector2(Rl.GetGamepadAxisMovement(pad, RlAxis.RightX), Rl.GetGamepadAxisMovement(pad, RlAxis.RightY)));
        input.SetAxis(EngineAxis.LeftX, left.X);
        input.SetAxis(EngineAxis.LeftY, left.Y);
        input.SetAxis(EngineAxis.RightX, right.X);
        input.SetAxis(EngineAxis.RightY, right.Y);
        input.SetAxis(EngineAxis.LeftTrigger, GamepadMapping.TriggerTo01(Rl.GetGamepadAxisMovement(pad, RlAxis.LeftTrigger)));
        input.SetAxis(EngineAxis.RightTrigger, GamepadMapping.TriggerTo01(Rl.GetGamepadAxisMovement(pad, RlAxis.RightTrigger)));
    }

    /// <summary>Whether <paramref name="key"/> went down since the previous poll, however briefly (the host's own keys).</summary>
    public bool WasPressed(Key key) => pressedThisPoll[(int)key];

    /// <summary>
    /// The mouse as the single touch. When the X server reports a whole click (or a release and a new
    /// press) that raylib's state no longer shows, the missing press and release are fed first, over
    /// the window only (it has the focus and the cursor is on it).
    /// </summary>
    private void PollPointer(InputState input, Log log, bool focused)
    {
        if (!clicksOpened)
        {
            clicksOpened = true;
            clicks = X11ButtonEvents.TryOpen(out var why);
            if (clicks is null)
                log.Info($"input: the mouse is read once a frame ({why})");
        }
        var position = Rl.GetMousePosition();
        var down = Rl.IsMouseButtonDown(MouseButton.Left);
        if (clicks is not null)
        {
            var (presses, releases) = clicks.Drain();
            if (focused && Rl.IsCursorOnScreen() && presses > 0 && releases > 0)
            {
                if (!pointerWasDown && !down)
                    input.SetPointer(position, true);
                else if (pointerWasDown && down)
                    input.SetPointer(position, false);
            }
        }
        input.SetPointer(position, down);
        pointerWasDown = down;
    }

    public void Dispose()
    {
        clicks?.Dispose();
        clicks = null;
        clicksOpened = false;
    }

    private static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Space, KeyboardKey.Space),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.Minus, KeyboardKey.Minus), (Key.Equal, KeyboardKey.Equal), (Key.PageUp, KeyboardKey.PageUp),
            (Key.PageDown, KeyboardKey.PageDown), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
        };
        for (var i = 0; i < 26; i++)
            list.Add((Key.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++)
            list.Add((Key.D0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 12; i++)
            list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return [.. list];
    }
}
