using BenchmarkDotNet.Attributes;
using Skyrowan.Engine.Storage;

namespace Skyrowan.Benchmarks;

/// <summary>
/// The preferences store's two costs that matter: a read the game does every frame (a dictionary read under a
/// lock; expected tens of ns, 0 B) and a flush of a typical batch of changed keys (one SQLite transaction with
/// an fsync; expected well under a millisecond on a local disk). The store file lives in a temp folder.
/// </summary>
[MemoryDiagnoser]
public class PreferencesBenchmarks
{
    private const int FlushKeyCount = 50;
    private const string PresentKey = "TotalCash";

    private string folder = string.Empty;
    private PreferencesStore store = null!;
    private string[] flushKeys = [];
    private int round;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "skyrowan-bench-prefs-" + Guid.NewGuid().ToString("N"));
        store = PreferencesStore.Open(Path.Combine(folder, "prefs.db"), line => Console.Error.WriteLine(line));

        // A store about the size of a real save: level locks, truck purchases, settings.
        for (int i = 0; i < 200; i++)
        {
            store.SetInt($"Level_{i}", i % 3);
            store.SetFloat($"BestTime_{i}", i * 1.5f);
        }

        store.SetInt(PresentKey, 5000);
        flushKeys = Enumerable.Range(0, FlushKeyCount).Select(i => $"Flushed_{i}").ToArray();
        store.Flush();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        store.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark]
    public int ReadPresentKey() => store.GetInt(PresentKey);

    /// <summary>50 SetInt calls (about 50 ns each, noise here) and one Flush that writes all 50 in one transaction.</summary>
    [Benchmark]
    public void FlushFiftyChangedKeys()
    {
        int value = ++round;
        foreach (string key in flushKeys)
        {
            store.SetInt(key, value);
        }

        store.Flush();
    }
}
