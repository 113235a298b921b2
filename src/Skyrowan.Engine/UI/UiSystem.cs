using System.Numerics;
using Skyrowan.Engine.Core;

namespace Skyrowan.Engine.UI;

/// <summary>A graphic to draw this frame: where (window pixels), clipped to what, how opaque, at what scale.</summary>
public readonly record struct UiDrawItem(Graphic Graphic, UiRect Rect, UiRect Clip, float Alpha, Vector2 Scale, bool BlocksRaycasts)
{
    /// <summary>Window pixels per canvas unit (the mean of the two axes), used for font sizes and radii.</summary>
    public float UniformScale => (Scale.X + Scale.Y) * 0.5f;

    /// <summary>The graphic's colour with tint and group alpha applied.</summary>
    public Rendering.Color EffectiveColor
    {
        get
        {
            var c = Graphic.Color * Graphic.Tint;
            return c with { A = Math.Clamp(c.A * Alpha, 0f, 1f) };
        }
    }
}

/// <summary>
/// Runs the UI: each frame (in EarlyUpdate, after input is read) it lays out every active canvas, finds
/// the front-most graphic under the pointer, tells the world whether the pointer is over UI
/// (<see cref="Input.InputState.PointerOverUi"/>), and turns press/release into clicks and drags. The
/// renderer asks it for the draw list after the frame's logic ran. Add one to a runtime with
/// <see cref="Install"/>.
/// </summary>
public sealed class UiSystem : IFrameSystem
{
    private readonly GameRuntime runtime;
    private readonly List<Canvas> canvases = [];
    private readonly List<Canvas> foundCanvases = [];
    private long canvasesFoundAt = -1;
    private Scenes.Scene? canvasesFoundIn;
    private readonly List<UiDrawItem> items = [];
    private readonly List<Selectable> selectables = [];
    private readonly List<GameObject> chain = [];
    private Selectable? hovered;
    private Selectable? pressed;
    private ScrollView? dragCandidate;
    private ScrollView? dragging;
    private Vector2 pressPoint;

    /// <summary>Window pixels the pointer must move, while pressed over a scroll view, before it scrolls instead of clicking.</summary>
    public float DragThreshold { get; set; } = 10f;

    public UiSystem(GameRuntime runtime)
    {
        this.runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        Navigation = new FocusNavigator(runtime);
    }

    /// <summary>Keyboard and gamepad focus over the same widgets the pointer reaches.</summary>
    public FocusNavigator Navigation { get; }

    /// <summary>The front-most raycast-target object under the pointer this frame, or null.</summary>
    public GameObject? PointerTarget { get; private set; }

    /// <summary>The button or scrollbar the pointer went down on, while it is held.</summary>
    public Selectable? PressedSelectable => pressed;

    /// <summary>The runtime's UI system, added first if it has none.</summary>
    public static UiSystem Install(GameRuntime runtime)
    {
        var existing = runtime.GetSystem<UiSystem>();
        if (existing is not null)
            return existing;
        var ui = new UiSystem(runtime);
        runtime.AddSystem(ui);
        return ui;
    }

    public void EarlyUpdate()
    {
        var input = runtime.Input;
        var list = BuildDrawList();
        var point = input.PointerPosition;
        var hit = HitTestIndex(list, point);
        PointerTarget = hit >= 0 ? list[hit].Graphic.GameObject : null;
        if (hit >= 0)
            input.PointerOverUi = true;
        var over = PointerTarget is null ? null : SelectableFor(PointerTarget);

        if (over != hovered)
        {
            if (hovered is not null)
                hovered.IsPointerOver = false;
            hovered = over;
        }
        if (hovered is not null)
            hovered.IsPointerOver = true;

        if (input.PointerPressed)
        {
            ReleasePressed();
            if (over is not null && over.IsInteractable())
            {
                pressed = over;
                over.IsPointerDown = true;
                if (TryLocal(over.GameObject, point, out var local, out var rect))
                    Guarded(over, s => s.PointerDown(local, rect));
            }
        }
        else if (input.PointerHeld && pressed is not null && input.PointerDelta != Vector2.Zero)
        {
            var p = pressed;
            if (TryLocal(p.GameObject, point, out var local, out var rect))
                Guarded(p, s => s.PointerDrag(local, rect));
        }

        HandleScrolling(input, point);

        if (input.PointerReleased && pressed is not null)
        {
            var p = pressed;
            if (input.PointerDelta != Vector2.Zero && TryLocal(p.GameObject, point, out var local, out var rect))
                Guarded(p, s => s.PointerDrag(local, rect));
            ReleasePressed();
            if (over == p && p.IsActiveAndEnabled && p.IsInteractable())
                Guarded(p, static s => s.PointerClick());
        }

        Navigation.Update(list, hovered);

        var dt = runtime.Clock.UnscaledDeltaTime;
        foreach (var s in selectables)
            s.UpdateTint(dt);
    }

    /// <summary>
    /// A hash of what a draw list shows: each graphic's place, clip, opacity, colour and tint, and its
    /// content (a label's text and size, an image's texture, its version and fill). Two lists with the same
    /// signature draw the same picture.
    /// </summary>
    public static int Signature(IReadOnlyList<UiDrawItem> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var hash = new HashCode();
        hash.Add(list.Count);
        for (var i = 0; i < list.Count; i++)
        {
            var item = list[i];
            var g = item.Graphic;
            hash.Add(item.Rect);
            hash.Add(item.Clip);
            hash.Add(item.Alpha);
            hash.Add(item.Scale);
            hash.Add(g.Color);
            hash.Add(g.Tint);
            switch (g)
            {
                case Label label:
                    hash.Add(string.GetHashCode(label.TextSpan, StringComparison.Ordinal));
                    hash.Add(label.FontSize);
                    break;
                case Image image:
                    hash.Add(image.Texture);
                    hash.Add(image.Texture?.Version);
                    hash.Add(image.FillAmount);
                    hash.Add(image.GradientBottom);
                    break;
                case RawImage raw:
                    hash.Add(raw.Texture);
                    hash.Add(raw.Texture?.Version);
                    hash.Add(raw.UvRect);
                    break;
            }
        }
        return hash.ToHashCode();
    }

    /// <summary>
    /// Every graphic to draw, back to front, laid out for the current window size. The list is reused:
    /// read it before the next call.
    /// </summary>
    public IReadOnlyList<UiDrawItem> BuildDrawList()
    {
        items.Clear();
        selectables.Clear();
        Navigation.BeginBuild();
        FindCanvases();
        var w = runtime.Screen.Width;
        var h = runtime.Screen.Height;
        var screen = new UiRect(0, 0, w, h);
        foreach (var canvas in canvases)
        {
            var s = canvas.ScaleFor(w, h);
            var root = canvas.RectFor(w, h);
            var map = new Affine(new Vector2(s), Vector2.Zero);
            var o = canvas.GameObject;
            var alpha = 1f;
            var blocks = true;
            var group = o.GetComponent<CanvasGroup>();
            if (group is not null)
            {
                alpha = group.Alpha;
                blocks = group.BlocksRaycasts;
            }
            EmitGraphics(o, map, root, screen, alpha, blocks);
            for (var i = 0; i < o.Transform.ChildCount; i++)
                Walk(o.Transform.GetChild(i).GameObject, map, root, screen, alpha, blocks);
            Navigation.AddHeldRing(items);
        }
        return items;
    }

    /// <summary>The front-most raycast-target object at a window pixel, or null (what a click there would hit).</summary>
    public GameObject? HitTest(Vector2 screenPoint)
    {
        var list = BuildDrawList();
        var i = HitTestIndex(list, screenPoint);
        return i >= 0 ? list[i].Graphic.GameObject : null;
    }

    /// <summary>
    /// Where a UI object is on the window, in pixels (top-left origin), after anchors, pivots and scale.
    /// False when it is not active in the hierarchy, has no <see cref="RectTransform"/> or is not under a canvas.
    /// A scenario's <c>click PATH</c> presses and releases the pointer at the rectangle's centre.
    /// </summary>
    public bool TryGetScreenRect(GameObject widget, out UiRect rect)
    {
        rect = default;
        if (widget is null || !widget.ActiveInHierarchy || widget.GetComponent<RectTransform>() is null)
            return false;
        if (!TryMap(widget, out var map, out var local))
            return false;
        rect = map.Apply(local);
        return true;
    }

    /// <summary>
    /// True when the object is active, under an active canvas, and it or something below it is drawn this
    /// frame with non-zero alpha inside its clip (what <c>assert visible</c> checks).
    /// </summary>
    public bool IsDrawnVisible(GameObject widget)
    {
        if (widget is null || !widget.ActiveInHierarchy)
            return false;
        foreach (var item in BuildDrawList())
        {
            if (item.Graphic.GameObject is null || !IsSelfOrDescendant(item.Graphic.GameObject, widget))
                continue;
            if (item.EffectiveColor.A <= 0.001f)
                continue;
            if (item.Rect.Intersect(item.Clip).IsEmpty)
                continue;
            if (item.Graphic is Label label && label.TextSpan.IsEmpty)
                continue;
            if (item.Graphic is Image { FillMethod: not FillMethod.None, FillAmount: <= 0f })
                continue;
            return true;
        }
        return false;
    }

    private static bool IsSelfOrDescendant(GameObject o, GameObject ancestor)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject == ancestor)
                return true;
        }
        return false;
    }

    private void Guarded(Selectable s, Action<Selectable> step) =>
        runtime.Guard(s, c => step((Selectable)c));

    private void ReleasePressed()
    {
        if (pressed is not null)
            pressed.IsPointerDown = false;
        pressed = null;
    }

    private void HandleScrolling(Input.InputState input, Vector2 point)
    {
        var overView = PointerTarget is null ? null : ScrollViewFor(PointerTarget);
        if (input.Scroll != 0f && overView is not null)
            overView.ScrollBy(new Vector2(0f, input.Scroll * overView.WheelStep));

        if (input.PointerPressed)
        {
            dragCandidate = pressed is Scrollbar ? null : overView;
            dragging = null;
            pressPoint = point;
        }
        if (input.PointerHeld && dragCandidate is not null && dragging is null && Vector2.Distance(point, pressPoint) >= DragThreshold)
        {
            // The press becomes a drag of the list: the button it began on is not clicked.
            dragging = dragCandidate;
            ReleasePressed();
        }
        if (dragging is not null && input.PointerDelta != Vector2.Zero && TryLocal(dragging.GameObject, point, out var now, out _)
            && TryLocal(dragging.GameObject, point - input.PointerDelta, out var before, out _))
        {
            var d = now - before;
            if (dragging.Vertical || dragging.Horizontal)
                dragging.ScrollBy(new Vector2(dragging.Horizontal ? d.X : 0f, dragging.Vertical ? d.Y : 0f));
        }
        if (input.PointerReleased || !input.PointerHeld)
        {
            dragCandidate = null;
            dragging = null;
        }
    }

    private static ScrollView? ScrollViewFor(GameObject hit)
    {
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            var s = t.GameObject.GetComponent<ScrollView>();
            if (s is not null && s.Enabled)
                return s;
            if (t.GameObject.GetComponent<Canvas>() is not null)
                break;
        }
        return null;
    }

    internal static int HitTestIndex(IReadOnlyList<UiDrawItem> list, Vector2 p)
    {
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var it = list[i];
            if (!it.Graphic.RaycastTarget || !it.BlocksRaycasts)
                continue;
            if (it.Clip.Contains(p) && it.Rect.Contains(p))
                return i;
        }
        return -1;
    }

    /// <summary>The nearest button or scrollbar at or above the hit object, within its canvas.</summary>
    internal static Selectable? SelectableFor(GameObject hit)
    {
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            var s = t.GameObject.GetComponent<Selectable>();
            if (s is not null && s.Enabled)
                return s;
            if (t.GameObject.GetComponent<Canvas>() is not null)
                break;
        }
        return null;
    }

    /// <remarks>
    /// The trees are searched again only when their shape changed (<see cref="GameRuntime.HierarchyVersion"/>):
    /// the search went through every object of the level each frame. Whether a canvas is enabled and its
    /// sort order are read every frame.
    /// </remarks>
    private void FindCanvases()
    {
        var scenes = runtime.Scenes;
        if (canvasesFoundAt != runtime.HierarchyVersion || canvasesFoundIn != scenes.Active)
        {
            foundCanvases.Clear();
            CollectCanvases(scenes.Persistent.RootObjects);
            if (scenes.Active != scenes.Persistent)
                CollectCanvases(scenes.Active.RootObjects);
            canvasesFoundAt = runtime.HierarchyVersion;
            canvasesFoundIn = scenes.Active;
        }
        canvases.Clear();
        foreach (var c in foundCanvases)
        {
            if (c.Enabled)
                canvases.Add(c);
        }
        // Stable insertion sort by sort order (few canvases; no allocation).
        for (var i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            var j = i - 1;
            while (j >= 0 && canvases[j].SortOrder > c.SortOrder)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = c;
        }
    }

    private void CollectCanvases(IReadOnlyList<GameObject> roots)
    {
        for (var i = 0; i < roots.Count; i++)
            CollectCanvases(roots[i]);
    }

    private void CollectCanvases(GameObject o)
    {
        if (!o.ActiveInHierarchy)
            return;
        var c = o.GetComponent<Canvas>();
        if (c is not null)
        {
            foundCanvases.Add(c);
            return; // a canvas inside a canvas is drawn as part of the outer one
        }
        for (var i = 0; i < o.Transform.ChildCount; i++)
            CollectCanvases(o.Transform.GetChild(i).GameObject);
    }

    private void Walk(GameObject o, Affine parentMap, UiRect parentLocal, UiRect clip, float alpha, bool blocks)
    {
        if (!o.ActiveInHierarchy)
            return;
        var map = parentMap;
        var local = parentLocal;
        var rt = o.GetComponent<RectTransform>();
        if (rt is not null)
        {
            local = rt.RectIn(parentLocal);
            map = parentMap.ScaledAbout(PivotPoint(rt, local), LocalScale(o));
        }
        if (o.GetComponent<ScrollView>() is { Enabled: true } scroll)
            scroll.Layout(local.Size);
        var group = o.GetComponent<CanvasGroup>();
        if (group is not null)
        {
            alpha *= group.Alpha;
            blocks &= group.BlocksRaycasts;
        }
        var focusRing = Navigation.DrawsRingOn(o);
        var outerClip = clip;
        if (focusRing)
            Navigation.AddGlow(items, map.Apply(local), outerClip, alpha, map.S);
        EmitGraphics(o, map, local, clip, alpha, blocks);
        if (o.GetComponent<RectMask>() is { Enabled: true })
            clip = clip.Intersect(map.Apply(local));
        for (var i = 0; i < o.Transform.ChildCount; i++)
            Walk(o.Transform.GetChild(i).GameObject, map, local, clip, alpha, blocks);
        if (focusRing)
            Navigation.HoldRing(map.Apply(local), outerClip, alpha, map.S);
    }

    private void EmitGraphics(GameObject o, Affine map, UiRect local, UiRect clip, float alpha, bool blocks)
    {
        var comps = o.Components;
        var screenRect = map.Apply(local);
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.Enabled)
                continue;
            if (c is Graphic g)
                items.Add(new UiDrawItem(g, screenRect, clip, alpha, map.S, blocks));
            else if (c is Selectable s)
            {
                selectables.Add(s);
                Navigation.Note(s, screenRect, clip, alpha, blocks);
            }
            else if (c is FocusScope scope)
            {
                Navigation.Note(scope);
            }
        }
    }

    private static Vector2 PivotPoint(RectTransform rt, UiRect r) =>
        new(r.X + r.Width * rt.Pivot.X, r.Y + r.Height * rt.Pivot.Y);

    private static Vector2 LocalScale(GameObject o)
    {
        var s = o.Transform.LocalScale;
        var k = new Vector2(s.X, s.Y);
        var sel = o.GetComponent<Selectable>();
        return sel is null ? k : k * sel.VisualScale;
    }

    /// <summary>The pointer in the widget's own canvas units, and the widget's rectangle in those units.</summary>
    private bool TryLocal(GameObject widget, Vector2 screenPoint, out Vector2 localPoint, out UiRect localRect)
    {
        localPoint = default;
        if (!TryMap(widget, out var map, out localRect))
            return false;
        localPoint = map.Inverse(screenPoint);
        return true;
    }

    /// <summary>Layout chain from the enclosing canvas down to the widget: its map to window pixels and its local rectangle.</summary>
    private bool TryMap(GameObject widget, out Affine map, out UiRect local)
    {
        map = default;
        local = default;
        chain.Clear();
        Canvas? canvas = null;
        for (var t = widget.Transform; t is not null; t = t.Parent)
        {
            canvas = t.GameObject.GetComponent<Canvas>();
            if (canvas is not null)
                break;
            chain.Add(t.GameObject);
        }
        if (canvas is null)
            return false;
        var w = runtime.Screen.Width;
        var h = runtime.Screen.Height;
        map = new Affine(new Vector2(canvas.ScaleFor(w, h)), Vector2.Zero);
        local = canvas.RectFor(w, h);
        for (var i = chain.Count - 1; i >= 0; i--)
        {
            var o = chain[i];
            var rt = o.GetComponent<RectTransform>();
            if (rt is null)
                continue;
            local = rt.RectIn(local);
            map = map.ScaledAbout(PivotPoint(rt, local), LocalScale(o));
        }
        return true;
    }

    /// <summary>screen = local · S + T, per axis.</summary>
    private readonly record struct Affine(Vector2 S, Vector2 T)
    {
        public UiRect Apply(UiRect r)
        {
            var p = new Vector2(r.X, r.Y) * S + T;
            return new UiRect(p.X, p.Y, r.Width * S.X, r.Height * S.Y);
        }

        public Vector2 Inverse(Vector2 screen) => new(
            S.X != 0 ? (screen.X - T.X) / S.X : 0f,
            S.Y != 0 ? (screen.Y - T.Y) / S.Y : 0f);

        /// <summary>This map after scaling the local space by <paramref name="k"/> about <paramref name="pivot"/>.</summary>
        public Affine ScaledAbout(Vector2 pivot, Vector2 k) =>
            k == Vector2.One ? this : new Affine(S * k, pivot * (Vector2.One - k) * S + T);
    }
}
