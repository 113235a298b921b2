using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.Scenes;
using Skyrowan.Engine.UI;
using Skyrowan.Game.Gameplay;
using Skyrowan.Game.World;
using static Skyrowan.Game.Ui.MenuUi;

namespace Skyrowan.Game.Ui;

/// <summary>
/// The map of the whole world, north up: the ground picture with the tracks, the river, the lake and
/// the mud flats, the places it names (the depot, its gate and fuel stand...), and the truck where it
/// is now, pointing the way it faces. The map key and the pause panel's MAP button open it; the map key
/// again, its close button or the back key close it, and the back key goes no further. Opened from the
/// drive it pauses the game (through the pause panel, so the clock, the HUD and the sound stop as they
/// do for a pause) and closing it drives on; opened over the pause panel it leaves it up.
/// </summary>
public sealed class WorldMap : Component
{
    /// <summary>In front of the gameplay screen and its panels; behind the settings and the help.</summary>
    public const int SortOrder = 1020;

    /// <summary>Side of the map picture on the card, canvas units.</summary>
    public const float MapSide = 560f;

    private bool pausedByMap;
    private RawImage? ground;

    /// <summary>The ground picture under the markers; null draws a plain ground.</summary>
    public TextureImage? Picture
    {
        get => ground?.Texture;
        set
        {
            if (ground is null)
                return;
            ground.Texture = value;
            ground.Enabled = value is not null;
        }
    }

    /// <summary>The shade and the card; hidden until opened.</summary>
    public GameObject? Overlay { get; set; }

    /// <summary>The truck's marker and the dot ahead of it that shows its heading.</summary>
    public RectTransform? Truck { get; set; }

    public RectTransform? Heading { get; set; }

    /// <summary>The gameplay controller whose truck the map shows and whose pause it uses.</summary>
    public canvas_handler? Controller { get; set; }

    public SettingsScreen? Settings { get; set; }

    public ControlsHelp? Help { get; set; }

    public bool IsOpen => Overlay is { ActiveSelf: true };

    /// <summary>Where a ground point falls on the picture, 0..1 from its top-left corner.</summary>
    public Func<Vector2, Vector2> ToMap { get; set; } = WorldMapImage.ToMap;

    /// <summary>Places the map on its own canvas in <paramref name="scene"/>, closed, with the ground <paramref name="picture"/> (null: a plain ground) and the <paramref name="places"/> it names.</summary>
    public static WorldMap Place(Scene scene, TextureImage? picture, IReadOnlyList<MapPlace> places)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(places);
        var root = CanvasRoot(scene, nameof(WorldMap), SortOrder);
        var map = new WorldMap();
        map.Overlay = map.Build(root, picture, places);
        map.Overlay.SetActive(false);
        root.AddComponent(map);
        return map;
    }

    /// <summary>Opens the map; from the drive it pauses the game first.</summary>
    public void OpenMap()
    {
        if (IsOpen)
            return;
        pausedByMap = false;
        if (Controller is { } c && DrivingState.Driving(c, Runtime, Settings, Help, null))
        {
            c.Pause_Resume();
            pausedByMap = true;
        }
        UpdateTruck();
        Overlay?.SetActive(true);
    }

    /// <summary>Closes the map; a pause it made itself ends with it.</summary>
    public void CloseMap()
    {
        if (!IsOpen)
            return;
        Overlay?.SetActive(false);
        if (pausedByMap && Controller is { Pause_Panel.ActiveInHierarchy: true } c)
            c.Pause_Resume();
        pausedByMap = false;
    }

    public void ToggleMap()
    {
        if (IsOpen)
            CloseMap();
        else
            OpenMap();
    }

    protected override void Update()
    {
        if (!IsOpen)
            return;
        var input = Runtime.Input;
        if (input.BackPressed && Settings is not { IsOpen: true } && Help is not { IsOpen: true })
        {
            // Back closes the map and nothing else: the pause panel under it, if any, stays.
            input.ConsumeBackPress();
            CloseMap();
            return;
        }
        UpdateTruck();
    }

    /// <summary>Puts the truck's marker where the truck is, its heading dot ahead of it; hidden off the map.</summary>
    private void UpdateTruck()
    {
        if (Truck is null)
            return;
        var truck = Controller?.Player;
        var at = truck is { IsDestroyed: false } ? ToMap(new Vector2(truck.Transform.Position.X, truck.Transform.Position.Z)) : new Vector2(-1f, -1f);
        var onMap = at.X is >= 0f and <= 1f && at.Y is >= 0f and <= 1f;
        Truck.GameObject.SetActive(onMap);
        if (!onMap)
            return;
        Truck.AnchoredPosition = at * MapSide;
        if (Heading is not null && truck is not null)
        {
            var forward = truck.Transform.Forward;
            var flat = new Vector2(forward.X, -forward.Z);
            Heading.AnchoredPosition = flat.LengthSquared() > 1e-4f ? Vector2.Normalize(flat) * 16f : Vector2.Zero;
        }
    }

    private GameObject Build(GameObject root, TextureImage? picture, IReadOnlyList<MapPlace> places)
    {
        var overlay = Layer(root, "MapOverlay");
        Backdrop(overlay, "Shade", new Color(0.02f, 0.03f, 0.05f, 0.82f), new Color(0.02f, 0.03f, 0.05f, 0.92f));
        var card = UiFactory.Panel(overlay, "Card", Centre, Vector2.Zero, new Vector2(980, 680), MenuPalette.InkSoft with { A = 0.98f }).GameObject;
        Shape(card, "Stripe", Top, Vector2.Zero, new Vector2(980, 8), MenuPalette.Offroad, 4);
        Text(card, "Title", "MAP", TopLeft, new Vector2(36, 22), new Vector2(300, 50), 36, TextAlign.Left, weight: FontWeight.Bold);

        var frame = UiFactory.Panel(card, "Ground", TopLeft, new Vector2(36, 88), new Vector2(MapSide, MapSide), new Color(0.33f, 0.48f, 0.26f)).GameObject;
        ground = (RawImage)frame.CreateChild("Picture").AddComponent(new RawImage { Texture = picture, RaycastTarget = false });
        ground.RectTransform.Stretch();
        ground.Enabled = picture is not null;
        foreach (var place in places)
        {
            var at = ToMap(place.Position) * MapSide;
            var dot = Circle(frame, place.Name, TopLeft, at, 14, place.Color, place.Color * 0.7f);
            dot.OutlineColor = MenuPalette.Ink;
            dot.OutlineWidth = 2;
            Text(frame, place.Name + "Caption", place.Caption, TopLeft, at + new Vector2(10, -24), new Vector2(90, 22), 15, TextAlign.Left, Color.White, FontWeight.Bold);
        }
        var truck = Circle(frame, "Truck", TopLeft, Vector2.Zero, 20, Color.White, MenuPalette.Gold);
        truck.OutlineColor = MenuPalette.Ink;
        truck.OutlineWidth = 3;
        Truck = truck.RectTransform;
        Heading = Circle(truck.GameObject, "Heading", Centre, Vector2.Zero, 10, MenuPalette.Gold).RectTransform;
        Heading.Pivot = Centre;

        Legend(card);
        Action(card, nameof(CloseMap), this, "CLOSE   M / ESC", BottomRight, new Vector2(-36, -30), new Vector2(300, 60), MenuPalette.Neutral, 21);
        return overlay;
    }

    private static void Legend(GameObject card)
    {
        var x = 36f + MapSide + 40f;
        Text(card, "LegendTitle", "ON THE MAP", TopLeft, new Vector2(x, 92), new Vector2(320, 26), 19, TextAlign.Left, MenuPalette.Accent, FontWeight.Bold, shadow: false);
        var rows = new (string Name, string Caption, Color Color)[]
        {
            ("You", "Your truck", Color.White),
            ("Track", "Dirt track", new Color(0.86f, 0.74f, 0.52f)),
            ("Water", "River and lake", new Color(0.2f, 0.45f, 0.72f)),
            ("Mud", "Mud: slow going", new Color(0.38f, 0.28f, 0.18f)),
            ("Yard", "Depot yard", new Color(0.62f, 0.62f, 0.6f)),
        };
        for (var i = 0; i < rows.Length; i++)
        {
            var (name, caption, color) = rows[i];
            var y = 134f + i * 40f;
            Shape(card, "Legend" + name, TopLeft, new Vector2(x, y + 4), new Vector2(26, 22), color, 5);
            Text(card, "Legend" + name + "Caption", caption, TopLeft, new Vector2(x + 40, y), new Vector2(280, 30), 17, TextAlign.Left, MenuPalette.Text, shadow: false);
        }
        Text(card, "Hint", "Leave the depot by its gate on the north side: the tracks run from there to every corner of the map.",
            TopLeft, new Vector2(x, 350), new Vector2(310, 120), 16, TextAlign.TopLeft, MenuPalette.TextDim, shadow: false);
    }
}
