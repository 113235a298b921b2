using Skyrowan.Engine.Core;

namespace Skyrowan.Engine.Scenes;

/// <summary>
/// The build list of scenes, the active scene, and loads. Loads are applied at the end of a frame,
/// never in the middle of a step: the active scene's objects are destroyed (objects kept across
/// loads survive in the persistent scene), then the new scene is built.
/// </summary>
public sealed class SceneManager
{
    private readonly GameRuntime runtime;
    private readonly List<SceneDefinition> buildList = [];
    private readonly List<SceneLoadOperation> background = [];
    private SceneDefinition? pendingLoad;
    private int pendingIndex = -1;

    internal SceneManager(GameRuntime runtime)
    {
        this.runtime = runtime;
        Persistent = new Scene(runtime, "DontDestroyOnLoad", -1);
        Active = new Scene(runtime, "Untitled", -1);
    }

    /// <summary>The scene on screen.</summary>
    public Scene Active { get; private set; }

    /// <summary>Holds the objects kept across loads.</summary>
    public Scene Persistent { get; }

    public IReadOnlyList<SceneDefinition> BuildList => buildList;

    /// <summary>Raised after a scene has been built and its objects' creation steps have run.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Appends a scene to the build list; returns its index.</summary>
    public int Register(SceneDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        if (buildList.Any(d => d.Name == definition.Name))
            throw new ArgumentException($"A scene named '{definition.Name}' is already in the build list.", nameof(definition));
        buildList.Add(definition);
        return buildList.Count - 1;
    }

    public int IndexOf(string name) => buildList.FindIndex(d => d.Name == name);

    /// <summary>Queues a load of the scene at <paramref name="buildIndex"/>; it replaces the active scene at the end of this frame.</summary>
    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= buildList.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "no scene at that build index");
        pendingLoad = buildList[buildIndex];
        pendingIndex = buildIndex;
    }

    public void LoadScene(string name) => LoadScene(RequireIndex(name));

    /// <summary>Builds the first scene at once, before the first frame (start-up only).</summary>
    public void LoadInitialScene(int buildIndex)
    {
        var def = InitialDefinition(buildIndex);
        Replace(def, buildIndex, def.Prepare(new SceneLoadContext(new Progress<float>(), CancellationToken.None)));
    }

    /// <summary>
    /// Builds the first scene from a preparation begun earlier with <see cref="LoadSceneAsync(int)"/>
    /// (so it overlapped other start-up work), waiting for it if it is still running.
    /// </summary>
    public void LoadInitialScene(SceneLoadOperation preparing)
    {
        ArgumentNullException.ThrowIfNull(preparing);
        var def = InitialDefinition(preparing.BuildIndex);
        try
        {
            preparing.Work?.Wait();
        }
        catch (AggregateException)
        {
            preparing.IsCancelled = true;
        }
        background.Remove(preparing);
        if (!preparing.IsPrepared)
        {
            if (preparing.Error is { } err)
                runtime.Log.Error($"preparing scene {def.Name} failed ({err.Message}); preparing it again");
            LoadInitialScene(preparing.BuildIndex);
            return;
        }
        Replace(def, preparing.BuildIndex, preparing.Prepared);
        preparing.IsDone = true;
    }

    private SceneDefinition InitialDefinition(int buildIndex)
    {
        if (Active.BuildIndex >= 0 || Active.RootObjects.Count > 0)
            throw new InvalidOperationException("a scene is already loaded; use LoadScene");
        if (buildIndex < 0 || buildIndex >= buildList.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "no scene at that build index");
        return buildList[buildIndex];
    }

    /// <summary>Begins preparing a scene off the frame loop; see <see cref="SceneLoadOperation"/>.</summary>
    public SceneLoadOperation LoadSceneAsync(string name) => LoadSceneAsync(RequireIndex(name));

    public SceneLoadOperation LoadSceneAsync(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= buildList.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "no scene at that build index");
        var op = new SceneLoadOperation(buildList[buildIndex], buildIndex);
        var progress = new OperationProgress(op);
        var token = op.Cancellation.Token;
        op.Work = Task.Run(() =>
        {
            try
            {
                var allocated = GC.GetTotalAllocatedBytes();
                var prepared = op.Definition.Prepare(new SceneLoadContext(progress, token));
                token.ThrowIfCancellationRequested();
                PreparationGarbage.Release(GC.GetTotalAllocatedBytes() - allocated);
                op.Complete(prepared);
            }
            catch (OperationCanceledException)
            {
                op.IsCancelled = true;
            }
            catch (Exception ex)
            {
                op.Fail(ex);
            }
        }, token);
        background.Add(op);
        return op;
    }

    /// <summary>Moves a root object (or the root of its tree) to the persistent scene.</summary>
    public void KeepAcrossLoads(GameObject target)
    {
        var root = target.Transform;
        while (root.Parent is not null)
            root = root.Parent;
        var o = root.GameObject;
        if (o.Scene == Persistent)
            return;
        o.Scene.RemoveRoot(o);
        foreach (var d in o.SelfAndDescendants())
            d.Scene = Persistent;
        Persistent.AddRoot(o);
    }

    /// <summary>
    /// When true (the headless host), a background preparation begun in a frame is waited for at the
    /// end of that frame, so frame-stepped runs see the same result every time, however fast they go.
    /// The preparation still runs on a worker thread.
    /// </summary>
    public bool FinishBackgroundWorkEachFrame { get; set; }

    /// <summary>True while a load is queued or a background load waits to activate.</summary>
    public bool HasPendingLoad => pendingLoad is not null || background.Count > 0;

    /// <summary>Blocks until every background preparation has finished (tests and benchmarks).</summary>
    public void WaitForBackgroundWork(TimeSpan timeout)
    {
        var tasks = background.Select(b => b.Work).OfType<Task>().ToArray();
        Task.WaitAll(tasks, timeout);
    }

    /// <summary>Applies a queued load or a background load that is prepared and allowed. End of frame only.</summary>
    internal void ApplyPending()
    {
        if (FinishBackgroundWorkEachFrame)
        {
            foreach (var op in background)
            {
                try
                {
                    op.Work?.Wait();
                }
                catch (AggregateException)
                {
                    // Cancelled before it ran; the operation is marked cancelled and dropped below.
                    op.IsCancelled = true;
                }
            }
        }
        if (pendingLoad is { } def)
        {
            pendingLoad = null;
            foreach (var op in background)
            {
                op.IsCancelled = true;
                op.Cancellation.Cancel();
            }
            background.Clear();
            var prepared = def.Prepare(new SceneLoadContext(new Progress<float>(), CancellationToken.None));
            Replace(def, pendingIndex, prepared);
            return;
        }

        for (var i = 0; i < background.Count; i++)
        {
            var op = background[i];
            if (op.IsCancelled)
            {
                background.RemoveAt(i--);
                if (op.Error is { } err)
                    runtime.Log.Error($"loading scene {op.SceneName} failed: {err.Message}");
                continue;
            }
            if (!op.IsPrepared || !op.AllowActivation)
                continue;
            background.RemoveAt(i);
            Replace(op.Definition, op.BuildIndex, op.Prepared);
            op.IsDone = true;
            return;
        }
    }

    private void Replace(SceneDefinition def, int index, object? prepared)
    {
        var old = Active;
        old.IsLoaded = false;
        foreach (var root in old.RootObjects.ToArray())
            runtime.DestroyImmediate(root);
        var scene = new Scene(runtime, def.Name, index);
        Active = scene;
        runtime.HierarchyChanged();
        scene.Build(() => def.Build(scene, prepared));
        SceneLoaded?.Invoke(scene);
    }

    private int RequireIndex(string name)
    {
        var i = IndexOf(name);
        return i >= 0 ? i : throw new ArgumentException($"No scene named '{name}' in the build list.", nameof(name));
    }

    private sealed class OperationProgress(SceneLoadOperation op) : IProgress<float>
    {
        public void Report(float value) => op.SetProgress(value);
    }
}
