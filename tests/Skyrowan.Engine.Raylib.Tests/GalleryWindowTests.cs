/*
 * Runs the gallery scene in a real window and judges it by screenshot pixels, the renderer's
 * figures for its last frame and the runtime's log. Each test opens a WindowHost, builds the scene
 * and then runs frames with a StepDriver, whose callback gets the frame number and the runtime and
 * returns whether to go on. Screenshots go to a WindowShots folder, which is removed only when the
 * test reaches Passed. The pixel checks use fixed places or rectangles asked of the UiSystem, so
 * the frames must have run before them.
 */
using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Tools.Gallery;
using Skyrowan.Engine.Raylib.Hosting;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.UI;

namespace Skyrowan.Engine.Raylib.Tests;

/// <summary>
/// Display.Require fails a test while this process holds no display lock, so the collection has to
/// be one that holds it.
/// </summary>
[Collection(WindowTestGroup.Name)]
public class GalleryWindowTests
{
    [SkippableFact]
    public void The_gallery_renders_sky_at_the_top_text_in_its_labels_and_a_lit_world()
    {
        Display.Require();
        // Component exceptions do not stop the frames by default; rethrowing them makes a broken
        // component fail the test.
        var runtime = new GameRuntime { RethrowComponentExceptions = true };
        using var host = new WindowHost(runtime, new WindowOptions { Width = 1280, Height = 720, VSync = false, Audio = false });
        host.Open();
        var handles = GalleryScene.Build(runtime, RenderingPath.Forward, orbit: false);
        host.Run(new StepDriver((f, _) => f < 10));
        var shots = WindowShots.For(nameof(The_gallery_renders_sky_at_the_top_text_in_its_labels_and_a_lit_world));
        var path = shots.File("gallery.png");
        Assert.True(host.TryScreenshot(path, out var error), error);
        var shot = Screenshot.Load(path);
        // Check adds the screenshot folder to the message of a failed assertion. The assertions
        // after it do not name the folder, but a failure there still leaves it in place.
        shots.Check(() => LooksLikeTheGallery(shot, runtime));
        Assert.Equal(RenderingPath.Forward, host.Renderer.LastFrame.Path);
        Assert.True(host.Renderer.LastFrame.ShadowCasters > 0, "the forward path draws sun shadows");
        _ = handles;
        shots.Passed();
    }

    private static void LooksLikeTheGallery(Screenshot shot, GameRuntime runtime)
    {
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        Assert.True(shot.DistinctColours() > 2000, $"a real frame has many colours, got {shot.DistinctColours()}");

        // Sky between the title card and the typography card, at the top of the window: blue over red.
        var (r, g, b) = shot.At(405, 8);
        // A blue such as (120, 160, 200) passes, as 200 > 145; a grey such as (180, 180, 180)
        // fails the second condition.
        Assert.True(b > 150 && b > r + 25, $"sky at (405, 8) should be blue, got ({r}, {g}, {b})");

        // The title label "SKYROWAN" is drawn in the accent orange inside its rectangle, on a dark panel.
        var ui = runtime.GetSystem<UiSystem>()!;
        var title = runtime.Find("title")!;
        Assert.True(ui.TryGetScreenRect(title, out var rect));
        // A pixel such as (255, 150, 40) counts; white does not, because its green and blue are
        // too high.
        var orange = shot.Count((int)rect.X, (int)rect.Y, (int)rect.Width, (int)rect.Height, p => p.R > 200 && p.G is > 110 and < 200 && p.B < 110);
        Assert.True(orange > 300, $"expected the title's orange glyphs inside {rect}, found {orange} orange pixels");
        // Sampled just outside the label's lower right corner, so that no glyph of the title can
        // be hit.
        var panelBelow = shot.At((int)rect.Right + 4, (int)rect.Bottom + 12);
        Assert.True(panelBelow.R < 70 && panelBelow.G < 70, $"the title card is dark, got {panelBelow}");

        // The ground in the middle of the lower half is lit green-brown terrain, not background.
        var ground = shot.At(640, 600);
        Assert.True(ground.G > 60 && ground.G > ground.B, $"terrain at (640, 600) should be green-brown, got {ground}");
    }

    [SkippableFact]
    public void Clicking_the_quality_button_through_the_pointer_switches_to_the_vertex_lit_path()
    {
        Display.Require();
        var runtime = new GameRuntime { RethrowComponentExceptions = true };
        using var host = new WindowHost(runtime, new WindowOptions { Width = 1280, Height = 720, VSync = false, Audio = false });
        host.Open();
        var handles = GalleryScene.Build(runtime, RenderingPath.Forward, orbit: false);
        var ui = runtime.GetSystem<UiSystem>()!;
        // Kept outside the callback because the release in frame 4 must land where the press in
        // frame 3 did.
        Vector2 centre = default;
        host.Run(new StepDriver((f, rt) =>
        {
            // The rectangle is asked for only after earlier frames have given the layout a chance
            // to run. Press and release fall in separate frames so that the input is seen to go
            // down and then up.
            if (f == 3)
            {
                Assert.True(ui.TryGetScreenRect(handles.QualityButton.GameObject, out var r));
                centre = r.Center;
                rt.Input.SetPointer(centre, true);
            }
            if (f == 4)
                rt.Input.SetPointer(centre, false);
            // The frames after the release let the renderer draw with the new path, which
            // LastFrame then reports.
            return f < 8;
        }));
        Assert.Equal(RenderingPath.VertexLit, handles.Camera.RenderingPath);
        Assert.Equal(RenderingPath.VertexLit, host.Renderer.LastFrame.Path);
        Assert.Equal(0, host.Renderer.LastFrame.ShadowCasters);
        Assert.True(runtime.Log.Contains("gallery: rendering path VertexLit"));
    }

    [SkippableFact]
    public void The_window_follows_a_resize_and_ui_lays_out_for_the_new_size()
    {
        Display.Require();
        var runtime = new GameRuntime { RethrowComponentExceptions = true };
        using var host = new WindowHost(runtime, new WindowOptions { Width = 1280, Height = 720, VSync = false, Audio = false, Splash = false });
        host.Open();
        // The gallery's sun draws a shadow map every frame, the pass that must hand the window's own size back.
        GalleryScene.Build(runtime, RenderingPath.Forward, orbit: false);
        var canvas = UiFactory.Canvas(runtime, "marks", sortOrder: 50);
        // Anchor and pivot are both the bottom right corner, so the mark ends 10 units inside it
        // at any size. On an unscaled 1280x720 canvas it covers x 1170 to 1270 and y 660 to 710.
        var corner = UiFactory.Image(canvas.GameObject, "corner", new Vector2(1, 1), new Vector2(-10, -10), new Vector2(100, 50), new Color(1f, 0f, 1f));
        corner.RectTransform.Pivot = new Vector2(1, 1);
        var topLeft = UiFactory.Image(canvas.GameObject, "topLeft", new Vector2(0, 0), new Vector2(10, 10), new Vector2(60, 30), new Color(0f, 1f, 1f));
        topLeft.RectTransform.Pivot = new Vector2(0, 0);
        host.Run(new StepDriver((f, _) => f < 3));
        Assert.True(runtime.Log.Snapshot().Any(e => e.Message.StartsWith("ui font:", StringComparison.Ordinal)), "one log line names the font");
        var shots = WindowShots.For(nameof(The_window_follows_a_resize_and_ui_lays_out_for_the_new_size));
        shots.Check(() =>
        {
            AssertDrawnForTheWindow(host, runtime, shots, (1280, 720), corner.GameObject, topLeft.GameObject, "first size");

            // Goes smaller, larger and then to another aspect ratio. The last size must stay 800
            // wide, because the full screen steps below wait for the width to leave 800 and come
            // back.
            foreach (var (w, h) in new[] { (1000, 560), (1500, 850), (800, 600) })
            {
                host.SetWindowSize(w, h);
                WaitForSize(host, runtime, (w, h));
                AssertDrawnForTheWindow(host, runtime, shots, (w, h), corner.GameObject, topLeft.GameObject, $"resized to {w}x{h}");
            }

            host.ToggleFullscreen();
            // The switch may take some frames to arrive, so this waits up to a limit of 60; the
            // assertion after it catches a switch that never came.
            host.Run(new StepDriver((f, rt) => f < 60 && rt.Screen.Width == 800));
            Assert.NotEqual(800, runtime.Screen.Width);
            AssertDrawnForTheWindow(host, runtime, shots, (runtime.Screen.Width, runtime.Screen.Height), corner.GameObject, topLeft.GameObject, "full screen");
            host.ToggleFullscreen();
            WaitForSize(host, runtime, (800, 600));
            AssertDrawnForTheWindow(host, runtime, shots, (800, 600), corner.GameObject, topLeft.GameObject, "back to the window");
        });
        shots.Passed();
    }

    private static void WaitForSize(WindowHost host, GameRuntime runtime, (int W, int H) size)
    {
        // Stops as soon as the runtime reports the wanted size, or at frame 120. The three-frame
        // run that follows lets layout and drawing catch up, and the assertion fails if the wait
        // ran out.
        host.Run(new StepDriver((f, rt) => f < 120 && (rt.Screen.Width, rt.Screen.Height) != size));
        host.Run(new StepDriver((f, _) => f < 3));
        Assert.Equal(size, (runtime.Screen.Width, runtime.Screen.Height));
    }

    /// <summary>The picture fills the window: its size, the two marks where the layout puts them, no black strip at the bottom.</summary>
    private static void AssertDrawnForTheWindow(WindowHost host, GameRuntime runtime, WindowShots shots, (int W, int H) size, GameObject corner, GameObject topLeft, string when)
    {
        // "resized to 800x600" becomes "resized-to-800x600.png". Each call needs its own text, or
        // it would write over an earlier picture.
        var path = shots.File(string.Concat(when.Select(c => char.IsAsciiLetterOrDigit(c) ? c : '-')) + ".png");
        Assert.True(host.TryScreenshot(path, out var error), error);
        var shot = Screenshot.Load(path);
        Assert.Equal(size, (shot.Width, shot.Height));
        var ui = runtime.GetSystem<UiSystem>()!;
        foreach (var (mark, isMagenta) in new[] { (corner, true), (topLeft, false) })
        {
            Assert.True(ui.TryGetScreenRect(mark, out var r));
            // Leaves out a 2 pixel border, so blended edges and the rounding to whole pixels do
            // not count.
            var inside = shot.Count((int)r.X + 2, (int)r.Y + 2, (int)r.Width - 4, (int)r.Height - 4,
                p => isMagenta ? p.R > 230 && p.G < 30 && p.B > 230 : p.R < 30 && p.G > 230 && p.B > 230);
            var area = ((int)r.Width - 4) * ((int)r.Height - 4);
            // For a rectangle of 100x50 the area is 96 x 46 = 4416, so at least 4196 pixels must
            // have the mark's colour.
            Assert.True(inside > area * 0.95, $"{when}: {mark.Name} should fill its rectangle {r}, {inside} of {area} pixels do");
        }
        // Catches a picture still drawn at an older, smaller height. At 1280 wide, fewer than 128
        // of the 3840 pixels in the last three rows may be nearly black.
        var bottomRow = shot.Count(0, size.H - 3, size.W, 3, p => p.R + p.G + p.B < 15);
        Assert.True(bottomRow < size.W / 10, $"{when}: the bottom of the window is drawn, {bottomRow} black pixels in its last rows");
    }
}
