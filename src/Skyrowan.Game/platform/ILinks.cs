namespace Skyrowan.Game.Platform;

/// <summary>Opens addresses in the player's browser (store pages, promotion links).</summary>
public interface ILinks
{
    /// <summary>
    /// Opens <paramref name="address"/> when it is an http(s) address; anything else is refused and
    /// logged. Never throws.
    /// </summary>
    void OpenUrl(string address);
}
