/*
 * Checks that a capture request is only queued when made and is answered during a host step,
 * through the callback passed with it. Both tests install the capture on a fresh GameRuntime,
 * queue requests and then step a HeadlessHost. The first leaves Handler unset, so the answer is a
 * failure; the second sets it to play the part of a host that can capture.
 */
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Hosting;
using Skyrowan.Engine.Rendering;

namespace Skyrowan.Engine.Tests.Rendering;

public sealed class ScreenCaptureTests
{
    [Fact]
    public void Without_a_window_a_request_is_answered_at_the_end_of_its_frame_with_nothing_written()
    {
        var runtime = new GameRuntime();
        var capture = ScreenCapture.Install(runtime);
        var results = new List<CaptureResult>();
        capture.Request("/tmp/never/photo.png", includeInterface: false, results.Add);
        Assert.Empty(results);

        new HeadlessHost(runtime).Step();

        Assert.Equal([new CaptureResult("/tmp/never/photo.png", false, ScreenCapture.NoWindow)], results);
        Assert.Equal(0, capture.Pending);
        Assert.False(File.Exists("/tmp/never/photo.png"));
    }

    [Theory]
    [InlineData(true, null)]
    [InlineData(false, "disk full")]
    public void The_hosts_capture_is_asked_once_per_request_and_its_answer_passed_on(bool writes, string? reason)
    {
        var runtime = new GameRuntime();
        var capture = ScreenCapture.Install(runtime);
        var asked = new List<(string, bool)>();
        capture.Handler = (string path, bool withInterface, out string? error) =>
        {
            asked.Add((path, withInterface));
            error = reason;
            return writes;
        };
        var results = new List<CaptureResult>();
        capture.Request("a.png", includeInterface: true, results.Add);
        capture.Request("b.png", includeInterface: false);

        // A second step would ask the handler again for any request left in the queue, so the
        // exact lists below show each one handled once. b.png has no callback and adds no result.
        new HeadlessHost(runtime).Step();
        new HeadlessHost(runtime).Step();

        Assert.Equal([("a.png", true), ("b.png", false)], asked);
        Assert.Equal([new CaptureResult("a.png", writes, reason)], results);
        Assert.Same(capture, ScreenCapture.Install(runtime));
    }
}
