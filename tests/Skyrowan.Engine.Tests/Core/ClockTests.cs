using System.Collections;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Scheduling;

namespace Skyrowan.Engine.Tests.Core;

/// <summary>
/// Game time, delayed calls and waiting routines advance by exactly the time the fixed steps
/// simulated: a frame longer than the fixed steps can follow plays in slow motion instead of letting
/// the clock run ahead of the physics.
/// </summary>
public sealed class ClockTests
{
    /// <summary>Frame lengths (real seconds) and time scales, from a fast machine to a stall.</summary>
    public static TheoryData<float, float> Frames() => new()
    {
        { 1f / 144f, 1f },
        { 1f / 60f, 1f },
        { 1f / 20f, 1f },
        { 1f / 11f, 1f },
        { 1f / 8f, 1f },
        { 1f / 3f, 1f },
        { 2f, 1f },
        { 1f / 60f, 3f },
        { 1f / 8f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Game_time_never_runs_ahead_of_the_fixed_steps(float frameSeconds, float timeScale)
    {
        var world = new TestWorld();
        var steps = new StepCounter();
        world.Create("counter", steps);
        var clock = world.Runtime.Clock;
        clock.TimeScale = timeScale;
        var stepLength = clock.FixedDeltaTime;

        for (var i = 0; i < 400; i++)
        {
            world.Runtime.RunFrame(frameSeconds);
            var simulated = steps.Count * (double)stepLength;
            Assert.True(clock.Time - simulated >= -1e-4 && clock.Time - simulated < stepLength + 1e-4,
                $"after frame {i + 1} of {frameSeconds:0.###} s the clock reads {clock.Time:0.####} s but the fixed steps simulated {simulated:0.####} s");
            Assert.True(world.Runtime.FixedStepsThisFrame <= world.Runtime.MaxFixedStepsPerFrame);
        }
        // Slow motion only where the frame is longer than the steps a frame can take.
        var expectedRate = Math.Min(Math.Min(frameSeconds, clock.MaximumDeltaTime) * timeScale, world.Runtime.MaxFixedStepsPerFrame * stepLength);
        Assert.Equal(400 * expectedRate, clock.Time, 0.05);
    }

    [Fact]
    public void A_countdown_of_delayed_calls_at_eight_frames_a_second_lasts_as_many_fixed_steps_as_at_sixty()
    {
        foreach (var frameSeconds in new[] { 1f / 60f, 1f / 8f })
        {
            var world = new TestWorld();
            var steps = new StepCounter();
            var caller = new Caller();
            world.Create("countdown", steps, caller);
            caller.InvokeRepeating(nameof(Caller.Ping), 1f, 1f);
            caller.StartCoroutine(Waiter(caller, 5f));

            while (caller.Calls.Count < 10)
                world.Runtime.RunFrame(frameSeconds);

            // Ten ticks of one second: 600 fixed steps, give or take the frame that ran the tenth.
            Assert.InRange(steps.Count, 600, 600 + world.Runtime.MaxFixedStepsPerFrame);
            Assert.InRange(caller.Waited, 300, 300 + world.Runtime.MaxFixedStepsPerFrame);
        }

        static IEnumerator Waiter(Caller c, float seconds)
        {
            yield return new WaitForSeconds(seconds);
            c.Waited = c.Steps();
        }
    }

    private sealed class StepCounter : Component
    {
        public int Count { get; private set; }

        protected override void FixedUpdate() => Count++;
    }

    private sealed class Caller : Component
    {
        public List<double> Calls { get; } = [];

        public int Waited { get; set; } = -1;

        public void Ping() => Calls.Add(Clock.Time);

        public int Steps() => GameObject.GetComponent<StepCounter>()!.Count;
    }
}
