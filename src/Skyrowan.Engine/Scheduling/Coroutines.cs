using System.Collections;
using Skyrowan.Engine.Core;

namespace Skyrowan.Engine.Scheduling;

/// <summary>Something a waiting routine can yield to wait for; it resumes once <see cref="KeepWaiting"/> is false.</summary>
public interface IYieldCondition
{
    bool KeepWaiting { get; }
}

/// <summary>Waits a number of seconds of game time (stops while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits a number of real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes at the end of the current frame, after rendering.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes once the predicate holds (tested once per frame).</summary>
public sealed class WaitUntil(Func<bool> predicate) : IYieldCondition
{
    public bool KeepWaiting => !predicate();
}

/// <summary>A running waiting routine; yield it from another routine to wait for it to finish.</summary>
public sealed class Coroutine
{
    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    public Component Owner { get; }

    public bool IsDone { get; internal set; }

    internal Stack<IEnumerator> Stack { get; } = new();

    internal object? Waiting { get; set; }

    internal double WakeTime { get; set; }

    internal long LastStepFrame { get; set; }
}

/// <summary>
/// Runs waiting routines (C# iterators). A routine runs up to its first yield when started, then
/// resumes once per frame after the per-frame steps, or at the end of the frame for
/// <see cref="WaitForEndOfFrame"/>. It ends when it finishes, is stopped, or its object is hidden or destroyed.
/// Yield <c>null</c> for the next frame, <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>,
/// <see cref="WaitForEndOfFrame"/>, an <see cref="IYieldCondition"/> (a request, a scene load),
/// another <see cref="IEnumerator"/> (runs nested) or a <see cref="Coroutine"/> (waits for it).
/// </summary>
public sealed class CoroutineRunner
{
    private readonly GameClock clock;
    private readonly Action<Component, Exception> onError;
    private readonly List<Coroutine> running = [];
    private readonly List<Coroutine> endOfFrame = [];

    internal CoroutineRunner(GameClock clock, Action<Component, Exception> onError)
    {
        this.clock = clock;
        this.onError = onError;
    }

    public int Count => running.Count;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(owner, routine);
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            co.IsDone = true;
            return co;
        }
        running.Add(co);
        Step(co);
        return co;
    }

    internal static void Stop(Coroutine? co)
    {
        if (co is null)
            return;
        co.IsDone = true;
    }

    internal void StopAll(Component owner)
    {
        foreach (var co in running)
        {
            if (co.Owner == owner)
                co.IsDone = true;
        }
    }

    /// <summary>Resumes routines whose wait is over (the per-frame phase).</summary>
    internal void RunFrame()
    {
        var n = running.Count;
        for (var i = 0; i < n; i++)
        {
            var co = running[i];
            if (co.IsDone || co.LastStepFrame == clock.FrameCount || co.Waiting is WaitForEndOfFrame)
                continue;
            if (!ReadyToResume(co))
                continue;
            Step(co);
        }
        running.RemoveAll(static c => c.IsDone);
    }

    /// <summary>Resumes routines that yielded <see cref="WaitForEndOfFrame"/>.</summary>
    internal void RunEndOfFrame()
    {
        endOfFrame.Clear();
        foreach (var co in running)
        {
            if (!co.IsDone && co.Waiting is WaitForEndOfFrame)
                endOfFrame.Add(co);
        }
        foreach (var co in endOfFrame)
        {
            if (!co.IsDone)
                Step(co);
        }
        running.RemoveAll(static c => c.IsDone);
    }

    private bool ReadyToResume(Coroutine co) => co.Waiting switch
    {
        null => true,
        WaitForSeconds => clock.Time >= co.WakeTime,
        WaitForSecondsRealtime => clock.UnscaledTime >= co.WakeTime,
        IYieldCondition cond => !cond.KeepWaiting,
        Coroutine other => other.IsDone,
        _ => true,
    };

    private void Step(Coroutine co)
    {
        co.LastStepFrame = clock.FrameCount;
        while (true)
        {
            if (co.IsDone || co.Owner.IsDestroyed)
            {
                co.IsDone = true;
                return;
            }
            var top = co.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                co.IsDone = true;
                onError(co.Owner, ex);
                return;
            }
            if (!moved)
            {
                co.Stack.Pop();
                if (co.Stack.Count == 0)
                {
                    co.IsDone = true;
                    return;
                }
                continue;
            }
            var yielded = top.Current;
            switch (yielded)
            {
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    co.WakeTime = clock.Time + w.Seconds;
                    break;
                case WaitForSecondsRealtime w:
                    co.WakeTime = clock.UnscaledTime + w.Seconds;
                    break;
                case Coroutine other when other.IsDone:
                    continue;
            }
            co.Waiting = yielded;
            return;
        }
    }
}
