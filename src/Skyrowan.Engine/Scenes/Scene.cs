using System.Numerics;
using Skyrowan.Engine.Core;

namespace Skyrowan.Engine.Scenes;

/// <summary>
/// A loaded scene: the objects that belong to it. Unloading a scene destroys its objects with their
/// pending delayed calls and waiting routines. The persistent scene holds objects kept across loads.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = [];
    private int buildDepth;
    private readonly List<GameObject> builtRoots = [];

    internal Scene(GameRuntime runtime, string name, int buildIndex)
    {
        Runtime = runtime;
        Name = name;
        BuildIndex = buildIndex;
    }

    public GameRuntime Runtime { get; }

    public string Name { get; }

    /// <summary>Position in the build list; -1 for the persistent scene.</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<GameObject> RootObjects => roots;

    /// <summary>
    /// Creates an object in this scene. Inside a build (scene construction, template creation) its
    /// components' creation steps wait until the whole build is wired; otherwise they run at once.
    /// </summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var o = new GameObject(Runtime, this, name);
        Runtime.HierarchyChanged();
        if (parent is null)
            roots.Add(o);
        else
            o.Transform.SetParent(parent, worldPositionStays: false);

        // The top of a new tree goes live now, or when the build that makes it ends; objects made
        // under a parent that is still being built go live with that parent.
        var topOfNewTree = parent is null || parent.GameObject.IsLive;
        if (topOfNewTree)
        {
            if (buildDepth == 0)
                Runtime.Lifecycle.GoLive(o);
            else
                builtRoots.Add(o);
        }
        return o;
    }

    /// <summary>
    /// Creates an object tree from a template at a position and rotation; its creation steps run once
    /// the template has wired every object.
    /// </summary>
    public GameObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        GameObject root = null!;
        Build(() =>
        {
            root = CreateObject(template.Name, parent);
            template.Build(root);
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
        });
        return root;
    }

    /// <summary>Runs <paramref name="build"/> as one build: creation steps of every object it makes run after it returns.</summary>
    public void Build(Action build)
    {
        buildDepth++;
        List<GameObject> made;
        try
        {
            build();
        }
        finally
        {
            buildDepth--;
            made = buildDepth == 0 ? [.. builtRoots] : [];
            if (buildDepth == 0)
                builtRoots.Clear();
        }
        foreach (var root in made)
        {
            if (!root.IsDestroyed && !root.IsLive)
                Runtime.Lifecycle.GoLive(root);
        }
    }

    /// <summary>Finds an object by name anywhere in this scene (inactive ones included), depth first.</summary>
    public GameObject? Find(string name)
    {
        foreach (var r in roots)
        {
            foreach (var o in r.SelfAndDescendants())
            {
                if (o.Name == name)
                    return o;
            }
        }
        return null;
    }

    /// <summary>The scene's root objects, in order (read only; not while objects are created or destroyed).</summary>
    internal IReadOnlyList<GameObject> Roots => roots;

    public IEnumerable<GameObject> AllObjects()
    {
        foreach (var r in roots.ToArray())
        {
            foreach (var o in r.SelfAndDescendants())
                yield return o;
        }
    }

    public override string ToString() => Name;

    internal void AddRoot(GameObject o)
    {
        Runtime.HierarchyChanged();
        if (!roots.Contains(o))
            roots.Add(o);
    }

    internal void RemoveRoot(GameObject o)
    {
        Runtime.HierarchyChanged();
        roots.Remove(o);
    }
}
