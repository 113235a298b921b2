using System.Globalization;
using Skyrowan.Game.Levels;
using Skyrowan.LevelGen;

// Writes the first version of every level file: level mode, impossible mode and parking mode.
// Usage: dotnet run --project tools/Skyrowan.LevelGen [-- OUTPUT_DIR]   (default: assets/levels of the repository)
var output = args.Length > 0 ? Path.GetFullPath(args[0]) : Path.Combine(FindRepository(), "assets", "levels");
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
        Console.Error.WriteLine($"{relative}: {problem}");
        failures++;
        continue;
    }
    LevelWriter.Write(Path.Combine(output, relative), file);
    var seconds = draft.RouteSeconds;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{relative}  {LevelRules.RouteLength(draft.Route),6:0} m  {seconds,5:0} s of {file.Countdown,3} s  {file.Title}"));
}
Console.WriteLine($"{all.Count - failures} level files written to {output}");
return failures == 0 ? 0 : 1;

static string FindRepository()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Skyrowan.sln")))
            return dir.FullName;
    }
    throw new InvalidOperationException("run from inside the repository, or give the output folder");
}
