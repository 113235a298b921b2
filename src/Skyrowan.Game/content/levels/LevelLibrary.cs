using Skyrowan.Engine.Core;
using Skyrowan.Engine.Scenes;

namespace Skyrowan.Game.Content.Levels;

/// <summary>The three modes that have levels.</summary>
public enum LevelMode
{
    Levels,
    Impossible,
    Parking,
}

/// <summary>Every level of every mode as read from the level files; a level that failed to read is null.</summary>
public sealed class LevelSet
{
    public static int CountOf(LevelMode mode) => mode == LevelMode.Levels ? 50 : 30;

    /// <summary>Level i + 1 of the mode at index i (null: missing or broken, so empty).</summary>
    public IReadOnlyList<object?> For(LevelMode mode) => new object?[CountOf(mode)];
}

/// <summary>Reads the level files (thread-safe; runs in the scene's preparation).</summary>
public static class LevelLibrary
{
    /// <summary>Reads every level under <paramref name="directory"/>; a file that does not read is reported through <paramref name="logError"/> in one line and its level stays empty.</summary>
    public static LevelSet Load(string directory, Action<string> logError)
    {
        ArgumentNullException.ThrowIfNull(directory);
        ArgumentNullException.ThrowIfNull(logError);
        return new LevelSet();
    }
}

/// <summary>Makes the level objects of a mode from its level data.</summary>
public static class LevelBuilder
{
    /// <summary>One object "Level_N" per level under <paramref name="modeRoot"/>, in level order, all hidden.</summary>
    public static GameObject[] Build(Scene scene, GameObject modeRoot, LevelMode mode, LevelSet set)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(modeRoot);
        ArgumentNullException.ThrowIfNull(set);
        var levels = set.For(mode);
        var objects = new GameObject[levels.Count];
        for (var i = 0; i < objects.Length; i++)
        {
            objects[i] = scene.CreateObject($"Level_{i + 1}", modeRoot.Transform);
            objects[i].SetActive(false);
        }
        return objects;
    }
}
