/*
 * Checks shadows by comparing screenshots of the same scene before and after a single change. The
 * first test turns off ReceiveShadows on the ground and counts pixels that became lighter or
 * darker; the second counts shadow map draws while nothing moves, then moves a block and counts
 * changed pixels. Shot runs a few frames before each picture, so the change has been drawn by the
 * time the window is captured.
 */
using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Raylib.Hosting;
using Skyrowan.Engine.Rendering;

namespace Skyrowan.Engine.Raylib.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters as raylib has a single
/// window per process.
/// </summary>
[Collection(WindowTestGroup.Name)]
public class ShadowWindowTests
{
    [SkippableFact]
    public void A_renderer_that_does_not_receive_shadows_is_drawn_fully_sunlit()
    {
        Display.Require();
        var runtime = new GameRuntime { RethrowComponentExceptions = true };
        using var host = new WindowHost(runtime, new WindowOptions { Width = 640, Height = 360, VSync = false, Audio = false, Splash = false });
        host.Open();

        var cam = runtime.CreateObject("Main Camera");
        cam.AddComponent<Camera>().FarClip = 200f;
        cam.Transform.Position = new Vector3(0f, 9f, -9f);
        cam.Transform.LookAt(Vector3.Zero);
        var sun = runtime.CreateObject("Sun");
        // The sun stands steep but not straight overhead, so the block's shadow falls slightly to
        // one side.
        sun.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(70f, 10f, 0f));
        sun.AddComponent<DirectionalLight>().ShadowDistance = 20f;

        var ground = runtime.CreateObject("ground");
        var plane = ground.AddComponent<MeshRenderer>();
        plane.Mesh = MeshFactory.Plane(30f, 30f);
        plane.Material = new Material("ground", new Color(0.7f, 0.7f, 0.7f));
        var block = runtime.CreateObject("block");
        // The block is 1 high and centred at 2.5, so it floats with its underside at 2 and leaves
        // the ground below it open to view.
        block.Transform.Position = new Vector3(0f, 2.5f, 0f);
        var box = block.AddComponent<MeshRenderer>();
        box.Mesh = MeshFactory.Box(2.5f, 1f, 2.5f);
        box.Material = new Material("block", new Color(0.8f, 0.3f, 0.2f));

        var shots = WindowShots.For(nameof(A_renderer_that_does_not_receive_shadows_is_drawn_fully_sunlit));
        var shaded = Shot(host, shots.File("receives.png"));
        // The only change between the two pictures, so any difference in brightness comes from the
        // ground receiving shadows or not.
        plane.ReceiveShadows = false;
        var sunlit = Shot(host, shots.File("sunlit.png"));

        var darkerWithShadows = 0;
        var darkerWithout = 0;
        for (var y = 0; y < shaded.Height; y++)
        {
            for (var x = 0; x < shaded.Width; x++)
            {
                var a = shaded.At(x, y);
                var b = sunlit.At(x, y);
                // Negative where the picture with shadows is darker. A pixel of (100, 100, 100)
                // against (150, 150, 150) gives -150 and counts; differences of up to 60 over the
                // three channels are ignored as noise.
                var d = (a.R + a.G + a.B) - (b.R + b.G + b.B);
                if (d < -60)
                    darkerWithShadows++;
                else if (d > 60)
                    darkerWithout++;
            }
        }
        shots.Check(() =>
        {
            Assert.True(darkerWithShadows > 500, $"the block's shadow darkens the ground that receives it ({darkerWithShadows} pixels)");
            // A few pixels are tolerated, but a ground that turned darker without shadows would
            // give far more.
            Assert.True(darkerWithout < 20, $"nothing is darker on a ground that does not receive shadows ({darkerWithout} pixels)");
        });
        // Without this, the sunlit picture could also come from no shadow map having been drawn at
        // all.
        Assert.True(host.Renderer.LastFrame.ShadowCasters > 0, "the block still casts into the shadow map");
        shots.Passed();
    }

    [SkippableFact]
    public void A_still_scene_draws_its_shadow_maps_once_and_a_moved_caster_moves_its_shadow()
    {
        Display.Require();
        var runtime = new GameRuntime { RethrowComponentExceptions = true };
        using var host = new WindowHost(runtime, new WindowOptions { Width = 640, Height = 360, VSync = false, Audio = false, Splash = false });
        host.Open();

        var cam = runtime.CreateObject("Main Camera");
        cam.AddComponent<Camera>().FarClip = 400f;
        cam.Transform.Position = new Vector3(0f, 6f, -12f);
        cam.Transform.LookAt(new Vector3(0f, 0f, 4f));
        var sun = runtime.CreateObject("Sun");
        sun.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(60f, 20f, 0f));
        sun.AddComponent<DirectionalLight>().ShadowDistance = 40f;
        var ground = runtime.CreateObject("ground").AddComponent<MeshRenderer>();
        ground.Mesh = MeshFactory.Plane(300f, 300f);
        ground.Material = new Material("ground", new Color(0.7f, 0.7f, 0.7f));
        // The ground is left out of the casters, so the shadow on it comes from the objects
        // standing on it.
        ground.CastShadows = false;
        var block = runtime.CreateObject("block");
        block.Transform.Position = new Vector3(0f, 1.5f, 2f);
        var box = block.AddComponent<MeshRenderer>();
        box.Mesh = MeshFactory.Box(2f, 3f, 2f);
        box.Material = new Material("block", new Color(0.8f, 0.3f, 0.2f));
        // Far beyond the shadows' reach: lit per vertex, and drawn all the same.
        var tower = runtime.CreateObject("far tower");
        // About 162 units from the camera in depth: well past the shadow distance of 40 but inside
        // the far clip of 400, so it must be drawn although no shadow reaches it.
        tower.Transform.Position = new Vector3(0f, 15f, 150f);
        var towerRenderer = tower.AddComponent<MeshRenderer>();
        towerRenderer.Mesh = MeshFactory.Box(20f, 30f, 4f);
        towerRenderer.Material = new Material("tower", new Color(0.1f, 0.2f, 0.9f));

        var shots = WindowShots.For(nameof(A_still_scene_draws_its_shadow_maps_once_and_a_moved_caster_moves_its_shadow));
        var before = Shot(host, shots.File("before.png"));
        // The counter runs on from frame to frame, so it is read after the first picture, when the
        // maps have been drawn, and only the growth from here is tested.
        var drawn = host.Renderer.ShadowCascadesDrawn;
        host.Run(new StepDriver((f, _) => f < 5));
        var stillDrawn = host.Renderer.ShadowCascadesDrawn - drawn;
        Assert.True(host.Renderer.LastFrame.PerVertexLit >= 1, "the far tower is lit per vertex");

        // The block is 2 wide, so moving it from x = 0 to 4 takes it clear of its old place: both
        // the spot it left and the one it reaches change.
        block.Transform.Position = new Vector3(4f, 1.5f, 2f);
        var after = Shot(host, shots.File("after.png"));
        var blue = 0;
        var changed = 0;
        for (var y = 0; y < after.Height; y++)
        {
            for (var x = 0; x < after.Width; x++)
            {
                var a = after.At(x, y);
                // The tower is the one blue object in the scene. The limit on red keeps out pale
                // or grey pixels whose blue is high as well.
                if (a.B > 150 && a.R < 100)
                    blue++;
                var b = before.At(x, y);
                // Taken as an absolute value, because the old shadow's place gets lighter while
                // the new one gets darker, and both count as change.
                if (Math.Abs((a.R + a.G + a.B) - (b.R + b.G + b.B)) > 60)
                    changed++;
            }
        }
        shots.Check(() =>
        {
            // The growth was measured before the block moved, so redrawing the maps for the move
            // does not count against the still scene.
            Assert.True(stillDrawn == 0, $"five frames of a still scene draw no shadow map again ({stillDrawn} drawn)");
            Assert.True(blue > 200, $"the far tower is drawn ({blue} blue pixels)");
            Assert.True(changed > 1000, $"the block and its shadow moved ({changed} pixels changed)");
        });
        shots.Passed();
    }

    /// <summary>
    /// Running frames first is what brings a change made by the test onto the screen. The picture
    /// is read back from the saved file, so a failed save stops the test here with the host's own
    /// error text.
    /// </summary>
    private static Screenshot Shot(WindowHost host, string path)
    {
        host.Run(new StepDriver((f, _) => f < 3));
        Assert.True(host.TryScreenshot(path, out var error), error);
        return Screenshot.Load(path);
    }
}
