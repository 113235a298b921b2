/*
 * Lays out the live HUD at one window size per case and compares the screen rectangles of its
 * pieces. `Cases` supplies size, mode and on-screen controls; the test applies them, waits for
 * play to show, and calls `Check` twice. `Check` gathers the visible gauges and buttons, requires
 * each to lie inside the window, then tests them pair by pair for overlap.
 */
using Skyrowan.Engine.Core;
using Skyrowan.Engine.UI;
using Skyrowan.Game.Frontend;
using static Skyrowan.Game.Tests.Support.LayoutGeometry;

namespace Skyrowan.Game.Tests.Gameplay;

/// <summary>
/// The in-play HUD at window sizes from 800x600 to 3440x1440 and shapes from 4:3 to 21:9, in each
/// mode, with and without the on-screen controls: every gauge, banner and button inside the window and
/// none of them over another.
/// </summary>
public sealed class HudLayoutTests : IDisposable
{
    private readonly GameplayWorld world = new();

    public void Dispose() => world.Dispose();

    public static TheoryData<int, int, string, bool> Cases()
    {
        // Each size yields four rows: offroad and parking with on-screen controls, and levels once
        // without and once with them. Eight sizes make 32 cases.
        var data = new TheoryData<int, int, string, bool>();
        foreach (var (w, h) in new[] { (800, 600), (1024, 768), (1000, 600), (1280, 720), (1280, 1024), (1920, 1080), (2560, 1080), (3440, 1440) })
        {
            foreach (var mode in new[] { "offroad", "levels", "parking" })
                data.Add(w, h, mode, mode != "levels");
            data.Add(w, h, "levels", true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_hud_fits_the_window_without_overlap(int width, int height, string mode, bool onScreenControls)
    {
        // The option is set before `Start`, so the gameplay scene is built with it in place; the
        // window size changes only afterwards.
        var options = PlayerSettings.Install(world.Runtime, null);
        options.Change(options.Current with { OnScreenControls = onScreenControls });
        world.Start(offroad: mode == "offroad" ? 1 : 0, parking: mode == "parking" ? 1 : 0);
        world.Runtime.Screen.SetSize(width, height);
        // The first HUD frame, then a settled one: neither may overlap.
        world.RunUntil(() => world.Controller.GamePlay!.ActiveInHierarchy, 3f);
        Check($"{mode}, first frame");
        world.AdvanceSeconds(1.5f);
        Check(mode);
    }

    private void Check(string state)
    {
        var c = world.Controller;
        var w = world.Runtime.Screen.Width;
        var h = world.Runtime.Screen.Height;
        var window = new UiRect(0, 0, w, h);
        var pieces = new List<(string Name, UiRect Rect, Transform Transform)>();
        // Panels come from controller fields, and unset or hidden ones are skipped. The last two
        // are looked up by name, and `Find` throws unless it can settle on one object.
        GameObject?[] panels = [c.timerObjectNew, c.speedObject, c.timerObject, c.timerObject_two_feul, c.levelsNumsObject, c.levelsNumsObjectnew, c.gearButtonCanvas, world.Find("Counter"), world.Find("RouteGuide/Face")];
        foreach (var o in panels)
        {
            if (o is { ActiveInHierarchy: true } && world.Ui.TryGetScreenRect(o, out var r))
                pieces.Add((o.Path, r, o.Transform));
        }
        // Buttons are found by scanning instead of listing, so a new one under `GamePlay` is
        // checked automatically. Buttons outside that root, or disabled ones, do not count.
        foreach (var o in world.Runtime.AllObjects())
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy || o.GetComponent<Button>() is not { Enabled: true } || !IsUnder(o.Transform, c.GamePlay!.Transform) || !world.Ui.TryGetScreenRect(o, out var r))
                continue;
            pieces.Add((o.Path, r, o.Transform));
        }
        // With no pieces both loops below would pass without testing anything.
        Assert.NotEmpty(pieces);
        foreach (var (name, rect, _) in pieces)
            Assert.True(Inside(rect, window), $"{state} at {w}x{h}: {name} at {rect} leaves the window");
        // Starting `j` after `i` compares each pair once: four pieces give six comparisons.
        for (var i = 0; i < pieces.Count; i++)
        {
            for (var j = i + 1; j < pieces.Count; j++)
            {
                var (a, b) = (pieces[i], pieces[j]);
                // A piece nested in another shares its area by design, as with a button on its own
                // panel, so such pairs are not overlaps.
                if (IsUnder(a.Transform, b.Transform) || IsUnder(b.Transform, a.Transform))
                    continue;
                if (Overlap(a.Rect, b.Rect))
                    Assert.Fail($"{state} at {w}x{h}: {a.Name} {a.Rect} overlaps {b.Name} {b.Rect}");
            }
        }
    }
}
