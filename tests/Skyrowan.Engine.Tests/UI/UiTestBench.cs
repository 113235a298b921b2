using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Hosting;
using Skyrowan.Engine.UI;

namespace Skyrowan.Engine.Tests.UI;

/// <summary>A headless runtime with a UI system and a canvas, plus pointer step helpers.</summary>
internal sealed class UiTestBench
{
    public UiTestBench(int width = 1280, int height = 720)
    {
        Runtime = new GameRuntime { RethrowComponentExceptions = true };
        Runtime.Screen.SetSize(width, height);
        Ui = UiSystem.Install(Runtime);
        Host = new HeadlessHost(Runtime);
        Canvas = UiFactory.Canvas(Runtime);
    }

    public GameRuntime Runtime { get; }

    public UiSystem Ui { get; }

    public HeadlessHost Host { get; }

    public Canvas Canvas { get; }

    public GameObject Root => Canvas.GameObject;

    public void Frame() => Host.Step();

    public Vector2 CentreOf(GameObject widget)
    {
        Assert.True(Ui.TryGetScreenRect(widget, out var r), $"{widget.Name} should have a screen rectangle");
        return r.Center;
    }

    /// <summary>Press and release at a window pixel, one frame each, as a mouse click arrives.</summary>
    public void ClickAt(Vector2 p)
    {
        Runtime.Input.SetPointer(p, true);
        Frame();
        Runtime.Input.SetPointer(p, false);
        Frame();
    }

    public void Click(GameObject widget) => ClickAt(CentreOf(widget));

    public void Drag(Vector2 from, Vector2 to, int frames = 5)
    {
        Runtime.Input.SetPointer(from, true);
        Frame();
        for (var i = 1; i <= frames; i++)
        {
            Runtime.Input.MovePointer(Vector2.Lerp(from, to, i / (float)frames));
            Frame();
        }
        Runtime.Input.SetPointer(to, false);
        Frame();
    }
}

/// <summary>A component with operations a button can be bound to by name.</summary>
internal sealed class MenuHandler : Component
{
    public List<string> Calls { get; } = [];

    public void OnClick_Play() => Calls.Add(nameof(OnClick_Play));

    public void Quit() => Calls.Add(nameof(Quit));
}
