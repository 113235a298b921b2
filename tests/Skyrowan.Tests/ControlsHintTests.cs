/*
 * Checks that a key named in ControlsHint.Driving has the effect its action word promises.
 * HintedKeys turns the bindings into one test case per action and key, and the theory plays each
 * case in its own headless run of the test drive scene. A run notes the state before the press,
 * holds the key for half a second of game time and compares. BackWatch sits in that scene because
 * a back press is seen from inside a frame, not from the state left afterwards.
 */
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Hosting;
using Skyrowan.Engine.Input;
using Skyrowan.Vehicles;
using Skyrowan.Tools.TestDrive;
using Skyrowan.Game.Ui;

namespace Skyrowan.Tests;

/// <summary>The start panel's hint names the keys the driving controls really answer to.</summary>
public sealed class ControlsHintTests
{
    public static TheoryData<string, Key> HintedKeys()
    {
        var data = new TheoryData<string, Key>();
        foreach (var binding in ControlsHint.Driving)
        {
            foreach (var key in binding.Keys)
                data.Add(binding.Action, key);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(HintedKeys))]
    public void Every_key_in_the_hint_does_what_the_hint_says(string action, Key key)
    {
        var runtime = new GameRuntime { RethrowComponentExceptions = true };
        runtime.Scenes.Register(TestDriveScene.Create(0));
        runtime.Scenes.LoadInitialScene(0);
        var host = new HeadlessHost(runtime);
        host.Advance(1f);
        var controls = runtime.FindComponent<TouchControls>()!;
        var camera = runtime.FindComponent<DrivingCamera>()!;
        var truck = camera.Target!;
        // "gear" is judged by neutral going off and "camera" by the mode changing, so both need a
        // known state before the key goes down.
        truck.Neutral = true;
        var cameraBefore = camera.Mode;
        var backPressed = false;
        runtime.Scenes.Active.CreateObject("BackWatch").AddComponent(new BackWatch(() => backPressed = true));

        runtime.Input.SetKey(key, true);
        // The key is not released before LastInput is read, so held controls such as throttle
        // still show.
        host.Advance(0.5f);
        var input = controls.LastInput;

        // An action word with no case here throws, so a new kind of binding cannot pass unchecked.
        var seen = action switch
        {
            "drive" => key switch
            {
                Key.W or Key.Up => input.Throttle > 0f,
                Key.S or Key.Down => input.Brake > 0f,
                Key.A or Key.Left => input.Steer < 0f,
                Key.D or Key.Right => input.Steer > 0f,
                _ => false,
            },
            "handbrake" => input.Handbrake,
            "boost" => input.Boost,
            "camera" => camera.Mode != cameraBefore,
            "gear" => !truck.Neutral,
            "pause" => backPressed,
            _ => throw new InvalidOperationException($"the hint names '{action}': add what it does to this test"),
        };
        Assert.True(seen, $"{key} should {action} (the controls read {input})");
    }

    /// <summary>Notes the frames in which the back key (pause in play, back in menus) is pressed.</summary>
    private sealed class BackWatch(Action pressed) : Component
    {
        protected override void Update()
        {
            if (Runtime.Input.BackPressed)
                pressed();
        }
    }
}
