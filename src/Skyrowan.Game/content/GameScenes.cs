using Skyrowan.Engine.Scenes;
using Skyrowan.Game.Platform;
using Skyrowan.Game.SceneUtils;

namespace Skyrowan.Game.Content;

/// <summary>The scene names and build indices the game relies on.</summary>
public static class SceneNames
{
    public const string MainMenu = "MainMenu";
    public const string GamePlay = "GamePlay";
    public const int MainMenuIndex = 0;
    public const int GamePlayIndex = 1;
}

/// <summary>Names the game's render layers and puts its scenes into the build list in their fixed order, each with the platform's ports.</summary>
public static class GameScenes
{
    public static void Register(SceneManager scenes, GamePorts ports)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        ArgumentNullException.ThrowIfNull(ports);
        GameLayers.Define();
        var menu = scenes.Register(new MainMenuScene(ports));
        var play = scenes.Register(new GamePlayScene(ports));
        if (menu != SceneNames.MainMenuIndex || play != SceneNames.GamePlayIndex)
            throw new InvalidOperationException("the menu must be scene 0 and the gameplay scene 1");
    }
}
