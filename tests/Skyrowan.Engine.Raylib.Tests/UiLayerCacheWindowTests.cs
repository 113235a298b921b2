/*
 * Opens a real window and checks when the host shows the interface from its cached picture, and
 * which parts of the window that picture covers. Each test builds its panels in code and runs a
 * StepDriver for a set number of frames. It then reads the host's InterfaceFromCache flag together
 * with screenshots or the covered rectangles. The runs build on one another: a new driver counts
 * from zero, but the window and its interface carry on from the previous run.
 */
using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Raylib.Hosting;
using Skyrowan.Engine.Raylib.Rendering;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.UI;

namespace Skyrowan.Engine.Raylib.Tests;

/// <summary>An interface that stays the same is laid over from a picture of it, which looks as the panels drawn directly do, and follows the first change.</summary>
[Collection(WindowTestGroup.Name)]
public class UiLayerCacheWindowTests
{
    [SkippableFact]
    public void A_still_interface_from_its_picture_looks_as_drawn_directly_and_a_change_shows_at_once()
    {
        Display.Require();
        var (runtime, host) = OpenWindow();
        // Disposes the host even when an assertion throws, because the window tests share the one
        // raylib window of the process.
        using var window = host;
        var cube = runtime.CreateObject("cube");
        cube.AddComponent(new MeshRenderer { Mesh = MeshFactory.Box(Vector3.One * 1.5f), Material = new Material("cube", new Color(0.9f, 0.4f, 0.1f)) });
        // Translucent, rounded, shadowed and outlined panels over the world, and text.
        var canvas = UiFactory.Canvas(runtime);
        var panel = UiFactory.Panel(canvas.GameObject, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 300f), new Color(0.1f, 0.2f, 0.5f, 0.6f));
        panel.CornerRadius = 24f;
        panel.ShadowColor = new Color(0f, 0f, 0f, 0.5f);
        panel.OutlineColor = new Color(1f, 1f, 1f, 0.8f);
        panel.OutlineWidth = 3f;
        var label = UiFactory.Label(panel.GameObject, "Caption", "STILL", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 80f), 56f, TextAlign.Center);

        // The frame number starts at 0 and rises after each frame, so `f < 1` lets one frame
        // through and stops the run before the second.
        host.Run(new StepDriver((f, _) => f < 1));
        var direct = Screenshot.Take(host, "ui-layer-direct");
        Assert.False(host.InterfaceFromCache, "the first frames draw the panels themselves");
        // Nothing is touched between the two runs, so these frames add to the still time the
        // interface already has.
        host.Run(new StepDriver((f, _) => f < UiLayerCache.StillFrames + 2));
        var cached = Screenshot.Take(host, "ui-layer-cached");
        Assert.True(host.InterfaceFromCache, "an interface unchanged for a few frames comes from its picture");
        // At 640 x 360 the limit is 230400 / 500 = 460 pixels, about 0.2 % of the window, which
        // leaves room for rounding where translucent edges are blended.
        Assert.True(Differing(direct, cached, 6) < direct.Width * direct.Height / 500,
            $"the picture looks as the panels drawn directly ({Differing(direct, cached, 6)} pixels differ)");

        label.Text = "MOVED";
        host.Run(new StepDriver((f, _) => f < 1));
        var changed = Screenshot.Take(host, "ui-layer-changed");
        Assert.False(host.InterfaceFromCache, "a change is drawn directly");
        // The tolerance of 60, against 6 above, counts only strong changes such as letters
        // appearing or vanishing, not blending differences between the two ways of drawing.
        Assert.True(Differing(cached, changed, 60) > 200, "the new caption shows at once");
    }

    [SkippableFact]
    public void The_picture_is_laid_over_only_where_the_interface_draws()
    {
        Display.Require();
        var (runtime, host) = OpenWindow();
        using var window = host;
        var canvas = UiFactory.Canvas(runtime);
        // Two cards in opposite corners and nothing between.
        var cards = new[]
        {
            UiFactory.Panel(canvas.GameObject, "BottomLeft", new Vector2(0f, 1f), new Vector2(140f, -100f), new Vector2(200f, 120f)),
            UiFactory.Panel(canvas.GameObject, "TopRight", new Vector2(1f, 0f), new Vector2(-140f, 100f), new Vector2(200f, 120f)),
        };
        // A caption may run past its rectangle; it does not stretch the blend across the window.
        UiFactory.Label(cards[1].GameObject, "Caption", "CARD", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(180f, 60f), 40f, TextAlign.Center);
        host.Run(new StepDriver((f, _) => f < UiLayerCache.StillFrames + 2));
        Assert.True(host.InterfaceFromCache, "the still interface comes from its picture");
        var rects = host.InterfaceLayer.CoveredRects;
        // The sum equals the covered area only because the rectangles do not overlap, which the
        // loop below checks.
        var area = rects.Sum(r => r.Width * r.Height);
        Assert.False(rects.Any(r => r.Contains(new Vector2(320f, 180f)) || r.Contains(new Vector2(320f, 50f))), $"nothing is blended over the empty middle: {string.Join(", ", rects)}");
        // The limit is 230400 / 3 = 76800. At one pixel per unit the cards take 2 x 200 x 120 =
        // 48000, and one box round both would take 560 x 280 = 156800.
        Assert.True(area < 640 * 360 / 3, $"the blend covers the two cards, not the box round both ({area} pixels)");
        for (var i = 0; i < rects.Count; i++)
        {
            // Starting at i + 1 compares each pair once and never a rectangle with itself, which
            // would count as an overlap.
            for (var j = i + 1; j < rects.Count; j++)
                Assert.True(rects[i].Intersect(rects[j]).IsEmpty, $"{rects[i]} and {rects[j]} overlap: a pixel would be blended twice");
        }
        // Both cards with room for their shadows below them, in whole.
        foreach (var card in cards)
        {
            Assert.True(runtime.GetSystem<UiSystem>()!.TryGetScreenRect(card.GameObject, out var r));
            foreach (var p in new[] { r.Position, new Vector2(r.Right, r.Top), new Vector2(r.Left, r.Bottom + 10f), new Vector2(r.Right, r.Bottom + 10f) })
                Assert.True(rects.Any(c => c.Contains(p)), $"the picture is laid over at {p}: {string.Join(", ", rects)}");
        }
    }

    /// <summary>A 640 x 360 window that never idles, with a camera.</summary>
    private static (GameRuntime Runtime, WindowHost Host) OpenWindow()
    {
        var runtime = new GameRuntime { RethrowComponentExceptions = true };
        var host = new WindowHost(runtime, new WindowOptions { Width = 640, Height = 360, VSync = false, Audio = false, Splash = false, IdleFps = 0 });
        host.Open();
        var cam = runtime.CreateObject("Camera");
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 0f, -4f);
        return (runtime, host);
    }

    /// <summary>
    /// Counts pixels where at least one of red, green and blue differs by more than the tolerance:
    /// with 6, a difference of 6 passes and 7 counts. The loops follow the size of `a`, so `b` must
    /// be at least as large.
    /// </summary>
    private static int Differing(Screenshot a, Screenshot b, int tolerance)
    {
        var n = 0;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                var p = a.At(x, y);
                var q = b.At(x, y);
                if (Math.Abs(p.R - q.R) > tolerance || Math.Abs(p.G - q.G) > tolerance || Math.Abs(p.B - q.B) > tolerance)
                    n++;
            }
        }
        return n;
    }
}
