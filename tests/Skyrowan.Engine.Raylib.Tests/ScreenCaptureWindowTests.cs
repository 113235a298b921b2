/*
 * Asks for two pictures of the same frame, one with the interface and one without, and reads the
 * saved files back. A red cover over the whole window makes the difference plain: the centre pixel
 * must be red in one file and not in the other. The results arrive through callbacks while the
 * host runs, so they are checked after the run.
 */
using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Raylib.Hosting;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.UI;
using StbImageSharp;

namespace Skyrowan.Engine.Raylib.Tests;

/// <summary>The window host answers the game's capture requests: with the interface, or the world alone.</summary>
[Collection(WindowTestGroup.Name)]
public class ScreenCaptureWindowTests
{
    [SkippableFact]
    public void A_request_is_written_at_the_end_of_its_frame_with_or_without_the_interface()
    {
        Display.Require();
        var runtime = new GameRuntime { RethrowComponentExceptions = true };
        using var host = new WindowHost(runtime, new WindowOptions { Width = 640, Height = 360, VSync = false, Audio = false, Splash = false });
        host.Open();
        var canvas = UiFactory.Canvas(runtime);
        // A red cover over the whole window: in the picture with the interface, absent without it.
        UiFactory.Image(canvas.GameObject, "Cover", Vector2.Zero, Vector2.Zero, new Vector2(1280, 720), new Color(1f, 0f, 0f)).RectTransform.Stretch();
        var shots = WindowShots.For(nameof(A_request_is_written_at_the_end_of_its_frame_with_or_without_the_interface));
        var results = new List<CaptureResult>();
        host.Run(new StepDriver((frame, rt) =>
        {
            // Both requests are made in one frame, so the two settings must be kept apart per
            // request. The frames that follow give the callbacks time to arrive before the run
            // ends.
            if (frame == 3)
            {
                var capture = rt.GetSystem<ScreenCapture>()!;
                capture.Request(shots.File("with.png"), includeInterface: true, results.Add);
                capture.Request(shots.File("without.png"), includeInterface: false, results.Add);
            }
            return frame < 6;
        }));

        shots.Check(() =>
        {
            // The count comes first because Assert.All passes on an empty list, which is what
            // callbacks that never ran would leave.
            Assert.Equal(2, results.Count);
            Assert.All(results, r => Assert.True(r.Saved, r.Error));
            Assert.True(IsRed(Centre(shots.File("with.png"))), "the interface's red cover is in the picture with it");
            var world = Centre(shots.File("without.png"));
            Assert.False(IsRed(world), $"the world alone has no red cover, but the centre is {world}");
        });
        shots.Passed();
    }

    /// <summary>
    /// Limits instead of exact values leave room for small differences in how the colour is drawn.
    /// </summary>
    private static bool IsRed((byte R, byte G, byte B) c) => c.R > 200 && c.G < 60 && c.B < 60;

    private static (byte R, byte G, byte B) Centre(string png)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
        // Rows lie one after another at three bytes a pixel, whatever the file's own format. For
        // 640 x 360 the centre is (180 * 640 + 320) * 3 = 346,560, the index of its red byte.
        var i = ((image.Height / 2 * image.Width) + image.Width / 2) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }
}
