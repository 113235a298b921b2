/*
 * Builds the main menu's object tree under one canvas and hands the parts that change later to the
 * menu controller through its fields. Build runs the panel builders in a fixed order, because
 * later steps read fields that earlier ones fill: the unlock message needs the mode list's
 * heading, and the level screens get the loading overlay once it exists. Buttons are bound to the
 * controller by operation name, so nameof supplies both the object name and the call. The
 * remaining helpers draw cards, badges, padlocks and card pictures out of plain shapes. Positive y
 * runs downward, so offsets from a bottom anchor are negative to move up.
 */
using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Diagnostics;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.UI;
using Skyrowan.Game.Frontend;
using Skyrowan.Game.Levels;
using Skyrowan.Game.Platform;
using Skyrowan.Game.Progress;
using Skyrowan.Game.Ui;
using static Skyrowan.Game.Ui.MenuUi;

namespace Skyrowan.Game.Scenes;

/// <summary>
/// The menu's screens, built in code and wired into the menu controller's fields. Objects are named
/// after the field that holds them; buttons no field holds are named after the operation they call.
/// Objects whose visibility the controller's start step does not set start the way the player first
/// sees them: the selection panel, the level screens and their companions, the unlock message and the
/// advert overlay hidden.
/// </summary>
internal static class MenuScreens
{
    /// <summary>
    /// Call it with a controller whose panel fields are still to be filled: it overwrites them.
    /// Without settings the main panel simply has no settings button, and without levelScreens the
    /// level grids get LevelButtons.None for their content.
    /// </summary>
    public static Canvas Build(GameObject canvasObject, MainMenu_handler menu, IPreferences preferences, SettingsScreen? settings = null, IReadOnlyList<LevelGrid.LevelButtons>? levelScreens = null)
    {
        // The whole 1280x720 layout fits every window from 800x600 to 4K and from 4:3 to 21:9.
        var canvas = (Canvas)canvasObject.AddComponent(new Canvas { ScaleMode = CanvasScaleMode.Expand });
        RectTransform.Of(canvasObject).Stretch();
        var root = canvasObject;

        menu.MainMenu_Panel = MainPanel(root, menu, settings);
        SaveNotice(menu.MainMenu_Panel, preferences);
        // Returns nothing because it fills many controller fields itself, among them
        // modeSelectText and the three level screens that the steps below read. Moving it down
        // would leave the unlock message on the root and the loop without screens to wire.
        SelectionPanel(root, menu, preferences, levelScreens ?? []);
        menu.Quit_panel = QuitPanel(root, menu);
        // The unlock message belongs to the mode list's heading: it goes when the list makes way for a level screen.
        menu.unlockPanel = UnlockMessage(menu.modeSelectText ?? root);
        menu.loading_advert_panel = AdvertOverlay(root);
        menu.Laoding_panel = LoadingOverlay(root, menu);
        // The level screens were built before the loading overlay existed, so their reference to
        // it is filled in here. The loop must stay after the assignment of Laoding_panel, or each
        // selection would be handed whatever the field held before.
        foreach (var screen in new[] { menu.levelsPanel, menu.ImpossibleSelection, menu.parkingPanel })
        {
            // Looks the component up by its base type, so the three different selection classes
            // are handled alike. A null screen, or one without such a component, is skipped.
            if (screen?.GetComponent<LevelSelection>() is { } selection)
                selection.loading = menu.Laoding_panel;
        }
        // Built last, so it is the last child of the canvas, after the panels it has to cover
        // while the game starts.
        menu.startpanel = StartPanel(root, menu);
        return canvas;
    }

    // ---- Main panel ----

    private static GameObject MainPanel(GameObject root, MainMenu_handler menu, SettingsScreen? settings)
    {
        var panel = Layer(root, nameof(MainMenu_handler.MainMenu_Panel));
        // The size passed in is replaced by the Stretch call, whose arguments are the left, top,
        // right and bottom insets. On a layout 720 high, a bottom inset of 550 leaves a band of
        // 170 across the full width.
        Shape(panel, "TopShade", TopLeft, Vector2.Zero, new Vector2(1280, 170), new Color(0, 0, 0, 0.38f), 0, new Color(0, 0, 0, 0)).RectTransform.Stretch(0, 0, 0, 550);
        Logo(panel, TopLeft, new Vector2(44, 30), 64);

        var cash = UiFactory.Panel(panel, "CashPill", TopRight, new Vector2(-36, 36), new Vector2(230, 60), MenuPalette.InkSoft);
        // Half of the pill's height of 60, which makes both ends full half circles. Change the two
        // together.
        cash.CornerRadius = 30;
        cash.RaycastTarget = false;
        var coin = Circle(cash.GameObject, "Coin", Left, new Vector2(32, 0), 40, MenuPalette.Gold, Color.FromHex("#E39A1B"));
        Text(coin.GameObject, "Sign", "$", Centre, new Vector2(0, -1), new Vector2(40, 40), 24, TextAlign.Center, MenuPalette.Ink, FontWeight.Bold, shadow: false);
        menu.Cash_text = Text(cash.GameObject, nameof(MainMenu_handler.Cash_text), "0", Right, new Vector2(-22, 0), new Vector2(150, 44), 30, TextAlign.Right, weight: FontWeight.Bold);
        // With the pivot on the right edge, the offset of -22 is the gap between the amount and
        // the pill's right end.
        menu.Cash_text.RectTransform.Pivot = new Vector2(1, 0.5f);

        // The buttons stand in a column 420 high. PLAY takes 0 to 96, and the smaller ones follow
        // from 112 in steps of 74, which is a height of 62 plus a gap of 12.
        var column = UiFactory.Group(panel, "Actions", Right, new Vector2(-44, 30), new Vector2(300, 420)).GameObject;
        var play = Action(column, nameof(MainMenu_handler.selectScene), menu, "PLAY", Top, new Vector2(0, 0), new Vector2(300, 96), MenuPalette.Accent, 42);
        play.GameObject.AddComponent(new FocusHints { IsDefault = true });
        Text(play.GameObject, "Hint", "choose a mode", Bottom, new Vector2(0, -8), new Vector2(280, 22), 15, TextAlign.Center, MenuPalette.Ink * 1.8f, shadow: false);
        // Child 0 is the label that Action made; the hint was added after it. The label is
        // stretched over the button with 18 kept free at the bottom for the hint line, so this
        // lookup depends on the label staying the first child.
        play.GameObject.Transform.GetChild(0).GameObject.GetComponent<RectTransform>()!.Stretch(8, 0, 8, 18);
        Action(column, nameof(MainMenu_handler.Rate_us), menu, "★  RATE US", Top, new Vector2(0, 112), new Vector2(300, 62), MenuPalette.Neutral, 24);
        Action(column, nameof(MainMenu_handler.More_Games), menu, "MORE GAMES", Top, new Vector2(0, 186), new Vector2(300, 62), MenuPalette.Neutral, 24);
        settings?.OpenButton(column, Top, new Vector2(0, 260), new Vector2(300, 62), MenuPalette.Neutral, 24);
        // QUIT closes up the gap when there is no settings button: it sits at 260 in that case and
        // at 334 otherwise. At 334 it ends at 396, still inside the column's 420.
        Action(column, nameof(MainMenu_handler.Quit), menu, "QUIT", Top, new Vector2(0, settings is null ? 260 : 334), new Vector2(300, 62), Color.FromHex("#2A313D"), 24);

        ShowroomUi.Build(panel, menu, ShowroomTruck.Roster);
        Text(panel, "Version", $"Skyrowan {BuildInfo.Version}", BottomLeft, new Vector2(24, -16), new Vector2(300, 24), 15, TextAlign.BottomLeft, MenuPalette.TextDim);
        return panel;
    }

    /// <summary>
    /// A thin red strip along the panel's top edge, above the logo and the cash, saying that progress
    /// cannot be saved; shown only while that is so. It catches no clicks.
    /// </summary>
    private static void SaveNotice(GameObject panel, IPreferences preferences)
    {
        // The holder stays active and carries the component, while only the strip inside it is
        // switched on and off. Hiding the holder instead would switch off the very component that
        // has to show the notice again.
        var holder = panel.CreateChild("SaveNotice");
        var place = RectTransform.Of(holder);
        (place.AnchorMin, place.AnchorMax, place.Pivot, place.SizeDelta) = (Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, 26));
        var strip = Shape(holder, "Strip", TopLeft, Vector2.Zero, Vector2.Zero, MenuPalette.Alert);
        strip.RectTransform.Stretch();
        var message = Text(strip.GameObject, "Sentence", string.Empty, Centre, Vector2.Zero, new Vector2(1200, 24), 15, TextAlign.Center, MenuPalette.Text, FontWeight.Bold, shadow: false);
        // Hidden until the store has something to say: never an empty strip on the first frame.
        strip.GameObject.SetActive(false);
        holder.AddComponent(new SaveProblemNotice(preferences, strip.GameObject, message));
    }

    /// <summary>
    /// The parts scale with size, so one number resizes the logo. At 64 the stripe runs from x 4 to
    /// about 87 and the tagline starts at about 93, just to the right of it. The tagline's font is
    /// 0.27 of size, here about 17, and does not drop below 15.
    /// </summary>
    private static void Logo(GameObject parent, Vector2 anchor, Vector2 position, float size)
    {
        var g = UiFactory.Group(parent, "Logo", anchor, position, new Vector2(size * 7f, size * 1.7f)).GameObject;
        Text(g, "Title", "SKYROWAN", TopLeft, Vector2.Zero, new Vector2(size * 7f, size * 1.2f), size, TextAlign.TopLeft, MenuPalette.Text, FontWeight.Bold);
        Shape(g, "Stripe", TopLeft, new Vector2(4, size * 1.18f), new Vector2(size * 1.3f, 5), MenuPalette.Accent, 2.5f);
        Text(g, "Tagline", "HEAVY OFF-ROAD TRUCKS", TopLeft, new Vector2(size * 1.45f, size * 1.06f), new Vector2(size * 6f, 30), MathF.Max(15, size * 0.27f), TextAlign.TopLeft, MenuPalette.TextDim, FontWeight.Bold);
    }

    // ---- Mode selection ----

    // levelScreens: what each mode's screen shows of its levels, in the order of LevelMode (missing: numbers only).
    private static void SelectionPanel(GameObject root, MainMenu_handler menu, IPreferences preferences, IReadOnlyList<LevelGrid.LevelButtons> levelScreens)
    {
        // Uses the enum's value as an index into the list, so the caller's order must follow
        // LevelMode. A short list is allowed: with two entries, a mode whose value is 2 gets
        // LevelButtons.None instead of an index error.
        LevelGrid.LevelButtons For(LevelMode mode) => (int)mode < levelScreens.Count ? levelScreens[(int)mode] : LevelGrid.LevelButtons.None;
        var panel = Layer(root, nameof(MainMenu_handler.selectionPanel));
        menu.selectionPanel = panel;
        Backdrop(panel, "Shade", new Color(0.04f, 0.06f, 0.1f, 0.55f), new Color(0.04f, 0.05f, 0.08f, 0.9f));

        // The glows are made right after the shade and before the heading and cards, so they tint
        // the background without lying over the controls.
        menu.levelsOff = ModeGlow(panel, nameof(MainMenu_handler.levelsOff), MenuPalette.LevelMode);
        menu.parkingOff = ModeGlow(panel, nameof(MainMenu_handler.parkingOff), MenuPalette.Parking);
        menu.impossibleOffs = ModeGlow(panel, nameof(MainMenu_handler.impossibleOffs), MenuPalette.Impossible);

        var heading = Layer(panel, nameof(MainMenu_handler.modeSelectText));
        menu.modeSelectText = heading;
        Action(heading, nameof(MainMenu_handler.BackToMain), menu, "◀  BACK", TopLeft, new Vector2(36, 34), new Vector2(150, 56), MenuPalette.Neutral, 22);
        Text(heading, "Title", "SELECT MODE", Top, new Vector2(0, 30), new Vector2(700, 64), 46, TextAlign.Center, weight: FontWeight.Bold);
        Text(heading, "Subtitle", "Four ways to drive. Your trucks and cash go with you.", Top, new Vector2(0, 92), new Vector2(800, 30), 19, TextAlign.Center, MenuPalette.TextDim);
        Action(heading, nameof(MainMenu_handler.OnClick_PlayS), menu, "QUICK PLAY  ▶", TopRight, new Vector2(-36, 34), new Vector2(220, 56), MenuPalette.Accent, 22);

        // The group is 1220 wide and its mask cuts off what sticks out. The cards' centres at
        // -450, -150, 150 and 450 with a width of 276 leave gaps of 24, and the outer edges at 588
        // stay within the half width of 610.
        var list = UiFactory.Group(panel, nameof(MainMenu_handler.scrolPanel), Centre, new Vector2(0, 52), new Vector2(1220, 430)).GameObject;
        menu.scrolPanel = list;
        list.AddComponent(new RectMask());
        var offroadCard = ModeCard(list, nameof(MainMenu_handler.OnClick_Play), menu, -450, "OFFROAD", "Free drive on the open map. Keep an eye on the fuel gauge.", MenuPalette.Offroad, OffroadArt);
        // Free drive has no levels to count, so this badge is a caption only and its null result
        // is dropped.
        Badge(offroadCard, "FreeDrive", "FREE DRIVE", null, null);
        offroadCard.AddComponent(new FocusHints { IsDefault = true });
        var levelCard = ModeCard(list, nameof(MainMenu_handler.Levels), menu, -150, "LEVEL MODE", "Reach the finish before the clock runs out.", MenuPalette.LevelMode, LevelArt);
        menu.offroadTotal = Badge(levelCard, "Unlocked", "UNLOCKED", nameof(MainMenu_handler.offroadTotal), $"/ {LevelRules.LevelModeCount}");
        var impossibleCard = ModeCard(list, nameof(MainMenu_handler.Impossible), menu, 150, "IMPOSSIBLE", "Stunt tracks over deep water. One slip and you swim.", MenuPalette.Impossible, ImpossibleArt);
        menu.impossibleTotal = Badge(impossibleCard, "Unlocked", "UNLOCKED", nameof(MainMenu_handler.impossibleTotal), $"/ {LevelRules.ImpossibleCount}");
        var parkingCard = ModeCard(list, nameof(MainMenu_handler.Parking), menu, 450, "PARKING", "Stop in the marked bay and hold it steady.", MenuPalette.Parking, ParkingArt);
        menu.parkTotal = Badge(parkingCard, "Unlocked", "UNLOCKED", nameof(MainMenu_handler.parkTotal), $"/ {LevelRules.ParkingCount}");
        // Takes the same x as the impossible card, 150, and is added after it, so it lies exactly
        // over that card. If the card moves, this number has to move with it.
        menu.rate_to_unlock = RateCover(list, menu, 150);

        // Each level screen's component sits on the screen itself: its start step runs the first time the player opens it.
        var levels = new LevelselectionNew(preferences);
        // The object whose Goto_Level_X the grid calls is the same one that becomes the screen's
        // component, so a chosen level acts on the selection, menu and loading references set on
        // it. The button count comes from LevelselectionNew.Levels, while the subtitle's number
        // comes from LevelRules.
        menu.levelsPanel = LevelScreen(panel, nameof(MainMenu_handler.levelsPanel), menu, levels, LevelselectionNew.Levels, levels.Goto_Level_X,
            "LEVEL MODE", $"{LevelRules.LevelModeCount} timed levels. Finish fast for three stars.", MenuPalette.LevelMode, For(LevelMode.Levels), preferences, ProgressKeys.LevelsStars);
        var impossible = new Impossibleselection(preferences);
        menu.ImpossibleSelection = LevelScreen(panel, nameof(MainMenu_handler.ImpossibleSelection), menu, impossible, Impossibleselection.Levels, impossible.Goto_Level_X_new,
            "IMPOSSIBLE", $"{LevelRules.ImpossibleCount} stunt tracks. Water ends the run.", MenuPalette.Impossible, For(LevelMode.Impossible), preferences, ProgressKeys.ImpossibleStars);
        var parking = new ParkingLevelselection(preferences);
        menu.parkingPanel = LevelScreen(panel, nameof(MainMenu_handler.parkingPanel), menu, parking, ParkingLevelselection.Levels, parking.Goto_Level_X_new,
            "PARKING", $"{LevelRules.ParkingCount} bays. Park it and hold it until the dial fills.", MenuPalette.Parking, For(LevelMode.Parking), preferences, ProgressKeys.ParkingStars);

        // Hides the whole panel once its children are built. The cards keep their own active state
        // and appear with it, while the level screens and glows are switched off separately and
        // stay hidden until they are turned on.
        panel.SetActive(false);
    }

    /// <summary>
    /// Shared by the cards, their badges and the rate cover, which keeps the cover the same size as
    /// the card below it. With a height of 410 the picture ends at 210, the title fills 224 to 264,
    /// the text 268 to 328 and the badge 352 to 396.
    /// </summary>
    private const float CardWidth = 276, CardHeight = 410, ArtHeight = 200;

    /// <summary>
    /// The operation is both the object's name and the controller method its button calls, so it
    /// must be the name of a method on the menu. The face is the mode's colour darkened from top to
    /// bottom: 45 percent of it is left at the top and 22 percent at the foot.
    /// </summary>
    private static GameObject ModeCard(GameObject list, string operation, MainMenu_handler menu, float x, string title, string text, Color color, Action<GameObject, Color> art)
    {
        var o = list.CreateChild(operation);
        RectTransform.Of(o).Place(Centre, new Vector2(x, 0), new Vector2(CardWidth, CardHeight));
        o.AddComponent(new Image
        {
            Color = Color.Lerp(color, Color.Black, 0.55f),
            GradientBottom = Color.Lerp(color, Color.Black, 0.78f),
            CornerRadius = 22,
            ShadowColor = new Color(0, 0, 0, 0.5f),
            ShadowOffset = new Vector2(0, 8),
            ShadowSoftness = 18,
            OutlineColor = Color.Lerp(color, Color.White, 0.25f) with { A = 0.55f },
            OutlineWidth = 2,
        });
        ((Button)o.AddComponent(new Button())).Bind(menu, operation);
        // The frame is 256 by 200, and the art methods place their shapes with fixed offsets for
        // that size. The mask cuts off what reaches past it, such as hills and road dashes.
        var frame = UiFactory.Group(o, "Art", Top, new Vector2(0, 10), new Vector2(CardWidth - 20, ArtHeight)).GameObject;
        frame.AddComponent(new RectMask());
        art(frame, color);
        Text(o, "Title", title, Top, new Vector2(0, ArtHeight + 24), new Vector2(CardWidth - 28, 40), 30, TextAlign.Center, weight: FontWeight.Bold);
        var about = Text(o, "About", text, Top, new Vector2(0, ArtHeight + 68), new Vector2(CardWidth - 40, 60), 16, TextAlign.Top, MenuPalette.TextDim);
        about.LineSpacing = 1.05f;
        return o;
    }

    /// <summary>The strip at the foot of a mode card: a caption and, for level modes, the unlocked count label.</summary>
    private static Label? Badge(GameObject card, string name, string caption, string? countName, string? ofText)
    {
        var strip = UiFactory.Image(card, name, Bottom, new Vector2(0, -14), new Vector2(CardWidth - 28, 44), new Color(0, 0, 0, 0.35f), 12);
        // The strip lies over the card's button, so it must not take the click meant for the card.
        strip.RaycastTarget = false;
        // A null countName picks the plain form with a centred caption, and the method returns
        // null. Otherwise the caption moves to the left and the count label is returned for the
        // controller to keep up to date.
        if (countName is null)
        {
            Text(strip.GameObject, "Caption", caption, Centre, Vector2.Zero, new Vector2(CardWidth - 40, 30), 17, TextAlign.Center, MenuPalette.Text, FontWeight.Bold, shadow: false);
            return null;
        }
        Text(strip.GameObject, "Caption", caption, Left, new Vector2(16, 0), new Vector2(120, 30), 15, TextAlign.Left, MenuPalette.TextDim, FontWeight.Bold, shadow: false);
        // The "1" is only the text before the controller writes a real count. The number's right
        // edge is 70 from the strip's end, and the total beside it covers 68 to 14 from that end,
        // so the two read as one figure with a gap of 2.
        var count = Text(strip.GameObject, countName, "1", Right, new Vector2(-70, 0), new Vector2(70, 34), 24, TextAlign.Right, MenuPalette.Gold, FontWeight.Bold, shadow: false);
        count.RectTransform.Pivot = new Vector2(1, 0.5f);
        Text(strip.GameObject, "Of", ofText ?? string.Empty, Right, new Vector2(-14, 0), new Vector2(54, 30), 16, TextAlign.Right, MenuPalette.TextDim, shadow: false).RectTransform.Pivot = new Vector2(1, 0.5f);
        return count;
    }

    /// <summary>The cover over the impossible-mode card until the player has rated the game once.</summary>
    private static GameObject RateCover(GameObject list, MainMenu_handler menu, float x)
    {
        var cover = list.CreateChild(nameof(MainMenu_handler.rate_to_unlock));
        RectTransform.Of(cover).Place(Centre, new Vector2(x, 0), new Vector2(CardWidth, CardHeight));
        // The cover itself answers a tap with the unlock message; its button rates the game.
        var tap = cover.CreateChild(nameof(MainMenu_handler.UnlockPanel));
        // The tap area fills the cover and is created first; the padlock, text and rate button
        // come after it and lie on top. That order lets the button take its own click, while a tap
        // elsewhere on the cover reaches UnlockPanel.
        RectTransform.Of(tap).Stretch();
        tap.AddComponent(new Image { Color = new Color(0.04f, 0.05f, 0.08f, 0.72f), CornerRadius = 22 });
        ((Button)tap.AddComponent(new Button { Colors = ColorBlock.Default with { Pressed = new Color(0.9f, 0.9f, 0.9f) } })).Bind(menu, nameof(MainMenu_handler.UnlockPanel));
        Padlock(cover, new Vector2(0, -118));
        Text(cover, "Why", "Rate Skyrowan once to open the stunt tracks.", Centre, new Vector2(0, -46), new Vector2(230, 48), 16, TextAlign.Top, MenuPalette.Text, FontWeight.Bold);
        Action(cover, nameof(MainMenu_handler.Rate_game_to_unlock_bike), menu, "★  RATE TO UNLOCK", Bottom, new Vector2(0, -22), new Vector2(236, 54), MenuPalette.Accent, 19);
        // Hidden until the start step shows it to a player who has not rated yet.
        cover.SetActive(false);
        return cover;
    }

    private static void Padlock(GameObject parent, Vector2 centre)
    {
        var g = UiFactory.Group(parent, "Padlock", Centre, centre, new Vector2(80, 90)).GameObject;
        // The shackle comes before the body, so the body hides its lower part: the ring covers 0
        // to 64 and the body starts at 34 in a group 90 high.
        Ring(g, "Shackle", Top, new Vector2(0, 0), new Vector2(52, 64), MenuPalette.Gold, 9);
        Shape(g, "Body", Bottom, new Vector2(0, 0), new Vector2(76, 56), MenuPalette.Gold, 12, Color.FromHex("#D88E12"));
        Shape(g, "Keyhole", Bottom, new Vector2(0, -18), new Vector2(12, 22), MenuPalette.Ink, 6);
    }

    private static GameObject ModeGlow(GameObject parent, string name, Color color)
    {
        // Built with blocks off, so a full-screen tint does not swallow clicks. The colour fades
        // from 40 percent opacity to nothing, and the glow starts hidden.
        var glow = Backdrop(parent, name, color with { A = 0.4f }, new Color(0, 0, 0, 0), blocks: false);
        glow.GameObject.SetActive(false);
        return glow.GameObject;
    }

    /// <summary>
    /// A level screen: heading, subtitle, a back button and the grid of level buttons, with the screen's
    /// component on it. Choosing a level hides the whole selection panel on the way to the loading overlay.
    /// </summary>
    private static GameObject LevelScreen(GameObject parent, string name, MainMenu_handler menu, LevelSelection selection, int levels,
        Action<int> choose, string title, string subtitle, Color color, LevelGrid.LevelButtons content, IPreferences preferences, string starsMode)
    {
        var screen = Layer(parent, name);
        Action(screen, nameof(MainMenu_handler.BackToMain), menu, "◀  BACK", TopLeft, new Vector2(36, 34), new Vector2(150, 56), MenuPalette.Neutral, 22);
        Text(screen, "Title", title, Top, new Vector2(0, 30), new Vector2(700, 64), 46, TextAlign.Center, weight: FontWeight.Bold);
        Text(screen, "Subtitle", subtitle, Top, new Vector2(0, 92), new Vector2(800, 30), 19, TextAlign.Center, MenuPalette.TextDim);
        LevelGrid.Build(screen, selection, levels, choose, color, content, preferences, starsMode);
        // The references are set before the component is attached, so they are in place whenever
        // its start step runs. Its loading field is the exception: Build fills that in later,
        // while the screen is still hidden.
        selection.selection = parent;
        selection.m_h = menu;
        screen.AddComponent(selection);
        screen.SetActive(false);
        return screen;
    }

    // ---- Card art, drawn with shapes ----

    private static void OffroadArt(GameObject a, Color color)
    {
        Backdrop(a, "Sky", Color.FromHex("#7FB6E6"), Color.FromHex("#F3D9A6"), blocks: false);
        Circle(a, "Sun", TopRight, new Vector2(-60, 48), 54, Color.FromHex("#FFE6A0"), Color.FromHex("#FFC25C"));
        Circle(a, "FarHill", BottomLeft, new Vector2(40, 90), 300, Color.FromHex("#7FA15A"));
        Circle(a, "NearHill", BottomRight, new Vector2(-20, 150), 360, color, color * 0.7f);
        Truck(a, "Truck", BottomLeft, new Vector2(40, -20), 150, Color.FromHex("#D9472B"));
    }

    private static void LevelArt(GameObject a, Color color)
    {
        Backdrop(a, "Sky", Color.FromHex("#3B3F6B"), Color.FromHex("#F09A4A"), blocks: false);
        // Insets replace the given size here too: 144 from the top of a frame 200 high leaves a
        // road of 56, as wide as the frame.
        Shape(a, "Road", BottomLeft, Vector2.Zero, new Vector2(256, 56), Color.FromHex("#3A3A40"), 0, Color.FromHex("#24242A")).RectTransform.Stretch(0, 144, 0, 0);
        // Dashes start every 56 from x 10. The fifth runs from 234 to 264 and is cut at the
        // frame's edge of 256, so the road seems to go on.
        for (var i = 0; i < 5; i++)
            Shape(a, $"Dash{i}", BottomLeft, new Vector2(10 + i * 56, -26), new Vector2(30, 5), Color.FromHex("#F2E6C4"), 2);
        var flag = UiFactory.Group(a, "Flag", TopRight, new Vector2(-34, 28), new Vector2(72, 96)).GameObject;
        Shape(flag, "Pole", TopLeft, Vector2.Zero, new Vector2(5, 96), Color.FromHex("#DADDE2"), 2);
        for (var r = 0; r < 3; r++)
        {
            // Row plus column decides the colour: an even sum is white and an odd one dark, which
            // gives the chequered pattern. Four columns of 16 from x 6 end at 70, inside the
            // flag's width of 72.
            for (var c = 0; c < 4; c++)
                Shape(flag, $"Square{r}{c}", TopLeft, new Vector2(6 + c * 16, r * 16), new Vector2(16, 16), (r + c) % 2 == 0 ? Color.White : MenuPalette.Ink);
        }
        var watch = Circle(a, "Stopwatch", TopLeft, new Vector2(66, 66), 78, Color.FromHex("#F4F6FA"), Color.FromHex("#C9CED8"));
        Circle(watch.GameObject, "Face", Centre, Vector2.Zero, 60, color * 0.9f);
        // The pivot is the hand's lower end, so it stands upward from just above the middle of the
        // dial instead of being centred on it.
        Shape(watch.GameObject, "Hand", Centre, new Vector2(0, -2), new Vector2(5, 28), Color.White, 2).RectTransform.Pivot = new Vector2(0.5f, 1f);
        Truck(a, "Truck", BottomLeft, new Vector2(70, -34), 120, Color.FromHex("#2E78C7"));
    }

    private static void ImpossibleArt(GameObject a, Color color)
    {
        Backdrop(a, "Sky", Color.FromHex("#2A1E4A"), Color.FromHex("#8E3B6B"), blocks: false);
        Shape(a, "Water", BottomLeft, Vector2.Zero, new Vector2(256, 60), Color.FromHex("#2C86C9"), 0, Color.FromHex("#154D80")).RectTransform.Stretch(0, 146, 0, 0);
        Shape(a, "Foam", BottomLeft, new Vector2(0, -52), new Vector2(256, 4), new Color(1, 1, 1, 0.5f), 2).RectTransform.Stretch(0, 146, 0, 50);
        Shape(a, "LeftPier", BottomLeft, new Vector2(0, -40), new Vector2(90, 14), Color.FromHex("#8A6A4A"), 3);
        // Sits 30 higher than the left pier and leaves a gap from x 90 to 176 between them, which
        // the ramp and the truck above it appear to jump.
        Shape(a, "RightPier", BottomRight, new Vector2(0, -70), new Vector2(80, 14), Color.FromHex("#8A6A4A"), 3);
        Shape(a, "Ramp", BottomLeft, new Vector2(60, -52), new Vector2(46, 10), color, 3);
        Truck(a, "Truck", TopLeft, new Vector2(90, 40), 120, Color.FromHex("#F5A524"));
        for (var i = 0; i < 4; i++)
            Circle(a, $"Star{i}", TopLeft, new Vector2(24 + i * 62, 20 + (i % 2) * 18), 5, new Color(1, 1, 1, 0.8f));
    }

    private static void ParkingArt(GameObject a, Color color)
    {
        Backdrop(a, "Asphalt", Color.FromHex("#4A505B"), Color.FromHex("#2D3139"), blocks: false);
        for (var i = 0; i < 4; i++)
            Shape(a, $"Line{i}", TopLeft, new Vector2(24 + i * 70, 26), new Vector2(5, 120), new Color(1, 1, 1, 0.55f), 2);
        // The bay fills the space between the second and third painted lines: those start at x 94
        // and 164, and the bay runs from 99 to 161.
        var bay = Shape(a, "Bay", TopLeft, new Vector2(99, 30), new Vector2(62, 112), color with { A = 0.35f }, 6);
        bay.OutlineColor = MenuPalette.Gold;
        bay.OutlineWidth = 4;
        Text(a, "Letter", "P", TopRight, new Vector2(-18, 14), new Vector2(50, 60), 48, TextAlign.Center, Color.White, FontWeight.Bold);
        // Centred in the bay: both have their middle at x 130 and y 86. Moving one means moving
        // the other.
        var top = UiFactory.Group(a, "TruckFromAbove", TopLeft, new Vector2(108, 44), new Vector2(44, 84)).GameObject;
        Shape(top, "Body", TopLeft, Vector2.Zero, new Vector2(44, 84), Color.FromHex("#D9472B"), 8, Color.FromHex("#A8321C"));
        Shape(top, "Glass", TopLeft, new Vector2(6, 10), new Vector2(32, 16), new Color(0.78f, 0.9f, 1f, 0.95f), 4);
        Shape(top, "Bed", TopLeft, new Vector2(6, 36), new Vector2(32, 42), Color.FromHex("#8E2A18"), 4);
    }

    // ---- Quit, messages and overlays ----

    private static GameObject QuitPanel(GameObject root, MainMenu_handler menu)
    {
        var panel = Layer(root, nameof(MainMenu_handler.Quit_panel));
        Backdrop(panel, "Shade", new Color(0, 0, 0, 0.55f), new Color(0, 0, 0, 0.7f));
        var card = UiFactory.Panel(panel, "Card", Centre, Vector2.Zero, new Vector2(560, 300), MenuPalette.InkSoft with { A = 0.97f }).GameObject;
        Shape(card, "Stripe", Top, new Vector2(0, 0), new Vector2(560, 8), MenuPalette.Accent, 4);
        Text(card, "Title", "LEAVING ALREADY?", Top, new Vector2(0, 40), new Vector2(500, 50), 36, TextAlign.Center, weight: FontWeight.Bold);
        Text(card, "Body", "Your trucks, cash and unlocked levels are saved.", Top, new Vector2(0, 104), new Vector2(480, 50), 19, TextAlign.Top, MenuPalette.TextDim);
        // Calls the same operation as the main panel's QUIT button, so a change to Quit affects
        // both opening this question and backing out of it. Only the other button calls Quit_Yes.
        Action(card, nameof(MainMenu_handler.Quit), menu, "KEEP DRIVING", BottomLeft, new Vector2(36, -36), new Vector2(230, 64), MenuPalette.Neutral, 22);
        Action(card, nameof(MainMenu_handler.Quit_Yes), menu, "QUIT", BottomRight, new Vector2(-36, -36), new Vector2(230, 64), UiTheme.Danger, 24);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// As a child of the heading it is hidden whenever the heading is. On a layout 720 high it
    /// covers 128 to 194, between the subtitle ending at 122 and the card list starting at 197, so
    /// there is little room to make it taller.
    /// </summary>
    private static GameObject UnlockMessage(GameObject heading)
    {
        // Under the mode list's title, clear of the cards and of the RATE TO UNLOCK button it speaks of.
        var toast = UiFactory.Panel(heading, nameof(MainMenu_handler.unlockPanel), Top, new Vector2(0, 128), new Vector2(600, 66), MenuPalette.InkSoft with { A = 0.96f });
        toast.RaycastTarget = false;
        toast.OutlineColor = MenuPalette.Gold with { A = 0.6f };
        Padlock(toast.GameObject, new Vector2(-250, 0));
        // Child 0 is the padlock, the first thing added to the toast; adding anything before it
        // would shrink the wrong object. At 0.45 its 80 by 90 becomes about 36 by 40, which fits
        // the toast's height of 66 and ends left of the message at 84.
        toast.GameObject.Transform.GetChild(0).LocalScale = new Vector3(0.45f, 0.45f, 1f);
        Text(toast.GameObject, "Message", "Rate Skyrowan once to unlock Impossible mode.", Left, new Vector2(84, 0), new Vector2(500, 40), 20, TextAlign.Left, weight: FontWeight.Bold);
        toast.GameObject.SetActive(false);
        return toast.GameObject;
    }

    private static GameObject AdvertOverlay(GameObject root)
    {
        var panel = Layer(root, nameof(MainMenu_handler.loading_advert_panel));
        Backdrop(panel, "Shade", new Color(0.02f, 0.03f, 0.05f, 0.82f), new Color(0.02f, 0.03f, 0.05f, 0.92f));
        SpinnerDots.Create(panel, "Spinner", Centre, new Vector2(0, -40), 74, MenuPalette.Accent);
        Text(panel, "Title", "A word from our sponsors", Centre, new Vector2(0, 40), new Vector2(700, 44), 30, TextAlign.Center, weight: FontWeight.Bold);
        Text(panel, "Body", "Your drive starts right after.", Centre, new Vector2(0, 82), new Vector2(700, 30), 19, TextAlign.Center, MenuPalette.TextDim);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Returned without being switched off, unlike the advert overlay. It has its own progress
    /// view, separate from the one on the start panel, though both are given the same menu.
    /// </summary>
    private static GameObject LoadingOverlay(GameObject root, MainMenu_handler menu)
    {
        var panel = Layer(root, nameof(MainMenu_handler.Laoding_panel));
        Backdrop(panel, "Sky", MenuPalette.Night, MenuPalette.Ember);
        Circle(panel, "Glow", Bottom, new Vector2(0, 260), 900, MenuPalette.Accent with { A = 0.18f });
        Truck(panel, "Truck", Centre, new Vector2(0, -60), 260, Color.FromHex("#D9472B"));
        Text(panel, "Title", "LOADING", Centre, new Vector2(0, 60), new Vector2(600, 56), 44, TextAlign.Center, weight: FontWeight.Bold);
        ProgressView(panel, menu, new Vector2(0, 130), "Warming up the engine", "Rolling out");
        Text(panel, "Tip", "Tip: in parking mode, stop inside the bay and hold still until the dial fills.", Bottom, new Vector2(0, -40), new Vector2(1000, 30), 18, TextAlign.Center, MenuPalette.TextDim);
        return panel;
    }

    private static GameObject StartPanel(GameObject root, MainMenu_handler menu)
    {
        var panel = Layer(root, nameof(MainMenu_handler.startpanel));
        Backdrop(panel, "Sky", Color.FromHex("#101A30"), Color.FromHex("#B4532C"));
        Circle(panel, "Sun", Bottom, new Vector2(0, 120), 520, Color.FromHex("#FFB457") with { A = 0.9f }, Color.FromHex("#E9632F") with { A = 0.9f });
        // The ridges are huge circles with only their tops in view. This one has a radius of 550
        // and its centre 420 below the bottom edge, so its crest is 130 above that edge, and the
        // truck's offset of -124 sets it there.
        Circle(panel, "LeftRidge", BottomLeft, new Vector2(160, 420), 1100, Color.FromHex("#2A1E2C"), Color.FromHex("#150F18"));
        Circle(panel, "RightRidge", BottomRight, new Vector2(-120, 520), 1250, Color.FromHex("#1E1621"), Color.FromHex("#0C090E"));
        // A truck in silhouette on the crest of the left ridge.
        Truck(panel, "Truck", Bottom, new Vector2(-450, -124), 230, Color.FromHex("#150F18"), silhouette: true);
        Text(panel, "Title", "SKYROWAN", Centre, new Vector2(0, -150), new Vector2(1100, 150), 128, TextAlign.Center, weight: FontWeight.Bold);
        Text(panel, "Tagline", "HEAVY OFF-ROAD TRUCKS", Centre, new Vector2(0, -56), new Vector2(900, 40), 26, TextAlign.Center, Color.FromHex("#FFD9A8"), FontWeight.Bold);
        ProgressView(panel, menu, new Vector2(0, 70), "Loading the trails", "Trails ready");
        var hint = Text(panel, "ControlsHint", ControlsHint.Text, Centre, new Vector2(0, 4), new Vector2(1180, 56), 18, TextAlign.Center, Color.FromHex("#FFE6C4"));
        // The label first shows ControlsHint.Text, and the component gets that same label so it
        // can change the wording.
        hint.GameObject.AddComponent(new BoundKeysHint { Label = hint });
        return panel;
    }

    /// <summary>A progress bar of the gameplay scene's background load with its caption.</summary>
    private static void ProgressView(GameObject parent, MainMenu_handler menu, Vector2 position, string loading, string ready)
    {
        var group = UiFactory.Group(parent, "LoadProgress", Centre, position, new Vector2(520, 60)).GameObject;
        var fill = UiFactory.ProgressBar(group, "Bar", Top, Vector2.Zero, new Vector2(520, 20), 0f, MenuPalette.Accent);
        var caption = Text(group, "Caption", loading, Top, new Vector2(0, 30), new Vector2(520, 28), 18, TextAlign.Center, MenuPalette.Text);
        // The bar starts at zero and the caption with the loading text; from then on this
        // component has the menu, the bar's fill and both texts. Nothing is returned, so callers
        // have no other handle on the view.
        group.AddComponent(new LoadProgressView { Menu = menu, Fill = fill, Caption = caption, LoadingText = loading, ReadyText = ready });
    }
}
