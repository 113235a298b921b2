/*
 * Builds the driving screen's banners, parking dial and dialogs as objects under one root and
 * stores nearly all of them in fields of the canvas_handler, which is how other code shows and
 * hides them. Messages makes the banners and the dial, Overlays the larger panels; both lean on
 * small shared builders, Toast for banners and Dialog with DialogButton for cards. Most buttons
 * are bound to a controller method by its name, while the map, settings and steering buttons act
 * on their own objects. Build order matters, because objects made later under the same parent are
 * drawn over earlier ones. Almost everything is switched off as it is built; the loading screen is
 * not.
 */
using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.UI;
using Skyrowan.Game.Gameplay;
using Skyrowan.Game.SceneUtils;
using Skyrowan.Game.Ui;
using DrivingAction = Skyrowan.Vehicles.DrivingAction;
using DrivingKeys = Skyrowan.Vehicles.DrivingKeys;
using static Skyrowan.Game.Ui.MenuUi;

namespace Skyrowan.Game.Scenes;

/// <summary>The gameplay screen's messages and overlays.</summary>
internal static partial class GamePlayHud
{
    /// <summary>Per cent a second the parking dial fills: a truck held still in its bay for four seconds wins.</summary>
    public const float ParkingDialSpeed = 25f;

    // ---- Messages over the world ----

    private static void Messages(GameObject root, canvas_handler c)
    {
        // The object takes the name of the controller field that holds it, through nameof, so
        // renaming the field renames the object too and any lookup by path has to follow.
        c.JUMP = Toast(root, nameof(canvas_handler.JUMP), "JUMP!", "Keep it straight and land on all wheels.", MenuPalette.Gold);
        c.upAnimation = Toast(root, nameof(canvas_handler.upAnimation), "PARK IT", ParkItLine(new DrivingKeys()), MenuPalette.Parking);
        // Finds the text label by the child name "Body" that Toast gives it. If that name changes,
        // Find returns null and the hint is skipped without an error, leaving the line as first
        // composed from a new DrivingKeys. Compose gets the method itself, not its result, so the
        // line can be composed again from other keys.
        if (c.upAnimation.Transform.Find("Body")?.GameObject.GetComponent<Label>() is { } parkLine)
            c.upAnimation.AddComponent(new BoundKeysHint { Label = parkLine, Compose = ParkItLine });
        c.downAnimation = Toast(root, nameof(canvas_handler.downAnimation), "HOLD STILL", "Stop inside the bay and wait until the dial fills.", MenuPalette.Parking);
        c.Radials = RadialDial(root);
        c.CheckpointMissedMessage = Toast(root, nameof(canvas_handler.CheckpointMissedMessage), "CHECKPOINT MISSED", "Its clock ran out first: the truck is held back from here on.", UiTheme.Secondary);
        var stuck = Toast(root, "StuckHint", "STUCK?", StuckHint.LineFor(new DrivingKeys(), offroad: false), MenuPalette.Gold);
        // The StuckHint sits on the root and not on the banner it controls, since the banner
        // starts switched off. This banner has no controller field; the component's Message is the
        // only reference kept to it.
        root.AddComponent(new StuckHint { Message = stuck });
    }

    /// <summary>The parking level's first message, naming the gear key as bound.</summary>
    public static string ParkItLine(DrivingKeys keys) =>
        $"Drive into the marked bay. The lever (or {ControlsHint.KeysText(keys.KeysFor(DrivingAction.Gear))}) picks drive and reverse.";

    /// <summary>
    /// Why a level was lost: drawn over the failed overlay's shade, just above its card, so the reason
    /// stays readable while the overlay shows.
    /// </summary>
    private static void FailMessages(GameObject root, canvas_handler c)
    {
        // The three reasons share one place on the screen, so they are meant to be shown one at a
        // time. Each replaces Toast's usual top of 196 with FailMessageTop.
        c.timeText = Toast(root, nameof(canvas_handler.timeText), "TIME'S UP", "The clock ran out before the finish.", UiTheme.Danger, FailMessageTop);
        c.barriersText = Toast(root, nameof(canvas_handler.barriersText), "CRASHED", "You hit a barrier.", UiTheme.Danger, FailMessageTop);
        c.waterText = Toast(root, nameof(canvas_handler.waterText), "SPLASH", "Off the track and into the water.", ExtraFuel, FailMessageTop);
    }

    /// <summary>Top of a message over the failed overlay: clear above its card (330 high, centred).</summary>
    private const float FailMessageTop = 76;

    /// <summary>A banner across the top centre with a title and a line of text; hidden.</summary>
    private static GameObject Toast(GameObject root, string name, string title, string text, Color color, float top = 196)
    {
        // The default top of 196 puts these banners lower than the fail reasons at 76. The height
        // of 96 is used again for the stripe below, so change both together.
        var toast = UiFactory.Panel(root, name, Top, new Vector2(0, top), new Vector2(560, 96), Glass with { A = 0.9f });
        // The panel takes no presses, so a banner that appears while driving does not block the
        // controls beneath it.
        toast.RaycastTarget = false;
        toast.OutlineColor = color with { A = 0.7f };
        toast.OutlineWidth = 2;
        // Anchor and pivot are both the middle of a left edge, so the 12-wide stripe starts
        // exactly at the banner's edge and its 96 covers the full height. With a centred pivot
        // half of it would hang outside.
        Shape(toast.GameObject, "Stripe", Left, Vector2.Zero, new Vector2(12, 96), color, 6).RectTransform.Pivot = new Vector2(0, 0.5f);
        Text(toast.GameObject, "Title", title, Top, new Vector2(0, 10), new Vector2(520, 42), 34, TextAlign.Center, Color.White, FontWeight.Bold);
        // The name "Body" is part of how Messages works: it looks this label up to attach the key
        // hint.
        Text(toast.GameObject, "Body", text, Top, new Vector2(0, 56), new Vector2(520, 28), 18, TextAlign.Center, MenuPalette.TextDim);
        toast.GameObject.SetActive(false);
        return toast.GameObject;
    }

    /// <summary>
    /// The parking check's dial: a ring that fills while the truck stands in the bay, with its
    /// percentage and a caption while it fills. Its <see cref="Radial"/> does the counting.
    /// </summary>
    private static GameObject RadialDial(GameObject root)
    {
        var panel = UiFactory.Panel(root, nameof(canvas_handler.Radials), Centre, new Vector2(0, 30), new Vector2(220, 220), Glass);
        // Half of the 220 side, which turns the square panel into a disc.
        panel.CornerRadius = 110;
        panel.RaycastTarget = false;
        Ring(panel.GameObject, "Track", Centre, Vector2.Zero, new Vector2(180, 180), new Color(1, 1, 1, 0.18f), 14).RectTransform.Pivot = Centre;
        // The dial is made of layers whose order counts: a faint track, this full disc that is
        // filled radially, then a smaller disc over its middle. With 180 outside and 150 inside,
        // (180 − 150) / 2 = 15 units of the fill stay visible as a ring. Made before the bar, the
        // hole would be covered by it.
        var bar = UiFactory.Image(panel.GameObject, nameof(Radial.loadingBar), Centre, Vector2.Zero, new Vector2(180, 180), MenuPalette.Parking, 90);
        bar.RectTransform.Pivot = Centre;
        bar.FillMethod = FillMethod.Radial360;
        // Only a starting look: Radial sets the fill to currentAmount / 100 on each update, so
        // this value is gone as soon as the dial runs.
        bar.FillAmount = 0.06f;
        bar.RaycastTarget = false;
        Circle(panel.GameObject, "Hole", Centre, Vector2.Zero, 150, MenuPalette.Ink with { A = 0.95f });
        var percent = Text(panel.GameObject, nameof(Radial.textIndicator), "0%", Centre, new Vector2(0, -8), new Vector2(150, 56), 44, TextAlign.Center, Color.White, FontWeight.Bold);
        var caption = Text(panel.GameObject, nameof(Radial.textLoading), "HOLD STILL", Centre, new Vector2(0, 34), new Vector2(150, 22), 15, TextAlign.Center, MenuPalette.TextDim, FontWeight.Bold, shadow: false);
        // Radial drives the three parts handed over here. At 25 per cent a second, 1.7 seconds
        // give 42.5, shown as "42%" (the fraction is cut off) with a fill of 0.425. It keeps its
        // progress while hidden, so a fresh parking check must also set currentAmount back.
        panel.GameObject.AddComponent(new Radial
        {
            loadingBar = bar.GameObject,
            textIndicator = percent.GameObject,
            textLoading = caption.GameObject,
            speed = ParkingDialSpeed,
        });
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }

    // ---- Overlays ----

    private static void Overlays(GameObject root, canvas_handler c, Vehicles.TouchControls controls, SettingsScreen? settings, WorldMap? map)
    {
        c.waterRespawn = WaterOffer(root, c);
        c.levelComplete = LevelComplete(root, c);
        c.levelFailObject = LevelFailed(root, c);
        // Has to follow LevelFailed: the reasons are siblings of the failed overlay, and made
        // earlier they would lie under its shade.
        FailMessages(root, c);
        c.fuelEndPanel = FuelPanel(root, c);
        c.Rate_us_popup_panel = RatePrompt(root, c);
        c.loading_advert_panel = AdvertPause(root);
        // The cast gives null when the controls are absent or of another type than the one that
        // has the steering icons. PausePanel then leaves out the steering row and makes its card
        // 100 shorter.
        c.Pause_Panel = PausePanel(root, c, controls as TouchControls, settings, map);
        c.Quit_Panel = QuitDialog(root, c);
        c.LoadingPanel = LoadingScreen(root);
        // Made last, so it covers everything built above when it is switched on. Backdrop does not
        // hide what it makes, hence the separate call on the next line.
        c.blackScreen = Backdrop(root, nameof(canvas_handler.blackScreen), Color.Black, Color.Black).GameObject;
        c.blackScreen.SetActive(false);
    }

    /// <summary>A full-window shade with a centred card of <paramref name="size"/> and a coloured top stripe; hidden.</summary>
    private static (GameObject Layer, GameObject Card) Dialog(GameObject root, string name, Vector2 size, Color stripe, float shade = 0.6f)
    {
        var layer = Layer(root, name);
        // The backdrop's second colour is 0.2 more opaque than the first, capped at 0.95 so the
        // world never disappears completely: the default 0.6 gives 0.8, the water offer's 0.35
        // gives 0.55. The cap only matters for shades above 0.75.
        Backdrop(layer, "Shade", new Color(0.02f, 0.03f, 0.05f, shade), new Color(0.02f, 0.03f, 0.05f, MathF.Min(0.95f, shade + 0.2f)));
        var card = UiFactory.Panel(layer, "Card", Centre, Vector2.Zero, size, MenuPalette.InkSoft with { A = 0.97f }).GameObject;
        Shape(card, "Stripe", Top, Vector2.Zero, new Vector2(size.X, 8), stripe, 4);
        layer.SetActive(false);
        return (layer, card);
    }

    /// <summary>
    /// A button of a dialog, placed at <paramref name="anchor"/> of the dialog's card but made a direct
    /// child of the dialog, so that it is reached as "dialog/operation".
    /// </summary>
    private static Button DialogButton(GameObject layer, GameObject card, string operation, canvas_handler c, string caption,
        Vector2 anchor, Vector2 offset, Vector2 size, Color color, float fontSize)
    {
        // The button is not a child of the card, so the card's anchor point is converted into an
        // offset from the centre. This holds only while the card is centred in its layer. For HOME
        // on the 640 × 500 level-complete card, bottom left minus centre is (−0.5, 0.5), times the
        // size (−320, 250), plus the offset (36, −36) gives (−284, 214). The anchor also serves as
        // pivot, so the button's own bottom-left corner lands there, 36 inside the card's edges.
        var cardSize = card.GetComponent<RectTransform>()!.SizeDelta;
        var b = UiFactory.Button(layer, operation, caption, Centre, Vector2.Zero, size, color, fontSize);
        RectTransform.Of(b.GameObject).Place(Centre, (anchor - Centre) * cardSize + offset, size, anchor);
        // The same string names the object and picks the controller method a press calls, so
        // callers must pass the name of a real canvas_handler method, best through nameof.
        b.Bind(c, operation);
        return b;
    }

    private static GameObject LevelComplete(GameObject root, canvas_handler c)
    {
        var (layer, card) = Dialog(root, nameof(canvas_handler.levelComplete), new Vector2(640, 500), MenuPalette.Gold);
        Text(card, "Title", "LEVEL COMPLETE", Top, new Vector2(0, 34), new Vector2(600, 56), 44, TextAlign.Center, weight: FontWeight.Bold);
        // One array of three slots goes to StarRow and then to the controller, so both work on the
        // same star objects. Its length has to match the stars the row draws.
        var stars = new GameObject?[3];
        StarRow(card, "StarRow", Top, new Vector2(0, 108), 70, stars);
        c.Stars = stars;
        // The amounts are fixed text, not read from the controller; if the payout changes, this
        // line must be edited too.
        Text(card, "Body", "Cash for the time left: one star 100, two 200, three 300.", Top, new Vector2(0, 206), new Vector2(560, 28), 18, TextAlign.Center, MenuPalette.TextDim);
        DialogButton(layer, card, nameof(canvas_handler.WatchVideoAdForFreeCar), c, "▶  WATCH A VIDEO TOWARDS A FREE TRUCK", Top, new Vector2(0, 248), new Vector2(440, 50), MenuPalette.Neutral, 17);
        // The bottom row just fits the 640 card: 36 + 170 ends at 206, the middle button runs from
        // 235 to 405 and the last starts at 434, leaving gaps of 29. Wider buttons need a wider
        // card.
        DialogButton(layer, card, nameof(canvas_handler.Home), c, "HOME", BottomLeft, new Vector2(36, -36), new Vector2(170, 70), MenuPalette.Neutral, 22);
        DialogButton(layer, card, nameof(canvas_handler.Restart), c, "AGAIN", Bottom, new Vector2(0, -36), new Vector2(170, 70), MenuPalette.Neutral, 22);
        var next = DialogButton(layer, card, nameof(canvas_handler.NextFunc), c, "NEXT  ▶", BottomRight, new Vector2(-36, -36), new Vector2(170, 70), MenuPalette.Accent, 26);
        // The way forward has the keys' focus, never the video.
        next.GameObject.AddComponent(new FocusHints { IsDefault = true });
        return layer;
    }

    private static GameObject LevelFailed(GameObject root, canvas_handler c)
    {
        // The height of 330 is what FailMessageTop is chosen for. A taller card would grow upwards
        // as well, towards the reason shown above it.
        var (layer, card) = Dialog(root, nameof(canvas_handler.levelFailObject), new Vector2(600, 330), UiTheme.Danger);
        Text(card, "Title", "LEVEL FAILED", Top, new Vector2(0, 40), new Vector2(560, 56), 44, TextAlign.Center, weight: FontWeight.Bold);
        Text(card, "Body", "Shake it off and try again. Every level has time to spare.", Top, new Vector2(0, 112), new Vector2(520, 50), 19, TextAlign.Top, MenuPalette.TextDim);
        DialogButton(layer, card, nameof(canvas_handler.Home), c, "HOME", BottomLeft, new Vector2(36, -36), new Vector2(230, 70), MenuPalette.Neutral, 22);
        var again = DialogButton(layer, card, nameof(canvas_handler.Restart), c, "TRY AGAIN", BottomRight, new Vector2(-36, -36), new Vector2(250, 70), MenuPalette.Accent, 24);
        again.GameObject.AddComponent(new FocusHints { IsDefault = true });
        return layer;
    }

    /// <summary>The fuel panel: its first child is the card with the refilling bar, its second the control that drives on.</summary>
    private static GameObject FuelPanel(GameObject root, canvas_handler c)
    {
        var layer = Layer(root, nameof(canvas_handler.fuelEndPanel));
        // This layer wraps the shade and the real card in a single first child, so the panel keeps
        // exactly two children in a fixed order. Dialog would not do, as it makes the shade the
        // first child and the card the second. Put new decoration inside this layer, not beside
        // it.
        var content = Layer(layer, "Card");
        Backdrop(content, "Shade", new Color(0.02f, 0.03f, 0.05f, 0.6f), new Color(0.02f, 0.03f, 0.05f, 0.8f));
        var card = UiFactory.Panel(content, "Panel", Centre, Vector2.Zero, new Vector2(580, 330), MenuPalette.InkSoft with { A = 0.97f }).GameObject;
        Shape(card, "Stripe", Top, Vector2.Zero, new Vector2(580, 8), Fuel, 4);
        Text(card, "Title", "OUT OF FUEL", Top, new Vector2(0, 36), new Vector2(540, 52), 40, TextAlign.Center, weight: FontWeight.Bold);
        Text(card, "Body", "The tanker is filling you up.", Top, new Vector2(0, 96), new Vector2(520, 28), 19, TextAlign.Center, MenuPalette.TextDim);
        c.fill_img_on_panel = UiFactory.ProgressBar(card, nameof(canvas_handler.fill_img_on_panel), Top, new Vector2(0, 150), new Vector2(460, 30), 0f, Fuel);
        // A sibling of the card layer, so it can be shown apart from it: it starts hidden while
        // the bar starts at 0, and other code has to switch it on. Its offset of 100 below the
        // centre keeps it on the card, whose lower edge is 165 below.
        var drive = UiFactory.Button(layer, nameof(canvas_handler.OnClickFuelFill), "DRIVE ON  ▶", Centre, new Vector2(0, 100), new Vector2(260, 70), MenuPalette.Accent, 26);
        drive.Bind(c, nameof(canvas_handler.OnClickFuelFill));
        drive.GameObject.SetActive(false);
        layer.SetActive(false);
        return layer;
    }

    private static GameObject RatePrompt(GameObject root, canvas_handler c)
    {
        // A lighter shade than the other cards' default, 0.45 passing to 0.65, keeps more of the
        // scene visible. None of the three buttons is marked as the default for the keys.
        var (layer, card) = Dialog(root, nameof(canvas_handler.Rate_us_popup_panel), new Vector2(600, 330), MenuPalette.Gold, 0.45f);
        Text(card, "Title", "ENJOYING SKYROWAN?", Top, new Vector2(0, 38), new Vector2(560, 50), 36, TextAlign.Center, weight: FontWeight.Bold);
        Text(card, "Body", "A rating on the store helps us build more trails.", Top, new Vector2(0, 100), new Vector2(520, 30), 19, TextAlign.Center, MenuPalette.TextDim);
        DialogButton(layer, card, nameof(canvas_handler.close_Rate_us_popup), c, "LATER", BottomLeft, new Vector2(32, -32), new Vector2(160, 64), MenuPalette.Neutral, 20);
        DialogButton(layer, card, nameof(canvas_handler.MoreGames), c, "MORE GAMES", Bottom, new Vector2(0, -32), new Vector2(180, 64), MenuPalette.Neutral, 18);
        DialogButton(layer, card, nameof(canvas_handler.RateUs), c, "★  RATE", BottomRight, new Vector2(-32, -32), new Vector2(160, 64), MenuPalette.Accent, 22);
        return layer;
    }

    private static GameObject AdvertPause(GameObject root)
    {
        // Has no button and takes no controller, so the player cannot close it from here; the code
        // that shows it must also hide it.
        var panel = Layer(root, nameof(canvas_handler.loading_advert_panel));
        Backdrop(panel, "Shade", new Color(0.02f, 0.03f, 0.05f, 0.82f), new Color(0.02f, 0.03f, 0.05f, 0.92f));
        SpinnerDots.Create(panel, "Spinner", Centre, new Vector2(0, -40), 74, MenuPalette.Accent);
        Text(panel, "Title", "A word from our sponsors", Centre, new Vector2(0, 40), new Vector2(700, 44), 30, TextAlign.Center, weight: FontWeight.Bold);
        Text(panel, "Body", "Back on the trail in a moment.", Centre, new Vector2(0, 82), new Vector2(700, 30), 19, TextAlign.Center, MenuPalette.TextDim);
        panel.SetActive(false);
        return panel;
    }

    private static GameObject PausePanel(GameObject root, canvas_handler c, TouchControls? controls, SettingsScreen? settings, WorldMap? map)
    {
        // A column of buttons, then the driving styles and the on-screen steering schemes; rows only for what the scene has.
        const float pitch = 60f;
        // Counts the equal rows under RESUME: restart and main menu are always there, map and
        // settings only if the scene has them. RESUME is left out because it is taller and has its
        // own place at 96.
        var buttons = 2 + (map is null ? 0 : 1) + (settings is null ? 0 : 1);
        // Top of the styles block: RESUME at 96, 66 down to the first row, one pitch for each
        // further row, the last row's height of 52 and a gap of 22. With four rows that is 162 +
        // 180 + 74 = 416, with two 296. The card's height follows: 416 + 90 + 100 + 44 = 650 with
        // steering, or 296 + 90 + 44 = 430 at the least. The rows below advance y by the same
        // pitch, so a new row must also be counted in buttons.
        var stylesTop = 96f + 66f + (buttons - 1) * pitch + 52f + 22f;
        var height = stylesTop + 90f + (controls is null ? 0f : 100f) + 44f;
        var size = new Vector2(440, height);
        var (layer, card) = Dialog(root, nameof(canvas_handler.Pause_Panel), size, MenuPalette.Accent);
        Text(card, "Title", "PAUSED", Top, new Vector2(0, 26), new Vector2(400, 56), 44, TextAlign.Center, weight: FontWeight.Bold);
        DialogButton(layer, card, nameof(canvas_handler.Pause_Resume), c, "▶  RESUME", Top, new Vector2(0, 96), new Vector2(320, 62), MenuPalette.Accent, 26);
        var y = 96f + 66f;
        DialogButton(layer, card, nameof(canvas_handler.Restart), c, "RESTART LEVEL", Top, new Vector2(0, y), new Vector2(320, 52), MenuPalette.Neutral, 20);
        if (map is not null)
        {
            y += pitch;
            var open = Action(layer, nameof(WorldMap.OpenMap), map, "MAP", Centre, Vector2.Zero, new Vector2(320, 52), MenuPalette.Neutral, 20);
            // Does DialogButton's conversion by hand, because that helper binds only to the
            // controller and this button acts on the map. On a 650-high card with y at 222, the
            // top edge lands at −325 + 222 = −103 from the centre.
            RectTransform.Of(open.GameObject).Place(Centre, (Top - Centre) * size + new Vector2(0, y), new Vector2(320, 52), Top);
        }
        if (settings is not null)
        {
            y += pitch;
            var open = settings.OpenButton(layer, Centre, Vector2.Zero, new Vector2(320, 52), MenuPalette.Neutral, 20);
            RectTransform.Of(open.GameObject).Place(Centre, (Top - Centre) * size + new Vector2(0, y), new Vector2(320, 52), Top);
        }
        // y has moved on only for rows that were really made, so the main menu closes up under
        // them without a hole: at 342 with both extra rows, at 222 with neither.
        y += pitch;
        DialogButton(layer, card, nameof(canvas_handler.Home), c, "MAIN MENU", Top, new Vector2(0, y), new Vector2(320, 52), MenuPalette.Neutral, 20);
        DrivingStyles(layer, card, c, size, stylesTop);
        if (controls is not null)
            SteeringSchemes(layer, card, controls, size, stylesTop + 100f);
        // Stands in the 44 units kept free at the foot of the card: 22 high and 12 from the edge.
        Text(card, "Keys", "P or Esc resumes  ·  M map  ·  F1 all keys", Bottom, new Vector2(0, -12), new Vector2(420, 22), 15, TextAlign.Center, MenuPalette.TextDim, shadow: false);
        return layer;
    }

    /// <summary>
    /// The driving styles, as icons on the pause card: fun, drift and the plain simulator handling. The
    /// row hides itself in parking, whose set-up is the level's own.
    /// </summary>
    private static void DrivingStyles(GameObject layer, GameObject card, canvas_handler c, Vector2 cardSize, float top)
    {
        var caption = Text(card, "StyleCaption", "DRIVING STYLE", Top, new Vector2(0, top), new Vector2(400, 24), 15, TextAlign.Center, MenuPalette.TextDim, FontWeight.Bold, shadow: false);
        // The buttons get a layer of their own so they can be hidden together. The caption belongs
        // to the card instead, which is why DrivingStyleRow is handed it separately.
        var row = Layer(layer, "DrivingStyles");
        var styles = new (string Operation, string Caption, Vehicles.DrivingBehavior Behavior)[]
        {
            (nameof(canvas_handler.FunPlay), "FUN", Vehicles.DrivingBehavior.Fun),
            (nameof(canvas_handler.DrfitPlay), "DRIFT", Vehicles.DrivingBehavior.Drift),
            (nameof(canvas_handler.SemiArcade), "SIM", Vehicles.DrivingBehavior.Simulator),
        };
        var buttons = new (Button, Vehicles.DrivingBehavior)[styles.Length];
        for (var i = 0; i < styles.Length; i++)
        {
            var (operation, text, behavior) = styles[i];
            var b = UiFactory.Button(row, operation, text, Centre, Vector2.Zero, new Vector2(100, 54), MenuPalette.Neutral, 18);
            // The row's origin is the window's centre, so half the card's height is taken off: top
            // 416 on a 650 card gives 416 + 56 − 325 = 147. The columns sit at −112, 0 and 112,
            // leaving 12 between buttons 100 wide; the i − 1 centres exactly three.
            RectTransform.Of(b.GameObject).Place(Centre, new Vector2((i - 1) * 112, top + 56f - (cardSize.Y * 0.5f)), new Vector2(100, 54), Centre);
            b.Bind(c, operation);
            buttons[i] = (b, behavior);
        }
        row.AddComponent(new DrivingStyleRow { Buttons = buttons, Caption = caption.GameObject, Controller = c, Chosen = MenuPalette.Accent, Other = MenuPalette.Neutral });
    }

    /// <summary>The three steering schemes of the on-screen controls, as icons on the pause card: buttons, wheel, tilt.</summary>
    private static void SteeringSchemes(GameObject layer, GameObject card, TouchControls controls, Vector2 cardSize, float top)
    {
        Text(card, "SteeringCaption", "ON-SCREEN STEERING", Top, new Vector2(0, top), new Vector2(400, 24), 15, TextAlign.Center, MenuPalette.TextDim, FontWeight.Bold, shadow: false);
        // Index is the number ChangeController expects, not the place in the row: the middle
        // button, WHEEL, sends 2 and the last, TILT, sends 1. The entries can be reordered freely
        // as long as each keeps its own index.
        var schemes = new (string Name, string Caption, int Index)[]
        {
            (nameof(TouchControls.btn_ctrl), "◀ ▶", 0),
            (nameof(TouchControls.Steering_ctrl), "WHEEL", 2),
            (nameof(TouchControls.acc_ctrl), "TILT", 1),
        };
        for (var i = 0; i < schemes.Length; i++)
        {
            var (name, caption, index) = schemes[i];
            // The button takes the press; the icon on it is what the controls colour (grey: the scheme in force).
            var b = UiFactory.Button(layer, nameof(TouchControls.ChangeController), string.Empty, Centre, Vector2.Zero, new Vector2(100, 64), MenuPalette.Neutral, 20);
            RectTransform.Of(b.GameObject).Place(Centre, new Vector2((i - 1) * 112, top + 64f - (cardSize.Y * 0.5f)), new Vector2(100, 64), Centre);
            // Uses a click handler because the call needs an argument. It captures index, which is
            // new on each pass; capturing i would make every button send 3, the loop's final
            // value.
            b.Click += () => controls.ChangeController(index);
            var icon = UiFactory.Image(b.GameObject, name, Centre, Vector2.Zero, new Vector2(88, 50), Color.White, 10);
            icon.RectTransform.Pivot = Centre;
            Text(icon.GameObject, "Caption", caption, Centre, Vector2.Zero, new Vector2(88, 50), 19, TextAlign.Center, MenuPalette.Ink, FontWeight.Bold, shadow: false).RectTransform.Pivot = Centre;
            // Hands each icon to the field of its scheme so the controls can colour it. Default
            // stands for the wheel, so a fourth scheme needs its own case or it would overwrite
            // Steering_ctrl.
            switch (index)
            {
                case 0:
                    controls.btn_ctrl = icon.GameObject;
                    break;
                case 1:
                    controls.acc_ctrl = icon.GameObject;
                    break;
                default:
                    controls.Steering_ctrl = icon.GameObject;
                    break;
            }
        }
    }

    private static GameObject QuitDialog(GameObject root, canvas_handler c)
    {
        var (layer, card) = Dialog(root, nameof(canvas_handler.Quit_Panel), new Vector2(680, 330), MenuPalette.Accent);
        Text(card, "Title", "TAKE A BREAK?", Top, new Vector2(0, 38), new Vector2(620, 50), 38, TextAlign.Center, weight: FontWeight.Bold);
        Text(card, "Body", "Your trucks, cash and unlocked levels are saved.", Top, new Vector2(0, 100), new Vector2(540, 30), 19, TextAlign.Center, MenuPalette.TextDim);
        // Mind the names: the controller's Quit is bound to the button that keeps driving, and
        // Quit_Yes to the one that leaves the game.
        DialogButton(layer, card, nameof(canvas_handler.Quit), c, "KEEP DRIVING", BottomLeft, new Vector2(32, -34), new Vector2(200, 66), MenuPalette.Accent, 20);
        DialogButton(layer, card, nameof(canvas_handler.Home), c, "MAIN MENU", Bottom, new Vector2(0, -34), new Vector2(170, 66), MenuPalette.Neutral, 20);
        DialogButton(layer, card, nameof(canvas_handler.Quit_Yes), c, "QUIT GAME", BottomRight, new Vector2(-32, -34), new Vector2(180, 66), UiTheme.Danger, 20);
        return layer;
    }

    private static GameObject WaterOffer(GameObject root, canvas_handler c)
    {
        var (layer, card) = Dialog(root, nameof(canvas_handler.waterRespawn), new Vector2(560, 280), ExtraFuel, 0.35f);
        Text(card, "Title", "IN THE WATER", Top, new Vector2(0, 38), new Vector2(520, 50), 38, TextAlign.Center, weight: FontWeight.Bold);
        Text(card, "Body", "We'll put you back on dry land, nearby.", Top, new Vector2(0, 98), new Vector2(520, 30), 19, TextAlign.Center, MenuPalette.TextDim);
        var button = DialogButton(layer, card, nameof(canvas_handler.RespawnWater), c, "RESPAWN  ▶", Bottom, new Vector2(0, -34), new Vector2(260, 68), MenuPalette.Accent, 24);
        // Renamed after binding: the object is now found under the controller field's name, while
        // a press still goes to RespawnWater. It starts hidden, so showing the offer alone gives
        // no way on until other code also switches on respawnButton.
        button.GameObject.Name = nameof(canvas_handler.respawnButton);
        c.respawnButton = button.GameObject;
        button.GameObject.SetActive(false);
        return layer;
    }

    private static GameObject LoadingScreen(GameObject root)
    {
        var panel = Layer(root, nameof(canvas_handler.LoadingPanel));
        Backdrop(panel, "Sky", MenuPalette.Night, MenuPalette.Ember);
        Circle(panel, "Glow", Bottom, new Vector2(0, 260), 900, MenuPalette.Accent with { A = 0.18f });
        Truck(panel, "Truck", Centre, new Vector2(0, -70), 260, Color.FromHex("#D9472B"));
        Text(panel, "Title", "GET READY", Centre, new Vector2(0, 56), new Vector2(600, 56), 44, TextAlign.Center, weight: FontWeight.Bold);
        SpinnerDots.Create(panel, "Spinner", Centre, new Vector2(0, 130), 46, MenuPalette.Accent);
        var keys = Text(panel, "Keys", ControlsHint.GetReadyLineFor(new DrivingKeys()), Bottom, new Vector2(0, -40), new Vector2(1200, 30), 18, TextAlign.Center, MenuPalette.TextDim);
        // Passes the same method that composed the first text, so the line keeps its wording when
        // it is composed again from other keys.
        keys.GameObject.AddComponent(new BoundKeysHint { Label = keys, Compose = ControlsHint.GetReadyLineFor });
        // Returned without being switched off, unlike the other overlays, so it covers the scene
        // from the start until other code hides it through LoadingPanel.
        return panel;
    }
}
