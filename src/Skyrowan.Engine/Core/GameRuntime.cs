using System.Diagnostics;
using Skyrowan.Engine.Diagnostics;
using Skyrowan.Engine.Input;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.Scenes;
using Skyrowan.Engine.Scheduling;

namespace Skyrowan.Engine.Core;

/// <summary>
/// The engine runtime: objects, components, the game clock, delayed calls, waiting routines, scenes
/// and the frame loop. A host (window or headless) calls <see cref="Tick"/>, draws, then calls
/// <see cref="EndFrame"/>. Everything here runs on the host's thread; only the log and the
/// preferences store accept calls from other threads.
/// </summary>
public sealed class GameRuntime
{
    private readonly List<IFrameSystem> systems = [];
    private readonly List<GameObject> destroyQueue = [];
    private readonly List<(GameObject Target, double Due)> delayedDestroys = [];
    private readonly List<Component> componentDestroyQueue = [];
    private double fixedAccumulator;
    private long nextObjectId;

    public GameRuntime(Log? log = null)
    {
        Clock = new GameClock();
        Log = log ?? new Log();
        Log.UseClock(() => Clock.UnscaledTime);
        Input = new InputState();
        Screen = new Screen();
        Scheduler = new Scheduler(Clock, OnComponentError);
        Coroutines = new CoroutineRunner(Clock, OnComponentError);
        Lifecycle = new Lifecycle(this);
        Scenes = new SceneManager(this);
    }

    public GameClock Clock { get; }

    public InputState Input { get; }

    public Screen Screen { get; }

    public Log Log { get; }

    public Scheduler Scheduler { get; }

    public CoroutineRunner Coroutines { get; }

    public SceneManager Scenes { get; }

    /// <summary>Where the frame time goes, phase by phase (the runtime's own; a window host adds drawing).</summary>
    public FramePhases Phases { get; } = new();

    /// <summary>Ambient light, fog and the sky; scenes set them when they build.</summary>
    public RenderSettings RenderSettings { get; } = new();

    /// <summary>
    /// Most fixed physics steps run in one frame. Game time never advances by more than these steps
    /// simulate: a frame longer than this many steps plays in slow motion, so countdowns, delayed
    /// calls and the physics stay in step on a slow machine.
    /// </summary>
    public int MaxFixedStepsPerFrame { get; set; } = 4;

    /// <summary>Rethrow exceptions from component steps instead of logging them (tests want faults loud).</summary>
    public bool RethrowComponentExceptions { get; set; }

    /// <summary>Set once the game asked to end; the host finishes the frame, flushes and exits.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>What stopped the run from outside the game (a signal, the window's close button), or null when the game quit itself.</summary>
    public string? StoppedBy { get; private set; }

    /// <summary>
    /// Changes whenever the object trees may have changed shape: an object made, destroyed, moved to
    /// another parent, shown or hidden, or a component added or removed, and when a scene replaces the
    /// active one. A search over the trees (the UI's canvases) keeps its result while this holds.
    /// </summary>
    public long HierarchyVersion { get; private set; }

    /// <summary>Number of fixed steps run in the last frame.</summary>
    public int FixedStepsThisFrame { get; private set; }

    public IReadOnlyList<IFrameSystem> Systems => systems;

    internal Lifecycle Lifecycle { get; }

    /// <summary>Raised once when the game asks to end (before the host exits).</summary>
    public event Action? Quitting;

    /// <summary>
    /// Raised after a component step's exception was logged and the frame went on (not when
    /// <see cref="RethrowComponentExceptions"/> is set): the app writes a crash report from it.
    /// </summary>
    public event Action<Component, Exception>? ComponentFaulted;

    public void AddSystem(IFrameSystem system) => systems.Add(system);

    public T? GetSystem<T>()
        where T : class, IFrameSystem
    {
        foreach (var s in systems)
        {
            if (s is T t)
                return t;
        }
        return null;
    }

    /// <summary>Asks the application to end after this frame.</summary>
    public void RequestQuit() => RequestQuit(null);

    /// <summary>
    /// Asks the host to end the run because someone outside the game said so (<paramref name="stoppedBy"/>:
    /// a signal, the window's close button), not because the game chose to quit.
    /// </summary>
    public void RequestQuit(string? stoppedBy)
    {
        if (QuitRequested)
            return;
        QuitRequested = true;
        StoppedBy = stoppedBy;
        Log.Info("application quit requested");
        Quitting?.Invoke();
    }

    /// <summary>Creates an object in the active scene.</summary>
    public GameObject CreateObject(string name) => Scenes.Active.CreateObject(name);

    /// <summary>Every object of the active and persistent scenes, inactive ones included.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        foreach (var o in Scenes.Persistent.AllObjects())
            yield return o;
        foreach (var o in Scenes.Active.AllObjects())
            yield return o;
    }

    /// <summary>First object with this name (inactive ones included).</summary>
    public GameObject? Find(string name) => AllObjects().FirstOrDefault(o => o.Name == name);

    /// <summary>First active-and-enabled component of type T in the loaded scenes.</summary>
    /// <remarks>
    /// Searches the persistent scene, then the active one, each object before its children in the
    /// order of <see cref="AllObjects"/>, without allocating (game code looks for things every few
    /// frames; an iterator per object tree added up to kilobytes a search on the big map).
    /// </remarks>
    public T? FindComponent<T>(bool includeInactive = false)
        where T : class
        => FindIn<T>(Scenes.Persistent.Roots, includeInactive) ?? FindIn<T>(Scenes.Active.Roots, includeInactive);

    private static T? FindIn<T>(IReadOnlyList<GameObject> roots, bool includeInactive)
        where T : class
    {
        for (var i = 0; i < roots.Count; i++)
        {
            if (FindIn<T>(roots[i].Transform, includeInactive) is { } found)
                return found;
        }
        return null;
    }

    private static T? FindIn<T>(Transform at, bool includeInactive)
        where T : class
    {
        var o = at.GameObject;
        // An object that is not active in the hierarchy has no descendant that is.
        if (!includeInactive && !o.ActiveInHierarchy)
            return null;
        if (o.GetComponent<T>() is { } c)
            return c;
        for (var i = 0; i < at.ChildCount; i++)
        {
            if (FindIn<T>(at.GetChild(i), includeInactive) is { } found)
                return found;
        }
        return null;
    }

    /// <summary>Queues the object and its children for destruction at the end of the frame.</summary>
    public void Destroy(GameObject target)
    {
        if (target.IsDestroyed || target.PendingDestroy)
            return;
        target.PendingDestroy = true;
        destroyQueue.Add(target);
    }

    public void Destroy(GameObject target, float delaySeconds)
    {
        if (delaySeconds <= 0f)
            Destroy(target);
        else
            delayedDestroys.Add((target, Clock.Time + delaySeconds));
    }

    public void Destroy(Component target)
    {
        if (!target.IsDestroyed && !componentDestroyQueue.Contains(target))
            componentDestroyQueue.Add(target);
    }

    /// <summary>Runs the frame up to drawing: input, UI events, start steps, fixed steps, per-frame steps, delayed calls, waiting routines, late steps.</summary>
    public void Tick(float unscaledDeltaSeconds)
    {
        // What this frame's fixed steps can take on besides the part of a step carried over: game
        // time leads the physics by less than one step, never by a dropped backlog.
        Clock.BeginFrame(unscaledDeltaSeconds, ((MaxFixedStepsPerFrame + 1) * (double)Clock.FixedDeltaTime) - fixedAccumulator - 1e-6);
        var t0 = Stopwatch.GetTimestamp();
        Input.BeginFrame();
        foreach (var s in systems)
            s.EarlyUpdate();
        Lifecycle.RunStarts();
        var t1 = Stopwatch.GetTimestamp();
        RunFixedSteps();
        var t2 = Stopwatch.GetTimestamp();
        Lifecycle.RunUpdates();
        Scheduler.RunDue();
        Coroutines.RunFrame();
        var t3 = Stopwatch.GetTimestamp();
        Lifecycle.RunLateUpdates();
        foreach (var s in systems)
            s.LateUpdate();
        var t4 = Stopwatch.GetTimestamp();
        Phases.Add(FramePhase.Update, t1 - t0 + (t3 - t2));
        Phases.Add(FramePhase.Physics, t2 - t1);
        Phases.Add(FramePhase.LateUpdate, t4 - t3);
    }

    /// <summary>After drawing: end-of-frame routines, then destruction and scene loads.</summary>
    public void EndFrame()
    {
        var t0 = Stopwatch.GetTimestamp();
        Coroutines.RunEndOfFrame();
        foreach (var s in systems)
            s.EndOfFrame();
        ApplyStructuralChanges();
        Phases.Add(FramePhase.EndOfFrame, Stopwatch.GetTimestamp() - t0);
        Phases.CloseFrame();
    }

    /// <summary>One whole frame with nothing drawn (the headless host).</summary>
    public void RunFrame(float unscaledDeltaSeconds)
    {
        Tick(unscaledDeltaSeconds);
        EndFrame();
    }

    internal long NextObjectId() => ++nextObjectId;

    internal void HierarchyChanged() => HierarchyVersion++;

    internal void Guard(Component c, Action<Component> step)
    {
        try
        {
            step(c);
        }
        catch (Exception ex) when (!RethrowComponentExceptions)
        {
            OnComponentError(c, ex);
        }
    }

    /// <summary>Destroys an object tree now (scene unload). Callers outside the engine use <see cref="Destroy(GameObject)"/>.</summary>
    internal void DestroyImmediate(GameObject target)
    {
        if (target.IsDestroyed)
            return;
        var all = target.SelfAndDescendants().ToList();
        foreach (var o in all)
        {
            foreach (var c in o.Components.ToArray())
                Lifecycle.DestroyComponent(c);
        }
        var parent = target.Transform.Parent;
        if (parent is null)
            target.Scene.RemoveRoot(target);
        else
            parent.RemoveChildOnDestroy(target.Transform);
        foreach (var o in all)
            o.MarkDestroyed();
    }

    private void RunFixedSteps()
    {
        FixedStepsThisFrame = 0;
        var step = Clock.FixedDeltaTime;
        fixedAccumulator += Clock.DeltaTime;
        while (fixedAccumulator >= step && FixedStepsThisFrame < MaxFixedStepsPerFrame)
        {
            Clock.InFixedStep = true;
            try
            {
                Lifecycle.RunFixedUpdates();
                foreach (var s in systems)
                    s.FixedStep(step);
            }
            finally
            {
                Clock.InFixedStep = false;
            }
            fixedAccumulator -= step;
            FixedStepsThisFrame++;
        }
    }

    private void ApplyStructuralChanges()
    {
        for (var i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (delayedDestroys[i].Due <= Clock.Time)
            {
                Destroy(delayedDestroys[i].Target);
                delayedDestroys.RemoveAt(i);
            }
        }
        DrainDestroyQueues();
        Scenes.ApplyPending();
        DrainDestroyQueues();
    }

    private void DrainDestroyQueues()
    {
        while (componentDestroyQueue.Count > 0 || destroyQueue.Count > 0)
        {
            var comps = componentDestroyQueue.ToArray();
            componentDestroyQueue.Clear();
            foreach (var c in comps)
            {
                Lifecycle.DestroyComponent(c);
                c.GameObject.RemoveComponent(c);
            }
            var objs = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in objs)
                DestroyImmediate(o);
        }
    }

    private void OnComponentError(Component c, Exception ex)
    {
        Log.Exception(ex, c.GameObject);
        if (RethrowComponentExceptions)
            throw new ComponentException(c, ex);
        ComponentFaulted?.Invoke(c, ex);
    }
}

/// <summary>A component step failed while the runtime was asked to rethrow (tests).</summary>
public sealed class ComponentException(Component component, Exception inner)
    : Exception($"{component} failed: {inner.Message}", inner)
{
    public Component Component { get; } = component;
}
