using System.Diagnostics;
using System.Globalization;

namespace Skyrowan.Reliability.Tests.Fuzzing;

/// <summary>Bounds of one fuzz run.</summary>
public sealed record FuzzLimits
{
    /// <summary>
    /// Longest one input may take; the run stops at the first that takes longer. It finds an input the
    /// code never finishes with, not a slow one: on a machine that many builds share, a two-byte input
    /// has taken more than 5 s.
    /// </summary>
    public TimeSpan PerInput { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Most bytes one input may allocate (an input capped at 8 MiB decoded, parsed and copied stays far below).</summary>
    public long AllocatedPerInput { get; init; } = 160L << 20;

    /// <summary>Most the managed heap may have grown over the run, after a full collection.</summary>
    public long RetainedGrowth { get; init; } = 64L << 20;
}

/// <summary>What a fuzz run saw.</summary>
public sealed record FuzzReport(string Target, int Inputs, TimeSpan Slowest, long MostAllocated, long RetainedGrowth, IReadOnlyList<string> Failures)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Target}: {Inputs} inputs, slowest {Slowest.TotalMilliseconds:0.0} ms, most allocated {MostAllocated / 1048576.0:0.0} MiB, retained growth {RetainedGrowth / 1048576.0:0.0} MiB, {Failures.Count} failures")
        + string.Concat(Failures.Take(5).Select(f => "\n  " + f));
}

/// <summary>
/// Feeds generated inputs to a reader of outside input, one at a time on a worker thread, and records every
/// exception that escapes (other than the ones the reader documents), every input slower than the limit, and
/// every input that allocates beyond the limit. Any parser can be fuzzed this way:
/// <c>Fuzz.Run("feed", MalformedInputs.Generate(MalformedInputs.Json(seeds), 10_000, seed: 1), bytes => Parse(bytes))</c>.
/// </summary>
public static class Fuzz
{
    public static FuzzReport Run<T>(string target, IEnumerable<T> inputs, Action<T> read, FuzzLimits? limits = null,
        Func<Exception, bool>? documented = null, Func<T, string>? describe = null)
    {
        limits ??= new FuzzLimits();
        describe ??= static x => x is byte[] b ? Preview(b) : x?.ToString() ?? "null";
        var failures = new List<string>();
        T? current = default;
        long slowestTicks = 0, mostAllocated = 0;
        int index = -1;
        long startedAt = 0;
        var done = new ManualResetEventSlim();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long heapBefore = GC.GetTotalMemory(forceFullCollection: true);

        var worker = new Thread(() =>
        {
            int i = -1;
            // Inputs are made as they are read, so a run of huge ones never sits in memory at once.
            foreach (var input in inputs)
            {
                i++;
                current = input;
                long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
                Volatile.Write(ref startedAt, Stopwatch.GetTimestamp());
                Volatile.Write(ref index, i);
                try
                {
                    read(input);
                }
                catch (Exception ex) when (documented?.Invoke(ex) == true)
                {
                    // A documented refusal: the reader said no in its own terms.
                }
                catch (Exception ex)
                {
                    lock (failures)
                        failures.Add($"input {i} ({describe(input)}): {ex.GetType().Name}: {ex.Message.Split('\n')[0]}");
                }
                long took = Stopwatch.GetTimestamp() - Volatile.Read(ref startedAt);
                slowestTicks = Math.Max(slowestTicks, took);
                long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
                mostAllocated = Math.Max(mostAllocated, allocated);
                if (allocated > limits.AllocatedPerInput)
                {
                    lock (failures)
                        failures.Add(string.Create(CultureInfo.InvariantCulture, $"input {i} ({describe(input)}) allocated {allocated / 1048576.0:0.0} MiB"));
                }
            }
            current = default;
            done.Set();
        })
        { IsBackground = true, Name = "fuzz " + target };
        worker.Start();

        while (!done.Wait(50))
        {
            int running = Volatile.Read(ref index);
            long since = Stopwatch.GetTimestamp() - Volatile.Read(ref startedAt);
            if (running >= 0 && since > limits.PerInput.TotalSeconds * Stopwatch.Frequency)
            {
                lock (failures)
                    failures.Add($"input {running} ({(current is { } c ? describe(c) : "?")}) took longer than {limits.PerInput.TotalSeconds} s; the run stopped there");
                return new FuzzReport(target, running, TimeSpan.FromSeconds(since / (double)Stopwatch.Frequency), mostAllocated, 0, [.. failures]);
            }
        }

        long growth = GC.GetTotalMemory(forceFullCollection: true) - heapBefore;
        if (growth > limits.RetainedGrowth)
            failures.Add(string.Create(CultureInfo.InvariantCulture, $"the heap kept {growth / 1048576.0:0.0} MiB after the run"));
        return new FuzzReport(target, index + 1, TimeSpan.FromSeconds(slowestTicks / (double)Stopwatch.Frequency), mostAllocated, growth, [.. failures]);
    }

    private static string Preview(byte[] bytes)
    {
        var head = string.Concat(bytes.Take(24).Select(b => b is >= 0x20 and < 0x7F ? ((char)b).ToString() : "."));
        return string.Create(CultureInfo.InvariantCulture, $"{bytes.Length} bytes \"{head}\"");
    }
}
