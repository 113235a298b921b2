using Skyrowan.Engine.Raylib.Hosting;

namespace Skyrowan.Engine.Raylib.Tests;

/// <summary>
/// The window loop's pacing: the player's cap wins; vsync that does not hold frames back gets a cap at
/// the refresh rate; a still picture with no input idles at a low rate until something happens; a
/// minimised window is not drawn.
/// </summary>
public sealed class FramePacerTests
{
    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="seconds"/> each and returns the last decision.</summary>
    private static FramePace Run(FramePacer pacer, int frames, double seconds, bool vsync = true, int cap = 0, bool input = false, bool changed = true, bool hidden = false)
    {
        var pace = pacer.Current;
        for (var i = 0; i < frames; i++)
            pace = pacer.Next(seconds, vsync, cap, input, changed, hidden);
        return pace;
    }

    [Theory]
    // Frames of 2 ms with vsync asked for: the display is not holding them back.
    [InlineData(60, 0.002, true, 0, 60, FramePaceReason.VSyncNotHonoured)]
    [InlineData(144, 0.002, true, 0, 144, FramePaceReason.VSyncNotHonoured)]
    // Frames shorter than a refresh period but not by much: no display waits for that, cap them.
    [InlineData(60, 0.012, true, 0, 60, FramePaceReason.VSyncNotHonoured)]
    // Frames at the refresh period: vsync works, nothing to add.
    [InlineData(60, 1.0 / 60, true, 0, 0, FramePaceReason.Uncapped)]
    // Vsync off and no cap: the player asked for as fast as it goes.
    [InlineData(60, 0.002, false, 0, 0, FramePaceReason.Uncapped)]
    // The player's cap wins over the measured refresh.
    [InlineData(60, 0.002, true, 30, 30, FramePaceReason.PlayerCap)]
    // An unknown refresh rate counts as 60.
    [InlineData(0, 0.002, true, 0, 60, FramePaceReason.VSyncNotHonoured)]
    public void Frames_are_capped_at_the_refresh_rate_only_where_vsync_does_not_hold_them(int refresh, double frameSeconds, bool vsync, int cap, int expectedFps, FramePaceReason expectedReason)
    {
        var pacer = new FramePacer(refresh);
        var pace = Run(pacer, FramePacer.SettleFrames + FramePacer.ProbeFrames + 5, frameSeconds, vsync, cap);
        Assert.Equal((expectedFps, expectedReason, true), (pace.TargetFps, pace.Reason, pace.Draw));
    }

    [Fact]
    public void Slow_frames_at_first_do_not_hide_that_vsync_is_not_honoured()
    {
        var pacer = new FramePacer(60);
        Run(pacer, FramePacer.SettleFrames + 3, 0.4);
        // A loaded machine: a whole probe of frames slower than the refresh says nothing yet.
        Assert.Equal(FramePaceReason.Uncapped, Run(pacer, FramePacer.ProbeFrames * 2, 0.03).Reason);
        var pace = Run(pacer, FramePacer.ProbeFrames, 0.003);
        Assert.Equal(FramePaceReason.VSyncNotHonoured, pace.Reason);
        Assert.False(pacer.VSyncHonoured);

        // Turning vsync off and on again measures afresh.
        Run(pacer, 1, 0.003, vsync: false);
        Assert.Null(pacer.VSyncHonoured);
    }

    [Fact]
    public void A_still_picture_without_input_idles_and_wakes_at_the_first_input_or_change()
    {
        var pacer = new FramePacer(60) { IdleAfterSeconds = 2, IdleFps = 15 };
        Run(pacer, FramePacer.SettleFrames + FramePacer.ProbeFrames, 0.002);
        Assert.Equal(FramePaceReason.VSyncNotHonoured, Run(pacer, 100, 1.0 / 60, changed: false).Reason);
        Assert.Equal((15, FramePaceReason.Idle), (Run(pacer, 30, 1.0 / 60, changed: false).TargetFps, pacer.Current.Reason));

        Assert.Equal(FramePaceReason.VSyncNotHonoured, Run(pacer, 1, 1.0 / 15, input: true, changed: false).Reason);
        Run(pacer, 200, 1.0 / 60, changed: false);
        Assert.Equal(FramePaceReason.Idle, pacer.Current.Reason);
        Assert.Equal(FramePaceReason.VSyncNotHonoured, Run(pacer, 1, 1.0 / 15, changed: true).Reason);

        // A picture that keeps changing never idles.
        Assert.Equal(FramePaceReason.VSyncNotHonoured, Run(pacer, 1000, 1.0 / 60, changed: true).Reason);
    }

    [Fact]
    public void A_player_cap_lower_than_the_idle_rate_is_kept_and_a_minimised_window_is_not_drawn()
    {
        var pacer = new FramePacer(60) { IdleFps = 15 };
        Assert.Equal((10, FramePaceReason.PlayerCap), (Run(pacer, 300, 0.1, cap: 10, changed: false).TargetFps, pacer.Current.Reason));

        var hidden = Run(pacer, 5, 0.1, hidden: true);
        Assert.Equal((false, FramePaceReason.Hidden), (hidden.Draw, hidden.Reason));
        Assert.True(Run(pacer, 1, 0.1, cap: 10).Draw);
    }
}
