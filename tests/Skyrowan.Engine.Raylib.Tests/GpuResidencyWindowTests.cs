/*
 * Opens real windows and counts what the renderers hold on the GPU while scenes are loaded, left
 * and revisited. Runtime registers a big scene at index 0 and a small one at index 1, both filled
 * by Boxes, and the tests move between them, running a few frames after each load before reading
 * Residency or ResidentTextures. The static Shared mesh appears in both scenes, so it tells apart
 * a mesh that is still in use from those that leave with their scene. One test works on
 * GpuMeshCache directly and looks at the native arrays behind uploaded meshes.
 */
using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Raylib.Hosting;
using Skyrowan.Engine.Raylib.Rendering;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.Scenes;
using Skyrowan.Engine.UI;

namespace Skyrowan.Engine.Raylib.Tests;

/// <summary>What the renderers keep on the GPU as scenes come and go.</summary>
[Collection(WindowTestGroup.Name)]
public class GpuResidencyWindowTests
{
    // Kept by a static cache across visits, as a menu backdrop or a truck model is.
    private static readonly Mesh Shared = MeshFactory.Box(new Vector3(2f, 1f, 3f));

    /// <summary>
    /// Adds count objects with a mesh each, plus one that draws Shared, so a call accounts for
    /// count + 1 distinct meshes. The material is the caller's and is shared by them all, which
    /// keeps its texture to a single upload however many boxes there are.
    /// </summary>
    private static void Boxes(Scene scene, string prefix, int count, Material material)
    {
        for (var i = 0; i < count; i++)
        {
            var o = scene.CreateObject($"{prefix} {i}");
            o.Transform.Position = new Vector3(i * 2f - count, 0f, 12f);
            // A mesh of its own per object and visit, as a scene's prepared terrain is.
            o.AddComponent(new MeshRenderer { Mesh = MeshFactory.Box(Vector3.One * (1f + i * 0.01f)), Material = material });
            // The first box is switched off yet still counted by the tests: the expected 40 and 3
            // hold only if Preload uploads meshes of inactive objects too.
            if (i == 0)
                o.SetActive(false);
        }
        var shared = scene.CreateObject($"{prefix} shared");
        shared.AddComponent(new MeshRenderer { Mesh = Shared, Material = material });
    }

    /// <summary>
    /// Registration order matters, since the tests load by index: 0 is Big, 1 is Small. The
    /// delegates run at load time, so each visit makes new meshes, materials and images, and
    /// nothing but Shared can be recognised from the visit before.
    /// </summary>
    private static GameRuntime Runtime()
    {
        var runtime = new GameRuntime { RethrowComponentExceptions = true };
        runtime.Scenes.Register(new DelegateSceneDefinition("Big", (scene, _) =>
        {
            var camera = scene.CreateObject("Camera");
            camera.AddComponent(new Camera());
            var textured = new Material("Picture", Color.White) { Texture = new TextureImage(32, 32, new byte[32 * 32 * 4]) };
            Boxes(scene, "Big", 40, textured);
            // Draws Shared a second time, so it adds a texture to the scene but no mesh.
            var patterned = scene.CreateObject("Patterned");
            patterned.AddComponent(new MeshRenderer { Mesh = Shared, Material = new Material("Checks", Color.White) { Procedural = ProceduralTexture.Checker, SecondaryColor = Color.Black } });
            // This image is drawn by the interface, so it shows up in UiRenderer.ResidentTextures
            // and not in the world renderer's texture count.
            var canvas = UiFactory.Canvas(scene.Runtime);
            canvas.GameObject.AddComponent(new RawImage { Texture = new TextureImage(64, 32, new byte[64 * 32 * 4]) });
        }));
        runtime.Scenes.Register(new DelegateSceneDefinition("Small", (scene, _) =>
        {
            var camera = scene.CreateObject("Camera");
            camera.AddComponent(new Camera());
            Boxes(scene, "Small", 3, new Material("Plain", Color.White));
        }));
        return runtime;
    }

    [SkippableFact]
    public void A_scene_s_meshes_and_textures_leave_the_GPU_with_it_and_round_trips_hold_the_same_count()
    {
        Display.Require();
        var runtime = Runtime();
        using var host = new WindowHost(runtime, new WindowOptions { Width = 640, Height = 360, VSync = false, Audio = false });
        host.Open();
        // Made outside any scene and handed to KeepAcrossLoads before the first load, so its
        // sphere must stay resident through every trip and adds one to both scenes' counts.
        var kept = runtime.CreateObject("Kept");
        kept.AddComponent(new MeshRenderer { Mesh = MeshFactory.Sphere(0.5f, 12, 8), Material = new Material("Kept", Color.White) });
        runtime.Scenes.KeepAcrossLoads(kept);
        runtime.Scenes.LoadInitialScene(0);
        host.Renderer.Preload(runtime);
        // Subscribed after the first scene is in, which is why that scene is preloaded by hand
        // above. Later loads upload through this handler, and LastPreload then describes the
        // latest load.
        runtime.Scenes.SceneLoaded += _ => host.Renderer.Preload(runtime);
        host.Run(new StepDriver((f, _) => f < 3));
        var big = host.Renderer.Residency;
        // 40 boxes, one Shared (used by two objects, counted once) and the kept sphere make 42.
        Assert.Equal(40 + 1 + 1, big.Meshes);
        // The picture and the checker pattern. The white materials without an image add none.
        Assert.Equal(2, big.Textures);
        Assert.Equal(1, host.UiRenderer.ResidentTextures);

        var counts = new List<(int Big, int Small, int SmallTextures)>();
        // Repeating the trip exposes a slow leak: one mesh left behind per visit would give 43, 44
        // and so on instead of a steady 42.
        for (var trip = 0; trip < 5; trip++)
        {
            runtime.Scenes.LoadScene(1);
            host.Run(new StepDriver((f, _) => f < 3));
            var small = host.Renderer.Residency;
            runtime.Scenes.LoadScene(0);
            host.Run(new StepDriver((f, _) => f < 3));
            counts.Add((host.Renderer.Residency.Meshes, small.Meshes, small.Textures));
            // Coming back uploads the 40 boxes alone: 42 resident less Shared and the kept sphere,
            // which the small scene also held and so never left.
            Assert.Equal(40, host.Renderer.LastPreload.MeshesUploaded);
        }

        // The small scene holds its own three, the shared one and the kept one: none of the big scene's.
        // Of the big scene's textures its picture went with it; the pattern, made from its colours, stays.
        Assert.All(counts, c => Assert.Equal((42, 5, 1), c));
        Assert.Equal(2, host.Renderer.Residency.Textures);
    }

    [SkippableFact]
    public unsafe void A_mesh_on_the_GPU_keeps_no_native_copy_of_its_vertices_but_its_indices_and_still_draws()
    {
        Display.Require();
        var runtime = new GameRuntime { RethrowComponentExceptions = true };
        using var host = new WindowHost(runtime, new WindowOptions { Width = 640, Height = 360, VSync = false, Audio = false, Splash = false });
        host.Open();
        // Declared after the host, so it is disposed first, while the window's graphics context
        // still exists to free its meshes in.
        using var cache = new GpuMeshCache();
        // A coloured box, and a grid big enough to be split into several parts.
        var box = MeshFactory.Box(Vector3.One);
        // The same box with one white colour per vertex. Without colours the check that Colors is
        // null would pass even if nothing had been freed.
        var coloured = new Mesh("coloured", box.Positions, box.Normals, box.Uvs, box.Indices, [.. box.Positions.Select(_ => Color.White)]);
        // raylib's indices are 16 bits wide, so one mesh can address at most 65,536 vertices and a
        // larger grid has to be cut up. More than two parts in all shows that the freeing is
        // checked on split meshes as well.
        var parts = cache.Get(coloured).Concat(cache.Get(MeshFactory.Plane(100f, 100f, 300))).ToList();
        Assert.True(parts.Count > 2, "the grid is split");
        Assert.All(parts, p =>
        {
            Assert.True(p.VaoId != 0, "uploaded");
            Assert.True(p.Vertices == null && p.Normals == null && p.TexCoords == null && p.Colors == null, "the vertex arrays were freed after upload");
            Assert.True(p.Indices != null, "the indices stay: raylib draws a mesh with none as unindexed");
        });

        // Drawn through the renderer, whose cache frees them the same way, the box is where it should be.
        var cam = runtime.CreateObject("Camera");
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 0f, -4f);
        var red = runtime.CreateObject("red");
        // Unlit, because this runtime has no light: the red on screen then depends on the geometry
        // alone.
        red.AddComponent(new MeshRenderer { Mesh = box, Material = new Material("red", new Color(1f, 0f, 0f)) { Kind = MaterialKind.Unlit } });
        host.Run(new StepDriver((f, _) => f < 3));
        var shot = Screenshot.Take(host, "freed");
        var centre = shot.At(shot.Width / 2, shot.Height / 2);
        // The corner guards against a false pass, as a window filled with red would satisfy the
        // centre check too.
        var corner = shot.At(4, 4);
        Assert.True(centre.R > 200 && centre.G < 60, $"the box covers the middle of the window in red ({centre})");
        Assert.False(corner.R > 200 && corner.G < 60, $"and not the corner ({corner})");
    }

    [SkippableFact]
    public void A_UI_texture_not_drawn_for_a_while_is_released_and_comes_back_when_drawn_again()
    {
        Display.Require();
        var runtime = Runtime();
        using var host = new WindowHost(runtime, new WindowOptions { Width = 640, Height = 360, VSync = false, Audio = false });
        host.Open();
        runtime.Scenes.LoadInitialScene(0);
        host.Run(new StepDriver((f, _) => f < 3));
        Assert.Equal(1, host.UiRenderer.ResidentTextures);
        var raw = runtime.FindComponent<RawImage>()!;

        raw.GameObject.SetActive(false);
        // The run goes 70 frames past the idle limit, so the release need not fall on the exact
        // frame the limit is reached.
        host.Run(new StepDriver((f, _) => f < UiRenderer.TextureIdleFrames + 70));
        Assert.Equal(0, host.UiRenderer.ResidentTextures);

        raw.GameObject.SetActive(true);
        // The same component and image are used again, so the count can return to 1 only by a
        // fresh upload.
        host.Run(new StepDriver((f, _) => f < 2));
        Assert.Equal(1, host.UiRenderer.ResidentTextures);
    }
}
