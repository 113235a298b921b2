using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.UI;
using Skyrowan.Game.Gameplay;
using TouchControls = Skyrowan.Vehicles.TouchControls;
using Skyrowan.Game.Ui;
using static Skyrowan.Game.Ui.MenuUi;

namespace Skyrowan.Game.Scenes;

/// <summary>
/// The gameplay scene's screen, built in code and wired into the controller's fields: the in-play HUD
/// (<c>GamePlay</c>: gauges, banners, buttons, the driving controls), the messages, and the overlays,
/// in drawing order. Objects are named after the field that holds them; buttons no field holds are
/// named after the operation they call. Everything starts the way the controller's start step expects
/// it: the HUD hidden behind the loading screen, the offroad gauges shown (the level spawns hide them),
/// the countdown, banners, gear lever, messages and overlays hidden.
/// </summary>
internal static partial class GamePlayHud
{
    private static readonly Color Glass = new(0.07f, 0.09f, 0.13f, 0.78f);
    private static readonly Color Fuel = Color.FromHex("#F5A524");
    private static readonly Color ExtraFuel = Color.FromHex("#4FC3F7");
    /// <summary>The pickups' own glow, so the counter reads as theirs.</summary>
    private static readonly Color PickupGem = new(1f, 0.82f, 0.15f);

    /// <summary>Builds the screen; returns the countdown panels of checkpoint zones, in order.</summary>
    public static GameObject[] Build(GameObject canvasObject, canvas_handler controller, TouchControls controls, SettingsScreen? settings = null, WorldMap? map = null)
    {
        // Expand: the whole 1280-wide layout fits any window, 4:3 and 5:4 included, so the top row never runs into the centre.
        canvasObject.AddComponent(new Canvas { SortOrder = 10, ScaleMode = CanvasScaleMode.Expand });
        RectTransform.Of(canvasObject).Stretch();
        var root = canvasObject;

        controller.GamePlay = InPlay(root, controller, controls, out var checkpointPanels);
        Messages(root, controller);
        Overlays(root, controller, controls, settings, map);
        return checkpointPanels;
    }

    // ---- The in-play HUD ----

    private static GameObject InPlay(GameObject root, canvas_handler c, TouchControls controls, out GameObject[] checkpointPanels)
    {
        var hud = Layer(root, nameof(canvas_handler.GamePlay));

        // The driving controls draw first, under the gauges; hiding the HUD takes them away too.
        var drive = Layer(hud, nameof(TouchControls));
        drive.AddComponent(controls);
        controls.CreateWidgets();
        if (controls is Gameplay.TouchControls game)
        {
            game.Acc_Parent = controls.Pedals;
            game.LR_parent = controls.SteerButtons;
        }

        Shape(hud, "TopShade", TopLeft, Vector2.Zero, new Vector2(1280, 150), new Color(0, 0, 0, 0.32f), 0, new Color(0, 0, 0, 0)).RectTransform.Stretch(0, 0, 0, 570);

        // Top left: the fuel gauges of offroad mode, or the level banner of the level modes (same place).
        (c.timerObject, c.fill_Image, c.FillImgIcon) = FuelGauge(hud, nameof(canvas_handler.timerObject), "FUEL", new Vector2(24, 24), Fuel);
        (c.timerObject_two_feul, c.fill_Image2, _) = FuelGauge(hud, nameof(canvas_handler.timerObject_two_feul), "EXTRA", new Vector2(24, 96), ExtraFuel);
        c.fill_Image2.FillAmount = 0f;
        var video = UiFactory.Button(hud, nameof(canvas_handler.VideoIconFor2xFuel), "▶  +TANK", TopLeft, new Vector2(336, 103), new Vector2(132, 48), MenuPalette.Neutral, 18);
        video.Bind(c, nameof(canvas_handler.WatchVideoAdForFreeFuel));
        c.VideoIconFor2xFuel = video.GameObject;

        (c.levelsNumsObject, c.levelsNum) = LevelBanner(hud, nameof(canvas_handler.levelsNumsObject), nameof(canvas_handler.levelsNum), MenuPalette.LevelMode);
        (c.levelsNumsObjectnew, c.levelsNum2) = LevelBanner(hud, nameof(canvas_handler.levelsNumsObjectnew), nameof(canvas_handler.levelsNum2), MenuPalette.Impossible);

        // Top centre: the countdown.
        var countdown = UiFactory.Panel(hud, nameof(canvas_handler.timerObjectNew), Top, new Vector2(0, 20), new Vector2(210, 76), Glass);
        countdown.CornerRadius = 38;
        countdown.RaycastTarget = false;
        var watch = Circle(countdown.GameObject, "Stopwatch", Left, new Vector2(40, 0), 46, Color.FromHex("#F4F6FA"), Color.FromHex("#C9CED8"));
        Circle(watch.GameObject, "Face", Centre, Vector2.Zero, 34, MenuPalette.LevelMode);
        Shape(watch.GameObject, "Hand", Centre, new Vector2(0, -1), new Vector2(4, 15), Color.White, 2).RectTransform.Pivot = new Vector2(0.5f, 1f);
        c.timerText = Text(countdown.GameObject, nameof(canvas_handler.timerText), "0:00", Right, new Vector2(-26, 0), new Vector2(130, 60), 44, TextAlign.Right, Color.White, FontWeight.Bold);
        c.timerText.RectTransform.Pivot = new Vector2(1, 0.5f);
        c.timerObjectNew = countdown.GameObject;
        countdown.GameObject.SetActive(false);

        // Top right, left of the driving controls' camera button: pause, view, quality; below them reset,
        // the counter and the photo button; the guide under those. Clear of the centre's clock at any width.
        Action(hud, nameof(canvas_handler.Pause_Resume), c, "II", TopRight, new Vector2(-160, 36), new Vector2(70, 70), MenuPalette.Neutral, 28);
        Action(hud, nameof(canvas_handler.ChangeCamera), c, "VIEW", TopRight, new Vector2(-240, 36), new Vector2(80, 70), MenuPalette.Neutral, 20);
        var quality = Action(hud, nameof(canvas_handler.Change_Quality), c, string.Empty, TopRight, new Vector2(-330, 36), new Vector2(90, 70), MenuPalette.Neutral, 18);
        quality.GameObject.Transform.GetChild(0).GameObject.SetActive(false);
        Text(quality.GameObject, "Caption", "GFX", Top, new Vector2(0, 6), new Vector2(86, 24), 15, TextAlign.Center, MenuPalette.TextDim, FontWeight.Bold, shadow: false);
        c.camera_status = Text(quality.GameObject, nameof(canvas_handler.camera_status), "High", Bottom, new Vector2(0, -8), new Vector2(86, 32), 22, TextAlign.Center, MenuPalette.Text, FontWeight.Bold, shadow: false);
        Action(hud, nameof(canvas_handler.ResetCar), c, "RESET", TopRight, new Vector2(-36, 122), new Vector2(110, 52), MenuPalette.Neutral, 18);
        PhotoButton(hud, root, c);

        // The pickup counter, with the pickups' own gem (it counts pickups, not the cash the player can spend).
        var counter = UiFactory.Panel(hud, "Counter", TopRight, new Vector2(-160, 122), new Vector2(176, 52), Glass);
        counter.CornerRadius = 26;
        counter.RaycastTarget = false;
        var gem = Circle(counter.GameObject, "Gem", Left, new Vector2(28, 0), 36, MenuPalette.Ink, MenuPalette.Neutral);
        Text(gem.GameObject, "Glyph", "◆", Centre, new Vector2(0, -1), new Vector2(36, 36), 24, TextAlign.Center, PickupGem, FontWeight.Bold, shadow: false);
        c.NosCounterText = Text(counter.GameObject, nameof(canvas_handler.NosCounterText), "0", Right, new Vector2(-18, 0), new Vector2(110, 40), 26, TextAlign.Right, weight: FontWeight.Bold);
        c.NosCounterText.RectTransform.Pivot = new Vector2(1, 0.5f);
        Text(counter.GameObject, "Caption", "PICKUPS", Left, new Vector2(52, 0), new Vector2(70, 20), 11, TextAlign.Left, MenuPalette.TextDim, FontWeight.Bold, shadow: false);

        Guide(hud, new Vector2(-36, 192));

        // Top centre in offroad mode, where the level modes show their countdown: the speed.
        var speed = UiFactory.Panel(hud, nameof(canvas_handler.speedObject), Top, new Vector2(0, 20), new Vector2(230, 76), Glass);
        speed.CornerRadius = 38;
        speed.RaycastTarget = false;
        c.speed_text = Text(speed.GameObject, nameof(canvas_handler.speed_text), "00", Left, new Vector2(20, 0), new Vector2(110, 60), 44, TextAlign.Right, Color.White, FontWeight.Bold);
        Text(speed.GameObject, "Unit", "KM/H", Right, new Vector2(-20, 2), new Vector2(66, 24), 17, TextAlign.Left, MenuPalette.TextDim, FontWeight.Bold, shadow: false);
        c.speedObject = speed.GameObject;

        // A stars display for the HUD; the scene gives it hidden.
        c.starsObject = StarRow(hud, nameof(canvas_handler.starsObject), Top, new Vector2(0, 104), 30);
        c.starsObject.SetActive(false);

        c.gearButtonCanvas = GearControl(hud, c, controls);
        checkpointPanels = CheckpointPanels(hud);
        return hud;
    }

    /// <summary>Most checkpoint zones a level may have; each level's zone i counts on panel i.</summary>
    public const int CheckpointPanelCount = 10;

    /// <summary>
    /// The countdown panels of checkpoint zones, down the left under the level banner: child 0 the time,
    /// child 1 the caption. A level's zones take them in order; a zone's own panel shows while the level
    /// is live.
    /// </summary>
    private static GameObject[] CheckpointPanels(GameObject hud)
    {
        var panels = new GameObject[CheckpointPanelCount];
        for (var i = 0; i < panels.Length; i++)
        {
            var panel = UiFactory.Panel(hud, $"{nameof(Gameplay.Timer.Timer_text)}_{i + 1}", TopLeft, new Vector2(24, 112 + i * 62), new Vector2(236, 54), Glass);
            panel.CornerRadius = 27;
            panel.RaycastTarget = false;
            panel.OutlineColor = CheckpointBlue with { A = 0.7f };
            panel.OutlineWidth = 2;
            var time = Text(panel.GameObject, "Time", Gameplay.Timer.ArmedTimeText, Right, new Vector2(-20, 0), new Vector2(90, 46), 32, TextAlign.Right, Color.White, FontWeight.Bold);
            time.RectTransform.Pivot = new Vector2(1, 0.5f);
            Text(panel.GameObject, "Caption", Gameplay.Timer.CaptionText, Left, new Vector2(46, 0), new Vector2(110, 30), 19, TextAlign.Left, MenuPalette.TextDim, FontWeight.Bold, shadow: false);
            var flag = Circle(panel.GameObject, "Flag", Left, new Vector2(26, 0), 30, CheckpointBlue);
            Text(flag.GameObject, "Number", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Centre, new Vector2(0, -1), new Vector2(30, 30), 16, TextAlign.Center, Color.White, FontWeight.Bold, shadow: false);
            panel.GameObject.SetActive(false);
            panels[i] = panel.GameObject;
        }
        return panels;
    }

    private static readonly Color CheckpointBlue = new(0.2f, 0.6f, 1f);

    /// <summary>Name of the photo button's holder (its first child is the shutter flash).</summary>
    public const string PhotoCameraName = "PhotoCamera";

    /// <summary>
    /// The photo button, left of the quality button, and what it needs: the flash (a white cover over the
    /// whole window, the first child of its holder "PhotoCamera") and the message naming the saved file.
    /// </summary>
    private static void PhotoButton(GameObject hud, GameObject root, canvas_handler c)
    {
        var holder = Layer(root, PhotoCameraName);
        var flash = Backdrop(holder, "Flash", Color.White with { A = 0f }, Color.White with { A = 0f }, blocks: false);
        flash.RaycastTarget = false;
        flash.GradientBottom = null;
        flash.GameObject.AddComponent(new PhotoFlash());
        flash.GameObject.SetActive(false);

        var button = UiFactory.Button(hud, nameof(canvas_handler.CameraEffect), "PHOTO", TopRight, new Vector2(-346, 122), new Vector2(96, 52), MenuPalette.Neutral, 18);
        button.Click += () => c.CameraEffect(holder);

        var message = UiFactory.Panel(root, nameof(canvas_handler.PhotoMessage), Bottom, new Vector2(0, -200), new Vector2(760, 74), Glass with { A = 0.9f });
        message.RaycastTarget = false;
        Text(message.GameObject, "Title", "PHOTO SAVED", Top, new Vector2(0, 8), new Vector2(720, 28), 20, TextAlign.Center, Color.White, FontWeight.Bold);
        c.PhotoMessageText = Text(message.GameObject, nameof(canvas_handler.PhotoMessageText), string.Empty, Top, new Vector2(0, 40), new Vector2(730, 24), 15, TextAlign.Center, MenuPalette.TextDim, shadow: false);
        message.GameObject.SetActive(false);
        c.PhotoMessage = message.GameObject;
    }

    private static (GameObject Gauge, Image Fill, Image Icon) FuelGauge(GameObject parent, string name, string caption, Vector2 position, Color color)
    {
        var panel = UiFactory.Panel(parent, name, TopLeft, position, new Vector2(300, 62), Glass);
        panel.CornerRadius = 31;
        panel.RaycastTarget = false;
        var icon = Circle(panel.GameObject, "Icon", Left, new Vector2(31, 0), 44, color, color * 0.75f);
        Shape(icon.GameObject, "Can", Centre, new Vector2(0, 2), new Vector2(18, 22), MenuPalette.Ink, 4);
        Shape(icon.GameObject, "Spout", Centre, new Vector2(7, -11), new Vector2(8, 6), MenuPalette.Ink, 2);
        Text(panel.GameObject, "Caption", caption, TopLeft, new Vector2(64, 6), new Vector2(120, 20), 14, TextAlign.TopLeft, MenuPalette.TextDim, FontWeight.Bold, shadow: false);
        var fill = UiFactory.ProgressBar(panel.GameObject, "Bar", TopLeft, new Vector2(64, 28), new Vector2(216, 22), 1f, color);
        return (panel.GameObject, fill, icon);
    }

    private static (GameObject Banner, Label Number) LevelBanner(GameObject parent, string name, string labelName, Color color)
    {
        var banner = UiFactory.Panel(parent, name, TopLeft, new Vector2(24, 24), new Vector2(236, 76), Glass);
        banner.CornerRadius = 20;
        banner.RaycastTarget = false;
        Shape(banner.GameObject, "Stripe", Left, new Vector2(0, 0), new Vector2(10, 76), color, 5).RectTransform.Pivot = new Vector2(0, 0.5f);
        Text(banner.GameObject, "Caption", "LEVEL", Left, new Vector2(28, 0), new Vector2(100, 40), 26, TextAlign.Left, MenuPalette.TextDim, FontWeight.Bold);
        var number = Text(banner.GameObject, labelName, "1", Right, new Vector2(-22, 0), new Vector2(100, 64), 50, TextAlign.Right, Color.White, FontWeight.Bold);
        number.RectTransform.Pivot = new Vector2(1, 0.5f);
        banner.GameObject.SetActive(false);
        return (banner.GameObject, number);
    }

    private static void Guide(GameObject hud, Vector2 position)
    {
        var g = UiFactory.Group(hud, nameof(RouteGuide), TopRight, position, new Vector2(124, 150)).GameObject;
        var guide = (RouteGuide)g.AddComponent(new RouteGuide());
        var face = UiFactory.Group(g, "Face", TopLeft, Vector2.Zero, new Vector2(124, 150)).GameObject;
        var dial = Circle(face, "Dial", Top, new Vector2(0, 62), 124, Glass);
        Ring(dial.GameObject, "Ring", Centre, Vector2.Zero, new Vector2(100, 100), new Color(1, 1, 1, 0.35f), 2).RectTransform.Pivot = Centre;
        var truck = Shape(dial.GameObject, "Truck", Centre, Vector2.Zero, new Vector2(16, 28), MenuPalette.Text, 5);
        truck.RectTransform.Pivot = Centre;
        Shape(truck.GameObject, "Cab", Top, new Vector2(0, 3), new Vector2(10, 7), MenuPalette.Ink, 2);
        var marker = Circle(dial.GameObject, "Marker", Centre, new Vector2(0, -46), 22, MenuPalette.Accent, MenuPalette.Ember);
        Circle(marker.GameObject, "Flag", Centre, Vector2.Zero, 8, Color.White);
        guide.Marker = marker.RectTransform;
        guide.Distance = Text(face, "Distance", "0 m", Bottom, new Vector2(0, -2), new Vector2(124, 24), 18, TextAlign.Center, Color.White, FontWeight.Bold);
        guide.Face = face;
    }

    private static GameObject GearControl(GameObject hud, canvas_handler c, TouchControls controls)
    {
        var panel = UiFactory.Panel(hud, nameof(canvas_handler.gearButtonCanvas), BottomLeft, new Vector2(36, -290), new Vector2(104, 236), Glass);
        panel.CornerRadius = 22;
        Text(panel.GameObject, "Caption", "GEAR", Top, new Vector2(0, 8), new Vector2(100, 20), 14, TextAlign.Center, MenuPalette.TextDim, FontWeight.Bold, shadow: false);
        // Each letter sits level with the lever's handle at that gear's position.
        const float leverTop = 34, leverLength = 184, handle = 0.24f;
        Label Letter(string gear, float position, Color color)
        {
            var centre = leverTop + leverLength * handle * 0.5f + position * leverLength * (1f - handle);
            return Text(panel.GameObject, gear, gear, TopLeft, new Vector2(12, centre - 15), new Vector2(26, 30), 22, TextAlign.Center, color, FontWeight.Bold, shadow: false);
        }
        var drive = Letter("D", GearLever.DrivePosition, UiTheme.Success);
        var neutral = Letter("N", GearLever.NeutralPosition, MenuPalette.Gold);
        var reverse = Letter("R", GearLever.ReversePosition, UiTheme.Danger);
        var lever = UiFactory.Scrollbar(panel.GameObject, nameof(canvas_handler.gearSlider), TopRight, new Vector2(-18, leverTop), new Vector2(44, leverLength), ScrollbarDirection.TopToBottom, handle);
        lever.Value = GearLever.NeutralPosition;
        c.gearSlider = lever;
        // The lever stands in for the controls' own gear button; their gear key and pad button work while it shows.
        controls.GearButton?.GameObject.SetActive(false);
        var key = Text(panel.GameObject, "Key", "G", Bottom, new Vector2(0, 18), new Vector2(100, 18), 13, TextAlign.Center, MenuPalette.TextDim, shadow: false);
        // Beside the lever's lower half (clear of the messages across the top) while the truck waits
        // in neutral: which key picks drive.
        var prompt = UiFactory.Panel(panel.GameObject, "GearPrompt", TopRight, new Vector2(14, 150), new Vector2(250, 60), Glass with { A = 0.92f });
        prompt.RectTransform.Pivot = Vector2.Zero;
        prompt.RaycastTarget = false;
        prompt.OutlineColor = MenuPalette.Gold with { A = 0.8f };
        prompt.OutlineWidth = 2;
        prompt.CornerRadius = 16;
        Text(prompt.GameObject, "Text", "Press G for Drive", Centre, Vector2.Zero, new Vector2(236, 40), 22, TextAlign.Center, Color.White, FontWeight.Bold);
        prompt.GameObject.SetActive(false);
        panel.GameObject.AddComponent(new GearLever
        {
            Lever = lever,
            KeyControl = controls.GearControl,
            DriveLetter = drive,
            NeutralLetter = neutral,
            ReverseLetter = reverse,
            KeyLabel = key,
            Prompt = prompt.GameObject,
        });
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }

    /// <summary>Three stars in a row, named Stars_0 to Stars_2.</summary>
    private static GameObject StarRow(GameObject parent, string name, Vector2 anchor, Vector2 position, float size, GameObject?[]? into = null)
    {
        var row = UiFactory.Group(parent, name, anchor, position, new Vector2(size * 3.6f, size * 1.2f)).GameObject;
        for (var i = 0; i < 3; i++)
        {
            var lift = i == 1 ? -size * 0.18f : 0f;
            if (into is not null)
                Text(row, $"Slot_{i}", "★", Centre, new Vector2((i - 1) * size * 1.2f, lift), new Vector2(size * 1.3f, size * 1.3f), size * (i == 1 ? 1.15f : 1f), TextAlign.Center, new Color(1, 1, 1, 0.12f), FontWeight.Bold, shadow: false);
            var star = Text(row, $"Stars_{i}", "★", Centre, new Vector2((i - 1) * size * 1.2f, lift), new Vector2(size * 1.3f, size * 1.3f), size * (i == 1 ? 1.15f : 1f), TextAlign.Center, MenuPalette.Gold, FontWeight.Bold);
            if (into is not null)
                into[i] = star.GameObject;
        }
        return row;
    }
}
