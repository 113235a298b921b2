/*
 * Checks which widget receives the pointer when buttons, panels, labels, masks and canvas groups
 * overlap or are hidden. Each test builds its own UiTestBench, adds widgets under its root and
 * mostly counts Click events in local variables, so the tests share nothing but a constant anchor.
 * Some go through the bench's click and drag helpers; others set the pointer on Runtime.Input and
 * must then call Frame before reading the result. The literal pixel positions rely on a 1280x720
 * screen at scale 1.
 */
using System.Numerics;
using Skyrowan.Engine.UI;

namespace Skyrowan.Engine.Tests.UI;

public class HitTestingTests
{
    /// <summary>
    /// An anchor as a fraction of the parent, not pixels. With a zero offset it centres a widget
    /// directly under the root on (640, 360).
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    [Fact]
    public void Overlapping_buttons_the_later_one_is_in_front_and_alone_gets_the_click()
    {
        var ui = new UiTestBench();
        // Spans x 490 to 790; the front button, shifted by 100, spans 590 to 890. So x = 640 lies
        // in both and x = 520 only in this one.
        var back = UiFactory.Button(ui.Root, "back", "Back", Centre, Vector2.Zero, new Vector2(300, 100));
        var front = UiFactory.Button(ui.Root, "front", "Front", Centre, new Vector2(100, 0), new Vector2(300, 100));
        int backClicks = 0, frontClicks = 0;
        back.Click += () => backClicks++;
        front.Click += () => frontClicks++;

        ui.ClickAt(new Vector2(640, 360));  // inside both
        Assert.Equal((0, 1), (backClicks, frontClicks));

        ui.ClickAt(new Vector2(640 - 120, 360)); // only the back one
        Assert.Equal((1, 1), (backClicks, frontClicks));
    }

    [Fact]
    public void A_click_on_the_caption_reaches_the_button_underneath()
    {
        var ui = new UiTestBench();
        var b = UiFactory.Button(ui.Root, "Next", "Next", Centre, Vector2.Zero, new Vector2(200, 60));
        var label = b.GameObject.Transform.Find("Text")!.GameObject.GetComponent<Label>()!;
        // With this set, the label is the frontmost hit, so the click counts only if it is passed
        // up from the label to its parent button.
        label.RaycastTarget = true; // even when the caption itself catches the pointer
        var clicks = 0;
        b.Click += () => clicks++;
        ui.Click(label.GameObject);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Hidden_parents_hide_their_children_from_the_pointer_and_from_drawing()
    {
        var ui = new UiTestBench();
        var panel = UiFactory.Panel(ui.Root, "Quit_panel", Centre, Vector2.Zero, new Vector2(600, 400));
        var yes = UiFactory.Button(panel.GameObject, "Yes", "Yes", Centre, Vector2.Zero, new Vector2(200, 60));
        var clicks = 0;
        yes.Click += () => clicks++;
        // Taken while the panel is still active, because a hidden widget yields no screen
        // rectangle to take a centre from. The same point then serves both clicks.
        var point = ui.CentreOf(yes.GameObject);

        panel.GameObject.SetActive(false);
        ui.ClickAt(point);
        Assert.Equal(0, clicks);
        Assert.False(ui.Ui.IsDrawnVisible(yes.GameObject), "a child of a hidden panel is not visible");
        Assert.False(ui.Ui.TryGetScreenRect(yes.GameObject, out _), "a hidden widget has no screen rectangle");
        Assert.Null(ui.Ui.HitTest(point));

        panel.GameObject.SetActive(true);
        ui.ClickAt(point);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_non_interactable_button_ignores_clicks_draws_disabled_and_still_blocks_the_world()
    {
        var ui = new UiTestBench();
        // Larger than the disabled button and centred on it, so a click that leaked through would
        // show up in behindClicks.
        var behind = UiFactory.Button(ui.Root, "behind", "Behind", Centre, Vector2.Zero, new Vector2(400, 200));
        var b = UiFactory.Button(ui.Root, "buy_button", "Buy", Centre, Vector2.Zero, new Vector2(200, 60));
        b.Interactable = false;
        int clicks = 0, behindClicks = 0;
        b.Click += () => clicks++;
        behind.Click += () => behindClicks++;

        // Press and release get a frame each, so PointerOverUi can be read while the button is
        // held down.
        ui.Runtime.Input.SetPointer(new Vector2(640, 360), true);
        ui.Frame();
        Assert.True(ui.Runtime.Input.PointerOverUi, "the pointer over a disabled button is still over UI");
        ui.Runtime.Input.SetPointer(new Vector2(640, 360), false);
        ui.Frame();
        Assert.Equal((0, 0), (clicks, behindClicks));
        Assert.Equal(SelectionState.Disabled, b.State);
        // State is already Disabled after the two frames above, but the tint is compared for exact
        // equality, so extra frames are run first to let it settle on its final colour.
        for (var i = 0; i < 20; i++)
            ui.Frame();
        Assert.Equal(ColorBlock.Default.Disabled, b.TargetGraphic!.Tint);

        // Enabling the same button again shows that the flag alone held the click back, not its
        // position or the button behind it.
        b.Interactable = true;
        ui.ClickAt(new Vector2(640, 360));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Pointer_over_ui_is_set_only_where_a_raycast_target_is()
    {
        var ui = new UiTestBench();
        // Covers x 20 to 220 and y 20 to 120, so (100, 60) is inside. PointerOverUi is read only
        // after a Frame call has processed each move.
        UiFactory.Panel(ui.Root, "hud", new Vector2(0, 0), new Vector2(20, 20), new Vector2(200, 100));
        var caption = UiFactory.Label(ui.Root, "caption", "Speed", new Vector2(1, 1), new Vector2(-20, -20), new Vector2(200, 50));

        ui.Runtime.Input.MovePointer(new Vector2(100, 60));
        ui.Frame();
        Assert.True(ui.Runtime.Input.PointerOverUi, "over the panel");

        ui.Runtime.Input.MovePointer(new Vector2(640, 400));
        ui.Frame();
        Assert.False(ui.Runtime.Input.PointerOverUi, "over empty canvas the world gets the pointer");

        ui.Runtime.Input.MovePointer(ui.CentreOf(caption.GameObject));
        ui.Frame();
        Assert.False(ui.Runtime.Input.PointerOverUi, "labels do not catch the pointer by default");
    }

    [Fact]
    public void A_canvas_group_that_does_not_block_lets_the_pointer_through()
    {
        var ui = new UiTestBench();
        var under = UiFactory.Button(ui.Root, "under", "Under", Centre, Vector2.Zero, new Vector2(300, 100));
        // Added after the button and larger than it, so the panel lies in front of the whole
        // button and would take the click if its group blocked raycasts.
        var overlay = UiFactory.Panel(ui.Root, "overlay", Centre, Vector2.Zero, new Vector2(600, 300));
        var group = (CanvasGroup)overlay.GameObject.AddComponent(new CanvasGroup { BlocksRaycasts = false, Alpha = 0.5f });
        var clicks = 0;
        under.Click += () => clicks++;
        ui.Click(under.GameObject);
        Assert.Equal(1, clicks);
        group.BlocksRaycasts = true;
        ui.Click(under.GameObject);
        // The count stays at 1 because the blocking overlay now takes the second click.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Press_on_one_button_and_release_on_another_clicks_neither()
    {
        var ui = new UiTestBench();
        var a = UiFactory.Button(ui.Root, "a", "A", new Vector2(0.25f, 0.5f), Vector2.Zero, new Vector2(200, 60));
        var b = UiFactory.Button(ui.Root, "b", "B", new Vector2(0.75f, 0.5f), Vector2.Zero, new Vector2(200, 60));
        // One counter serves both buttons, so a click on either would fail the test.
        var clicks = 0;
        a.Click += () => clicks++;
        b.Click += () => clicks++;
        ui.Drag(ui.CentreOf(a.GameObject), ui.CentreOf(b.GameObject));
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_press_and_release_between_two_frames_is_one_click()
    {
        var ui = new UiTestBench();
        var b = UiFactory.Button(ui.Root, "Home", "Home", Centre, Vector2.Zero, new Vector2(200, 60));
        var clicks = 0;
        b.Click += () => clicks++;
        var p = ui.CentreOf(b.GameObject);
        // No Frame call separates the two changes. By the time the frame runs the pointer is
        // already up, so the press is noticed only if input records transitions and not just the
        // latest state.
        ui.Runtime.Input.SetPointer(p, true);
        ui.Runtime.Input.SetPointer(p, false);
        ui.Frame();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_rect_mask_clips_the_pointer_to_the_visible_part()
    {
        var ui = new UiTestBench();
        var viewport = UiFactory.Panel(ui.Root, "levelsPanel", Centre, Vector2.Zero, new Vector2(400, 200));
        viewport.GameObject.AddComponent(new RectMask());
        // A button half outside the viewport, below it.
        var b = UiFactory.Button(viewport.GameObject, "Level_9", "9", new Vector2(0.5f, 1f), new Vector2(0, 0), new Vector2(100, 100), null);
        // Centres the button on the viewport's bottom edge. The viewport spans y 260 to 460, so
        // the button spans 410 to 510 and only its upper half shows.
        b.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);
        var clicks = 0;
        b.Click += () => clicks++;
        // The rectangle must be the full, unclipped one: the clicks then land at y 420, inside the
        // viewport, and y 500, below it. A clipped rectangle would end at 460 and put the second
        // click at 450, still inside.
        Assert.True(ui.Ui.TryGetScreenRect(b.GameObject, out var r));
        ui.ClickAt(new Vector2(r.Center.X, r.Y + 10)); // inside the viewport
        ui.ClickAt(new Vector2(r.Center.X, r.Bottom - 10)); // clipped away
        Assert.Equal(1, clicks);
    }
}
