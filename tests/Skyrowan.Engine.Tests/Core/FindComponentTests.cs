/*
 * Checks the order in which a runtime-wide component search visits objects, by changing one small
 * hierarchy step by step and reading the label of the Marker that wins, so each step depends on
 * the state the one before left.
 */
using Skyrowan.Engine.Core;

namespace Skyrowan.Engine.Tests.Core;

/// <summary>Finding a component in the loaded scenes: the persistent scene first, each object before its children, inactive trees only when asked.</summary>
public sealed class FindComponentTests
{
    private sealed class Marker(string label) : Component
    {
        public string Label { get; } = label;
    }

    /// <summary>
    /// Added to no object, so a search for it must give null even with inactive trees included.
    /// </summary>
    private sealed class Unused : Component;

    [Fact]
    public void The_first_in_hierarchy_order_is_found_and_inactive_trees_only_when_asked()
    {
        var world = new TestWorld();
        var runtime = world.Runtime;
        GameObject hidden = null!;
        world.Scene.Build(() =>
        {
            var a = world.Scene.CreateObject("a");
            hidden = a.CreateChild("hidden");
            hidden.AddComponent(new Marker("inside the hidden tree"));
            hidden.CreateChild("deeper").AddComponent(new Marker("below the hidden tree"));
            a.CreateChild("second child").AddComponent(new Marker("a's second child"));
            world.Scene.CreateObject("b").AddComponent(new Marker("the next root"));
            hidden.SetActive(false);
        });
        Assert.Equal("a's second child", runtime.FindComponent<Marker>()?.Label);
        Assert.Equal("inside the hidden tree", runtime.FindComponent<Marker>(includeInactive: true)?.Label);

        hidden.SetActive(true);
        // With its own marker gone, `hidden` still leads to its child before the search reaches
        // a's second child.
        runtime.Destroy(hidden.GetComponent<Marker>()!);
        world.Frames(1);
        Assert.Equal("below the hidden tree", runtime.FindComponent<Marker>()?.Label);

        var kept = runtime.CreateObject("kept");
        kept.AddComponent(new Marker("persistent"));
        runtime.Scenes.KeepAcrossLoads(kept);
        // The persistent object wins although it was created last, because its scene is searched
        // first.
        Assert.Equal("persistent", runtime.FindComponent<Marker>()?.Label);
        Assert.Null(runtime.FindComponent<Unused>(includeInactive: true));
    }
}
