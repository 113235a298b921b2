using System.Globalization;
using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.UI;
using Skyrowan.Game.Frontend;
using Skyrowan.Game.Levels;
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
/// says what opens that level. Each button carries a top-down picture of its level ("Thumbnail", drawn
/// from the level's file; dimmed under the lock while locked) and, for a level of the player's own,
/// the tag "Mine" ("YOURS", or "FIX" when the player's file is broken and the shipped level is played;
/// the screen's "PlayerLevelNotice" under the grid then says what is wrong with it).
/// </summary>
internal static class LevelGrid
{
    public const int Columns = 10;

    /// <summary>Button size and the distance from one button to the next, canvas units.</summary>
    public static readonly Vector2 ButtonSize = new(92, 76), Pitch = new(106, 90);

    private const float Padding = 26f;

    /// <summary>Top of the grid's backing panel, below the screen's heading.</summary>
    private const float GridTop = 150f;

    /// <summary>Pixels of a level's picture (twice the button's inside, for sharp edges on large windows).</summary>
    public const int ThumbnailWidth = 168, ThumbnailHeight = 136;

    /// <summary>What a level screen shows of its levels: the cards and their pictures (either may be shorter than the grid, or empty).</summary>
    public sealed record LevelButtons(IReadOnlyList<LevelCard> Cards, IReadOnlyList<TextureImage?> Thumbnails)
    {
        public static LevelButtons None { get; } = new([], []);

        private static readonly Lock CacheLock = new();
        private static readonly Dictionary<LevelMode, (string Key, LevelButtons Buttons)> Cache = [];

        /// <summary>
        /// Reads the mode's cards and draws their pictures (any thread: a scene's preparation; about
        /// 30 ms a mode). Kept while the files stay as they are: the player's folder is looked at again
        /// on each visit of the menu, and read again when a file in it is added, removed or changed.
        /// </summary>
        public static LevelButtons Read(LevelMode mode, string shipped, string? player)
        {
            var key = $"{shipped}|{Signature(player is null ? null : Path.Combine(player, LevelRules.FileName(mode)))}";
            lock (CacheLock)
            {
                if (Cache.TryGetValue(mode, out var kept) && kept.Key == key)
                    return kept.Buttons;
            }
            var cards = LevelCatalog.Read(mode, shipped, player);
            var buttons = new LevelButtons(cards, [.. cards.Select(c => c.Data is { } data ? LevelThumbnail.Draw(data, mode, ThumbnailWidth, ThumbnailHeight) : null)]);
            lock (CacheLock)
                Cache[mode] = (key, buttons);
            return buttons;
        }

        /// <summary>The files of a folder with their sizes and times of change ("" when there is no such folder).</summary>
        private static string Signature(string? folder)
        {
            try
            {
                if (folder is null || !Directory.Exists(folder))
                    return string.Empty;
                var files = new DirectoryInfo(folder).GetFiles("*.json").OrderBy(f => f.Name, StringComparer.Ordinal);
                return string.Join(";", files.Select(f => FormattableString.Invariant($"{f.Name}:{f.Length}:{f.LastWriteTimeUtc.Ticks}")));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Unreadable: read the cards again (their own reading says what is wrong).
                return Guid.NewGuid().ToString();
            }
        }
    }

    /// <summary>Builds the grid on <paramref name="screen"/> and wires it into <paramref name="selection"/>; <paramref name="choose"/> is the screen's choice operation.</summary>
    public static void Build(GameObject screen, LevelSelection selection, int levels, Action<int> choose, Color color, LevelButtons? content = null, IPreferences? preferences = null, string? starsMode = null)
    {
        content ??= LevelButtons.None;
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
            var card = i < content.Cards.Count ? content.Cards[i] : null;
            buttons[i] = LevelButton(screen, level, at, color, choose, i < content.Thumbnails.Count ? content.Thumbnails[i] : null, card);
            locks[i] = Lock(screen, level, at, showNumber: i >= content.Thumbnails.Count || content.Thumbnails[i] is null);
        }
        PlayerLevelNotice(screen, content.Cards, panelTop + panelSize.Y + 10f);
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

    private static Button LevelButton(GameObject screen, int level, Vector2 at, Color color, Action<int> choose, TextureImage? thumbnail, LevelCard? card)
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
        if (thumbnail is not null)
        {
            // The level's picture inside the button's rim, the number in its corner.
            var picture = o.CreateChild("Thumbnail");
            RectTransform.Of(picture).Place(Centre, Vector2.Zero, ButtonSize - new Vector2(8), pivot: Centre);
            picture.AddComponent(new RawImage { Texture = thumbnail, CornerRadius = 12, RaycastTarget = false });
            var plate = Shape(o, "NumberPlate", BottomLeft, new Vector2(6, -6), new Vector2(number.Length > 1 ? 34 : 24, 24), new Color(0.05f, 0.07f, 0.1f, 0.78f), 8);
            Text(plate.GameObject, "Number", number, Centre, new Vector2(0, -1), new Vector2(34, 24), 18, TextAlign.Center, weight: FontWeight.Bold);
        }
        else
        {
            Text(o, "Number", number, Centre, new Vector2(0, -4), new Vector2(ButtonSize.X, 44), 34, TextAlign.Center, weight: FontWeight.Bold);
        }
        // Three stars along the foot, dim until the level is won (the screen's LevelStars lights them);
        // over a picture, on a dark plate of their own so they read on any ground.
        if (thumbnail is not null)
            Shape(o, "StarPlate", BottomRight, new Vector2(-6, -6), new Vector2(48, 18), new Color(0.05f, 0.07f, 0.1f, 0.78f), 8);
        for (var s = 0; s < 3; s++)
        {
            var starAt = thumbnail is not null ? new Vector2(-30 + (s - 1) * 14, -6) : new Vector2((s - 1) * 18, -2);
            Text(o, $"Star{s}", "★", thumbnail is not null ? BottomRight : Bottom, starAt, new Vector2(16, 18), 14, TextAlign.Center, LevelStars.Unlit, FontWeight.Bold, shadow: false)
                .RectTransform.Pivot = new Vector2(0.5f, 1f);
        }
        if (card is { Players: true } or { Problem: not null })
        {
            var broken = card.Problem is not null;
            var tag = Shape(o, "Mine", TopRight, new Vector2(-4, 4), new Vector2(broken ? 34 : 48, 18), broken ? Color.FromHex("#E0483E") : MenuPalette.Gold, 9);
            Text(tag.GameObject, "Caption", broken ? "FIX" : "YOURS", Centre, Vector2.Zero, new Vector2(48, 16), 11, TextAlign.Center, MenuPalette.Ink, FontWeight.Bold, shadow: false);
        }
        return button;
    }

    /// <summary>Under the grid, what is wrong with the player's own level files of this mode (hidden when nothing is).</summary>
    private static void PlayerLevelNotice(GameObject screen, IReadOnlyList<LevelCard> cards, float top)
    {
        var problems = cards.Where(c => c.Problem is not null).Select(c => c.Problem!).ToList();
        var text = problems.Count switch
        {
            0 => string.Empty,
            1 => problems[0],
            _ => $"{problems[0]} ({problems.Count - 1} more of your level files are broken; the log names each.)",
        };
        var notice = Text(screen, "PlayerLevelNotice", text, MenuUi.Top, new Vector2(0, top), new Vector2(1100, 44), 16, TextAlign.Center, Color.FromHex("#FF8A7A"), FontWeight.Bold);
        notice.GameObject.SetActive(problems.Count > 0);
    }

    /// <summary>A dark cover over a level's button: a padlock with the level's number small beneath it (unless the button's own number shows through).</summary>
    private static GameObject Lock(GameObject screen, int level, Vector2 at, bool showNumber)
    {
        var number = level.ToString(CultureInfo.InvariantCulture);
        var o = screen.CreateChild("Lock_" + number);
        RectTransform.Of(o).Place(MenuUi.Top, at, ButtonSize, pivot: TopLeft);
        // Translucent: the level's picture shows through, dimmed.
        var cover = Shape(o, "Cover", TopLeft, Vector2.Zero, ButtonSize, Color.FromHex("#1A1F29") with { A = 0.78f }, 16, Color.FromHex("#12161E") with { A = 0.86f });
        cover.OutlineColor = new Color(1, 1, 1, 0.09f);
        cover.OutlineWidth = 1.5f;
        var padlock = UiFactory.Group(o, "Padlock", Centre, new Vector2(0, -10), new Vector2(28, 34)).GameObject;
        Ring(padlock, "Shackle", MenuUi.Top, Vector2.Zero, new Vector2(18, 24), MenuPalette.TextDim, 4);
        Shape(padlock, "Body", Bottom, Vector2.Zero, new Vector2(28, 21), MenuPalette.TextDim, 5, Color.FromHex("#7E8898"));
        Shape(padlock, "Keyhole", Bottom, new Vector2(0, -6), new Vector2(5, 9), MenuPalette.Ink, 2.5f);
        if (showNumber)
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
