/*
 * Checks the engine's images, buttons, scrollbars, labels and canvas groups through what a player
 * would see or touch: rectangles, tints, laid-out lines and click results. Tests of pure
 * arithmetic build an Image or Label directly and call it, with a fixed-metrics measurer standing
 * in for a real font. Tests that need hit testing or frames create their own UiTestBench, whose
 * default 1280 x 720 window puts a centred widget's middle at pixel (640, 360). Pointer input is
 * only queued on the runtime, so a Frame has to run before a state or tint is asserted.
 */
using System.Numerics;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.UI;

namespace Skyrowan.Engine.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// Used as the anchor of widgets placed in the middle of their parent.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// The setter stores a value already brought into range, so readers need no check of their own.
    /// NaN needs its own row because it compares false with both bounds and would slip through a
    /// plain pair of comparisons; it has to end as 0.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0.4f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void Fill_amount_is_clamped_to_0_1(float set, float expected)
    {
        var img = new Image { FillMethod = FillMethod.Radial360, FillAmount = set };
        Assert.Equal(expected, img.FillAmount);
    }

    /// <summary>
    /// With a quarter filled, the 100 x 50 rectangle keeps 25 of its width or 12.5 of its height.
    /// The unreversed vertical fill grows from the bottom in y-down coordinates, so its top is 50 -
    /// 12.5 = 37.5; reversed, it starts at 0. A radial fill cannot be expressed as a smaller
    /// rectangle, so FilledRect returns the whole one.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, false, 0, 0, 25, 50)]
    [InlineData(FillMethod.Horizontal, true, 75, 0, 25, 50)]
    [InlineData(FillMethod.Vertical, false, 0, 37.5f, 100, 12.5f)]
    [InlineData(FillMethod.Vertical, true, 0, 0, 100, 12.5f)]
    [InlineData(FillMethod.Radial360, false, 0, 0, 100, 50)]
    public void Horizontal_and_vertical_fills_cut_the_rectangle(FillMethod method, bool reversed, float x, float y, float w, float h)
    {
        var img = new Image { FillMethod = method, FillReversed = reversed, FillAmount = 0.25f };
        Assert.Equal(new UiRect(x, y, w, h), img.FilledRect(new UiRect(0, 0, 100, 50)));
    }

    [Fact]
    public void Binding_a_click_to_an_operation_by_name_calls_it_and_an_unknown_name_throws_at_bind_time()
    {
        var ui = new UiTestBench();
        var handler = ui.Root.AddComponent<MenuHandler>();
        var play = UiFactory.Button(ui.Root, nameof(MenuHandler.OnClick_Play), "Play", Centre, Vector2.Zero, new Vector2(200, 60));
        // Bind returns the button, so bindings chain, and one click runs them in the order they
        // were bound.
        play.Bind(handler, nameof(MenuHandler.OnClick_Play)).Bind(handler, nameof(MenuHandler.Quit));
        Assert.Equal(["MenuHandler.OnClick_Play", "MenuHandler.Quit"], play.BoundMethods);

        // A misspelt name has to fail here, with the name in the message, and not silently at the
        // first click. The click below then still makes exactly two calls, so the failed bind left
        // nothing behind.
        var ex = Assert.Throws<ArgumentException>(() => play.Bind(handler, "OnClick_Paly"));
        Assert.Contains("OnClick_Paly", ex.Message);

        ui.Click(play.GameObject);
        Assert.Equal(["OnClick_Play", "Quit"], handler.Calls);
    }

    [Fact]
    public void Button_tints_follow_hover_press_and_release()
    {
        var ui = new UiTestBench();
        var b = UiFactory.Button(ui.Root, "b", "B", Centre, Vector2.Zero, new Vector2(200, 60));
        // With no fade time the tint reaches its target within the frame that changes the state;
        // otherwise the colour comparisons below would see a blend.
        b.Colors = ColorBlock.Default with { FadeSeconds = 0f };
        var p = ui.CentreOf(b.GameObject);
        ui.Frame();
        Assert.Equal(SelectionState.Normal, b.State);
        ui.Runtime.Input.MovePointer(p);
        ui.Frame();
        Assert.Equal(SelectionState.Highlighted, b.State);
        Assert.Equal(b.Colors.Highlighted, b.TargetGraphic!.Tint);
        ui.Runtime.Input.SetPointer(p, true);
        ui.Frame();
        Assert.Equal(SelectionState.Pressed, b.State);
        Assert.Equal(b.Colors.Pressed, b.TargetGraphic!.Tint);
        Assert.True(ui.Ui.TryGetScreenRect(b.GameObject, out var pressedRect));
        Assert.True(pressedRect.Width < 200f, $"a pressed button draws smaller, got {pressedRect}");
        // The pointer is still over the button on release, so the state falls back to Highlighted
        // and not to Normal.
        ui.Runtime.Input.SetPointer(p, false);
        ui.Frame();
        Assert.Equal(SelectionState.Highlighted, b.State);
    }

    [Fact]
    public void A_click_that_throws_is_logged_and_the_frame_goes_on()
    {
        var ui = new UiTestBench();
        // The bench turns rethrowing on so that failures surface in tests. It must be off here, or
        // the handler's exception would leave Frame and end the test before the log is read.
        ui.Runtime.RethrowComponentExceptions = false;
        var b = UiFactory.Button(ui.Root, "b", "B", Centre, Vector2.Zero, new Vector2(200, 60));
        b.Click += () => throw new InvalidOperationException("boom");
        ui.Click(b.GameObject);
        Assert.Equal(1, ui.Runtime.Log.ErrorCount);
    }

    [Fact]
    public void Scrollbar_drags_its_handle_and_jumps_to_a_press_on_the_track()
    {
        var ui = new UiTestBench();
        // Vertical track 400 units high, handle a quarter of it.
        var bar = UiFactory.Scrollbar(ui.Root, "scroll", Centre, Vector2.Zero, new Vector2(20, 400), ScrollbarDirection.TopToBottom, 0.25f);
        var values = new List<float>();
        bar.ValueChanged += values.Add;
        ui.Frame();
        Assert.Equal(0f, bar.Value);
        var handle = bar.Handle!.GameObject;
        Assert.True(ui.Ui.TryGetScreenRect(handle, out var h));
        // The 400-unit track is centred at y 360, so it runs from 160 to 560. A size of 0.25 gives
        // a handle 100 high, and value 0 puts it at the top for TopToBottom, leaving 300 units to
        // travel.
        Assert.Equal(new UiRect(630, 160, 20, 100), h);

        // Drag the handle down by 150 of the 300 free units: value 0.5.
        ui.Drag(h.Center, h.Center + new Vector2(0, 150));
        Assert.Equal(0.5f, bar.Value, 3);
        Assert.True(ui.Ui.TryGetScreenRect(handle, out h));
        Assert.Equal(310f, h.Y, 2);

        // Press the track near the bottom: the handle centres there, clamped at the end.
        ui.ClickAt(new Vector2(640, 555));
        // Centring the 100-unit handle on 555 would put its top at 505, past the last allowed 460
        // (560 - 100), so the value stops at 1.
        Assert.Equal(1f, bar.Value, 3);
        Assert.True(values.Count >= 2, "value changes are reported");
    }

    /// <summary>
    /// With size 0.25 the handle can travel 0.75 of the track. LeftToRight at 0.5 starts at 0.375
    /// and ends at 0.625. RightToLeft at 0.25 lies 0.1875 in from the right edge, giving 0.8125
    /// down to 0.5625. Anchors count y downwards, so BottomToTop at 1 ends up in the top quarter, 0
    /// to 0.25. Across the reading direction the handle spans 0 to 1.
    /// </summary>
    [Theory]
    [InlineData(ScrollbarDirection.LeftToRight, 0.5f, 0.375f, 0f, 0.625f, 1f)]
    [InlineData(ScrollbarDirection.RightToLeft, 0.25f, 0.5625f, 0f, 0.8125f, 1f)]
    [InlineData(ScrollbarDirection.BottomToTop, 1f, 0f, 0f, 1f, 0.25f)]
    public void Scrollbar_places_its_handle_by_direction(ScrollbarDirection dir, float value, float minX, float minY, float maxX, float maxY)
    {
        var ui = new UiTestBench();
        var bar = UiFactory.Scrollbar(ui.Root, "s", Centre, Vector2.Zero, new Vector2(400, 20), dir, 0.25f);
        bar.Value = value; // the handle starts at value * (1 - size) along the reading direction
        Assert.Equal(minX, bar.Handle!.AnchorMin.X, 3);
        Assert.Equal(minY, bar.Handle.AnchorMin.Y, 3);
        Assert.Equal(maxX, bar.Handle.AnchorMax.X, 3);
        Assert.Equal(maxY, bar.Handle.AnchorMax.Y, 3);
    }

    [Fact]
    public void Visible_means_active_drawn_and_not_transparent()
    {
        var ui = new UiTestBench();
        var panel = UiFactory.Panel(ui.Root, "startpanel", Centre, Vector2.Zero, new Vector2(400, 300));
        var container = UiFactory.Group(panel.GameObject, "buttons", Centre, Vector2.Zero, new Vector2(300, 100));
        var label = UiFactory.Label(container.GameObject, "title", "Skyrowan", Centre, Vector2.Zero, new Vector2(300, 50));
        Assert.True(ui.Ui.IsDrawnVisible(container.GameObject), "a container is visible through what it holds");

        // The container has no other content than this label, so hiding the label must hide the
        // container as well.
        label.Color = label.Color.WithAlpha(0f);
        Assert.False(ui.Ui.IsDrawnVisible(container.GameObject), "a fully transparent label is not visible");
        label.Color = label.Color.WithAlpha(1f);

        var group = (CanvasGroup)panel.GameObject.AddComponent(new CanvasGroup { Alpha = 0f });
        Assert.False(ui.Ui.IsDrawnVisible(label.GameObject), "a faded-out group hides its children");
        group.Alpha = 0.3f;
        Assert.True(ui.Ui.IsDrawnVisible(label.GameObject));

        label.Text = "";
        Assert.False(ui.Ui.IsDrawnVisible(label.GameObject), "an empty label draws nothing");
        // The panel counts as visible through its own graphic, although the only label inside it
        // now draws nothing.
        Assert.True(ui.Ui.IsDrawnVisible(panel.GameObject));
    }

    [Fact]
    public void Labels_wrap_at_spaces_and_align_whole_pixel_lines()
    {
        // Fixed metrics: 0.5 em per character, 1.2 em per line; 20 px font → 10 px per character.
        var label = new Label { Text = "drive to the flag\nnow", FontSize = 20, Alignment = TextAlign.Center };
        // At 10 px per character a 110 px line holds 11. "drive to the" needs 12, so the break
        // falls back to the space before "the", and that space belongs to neither line. The
        // newline forces the third line even though there is room left.
        var lines = label.Layout(FixedFontMeasurer.Instance, new UiRect(0, 0, 110, 200), 1f);
        var text = label.Text;
        Assert.Equal(["drive to", "the flag", "now"], lines.Select(l => text.Substring(l.Start, l.Length)));
        Assert.Equal(80f, lines[0].Width);
        Assert.Equal(15f, lines[0].X); // (110 - 80) / 2
        Assert.Equal(64f, lines[0].Y); // (200 - 3 * 24) / 2
        Assert.Equal(88f, lines[1].Y);
        Assert.All(lines, l => Assert.Equal(MathF.Round(l.X), l.X));
    }

    [Fact]
    public void Text_set_from_a_span_reads_back_and_is_laid_out_again_when_it_changes()
    {
        var label = new Label { FontSize = 20 };
        var rect = new UiRect(0, 0, 400, 40);
        label.SetText("120 km/h".AsSpan());
        Assert.Equal("120 km/h", label.Text);
        Assert.Equal(80f, label.Layout(FixedFontMeasurer.Instance, rect, 1f)[0].Width);

        // The new text is one character shorter, so a layout kept from the previous text would
        // still report 80 instead of 70.
        label.SetText("95 km/h".AsSpan());
        Assert.Equal(70f, label.Layout(FixedFontMeasurer.Instance, rect, 1f)[0].Width);
        Assert.Equal("95 km/h", label.Text);

        // Mixes both ways of setting the text: the latest write must win, whichever way the one
        // before it was made.
        label.Text = "stopped";
        label.SetText("7 km/h".AsSpan());
        Assert.Equal("7 km/h", label.TextSpan.ToString());
        Assert.Equal(60f, label.Layout(FixedFontMeasurer.Instance, rect, 1f)[0].Width);
    }

    [Fact]
    public void A_word_longer_than_the_line_stands_alone_and_auto_size_shrinks_to_fit()
    {
        var label = new Label { Text = "Supercalifragilistic ok", FontSize = 20 };
        // The first word needs 200 px in a 100 px line. It is neither split nor dropped; it
        // overflows on its own line and "ok" moves to the next.
        var lines = label.Layout(FixedFontMeasurer.Instance, new UiRect(0, 0, 100, 100), 1f);
        Assert.Equal(2, lines.Count);
        Assert.Equal(20, lines[0].Length);

        // Width decides the size here: at 25 px the single line is only 30 px high (1.2 em) in a
        // 60 px rectangle.
        var fit = new Label { Text = "CONTINUE", FontSize = 40, AutoSize = true, WordWrap = false, MinFontSize = 10 };
        fit.Layout(FixedFontMeasurer.Instance, new UiRect(0, 0, 100, 60), 1f);
        Assert.Equal(25, fit.PixelSize); // 8 characters * 12.5 px = 100 px
    }

    /// <summary>
    /// The size is font size times scale, rounded to a whole pixel: 24 * 0.72 = 17.28 gives 17. The
    /// last case would be 2 px, but the result does not go below 6.
    /// </summary>
    [Fact]
    public void Label_font_pixel_size_follows_the_canvas_scale()
    {
        Assert.Equal(24, Label.PixelSizeFor(24, 1f));
        Assert.Equal(36, Label.PixelSizeFor(24, 1.5f));
        Assert.Equal(17, Label.PixelSizeFor(24, 0.72f));
        Assert.Equal(6, Label.PixelSizeFor(4, 0.5f));
    }

    [Fact]
    public void Colours_multiply_tint_and_group_alpha()
    {
        var ui = new UiTestBench();
        var img = UiFactory.Image(ui.Root, "img", Centre, Vector2.Zero, new Vector2(10, 10), new Color(1, 0.5f, 0.2f, 0.8f));
        img.GameObject.AddComponent(new CanvasGroup { Alpha = 0.5f });
        // Group alpha multiplies only the alpha channel, 0.8 * 0.5 = 0.4, so green keeps its 0.5.
        // The group sits on the image's own object, which shows that it covers that object and not
        // just children.
        var item = ui.Ui.BuildDrawList().Single(i => i.Graphic == img);
        Assert.Equal(0.4f, item.EffectiveColor.A, 4);
        Assert.Equal(0.5f, item.EffectiveColor.G, 4);
    }
}
