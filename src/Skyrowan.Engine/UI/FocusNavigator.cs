using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Input;
using Skyrowan.Engine.Rendering;

namespace Skyrowan.Engine.UI;

/// <summary>
/// Keyboard and gamepad focus for every screen, with no per-screen code. It is part of the
/// <see cref="UiSystem"/> and runs in its early step, after the pointer.
/// <para>
/// What can be focused: interactable, enabled buttons and scrollbars that are drawn this frame and that
/// a pointer could reach — the front-most thing under some point of the widget is the widget itself.
/// So a full-window backdrop (a dialog's dim shade, an advert) hides everything behind it, covers and
/// locks hide what they cover, and hidden, faded-out or pointer-transparent widgets are skipped. When a
/// <see cref="FocusScope"/> is shown, only widgets inside the front-most one count.
/// </para>
/// <para>
/// When it acts: the arrows, Space and the pad's stick and A button also drive. In a scene with
/// driving controls (a component of a type given to <see cref="AddPlayControls"/> is active), the
/// navigation touches no key unless a modal panel is in front — a full-window backdrop that catches the
/// pointer, or a <see cref="FocusScope"/> — and the driving controls' own widgets are never focused.
/// In a scene without driving controls (the menu) it acts whenever something can be focused.
/// </para>
/// <para>
/// Keys: the arrows, the d-pad and the left stick move focus to the nearest widget in that direction
/// (held, they repeat); Tab and Shift+Tab go through the widgets in reading order; Enter, Space and the
/// pad's A press the focused button; Left/Right (or Up/Down) step a focused scrollbar along its
/// axis. <see cref="FocusHints"/> override the choice where a screen needs it.
/// </para>
/// <para>
/// The ring: the focused widget is outlined and glows while the player uses keys or pad. Moving the
/// pointer, pressing it or turning the wheel hides the ring; the next navigation key shows it again
/// where it was (or on the widget under the pointer) without moving or pressing anything. When the
/// focused widget goes away (its screen closed), focus returns to the most recently focused widget
/// that can be focused again, else to the screen's <see cref="FocusHints.IsDefault"/> widget, else to
/// the first in reading order.
/// </para>
/// </summary>
public sealed class FocusNavigator
{
    /// <summary>Seconds a direction is held before it repeats, and between repeats (real time).</summary>
    public const float RepeatDelay = 0.42f, RepeatInterval = 0.11f;

    /// <summary>Stick deflection that counts as a direction, and below which it is let go.</summary>
    public const float StickPress = 0.5f, StickRelease = 0.3f;

    /// <summary>Seconds after a panel opens over the driving during which Enter does not press it.</summary>
    public const float SubmitGrace = 0.35f;

    /// <summary>
    /// Seconds after a panel opens over the driving during which Space and the pad's A, which also
    /// brake the truck, do not press it: a player braking hard as a level ends is not sent on unread.
    /// </summary>
    public const float BrakeKeySubmitGrace = 0.8f;

    private const int HistoryLength = 16;

    /// <summary>Canvas units between a widget's edge and its ring, and the ring's widths.</summary>
    private const float RingGap = 5f, RingWidth = 3f, ContourWidth = 1.5f, GlowSoftness = 22f;

    private static readonly Color RingColor = Color.FromHex("#FFF4D6");
    private static readonly Color ContourColor = new(0.04f, 0.05f, 0.08f, 0.85f);
    private static readonly Color GlowColor = Color.FromHex("#FFC53D");

    private readonly GameRuntime runtime;
    private readonly List<Entry> entries = [];
    private readonly List<FocusScope> scopes = [];
    private readonly List<Candidate> candidates = [];
    private readonly List<Candidate> reading = [];
    private readonly List<Selectable> history = [];
    private readonly List<Type> playControlTypes = [];
    private readonly Image glow = new() { RaycastTarget = false };
    private readonly Image contour = new() { RaycastTarget = false };
    private readonly Image ring = new() { RaycastTarget = false };
    private Component? playControls;
    private double nextPlayScan;
    private Scenes.Scene? scannedScene;
    private Scenes.Scene? seenScene;
    private FocusMove? held;
    private float repeatIn;
    private bool stickHeld;
    private bool keyboardMode;
    private bool holdFromIdle;
    private bool wasArmed;
    private bool playActive;
    private double armedAt;
    private (UiRect Rect, UiRect Clip, float Alpha, Vector2 Scale)? heldRing;
    private UiRect lastRect;
    private GameObject? lastParent;

    internal FocusNavigator(GameRuntime runtime) => this.runtime = runtime;

    /// <summary>The widget keys and pad act on, or null. It keeps its value while the ring is hidden.</summary>
    public Selectable? Focused { get; private set; }

    /// <summary>True while the ring is drawn: the player uses keys or pad and the focused widget can be focused.</summary>
    public bool RingVisible { get; private set; }

    /// <summary>True when, this frame, the navigation may act on keys (see the class notes).</summary>
    public bool Armed { get; private set; }

    /// <summary>The widgets that can be focused this frame, in draw order (read after a frame ran).</summary>
    public IReadOnlyList<Selectable> Focusable => candidates.ConvertAll(c => c.Selectable);

    /// <summary>
    /// Names a type of component that drives play from the keys and pad (and its subclasses). While one
    /// is active and enabled, the navigation leaves the keys alone unless a modal panel is in front, and
    /// the widgets below it are never focused.
    /// </summary>
    public void AddPlayControls(Type componentType)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        if (!typeof(Component).IsAssignableFrom(componentType))
            throw new ArgumentException($"{componentType.Name} is not a component", nameof(componentType));
        if (!playControlTypes.Contains(componentType))
            playControlTypes.Add(componentType);
        nextPlayScan = double.NegativeInfinity;
    }

    /// <summary>Focuses a widget and shows the ring, as a key press that moved there would (a screen's own choice).</summary>
    public void Focus(Selectable target)
    {
        ArgumentNullException.ThrowIfNull(target);
        SetFocus(target);
        keyboardMode = true;
    }

    // ---- Fed by the UI system while it builds the draw list ----

    internal void BeginBuild()
    {
        entries.Clear();
        scopes.Clear();
        heldRing = null;
    }

    internal void Note(Selectable s, UiRect rect, UiRect clip, float alpha, bool blocks) =>
        entries.Add(new Entry(s, rect, clip, alpha, blocks));

    internal void Note(FocusScope scope) => scopes.Add(scope);

    /// <summary>True when <paramref name="o"/> is the focused widget's object and its ring is to be drawn.</summary>
    internal bool DrawsRingOn(GameObject o) => RingVisible && Focused is { } f && f.GameObject == o;

    /// <summary>The glow, drawn before the focused widget's own graphics.</summary>
    internal void AddGlow(List<UiDrawItem> items, UiRect rect, UiRect clip, float alpha, Vector2 scale)
    {
        var s = Uniform(scale);
        var pulse = 0.5f + 0.5f * MathF.Sin((float)runtime.Clock.UnscaledTime * MathF.Tau / 1.4f);
        glow.Color = Color.White with { A = 0.0005f };
        glow.ShadowColor = GlowColor with { A = 0.6f + 0.3f * pulse };
        glow.ShadowOffset = Vector2.Zero;
        glow.ShadowSoftness = GlowSoftness;
        glow.CornerRadius = Radius() + RingGap;
        items.Add(new UiDrawItem(glow, rect.Inflate(RingGap * s), Grow(clip, s), alpha, scale, false));
    }

    /// <summary>Where the ring goes, noted while the focused widget is laid out.</summary>
    internal void HoldRing(UiRect rect, UiRect clip, float alpha, Vector2 scale) => heldRing = (rect, clip, alpha, scale);

    /// <summary>
    /// The ring, a dark contour outside a bright band, drawn at the end of the focused widget's canvas:
    /// over everything else on that canvas (a card a misplaced widget slipped under cannot hide it),
    /// under the canvases in front.
    /// </summary>
    internal void AddHeldRing(List<UiDrawItem> items)
    {
        if (heldRing is not { } h)
            return;
        heldRing = null;
        var (rect, clip, alpha, scale) = h;
        var s = Uniform(scale);
        var radius = Radius();
        contour.Color = Color.White with { A = 0.01f };
        contour.OutlineColor = ContourColor;
        contour.OutlineWidth = ContourWidth;
        contour.CornerRadius = radius + RingGap + RingWidth + ContourWidth;
        items.Add(new UiDrawItem(contour, rect.Inflate((RingGap + RingWidth + ContourWidth) * s), Grow(clip, s), alpha, scale, false));
        ring.Color = Color.White with { A = 0.01f };
        ring.OutlineColor = RingColor;
        ring.OutlineWidth = RingWidth;
        ring.CornerRadius = radius + RingGap + RingWidth;
        items.Add(new UiDrawItem(ring, rect.Inflate((RingGap + RingWidth) * s), Grow(clip, s), alpha, scale, false));
    }

    // ---- Each frame, after the pointer ----

    internal void Update(IReadOnlyList<UiDrawItem> list, Selectable? hovered)
    {
        if (runtime.Scenes.Active != seenScene)
            ForgetUnloaded();
        var input = runtime.Input;
        if (input.PointerDelta != Vector2.Zero || input.PointerPressed || input.PointerReleased || input.Scroll != 0f)
            keyboardMode = false;

        var move = ReadMove(input, runtime.Clock.UnscaledDeltaTime);
        var submit = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || input.GetButtonDown(GamepadButton.South);
        // Alt+Tab and Alt+Enter belong to the desktop.
        if (input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt))
        {
            submit &= !input.GetKeyDown(Key.Enter);
            if (move is FocusMove.Next or FocusMove.Previous)
                move = null;
        }
        var asked = move is not null || submit;
        // The back key is a key too: a dialog it opens shows its focus at once.
        var wake = asked || input.BackPressed;
        if (!wake && !keyboardMode)
        {
            // Any other key or pad button (driving with letter keys, a view key) also means the player is
            // on the keys: a card that opens next shows its focus at once, and the first Enter presses it.
            if (input.KeyOrButtonPressed && !input.PointerPressed)
                keyboardMode = true;
            Idle();
            return;
        }

        Evaluate(list, wake);
        if (!Armed)
        {
            // Keys used where there is nothing to focus (driving, a start screen) still mean the player
            // is on the keys: the next screen or panel shows its focus at once.
            if (wake)
                keyboardMode = true;
            Idle();
            return;
        }
        var now = runtime.Clock.UnscaledTime;
        if (!wasArmed)
            armedAt = now;
        wasArmed = true;
        // Over the driving, a panel that just opened does not take a press meant for the truck.
        if (playActive && now - armedAt < (input.GetKeyDown(Key.Enter) ? SubmitGrace : BrakeKeySubmitGrace))
            submit = false;

        var current = Find(Focused);
        if (!keyboardMode)
        {
            // The first key after the pointer (or the first of all) shows where focus is: on the widget
            // under the pointer, else where it was, else somewhere sensible. It does not move or press.
            keyboardMode = true;
            if (Find(hovered) is var h and >= 0)
                SetFocus(candidates[h].Selectable);
            else if (current < 0)
                SetFocus(Fallback());
            RingVisible = Find(Focused) >= 0;
            return;
        }
        if (current < 0)
        {
            // The focused widget went away (its screen closed, a dialog opened): somewhere sensible.
            SetFocus(Fallback());
            RingVisible = Find(Focused) >= 0;
            return;
        }

        RingVisible = true;
        lastRect = candidates[current].Rect;
        lastParent = Focused?.Transform.Parent?.GameObject;
        if (move is { } m)
            Move(current, m);
        else if (submit && Focused is Button button)
            runtime.Guard(button, static c => ((Button)c).PerformClick());
    }

    /// <summary>After a scene change: nothing of the old scene stays referenced (it would stay in memory).</summary>
    private void ForgetUnloaded()
    {
        seenScene = runtime.Scenes.Active;
        history.RemoveAll(static h => h.IsDestroyed);
        if (Focused is { IsDestroyed: true })
            Focused = null;
        if (lastParent is { IsDestroyed: true })
            lastParent = null;
        if (playControls is { IsDestroyed: true })
            playControls = null;
        candidates.Clear();
        reading.Clear();
    }

    /// <summary>Not acting this frame: no ring, and a direction held now (driving) does not repeat into a panel that opens.</summary>
    private void Idle()
    {
        RingVisible = false;
        wasArmed = false;
        if (held is not null)
            holdFromIdle = true;
    }

    private void Move(int current, FocusMove m)
    {
        var from = candidates[current];
        if (from.Selectable is Scrollbar bar && StepScrollbar(bar, m))
            return;
        var target = m switch
        {
            FocusMove.Next or FocusMove.Previous => InReadingOrder(from.Selectable, m == FocusMove.Next ? 1 : -1),
            _ => Override(from, m) ?? Nearest(current, m),
        };
        if (target is not null)
            SetFocus(target);
    }

    // ---- Reading the keys ----

    private FocusMove? ReadMove(InputState input, float dt)
    {
        var x = input.GetAxis(GamepadAxis.LeftX);
        var y = input.GetAxis(GamepadAxis.LeftY);
        var deflection = MathF.Max(MathF.Abs(x), MathF.Abs(y));
        stickHeld = stickHeld ? deflection > StickRelease : deflection > StickPress;
        FocusMove? stick = !stickHeld ? null
            : MathF.Abs(x) > MathF.Abs(y) ? (x < 0 ? FocusMove.Left : FocusMove.Right)
            : (y < 0 ? FocusMove.Up : FocusMove.Down);

        FocusMove? now =
            input.GetKey(Key.Up) || input.GetButton(GamepadButton.DPadUp) ? FocusMove.Up
            : input.GetKey(Key.Down) || input.GetButton(GamepadButton.DPadDown) ? FocusMove.Down
            : input.GetKey(Key.Left) || input.GetButton(GamepadButton.DPadLeft) ? FocusMove.Left
            : input.GetKey(Key.Right) || input.GetButton(GamepadButton.DPadRight) ? FocusMove.Right
            : input.GetKey(Key.Tab) ? (input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift) ? FocusMove.Previous : FocusMove.Next)
            : stick;

        // A fresh press counts even while another direction is held.
        var fresh = FreshPress(input);
        if (fresh is not null)
            now = fresh;

        if (now is null)
        {
            held = null;
            holdFromIdle = false;
            return null;
        }
        if (now != held || fresh is not null)
        {
            held = now;
            holdFromIdle = false;
            repeatIn = RepeatDelay;
            return now;
        }
        if (holdFromIdle)
            return null;
        repeatIn -= dt;
        if (repeatIn > 0f)
            return null;
        repeatIn += RepeatInterval;
        if (repeatIn <= 0f)
            repeatIn = RepeatInterval;
        return now;
    }

    private static FocusMove? FreshPress(InputState input)
    {
        if (input.GetKeyDown(Key.Up) || input.GetButtonDown(GamepadButton.DPadUp))
            return FocusMove.Up;
        if (input.GetKeyDown(Key.Down) || input.GetButtonDown(GamepadButton.DPadDown))
            return FocusMove.Down;
        if (input.GetKeyDown(Key.Left) || input.GetButtonDown(GamepadButton.DPadLeft))
            return FocusMove.Left;
        if (input.GetKeyDown(Key.Right) || input.GetButtonDown(GamepadButton.DPadRight))
            return FocusMove.Right;
        if (input.GetKeyDown(Key.Tab))
            return input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift) ? FocusMove.Previous : FocusMove.Next;
        return null;
    }

    // ---- What can be focused ----

    private void Evaluate(IReadOnlyList<UiDrawItem> list, bool asked)
    {
        candidates.Clear();
        var screen = new UiRect(0, 0, runtime.Screen.Width, runtime.Screen.Height);
        var scope = scopes.Count > 0 ? scopes[^1] : null;
        var modal = scope is not null || HasFullWindowBlocker(list, screen);
        var play = playActive = PlayControlsActive(asked);
        foreach (var e in entries)
        {
            var s = e.Selectable;
            if (s.IsDestroyed || !s.IsActiveAndEnabled || !s.IsInteractable() || !e.Blocks || e.Alpha < 0.02f)
                continue;
            if (!Qualifies(s, scope, out var hints, out var scroll))
                continue;
            var shown = e.Rect.Intersect(e.Clip).Intersect(screen);
            var inView = shown.Width >= 2f && shown.Height >= 2f;
            if (inView ? !Reachable(list, s, shown) : scroll is null)
                continue;
            candidates.Add(new Candidate(s, e.Rect, hints, scroll));
        }
        Armed = candidates.Count > 0 && (modal || !play);
    }

    /// <summary>Walks up from the widget: skipped by a hint, under driving controls, outside the scope; its hints and scroll view.</summary>
    private bool Qualifies(Selectable s, FocusScope? scope, out FocusHints? hints, out ScrollView? scroll)
    {
        hints = null;
        scroll = null;
        var inScope = scope is null;
        for (var t = s.Transform; t is not null; t = t.Parent)
        {
            var o = t.GameObject;
            var comps = o.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.Enabled || c.IsDestroyed)
                    continue;
                switch (c)
                {
                    case FocusHints h:
                        if (h.Skip)
                            return false;
                        if (o == s.GameObject)
                            hints = h;
                        break;
                    case ScrollView v when o != s.GameObject:
                        scroll ??= v;
                        break;
                    case FocusScope f when f == scope:
                        inScope = true;
                        break;
                    default:
                        if (IsPlayControls(c))
                            return false;
                        break;
                }
            }
        }
        return inScope;
    }

    /// <summary>The front-most thing under the middle of the widget, or under one of four points around it, is the widget.</summary>
    private static bool Reachable(IReadOnlyList<UiDrawItem> list, Selectable s, UiRect shown)
    {
        var c = shown.Center;
        var q = shown.Size * 0.25f;
        ReadOnlySpan<Vector2> points = [c, c - q, c + q, new(c.X - q.X, c.Y + q.Y), new(c.X + q.X, c.Y - q.Y)];
        foreach (var p in points)
        {
            var hit = UiSystem.HitTestIndex(list, p);
            if (hit >= 0 && list[hit].Graphic.GameObject is { } o && UiSystem.SelectableFor(o) == s)
                return true;
        }
        return false;
    }

    private static bool HasFullWindowBlocker(IReadOnlyList<UiDrawItem> list, UiRect screen)
    {
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var it = list[i];
            if (!it.Graphic.RaycastTarget || !it.BlocksRaycasts)
                continue;
            var r = it.Rect.Intersect(it.Clip);
            if (r.Left <= screen.Left + 1f && r.Top <= screen.Top + 1f && r.Right >= screen.Right - 1f && r.Bottom >= screen.Bottom - 1f)
                return true;
        }
        return false;
    }

    private bool IsPlayControls(Component c)
    {
        var type = c.GetType();
        foreach (var t in playControlTypes)
        {
            if (t.IsAssignableFrom(type))
                return true;
        }
        return false;
    }

    /// <summary>Whether driving controls are active; looked up again when the scene changed, on a key press, and twice a second.</summary>
    private bool PlayControlsActive(bool asked)
    {
        if (playControlTypes.Count == 0)
            return false;
        if (playControls is { IsActiveAndEnabled: true })
            return true;
        var now = runtime.Clock.UnscaledTime;
        if (!asked && runtime.Scenes.Active == scannedScene && now < nextPlayScan)
            return playControls is not null;
        scannedScene = runtime.Scenes.Active;
        nextPlayScan = now + 0.5;
        playControls = null;
        foreach (var o in runtime.AllObjects())
        {
            if (!o.ActiveInHierarchy)
                continue;
            foreach (var c in o.Components)
            {
                if (c.Enabled && !c.IsDestroyed && IsPlayControls(c))
                {
                    playControls = c;
                    return true;
                }
            }
        }
        return false;
    }

    // ---- Choosing ----

    private int Find(Selectable? s)
    {
        if (s is null)
            return -1;
        for (var i = 0; i < candidates.Count; i++)
        {
            if (candidates[i].Selectable == s)
                return i;
        }
        return -1;
    }

    private void SetFocus(Selectable? target)
    {
        if (target == Focused)
            return;
        if (Focused is { } old)
        {
            history.Remove(old);
            history.Add(old);
            if (history.Count > HistoryLength)
                history.RemoveAt(0);
        }
        if (target is not null)
            history.Remove(target);
        history.RemoveAll(static h => h.IsDestroyed);
        Focused = target;
        lastParent = null;
        var i = Find(target);
        if (i >= 0 && candidates[i].Scroll is { } view)
            BringIntoView(view, candidates[i].Rect);
    }

    /// <summary>
    /// Where focus goes when the focused widget went away: to a widget that took its place on the same
    /// screen (select after buy); else the most recently focused widget that can be focused now (the
    /// button that opened a closed screen); else the screen's default; else the first in reading order.
    /// </summary>
    private Selectable? Fallback()
    {
        if (lastParent is { ActiveInHierarchy: true, IsDestroyed: false } && !lastRect.IsEmpty)
        {
            foreach (var c in candidates)
            {
                var overlap = c.Rect.Intersect(lastRect);
                if (!overlap.IsEmpty && overlap.Width * overlap.Height >= 0.5f * MathF.Min(c.Rect.Width * c.Rect.Height, lastRect.Width * lastRect.Height))
                    return c.Selectable;
            }
        }
        for (var i = history.Count - 1; i >= 0; i--)
        {
            if (Find(history[i]) >= 0)
                return history[i];
        }
        foreach (var c in candidates)
        {
            if (c.Hints is { IsDefault: true })
                return c.Selectable;
        }
        SortReading();
        return reading.Count > 0 ? reading[0].Selectable : null;
    }

    private Selectable? Override(Candidate from, FocusMove m) =>
        from.Hints?.For(m) is { } target && Find(target) >= 0 ? target : null;

    /// <summary>
    /// The nearest widget in the direction. A widget in line (overlapping across the direction) beats one
    /// out of line: always for Left and Right (a row is a row), and for Up and Down unless the one out of
    /// line ends before the one in line begins. Otherwise the gap along the direction plus twice the gap
    /// across it decides, ties going to the better aligned.
    /// </summary>
    private Selectable? Nearest(int current, FocusMove m)
    {
        var from = candidates[current].Rect;
        var best = -1;
        var bestScore = float.PositiveInfinity;
        for (var i = 0; i < candidates.Count; i++)
        {
            if (i == current)
                continue;
            var to = candidates[i].Rect;
            var score = Score(from, to, m);
            if (float.IsPositiveInfinity(score))
                continue;
            if (best < 0 || Beats(from, to, score, candidates[best].Rect, bestScore, m))
            {
                best = i;
                bestScore = score;
            }
        }
        return best < 0 ? null : candidates[best].Selectable;
    }

    private static bool Beats(UiRect from, UiRect a, float aScore, UiRect b, float bScore, FocusMove m)
    {
        var aLine = InLine(from, a, m);
        var bLine = InLine(from, b, m);
        if (aLine != bLine)
        {
            var (line, other) = aLine ? (a, b) : (b, a);
            var lineWins = m is FocusMove.Left or FocusMove.Right || GapAlong(from, line, m) < FarEdgeAlong(from, other, m);
            return aLine == lineWins;
        }
        return aScore < bScore;
    }

    private static bool InLine(UiRect from, UiRect to, FocusMove m) => m is FocusMove.Left or FocusMove.Right
        ? to.Bottom > from.Top && to.Top < from.Bottom
        : to.Right > from.Left && to.Left < from.Right;

    private static float GapAlong(UiRect from, UiRect to, FocusMove m) => MathF.Max(0f, m switch
    {
        FocusMove.Right => to.Left - from.Right,
        FocusMove.Left => from.Left - to.Right,
        FocusMove.Down => to.Top - from.Bottom,
        _ => from.Top - to.Bottom,
    });

    private static float FarEdgeAlong(UiRect from, UiRect to, FocusMove m) => m switch
    {
        FocusMove.Right => to.Right - from.Right,
        FocusMove.Left => from.Left - to.Left,
        FocusMove.Down => to.Bottom - from.Bottom,
        _ => from.Top - to.Top,
    };

    /// <summary>How far <paramref name="to"/> is from <paramref name="from"/> going <paramref name="m"/>; infinity when it is not that way.</summary>
    internal static float Score(UiRect from, UiRect to, FocusMove m)
    {
        var fc = from.Center;
        var tc = to.Center;
        float along, gap, side, sideGap;
        switch (m)
        {
            case FocusMove.Right:
                along = tc.X - fc.X;
                gap = to.Left - from.Right;
                side = tc.Y - fc.Y;
                sideGap = Gap(from.Top, from.Bottom, to.Top, to.Bottom);
                break;
            case FocusMove.Left:
                along = fc.X - tc.X;
                gap = from.Left - to.Right;
                side = tc.Y - fc.Y;
                sideGap = Gap(from.Top, from.Bottom, to.Top, to.Bottom);
                break;
            case FocusMove.Down:
                along = tc.Y - fc.Y;
                gap = to.Top - from.Bottom;
                side = tc.X - fc.X;
                sideGap = Gap(from.Left, from.Right, to.Left, to.Right);
                break;
            case FocusMove.Up:
                along = fc.Y - tc.Y;
                gap = from.Top - to.Bottom;
                side = tc.X - fc.X;
                sideGap = Gap(from.Left, from.Right, to.Left, to.Right);
                break;
            default:
                return float.PositiveInfinity;
        }
        if (along <= 0.5f || SameLine(from, to, m))
            return float.PositiveInfinity;
        return MathF.Max(0f, gap) + 2f * sideGap + 0.1f * MathF.Abs(side) + 0.01f * along;
    }

    /// <summary>
    /// True when the two share most of their extent along the direction (a button in the same row is
    /// not "above" it however its middle sits), unless one lies within the other's extent (a button on a card).
    /// </summary>
    private static bool SameLine(UiRect from, UiRect to, FocusMove m)
    {
        var (a0, a1, b0, b1) = m is FocusMove.Up or FocusMove.Down
            ? (from.Top, from.Bottom, to.Top, to.Bottom)
            : (from.Left, from.Right, to.Left, to.Right);
        var inside = (b0 >= a0 && b1 <= a1) || (a0 >= b0 && a1 <= b1);
        var overlap = MathF.Min(a1, b1) - MathF.Max(a0, b0);
        return !inside && overlap > 0.5f * MathF.Min(a1 - a0, b1 - b0);
    }

    private static float Gap(float a0, float a1, float b0, float b1) => MathF.Max(0f, MathF.Max(b0 - a1, a0 - b1));

    private Selectable? InReadingOrder(Selectable from, int step)
    {
        SortReading();
        var i = reading.FindIndex(c => c.Selectable == from);
        if (reading.Count == 0)
            return null;
        var n = reading.Count;
        return reading[i < 0 ? 0 : ((i + step) % n + n) % n].Selectable;
    }

    /// <summary>Rows from top to bottom (a widget joins a row when its middle is within half a height of the row's first), each left to right.</summary>
    private void SortReading()
    {
        reading.Clear();
        reading.AddRange(candidates);
        reading.Sort(static (a, b) => a.Rect.Center.Y.CompareTo(b.Rect.Center.Y));
        var start = 0;
        while (start < reading.Count)
        {
            var first = reading[start].Rect;
            var end = start + 1;
            while (end < reading.Count
                && reading[end].Rect.Center.Y - first.Center.Y < 0.5f * MathF.Min(first.Height, reading[end].Rect.Height))
                end++;
            reading.Sort(start, end - start, RowComparer.Instance);
            start = end;
        }
    }

    private static bool StepScrollbar(Scrollbar bar, FocusMove m)
    {
        var horizontal = bar.Direction is ScrollbarDirection.LeftToRight or ScrollbarDirection.RightToLeft;
        int sign;
        if (horizontal && m is FocusMove.Left or FocusMove.Right)
            sign = m == FocusMove.Right ? 1 : -1;
        else if (!horizontal && m is FocusMove.Up or FocusMove.Down)
            sign = m == FocusMove.Down ? 1 : -1;
        else
            return false;
        if (bar.Direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.BottomToTop)
            sign = -sign;
        var step = bar.Steps > 1 ? 1f / (bar.Steps - 1) : 0.1f;
        bar.Value += sign * step;
        return true;
    }

    /// <summary>Scrolls a list so the widget (window pixels) is inside its viewport.</summary>
    private void BringIntoView(ScrollView view, UiRect widget)
    {
        var ui = runtime.GetSystem<UiSystem>();
        if (view.Content is not { } content || ui is null || !ui.TryGetScreenRect(content.GameObject, out var area))
            return;
        var k = content.SizeDelta.X > 0 ? area.Width / content.SizeDelta.X : area.Height / MathF.Max(1f, content.SizeDelta.Y);
        if (k <= 0f)
            return;
        view.ScrollTo(new UiRect((widget.X - area.X) / k, (widget.Y - area.Y) / k, widget.Width / k, widget.Height / k));
    }

    private float Radius() =>
        Focused?.TargetGraphic is Image img ? img.CornerRadius : Focused?.GetComponent<Image>()?.CornerRadius ?? 0f;

    private static float Uniform(Vector2 scale) => (scale.X + scale.Y) * 0.5f;

    private static UiRect Grow(UiRect clip, float s) => clip.Inflate((RingGap + RingWidth + ContourWidth + GlowSoftness) * s);

    private readonly record struct Entry(Selectable Selectable, UiRect Rect, UiRect Clip, float Alpha, bool Blocks);

    private readonly record struct Candidate(Selectable Selectable, UiRect Rect, FocusHints? Hints, ScrollView? Scroll);

    private sealed class RowComparer : IComparer<Candidate>
    {
        public static readonly RowComparer Instance = new();

        public int Compare(Candidate a, Candidate b) => a.Rect.Center.X.CompareTo(b.Rect.Center.X);
    }
}
