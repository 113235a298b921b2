/*
 * Exercises coroutines against a simulated game clock, with no real waiting. The constructor
 * attaches a host component to an object in a test world, and a test starts an iterator on that
 * host, then moves the world on by seconds or by frames. The iterators append a line to a shared
 * list as they pass a point, so comparing the list shows how far a routine has got. xUnit builds a
 * new instance for each test, so the list starts empty.
 */
using System.Collections;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Scheduling;

namespace Skyrowan.Engine.Tests.Core;

public class CoroutineTests
{
    private readonly TestWorld world = new();
    private readonly Host host = new();
    private readonly List<string> steps = [];

    public CoroutineTests() => world.Create("host", host);

    [Fact]
    public void A_routine_runs_to_its_first_wait_at_once_then_waits_game_seconds()
    {
        host.StartCoroutine(Sequence());
        Assert.Equal(["begin"], steps);

        // 1.9 s falls short of the 2 s wait, and 0.2 s more brings the total to 2.1 s, just past
        // it. The 1 s wait starts when the routine resumes, so it ends near 3 s, inside the final
        // total of 3.2 s.
        world.AdvanceSeconds(1.9f);
        Assert.Equal(["begin"], steps);
        world.AdvanceSeconds(0.2f);
        Assert.Equal(["begin", "after 2 s"], steps);
        world.AdvanceSeconds(1.1f);
        Assert.Equal(["begin", "after 2 s", "after 3 s"], steps);
    }

    [Fact]
    public void Game_second_waits_stop_while_the_clock_is_paused()
    {
        host.StartCoroutine(Sequence());
        world.Runtime.Clock.TimeScale = 0f;
        world.AdvanceSeconds(10f);
        Assert.Equal(["begin"], steps);
    }

    [Fact]
    public void Next_frame_and_end_of_frame_resume_at_their_points()
    {
        // Read before the start because frame numbers are compared relative to it. Both entries
        // carry the same number, since the end-of-frame wait resumes within the frame that ended
        // the null wait.
        var frameAtStart = world.Runtime.Clock.FrameCount;
        host.StartCoroutine(Frames());
        world.Frames(1);
        Assert.Equal([$"next {frameAtStart + 1}", $"end {frameAtStart + 1}"], steps);
    }

    [Fact]
    public void A_routine_waits_until_a_request_is_done()
    {
        var request = new FakeRequest();
        host.StartCoroutine(WaitFor(request));
        world.Frames(5);
        Assert.Empty(steps);
        request.Done = true;
        world.Frames(1);
        Assert.Equal(["request done"], steps);
    }

    [Fact]
    public void A_routine_ends_with_its_object()
    {
        host.StartCoroutine(Sequence());
        world.Runtime.Destroy(host.GameObject);
        world.AdvanceSeconds(5f);
        Assert.Equal(["begin"], steps);
        // The entry must leave the runtime's list too, not merely stop adding steps.
        Assert.Equal(0, world.Runtime.Coroutines.Count);
    }

    [Fact]
    public void Nested_routines_run_inside_their_parent()
    {
        host.StartCoroutine(Outer());
        world.AdvanceSeconds(1.1f);
        Assert.Equal(["outer", "inner", "inner done", "outer done"], steps);
    }

    private IEnumerator Sequence()
    {
        steps.Add("begin");
        yield return new WaitForSeconds(2f);
        steps.Add("after 2 s");
        yield return new WaitForSeconds(1f);
        steps.Add("after 3 s");
    }

    private IEnumerator Frames()
    {
        yield return null;
        steps.Add($"next {world.Runtime.Clock.FrameCount}");
        yield return WaitForEndOfFrame.Instance;
        steps.Add($"end {world.Runtime.Clock.FrameCount}");
    }

    private IEnumerator WaitFor(FakeRequest r)
    {
        yield return r;
        steps.Add("request done");
    }

    private IEnumerator Outer()
    {
        steps.Add("outer");
        // Yielding an IEnumerator holds this routine until the inner one has finished, so "outer
        // done" comes after Inner's 1 s wait.
        yield return Inner();
        steps.Add("outer done");
    }

    private IEnumerator Inner()
    {
        steps.Add("inner");
        yield return new WaitForSeconds(1f);
        steps.Add("inner done");
    }

    private sealed class Host : Component;

    private sealed class FakeRequest : IYieldCondition
    {
        public bool Done { get; set; }

        /// <summary>
        /// Evaluated anew at each check, so setting Done lets the routine go on at the next frame.
        /// </summary>
        public bool KeepWaiting => !Done;
    }
}
