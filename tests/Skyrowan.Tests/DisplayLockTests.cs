namespace Skyrowan.Tests;

/// <summary>The lock that keeps window tests of all test assemblies one at a time on a display.</summary>
public sealed class DisplayLockTests
{
    // A display name of its own, so these tests never wait on (or hold up) real window tests.
    private readonly string display = $":test-{Guid.NewGuid():N}";

    [Fact]
    public async Task A_second_taker_of_the_same_display_waits_until_the_first_lets_go()
    {
        var first = new DisplayLock(display, TimeSpan.Zero);
        var refused = Assert.Throws<TimeoutException>(() => new DisplayLock(display, TimeSpan.FromMilliseconds(300)));
        Assert.Contains(first.FilePath, refused.Message, StringComparison.Ordinal);

        var waiting = Task.Run(() => new DisplayLock(display, TimeSpan.FromSeconds(30)));
        Thread.Sleep(300);
        Assert.False(waiting.IsCompleted, "the second taker should still be waiting while the first holds the display");
        first.Dispose();
        using var second = await waiting.WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public void Different_displays_do_not_wait_for_each_other()
    {
        using var one = new DisplayLock(display, TimeSpan.Zero);
        using var other = new DisplayLock(display + ".1", TimeSpan.Zero);
        Assert.NotEqual(one.FilePath, other.FilePath);
        Assert.True(DisplayLock.HeldHere);
    }
}
