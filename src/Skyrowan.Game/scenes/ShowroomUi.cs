/*
 * Builds the showroom part of the menu panel once, in code, and hands the menu controller the
 * objects it later works with. Build is the only entry: it has the private helpers create each
 * group of widgets and stores the results in the controller's fields, while buttons are bound back
 * to controller methods by name. The offers, the toasts and the video button are built hidden, so
 * what shows is decided after Build through those stored references. The name plate instead gets a
 * component of its own that holds its texts, dots and chip.
 */
using System.Globalization;
using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.UI;
using Skyrowan.Game.Frontend;
using Skyrowan.Game.Ui;
using static Skyrowan.Game.Ui.MenuUi;

namespace Skyrowan.Game.Scenes;

/// <summary>
/// The showroom's widgets on the main panel, wired into the menu controller: browse arrows either side of
/// the stage, the truck's name plate under it, and down the left the truck's offer (or the promotion
/// holder), the price, buy or select, and the free-truck video with the watched count and bar. The
/// warning and the confirmation are toasts over the stage. The layout keeps the foot of the screen's
/// middle free for the menu's banner.
/// </summary>
internal static class ShowroomUi
{
    /// <summary>
    /// ColumnX is used once, to place the column group; everything inside the column counts from
    /// the group's own corner, so moving the column means changing this value alone. ColumnWidth is
    /// shared by the cards, buttons and bars, some of which subtract their margins from it.
    /// </summary>
    private const float ColumnX = 36f, ColumnWidth = 300f;

    /// <summary>
    /// Fills the controller's fields as it goes, so the controller can rely on them only after this
    /// returns. The list must hold the whole roster, including truck 0, because the offers measure
    /// their bars against it.
    /// </summary>
    public static void Build(GameObject panel, MainMenu_handler menu, IReadOnlyList<ShowroomTruck> trucks)
    {
        Arrows(panel, menu);
        NamePlate(panel, menu, trucks);

        var column = UiFactory.Group(panel, "Showroom", TopLeft, new Vector2(ColumnX, 150), new Vector2(ColumnWidth, 500)).GameObject;
        // Truck 0 gets no offer, so with the list in index order element 0 of menu.Trucks belongs
        // to truck 1: seven trucks give six cards. Code that indexes this array by truck number
        // has to subtract one. The cards all lie on the same spot and are told apart only by which
        // one is active.
        menu.Trucks = [.. trucks.Where(t => t.Index > 0).Select(t => Offer(column, t, trucks))];
        menu.Ias = Layer(column, nameof(MainMenu_handler.Ias));
        // The promotion holder takes exactly the rectangle of an offer card, 282 high, so either
        // can stand there without moving the rest. Change this height together with the card's in
        // Offer.
        menu.Ias.GetComponent<RectTransform>()!.Place(TopLeft, Vector2.Zero, new Vector2(ColumnWidth, 282));

        // The column is stacked by fixed offsets: the card ends at 282, this tag runs from 294 to
        // 342, the buy or select button from 352 to 418 and the video button from 428 to 500, the
        // height of the group. Making one part taller means shifting those below it.
        var tag = UiFactory.Panel(column, "PriceTag", TopLeft, new Vector2(0, 294), new Vector2(ColumnWidth, 48), MenuPalette.InkSoft);
        tag.CornerRadius = 24;
        tag.RaycastTarget = false;
        menu.Price_text = Text(tag.GameObject, nameof(MainMenu_handler.Price_text), MainMenu_handler.FreeLabel, Centre, Vector2.Zero, new Vector2(ColumnWidth - 24, 40),
            26, TextAlign.Center, MenuPalette.Gold, FontWeight.Bold, shadow: false);

        menu.buy_button = ColumnButton(column, nameof(MainMenu_handler.buy_button), nameof(MainMenu_handler.Purchase_vehical), menu, "BUY", UiTheme.Accent).GameObject;
        menu.car_select_button = ColumnButton(column, nameof(MainMenu_handler.car_select_button), nameof(MainMenu_handler.Select_vehicle), menu, "SELECT", UiTheme.Success).GameObject;
        VideoButton(column, menu);

        menu.not_enough_cash = Toast(panel, nameof(MainMenu_handler.not_enough_cash), "NOT ENOUGH CASH", "Finish levels to earn more, or win it with videos.", UiTheme.Danger);
        menu.Selected_text = Toast(panel, nameof(MainMenu_handler.Selected_text), "✓  TRUCK SELECTED", "It is the one you drive in every mode.", UiTheme.Success);
        menu.PurchaseMessage = Toast(panel, "PurchaseMessage", "✓  BOUGHT", "It is yours. Press SELECT to drive it.", UiTheme.Success);
        menu.NoVideoMessage = Toast(panel, "NoVideoMessage", "NO VIDEO", MainMenu_handler.NoVideoText, UiTheme.Secondary);
    }

    /// <summary>
    /// The place is fixed, so the buy and select buttons cover the same rectangle and only one of
    /// them should be active at a time. The operation is the name of a controller method; callers
    /// pass it with nameof, so a rename carries over to the binding.
    /// </summary>
    private static Button ColumnButton(GameObject column, string name, string operation, MainMenu_handler menu, string caption, Color color)
    {
        var b = UiFactory.Button(column, name, caption, TopLeft, new Vector2(0, 352), new Vector2(ColumnWidth, 66), color, 30);
        b.Bind(menu, operation);
        return b;
    }

    private static void Arrows(GameObject panel, MainMenu_handler menu)
    {
        // The stage stands in the middle of the window, between the showroom column and the menu's
        // actions; the arrows flank it. Positions count from the window's centre, where the view puts the stage.
        foreach (var (operation, caption, x) in new[] { (nameof(MainMenu_handler.Previous), "◀", -248f), (nameof(MainMenu_handler.Next), "▶", 248f) })
        {
            var b = MenuUi.Action(panel, operation, menu, caption, Centre, new Vector2(x, 0), new Vector2(68, 68), MenuPalette.InkSoft with { A = 0.8f }, 28);
            // With the pivot in the middle, the offset of 248 is measured to the arrow's centre:
            // each 68 wide button spans 214 to 282 from the window's centre, the same on both
            // sides.
            b.GetComponent<RectTransform>()!.Pivot = Centre;
            if (b.GetComponent<Image>() is { } image)
                image.CornerRadius = 34;
        }
    }

    private static void NamePlate(GameObject panel, MainMenu_handler menu, IReadOnlyList<ShowroomTruck> trucks)
    {
        // Under the stage, counted from the window's centre like the stage itself.
        var plate = UiFactory.Group(panel, "NamePlate", Centre, new Vector2(0, 200), new Vector2(440, 96));
        // A pivot at the top edge makes the plate hang down from its offset, from 200 to 296 below
        // the window's centre, and keeps it centred sideways.
        plate.Pivot = new Vector2(0.5f, 0);
        var o = plate.GameObject;
        // A soft dark backing keeps the name readable over the bright rim of the stage.
        var backing = UiFactory.Image(o, "Backing", Top, new Vector2(0, -6), new Vector2(560, 104), new Color(0.04f, 0.05f, 0.08f, 0.55f), 26);
        // The backing is decoration wider than the plate, so it must not catch the pointer in
        // place of what lies behind it.
        backing.RaycastTarget = false;
        backing.ShadowColor = new Color(0, 0, 0, 0.25f);
        backing.ShadowSoftness = 24f;
        var name = Text(o, "TruckName", trucks.Count > 0 ? trucks[0].Name.ToUpperInvariant() : string.Empty, Top, Vector2.Zero, new Vector2(440, 46), 40,
            TextAlign.Center, weight: FontWeight.Bold);
        var tagline = Text(o, "Tagline", trucks.Count > 0 ? trucks[0].Tagline : string.Empty, Top, new Vector2(0, 46), new Vector2(440, 24), 17, TextAlign.Center, MenuPalette.TextDim);
        var dots = new Image[trucks.Count];
        // Subtracting half of the last index centres the row for odd and even counts alike: seven
        // dots 18 apart run from -54 to 54, and two would stand at -9 and 9. An empty list gives
        // no dots.
        for (var i = 0; i < dots.Length; i++)
            dots[i] = Circle(o, $"Dot{i}", Top, new Vector2((i - (dots.Length - 1) / 2f) * 18f, 84), 9, new Color(1, 1, 1, 0.3f));
        var chip = UiFactory.Image(o, "Driving", Top, new Vector2(0, -40), new Vector2(150, 28), UiTheme.Success with { A = 0.9f }, 14);
        chip.RaycastTarget = false;
        Text(chip.GameObject, "Caption", "✓  YOUR TRUCK", Centre, Vector2.Zero, new Vector2(150, 24), 15, TextAlign.Center, UiTheme.Text, FontWeight.Bold, shadow: false);
        // Added last because it takes the finished widgets. The texts hold the first truck until
        // then, or stay empty when there are no trucks.
        o.AddComponent(new ShowroomNamePlate(menu, trucks, name, tagline, dots, chip.GameObject));
    }

    /// <summary>The offer of a truck for sale: what it brings, drawn against the best of the roster, and what it takes to get it.</summary>
    private static GameObject Offer(GameObject column, ShowroomTruck truck, IReadOnlyList<ShowroomTruck> all)
    {
        var card = UiFactory.Panel(column, $"Offer_{truck.Index.ToString(CultureInfo.InvariantCulture)}", TopLeft, Vector2.Zero, new Vector2(ColumnWidth, 282), MenuPalette.InkSoft);
        card.CornerRadius = 18;
        card.RaycastTarget = false;
        card.OutlineColor = MenuPalette.Gold with { A = 0.45f };
        card.OutlineWidth = 1.5f;
        var o = card.GameObject;
        var ribbon = UiFactory.Image(o, "Ribbon", TopLeft, new Vector2(16, 14), new Vector2(96, 24), MenuPalette.Gold, 12);
        ribbon.RaycastTarget = false;
        Text(ribbon.GameObject, "Caption", "FOR SALE", Centre, Vector2.Zero, new Vector2(96, 22), 14, TextAlign.Center, MenuPalette.Ink, FontWeight.Bold, shadow: false);
        Text(o, "Name", truck.Name.ToUpperInvariant(), TopLeft, new Vector2(122, 10), new Vector2(166, 32), 24, TextAlign.Right, weight: FontWeight.Bold, shadow: false);

        // Best is the highest figure of the whole list, so a truck with 300 hp against a best of
        // 400 fills its bar to 0.75 and the leader's bar is full. For weight a long bar therefore
        // means heavy, not good. The bar uses kilograms while the text shows tonnes, 8400 giving
        // "8.4 t"; the invariant culture keeps the decimal point on every system.
        var rows = new (string Label, float Value, float Best, string Text)[]
        {
            ("POWER", truck.PowerHp, all.Max(t => t.PowerHp), $"{truck.PowerHp.ToString("0", CultureInfo.InvariantCulture)} hp"),
            ("TORQUE", truck.TorqueNm, all.Max(t => t.TorqueNm), $"{truck.TorqueNm.ToString("0", CultureInfo.InvariantCulture)} N·m"),
            ("WEIGHT", truck.MassKg, all.Max(t => t.MassKg), $"{(truck.MassKg / 1000f).ToString("0.0", CultureInfo.InvariantCulture)} t"),
            ("TOP SPEED", truck.TopSpeedKmh, all.Max(t => t.TopSpeedKmh), $"{truck.TopSpeedKmh.ToString("0", CultureInfo.InvariantCulture)} km/h"),
        };
        for (var i = 0; i < rows.Length; i++)
        {
            // Rows are 40 apart, at 54, 94, 134 and 174. The last bar ends at 207, just above the
            // DRIVE row at 216, so a fifth figure would need that row and the card's height
            // changed.
            var y = 54 + i * 40;
            Text(o, rows[i].Label, rows[i].Label, TopLeft, new Vector2(16, y), new Vector2(110, 20), 14, TextAlign.Left, MenuPalette.TextDim, FontWeight.Bold, shadow: false);
            // The pivot set on this text puts its top right corner at the offset, so values of any
            // length end 16 inside the card's edge.
            Text(o, rows[i].Label + "Value", rows[i].Text, TopRight, new Vector2(-16, y), new Vector2(140, 20), 15, TextAlign.Right, MenuPalette.Text, FontWeight.Bold, shadow: false)
                .RectTransform.Pivot = new Vector2(1, 0);
            var bar = UiFactory.ProgressBar(o, rows[i].Label + "Bar", TopLeft, new Vector2(16, y + 23), new Vector2(ColumnWidth - 32, 10), rows[i].Value / rows[i].Best, MenuPalette.Accent);
            bar.RaycastTarget = false;
        }
        // The drive is a word with nothing to compare, so it stands outside the loop and has no
        // bar.
        Text(o, "DRIVE", "DRIVE", TopLeft, new Vector2(16, 216), new Vector2(110, 20), 14, TextAlign.Left, MenuPalette.TextDim, FontWeight.Bold, shadow: false);
        Text(o, "DriveValue", truck.Drive, TopRight, new Vector2(-16, 216), new Vector2(140, 20), 15, TextAlign.Right, MenuPalette.Text, FontWeight.Bold, shadow: false)
            .RectTransform.Pivot = new Vector2(1, 0);
        // Price and video target come from the controller's own lookups rather than figures kept
        // here. They are read once, so the sentence on the card stays as built.
        var price = MainMenu_handler.PriceOf(truck.Index).ToString(CultureInfo.InvariantCulture);
        var videos = MainMenu_handler.VideoTargetOf(truck.Index).ToString(CultureInfo.InvariantCulture);
        Text(o, "HowToGet", $"Buy for {price} cash, or win it with {videos} videos.", BottomLeft, new Vector2(16, -12), new Vector2(ColumnWidth - 32, 20), 14,
            TextAlign.Left, MenuPalette.Gold, shadow: false).RectTransform.Pivot = new Vector2(0, 1);
        o.SetActive(false);
        return o;
    }

    /// <summary>The free-truck video button: a card with the watched count against the truck's target and the watched-videos bar.</summary>
    private static void VideoButton(GameObject column, MainMenu_handler menu)
    {
        var b = UiFactory.Button(column, nameof(MainMenu_handler.Ads_Button), string.Empty, TopLeft, new Vector2(0, 428), new Vector2(ColumnWidth, 72), UiTheme.Secondary, 20);
        b.Bind(menu, nameof(MainMenu_handler.WatchVideoAdForFreeCar));
        var o = b.GameObject;
        menu.Ads_Button = o;
        // The caption of the factory's button is not used: the card lays out its own texts.
        o.Transform.GetChild(0).GameObject.SetActive(false);
        var icon = Circle(o, "Play", Left, new Vector2(34, 0), 44, Color.White, new Color(0.86f, 0.9f, 0.96f));
        Text(icon.GameObject, "Triangle", "▶", Centre, new Vector2(2, 0), new Vector2(40, 40), 22, TextAlign.Center, UiTheme.SecondaryDark, FontWeight.Bold, shadow: false);
        Text(o, "Title", "WIN IT WITH VIDEOS", TopLeft, new Vector2(68, 10), new Vector2(160, 24), 16, TextAlign.Left, weight: FontWeight.Bold, shadow: false);
        menu.TotalVodesWatched = Text(o, nameof(MainMenu_handler.TotalVodesWatched), string.Empty, TopRight, new Vector2(-14, 8), new Vector2(80, 26), 20, TextAlign.Right,
            MenuPalette.Gold, FontWeight.Bold, shadow: false);
        menu.TotalVodesWatched.RectTransform.Pivot = new Vector2(1, 0);
        // The bar starts empty and the count above it blank; both are stored for the controller to
        // fill in. The width leaves 68 at the left for the play icon and 16 at the right.
        menu.VideosFillImg = UiFactory.ProgressBar(o, nameof(MainMenu_handler.VideosFillImg), TopLeft, new Vector2(68, 42), new Vector2(ColumnWidth - 84, 14), 0f, MenuPalette.Gold);
        o.SetActive(false);
    }

    /// <summary>A message over the stage, hidden until the controller shows it.</summary>
    private static GameObject Toast(GameObject panel, string name, string title, string body, Color color)
    {
        // Every toast uses this same rectangle, so two active together would overlap.
        var toast = UiFactory.Panel(panel, name, Top, new Vector2(0, 168), new Vector2(460, 76), MenuPalette.InkSoft with { A = 0.95f });
        toast.RectTransform.Pivot = new Vector2(0.5f, 0);
        toast.CornerRadius = 16;
        toast.RaycastTarget = false;
        toast.OutlineColor = color with { A = 0.8f };
        toast.OutlineWidth = 2f;
        Shape(toast.GameObject, "Stripe", Left, new Vector2(0, 0), new Vector2(8, 76), color, 4).RectTransform.Pivot = new Vector2(0, 0.5f);
        // Success and danger have fixed light tints for the title; any other colour is blended 45
        // percent towards white, a channel of 0.2 becoming 0.56, so that it reads on the dark
        // panel.
        var titleColor = color == UiTheme.Success ? Color.FromHex("#7FE39A") : color == UiTheme.Danger ? Color.FromHex("#FF8A7E") : Color.Lerp(color, Color.White, 0.45f);
        Text(toast.GameObject, "Title", title, TopLeft, new Vector2(26, 10), new Vector2(420, 30), 24, TextAlign.Left, titleColor, FontWeight.Bold, shadow: false);
        Text(toast.GameObject, "Body", body, TopLeft, new Vector2(26, 42), new Vector2(420, 24), 17, TextAlign.Left, MenuPalette.TextDim, shadow: false);
        toast.GameObject.SetActive(false);
        return toast.GameObject;
    }
}
