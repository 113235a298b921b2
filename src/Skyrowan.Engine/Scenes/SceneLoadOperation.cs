using Skyrowan.Engine.Scheduling;

namespace Skyrowan.Engine.Scenes;

/// <summary>
/// A background scene load. <see cref="Progress"/> follows the preparation (0..1). While
/// <see cref="AllowActivation"/> is false the prepared scene waits; once allowed (and prepared) it
/// replaces the current scene at the end of a frame, and <see cref="IsDone"/> becomes true.
/// Yield it from a waiting routine to wait until it is done.
/// </summary>
public sealed class SceneLoadOperation : IYieldCondition
{
    private float progress;

    internal SceneLoadOperation(SceneDefinition definition, int buildIndex)
    {
        Definition = definition;
        BuildIndex = buildIndex;
    }

    public string SceneName => Definition.Name;

    public int BuildIndex { get; }

    /// <summary>Preparation progress 0..1; 1 once prepared.</summary>
    public float Progress => Volatile.Read(ref progress);

    /// <summary>Prepared and waiting for activation (or already activated).</summary>
    public bool IsPrepared { get; private set; }

    /// <summary>The scene has replaced the previous one.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>Set to false to hold the prepared scene back; set to true to let it replace the current scene.</summary>
    public bool AllowActivation { get; set; } = true;

    /// <summary>The preparation failed or the load was superseded; the scene will not activate.</summary>
    public bool IsCancelled { get; internal set; }

    public Exception? Error { get; private set; }

    bool IYieldCondition.KeepWaiting => !IsDone && !IsCancelled;

    internal SceneDefinition Definition { get; }

    internal object? Prepared { get; private set; }

    internal CancellationTokenSource Cancellation { get; } = new();

    internal Task? Work { get; set; }

    internal void SetProgress(float value)
    {
        value = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
        float seen;
        do
        {
            seen = Volatile.Read(ref progress);
            if (value <= seen)
                return;
        }
        while (Interlocked.CompareExchange(ref progress, value, seen) != seen);
    }

    internal void Complete(object? prepared)
    {
        Prepared = prepared;
        SetProgress(1f);
        IsPrepared = true;
    }

    internal void Fail(Exception ex)
    {
        Error = ex;
        IsCancelled = true;
    }
}
