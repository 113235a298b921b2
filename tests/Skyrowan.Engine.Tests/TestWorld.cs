/*
 * Runs the engine without a window so that tests can build objects, step time and see what
 * happened. TestWorld owns one GameRuntime and the HeadlessHost that steps it, and a Recorder
 * attached through Create writes its lifecycle calls to a list the test holds. Several recorders
 * can share one list, which then shows their relative order.
 */
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Hosting;
using Skyrowan.Engine.Scenes;

namespace Skyrowan.Engine.Tests;

/// <summary>A headless runtime with step helpers: frames of exactly 1/60 s, faults rethrown.</summary>
internal sealed class TestWorld
{
    public TestWorld()
    {
        Runtime = new GameRuntime { RethrowComponentExceptions = true };
        Host = new HeadlessHost(Runtime);
    }

    public GameRuntime Runtime { get; }

    public HeadlessHost Host { get; }

    /// <summary>
    /// Looked up on each use, so it follows a scene change.
    /// </summary>
    public Scene Scene => Runtime.Scenes.Active;

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++)
            Host.Step();
    }

    /// <summary>Runs whole frames covering <paramref name="seconds"/> of real time.</summary>
    public void AdvanceSeconds(float seconds) => Host.Advance(seconds);

    public GameObject Create(string name, params Component[] components)
    {
        GameObject o = null!;
        // Object and components are made inside one Build call, in argument order. The return
        // below relies on Build having run the callback by then.
        Scene.Build(() =>
        {
            o = Scene.CreateObject(name);
            foreach (var c in components)
                o.AddComponent(c);
        });
        return o;
    }
}

/// <summary>Records every lifecycle step it receives into a shared journal.</summary>
internal sealed class Recorder(List<string> journal, string label) : Component
{
    public int Updates { get; private set; }

    protected override void Awake() => journal.Add($"{label}.Awake");

    protected override void OnEnable() => journal.Add($"{label}.OnEnable");

    protected override void Start() => journal.Add($"{label}.Start");

    protected override void Update()
    {
        // The old count is tested before it grows, so only the first update is journalled while
        // Updates counts them all.
        if (Updates++ == 0)
            journal.Add($"{label}.FirstUpdate");
    }

    protected override void OnDisable() => journal.Add($"{label}.OnDisable");

    protected override void OnDestroy() => journal.Add($"{label}.OnDestroy");
}
