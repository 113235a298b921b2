namespace Skyrowan.Engine.Tests.Storage;

/// <summary>Writers on several threads (the ad SDK's workers and the frame loop) while another thread flushes.</summary>
public sealed class PreferencesStoreConcurrencyTests : IDisposable
{
    private const int Writers = 4;
    private const int Iterations = 4000;
    private const int OwnKeys = 50;
    private const int SharedKeys = 8;

    private readonly StoreFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Concurrent_writers_and_a_repeated_flush_end_with_every_latest_value_on_disk()
    {
        var store = folder.Open();
        using var start = new Barrier(Writers + 2);
        int writersLeft = Writers;
        int flushes = 0;
        var failures = new System.Collections.Concurrent.ConcurrentQueue<Exception>();

        var threads = new List<Thread>();
        for (int w = 0; w < Writers; w++)
        {
            int writer = w;
            threads.Add(new Thread(() => Guard(failures, () =>
            {
                start.SignalAndWait();
                for (int i = 0; i < Iterations; i++)
                {
                    // Half-way, each writer waits until the flusher has committed twice, so that
                    // flushes overlap the writes however the threads are scheduled.
                    if (i == Iterations / 2)
                        SpinWait.SpinUntil(() => Volatile.Read(ref flushes) >= 2, TimeSpan.FromSeconds(10));
                    store.SetInt($"w{writer}/k{i % OwnKeys}", i);
                    store.SetInt($"shared{i % SharedKeys}", (writer * 1_000_000) + i);
                    store.SetString($"w{writer}/last", $"iteration {i}");
                    if (i % 7 == 0)
                    {
                        store.SetFloat($"w{writer}/float", i * 0.5f);
                        _ = store.GetInt($"w{(writer + 1) % Writers}/k0");
                    }
                }

                Interlocked.Decrement(ref writersLeft);
            })));
        }

        threads.Add(new Thread(() => Guard(failures, () =>
        {
            start.SignalAndWait();
            while (Volatile.Read(ref writersLeft) > 0)
            {
                store.Flush();
                Interlocked.Increment(ref flushes);
            }
        })));
        threads.Add(new Thread(() => Guard(failures, () =>
        {
            start.SignalAndWait();
            while (Volatile.Read(ref writersLeft) > 0)
            {
                _ = store.Entries();
                _ = store.PendingChanges;
            }
        })));

        threads.ForEach(t => t.Start());
        threads.ForEach(t => Assert.True(t.Join(TimeSpan.FromSeconds(30)), "a worker thread did not finish in 30 s"));
        Assert.Empty(failures);
        Assert.True(flushes > 1, $"the flusher should have run while the writers wrote, ran {flushes} times");

        // In memory: each writer's own keys hold its last write; each shared key holds some writer's last write to it.
        for (int w = 0; w < Writers; w++)
        {
            for (int k = 0; k < OwnKeys; k++)
            {
                Assert.Equal(Iterations - OwnKeys + k, store.GetInt($"w{w}/k{k}", -1));
            }

            Assert.Equal($"iteration {Iterations - 1}", store.GetString($"w{w}/last", "?"));
        }

        for (int k = 0; k < SharedKeys; k++)
        {
            int lastIteration = Iterations - SharedKeys + k;
            Assert.Contains(store.GetInt($"shared{k}"), Enumerable.Range(0, Writers).Select(w => (w * 1_000_000) + lastIteration));
        }

        var expected = store.Entries();
        store.Dispose();

        using var reopened = folder.Open();
        Assert.Equal(expected, reopened.Entries());
        Assert.Equal((Writers * (OwnKeys + 2)) + SharedKeys, expected.Count);
        Assert.Empty(folder.Logged);
    }

    [Fact]
    public async Task Flush_returns_only_once_a_concurrent_flush_that_took_the_changes_has_committed()
    {
        // Timeline: the main thread writes K and starts a flush on a worker; the main thread's own flush may
        // find nothing pending (the worker took K) but must not return before K is on disk.
        for (int round = 0; round < 20; round++)
        {
            string path = Path.Combine(folder.Root, $"round{round}.db");
            using var store = folder.Open(path);
            store.SetInt("K", round + 1);
            var other = Task.Run(store.Flush);
            store.Flush();

            using (var raw = folder.OpenRaw(path))
            {
                Assert.Equal((long)(round + 1), StoreFolder.Scalar(raw, "SELECT value FROM prefs WHERE key = 'K'"));
            }

            await other;
        }
    }

    private static void Guard(System.Collections.Concurrent.ConcurrentQueue<Exception> failures, Action body)
    {
        try
        {
            body();
        }
        catch (Exception ex)
        {
            failures.Enqueue(ex);
        }
    }
}
