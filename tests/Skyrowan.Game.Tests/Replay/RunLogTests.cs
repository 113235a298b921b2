/*
 * Checks that the logs a run is recorded into give back what was added, in order and to the bit.
 * StepLog and BlockList are filled and read back at lengths from empty to 9,000, then StepLog gets
 * a long mix of held and changing values. RepeatChannel is tested alone for how many runs it needs
 * to keep one held value.
 */
using System.Numerics;
using Skyrowan.Game.Replay;

namespace Skyrowan.Game.Tests.Replay;

public class RunLogTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4096)]
    [InlineData(4097)]
    [InlineData(9000)]
    public void Steps_and_poses_come_back_whole_and_in_order_across_their_blocks(int count)
    {
        var steps = new StepLog();
        var poses = new BlockList<RunPose>();
        for (var i = 0; i < count; i++)
        {
            // Steering and bits change at every step, so nothing here is a long held value. The
            // check below repeats the same expressions, which makes exact equality of the floats
            // fair.
            steps.Add(new StepInput(i * 1e-4f - 0.3f, (i % 7) / 7f, (i % 3) / 3f, (StepBits)(i % 64)));
            poses.Add(new RunPose(new Vector3(i, -i, 0.5f), Quaternion.Identity));
        }

        var allSteps = steps.ToArray();
        var allPoses = poses.ToArray();
        Assert.Equal(count, allSteps.Length);
        Assert.Equal(count, allPoses.Length);
        for (var i = 0; i < count; i++)
        {
            Assert.Equal(new StepInput(i * 1e-4f - 0.3f, (i % 7) / 7f, (i % 3) / 3f, (StepBits)(i % 64)), allSteps[i]);
            Assert.Equal(new Vector3(i, -i, 0.5f), allPoses[i].Position);
        }
    }

    [Fact]
    public void Held_and_changing_channels_come_back_exactly_as_recorded()
    {
        // A held pedal, a wheel swept and held, the bits flipping now and then, 0 next to -0, and a
        // hold longer than one run can count.
        var steps = new StepLog();
        var expected = new List<StepInput>();
        for (var i = 0; i < 70_000; i++)
        {
            // Steering climbs for 300 steps, then alternates between 0 and -0. The throttle is
            // held for 66,000 steps, more than the 65,535 one run can count.
            var steer = i < 300 ? i * 1e-3f : i % 2 == 0 ? 0f : -0f;
            var step = new StepInput(steer, i < 66_000 ? 1f : 0.5f, 0f, i % 5000 == 0 ? StepBits.Reset : StepBits.None);
            steps.Add(step);
            expected.Add(step);
        }

        var all = steps.ToArray();
        Assert.Equal(expected.Count, all.Length);
        for (var i = 0; i < all.Length; i++)
        {
            // 0 and -0 compare as equal floats, so only their bits show whether the sign was kept.
            Assert.True(BitConverter.SingleToInt32Bits(expected[i].Steer) == BitConverter.SingleToInt32Bits(all[i].Steer), $"steer of step {i} kept its bits");
            Assert.Equal(expected[i], all[i]);
        }
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(65_535, 1)]
    [InlineData(65_536, 2)]
    [InlineData(200_000, 4)]
    public void A_held_value_is_kept_as_one_run_as_long_as_a_run_counts(int count, int runs)
    {
        // A run counts up to 65,535 values, so one more starts a second. 200,000 values fill three
        // runs (196,605) and leave 3,395 for a fourth.
        var channel = new RepeatChannel<float>();
        for (var i = 0; i < count; i++)
            channel.Add(0.75f);

        Assert.Equal(runs, channel.Runs);
        Assert.All(channel.ToArray(), v => Assert.Equal(0.75f, v));
        Assert.Equal(count, channel.ToArray().Length);
    }
}
