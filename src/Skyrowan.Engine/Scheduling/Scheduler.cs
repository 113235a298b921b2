using Skyrowan.Engine.Core;

namespace Skyrowan.Engine.Scheduling;

/// <summary>
/// Delayed and repeating calls of a component's method by name, on the game clock.
/// Due calls run once per frame after the per-frame steps; a call scheduled while due calls run
/// runs from the next frame on. Calls on a destroyed component are dropped.
/// </summary>
public sealed class Scheduler
{
    private readonly GameClock clock;
    private readonly Action<Component, Exception> onError;
    private readonly PriorityQueue<Entry, (double Due, long Seq)> queue = new();
    private readonly Dictionary<Component, List<Entry>> byComponent = new(ReferenceEqualityComparer.Instance);
    private readonly List<Entry> reschedule = [];
    private long sequence;
    private bool running;

    internal Scheduler(GameClock clock, Action<Component, Exception> onError)
    {
        this.clock = clock;
        this.onError = onError;
    }

    /// <summary>Number of pending calls (cancelled ones excluded).</summary>
    public int PendingCount { get; private set; }

    internal void Schedule(Component owner, string methodName, float delaySeconds, float? period)
    {
        var call = MethodBinder.Resolve(owner.GetType(), methodName);
        if (owner.IsDestroyed)
            return;
        var entry = new Entry(owner, methodName, call, period is { } p ? Math.Max(p, 0f) : null)
        {
            Due = clock.Time + Math.Max(0f, float.IsFinite(delaySeconds) ? delaySeconds : 0f),
        };
        if (!byComponent.TryGetValue(owner, out var list))
            byComponent[owner] = list = [];
        list.Add(entry);
        PendingCount++;
        if (running)
            reschedule.Add(entry);
        else
            Enqueue(entry);
    }

    internal void Cancel(Component owner, string? methodName)
    {
        if (!byComponent.TryGetValue(owner, out var list))
            return;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var e = list[i];
            if (methodName is null || e.Name == methodName)
            {
                e.Cancelled = true;
                list.RemoveAt(i);
                PendingCount--;
            }
        }
        if (list.Count == 0)
            byComponent.Remove(owner);
    }

    internal bool IsPending(Component owner, string? methodName)
    {
        if (!byComponent.TryGetValue(owner, out var list))
            return false;
        if (methodName is null)
            return list.Count > 0;
        foreach (var e in list)
        {
            if (e.Name == methodName)
                return true;
        }
        return false;
    }

    /// <summary>Runs every call due at the current game time.</summary>
    internal void RunDue()
    {
        running = true;
        try
        {
            var now = clock.Time;
            while (queue.TryPeek(out var e, out var key) && key.Due <= now)
            {
                queue.Dequeue();
                if (e.Cancelled)
                    continue;
                if (e.Owner.IsDestroyed)
                {
                    Cancel(e.Owner, null);
                    continue;
                }
                if (e.Period is { } period)
                {
                    // First call after the delay, then one call per period; a period of 0 means every frame.
                    e.Due = period > 0 ? e.Due + period : now;
                    reschedule.Add(e);
                }
                else
                {
                    Forget(e);
                }
                try
                {
                    e.Call(e.Owner);
                }
                catch (Exception ex)
                {
                    onError(e.Owner, ex);
                }
            }
        }
        finally
        {
            running = false;
            foreach (var e in reschedule)
            {
                if (!e.Cancelled)
                    Enqueue(e);
            }
            reschedule.Clear();
        }
    }

    // A repeating call that fell behind is re-queued after the walk, so it catches up one call per frame.
    private void Enqueue(Entry e) => queue.Enqueue(e, (e.Due, sequence++));

    private void Forget(Entry e)
    {
        if (byComponent.TryGetValue(e.Owner, out var list) && list.Remove(e))
        {
            PendingCount--;
            if (list.Count == 0)
                byComponent.Remove(e.Owner);
        }
    }

    private sealed class Entry(Component owner, string name, Action<Component> call, float? period)
    {
        public Component Owner { get; } = owner;

        public string Name { get; } = name;

        public Action<Component> Call { get; } = call;

        public float? Period { get; } = period;

        public double Due { get; set; }

        public bool Cancelled { get; set; }
    }
}
