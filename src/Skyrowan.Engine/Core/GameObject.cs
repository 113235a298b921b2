using System.Numerics;

namespace Skyrowan.Engine.Core;

/// <summary>
/// A scene object: a name, a tag, a render layer, an active flag, a transform, and components.
/// Objects are created through a <see cref="Scenes.Scene"/> (or <see cref="GameRuntime"/>), never with
/// a bare constructor, so every object knows its runtime and scene.
/// </summary>
public sealed class GameObject
{
    public const int LayerCount = 32;

    private readonly List<Component> components = [];
    private bool activeSelf = true;
    private int layer;

    internal GameObject(GameRuntime runtime, Scenes.Scene scene, string name)
    {
        Runtime = runtime;
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
        Id = runtime.NextObjectId();
    }

    public GameRuntime Runtime { get; }

    /// <summary>The scene that owns the object; the persistent scene for objects kept across loads.</summary>
    public Scenes.Scene Scene { get; internal set; }

    public long Id { get; }

    public string Name { get; set; }

    /// <summary>Tag compared exactly (letter case included) by trigger and collision rules.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Render layer 0..31.</summary>
    public int Layer
    {
        get => layer;
        set => layer = value is >= 0 and < LayerCount
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "layer must be 0..31");
    }

    public Transform Transform { get; }

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every ancestor active, and not destroyed.</summary>
    public bool ActiveInHierarchy { get; private set; } = true;

    public bool IsDestroyed { get; private set; }

    /// <summary>True once the object has been handed to the runtime (its components' creation steps may run).</summary>
    internal bool IsLive { get; set; }

    internal bool PendingDestroy { get; set; }

    public IReadOnlyList<Component> Components => components;

    /// <summary>The path of names from the root ("Canvas/levelsPanel/Level_3").</summary>
    public string Path
    {
        get
        {
            var names = new Stack<string>();
            for (var t = Transform; t is not null; t = t.Parent)
                names.Push(t.GameObject.Name);
            return string.Join('/', names);
        }
    }

    /// <summary>Shows (true) or hides (false) the object and everything under it.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
            return;
        var was = ActiveInHierarchy;
        activeSelf = value;
        PropagateActiveChange(was);
    }

    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds an already constructed component (used by builders that set fields first).</summary>
    public Component AddComponent(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.GameObject is not null)
            throw new InvalidOperationException($"{component.GetType().Name} already belongs to '{component.GameObject.Name}'.");
        if (IsDestroyed)
            throw new InvalidOperationException($"'{Name}' is destroyed.");
        component.Attach(this);
        components.Add(component);
        Runtime.HierarchyChanged();
        if (IsLive)
            Runtime.Lifecycle.ComponentAdded(component);
        return component;
    }

    /// <summary>Adds a component and sets its fields before its creation step runs.</summary>
    public T AddComponent<T>(Action<T> configure)
        where T : Component, new()
    {
        var c = new T();
        configure(c);
        return (T)AddComponent(c);
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
                return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public IEnumerable<T> GetComponents<T>()
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
                yield return t;
        }
    }

    /// <summary>First component of type T on this object or below it (depth first); inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var o in SelfAndDescendants())
        {
            if (!includeInactive && !o.ActiveInHierarchy)
                continue;
            foreach (var c in o.GetComponents<T>())
                yield return c;
        }
    }

    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null)
                return c;
        }
        return null;
    }

    /// <summary>This object and all its descendants, depth first, parents before children.</summary>
    public IEnumerable<GameObject> SelfAndDescendants()
    {
        var stack = new Stack<Transform>();
        stack.Push(Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t.GameObject;
            for (var i = t.ChildCount - 1; i >= 0; i--)
                stack.Push(t.GetChild(i));
        }
    }

    /// <summary>Creates a child object in the same scene.</summary>
    public GameObject CreateChild(string name, Vector3? localPosition = null)
    {
        var child = Scene.CreateObject(name, Transform);
        if (localPosition is { } p)
            child.Transform.LocalPosition = p;
        return child;
    }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public override string ToString() => Name;

    internal void OnParentChanged(Transform? oldParent)
    {
        if (oldParent is null)
            Scene.RemoveRoot(this);
        var parentScene = Transform.Parent?.GameObject.Scene;
        if (parentScene is null)
        {
            Scene.AddRoot(this);
            return;
        }
        if (parentScene != Scene)
        {
            foreach (var o in SelfAndDescendants())
                o.Scene = parentScene;
        }
    }

    internal void PropagateActiveChange(bool wasActiveInHierarchy)
    {
        var now = !IsDestroyed && activeSelf && (Transform.Parent?.GameObject.ActiveInHierarchy ?? true);
        if (now == wasActiveInHierarchy && now == ActiveInHierarchy)
            return;
        if (now != ActiveInHierarchy)
            Runtime.HierarchyChanged();
        ActiveInHierarchy = now;
        foreach (var child in Transform.Children)
        {
            var c = child.GameObject;
            c.PropagateActiveChange(c.ActiveInHierarchy);
        }
        if (IsLive && now != wasActiveInHierarchy)
            Runtime.Lifecycle.ObjectActivationChanged(this, now);
    }

    internal void RemoveComponent(Component c)
    {
        Runtime.HierarchyChanged();
        components.Remove(c);
    }

    internal void MarkDestroyed()
    {
        Runtime.HierarchyChanged();
        IsDestroyed = true;
        ActiveInHierarchy = false;
    }
}
