/*
 * Checks that a UiSystem kept across frames draws the same things, in the same order, as one newly
 * made for the same runtime. The test sets up three canvases, one of them under a hidden object,
 * and runs frames so that the kept system has seen that state. It then applies one named change,
 * runs two more frames and compares the two draw lists by object name. HierarchyVersion is checked
 * along the way, since it must stay put while the trees do.
 */
using System.Numerics;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.Scenes;
using Skyrowan.Engine.UI;

namespace Skyrowan.Engine.Tests.UI;

public class CanvasSearchTests
{
    /// <summary>
    /// Each string must match a case label in the test exactly. A misspelt one would change nothing
    /// and fail the final NotEqual check.
    /// </summary>
    public static TheoryData<string> Changes() =>
    [
        "a new canvas",
        "a canvas hidden",
        "a canvas's parent hidden and shown again",
        "a canvas destroyed",
        "a canvas moved under a hidden object",
        "a hidden canvas moved out into the open",
        "a canvas moved inside another canvas",
        "a canvas component added to a panel's object",
        "the canvas component removed",
        "a canvas disabled",
        "a canvas's sort order raised",
        "another scene loaded",
    ];

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_draw_list_follows_every_change_of_the_trees_as_a_fresh_search_sees_them(string change)
    {
        var ui = new UiTestBench();
        UiFactory.Image(ui.Root, "first", new Vector2(0.5f), Vector2.Zero, new Vector2(40, 40), Color.White);
        var holder = ui.Runtime.CreateObject("holder");
        var second = UiFactory.Canvas(ui.Runtime, "second", sortOrder: 1);
        second.GameObject.Transform.SetParent(holder.Transform);
        UiFactory.Image(second.GameObject, "secondImage", new Vector2(0.5f), Vector2.Zero, new Vector2(40, 40), Color.Red);
        var hidden = ui.Runtime.CreateObject("hidden");
        hidden.SetActive(false);
        var third = UiFactory.Canvas(ui.Runtime, "third", sortOrder: -1);
        UiFactory.Image(third.GameObject, "thirdImage", new Vector2(0.5f), Vector2.Zero, new Vector2(40, 40), Color.Blue);
        // The third canvas is itself active and is kept out of the list only by its inactive
        // parent.
        third.GameObject.Transform.SetParent(hidden.Transform);
        ui.Frame();
        Assert.Equal(["first", "secondImage"], Drawn(ui.Ui));
        var still = ui.Runtime.HierarchyVersion;
        ui.Frame();
        // The version is compared across an idle frame, so drawing alone must not count as a
        // change to the trees.
        Assert.True(still == ui.Runtime.HierarchyVersion, "a frame in which nothing was made, moved, shown or hidden left the trees' version as it was");

        switch (change)
        {
            case "a new canvas":
                UiFactory.Image(UiFactory.Canvas(ui.Runtime, "new", 2).GameObject, "newImage", new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10), Color.White);
                break;
            case "a canvas hidden":
                second.GameObject.SetActive(false);
                break;
            case "a canvas's parent hidden and shown again":
                holder.SetActive(false);
                // The frame in between makes the system notice the hiding; without it the two
                // calls would cancel out unseen.
                ui.Frame();
                Assert.Equal(["first"], Drawn(ui.Ui));
                holder.SetActive(true);
                break;
            case "a canvas destroyed":
                ui.Runtime.Destroy(second.GameObject);
                break;
            case "a canvas moved under a hidden object":
                second.GameObject.Transform.SetParent(hidden.Transform);
                break;
            case "a canvas moved inside another canvas":
                // The root canvas, so far at the top level, becomes a child of the second one.
                ui.Root.Transform.SetParent(second.GameObject.Transform);
                break;
            case "a hidden canvas moved out into the open":
                // A null parent puts the canvas at the top level, away from the inactive object,
                // so thirdImage can appear.
                third.GameObject.Transform.SetParent(null);
                break;
            case "a canvas component added to a panel's object":
                var panel = UiFactory.Image(ui.Runtime.CreateObject("panelRoot"), "panelImage", new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10), Color.White);
                // The panel has no canvas above it yet. This frame lets the system settle without
                // it, so the component added next must be picked up on an object that already
                // exists.
                ui.Frame();
                panel.Transform.Parent!.GameObject.AddComponent(new Canvas { SortOrder = 5 });
                break;
            case "the canvas component removed":
                ui.Runtime.Destroy(second);
                break;
            case "a canvas disabled":
                // Only the component is switched off; its object stays active, unlike in the
                // hidden case.
                second.Enabled = false;
                break;
            case "a canvas's sort order raised":
                // Raising 0 or whatever it held to 9 puts this canvas above the second one's 1, so
                // the same two names come out in the other order.
                ui.Canvas.SortOrder = 9;
                break;
            case "another scene loaded":
                ui.Runtime.Scenes.Register(new DelegateSceneDefinition("other", (_, _) => UiFactory.Image(UiFactory.Canvas(ui.Runtime, "otherCanvas").GameObject, "otherImage", new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10), Color.White)));
                ui.Runtime.Scenes.LoadScene("other");
                break;
        }
        ui.Frame();
        ui.Frame();

        // The new system has no earlier frames to remember, so its list serves as the reference.
        Assert.Equal(Drawn(new UiSystem(ui.Runtime)), Drawn(ui.Ui));
        // Guards against a change that did nothing, which would make both lists agree trivially.
        // Hiding and showing again ends where it began, so that case is left out.
        if (change != "a canvas's parent hidden and shown again")
            Assert.NotEqual(["first", "secondImage"], Drawn(ui.Ui));
    }

    /// <summary>
    /// Names are kept in draw order, so a wrong order fails the comparison as surely as a missing
    /// image.
    /// </summary>
    private static List<string> Drawn(UiSystem ui) => [.. ui.BuildDrawList().Select(i => i.Graphic.GameObject.Name)];
}
