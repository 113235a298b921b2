/*
 * Checks which screen rectangles UiOccluders reports as fully painted over by the interface. Each
 * test puts one or two images on a 1280 x 720 bench, and Occluders builds the draw list and
 * collects the rectangles from it. Plain shapes are compared exactly, while the rounded panel is
 * probed at single points through Covers. A rectangle may be too small but must not include a
 * pixel where the world shows through.
 */
using System.Numerics;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.UI;

namespace Skyrowan.Engine.Tests.UI;

/// <summary>The pixels the interface paints over completely, where the world need not be shaded.</summary>
public class OccluderTests
{
    private static List<UiRect> Occluders(UiTestBench bench)
    {
        var list = bench.Ui.BuildDrawList();
        // The list starts with a stray rectangle, so the exact and empty comparisons also prove
        // that Collect clears what the caller passes in.
        var into = new List<UiRect> { new(1, 2, 3, 4) };
        UiOccluders.Collect(list, bench.Runtime.Screen.Width, bench.Runtime.Screen.Height, into);
        return into;
    }

    private static bool Covers(List<UiRect> rects, float x, float y) =>
        rects.Exists(r => r.Contains(new Vector2(x, y)));

    [Fact]
    public void A_square_solid_panel_hides_all_but_its_anti_aliased_rim()
    {
        var bench = new UiTestBench();
        // Centred at (640, 360): from (540, 310) to (740, 410).
        UiFactory.Image(bench.Root, "Solid", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100), Color.White);
        var rects = Occluders(bench);
        // One pixel is lost on each side: 540 becomes 541, and the width of 200 becomes 198.
        Assert.Equal([new UiRect(541, 311, 198, 98)], rects);
    }

    [Fact]
    public void A_rounded_panel_leaves_its_corners_to_the_world()
    {
        var bench = new UiTestBench();
        UiFactory.Image(bench.Root, "Rounded", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100), Color.White, cornerRadius: 20f);
        var rects = Occluders(bench);
        Assert.True(Covers(rects, 640, 360), "the middle is hidden");
        Assert.True(Covers(rects, 543, 360), "the middle of the left edge is hidden");
        Assert.True(Covers(rects, 640, 313), "the middle of the top edge is hidden");
        // The corner's curve passes (545.9, 315.9): outside it the world shows.
        Assert.False(Covers(rects, 542, 312), "the rounded corner's outside is not");
        // This point is inside the curve and painted, but the rectangles leave out the corner as a
        // whole.
        Assert.False(Covers(rects, 547, 317), "nor the square round the corner's curve");
    }

    public static TheoryData<string> SeeThrough => ["translucent", "textured", "radial", "faded group", "translucent gradient"];

    [Theory]
    [MemberData(nameof(SeeThrough))]
    public void Panels_the_world_shows_through_hide_nothing(string kind)
    {
        var bench = new UiTestBench();
        var image = UiFactory.Image(bench.Root, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 200), Color.White);
        // Each case spoils one property of a card that would otherwise be solid white; even an
        // alpha of 0.92 is enough to rule it out.
        switch (kind)
        {
            case "translucent":
                image.Color = new Color(0.1f, 0.1f, 0.1f, 0.92f);
                break;
            case "textured":
                image.Texture = new TextureImage(2, 2, new byte[16]);
                break;
            case "radial":
                image.FillMethod = FillMethod.Radial360;
                image.FillAmount = 0.5f;
                break;
            case "faded group":
                bench.Root.AddComponent<CanvasGroup>().Alpha = 0.5f;
                break;
            case "translucent gradient":
                image.GradientBottom = new Color(1f, 1f, 1f, 0.5f);
                break;
        }
        Assert.Empty(Occluders(bench));
    }

    [Fact]
    public void A_horizontal_fill_hides_only_its_filled_part()
    {
        var bench = new UiTestBench();
        var bar = UiFactory.Image(bench.Root, "Bar", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 60), Color.White);
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0.5f;
        var rects = Occluders(bench);
        // From x 440: the filled half ends at 640.
        Assert.Equal([new UiRect(441, 331, 198, 58)], rects);
    }

    [Fact]
    public void A_mask_cuts_what_its_children_hide()
    {
        var bench = new UiTestBench();
        var window = UiFactory.Image(bench.Root, "Window", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100), Color.Clear);
        window.GameObject.AddComponent(new RectMask());
        UiFactory.Image(window.GameObject, "Content", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 400), Color.White);
        // The clear window hides nothing itself. The content's edges lie far outside the mask, so
        // no rim is taken off and the mask's full rectangle remains.
        Assert.Equal([new UiRect(540, 310, 200, 100)], Occluders(bench));
    }

    [Fact]
    public void Small_shapes_are_left_out()
    {
        var bench = new UiTestBench();
        // One short side is enough to drop a shape: this one is 200 high but only 20 wide.
        UiFactory.Image(bench.Root, "Dot", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(20, 200), Color.White);
        Assert.Empty(Occluders(bench));
    }
}
