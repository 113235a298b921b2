using Skyrowan.Engine.Scenes;
using Skyrowan.Game.Platform;
using Skyrowan.Game.SceneUtils;
using Skyrowan.Game.Frontend;

namespace Skyrowan.Game.Scenes;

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
