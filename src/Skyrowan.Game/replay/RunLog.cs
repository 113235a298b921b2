using System.Runtime.InteropServices;

namespace Skyrowan.Game.Replay;

/// <summary>
/// The steps of a run as they are recorded: each channel (steer, throttle, brake, the bits) on its own
/// as runs of equal values, so a channel that holds from one step to the next costs nothing and one
/// that changes costs its value and a two-byte count. A pedal held down or let go, the bits, a wheel
/// held straight: most steps of a run add nothing at all, and none adds more than 18 bytes.
/// </summary>
internal sealed class StepLog
{
    private readonly RepeatChannel<float> steer = new();
    private readonly RepeatChannel<float> throttle = new();
    private readonly RepeatChannel<float> brake = new();
    private readonly RepeatChannel<StepBits> flags = new();

    public int Count { get; private set; }

    public void Add(in StepInput step)
    {
        steer.Add(step.Steer);
        throttle.Add(step.Throttle);
        brake.Add(step.Brake);
        flags.Add(step.Flags);
        Count++;
    }

    public StepInput[] ToArray()
    {
        var s = steer.ToArray();
        var t = throttle.ToArray();
        var b = brake.ToArray();
        var f = flags.ToArray();
        var all = new StepInput[Count];
        for (var i = 0; i < all.Length; i++)
            all[i] = new StepInput(s[i], t[i], b[i], f[i]);
        return all;
    }
}

/// <summary>
/// One channel of a run as runs of equal values. Values count as equal only when their bits are the
/// same (a replay drives with exactly the numbers recorded: 0 and -0 stay apart).
/// </summary>
internal sealed class RepeatChannel<T>
    where T : unmanaged
{
    private readonly BlockList<T> values = new();
    private readonly BlockList<ushort> lengths = new();

    /// <summary>Values added so far.</summary>
    public int Count { get; private set; }

    /// <summary>Runs kept (a new value, or a run grown to its longest, starts one).</summary>
    public int Runs => values.Count;

    public void Add(T value)
    {
        Count++;
        if (values.Count > 0 && lengths.Last < ushort.MaxValue && SameBits(values.Last, value))
        {
            lengths.Last++;
            return;
        }
        values.Add(value);
        lengths.Add(1);
    }

    public T[] ToArray()
    {
        var all = new T[Count];
        var runValues = values.ToArray();
        var runLengths = lengths.ToArray();
        var at = 0;
        for (var i = 0; i < runValues.Length; i++)
        {
            all.AsSpan(at, runLengths[i]).Fill(runValues[i]);
            at += runLengths[i];
        }
        return all;
    }

    private static bool SameBits(T a, T b)
        => MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in b)));
}

/// <summary>Values appended in blocks that are filled in turn and never copied (the poses of a run).</summary>
internal sealed class BlockList<T>
{
    private const int BlockSize = 256;
    private readonly List<T[]> blocks = [];

    public int Count { get; private set; }

    /// <summary>The value added last (there must be one).</summary>
    public ref T Last => ref blocks[^1][(Count - 1) % BlockSize];

    public void Add(T value)
    {
        var at = Count % BlockSize;
        if (at == 0)
            blocks.Add(new T[BlockSize]);
        blocks[^1][at] = value;
        Count++;
    }

    public T[] ToArray()
    {
        var all = new T[Count];
        for (var i = 0; i < blocks.Count; i++)
            blocks[i].AsSpan(0, Math.Min(BlockSize, Count - i * BlockSize)).CopyTo(all.AsSpan(i * BlockSize));
        return all;
    }
}
