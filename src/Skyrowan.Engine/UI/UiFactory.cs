/*
 * Builds ready-made UI objects in code and holds the palette they draw on. Except for the root
 * canvas, each factory method creates a named child under the given parent, places its
 * RectTransform and then adds the components that draw it or react to input. Larger widgets reuse
 * smaller builders: a button gets its caption from FillLabel, and a scroll list creates a
 * Scrollbar and links it to its ScrollView. Widgets must sit under a Canvas, because UiSystem
 * finds canvases first and walks down from them to lay out, draw and hit-test. Later siblings are
 * drawn in front, so creation order matters.
 */
using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Rendering;

namespace Skyrowan.Engine.UI;

/// <summary>The game's UI palette: one place for the colours widgets are made with.</summary>
public static class UiTheme
{
    public static readonly Color Accent = Color.FromHex("#F5A524");
    public static readonly Color AccentDark = Color.FromHex("#D9831A");
    public static readonly Color Secondary = Color.FromHex("#3B82C4");
    public static readonly Color SecondaryDark = Color.FromHex("#2A5F99");
    public static readonly Color Danger = Color.FromHex("#D9473B");
    public static readonly Color Success = Color.FromHex("#3FAE5A");
    public static readonly Color PanelColor = new(0.10f, 0.12f, 0.16f, 0.90f);
    public static readonly Color Text = Color.FromHex("#F4F6FA");
    public static readonly Color TextDim = Color.FromHex("#A9B3C4");
    public static readonly Color TextDark = Color.FromHex("#1B1F27");
    /// <summary>
    /// White at 12% opacity, so a track tints whatever lies behind it; scrollbars and progress bars
    /// share it.
    /// </summary>
    public static readonly Color Track = new(1f, 1f, 1f, 0.12f);
}

/// <summary>Builds UI objects in code with sensible defaults; each returns the component it made (its object is named as given).</summary>
public static class UiFactory
{
    /// <summary>A canvas at the top of the active scene.</summary>
    public static Canvas Canvas(GameRuntime runtime, string name = "Canvas", int sortOrder = 0)
    {
        var o = runtime.CreateObject(name);
        // UiSystem sorts canvases by ascending SortOrder, so a higher number is drawn later and is
        // hit first.
        var c = (Canvas)o.AddComponent(new Canvas { SortOrder = sortOrder });
        // Layout takes the canvas area from Canvas.RectFor, not from this component, but
        // UiSystem.TryGetScreenRect returns false for an object without a RectTransform.
        RectTransform.Of(o).Stretch();
        return c;
    }

    /// <summary>An empty object with a rectangle, for grouping.</summary>
    public static RectTransform Group(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = parent.CreateChild(name);
        // With no pivot passed, Place reuses the anchor as pivot: anchor (1,1) with position
        // (-10,-10) puts the bottom-right corner 10 units inside the parent's.
        return RectTransform.Of(o).Place(anchor, position, size);
    }

    public static Panel Panel(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null)
    {
        var o = parent.CreateChild(name);
        RectTransform.Of(o).Place(anchor, position, size);
        var p = (Panel)o.AddComponent(new Panel());
        // With no colour passed, the panel keeps the one it was constructed with.
        if (color is { } c)
            p.Color = c;
        return p;
    }

    public static Image Image(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, float cornerRadius = 0f)
    {
        var o = parent.CreateChild(name);
        RectTransform.Of(o).Place(anchor, position, size);
        return (Image)o.AddComponent(new Image { Color = color, CornerRadius = cornerRadius });
    }

    public static Label Label(GameObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize = 24f, TextAlign align = TextAlign.Left, Color? color = null, FontWeight weight = FontWeight.Regular)
    {
        var o = parent.CreateChild(name);
        RectTransform.Of(o).Place(anchor, position, size);
        return (Label)o.AddComponent(new Label { Text = text, FontSize = fontSize, Alignment = align, Color = color ?? UiTheme.Text, Weight = weight });
    }

    /// <summary>A label filling its parent (a caption inside a button or panel).</summary>
    public static Label FillLabel(GameObject parent, string name, string text, float fontSize, TextAlign align = TextAlign.Center, Color? color = null, FontWeight weight = FontWeight.Bold)
    {
        var o = parent.CreateChild(name);
        // The 8-unit side margins come off the parent's width, so a 200-unit button leaves 184
        // units for the text.
        RectTransform.Of(o).Stretch(8, 0, 8, 0);
        return (Label)o.AddComponent(new Label { Text = text, FontSize = fontSize, Alignment = align, Color = color ?? UiTheme.Text, Weight = weight, AutoSize = true, WordWrap = false });
    }

    /// <summary>A rounded button with a bold caption (a child named "Text"), a soft shadow and a top-to-bottom gradient.</summary>
    public static Button Button(GameObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null, float fontSize = 24f)
    {
        var o = parent.CreateChild(name);
        RectTransform.Of(o).Place(anchor, position, size);
        var baseColor = color ?? UiTheme.Accent;
        o.AddComponent(new Image
        {
            Color = Rendering.Color.Lerp(baseColor, Rendering.Color.White, 0.12f),
            GradientBottom = baseColor * 0.86f,
            CornerRadius = MathF.Min(14f, size.Y * 0.5f),
            ShadowColor = new Color(0, 0, 0, 0.35f),
            ShadowOffset = new Vector2(0, 4),
            ShadowSoftness = 10f,
            OutlineColor = new Color(1, 1, 1, 0.18f),
            OutlineWidth = 1.5f,
        });
        var b = (Button)o.AddComponent(new Button());
        // Weighted brightness of the base colour, 0 to 1 for channels in that range, picks a
        // readable caption: yellow (1,1,0) gives 0.89 and dark text, red (1,0,0) gives 0.3 and
        // light text.
        var textColor = baseColor.R * 0.3f + baseColor.G * 0.59f + baseColor.B * 0.11f > 0.62f ? UiTheme.TextDark : UiTheme.Text;
        // A pointer hit on the caption still reaches the button, because UiSystem.SelectableFor
        // climbs the parents.
        FillLabel(o, "Text", caption, fontSize, color: textColor);
        return b;
    }

    /// <summary>A horizontal or vertical scrollbar with a rounded track and a handle child named "Handle".</summary>
    public static Scrollbar Scrollbar(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, ScrollbarDirection direction = ScrollbarDirection.TopToBottom, float handleSize = 0.25f)
    {
        var o = parent.CreateChild(name);
        RectTransform.Of(o).Place(anchor, position, size);
        // The shorter side is the thickness in either direction, so half of it rounds the ends
        // fully.
        var thickness = MathF.Min(size.X, size.Y);
        o.AddComponent(new Image { Color = UiTheme.Track, CornerRadius = thickness * 0.5f });
        var h = o.CreateChild("Handle");
        var hr = RectTransform.Of(h);
        var handleImage = (Image)h.AddComponent(new Image
        {
            Color = new Color(0.92f, 0.94f, 0.97f),
            GradientBottom = new Color(0.78f, 0.81f, 0.86f),
            CornerRadius = thickness * 0.5f,
            ShadowColor = new Color(0, 0, 0, 0.3f),
            ShadowOffset = new Vector2(0, 2),
            ShadowSoftness = 6f,
        });
        var s = (Scrollbar)o.AddComponent(new Scrollbar { Direction = direction, Size = handleSize, TargetGraphic = handleImage });
        // Set after Direction and Size because this setter places the handle from both, and
        // changing Direction alone does not move it. At value 0 and size 0.25, top to bottom, the
        // handle spans 0 to 0.25 of the track.
        s.Handle = hr;
        return s;
    }

    /// <summary>A progress bar: a rounded track with a horizontally filled child image named "Fill".</summary>
    public static Image ProgressBar(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float amount, Color? color = null)
    {
        var o = parent.CreateChild(name);
        RectTransform.Of(o).Place(anchor, position, size);
        // Neither image is a raycast target, so the pointer passes through to whatever is behind
        // the bar.
        o.AddComponent(new Image { Color = UiTheme.Track, CornerRadius = size.Y * 0.5f, RaycastTarget = false });
        var f = o.CreateChild("Fill");
        RectTransform.Of(f).Stretch(3, 3, 3, 3);
        var fillColor = color ?? UiTheme.Success;
        // Returns the fill, not the track, so callers change progress through its FillAmount. The
        // 3-unit inset takes 6 off the height, hence the radius: a 24-unit bar has radius 12
        // outside and 9 inside.
        return (Image)f.AddComponent(new Image
        {
            Color = Rendering.Color.Lerp(fillColor, Rendering.Color.White, 0.15f),
            GradientBottom = fillColor * 0.85f,
            CornerRadius = (size.Y - 6) * 0.5f,
            FillMethod = FillMethod.Horizontal,
            FillAmount = amount,
            RaycastTarget = false,
        });
    }

    /// <summary>
    /// A clipped scrolling viewport with a "Content" child of <paramref name="contentSize"/> (add items under
    /// <see cref="ScrollView.Content"/>), and a vertical scrollbar named "Scrollbar" along its right edge.
    /// </summary>
    public static ScrollView ScrollList(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2 contentSize)
    {
        var o = parent.CreateChild(name);
        RectTransform.Of(o).Place(anchor, position, size);
        o.AddComponent(new Image { Color = new Color(0, 0, 0, 0.15f), CornerRadius = 12f });
        // Clips children only, since UiSystem emits this object's own image before narrowing the
        // clip. Hit tests use the same clip, so items scrolled out of view cannot be pressed.
        o.AddComponent(new RectMask());
        var content = o.CreateChild("Content");
        var cr = RectTransform.Of(content);
        // Only the size is set here; ScrollView.Layout overwrites the anchors, pivot and position
        // on each layout.
        cr.SizeDelta = contentSize;
        var view = (ScrollView)o.AddComponent(new ScrollView { Content = cr });
        // A sibling of Content, so it stays put while the list scrolls, and created later, so it
        // is in front. The height leaves 4 units free at top and bottom.
        var bar = Scrollbar(o, "Scrollbar", new Vector2(1, 0), new Vector2(-4, 4), new Vector2(10, size.Y - 8), ScrollbarDirection.TopToBottom);
        bar.GetComponent<RectTransform>()!.Pivot = new Vector2(1, 0);
        // Linking makes the bar and view drive each other. The default handle size lasts until the
        // first layout, which sets view height over content height: 400 over 1000 gives 0.4.
        view.VerticalScrollbar = bar;
        return view;
    }
}
