using System.Globalization;

namespace Skyrowan.Bench;

/// <summary>
/// Where the process's resident memory is now, by kind: pages of mapped files (the runtime, the
/// game's assemblies, the GL driver and other native libraries), anonymous pages (every heap), and of
/// those the managed heap the garbage collector has committed; the rest of the anonymous pages is
/// native memory (the GL driver's buffers and textures, the audio device, SQLite, the physics world).
/// </summary>
internal static class MemoryCategories
{
    /// <summary>Adds "mem.NAMEMiB" figures (Linux; nothing elsewhere).</summary>
    public static void Add(Dictionary<string, double> figures)
    {
        var status = ReadStatus();
        var info = GC.GetGCMemoryInfo();
        var gcCommitted = info.TotalCommittedBytes / 1048576.0;
        figures["mem.gcHeapMiB"] = Math.Round(info.HeapSizeBytes / 1048576.0, 1);
        figures["mem.gcCommittedMiB"] = Math.Round(gcCommitted, 1);
        // The heap by generation after the last collection: small objects (0-2), large (3), pinned (4).
        string[] names = ["gen0", "gen1", "gen2", "largeObjects", "pinned"];
        for (var i = 0; i < Math.Min(names.Length, info.GenerationInfo.Length); i++)
            figures[$"mem.{names[i]}MiB"] = Math.Round(info.GenerationInfo[i].SizeAfterBytes / 1048576.0, 1);
        if (status.TryGetValue("RssAnon", out var anon) && status.TryGetValue("RssFile", out var file))
        {
            figures["mem.rssFileMiB"] = Math.Round(file, 1);
            figures["mem.rssAnonMiB"] = Math.Round(anon, 1);
            figures["mem.nativeAnonMiB"] = Math.Round(Math.Max(0, anon - gcCommitted), 1);
        }
    }

    /// <summary>The kB figures of /proc/self/status, in MiB.</summary>
    private static Dictionary<string, double> ReadStatus()
    {
        var values = new Dictionary<string, double>(StringComparer.Ordinal);
        const string status = "/proc/self/status";
        if (!File.Exists(status))
            return values;
        foreach (var line in File.ReadLines(status))
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon <= 0 || !line.EndsWith(" kB", StringComparison.Ordinal))
                continue;
            if (double.TryParse(line.AsSpan(colon + 1, line.Length - colon - 4).Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var kb))
                values[line[..colon]] = kb / 1024.0;
        }
        return values;
    }
}
