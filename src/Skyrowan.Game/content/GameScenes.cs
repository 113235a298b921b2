using Skyrowan.Engine.Scenes;

namespace Skyrowan.Game.Content;

/// <summary>Puts the game's scenes into the build list in their fixed order.</summary>
public static class GameScenes
{
    public static void Register(SceneManager scenes)
    {
        var menu = scenes.Register(new BootMenuScene());
        var play = scenes.Register(new BootGamePlayScene());
        if (menu != SceneNames.MainMenuIndex || play != SceneNames.GamePlayIndex)
            throw new InvalidOperationException("the menu must be scene 0 and the gameplay scene 1");
    }
}
