using System.Numerics;
using Skyrowan.Engine.Core;

namespace Skyrowan.Engine.UI;

/// <summary>How a canvas's units are scaled to the window.</summary>
public enum CanvasScaleMode
{
    /// <summary>Blend the width and height ratios (in log space) by <see cref="Canvas.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,

    /// <summary>
    /// The smaller of the two ratios: the whole reference area always fits in the window, and the canvas
    /// grows wider (21:9) or taller (4:3) than the reference, so a layout made for the reference size
    /// is never cut off at any size or aspect.
    /// </summary>
    Expand,
}

/// <summary>
/// The root of a screen-space UI tree, drawn over the 3D world. It lays out its children on a canvas of
/// <see cref="ReferenceWidth"/> x <see cref="ReferenceHeight"/> units scaled to the window by
/// <see cref="ScaleMode"/>: by default the scale blends the width and height ratios (in log space) by
/// <see cref="MatchWidthOrHeight"/> (0 = width, 1 = height); the canvas keeps the window's aspect and
/// anchors place things at the edges. Canvases draw in <see cref="SortOrder"/> (higher in front), then
/// in the order they were found.
/// </summary>
public sealed class Canvas : Component
{
    public const float DefaultReferenceWidth = 1280f;
    public const float DefaultReferenceHeight = 720f;

    public float ReferenceWidth { get; set; } = DefaultReferenceWidth;

    public float ReferenceHeight { get; set; } = DefaultReferenceHeight;

    public float MatchWidthOrHeight { get; set; } = 0.5f;

    public CanvasScaleMode ScaleMode { get; set; }

    public int SortOrder { get; set; }

    /// <summary>Window pixels per canvas unit for a window of the given size.</summary>
    public float ScaleFor(int windowWidth, int windowHeight)
    {
        if (ScaleMode == CanvasScaleMode.Expand)
            return MathF.Min(MathF.Max(1, windowWidth) / ReferenceWidth, MathF.Max(1, windowHeight) / ReferenceHeight);
        var lw = MathF.Log2(MathF.Max(1, windowWidth) / ReferenceWidth);
        var lh = MathF.Log2(MathF.Max(1, windowHeight) / ReferenceHeight);
        var m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }

    /// <summary>The canvas rectangle in canvas units for a window of the given size.</summary>
    public UiRect RectFor(int windowWidth, int windowHeight)
    {
        var s = ScaleFor(windowWidth, windowHeight);
        return new UiRect(0, 0, windowWidth / s, windowHeight / s);
    }
}

/// <summary>Fades and disables a whole UI subtree: alpha multiplies every graphic below; non-interactable or non-blocking groups ignore the pointer.</summary>
public sealed class CanvasGroup : Component
{
    private float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set => alpha = MathUtil.Clamp01(value);
    }

    /// <summary>False: buttons and scrollbars below do not react (they draw as disabled).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>False: the pointer passes through everything below (to widgets behind, or the world).</summary>
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>Clips the object's children to its rectangle (drawing and pointer), as a scrolling list needs.</summary>
public sealed class RectMask : Component
{
}

/// <summary>A point in canvas units mapped to window pixels and back.</summary>
public static class CanvasMath
{
    public static Vector2 ToScreen(Vector2 canvasPoint, float scale) => canvasPoint * scale;

    public static Vector2 ToCanvas(Vector2 screenPoint, float scale) => screenPoint / scale;
}
