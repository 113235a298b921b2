using System.Numerics;
using Skyrowan.Engine.Core;

namespace Skyrowan.Engine.UI;

/// <summary>
/// Where a UI object sits inside its parent's rectangle, in canvas units (the canvas is 1280 x 720 units
/// at the reference size; origin top-left, Y down). <see cref="AnchorMin"/> and <see cref="AnchorMax"/>
/// are fractions of the parent's rectangle (0,0 = top-left, 1,1 = bottom-right); when they differ along an
/// axis the object stretches with its parent along it. <see cref="Pivot"/> is the point of the object
/// (as a fraction of its own size) that <see cref="AnchoredPosition"/> places, relative to the anchor
/// point; <see cref="SizeDelta"/> is the size, or for a stretched axis how much larger than the anchored span.
/// The object's <see cref="Transform.LocalScale"/> (X, Y) scales it about its pivot, children included.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchor point, in canvas units.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size in canvas units, added to the anchored span for stretched axes.</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>The object's RectTransform, added when it has none.</summary>
    public static RectTransform Of(GameObject o) =>
        o.GetComponent<RectTransform>() ?? (RectTransform)o.AddComponent(new RectTransform());

    /// <summary>Fixed size at a point of the parent: anchor and pivot both at <paramref name="anchor"/>.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Fills the parent, inset by <paramref name="left"/>, <paramref name="top"/>, <paramref name="right"/>, <paramref name="bottom"/> canvas units.</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        return this;
    }

    /// <summary>The rectangle inside a parent rectangle, before scale (canvas units).</summary>
    public UiRect RectIn(UiRect parent)
    {
        var aMin = new Vector2(parent.X + parent.Width * AnchorMin.X, parent.Y + parent.Height * AnchorMin.Y);
        var aMax = new Vector2(parent.X + parent.Width * AnchorMax.X, parent.Y + parent.Height * AnchorMax.Y);
        var size = aMax - aMin + SizeDelta;
        var pivotPoint = Vector2.Lerp(aMin, aMax, Pivot) + AnchoredPosition;
        return new UiRect(pivotPoint.X - size.X * Pivot.X, pivotPoint.Y - size.Y * Pivot.Y, size.X, size.Y);
    }
}
