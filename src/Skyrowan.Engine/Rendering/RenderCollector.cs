using System.Numerics;
using Skyrowan.Engine.Core;

namespace Skyrowan.Engine.Rendering;

/// <summary>One mesh to draw this frame, after culling.</summary>
public readonly record struct RenderItem(MeshRenderer Renderer, Mesh Mesh, Material Material, Matrix4x4 World, Bounds WorldBounds, float Distance);

/// <summary>How many renderers a frame considered and why the others were skipped.</summary>
public record struct CullStats(int Considered, int Drawn, int CulledByLayerMask, int CulledByDistance, int CulledByFrustum, int Triangles);

/// <summary>
/// Walks the loaded scenes and lists the mesh renderers a camera draws: active and enabled, on a layer
/// in the camera's culling mask, nearer than the layer's cull distance (0 = the far clip), and inside
/// the view frustum. Headless; the window renderer draws its result. Lists are reused (no per-frame garbage).
/// </summary>
public sealed class RenderCollector
{
    private readonly List<RenderItem> opaque = [];
    private readonly List<RenderItem> transparent = [];
    private readonly List<MeshRenderer> all = [];
    private readonly List<DirectionalLight> lights = [];

    public IReadOnlyList<RenderItem> Opaque => opaque;

    /// <summary>Water and other see-through surfaces, farthest first.</summary>
    public IReadOnlyList<RenderItem> Transparent => transparent;

    /// <summary>Every active renderer with a mesh and material, before culling (shadow casters come from here).</summary>
    public IReadOnlyList<MeshRenderer> AllRenderers => all;

    public CullStats Stats { get; private set; }

    /// <summary>The first active, enabled sun, or null.</summary>
    public DirectionalLight? Sun => lights.Count > 0 ? lights[0] : null;

    /// <summary>
    /// A hash of what the last <see cref="Collect"/> found to draw from <paramref name="camera"/>: the
    /// camera's place and lens and every drawn item's mesh, material, colour and placement. Two frames
    /// with the same signature show the same picture (shader animation of sky and water aside).
    /// </summary>
    public int Signature(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var hash = new HashCode();
        hash.Add(camera.Transform.LocalToWorld);
        hash.Add(camera.FieldOfView);
        hash.Add(camera.BackgroundColor);
        Add(ref hash, opaque);
        Add(ref hash, transparent);
        if (Sun is { } sun)
        {
            hash.Add(sun.Transform.Forward);
            hash.Add(sun.Color);
            hash.Add(sun.Intensity);
        }
        return hash.ToHashCode();

        static void Add(ref HashCode hash, List<RenderItem> items)
        {
            hash.Add(items.Count);
            for (var i = 0; i < items.Count; i++)
            {
                var item = items[i];
                hash.Add(item.Mesh);
                hash.Add(item.Material);
                hash.Add(item.Material.Color);
                hash.Add(item.Material.Texture?.Version);
                hash.Add(item.World);
            }
        }
    }

    /// <summary>The enabled cameras of the loaded scenes, lowest depth first (the last one is the main view).</summary>
    public static void FindCameras(GameRuntime runtime, List<Camera> into)
    {
        into.Clear();
        FindCameras(runtime.Scenes.Persistent.RootObjects, into);
        if (runtime.Scenes.Active != runtime.Scenes.Persistent)
            FindCameras(runtime.Scenes.Active.RootObjects, into);
        into.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
    }

    /// <summary>
    /// Every drawable renderer of the loaded scenes into <see cref="AllRenderers"/>, without culling (no
    /// camera needed); with <paramref name="includeHidden"/> also those of hidden objects (for preloading).
    /// </summary>
    public void GatherAll(GameRuntime runtime, bool includeHidden = false)
    {
        opaque.Clear();
        transparent.Clear();
        all.Clear();
        lights.Clear();
        GatherRenderers(runtime.Scenes.Persistent.RootObjects, includeHidden);
        if (runtime.Scenes.Active != runtime.Scenes.Persistent)
            GatherRenderers(runtime.Scenes.Active.RootObjects, includeHidden);
    }

    /// <summary>Collects and culls for <paramref name="camera"/> at the given viewport aspect (width / height).</summary>
    public void Collect(GameRuntime runtime, Camera camera, float aspect)
    {
        GatherAll(runtime);

        var frustum = Frustum.FromViewProjection(CameraMath.ViewProjection(camera, aspect));
        var eye = camera.Transform.Position;
        var stats = new CullStats { Considered = all.Count };
        foreach (var r in all)
        {
            var o = r.GameObject;
            if ((camera.CullingMask & (1u << o.Layer)) == 0)
            {
                stats.CulledByLayerMask++;
                continue;
            }
            var world = o.Transform.LocalToWorld;
            var mesh = r.Mesh!;
            var bounds = mesh.Bounds.Transformed(world);
            var distance = CameraMath.DistanceToBox(eye, bounds);
            if (distance > camera.CullDistanceFor(o.Layer))
            {
                stats.CulledByDistance++;
                continue;
            }
            if (!frustum.Intersects(bounds))
            {
                stats.CulledByFrustum++;
                continue;
            }
            var drawn = r.MeshFor(distance) ?? mesh;
            var item = new RenderItem(r, drawn, r.Material!, world, bounds, Vector3.Distance(eye, bounds.Center));
            if (r.Material!.Kind == MaterialKind.Water || r.Material.Color.A < 0.999f)
                transparent.Add(item);
            else
                opaque.Add(item);
            stats.Drawn++;
            stats.Triangles += drawn.TriangleCount;
        }
        // Opaque front to back (cheaper overdraw), transparent back to front (correct blending).
        opaque.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
        Stats = stats;
    }

    private void GatherRenderers(IReadOnlyList<GameObject> roots, bool includeHidden)
    {
        for (var i = 0; i < roots.Count; i++)
            Gather(roots[i], includeHidden);
    }

    private void Gather(GameObject o, bool includeHidden)
    {
        if (!o.ActiveInHierarchy && !includeHidden)
            return;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || (!c.Enabled && !includeHidden))
                continue;
            if (c is MeshRenderer { Mesh: not null, Material: not null } r)
                all.Add(r);
            else if (c is DirectionalLight l)
                lights.Add(l);
        }
        var t = o.Transform;
        for (var i = 0; i < t.ChildCount; i++)
            Gather(t.GetChild(i).GameObject, includeHidden);
    }

    private static void FindCameras(IReadOnlyList<GameObject> objects, List<Camera> into)
    {
        for (var i = 0; i < objects.Count; i++)
            FindCameras(objects[i], into);
    }

    private static void FindCameras(GameObject o, List<Camera> into)
    {
        if (!o.ActiveInHierarchy)
            return;
        var c = o.GetComponent<Camera>();
        if (c is not null && c.Enabled)
            into.Add(c);
        var t = o.Transform;
        for (var i = 0; i < t.ChildCount; i++)
            FindCameras(t.GetChild(i).GameObject, into);
    }
}
