/*
 * Checks how canvas scale, anchors, pivots, stretching and parent scale turn into screen
 * rectangles, and how canvas sort order decides drawing and hit testing. The rectangle tests run
 * at several screen sizes, take the scale s from the canvas and multiply design units by it to
 * build the expected pixels, which AssertRect compares with the result of TryGetScreenRect. Y
 * grows downwards, so an anchor of (1, 1) is the bottom-right corner.
 */
using System.Numerics;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.UI;

namespace Skyrowan.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The ratios are taken against 1280x720. In the 16:9 rows both are equal, so only 800x600
    /// tells this blend from a plain average, which would give 0.729.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(800, 600, 0.7217f)] // sqrt(0.625 * 0.8333)
    [InlineData(2560, 1440, 2f)]
    public void Canvas_scale_blends_width_and_height_ratios(int w, int h, float expected)
    {
        var c = new Canvas();
        Assert.Equal(expected, c.ScaleFor(w, h), 3);
    }

    /// <summary>
    /// 800x600 is the one size with another aspect ratio, so it catches mistakes that cancel out
    /// when width and height scale alike.
    /// </summary>
    public static TheoryData<int, int> Sizes => new() { { 1280, 720 }, { 1920, 1080 }, { 800, 600 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Anchored_widgets_stay_at_their_corners_and_centred_ones_at_the_centre(int w, int h)
    {
        var ui = new UiTestBench(w, h);
        var s = ui.Canvas.ScaleFor(w, h);
        var topLeft = UiFactory.Image(ui.Root, "tl", new Vector2(0, 0), new Vector2(20, 20), new Vector2(100, 50), Color.White);
        var bottomRight = UiFactory.Image(ui.Root, "br", new Vector2(1, 1), new Vector2(-20, -20), new Vector2(100, 50), Color.White);
        var centre = UiFactory.Image(ui.Root, "c", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100), Color.White);
        var bar = UiFactory.Image(ui.Root, "bar", new Vector2(0, 0), Vector2.Zero, Vector2.Zero, Color.White);
        // Anchors at x 0 and 1 make SizeDelta.X an amount added to the parent's width, while equal
        // y anchors leave 60 as a plain height. Pivot y = 1 rests the lower edge on the screen
        // bottom. At 1920x1080, s is 1.5 and the bar is 1860x90 at (30, 990).
        bar.RectTransform.AnchorMin = new Vector2(0, 1);
        bar.RectTransform.AnchorMax = new Vector2(1, 1);
        bar.RectTransform.Pivot = new Vector2(0.5f, 1);
        bar.RectTransform.SizeDelta = new Vector2(-40, 60); // full width less 20 each side, 60 high, at the bottom

        Assert.True(ui.Ui.TryGetScreenRect(topLeft.GameObject, out var tl));
        Assert.True(ui.Ui.TryGetScreenRect(bottomRight.GameObject, out var br));
        Assert.True(ui.Ui.TryGetScreenRect(centre.GameObject, out var c));
        Assert.True(ui.Ui.TryGetScreenRect(bar.GameObject, out var b));

        AssertRect(new UiRect(20 * s, 20 * s, 100 * s, 50 * s), tl, "top-left");
        AssertRect(new UiRect(w - 120 * s, h - 70 * s, 100 * s, 50 * s), br, "bottom-right");
        AssertRect(new UiRect(w / 2f - 100 * s, h / 2f - 50 * s, 200 * s, 100 * s), c, "centre");
        AssertRect(new UiRect(20 * s, h - 60 * s, w - 40 * s, 60 * s), b, "bottom bar");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Stretched_children_and_scaled_parents_compose(int w, int h)
    {
        var ui = new UiTestBench(w, h);
        var s = ui.Canvas.ScaleFor(w, h);
        var panel = UiFactory.Panel(ui.Root, "panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        var inner = UiFactory.Image(panel.GameObject, "inner", Vector2.Zero, Vector2.Zero, Vector2.Zero, Color.White);
        // Insets run left, top, right, bottom: 400 - 10 - 30 leaves 360 wide and 200 - 20 - 40
        // leaves 140 high.
        inner.RectTransform.Stretch(10, 20, 30, 40);
        Assert.True(ui.Ui.TryGetScreenRect(inner.GameObject, out var r));
        var px = w / 2f - 200 * s;
        var py = h / 2f - 100 * s;
        AssertRect(new UiRect(px + 10 * s, py + 20 * s, 360 * s, 140 * s), r, "inset child");

        // Half scale on the panel about its centre: the child shrinks with it towards the centre.
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        Assert.True(ui.Ui.TryGetScreenRect(inner.GameObject, out r));
        // The panel is now 200x100 units around the same centre, and the insets halve too. At
        // 1280x720 the child starts at (545, 320) and measures 180x70.
        AssertRect(new UiRect(w / 2f - 100 * s + 5 * s, h / 2f - 50 * s + 10 * s, 180 * s, 70 * s), r, "scaled child");
    }

    [Fact]
    public void Canvases_draw_in_sort_order_and_the_higher_one_catches_the_pointer()
    {
        var ui = new UiTestBench();
        // Created before the lower canvas, so creation order alone would give the opposite result
        // to the one asserted.
        var top = UiFactory.Canvas(ui.Runtime, "Popup", sortOrder: 10);
        var low = UiFactory.Canvas(ui.Runtime, "Hud", sortOrder: -1);
        var a = UiFactory.Image(top.GameObject, "popup_bg", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100), Color.White);
        var b = UiFactory.Image(low.GameObject, "hud_bg", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100), Color.White);
        var order = ui.Ui.BuildDrawList().Select(i => i.Graphic.Name).ToList();
        Assert.True(order.IndexOf("hud_bg") < order.IndexOf("popup_bg"));
        Assert.Equal(a.GameObject, ui.Ui.HitTest(new Vector2(640, 360)));
        _ = b;
    }

    private static void AssertRect(UiRect expected, UiRect actual, string what)
    {
        // In pixels; absorbs float rounding from multiplying by s. A NaN in either rectangle fails
        // too, since comparisons with NaN are false.
        const float tol = 0.01f;
        Assert.True(
            MathF.Abs(expected.X - actual.X) < tol && MathF.Abs(expected.Y - actual.Y) < tol
            && MathF.Abs(expected.Width - actual.Width) < tol && MathF.Abs(expected.Height - actual.Height) < tol,
            $"{what}: expected {expected}, got {actual}");
    }
}
