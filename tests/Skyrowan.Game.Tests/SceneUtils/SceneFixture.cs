using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Hosting;
using Skyrowan.Engine.Physics;
using Skyrowan.Engine.Scenes;
using Skyrowan.Engine.UI;

namespace Skyrowan.Game.Tests.SceneUtils;

/// <summary>
/// A bare headless runtime for the small scene behaviours: objects built as a scene builds them (fields
/// set before the creation step), frames of a fixed length (1/60 s unless a test asks for another),
/// the game clock's time scale, and physics on request. Faults in component steps are rethrown.
/// </summary>
internal sealed class SceneFixture
{
    private PhysicsWorld? physics;

    public SceneFixture() => Runtime = new GameRuntime { RethrowComponentExceptions = true };

    public GameRuntime Runtime { get; }

    public Scene Scene => Runtime.Scenes.Active;

    /// <summary>Seconds of game time so far.</summary>
    public double Time => Runtime.Clock.Time;

    /// <summary>The physics world, installed on first use, without gravity so bodies stay where they are put.</summary>
    public PhysicsWorld Physics
    {
        get
        {
            if (physics is null)
            {
                physics = PhysicsWorld.Install(Runtime);
                physics.Gravity = Vector3.Zero;
            }
            return physics;
        }
    }

    public float TimeScale
    {
        get => Runtime.Clock.TimeScale;
        set => Runtime.Clock.TimeScale = value;
    }

    /// <summary>Runs <paramref name="n"/> frames of <paramref name="frameSeconds"/> each (1/60 s by default).</summary>
    public void Frames(int n, float frameSeconds = HeadlessHost.FrameSeconds)
    {
        for (var i = 0; i < n; i++)
            Runtime.RunFrame(frameSeconds);
    }

    /// <summary>Runs 1/60 s frames until game time reaches <paramref name="time"/>.</summary>
    public void RunUntil(double time)
    {
        while (Time < time)
        {
            if (TimeScale == 0f)
                throw new InvalidOperationException("the game clock is stopped: game time never gets there");
            Runtime.RunFrame(HeadlessHost.FrameSeconds);
        }
    }

    /// <summary>Creates an object with these components inside one build, so their fields are set before their creation steps.</summary>
    public GameObject Create(string name, params Component[] components) => Create(name, null, components);

    public GameObject Create(string name, Action<GameObject>? setUp, params Component[] components)
    {
        GameObject o = null!;
        Scene.Build(() =>
        {
            o = Scene.CreateObject(name);
            setUp?.Invoke(o);
            foreach (var c in components)
                o.AddComponent(c);
        });
        return o;
    }

    /// <summary>An object holding a label.</summary>
    public GameObject LabelObject(string name, Transform? parent = null)
    {
        GameObject o = null!;
        Scene.Build(() =>
        {
            o = Scene.CreateObject(name, parent);
            o.AddComponent(new Label());
        });
        return o;
    }

    public static string TextOf(GameObject labelObject) =>
        labelObject.GetComponent<Label>()?.Text ?? throw new InvalidOperationException($"'{labelObject.Name}' holds no label");
}
