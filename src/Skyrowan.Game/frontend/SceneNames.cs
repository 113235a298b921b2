namespace Skyrowan.Game.Frontend;

/// <summary>The scene names and build indices the game relies on.</summary>
public static class SceneNames
{
    public const string MainMenu = "MainMenu";
    public const string GamePlay = "GamePlay";
    public const int MainMenuIndex = 0;
    public const int GamePlayIndex = 1;
}
