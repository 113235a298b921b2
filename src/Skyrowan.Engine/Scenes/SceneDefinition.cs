namespace Skyrowan.Engine.Scenes;

/// <summary>What a scene's heavy preparation can report and observe while it runs off the frame loop.</summary>
public sealed class SceneLoadContext(IProgress<float> progress, CancellationToken cancellation)
{
    public CancellationToken Cancellation { get; } = cancellation;

    /// <summary>Reports preparation progress 0..1 (clamped; it never goes backwards).</summary>
    public void ReportProgress(float fraction) => progress.Report(fraction);
}

/// <summary>
/// A scene in the build list. <see cref="Prepare"/> does the heavy work (meshes, colliders, level data)
/// and may run on a worker thread: it must not touch scene objects. <see cref="Build"/> then creates
/// the objects on the frame loop from what was prepared.
/// </summary>
public abstract class SceneDefinition
{
    public abstract string Name { get; }

    /// <summary>Heavy, thread-safe preparation; the result is handed to <see cref="Build"/>.</summary>
    public virtual object? Prepare(SceneLoadContext context) => null;

    /// <summary>Creates the scene's objects (inside one build: creation steps run after it returns).</summary>
    public abstract void Build(Scene scene, object? prepared);
}

/// <summary>A scene defined by two delegates, for small scenes and tests.</summary>
public sealed class DelegateSceneDefinition(
    string name,
    Action<Scene, object?> build,
    Func<SceneLoadContext, object?>? prepare = null) : SceneDefinition
{
    public override string Name { get; } = name;

    public override object? Prepare(SceneLoadContext context) => prepare?.Invoke(context);

    public override void Build(Scene scene, object? prepared) => build(scene, prepared);
}
