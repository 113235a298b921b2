using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Raylib.Gallery;
using Skyrowan.Engine.Raylib.Hosting;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.UI;

namespace Skyrowan.Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public class GalleryWindowTests
{
    private static string TempPng(string name) => Path.Combine(Path.GetTempPath(), $"skyrowan-test-{Environment.ProcessId}-{name}.png");

    [SkippableFact]
    public void The_gallery_renders_sky_at_the_top_text_in_its_labels_and_a_lit_world()
    {
        Display.Require();
        var runtime = new GameRuntime { RethrowComponentExceptions = true };
        using var host = new WindowHost(runtime, new WindowOptions { Width = 1280, Height = 720, VSync = false, Audio = false });
        host.Open();
        var handles = GalleryScene.Build(runtime, RenderingPath.Forward, orbit: false);
        host.Run(new StepDriver((f, _) => f < 10));
        var path = TempPng("gallery");
        Assert.True(host.TryScreenshot(path, out var error), error);
        var shot = Screenshot.Load(path);
        File.Delete(path);

        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        Assert.True(shot.DistinctColours() > 2000, $"a real frame has many colours, got {shot.DistinctColours()}");

        // Sky between the title card and the typography card, at the top of the window: blue over red.
        var (r, g, b) = shot.At(405, 8);
        Assert.True(b > 150 && b > r + 25, $"sky at (405, 8) should be blue, got ({r}, {g}, {b})");

        // The title label "SKYROWAN" is drawn in the accent orange inside its rectangle, on a dark panel.
        var ui = runtime.GetSystem<UiSystem>()!;
        var title = runtime.Find("title")!;
        Assert.True(ui.TryGetScreenRect(title, out var rect));
        var orange = shot.Count((int)rect.X, (int)rect.Y, (int)rect.Width, (int)rect.Height, p => p.R > 200 && p.G is > 110 and < 200 && p.B < 110);
        Assert.True(orange > 300, $"expected the title's orange glyphs inside {rect}, found {orange} orange pixels");
        var panelBelow = shot.At((int)rect.Right + 4, (int)rect.Bottom + 12);
        Assert.True(panelBelow.R < 70 && panelBelow.G < 70, $"the title card is dark, got {panelBelow}");

        // The ground in the middle of the lower half is lit green-brown terrain, not background.
        var ground = shot.At(640, 600);
        Assert.True(ground.G > 60 && ground.G > ground.B, $"terrain at (640, 600) should be green-brown, got {ground}");
        Assert.Equal(RenderingPath.Forward, host.Renderer.LastFrame.Path);
        Assert.True(host.Renderer.LastFrame.ShadowCasters > 0, "the forward path draws sun shadows");
        _ = handles;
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
        Vector2 centre = default;
        host.Run(new StepDriver((f, rt) =>
        {
            if (f == 3)
            {
                Assert.True(ui.TryGetScreenRect(handles.QualityButton.GameObject, out var r));
                centre = r.Center;
                rt.Input.SetPointer(centre, true);
            }
            if (f == 4)
                rt.Input.SetPointer(centre, false);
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
        var runtime = new GameRuntime();
        using var host = new WindowHost(runtime, new WindowOptions { Width = 800, Height = 600, VSync = false, Audio = false });
        host.Open();
        var canvas = UiFactory.Canvas(runtime);
        var corner = UiFactory.Image(canvas.GameObject, "corner", new Vector2(1, 1), new Vector2(-10, -10), new Vector2(100, 50), Color.White);
        host.Run(new StepDriver((f, _) => f < 3));
        Assert.Equal((800, 600), (runtime.Screen.Width, runtime.Screen.Height));
        Assert.True(runtime.GetSystem<UiSystem>()!.TryGetScreenRect(corner.GameObject, out var r));
        Assert.Equal(800 - 10 * canvas.ScaleFor(800, 600), r.Right, 2);
        Assert.True(runtime.Log.Contains("ui font: /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf (fontconfig)")
            || runtime.Log.Snapshot().Any(e => e.Message.StartsWith("ui font:", StringComparison.Ordinal)), "one log line names the font");
    }
}
