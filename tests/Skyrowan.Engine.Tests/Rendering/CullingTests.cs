/*
 * Checks which renderers RenderCollector picks for a camera and in what order, without drawing
 * anything. The helpers set up a runtime with one camera, add unit boxes and return the names left
 * after culling. The tests cover culling by layer distance, frustum, layer mask and active state,
 * then the order of transparent items. The last class covers GatherAll, which takes renderers from
 * the runtime with no camera involved.
 */
using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Rendering;

namespace Skyrowan.Engine.Tests.Rendering;

public class CullingTests
{
    /// <summary>
    /// The camera stays at the origin and looks along +Z, so an object's z is its distance ahead.
    /// The far clip of 500 is what the layer distance cases are built around.
    /// </summary>
    private static (GameRuntime Runtime, Camera Camera) Scene()
    {
        var rt = new GameRuntime();
        var cam = rt.CreateObject("Main Camera").AddComponent<Camera>();
        cam.FarClip = 500f;
        return (rt, cam);
    }

    private static MeshRenderer Box(GameRuntime rt, string name, Vector3 at, int layer = 0)
    {
        var o = rt.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = MeshFactory.Box(1, 1, 1);
        r.Material = new Material("grey", Color.Gray);
        return r;
    }

    /// <summary>
    /// Uses a new collector on each call, so a test can move the camera and ask again. Only the
    /// opaque list is returned; water boxes would not show up here.
    /// </summary>
    private static List<string> Drawn(GameRuntime rt, Camera cam)
    {
        var c = new RenderCollector();
        c.Collect(rt, cam, 16f / 9f);
        return c.Opaque.Select(i => i.Renderer.Name).ToList();
    }

    [Theory]
    // layer distance, object distance, drawn?  (far clip 500)
    [InlineData(0f, 450f, true)]    // 0 = use the far clip
    [InlineData(0f, 550f, false)]
    [InlineData(100f, 90f, true)]
    [InlineData(100f, 120f, false)]
    [InlineData(800f, 550f, false)] // a layer distance never reaches past the far clip
    public void Layer_cull_distances_with_zero_meaning_the_far_clip(float layerDistance, float objectDistance, bool drawn)
    {
        var (rt, cam) = Scene();
        var d = new float[32];
        d[5] = layerDistance;
        cam.LayerCullDistances = d;
        // The extra half metre puts the near face of the 1 m box at objectDistance. The cases stay
        // 10 m or more from their limit, so measuring to the face or to the centre gives the same
        // answer.
        Box(rt, "prop", new Vector3(0, 0, objectDistance + 0.5f), layer: 5);
        // Entry 6 of the table stays 0, so this box is held to the far clip of 500 and is drawn at
        // 400 in each case.
        Box(rt, "other layer", new Vector3(0, 0, 400f), layer: 6);
        var list = Drawn(rt, cam);
        Assert.Equal(drawn, list.Contains("prop"));
        Assert.Contains("other layer", list); // layers keep their own distances
    }

    [Fact]
    public void Cull_distance_table_copies_and_reads_per_layer()
    {
        var cam = new Camera { FarClip = 300f };
        var d = new float[32];
        d[3] = 50f;
        cam.LayerCullDistances = d;
        d[3] = 999f; // later edits of the caller's array do not apply
        Assert.Equal(50f, cam.CullDistanceFor(3));
        Assert.Equal(300f, cam.CullDistanceFor(4));
        Assert.Equal(300f, cam.CullDistanceFor(99)); // out of range: the far clip
        cam.LayerCullDistances = [10f];
        Assert.Equal(10f, cam.CullDistanceFor(0));
        Assert.Equal(300f, cam.CullDistanceFor(3)); // a shorter table clears the rest
    }

    [Fact]
    public void Objects_behind_or_beside_the_camera_are_frustum_culled()
    {
        var (rt, cam) = Scene();
        cam.FieldOfView = 60f;
        Box(rt, "ahead", new Vector3(0, 0, 20));
        Box(rt, "behind", new Vector3(0, 0, -20));
        Box(rt, "far left", new Vector3(-60, 0, 20));
        Box(rt, "above", new Vector3(0, 40, 20));
        // At z = 20 the view is 20 * 16/9 * tan 30 = 20.5 m wide to each side. The box is centred
        // at 20.8, so its centre is outside but its inner part reaches in, and it must be kept.
        Box(rt, "edge", new Vector3(20 * 16f / 9f * MathF.Tan(MathF.PI / 6) + 0.3f, 0, 20)); // straddles the right plane
        Assert.Equal(["ahead", "edge"], Drawn(rt, cam).Order());

        // Turn the camera round: now only "behind" is in view.
        cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        Assert.Equal(["behind"], Drawn(rt, cam));
    }

    [Fact]
    public void Culling_mask_hidden_objects_and_transparent_order()
    {
        var (rt, cam) = Scene();
        // Clears bit 2 and leaves the other bits set, which hides layer 2 alone.
        cam.CullingMask = ~(1u << 2);
        Box(rt, "masked", new Vector3(0, 0, 10), layer: 2);
        Box(rt, "hidden", new Vector3(0, 0, 10)).GameObject.SetActive(false);
        var near = Box(rt, "near water", new Vector3(0, 0, 10));
        var far = Box(rt, "far water", new Vector3(0, 0, 30));
        near.Material = far.Material = new Material("water", Color.Blue, MaterialKind.Water);
        var c = new RenderCollector();
        c.Collect(rt, cam, 1.5f);
        Assert.Empty(c.Opaque);
        // Transparent items come farthest first, so that nearer ones blend over them. The near box
        // was created first, so creation order would fail.
        Assert.Equal(["far water", "near water"], c.Transparent.Select(i => i.Renderer.Name));
        // The inactive box is not counted here; the figure covers just the one on the masked
        // layer.
        Assert.Equal(1, c.Stats.CulledByLayerMask);
    }
}

public class PreloadGatherTests
{
    [Fact]
    public void Preloading_gathers_hidden_renderers_too_and_needs_no_camera()
    {
        var rt = new GameRuntime();
        var mesh = MeshFactory.Box(Vector3.One);
        var shown = rt.CreateObject("shown");
        shown.AddComponent(new MeshRenderer { Mesh = mesh, Material = new Material("m", Color.White) });
        var hidden = rt.CreateObject("hidden truck");
        hidden.AddComponent(new MeshRenderer { Mesh = mesh, Material = new Material("m", Color.White) });
        hidden.SetActive(false);

        var c = new RenderCollector();
        c.GatherAll(rt);
        Assert.Single(c.AllRenderers);
        c.GatherAll(rt, includeHidden: true);
        // Two and not three: a second call starts the list afresh instead of adding to the first
        // result.
        Assert.Equal(2, c.AllRenderers.Count);
    }
}
