namespace Skyrowan.Game.Content;

/// <summary>Where the files shipped with the game (level data, the sample promotion feed) are found.</summary>
public static class GameAssets
{
    /// <summary>The assets folder beside the program.</summary>
    public static string Root => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The level files.</summary>
    public static string Levels => Path.Combine(Root, "levels");
}
