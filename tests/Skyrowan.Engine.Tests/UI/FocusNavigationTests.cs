/*
 * Checks how keyboard and gamepad input move the UI focus, show its ring and press the focused
 * widget, and when the navigation must leave the keys to driving controls. A test builds widgets
 * on its own UiTestBench, sets raw key, button or axis state on Runtime.Input, and runs frames so
 * that the state is processed. It then reads Ui.Navigation or counts clicks. Grid supplies a
 * common layout, FocusOn sets the starting point, Key sends one whole press and FocusedName reads
 * the outcome. The scene change test sets up a runtime of its own instead, because it needs two
 * registered scenes.
 */
using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Input;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.UI;

namespace Skyrowan.Engine.Tests.UI;

public class FocusNavigationTests
{
    /// <summary>
    /// Anchors for the factory calls. With TopLeft a position is the widget's top left corner with
    /// y growing downwards; with Centre it is the offset of the widget's middle from the middle of
    /// its parent.
    /// </summary>
    private static readonly Vector2 TopLeft = Vector2.Zero, Centre = new(0.5f, 0.5f);

    /// <summary>A 3 x 3 grid of 100 x 60 buttons named by row and column ("b11" is the middle), 40 units apart.</summary>
    private static Dictionary<string, Button> Grid(UiTestBench ui, GameObject? parent = null)
    {
        // The steps of 140 and 100 are the button size plus the gap of 40. So b00 starts at (300,
        // 150), b11 covers x 440 to 540 and y 250 to 310, and b22 ends at (680, 410). Tests that
        // lay a cover or a card over a button rely on these numbers.
        var buttons = new Dictionary<string, Button>();
        for (var r = 0; r < 3; r++)
        {
            for (var c = 0; c < 3; c++)
            {
                var name = $"b{r}{c}";
                buttons[name] = UiFactory.Button(parent ?? ui.Root, name, name, TopLeft, new Vector2(300 + c * 140, 150 + r * 100), new Vector2(100, 60));
            }
        }
        return buttons;
    }

    /// <summary>
    /// Sends one complete press: a frame with the key down, then a frame with it up, so that a
    /// second call with the same key counts as a new press and not as a held key. As this method
    /// takes the name Key, expressions in the class must write the enum as Engine.Input.Key.
    /// </summary>
    private static void Key(UiTestBench ui, Key key, params Key[] modifiers)
    {
        // Modifiers go down before the key and come up after it, so the frame that sees the key
        // sees them too. Without any, the array is empty and both loops do nothing.
        foreach (var m in modifiers)
            ui.Runtime.Input.SetKey(m, true);
        ui.Runtime.Input.SetKey(key, true);
        ui.Frame();
        ui.Runtime.Input.SetKey(key, false);
        foreach (var m in modifiers)
            ui.Runtime.Input.SetKey(m, false);
        ui.Frame();
    }

    /// <summary>
    /// Null when nothing has the focus, so a lost focus fails a name comparison instead of
    /// throwing.
    /// </summary>
    private static string? FocusedName(UiTestBench ui) => ui.Ui.Navigation.Focused?.Name;

    /// <summary>Shows the ring on <paramref name="start"/>, as the player's first key would after pointing at it.</summary>
    private static void FocusOn(UiTestBench ui, Button start)
    {
        // Focus is set directly, not by a key: the first key after a pointer only shows the ring,
        // and would be used up here. With the ring already showing, the next key a test sends
        // moves or presses at once.
        ui.Frame();
        ui.Ui.Navigation.Focus(start);
        ui.Frame();
        Assert.True(ui.Ui.Navigation.RingVisible, "the ring shows once a widget is focused from the keys");
    }

    /// <summary>
    /// The first four rows leave the middle button in each direction. The two b00 rows and the b22
    /// row expect the start itself, which rules out wrapping round to the other side, and b20 to
    /// b21 moves along the bottom edge.
    /// </summary>
    [Theory]
    [InlineData("b11", Engine.Input.Key.Up, "b01")]
    [InlineData("b11", Engine.Input.Key.Down, "b21")]
    [InlineData("b11", Engine.Input.Key.Left, "b10")]
    [InlineData("b11", Engine.Input.Key.Right, "b12")]
    [InlineData("b00", Engine.Input.Key.Up, "b00")]
    [InlineData("b00", Engine.Input.Key.Left, "b00")]
    [InlineData("b22", Engine.Input.Key.Right, "b22")]
    [InlineData("b20", Engine.Input.Key.Right, "b21")]
    public void Arrows_move_to_the_neighbour_in_that_direction_and_stop_at_the_edge(string from, Key arrow, string expected)
    {
        var ui = new UiTestBench();
        var grid = Grid(ui);
        FocusOn(ui, grid[from]);
        Key(ui, arrow);
        Assert.Equal(expected, FocusedName(ui));
    }

    [Fact]
    public void Sideways_a_widget_in_the_same_row_wins_and_out_of_line_ones_are_chosen_by_distance()
    {
        // The menu's shape: a column of wide buttons on the right, browse arrows in the middle, and the
        // buy button at the far left, in line with the lowest button of the column.
        var ui = new UiTestBench();
        // Play covers y 200 to 296, Quit 476 to 538, Arrow 326 to 394 and Buy 502 to 568. Nothing
        // to the left shares Play's row, so the nearer Arrow wins. Quit and Buy overlap from 502
        // to 538, so from Quit the far Buy beats the much nearer Arrow.
        var play = UiFactory.Button(ui.Root, "Play", "PLAY", TopLeft, new Vector2(936, 200), new Vector2(300, 96));
        var quit = UiFactory.Button(ui.Root, "Quit", "QUIT", TopLeft, new Vector2(936, 476), new Vector2(300, 62));
        UiFactory.Button(ui.Root, "Arrow", ">", TopLeft, new Vector2(854, 326), new Vector2(68, 68));
        UiFactory.Button(ui.Root, "Buy", "BUY", TopLeft, new Vector2(36, 502), new Vector2(300, 66));
        FocusOn(ui, play);
        Key(ui, Engine.Input.Key.Left);
        Assert.Equal("Arrow", FocusedName(ui));
        ui.Ui.Navigation.Focus(quit);
        Key(ui, Engine.Input.Key.Left);
        Assert.Equal("Buy", FocusedName(ui));
        // Quit's middle is at y 507 and Buy's at 535, yet Quit does not count as above Buy because
        // their rows overlap. That leaves Arrow as the nearest widget really above it.
        Key(ui, Engine.Input.Key.Up);
        Assert.Equal("Arrow", FocusedName(ui));
        // A button beside it whose middle is a little higher is in its row, not above it.
        UiFactory.Button(ui.Root, "Rate", "RATE", TopLeft, new Vector2(936, 320), new Vector2(300, 62));
        // Rate's middle is at y 351 against 360 for Arrow, only 9 units higher, and the two
        // overlap from 326 to 382. Up must therefore pass over Rate and reach Play.
        Key(ui, Engine.Input.Key.Up);
        Assert.Equal("Play", FocusedName(ui));
    }

    [Fact]
    public void Tab_goes_through_rows_in_reading_order_and_wraps_and_Shift_Tab_goes_back()
    {
        var ui = new UiTestBench();
        // Second row first in the hierarchy, and a row a few units out of line: reading order, not build order.
        var c = UiFactory.Button(ui.Root, "C", "C", TopLeft, new Vector2(100, 300), new Vector2(100, 60));
        var b = UiFactory.Button(ui.Root, "B", "B", TopLeft, new Vector2(400, 108), new Vector2(100, 60));
        var a = UiFactory.Button(ui.Root, "A", "A", TopLeft, new Vector2(100, 100), new Vector2(100, 60));
        _ = (b, c);
        FocusOn(ui, a);
        var seen = new List<string?>();
        // Four presses on three widgets take in the wrap: from A to B, to C, round to A, and on to
        // B. The two Shift+Tab presses below then go back to A and wrap the other way, to C.
        for (var i = 0; i < 4; i++)
        {
            Key(ui, Engine.Input.Key.Tab);
            seen.Add(FocusedName(ui));
        }
        Assert.Equal(["B", "C", "A", "B"], seen);
        Key(ui, Engine.Input.Key.Tab, Engine.Input.Key.LeftShift);
        Assert.Equal("A", FocusedName(ui));
        Key(ui, Engine.Input.Key.Tab, Engine.Input.Key.LeftShift);
        Assert.Equal("C", FocusedName(ui));
    }

    /// <summary>
    /// Each case takes b11 out of play in one way and leaves its neighbours alone, so Right from
    /// b10 has to jump over the gap to b12.
    /// </summary>
    [Theory]
    [InlineData("hidden")]
    [InlineData("not interactable")]
    [InlineData("group not interactable")]
    [InlineData("pointer passes through")]
    [InlineData("faded out")]
    [InlineData("covered")]
    [InlineData("skip hint")]
    [InlineData("off screen")]
    public void Widgets_the_pointer_could_not_press_are_skipped(string how)
    {
        var ui = new UiTestBench();
        var grid = Grid(ui);
        var middle = grid["b11"];
        switch (how)
        {
            case "hidden":
                middle.GameObject.SetActive(false);
                break;
            case "not interactable":
                middle.Interactable = false;
                break;
            case "group not interactable":
                // A CanvasGroup on the button's own object is enough to rule it out. The three
                // group cases set one property each, so a failure points to the property that was
                // not respected.
                middle.GameObject.AddComponent(new CanvasGroup { Interactable = false });
                break;
            case "pointer passes through":
                middle.GameObject.AddComponent(new CanvasGroup { BlocksRaycasts = false });
                break;
            case "faded out":
                middle.GameObject.AddComponent(new CanvasGroup { Alpha = 0f });
                break;
            case "covered":
                // A cover in front that catches the pointer, as the rate-to-unlock cover does over its card.
                UiFactory.Image(ui.Root, "Cover", TopLeft, new Vector2(430, 240), new Vector2(120, 80), Color.Black);
                break;
            case "skip hint":
                middle.GameObject.AddComponent(new FocusHints { Skip = true });
                break;
            case "off screen":
                // Only x moves out of the window; y stays 250, so the button is still in the row
                // that Right searches.
                middle.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(3000, 250);
                break;
        }
        FocusOn(ui, grid["b10"]);
        Key(ui, Engine.Input.Key.Right);
        Assert.Equal("b12", FocusedName(ui));
        // The move alone would not prove the off screen case, since b12 is nearer than x 3000
        // anyway. Looking at the list of focusable widgets settles it for each case.
        Assert.DoesNotContain(middle, ui.Ui.Navigation.Focusable);
    }

    [Fact]
    public void A_dialog_with_a_full_window_shade_keeps_focus_inside_and_focus_returns_when_it_closes()
    {
        var ui = new UiTestBench();
        var grid = Grid(ui);
        // The dialog is created after the grid under the same root, so it is drawn in front. Its
        // stretched shade catches the pointer over the whole window, which makes the grid's
        // buttons unpressable and so not focusable, without any FocusScope.
        var dialog = ui.Root.CreateChild("Dialog");
        RectTransform.Of(dialog).Stretch();
        UiFactory.Image(dialog, "Shade", TopLeft, Vector2.Zero, Vector2.One, new Color(0, 0, 0, 0.5f)).RectTransform.Stretch();
        var no = UiFactory.Button(dialog, "No", "NO", Centre, new Vector2(-120, 0), new Vector2(200, 60));
        var yes = UiFactory.Button(dialog, "Yes", "YES", Centre, new Vector2(120, 0), new Vector2(200, 60));
        var yesClicks = 0;
        yes.Click += () => yesClicks++;
        // Closed before the first frame, so that the grid can take the focus first and there is an
        // earlier place to return to.
        dialog.SetActive(false);

        FocusOn(ui, grid["b21"]);
        dialog.SetActive(true);
        ui.Frame();
        Assert.Equal("No", FocusedName(ui));
        Assert.Equal([no, yes], ui.Ui.Navigation.Focusable);
        // No is the left one of two buttons in a single row, so none of these three directions has
        // a neighbour inside the dialog. The grid lies behind it on several sides, and a leak
        // would show up as one of its names.
        foreach (var k in new[] { Engine.Input.Key.Up, Engine.Input.Key.Left, Engine.Input.Key.Down })
        {
            Key(ui, k);
            Assert.Equal("No", FocusedName(ui));
        }
        // Tab moves from No to Yes, and the click count proves that Enter reached the button
        // inside the dialog.
        Key(ui, Engine.Input.Key.Tab);
        Key(ui, Engine.Input.Key.Enter);
        Assert.Equal(1, yesClicks);

        // Once the shade is gone the grid can be focused again, and the focus goes back to b21,
        // where it was before the dialog opened, with the ring still showing.
        dialog.SetActive(false);
        ui.Frame();
        Assert.Equal("b21", FocusedName(ui));
        Assert.True(ui.Ui.Navigation.RingVisible);
    }

    [Fact]
    public void A_screen_that_opens_in_place_of_another_starts_on_its_default_and_going_back_returns_to_the_opener()
    {
        var ui = new UiTestBench();
        var main = ui.Root.CreateChild("Main");
        RectTransform.Of(main).Stretch();
        var play = UiFactory.Button(main, "Play", "PLAY", TopLeft, new Vector2(900, 200), new Vector2(300, 90));
        UiFactory.Button(main, "Quit", "QUIT", TopLeft, new Vector2(900, 400), new Vector2(300, 90));
        var list = ui.Root.CreateChild("List");
        RectTransform.Of(list).Stretch();
        // Back lies above First and would come first in reading order. The IsDefault hint on First
        // has to outweigh that when the list opens.
        var back = UiFactory.Button(list, "Back", "BACK", TopLeft, new Vector2(30, 30), new Vector2(150, 56));
        var first = UiFactory.Button(list, "First", "FIRST", TopLeft, new Vector2(200, 300), new Vector2(250, 300));
        first.GameObject.AddComponent(new FocusHints { IsDefault = true });
        list.SetActive(false);
        // Each handler swaps the two screens within one click, so the widget that was just pressed
        // becomes inactive along with its whole screen. The extra frame after each press lets the
        // navigation settle on the new one.
        play.Click += () => { main.SetActive(false); list.SetActive(true); };
        back.Click += () => { list.SetActive(false); main.SetActive(true); };

        FocusOn(ui, play);
        Key(ui, Engine.Input.Key.Enter);
        ui.Frame();
        Assert.Equal("First", FocusedName(ui));
        Key(ui, Engine.Input.Key.Up);
        Assert.Equal("Back", FocusedName(ui));
        Key(ui, Engine.Input.Key.Space);
        ui.Frame();
        // The opener gets the focus back although its screen was inactive in the meantime.
        Assert.Equal("Play", FocusedName(ui));
    }

    [Fact]
    public void A_button_that_takes_the_place_of_the_focused_one_on_the_same_screen_keeps_the_focus()
    {
        // Buy turns into select: the screen stays, the widget under the focus changes.
        var ui = new UiTestBench();
        var other = UiFactory.Button(ui.Root, "Browse", ">", TopLeft, new Vector2(600, 300), new Vector2(68, 68));
        var buy = UiFactory.Button(ui.Root, "Buy", "BUY", TopLeft, new Vector2(36, 500), new Vector2(300, 66));
        // Select has exactly the rectangle of Buy and starts inactive, so only one of them can be
        // focused at a time.
        var select = UiFactory.Button(ui.Root, "Select", "SELECT", TopLeft, new Vector2(36, 500), new Vector2(300, 66));
        select.GameObject.SetActive(false);
        buy.Click += () => { buy.GameObject.SetActive(false); select.GameObject.SetActive(true); };
        FocusOn(ui, other);
        Key(ui, Engine.Input.Key.Left);
        Assert.Equal("Buy", FocusedName(ui));
        Key(ui, Engine.Input.Key.Enter);
        ui.Frame();
        // Browse stays focusable throughout and comes earlier in reading order. Ending on Select
        // therefore shows that the focus kept its place on the screen and was not chosen afresh.
        Assert.Equal("Select", FocusedName(ui));
    }

    [Fact]
    public void The_pointer_hides_the_ring_and_the_next_key_only_shows_it_again()
    {
        var ui = new UiTestBench();
        var grid = Grid(ui);
        var clicks = 0;
        grid["b11"].Click += () => clicks++;
        var nav = ui.Ui.Navigation;

        // The very first key shows the focus and presses nothing.
        ui.Frame();
        // No FocusOn here, because it would show the ring already and this Enter would then be a
        // real press.
        Key(ui, Engine.Input.Key.Enter);
        Assert.True(nav.RingVisible);
        Assert.Equal(0, clicks);
        nav.Focus(grid["b11"]);

        // The point (20, 700) is outside the grid, so no widget is under the pointer and the next
        // key takes up the old focus. Right only brings the ring back on b11; had it moved as
        // well, the name would be b12.
        ui.Runtime.Input.MovePointer(new Vector2(20, 700));
        ui.Frame();
        Assert.False(nav.RingVisible, "a pointer move hides the ring");
        Key(ui, Engine.Input.Key.Right);
        Assert.True(nav.RingVisible);
        Assert.Equal("b11", FocusedName(ui));
        Key(ui, Engine.Input.Key.Enter);
        Assert.Equal(1, clicks);

        // A key while the pointer rests on a widget starts from that widget.
        ui.Runtime.Input.MovePointer(ui.CentreOf(grid["b02"].GameObject));
        ui.Frame();
        Assert.False(nav.RingVisible);
        // Here the pointer is over b02, so the key starts there and not at b11. Down is spent on
        // showing the ring: a move would have given b12.
        Key(ui, Engine.Input.Key.Down);
        Assert.Equal("b02", FocusedName(ui));
        Assert.True(nav.RingVisible);
    }

    [Theory]
    [InlineData("Enter")]
    [InlineData("Space")]
    [InlineData("pad A")]
    public void Enter_Space_and_the_pad_A_button_press_the_focused_button(string how)
    {
        var ui = new UiTestBench();
        var grid = Grid(ui);
        var clicks = new List<string>();
        // Every button records its own name, so the final comparison catches a press on the wrong
        // button as well as a second click on the right one.
        foreach (var (name, b) in grid)
            b.Click += () => clicks.Add(name);
        FocusOn(ui, grid["b12"]);
        var input = ui.Runtime.Input;
        switch (how)
        {
            case "Enter":
                input.SetKey(Engine.Input.Key.Enter, true);
                break;
            case "Space":
                input.SetKey(Engine.Input.Key.Space, true);
                break;
            default:
                input.SetButton(GamepadButton.South, true);
                break;
        }
        ui.Frame();
        // ReleaseAll lets go of whichever input the case used. The frames after it give a repeated
        // click, or one on release, the chance to show before the list is compared.
        input.ReleaseAll();
        ui.Frame();
        ui.Frame();
        Assert.Equal(["b12"], clicks);
    }

    [Fact]
    public void The_pad_moves_focus_with_the_d_pad_and_the_stick_once_per_push()
    {
        var ui = new UiTestBench();
        var grid = Grid(ui);
        FocusOn(ui, grid["b00"]);
        var input = ui.Runtime.Input;
        input.SetButton(GamepadButton.DPadRight, true);
        ui.Frame();
        input.SetButton(GamepadButton.DPadRight, false);
        ui.Frame();
        Assert.Equal("b01", FocusedName(ui));

        // A positive LeftY means down. Five frames of holding the stick must give one step, from
        // b01 to b11, and not carry on to b21.
        input.SetAxis(GamepadAxis.LeftY, 0.9f);
        for (var i = 0; i < 5; i++)
            ui.Frame();
        Assert.Equal("b11", FocusedName(ui));
        input.SetAxis(GamepadAxis.LeftY, 0.4f); // still pushed past the release point: no second move
        ui.Frame();
        // Back at zero the stick is released, so the LeftX push that follows is a new one and
        // moves left from b11 to b10.
        input.SetAxis(GamepadAxis.LeftY, 0f);
        ui.Frame();
        input.SetAxis(GamepadAxis.LeftX, -0.8f);
        ui.Frame();
        input.SetAxis(GamepadAxis.LeftX, 0f);
        ui.Frame();
        Assert.Equal("b10", FocusedName(ui));
    }

    [Fact]
    public void A_held_arrow_repeats_after_a_delay()
    {
        var ui = new UiTestBench();
        var row = new List<Button>();
        // Eight buttons 150 apart end at x 1190, inside the window of 1280, so the row has room
        // beyond r4 and the edge cannot be what stops the focus.
        for (var i = 0; i < 8; i++)
            row.Add(UiFactory.Button(ui.Root, $"r{i}", $"{i}", TopLeft, new Vector2(20 + i * 150, 300), new Vector2(120, 60)));
        FocusOn(ui, row[0]);
        ui.Runtime.Input.SetKey(Engine.Input.Key.Right, true);
        ui.Frame();
        Assert.Equal("r1", FocusedName(ui));
        // Up to the repeat delay nothing more happens; then one step per repeat interval.
        while (ui.Runtime.Clock.UnscaledTime < 0.40)
            ui.Frame();
        Assert.Equal("r1", FocusedName(ui));
        // The key is never let go, so three repeats take the focus from r1 to r4. A fourth in this
        // span would show as r5 and a missing one as r3. The extra 0.03 s allows for steps landing
        // on whole frames.
        var until = ui.Runtime.Clock.UnscaledTime + FocusNavigator.RepeatInterval * 3 + 0.03;
        while (ui.Runtime.Clock.UnscaledTime < until)
            ui.Frame();
        Assert.Equal("r4", FocusedName(ui));
        ui.Runtime.Input.SetKey(Engine.Input.Key.Right, false);
        ui.Frame();
    }

    [Fact]
    public void A_focused_scrollbar_steps_along_its_axis_and_leaves_across_it()
    {
        var ui = new UiTestBench();
        var volume = UiFactory.Scrollbar(ui.Root, "Volume", TopLeft, new Vector2(300, 300), new Vector2(400, 30), ScrollbarDirection.LeftToRight, 0.1f);
        // Eleven steps put the stops at 0, 0.1 and so on up to 1, so one arrow press changes the
        // value by 0.1: two to the right take 0.5 to 0.7, and one back gives 0.6.
        volume.Steps = 11;
        volume.Value = 0.5f;
        UiFactory.Button(ui.Root, "Below", "BELOW", TopLeft, new Vector2(300, 420), new Vector2(200, 60));
        ui.Frame();
        // FocusOn accepts only a Button, so the scrollbar gets its focus here, with a frame before
        // and after in the same way.
        ui.Ui.Navigation.Focus(volume);
        ui.Frame();
        Key(ui, Engine.Input.Key.Right);
        Key(ui, Engine.Input.Key.Right);
        Assert.Equal(0.7f, volume.Value, 3);
        Key(ui, Engine.Input.Key.Left);
        Assert.Equal(0.6f, volume.Value, 3);
        // Down runs across the bar's axis, so it leaves the value alone and moves the focus to the
        // button underneath.
        Key(ui, Engine.Input.Key.Down);
        Assert.Equal("Below", FocusedName(ui));
    }

    [Fact]
    public void A_list_scrolls_to_bring_the_focused_item_into_view()
    {
        var ui = new UiTestBench();
        // The viewport covers y 100 to 400 and the content is 1000 high. Item5 starts 510 down the
        // content, which is y 610 to 690 on screen while unscrolled, so the list has to scroll by
        // at least 290 to show all of it. Items from Item3 on start outside the viewport and must
        // still be reachable with Down.
        var view = UiFactory.ScrollList(ui.Root, "List", TopLeft, new Vector2(100, 100), new Vector2(400, 300), new Vector2(400, 1000));
        var items = new List<Button>();
        for (var i = 0; i < 10; i++)
            items.Add(UiFactory.Button(view.Content!.GameObject, $"Item{i}", $"{i}", TopLeft, new Vector2(20, 10 + i * 100), new Vector2(340, 80)));
        FocusOn(ui, items[0]);
        for (var i = 0; i < 5; i++)
            Key(ui, Engine.Input.Key.Down);
        Assert.Equal("Item5", FocusedName(ui));
        Assert.True(ui.Ui.TryGetScreenRect(items[5].GameObject, out var r) && r.Top >= 100 && r.Bottom <= 400,
            $"the focused item should be inside the list's viewport, was at {r}");
    }

    [Fact]
    public void The_ring_is_drawn_over_its_canvas_under_the_canvases_in_front_and_catches_no_pointer()
    {
        var ui = new UiTestBench();
        var grid = Grid(ui);
        // A card drawn later that does not catch the pointer, over part of the focused widget.
        var card = UiFactory.Image(ui.Root, "Card", TopLeft, new Vector2(290, 140), new Vector2(60, 30), Color.White);
        card.RaycastTarget = false;
        var front = UiFactory.Canvas(ui.Runtime, "Banners", sortOrder: 900);
        var banner = UiFactory.Image(front.GameObject, "Banner", TopLeft, new Vector2(0, 650), new Vector2(1280, 70), Color.White);
        FocusOn(ui, grid["b00"]);
        var list = ui.Ui.BuildDrawList().ToList();
        // Position in the draw list, where a later entry is painted over an earlier one; -1 if the
        // graphic is not in it.
        int Index(Graphic g) => list.FindIndex(i => i.Graphic == g);
        // The ring's graphics belong to no game object, which is how they are told apart from
        // those of the widgets. Their positions in the list are kept with them for the order
        // checks.
        var ringItems = list.Select((item, i) => (item, i)).Where(p => p.item.Graphic.GameObject is null).ToList();
        Assert.Equal(3, ringItems.Count);
        Assert.True(ringItems[0].i < Index(grid["b00"].GetComponent<Image>()!), "the glow is behind the widget");
        Assert.True(ringItems[2].i > Index(card), "the ring is over the rest of its canvas");
        Assert.True(ringItems[2].i < Index(banner), "the ring is under a canvas in front");
        Assert.All(ringItems, p => Assert.True(p.item.Rect.Width > 100 && p.item.Rect.Height > 60, "the ring stands outside the widget"));

        // The ring surrounds the widget, yet a hit test at the widget's middle must still find the
        // button, and the ring must not make the button count as covered.
        var centre = ui.CentreOf(grid["b00"].GameObject);
        Assert.Equal(grid["b00"].GameObject, ui.Ui.HitTest(centre));
        Assert.True(ui.Ui.IsDrawnVisible(grid["b00"].GameObject));
        // A click is pointer use and hides the ring, so its graphics have to be gone from the next
        // draw list.
        ui.Click(grid["b01"].GameObject);
        Assert.DoesNotContain(ui.Ui.BuildDrawList(), i => i.Graphic.GameObject is null);
    }

    [Fact]
    public void With_driving_controls_active_the_keys_are_left_to_them_until_a_modal_panel_opens()
    {
        var ui = new UiTestBench();
        // Registers the type that marks driving. DrivingKeys has no code of its own: what counts
        // is that an active object carries a component of this type.
        ui.Ui.Navigation.AddPlayControls(typeof(DrivingKeys));
        var drive = ui.Runtime.CreateObject("Controls");
        drive.AddComponent(new DrivingKeys());
        // The touch canvas hangs under the controls object, so switching that object off at the
        // end of the test also removes Gas and leaves Pause as the only button.
        var touch = drive.CreateChild("TouchCanvas");
        touch.AddComponent(new Canvas { SortOrder = 5 });
        RectTransform.Of(touch).Stretch();
        var gas = UiFactory.Button(touch, "Gas", "GAS", new Vector2(1, 1), new Vector2(-36, -36), new Vector2(150, 200));
        var pause = UiFactory.Button(ui.Root, "Pause", "II", TopLeft, new Vector2(20, 20), new Vector2(70, 70));
        var pauses = 0;
        pause.Click += () => pauses++;
        var panel = ui.Root.CreateChild("PausePanel");
        RectTransform.Of(panel).Stretch();
        UiFactory.Image(panel, "Shade", TopLeft, Vector2.Zero, Vector2.One, new Color(0, 0, 0, 0.6f)).RectTransform.Stretch();
        var resume = UiFactory.Button(panel, "Resume", "RESUME", Centre, Vector2.Zero, new Vector2(260, 70));
        var resumes = 0;
        resume.Click += () => resumes++;
        panel.SetActive(false);
        // The pause panel's canvas is in front of the driving controls.
        ui.Canvas.SortOrder = 10;

        ui.Frame();
        // These are keys the navigation would otherwise act on, two of them able to press Pause.
        // None may arm it while driving goes on with no panel open.
        foreach (var k in new[] { Engine.Input.Key.Up, Engine.Input.Key.Left, Engine.Input.Key.Space, Engine.Input.Key.Enter, Engine.Input.Key.Tab, Engine.Input.Key.Space })
            Key(ui, k);
        Assert.False(ui.Ui.Navigation.Armed, "driving with no panel open: the navigation stays out of the way");
        Assert.False(ui.Ui.Navigation.RingVisible);
        Assert.Equal(0, pauses);
        Assert.DoesNotContain(gas, ui.Ui.Navigation.Focusable);

        panel.SetActive(true);
        // For the length of SubmitGrace a newly opened panel ignores a press, so the test waits it
        // out before sending Enter to Resume.
        ui.Host.Advance(FocusNavigator.SubmitGrace);
        Assert.True(ui.Ui.Navigation.Armed);
        Assert.True(ui.Ui.Navigation.RingVisible, "a player on the keys sees the panel's focus at once");
        Assert.Equal("Resume", FocusedName(ui));
        Key(ui, Engine.Input.Key.Enter);
        Assert.Equal(1, resumes);
        // Closing the panel hands the keys back to the driving at once: the Enter that follows
        // must neither reach Pause nor leave the ring showing.
        panel.SetActive(false);
        Key(ui, Engine.Input.Key.Enter);
        Assert.Equal(0, pauses);
        Assert.False(ui.Ui.Navigation.RingVisible);

        // Without driving controls the same screen is a menu: the HUD button can be focused.
        drive.SetActive(false);
        // Down shows the ring on Pause, and only then can Enter press it.
        Key(ui, Engine.Input.Key.Down);
        Key(ui, Engine.Input.Key.Enter);
        Assert.Equal(1, pauses);
    }

    /// <summary>Driving controls at work and a panel with a full-window shade (a result card) ready to open over them.</summary>
    private static (UiTestBench Ui, GameObject Panel) DrivingUnderAShadedPanel()
    {
        var ui = new UiTestBench();
        ui.Ui.Navigation.AddPlayControls(typeof(DrivingKeys));
        ui.Runtime.CreateObject("Controls").AddComponent(new DrivingKeys());
        // The shade is added first so that buttons added by the caller are drawn in front of it.
        // The panel is returned active, and the caller has to close it before the first frame if
        // it should open later.
        var panel = ui.Root.CreateChild("Done");
        RectTransform.Of(panel).Stretch();
        UiFactory.Image(panel, "Shade", TopLeft, Vector2.Zero, Vector2.One, new Color(0, 0, 0, 0.6f)).RectTransform.Stretch();
        return (ui, panel);
    }

    [Fact]
    public void A_panel_that_opens_over_the_driving_takes_no_held_arrow_and_no_press_in_its_first_moment()
    {
        var (ui, panel) = DrivingUnderAShadedPanel();
        var list = new List<Button>();
        for (var i = 0; i < 4; i++)
            list.Add(UiFactory.Button(panel, $"Choice{i}", $"{i}", TopLeft, new Vector2(500, 150 + i * 100), new Vector2(280, 70)));
        var presses = 0;
        foreach (var b in list)
            b.Click += () => presses++;
        panel.SetActive(false);
        var input = ui.Runtime.Input;

        // Accelerating with Up, the player sees the level end while still holding it.
        ui.Frame();
        // Up goes down before the panel opens and stays down for a second on either side of it. It
        // belongs to the driving, so the focus must rest on Choice0, the panel's first button.
        input.SetKey(Engine.Input.Key.Up, true);
        ui.Host.Advance(1f);
        panel.SetActive(true);
        ui.Host.Advance(1f);
        Assert.True(ui.Ui.Navigation.Armed);
        Assert.Equal("Choice0", FocusedName(ui));
        // Space (the handbrake) in the first moments after the panel opened presses nothing; later it does.
        input.SetKey(Engine.Input.Key.Up, false);
        // Closing and reopening, with a frame between so that the close is noticed, starts the
        // grace period again.
        panel.SetActive(false);
        ui.Frame();
        panel.SetActive(true);
        ui.Frame();
        Key(ui, Engine.Input.Key.Space);
        Assert.Equal(0, presses);
        // Space has a longer wait than other submit keys because it is also the handbrake. After
        // SubmitGrace it still presses nothing; the second advance adds the rest up to
        // BrakeKeySubmitGrace, and only then does it count.
        ui.Host.Advance(FocusNavigator.SubmitGrace);
        Key(ui, Engine.Input.Key.Space);
        Assert.Equal(0, presses);
        ui.Host.Advance(FocusNavigator.BrakeKeySubmitGrace - FocusNavigator.SubmitGrace);
        Key(ui, Engine.Input.Key.Space);
        Assert.Equal(1, presses);
    }

    [Fact]
    public void A_card_that_opens_after_driving_on_letter_keys_shows_its_focus_and_takes_the_first_enter()
    {
        var (ui, panel) = DrivingUnderAShadedPanel();
        var next = UiFactory.Button(panel, "Next", "NEXT", Centre, Vector2.Zero, new Vector2(260, 70));
        var presses = 0;
        next.Click += () => presses++;
        panel.SetActive(false);

        // Driven on W and D alone: no key the navigation itself reads.
        ui.Frame();
        // These presses are the only sign that the player is on the keyboard. They must be enough
        // for the card to show its ring by itself, so that the first Enter presses Next and is not
        // spent on showing the focus.
        Key(ui, Engine.Input.Key.W);
        Key(ui, Engine.Input.Key.D);
        panel.SetActive(true);
        ui.Host.Advance(FocusNavigator.SubmitGrace);
        Assert.True(ui.Ui.Navigation.RingVisible, "the card shows where Enter goes before any key is pressed on it");
        Key(ui, Engine.Input.Key.Enter);
        Assert.Equal(1, presses);
    }

    [Fact]
    public void A_focus_scope_keeps_focus_in_a_panel_without_a_shade_and_takes_the_keys_from_driving()
    {
        var ui = new UiTestBench();
        ui.Ui.Navigation.AddPlayControls(typeof(DrivingKeys));
        ui.Runtime.CreateObject("Controls").AddComponent(new DrivingKeys());
        // The panel has no shade, so these buttons stay visible and within reach of the pointer.
        // Only the FocusScope keeps them out of the focusable list.
        var grid = Grid(ui);
        var fuel = UiFactory.Panel(ui.Root, "FuelPanel", TopLeft, new Vector2(800, 500), new Vector2(400, 180)).GameObject;
        fuel.AddComponent(new FocusScope());
        var refill = UiFactory.Button(fuel, "Refill", "REFILL", TopLeft, new Vector2(20, 100), new Vector2(170, 60));
        UiFactory.Button(fuel, "Skip", "NO", TopLeft, new Vector2(210, 100), new Vector2(170, 60));
        _ = grid;
        ui.Frame();
        Key(ui, Engine.Input.Key.Down);
        Assert.True(ui.Ui.Navigation.Armed);
        Assert.Equal("Refill", FocusedName(ui));
        // The grid lies above and to the left of the panel, so these two keys would leave it if
        // the scope did not hold. Right then shows that moves inside the panel still work.
        Key(ui, Engine.Input.Key.Up);
        Key(ui, Engine.Input.Key.Left);
        Assert.Equal("Refill", FocusedName(ui));
        Key(ui, Engine.Input.Key.Right);
        Assert.Equal("Skip", FocusedName(ui));
        Assert.Equal(2, ui.Ui.Navigation.Focusable.Count);
        _ = refill;
    }

    [Fact]
    public void Explicit_neighbours_override_the_spatial_choice_only_when_they_can_be_focused()
    {
        var ui = new UiTestBench();
        var grid = Grid(ui);
        // Both hints point away from their direction: b20 is below and to the left, b02 above and
        // to the right. A move that follows a hint can thus not be mistaken for the spatial
        // choice. As b02 is hidden, Left falls back to the spatial neighbour b10.
        grid["b11"].GameObject.AddComponent(new FocusHints { Right = grid["b20"], Left = grid["b02"] });
        grid["b02"].GameObject.SetActive(false);
        FocusOn(ui, grid["b11"]);
        Key(ui, Engine.Input.Key.Right);
        Assert.Equal("b20", FocusedName(ui));
        ui.Ui.Navigation.Focus(grid["b11"]);
        Key(ui, Engine.Input.Key.Left);
        Assert.Equal("b10", FocusedName(ui));
    }

    [Fact]
    public void A_scene_change_lets_go_of_the_old_scene_even_when_the_new_one_has_nothing_to_focus()
    {
        var runtime = new GameRuntime { RethrowComponentExceptions = true };
        runtime.Screen.SetSize(1280, 720);
        var ui = UiSystem.Install(runtime);
        var host = new Engine.Hosting.HeadlessHost(runtime);
        // Filled in by the Menu scene's delegate, so it is null until that scene has been built.
        Button? menuButton = null;
        runtime.Scenes.Register(new Engine.Scenes.DelegateSceneDefinition("Menu", (scene, _) =>
        {
            var canvas = scene.CreateObject("Canvas");
            canvas.AddComponent(new Canvas());
            RectTransform.Of(canvas).Stretch();
            menuButton = UiFactory.Button(canvas, "Play", "PLAY", TopLeft, new Vector2(100, 100), new Vector2(200, 60));
        }));
        // The registration order gives the scenes their numbers, Menu 0 and Next 1. Next holds
        // only a label, so no new widget can take over the focus and push the old one out.
        runtime.Scenes.Register(new Engine.Scenes.DelegateSceneDefinition("Next", (scene, _) =>
        {
            var canvas = scene.CreateObject("Canvas");
            canvas.AddComponent(new Canvas());
            RectTransform.Of(canvas).Stretch();
            UiFactory.Label(canvas, "Speed", "0 km/h", TopLeft, new Vector2(20, 20), new Vector2(150, 56));
        }));
        runtime.Scenes.LoadInitialScene(0);
        host.Step();
        ui.Navigation.Focus(menuButton!);
        host.Step();
        Assert.Equal("Play", ui.Navigation.Focused?.Name);

        runtime.Scenes.LoadScene(1);
        host.Step();
        host.Step();
        // Confirms first that the old button is really destroyed; an empty focus then means the
        // navigation let go of it and holds no reference to a dead widget.
        Assert.True(menuButton!.IsDestroyed);
        Assert.Null(ui.Navigation.Focused);
        Assert.Empty(ui.Navigation.Focusable);
    }

    /// <summary>Stands for the driving controls: a component that reads the keys while it is active.</summary>
    private sealed class DrivingKeys : Component
    {
    }
}
