namespace Skyrowan.Engine.Scenes;

/// <summary>
/// Hands back to the system what a scene's heavy preparation left behind. Building meshes, reading
/// level files and sampling terrain leave far more garbage than they keep, most of it in large arrays
/// that only a full collection reclaims; the menu allocates next to nothing while it runs, so without
/// this the process kept that garbage (tens of MiB) committed for as long as it showed the menu. One
/// compacting collection that also returns the freed memory pauses the frame loop for a few
/// milliseconds, once per preparation.
/// </summary>
public static class PreparationGarbage
{
    /// <summary>Preparations that allocate less than this leave too little to be worth a pause.</summary>
    public const long Threshold = 16L << 20;

    /// <summary>Collects and returns the freed memory when <paramref name="allocatedBytes"/> reaches <see cref="Threshold"/>; true when it did.</summary>
    public static bool Release(long allocatedBytes)
    {
        if (allocatedBytes < Threshold)
            return false;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        return true;
    }
}
