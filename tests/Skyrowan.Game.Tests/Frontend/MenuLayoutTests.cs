/*
 * Walks the menu through its panels by clicks, once per window size, and at each stop measures the
 * rectangles of the buttons and messages on screen. The test sets the cash and the size first,
 * then clicks in a fixed order, where each click relies on the panel and the truck that the
 * earlier ones left. Check reads the live objects, keeps the buttons a pointer can reach and
 * compares them with the window, with one another and with the messages its caller names. A
 * message that is not named is not checked.
 */
using Skyrowan.Engine.UI;
using Skyrowan.Game.Frontend;
using Skyrowan.Game.Tests.Support;
using static Skyrowan.Game.Tests.Support.LayoutGeometry;

namespace Skyrowan.Game.Tests.Frontend;

/// <summary>
/// Every menu screen at window sizes from 800x600 to 3840x2160 and shapes from 4:3 to 21:9: each button
/// a player can reach lies inside the window, no two of them overlap (a button drawn on a card it sits
/// in is fine), and no message covers a button.
/// </summary>
public sealed class MenuLayoutTests : IDisposable
{
    private readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    public static TheoryData<int, int> Sizes() => new()
    {
        { 800, 600 }, { 1024, 768 }, { 1280, 720 }, { 1366, 768 }, { 1280, 1024 }, { 1920, 1080 }, { 2560, 1080 }, { 3440, 1440 }, { 3840, 2160 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_menu_screen_fits_the_window_without_overlap(int width, int height)
    {
        // The cash has to fit the walk: truck 2 costs 10000 and is refused, then truck 1 costs
        // 5000 and is bought. Below 5000 or from 10000 up, one of the two messages would not come.
        world.Prefs.SetInt("GameScore", 6000);
        world.StartMenu();
        world.Runtime.Screen.SetSize(width, height);
        world.AdvanceSeconds(6.2f);

        Check("main panel, the free truck");
        world.Click(nameof(MainMenu_handler.Next));
        Check("main panel, a truck for sale");
        world.Click(nameof(MainMenu_handler.Ads_Button));
        Check("main panel, no video", "NoVideoMessage");
        world.Click(nameof(MainMenu_handler.Next));
        world.Click(nameof(MainMenu_handler.buy_button));
        Check("main panel, not enough cash", nameof(MainMenu_handler.not_enough_cash));
        world.Click(nameof(MainMenu_handler.Previous));
        world.Click(nameof(MainMenu_handler.buy_button));
        Check("main panel, a purchase", "PurchaseMessage");
        world.Click(nameof(MainMenu_handler.car_select_button));
        Check("main panel, a truck selected", nameof(MainMenu_handler.Selected_text));

        world.Click(nameof(MainMenu_handler.selectScene));
        Check("mode list");
        world.Click(nameof(MainMenu_handler.UnlockPanel));
        Check("mode list, the unlock message", nameof(MainMenu_handler.unlockPanel));
        // Each pass has to end on the mode list again, because the next card is clicked there; the
        // Back press at its end sees to that.
        foreach (var (card, screen) in new[] { (nameof(MainMenu_handler.Levels), nameof(MainMenu_handler.levelsPanel)), (nameof(MainMenu_handler.Parking), nameof(MainMenu_handler.parkingPanel)) })
        {
            world.Click(card);
            Check($"{screen}");
            world.Click($"{screen}/Level_9");
            Check($"{screen}, a locked level", $"{screen}/LockedHint");
            world.PressBack();
        }
        // The loop leaves the menu on the mode list, so one Back leaves the list and the second
        // brings up the quit panel.
        world.PressBack();
        world.PressBack();
        Check("quit panel", nameof(MainMenu_handler.Quit_panel));
    }

    /// <summary>Checks the buttons that are shown now and the given messages against each other and the window.</summary>
    private void Check(string state, params string[] messages)
    {
        var w = world.Runtime.Screen.Width;
        var h = world.Runtime.Screen.Height;
        var window = new UiRect(0, 0, w, h);
        var buttons = new List<(string Name, UiRect Rect)>();
        foreach (var o in world.Runtime.AllObjects())
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy || o.GetComponent<Button>() is not { Enabled: true } || !world.Ui.TryGetScreenRect(o, out var r))
                continue;
            // Only what a player can reach: the pointer at the button's centre lands on it.
            if (world.Ui.HitTest(r.Center) is not { } hit || !IsUnder(hit.Transform, o.Transform))
                continue;
            Assert.True(Inside(r, window), $"{state} at {w}x{h}: {o.Path} at {r} leaves the window");
            buttons.Add((o.Path, r));
        }
        // Without a single reachable button the comparisons below would pass with nothing
        // compared.
        Assert.NotEmpty(buttons);
        for (var i = 0; i < buttons.Count; i++)
        {
            for (var j = i + 1; j < buttons.Count; j++)
            {
                var (a, b) = (buttons[i], buttons[j]);
                // Only a partial overlap fails. In one row, buttons spanning x 0 to 100 and 90 to
                // 190 fail, while one spanning 10 to 50 inside the first passes.
                if (Overlap(a.Rect, b.Rect) && !Inside(a.Rect, b.Rect) && !Inside(b.Rect, a.Rect))
                    Assert.Fail($"{state} at {w}x{h}: {a.Name} {a.Rect} overlaps {b.Name} {b.Rect}");
            }
        }
        foreach (var name in messages)
        {
            var message = world.Find(name);
            Assert.True(message.ActiveInHierarchy, $"{state}: {name} is shown");
            Assert.True(world.Ui.TryGetScreenRect(message, out var r));
            Assert.True(Inside(r, window), $"{state} at {w}x{h}: {name} at {r} leaves the window");
            foreach (var (button, rect) in buttons)
            {
                // A message's own buttons lie within its rectangle, so only buttons outside its
                // subtree must stay clear of it.
                if (!IsUnder(world.Find(button).Transform, message.Transform))
                    Assert.False(Overlap(r, rect), $"{state} at {w}x{h}: {name} {r} covers {button} {rect}");
            }
        }
    }
}
