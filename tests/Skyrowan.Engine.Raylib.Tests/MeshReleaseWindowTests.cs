/*
 * Checks that a mesh which gives up its arrays after upload can be built again when the GPU copy
 * is gone. RedBox supplies such a mesh and counts its builds, Show puts it before a camera, and
 * Open starts a window that preloads on scene loads. The tests then lose the GPU copy in two ways,
 * by leaving the scene and by closing the window, and expect one more build and the same red
 * picture each time.
 */
using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Raylib.Hosting;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.Scenes;

namespace Skyrowan.Engine.Raylib.Tests;

/// <summary>Meshes whose arrays only the GPU keeps after upload still draw on every later visit and in every window.</summary>
[Collection(WindowTestGroup.Name)]
public class MeshReleaseWindowTests
{
    /// <summary>
    /// Built counts runs of Make, including the one in the constructor, so it is 1 before anything
    /// is drawn.
    /// </summary>
    private sealed class RedBox
    {
        public int Built { get; private set; }

        public Mesh Mesh { get; }

        /// <summary>
        /// Make() runs at once and supplies the first arrays; Make without brackets is passed as
        /// the function to call when they are needed again.
        /// </summary>
        public RedBox() => Mesh = Mesh.Rebuildable(Make(), Make);

        private Mesh Make()
        {
            Built++;
            return MeshFactory.Box(new Vector3(2f, 2f, 2f));
        }
    }

    /// <summary>
    /// A null mesh leaves a scene with a camera and nothing to draw, so no mesh in it can keep the
    /// box resident.
    /// </summary>
    private static void Show(Scene scene, Mesh? mesh)
    {
        var camera = scene.CreateObject("Camera");
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, -4f);
        if (mesh is null)
            return;
        var box = scene.CreateObject("Box");
        box.AddComponent(new MeshRenderer { Mesh = mesh, Material = new Material("red", new Color(1f, 0f, 0f)) { Kind = MaterialKind.Unlit } });
    }

    /// <summary>
    /// Counts alone would not show that the rebuilt arrays are usable, so the pixel in the middle
    /// of a real frame is read as well.
    /// </summary>
    private static void AssertRedInTheMiddle(WindowHost host, string when)
    {
        var shot = Screenshot.Take(host, when);
        var centre = shot.At(shot.Width / 2, shot.Height / 2);
        Assert.True(centre.R > 200 && centre.G < 60, $"{when}: the box covers the middle of the window in red ({centre})");
    }

    /// <summary>
    /// The caller owns the host and must dispose it. The handler covers scenes loaded from here on.
    /// </summary>
    private static WindowHost Open(GameRuntime runtime)
    {
        var host = new WindowHost(runtime, new WindowOptions { Width = 480, Height = 270, VSync = false, Audio = false, Splash = false });
        host.Open();
        runtime.Scenes.SceneLoaded += _ => host.Renderer.Preload(runtime);
        return host;
    }

    [SkippableFact]
    public void A_released_mesh_is_made_again_when_its_scene_comes_back_after_the_GPU_let_it_go()
    {
        Display.Require();
        var box = new RedBox();
        var runtime = new GameRuntime { RethrowComponentExceptions = true };
        runtime.Scenes.Register(new DelegateSceneDefinition("Box", (scene, _) => Show(scene, box.Mesh)));
        runtime.Scenes.Register(new DelegateSceneDefinition("Empty", (scene, _) => Show(scene, null)));
        using var host = Open(runtime);
        runtime.Scenes.LoadInitialScene(0);
        host.Renderer.Preload(runtime);
        host.Run(new StepDriver((f, _) => f < 3));
        // The arrays must really be gone here, or the second visit could upload the old ones and
        // prove nothing about rebuilding.
        Assert.False(box.Mesh.HasArrays, "only the GPU keeps the box once uploaded");
        Assert.Equal(1, box.Built);
        AssertRedInTheMiddle(host, "first visit");

        runtime.Scenes.LoadScene(1);
        host.Run(new StepDriver((f, _) => f < 3));
        // Zero confirms that the GPU copy has gone, which is what forces the rebuild on the way
        // back.
        Assert.Equal(0, host.Renderer.Residency.Meshes);
        runtime.Scenes.LoadScene(0);
        host.Run(new StepDriver((f, _) => f < 3));
        // One build in the constructor and one for the second visit; a third would mean the arrays
        // were made more often than uploaded.
        Assert.Equal(2, box.Built);
        Assert.False(box.Mesh.HasArrays, "let go again after the second upload");
        AssertRedInTheMiddle(host, "second visit");
    }

    [SkippableFact]
    public void A_released_mesh_is_made_again_for_a_second_window()
    {
        Display.Require();
        var box = new RedBox();
        // The box outlives the loop body but the host does not: it is disposed at the end of each
        // pass, so the second window starts with none of the first one's GPU copies.
        for (var window = 1; window <= 2; window++)
        {
            var runtime = new GameRuntime { RethrowComponentExceptions = true };
            runtime.Scenes.Register(new DelegateSceneDefinition("Box", (scene, _) => Show(scene, box.Mesh)));
            using var host = Open(runtime);
            runtime.Scenes.LoadInitialScene(0);
            host.Renderer.Preload(runtime);
            host.Run(new StepDriver((f, _) => f < 3));
            // Window 1 uses the arrays from the constructor (1 build), window 2 has to make them
            // again (2 builds).
            Assert.Equal(window, box.Built);
            Assert.False(box.Mesh.HasArrays);
            AssertRedInTheMiddle(host, $"window {window}");
        }
    }
}
