using Skyrowan.Engine.Core;
using Skyrowan.Game.Platform;
using Skyrowan.Game.Progress;
using Skyrowan.Game.Frontend;

namespace Skyrowan.Game.Gameplay;

#pragma warning disable IDE1006 // Fixed name: the scene's buttons and other game code know the component by it.
#pragma warning disable CS8981 // Fixed name: all lower case, as the game has always spelt it.
/// <summary>
/// A small level-change component of level mode with its own cap of 20 levels: it unlocks the next
/// level and moves on to it by loading the gameplay scene again. Its operations are for buttons.
/// </summary>
public sealed class canvascontro(IPreferences preferences) : Component
{
    /// <summary>The last level this component moves on to.</summary>
    public const int Cap = 20;

    /// <summary>The current level ("levels").</summary>
    public int CurrentLevels;

    protected override void Start() => CurrentLevels = preferences.Read(ProgressKeys.Level);

    /// <summary>Unlocks the level after the current one, up to 20.</summary>
    public void OnLevelComplete()
    {
        preferences.Flush();
        var open = preferences.Read(ProgressKeys.UnlockedLevels);
        if (open < CurrentLevels + 1 && open < Cap)
        {
            preferences.Write(ProgressKeys.UnlockedLevels, CurrentLevels + 1);
            preferences.Flush();
        }
    }

    /// <summary>Moves on to the next level (up to 20) and loads the gameplay scene.</summary>
    public void OnLevelChange()
    {
        if (CurrentLevels < Cap)
        {
            CurrentLevels++;
            preferences.Write(ProgressKeys.Level, CurrentLevels);
            preferences.Flush();
        }
        Runtime.Scenes.LoadScene(SceneNames.GamePlayIndex);
    }
}
#pragma warning restore CS8981
#pragma warning restore IDE1006
