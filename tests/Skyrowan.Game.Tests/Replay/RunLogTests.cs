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
}
