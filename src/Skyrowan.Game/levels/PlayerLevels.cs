namespace Skyrowan.Game.Levels;

/// <summary>A level file of the player's own named on the command line; its mode and number come from the file itself.</summary>
/// <param name="Path">The file, as a full path.</param>
/// <param name="Mode">The mode the file says it belongs to.</param>
/// <param name="Number">The level it takes the place of.</param>
public sealed record PlayerLevelFile(string Path, LevelMode Mode, int Number)
{
    /// <summary>
    /// Reads the file and checks it as the level its own "mode" and "level" fields name; null with the
    /// first problem in words when it is not a level this game can play.
    /// </summary>
    public static PlayerLevelFile? Identify(string path, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(path);
        var file = LevelLibrary.Parse(path, out problem);
        if (file is null)
            return null;
        var modes = Enum.GetValues<LevelMode>().Where(m => LevelRules.FileName(m) == file.Mode).ToList();
        if (modes.Count == 0)
        {
            problem = $"its mode is \"{file.Mode}\"; a level's mode is \"levels\", \"impossible\" or \"parking\"";
            return null;
        }
        var mode = modes[0];
        if (file.Level < 1 || file.Level > LevelRules.CountOf(mode))
        {
            problem = $"its level is {file.Level}; {LevelLibrary.Describe(mode)} has levels 1 to {LevelRules.CountOf(mode)}";
            return null;
        }
        problem = LevelValidator.Check(file, mode, file.Level);
        return problem is null ? new PlayerLevelFile(System.IO.Path.GetFullPath(path), mode, file.Level) : null;
    }
}

/// <summary>One button of a level screen: the level as it will be played, whose it is, and what is wrong with the player's file.</summary>
/// <param name="Number">The level number, from 1.</param>
/// <param name="Data">The level's file as written (null: missing or broken, so the level is empty).</param>
/// <param name="Players">The player's own file is played in place of the shipped one.</param>
/// <param name="Problem">What is wrong with the player's file of this number (the shipped level is played instead); null when nothing is.</param>
public sealed record LevelCard(int Number, LevelFile? Data, bool Players, string? Problem);

/// <summary>
/// What the level screens show of each level, read from the files (thread-safe, for a scene's
/// preparation): the shipped files, each replaced by the player's own of the same number where there
/// is one that reads. Only read and checked, not built: no terrain, no meshes.
/// </summary>
public static class LevelCatalog
{
    public static IReadOnlyList<LevelCard> Read(LevelMode mode, string shippedDirectory, string? playerDirectory)
    {
        ArgumentNullException.ThrowIfNull(shippedDirectory);
        var cards = new LevelCard[LevelRules.CountOf(mode)];
        for (var n = 1; n <= cards.Length; n++)
        {
            var relative = LevelLibrary.RelativePath(mode, n);
            string? problem = null;
            if (playerDirectory is not null && File.Exists(Path.Combine(playerDirectory, relative)))
            {
                var own = LevelLibrary.ReadFile(Path.Combine(playerDirectory, relative), mode, n, out problem);
                if (own is not null)
                {
                    cards[n - 1] = new LevelCard(n, own, true, null);
                    continue;
                }
            }
            var shipped = LevelLibrary.ReadFile(Path.Combine(shippedDirectory, relative), mode, n, out _);
            cards[n - 1] = new LevelCard(n, shipped, false, problem is null ? null : $"Your level file '{relative}' is broken: {problem}. The game's own level {n} is played.");
        }
        return cards;
    }
}
