namespace Skyrowan.Game.Platform;

/// <summary>The running application as the game sees it.</summary>
public interface IApplication
{
    /// <summary>Ends the application after the current frame; the platform flushes the saved progress on the way out.</summary>
    void Quit();
}
