namespace Skyrowan.Game.Scenes;

/// <summary>Where the files shipped with the game (level data, the sample promotion feed) are found.</summary>
public static class GameAssets
{
    /// <summary>The assets folder beside the program.</summary>
    public static string Root => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The level files.</summary>
    public static string Levels => Path.Combine(Root, "levels");

    /// <summary>The sample promotion feed and its banner images (the feed is ad/1.json).</summary>
    public static string Promo => Path.Combine(Root, "promo");

    /// <summary>The shipped promotion feed as a file address, the feed settings' default.</summary>
    public static string PromoFeedAddress => new Uri(Path.Combine(Promo, "ad", "1.json")).AbsoluteUri;
}
