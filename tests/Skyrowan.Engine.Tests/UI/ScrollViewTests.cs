using System.Numerics;
using Skyrowan.Engine.UI;

namespace Skyrowan.Engine.Tests.UI;

public class ScrollViewTests
{
    /// <summary>A 300 x 200 viewport at the centre over a list of ten 60-unit rows (600 units tall).</summary>
    private static (UiTestBench Ui, ScrollView View, Button[] Rows) LevelList()
    {
        var ui = new UiTestBench();
        var view = UiFactory.ScrollList(ui.Root, "levelsPanel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 200), new Vector2(280, 600));
        var rows = new Button[10];
        for (var i = 0; i < rows.Length; i++)
        {
            rows[i] = UiFactory.Button(view.Content!.GameObject, $"Level_{i + 1}", $"{i + 1}", Vector2.Zero, new Vector2(0, i * 60), new Vector2(280, 56));
        }
        ui.Frame();
        return (ui, view, rows);
    }

    [Fact]
    public void Dragging_the_list_scrolls_it_without_clicking_the_row_under_the_finger()
    {
        var (ui, view, rows) = LevelList();
        var clicks = 0;
        foreach (var r in rows)
            r.Click += () => clicks++;
        var start = ui.CentreOf(rows[2].GameObject);
        ui.Drag(start, start - new Vector2(0, 100), frames: 10); // content moves up 100 units of the 400 it can
        Assert.Equal(0, clicks);
        Assert.Equal(0.25f, view.NormalizedPosition.Y, 2);
        Assert.Equal(0.25f, view.VerticalScrollbar!.Value, 2);

        // Row 5 (its top at 240 in the content) now sits 140 units below the viewport's top edge.
        ui.Frame();
        Assert.True(ui.Ui.TryGetScreenRect(rows[4].GameObject, out var r5));
        Assert.Equal(360 - 100 + 140, r5.Y, 1);
    }

    [Fact]
    public void A_short_press_still_clicks_and_the_wheel_and_scrollbar_scroll()
    {
        var (ui, view, rows) = LevelList();
        var clicked = "";
        rows[1].Click += () => clicked = "Level_2";
        ui.Click(rows[1].GameObject);
        Assert.Equal("Level_2", clicked);

        ui.Runtime.Input.MovePointer(ui.CentreOf(rows[0].GameObject));
        ui.Runtime.Input.AddScroll(-2f); // two notches towards the user: down the list
        ui.Frame();
        Assert.Equal(120f / 400f, view.NormalizedPosition.Y, 3);

        view.VerticalScrollbar!.Value = 1f;
        Assert.Equal(1f, view.NormalizedPosition.Y);
        ui.Frame();
        Assert.True(ui.Ui.TryGetScreenRect(rows[9].GameObject, out var last));
        Assert.Equal(360 + 100 - 60, last.Y, 1); // the last row ends at the viewport's bottom edge
        Assert.True(ui.Ui.IsDrawnVisible(rows[9].GameObject));
        Assert.False(ui.Ui.IsDrawnVisible(rows[0].GameObject), "a row scrolled out of the viewport is clipped away");
    }
}
