namespace Skyrowan.Engine.Core;

/// <summary>
/// Runs the creation, enable, start and disable steps of components and keeps the lists of
/// components whose per-frame steps the frame loop walks.
/// </summary>
internal sealed class Lifecycle(GameRuntime runtime)
{
    private readonly List<Component> startQueue = [];
    private readonly Action<Component> update = c => { if (c.IsActiveAndEnabled) c.RunUpdate(); };
    private readonly Action<Component> lateUpdate = c => { if (c.IsActiveAndEnabled) c.RunLateUpdate(); };
    private readonly Action<Component> fixedUpdate = c => { if (c.IsActiveAndEnabled && c.Started) c.RunFixedUpdate(); };
    private Action<Component>? walkUpdate;
    private Action<Component>? walkLateUpdate;
    private Action<Component>? walkFixedUpdate;

    public ComponentList UpdateList { get; } = new();

    public ComponentList LateUpdateList { get; } = new();

    public ComponentList FixedUpdateList { get; } = new();

    /// <summary>Number of components whose per-frame step is walked (for diagnostics and benchmarks).</summary>
    public int UpdatingCount => UpdateList.Count;

    /// <summary>Makes a freshly built object tree live: creation and enable steps for every active object in it.</summary>
    public void GoLive(GameObject root)
    {
        var objects = root.SelfAndDescendants().ToList();
        foreach (var o in objects)
            o.IsLive = true;
        foreach (var o in objects)
        {
            if (!o.ActiveInHierarchy)
                continue;
            foreach (var c in o.Components.ToArray())
                Activate(c);
        }
    }

    public void ComponentAdded(Component c)
    {
        if (c.GameObject.ActiveInHierarchy)
            Activate(c);
    }

    public void ObjectActivationChanged(GameObject o, bool active)
    {
        foreach (var c in o.Components.ToArray())
        {
            if (active)
            {
                Activate(c);
            }
            else
            {
                // Waiting routines end when their object is hidden, as they do when it is destroyed.
                runtime.Coroutines.StopAll(c);
                Deactivate(c);
            }
        }
    }

    public void ComponentEnabledChanged(Component c)
    {
        if (!c.GameObject.ActiveInHierarchy)
            return;
        if (c.Enabled)
            Activate(c);
        else
            Deactivate(c);
    }

    /// <summary>Start steps of every component queued so far, including ones queued by other start steps.</summary>
    public void RunStarts()
    {
        for (var i = 0; i < startQueue.Count; i++)
        {
            var c = startQueue[i];
            c.InStartQueue = false;
            if (c.Started || !c.IsActiveAndEnabled)
                continue;
            c.Started = true;
            runtime.Guard(c, static c => c.RunStart());
        }
        startQueue.Clear();
    }

    public void RunFixedUpdates() => FixedUpdateList.Walk(walkFixedUpdate ??= c => runtime.Guard(c, fixedUpdate));

    public void RunUpdates() => UpdateList.Walk(walkUpdate ??= c => runtime.Guard(c, update));

    public void RunLateUpdates() => LateUpdateList.Walk(walkLateUpdate ??= c => runtime.Guard(c, lateUpdate));

    /// <summary>Destroy steps for one component; the caller removes it from its object.</summary>
    public void DestroyComponent(Component c)
    {
        if (c.IsDestroyed)
            return;
        Deactivate(c);
        runtime.Scheduler.Cancel(c, null);
        runtime.Coroutines.StopAll(c);
        if (c.Awoken)
            runtime.Guard(c, static c => c.RunOnDestroy());
        c.IsDestroyed = true;
        runtime.HierarchyChanged();
    }

    private void Activate(Component c)
    {
        if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy)
            return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            runtime.Guard(c, static c => c.RunAwake());
            if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy)
                return;
        }
        if (!c.Enabled || c.EnabledCalled)
            return;
        c.EnabledCalled = true;
        if (c.Hooks.Update)
            UpdateList.Add(c);
        if (c.Hooks.LateUpdate)
            LateUpdateList.Add(c);
        if (c.Hooks.FixedUpdate)
            FixedUpdateList.Add(c);
        if (!c.Started && !c.InStartQueue)
        {
            c.InStartQueue = true;
            startQueue.Add(c);
        }
        runtime.Guard(c, static c => c.RunOnEnable());
    }

    private void Deactivate(Component c)
    {
        if (!c.EnabledCalled)
            return;
        c.EnabledCalled = false;
        UpdateList.Remove(c);
        LateUpdateList.Remove(c);
        FixedUpdateList.Remove(c);
        runtime.Guard(c, static c => c.RunOnDisable());
    }
}
