using System.Numerics;
using Skyrowan.Engine.Core;

namespace Skyrowan.Engine.UI;

public enum ScrollbarDirection
{
    LeftToRight,
    RightToLeft,
    TopToBottom,
    BottomToTop,
}

/// <summary>
/// A track with a draggable handle: <see cref="Value"/> 0..1 is the handle's position along the track and
/// <see cref="Size"/> 0..1 its length. The handle is a child whose anchors the scrollbar sets. Pressing
/// the track away from the handle moves the handle there; dragging moves it with the pointer.
/// </summary>
public sealed class Scrollbar : Selectable
{
    private float value;
    private float size = 0.2f;
    private RectTransform? handle;
    private float grabOffset;

    /// <summary>The handle (a child of the scrollbar); its anchors follow <see cref="Value"/> and <see cref="Size"/>.</summary>
    public RectTransform? Handle
    {
        get => handle;
        set
        {
            handle = value;
            UpdateHandle();
        }
    }

    public ScrollbarDirection Direction { get; set; } = ScrollbarDirection.TopToBottom;

    public float Value
    {
        get => value;
        set
        {
            var v = MathUtil.Clamp01(value);
            if (Steps > 1)
                v = MathF.Round(v * (Steps - 1)) / (Steps - 1);
            if (v == this.value)
                return;
            this.value = v;
            UpdateHandle();
            ValueChanged?.Invoke(v);
        }
    }

    public float Size
    {
        get => size;
        set
        {
            size = MathUtil.Clamp01(value);
            UpdateHandle();
        }
    }

    /// <summary>0 or 1: any value; 2 or more: the value snaps to that many steps.</summary>
    public int Steps { get; set; }

    public event Action<float>? ValueChanged;

    private bool Horizontal => Direction is ScrollbarDirection.LeftToRight or ScrollbarDirection.RightToLeft;

    private bool Reversed => Direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.BottomToTop;

    /// <summary>Places the handle's anchors for the current value and size.</summary>
    public void UpdateHandle()
    {
        if (handle is null)
            return;
        var start = value * (1f - size);
        if (Reversed)
            start = 1f - start - size;
        if (Horizontal)
        {
            handle.AnchorMin = new Vector2(start, 0f);
            handle.AnchorMax = new Vector2(start + size, 1f);
        }
        else
        {
            handle.AnchorMin = new Vector2(0f, start);
            handle.AnchorMax = new Vector2(1f, start + size);
        }
        handle.SizeDelta = Vector2.Zero;
        handle.AnchoredPosition = Vector2.Zero;
    }

    protected override void Awake() => UpdateHandle();

    internal override void PointerDown(Vector2 canvasPoint, UiRect track)
    {
        var along = Along(canvasPoint, track);
        var start = HandleStart();
        if (along >= start && along <= start + size)
        {
            grabOffset = along - start;
        }
        else
        {
            grabOffset = size * 0.5f;
            SetFromHandleStart(along - grabOffset);
        }
    }

    internal override void PointerDrag(Vector2 canvasPoint, UiRect track) =>
        SetFromHandleStart(Along(canvasPoint, track) - grabOffset);

    /// <summary>The pointer's position along the track as a fraction 0..1 (in the reading direction of the value).</summary>
    private float Along(Vector2 p, UiRect track)
    {
        var t = Horizontal
            ? (track.Width > 0 ? (p.X - track.X) / track.Width : 0f)
            : (track.Height > 0 ? (p.Y - track.Y) / track.Height : 0f);
        return Reversed ? 1f - t : t;
    }

    private float HandleStart() => value * (1f - size);

    private void SetFromHandleStart(float start)
    {
        var free = 1f - size;
        Value = free <= 0f ? 0f : start / free;
    }
}
