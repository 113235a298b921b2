using Skyrowan.Engine.Core;
using Skyrowan.Engine.Rendering;

namespace Skyrowan.Engine.UI;

/// <summary>
/// Something drawn on a canvas: an image, a panel, a raw image or a label. Graphics draw in hierarchy
/// order (parents before children, children in order), so later ones are in front, and the pointer
/// hits the front-most <see cref="RaycastTarget"/> first.
/// </summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this graphic (and so be kept from what is behind it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Multiplier set by a button or scrollbar that uses this graphic to show its state.</summary>
    public Color Tint { get; internal set; } = Color.White;

    public RectTransform RectTransform => RectTransform.Of(GameObject);
}

/// <summary>How an <see cref="Image"/> shows only part of itself.</summary>
public enum FillMethod
{
    None,
    /// <summary>Cut from the left (or right) edge: a progress bar.</summary>
    Horizontal,
    /// <summary>Cut from the bottom (or top) edge.</summary>
    Vertical,
    /// <summary>A pie wedge around the centre starting at the top: a timer ring.</summary>
    Radial360,
}

/// <summary>A solid colour or texture, with optional rounded corners, outline, drop shadow and fill.</summary>
public class Image : Graphic
{
    private float fillAmount = 1f;

    /// <summary>A texture drawn over the rectangle (tinted by <see cref="Graphic.Color"/>), or null for a solid colour.</summary>
    public TextureImage? Texture { get; set; }

    /// <summary>Keep the texture's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>When set, the colour blends from <see cref="Graphic.Color"/> at the top to this at the bottom.</summary>
    public Color? GradientBottom { get; set; }

    /// <summary>Corner radius in canvas units (0 = square corners).</summary>
    public float CornerRadius { get; set; }

    public Color OutlineColor { get; set; } = Color.Clear;

    /// <summary>Outline width in canvas units, drawn inside the edge.</summary>
    public float OutlineWidth { get; set; }

    /// <summary>Drop shadow colour; alpha 0 means no shadow.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;

    /// <summary>Shadow offset in canvas units (positive Y is down).</summary>
    public System.Numerics.Vector2 ShadowOffset { get; set; } = new(0, 6);

    /// <summary>How far the shadow's edge fades, in canvas units.</summary>
    public float ShadowSoftness { get; set; } = 14f;

    public FillMethod FillMethod { get; set; }

    /// <summary>How much of the image shows, 0..1 (values outside are clamped; NaN counts as 0).</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = MathUtil.Clamp01(value);
    }

    /// <summary>Horizontal: fill from the right edge; vertical: from the top; radial: counter-clockwise.</summary>
    public bool FillReversed { get; set; }

    /// <summary>The part of a rectangle that shows for horizontal and vertical fills (the whole rectangle otherwise).</summary>
    public UiRect FilledRect(UiRect r) => FillMethod switch
    {
        FillMethod.Horizontal => FillReversed
            ? new UiRect(r.Right - r.Width * fillAmount, r.Y, r.Width * fillAmount, r.Height)
            : new UiRect(r.X, r.Y, r.Width * fillAmount, r.Height),
        FillMethod.Vertical => FillReversed
            ? new UiRect(r.X, r.Y, r.Width, r.Height * fillAmount)
            : new UiRect(r.X, r.Bottom - r.Height * fillAmount, r.Width, r.Height * fillAmount),
        _ => r,
    };
}

/// <summary>A card or window background: rounded corners, a soft drop shadow and a faint outline by default.</summary>
public sealed class Panel : Image
{
    public Panel()
    {
        Color = new Color(0.11f, 0.13f, 0.17f, 0.92f);
        CornerRadius = 18f;
        ShadowColor = new Color(0f, 0f, 0f, 0.45f);
        ShadowOffset = new System.Numerics.Vector2(0, 8);
        ShadowSoftness = 22f;
        OutlineColor = new Color(1f, 1f, 1f, 0.08f);
        OutlineWidth = 1.5f;
    }
}

/// <summary>A texture set at run time (a banner, a camera snapshot), drawn with a colour and alpha.</summary>
public sealed class RawImage : Graphic
{
    public TextureImage? Texture { get; set; }

    /// <summary>The part of the texture shown, in 0..1 texture coordinates.</summary>
    public UiRect UvRect { get; set; } = new(0, 0, 1, 1);

    public float CornerRadius { get; set; }
}
