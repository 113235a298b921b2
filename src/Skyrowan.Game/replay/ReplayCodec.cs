/*
 * Turns a ReplayRun into bytes and back, for ReplayLibrary to save and load. Write puts a plain
 * prefix in front of one deflated body; TryRead checks the prefix, unpacks the body in memory
 * under a cap, then has Parse read the fields and build the run. The body has no field names or
 * markers, so Write and Parse must list the same fields in the same order. The channel helpers
 * work in pairs, WriteFloats with ReadFloats and WriteChannel with ReadChannel, each reader
 * undoing its writer's differences from a starting value of zero.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Skyrowan.Vehicles;

namespace Skyrowan.Game.Replay;

/// <summary>
/// The replay file: "SKYRUN" and a version byte, then the run deflated — its header, each input channel
/// exactly, as its change from the step before (long runs of equal input shrink to almost nothing), and
/// the poses. A file is outside input: <see cref="TryRead"/> checks every count against a cap and every
/// value against its range, and never throws for bad bytes.
/// </summary>
public static class ReplayCodec
{
    /// <summary>The file name ending of replays.</summary>
    public const string Extension = ".skyrun";

    /// <summary>Most steps a run may hold: an hour at 60 steps a second.</summary>
    public const int MaxSteps = 60 * 60 * 60;

    /// <summary>A replay file larger than this is refused unread (an hour's run is far smaller).</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>
    /// Stored as one byte outside the deflated body, so it can be checked before anything is
    /// unpacked. TryRead accepts this value only; raise it whenever the order, type or meaning of a
    /// field changes, or older files would be read as something else.
    /// </summary>
    private const int Version = 2;
    private const int MaxHashChars = 64;
    private static readonly byte[] Magic = "SKYRUN"u8.ToArray();

    /// <summary>The run as the bytes of a replay file.</summary>
    public static byte[] Write(ReplayRun run)
    {
        ArgumentNullException.ThrowIfNull(run);
        using var file = new MemoryStream();
        file.Write(Magic);
        file.WriteByte(Version);
        // The inner scope matters: disposing the writer and then the deflater pushes the last
        // compressed block into the file stream, and ToArray below would miss it if it ran sooner.
        // leaveOpen keeps the memory stream usable after that.
        using (var deflate = new DeflateStream(file, CompressionLevel.Optimal, leaveOpen: true))
        using (var w = new BinaryWriter(deflate, Encoding.UTF8, leaveOpen: true))
        {
            w.Write((byte)run.Mode);
            w.Write(run.Level);
            w.Write(run.LevelHash);
            w.Write(run.Truck);
            w.Write(run.TruckHash);
            w.Write((byte)run.Preset.Behavior);
            w.Write((byte)run.Preset.Layout);
            w.Write(run.Preset.EngineTorque);
            w.Write(run.StepSeconds);
            w.Write((byte)run.Outcome);
            w.Write(run.SecondsLeft);
            w.Write(run.FinishStep);
            // Stored as UTC ticks without a kind; Parse puts DateTimeKind.Utc back on.
            w.Write(run.RecordedAt.ToUniversalTime().Ticks);
            var steps = run.Steps;
            // The counts go before the channels and poses because those carry no length of their
            // own: the reader knows where one ends only from these numbers.
            w.Write(steps.Count);
            w.Write(run.PoseInterval);
            w.Write(run.Poses.Count);
            WriteFloats(w, steps, static s => s.Steer);
            WriteFloats(w, steps, static s => s.Throttle);
            WriteFloats(w, steps, static s => s.Brake);
            WriteChannel(w, steps, static s => (byte)s.Flags);
            foreach (var p in run.Poses)
            {
                w.Write(p.Position.X);
                w.Write(p.Position.Y);
                w.Write(p.Position.Z);
                w.Write(p.Rotation.X);
                w.Write(p.Rotation.Y);
                w.Write(p.Rotation.Z);
                w.Write(p.Rotation.W);
            }
        }
        return file.ToArray();
    }

    /// <summary>Reads a replay file's bytes; false with the reason in words when they are not a usable run.</summary>
    public static bool TryRead(ReadOnlySpan<byte> bytes, out ReplayRun run, out string problem)
    {
        run = null!;
        // The prefix is six magic bytes and the version byte, so at least seven bytes are needed
        // before the version can be indexed below.
        if (bytes.Length < Magic.Length + 1 || !bytes[..Magic.Length].SequenceEqual(Magic))
        {
            problem = "it is not a replay file";
            return false;
        }
        if (bytes[Magic.Length] != Version)
        {
            problem = $"it was written in replay format {bytes[Magic.Length]}, this game reads format {Version}";
            return false;
        }
        if (!TryInflate(bytes[(Magic.Length + 1)..], out var body))
        {
            problem = "its contents are damaged";
            return false;
        }
        try
        {
            using var r = new BinaryReader(new MemoryStream(body), Encoding.UTF8);
            var why = Parse(r, out run);
            // Parse stops after the last pose its counts announce, so leftover bytes mean the
            // counts and the contents disagree, and the file is refused.
            if (why is null && r.BaseStream.Position != r.BaseStream.Length)
                why = "it carries data after the run";
            problem = why ?? string.Empty;
            return why is null;
        }
        catch (EndOfStreamException)
        {
            problem = "it is cut short";
        }
        catch (FormatException)
        {
            problem = "its contents are damaged";
        }
        return false;
    }

    /// <summary>
    /// Returns null when the run is good, otherwise a reason phrased to follow a colon, as in
    /// ReplayLibrary's "is not used: ..." log line. The header is checked as a whole before the
    /// arrays, since the counts in it decide how much is allocated and read.
    /// </summary>
    private static string? Parse(BinaryReader r, out ReplayRun run)
    {
        run = null!;
        var mode = r.ReadByte();
        // Relies on Offroad having the highest value in RunMode; a mode added after it would be
        // refused here.
        if (mode > (byte)RunMode.Offroad)
            return $"it names an unknown mode ({mode})";
        var level = r.ReadInt32();
        var levelHash = r.ReadString();
        var truck = r.ReadInt32();
        var truckHash = r.ReadString();
        var behavior = r.ReadByte();
        var layout = r.ReadByte();
        var torque = r.ReadSingle();
        var stepSeconds = r.ReadSingle();
        var outcome = r.ReadByte();
        var secondsLeft = r.ReadInt32();
        var finishStep = r.ReadInt32();
        var ticks = r.ReadInt64();
        var stepCount = r.ReadInt32();
        var poseInterval = r.ReadInt32();
        var poseCount = r.ReadInt32();
        // Level 0 goes with Offroad and with no other mode: Offroad with level 3 is refused, and
        // so is any other mode with level 0.
        if (level is < 0 or > 999 || (mode == (byte)RunMode.Offroad) != (level == 0))
            return $"its level number {level} does not fit its mode";
        if (!IsHash(levelHash, allowEmpty: mode == (byte)RunMode.Offroad) || !IsHash(truckHash, allowEmpty: false))
            return "its level or truck fingerprint is malformed";
        if (truck is < 0 or > 255)
            return $"its truck number {truck} is out of range";
        if (!Enum.IsDefined((DrivingBehavior)behavior) || !Enum.IsDefined((DriveLayout)layout) || !float.IsFinite(torque) || torque < 0f)
            return "its driving set-up is out of range";
        // The finite test is needed beside the range, because NaN is neither below the minimum nor
        // above the maximum and would pass it.
        if (!float.IsFinite(stepSeconds) || stepSeconds is < 1f / 1000f or > 0.1f)
            return $"its physics step of {stepSeconds} s is out of range";
        // A finish step of -1 is the lowest allowed; otherwise it must index a recorded step.
        // Math.Max lets 0 through for a run with no steps.
        if (outcome > (byte)RunOutcome.Lost || secondsLeft is < 0 or > 3600 || finishStep < -1 || finishStep >= Math.Max(1, stepCount))
            return "its result is out of range";
        // The DateTime constructor throws ArgumentOutOfRangeException outside these bounds, which
        // TryRead does not catch, so the ticks are checked first.
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks)
            return "its date is out of range";
        if (stepCount is < 0 or > MaxSteps)
            return $"it holds {stepCount} steps, more than a replay may ({MaxSteps})";
        // The interval is tested first so that the division cannot be by zero. Poses fall on step
        // 0 and then every interval: 100 steps at an interval of 30 allow 100 / 30 + 1 = 4 poses,
        // for steps 0, 30, 60 and 90.
        if (poseInterval is < 1 or > 600 || poseCount < 0 || poseCount > stepCount / poseInterval + 1)
            return "its poses do not fit its steps";

        var steer = ReadFloats(r, stepCount);
        var throttle = ReadFloats(r, stepCount);
        var brake = ReadFloats(r, stepCount);
        var flags = ReadChannel(r, stepCount);
        var steps = new StepInput[stepCount];
        for (var i = 0; i < stepCount; i++)
        {
            // Six flag bits are known, so only the top two bits of the byte can fail this. A new
            // flag needs a wider mask here.
            if ((flags[i] & ~0b111111) != 0)
                return $"step {i} carries unknown flags";
            // Written as "not inside the range" so that NaN, which fails every comparison, is
            // refused too.
            if (!(steer[i] is >= -1f and <= 1f) || !(throttle[i] is >= 0f and <= 1f) || !(brake[i] is >= 0f and <= 1f))
                return $"step {i} asks for more than the controls give";
            steps[i] = new StepInput(steer[i], throttle[i], brake[i], (StepBits)flags[i]);
        }
        var poses = new RunPose[poseCount];
        for (var i = 0; i < poseCount; i++)
        {
            var p = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            var q = new Quaternion(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            // One NaN or infinite component makes the whole sum non-finite, so a single test
            // covers them all. The length may differ from 1 by 0.01, which leaves room for
            // rounding but refuses an all-zero rotation.
            if (!float.IsFinite(p.X + p.Y + p.Z) || !float.IsFinite(q.X + q.Y + q.Z + q.W) || MathF.Abs(q.Length() - 1f) > 0.01f)
                return $"pose {i} is not a place and an orientation";
            poses[i] = new RunPose(p, q);
        }
        // Built only after every check in Parse has passed; an earlier return leaves run null.
        run = new ReplayRun
        {
            Mode = (RunMode)mode,
            Level = level,
            LevelHash = levelHash,
            Truck = truck,
            TruckHash = truckHash,
            Preset = new RunPreset((DrivingBehavior)behavior, (DriveLayout)layout, torque),
            StepSeconds = stepSeconds,
            Outcome = (RunOutcome)outcome,
            SecondsLeft = secondsLeft,
            FinishStep = finishStep,
            RecordedAt = new DateTime(ticks, DateTimeKind.Utc),
            Steps = steps,
            PoseInterval = poseInterval,
            Poses = poses,
        };
        return null;
    }

    /// <summary>
    /// Each byte is stored as its difference from the one before, wrapping at 256. Flags 5 then 1
    /// are written as 5 and 252; ReadChannel adds 5 + 252 = 257, which wraps back to 1.
    /// </summary>
    private static void WriteChannel(BinaryWriter w, IReadOnlyList<StepInput> steps, Func<StepInput, byte> channel)
    {
        byte last = 0;
        for (var i = 0; i < steps.Count; i++)
        {
            var b = channel(steps[i]);
            w.Write(unchecked((byte)(b - last)));
            last = b;
        }
    }

    /// <summary>
    /// A float channel kept exactly: each value's bits XOR the step before's, as four planes of bytes
    /// (all the lowest bytes, then the next...). A held key is all zeros; a ramp changes the low bytes only.
    /// </summary>
    private static void WriteFloats(BinaryWriter w, IReadOnlyList<StepInput> steps, Func<StepInput, float> channel)
    {
        var bits = new uint[steps.Count];
        uint last = 0;
        for (var i = 0; i < bits.Length; i++)
        {
            // Works on the raw bits because subtracting floats could round, and ReplayDriver feeds
            // these inputs back into the physics, where a small difference can grow into drift.
            var b = BitConverter.SingleToUInt32Bits(channel(steps[i]));
            bits[i] = b ^ last;
            last = b;
        }
        // Three steps held at 1.0 (bits 3F800000) become 3F800000, 0, 0 after the XOR, and the
        // planes are then 00 00 00, 00 00 00, 80 00 00 and 3F 00 00: long runs of zeros for the
        // deflater.
        for (var plane = 0; plane < 4; plane++)
        {
            for (var i = 0; i < bits.Length; i++)
                w.Write((byte)(bits[i] >> (plane * 8)));
        }
    }

    private static float[] ReadFloats(BinaryReader r, int count)
    {
        var bits = new uint[count];
        for (var plane = 0; plane < 4; plane++)
        {
            // ReadBytes returns a shorter array at the end of the stream instead of throwing, so
            // the length is checked and the exception raised here; TryRead reports it as a file
            // cut short.
            var bytes = r.ReadBytes(count);
            if (bytes.Length != count)
                throw new EndOfStreamException();
            for (var i = 0; i < count; i++)
                bits[i] |= (uint)bytes[i] << (plane * 8);
        }
        var values = new float[count];
        uint last = 0;
        for (var i = 0; i < count; i++)
        {
            // The running XOR undoes the writer's: each stored difference turns the previous
            // step's bits into this step's.
            last ^= bits[i];
            values[i] = BitConverter.UInt32BitsToSingle(last);
        }
        return values;
    }

    private static byte[] ReadChannel(BinaryReader r, int count)
    {
        var values = r.ReadBytes(count);
        if (values.Length != count)
            throw new EndOfStreamException();
        byte last = 0;
        for (var i = 0; i < values.Length; i++)
        {
            last = unchecked((byte)(last + values[i]));
            values[i] = last;
        }
        return values;
    }

    /// <summary>
    /// Accepts 1 to 64 hex digits in either case. Empty text passes only where the caller allows
    /// it, which Parse does for the level of an Offroad run.
    /// </summary>
    private static bool IsHash(string text, bool allowEmpty) =>
        (allowEmpty && text.Length == 0) || (text.Length is > 0 and <= MaxHashChars && text.All(Uri.IsHexDigit));

    /// <summary>Inflates at most what the largest legal run takes, so a small file cannot unpack into gigabytes.</summary>
    private static bool TryInflate(ReadOnlySpan<byte> compressed, out byte[] body)
    {
        // Per step, three floats and a flag byte make 13 bytes; per pose, seven floats make 28,
        // with one pose more than steps at an interval of 1. The 1024 covers the header. Update it
        // with the format, or long valid runs will be refused as damaged.
        const int cap = 1024 + (MaxSteps * 13) + ((MaxSteps + 1) * 28);
        body = [];
        try
        {
            using var input = new MemoryStream(compressed.ToArray());
            using var deflate = new DeflateStream(input, CompressionMode.Decompress);
            using var output = new MemoryStream();
            var buffer = new byte[16 * 1024];
            int read;
            while ((read = deflate.Read(buffer, 0, buffer.Length)) > 0)
            {
                // Tested before the chunk is added, so the output never grows past the cap.
                if (output.Length + read > cap)
                    return false;
                output.Write(buffer, 0, read);
            }
            body = output.ToArray();
            return true;
        }
        catch (InvalidDataException)
        {
            return false;
        }
    }
}
