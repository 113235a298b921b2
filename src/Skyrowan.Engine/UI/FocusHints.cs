using Skyrowan.Engine.Core;

namespace Skyrowan.Engine.UI;

/// <summary>
/// Explicit keyboard and gamepad navigation for a widget, where the spatial rule of the
/// <see cref="FocusNavigator"/> does not choose what a player expects. Put it on the widget's object
/// (or, for <see cref="Skip"/>, on any object above it).
/// </summary>
public sealed class FocusHints : Component
{
    /// <summary>Never focused by keys or pad: this object and everything below it (the pointer still reaches them).</summary>
    public bool Skip { get; set; }

    /// <summary>Where focus goes first when its screen opens and nothing there was focused before.</summary>
    public bool IsDefault { get; set; }

    /// <summary>The widget an Up press moves to from this one, when it can be focused; else the spatial rule.</summary>
    public Selectable? Up { get; set; }

    public Selectable? Down { get; set; }

    public Selectable? Left { get; set; }

    public Selectable? Right { get; set; }

    internal Selectable? For(FocusMove move) => move switch
    {
        FocusMove.Up => Up,
        FocusMove.Down => Down,
        FocusMove.Left => Left,
        FocusMove.Right => Right,
        _ => null,
    };
}

/// <summary>
/// A panel that keeps keyboard and gamepad focus inside itself while it is shown, and takes the keys
/// even in a scene with driving controls. A panel with a full-window backdrop that catches the pointer
/// needs none: it is modal by its looks. Use this for a panel that leaves the world visible and
/// clickable around it. The front-most shown scope wins.
/// </summary>
public sealed class FocusScope : Component
{
}

/// <summary>A step of keyboard or gamepad focus.</summary>
public enum FocusMove
{
    Up,
    Down,
    Left,
    Right,

    /// <summary>Tab: the next widget in reading order (wrapping).</summary>
    Next,

    /// <summary>Shift+Tab: the previous widget in reading order (wrapping).</summary>
    Previous,
}
