using System.Numerics;
using Skyrowan.Engine.Core;

namespace Skyrowan.Engine.UI;

/// <summary>
/// A scrolling viewport (a level list): put it on an object with a <see cref="RectMask"/> and give it a
/// <see cref="Content"/> child taller or wider than itself. The wheel scrolls it; dragging anywhere over
/// it scrolls it too (a press that turns into a drag does not click the button it began on); linked
/// scrollbars follow and drive it.
/// </summary>
public sealed class ScrollView : Component
{
    private Vector2 normalized;
    private Vector2 viewSize;
    private Scrollbar? vertical;
    private Scrollbar? horizontal;
    private bool syncing;

    /// <summary>The moving child; it is placed from the viewport's top-left corner.</summary>
    public RectTransform? Content { get; set; }

    public bool Vertical { get; set; } = true;

    public bool Horizontal { get; set; }

    /// <summary>Canvas units per wheel notch.</summary>
    public float WheelStep { get; set; } = 60f;

    /// <summary>Scroll position 0..1 per axis (0 = top / left).</summary>
    public Vector2 NormalizedPosition
    {
        get => normalized;
        set
        {
            normalized = new Vector2(MathUtil.Clamp01(value.X), MathUtil.Clamp01(value.Y));
            Sync();
        }
    }

    public Scrollbar? VerticalScrollbar
    {
        get => vertical;
        set
        {
            vertical = value;
            if (value is not null)
                value.ValueChanged += v => { if (!syncing) NormalizedPosition = normalized with { Y = v }; };
            Sync();
        }
    }

    public Scrollbar? HorizontalScrollbar
    {
        get => horizontal;
        set
        {
            horizontal = value;
            if (value is not null)
                value.ValueChanged += v => { if (!syncing) NormalizedPosition = normalized with { X = v }; };
            Sync();
        }
    }

    /// <summary>How far the content can move, in canvas units, for the last laid-out viewport size.</summary>
    public Vector2 ScrollRange
    {
        get
        {
            if (Content is null)
                return Vector2.Zero;
            var c = Content.SizeDelta;
            return new Vector2(Horizontal ? MathF.Max(0, c.X - viewSize.X) : 0, Vertical ? MathF.Max(0, c.Y - viewSize.Y) : 0);
        }
    }

    /// <summary>Moves the content by <paramref name="delta"/> canvas units (positive = content moves right / down).</summary>
    public void ScrollBy(Vector2 delta)
    {
        var range = ScrollRange;
        var n = normalized;
        if (range.X > 0)
            n.X -= delta.X / range.X;
        if (range.Y > 0)
            n.Y -= delta.Y / range.Y;
        NormalizedPosition = n;
    }

    /// <summary>Brings a child of the content fully into view (keyboard or pad focus moving down a list).</summary>
    public void ScrollTo(UiRect itemRectInContent)
    {
        var range = ScrollRange;
        var offset = new Vector2(normalized.X * range.X, normalized.Y * range.Y);
        if (itemRectInContent.Top < offset.Y)
            offset.Y = itemRectInContent.Top;
        else if (itemRectInContent.Bottom > offset.Y + viewSize.Y)
            offset.Y = itemRectInContent.Bottom - viewSize.Y;
        if (itemRectInContent.Left < offset.X)
            offset.X = itemRectInContent.Left;
        else if (itemRectInContent.Right > offset.X + viewSize.X)
            offset.X = itemRectInContent.Right - viewSize.X;
        NormalizedPosition = new Vector2(range.X > 0 ? offset.X / range.X : 0, range.Y > 0 ? offset.Y / range.Y : 0);
    }

    /// <summary>Called by the UI layout with the viewport's size: places the content for the scroll position.</summary>
    internal void Layout(Vector2 viewportSize)
    {
        viewSize = viewportSize;
        if (Content is null)
            return;
        var range = ScrollRange;
        Content.AnchorMin = Vector2.Zero;
        Content.AnchorMax = Vector2.Zero;
        Content.Pivot = Vector2.Zero;
        Content.AnchoredPosition = new Vector2(-normalized.X * range.X, -normalized.Y * range.Y);
        if (vertical is not null)
            vertical.Size = Content.SizeDelta.Y > 0 ? MathUtil.Clamp01(viewSize.Y / Content.SizeDelta.Y) : 1f;
        if (horizontal is not null)
            horizontal.Size = Content.SizeDelta.X > 0 ? MathUtil.Clamp01(viewSize.X / Content.SizeDelta.X) : 1f;
    }

    private void Sync()
    {
        syncing = true;
        try
        {
            if (vertical is not null)
                vertical.Value = normalized.Y;
            if (horizontal is not null)
                horizontal.Value = normalized.X;
        }
        finally
        {
            syncing = false;
        }
    }
}
