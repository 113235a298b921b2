/*
 * Checks ReplayCodec by writing runs to bytes and reading them back, and by handing TryRead bytes
 * it has to refuse with a reason. Run builds the sample runs from the step number alone, so equal
 * arguments give equal runs, and tests change single fields of the result using a with expression.
 * Damaged supplies the refused inputs, with Deflated packing the oversized one. Run is internal
 * because the other replay tests build their runs with it too.
 */
using System.IO.Compression;
using System.Numerics;
using Skyrowan.Game.Replay;
using Skyrowan.Vehicles;

namespace Skyrowan.Game.Tests.Replay;

/// <summary>The replay file: what goes in comes out, a long run stays small, and bytes from outside are checked, never trusted.</summary>
public sealed class ReplayFileTests
{
    [Fact]
    public void A_run_reads_back_as_it_was_written_every_input_flag_and_pose_included()
    {
        // The fields set here differ from what Run fills in, apart from the outcome, so a field
        // that came back as a fixed value would show.
        var run = Run(steps: 600) with
        {
            Mode = RunMode.Parking,
            Level = 12,
            Outcome = RunOutcome.Won,
            SecondsLeft = 37,
            FinishStep = 540,
            Preset = new RunPreset(DrivingBehavior.Simulator, DriveLayout.RearWheelDrive, 1000f),
        };
        Assert.True(ReplayCodec.TryRead(ReplayCodec.Write(run), out var back, out var problem), problem);
        Assert.Equal((run.Mode, run.Level, run.LevelHash, run.Truck, run.TruckHash, run.Preset, run.Outcome, run.SecondsLeft, run.FinishStep, run.RecordedAt, run.StepSeconds),
            (back.Mode, back.Level, back.LevelHash, back.Truck, back.TruckHash, back.Preset, back.Outcome, back.SecondsLeft, back.FinishStep, back.RecordedAt, back.StepSeconds));
        Assert.Equal(run.Steps, back.Steps);
        Assert.Equal(run.Poses, back.Poses);
    }

    [Fact]
    public void Three_minutes_of_driving_take_a_few_tens_of_kilobytes()
    {
        // At 60 steps a second this is 10,800 steps, so the 65,536 byte limit leaves about 6 bytes
        // a step. The three floats of a step alone take 12, so the file passes only if it is
        // packed.
        var bytes = ReplayCodec.Write(Run(steps: 3 * 60 * 60));
        Assert.True(bytes.Length < 64 * 1024, $"a three-minute run should take a few tens of KB, not {bytes.Length / 1024} KB");
    }

    [Theory]
    [InlineData(-1f, 0f, 0f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0.3337f, 0.5f, -0.77f)]
    [InlineData(0.004f, 0.996f, 0.0041f)]
    public void A_run_keeps_the_very_input_the_truck_drove_with(float steer, float throttle, float brake)
    {
        // VehicleInput takes throttle, brake, steer, while StepInput takes steer first, so the
        // order of the arguments matters when either is built by hand.
        var asked = new VehicleInput(throttle, brake, steer, Handbrake: true);
        var kept = StepInput.From(asked, GearSelection.Reverse, StepBits.Respawn);
        Assert.Equal(asked.Clamped(), kept.Input);
        // The flags are masked because the step may carry other bits besides the respawn.
        Assert.Equal((GearSelection.Reverse, StepBits.Respawn), (kept.Gear, kept.Flags & StepBits.Respawn));
        // Steps and poses are replaced together, since a pose count that does not fit the steps is
        // refused on reading.
        var run = Run(steps: 1) with { Steps = [kept], Poses = [new RunPose(Vector3.Zero, Quaternion.Identity)] };
        Assert.True(ReplayCodec.TryRead(ReplayCodec.Write(run), out var back, out var problem), problem);
        Assert.Equal(kept, back.Steps[0]);
    }

    public static TheoryData<string, byte[]> Damaged()
    {
        var good = ReplayCodec.Write(Run(steps: 120));
        var cut = good[..(good.Length / 2)];
        var version = (byte[])good.Clone();
        // The six letters of the magic fill bytes 0 to 5, so byte 6 is the version. The change is
        // made on a clone because the intact bytes are used again below.
        version[6] = 9;
        // Each row pairs words expected in the reason with the bytes. Write packs impossible
        // values without complaint, so most rows change one field of a valid run and leave the
        // refusal to TryRead, for example a finish step of 99 in a run of 10 steps. The other rows
        // damage the bytes themselves. Two rows share the reason "damaged": a good header over a
        // body that does not inflate, and one over 40 MB of zeros.
        return new TheoryData<string, byte[]>
        {
            { "not a replay file", [1, 2, 3, 4, 5, 6, 7, 8] },
            { "replay format 9", version },
            { "asks for more than the controls give", ReplayCodec.Write(Run(steps: 10) with { Steps = [.. Enumerable.Repeat(new StepInput(3f, 0f, 0f, StepBits.None), 10)] }) },
            { "damaged", [.. good[..7], .. new byte[64]] },
            { "cut short", cut },
            { "damaged", Deflated(new byte[40 * 1024 * 1024]) },
            { "unknown mode", ReplayCodec.Write(Run(steps: 10) with { Mode = (RunMode)7 }) },
            { "does not fit its mode", ReplayCodec.Write(Run(steps: 10) with { Mode = RunMode.Offroad, Level = 3 }) },
            { "fingerprint is malformed", ReplayCodec.Write(Run(steps: 10) with { LevelHash = "../../etc/passwd" }) },
            { "driving set-up", ReplayCodec.Write(Run(steps: 10) with { Preset = new RunPreset((DrivingBehavior)40, DriveLayout.AllWheelDrive, 4000f) }) },
            { "result", ReplayCodec.Write(Run(steps: 10) with { FinishStep = 99 }) },
            { "poses do not fit", ReplayCodec.Write(Run(steps: 10) with { Poses = [.. Enumerable.Repeat(new RunPose(Vector3.Zero, Quaternion.Identity), 9)] }) },
            { "pose 1", ReplayCodec.Write(Run(steps: 30) with { Poses = [new RunPose(Vector3.Zero, Quaternion.Identity), new RunPose(new Vector3(float.NaN), Quaternion.Identity)] }) },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Bytes_that_are_not_a_usable_run_are_refused_with_the_reason(string reason, byte[] bytes)
    {
        Assert.False(ReplayCodec.TryRead(bytes, out _, out var problem));
        Assert.Contains(reason, problem, StringComparison.Ordinal);
    }

    /// <summary>A run of <paramref name="steps"/> steps driven as a player does: the throttle held, let go and pressed again, the steering eased from side to side, a gear and a respawn now and then.</summary>
    internal static ReplayRun Run(int steps, int truck = 2, string levelHash = "ab12", RunOutcome outcome = RunOutcome.Won, int secondsLeft = 40, DateTime? at = null)
    {
        var inputs = new StepInput[steps];
        for (var i = 0; i < steps; i++)
        {
            // The wheel stays straight for the first 300 steps of every 900 and follows the sine
            // for the other 600, giving both held and changing values.
            var steer = MathF.Sin(i / 90f) * (i / 300 % 3 == 0 ? 0f : 1f);
            // The throttle is held for 700 steps and released for 200, and the brake below is its
            // opposite.
            var throttle = i % 900 < 700 ? 1f : 0f;
            var gear = i % 1200 == 5 ? GearSelection.Drive : (GearSelection?)null;
            // The respawn falls on step 4000 only, so a run needs at least 4,001 steps to contain
            // one.
            inputs[i] = StepInput.From(new VehicleInput(throttle, 1f - throttle, steer, Boost: i % 2000 < 100), gear, i == 4000 ? StepBits.Respawn : StepBits.None);
        }
        // One pose for each full interval, plus one when steps are left over, which is the
        // division rounded up.
        var poses = new RunPose[steps / ReplayRun.DefaultPoseInterval + (steps % ReplayRun.DefaultPoseInterval == 0 ? 0 : 1)];
        for (var i = 0; i < poses.Length; i++)
            poses[i] = new RunPose(new Vector3(i * 2.5f, 1f + MathF.Sin(i * 0.1f), i * 0.3f), Quaternion.CreateFromYawPitchRoll(i * 0.01f, 0f, 0f));
        // A won run finishes on its last step, so 600 steps give 599, and any other outcome gives
        // -1. A with expression does not work this out again, so a test that changes the steps or
        // the outcome may have to set FinishStep as well.
        return new ReplayRun
        {
            Mode = RunMode.Levels,
            Level = 7,
            LevelHash = levelHash,
            Truck = truck,
            TruckHash = "cd34",
            Preset = new RunPreset(DrivingBehavior.Fun, DriveLayout.AllWheelDrive, 4000f),
            Outcome = outcome,
            SecondsLeft = secondsLeft,
            FinishStep = outcome == RunOutcome.Won ? steps - 1 : -1,
            RecordedAt = at ?? new DateTime(2027, 1, 2, 21, 5, 12, 345, DateTimeKind.Utc),
            Steps = inputs,
            Poses = poses,
        };
    }

    /// <summary>The file's magic and version over <paramref name="body"/> deflated: a small file that would unpack into a huge one.</summary>
    private static byte[] Deflated(byte[] body)
    {
        using var file = new MemoryStream();
        file.Write("SKYRUN"u8);
        file.WriteByte(2);
        // Disposing the deflate stream writes its last block, so the block must end before the
        // bytes are taken.
        using (var deflate = new DeflateStream(file, CompressionLevel.Optimal, leaveOpen: true))
            deflate.Write(body);
        return file.ToArray();
    }
}
