using System.Collections.Concurrent;
using Skyrowan.Engine.Diagnostics;

namespace Skyrowan.Platform.LocalAds;

/// <summary>
/// The network's event thread: events are raised there one after another, in the order they were
/// posted, never on the frame loop (a real ad SDK calls back on threads of its own). A handler that
/// throws is logged; the thread goes on.
/// </summary>
internal sealed class AdEventQueue : IDisposable
{
    private readonly BlockingCollection<Action> queue = [];
    private readonly Thread thread;
    private readonly Log log;
    private readonly object idle = new();
    private int pending;

    public AdEventQueue(Log log)
    {
        this.log = log;
        thread = new Thread(Run) { IsBackground = true, Name = "ad network events" };
        thread.Start();
    }

    /// <summary>The managed id of the event thread (tests check that handlers run there).</summary>
    public int ThreadId => thread.ManagedThreadId;

    public void Post(Action raise)
    {
        lock (idle)
            pending++;
        try
        {
            queue.Add(raise);
        }
        catch (InvalidOperationException)
        {
            // Shutting down: the event is dropped, as a real SDK drops callbacks of a closing app.
            Done();
        }
    }

    /// <summary>Waits until every event posted so far has been raised; false when <paramref name="timeout"/> ran out.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (idle)
        {
            while (pending > 0)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(idle, left))
                    return pending == 0;
            }
            return true;
        }
    }

    public void Dispose()
    {
        queue.CompleteAdding();
        // A handler stuck past the wait keeps the collection; the background thread dies with the process.
        if (thread.Join(TimeSpan.FromSeconds(2)))
            queue.Dispose();
    }

    private void Run()
    {
        foreach (var raise in queue.GetConsumingEnumerable())
        {
            try
            {
                raise();
            }
            catch (Exception ex)
            {
                log.Error($"ad network: an event handler failed: {ex.GetType().Name}: {ex.Message}");
            }
            finally
            {
                Done();
            }
        }
    }

    private void Done()
    {
        lock (idle)
        {
            pending--;
            Monitor.PulseAll(idle);
        }
    }
}
