using System.Globalization;
using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.UI;
using Skyrowan.Game.Frontend;
using Skyrowan.Game.Platform;
using Skyrowan.Game.Ui;
using static Skyrowan.Game.Ui.MenuUi;

namespace Skyrowan.Game.Scenes;

/// <summary>
/// The grid of a level screen: numbered buttons "Level_1" ... "Level_N" and their locks "Lock_1" ...
/// "Lock_N", laid out ten to a row and all on screen at once at 1280x720, directly under the screen's
/// object. Every lock starts shown and every button not interactable; the screen's start step uncovers
/// the open levels. A lock does not catch the pointer, so a press on a locked level reaches its
/// (not interactable) button, which starts nothing: the screen's <see cref="LockedLevelHint"/> then
/// says what opens that level.
/// </summary>
internal static class LevelGrid
{
    public const int Columns = 10;

    /// <summary>Button size and the distance from one button to the next, canvas units.</summary>
    public static readonly Vector2 ButtonSize = new(92, 76), Pitch = new(106, 90);

    private const float Padding = 26f;

    /// <summary>Top of the grid's backing panel, below the screen's heading.</summary>
    private const float GridTop = 150f;

    /// <summary>Builds the grid on <paramref name="screen"/> and wires it into <paramref name="selection"/>; <paramref name="choose"/> is the screen's choice operation.</summary>
    public static void Build(GameObject screen, LevelSelection selection, int levels, Action<int> choose, Color color, IPreferences? preferences = null, string? starsMode = null)
    {
        var rows = (levels + Columns - 1) / Columns;
        var gridSize = new Vector2(Columns * Pitch.X - (Pitch.X - ButtonSize.X), rows * Pitch.Y - (Pitch.Y - ButtonSize.Y));
        var panelSize = gridSize + new Vector2(Padding * 2f);
        // The three screens share one heading; a short grid sits higher in the space below it.
        var panelTop = rows >= 5 ? GridTop : GridTop + 80f;
        var panel = UiFactory.Panel(screen, "Grid", MenuUi.Top, new Vector2(0, panelTop), panelSize, new Color(0.06f, 0.08f, 0.12f, 0.72f));
        panel.OutlineColor = color with { A = 0.4f };
        panel.OutlineWidth = 2f;
        panel.CornerRadius = 20f;
        panel.RaycastTarget = false;

        // Positions from the top centre, so the grid stays centred on windows of any shape.
        var origin = new Vector2(-gridSize.X / 2f, panelTop + Padding);
        var locks = new GameObject?[levels];
        var buttons = new Button?[levels];
        for (var i = 0; i < levels; i++)
        {
            var level = i + 1;
            var at = origin + new Vector2(i % Columns * Pitch.X, i / Columns * Pitch.Y);
            buttons[i] = LevelButton(screen, level, at, color, choose);
            locks[i] = Lock(screen, level, at);
        }
        selection.Locks = locks;
        selection.ButtonsAll = buttons;
        if (preferences is not null && starsMode is not null)
            screen.AddComponent(new LevelStars(preferences, starsMode, buttons));
        NextUpMarker(screen, buttons);
        LockedHint(screen, buttons);
    }

    /// <summary>The message a press on a locked level brings up, over the screen's subtitle, clear of the grid.</summary>
    private static void LockedHint(GameObject screen, Button?[] buttons)
    {
        var toast = UiFactory.Panel(screen, "LockedHint", MenuUi.Top, new Vector2(0, 84), new Vector2(560, 52), MenuPalette.InkSoft with { A = 0.96f });
        toast.RaycastTarget = false;
        toast.CornerRadius = 14f;
        toast.OutlineColor = MenuPalette.Gold with { A = 0.6f };
        toast.OutlineWidth = 1.5f;
        var message = Text(toast.GameObject, "Message", string.Empty, Centre, Vector2.Zero, new Vector2(530, 40), 19, TextAlign.Center, weight: FontWeight.Bold, shadow: false);
        toast.GameObject.SetActive(false);
        screen.AddComponent(new LockedLevelHint(buttons, toast.GameObject, message));
    }

    private static Button LevelButton(GameObject screen, int level, Vector2 at, Color color, Action<int> choose)
    {
        var number = level.ToString(CultureInfo.InvariantCulture);
        var o = screen.CreateChild("Level_" + number);
        RectTransform.Of(o).Place(MenuUi.Top, at, ButtonSize, pivot: TopLeft);
        o.AddComponent(new Image
        {
            Color = Color.Lerp(color, Color.White, 0.18f),
            GradientBottom = Color.Lerp(color, Color.Black, 0.28f),
            CornerRadius = 16,
            ShadowColor = new Color(0, 0, 0, 0.4f),
            ShadowOffset = new Vector2(0, 4),
            ShadowSoftness = 8,
            OutlineColor = new Color(1, 1, 1, 0.28f),
            OutlineWidth = 1.5f,
        });
        var button = (Button)o.AddComponent(new Button { Interactable = false });
        button.Click += () => choose(level);
        Text(o, "Number", number, Centre, new Vector2(0, -4), new Vector2(ButtonSize.X, 44), 34, TextAlign.Center, weight: FontWeight.Bold);
        // Three stars along the foot, dim until the level is won (the screen's LevelStars lights them).
        for (var s = 0; s < 3; s++)
            Text(o, $"Star{s}", "★", Bottom, new Vector2((s - 1) * 18, -2), new Vector2(18, 18), 15, TextAlign.Center, LevelStars.Unlit, FontWeight.Bold, shadow: false);
        return button;
    }

    /// <summary>A dark cover over a level's button: a padlock with the level's number small beneath it.</summary>
    private static GameObject Lock(GameObject screen, int level, Vector2 at)
    {
        var number = level.ToString(CultureInfo.InvariantCulture);
        var o = screen.CreateChild("Lock_" + number);
        RectTransform.Of(o).Place(MenuUi.Top, at, ButtonSize, pivot: TopLeft);
        var cover = Shape(o, "Cover", TopLeft, Vector2.Zero, ButtonSize, Color.FromHex("#1A1F29"), 16, Color.FromHex("#12161E"));
        cover.OutlineColor = new Color(1, 1, 1, 0.09f);
        cover.OutlineWidth = 1.5f;
        var padlock = UiFactory.Group(o, "Padlock", Centre, new Vector2(0, -10), new Vector2(28, 34)).GameObject;
        Ring(padlock, "Shackle", MenuUi.Top, Vector2.Zero, new Vector2(18, 24), MenuPalette.TextDim, 4);
        Shape(padlock, "Body", Bottom, Vector2.Zero, new Vector2(28, 21), MenuPalette.TextDim, 5, Color.FromHex("#7E8898"));
        Shape(padlock, "Keyhole", Bottom, new Vector2(0, -6), new Vector2(5, 9), MenuPalette.Ink, 2.5f);
        Text(o, "Number", number, Bottom, new Vector2(0, -6), new Vector2(ButtonSize.X, 20), 15, TextAlign.Center, MenuPalette.TextDim with { A = 0.8f }, FontWeight.Bold, shadow: false);
        return o;
    }

    /// <summary>A gold frame with a "PLAY" tab that settles over the highest open level once the screen has uncovered its levels.</summary>
    private static void NextUpMarker(GameObject screen, Button?[] buttons)
    {
        var o = screen.CreateChild("NextUp");
        RectTransform.Of(o).Place(MenuUi.Top, Vector2.Zero, ButtonSize + new Vector2(10), pivot: Centre);
        Ring(o, "Frame", TopLeft, Vector2.Zero, ButtonSize + new Vector2(10), MenuPalette.Gold, 3).CornerRadius = 20;
        var tab = Shape(o, "Tab", MenuUi.Top, new Vector2(0, -11), new Vector2(48, 18), MenuPalette.Gold, 9);
        Text(tab.GameObject, "Caption", "PLAY", Centre, Vector2.Zero, new Vector2(48, 16), 12, TextAlign.Center, MenuPalette.Ink, FontWeight.Bold, shadow: false);
        o.AddComponent(new NextLevelMarker(buttons));
    }
}
