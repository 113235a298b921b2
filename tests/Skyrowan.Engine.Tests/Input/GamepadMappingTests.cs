/*
 * Checks how raw gamepad values become game input: stick and trigger scaling, the choice of usable
 * SDL mapping lines, and the buttons that act as the back key. The first two are tested on plain
 * values; the last runs frames on a real runtime.
 */
using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Input;

namespace Skyrowan.Engine.Tests.Input;

public class GamepadMappingTests
{
    /// <summary>
    /// The dead zone has radius 0.15 and the rest is stretched to 0..1: (0.575 - 0.15) / 0.85 =
    /// 0.5. NaN counts as no deflection.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f, 0f)]        // drift inside the dead zone
    [InlineData(0.15f, 0f, 0f)]
    [InlineData(1f, 0f, 1f)]          // full deflection stays full
    [InlineData(0.575f, 0f, 0.5f)]    // half of the live range
    [InlineData(float.NaN, 0f, 0f)]
    public void Stick_dead_zone_is_radial_and_rescaled(float x, float y, float expectedLength)
    {
        var v = GamepadMapping.ApplyDeadZone(new Vector2(x, y));
        Assert.Equal(expectedLength, v.Length(), 3);
    }

    /// <summary>
    /// Maps -1..1 onto 0..1, so 0 gives 0.5, and a raw 3 is held at 1.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(3f, 1f)]
    public void Triggers_map_to_0_1(float raw, float expected) => Assert.Equal(expected, GamepadMapping.TriggerTo01(raw), 3);

    [Fact]
    public void Sdl_mappings_keep_valid_lines_file_first_then_the_variable()
    {
        const string pad = "030000005e0400008e02000010010000,Xbox 360 Controller,a:b0,b:b1,back:b6,leftx:a0,platform:Linux,";
        const string other = "03000000de280000ff11000001000000,Valve Streaming Gamepad,a:b0,b:b1,platform:Linux,";
        // Mixes one good line with a comment, a blank line, plain text and an entry whose GUID is
        // too short; only the good line may survive.
        var file = $"# my pads\n{pad}\n\nnot a mapping\n1234,short guid,a:b0\n";
        var lines = GamepadMapping.CollectSdlMappings(other, file);
        // The file's line comes first although the variable's text is the first argument.
        Assert.Equal([pad, other], lines);
        Assert.Empty(GamepadMapping.CollectSdlMappings(null, null));
        // A GUID and a name with no bindings after them are not enough.
        Assert.False(GamepadMapping.IsValidSdlMapping("030000005e0400008e02000010010000,Name only,"));
    }

    [Fact]
    public void The_back_key_is_escape_or_the_pads_back_or_east_button_for_one_frame()
    {
        var rt = new GameRuntime();
        rt.Input.SetKey(Key.Escape, true);
        rt.RunFrame(1f / 60f);
        Assert.True(rt.Input.BackPressed);
        // Escape is still down, so this frame sees it held and not newly pressed.
        rt.RunFrame(1f / 60f);
        Assert.False(rt.Input.BackPressed, "held, not pressed again");
        rt.Input.SetKey(Key.Escape, false);
        rt.Input.SetButton(GamepadButton.East, true);
        rt.RunFrame(1f / 60f);
        Assert.True(rt.Input.BackPressed);
    }
}
