using System.Globalization;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.UI;
using Skyrowan.Game.Levels;
using Skyrowan.Game.Platform;
using Skyrowan.Game.Progress;

namespace Skyrowan.Game.Frontend;

#pragma warning disable IDE1006 // Fixed names: the menu scene wires these fields and scenario scripts name objects after them.

/// <summary>
/// A level screen of the menu: a grid of numbered level buttons in which the levels up to the mode's
/// unlocked counter are open and the rest are covered by locks. When it is first shown it opens the
/// first level for a new player, makes that durable and uncovers the open levels; when the player picks
/// an open level it saves the level and the mode and asks the menu to start the gameplay scene.
/// <para>
/// The scene gives one lock and one button per level, in level order, every lock shown and every button
/// not interactable, so that the start step reveals exactly the open levels.
/// </para>
/// </summary>
public abstract class LevelSelection : Component
{
    private readonly IPreferences preferences;

    protected LevelSelection(IPreferences preferences)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        this.preferences = preferences;
    }

    // ---- Fields, in the order the scene knows them ----

    /// <summary>Element i covers the button of level i + 1 while that level is locked.</summary>
    public GameObject?[] Locks = [];

    /// <summary>Element i is the button of level i + 1.</summary>
    public Button?[] ButtonsAll = [];

    /// <summary>Hidden when a level is chosen.</summary>
    public GameObject? selection;

    /// <summary>A loading object of the screen; nothing here uses it.</summary>
    public GameObject? loading;

    /// <summary>The menu controller that starts the gameplay scene.</summary>
    public MainMenu_handler? m_h;

#pragma warning restore IDE1006

    /// <summary>The mode's unlocked-level counter.</summary>
    public abstract IntKey UnlockedCounter { get; }

    /// <summary>The mode's current-level key, written with the chosen level.</summary>
    public abstract IntKey CurrentLevel { get; }

    /// <summary>How many levels the mode has.</summary>
    public abstract int LevelCount { get; }

    /// <summary>Opens level 1 for a new player, flushes, and uncovers the levels up to the counter (as far as the grid reaches).</summary>
    protected override void Start()
    {
        var unlocked = preferences.OpenFirstLevel(UnlockedCounter);
        preferences.Flush();
        var open = Math.Min(unlocked, Math.Min(Locks.Length, ButtonsAll.Length));
        for (var i = 0; i < open; i++)
        {
            Locks[i]?.SetActive(false);
            if (ButtonsAll[i] is { } button)
                button.Interactable = true;
        }
    }

    /// <summary>
    /// The choice of level <paramref name="level"/>: ignored unless it is open (a level of this mode no
    /// higher than the counter); otherwise the level is saved and flushed, logged, the selection hidden,
    /// the mode flags written, and the menu releases the gameplay scene.
    /// </summary>
    protected void Choose(int level)
    {
        // Buttons pass 1 to the number of levels; any other number would start a level that does not exist.
        if (level < 1 || level > LevelCount || preferences.Read(UnlockedCounter) < level)
            return;
        preferences.Write(CurrentLevel, level);
        preferences.Flush();
        Log.Info(level.ToString(CultureInfo.InvariantCulture));
        selection?.SetActive(false);
        WriteModeFlags(preferences);
        m_h?.Gameplay_active();
    }

    /// <summary>Writes the three mode flags, each screen in its own order.</summary>
    protected abstract void WriteModeFlags(IPreferences store);
}

/// <summary>The level-mode screen: its timed levels.</summary>
public sealed class LevelselectionNew(IPreferences preferences) : LevelSelection(preferences)
{
    public const int Levels = LevelRules.LevelModeCount;

    public override IntKey UnlockedCounter => ProgressKeys.UnlockedLevels;

    public override IntKey CurrentLevel => ProgressKeys.Level;

    public override int LevelCount => Levels;

#pragma warning disable IDE1006 // Fixed names: the operation and its parameter are the ones the level buttons call.
    public void Goto_Level_X(int Target_Level) => Choose(Target_Level);
#pragma warning restore IDE1006

    protected override void WriteModeFlags(IPreferences store)
    {
        store.Write(ProgressKeys.OffroadMode, 0);
        store.Write(ProgressKeys.ImpossibleMode, 0);
        store.Write(ProgressKeys.ParkingMode, 0);
    }
}

/// <summary>The impossible-mode screen: its stunt tracks over water.</summary>
public sealed class Impossibleselection(IPreferences preferences) : LevelSelection(preferences)
{
    public const int Levels = LevelRules.ImpossibleCount;

    public override IntKey UnlockedCounter => ProgressKeys.UnlockedImpossibleLevels;

    public override IntKey CurrentLevel => ProgressKeys.ImpossibleLevel;

    public override int LevelCount => Levels;

#pragma warning disable IDE1006 // Fixed names: the operation and its parameter are the ones the level buttons call.
    public void Goto_Level_X_new(int Target_Level) => Choose(Target_Level);
#pragma warning restore IDE1006

    protected override void WriteModeFlags(IPreferences store)
    {
        store.Write(ProgressKeys.ImpossibleMode, 1);
        store.Write(ProgressKeys.OffroadMode, 0);
        store.Write(ProgressKeys.ParkingMode, 0);
    }
}

/// <summary>The parking-mode screen: its bays.</summary>
public sealed class ParkingLevelselection(IPreferences preferences) : LevelSelection(preferences)
{
    public const int Levels = LevelRules.ParkingCount;

    public override IntKey UnlockedCounter => ProgressKeys.UnlockedParkingLevels;

    public override IntKey CurrentLevel => ProgressKeys.ParkingLevel;

    public override int LevelCount => Levels;

#pragma warning disable IDE1006 // Fixed names: the operation and its parameter are the ones the level buttons call.
    public void Goto_Level_X_new(int Target_Level) => Choose(Target_Level);
#pragma warning restore IDE1006

    protected override void WriteModeFlags(IPreferences store)
    {
        store.Write(ProgressKeys.ImpossibleMode, 0);
        store.Write(ProgressKeys.OffroadMode, 0);
        store.Write(ProgressKeys.ParkingMode, 1);
    }
}
