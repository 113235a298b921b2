using System.Globalization;
using Skyrowan.Game.Levels;

namespace Skyrowan.LevelGen;

/// <summary>Generates every level of every mode, checks each with the game's own validator and writes the files.</summary>
internal static class LevelSetWriter
{
    /// <summary>Writes the level files under <paramref name="output"/>; returns how many levels failed the validator (and were not written).</summary>
    public static int WriteAll(string output, Action<string> log, Action<string> error)
    {
        var all = new List<LevelDraft>();
        all.AddRange(LevelModeGenerator.Generate());
        all.AddRange(StuntGenerator.Generate());
        all.AddRange(ParkingGenerator.Generate());
        var failures = 0;
        foreach (var draft in all)
        {
            var file = draft.ToFile();
            var relative = LevelLibrary.RelativePath(draft.Mode, draft.Level);
            if (LevelValidator.Check(file, draft.Mode, draft.Level) is { } problem)
            {
                error($"{relative}: {problem}");
                failures++;
                continue;
            }
            LevelWriter.Write(Path.Combine(output, relative), file);
            log(string.Create(CultureInfo.InvariantCulture,
                $"{relative}  {LevelRules.RouteLength(draft.Route),6:0} m  {draft.RouteSeconds,5:0} s of {file.Countdown,3} s  {file.Title}"));
        }
        log($"{all.Count - failures} level files written to {output}");
        return failures;
    }
}
