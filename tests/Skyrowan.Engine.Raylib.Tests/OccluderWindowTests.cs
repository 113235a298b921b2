/*
 * Compares pixels to show that the world is left out beneath solid interface panels without any
 * visible gap around them. OpenWorld puts a wall across the whole view, so a pixel shows either
 * the wall or the dark background and tells whether the world was drawn there. One test hands the
 * renderer an occluder directly and looks for the background; the other lays a rounded card over
 * the wall and must find no background at its corners or edge.
 */
using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Raylib.Hosting;
using Skyrowan.Engine.Raylib.Rendering;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.UI;
using Rl = Raylib_cs.Raylib;

namespace Skyrowan.Engine.Raylib.Tests;

/// <summary>The world is not drawn under the interface's solid panels, and the picture looks as before.</summary>
[Collection(WindowTestGroup.Name)]
public class OccluderWindowTests
{
    private static readonly Color Background = new(0.1f, 0.1f, 0.1f);

    /// <summary>
    /// The caller takes over the host and has to dispose it, as both tests do with a using block.
    /// </summary>
    private static (GameRuntime Runtime, WindowHost Host) OpenWorld()
    {
        var runtime = new GameRuntime { RethrowComponentExceptions = true };
        var host = new WindowHost(runtime, new WindowOptions { Width = 640, Height = 360, VSync = false, Audio = false, Splash = false, IdleFps = 0 });
        host.Open();
        var cam = runtime.CreateObject("Camera");
        cam.AddComponent<Camera>().BackgroundColor = Background;
        cam.Transform.Position = new Vector3(0f, 0f, -3f);
        // A wall that fills the view, lit per pixel.
        var wall = runtime.CreateObject("wall");
        // The near face is 2.5 units from the camera and 20 wide, so no background shows unless
        // the renderer leaves the wall out.
        wall.AddComponent(new MeshRenderer { Mesh = MeshFactory.Box(new Vector3(20f, 20f, 1f)), Material = new Material("wall", new Color(0.9f, 0.4f, 0.1f)) });
        return (runtime, host);
    }

    [SkippableFact]
    public void The_world_under_an_occluder_is_not_drawn()
    {
        Display.Require();
        var (runtime, host) = OpenWorld();
        using (host)
        {
            host.Run(new StepDriver((f, _) => f < 2));
            var shots = WindowShots.For(nameof(The_world_under_an_occluder_is_not_drawn));
            var path = shots.File("occluded.png");
            // This frame is drawn by hand instead of through host.Run, so the occluder is given
            // without a panel covering it and the hole stays visible.
            Rl.BeginDrawing();
            host.Renderer.Draw(runtime, 640, 360, [new UiRect(100, 50, 200, 100)]);
            // raylib gathers draw calls in a batch. They must be flushed before the screen is read
            // back, or the image could lack the last of them.
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            var image = Rl.LoadImageFromScreen();
            Assert.True(RaylibFileWrites.WriteOnly(path, () => Rl.ExportImage(image, path)), "the frame is written");
            // The image lies in native memory that the garbage collector does not free.
            Rl.UnloadImage(image);
            Rl.EndDrawing();
            var shot = Screenshot.Load(path);
            shots.Check(() =>
            {
                // The occluder covers x 100 to 300 and y 50 to 150, so this is its centre, while
                // the next point lies 100 pixels to the right of it.
                var under = shot.At(200, 100);
                var beside = shot.At(400, 100);
                // The background's 0.1 is about 26 of 255 in each channel, inside both limits. The
                // orange wall has far more red than blue.
                Assert.True(under is { R: < 40, B: > 15 }, $"the background shows under the occluder {under}");
                Assert.True(beside.R > 50 && beside.B < 40, $"the wall is drawn beside it {beside}");
            });
            shots.Passed();
        }
    }

    [SkippableFact]
    public void A_solid_rounded_panel_looks_as_drawn_over_the_world_with_the_world_round_its_corners()
    {
        Display.Require();
        var (runtime, host) = OpenWorld();
        using (host)
        {
            var canvas = UiFactory.Canvas(runtime);
            // At half the canvas's scale: 300 x 200 pixels from (170, 80), the corners rounded off 40 pixels.
            var card = UiFactory.Image(canvas.GameObject, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 400f), new Color(0.2f, 0.5f, 0.9f), cornerRadius: 80f);
            card.OutlineColor = new Color(1f, 1f, 1f, 0.5f);
            card.OutlineWidth = 2f;
            // Runs past StillFrames with an unchanged interface, so the picture is taken after the
            // layer cache's count of still frames has been reached.
            host.Run(new StepDriver((f, _) => f < UiLayerCache.StillFrames + 2));
            var shots = WindowShots.For(nameof(A_solid_rounded_panel_looks_as_drawn_over_the_world_with_the_world_round_its_corners));
            var path = shots.File("card.png");
            Assert.True(host.TryScreenshot(path, out var error), error);
            var shot = Screenshot.Load(path);
            shots.Check(() =>
            {
                var middle = shot.At(320, 180);
                Assert.True(middle.B > 200 && middle.R < 80, $"the card shows in the middle ({middle})");
                // Inside the card's box, outside its rounded corner: the wall, not the background.
                foreach (var (x, y) in new[] { (172, 82), (467, 82), (172, 277), (467, 277), (180, 90) })
                {
                    // The top left corner's circle has its centre at (210, 120) and radius 40.
                    // (172, 82) is about 54 pixels from it and (180, 90) about 42, so both lie
                    // outside the card, the second only just.
                    var c = shot.At(x, y);
                    Assert.True(c.R > 50 && c.B < 40, $"the wall shows round the corner at ({x}, {y}): {c}");
                }
                // Just inside the edge the card's outline and fill, never the background.
                var edge = shot.At(320, 81);
                // One pixel below the card's top edge at y = 80. The background's blue of about 26
                // would fail here, so a hole reaching beyond the drawn card is caught.
                Assert.True(edge.B > 150, $"the card's edge is drawn over the wall ({edge})");
            });
            shots.Passed();
        }
    }
}
