/*
 * Checks how raw key, button and pointer changes turn into per-frame input state. Tests set device
 * state between frames, then run a frame on a real runtime, and that frame is what turns the
 * changes into pressed, held, released and touch-phase values. The order matters: a value set
 * after a frame shows only once the next one has run.
 */
using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Input;

namespace Skyrowan.Engine.Tests.Core;

public class InputStateTests
{
    private readonly GameRuntime runtime = new();

    private InputState Input => runtime.Input;

    [Fact]
    public void A_key_pressed_and_released_between_two_frames_still_counts_as_pressed_once()
    {
        // Both changes arrive before a frame runs, so the final state is already up. The press
        // must be remembered apart from the held state, or a quick tap would be lost.
        Input.SetKey(Key.Escape, true);
        Input.SetKey(Key.Escape, false);
        runtime.RunFrame(1 / 60f);
        Assert.True(Input.BackPressed);
        runtime.RunFrame(1 / 60f);
        Assert.False(Input.BackPressed);
        Assert.False(Input.GetKey(Key.Escape));
    }

    [Fact]
    public void A_held_key_is_pressed_in_its_first_frame_only()
    {
        Input.SetKey(Key.W, true);
        runtime.RunFrame(1 / 60f);
        Assert.True(Input.GetKeyDown(Key.W));
        runtime.RunFrame(1 / 60f);
        Assert.False(Input.GetKeyDown(Key.W));
        Assert.True(Input.GetKey(Key.W));
        Input.SetKey(Key.W, false);
        runtime.RunFrame(1 / 60f);
        Assert.True(Input.GetKeyUp(Key.W));
        Assert.False(Input.GetKey(Key.W));
    }

    [Theory]
    [InlineData(GamepadButton.Back)]
    [InlineData(GamepadButton.East)]
    public void Gamepad_back_and_east_are_the_back_key(GamepadButton button)
    {
        Input.SetButton(button, true);
        runtime.RunFrame(1 / 60f);
        Assert.True(Input.BackPressed);
    }

    [Fact]
    public void The_mouse_is_one_touch_with_phases_and_a_delta()
    {
        Input.SetPointer(new Vector2(100, 100), true);
        runtime.RunFrame(1 / 60f);
        Assert.Equal(TouchPhase.Began, Input.TouchPhase);
        runtime.RunFrame(1 / 60f);
        Assert.Equal(TouchPhase.Stationary, Input.TouchPhase);
        Input.SetPointer(new Vector2(130, 90), true);
        runtime.RunFrame(1 / 60f);
        Assert.Equal(TouchPhase.Moved, Input.TouchPhase);
        // The delta is measured from the previous frame's position: (130 - 100, 90 - 100) gives
        // (30, -10).
        Assert.Equal(new Vector2(30, -10), Input.PointerDelta);
        // Release is reported as one frame with phase Ended, and the touch disappears from the
        // count only in the frame after.
        Input.SetPointer(new Vector2(130, 90), false);
        runtime.RunFrame(1 / 60f);
        Assert.Equal(TouchPhase.Ended, Input.TouchPhase);
        runtime.RunFrame(1 / 60f);
        Assert.Equal(0, Input.TouchCount);
    }
}
