namespace Skyrowan.Game.Replay;

/// <summary>
/// The steps of a run as they are recorded: each channel in blocks of its own (three floats and a
/// byte a step), filled in turn and never copied, so a step costs its 13 bytes and no more, however
/// long the run, where a growing list of whole inputs took 16 and copied itself at every doubling.
/// </summary>
internal sealed class StepLog
{
    private const int BlockSize = 4096;
    private readonly List<(float[] Steer, float[] Throttle, float[] Brake, StepBits[] Flags)> blocks = [];

    public int Count { get; private set; }

    public void Add(in StepInput step)
    {
        var at = Count % BlockSize;
        if (at == 0)
            blocks.Add((new float[BlockSize], new float[BlockSize], new float[BlockSize], new StepBits[BlockSize]));
        var block = blocks[^1];
        block.Steer[at] = step.Steer;
        block.Throttle[at] = step.Throttle;
        block.Brake[at] = step.Brake;
        block.Flags[at] = step.Flags;
        Count++;
    }

    public StepInput[] ToArray()
    {
        var all = new StepInput[Count];
        for (var i = 0; i < all.Length; i++)
        {
            var block = blocks[i / BlockSize];
            var at = i % BlockSize;
            all[i] = new StepInput(block.Steer[at], block.Throttle[at], block.Brake[at], block.Flags[at]);
        }
        return all;
    }
}

/// <summary>Values appended in blocks that are filled in turn and never copied (the poses of a run).</summary>
internal sealed class BlockList<T>
{
    private const int BlockSize = 256;
    private readonly List<T[]> blocks = [];

    public int Count { get; private set; }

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
