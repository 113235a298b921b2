using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.Scenes;
using Skyrowan.Engine.UI;

namespace Skyrowan.Game.Ui;

/// <summary>The menu's colours: one place, so every screen of the menu matches.</summary>
internal static class MenuPalette
{
    public static readonly Color Ink = Color.FromHex("#0E131C");
    public static readonly Color InkSoft = new(0.08f, 0.10f, 0.15f, 0.88f);
    public static readonly Color Night = Color.FromHex("#141C2E");
    public static readonly Color Dusk = Color.FromHex("#3A2A3F");
    public static readonly Color Ember = Color.FromHex("#C2572B");
    public static readonly Color Accent = UiTheme.Accent;
    public static readonly Color Gold = Color.FromHex("#FFC53D");
    public static readonly Color Text = UiTheme.Text;
    public static readonly Color TextDim = UiTheme.TextDim;
    public static readonly Color Shadow = new(0f, 0f, 0f, 0.55f);

    public static readonly Color Offroad = Color.FromHex("#5E9B35");
    public static readonly Color LevelMode = Color.FromHex("#E9832A");
    public static readonly Color Impossible = Color.FromHex("#B8324B");
    public static readonly Color Parking = Color.FromHex("#2E78C7");
    public static readonly Color Neutral = Color.FromHex("#3A4658");

    /// <summary>Notices that something is wrong (progress not being saved).</summary>
    public static readonly Color Alert = Color.FromHex("#B3261E");
}

/// <summary>Small builders for the menu's widgets, on top of the engine's <see cref="UiFactory"/>.</summary>
internal static class MenuUi
{
    public static readonly Vector2 TopLeft = new(0, 0);
    public static readonly Vector2 Top = new(0.5f, 0);
    public static readonly Vector2 TopRight = new(1, 0);
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Left = new(0, 0.5f);
    public static readonly Vector2 Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 1);
    public static readonly Vector2 Bottom = new(0.5f, 1);
    public static readonly Vector2 BottomRight = new(1, 1);

    /// <summary>
    /// A root object of <paramref name="scene"/> with a canvas of its own at <paramref name="sortOrder"/>,
    /// filling the window and scaled so the whole 1280x720 layout fits any window.
    /// </summary>
    public static GameObject CanvasRoot(Scene scene, string name, int sortOrder)
    {
        var root = scene.CreateObject(name);
        root.AddComponent(new Canvas { SortOrder = sortOrder, ScaleMode = CanvasScaleMode.Expand });
        RectTransform.Of(root).Stretch();
        return root;
    }

    /// <summary>An empty object filling its parent.</summary>
    public static GameObject Layer(GameObject parent, string name)
    {
        var o = parent.CreateChild(name);
        RectTransform.Of(o).Stretch();
        return o;
    }

    /// <summary>A vertical gradient filling the parent; it catches the pointer when <paramref name="blocks"/>.</summary>
    public static Image Backdrop(GameObject parent, string name, Color top, Color bottom, bool blocks = true)
    {
        var o = parent.CreateChild(name);
        RectTransform.Of(o).Stretch();
        return (Image)o.AddComponent(new Image { Color = top, GradientBottom = bottom, RaycastTarget = blocks });
    }

    /// <summary>A label with a soft shadow, for text over pictures and the 3D world.</summary>
    public static Label Text(GameObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize, TextAlign align = TextAlign.Left, Color? color = null, FontWeight weight = FontWeight.Regular, bool shadow = true)
    {
        var l = UiFactory.Label(parent, name, text, anchor, position, size, fontSize, align, color ?? MenuPalette.Text, weight);
        if (shadow)
        {
            l.ShadowColor = MenuPalette.Shadow;
            l.ShadowOffset = new Vector2(0, MathF.Max(1.5f, fontSize / 18f));
        }
        return l;
    }

    /// <summary>A button bound to an operation of <paramref name="target"/>, named after the operation.</summary>
    public static Button Action(GameObject parent, string operation, Component target, string caption,
        Vector2 anchor, Vector2 position, Vector2 size, Color color, float fontSize = 24f)
    {
        var b = UiFactory.Button(parent, operation, caption, anchor, position, size, color, fontSize);
        b.Bind(target, operation);
        return b;
    }

    /// <summary>A filled circle (an image whose corner radius is half its size).</summary>
    public static Image Circle(GameObject parent, string name, Vector2 anchor, Vector2 centre, float diameter, Color color, Color? bottom = null)
    {
        var i = UiFactory.Image(parent, name, anchor, centre, new Vector2(diameter), color, diameter / 2f);
        i.RectTransform.Pivot = Centre;
        i.GradientBottom = bottom;
        i.RaycastTarget = false;
        return i;
    }

    /// <summary>A rounded rectangle that does not catch the pointer (decoration).</summary>
    public static Image Shape(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, float radius = 0f, Color? bottom = null)
    {
        var i = UiFactory.Image(parent, name, anchor, position, size, color, radius);
        i.GradientBottom = bottom;
        i.RaycastTarget = false;
        return i;
    }

    /// <summary>
    /// An outline only: a rounded rectangle whose fill is all but transparent (a fill of alpha 0 is not
    /// drawn at all, outline included).
    /// </summary>
    public static Image Ring(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, float width)
    {
        var i = Shape(parent, name, anchor, position, size, color with { A = 0.01f }, MathF.Min(size.X, size.Y) / 2f);
        i.OutlineColor = color;
        i.OutlineWidth = width;
        return i;
    }

    /// <summary>A truck in profile drawn with shapes: cab, bed, bumper, two big wheels. <paramref name="width"/> is its length.</summary>
    public static GameObject Truck(GameObject parent, string name, Vector2 anchor, Vector2 position, float width, Color body, bool silhouette = false)
    {
        var w = width;
        var h = w * 0.56f;
        var g = UiFactory.Group(parent, name, anchor, position, new Vector2(w, h)).GameObject;
        var dark = body * 0.62f;
        Shape(g, "Bed", TopLeft, new Vector2(0.02f * w, 0.34f * h), new Vector2(0.58f * w, 0.30f * h), body, 0.04f * w, dark);
        Shape(g, "Cab", TopLeft, new Vector2(0.56f * w, 0.06f * h), new Vector2(0.32f * w, 0.58f * h), body, 0.07f * w, dark);
        var glass = silhouette ? body : new Color(0.78f, 0.9f, 1f, 0.95f);
        var metal = silhouette ? body : new Color(0.72f, 0.74f, 0.78f);
        Shape(g, "Window", TopLeft, new Vector2(0.64f * w, 0.13f * h), new Vector2(0.18f * w, 0.2f * h), glass, 0.03f * w);
        Shape(g, "Bumper", TopLeft, new Vector2(0.84f * w, 0.46f * h), new Vector2(0.14f * w, 0.16f * h), silhouette ? body : new Color(0.2f, 0.22f, 0.25f), 0.03f * w);
        Shape(g, "Light", TopLeft, new Vector2(0.9f * w, 0.36f * h), new Vector2(0.06f * w, 0.08f * h), MenuPalette.Gold, 0.02f * w);
        foreach (var (wheel, x) in new[] { ("RearWheel", 0.2f), ("FrontWheel", 0.74f) })
        {
            var tyre = Circle(g, wheel, TopLeft, new Vector2(x * w, 0.72f * h), 0.3f * w, silhouette ? body : new Color(0.1f, 0.1f, 0.11f));
            Circle(tyre.GameObject, "Hub", Centre, Vector2.Zero, 0.13f * w, metal, silhouette ? body : new Color(0.45f, 0.47f, 0.5f));
        }
        return g;
    }
}
