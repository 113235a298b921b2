using System.Numerics;

namespace Skyrowan.Engine.Input;

/// <summary>Keyboard keys the game knows, independent of the window library.</summary>
public enum Key
{
    None,
    Escape, Enter, Space, Tab, Backspace, Delete,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Up, Down, Left, Right,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equal, PageUp, PageDown, Home, End,
}

/// <summary>Gamepad buttons by position (South is A on most pads, East is B).</summary>
public enum GamepadButton
{
    South, East, West, North,
    Back, Start, Guide,
    LeftShoulder, RightShoulder,
    DPadUp, DPadDown, DPadLeft, DPadRight,
    LeftStick, RightStick,
}

public enum GamepadAxis
{
    LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger,
}

/// <summary>Phase of the single touch that the mouse (or a script) stands for.</summary>
public enum TouchPhase
{
    None,
    Began,
    Moved,
    Stationary,
    Ended,
}

/// <summary>
/// Input as the game reads it during a frame. A device backend (the window) or a scenario script
/// feeds raw state between frames; <see cref="BeginFrame"/> turns it into this frame's view, so a
/// press and release that both happen between two frames still count as a press.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private static readonly int ButtonCount = Enum.GetValues<GamepadButton>().Length;
    private static readonly int AxisCount = Enum.GetValues<GamepadAxis>().Length;

    private readonly bool[] keyRaw = new bool[KeyCount];
    private readonly bool[] keyHeld = new bool[KeyCount];
    private readonly bool[] keyPressPending = new bool[KeyCount];
    private readonly bool[] keyReleasePending = new bool[KeyCount];
    private readonly bool[] keyPressed = new bool[KeyCount];
    private readonly bool[] keyReleased = new bool[KeyCount];

    private readonly bool[] buttonRaw = new bool[ButtonCount];
    private readonly bool[] buttonHeld = new bool[ButtonCount];
    private readonly bool[] buttonPressPending = new bool[ButtonCount];
    private readonly bool[] buttonPressed = new bool[ButtonCount];
    private readonly float[] axisRaw = new float[AxisCount];
    private readonly float[] axis = new float[AxisCount];

    private Vector2 pointerRaw;
    private bool pointerRawDown;
    private bool pointerPressPending;
    private bool pointerReleasePending;
    private Vector2 previousPointer;
    private float scrollRaw;

    /// <summary>
    /// True when this frame has any input at all: a key or button held, pressed or released, a stick
    /// off centre, the pointer moved, pressed, held or scrolled (the window's pacing wakes on it).
    /// </summary>
    public bool AnyActivity { get; private set; }

    /// <summary>True when a key or a pad button went down this frame.</summary>
    public bool KeyOrButtonPressed { get; private set; }

    /// <summary>Pointer position in window pixels (origin top-left).</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Pointer movement since the previous frame, in window pixels.</summary>
    public Vector2 PointerDelta { get; private set; }

    public bool PointerHeld { get; private set; }

    /// <summary>The touch began this frame (mouse button went down).</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>The touch ended this frame (mouse button went up).</summary>
    public bool PointerReleased { get; private set; }

    public TouchPhase TouchPhase { get; private set; }

    /// <summary>1 while the touch is down or ending this frame, else 0.</summary>
    public int TouchCount => TouchPhase == TouchPhase.None ? 0 : 1;

    /// <summary>Mouse wheel movement this frame (positive away from the user).</summary>
    public float Scroll { get; private set; }

    /// <summary>Set by the UI when the pointer is over a widget this frame, so the world ignores it.</summary>
    public bool PointerOverUi { get; set; }

    public bool GamepadConnected { get; set; }

    /// <summary>The back key: Escape, or the gamepad's Back or East (B) button, pressed this frame.</summary>
    public bool BackPressed =>
        GetKeyDown(Key.Escape) || GetButtonDown(GamepadButton.Back) || GetButtonDown(GamepadButton.East);

    /// <summary>
    /// Takes this frame's back-key press away from everything that reads input later in the frame
    /// (a system in front of the game, such as a full-window advert, has handled it).
    /// </summary>
    public void ConsumeBackPress()
    {
        keyPressed[(int)Key.Escape] = false;
        buttonPressed[(int)GamepadButton.Back] = false;
        buttonPressed[(int)GamepadButton.East] = false;
    }

    public bool GetKey(Key key) => keyHeld[(int)key];

    public bool GetKeyDown(Key key) => keyPressed[(int)key];

    public bool GetKeyUp(Key key) => keyReleased[(int)key];

    public bool GetButton(GamepadButton button) => buttonHeld[(int)button];

    public bool GetButtonDown(GamepadButton button) => buttonPressed[(int)button];

    /// <summary>Axis value: sticks -1..1 (dead zone applied by the backend), triggers 0..1.</summary>
    public float GetAxis(GamepadAxis which) => axis[(int)which];

    // ---- Feeding (device backend or script), between frames ----

    public void SetKey(Key key, bool down)
    {
        var i = (int)key;
        if (down && !keyRaw[i])
            keyPressPending[i] = true;
        if (!down && keyRaw[i])
            keyReleasePending[i] = true;
        keyRaw[i] = down;
    }

    public void SetButton(GamepadButton button, bool down)
    {
        var i = (int)button;
        if (down && !buttonRaw[i])
            buttonPressPending[i] = true;
        buttonRaw[i] = down;
    }

    public void SetAxis(GamepadAxis which, float value) =>
        axisRaw[(int)which] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;

    public void SetPointer(Vector2 position, bool down)
    {
        pointerRaw = position;
        if (down && !pointerRawDown)
            pointerPressPending = true;
        if (!down && pointerRawDown)
            pointerReleasePending = true;
        pointerRawDown = down;
    }

    public void MovePointer(Vector2 position) => pointerRaw = position;

    public void AddScroll(float amount) => scrollRaw += amount;

    /// <summary>Releases everything held (window lost focus, script ended).</summary>
    public void ReleaseAll()
    {
        foreach (var k in Enum.GetValues<Key>())
            SetKey(k, false);
        foreach (var b in Enum.GetValues<GamepadButton>())
            SetButton(b, false);
        Array.Clear(axisRaw);
        SetPointer(pointerRaw, false);
    }

    /// <summary>Takes the raw state fed since the last frame as this frame's input.</summary>
    internal void BeginFrame()
    {
        var any = false;
        var pressed = false;
        for (var i = 0; i < KeyCount; i++)
        {
            keyPressed[i] = keyPressPending[i];
            pressed |= keyPressed[i];
            keyReleased[i] = keyReleasePending[i];
            keyHeld[i] = keyRaw[i] || keyPressPending[i];
            any |= keyHeld[i] || keyReleased[i];
            keyPressPending[i] = false;
            keyReleasePending[i] = false;
        }
        for (var i = 0; i < ButtonCount; i++)
        {
            buttonPressed[i] = buttonPressPending[i];
            pressed |= buttonPressed[i];
            buttonHeld[i] = buttonRaw[i] || buttonPressPending[i];
            any |= buttonHeld[i];
            buttonPressPending[i] = false;
        }
        Array.Copy(axisRaw, axis, AxisCount);
        for (var i = 0; i < AxisCount; i++)
            any |= MathF.Abs(axis[i]) > 0.1f;

        previousPointer = PointerPosition;
        PointerPosition = pointerRaw;
        PointerDelta = PointerPosition - previousPointer;
        PointerPressed = pointerPressPending;
        PointerReleased = pointerReleasePending;
        PointerHeld = pointerRawDown || pointerPressPending;
        pointerPressPending = false;
        pointerReleasePending = false;
        TouchPhase = PointerPressed ? TouchPhase.Began
            : PointerReleased ? TouchPhase.Ended
            : PointerHeld ? (PointerDelta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved)
            : TouchPhase.None;
        Scroll = scrollRaw;
        scrollRaw = 0f;
        PointerOverUi = false;
        KeyOrButtonPressed = pressed;
        AnyActivity = any || PointerHeld || PointerReleased || PointerDelta != Vector2.Zero || Scroll != 0f;
    }
}
