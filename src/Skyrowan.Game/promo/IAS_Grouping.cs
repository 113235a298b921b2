namespace Skyrowan.Game.Promo;

#pragma warning disable IDE1006 // Fixed names: the promotion feed's grouping record is named and shaped this way throughout the game.

/// <summary>One promotion screen while the main banners are chosen: its number and the slot characters of its eligible slots.</summary>
public sealed class IAS_Grouping
{
    /// <summary>The screen number, 1-based.</summary>
    public int ScreenID;

    /// <summary>The last character of each eligible slot's id, in feed order.</summary>
    public List<string> SlotIDs = [];
}
