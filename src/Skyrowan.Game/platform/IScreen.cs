namespace Skyrowan.Game.Platform;

/// <summary>The display the game runs on.</summary>
public interface IScreen
{
    /// <summary>Seconds of inactivity before the display may dim or sleep; <see cref="NeverSleep"/> keeps it awake.</summary>
    void SetSleepTimeout(int seconds);

    /// <summary>The timeout that keeps the display awake while the game runs.</summary>
    public const int NeverSleep = -1;
}
