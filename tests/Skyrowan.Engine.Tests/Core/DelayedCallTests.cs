/*
 * Checks calls scheduled by method name on a component, using game time that the tests advance by
 * hand. A nested component records the clock time of its pings and counts its pongs, so a test can
 * see whether a call ran, how often and when. Schedules run only while the world advances, and
 * each test starts with a fresh world and caller.
 */
using Skyrowan.Engine.Core;

namespace Skyrowan.Engine.Tests.Core;

public class DelayedCallTests
{
    private readonly TestWorld world = new();
    private readonly Caller caller = new();

    public DelayedCallTests() => world.Create("caller", caller);

    [Fact]
    public void A_delayed_call_runs_once_after_its_delay_of_game_time()
    {
        caller.Invoke(nameof(Caller.Ping), 1f);
        // Stops at 0.95 s, before the 1 s delay is up; the next 0.1 s carries the clock to 1.05 s.
        world.AdvanceSeconds(0.95f);
        Assert.Empty(caller.Calls);
        world.AdvanceSeconds(0.1f);
        Assert.Single(caller.Calls);
        world.AdvanceSeconds(2f);
        Assert.Single(caller.Calls);
        // A call runs in a frame, so it may come up to one 1/60 s frame late but not early. The
        // extra 1e-6 absorbs rounding.
        Assert.InRange(caller.Calls[0], 1.0, 1.0 + 1 / 60.0 + 1e-6);
    }

    [Fact]
    public void A_paused_clock_holds_delayed_calls_until_it_runs_again()
    {
        caller.Invoke(nameof(Caller.Ping), 1f);
        world.AdvanceSeconds(0.5f);
        world.Runtime.Clock.TimeScale = 0f;
        world.AdvanceSeconds(5f);
        Assert.Empty(caller.Calls);
        Assert.True(caller.IsInvoking(nameof(Caller.Ping)));

        world.Runtime.Clock.TimeScale = 1f;
        // Only unpaused time counts: 0.5 s before the pause and 0.55 s after it make 1.05 s, while
        // the 5 s in between add nothing.
        world.AdvanceSeconds(0.55f);
        Assert.Single(caller.Calls);
    }

    [Fact]
    public void A_repeating_call_runs_after_its_delay_then_every_period()
    {
        // Timeline: first at 0.5 s, then 1.5, 2.5, 3.5 → four calls by 3.6 s.
        caller.InvokeRepeating(nameof(Caller.Ping), 0.5f, 1f);
        world.AdvanceSeconds(3.6f);
        Assert.Equal(4, caller.Calls.Count);
        // Rounds each time to the nearest half second to hide frame lateness: 1.51 doubles to
        // 3.02, rounds to 3 and halves to 1.5.
        Assert.Equal([0.5, 1.5, 2.5, 3.5], caller.Calls.Select(t => Math.Round(t * 2, MidpointRounding.AwayFromZero) / 2));
    }

    [Fact]
    public void Cancel_by_name_cancels_every_schedule_of_that_name_and_no_other()
    {
        caller.Invoke(nameof(Caller.Ping), 1f);
        caller.Invoke(nameof(Caller.Ping), 2f);
        caller.Invoke(nameof(Caller.Pong), 1f);
        // Both Ping schedules go at once, while Pong, due at the same 1 s, must still run.
        caller.CancelInvoke(nameof(Caller.Ping));

        Assert.False(caller.IsInvoking(nameof(Caller.Ping)));
        Assert.True(caller.IsInvoking(nameof(Caller.Pong)));
        world.AdvanceSeconds(3f);
        Assert.Empty(caller.Calls);
        Assert.Equal(1, caller.Pongs);
    }

    [Fact]
    public void Two_schedules_of_one_name_both_run()
    {
        caller.Invoke(nameof(Caller.Ping), 1f);
        world.AdvanceSeconds(0.5f);
        caller.Invoke(nameof(Caller.Ping), 1f);
        world.AdvanceSeconds(2f);
        Assert.Equal(2, caller.Calls.Count);
        // The second call was scheduled 0.5 s after the first with the same delay, so the gap is
        // 0.5 s give or take a few frames.
        Assert.InRange(caller.Calls[1] - caller.Calls[0], 0.45, 0.55);
    }

    [Fact]
    public void An_unknown_method_name_fails_at_the_call_site()
    {
        // The name is checked when the call is scheduled, so a misspelling throws here and not a
        // second later when it falls due.
        var ex = Assert.Throws<ArgumentException>(() => caller.Invoke("Pnig", 1f));
        Assert.Contains("Pnig", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Calls_on_a_destroyed_component_are_dropped()
    {
        caller.Invoke(nameof(Caller.Ping), 1f);
        world.Runtime.Destroy(caller.GameObject);
        world.AdvanceSeconds(2f);
        Assert.Empty(caller.Calls);
        // The schedule itself must be gone, not just skipped when its time comes.
        Assert.Equal(0, world.Runtime.Scheduler.PendingCount);
    }

    private sealed class Caller : Component
    {
        public List<double> Calls { get; } = [];

        public int Pongs { get; private set; }

        public void Ping() => Calls.Add(Clock.Time);

        public void Pong() => Pongs++;
    }
}
