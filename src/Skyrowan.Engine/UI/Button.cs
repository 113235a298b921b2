using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.Scheduling;

namespace Skyrowan.Engine.UI;

/// <summary>The state a button or scrollbar shows.</summary>
public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}

/// <summary>Tint multipliers for each state, and how long a change of state takes to fade (seconds of unscaled time).</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled, float FadeSeconds = 0.08f)
{
    public static readonly ColorBlock Default = new(
        Color.White,
        new Color(1.12f, 1.12f, 1.12f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.62f, 0.62f, 0.62f, 0.55f));

    public Color For(SelectionState s) => s switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>
/// A widget the pointer can press: it tints its <see cref="TargetGraphic"/> by state and takes pointer
/// events from the <see cref="UiSystem"/> (hits on its children reach it too).
/// </summary>
public abstract class Selectable : Component
{
    private Graphic? targetGraphic;
    private Color fadeFrom = Color.White;
    private Color fadeTo = Color.White;
    private float fadeProgress = 1f;

    /// <summary>False: the widget draws as disabled and ignores the pointer (it still blocks it from the world).</summary>
    public bool Interactable { get; set; } = true;

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>The graphic tinted by state; the object's own graphic unless set.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic ?? GameObject?.GetComponent<Graphic>();
        set => targetGraphic = value;
    }

    public bool IsPointerOver { get; internal set; }

    public bool IsPointerDown { get; internal set; }

    /// <summary>Interactable, and no enclosing <see cref="CanvasGroup"/> says otherwise.</summary>
    public bool IsInteractable()
    {
        if (!Interactable)
            return false;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g is not null && !g.Interactable)
                return false;
        }
        return true;
    }

    /// <summary>Shows this state whatever the pointer does (galleries and visual checks); null for normal behaviour.</summary>
    public SelectionState? DisplayStateOverride { get; set; }

    public SelectionState State =>
        DisplayStateOverride is { } forced ? forced
        : !IsInteractable() ? SelectionState.Disabled
        : IsPointerDown && IsPointerOver ? SelectionState.Pressed
        : IsPointerOver || IsPointerDown ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>Visual scale multiplier about the pivot (a pressed button shrinks slightly).</summary>
    internal virtual Vector2 VisualScale => Vector2.One;

    internal void UpdateTint(float unscaledDelta)
    {
        var g = TargetGraphic;
        if (g is null)
            return;
        var target = Colors.For(State);
        if (target != fadeTo)
        {
            fadeFrom = g.Tint;
            fadeTo = target;
            fadeProgress = 0f;
        }
        var fade = Colors.FadeSeconds;
        fadeProgress = fade <= 0f ? 1f : MathF.Min(1f, fadeProgress + unscaledDelta / fade);
        g.Tint = fadeProgress >= 1f ? target : Color.Lerp(fadeFrom, fadeTo, fadeProgress);
    }

    internal virtual void PointerDown(Vector2 canvasPoint, UiRect canvasRect)
    {
    }

    internal virtual void PointerDrag(Vector2 canvasPoint, UiRect canvasRect)
    {
    }

    internal virtual void PointerClick()
    {
    }
}

/// <summary>
/// A button: press and release over it to click. Listeners subscribe to <see cref="Click"/>, or bind a
/// component's parameterless method by name with <see cref="Bind"/> (resolved at once; an unknown name throws).
/// </summary>
public sealed class Button : Selectable
{
    private readonly List<(Component Target, string Method, Action<Component> Call)> bindings = [];

    /// <summary>How much smaller the button draws while pressed (1 = no change).</summary>
    public float PressedScale { get; set; } = 0.96f;

    /// <summary>Raised on every click, after the bound methods ran.</summary>
    public event Action? Click;

    /// <summary>The methods bound with <see cref="Bind"/>, as "Type.Method", in call order.</summary>
    public IReadOnlyList<string> BoundMethods => bindings.ConvertAll(b => $"{b.Target.GetType().Name}.{b.Method}");

    /// <summary>Calls <paramref name="target"/>.<paramref name="methodName"/>() on each click. Use <c>nameof</c>.</summary>
    /// <exception cref="ArgumentException">The component has no parameterless void method of that name.</exception>
    public Button Bind(Component target, string methodName)
    {
        ArgumentNullException.ThrowIfNull(target);
        var call = MethodBinder.Resolve(target.GetType(), methodName);
        bindings.Add((target, methodName, call));
        return this;
    }

    public void Unbind(Component target, string methodName) =>
        bindings.RemoveAll(b => b.Target == target && b.Method == methodName);

    /// <summary>Runs the click as if the pointer had clicked (bindings, then <see cref="Click"/>), when interactable.</summary>
    public void PerformClick()
    {
        if (!IsActiveAndEnabled || !IsInteractable())
            return;
        // A listener may unbind or destroy; call over a copy of the list.
        foreach (var b in bindings.ToArray())
        {
            if (!b.Target.IsDestroyed)
                b.Call(b.Target);
        }
        Click?.Invoke();
    }

    internal override Vector2 VisualScale =>
        State == SelectionState.Pressed ? new Vector2(PressedScale) : Vector2.One;

    internal override void PointerClick() => PerformClick();
}
