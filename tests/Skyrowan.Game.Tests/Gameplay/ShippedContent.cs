using Skyrowan.Engine.Scenes;
using Skyrowan.Game.Levels;
using Skyrowan.Game.Scenes;

namespace Skyrowan.Game.Tests.Gameplay;

/// <summary>The game's own world and level files for the gameplay scene, prepared once for every test that needs them.</summary>
internal static class ShippedContent
{
    private static readonly Lazy<object> PreparedWorld = new(() => GamePlayWorld.Prepare(new SceneLoadContext(new Progress<float>(), CancellationToken.None)));
    private static readonly Lazy<LevelSet> ShippedLevels = new(() => LevelLibrary.Load(GameAssets.Levels, e => throw new InvalidOperationException(e)));

    public static GamePlayContent Value { get; } = new(
        _ => PreparedWorld.Value,
        GamePlayWorld.Build,
        _ => ShippedLevels.Value,
        (scene, root, mode, levels) => LevelBuilder.Build(scene, root, mode, (LevelSet)levels));
}
